using System.Diagnostics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// A run of cube layers meshed apart from the layers before it: its own vertices and triangles and its
/// edge cache. Its first vertices stand for the far face of the layer before (<see cref="MarchingCubesJob.FarFaceOf"/>)
/// and are not its own: its triangles name them until the copy, which points them at the run before.
/// </summary>
public sealed class MeshSlabPart
{
    public readonly MeshSink Sink;
    public MarchingCubesJob.EdgeCache? Edges;
    internal int X0, X1;
    /// <summary>How many of the first vertices stand for the layer before.</summary>
    internal int Borrowed;
    internal int[] BorrowedSlots = new int[256];
    int[] borrowedIndex = new int[256];
    internal int VertexBase, IndexBase;

    public MeshSlabPart(MeshSink? sink = null) { Sink = sink ?? new MeshSink(1024, 4096); }

    internal int OwnVertices => Sink.VertexCount - Borrowed;

    internal MarchingCubesJob.EdgeCache EdgesFor(int sizeVox) => Edges is { } e && e.SizeVox == sizeVox ? e : Edges = new MarchingCubesJob.EdgeCache(sizeVox);

    internal void Mesh(in MarchingCubesJob job, ReadOnlySpan<Voxel> vox)
    {
        var edges = EdgesFor(job.SizeVox);
        Sink.Clear();
        if (X0 > 0) Borrowed = job.FarFaceOf(vox, X0 - job.lod, edges, Sink, ref BorrowedSlots);
        else { edges.Clear(); Borrowed = 0; }
        int nearFrom = 0;
        job.ContinueLayers(vox, X0, X1, edges, Sink, ref nearFrom);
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
public sealed class MarchingCubesSlabs
{
    // a worker that ran out of slabs waits this long for the copy to start before it leaves
    static readonly long s_copyWaitTicks = Stopwatch.Frequency / 10_000;

    MarchingCubesJob job;
    MeshSlabPart? front;
    MeshSlabPart[] parts = [];
    int slabCount, firstPart;
    // the front slab in the low half, one past the back slab in the high half
    long claims;
    int workerSlabsDone, copyNext, copiesDone;
    volatile bool copying;
    Exception? error;

    /// <summary>How many layers each slab holds for a chunk of the given layers over the given workers.</summary>
    internal static int LayersPerSlab(int layers, int workers)
        => Math.Max(2, (layers + 2 * (workers + 1) - 1) / (2 * (workers + 1)));

    /// <summary>
    /// Meshes the chunk's layers into <paramref name="sink"/> (cleared) with the caller's edge cache, on the
    /// workers when there are any. <paramref name="frontSlabs"/> (tests) fixes how many slabs the caller
    /// meshes in its run; the rest are meshed as the workers would, one by one from the back, all on the
    /// calling thread.
    /// </summary>
    internal MeshCounts Run(in MarchingCubesJob job, MeshSink sink, MarchingCubesJob.EdgeCache cache, int slabLayers, int frontSlabs = -1)
    {
        int l = job.lod, limit = job.SizeVox - l - 1;
        int layers = limit <= 0 ? 0 : (limit + l - 1) / l;
        this.job = job;
        slabLayers = Math.Max(1, slabLayers);
        slabCount = (layers + slabLayers - 1) / slabLayers;
        if (parts.Length < slabCount)
        {
            int old = parts.Length;
            Array.Resize(ref parts, slabCount);
            for (int i = old; i < slabCount; i++) parts[i] = new MeshSlabPart();
        }
        for (int k = 0; k < slabCount; k++)
        {
            parts[k].X0 = k * slabLayers * l;
            parts[k].X1 = Math.Min(layers, (k + 1) * slabLayers) * l;
        }
        claims = (long)slabCount << 32;
        workerSlabsDone = 0; copiesDone = 0; copyNext = slabCount;
        copying = false;
        error = null;

        FrontOver(sink, cache);
        sink.Clear();
        cache.Clear();
        int workers = frontSlabs >= 0 ? 0 : Math.Min(Jobs.WorkerCount, slabCount - 1);
        var handle = workers > 0 ? new MarchingCubesSlabJob { Run = this }.Schedule(workers, 1) : default;
        try
        {
            MeshFront(sink, cache, frontSlabs < 0 ? int.MaxValue : frontSlabs);
            if (frontSlabs >= 0) MeshBack();
            firstPart = (int)Volatile.Read(ref claims);
            int behind = slabCount - firstPart;
            var spin = new SpinWait();
            while (Volatile.Read(ref workerSlabsDone) < behind) spin.SpinOnce(sleep1Threshold: -1);
            if (error is null && behind > 0)
            {
                Number(sink);
                copyNext = firstPart;
                copying = true;
                CopyParts();
                spin = new SpinWait();
                while (Volatile.Read(ref copiesDone) < behind) spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        finally
        {
            // no worker may still be at this run when it returns, even when meshing failed
            Interlocked.Exchange(ref claims, 0);
            copying = true;
            handle.Complete();
        }
        if (error is not null) throw new AggregateException("meshing a slab failed", error);
        return new MeshCounts(sink.VertexCount, sink.IndexCount);
    }

    MeshSlabPart FrontOver(MeshSink sink, MarchingCubesJob.EdgeCache cache)
    {
        if (front is null || !ReferenceEquals(front.Sink, sink)) front = new MeshSlabPart(sink);
        front.Edges = cache;
        front.Borrowed = 0;
        front.VertexBase = 0;
        front.IndexBase = 0;
        return front;
    }

    // One run from the first layer, as far as the caller gets before meeting the workers.
    void MeshFront(MeshSink sink, MarchingCubesJob.EdgeCache cache, int most)
    {
        var vox = job.voxels.AsSpan();
        int nearFrom = 0;
        for (int n = 0; n < most; n++)
        {
            int k = ClaimFront();
            if (k < 0) return;
            job.ContinueLayers(vox, parts[k].X0, parts[k].X1, cache, sink, ref nearFrom);
        }
    }

    int ClaimFront()
    {
        while (true)
        {
            long c = Volatile.Read(ref claims);
            int f = (int)c, b = (int)(c >> 32);
            if (f >= b) return -1;
            if (Interlocked.CompareExchange(ref claims, ((long)b << 32) | (uint)(f + 1), c) == c) return f;
        }
    }

    int ClaimBack()
    {
        while (true)
        {
            long c = Volatile.Read(ref claims);
            int f = (int)c, b = (int)(c >> 32);
            if (f >= b) return -1;
            if (Interlocked.CompareExchange(ref claims, ((long)(b - 1) << 32) | (uint)f, c) == c) return b - 1;
        }
    }

    /// <summary>A worker's share: slabs from the back until none is left, then copies.</summary>
    internal void Help()
    {
        MeshBack();
        if (!copying)
        {
            long until = Stopwatch.GetTimestamp() + s_copyWaitTicks;
            var spin = new SpinWait();
            while (!copying)
            {
                if (Stopwatch.GetTimestamp() > until) return;
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        CopyParts();
    }

    void MeshBack()
    {
        var vox = job.voxels.AsSpan();
        int k;
        while ((k = ClaimBack()) >= 0)
        {
            try { parts[k].Mesh(job, vox); }
            catch (Exception e) { Interlocked.CompareExchange(ref error, e, null); }
            finally { Interlocked.Increment(ref workerSlabsDone); }
        }
    }

    // Where each part's vertices and indices start, after the caller's run and the parts before.
    void Number(MeshSink sink)
    {
        int vertices = sink.VertexCount, indices = sink.IndexCount;
        for (int k = firstPart; k < slabCount; k++)
        {
            var p = parts[k];
            p.VertexBase = vertices;
            p.IndexBase = indices;
            vertices += p.OwnVertices;
            indices += p.Sink.IndexCount;
        }
        sink.Reserve(vertices, indices);
        sink.VertexCount = vertices;
        sink.IndexCount = indices;
    }

    void CopyParts()
    {
        var target = front!.Sink;
        int k;
        while ((k = Interlocked.Increment(ref copyNext) - 1) < slabCount)
        {
            try { parts[k].CopyTo(target, k == firstPart ? front : parts[k - 1], job.lod); }
            catch (Exception e) { Interlocked.CompareExchange(ref error, e, null); }
            finally { Interlocked.Increment(ref copiesDone); }
        }
    }
}

/// <summary>One worker's part of <see cref="MarchingCubesSlabs"/>.</summary>
public struct MarchingCubesSlabJob : IJobParallelFor
{
    public MarchingCubesSlabs Run;

    public void Execute(int index) => Run.Help();
}
