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

    public static int Count
    {
        get { lock (s_spare) return s_spare.Count; }
    }

    /// <summary>
    /// Tops the spares up to <paramref name="count"/> with empty shapes for bakes of up to the given size,
    /// made now rather than by the first bakes of new chunks.
    /// </summary>
    public static void Reserve(int count, int vertices, int triangles)
    {
        count = Math.Min(count, MaxKept);
        while (true)
        {
            lock (s_spare) if (s_spare.Count >= count) return;
            var shape = MeshColliderBake.MakeSpare(vertices, triangles);
            lock (s_spare)
            {
                if (s_spare.Count >= count) return;
                s_spare.Push(shape);
            }
        }
    }

    public static void Keep(BakedMeshShape shape)
    {
        lock (s_spare)
            if (s_spare.Count < MaxKept && !s_spare.Contains(shape)) s_spare.Push(shape);
    }
}
