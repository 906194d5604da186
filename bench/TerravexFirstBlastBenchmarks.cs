using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// The first dynamite blast of a process against a warm one: each launch is a new process measuring one
/// blast, either the process's first (on fresh ground, or the first in dug ground right after it) or one made
/// after 30 blasts have warmed everything up (the baseline), or one made after a single throwaway terrain
/// took the same two blasts (what a warm-up at scene load would buy). Goal: the first blast ≤ 1.2× a warm one on both
/// grounds. Two builds in the same run: as shipped (our libraries precompiled, ReadyToRun, loops left to
/// the JIT optimised at once) and the plain IL build with default tiering, for comparison. Run without --inProcess (each launch must be a cold process):
/// dotnet run -c Release --project bench -- --filter '*FirstBlast*'
/// Shipped build, Ratio column (first over warm), one run each on a shared 15-core machine at load 5–10:
/// before the job and pool code was precompiled and the start warmed the edit: fresh 2.13× (58.8 / 28.1 ms
/// medians), dug 1.13× (28.8 / 25.9 ms); after: fresh 1.18× (29.2 / 25.8 ms), dug 0.74× (20.6 / 28.7 ms).
/// At load 15–20 the same two runs read fresh 2.27× and 2.57×, dug 1.15× and 0.77×: on a busy machine the
/// fresh first blast still pays the main thread's first making of chunk objects, which no worker can do ahead.
/// </summary>
[Config(typeof(BuildsConfig))]
[MedianColumn]
public class TerravexFirstBlastBenchmarks
{
    sealed class BuildsConfig : ManualConfig
    {
        public BuildsConfig()
        {
            var cold = Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(7).WithWarmupCount(0)
                .WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1);
            // the program BenchmarkDotNet generates imports none of the repository's build files: without
            // ours it would load the hash library's plain IL and compile loops unoptimised first, unlike the game
            AddJob(cold.WithArguments([new MsBuildArgument("/p:ImportDirectoryBuildTargets=true")]).WithId("ReadyToRun"));
            AddJob(cold.WithArguments([new MsBuildArgument("/p:TunnelRunReadyToRun=false")]).WithId("IL"));
        }
    }

    const int WarmBlasts = 30;
    TerravexRuntimeScene? scene;

    [Params("fresh", "dug")]
    public string Ground { get; set; } = "fresh";

    static Vector3 First => new(2f, GameTerrainDefaults.SurfaceWorldHeight - 2f, 2f);
    static Vector3 Second => new(3f, GameTerrainDefaults.SurfaceWorldHeight - 2.5f, 2.5f);

    static void Blast(TerravexRuntimeScene s, Vector3 at) => s.Dig(at, 10f, 6f);

    void Prepare(int warmBlasts)
    {
        for (int i = 0; i < warmBlasts; i++)
        {
            using var warm = new TerravexRuntimeScene();
            Blast(warm, First);
            Blast(warm, Second);
        }
        scene = new TerravexRuntimeScene();
        // the player's first blast comes well after the scene's start: the player's controller stands in
        // the scene, frames have run, and what the start does on the workers is done
        var player = new GameObject("Player");
        player.transform.position = new Vector3(2f, GameTerrainDefaults.SurfaceWorldHeight + 1f, 2f);
        player.AddComponent<CharacterController>();
        scene.Host.Step(30);
        scene.Runtime!.VoxelReserve.Complete();
        if (Ground == "dug") Blast(scene, First);
    }

    [IterationSetup(Target = nameof(WarmBlast))]
    public void SetupWarm() => Prepare(WarmBlasts);

    [IterationSetup(Target = nameof(FirstBlast))]
    public void SetupFirst() => Prepare(0);

    [IterationSetup(Target = nameof(AfterOneThrowawayTerrain))]
    public void SetupAfterOne() => Prepare(1);

    [Benchmark(Baseline = true)]
    public void WarmBlast() => Blast(scene!, Ground == "dug" ? Second : First);

    [Benchmark]
    public void FirstBlast() => Blast(scene!, Ground == "dug" ? Second : First);

    // what a warm-up at scene load would give: the same two blasts on a throwaway terrain first, then the
    // player's terrain, whose blast is the process's third
    [Benchmark]
    public void AfterOneThrowawayTerrain() => Blast(scene!, Ground == "dug" ? Second : First);

    [IterationCleanup]
    public void Cleanup() { scene?.Dispose(); scene = null; }
}
