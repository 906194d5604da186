using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>The AdMob plugin's interstitial operations as the adapter's bridge calls them.</summary>
public interface AdsAdmobMyIF
{
    void clearCurrFull(string placement);
    void loadFull(string placement, string adsId);
    bool showFull(string placement, int timeDelay);
}

/// <summary>
/// The system's side of the AdMob plugin: owns one Java object of the plugin class and is the
/// callback proxy that object reports through. Reports are routed by kind and format code to the
/// registered bridge; nothing escapes into the plugin's threads, and a failing Java call is logged:
/// a show answers false, a load reports a load failure so the waterfall moves on.
/// </summary>
public sealed class AdsAdmobMyAndroid : JavaProxy, AdsAdmobMyIF
{
    public const string AdsAdmobMyName = "orvane.plugin.myads.adsmob.AdsAdmobMy";
    public const string IFAdsAdmobMyName = "orvane.plugin.myads.adsmob.IFAdsAdmobMy";
    const int FormatFull = 4;

    readonly JavaObject? adsAdmobMy;
    readonly Func<AdsAdmobMyBridge?> _bridge;

    public AdsAdmobMyAndroid() : this(() => AdsAdmobMyBridge.Instance) { }

    public AdsAdmobMyAndroid(Func<AdsAdmobMyBridge?> bridge) : base(IFAdsAdmobMyName)
    {
        _bridge = bridge;
        var rt = JavaRuntime.Current;
        var activity = rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        try { adsAdmobMy = rt.New(AdsAdmobMyName, activity, this); }
        finally { activity.Dispose(); }
    }

    public void clearCurrFull(string placement)
    {
        try { adsAdmobMy?.Call("clearCurrFull", placement); }
        catch (Exception e) { SdkLog.Error("admob clearCurrFull failed: " + e.Message); }
    }

    public void loadFull(string placement, string adsId)
    {
        try
        {
            if (adsAdmobMy is null) throw new InvalidOperationException("no plugin object");
            adsAdmobMy.Call("loadFull", placement, adsId);
        }
        catch (Exception e)
        {
            SdkLog.Error("admob loadFull failed: " + e.Message);
            _bridge()?.onFullLoadFail(placement, adsId, e.Message);
        }
    }

    public bool showFull(string placement, int timeDelay)
    {
        try { return adsAdmobMy?.Call<bool>("showFull", placement, timeDelay) ?? false; }
        catch (Exception e)
        {
            SdkLog.Error("admob showFull failed: " + e.Message);
            return false;
        }
    }

    // ---------------------------------------------------------------- callbacks (plugin threads)

    /// <summary>Nothing may escape into the plugin's thread: a failing dispatch is logged and dropped.</summary>
    public override object? Invoke(string method, object?[] args)
    {
        try { return base.Invoke(method, args); }
        catch (System.Reflection.TargetInvocationException e)
        {
            SdkLog.Error("admob callback " + method + " failed: " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    AdsAdmobMyBridge? Live() => _bridge() is { } b && b ? b : null;

    public void onLoaded(int typeAds, string placement, string adId, string adnet)
    { if (typeAds == FormatFull) Live()?.onFullLoaded(placement, adId, adnet); }

    public void onLoadFail(int typeAds, string placement, string adId, string err)
    { if (typeAds == FormatFull) Live()?.onFullLoadFail(placement, adId, err); }

    public void onShowFail(int typeAds, string placement, string adId, string adnet, string err)
    { if (typeAds == FormatFull) Live()?.onFullFailedToShow(placement, adId, adnet, err); }

    public void onShowed(int typeAds, string placement, string adId, string adnet)
    { if (typeAds == FormatFull) Live()?.onFullShowed(placement, adId, adnet); }

    public void onImpresstion(int typeAds, string placement, string adId, string adnet)
    { if (typeAds == FormatFull) Live()?.onFullImpresstion(placement, adId, adnet); }

    public void onClick(int typeAds, string placement, string adId, string adnet)
    { if (typeAds == FormatFull) Live()?.onFullClick(placement, adId, adnet); }

    public void onDismissed(int typeAds, string placement, string adId, string adnet)
    { if (typeAds == FormatFull) Live()?.onFullDismissed(placement, adId, adnet); }

    /// <summary>The interstitial has no reward; other formats' rewards arrive with their adapters.</summary>
    public void onRewarded(int typeAds, string placement, string adId, string adnet) { }

    public void onPaidEvent(int typeAds, string placement, string adId, string adNet, int precisionType, string currencyCode, long valueMicros)
    { if (typeAds == FormatFull) Live()?.onFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); }

    public void onDesTroyAd(int typeAds, string placement, string adId) { }
}
