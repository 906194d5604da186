using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The normal banner path: requests, the show and load walks over the banner step lists, the reload
/// watchdog, the load-status hooks the networks call and the hide operations shared by every banner kind.
/// </summary>
public partial class AdsHelper
{
    /// <summary>Period of the reload watchdog, in seconds of game time.</summary>
    public const float BannerWatchdogPeriod = 20f;
    /// <summary>A successful load older than this (ms) no longer counts as the current status.</summary>
    public const long BannerOkStaleMs = 60000;
    /// <summary>A failure run at least this old (ms) rebuilds the banner while no load ever succeeded.</summary>
    public const long BannerFailRebuildMs = 20000;
    /// <summary>Show-walk entry standing for the AdMob banner-native.</summary>
    public const int StepShowBnNt = 10;
    /// <summary>Load-walk entry standing for the AdMob banner-native; also <see cref="bnCurrShow"/> while it shows.</summary>
    public const int StepLoadBnNt = 20;

    bool AdsOffForBanners() => isNoAdsTime() || isDisableAds(0);

    void HideBgBanner() => ImgBgBanner?.SetActive(false);

    /// <summary>The normal banner's name: a collapsible "cl_" name turns into "bn_", any other name gets "bn_" when missing.</summary>
    static string BannerName(string? placement)
    {
        placement ??= "";
        if (placement.StartsWith(AdKinds.Collapse, StringComparison.Ordinal)) return AdKinds.Banner + placement[AdKinds.Collapse.Length..];
        return AdKinds.WithPrefix(placement, AdKinds.Banner);
    }

    /// <summary>The collapsible's name: a "bn_" name turns into "cl_", any other name gets "cl_" when missing.</summary>
    static string CollapseName(string? placement)
    {
        placement ??= "";
        if (placement.StartsWith(AdKinds.Banner, StringComparison.Ordinal)) return AdKinds.Collapse + placement[AdKinds.Banner.Length..];
        return AdKinds.WithPrefix(placement, AdKinds.Collapse);
    }

    // ---------------------------------------------------------------- requests

    /// <summary>
    /// Shows a banner for the placement. A collapse flag asks for the native collapsible (or, with native
    /// collapse off, the classic collapsible); a request before the networks are ready is remembered and
    /// replayed once they are.
    /// </summary>
    public void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, int width, int maxH, float _dxCenter, int dfFlagShow, int lvShow)
    {
        if (flagCollapse >= 1 && useNativeCollapse == 0)
        {
            showBannerCollapse(placement, location, orien, width, maxH, _dxCenter, dfFlagShow, lvShow);
            return;
        }
        placement = BannerName(placement);
        if (AdsOffForBanners()) { HideBgBanner(); return; }

        string clName = CollapseName(placement);
        int level = lvShow;
        if (flagCollapse >= 1)
        {
            var rule = getCfAdsPlacement(clName, dfFlagShow);
            if (rule is not null)
            {
                if (rule.flagShow < 1) flagCollapse = 0;
                else
                {
                    level = lvShow >= 0 ? lvShow : GameRes.GetLevel(Level_type.Normal);
                    if (level < rule.lvStart) flagCollapse = 0;
                }
            }
            if (flagCollapse >= 1 && (currConfig.fullFlagFor2vscl & 4) == 0) flagCollapse = 0;
        }

        if (SdkUtil.getAndroidBuildVersion() < Prefs.getInt("android_build_ver_show_bn", 0)) { HideBgBanner(); return; }
        HideBgBanner();

        memPlacementBn = placement;
        bnOrien = orien;
        bnPos = location;
        bnNmFlagCl = flagCollapse;
        isShowBanner = true;
        bnWidth = width;
        bnDxCenter = _dxCenter;
        bnMaxH = maxH;
        bnIsCl = false;

        if (listStepShowBNCircle.Count == 0 && listStepShowBNRe.Count == 0) initListBN();
        if (idxBNShowCircle >= listStepShowBNCircle.Count) idxBNShowCircle = 0;
        idxBNLoad = 0;
        if (listStepShowBNCircle.Count > 0) { stepBNLoad = 0; countBNLoad = listStepShowBNCircle.Count; }
        else { stepBNLoad = 1; countBNLoad = listStepShowBNRe.Count; }

        if (!isInitSuc)
        {
            isWaitShowBanner = true;
            SdkLog.Log("ads bn " + placement + " helper showBanner waits for the networks");
            return;
        }
        isWaitShowBanner = false;
        isBannerLoading = true;
        statusShowBannerAfterCloseNtCl = 0;

        if (flagCollapse >= 1 && adsAdmobMy != null
            && adsAdmobMy.showNtCl(clName, (int)bnPos, width, _dxCenter, flagCollapse != 2, null))
        {
            statusShowBannerAfterCloseNtCl = 1;
            isPreBannerWhenCloseNtCl = false;
            loadBanner(placement, orien, true, width, _dxCenter, dfFlagShow, level);
            return;
        }
        isPreBannerWhenCloseNtCl = true;
        showBNCircle(placement, maxH);
    }

    /// <summary>
    /// Takes the next entry of the running walk: the once list in its phase, otherwise the circle at
    /// <paramref name="circleIdx"/>, switching to the once list after the circle's last step. Null when the walk is over.
    /// </summary>
    AdsBase? NextBannerStep(ref int circleIdx)
    {
        if (countBNLoad <= 0) return null;
        if (stepBNLoad == 1)
        {
            AdsBase? once = null;
            if (listStepShowBNRe.Count > 0)
            {
                int i = idxBNLoad >= listStepShowBNRe.Count ? 0 : idxBNLoad;
                idxBNLoad = i + 1 >= listStepShowBNRe.Count ? 0 : i + 1;
                once = listStepShowBNRe[i];
            }
            countBNLoad--;
            return once;
        }
        var circle = listStepShowBNCircle;
        bool last = countBNLoad <= 1;
        AdsBase? entry = null;
        // the lists may have been rebuilt since the walk began
        if (circle.Count > 0)
        {
            int i = circleIdx >= circle.Count ? 0 : circleIdx;
            circleIdx = i + 1 >= circle.Count ? 0 : i + 1;
            entry = circle[i];
        }
        countBNLoad--;
        if (last || circle.Count == 0)
        {
            stepBNLoad = 1;
            idxBNLoad = 0;
            countBNLoad = listStepShowBNRe.Count;
        }
        return entry ?? NextBannerStep(ref circleIdx);
    }

    /// <summary>One show step along the banner lists; the walk goes on only through the show callback.</summary>
    public void showBNCircle(string placement, int maxH)
    {
        var entry = NextBannerStep(ref idxBNShowCircle);
        if (entry == null)
        {
            isBannerLoading = false;
            SdkLog.Log("ads bn " + placement + " helper showBNCircle: every step failed");
            FIRhelper.logEvent("ErrShowBanner");
            return;
        }
        AdCallBack cb = state => OnBannerShowStep(placement, maxH, state);
        if (entry.adsType == StepShowBnNt)
        {
            if (adsAdmobMy == null) { showBNCircle(placement, maxH); return; }
            bnCurrShow = StepLoadBnNt;
            adsAdmobMy.showBnNt(placement, (int)bnPos, bnWidth, maxH, cb, bnDxCenter);
        }
        else
        {
            bnCurrShow = entry.adsType;
            entry.showBanner(placement, (int)bnPos, bnWidth, maxH, cb, bnDxCenter, false);
        }
        if (!isCallReloadBanner)
        {
            isCallReloadBanner = true;
            tbnLoadFail = tbnLoadOk = NowReal();
            StartCoroutine(reloadBanner());
        }
    }

    void OnBannerShowStep(string placement, int maxH, AD_State state)
    {
        if (state == AD_State.AD_LOAD_FAIL)
        {
            if (isShowBanner) showBNCircle(placement, maxH);
            else isBannerLoading = false;
        }
        else if (state == AD_State.AD_LOAD_OK)
        {
            isBannerLoading = false;
            // a classic collapsible is expected in this slot
            if (bnIsCl) hideBanner(0, false);
        }
    }

    /// <summary>Preloads a normal banner along the lists, from where the last show left off.</summary>
    public void loadBanner(string placement, int orien, bool isCollapse, int width, float _dxCenter, int dfFlagShow, int lvShow)
    {
        if (isCollapse && useNativeCollapse == 0)
        {
            loadBannerCollapse(placement, orien, width, _dxCenter, dfFlagShow, lvShow);
            return;
        }
        placement = BannerName(placement);
        if (AdsOffForBanners()) { HideBgBanner(); return; }
        getCfAdsPlacement(placement, dfFlagShow);

        if (listStepShowBNCircle.Count == 0 && listStepShowBNRe.Count == 0) initListBN();
        if (idxBNShowCircle >= listStepShowBNCircle.Count) idxBNShowCircle = 0;
        if (listStepShowBNCircle.Count > 0) { stepBNLoad = 0; idxBNLoad = idxBNShowCircle; countBNLoad = listStepShowBNCircle.Count; }
        else { stepBNLoad = 1; idxBNLoad = 0; countBNLoad = listStepShowBNRe.Count; }
        loadBnCircle(placement);
    }

    /// <summary>One load step; a load never moves the show position of the circle.</summary>
    public void loadBnCircle(string placement)
    {
        var entry = NextBannerStep(ref idxBNLoad);
        if (entry == null)
        {
            isBannerLoading = false;
            SdkLog.Log("ads bn " + placement + " helper loadBnCircle: every step failed");
            FIRhelper.logEvent("ErrShowBanner");
            return;
        }
        AdCallBack cb = state => { if (state == AD_State.AD_LOAD_FAIL) loadBnCircle(placement); };
        if (entry.adsType == StepLoadBnNt)
        {
            if (adsAdmobMy == null) { loadBnCircle(placement); return; }
            adsAdmobMy.loadBnNt(placement, cb);
        }
        else entry.loadBanner(placement, cb);
    }

    // ---------------------------------------------------------------- watchdog and status hooks

    /// <summary>
    /// Runs forever once the first show step is issued: while no banner load has ever succeeded, a
    /// failure run 20 s old destroys and re-requests the banner.
    /// </summary>
    public IEnumerator reloadBanner()
    {
        while (true)
        {
            yield return new WaitForSeconds(BannerWatchdogPeriod);
            if (Application.internetReachability == NetworkReachability.NotReachable) continue;
            long now = NowReal();
            if (statusLoadBanner == 1 && now - tbnLoadOk > BannerOkStaleMs)
            {
                statusLoadBanner = 0;
                tbnLoadFail = tbnLoadOk = now;
            }
            else if (statusLoadBanner == -1 && now - tbnLoadFail >= BannerFailRebuildMs && !isLoadBannerok)
            {
                statusLoadBanner = 0;
                tbnLoadFail = now;
                if (isShowBanner)
                {
                    SdkLog.Log("ads bn helper reloadBanner rebuilds " + memPlacementBn);
                    destroyBanner();
                    showBanner(memPlacementBn, bnPos, bnOrien, 0, bnWidth, bnMaxH, bnDxCenter, 1, -1);
                }
            }
        }
    }

    public void onBannerLoadOk(int adsType)
    {
        tbnLoadFail = tbnLoadOk = NowReal();
        statusLoadBanner = 1;
        isLoadBannerok = true;
    }

    /// <summary>Keeps the time of the first failure of a run.</summary>
    public void onBannerLoadFail(int adsType)
    {
        if (statusLoadBanner == -1) return;
        tbnLoadFail = NowReal();
        statusLoadBanner = -1;
    }

    // ---------------------------------------------------------------- hide and destroy

    /// <summary>Hides the normal banners of every network, the banner-native and, unless isOnlyBn, the native collapsible.</summary>
    public void hideBanner(int type, bool isOnlyBn)
    {
        HideBgBanner();
        isShowBanner = false;
        isWaitShowBanner = false;
        foreach (var (_, ad) in Registered()) ad.hideBanner();
        if (adsAdmobMy == null) return;
        adsAdmobMy.hideBnNt();
        if (!isOnlyBn) adsAdmobMy.hideNtCl();
    }

    /// <summary>Hides and destroys the normal banners and the banner-native; the native collapsible stays.</summary>
    public void destroyBanner()
    {
        HideBgBanner();
        isShowBanner = false;
        isWaitShowBanner = false;
        foreach (var (_, ad) in Registered())
        {
            ad.hideBanner();
            ad.destroyBanner();
        }
        if (adsAdmobMy == null) return;
        adsAdmobMy.hideBnNt();
        adsAdmobMy.destroyBnNt();
    }

    /// <summary>Hides the banners of every network of another type; the banner-native too unless it is the one showing.</summary>
    public void hideOtherBanner(int typeAdsShow)
    {
        foreach (var (_, ad) in Registered())
            if (ad.adsType != typeAdsShow) ad.hideBanner();
        if (typeAdsShow != StepLoadBnNt) adsAdmobMy?.hideBnNt();
    }

    public void hideNtCl() => adsAdmobMy?.hideNtCl();

    // ---------------------------------------------------------------- native collapsible and notifications

    /// <summary>After a native-collapsible close, steps the circle back once so the re-shown banner starts at the network that showed before.</summary>
    public void prebannerwhenCloseNtCl()
    {
        if (!isPreBannerWhenCloseNtCl) return;
        isPreBannerWhenCloseNtCl = false;
        idxBNShowCircle--;
        if (idxBNShowCircle < 0) idxBNShowCircle = Math.Max(0, listStepShowBNCircle.Count - 1);
    }

    public void onBnClCb(string placement, AD_State sate) => raiseBnCl(placement, sate);

    public void loadNativeCl4NextShow(string placement) => adsAdmobMy?.loadNtCl(CollapseName(placement), null);

    public void onGetBanner(int adType, Rect r)
    {
        Debug.Log("aaaaa=" + r);
        raiseGetHighBanner(adType, r);
    }

    /// <summary>Pixels of a banner size given in dp.</summary>
    public float getBannerSize(int bannersize) => Screen.dpi * bannersize / 160f;
}
