using System.Numerics;
using BenchmarkDotNet.Attributes;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// Marching cubes of one 34³ chunk whose flat ground has a dug pit (the sparse chunk a shovel dig leaves:
/// only voxels near the pit are edited); goals: median ≤ 0.5 ms single-threaded, nothing allocated, and at
/// most the mesher before vertices were shared (<see cref="Previous"/>, the baseline: Ratio ≤ 1.0).
/// Ratios to a textbook mesher: <see cref="TerravexMesherRatioBenchmarks"/>.
/// Measured 2026-12-28 (main 3de7fb0, load 20-50): 159.9 against 643.2 us by median (0.25), 0 B.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TerravexMeshingBenchmarks
{
    const int S = 34;
    Voxel[] _voxels = Array.Empty<Voxel>();
    Vector3[] _normals = Array.Empty<Vector3>();
    float[] _alphamaps = Array.Empty<float>();
    readonly MarchingCubesPolygonizer _polygonizer = new();

    [GlobalSetup]
    public void Setup()
    {
        _voxels = new Voxel[S * S * S];
        var centre = new Vector3(15.3f, 16.5f, 16.7f);
        for (int x = 0; x < S; x++)
            for (int y = 0; y < S; y++)
                for (int z = 0; z < S; z++)
                {
                    float ground = y - 16.5f;
                    float pit = 7.5f - (new Vector3(x, y, z) - centre).Length();
                    var v = new Voxel(MathF.Max(ground, pit));
                    if (pit > -1.5f) v.Alteration = pit > ground ? Voxel.FarBelowSurface : Voxel.NearBelowSurface;
                    v.FirstTextureIndex = (uint)(y / 9);
                    v.SecondTextureIndex = 1;
                    v.TextureLerp = 20;
                    _voxels[(x * S + y) * S + z] = v;
                }
        _normals = Enumerable.Repeat(Vector3.UnitY, (S + 2) * (S + 2)).ToArray();
        _alphamaps = new float[40 * 40 * 4];
        for (int i = 0; i < _alphamaps.Length; i += 4) _alphamaps[i] = 1f;
        Polygonize();   // warm the pool
        var pool = NativeCollectionsPool.Instance;
        _previous = new PreviousMarchingCubesJob(pool.GetMCEdgeTable(), pool.GetMCTriTable(), pool.GetMCCorners(),
            new Vector3(0.25f), new Vector2(1f / 64, 1f / 64), default, _counter.ToConcurrent(),
            NativeArray<Voxel>.Borrow(_voxels), NativeArray<Vector3>.Borrow(_normals), NativeArray<float>.Borrow(_alphamaps),
            NativeArray<VertexData>.Borrow(new VertexData[1 << 16]), NativeArray<ushort>.Borrow(new ushort[1 << 16]),
            1, new Vector2i(0, 0), new Vector2i(256, 256), new Vector3i(40, 40, 4), TerrainMaterialType.Standard)
        { SizeVox = S, SizeVox2 = S * S };
        Console.WriteLine($"// pit chunk: previous {Previous() / 3} triangles, now {Polygonize().Indices / 3}");
    }

    PreviousMarchingCubesJob _previous;
    readonly NativeCounter _counter = new(Allocator.Persistent, 3);   // three vertices a triangle

    [Benchmark(Baseline = true)]
    public int Previous()
    {
        _counter.Count = 0;
        for (int x = 0; x < S; x++)
            for (int y = 0; y < S; y++)
                _previous.ExecuteRow(x, y);
        return _counter.Count;
    }

    [Benchmark]
    public MeshCounts Polygonize() => _polygonizer.Polygonize(new MeshingInput
    {
        Voxels = _voxels, SizeVox = S, Normals = _normals, Alphamaps = _alphamaps,
        AlphamapArraySize = new Vector3i(40, 40, 4), AlphamapArrayOrigin = new Vector2i(0, 0), AlphamapsSize = new Vector2i(256, 256),
        UVScale = new Vector2(1f / 64, 1f / 64), Scale = new Vector3(0.25f), MaterialType = TerrainMaterialType.Standard,
    }, 1, parallel: false);
}

/// <summary>
/// The engine's mesher against a plain textbook polygonizer writing the same vertex format, on three 34³
/// fields (flat ground, a shovel-sized hole, a noisy field with many crossings): the textbook one writes
/// a vertex per triangle corner, the engine's one vertex per crossed edge and 32-bit indices. The Ratio
/// column is each one's median over the baseline's in the same run. Goal: ratio ≤ 0.7 on every field one-threaded.
/// Measured 2026-12-28 (main 3de7fb0, load 20-50), one thread by mean (by median): flat 0.27 (0.25), hole
/// 0.36 (0.31), noisy 0.51 (0.48); the job system 0.20, 0.27, 0.24; 0 B.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TerravexMesherRatioBenchmarks
{
    Voxel[] _voxels = Array.Empty<Voxel>();
    readonly Vector3[] _normals = Enumerable.Repeat(Vector3.UnitY, (MeshingFields.S + 2) * (MeshingFields.S + 2)).ToArray();
    readonly float[] _alphamaps = new float[40 * 40 * 4];
    readonly MarchingCubesPolygonizer _polygonizer = new();
    readonly TextbookMarchingCubes _textbook = new();

    [Params("flat", "hole", "noisy")]
    public string Field { get; set; } = "flat";

    [GlobalSetup]
    public void Setup()
    {
        _voxels = MeshingFields.Make(Field);
        for (int i = 0; i < _alphamaps.Length; i += 4) _alphamaps[i] = 1f;
        var engine = _polygonizer.Polygonize(Input(), 1, parallel: false);
        Console.WriteLine($"// {Field}: textbook {Textbook() / 3} triangles, engine {engine.Triangles} over {engine.Vertices} shared vertices");
    }

    MeshingInput Input() => new()
    {
        Voxels = _voxels, SizeVox = MeshingFields.S, Normals = _normals, Alphamaps = _alphamaps,
        AlphamapArraySize = new Vector3i(40, 40, 4), AlphamapArrayOrigin = new Vector2i(0, 0), AlphamapsSize = new Vector2i(256, 256),
        UVScale = new Vector2(1f / 64, 1f / 64), Scale = new Vector3(0.25f), MaterialType = TerrainMaterialType.Standard,
    };

    [Benchmark(Baseline = true)]
    public int Textbook() => _textbook.Polygonize(_voxels, MeshingFields.S, new Vector3(0.25f), new Vector2(1f / 64, 1f / 64));

    [Benchmark]
    public int OneThread() => _polygonizer.Polygonize(Input(), 1, parallel: false).Indices;

    [Benchmark]
    public int JobSystem() => _polygonizer.Polygonize(Input(), 1, parallel: true).Indices;
}
