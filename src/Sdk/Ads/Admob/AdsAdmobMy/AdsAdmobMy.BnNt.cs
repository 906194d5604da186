/*
 * Loads, shows and reports the banner-native from the records in dicPLBnNt. loadBnNt starts the
 * walk at index 0, tryLoadBnNt asks the bridge for one id, and the load and failure handlers
 * either finish the walk or send it to the next id. It shares bnWidth, bnDxCenter, tShowBannerNm
 * and isShowHighPriorityBanner with the normal banner, so a change to those touches both. To the
 * orchestrator's hideOtherBanner it gives its own step id, but it reports load results under the
 * adapter's adsType.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The banner-native: a native ad the plugin draws in the banner slot and refreshes itself. It walks
/// its waterfall as the normal banner does (high-priority stop included) over native records.
/// </summary>
public sealed partial class AdsAdmobMy
{
    const string BnNtWord = "native_banner";
    const string BnNtPrefix = "ads bnnt ";
    /// <summary>The step id the orchestrator gives the banner-native.</summary>
    public const int BnNtStepId = 20;

    static void NtLine(string asked, AdPlacementBase? pl, string what)
        => SdkLog.Log(BnNtPrefix + asked + "-" + (pl?.placement ?? "") + " admobmy " + what);

    public override void loadBnNt(string placement, AdCallBack? cb)
    {
        var pl = getPlBnNt(placement);
        if (pl is null) { NtLine(placement, null, "load not placement"); return; }
        // Stored even if the request is turned down below, so a walk already running answers the
        // newest callback.
        pl.cbLoad = cb;
        // A loaded record is not loaded again until OnBnNtImpression has cleared isloaded for new
        // ids.
        if (pl.isLoading || pl.isloaded)
        {
            NtLine(placement, pl, Fmt("load isloading={0} isloaded={1}", pl.isLoading, pl.isloaded));
            return;
        }
        NtLine(placement, pl, "load");
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadBnNt(pl);
    }

    /// <summary>
    /// Requests the id at the current index; the answer comes to OnBnNtAdLoadedEvent or
    /// OnBnNtAdLoadFailedEvent, and the latter calls this again after moving the index.
    /// </summary>
    public override void tryLoadBnNt(AdPlacementNative adpl)
    {
        var ecpm = adpl.adECPM;
        if (ecpm.list.Count == 0 || Bridge is not { } b)
        {
            NtLine(adpl.loadPl, adpl, "tryLoad no ids");
            adpl.isLoading = false;
            adpl.isloaded = false;
            AdsProcessCB.Instance().Enqueue(() => BnNtWalkFailed(adpl));
            return;
        }
        // An index left outside the list, say 2 when two ids remain, goes back to the first id.
        if (ecpm.idxCurrEcpm >= ecpm.list.Count || ecpm.idxCurrEcpm < 0) ecpm.idxCurrEcpm = 0;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        NtLine(adpl.loadPl, adpl, Fmt("tryLoad id={0} idx={1}", SdkLog.Redact(id), ecpm.idxCurrEcpm));
        AdsHelper.onAdLoad(adpl.loadPl, BnNtWord, id, Mediation);
        // Must be set before the plugin is asked, since the failure handler drops reports that
        // find no load running.
        adpl.isLoading = true;
        adpl.isloaded = false;
        b.loadBnNt(adpl.placement, id);
    }

    /// <summary>
    /// The callback is taken out and run first, then the orchestrator hears of the failure.
    /// </summary>
    void BnNtWalkFailed(AdPlacementNative pl)
    {
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        advhelper?.onBannerLoadFail(adsType);
    }

    /// <summary>
    /// True means a loaded ad was shown at once; false means that the placement is unknown or that
    /// cb waits for a load.
    /// </summary>
    public override bool showBnNt(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter)
    {
        var pl = getPlBnNt(placement);
        if (pl is null)
        {
            NtLine(placement, null, "show not placement");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return false;
        }
        pl.isShow = true;
        pl.posBanner = pos;
        pl.setSetPlacementShow(placement);
        // The normal banner writes the same two fields, so they hold the values of whichever was
        // shown last.
        bnWidth = width;
        bnDxCenter = dxCenter;
        // Read on each show and handed to the plugin, so a changed setting takes effect at the
        // next show; 20 applies when none is stored.
        int trefresh = PlayerPrefsBase.Instance.getInt("cf_bnnt_refresh", 20);
        void PluginShow() => Bridge?.showBnNt(pl.placement, pl.posBanner, width, maxH, BnOrien, dxCenter, trefresh);

        var ecpm = pl.adECPM;
        if (pl.isLoading)
        {
            NtLine(placement, pl, "show while loading");
            pl.cbLoad = cb;
            PluginShow();
            // Other banners make way only if an ad is at hand; otherwise the slot would stand
            // empty until the load ends.
            if (AnyLoaded(ecpm)) advhelper?.hideOtherBanner(BnNtStepId);
            return false;
        }
        bnntisnew = false;
        ecpm.idxCurrEcpm = 0;
        // No age check follows as in BnShow, so a show never schedules a reload here.
        if (AnyLoaded(ecpm))
        {
            NtLine(placement, pl, "show loaded");
            PluginShow();
            advhelper?.hideOtherBanner(BnNtStepId);
            cb?.Invoke(AD_State.AD_SHOW);
            return true;
        }
        NtLine(placement, pl, "show not loaded, load");
        PluginShow();
        // The index, the callback and the load name are set there, after the plugin already has
        // the position and size.
        loadBnNt(placement, cb);
        return false;
    }

    public override void hideBnNt()
    {
        // The loaded marks stay, so the next show can use the same ad without a load.
        foreach (var pl in dicPLBnNt.Values) pl.isShow = false;
        Bridge?.hideBnNt();
    }

    /// <summary>
    /// Destroying is the same as hiding here: the records keep their loaded marks and the plugin
    /// gets a hide call.
    /// </summary>
    public override void destroyBnNt() => hideBnNt();

    void OnBnNtAdLoadedEvent(string placement, string adsId, string adnet)
    {
        if (!dicPLBnNt.TryGetValue(placement, out var pl)) { SdkLog.Log(BnNtPrefix + placement + " admobmy onLoaded not pl"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, BnNtWord, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
        var ecpm = pl.adECPM;
        // Only a report that belongs to a walk marks an id, since the index is meaningful just
        // then.
        if (pl.isLoading)
        {
            bnntisnew = false;
            if (ecpm.idxCurrEcpm >= 0 && ecpm.idxCurrEcpm < ecpm.list.Count)
            {
                var item = ecpm.list[ecpm.idxCurrEcpm];
                item.isLoaded = true;
                // The timer is the normal banner's, and Update advances it only while a normal
                // record is really shown.
                if (pl.isShow) { tShowBannerNm = 0; item.timeShow = NowSeconds; }
            }
        }
        pl.isLoading = false;
        pl.isloaded = true;
        pl.countLoad = 0;
        // Acts only while the banner-native is the orchestrator's current step, so a late load
        // does not remove another banner.
        if (pl.isShow && advhelper is { } h && h.bnCurrShow == BnNtStepId) h.hideOtherBanner(BnNtStepId);
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
        advhelper?.onBannerLoadOk(adsType);
    }

    void OnBnNtAdLoadFailedEvent(string placement, string adsId, string err)
    {
        if (!dicPLBnNt.TryGetValue(placement, out var pl)) { SdkLog.Log(BnNtPrefix + placement + " admobmy onLoadFail not pl"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, BnNtWord, adsId, Mediation, "", false);
        // A failure outside a walk is reported to analytics but leaves the index alone.
        if (!pl.isLoading) return;
        var ecpm = pl.adECPM;
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            int next;
            // New ids restart the walk once from 0; otherwise a failure at index 1 leads to index
            // 2.
            if (bnntisnew) { bnntisnew = false; next = 0; }
            else next = ecpm.idxCurrEcpm + 1;
            ecpm.idxCurrEcpm = next;
            // The flag comes from the last normal banner show. With idxHighPriority at 0, the
            // first id alone is tried and its failure ends the walk.
            if (!isShowHighPriorityBanner || next <= ecpm.idxHighPriority) { tryLoadBnNt(pl); return; }
            ecpm.idxCurrEcpm = 0;
            pl.isLoading = false;
            // Ends with the callback alone; the orchestrator is told of a failure only through
            // BnNtWalkFailed.
            AdsProcessCB.Instance().Enqueue(() =>
            {
                var cb = pl.cbLoad;
                pl.cbLoad = null;
                cb?.Invoke(AD_State.AD_LOAD_FAIL);
            });
            return;
        }
        NtLine(pl.loadPl, pl, "onLoadFail last id err=" + err);
        pl.isLoading = false;
        AdsProcessCB.Instance().Enqueue(() => BnNtWalkFailed(pl));
    }

    void OnBnNtImpression(string placement, string adsId, string adnet)
    {
        if (!dicPLBnNt.TryGetValue(placement, out var pl)) return;
        // Runs once per record. Clearing isloaded opens loadBnNt again, while the ids' own marks
        // keep the present ad showable.
        if (bnntisnew && !pl.isCheckNewIds) { pl.isCheckNewIds = true; pl.isloaded = false; }
    }

    void OnBnNtClickEvent(string placement, string adsId, string adnet)
    {
        SDKManager.Instance?.onClickAd();
        AdsHelper.onAdClick(SDKManager.Instance?.currPlacement ?? "", BnNtWord, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);
    }

    void OnBnNtAdPaidEvent(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
    {
        FIRhelper.logEvent("show_ads_nt");
        FIRhelper.logEvent("show_ads_nt_bn");
        // Code 10 selects the format name in PaidReport. The placement is the current one, or the
        // reported one if that is shorter than two characters.
        PaidReport(CurrentOr(placement), adsId, 10, adNet, currencyCode, valueMicros);
    }
}
