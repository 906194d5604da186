/*
 * Walks AdsHelper.showFull across two real adapters at once, with Meta as step 70 and MAX as step
 * 60 and the plugins simulated underneath. The constructor wires helper and adapters to each
 * other, narrows the walk to those two steps and waits until MAX has started its plugin; Load then
 * fills both adapters and Ask requests the interstitial. The tests check which network shows, that
 * each show ends in one final answer with the helper's showing count back at zero, and that a
 * close leads to new loads. The last test floods both listeners from many threads.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The orchestrator's interstitial door walking the Meta and MAX native full-screen steps (70, then
/// 60) over the simulated plugins, on manual queue and wall clocks.
/// </summary>
public sealed class MetaMaxRoadTests : NetworkFixture
{
    const string Fb = "222222222_A", MaxFull = "maxfull00001", MaxOpen = "maxopen00001";
    readonly AdsHelper _h;
    readonly AdsAFbMy _fb;
    readonly AdsMaxMy _max;
    readonly List<(AD_State State, int Thread)> _got = new();

    /// <summary>
    /// xUnit runs this before each test. The adapters are created before the helper exists, so the
    /// links are made in two moves: Make puts the adapters on the helper, then advhelper is set on
    /// both adapters.
    /// </summary>
    public MetaMaxRoadTests()
    {
        MetaBridge();
        MaxBridge();
        _fb = Adapter<AdsAFbMy>(Fb);
        _max = Adapter<AdsMaxMy>(MaxFull, MaxOpen);
        _h = Make(x => { x.adsFb = _fb; x.adsApplovinMaxMy = _max; });
        _fb.advhelper = _max.advhelper = _h;
        // With the circle list empty and the other list set to "70,60", Meta is tried first and
        // MAX after it, with no other step in between.
        _h.currConfig.fullStepShowCircle.Clear();
        SetIds(_h.currConfig.fullStepShowRe, "70,60");
        _h.currConfig.fullDefaultNumover = 1;
        Settle();
        Seconds(2.5);   // MAX starts its plugin 2 s after its set-up
    }

    string Seen() => string.Join(" ", _got.Select(g => g.State));

    /// <summary>
    /// A request for "sleep" is logged as "full_sleep", which is why the log checks use the longer
    /// name.
    /// </summary>
    bool Ask(string placement = "sleep")
        => _h.showFull(placement, 1, 0, 0, 0, false, false, true, s => _got.Add((s, Environment.CurrentManagedThreadId)), false, false);

    /// <summary>
    /// Passes no callback, so load results leave no trace in _got and Seen() lists show answers
    /// alone.
    /// </summary>
    void Load()
    {
        _fb.loadNativeFull("full_default", null);
        _max.loadNativeFull("full_default", null);
        Settle();
    }

    string[] Shows(string cls) => Calls(cls, "showNativeFull");

    [Theory]
    [InlineData(true, NetworkPluginSim.MetaClass, "facebook")]
    [InlineData(false, NetworkPluginSim.MaxClass, "applovin")]
    public void Meta_shows_first_and_MAX_when_Meta_has_no_fill(bool metaFills, string shownBy, string mediation)
    {
        // With fill 0 the Meta load fails, so the walk finds nothing at step 70 and goes on to
        // step 60.
        NetworkPluginSim.Meta.Unit(Fb).Fill = metaFills ? 1 : 0;
        Load();
        // The forecast is asked before the show and has to name the same network that then shows.
        Assert.Equal(metaFills ? "fb" : "max", _h.fullWillShow("full_sleep", null));
        Assert.True(Ask());
        Settle();
        Assert.Single(Shows(shownBy));
        Assert.Empty(Shows(metaFills ? NetworkPluginSim.MaxClass : NetworkPluginSim.MetaClass));
        var sim = metaFills ? NetworkPluginSim.Meta : NetworkPluginSim.Max;
        Assert.True(sim.IsShowing);
        sim.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
        Assert.All(_got, g => Assert.Equal(MainThreadId, g.Thread));
        // The helper must release its showing count on close; a count left above zero would mean
        // an ad is still taken to be on screen.
        Assert.Equal(0, _h.count4AdShowing);
        Assert.Contains(Lines("ads onAdShowEnd pl=full_sleep adformat=native_full adplatform=" + mediation), l => l.Text.Contains("is=True"));

        // the close asks the core for the next ad 2 s later, and its walk reaches the plugins again
        int before = FullLoadsAsked().Length;
        // Both baselines are taken after the close and before the clock moves, so any growth comes
        // from the reload alone: nothing at 1.9 s, new requests by 2.1 s.
        int pluginLoads = Calls(shownBy, "loadNativeFull").Length;
        Seconds(1.9);
        Assert.Equal(before, FullLoadsAsked().Length);
        Seconds(0.2);
        Assert.True(FullLoadsAsked().Length > before);
        // with no Meta fill the walk reaches MAX once Meta's 1 s retry has failed
        Seconds(1.1);
        Assert.True(Calls(shownBy, "loadNativeFull").Length > pluginLoads);
    }

    /// <summary>
    /// LoseDismiss makes the simulator close the ad without reporting it, so the end must come from
    /// the helper's watchdog instead of the plugin. The shared fixture method runs the sequence
    /// from the load, ask, close and Seen steps handed to it.
    /// </summary>
    [Fact]
    public void A_dismiss_never_sent_ends_through_the_watchdog()
    {
        NetworkPluginSim.Meta.Unit(Fb).LoseDismiss = true;
        EndsThroughTheWatchdog(_h, Load, () => Ask(), NetworkPluginSim.Meta.CloseAd, Seen);
    }

    /// <summary>
    /// Meta has no ad and MAX refuses its delayed show, so the refusal comes after the request was
    /// accepted. It must still reach the caller as AD_SHOW_FAIL and release the showing count.
    /// </summary>
    [Fact]
    public void A_refused_delayed_show_ends_in_a_failed_show()
    {
        NetworkPluginSim.Meta.Unit(Fb).Fill = 0;
        NetworkPluginSim.Max.Unit(MaxFull).RefuseShow = true;
        Load();
        // the request waits for its ad: the native step is asked with a 1 s delay
        Assert.True(_h.showFull("sleep", 1, 0, 0, 0, 1, 0, 1, s => _got.Add((s, Environment.CurrentManagedThreadId)), 0, 0));
        Settle();
        Assert.Empty(_got);
        Seconds(1);
        Assert.Equal("AD_SHOW_FAIL", Seen());
        Assert.Equal(0, _h.count4AdShowing);
    }

    [Fact]
    public void A_click_on_the_drawn_ad_reaches_the_core_on_the_main_thread()
    {
        Load();
        Assert.True(Ask());
        Settle();
        // The click is made on an ad already on screen, not arranged before the show.
        NetworkPluginSim.Meta.ClickAd();
        Settle();
        var click = Assert.Single(Lines("ads onAdClickAd pl=full_sleep adformat=native_full adplatform=facebook"));
        Assert.Equal(MainThreadId, click.Thread);
        Assert.Contains("show_ads_full_nt1_click", Events());
    }

    [Fact]
    public void MAX_shows_its_app_open_ad_as_the_second_waterfall_asks_it()
    {
        _max.loadOpenAd("openad_default", null);
        Settle();
        Assert.Equal(1, _max.getOpenAdLoaded("full_sleep"));
        // what the second-interstitial walk's step 61 asks: a second ad, delayed
        Assert.True(_max.showOpenAd("full_sleep", 0f, true, true, s => _got.Add((s, Environment.CurrentManagedThreadId))));
        Seconds(0.1);
        Assert.True(NetworkPluginSim.Max.IsShowing);
        Assert.Equal((NetworkPluginSim.FmtOpen, 0, 0), NetworkPluginSim.Max.LastShow);
        NetworkPluginSim.Max.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
        // The ad was shown as a second one, so the app-open impression counter must not have been
        // raised.
        Assert.DoesNotContain("show_ads_full_imp_6_oad", Events());
    }

    /// <summary>
    /// Eight threads send 200 reports each to both listeners, mixing kinds, format codes and
    /// placements without any sensible order. The adapters must get through it with no failed
    /// callback and no work off the main thread.
    /// </summary>
    [Fact]
    public void Random_reports_from_many_threads_reach_the_adapters_on_the_main_thread_only()
    {
        var meta = (JavaProxy)AdsFbMyBridge.Instance!.adsFbIF!;
        var max = (JavaProxy)AdsMaxMyBridge.Instance!.adsMaxIF!;
        string[] kinds = { "onLoaded", "onLoadFail", "onShowFail", "onShowed", "onImpresstion", "onClick", "onDismissed", "onPaidEvent" };
        int[] codes = { 3, 7, 30, 4 };
        Parallel.For(0, 8, t =>
        {
            // One generator per thread, because System.Random must not be shared between threads.
            // Seeding with t fixes each thread's sequence, though the way the threads interleave
            // still varies.
            var rnd = new System.Random(t);
            for (int i = 0; i < 200; i++)
            {
                string k = kinds[rnd.Next(kinds.Length)];
                int c = codes[rnd.Next(codes.Length)];
                // About a third of the reports name a placement for which the adapters hold no
                // record.
                string pl = rnd.Next(3) == 0 ? "other" : (c == 7 ? "openad_default" : "full_default");
                // The argument list has to match the listener's signature for each kind. The paid
                // amount is a long on purpose: 9,000,000,000 does not fit in 32 bits.
                object?[] metaArgs = k switch
                {
                    "onLoadFail" or "onShowFail" => new object?[] { c, pl, Fb, "E" },
                    "onPaidEvent" => new object?[] { c, pl, Fb, "N", 1, "USD", 9_000_000_000L },
                    _ => new object?[] { c, pl, Fb },
                };
                // The MAX listener takes the network name as an extra argument, except on a load
                // failure, and its paid amount is a double.
                object?[] maxArgs = k switch
                {
                    "onLoadFail" => new object?[] { c, pl, MaxFull, "E" },
                    "onShowFail" => new object?[] { c, pl, MaxFull, "N", "E" },
                    "onPaidEvent" => new object?[] { c, pl, MaxFull, "N", "F", "A", "X", 0.001 },
                    _ => new object?[] { c, pl, MaxFull, "N" },
                };
                meta.Invoke(k, metaArgs);
                max.Invoke(k, maxArgs);
            }
        });
        // Lets the work queued by the reports, one-second retries included, run out before
        // anything is checked.
        for (int i = 0; i < 5; i++) Seconds(1);
        Assert.Empty(Lines("callback failed"));
        Assert.Empty(Lines("a listener failed"));
        foreach (var hook in new[] { "ads onAdLoadResult", "ads onAdShowEnd", "ads onAdClickAd", "ads onAdImpresstion" })
            Assert.All(Lines(hook), l => Assert.Equal(MainThreadId, l.Thread));
        // Assert.All passes on an empty list, so this proves that at least the click reports got
        // through to be checked.
        Assert.NotEmpty(Lines("ads onAdClickAd"));
        // Whatever order the reports came in, a record must never be loading and loaded at the
        // same time.
        foreach (var rec in new[] { _fb.dicPLNtFull["full_default"], _max.dicPLNtFull["full_default"], _max.dicPLOpenAd["openad_default"] })
            Assert.False(rec.isLoading && rec.isloaded);
    }
}
