/*
 * Checks the clock panel on the HUD: the day and time text, the line naming the next event, and
 * the panel's place among the other widgets. WithClock makes a DayCycleManager before the HUD, and
 * the tests move that clock or raise events and read both texts through Shown. Some tests call
 * SetEventTextFromTime themselves, while others rely on a state change, a new day or a language
 * change to refresh the line. The language is shared state, reached through
 * MutilLanguage.Instance.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.UI;

public class HudClockTests
{
    /// <summary>
    /// The manager is created in the beforeHud step, so it already exists when the HUD with its
    /// clock is built.
    /// </summary>
    static HudScene WithClock() => new(beforeHud: () => new GameObject("DayCycleManager").AddComponent<DayCycleManager>());

    static (string time, string next) Shown(HudScene s) => (s.Hud.clock!.m_TimeText!.text, s.Hud.clock.m_NextEventText!.text);

    [Fact]
    public void Clock_on_the_hud_shows_the_day_and_time_and_follows_every_game_minute()
    {
        using var s = WithClock();
        var clock = DayCycleManager.Instance!;
        Assert.NotNull(s.Hud.clock);
        Assert.Same(s.Hud.clockSlot!.transform, s.Hud.clock!.transform.parent);
        Assert.Equal(("DAY 01\n08:00", "Wake up! (08:00)"), Shown(s));

        clock.SetClock(9, 58);
        // 9:58 plus 60 seconds is 9:59. The two halves that follow add up to one more minute and
        // carry into the hour, giving 10:00.
        clock.AddGameSeconds(60);
        Assert.Equal("DAY 01\n09:59", Shown(s).time);
        clock.AddGameSeconds(30);
        Assert.Equal("DAY 01\n09:59", Shown(s).time);           // half a minute shows nothing new
        clock.AddGameSeconds(30);
        Assert.Equal("DAY 01\n10:00", Shown(s).time);

        clock.CurrentDay = 3;
        clock.SetClock(9, 5);
        Assert.Equal("DAY 03\n09:05", Shown(s).time);
    }

    /// <summary>
    /// An event is still named at its exact minute and gives way one minute later: 12:00 shows
    /// lunch, 12:01 the end of lunch. After 21:00 the line wraps round to the next morning.
    /// </summary>
    [Theory]
    [InlineData(8, 1, "Lunch break! (12:00)")]
    [InlineData(12, 0, "Lunch break! (12:00)")]
    [InlineData(12, 1, "Lunch is over (13:00), back to your cells!")]
    [InlineData(14, 0, "Lights out! (21:00)")]
    [InlineData(21, 0, "Lights out! (21:00)")]
    [InlineData(21, 1, "Wake up! (08:00)")]
    public void Next_event_line_names_the_next_event_with_its_time(int hour, int minute, string expected)
    {
        using var s = WithClock();
        DayCycleManager.Instance!.SetClock(hour, minute);
        s.Hud.clock!.SetEventTextFromTime();
        Assert.Equal(expected, Shown(s).next);

        // shown again after another event's line: the same text, not made anew
        DayCycleManager.Instance.SetClock(expected.StartsWith("Lunch break") ? 15 : 9, 0);
        s.Hud.clock.SetEventTextFromTime();
        Assert.NotEqual(expected, Shown(s).next);
        DayCycleManager.Instance.SetClock(hour, minute);
        // Read after SetClock, so only the line's own refresh is measured. Zero bytes means the
        // text built by the first call is reused.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Hud.clock.SetEventTextFromTime();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, Shown(s).next);
    }

    [Theory]
    [InlineData(9, 10, GameState.Free, "Lunch break! (12:00)")]
    [InlineData(9, 10, GameState.WardenCheck, "Lunch break! (12:00)")]
    [InlineData(12, 20, GameState.Lunch, "Lunch is over (13:00), back to your cells!")]
    [InlineData(14, 10, GameState.EndLunch, "Lights out! (21:00)")]
    public void Opening_the_settings_leaves_the_next_event_line_and_a_language_change_keeps_its_event(int hour, int minute, GameState state, string line)
    {
        using var s = WithClock();
        DayCycleManager.Instance!.SetClock(hour, minute);
        s.Hud.clock!.SetEventTextFromTime();
        // The state change refreshes the line too, and must reach the same event as the time of
        // day does.
        new GameObject("GameManager").AddComponent<GameManager>().ChangeGameState(state);
        Assert.Equal(line, Shown(s).next);

        // the settings show the language in use: showing it changes no line
        var settings = s.M.Show<SettingPopup>()!;
        s.F.Host.Step(2);
        Assert.Equal(line, Shown(s).next);
        settings.Hide();
        // Opened a second time because a reused popup goes through its show steps again, and these
        // must not touch the line either.
        s.M.Show<SettingPopup>();
        s.F.Host.Step(2);
        Assert.Equal(line, Shown(s).next);

        // the same event in the new language, and the day's line with it
        MutilLanguage.Instance.setLang("de");
        // Finds the text key from the English line, as the cases carry no key of their own.
        var key = line.StartsWith("Lunch break", StringComparison.Ordinal) ? "lunch_break_x" : line.StartsWith("Lunch is", StringComparison.Ordinal) ? "end_of_lunch_x" : "lights_out_x";
        // Six characters are enough to recognise the event, and the time at the end of the line is
        // left out of the comparison. The translated text must be at least that long for the range
        // to work.
        Assert.StartsWith(MutilLanguage.getStringWithKeyNormal(key, "?")[..6], Shown(s).next);
        Assert.StartsWith("TAG 01\n", Shown(s).time);
        // Puts the shared language back, as other tests expect English lines.
        MutilLanguage.Instance.setLang("default");
    }

    [Fact]
    public void The_first_inspection_shows_the_line_for_its_hour_not_the_wake_up_line_of_before_the_clock_ran()
    {
        using var s = WithClock();
        Assert.Equal("Wake up! (08:00)", Shown(s).next);
        DayCycleManager.Instance!.SetClock(8, 32);
        // The test does not refresh the line itself, so the change from the wake-up text must come
        // from the state change.
        new GameObject("GameManager").AddComponent<GameManager>().ChangeGameState(GameState.WardenCheck);
        Assert.Equal("Lunch break! (12:00)", Shown(s).next);
    }

    [Fact]
    public void Next_event_line_follows_a_new_wake_up_hour()
    {
        using var s = WithClock();
        var clock = DayCycleManager.Instance!;
        clock.SetClock(22, 0);
        s.Hud.clock!.SetEventTextFromTime();
        Assert.Equal("Wake up! (08:00)", Shown(s).next);
        // A text kept for reuse must not outlive the hour it was built with, so the same event now
        // has to read 07:00.
        clock.m_DayStartingTime = 7;
        s.Hud.clock.SetEventTextFromTime();
        Assert.Equal("Wake up! (07:00)", Shown(s).next);
    }

    [Fact]
    public void Next_event_line_follows_a_new_day_and_a_language_change()
    {
        using var s = WithClock();
        // The clock is not moved here. The event alone takes the line past the wake-up it showed
        // at 08:00.
        EventBus.Emit(EventName.OnStartNewDay);
        Assert.Equal("Lunch break! (12:00)", Shown(s).next);

        MutilLanguage.Instance.setLang("ar");
        // Arabic text is reshaped for right-to-left display, so the expected line passes through
        // the same processor.
        Assert.Equal(RTLTextProcessor.FixRTLText("استراحة الغداء! (12:00)"), Shown(s).next);
    }

    [Fact]
    public void Clock_panel_is_clear_of_the_other_top_widgets()
    {
        using var s = WithClock();
        s.AddPlayer(-3);                                        // below ground: the depth shows
        // Brings up the interaction state for the digging tool; with the depth and the warning
        // also on, the top of the HUD is as crowded as this test can make it.
        EventBus.Emit(EventName.ShowButtonInteract, new PlayerInteractionData(PlayerInteractionType.Interact, DetailInteractionType.DigTool));
        s.Hud.ActiveWarning(true);
        s.F.Host.Step();
        var panel = Box(s.Hud.clock!.gameObject.rectTransform());
        // A panel without area could pass the overlap checks without proving anything.
        Assert.True(panel.width > 0 && panel.height > 0);
        var others = new (string name, RectTransform rt)[]
        {
            ("settings", s.Hud._settingsButton!.gameObject.rectTransform()),
            ("money", s.Hud._textMoney!.transform.parent!.gameObject.rectTransform()),
            ("paper counter", s.Hud.GetComponentsInChildren<ButtonRedirect>(true).Single(r => r.type == eResourceType.Paper).gameObject.rectTransform()),
            ("depth", s.Hud._depthObj!.rectTransform()),
            ("paper", s.Hud.buttonWatchAddBonusPaper!.gameObject.rectTransform()),
            ("warning", s.Hud.warningObj!.rectTransform()),
            ("energy", s.Hud.energySlot!),
        };
        foreach (var (name, rt) in others)
            Assert.False(panel.Overlaps(Box(rt)), $"the clock overlaps the {name}");
    }

    /// <summary>
    /// Turns a widget's world corners into a Rect, so widgets under different parents can be
    /// compared in one space.
    /// </summary>
    static Rect Box(RectTransform rt)
    {
        // Layout has to be brought up to date first, or the corners could still be those of an
        // earlier state.
        Canvas.ForceUpdateCanvases();
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, so their difference gives width
        // and height.
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
