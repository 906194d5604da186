using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Collision bakes of chunks that went away, refilled by the bakes of new chunks (their arrays are
/// reused where big enough). Only shapes whose colliders are destroyed come here.
/// </summary>
internal static class SpareCollisionShapes
{
    const int MaxKept = 128;
    static readonly Stack<BakedMeshShape> s_spare = new();

    public static BakedMeshShape? Take()
    {
        lock (s_spare) return s_spare.TryPop(out var s) ? s : null;
    }

    public static void Keep(BakedMeshShape shape)
    {
        lock (s_spare)
            if (s_spare.Count < MaxKept && !s_spare.Contains(shape)) s_spare.Push(shape);
    }
}
