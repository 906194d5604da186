/*
 * Loads a native collapsible by walking a placement's ad ids in order, shows it through the plugin
 * bridge, and keeps the host's banner in step. loadNtCl resets the walk and tryLoadNtCl requests
 * one id; the plugin then answers through the loaded or failed handler, and a failure moves to the
 * next id. State lives in the placement's record in dicPLNativeCl, which the handlers look up by
 * the name the plugin reports. Display and dismiss reports work as a pair through the host's
 * ntclCountShowing and statusShowBannerAfterCloseNtCl, which decide when the banner goes down and
 * returns.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The native collapsible: a closable native ad the plugin draws in the banner's place. While one is
/// on screen the orchestrator's banner is down; when the last one closes the banner comes back.
/// </summary>
public sealed partial class AdsAdmobMy
{
    const string NtClWord = "native_collapse";

    public override void loadNtCl(string placement, AdCallBack? cb)
    {
        var pl = getPlNtCl(placement);
        if (pl is null) { SdkLog.Log("ads bnclnt " + placement + " admobmy loadNtCl not pl"); return; }
        if (pl.isLoading || pl.isloaded)
        {
            SdkLog.Log(Fmt("ads bnclnt {0}-{1} admobmy loadNtCl isloading={2} isloaded={3}", placement, pl.placement, pl.isLoading, pl.isloaded));
            return;
        }
        SdkLog.Log("ads bnclnt " + placement + "-" + pl.placement + " admobmy loadNtCl");
        // The walk restarts at the first id, whatever position the previous load stopped at.
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadNtCl(pl, cb);
    }

    /// <summary>
    /// Requests the single id at idxCurrEcpm and returns; the outcome arrives in the loaded or
    /// failed handler. With no ids or no bridge there is nothing to wait for, so the failure is
    /// queued instead and runs after this call.
    /// </summary>
    public override void tryLoadNtCl(AdPlacementNative adpl, AdCallBack? cb)
    {
        var ecpm = adpl.adECPM;
        if (ecpm.list.Count == 0 || Bridge is not { } b)
        {
            SdkLog.Log("ads bnclnt " + adpl.loadPl + "-" + adpl.placement + " admobmy tryLoadNtCl no ids");
            adpl.isLoading = false;
            adpl.isloaded = false;
            AdsProcessCB.Instance().Enqueue(() => NtClWalkFailed(adpl));
            return;
        }
        // The stored index may not fit the list: index 2 in a list of two ids goes back to 0
        // instead of throwing.
        if (ecpm.idxCurrEcpm >= ecpm.list.Count || ecpm.idxCurrEcpm < 0) ecpm.idxCurrEcpm = 0;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        SdkLog.Log(Fmt("ads bnclnt {0}-{1} admobmy tryLoadNtCl id={2} idx={3}", adpl.loadPl, adpl.placement, SdkLog.Redact(id), ecpm.idxCurrEcpm));
        AdsHelper.onAdLoad(adpl.loadPl, NtClWord, id, Mediation);
        adpl.isLoading = true;
        adpl.isloaded = false;
        b.loadNativeCl(adpl.placement, id, BnOrien);
    }

    /// <summary>
    /// The callback is taken off the record before it runs, so one load is answered once and a load
    /// started inside the callback does not have its own callback wiped.
    /// </summary>
    static void NtClWalkFailed(AdPlacementNative pl)
    {
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    public override bool showNtCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, AdCallBack? cb)
    {
        var pl = getPlNtCl(placement);
        if (pl is null)
        {
            SdkLog.Log("ads bnclnt " + placement + " admobmy showNtCl not pl");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return false;
        }
        pl.isShow = true;
        // Clicks and paid reports take their name from the record's showPl, through NtClName.
        pl.setSetPlacementShow(placement);
        // A fresh ad is used up by this show; one shown before can be shown again from the plugin.
        if (pl.isloaded) pl.isloaded = false;
        else if (!pl.hasLoaded)
        {
            SdkLog.Log("ads bnclnt " + placement + "-" + pl.placement + " admobmy showNtCl not loaded");
            return false;
        }
        // With no AdsHelper instance the setting counts as 0, so a click does not close the ad.
        bool closeWhenClick = (AdsHelper.Instance?.isNtclCloseWhenClick ?? 0) > 0;
        return Bridge is { } b && b.showNativeCl(pl.placement, pos, width, dxCenter, isHideBtClose, closeWhenClick);
    }

    public override void hideNtCl()
    {
        foreach (var pl in dicPLNativeCl.Values) pl.isShow = false;
        Bridge?.hideNativeCl();
    }

    void OnNativeClLoadedEvent(string placement, string adsId, string adnet)
    {
        if (!dicPLNativeCl.TryGetValue(placement, out var pl)) { SdkLog.Log("ads bn " + placement + " admobmy ntcl onLoaded not pl"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, NtClWord, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
        // hasLoaded stays set after the ad is shown, which is what lets showNtCl show it again
        // once isloaded is down.
        pl.countLoad = 0;
        pl.hasLoaded = true;
        pl.isLoading = false;
        pl.isloaded = true;
        bnntclisnew = false;
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
    }

    /// <summary>
    /// Moves the walk on after a failed id. With three ids, failures at index 0 and 1 request 1 and
    /// 2; a failure at 2 ends the walk and queues the answer.
    /// </summary>
    void OnNativeClFailedEvent(string placement, string adsId, string err)
    {
        if (!dicPLNativeCl.TryGetValue(placement, out var pl)) { SdkLog.Log("ads bn " + placement + " admobmy ntcl onLoadFail not pl"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, NtClWord, adsId, Mediation, "", false);
        // The result is reported above in any case, but a failure that arrives when no load is
        // running must not advance the walk.
        if (!pl.isLoading) return;
        var ecpm = pl.adECPM;
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            // When the flag is set, the walk starts over at index 0 instead of advancing, and the
            // flag is used up so the next failure advances normally.
            if (bnntclisnew) { bnntclisnew = false; ecpm.idxCurrEcpm = 0; }
            else ecpm.idxCurrEcpm++;
            tryLoadNtCl(pl, null);
            return;
        }
        SdkLog.Log("ads bn " + placement + " admobmy ntcl onLoadFail last id err=" + err);
        pl.isLoading = false;
        AdsProcessCB.Instance().Enqueue(() => NtClWalkFailed(pl));
    }

    void OnNativeClDisplayedEvent(string placement, string adsId, string adnet)
    {
        var h = Host;
        if (dicPLNativeCl.TryGetValue(placement, out var pl) && h is not null)
        {
            // A repeated display of one ad is counted once.
            if (pl.flagCountShow) { pl.flagCountShow = false; h.ntclCountShowing++; }
            // The status records that a banner was up and was taken down for this ad; without it
            // the dismiss handler leaves the banner alone.
            if (h.isShowBanner)
            {
                h.statusShowBannerAfterCloseNtCl = 1;
                h.hideBanner(0, true);
            }
        }
        h?.onBnClCb(placement, AD_State.AD_SHOW);
    }

    void OnNativeClImpresstionEvent(string placement, string adsId, string adnet)
    {
        // With isloaded down, the next loadNtCl passes its guard and can request a fresh ad.
        if (dicPLNativeCl.TryGetValue(placement, out var pl)) pl.isloaded = false;
    }

    void OnNativeClFailedToShow(string placement, string adsId, string adnet, string err)
    {
        SdkLog.Log("ads bn " + placement + " admobmy ntcl onFailedToShow err=" + err);
        if (dicPLNativeCl.TryGetValue(placement, out var pl)) { pl.isLoading = false; pl.isloaded = false; }
        Host?.onBnClCb(placement, AD_State.AD_SHOW_FAIL);
    }

    /// <summary>
    /// Prefers the name the ad was shown under, then the SDK's current placement if no record
    /// matches. A null, empty or one-character name falls back to the reported one.
    /// </summary>
    string NtClName(string reported)
    {
        string? n = dicPLNativeCl.TryGetValue(reported, out var rec) ? rec.showPl : SDKManager.Instance?.currPlacement;
        return n is { Length: > 1 } ? n : reported;
    }

    void OnNativeClClickEvent(string placement, string adsId, string adnet)
    {
        SDKManager.Instance?.onClickAd();
        AdsHelper.onAdClick(NtClName(placement), NtClWord, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);
    }

    void OnNativeClDismissedEvent(string placement, string adsId, string adnet)
    {
        var h = Host;
        if (dicPLNativeCl.TryGetValue(placement, out var pl) && h is not null)
        {
            // A repeated close must not count below nothing on screen.
            h.ntclCountShowing = Math.Max(0, h.ntclCountShowing - 1);
            // Re-arms the count, so the next display of this record adds one again.
            pl.flagCountShow = true;
            // With two ads up, the first close takes the count from 2 to 1 and the banner stays
            // down; the second reaches 0 and restores it. Clearing the status keeps a repeated
            // close from showing the banner again.
            if (h.ntclCountShowing <= 0 && h.statusShowBannerAfterCloseNtCl == 1)
            {
                h.ntclCountShowing = 0;
                h.statusShowBannerAfterCloseNtCl = 0;
                h.prebannerwhenCloseNtCl();
                h.showBanner(h.memPlacementBn, h.bnPos, BnOrien, 0, bnClWidth, h.bnMaxH, bnClDxCenter, 1, -1);
            }
        }
        h?.onBnClCb(placement, AD_State.AD_CLOSE);
    }

    void OnNativeClAdPaidEvent(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
    {
        FIRhelper.logEvent("show_ads_nt");
        FIRhelper.logEvent("show_ads_nt_cl");
        PaidReport(NtClName(placement), adsId, 6, adNet, currencyCode, valueMicros);
    }
}
