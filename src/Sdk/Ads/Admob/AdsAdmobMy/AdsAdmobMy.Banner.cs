/*
 * Loads, shows, hides and reports three banner formats through shared methods that take a BnKind.
 * A load starts at index 0 of the record's id list, and each failure report moves the index on and
 * asks the bridge again, until an id loads or the walk ends. The plugin's answers come in through
 * the event handlers at the bottom, which look the record up by placement. The waiting callback
 * sits in cbLoad and is taken out before it is invoked, so it runs once. Update reads the tShow
 * timers set here: below 0 is off, 0 starts a count.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The normal, collapsible and rectangle banners: one waterfall load, show, hide and report road
/// over <see cref="AdPlacementBanner"/> records; <see cref="BnKind"/> holds what the three differ in.
/// </summary>
public sealed partial class AdsAdmobMy
{
    /// <summary>What one banner member does differently.</summary>
    sealed class BnKind
    {
        public required int Type;             // getPlBanner kind: 0 normal, 1 collapsible, 2 rectangle
        public required string Word;          // analytics format
        public required string Prefix;        // debug prefix
        public required int PaidCode;         // FIRhelper.getAdformatAdmob
        public required string PaidEvent;     // second counter event of a paid report
        /// <summary>
        /// The delegates take the adapter as an argument because the three kinds are static and
        /// must reach the tables and flags of whichever instance calls them.
        /// </summary>
        public required Func<AdsAdmobMy, Dictionary<string, AdPlacementBanner>> Dic;
        /// <summary>
        /// While this flag is set, the next failure inside a walk sends BnLoadFail back to index 0
        /// instead of to the following id.
        /// </summary>
        public required Func<AdsAdmobMy, bool> GetNew;
        public required Action<AdsAdmobMy, bool> SetNew;
        public required Action<AdsAdmobMyBridge, string, string> BridgeLoad;
    }

    /// <summary>
    /// Kinds are compared by reference (k == Bn), so the shared methods must be given one of these
    /// three instances. Another BnKind with equal values would fall through to the rectangle
    /// branches.
    /// </summary>
    static readonly BnKind Bn = new()
    {
        Type = 0, Word = "banner", Prefix = "ads bn ", PaidCode = 0, PaidEvent = "show_ads_bn_nm_0",
        Dic = a => a.dicPLBanner, GetNew = a => a.bnnmisnew, SetNew = (a, v) => a.bnnmisnew = v,
        BridgeLoad = (b, p, id) => b.loadBanner(p, id),
    };

    static readonly BnKind BnCl = new()
    {
        Type = 1, Word = "banner_collapse", Prefix = "ads bncl ", PaidCode = 1, PaidEvent = "show_ads_bn_cl_0",
        Dic = a => a.dicPLCl, GetNew = a => a.bnclisnew, SetNew = (a, v) => a.bnclisnew = v,
        BridgeLoad = (b, p, id) => b.loadBannerCl(p, id),
    };

    static readonly BnKind BnRect = new()
    {
        Type = 2, Word = "banner_rect", Prefix = "ads rect ", PaidCode = 2, PaidEvent = "show_ads_bn_rect_0",
        Dic = a => a.dicPLRect, GetNew = a => a.bnrectisnew, SetNew = (a, v) => a.bnrectisnew = v,
        BridgeLoad = (b, p, id) => b.loadBannerRect(p, id),
    };

    /// <summary>The orchestrator; absent when the adapter runs alone.</summary>
    AdsHelper? Host => advhelper;
    /// <summary>
    /// Orientation passed on with each show; 0 when there is no orchestrator to ask.
    /// </summary>
    int BnOrien => advhelper?.bnOrien ?? 0;
    /// <summary>
    /// May be null, so each reader brings its own fallback, such as 36000 seconds for the reload
    /// age in BnShow.
    /// </summary>
    static ObjectAdsCf? Config => Rules;
    /// <summary>
    /// Whole seconds, the unit of the timeShow stamps; the integer division drops the rest, so
    /// 12999 ms gives 12.
    /// </summary>
    static long NowSeconds => SdkUtil.CurrentTimeMilis() / 1000;

    static void BnLine(BnKind k, string asked, AdPlacementBase? pl, string what)
        => SdkLog.Log(k.Prefix + asked + "-" + (pl?.placement ?? "") + " admobmy " + what);

    /// <summary>
    /// Scans upwards and returns the lowest loaded index, or -1 if there is none. A negative start
    /// counts as 0, and a start past the end gives -1.
    /// </summary>
    static int FirstLoaded(AdECPMs ecpm, int from)
    {
        for (int i = Math.Max(0, from); i < ecpm.list.Count; i++)
            if (ecpm.list[i].isLoaded) return i;
        return -1;
    }

    static bool AnyLoaded(AdECPMs ecpm) => FirstLoaded(ecpm, 0) >= 0;

    // ---------------------------------------------------------------- adapter slots

    public override void loadBanner(string placement, AdCallBack? cb) => BnLoad(Bn, placement, cb);
    public override void tryLoadBanner(AdPlacementBanner adpl) => BnTryLoad(Bn, adpl);
    /// <summary>
    /// The 0 fills dyVertical, which BnShow uses for the rectangle alone.
    /// </summary>
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP)
        => BnShow(Bn, placement, pos, width, maxH, dxCenter, 0, cb, highP);
    public override void hideBanner() => BnHide(Bn, false);
    public override void destroyBanner() => BnHide(Bn, true);

    public override void loadCollapseBanner(string placement, AdCallBack? cb) => BnLoad(BnCl, placement, cb);
    public override void tryLoadCollapseBanner(AdPlacementBanner adpl) => BnTryLoad(BnCl, adpl);
    /// <summary>
    /// The false fills highP, which BnShow stores for the normal banner alone.
    /// </summary>
    public override bool showCollapseBanner(string placement, int pos, int width, int maxH, float dxCenter, AdCallBack? cb)
        => BnShow(BnCl, placement, pos, width, maxH, dxCenter, 0, cb, false);
    public override void hideCollapseBanner() => BnHide(BnCl, false);
    public override void destroyCollapseBanner() => BnHide(BnCl, true);

    public override void loadRectBanner(string placement, AdCallBack? cb) => BnLoad(BnRect, placement, cb);
    public override void tryLoadRectBanner(AdPlacementBanner adpl) => BnTryLoad(BnRect, adpl);
    public override bool showRectBanner(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical, AdCallBack? cb)
        => BnShow(BnRect, placement, pos, width, maxH, dxCenter, dyVertical, cb, false);
    public override void hideRectBanner() => BnHide(BnRect, false);
    public override void destroyRectBanner() => BnHide(BnRect, true);

    // ---------------------------------------------------------------- load

    void BnLoad(BnKind k, string placement, AdCallBack? cb)
    {
        var pl = getPlBanner(placement, k.Type);
        if (pl is null)
        {
            BnLine(k, placement, null, "load not placement");
            // The normal banner's caller learns the outcome from the status hooks instead.
            if (k != Bn) cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // Stored before the start check, so a request made during a running walk takes over that
        // walk's answer; a callback already waiting there is replaced without being called.
        pl.cbLoad = cb;
        // A loaded collapsible or rectangle loads again: its ad is refreshed on every request.
        bool start = k == Bn ? !pl.isLoading && !pl.isloaded : !pl.isLoading;
        if (!start)
        {
            BnLine(k, placement, pl, Fmt("load isloading={0} isloaded={1}", pl.isLoading, pl.isloaded));
            return;
        }
        BnLine(k, placement, pl, "load");
        // The walk begins at the head of the list, whatever index the last one stopped at.
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        // Stops the reload timer so that Update cannot start a second load during this one.
        // BnLoaded sets it back to 0 if the record is shown by then.
        if (k == BnCl) tShowBannerCl = -1;
        else if (k == BnRect) tShowBannerRect = -1;
        BnTryLoad(k, pl);
    }

    /// <summary>
    /// Asks the plugin for the one id at idxCurrEcpm, which the caller has set. It returns nothing:
    /// the outcome arrives later in BnLoaded or BnLoadFail, and the latter calls back here for the
    /// next id.
    /// </summary>
    void BnTryLoad(BnKind k, AdPlacementBanner adpl)
    {
        var ecpm = adpl.adECPM;
        if (ecpm.list.Count == 0 || Bridge is not { } b)
        {
            // Nothing to ask the plugin for: the walk ends as if its last id had failed.
            BnLine(k, adpl.loadPl, adpl, "tryLoad no ids");
            // The timed reload sets isLoading before it gets here, so it has to be cleared, or
            // BnLoad would refuse each later request.
            adpl.isLoading = false;
            adpl.isloaded = false;
            AdsProcessCB.Instance().Enqueue(() => BnWalkFailed(k, adpl));
            return;
        }
        // An index outside the list restarts the walk: index 3 in a list of 3 becomes 0.
        if (ecpm.idxCurrEcpm >= ecpm.list.Count || ecpm.idxCurrEcpm < 0) ecpm.idxCurrEcpm = 0;
        var item = ecpm.list[ecpm.idxCurrEcpm];
        // Drops the old stamp. BnLoaded writes a new one if the record is shown; otherwise BnShow
        // measures the ad's age from 0 and schedules a reload once the clock value reaches the
        // reload period.
        if (k != Bn) item.timeShow = 0;
        BnLine(k, adpl.loadPl, adpl, Fmt("tryLoad id={0} idx={1}", SdkLog.Redact(item.adsId), ecpm.idxCurrEcpm));
        AdsHelper.onAdLoad(adpl.loadPl, k.Word, item.adsId, Mediation);
        // Set before the bridge call, because BnLoadFail ignores a failure that finds no load
        // running. The isLoaded marks of the single ids stay, so BnShow can still find an earlier
        // ad during this load.
        adpl.isLoading = true;
        adpl.isloaded = false;
        k.BridgeLoad(b, adpl.placement, item.adsId);
    }

    /// <summary>The queued end of a walk whose last id failed.</summary>
    void BnWalkFailed(BnKind k, AdPlacementBanner pl)
    {
        // Emptied before the call, so a callback that requests a new load can store its successor
        // without having it wiped here.
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        if (k == Bn) advhelper?.onBannerLoadFail(adsType);
        else if (k == BnCl && !isShowingCollapse && Host is { } h)
        {
            // No collapsible on screen: the slot falls back to a normal banner. The hide clears the
            // record's shown flag, so whether it was wanted is read first.
            bool wanted = pl.isShow;
            h.hideBannerCollapse(false);
            if (wanted)
                h.showBanner(pl.loadPl, (AD_BANNER_POS)pl.posBanner, BnOrien, 0, bnClWidth, h.bnMaxH, bnClDxCenter, 1, -1);
        }
    }

    // ---------------------------------------------------------------- show

    bool BnShow(BnKind k, string placement, int pos, float width, int maxH, float dxCenter, float dyVertical, AdCallBack? cb, bool highP)
    {
        // Returns true when an ad that is already loaded goes on show. An unknown placement, a
        // running load and a newly started load return false, and in the last two cases cb hears
        // the load result later.
        var pl = getPlBanner(placement, k.Type);
        if (pl is null)
        {
            BnLine(k, placement, null, "show not placement");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return false;
        }
        // isShow records the wish; isRealShow follows once there is an ad. The normal and
        // rectangle reload timers count on isRealShow, so an empty slot is not refreshed.
        pl.isShow = true;
        pl.posBanner = pos;
        pl.setSetPlacementShow(placement);
        // These values outlive the call: BnLoadFail reads the priority flag to cut the walk short,
        // and the collapsible's width and centre are used again when its slot turns into a normal
        // banner.
        if (k == Bn) { isShowHighPriorityBanner = highP; bnWidth = (int)width; bnDxCenter = dxCenter; }
        else if (k == BnCl)
        {
            bnClWidth = (int)width; bnClDxCenter = dxCenter;
            // With 1, closing the expanded banner can restart its reload timer. With 2, the slot
            // becomes a normal banner on close or after timeChangeCl2Banner seconds. With -1, used
            // when no setting is found, neither happens.
            flagChangecl2Nm = AdsHelper.Instance?.getCfAdsPlacement(placement, -1)?.flagShow ?? -1;
        }
        else { bnRectWidth = width; bnRectDxCenter = dxCenter; bnRectDyVertical = dyVertical; }

        // Runs in each of the three branches below, even with nothing loaded, so the plugin has
        // the position and size before the load request goes out.
        void PluginShow()
        {
            if (Bridge is not { } b) return;
            if (k == Bn) b.showBanner(pl.placement, pl.posBanner, (int)width, maxH, BnOrien, dxCenter);
            else if (k == BnCl) b.showBannerCl(pl.placement, pl.posBanner, (int)width, maxH, BnOrien, dxCenter);
            else b.showBannerRect(pl.placement, pl.posBanner, width, maxH, dxCenter, dyVertical);
        }

        var ecpm = pl.adECPM;
        if (pl.isLoading)
        {
            BnLine(k, placement, pl, "show while loading");
            // The walk already under way answers this callback, so it hears AD_LOAD_OK or
            // AD_LOAD_FAIL rather than AD_SHOW.
            pl.cbLoad = cb;
            PluginShow();
            if (AnyLoaded(ecpm))
            {
                // The plugin shows the ad it holds while the new one loads.
                pl.isRealShow = true;
                // Other banners are hidden only when this one has an ad, so the slot does not go
                // empty. A running switch timer starts over at 0, while a stopped one (-1) stays
                // stopped.
                if (k == Bn) advhelper?.hideOtherBanner(adsType);
                else if (k == BnCl) { isShowingCollapse = true; if (tChangeCl2Nm > 0) tChangeCl2Nm = 0; }
            }
            return false;
        }
        // A walk started from here begins at index 0 in any case, through BnLoad or
        // ReloadAfterWait, so a pending restart for new ids is no longer needed.
        k.SetNew(this, false);
        if (k != BnRect) ecpm.idxCurrEcpm = 0;
        int found = FirstLoaded(ecpm, 0);
        if (found >= 0)
        {
            BnLine(k, placement, pl, "show loaded idx=" + found);
            PluginShow();
            pl.isRealShow = true;
            if (k == Bn) advhelper?.hideOtherBanner(adsType);
            else if (k == BnCl) isShowingCollapse = true;
            var cfg = Config;
            // With the fallback of 36000, an ad stamped at second 1000 is replaced if it is shown
            // at second 37000 or later. It stays on show while the new one loads.
            if (NowSeconds - ecpm.list[found].timeShow >= (cfg?.timeReloadBanner ?? 36000))
            {
                // These set isLoading at once and load after a short wait, so a second show in
                // between takes the loading branch above.
                if (k == Bn) waitLoadNextBanner(pl);
                else if (k == BnCl) waitLoadNextBannerCl(pl);
                else waitLoadNextBannerRect(pl);
            }
            cb?.Invoke(AD_State.AD_SHOW);
            if (k == BnCl && tChangeCl2Nm > 0) tChangeCl2Nm = 0;
            return true;
        }
        BnLine(k, placement, pl, "show not loaded, load");
        PluginShow();
        BnLoad(k, placement, cb);
        return false;
    }

    // ---------------------------------------------------------------- hide and destroy

    void BnHide(BnKind k, bool destroy)
    {
        // Covers each record of the kind, because the plugin call below names no placement. A
        // plain hide keeps the loaded marks, so the next show can use the ad without loading.
        foreach (var pl in k.Dic(this).Values)
        {
            pl.isShow = false;
            pl.isRealShow = false;
            if (!destroy) continue;
            // a destroyed banner is gone from the plugin: nothing of it may pass for loaded
            pl.isloaded = false;
            foreach (var item in pl.adECPM.list) item.isLoaded = false;
        }
        // BnWalkFailed reads this flag: a failed reload falls back to a normal banner only when no
        // collapsible is showing.
        if (k == BnCl) isShowingCollapse = false;
        // Checked after the loop, so the records are reset even without a bridge.
        if (Bridge is not { } b) return;
        if (k == Bn) { if (destroy) b.destroyBanner(); else b.hideBanner(); }
        else if (k == BnCl) { if (destroy) b.destroyBannerCl(); else b.hideBannerCl(); }
        else if (destroy) b.destroyBannerRect();
        else b.hideBannerRect();
    }

    // ---------------------------------------------------------------- reports (main thread)

    void BnLoaded(BnKind k, string placement, string adsId, string adnet)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) { SdkLog.Log(k.Prefix + placement + " admobmy onLoaded not pl"); return; }
        // 1 is set on load and 2 on click. OnBannerClOpen goes on only at 1, so an opening that
        // follows a click is not counted.
        if (k == BnCl) statusShowCl = 1;
        var ecpm = pl.adECPM;
        // Without a running walk the index need not point at the id that loaded, so no id is
        // marked.
        if (pl.isLoading)
        {
            k.SetNew(this, false);
            if (ecpm.idxCurrEcpm >= 0 && ecpm.idxCurrEcpm < ecpm.list.Count)
            {
                var item = ecpm.list[ecpm.idxCurrEcpm];
                item.isLoaded = true;
                if (pl.isShow)
                {
                    // Reload time counts from the moment a shown ad arrives. The switch timer is
                    // started only if it was stopped, so a reload in the middle of its count does
                    // not put off the change to a normal banner.
                    if (k == Bn) tShowBannerNm = 0;
                    else if (k == BnCl) { tShowBannerCl = 0; if (tChangeCl2Nm < 0) tChangeCl2Nm = 0; isShowingCollapse = true; }
                    else tShowBannerRect = 0;
                    item.timeShow = NowSeconds;
                }
            }
        }
        // A record asked to show puts its ad on screen once it has one.
        if (pl.isShow) pl.isRealShow = true;
        AdsHelper.onAdLoadResult(pl.loadPl, k.Word, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
        pl.isLoading = false;
        pl.isloaded = true;
        pl.countLoad = 0;
        // Checked against the banner the orchestrator has current; otherwise a late load here
        // would hide the one on screen.
        if (k == Bn && pl.isShow && advhelper is { } h && h.bnCurrShow == adsType) h.hideOtherBanner(adsType);
        // The flags are settled by now, so a show called from inside the callback finds a loaded
        // ad instead of a running load.
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
        if (k != BnRect) advhelper?.onBannerLoadOk(adsType);
    }

    /// <summary>
    /// Moves the walk one id on. With three ids, failures at index 0 and 1 ask for 1 and 2, and a
    /// failure at 2 ends in BnWalkFailed.
    /// </summary>
    void BnLoadFail(BnKind k, string placement, string adsId, string err)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) { SdkLog.Log(k.Prefix + placement + " admobmy onLoadFail not pl"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, k.Word, adsId, Mediation, "", false);
        // A late failure with no walk open is still reported to analytics but must not move the
        // index.
        if (!pl.isLoading) return;
        var ecpm = pl.adECPM;
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            int next;
            // Clearing the flag makes the restart happen once; left set, each failure would lead
            // back to index 0.
            if (k.GetNew(this)) { k.SetNew(this, false); next = 0; }
            else next = ecpm.idxCurrEcpm + 1;
            ecpm.idxCurrEcpm = next;
            // With idxHighPriority at 1, ids 0 and 1 are asked for; the failure at 1 gives next =
            // 2, which is past the limit and stops the walk.
            if (k != Bn || !isShowHighPriorityBanner || next <= ecpm.idxHighPriority)
            {
                BnTryLoad(k, pl);
                return;
            }
            // The high-priority part of the list is used up: no lower price is asked for.
            BnLine(k, pl.loadPl, pl, "onLoadFail high priority stop");
            ecpm.idxCurrEcpm = 0;
            pl.isLoading = false;
            // Unlike BnWalkFailed, this ending tells the callback alone and leaves the
            // orchestrator's onBannerLoadFail out. cbLoad is read when the queue runs, so a
            // callback stored in the meantime gets the answer.
            AdsProcessCB.Instance().Enqueue(() =>
            {
                var cb = pl.cbLoad;
                pl.cbLoad = null;
                cb?.Invoke(AD_State.AD_LOAD_FAIL);
            });
            return;
        }
        BnLine(k, pl.loadPl, pl, "onLoadFail last id err=" + err);
        pl.isLoading = false;
        AdsProcessCB.Instance().Enqueue(() => BnWalkFailed(k, pl));
    }

    void BnImpression(BnKind k, string placement)
    {
        if (!k.Dic(this).TryGetValue(placement, out var pl)) return;
        // isCheckNewIds keeps this to one pass per record.
        if (k.GetNew(this) && !pl.isCheckNewIds)
        {
            // New ids arrived: the next load request walks them from the start.
            pl.isCheckNewIds = true;
            // Lets the normal banner through BnLoad's start check again. The ids keep their own
            // isLoaded marks, so BnShow can still use the ad at hand.
            pl.isloaded = false;
        }
    }

    /// <summary>The record's show name, else the SDK's current placement; the reported name when that is too short.</summary>
    string BnRecordName(BnKind k, string reported)
    {
        // currPlacement is asked only when there is no record; a record whose showPl is empty or a
        // single character yields the reported name.
        string? n = k.Dic(this).TryGetValue(reported, out var rec) ? rec.showPl : SDKManager.Instance?.currPlacement;
        return n is { Length: > 1 } ? n : reported;
    }

    void BnClick(BnKind k, string placement, string adsId, string adnet)
    {
        if (k == BnCl) statusShowCl = 2;
        SDKManager.Instance?.onClickAd();
        // The normal banner sends the current placement as it is, even if empty, without the
        // length check the other two get.
        string name = k == Bn ? SDKManager.Instance?.currPlacement ?? "" : BnRecordName(k, placement);
        AdsHelper.onAdClick(name, k.Word, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);
    }

    void BnPaid(BnKind k, string placement, string adsId, string adNet, string currencyCode, long valueMicros)
    {
        FIRhelper.logEvent("show_ads_bn");
        FIRhelper.logEvent(k.PaidEvent);
        string name = k == Bn ? CurrentOr(placement) : BnRecordName(k, placement);
        PaidReport(name, adsId, k.PaidCode, adNet, currencyCode, valueMicros);
    }

    static string CurrentOr(string reported) => SDKManager.Instance?.currPlacement is { Length: > 1 } cur ? cur : reported;

    /// <summary>
    /// Shared with the banner-native. Format and source names are worked out once, so both reports
    /// carry the same ones.
    /// </summary>
    static void PaidReport(string name, string adsId, int code, string adNet, string currencyCode, long valueMicros)
    {
        string fmt = FIRhelper.getAdformatAdmob(code), src = FIRhelper.getAdsourceAdmob(adNet);
        FIRhelper.logEventAdsPaidAdmob(name, fmt, src, adsId, valueMicros, valueMicros, currencyCode);
        AdsHelper.onAdImpresstion(name, adsId, fmt, Mediation, src, (float)valueMicros / 1000000000.0f, valueMicros);
    }

    void OnBannerClOpen(string placement, string adsId, string adnet)
    {
        if (Host is { } h) h.isBannerClExpand = true;
        if (statusShowCl != 1) return;
        StatusClViewShow++;
        // Type 0, also assumed without a config, pauses the refresh so the ad is not replaced
        // while expanded.
        if ((Config?.typeAutoReloadBannerCl ?? 0) == 0) tShowBannerCl = -1;
        FIRhelper.logEvent("show_ads_banner_cletr");
    }

    void OnBannerClClose(string placement, string adsId, string adnet)
    {
        if (!dicPLCl.TryGetValue(placement, out var pl)) return;
        var h = Host;
        if (h is not null) h.isBannerClExpand = false;
        // An opening that was not counted still brings a close, so the count is held at 0 instead
        // of going to -1.
        StatusClViewShow = Math.Max(0, StatusClViewShow - 1);
        if (flagChangecl2Nm == 1)
        {
            // The refresh resumes at the last close: after two counted openings, the first close
            // leaves 1 and the timer stays off.
            if ((Config?.typeAutoReloadBannerCl ?? 0) == 0 && StatusClViewShow <= 0) tShowBannerCl = 0;
        }
        else if (flagChangecl2Nm == 2)
        {
            // Collapsed for good: the slot becomes a normal banner at the same edge.
            tChangeCl2Nm = -1;
            // With both timers off, Update neither repeats the switch nor refreshes the
            // collapsible that is being replaced.
            tShowBannerCl = -1;
            if (h is null) return;
            h.hideBannerCollapse(false);
            // Any position other than TOP ends up at the bottom edge.
            var edge = pl.posBanner == (int)AD_BANNER_POS.TOP ? AD_BANNER_POS.TOP : AD_BANNER_POS.BOTTOM;
            h.showBanner(pl.showPl, edge, BnOrien, 0, bnClWidth, h.bnMaxH, bnClDxCenter, 1, -1);
        }
    }

    void OnBannerAdLoadedEvent(string p, string id, string n) => BnLoaded(Bn, p, id, n);
    void OnBannerAdLoadFailedEvent(string p, string id, string err) => BnLoadFail(Bn, p, id, err);
    void OnBannerImpression(string p, string id, string n) => BnImpression(Bn, p);
    void OnBannerClickEvent(string p, string id, string n) => BnClick(Bn, p, id, n);
    /// <summary>
    /// The precision type pt is not passed on; no report uses it.
    /// </summary>
    void OnBannerAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => BnPaid(Bn, p, id, n, cur, v);

    void OnBannerClAdLoadedEvent(string p, string id, string n) => BnLoaded(BnCl, p, id, n);
    void OnBannerClAdLoadFailedEvent(string p, string id, string err) => BnLoadFail(BnCl, p, id, err);
    void OnBannerClImpression(string p, string id, string n) => BnImpression(BnCl, p);
    void OnBannerClClickEvent(string p, string id, string n) => BnClick(BnCl, p, id, n);
    void OnBannerClAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => BnPaid(BnCl, p, id, n, cur, v);

    void OnBannerRectAdLoadedEvent(string p, string id, string n) => BnLoaded(BnRect, p, id, n);
    void OnBannerRectAdLoadFailedEvent(string p, string id, string err) => BnLoadFail(BnRect, p, id, err);
    void OnBannerRectImpression(string p, string id, string n) => BnImpression(BnRect, p);
    void OnBannerRectClickEvent(string p, string id, string n) => BnClick(BnRect, p, id, n);
    void OnBannerRectAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => BnPaid(BnRect, p, id, n, cur, v);
}
