using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// Banner refresh on the adapter's own clock: per frame it advances the normal, collapsible and
/// rectangle reload timers and the collapsible-to-normal switch, on scaled game time.
/// </summary>
public sealed partial class AdsAdmobMy
{
    /// <summary>A period below this many seconds switches its check off.</summary>
    public const int MinTimerPeriod = 5;
    const float ReloadWait = 0.1f;

    protected override void Update()
    {
        if (Host is not { } h || Config is not { } cfg) return;
        // The frame time is scaled once by the engine and once more here.
        float dt = Time.deltaTime * Time.timeScale;

        if (tShowBannerNm >= 0 && cfg.timeAutoReloadBanner >= MinTimerPeriod
            && getPlBanner(h.memPlacementBn, 0) is { isRealShow: true } nm)
        {
            tShowBannerNm += dt;
            if (tShowBannerNm >= cfg.timeAutoReloadBanner)
            {
                SdkLog.Log("ads bn admobmy autoreload");
                tShowBannerNm = -1;
                waitLoadNextBanner(nm);
            }
        }

        if (flagChangecl2Nm == 2 && tChangeCl2Nm >= 0 && cfg.timeChangeCl2Banner >= MinTimerPeriod
            && getPlBanner(h.memPlacementBn, 1) is { isRealShow: true } cl)
        {
            tChangeCl2Nm += dt;
            if (tChangeCl2Nm >= cfg.timeChangeCl2Banner)
            {
                SdkLog.Log("ads bncl admobmy change collapse to banner");
                tChangeCl2Nm = -1;
                tShowBannerCl = -1;
                h.hideBannerCollapse(false);
                var edge = cl.posBanner == (int)AD_BANNER_POS.TOP ? AD_BANNER_POS.TOP : AD_BANNER_POS.BOTTOM;
                h.showBanner(h.memPlacementBn, edge, BnOrien, 0, bnClWidth, h.bnMaxH, bnClDxCenter, 1, -1);
            }
        }

        // The collapsible refreshes whether or not it is on screen.
        if (tShowBannerCl >= 0 && cfg.timeAutoReloadBannerCl >= MinTimerPeriod
            && getPlBanner(h.memPlacementCl, 1) is { } clr)
        {
            tShowBannerCl += dt;
            if (tShowBannerCl >= cfg.timeAutoReloadBannerCl)
            {
                SdkLog.Log("ads bncl admobmy autoreload");
                tShowBannerCl = -1;
                waitLoadNextBannerCl(clr);
            }
        }

        // The rule set has no rectangle period: it shares the normal banner's.
        if (tShowBannerRect >= 0 && cfg.timeAutoReloadBanner >= MinTimerPeriod
            && getPlBanner(h.memPlacementRect, 2) is { isRealShow: true } rect)
        {
            tShowBannerRect += dt;
            if (tShowBannerRect >= cfg.timeAutoReloadBanner)
            {
                SdkLog.Log("ads rect admobmy autoreload");
                tShowBannerRect = -1;
                waitLoadNextBannerRect(rect);
            }
        }
    }

    public void waitLoadNextBanner(AdPlacementBanner adpl)
    {
        adpl.isLoading = true;
        tShowBannerNm = -1;
        StartCoroutine(ReloadAfterWait(adpl, Bn));
    }

    public void waitLoadNextBannerCl(AdPlacementBanner adpl)
    {
        adpl.isLoading = true;
        tShowBannerCl = -1;
        StartCoroutine(ReloadAfterWait(adpl, BnCl));
    }

    public void waitLoadNextBannerRect(AdPlacementBanner adpl)
    {
        adpl.isLoading = true;
        tShowBannerRect = -1;
        StartCoroutine(ReloadAfterWait(adpl, BnRect));
    }

    IEnumerator ReloadAfterWait(AdPlacementBanner adpl, BnKind k)
    {
        yield return new WaitForSeconds(ReloadWait);
        adpl.adECPM.idxCurrEcpm = 0;
        // Only the normal banner starts its attempts afresh.
        if (k == Bn) adpl.countLoad = 0;
        BnTryLoad(k, adpl);
    }
}
