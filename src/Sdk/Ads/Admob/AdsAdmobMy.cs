/*
 * Loads and shows interstitials for named placements, each with an ordered list of ad unit ids.
 * Start subscribes to the bridge's static events and then builds the placement table. A load
 * stores its callback in the placement record and asks for one id; onFullLoaded answers the
 * callback, while onFullLoadFail moves to the next id or schedules a retry. A show uses the same
 * record, whose loading, loaded and showing flags keep requests from overlapping until a failed
 * show or a dismissal clears them. Reports find their record by the placement name they carry, so
 * the bridge is asked under the record's own name.
 */
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The AdMob network adapter. Interstitials walk their placement's waterfall one ad unit id at a
/// time through the bridge, and report loads and shows to the orchestrator as <see cref="AD_State"/>
/// values; the plugin's answers arrive as bridge events on the main thread.
/// </summary>
public sealed partial class AdsAdmobMy : AdsBase
{
    /// <summary>An id must hold this before it is asked of the plugin.</summary>
    public const string AdUnitPrefix = "ca-app-pub";
    /// <summary>
    /// Format and mediation labels sent with the load, show, click and paid reports below; changing
    /// one changes how those reports are grouped.
    /// </summary>
    const string FmtFull = "interstitial";
    const string Mediation = "admob";

    /// <summary>
    /// Static, so it outlives any one adapter. Only ResetForTests sets it back to false, which lets
    /// the next InitAds build the placements again.
    /// </summary>
    public static bool isdoinit { get; private set; }
    /// <summary>
    /// When true as an id fails with others still after it, the walk restarts at index 0 instead of
    /// moving on. It is cleared by that restart, by a new loadFull and by a successful load.
    /// </summary>
    public bool fullisnew;

    // A new world is a new app start.
    static AdsAdmobMy() => World.WorldReset += ResetForTests;

    /// <summary>A clean start of the one-time set-up (tests, and every new world).</summary>
    public static void ResetForTests() => isdoinit = false;

    /// <summary>
    /// An instance that exists but tests false counts as absent, so callers have a single null case
    /// to handle.
    /// </summary>
    static AdsAdmobMyBridge? Bridge => AdsAdmobMyBridge.Instance is { } b && b ? b : null;

    public override string getname() => "adsmobMy";

    public override void AdsAwake() { }

    protected override void Start()
    {
        // Handlers are attached before set-up so that no report can arrive without a listener.
        Subscribe(true);
        InitAds();
    }

    /// <summary>
    /// The events are static: without this, the bridge would keep a destroyed adapter referenced
    /// and go on calling its handlers.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    void Subscribe(bool on)
    {
        // The two branches must list the same handlers. One added but not removed would still run
        // after the adapter is destroyed.
        if (on)
        {
            AdsAdmobMyBridge.onInterstitialLoaded += onFullLoaded;
            AdsAdmobMyBridge.onInterstitialLoadFail += onFullLoadFail;
            AdsAdmobMyBridge.onInterstitialFailedToShow += onFullFailedToShow;
            AdsAdmobMyBridge.onInterstitialShowed += onFullShowed;
            AdsAdmobMyBridge.onInterstitialImpresstion += onFullImpresstion;
            AdsAdmobMyBridge.onInterstitialClick += onFullClick;
            AdsAdmobMyBridge.onInterstitialDismissed += onFullDismissed;
            AdsAdmobMyBridge.onInterstitialPaid += onFullPaid;
        }
        else
        {
            AdsAdmobMyBridge.onInterstitialLoaded -= onFullLoaded;
            AdsAdmobMyBridge.onInterstitialLoadFail -= onFullLoadFail;
            AdsAdmobMyBridge.onInterstitialFailedToShow -= onFullFailedToShow;
            AdsAdmobMyBridge.onInterstitialShowed -= onFullShowed;
            AdsAdmobMyBridge.onInterstitialImpresstion -= onFullImpresstion;
            AdsAdmobMyBridge.onInterstitialClick -= onFullClick;
            AdsAdmobMyBridge.onInterstitialDismissed -= onFullDismissed;
            AdsAdmobMyBridge.onInterstitialPaid -= onFullPaid;
        }
    }

    /// <summary>Builds the interstitial placements from the configured id once per process.</summary>
    public override void InitAds()
    {
        // Later calls only enable the adapter; the placement table is left as it is.
        if (isdoinit) { isEnable = true; return; }
        isdoinit = true;
        fullId = android_full_id;
        // The shipped waterfall first; the scene's id serves when it names no default placement.
        foreach (var entry in AdIdsConfig.cfFull.Split('#', StringSplitOptions.RemoveEmptyEntries)) addAdPlacement(dicPLFull, entry, false);
        // Builds an entry in the same comma form as the configured ones: the default placement's
        // name, then -1, then the scene's id. An id of three characters or fewer counts as not
        // set.
        if (!dicPLFull.ContainsKey(PLFullDefault) && fullId.Length > 3) addAdPlacement(dicPLFull, PLFullDefault + ",-1," + fullId, false);
        // The second interstitial placement borrows the default's set-up when it has no entry of
        // its own. The copy is renamed to its own key because the bridge is given the record's
        // name and reports are looked up by it.
        if (!dicPLFull.ContainsKey(PLFull2Default) && dicPLFull.TryGetValue(PLFullDefault, out var df))
        {
            var copy = new AdPlacementFull();
            copy.coppyFrom(df);
            copy.placement = PLFull2Default;
            dicPLFull[PLFull2Default] = copy;
        }
        isEnable = true;
        SdkLog.Log("ads admobmy InitAds full placements=" + dicPLFull.Count);
    }

    // ---------------------------------------------------------------- interstitial

    public override void loadFull(string placement, AdCallBack? cb)
    {
        var pl = getPlFull(placement, false);
        if (pl is null)
        {
            SdkLog.Log("ads full " + placement + " admobmy loadFull not placement");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // A busy placement returns before cb is stored, so a load under way still answers the
        // callback it started with and this one gets no call.
        if (pl.isloaded || pl.isLoading || pl.getShowing())
        {
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0}-{1} admobmy loadFull isloading={2} or isloaded={3} showing={4}",
                placement, pl.placement, pl.isLoading, pl.isloaded, pl.getShowing()));
            return;
        }
        if (pl.adECPM.list.Count == 0)
        {
            // Nothing to ask the plugin for: answer once so the caller's walk moves on.
            SdkLog.Log("ads full " + placement + "-" + pl.placement + " admobmy loadFull no ids");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        SdkLog.Log("ads full " + placement + "-" + pl.placement + " admobmy loadFull");
        // The callback and counters must be in place before tryLoadFull, which can fail on the
        // spot and then answers whatever cbLoad holds. Index 0 and countLoad 0 start the walk
        // afresh from the first id.
        pl.cbLoad = cb;
        fullisnew = false;
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadFull(pl);
    }

    public override void tryLoadFull(AdPlacementFull adpl)
    {
        adpl.isAdHigh = false;
        var ecpm = adpl.adECPM;
        if (ecpm.list.Count == 0) { FailLoad(adpl); return; }
        // Keeps the index inside the list by returning to the first id once it has passed the
        // last.
        if (ecpm.idxCurrEcpm >= ecpm.list.Count) ecpm.idxCurrEcpm = 0;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        // Ids up to and including idxHighPriority count as high: with idxHighPriority 1, indexes 0
        // and 1 are high and 2 is not. getFullLoaded relies on this flag.
        adpl.isAdHigh = ecpm.idxHighPriority >= ecpm.idxCurrEcpm;
        // countLoad goes up only after the last id has failed, so this limits the retries at the
        // end of the list, not the steps through it.
        if (adpl.countLoad >= toTryLoad)
        {
            SdkLog.Log("ads full " + adpl.loadPl + "-" + adpl.placement + " admobmy tryLoadFull over try");
            FailLoad(adpl);
            return;
        }
        if (id.Contains(AdUnitPrefix, StringComparison.Ordinal))
        {
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0}-{1} admobmy tryLoadFull id={2} idxCurrEcpmFull={3} isFullHigh={4}",
                adpl.loadPl, adpl.placement, SdkLog.Redact(id), ecpm.idxCurrEcpm, adpl.isAdHigh));
            AdsHelper.onAdLoad(adpl.loadPl, FmtFull, id, Mediation);
            // Set before the bridge is called, so an answer that comes during the call is not
            // overwritten afterwards.
            adpl.isLoading = true;
            adpl.isloaded = false;
            // With no bridge there will be no report, so the failure is answered here and the
            // remaining ids are not tried.
            if (Bridge is { } b) b.loadFull(adpl.placement, id);
            else { adpl.isLoading = false; FailLoad(adpl); }
        }
        else
        {
            // A silent stop would leave the caller waiting for an answer that never comes.
            SdkLog.Log("ads full " + adpl.loadPl + "-" + adpl.placement + " admobmy tryLoadFull id not correct");
            adpl.isLoading = false;
            adpl.isloaded = false;
            FailLoad(adpl);
        }
    }

    static void FailLoad(AdPlacementFull adpl)
    {
        // The field is emptied before the call because the callback may start another load on this
        // placement, and clearing it afterwards would erase that load's callback. It also keeps
        // one load from being answered twice.
        var cb = adpl.cbLoad;
        adpl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    public override int getFullLoaded(string placement)
    {
        var pl = getPlFull(placement, true);
        if (pl is null) { SdkLog.Log("ads full " + placement + " admobmy getFullLoaded not pl"); return 0; }
        if (!pl.isloaded)
        {
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0}-{1} admobmy getFullLoaded={2}", placement, pl.placement, false));
            return 0;
        }
        // Returns 2 for a loaded ad from a high id and 1 for any other loaded ad; 0 was returned
        // above. With idxHighPriority 0, an ad from index 0 gives 2 and one from index 1 gives 1.
        return pl.adECPM.idxHighPriority >= pl.adECPM.idxCurrEcpm && pl.isAdHigh ? 2 : 1;
    }

    public override void clearCurrFull(string placement)
    {
        // Only an ordinary loaded ad is discarded; a high one (2) is kept. Clearing isloaded below
        // is what lets loadFull ask for a new ad.
        if (getFullLoaded(placement) != 1) return;
        Bridge?.clearCurrFull(placement);
        if (getPlFull(placement, true) is { } pl) { pl.isloaded = false; pl.isAdHigh = false; }
    }

    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb)
    {
        // Kept on the adapter, not on the placement, and read again in onFullPaid to choose which
        // events to log.
        isFull2 = isShow2;
        var pl = getPlFull(placement, true);
        if (pl is null) { SdkLog.Log("ads full " + placement + " admobmy showFull not pl"); return false; }
        // False means no show was begun, and cb is not invoked for it; the caller has to act on
        // the return value.
        if (getFullLoaded(pl.placement) == 0 || pl.getShowing())
        {
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0} admobmy showFull not load or showing={1}", placement, pl.getShowing()));
            return false;
        }
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0} admobmy showFull timeDelay={1}", placement, timeDelay));
        pl.countLoad = 0;
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        if (timeDelay > 0)
        {
            // Marked as showing for the whole delay, so a second show or a load on this placement
            // is turned away while the first is still queued.
            pl.setShowing(true);
            AdsProcessCB.Instance().Enqueue(() =>
            {
                AdsHelper.onAdShowStart(placement, FmtFull, Mediation, "");
                // The caller was already told true, so a refusal at this point can reach it only
                // through cb, after the showing mark is taken back.
                if (Bridge?.showFull(pl.placement) == true) return;
                pl.setShowing(false);
                cb?.Invoke(AD_State.AD_SHOW_FAIL);
            }, timeDelay);
            return true;
        }
        AdsHelper.onAdShowStart(placement, FmtFull, Mediation, "");
        bool ok = Bridge?.showFull(pl.placement) == true;
        // An immediate show is marked as showing only if the bridge accepted it, and a refusal is
        // told through the return value.
        pl.setShowing(ok);
        return ok;
    }

    // ---------------------------------------------------------------- interstitial reports (main thread)

    AdPlacementFull? Reported(string placement, string what)
    {
        if (dicPLFull.TryGetValue(placement, out var pl)) return pl;
        SdkLog.Log("ads full " + placement + " admobmy " + what + " not placement");
        return null;
    }

    string ShowPlacement(string reported, bool forClickOrPaid)
    {
        // A known placement gives the name it was last shown under, an unknown one the manager's
        // current placement. Click and paid reports also replace a name shorter than two
        // characters, so a showPl of "" becomes the reported name for them but stays "" for a show
        // end.
        string? pl = dicPLFull.TryGetValue(reported, out var rec) ? rec.showPl : AdsSeams.SdkManager?.currPlacement;
        if (forClickOrPaid && (pl is null || pl.Length < 2)) pl = reported;
        return pl ?? reported;
    }

    static void Deliver(AdCallBack? cb, AD_State state)
    {
        if (cb is null) return;
        // Goes through the queue, so the caller's code does not run in the middle of a report
        // handler that is still updating the placement.
        AdsProcessCB.Instance().Enqueue(() => cb(state));
    }

    void onFullLoaded(string placement, string adsId, string adnet)
    {
        // The flags are settled and cbLoad is emptied before the callback runs, so it may call
        // showFull or start another load straight away.
        if (Reported(placement, "onFullLoaded") is not { } pl) return;
        AdsHelper.onAdLoadResult(pl.loadPl, FmtFull, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
        pl.countLoad = 0;
        pl.isLoading = false;
        pl.isloaded = true;
        fullisnew = false;
        fullAdNetwork = adnet;
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
    }

    void onFullLoadFail(string placement, string adsId, string err)
    {
        if (Reported(placement, "onFullLoadFail") is not { } pl) return;
        AdsHelper.onAdLoadResult(pl.loadPl, FmtFull, adsId, Mediation, "", false);
        pl.isLoading = false;
        pl.isloaded = false;
        var ecpm = pl.adECPM;
        // With three ids, failures at 0 and 1 move straight on to the next. A failure at 2 waits
        // for the queue's delay of 1, raises countLoad and asks for index 2 again, until countLoad
        // reaches toTryLoad and the callback gets AD_LOAD_FAIL.
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            if (fullisnew) { fullisnew = false; ecpm.idxCurrEcpm = 0; }
            else ecpm.idxCurrEcpm++;
            tryLoadFull(pl);
            return;
        }
        AdsProcessCB.Instance().Enqueue(() =>
        {
            pl.countLoad++;
            tryLoadFull(pl);
        }, 1f);
    }

    void onFullShowed(string placement, string adsId, string adnet)
    {
        // cbShow stays stored, because the same callback still has to receive the close.
        if (dicPLFull.TryGetValue(placement, out var pl)) Deliver(pl.cbShow, AD_State.AD_SHOW);
    }

    void onFullFailedToShow(string placement, string adsId, string adnet, string err)
    {
        // Resolved first, so the end report carries the name in force when the failure arrived.
        string showPl = ShowPlacement(placement, false);
        if (dicPLFull.TryGetValue(placement, out var pl))
        {
            pl.isLoading = false;
            pl.isloaded = false;
            pl.setShowing(false);
            Deliver(pl.cbShow, AD_State.AD_SHOW_FAIL);
            // Deliver has already taken the callback, so emptying the field does not cancel the
            // answer; it only stops later reports from reaching this caller.
            pl.cbShow = null;
        }
        AdsHelper.onAdShowEnd(showPl, FmtFull, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId, false, err);
        onFullClose(placement);
    }

    void onFullDismissed(string placement, string adsId, string adnet)
    {
        string showPl = ShowPlacement(placement, false);
        if (dicPLFull.TryGetValue(placement, out var pl))
        {
            // The shown ad is used up: with all three flags down, loadFull accepts this placement
            // again. Unlike a failed show, a dismissal also resets the retry count.
            pl.isLoading = false;
            pl.isloaded = false;
            pl.setShowing(false);
            Deliver(pl.cbShow, AD_State.AD_CLOSE);
            pl.cbShow = null;
            pl.countLoad = 0;
        }
        AdsHelper.onAdShowEnd(showPl, FmtFull, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId, true, "");
        onFullClose(placement);
    }

    void onFullImpresstion(string placement, string adsId, string adnet)
        => SdkLog.Log("ads full " + placement + " admobmy onFullImpresstion");

    void onFullClick(string placement, string adsId, string adnet)
        => AdsHelper.onAdClick(ShowPlacement(placement, true), FmtFull, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);

    void onFullPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
    {
        string pl = ShowPlacement(placement, true);
        string source = FIRhelper.getAdsourceAdmob(adNet);
        FIRhelper.logEvent("show_ads_total_imp");
        // The total is logged for each paid report, while the two interstitial events are left out
        // when the latest showFull call was for the second kind.
        if (!isFull2)
        {
            FIRhelper.logEvent("show_ads_full_imp");
            FIRhelper.logEvent("show_ads_full_imp_0");
        }
        FIRhelper.logEventAdsPaidAdmob(pl, FmtFull, source, adsId, valueMicros, valueMicros, currencyCode);
        AdsHelper.onAdImpresstion(pl, adsId, FmtFull, Mediation, source, (float)(valueMicros / 1e9), valueMicros);
    }
}
