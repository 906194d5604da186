using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>
/// Stand-in for the receiver of the ad plugin's native messages, app-open half only: the first-open
/// show reaches the SDK root, and the ad's end or failed show lets the game run again. Every message
/// is recorded.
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

/// <summary>What the remote configuration passes to the AdMob adapter and its low-floor interstitials.</summary>
public interface IAdsAdmobMy
{
    void setCfNtCl(string text);
    void setCfNtClFbExcluse(string text);
    void setCfNtdayClick(string text);
    void setCfNtFull(string text);
    void setCfNtFullFbExcluse(string text);
    void setTypeBnnt(int flag);
    void targetTing(string text);
    /// <summary>Adds the low-floor interstitial placements and their ids.</summary>
    void initIdLow(string text);
}

/// <summary>Records each setting it is given; the stand-in until the AdMob adapter is built.</summary>
public sealed class RecordingAdsAdmobMy : IAdsAdmobMy
{
    static void Record(string method, object? arg) => SeamRecorder.Record("AdsAdmobMy", method, arg);
    public void setCfNtCl(string text) => Record(nameof(setCfNtCl), text);
    public void setCfNtClFbExcluse(string text) => Record(nameof(setCfNtClFbExcluse), text);
    public void setCfNtdayClick(string text) => Record(nameof(setCfNtdayClick), text);
    public void setCfNtFull(string text) => Record(nameof(setCfNtFull), text);
    public void setCfNtFullFbExcluse(string text) => Record(nameof(setCfNtFullFbExcluse), text);
    public void setTypeBnnt(int flag) => Record(nameof(setTypeBnnt), flag);
    public void targetTing(string text) => Record(nameof(targetTing), text);
    public void initIdLow(string text) => SeamRecorder.Record("AdsAdmobMyLow", nameof(initIdLow), text);
}
