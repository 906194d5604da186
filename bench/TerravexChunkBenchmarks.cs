using BenchmarkDotNet.Attributes;
using Terravex;

namespace TunnelRun.Bench;

/// <summary>Generating one chunk's voxels from its column's terrain heights; goal: median ≤ 0.5 ms.</summary>
[MemoryDiagnoser]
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

    [Benchmark]
    public void GenerateVoxels() => VoxelChunk.GenerateVoxels(S, new System.Numerics.Vector3(0.25f), _heights, 16f, _voxels);
}
