using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>The AdMob adapter's price floors from remote config (the adapter implements it).</summary>
public interface IAdsRemoteFloors
{
    void checkFloorInitRemote();
}

/// <summary>Networks with one placement per format rebuilt from the rule set's ids (myTarget, Yandex).</summary>
public interface IAdsSinglePlacements
{
    void initBanner();
    void initFull();
    void initGift();
}

/// <summary>
/// Format paths of the orchestrator that are not built yet: each records its call (and banner shows
/// asked before readiness wait, as the banner path will), and answers "nothing shown".
/// </summary>
public partial class AdsHelper
{
    static void Record(string method, params object?[] args) => SeamRecorder.Record(nameof(AdsHelper), method, args);

    public void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, int width, int maxH, float dxCenter, int dfFlagShow, int lvShow)
    {
        if (!isInitSuc)
        {
            isWaitShowBanner = true;
            memPlacementBn = placement; bnPos = location; bnOrien = orien; bnNmFlagCl = flagCollapse;
            bnWidth = width; bnMaxH = maxH; bnDxCenter = dxCenter;
            return;
        }
        Record(nameof(showBanner), placement, location, orien, flagCollapse, width, maxH, dxCenter, dfFlagShow, lvShow);
    }

    public void showBannerCollapse(string placement, AD_BANNER_POS location, int orien, float width, float maxH, float dxCenter, int dfFlagShow, int lvShow)
    {
        if (!isInitSuc)
        {
            isWaitShowCollapseBanner = true;
            memPlacementCl = placement; bnCollapsePos = location; bnOrien = orien; bnClWidth = (int)width; bnMaxH = (int)maxH; bnClDxCenter = dxCenter;
            return;
        }
        Record(nameof(showBannerCollapse), placement, location, orien, width, maxH, dxCenter, dfFlagShow, lvShow);
    }

    public void showBannerRect(string placement, AD_BANNER_POS location, float width, int maxH, float dxCenter, float dyVertical, int dfFlagShow)
    {
        if (!isInitSuc)
        {
            isWaitShowRectBanner = true;
            memPlacementRect = placement; bnRectPos = location; bnRectWidth = width; rectMaxH = maxH; bnRectDxCenter = dxCenter; bnRectDyVertical = dyVertical;
            return;
        }
        Record(nameof(showBannerRect), placement, location, width, maxH, dxCenter, dyVertical, dfFlagShow);
    }

    /// <summary>A hide also drops a banner show that waits for readiness.</summary>
    public void hideBanner(int type, bool isOnlyBn)
    {
        isWaitShowBanner = false;
        Record(nameof(hideBanner), type, isOnlyBn);
    }
    public void hideBannerRect() => Record(nameof(hideBannerRect));

    /// <summary>The int-flag form of the SDK's callers: non-zero is true.</summary>
    public bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, int isWaitAd,
        int isHideBtClose, int ischecknumover, AdCallBack? cb, int isCheckDeltaTime, int isAllowShow2)
        => showFull(placement, level, countLose, typeShowImg, typeShowOnPlaying, isWaitAd != 0, isHideBtClose != 0, ischecknumover != 0, cb, isCheckDeltaTime != 0, isAllowShow2 != 0);

    int IAdsHelper.bnCurrShow => bnCurrShow;

    /// <summary>Hides the banner of every registered network other than the one showing.</summary>
    public void hideOtherBanner(int typeAdsShow)
    {
        Record(nameof(hideOtherBanner), typeAdsShow);
        foreach (var (_, ad) in Registered())
            if (ad.adsType != typeAdsShow) ad.hideBanner();
    }

    public void onBannerLoadOk(int adsType)
    {
        Record(nameof(onBannerLoadOk), adsType);
        tbnLoadOk = tbnLoadFail = SdkUtil.CurrentTimeMilis();
        statusLoadBanner = 1;
        isLoadBannerok = true;
    }

    public void onBannerLoadFail(int adsType)
    {
        Record(nameof(onBannerLoadFail), adsType);
        if (statusLoadBanner == -1) return;
        tbnLoadFail = SdkUtil.CurrentTimeMilis();
        statusLoadBanner = -1;
    }
}
