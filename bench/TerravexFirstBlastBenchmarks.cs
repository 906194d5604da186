using System.Diagnostics;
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
/// At load 15–20 the same two runs read fresh 2.27× and 2.57×, dug 1.15× and 0.77×.
/// Those runs blasted right after the set-up, while the runtime still waited for the start's compiling to
/// settle (it counts calls to precompiled code, for compiling the busiest again, only from about 100 ms
/// after the last compile): a blast within that wait missed the counting, the player's first blast, seconds
/// after the start, never does, and on a busy machine the set-up ran past it now and then (the spread). The
/// set-up now waits 500 ms first. Counted, the first blast's millions of calls of the per-voxel job bodies
/// from every worker contended on those counts; the bodies are now inlined into the batch loop, and the start
/// makes one chunk's objects on the main thread. Same bench, the code before and after one after the other:
/// at load 40–47 (12 busy loops beside other builds and test runs), fresh 4.69× (172 / 37.0 ms means) before,
/// 1.36× (79.2 / 62.4 ms) after; dug 4.17× (138 / 36.1 ms) before, 1.35× (49.3 / 39.1 ms) after. At load
/// 26 falling to 11, after: fresh 1.58× by means, 1.30× by medians (47.3 / 36.3 ms, SD 11–12 ms for both),
/// dug 0.94×; the code before, right after at load 11 rising to 55: fresh 3.57×, dug 3.85×. Outside BenchmarkDotNet, the two builds' processes interleaved (load 42–47, 5–7 launches each):
/// warm blast 81.2 / 81.0 ms (medians, before / after: unchanged), first fresh 255 → 127 ms, first dug 184 →
/// 100 ms. Left on fresh ground: what a first run of any code costs, spread over the phases (mostly the
/// chunks' loading and meshing) and over the memory a first blast takes new (mesh buffers, collision bakes)
/// where later blasts reuse what earlier chunks gave back.
/// Counted on the tests' terrain, such a blast makes 19 collision bakes (30 to 1,938 vertices, about 1 MB)
/// and 37 mesh buffers (2.3 MB, in 15 size classes from 352 B to 224 kB). The start now keeps twenty spare
/// collision shapes of 2,048 vertices that the new chunks' bakes refill (3.4 MB); the mesh buffers are still
/// made by the blast. Same bench, the code before and after one after the other, the shipped build, means
/// (medians): before, at load 4 rising to 15, fresh 1.22× (32.9 / 28.1 ms; 31.8 / 30.1), dug 1.14×; after,
/// at load 8 falling to 4, fresh 1.00× (30.2 / 31.3 ms; 30.1 / 34.2), dug 0.94× (24.8 / 27.1 ms). The warm
/// blast's SD is 5–11 ms in both runs: the change is within the spread of one run.
/// Counted by the meshes' pool, that first fresh blast made 37 mesh buffers (18 vertex and 19 index ones in
/// 16 sizes, 352 B to 224 kB, 1.95 MB), and its chunks' digs lent about 0.85 MB of arrays a later blast finds
/// kept. The start now keeps mesh buffers by doubling of size (about 4 MB; the pool hands a request a kept
/// buffer up to twice its size) and the digs' arrays for 32 chunks (about 1 MB): the first fresh blast makes
/// neither (the dug blast after it still makes 14 mesh buffers). The ReadyToRun build alone, 12 launches a
/// run, the code before and after alternating twice (24 launches each) at load 20–37, medians (means): fresh
/// before 1.38× (50.7 / 36.7 ms; 1.47×, SD 21 / 16 ms), after 1.32× (51.2 / 38.8 ms; 1.35×, SD 12 / 10 ms);
/// dug 1.05× before, 1.04× after. The gain is within the spread: what is left is not memory. With tiered
/// compilation off (only precompiled code, never compiled again) the warm fresh blast reads 59 ms: the warm
/// blast runs code the runtime compiled again from its call counts, the first one mostly precompiled code.
/// A terrain runtime now runs the edit's job bodies again after its start, a pass every six frames, up to
/// 24, until the first edit, and the set-up runs frames for 2.5 s (about 60 a second) before it blasts, as a
/// player's scene does. The ReadyToRun build alone, 12 launches a run, main before this and after it
/// alternating twice (24 launches each) at load 13–24, medians: the first fresh blast 55.5 → 39.5 ms, the
/// first dug blast 64.4 → 43.8 ms; the warm blast got faster too (fresh 40.3 → 27.8 ms, dug 35.3 → 22.2 ms),
/// its scene's frames running the passes as well, so first over warm reads fresh 1.38× → 1.42× (means
/// 1.48× → 1.50×, SD 10–12 ms), dug 1.83× → 1.98×. The goal is not met: what the first blast still runs
/// uncounted (the chunks' loading and objects, the dug blast after the set-up's) is not in the passes.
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
        // and frames run on for a couple of seconds, at about 60 a second, as they do before the player's
        // first blast (the runtime's repeated warm-up passes run a few frames apart)
        var played = Stopwatch.StartNew();
        while (played.ElapsedMilliseconds < PlayedMilliseconds)
        {
            scene.Host.Step();
            Thread.Sleep(16);
        }
        scene.Runtime!.VoxelReserve.Complete();
        if (Ground == "dug") Blast(scene, First);
        // and the runtime has stopped compiling what the start ran: only then does it count calls to
        // precompiled code (for compiling it again), as it does by the player's first blast
        Thread.Sleep(SettleMilliseconds);
    }

    const int PlayedMilliseconds = 2500;
    // well past the runtime's wait after the last compile before it starts counting calls (100 ms)
    const int SettleMilliseconds = 500;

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
