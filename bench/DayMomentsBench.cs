using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Bench;

/// <summary>
/// Update-only frames of the game scene across the day's moments where its events fire: the lunch
/// call (11:45), lights out (21:00), and midnight with the next day's start at 08:00 (the breakfast,
/// the people's new day). Each invocation puts the clock a minute before the moment and runs 90
/// frames (a game minute is 60); Allocated reads bytes per frame. The SDK's Firebase helper is up, as the
/// boot scene leaves it, so the moments' events go out rather than wait for it. Goal: 0 B once warm, with
/// and without the people. The first pass of each moment is the warm-up iteration.
/// Run: dotnet run -c Release --project bench -- --filter '*DayMoments*' --inProcess
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class DayMomentsBench
{
    const int Frames = 90;
    HeadlessHost _host = null!;
    string _dir = "";
    DayCycleManager _clock = null!;

    [Params("11:44", "20:59", "23:59")]
    public string Before { get; set; } = "23:59";

    [Params(true, false)]
    public bool People { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tr-bench-day-" + Guid.NewGuid().ToString("N")[..8]);
        _host = new HeadlessHost(dataDir: _dir);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        // the first lunch's and night's pages seen: they would hold the clock until tapped away
        PlayerPrefsUtil.IsShowTutorialFirstLunch = true;
        PlayerPrefsUtil.IsShowTutorialFirstSleep = true;
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        _host.Step(5);
        var fir = new GameObject("SDK").AddComponent<TunnelRun.Sdk.FIRhelper>();
        _host.RunUntil("the Firebase helper is ready", () => fir.statusInitFir == 1, 600);
        _clock = DayCycleManager.Instance ?? throw new InvalidOperationException("no day clock in the game scene");
        if (!People)
            foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        _host.Step(120);
    }

    [IterationSetup]
    public void ToTheMoment()
    {
        var parts = Before.Split(':');
        _clock.SetClock(int.Parse(parts[0]), int.Parse(parts[1]));
        _host.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FramesAcrossTheMoment() => _host.Step(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
