using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Bounds how many meshes taken off by swaps a voxel system keeps for refilling: the chunks being dug
/// keep theirs, and the spare meshes of chunks left alone longest are destroyed.
/// </summary>
public sealed class SpareMeshBudget
{
    readonly record struct Entry(ChunkLODGroup Group, int Level, Mesh Mesh, int Stamp);

    readonly Queue<Entry> order;
    // the latest stamp of each mesh: an older entry of a mesh kept again since then is skipped
    readonly Dictionary<Mesh, int> latest;
    int stamp;

    public SpareMeshBudget(int capacity)
    {
        Capacity = Math.Max(1, capacity);
        order = new Queue<Entry>(Capacity + 1);
        latest = new Dictionary<Mesh, int>(Capacity + 1, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Most spare meshes kept at once.</summary>
    public int Capacity { get; }

    internal void Kept(ChunkLODGroup group, int level, Mesh mesh)
    {
        int s = ++stamp;
        latest[mesh] = s;
        order.Enqueue(new Entry(group, level, mesh, s));
        while (order.Count > Capacity)
        {
            var e = order.Dequeue();
            if (!latest.TryGetValue(e.Mesh, out int last) || last != e.Stamp) continue;
            latest.Remove(e.Mesh);
            if (e.Group) e.Group.DropSpare(e.Level, e.Mesh);
        }
    }
}
