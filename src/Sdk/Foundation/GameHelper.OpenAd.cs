using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>The SDK side of the Java app-open ad: the permission passed on, and the first-open show.</summary>
public partial class GameHelper
{
    /// <summary>The last permission request was refused for the level requirement.</summary>
    public bool isOpenAdCheck4Lv = true;

    /// <summary>Passes the permission to the Java side; refused while the normal level is below the configured one.</summary>
    public void setAllowShowOpenAd(bool isAllow)
    {
        isOpenAdCheck4Lv = false;
        if (isAllow && AdsHelper.Instance is { } core && core.currConfig.OpenadLvshow > GameRes.GetLevel(Level_type.Normal))
        {
            isOpenAdCheck4Lv = true;
            isAllow = false;
        }
        try { GameHelperAndroid.setAllowShowOpen(isAllow); }
        catch (Exception e) { SdkLog.Error("GameHelper setAllowShowOpen failed: " + e.Message); }
    }

    /// <summary>Asks again for the permission refused by the level requirement (after the level grew).</summary>
    public static void checkOpenAdCondtionLv()
    {
        if (Instance != null && Instance.isOpenAdCheck4Lv) Instance.setAllowShowOpenAd(true);
    }

    /// <summary>After a full-screen ad: blocked while one still shows, else back to the SDK's own permission.</summary>
    public void setFlagAdShowing()
    {
        var core = AdsHelper.Instance;
        if (core is null) setAllowShowOpenAd(true);
        else if (core.count4AdShowing > 0) setAllowShowOpenAd(false);
        else setAllowShowOpenAd(isAlowShowOpen);
    }

    public void configAppOpenAd(int typeShow, int showAtOpen, int isShowFirst, int deltaTimeShow, string aid)
    {
        try { GameHelperAndroid.configAppOpenAd(typeShow, showAtOpen, isShowFirst, deltaTimeShow, aid ?? ""); }
        catch (Exception e) { SdkLog.Error("GameHelper configAppOpenAd failed: " + e.Message); }
    }

    public bool isOpenAdLoaded()
    {
        try { return GameHelperAndroid.isOpenAdLoaded(); }
        catch (Exception e) { SdkLog.Error("GameHelper isOpenAdLoaded failed: " + e.Message); return false; }
    }

    public void cfCheckAdErr(bool isCheck)
    {
        try { GameHelperAndroid.cfCheckAdErr(isCheck); }
        catch (Exception e) { SdkLog.Error("GameHelper cfCheckAdErr failed: " + e.Message); }
    }

    /// <summary>Preloads the first-open interstitial when the app-open ad is due.</summary>
    public void loadAppOpenAdFull4First()
    {
        if (AdsHelper.Instance is { } core && core.isShowOpenAds(true) >= 1)
            core.loadFull4ThisTurn("full_splash", true, GameRes.LevelCommon(), 0, false, null);
    }

    /// <summary>
    /// The first ad of the session: 0 asks only the Java app-open ad, 1 the low-floor interstitial
    /// first, 2 the low-floor then the normal one, 3 and above the normal one with picture type flagShow − 3.
    /// True when an interstitial show started; a Java show answers false.
    /// </summary>
    public bool showAppOpenAdFirst(int flagShow, bool low2)
    {
        SdkLog.Log($"ads open GameHelper showAppOpenAdFirst isAlowShowOpen={isAlowShowOpen} flagShow={flagShow} low2={low2}");
        var core = AdsHelper.Instance;
        if (!isAlowShowOpen || core is null || core.isShowOpenAds(true) < 1)
        {
            isAlowShowOpen = true;
            return false;
        }
        bool shown = false;
        if (flagShow is 1 or 2 && core.adsAdmobMyLower is { } lower)
            shown = lower.showFull("full_splash", 0f, false, FirstAdCallbackA);
        if (flagShow >= 2 && !shown)
            shown = core.showFull("full_splash", GameRes.LevelCommon(), 0, flagShow - 3, 0, 0, 0, 0, FirstAdCallbackB, 0, low2 ? 1 : 0);
        if (shown) return true;
        if (SDKManager.Instance is { } sdk) sdk.onChangePlacement("full_splash");
        try { GameHelperAndroid.showAppOpenAd(true); }
        catch (Exception e) { SdkLog.Error("GameHelper showAppOpenAd failed: " + e.Message); }
        return false;
    }

    static void FirstAdCallbackA(AD_State state)
    {
        if (state == AD_State.AD_SHOW) SDKManager.Instance?.hideFirstAdsOverlay();
        else if (state is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE) SDKManager.Instance?.resumeAfterFirstAd();
    }

    static void FirstAdCallbackB(AD_State state)
    {
        if (state == AD_State.AD_SHOW) SDKManager.Instance?.hideFirstAdsOverlay();
        else if (state is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL2 or AD_State.AD_CLOSE2)
            SDKManager.Instance?.resumeAfterFirstAd();
    }
}
