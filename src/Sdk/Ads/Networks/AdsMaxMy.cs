/*
 * Serves app-open and native full-screen ads through the MAX plugin bridge and answers other
 * formats with a failure or nothing loaded. The two served formats share one code path: a Format
 * object carries what differs, and the public overrides only choose which one to pass. A load goes
 * from Load through NetworkWaterfall.Begin and TryLoad to the bridge, and the answer returns
 * through static bridge events to Loaded or LoadFailed, which may call TryLoad again for another
 * id. Shows go straight to the bridge, and their outcome comes back through Displayed and
 * ShowEnded. Start must subscribe before reports can arrive, and InitAds must have built the
 * records before a load or show can find one.
 */
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// The AppLovin MAX adapter: app-open ads ("openad_default") and native full-screen ads
/// ("full_default"), each a waterfall over the configured ids. Other formats answer "nothing".
/// </summary>
public sealed class AdsMaxMy : AdsBase, IAdsNetworkConfig
{
    /// <summary>
    /// These words name the format in logs and AdsHelper reports. Records are found by placement
    /// name, not by these words.
    /// </summary>
    const string FmtOpen = "openad", FmtNtFull = "native_full";
    const string Mediation = "applovin";

    /// <summary>
    /// Only openadisnew and nativefullisnew are read in this class, through Format.IsNew. Load and
    /// Loaded clear the flag of their format, so it affects LoadFailed only when something sets it
    /// while a request is under way.
    /// </summary>
    public bool openadisnew = true, bnnmisnew = true, bnclisnew = true, bnrectisnew = true, nativefullisnew = true, fullisnew = true, giftisnew = true;

    /// <summary>True until the first set-up of the process.</summary>
    public static bool isdoinit { get; private set; }

    /// <summary>
    /// The static constructor runs once per process, so WorldReset gets a single subscription
    /// however many adapters are created.
    /// </summary>
    static AdsMaxMy() { ResetForTests(); World.WorldReset += ResetForTests; }

    /// <summary>
    /// Raising the flag again lets the next InitAds run its whole body, including the rebuild of
    /// the records.
    /// </summary>
    public static void ResetForTests() => isdoinit = true;

    /// <summary>
    /// Looked up on each use, never cached, because the bridge can go away. The second test is the
    /// component's own bool conversion, so an instance that is set but tests false also counts as
    /// missing. Show calls compare the result with true, which turns a missing bridge into a
    /// refused show.
    /// </summary>
    static AdsMaxMyBridge? Bridge => AdsMaxMyBridge.Instance is { } b && b ? b : null;
    AdsHelper? Helper => advhelper ?? AdsHelper.Instance;

    /// <summary>One of the two formats: its records, lookup, request and restart flag.</summary>
    sealed class Format
    {
        /// <summary>
        /// The format's name in logs and reports.
        /// </summary>
        public required string Word;
        /// <summary>
        /// The same dictionary object the adapter inherits, keyed by the record's own placement
        /// name. Plugin reports are matched against these keys exactly.
        /// </summary>
        public required Dictionary<string, AdPlacementFull> Records;
        /// <summary>
        /// Finds the record for a requested placement. Null makes Load answer with a load failure.
        /// </summary>
        public required Func<string, AdPlacementFull?> Lookup;
        /// <summary>
        /// One step of the id walk. LoadFailed hands it to NetworkWaterfall so that a failure can
        /// continue with another request.
        /// </summary>
        public required Action<AdPlacementFull> TryLoad;
        /// <summary>
        /// Sends one id to the plugin under the record's own placement name, the name that the
        /// reports are later matched by.
        /// </summary>
        public required Action<AdPlacementFull, string> PluginLoad;
        /// <summary>
        /// IsNew and SetNew go to the adapter's public fields on each call, so a flag written from
        /// outside is seen at the next failure.
        /// </summary>
        public required Func<bool> IsNew;
        public required Action<bool> SetNew;
        /// <summary>
        /// Reads the flag left by the latest show call, so it describes that show and not the
        /// record.
        /// </summary>
        public required Func<bool> IsSecond;
    }

    /// <summary>
    /// Loaded, Click and Paid tell the formats apart by comparing references with these two
    /// objects, so each format must keep exactly one instance.
    /// </summary>
    readonly Format _open, _full;

    public AdsMaxMy()
    {
        // Records is captured here once. InitAds therefore clears the dictionaries in place;
        // assigning new ones would leave the format reading the old records.
        _open = new Format
        {
            Word = FmtOpen, Records = dicPLOpenAd, Lookup = getPlOpenAd, TryLoad = tryLoadOpenAd,
            PluginLoad = (pl, id) => Bridge?.loadOpenAd(pl.placement, id),
            IsNew = () => openadisnew, SetNew = v => openadisnew = v, IsSecond = () => isOpenAd2,
        };
        // Loading looks the record up with false, while showNativeFull and getNativeFullLoaded
        // pass true. The orientation is read when each request is sent and is 0 when there is no
        // helper.
        _full = new Format
        {
            Word = FmtNtFull, Records = dicPLNtFull, Lookup = p => getPlNtFull(p, false), TryLoad = tryLoadNativeFull,
            PluginLoad = (pl, id) => Bridge?.loadNativeFull(pl.placement, id, Helper?.bnOrien ?? 0),
            IsNew = () => nativefullisnew, SetNew = v => nativefullisnew = v, IsSecond = () => isFullNt2,
        };
    }

    public override string getname() => "adsmaxMy";

    public override void AdsAwake() => isEnable = true;

    protected override void Start()
    {
        // Subscribing comes first, so that a report caused by the set-up below already has its
        // listeners.
        Subscribe(true);
        InitAds();
        // Sent at once, while the first InitAds only queues Initialize with a delay, so the device
        // list reaches the bridge before the plugin is started. A null or empty setting sends
        // nothing.
        if (AppConfig.Device_test_id is { Length: > 0 } device) Bridge?.setTestDevices(device);
    }

    /// <summary>
    /// The bridge events are static and would otherwise keep this adapter referenced and called
    /// after it is destroyed.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    /// <summary>
    /// The two branches must list the same pairs. A handler added but not removed would outlive the
    /// adapter, and one added twice would run twice per report.
    /// </summary>
    void Subscribe(bool on)
    {
        if (on)
        {
            AdsMaxMyBridge.onOpenAdLoaded += OnOpenAdLoadedEvent;
            AdsMaxMyBridge.onOpenAdLoadFail += OnOpenAdFailedEvent;
            AdsMaxMyBridge.onOpenAdFailedToShow += OnOpenAdFailedToShowEvent;
            AdsMaxMyBridge.onOpenAdShowed += OnOpenAdDisplayedEvent;
            AdsMaxMyBridge.onOpenAdClick += OnOpenAdClickEvent;
            AdsMaxMyBridge.onOpenAdImpresstion += OnOpenAdImpresstionEvent;
            AdsMaxMyBridge.onOpenAdDismissed += OnOpenAdDismissedEvent;
            AdsMaxMyBridge.onOpenAdPaid += OnOpenAdPaidEvent;
            AdsMaxMyBridge.onNativeFullLoaded += OnNativeFullLoadedEvent;
            AdsMaxMyBridge.onNativeFullLoadFail += OnNativeFullFailedEvent;
            AdsMaxMyBridge.onNativeFullFailedToShow += OnNativeFullFailedToShowEvent;
            AdsMaxMyBridge.onNativeFullShowed += OnNativeFullDisplayedEvent;
            AdsMaxMyBridge.onNativeFullClick += OnNativeFullClickEvent;
            AdsMaxMyBridge.onNativeFullImpresstion += OnNativeFullImpresstionEvent;
            AdsMaxMyBridge.onNativeFullDismissed += OnNativeFullDismissedEvent;
            AdsMaxMyBridge.onNativeFullFinishShow += OnNativeFullFinishShowEvent;
            AdsMaxMyBridge.onNativeFullPaid += OnNativeFullPaidEvent;
        }
        else
        {
            AdsMaxMyBridge.onOpenAdLoaded -= OnOpenAdLoadedEvent;
            AdsMaxMyBridge.onOpenAdLoadFail -= OnOpenAdFailedEvent;
            AdsMaxMyBridge.onOpenAdFailedToShow -= OnOpenAdFailedToShowEvent;
            AdsMaxMyBridge.onOpenAdShowed -= OnOpenAdDisplayedEvent;
            AdsMaxMyBridge.onOpenAdClick -= OnOpenAdClickEvent;
            AdsMaxMyBridge.onOpenAdImpresstion -= OnOpenAdImpresstionEvent;
            AdsMaxMyBridge.onOpenAdDismissed -= OnOpenAdDismissedEvent;
            AdsMaxMyBridge.onOpenAdPaid -= OnOpenAdPaidEvent;
            AdsMaxMyBridge.onNativeFullLoaded -= OnNativeFullLoadedEvent;
            AdsMaxMyBridge.onNativeFullLoadFail -= OnNativeFullFailedEvent;
            AdsMaxMyBridge.onNativeFullFailedToShow -= OnNativeFullFailedToShowEvent;
            AdsMaxMyBridge.onNativeFullShowed -= OnNativeFullDisplayedEvent;
            AdsMaxMyBridge.onNativeFullClick -= OnNativeFullClickEvent;
            AdsMaxMyBridge.onNativeFullImpresstion -= OnNativeFullImpresstionEvent;
            AdsMaxMyBridge.onNativeFullDismissed -= OnNativeFullDismissedEvent;
            AdsMaxMyBridge.onNativeFullFinishShow -= OnNativeFullFinishShowEvent;
            AdsMaxMyBridge.onNativeFullPaid -= OnNativeFullPaidEvent;
        }
    }

    // ---------------------------------------------------------------- set-up

    public override void InitAds()
    {
        // Set ahead of the gate, so an adapter is enabled even when the set-up has already run.
        isEnable = true;
        // The gate is static: after one adapter has run the body, a later call on any instance
        // stops here and leaves its records as they are.
        if (!isdoinit) return;
        isdoinit = false;
        // The bridge is looked up when the queued call runs, not now, so one that appears during
        // the 2.0 wait is still used. Without a queue the error is logged and the records are
        // built all the same.
        if (AdsProcessCB.Exists()) AdsProcessCB.Instance().Enqueue(() => Bridge?.Initialize(), 2.0f);
        else SdkLog.Error("ads maxmy: no AdsProcessCB in the scene, the plugin is not started");
        // Emptied in place because the Format objects hold references to these two dictionaries.
        dicPLOpenAd.Clear();
        dicPLNtFull.Clear();
        // Each format has its own try block, so an id list that fails to parse in one does not
        // stop the other from being set up.
        try { NewRecord(dicPLOpenAd, PLOpenDefault, nativeId); }
        catch (Exception e) { Debug.LogError(SdkLog.Prefix + "maxmy init open ex=" + e.Message); }
        try
        {
            NewRecord(dicPLNtFull, PLFullDefault, nativeFullId);
            // Shares the try block with the id list, so it is skipped if the list throws. The
            // stored text is used when there is one, otherwise the default given here.
            setCfNtFull(PlayerPrefsBase.Instance.getString("mem_cf_ntfull_lic", "30,50,60,2,10"));
        }
        catch (Exception e) { Debug.LogError(SdkLog.Prefix + "maxmy init full nt ex=" + e.Message); }
        // A starting name only: the first open ad that loads replaces fullAdNetwork with its
        // network's name in Loaded.
        fullAdNetwork = giftAdNetwork = "max";
    }

    static void NewRecord(Dictionary<string, AdPlacementFull> dic, string name, string ids)
    {
        var rec = new AdPlacementFull();
        // Stored before it is filled, so if parsing the ids throws, the record still exists under
        // its name and lookups can find it.
        dic[name] = rec;
        rec.placement = name;
        rec.adECPM.idxHighPriority = -1;
        rec.adECPM.listFromDstring(ids);
    }

    /// <summary>
    /// The text is parsed by ClickSetting with five fallback numbers, 30, 50, 60, 2 and 10, and the
    /// result is read as six values. A null result sends nothing, so the plugin keeps what it had.
    /// </summary>
    public void setCfNtFull(string? scfntfullClick)
    {
        if (NetworkWaterfall.ClickSetting(scfntfullClick, 30, 50, 60, 2, 10) is { } v) Bridge?.setCfNtFull(v[0], v[1], v[2], v[3], v[4], v[5]);
    }

    void IAdsNetworkConfig.setCfNtFull(string text) => setCfNtFull(text);
    // The MAX plugin has no exclusion area.
    void IAdsNetworkConfig.setCfNtFullFbExcluse(string text) { }

    public void reCountNtFull() { }
    public void checkFloorInitRemote() { }

    // ---------------------------------------------------------------- unserved formats

    // A banner's pending callback is answered but kept, as the banner road expects.
    public override void tryLoadBanner(AdPlacementBanner adpl) => adpl.cbLoad?.Invoke(AD_State.AD_LOAD_FAIL);
    /// <summary>
    /// Answers the caller directly and touches no record, unlike the tryLoad methods, which receive
    /// a record with its pending callback.
    /// </summary>
    public override void loadBanner(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    /// <summary>
    /// False is the whole answer here; the callback is not called.
    /// </summary>
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void clearCurrFull(string placement) { }
    /// <summary>
    /// The request came with a record, so the failure goes through NetworkWaterfall, which ends the
    /// record's load as well as answering it.
    /// </summary>
    public override void tryLoadFull(AdPlacementFull adpl) => NetworkWaterfall.Fail(adpl);
    public override void loadFull(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    /// <summary>
    /// The flag is recorded although nothing is shown.
    /// </summary>
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) { isFull2 = isShow2; return false; }
    public override void clearCurrGift(string placement) { }
    public override void tryloadGift(AdPlacementFull adpl) => NetworkWaterfall.Fail(adpl);
    public override void loadGift(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;
    public override int getFullLoaded(string placement) => 0;
    public override int getGiftLoaded(string placement) => 0;

    /// <summary>
    /// The pattern also covers a missing record, so an unknown placement counts as 0 and not as an
    /// error.
    /// </summary>
    public override int getOpenAdLoaded(string placement) => getPlOpenAd(placement) is { isloaded: true } ? 1 : 0;
    public override int getNativeFullLoaded(string placement) => getPlNtFull(placement, true) is { isloaded: true } ? 1 : 0;

    // ---------------------------------------------------------------- loads

    public override void loadOpenAd(string placement, AdCallBack? cb) => Load(_open, placement, cb);
    public override void loadNativeFull(string placement, AdCallBack? cb) => Load(_full, placement, cb);
    public override void tryLoadOpenAd(AdPlacementFull adpl) => TryLoad(_open, adpl);
    public override void tryLoadNativeFull(AdPlacementFull adpl) => TryLoad(_full, adpl);

    /// <summary>
    /// Starts a new walk over the ids of one record. The result comes later through Loaded or
    /// LoadFailed; only an unknown placement is answered within this call.
    /// </summary>
    void Load(Format f, string placement, AdCallBack? cb)
    {
        var pl = f.Lookup(placement);
        if (pl is null) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        // A record that is loading or already loaded is left alone. The new callback is neither
        // stored nor called, and the record keeps the one it began with.
        if (pl.isloaded || pl.isLoading)
        {
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads {0} {1} maxmy load busy loading={2} loaded={3}", f.Word, placement, pl.isLoading, pl.isloaded));
            return;
        }
        // Cleared before the walk begins, so a flag left from earlier cannot send this walk back
        // to the first id on its first failure.
        f.SetNew(false);
        NetworkWaterfall.Begin(pl, placement, cb);
        f.TryLoad(pl);
    }

    void TryLoad(Format f, AdPlacementFull adpl)
    {
        // When NextId has no id to give, the step ends here without a report or a plugin call.
        if (NetworkWaterfall.NextId(adpl, toTryLoad) is not { } id) return;
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads {0} {1} maxmy tryLoad id={2} idx={3}", f.Word, adpl.loadPl, SdkLog.Redact(id), adpl.adECPM.idxCurrEcpm));
        // Reported ahead of the plugin call, so the start of a request comes before its result in
        // the reports.
        AdsHelper.onAdLoad(adpl.loadPl, f.Word, id, Mediation);
        f.PluginLoad(adpl, id);
    }

    // ---------------------------------------------------------------- shows

    public override bool showOpenAd(string placement, float timeDelay, bool isShow2, bool isDelay, AdCallBack? cb)
    {
        // Set before any check, so even a refused show changes it. Paid later reads it through
        // IsSecond to decide whether to count the impression.
        isOpenAd2 = isShow2;
        var pl = getPlOpenAd(placement);
        if (pl is null) return false;
        // Dropped before the loaded test, so a refused show leaves no callback of an earlier show
        // behind.
        pl.cbShow = null;
        // From here the record's own name is used for the loaded test and the plugin, while the
        // requested name goes into the show report. The two may differ when the lookup answers
        // with a record of another name.
        if (getOpenAdLoaded(pl.placement) == 0) return false;
        float tdl = isDelay ? 0.1f : 0f;
        pl.cbShow = cb;
        pl.countLoad = 0;
        pl.setSetPlacementShow(placement);
        if (tdl + timeDelay > 0)
        {
            // The show counts as running from now, while it still waits in the queue, because the
            // caller is told true at once. The queued body takes this back if the plugin refuses.
            pl.setShowing(true);
            AdsProcessCB.Instance().Enqueue(() =>
            {
                AdsHelper.onAdShowStart(placement, FmtOpen, Mediation, "");
                bool ok = Bridge?.showOpenAd(pl.placement) == true;
                // Runs whether or not the show succeeded, so the wait screen does not stay up
                // after a refusal.
                SDKManager.Instance?.closeWaitShowFull();
                if (ok) return;
                // The caller was told yes: a refusal now must reach it as a failed show.
                pl.setShowing(false);
                // Another show may have stored its own callback on this record during the wait.
                // Only this show's callback is removed, and cb is still told of the failure.
                if (ReferenceEquals(pl.cbShow, cb)) pl.cbShow = null;
                cb?.Invoke(AD_State.AD_SHOW_FAIL);
            }, tdl);
            return true;
        }
        // Without a wait the plugin's answer is the return value, so a refusal is told by false
        // and not through cb.
        AdsHelper.onAdShowStart(placement, FmtOpen, Mediation, "");
        bool shown = Bridge?.showOpenAd(pl.placement) == true;
        pl.setShowing(shown);
        return shown;
    }

    public override bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
    {
        // Set before any check, as in showOpenAd. Click and Paid read it when their reports
        // arrive.
        isFullNt2 = isShow2;
        var pl = getPlNtFull(placement, true);
        if (pl is null) return false;
        pl.cbShow = null;
        if (getNativeFullLoaded(pl.placement) == 0) return false;
        pl.countLoad = 0;
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        // Zero or a negative delay shows at once. Otherwise the caller gets true now, and the real
        // answer comes after the wait.
        if (timeDelay > 0)
        {
            pl.setShowing(true);
            AdsProcessCB.Instance().Enqueue(() =>
            {
                AdsHelper.onAdShowStart(placement, FmtNtFull, Mediation, "");
                // timeDelay is spent in the queue and does not reach the plugin. What the plugin
                // gets as its delay is timeNtDl, placed after timeClose.
                if (Bridge?.showNativeFull(pl.placement, timeClose, timeNtDl, isAutoCloseWhenClick) == true) return;
                pl.setShowing(false);
                // As in showOpenAd, a callback stored by a later show on the same record must
                // survive this failure.
                if (ReferenceEquals(pl.cbShow, cb)) pl.cbShow = null;
                cb?.Invoke(AD_State.AD_SHOW_FAIL);
            }, timeDelay);
            return true;
        }
        AdsHelper.onAdShowStart(placement, FmtNtFull, Mediation, "");
        bool ok = Bridge?.showNativeFull(pl.placement, timeClose, timeNtDl, isAutoCloseWhenClick) == true;
        pl.setShowing(ok);
        return ok;
    }

    // ---------------------------------------------------------------- reports (main thread, clicks excepted)

    void Loaded(Format f, string placement, string adsId, string netName)
    {
        // A report for a placement without a record is ignored, here and in LoadFailed.
        if (!f.Records.TryGetValue(placement, out var pl)) return;
        AdsHelper.onAdLoadResult(pl.loadPl, f.Word, adsId, Mediation, FIRhelper.getAdsourceMax(netName), true);
        // Only an open ad changes fullAdNetwork, and it stores the name as the plugin gave it, not
        // the converted source name used in the report.
        if (f == _open) fullAdNetwork = netName;
        f.SetNew(false);
        NetworkWaterfall.Loaded(pl);
    }

    void LoadFailed(Format f, string placement, string adsId, string err)
    {
        if (!f.Records.TryGetValue(placement, out var pl)) return;
        // Reported before the waterfall step, since that step is handed TryLoad and may start the
        // next request.
        AdsHelper.onAdLoadResult(pl.loadPl, f.Word, adsId, Mediation, "", false);
        // a restart flag still set sends the walk back to the first id (every load start clears it)
        bool restart = f.IsNew() && pl.adECPM.idxCurrEcpm < pl.adECPM.list.Count - 1;
        // With three ids, a failure at index 0 or 1 restarts when the flag is set. At index 2, the
        // last, restart is false and the flag stays set until a load start or a success clears it.
        if (restart) f.SetNew(false);
        NetworkWaterfall.Failed(pl, restart, f.TryLoad);
    }

    string ReportPlacement(Format f, string placement, bool fallBackToEvent)
    {
        // The record's showPl is the name the show was asked for. Without a record, the SDK's
        // current placement is used.
        string? pl = f.Records.TryGetValue(placement, out var rec) ? rec.showPl : SDKManager.Instance?.currPlacement;
        // With the fallback on, a null, empty or one-character name gives way to the event's
        // placement. With it off, only null does, so an empty showPl is reported as empty.
        if (fallBackToEvent && (pl is null || pl.Length <= 1)) return placement;
        return pl ?? placement;
    }

    void Displayed(Format f, string placement)
    {
        // The callback stays on the record, because the end of the show still has to go through
        // EndShow.
        if (f.Records.TryGetValue(placement, out var pl)) NetworkWaterfall.Deliver(pl.cbShow, AD_State.AD_SHOW);
    }

    void ShowEnded(Format f, string placement, string adsId, string adnet, bool shown, string err)
    {
        // Read before EndShow works on the record, so the report carries the name this show was
        // started with.
        string reported = ReportPlacement(f, placement, false);
        if (f.Records.TryGetValue(placement, out var pl)) NetworkWaterfall.EndShow(pl, shown);
        AdsHelper.onAdShowEnd(reported, f.Word, Mediation, FIRhelper.getAdsourceMax(adnet), adsId, shown, err);
        // Called for a dismissed ad and for one that failed to show, even when no record matches
        // the placement.
        onFullClose(placement);
    }

    // The bridge raises clicks on the plugin's thread; the body runs on the main thread.
    void Click(Format f, string placement, string adsId, string adnet)
    {
        // Checked on the plugin's thread: without a queue there is no way to the main thread, so
        // the click is logged and dropped.
        if (!AdsProcessCB.Exists()) { SdkLog.Error("ads maxmy click dropped: no AdsProcessCB in the scene"); return; }
        AdsProcessCB.Instance().Enqueue(() =>
        {
            // isFullNt2 is read when the queued body runs, not at the moment of the click. Open
            // ads log no event of their own here.
            if (f == _full) FIRhelper.logEvent(isFullNt2 ? "show_ads_full2_nt6_click" : "show_ads_full_nt6_click");
            AdsHelper.onAdClick(ReportPlacement(f, placement, true), f.Word, Mediation, FIRhelper.getAdsourceMax(adnet), adsId);
        });
    }

    void Paid(Format f, string placement, string adsId, string netName, double value)
    {
        // Second shows are left out of these three counters, but the paid and impression reports
        // below go out for them too.
        if (!f.IsSecond())
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent("show_ads_full_imp");
            FIRhelper.logEvent(f == _open ? "show_ads_full_imp_6_oad" : "show_ads_full_imp_6_nt");
        }
        string pl = ReportPlacement(f, placement, true);
        string source = FIRhelper.getAdsourceMax(netName);
        FIRhelper.logEventAdsPaidMax(pl, f.Word, source, adsId, value, "", "");
        // This is where the impression is reported, with the revenue narrowed from double to
        // float. The separate impression events do nothing, so an ad is not reported twice.
        AdsHelper.onAdImpresstion(pl, adsId, f.Word, Mediation, source, (float)value, -1);
    }

    void OnOpenAdLoadedEvent(string placement, string adsId, string netName) => Loaded(_open, placement, adsId, netName);
    void OnOpenAdFailedEvent(string placement, string adsId, string err) => LoadFailed(_open, placement, adsId, err);
    /// <summary>
    /// A failed show and a dismissed ad end in the same method; the bool tells them apart, and only
    /// the failure carries an error text.
    /// </summary>
    void OnOpenAdFailedToShowEvent(string placement, string adsId, string adnet, string err) => ShowEnded(_open, placement, adsId, adnet, false, err);
    void OnOpenAdDisplayedEvent(string placement, string adsId, string adnet) => Displayed(_open, placement);
    void OnOpenAdClickEvent(string placement, string adsId, string adnet) => Click(_open, placement, adsId, adnet);
    void OnOpenAdImpresstionEvent(string placement, string adsId, string adnet) { }
    void OnOpenAdDismissedEvent(string placement, string adsId, string adnet) => ShowEnded(_open, placement, adsId, adnet, true, "");
    /// <summary>
    /// The plugin's format and the two placement names are dropped here: Paid reports the format's
    /// own word instead.
    /// </summary>
    void OnOpenAdPaidEvent(string placement, string adsId, string netName, string format, string adPlacement, string netPlacement, double value)
        => Paid(_open, placement, adsId, netName, value);

    void OnNativeFullLoadedEvent(string placement, string adsId, string netName) => Loaded(_full, placement, adsId, netName);
    void OnNativeFullFailedEvent(string placement, string adsId, string err) => LoadFailed(_full, placement, adsId, err);
    void OnNativeFullFailedToShowEvent(string placement, string adsId, string adnet, string err) => ShowEnded(_full, placement, adsId, adnet, false, err);
    void OnNativeFullDisplayedEvent(string placement, string adsId, string adnet) => Displayed(_full, placement);
    void OnNativeFullClickEvent(string placement, string adsId, string adnet) => Click(_full, placement, adsId, adnet);
    void OnNativeFullImpresstionEvent(string placement, string adsId, string adnet) { }
    void OnNativeFullDismissedEvent(string placement, string adsId, string adnet) => ShowEnded(_full, placement, adsId, adnet, true, "");
    void OnNativeFullFinishShowEvent(string placement, string adsId, string err) => advhelper?.onCloseFullGift(true);
    void OnNativeFullPaidEvent(string placement, string adsId, string netName, string format, string adPlacement, string netPlacement, double value)
        => Paid(_full, placement, adsId, netName, value);
}

/// <summary>
/// A MAX adapter with no working format. It never enables itself, so no waterfall picks it; a scene
/// may still hold it in an adapter slot.
/// </summary>
public sealed class AdsMax : AdsBase
{
    public string amazonAppId = "", amazonBnSlotId = "", amazonBnLeaderSlotId = "", amazonInterSlotId = "", amazonVideoRewardedSlotId = "";

    // Substring tests in this order; code 6 is kept for "no match".
    static readonly (string Contains, int Code)[] s_types =
    {
        ("pangle", 0), ("applovin", 1), ("chartboost", 2), ("facebook", 3), ("fyber", 4), ("mytarget", 5),
        ("unity", 7), ("vungle", 8), ("ironsource", 9), ("mintegral", 10), ("google ad manager", 11), ("admob", 12),
    };

    public override string getname() => "max";
    /// <summary>
    /// Neither this nor AdsAwake touches isEnable, which is what keeps the adapter out of the
    /// waterfalls.
    /// </summary>
    public override void InitAds() { }
    public override void AdsAwake() { }
    public void startAds() { }

    /// <summary>
    /// For requests that arrive as a record. Requests that arrive as a placement and a callback are
    /// answered on the callback itself.
    /// </summary>
    static void FailPending(AdPlacementBase adpl)
    {
        SdkUtil.logd("ads max: format not served");
        NetworkWaterfall.Fail(adpl);
    }

    public override void tryLoadBanner(AdPlacementBanner adpl) => FailPending(adpl);
    public override void loadBanner(string placement, AdCallBack? cb)
    {
        // Without a callback there is nobody to answer, so nothing is logged either.
        if (cb is null) return;
        SdkUtil.logd("ads max loadBanner: not served");
        cb(AD_State.AD_LOAD_FAIL);
    }
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP)
    {
        // A refused banner is told twice, through the callback and through the false result;
        // AdsMaxMy gives only the false result.
        if (cb is not null) { SdkUtil.logd("ads max showBanner: not served"); cb(AD_State.AD_LOAD_FAIL); }
        return false;
    }
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void clearCurrFull(string placement) { }
    public override void tryLoadFull(AdPlacementFull adpl) => FailPending(adpl);
    public override void loadFull(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    /// <summary>
    /// Keeps the flag up to date even though the show is refused.
    /// </summary>
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) { isFull2 = isShow2; return false; }
    public override void clearCurrGift(string placement) { }
    public override void tryloadGift(AdPlacementFull adpl) => FailPending(adpl);
    public override void loadGift(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;
    public override int getFullLoaded(string placement) => 0;
    public override int getGiftLoaded(string placement) => 0;

    /// <summary>The code of a mediated network's name; 6 when none matches or no name is given.</summary>
    public static int getAdsType(string? adNetwork)
    {
        // Null and empty names leave before the lower-casing, which would throw on null.
        if (string.IsNullOrEmpty(adNetwork)) return 6;
        // The table is in lower case and compared ordinally, so the name must be lowered first,
        // independent of the device's language.
        string lower = adNetwork.ToLowerInvariant();
        // The first hit wins. "Google AdMob" does not contain "google ad manager" and goes on to
        // give 12, while "Google Ad Manager" gives 11. A name holding both "applovin" and
        // "facebook" gives 1, because applovin stands earlier.
        foreach (var (contains, code) in s_types)
            if (lower.Contains(contains, StringComparison.Ordinal)) return code;
        return 6;
    }
}
