using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The Java plugin's app-open ad, simulated: loads after a settable delay with a settable fill,
/// shows a full-window test ad with a close button, and reports every step to the ad bridge as
/// native messages sent from the worker thread. Knobs make the show fail, lose the end report or
/// send every report twice.
/// </summary>
public static class AppOpenAdSim
{
    public const string SourceName = "admob";

    static readonly object s_lock = new();
    static bool s_loaded, s_loading;
    static GameObject? s_view;

    /// <summary>Milliseconds from a load request to its result.</summary>
    public static int LoadDelayMs { get; set; }
    /// <summary>Whether a load finds an ad (TUNNELRUN_OPEN_AD_FILL=0 starts without fill).</summary>
    public static bool Fill { get; set; }

    static bool FillFromEnvironment() => Environment.GetEnvironmentVariable("TUNNELRUN_OPEN_AD_FILL") != "0";
    /// <summary>The next shows fail with "onOpenAdShowFailed".</summary>
    public static bool FailShow { get; set; }
    /// <summary>A closed ad never reports "onOpenAdDismiss".</summary>
    public static bool LoseEnd { get; set; }
    /// <summary>Every report is sent twice.</summary>
    public static bool DuplicateReports { get; set; }

    /// <summary>Last values given by "configAppOpenAd".</summary>
    public static (int TypeShow, int ShowAt, int IsShowFirst, int DelTime, string AdUnitId)? Config { get; private set; }
    /// <summary>Last value given by "setAllowShowOpen".</summary>
    public static bool AllowShow { get; private set; }

    public static bool IsLoaded { get { lock (s_lock) return s_loaded; } }
    public static bool IsShowing => s_view != null;
    static string AdUnitId => Config?.AdUnitId is { Length: > 0 } id ? id : "ca-app-pub-0000000000000000/7000000001";

    // A new world is a new app start: nothing loaded, nothing on screen, default knobs.
    static AppOpenAdSim() { Reset(); World.WorldReset += Reset; }

    public static void Reset()
    {
        lock (s_lock) { s_loaded = false; s_loading = false; }
        LoadDelayMs = 1500; Fill = FillFromEnvironment(); FailShow = false; LoseEnd = false; DuplicateReports = false;
        Config = null; AllowShow = true;
        s_view = null;
    }

    internal static void Configure(JavaRuntime rt, int typeShow, int showAt, int isShowFirst, int delTime, string aid)
    {
        Config = (typeShow, showAt, isShowFirst, delTime, aid ?? "");
        StartLoad(rt);
    }

    internal static void SetAllow(bool allow) => AllowShow = allow;

    static void StartLoad(JavaRuntime rt)
    {
        lock (s_lock)
        {
            if (s_loaded || s_loading) return;
            s_loading = true;
        }
        string id = AdUnitId;
        rt.Schedule(0, () => Send("onOpenAdLoad", id));
        rt.Schedule(LoadDelayMs, () =>
        {
            bool filled = Fill;
            lock (s_lock) { s_loading = false; s_loaded = filled; }
            Send("onOpenAdLoadResult", (filled ? "1" : "0") + ";" + id + ";" + SourceName);
        });
    }

    /// <summary>"showAppOpenAd": shows the loaded ad; without one nothing happens, as on the phone.</summary>
    internal static void Show(JavaRuntime rt, bool isShowFirst)
    {
        lock (s_lock)
        {
            if (!s_loaded || s_view != null) return;
            s_loaded = false;
        }
        string id = AdUnitId;
        if (FailShow)
        {
            rt.Schedule(0, () => Send("onOpenAdShowFailed", id + ";" + SourceName + ";show failed"));
            StartLoad(rt);
            return;
        }
        s_view = BuildView(rt, id);
        rt.Schedule(0, () =>
        {
            Send("onOpenAdShow", (isShowFirst ? "0" : "1") + ";" + id);
            Send("onOpenAdImpression", id);
            Send("onOpenAdPaidEvent", id + ";" + SourceName + ";1;USD;1500");
        });
    }

    /// <summary>The close button of the test ad.</summary>
    public static void Close()
    {
        if (s_view == null) return;
        EngineObject.Destroy(s_view);
        s_view = null;
        var rt = JavaRuntime.Current;
        string id = AdUnitId;
        if (!LoseEnd) rt.Schedule(0, () => Send("onOpenAdDismiss", id + ";" + SourceName));
        StartLoad(rt);
    }

    static void Send(string method, string message)
    {
        NativeMessages.Send(PlatformSettings.AdsBridgeObjectName, method, message);
        if (DuplicateReports) NativeMessages.Send(PlatformSettings.AdsBridgeObjectName, method, message);
    }

    static GameObject BuildView(JavaRuntime rt, string id)
    {
        var panel = TestAdCanvas.NewPanel("AppOpenTestAd");
        var body = UiFactory.Button("Ad", panel.transform, new Color(0.12f, 0.35f, 0.62f, 1f));
        body.GetComponent<RectTransform>()!.Stretch();
        body.onClick.AddListener(() => rt.Schedule(0, () => Send("onOpenAdClicked", id + ";" + SourceName)));
        var label = UiFactory.Text("Label", body.transform, "Test Ad\nApp open", 96, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        var close = TestAdCanvas.CloseButton(panel.transform, new Color(0.95f, 0.95f, 0.95f, 1f), Close);
        return panel;
    }
}
