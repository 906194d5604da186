/*
 * Drives rewarded requests from the orchestrator through the AdMob adapter to the simulated plugin
 * and compares the exact sequence of states the requester hears. A test normally calls Load, then
 * Ask, then Settle so that queued reports are delivered, closes the ad on the plugin and settles
 * again before reading Seen. Chained second ads come from ChainedAdapter, whose reports the test
 * sends by hand, or from native full and low-floor placements on the simulated plugin. Besides the
 * states, the tests watch count4AdShowing and statusAds2, which must return to zero once a request
 * has ended. A last class checks which ad unit ids reach the plugin.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>A second full-screen network whose shows answer at once and whose ends the test sends.</summary>
public sealed class ChainedAdapter : TestAdapter
{
    public bool accept = true;
    public AdCallBack? cb;
    public readonly List<string> shows = new();

    /// <summary>
    /// Notes the attempt before looking at accept, so a refused show still appears in shows. The
    /// callback is kept only for an accepted show, and Send later reports to the latest one kept.
    /// </summary>
    bool Take(string what, AdCallBack? c)
    {
        shows.Add(what);
        if (!accept) return false;
        cb = c;
        return true;
    }

    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? c) => Take("full:" + placement, c);
    public override bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? c)
        => Take("nt:" + placement, c);

    /// <summary>Sends a state the way a network does: through the main-thread queue.</summary>
    public void Send(AD_State s) { var c = cb; AdsProcessCB.Instance().Enqueue(() => c?.Invoke(s)); }
}

/// <summary>
/// The orchestrator's rewarded door over the AdMob adapter and the simulated plugin: every way a
/// rewarded show can end, one reward and one end per request, and the second ad chained to it.
/// </summary>
public sealed class GiftRoadTests : OrchestratorFixture
{
    const string Id = "ca-app-pub-1/G";
    readonly AdsHelper _h;
    readonly AdsAdmobMy _ad;
    readonly List<AD_State> _got = new();

    /// <summary>
    /// Leaves AdMob, network 0, as the only rewarded source: the circle is empty and the once list
    /// holds just 0. The time gap is zero and ten shows are left for the day, so no gate refuses a
    /// request unless a test closes one. With full2TypeShow at 0 no second ad is chained; the
    /// chaining tests set it to 3 or 6.
    /// </summary>
    public GiftRoadTests()
    {
        // With no countdown a rewarded ad counts as watched as soon as it is closed. Tests of an
        // early close raise this to 30.
        PlatformSettings.AdmobRewardedCountdownS = 0;
        (_h, _ad) = AdmobAlone(a => a.dicPLGift, "gift_default,-1," + Id);
        var cf = _h.currConfig;
        cf.giftStepShowCircle.Clear();
        cf.giftStepShowRe.Clear();
        cf.giftStepShowRe.Add(0);
        cf.giftDeltatime = 0;
        cf.full2TypeShow = 0;
        _h.countGiftShowOfDay = 10;
        _h.tGiftShow = 0;
        Settle();
    }

    void Settle() => SettlePlugin(10);

    /// <summary>
    /// Loads under gift_default while Ask requests "revive": a placement without an entry of its
    /// own is served by the default one.
    /// </summary>
    void Load() { _ad.loadGift("gift_default", null); Settle(); }

    /// <summary>
    /// Returns the orchestrator's answer: 0 when the show was accepted, -1 when the daily quota or
    /// the time gap refuses, -2 when no network could show, -3 when another ad is on screen. The
    /// states arrive later in _got, under a lock because the callback and the reader need not share
    /// a thread.
    /// </summary>
    int Ask(string placement = "revive", bool allow2 = true)
        => _h.showGift(placement, 1, false, s => { lock (_got) _got.Add(s); }, false, allow2, true);

    string Seen() { lock (_got) return string.Join(" ", _got); }

    public enum End { Watched, EarlyClose, FailShow, Duplicate, LoseEnd, Refuse }

    /// <summary>
    /// The reward state comes before the end state, and a failed show reports a failed reward
    /// without any AD_SHOW. When the plugin loses its end report, the watchdog sends
    /// AD_SHOW_MISS_CB and AD_CLOSE and no reward state is heard. A refused show answers -2 at once
    /// and the requester hears nothing.
    /// </summary>
    [Theory]
    [InlineData(End.Watched, 0, "AD_SHOW AD_REWARD_OK AD_CLOSE")]
    [InlineData(End.EarlyClose, 0, "AD_SHOW AD_REWARD_FAIL AD_CLOSE")]
    [InlineData(End.FailShow, 0, "AD_REWARD_FAIL AD_SHOW_FAIL")]
    [InlineData(End.Duplicate, 0, "AD_SHOW AD_REWARD_OK AD_CLOSE")]
    [InlineData(End.LoseEnd, 0, "AD_SHOW AD_SHOW_MISS_CB AD_CLOSE")]
    [InlineData(End.Refuse, -2, "")]
    public void A_rewarded_request_hears_one_reward_state_and_one_end(End end, int answer, string heard)
    {
        Load();
        AdmobPluginSim.FailShow = end == End.FailShow;
        AdmobPluginSim.RefuseShow = end == End.Refuse;
        AdmobPluginSim.DuplicateReports = AdmobPluginSim.DoubleReward = end == End.Duplicate;
        AdmobPluginSim.LoseEnd = end == End.LoseEnd;
        AdmobPluginSim.EarlyClose = end == End.EarlyClose;
        // The ad is closed right after it appears, so a countdown of 30 seconds cannot have run
        // out and the reward is not earned.
        if (end == End.EarlyClose) PlatformSettings.AdmobRewardedCountdownS = 30;
        Time.timeScale = 0f;   // the game pauses itself; the watchdog runs on real time

        Assert.Equal(answer, Ask());
        Settle();
        // A failed show has already been taken off the count by now, so it is left out of this
        // check.
        if (answer == 0 && end != End.FailShow) Assert.Equal(1, _h.count4AdShowing);
        AdmobPluginSim.CloseAd();
        Settle();
        // Moves the queue's clock past the watchdog's limit in every case. Only the lost end needs
        // it; for the others it proves that the watchdog adds no second end to a request already
        // finished.
        AdvanceQueueClock(121_000);
        Settle();

        Assert.Equal(heard, Seen());
        Assert.Equal(0, _h.count4AdShowing);
        Assert.Equal(0, _h.statusAds2);
        Assert.Equal(0, _h.statuschekAdsGiftErr);
        // A refused request must not leave its callback behind, where a later show could call it,
        // and it asks for a new load. Accepted requests count one point each, the failed show
        // included.
        if (answer != 0)
        {
            Assert.Null(_h._cbGiftShow);
            Assert.Contains("gift_revive", GiftLoadsAsked());
        }
        else Assert.Equal(1, PlayerPrefs.GetInt("count_gift_4_point", 0));
    }

    /// <summary>
    /// The reward is handed on only with the dismissal, so the watchdog's end comes without it.
    /// When the dismissal finally arrives, AD_REWARD_OK is heard after AD_CLOSE. The second
    /// dismissal must add neither another reward nor another close.
    /// </summary>
    [Fact]
    public void A_reward_reported_after_the_watchdog_ended_the_request_is_still_granted_once()
    {
        Load();
        AdmobPluginSim.LoseEnd = true;
        Time.timeScale = 0f;
        Assert.Equal(0, Ask());
        Settle();
        AdmobPluginSim.CloseAd();
        AdvanceQueueClock(121_000);
        Settle();
        // the plugin's late dismissal: the reward passes, the close is swallowed
        var b = AdsAdmobMyBridge.Instance!;
        b.onGiftDismissed("gift_default", Id, "x");
        b.onGiftDismissed("gift_default", Id, "x");
        Settle();
        Assert.Equal("AD_SHOW AD_SHOW_MISS_CB AD_CLOSE AD_REWARD_OK", Seen());
        var pl = _ad.dicPLGift["gift_default"];
        // The placement has let go of the requester, so further plugin reports have nobody to
        // reach.
        Assert.Null(pl.cbShow);
        Assert.Equal(0, _h.count4AdShowing);
    }

    [Fact]
    public void Reports_from_other_threads_reach_the_requester_on_the_main_thread()
    {
        Load();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Calls showGift directly instead of through Ask, because the callback also has to note
        // the thread it runs on.
        Assert.Equal(0, _h.showGift("revive", 1, false, s => { threads.Add(Environment.CurrentManagedThreadId); _got.Add(s); }, false, true, true));
        Settle();
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_REWARD_OK AD_CLOSE", Seen());
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    /// <summary>
    /// The reward report is put in by hand around a failing show, so it belongs to no watched ad.
    /// If the adapter kept it, the second request, closed before its countdown ends, would hear
    /// AD_REWARD_OK instead of AD_REWARD_FAIL.
    /// </summary>
    [Fact]
    public void A_reward_left_by_a_failed_show_does_not_reward_the_next_unwatched_close()
    {
        Load();
        var b = AdsAdmobMyBridge.Instance!;
        AdmobPluginSim.FailShow = true;
        Assert.Equal(0, Ask());
        b.onGiftReward("gift_default", Id, "x");
        Settle();
        Assert.Equal("AD_REWARD_FAIL AD_SHOW_FAIL", Seen());
        // Drops the first request's states so that the last check sees the second request alone.
        _got.Clear();
        AdmobPluginSim.FailShow = false;
        AdmobPluginSim.EarlyClose = true;
        PlatformSettings.AdmobRewardedCountdownS = 30;
        Load();
        Assert.Equal(0, Ask());
        Settle();
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_REWARD_FAIL AD_CLOSE", Seen());
    }

    /// <summary>
    /// Load is deliberately not called first. The request fails, but it starts a load itself, and
    /// once that has settled the same request is accepted.
    /// </summary>
    [Fact]
    public void No_fill_answers_minus_two_and_asks_for_a_load_for_the_next_turn()
    {
        Assert.Equal(-2, Ask());
        Assert.Empty(_got);
        Assert.Contains(Events(), e => e == "show_ads_reward_call");
        Assert.Contains("gift_revive", GiftLoadsAsked());
        Settle();
        Assert.NotEmpty(Rt.CallsTo("loadGift"));
        Assert.Equal(0, Ask());
    }

    /// <summary>
    /// An expected value of 1 stands for "shown" and is compared with the answer 0; the other
    /// values are the answers themselves.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 1)]        // shown
    [InlineData(0, 0, 0, 0, -1)]        // quota used up
    [InlineData(0, 60_000, 10, 0, -1)]  // too early
    [InlineData(1, 0, 10, 0, -3)]       // another ad on screen
    public void The_request_gates(int showing, int deltaMs, int left, int disabled, int expected)
    {
        Load();
        _h.currConfig.giftDeltatime = deltaMs;
        // The last show is set to this moment, so with a gap of 60,000 ms no time has passed and
        // the request is too early. For a gap of zero the next line puts it back to 0.
        _h.tGiftShow = Interlocked.Read(ref WallNow);
        if (deltaMs == 0) _h.tGiftShow = 0;
        _h.countGiftShowOfDay = left;
        if (showing == 1) { _h.setIsAdsShowing(true); _h.tShowAdsCheckContinue = Interlocked.Read(ref WallNow); }
        Assert.Equal(0, disabled);
        Assert.Equal(expected == 1 ? 0 : expected, Ask());
        // A request that comes too early is refused but still starts a load.
        if (expected == -1 && deltaMs > 0) Assert.Contains("gift_revive", GiftLoadsAsked());
    }

    /// <summary>
    /// The circle is 0, 1, 3 and the index starts at 1. With nothing loaded all three entries are
    /// tried and the index goes 1, 2, 0 and back to 1.
    /// </summary>
    [Fact]
    public void The_circle_walk_advances_once_per_entry_tried()
    {
        var n1 = Adapter(1, "n1"); var n3 = Adapter(3, "n3");
        Slot(_h, 1, n1); Slot(_h, 3, n3);
        _h.listAds[1] = n1; _h.listAds[3] = n3;
        n1.isEnable = n3.isEnable = true;
        var cf = _h.currConfig;
        SetIds(cf.giftStepShowCircle, "0,1,3");
        // The once list is emptied so that the circle alone decides the answer.
        cf.giftStepShowRe.Clear();
        _h.idxGiftShowCircle = 1;
        Assert.Equal(-2, Ask());
        Assert.Equal(1, _h.idxGiftShowCircle);
        // network 3 loaded: 1 is tried (advance to 2), 3 shows (advance to 0)
        AdsBase.addAdPlacement(n3.dicPLGift, "gift_default,-1," + Id, false);
        n3.dicPLGift["gift_default"].isloaded = true;
        n3.showScript = new[] { AD_State.AD_SHOW };
        Assert.Equal(0, Ask());
        Assert.Equal(0, _h.idxGiftShowCircle);
    }

    /// <summary>
    /// AD_LOAD_OK_WAIT is not passed to the caller and does not stop the walk. The circle has one
    /// entry, so the walk then runs out and reports a single AD_LOAD_FAIL, having asked the network
    /// once.
    /// </summary>
    [Fact]
    public void The_load_walk_goes_on_after_a_wait_answer_and_ends_with_a_failure()
    {
        var answers = new List<AD_State>();
        var n1 = new GameObject("w").AddComponent<WaitAdapter>();
        n1.adsType = 1; n1.isEnable = true;
        Slot(_h, 1, n1);
        _h.listAds[1] = n1;
        var cf = _h.currConfig;
        SetIds(cf.giftStepShowCircle, "1");
        cf.giftStepShowRe.Clear();
        _h.isinitCall = true;
        _h.loadGift4ThisTurn("x", 1, s => answers.Add(s));
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, answers);
        Assert.Equal(1, n1.loads);
    }

    sealed class WaitAdapter : TestAdapter
    {
        public int loads;
        public override void loadGift(string placement, AdCallBack? cb) { loads++; cb?.Invoke(AD_State.AD_LOAD_OK_WAIT); }
    }

    /// <summary>
    /// AdMob, network 0, has an ad loaded but stands only in the once list, while the circle holds
    /// network 1 with nothing loaded. Passing false therefore finds no ad and passing true finds
    /// AdMob's.
    /// </summary>
    [Fact]
    public void isGift4Show_asks_the_once_list_only_for_all_or_without_a_circle()
    {
        Load();
        var cf = _h.currConfig;
        var n1 = Adapter(1, "n1"); n1.isEnable = true; Slot(_h, 1, n1); _h.listAds[1] = n1;
        SetIds(cf.giftStepShowCircle, "1");
        SetIds(cf.giftStepShowRe, "0");
        Assert.False(_h.isGift4Show("x", false));
        Assert.True(_h.isGift4Show("x", true));
    }

    [Fact]
    public void The_AdMob_high_priority_shortcut_keeps_interstitials_away_for_the_configured_time()
    {
        // Replaces the entry of index -1 with one of index 0. The loaded ad then reports 2 instead
        // of the 1 seen for ordinary placements, which is what opens the shortcut.
        _ad.dicPLGift.Clear();
        AdsBase.addAdPlacement(_ad.dicPLGift, "gift_default,0," + Id, false);
        Load();
        Assert.Equal(2, _ad.getGiftLoaded("gift_default"));
        _h.statusLogicIron = 1;
        _h.currConfig.fullDeltaTime4Gift = 60_000;
        _h.fullDeltalTimeCurr = 30_000;
        _h.tFullShow = 0;
        Assert.Equal(0, Ask());
        Settle();
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Contains(Events(), e => e == "show_ads_reward_0_high");
        long now = Interlocked.Read(ref WallNow);
        // The time of the last interstitial is moved forward, not just set to now. With a usual
        // gap of 30,000 ms and a wanted pause of 60,000 ms it becomes now + 30,000, so the usual
        // gap ends at now + 60,000.
        Assert.Equal(now + 60_000 - 30_000, _h.tFullShow);
        // The answers 2 and 3 both pass; anything else is turned into 0 and fails the check.
        Assert.Equal(2, _h.checkShowFull("full_x", false, 99, true) is 2 or 3 ? 2 : 0);
    }

    // ------------------------------------------------------------ a second ad chained to the rewarded one

    ChainedAdapter Second(int id)
    {
        // Makes a hand-driven adapter the only entry in the second ad's circle and sets its start,
        // session, gap, level and count limits to zero, so that the chain always gets as far as
        // asking it. The caller still chooses with full2TypeShow when the second ad starts.
        var a = new GameObject("second").AddComponent<ChainedAdapter>();
        a.adsType = id; a.isEnable = true;
        Slot(_h, id, a);
        var cf = _h.currConfig;
        cf.fullFlagFor2vscl = 2;
        cf.full2LevelStart = 0;
        cf.full2CountFull = 0;
        cf.full2Starttime = cf.full2Sessiontime = cf.full2Deltatime = 0;
        _h.countFullShowOfDay = 10;
        _h.timeOpenGame = _h.timeOpenSession = 1;
        _h.tFull2Show = 0;
        SetIds(cf.full2StepShowCircle, id.ToString());
        cf.full2StepShowRe.Clear();
        return a;
    }

    /// <summary>
    /// Type 3 asks for the second ad while the rewarded one is shown, type 6 when it closes. The
    /// requester gets one end, from whichever ad finishes last: AD_CLOSE2 for the second ad,
    /// AD_CLOSE for the rewarded one. A second ad that closes first is not reported.
    /// </summary>
    [Theory]
    [InlineData(3, true, "AD_SHOW AD_SHOW2 AD_REWARD_OK AD_CLOSE2")]    // at show, the second ad ends last
    [InlineData(3, false, "AD_SHOW AD_SHOW2 AD_REWARD_OK AD_CLOSE")]   // at show, the rewarded ad ends last
    [InlineData(6, true, "AD_SHOW AD_REWARD_OK AD_SHOW2 AD_CLOSE2")]   // at close
    public void A_chained_second_ad_gives_the_request_one_end(int typeShow, bool secondLast, string heard)
    {
        var second = Second(typeShow == 3 ? 60 : 10);
        _h.currConfig.full2TypeShow = typeShow;
        Load();
        Assert.Equal(0, Ask());
        Settle();
        if (typeShow == 3)
        {
            Assert.Equal(2, _h.statusAds2);
            second.Send(AD_State.AD_SHOW);
            Settle();
            if (secondLast) { AdmobPluginSim.CloseAd(); Settle(); second.Send(AD_State.AD_CLOSE); }
            else
            {
                second.Send(AD_State.AD_CLOSE); Settle();
                // The second ad has closed but the rewarded one is still up, so the count must not
                // have dropped to zero.
                Assert.Equal(1, _h.count4AdShowing);
                AdmobPluginSim.CloseAd();
            }
        }
        else
        {
            AdmobPluginSim.CloseAd();
            Settle();
            Assert.Single(second.shows);
            second.Send(AD_State.AD_SHOW);
            Settle();
            // The rewarded ad is gone and the second has taken its place, so one ad is still
            // counted.
            Assert.Equal(1, _h.count4AdShowing);
            second.Send(AD_State.AD_CLOSE);
        }
        Settle();
        second.Send(AD_State.AD_CLOSE);   // a duplicate end changes nothing
        Settle();
        Assert.Equal(heard, Seen());
        Assert.Equal(0, _h.count4AdShowing);
        Assert.Equal(0, _h.statusAds2);
    }

    /// <summary>
    /// The second ad is asked once at the close and refuses. The request then ends with a plain
    /// AD_CLOSE, as if no second ad had been set up, and the count falls to zero.
    /// </summary>
    [Fact]
    public void A_refused_chained_ad_leaves_the_rewarded_ad_counted_on_screen()
    {
        var second = Second(10);
        second.accept = false;
        _h.currConfig.full2TypeShow = 6;
        Load();
        Assert.Equal(0, Ask());
        Settle();
        Assert.Equal(1, _h.count4AdShowing);
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Single(second.shows);
        Assert.Equal("AD_SHOW AD_REWARD_OK AD_CLOSE", Seen());
        Assert.Equal(0, _h.count4AdShowing);
    }

    [Fact]
    public void Without_a_second_ad_allowed_the_diagnostic_names_why()
    {
        // The flag is static, so its old value is put back in the finally block whatever the
        // test's outcome.
        int flag = FIRhelper.flagLog4CheckErr;
        FIRhelper.flagLog4CheckErr = 101;
        try
        {
            _h.currConfig.full2TypeShow = 2;
            _h.currConfig.fullFlagFor2vscl = 0;
            Load();
            Assert.Equal(0, Ask(allow2: false));
            const string name = "check_full_2_f9False2_0";
            // The event may still be waiting in the list or may already have been written to the
            // log, so either counts.
            Assert.True(FIRhelper.listWaitLog.Any(q => q.eventName == name) || LogLines("fir log2 event=" + name).Length > 0);
        }
        finally { FIRhelper.flagLog4CheckErr = flag; }
    }

    void NativeSecond()
    {
        // Prepares a loaded native full ad as the second ad. Entry 20 in the circle leads to the
        // native full ads of the same AdMob adapter, and type 3 asks for it at show. The ad is
        // loaded under full_2_default, which also answers for full_2_revive.
        var cf = _h.currConfig;
        cf.fullFlagFor2vscl = 2;
        cf.full2TypeShow = 3;
        cf.fullNtIsIc = 0;
        cf.full2LevelStart = cf.full2CountFull = 0;
        cf.full2Starttime = cf.full2Sessiontime = cf.full2Deltatime = 0;
        _h.countFullShowOfDay = 10;
        _h.timeOpenGame = _h.timeOpenSession = 1;
        _h.tFull2Show = 0;
        SetIds(cf.full2StepShowCircle, "20");
        cf.full2StepShowRe.Clear();
        _ad.dicPLNtFull.Clear();
        AdsBase.addAdPlacement(_ad.dicPLNtFull, "full_2_default,-1," + Id, false);
        _ad.loadNativeFull("full_2_default", null);
        Settle();
        Assert.Equal(1, _ad.getNativeFullLoaded("full_2_revive"));
    }

    [Fact]
    public void A_native_full_chained_at_show_is_drawn_after_the_rewarded_ad_and_ends_the_request()
    {
        NativeSecond();
        PlatformSettings.AdmobRewardedCountdownS = 0;
        Load();
        Assert.Equal(0, Ask());
        Assert.Equal(2, _h.statusAds2);
        Assert.True(_ad.isFullNt2);
        var asked = Assert.Single(Rt.CallsTo("showNativeFull"));
        Settle();
        Assert.Equal(1, _h.count4AdShowing);
        Assert.Null(AdmobPluginSim.NativeHeadline);          // held behind the rewarded ad
        // the plugin holds it for the 2 s delay, then behind the rewarded ad until that closes
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // This delay runs on real time, so moving the queue's clock would not shorten it. Frames
        // are stepped meanwhile to keep reports flowing.
        while (waited.ElapsedMilliseconds < 2300) { Thread.Sleep(50); Host.Step(); }
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal("Test app: native ad", AdmobPluginSim.NativeHeadline);
        Assert.Equal(1, _h.count4AdShowing);
        // AD_SHOW2 is taken out because it may or may not have been delivered by now; the final
        // check fixes its place in the order.
        Assert.Equal("AD_SHOW AD_REWARD_OK", Seen().Replace(" AD_SHOW2", ""));
        AdmobPluginSim.CloseAd();   // its close button came at once: timeClose is 0 here
        Settle();
        Assert.Equal("AD_SHOW AD_REWARD_OK AD_SHOW2 AD_CLOSE2", Seen());
        Assert.Equal(0, _h.count4AdShowing);
        Assert.Equal(0, _h.statusAds2);
    }

    /// <summary>
    /// The middle row gives 3 x 0.5 = 1.5 and posts 1. The last row lies beyond the 32-bit range,
    /// so the result has to stay a long.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2_000_000L, 1_000_000L)]
    [InlineData(0.5f, 3L, 1L)]
    [InlineData(1f, 5_000_000_000L, 5_000_000_000L)]
    public void Native_full_revenue_factors_truncate_toward_zero(float factor, long micros, long posted)
        => Assert.Equal(posted, AdsAdmobMy.ScaleMicros(factor, micros));

    /// <summary>
    /// The plugin pays 2,000,000 micros and the splash factor is 0.5, so 1,000,000 must be posted.
    /// The paid and click reports show up in the log and the events, but the requester hears only
    /// the show and the close.
    /// </summary>
    [Fact]
    public void A_native_full_on_the_splash_posts_its_splash_share()
    {
        float splash = FIRhelper.perPostAdsNtSplash;
        FIRhelper.perPostAdsNtSplash = 0.5f;
        try
        {
            _ad.dicPLNtFull.Clear();
            AdsBase.addAdPlacement(_ad.dicPLNtFull, "full_splash,-1," + Id, false);
            AdmobPluginSim.Unit(Id).PaidMicros = 2_000_000;
            _ad.loadNativeFull("full_splash", null);
            Settle();
            var got = new List<AD_State>();
            Assert.True(_ad.showNativeFull("full_splash", 0f, 0, false, false, 0, true, s => got.Add(s)));
            Settle();
            Assert.Contains(LogLines("ads full nt full_splash admobmy onpaid v=1000000 perpost=0.5"), _ => true);
            Assert.Contains(Events(), e => e == "show_ads_full_imp_0_nt");
            AdmobPluginSim.ClickAd();
            Settle();
            Assert.Contains(Events(), e => e == "show_ads_full_nt_click");
            AdmobPluginSim.CloseAd();
            Settle();
            Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE }, got);
        }
        finally { FIRhelper.perPostAdsNtSplash = splash; }
    }

    [Fact]
    public void A_low_floor_interstitial_chained_at_close_keeps_one_ad_counted_and_ends_the_request()
    {
        // The low-floor adapter and its bridge keep static state of their own, which is cleared
        // before use and again in the finally block.
        AdsAdmobMyLowBridge.ResetForTests();
        AdsAdmobMyLow.ResetForTests();
        new GameObject("lowbridge").AddComponent<AdsAdmobMyLowBridge>();
        var low = new GameObject("low").AddComponent<AdsAdmobMyLow>();
        low.adsType = 10;
        Host.Step();
        try
        {
            _h.adsAdmobMyLower = low;
            var cf = _h.currConfig;
            cf.fullFlagFor2vscl = 2;
            cf.full2TypeShow = 6;
            cf.full2LevelStart = cf.full2CountFull = 0;
            cf.full2Starttime = cf.full2Sessiontime = cf.full2Deltatime = 0;
            _h.countFullShowOfDay = 10;
            _h.timeOpenGame = _h.timeOpenSession = 1;
            _h.tFull2Show = 0;
            SetIds(cf.full2StepShowCircle, "10");
            cf.full2StepShowRe.Clear();
            low.dicPLFull.Clear();
            // The extra letter gives the low-floor placement an ad unit of its own, separate from
            // the rewarded one.
            AdsBase.addAdPlacement(low.dicPLFull, "full_2_default,-1," + Id + "L", false);
            low.loadFull("full_2_default", null);
            Load();
            Assert.Equal(1, low.getFullLoaded("full_2_revive"));

            Assert.Equal(0, Ask());
            // the second ad would come from the same network family: the rewarded show waits 0.1 s
            Assert.Empty(Rt.CallsTo("showGift"));
            AdvanceQueueClock(100);
            Settle();
            Assert.True(AdmobPluginSim.IsShowing);
            AdmobPluginSim.CloseAd();    // the rewarded ad; the low-floor one follows on the second plugin object
            Settle();
            // The chained ad is still waiting here, yet one ad is counted: the place on screen is
            // held between the two ads.
            Assert.Equal(1, _h.count4AdShowing);
            AdvanceQueueClock(1000);     // the chained ad waits its second
            Settle();
            Assert.True(AdmobPluginSim.IsShowing);
            Assert.Equal(1, _h.count4AdShowing);
            Assert.Equal("AD_SHOW AD_REWARD_OK AD_SHOW2", Seen());
            AdmobPluginSim.CloseAd();
            Settle();
            Assert.Equal("AD_SHOW AD_REWARD_OK AD_SHOW2 AD_CLOSE2", Seen());
            Assert.Equal(0, _h.count4AdShowing);
            Assert.Equal(0, _h.statusAds2);
        }
        finally
        {
            AdsAdmobMyLowBridge.ResetForTests();
            AdsAdmobMyLow.ResetForTests();
        }
    }
}

/// <summary>Which ad unit ids the AdMob adapter hands its plugin: rewarded ids as they are, interstitial ids only with the AdMob prefix.</summary>
public sealed class AdmobIdPrefixTests : OrchestratorFixture
{
    /// <summary>
    /// A rewarded id reaches the plugin whatever its form, while an interstitial id without the
    /// ca-app-pub- prefix is held back by the adapter and no load call is made.
    /// </summary>
    [Theory]
    [InlineData(true, "rw-plain-0001", true)]
    [InlineData(true, "ca-app-pub-1/G", true)]
    [InlineData(false, "fu-plain-0001", false)]
    [InlineData(false, "ca-app-pub-1/F", true)]
    public void A_load_reaches_the_plugin_by_the_format_s_id_rule(bool gift, string id, bool reaches)
    {
        var (_, ad) = gift
            ? AdmobAlone(a => a.dicPLGift, "gift_default,-1," + id)
            : AdmobAlone(a => a.dicPLFull, "full_default,-1," + id);
        // Lets set-up finish first, so that any load it causes falls into the count taken before
        // and not into the difference.
        SettlePlugin(5);
        int before = Rt.CallsTo(gift ? "loadGift" : "loadFull").Count;
        if (gift) ad.loadGift("gift_default", null);
        else ad.loadFull("full_default", null);
        SettlePlugin(10);
        Assert.Equal(reaches, Rt.CallsTo(gift ? "loadGift" : "loadFull").Count > before);
    }
}
