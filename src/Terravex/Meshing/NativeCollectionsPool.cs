using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Process-wide native copies of the marching-cubes tables, the shared output buffer and the mesher's
/// per-chunk scratch copies. Safe to share because meshing runs on the main thread one chunk at a time
/// and completes its job before returning.
/// </summary>
public sealed class NativeCollectionsPool : IDisposable
{
    static NativeCollectionsPool? instance;
    public static NativeCollectionsPool Instance => instance ??= new NativeCollectionsPool();

    PolyOut? polyOut;
    NativeArray<int>? mcEdgeTable;
    NativeArray<int>? mcTriTable;
    NativeArray<Vector3>? mcCorners;

    // reused between chunks so that meshing a chunk allocates nothing once warmed up
    NativeArray<Voxel> _voxels;
    NativeArray<Vector3> _normals;
    NativeArray<float> _alphamaps;
    NativeCounter _counter;

    public NativeArray<int> GetMCEdgeTable() => mcEdgeTable ??= new NativeArray<int>(MarchingCubesTables.ConstEdgeTable, Allocator.Persistent);
    public NativeArray<int> GetMCTriTable() => mcTriTable ??= new NativeArray<int>(MarchingCubesTables.ConstTriTable, Allocator.Persistent);
    public NativeArray<Vector3> GetMCCorners() => mcCorners ??= new NativeArray<Vector3>(MarchingCubesTables.ConstCorners, Allocator.Persistent);
    public PolyOut GetPolyOut() => polyOut ??= PolyOut.New();

    /// <summary>Grows the shared output to hold at least count entries.</summary>
    public PolyOut GrowPolyOut(int count)
    {
        var p = GetPolyOut();
        p.EnsureCapacity(count);
        polyOut = p;
        return p;
    }

    internal NativeArray<Voxel> VoxelScratch(ReadOnlySpan<Voxel> source) => Fill(ref _voxels, source);
    internal NativeArray<Vector3> NormalScratch(ReadOnlySpan<Vector3> source) => Fill(ref _normals, source);
    internal NativeArray<float> AlphamapScratch(ReadOnlySpan<float> source) => Fill(ref _alphamaps, source);

    internal NativeCounter Counter(int increment)
    {
        if (!_counter.IsCreated) _counter = new NativeCounter(Allocator.Persistent, increment);
        _counter.Count = 0;
        return _counter;
    }

    static NativeArray<T> Fill<T>(ref NativeArray<T> scratch, ReadOnlySpan<T> source) where T : unmanaged
    {
        if (!scratch.IsCreated || scratch.Length != source.Length)
        {
            scratch.Dispose();
            scratch = new NativeArray<T>(Math.Max(1, source.Length), Allocator.Persistent, clear: source.Length == 0);
            if (source.Length == 0) return scratch;
        }
        source.CopyTo(scratch.AsSpan());
        return scratch;
    }

    public void Dispose()
    {
        polyOut?.Dispose(); polyOut = null;
        mcEdgeTable?.Dispose(); mcEdgeTable = null;
        mcTriTable?.Dispose(); mcTriTable = null;
        mcCorners?.Dispose(); mcCorners = null;
        _voxels.Dispose(); _normals.Dispose(); _alphamaps.Dispose(); _counter.Dispose();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
