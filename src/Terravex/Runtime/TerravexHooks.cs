using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Where the voxel runtime reports to the game: the map manager subscribes here to learn the
/// collider of every chunk object created after the initial load (absent for a level without one).
/// </summary>
public static class TerravexHooks
{
    public static event Action<MeshCollider?>? ChunkColliderCreated;

    internal static void RaiseChunkColliderCreated(MeshCollider? collider) => ChunkColliderCreated?.Invoke(collider);

    static TerravexHooks() { World.WorldReset += () => ChunkColliderCreated = null; }
}
