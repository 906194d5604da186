using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Content;

/// <summary>
/// The game with the simulated ironSource ads held up, for looking at them: a bottom banner, the
/// banner after it moved to the top, the interstitial with its close button, the rewarded ad in
/// its countdown. Each runs the whole boot, so the adapter starts after the consent answer.
/// </summary>
public static class IronAdDemo
{
    public const string Banner = "demo-iron-banner", BannerTop = "demo-iron-banner-top", Interstitial = "demo-iron-interstitial", Rewarded = "demo-iron-rewarded";

    enum Mode { Banner, BannerTop, Interstitial, Rewarded }

    public static void Register()
    {
        SceneManager.Register(250, Banner, s => Build(s, Mode.Banner));
        SceneManager.Register(251, BannerTop, s => Build(s, Mode.BannerTop));
        SceneManager.Register(252, Interstitial, s => Build(s, Mode.Interstitial));
        SceneManager.Register(253, Rewarded, s => Build(s, Mode.Rewarded));
    }

    static void Build(Scene s, Mode mode)
    {
        LevelPlaySdk.CloseButtonDelayMs = 0;
        LevelPlaySdk.RewardedCountdownSeconds = 30;
        LevelPlaySdk.LoadLatencyMs = (100, 100);
        SdkContent.BuildBootScene(s);
        GameObject.Find(SdkContent.RootName)!.AddComponent<Driver>().mode = mode;
    }

    /// <summary>Once the game runs and the adapter has started, asks for the mode's ad until it is on screen.</summary>
    sealed class Driver : Component
    {
        public Mode mode;
        int _frames;
        bool _moved;

        protected override void Update()
        {
            if (GameManager.Current is not { IsStarted: true }) return;
            if (AdsHelper.Instance is not { adsIron: AdsIron iron } ads || !iron.isAdsInited) return;
            if (++_frames % 15 != 0) return;
            ads.isShowBanner = true;
            switch (mode)
            {
                case Mode.Banner:
                    if (LevelPlayViews.VisibleBanners.Count == 0) iron.showBanner("bn_default", (int)AD_BANNER_POS.BOTTOM, 0, 0, null, 0, false);
                    break;
                case Mode.BannerTop:
                    if (!_moved && LevelPlayViews.VisibleBanners.Count == 0) iron.showBanner("bn_default", (int)AD_BANNER_POS.BOTTOM, 0, 0, null, 0, false);
                    else if (!_moved) { _moved = true; iron.showBanner("bn_default", (int)AD_BANNER_POS.TOP, 0, 0, null, 0, false); }
                    break;
                case Mode.Interstitial:
                    if (LevelPlayViews.IsFullScreenShowing) return;
                    if (iron.getFullLoaded("full_sleep") == 0) iron.loadFull("full_sleep", null);
                    else iron.showFull("full_sleep", 0, false, null);
                    break;
                case Mode.Rewarded:
                    if (LevelPlayViews.IsFullScreenShowing) return;
                    if (iron.getGiftLoaded("gift_shop") == 0) iron.loadGift("gift_shop", null);
                    else iron.showGift("gift_shop", 0, null);
                    break;
            }
        }
    }
}
