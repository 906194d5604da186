using TunnelRun.Engine;

namespace TunnelRun.Sdk.Tests;

public sealed class SessionTests : SdkRootFixture
{
    /// <summary>Sessions before this one, stored splash length (null: none); then count, splash length, install version.</summary>
    [Theory]
    [InlineData(0, null, 1, 3f, 6)]
    [InlineData(0, 2, 1, 2f, 6)]
    [InlineData(1, 8, 2, 3f, -1)]
    [InlineData(2, 8, 3, 8f, -1)]
    [InlineData(2, null, 3, 8f, -1)]
    public void A_start_counts_the_session_and_gives_the_splash_its_length(int before, int? splash, int count, float length, int verInstall)
    {
        if (before > 0) PlayerPrefs.SetInt("mem_gl_count_play", before);
        if (splash is int s) PlayerPrefs.SetInt("time_splash_scr", s);
        var sdk = MakeRoot();
        Assert.Equal(count, sdk.counSessionGame);
        Assert.Equal(count, PlayerPrefs.GetInt("mem_gl_count_play", 0));
        Assert.Equal(verInstall, PlayerPrefs.GetInt("mem_ver_app_ins", -1));
        Assert.NotNull(sdk.splashLoadingCtr);
        Assert.Equal(length, sdk.splashLoadingCtr!.toTimeWait);
        Assert.Same(sdk, SDKManager.Instance);
    }

    [Fact]
    public void The_creation_steps_set_the_memo_defaults_and_keep_the_root_across_scene_loads()
    {
        PlayerPrefs.SetString("mem_af_media_source", "organic");
        var sdk = MakeRoot();
        Assert.Equal("organic", sdk.mediaSource);
        Assert.Equal("unknow", sdk.mediaCampain);
        Assert.Equal("unknow", sdk.afAdset);
        Assert.Equal("unknow", sdk.afAd);
        Assert.Equal("unknow", sdk.afAdId);
        SceneManager.LoadScene(1);
        Host.Step();
        Assert.True(sdk != null && SDKManager.Instance == sdk);
    }

    [Fact]
    public void A_second_root_destroys_itself_and_counts_nothing()
    {
        var first = MakeRoot();
        var second = MakeRoot();
        Host.Step();
        Assert.True(second == null);
        Assert.Same(first, SDKManager.Instance);
        Assert.Equal(1, PlayerPrefs.GetInt("mem_gl_count_play", 0));
    }

    /// <summary>Stored date (year, month, day; -1 none) against today 2026-03-10: new day, active days after.</summary>
    [Theory]
    [InlineData(-1, -1, -1, true, 1)]
    [InlineData(2026, 3, 10, false, 0)]
    [InlineData(2026, 3, 9, true, 1)]
    [InlineData(2025, 12, 31, true, 1)]
    [InlineData(2026, 3, 11, false, 0)]   // the device date was moved back
    [InlineData(2027, 1, 1, false, 0)]
    public void The_new_day_test_compares_year_month_and_day(int y, int m, int d, bool newDay, int activeDays)
    {
        if (y > 0) { PlayerPrefs.SetInt("mem_year_4new", y); PlayerPrefs.SetInt("mem_month_4new", m); PlayerPrefs.SetInt("mem_day_4new", d); }
        var sdk = MakeRoot();
        Assert.Equal(newDay, sdk.flagNewDay);
        Assert.Equal(activeDays, sdk.activeDay);
        Assert.Equal(activeDays, PlayerPrefs.GetInt("mem_gl_count_acdy", 0));
        // a later stored date is left as it was
        var expected = newDay ? (2026, 3, 10) : y > 0 ? (y, m, d) : (-1, -1, -1);
        Assert.Equal(expected, (PlayerPrefs.GetInt("mem_year_4new", -1), PlayerPrefs.GetInt("mem_month_4new", -1), PlayerPrefs.GetInt("mem_day_4new", -1)));
    }

    [Fact]
    public void Two_starts_in_a_day_add_one_active_day_and_the_retention_event_goes_once()
    {
        MakeRoot();
        var second = Restart();
        Assert.Equal(2, second.counSessionGame);
        Assert.Equal(1, second.activeDay);
        Assert.False(second.flagNewDay);
        Today = Today.AddDays(1);
        var third = Restart();
        Assert.True(third.flagNewDay);
        Assert.Equal(2, third.activeDay);
        // once per process, even on a second new day
        Assert.Single(AdjustCalls, c => c.Name == AdjustEventName.Retention);
    }

    [Fact]
    public void The_start_steps_run_in_order_with_their_waits()
    {
        PlayerPrefs.SetInt("cf_show_langage", 1);
        PlayerPrefs.SetString("key_ads_identify", "38400000-8cf0-11bd-b23e-10b96e40000d");
        MakeRoot(start: false);
        SdkLog.Enabled = true;
        Host.Step();
        // the id is only ever logged as a tag
        Assert.Empty(LogLines("38400000-8cf0"));
        Assert.Single(LogLines("SDKManager ads identify=#"));
        Assert.Equal(false, Rt.CallsTo("setAllowShowOpen").Last().Args[0]);
        Assert.Single(Rt.CallsTo("ShowconsentCMP"));
        RunSeconds(2f);
        Assert.Empty(Queued("login"));
        RunSeconds(0.1f);
        // no backend address yet: the record waits in the queue
        var login = Assert.Single(Queued("login"));
        // a backend nobody answers: the push 5 s later counts a try on the head before it posts
        PlayerPrefs.SetString("mem_url_log", "http://127.0.0.1:1");
        RunSeconds(4.8f);
        Assert.Equal(0, login.tryCount);
        RunSeconds(0.2f);
        Assert.Equal(1, login.tryCount);
        Assert.Empty(Rt.CallsTo("setupEnviromentNotify"));
        RunSeconds(3f);
        var env = Assert.Single(Rt.CallsTo("setupEnviromentNotify"));
        Assert.Equal("app_icon", env.Args[2]);
        // the chooser's native ad 3 s after start, through the queue
        Assert.DoesNotContain(Admob.asked, a => a.StartsWith("loadNative", StringComparison.Ordinal));
        AdvanceQueueClock(3000);
        Host.Step();
        Assert.Single(Admob.asked, "loadNative nt_chose_langage");
    }

    [Fact]
    public void A_run_killed_in_a_level_is_ended_as_endother_at_the_next_start()
    {
        var sdk = MakeRoot();
        sdk.onPlayGame(5, (int)LevelPassStatus.Play, "home", "", (int)TypeDif.Hard);
        Assert.Equal(1, PlayerPrefs.GetInt("mem_status_play", 0));
        ClearRecords();
        var next = Restart();
        Assert.Equal(0, next.statusCheckFollowPlay);
        Assert.Equal(0, PlayerPrefs.GetInt("mem_status_play", 1));
        Assert.Contains("level_005_endother", Events());
        Assert.Equal(new object?[] { 5, "", TypeDif.Hard, LevelPassStatus.EndOther, 0, "terminate" }, LevelRecords().Last());
        Assert.Equal(2, LevelRecords().Length);
    }

    [Fact]
    public void The_notification_list_is_handed_over_once_per_version()
    {
        MakeRoot();
        RunSeconds(10.1f);
        var setup = Assert.Single(Rt.CallsTo("setupPushNotify"));
        Assert.StartsWith("[{", (string)setup.Args[1]!);
        int ver = PlayerPrefs.GetInt("mem_ver_data_noti", 0);
        Assert.True(ver > 0);
        Restart();
        RunSeconds(10.1f);
        Assert.Equal(2, Rt.CallsTo("setupEnviromentNotify").Count);
        Assert.Single(Rt.CallsTo("setupPushNotify"));
    }

    /// <summary>
    /// "cf_open_ad_showat" (null: none stored), sessions before this one, orchestrator present, the first-open
    /// value of its rules; then whether the splash is shown.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, 2, true)]      // 1 always keeps the splash
    [InlineData(2, 2, true, 2, false)]     // a due app-open ad takes its place
    [InlineData(2, 2, true, 1, false)]
    [InlineData(2, 2, true, 0, true)]      // no first-open show
    [InlineData(2, 0, true, 2, true)]      // not due before the second session
    [InlineData(null, 2, true, 2, true)]   // no app-open ad
    [InlineData(null, 0, true, 0, true)]
    [InlineData(2, 2, false, 2, true)]     // no orchestrator
    public void The_splash_is_skipped_only_for_a_due_app_open_ad(int? showAt, int before, bool core, int first, bool splash)
    {
        if (before > 0) PlayerPrefs.SetInt("mem_gl_count_play", before);
        var sdk = MakeRoot(start: false);
        PlayerPrefs.SetInt("cf_open_ad_level_show", 0);
        PlayerPrefs.SetInt("cf_open_ad_show_firstopen", first);
        if (showAt is int a) PlayerPrefs.SetInt("cf_open_ad_showat", a);
        else PlayerPrefs.DeleteKey("cf_open_ad_showat");
        if (!core) EngineObject.DestroyImmediate(Core.gameObject);
        Assert.Equal(splash, sdk.isShowSplash());
    }
}
