/*
 * Gives the AdMob banner formats a view of the banner state through explicit interface members,
 * which can be reached only through an IAdsBannerHost reference. Each property goes straight to
 * the same-named member of the helper, so a value set here is at once what the banner walks see.
 */
namespace TunnelRun.Sdk.Ads;

/// <summary>The orchestrator as the AdMob banner formats see it.</summary>
public partial class AdsHelper : IAdsBannerHost
{
    string IAdsBannerHost.memPlacementBn => memPlacementBn;
    string IAdsBannerHost.memPlacementCl => memPlacementCl;
    string IAdsBannerHost.memPlacementRect => memPlacementRect;
    AD_BANNER_POS IAdsBannerHost.bnPos => bnPos;
    int IAdsBannerHost.bnMaxH => bnMaxH;
    int IAdsBannerHost.ntclCountShowing { get => ntclCountShowing; set => ntclCountShowing = value; }
    int IAdsBannerHost.statusShowBannerAfterCloseNtCl { get => statusShowBannerAfterCloseNtCl; set => statusShowBannerAfterCloseNtCl = value; }
    bool IAdsBannerHost.isBannerClExpand { get => isBannerClExpand; set => isBannerClExpand = value; }
    int IAdsBannerHost.isNtclCloseWhenClick => isNtclCloseWhenClick;
    ObjectAdsCf IAdsBannerHost.currConfig => currConfig;

    /// <summary>
    /// Binds to the public showBanner, since an explicit member cannot be called by its simple
    /// name, so this does not recurse.
    /// </summary>
    void IAdsBannerHost.showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, int width, int maxH, float dxCenter, int dfFlagShow, int lvShow)
        => showBanner(placement, location, orien, flagCollapse, width, maxH, dxCenter, dfFlagShow, lvShow);
}
