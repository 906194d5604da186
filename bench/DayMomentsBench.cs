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

/// <summary>
/// A change of money in the game scene with the HUD up (the SDK's Firebase helper up; the people still and the
/// day's clock held, so that no moment of the day runs in these frames): each invocation makes one change and
/// runs the 200 frames of its count, punch, rising indicator and, for a gain, the coin flight; Allocated reads
/// the bytes of a change with its frames. <c>None</c> runs the same frames without a change: the baseline of the
/// ratio. Goal: a change allocates 0 B.
/// Each iteration starts from the same amount, set and shown before it.
/// Measured (shared machine at load 35-45; the code before the recycled HUD tweens run right after with this
/// same bench): a gain 10,008 B before, 0 B after; a payment 3,976 B before, 0 B after; the change's frames
/// against the same frames without one 1.21x and 1.24x after, 1.24x and 1.34x before (noise at that load).
/// Run: dotnet run -c Release --project bench -- --filter '*MoneyChange*' --inProcess --job Dry (or without
/// --inProcess: the class's own job)
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class MoneyChangeBench
{
    public enum Change { None, Gain, Payment }

    const int Frames = 200;
    HeadlessHost _host = null!;
    string _dir = "";
    DataManager _data = null!;

    [Params(Change.None, Change.Gain, Change.Payment)]
    public Change Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tr-bench-money-" + Guid.NewGuid().ToString("N")[..8]);
        _host = new HeadlessHost(dataDir: _dir);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        _host.Step(5);
        var fir = new GameObject("SDK").AddComponent<TunnelRun.Sdk.FIRhelper>();
        _host.RunUntil("the Firebase helper is ready", () => fir.statusInitFir == 1, 600);
        _data = DataManager.Instance ?? throw new InvalidOperationException("no data manager in the game scene");
        foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        (DayCycleManager.Instance ?? throw new InvalidOperationException("no day clock in the game scene")).HoldPause(this);
        _host.Step(120);
    }

    [IterationSetup]
    public void TheSameAmount()
    {
        _data.SetMoney(5000);
        _host.Step(Frames);
    }

    [Benchmark]
    public void ChangeAndItsFrames()
    {
        // the boss's pay for his first job, a can's price: the game's own amounts
        if (Kind == Change.Gain) _data.AddMoney(30);
        else if (Kind == Change.Payment) _data.OnSinkResources(eResourceType.Money, VendingMachine.CAN_PRICE, null);
        _host.Step(Frames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
