using BenchmarkDotNet.Attributes;
using Terravex;

namespace TunnelRun.Bench;

/// <summary>
/// Generating one chunk's voxels from its column's terrain heights against a plain loop writing the same
/// voxels; goals: median ≤ 0.5 ms and a ratio ≤ 1.5 to the loop.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TerravexChunkBenchmarks
{
    const int S = 34;
    float[] _heights = Array.Empty<float>();
    readonly Voxel[] _voxels = new Voxel[S * S * S];

    [GlobalSetup]
    public void Setup()
    {
        _heights = new float[(S + 2) * (S + 2)];
        for (int i = 0; i < _heights.Length; i++) _heights[i] = 20f + 0.01f * (i % 17);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        const float step = 0.25f, altitude = 16f;
        for (int x = 0; x < S; x++)
            for (int y = 0; y < S; y++)
            {
                int row = (x * S + y) * S, h = (x + 1) * (S + 2) + 1;
                float height = y * step + altitude;
                for (int z = 0; z < S; z++) _voxels[row + z] = new Voxel(height - _heights[h + z]);
            }
    }

    [Benchmark]
    public void GenerateVoxels() => VoxelChunk.GenerateVoxels(S, new System.Numerics.Vector3(0.25f), _heights, 16f, _voxels);
}
