using System.Numerics;
using BenchmarkDotNet.Attributes;
using Terravex;

namespace TunnelRun.Bench;

/// <summary>Marching cubes of one 34³ chunk whose flat ground has a dug pit; goal: median ≤ 0.5 ms single-threaded, nothing allocated.</summary>
[MemoryDiagnoser]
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
    }

    [Benchmark]
    public int Polygonize() => _polygonizer.Polygonize(new MeshingInput
    {
        Voxels = _voxels, SizeVox = S, Normals = _normals, Alphamaps = _alphamaps,
        AlphamapArraySize = new Vector3i(40, 40, 4), AlphamapArrayOrigin = new Vector2i(0, 0), AlphamapsSize = new Vector2i(256, 256),
        UVScale = new Vector2(1f / 64, 1f / 64), Scale = new Vector3(0.25f), MaterialType = TerrainMaterialType.Standard,
    }, 1, parallel: false);
}
