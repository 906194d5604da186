/*
 * Checks that the consent answer, set before the boot scene loads, reaches the simulated LevelPlay
 * SDK and that the SDK is initialised a single time. The constructor boots a world; a case then
 * sets the answer, loads the scene and steps frames until the adapter reports itself started. The
 * results are read from PlayerPrefs and from the static record in LevelPlaySdk.
 */
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The boot scene's ironSource adapter: started by the consent form's answer, and serving the shipped walk's first interstitial step.</summary>
public sealed class IronBootTests : IDisposable
{
    readonly AppStart _app = new("iron");
    readonly HeadlessHost _host;

    public IronBootTests() => _host = _app.BootWorld(phone: 9, openAd: false);

    public void Dispose() => _app.Dispose();

    void RunUntil(string name, Func<bool> condition, int maxFrames) => _app.RunUntil(name, condition, maxFrames);

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_consent_answer_starts_the_SDK_with_its_choice(bool accept, int stored)
    {
        PlatformSettings.ConsentAccepted = accept;
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var iron = Assert.IsType<AdsIron>(AdsHelper.Instance!.adsIron);
        Assert.Same(iron, AdsHelper.Instance.getAdsFromId(3));
        Assert.Same(iron, AdsHelper.Instance.getAdsFromId(30));
        RunUntil("the SDK starts", () => iron.isAdsInited, 600);
        // The fallback -1 tells a missing key from a stored refusal, which is 0.
        Assert.Equal(stored, PlayerPrefs.GetInt("mem_ss_consent_ir", -1));
        Assert.Equal(accept, LevelPlaySdk.Consent);
        Assert.Single(LevelPlaySdk.Calls, c => c.StartsWith("init ", StringComparison.Ordinal));
        Assert.Equal(AdIdsConfig.IronAppKey, LevelPlaySdk.LastInit!.Value.AppKey);
        // 30 s of game time later nothing starts it again
        _host.FrameStep = 0.1f;
        _host.RunSeconds(31f);
        Assert.Single(LevelPlaySdk.Calls, c => c.StartsWith("init ", StringComparison.Ordinal));
        // Registering a listener a second time would raise one of these counts above 1.
        Assert.Equal((1, 1, 1), LevelPlaySdk.ListenerCounts);
    }
}
