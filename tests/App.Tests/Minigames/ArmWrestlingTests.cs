/*
 * Checks arm wrestling in two layers: the level table with its random draws, and whole matches
 * played in a simulated yard. The first class builds a small configuration by hand or loads the
 * shipped one, and replaces the draw delegate so that a chosen number decides the result. The
 * second works through the nested Match, which owns the scene, opens the popups, places the stake
 * and taps for the player. Its calls go in order: construct, Start, UntilWrestling, then pushes or
 * screen taps. Saved results are read back from the save file to show that they were written.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Minigame.ArmWrestling;
using TunnelRun.Sdk;

namespace TunnelRun.App.Tests.Minigames;

/// <summary>The level table, the live values and the draws of arm wrestling.</summary>
public class ArmWrestlingConfigTests
{
    static PowerStats P(PowerLevel l, float ratio, float power) => new(l, ratio, power, Color.white);

    /// <summary>
    /// Builds a table with the single record idLevel 0 around the given powers. A HeadlessHost must
    /// already exist, because the component is added to a live object.
    /// </summary>
    static ArmWrestlingGameConfigs Configs(params PowerStats[] powers)
    {
        var c = new GameObject("Configs").AddComponent<ArmWrestlingGameConfigs>();
        c.armWrestlingSettings = new ArmWrestlingSettings
        {
            levelconfigs = { new LevelConfig { idLevel = 0, powers = powers, botNextTimeActionMin = 1, botNextTimeActionMax = 2, defaultIncreaseSpeed = 0.1f, defaultDecreaseSpeed = 0.2f } },
        };
        // Loads the record into the live values; the tests read powers and draw from those, not
        // from the settings.
        c.GetDefaultValues(0);
        return c;
    }

    /// <summary>
    /// The running sums are 0.5, 0.8 and 1.0, and the first one above the draw wins. So 0.49 gives
    /// entry 0, 0.5 is no longer below the first sum and gives entry 1, and 0.95 passes 0.8 and
    /// gives entry 2.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.95f, 2)]
    public void The_bot_draws_over_the_running_sums_of_the_ratios(float r, int expected)
    {
        using var host = new HeadlessHost();
        var c = Configs(P(PowerLevel.Normal, 0.5f, 6), P(PowerLevel.Strong, 0.3f, 10), P(PowerLevel.VeryStrong, 0.2f, 15));
        c.draw = () => r;
        Assert.Equal(c.powers[expected], c.GetRandomStats());
    }

    [Fact]
    public void Ratios_short_of_the_draw_fall_back_to_the_first_entry_and_a_missing_level_pushes_nothing()
    {
        using var host = new HeadlessHost();
        // The ratios reach just 0.4, so a draw of 0.9 runs past the end. The first entry is Strong
        // on purpose of the check: a fallback to Normal, as GetStats gives for a missing level,
        // would fail.
        var c = Configs(P(PowerLevel.Strong, 0.2f, 10), P(PowerLevel.VeryStrong, 0.2f, 15));
        c.draw = () => 0.9f;
        Assert.Equal(c.powers[0], c.GetRandomStats());
        var none = c.GetStats(PowerLevel.ExtremelyStrong);
        Assert.Equal(0f, none.power);
        Assert.Equal(PowerLevel.Normal, none.level);
    }

    [Fact]
    public void A_level_without_a_record_logs_and_plays_entry_0()
    {
        using var host = new HeadlessHost();
        var logs = new List<string>();
        Action<LogType, string> log = (t, m) => logs.Add(t + " " + m);
        // The log event is static, so the handler is taken off in the finally block; otherwise it
        // would go on collecting after a failed assertion.
        Debug.LogReceived += log;
        try
        {
            var c = Configs(P(PowerLevel.Normal, 1f, 6));
            c.UpdateIndexWithLevel(5);
            // Level keeps the requested 5 while the values come from entry 0, so Level alone does
            // not tell which record is in play.
            Assert.Equal(5, c.Level);
            Assert.Equal(6f, c.GetStats(PowerLevel.Normal).power);
            Assert.Contains(logs, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("Cant find Level, use Default"));
        }
        finally { Debug.LogReceived -= log; }
    }

    [Fact]
    public void A_streak_of_12_plays_level_8_and_the_next_win_saves_13()
    {
        using var s = new MinigameScene();
        var save = SaveManager.Instance!;
        save.MiniGameData.ArmWrestlingWinStreak = 12;
        var c = ArmWrestlingGameConfigs.Instance!;
        c.GetDefaultValues(save.MiniGameData.ArmWrestlingWinStreak);
        // The table ends at level 8, so a streak of 12 is held there. The next win raises the
        // saved streak to 13 and leaves the level as it is.
        Assert.Equal(8, c.Level);
        var told = new List<int>();
        c.OnWinStreakChange += told.Add;
        c.IncreaseDifficulty();
        Assert.Equal(13, SaveSystem.Load<MiniGameData>(SaveManager.FileSaveMiniGameData).ArmWrestlingWinStreak);
        Assert.Equal(8, c.Level);
        c.ResetDifficulty();
        Assert.Equal(0, SaveSystem.Load<MiniGameData>(SaveManager.FileSaveMiniGameData).ArmWrestlingWinStreak);
        // Listeners receive the new streak itself, once for the win and once for the reset.
        Assert.Equal(new[] { 13, 0 }, told);
        Assert.Equal(0, c.Level);
    }

    [Fact]
    public void The_shipped_table_has_nine_levels_each_no_easier_than_the_one_before()
    {
        var s = Resources.Load<ArmWrestlingSettings>(ArmWrestlingSettings.ContentPath);
        Assert.NotNull(s);
        var levels = s!.levelconfigs;
        Assert.Equal(Enumerable.Range(0, 9), levels.Select(l => l.idLevel));
        double lastBot = 0, lastTaps = 0;
        foreach (var l in levels)
        {
            Assert.Equal(new[] { PowerLevel.Normal, PowerLevel.Strong, PowerLevel.VeryStrong, PowerLevel.ExtremelyStrong }, l.powers.Select(p => p.level));
            Assert.Equal(new[] { 6f, 10f, 15f, 25f }, l.powers.Select(p => p.power));
            // The sum is taken in double and compared to three decimals, since float ratios need
            // not add up to exactly 1. A sum well short of 1 would send some draws to the fallback
            // entry.
            Assert.Equal(1.0, l.powers.Sum(p => (double)p.ratio), 3);
            Assert.True(l.botNextTimeActionMin <= l.botNextTimeActionMax);
            // The bot's push per second and the taps per second an 8 s knock-out needs.
            double bot = l.powers.Sum(p => (double)p.ratio * p.power) / ((l.botNextTimeActionMin + l.botNextTimeActionMax) / 2.0);
            // Filling the bar within the time means a net gain of 1 / duration per second on top
            // of the drain. With 8 s, a drain of 0.2 and a gain of 0.1 a tap, that is (0.125 +
            // 0.2) / 0.1 = 3.25 taps per second.
            double taps = (1.0 / s.timePhase2Duration + l.defaultDecreaseSpeed) / l.defaultIncreaseSpeed;
            // Equal values pass, so a level may raise one of the two measures and leave the other
            // unchanged.
            Assert.True(bot >= lastBot && taps >= lastTaps, $"level {l.idLevel} is easier than the one before");
            lastBot = bot; lastTaps = taps;
        }
        Assert.Equal(new Color(1, 0, 0, 1), levels[0].powers[3].color);
    }
}

/// <summary>Matches played on the yard's table with scripted taps and a seeded bot.</summary>
public class ArmWrestlingMatchTests
{
    /// <summary>
    /// Owns one scene and the popup of the current match. The other properties look up the live
    /// singletons on each use, so they work once the constructor has built the scene.
    /// </summary>
    sealed class Match : IDisposable
    {
        public readonly MinigameScene S;
        public ArmWrestlingPopup P = null!;
        public ArmWrestlingGameConfigs C => ArmWrestlingGameConfigs.Instance!;
        public ArmWrestling Arms => ArmWrestling.Instance!;
        public MiniGameData Data => SaveManager.Instance!.MiniGameData;

        public Match(int paper = 10, bool tutorialSeen = true, int streak = 0)
        {
            S = new MinigameScene(paper: paper);
            Data.ArmWrestlingTut = tutorialSeen ? 1 : 0;
            Data.ArmWrestlingWinStreak = streak;
            // Has to follow the streak: the level and its live values are derived from the number
            // passed here, not picked up when the save data changes.
            C.GetDefaultValues(streak);
        }

        /// <summary>
        /// Leaves the match just after the stake has been offered; the countdown is still to come.
        /// It may be called again for a second match, and P then points to the popup found by that
        /// call.
        /// </summary>
        public void Start(int price = 4, Func<float>? bot = null)
        {
            Arms.StartGame(false);
            P = (ArmWrestlingPopup)S.M.FindEnabling<ArmWrestlingPopup>()!;
            // Both draws are replaced before the first step, so no frame of the match uses a
            // random number. The default bot draw of 0 picks the first power entry.
            P.draw = () => 0.5f;
            C.draw = bot ?? (() => 0f);
            S.Host.Step(2);
            var bet = (BetPopup)S.M.FindEnabling<BetPopup>()!;
            bet.priceSlider!.value = price;
            bet.betButton!.onClick.Invoke();
            S.Host.Step();
        }

        public void UntilWrestling() => S.Host.RunUntil("the countdown ends", () => P.wrestling, 60 * 5);

        /// <summary>Waits for the next allowed tap and pushes from the zone at <paramref name="zone"/>.</summary>
        public void Push(RectTransform zone)
        {
            // Also ends when the wrestling phase does, since no further tap would be allowed then;
            // the next line turns that case into a push that does nothing.
            S.Host.RunUntil("a tap is allowed", () => P.choosingBar!.tapAllow || !P.wrestling, 120);
            if (!P.wrestling) return;
            // Brings the layout up to date first, because the zone's corners would otherwise be
            // read from an outdated one.
            Canvas.ForceUpdateCanvases();
            var c = new Vector3[4];
            zone.GetWorldCorners(c);
            var pointer = P.choosingBar!.pointer!.rectTransform;
            // Corners 0 and 2 lie diagonally opposite, so their mean X is the middle of the zone.
            // The pointer keeps its height, and OnTap follows without a step so that the sweep
            // cannot carry it away.
            pointer.position = new Vector3((c[0].X + c[2].X) / 2f, pointer.position.Y, pointer.position.Z);
            P.OnTap();
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Red_pushes_carry_the_bar_to_0_9_at_50_degrees_and_a_filled_knock_out_pays_twice_the_price()
    {
        using var m = new Match(paper: 10);
        m.Start(price: 4, bot: () => 0f);
        Assert.Equal(6, m.S.Paper);
        m.UntilWrestling();
        // Degrees per unit of bar, measured from the middle: (0.9 - 0.5) * 125 = 50, and likewise
        // 0.1 gives -50 and 0.3 gives -25.
        Assert.Equal(125f, m.P.confrontBarToAngleRatio, 3);
        // Twelve is a ceiling that stops the loop if the bar does not get there; normally the end
        // of wrestling stops it sooner.
        for (int i = 0; i < 12 && m.P.wrestling; i++) m.Push(m.P.choosingBar!.zoneRed!);
        Assert.True(m.P.readyToKO && m.P.inWinning);
        m.S.Host.RunSeconds(0.5f);
        Assert.False(m.P.choosingBar!.gameObject.activeSelf);
        Assert.True(m.P.progressBar!.progress!.gameObject.activeSelf);
        Assert.Equal(0.9f, m.P.confrontBar!.Value, 3);
        Assert.Equal(50f, m.Arms.ArmAngle, 2);
        Assert.Contains(m.S.Sounds, x => x.name == "m_PlayerArgh");

        int taps = 0;
        // One tap per frame until the bar is full; the limit of 50 makes a bar that does not fill
        // fail the range check instead of hanging the test.
        while (m.P.readyToKO && taps < 50) { m.P.TouchScreen(); m.S.Host.Step(); taps++; }
        Assert.InRange(taps, 9, 12);   // 0.1 a tap at level 0, less the drain
        var reward = (MinigameRewardPopup)m.S.M.FindEnabling<MinigameRewardPopup>()!;
        Assert.Equal("+8", reward.amount!.text);
        // 10 - 4 staked + 8 won = 14. Streak and reward are checked before the knock-out has
        // played out, so neither may wait for its end.
        Assert.Equal(14, m.S.Paper);   // credited as it shows
        Assert.Equal(1, SaveSystem.Load<MiniGameData>(SaveManager.FileSaveMiniGameData).ArmWrestlingWinStreak);
        Assert.Equal("1", m.P.winStreakText!.text);
        m.S.Host.RunUntil("the knock-out ends", () => !m.S.Showing<ArmWrestlingPopup>(), 60 * 3);
        Assert.Contains(m.S.Sounds, x => x.name == "m_TableSlam");
        Assert.Contains(m.S.Sounds, x => x.name == "m_KO");
        Assert.False(PreviewManager.Instance!.IsShown);
        Assert.False(m.Arms.arms!.gameObject.activeSelf);
        Assert.False(m.S.Game.IsInMinigame);
    }

    [Fact]
    public void The_strongest_bot_carries_the_bar_to_0_1_and_an_unfilled_clock_loses_the_price_and_the_streak()
    {
        using var m = new Match(paper: 10, streak: 3);
        m.Start(price: 4, bot: () => 0.999f);
        m.UntilWrestling();
        m.S.Host.RunUntil("the bot pushes to its limit", () => m.P.readyToKO, 60 * 20);
        Assert.False(m.P.inWinning);
        m.S.Host.RunSeconds(0.5f);
        Assert.Equal(0.1f, m.P.confrontBar!.Value, 3);
        Assert.Equal(-50f, m.Arms.ArmAngle, 2);
        // The clock: half used after 4 s, the end reported on the first frame past 8 s.
        m.S.Host.RunSeconds(3.5f);
        Assert.Equal(0.5f, m.P.progressBar!.timer!.fillAmount, 2);
        m.S.Host.RunUntil("the clock runs out", () => !m.P.readyToKO, 60 * 5);
        // At the end this reads about 8 and not 0, so it cannot be taken as the seconds left.
        Assert.InRange(m.P.progressBar.timeRemaining, 7.99f, 8f);
        var loss = (LosingMinigamePopup)m.S.M.FindEnabling<LosingMinigamePopup>()!;
        Assert.Equal("<color=#FF0000FF>-4</color>", loss.number!.text);
        Assert.Equal(0, SaveSystem.Load<MiniGameData>(SaveManager.FileSaveMiniGameData).ArmWrestlingWinStreak);
        // The stake was taken at the start, 10 - 4 = 6; the loss popup shows -4 without a second
        // deduction.
        Assert.Equal(6, m.S.Paper);
        Assert.Contains(Type_vibreate.Vib_Max, m.S.Vibrations);
    }

    [Fact]
    public void A_second_tap_in_one_sweep_is_refused_and_a_bot_push_of_0_only_trembles()
    {
        using var m = new Match();
        m.Start(bot: () => 0f);
        m.UntilWrestling();
        m.Push(m.P.choosingBar!.zoneYellowLeft!);
        // Counted after the accepted push, so that the refused tap must add exactly one vibration
        // of its own.
        int vib = m.S.Vibrations.Count(v => v == Type_vibreate.Vib_Min);
        m.P.OnTap();
        Assert.Equal("F_CardWrongChoose", m.S.Sounds[^1].name);
        Assert.Equal(vib + 1, m.S.Vibrations.Count(v => v == Type_vibreate.Vib_Min));
        m.S.Host.RunSeconds(0.3f);
        float after = m.P.confrontBar!.Value;
        Assert.Equal(0.6f, after, 3);   // the one yellow push

        m.P.confrontBar.CalculatePower(0f);
        Assert.Equal("m_PlayerMhmm", m.S.Sounds[^1].name);
        Assert.Equal(5f, m.Arms.currentShakeStrength);
        m.S.Host.RunSeconds(0.5f);
        // Holds as long as no bot push falls into these waits; lengthening them could let one in
        // and move the bar.
        Assert.Equal(after, m.P.confrontBar.Value, 4);
        Assert.Equal(1f, m.Arms.currentShakeStrength);
        Assert.True(m.Arms.ArmShakeActive);
    }

    [Fact]
    public void Escapes_return_the_bar_to_0_3_with_the_bot_resting_or_to_0_7_with_it_pushing_on()
    {
        using var m = new Match();
        m.Start(bot: () => 0f);
        m.UntilWrestling();
        // The player trails and fills the bar: back to 0.3, and the bot rests 3 s.
        m.P.confrontBar!.MoveConfrontBarAndArmsTo(0.1f, -50f, 0f);
        m.P.ReadyToNextPhase(false);
        while (m.P.readyToKO) { m.P.TouchScreen(); m.S.Host.Step(); }
        Assert.True(m.P.wrestling);
        // Stops just inside the 3 s rest, where the bar must still stand at 0.3; the later drop
        // below 0.29 shows the bot is back.
        m.S.Host.RunSeconds(2.9f);
        Assert.Equal(0.3f, m.P.confrontBar.Value, 3);
        Assert.Equal(-25f, m.Arms.ArmAngle, 2);
        Assert.True(m.P.choosingBar!.gameObject.activeSelf);
        m.S.Host.RunUntil("the bot pushes again", () => m.P.confrontBar.Value < 0.29f, 60 * 4,
            () => $"bar {m.P.confrontBar.Value} wrestling {m.P.wrestling} ko {m.P.readyToKO}");

        // The player leads and lets the clock run out: back to 0.7.
        m.P.ReadyToNextPhase(true);
        m.S.Host.RunUntil("the clock runs out", () => !m.P.readyToKO, 60 * 9);
        m.S.Host.RunSeconds(0.45f);
        Assert.True(m.P.wrestling);
        Assert.Equal(0.7f, m.P.confrontBar.Value, 2);
        Assert.True(m.S.Showing<ArmWrestlingPopup>());
    }

    [Fact]
    public void The_first_match_opens_the_tutorial_after_the_stake_and_later_matches_skip_it()
    {
        using var m = new Match(paper: 10, tutorialSeen: false);
        m.Start(price: 2);
        Assert.Equal(8, m.S.Paper);
        Assert.True(m.P.tutBtn!.gameObject.activeSelf);
        Assert.True(m.C.MinigameStop);
        m.S.Host.RunSeconds(3f);
        // No count has appeared after three seconds: the open tutorial holds the countdown back
        // until CloseTutorial, though the stake is already paid.
        Assert.Null(m.P.LastCount);
        m.P.CloseTutorial();
        Assert.Equal(1, SaveSystem.Load<MiniGameData>(SaveManager.FileSaveMiniGameData).ArmWrestlingTut);
        m.UntilWrestling();
        m.P.ExitPopUp();
        Assert.False(m.S.Showing<ArmWrestlingPopup>());

        m.Start(price: 1);
        Assert.False(m.P.tutBtn.gameObject.activeSelf);
        Assert.False(m.C.MinigameStop);
        m.UntilWrestling();
    }

    [Fact]
    public void A_short_stake_opens_neither_the_tutorial_nor_the_match()
    {
        using var m = new Match(paper: 0, tutorialSeen: false);
        // The price is set to 1 with no paper to pay it, so pressing the bet button must leave the
        // bet popup open.
        m.Start(price: 1);
        Assert.False(m.P.tutBtn!.gameObject.activeSelf);
        Assert.True(m.S.Showing<BetPopup>());
        m.S.Host.RunSeconds(3f);
        Assert.False(m.P.wrestling);
    }

    [Fact]
    public void An_arrest_mid_phase_closes_the_match_and_leaves_nothing_running()
    {
        using var m = new Match();
        m.Start(bot: () => 0.999f);
        m.UntilWrestling();
        m.S.Game.OnPrisonerArrested();
        m.S.Host.Step(2);
        Assert.False(m.S.Showing<ArmWrestlingPopup>());
        Assert.False(m.P.wrestling || m.P.readyToKO);
        Assert.False(PreviewManager.Instance!.IsShown);
        Assert.False(m.Arms.ArmShakeActive);
        Assert.False(m.S.Game.IsInMinigame);
        // Marks where the sound log stands after the arrest, so that match sounds played before it
        // do not count.
        int sounds = m.S.Sounds.Count;
        m.S.Host.RunSeconds(4f);
        Assert.Equal(0.5f, m.P.confrontBar!.Value);
        Assert.DoesNotContain(m.S.Sounds.Skip(sounds), x => x.name.StartsWith("m_", StringComparison.Ordinal));
    }

    [Fact]
    public void Red_is_read_before_orange_where_they_overlap_and_the_lists_show_the_newest_first()
    {
        using var m = new Match();
        m.Start();
        m.UntilWrestling();
        var bar = m.P.choosingBar!;
        var allowed = bar.tapAllow;
        Canvas.ForceUpdateCanvases();
        var c = new Vector3[4];
        bar.zoneRed!.GetWorldCorners(c);
        var pointer = bar.pointer!.rectTransform;
        pointer.position = new Vector3((c[0].X + c[2].X) / 2f, pointer.position.Y, 0f);
        // The pointer stands in the middle of red, where orange also matches, so checking orange
        // first would return a weaker level. Reading the result also uses up the tap, as the next
        // check shows.
        Assert.Equal(PowerLevel.ExtremelyStrong, bar.GetPointerPowerResult().level);
        Assert.False(bar.tapAllow);

        var a = new Color(1, 0, 0, 1); var b = new Color(0, 1, 0, 1); var cc = new Color(0, 0, 1, 1);
        // Shown in the order a, b, cc, the colours must read cc, b, a: each new one takes the
        // front and moves the earlier ones back.
        foreach (var col in new[] { a, b, cc }) bar.ShowImageInList(bar.playerListPower, col);
        Assert.Equal(new[] { cc, b, a }, bar.playerListPower.Take(3).Select(i => i.color));
        Assert.True(bar.enemyListPower.Length >= bar.playerListPower.Length);
    }
}
