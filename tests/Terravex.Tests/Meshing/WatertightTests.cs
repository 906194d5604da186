/*
 * Tests the mesher in two ways: that its surface has no cracks inside a chunk, and that the job's
 * row runs write the same triangles as its cube-by-cube path. The first counts how many triangles
 * use each edge, keyed by exact positions. The second drives MarchingCubesJob directly with its
 * own arrays, counter and output, then compares the triangles as sorted byte strings.
 */
using System.Numerics;
using Terravex;
using System.Runtime.InteropServices;
using TunnelRun.Engine;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests;

/// <summary>
/// A chunk's surface is closed: every edge inside the chunk is used by two triangles at exactly the same
/// points, whatever slivers the field makes. Game scale (0.25 m voxels), every voxel edited.
/// </summary>
public class WatertightTests
{
    const int S = 34;
    const float Step = 0.25f;

    /// <summary>
    /// The waves add up to at most 2.1 against a slope of 0.25 per voxel, so the surface stays
    /// within 8.4 voxels of y = 16.5 and never meets the top or bottom.
    /// </summary>
    static float Noise(int x, int y, int z) => 0.25f * (y - 16.5f) + 1.5f * MathF.Sin(0.61f * x + 0.3f * y) * MathF.Cos(0.53f * z - 0.2f * y)
                                               + 0.6f * MathF.Sin(1.7f * x + 1.3f * z + 0.9f * y);

    // The surface passing a hair away from many voxels gives triangles a few millionths of a metre across.
    static float Hair(float v) => MathF.Abs(v) < 0.02f ? MathF.CopySign(2e-5f, v) : v;

    public static TheoryData<string, int> Fields() => new()
    {
        { "flat", 1 }, { "hole", 1 }, { "noisy", 1 }, { "noisy", 2 },
    };

    /// <summary>
    /// The flat surface lies at y = 16.4 voxels (4.1 / 0.25). In "hole" the maximum adds a ball of
    /// 1.9 m, or 7.6 voxels, to the positive side.
    /// </summary>
    static Voxel[] Make(string field) => field switch
    {
        "flat" => Field(S, (_, y, _) => Step * y - 4.1f),
        "hole" => Field(S, (x, y, z) => Hair(MathF.Max(Step * y - 4.1f,
                      1.9f - Step * (new Vector3(x, y, z) - new Vector3(15.3f, 16.4f, 16.7f)).Length()))),
        _ => Field(S, (x, y, z) => Hair(Noise(x, y, z))),
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_edge_inside_the_chunk_is_shared_by_two_triangles(string field, int lod)
    {
        var v = Polygonize(Make(field), S, lod, scale: new Vector3(Step));
        // Without this an empty mesh would pass, as it has no open edges.
        Assert.True(v.Length > 600, $"{field}: only {v.Length / 3} triangles");
        // Keys are unrounded, unlike the fixtures' P, so even a gap of one float step leaves two
        // edges used once each.
        var uses = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < v.Length; i += 3)
        {
            // A triangle A, A, B would use edge A-B twice by itself and make a crack there look
            // closed.
            Assert.False(v[i].Vertex == v[i + 1].Vertex || v[i + 1].Vertex == v[i + 2].Vertex || v[i].Vertex == v[i + 2].Vertex,
                "a triangle with two corners at one point is kept");
            for (int k = 0; k < 3; k++)
            {
                Vector3 a = v[i + k].Vertex, b = v[i + (k + 1) % 3].Vertex;
                // Neighbouring triangles run along a shared edge in opposite directions; ordering
                // the ends gives both the same key.
                var key = Less(a, b) ? (a, b) : (b, a);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }
        // 0.25 * 32 = 8, which floats hold exactly, so border points can be compared with ==. Both
        // ends must lie on the same face: an edge from one face to another crosses the inside and
        // still needs two triangles.
        float far = Step * (S - 2);
        bool OnBorder(Vector3 a, Vector3 b) =>
            (a.X == 0 && b.X == 0) || (a.Y == 0 && b.Y == 0) || (a.Z == 0 && b.Z == 0) ||
            (a.X == far && b.X == far) || (a.Y == far && b.Y == far) || (a.Z == far && b.Z == far);
        // Anything but 2 counts, so an edge used by three triangles fails as well.
        var open = uses.Where(kv => kv.Value != 2 && !OnBorder(kv.Key.Item1, kv.Key.Item2)).Select(kv => kv.Key).ToList();
        Assert.True(open.Count == 0, $"{field}, lod {lod}: {open.Count} open edges inside the chunk, e.g. {string.Join("; ", open.Take(3))}");
    }

    static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
}

/// <summary>Row runs (faces and normals carried from cube to cube) against one cube per index, vertex for vertex.</summary>
public class MesherRowTests
{
    const int S = 34;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Row_runs_write_exactly_the_vertices_of_one_cube_per_index(int lod)
    {
        // mixed alterations: texture weights from the voxels and from the terrain, normals from both
        var field = Field(S, (x, y, z) => 0.25f * (y - 16.5f) + 1.5f * MathF.Sin(0.61f * x + 0.3f * y) * MathF.Cos(0.53f * z - 0.2f * y));
        // The grid side of 34 is no multiple of these cycle lengths, so the patterns shift from
        // row to row and cubes see many mixtures.
        for (int i = 0; i < field.Length; i++)
        {
            field[i].Alteration = (uint)(i % 5);
            field[i].FirstTextureIndex = (uint)(i % 7);
            field[i].SecondTextureIndex = (uint)(i % 3);
            field[i].TextureLerp = (uint)(i % 40);
        }
        var byRows = Run(field, lod, rows: true);
        var byIndex = Run(field, lod, rows: false);
        Assert.True(byRows.Count > 500);
        // The two paths may write triangles in different orders, so the lists are sorted; the
        // order of corners within a triangle still has to match.
        Assert.Equal(byIndex.Order(StringComparer.Ordinal), byRows.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Returns one string per triangle, the hex of its three vertices' bytes, so equality means bit
    /// for bit. Both loops cover the whole grid: 1156 rows, or 39304 single indices.
    /// </summary>
    static List<string> Run(Voxel[] field, int lod, bool rows)
    {
        var voxels = new NativeArray<Voxel>(field, Allocator.TempJob);
        var normals = new NativeArray<Vector3>(UpNormals(S), Allocator.TempJob);
        var alphamaps = new NativeArray<float>(Enumerable.Range(0, 40 * 40 * 4).Select(i => (i % 9) / 8f).ToArray(), Allocator.TempJob);
        var counter = new NativeCounter(Allocator.Persistent, 3);
        var output = PolyOut.New(1 << 18);
        try
        {
            var pool = NativeCollectionsPool.Instance;
            var job = new MarchingCubesJob(pool.GetMCEdgeTable(), pool.GetMCTriTable(), pool.GetMCCorners(), new Vector3(0.25f),
                new Vector2(1f / 64, 1f / 64), new Vector3(3f, 0f, 5f), counter.ToConcurrent(), voxels, normals, alphamaps, output,
                lod, new Vector2i(0, 0), new Vector2i(64, 64), new Vector3i(40, 40, 4), TerrainMaterialType.Standard)
            { SizeVox = S, SizeVox2 = S * S, OneThread = 1 };
            if (rows) for (int x = 0; x < S; x++) for (int y = 0; y < S; y++) job.ExecuteRow(x, y);
            else for (int i = 0; i < S * S * S; i++) job.Execute(i);
            // The counter holds the number of vertices written, which marks the used part of the
            // output.
            var v = output.outVertexData.AsSpan()[..counter.Count];
            var list = new List<string>(v.Length / 3);
            for (int i = 0; i < v.Length; i += 3) list.Add(Convert.ToHexString(MemoryMarshal.AsBytes(v.Slice(i, 3))));
            return list;
        }
        finally
        {
            // Native memory must be released by hand, also when the job throws; the returned
            // strings are managed copies and outlive it.
            voxels.Dispose(); normals.Dispose(); alphamaps.Dispose(); counter.Dispose(); output.Dispose();
        }
    }
}
