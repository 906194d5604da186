/*
 * Checks how real time becomes game seconds, minutes and days, and what follows from each step:
 * the clock file, the attribution events, the sky and the HUD texts. Open builds a scene in which
 * 24 game hours take 24 real minutes. Tests that then call Manual move the clock themselves with
 * SetClock and AddGameSeconds; the others let the host's frames drive it. SetClock announces the
 * new time to the game unless notify is false, which the pure clock tests use to place it without
 * starting a phase.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>The game clock: scale, second and minute steps, day ends, the clock file, the sky and the HUD texts.</summary>
public sealed class DayClockTests : IDisposable
{
    FlowScene? scene;

    /// <summary>
    /// The field is null for tests that open no scene, such as the minute-text cases. The scene is
    /// closed first and its folder deleted afterwards.
    /// </summary>
    public void Dispose()
    {
        scene?.Dispose();
        scene?.DeleteFolder();
    }

    /// <summary>
    /// The durations are set in beforeStart so that the clock starts with them, and the test's own
    /// hook runs last, so it can override them. The tutorial default of 29 matters: at step 20 the
    /// clock stands still.
    /// </summary>
    FlowScene Open((int, int, int)? clock = null, int tutorial = 29, Action<FlowScene>? before = null)
        => scene = new FlowScene(clock: clock, tutorial: tutorial, beforeStart: s =>
        {
            s.Clock.m_DayDurationInGameTime = 24;
            s.Clock.m_DayDurationInRealtime = 24f;
            before?.Invoke(s);
        });

    [Fact]
    public void Twenty_four_game_hours_in_twenty_four_real_minutes_run_one_game_minute_per_second()
    {
        var s = Open();
        // 24 game hours are 86400 seconds and 24 real minutes are 1440, which gives 60.
        Assert.Equal(60f, s.Clock.GameTimeScale);
        int start = s.Clock.TotalMinute;
        s.Host.RunSeconds(10f);
        // Allows 9 because the tenth minute may still be a fraction short when the run stops.
        Assert.InRange(s.Clock.TotalMinute - start, 9, 10);
    }

    [Fact]
    public void Whole_seconds_move_into_the_clock_and_the_file_keeps_the_minute_that_just_ended()
    {
        var s = Open().Manual();
        s.Clock.SetClock(9, 5, notify: false);
        s.Clock.AddGameSeconds(2.7f);
        Assert.Equal(2, s.Clock.CurrentSecond);
        Assert.Equal(0.7f, s.Clock.PendingSeconds, 3);

        // Setting the same minute again puts the seconds back to 0. If the 2 from above were kept,
        // adding 59 would already reach 9:06.
        s.Clock.SetClock(9, 5, notify: false);
        s.Clock.AddGameSeconds(59f);
        Assert.Equal((9, 5, 59), (s.Clock.CurrentHour, s.Clock.CurrentMinute, s.Clock.CurrentSecond));
        s.Clock.AddGameSeconds(3f);
        Assert.Equal((9, 6, 2), (s.Clock.CurrentHour, s.Clock.CurrentMinute, s.Clock.CurrentSecond));
        // The clock stands at 9:06:02, but the file is written as a minute ends and holds 9:05, so
        // a resumed game can lose the minute in progress.
        Assert.True(DataManager.ReadDateTime(out _, out int h, out int m, out _, out _));
        Assert.Equal((9, 5), (h, m));
    }

    [Fact]
    public void Midnight_finishes_the_day_and_the_morning_flag_changes_at_thirteen()
    {
        var s = Open().Manual();
        int day = s.Clock.CurrentDay;
        s.Clock.SetClock(23, 59, notify: false);
        s.Clock.AddGameSeconds(60f);
        Assert.Equal((day + 1, 0), (s.Clock.CurrentDay, s.Clock.CurrentHour));

        s.Clock.SetClock(11, 59, notify: false);
        s.Clock.AddGameSeconds(60f);
        // Noon is where the two flags differ: AM is already false at 12:00, while RawAM stays true
        // until 13:00.
        Assert.True(s.Clock.RawAM);
        Assert.False(s.Clock.AM);
        s.Clock.SetClock(12, 59, notify: false);
        s.Clock.AddGameSeconds(60f);
        Assert.False(s.Clock.RawAM);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(10, true)]
    [InlineData(12, false)]
    [InlineData(15, true)]
    public void Finished_days_are_sent_to_attribution_up_to_ten_then_every_fifth(int day, bool sent)
    {
        var s = Open().Manual();
        s.Clock.CurrentDay = day;
        s.Clock.FinishTheDay();
        Assert.Equal(day + 1, s.Clock.CurrentDay);
        // The event carries the day that ended, not the one that begins: finishing day 7 sends
        // day_7_completed although CurrentDay is 8 by then. Day 12 is past ten and no multiple of
        // five, so it sends neither event.
        Assert.Equal(sent, s.Analytics.AttributionEvents.Contains($"day_{day}_completed"));
        Assert.Equal(sent, s.Analytics.AttributionEvents.Contains("day_completed"));
    }

    [Theory]
    [InlineData(7, 30, 4, 8 * 60)]    // before the day's first hour: a new day at 8:00, the saved day kept
    [InlineData(8, 0, 4, 8 * 60)]
    [InlineData(15, 37, 4, 15 * 60 + 37)]
    public void A_saved_clock_is_resumed(int hour, int minute, int day, int expectedMinute)
    {
        var s = Open(clock: (hour, minute, day)).Manual();
        Assert.Equal(day, s.Clock.CurrentDay);
        Assert.Equal(expectedMinute, s.Clock.TotalMinute);
    }

    [Fact]
    public void The_clock_waits_for_the_tutorial_to_end()
    {
        var s = Open(tutorial: 20);
        int start = s.Clock.TotalMinute;
        s.Host.RunSeconds(5f);
        Assert.Equal(start, s.Clock.TotalMinute);
        // Changed while the scene runs: the clock must notice the finished tutorial by itself,
        // without a restart.
        TutorialManager.TutorialIndex = 29;
        s.Host.RunSeconds(5f);
        Assert.True(s.Clock.TotalMinute > start);
        Assert.Contains("tutorial_step_29", s.Analytics.Events);
    }

    [Fact]
    public void The_sky_takes_the_clock_time_and_follows_it()
    {
        // The sky is created in the before hook, so it already exists when the clock starts and
        // hands over its time.
        TimeOfDaySky? sky = null;
        var s = Open(clock: (10, 30, 1), before: f => sky = new GameObject("Sky").AddComponent<TimeOfDaySky>());
        Assert.Equal(new DateTime(2024, 7, 15), sky!.Cycle.Date);
        s.Manual();
        float before = sky.Hour;
        s.Clock.AddGameSeconds(120f);
        // 120 game seconds are two minutes, or 2/60 of an hour, the unit of Hour.
        Assert.Equal(before + 2f / 60f, sky.Hour, 3);
    }

    [Theory]
    [InlineData(720f, "12:00")]
    [InlineData(750f, "12:30")]
    [InlineData(1260f, "21:00")]
    public void Schedule_minutes_are_written_as_hours_and_minutes(float minute, string text)
        => Assert.Equal(text, TimeText.MinuteText(minute));

    /// <summary>The clock's event line: the key's text in the current language with the time in it.</summary>
    static string Line(string key, string time)
        => UIExtension.GetTextValue(key, TunnelRun.Sdk.StateCapText.FirstCapOnly, TunnelRun.Sdk.FormatText.None, "").Replace("{0}", time);

    [Fact]
    public void The_hud_clock_shows_day_time_and_the_next_event()
    {
        Assert.Equal("DAY 03\n09:05", TimeText.ClockLine(3, 9, 5));
        var s = Open(clock: (9, 5, 3)).Manual();
        var text = new GameObject("Clock").AddComponent<TimeText>();
        s.Host.Step();
        Assert.Equal("DAY 03\n09:05", text.ClockText);
        Assert.Equal(Line("lunch_break_x", "12:00"), text.NextEventText);
        // This call announces the time, and 12:10 lies inside lunch, so the game changes state and
        // the text turns to the end of lunch.
        s.Clock.SetClock(12, 10);
        s.Host.Step();
        Assert.Equal(GameState.Lunch, s.Game.GameState);
        Assert.Equal(Line("end_of_lunch_x", "13:00"), text.NextEventText);
        Assert.Equal("DAY 03\n12:10", text.ClockText);
        s.Game.OnPrisonerArrested();   // a state that leaves the text as it is
        Assert.Equal(Line("end_of_lunch_x", "13:00"), text.NextEventText);
        // No host step follows, so the texts must be up to date as soon as SetClock returns.
        s.Clock.SetClock(21, 0);
        Assert.Equal(Line("wake_up_x", "08:00"), text.NextEventText);
        Assert.Equal("DAY 03\n21:00", text.ClockText);
        s.Clock.CurrentDay = 4;   // the lines made for day 3 are not shown on day 4
        s.Clock.SetClock(21, 0);
        Assert.Equal("DAY 04\n21:00", text.ClockText);
        var shown = text.ClockText;
        s.Clock.SetClock(21, 0);
        Assert.Same(shown, text.ClockText);   // the same minute again is the same string
    }
}
