using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Marching cubes over one chunk: one index per voxel (the cube whose lowest corner it is). Meshes only
/// cubes with an edited corner and leaves out cubes touching a painted hole. The smooth style makes each
/// crossed edge's vertex once and indexes it (<see cref="ExecuteLayers"/>); the row and index runs here write
/// unshared triangles (the low-poly style, whose vertices belong to one triangle each), each cube's in table order. Rows meshed on the workers gather their triangles
/// in a buffer of the worker's own and reserve their range of the output with one atomic add per row,
/// so the order of rows varies between runs; single cubes reserve theirs one by one.
/// </summary>
public partial struct MarchingCubesJob : IJobParallelFor
{
    public int SizeVox;
    public int SizeVox2;
    public NativeArray<int> edgeTable;
    public NativeArray<int> triTable;
    public NativeArray<Vector3> corners;
    public NativeArray<Voxel> voxels;
    public NativeArray<float> alphamaps;
    public NativeArray<Vector3> normals;
    public Vector2i alphamapsSize;
    public Vector3i localAlphamapsSize;
    public NativeCounter.Concurrent vertexCounter;
    public NativeArray<VertexData> outVertexData;
    public NativeArray<int> outIndices;
    public Vector3 chunkWorldPosition;
    public Vector3 scale;
    public Vector2 uvScale;
    public Vector2i alphamapOrigin;
    public int lod;
    public TerrainMaterialType materialType;
    public float Isovalue;
    public byte AlteredOnly;
    public byte FullOutput;
    public byte IsBuiltInHDRP;
    public byte IsLowPolyStyle;
    /// <summary>1 when every cube is meshed on the calling thread, so the output counter needs no atomics.</summary>
    public byte OneThread;

    const float Epsilon = 0.00001f;

    public MarchingCubesJob(NativeArray<int> edgeTable, NativeArray<int> triTable, NativeArray<Vector3> corners,
        Vector3 scale, Vector2 uvScale, Vector3 chunkWorldPosition, NativeCounter.Concurrent vertexCounter,
        NativeArray<Voxel> voxels, NativeArray<Vector3> normals, NativeArray<float> alphamaps, PolyOut output,
        int lod, Vector2i alphamapOrigin, Vector2i alphamapsSize, Vector3i localAlphamapsSize, TerrainMaterialType materialType)
    {
        SizeVox = 0; SizeVox2 = 0;
        this.edgeTable = edgeTable; this.triTable = triTable; this.corners = corners;
        this.scale = scale; this.uvScale = uvScale; this.chunkWorldPosition = chunkWorldPosition;
        this.vertexCounter = vertexCounter; this.voxels = voxels; this.normals = normals; this.alphamaps = alphamaps;
        outVertexData = output.outVertexData; outIndices = output.outIndices;
        this.lod = lod; this.alphamapOrigin = alphamapOrigin; this.alphamapsSize = alphamapsSize;
        this.localAlphamapsSize = localAlphamapsSize; this.materialType = materialType;
        Isovalue = 0f; AlteredOnly = 1; FullOutput = 1; IsBuiltInHDRP = 0; IsLowPolyStyle = 0;
    }

    [InlineArray(8)] struct Corners8<T> { T _e; }
    [InlineArray(12)] struct WorkVert { VertexData _e; }

    public void Execute(int index)
    {
        int s = SizeVox, s2 = SizeVox2, l = lod;
        int x = index / s2;
        int rem = index - x * s2;
        int y = rem / s;
        int z = rem - y * s;
        int limit = s - l - 1;
        if (x >= limit || y >= limit || z >= limit) return;
        if (l > 1 && (x % l != 0 || y % l != 0 || z % l != 0)) return;
        Cube(voxels.AsSpan(), index, x, y, z);
    }

    /// <summary>
    /// The cubes of one row along z (origin x, y): the same work as <see cref="Execute"/> for each of
    /// the row's voxels, without the per-voxel index arithmetic. Rows are independent.
    /// </summary>
    public void ExecuteRow(int x, int y) => ExecuteRow(voxels.AsSpan(), x, y);

    /// <summary>The same over voxels the caller holds (one-thread runs need no copy of them).</summary>
    public void ExecuteRow(ReadOnlySpan<Voxel> vox, int x, int y)
    {
        int s = SizeVox, l = lod, limit = s - l - 1;
        if (x >= limit || y >= limit || x % l != 0 || y % l != 0) return;
        int row = x * SizeVox2 + y * s;
        int dx = l * SizeVox2, dy = l * s;
        // a cube's near face (z) is the previous cube's far face, so each cube reads only 4 voxels
        int near = Face(vox, row, dx, dy, out uint nearAlt);
        var shared = new SharedFace { Z = -1 };
        // on the workers a row's triangles go to the thread's buffer first: one reservation per row
        var output = new RowOutput();
        if (OneThread == 0)
        {
            int most = 15 * (limit / l + 1);
            output.Buffer = t_rowBuffer is { } b && b.Length >= most ? b : t_rowBuffer = new VertexData[Math.Max(most, 512)];
        }
        for (int z = 0; z < limit; z += l)
        {
            int far = Face(vox, row + z + l, dx, dy, out uint farAlt);
            int cubeIndex = NearFaceCorners[near & 15] | FarFaceCorners[far & 15];
            // the same rejections as Cube: no crossing, a corner in a painted hole, no edited corner
            if (cubeIndex != 0 && cubeIndex != 255 && ((near | far) & HoleBit) == 0 && (AlteredOnly == 0 || (nearAlt | farAlt) != 0))
            {
                int edges = edgeTable[cubeIndex];
                if (edges != 0) CubeAt(vox, row + z, x, y, z, cubeIndex, edges, ref shared, ref output);
            }
            near = far;
            nearAlt = farAlt;
        }
        if (output.Count > 0) Flush(ref output);
    }

    // Each worker's row buffer: at most 5 triangles per cube of a row.
    [ThreadStatic] static VertexData[]? t_rowBuffer;

    /// <summary>Where a row's triangles go: straight to the output, or to a buffer reserved in the output when the row ends.</summary>
    ref struct RowOutput
    {
        public VertexData[]? Buffer;
        public int Count;
    }

    void Flush(ref RowOutput output)
    {
        int n = output.Count;
        output.Count = 0;
        int end = vertexCounter.Add(n);
        if (end > outVertexData.Length) return;   // counted; the caller grows the output and runs again
        int at = end - n;
        output.Buffer.AsSpan(0, n).CopyTo(outVertexData.AsSpan().Slice(at, n));
        WriteIndices(outIndices.AsSpan(), at, n);
    }

    // Unshared vertices: each index names its own position.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void WriteIndices(Span<int> indices, int at, int count)
    {
        for (int k = 0; k < count; k++) indices[at + k] = at + k;
    }

    const int HoleBit = 16;
    // Sign bits of a face's voxels (z, z + y·dy, ...: bit 0 at (0, 0), 1 at (dx, 0), 2 at (0, dy), 3 at
    // (dx, dy)) placed as cube corners, for the face at the cube's z and at its z + 1.
    static ReadOnlySpan<byte> NearFaceCorners => [0x00, 0x01, 0x02, 0x03, 0x10, 0x11, 0x12, 0x13, 0x20, 0x21, 0x22, 0x23, 0x30, 0x31, 0x32, 0x33];
    static ReadOnlySpan<byte> FarFaceCorners => [0x00, 0x08, 0x04, 0x0C, 0x80, 0x88, 0x84, 0x8C, 0x40, 0x48, 0x44, 0x4C, 0xC0, 0xC8, 0xC4, 0xCC];

    // The four voxels of a face: their sign bits, HoleBit when one is in a painted hole, and the OR of their alterations.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Face(ReadOnlySpan<Voxel> vox, int i, int dx, int dy, out uint alterations)
    {
        Voxel a = vox[i], b = vox[i + dx], c = vox[i + dy], d = vox[i + dx + dy];
        uint aa = a.properties >> 28, ab = b.properties >> 28, ac = c.properties >> 28, ad = d.properties >> 28;
        alterations = aa | ab | ac | ad;
        int bits = (a.Value < 0f ? 1 : 0) | (b.Value < 0f ? 2 : 0) | (c.Value < 0f ? 4 : 0) | (d.Value < 0f ? 8 : 0);
        if (aa == Voxel.Hole || ab == Voxel.Hole || ac == Voxel.Hole || ad == Voxel.Hole) bits |= HoleBit;
        return bits;
    }

    [SkipLocalsInit]
    void CubeAt(ReadOnlySpan<Voxel> vox, int index, int x, int y, int z, int cubeIndex, int edges, ref SharedFace shared, ref RowOutput output)
    {
        int l = lod;
        int dx = l * SizeVox2, dy = l * SizeVox, dz = l;
        Unsafe.SkipInit(out Corners8<int> ci);
        ci[0] = index; ci[1] = index + dx; ci[2] = index + dx + dz; ci[3] = index + dz;
        ci[4] = index + dy; ci[5] = index + dx + dy; ci[6] = index + dx + dy + dz; ci[7] = index + dy + dz;
        Unsafe.SkipInit(out Corners8<Voxel> cv);
        for (int k = 0; k < 8; k++) cv[k] = vox[ci[k]];
        MeshCube(vox, in ci, in cv, cubeIndex, edges, x, y, z, ref shared, ref output);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Cube(ReadOnlySpan<Voxel> vox, int index, int x, int y, int z)
    {
        int l = lod;
        int dx = l * SizeVox2, dy = l * SizeVox, dz = l;
        Unsafe.SkipInit(out Corners8<int> ci);
        ci[0] = index; ci[1] = index + dx; ci[2] = index + dx + dz; ci[3] = index + dz;
        ci[4] = index + dy; ci[5] = index + dx + dy; ci[6] = index + dx + dy + dz; ci[7] = index + dy + dz;

        // quick reject on the packed words before copying anything
        uint p0 = vox[ci[0]].properties, p1 = vox[ci[1]].properties, p2 = vox[ci[2]].properties, p3 = vox[ci[3]].properties;
        uint p4 = vox[ci[4]].properties, p5 = vox[ci[5]].properties, p6 = vox[ci[6]].properties, p7 = vox[ci[7]].properties;
        if (AlteredOnly == 1 && ((p0 | p1 | p2 | p3 | p4 | p5 | p6 | p7) >> 28) == 0) return;

        Unsafe.SkipInit(out Corners8<Voxel> cv);
        bool anyAltered = false;
        int cubeIndex = 0;
        for (int k = 0; k < 8; k++)
        {
            var v = vox[ci[k]];
            uint alt = v.properties >> 28;
            if (alt == Voxel.Hole) return;
            anyAltered |= alt != Voxel.Unaltered;
            if (v.Value < 0f) cubeIndex |= 1 << k;
            cv[k] = v;
        }
        if (!anyAltered && AlteredOnly == 1) return;
        if (cubeIndex == 0 || cubeIndex == 255) return;

        int edges = edgeTable[cubeIndex];
        if (edges == 0) return;
        var none = new SharedFace { Z = -1 };
        var direct = new RowOutput();
        MeshCube(vox, in ci, in cv, cubeIndex, edges, x, y, z, ref none, ref direct);
    }

    // Each edge is interpolated from its lower corner to its upper one, whichever cube asks, so the
    // cubes sharing an edge put its vertex at the same bits and the surface has no cracks.
    static ReadOnlySpan<byte> EdgeFirst => [0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3];
    static ReadOnlySpan<byte> EdgeSecond => [1, 2, 3, 0, 5, 6, 7, 4, 4, 5, 6, 7];
    static ReadOnlySpan<byte> EdgeLow => [0, 1, 3, 0, 4, 5, 7, 4, 0, 1, 2, 3];
    static ReadOnlySpan<byte> EdgeHigh => [1, 2, 2, 3, 5, 6, 6, 7, 4, 5, 6, 7];
    // The corners that end a case's crossed edges, per 12-bit edge mask half (edges 0-5, 6-11).
    static ReadOnlySpan<byte> CornersOfEdge => [0x03, 0x06, 0x0C, 0x09, 0x30, 0x60, 0xC0, 0x90, 0x11, 0x22, 0x44, 0x88];

    // Kept out of Execute so that the large per-cube scratch is only set up for cubes that cross the
    // surface, not for every voxel of the chunk; and not zeroed either, since only what a case uses is read.
    [MethodImpl(MethodImplOptions.NoInlining), SkipLocalsInit]
    void MeshCube(ReadOnlySpan<Voxel> vox, in Corners8<int> ci, in Corners8<Voxel> cv, int cubeIndex, int edges, int x, int y, int z, ref SharedFace shared, ref RowOutput output)
    {
        int s = SizeVox, s2 = SizeVox2, l = lod;
        int used = 0;
        for (int e = 0; e < 12; e++)
            if ((edges & (1 << e)) != 0) used |= CornersOfEdge[e];
        Unsafe.SkipInit(out Corners8<Vector3> cn);   // only the corners of crossed edges are filled and read
        // the near-face normals the previous cube of the row already worked out are taken as they are
        int known = shared.Z == z ? shared.Mask : 0;
        for (int k = 0; k < 8; k++)
        {
            if ((used & (1 << k)) == 0) continue;
            int f = NearFaceSlot[k];
            cn[k] = (known & (1 << k)) != 0 ? shared.Normals[f] : ComputeNormalAt(vox, ci[k], cv[k].Value, s, s2);
        }
        shared.Z = z + l;
        shared.Mask = 0;
        for (int k = 0; k < 8; k++)
        {
            if ((used & (1 << k)) == 0 || FarFaceNext[k] == 255) continue;
            int next = FarFaceNext[k];
            shared.Normals[NearFaceSlot[next]] = cn[k];
            shared.Mask |= 1 << next;
        }

        Unsafe.SkipInit(out WorkVert work);   // only the edges this case uses are filled and read
        var p = new Vector3(x, y, z);
        for (int e = 0; e < 12; e++)
        {
            if ((edges & (1 << e)) == 0) continue;
            int a = EdgeFirst[e], b = EdgeSecond[e];
            int lo = EdgeLow[e], hi = EdgeHigh[e];
            float vl = cv[lo].Value, vh = cv[hi].Value;
            float th;
            if (MathF.Abs(vl) < Epsilon) th = 0f;
            else if (MathF.Abs(vh) < Epsilon) th = 1f;
            else th = (Isovalue - vl) / (vh - vl);
            var cl = CornerAt(lo);
            var r = cl + th * (CornerAt(hi) - cl);
            float t = a == lo ? th : 1f - th;   // the same point, measured from the table's first corner
            var n = cn[a] + t * (cn[b] - cn[a]);
            ref var vert = ref work[e];
            vert.Vertex = scale * (p + l * r);
            float nl = n.LengthSquared();
            vert.Normal = nl > 0f ? n / MathF.Sqrt(nl) : Vector3.Zero;
            vert.Color = default;
            if (FullOutput == 1) ComputeUVsAndColor(ref vert, x, z, r, GetProminentVoxel(cv[a], cv[b]));
            else
            {
                vert.UV = default;
                vert.SplatControl0 = default; vert.SplatControl1 = default; vert.SplatControl2 = default; vert.SplatControl3 = default;
            }
        }

        // the case's triangles, those with two corners at one point left out (each such triangle only
        // meets itself, so the surface stays closed), then one reservation for all of them
        var tri = triTable.AsSpan().Slice(cubeIndex * 16, 16);
        Unsafe.SkipInit(out Keep5 keep);
        int kept = 0;
        for (int t = 0; t < 15; t += 3)
        {
            if (tri[t] == -1) break;
            Vector3 pa = work[tri[t]].Vertex, pb = work[tri[t + 1]].Vertex, pc = work[tri[t + 2]].Vertex;
            if (pa == pb || pb == pc || pa == pc) continue;
            keep[kept++] = (byte)t;
        }
        if (kept == 0) return;
        int at;
        Span<VertexData> outV;
        bool buffered = output.Buffer is not null;
        if (buffered)
        {
            outV = output.Buffer;
            at = output.Count;
            output.Count += 3 * kept;
        }
        else
        {
            int end = OneThread == 1 ? vertexCounter.AddFromOneThread(3 * kept) : vertexCounter.Add(3 * kept);
            if (end > outVertexData.Length) return;   // counted; the caller grows the output and runs again
            at = end - 3 * kept;
            outV = outVertexData.AsSpan();
        }
        bool barycentric = materialType is TerrainMaterialType.Standard or TerrainMaterialType.HDRP or TerrainMaterialType.URP;
        for (int k = 0; k < kept; k++, at += 3)
        {
            int t = keep[k];
            ref var oa = ref outV[at];
            ref var ob = ref outV[at + 1];
            ref var oc = ref outV[at + 2];
            oa = work[tri[t]]; ob = work[tri[t + 1]]; oc = work[tri[t + 2]];
            if (barycentric)
            {
                oa.Color = new Vector4(1, 0, 0, 0);
                ob.Color = new Vector4(0, 1, 0, 0);
                oc.Color = new Vector4(0, 0, 1, 0);
            }
            if (IsLowPolyStyle == 1)
            {
                var cross = Vector3.Cross(ob.Vertex - oa.Vertex, oc.Vertex - oa.Vertex);
                float cl = cross.LengthSquared();
                // a triangle without area keeps its smooth normals rather than a made-up face normal
                if (cl > 0f)
                {
                    var flat = cross / MathF.Sqrt(cl);
                    oa.Normal = flat; ob.Normal = flat; oc.Normal = flat;
                }
            }
            if (!buffered) WriteIndices(outIndices.AsSpan(), at, 3);
        }
    }

    // Corner k of the unit cube as laid out in MarchingCubesTables.ConstCorners.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 CornerAt(int k)
    {
        int q = k & 3;
        return new Vector3(q is 1 or 2 ? 1f : 0f, k >> 2, q >= 2 ? 1f : 0f);
    }

    /// <summary>Corner normals one cube of a row hands to the next: its far face is the next one's near face.</summary>
    public struct SharedFace
    {
        public Face4 Normals;
        /// <summary>Near-face corners (of the cube at <see cref="Z"/>) whose normal is held.</summary>
        public int Mask;
        public int Z;
    }

    [InlineArray(4)] public struct Face4 { Vector3 _e; }

    // Slot of near-face corners 0, 1, 4, 5 in SharedFace.Normals (others unused); far-face corner → the next cube's corner.
    static ReadOnlySpan<byte> NearFaceSlot => [0, 1, 0, 0, 2, 3, 0, 0];
    static ReadOnlySpan<byte> FarFaceNext => [255, 255, 1, 0, 255, 255, 5, 4];

    [InlineArray(5)] struct Keep5 { byte _e; }
    [InlineArray(4)] struct Groups4 { Vector4 _e; }
    [InlineArray(8)] struct Groups8 { Vector4 _e; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 ComputeNormalAt(ReadOnlySpan<Voxel> vox, int i, float c, int s, int s2)
    {
        var g = new Vector3(vox[i + s2].Value - c, vox[i + s].Value - c, vox[i + 1].Value - c);
        float l = g.LengthSquared();
        return l > 0f ? g / MathF.Sqrt(l) : Vector3.Zero;
    }

    /// <summary>The voxel whose texture an edge vertex takes.</summary>
    public static Voxel GetProminentVoxel(Voxel a, Voxel b)
    {
        if (a.Alteration == Voxel.OnSurface) return a;
        if (b.Alteration == Voxel.OnSurface) return b;
        uint aa = a.Alteration, ab = b.Alteration;
        if (aa != ab) return aa > ab ? a : b;
        return MathF.Abs(a.Value) < MathF.Abs(b.Value) ? a : b;
    }

    void ComputeUVsAndColor(ref VertexData vert, int px, int pz, Vector3 r, Voxel v)
    {
        if (v.Alteration <= Voxel.OnSurface) vert.Normal = InterpolateNormal(px, pz, r.X, r.Z);
        vert.UV = new Vector2((chunkWorldPosition.X + vert.Vertex.X) * uvScale.X, (chunkWorldPosition.Z + vert.Vertex.Z) * uvScale.Y);

        bool fromVoxel = v.Alteration >= Voxel.NearBelowSurface;
        if (materialType == TerrainMaterialType.MicroSplat)
        {
            ComputeUVsAndColorForMicroSplat(ref vert, v, fromVoxel);
            return;
        }
        if (fromVoxel && IsBuiltInHDRP == 0)
        {
            // straight into the vertex: two weights at most, the first slot winning when both name one layer
            vert.SplatControl0 = default; vert.SplatControl1 = default; vert.SplatControl2 = default; vert.SplatControl3 = default;
            uint first = v.FirstTextureIndex, second = v.SecondTextureIndex;
            float lerp = v.NormalizedTextureLerp;
            if (second < 16) Weight(ref vert, second) = lerp;
            if (first < 16) Weight(ref vert, first) = 1f - lerp;
            return;
        }
        Groups4 g4 = default;
        Span<Vector4> groups = g4;
        if (fromVoxel) SetControls(groups, v.FirstTextureIndex, v.SecondTextureIndex, v.NormalizedTextureLerp);
        else GetControlsAt(vert.UV, groups);
        vert.SplatControl0 = groups[0];
        vert.SplatControl1 = groups[1];
        vert.SplatControl2 = groups[2];
        vert.SplatControl3 = groups[3];
        if (IsBuiltInHDRP == 1)
        {
            vert.SplatControl1 = groups[0];
            vert.SplatControl2 = groups[1];
        }
    }

    void ComputeUVsAndColorForMicroSplat(ref VertexData vert, Voxel v, bool fromVoxel)
    {
        Groups8 g8 = default;
        Span<Vector4> groups = g8;
        if (fromVoxel) SetControls(groups, v.FirstTextureIndex, v.SecondTextureIndex, v.NormalizedTextureLerp);
        else GetControlsAt(vert.UV, groups);
        vert.Color = new Vector4(Enc(groups[0]), Enc(groups[1]), Enc(groups[2]), Enc(groups[3]));
        vert.SplatControl0 = new Vector4(0, 0, Enc(groups[4]), Enc(groups[5]));
        float last = fromVoxel
            ? EncodeToFloat(v.NormalizedWetnessWeight, v.NormalizedPuddlesWeight, v.NormalizedStreamsWeight, v.NormalizedLavaWeight)
            : Enc(groups[7]);
        vert.SplatControl1 = new Vector4(0, 0, Enc(groups[6]), last);
        vert.SplatControl2 = default;
        vert.SplatControl3 = default;
    }

    // The weights of GetControlFor for every group at once, into cleared groups: the first slot wins when both name one layer.
    static void SetControls(Span<Vector4> groups, uint first, uint second, float lerp)
    {
        var w = MemoryMarshal.Cast<Vector4, float>(groups);
        if (second < (uint)w.Length) w[(int)second] = lerp;
        if (first < (uint)w.Length) w[(int)first] = 1f - lerp;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref float Weight(ref VertexData v, uint layer)
    {
        switch (layer >> 2)
        {
            case 0: return ref Unsafe.Add(ref v.SplatControl0.X, (int)(layer & 3));
            case 1: return ref Unsafe.Add(ref v.SplatControl1.X, (int)(layer & 3));
            case 2: return ref Unsafe.Add(ref v.SplatControl2.X, (int)(layer & 3));
            default: return ref Unsafe.Add(ref v.SplatControl3.X, (int)(layer & 3));
        }
    }

    static float Enc(Vector4 g) => EncodeToFloat(g.X, g.Y, g.Z, g.W);

    /// <summary>Packs four 0…1 weights as bytes into one float in [0, 1).</summary>
    public static float EncodeToFloat(float w0, float w1, float w2, float w3)
    {
        uint packed = unchecked(((uint)(w0 * 255f) << 24) + ((uint)(w1 * 255f) << 16) + ((uint)(w2 * 255f) << 8) + (uint)(w3 * 255f));
        return (float)packed * (1f / 4294967296f);
    }

    /// <summary>Weights of layers 4g … 4g + 3 from a voxel's texture pair.</summary>
    public static Vector4 GetControlFor(uint first, uint second, int g, float lerp)
    {
        var r = Vector4.Zero;
        for (int i = 0; i < 4; i++)
        {
            uint layer = (uint)(4 * g + i);
            float w = layer == first ? 1f - lerp : layer == second ? lerp : 0f;
            switch (i) { case 0: r.X = w; break; case 1: r.Y = w; break; case 2: r.Z = w; break; default: r.W = w; break; }
        }
        return r;
    }

    // Between the terrain normals of the cube's four columns (lod voxels apart), so the cubes sharing a vertex agree on it.
    Vector3 InterpolateNormal(int px, int pz, float rx, float rz)
    {
        var n = normals.AsSpan();
        int s = SizeVox, l = lod;
        var n00 = n[Utils.XZToNormalIndex(px, pz, s)];
        var n10 = n[Utils.XZToNormalIndex(px + l, pz, s)];
        var n01 = n[Utils.XZToNormalIndex(px, pz + l, s)];
        var n11 = n[Utils.XZToNormalIndex(px + l, pz + l, s)];
        return Utils.BilinearInterpolate(n00, n01, n10, n11, rx, rz);
    }

    /// <summary>The terrain's own weights at a terrain position, for groups 0 … groups.Length − 1.</summary>
    void GetControlsAt(Vector2 uv, Span<Vector4> groups)
    {
        groups.Clear();
        int w = alphamapsSize.x, h = alphamapsSize.y;
        int lw = localAlphamapsSize.x, lh = localAlphamapsSize.y, layers = localAlphamapsSize.z;
        if (w < 2 || h < 2 || lw < 2 || lh < 2 || layers <= 0) return;
        float fx = uv.X * (w - 1), fz = uv.Y * (h - 1);
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, w - 2);
        int z0 = Math.Clamp((int)MathF.Floor(fz), 0, h - 2);
        float tx = fx - x0, tz = fz - z0;
        int lx = Math.Clamp(x0 - alphamapOrigin.x, 0, lw - 2);
        int lz = Math.Clamp(z0 - alphamapOrigin.y, 0, lh - 2);
        var a = alphamaps.AsSpan();
        int i00 = (lx * lh + lz) * layers, i01 = (lx * lh + lz + 1) * layers;
        int i10 = ((lx + 1) * lh + lz) * layers, i11 = ((lx + 1) * lh + lz + 1) * layers;
        int count = Math.Min(layers, groups.Length * 4);
        for (int layer = 0; layer < count; layer++)
        {
            float value = Utils.BilinearInterpolate(a[i00 + layer], a[i01 + layer], a[i10 + layer], a[i11 + layer], tx, tz);
            ref var g = ref groups[layer >> 2];
            switch (layer & 3) { case 0: g.X = value; break; case 1: g.Y = value; break; case 2: g.Z = value; break; default: g.W = value; break; }
        }
    }
}

/// <summary>Runs the mesher one z-row of cubes per index (S² indices), the same output with less index arithmetic.</summary>
public struct MarchingCubesRowJob : IJobParallelFor
{
    public MarchingCubesJob job;
    public void Execute(int index) => job.ExecuteRow(index / job.SizeVox, index % job.SizeVox);
}
