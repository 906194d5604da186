using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>The normal banner path: requests, the show and load walks over the banner step lists, the watchdog and the hide operations shared by every banner kind.</summary>
public partial class AdsHelper
{
    // What the banner-serving adapters read and write of the banner state.
    string IAdsHelper.memPlacementBn => memPlacementBn;
    string IAdsHelper.memPlacementCl => memPlacementCl;
    string IAdsHelper.memPlacementRect => memPlacementRect;
    AD_BANNER_POS IAdsHelper.bnPos => bnPos;
    int IAdsHelper.bnMaxH => bnMaxH;
    bool IAdsHelper.isBannerClExpand { get => isBannerClExpand; set => isBannerClExpand = value; }
    int IAdsHelper.ntclCountShowing { get => ntclCountShowing; set => ntclCountShowing = value; }
    int IAdsHelper.statusShowBannerAfterCloseNtCl { get => statusShowBannerAfterCloseNtCl; set => statusShowBannerAfterCloseNtCl = value; }

    /// <summary>After a native-collapsible close, steps the circle back once so the re-shown banner starts at the network that showed before.</summary>
    public void prebannerwhenCloseNtCl()
    {
        if (!isPreBannerWhenCloseNtCl) return;
        isPreBannerWhenCloseNtCl = false;
        idxBNShowCircle--;
        if (idxBNShowCircle < 0) idxBNShowCircle = Math.Max(0, listStepShowBNCircle.Count - 1);
    }

    public void onBnClCb(string placement, AD_State sate) => raiseBnCl(placement, sate);

    public void hideBannerCollapse(bool isDestroy)
    {
        if (adsAdmobMy == null) return;
        if (isDestroy) adsAdmobMy.destroyCollapseBanner();
        else adsAdmobMy.hideCollapseBanner();
    }
}
