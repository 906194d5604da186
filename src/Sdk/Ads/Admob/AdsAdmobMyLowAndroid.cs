using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The low-floor path's own plugin object: a second Java object of the AdMob plugin class with its
/// own callback proxy. Only interstitial reports (format 4) go on, to the low-floor bridge; the
/// settings and the formats this path never uses call nothing.
/// </summary>
public sealed class AdsAdmobMyLowAndroid : JavaProxy, AdsAdmobMyIF
{
    public const string AdsAdmobMyName = AdsAdmobMyAndroid.AdsAdmobMyName;
    public const string IFAdsAdmobMyName = AdsAdmobMyAndroid.IFAdsAdmobMyName;
    const int FormatFull = 4;

    readonly JavaObject? adsAdmobMy;
    readonly Func<AdsAdmobMyLowBridge?> _bridge;

    public AdsAdmobMyLowAndroid() : this(() => AdsAdmobMyLowBridge.Instance) { }

    public AdsAdmobMyLowAndroid(Func<AdsAdmobMyLowBridge?> bridge) : base(IFAdsAdmobMyName)
    {
        _bridge = bridge;
        var rt = JavaRuntime.Current;
        var activity = rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        try { adsAdmobMy = rt.New(AdsAdmobMyName, activity, this); }
        finally { activity.Dispose(); }
    }

    void Call(string method, params object?[] args)
    {
        try
        {
            if (adsAdmobMy is null) throw new InvalidOperationException("no plugin object");
            adsAdmobMy.Call(method, args);
        }
        catch (Exception e) { SdkLog.Error("admob low " + method + " failed: " + e.Message); }
    }

    bool Show(string method, params object?[] args)
    {
        try { return adsAdmobMy?.Call<bool>(method, args) ?? false; }
        catch (Exception e)
        {
            SdkLog.Error("admob low " + method + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>A load that cannot reach the plugin reports its failure, so the caller's walk goes on.</summary>
    void Load(int typeAds, string method, string placement, string adsId, params object?[] args)
    {
        try
        {
            if (adsAdmobMy is null) throw new InvalidOperationException("no plugin object");
            adsAdmobMy.Call(method, args);
        }
        catch (Exception e)
        {
            SdkLog.Error("admob low " + method + " failed: " + e.Message);
            onLoadFail(typeAds, placement, adsId, e.Message);
        }
    }

    // Operations that reach the plugin object.
    public void Initialize() => Call("Initialize");
    public void setLog(bool isLog) => Call("setLog", isLog);
    public void loadOpenAd(string placement, string adsId) => Load(7, "loadOpenAd", placement, adsId, placement, adsId);
    public bool showOpenAd(string placement, int timeDelay) => Show("showOpenAd", placement);
    public bool showBanner(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter) => Show("showBanner", placement, pos, width, maxH, orien, iPad, dxCenter);
    public void loadBanner(string placement, string adsId, bool iPad) => Load(0, "loadBanner", placement, adsId, placement, adsId, iPad);
    public void hideBanner() => Call("hideBanner");
    public void destroyBanner() => Call("destroyBanner");
    public bool showBannerCl(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter) => Show("showBannerCl", placement, pos, width, maxH, orien, iPad, dxCenter);
    public void loadBannerCl(string placement, string adsId, bool iPad) => Load(1, "loadBannerCl", placement, adsId, placement, adsId, iPad);
    public void hideBannerCl() => Call("hideBannerCl");
    public void destroyBannerCl() => Call("destroyBannerCl");
    public bool showBannerRect(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical) => Show("showBannerRect", placement, pos, width, maxH, dxCenter, dyVertical);
    public void loadBannerRect(string placement, string adsId) => Load(2, "loadBannerRect", placement, adsId, placement, adsId);
    public void hideBannerRect() => Call("hideBannerRect");
    public void destroyBannerRect() => Call("destroyBannerRect");
    public void loadNativeCl(string placement, string adsId, int orient) => Load(6, "loadNativeCl", placement, adsId, placement, adsId, orient);
    public bool showNativeCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, bool isLouWhenick) => Show("showNativeCl", placement, pos, width, dxCenter, isHideBtClose, isLouWhenick);
    public void hideNativeCl() => Call("hideNativeCl");
    public void loadNativeFull(string placement, string adsId, int orient) => Load(3, "loadNativeFull", placement, adsId, placement, adsId);
    public bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => Show("showNativeFull", placement, isNham, timeShowBtClose, timeDelay);
    public void loadNativeIcFull(string placement, string adsId, int orient) => Load(30, "loadNativeIcFull", placement, adsId, placement, adsId);
    public bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => Show("showNativeIcFull", placement, isNham, timeShowBtClose, timeDelay);
    public void clearCurrFull(string placement) => Call("clearCurrFull", placement);
    public void loadFull(string placement, string adsId) => Load(FormatFull, "loadFull", placement, adsId, placement, adsId);
    public bool showFull(string placement, int timeDelay) => Show("showFull", placement, timeDelay);
    public void clearCurrGift(string placement) => Call("clearCurrGift", placement);
    public void loadGift(string placement, string adsId) => Load(5, "loadGift", placement, adsId, placement, adsId);
    public bool showGift(string placement) => Show("showGift", placement);

    // Operations this path never sends: nothing reaches the plugin.
    public void targetingAdContent(bool isChild, bool isUnderAgeConsent, int rating) { }
    public bool showBnNt(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter, float dyVertical, int trefresh) => false;
    public void loadBnNt(string placement, string adsId, bool iPad) { }
    public void hideBnNt() { }
    public void destroyBnNt() { }
    public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) { }
    public void setCfNtdayClick(string cfdayclick) { }
    public void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse) { }
    public void setCfNtCl(int v1, int v2, int v3, int v4) { }
    public void setCfNtClFbExcluse(int rows, int columns, string areaExcluse, int levelFlick) { }
    public void setTypeBnnt(bool isShowMedia) { }
    public void loadFullRwInter(string placement, string adsId) { }
    public bool showFullRwInter(string placement, int timeDelay) => false;
    public void loadFullRwRw(string placement, string adsId) { }
    public bool showFullRwRw(string placement, int timeDelay) => false;

    // ---------------------------------------------------------------- callbacks (plugin threads)

    /// <summary>Nothing may escape into the plugin's thread: a failing dispatch is logged and dropped.</summary>
    public override object? Invoke(string method, object?[] args)
    {
        try { return base.Invoke(method, args); }
        catch (Exception e)
        {
            SdkLog.Error("admob low callback " + method + " failed: " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    AdsAdmobMyLowBridge? Full(int typeAds) => typeAds == FormatFull && _bridge() is { } b && b ? b : null;

    public void onLoaded(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullLoaded(placement, adId, adnet);
    public void onLoadFail(int typeAds, string placement, string adId, string err) => Full(typeAds)?.onFullLoadFail(placement, adId, err);
    public void onShowFail(int typeAds, string placement, string adId, string adnet, string err) => Full(typeAds)?.onFullFailedToShow(placement, adId, adnet, err);
    public void onShowed(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullShowed(placement, adId, adnet);
    public void onImpresstion(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullImpresstion(placement, adId, adnet);
    public void onClick(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullClick(placement, adId, adnet);
    public void onDismissed(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullDismissed(placement, adId, adnet);
    public void onPaidEvent(int typeAds, string placement, string adId, string adNet, int precisionType, string currencyCode, long valueMicros)
        => Full(typeAds)?.onFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros);
    public void onRewarded(int typeAds, string placement, string adId, string adnet) { }
    public void onDesTroyAd(int typeAds, string placement, string adId) { }
}
