/*
 * Plays parts of the prison day and checks which phases follow each other and which events they
 * raise, in exact order. Start opens a scene at a chosen time under manual control; Minute and
 * MinutesUntil then move the clock, and each announced minute lets the game change phase. The
 * scene records the events, and EventsAfter cuts out those caused by one action. Times are
 * computed from the loaded schedule, so the tests follow it when its numbers change.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>The day phases driven minute by minute by the clock, from chosen start times.</summary>
public sealed class DayPhaseTests : IDisposable
{
    FlowScene? scene;

    public void Dispose()
    {
        scene?.Dispose();
        scene?.DeleteFolder();
    }

    /// <summary>
    /// The default tutorial step of 29 is past 26, the first step at which a start opens a free
    /// period; a lower one would leave the countdown tests without a countdown.
    /// </summary>
    FlowScene Start(int hour, int minute, int tutorial = 29, bool ads = false)
        => scene = new FlowScene(clock: (hour, minute, 1), tutorial: tutorial, ads: ads).Manual();

    /// <summary>
    /// Goes through the DataManager of the running scene, so it fails before Start; start times
    /// have to come from Shipped.
    /// </summary>
    static DayEventConfig Cfg => DataManager.Instance!.dayEventConfig!;

    // the shipped schedule, which the scene loads: for start times chosen before any scene of the test is up
    static DayEventConfig Shipped => LoadResourcesController.LoadConfigStatic<DayEventConfig>("DayEventConfig")!;

    /// <summary>
    /// Remembers how many events there were before the action and returns those added since. ToList
    /// fixes the result: Skip is evaluated late and would otherwise pick up events raised after the
    /// action.
    /// </summary>
    List<string> EventsAfter(Action act)
    {
        int from = scene!.Events.Count;
        act();
        return scene.Events.Skip(from).ToList();
    }

    [Fact]
    public void A_free_period_counts_down_rings_the_bell_and_turns_into_the_warden_check()
    {
        var s = Start(9, 0);
        Assert.Equal(GameState.Free, s.Game.GameState);
        Assert.Contains($"ShowNotify:WardenCheck {Cfg.WardenWaitTimeMinutes} guard_return_in", s.Events);
        // The player is put outside the cell, since the toast expected below tells him to go back
        // to it.
        s.PlayerState.IsInCell = false;

        int end = 9 * 60 + (int)Cfg.WardenWaitTimeMinutes;
        // Stops one minute short of the bell, with 16 minutes left, so that the next minute alone
        // must switch the warning on.
        s.MinutesUntil(end - 16);
        Assert.False(s.Game.IsCheckWarning);
        s.Minute();   // 15 minutes left: the bell
        Assert.True(s.Game.IsCheckWarning);
        Assert.Equal(1, s.Toasts.Count("go_back_to_cell"));

        var events = EventsAfter(() => s.MinutesUntil(end));
        // The order is part of the check: the new state is announced before the patrol starts, and
        // the countdown panel goes last.
        Assert.Equal(new[] { "GameStateChanged:WardenCheck", "StartPatrolling", "HideNotify" }, events);
        Assert.False(s.Game.IsCheckWarning);
        // The new phase must also reach the saved progress, not just the running game.
        Assert.Equal(GameState.WardenCheck, SaveManager.Instance!.Progression.gameState);
    }

    [Fact]
    public void Starting_inside_lunch_enters_lunch_with_the_guard_resting_and_the_doors_open()
    {
        Prisoner? prisoner = null;
        var s = scene = new FlowScene(clock: (12, 30, 1), beforeStart: f =>
        {
            // Read for its effect: the guard has to exist before the scene starts, because
            // entering lunch sends him to rest.
            _ = f.Guard;
            var go = new GameObject("Prisoner");
            // Switched off before the component is added and left so, as the test needs nothing
            // from the prisoner but his door flag.
            go.SetActive(false);
            prisoner = go.AddComponent<Prisoner>();
            NPCManager.Current!.m_Prisoners = new[] { prisoner };
            new GameObject("PrisonManager").AddComponent<PrisonManager>();
        }).Manual();
        Assert.Equal(GameState.Lunch, s.Game.GameState);
        Assert.Equal(PolicemanState.Resting, s.Guard.CurrentState);
        Assert.True(prisoner!.IsDoorOpened);   // the cell doors were opened
        Assert.DoesNotContain(s.Events, e => e.StartsWith("ShowNotify"));   // no free period inside lunch
        Assert.DoesNotContain("PrisonerWaitDoorOpen", s.Events);
        // The event comes after a short delay in real time, not with the phase change, so it is
        // missing above and present after 0.15 seconds.
        s.Host.RunSeconds(0.15f);
        Assert.Contains("PrisonerWaitDoorOpen", s.Events);
        Assert.Contains("lunch", s.Analytics.Events);

        // the end of lunch arms the countdown that returns the guard
        var atEnd = EventsAfter(() => s.MinutesUntil((int)Cfg.LunchEndMinute));
        Assert.Equal(new[] { "GameStateChanged:EndLunch", "EndLunch", $"ShowNotify:WardenCheck {Cfg.AfterLunchEndTimeMinutes} guard_return_in" }, atEnd);
        var atReturn = EventsAfter(() => s.MinutesUntil((int)(Cfg.LunchEndMinute + Cfg.AfterLunchEndTimeMinutes)));
        // The countdown after lunch takes both steps in the same minute, from the check straight
        // to the guard's return.
        Assert.Equal(new[] { "GameStateChanged:WardenCheck", "GameStateChanged:WardenReturn", "EndShopping" }, atReturn);
    }

    [Fact]
    public void Starting_in_the_lunch_bell_window_waits_for_the_next_minute_to_ring()
    {
        // The window opens TimeNotifyBeforeLunch minutes ahead of lunch. The scene starts two
        // minutes into it, so the exact bell minute has already gone by.
        int bell = (int)(Shipped.LunchStartMinute - Shipped.TimeNotifyBeforeLunch);
        var s = Start((bell + 2) / 60, (bell + 2) % 60);
        Assert.Equal(GameState.Free, s.Game.GameState);
        Assert.False(s.Game.HasStateRoutine);
        Assert.Empty(s.Events);

        var next = EventsAfter(() => s.Minute());
        // The bell depends on being inside the window, not on hitting its first minute; otherwise
        // a game loaded here would reach lunch without it.
        Assert.Equal(new[] { "GameStateChanged:WaitForLunch", "HideNotify", "StartLunch", $"ShowNotify:WaitForLunch {Cfg.TimeNotifyBeforeLunch} lunch_break_in" }, next);
        Assert.Empty(EventsAfter(() => s.Minute()));   // no second bell while waiting

        var lunch = EventsAfter(() => s.MinutesUntil((int)Cfg.LunchStartMinute));
        Assert.Equal(new[] { "GameStateChanged:Lunch" }, lunch);
        Assert.True(s.Game.IsLunch && s.Game.CanInteractionPrison);
    }

    [Fact]
    public void The_bell_interrupts_a_running_countdown()
    {
        int bell = (int)(Shipped.LunchStartMinute - Shipped.TimeNotifyBeforeLunch);
        // Five minutes before the bell is still an ordinary free period, so its countdown is
        // running. The bell must stop it, or it could call the warden check in the middle of
        // lunch.
        var s = Start((bell - 5) / 60, (bell - 5) % 60);
        Assert.True(s.Game.HasStateRoutine);
        s.MinutesUntil(bell);
        Assert.Equal(GameState.WaitForLunch, s.Game.GameState);
        Assert.False(s.Game.HasStateRoutine);
    }

    [Fact]
    public void Bought_minutes_delay_the_countdown_clear_the_warning_and_do_not_ring_again()
    {
        var s = Start(9, 0);
        int end = 9 * 60 + (int)Cfg.WardenWaitTimeMinutes;
        s.MinutesUntil(end - 10);
        Assert.True(s.Game.IsCheckWarning);

        var shown = EventsAfter(() => EventBus.Emit("BuyTimeWardenCheck", 10));
        // Ten minutes were left and ten are bought, so the panel shows 20. That is more than the
        // 15 at which the warning starts, so the warning is taken back.
        Assert.Equal(new[] { "ShowNotify:WardenCheck 20 guard_return_in" }, shown);
        Assert.False(s.Game.IsCheckWarning);
        Assert.False(FlowScene.WarningShown);

        EventBus.Emit("BuyTimeWardenCheck", "ten");   // not the panel's payload: buys nothing
        Assert.Equal(10f, s.Game.BonusTime);

        // At the old end the purchase still has ten minutes to run. The count has passed 15 a
        // second time on the way here.
        s.MinutesUntil(end);
        Assert.Equal(GameState.Free, s.Game.GameState);
        Assert.False(s.Game.IsCheckWarning);   // the bell rang before the purchase; it does not ring again
        s.MinutesUntil(end + 10);
        Assert.Equal(GameState.WardenCheck, s.Game.GameState);
    }

    [Fact]
    public void A_shopping_countdown_passes_through_the_warden_check_to_his_return()
    {
        var s = Start(9, 0);
        s.Game.ChangeGameState(GameState.Shopping);
        // The second argument names the phase the countdown belongs to, and it decides the ending:
        // a free period stops at the warden check, while shopping goes on to his return.
        s.Game.WardenReturnTime(Cfg.ShoppingTimeMinutes, GameState.Shopping);
        Assert.Contains($"ShowNotify:WardenReturn {Cfg.ShoppingTimeMinutes} guard_return_in", s.Events);
        var events = EventsAfter(() => s.Minute((int)Cfg.ShoppingTimeMinutes));
        Assert.Equal(new[] { "GameStateChanged:WardenCheck", "GameStateChanged:WardenReturn", "EndShopping" }, events);
    }

    [Fact]
    public void A_countdown_armed_with_fifteen_minutes_or_less_rings_at_once()
    {
        var s = Start(9, 0);
        s.PlayerState.IsInCell = false;
        // Ten minutes never pass the mark of 15, so the warning has to come from arming the
        // countdown. The single step below is a frame, not a game minute.
        s.Game.WardenReturnTime(10, GameState.Shopping);
        s.Host.Step();
        Assert.True(s.Game.IsCheckWarning);
        Assert.Equal(1, s.Toasts.Count("go_back_to_cell"));
        s.Minute(10);
        Assert.Equal(GameState.WardenReturn, s.Game.GameState);
        Assert.False(s.Game.IsCheckWarning);
    }

    [Fact]
    public void The_end_of_the_day_is_raised_once_and_later_minutes_only_hide_the_panel()
    {
        int endDay = (int)Cfg.EndDayMinute;
        var s = Start((endDay - 3) / 60, (endDay - 3) % 60);
        var atEnd = EventsAfter(() => s.MinutesUntil(endDay));
        Assert.Equal(new[] { "GameStateChanged:EndDay", "EndDay" }, atEnd);
        Assert.False(s.Game.HasStateRoutine);
        Assert.True(FlowScene.Shows<TutorialSleep>());
        // Made counts the screens created, so the prompt must not be built a second time.
        Assert.Equal(1, FlowScene.Made<TutorialSleep>());

        var later = EventsAfter(() => s.Minute(3));
        // One HideNotify for each of the three minutes and nothing else: the state change and
        // EndDay are not repeated.
        Assert.Equal(new[] { "HideNotify", "HideNotify", "HideNotify" }, later);
        Assert.Single(s.Analytics.Events, "end_day");
        s.Game.WardenWaitTime();   // refused in EndDay
        Assert.Equal(GameState.EndDay, s.Game.GameState);
    }

    [Fact]
    public void Sleeping_at_the_end_of_the_day_starts_the_next_day_with_a_free_period()
    {
        int endDay = (int)Cfg.EndDayMinute;
        var s = Start((endDay - 1) / 60, (endDay - 1) % 60, ads: true);
        s.Ads!.TakeFull = false;   // the network has no interstitial to show
        // Puts the game into the warden check, so the day has to end from that phase too and not
        // just from a free period.
        s.Game.SwitchWardenCheckState();
        s.Minute();
        Assert.True(s.Game.IsEndDay);

        var events = EventsAfter(() =>
        {
            s.Game.CheckEndDay();
            Assert.True(FlowScene.Shows<SleepPopup>());
            // The night runs on host frames while the clock is manual. The last argument limits
            // the wait, so a night that never ends fails the test instead of hanging it.
            s.Host.RunUntil("the night passes behind the sleep screen", () => !FlowScene.Shows<SleepPopup>(), 60 * 10);
        });
        Assert.Equal(2, s.Clock.CurrentDay);
        Assert.Equal(s.Clock.DayStartingTime * 60, s.Clock.TotalMinute);
        // finishing the day announces the time once more (still EndDay), then the new day's morning
        Assert.Equal(new[] { "HideNotify", "HideNotify", "GameStateChanged:Free", $"ShowNotify:WardenCheck {Cfg.WardenWaitTimeMinutes} guard_return_in", "OnStartNewDay" }, events);
        Assert.True(FlowScene.Shows<LettersPopup>());
        var letter = (LettersPopup)CanvasManager.Instance!.FindEnabling<LettersPopup>()!;
        Assert.Equal(UIExtension.GetTextValue(letter.CurrentKey(2)), letter.textShow!.text);   // the second day's letter
        Assert.Contains(FirebaseLogger.GetEventName(LogFirebaseEvent.show_ads_full_x, "sleep"), s.Analytics.Events);   // the interstitial was asked for
        Assert.Contains(s.Ads.Net.Calls, c => c.Method == "loadFull" && c.Placement == "full_sleep");   // none to show: the orchestrator loads one
        Assert.Equal(1f, Time.timeScale);   // the refused interstitial gives the time back
        Assert.True(s.Game.HasStateRoutine);
        // The file must already hold the new morning, or a game closed now would resume on the day
        // before.
        Assert.True(DataManager.ReadDateTime(out _, out int h, out int m, out int day, out _));
        Assert.Equal((s.Clock.DayStartingTime, 0, 2), (h, m, day));

        s.Game.CheckEndDay();   // outside EndDay: nothing
        Assert.Equal(2, s.Clock.CurrentDay);
    }

    [Fact]
    public void The_morning_letter_is_made_at_load_and_an_unread_one_gives_way_to_the_next_days()
    {
        var s = Start(9, 0);
        var canvas = CanvasManager.Instance!;
        var made = canvas.Get<LettersPopup>();
        Assert.NotNull(made);                      // waiting, hidden, from the scene's start
        Assert.False(FlowScene.Shows<LettersPopup>());

        // The day is set by hand because StartNextDay is called here without the sleep that
        // normally moves it on; the letter is chosen by this number.
        s.Clock.CurrentDay = 2;
        s.Clock.StartNextDay();
        s.Host.Step();
        s.Clock.CurrentDay = 3;
        s.Clock.StartNextDay();   // the second day's letter was never tapped away

        // Searches all open lists, not just the top popup, since an older letter could lie hidden
        // under the new one. Single and Same together require one letter on screen, and that it is
        // the one made at load, filled with new text.
        var shown = canvas.ListUI.Values.SelectMany(l => l).OfType<LettersPopup>().Where(l => l != null && l.gameObject.activeSelf).ToArray();
        var letter = Assert.Single(shown);
        Assert.Same(made, letter);
        Assert.Equal(UIExtension.GetTextValue(letter.CurrentKey(3)), letter.textShow!.text);
        letter.tapToContinueButton!.onClick.Invoke();
        Assert.False(FlowScene.Shows<LettersPopup>());   // no older letter left under it
    }

    [Fact]
    public void An_arrest_while_arrested_raises_nothing()
    {
        var s = Start(9, 0);
        // Read so that the guard exists before the arrest; his state is checked at the end.
        _ = s.Guard;
        var first = EventsAfter(() => s.Game.OnPrisonerArrested());
        Assert.Equal(new[] { "GameStateChanged:PrisonerArrested", "PrisonerArrested" }, first);
        // An arrest also ends the running countdown, so no warden check can follow from the free
        // period it broke off.
        Assert.False(s.Game.HasStateRoutine);
        Assert.Empty(EventsAfter(() => s.Game.OnPrisonerArrested()));
        // the next free period leaves the arrest
        s.Game.WardenWaitTime();
        Assert.Equal(GameState.Free, s.Game.GameState);
        Assert.Equal(PolicemanState.Waiting, s.Guard.CurrentState);
    }

    [Fact]
    public void During_lunch_the_day_cannot_end()
    {
        var s = Start(12, 30);
        // The jump is announced as one minute, and one announcement moves the game on by one
        // phase, so the end of the day has to wait its turn.
        s.Clock.SetClock(22, 0);   // the clock jumps past the end of the day while at lunch
        Assert.Equal(GameState.EndLunch, s.Game.GameState);   // lunch ends first; the next minute ends the day
        s.Minute();
        Assert.Equal(GameState.EndDay, s.Game.GameState);
    }

    /// <summary>
    /// Both cases start at 9:00 and differ by one tutorial step. At 25 the scene must have neither
    /// a countdown nor its panel; at 26 it has both.
    /// </summary>
    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void The_start_opens_a_free_period_only_from_tutorial_step_26(int step, bool countdown)
    {
        var s = Start(9, 0, tutorial: step);
        Assert.Equal(countdown, s.Game.HasStateRoutine);
        Assert.Equal(countdown, s.Events.Any(e => e.StartsWith("ShowNotify")));
    }
}
