/*
 * Checks that a banner asked for through GameManager arrives in AdsHelper with its arguments
 * intact while the SDK is still initialising, and that HideBanner withdraws the waiting request.
 */
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The game's banner calls as the boot scene's orchestrator receives them.</summary>
public sealed class BannerRequestTests : IDisposable
{
    readonly AppStart _app = new("bnreq");
    readonly HeadlessHost _host;

    public BannerRequestTests() => _host = _app.BootWorld(phone: 7, openAd: false);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_games_bottom_banner_request_reaches_the_orchestrator_with_its_arguments_and_the_hide_drops_it()
    {
        // One frame creates the orchestrator but leaves isInitSuc false, so the request has to be
        // held in isWaitShowBanner instead of being shown.
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var ads = AdsHelper.Instance!;
        Assert.False(ads.isInitSuc);
        // a returning player past the banner's wait, in a game manager beside the boot scene's orchestrator
        LogEventManager.FirstTimeJoinGame = 1_700_000_000L;
        // The setting is in minutes and the stored total in seconds: a wait of 2 stores 120, which
        // is exactly the threshold.
        PlayerPrefs.SetInt(TimeLogger.K_TOTAL, RemoteConfigure.CfTimeWaitBanner * 60);
        var game = new GameObject("Game").AddComponent<GameManager>();
        game.ShowBanner();
        Assert.True(ads.isWaitShowBanner);
        Assert.Equal(("bn_banner", AD_BANNER_POS.BOTTOM, 1, 320, 50, 0f, 0), (ads.memPlacementBn, ads.bnPos, ads.bnOrien, ads.bnWidth, ads.bnMaxH, ads.bnDxCenter, ads.bnNmFlagCl));
        game.HideBanner();
        Assert.False(ads.isWaitShowBanner);
        Assert.False(ads.isShowBanner);
    }
}
