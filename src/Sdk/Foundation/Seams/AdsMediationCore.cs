using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>What the device services and the SDK root use of the ad mediation core and its native-message bridge.</summary>
public interface IAdsMediationCore : IAdsHelper
{
    /// <summary>Re-applies the ad configuration for the current country.</summary>
    void configWithRegion(bool isFromFir);

    /// <summary>Default price of the Meta native-full ad for the country.</summary>
    float FbntFullECPMdefault { get; set; }

    /// <summary>The live rule set.</summary>
    ObjectAdsCf currConfig { get; }
    /// <summary>A full-screen ad is on screen.</summary>
    bool isShowFulled { get; }
    /// <summary>Number of full-screen ads showing now.</summary>
    int count4AdShowing { get; }
    /// <summary>First-open ad mode; negative for none.</summary>
    int isNewlogFirtOpen { get; set; }
    /// <summary>The waiting-for-ad overlay object.</summary>
    GameObject? obWaitAd { get; }
    /// <summary>The low-floor interstitial adapter, if any.</summary>
    AdsBase? adsAdmobMyLower { get; }

    /// <summary>0 when the app-open ad is not due; else the first-open value (isShowFirst) or 1.</summary>
    int isShowOpenAds(bool isShowFirst);
    /// <summary>The placement's rule; a new one with <paramref name="dfValue"/> when unknown and dfValue ≥ 0, else none.</summary>
    AdCfPlacement? getCfAdsPlacement(string pl, int dfValue);
    bool isFull4Show(string placement, bool isOpenAds, bool isAll);
    void loadNative(string placement, bool flag);
    bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, int isWaitAd,
        int isHideBtClose, int ischecknumover, AdCallBack? cb, int isCheckDeltaTime, int isAllowShow2);
    void showBannerRect(string placement, AD_BANNER_POS location, float width, int maxH, float dxCenter, float dyVertical, int dfFlagShow);
    void hideBannerRect();
    void checkChangeSpecialCon();

    /// <summary>0 once the install is known not to come from ironSource.</summary>
    new int statusLogicIron { get; set; }
    /// <summary>Applies (changed) or drops the region rules that waited for the campaign.</summary>
    void checkCampain(bool changed);

    /// <summary>Region rules kept until the attribution campaign is known; null when none wait.</summary>
    Dictionary<string, ObjectAdsCf>? dicRegionWait4Campain { get; set; }
    int useNativeCollapse { get; set; }
    int isNtclCloseWhenClick { get; set; }
    /// <summary>Parses the per-placement show rules of the remote configuration.</summary>
    void parserConfigAdsPlacement(string text);
    /// <summary>The registered network adapters as the remote configuration sees them; each may be absent.</summary>
    AdsBase? adsAdmobMy { get; }
    AdsBase? adsApplovinMax { get; }
    AdsBase? adsApplovinMaxMy { get; }
    AdsBase? adsIron { get; }
    AdsBase? adsFb { get; }
}

/// <summary>Hooks to services that land with other parts of the SDK; tests and later code replace them.</summary>
public static class SdkSeams
{
    /// <summary>The live ad orchestrator as the device services see it (it sets itself here); null when absent.</summary>
    public static IAdsMediationCore? AdsCore { get; set; }

    static SdkSeams()
    {
        Reset();
        TunnelRun.Engine.World.WorldReset += Reset;
    }

    /// <summary>Back to no orchestrator; also on every world reset.</summary>
    public static void Reset() => AdsCore = null;
}
