using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>The show rule of one ad placement, as far as the SDK root and the choosers read it.</summary>
public sealed class AdCfPlacement
{
    public string placement = "";
    /// <summary>0 or less: the placement is not shown; above 0 the picture type is this minus 1.</summary>
    public int flagShow;
}

/// <summary>What the device services and the SDK root use of the ad mediation core and its native-message bridge.</summary>
public interface IAdsMediationCore
{
    /// <summary>Re-applies the ad configuration for the current country.</summary>
    void configWithRegion(bool isFromFir);

    /// <summary>Default price of the Meta native-full ad for the country.</summary>
    float FbntFullECPMdefault { get; set; }

    /// <summary>The bridge's answer that no consent form is shown.</summary>
    void onNotShowCMP();

    /// <summary>The live rule set.</summary>
    ObjectAdsCf currConfig { get; }
    /// <summary>A full-screen ad is on screen.</summary>
    bool isShowFulled { get; }
    /// <summary>Number of full-screen ads showing now.</summary>
    int count4AdShowing { get; }
    /// <summary>First-open ad mode; negative for none.</summary>
    int isNewlogFirtOpen { get; }
    /// <summary>The waiting-for-ad overlay object.</summary>
    GameObject? obWaitAd { get; }
    /// <summary>The low-floor interstitial adapter, if any.</summary>
    AdsBase? adsAdmobMyLower { get; }

    /// <summary>0 when the app-open ad is not due; else the first-open value (isShowFirst) or 1.</summary>
    int isShowOpenAds(bool isShowFirst);
    /// <summary>The placement's rule; a new one with <paramref name="dfValue"/> when unknown and dfValue ≥ 0, else none.</summary>
    AdCfPlacement? getCfAdsPlacement(string pl, int dfValue);
    bool isFull4Show(string placement, bool isOpenAds, bool isAll);
    void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb);
    void loadNative(string placement, bool flag);
    bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, int isWaitAd,
        int isHideBtClose, int ischecknumover, AdCallBack? cb, int isCheckDeltaTime, int isAllowShow2);
    void showBannerRect(string placement, AD_BANNER_POS location, float width, int maxH, float dxCenter, float dyVertical, int dfFlagShow);
    void hideBannerRect();
    void checkChangeSpecialCon();

    /// <summary>0 once the install is known not to come from ironSource.</summary>
    int statusLogicIron { get; set; }
    /// <summary>Applies (changed) or drops the region rules that waited for the campaign.</summary>
    void checkCampain(bool changed);
}

/// <summary>Records what it is asked and answers from settable values; the stand-in until the ad mediation core is built.</summary>
public class RecordingAdsMediationCore : IAdsMediationCore
{
    float _price;
    readonly Dictionary<string, AdCfPlacement> _placements = new(StringComparer.Ordinal);

    public virtual void configWithRegion(bool isFromFir) => SeamRecorder.Record("AdsHelper", nameof(configWithRegion), isFromFir);
    public float FbntFullECPMdefault
    {
        get => _price;
        set { _price = value; SeamRecorder.Record("AdsHelper", "set_" + nameof(FbntFullECPMdefault), value); }
    }
    public void onNotShowCMP() => SeamRecorder.Record("GameAdsHelperBridge", nameof(onNotShowCMP));

    public ObjectAdsCf currConfig { get; set; } = new("default", null);
    public bool isShowFulled { get; set; }
    public int count4AdShowing { get; set; }
    public int isNewlogFirtOpen { get; set; } = -1;
    public GameObject? obWaitAd { get; set; }
    public AdsBase? adsAdmobMyLower { get; set; }
    /// <summary>Answer of <see cref="isShowOpenAds"/> with isShowFirst true (false gives 1 when this is above 0).</summary>
    public int ShowOpenAdsFirst { get; set; }
    /// <summary>Placements whose interstitial is ready.</summary>
    public HashSet<string> FullReady { get; } = new(StringComparer.Ordinal);
    /// <summary>Answer of <see cref="showFull"/>.</summary>
    public bool ShowFullAnswer { get; set; }
    /// <summary>The callback of the last <see cref="showFull"/>, so a test can play the ad's states.</summary>
    public AdCallBack? LastShowFullCallback { get; private set; }

    public int isShowOpenAds(bool isShowFirst) => ShowOpenAdsFirst <= 0 ? 0 : isShowFirst ? ShowOpenAdsFirst : 1;

    public AdCfPlacement? getCfAdsPlacement(string pl, int dfValue)
    {
        if (_placements.TryGetValue(pl, out var p)) return p;
        if (dfValue < 0) return null;
        return _placements[pl] = new AdCfPlacement { placement = pl, flagShow = dfValue };
    }

    public bool isFull4Show(string placement, bool isOpenAds, bool isAll)
    {
        if (!placement.StartsWith("full_", StringComparison.Ordinal)) placement = "full_" + placement;
        return FullReady.Contains(placement);
    }

    public void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb)
        => SeamRecorder.Record("AdsHelper", nameof(loadFull4ThisTurn), placement, isSplash, level, typeImg, ischecknumover, cb);
    public void loadNative(string placement, bool flag) => SeamRecorder.Record("AdsHelper", nameof(loadNative), placement, flag);

    public bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, int isWaitAd,
        int isHideBtClose, int ischecknumover, AdCallBack? cb, int isCheckDeltaTime, int isAllowShow2)
    {
        SeamRecorder.Record("AdsHelper", nameof(showFull), placement, level, countLose, typeShowImg, typeShowOnPlaying, isWaitAd,
            isHideBtClose, ischecknumover, cb is null ? null : "cb", isCheckDeltaTime, isAllowShow2);
        LastShowFullCallback = cb;
        return ShowFullAnswer;
    }

    public void showBannerRect(string placement, AD_BANNER_POS location, float width, int maxH, float dxCenter, float dyVertical, int dfFlagShow)
        => SeamRecorder.Record("AdsHelper", nameof(showBannerRect), placement, location, width, maxH, dxCenter, dyVertical, dfFlagShow);
    public void hideBannerRect() => SeamRecorder.Record("AdsHelper", nameof(hideBannerRect));
    public void checkChangeSpecialCon() => SeamRecorder.Record("AdsHelper", nameof(checkChangeSpecialCon));
    public int statusLogicIron { get; set; } = 1;
    public void checkCampain(bool changed) => SeamRecorder.Record("AdsHelper", nameof(checkCampain), changed);
}

/// <summary>Hooks to services that land with other parts of the SDK; tests and later code replace them.</summary>
public static class SdkSeams
{
    /// <summary>The live ad orchestrator as the device services see it; null when absent.</summary>
    public static IAdsMediationCore? AdsCore { get; set; } = new RecordingAdsMediationCore();

    /// <summary>Loads the language tables for the current language.</summary>
    public static Action InitLanguage { get; set; } = () => { SeamRecorder.Record("MutilLanguage", "initRes"); MutilLanguage.Instance.initRes(); };

    /// <summary>The default Meta native-full price for a country (0.8 when the country is not listed).</summary>
    public static Func<string, float> FbNativeFullDefault { get; set; } = _ => 0.8f;

    /// <summary>The AdMob adapter's settings as the remote configuration reaches them.</summary>
    public static IAdsAdmobMy AdmobMy { get; set; } = new RecordingAdsAdmobMy();

    /// <summary>Starts the remote-config fetch.</summary>
    public static Action FetchDataConfig { get; set; } = () => SeamRecorder.Record("FIRhelper", "fetchDataConfig");
    /// <summary>The update-prompt check on the stored values.</summary>
    public static Action CheckUpdate { get; set; } = () => SeamRecorder.Record("FIRhelper", "checkUpdate");
    /// <summary>Prunes the promotion click memory.</summary>
    public static Action CheckOvertimePromoClick { get; set; } = () => SeamRecorder.Record("FIRhelper", "checkOvertimePromoClick");

    public static void Reset()
    {
        AdsCore = new RecordingAdsMediationCore();
        InitLanguage = () => { SeamRecorder.Record("MutilLanguage", "initRes"); MutilLanguage.Instance.initRes(); };
        FbNativeFullDefault = _ => 0.8f;
        AdmobMy = new RecordingAdsAdmobMy();
        FetchDataConfig = () => SeamRecorder.Record("FIRhelper", "fetchDataConfig");
        CheckUpdate = () => SeamRecorder.Record("FIRhelper", "checkUpdate");
        CheckOvertimePromoClick = () => SeamRecorder.Record("FIRhelper", "checkOvertimePromoClick");
        SeamRecorder.Clear();
    }
}
