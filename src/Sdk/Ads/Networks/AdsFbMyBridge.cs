/*
 * Connects the game to the Meta ads plugin in both directions. A call goes from AdsFbMyBridge
 * through the AdsFbMyIF wrapper it built in Awake, and AdsFbMyAndroid turns it into a Java call. A
 * report comes back on the wrapper's on* methods, where Route picks the handler by ad format, and
 * the live bridge raises the matching static event. The two classes meet through the static
 * AdsFbMyBridge.Instance, so Awake must have run before reports can be delivered. The events are
 * static too, and ResetForTests clears them together with the instance and the wrapper factory.
 */
using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>The Meta plugin's operations as the adapter's bridge drives them.</summary>
public interface AdsFbMyIF
{
    /// <summary>
    /// setTestDevices is not part of this contract; the bridge reaches it only when the wrapper is
    /// an AdsFbMyAndroid.
    /// </summary>
    void Initialize();
    void setLog(bool isLog);
    void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6);
    void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse);
    void loadNativeFull(string placement, string adsId, int orient);
    bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick);
    void loadNativeIcFull(string placement, string adsId, int orient);
    bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick);
}

/// <summary>
/// The system's side of the Meta plugin: owns one Java object of the plugin class and is the
/// callback proxy it reports through (format 30 tested before 3; other formats, rewards and
/// destroy reports dropped). A failing Java call is logged: a show answers false, a load reports a
/// load failure so the waterfall moves on.
/// </summary>
public sealed class AdsFbMyAndroid : SafeJavaProxy, AdsFbMyIF
{
    /// <summary>
    /// These two strings name Java types looked up at run time, so the C# compiler cannot catch a
    /// mismatch with the plugin.
    /// </summary>
    public const string adsFbMyName = "orvane.plugin.myads.adsfb.AdsFbMy";
    public const string IFadsFbMyName = "orvane.plugin.myads.adsfb.IFAdsFbMy";
    /// <summary>
    /// The codes the plugin passes as typeAds; Route compares against them.
    /// </summary>
    const int FmtNtFull = 3, FmtNtIcFull = 30;

    readonly JavaObject? adsFbMy;

    /// <summary>
    /// Passes itself to the new Java object as its callback target. A failure here is not caught:
    /// it leaves the constructor and is handled in AdsFbMyBridge.Awake, which then has no wrapper.
    /// </summary>
    public AdsFbMyAndroid() : base(IFadsFbMyName, "meta")
    {
        var rt = JavaRuntime.Current;
        var activity = rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        try { adsFbMy = rt.New(adsFbMyName, activity, this); }
        finally { activity?.Dispose(); }
    }

    /// <summary>
    /// Read inside the lambdas given to Try and TryShow, so a missing object is handled like a
    /// failed Java call instead of throwing at the caller.
    /// </summary>
    JavaObject Plugin => adsFbMy ?? throw new InvalidOperationException("no plugin object");

    public void Initialize() => Try("Initialize", () => Plugin.Call("Initialize"));
    public void setLog(bool isLog) => Try("setLog", () => Plugin.Call("setLog", isLog));
    public void setTestDevices(string testDevices) => Try("setTestDevices", () => Plugin.Call("setTestDevices", testDevices));
    /// <summary>
    /// The Java side takes the last value as a boolean: 1 becomes true, 0 and negative values
    /// become false.
    /// </summary>
    public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6)
        => Try("setCfNtFull", () => Plugin.Call("setCfNtFull", v1, v2, v3, v4, v5, v6 > 0));
    /// <summary>
    /// The Java method has a different name from this one, so renaming the C# method must not
    /// change the string.
    /// </summary>
    public void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse)
        => Try("setCfAreaExcluseFlicAsFull", () => Plugin.Call("setCfAreaExcluseFlicAsFull", rows, columns, areaExcluse));

    public void loadNativeFull(string placement, string adsId, int orient)
    {
        // Try answers false when the call fails. The failure is then sent through the same bridge
        // handler as a plugin report, so listeners need only one path. The error text is fixed;
        // the cause is in the log.
        if (!Try("loadNativeFull", () => Plugin.Call("loadNativeFull", placement, adsId)))
            Live()?.onNtFullLoadFail(placement, adsId, "the plugin call failed");
    }

    public void loadNativeIcFull(string placement, string adsId, int orient)
    {
        // Must report to the icon handler, not the full one, or the listener waiting on this
        // format would hear nothing.
        if (!Try("loadNativeIcFull", () => Plugin.Call("loadNativeIcFull", placement, adsId)))
            Live()?.onNtIcFullLoadFail(placement, adsId, "the plugin call failed");
    }

    /// <summary>
    /// A failed Java call gives false and raises no event from here; onNativeFullFailedToShow
    /// follows only from the plugin's own onShowFail.
    /// </summary>
    public bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick)
        => TryShow("showNativeFull", () => Plugin.Call<bool>("showNativeFull", placement, isNham, timeShowBtClose, timeDelay));

    public bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick)
        => TryShow("showNativeIcFull", () => Plugin.Call<bool>("showNativeIcFull", placement, isNham, timeShowBtClose, timeDelay));

    // ---------------------------------------------------------------- callbacks (plugin threads)

    static AdsFbMyBridge? Live() => AdsFbMyBridge.Instance is { } b && b ? b : null;

    /// <summary>
    /// Chooses between the two handlers of one report. For onLoaded, typeAds 30 leads to
    /// onNativeIcFullLoaded and 3 to onNativeFullLoaded, while a value such as 7 calls neither.
    /// </summary>
    static void Route(int typeAds, Action<AdsFbMyBridge> icon, Action<AdsFbMyBridge> full)
    {
        // Reports that arrive before Awake, after a reset, or when the bridge no longer tests true
        // are dropped, not kept for later.
        if (Live() is not { } b) return;
        if (typeAds == FmtNtIcFull) icon(b);
        else if (typeAds == FmtNtFull) full(b);
    }

    /// <summary>
    /// This and the other on* methods have no caller in C# here; they are reached through the Java
    /// proxy. Keep their names and parameter lists, odd spellings included, in step with the
    /// plugin's interface. In each Route call the icon handler comes first and the full handler
    /// second; both have the same type, so swapping them would still compile.
    /// </summary>
    public void onLoaded(int typeAds, string placement, string adId)
        => Route(typeAds, b => b.onNtIcFullLoaded(placement, adId), b => b.onNtFullLoaded(placement, adId));
    public void onLoadFail(int typeAds, string placement, string adId, string err)
        => Route(typeAds, b => b.onNtIcFullLoadFail(placement, adId, err), b => b.onNtFullLoadFail(placement, adId, err));
    public void onShowFail(int typeAds, string placement, string adId, string err)
        => Route(typeAds, b => b.onNtIcFullFailedToShow(placement, adId, err), b => b.onNtFullFailedToShow(placement, adId, err));
    public void onShowed(int typeAds, string placement, string adId)
        => Route(typeAds, b => b.onNtIcFullShowed(placement, adId), b => b.onNtFullShowed(placement, adId));
    public void onImpresstion(int typeAds, string placement, string adId)
        => Route(typeAds, b => b.onNtIcFullImpresstion(placement, adId), b => b.onNtFullImpresstion(placement, adId));
    public void onClick(int typeAds, string placement, string adId)
        => Route(typeAds, b => b.onNtIcFullClick(placement, adId), b => b.onNtFullClick(placement, adId));
    public void onDismissed(int typeAds, string placement, string adId)
        => Route(typeAds, b => b.onNtIcFullDismissed(placement, adId), b => b.onNtFullDismissed(placement, adId));
    public void onRewarded(int typeAds, string placement, string adId) { }
    /// <summary>
    /// The amount passes through unconverted, in millionths of a currency unit: 1,500,000 means 1.5
    /// of currencyCode.
    /// </summary>
    public void onPaidEvent(int typeAds, string placement, string adId, string adNet, int precisionType, string currencyCode, long valueMicros)
        => Route(typeAds, b => b.onNtIcFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros),
                          b => b.onNtFullPaid(placement, adId, adNet, precisionType, currencyCode, valueMicros));
    public void onDesTroyAd(int typeAds, string placement, string adId) { }
}

/// <summary>
/// Carries the Meta adapter's calls down to the plugin wrapper and the plugin's reports up as static
/// events: clicks at once on the delivering thread, everything else on the main thread.
/// </summary>
public sealed class AdsFbMyBridge : Component
{
    const string Name = "meta bridge";

    /// <summary>
    /// Set by the first live bridge to awake and cleared by ResetForTests. The wrapper's callbacks
    /// find their target here, not through a reference of their own.
    /// </summary>
    public static AdsFbMyBridge? Instance { get; private set; }

    /// <summary>
    /// Null until Awake, and still null afterwards if the factory threw or this component is a
    /// duplicate. The forwarders below then do nothing and the shows answer false.
    /// </summary>
    public AdsFbMyIF? adsFbIF { get; private set; }

    /// <summary>Builds the wrapper; tests hand in their own.</summary>
    public static Func<AdsFbMyIF> WrapperFactory { get; set; }

    // A new world is a new app start: no bridge, no listeners.
    static AdsFbMyBridge() { ResetForTests(); World.WorldReset += ResetForTests; }

    /// <summary>
    /// Tells the compiler that WrapperFactory is set on return, which lets the static constructor
    /// initialise that non-nullable property through this call.
    /// </summary>
    [MemberNotNull(nameof(WrapperFactory))]
    public static void ResetForTests()
    {
        Instance = null;
        // Also undoes a factory set by a test, so a test must install its own after the reset and
        // before the bridge awakes.
        WrapperFactory = () => new AdsFbMyAndroid();
        // Static events outlive the objects that subscribed, so without this, listeners of the
        // previous world would still be called. The chains are grouped by delegate type; a new
        // event must be added to the chain of its type.
        onNativeFullLoaded = onNativeFullShowed = onNativeFullClick = onNativeFullImpresstion = onNativeFullDismissed = null;
        onNativeIcFullLoaded = onNativeIcFullShowed = onNativeIcFullClick = onNativeIcFullImpresstion = onNativeIcFullDismissed = null;
        onNativeFullLoadFail = onNativeFullFailedToShow = onNativeFullFinishShow = null;
        onNativeIcFullLoadFail = onNativeIcFullFailedToShow = onNativeIcFullFinishShow = null;
        onNativeFullPaid = onNativeIcFullPaid = null;
    }

    /// <summary>
    /// In these events the first argument is the placement and the second the ad id.
    /// </summary>
    public static event Action<string, string>? onNativeFullLoaded;
    /// <summary>
    /// The third argument is the error text, either from the plugin or the fixed text of a failed
    /// load call.
    /// </summary>
    public static event Action<string, string, string>? onNativeFullLoadFail;
    public static event Action<string, string, string>? onNativeFullFailedToShow;
    public static event Action<string, string>? onNativeFullShowed;
    public static event Action<string, string>? onNativeFullClick;
    public static event Action<string, string>? onNativeFullImpresstion;
    public static event Action<string, string>? onNativeFullDismissed;
    /// <summary>Never raised: the plugin has no such report.</summary>
#pragma warning disable CS0414 // listeners are kept, but the plugin has no report that raises it
    public static event Action<string, string, string>? onNativeFullFinishShow;
#pragma warning restore CS0414
    /// <summary>
    /// Arguments after the placement and ad id: ad network, precision type, currency code and
    /// amount in micros.
    /// </summary>
    public static event Action<string, string, string, int, string, long>? onNativeFullPaid;
    public static event Action<string, string>? onNativeIcFullLoaded;
    public static event Action<string, string, string>? onNativeIcFullLoadFail;
    public static event Action<string, string, string>? onNativeIcFullFailedToShow;
    public static event Action<string, string>? onNativeIcFullShowed;
    public static event Action<string, string>? onNativeIcFullClick;
    public static event Action<string, string>? onNativeIcFullImpresstion;
    public static event Action<string, string>? onNativeIcFullDismissed;
    /// <summary>Never raised: the plugin has no such report.</summary>
#pragma warning disable CS0414 // listeners are kept, but the plugin has no report that raises it
    public static event Action<string, string, string>? onNativeIcFullFinishShow;
#pragma warning restore CS0414
    public static event Action<string, string, string, int, string, long>? onNativeIcFullPaid;

    protected override void Awake()
    {
        // The first live bridge wins. A second one returns without building a wrapper, so the
        // plugin does not get a second Java object and callback target from it.
        if (Instance is { } other && other) return;
        // Set before the wrapper is built, so a report sent while the plugin is being constructed
        // already finds its bridge.
        Instance = this;
        gameObject.name = "AdsFbMyBridge";
        // A failed build is logged and the component stays in place without a wrapper, so a
        // missing plugin does not stop the game from starting.
        try { adsFbIF = WrapperFactory(); }
        catch (Exception e) { SdkLog.Error(Name + ": the plugin wrapper failed to build: " + e.Message); }
    }

    // ---------------------------------------------------------------- forwarders (main thread)

    public void Initialize() => adsFbIF?.Initialize();
    public void setLog(bool isLog) => adsFbIF?.setLog(isLog);
    /// <summary>
    /// Reaches past the interface, so with any other wrapper, such as one handed in by a test, the
    /// call is silently ignored.
    /// </summary>
    public void setTestDevices(string testDevices) => (adsFbIF as AdsFbMyAndroid)?.setTestDevices(testDevices);
    public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) => adsFbIF?.setCfNtFull(v1, v2, v3, v4, v5, v6);
    public void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse) => adsFbIF?.setCfNtFullFbExcluse(rows, columns, areaExcluse);
    /// <summary>
    /// With no wrapper, no load-fail event follows, because that report is made by the wrapper.
    /// </summary>
    public void loadNativeFull(string placement, string adsId, int orient) => adsFbIF?.loadNativeFull(placement, adsId, orient);
    /// <summary>
    /// False covers three cases: no wrapper, a failed Java call, and a refusal by the plugin.
    /// </summary>
    public bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick)
        => adsFbIF?.showNativeFull(placement, isNham, timeShowBtClose, timeDelay, isAutoCloseWhenClick) ?? false;
    public void loadNativeIcFull(string placement, string adsId, int orient) => adsFbIF?.loadNativeIcFull(placement, adsId, orient);
    public bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick)
        => adsFbIF?.showNativeIcFull(placement, isNham, timeShowBtClose, timeDelay, isAutoCloseWhenClick) ?? false;

    // ---------------------------------------------------------------- handlers (plugin threads)

    public void onNtFullLoaded(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeFullLoaded, () => PluginRelay.Raise(Name, onNativeFullLoaded, h => h(placement, adsId)));
    /// <summary>
    /// Reached from the plugin's report and from a load call that failed in the wrapper. As in the
    /// other queued handlers, the inner lambda reads the event again when it runs, so the listeners
    /// called are those subscribed at delivery, not at the time of the report.
    /// </summary>
    public void onNtFullLoadFail(string placement, string adsId, string err)
        => PluginRelay.Queue(Name, onNativeFullLoadFail, () => PluginRelay.Raise(Name, onNativeFullLoadFail, h => h(placement, adsId, err)));
    public void onNtFullFailedToShow(string placement, string adsId, string err)
        => PluginRelay.Queue(Name, onNativeFullFailedToShow, () => PluginRelay.Raise(Name, onNativeFullFailedToShow, h => h(placement, adsId, err)));
    public void onNtFullShowed(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeFullShowed, () => PluginRelay.Raise(Name, onNativeFullShowed, h => h(placement, adsId)));
    /// <summary>
    /// Not queued, so a click can reach its listeners before an earlier onNativeFullShowed that is
    /// still waiting for the main thread. Listeners must not rely on that order or touch state that
    /// belongs to the main thread.
    /// </summary>
    public void onNtFullClick(string placement, string adsId)
        => PluginRelay.Raise(Name, onNativeFullClick, h => h(placement, adsId));
    public void onNtFullImpresstion(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeFullImpresstion, () => PluginRelay.Raise(Name, onNativeFullImpresstion, h => h(placement, adsId)));
    public void onNtFullDismissed(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeFullDismissed, () => PluginRelay.Raise(Name, onNativeFullDismissed, h => h(placement, adsId)));
    public void onNtFullPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
        => PluginRelay.Queue(Name, onNativeFullPaid, () => PluginRelay.Raise(Name, onNativeFullPaid, h => h(placement, adsId, adNet, precisionType, currencyCode, valueMicros)));

    /// <summary>
    /// From here on the handlers mirror the full set, one for one, with the icon events. A change
    /// to delivery or arguments in one set normally belongs in the other too.
    /// </summary>
    public void onNtIcFullLoaded(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeIcFullLoaded, () => PluginRelay.Raise(Name, onNativeIcFullLoaded, h => h(placement, adsId)));
    public void onNtIcFullLoadFail(string placement, string adsId, string err)
        => PluginRelay.Queue(Name, onNativeIcFullLoadFail, () => PluginRelay.Raise(Name, onNativeIcFullLoadFail, h => h(placement, adsId, err)));
    public void onNtIcFullFailedToShow(string placement, string adsId, string err)
        => PluginRelay.Queue(Name, onNativeIcFullFailedToShow, () => PluginRelay.Raise(Name, onNativeIcFullFailedToShow, h => h(placement, adsId, err)));
    public void onNtIcFullShowed(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeIcFullShowed, () => PluginRelay.Raise(Name, onNativeIcFullShowed, h => h(placement, adsId)));
    /// <summary>
    /// Raised directly like the full format's click, with the same limits on threads and order.
    /// </summary>
    public void onNtIcFullClick(string placement, string adsId)
        => PluginRelay.Raise(Name, onNativeIcFullClick, h => h(placement, adsId));
    public void onNtIcFullImpresstion(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeIcFullImpresstion, () => PluginRelay.Raise(Name, onNativeIcFullImpresstion, h => h(placement, adsId)));
    public void onNtIcFullDismissed(string placement, string adsId)
        => PluginRelay.Queue(Name, onNativeIcFullDismissed, () => PluginRelay.Raise(Name, onNativeIcFullDismissed, h => h(placement, adsId)));
    /// <summary>
    /// The six values are captured by the lambda, so they reach the main thread as reported even if
    /// another paid report arrives in between.
    /// </summary>
    public void onNtIcFullPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros)
        => PluginRelay.Queue(Name, onNativeIcFullPaid, () => PluginRelay.Raise(Name, onNativeIcFullPaid, h => h(placement, adsId, adNet, precisionType, currencyCode, valueMicros)));
}
