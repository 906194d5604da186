using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>
/// Stand-in for the receiver of the ad plugin's native messages, app-open and consent halves only:
/// the first-open show reaches the SDK root, the ad's end or failed show lets the game run again, and
/// the consent form's messages reach the consent listeners. Every message is recorded.
/// </summary>
public sealed class GameAdsHelperBridge : Component
{
    public static GameAdsHelperBridge? Instance { get; private set; }

    static GameAdsHelperBridge() => World.WorldReset += () => { Instance = null; CBRequestGDPR = null; };

    /// <summary>The consent form's answer: (1, IAB TCF v2 string), or (0, text) when no form was needed or one is shown.</summary>
    public static event Action<int, string>? CBRequestGDPR;

    public static void RaiseRequestGDPR(int state, string des) => CBRequestGDPR?.Invoke(state, des);

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        gameObject.name = PlatformSettings.AdsBridgeObjectName;
        NativeMessages.Register(gameObject.name, this);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        NativeMessages.Unregister(gameObject.name, this);
        Instance = null;
    }

    static string[] Fields(string? msg) => string.IsNullOrEmpty(msg) ? Array.Empty<string>() : msg.Split(';');

    static void Record(string method, string? msg) => SeamRecorder.Record(nameof(GameAdsHelperBridge), method, msg);

    /// <summary>The consent form was shown: remembered, then (0, text) to the listeners.</summary>
    public void AndroidCBOnShowCMP(string msg)
    {
        SeamRecorder.Record(nameof(GameAdsHelperBridge), nameof(AndroidCBOnShowCMP), SdkLog.Redact(msg));
        Debug.Log("orvkit: GameAdsHelperBridge AndroidCBOnShowCMP");
        PlayerPrefsBase.Instance.setInt("mem_show_CMP", 1);
        RaiseRequestGDPR(0, msg ?? "");
    }

    /// <summary>The consent form's answer, the TCF v2 string: (1, string) to the listeners; the string is never logged.</summary>
    public void AndroidCBCMP(string msg)
    {
        SeamRecorder.Record(nameof(GameAdsHelperBridge), nameof(AndroidCBCMP), SdkLog.Redact(msg));
        Debug.Log("orvkit: GameAdsHelperBridge AndroidCBCMP=" + SdkLog.Redact(msg));
        RaiseRequestGDPR(1, msg ?? "");
    }

    public void onOpenAdLoad(string msg) => Record(nameof(onOpenAdLoad), msg);
    public void onOpenAdLoadResult(string msg) => Record(nameof(onOpenAdLoadResult), msg);
    public void onOpenAdImpression(string msg) => Record(nameof(onOpenAdImpression), msg);
    public void onOpenAdClicked(string msg) => Record(nameof(onOpenAdClicked), msg);
    public void onOpenAdPaidEvent(string msg) => Record(nameof(onOpenAdPaidEvent), msg);

    public void onOpenAdShow(string msg)
    {
        Record(nameof(onOpenAdShow), msg);
        var f = Fields(msg);
        if (f.Length < 2) return;
        SDKManager.Queue(() =>
        {
            if (f[0] == "0") SDKManager.Instance?.onFirstAdShow();
        }, 0f);
    }

    public void onOpenAdShowFailed(string msg)
    {
        Record(nameof(onOpenAdShowFailed), msg);
        if (Fields(msg).Length >= 3) OpenAdEnded();
    }

    public void onOpenAdDismiss(string msg)
    {
        Record(nameof(onOpenAdDismiss), msg);
        if (Fields(msg).Length >= 2) OpenAdEnded();
    }

    static void OpenAdEnded()
    {
        var sdk = SDKManager.Instance;
        if (sdk != null) sdk.flagTimeScale = 0;
        Time.timeScale = 1f;
        sdk?.CBPauseGame?.Invoke(false);
    }
}

/// <summary>What the remote configuration passes to a network adapter beyond its ids (the adapter implements it).</summary>
public interface IAdsNetworkConfig
{
    /// <summary>The native-full click rule.</summary>
    void setCfNtFull(string text);
    void setCfNtFullFbExcluse(string text);
}

/// <summary>What the remote configuration passes to the AdMob adapter (the adapter implements it).</summary>
public interface IAdsAdmobMy : IAdsNetworkConfig
{
    void setCfNtCl(string text);
    void setCfNtClFbExcluse(string text);
    void setCfNtdayClick(string text);
    void setTypeBnnt(int flag);
    void targetTing(string text);
}

/// <summary>The low-floor interstitial adapter's id list, as the remote configuration reaches it (the adapter implements it).</summary>
public interface IAdsAdmobMyLow
{
    void initIdLow(string text);
}
