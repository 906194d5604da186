using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Terravex;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;

namespace TunnelRun.Bench;

/// <summary>
/// One update-only frame (no drawing) of the game scene after a long dig: at least 50 dug terrain
/// chunks and 100 buried items, the player in the cell, the SDK's Firebase helper up as the boot scene
/// leaves it (the game's events go out, not held). Goals: median at most 4 ms; no allocation.
/// With <see cref="People"/> off the people stay away: what is left is the clock, HUD, store, music
/// and animation events, which must allocate nothing; the people's walks start routines and tweens.
/// Its frames stay in the day's first hours: <see cref="WorldDayBench"/> runs the same scene through whole days.
/// Run: dotnet run -c Release --project bench -- --filter '*WorldFrame*' --inProcess
/// Measured (six launches of the class, one after the other, shared machine at load 5-18; 63 chunks,
/// 100 items): with the people, the frame with the trigger pass against without it, by median,
/// 174.9/188.1, 179.4/175.6, 199.3/177.9, 178.8/193.4, 175.6/173.5, 136.0/158.0 us: 0.93, 1.02, 1.12,
/// 0.92, 1.01, 0.86 (0.98 on average, the launches' own spread about 10 %); without the people 1.05,
/// 1.05, 1.12, 1.01, 0.97, 0.95 (1.03). 0 B a frame, but for two launches' triggers-on cases (5 B and
/// 10 B a frame on average).
/// Measured again 2026-12-28 on main 3de7fb0 (one launch, load 20-36): with the people, on against off
/// 175.4/180.8 us by median (0.97); without the people 147.5/167.3 us (0.88); 1 B a frame on average in
/// three of the four cases, 0 B in the fourth. Again on main 8f45856 (load 12-26): 145.9/147.6 us (0.99) with
/// the people, 108.5/125.9 us (0.86) without; the same bytes.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class WorldFrameBench
{
    HeadlessHost _host = null!;
    string _dir = "";
    public int DugChunks, Items;

    [Params(true, false)]
    public bool People { get; set; } = true;

    /// <summary>Off: the frame without its trigger pass, the price the pass is measured against (goal: on ≤ 1.1× off).</summary>
    [Params(true, false)]
    public bool Triggers { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _dir) = Open("tr-bench-world-", out DugChunks, out Items);
        if (!People)
            foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        PhysicsWorld.ForCurrent().TriggersOn = Triggers;
        _host.Step(120);
        Console.WriteLine($"// world frame scene: {DugChunks} chunks, {Items} items");
    }

    /// <summary>The scene: loaded, dug, the items buried, the SDK's Firebase helper ready.</summary>
    internal static (HeadlessHost, string) Open(string prefix, out int dugChunks, out int items, Action? prepare = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..8]);
        var host = new HeadlessHost(dataDir: dir);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        prepare?.Invoke();
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        host.Step(5);
        var fir = new GameObject("SDK").AddComponent<FIRhelper>();
        host.RunUntil("the Firebase helper is ready", () => fir.statusInitFir == 1, 600);
        var system = EngineObject.FindObjectOfType<TerravexSystem>()!;
        // Tunnels across the ground, one dig per 8 m chunk column, two rows deep.
        for (int z = -3; z <= 3 && system.Chunks.Count() < 50; z++)
            for (int x = -3; x <= 3; x++)
                for (int row = 0; row < 2; row++)
                    GameManager.Current!.OnDigAction(new Vector3(x * 8f + 4f, PrisonScene.F - 2f - row * 8f, z * 8f + 4f), BrushType.Sphere, ActionType.Dig, 0, 6f, 1.5f);
        dugChunks = system.Chunks.Count();
        var map = MapManager.Instance!;
        var table = DataManager.Instance!.DataItem;
        for (int i = 0; i < 100; i++)
        {
            var def = table.itemDatas[i % table.itemDatas.Length];
            var template = Resources.Load<GameObject>("Items/" + def.id)!;
            var pos = new Vector3((i % 10) * 2f - 10f, PrisonScene.F - 3f, (i / 10) * 2f - 10f);
            var go = PoolManager.Spawn(template, pos, Quaternion.Identity, map.transform);
            var item = go.GetComponent<GameItem>()!;
            item.LoadData(def, pos);
            map.gameItems.Add(item);
        }
        items = map.gameItems.Count;
        if (dugChunks < 50 || items < 100) throw new InvalidOperationException($"scene too small: {dugChunks} chunks, {items} items");
        return (host, dir);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}

/// <summary>
/// The <see cref="WorldFrameBench"/> scene with its people through whole days: each invocation is one game
/// day of update-only frames, from 08:02 through the guard's inspections and trades, the lunch, lights out
/// (21:00) and midnight to the next morning's 08:02. Allocated reads bytes per frame of the day; each
/// iteration also prints the bytes of each moment, counted on the main thread. The warm-up iteration is
/// the scene's first day (its first trade, first midnight); goal: 0 B in every moment of the days after.
/// Run: dotnet run -c Release --project bench -- --filter '*WorldDay*' (a day is too long for --inProcess)
/// Measured (shared machine at load 13-20, against the code before the reused routines and the garbage-free
/// analytics, run right after with this same bench): days 3 and 4 0 B in every moment (before: 15.1 and
/// 16.3 KB a day: lunch 1.8 KB, lights out 1.9 KB, midnight and 08:00 5.1-5.3 KB, the rest 4.0-7.3 KB);
/// day 2 1,488 B, all in its inspection and trade (before 17.8 KB); the frame 207.4 against 206.3 us (1.01).
/// The first day: measured again (load 12-14, the code before run side by side with this same bench), a new
/// process against a process whose throwaway world lived a day first (<see cref="ProcessWarm"/>):
/// before, new process: inspections and trades 27-76 KB (the lookups of the physics messages of each item type
/// at its first showing, 1.4 KB a type, and of each animator's event receivers at its first event, 2.4-6 KB an
/// animator), lunch 720 B, lights out 680 B, the next morning 3.5 KB, the rest 6.3-12 KB; warm process:
/// 1,088 B at the first trade (the preference store's 18th entry grew it), 64 B at lunch and at lights out (the
/// phases' callbacks made on first use), 632 B the next morning. After (load 25-35): new process 4,888 B in the
/// inspections and trades (the speech lines' table built at the guard's first words, 5.5 KB, now built at load:
/// 176 B are left, the runtime's first comparer of a renderer and a predicate at the second trade), lunch and
/// lights out 0 B, the next morning 336 B, the rest 0; warm process 0 B but for the next morning's 336 B (the
/// morning letter's showing). Days 2-4 0 B in every moment, before and after (the earlier day 2's 1,488 B was an
/// item type first offered that day: its lookups, now made as the type is first made). The first day's start
/// makes 3.9 MB in one frame, the prison's navigation taking in the dug chunks (99 MB before its own mending).
/// Then (load 19-27 before, 18-30 after, this same bench run right before and after the change): the next morning's
/// 336 B were the morning letter's first text, which added the text helper's binding to the popup (now on its
/// template), and the new process's 176 B at the second trade the runtime's comparer of renderers and a lambda's
/// cached delegate, made as a seller's outline first gave back an offer's renderers (now a plain search). After:
/// 0 B in every moment of the first day, new process and warm; days 2-4 0 B as before. The frame 209.0 and 217.5 us
/// before, 243.2 and 229.2 us after (new, warm; 1.16x and 1.05x, the after run beside a test run of this change).
/// The one-off 0.5-7.9 KB frames that checks saw under load in the afternoon (the physics step, the player's update, the
/// clock's save, a bubble's layout, a routine) were not the game's: an allocation trace of such a frame holds no object
/// made on the main thread, and a program that makes nothing in a window reads up to 8 KB in it while other threads
/// collect, when the thread's allocation buffer is partly used. The day's count gives the buffer back after a frame
/// that made something. Measured again with that count (load 20-26, other programs busy): day 1 0 B in every moment,
/// new process and warm, the frame 207.9 and 174.3 us (0.99x and 0.80x the first figures above, before the change).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 2, invocationCount: 1)]
public class WorldDayBench
{
    /// <summary>A game day's frames: 16 real minutes at 60 frames a second.</summary>
    const int DayFrames = 16 * 60 * 60;
    static readonly string[] Moments = { "inspections and trades", "lunch", "lights out (21:00-21:05)", "midnight and the next 08:00-08:05", "the rest", "its own 08:00-08:05" };

    HeadlessHost _host = null!;
    string _dir = "";
    DayCycleManager _clock = null!;
    GameManager _game = null!;
    readonly long[] _bytes = new long[Moments.Length];
    readonly int[] _frames = new int[Moments.Length];
    int _day;

    /// <summary>
    /// On: a throwaway world of its own lives one whole day first, so what the process makes once (types loaded,
    /// code compiled, the runtime's and the engine's caches) is paid there and the measured world's first day
    /// shows only what the scene makes the first time.
    /// </summary>
    [Params(false, true)]
    public bool ProcessWarm { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (ProcessWarm)
        {
            var (host, dir) = OpenDay(out _, out _);
            var clock = DayCycleManager.Instance!;
            int day = clock.CurrentDay;
            host.RunUntil("the throwaway world's next morning", () => clock.CurrentDay > day && clock.TotalMinute >= 8 * 60 + 5, 2 * DayFrames);
            host.Dispose();
            try { Directory.Delete(dir, true); } catch { }
        }
        (_host, _dir) = OpenDay(out int chunks, out int items);
        _clock = DayCycleManager.Instance ?? throw new InvalidOperationException("no day clock in the game scene");
        _game = GameManager.Current!;
        _host.Step(5);
        Console.WriteLine($"// world day scene: {chunks} chunks, {items} items, day {_clock.CurrentDay} at {_clock.TotalMinute / 60:00}:{_clock.TotalMinute % 60:00}, process warm: {ProcessWarm}");
    }

    // the first lunch's and night's pages seen: they would hold the clock until tapped away
    static (HeadlessHost, string) OpenDay(out int chunks, out int items) => WorldFrameBench.Open("tr-bench-day-", out chunks, out items, () =>
    {
        PlayerPrefsUtil.IsShowTutorialFirstLunch = true;
        PlayerPrefsUtil.IsShowTutorialFirstSleep = true;
    });

    [IterationSetup]
    public void StartOfTheDay()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Array.Clear(_bytes);
        Array.Clear(_frames);
        _day = _clock.CurrentDay;
    }

    [Benchmark(OperationsPerInvoke = DayFrames)]
    public void ADay()
    {
        for (int i = 0; i < DayFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            int m = MomentOf(_clock.CurrentDay != _day);
            _bytes[m] += made;
            _frames[m]++;
            // the thread's count reads the unused rest of its allocation buffer as made when another thread's
            // collection takes the buffer back: given back here, a frame after one that made something is not charged it
            if (made != 0) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
    }

    int MomentOf(bool nextDay)
    {
        int minute = _clock.TotalMinute;
        if (nextDay) return 3;
        if (minute < 8 * 60 + 5) return 5;
        if (minute >= 21 * 60 && minute < 21 * 60 + 5) return 2;
        return _game.GameState switch
        {
            GameState.WardenCheck or GameState.Shopping or GameState.EndShopping => 0,
            GameState.WaitForLunch or GameState.Lunch or GameState.EndLunch => 1,
            _ => 4,
        };
    }

    [IterationCleanup]
    public void EndOfTheDay()
    {
        var parts = Moments.Select((name, k) => $"{name} {_bytes[k]} B in {_frames[k]} frames");
        Console.WriteLine($"// day {_day}: {string.Join(", ", parts)}; now day {_clock.CurrentDay} at {_clock.TotalMinute / 60:00}:{_clock.TotalMinute % 60:00}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
