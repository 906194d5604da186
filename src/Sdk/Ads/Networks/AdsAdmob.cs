/*
 * Refills the placement dictionaries inherited from AdsBase and answers ad requests without
 * contacting an ad service. InitAds is the entry: it runs initBanner, initFull and initGift, then
 * sets the network names. Banner tables come from the adapter's own id strings when adsType is not
 * 0, otherwise from the rule set; full and gift tables share Builder, which reads the rule set
 * first and the built-in text second. The load and show overrides do not consult these tables:
 * they report through the callback, the return value or both.
 */
namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// The older AdMob adapter: it serves nothing (loads fail at once, shows answer false) and only builds
/// its placement records from the rule set and the built-in ids, as every adapter does.
/// </summary>
public sealed class AdsAdmob : AdsBase
{
    const string Network = "admob";

    /// <summary>A banner rebuild was skipped while the current banner placement loaded.</summary>
    public bool waitReinitBanner;

    /// <summary>
    /// Read afresh on each use, so a rebuild sees the current config. It is null when there is no
    /// helper or no config, and the init methods then treat the rule text as empty.
    /// </summary>
    static ObjectAdsCf? Rules => AdsHelper.Instance?.currConfig;

    /// <summary>
    /// Not interchangeable with Network: this returns "adsmob", while InitAds stores "admob" in the
    /// network fields.
    /// </summary>
    public override string getname() => "adsmob";

    static void Fail(AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);

    /// <summary>
    /// Fails a load whose callback is kept on the placement record. A null record is ignored.
    /// </summary>
    static void FailStored(AdPlacementBase? pl)
    {
        if (pl is null) return;
        var cb = pl.cbLoad;
        // Cleared before the call, so the stored callback fires once, and a callback that starts
        // another load can store a new one without it being wiped on return.
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    public override void tryLoadBanner(AdPlacementBanner adpl) => FailStored(adpl);
    public override void tryLoadCollapseBanner(AdPlacementBanner adpl) => FailStored(adpl);
    public override void tryLoadRectBanner(AdPlacementBanner adpl) => FailStored(adpl);
    public override void loadBanner(string placement, AdCallBack? cb) => Fail(cb);
    public override void loadCollapseBanner(string placement, AdCallBack? cb) => Fail(cb);
    public override void loadRectBanner(string placement, AdCallBack? cb) => Fail(cb);
    /// <summary>
    /// The caller gets two answers here: AD_LOAD_FAIL through the callback first, then false as the
    /// return value. The collapse, rect and native shows do the same.
    /// </summary>
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) { Fail(cb); return false; }
    public override bool showCollapseBanner(string placement, int pos, int width, int maxH, float dxCenter, AdCallBack? cb) { Fail(cb); return false; }
    public override bool showRectBanner(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical, AdCallBack? cb) { Fail(cb); return false; }
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void hideCollapseBanner() { }
    public override void destroyCollapseBanner() { }
    public override void hideRectBanner() { }
    public override void destroyRectBanner() { }
    public override void tryLoadNative(AdPlacementNative adpl, int idxId, AdsNativeObject? ad, AdCallBack? cb) { }
    public override void loadNative(string placement, AdsNativeObject? ad, AdCallBack? cb) { }
    public override bool showNative(string placement, AdsNativeObject? ad, bool isRefresh, AdCallBack? cb) { Fail(cb); return false; }
    public override void freeNative(AdsNativeObject? adsNative) { }
    public override void freeAllNative() { }
    public override void clearCurrFull(string placement) { }
    public override void clearCurrGift(string placement) { }
    public override void tryLoadFull(AdPlacementFull adpl) => FailStored(adpl);
    public override void tryloadGift(AdPlacementFull adpl) => FailStored(adpl);
    public override void loadFull(string placement, AdCallBack? cb) => Fail(cb);
    public override void loadGift(string placement, AdCallBack? cb) => Fail(cb);
    /// <summary>
    /// isFull2 is updated even though nothing is shown. The callback is not invoked, so false is
    /// the only answer; showGift answers the same way.
    /// </summary>
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) { isFull2 = isShow2; return false; }
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;
    public override void AdsAwake() { }
    public override int getFullLoaded(string placement) => 0;
    public override int getGiftLoaded(string placement) => 0;

    public override void InitAds()
    {
        initBanner();
        initFull();
        initGift();
        fullAdNetwork = giftAdNetwork = Network;
    }

    /// <summary>
    /// Rebuilds the banner, collapse and rect tables together, or leaves all three untouched when a
    /// banner load is in progress. That check applies only when adsType is 0.
    /// </summary>
    public void initBanner()
    {
        if (adsType != 0)
        {
            // The record keeps the name it has always had here, whatever the format's default name.
            dicPLBanner.Clear();
            dicPLBanner[PLFullDefault] = IdsRecord(bannerId);
            dicPLCl.Clear();
            dicPLCl[PLFullDefault] = IdsRecord(bannerCollapseId);
            // Rect is emptied and not refilled, so an adapter with a nonzero adsType has no rect
            // placements after this.
            dicPLRect.Clear();
            return;
        }
        // The pattern is false for a missing record as well as for an idle one, so a first run
        // with no banner placement goes on to build. Returning before any Clear keeps the record
        // that is still loading in its table.
        if (getPlBanner(AdsHelper.Instance?.memPlacementBn, 0) is { isLoading: true })
        {
            SdkLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ads admob{0} bn initBanner waitReinitBanner isprocessing", adsType));
            waitReinitBanner = true;
            return;
        }
        string bn = Rules?.adCfPlacementBanner ?? "";
        SdkLog.Log("ads admob" + adsType + " bn adCfPlacementBanner=" + bn);
        dicPLBanner.Clear();
        // The built-in banner entry is added only beside rule set entries; with empty rule text
        // the banner table stays empty.
        if (bn.Length > 0)
        {
            addAdPlacements(dicPLBanner, bn, true);
            addAdPlacement(dicPLBanner, AdIdsConfig.cfBanner, false);
        }
        string cl = Rules?.adCfPlacementCollapse ?? "";
        SdkLog.Log("ads admob" + adsType + " cl adCfPlacementCollapse=" + cl);
        dicPLCl.Clear();
        // Collapse, like rect below, is fed by the rule set alone, with no built-in entry added
        // after it.
        addAdPlacements(dicPLCl, cl, true);
        string rect = Rules?.adCfPlacementRect ?? "";
        SdkLog.Log("ads admob" + adsType + " rect adCfPlacementRect=" + rect);
        dicPLRect.Clear();
        addAdPlacements(dicPLRect, rect, true);
    }

    /// <summary>
    /// Builds one record from ids separated by semicolons, keeping their order. Ids of three
    /// characters or fewer and repeats are dropped: "abcd;ab;abcd;wxyz" gives abcd, then wxyz. An
    /// empty string gives a record with no added ids.
    /// </summary>
    static AdPlacementBanner IdsRecord(string ids)
    {
        var rec = new AdPlacementBanner { placement = PLFullDefault };
        rec.adECPM.idxHighPriority = -1;
        foreach (var id in ids.Split(';'))
            if (id.Length > 3 && !rec.adECPM.list.Exists(i => i.adsId == id)) rec.adECPM.list.Add(new AdECPMItem(id));
        return rec;
    }

    public void initFull() => Builder(dicPLFull, Rules?.adCfPlacementFull, AdIdsConfig.cfFull, PLFullDefault, "ads admob init stepFloorECPMFull=", "ads admob initFull ex=");
    public void initGift() => Builder(dicPLGift, Rules?.adCfPlacementGift, AdIdsConfig.cfGift, PLGiftDefault, "ads admob init adCfPlacementGift=", "ads admob initgift ex=");

    /// <summary>
    /// Refills one table from entries separated by '#'. A null remote text counts as empty, leaving
    /// just the built-in entries. An exception is logged and swallowed, so the table then holds
    /// whatever was added before it, and InitAds carries on with the next step.
    /// </summary>
    static void Builder(Dictionary<string, AdPlacementFull> dic, string? remote, string builtIn, string keep, string line, string exLine)
    {
        try
        {
            dic.Clear();
            SdkLog.Log(line + (remote ?? ""));
            foreach (var entry in (remote ?? "").Split('#', StringSplitOptions.RemoveEmptyEntries)) addAdPlacement(dic, entry, true);
            // Built-in entries are filtered by keep, rule set entries are not. The match is a
            // case-sensitive search anywhere in the entry, not only in its name.
            foreach (var entry in builtIn.Split('#', StringSplitOptions.RemoveEmptyEntries))
                if (entry.Contains(keep, StringComparison.Ordinal)) addAdPlacement(dic, entry, false);
        }
        catch (Exception e) { SdkLog.Log(exLine + e.Message); }
    }
}
