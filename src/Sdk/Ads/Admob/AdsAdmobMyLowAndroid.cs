/*
 * Narrows the inherited AdMob plugin object to what the low-floor path needs. The outgoing calls
 * overridden here have empty bodies or a plain false, while loadFull, showFull and clearCurrFull,
 * which the bridge calls, have no override and keep the base behaviour. Reports other than
 * onRewarded go through Full, which hands back the bridge or null, and a null ends the report
 * without an error or a log line. No thread switch happens here; the bridge does the queueing, so
 * code added to a callback runs on the plugin's thread.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The low-floor path's own plugin object: a second Java object of the AdMob plugin class with its
/// own callback proxy. Only interstitial reports (format 4) go on, to the low-floor bridge; the
/// settings and the formats this path never uses call nothing.
/// </summary>
public sealed class AdsAdmobMyLowAndroid : AdmobPluginObject
{
    const int FormatFull = 4;

    /// <summary>
    /// Asked again for each format 4 report instead of being kept as a reference, so after a reset
    /// the next report meets the current bridge, or none.
    /// </summary>
    readonly Func<AdsAdmobMyLowBridge?> _bridge;

    public AdsAdmobMyLowAndroid() : this(() => AdsAdmobMyLowBridge.Instance) { }

    /// <summary>
    /// Lets a caller supply another bridge source; a source that is null or returns null drops the
    /// reports.
    /// </summary>
    public AdsAdmobMyLowAndroid(Func<AdsAdmobMyLowBridge?> bridge) : base("admob low") => _bridge = bridge;

    // Operations this path never sends: nothing reaches the plugin.
    public override void targetingAdContent(bool isChild, bool isUnderAgeConsent, int rating) { }
    public override bool showBnNt(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter, float dyVertical, int trefresh) => false;
    public override void loadBnNt(string placement, string adsId, bool iPad) { }
    public override void hideBnNt() { }
    public override void destroyBnNt() { }
    public override void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) { }
    public override void setCfNtdayClick(string cfdayclick) { }
    public override void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse) { }
    public override void setCfNtCl(int v1, int v2, int v3, int v4) { }
    public override void setCfNtClFbExcluse(int rows, int columns, string areaExcluse, int levelFlick) { }
    public override void setTypeBnnt(bool isShowMedia) { }
    public override void loadFullRwInter(string placement, string adsId) { }
    public override bool showFullRwInter(string placement, int timeDelay) => false;
    public override void loadFullRwRw(string placement, string adsId) { }
    public override bool showFullRwRw(string placement, int timeDelay) => false;

    // ---------------------------------------------------------------- callbacks (plugin threads)

    AdsAdmobMyLowBridge? Full(int typeAds) => typeAds == FormatFull && _bridge?.Invoke() is { } b && b ? b : null;

    /// <summary>
    /// With typeAds 4 the three strings reach onFullLoaded unchanged; with typeAds 0 Full returns
    /// null and the call is skipped.
    /// </summary>
    public override void onLoaded(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullLoaded(placement, adId, adnet);
    public override void onLoadFail(int typeAds, string placement, string adId, string err) => Full(typeAds)?.onFullLoadFail(placement, adId, err);
    public override void onShowFail(int typeAds, string placement, string adId, string adnet, string err) => Full(typeAds)?.onFullFailedToShow(placement, adId, adnet, err);
    public override void onShowed(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullShowed(placement, adId, adnet);
    public override void onImpresstion(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullImpresstion(placement, adId, adnet);
    public override void onClick(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullClick(placement, adId, adnet);
    public override void onDismissed(int typeAds, string placement, string adId, string adnet) => Full(typeAds)?.onFullDismissed(placement, adId, adnet);
    /// <summary>
    /// The amount is passed on unscaled; AdMob counts in millionths, so a valueMicros of 2500000
    /// means 2.5 units of currencyCode.
    /// </summary>
    public override void onPaidEvent(int typeAds, string placement, string adId, string adNet, int precisionType, string currencyCode, long valueMicros)
        => Full(typeAds)?.onFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros);
    /// <summary>
    /// Does not consult Full, so a reward report ends here even when its format is 4.
    /// </summary>
    public override void onRewarded(int typeAds, string placement, string adId, string adnet) { }
}
