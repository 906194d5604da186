/*
 * Drives the adapter's interstitial and its two rewarded twins from placement record to plugin and
 * back. A test registers a waterfall, calls a load or show method, then lets Settle carry the
 * plugin's answers through the main-thread queue to Cb. Cb appends to _got and _threads, which
 * grow until a test clears them, so the load's AD_LOAD_OK has to go before a show's states are
 * compared. Waits inside the adapter pass when Second or AdvanceQueueClock moves the queue clock.
 * Some tests call the Android proxy directly, to choose the format code and the reporting thread
 * themselves.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The AdMob adapter's interstitial over the simulated plugin: its reports come from the plugin's
/// worker thread through the bridge and the main-thread queue, on the fixture's manual queue clock.
/// </summary>
public sealed class AdmobInterstitialTests : SdkFixture
{
    const string A = "ca-app-pub-1/A", B = "ca-app-pub-1/B", C = "ca-app-pub-1/C";
    readonly AdsAdmobMy _ad;
    readonly List<AD_State> _got = new();
    readonly List<int> _threads = new();
    /// <summary>
    /// Captured while the test class is constructed and compared with the thread ids Cb records, so
    /// the queue has to be walked from this same thread.
    /// </summary>
    readonly int _main = Environment.CurrentManagedThreadId;

    public AdmobInterstitialTests()
    {
        // The frame step comes before the clear, so placements registered during start-up are gone
        // too and the waterfall holds just the ids a test adds.
        _ad = AddAdmob();
        Host.Step();
        _ad.dicPLFull.Clear();   // each test builds its own waterfall
    }

    void Cb(AD_State s) { _got.Add(s); _threads.Add(Environment.CurrentManagedThreadId); }

    /// <summary>
    /// Builds the three comma-separated fields name, high-priority index and ids, with semicolons
    /// between ids: A and B with high 0 give "full_default,0,ca-app-pub-1/A;ca-app-pub-1/B". An
    /// index of -1 marks no id as high priority.
    /// </summary>
    void Placement(string ids, int high = -1) => AdsBase.addAdPlacement(_ad.dicPLFull, "full_default," + high + "," + ids, false);

    /// <summary>Lets the plugin answer and the queue walk until nothing more is pending.</summary>
    void Settle() => SettlePlugin(20);

    /// <summary>
    /// One retry interval: the queue clock moves 1000 ms, then the answers to whatever that
    /// released are walked through.
    /// </summary>
    void Second() { AdvanceQueueClock(1000); Settle(); }

    /// <summary>
    /// Reads the ad unit id, the second argument, from the recorded loadFull calls in call order. A
    /// call configured to throw is recorded as well, which the throwing-load test relies on.
    /// </summary>
    string[] Asked() => Rt.CallsTo("loadFull").Where(c => c.ClassName == AdmobPluginSim.ClassName).Select(c => (string)c.Args[1]!).ToArray();

    [Theory]
    [InlineData(1, "A,B,C")]
    [InlineData(3, "A,B,C,C,C")]
    public void A_waterfall_that_never_fills_retries_the_last_id_then_fails_once(int toTryLoad, string asked)
    {
        Placement(A + ";" + B + ";" + C);
        foreach (var id in new[] { A, B, C }) AdmobPluginSim.Unit(id).Fill = 0;
        _ad.toTryLoad = toTryLoad;
        _ad.loadFull("full_default", Cb);
        Settle();
        Assert.Equal(new[] { A, B, C }, Asked());
        // The first pass over A, B and C is free of waiting; after it each second uses up one try.
        // With toTryLoad 3, seconds one and two ask C again and the third reports the failure,
        // giving A,B,C,C,C. With 1, the only second brings the failure and no further request.
        for (int i = 0; i < toTryLoad; i++)
        {
            Assert.Empty(_got);
            Second();
        }
        Assert.Equal(asked.Split(',').Select(x => "ca-app-pub-1/" + x), Asked());
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.False(_ad.dicPLFull["full_default"].isLoading);
    }

    [Theory]
    [InlineData("not-an-admob-id", true)]
    [InlineData("", false)]
    public void A_load_that_cannot_reach_the_plugin_fails_at_once_and_asks_nothing(string ids, bool withPlacement)
    {
        if (withPlacement) Placement(ids);
        _ad.loadFull("full_default", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.Empty(Asked());
        _got.Clear();
        // No Settle follows this call, so the failure must arrive before loadFull returns. It also
        // shows that the first failure left nothing behind that blocks a new load.
        _ad.loadFull("full_default", Cb);
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
    }

    [Theory]
    [InlineData(0, 0, 2, true)]
    [InlineData(0, 1, 1, false)]
    [InlineData(-1, 0, 1, false)]
    public void High_priority_ads_survive_a_clear(int high, int filledIndex, int loadedAnswer, bool keptAfterClear)
    {
        Placement(A + ";" + B, high);
        for (int i = 0; i < 2; i++) AdmobPluginSim.Unit(i == 0 ? A : B).Fill = i == filledIndex ? 1 : 0;
        _ad.loadFull("full_default", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);
        // The answer tells which kind of ad is held: 2 when the filled id is the high-priority one
        // (index 0, A filled), 1 for an ordinary id. After the clear only the former still counts
        // above 0.
        Assert.Equal(loadedAnswer, _ad.getFullLoaded("full_default"));
        _ad.clearCurrFull("full_default");
        Assert.Equal(keptAfterClear, _ad.getFullLoaded("full_default") > 0);
    }

    /// <summary>
    /// FailShow lets the call succeed and reports the failure later, while Refuse and Throw make
    /// showFull itself answer false, so those two expect no callback states.
    /// </summary>
    public enum Knob { None, FailShow, Duplicate, Refuse, Throw }

    [Theory]
    [InlineData(Knob.None, true, "AD_SHOW,AD_CLOSE")]
    [InlineData(Knob.Duplicate, true, "AD_SHOW,AD_SHOW,AD_CLOSE")]
    [InlineData(Knob.FailShow, true, "AD_SHOW_FAIL")]
    [InlineData(Knob.Refuse, false, "")]
    [InlineData(Knob.Throw, false, "")]
    public void A_loaded_ad_shows_and_reports_its_end_on_the_main_thread(Knob knob, bool answer, string states)
    {
        Placement(A);
        _ad.loadFull("full_default", Cb);
        Settle();
        _got.Clear(); _threads.Clear();
        AdmobPluginSim.FailShow = knob == Knob.FailShow;
        AdmobPluginSim.DuplicateReports = knob == Knob.Duplicate;
        AdmobPluginSim.RefuseShow = knob == Knob.Refuse;
        // Configured after the load and for showFull alone, so the ad is really held when the call
        // throws.
        if (knob == Knob.Throw) Rt.Configure(AdmobPluginSim.ClassName, "showFull").Throws();

        Assert.Equal(answer, _ad.showFull("full_default", 0, false, Cb));
        Settle();
        Assert.Equal(answer && knob != Knob.FailShow, AdmobPluginSim.IsShowing);
        Assert.Equal(answer && knob != Knob.FailShow, AdmobPluginSim.CloseButtonVisible);
        // Called for every knob, including those with nothing on screen; the expected states then
        // also prove that no stray AD_CLOSE follows a failed or refused show.
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.False(AdmobPluginSim.IsShowing);
        Assert.Equal(states, string.Join(",", _got));
        Assert.All(_threads, t => Assert.Equal(_main, t));
        // a refused show keeps the ad for the next request
        Assert.Equal(answer ? 0 : 1, _ad.getFullLoaded("full_default"));
    }

    [Fact]
    public void A_delayed_show_counts_as_showing_during_the_wait_and_reports_a_refusal()
    {
        Placement(A);
        _ad.loadFull("full_default", Cb);
        Settle();
        _got.Clear();
        AdmobPluginSim.RefuseShow = true;
        // showFull has to answer before the plugin is asked, so it returns true although the
        // plugin is going to refuse. The refusal can then reach the caller only as AD_SHOW_FAIL,
        // once the 0.5 s (500 ms on the queue clock) are over.
        Assert.True(_ad.showFull("full_default", 0.5f, false, Cb));
        Settle();
        Assert.True(_ad.dicPLFull["full_default"].getShowing());
        Assert.Empty(Rt.CallsTo("showFull"));
        AdvanceQueueClock(500);
        Settle();
        Assert.Single(Rt.CallsTo("showFull"));
        Assert.Equal(new[] { AD_State.AD_SHOW_FAIL }, _got);
        Assert.False(_ad.dicPLFull["full_default"].getShowing());
    }

    [Fact]
    public void A_throwing_load_call_moves_the_waterfall_on()
    {
        Placement(A + ";" + B);
        // Both ids throw. The exception on A must count as a failed id for B to be asked, and the
        // one on B must lead into the same one-second wait as an unfilled last id.
        Rt.Configure(AdmobPluginSim.ClassName, "loadFull").Throws();
        _ad.loadFull("full_default", Cb);
        Settle();
        Second();
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.Equal(new[] { A, B }, Asked());
    }

    [Fact]
    public void Reports_without_a_subscriber_or_of_other_formats_are_dropped()
    {
        Placement(A);
        _ad.loadFull("full_default", Cb);
        Settle();
        var proxy = (AdsAdmobMyAndroid)AdsAdmobMyBridge.Instance!.adsAdmobIF!;
        // Baseline for the drops: a report that found a subscriber would enqueue work and raise
        // this count, so an unchanged count means it was discarded before the queue.
        int pending = AdsProcessCB.PendingCount;
        foreach (int code in new[] { 8, 9, 13, -1, 31 }) proxy.onDismissed(code, "full_default", A, "x");
        proxy.onDesTroyAd(4, "full_default", A);
        Assert.Equal(pending, AdsProcessCB.PendingCount);
        // Destroying the adapter's object takes effect by the next frame, hence the step before an
        // otherwise valid interstitial report is sent and expected to be dropped.
        EngineObject.Destroy(_ad.gameObject);
        Host.Step();
        proxy.onLoaded(4, "full_default", A, "x");
        Assert.Equal(pending, AdsProcessCB.PendingCount);
    }

    [Fact]
    public void Random_callbacks_from_eight_threads_reach_the_adapter_on_the_main_thread_only()
    {
        Placement(A + ";" + B);
        var proxy = (AdsAdmobMyAndroid)AdsAdmobMyBridge.Instance!.adsAdmobIF!;
        var onMain = new List<bool>();
        AdsAdmobMyBridge.onInterstitialShowed += Probe;
        AdsAdmobMyBridge.onInterstitialDismissed += Probe;
        // The lock is needed because a wrongly routed report would run Probe on a worker thread,
        // at the same time as others.
        void Probe(string p, string i, string n) { lock (onMain) onMain.Add(Environment.CurrentManagedThreadId == _main); }
        // Mixes valid reports with foreign format codes and an unknown placement. The upper bound
        // of Next is exclusive, so loads use codes 0 to 12 and dismissals 3 to 5.
        var kinds = new Action<System.Random>[]
        {
            r => proxy.onLoaded(r.Next(0, 13), "full_default", A, "x"),
            r => proxy.onLoadFail(4, r.Next(2) == 0 ? "full_default" : "unknown", B, "err"),
            r => proxy.onShowFail(4, "full_default", A, "x", "e"),
            r => proxy.onShowed(4, "full_default", A, "x"),
            r => proxy.onImpresstion(4, "full_default", A, "x"),
            r => proxy.onClick(4, "full_default", A, "x"),
            r => proxy.onDismissed(r.Next(3, 6), "full_default", A, "x"),
            r => proxy.onPaidEvent(4, "full_default", A, "x", 1, "USD", long.MaxValue),
            r => proxy.onDesTroyAd(4, "full_default", A),
        };
        var errors = new List<Exception>();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // Seeding with the thread's index makes each thread's 500 reports repeatable, though
            // not the interleaving of the eight.
            var r = new System.Random(t);
            try { for (int i = 0; i < 500; i++) kinds[r.Next(kinds.Length)](r); }
            catch (Exception e) { lock (errors) errors.Add(e); }
        })).ToList();
        _ad.loadFull("full_default", Cb);
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) Host.Step();
        threads.ForEach(t => t.Join());
        // Moves past retry waits that the random failures may have queued, so the record is
        // examined at rest.
        AdvanceQueueClock(5000);
        Settle();
        // The bridge's events are static and outlive this test, so the probes must be taken off
        // again.
        AdsAdmobMyBridge.onInterstitialShowed -= Probe;
        AdsAdmobMyBridge.onInterstitialDismissed -= Probe;

        Assert.Empty(errors);
        // Guards the next assertion, which would pass on an empty list.
        Assert.NotEmpty(onMain);
        Assert.All(onMain, Assert.True);
        Assert.All(_threads, t => Assert.Equal(_main, t));
        // the placement's record stays coherent: never loading and loaded at once
        var pl = _ad.dicPLFull["full_default"];
        Assert.False(pl.isLoading && pl.isloaded);
        Assert.InRange(pl.adECPM.idxCurrEcpm, 0, 1);
    }

    [Fact]
    public void A_shown_ad_logs_no_ad_unit_id_in_clear()
    {
        SdkLog.Enabled = true;
        Placement(A);
        _ad.loadFull("full_default", Cb);
        Settle();
        Assert.True(_ad.showFull("full_default", 0, false, Cb));
        Settle();
        AdmobPluginSim.CloseAd();
        Settle();
        // Shows that the adapter did log during the run; without it the search for the id could
        // come up empty merely because logging was off.
        Assert.NotEmpty(LogLines("admobmy"));
        Assert.Empty(LogLines(A));
    }

    public enum Twin { RwInter, RwRw }

    /// <summary>
    /// Registers "full_default" but loads and shows "full_sleep", so the twin has to fall back to
    /// the default record. Clears the load's state before the show, leaving _got with show states
    /// only.
    /// </summary>
    bool LoadAndShowTwin(Twin t)
    {
        var dic = t == Twin.RwInter ? _ad.dicPLFullRwInter : _ad.dicPLFullRwRw;
        dic.Clear();
        AdsBase.addAdPlacement(dic, "full_default,-1," + A, false);
        if (t == Twin.RwInter) _ad.loadFullRwInter("full_sleep", Cb); else _ad.loadFullRwRw("full_sleep", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);
        Assert.Equal(1, t == Twin.RwInter ? _ad.getFullRwInterLoaded("full_sleep") : _ad.getFullRwRwLoaded("full_sleep"));
        _got.Clear();
        return t == Twin.RwInter ? _ad.showFullRwInter("full_sleep", 0, false, Cb) : _ad.showFullRwRw("full_sleep", 0, false, Cb);
    }

    [Theory]
    [InlineData(Twin.RwInter, true, false, "AD_SHOW,AD_REWARD_OK,AD_CLOSE")]
    [InlineData(Twin.RwRw, true, false, "AD_SHOW,AD_REWARD_OK,AD_CLOSE")]
    [InlineData(Twin.RwInter, false, false, "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE")]
    [InlineData(Twin.RwRw, false, true, "AD_REWARD_FAIL,AD_SHOW_FAIL")]
    public void The_rewarded_twins_report_their_reward_before_the_close(Twin twin, bool watched, bool failShow, string states)
    {
        int code = twin == Twin.RwInter ? 11 : 12;
        var proxy = (AdsAdmobMyAndroid)AdsAdmobMyBridge.Instance!.adsAdmobIF!;
        // not watched to its end: the plugin reports a show and a close, no reward
        if (!watched && !failShow) Rt.Configure(AdmobPluginSim.ClassName, twin == Twin.RwInter ? "showFullRwInter" : "showFullRwRw").Returns(true);
        // Must be set before LoadAndShowTwin, which already makes the show call.
        AdmobPluginSim.FailShow = failShow;
        Assert.True(LoadAndShowTwin(twin));
        Settle();
        // Closing through the simulation yields the reward and then the close. The unwatched case
        // sends its show and dismissal by hand under the twin's own format code, and a failed show
        // needs neither.
        if (watched) AdmobPluginSim.CloseAd();
        else if (!failShow) { proxy.onShowed(code, "full_default", A, "n"); proxy.onDismissed(code, "full_default", A, "n"); }
        Settle();
        Assert.Equal(states, string.Join(",", _got));
        Assert.All(_threads, t => Assert.Equal(_main, t));
        // The reward mark must be down again after the request, or the next show could inherit
        // this one's reward.
        Assert.False(_ad.isFullRewardCom);
        Assert.False((twin == Twin.RwInter ? _ad.dicPLFullRwInter : _ad.dicPLFullRwRw)["full_default"].getShowing());
    }

    [Theory]
    [InlineData(Twin.RwInter, "rewarded_interstitial")]
    [InlineData(Twin.RwRw, "rewarded")]
    public void A_paid_report_beyond_32_bits_reports_its_revenue_in_billionths(Twin twin, string format)
    {
        SdkLog.Enabled = true;
        // 2,500,000,000 exceeds the 32-bit maximum of 2,147,483,647, so a narrowed value would
        // show up in the log. Divided by 1,000,000,000 it gives the expected va=2.5.
        AdmobPluginSim.Unit(A).PaidMicros = 2_500_000_000;
        Assert.True(LoadAndShowTwin(twin));
        Settle();
        Assert.Single(LogLines("ads onAdImpresstion pl=full_sleep adformat=" + format + " adplatform=admob"), l => l.EndsWith("va=2.5 originva=2500000000", StringComparison.Ordinal));
    }
}
