/*
 * Exercises the simulated app-open ad through the same static plugin calls a game makes, and
 * checks the text messages it sends back. Calls go through the Java runtime, reports reach
 * BridgeProbe by method name, and the ad itself appears as game objects in the scene. Settle has
 * to follow each call whose reports are checked, because they pass through a worker and the main
 * thread. The simulation's knobs are static and are reset after every test.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Platform.Tests;

/// <summary>Receives the ad plugin's app-open messages, in order.</summary>
sealed class BridgeProbe
{
    public readonly List<(string Method, string Message)> Got = new();
    /// <summary>
    /// Writers and Methods share this lock; the tests that read Got directly do so after Settle,
    /// when no report is expected.
    /// </summary>
    void Add(string m, string s) { lock (Got) Got.Add((m, s)); }
    public void onOpenAdLoad(string s) => Add(nameof(onOpenAdLoad), s);
    public void onOpenAdLoadResult(string s) => Add(nameof(onOpenAdLoadResult), s);
    public void onOpenAdShow(string s) => Add(nameof(onOpenAdShow), s);
    public void onOpenAdImpression(string s) => Add(nameof(onOpenAdImpression), s);
    public void onOpenAdClicked(string s) => Add(nameof(onOpenAdClicked), s);
    public void onOpenAdPaidEvent(string s) => Add(nameof(onOpenAdPaidEvent), s);
    public void onOpenAdShowFailed(string s) => Add(nameof(onOpenAdShowFailed), s);
    public void onOpenAdDismiss(string s) => Add(nameof(onOpenAdDismiss), s);
    public string[] Methods() { lock (Got) return Got.Select(g => g.Method).ToArray(); }
}

public sealed class AppOpenAdSimTests : IDisposable
{
    const string Id = "ca-app-pub-1/1";
    readonly HeadlessHost _host = new();
    readonly JavaRuntime _rt;
    readonly BridgeProbe _bridge = new();

    public AppOpenAdSimTests()
    {
        _rt = JavaRuntime.Reset(seed: 3);
        AppOpenAdSim.LoadDelayMs = 0;
        // Reports are addressed to an object name, so the probe has to be registered under the
        // configured one before the first load.
        NativeMessages.Register(PlatformSettings.AdsBridgeObjectName, _bridge);
    }

    public void Dispose() { _rt.Dispose(); _host.Dispose(); AppOpenAdSim.Reset(); PlatformSettings.Reset(); }

    /// <summary>
    /// The methods called are static on the Java side, so a fresh utility object per call loses no
    /// state; the ad's state lives in AppOpenAdSim.
    /// </summary>
    void Call(string method, params object?[] args)
    {
        using var util = _rt.New(PluginClasses.GameUtil);
        util.CallStatic(method, args);
    }

    JavaObject Activity => _rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);

    bool Loaded() { using var util = _rt.New(PluginClasses.GameUtil); return util.CallStatic<bool>("isOpenAdLoaded"); }

    /// <summary>Lets the worker's reports reach the main thread.</summary>
    void Settle()
    {
        // One round is not enough when a main-thread step starts new worker work. Closing an ad,
        // for example, also loads the next one, and the second wait and steps bring in the reports
        // of that load.
        Assert.True(_rt.WaitIdle());
        _host.Step(2);
        Assert.True(_rt.WaitIdle());
        _host.Step(2);
    }

    void ConfigureAndLoad()
    {
        Call("configAppOpenAd", Activity, 4, 1, 2, 30, Id);
        Settle();
    }

    [Fact]
    public void A_configured_ad_loads_shows_over_the_window_and_reports_each_step()
    {
        Assert.False(Loaded());
        ConfigureAndLoad();
        Assert.Equal((4, 1, 2, 30, Id), AppOpenAdSim.Config);
        Assert.True(Loaded());
        Call("showAppOpenAd", true);
        Settle();
        Assert.True(AppOpenAdSim.IsShowing);
        Assert.NotNull(GameObject.Find("AppOpenTestAd"));
        // Showing uses the loaded ad up, so nothing is loaded while it is on screen.
        Assert.False(Loaded());
        AppOpenAdSim.Close();
        Settle();
        Assert.False(AppOpenAdSim.IsShowing);
        Assert.Equal(new[] { "onOpenAdLoad", "onOpenAdLoadResult", "onOpenAdShow", "onOpenAdImpression", "onOpenAdPaidEvent", "onOpenAdDismiss", "onOpenAdLoad", "onOpenAdLoadResult" }, _bridge.Methods());
        // The leading 1 means the load succeeded; the no-fill test expects 0 in the same place.
        Assert.Equal(("onOpenAdLoadResult", "1;" + Id + ";admob"), _bridge.Got[1]);
        // The flag is inverted in the message: a show called with true, the first one, reports 0,
        // and a later show reports 1.
        Assert.Equal(("onOpenAdShow", "0;" + Id), _bridge.Got[2]);
        Assert.Equal(("onOpenAdPaidEvent", Id + ";admob;1;USD;1500"), _bridge.Got[4]);
        Assert.Equal(("onOpenAdDismiss", Id + ";admob"), _bridge.Got[5]);
        // closing loads the next one
        Assert.True(Loaded());
    }

    [Fact]
    public void A_later_show_is_not_the_first_and_a_click_is_reported()
    {
        ConfigureAndLoad();
        Call("showAppOpenAd", false);
        Settle();
        var ad = GameObject.Find("Ad")!.GetComponent<Button>()!;
        // The ad's face is an ordinary button, so invoking its handler takes the path of a real
        // tap.
        ad.onClick.Invoke();
        Settle();
        Assert.Contains(("onOpenAdShow", "1;" + Id), _bridge.Got);
        Assert.Contains(("onOpenAdClicked", Id + ";admob"), _bridge.Got);
        GameObject.Find("Close")!.GetComponent<Button>()!.onClick.Invoke();
        // No Settle comes before this check, so the close button must end the showing at once;
        // only the reports may come later.
        Assert.False(AppOpenAdSim.IsShowing);
    }

    [Fact]
    public void Without_a_loaded_ad_a_show_does_nothing_and_no_fill_never_loads()
    {
        // Has to be set before the load, since it decides how the load is answered.
        AppOpenAdSim.Fill = false;
        ConfigureAndLoad();
        Assert.Contains(("onOpenAdLoadResult", "0;" + Id + ";admob"), _bridge.Got);
        Assert.False(Loaded());
        Call("showAppOpenAd", true);
        Settle();
        Assert.False(AppOpenAdSim.IsShowing);
        Assert.DoesNotContain("onOpenAdShow", _bridge.Methods());
    }

    [Fact]
    public void The_knobs_fail_the_show_lose_the_end_or_send_each_report_twice()
    {
        // The load still succeeds with this knob; only the show that follows fails.
        AppOpenAdSim.FailShow = true;
        ConfigureAndLoad();
        Call("showAppOpenAd", true);
        Settle();
        Assert.False(AppOpenAdSim.IsShowing);
        Assert.Contains(("onOpenAdShowFailed", Id + ";admob;show failed"), _bridge.Got);

        AppOpenAdSim.FailShow = false;
        AppOpenAdSim.LoseEnd = true;
        Settle();
        Call("showAppOpenAd", true);
        Settle();
        AppOpenAdSim.Close();
        Settle();
        // The log is never cleared, so this covers the failed show as well as the close whose
        // ending was lost.
        Assert.DoesNotContain("onOpenAdDismiss", _bridge.Methods());

        AppOpenAdSim.LoseEnd = false;
        AppOpenAdSim.DuplicateReports = true;
        Call("showAppOpenAd", true);
        Settle();
        AppOpenAdSim.Close();
        Settle();
        // No dismissal had been logged before, so both entries come from this last close. That
        // also shows the earlier lost ending did not block loading and showing another ad.
        Assert.Equal(2, _bridge.Methods().Count(m => m == "onOpenAdDismiss"));
    }

    [Fact]
    public void The_permission_and_the_configuration_are_kept()
    {
        Call("setAllowShowOpen", false);
        Assert.False(AppOpenAdSim.AllowShow);
        Call("setAllowShowOpen", true);
        Assert.True(AppOpenAdSim.AllowShow);
        // Every call stays on the runtime's record, even when it only changes a setting.
        Assert.Equal(2, _rt.CallsTo("setAllowShowOpen").Count);
    }
}
