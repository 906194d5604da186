using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        // X, Y0, Y1, Z0 and Z1 one after another, so a cube's edges find their entries by table
        internal readonly int[] Slots;

        public EdgeCache(int sizeVox)
        {
            SizeVox = sizeVox;
            Slots = new int[5 * sizeVox * sizeVox];
        }

        int Area => SizeVox * SizeVox;
        internal Span<int> X => Slots.AsSpan(0, Area);
        internal Span<int> Y0 => Slots.AsSpan(Area, Area);
        internal Span<int> Y1 => Slots.AsSpan(2 * Area, Area);
        internal Span<int> Z0 => Slots.AsSpan(3 * Area, Area);
        internal Span<int> Z1 => Slots.AsSpan(4 * Area, Area);

        internal void Clear() => Array.Clear(Slots);
    }

    // Per edge of a cube (EdgeDir, EdgeLow): where its entry and its voxels are from the cube's own.
    [InlineArray(12)] struct EdgeOffsets12 { int _e; }

    struct EdgeOffsets
    {
        // the entry's slot from the cube's (y·s + z), its lower voxel from the cube's voxel, its upper voxel from its lower
        public EdgeOffsets12 Slot, Voxel, Step;

        public EdgeOffsets(int s, int s2, int l)
        {
            for (int e = 0; e < 12; e++)
            {
                int lo = EdgeLow[e], cx = CornerX[lo], cy = lo >> 2, cz = CornerZ[lo], dir = EdgeDir[e];
                Slot[e] = cy * l * s + cz * l;
                Voxel[e] = cx * l * s2 + cy * l * s + cz * l;
                Step[e] = dir == 0 ? l * s2 : dir == 1 ? l * s : l;
            }
        }
    }

    [InlineArray(5)] struct Five { int _e; }
    [InlineArray(2)] struct Two { int _e; }

    // Per edge: which of a layer's entry runs holds it (Layer.Start: X, near Y, far Y, near Z, far Z) and
    // whether it counts from the far face's threshold.
    static ReadOnlySpan<byte> EdgeRun => [0, 4, 0, 3, 0, 4, 0, 3, 1, 2, 2, 1];
    static ReadOnlySpan<byte> EdgeFromFar => [1, 1, 1, 0, 1, 1, 1, 0, 0, 1, 1, 0];

    ref struct Layer
    {
        public Span<int> X, NearY, NearZ, FarY, FarZ;
        // the cache's entries, where each of the runs above starts in them, and the edge offsets
        public Span<int> Slots;
        public Five Start;
        public EdgeOffsets Offsets;
        // entries above these were made for this layer's near face (by it or the layer before) and its far face
        public int NearFrom, FarFrom;
        // bit i set where i is on the lod lattice (i % lod == 0): the z offsets within a window that start cubes
        public ulong Lattice;
        // for the first layer of a run meshed apart: where the near-face vertices the layer before makes go
        public BorrowedFace? Borrowing;
    }

    /// <summary>Indices from here on name a <see cref="BorrowedFace"/>'s vertices, not the sink's.</summary>
    internal const int BorrowedBase = 1 << 30;

    /// <summary>
    /// The near-face vertices a run meshed apart takes from the layer before it, which one run over both
    /// layers would have made there: their positions (for the run's own checks) and cache slots (times two,
    /// plus one along z), by which the copy finds each one's number in the run before.
    /// </summary>
    internal sealed class BorrowedFace
    {
        public Vector3[] Positions = new Vector3[256];
        public int[] Slots = new int[256];
        public int Count;

        public int Add(Vector3 position, int code)
        {
            if (Count == Slots.Length)
            {
                Array.Resize(ref Positions, Count * 2);
                Array.Resize(ref Slots, Count * 2);
            }
            Positions[Count] = position;
            Slots[Count] = code;
            return Count++;
        }
    }

    /// <summary>
    /// The cube layers x0 ≤ x &lt; x1 (origins on the lod lattice) with shared vertices: each crossed edge's
    /// vertex is made once, from the edge alone (lower corner to upper, whichever cube asks), and the cubes'
    /// triangles index it. Layers meshed apart make the same vertex twice, bit for bit.
    /// </summary>
    public void ExecuteLayers(ReadOnlySpan<Voxel> vox, int x0, int x1, EdgeCache cache, MeshSink sink)
    {
        cache.Clear();
        int nearFrom = sink.VertexCount;
        ContinueLayers(vox, x0, x1, cache, sink, ref nearFrom);
    }

    /// <summary>
    /// Meshes layers x0 ≤ x &lt; x1 after those the same cache and sink already hold, as one run would;
    /// <paramref name="nearFrom"/> is where the vertices of the layer before x0 start, and moves on.
    /// </summary>
    internal void ContinueLayers(ReadOnlySpan<Voxel> vox, int x0, int x1, EdgeCache cache, MeshSink sink, ref int nearFrom)
        => ContinueLayers(vox, x0, x1, cache, sink, ref nearFrom, ref Unsafe.NullRef<long>(), 0, null);

    /// <summary>
    /// As above; stops (false) between rows once <paramref name="stop"/> holds <paramref name="stopAt"/>. With
    /// <paramref name="borrowing"/> (a run starting after layers meshed apart, on a cleared cache) the
    /// vertices of x0's near face that layer x0 − lod would make are taken into it instead of the sink.
    /// </summary>
    internal bool ContinueLayers(ReadOnlySpan<Voxel> vox, int x0, int x1, EdgeCache cache, MeshSink sink, ref int nearFrom, ref long stop, long stopAt, BorrowedFace? borrowing)
    {
        int l = lod, limit = SizeVox - l - 1;
        bool stoppable = !Unsafe.IsNullRef(ref stop);
        var offsets = new EdgeOffsets(SizeVox, SizeVox2, l);
        int area = SizeVox * SizeVox;
        ulong lattice = 0;
        for (int i = 0; i < 64; i += l) lattice |= 1UL << i;
        for (int x = x0; x < x1 && x < limit; x += l)
        {
            int start = sink.VertexCount;
            bool odd = ((x / l) & 1) != 0;
            var layer = new Layer
            {
                X = cache.X,
                NearY = odd ? cache.Y1 : cache.Y0, NearZ = odd ? cache.Z1 : cache.Z0,
                FarY = odd ? cache.Y0 : cache.Y1, FarZ = odd ? cache.Z0 : cache.Z1,
                NearFrom = nearFrom, FarFrom = start,
                Borrowing = x == x0 ? borrowing : null,
                Slots = cache.Slots,
                Offsets = offsets,
                Lattice = lattice,
            };
            layer.Start[0] = 0;
            layer.Start[1] = (odd ? 2 : 1) * area; layer.Start[2] = (odd ? 1 : 2) * area;
            layer.Start[3] = (odd ? 4 : 3) * area; layer.Start[4] = (odd ? 3 : 4) * area;
            for (int y = 0; y < limit; y += l)
            {
                if (stoppable && Volatile.Read(ref stop) == stopAt) return false;
                SharedRow(vox, x, y, ref layer, sink);
            }
            if (layer.Borrowing is { } b)
            {
                // these slots serve as the far face two layers on, where an entry above the threshold counts
                for (int g = 0; g < b.Count; g++)
                {
                    int code = b.Slots[g];
                    ((code & 1) == 0 ? layer.NearY : layer.NearZ)[code >> 1] = 0;
                }
            }
            nearFrom = start;
        }
        return true;
    }

    // Whether the cube at (x, y, z) is meshed by the rules of SharedRow (it crosses the surface: the caller knows).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Meshes(ReadOnlySpan<Voxel> vox, int x, int y, int z)
    {
        int s = SizeVox, l = lod, limit = s - l - 1;
        if ((uint)y >= (uint)limit || (uint)z >= (uint)limit) return false;
        int i = x * SizeVox2 + y * s + z, dx = l * SizeVox2, dy = l * s;
        int near = Face(vox, i, dx, dy, out uint nearAlt), far = Face(vox, i + l, dx, dy, out uint farAlt);
        return ((near | far) & HoleBit) == 0 && (AlteredOnly == 0 || (nearAlt | farAlt) != 0);
    }

    // Whether a cube of layer x − lod holds the crossed near-face edge of layer x from (x, y, z) along y (dir 1)
    // or z (dir 2), and so made its vertex when the layers run as one.
    bool LayerBeforeMakes(ReadOnlySpan<Voxel> vox, int x, int y, int z, int dir)
    {
        int px = x - lod;
        return Meshes(vox, px, y, z) || (dir == 1 ? Meshes(vox, px, y, z - lod) : Meshes(vox, px, y - lod, z));
    }

    void SharedRow(ReadOnlySpan<Voxel> vox, int x, int y, ref Layer layer, MeshSink sink)
    {
        int s = SizeVox, l = lod, limit = s - l - 1;
        int row = x * SizeVox2 + y * s;
        int dx = l * SizeVox2, dy = l * s;
        // most rows of a dug chunk have no edited voxel: one pass over the row's four voxel lines tells
        if (AlteredOnly != 0 && !AnyEdited(vox, row, dx, dy, Math.Min(s, limit + l))) return;
        // the row's four voxel lines as bit masks, at most 64 voxels at a time: the cubes that cross the
        // surface come out of a few mask operations, and only those are looked at one by one
        int step = (64 - l) / l * l;
        for (int w = 0; w < limit; w += step)
        {
            int end = Math.Min(w + step, limit);
            LineMasks(vox, row + w, dx, dy, end - w + l, out var m);
            ulong any = m.Sign0 | m.Sign1 | m.Sign2 | m.Sign3, all = m.Sign0 & m.Sign1 & m.Sign2 & m.Sign3;
            // bit i: the cube whose near face is voxel w + i and far face w + i + l
            ulong mixed = (any | (any >> l)) & ~(all & (all >> l));
            ulong cubes = mixed & ~(m.Hole | (m.Hole >> l)) & layer.Lattice & ((1UL << (end - w)) - 1);
            if (AlteredOnly != 0) cubes &= m.Edited | (m.Edited >> l);
            for (; cubes != 0; cubes &= cubes - 1)
            {
                int i = BitOperations.TrailingZeroCount(cubes);
                int cubeIndex = NearFaceCorners[FaceBits(in m, i)] | FarFaceCorners[FaceBits(in m, i + l)];
                int edges = edgeTable[cubeIndex];
                int z = w + i;
                if (edges != 0) SharedCube(vox, row + z, x, y, z, cubeIndex, edges, ref layer, sink);
            }
        }
    }

    // Per voxel of a stretch of a row's four lines (bit i: voxel i): its sign (negative) on each line, and
    // on any of the four lines a painted hole or an edit; the face bits of Face read off them.
    struct RowMasks
    {
        public ulong Sign0, Sign1, Sign2, Sign3, Hole, Edited;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int FaceBits(in RowMasks m, int i)
        => (int)((m.Sign0 >> i) & 1 | ((m.Sign1 >> i) & 1) << 1 | ((m.Sign2 >> i) & 1) << 2 | ((m.Sign3 >> i) & 1) << 3);

    // The masks of the n (≤ 64) voxels from at, at + dx, at + dy and at + dx + dy on: the same tests as Face.
    static void LineMasks(ReadOnlySpan<Voxel> vox, int at, int dx, int dy, int n, out RowMasks m)
    {
        var a = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(at, n));
        var b = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(at + dx, n));
        var c = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(at + dy, n));
        var d = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(at + dx + dy, n));
        ulong s0 = 0, s1 = 0, s2 = 0, s3 = 0, hole = 0, edited = 0;
        int i = 0;
        // each voxel as one word: its value in the low half, the alteration in the top four bits
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            var holes = Vector256.Create((ulong)Voxel.Hole);
            for (; i + 4 <= n; i += 4)
            {
                var va = Vector256.Create(a.Slice(i, 4));
                var vb = Vector256.Create(b.Slice(i, 4));
                var vc = Vector256.Create(c.Slice(i, 4));
                var vd = Vector256.Create(d.Slice(i, 4));
                s0 |= (ulong)Negative(va) << i;
                s1 |= (ulong)Negative(vb) << i;
                s2 |= (ulong)Negative(vc) << i;
                s3 |= (ulong)Negative(vd) << i;
                var inHole = Vector256.Equals(va >>> 60, holes) | Vector256.Equals(vb >>> 60, holes)
                    | Vector256.Equals(vc >>> 60, holes) | Vector256.Equals(vd >>> 60, holes);
                hole |= (ulong)inHole.ExtractMostSignificantBits() << i;
                var unaltered = Vector256.Equals((va | vb | vc | vd) >>> 60, Vector256<ulong>.Zero);
                edited |= (ulong)(~unaltered.ExtractMostSignificantBits() & 0xF) << i;
            }
        }
        for (; i < n; i++)
        {
            int face = Face(vox, at + i, dx, dy, out uint alterations);
            s0 |= (ulong)(face & 1) << i;
            s1 |= (ulong)((face >> 1) & 1) << i;
            s2 |= (ulong)((face >> 2) & 1) << i;
            s3 |= (ulong)((face >> 3) & 1) << i;
            if ((face & HoleBit) != 0) hole |= 1UL << i;
            if (alterations != 0) edited |= 1UL << i;
        }
        m = new RowMasks { Sign0 = s0, Sign1 = s1, Sign2 = s2, Sign3 = s3, Hole = hole, Edited = edited };
    }

    // Bit k: whether voxel k's value is below zero (an ordered compare, as Voxel.Value < 0f).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Negative(Vector256<ulong> v)
        => (Vector256.LessThan(v.AsSingle(), Vector256<float>.Zero).AsUInt64() << 32).ExtractMostSignificantBits();

    // Whether a voxel of the four lines from row, row + dx, row + dy and row + dx + dy (count voxels each)
    // is edited: the alteration bits are the top four of each voxel's second word.
    static bool AnyEdited(ReadOnlySpan<Voxel> vox, int row, int dx, int dy, int count)
    {
        var a = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(row, count));
        var b = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(row + dx, count));
        var c = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(row + dy, count));
        var d = MemoryMarshal.Cast<Voxel, ulong>(vox.Slice(row + dx + dy, count));
        ulong Edited = BitConverter.IsLittleEndian ? 0xFUL << 60 : 0xFUL << 28;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var mask = Vector256.Create(Edited);
            for (; i + 4 <= count; i += 4)
            {
                var acc = Vector256.Create(a.Slice(i, 4)) | Vector256.Create(b.Slice(i, 4)) | Vector256.Create(c.Slice(i, 4)) | Vector256.Create(d.Slice(i, 4));
                if ((acc & mask) != Vector256<ulong>.Zero) return true;   // a fully edited field stops at once
            }
        }
        ulong rest = 0;
        for (; i < count; i++) rest |= a[i] | b[i] | c[i] | d[i];
        return (rest & Edited) != 0;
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
        Unsafe.SkipInit(out Edges12 vi);   // only the crossed edges are filled and read
        Unsafe.SkipInit(out Two from);
        from[0] = layer.NearFrom; from[1] = layer.FarFrom;
        int cubeSlot = y * s + z;
        // by table, so that the cases' mixes of edges cost no mispredicted branches
        for (int m = edges; m != 0; m &= m - 1)
        {
            int e = BitOperations.TrailingZeroCount(m);
            int slot = cubeSlot + layer.Offsets.Slot[e];
            ref int c = ref layer.Slots[layer.Start[EdgeRun[e]] + slot];
            if (c <= from[EdgeFromFar[e]])
            {
                int lo = EdgeLow[e];
                int cx = CornerX[lo], cy = lo >> 2, cz = CornerZ[lo];
                int dir = EdgeDir[e];
                int il = index + layer.Offsets.Voxel[e];
                int ih = il + layer.Offsets.Step[e];
                int ey = y + cy * l, ez = z + cz * l;
                if (layer.Borrowing is { } b && cx == 0 && dir != 0 && LayerBeforeMakes(vox, x, ey, ez, dir))
                    c = BorrowedBase + b.Add(scale * EdgePoint(vox[il], vox[ih], x, ey, ez, dir, out _), slot * 2 + (dir == 2 ? 1 : 0)) + 1;
                else c = EdgeVertex(vox, il, ih, x + cx * l, ey, ez, dir, sink) + 1;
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
        var borrowed = layer.Borrowing;
        for (int t = 0; t < 15; t += 3)
        {
            if (tri[t] == -1) break;
            int ia = vi[tri[t]], ib = vi[tri[t + 1]], ic = vi[tri[t + 2]];
            Vector3 pa, pb, pc;
            if (borrowed is null) { pa = verts[ia].Vertex; pb = verts[ib].Vertex; pc = verts[ic].Vertex; }
            else { pa = PositionOf(verts, borrowed, ia); pb = PositionOf(verts, borrowed, ib); pc = PositionOf(verts, borrowed, ic); }
            if (pa == pb || pb == pc || pa == pc) continue;
            indices[n] = ia; indices[n + 1] = ib; indices[n + 2] = ic;
            n += 3;
        }
        sink.IndexCount = n;
    }

    static Vector3 PositionOf(VertexData[] verts, BorrowedFace borrowed, int i)
        => i >= BorrowedBase ? borrowed.Positions[i - BorrowedBase] : verts[i].Vertex;

    // Where the surface crosses an edge from voxel lo at (ox, oy, oz) to hi, before scaling; every route to an
    // edge's point goes through here, so a vertex made twice has the same bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector3 EdgePoint(Voxel lo, Voxel hi, int ox, int oy, int oz, int dir, out float th)
    {
        float vl = lo.Value, vh = hi.Value;
        if (MathF.Abs(vl) < Epsilon) th = 0f;
        else if (MathF.Abs(vh) < Epsilon) th = 1f;
        else th = (Isovalue - vl) / (vh - vl);
        // the same sums as a cube's corner plus th along the edge, so every route gives the same bits
        float along = lod * th;
        var p = new Vector3(ox, oy, oz);
        if (dir == 0) p.X += along; else if (dir == 1) p.Y += along; else p.Z += along;
        return p;
    }

    // One edge's vertex from its lower voxel il to its upper one ih; (ox, oy, oz) is the lower voxel.
    int EdgeVertex(ReadOnlySpan<Voxel> vox, int il, int ih, int ox, int oy, int oz, int dir, MeshSink sink)
    {
        int s = SizeVox, s2 = SizeVox2, l = lod;
        Voxel lo = vox[il], hi = vox[ih];
        var p = EdgePoint(lo, hi, ox, oy, oz, dir, out float th);
        var nl = ComputeNormalAt(vox, il, lo.Value, s, s2);
        var n = nl + th * (ComputeNormalAt(vox, ih, hi.Value, s, s2) - nl);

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
