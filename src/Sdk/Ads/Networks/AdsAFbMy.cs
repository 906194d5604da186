/*
 * Runs two native full-screen formats through one set of methods, with a Format object supplying
 * the records and plugin calls that differ. A load goes from Load to TryLoad, which takes the next
 * placement id and asks the plugin; the answer returns as a static AdsFbMyBridge event to Loaded
 * or LoadFailed, and a failure hands TryLoad on for the next id. Show needs a loaded record, and
 * ShowEnded closes it on dismissal or failure. InitAds must have filled the records before loads
 * and shows can find them, and isdoinit lets that set-up run once until it is reset.
 */
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// The Meta Audience Network adapter: native full-screen ads (and their icon twins) over one
/// "full_default" record per format, walked as a waterfall of Meta placement ids. Its revenue is an
/// estimate from the latest AdMob native-full price, since it does not use the plugin's paid reports.
/// </summary>
public sealed class AdsAFbMy : AdsBase, IAdsNetworkConfig
{
    /// <summary>
    /// Both formats report under this one name, so the icon twin is not told apart in the load,
    /// show and impression reports.
    /// </summary>
    const string Fmt = "native_full";
    const string Net = "facebook";

    /// <summary>True until the first set-up of the process.</summary>
    public static bool isdoinit { get; private set; }
    /// <summary>The posted revenue percentage (set by the set-up and by the remote configuration).</summary>
    public static float FbPerPost;

    /// <summary>
    /// Sets the starting values through the same method as a world reset, so that a new world
    /// begins as the process did.
    /// </summary>
    static AdsAFbMy() { ResetForTests(); World.WorldReset += ResetForTests; }

    /// <summary>A clean start of the one-time set-up (tests, and every new world).</summary>
    public static void ResetForTests() { isdoinit = true; FbPerPost = 80f; }

    /// <summary>
    /// The extra truth test turns a destroyed engine object into null, so the ?. calls in this
    /// class skip it.
    /// </summary>
    static AdsFbMyBridge? Bridge => AdsFbMyBridge.Instance is { } b && b ? b : null;
    static PlayerPrefsBase Prefs => PlayerPrefsBase.Instance;
    /// <summary>
    /// May still be null when neither exists; callers supply their own fallback, such as
    /// orientation 0.
    /// </summary>
    AdsHelper? Helper => advhelper ?? AdsHelper.Instance;

    /// <summary>One of the two formats: its records, lookup and plugin calls.</summary>
    sealed class Format
    {
        /// <summary>
        /// The same dictionary object as the adapter's own field. Set-up clears it in place;
        /// assigning a new dictionary to the field would leave this reference on the old one.
        /// </summary>
        public required Dictionary<string, AdPlacementFull> Records;
        /// <summary>
        /// The flag is false when Load looks up a record, and true for shows and for the loaded
        /// checks.
        /// </summary>
        public required Func<string, bool, AdPlacementFull?> Lookup;
        /// <summary>
        /// Points at the public override, which comes back to the shared TryLoad with the matching
        /// format.
        /// </summary>
        public required Action<AdPlacementFull> TryLoad;
        public required Action<string, string, int> PluginLoad;
        /// <summary>
        /// Takes the record's placement, whether the close button shows, the close time, the delay
        /// and the auto-close flag, in that order; the two integers are easy to swap.
        /// </summary>
        public required Func<string, bool, int, int, bool, bool> PluginShow;
        public required string Tag;
    }

    readonly Format _full, _icon;

    public AdsAFbMy()
    {
        // The lambdas read Bridge at each call instead of capturing it, so a bridge created or
        // replaced later is picked up. With no bridge a load call does nothing and a show answers
        // false.
        _full = new Format
        {
            Records = dicPLNtFull, Lookup = getPlNtFull, TryLoad = tryLoadNativeFull, Tag = "nt",
            PluginLoad = (pl, id, o) => Bridge?.loadNativeFull(pl, id, o),
            PluginShow = (pl, nham, close, delay, auto) => Bridge?.showNativeFull(pl, nham, close, delay, auto) ?? false,
        };
        _icon = new Format
        {
            Records = dicPLNtIcFull, Lookup = getPlNtIcFull, TryLoad = tryLoadNativeIcFull, Tag = "ntic",
            PluginLoad = (pl, id, o) => Bridge?.loadNativeIcFull(pl, id, o),
            PluginShow = (pl, nham, close, delay, auto) => Bridge?.showNativeIcFull(pl, nham, close, delay, auto) ?? false,
        };
    }

    public override string getname() => "adsFbMy";

    public override void AdsAwake() => isEnable = true;

    protected override void Start()
    {
        // Subscribed before set-up, so a report raised while the plugin initializes already finds
        // its handler.
        Subscribe(true);
        InitAds();
    }

    /// <summary>
    /// The events are static and would keep this adapter alive and called after its destruction if
    /// it stayed subscribed.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    void Subscribe(bool on)
    {
        // The two branches must mirror each other: a handler added above and not removed below
        // would go on receiving reports after OnDestroy.
        if (on)
        {
            AdsFbMyBridge.onNativeFullLoaded += OnNativeFullLoadedEvent;
            AdsFbMyBridge.onNativeFullLoadFail += OnNativeFullFailedEvent;
            AdsFbMyBridge.onNativeFullShowed += OnNativeFullDisplayedEvent;
            AdsFbMyBridge.onNativeFullImpresstion += OnNativeFullImpresstionEvent;
            AdsFbMyBridge.onNativeFullClick += OnNativeFullClickEvent;
            AdsFbMyBridge.onNativeFullFailedToShow += onNativeFullFailedToShow;
            AdsFbMyBridge.onNativeFullDismissed += OnNativeFullDismissedEvent;
            AdsFbMyBridge.onNativeFullFinishShow += OnNativeFullFinishShowEvent;
            AdsFbMyBridge.onNativeFullPaid += OnNativeFullAdPaidEvent;
            AdsFbMyBridge.onNativeIcFullLoaded += OnNativeIcFullLoadedEvent;
            AdsFbMyBridge.onNativeIcFullLoadFail += OnNativeIcFullFailedEvent;
            AdsFbMyBridge.onNativeIcFullShowed += OnNativeIcFullDisplayedEvent;
            AdsFbMyBridge.onNativeIcFullImpresstion += OnNativeIcFullImpresstionEvent;
            AdsFbMyBridge.onNativeIcFullClick += OnNativeIcFullClickEvent;
            AdsFbMyBridge.onNativeIcFullFailedToShow += onNativeIcFullFailedToShow;
            AdsFbMyBridge.onNativeIcFullDismissed += OnNativeIcFullDismissedEvent;
            AdsFbMyBridge.onNativeIcFullFinishShow += OnNativeIcFullFinishShowEvent;
            AdsFbMyBridge.onNativeIcFullPaid += OnNativeIcFullAdPaidEvent;
        }
        else
        {
            AdsFbMyBridge.onNativeFullLoaded -= OnNativeFullLoadedEvent;
            AdsFbMyBridge.onNativeFullLoadFail -= OnNativeFullFailedEvent;
            AdsFbMyBridge.onNativeFullShowed -= OnNativeFullDisplayedEvent;
            AdsFbMyBridge.onNativeFullImpresstion -= OnNativeFullImpresstionEvent;
            AdsFbMyBridge.onNativeFullClick -= OnNativeFullClickEvent;
            AdsFbMyBridge.onNativeFullFailedToShow -= onNativeFullFailedToShow;
            AdsFbMyBridge.onNativeFullDismissed -= OnNativeFullDismissedEvent;
            AdsFbMyBridge.onNativeFullFinishShow -= OnNativeFullFinishShowEvent;
            AdsFbMyBridge.onNativeFullPaid -= OnNativeFullAdPaidEvent;
            AdsFbMyBridge.onNativeIcFullLoaded -= OnNativeIcFullLoadedEvent;
            AdsFbMyBridge.onNativeIcFullLoadFail -= OnNativeIcFullFailedEvent;
            AdsFbMyBridge.onNativeIcFullShowed -= OnNativeIcFullDisplayedEvent;
            AdsFbMyBridge.onNativeIcFullImpresstion -= OnNativeIcFullImpresstionEvent;
            AdsFbMyBridge.onNativeIcFullClick -= OnNativeIcFullClickEvent;
            AdsFbMyBridge.onNativeIcFullFailedToShow -= onNativeIcFullFailedToShow;
            AdsFbMyBridge.onNativeIcFullDismissed -= OnNativeIcFullDismissedEvent;
            AdsFbMyBridge.onNativeIcFullFinishShow -= OnNativeIcFullFinishShowEvent;
            AdsFbMyBridge.onNativeIcFullPaid -= OnNativeIcFullAdPaidEvent;
        }
    }

    // ---------------------------------------------------------------- set-up

    public override void InitAds()
    {
        isEnable = true;
        // Once the flag is down, a further call does no more than enable the adapter;
        // ResetForTests raises it again for a new world.
        if (!isdoinit) return;
        isdoinit = false;
        // Comes before SetUp, which sends click settings to the same bridge.
        Bridge?.Initialize();
        dicPLNtFull.Clear();
        dicPLNtIcFull.Clear();
        SetUp(dicPLNtFull, "adCfPlacementNtFull=");
        SetUp(dicPLNtIcFull, "adCfPlacementNtIcFull=");
        fullAdNetwork = "fb";
        // This copy is for readers of the field; EstimateImpressionValue reads the stored setting
        // itself.
        FbPerPost = Prefs.getInt("fb_mem_per_post", 80);
    }

    void SetUp(Dictionary<string, AdPlacementFull> dic, string line)
    {
        // An exception here is logged and goes no further, so a failure in the first format does
        // not stop the set-up of the second.
        try
        {
            // Ad unit ids are deployment values: the log carries tags, never the ids.
            SdkLog.Log("ads full nt fbmy init " + line + NetworkWaterfall.Tags(nativeFullId));
            dic.Clear();
            // Both formats get a record of their own built from the same nativeFullId list, so
            // their positions in the waterfall move separately.
            var rec = new AdPlacementFull();
            dic[PLFullDefault] = rec;
            rec.placement = PLFullDefault;
            rec.adECPM.idxHighPriority = -1;
            rec.adECPM.listFromDstring(nativeFullId);
            // The stored settings are sent once per format, the second time with the same values,
            // because SetUp runs for both.
            setCfNtFull(Prefs.getString("mem_cf_ntfbfull_lic", "30,60,70,2,50"));
            setCfNtFullFbExcluse(Prefs.getString("cf_ntfull_fb_excluse", "8;8;7"));
        }
        catch (Exception e) { Debug.LogError(SdkLog.Prefix + "ads full nt fbmy init ex=" + e.Message); }
    }

    public void setCfNtFull(string? scfntfullClick)
    {
        // When ClickSetting gives no result for the text, the bridge is not called and keeps the
        // settings it had.
        if (NetworkWaterfall.ClickSetting(scfntfullClick, 30, 105, 70, 2, 10) is { } v) Bridge?.setCfNtFull(v[0], v[1], v[2], v[3], v[4], v[5]);
    }

    public void setCfNtFullFbExcluse(string? scf)
    {
        if (string.IsNullOrEmpty(scf)) return;
        var p = scf.Split(';');
        // Three parts are needed: "8;8;7" is sent on, while "8;8" changes nothing. Parts after the
        // third are ignored.
        if (p.Length < 3) return;
        // The first two parts go through NetworkWaterfall.Part; the third is passed on as text.
        Bridge?.setCfNtFullFbExcluse(NetworkWaterfall.Part(p[0], 4), NetworkWaterfall.Part(p[1], 5), p[2]);
    }

    /// <summary>
    /// Explicit forms for callers that hold the interface; they take the same path as the public
    /// methods.
    /// </summary>
    void IAdsNetworkConfig.setCfNtFull(string text) => setCfNtFull(text);
    void IAdsNetworkConfig.setCfNtFullFbExcluse(string text) => setCfNtFullFbExcluse(text);

    public void checkFloorInitRemote() { }
    public static void reCountNtFull() { }

    // ---------------------------------------------------------------- unserved formats

    public override void tryLoadBanner(AdPlacementBanner adpl) { }
    /// <summary>
    /// For the formats not served here, a load leaves cb uncalled and a show answers false, so the
    /// caller learns from the show result that nothing appeared.
    /// </summary>
    public override void loadBanner(string placement, AdCallBack? cb) { }
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void clearCurrFull(string placement) { }
    public override void tryLoadFull(AdPlacementFull adpl) { }
    public override void loadFull(string placement, AdCallBack? cb) { }
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => false;
    public override void clearCurrGift(string placement) { }
    public override void tryloadGift(AdPlacementFull adpl) { }
    public override void loadGift(string placement, AdCallBack? cb) { }
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;

    /// <summary>
    /// Gives 1 for a record that has loaded, and 0 both for one that has not and for a placement
    /// with no record.
    /// </summary>
    public override int getNativeFullLoaded(string placement) => getPlNtFull(placement, true) is { isloaded: true } ? 1 : 0;
    public override int getNativeIcFullLoaded(string placement) => getPlNtIcFull(placement, true) is { isloaded: true } ? 1 : 0;

    // ---------------------------------------------------------------- loads

    public override void loadNativeFull(string placement, AdCallBack? cb) => Load(_full, placement, cb);
    public override void loadNativeIcFull(string placement, AdCallBack? cb) => Load(_icon, placement, cb);
    /// <summary>
    /// The waterfall re-enters here after a failed id, through the TryLoad delegate of the format.
    /// </summary>
    public override void tryLoadNativeFull(AdPlacementFull adpl) => TryLoad(_full, adpl);
    public override void tryLoadNativeIcFull(AdPlacementFull adpl) => TryLoad(_icon, adpl);

    void Load(Format f, string placement, AdCallBack? cb)
    {
        var pl = f.Lookup(placement, false);
        // No record means no plugin report will ever come, so the failure is told to the caller at
        // once.
        if (pl is null)
        {
            SdkLog.Log("ads full " + f.Tag + " " + placement + " fbmy load not placement");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // One record holds one ad at a time. While it is loading, loaded or on screen the request
        // ends here, and the new cb is neither stored nor called.
        if (pl.isloaded || pl.isLoading || pl.getShowing())
        {
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0} {1} fbmy load busy loading={2} loaded={3}", f.Tag, placement, pl.isLoading, pl.isloaded));
            return;
        }
        // Hands the record the asked placement and callback before the first id is taken, since
        // TryLoad reports under the record's loadPl.
        NetworkWaterfall.Begin(pl, placement, cb);
        f.TryLoad(pl);
    }

    void TryLoad(Format f, AdPlacementFull adpl)
    {
        // No id back means there is nothing to ask, and neither the log nor the load report is
        // made.
        if (NetworkWaterfall.NextId(adpl, toTryLoad) is not { } id) return;
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0} {1} fbmy tryLoad id={2} idx={3}", f.Tag, adpl.loadPl, SdkLog.Redact(id), adpl.adECPM.idxCurrEcpm));
        AdsHelper.onAdLoad(adpl.loadPl, Fmt, id, Net);
        // The plugin gets the record's own placement, not the asked one, because its reports bring
        // that name back and Records is searched by it. The analytics call above uses the asked
        // name instead.
        f.PluginLoad(adpl.placement, id, Helper?.bnOrien ?? 0);
    }

    // ---------------------------------------------------------------- shows

    public override bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
        => Show(_full, placement, timeNtDl, isHideBtClose, isShow2, timeClose, isAutoCloseWhenClick, cb);

    public override bool showNativeIcFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
        => Show(_icon, placement, timeNtDl, isHideBtClose, isShow2, timeClose, isAutoCloseWhenClick, cb);

    bool Show(Format f, string placement, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
    {
        // Kept for the later reports: Impression and Click choose their events by it. It is set
        // before the checks below, so a refused show changes it too.
        isFullNt2 = isShow2;
        var pl = f.Lookup(placement, true);
        // Showing needs a loaded record that is not already on screen; otherwise the method
        // answers false and cb is not called.
        if (pl is null || !pl.isloaded || pl.getShowing())
        {
            SdkLog.Log("ads full " + f.Tag + " " + placement + " fbmy show not loaded or showing");
            return false;
        }
        pl.countLoad = 0;
        // The callback and the show placement are stored before the plugin is called, so a report
        // that comes during the call finds them.
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        AdsHelper.onAdShowStart(placement, Fmt, Net, "");
        // The flag is turned round: the caller says whether to hide the close button, the plugin
        // whether to show it. The times also change order, close time first.
        bool ok = f.PluginShow(pl.placement, !isHideBtClose, timeClose, timeNtDl, isAutoCloseWhenClick);
        // The plugin's answer decides the showing state, so a refused show does not leave the
        // record blocked as on screen.
        pl.setShowing(ok);
        return ok;
    }

    // ---------------------------------------------------------------- reports (main thread, clicks excepted)

    void Loaded(Format f, string placement, string adsId)
    {
        // A report for a placement with no record is ignored, with no result logged. LoadFailed
        // keeps the same rule.
        if (!f.Records.TryGetValue(placement, out var pl)) return;
        AdsHelper.onAdLoadResult(pl.loadPl, Fmt, adsId, Net, Net, true);
        NetworkWaterfall.Loaded(pl);
    }

    void LoadFailed(Format f, string placement, string adsId, string err)
    {
        if (!f.Records.TryGetValue(placement, out var pl)) return;
        // The result of this id is reported before the waterfall moves on, so it comes ahead of
        // the load report of the next id.
        AdsHelper.onAdLoadResult(pl.loadPl, Fmt, adsId, Net, Net, false);
        // Passing TryLoad lets the waterfall continue: with ids A and B, a failure of A can lead
        // straight to a request for B.
        NetworkWaterfall.Failed(pl, restart: false, f.TryLoad);
    }

    void Displayed(Format f, string placement)
    {
        // Gives the show's own callback AD_SHOW; without a record nobody is told.
        if (f.Records.TryGetValue(placement, out var pl)) NetworkWaterfall.Deliver(pl.cbShow, AD_State.AD_SHOW);
    }

    /// <summary>The placement a report names: the record's show placement, else the SDK's current one, else the plugin's.</summary>
    string ReportPlacement(Format f, string placement)
    {
        string? pl = SDKManager.Instance?.currPlacement;
        // A record that is found replaces the SDK's current placement even when its showPl is null
        // or short; the plugin's name is then used, not the SDK's.
        if (f.Records.TryGetValue(placement, out var rec)) pl = rec.showPl;
        return pl is null || pl.Length <= 1 ? placement : pl;
    }

    /// <summary>The estimated revenue of one impression, in currency units.</summary>
    public float EstimateImpressionValue()
    {
        var h = Helper;
        // Scales the latest AdMob price down by a million: 1500 gives 0.0015, and at 80 percent
        // the result is 0.0012.
        float price = (h?.FbntFullECPMCurr ?? 0) / 1000000f;
        // With no latest price the default is divided by a thousand: 0.8 gives 0.0008, and at 80
        // percent 0.00064.
        if (price <= 0) price = (h?.FbntFullECPMdefault ?? 0.8f) / 1000f;
        // Read at each impression, so a changed setting counts from the next one. The limits let
        // it remove the value entirely or at most double it; 250 counts as 200.
        int per = Math.Clamp(Prefs.getInt("fb_mem_per_post", 80), 0, 200);
        return price * per / 100f;
    }

    void Impression(Format f, string placement, string adsId)
    {
        float value = EstimateImpressionValue();
        // The impression counters are for first shows; an ad shown as the second one skips them
        // but still reports its revenue below.
        if (!isFullNt2)
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent("show_ads_full_imp");
            FIRhelper.logEvent("show_ads_full_imp_1_nt");
        }
        AdsHelper.onAdImpresstion(ReportPlacement(f, placement), adsId, Fmt, Net, Net, value, -1);
    }

    // The bridge raises clicks on the plugin's thread; the body runs on the main thread.
    void Click(Format f, string placement, string adsId)
    {
        // With no main-thread queue the click is logged as an error and dropped, since the body
        // must not run on the plugin's thread.
        if (!AdsProcessCB.Exists()) { SdkLog.Error("ads fbmy click dropped: no AdsProcessCB in the scene"); return; }
        AdsProcessCB.Instance().Enqueue(() =>
        {
            // The flag and the report placement are read when the queued body runs, not at the
            // moment of the click.
            FIRhelper.logEvent(isFullNt2 ? "show_ads_full2_nt1_click" : "show_ads_full_nt1_click");
            AdsHelper.onAdClick(ReportPlacement(f, placement), Fmt, Net, Net, adsId);
        });
    }

    void ShowEnded(Format f, string placement, string adsId, bool shown, string err)
    {
        // Used when no record matches: the SDK's current placement, or the plugin's name if there
        // is none.
        string reported = SDKManager.Instance?.currPlacement ?? placement;
        if (f.Records.TryGetValue(placement, out var pl))
        {
            // Taken before EndShow gets the record, so the report names the placement this show
            // was started for.
            reported = pl.showPl;
            NetworkWaterfall.EndShow(pl, shown);
        }
        AdsHelper.onAdShowEnd(reported, Fmt, Net, Net, adsId, shown, err);
        // Runs after a dismissal and after a failed show alike, and also when no record was found.
        onFullClose(placement);
    }

    void OnNativeFullLoadedEvent(string placement, string adsId) => Loaded(_full, placement, adsId);
    void OnNativeFullFailedEvent(string placement, string adsId, string err) => LoadFailed(_full, placement, adsId, err);
    void OnNativeFullDisplayedEvent(string placement, string adsId) => Displayed(_full, placement);
    void OnNativeFullImpresstionEvent(string placement, string adsId) => Impression(_full, placement, adsId);
    void OnNativeFullClickEvent(string placement, string adsId) => Click(_full, placement, adsId);
    /// <summary>
    /// Failure and dismissal share one ending; the boolean tells them apart, and a dismissal
    /// carries no error text.
    /// </summary>
    void onNativeFullFailedToShow(string placement, string adsId, string err) => ShowEnded(_full, placement, adsId, false, err);
    void OnNativeFullDismissedEvent(string placement, string adsId) => ShowEnded(_full, placement, adsId, true, "");
    /// <summary>
    /// Tells the orchestrator that the full-screen ad has finished; the record is left alone here
    /// and is ended by ShowEnded.
    /// </summary>
    void OnNativeFullFinishShowEvent(string placement, string adsId, string err) => advhelper?.onCloseFullGift(true);
    /// <summary>
    /// Left empty because Impression already reports an estimated value; reporting the paid amount
    /// as well would count the same ad twice.
    /// </summary>
    void OnNativeFullAdPaidEvent(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) { }

    /// <summary>
    /// The icon handlers repeat the set above with _icon, so a change to how a report is handled
    /// belongs in the shared methods.
    /// </summary>
    void OnNativeIcFullLoadedEvent(string placement, string adsId) => Loaded(_icon, placement, adsId);
    void OnNativeIcFullFailedEvent(string placement, string adsId, string err) => LoadFailed(_icon, placement, adsId, err);
    void OnNativeIcFullDisplayedEvent(string placement, string adsId) => Displayed(_icon, placement);
    void OnNativeIcFullImpresstionEvent(string placement, string adsId) => Impression(_icon, placement, adsId);
    void OnNativeIcFullClickEvent(string placement, string adsId) => Click(_icon, placement, adsId);
    void onNativeIcFullFailedToShow(string placement, string adsId, string err) => ShowEnded(_icon, placement, adsId, false, err);
    void OnNativeIcFullDismissedEvent(string placement, string adsId) => ShowEnded(_icon, placement, adsId, true, "");
    void OnNativeIcFullFinishShowEvent(string placement, string adsId, string err) => advhelper?.onCloseFullGift(true);
    /// <summary>
    /// Empty for the same reason as the paid report of the other format.
    /// </summary>
    void OnNativeIcFullAdPaidEvent(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) { }
}
