/*
 * Drives show requests for a full-screen ad through AdsHelper to one AdMob adapter, then checks
 * the answer, the states heard and the counters left behind. The constructor leaves the placement
 * full_default with open gates, and the tests close a gate or set a plugin fault. Load fills the
 * ad, Ask sends the request and gathers states in _got, and Settle has to run before plugin
 * reports can be read. Tests move time by hand, with AdvanceQueueClock for queued work and WallNow
 * for intervals.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The orchestrator's interstitial door over the AdMob adapter and the simulated plugin, on manual
/// queue and wall clocks: the gates, the walk, and every way a show can end.
/// </summary>
public sealed class InterstitialRoadTests : OrchestratorFixture
{
    const string Id = "ca-app-pub-1/A";
    readonly AdsHelper _h;
    readonly AdsAdmobMy _ad;
    readonly List<AD_State> _got = new();

    public InterstitialRoadTests()
    {
        PlatformSettings.AdmobRewardedCountdownS = 0;
        (_h, _ad) = AdmobAlone(a => a.dicPLFull, "full_default,-1," + Id);
        // With the single step 0 and a count threshold of 1, a plain Ask() gets through to a
        // loaded ad.
        _h.currConfig.fullStepShowCircle.Clear();
        _h.currConfig.fullStepShowRe.Clear();
        _h.currConfig.fullStepShowRe.Add(0);
        _h.currConfig.fullDefaultNumover = 1;
        Settle();
    }

    void Settle() => SettlePlugin(10);

    void Load() { _ad.loadFull("full_default", null); Settle(); }

    /// <summary>
    /// The bool says only whether the request was accepted; how the show ended is heard through the
    /// callback, in _got.
    /// </summary>
    bool Ask(string placement = "sleep", int level = 1, int countLose = 0, bool checkCount = true)
        => _h.showFull(placement, level, countLose, 0, 0, false, false, checkCount, s => _got.Add(s), false, false);

    string Seen() => string.Join(" ", _got);

    /// <summary>
    /// Refuse and Throw make Ask() return false with no state heard, while FailShow is accepted
    /// first and fails through the callback.
    /// </summary>
    public enum End { Close, FailShow, Refuse, Throw, Duplicate, LoseEnd }

    [Theory]
    [InlineData(End.Close, true, "AD_SHOW AD_CLOSE")]
    [InlineData(End.Duplicate, true, "AD_SHOW AD_CLOSE")]
    [InlineData(End.FailShow, true, "AD_SHOW_FAIL")]
    [InlineData(End.LoseEnd, true, "AD_SHOW AD_SHOW_MISS_CB AD_CLOSE")]
    [InlineData(End.Refuse, false, "")]
    [InlineData(End.Throw, false, "")]
    public void A_request_for_a_loaded_ad_ends_once_and_leaves_nothing_showing(End end, bool accepted, string heard)
    {
        Load();
        AdmobPluginSim.FailShow = end == End.FailShow;
        AdmobPluginSim.RefuseShow = end == End.Refuse;
        AdmobPluginSim.DuplicateReports = end == End.Duplicate;
        AdmobPluginSim.LoseEnd = end == End.LoseEnd;
        if (end == End.Throw) Rt.Configure(AdmobPluginSim.ClassName, "showFull").Throws();
        int before = AdsHelper.countTotalShowAds;
        Time.timeScale = 0f;   // the game pauses itself; the watchdog runs on real time

        Assert.Equal(accepted, Ask());
        Settle();
        // An accepted ad counts as showing until it closes. A failed show has already given its
        // count back by now: 1 - 1 = 0.
        if (accepted) Assert.Equal(1 - (end == End.FailShow ? 1 : 0), _h.count4AdShowing);
        AdmobPluginSim.CloseAd();
        Settle();
        // With LoseEnd the close is not reported, so AD_SHOW_MISS_CB and AD_CLOSE come only once
        // this time has passed. In the other cases the same wait must add no state.
        AdvanceQueueClock(121_000);
        Settle();

        Assert.Equal(heard, Seen());
        Assert.Equal(0, _h.count4AdShowing);
        Assert.Equal(0, _h.statusAds2);
        // The total follows acceptance, not success: FailShow still adds 1, Refuse and Throw add
        // 0.
        Assert.Equal(accepted ? before + 1 : before, AdsHelper.countTotalShowAds);
        if (accepted) Assert.True(_h.isFullCallMissCB);
        else Assert.Null(_h._cbFullShow);
        // a refused or failed show asks for a load for the next turn
        if (!accepted) Assert.NotEmpty(FullLoadsAsked());
    }

    [Fact]
    public void Nothing_loaded_is_refused_with_a_load_for_the_next_turn()
    {
        int loads = FullLoadsAsked().Length;
        Assert.False(Ask());
        Assert.Empty(_got);
        Assert.Equal("full_sleep:False", Assert.Single(FullLoadsAsked().Skip(loads)));
        // the walk reached the plugin
        Assert.NotEmpty(Rt.CallsTo("loadFull"));
        Load();
        Assert.True(Ask());
    }

    /// <summary>Threshold 3: after a shown ad the counted requests read 1, 2, 3 and only the third passes.</summary>
    [Fact]
    public void The_count_gate_lets_every_third_request_through()
    {
        _h.currConfig.fullDefaultNumover = 3;
        Load();
        Assert.True(Ask());
        Settle(); AdmobPluginSim.CloseAd(); Settle();
        // The first ad is used up. Without a fresh one the third request would fail for want of an
        // ad, whatever the gate said.
        Load();
        var answers = Enumerable.Range(0, 3).Select(_ => Ask()).ToArray();
        Assert.Equal(new[] { false, false, true }, answers);
        Assert.Equal(0, _h.deltaloverCountFull);
        // the start-up placements are never counted
        Ask("full_resume");
        Assert.Equal(0, _h.deltaloverCountFull);
    }

    [Theory]
    [InlineData("1,2,3", "F,F,T")]
    [InlineData("3,4", "T,T")]
    public void The_lose_gate_counts_losses_at_one_level(string loses, string expected)
    {
        _h.currConfig.fullDeltaLose = 3;
        // Select is lazy, so the requests run one by one inside string.Join below. Losses 1 and 2
        // stay under the threshold of 3; in "3,4" the 4 passes too, because no ad was shown to use
        // up the credit.
        var got = loses.Split(',').Select(int.Parse).Select(n =>
        {
            // nothing loaded: a passed gate ends in the walk, which keeps the credit
            bool passedGate = false;
            int before = FullLoadsAsked().Length;
            Ask(level: 7, countLose: n);
            // Ask() is no help here, as nothing is loaded to show. A new load request is the sign
            // that the walk was reached.
            passedGate = FullLoadsAsked().Length > before;
            return passedGate ? "T" : "F";
        });
        Assert.Equal(expected, string.Join(",", got));
    }

    [Theory]
    [InlineData(29_999, false)]
    [InlineData(30_000, true)]
    public void An_ad_showing_for_30_s_counts_as_stale(long agoMs, bool goesOn)
    {
        Load();
        _h.setIsAdsShowing(true);
        _h.tShowAdsCheckContinue = Interlocked.Read(ref WallNow) - agoMs;
        Assert.Equal(goesOn, Ask());
    }

    [Theory]
    [InlineData("full_splash", 5001, 1)]
    [InlineData("full_splash", 5000, 0)]
    [InlineData("full_resume", 6000, 1)]
    public void Start_up_placements_wait_five_seconds_alone(string placement, long sinceLast, int verdict)
    {
        // The wait has to exceed 5,000 ms: 5,000 gives 0 and 5,001 gives 1. Neither level 0 nor a
        // fullSessionStart of 99 holds these placements back.
        _h.currConfig.fullSessionStart = 99;
        _h.countFullShowOfDay = 0;
        _h.tFullShow = Interlocked.Read(ref WallNow) - sinceLast;
        Assert.Equal(verdict, _h.checkShowFull(placement, true, 0, true));
    }

    [Theory]
    [InlineData(30_000, 0, 1)]
    [InlineData(29_999, 29_999, 3)]
    [InlineData(29_999, 19_999, 2)]
    public void The_interval_verdict(long sinceFull, long sinceImg, int verdict)
    {
        long now = Interlocked.Read(ref WallNow);
        // Verdict 1 means the 30,000 ms since the last full ad are over, whatever the image time.
        // Short of that, 3 means the 20,000 ms image interval has passed and 2 means neither has.
        _h.fullDeltalTimeCurr = 30_000;
        _h.currConfig.fullImgDeltatime = 20_000;
        _h.tFullShow = now - sinceFull;
        _h.tFullImgShow = now - sinceImg;
        Assert.Equal(verdict, _h.checkShowFull("full_sleep", false, 1, true));
        Assert.Equal(1, _h.checkShowFull("full_sleep", false, 1, false));   // no interval asked: always 1
    }

    [Fact]
    public void A_shown_ad_logs_its_running_count()
    {
        // The counter is static and carries over between tests, so it is zeroed before the exact
        // count is checked.
        AdsHelper.countTotalShowAds = 0;
        Load();
        Assert.True(Ask());
        Settle(); AdmobPluginSim.CloseAd(); Settle();
        Assert.Equal(1, AdsHelper.countTotalShowAds);
        Assert.Equal(1, PlayerPrefs.GetInt("mem_count_to_show", 0));
        // the close queues the reload of the same placement 2 s later
        int before = FullLoadsAsked().Length;
        AdvanceQueueClock(2000);
        Settle();
        Assert.True(FullLoadsAsked().Length > before);
    }

    /// <summary>The interval is stamped and compared on one clock, the device's local one, whatever its zone.</summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(7)]
    public void The_rewarded_as_interstitial_interval_holds_in_any_time_zone(int zoneHours)
    {
        long offset = zoneHours * 3_600_000L;
        // For -5 the offset is -18,000,000 ms. It cancels out as long as stamp and check both read
        // this clock; mixing it with WallNow would shift the interval by five hours.
        Rt.Configure(PluginClasses.TimeUtil, "getTimeLocal").Returns(_ => Interlocked.Read(ref WallNow) + offset);
        var cf = _h.currConfig;
        cf.fullRwType = 0;
        // Zero start times and limits of 99 leave fullRwDeltatime to decide. It holds seconds
        // while the clock runs in milliseconds, so 59,000 is refused and 60,000 passes.
        cf.fullRwTimeStart = cf.fullRwTimeSession = 0;
        cf.fullRwDeltatime = 60;
        cf.fullRwNumTotal = cf.fullRwNumSession = 99;
        _h.timeOpenGame = _h.timeOpenSession = 0;
        _h.fullRwTimeShow = 0;
        AdsBase.addAdPlacement(_ad.dicPLFullRwInter, "full_default,-1," + Id, false);
        _ad.loadFullRwInter("full_default", null);
        Settle();

        Assert.True(Ask());
        Settle();
        Assert.Single(Rt.CallsTo("showFullRwInter"));
        Assert.Equal(Interlocked.Read(ref WallNow) + offset, _h.fullRwTimeShow);
        AdmobPluginSim.CloseAd();
        Settle();
        Interlocked.Add(ref WallNow, 59_000);
        Assert.False(_h.checkShowLogicFullRw());
        Interlocked.Add(ref WallNow, 1_000);
        Assert.True(_h.checkShowLogicFullRw());
    }
}
