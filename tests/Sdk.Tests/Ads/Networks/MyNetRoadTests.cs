/*
 * Builds an orchestrator that knows only two interstitial steps, loads the networks directly, then
 * asks for a show through the helper and reads the states its callback receives. The constructor
 * does the wiring in a fixed order: bridges, inactive network objects, helper, activation, then
 * configuration. Each test steers the outcome through the simulated units' switches before it
 * loads, and uses Settle to let callbacks and queued work finish before it asserts.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>The orchestrator's interstitial door walking the myTarget and Yandex steps (8, then 9) over the simulated plugins.</summary>
public sealed class MyNetRoadTests : NetworkFixture
{
    /// <summary>
    /// The same ids go into the configuration and select the simulated units, so a switch set on a
    /// unit affects the ad that the helper loads.
    /// </summary>
    const string TF = "tfull000001", YF = "R-M-1111111-2";
    readonly AdsHelper _h;
    readonly AdsMyTarget _t;
    readonly AdsMyYandex _y;
    readonly List<AD_State> _got = new();

    public MyNetRoadTests()
    {
        new GameObject("tb").AddComponent<AdsMyTargetBridge>();
        new GameObject("yb").AddComponent<AdsMyYandexBridge>();
        var tgo = new GameObject("adsMyTarget");
        var ygo = new GameObject("adsMyYandex");
        // The objects stay inactive until adsType and advhelper are set, so code that runs on
        // activation finds both. The helper needs the components and they need the helper, hence
        // the assignments on either side of Make.
        tgo.SetActive(false);
        ygo.SetActive(false);
        _t = tgo.AddComponent<AdsMyTarget>();
        _y = ygo.AddComponent<AdsMyYandex>();
        _t.adsType = 8;
        _y.adsType = 9;
        _h = Make(x => { x.adsMyTarget = _t; x.adsMyYandex = _y; });
        _t.advhelper = _y.advhelper = _h;
        tgo.SetActive(true);
        ygo.SetActive(true);
        Host.Step();
        _h.currConfig.mytargetStepFloorECPMFull = TF;
        _h.currConfig.yandexStepFloorECPMFull = YF;
        _h.initECPMFloorMytarget();
        // With the circle list emptied, the order comes from "8,9", whose numbers match the
        // adsType values given above.
        _h.currConfig.fullStepShowCircle.Clear();
        SetIds(_h.currConfig.fullStepShowRe, "8,9");
        _h.currConfig.fullDefaultNumover = 1;
        Host.Step();
        Settle();
    }

    /// <summary>
    /// Joining all states in order means an extra, missing or swapped state fails the comparison.
    /// </summary>
    string Seen() => string.Join(" ", _got);

    /// <summary>
    /// The sixth argument is false here; the refusal test passes true to get the waiting overlay.
    /// </summary>
    bool Ask() => _h.showFull("sleep", 1, 0, 0, 0, false, false, true, _got.Add, false, false);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MyTarget_shows_first_and_Yandex_when_myTarget_has_no_fill(bool targetFills)
    {
        // Both networks are loaded in either case, so when myTarget has fill it is the step order
        // alone that keeps Yandex from showing.
        MyNetPluginSim.MyTarget.Unit(TF).Fill = targetFills ? 1 : 0;
        _t.loadFull("full_default", null);
        _y.loadFull("full_default", null);
        Settle();
        Seconds(1.1);
        Assert.True(Ask());
        Settle();
        var shown = targetFills ? MyNetPluginSim.MyTarget : MyNetPluginSim.Yandex;
        var other = targetFills ? MyNetPluginSim.Yandex : MyNetPluginSim.MyTarget;
        Assert.Single(Calls(shown.ClassName, "showFull"));
        Assert.Empty(Calls(other.ClassName, "showFull"));
        Assert.True(shown.IsShowing);
        Settle();
        shown.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
    }

    [Fact]
    public void A_refusal_reaches_the_caller_as_a_failed_show()
    {
        MyNetPluginSim.MyTarget.Unit(TF).RefuseShow = true;
        // Yandex has no fill and is not loaded, so no later step can turn the refusal into a show.
        MyNetPluginSim.Yandex.Unit(YF).Fill = 0;
        _t.loadFull("full_default", null);
        Settle();
        // the waiting overlay puts a delay before the plugin's show: the yes already given turns into a failed show
        bool asked = _h.showFull("sleep", 1, 0, 0, 0, true, false, true, _got.Add, false, false);
        Settle();
        Seconds(1);
        Assert.True(asked);
        Assert.Single(Calls(MyNetPluginSim.MyTargetClass, "showFull"));
        Assert.Equal("AD_SHOW_FAIL", Seen());
        Assert.False(MyNetPluginSim.MyTarget.IsShowing);
    }
    [Fact]
    public void A_dismiss_never_sent_ends_through_the_watchdog()
    {
        MyNetPluginSim.MyTarget.Unit(TF).LoseDismiss = true;
        // The load, the ask, the plugin's close and the state reader are handed over as delegates,
        // so the shared watchdog scenario decides when each one runs.
        EndsThroughTheWatchdog(_h, () => { _t.loadFull("full_default", null); Settle(); }, Ask, MyNetPluginSim.MyTarget.CloseAd, Seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_from_the_plugin_thread_is_reported_on_the_main_thread_for_the_show_placement(bool yandex)
    {
        var sim = yandex ? MyNetPluginSim.Yandex : MyNetPluginSim.MyTarget;
        // The network not under test gets no fill, so the walk has to end at the one whose unit
        // clicks.
        if (!yandex) MyNetPluginSim.Yandex.Unit(YF).Fill = 0;
        sim.Unit(yandex ? YF : TF).Click = true;
        if (yandex) MyNetPluginSim.MyTarget.Unit(TF).Fill = 0;
        _t.loadFull("full_default", null);
        _y.loadFull("full_default", null);
        Settle();
        Seconds(1.1);
        Assert.True(Ask());
        Settle();
        // The ad was loaded as "full_default" but shown for "sleep", and the line must name
        // "full_sleep": the click belongs to the show's placement, not the load's.
        var clicks = Lines("ads onAdClickAd pl=full_sleep adformat=interstitial adplatform=" + (yandex ? "yandex" : "mytarget"));
        Assert.Single(clicks);
        Assert.Equal(MainThreadId, clicks[0].Thread);
    }
}
