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
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-ad-" + Guid.NewGuid().ToString("N")[..10]);
    protected readonly HeadlessHost _host;
    protected readonly JavaRuntime _rt;
    protected static readonly Func<long> s_shippedClock = AdsProcessCB.Clock;

    protected AdPlayRun()
    {
        _host = new HeadlessHost(1f / 30f, dataDir: _dir);
        GameSeams.ResetToStandIns();
        PlatformSettings.Reset();
        AdmobPluginSim.Reset();
        _rt = JavaRuntime.Reset(3);
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        AppOpenAdSim.Fill = false;
        ContentScenes.Register();
    }

    public void Dispose()
    {
        AdsProcessCB.Clock = s_shippedClock;
        _rt.Dispose();
        _host.Dispose();
        GameSeams.ResetToStandIns();
        PlatformSettings.Reset();
        AdmobPluginSim.Reset();
        AppOpenAdSim.Reset();
        Time.timeScale = 1f;
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    protected static GameManager Game => EngineObject.FindObjectOfType<GameManager>() ?? throw new Xunit.Sdk.XunitException("no game manager");

    protected static Vector2 Centre(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        var c = new Vector3[4];
        go.rectTransform().GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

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
