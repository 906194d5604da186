using TunnelRun.Platform.GoogleAds;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>One loaded custom native ad, owned by the adapter's pool; views only refer to it.</summary>
public sealed class AdsNativeAdmob
{
    public NativeAd? nativeAd;
    public string adUnitId = "";
    public bool isLoaded, isLoading;
    public long tLoaded;
    /// <summary>The mediation adapter class that served this ad.</summary>
    public string adnet = "";
}

/// <summary>Loaded ads of one placement not shown yet, oldest first.</summary>
public sealed class AdsNativeMemAdmob
{
    public readonly List<AdsNativeAdmob> listAdNativeNew = new();
}

/// <summary>The view waiting for one load, and its callback.</summary>
public sealed class Object4LoadNative
{
    public Object4LoadNative(AdsNativeObject view, AdCallBack? cb) { this.view = view; this.cb = cb; }
    public readonly AdsNativeObject view;
    public AdCallBack? cb;
}

/// <summary>
/// Custom native ads: loaded through the client library's native ad loader (not the plugin), kept in a
/// pool per placement, bound to views, released into a short free list and reused. No ad is destroyed
/// while a live view holds or draws it, and binding a view releases the ad it held before.
/// </summary>
public sealed partial class AdsAdmobMy
{
    public const string NativeFormat = "native_custome";
    public const string PLNtDefaultMore = "nt_default_more";
    /// <summary>Released ads kept alive for reuse.</summary>
    public const int MaxFreeNative = 3;

    public readonly Dictionary<string, AdsNativeMemAdmob> dicMemNew = new();
    public readonly List<AdsNativeAdmob> listAdNativeUse = new();
    public readonly List<AdsNativeAdmob> listAdNativeFree = new();
    public readonly Dictionary<AdLoader, Object4LoadNative> dicAdsNative = new();
    readonly HashSet<AdsNativeObject> _nativeViews = new();

    static void NtLog(string placement, string op, string rest = "") => SdkLog.Log("ads native " + placement + " admobmy " + op + rest);

    static void OnMain(Action a)
    {
        if (TunnelRun.Engine.MainThread.IsMainThread) { a(); return; }
        // A loader's answer that comes after the app's queue is gone is dropped, never thrown into the loader's thread.
        try { AdsProcessCB.Instance().Enqueue(a); }
        catch (InvalidOperationException) { SdkLog.Log("ads native admobmy no main-thread queue: a late loader answer is dropped"); }
    }

    public override void loadNative(string placement, AdsNativeObject? ad, AdCallBack? cb)
    {
        var pl = getPlNt(placement);
        if (pl is null || pl.adECPM.list.Count == 0)
        {
            NtLog(placement, "loadNative", " not placement or no ids");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (ad != null && dicAdsNative.Values.Any(o => ReferenceEquals(o.view, ad)))
        {
            NtLog(placement, "loadNative", " view already waits for a load");
            return;
        }
        pl.setSetPlacementLoad(placement);
        tryLoadNative(pl, 0, ad, cb);
    }

    public override void tryLoadNative(AdPlacementNative adpl, int idxId, AdsNativeObject? ad, AdCallBack? cb)
    {
        var list = adpl.adECPM.list;
        if (list.Count == 0 || idxId >= list.Count || idxId < 0)
        {
            NtLog(adpl.placement, "tryLoadNative", " no id at " + idxId);
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        adpl.isLoading = true;
        string id = list[idxId].adsId;
        AdsHelper.onAdLoad(adpl.loadPl, NativeFormat, id, Mediation);
        var loader = new AdLoader(id);
        if (ad != null) dicAdsNative[loader] = new Object4LoadNative(ad, cb);
        string placement = adpl.placement;
        AdsNativeAdmob? served = null;
        // The library raises these on its own thread; the pool is touched on the main thread only.
        loader.OnNativeAdLoaded += (l, nad) => OnMain(() => served = HandleNativeAdLoaded(placement, id, l, nad));
        loader.OnAdFailedToLoad += (l, err) => OnMain(() => HandleAdFailedToLoad(placement, idxId, id, l, err));
        loader.OnNativeAdImpression += _ => OnMain(() => NtLog(placement, "HandleNativeAdImpression"));
        loader.OnNativeAdOpening += _ => OnMain(() => NtLog(placement, "HandleNativeAdOpening"));
        loader.OnNativeAdClicked += _ => OnMain(() => HandleNativeAdClicked(placement, id, served?.adnet ?? adnetLoaded));
        loader.OnNativeAdClosed += _ => OnMain(() => NtLog(placement, "HandleNativeAdClosed"));
        loader.LoadAd();
    }

    AdsNativeAdmob HandleNativeAdLoaded(string placement, string adsId, AdLoader loader, NativeAd nad)
    {
        string adnet = nad.MediationAdapterClassName;
        if (dicPLNative.TryGetValue(placement, out var pl))
        {
            AdsHelper.onAdLoadResult(pl.loadPl, NativeFormat, adsId, Mediation, FIRhelper.getAdsourceAdmob(adnet), true);
            pl.isLoading = false;
        }
        var rec = new AdsNativeAdmob { adUnitId = adsId, isLoaded = true, isLoading = false, nativeAd = nad, tLoaded = SdkUtil.CurrentTimeMilis(), adnet = adnet };
        adnetLoaded = adnet;
        nad.OnPaidEvent += (value, currency, precision) => OnMain(() => HandleNativeAdPaidEvent(placement, adsId, nad.MediationAdapterClassName, value, currency, precision));
        if (dicAdsNative.Remove(loader, out var waiting))
        {
            var view = waiting.view;
            var cb = waiting.cb;
            Bind(view, rec);
            AdsProcessCB.Instance().Enqueue(() =>
            {
                if (view && ReferenceEquals(view.adNative, rec)) { view.pushNative2View(placement, nad, cb); return; }
                // The view went or took another ad meanwhile: this one is given back, not left in use.
                if (listAdNativeUse.Contains(rec) && !_nativeViews.Any(w => w && ReferenceEquals(w.adNative, rec))) Release(rec);
            }, 0.001f);
            if (dicMemNew.TryGetValue(PLNtDefaultMore, out var dm) && dm.listAdNativeNew.Count == 0)
                AdsProcessCB.Instance().Enqueue(() => loadNative(PLNtDefaultMore, null, null), 3f);
        }
        else Mem(placement).listAdNativeNew.Add(rec);
        return rec;
    }

    void HandleAdFailedToLoad(string placement, int idxId, string adsId, AdLoader loader, string err)
    {
        dicAdsNative.Remove(loader, out var waiting);
        if (!dicPLNative.TryGetValue(placement, out var pl))
        {
            NtLog(placement, "HandleAdFailedToLoad", " not pl");
            Fail(waiting);
            return;
        }
        NtLog(placement, "HandleAdFailedToLoad", " err=" + err);
        AdsHelper.onAdLoadResult(pl.loadPl, NativeFormat, adsId, Mediation, "", false);
        pl.isLoading = false;
        int next = idxId + 1;
        if (next < pl.adECPM.list.Count)
        {
            if (waiting != null && !waiting.view) { tryLoadNative(pl, next, null, null); return; }
            tryLoadNative(pl, next, waiting?.view, waiting?.cb);
        }
        else Fail(waiting);
    }

    static void Fail(Object4LoadNative? waiting)
    {
        if (waiting?.cb is not { } cb) return;
        waiting.cb = null;
        cb(AD_State.AD_LOAD_FAIL);
    }

    void HandleNativeAdPaidEvent(string placement, string adsId, string adnet, long value, string currencyCode, int precision)
    {
        long originMicro = value * 1000;
        NtLog(placement, "HandleNativeAdPaidEvent", Fmt(" value={0} precision={1}", value, precision));
        FIRhelper.logEvent("show_ads_nt");
        FIRhelper.logEvent("show_ads_nt_0");
        string cur = SDKManager.Instance?.currPlacement ?? "";
        string pl = cur.Length > 1 ? cur : placement;
        string format = FIRhelper.getAdformatAdmob(12);
        string source = FIRhelper.getAdsourceAdmob(adnet);
        FIRhelper.logEventAdsPaidAdmob(pl, format, source, adsId, originMicro, originMicro, currencyCode);
        AdsHelper.onAdImpresstion(pl, adsId, format, Mediation, source, (float)value / 1e6f, originMicro);
    }

    void HandleNativeAdClicked(string placement, string adsId, string adnet)
    {
        NtLog(placement, "HandleNativeAdClicked");
        SDKManager.Instance?.onClickAd();
        AdsHelper.onAdClick(SDKManager.Instance?.currPlacement ?? "", NativeFormat, Mediation, FIRhelper.getAdsourceAdmob(adnet), adsId);
    }

    AdsNativeMemAdmob Mem(string placement)
    {
        if (!dicMemNew.TryGetValue(placement, out var m)) dicMemNew[placement] = m = new AdsNativeMemAdmob();
        return m;
    }

    /// <summary>The oldest pooled ad of the placement, its "_more" twin, then the default pools.</summary>
    public AdsNativeAdmob? getNativeMem(string placement)
    {
        foreach (var name in new[] { placement, placement + "_more", PLNtDefaultMore, PLNtDefault })
        {
            if (!dicMemNew.TryGetValue(name, out var m) || m.listAdNativeNew.Count == 0) continue;
            var ad = m.listAdNativeNew[0];
            m.listAdNativeNew.RemoveAt(0);
            return ad;
        }
        return null;
    }

    public void save2Mem(string placement, AdsNativeAdmob? ad, AdLoader? loader)
    {
        if (ad is null) return;
        Mem(placement).listAdNativeNew.Add(ad);
        if (loader is null) return;
        loader.OnNativeAdClicked += _ => OnMain(() => HandleNativeAdClicked(placement, ad.adUnitId, ad.adnet));
        loader.OnNativeAdClosed += _ => OnMain(() => NtLog(placement, "HandleNativeAdClosed"));
    }

    /// <summary>Binds a record to a view, first releasing the one the view held when it is another still in use.</summary>
    void Bind(AdsNativeObject view, AdsNativeAdmob rec)
    {
        if (view.adNative is { } old && !ReferenceEquals(old, rec) && listAdNativeUse.Contains(old)) Release(old);
        if (!listAdNativeUse.Contains(rec)) listAdNativeUse.Add(rec);
        view.adNative = rec;
        _nativeViews.Add(view);
    }

    public override bool showNative(string placement, AdsNativeObject? ad, bool isRefresh, AdCallBack? cb)
    {
        NtLog(placement, "showNative", " isRefresh=" + isRefresh);
        if (ad is null || !ad) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return false; }
        if (getNativeMem(placement) is { } pooled)
        {
            Bind(ad, pooled);
            ad.pushNative2View(placement, pooled.nativeAd, cb);
            cb?.Invoke(AD_State.AD_LOAD_OK);
            return false;
        }
        if (isRefresh || (listAdNativeFree.Count == 0 && listAdNativeUse.Count == 0))
            // A refresh keeps the view up, unless what it drew was destroyed while it was hidden.
            ad.gameObject.SetActive(isRefresh && ad.drawnAd is not { IsDestroyed: true });
        else
        {
            AdsNativeAdmob rec;
            if (listAdNativeFree.Count > 0) { rec = listAdNativeFree[0]; listAdNativeFree.RemoveAt(0); }
            else rec = listAdNativeUse[0];
            Bind(ad, rec);
            ad.gameObject.SetActive(false);
            cb?.Invoke(AD_State.AD_LOAD_FROM_EXIST);
        }
        loadNative(placement, ad, cb);
        return false;
    }

    public override void freeNative(AdsNativeObject? adsNative)
    {
        if (adsNative is null) return;
        if (adsNative.adNative is { nativeAd: not null } rec && listAdNativeUse.Contains(rec)) Release(rec);
        else TrimFree();
        foreach (var (loader, o) in dicAdsNative)
        {
            if (!ReferenceEquals(o.view, adsNative)) continue;
            dicAdsNative.Remove(loader);
            break;
        }
    }

    /// <summary>Moves a record from use to the free list.</summary>
    void Release(AdsNativeAdmob rec)
    {
        listAdNativeUse.Remove(rec);
        if (!listAdNativeFree.Contains(rec)) listAdNativeFree.Add(rec);
        TrimFree();
    }

    /// <summary>The free list keeps its newest three; older ads are destroyed unless a view still shows them.</summary>
    void TrimFree()
    {
        _nativeViews.RemoveWhere(v => !v);
        int i = 0;
        while (listAdNativeFree.Count > MaxFreeNative && i < listAdNativeFree.Count)
        {
            var oldest = listAdNativeFree[i];
            if (_nativeViews.Any(v => v.Shows(oldest))) { i++; continue; }
            listAdNativeFree.RemoveAt(i);
            oldest.nativeAd?.Destroy();
        }
    }

    public override void freeAllNative()
    {
        listAdNativeFree.AddRange(listAdNativeUse.Where(r => !listAdNativeFree.Contains(r)));
        listAdNativeUse.Clear();
        dicAdsNative.Clear();
    }
}
