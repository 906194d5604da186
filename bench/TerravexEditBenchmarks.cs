using System.Numerics;
using BenchmarkDotNet.Attributes;
using Terravex;

namespace TunnelRun.Bench;

/// <summary>
/// Whole synchronous edits through the runtime, including meshes and the collider swap.
/// Goals (medians): one shovel dig ≤ 4 ms, ten digs of a tunnel ≤ 40 ms, a dynamite blast ≤ 80 ms;
/// the memory columns give the managed allocation per dig.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TerravexEditBenchmarks
{
    TerravexRuntimeScene scene = null!;
    List<Vector3> path = null!;
    int next;
    readonly (float size, float opacity) shovel = TerravexRuntimeScene.Shovel(9);

    [GlobalSetup(Targets = new[] { nameof(ShovelDig), nameof(TunnelSegmentOfTenDigs) })]
    public void SetupTunnel()
    {
        scene = new TerravexRuntimeScene();
        // a long gallery walked again and again, so every dig meets a tunnel wall in steady state
        path = TunnelScript.Points(new Vector3(-20f, 0f, 1.3f), shaftDepth: 1.5f, galleryLength: 40f, step: 0.25f, strikes: 3);
        TunnelScript.Dig(scene, path.Take(60));
        next = 60;
    }

    Vector3 NextPoint()
    {
        var p = path[next];
        next = next + 1 < path.Count ? next + 1 : 60;
        return p;
    }

    [Benchmark]
    public void ShovelDig() => scene.Dig(NextPoint(), shovel.size, shovel.opacity);

    [Benchmark]
    public void TunnelSegmentOfTenDigs()
    {
        for (int i = 0; i < 10; i++) scene.Dig(NextPoint(), shovel.size, shovel.opacity);
    }

    [GlobalCleanup(Targets = new[] { nameof(ShovelDig), nameof(TunnelSegmentOfTenDigs) })]
    public void CleanupTunnel() => scene.Dispose();

    // A blast on untouched ground: every iteration gets a fresh terrain.
    [IterationSetup(Target = nameof(DynamiteBlast))]
    public void SetupBlast()
    {
        scene?.Dispose();
        scene = new TerravexRuntimeScene();
    }

    [Benchmark]
    public void DynamiteBlast() => scene.Dig(new Vector3(2f, GameTerrainDefaults.SurfaceWorldHeight - 2f, 2f), 10f, 6f);

    // A second blast where the first one went off: the chunks exist and are dug, nothing is generated.
    [IterationSetup(Target = nameof(DynamiteBlastInDugGround))]
    public void SetupSecondBlast()
    {
        SetupBlast();
        DynamiteBlast();
    }

    [Benchmark]
    public void DynamiteBlastInDugGround() => scene.Dig(new Vector3(3f, GameTerrainDefaults.SurfaceWorldHeight - 2.5f, 2.5f), 10f, 6f);

    [GlobalCleanup(Targets = new[] { nameof(DynamiteBlast), nameof(DynamiteBlastInDugGround) })]
    public void CleanupBlast() => scene?.Dispose();
}
