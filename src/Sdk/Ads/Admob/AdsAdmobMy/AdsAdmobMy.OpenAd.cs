/*
 * Loads and shows app-open ads for a placement, handing most of the work to methods shared through
 * the OpenAd kind table. loadOpenAd checks the record, resets the walk and passes it to
 * tryLoadOpenAd; a failed id comes back to OnOpenAdLoadFail, which advances or queues a retry.
 * showOpenAd either calls the bridge at once or queues the call, and the record's showing mark
 * keeps loads and other shows out meanwhile. isOpenAd2 is set at each show request and read when
 * the paid report arrives.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The app-open ad: it shares the interstitial's load walk and show reports; what differs is the
/// placement lookup, the optional short wait before a show, the retry that re-finds its record by
/// name, and the paid report.
/// </summary>
public sealed partial class AdsAdmobMy
{
    const int AdFormatOpenAd = 7;

    /// <summary>
    /// The table is static, so its delegates take the instance or the bridge as an argument.
    /// TryLoad goes through tryLoadOpenAd, the same entry loadOpenAd uses.
    /// </summary>
    static readonly Kind OpenAd = new()
    {
        Word = "openad", Prefix = "ads full openad ", Suffix = "OpenAd", Rewarded = false, AdFormatCode = AdFormatOpenAd,
        Dic = a => a.dicPLOpenAd, GetNew = a => a.openadisnew, SetNew = (a, v) => a.openadisnew = v,
        TryLoad = (a, pl) => a.tryLoadOpenAd(pl), Loaded = (a, p) => a.getOpenAdLoaded(p),
        BridgeLoad = (b, p, id) => b.loadOpenAd(p, id), BridgeShow = (b, p) => b.showOpenAd(p),
    };

    /// <summary>The wait before a show asked with a delay.</summary>
    public const float OpenAdShowWait = 0.1f;

    public override void loadOpenAd(string placement, AdCallBack? cb)
    {
        SdkLog.Log("ads full openad " + placement + " admobmy loadOpenAd adsType=" + adsType);
        var pl = getPlOpenAd(placement);
        if (pl is null)
        {
            SdkLog.Log("ads full openad " + placement + " admobmy loadOpenAd not placement");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // A record that is busy or already filled is left alone: cb is not called and the callback
        // of the running load is kept.
        if (pl.isloaded || pl.isLoading || pl.getShowing())
        {
            SdkLog.Log(Fmt("ads full openad {0}-{1} admobmy loadOpenAd isloading={2} or isloaded={3} showing={4}", placement, pl.placement, pl.isLoading, pl.isloaded, pl.getShowing()));
            return;
        }
        if (pl.adECPM.list.Count == 0)
        {
            // Nothing to ask the plugin for: answer once so the caller does not wait for ever.
            SdkLog.Log("ads full openad " + placement + "-" + pl.placement + " admobmy loadOpenAd no ids");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        pl.cbLoad = cb;
        // With the flag down, the first failure advances to the next id instead of starting again
        // at index 0.
        openadisnew = false;
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadOpenAd(pl);
    }

    public override void tryLoadOpenAd(AdPlacementFull adpl) => TryLoad(OpenAd, adpl);

    /// <summary>
    /// Returns true when the show has started or been queued. The refusals return false without
    /// calling cb; once a show is queued, a failure can reach the caller through cb alone, since
    /// true has already been returned.
    /// </summary>
    public override bool showOpenAd(string placement, float timeDelay, bool isShow2, bool isDelay, AdCallBack? cb)
    {
        isOpenAd2 = isShow2;
        var pl = getPlOpenAd(placement);
        if (pl is null) { SdkLog.Log("ads full openad " + placement + " admobmy showOpenAd not pl adsType=" + adsType); return false; }
        if (getOpenAdLoaded(pl.placement) == 0 || pl.getShowing())
        {
            SdkLog.Log(Fmt("ads full openad {0} admobmy showOpenAd not load or showing={1}", placement, pl.getShowing()));
            return false;
        }
        float tdelay = isDelay ? OpenAdShowWait : 0f;
        pl.countLoad = 0;
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        SdkLog.Log(Fmt("ads full openad {0} admobmy showOpenAd timeDelay={1} tdelay={2}", placement, timeDelay, tdelay));
        // With isDelay false and timeDelay 2 the show is queued with no wait; with isDelay true
        // and timeDelay 0 it waits 0.1. When both are zero it runs directly below.
        if (tdelay + timeDelay > 0)
        {
            // timeDelay only decides that the show waits for the queue; the wait itself is tdelay.
            pl.setShowing(true);
            AdsProcessCB.Instance().Enqueue(() =>
            {
                AdsHelper.onAdShowStart(placement, OpenAd.Word, Mediation, "");
                bool ok = Bridge is { } b && b.showOpenAd(pl.placement);
                // Called whether or not the bridge accepted the show, so the waiting state ends on
                // failure too.
                SDKManager.Instance?.closeWaitShowFull();
                if (ok) return;
                // Takes back the early mark; left up, it would block every later load and show of
                // this record.
                pl.setShowing(false);
                cb?.Invoke(AD_State.AD_SHOW_FAIL);
            }, tdelay);
            return true;
        }
        AdsHelper.onAdShowStart(placement, OpenAd.Word, Mediation, "");
        bool shown = Bridge is { } br && br.showOpenAd(pl.placement);
        // On the direct path the caller learns of a refusal from the return value, so cb is not
        // called here.
        pl.setShowing(shown);
        return shown;
    }

    /// <summary>
    /// A failed id moves to the next at once; after the last one the retry runs a second later on the
    /// record registered under the plugin's name then, which may have been rebuilt meanwhile.
    /// </summary>
    void OnOpenAdLoadFail(string placement, string adsId, string err)
    {
        if (!dicPLOpenAd.TryGetValue(placement, out var pl)) { SdkLog.Log("ads full openad " + placement + " admobmy onLoadFail not pl"); return; }
        SdkLog.Log("ads full openad " + pl.loadPl + "-" + placement + " admobmy onLoadFail=" + err);
        AdsHelper.onAdLoadResult(pl.loadPl, OpenAd.Word, adsId, Mediation, "", false);
        pl.isLoading = false;
        pl.isloaded = false;
        var ecpm = pl.adECPM;
        // With two ids, a failure at index 0 requests index 1 at once; a failure at index 1 falls
        // through to the delayed retry.
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            if (openadisnew) { openadisnew = false; ecpm.idxCurrEcpm = 0; }
            else ecpm.idxCurrEcpm++;
            tryLoadOpenAd(pl);
            return;
        }
        string name = placement;
        AdsProcessCB.Instance().Enqueue(() =>
        {
            if (!dicPLOpenAd.TryGetValue(name, out var now))
            {
                SdkLog.Log("ads full openad " + name + " admobmy retry: no record any more");
                // The record is gone, so no further request is made; the load is ended on the old
                // record, which still holds the waiting callback.
                FailLoad(pl);
                return;
            }
            now.countLoad++;
            tryLoadOpenAd(pl);
        }, 1f);
    }

    void OnOpenAdPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
    {
        // The impression events are logged for a first ad; a second one still has its revenue
        // reported below.
        if (!isOpenAd2)
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent("show_ads_full_imp");
            FIRhelper.logEvent("show_ads_full_imp_0_oad");
        }
        string pl = ShowPlacement(OpenAd, placement, true);
        string format = FIRhelper.getAdformatAdmob(AdFormatOpenAd);
        string source = FIRhelper.getAdsourceAdmob(adNet);
        // The value is passed twice because nothing is scaled here: the posted and the raw amounts
        // are equal.
        FIRhelper.logEventAdsPaidAdmob(pl, format, source, adsId, valueMicros, valueMicros, currencyCode);
        // Micros are divided by a billion, so 3,000,000 goes out as 0.003, with the raw value
        // beside it.
        AdsHelper.onAdImpresstion(pl, adsId, format, Mediation, source, (float)valueMicros / 1e9f, valueMicros);
    }

    // ---------------------------------------------------------------- bridge event handlers

    void OnOpenAdLoadedEvent(string p, string id, string n) => OnLoaded(OpenAd, p, id, n);
    void OnOpenAdFailedEvent(string p, string id, string err) => OnOpenAdLoadFail(p, id, err);
    void OnOpenAdDisplayedEvent(string p, string id, string n) => OnShowed(OpenAd, p, id, n);
    void onOpenAdImpresstionEvent(string p, string id, string n) => OnImpresstion(OpenAd, p);
    void OnOpenAdClickEvent(string p, string id, string n) => OnClick(OpenAd, p, id, n);
    void onOpenAdFailedToShow(string p, string id, string n, string err) => OnFailedToShow(OpenAd, p, id, n, err);
    void OnOpenAdDismissedEvent(string p, string id, string n) => OnDismissed(OpenAd, p, id, n);
    void OnOpenAdAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => OnOpenAdPaid(p, id, n, pt, cur, v);
}
