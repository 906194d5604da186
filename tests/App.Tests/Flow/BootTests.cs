using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The app's start as a player sees it: the splash, the game scene, the first-open ad over the game.</summary>
public sealed class BootTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-boot-" + Guid.NewGuid().ToString("N")[..10]);
    readonly HeadlessHost _host;
    readonly JavaRuntime _rt;
    readonly NullAdCanvases _canvases = new();

    public BootTests()
    {
        _host = new HeadlessHost(dataDir: _dir);
        GameSeams.ResetToStandIns();
        GameSeams.AdCanvases = _canvases;
        PlatformSettings.Reset();
        NativeMessages.ResetForTests();
        _rt = JavaRuntime.Reset(5);
        AppOpenAdSim.LoadDelayMs = 0;
        ContentScenes.Register();
    }

    public void Dispose()
    {
        _rt.Dispose();
        _host.Dispose();
        Time.timeScale = 1f;
        GameSeams.ResetToStandIns();
        SdkSeams.Reset();
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    /// <summary>Frames until the condition holds, letting the simulated phone's reports arrive between them; fails with the wait's name.</summary>
    void RunUntil(string name, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            _rt.WaitIdle(1000);
            _host.Step();
        }
        Assert.True(condition(), $"wait \"{name}\" timed out after {maxFrames} frames");
    }

    [Fact]
    public void The_splash_loads_the_game_and_the_first_open_ad_shows_over_it_and_closes()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var sdk = TunnelRun.Sdk.SDKManager.Instance;
        Assert.NotNull(sdk);
        Assert.Equal(1, sdk!.counSessionGame);
        Assert.NotNull(EngineObject.FindObjectOfType<SplashLoadingCtr>());
        Assert.Equal(3f, sdk.splashLoadingCtr!.toTimeWait);

        RunUntil("the game scene starts", () => EngineObject.FindObjectOfType<GameManager>() is { IsStarted: true }, 400);
        Assert.Equal(ContentScenes.GameIndex, SceneManager.GetActiveScene().buildIndex);
        RunUntil("the splash ends", () => EngineObject.FindObjectOfType<SplashLoadingCtr>() is null && sdk.isCallShowSplash, 60);
        Assert.True(sdk == TunnelRun.Sdk.SDKManager.Instance, "the SDK root did not survive the scene load");

        RunUntil("the first-open ad shows", () => AppOpenAdSim.IsShowing, 600);
        RunUntil("the first-open show is noted", () => !sdk.isAdsShowFirsted, 10);
        Assert.Equal(TunnelRun.Sdk.SDKManager.CheckOver, sdk.tcheckFirstShow);
        Assert.Equal(1, _canvases.InitCount);   // the game's after-chooser steps, once
        Assert.True(TunnelRun.Game.SDKManager.CBFinishShowLanAge.HasFired);

        // the close button in the ad's top-right corner, pressed where a player would
        _host.Click(new Vector2(Screen.width - 56, Screen.height - 56));
        RunUntil("the ad closes", () => !AppOpenAdSim.IsShowing, 10);
        RunUntil("the end is reported", () => NativeMessages.Delivered.Any(m => m.Method == "onOpenAdDismiss"), 20);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, sdk.flagTimeScale);
        _host.Step(60);
        Assert.Equal(1, _canvases.InitCount);
        Assert.False(AppOpenAdSim.IsShowing);
    }
}
