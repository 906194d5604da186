/*
 * Joins the low-floor adapter to its plugin wrapper in both directions. Calls go straight down to
 * the wrapper built in Awake; reports come back through the onFull methods, and Post puts each on
 * the AdsProcessCB queue, from which the static event is raised. Instance and the events are
 * static, so they outlive a single component and are cleared by World.WorldReset; subscribers have
 * to join again after that.
 */
using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The low-floor adapter's bridge: forwards its three calls to its own plugin object and raises
/// that object's interstitial reports as static events on the main thread (clicks included).
/// </summary>
public sealed class AdsAdmobMyLowBridge : Component
{
    public static AdsAdmobMyLowBridge? Instance { get; private set; }

    /// <summary>
    /// Stays null before Awake, on a second bridge, and when the factory threw; the three calls
    /// below then do nothing or answer false.
    /// </summary>
    public AdsAdmobMyIF? adsAdmobIF { get; private set; }

    /// <summary>Builds the wrapper; tests hand in their own.</summary>
    public static Func<AdsAdmobMyIF> WrapperFactory { get; set; }

    /// <summary>
    /// Runs once, before the first use of the type, so WrapperFactory is set by then and the reset
    /// handler is attached a single time.
    /// </summary>
    static AdsAdmobMyLowBridge() { ResetForTests(); World.WorldReset += ResetForTests; }

    [MemberNotNull(nameof(WrapperFactory))]
    public static void ResetForTests()
    {
        Instance = null;
        WrapperFactory = () => new AdsAdmobMyLowAndroid();
        // Drops every subscriber at once, so handlers from the previous world are not called by
        // later reports.
        onInterstitialLoaded = onInterstitialLoadFail = onInterstitialShowed = onInterstitialImpresstion = onInterstitialClick = onInterstitialDismissed = null;
        onInterstitialFailedToShow = null;
        onInterstitialPaid = null;
    }

    protected override void Awake()
    {
        // The first live bridge wins; a later one returns here without a wrapper and leaves
        // Instance alone.
        if (Instance is { } other && other) return;
        // Set before the wrapper is built, because the wrapper finds its bridge through Instance
        // and a report could arrive during construction.
        Instance = this;
        gameObject.name = "AdsAdmobMyLowBridge";
        try { adsAdmobIF = WrapperFactory(); }
        catch (Exception e) { SdkLog.Error("admob low bridge: the plugin wrapper failed to build: " + e.Message); }
    }

    public void loadFull(string placement, string adsId) => adsAdmobIF?.loadFull(placement, adsId);
    public bool showFull(string placement, int timeDelay) => adsAdmobIF?.showFull(placement, timeDelay) ?? false;
    public void clearCurrFull(string placement) => adsAdmobIF?.clearCurrFull(placement);

    public static event Action<string, string, string>? onInterstitialLoaded;
    public static event Action<string, string, string>? onInterstitialLoadFail;
    public static event Action<string, string, string>? onInterstitialShowed;
    public static event Action<string, string, string>? onInterstitialImpresstion;
    public static event Action<string, string, string>? onInterstitialClick;
    /// <summary>
    /// The one failure event with four strings: the network comes before the error text, whereas
    /// onInterstitialLoadFail carries the error in third place.
    /// </summary>
    public static event Action<string, string, string, string>? onInterstitialFailedToShow;
    public static event Action<string, string, string>? onInterstitialDismissed;
    public static event Action<string, string, string, int, string, long>? onInterstitialPaid;

    static void Post(Delegate? subscribers, Action raise)
    {
        // The subscriber list is only tested here. The queued action reads the event again when it
        // runs, so a handler that left in between is not called and one that joined in between is.
        if (subscribers is null) return;
        if (!AdsProcessCB.Exists()) { SdkLog.Error("admob low bridge: no main-thread queue, a report was dropped"); return; }
        AdsProcessCB.Instance().Enqueue(raise);
    }

    public void onFullLoaded(string placement, string adsId, string adnet) => Post(onInterstitialLoaded, () => onInterstitialLoaded?.Invoke(placement, adsId, adnet));
    public void onFullLoadFail(string placement, string adsId, string err) => Post(onInterstitialLoadFail, () => onInterstitialLoadFail?.Invoke(placement, adsId, err));
    public void onFullFailedToShow(string placement, string adsId, string adnet, string err) => Post(onInterstitialFailedToShow, () => onInterstitialFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onFullShowed(string placement, string adsId, string adnet) => Post(onInterstitialShowed, () => onInterstitialShowed?.Invoke(placement, adsId, adnet));
    public void onFullImpresstion(string placement, string adsId, string adnet) => Post(onInterstitialImpresstion, () => onInterstitialImpresstion?.Invoke(placement, adsId, adnet));
    // Queued like the rest: the adapter reads its placements on the main thread only.
    public void onFullClick(string placement, string adsId, string adnet) => Post(onInterstitialClick, () => onInterstitialClick?.Invoke(placement, adsId, adnet));
    public void onFullDismissed(string placement, string adsId, string adnet) => Post(onInterstitialDismissed, () => onInterstitialDismissed?.Invoke(placement, adsId, adnet));
    public void onFullPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
        => Post(onInterstitialPaid, () => onInterstitialPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));
}
