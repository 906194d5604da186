using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>
/// Receiver of the native plugins' messages to the ad side: the native app-open ad (show requests and
/// its life events), the consent form's results, the tracking answer and the app's return to the
/// front. The first instance is the receiver; later ones change nothing.
/// </summary>
public sealed class GameAdsHelperBridge : Component
{
    const string Format = "openad";
    const string Mediation = "admob";
    /// <summary>Placement of the app-open request through the interstitial.</summary>
    public const string PlacementResume = "full_resume";

    public static GameAdsHelperBridge? Instance { get; private set; }

    static Action<int, string>? s_cbRequestGDPR;

    static GameAdsHelperBridge() => World.WorldReset += () => { Instance = null; s_cbRequestGDPR = null; s_openAdHolds = false; };

    /// <summary>The consent answer: (1, consent string), or (0, text) when no string is given. Safe to join and leave from any thread.</summary>
    public static event Action<int, string>? CBRequestGDPR
    {
        add
        {
            Action<int, string>? seen, next;
            do { seen = s_cbRequestGDPR; next = (Action<int, string>?)Delegate.Combine(seen, value); }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref s_cbRequestGDPR, next, seen), seen));
        }
        remove
        {
            Action<int, string>? seen, next;
            do { seen = s_cbRequestGDPR; next = (Action<int, string>?)Delegate.Remove(seen, value); }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref s_cbRequestGDPR, next, seen), seen));
        }
    }

    /// <summary>Raises the consent answer to its listeners (the consent messages and tests).</summary>
    public static void RaiseRequestGDPR(int state, string des) => Volatile.Read(ref s_cbRequestGDPR)?.Invoke(state, des);

    // One callback object for every resume request, so the pause it ends is always the one it began.
    static readonly AdCallBack resumeCallback = state =>
    {
        if (state is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL2 or AD_State.AD_CLOSE2) ResumeGame();
    };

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

    static string Placement => SDKManager.Instance?.currPlacement ?? "";

    static void Queue(Action action)
    {
        if (AdsProcessCB.Exists()) AdsProcessCB.Instance().Enqueue(action);
        else SdkLog.Error("GameAdsHelperBridge no main-thread queue in the scene; message dropped");
    }

    // ---------------------------------------------------------------- app-open messages

    public void showOpenAd(string msg) => Queue(() => _showOpenAds(msg));
    public void showOpenAdsRe(string msg) => Queue(() => _showOpenAdsRe(msg));

    public void onOpenAdLoad(string msg)
    {
        var f = Fields(msg);
        AdsHelper.onAdLoad(Placement, Format, f.Length > 0 ? f[0] : "", Mediation);
    }

    public void onOpenAdLoadResult(string msg)
    {
        var f = Fields(msg);
        if (f.Length < 3) return;
        AdsHelper.onAdLoadResult(Placement, Format, f[1], Mediation, FIRhelper.getAdsourceAdmob(f[2]), f[0] == "1");
    }

    public void onOpenAdShow(string msg)
    {
        // On screen, the app-open ad holds the game (its asker was told "not shown" and let it run). Held
        // here, in the order the reports come, so a dismissal right behind the show lets it go again.
        PauseGame();
        s_openAdHolds = true;
        Queue(() => _onOpenAdShow(msg));
    }

    public void onOpenAdImpression(string msg) => Queue(() => { });

    public void onOpenAdClicked(string msg)
    {
        var f = Fields(msg);
        bool both = f.Length >= 2;
        AdsHelper.onAdClick(Placement, Format, Mediation, both ? FIRhelper.getAdsourceAdmob(f[1]) : "", both ? f[0] : "");
    }

    public void onOpenAdPaidEvent(string msg)
    {
        var f = Fields(msg);
        if (f.Length < 5) return;
        Queue(() => PaidReport(f));
    }

    public void onOpenAdShowFailed(string msg)
    {
        var f = Fields(msg);
        if (f.Length < 3) return;
        AdsHelper.onAdShowEnd(Placement, Format, Mediation, FIRhelper.getAdsourceAdmob(f[1]), f[0], false, f[2]);
        EndOfNativeOpenAd();
    }

    public void onOpenAdDismiss(string msg)
    {
        var f = Fields(msg);
        if (f.Length < 2) return;
        AdsHelper.onAdShowEnd(Placement, Format, Mediation, FIRhelper.getAdsourceAdmob(f[1]), f[0], true, "");
        EndOfNativeOpenAd();
    }

    /// <summary>A first-open native ad pauses the game through the SDK root; its end lets the game run again.</summary>
    static void EndOfNativeOpenAd()
    {
        bool held = s_openAdHolds;
        s_openAdHolds = false;
        if (SDKManager.Instance is { flagTimeScale: > 0 } sdk) sdk.resumeAfterFirstAd();
        else if (held) ResumeGame();
    }

    // the app-open ad on screen holds the game (also without the SDK root)
    static bool s_openAdHolds;

    /// <summary>The app-open request: a splash ad or the "full_resume" interstitial over the paused game, else the native ad.</summary>
    public void _showOpenAds(string? description)
    {
        var core = AdsHelper.Instance;
        bool isShowing = core != null && core.count4AdShowing >= 1;
        bool allow = true;
        if (GameHelper.Instance is { } gh)
        {
            allow = gh.isAlowShowOpen;
            if (!allow) gh.isAlowShowOpen = true;
        }
        SdkLog.Log($"ads open GameAdsHelperBridge _showOpenAds allow={allow} isShowing={isShowing}");
        if (!allow || isShowing || core is null || core.isShowOpenAds(false) < 1) return;
        int type = core.currConfig.OpenAdShowtype;
        bool tried = false;
        if (type is 0 or 2)
        {
            if (core.showOpenAds()) { PauseGame(); return; }
            tried = true;
        }
        bool shown = core.showFull(PlacementResume, GameRes.LevelCommon(), 0, 0, 0, false, false, false, resumeCallback, false, false);
        if (!tried && !shown) shown = core.showOpenAds();
        if (shown) PauseGame();
        else if (type == 3) GameHelperAndroid.showAppOpenAd(false);
    }

    public void _showOpenAdsRe(string? description)
    {
        var core = AdsHelper.Instance;
        if (core is null || core.currConfig.OpenAdShowtype == 2) _showOpenAds(description);
    }

    public void _onOpenAdShow(string? description)
    {
        var f = Fields(description);
        if (f.Length < 2) return;
        if (f[0] == "0") SDKManager.Instance?.onFirstAdShow();
        AdsHelper.onAdShowStart(Placement, Format, Mediation, f[1]);
    }

    static void PauseGame()
    {
        var sdk = SDKManager.Instance;
        if (sdk != null) sdk.flagTimeScale = 1;
        Time.timeScale = 0f;
        sdk?.CBPauseGame?.Invoke(true);
    }

    static void ResumeGame()
    {
        var sdk = SDKManager.Instance;
        if (sdk != null) sdk.flagTimeScale = 0;
        Time.timeScale = 1f;
        sdk?.CBPauseGame?.Invoke(false);
    }

    static void PaidReport(string[] f)
    {
        string id = f[0];
        string network = FIRhelper.getAdsourceAdmob(f[1]);
        int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        string currency = f[3];
        if (!long.TryParse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out long micros)) micros = 0;
        string placement = SDKManager.Instance is { } sdk ? sdk.currPlacement ?? "" : "default";
        string format = FIRhelper.getAdformatAdmob(7);
        FIRhelper.logEvent("show_ads_full_open");
        FIRhelper.logEvent("show_ads_full_resume");
        FIRhelper.logEvent("show_ads_full_imp_0_oad");
        FIRhelper.logEventAdsPaidAdmob(placement, format, network, id, micros, micros, currency);
        AdsHelper.onAdImpresstion(placement, id, format, Mediation, network, (float)micros / 1e9f, micros);
    }

    // ---------------------------------------------------------------- device messages

    public void requestIDFACallBack(string? msg)
    {
        Debug.Log("orvkit: GameAdsHelperBridge requestIDFACallBack=" + msg);
        if (msg != null)
        {
            bool allowed = msg.Contains('3');
            PlayerPrefsBase.Instance.setInt("user_allow_track_ads", allowed ? 1 : -1);
            if (allowed) GameHelper.Instance?.getAdsIdentify();
        }
        AdsHelper.Instance?.initAds();
        AppsFlyerHelperScript.Instance?.checkStartAF();
    }

    public void sendFlagCheckMaxAdsErr(string msg) => GameHelperAndroid.sendFlagCheckMaxAdsErr();

    /// <summary>Back in front: an interstitial or rewarded ad that was on screen when the app left gets its close check 2 s later.</summary>
    public void gameIsBecomeActive(string msg)
    {
        var core = AdsHelper.Instance;
        if (core is null) { Debug.Log("orvkit: ads GameAdsHelperBridge gameIsBecomeActive AdsHelper null"); return; }
        Debug.Log("orvkit: ads GameAdsHelperBridge gameIsBecomeActive=" + core.statuschekAdsFullCloseErr);
        if (core.statuschekAdsFullCloseErr == 2 || core.statuschekAdsGiftErr == 2) Invoke(nameof(waitCheckAdsCloseErr), 2f);
    }

    public void gameIsResignActive(string msg) => Debug.Log("GameAdsHelperBridge gameIsResignActive");

    public void waitCheckAdsCloseErr()
    {
        Debug.Log("orvkit: ads GameAdsHelperBridge waitCheckAdsCloseErr");
        AdsHelper.Instance?.waitStatusAdsCloseErr();
    }

    // ---------------------------------------------------------------- consent

    public void AndroidCBOnShowCMP(string msg) => OnShowCmp("AndroidCBOnShowCMP", msg);
    public void iOSCBOnShowCMP(string msg) => OnShowCmp("iOSCBOnShowCMP", msg);
    public void AndroidCBCMP(string msg) => OnCmp("AndroidCBCMP", msg);
    public void iOSCBCMP(string msg) => OnCmp("iOSCBCMP", msg);

    static void OnShowCmp(string method, string? msg)
    {
        Debug.Log("orvkit: GameAdsHelperBridge " + method);
        onshowCmp();
        RaiseRequestGDPR(0, msg ?? "");
    }

    /// <summary>The consent string goes to its listeners only; the log gets its length.</summary>
    static void OnCmp(string method, string? msg)
    {
        string text = msg ?? "";
        Debug.Log("orvkit: GameAdsHelperBridge " + method + "=" + text.Length);
        RaiseRequestGDPR(1, text);
    }

    public static void onshowCmp() => PlayerPrefsBase.Instance.setInt("mem_show_CMP", 1);

    /// <summary>No consent form is needed.</summary>
    public static void onNotShowCMP()
    {
        Debug.Log("orvkit: GameAdsHelperBridge onNotShowCMP");
        RaiseRequestGDPR(0, "0");
    }
}
