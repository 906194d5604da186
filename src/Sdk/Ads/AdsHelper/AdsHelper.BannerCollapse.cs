namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The classic collapsible banner, gated per placement by level, count, time and interval, with a
/// normal banner standing in whenever it is refused or not loaded yet; and the rectangle banner.
/// Both are served by the AdMob adapter only.
/// </summary>
public partial class AdsHelper
{
    static string RectName(string? placement) => AdKinds.WithPrefix(placement, AdKinds.Rect);

    /// <summary>Shows a collapsible banner; true when its show was started or waits for the networks.</summary>
    public bool showBannerCollapse(string placement, AD_BANNER_POS location, int orien, int width, int maxH, float dxCenter, int dfFlagShow, int lvShow)
    {
        string name = CollapseName(placement);
        if (AdsOffForBanners()) { HideBgBanner(); return false; }

        memPlacementCl = memPlacementBn = name;
        bnCollapsePos = location;
        bnOrien = orien;
        bnClWidth = width;
        bnClDxCenter = dxCenter;
        bnMaxH = maxH;

        bool FallBack(string why)
        {
            SdkLog.Log("ads bncl " + name + " helper showBannerCollapse falls back to a banner: " + why);
            showBanner(name, location, orien, 0, width, maxH, dxCenter, 1, -1);
            return false;
        }

        var rule = getCfAdsPlacement(name, dfFlagShow);
        if (rule is null || rule.flagShow == 0 || (currConfig.fullFlagFor2vscl & 4) == 0)
        {
            hideBannerCollapse(false);
            return FallBack("off");
        }
        int lv = lvShow == -1 ? GameRes.GetLevel(Level_type.Normal) : lvShow;
        if (lv < rule.lvStart) return FallBack("level");
        if (lv != rule.lv4countShow)
        {
            rule.lv4countShow = lv;
            rule.countshow = 0;
        }
        else if (rule.countshow > rule.maxShow) return FallBack("count");

        long nowS = SdkUtil.CurrentTimeMilis() / 1000;
        if (nowS - rule.timeShow < rule.delTime) return FallBack("time");
        if (rule.apply_interval == 1)
        {
            deltaloverCountCl++;
            int n = 1;
            foreach (var e in currConfig.clListIntervalShow)
            {
                if (e.startlevel <= lv && lv < e.endLevel) { n = e.deltal4Show; break; }
            }
            if (deltaloverCountCl < n) return FallBack("interval");
        }

        if (!isInitSuc)
        {
            isWaitShowCollapseBanner = true;
            return true;
        }
        isWaitShowCollapseBanner = false;
        bnIsCl = true;
        if (adsAdmobMy == null) return FallBack("no AdMob");

        bool reShow = true;
        void OnCollapse(AD_State state)
        {
            if (state == AD_State.AD_LOAD_OK)
            {
                if (bnIsCl) hideBanner(0, false);
                else hideBannerCollapse(false);   // a normal banner took the slot meanwhile
            }
            else if (state == AD_State.AD_LOAD_FAIL && reShow)
            {
                reShow = false;
                showBanner(name, location, orien, 0, width, maxH, dxCenter, 1, -1);
                bnIsCl = true;
            }
        }
        bool ok = adsAdmobMy.showCollapseBanner(name, (int)bnCollapsePos, width, maxH, dxCenter, OnCollapse);
        deltaloverCountCl = 0;
        rule.timeShow = nowS;
        rule.countshow++;
        if (ok) hideBanner(0, false);
        else
        {
            // a normal banner holds the slot while the collapsible loads
            showBanner(name, location, orien, 0, width, maxH, dxCenter, 1, -1);
            bnIsCl = true;
        }
        return true;
    }

    /// <summary>Preloads a collapsible banner when its rule would let it show at the level.</summary>
    public void loadBannerCollapse(string placement, int orien, int width, float dxCenter, int dfFlagShow, int lvShow)
    {
        string name = CollapseName(placement);
        if (AdsOffForBanners()) return;
        var rule = getCfAdsPlacement(name, dfFlagShow);
        if (rule is null || !isInitSuc || rule.flagShow <= 0) return;
        int lv = GameRes.GetLevel(Level_type.Normal);
        if (lv < rule.lvStart) return;
        if ((lvShow == -1 ? lv : lvShow) == rule.lv4countShow && rule.countshow > rule.maxShow) return;
        if (rule.typeAd != 0) return;
        adsAdmobMy?.loadCollapseBanner(name, null);
    }

    public void hideBannerCollapse(bool isDestroy)
    {
        if (adsAdmobMy == null) return;
        if (isDestroy) adsAdmobMy.destroyCollapseBanner();
        else adsAdmobMy.hideCollapseBanner();
    }

    /// <summary>Shows the rectangle banner when its rule allows it; it never waits for the networks.</summary>
    public void showBannerRect(string placement, AD_BANNER_POS location, float width, int maxH, float dxCenter, float dyVertical, int dfFlagShow)
    {
        string name = RectName(placement);
        if (AdsOffForBanners()) return;
        var rule = getCfAdsPlacement(name, dfFlagShow);
        if (rule is null || rule.flagShow == 0) return;
        memPlacementRect = name;
        bnRectPos = location;
        bnRectWidth = width;
        bnRectDxCenter = dxCenter;
        bnRectDyVertical = dyVertical;
        rectMaxH = maxH;
        isWaitShowRectBanner = false;
        adsAdmobMy?.showRectBanner(name, (int)bnRectPos, width, maxH, dxCenter, dyVertical, _ => { });
    }

    public void hideBannerRect() => adsAdmobMy?.hideRectBanner();
}
