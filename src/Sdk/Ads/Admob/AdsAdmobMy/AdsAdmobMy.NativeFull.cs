/*
 * Runs two full-window native ad formats through one set of methods, with an NtKind table
 * supplying what differs: the record dictionary, the lookup, the restart flag and the bridge
 * calls. A load goes from NtLoad to NtTryLoad, then to NtLoaded, or to NtLoadFail, which tries the
 * next id or queues a delayed retry. A show goes through NtShow, and NtEnd closes it for both a
 * dismissal and a failed show. Each placement record holds its own load and show callbacks and
 * flags, while isFullNt2 is shared by both formats and carries the first-or-second choice from
 * NtShow to the click and paid handlers.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The native full and its icon twin: full-window native ads the plugin draws as interstitials,
/// shown first or second in a request, with their revenue scaled for the second ad and the splash.
/// </summary>
public sealed partial class AdsAdmobMy
{
    /// <summary>
    /// Holds the differences between the two formats as delegates. The tables are static, so each
    /// delegate is handed the AdsAdmobMy instance or the bridge to work on instead of capturing
    /// one.
    /// </summary>
    sealed class NtKind
    {
        public required string Word;     // debug words: "nt" or "ntic"
        public required string Method;   // method word: NativeFull or NativeIcFull
        public required Func<AdsAdmobMy, Dictionary<string, AdPlacementFull>> Dic;
        /// <summary>
        /// The flag is false when looking up for a load and true when looking up for a show or a
        /// loaded check.
        /// </summary>
        public required Func<AdsAdmobMy, string, bool, AdPlacementFull?> Find;
        /// <summary>
        /// Reads the flag that makes NtLoadFail restart the walk at the first id instead of
        /// advancing.
        /// </summary>
        public required Func<AdsAdmobMy, bool> GetNew;
        public required Action<AdsAdmobMy, bool> SetNew;
        public required Action<AdsAdmobMyBridge, string, string, int> BridgeLoad;
        /// <summary>
        /// After the placement come: show the close button, timeClose, timeNtDl, close on click.
        /// The two ints sit side by side, as do the types in the bridge call, so swapping them
        /// would still compile.
        /// </summary>
        public required Func<AdsAdmobMyBridge, string, bool, int, int, bool, bool> BridgeShow;
    }

    /// <summary>
    /// Both formats report under this one name, so the load, show and click reports do not tell
    /// them apart; the log lines do, through Word.
    /// </summary>
    const string NtFormat = "native_full";

    static readonly NtKind Nt = new()
    {
        Word = "nt", Method = "NativeFull", Dic = a => a.dicPLNtFull, Find = (a, p, s) => a.getPlNtFull(p, s),
        GetNew = a => a.nativefullisnew, SetNew = (a, v) => a.nativefullisnew = v,
        BridgeLoad = (b, p, id, o) => b.loadNativeFull(p, id, o), BridgeShow = (b, p, n, c, d, x) => b.showNativeFull(p, n, c, d, x),
    };

    static readonly NtKind NtIc = new()
    {
        Word = "ntic", Method = "NativeIcFull", Dic = a => a.dicPLNtIcFull, Find = (a, p, s) => a.getPlNtIcFull(p, s),
        GetNew = a => a.nativeicfullisnew, SetNew = (a, v) => a.nativeicfullisnew = v,
        BridgeLoad = (b, p, id, o) => b.loadNativeIcFull(p, id, o), BridgeShow = (b, p, n, c, d, x) => b.showNativeIcFull(p, n, c, d, x),
    };

    /// <summary>
    /// A missing record fails the pattern just as an unloaded one does, so both give 0.
    /// </summary>
    public override int getNativeFullLoaded(string placement) => getPlNtFull(placement, true) is { isloaded: true } ? 1 : 0;
    public override int getNativeIcFullLoaded(string placement) => getPlNtIcFull(placement, true) is { isloaded: true } ? 1 : 0;

    public override void loadNativeFull(string placement, AdCallBack? cb) => NtLoad(Nt, placement, cb);
    public override void tryLoadNativeFull(AdPlacementFull adpl) => NtTryLoad(Nt, adpl);
    public override bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
        => NtShow(Nt, placement, timeNtDl, isHideBtClose, isShow2, timeClose, isAutoCloseWhenClick, cb);
    public override void loadNativeIcFull(string placement, AdCallBack? cb) => NtLoad(NtIc, placement, cb);
    public override void tryLoadNativeIcFull(AdPlacementFull adpl) => NtTryLoad(NtIc, adpl);
    public override bool showNativeIcFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
        => NtShow(NtIc, placement, timeNtDl, isHideBtClose, isShow2, timeClose, isAutoCloseWhenClick, cb);

    /// <summary>
    /// Starts a walk from the first id. A missing record or an empty id list is answered through cb
    /// at once; when the record is already loading, loaded or showing, the call returns without
    /// calling cb and the stored callback stays as it was.
    /// </summary>
    void NtLoad(NtKind k, string placement, AdCallBack? cb)
    {
        var pl = k.Find(this, placement, false);
        if (pl is null) { SdkLog.Log("ads full " + k.Word + " " + placement + " admobmy load" + k.Method + " not pl"); cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        if (pl.isloaded || pl.isLoading || pl.getShowing())
        {
            SdkLog.Log(Fmt("ads full " + k.Word + " {0}-{1} admobmy load" + k.Method + " isloading={2} or isloaded={3} showing={4}", placement, pl.placement, pl.isLoading, pl.isloaded, pl.getShowing()));
            return;
        }
        if (pl.adECPM.list.Count == 0)
        {
            // Nothing to ask the plugin for: answer once so the caller's walk moves on.
            SdkLog.Log("ads full " + k.Word + " " + placement + " admobmy load" + k.Method + " no ids");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // Stored after the guards, so a refused call cannot replace the callback of a load in
        // progress.
        pl.cbLoad = cb;
        // With the flag down, the first failure moves on to index 1 instead of asking for index 0
        // again.
        k.SetNew(this, false);
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        NtTryLoad(k, pl);
    }

    /// <summary>
    /// Requests the id at idxCurrEcpm, or ends the load through FailLoad when there are no ids, the
    /// retries are used up, the id lacks the expected prefix or there is no bridge.
    /// </summary>
    void NtTryLoad(NtKind k, AdPlacementFull adpl)
    {
        var ecpm = adpl.adECPM;
        if (ecpm.list.Count == 0) { FailLoad(adpl); return; }
        if (ecpm.idxCurrEcpm >= ecpm.list.Count) ecpm.idxCurrEcpm = 0;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        // countLoad counts delayed retries, not ids. If toTryLoad were 2, the walk would run at 0,
        // the first retry at 1, and the second retry would stop here at 2.
        if (adpl.countLoad >= toTryLoad) { FailLoad(adpl); return; }
        if (!id.Contains(AdUnitPrefix, StringComparison.Ordinal))
        {
            // A silent stop would leave the caller waiting for an answer that never comes.
            SdkLog.Log("ads full " + k.Word + " " + adpl.loadPl + "-" + adpl.placement + " admobmy tryLoad" + k.Method + " id not correct");
            adpl.isLoading = adpl.isloaded = false;
            FailLoad(adpl);
            return;
        }
        AdsHelper.onAdLoad(adpl.loadPl, NtFormat, id, Mediation);
        // The flags are set before the bridge is called, so a report that arrives during the call
        // finds the record already marked as loading.
        adpl.isLoading = true;
        adpl.isloaded = false;
        int orien = advhelper?.bnOrien ?? 0;
        // Without a bridge no report will come, so the loading mark is taken back; left up, it
        // would make NtLoad refuse later calls.
        if (Bridge is { } b) k.BridgeLoad(b, adpl.placement, id, orien);
        else { adpl.isLoading = false; FailLoad(adpl); }
    }

    /// <summary>
    /// Shows a loaded ad and returns the bridge's answer. The early refusals return false without
    /// calling cb, so the caller has to go by the return value there.
    /// </summary>
    bool NtShow(NtKind k, string placement, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
    {
        // Remembered because click and paid reports arrive later and do not say whether the ad was
        // the first or the second.
        isFullNt2 = isShow2;
        var pl = k.Find(this, placement, true);
        if (pl is null) { SdkLog.Log("ads full " + k.Word + " " + placement + " admobmy show" + k.Method + " not pl"); return false; }
        if (pl.getShowing() || !pl.isloaded) return false;
        pl.countLoad = 0;
        // Set before the bridge call, so a display report that comes during it has a callback to
        // go to.
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        AdsHelper.onAdShowStart(placement, NtFormat, Mediation, "");
        // The caller asks whether to hide the close button and the bridge whether to show it,
        // hence the negation.
        bool ok = Bridge is { } b && k.BridgeShow(b, pl.placement, !isHideBtClose, timeClose, timeNtDl, isAutoCloseWhenClick);
        pl.setShowing(ok);
        return ok;
    }

    /// <summary>
    /// Uses the name the ad was shown under, or the SDK's current placement when no record matches;
    /// a result shorter than two characters gives way to the reported name.
    /// </summary>
    string NtName(NtKind k, string reported)
    {
        string? n = k.Dic(this).TryGetValue(reported, out var rec) ? rec.showPl : SDKManager.Instance?.currPlacement;
        return n is { Length: > 1 } ? n : reported;
    }

    void NtLoaded(NtKind k, string placement, string adsId, string adnet)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) return;
        AdsHelper.onAdLoadResult(pl.loadPl, NtFormat, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
        pl.countLoad = 0;
        pl.isLoading = false;
        pl.isloaded = true;
        k.SetNew(this, false);
        // Cleared before the call, so the callback may start another load and store a new callback
        // without losing it.
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
    }

    /// <summary>
    /// With three ids, failures at index 0 and 1 request the next id at once. A failure at index 2
    /// queues a retry a second later; the index stays at 2, so the retry asks for that last id
    /// again until countLoad reaches the limit in NtTryLoad.
    /// </summary>
    void NtLoadFail(NtKind k, string placement, string adsId, string err)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) return;
        AdsHelper.onAdLoadResult(pl.loadPl, NtFormat, adsId, Mediation, "", false);
        pl.isLoading = pl.isloaded = false;
        var ecpm = pl.adECPM;
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            if (k.GetNew(this)) { k.SetNew(this, false); ecpm.idxCurrEcpm = 0; }
            else ecpm.idxCurrEcpm++;
            NtTryLoad(k, pl);
            return;
        }
        AdsProcessCB.Instance().Enqueue(() => { pl.countLoad++; NtTryLoad(k, pl); }, 1f);
    }

    void NtShowed(NtKind k, string placement)
    {
        if (k.Dic(this).TryGetValue(placement, out var pl)) Relay(pl.cbShow, AD_State.AD_SHOW);
    }

    /// <summary>
    /// Ends a show for both outcomes: closed is true for a dismissal and false for a failed show.
    /// The end report and onFullClose run even when no record matches the placement.
    /// </summary>
    void NtEnd(NtKind k, string placement, string adsId, string adnet, bool closed, string err)
    {
        string name = SDKManager.Instance?.currPlacement ?? placement;
        if (k.Dic(this).TryGetValue(placement, out var pl))
        {
            // The order of preference is the record's shown name, the SDK's current placement,
            // then the name the plugin reported.
            name = pl.showPl ?? name;
            pl.isLoading = pl.isloaded = false;
            // The showing mark comes down before the callback is relayed, because NtLoad and
            // NtShow refuse a record that is still showing.
            pl.setShowing(false);
            Relay(pl.cbShow, closed ? AD_State.AD_CLOSE : AD_State.AD_SHOW_FAIL);
            // The request has its end: a late report must not end it again.
            pl.cbShow = null;
            if (closed) pl.countLoad = 0;
        }
        AdsHelper.onAdShowEnd(name, NtFormat, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId, closed, err);
        onFullClose(placement);
    }

    void NtClick(NtKind k, string placement, string adsId, string adnet)
    {
        // Off the main thread, the whole handler is queued and runs again from the top there, so
        // nothing is logged twice.
        if (!MainThread.IsMainThread) { AdsProcessCB.Instance().Enqueue(() => NtClick(k, placement, adsId, adnet)); return; }
        FIRhelper.logEvent(isFullNt2 ? "show_ads_full2_nt_click" : "show_ads_full_nt_click");
        AdsHelper.onAdClick(NtName(k, placement), NtFormat, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);
    }

    /// <summary>A product of a factor and micros, in single precision, truncated toward zero.</summary>
    public static long ScaleMicros(float factor, long micros) => (long)(factor * micros);

    /// <summary>
    /// Reports revenue with two figures: posted, which may be scaled, and the plugin's own
    /// valueMicros, which is passed on unchanged beside it.
    /// </summary>
    void NtPaid(NtKind k, string placement, string adsId, string adNet, string currencyCode, long valueMicros)
    {
        advhelper?.setEcpmNtFull4Fb(valueMicros);
        long posted = valueMicros;
        string line = "ads full " + k.Word + " {0} admobmy onpaid v={1} perpost={2}";
        // The second ad is scaled by its own factor and skips the impression events, which are
        // logged for a first ad.
        if (isFullNt2)
        {
            posted = ScaleMicros(FIRhelper.perPostAdsNtFull2, valueMicros);
            SdkLog.Log(Fmt(line, placement, posted, FIRhelper.perPostAdsNtFull2));
        }
        else
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent("show_ads_full_imp");
            FIRhelper.logEvent("show_ads_full_imp_0_nt");
        }
        string name = NtName(k, placement);
        string fmt = FIRhelper.getAdformatAdmob(9), src = FIRhelper.getAdsourceAdmob(adNet);
        // A second ad is excluded here, so the two factors are never multiplied together. With a
        // splash factor of 0.5, a first ad worth 2,000,000 on the splash placement is posted as
        // 1,000,000.
        if (!isFullNt2 && name == AdsBase.PLFullSplash)
        {
            posted = ScaleMicros(FIRhelper.perPostAdsNtSplash, posted);
            SdkLog.Log(Fmt(line, name, posted, FIRhelper.perPostAdsNtSplash));
        }
        FIRhelper.logEventAdsPaidAdmob(name, fmt, src, adsId, posted, valueMicros, currencyCode);
        // Posted micros are divided by a billion: 1,000,000 goes out as 0.001.
        AdsHelper.onAdImpresstion(name, adsId, fmt, Mediation, src, (float)posted / 1000000000.0f, valueMicros);
    }

    /// <summary>
    /// These handlers tie each plugin event to its kind. Passing the other kind would search the
    /// wrong dictionary, and the report would miss its record.
    /// </summary>
    void OnNativeFullLoadedEvent(string p, string id, string n) => NtLoaded(Nt, p, id, n);
    void OnNativeFullFailedEvent(string p, string id, string err) => NtLoadFail(Nt, p, id, err);
    void OnNativeFullDisplayedEvent(string p, string id, string n) => NtShowed(Nt, p);
    void OnNativeFullImpresstionEvent(string p, string id, string n) => SdkLog.Log("ads full nt " + p + " admobmy onImpresstion");
    void OnNativeFullClickEvent(string p, string id, string n) => NtClick(Nt, p, id, n);
    void onNativeFullFailedToShow(string p, string id, string n, string err) => NtEnd(Nt, p, id, n, false, err);
    void OnNativeFullDismissedEvent(string p, string id, string n) => NtEnd(Nt, p, id, n, true, "");
    /// <summary>
    /// Touches no record: the showing mark and the show callback are cleared by NtEnd, on the
    /// dismissed or failed report.
    /// </summary>
    void OnNativeFullFinishShowEvent(string p, string id, string n) => OnFinishShow();
    void OnNativeFullAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => NtPaid(Nt, p, id, n, cur, v);

    void OnNativeIcFullLoadedEvent(string p, string id, string n) => NtLoaded(NtIc, p, id, n);
    void OnNativeIcFullFailedEvent(string p, string id, string err) => NtLoadFail(NtIc, p, id, err);
    void OnNativeIcFullDisplayedEvent(string p, string id, string n) => NtShowed(NtIc, p);
    void OnNativeIcFullImpresstionEvent(string p, string id, string n) => SdkLog.Log("ads full ntic " + p + " admobmy onImpresstion");
    void OnNativeIcFullClickEvent(string p, string id, string n) => NtClick(NtIc, p, id, n);
    void onNativeIcFullFailedToShow(string p, string id, string n, string err) => NtEnd(NtIc, p, id, n, false, err);
    void OnNativeIcFullDismissedEvent(string p, string id, string n) => NtEnd(NtIc, p, id, n, true, "");
    void OnNativeIcFullFinishShowEvent(string p, string id, string n) => OnFinishShow();
    void OnNativeIcFullAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => NtPaid(NtIc, p, id, n, cur, v);
}
