/*
 * Links the MAX adapter to the Java plugin in both directions. AdsMaxMyBridge is a scene component
 * that builds one wrapper through WrapperFactory when it awakes and forwards the adapter's calls
 * to it; AdsMaxMyAndroid turns those into Java calls. Reports enter the wrapper's callback
 * methods, Route picks the format by its type code, and the live bridge's handlers raise static
 * events that the adapter subscribes to. Apart from clicks, the handlers queue the event first, so
 * listeners run on the main thread. Calls made before the wrapper exists do nothing, and shows
 * then answer false.
 */
using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>The MAX plugin's operations as the adapter's bridge drives them.</summary>
public interface AdsMaxMyIF
{
    /// <summary>
    /// Called once per set-up by the adapter, from the queue and after a delay, so the settings
    /// calls can come before it.
    /// </summary>
    void Initialize();
    void loadOpenAd(string placement, string adsId);
    /// <summary>
    /// The result says whether the plugin accepted the show. What happens to the ad afterwards
    /// comes through the callbacks.
    /// </summary>
    bool showOpenAd(string placement, int timeDelay);
    /// <summary>
    /// v6 travels as an int but is a switch: the Android wrapper passes on only whether it is above
    /// zero.
    /// </summary>
    void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6);
    void loadNativeFull(string placement, string adsId, int orient);
    /// <summary>
    /// The time for the close button comes before the delay. Both are ints, so swapping them would
    /// still compile.
    /// </summary>
    bool showNativeFull(string placement, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick);
}

/// <summary>
/// The system's side of the MAX plugin: owns one Java object of the plugin class and is the callback
/// proxy it reports through (formats 7 and 3 only). Every handler gets the ad unit id before the
/// network name; the plugin's shown report is the one that sends them the other way round.
/// </summary>
public sealed class AdsMaxMyAndroid : SafeJavaProxy, AdsMaxMyIF
{
    /// <summary>
    /// Both Java names are resolved at run time, so a spelling that no longer matches the plugin
    /// shows up only when the wrapper is built or called back.
    /// </summary>
    public const string AdsMaxMyName = "orvane.plugin.myads.adsmax.AdsMaxMy";
    public const string IFAdsMaxMyName = "orvane.plugin.myads.adsmax.IFAdsMaxMy";
    const int FmtOpen = 7, FmtNtFull = 3;

    /// <summary>
    /// Set once in the constructor and reached through Plugin, which turns null into an exception.
    /// </summary>
    readonly JavaObject? adsMaxMy;

    /// <summary>
    /// If creating the plugin object throws, the exception leaves this constructor and is caught in
    /// AdsMaxMyBridge.Awake, which then has no wrapper.
    /// </summary>
    public AdsMaxMyAndroid() : base(IFAdsMaxMyName, "max")
    {
        var rt = JavaRuntime.Current;
        var activity = rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        // The activity reference is needed only for this call and is released whether or not it
        // succeeds. Passing this object registers it as the receiver of the plugin's callbacks.
        try { adsMaxMy = rt.New(AdsMaxMyName, activity, this); }
        finally { activity?.Dispose(); }
    }

    /// <summary>
    /// Read inside the lambdas given to Try and TryShow, so a missing object is handled like a
    /// plugin call that throws, not as a crash in the caller.
    /// </summary>
    JavaObject Plugin => adsMaxMy ?? throw new InvalidOperationException("no plugin object");

    public void Initialize() => Try("Initialize", () => Plugin.Call("Initialize"));
    public void setTestDevices(string testDevices) => Try("setTestDevices", () => Plugin.Call("setTestDevices", testDevices));
    /// <summary>
    /// The plugin takes a bool as its sixth argument: 0 or less becomes false, 1 or more becomes
    /// true.
    /// </summary>
    public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6)
        => Try("setCfNtFull", () => Plugin.Call("setCfNtFull", v1, v2, v3, v4, v5, v6 > 0));

    /// <summary>
    /// The plugin cannot report on a request it never received. A failed call is therefore turned
    /// into a load failure here; without it the adapter's record would stay in its loading state
    /// and the walk over the ids would stop.
    /// </summary>
    public void loadOpenAd(string placement, string adsId)
    {
        if (!Try("loadOpenAd", () => Plugin.Call("loadOpenAd", placement, adsId)))
            Live()?.onOpenLoadFail(placement, adsId, "the plugin call failed");
    }

    public bool showOpenAd(string placement, int timeDelay) => TryShow("showOpenAd", () => Plugin.Call<bool>("showOpenAd", placement));

    /// <summary>
    /// A failed call becomes a load failure, as in loadOpenAd. It goes through the bridge's handler
    /// like a real report, so the next id is tried from the queue and not from inside this call.
    /// </summary>
    public void loadNativeFull(string placement, string adsId, int orient)
    {
        if (!Try("loadNativeFull", () => Plugin.Call("loadNativeFull", placement, adsId)))
            Live()?.onNtFullLoadFail(placement, adsId, "the plugin call failed");
    }

    public bool showNativeFull(string placement, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick)
        => TryShow("showNativeFull", () => Plugin.Call<bool>("showNativeFull", placement, timeShowBtClose, timeDelay));

    // ---------------------------------------------------------------- callbacks (plugin threads)

    static AdsMaxMyBridge? Live() => AdsMaxMyBridge.Instance is { } b && b ? b : null;

    /// <summary>
    /// Sends a report to the handler of its format: 7 runs open, 3 runs full, and another code,
    /// such as 5, runs neither.
    /// </summary>
    static void Route(int typeAds, Action<AdsMaxMyBridge> open, Action<AdsMaxMyBridge> full)
    {
        // A report that arrives while no bridge is alive is dropped, since there is nobody to
        // carry it to the main thread.
        if (Live() is not { } b) return;
        if (typeAds == FmtOpen) open(b);
        else if (typeAds == FmtNtFull) full(b);
    }

    /// <summary>
    /// The callback methods from here on are reached through the proxy and not from C# code in this
    /// class, so their names and parameter order are a contract with the Java interface.
    /// </summary>
    public void onLoaded(int typeAds, string placement, string adId, string netName)
        => Route(typeAds, b => b.onOpenLoaded(placement, adId, netName), b => b.onNtFullLoaded(placement, adId, netName));
    public void onLoadFail(int typeAds, string placement, string adId, string err)
        => Route(typeAds, b => b.onOpenLoadFail(placement, adId, err), b => b.onNtFullLoadFail(placement, adId, err));
    public void onShowFail(int typeAds, string placement, string adId, string adnet, string err)
        => Route(typeAds, b => b.onOpenFailedToShow(placement, adId, adnet, err), b => b.onNtFullFailedToShow(placement, adId, adnet, err));
    /// <summary>
    /// The parameters arrive with the network before the ad id and are swapped in the calls. Both
    /// are strings, so the compiler would not notice if the swap were lost.
    /// </summary>
    public void onShowed(int typeAds, string placement, string adnet, string adId)
        => Route(typeAds, b => b.onOpenShowed(placement, adId, adnet), b => b.onNtFullShowed(placement, adId, adnet));
    public void onImpresstion(int typeAds, string placement, string adId, string adnet)
        => Route(typeAds, b => b.onOpenImpresstion(placement, adId, adnet), b => b.onNtFullImpresstion(placement, adId, adnet));
    public void onClick(int typeAds, string placement, string adId, string adnet)
        => Route(typeAds, b => b.onOpenClick(placement, adId, adnet), b => b.onNtFullClick(placement, adId, adnet));
    public void onDismissed(int typeAds, string placement, string adId, string adnet)
        => Route(typeAds, b => b.onOpenDismissed(placement, adId, adnet), b => b.onNtFullDismissed(placement, adId, adnet));
    /// <summary>
    /// The formats differ only in the handler; the seven values go on in the same order.
    /// </summary>
    public void onPaidEvent(int typeAds, string placement, string adsId, string netName, string format, string adPlacement, string netPlacement, double value)
        => Route(typeAds, b => b.onOpenPaid(placement, adsId, netName, format, adPlacement, netPlacement, value),
                          b => b.onNtFullPaid(placement, adsId, netName, format, adPlacement, netPlacement, value));
    /// <summary>
    /// Rewarded and destroy reports are accepted and ignored, since neither served format needs
    /// them.
    /// </summary>
    public void onRewarded(int typeAds, string placement, string adId, string adnet) { }
    public void onDesTroyAd(int typeAds, string placement, string adId) { }
}

/// <summary>Carries the MAX adapter's calls down and the plugin's reports up: clicks at once, the rest on the main thread.</summary>
public sealed class AdsMaxMyBridge : Component
{
    /// <summary>
    /// The label under which PluginRelay and the error log name this component.
    /// </summary>
    const string Name = "max bridge";

    /// <summary>
    /// Set in Awake by the first live bridge. Users also test the component itself, because the
    /// reference can remain after the object is gone.
    /// </summary>
    public static AdsMaxMyBridge? Instance { get; private set; }

    /// <summary>
    /// Null until Awake has built the wrapper, and still null if building it failed. The forwarders
    /// allow for both.
    /// </summary>
    public AdsMaxMyIF? adsMaxIF { get; private set; }

    /// <summary>Builds the wrapper; tests hand in their own.</summary>
    public static Func<AdsMaxMyIF> WrapperFactory { get; set; }

    /// <summary>
    /// Gives the factory and events their first state, then repeats that at each world reset. Being
    /// static, it subscribes only once.
    /// </summary>
    static AdsMaxMyBridge() { ResetForTests(); World.WorldReset += ResetForTests; }

    /// <summary>
    /// The attribute tells the compiler that this method fills WrapperFactory, which lets the
    /// static constructor meet the non-null rule by calling it.
    /// </summary>
    [MemberNotNull(nameof(WrapperFactory))]
    public static void ResetForTests()
    {
        // The reset also forgets the old bridge, so the next one to awake can take its place, and
        // restores the Android factory if a test had replaced it.
        Instance = null;
        WrapperFactory = () => new AdsMaxMyAndroid();
        // Clearing the events drops the listeners of the previous world. Each chain may join only
        // events of the same delegate type, which is why the four-string and paid events have
        // lines of their own.
        onOpenAdLoaded = onOpenAdShowed = onOpenAdClick = onOpenAdImpresstion = onOpenAdDismissed = null;
        onNativeFullLoaded = onNativeFullShowed = onNativeFullClick = onNativeFullImpresstion = onNativeFullDismissed = null;
        onOpenAdLoadFail = onNativeFullLoadFail = onNativeFullFinishShow = null;
        onOpenAdFailedToShow = onNativeFullFailedToShow = null;
        onOpenAdPaid = onNativeFullPaid = null;
    }

    /// <summary>
    /// The strings are placement, ad unit id and network name. Since they share one type, a handler
    /// with them in another order would compile and report wrong values.
    /// </summary>
    public static event Action<string, string, string>? onOpenAdLoaded;
    /// <summary>
    /// The third string is the error text here, not a network name.
    /// </summary>
    public static event Action<string, string, string>? onOpenAdLoadFail;
    /// <summary>
    /// Placement, ad unit id, network name and error text, in that order.
    /// </summary>
    public static event Action<string, string, string, string>? onOpenAdFailedToShow;
    public static event Action<string, string, string>? onOpenAdShowed;
    /// <summary>
    /// Raised on whichever thread the plugin calls from, so a listener must move to the main thread
    /// by itself, as the adapter's Click does.
    /// </summary>
    public static event Action<string, string, string>? onOpenAdClick;
    public static event Action<string, string, string>? onOpenAdImpresstion;
    public static event Action<string, string, string>? onOpenAdDismissed;
    /// <summary>
    /// Placement, ad unit id, network name, format, ad placement, network placement and the value.
    /// </summary>
    public static event Action<string, string, string, string, string, string, double>? onOpenAdPaid;
    public static event Action<string, string, string>? onNativeFullLoaded;
    public static event Action<string, string, string>? onNativeFullLoadFail;
    public static event Action<string, string, string, string>? onNativeFullFailedToShow;
    public static event Action<string, string, string>? onNativeFullShowed;
    /// <summary>
    /// Raised on the plugin's thread, like onOpenAdClick.
    /// </summary>
    public static event Action<string, string, string>? onNativeFullClick;
    public static event Action<string, string, string>? onNativeFullImpresstion;
    public static event Action<string, string, string>? onNativeFullDismissed;
    /// <summary>Never raised: the plugin has no such report.</summary>
#pragma warning disable CS0414 // listeners are kept, but the plugin has no report that raises it
    public static event Action<string, string, string>? onNativeFullFinishShow;
#pragma warning restore CS0414
    public static event Action<string, string, string, string, string, string, double>? onNativeFullPaid;

    protected override void Awake()
    {
        // A second bridge stops here while the first is alive: it builds no wrapper, and its own
        // forwarders do nothing. If the earlier one no longer tests true, this one takes over.
        if (Instance is { } other && other) return;
        // Set before the wrapper is built, so a report that comes in during the building already
        // finds its bridge.
        Instance = this;
        gameObject.name = "AdsMaxMyBridge";
        // A failure here is logged and leaves the bridge in place without a wrapper: loads and
        // settings are then ignored, and shows answer false.
        try { adsMaxIF = WrapperFactory(); }
        catch (Exception e) { SdkLog.Error(Name + ": the plugin wrapper failed to build: " + e.Message); }
    }

    // ---------------------------------------------------------------- forwarders (main thread)

    public void Initialize() => adsMaxIF?.Initialize();
    /// <summary>
    /// Not part of AdsMaxMyIF, so it works only with the Android wrapper; a wrapper of another type
    /// ignores the call.
    /// </summary>
    public void setTestDevices(string testDevices) => (adsMaxIF as AdsMaxMyAndroid)?.setTestDevices(testDevices);
    public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) => adsMaxIF?.setCfNtFull(v1, v2, v3, v4, v5, v6);
    public void loadOpenAd(string placement, string adsId) => adsMaxIF?.loadOpenAd(placement, adsId);
    /// <summary>
    /// False stands for both a refusal by the plugin and a missing wrapper, so the caller can treat
    /// the two alike. Any wait before the show has already been spent in the adapter's queue, hence
    /// the 0.
    /// </summary>
    public bool showOpenAd(string placement) => adsMaxIF?.showOpenAd(placement, 0) ?? false;
    public void loadNativeFull(string placement, string adsId, int orient) => adsMaxIF?.loadNativeFull(placement, adsId, orient);
    public bool showNativeFull(string placement, int timeClose, int timeDelay, bool isAutoCloseWhenClick)
        => adsMaxIF?.showNativeFull(placement, timeClose, timeDelay, isAutoCloseWhenClick) ?? false;

    // ---------------------------------------------------------------- handlers (plugin threads)

    public void onOpenLoaded(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onOpenAdLoaded, () => PluginRelay.Raise(Name, onOpenAdLoaded, h => h(placement, adsId, netName)));
    /// <summary>
    /// The event is read once for Queue and again inside the queued lambda. Listeners are thus
    /// those subscribed when the report is delivered, and one that has left in the meantime is not
    /// called. The Android wrapper also calls this itself when a load call fails.
    /// </summary>
    public void onOpenLoadFail(string placement, string adsId, string err)
        => PluginRelay.Queue(Name, onOpenAdLoadFail, () => PluginRelay.Raise(Name, onOpenAdLoadFail, h => h(placement, adsId, err)));
    /// <summary>
    /// Takes the network name before the error text, the order in which the event passes them on.
    /// </summary>
    public void onOpenFailedToShow(string placement, string adsId, string netName, string err)
        => PluginRelay.Queue(Name, onOpenAdFailedToShow, () => PluginRelay.Raise(Name, onOpenAdFailedToShow, h => h(placement, adsId, netName, err)));
    public void onOpenShowed(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onOpenAdShowed, () => PluginRelay.Raise(Name, onOpenAdShowed, h => h(placement, adsId, netName)));
    /// <summary>
    /// Raised directly, without the queue, so the listeners run on the caller's thread and before
    /// this method returns.
    /// </summary>
    public void onOpenClick(string placement, string adsId, string netName)
        => PluginRelay.Raise(Name, onOpenAdClick, h => h(placement, adsId, netName));
    public void onOpenImpresstion(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onOpenAdImpresstion, () => PluginRelay.Raise(Name, onOpenAdImpresstion, h => h(placement, adsId, netName)));
    public void onOpenDismissed(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onOpenAdDismissed, () => PluginRelay.Raise(Name, onOpenAdDismissed, h => h(placement, adsId, netName)));
    /// <summary>
    /// The values are captured by the lambda, so the report stays complete until the main thread
    /// gets to it.
    /// </summary>
    public void onOpenPaid(string placement, string adsId, string netName, string format, string adPlacement, string netPlacement, double value)
        => PluginRelay.Queue(Name, onOpenAdPaid, () => PluginRelay.Raise(Name, onOpenAdPaid, h => h(placement, adsId, netName, format, adPlacement, netPlacement, value)));

    public void onNtFullLoaded(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onNativeFullLoaded, () => PluginRelay.Raise(Name, onNativeFullLoaded, h => h(placement, adsId, netName)));
    /// <summary>
    /// Like the open version, it also serves as the answer to a load call that never reached the
    /// plugin.
    /// </summary>
    public void onNtFullLoadFail(string placement, string adsId, string err)
        => PluginRelay.Queue(Name, onNativeFullLoadFail, () => PluginRelay.Raise(Name, onNativeFullLoadFail, h => h(placement, adsId, err)));
    public void onNtFullFailedToShow(string placement, string adsId, string netName, string err)
        => PluginRelay.Queue(Name, onNativeFullFailedToShow, () => PluginRelay.Raise(Name, onNativeFullFailedToShow, h => h(placement, adsId, netName, err)));
    public void onNtFullShowed(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onNativeFullShowed, () => PluginRelay.Raise(Name, onNativeFullShowed, h => h(placement, adsId, netName)));
    /// <summary>
    /// The second handler that skips the queue; its listeners must not assume the main thread.
    /// </summary>
    public void onNtFullClick(string placement, string adsId, string netName)
        => PluginRelay.Raise(Name, onNativeFullClick, h => h(placement, adsId, netName));
    public void onNtFullImpresstion(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onNativeFullImpresstion, () => PluginRelay.Raise(Name, onNativeFullImpresstion, h => h(placement, adsId, netName)));
    public void onNtFullDismissed(string placement, string adsId, string netName)
        => PluginRelay.Queue(Name, onNativeFullDismissed, () => PluginRelay.Raise(Name, onNativeFullDismissed, h => h(placement, adsId, netName)));
    /// <summary>
    /// The adapter reports both the revenue and the impression from this event, so losing it would
    /// lose both.
    /// </summary>
    public void onNtFullPaid(string placement, string adsId, string netName, string format, string adPlacement, string netPlacement, double value)
        => PluginRelay.Queue(Name, onNativeFullPaid, () => PluginRelay.Raise(Name, onNativeFullPaid, h => h(placement, adsId, netName, format, adPlacement, netPlacement, value)));
}

/// <summary>A scene component of the MAX family with nothing to configure.</summary>
public sealed class MaxMediationCf : Component { }
