using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>The AdMob plugin's operations, as the adapter's bridge calls them.</summary>
public interface AdsAdmobMyIF
{
    void Initialize();
    void targetingAdContent(bool isChild, bool isUnderAgeConsent, int rating);
    void setLog(bool isLog);
    void loadOpenAd(string placement, string adsId);
    bool showOpenAd(string placement, int timeDelay);
    bool showBanner(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter);
    void loadBanner(string placement, string adsId, bool iPad);
    void hideBanner();
    void destroyBanner();
    bool showBannerCl(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter);
    void loadBannerCl(string placement, string adsId, bool iPad);
    void hideBannerCl();
    void destroyBannerCl();
    bool showBannerRect(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical);
    void loadBannerRect(string placement, string adsId);
    void hideBannerRect();
    void destroyBannerRect();
    bool showBnNt(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter, float dyVertical, int trefresh);
    void loadBnNt(string placement, string adsId, bool iPad);
    void hideBnNt();
    void destroyBnNt();
    void loadNativeCl(string placement, string adsId, int orient);
    bool showNativeCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, bool isLouWhenick);
    void hideNativeCl();
    void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6);
    void setCfNtdayClick(string cfdayclick);
    void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse);
    void setCfNtCl(int v1, int v2, int v3, int v4);
    void setCfNtClFbExcluse(int rows, int columns, string areaExcluse, int levelFlick);
    void setTypeBnnt(bool isShowMedia);
    void loadNativeFull(string placement, string adsId, int orient);
    bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick);
    void loadNativeIcFull(string placement, string adsId, int orient);
    bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick);
    void clearCurrFull(string placement);
    void loadFull(string placement, string adsId);
    bool showFull(string placement, int timeDelay);
    void loadFullRwInter(string placement, string adsId);
    bool showFullRwInter(string placement, int timeDelay);
    void loadFullRwRw(string placement, string adsId);
    bool showFullRwRw(string placement, int timeDelay);
    void clearCurrGift(string placement);
    void loadGift(string placement, string adsId);
    bool showGift(string placement);
}

/// <summary>
/// The system's side of the AdMob plugin: owns one Java object of the plugin class and is the
/// callback proxy that object reports through. Reports are routed by kind and format code to the
/// registered bridge; nothing escapes into the plugin's threads, and a failing Java call is logged:
/// a show answers false, a load reports a load failure of its format so the waterfall moves on.
/// </summary>
public sealed class AdsAdmobMyAndroid : JavaProxy, AdsAdmobMyIF
{
    public const string AdsAdmobMyName = "orvane.plugin.myads.adsmob.AdsAdmobMy";
    public const string IFAdsAdmobMyName = "orvane.plugin.myads.adsmob.IFAdsAdmobMy";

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

    // ---------------------------------------------------------------- calls (main thread)

    void Call(string method, params object?[] args)
    {
        try
        {
            if (adsAdmobMy is null) throw new InvalidOperationException("no plugin object");
            adsAdmobMy.Call(method, args);
        }
        catch (Exception e) { SdkLog.Error("admob " + method + " failed: " + e.Message); }
    }

    bool Show(string method, params object?[] args)
    {
        try { return adsAdmobMy?.Call<bool>(method, args) ?? false; }
        catch (Exception e)
        {
            SdkLog.Error("admob " + method + " failed: " + e.Message);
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
            SdkLog.Error("admob " + method + " failed: " + e.Message);
            onLoadFail(typeAds, placement, adsId, e.Message);
        }
    }

    public void Initialize() => Call("Initialize");
    public void targetingAdContent(bool isChild, bool isUnderAgeConsent, int rating) => Call("targetingAdContent", isChild, isUnderAgeConsent, rating);
    public void setLog(bool isLog) => Call("setLog", isLog);
    public void setTestDevices(string testDevices) => Call("setTestDevices", testDevices);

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

    public bool showBnNt(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter, float dyVertical, int trefresh)
        => Show("showBnNt", placement, pos, width, maxH, orien, iPad, dxCenter, dyVertical, trefresh);
    public void loadBnNt(string placement, string adsId, bool iPad) => Load(10, "loadBnNt", placement, adsId, placement, adsId, iPad);
    public void hideBnNt() => Call("hideBnNt");
    public void destroyBnNt() => Call("destroyBnNt");

    public void loadNativeCl(string placement, string adsId, int orient) => Load(6, "loadNativeCl", placement, adsId, placement, adsId, orient);
    public bool showNativeCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, bool isLouWhenick) => Show("showNativeCl", placement, pos, width, dxCenter, isHideBtClose, isLouWhenick);
    public void hideNativeCl() => Call("hideNativeCl");

    public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) => Call("setCfNtFull", v1, v2, v3, v4, v5, v6 > 0);
    public void setCfNtdayClick(string cfdayclick) => Call("setCfNtday", cfdayclick);
    public void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse) => Call("setCfAreaExcluseFlicAsFull", rows, columns, areaExcluse);
    public void setCfNtCl(int v1, int v2, int v3, int v4) => Call("setCfNtCl", v1, v2, v3, v4);
    public void setCfNtClFbExcluse(int rows, int columns, string areaExcluse, int levelFlick) => Call("setCfAreaExcluseFlicAscl", rows, columns, areaExcluse, levelFlick);
    public void setTypeBnnt(bool isShowMedia) => Call("setTypeBnnt", isShowMedia);

    public void loadNativeFull(string placement, string adsId, int orient) => Load(3, "loadNativeFull", placement, adsId, placement, adsId);
    public bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => Show("showNativeFull", placement, isNham, timeShowBtClose, timeDelay);
    public void loadNativeIcFull(string placement, string adsId, int orient) => Load(30, "loadNativeIcFull", placement, adsId, placement, adsId);
    public bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => Show("showNativeIcFull", placement, isNham, timeShowBtClose, timeDelay);

    public void clearCurrFull(string placement) => Call("clearCurrFull", placement);
    public void loadFull(string placement, string adsId) => Load(4, "loadFull", placement, adsId, placement, adsId);
    public bool showFull(string placement, int timeDelay) => Show("showFull", placement, timeDelay);
    public void loadFullRwInter(string placement, string adsId) => Load(11, "loadFullRwInter", placement, adsId, placement, adsId);
    public bool showFullRwInter(string placement, int timeDelay) => Show("showFullRwInter", placement, timeDelay);
    public void loadFullRwRw(string placement, string adsId) => Load(12, "loadFullRwRw", placement, adsId, placement, adsId);
    public bool showFullRwRw(string placement, int timeDelay) => Show("showFullRwRw", placement, timeDelay);

    public void clearCurrGift(string placement) => Call("clearCurrGift", placement);
    public void loadGift(string placement, string adsId) => Load(5, "loadGift", placement, adsId, placement, adsId);
    public bool showGift(string placement) => Show("showGift", placement);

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
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 0: b.onBannerLoaded(placement, adId, adnet); break;
            case 1: b.onBannerClLoaded(placement, adId, adnet); break;
            case 2: b.onBannerRectLoaded(placement, adId, adnet); break;
            case 3: b.onNtFullLoaded(placement, adId, adnet); break;
            case 4: b.onFullLoaded(placement, adId, adnet); break;
            case 5: b.onGiftLoaded(placement, adId, adnet); break;
            case 6: b.onNtClLoaded(placement, adId, adnet); break;
            case 7: b.onOpenLoaded(placement, adId, adnet); break;
            case 10: b.onBNNTLoaded(placement, adId, adnet); break;
            case 11: b.onFullRwInterLoaded(placement, adId, adnet); break;
            case 12: b.onFullRwRwLoaded(placement, adId, adnet); break;
            case 30: b.onNtIcFullLoaded(placement, adId, adnet); break;
        }
    }

    public void onLoadFail(int typeAds, string placement, string adId, string err)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 0: b.onBannerLoadFail(placement, adId, err); break;
            case 1: b.onBannerClLoadFail(placement, adId, err); break;
            case 2: b.onBannerRectLoadFail(placement, adId, err); break;
            case 3: b.onNtFullLoadFail(placement, adId, err); break;
            case 4: b.onFullLoadFail(placement, adId, err); break;
            case 5: b.onGiftLoadFail(placement, adId, err); break;
            case 6: b.onNtClLoadFail(placement, adId, err); break;
            case 7: b.onOpenLoadFail(placement, adId, err); break;
            case 10: b.onBNNTLoadFail(placement, adId, err); break;
            case 11: b.onFullRwInterLoadFail(placement, adId, err); break;
            case 12: b.onFullRwRwLoadFail(placement, adId, err); break;
            case 30: b.onNtIcFullLoadFail(placement, adId, err); break;
        }
    }

    public void onShowFail(int typeAds, string placement, string adId, string adnet, string err)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 3: b.onNtFullFailedToShow(placement, adId, adnet, err); break;
            case 4: b.onFullFailedToShow(placement, adId, adnet, err); break;
            case 5: b.onGiftFailedToShow(placement, adId, adnet, err); break;
            case 6: b.onNtClFailedToShow(placement, adId, adnet, err); break;
            case 7: b.onOpenFailedToShow(placement, adId, adnet, err); break;
            case 11: b.onFullRwInterFailedToShow(placement, adId, adnet, err); break;
            case 12: b.onFullRwRwFailedToShow(placement, adId, adnet, err); break;
            case 30: b.onNtIcFullFailedToShow(placement, adId, adnet, err); break;
        }
    }

    public void onShowed(int typeAds, string placement, string adId, string adnet)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 0: b.onBannerOpen(placement, adId, adnet); break;
            case 1: b.onBannerClOpen(placement, adId, adnet); break;
            case 2: b.onBannerRectOpen(placement, adId, adnet); break;
            case 3: b.onNtFullShowed(placement, adId, adnet); break;
            case 4: b.onFullShowed(placement, adId, adnet); break;
            case 5: b.onGiftShowed(placement, adId, adnet); break;
            case 6: b.onNtClShowed(placement, adId, adnet); break;
            case 7: b.onOpenShowed(placement, adId, adnet); break;
            case 10: b.onBNNTOpen(placement, adId, adnet); break;
            case 11: b.onFullRwInterShowed(placement, adId, adnet); break;
            case 12: b.onFullRwRwShowed(placement, adId, adnet); break;
            case 30: b.onNtIcFullShowed(placement, adId, adnet); break;
        }
    }

    public void onImpresstion(int typeAds, string placement, string adId, string adnet)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 0: b.onBannerImpression(placement, adId, adnet); break;
            case 1: b.onBannerClImpression(placement, adId, adnet); break;
            case 2: b.onBannerRectImpression(placement, adId, adnet); break;
            case 3: b.onNtFullImpresstion(placement, adId, adnet); break;
            case 4: b.onFullImpresstion(placement, adId, adnet); break;
            case 5: b.onGiftImpresstion(placement, adId, adnet); break;
            case 6: b.onNtClImpresstion(placement, adId, adnet); break;
            case 7: b.onOpenImpresstion(placement, adId, adnet); break;
            case 10: b.onBNNTImpression(placement, adId, adnet); break;
            case 11: b.onFullRwInterImpresstion(placement, adId, adnet); break;
            case 12: b.onFullRwRwImpresstion(placement, adId, adnet); break;
            case 30: b.onNtIcFullImpresstion(placement, adId, adnet); break;
        }
    }

    public void onClick(int typeAds, string placement, string adId, string adnet)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 0: b.onBannerClick(placement, adId, adnet); break;
            case 1: b.onBannerClClick(placement, adId, adnet); break;
            case 2: b.onBannerRectClick(placement, adId, adnet); break;
            case 3: b.onNtFullClick(placement, adId, adnet); break;
            case 4: b.onFullClick(placement, adId, adnet); break;
            case 5: b.onGiftClick(placement, adId, adnet); break;
            case 6: b.onNtClClick(placement, adId, adnet); break;
            case 7: b.onOpenClick(placement, adId, adnet); break;
            case 10: b.onBNNTClick(placement, adId, adnet); break;
            case 11: b.onFullRwInterClick(placement, adId, adnet); break;
            case 12: b.onFullRwRwClick(placement, adId, adnet); break;
            case 30: b.onNtIcFullClick(placement, adId, adnet); break;
        }
    }

    public void onDismissed(int typeAds, string placement, string adId, string adnet)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 0: b.onBannerClose(placement, adId, adnet); break;
            case 1: b.onBannerClClose(placement, adId, adnet); break;
            case 2: b.onBannerRectClose(placement, adId, adnet); break;
            case 3: b.onNtFullDismissed(placement, adId, adnet); break;
            case 4: b.onFullDismissed(placement, adId, adnet); break;
            case 5: b.onGiftDismissed(placement, adId, adnet); break;
            case 6: b.onNtClDismissed(placement, adId, adnet); break;
            case 7: b.onOpenDismissed(placement, adId, adnet); break;
            case 10: b.onBNNTClose(placement, adId, adnet); break;
            case 11: b.onFullRwInterDismissed(placement, adId, adnet); break;
            case 12: b.onFullRwRwDismissed(placement, adId, adnet); break;
            case 30: b.onNtIcFullDismissed(placement, adId, adnet); break;
        }
    }

    public void onRewarded(int typeAds, string placement, string adId, string adnet)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 5: b.onGiftReward(placement, adId, adnet); break;
            case 11: b.onFullRwInterReward(placement, adId, adnet); break;
            case 12: b.onFullRwRwReward(placement, adId, adnet); break;
        }
    }

    public void onPaidEvent(int typeAds, string placement, string adId, string adNet, int precisionType, string currencyCode, long valueMicros)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 0: b.onBannerPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 1: b.onBannerClPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 2: b.onBannerRectPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 3: b.onNtFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 4: b.onFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 5: b.onGiftPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 6: b.onNtClPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 7: b.onOpenPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 10: b.onBNNTPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 11: b.onFullRwInterPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 12: b.onFullRwRwPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
            case 30: b.onNtIcFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros); break;
        }
    }

    /// <summary>The plugin's notice that it released an ad: nothing here holds on to one.</summary>
    public void onDesTroyAd(int typeAds, string placement, string adId) { }
}
