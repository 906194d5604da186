using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>Game frames that only update (no drawing) make no garbage, also in the frames where the clock's events fire.</summary>
public sealed class FrameGarbageTests : IDisposable
{
    readonly AppStart _app = new("garbage");
    readonly HeadlessHost _host;

    public FrameGarbageTests() => _host = _app.Game(tutorial: 29, frames: 5);

    /// <summary>Runs frames and names the first ten that allocated on the main thread (<paramref name="after"/> runs after each, outside the count).</summary>
    List<string> StepNotingGarbage(int frames, Action? after = null)
    {
        var garbage = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            long made = StepBytes.Of(_host);
            if (made != 0 && garbage.Count < 10) garbage.Add($"frame {i}: {made} B");
            after?.Invoke();
        }
        return garbage;
    }

    [Fact]
    public void Minutes_of_play_allocate_nothing_while_the_clock_saves_the_hud_counts_and_the_store_is_written()
    {
        // the people's walks and turns start routines and tweens of their own: this is the rest of the frame
        foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        var clock = DayCycleManager.Instance!;
        var hud = EngineObject.FindObjectOfType<TimeText>()!;
        clock.SetClock(9, 0);
        _host.Step(2400);   // first saves, the day's clock lines, music track changes, each idle gesture (receivers looked up)

        int minute = clock.TotalMinute, played = PlayerPrefs.GetInt(TimeLogger.K_TOTAL);
        string line = hud.ClockText;
        var garbage = StepNotingGarbage(1200);

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        // the events did fire in those frames
        Assert.True(clock.TotalMinute >= minute + 15, $"clock at minute {clock.TotalMinute}, was {minute}");
        Assert.NotEqual(line, hud.ClockText);
        Assert.True(DataManager.ReadDateTime(out _, out int h, out int m, out _, out _));
        Assert.Equal(clock.TotalMinute, h * 60 + m + 1);
        PlayerPrefs.Reload();
        Assert.True(PlayerPrefs.GetInt(TimeLogger.K_TOTAL) >= played + 10, "the play time was not saved");
    }

    [Fact]
    public void The_mornings_countdown_ticks_each_minute_with_the_people_about_and_allocates_nothing()
    {
        var clock = DayCycleManager.Instance!;
        var panel = EngineObject.FindObjectOfType<InGameNotificationPanel>()!;
        // the first day's morning: past its first trade and first walks, the guard's countdown running
        _host.RunUntil("half past eight", () => clock.TotalMinute >= 8 * 60 + 31, 4000, () => $"minute {clock.TotalMinute}");
        Assert.True(panel.Enable, "no countdown is shown");
        string shown = panel.textTimer!.text;

        var garbage = StepNotingGarbage(25 * 60);

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        Assert.NotEqual(shown, panel.textTimer.text);
        Assert.Contains(EngineObject.FindObjectsOfType<NPCMovementBase>(), n => n.isActiveAndEnabled);
    }

    [Fact]
    public void A_free_phase_with_the_prisoners_wandering_and_the_guard_walking_back_allocates_nothing()
    {
        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        var prisoners = EngineObject.FindObjectsOfType<Prisoner>();
        Assert.NotEmpty(prisoners);
        // a whole inspection first: the first trade, the guard's first walks and the phases' first saves
        bool inspected = false;
        _host.RunUntil("the free time after the guard's inspection", () =>
        {
            inspected |= gm.GameState != GameState.Free;
            return inspected && gm.GameState == GameState.Free;
        }, 12000, () => $"phase {gm.GameState}");
        _host.Step(120);

        int rounds = 0, turns = 0;
        foreach (var p in prisoners) p.StateChanged += s => rounds++;
        var yaw = prisoners.Select(p => NPCMovementBase.YawOf(p.transform.rotation)).ToArray();
        var garbage = StepNotingGarbage(1200, () =>
        {
            for (int k = 0; k < prisoners.Length; k++)
            {
                float y = NPCMovementBase.YawOf(prisoners[k].transform.rotation);
                if (MathF.Abs(y - yaw[k]) > 1f) { turns++; yaw[k] = y; }
            }
        });

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        Assert.Equal(GameState.Free, gm.GameState);
        Assert.True(rounds >= prisoners.Length, $"{rounds} rounds of wandering");
        Assert.True(turns > 0, "nobody turned");
    }

    [Fact]
    public void A_guard_passing_the_doors_allocates_nothing_while_the_triggers_fire_and_the_doors_swing()
    {
        foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        for (int s = 0; s < 3600; s++) UIExtension.FormatTime(s);   // the HUD's countdown values, each made on its first showing
        _host.Step(1500);   // first saves, music track changes, idle gestures (the guard's inspection is due after a minute)
        var doors = EngineObject.FindObjectsOfType<AutoOpenDoor>().Where(d => d.GetComponent<BoxCollider>() is { isTrigger: true }).ToArray();
        Assert.Contains(doors, d => d is SteelDoorTrigger);
        Assert.Contains(doors, d => d is PrisonerDoorTrigger);
        var zones = doors.Select(d => d.GetComponent<BoxCollider>()!.bounds.center).ToArray();
        // the second guard opens the cells' doors and the steel door on her way
        var visitor = new GameObject(PrisonNames.Policewoman) { tag = PrisonNames.PoliceTag };
        visitor.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.5f, 1.8f, 0.5f);
        visitor.AddComponent<Rigidbody>().isKinematic = true;
        var away = new System.Numerics.Vector3(0f, 500f, 0f);
        int frame = 0, swings = 0;
        bool[] open = new bool[doors.Length];
        void Walk()
        {
            // into each door's zone in turn for 20 frames, then away for 20
            visitor.transform.position = frame % 40 < 20 ? zones[frame / 40 % doors.Length] : away;
            // the cells' doors shut only behind their prisoners: shut them here
            if (frame % 40 == 30 && doors[frame / 40 % doors.Length] is PrisonerDoorTrigger cell) cell.CloseDoor(true);
            frame++;
            for (int k = 0; k < doors.Length; k++)
                if (doors[k].IsOpen != open[k]) { open[k] = doors[k].IsOpen; swings++; }
        }
        for (int i = 0; i < 40 * doors.Length * 2; i++) { Walk(); _host.Step(); }   // each door's first swing and sound
        int before = swings;
        Walk();
        var garbage = StepNotingGarbage(40 * doors.Length * 2, Walk);

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        Assert.True(swings - before >= doors.Length * 3, $"{swings - before} swings of {doors.Length} doors");
        Assert.Equal(GameState.Free, EngineObject.FindObjectOfType<GameManager>()!.GameState);
    }

    [Fact]
    public void The_phase_changes_of_a_second_day_allocate_nothing_with_the_hud_the_end_of_the_trades_and_the_lunch_bell()
    {
        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        var panel = EngineObject.FindObjectOfType<InGameNotificationPanel>()!;
        var line = EngineObject.FindObjectOfType<TimeText>()!;
        var clock = DayCycleManager.Instance!;
        var guard = EngineObject.FindObjectOfType<PoliceMan>()!;
        var prisoners = EngineObject.FindObjectsOfType<Prisoner>();
        Assert.NotEmpty(prisoners);
        // the first lunch's and night's pages seen before: they hold the clock until tapped away
        PlayerPrefsUtil.IsShowTutorialFirstLunch = true;
        PlayerPrefsUtil.IsShowTutorialFirstSleep = true;
        // the SDK's Firebase helper up, as the boot scene leaves it: the events go out, not held
        var fir = new GameObject("SDK").AddComponent<TunnelRun.Sdk.FIRhelper>();
        _host.RunUntil("firebase ready", () => fir.statusInitFir == 1, 100);
        // the warm-up day: every phase, state and routine once, the first saves and trades
        _host.RunUntil("the second day's morning", () => clock.CurrentDay >= 2 && clock.TotalMinute >= 8 * 60 + 5, 90000,
            () => $"day {clock.CurrentDay} minute {clock.TotalMinute}");
        var analytics = new LoggedEvents();
        analytics.Clear();
        var calls = TunnelRun.Platform.EngineAnalytics.Calls;
        int lunches = 0;

        int changes = 0, notices = 0, eventLines = 0, hiddenTrades = 0;
        bool shown = panel.Enable;
        string next = line.NextEventText;
        var tradeColliders = new List<BoxCollider>();
        guard.StateChanged += _ => changes++;
        var was = new PrisonerState[prisoners.Length];
        var phases = new List<GameState>();
        var garbage = new List<string>();
        int peopleChangedOnPhaseFrames = 0;
        var saved = File.GetLastWriteTimeUtc(SaveSystem.GetPath(SaveManager.FileSaveProgression));
        var phase = gm.GameState;
        for (int i = 0; i < 40000 && !(phases.Count >= 10 && gm.GameState == GameState.Free); i++)
        {
            int before = changes;
            for (int k = 0; k < prisoners.Length; k++) was[k] = prisoners[k].CurrentState;
            long logged = calls.Added;
            long made = StepBytes.Of(_host);
            // the frames that send the day's events count whole: the SDK and the simulated platform make no garbage either
            // (the events are read only when some were sent: the reading itself makes garbage)
            if (calls.Added != logged)
            {
                lunches += analytics.Events.Count(e => e == "lunch");
                analytics.Clear();
            }
            for (int k = 0; k < prisoners.Length; k++) if (was[k] != prisoners[k].CurrentState) changes++;
            if (panel.Enable != shown) { shown = panel.Enable; if (shown) notices++; }
            if (!ReferenceEquals(next, line.NextEventText)) { next = line.NextEventText; eventLines++; }
            if (gm.GameState == GameState.Shopping && tradeColliders.Count == 0)
                tradeColliders.AddRange(EngineObject.FindObjectsOfType<BoxCollider>().Where(c => c.GetComponentInParent<Prisoner>() is not null && c.enabled && c.gameObject.activeInHierarchy));
            if (gm.GameState == phase) continue;
            if (phase == GameState.Shopping) { hiddenTrades += tradeColliders.Count(c => !c.gameObject.activeInHierarchy || !c.enabled); tradeColliders.Clear(); }
            var from = phase;
            phase = gm.GameState;
            phases.Add(phase);
            peopleChangedOnPhaseFrames += changes - before;
            if (made != 0) garbage.Add($"{clock.TotalMinute / 60}:{clock.TotalMinute % 60:00} {from} -> {phase}, guard {guard.CurrentState}: {made} B");
        }

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        // the day did go through its phases, the people changed state on those frames, and the phases were saved
        Assert.Equal(new[]
        {
            GameState.WardenCheck, GameState.Shopping, GameState.WardenReturn, GameState.Free, GameState.WardenCheck, GameState.Shopping,
            GameState.WaitForLunch, GameState.Lunch, GameState.EndLunch, GameState.WardenReturn, GameState.Free,
        }, phases);
        Assert.True(peopleChangedOnPhaseFrames >= 4 + prisoners.Length, $"{peopleChangedOnPhaseFrames} changes of state on the phases' frames");
        // the HUD's countdown showed and its next-event line changed, the trades' items went, the bell was reported
        Assert.True(notices >= 4, $"{notices} countdowns shown");
        Assert.True(eventLines >= 2, $"{eventLines} next-event lines");
        Assert.True(hiddenTrades > 0, "no trade item was hidden when the trades ended");
        Assert.Equal(1, lunches);
        Assert.True(File.GetLastWriteTimeUtc(SaveSystem.GetPath(SaveManager.FileSaveProgression)) > saved, "the phases were not saved");
    }

    [Fact]
    public void Lights_out_midnight_and_the_next_morning_allocate_nothing_with_the_sdk_sending_the_days_reports()
    {
        // the people's walks to bed search paths of their own: this is the clock's, the doors' and the reports' side
        foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        // the first lunch's and night's pages seen before: they hold the clock until tapped away
        PlayerPrefsUtil.IsShowTutorialFirstLunch = true;
        PlayerPrefsUtil.IsShowTutorialFirstSleep = true;
        // the SDK's Firebase helper up, as the boot scene leaves it: the events go out, not held
        var fir = new GameObject("SDK").AddComponent<TunnelRun.Sdk.FIRhelper>();
        _host.RunUntil("firebase ready", () => fir.statusInitFir == 1, 100);
        var clock = DayCycleManager.Instance!;
        var analytics = new LoggedEvents();
        var days = new List<int>();
        List<string> Night()
        {
            clock.SetClock(20, 59);
            var garbage = StepNotingGarbage(180);
            clock.SetClock(23, 59);
            int day = clock.CurrentDay;
            garbage.AddRange(StepNotingGarbage(60));
            for (int i = 0; i < 600 && !(clock.CurrentDay > day && clock.TotalMinute >= 8 * 60 + 3); i++) garbage.AddRange(StepNotingGarbage(1));
            days.Add(clock.CurrentDay - day);
            return garbage;
        }
        // the first nights: the letter, the breakfast, the first saves, the boss's second morning
        for (int i = 0; i < 2; i++) { Night(); _host.Step(600); }
        analytics.Clear();
        // what the runtime caches weakly (a type's name) is gone after a collection, as on a long day
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var garbage = Night();

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        Assert.Equal(new[] { 1, 1, 1 }, days);
        Assert.Equal(8 * 60 + 3, clock.TotalMinute);
        Assert.Contains("end_day", analytics.Events);
        Assert.Contains("next_day", analytics.Events);
        Assert.Contains("day_completed", analytics.AttributionEvents);
        // sent to Firebase, not held for it
        Assert.Contains(TunnelRun.Platform.FirebaseAnalytics.Calls.Of("LogEvent"), c => c.Name == "next_day");
        Assert.Empty(TunnelRun.Sdk.FIRhelper.listWaitLog);
    }

    [Fact]
    public void Every_person_turning_as_every_door_swings_twice_takes_turns_made_at_load()
    {
        var people = EngineObject.FindObjectsOfType<NPCMovementBase>(true);
        var doors = EngineObject.FindObjectsOfType<AutoOpenDoor>(true).Where(d => d.doorTransform != null).ToArray();
        Assert.NotEmpty(people);
        Assert.NotEmpty(doors);
        // still, so that only these turns run; each door and person turned once, to its end, for the first-use costs
        foreach (var n in people) n.gameObject.SetActive(false);
        void TurnAll(float yaw)
        {
            foreach (var d in doors) d.OpenDoor(true, false);
            foreach (var n in people) n.transform.DORotateRecycled(new System.Numerics.Vector3(0f, yaw, 0f), 0.3f, Ease.OutSine);
        }
        TurnAll(90f);
        _host.Step(60);

        // a person's next walk turns before the last turn is let go; a door swings again from where it is
        long before = GC.GetAllocatedBytesForCurrentThread();
        TurnAll(180f);
        TurnAll(270f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        _host.Step(60);
        Assert.All(doors, d => Assert.True(d.IsOpen));
        Assert.All(people, n => Assert.InRange(NPCMovementBase.YawOf(n.transform.rotation), 269f, 271f));
    }

    [Fact]
    public void The_first_trade_takes_items_made_at_load_without_opening_the_food_offer_early()
    {
        var made = EngineObject.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.gameObject).ToHashSet();
        var sellers = EngineObject.FindObjectsOfType<Prisoner>().Where(p => Prisoner.Sells(p.m_PrisonerType)).ToArray();
        Assert.Contains(sellers, p => p.m_PrisonerType == PrisonerType.ENERGY);
        // the food offer's tier is drawn at the first trade, from the energy then: not at load
        Assert.False(DataPlayerManager.HasEnergyOffer);
        // the levels' preference entries are the store's first writes, not the trade's objects
        foreach (var p in sellers) DataPlayerManager.GetUpgrade(Prisoner.GetUpgradeTypeFromPrisonerType(p.m_PrisonerType));
        foreach (var p in sellers)
        {
            Assert.Null(p.m_SpawnObject);
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.OnStartTrading();
            long cost = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.NotNull(p.m_SpawnObject);
            Assert.Contains(p.m_SpawnObject, made);
            Assert.Same(p.m_SpawnObject, p.CurrentItemSellInteract!.gameObject);
            Assert.Equal(0, cost);
        }
        // the next offer after a sale: the item goes back to the pool and comes out again, its renderers given back
        // to his outline and taken again, with nothing made
        var tool = sellers.First(p => p.m_PrisonerType == PrisonerType.TOOL);
        var first = tool.m_SpawnObject!;
        var offered = first.GetComponentsInChildren<Renderer>(true);
        var own = tool.m_Highlightable!.m_RenderersToHighlight.Except(offered).ToList();
        Assert.NotEmpty(own);
        long start = GC.GetAllocatedBytesForCurrentThread();
        tool.OnStartTrading();
        long next = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Same(first, tool.m_SpawnObject);
        Assert.Equal(0, next);
        Assert.Equal(own.Concat(offered), tool.m_Highlightable.m_RenderersToHighlight);
    }

    [Fact]
    public void A_new_days_breakfast_takes_a_soup_made_at_load_while_the_lunch_soup_still_stands()
    {
        var made = EngineObject.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.gameObject).ToHashSet();
        // the lunch soup still stands when the next day's breakfast is served
        var env = EnvironmentControl.Current!;
        env.SpawnLunchItem();
        env.SpawnBreakfastItem();
        Assert.NotNull(env._breakFastItem);
        Assert.Contains(env._breakFastItem.gameObject, made);
        Assert.Equal(2, EngineObject.FindObjectsOfType<ItemInteract>().Count(i => i.gameObject.name == env._breakFastItem.gameObject.name));
    }

    public void Dispose() => _app.Dispose();
}
