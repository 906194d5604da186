using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The game with one of the orchestrator's full-window overlays held up, for looking at them:
/// "demo-ad-wait" the waiting-for-ad overlay, "demo-ad-full" the panel behind full-screen ads.
/// </summary>
public static class AdOverlayDemo
{
    public const string Wait = "demo-ad-wait";
    public const string Full = "demo-ad-full";
    /// <summary>The day's end and the sleep interstitial of the simulated AdMob plugin, before and after its close button appears.</summary>
    public const string Interstitial = "demo-ad-interstitial", InterstitialClose = "demo-ad-interstitial-close";
    /// <summary>A rewarded ad the game asks for, in its countdown and once its reward is earned.</summary>
    public const string Gift = "demo-ad-gift", GiftClose = "demo-ad-gift-close";
    /// <summary>The AdMob native full and native icon full as the plugin draws them, before their close button shows.</summary>
    public const string NativeFull = "demo-ad-native-full", NativeIcFull = "demo-ad-native-icfull";

    public static void Register()
    {
        SceneManager.Register(93, Wait, s => Build(s, full: false));
        SceneManager.Register(94, Full, s => Build(s, full: true));
        SceneManager.Register(95, Interstitial, s => BuildInterstitial(s, closeAfterMs: 600_000));
        SceneManager.Register(96, InterstitialClose, s => BuildInterstitial(s, closeAfterMs: 0));
        SceneManager.Register(290, Gift, s => BuildGift(s, countdownS: 600));
        SceneManager.Register(291, GiftClose, s => BuildGift(s, countdownS: 0));
        SceneManager.Register(292, NativeFull, s => BuildNativeFull(s, icon: false));
        SceneManager.Register(335, NativeIcFull, s => BuildNativeFull(s, icon: true));
    }

    static void BuildNativeFull(Scene s, bool icon)
    {
        TunnelRun.Platform.PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        TunnelRun.Platform.AppOpenAdSim.Fill = false;
        SdkContent.BuildBootScene(s);
        GameObject.Find(SdkContent.RootName)!.AddComponent<NativeFullAsker>().icon = icon;
    }

    static void BuildGift(Scene s, int countdownS)
    {
        TunnelRun.Platform.PlatformSettings.AdmobRewardedCountdownS = countdownS;
        TunnelRun.Platform.PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        TunnelRun.Platform.AppOpenAdSim.Fill = false;
        SdkContent.BuildBootScene(s);
        GameObject.Find(SdkContent.RootName)!.AddComponent<GiftAsker>();
    }

    /// <summary>Loads the default native full (or icon full) and shows it with a close button that waits a minute.</summary>
    sealed class NativeFullAsker : Component
    {
        public bool icon;
        int _frames;
        bool _asked;

        protected override void Update()
        {
            if (_asked || GameManager.Current is not { IsStarted: true } || AdsHelper.Instance?.adsAdmobMy is not { } admob) return;
            if ((icon ? admob.getNativeIcFullLoaded("full_default") : admob.getNativeFullLoaded("full_default")) <= 0)
            {
                if (_frames++ % 60 == 0)
                {
                    if (icon) admob.loadNativeIcFull("full_default", null);
                    else admob.loadNativeFull("full_default", null);
                }
                return;
            }
            _asked = true;
            if (icon) admob.showNativeIcFull("full_default", 0f, 0, false, false, 60, true, null);
            else admob.showNativeFull("full_default", 0f, 0, false, false, 60, true, null);
        }
    }

    /// <summary>Asks the game for a rewarded ad as its watch-ads buttons do, once AdMob has one loaded.</summary>
    sealed class GiftAsker : Component
    {
        int _frames;
        bool _asked;

        protected override void Update()
        {
            if (_asked || GameManager.Current is not { IsStarted: true } gm || AdsHelper.Instance is not { } ads) return;
            ads.currConfig.giftStepShowCircle.Clear();
            ads.currConfig.giftStepShowRe.Clear();
            ads.currConfig.giftStepShowRe.Add(0);
            ads.currConfig.giftDeltatime = 0;
            if (ads.adsAdmobMy is not { } admob) return;
            if (admob.getGiftLoaded("gift_demo") <= 0)
            {
                if (_frames++ % 60 == 0) ads.loadGift4ThisTurn("demo", 1, null);
                return;
            }
            _asked = true;
            gm.ShowGift("demo", null, null);
        }
    }

    static void BuildInterstitial(Scene s, int closeAfterMs)
    {
        TunnelRun.Platform.PlatformSettings.AdmobCloseButtonDelayMs = closeAfterMs;
        TunnelRun.Platform.PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        TunnelRun.Platform.AppOpenAdSim.Fill = false;   // the start's own ad would cover this one
        SdkContent.BuildBootScene(s);
        GameObject.Find(SdkContent.RootName)!.AddComponent<Asker>();
    }

    /// <summary>Plays to the day's end and goes to sleep, which asks for the "sleep" interstitial.</summary>
    sealed class Asker : Component
    {
        int _frames;
        bool _asked;

        protected override void Update()
        {
            if (_asked || GameManager.Current is not { IsStarted: true } gm || AdsHelper.Instance is not { } ads) return;
            // the shipped rules wait for the tutorial's end, a later level and some play time
            RemoteConfigure.CFShowAdsWhenCompleteTutorial = false;
            ads.currConfig.fullSessionStart = ads.currConfig.fullLevelStart = ads.currConfig.fullTimeStart = 0;
            // AdMob's ad is the one to look at: the walk over networks asks it alone
            ads.currConfig.fullStepShowCircle.Clear();
            ads.currConfig.fullStepShowRe.Clear();
            ads.currConfig.fullStepShowRe.Add(0);
            if (ads.adsAdmobMy is not { } admob) return;
            if (admob.getFullLoaded("full_sleep") <= 0)
            {
                if (_frames++ % 60 == 0) ads.loadFull4ThisTurn("sleep", false, 1, 0, false, null);
                return;
            }
            if (!gm.IsEndDay) { DayCycleManager.Instance?.SetClock(23, 59); return; }
            _asked = true;
            gm.CheckEndDay();
        }
    }

    static void Build(Scene s, bool full)
    {
        TunnelRun.Platform.AppOpenAdSim.Fill = false;   // the start's own ad would cover the overlay
        SdkContent.BuildBootScene(s);
        // on the root, which outlives the boot scene
        GameObject.Find(SdkContent.RootName)!.AddComponent<Holder>().full = full;
    }

    sealed class Holder : Component
    {
        public bool full;
        int _frames;

        protected override void Update()
        {
            if (GameManager.Current is not { IsStarted: true }) return;
            if (++_frames < 30 || AdsHelper.Instance is not { } ads) return;
            var ob = full ? ads.bgFullGift : ads.obWaitAd;
            if (ob != null && !ob.activeSelf) ob.SetActive(true);
        }
    }
}
