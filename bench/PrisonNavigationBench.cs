using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Terravex;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Bench;

/// <summary>
/// The prison's walkable surface baked in the game scene as its start does (the bake the scene's first frame
/// pays on a saved world), on a fresh world against one dug for a long while (at least 50 chunks,
/// <see cref="WorldFrameBench"/>'s tunnels). The baseline is the bake before: everything in the scene
/// collected (the whole terrain, the tunnels, the world's edge) and baked by <see cref="PreviousNavMeshBuilder"/>.
/// Goal: the bake well under a frame's worth of garbage and far from the old half second.
/// Run: dotnet run -c Release --project bench -- --filter '*PrisonNavigation*'
/// Measured (shared machine at load 18, one run): fresh 52.9 against 211.8 ms (0.25), 3.68 against 92.5 MB (0.04);
/// dug (63 chunks) 38.1 against 213.5 ms (0.18), 3.69 against 94.3 MB (0.04). What was left was the grid kept.
/// The scene's first frame on a saved world of 63 dug chunks (its start bake and the scene's own loading,
/// counted outside this bench): 116 MB in 540-640 ms before, 23 MB in 168 ms after.
/// With the bake into the grid kept (load 18-35, the code before then after, one run each): fresh 56.5 ms (0.18)
/// and 3.68 MB before, 55.6 ms (0.20) and 57.8 kB after; dug 63.1 ms (0.25) and 3.69 MB before, 39.6 ms (0.16)
/// and 62.8 kB after (the rest is the collection: the source list and the scene's lookups). With the start's
/// bake on a job worker, the frame itself pays 6.0 ms fresh and 7.0 ms dug (0.02-0.03) to read the geometry
/// and begin it; in the game scene's first frame (counted outside this bench, a warm process, load 26-30) the
/// people's first walk then waits 0.4-25 ms for the rest, where the frame used to pay 40-50 ms for the bake:
/// the whole first frame, median of six loads in each of two runs, 192 and 196 ms before, 165 and 149 ms after.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class PrisonNavigationBench
{
    HeadlessHost _host = null!;
    string _dir = "";
    PrisonNavigation _navigation = null!;

    [Params(false, true)]
    public bool Dug { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int chunks;
        if (Dug) (_host, _dir) = WorldFrameBench.Open("tr-bench-nav-", out chunks, out _);
        else
        {
            _dir = Path.Combine(Path.GetTempPath(), "tr-bench-nav-" + Guid.NewGuid().ToString("N")[..8]);
            _host = new HeadlessHost(dataDir: _dir);
            PlayerPrefs.SetInt("cf_tutorial", 29);
            ContentScenes.Register();
            SceneManager.LoadScene(ContentScenes.GameIndex);
            _host.RunUntil("the cell floor is walkable", () => NavMesh.SamplePosition(PrisonScene.PlayerStart, out _, 0.5f, NavMesh.AllAreas), 600);
            chunks = EngineObject.FindObjectOfType<TerravexSystem>()!.Chunks.Count();
        }
        _host.Step(30);
        _navigation = EngineObject.FindObjectOfType<PrisonNavigation>()!;
        Console.WriteLine($"// prison navigation scene: {chunks} chunks, {_navigation.surface!.navMeshData!.NodeCount} walkable cells");
    }

    /// <summary>The bake again over the scene as it stands, waited for (into the grid kept from the start).</summary>
    [Benchmark]
    public int Bake()
    {
        _navigation.Bake();
        return _navigation.surface!.navMeshData!.NodeCount;
    }

    /// <summary>What the frame itself pays for the start's bake: the geometry read and the bake begun on a worker.</summary>
    [Benchmark(Description = "Bake, the frame's part")]
    public void BakeBegun() => _navigation.Bake();

    [IterationCleanup(Target = nameof(BakeBegun))]
    public void WaitForTheBake() => _ = _navigation.surface!.navMeshData!.NodeCount;

    readonly List<NavMeshBuildSource> _sources = new();

    [Benchmark(Baseline = true, Description = "Bake before")]
    public NavMeshData Before()
    {
        var surface = _navigation.surface!;
        foreach (var t in EngineObject.FindObjectsOfType<TunnelRun.Engine.Terrain>()) t.Flush();
        Physics.SyncTransforms();
        NavMeshBuilder.CollectSources(default(Bounds), surface.layerMask, surface.useGeometry, surface.defaultArea, _sources);
        var bounds = surface.CalculateWorldBounds(_sources);
        return PreviousNavMeshBuilder.BuildNavMeshData(surface.GetBuildSettings(), _sources, bounds, surface.transform.position, surface.transform.rotation);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
