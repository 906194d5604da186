/*
 * Records a call from the banner formats, then acts on it: passes a collapse hide to the AdMob
 * adapter, steps the banner circle back, or raises the banner-click event.
 */
namespace TunnelRun.Sdk.Ads;

/// <summary>Slot hand-overs of the orchestrator's banner path that the AdMob banner formats call.</summary>
public partial class AdsHelper
{
    public void hideBannerCollapse(bool isDestroy)
    {
        Record(nameof(hideBannerCollapse), isDestroy);
        if (adsAdmobMy is null) return;
        if (isDestroy) adsAdmobMy.destroyCollapseBanner();
        else adsAdmobMy.hideCollapseBanner();
    }

    public void prebannerwhenCloseNtCl()
    {
        Record(nameof(prebannerwhenCloseNtCl));
        if (!isPreBannerWhenCloseNtCl) return;
        isPreBannerWhenCloseNtCl = false;
        idxBNShowCircle--;
        // Stepping back wraps to the end: with 3 entries, index 0 becomes 2, and an empty list
        // gives 0.
        if (idxBNShowCircle < 0) idxBNShowCircle = Math.Max(0, listStepShowBNCircle.Count - 1);
    }

    public void onBnClCb(string placement, AD_State sate)
    {
        Record(nameof(onBnClCb), placement, sate);
        raiseBnCl(placement, sate);
    }
}
