using TunnelRun.Engine;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Ads;

/// <summary>Native ads (served by the AdMob adapter alone) and the app-open ad's splash entry.</summary>
public partial class AdsHelper
{
    /// <summary>Network id of the splash-ad network (TopOn).</summary>
    public const int SplashNetworkId = 12;

    public void showNative(string placement, AdsNativeObject? obAds, bool isRefresh, AdCallBack? cb, int dfShow)
    {
        placement = AdKinds.WithPrefix(placement, AdKinds.Native);
        if (getCfAdsPlacement(placement, dfShow) is { flagShow: 0 })
        {
            // Switched off for this placement: the view goes away and its caller hears nothing.
            if (obAds != null && obAds) obAds.gameObject.SetActive(false);
            return;
        }
        if (listStepShowNative.Count == 0) initListNative();
        adsAdmobMy?.showNative(placement, obAds, isRefresh, cb);
    }

    public void loadNative(string placement)
    {
        placement = AdKinds.WithPrefix(placement, AdKinds.Native);
        if (listStepShowNative.Count == 0) initListNative();
        adsAdmobMy?.loadNative(placement, null, null);
    }

    /// <summary>The SDK's form with a second flag, which the native load does not use.</summary>
    public void loadNative(string placement, bool flag) => loadNative(placement);

    /// <summary>Loads the placement's second ad ("_more" goes after any prefix the name has).</summary>
    public void loadNative4NextShow(string placement) => loadNative(placement + "_more");

    public void freeNative(AdsNativeObject? ad) => adsAdmobMy?.freeNative(ad);

    /// <summary>The TopOn splash ad when that adapter is registered; false otherwise, so callers go on to their other paths.</summary>
    public bool showOpenAds()
        => listAds.TryGetValue(SplashNetworkId, out var net) && net is AdsToponMe topon && topon.showSplashAds();
}
