using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game;

// The game's ad calls as the start-up and the day use them. The mediation may be missing
// (GameSeams.Ads null): every call then does nothing, and an interstitial's close callback runs at once.
public sealed partial class GameManager
{
    public float CurrentTimeShowAdsBreak = 180f;
    public bool CanShowAdsWhenFillEnergy;
    public bool CanShowAdsWhenBuyItem;
    public int CountTotalAdsShownEachSession;

    public const string KeyArmFillEnergy = "GameManager.fill_energy";
    public const string KeyArmBuyItem = "GameManager.buy_item";

    /// <summary>No interstitial during the tutorial while the remote switch says so.</summary>
    public bool CannotShowAdsFull => TutorialManager.Instance is not null && TutorialManager.TutorialIndex <= 28
        && RemoteConfigure.CFShowAdsWhenCompleteTutorial;

    public bool CanShowImmersiveAds => GameSeams.Sdk.CountSessionGame >= RemoteConfigure.CFSessionShowImmersiveAds
        && RemoteConfigure.CFTimeDelayShowImmersiveAds > 0;

    /// <summary>Seconds before the immersive ads may start, at least 5 (the played-time log is not counted here yet).</summary>
    public int GetTimeDelayShowImmersiveAds() => Math.Max(5, RemoteConfigure.CFTimeDelayShowImmersiveAds);

    public int CountTotalAdsShow => PlayerPrefs.GetInt(NoAdsHelper.MemCountToShow, 0);

    void ResetTimeShowAdsBreak() => CurrentTimeShowAdsBreak = RemoteConfigure.CFShowAdsBreak;

    void ArmInterstitialPermissions()
    {
        CanShowAdsWhenFillEnergy = false;
        CanShowAdsWhenBuyItem = false;
        DelayedCalls.Schedule(KeyArmFillEnergy, RemoteConfigure.CFShowAdsWhenFillEnergy, () => CanShowAdsWhenFillEnergy = true);
        DelayedCalls.Schedule(KeyArmBuyItem, RemoteConfigure.CFTimeShowAdsBuyItem, () => CanShowAdsWhenBuyItem = true);
    }

    /// <summary>The decor-purchase interstitial. Stand-in: no ad yet, the purchase goes on at once.</summary>
    public void ShowAdsWhenBuyItem() { }

    /// <summary>An interstitial; the game is paused while it shows.</summary>
    public void ShowFull(string placement, Action? cbCloseOrFail = null)
    {
        if (CannotShowAdsFull) return;
        var ads = GameSeams.Ads;
        if (ads is null)
        {
            PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet += 1;
            cbCloseOrFail?.Invoke();
            return;
        }
        ResetTimeShowAdsBreak();
        Time.timeScale = 0f;
        FirebaseLogger.LogEvent(LogFirebaseEvent.show_ads_full_x, placement);
        bool taken = ads.showFull(placement, GameRes.LevelCommon(), 0, 0, 0, false, false, true, state =>
        {
            if (state is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL2 or AD_State.AD_CLOSE2)
            {
                PlayerPrefsUtil.CountSessionCheckShowPopupInternet = 0;
                CountTotalAdsShownEachSession++;
                Time.timeScale = 1f;
                cbCloseOrFail?.Invoke();
            }
        }, true, true);
        if (taken) return;
        Time.timeScale = 1f;
        cbCloseOrFail?.Invoke();
        PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet += 1;
    }

    public void ShowBanner() => GameSeams.Ads?.showBanner("banner", AD_BANNER_POS.BOTTOM, 0, 0, 320, 50, 0, 1, -1);
    public void HideBanner() => GameSeams.Ads?.hideBanner(0, false);
}
