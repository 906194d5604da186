using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>The platform side of the maker's own app-open ad, loaded and shown from a path.</summary>
public interface MyAdsOpenIF
{
    void load(string path, bool isCache);
    bool show(string path, int flagBtNo, int isFull);
    void loadAndShow(string path, bool isCache, int flagBtNo, int isFull);
}

/// <summary>
/// The Android wrapper of the own app-open ad. Nothing builds it and it calls nothing: it names the
/// Java side so one can be attached, and routes that side's reports to the registered bridge.
/// </summary>
public sealed class MyAdsOpenAndroid : MyAdsOpenIF
{
    public const string MyAdsOpenName = "orvane.plugin.myopenads.MyAdsOpen";
    public const string IFMyAdsOpenName = "orvane.plugin.myopenads.IFMyAdsOpen";

    public void load(string path, bool isCache) { }
    public bool show(string path, int flagBtNo, int isFull) => false;
    public void loadAndShow(string path, bool isCache, int flagBtNo, int isFull) { }

    static MyAdsOpenBridge? Live() => MyAdsOpenBridge.Instance is { } b && b ? b : null;

    public void onLoaded() => Live()?.CBLoaded();
    public void onLoadFail(string err) => Live()?.CBLoadFail(err);
    public void onStart() => Live()?.CBOpen();
    public void onClose() => Live()?.CBClose();
}

/// <summary>
/// The own app-open ad's bridge: four events raised at once on the delivering thread (no queue), and
/// native-message entry points under the bridge's name. Only a too-short path is detected here.
/// </summary>
public sealed class MyAdsOpenBridge : Component
{
    const string Name = "own open ad bridge";
    public const string PathError = "Path not correct";

    public static MyAdsOpenBridge? Instance { get; private set; }

    public static event Action? onLoaded;
    public static event Action<string>? onLoadFail;
    public static event Action? onOpen;
    public static event Action? onClose;

    static MyAdsOpenBridge() => World.WorldReset += ResetForTests;

    public static void ResetForTests()
    {
        Instance = null;
        onLoaded = onOpen = onClose = null;
        onLoadFail = null;
    }

    protected override void Awake()
    {
        if (Instance is { } other && other) return;
        Instance = this;
        gameObject.name = "MyAdsOpenBridge";
        NativeMessages.Register(gameObject.name, this);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        NativeMessages.Unregister(gameObject.name, this);
    }

    public void load(string? path, bool isCache)
    {
        if (path is null || path.Length <= 4) CBLoadFail(PathError);
    }

    public bool show(string? path, int flagBtNo, int isFull) => false;
    public void loadAndShow(string? path, bool isCache, int flagBtNo, int isFull) { }

    public void CBLoaded() => PluginRelay.Raise(Name, onLoaded, h => h());
    public void CBLoadFail(string err) => PluginRelay.Raise(Name, onLoadFail, h => h(err));
    public void CBOpen() => PluginRelay.Raise(Name, onOpen, h => h());
    public void CBClose() => PluginRelay.Raise(Name, onClose, h => h());

    public void iOSCBLoaded(string description) => CBLoaded();
    public void iOSCBLoadFail(string err) => CBLoadFail(err);
    public void iOSCBOpen(string description) => CBOpen();
    public void iOSCBClose(string description) => CBClose();
}
