using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Platform.GoogleAds;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// A run closed while the SDK waits for a native ad: the ad arriving later must not reach the next run.
/// It used to, on a library thread, and raised an error there (a test of the next run that watches for
/// errors then failed now and then, depending on which test ran before it and how fast).
/// </summary>
public sealed class RestartLateAnswerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-late-" + Guid.NewGuid().ToString("N")[..10]);
    HeadlessHost _host;
    readonly JavaRuntime _rt;
    readonly List<string> _errors = new();

    public RestartLateAnswerTests()
    {
        _host = new HeadlessHost(dataDir: _dir);
        PlatformSettings.Reset();
        NativeMessages.ResetForTests();
        NativeAdSim.Reset();
        _rt = JavaRuntime.Reset(9);
        AppOpenAdSim.Fill = false;
        ContentScenes.Register();
    }

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        NativeAdSim.Reset();
        _rt.Dispose();
        _host.Dispose();
        PlatformSettings.Reset();
        AdmobPluginSim.Reset();
        AppOpenAdSim.Reset();
        SdkSeams.Reset();
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception) lock (_errors) _errors.Add(message);
    }

    [Fact]
    public void A_native_ad_still_loading_when_the_game_restarts_leaves_the_next_run_alone()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.RunUntil("the AdMob adapter has its native placements", () => AdsHelper.Instance is { adsAdmobMy: AdsAdmobMy a } && a.dicPLNative.Count > 0, 600);
        var admob = (AdsAdmobMy)AdsHelper.Instance!.adsAdmobMy!;
        foreach (var id in admob.dicPLNative.Values.SelectMany(p => p.adECPM.list)) NativeAdSim.Unit(id.adsId).LatencyMs = 100;
        AdsHelper.Instance.loadNative("nt_chose_langage", true);
        Debug.LogReceived += OnLog;

        _host.Dispose();
        _host = new HeadlessHost(dataDir: _dir);
        Assert.True(NativeAdSim.WaitIdle(3000));
        _host.Step(5);
        lock (_errors) Assert.Empty(_errors);
        Assert.Equal(0, AdsProcessCB.PendingCount);
    }
}
