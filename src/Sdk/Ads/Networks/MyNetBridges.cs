/*
 * Links the ad adapters to the networks' plugins in both directions. A call enters a bridge's
 * forwarder, goes to the wrapper behind MyNetIF and from there to the Java object by method name.
 * A report comes back through the wrapper's callback methods to the live bridge, which raises a
 * static event through PluginRelay, either queued or at once. The iOS message entry points join
 * the same handlers. The bridge's Awake has to run first, since it publishes the instance and
 * builds the wrapper. Being generic over its own type, each concrete bridge has its own instance,
 * factory and events.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>The operations of the myTarget and Yandex plugins, one ad per format, no placements.</summary>
public interface MyNetIF
{
    void Initialize();
    void addTestDevice(string deviceId);
    void setTestMode(bool isTestMode);
    void setBannerPos(int pos, int width, float dxCenter);
    /// <summary>
    /// Serves for loading as well as showing: the adapter calls it with an id that is not loaded
    /// yet and waits for the banner's loaded or failed report.
    /// </summary>
    void showBanner(string adsId, int pos, int width, int orien, bool iPad, float dxCenter);
    void hideBanner();
    void clearCurrFull();
    void loadFull(string adsId);
    /// <summary>
    /// False means the plugin refused. The adapter then drops the record's loaded flag, so the
    /// format can be loaded again.
    /// </summary>
    bool showFull();
    void clearCurrGift();
    void loadGift(string adsId);
    bool showGift();
}

/// <summary>
/// Adds no operations. It gives the network's wrapper a type of its own, which the bridge's typed
/// accessor casts to.
/// </summary>
public interface AdsMyTargetIF : MyNetIF { }
public interface AdsMyYandexIF : MyNetIF { }

/// <summary>
/// One plugin object of a one-ad-per-format network, and the callback proxy it reports through. A
/// failing Java call is logged here: a show answers false and a failed load call is reported as the
/// format's load failure, so the adapter's waterfall moves on.
/// </summary>
public abstract class MyNetAndroid<TBridge> : SafeJavaProxy, MyNetIF where TBridge : MyNetBridge<TBridge>
{
    /// <summary>
    /// The callbacks below do not use this field; they go straight to the bridge, so a report that
    /// arrives while the constructor is still running does not depend on it.
    /// </summary>
    readonly JavaObject? _plugin;

    /// <summary>
    /// Passes itself to the Java constructor as the receiver of reports. The activity handle is
    /// needed only for that call and is disposed even if it throws. The exception itself travels on
    /// to the bridge's Awake, which logs it and stays without a wrapper.
    /// </summary>
    protected MyNetAndroid(string className, string interfaceName, string what) : base(interfaceName, what)
    {
        var rt = JavaRuntime.Current;
        var activity = rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        try { _plugin = rt.New(className, activity, this); }
        finally { activity?.Dispose(); }
    }

    protected JavaObject? JavaObj => _plugin;
    /// <summary>
    /// Read inside the lambdas given to Try and TryShow, so a missing plugin object surfaces there
    /// in the same way as a failing Java call.
    /// </summary>
    JavaObject Plugin => _plugin ?? throw new InvalidOperationException("no plugin object");

    /// <summary>
    /// The first string labels the operation for Try; the one inside Call is the Java method's name
    /// and has to match the plugin. The result is dropped here because no state waits on this call.
    /// </summary>
    public void Initialize() => Try("Initialize", () => Plugin.Call("Initialize"));
    public void addTestDevice(string deviceId) => Try("addTestDevice", () => Plugin.Call("addTestDevice", deviceId));
    public void setTestMode(bool isTestMode) => Try("setTestMode", () => Plugin.Call("setTestMode", isTestMode));
    public void setBannerPos(int pos, int width, float dxCenter) => Try("setBannerPos", () => Plugin.Call("setBannerPos", pos, width, dxCenter));
    public void showBanner(string adsId, int pos, int width, int orien, bool iPad, float dxCenter)
    {
        // A failed call produces no report from the plugin, so one is made here. Otherwise the
        // adapter's record would stay in its loading state and later loads would only join the
        // wait.
        if (!Try("showBanner", () => Plugin.Call("showBanner", adsId, pos, width, orien, iPad, dxCenter))) onBannerLoadFail("the plugin call failed");
    }
    public void hideBanner() => Try("hideBanner", () => Plugin.Call("hideBanner"));
    public void clearCurrFull() => Try("clearCurrFull", () => Plugin.Call("clearCurrFull"));
    /// <summary>
    /// Turns a failed call into the format's load failure, which lets the waterfall try the next
    /// id. Without it the record would remain loading, and further loadFull calls would return as
    /// busy.
    /// </summary>
    public void loadFull(string adsId)
    {
        if (!Try("loadFull", () => Plugin.Call("loadFull", adsId))) onFullLoadFail("the plugin call failed");
    }
    /// <summary>
    /// No failure report is raised for a show: the false result already tells the adapter's Show,
    /// which handles the refusal itself.
    /// </summary>
    public bool showFull() => TryShow("showFull", () => Plugin.Call<bool>("showFull"));
    public void clearCurrGift() => Try("clearCurrGift", () => Plugin.Call("clearCurrGift"));
    public void loadGift(string adsId)
    {
        if (!Try("loadGift", () => Plugin.Call("loadGift", adsId))) onGiftLoadFail("the plugin call failed");
    }
    public bool showGift() => TryShow("showGift", () => Plugin.Call<bool>("showGift"));

    // ---------------------------------------------------------------- callbacks (plugin threads)

    static TBridge? Live => MyNetBridge<TBridge>.Instance is { } b && b ? b : null;

    /// <summary>
    /// The bridge is looked up when the report arrives, so a report that finds no live bridge is
    /// dropped, here and in the callbacks below.
    /// </summary>
    public void onBannerLoaded() => Live?.onBannerLoaded();
    public void onBannerLoadFail(string err) => Live?.onBannerLoadFail(err);
    public void onBannerClose() => Live?.onBannerClose();
    public void onBannerOpen() => Live?.onBannerOpen();
    public void onBannerClick() => Live?.onBannerClick();
    public void onBannerImpression() => Live?.onBannerImpression();
    /// <summary>
    /// The plugin-side name ends in Event while the bridge's handler does not; the same holds for
    /// the two other paid reports.
    /// </summary>
    public void onBannerPaidEvent(int precisionType, string currencyCode, long valueMicros) => Live?.onBannerPaid(precisionType, currencyCode, valueMicros);
    public void onFullLoaded() => Live?.onFullLoaded();
    public void onFullLoadFail(string err) => Live?.onFullLoadFail(err);
    public void onFullFailedToShow(string err) => Live?.onFullFailedToShow(err);
    public void onFullShowed() => Live?.onFullShowed();
    public void onFullClick() => Live?.onFullClick();
    public void onFullDismissed() => Live?.onFullDismissed();
    public void onFullImpresstion() => Live?.onFullImpresstion();
    public void onFullPaidEvent(int precisionType, string currencyCode, long valueMicros) => Live?.onFullPaid(precisionType, currencyCode, valueMicros);
    public void onGiftLoaded() => Live?.onGiftLoaded();
    public void onGiftLoadFail(string err) => Live?.onGiftLoadFail(err);
    public void onGiftFailedToShow(string err) => Live?.onGiftFailedToShow(err);
    public void onGiftShowed() => Live?.onGiftShowed();
    public void onGiftClick() => Live?.onGiftClick();
    public void onGiftDismissed() => Live?.onGiftDismissed();
    public void onGiftImpresstion() => Live?.onGiftImpresstion();
    /// <summary>
    /// Separate from the dismissal: the adapter only notes the reward here and tells its caller
    /// once the ad closes.
    /// </summary>
    public void onGiftReward() => Live?.onGiftReward();
    public void onGiftPaidEvent(int precisionType, string currencyCode, long valueMicros) => Live?.onGiftPaid(precisionType, currencyCode, valueMicros);
}

/// <summary>
/// Supplies the Java class, the callback interface and a label to the shared base, which does the
/// work. Both names must match the plugin's Java side, or construction fails and the bridge runs
/// without a wrapper.
/// </summary>
public sealed class AdsMyTargetAndroid : MyNetAndroid<AdsMyTargetBridge>, AdsMyTargetIF
{
    public const string AdsMyTargetName = "orvane.plugin.myads.mytarget.AdsMyTarget";
    public const string IFAdsMyTargetName = "orvane.plugin.myads.mytarget.IFAdsMyTarget";
    public AdsMyTargetAndroid() : base(AdsMyTargetName, IFAdsMyTargetName, "mytarget") { }
    public JavaObject? adsMyTarget => JavaObj;
}

public sealed class AdsMyYandexAndroid : MyNetAndroid<AdsMyYandexBridge>, AdsMyYandexIF
{
    public const string AdsMyYandexName = "orvane.plugin.myads.myyandex.AdsMyYandex";
    public const string IFAdsMyYandexName = "orvane.plugin.myads.myyandex.IFAdsMyYandex";
    public AdsMyYandexAndroid() : base(AdsMyYandexName, IFAdsMyYandexName, "yandex") { }
    public JavaObject? adsMyYandex => JavaObj;
}

/// <summary>
/// The bridge of a one-ad-per-format network: downward calls pass to the wrapper; the plugin's
/// reports become this bridge type's static events on the main thread, except the clicks of the
/// full-screen formats (and the banner click where <see cref="QueueBannerClick"/> is false), raised
/// at once on the plugin's thread.
/// </summary>
public abstract class MyNetBridge<TSelf> : Component where TSelf : MyNetBridge<TSelf>
{
    /// <summary>
    /// Set by Awake and emptied only by ResetForTests, so it can still refer to a destroyed bridge.
    /// That is why readers also apply the component's bool test and not just a null check.
    /// </summary>
    public static TSelf? Instance { get; private set; }

    /// <summary>
    /// Null until Awake has built it, and still null if the build threw. The forwarders then do
    /// nothing and the two shows answer false.
    /// </summary>
    protected MyNetIF? Wrapper { get; private set; }

    protected abstract string BridgeName { get; }
    protected abstract bool QueueBannerClick { get; }
    protected abstract MyNetIF MakeWrapper();

    /// <summary>Builds the wrapper in place of the plugin's; null keeps the plugin's.</summary>
    public static Func<MyNetIF>? WrapperFactory { get; set; }

    /// <summary>
    /// Static state survives a world reset, so the concrete bridges hook this to World.WorldReset.
    /// An event added to this class has to be added here as well, or its old listeners would carry
    /// over into the next world.
    /// </summary>
    public static void ResetForTests()
    {
        Instance = null;
        WrapperFactory = null;
        onBNLoaded = onBNClose = onBNOpen = onBNClick = onBNImpression = null;
        onInterstitialLoaded = onInterstitialShowed = onInterstitialClick = onInterstitialDismissed = onInterstitialImpresstion = null;
        onRewardLoaded = onRewardShowed = onRewardClick = onRewardDismissed = onRewardImpresstion = onRewardReward = null;
        onBNLoadFail = onInterstitialLoadFail = onInterstitialFailedToShow = onRewardLoadFail = onRewardFailedToShow = null;
        onBNPaid = onInterstitialPaid = onRewardPaid = null;
    }

    /// <summary>
    /// Listeners belong to the bridge type and not to an instance: an adapter may subscribe before
    /// a bridge exists, and has to unsubscribe itself when it goes away.
    /// </summary>
    public static event Action? onBNLoaded, onBNClose, onBNOpen, onBNClick, onBNImpression;
    public static event Action<string>? onBNLoadFail;
    public static event Action<int, string, long>? onBNPaid;
    public static event Action? onInterstitialLoaded, onInterstitialShowed, onInterstitialClick, onInterstitialDismissed, onInterstitialImpresstion;
    public static event Action<string>? onInterstitialLoadFail, onInterstitialFailedToShow;
    public static event Action<int, string, long>? onInterstitialPaid;
    public static event Action? onRewardLoaded, onRewardShowed, onRewardClick, onRewardDismissed, onRewardImpresstion, onRewardReward;
    public static event Action<string>? onRewardLoadFail, onRewardFailedToShow;
    public static event Action<int, string, long>? onRewardPaid;

    /// <summary>
    /// While an earlier bridge is alive, a second one returns here without a name or a wrapper, so
    /// its forwarders do nothing. A destroyed earlier bridge is replaced.
    /// </summary>
    protected override void Awake()
    {
        if (Instance is { } other && other) return;
        // Assigned before the wrapper is built, so that a report sent during construction already
        // finds a live bridge.
        Instance = (TSelf)this;
        gameObject.name = BridgeName;
        // The factory, if set, wins over MakeWrapper and is read only here, so it has to be in
        // place before Awake. A failed build is logged and leaves the instance registered.
        try { Wrapper = (WrapperFactory ?? MakeWrapper)(); }
        catch (Exception e) { SdkLog.Error(BridgeName + ": the plugin wrapper failed to build: " + e.Message); }
    }

    // ---------------------------------------------------------------- forwarders (main thread)

    public void Initialize() => Wrapper?.Initialize();
    public void addTestDevice(string deviceId) => Wrapper?.addTestDevice(deviceId);
    public void setTestMode(bool isTestMode) => Wrapper?.setTestMode(isTestMode);
    public void setBannerPos(int pos, int width, float dxCenter) => Wrapper?.setBannerPos(pos, width, dxCenter);
    public void showBanner(string adsId, int pos, int width, int orien, bool iPad, float dxCenter) => Wrapper?.showBanner(adsId, pos, width, orien, iPad, dxCenter);
    public void hideBanner() => Wrapper?.hideBanner();
    public void clearCurrFull() => Wrapper?.clearCurrFull();
    public void loadFull(string adsId) => Wrapper?.loadFull(adsId);
    /// <summary>
    /// A missing wrapper counts as a refused show.
    /// </summary>
    public bool showFull() => Wrapper?.showFull() ?? false;
    public void clearCurrGift() => Wrapper?.clearCurrGift();
    public void loadGift(string adsId) => Wrapper?.loadGift(adsId);
    public bool showGift() => Wrapper?.showGift() ?? false;

    // ---------------------------------------------------------------- handlers (plugin threads)

    void Now(Action? ev) => PluginRelay.Raise(BridgeName, ev, h => h());

    /// <summary>
    /// Passes a function that reads the event, not its current value. If the adapter unsubscribes
    /// between the report and the queued raise, the second read no longer contains its handler and
    /// the handler is not called.
    /// </summary>
    public void onBannerLoaded() => Queued(() => onBNLoaded, h => h());
    public void onBannerLoadFail(string err) => Queued(() => onBNLoadFail, h => h(err));
    public void onBannerClose() => Queued(() => onBNClose, h => h());
    public void onBannerOpen() => Queued(() => onBNOpen, h => h());
    /// <summary>
    /// The network decides the thread. Queued, the listener runs later with the other reports;
    /// otherwise it runs at once on the reporting thread and must cope with that, as the adapter
    /// does by queuing its analytics call.
    /// </summary>
    public void onBannerClick() { if (QueueBannerClick) Queued(() => onBNClick, h => h()); else Now(onBNClick); }
    public void onBannerImpression() => Queued(() => onBNImpression, h => h());
    /// <summary>
    /// The three values are captured by the lambda and held until the queued raise runs.
    /// </summary>
    public void onBannerPaid(int precisionType, string currencyCode, long valueMicros) => Queued(() => onBNPaid, h => h(precisionType, currencyCode, valueMicros));
    public void onFullLoaded() => Queued(() => onInterstitialLoaded, h => h());
    public void onFullLoadFail(string err) => Queued(() => onInterstitialLoadFail, h => h(err));
    public void onFullFailedToShow(string err) => Queued(() => onInterstitialFailedToShow, h => h(err));
    public void onFullShowed() => Queued(() => onInterstitialShowed, h => h());
    /// <summary>
    /// Reads the listener list once, on the reporting thread, and does not queue. Handlers added to
    /// this event must therefore not assume the main thread.
    /// </summary>
    public void onFullClick() => Now(onInterstitialClick);
    public void onFullDismissed() => Queued(() => onInterstitialDismissed, h => h());
    public void onFullImpresstion() => Queued(() => onInterstitialImpresstion, h => h());
    public void onFullPaid(int precisionType, string currencyCode, long valueMicros) => Queued(() => onInterstitialPaid, h => h(precisionType, currencyCode, valueMicros));
    public void onGiftLoaded() => Queued(() => onRewardLoaded, h => h());
    public void onGiftLoadFail(string err) => Queued(() => onRewardLoadFail, h => h(err));
    public void onGiftFailedToShow(string err) => Queued(() => onRewardFailedToShow, h => h(err));
    public void onGiftShowed() => Queued(() => onRewardShowed, h => h());
    public void onGiftClick() => Now(onRewardClick);
    public void onGiftDismissed() => Queued(() => onRewardDismissed, h => h());
    public void onGiftImpresstion() => Queued(() => onRewardImpresstion, h => h());
    /// <summary>
    /// Takes the same queue as onGiftDismissed. The adapter must see the reward before the
    /// dismissal to report AD_REWARD_OK, so moving only one of them off the queue could turn an
    /// earned reward into a failed one.
    /// </summary>
    public void onGiftReward() => Queued(() => onRewardReward, h => h());
    public void onGiftPaid(int precisionType, string currencyCode, long valueMicros) => Queued(() => onRewardPaid, h => h(precisionType, currencyCode, valueMicros));

    /// <summary>Queued when the event has a listener on arrival; the raise reads the list again when it runs.</summary>
    void Queued<T>(Func<T?> ev, Action<T> call) where T : Delegate
        => PluginRelay.Queue(BridgeName, ev(), () => PluginRelay.Raise(BridgeName, ev(), call));

    // ---------------------------------------------------------------- native messages (iOS build)

    public void iOSCBBannerLoaded(string _) => onBannerLoaded();
    /// <summary>
    /// Failure messages pass their string on as the error text; reports that carry no data ignore
    /// theirs. Both then follow the same queued path as the Android callbacks.
    /// </summary>
    public void iOSCBBannerLoadFail(string err) => onBannerLoadFail(err);
    public void iOSCBBannerClose(string _) => onBannerClose();
    public void iOSCBBannerOpen(string _) => onBannerOpen();
    /// <summary>
    /// Goes through the same handler as on Android, so QueueBannerClick decides the thread here
    /// too.
    /// </summary>
    public void iOSCBBannerClick(string _) => onBannerClick();
    public void iOSCBBannerImpression(string _) => onBannerImpression();
    /// <summary>
    /// The message is accepted and ignored, so onBNPaid is raised only by the wrapper's paid
    /// callback.
    /// </summary>
    public void iOSCBBannerPaid(string _) { }
    public void iOSCBFullLoaded(string _) => onFullLoaded();
    public void iOSCBonFullLoadFail(string err) => onFullLoadFail(err);
    public void iOSCBFullFailedToShow(string err) => onFullFailedToShow(err);
    public void iOSCBFullShowed(string _) => onFullShowed();
    public void iOSCBFullDismissed(string _) => onFullDismissed();
    public void iOSCBFullImpresstion(string _) => onFullImpresstion();
    public void iOSCBFullPaid(string _) { }
    public void iOSCBGiftLoaded(string _) => onGiftLoaded();
    public void iOSCBGiftLoadFail(string err) => onGiftLoadFail(err);
    public void iOSCBGiftFailedToShow(string err) => onGiftFailedToShow(err);
    public void iOSCBGiftShowed(string _) => onGiftShowed();
    public void iOSCBGiftDismissed(string _) => onGiftDismissed();
    public void iOSCBGiftImpresstion(string _) => onGiftImpresstion();
    public void iOSCBGiftReward(string _) => onGiftReward();
    public void iOSCBGiftPaid(string _) { }
}

/// <summary>The myTarget bridge: its banner click goes through the main-thread queue.</summary>
public sealed class AdsMyTargetBridge : MyNetBridge<AdsMyTargetBridge>
{
    /// <summary>
    /// Runs once, before the first instance is created. ResetForTests here belongs to this closed
    /// generic type, so a reset through it clears the myTarget events and leaves Yandex's to its
    /// own hook.
    /// </summary>
    static AdsMyTargetBridge() => World.WorldReset += ResetForTests;
    protected override string BridgeName => "AdsMyTargetBridge";
    protected override bool QueueBannerClick => true;
    protected override MyNetIF MakeWrapper() => new AdsMyTargetAndroid();
    /// <summary>
    /// Null without a wrapper, and also when WrapperFactory supplied one that implements MyNetIF
    /// but not this interface.
    /// </summary>
    public AdsMyTargetIF? adsMyTargetIF => Wrapper as AdsMyTargetIF;
}

/// <summary>The Yandex bridge: its banner click is raised at once on the plugin's thread.</summary>
public sealed class AdsMyYandexBridge : MyNetBridge<AdsMyYandexBridge>
{
    static AdsMyYandexBridge() => World.WorldReset += ResetForTests;
    protected override string BridgeName => "AdsMyYandexBridge";
    /// <summary>
    /// Listeners of onBNClick run on the reporting thread for this network, before onBannerClick
    /// returns.
    /// </summary>
    protected override bool QueueBannerClick => false;
    protected override MyNetIF MakeWrapper() => new AdsMyYandexAndroid();
    /// <summary>
    /// A wrapper from the factory shows up here only if it implements the Yandex interface; the
    /// forwarders work with it either way.
    /// </summary>
    public AdsMyYandexIF? adsMyYandexIF => Wrapper as AdsMyYandexIF;
}
