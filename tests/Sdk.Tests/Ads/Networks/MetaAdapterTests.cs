/*
 * Exercises AdsAFbMy from its settings strings through the id waterfall, shows, clicks and the
 * revenue estimate, with the simulated Meta plugin at the far end. Start builds bridge, helper and
 * adapter, lets set-up finish and clears the recorded calls; LoadOk adds a loaded ad for the tests
 * that show one. The adapter keeps one native full-screen record and a separate icon twin, both
 * under "full_default", and requests made under other placement names land on them. Cb notes each
 * answer with its thread, so tests can check the order of answers and that they arrive on the main
 * thread.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>The Meta adapter over its bridge and the simulated plugin, on the manual queue clock.</summary>
public sealed class MetaAdapterTests : NetworkFixture
{
    const string A = "111111111_A", B = "111111111_B";
    readonly List<AD_State> _got = new();
    /// <summary>
    /// Filled by Cb in step with _got but not cleared by LoadOk, so a thread check after a show
    /// covers the load answer as well.
    /// </summary>
    readonly List<int> _threads = new();
    /// <summary>
    /// Kept so that the estimate test can set the price figure on the very helper the adapter was
    /// built with.
    /// </summary>
    AdsHelper? _h;

    void Cb(AD_State s) { _got.Add(s); _threads.Add(Environment.CurrentManagedThreadId); }
    string Seen() => string.Join(" ", _got);
    static NetworkPluginSim Sim => NetworkPluginSim.Meta;
    /// <summary>
    /// Throws if the dictionary has been emptied, so tests that clear it must not call this
    /// afterwards.
    /// </summary>
    static AdPlacementFull Rec(AdsAFbMy a) => a.dicPLNtFull["full_default"];

    /// <summary>
    /// By default two ids are configured, which lets a test fail the first and fill from the
    /// second.
    /// </summary>
    AdsAFbMy Start(string ids = A + ";" + B)
    {
        MetaBridge();
        _h = Make();
        var a = Adapter<AdsAFbMy>(ids, helper: _h);
        Host.Step();
        Settle();
        Rt.ClearCalls();
        return a;
    }

    string[] Loads() => Calls(NetworkPluginSim.MetaClass, "loadNativeFull");

    /// <summary>
    /// Leaves a loaded ad behind and an empty _got. Should the load not succeed, the test stops
    /// here and not at a confusing show result.
    /// </summary>
    void LoadOk(AdsAFbMy a)
    {
        a.loadNativeFull("full_default", Cb);
        Settle();
        Assert.Equal(AD_State.AD_LOAD_OK, _got[^1]);
        _got.Clear();
    }

    // ---------------------------------------------------------------- set-up

    [Fact]
    public void Set_up_runs_once_builds_both_records_and_sends_each_setting_twice()
    {
        // Builds the adapter directly instead of through Start, which would wipe the set-up calls
        // this test has to count.
        MetaBridge();
        // The list holds a too-short entry and a repeated id. Both are dropped, leaving A and B in
        // order of first appearance.
        var a = Adapter<AdsAFbMy>(A + ";" + B + ";xy;" + A);
        Host.Step();
        // The guard is static, so it belongs to the class and outlives this adapter object. Set-up
        // lowers it.
        Assert.False(AdsAFbMy.isdoinit);
        Assert.Equal(new[] { "" }, Calls(NetworkPluginSim.MetaClass, "Initialize"));
        Assert.Equal(new[] { "30,60,70,2,50,true", "30,60,70,2,50,true" }, Calls(NetworkPluginSim.MetaClass, "setCfNtFull"));
        Assert.Equal(new[] { "8,8,7", "8,8,7" }, Calls(NetworkPluginSim.MetaClass, "setCfAreaExcluseFlicAsFull"));
        // The native and icon dictionaries each get one record with the same placement and ids,
        // but the records load and show independently of each other.
        foreach (var dic in new[] { a.dicPLNtFull, a.dicPLNtIcFull })
        {
            var rec = Assert.Single(dic).Value;
            Assert.Equal("full_default", rec.placement);
            Assert.Equal(-1, rec.adECPM.idxHighPriority);
            Assert.Equal(new[] { A, B }, rec.adECPM.list.Select(e => e.adsId));
        }
        Assert.Equal("fb", a.getFullNetName());
        Assert.Equal(80f, AdsAFbMy.FbPerPost);
        Assert.True(a.isEnable);
        // The placement setting is logged, but the ad id must not appear in that line.
        Assert.DoesNotContain(Lines("adCfPlacementNtFull="), l => l.Text.Contains(A));

        Rt.ClearCalls();
        a.dicPLNtFull.Clear();
        // With the guard already lowered, InitAds merely raises isEnable again: the emptied
        // dictionary stays empty and the plugin receives no call.
        a.isEnable = false;
        a.InitAds();
        Assert.True(a.isEnable);
        Assert.Empty(a.dicPLNtFull);
        Assert.DoesNotContain(Rt.Calls, c => c.ClassName == NetworkPluginSim.MetaClass);
    }

    /// <summary>
    /// At least five parts are needed, or nothing is sent. Unreadable parts take defaults of their
    /// own, 30,105,70,2,10, which are not the values that set-up sends. "0" in sixth place turns
    /// the flag off, while "x" leaves it true, and a seventh part is ignored.
    /// </summary>
    [Theory]
    [InlineData("30,60,70,2,50", "30,60,70,2,50,true")]
    [InlineData("1,2,3", "")]
    [InlineData("", "")]
    [InlineData("a,b,c,d,e", "30,105,70,2,10,true")]
    [InlineData("1,2,3,4,5,0", "1,2,3,4,5,false")]
    [InlineData("1,2,3,4,5,x,9", "1,2,3,4,5,true")]
    public void The_click_setting_parses_with_per_part_defaults(string text, string sent)
    {
        var a = Start();
        a.setCfNtFull(text);
        Assert.Equal(sent == "" ? Array.Empty<string>() : new[] { sent }, Calls(NetworkPluginSim.MetaClass, "setCfNtFull"));
    }

    /// <summary>
    /// Input is split at ';' and sent on with ','. Fewer than three parts send nothing. Unreadable
    /// rows and columns become 4 and 5, while the area goes through as plain text, so "x;y;area"
    /// arrives as "4,5,area".
    /// </summary>
    [Theory]
    [InlineData("8;8;7", "8,8,7")]
    [InlineData("x;y;area", "4,5,area")]
    [InlineData("8;8", "")]
    [InlineData("", "")]
    public void The_exclusion_setting_parses_rows_columns_and_area(string text, string sent)
    {
        var a = Start();
        ((IAdsNetworkConfig)a).setCfNtFullFbExcluse(text);
        Assert.Equal(sent == "" ? Array.Empty<string>() : new[] { sent }, Calls(NetworkPluginSim.MetaClass, "setCfAreaExcluseFlicAsFull"));
    }

    // ---------------------------------------------------------------- loads

    [Theory]
    [InlineData(1, "A,B")]
    [InlineData(3, "A,B,B,B")]
    public void A_waterfall_that_never_fills_retries_the_last_id_each_second_then_fails_once(int toTryLoad, string asked)
    {
        // With a budget of 3, A and B are asked at once, B again at 1 s and at 2 s, and the
        // failure comes at 3 s. With a budget of 1 there is no repeat, but the failure still waits
        // out one second.
        var a = Start();
        a.toTryLoad = toTryLoad;
        Sim.Unit(A).Fill = Sim.Unit(B).Fill = 0;
        a.loadNativeFull("sleep", Cb);
        Settle();
        Assert.Equal(new[] { "full_default," + A, "full_default," + B }, Loads());
        for (int i = 0; i < toTryLoad; i++)
        {
            Assert.Empty(_got);
            Seconds(1);
        }
        Assert.Equal(asked.Split(',').Select(x => "full_default,111111111_" + x), Loads());
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.False(Rec(a).isLoading);
        // The record remembers the placement the caller used, while the plugin calls above carry
        // "full_default".
        Assert.Equal("sleep", Rec(a).loadPl);
    }

    /// <summary>
    /// A caller that asks while the record is loading or already loaded gets no callback at all, so
    /// it must not wait for one. The first id fails here, which makes the single answer come from
    /// the second.
    /// </summary>
    [Fact]
    public void A_fill_answers_once_on_the_main_thread_and_a_busy_record_ignores_a_second_load()
    {
        var a = Start();
        Sim.Unit(A).Fill = 0;
        a.loadNativeFull("sleep", Cb);
        a.loadNativeFull("sleep", Cb);   // loading: neither stored nor answered
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);
        Assert.All(_threads, t => Assert.Equal(MainThreadId, t));
        // The loaded state is found under any placement name tried here, while the icon record
        // stays at 0, untouched by this load.
        Assert.Equal(1, a.getNativeFullLoaded("full_splash"));
        Assert.Equal(1, a.getNativeFullLoaded("anything"));
        Assert.Equal(0, a.getNativeIcFullLoaded("full_default"));
        a.loadNativeFull("sleep", Cb);   // loaded: silent
        Settle();
        Assert.Single(_got);
    }

    /// <summary>
    /// No ids, a too-short id and a missing record all take the same way out: one failure and no
    /// plugin call. The loading flag must end up lowered, or the next request would be ignored as
    /// busy.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("xy", true)]
    [InlineData("", false)]
    public void A_load_with_nothing_to_ask_for_answers_a_failure_once(string ids, bool withRecord)
    {
        var a = Start(ids);
        if (!withRecord) a.dicPLNtFull.Clear();
        a.loadNativeFull("sleep", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.Empty(Loads());
        // The left side is tested first, so Rec is not reached when the dictionary is empty, where
        // the lookup would throw.
        Assert.False(withRecord && Rec(a).isLoading);
    }

    /// <summary>
    /// Both twins hold the same ids, so only the plugin method name and the two loaded flags show
    /// which record did the work.
    /// </summary>
    [Fact]
    public void The_icon_twin_walks_its_own_record_through_its_own_plugin_calls()
    {
        var a = Start();
        Sim.Unit(A).Fill = 0;
        a.loadNativeIcFull("sleep", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);
        Assert.Equal(new[] { "full_default," + A, "full_default," + B }, Calls(NetworkPluginSim.MetaClass, "loadNativeIcFull"));
        Assert.Empty(Loads());
        Assert.Equal(1, a.getNativeIcFullLoaded("full_default"));
        Assert.Equal(0, a.getNativeFullLoaded("full_default"));
        Assert.True(a.showNativeIcFull("sleep", 0, 0, false, false, 3, true, Cb));
        Settle();
        Sim.CloseAd();
        Settle();
        Assert.Equal("AD_LOAD_OK AD_SHOW AD_CLOSE", Seen());
    }

    /// <summary>
    /// Unlike the MAX adapter, which answers a load failure for these formats, this one leaves the
    /// callback unused. Settle runs before the check so that a queued answer would be caught too.
    /// </summary>
    [Fact]
    public void Unserved_formats_never_answer()
    {
        var a = Start();
        a.loadBanner("bn_default", Cb);
        a.loadFull("full_default", Cb);
        a.loadGift("gift_default", Cb);
        Assert.False(a.showBanner("bn_default", 0, 0, 0, Cb, 0, false));
        Assert.False(a.showFull("full_default", 0, false, Cb));
        Assert.False(a.showGift("gift_default", 0, Cb));
        Settle();
        Assert.Empty(_got);
    }

    // ---------------------------------------------------------------- shows

    [Fact]
    public void A_show_passes_the_plugin_the_placement_the_button_flag_the_close_time_and_the_delay()
    {
        var a = Start();
        LoadOk(a);
        // The single true among the flags is the seventh argument, and it is the value that
        // appears after the placement in the plugin call. The close time 5 and the delay 100
        // follow it.
        Assert.True(a.showNativeFull("sleep", 0, 100, false, false, 5, true, Cb));
        Assert.Equal(new[] { "full_default,true,5,100" }, Calls(NetworkPluginSim.MetaClass, "showNativeFull"));
        // No Settle has run yet, so the showing state is set by the call itself and not by the
        // plugin's report.
        Assert.True(Rec(a).getShowing());
        Assert.Equal("sleep", Rec(a).showPl);
    }

    /// <summary>
    /// The false return is the whole answer and the callback stays silent, so a caller can move on
    /// to another ad at once. The loaded ad is kept for a later try, and with nothing loaded the
    /// result is the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_show_returns_false_keeps_the_ad_and_still_marks_the_second_interstitial(bool loaded)
    {
        var a = Start();
        if (loaded) LoadOk(a);
        Sim.Unit(A).RefuseShow = true;
        Assert.False(a.showNativeFull("sleep", 0, 0, false, true, 3, true, Cb));
        // isFullNt2 is written before the outcome is known, so a refused request changes it as
        // well.
        Assert.True(a.isFullNt2);
        Settle();
        Assert.Empty(_got);
        Assert.Equal(loaded ? 1 : 0, a.getNativeFullLoaded("full_default"));
        Assert.False(Rec(a).getShowing());
    }

    [Fact]
    public void A_shown_ad_answers_show_then_close_reports_its_end_and_returns_the_record_to_idle()
    {
        var a = Start();
        LoadOk(a);
        Sdk.onChangePlacement("sleep");
        Assert.True(a.showNativeFull("sleep", 0, 0, false, false, 2, true, Cb));
        Settle();
        Assert.True(Sim.IsShowing);
        // The ad is closed only after its close button has appeared, which here needs nothing
        // beyond Settle.
        Assert.True(Sim.CloseButtonVisible);
        Sim.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
        Assert.All(_threads, t => Assert.Equal(MainThreadId, t));
        Assert.Equal(0, a.getNativeFullLoaded("full_default"));
        Assert.False(Rec(a).getShowing());
        Assert.Contains(Lines("ads onAdShowEnd pl=sleep adformat=native_full adplatform=facebook net=facebook"), l => l.Text.Contains("is=True"));
        Assert.Equal(new[] { "show_ads_total_imp", "show_ads_full_imp", "show_ads_full_imp_1_nt" }, Events().Where(e => e.StartsWith("show_ads_", StringComparison.Ordinal)));
        var imp = Assert.Single(Lines("ads onAdImpresstion pl=sleep adformat=native_full adplatform=facebook net=facebook"));
        // single precision, as the estimate is computed
        Assert.EndsWith("va=0.00064000004 originva=-1", imp.Text);
    }

    [Fact]
    public void A_failed_show_answers_once_and_a_later_dismiss_answers_nothing()
    {
        var a = Start();
        LoadOk(a);
        Sim.Unit(A).FailShow = true;
        Assert.True(a.showNativeFull("sleep", 0, 0, false, false, 2, true, Cb));
        Settle();
        Assert.Equal("AD_SHOW_FAIL", Seen());
        Assert.False(Rec(a).getShowing());
        // A stray dismiss after the failure. The show callback has had its one answer, so Seen()
        // must stay as it was.
        Rt.InvokeProxy((JavaProxy)AdsFbMyBridge.Instance!.adsFbIF!, "onDismissed", 0, 3, "full_default", A);
        Settle();
        Assert.Equal("AD_SHOW_FAIL", Seen());
        // The end-of-show report carries the failure text, so the log tells a failed show from a
        // normal close.
        Assert.Contains(Lines("ads onAdShowEnd pl=sleep"), l => l.Text.Contains("r=Ad failed to show"));
    }

    // ---------------------------------------------------------------- revenue estimate

    [Theory]
    [InlineData(0, null, false, 0.00064f)]
    [InlineData(2_500_000, 80, false, 2.0f)]
    [InlineData(2_500_000, 250, false, 5.0f)]
    [InlineData(2_500_000, -5, false, 0f)]
    [InlineData(-1_000, 100, false, 0.0008f)]
    [InlineData(2_500_000, 80, true, 2.0f)]
    public void An_impression_reports_the_estimate_from_the_latest_AdMob_price(int ecpmMicros, int? percent, bool second, float value)
    {
        // A price of 2,500,000 micros at 80 percent gives 2.5 × 0.8 = 2.0. The percentage is held
        // between 0 and 200, so 250 gives 2.5 × 2 = 5.0 and -5 gives 0. A price of zero or below
        // falls back to the default figure: 0.8 / 1000 × 0.8 = 0.00064, or 0.0008 at 100 percent.
        var a = Start();
        _h!.FbntFullECPMCurr = ecpmMicros;
        // A null leaves the key unwritten, and the adapter's own 80 percent applies.
        if (percent is { } p) PlayerPrefs.SetInt("fb_mem_per_post", p);
        Assert.Equal(value, a.EstimateImpressionValue(), 6);
        LoadOk(a);
        EngineAnalytics.Reset();
        a.showNativeFull("sleep", 0, 0, false, second, 2, true, Cb);
        Settle();
        string[] counters = Events().Where(e => e.StartsWith("show_ads_", StringComparison.Ordinal)).ToArray();
        // The second interstitial raises none of the three counters, though its impression is
        // still logged once.
        Assert.Equal(second ? 0 : 3, counters.Length);
        Assert.Single(Lines("ads onAdImpresstion pl=sleep adformat=native_full"));
    }

    // ---------------------------------------------------------------- clicks

    [Theory]
    [InlineData(false, "show_ads_full_nt1_click")]
    [InlineData(true, "show_ads_full2_nt1_click")]
    public void A_click_reaches_the_core_on_the_main_thread(bool second, string counter)
    {
        // The click is counted under a different name for a second interstitial, but the log line
        // is the same for both.
        var a = Start();
        LoadOk(a);
        Sim.Unit(A).Click = true;
        a.showNativeFull("sleep", 0, 0, false, second, 2, true, Cb);
        Settle();
        Assert.Contains(counter, Events());
        var click = Assert.Single(Lines("ads onAdClickAd pl=sleep adformat=native_full adplatform=facebook net=facebook"));
        Assert.Equal(MainThreadId, click.Thread);
    }
}
