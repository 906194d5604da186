/*
 * Carries banner, interstitial and rewarded requests to a network's bridge and turns the bridge's
 * static events back into record state, caller callbacks and AdsHelper hooks. Start builds one
 * record per format and then subscribes; OnDestroy takes the subscriptions back. A load picks an
 * ad id from the record's list, remembers it and calls the bridge, and the matching event either
 * closes the load or moves on to the next id. Interstitial and rewarded ads share one set of
 * methods steered by a Fmt value, while the banner has its own path. The two sealed classes at the
 * end supply names, id fields and one show rule.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// The adapter of a one-ad-per-format network (myTarget, Yandex): one placement per format built from
/// the rule set's id lists; the banner's load is the plugin's show; interstitial and rewarded loads
/// walk their ids with the shared waterfall. The plugin's reports carry no id, so the adapter
/// reports the id it asked for last. Paid reports are heard and ignored.
/// </summary>
public abstract class MyNetAdapter<TBridge> : AdsBase, IAdsSinglePlacements where TBridge : MyNetBridge<TBridge>
{
    const string FmtBn = "banner", FmtFull = "interstitial", FmtGift = "rewarded";

    /// <summary>
    /// Written just before the bridge is called, so the report that follows can be logged with an
    /// id. A later load of the same format overwrites the value.
    /// </summary>
    public string bnidLoad = "", fullidLoad = "", giftidLoad = "";
    /// <summary>
    /// Kept from the last showBanner, because loadBanner and the steps through the id list receive
    /// no offset of their own.
    /// </summary>
    public float _membnDxCenter;
    /// <summary>
    /// True only from the end of a successful Start to OnDestroy, which uses it to know whether
    /// there are subscriptions to remove.
    /// </summary>
    public bool __isInit;

    /// <summary>The network word of every hook call.</summary>
    protected abstract string Word { get; }
    /// <summary>The interstitial and rewarded records stay loaded while their ad is on screen.</summary>
    protected abstract bool LoadedDuringShow { get; }
    /// <summary>The three log prefixes of a failing init operation.</summary>
    protected abstract (string Bn, string Full, string Gift) InitLogs { get; }
    /// <summary>The rule set's id list of a format (0 banner, 1 interstitial, 2 rewarded), and its built-in id.</summary>
    protected abstract string? GetIds(ObjectAdsCf cf, int format);
    /// <summary>
    /// Writes the field that GetIds reads for the same format, so a list replaced once by the
    /// built-in id is found there on the next read.
    /// </summary>
    protected abstract void SetIds(ObjectAdsCf cf, int format, string ids);
    protected abstract string BuiltIn(int format);

    /// <summary>
    /// Looked up again on each use. The pattern rules out null and the second test asks the
    /// component's own bool conversion, so callers using ?. do nothing when no usable bridge
    /// exists.
    /// </summary>
    static TBridge? Bridge => MyNetBridge<TBridge>.Instance is { } b && b ? b : null;
    ObjectAdsCf? Config => advhelper?.currConfig;
    int Orien => advhelper?.bnOrien ?? 0;

    public override void AdsAwake() => isEnable = true;

    /// <summary>
    /// Enabling does not depend on the bridge: with none present the Initialize call is skipped and
    /// isEnable still becomes true.
    /// </summary>
    public override void InitAds()
    {
        Bridge?.Initialize();
        isEnable = true;
    }

    /// <summary>
    /// Needs the helper and its rule set. Without either it returns before any record or
    /// subscription exists, and OnDestroy then has nothing to undo. Records are built before
    /// Subscribe because the event handlers look them up by their default names.
    /// </summary>
    protected override void Start()
    {
        if (advhelper is null || Config is null) return;
        initBanner();
        initFull();
        initGift();
        __isInit = true;
        fullAdNetwork = giftAdNetwork = Word;
        Subscribe(true);
    }

    /// <summary>
    /// The events are static and outlive this component, so handlers left on them would keep it
    /// reachable and go on running after it is destroyed.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!__isInit) return;
        __isInit = false;
        Subscribe(false);
    }

    /// <summary>
    /// The two halves must mirror each other: a handler added to one and not the other would leak
    /// or stay deaf. Static events belong to the closed generic type, so the myTarget adapter hears
    /// the myTarget bridge alone.
    /// </summary>
    void Subscribe(bool on)
    {
        if (on)
        {
            MyNetBridge<TBridge>.onBNLoaded += OnBannerAdLoadedEvent;
            MyNetBridge<TBridge>.onBNLoadFail += OnBannerAdLoadFailedEvent;
            MyNetBridge<TBridge>.onBNPaid += OnBannerAdPaidEvent;
            MyNetBridge<TBridge>.onBNClick += OnBannerAdClickEvent;
            MyNetBridge<TBridge>.onInterstitialLoaded += OnInterstitialLoadedEvent;
            MyNetBridge<TBridge>.onInterstitialLoadFail += OnInterstitialFailedEvent;
            MyNetBridge<TBridge>.onInterstitialShowed += OnInterstitialDisplayedEvent;
            MyNetBridge<TBridge>.onInterstitialFailedToShow += onInterstitialFailedToShow;
            MyNetBridge<TBridge>.onInterstitialClick += onInterstitialClickEvent;
            MyNetBridge<TBridge>.onInterstitialDismissed += OnInterstitialDismissedEvent;
            MyNetBridge<TBridge>.onInterstitialPaid += OnInterstitialAdPaidEvent;
            MyNetBridge<TBridge>.onRewardLoaded += OnRewardedAdLoadedEvent;
            MyNetBridge<TBridge>.onRewardLoadFail += OnRewardedAdFailedEvent;
            MyNetBridge<TBridge>.onRewardFailedToShow += OnRewardedAdFailedToDisplayEvent;
            MyNetBridge<TBridge>.onRewardShowed += OnRewardedAdDisplayedEvent;
            MyNetBridge<TBridge>.onRewardClick += OnRewardedAdClickEvent;
            MyNetBridge<TBridge>.onRewardDismissed += OnRewardedAdDismissedEvent;
            MyNetBridge<TBridge>.onRewardReward += OnRewardedAdReceivedRewardEvent;
            MyNetBridge<TBridge>.onRewardPaid += OnRewardedAdPaidEvent;
        }
        else
        {
            MyNetBridge<TBridge>.onBNLoaded -= OnBannerAdLoadedEvent;
            MyNetBridge<TBridge>.onBNLoadFail -= OnBannerAdLoadFailedEvent;
            MyNetBridge<TBridge>.onBNPaid -= OnBannerAdPaidEvent;
            MyNetBridge<TBridge>.onBNClick -= OnBannerAdClickEvent;
            MyNetBridge<TBridge>.onInterstitialLoaded -= OnInterstitialLoadedEvent;
            MyNetBridge<TBridge>.onInterstitialLoadFail -= OnInterstitialFailedEvent;
            MyNetBridge<TBridge>.onInterstitialShowed -= OnInterstitialDisplayedEvent;
            MyNetBridge<TBridge>.onInterstitialFailedToShow -= onInterstitialFailedToShow;
            MyNetBridge<TBridge>.onInterstitialClick -= onInterstitialClickEvent;
            MyNetBridge<TBridge>.onInterstitialDismissed -= OnInterstitialDismissedEvent;
            MyNetBridge<TBridge>.onInterstitialPaid -= OnInterstitialAdPaidEvent;
            MyNetBridge<TBridge>.onRewardLoaded -= OnRewardedAdLoadedEvent;
            MyNetBridge<TBridge>.onRewardLoadFail -= OnRewardedAdFailedEvent;
            MyNetBridge<TBridge>.onRewardFailedToShow -= OnRewardedAdFailedToDisplayEvent;
            MyNetBridge<TBridge>.onRewardShowed -= OnRewardedAdDisplayedEvent;
            MyNetBridge<TBridge>.onRewardClick -= OnRewardedAdClickEvent;
            MyNetBridge<TBridge>.onRewardDismissed -= OnRewardedAdDismissedEvent;
            MyNetBridge<TBridge>.onRewardReward -= OnRewardedAdReceivedRewardEvent;
            MyNetBridge<TBridge>.onRewardPaid -= OnRewardedAdPaidEvent;
        }
    }

    // ---------------------------------------------------------------- placements

    public void initBanner() => Init(0, InitLogs.Bn, () => { dicPLBanner.Clear(); var r = new AdPlacementBanner(); dicPLBanner[PLBnDefault] = r; return (r, PLBnDefault); });
    /// <summary>
    /// The dictionary is cleared and refilled, not replaced, because the cached Fmt holds a
    /// reference to it. Running this again drops the old record together with its flags and
    /// callbacks.
    /// </summary>
    public void initFull() => Init(1, InitLogs.Full, () => { dicPLFull.Clear(); var r = new AdPlacementFull(); dicPLFull[PLFullDefault] = r; return (r, PLFullDefault); });
    public void initGift() => Init(2, InitLogs.Gift, () => { dicPLGift.Clear(); var r = new AdPlacementFull(); dicPLGift[PLGiftDefault] = r; return (r, PLGiftDefault); });

    /// <summary>
    /// Reads the id list, then has make register a fresh record, then fills that record. An
    /// exception is logged and swallowed here, so one format's failure does not stop Start from
    /// preparing the others. For example, ids of "ab" has length 2 and gives way to the built-in
    /// id, while "abc" is kept.
    /// </summary>
    void Init(int format, string logLine, Func<(AdPlacementBase Rec, string Name)> make)
    {
        try
        {
            // A missing rule set is not tested here: the null reaches GetIds, whose field read
            // throws inside this try and ends in the log line.
            var cf = Config!;
            string? ids = GetIds(cf, format);
            // a short string is no id list: the built-in id takes its place, and is saved with the rule set
            if (ids is null || ids.Length <= 2) { ids = BuiltIn(format); SetIds(cf, format, ids); }
            var (rec, name) = make();
            rec.placement = name;
            rec.adECPM.idxHighPriority = -1;
            rec.adECPM.listFromDstring(ids);
        }
        catch (Exception e) { Debug.Log(logLine + e.Message); }
    }

    // ---------------------------------------------------------------- banner

    public override void loadBanner(string placement, AdCallBack? cb)
    {
        var pl = getPlBanner(placement, 0);
        if (pl is null) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        if (pl.isLoading)
        {
            // a second caller waits for the same answer rather than silencing the first
            if (cb is not null && !ReferenceEquals(cb, pl.cbLoad)) pl.cbLoad = pl.cbLoad is null ? cb : pl.cbLoad + cb;
            return;
        }
        // Only an idle record gets here. Callback, index and placement are set before
        // tryLoadBanner, which reads the index to choose the id and passes the record's loadPl to
        // the load hook.
        pl.cbLoad = cb;
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadBanner(pl);
    }

    /// <summary>
    /// Asks for the id at the current index and leaves the index alone. The failure handler calls
    /// it again after stepping forward, so one load may pass through here once for each id in the
    /// list.
    /// </summary>
    public override void tryLoadBanner(AdPlacementBanner adpl)
    {
        if (adpl is null) return;
        if (adpl.adECPM.list.Count == 0) { NetworkWaterfall.Fail(adpl); return; }
        string id = adpl.adECPM.list[adpl.adECPM.idxCurrEcpm].adsId;
        AdsHelper.onAdLoad(adpl.loadPl, FmtBn, id, Word);
        // Must be set before the bridge call, since OnBannerAdLoadFailedEvent ignores the
        // waterfall for a record that is not loading.
        adpl.isLoading = true;
        adpl.isloaded = false;
        bnidLoad = id;
        Bridge?.showBanner(id, adpl.posBanner, bnWidth, Orien, SdkUtil.isiPad(), _membnDxCenter);
    }

    /// <summary>
    /// Returns true only when an id already marked loaded is passed on for showing. It returns
    /// false when there is no record, when a load is still running, or when it has to start one; in
    /// the last case cb travels with that load.
    /// </summary>
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP)
    {
        var pl = getPlBanner(placement, 0);
        if (pl is null) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return false; }
        // A running load keeps its index, because the failure handler steps on from that position.
        if (!pl.isLoading) pl.adECPM.idxCurrEcpm = 0;
        pl.isShow = true;
        pl.posBanner = pos;
        pl.setSetPlacementShow(placement);
        bnWidth = width;
        _membnDxCenter = dxCenter;
        // The banner is already being fetched, so only its position, width and offset are sent.
        // Since isShow is set by now, the loaded event can hide other networks' banners.
        if (pl.isLoading) { Bridge?.setBannerPos(pos, width, dxCenter); return false; }
        // List order decides among loaded ids. With A not loaded and B and C loaded, B is shown
        // and C is not looked at.
        foreach (var item in pl.adECPM.list)
        {
            if (!item.isLoaded) continue;
            pl.isRealShow = true;
            Bridge?.showBanner(item.adsId, pl.posBanner, width, Orien, SdkUtil.isiPad(), dxCenter);
            cb?.Invoke(AD_State.AD_SHOW);
            return true;
        }
        loadBanner(placement, cb);
        return false;
    }

    /// <summary>
    /// Clearing isShow first means a load that finishes later no longer hides the other networks'
    /// banners. The loaded marks stay, so the next showBanner can reuse an id.
    /// </summary>
    public override void hideBanner()
    {
        foreach (var pl in dicPLBanner.Values) pl.isShow = false;
        Bridge?.hideBanner();
    }

    /// <summary>
    /// Differs from hideBanner only in the record's own isloaded flag; the bridge receives the same
    /// hideBanner call.
    /// </summary>
    public override void destroyBanner()
    {
        foreach (var pl in dicPLBanner.Values) { pl.isShow = false; pl.isloaded = false; }
        Bridge?.hideBanner();
    }

    void OnBannerAdLoadedEvent()
    {
        if (dicPLBanner.TryGetValue(PLBnDefault, out var pl))
        {
            AdsHelper.onAdLoadResult(pl.loadPl, FmtBn, bnidLoad, Word, Word, true);
            // The id is marked only while a load is running and its index lies inside the list. A
            // loaded report outside a load still sets the record's flag but touches no id.
            if (pl.isLoading && pl.adECPM.idxCurrEcpm < pl.adECPM.list.Count) pl.adECPM.list[pl.adECPM.idxCurrEcpm].isLoaded = true;
            pl.isLoading = false;
            pl.isloaded = true;
            pl.countLoad = 0;
            // Other banners give way only if this one is still wanted and the helper names this
            // network as the current one.
            if (pl.isShow && advhelper is { } h && h.bnCurrShow == adsType) h.hideOtherBanner(adsType);
            // Taken and cleared before it is invoked, so a callback that starts a new load does
            // not have its new cbLoad wiped afterwards.
            var cb = pl.cbLoad;
            pl.cbLoad = null;
            cb?.Invoke(AD_State.AD_LOAD_OK);
        }
        advhelper?.onBannerLoadOk(adsType);
    }

    /// <summary>
    /// The hook hears of the failure even when no load is running; the walk moves only for a
    /// running one. With three ids, a failure at index 0 tries index 1, while a failure at index 2
    /// finds nothing further and ends the load as failed.
    /// </summary>
    void OnBannerAdLoadFailedEvent(string err)
    {
        if (!dicPLBanner.TryGetValue(PLBnDefault, out var pl)) return;
        AdsHelper.onAdLoadResult(pl.loadPl, FmtBn, bnidLoad, Word, "", false);
        if (!pl.isLoading) return;
        var ecpm = pl.adECPM;
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            ecpm.idxCurrEcpm++;
            // An id that is already marked loaded needs no new request, so the walk stops there
            // and answers AD_LOAD_OK.
            if (!ecpm.list[ecpm.idxCurrEcpm].isLoaded) { tryLoadBanner(pl); return; }
            EndBannerLoad(pl, AD_State.AD_LOAD_OK);
            return;
        }
        EndBannerLoad(pl, AD_State.AD_LOAD_FAIL);
    }

    /// <summary>
    /// Index and loading flag are reset at once, so the record is idle again, while the callback
    /// and the helper's notice run later from the AdsProcessCB queue.
    /// </summary>
    void EndBannerLoad(AdPlacementBanner pl, AD_State state)
    {
        pl.adECPM.idxCurrEcpm = 0;
        pl.isLoading = false;
        AdsProcessCB.Instance().Enqueue(() =>
        {
            var cb = pl.cbLoad;
            pl.cbLoad = null;
            cb?.Invoke(state);
            if (state == AD_State.AD_LOAD_OK) advhelper?.onBannerLoadOk(adsType);
            else advhelper?.onBannerLoadFail(adsType);
        });
    }

    /// <summary>
    /// The placement comes from SDKManager's current one, or is empty when there is no manager.
    /// </summary>
    void OnBannerAdClickEvent() => Click(SDKManager.Instance?.currPlacement ?? "", FmtBn, bnidLoad);

    // ---------------------------------------------------------------- interstitial and rewarded

    /// <summary>One of the two full-screen formats.</summary>
    sealed record Fmt(string Word, string Default, Dictionary<string, AdPlacementFull> Records, bool IsFull);

    /// <summary>
    /// Built on first use, because a field initializer cannot read the inherited dictionaries of
    /// this instance.
    /// </summary>
    Fmt? _full, _gift;
    Fmt FullF => _full ??= new Fmt(FmtFull, PLFullDefault, dicPLFull, true);
    Fmt GiftF => _gift ??= new Fmt(FmtGift, PLGiftDefault, dicPLGift, false);

    /// <summary>
    /// Only the interstitial lookup distinguishes loading from showing; for rewarded ads is4Show
    /// has no effect.
    /// </summary>
    AdPlacementFull? Find(Fmt f, string? placement, bool is4Show) => f.IsFull ? getPlFull(placement, is4Show) : getPlGift(placement);
    string LastId(Fmt f) => f.IsFull ? fullidLoad : giftidLoad;

    /// <summary>
    /// A missing record counts as not loaded and gives 0, as does one whose flag is off.
    /// </summary>
    public override int getFullLoaded(string placement) => getPlFull(placement, true) is { isloaded: true } ? 1 : 0;
    public override int getGiftLoaded(string placement) => getPlGift(placement) is { isloaded: true } ? 1 : 0;

    /// <summary>
    /// With nothing loaded the plugin is left alone. Otherwise the plugin is told to clear its ad
    /// and the record's flag is dropped with it, so the next loadFull is not turned away as busy.
    /// </summary>
    public override void clearCurrFull(string placement)
    {
        if (getFullLoaded(placement) != 1) return;
        Bridge?.clearCurrFull();
        if (getPlFull(placement, true) is { } pl) pl.isloaded = false;
    }

    public override void clearCurrGift(string placement)
    {
        if (getGiftLoaded(placement) != 1) return;
        Bridge?.clearCurrGift();
        if (getPlGift(placement) is { } pl) pl.isloaded = false;
    }

    public override void loadFull(string placement, AdCallBack? cb) => Load(FullF, placement, cb);
    public override void loadGift(string placement, AdCallBack? cb) => Load(GiftF, placement, cb);
    public override void tryLoadFull(AdPlacementFull adpl) => TryLoad(FullF, adpl);
    public override void tryloadGift(AdPlacementFull adpl) => TryLoad(GiftF, adpl);

    /// <summary>
    /// Begin prepares the record with the placement and callback before TryLoad asks the waterfall
    /// for an id. A missing record is answered at once with AD_LOAD_FAIL.
    /// </summary>
    void Load(Fmt f, string placement, AdCallBack? cb)
    {
        var pl = Find(f, placement, false);
        if (pl is null) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        // busy: the core's walk ends here and hears nothing
        if (pl.isloaded || pl.isLoading) return;
        NetworkWaterfall.Begin(pl, placement, cb);
        TryLoad(f, pl);
    }

    /// <summary>
    /// Used for the first id and, through LoadFailed, for the later ones. When NextId gives null
    /// there is nothing to ask for, so neither the hook nor the bridge is called.
    /// </summary>
    void TryLoad(Fmt f, AdPlacementFull adpl)
    {
        if (NetworkWaterfall.NextId(adpl, toTryLoad) is not { } id) return;
        AdsHelper.onAdLoad(adpl.loadPl, f.Word, id, Word);
        if (f.IsFull) { fullidLoad = id; Bridge?.loadFull(id); }
        else { giftidLoad = id; Bridge?.loadGift(id); }
    }

    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb)
    {
        isFull2 = isShow2;
        return Show(FullF, placement, timeDelay, cb);
    }

    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => Show(GiftF, placement, timeDelay, cb);

    /// <summary>
    /// A true result means the show was accepted by the plugin or has been scheduled; the outcome
    /// comes through cb. With timeDelay 0 the plugin is asked at once and its answer is returned.
    /// With 0.5 the answer is true immediately, and a later refusal arrives as AD_SHOW_FAIL.
    /// </summary>
    bool Show(Fmt f, string placement, float timeDelay, AdCallBack? cb)
    {
        var pl = Find(f, placement, true);
        if (pl is null) return false;
        // Dropped before the loaded test, so a refused show does not leave an earlier caller's
        // callback on the record.
        pl.cbShow = null;
        if ((f.IsFull ? getFullLoaded(pl.placement) : getGiftLoaded(pl.placement)) < 1) return false;
        pl.countLoad = 0;
        // Stored before the plugin is asked, because the display, failure and dismissal reports
        // all find the caller through this field.
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        // Clearing the flag lets a new load start while the ad is on screen. Where it stays set,
        // Load treats the record as busy until the ad is dismissed or fails.
        if (!LoadedDuringShow) pl.isloaded = false;
        if (timeDelay > 0)
        {
            // Runs once the delay has passed. A refusal is passed on only while cb is still the
            // record's callback; if another show or a report has changed it, this action says
            // nothing.
            AdsProcessCB.Instance().Enqueue(() =>
            {
                if (PluginShow(f, placement)) return;
                // the caller was told yes: a refusal now must reach it as a failed show
                if (!ReferenceEquals(pl.cbShow, cb)) return;
                pl.cbShow = null;
                pl.isloaded = false;
                if (!f.IsFull) cb?.Invoke(AD_State.AD_REWARD_FAIL);
                cb?.Invoke(AD_State.AD_SHOW_FAIL);
            }, timeDelay);
            return true;
        }
        bool ok = PluginShow(f, placement);
        // No callback is invoked here, since the caller reads the refusal from the false result.
        // Dropping isloaded lets the format be loaded again.
        if (!ok) { pl.cbShow = null; pl.isloaded = false; }
        return ok;
    }

    /// <summary>
    /// The start hook fires before the plugin answers, so refused shows are counted there too.
    /// Comparing with true turns a missing bridge into a refusal.
    /// </summary>
    bool PluginShow(Fmt f, string placement)
    {
        AdsHelper.onAdShowStart(placement, f.Word, Word, "");
        return f.IsFull ? Bridge?.showFull() == true : Bridge?.showGift() == true;
    }

    void Loaded(Fmt f)
    {
        if (!f.Records.TryGetValue(f.Default, out var pl)) return;
        AdsHelper.onAdLoadResult(pl.loadPl, f.Word, LastId(f), Word, Word, true);
        NetworkWaterfall.Loaded(pl);
    }

    /// <summary>
    /// The waterfall receives TryLoad as its retry step, bound to this format, so the next id goes
    /// to the right bridge call.
    /// </summary>
    void LoadFailed(Fmt f)
    {
        if (!f.Records.TryGetValue(f.Default, out var pl)) return;
        AdsHelper.onAdLoadResult(pl.loadPl, f.Word, LastId(f), Word, "", false);
        NetworkWaterfall.Failed(pl, false, p => TryLoad(f, p));
    }

    /// <summary>
    /// The callback is kept after AD_SHOW, because Dismissed still has to deliver the closing
    /// states through it.
    /// </summary>
    void Displayed(Fmt f)
    {
        if (!f.Records.TryGetValue(f.Default, out var pl)) return;
        if (!f.IsFull) pl.countLoad = 0;
        NetworkWaterfall.Deliver(pl.cbShow, AD_State.AD_SHOW);
    }

    /// <summary>
    /// Flags are cleared before the callback hears anything, so a caller may load again from it. A
    /// waiting rewarded caller gets AD_REWARD_FAIL and then AD_SHOW_FAIL. With no waiting callback
    /// only the end hook and the base class's close step run.
    /// </summary>
    void ShowFailed(Fmt f, string err)
    {
        string reported = SDKManager.Instance?.currPlacement ?? "";
        if (f.Records.TryGetValue(f.Default, out var pl))
        {
            pl.isloaded = pl.isLoading = false;
            reported = pl.showPl;
            if (pl.cbShow is { } cb)
            {
                advhelper?.onCloseFullGift(f.IsFull);
                if (!f.IsFull) NetworkWaterfall.Deliver(cb, AD_State.AD_REWARD_FAIL);
                NetworkWaterfall.Deliver(cb, AD_State.AD_SHOW_FAIL);
                pl.cbShow = null;
            }
        }
        AdsHelper.onAdShowEnd(reported, f.Word, Word, Word, LastId(f), false, err);
        if (f.IsFull) onFullClose(f.Default); else onGiftClose(f.Default);
    }

    /// <summary>
    /// An interstitial tells the helper of the close even without a waiting callback; a rewarded ad
    /// does so only with one. If the reward report came first, the rewarded caller gets
    /// AD_REWARD_OK and then AD_CLOSE; otherwise AD_REWARD_FAIL and then AD_CLOSE.
    /// </summary>
    void Dismissed(Fmt f)
    {
        string reported = SDKManager.Instance?.currPlacement ?? "";
        if (f.Records.TryGetValue(f.Default, out var pl))
        {
            if (f.IsFull) advhelper?.onCloseFullGift(true);
            pl.isloaded = pl.isLoading = false;
            reported = pl.showPl;
            if (pl.cbShow is { } cb)
            {
                if (!f.IsFull)
                {
                    advhelper?.onCloseFullGift(false);
                    NetworkWaterfall.Deliver(cb, isRewardCom ? AD_State.AD_REWARD_OK : AD_State.AD_REWARD_FAIL);
                }
                NetworkWaterfall.Deliver(cb, AD_State.AD_CLOSE);
            }
            pl.cbShow = null;
            pl.countLoad = 0;
        }
        AdsHelper.onAdShowEnd(reported, f.Word, Word, Word, LastId(f), true, "");
        // The reward flag is reset last, after the result above has read it, so the next rewarded
        // ad starts without a reward.
        if (f.IsFull) onFullClose(f.Default);
        else { onGiftClose(f.Default); isRewardCom = false; }
    }

    /// <summary>
    /// A placement of one character or none is replaced by the format's default name before the
    /// click is reported.
    /// </summary>
    void FullClick(Fmt f)
    {
        string? pl = f.Records.TryGetValue(f.Default, out var rec) ? rec.showPl : SDKManager.Instance?.currPlacement;
        if (pl is null || pl.Length <= 1) pl = f.Default;
        Click(pl, f.Word, LastId(f));
    }

    // Clicks may arrive on the plugin's thread; analytics run on the main thread.
    void Click(string placement, string format, string id)
    {
        if (!AdsProcessCB.Exists()) { SdkLog.Error("ads " + Word + " click dropped: no AdsProcessCB in the scene"); return; }
        AdsProcessCB.Instance().Enqueue(() => AdsHelper.onAdClick(placement, format, Word, Word, id));
    }

    void OnInterstitialLoadedEvent() => Loaded(FullF);
    void OnInterstitialFailedEvent(string err) => LoadFailed(FullF);
    void OnInterstitialDisplayedEvent() => Displayed(FullF);
    void onInterstitialFailedToShow(string err) => ShowFailed(FullF, err);
    void onInterstitialClickEvent() => FullClick(FullF);
    void OnInterstitialDismissedEvent() => Dismissed(FullF);
    void OnRewardedAdLoadedEvent() => Loaded(GiftF);
    /// <summary>
    /// The error text goes no further: the waterfall's next step does not depend on it.
    /// </summary>
    void OnRewardedAdFailedEvent(string err) => LoadFailed(GiftF);
    void OnRewardedAdFailedToDisplayEvent(string err) => ShowFailed(GiftF, err);
    void OnRewardedAdDisplayedEvent() => Displayed(GiftF);
    void OnRewardedAdClickEvent() => FullClick(GiftF);
    void OnRewardedAdDismissedEvent() => Dismissed(GiftF);
    /// <summary>
    /// Only notes the reward. The caller learns of it when the ad is dismissed, so this report has
    /// to be handled before the dismissal.
    /// </summary>
    void OnRewardedAdReceivedRewardEvent() => isRewardCom = true;
    // No revenue is reported from these networks.
    void OnBannerAdPaidEvent(int precisionType, string currencyCode, long valueMicros) { }
    void OnInterstitialAdPaidEvent(int precisionType, string currencyCode, long valueMicros) { }
    void OnRewardedAdPaidEvent(int precisionType, string currencyCode, long valueMicros) { }
}

/// <summary>The myTarget adapter: its full-screen records stay loaded while their ad is on screen.</summary>
public sealed class AdsMyTarget : MyNetAdapter<AdsMyTargetBridge>
{
    public override string getname() => "mytarget";
    protected override string Word => "mytarget";
    /// <summary>
    /// Show leaves isloaded set, and Dismissed or ShowFailed clears it.
    /// </summary>
    protected override bool LoadedDuringShow => true;
    protected override (string Bn, string Full, string Gift) InitLogs
        => ("orvkit: bn mytarget initBanner ex=", "orvkit: mytarget initFull ex=", "orvkit: ads gift mytarget initGift ex=");
    /// <summary>
    /// Formats other than 0 and 1 fall to the rewarded list, here and in the two members below, so
    /// the three must keep the same numbering.
    /// </summary>
    protected override string? GetIds(ObjectAdsCf cf, int format) => format switch
    { 0 => cf.mytargetStepFloorECPMBanner, 1 => cf.mytargetStepFloorECPMFull, _ => cf.mytargetStepFloorECPMGift };
    protected override void SetIds(ObjectAdsCf cf, int format, string ids)
    {
        if (format == 0) cf.mytargetStepFloorECPMBanner = ids; else if (format == 1) cf.mytargetStepFloorECPMFull = ids; else cf.mytargetStepFloorECPMGift = ids;
    }
    protected override string BuiltIn(int format) => format switch { 0 => AdIdsConfig.mytargetBanner, 1 => AdIdsConfig.mytargetFull, _ => AdIdsConfig.mytargetGift };
}

/// <summary>The Yandex adapter: a show clears its record's loaded flag at once.</summary>
public sealed class AdsMyYandex : MyNetAdapter<AdsMyYandexBridge>
{
    /// <summary>
    /// Differs from Word on purpose of use: the hooks and the network fields set in Start receive
    /// "yandex", not this name.
    /// </summary>
    public override string getname() => "myYandex";
    protected override string Word => "yandex";
    protected override bool LoadedDuringShow => false;
    protected override (string Bn, string Full, string Gift) InitLogs
        => ("orvkit: bn myYandex initBanner ex=", "orvkit: full myYandex initFull ex=", "orvkit: gift myYandex initGift ex=");
    protected override string? GetIds(ObjectAdsCf cf, int format) => format switch
    { 0 => cf.yandexStepFloorECPMBanner, 1 => cf.yandexStepFloorECPMFull, _ => cf.yandexStepFloorECPMGift };
    /// <summary>
    /// Must write the same fields as GetIds above, or the built-in id would be saved under another
    /// format.
    /// </summary>
    protected override void SetIds(ObjectAdsCf cf, int format, string ids)
    {
        if (format == 0) cf.yandexStepFloorECPMBanner = ids; else if (format == 1) cf.yandexStepFloorECPMFull = ids; else cf.yandexStepFloorECPMGift = ids;
    }
    protected override string BuiltIn(int format) => format switch { 0 => AdIdsConfig.yandexBanner, 1 => AdIdsConfig.yandexFull, _ => AdIdsConfig.yandexGift };
}
