/*
 * Runs the load, show and report cycle of full-screen ads once for several formats, with a static
 * Kind supplying each format's dictionary, bridge calls and words. Load finds the placement's
 * record and starts TryLoad, which asks the bridge for one id; OnLoaded or OnLoadFail takes the
 * answer, and a failure leads to another try until the tries run out. Show hands a loaded ad to
 * the bridge, and OnFailedToShow or OnDismissed ends the request. Between these steps the state
 * lives in the AdPlacementFull record, with the reward flags and isFull2 kept on the adapter
 * itself.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The interstitial family: the interstitial, the rewarded interstitial and the rewarded ad shown as
/// an interstitial share one load, show and report road; <see cref="Kind"/> holds what differs.
/// </summary>
public sealed partial class AdsAdmobMy
{
    /// <summary>What one member of the interstitial family does differently.</summary>
    sealed class Kind
    {
        public required string Word;           // format word of the hook reports
        public required string Prefix;         // debug prefix
        public required string Suffix;         // method words: loadFull + Suffix ...
        /// <summary>
        /// Decides whether the show callback gets a reward state ahead of its closing or failing
        /// state, and whether Show clears a reward flag first.
        /// </summary>
        public required bool Rewarded;
        public required int AdFormatCode;      // for FIRhelper.getAdformatAdmob
        /// <summary>
        /// A function rather than a dictionary, because the kinds are static and meet the adapter
        /// only when called. Bridge reports are looked up here by the placement name they carry.
        /// </summary>
        public required Func<AdsAdmobMy, Dictionary<string, AdPlacementFull>> Dic;
        /// <summary>
        /// Reads the format's new-id flag, which checkFloorInitRemote sets when the remote rules
        /// bring a placement or an id not held yet. OnLoadFail uses it to restart the walk from the
        /// first id.
        /// </summary>
        public required Func<AdsAdmobMy, bool> GetNew;
        public required Action<AdsAdmobMy, bool> SetNew;
        /// <summary>
        /// Goes through the adapter's public try method, which comes back to TryLoad with the same
        /// kind.
        /// </summary>
        public required Action<AdsAdmobMy, AdPlacementFull> TryLoad;
        /// <summary>
        /// Gives 0 for no ad, 1 for an ordinary ad and 2 for one from a high-priority id; Show
        /// tests only for 0.
        /// </summary>
        public required Func<AdsAdmobMy, string, int> Loaded;
        public required Action<AdsAdmobMyBridge, string, string> BridgeLoad;
        /// <summary>
        /// Show takes false as a show that did not start and removes the showing mark.
        /// </summary>
        public required Func<AdsAdmobMyBridge, string, bool> BridgeShow;
        public bool Gift;                      // the rewarded format proper: its own reward flag, close and counters
    }

    /// <summary>
    /// Find and OnPaid compare kinds by reference, so a kind has to stay one shared instance; a
    /// copy with equal values would fall into the wrong branch.
    /// </summary>
    static readonly Kind Full = new()
    {
        Word = "interstitial", Prefix = "ads full ", Suffix = "", Rewarded = false, AdFormatCode = 4,
        Dic = a => a.dicPLFull, GetNew = a => a.fullisnew, SetNew = (a, v) => a.fullisnew = v,
        TryLoad = (a, pl) => a.tryLoadFull(pl), Loaded = (a, p) => a.getFullLoaded(p),
        BridgeLoad = (b, p, id) => b.loadFull(p, id), BridgeShow = (b, p) => b.showFull(p),
    };

    /// <summary>
    /// Shares isFullRewardCom with RwRw, since both are rewarded and leave Gift false.
    /// </summary>
    static readonly Kind RwInter = new()
    {
        Word = "rewarded_interstitial", Prefix = "ads full rwinter ", Suffix = "RwInter", Rewarded = true, AdFormatCode = 11,
        Dic = a => a.dicPLFullRwInter, GetNew = a => a.fullRwInterisnew, SetNew = (a, v) => a.fullRwInterisnew = v,
        TryLoad = (a, pl) => a.tryLoadFullRwInter(pl), Loaded = (a, p) => a.getFullRwInterLoaded(p),
        BridgeLoad = (b, p, id) => b.loadFullRwInter(p, id), BridgeShow = (b, p) => b.showFullRwInter(p),
    };

    /// <summary>
    /// Has the same format word and code as the Gift kind, so those two values cannot tell them
    /// apart in reports; the events logged in OnPaid can.
    /// </summary>
    static readonly Kind RwRw = new()
    {
        Word = "rewarded", Prefix = "ads full rwrw ", Suffix = "RwRw", Rewarded = true, AdFormatCode = 5,
        Dic = a => a.dicPLFullRwRw, GetNew = a => a.fullRwRwisnew, SetNew = (a, v) => a.fullRwRwisnew = v,
        TryLoad = (a, pl) => a.tryLoadFullRwRw(pl), Loaded = (a, p) => a.getFullRwRwLoaded(p),
        BridgeLoad = (b, p, id) => b.loadFullRwRw(p, id), BridgeShow = (b, p) => b.showFullRwRw(p),
    };

    /// <summary>
    /// Load asks with is4Show false and Show with true; the gift lookup makes no such difference.
    /// The last branch takes whatever is left, so a new kind needs its own test here.
    /// </summary>
    AdPlacementFull? Find(Kind k, string placement, bool is4Show)
        => k.Gift ? getPlGift(placement) : k == Full ? getPlFull(placement, is4Show) : k == RwInter ? getPlFullRwInter(placement, is4Show) : getPlFullRwRw(placement, is4Show);

    // ---------------------------------------------------------------- adapter slots

    public override void loadFull(string placement, AdCallBack? cb) => Load(Full, placement, cb);
    public override void tryLoadFull(AdPlacementFull adpl) => TryLoad(Full, adpl);
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Show(Full, placement, timeDelay, isShow2, cb);
    public override void loadFullRwInter(string placement, AdCallBack? cb) => Load(RwInter, placement, cb);
    public override void tryLoadFullRwInter(AdPlacementFull adpl) => TryLoad(RwInter, adpl);
    public override bool showFullRwInter(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Show(RwInter, placement, timeDelay, isShow2, cb);
    public override void loadFullRwRw(string placement, AdCallBack? cb) => Load(RwRw, placement, cb);
    public override void tryLoadFullRwRw(AdPlacementFull adpl) => TryLoad(RwRw, adpl);
    public override bool showFullRwRw(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Show(RwRw, placement, timeDelay, isShow2, cb);

    /// <summary>
    /// Returns 2 only if the load was marked high and the id index is still not above
    /// idxHighPriority. With idxHighPriority 1, an ad from index 0 or 1 gives 2 and one from index
    /// 2 gives 1. An unknown placement counts as not loaded.
    /// </summary>
    public override int getFullLoaded(string placement)
    {
        var pl = getPlFull(placement, true);
        if (pl is null) { SdkLog.Log("ads full " + placement + " admobmy getFullLoaded not pl"); return 0; }
        if (!pl.isloaded)
        {
            SdkLog.Log(Fmt("ads full {0}-{1} admobmy getFullLoaded={2}", placement, pl.placement, false));
            return 0;
        }
        return pl.adECPM.idxHighPriority >= pl.adECPM.idxCurrEcpm && pl.isAdHigh ? 2 : 1;
    }

    public override void clearCurrFull(string placement)
    {
        // At 0 there is nothing to drop, and at 2 the ad came from a high-priority id and is kept.
        // Resetting isloaded afterwards lets the next Load through.
        if (getFullLoaded(placement) != 1) return;
        Bridge?.clearCurrFull(placement);
        if (getPlFull(placement, true) is { } pl) { pl.isloaded = false; pl.isAdHigh = false; }
    }

    // ---------------------------------------------------------------- load

    void Load(Kind k, string placement, AdCallBack? cb)
    {
        string m = k.Gift ? "loadGift" : "loadFull" + k.Suffix;
        var pl = Find(k, placement, false);
        if (pl is null)
        {
            SdkLog.Log(k.Prefix + placement + " admobmy " + m + " not placement");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // One request per placement at a time. The callback passed here is neither stored nor
        // called, so a load in progress keeps its own in cbLoad.
        if (pl.isloaded || pl.isLoading || pl.getShowing())
        {
            SdkLog.Log(Fmt(k.Prefix + "{0}-{1} admobmy " + m + " isloading={2} or isloaded={3} showing={4}", placement, pl.placement, pl.isLoading, pl.isloaded, pl.getShowing()));
            return;
        }
        if (pl.adECPM.list.Count == 0)
        {
            // Nothing to ask the plugin for: answer once so the caller's walk moves on.
            SdkLog.Log(k.Prefix + placement + "-" + pl.placement + " admobmy " + m + " no ids");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        SdkLog.Log(k.Prefix + placement + "-" + pl.placement + " admobmy " + m);
        pl.cbLoad = cb;
        // The walk begins at the first id anyway, so a pending new-id mark has nothing left to
        // restart. The try count starts again with it.
        k.SetNew(this, false);
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        k.TryLoad(this, pl);
    }

    /// <summary>
    /// Asks for the id at idxCurrEcpm only; moving to the next id and counting tries is the work of
    /// OnLoadFail. Every way out either hands the load to the bridge or ends in FailLoad, so the
    /// waiting callback is not forgotten.
    /// </summary>
    void TryLoad(Kind k, AdPlacementFull adpl)
    {
        string m = k.Gift ? "tryloadGift" : "tryLoadFull" + k.Suffix;
        adpl.isAdHigh = false;
        var ecpm = adpl.adECPM;
        if (ecpm.list.Count == 0) { FailLoad(adpl); return; }
        // An index beyond the end, as after the list became shorter, starts over at 0 instead of
        // throwing on the next line.
        if (ecpm.idxCurrEcpm >= ecpm.list.Count) ecpm.idxCurrEcpm = 0;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        // With idxHighPriority 0 only the id at index 0 is high, and with a negative value none
        // is. The loaded check reads this mark later.
        adpl.isAdHigh = ecpm.idxHighPriority >= ecpm.idxCurrEcpm;
        // OnLoadFail raises countLoad only after the last id has failed. With toTryLoad 2 the last
        // id is asked at counts 0 and 1, and the call at count 2 stops here.
        if (adpl.countLoad >= toTryLoad)
        {
            SdkLog.Log(k.Prefix + adpl.loadPl + "-" + adpl.placement + " admobmy " + m + " over try");
            FailLoad(adpl);
            return;
        }
        // rewarded ids go to the plugin as they are: only the interstitials' ids are checked for the prefix
        if (k.Gift || id.Contains(AdUnitPrefix, StringComparison.Ordinal))
        {
            SdkLog.Log(Fmt(k.Prefix + "{0}-{1} admobmy " + m + " id={2} idxCurrEcpmFull={3} isFullHigh={4}",
                adpl.loadPl, adpl.placement, SdkLog.Redact(id), ecpm.idxCurrEcpm, adpl.isAdHigh));
            AdsHelper.onAdLoad(adpl.loadPl, k.Word, id, Mediation);
            // Set before the bridge call, so that an answer arriving during the call is not
            // overwritten afterwards.
            adpl.isLoading = true;
            adpl.isloaded = false;
            if (Bridge is { } b) k.BridgeLoad(b, adpl.placement, id);
            else { adpl.isLoading = false; FailLoad(adpl); }
        }
        else
        {
            // A silent stop would leave the caller waiting for an answer that never comes.
            SdkLog.Log(k.Prefix + adpl.loadPl + "-" + adpl.placement + " admobmy " + m + " id not correct");
            adpl.isLoading = false;
            adpl.isloaded = false;
            FailLoad(adpl);
        }
    }

    static void FailLoad(AdPlacementFull adpl)
    {
        // The callback is taken off the record before it runs: a Load started inside it can then
        // store its own callback without losing it, and the failure is told only once.
        var cb = adpl.cbLoad;
        adpl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    // ---------------------------------------------------------------- show

    bool Show(Kind k, string placement, float timeDelay, bool isShow2, AdCallBack? cb)
    {
        string m = k.Gift ? "showGift" : "showFull" + k.Suffix;
        // Kept for OnPaid, which skips the interstitial's impression events when this is true. A
        // gift show leaves the value alone.
        if (!k.Gift) isFull2 = isShow2;
        var pl = Find(k, placement, true);
        if (pl is null) { SdkLog.Log(k.Prefix + placement + " admobmy " + m + " not pl"); return false; }
        // The showing mark also covers a show still waiting for its delay. The refusal is told by
        // the return value alone; cb is not called.
        if (k.Loaded(this, pl.placement) == 0 || pl.getShowing())
        {
            SdkLog.Log(Fmt(k.Prefix + "{0} admobmy " + m + " not load or showing={1}", placement, pl.getShowing()));
            return false;
        }
        SdkLog.Log(Fmt(k.Prefix + "{0} admobmy " + m + " timeDelay={1}", placement, timeDelay));
        pl.countLoad = 0;
        // The bridge's reports reach the caller through this field, so it has to be set before
        // BridgeShow runs.
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        // A reward left over from a show that failed must not reward this one.
        if (k.Gift) isRewardCom = false; else if (k.Rewarded) isFullRewardCom = false;
        if (timeDelay > 0)
        {
            // Marked before the wait, so that a second Show or a Load of this placement is turned
            // away during it.
            pl.setShowing(true);
            AdsProcessCB.Instance().Enqueue(() =>
            {
                AdsHelper.onAdShowStart(placement, k.Word, Mediation, "");
                // By now the caller has been told true, which only meant that the show was queued,
                // so a failure has to go through the callback.
                if (Bridge is { } b && k.BridgeShow(b, pl.placement)) return;
                pl.setShowing(false);
                cb?.Invoke(AD_State.AD_SHOW_FAIL);
            }, timeDelay);
            return true;
        }
        AdsHelper.onAdShowStart(placement, k.Word, Mediation, "");
        // Without a delay a failed start is told by returning false, not by AD_SHOW_FAIL.
        bool ok = Bridge is { } br && k.BridgeShow(br, pl.placement);
        pl.setShowing(ok);
        return ok;
    }

    // ---------------------------------------------------------------- reports (main thread)

    string ShowPlacement(Kind k, string reported, bool forClickOrPaid)
    {
        // The name given to the show wins over the one the bridge reports; currPlacement serves
        // when no record exists. For clicks and paid reports a name under two characters, such as
        // "", also gives way to the reported one, while the other reports replace only null.
        string? pl = k.Dic(this).TryGetValue(reported, out var rec) ? rec.showPl : SDKManager.Instance?.currPlacement;
        if (forClickOrPaid && (pl is null || pl.Length < 2)) pl = reported;
        return pl ?? reported;
    }

    /// <summary>Queues the caller's states; the callback is the one held now, so clearing it next does not stop them.</summary>
    static void Relay(AdCallBack? cb, params AD_State[] states)
    {
        if (cb is null) return;
        // Each state becomes its own queued call, added in the order given, so the caller's code
        // does not run inside the report handler.
        foreach (var s in states) AdsProcessCB.Instance().Enqueue(() => cb(s));
    }

    void OnLoaded(Kind k, string placement, string adsId, string adnet)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) { SdkLog.Log(k.Prefix + placement + " admobmy onLoaded not pl"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, k.Word, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
        pl.countLoad = 0;
        pl.isLoading = false;
        pl.isloaded = true;
        k.SetNew(this, false);
        // The record already says loaded at this point, so the callback may call Show at once.
        // Taking the callback off first protects one stored by a new Load.
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
    }

    void OnLoadFail(Kind k, string placement, string adsId, string err)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) { SdkLog.Log(k.Prefix + placement + " admobmy onLoadFail not pl"); return; }
        SdkLog.Log(k.Prefix + pl.loadPl + "-" + placement + " admobmy onLoadFail=" + err);
        AdsHelper.onAdLoadResult(pl.loadPl, k.Word, adsId, Mediation, "", false);
        pl.isLoading = false;
        pl.isloaded = false;
        var ecpm = pl.adECPM;
        // With three ids, failures at index 0 and 1 move on to 1 and 2 immediately. A failure at
        // index 2 skips this block and goes to the delayed retry.
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            // New ids may stand ahead of the current position, so the walk goes back to the start.
            // Clearing the flag makes that happen once; otherwise each failure would return to
            // index 0.
            if (k.GetNew(this)) { k.SetNew(this, false); ecpm.idxCurrEcpm = 0; }
            else ecpm.idxCurrEcpm++;
            k.TryLoad(this, pl);
            return;
        }
        // The index is left as it is, so after one second the last id is asked again with a higher
        // count, until TryLoad reaches its limit and reports the failure.
        AdsProcessCB.Instance().Enqueue(() =>
        {
            pl.countLoad++;
            k.TryLoad(this, pl);
        }, 1f);
    }

    void OnShowed(Kind k, string placement, string adsId, string adnet)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) { SdkLog.Log(k.Prefix + placement + " admobmy onShowed not pl"); return; }
        if (k.Rewarded) pl.countLoad = 0;
        // The callback stays on the record, because the close or failure still has to reach it.
        Relay(pl.cbShow, AD_State.AD_SHOW);
    }

    void OnFailedToShow(Kind k, string placement, string adsId, string adnet, string err)
    {
        string showPl = ShowPlacement(k, placement, false);
        if (k.Dic(this).TryGetValue(placement, out var pl))
        {
            pl.isLoading = false;
            pl.isloaded = false;
            pl.setShowing(false);
            // The reward state goes first, so a caller that listens only for the reward also gets
            // an answer when the show fails.
            if (k.Rewarded) Relay(pl.cbShow, AD_State.AD_REWARD_FAIL, AD_State.AD_SHOW_FAIL);
            else Relay(pl.cbShow, AD_State.AD_SHOW_FAIL);
            // The request has its end: a late dismissed report must not end it again.
            pl.cbShow = null;
        }
        else SdkLog.Log(k.Prefix + placement + " admobmy onFailedToShow " + (k.Rewarded ? "dic not pl" : "not pl"));
        AdsHelper.onAdShowEnd(showPl, k.Word, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId, false, err);
        // Runs for an unknown placement too, so the close step does not depend on finding a
        // record.
        if (k.Gift) onGiftClose(placement); else onFullClose(placement);
    }

    void OnDismissed(Kind k, string placement, string adsId, string adnet)
    {
        string showPl = ShowPlacement(k, placement, false);
        if (k.Dic(this).TryGetValue(placement, out var pl))
        {
            pl.isLoading = false;
            pl.isloaded = false;
            pl.setShowing(false);
            // Read now because the flag is cleared below. After OnReward the caller gets
            // AD_REWARD_OK and then AD_CLOSE; without it, AD_REWARD_FAIL and then AD_CLOSE.
            bool rewarded = k.Gift ? isRewardCom : isFullRewardCom;
            if (k.Rewarded) Relay(pl.cbShow, rewarded ? AD_State.AD_REWARD_OK : AD_State.AD_REWARD_FAIL, AD_State.AD_CLOSE);
            else Relay(pl.cbShow, AD_State.AD_CLOSE);
            pl.cbShow = null;
            pl.countLoad = 0;
        }
        else SdkLog.Log(k.Prefix + placement + " admobmy onDismissed not pl");
        AdsHelper.onAdShowEnd(showPl, k.Word, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId, true, "");
        // The flag is cleared only after the close method has run, so it still holds this show's
        // result during that call.
        if (k.Gift) { onGiftClose(placement); isRewardCom = false; }
        else
        {
            onFullClose(placement);
            if (k.Rewarded) isFullRewardCom = false;
        }
    }

    void OnImpresstion(Kind k, string placement) => SdkLog.Log(k.Prefix + placement + " admobmy onImpresstion");

    void OnClick(Kind k, string placement, string adsId, string adnet)
    {
        // The bridge raises clicks on the main thread; a click from anywhere else reads nothing there.
        if (!TunnelRun.Engine.MainThread.IsMainThread)
        {
            AdsProcessCB.Instance().Enqueue(() => OnClick(k, placement, adsId, adnet));
            return;
        }
        AdsHelper.onAdClick(ShowPlacement(k, placement, true), k.Word, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);
    }

    /// <summary>
    /// Only remembers the reward; OnDismissed tells the caller. The reward therefore has to be
    /// reported before the dismissal, and one that comes later is wiped by the next Show.
    /// </summary>
    void OnReward(Kind k, string placement)
    {
        SdkLog.Log(k.Prefix + placement + " admobmy onReward");
        if (k.Gift) isRewardCom = true; else isFullRewardCom = true;
    }

    void OnPaid(Kind k, string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
    {
        if (k == Full)
        {
            // A show started with isShow2 true logs none of these three events, but its revenue is
            // still reported below.
            if (!isFull2)
            {
                FIRhelper.logEvent("show_ads_total_imp");
                FIRhelper.logEvent("show_ads_full_imp");
                FIRhelper.logEvent("show_ads_full_imp_0");
            }
        }
        else if (k.Gift)
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent("show_ads_reward_imp");
            FIRhelper.logEvent("show_ads_reward_imp_0");
        }
        else
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent(k == RwInter ? "show_ads_full_rwin_imp_0" : "show_ads_full_rwrw_imp_0");
        }
        string pl = ShowPlacement(k, placement, true);
        string format = FIRhelper.getAdformatAdmob(k.AdFormatCode);
        string source = FIRhelper.getAdsourceAdmob(adNet);
        FIRhelper.logEventAdsPaidAdmob(pl, format, source, adsId, valueMicros, valueMicros, currencyCode);
        // The amount is divided by 1e9 despite the parameter's name: 2,500,000 becomes 0.0025. The
        // native handler multiplies its value by 1000 before passing it on, so both use the same
        // scale.
        AdsHelper.onAdImpresstion(pl, adsId, format, Mediation, source, (float)valueMicros / 1e9f, valueMicros);
    }

    /// <summary>
    /// Touches no record and needs no placement; the record's state is settled by OnDismissed or
    /// OnFailedToShow.
    /// </summary>
    void OnFinishShow() => advhelper?.onCloseFullGift(true);

    // ---------------------------------------------------------------- bridge event handlers

    void OnInterstitialLoadedEvent(string p, string id, string n) => OnLoaded(Full, p, id, n);
    /// <summary>
    /// These handlers only bind the bridge's event signatures to a kind, so a change of behaviour
    /// belongs in the shared methods above.
    /// </summary>
    void OnInterstitialFailedEvent(string p, string id, string err) => OnLoadFail(Full, p, id, err);
    void OnInterstitialDisplayedEvent(string p, string id, string n) => OnShowed(Full, p, id, n);
    void OnInterstitialImpresstionEvent(string p, string id, string n) => OnImpresstion(Full, p);
    void OnInterstitialClickEvent(string p, string id, string n) => OnClick(Full, p, id, n);
    void onInterstitialFailedToShow(string p, string id, string n, string err) => OnFailedToShow(Full, p, id, n, err);
    void OnInterstitialDismissedEvent(string p, string id, string n) => OnDismissed(Full, p, id, n);
    void OnInterstitialFinishShowEvent(string p, string id, string n) => OnFinishShow();
    void OnInterstitialAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => OnPaid(Full, p, id, n, pt, cur, v);

    void OnInterRwInterLoadedEvent(string p, string id, string n) => OnLoaded(RwInter, p, id, n);
    void OnInterRwInterLoadFailEvent(string p, string id, string err) => OnLoadFail(RwInter, p, id, err);
    void OnInterRwInterShowedEvent(string p, string id, string n) => OnShowed(RwInter, p, id, n);
    void OnInterRwInterImpresstionEvent(string p, string id, string n) => OnImpresstion(RwInter, p);
    void OnInterRwInterClickEvent(string p, string id, string n) => OnClick(RwInter, p, id, n);
    void OnInterRwInterFailedToShowEvent(string p, string id, string n, string err) => OnFailedToShow(RwInter, p, id, n, err);
    void OnInterRwInterDismissedEvent(string p, string id, string n) => OnDismissed(RwInter, p, id, n);
    void OnInterRwInterFinishShowEvent(string p, string id, string n) => OnFinishShow();
    /// <summary>
    /// Sets the flag shared with RwRw, which the dismissal of either kind reads and clears.
    /// </summary>
    void OnInterRwInterRewardEvent(string p, string id, string n) => OnReward(RwInter, p);
    void OnInterRwInterPaidEvent(string p, string id, string n, int pt, string cur, long v) => OnPaid(RwInter, p, id, n, pt, cur, v);

    void OnInterRwRwLoadedEvent(string p, string id, string n) => OnLoaded(RwRw, p, id, n);
    void OnInterRwRwLoadFailEvent(string p, string id, string err) => OnLoadFail(RwRw, p, id, err);
    void OnInterRwRwShowedEvent(string p, string id, string n) => OnShowed(RwRw, p, id, n);
    void OnInterRwRwImpresstionEvent(string p, string id, string n) => OnImpresstion(RwRw, p);
    void OnInterRwRwClickEvent(string p, string id, string n) => OnClick(RwRw, p, id, n);
    void OnInterRwRwFailedToShowEvent(string p, string id, string n, string err) => OnFailedToShow(RwRw, p, id, n, err);
    void OnInterRwRwDismissedEvent(string p, string id, string n) => OnDismissed(RwRw, p, id, n);
    void OnInterRwRwFinishShowEvent(string p, string id, string n) => OnFinishShow();
    void OnInterRwRwRewardEvent(string p, string id, string n) => OnReward(RwRw, p);
    void OnInterRwRwPaidEvent(string p, string id, string n, int pt, string cur, long v) => OnPaid(RwRw, p, id, n, pt, cur, v);
}
