using System.Diagnostics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// A run of cube layers meshed apart from the layers before it: its own vertices and triangles and its
/// edge cache. The vertices of its near face that the layer before makes are not its own: they are kept
/// aside (<see cref="MarchingCubesJob.BorrowedFace"/>), and its triangles name them until the copy, which
/// points them at the run before.
/// </summary>
/// <remarks>
/// A thread takes the parts it filled in the runs before when it can (<see cref="MarchingCubesSlabs"/>), so a
/// slab's writes stay in that core's cache instead of pulling lines another core wrote.
/// </remarks>
internal sealed class MeshSlabPart
{
    public readonly MeshSink Sink;
    public MarchingCubesJob.EdgeCache? Edges;
    internal int X0, X1;
    internal readonly MarchingCubesJob.BorrowedFace Borrowed = new();
    int[] borrowedIndex = new int[256];
    internal int VertexBase, IndexBase;
    // the slab the part was last taken for (run number in the high bits, slab in the low 16), and the same
    // stamp once that slab is meshed
    internal long Stamp = -1, Done = -1;
    // the thread that last meshed into it
    internal int Thread;

    // a slab's share of a busy chunk, kept under the large-object size; the sink grows when a slab needs more
    public MeshSlabPart(MeshSink? sink = null) { Sink = sink ?? new MeshSink(640, 4096); }

    internal int OwnVertices => Sink.VertexCount;

    internal MarchingCubesJob.EdgeCache EdgesFor(int sizeVox) => Edges is { } e && e.SizeVox == sizeVox ? e : Edges = new MarchingCubesJob.EdgeCache(sizeVox);

    /// <summary>Meshes the slab; false when <paramref name="stop"/> came to hold <paramref name="stopAt"/> first.</summary>
    internal bool Mesh(in MarchingCubesJob job, ReadOnlySpan<Voxel> vox, ref long stop, long stopAt)
    {
        var edges = EdgesFor(job.SizeVox);
        Sink.Clear();
        edges.Clear();
        Borrowed.Count = 0;
        int nearFrom = 0;
        return job.ContinueLayers(vox, X0, X1, edges, Sink, ref nearFrom, ref stop, stopAt, X0 > 0 ? Borrowed : null);
    }

    /// <summary>Copies the run's own vertices and its triangles to their place in the target, after the run <paramref name="before"/>.</summary>
    internal void CopyTo(MeshSink target, MeshSlabPart before, int lod)
    {
        int borrowed = Borrowed.Count;
        if (borrowedIndex.Length < borrowed) borrowedIndex = new int[Borrowed.Slots.Length];
        // the layer before made these vertices on its far face, which is this run's near face
        var e = before.Edges!;
        bool odd = ((X0 / lod) & 1) != 0;
        Span<int> nearY = odd ? e.Y1 : e.Y0, nearZ = odd ? e.Z1 : e.Z0;
        var slots = Borrowed.Slots;
        int shift = before.VertexBase - 1;
        for (int g = 0; g < borrowed; g++)
        {
            int code = slots[g];
            borrowedIndex[g] = ((code & 1) == 0 ? nearY : nearZ)[code >> 1] + shift;
        }
        Sink.Vertices.AsSpan(0, Sink.VertexCount).CopyTo(target.Vertices.AsSpan(VertexBase));
        var src = Sink.Indices.AsSpan(0, Sink.IndexCount);
        var dst = target.Indices.AsSpan(IndexBase, src.Length);
        var map = borrowedIndex.AsSpan(0, borrowed);
        int delta = VertexBase;
        for (int k = 0; k < src.Length; k++)
        {
            int v = src[k];
            dst[k] = v < MarchingCubesJob.BorrowedBase ? v + delta : map[v - MarchingCubesJob.BorrowedBase];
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
/// A part is taken again once its slab is done and the run it served has ended, by preference by the
/// thread that filled it.
/// </remarks>
internal sealed class MarchingCubesSlabs
{
    // a worker that ran out of slabs waits this long for the copy to start before it leaves
    static readonly long s_copyWaitTicks = Stopwatch.Frequency / 4_000;
    // the least work left, one thread's time, for which sleeping workers are woken
    static readonly long s_coldStartTicks = Stopwatch.Frequency / 2_500;
    const int NotStarted = int.MaxValue;
    // every part made; a part is free once the slab it was last taken for is done and its run has ended
    MeshSlabPart[] pool = [];

    MarchingCubesJob job;
    MeshSlabPart? front;
    // the part each worker took for a slab (checked by its stamp: a late worker may leave an old one), and
    // the part each slab's mesh is taken from
    MeshSlabPart?[] taken = [];
    MeshSlabPart?[] results = [];
    // per slab behind the caller's run: the run's number times two while its copy is free, plus one once taken
    long[] copyClaims = [];
    int slabCount, firstPart, layers;
    int[] starts = [];
    int run;
    // the last run over whose parts nothing reads any more
    int ended;
    // the run's number in the high half; the back slab's end in bits 16-31 and the front slab in 0-15
    long claims;
    // the run's number in the high half, the next part to copy in the low one (NotStarted before the numbering)
    long copies;
    int copiesDone;
    int workers;
    JobHandle handle;
    bool started;
    Exception? error;

    // Where each slab starts (in layers; one more entry for the end): slabs of the given layers, or with
    // none given, slabs that shrink towards the front, each a share of the layers still before it, so
    // that the workers' first slabs are long (few far faces made twice) and the last ones, taken where
    // the caller meets the workers, are single layers (the caller seldom waits for a long slab).
    void Split(int slabLayers, int workers)
    {
        if (starts.Length < layers + 1) starts = new int[layers + 1];
        int n = 0;
        if (slabLayers > 0)
            for (int x = 0; x < layers; x += slabLayers) starts[n++] = x;
        else
        {
            for (int end = layers; end > 0; end -= Math.Max(1, end / Math.Max(1, workers))) starts[n++] = end;
            Array.Reverse(starts, 0, n);
            for (int k = n - 1; k > 0; k--) starts[k] = starts[k - 1];
            if (n > 0) starts[0] = 0;
        }
        starts[n] = layers;
        slabCount = Math.Min(ushort.MaxValue, n);
    }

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
        // the new number first: a worker late from the run before that reads any of the inputs below
        // sees the number changed, and leaves
        int run = (this.run + 1) & int.MaxValue;
        Interlocked.Exchange(ref this.run, run);
        layers = limit <= 0 ? 0 : (limit + l - 1) / l;
        this.job = job;
        Split(slabLayers, Jobs.WorkerCount);
        if (taken.Length < slabCount)
        {
            Array.Resize(ref taken, slabCount);
            Array.Resize(ref results, slabCount);
            Array.Resize(ref copyClaims, slabCount);
        }
        Array.Clear(results, 0, slabCount);
        firstPart = slabCount;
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
            if (frontSlabs >= 0 && !workersStall) MeshBack(run);
            firstPart = (int)(Volatile.Read(ref claims) & 0xFFFF);
            if (workersStall) Volatile.Write(ref claims, tag | ((long)firstPart << 16) | (uint)firstPart);
            TakeOverSlowSlabs(workersStall);
            int behind = slabCount - firstPart;
            if (error is null && behind > 0)
            {
                Number(sink);
                for (int k = firstPart; k < slabCount; k++) copyClaims[k] = (long)run << 1;
                Volatile.Write(ref copies, tag | (uint)firstPart);
                CopyParts(run);
                var spin = new SpinWait();
                while (Volatile.Read(ref copiesDone) < behind) spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        finally
        {
            // nothing left to claim: workers still to come find the run over, and none is inside it
            Volatile.Write(ref claims, tag);
            Volatile.Write(ref copies, tag | (uint)slabCount);
            // the parts are free for their threads again
            Volatile.Write(ref ended, run);
            handle.Forget();
        }
        if (error is not null) throw new AggregateException("meshing a slab failed", error);
        return new MeshCounts(sink.VertexCount, sink.IndexCount);
    }

    static long StampOf(int run, int slab) => ((long)run << 16) | (uint)slab;

    // A free part, taken for slab k of the run: one the calling thread filled before when there is one.
    MeshSlabPart TakePart(int run, int k, int x0, int x1)
    {
        int me = Environment.CurrentManagedThreadId;
        long stamp = StampOf(run, k);
        MeshSlabPart? part = null;
        for (int pass = 0; pass < 2 && part is null; pass++)
            foreach (var p in Volatile.Read(ref pool))
            {
                if (pass == 0 && p.Thread != me) continue;
                // free: meshed (or left) by whoever took it, in a run that has ended
                long s = Volatile.Read(ref p.Stamp);
                if (Volatile.Read(ref p.Done) != s || (int)(s >> 16) - Volatile.Read(ref ended) > 0) continue;
                if (Interlocked.CompareExchange(ref p.Stamp, stamp, s) == s) { part = p; break; }
            }
        if (part is null)
        {
            part = new MeshSlabPart { Stamp = stamp };
            lock (this)
            {
                var grown = new MeshSlabPart[pool.Length + 1];
                pool.CopyTo(grown, 0);
                grown[^1] = part;
                Volatile.Write(ref pool, grown);
            }
        }
        part.Thread = me;
        part.X0 = x0;
        part.X1 = x1;
        return part;
    }

    int X0Of(int k) => starts[k] * job.lod;

    void FrontOver(MeshSink sink, MarchingCubesJob.EdgeCache cache)
    {
        if (front is null || !ReferenceEquals(front.Sink, sink)) front = new MeshSlabPart(sink);
        front.Edges = cache;
        front.VertexBase = 0;
        front.IndexBase = 0;
    }

    void StartWorkers()
    {
        started = true;
        handle = new MarchingCubesSlabJob { Run = this, Generation = run }.Schedule(workers, 1);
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
            int k = Claim(run, fromBack: false);
            if (k < 0) return;
            local.ContinueLayers(vox, X0Of(k), X0Of(k + 1), cache, sink, ref nearFrom);
            // the rest of the chunk at the first slab's rate per layer
            if (n == 0 && workers > 0 && !started && (Stopwatch.GetTimestamp() - start) * (layers - starts[1]) > s_coldStartTicks * starts[1])
                StartWorkers();
        }
    }

    // Each slab behind the caller's run is taken from its worker's part once done; while a worker is still
    // at one, the caller meshes it too, into a part of its own, and takes whichever finishes first, so a
    // worker that was preempted never holds the caller up for longer than meshing the slab.
    void TakeOverSlowSlabs(bool workersStall)
    {
        var local = job;
        for (int k = firstPart; k < slabCount; k++)
        {
            long stamp = StampOf(run, k);
            // a worker's part counts only when stamped for this slab of this run
            var part = workersStall ? null : Volatile.Read(ref taken[k]);
            if (part is not null && Volatile.Read(ref part.Stamp) != stamp) part = null;
            if (part is not null && Volatile.Read(ref part.Done) == stamp) { results[k] = part; continue; }
            var spare = TakePart(run, k, X0Of(k), X0Of(k + 1));
            try
            {
                if (part is null)
                {
                    long never = -1;
                    spare.Mesh(local, local.voxels.AsSpan(), ref never, 0);
                    results[k] = spare;
                }
                else results[k] = spare.Mesh(local, local.voxels.AsSpan(), ref part.Done, stamp) ? spare : part;
            }
            finally { Volatile.Write(ref spare.Done, stamp); }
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
            // what the runner holds is read only once the claim holds, and counts only when the run is
            // still this one after the reading (the caller numbers a new run before its inputs)
            var local = job;
            var at = starts;
            int x0 = at[k] * local.lod, x1 = at[k + 1] * local.lod;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref this.run) != run) return;
            var part = TakePart(run, k, x0, x1);
            Volatile.Write(ref taken[k], part);
            long stamp = part.Stamp;
            try
            {
                long never = -1;
                part.Mesh(local, local.voxels.AsSpan(), ref never, 0);
            }
            catch (Exception e) { Interlocked.CompareExchange(ref error, e, null); }
            finally { Volatile.Write(ref part.Done, stamp); }
        }
    }
    // Where each part's vertices and indices start, after the caller's run and the parts before.
    void Number(MeshSink sink)
    {
        int vertices = sink.VertexCount, indices = sink.IndexCount;
        for (int k = firstPart; k < slabCount; k++)
        {
            var p = results[k]!;
            p.VertexBase = vertices;
            p.IndexBase = indices;
            vertices += p.OwnVertices;
            indices += p.Sink.IndexCount;
        }
        sink.Reserve(vertices, indices);
        sink.VertexCount = vertices;
        sink.IndexCount = indices;
    }

    // First the parts this thread meshed, whose lines its cache still holds, then any left. A copy is
    // taken only while free in this run, so a thread late from an earlier run takes none.
    void CopyParts(int run)
    {
        long c = Volatile.Read(ref copies);
        if ((int)(c >> 32) != run || (int)c >= slabCount) return;
        int me = Environment.CurrentManagedThreadId;
        long free = (long)run << 1;
        for (int pass = 0; pass < 2; pass++)
            for (int k = (int)c; k < slabCount; k++)
            {
                if (Volatile.Read(ref copyClaims[k]) != free) continue;
                // (null only for a thread whose run ended meanwhile: its claim below would fail)
                var part = Volatile.Read(ref results[k]);
                if (part is null || (pass == 0 && part.Thread != me)) continue;
                if (Interlocked.CompareExchange(ref copyClaims[k], free | 1, free) != free) continue;
                try { part.CopyTo(front!.Sink, k == firstPart ? front : results[k - 1]!, job.lod); }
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
