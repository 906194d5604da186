using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests;

/// <summary>
/// The smooth style's shared vertices against the unshared triangles the row runs write (one vertex
/// per triangle corner, each cube working its vertices out alone): the same surface, point for point.
/// </summary>
public class SharedVertexTests
{
    const int S = 34;
    const float Step = 0.25f;

    // Terrain normals that vary, so vertices of unedited and surface voxels take interpolated ones.
    static Vector3[] TiltedNormals(int s) => Enumerable.Range(0, (s + 2) * (s + 2))
        .Select(i => Vector3.Normalize(new Vector3(0.3f * MathF.Sin(i * 0.37f), 1f, 0.3f * MathF.Cos(i * 0.11f)))).ToArray();

    static float[] Alphamaps() => Enumerable.Range(0, 40 * 40 * 4).Select(i => (i % 9) / 8f).ToArray();

    static Voxel[] Make(string field, int s = S)
    {
        var v = field switch
        {
            "flat" => Field(s, (_, y, _) => Step * y - 4.1f),
            "sparse" or "painted" => Make("noisy", s),
            "hole" => Field(s, (x, y, z) => MathF.Max(Step * y - 4.1f, 1.9f - Step * (new Vector3(x, y, z) - new Vector3(15.3f, 16.4f, 16.7f)).Length())),
            _ => Field(s, (x, y, z) => 0.25f * (y - 16.5f) + 1.5f * MathF.Sin(0.61f * x + 0.3f * y) * MathF.Cos(0.53f * z - 0.2f * y)),
        };
        // every kind of alteration (terrain weights and normals as well as the voxels' own), one texture pair
        for (int i = 0; i < v.Length; i++)
        {
            v[i].Alteration = 1 + (uint)(i % 5);
            v[i].FirstTextureIndex = 2;
            v[i].SecondTextureIndex = 5;
            v[i].TextureLerp = 12;
        }
        // a dug chunk: edits here and there, some at a row's first or last voxels, the rest untouched
        if (field == "sparse")
            for (int i = 0; i < v.Length; i++)
            {
                int x = i / (s * s), y = i / s % s, z = i % s;
                // lines whose one edit is at their last or first voxel (the rows over them see no other), and a dug ball
                bool edited = (x % 4, y % 4) switch
                {
                    (0, 0) => z == s - 2,
                    (2, 2) => z == 0,
                    _ => false,
                } || (new Vector3(x, y, z) - new Vector3(20, 16, 12)).Length() < 6f;
                if (!edited) v[i].Alteration = Voxel.Unaltered;
            }
        // painted holes scattered through the field, some side by side along a row
        if (field == "painted")
            for (int i = 0; i < v.Length; i++)
                if (i % 37 == 0 || i % 61 == 1 || i % 61 == 2) v[i].Alteration = Voxel.Hole;
        return v;
    }

    static MeshingInput Input(Voxel[] voxels, TerrainMaterialType type, int s = S) => new()
    {
        Voxels = voxels, SizeVox = s, Normals = TiltedNormals(s), Alphamaps = Alphamaps(),
        AlphamapArraySize = new Vector3i(40, 40, 4), AlphamapsSize = new Vector2i(64, 64),
        UVScale = new Vector2(1f / 64, 1f / 64), ChunkWorldPosition = new Vector3(3f, 0f, 5f), Scale = new Vector3(Step), MaterialType = type,
    };

    // What each cube writes alone: the row runs of the job, one vertex per triangle corner.
    static VertexData[] Unshared(MeshingInput input, int lod)
    {
        var pool = NativeCollectionsPool.Instance;
        int s = input.SizeVox;
        var voxels = new NativeArray<Voxel>(input.Voxels, Allocator.TempJob);
        var normals = new NativeArray<Vector3>(input.Normals, Allocator.TempJob);
        var alphamaps = new NativeArray<float>(input.Alphamaps, Allocator.TempJob);
        var counter = new NativeCounter(Allocator.Persistent, 3);
        var output = PolyOut.New(1 << 18);
        try
        {
            var job = new MarchingCubesJob(pool.GetMCEdgeTable(), pool.GetMCTriTable(), pool.GetMCCorners(), input.Scale, input.UVScale,
                input.ChunkWorldPosition, counter.ToConcurrent(), voxels, normals, alphamaps, output, lod, input.AlphamapArrayOrigin,
                input.AlphamapsSize, input.AlphamapArraySize, input.MaterialType)
            { SizeVox = s, SizeVox2 = s * s, OneThread = 1, IsBuiltInHDRP = input.MaterialType == TerrainMaterialType.HDRP ? (byte)1 : (byte)0 };
            for (int x = 0; x < s; x++) for (int y = 0; y < s; y++) job.ExecuteRow(x, y);
            return output.outVertexData.AsSpan()[..counter.Count].ToArray();
        }
        finally
        {
            voxels.Dispose(); normals.Dispose(); alphamaps.Dispose(); counter.Dispose(); output.Dispose();
        }
    }

    public static TheoryData<string, int, bool, TerrainMaterialType> Cases() => new()
    {
        { "flat", 1, false, TerrainMaterialType.Standard },
        { "hole", 1, false, TerrainMaterialType.Standard },
        { "noisy", 1, false, TerrainMaterialType.Standard },
        { "noisy", 1, true, TerrainMaterialType.Standard },
        { "noisy", 2, false, TerrainMaterialType.Standard },
        { "noisy", 2, true, TerrainMaterialType.HDRP },
        { "hole", 1, true, TerrainMaterialType.MicroSplat },
        { "sparse", 1, false, TerrainMaterialType.Standard },
        { "sparse", 1, true, TerrainMaterialType.HDRP },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shared_vertices_give_the_surface_of_unshared_triangles(string field, int lod, bool parallel, TerrainMaterialType type)
        => AssertSameSurface(field, Input(Make(field), type), lod, parallel, type);

    // Chunks whose rows are longer than the mesher takes in one look (64 voxels), on and off the lod lattice,
    // with edits and painted holes on both sides of where one look ends and the next starts.
    public static TheoryData<string, int, int, bool> WideCases() => new()
    {
        { "noisy", 70, 1, false },
        { "painted", 70, 1, false },
        { "sparse", 70, 1, true },
        { "painted", 100, 2, false },
        { "hole", 131, 2, false },
    };

    [Theory]
    [MemberData(nameof(WideCases))]
    public void Wide_chunks_give_the_surface_of_unshared_triangles(string field, int s, int lod, bool parallel)
        => AssertSameSurface($"{field} {s}³", Input(Make(field, s), TerrainMaterialType.Standard, s), lod, parallel, TerrainMaterialType.Standard);

    static void AssertSameSurface(string field, MeshingInput input, int lod, bool parallel, TerrainMaterialType type)
    {
        var old = Unshared(input, lod);
        var counts = new MarchingCubesPolygonizer().Polygonize(input, lod, parallel);
        var shared = Expand(counts);
        Assert.True(old.Length > 600, $"{field}: only {old.Length / 3} triangles");
        Assert.Equal(old.Length, shared.Length);
        Assert.True(counts.Vertices * 3 < counts.Indices, $"{counts.Vertices} vertices for {counts.Triangles} triangles: hardly shared");

        var byPlace = new Dictionary<Tri, Queue<int>>();
        for (int i = 0; i < old.Length; i += 3)
        {
            var key = Tri.Of(old[i].Vertex, old[i + 1].Vertex, old[i + 2].Vertex);
            if (!byPlace.TryGetValue(key, out var q)) byPlace[key] = q = new Queue<int>();
            q.Enqueue(i);
        }
        for (int i = 0; i < shared.Length; i += 3)
        {
            var key = Tri.Of(shared[i].Vertex, shared[i + 1].Vertex, shared[i + 2].Vertex);
            Assert.True(byPlace.TryGetValue(key, out var q) && q.Count > 0, $"triangle {i / 3} at {shared[i].Vertex} is not in the unshared surface");
            int o = q.Dequeue();
            for (int k = 0; k < 3; k++)
            {
                var a = shared[i + k];
                // the same corner of the same triangle (the winding is part of the key)
                var b = Enumerable.Range(0, 3).Select(j => old[o + j]).MinBy(v => Vector3.DistanceSquared(v.Vertex, a.Vertex));
                Assert.True(Vector3.Distance(a.Vertex, b.Vertex) <= 1e-5f, $"vertex {a.Vertex} moved to {b.Vertex}");
                // terrain normals are blended, not renormalised: compare direction and length
                Assert.True(Vector3.Dot(Vector3.Normalize(a.Normal), Vector3.Normalize(b.Normal)) >= 0.9999f
                    && MathF.Abs(a.Normal.Length() - b.Normal.Length()) <= 1e-5f, $"normal at {a.Vertex}: {a.Normal} against {b.Normal}");
                Assert.True(Vector2.Distance(a.UV, b.UV) <= 1e-6f, $"uv at {a.Vertex}");
                Near(b.SplatControl0, a.SplatControl0); Near(b.SplatControl1, a.SplatControl1);
                Near(b.SplatControl2, a.SplatControl2); Near(b.SplatControl3, a.SplatControl3);
                if (type == TerrainMaterialType.MicroSplat) Near(b.Color, a.Color);
            }
        }
    }

    static void Near(Vector4 expected, Vector4 actual) => Assert.True(Vector4.Distance(expected, actual) <= 1e-5f, $"{actual} instead of {expected}");

    [Theory]
    [InlineData("noisy", 1, false)]
    [InlineData("noisy", 1, true)]
    [InlineData("hole", 2, false)]
    [InlineData("hole", 2, true)]
    public void Each_crossed_edge_has_one_vertex_and_every_index_names_one(string field, int lod, bool parallel)
    {
        var counts = MeshField(Make(field), S, lod, parallel, scale: new Vector3(Step));
        var output = NativeCollectionsPool.Instance.GetPolyOut();
        var positions = output.outVertexData.AsSpan()[..counts.Vertices].ToArray().Select(v => v.Vertex).ToList();
        Assert.Equal(positions.Count, positions.Distinct().Count());
        Assert.All(output.outIndices.AsSpan()[..counts.Indices].ToArray(), i => Assert.InRange(i, 0, counts.Vertices - 1));
    }

    [Fact]
    public void A_chunk_mesh_is_one_indexed_mesh_and_its_collider_has_every_triangle()
    {
        var counts = MeshField(Make("noisy"), S, scale: new Vector3(Step));
        var meshes = new List<Mesh>();
        VoxelChunk.ToMeshes(NativeCollectionsPool.Instance.GetPolyOut(), counts, default, meshes);
        var mesh = Assert.Single(meshes);
        Assert.Equal(counts.Vertices, mesh.vertexCount);
        Assert.Equal(counts.Indices, mesh.indexCount);
        Assert.Equal(Multiset(Triangles(Expand(counts))), Multiset(Triangles(mesh)));
        // the bake keeps every triangle with an area, reading positions through the shared indices
        var v = Expand(counts);
        int withArea = Enumerable.Range(0, v.Length / 3).Count(t =>
            Vector3.Cross(v[3 * t + 1].Vertex - v[3 * t].Vertex, v[3 * t + 2].Vertex - v[3 * t].Vertex).LengthSquared() >= 1e-14f);
        Assert.Equal(withArea, MeshColliderBake.Bake(mesh).TriangleCount);
    }
}
