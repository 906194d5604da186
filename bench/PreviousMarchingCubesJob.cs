/*
 * Turns a block of signed voxel values into triangles by marching cubes, with three fresh vertices
 * per triangle. Work enters through Execute for one voxel index or ExecuteRow for a row along z.
 * Both hand cubes to Cube, which drops those the surface does not cross; MeshCube then places a
 * vertex on each crossed edge, with its normal, UV and texture weights, and passes the table's
 * triangles to AddTriangle. The input arrays are only read, and vertexCounter deals out the output
 * slots. SizeVox and SizeVox2 must be assigned after construction, before either entry point runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

using Terravex;

namespace TunnelRun.Bench;

/// <summary>
/// The chunk mesher as it was before vertices were shared (unshared triangles, 16-bit indices), kept
/// as the baseline the sparse dug chunk is measured against. Not used by the game.
/// </summary>
internal struct PreviousMarchingCubesJob
{
    /// <summary>
    /// Voxel (x, y, z) sits at x * SizeVox2 + y * SizeVox + z. The constructor leaves both sizes at
    /// 0, which Execute would divide by.
    /// </summary>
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
    /// <summary>
    /// Advanced for each emitted triangle and read back as the running vertex total, which decides
    /// the slots that triangle writes in both output arrays.
    /// </summary>
    public NativeCounter.Concurrent vertexCounter;
    public NativeArray<VertexData> outVertexData;
    public NativeArray<ushort> outTriangles;
    public Vector3 chunkWorldPosition;
    public Vector3 scale;
    public Vector2 uvScale;
    public Vector2i alphamapOrigin;
    public int lod;
    public TerrainMaterialType materialType;
    /// <summary>
    /// Only places a vertex along its edge. Cube sorts corners by the sign of their value, so the
    /// two agree while this keeps the 0 set by the constructor.
    /// </summary>
    public float Isovalue;
    public byte AlteredOnly;
    public byte FullOutput;
    public byte IsBuiltInHDRP;
    public byte IsLowPolyStyle;

    const float Epsilon = 0.00001f;

    public PreviousMarchingCubesJob(NativeArray<int> edgeTable, NativeArray<int> triTable, NativeArray<Vector3> corners,
        Vector3 scale, Vector2 uvScale, Vector3 chunkWorldPosition, NativeCounter.Concurrent vertexCounter,
        NativeArray<Voxel> voxels, NativeArray<Vector3> normals, NativeArray<float> alphamaps, NativeArray<VertexData> outVertexData, NativeArray<ushort> outTriangles,
        int lod, Vector2i alphamapOrigin, Vector2i alphamapsSize, Vector3i localAlphamapsSize, TerrainMaterialType materialType)
    {
        SizeVox = 0; SizeVox2 = 0;
        this.edgeTable = edgeTable; this.triTable = triTable; this.corners = corners;
        this.scale = scale; this.uvScale = uvScale; this.chunkWorldPosition = chunkWorldPosition;
        this.vertexCounter = vertexCounter; this.voxels = voxels; this.normals = normals; this.alphamaps = alphamaps;
        this.outVertexData = outVertexData; this.outTriangles = outTriangles;
        this.lod = lod; this.alphamapOrigin = alphamapOrigin; this.alphamapsSize = alphamapsSize;
        this.localAlphamapsSize = localAlphamapsSize; this.materialType = materialType;
        Isovalue = 0f; AlteredOnly = 1; FullOutput = 1; IsBuiltInHDRP = 0; IsLowPolyStyle = 0;
    }

    [InlineArray(8)] struct Corners8<T> { T _e; }
    [InlineArray(12)] struct WorkVert { VertexData _e; }

    public void Execute(int index)
    {
        int s = SizeVox, s2 = SizeVox2, l = lod;
        // Undoes the voxel layout: with SizeVox 10 and SizeVox2 100, index 347 becomes x 3, y 4, z
        // 7.
        int x = index / s2;
        int rem = index - x * s2;
        int y = rem / s;
        int z = rem - y * s;
        // A cube reaches lod voxels ahead and the corner normals read one voxel further, so the
        // origin must stay below this limit. With 34 voxels and lod 1 the last origin is 31, its
        // far corner 32 and the last voxel read 33.
        int limit = s - l - 1;
        if (x >= limit || y >= limit || z >= limit) return;
        if (l > 1 && (x % l != 0 || y % l != 0 || z % l != 0)) return;
        Cube(voxels.AsSpan(), index, x, y, z);
    }

    /// <summary>
    /// The cubes of one row along z (origin x, y): the same work as <see cref="Execute"/> for each of
    /// the row's voxels, without the per-voxel index arithmetic. Rows are independent.
    /// </summary>
    public void ExecuteRow(int x, int y)
    {
        // lod must be at least 1 here, because it serves as the modulus and as the loop step along
        // z.
        int s = SizeVox, l = lod, limit = s - l - 1;
        if (x >= limit || y >= limit || x % l != 0 || y % l != 0) return;
        var vox = voxels.AsSpan();
        int row = x * SizeVox2 + y * s;
        int dx = l * SizeVox2, dy = l * s;
        // alteration bits of the cube's near face (z) are those of the previous cube's far face
        uint near = Top(vox, row, dx, dy);
        for (int z = 0; z < limit; z += l)
        {
            uint far = Top(vox, row + z + l, dx, dy);
            if (AlteredOnly == 0 || (near | far) != 0) Cube(vox, row + z, x, y, z);
            near = far;
        }
    }

    /// <summary>
    /// The OR of four alteration codes only tells whether any bit is set. Codes 1 and 2 would merge
    /// into 3, so the result must not be compared with a single Voxel constant.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Top(ReadOnlySpan<Voxel> vox, int i, int dx, int dy)
        => (vox[i].properties | vox[i + dx].properties | vox[i + dy].properties | vox[i + dx + dy].properties) >> 28;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Cube(ReadOnlySpan<Voxel> vox, int index, int x, int y, int z)
    {
        int l = lod;
        int dx = l * SizeVox2, dy = l * SizeVox, dz = l;
        Unsafe.SkipInit(out Corners8<int> ci);
        // Corners 0 to 3 go round the lower y face (origin, +x, +x+z, +z) and 4 to 7 repeat that
        // order one step up in y. The corners array, EdgeCorners and both case tables must use the
        // same numbering.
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
            // One hole corner discards the whole cube, so the mesh stays open around holes.
            if (alt == Voxel.Hole) return;
            anyAltered |= alt != Voxel.Unaltered;
            // Bit k is set when corner k is negative; a value of exactly 0 leaves it clear.
            // Corners 0 and 1 negative alone give case 3.
            if (v.Value < 0f) cubeIndex |= 1 << k;
            cv[k] = v;
        }
        if (!anyAltered && AlteredOnly == 1) return;
        // All corners on one side means that no edge is crossed.
        if (cubeIndex == 0 || cubeIndex == 255) return;

        int edges = edgeTable[cubeIndex];
        if (edges == 0) return;
        MeshCube(vox, in ci, in cv, cubeIndex, edges, x, y, z);
    }

    // Kept out of Execute so that the large per-cube scratch is only set up for cubes that cross the
    // surface, not for every voxel of the chunk.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void MeshCube(ReadOnlySpan<Voxel> vox, in Corners8<int> ci, in Corners8<Voxel> cv, int cubeIndex, int edges, int x, int y, int z)
    {
        int s = SizeVox, s2 = SizeVox2, l = lod;
        Corners8<Vector3> cn = default;
        // Corner normals are computed once here and blended along the edges below, since several
        // edges meet at each corner.
        for (int k = 0; k < 8; k++) cn[k] = ComputeNormalAt(vox, ci[k], cv[k].Value, s, s2);

        var cornerPos = corners.AsSpan();
        Unsafe.SkipInit(out WorkVert work);   // only the edges this case uses are filled and read
        var p = new Vector3(x, y, z);
        for (int e = 0; e < 12; e++)
        {
            if ((edges & (1 << e)) == 0) continue;
            int a = MarchingCubesTables.EdgeCorners[2 * e], b = MarchingCubesTables.EdgeCorners[2 * e + 1];
            float va = cv[a].Value, vb = cv[b].Value;
            float t;
            // A corner that is practically on the surface takes the vertex itself. Otherwise the
            // crossing is linear: values -1 and 3 give t = 0.25, a quarter of the way from a to b.
            // With both near-zero cases handled first, the divisor cannot vanish for corners of
            // opposite sign.
            if (MathF.Abs(va) < Epsilon) t = 0f;
            else if (MathF.Abs(vb) < Epsilon) t = 1f;
            else t = (Isovalue - va) / (vb - va);
            var r = cornerPos[a] + t * (cornerPos[b] - cornerPos[a]);
            var n = cn[a] + t * (cn[b] - cn[a]);
            ref var vert = ref work[e];
            // The scratch memory starts uninitialised, so fields that later steps leave alone,
            // such as the colour when FullOutput is 0, must be cleared here.
            vert = default;
            vert.Vertex = scale * (p + l * r);
            float nl = n.LengthSquared();
            // Opposed corner normals can cancel out; the test keeps a division by zero from
            // writing NaN.
            vert.Normal = nl > 0f ? n / MathF.Sqrt(nl) : Vector3.Zero;
            if (FullOutput == 1) ComputeUVsAndColor(ref vert, x, z, r, GetProminentVoxel(cv[a], cv[b]));
        }

        // Each case owns 16 entries: up to five triples of edge numbers, closed by -1. The edges
        // named here must be among those set in the edge mask, as no other work slots are filled.
        var tri = triTable.AsSpan().Slice(cubeIndex * 16, 16);
        for (int t = 0; t < 15; t += 3)
        {
            if (tri[t] == -1) break;
            if (!AddTriangle(in work[tri[t]], in work[tri[t + 1]], in work[tri[t + 2]])) break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 ComputeNormalAt(ReadOnlySpan<Voxel> vox, int i, float c, int s, int s2)
    {
        // Forward differences along x, y and z, so the normal points towards growing values. Voxel
        // i needs a successor on all three axes, which the origin limit in Execute and ExecuteRow
        // provides.
        var g = new Vector3(vox[i + s2].Value - c, vox[i + s].Value - c, vox[i + 1].Value - c);
        float l = g.LengthSquared();
        return l > 0f ? g / MathF.Sqrt(l) : Vector3.Zero;
    }

    /// <summary>The voxel whose texture an edge vertex takes.</summary>
    public static Voxel GetProminentVoxel(Voxel a, Voxel b)
    {
        // An on-surface voxel wins first, then the higher alteration code, then the value nearer
        // zero: with equal codes, -0.2 beats 0.6. On equal distance b is taken.
        if (a.Alteration == Voxel.OnSurface) return a;
        if (b.Alteration == Voxel.OnSurface) return b;
        uint aa = a.Alteration, ab = b.Alteration;
        if (aa != ab) return aa > ab ? a : b;
        return MathF.Abs(a.Value) < MathF.Abs(b.Value) ? a : b;
    }

    static bool Near(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) < Epsilon && MathF.Abs(a.Y - b.Y) < Epsilon && MathF.Abs(a.Z - b.Z) < Epsilon;

    bool AddTriangle(in VertexData a, in VertexData b, in VertexData c)
    {
        // Collapsed and sliver triangles are dropped before any slot is reserved. They return true
        // so that MeshCube goes on with the cube's remaining triangles.
        if (Near(a.Vertex, b.Vertex) || Near(b.Vertex, c.Vertex) || Near(a.Vertex, c.Vertex)) return true;
        var cross = Vector3.Cross(b.Vertex - a.Vertex, c.Vertex - a.Vertex);
        if (MathF.Abs(cross.X) < Epsilon && MathF.Abs(cross.Y) < Epsilon && MathF.Abs(cross.Z) < Epsilon) return true;

        // The indexing below relies on Increment adding three and returning the new total: a
        // result of 6 means that slots 3, 4 and 5 belong to this triangle.
        int n = vertexCounter.Increment();
        // Only the vertex array's length is tested, so outTriangles must be at least as long.
        if (n - 1 >= outVertexData.Length) return false;   // counted; the caller grows the output and runs again

        var outV = outVertexData.AsSpan();
        ref var oa = ref outV[n - 3];
        ref var ob = ref outV[n - 2];
        ref var oc = ref outV[n - 1];
        oa = a; ob = b; oc = c;
        if (materialType is TerrainMaterialType.Standard or TerrainMaterialType.HDRP or TerrainMaterialType.URP)
        {
            // Each corner gets its own unit axis, so the interpolated colour gives the barycentric
            // position inside the triangle. This needs vertices that no other triangle shares.
            oa.Color = new Vector4(1, 0, 0, 0);
            ob.Color = new Vector4(0, 1, 0, 0);
            oc.Color = new Vector4(0, 0, 1, 0);
        }
        if (IsLowPolyStyle == 1)
        {
            // The sliver test above guarantees a cross product large enough to normalise.
            var flat = Vector3.Normalize(cross);
            oa.Normal = flat; ob.Normal = flat; oc.Normal = flat;
        }
        var outI = outTriangles.AsSpan();
        // Indices restart at 0 with vertex 65,535 and so count within blocks of that many
        // vertices. As 65,535 is a multiple of three, no triangle straddles two blocks.
        outI[n - 3] = (ushort)((n - 3) % 65535);
        outI[n - 2] = (ushort)((n - 2) % 65535);
        outI[n - 1] = (ushort)((n - 1) % 65535);
        return true;
    }

    void ComputeUVsAndColor(ref VertexData vert, int px, int pz, Vector3 r, Voxel v)
    {
        // Vertices up to the on-surface code take the terrain's normal in place of the voxel
        // gradient.
        if (v.Alteration <= Voxel.OnSurface) vert.Normal = InterpolateNormal(px, pz, r.X, r.Z);
        // The same UV also addresses the alphamap in GetControlsAt, where 0…1 spans the full map,
        // so uvScale has to suit both uses.
        vert.UV = new Vector2((chunkWorldPosition.X + vert.Vertex.X) * uvScale.X, (chunkWorldPosition.Z + vert.Vertex.Z) * uvScale.Y);

        bool fromVoxel = v.Alteration >= Voxel.NearBelowSurface;
        if (materialType == TerrainMaterialType.MicroSplat)
        {
            ComputeUVsAndColorForMicroSplat(ref vert, v, fromVoxel);
            return;
        }
        Span<Vector4> groups = stackalloc Vector4[4];
        if (fromVoxel) for (int g = 0; g < 4; g++) groups[g] = GetControlFor(v.FirstTextureIndex, v.SecondTextureIndex, g, v.NormalizedTextureLerp);
        else GetControlsAt(vert.UV, groups);
        vert.SplatControl0 = groups[0];
        vert.SplatControl1 = groups[1];
        vert.SplatControl2 = groups[2];
        vert.SplatControl3 = groups[3];
        if (IsBuiltInHDRP == 1)
        {
            // Groups 0 and 1 move up one field; SplatControl0 to SplatControl3 then hold groups 0,
            // 0, 1 and 3.
            vert.SplatControl1 = groups[0];
            vert.SplatControl2 = groups[1];
        }
    }

    void ComputeUVsAndColorForMicroSplat(ref VertexData vert, Voxel v, bool fromVoxel)
    {
        Span<Vector4> groups = stackalloc Vector4[8];
        if (fromVoxel) for (int g = 0; g < 8; g++) groups[g] = GetControlFor(v.FirstTextureIndex, v.SecondTextureIndex, g, v.NormalizedTextureLerp);
        else GetControlsAt(vert.UV, groups);
        vert.Color = new Vector4(Enc(groups[0]), Enc(groups[1]), Enc(groups[2]), Enc(groups[3]));
        vert.SplatControl0 = new Vector4(0, 0, Enc(groups[4]), Enc(groups[5]));
        // The last slot carries wetness, puddles, streams and lava for a voxel's own texture, and
        // layers 28 to 31 for terrain weights.
        float last = fromVoxel
            ? EncodeToFloat(v.NormalizedWetnessWeight, v.NormalizedPuddlesWeight, v.NormalizedStreamsWeight, v.NormalizedLavaWeight)
            : Enc(groups[7]);
        vert.SplatControl1 = new Vector4(0, 0, Enc(groups[6]), last);
    }

    static float Enc(Vector4 g) => EncodeToFloat(g.X, g.Y, g.Z, g.W);

    /// <summary>Packs four 0…1 weights as bytes into one float in [0, 1).</summary>
    public static float EncodeToFloat(float w0, float w1, float w2, float w3)
    {
        // Each weight is cut to a whole byte, the first in the highest: 0.5 becomes 127, and alone
        // encodes as 127 / 256 = 0.49609375. Inputs must lie in 0…1, or a byte spills into its
        // neighbours.
        uint packed = unchecked(((uint)(w0 * 255f) << 24) + ((uint)(w1 * 255f) << 16) + ((uint)(w2 * 255f) << 8) + (uint)(w3 * 255f));
        return (float)packed * (1f / 4294967296f);
    }

    /// <summary>Weights of layers 4g … 4g + 3 from a voxel's texture pair.</summary>
    public static Vector4 GetControlFor(uint first, uint second, int g, float lerp)
    {
        var r = Vector4.Zero;
        for (int i = 0; i < 4; i++)
        {
            // With textures 6 and 9 and a lerp of 0.25, group 1 gets 0.75 in Z (layer 6) and group
            // 2 gets 0.25 in Y (layer 9).
            uint layer = (uint)(4 * g + i);
            float w = layer == first ? 1f - lerp : layer == second ? lerp : 0f;
            switch (i) { case 0: r.X = w; break; case 1: r.Y = w; break; case 2: r.Z = w; break; default: r.W = w; break; }
        }
        return r;
    }

    Vector3 InterpolateNormal(int px, int pz, float rx, float rz)
    {
        var n = normals.AsSpan();
        int s = SizeVox;
        var n00 = n[Utils.XZToNormalIndex(px, pz, s)];
        var n10 = n[Utils.XZToNormalIndex(px + 1, pz, s)];
        var n01 = n[Utils.XZToNormalIndex(px, pz + 1, s)];
        var n11 = n[Utils.XZToNormalIndex(px + 1, pz + 1, s)];
        // The z neighbour goes before the x neighbour in the argument order, as in GetControlsAt;
        // swapping them would mirror the blend.
        return Utils.BilinearInterpolate(n00, n01, n10, n11, rx, rz);
    }

    /// <summary>The terrain's own weights at a terrain position, for groups 0 … groups.Length − 1.</summary>
    void GetControlsAt(Vector2 uv, Span<Vector4> groups)
    {
        // Callers pass uninitialised or reused memory, and both the early return and layers beyond
        // the map must read as zero.
        groups.Clear();
        int w = alphamapsSize.x, h = alphamapsSize.y;
        int lw = localAlphamapsSize.x, lh = localAlphamapsSize.y, layers = localAlphamapsSize.z;
        if (w < 2 || h < 2 || lw < 2 || lh < 2 || layers <= 0) return;
        float fx = uv.X * (w - 1), fz = uv.Y * (h - 1);
        // Stopping at w - 2 keeps the neighbour x0 + 1 inside the map. With w = 5 and uv.X = 1, fx
        // is 4, x0 is 3 and tx is 1, which still lands on the last sample.
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, w - 2);
        int z0 = Math.Clamp((int)MathF.Floor(fz), 0, h - 2);
        float tx = fx - x0, tz = fz - z0;
        // The weights at hand cover only a window of the full map that starts at alphamapOrigin;
        // cells outside it use the window's border cell.
        int lx = Math.Clamp(x0 - alphamapOrigin.x, 0, lw - 2);
        int lz = Math.Clamp(z0 - alphamapOrigin.y, 0, lh - 2);
        var a = alphamaps.AsSpan();
        // Weights are stored by x, then z, then layer, so one z step is layers entries and one x
        // step is lh times that.
        int i00 = (lx * lh + lz) * layers, i01 = (lx * lh + lz + 1) * layers;
        int i10 = ((lx + 1) * lh + lz) * layers, i11 = ((lx + 1) * lh + lz + 1) * layers;
        int count = Math.Min(layers, groups.Length * 4);
        for (int layer = 0; layer < count; layer++)
        {
            float value = Utils.BilinearInterpolate(a[i00 + layer], a[i01 + layer], a[i10 + layer], a[i11 + layer], tx, tz);
            // Layer 6 goes to group 1, component Z.
            ref var g = ref groups[layer >> 2];
            switch (layer & 3) { case 0: g.X = value; break; case 1: g.Y = value; break; case 2: g.Z = value; break; default: g.W = value; break; }
        }
    }
}

