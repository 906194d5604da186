/*
 * Drives AdsMaxMy from its load and show calls down to the Java calls recorded for the simulated
 * plugin, then back up through the AD_State answers collected in _got. Start builds the bridge,
 * the helper and the adapter and clears the recorded calls, so a test counts just what it causes
 * itself; Loaded then brings one ad to the ready state and empties _got. Time moves by hand:
 * Settle and Host.Step drain pending work, Seconds advances the clock. Results are read from Java
 * argument strings, callback order, log lines and analytics events. The closing tests cover
 * AdsMax, a stub that answers load failures by itself.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>The MAX adapter's app-open and native full-screen ads over the simulated plugin.</summary>
public sealed class MaxAdapterTests : NetworkFixture
{
    /// <summary>
    /// Each is twelve characters long and survives id parsing, unlike the two-character "xy" used
    /// further down, which leaves nothing to ask for.
    /// </summary>
    const string O1 = "open00000001", F1 = "full00000001", F2 = "full00000002", F3 = "full00000003";
    /// <summary>
    /// Collects load and show answers alike, in arrival order. xUnit builds a new instance for each
    /// test case, so it starts empty.
    /// </summary>
    readonly List<AD_State> _got = new();
    static NetworkPluginSim Sim => NetworkPluginSim.Max;

    void Cb(AD_State s) => _got.Add(s);
    string Seen() => string.Join(" ", _got);

    /// <summary>
    /// Runs the adapter's set-up to the point where its settings have been sent, then drops those
    /// calls from the record. The plugin's own Initialize is still pending on return, because it
    /// waits two seconds and this method does not advance the clock that far.
    /// </summary>
    AdsMaxMy Start(string fullIds = F1, string openIds = O1)
    {
        MaxBridge();
        var h = Make();
        var a = Adapter<AdsMaxMy>(fullIds, openIds, h);
        Host.Step();
        Settle();
        Rt.ClearCalls();
        return a;
    }

    string[] Java(string method) => Calls(NetworkPluginSim.MaxClass, method);

    /// <summary>
    /// Precondition for the show tests. It insists that the latest answer was a successful load and
    /// then empties _got, so that Seen() afterwards lists show answers alone.
    /// </summary>
    void Loaded(AdsMaxMy a, bool open)
    {
        if (open) a.loadOpenAd("openad_default", Cb); else a.loadNativeFull("full_default", Cb);
        Settle();
        Assert.Equal(AD_State.AD_LOAD_OK, _got[^1]);
        _got.Clear();
    }

    // ---------------------------------------------------------------- set-up

    [Fact]
    public void Set_up_queues_the_plugin_start_two_seconds_later_and_runs_once()
    {
        // Must be set before the adapter is created, since set-up reads it. It is static state, so
        // the finally block empties it again; otherwise the id would carry over into later tests.
        AppConfig.Device_test_id = "device-7";
        try
        {
            MaxBridge();
            var a = Adapter<AdsMaxMy>(F1 + ";" + F2, O1);
            Host.Step();
            Settle();
            Assert.Equal(new[] { "device-7" }, Java("setTestDevices"));
            Assert.Equal(new[] { "30,50,60,2,10,true" }, Java("setCfNtFull"));
            Assert.Empty(Java("Initialize"));
            // The start is queued two seconds ahead. At 1.9 s it must still be missing, and at 1.9
            // + 0.2 = 2.1 s it must have happened once.
            Seconds(1.9);
            Assert.Empty(Java("Initialize"));
            Seconds(0.2);
            Assert.Single(Java("Initialize"));
            // The id string is split at ';' and keeps its order, which is the order in which the
            // waterfall asks.
            Assert.Equal(new[] { O1 }, a.dicPLOpenAd["openad_default"].adECPM.list.Select(e => e.adsId));
            Assert.Equal(new[] { F1, F2 }, a.dicPLNtFull["full_default"].adECPM.list.Select(e => e.adsId));
            Assert.Equal(-1, a.dicPLNtFull["full_default"].adECPM.idxHighPriority);
            Assert.Equal("max", a.getFullNetName());
            Assert.Equal("max", a.getGiftNetName());

            // A second InitAds raises isEnable again but neither refills the emptied dictionary
            // nor queues another start. Three seconds are let pass because a repeated Initialize
            // would show up only after its two-second delay.
            a.isEnable = false;
            a.dicPLNtFull.Clear();
            a.InitAds();
            Seconds(3);
            Assert.True(a.isEnable);
            Assert.Empty(a.dicPLNtFull);
            Assert.Single(Java("Initialize"));
        }
        finally { AppConfig.Device_test_id = ""; }
    }

    /// <summary>
    /// Two parts are too few, so nothing is sent. With five parts, each unreadable one takes its
    /// own default, so "a,b,c,d,e" becomes 30,50,60,2,10. The optional sixth part is a flag: "0"
    /// sends false, and leaving it out sends true.
    /// </summary>
    [Theory]
    [InlineData("1,2", "")]
    [InlineData("a,b,c,d,e", "30,50,60,2,10,true")]
    [InlineData("1,2,3,4,5,0", "1,2,3,4,5,false")]
    [InlineData("1,2,3,4,5", "1,2,3,4,5,true")]
    public void The_click_setting_parses_with_per_part_defaults(string text, string sent)
    {
        var a = Start();
        ((IAdsNetworkConfig)a).setCfNtFull(text);
        Assert.Equal(sent == "" ? Array.Empty<string>() : new[] { sent }, Java("setCfNtFull"));
    }

    // ---------------------------------------------------------------- loads

    [Theory]
    [InlineData(2, 1, 2)]
    [InlineData(2, 3, 4)]
    [InlineData(3, 1, 3)]
    [InlineData(3, 3, 5)]
    public void A_waterfall_that_never_fills_asks_each_id_then_the_last_each_second_and_fails_once(int count, int toTryLoad, int asks)
    {
        // The expected number of asks is count + toTryLoad - 1. With three ids and a budget of
        // three, the first pass makes three asks, the seconds after it add one each at 1 s and 2
        // s, and 3 s brings the failure: five asks in all.
        var ids = new[] { F1, F2, F3 }.Take(count).ToArray();
        var a = Start(string.Join(";", ids));
        a.toTryLoad = toTryLoad;
        foreach (var id in ids) Sim.Unit(id).Fill = 0;
        a.loadNativeFull("sleep", Cb);
        Settle();
        // The caller asked for "sleep", yet the plugin is given "full_default": the request is
        // served from the default record.
        Assert.Equal(ids.Select(i => "full_default," + i), Java("loadNativeFull"));
        // Checking before each advance proves that the failure does not come early; it may arrive
        // only when the last second of the budget has passed.
        for (int i = 0; i < toTryLoad; i++) { Assert.Empty(_got); Seconds(1); }
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.Equal(asks, Java("loadNativeFull").Length);
        // Skipping the first pass leaves the retries, which must all repeat the last id instead of
        // walking the list again.
        Assert.All(Java("loadNativeFull").Skip(count), c => Assert.Equal("full_default," + ids[^1], c));
    }

    /// <summary>
    /// The network name reported with the fill replaces the initial "max". The loaded state is also
    /// found under "full_splash", although the ad was loaded as "openad_default".
    /// </summary>
    [Fact]
    public void The_app_open_load_takes_the_network_name_the_plugin_reports()
    {
        var a = Start();
        Sim.Unit(O1).Adnet = "Pangle";
        Loaded(a, open: true);
        Assert.Equal("Pangle", a.getFullNetName());
        Assert.Equal(1, a.getOpenAdLoaded("full_splash"));
        // The predicate accepts any line, so this demands no more than one matching log entry.
        Assert.Contains(Lines("ads onAdLoadResult pl=openad_default adformat=openad adplatform=applovin net=pangle"), _ => true);
    }

    /// <summary>
    /// An empty string and a too-short id both end in an empty id list. The caller still gets
    /// exactly one failure, and the plugin is not contacted.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "")]
    [InlineData(true, "xy")]
    public void A_load_with_nothing_to_ask_for_answers_a_failure_once(bool open, string ids)
    {
        var a = Start(ids, ids);
        if (open) a.loadOpenAd("openad_default", Cb); else a.loadNativeFull("full_default", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.Empty(Java(open ? "loadOpenAd" : "loadNativeFull"));
    }

    /// <summary>
    /// No Settle stands between the loads and the check, so the three failures must be given inside
    /// the calls themselves. A caller has to expect its callback to run before the load method
    /// returns.
    /// </summary>
    [Fact]
    public void Unserved_formats_answer_a_load_failure_at_once_and_never_show()
    {
        var a = Start();
        a.loadBanner("bn_default", Cb);
        a.loadFull("full_default", Cb);
        a.loadGift("gift_default", Cb);
        Assert.Equal("AD_LOAD_FAIL AD_LOAD_FAIL AD_LOAD_FAIL", Seen());
        Assert.False(a.showFull("full_default", 0, true, Cb));
        // The refused show has still stored its third argument, so isFull2 reflects the latest
        // request and not the latest ad shown.
        Assert.True(a.isFull2);
        Assert.False(a.showGift("gift_default", 0, Cb));
        Assert.Equal(0, a.getFullLoaded("full_default"));
    }

    // ---------------------------------------------------------------- shows

    [Fact]
    public void A_delayed_app_open_show_waits_for_the_next_queue_pass_not_its_delay_then_closes_the_wait()
    {
        var a = Start();
        Loaded(a, open: true);
        var wait = WaitOverlay(AdsHelper.Instance!);
        // The return value means accepted, not shown: at this point the plugin has not been
        // called. One Host.Step is then enough, although a delay of 2 is passed, and the wait
        // overlay is inactive after that step.
        Assert.True(a.showOpenAd("full_splash", 2f, false, false, Cb));
        Assert.Empty(Java("showOpenAd"));
        Host.Step();
        Assert.Equal(new[] { "openad_default" }, Java("showOpenAd"));
        Assert.False(wait.activeSelf);
        Settle();
        Sim.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
    }

    /// <summary>
    /// Once a delayed show has returned true, the return value can no longer carry a refusal, so it
    /// has to reach the caller as AD_SHOW_FAIL. The app-open case is delayed by its flag with a
    /// zero delay, the native one by a delay of one second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_delayed_show_the_plugin_refuses_ends_in_a_failed_show(bool open)
    {
        var a = Start();
        Loaded(a, open);
        Sim.Unit(open ? O1 : F1).RefuseShow = true;
        bool accepted = open ? a.showOpenAd("sleep", 0f, true, true, Cb) : a.showNativeFull("sleep", 1f, 0, false, false, 3, true, Cb);
        Assert.True(accepted);
        Settle();
        Assert.Empty(_got);
        Seconds(open ? 0.1 : 1);
        Assert.Equal("AD_SHOW_FAIL", Seen());
        // The record must leave the showing state after the refusal, or it would go on claiming an
        // ad on screen.
        Assert.False((open ? a.dicPLOpenAd["openad_default"] : a.dicPLNtFull["full_default"]).getShowing());
    }

    [Fact]
    public void A_native_full_show_at_once_passes_close_time_and_delay_and_returns_the_plugins_answer()
    {
        var a = Start();
        Loaded(a, open: false);
        Assert.True(a.showNativeFull("sleep", 0, 100, true, false, 5, true, Cb));
        // Read without a Settle: with a zero second argument the plugin is called inside
        // showNativeFull. The close time, 5, goes before the delay, 100, which reverses the order
        // of the adapter's own parameters.
        Assert.Equal(new[] { "full_default,5,100" }, Java("showNativeFull"));
        Assert.Equal((NetworkPluginSim.FmtNtFull, 5, 100), Sim.LastShow);
        Settle();
        Sim.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
        Assert.False(a.showNativeFull("sleep", 0, 0, false, false, 5, true, Cb));   // nothing loaded
    }

    [Fact]
    public void A_failed_show_answers_once_and_a_later_dismiss_answers_nothing()
    {
        var a = Start();
        Loaded(a, open: false);
        Sim.Unit(F1).FailShow = true;
        Assert.True(a.showNativeFull("sleep", 0, 0, false, false, 3, true, Cb));
        Settle();
        // Sent by hand through the listener proxy, the way a late plugin report would come in. The
        // failed show has already used up its one answer, so _got must not grow.
        Rt.InvokeProxy((JavaProxy)AdsMaxMyBridge.Instance!.adsMaxIF!, "onDismissed", 0, 3, "full_default", F1, "AppLovin");
        Settle();
        Assert.Equal("AD_SHOW_FAIL", Seen());
    }

    // ---------------------------------------------------------------- paid and clicks

    [Theory]
    [InlineData(true, false, "show_ads_total_imp,show_ads_full_imp,show_ads_full_imp_6_oad", "openad")]
    [InlineData(false, false, "show_ads_total_imp,show_ads_full_imp,show_ads_full_imp_6_nt", "native_full")]
    [InlineData(false, true, "", "native_full")]
    public void A_paid_report_passes_the_dollar_value_unscaled(bool open, bool second, string counters, string word)
    {
        var a = Start();
        Loaded(a, open);
        // A double in dollars: 0.0005 must turn up unchanged as va=0.0005 in both the impression
        // line and the paid line.
        Sim.Unit(open ? O1 : F1).PaidValue = 0.0005;
        // The reported name is normalised on its way to the log, where "Facebook Bidding" appears
        // as facebook.
        Sim.Unit(open ? O1 : F1).Adnet = "Facebook Bidding";
        // Placed after the load and before the show, so the counters compared below come from this
        // show alone.
        EngineAnalytics.Reset();
        Assert.True(open ? a.showOpenAd("sleep", 0f, second, false, Cb) : a.showNativeFull("sleep", 0, 0, false, second, 3, true, Cb));
        Settle();
        // A second interstitial raises none of the show_ads_ counters, but its impression and paid
        // lines are still written once each.
        Assert.Equal(counters, string.Join(",", Events().Where(e => e.StartsWith("show_ads_", StringComparison.Ordinal))));
        var imp = Assert.Single(Lines("ads onAdImpresstion pl=sleep adformat=" + word + " adplatform=applovin net=facebook"));
        Assert.EndsWith("va=0.0005 originva=-1", imp.Text);
        Assert.Single(Lines("fir logEventAdsPaidMax placement=sleep adformat=" + word + " adsource=facebook"), l => l.Text.Contains("va=0.0005"));
    }

    /// <summary>
    /// A second interstitial is counted under its own full2 name. An app-open click raises no click
    /// counter, yet it is logged like the others.
    /// </summary>
    [Theory]
    [InlineData(false, false, "show_ads_full_nt6_click")]
    [InlineData(false, true, "show_ads_full2_nt6_click")]
    [InlineData(true, false, "")]
    public void A_click_reaches_the_core_on_the_main_thread(bool open, bool second, string counter)
    {
        var a = Start();
        Loaded(a, open);
        // Set before the show, this makes the simulator report a click by itself, with no separate
        // click call.
        Sim.Unit(open ? O1 : F1).Click = true;
        EngineAnalytics.Reset();
        Assert.True(open ? a.showOpenAd("sleep", 0f, second, false, Cb) : a.showNativeFull("sleep", 0, 0, false, second, 3, true, Cb));
        Settle();
        Assert.Equal(counter, string.Join(",", Events().Where(e => e.EndsWith("_click", StringComparison.Ordinal))));
        var click = Assert.Single(Lines("ads onAdClickAd pl=sleep adformat=" + (open ? "openad" : "native_full") + " adplatform=applovin"));
        // Each log line keeps the thread that wrote it, which shows where the core handled the
        // click.
        Assert.Equal(MainThreadId, click.Thread);
    }

    // ---------------------------------------------------------------- the stub adapter

    [Theory]
    [InlineData("Pangle", 0)]
    [InlineData("AppLovin", 1)]
    [InlineData("Facebook", 3)]
    [InlineData("myTarget", 5)]
    [InlineData("Unity Ads", 7)]
    [InlineData("Google Ad Manager", 11)]
    [InlineData("Google AdMob", 12)]
    [InlineData("bigo", 6)]
    [InlineData("", 6)]
    [InlineData(null, 6)]
    public void The_stub_adapter_names_a_network_by_its_code(string? name, int code) => Assert.Equal(code, AdsMax.getAdsType(name));

    /// <summary>
    /// All four entry points, showBanner and tryLoadFull included, answer with a load failure
    /// inside the call, which gives the four entries in Seen().
    /// </summary>
    [Fact]
    public void The_stub_adapter_serves_nothing_and_never_enables_itself()
    {
        var a = new GameObject("max").AddComponent<AdsMax>();
        a.InitAds();
        Assert.False(a.isEnable);
        Assert.Equal("max", a.getname());
        a.loadFull("full_default", Cb);
        a.loadBanner("bn_default", Cb);
        Assert.False(a.showBanner("bn_default", 0, 0, 0, Cb, 0, false));
        var rec = new AdPlacementFull { cbLoad = Cb };
        a.tryLoadFull(rec);
        // The pending callback is cleared once it has been answered, so the same caller cannot be
        // answered twice from this record.
        Assert.Null(rec.cbLoad);
        Assert.Equal("AD_LOAD_FAIL AD_LOAD_FAIL AD_LOAD_FAIL AD_LOAD_FAIL", Seen());
    }
}
