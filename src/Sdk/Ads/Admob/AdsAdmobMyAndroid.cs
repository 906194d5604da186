/*
 * Routes the AdMob plugin's numbered reports to the registered bridge, and declares the operations
 * that travel the other way. Commands come down through AdsAdmobMyIF, which AdsAdmobMyAndroid
 * satisfies through its base class. Reports arrive in the overridden callbacks on plugin threads:
 * Live looks up the bridge, then a switch on typeAds picks the bridge method for that format. The
 * format codes are shared with the event groups in AdsAdmobMyBridge, so a new code needs matching
 * cases, handlers and events. A report without a usable bridge, or with a code its switch lacks,
 * ends here without an error.
 */
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>The AdMob plugin's operations, as the adapter's bridge calls them.</summary>
public interface AdsAdmobMyIF
{
    /// <summary>
    /// The bridge holds its wrapper as this type, so a test can replace the whole plugin by
    /// returning another implementation from WrapperFactory.
    /// </summary>
    void Initialize();
    void targetingAdContent(bool isChild, bool isUnderAgeConsent, int rating);
    void setLog(bool isLog);
    void loadOpenAd(string placement, string adsId);
    /// <summary>
    /// The bridge passes 0 as timeDelay here and in showFull, showFullRwInter and showFullRwRw. The
    /// two native full-screen shows are the ones where its caller's own delay gets through.
    /// </summary>
    bool showOpenAd(string placement, int timeDelay);
    /// <summary>
    /// Callers of the bridge do not supply iPad: the bridge fills it from IsTablet on the way down.
    /// The returned bool goes back to them unchanged.
    /// </summary>
    bool showBanner(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter);
    void loadBanner(string placement, string adsId, bool iPad);
    void hideBanner();
    void destroyBanner();
    bool showBannerCl(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter);
    void loadBannerCl(string placement, string adsId, bool iPad);
    void hideBannerCl();
    void destroyBannerCl();
    /// <summary>
    /// Unlike the other banner shows, this one has a float width and no tablet flag, so the
    /// argument lists cannot be copied from one to another.
    /// </summary>
    bool showBannerRect(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical);
    void loadBannerRect(string placement, string adsId);
    void hideBannerRect();
    void destroyBannerRect();
    /// <summary>
    /// dyVertical reaches the plugin as 0 when the call comes through the bridge, whose own
    /// showBnNt has no such parameter.
    /// </summary>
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
/// The main AdMob path's plugin object: every operation reaches the plugin, and each report goes by
/// kind and format code to the registered bridge.
/// </summary>
public sealed class AdsAdmobMyAndroid : AdmobPluginObject
{
    /// <summary>
    /// Still null while the base constructor runs, because it is assigned in this class's
    /// constructor body. That is why Live calls it with a null check although the type is not
    /// nullable.
    /// </summary>
    readonly Func<AdsAdmobMyBridge?> _bridge;

    /// <summary>
    /// The lambda reads Instance again for each report instead of keeping one bridge, so the
    /// wrapper can be built before, during or after the bridge's registration and follows a later
    /// change of Instance.
    /// </summary>
    public AdsAdmobMyAndroid() : this(() => AdsAdmobMyBridge.Instance) { }

    // The base builds the Java object first; a report arriving before the bridge is known is dropped.
    public AdsAdmobMyAndroid(Func<AdsAdmobMyBridge?> bridge) : base("admob") => _bridge = bridge;

    /// <summary>
    /// Not part of AdsAdmobMyIF, so the bridge has to cast its wrapper to this class to reach it. A
    /// test wrapper of another type does not receive the call.
    /// </summary>
    public void setTestDevices(string testDevices) => Call("setTestDevices", testDevices);

    // ---------------------------------------------------------------- callbacks (plugin threads)

    AdsAdmobMyBridge? Live() => _bridge?.Invoke() is { } b && b ? b : null;

    /// <summary>
    /// Example: typeAds 4 calls onFullLoaded, which queues a raise of onInterstitialLoaded. A code
    /// without a case, such as 8, matches nothing and the report is dropped.
    /// </summary>
    public override void onLoaded(int typeAds, string placement, string adId, string adnet)
    {
        // The bridge is looked up once and kept in b, so the check and the call below use the same
        // object even if Instance changes on another thread meanwhile.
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

    /// <summary>
    /// Has the same twelve codes as onLoaded, but the last string is the error text, not adnet.
    /// Both reach events of the same delegate type, so the compiler does not notice if a load
    /// handler is swapped with a fail handler.
    /// </summary>
    public override void onLoadFail(int typeAds, string placement, string adId, string err)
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

    /// <summary>
    /// Codes 0, 1, 2 and 10 have no case here, and the bridge has no failed-to-show event for them,
    /// so such a report for a banner format is ignored. Adding one means adding the event and its
    /// handler first.
    /// </summary>
    public override void onShowFail(int typeAds, string placement, string adId, string adnet, string err)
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

    /// <summary>
    /// One plugin report has two names above this point: codes 0, 1, 2 and 10 become "Open" on the
    /// bridge, while the remaining codes become "Showed".
    /// </summary>
    public override void onShowed(int typeAds, string placement, string adId, string adnet)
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

    /// <summary>
    /// The spelling differs by format: the banner codes 0, 1, 2 and 10 call "Impression" methods,
    /// the others "Impresstion". The bridge's events repeat this split, so keep each spelling when
    /// adding or searching for a case.
    /// </summary>
    public override void onImpresstion(int typeAds, string placement, string adId, string adnet)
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

    /// <summary>
    /// A click takes the same route as the other reports: nothing is handled on the plugin's thread
    /// beyond choosing the bridge method, which then queues the raise.
    /// </summary>
    public override void onClick(int typeAds, string placement, string adId, string adnet)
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

    /// <summary>
    /// Counterpart of onShowed with the same split: codes 0, 1, 2 and 10 are reported as "Close",
    /// the full-screen and native formats as "Dismissed".
    /// </summary>
    public override void onDismissed(int typeAds, string placement, string adId, string adnet)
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

    /// <summary>
    /// Rewards are passed on for codes 5, 11 and 12. The report carries no amount or reward type,
    /// so a subscriber learns which placement earned it and nothing about how much.
    /// </summary>
    public override void onRewarded(int typeAds, string placement, string adId, string adnet)
    {
        if (Live() is not { } b) return;
        switch (typeAds)
        {
            case 5: b.onGiftReward(placement, adId, adnet); break;
            case 11: b.onFullRwInterReward(placement, adId, adnet); break;
            case 12: b.onFullRwRwReward(placement, adId, adnet); break;
        }
    }

    /// <summary>
    /// The three payment values are passed through without conversion. valueMicros is in millionths
    /// of a unit of currencyCode, so 2500 with "USD" means 0.0025 dollars; scaling is left to the
    /// subscriber.
    /// </summary>
    public override void onPaidEvent(int typeAds, string placement, string adId, string adNet, int precisionType, string currencyCode, long valueMicros)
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
}
