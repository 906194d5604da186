using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Content;

/// <summary>
/// The game scene with a myTarget or Yandex test ad from the simulated plugins, for looking at them:
/// "demo-mytarget-banner" the banner strip at the bottom, "demo-yandex-full" an interstitial,
/// "demo-mytarget-gift" a rewarded ad during its countdown.
/// </summary>
public static class MyNetAdDemo
{
    public const string Banner = "demo-mytarget-banner", Full = "demo-yandex-full", Gift = "demo-mytarget-gift";

    public static void Register()
    {
        SceneManager.Register(310, Banner, s => Build(s, 0));
        SceneManager.Register(311, Full, s => Build(s, 1));
        SceneManager.Register(312, Gift, s => Build(s, 2));
    }

    static void Build(Scene s, int kind)
    {
        PlayerPrefs.SetInt("cf_tutorial", 29);
        PrisonScene.Build(s);
        new GameObject("Demo").AddComponent<Player>().kind = kind;
    }

    sealed class Player : Component
    {
        public int kind;
        int _frame;

        protected override void Update()
        {
            _frame++;
            if (_frame == 10)
            {
                if (kind == 1 && AdsMyYandexBridge.Instance == null) new GameObject("AdsMyYandexBridge").AddComponent<AdsMyYandexBridge>();
                if (kind != 1 && AdsMyTargetBridge.Instance == null) new GameObject("AdsMyTargetBridge").AddComponent<AdsMyTargetBridge>();
                if (kind == 0) AdsMyTargetBridge.Instance!.showBanner(AdIdsConfig.mytargetBanner, (int)AD_BANNER_POS.BOTTOM, 0, 0, false, 0f);
                if (kind == 1) AdsMyYandexBridge.Instance!.loadFull(AdIdsConfig.yandexFull);
                if (kind == 2) AdsMyTargetBridge.Instance!.loadGift(AdIdsConfig.mytargetGift);
            }
            if (_frame == 40)
            {
                if (kind == 1) AdsMyYandexBridge.Instance!.showFull();
                if (kind == 2) AdsMyTargetBridge.Instance!.showGift();
            }
        }
    }
}
