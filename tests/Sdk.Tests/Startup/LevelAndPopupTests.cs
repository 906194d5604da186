/*
 * Checks what the SDK root does around a level and which popups it puts up: events and backend
 * records, play time, the levels that ask for a rating, the connection check and the rate prompt.
 * A level is a pair of calls, onPlayGame then onEndGame, and the tests read the events and records
 * each leaves. The popup rules are steered through PlayerPrefs and the static reachability hook,
 * so these are set before the call under test.
 */
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public sealed class LevelAndPopupTests : SdkRootFixture
{
    /// <summary>Mode, start status, end status; then the events of the start and of the end.</summary>
    [Theory]
    [InlineData("", LevelPassStatus.Play, LevelPassStatus.Win, "level_012_play", "level_012_win")]
    [InlineData("hard", LevelPassStatus.PlayRe, LevelPassStatus.WinAgain, "level_hard_012_play,level_hard_012_playre", "level_hard_012_win,level_hard_012_winagain")]
    [InlineData("", LevelPassStatus.PlayAgain, LevelPassStatus.LoseAgain, "level_012_play,level_012_playagain", "level_012_lose,level_012_loseagain")]
    [InlineData("", LevelPassStatus.Play, LevelPassStatus.Lose, "level_012_play", "level_012_lose")]
    [InlineData("", LevelPassStatus.Play, LevelPassStatus.Skip, "level_012_play", "level_012_skip")]
    [InlineData("", LevelPassStatus.Play, LevelPassStatus.End4Re, "level_012_play", "level_012_endother")]
    public void A_level_sends_its_events_and_backend_records(string mode, LevelPassStatus play, LevelPassStatus end, string playEvents, string endEvents)
    {
        var sdk = MakeRoot();
        // Drops the events sent while the root was being made, so the exact comparison below sees
        // just those of the level.
        ClearRecords();
        sdk.onPlayGame(12, (int)play, "map", mode, (int)TypeDif.Normal);
        // The level number is padded to three digits and a mode goes before it: 12 in "hard" gives
        // level_hard_012_play. A replay status sends the plain event first and its own after it.
        Assert.Equal(playEvents.Split(','), Events());
        Assert.Equal(new object?[] { 12, mode, TypeDif.Normal, play, 0, "map" }, Assert.Single(LevelRecords()));
        ClearRecords();
        sdk.onEndGame((int)end, "result");
        Assert.Equal(endEvents.Split(','), Events());
        // Index 1, because the record of the start is still in the list at index 0.
        Assert.Equal(new object?[] { 12, mode, TypeDif.Normal, end, 0, "result" }, LevelRecords()[1]);
        // The fallback of 1 makes a missing key fail, so ending the level must really have written
        // 0.
        Assert.Equal(0, PlayerPrefs.GetInt("mem_status_play", 1));
    }

    [Fact]
    public void Play_time_counts_real_seconds_only_while_a_level_runs_and_the_game_is_not_paused()
    {
        var sdk = MakeRoot();
        Core.fullDeltalTimeCurr = -7;   // the ad rules' check of their special conditions writes it back
        // Three seconds without a level, which must leave the play time at zero.
        RunSeconds(3f);
        Assert.Equal(0f, sdk.duarationPlayLv);
        sdk.onPlayGame(1, 0, "", "", 1);
        // Half speed for 6 s counts in full, the pause of 4 s counts nothing and normal speed adds
        // 6 s, so about 12 s. Scaled time would give 9 s, and counting the pause 16 s.
        Time.timeScale = 0.5f;
        RunSeconds(6f);
        Time.timeScale = 0f;
        RunSeconds(4f);
        Time.timeScale = 1f;
        RunSeconds(6f);
        Assert.InRange(sdk.duarationPlayLv, 11.9f, 12.1f);
        sdk.onEndGame((int)LevelPassStatus.Win, "");
        Assert.Equal((int)sdk.duarationPlayLv, sdk.totalTimePlayGame);   // whole seconds
        Assert.Equal(sdk.totalTimePlayGame, PlayerPrefs.GetInt("mem_tot_tim_gpla", 0));
        // The marker of -7 is gone, which shows that ending a level of this length made the ad
        // rules run.
        Assert.Equal(Core.currConfig.fullDeltatime, Core.fullDeltalTimeCurr);
        // Slot 4 of a level record carries the play time in whole seconds; it is 0 in the records
        // of levels that end at once.
        Assert.Equal(sdk.totalTimePlayGame, (int)LevelRecords().Last()[4]!);

        // a short level asks nothing of the ad rules
        Core.fullDeltalTimeCurr = -7;
        sdk.onPlayGame(2, 0, "", "", 1);
        RunSeconds(2f);
        sdk.onEndGame((int)LevelPassStatus.Lose, "");
        Assert.Equal(-7, Core.fullDeltalTimeCurr);
    }

    [Fact]
    public void Unpaired_level_calls_are_reported_and_still_recorded()
    {
        var sdk = MakeRoot();
        // An end with no start before it gives the end report, and the second of two starts in a
        // row gives the play report. The calls are not dropped: all three leave a record.
        sdk.onEndGame((int)LevelPassStatus.Win, "");
        sdk.onPlayGame(1, 0, "", "", 1);
        sdk.onPlayGame(1, 0, "", "", 1);
        Assert.Single(LogLines("let double check play game!"));
        Assert.Single(LogLines("let double check end game!"));
        Assert.Equal(3, LevelRecords().Length);
    }

    /// <summary>
    /// The list gets a comma at each end and the level is looked up with its commas. "4,22" becomes
    /// ",4,22,", so 22 matches but 2 does not, and 22 is not found inside "14,220". A null or empty
    /// list matches no level.
    /// </summary>
    [Theory]
    [InlineData(",4,22,41,", 22, true)]
    [InlineData(",4,22,41,", 4, true)]
    [InlineData(",4,22,41,", 2, false)]
    [InlineData(",4,22,41,", 41, true)]
    [InlineData("4,22", 22, true)]
    [InlineData("4,22", 4, true)]
    [InlineData("4,22", 2, false)]
    [InlineData("14,220", 22, false)]
    [InlineData("", 22, false)]
    [InlineData(null, 22, false)]
    public void The_rate_levels_are_framed_before_the_lookup(string? list, int level, bool expected)
        => Assert.Equal(expected, SDKManager.isShowRate(list, level));

    [Fact]
    public void The_stored_rate_list_defaults_to_levels_4_22_and_41()
    {
        var sdk = MakeRoot();
        Assert.True(sdk.isShowRate(22));
        Assert.False(sdk.isShowRate(2));
        // Changed while the root is alive: the stored list has to be read on each call, not kept
        // from start-up.
        PlayerPrefs.SetString("mem_lv_showrate", "2");
        Assert.True(sdk.isShowRate(2));
    }

    /// <summary>Online, sessions, session grace, common level, level grace; then the answer.</summary>
    [Theory]
    [InlineData(true, 50, null, 80, null, true)]
    [InlineData(false, 3, null, 1, null, true)]
    [InlineData(false, 9, null, 49, null, true)]
    [InlineData(false, 10, null, 1, null, false)]
    [InlineData(false, 3, null, 50, null, false)]
    [InlineData(false, 3, 2, 1, null, false)]
    [InlineData(false, 3, null, 5, 4, false)]
    [InlineData(false, 3, 20, 30, 40, true)]
    public void The_connection_check_blocks_only_after_its_grace(bool online, int sessions, int? graceSessions, int level, int? graceLevel, bool expected)
    {
        // Offline play is let through only while sessions and level are both below their grace, 10
        // and 50 unless stored otherwise. So 9 sessions at level 49 pass, while 10 sessions or
        // level 50 alone is enough to block.
        var sdk = MakeRoot();
        SDKManager.IsNetworkReachable = () => online;
        PlayerPrefs.SetInt("mem_gl_count_play", sessions);
        // A null leaves the key unset, so the built-in grace applies; writing a number here would
        // hide that default.
        if (graceSessions is int g) PlayerPrefs.SetInt("cf_count_open_checkcon", g);
        if (graceLevel is int l) PlayerPrefs.SetInt("cf_lv_checkcon", l);
        GameRes.SetLevel(Level_type.Common, level);
        Assert.Equal(expected, sdk.checkConnection("No network here", "Connect to load the next level"));
        // The popup may not exist at all when play is allowed, hence the null check before its
        // activity.
        Assert.Equal(!expected, sdk.PopupLoseConnection != null && sdk.PopupLoseConnection.gameObject.activeSelf);
        if (!expected) Assert.Equal("No network here", sdk.PopupLoseConnection!.title!.text);
    }

    /// <summary>
    /// Each text falls back by itself. A message of 5 characters is replaced and one of 6 is shown;
    /// a title of 5 is replaced and one of 7 is shown.
    /// </summary>
    [Theory]
    [InlineData("Oops", "Short", PopupNoConnectionCtr.DefaultTitle, PopupNoConnectionCtr.DefaultMessage)]
    [InlineData(null, null, PopupNoConnectionCtr.DefaultTitle, PopupNoConnectionCtr.DefaultMessage)]
    [InlineData("", "", PopupNoConnectionCtr.DefaultTitle, PopupNoConnectionCtr.DefaultMessage)]
    [InlineData("12345", "123456", PopupNoConnectionCtr.DefaultTitle, "123456")]
    [InlineData("Offline", "You are offline now", "Offline", "You are offline now")]
    public void The_no_connection_popup_fills_in_missing_or_short_texts(string? title, string? msg, string shownTitle, string shownMsg)
    {
        var sdk = MakeRoot();
        sdk.showPopupNotConnection(title, msg);
        var popup = sdk.PopupLoseConnection!;
        Assert.Same(sdk.PopupContainer, popup.transform.parent);
        Assert.Equal(shownTitle, popup.title!.text);
        Assert.Equal(shownMsg, popup.msgtxt!.text);
        // made once, reused
        sdk.showPopupNotConnection("Again, offline", "Still without a connection");
        Assert.Same(popup, sdk.PopupLoseConnection);
        Assert.Equal("Again, offline", popup.title.text);
    }

    [Fact]
    public void The_rate_prompt_is_refused_once_rated_and_without_its_template()
    {
        var sdk = MakeRoot();
        Assert.False(sdk.showRate());   // no template here: reported, not pretended
        // The refusal must leave exactly one log line naming the template path, so a caller can
        // tell it from a prompt already answered.
        Assert.Single(LogLines("missing template " + SDKManager.RatePath));
        SdkTemplates.RegisterRate();
        Assert.True(sdk.showRate());
        Assert.True(sdk.ratePopControl != null && sdk.ratePopControl.gameObject.activeSelf);
        // The value the rating popup stores when Rate is pressed; from then on the prompt is
        // refused although its template is registered.
        PlayerPrefs.SetInt("is_show_rate", 1);
        Assert.False(sdk.showRate());
    }

    [Fact]
    public void Low_memory_is_reported()
    {
        var sdk = MakeRoot();
        sdk.OnLowMemory();
        // Looks for the event among the others, as those from making the root have not been
        // cleared here.
        Assert.Contains("app_low_mem", Events());
    }
}
