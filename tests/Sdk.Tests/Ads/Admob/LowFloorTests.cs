/*
 * Checks AdsAdmobMyLow from its id lists through loading, showing and reporting. Reports travel
 * from the simulated plugin to the bridge and reach the adapter on the main thread, so a test
 * calls Settle before it looks at states or log lines. Most of the checks read recorded traces:
 * plugin calls through Rt, events through Events() and log text through LogLines. The bridge and
 * the adapter keep static state, which Dispose resets after each test.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>The low-floor AdMob interstitial over its own bridge and its own object of the simulated plugin.</summary>
public sealed class LowFloorTests : OrchestratorFixture
{
    const string A = "ca-app-pub-1/LA", B = "ca-app-pub-1/LB";
    readonly AdsAdmobMyLow _low;

    public LowFloorTests()
    {
        // Without latency or a close delay, waiting for the plugin to go idle is enough and no
        // real time has to pass.
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        PlatformSettings.AdmobCloseButtonDelayMs = 0;
        AddQueue();
        // LogLines has nothing to find unless logging is on.
        SdkLog.Enabled = true;
        // The bridge exists before the adapter, whose start in Host.Step() subscribes to the
        // bridge's reports. adsType is set before that step too.
        new GameObject("lowbridge").AddComponent<AdsAdmobMyLowBridge>();
        _low = new GameObject("low").AddComponent<AdsAdmobMyLow>();
        _low.adsType = 10;
        Host.Step();
    }

    public override void Dispose()
    {
        // The simulator is reset before the bridge and the adapter, and the base fixture is taken
        // down last.
        AdmobPluginSim.Reset();
        AdsAdmobMyLowBridge.ResetForTests();
        AdsAdmobMyLow.ResetForTests();
        base.Dispose();
    }

    /// <summary>Leaves one placement, "full_default", with these ';'-separated ids.</summary>
    void OnlyIds(string ids)
    {
        // Clearing also drops "full_2_default", so names such as "full_x" or "full_splash" can
        // only be served by "full_default".
        _low.dicPLFull.Clear();
        AdsBase.addAdPlacement(_low.dicPLFull, "full_default,-1," + ids, false);
    }

    void Settle()
    {
        // One round is not enough: a report handled in Host.Step() may start new plugin work,
        // which the next round waits for. The queue clock stands still here, so delayed retries
        // and shows need AdvanceQueueClock.
        for (int i = 0; i < 10; i++) { Assert.True(Rt.WaitIdle()); Host.Step(); }
    }

    [Fact]
    public void The_start_reads_the_ids_once_and_subscribes_eight_reports()
    {
        Assert.False(AdsAdmobMyLow.isdoinit);
        Assert.Equal(8, _low.SubscriptionCount);
        Assert.Equal("admob", _low.getFullNetName());
        // nothing stored: the built-in list, and its copy for the second interstitial
        Assert.Equal(AdIdsConfig.idFullLow, _low.dicPLFull["full_default"].adECPM.list.Single().adsId);
        // The ids are copied but the name is not: the copy carries "full_2_default" as its own
        // placement.
        Assert.Equal(AdIdsConfig.idFullLow, _low.dicPLFull["full_2_default"].adECPM.list.Single().adsId);
        Assert.Equal("full_2_default", _low.dicPLFull["full_2_default"].placement);
    }

    [Theory]
    [InlineData("full_default,-1," + A, A, A)]                                          // replaced; the copy follows
    [InlineData("full_default,-1," + A + "#full_2_default,-1," + B, A, B)]             // named: the list's own
    public void Remote_ids_replace_and_the_second_default_follows_unless_named(string remote, string first, string second)
    {
        // '#' separates placements, ',' the fields of one and ';' its ids. In the first row only
        // "full_default" is named, so both lists start with A; in the second the other list starts
        // with its own B.
        _low.initIdLow(remote);
        Assert.Equal(first, _low.dicPLFull["full_default"].adECPM.list[0].adsId);
        Assert.Equal(second, _low.dicPLFull["full_2_default"].adECPM.list[0].adsId);
    }

    [Fact]
    public void A_refreshed_second_default_keeps_the_ids_it_had_at_its_end()
    {
        _low.initIdLow("full_default,-1," + A);
        // The start had filled the second list with the built-in id. The refresh puts the new A in
        // front and keeps the old id behind it as a last resort.
        Assert.Equal(new[] { A, AdIdsConfig.idFullLow }, _low.dicPLFull["full_2_default"].adECPM.list.Select(i => i.adsId).ToArray());
    }

    [Fact]
    public void A_second_default_named_once_is_rebuilt_by_a_later_list_keeping_what_it_knew_of_shared_ids()
    {
        const string C = "ca-app-pub-1/LC", D = "ca-app-pub-1/LD";
        _low.initIdLow("full_default,-1," + A + "#full_2_default,-1," + C + ";" + D);
        var named = _low.dicPLFull["full_2_default"].adECPM.list;
        Assert.Equal(new[] { C, D }, named.Take(2).Select(i => i.adsId));   // as the list made it, not from "full_default"
        Assert.DoesNotContain(named, i => i.adsId == A);
        // The ids are copied out now, because the next initIdLow rebuilds the list they come from.
        var old = named.Select(i => i.adsId).ToArray();
        // These marks make it visible later whether an entry kept its state or was made anew.
        foreach (var it in named) { it.isLoaded = true; it.timeShow = 77; it.countTimeShow = 4; }

        _low.initIdLow("full_default,-1," + C + ";" + B);
        var full = _low.dicPLFull["full_default"].adECPM.list.Select(i => i.adsId).ToArray();
        Assert.Contains(C, full);
        Assert.DoesNotContain(D, full);
        var second = _low.dicPLFull["full_2_default"];
        Assert.Equal("full_2_default", second.placement);
        var onlyOld = old.Where(id => !full.Contains(id)).ToArray();
        // The rebuilt list is the first list in its order, then the old ids it lacks. Here C is
        // shared and keeps its marks, B is new and starts at zero, and D is carried over behind
        // them with its marks.
        Assert.Equal(full.Concat(onlyOld), second.adECPM.list.Select(i => i.adsId));
        foreach (var it in second.adECPM.list)
        {
            bool knew = old.Contains(it.adsId);                        // shared ids keep their state, new ones start fresh
            Assert.Equal((knew, knew ? 77L : 0L, knew ? 4L : 0L), (it.isLoaded, it.timeShow, it.countTimeShow));
        }
        Assert.Single(LogLines("ads full admobmy init pl=2.count=" + onlyOld.Length));
    }

    [Theory]
    [InlineData(1, 2, 2)]   // two ids, each asked once
    [InlineData(3, 1, 3)]   // one id, asked again a second after each failure
    public void A_failing_waterfall_answers_once_after_its_last_try(int toTryLoad, int ids, int asked)
    {
        _low.toTryLoad = toTryLoad;
        OnlyIds(ids == 2 ? A + ";" + B : A);
        // A fill of 0 makes each load of the unit fail.
        AdmobPluginSim.Unit(A).Fill = 0;
        AdmobPluginSim.Unit(B).Fill = 0;
        var got = new List<AD_State>();
        _low.loadFull("full_splash", s => got.Add(s));
        // Each round lets a failure arrive and then moves the clock by the one second a retry
        // waits. Three tries need two such waits, so five rounds would also expose a try too many.
        for (int i = 0; i < 5; i++) { Settle(); AdvanceQueueClock(1000); }
        Settle();
        Assert.Equal(asked, Rt.CallsTo("loadFull").Count());
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, got);
    }

    [Fact]
    public void A_loaded_ad_accepts_a_second_show_and_ends_once_for_its_last_caller()
    {
        OnlyIds(A);
        _low.loadFull("full_default", null);
        Settle();
        Assert.Equal(1, _low.getFullLoaded("full_x"));
        var first = new List<AD_State>(); var second = new List<AD_State>();
        // The third argument marks the show as a second interstitial. The ad was loaded as
        // "full_default" but is shown, and later reported, under the name asked for here.
        Assert.True(_low.showFull("full_x", 0f, true, s => first.Add(s)));
        Settle();
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE }, first);
        Assert.DoesNotContain(Events(), e => e == "show_ads_full_imp_10");   // a second interstitial counts no impression
        Assert.False(_low.showFull("full_x", 0f, false, s => second.Add(s)));  // closed: not loaded any more
    }

    /// <summary>A first interstitial counts its impression; a second one only reports its revenue. Either way the click is heard on the main thread.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shown_ad_reports_its_paid_value_and_click_under_the_shows_name(bool isShow2)
    {
        OnlyIds(A);
        AdmobPluginSim.Unit(A).PaidMicros = 3_000_000;
        _low.loadFull("full_default", null);
        Settle();
        var clickThreads = new List<int>();
        // The probe notes the thread each click arrives on; one entry equal to the test's own
        // thread proves a single delivery on the main thread. The event is static, so the probe is
        // taken off again.
        Action<string, string, string> probe = (_, _, _) => clickThreads.Add(Environment.CurrentManagedThreadId);
        AdsAdmobMyLowBridge.onInterstitialClick += probe;
        Assert.True(_low.showFull("full_x", 0f, isShow2, null));
        Settle();
        AdmobPluginSim.ClickAd();
        Settle();
        AdsAdmobMyLowBridge.onInterstitialClick -= probe;

        string[] counters = { "show_ads_total_imp", "show_ads_full_imp", "show_ads_full_imp_10" };
        // The filter keeps order and repeats, so each counter must appear exactly once and in this
        // order, or not at all for a second interstitial.
        Assert.Equal(isShow2 ? Array.Empty<string>() : counters, Events().Where(counters.Contains).ToArray());
        Assert.Single(LogLines("fir logEventAdsPaidAdmob placement=full_x adformat=interstitial"));
        // The raw 3,000,000 is logged unchanged as originva, and va is that figure divided by
        // 1,000,000,000, which gives 0.003.
        Assert.Single(LogLines("ads onAdImpresstion pl=full_x adformat=interstitial adplatform=admob"), l => l.EndsWith("va=0.003 originva=3000000", StringComparison.Ordinal));
        Assert.Single(LogLines("ads onAdClickAd pl=full_x adformat=interstitial adplatform=admob"));
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, clickThreads);
    }

    [Fact]
    public void Without_a_shown_name_a_click_takes_the_reported_name_and_a_dismissal_the_empty_one()
    {
        OnlyIds(A);
        var android = (AdsAdmobMyLowAndroid)AdsAdmobMyLowBridge.Instance!.adsAdmobIF!;
        // The plugin's callbacks are called directly, with no show before them, so no shown name
        // is stored. The click then uses the name in the report, while the dismissal logs an empty
        // one.
        android.onClick(4, "full_default", A, "x");
        android.onDismissed(4, "full_default", A, "x");
        Settle();
        Assert.Single(LogLines("ads onAdClickAd pl=full_default adformat=interstitial"));
        Assert.Single(LogLines("ads onAdShowEnd pl= adformat=interstitial"));
    }

    [Fact]
    public void Other_formats_are_refused_and_reports_of_other_codes_never_arrive()
    {
        var got = new List<AD_State>();
        _low.loadGift("gift_default", s => got.Add(s));
        _low.loadBanner("banner", s => got.Add(s));
        // Both refusals are answered inside the call, since no Settle has run yet.
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL, AD_State.AD_LOAD_FAIL }, got);
        Assert.False(_low.showGift("gift_default", 0f, null));
        Assert.Equal(0, _low.getGiftLoaded("gift_default"));
        var android = (AdsAdmobMyLowAndroid)AdsAdmobMyLowBridge.Instance!.adsAdmobIF!;
        android.onLoaded(5, "full_default", A, "x");
        // Code 4 gets through to the interstitial handler, which knows no placement "nowhere" and
        // logs that.
        android.onLoaded(4, "nowhere", A, "x");
        Settle();
        Assert.Single(LogLines("nowhere admobmyLow HandleInterstitialLoaded not pl"));
        Assert.Empty(LogLines("full_default admobmyLow HandleInterstitialLoaded not pl"));
    }

    [Fact]
    public void A_delayed_show_the_plugin_refuses_answers_a_failed_show()
    {
        OnlyIds(A);
        _low.loadFull("full_default", null);
        Settle();
        AdmobPluginSim.RefuseShow = true;
        var got = new List<AD_State>();
        // With a delay of 0.5 s the call returns true before the plugin has been asked. The
        // refusal comes when the queue clock passes 500 ms, so only the callback can tell the
        // caller.
        Assert.True(_low.showFull("full_x", 0.5f, false, s => got.Add(s)));
        AdvanceQueueClock(600);
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW_FAIL }, got);
    }
}
