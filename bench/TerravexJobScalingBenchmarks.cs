using System.Numerics;
using BenchmarkDotNet.Attributes;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// One 34³ chunk meshed on the job system against the same chunk on one thread, in the same run: flat
/// ground, a shovel-sized hole and a noisy field (every voxel edited, as <see cref="MeshingFields"/>), and
/// a small edit (a dug pit in unedited ground, as a shovel leaves a chunk). The Ratio column is the job
/// system's median over one thread's. Goals: noisy on 8 or more workers ≤ 0.25 (4× faster); the small
/// edit ≤ 1.0 (never slower than one thread).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TerravexJobScalingBenchmarks
{
    Voxel[] _voxels = Array.Empty<Voxel>();
    readonly Vector3[] _normals = Enumerable.Repeat(Vector3.UnitY, (MeshingFields.S + 2) * (MeshingFields.S + 2)).ToArray();
    readonly float[] _alphamaps = new float[40 * 40 * 4];
    readonly MarchingCubesPolygonizer _polygonizer = new();
    int _savedWorkers;

    [Params("flat", "hole", "noisy", "dig")]
    public string Field { get; set; } = "noisy";

    [Params(8, 14)]
    public int Workers { get; set; } = 14;

    [GlobalSetup]
    public void Setup()
    {
        _savedWorkers = Jobs.WorkerCount;
        Jobs.WorkerCount = Workers;
        _voxels = Field == "dig" ? Dig() : MeshingFields.Make(Field);
        for (int i = 0; i < _alphamaps.Length; i += 4) _alphamaps[i] = 1f;
        var counts = _polygonizer.Polygonize(Input(), 1, parallel: false);
        Console.WriteLine($"// {Field}: {counts.Triangles} triangles over {counts.Vertices} vertices, {Workers} workers");
    }

    [GlobalCleanup]
    public void Cleanup() => Jobs.WorkerCount = _savedWorkers;

    // Unedited ground with a pit of edited voxels 1.9 m across, the rest left to the heightmap.
    static Voxel[] Dig()
    {
        const int S = MeshingFields.S;
        var v = new Voxel[S * S * S];
        var centre = new Vector3(15.3f, 16.5f, 16.7f);
        for (int x = 0; x < S; x++)
            for (int y = 0; y < S; y++)
                for (int z = 0; z < S; z++)
                {
                    float ground = y - 16.5f;
                    float pit = 3.8f - (new Vector3(x, y, z) - centre).Length();
                    var voxel = new Voxel(MathF.Max(ground, pit)) { SecondTextureIndex = 1, TextureLerp = 20 };
                    if (pit > -1.5f) voxel.Alteration = pit > ground ? Voxel.FarBelowSurface : Voxel.NearBelowSurface;
                    v[(x * S + y) * S + z] = voxel;
                }
        return v;
    }

    MeshingInput Input() => new()
    {
        Voxels = _voxels, SizeVox = MeshingFields.S, Normals = _normals, Alphamaps = _alphamaps,
        VoxelArray = _voxels, NormalArray = _normals, AlphamapArray = _alphamaps,
        AlphamapArraySize = new Vector3i(40, 40, 4), AlphamapArrayOrigin = new Vector2i(0, 0), AlphamapsSize = new Vector2i(256, 256),
        UVScale = new Vector2(1f / 64, 1f / 64), Scale = new Vector3(0.25f), MaterialType = TerrainMaterialType.Standard,
    };

    [Benchmark(Baseline = true)]
    public int OneThread() => _polygonizer.Polygonize(Input(), 1, parallel: false).Indices;

    [Benchmark]
    public int JobSystem() => _polygonizer.Polygonize(Input(), 1, parallel: true).Indices;
}
