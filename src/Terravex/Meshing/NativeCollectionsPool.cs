using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Process-wide native copies of the marching-cubes tables, the shared output buffer and the mesher's
/// per-chunk scratch copies. The shared scratch serves the main thread, one chunk at a time (its job
/// completes before returning); chunks meshed side by side each take a scratch of their own.
/// </summary>
public sealed class NativeCollectionsPool : IDisposable
{
    static NativeCollectionsPool? instance;

    // a worker's warm-up at scene start may ask first: one instance for every thread
    public static NativeCollectionsPool Instance
    {
        get
        {
            if (Volatile.Read(ref instance) is { } pool) return pool;
            Interlocked.CompareExchange(ref instance, new NativeCollectionsPool(), null);
            return instance!;
        }
    }

    NativeArray<int>? mcEdgeTable;
    NativeArray<int>? mcTriTable;
    NativeArray<Vector3>? mcCorners;
    readonly Scratch shared = new(PolyOut.MaxVertexCount / 4, PolyOut.MaxVertexCount);

    // extra scratches for chunks meshed side by side on the workers; kept for the next such edit
    readonly Stack<Scratch> spare = new();

    // made under a lock: the main thread and a worker's warm-up may ask for them at once
    readonly Lock tables = new();
    public NativeArray<int> GetMCEdgeTable() { lock (tables) return mcEdgeTable ??= new NativeArray<int>(MarchingCubesTables.ConstEdgeTable, Allocator.Persistent); }
    public NativeArray<int> GetMCTriTable() { lock (tables) return mcTriTable ??= new NativeArray<int>(MarchingCubesTables.ConstTriTable, Allocator.Persistent); }
    public NativeArray<Vector3> GetMCCorners() { lock (tables) return mcCorners ??= new NativeArray<Vector3>(MarchingCubesTables.ConstCorners, Allocator.Persistent); }

    /// <summary>The scratch of meshing on the main thread (one chunk at a time).</summary>
    public Scratch Shared => shared;
    public PolyOut GetPolyOut() => shared.GetPolyOut();

    /// <summary>Grows the shared output to hold at least count vertices and indices.</summary>
    public PolyOut GrowPolyOut(int count) => shared.GrowPolyOut(count);

    internal NativeArray<Voxel> VoxelScratch(ReadOnlySpan<Voxel> source) => shared.VoxelScratch(source);
    internal NativeArray<Vector3> NormalScratch(ReadOnlySpan<Vector3> source) => shared.NormalScratch(source);
    internal NativeArray<float> AlphamapScratch(ReadOnlySpan<float> source) => shared.AlphamapScratch(source);
    internal NativeCounter Counter(int increment) => shared.Counter(increment);

    /// <summary>A scratch of its own for one thread meshing chunks beside others; give it back with <see cref="ReturnScratch"/>.</summary>
    public Scratch RentScratch()
    {
        lock (spare)
            if (spare.TryPop(out var s)) return s;
        // starts small: most chunks of an edit need a few hundred shared vertices, and it grows when one needs more
        return new Scratch(2048, 8192);
    }

    public void ReturnScratch(Scratch scratch)
    {
        lock (spare) spare.Push(scratch);
    }

    /// <summary>Scratches kept for chunks meshed side by side.</summary>
    internal int SpareScratchCount { get { lock (spare) return spare.Count; } }

    /// <summary>The output buffer and the copies one meshing run uses; one thread at a time.</summary>
    public sealed class Scratch : IDisposable
    {
        readonly int initialVertices, initialIndices;
        MeshSink? sink;
        // reused between chunks so that meshing a chunk allocates nothing once warmed up
        NativeArray<Voxel> _voxels;
        NativeArray<Vector3> _normals;
        NativeArray<float> _alphamaps;
        NativeCounter _counter;

        internal Scratch(int initialVertices, int initialIndices) { this.initialVertices = initialVertices; this.initialIndices = initialIndices; }

        /// <summary>The output's buffers: one thread writes them in place, the workers copy into them.</summary>
        public MeshSink Sink => sink ??= new MeshSink(initialVertices, initialIndices);

        /// <summary>A view of the output as the last run left it (valid until the output grows).</summary>
        public PolyOut GetPolyOut() => Sink.View();

        public PolyOut GrowPolyOut(int count) => GrowPolyOut(count, count);

        public PolyOut GrowPolyOut(int vertices, int indices)
        {
            Sink.EnsureCapacity(vertices, indices);
            return Sink.View();
        }

        /// <summary>The edge caches of a thread meshing with shared vertices.</summary>
        internal MarchingCubesJob.EdgeCache EdgeCache(int sizeVox) => edges is { } e && e.SizeVox == sizeVox ? e : edges = new MarchingCubesJob.EdgeCache(sizeVox);
        MarchingCubesJob.EdgeCache? edges;

        /// <summary>The parts of meshing one chunk's slabs on the workers.</summary>
        internal MarchingCubesSlabs Slabs => slabs ??= new MarchingCubesSlabs();
        MarchingCubesSlabs? slabs;

        internal NativeArray<Voxel> VoxelScratch(ReadOnlySpan<Voxel> source) => Fill(ref _voxels, source);
        internal NativeArray<Vector3> NormalScratch(ReadOnlySpan<Vector3> source) => Fill(ref _normals, source);
        internal NativeArray<float> AlphamapScratch(ReadOnlySpan<float> source) => Fill(ref _alphamaps, source);

        internal NativeCounter Counter(int increment)
        {
            if (!_counter.IsCreated) _counter = new NativeCounter(Allocator.Persistent, increment);
            _counter.Count = 0;
            return _counter;
        }

        public void Dispose()
        {
            sink = null; edges = null;
            _voxels.Dispose(); _normals.Dispose(); _alphamaps.Dispose(); _counter.Dispose();
        }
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
        shared.Dispose();
        lock (spare)
            while (spare.TryPop(out var s)) s.Dispose();
        lock (tables)
        {
            mcEdgeTable?.Dispose(); mcEdgeTable = null;
            mcTriTable?.Dispose(); mcTriTable = null;
            mcCorners?.Dispose(); mcCorners = null;
        }
        Interlocked.CompareExchange(ref instance, null, this);
    }
}
