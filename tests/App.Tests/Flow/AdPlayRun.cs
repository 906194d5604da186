using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The app started from its boot scene on a phone of its own (an earlier test's runtime may have been
/// released), the tutorial over so the day runs and ads may show, ads loading at once; the start's
/// app-open ad is the boot tests' concern and stays empty.
/// </summary>
public abstract class AdPlayRun : IDisposable
{
    readonly AppStart _app = new("ad");
    protected readonly HeadlessHost _host;
    protected readonly JavaRuntime _rt;
    protected static readonly Func<long> s_shippedClock = AdsProcessCB.Clock;

    protected AdPlayRun()
    {
        _host = _app.BootWorld(1f / 30f, phone: 3, openAd: false, tutorial: 29);
        _rt = _app.Phone!;
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
    }

    public void Dispose()
    {
        AdsProcessCB.Clock = s_shippedClock;
        _app.Dispose();
        AdmobPluginSim.Reset();
        AppOpenAdSim.Reset();
    }

    /// <summary>The boot scene loaded and frames run until its splash has started the game scene.</summary>
    protected AdsHelper StartFromBoot(int maxFrames = 600)
    {
        _app.LoadBoot();
        _host.RunUntilGameStarts(maxFrames);
        return AdsHelper.Instance!;
    }

    protected static GameManager Game => EngineObject.FindObjectOfType<GameManager>() ?? throw new Xunit.Sdk.XunitException("no game manager");

    /// <summary>
    /// Waits for the test ad's close button, whose delay is real time: frames are paced to the wall clock,
    /// so a slow worker never makes the wait so many frames long that the game's own ad watchdog (game
    /// frames) gives up on the ad first.
    /// </summary>
    protected void WaitForCloseButton()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!AdmobPluginSim.CloseButtonVisible && waited.ElapsedMilliseconds < 10_000) { Thread.Sleep(30); _host.Step(); }
        Assert.True(AdmobPluginSim.CloseButtonVisible, "no close button after " + waited.ElapsedMilliseconds + " ms; ad showing " + AdmobPluginSim.IsShowing);
    }

    /// <summary>The first open may show the low-floor interstitial: its window is ended and what it showed closed before the test's own ad.</summary>
    protected void CloseStartupAd(AdsHelper ads) => StartupAds.Settle(_host, ads);
}
