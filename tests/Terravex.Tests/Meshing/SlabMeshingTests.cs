using System.Numerics;
using System.Runtime.InteropServices;
using Terravex;
using TunnelRun.Engine;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests;

/// <summary>
/// Meshing a chunk's layers in slabs, on the workers or in any split, gives the one-thread mesh exactly:
/// the same vertices bit for bit, the same indices, in the same order.
/// </summary>
public class SlabMeshingTests
{
    const int S = 34;

    static Voxel[] Make(string field)
    {
        var noisy = (Func<int, int, int, float>)((x, y, z) => 0.25f * (y - 16.5f) + 1.5f * MathF.Sin(0.61f * x + 0.3f * y) * MathF.Cos(0.53f * z - 0.2f * y));
        var v = field switch
        {
            // a slanted wall across two layers only: most slabs are empty and one border runs through it
            "wall" => Field(S, (x, y, _) => x - 12.5f - 0.04f * y),
            _ => Field(S, noisy),
        };
        if (field == "patchy")
            for (int x = 0; x < S; x++)
                for (int y = 0; y < S; y++)
                    for (int z = 0; z < S; z++)
                    {
                        // cubes left to the heightmap and painted holes on both sides of slab borders, so that
                        // edges on a border are made by one side only
                        ref var voxel = ref v[Utils.XYZToIndex(x, y, z, S)];
                        if ((x / 3 + y / 4 + z / 4) % 3 == 0) voxel.Alteration = 0;
                        else if ((x == 4 || x == 6 || x == 9) && (y + z) % 5 == 0) voxel.Alteration = Voxel.Hole;
                    }
        for (int i = 0; i < v.Length; i++) { v[i].FirstTextureIndex = 1; v[i].SecondTextureIndex = 3; v[i].TextureLerp = 9; }
        return v;
    }

    static MeshingInput Input(Voxel[] voxels) => new()
    {
        Voxels = voxels, SizeVox = S, VoxelArray = voxels, Normals = UpNormals(S), Alphamaps = new float[40 * 40 * 4],
        AlphamapArraySize = new Vector3i(40, 40, 4), AlphamapsSize = new Vector2i(64, 64),
        UVScale = new Vector2(1f / 64, 1f / 64), Scale = new Vector3(0.25f), MaterialType = TerrainMaterialType.Standard,
    };

    static (byte[] Vertices, int[] Indices) Output(MeshCounts counts)
    {
        var output = NativeCollectionsPool.Instance.GetPolyOut();
        return (MemoryMarshal.AsBytes(output.outVertexData.AsSpan()[..counts.Vertices]).ToArray(), output.outIndices.AsSpan()[..counts.Indices].ToArray());
    }

    static void SameMesh((byte[] Vertices, int[] Indices) expected, (byte[] Vertices, int[] Indices) actual, string what)
    {
        Assert.True(expected.Vertices.Length == actual.Vertices.Length && expected.Indices.Length == actual.Indices.Length,
            $"{what}: {actual.Vertices.Length / Marshal.SizeOf<VertexData>()} vertices and {actual.Indices.Length} indices instead of "
            + $"{expected.Vertices.Length / Marshal.SizeOf<VertexData>()} and {expected.Indices.Length}");
        int v = expected.Vertices.AsSpan().CommonPrefixLength(actual.Vertices);
        Assert.True(v == expected.Vertices.Length, $"{what}: vertex {v / Marshal.SizeOf<VertexData>()} differs");
        int i = expected.Indices.AsSpan().CommonPrefixLength(actual.Indices);
        Assert.True(i == expected.Indices.Length, $"{what}: index {i} is {(i < actual.Indices.Length ? actual.Indices[i] : -1)}, not {(i < expected.Indices.Length ? expected.Indices[i] : -1)}");
    }

    // (layers per slab, 0 for slabs shrinking towards the front; slabs the caller meshes in one run; whether
    // the workers never finish theirs, so the caller takes each over): odd slab sizes, a last slab cut short,
    // slabs of mixed sizes, no run, only a run
    static readonly (int Layers, int Front, bool Stall)[] Splits =
        [(1, 0, false), (1, 7, false), (2, 1, false), (3, 2, false), (5, 0, false), (5, 3, false), (7, 1, false), (40, 1, false),
         (1, 3, true), (3, 1, true), (2, 0, true), (2, 0, true), (2, 0, false), (0, 0, false), (0, 4, false), (0, 2, true)];

    [Theory]
    [InlineData("noisy", 1)]
    [InlineData("noisy", 2)]
    [InlineData("wall", 1)]
    [InlineData("wall", 2)]
    [InlineData("patchy", 1)]
    [InlineData("patchy", 2)]
    [InlineData("patchy", 4)]
    public void Every_split_gives_the_one_thread_mesh(string field, int lod)
    {
        var polygonizer = new MarchingCubesPolygonizer();
        var input = Input(Make(field));
        var expected = Output(polygonizer.Polygonize(input, lod, parallel: false));
        Assert.True(expected.Indices.Length > 300, $"{field}: only {expected.Indices.Length / 3} triangles");
        foreach (var (layers, front, stall) in Splits)
            SameMesh(expected, Output(polygonizer.PolygonizeInSlabs(input, lod, layers, front, stall)),
                $"{field} lod {lod}, slabs of {layers}, {front} in the run{(stall ? ", the rest taken over" : "")}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(14)]
    public void The_workers_give_the_one_thread_mesh_whoever_takes_which_slab(int workers)
    {
        var polygonizer = new MarchingCubesPolygonizer();
        int saved = Jobs.WorkerCount;
        try
        {
            Jobs.WorkerCount = workers;
            foreach (var field in new[] { "noisy", "patchy" })
            {
                var input = Input(Make(field));
                var expected = Output(polygonizer.Polygonize(input, 1, parallel: false));
                // the split changes from run to run with the workers' timing
                for (int run = 0; run < 20; run++)
                    SameMesh(expected, Output(polygonizer.Polygonize(input, 1, parallel: true)), $"{field} on {workers} workers, run {run}");
            }
        }
        finally { Jobs.WorkerCount = saved; }
    }
}
