using System.Diagnostics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// A run of cube layers meshed apart from the layers before it: its own vertices and triangles and its
/// edge cache. Its first vertices stand for the far face of the layer before (<see cref="MarchingCubesJob.FarFaceOf"/>)
/// and are not its own: its triangles name them until the copy, which points them at the run before.
/// </summary>
internal sealed class MeshSlabPart
{
    public readonly MeshSink Sink;
    public MarchingCubesJob.EdgeCache? Edges;
    internal int X0, X1;
    /// <summary>How many of the first vertices stand for the layer before.</summary>
    internal int Borrowed;
    internal int[] BorrowedSlots = new int[256];
    int[] borrowedIndex = new int[256];
    internal int VertexBase, IndexBase;
    // the run a worker last claimed this part in (set by the caller) and the one it last finished; the run
    // that last took the part for a slab
    internal int ClaimedRun, FinishedRun, UsedRun;
    // whether the part is some slab's worker part (those are kept from run to run)
    internal bool Placed;

    // a slab's share of a busy chunk, kept under the large-object size; the sink grows when a slab needs more
    public MeshSlabPart(MeshSink? sink = null) { Sink = sink ?? new MeshSink(640, 4096); }

    /// <summary>Whether a worker that lost this part's slab to the caller may still be writing it.</summary>
    internal bool Busy => ClaimedRun != Volatile.Read(ref FinishedRun);

    internal int OwnVertices => Sink.VertexCount - Borrowed;

    internal MarchingCubesJob.EdgeCache EdgesFor(int sizeVox) => Edges is { } e && e.SizeVox == sizeVox ? e : Edges = new MarchingCubesJob.EdgeCache(sizeVox);

    /// <summary>Meshes the slab; false when <paramref name="stopWhen"/> finished it for run <paramref name="run"/> first.</summary>
    internal bool Mesh(in MarchingCubesJob job, ReadOnlySpan<Voxel> vox, MeshSlabPart? stopWhen = null, int run = 0)
    {
        var edges = EdgesFor(job.SizeVox);
        Sink.Clear();
        if (X0 > 0) Borrowed = job.FarFaceOf(vox, X0 - job.lod, edges, Sink, ref BorrowedSlots);
        else { edges.Clear(); Borrowed = 0; }
        int nearFrom = 0;
        if (stopWhen is null) return job.ContinueLayers(vox, X0, X1, edges, Sink, ref nearFrom, ref Unsafe.NullRef<int>(), 0);
        return job.ContinueLayers(vox, X0, X1, edges, Sink, ref nearFrom, ref stopWhen.FinishedRun, run);
    }

    /// <summary>Copies the run's own vertices and its triangles to their place in the target, after the run <paramref name="before"/>.</summary>
    internal void CopyTo(MeshSink target, MeshSlabPart before, int lod)
    {
        int borrowed = Borrowed;
        if (borrowedIndex.Length < borrowed) borrowedIndex = new int[BorrowedSlots.Length];
        // the layer before made these vertices on its far face, which is this run's near face
        var e = before.Edges!;
        bool odd = ((X0 / lod) & 1) != 0;
        int[] nearY = odd ? e.Y1 : e.Y0, nearZ = odd ? e.Z1 : e.Z0;
        int shift = before.VertexBase - before.Borrowed - 1;
        for (int g = 0; g < borrowed; g++)
        {
            int code = BorrowedSlots[g];
            borrowedIndex[g] = ((code & 1) == 0 ? nearY : nearZ)[code >> 1] + shift;
        }
        Sink.Vertices.AsSpan(borrowed, OwnVertices).CopyTo(target.Vertices.AsSpan(VertexBase));
        var src = Sink.Indices.AsSpan(0, Sink.IndexCount);
        var dst = target.Indices.AsSpan(IndexBase, src.Length);
        var map = borrowedIndex.AsSpan(0, borrowed);
        int delta = VertexBase - borrowed;
        for (int k = 0; k < src.Length; k++)
        {
            int v = src[k];
            dst[k] = v >= borrowed ? v + delta : map[v];
        }
    }
}

/// <summary>
/// The shared-vertex mesher over the workers with the one-thread result, vertex for vertex and index for
/// index. The chunk's layers are cut into slabs. The calling thread meshes slabs from the front, one run
/// straight into the output, as one thread would; each worker takes single slabs from the back, meshing
/// each into a part of its own that starts with the far face of the layer before it. When the two ends meet,
/// the caller numbers the parts, and everyone copies parts to their place. With no worker free the caller
/// meshes the whole chunk alone, in one run, and nothing is copied.
/// </summary>
/// <remarks>
/// Every claim (a slab, a copy) is tagged with the run's number, so a worker that arrives after its run
/// ended claims nothing, and the caller never waits for workers that are late. A slab still unfinished
/// when the caller's run ends is meshed by the caller too, and the first to finish gives the part, so a
/// preempted worker costs the caller at most that slab; the caller waits only for copies workers took.
/// </remarks>
internal sealed class MarchingCubesSlabs
{
    // a worker that ran out of slabs waits this long for the copy to start before it leaves
    static readonly long s_copyWaitTicks = Stopwatch.Frequency / 4_000;
    // the least work left, one thread's time, for which sleeping workers are woken
    static readonly long s_coldStartTicks = Stopwatch.Frequency / 2_500;
    const int NotStarted = int.MaxValue;

    MarchingCubesJob job;
    MeshSlabPart? front;
    MeshSlabPart[] parts = [];
    // every part made, and the part each slab's mesh is taken from
    readonly List<MeshSlabPart> pool = [];
    MeshSlabPart[] results = [];
    int slabCount, firstPart;
    int generation;
    // the run's number in the high half; the back slab's end in bits 16-31 and the front slab in 0-15
    long claims;
    // the run's number in the high half, the next part to copy in the low one (NotStarted before the numbering)
    long copies;
    int copiesDone;
    int workers;
    JobHandle handle;
    bool started;
    Exception? error;

    /// <summary>How many layers each slab holds for a chunk of the given layers over the given workers.</summary>
    internal static int LayersPerSlab(int layers, int workers)
        => Math.Max(2, (layers + 2 * (workers + 1) - 1) / (2 * (workers + 1)));

    /// <summary>
    /// Meshes the chunk's layers into <paramref name="sink"/> (cleared) with the caller's edge cache, on the
    /// workers when there are any. <paramref name="frontSlabs"/> (tests) fixes how many slabs the caller
    /// meshes in its run; the rest are meshed as the workers would, one by one from the back, all on the
    /// calling thread, or, with <paramref name="workersStall"/>, left claimed and never done, as by workers
    /// that stopped, so that the caller takes each over.
    /// </summary>
    internal MeshCounts Run(in MarchingCubesJob job, MeshSink sink, MarchingCubesJob.EdgeCache cache, int slabLayers, int frontSlabs = -1, bool workersStall = false)
    {
        int l = job.lod, limit = job.SizeVox - l - 1;
        int layers = limit <= 0 ? 0 : (limit + l - 1) / l;
        this.job = job;
        slabLayers = Math.Max(1, slabLayers);
        slabCount = Math.Min(ushort.MaxValue, (layers + slabLayers - 1) / slabLayers);
        int run = ++generation;
        if (parts.Length < slabCount)
        {
            int old = parts.Length;
            Array.Resize(ref parts, slabCount);
            Array.Resize(ref results, slabCount);
            for (int i = old; i < slabCount; i++) Place(i, NewPart());
        }
        for (int k = 0; k < slabCount; k++)
            if (!parts[k].Busy) parts[k].UsedRun = run;
        for (int k = 0; k < slabCount; k++)
        {
            // a worker that lost its slab to the caller may still be writing the part: leave it that one
            if (parts[k].Busy) { parts[k].Placed = false; Place(k, FreePart()); }
            parts[k].X0 = Math.Min(layers, k * slabLayers) * l;
            parts[k].X1 = Math.Min(layers, (k + 1) * slabLayers) * l;
        }
        copiesDone = 0;
        error = null;
        FrontOver(sink, cache);
        sink.Clear();
        cache.Clear();
        long tag = (long)run << 32;
        Volatile.Write(ref copies, tag | NotStarted);
        // last: what the workers read is in place before they can claim anything
        Volatile.Write(ref claims, tag | ((long)slabCount << 16));

        workers = frontSlabs >= 0 ? 0 : Math.Min(Jobs.WorkerCount, slabCount - 1);
        handle = default;
        started = false;
        // with the workers asleep, one must wake first (a long while): worth it only for a long chunk,
        // which the caller's first slab tells
        if (workers > 0 && Jobs.WorkersAwake) StartWorkers();
        try
        {
            MeshFront(sink, cache, frontSlabs < 0 ? int.MaxValue : frontSlabs);
            if (frontSlabs >= 0 && !workersStall) MeshBack(generation);
            firstPart = (int)(Volatile.Read(ref claims) & 0xFFFF);
            if (workersStall) Volatile.Write(ref claims, tag | ((long)firstPart << 16) | (uint)firstPart);
            TakeOverSlowSlabs();
            int behind = slabCount - firstPart;
            if (error is null && behind > 0)
            {
                Number(sink);
                Volatile.Write(ref copies, tag | (uint)firstPart);
                CopyParts(generation);
                var spin = new SpinWait();
                while (Volatile.Read(ref copiesDone) < behind) spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        finally
        {
            // nothing left to claim: workers still to come find the run over, and none is inside it
            Volatile.Write(ref claims, tag);
            Volatile.Write(ref copies, tag | (uint)slabCount);
            handle.Forget();
        }
        if (error is not null) throw new AggregateException("meshing a slab failed", error);
        return new MeshCounts(sink.VertexCount, sink.IndexCount);
    }

    MeshSlabPart NewPart()
    {
        var p = new MeshSlabPart { UsedRun = generation };
        pool.Add(p);
        return p;
    }

    void Place(int k, MeshSlabPart p)
    {
        p.Placed = true;
        parts[k] = p;
    }

    // A part no slab has and no worker writes; made when there is none, and kept.
    MeshSlabPart FreePart()
    {
        foreach (var p in pool)
            if (!p.Placed && p.UsedRun != generation && !p.Busy) { p.UsedRun = generation; return p; }
        return NewPart();
    }

    void FrontOver(MeshSink sink, MarchingCubesJob.EdgeCache cache)
    {
        if (front is null || !ReferenceEquals(front.Sink, sink)) front = new MeshSlabPart(sink);
        front.Edges = cache;
        front.Borrowed = 0;
        front.VertexBase = 0;
        front.IndexBase = 0;
    }

    void StartWorkers()
    {
        started = true;
        handle = new MarchingCubesSlabJob { Run = this, Generation = generation }.Schedule(workers, 1);
    }

    // One run from the first layer, as far as the caller gets before meeting the workers.
    void MeshFront(MeshSink sink, MarchingCubesJob.EdgeCache cache, int most)
    {
        var local = job;
        var vox = local.voxels.AsSpan();
        int nearFrom = 0;
        long start = Stopwatch.GetTimestamp();
        for (int n = 0; n < most; n++)
        {
            int k = Claim(generation, fromBack: false);
            if (k < 0) return;
            local.ContinueLayers(vox, parts[k].X0, parts[k].X1, cache, sink, ref nearFrom);
            if (n == 0 && workers > 0 && !started && (Stopwatch.GetTimestamp() - start) * (slabCount - 1) > s_coldStartTicks)
                StartWorkers();
        }
    }

    // Each slab behind the caller's run is taken from its worker's part once done; while a worker is still
    // at one, the caller meshes it too, into a part of its own, and takes whichever finishes first, so a
    // worker that was preempted never holds the caller up for longer than meshing the slab.
    void TakeOverSlowSlabs()
    {
        var local = job;
        for (int k = firstPart; k < slabCount; k++)
        {
            var part = parts[k];
            part.ClaimedRun = generation;
            if (Volatile.Read(ref part.FinishedRun) == generation) { results[k] = part; continue; }
            var spare = FreePart();
            spare.X0 = part.X0;
            spare.X1 = part.X1;
            results[k] = spare.Mesh(local, local.voxels.AsSpan(), part, generation) ? spare : part;
        }
    }

    int Claim(int run, bool fromBack)
    {
        while (true)
        {
            long c = Volatile.Read(ref claims);
            int f = (int)(c & 0xFFFF), b = (int)((c >> 16) & 0xFFFF);
            if ((int)(c >> 32) != run || f >= b) return -1;
            long next = fromBack ? c - (1L << 16) : c + 1;
            if (Interlocked.CompareExchange(ref claims, next, c) == c) return fromBack ? b - 1 : f;
        }
    }

    /// <summary>A worker's share of run number <paramref name="run"/>: slabs from the back until none is left, then copies.</summary>
    internal void Help(int run)
    {
        MeshBack(run);
        long until = Stopwatch.GetTimestamp() + s_copyWaitTicks;
        while (true)
        {
            long c = Volatile.Read(ref copies);
            if ((int)(c >> 32) != run) return;
            if ((int)c != NotStarted) break;
            // a plain spin: a thread that yields here may come back long after the caller
            if (Stopwatch.GetTimestamp() > until) return;
            Thread.SpinWait(16);
        }
        CopyParts(run);
    }

    void MeshBack(int run)
    {
        int k;
        while ((k = Claim(run, fromBack: true)) >= 0)
        {
            // read only once the claim holds (the run is this one), and into a copy of the worker's own,
            // which keeps it off the lines the claims are written to
            var part = parts[k];
            try
            {
                var local = job;
                part.Mesh(local, local.voxels.AsSpan());
            }
            catch (Exception e) { Interlocked.CompareExchange(ref error, e, null); }
            finally { Volatile.Write(ref part.FinishedRun, run); }
        }
    }

    // Where each part's vertices and indices start, after the caller's run and the parts before.
    void Number(MeshSink sink)
    {
        int vertices = sink.VertexCount, indices = sink.IndexCount;
        for (int k = firstPart; k < slabCount; k++)
        {
            var p = results[k];
            p.VertexBase = vertices;
            p.IndexBase = indices;
            vertices += p.OwnVertices;
            indices += p.Sink.IndexCount;
        }
        sink.Reserve(vertices, indices);
        sink.VertexCount = vertices;
        sink.IndexCount = indices;
    }

    void CopyParts(int run)
    {
        while (true)
        {
            long c = Volatile.Read(ref copies);
            int k = (int)c;
            if ((int)(c >> 32) != run || k >= slabCount) return;
            if (Interlocked.CompareExchange(ref copies, c + 1, c) != c) continue;
            try { results[k].CopyTo(front!.Sink, k == firstPart ? front : results[k - 1], job.lod); }
            catch (Exception e) { Interlocked.CompareExchange(ref error, e, null); }
            finally { Interlocked.Increment(ref copiesDone); }
        }
    }
}

/// <summary>One worker's part of <see cref="MarchingCubesSlabs"/>.</summary>
internal struct MarchingCubesSlabJob : IJobParallelFor
{
    public MarchingCubesSlabs Run;
    public int Generation;

    public void Execute(int index) => Run.Help(Generation);
}
