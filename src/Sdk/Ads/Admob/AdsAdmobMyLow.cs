/*
 * Turns interstitial requests into calls on a plugin bridge and turns the bridge's static events
 * back into state changes and callbacks. Start wires the events and fills the placement records in
 * dicPLFull; loadFull then picks a record, resets its counters and hands it to tryLoadFull, which
 * asks the bridge for one ad id at a time. Loaded and failed reports come back through the
 * handlers, which end the request or move it to the next id. The record carries the state that
 * loading, showing and reporting share: its flags, the current id index, the retry count and the
 * pending callbacks. showFull needs a record whose load has been reported as successful.
 */
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The low-floor AdMob interstitial: a second adapter with its own ids, bridge and plugin object.
/// It serves the interstitial alone and keeps no showing state, so a loaded ad accepts another show.
/// </summary>
public sealed class AdsAdmobMyLow : AdsBase, IAdsAdmobMyLow
{
    const string Mediation = "admob";
    const string Word = "interstitial";
    public const string PrefIds = "mem_ad_placement_low";

    /// <summary>The ids were not read from the preference yet in this process.</summary>
    public static bool isdoinit { get; private set; }

    /// <summary>
    /// Arms the flag when the type is first used and again on each world reset, so the next Start
    /// reads the stored ids once more.
    /// </summary>
    static AdsAdmobMyLow() { ResetForTests(); World.WorldReset += ResetForTests; }

    public static void ResetForTests() => isdoinit = true;

    /// <summary>
    /// Checks the reference and then the instance's own bool conversion, which a plain ?. would
    /// skip. An instance that converts to false comes out as null, so callers have only null to
    /// handle.
    /// </summary>
    static AdsAdmobMyLowBridge? Bridge => AdsAdmobMyLowBridge.Instance is { } b && b ? b : null;

    /// <summary>
    /// The invariant culture keeps numbers in the log alike on all devices: a delay of 0.5 is not
    /// written as 0,5.
    /// </summary>
    static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public override string getname() => "adsmobMyLow";

    public override void InitAds() => isEnable = true;
    public override void AdsAwake() => isEnable = true;

    /// <summary>
    /// Add and remove actions, filled by the first Subscribe call and not emptied afterwards, so
    /// the count stays at 8 after unsubscribing too.
    /// </summary>
    readonly List<(Action add, Action remove)> _wiring = new();
    bool _subscribed;

    protected override void Start()
    {
        Subscribe(true);
        // The flag is static, so in one process the first adapter to start reads the preference
        // and later ones skip it until a reset. It is lowered before the read.
        if (isdoinit)
        {
            isdoinit = false;
            initIdLow(PlayerPrefsBase.Instance.getString(PrefIds, ""));
        }
        fullAdNetwork = giftAdNetwork = Mediation;
    }

    /// <summary>
    /// The bridge events are static and would go on holding and calling this adapter after its
    /// destruction if the handlers stayed attached.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    /// <summary>How many bridge events the adapter listens to.</summary>
    public int SubscriptionCount => _wiring.Count;

    /// <summary>
    /// Both closures capture the same handler delegate, so the removal matches exactly what was
    /// added.
    /// </summary>
    void Wire<T>(Action<T> add, Action<T> remove, T handler) where T : Delegate => _wiring.Add((() => add(handler), () => remove(handler)));

    void Subscribe(bool on)
    {
        if (_wiring.Count == 0)
        {
            Wire<Action<string, string, string>>(x => AdsAdmobMyLowBridge.onInterstitialLoaded += x, x => AdsAdmobMyLowBridge.onInterstitialLoaded -= x, OnInterstitialLoadedEvent);
            Wire<Action<string, string, string>>(x => AdsAdmobMyLowBridge.onInterstitialLoadFail += x, x => AdsAdmobMyLowBridge.onInterstitialLoadFail -= x, OnInterstitialFailedEvent);
            Wire<Action<string, string, string>>(x => AdsAdmobMyLowBridge.onInterstitialShowed += x, x => AdsAdmobMyLowBridge.onInterstitialShowed -= x, OnInterstitialDisplayedEvent);
            Wire<Action<string, string, string>>(x => AdsAdmobMyLowBridge.onInterstitialImpresstion += x, x => AdsAdmobMyLowBridge.onInterstitialImpresstion -= x, OnInterstitialImpresstionEvent);
            Wire<Action<string, string, string>>(x => AdsAdmobMyLowBridge.onInterstitialClick += x, x => AdsAdmobMyLowBridge.onInterstitialClick -= x, OnInterstitialClickEvent);
            Wire<Action<string, string, string, string>>(x => AdsAdmobMyLowBridge.onInterstitialFailedToShow += x, x => AdsAdmobMyLowBridge.onInterstitialFailedToShow -= x, onInterstitialFailedToShow);
            Wire<Action<string, string, string>>(x => AdsAdmobMyLowBridge.onInterstitialDismissed += x, x => AdsAdmobMyLowBridge.onInterstitialDismissed -= x, OnInterstitialDismissedEvent);
            Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyLowBridge.onInterstitialPaid += x, x => AdsAdmobMyLowBridge.onInterstitialPaid -= x, OnInterstitialAdPaidEvent);
        }
        // Makes repeated calls harmless: a second Subscribe(true) would otherwise attach the
        // handlers twice and double the reports. Subscribe(false) before any Start ends here as
        // well.
        if (on == _subscribed) return;
        _subscribed = on;
        foreach (var (add, remove) in _wiring) (on ? add : remove)();
    }

    // ---------------------------------------------------------------- ids

    /// <summary>Remote entries replace ids; the built-in list only fills what is missing; "full_2_default" follows "full_default".</summary>
    public void initIdLow(string text)
    {
        Debug.Log("orvkit: ads full admobmyLow init ids=" + text);
        try
        {
            // Set when the given text itself mentions the second placement. Its configured list is
            // then left as it is and not merged with the default one below.
            bool named2 = false;
            if (!string.IsNullOrEmpty(text))
                foreach (var entry in text.Split('#'))
                {
                    addAdPlacement(dicPLFull, entry, true);
                    if (entry.Contains(PLFull2Default, StringComparison.Ordinal)) named2 = true;
                }
            foreach (var entry in AdIdsConfig.cfFullLow.Split('#')) addAdPlacement(dicPLFull, entry, false);
            // Without a default record there is nothing to derive the second placement from.
            if (!dicPLFull.TryGetValue(PLFullDefault, out var df)) return;
            if (!dicPLFull.TryGetValue(PLFull2Default, out var second))
            {
                second = new AdPlacementFull();
                second.coppyFrom(df);
                second.placement = PLFull2Default;
                dicPLFull[PLFull2Default] = second;
                return;
            }
            if (named2) return;
            // Taken before coppyFrom touches the second record, so its own entries can be merged
            // back. With own ids A, B and default ids A, C, the copied list is A, C; A gets its
            // own entry's values back, B has no match and is appended, giving A, C, B.
            var kept = new List<AdECPMItem>(second.adECPM.list);
            second.coppyFrom(df);
            second.placement = PLFull2Default;
            var list = second.adECPM.list;
            // Runs backwards because RemoveAt shifts the later items; a forward walk would skip
            // the one after a match.
            for (int i = kept.Count - 1; i >= 0; i--)
                if (list.Find(it => string.Equals(it.adsId, kept[i].adsId, StringComparison.Ordinal)) is { } match)
                {
                    match.coppyFrom(kept[i]);
                    kept.RemoveAt(i);
                }
            if (kept.Count > 0)
            {
                Debug.Log("orvkit: ads full admobmy init pl=2.count=" + kept.Count.ToString(CultureInfo.InvariantCulture));
                list.AddRange(kept);
            }
        }
        catch (Exception e) { Debug.Log("orvkit: ads full admobmyLow initFull ex=" + e.Message); }
    }

    // ---------------------------------------------------------------- formats it does not serve

    public override void tryLoadBanner(AdPlacementBanner adpl) { var cb = adpl.cbLoad; cb?.Invoke(AD_State.AD_LOAD_FAIL); }
    /// <summary>
    /// Formats not served answer inside the call, loads with AD_LOAD_FAIL and shows with false, so
    /// the caller is not left waiting.
    /// </summary>
    public override void loadBanner(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void clearCurrGift(string placement) { }
    public override void tryloadGift(AdPlacementFull adpl)
    {
        if (adpl.cbLoad is not { } cb) return;
        SdkLog.Log("ads gift " + adpl.loadPl + "-" + adpl.placement + " admobmy tryloadGift not enable");
        adpl.cbLoad = null;
        cb(AD_State.AD_LOAD_FAIL);
    }
    public override void loadGift(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;
    public override int getGiftLoaded(string placement) => 0;

    // ---------------------------------------------------------------- the interstitial

    public override int getFullLoaded(string placement)
    {
        var pl = getPlFull(placement, true);
        if (pl is null) { SdkLog.Log("ads full " + placement + " admobmyLow getFullLoaded not pl"); return 0; }
        if (!pl.isloaded) return 0;
        // Gives 2 for a loaded ad from the high-priority part of the id list, 1 for other loaded
        // ads and 0 for none. With idxHighPriority 1, ids at index 0 and 1 count as high and index
        // 2 as normal, provided isAdHigh was set when the id was requested.
        return pl.adECPM.idxHighPriority >= pl.adECPM.idxCurrEcpm && pl.isAdHigh ? 2 : 1;
    }

    public override void clearCurrFull(string placement)
    {
        // Only a normal ad (1) is dropped; a high-priority one (2) is kept, and with 0 there is
        // nothing to clear.
        if (getFullLoaded(placement) != 1) return;
        Bridge?.clearCurrFull(placement);
        if (getPlFull(placement, true) is { } pl) { pl.isloaded = false; pl.isAdHigh = false; }
    }

    public override void loadFull(string placement, AdCallBack? cb)
    {
        var pl = getPlFull(placement, false);
        if (pl is null)
        {
            SdkLog.Log(Fmt("ads full {0} admobmyLow loadFull type={1} not pl", placement, adsType));
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // One request per record at a time. The new cb is neither stored nor called here, so a
        // load under way still answers the callback it was started with.
        if (pl.isloaded || pl.isLoading)
        {
            SdkLog.Log(Fmt("ads full {0}-{1} admobmyLow loadFull isloading={2} or isloaded={3}", placement, pl.placement, pl.isLoading, pl.isloaded));
            return;
        }
        if (pl.adECPM.list.Count == 0)
        {
            // Nothing to ask the plugin for: answer once so the caller's walk moves on.
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        pl.cbLoad = cb;
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadFull(pl);
    }

    static void FailLoad(AdPlacementFull adpl)
    {
        // The field is emptied before the call, so a callback that starts a new load at once does
        // not have its new cbLoad wiped afterwards.
        var cb = adpl.cbLoad;
        adpl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    public override void tryLoadFull(AdPlacementFull adpl)
    {
        adpl.isAdHigh = false;
        var ecpm = adpl.adECPM;
        if (ecpm.list.Count == 0) { FailLoad(adpl); return; }
        // Brings an index past the end back to the first id, which keeps the list access below in
        // range.
        if (ecpm.idxCurrEcpm >= ecpm.list.Count) ecpm.idxCurrEcpm = 0;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        adpl.isAdHigh = ecpm.idxHighPriority >= ecpm.idxCurrEcpm;
        // countLoad grows only in the delayed retry, not when moving on to the next id, so
        // toTryLoad limits the retries and not the length of the list.
        if (adpl.countLoad >= toTryLoad)
        {
            SdkLog.Log("ads full " + adpl.loadPl + "-" + adpl.placement + " admobmyLow tryLoadFull over try");
            FailLoad(adpl);
            return;
        }
        if (!string.IsNullOrEmpty(id) && id.Contains(AdsAdmobMy.AdUnitPrefix, StringComparison.Ordinal))
        {
            SdkLog.Log(Fmt("ads full {0}-{1} admobmyLow tryLoadFull id={2} idxCurrEcpmFull={3} isFullHigh={4}", adpl.loadPl, adpl.placement, SdkLog.Redact(id), ecpm.idxCurrEcpm, adpl.isAdHigh));
            AdsHelper.onAdLoad(adpl.loadPl, Word, id, Mediation);
            // The flags are set before the bridge is called, so a report raised during that call
            // is not overwritten afterwards.
            adpl.isLoading = true;
            adpl.isloaded = false;
            // The bridge gets the record's own name, which the handlers use to find the record
            // again. With no bridge no report would come, so the load fails here and isLoading is
            // taken back.
            if (Bridge is { } b) b.loadFull(adpl.placement, id);
            else { adpl.isLoading = false; FailLoad(adpl); }
            return;
        }
        // A silent stop would leave the caller waiting for an answer that never comes.
        SdkLog.Log("ads full " + adpl.loadPl + "-" + adpl.placement + " admobmyLow tryLoadFull id not correct");
        adpl.isLoading = adpl.isloaded = false;
        FailLoad(adpl);
    }

    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb)
    {
        isFull2 = isShow2;
        var pl = getPlFull(placement, true);
        if (pl is null) { SdkLog.Log(Fmt("ads full {0} admobmyLow showFull type={1} not pl", placement, adsType)); return false; }
        // Detaches an earlier show's callback before the loaded check, so it is gone even when
        // this call returns false.
        pl.cbShow = null;
        if (getFullLoaded(pl.placement) == 0)
        {
            SdkLog.Log(Fmt("ads full {0}-{1} admobmyLow showFull type={2} not loaded", placement, pl.placement, adsType));
            return false;
        }
        SdkLog.Log(Fmt("ads full {0}-{1} admobmyLow showFull type={2} timeDelay={3}", placement, pl.placement, adsType, timeDelay));
        pl.cbShow = cb;
        pl.countLoad = 0;
        pl.setSetPlacementShow(placement);
        // With a delay the method returns true before the plugin has been asked, so a later
        // refusal can reach the caller only through cb. Without a delay the return value itself
        // carries the plugin's answer.
        if (timeDelay > 0)
        {
            AdsProcessCB.Instance().Enqueue(() =>
            {
                AdsHelper.onAdShowStart(placement, Word, Mediation, "");
                // The delay was already spent in the queue, hence the 0.
                if (Bridge is { } b && b.showFull(pl.placement, 0)) return;
                // The caller was told the show started: it must hear that it did not.
                if (ReferenceEquals(pl.cbShow, cb)) pl.cbShow = null;
                cb?.Invoke(AD_State.AD_SHOW_FAIL);
            }, timeDelay);
            return true;
        }
        AdsHelper.onAdShowStart(placement, Word, Mediation, "");
        return Bridge is { } br && br.showFull(pl.placement, 0);
    }

    // ---------------------------------------------------------------- reports (main thread)

    string ShowName(string reported, bool forClickOrPaid)
    {
        // A record gives the name used at its last show; an unknown placement falls back to the
        // manager's current one. For clicks and paid reports, a name shorter than two characters
        // is replaced by the reported placement, so an empty showPl does not end up in those
        // statistics.
        string? n = dicPLFull.TryGetValue(reported, out var rec) ? rec.showPl : SDKManager.Instance?.currPlacement;
        if (forClickOrPaid && (n is null || n.Length < 2)) n = reported;
        return n ?? reported;
    }

    static void Relay(AdCallBack? cb, AD_State s)
    {
        if (cb is null) return;
        // The callback runs from the queue and not inside the bridge's event. It is captured as an
        // argument, so handlers may clear cbShow right after relaying without losing the report.
        AdsProcessCB.Instance().Enqueue(() => cb(s));
    }

    void OnInterstitialLoadedEvent(string placement, string adsId, string adnet)
    {
        if (!dicPLFull.TryGetValue(placement, out var pl)) { SdkLog.Log("ads full " + placement + " admobmyLow HandleInterstitialLoaded not pl"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, Word, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
        pl.countLoad = 0;
        pl.isLoading = false;
        pl.isloaded = true;
        // State is settled and cbLoad emptied before the call, so a callback may show the ad or
        // start another load straight away.
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
    }

    void OnInterstitialFailedEvent(string placement, string adsId, string err)
    {
        if (!dicPLFull.TryGetValue(placement, out var pl)) { SdkLog.Log("ads full " + placement + " admobmyLow not pl HandleInterstitialFailedToLoad=" + err); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, Word, adsId, Mediation, "", false);
        pl.isLoading = pl.isloaded = false;
        // Moves on to the next id at once while the list has one. With three ids, failures at
        // index 0 and 1 lead straight to 1 and 2; a failure at 2 goes to the delayed retry.
        if (pl.adECPM.idxCurrEcpm < pl.adECPM.list.Count - 1)
        {
            pl.adECPM.idxCurrEcpm++;
            tryLoadFull(pl);
            return;
        }
        // Waits one second before counting a retry. The index stays on the last id, so the retry
        // asks for that one again, until countLoad reaches toTryLoad and tryLoadFull reports the
        // failure.
        AdsProcessCB.Instance().Enqueue(() => { pl.countLoad++; tryLoadFull(pl); }, 1f);
    }

    void OnInterstitialDisplayedEvent(string placement, string adsId, string adnet)
    {
        // cbShow stays set here, because the close report still has to reach the same callback.
        if (dicPLFull.TryGetValue(placement, out var pl)) Relay(pl.cbShow, AD_State.AD_SHOW);
    }

    void onInterstitialFailedToShow(string placement, string adsId, string adnet, string err)
    {
        string name = ShowName(placement, false);
        if (dicPLFull.TryGetValue(placement, out var pl))
        {
            // Clearing both flags lets the next loadFull request a fresh ad.
            pl.isLoading = pl.isloaded = false;
            Relay(pl.cbShow, AD_State.AD_SHOW_FAIL);
            // The request has its end: a late dismissed report must not end it again.
            pl.cbShow = null;
        }
        AdsHelper.onAdShowEnd(name, Word, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId, false, err);
        onFullClose(placement);
    }

    void OnInterstitialDismissedEvent(string placement, string adsId, string adnet)
    {
        // Resolved from the record's show name up front. An unknown placement still gets its show
        // end logged and onFullClose called; only the record updates are skipped.
        string name = ShowName(placement, false);
        dicPLFull.TryGetValue(placement, out var pl);
        if (pl is not null)
        {
            pl.isLoading = pl.isloaded = false;
            Relay(pl.cbShow, AD_State.AD_CLOSE);
            pl.cbShow = null;
        }
        AdsHelper.onAdShowEnd(name, Word, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId, true, "");
        onFullClose(placement);
        if (pl is not null) pl.countLoad = 0;
    }

    void OnInterstitialClickEvent(string placement, string adsId, string adnet)
        => AdsHelper.onAdClick(ShowName(placement, true), Word, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);

    void OnInterstitialImpresstionEvent(string placement, string adsId, string adnet) => SdkLog.Log("ads full " + placement + " admobmyLow OnInterstitialImpresstionEvent");

    void OnInterstitialAdPaidEvent(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
    {
        // isFull2 holds the isShow2 value of the latest showFull call, so these three counters
        // leave out second-type shows. The paid event and the impression below are logged in both
        // cases.
        if (!isFull2)
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent("show_ads_full_imp");
            FIRhelper.logEvent("show_ads_full_imp_10");
        }
        string name = ShowName(placement, true);
        string fmt = FIRhelper.getAdformatAdmob(4), src = FIRhelper.getAdsourceAdmob(adNet);
        FIRhelper.logEventAdsPaidAdmob(name, fmt, src, adsId, valueMicros, valueMicros, currencyCode);
        AdsHelper.onAdImpresstion(name, adsId, fmt, Mediation, src, (float)valueMicros / 1e9f, valueMicros);
    }
}
