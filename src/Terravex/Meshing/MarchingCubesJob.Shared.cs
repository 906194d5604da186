using System.Numerics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

public partial struct MarchingCubesJob
{
    /// <summary>
    /// Vertex indices (plus one; 0 = none) of the crossed edges leaving each voxel of two layers: along x
    /// for the current layer, along y and z for the layer at x and the one at x + lod, which trade places
    /// from layer to layer. An entry counts only when made since the layer that could have made it started.
    /// </summary>
    public sealed class EdgeCache
    {
        public readonly int SizeVox;
        internal readonly int[] X, Y0, Y1, Z0, Z1;

        public EdgeCache(int sizeVox)
        {
            SizeVox = sizeVox;
            int n = sizeVox * sizeVox;
            X = new int[n]; Y0 = new int[n]; Y1 = new int[n]; Z0 = new int[n]; Z1 = new int[n];
        }

        internal void Clear()
        {
            Array.Clear(X); Array.Clear(Y0); Array.Clear(Y1); Array.Clear(Z0); Array.Clear(Z1);
        }
    }

    ref struct Layer
    {
        public Span<int> X, NearY, NearZ, FarY, FarZ;
        // entries above these were made for this layer's near face (by it or the layer before) and its far face
        public int NearFrom, FarFrom;
        // on the workers: where each new vertex goes (the layer's own, or the far face it shares with the next)
        public MeshLayerPart? Part;
    }

    /// <summary>
    /// The cube layers x0 ≤ x &lt; x1 (origins on the lod lattice) with shared vertices: each crossed edge's
    /// vertex is made once, from the edge alone (lower corner to upper, whichever cube asks), and the cubes'
    /// triangles index it. Layers meshed apart make the same vertex twice, bit for bit.
    /// </summary>
    public void ExecuteLayers(ReadOnlySpan<Voxel> vox, int x0, int x1, EdgeCache cache, MeshSink sink) => ExecuteLayers(vox, x0, x1, cache, sink, null);

    void ExecuteLayers(ReadOnlySpan<Voxel> vox, int x0, int x1, EdgeCache cache, MeshSink sink, MeshLayerPart? part)
    {
        int s = SizeVox, l = lod, limit = s - l - 1;
        cache.Clear();
        int nearFrom = sink.VertexCount;
        for (int x = x0; x < x1 && x < limit; x += l)
        {
            int start = sink.VertexCount;
            bool odd = ((x / l) & 1) != 0;
            var layer = new Layer
            {
                X = cache.X,
                NearY = odd ? cache.Y1 : cache.Y0, NearZ = odd ? cache.Z1 : cache.Z0,
                FarY = odd ? cache.Y0 : cache.Y1, FarZ = odd ? cache.Z0 : cache.Z1,
                NearFrom = nearFrom, FarFrom = start, Part = part,
            };
            for (int y = 0; y < limit; y += l) SharedRow(vox, x, y, ref layer, sink);
            nearFrom = start;
        }
    }

    void SharedRow(ReadOnlySpan<Voxel> vox, int x, int y, ref Layer layer, MeshSink sink)
    {
        int s = SizeVox, l = lod, limit = s - l - 1;
        int row = x * SizeVox2 + y * s;
        int dx = l * SizeVox2, dy = l * s;
        int near = Face(vox, row, dx, dy, out uint nearAlt);
        for (int z = 0; z < limit; z += l)
        {
            int far = Face(vox, row + z + l, dx, dy, out uint farAlt);
            int cubeIndex = NearFaceCorners[near & 15] | FarFaceCorners[far & 15];
            if (cubeIndex != 0 && cubeIndex != 255 && ((near | far) & HoleBit) == 0 && (AlteredOnly == 0 || (nearAlt | farAlt) != 0))
            {
                int edges = edgeTable[cubeIndex];
                if (edges != 0) SharedCube(vox, row + z, x, y, z, cubeIndex, edges, ref layer, sink);
            }
            near = far;
            nearAlt = farAlt;
        }
    }

    // Per edge: its direction (0 x, 1 y, 2 z) and where its lower corner sits in the cube.
    static ReadOnlySpan<byte> EdgeDir => [0, 2, 0, 2, 0, 2, 0, 2, 1, 1, 1, 1];
    static ReadOnlySpan<byte> CornerX => [0, 1, 1, 0, 0, 1, 1, 0];
    static ReadOnlySpan<byte> CornerZ => [0, 0, 1, 1, 0, 0, 1, 1];

    [InlineArray(12)] struct Edges12 { int _e; }

    [MethodImpl(MethodImplOptions.NoInlining), SkipLocalsInit]
    void SharedCube(ReadOnlySpan<Voxel> vox, int index, int x, int y, int z, int cubeIndex, int edges, ref Layer layer, MeshSink sink)
    {
        int s = SizeVox, l = lod;
        int dx = l * SizeVox2, dy = l * s;
        Unsafe.SkipInit(out Edges12 vi);   // only the crossed edges are filled and read
        for (int m = edges; m != 0; m &= m - 1)
        {
            int e = BitOperations.TrailingZeroCount(m);
            int lo = EdgeLow[e];
            int cx = CornerX[lo], cy = lo >> 2, cz = CornerZ[lo];
            int slot = (y + cy * l) * s + z + cz * l;
            int dir = EdgeDir[e];
            var slots = dir == 0 ? layer.X : dir == 1 ? (cx == 0 ? layer.NearY : layer.FarY) : (cx == 0 ? layer.NearZ : layer.FarZ);
            ref int c = ref slots[slot];
            int from = dir == 0 || cx == 1 ? layer.FarFrom : layer.NearFrom;
            if (c <= from)
            {
                int il = index + cx * dx + cy * dy + cz * l;
                int ih = il + (dir == 0 ? dx : dir == 1 ? dy : l);
                int v = EdgeVertex(vox, il, ih, x + cx * l, y + cy * l, z + cz * l, dir, sink);
                layer.Part?.Place(v, cx == 1 && dir != 0, slot, dir);
                c = v + 1;
            }
            vi[e] = c - 1;
        }

        // the case's triangles, those with two corners at one point left out (each such triangle only
        // meets itself, so the surface stays closed)
        var tri = triTable.AsSpan().Slice(cubeIndex * 16, 16);
        sink.ReserveIndices(15);
        var verts = sink.Vertices;
        var indices = sink.Indices;
        int n = sink.IndexCount;
        for (int t = 0; t < 15; t += 3)
        {
            if (tri[t] == -1) break;
            int ia = vi[tri[t]], ib = vi[tri[t + 1]], ic = vi[tri[t + 2]];
            Vector3 pa = verts[ia].Vertex, pb = verts[ib].Vertex, pc = verts[ic].Vertex;
            if (pa == pb || pb == pc || pa == pc) continue;
            indices[n] = ia; indices[n + 1] = ib; indices[n + 2] = ic;
            n += 3;
        }
        sink.IndexCount = n;
    }

    internal void MeshPart(MeshLayerPart part, EdgeCache edges)
        => ExecuteLayers(voxels.AsSpan(), part.X, part.X + lod, edges, part.Sink, part);

    // One edge's vertex from its lower voxel il to its upper one ih; (ox, oy, oz) is the lower voxel.
    int EdgeVertex(ReadOnlySpan<Voxel> vox, int il, int ih, int ox, int oy, int oz, int dir, MeshSink sink)
    {
        int s = SizeVox, s2 = SizeVox2, l = lod;
        Voxel lo = vox[il], hi = vox[ih];
        float vl = lo.Value, vh = hi.Value;
        float th;
        if (MathF.Abs(vl) < Epsilon) th = 0f;
        else if (MathF.Abs(vh) < Epsilon) th = 1f;
        else th = (Isovalue - vl) / (vh - vl);
        // the same sums as a cube's corner plus th along the edge, so every route gives the same bits
        float along = l * th;
        var p = new Vector3(ox, oy, oz);
        if (dir == 0) p.X += along; else if (dir == 1) p.Y += along; else p.Z += along;
        var nl = ComputeNormalAt(vox, il, vl, s, s2);
        var n = nl + th * (ComputeNormalAt(vox, ih, vh, s, s2) - nl);

        ref var vert = ref sink.Add();
        vert.Vertex = scale * p;
        float len = n.LengthSquared();
        vert.Normal = len > 0f ? n / MathF.Sqrt(len) : Vector3.Zero;
        vert.Color = default;
        if (FullOutput == 1)
        {
            // the terrain normal of a cube holding the edge: its own cube, or the one before at the chunk's far side
            int limit = s - l - 1;
            int px = ox, pz = oz;
            float rx = dir == 0 ? th : 0f, rz = dir == 2 ? th : 0f;
            if (px >= limit) { px -= l; rx = 1f; }
            if (pz >= limit) { pz -= l; rz = 1f; }
            ComputeUVsAndColor(ref vert, px, pz, new Vector3(rx, 0f, rz), GetProminentVoxel(lo, hi));
        }
        else
        {
            vert.UV = default;
            vert.SplatControl0 = default; vert.SplatControl1 = default; vert.SplatControl2 = default; vert.SplatControl3 = default;
        }
        return sink.VertexCount - 1;
    }
}

/// <summary>
/// One cube layer meshed on a worker: its vertices and triangles, its edge caches, and where each vertex
/// goes. The layer's own vertices (its x edges and the y and z edges of its near face) come first in
/// the order they were made; those of its far face follow, unless the next layer made them too.
/// </summary>
public sealed class MeshLayerPart
{
    public readonly MeshSink Sink = new(512, 2048);
    public MarchingCubesJob.EdgeCache? Edges;
    public int X;
    /// <summary>Per vertex: its place among the own vertices, or the complement of its far-face number.</summary>
    int[] places = new int[512];
    // per far-face vertex: its cache slot (times two, plus one for a z edge), then its place among the kept ones or the complement of the next layer's vertex
    int[] farSlots = new int[128];
    int[] farPlaces = new int[128];
    int own, far, keptFar;
    int vertexBase, indexBase;

    internal void Begin(int x) { X = x; own = 0; far = 0; Sink.Clear(); }

    internal void Place(int vertex, bool onFarFace, int slot, int dir)
    {
        if (vertex >= places.Length) Array.Resize(ref places, places.Length * 2);
        if (!onFarFace) { places[vertex] = own++; return; }
        if (far == farSlots.Length) { Array.Resize(ref farSlots, far * 2); Array.Resize(ref farPlaces, far * 2); }
        farSlots[far] = slot * 2 + (dir == 2 ? 1 : 0);
        places[vertex] = ~far++;
    }

    /// <summary>Drops the far-face vertices the next layer made too and sets where the layer's vertices and indices start.</summary>
    internal void Number(MeshLayerPart? next, int lod, int vertexStart, int indexStart)
    {
        int kept = 0;
        int[]? nearY = null, nearZ = null;
        if (next is not null)
        {
            var e = next.Edges!;
            bool odd = ((next.X / lod) & 1) != 0;
            nearY = odd ? e.Y1 : e.Y0; nearZ = odd ? e.Z1 : e.Z0;
        }
        for (int f = 0; f < far; f++)
        {
            int code = farSlots[f];
            int made = nearY is null ? 0 : ((code & 1) == 0 ? nearY : nearZ!)[code >> 1];
            farPlaces[f] = made != 0 ? ~(made - 1) : kept++;
        }
        keptFar = kept;
        vertexBase = vertexStart;
        indexBase = indexStart;
    }

    internal int VertexCount => own + keptFar;

    internal void CopyTo(MeshSink target, MeshLayerPart? next)
    {
        var vertices = Sink.Vertices;
        var dst = target.Vertices;
        int ownBase = vertexBase, farBase = vertexBase + own;
        for (int v = 0; v < Sink.VertexCount; v++)
        {
            int p = places[v];
            if (p >= 0) dst[ownBase + p] = vertices[v];
            else if (farPlaces[~p] is var q and >= 0) dst[farBase + q] = vertices[v];
        }
        var src = Sink.Indices.AsSpan(0, Sink.IndexCount);
        var indices = target.Indices.AsSpan(indexBase, src.Length);
        for (int k = 0; k < src.Length; k++)
        {
            int p = places[src[k]];
            if (p >= 0) indices[k] = ownBase + p;
            else
            {
                int q = farPlaces[~p];
                // a dropped vertex is one of the next layer's own
                indices[k] = q >= 0 ? farBase + q : next!.vertexBase + next.places[~q];
            }
        }
    }
}

/// <summary>
/// The shared-vertex mesher on the workers, one cube layer per index, in two steps: each layer meshes
/// into a part of its own (the vertices of the face it shares with the next layer are made by both);
/// then, once the caller has numbered the parts (<see cref="MeshLayerPart.Number"/>), each layer copies
/// its vertices and triangles to their place, leaving out the far-face vertices the next layer made. The
/// result is the one-thread surface with every vertex once, the layers in order.
/// </summary>
public struct MarchingCubesLayerJob : IJobParallelFor
{
    public MarchingCubesJob job;
    public MeshLayerPart[] Parts;
    public int Count;
    public bool Copy;
    public MeshSink Target;

    public void Execute(int index)
    {
        var part = Parts[index];
        if (Copy)
        {
            part.CopyTo(Target, index + 1 < Count ? Parts[index + 1] : null);
            return;
        }
        var edges = part.Edges is { } e && e.SizeVox == job.SizeVox ? e : part.Edges = new MarchingCubesJob.EdgeCache(job.SizeVox);
        job.MeshPart(part, edges);
    }
}
