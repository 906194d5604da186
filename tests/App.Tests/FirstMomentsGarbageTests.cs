using System.Globalization;
using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Tests;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// A new scene's first moments with the people on make no garbage in their frames: what the scene needs for
/// them is made when it loads, or reused. What the process makes once (types loaded, code compiled, runtime
/// caches) is paid first by the same moments in a world of its own, so the checks hold whichever tests ran
/// before them, or none. Each check starts from a fresh data folder, as a new install.
/// </summary>
public sealed class FirstMomentsGarbageTests
{
    static bool s_processWarm;

    /// <summary>
    /// The first day's moments, each from the frame its condition first holds (given the frames the moment before
    /// has run) until the next one's does; a moment without a name is not this check's.
    /// </summary>
    static readonly (string? Name, Func<GameManager, int, bool> Starts)[] s_moments =
    [
        // the scene's first second, with the HUD's count-up to the saved money, is not this check's
        (null, (_, _) => true),
        ("the first minutes, with the store's first saves", (_, frames) => frames >= 60),
        ("the first clock save", (_, _) => DataManager.HasDateTimeFile),
        ("the free minutes after it", (_, frames) => frames > 0),
        ("the first inspection", (gm, _) => gm.GameState == GameState.WardenCheck),
        ("the first trade", (gm, _) => gm.GameState == GameState.Shopping),
        ("the guard's return after it", (gm, _) => gm.GameState == GameState.WardenReturn),
    ];

    static bool Over(GameManager gm) => gm.GameState == GameState.Free && DayCycleManager.Instance!.TotalMinute > 10 * 60;

    /// <summary>Runs the first day's morning until its trades are over; the garbage of each moment's frames.</summary>
    static List<string>[] Morning(HeadlessHost host)
    {
        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        var clock = DayCycleManager.Instance!;
        var garbage = s_moments.Select(_ => new List<string>()).ToArray();
        int moment = -1, frames = 0;
        void Next()
        {
            while (moment + 1 < s_moments.Length && s_moments[moment + 1].Starts(gm, frames)) { moment++; frames = 0; }
        }
        for (int frame = 0; frame < 12000 && !Over(gm); frame++, frames++)
        {
            Next();
            long made = StepBytes.Of(host);
            // the frame that reaches a moment belongs to it
            Next();
            if (made != 0 && moment >= 0 && s_moments[moment].Name is not null && garbage[moment].Count < 10)
                garbage[moment].Add($"{clock.TotalMinute / 60}:{clock.TotalMinute % 60:00} {gm.GameState}: {made} B");
        }
        Assert.True(Over(gm), $"the morning did not end: {gm.GameState} at minute {clock.TotalMinute}");
        Assert.Equal(s_moments.Length - 1, moment);
        return garbage;
    }

    // the first lunch's and night's pages seen: they would hold the clock until tapped away
    static void PagesSeen()
    {
        PlayerPrefsUtil.IsShowTutorialFirstLunch = true;
        PlayerPrefsUtil.IsShowTutorialFirstSleep = true;
    }

    static void WarmProcess()
    {
        if (s_processWarm) return;
        using var warm = new AppStart("first-moments-warm");
        var host = warm.Game(tutorial: 29, frames: 5, prepare: PagesSeen);
        host.Step(60);
        MoneyChanges(host);
        Morning(host);
        SdkUp(host);
        Afternoon(host);
        Breakfast();
        Night(host);
        s_processWarm = true;
    }

    /// <summary>
    /// Changes of money as the game makes them, one after another from the first: each one's call and the frames
    /// of its count, punch, indicator and coin flight; the garbage of each, named.
    /// </summary>
    static List<string> MoneyChanges(HeadlessHost host)
    {
        var dm = DataManager.Instance!;
        var jobs = SaveManager.Instance!.BossDataSO!.BossDatas;
        var coin = dm.DataItem.itemDatas.First(i => i.moneyType == eResourceType.Money);
        (string Name, Action Change)[] changes =
        [
            ("the boss's pay for the first job", () => dm.AddMoney((int)jobs[0].priceMoney)),
            ("a payment of a can's price", () => dm.OnSinkResources(eResourceType.Money, VendingMachine.CAN_PRICE, null)),
            ("a coin found in the dirt", () => dm.AddCurrency(eResourceType.Money, (int)coin.price)),
            ("a purchase in the shop", () => dm.AddMoney(-VendingMachine.CAN_PRICE, false, true)),
            ("the boss's pay for the second job", () => dm.AddMoney((int)jobs[1].priceMoney)),
        ];
        var garbage = new List<string>();
        foreach (var (name, change) in changes)
        {
            long made = StepBytes.Of(change);
            var where = new List<string> { $"the call {made} B" };
            // the count waits for the flight's lead, the indicator rises, the coins fly and land
            for (int i = 0; i < 200; i++)
            {
                long q = StepBytes.Of(host);
                made += q;
                if (q != 0 && where.Count < 10) where.Add($"frame {i} {q} B");
            }
            if (made != 0) garbage.Add($"{name}: {made} B ({string.Join(", ", where)})");
        }
        return garbage;
    }

    [Fact]
    public void A_new_scenes_first_changes_of_money_make_no_garbage_and_the_label_shows_the_stored_amount()
    {
        WarmProcess();
        using var app = new AppStart("first-money");
        var host = app.Game(tutorial: 29, frames: 5);
        // the scene's first second, with the HUD's count-up to the saved money
        host.Step(60);
        var hud = GameplayScreen.Live!;
        var dm = DataManager.Instance!;
        int start = dm.GetCurrentMoney();
        Assert.Equal(start.ToString(CultureInfo.InvariantCulture), hud.TextMoney!.text);

        var garbage = MoneyChanges(host);

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        // the changes were made and shown: the boss paid twice, a can's price was paid twice, a coin was found
        var jobs = SaveManager.Instance!.BossDataSO!.BossDatas;
        int coin = (int)dm.DataItem.itemDatas.First(i => i.moneyType == eResourceType.Money).price;
        int expected = start + (int)jobs[0].priceMoney + (int)jobs[1].priceMoney + coin - 2 * VendingMachine.CAN_PRICE;
        Assert.Equal(expected, dm.GetCurrentMoney());
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), hud.TextMoney.text);
        Assert.Equal(Vector3.One, hud.TextMoney.rectTransform.transform.localScale);
        // every indicator rose and went back to its pool, every coin landed
        Assert.Empty(hud.m_IndicatorPosition!.gameObject.GetComponentsInChildren<InGameTextIndicator>());
        var flight = hud.MoneyRedirect!.MoneyFX!.transform;
        Assert.True(flight.childCount > 0);
        Assert.All(Enumerable.Range(0, flight.childCount), i => Assert.False(flight.GetChild(i).gameObject.activeSelf));
    }

    /// <summary>The SDK's Firebase helper up, as the boot scene leaves it: events go out, not held.</summary>
    static void SdkUp(HeadlessHost host)
    {
        var fir = new GameObject("SDK").AddComponent<TunnelRun.Sdk.FIRhelper>();
        host.RunUntil("firebase ready", () => fir.statusInitFir == 1, 600);
    }

    /// <summary>
    /// From the morning's end through the lunch bell and the lunch to lights out; the frames of those moments (a
    /// change of phase, the lunch's phases, lights out) that made garbage, and the phases passed.
    /// </summary>
    static (List<string> Garbage, List<GameState> Phases) Afternoon(HeadlessHost host)
    {
        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        var clock = DayCycleManager.Instance!;
        var garbage = new List<string>();
        var phases = new List<GameState>();
        var analytics = new LoggedEvents();
        analytics.Clear();
        var calls = TunnelRun.Platform.EngineAnalytics.Calls;
        for (int frame = 0; frame < 60000 && !(gm.GameState == GameState.EndDay && clock.TotalMinute >= 21 * 60 + 5); frame++)
        {
            long logged = calls.Added;
            long made = StepBytes.Of(host);
            // what the SDK and the simulated platform make of the frame's events is theirs (read only when some were
            // sent: the reading itself makes garbage)
            if (calls.Added != logged)
            {
                if (made > 0) made -= Math.Min(made, LoggedEvents.SdkCostOf(analytics.Events));
                analytics.Clear();
            }
            bool changed = phases.Count == 0 || phases[^1] != gm.GameState;
            if (changed) phases.Add(gm.GameState);
            bool moment = changed || gm.GameState is GameState.WaitForLunch or GameState.Lunch or GameState.EndLunch or GameState.EndDay;
            if (made != 0 && moment && garbage.Count < 10) garbage.Add($"{clock.TotalMinute / 60}:{clock.TotalMinute % 60:00} {gm.GameState}: {made} B");
        }
        Assert.Equal(GameState.EndDay, gm.GameState);
        return (garbage, phases);
    }

    [Fact]
    public void A_new_scenes_first_clock_save_inspection_and_trade_make_no_garbage()
    {
        WarmProcess();
        using var app = new AppStart("first-moments");
        var host = app.Game(tutorial: 29, frames: 5);
        var guard = EngineObject.FindObjectOfType<PoliceMan>()!;
        var sellers = EngineObject.FindObjectsOfType<Prisoner>().Where(p => Prisoner.Sells(p.m_PrisonerType)).ToArray();
        Assert.NotEmpty(sellers);
        // a new install: some upgrade levels have no store entries yet, the trades write them
        int levels = PlayerPrefs.Keys.Count(k => k.StartsWith("game_upgrade_", StringComparison.Ordinal));

        var garbage = Morning(host);

        var report = s_moments.Select((m, i) => (m.Name, Made: garbage[i])).Where(g => g.Made.Count > 0).Select(g => $"{g.Name}: {string.Join("; ", g.Made)}");
        Assert.True(garbage.All(g => g.Count == 0), string.Join(" | ", report));
        // the moments did happen: the clock saved, the guard spoke, the prisoners offered their goods and went back
        Assert.True(DataManager.ReadDateTime(out _, out int hour, out _, out _, out _) && hour >= 9);
        Assert.NotEmpty(guard.bubbleTalk!.History);
        Assert.All(sellers, p => Assert.True(p.Offers > 0, $"{p.name} offered nothing"));
        Assert.True(PlayerPrefs.Keys.Count(k => k.StartsWith("game_upgrade_", StringComparison.Ordinal)) > levels, "the trades wrote no level");
        Assert.All(sellers, p => Assert.Equal(PrisonerState.Free, p.CurrentState));
    }

    [Fact]
    public void A_new_scenes_first_lunch_bell_lunch_and_lights_out_make_no_garbage()
    {
        WarmProcess();
        using var app = new AppStart("first-afternoon");
        var host = app.Game(tutorial: 29, frames: 5, prepare: PagesSeen);
        var clock = DayCycleManager.Instance!;
        var prisoners = EngineObject.FindObjectsOfType<Prisoner>();
        SdkUp(host);
        Morning(host);

        var (garbage, phases) = Afternoon(host);

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        // the bell rang, the lunch was held and ended, the day ended with the prisoners sent to bed
        Assert.Equal(new[] { GameState.Lunch, GameState.EndLunch }, phases.Where(p => p is GameState.Lunch or GameState.EndLunch).Distinct());
        Assert.Equal(GameState.EndDay, phases[^1]);
        Assert.True(clock.TotalMinute >= 21 * 60 + 5);
        Assert.All(prisoners, p => Assert.Equal(PrisonerState.Sleeping, p.CurrentState));
    }

    /// <summary>From a minute before midnight to the next morning's 08:03, the new day's letter shown; the frames that made garbage.</summary>
    static List<string> Night(HeadlessHost host)
    {
        var clock = DayCycleManager.Instance!;
        clock.SetClock(23, 59);
        int day = clock.CurrentDay;
        var garbage = new List<string>();
        for (int frame = 0; frame < 1200 && !(clock.CurrentDay > day && clock.TotalMinute >= 8 * 60 + 3); frame++)
        {
            long made = StepBytes.Of(host);
            if (made != 0 && garbage.Count < 10) garbage.Add($"day {clock.CurrentDay} {clock.TotalMinute / 60}:{clock.TotalMinute % 60:00}: {made} B");
        }
        Assert.Equal(day + 1, clock.CurrentDay);
        Assert.Equal(8 * 60 + 3, clock.TotalMinute);
        return garbage;
    }

    [Fact]
    public void A_new_scenes_first_midnight_and_morning_letter_make_no_garbage()
    {
        WarmProcess();
        using var app = new AppStart("first-night");
        var host = app.Game(tutorial: 29, frames: 5, prepare: PagesSeen);
        SdkUp(host);
        host.Step(60);
        var canvas = CanvasManager.Instance!;
        Assert.False(canvas.IsShowing<LettersPopup>());

        var garbage = Night(host);

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        // the new day's letter is up, with that day's words
        var letter = (LettersPopup)canvas.FindEnabling<LettersPopup>()!;
        Assert.NotNull(letter);
        Assert.Equal(UIExtension.GetTextValue(letter.CurrentKey(DayCycleManager.Instance!.CurrentDay)), letter.textShow!.text);
        Assert.NotEqual(letter.CurrentKey(1), letter.CurrentKey(DayCycleManager.Instance.CurrentDay));
    }

    /// <summary>The new day's breakfast: the soup from the pool, the food hint placed; what it made beyond its analytics event.</summary>
    static long Breakfast()
    {
        var env = EnvironmentControl.Current!;
        var analytics = new LoggedEvents();
        analytics.Clear();
        long made = StepBytes.Of(env.SpawnBreakfastItem);
        var sent = analytics.Events;
        Assert.Equal(["breakfast"], sent);
        return made - LoggedEvents.SdkCostOf(sent);
    }

    [Fact]
    public void A_new_scenes_first_breakfast_makes_no_garbage()
    {
        WarmProcess();
        using var app = new AppStart("first-breakfast");
        app.Game(tutorial: 29, frames: 5);
        var made = EngineObject.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.gameObject).ToHashSet();
        var env = EnvironmentControl.Current!;

        long extra = Breakfast();
        Assert.True(extra <= 0, $"the breakfast made {extra} B beyond its analytics event");
        Assert.NotNull(env._breakFastItem);
        Assert.Contains(env._breakFastItem.gameObject, made);
        Assert.Equal(1, PlayerPrefsUtil.SoupNewDayBubblePlace);
    }
}
