using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>A network that logs the interstitial loads and shows it is asked for and answers shows as set, keeping the last show's callback.</summary>
public sealed class FullNet : TestAdapter
{
    public readonly List<string> asked = new();
    /// <summary>Placements whose interstitial is loaded.</summary>
    public readonly HashSet<string> ready = new(StringComparer.Ordinal);
    public bool answer = true;
    public AdCallBack? lastShow;
    public override void loadFull(string placement, AdCallBack? cb) => asked.Add("loadFull " + placement);
    public override int getFullLoaded(string placement) => ready.Contains(placement) ? 1 : 0;
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb)
    {
        asked.Add("showFull " + placement);
        lastShow = cb;
        return answer;
    }
}

/// <summary>A network in the orchestrator's AdMob slot that logs the rectangle banner and native requests it gets.</summary>
public sealed class AdmobSlotNet : TestAdapter
{
    public readonly List<string> asked = new();
    public override bool showRectBanner(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical, AdCallBack? cb)
    {
        asked.Add(FormattableString.Invariant($"showRectBanner {placement} {(AD_BANNER_POS)pos} {width} {maxH} {dxCenter} {dyVertical}"));
        return true;
    }
    public override void hideRectBanner() => asked.Add("hideRectBanner");
    public override void loadNative(string placement, AdsNativeObject? ad, AdCallBack? cb) => asked.Add("loadNative " + placement);
}

/// <summary>
/// An SDK root as the boot scene has it (queue, device services, bridge, a canvas with the splash
/// parent and the popup container), with an ad orchestrator that is created but never started (its
/// one network, <see cref="Net"/>, in ironSource's slot and the only step of its interstitial walk,
/// every load gate open; <see cref="Admob"/> in its AdMob slot), small popup templates, a one-object game scene at index 1 and a settable local date.
/// </summary>
public abstract class SdkRootFixture : SdkFixture
{
    protected DateTime Today = new(2026, 3, 10, 9, 30, 0);
    protected readonly AdsHelper Core;
    protected readonly FullNet Net;
    protected readonly AdmobSlotNet Admob;
    protected int FinishRaised;
    readonly Action<int> _onFinish;
    /// <summary>The attribution hook's calls, in order.</summary>
    protected readonly List<(AdjustEventName Name, IDictionary<string, string>? Parameters)> AdjustCalls;

    protected SdkRootFixture()
    {
        SDKManager.LocalNow = () => Today;
        SDKManager.IsNetworkReachable = () => true;
        var net = Net = new GameObject("net").AddComponent<FullNet>();
        net.adsType = 3;
        net.isEnable = true;
        var admob = Admob = new GameObject("admob").AddComponent<AdmobSlotNet>();
        Core = AddOrchestrator(x => { x.adsIron = net; x.adsAdmobMy = admob; });
        Core.enabled = false;
        EngineObject.DontDestroyOnLoad(Core.gameObject);   // it lives on the SDK root, which outlasts the scenes
        Core.isinitCall = true;
        Core.countFullShowOfDay = 10;
        Core.timeOpenGame = Core.timeOpenSession = 0;
        var cf = Core.currConfig;
        cf.fullSessionStart = cf.fullLevelStart = cf.fullTimeStart = 0;
        cf.fullRwType = -1;
        cf.full2TypeShow = 0;
        cf.fullStepShowCircle.Clear();
        cf.fullStepShowRe.Clear();
        cf.fullStepShowRe.Add(3);
        OpenAdDue(0);
        FIRhelper.flagLog4CheckErr = 101;   // the orchestrator's diagnostic events are kept
        Time.timeScale = 1f;
        _onFinish = _ => FinishRaised++;
        SDKManager.CBFinishShowLanAge.Add(_onFinish);
        AdjustCalls = WatchAdjust();
        SceneManager.Register(1, "Game", _ => new GameObject("GameRoot"));
        RegisterTemplates();
    }

    public override void Dispose()
    {
        SDKManager.CBFinishShowLanAge.Remove(_onFinish);
        SDKManager.LocalNow = () => DateTime.Now;
        SDKManager.IsNetworkReachable = () => Application.internetReachability != NetworkReachability.NotReachable;
        Time.timeScale = 1f;
        base.Dispose();
    }

    protected static void RegisterTemplates(bool splash = true, int ageAutoClose = -1)
    {
        if (splash)
            Resources.RegisterTemplate(SDKManager.SplashPath, () =>
            {
                var go = new GameObject("Splash", typeof(RectTransform));
                var ctr = go.AddComponent<SplashLoadingCtr>();
                ctr.txtFill = UiFactory.Text("Fill", go.transform, "", 20, Color.white);
                ctr.txtLoading = UiFactory.Text("Label", go.transform, "", 20, Color.white);
                return go;
            });
        else Resources.RegisterTemplate(SDKManager.SplashPath, () => new GameObject("NoSplash"));
        SdkTemplates.RegisterNotConnection();
        Resources.RegisterTemplate(SDKManager.ChooseLanguagePath, () =>
        {
            var go = new GameObject("Lang", typeof(RectTransform));
            go.AddComponent<WrapperChoiseLang>().btClose = UiFactory.Button("Done", go.transform, Color.white);
            return go;
        });
        Resources.RegisterTemplate(SDKManager.ChooseAgePath, () =>
        {
            var go = new GameObject("Age", typeof(RectTransform));
            var w = go.AddComponent<WrapperChoiseAge>();
            w.btClose = UiFactory.Button("Done", go.transform, Color.white);
            w.TimeAutoClose = ageAutoClose;
            return go;
        });
    }

    /// <summary>
    /// What the orchestrator's app-open gate answers for a first open: 0 never (the app-open ad is off),
    /// otherwise due with that first-open value (2 lets the first-open check run).
    /// </summary>
    protected void OpenAdDue(int due)
    {
        var cf = Core.currConfig;
        cf.OpenAdShowat = due > 0 ? 1 : -1;
        cf.OpenadLvshow = 0;
        cf.OpenAdIsShowFirstOpen = due;
        cf.saveAllConfig();
    }

    /// <summary>The network's interstitial for "full_splash" is loaded, and a show of it is taken (<paramref name="taken"/>) or refused.</summary>
    protected void SplashFull(bool taken)
    {
        Net.ready.Add("full_splash");
        Net.answer = taken;
    }

    /// <summary>Whether the orchestrator let a second interstitial follow its last show, as its diagnostic event names it (null: no such event).</summary>
    protected static bool? SecondShowAllowed()
    {
        int i = FIRhelper.listWaitLog.FindLastIndex(l => l.eventName.StartsWith("check_full_2_f0", StringComparison.Ordinal));
        return i < 0 ? null : FIRhelper.listWaitLog[i].eventName.StartsWith("check_full_2_f0True", StringComparison.Ordinal);
    }

    /// <summary>The orchestrator's own lines about a placement's interstitial ("ads full full_splash helper loadFull4ThisTurn isSplash=True typeImg=0"), from "helper" on.</summary>
    protected string[] FullLines(string placement, string what)
    {
        string head = "ads full " + placement + " helper " + what;
        return LogLines(head).Select(l => l[l.IndexOf(head, StringComparison.Ordinal)..][("ads full " + placement + " ").Length..]).ToArray();
    }

    /// <summary>Builds the root (its creation steps run) and, with <paramref name="start"/>, one frame so its start step runs.</summary>
    protected SDKManager MakeRoot(bool start = true, int indexSceneLoading = 1)
    {
        var root = new GameObject("SDK");
        SDKManager sdk;
        using (World.Current.Batch())
        {
            sdk = root.AddComponent<SDKManager>();
            sdk.IndexSceneLoading = indexSceneLoading;
            sdk.isDisableLog = true;
            root.AddComponent<AdsProcessCB>();
            ApiManager.AddTo(root);
            var gh = new GameObject(PlatformSettings.GameHelperObjectName);
            gh.transform.SetParent(root.transform, false);
            gh.AddComponent<GameHelper>();
            var br = new GameObject(PlatformSettings.AdsBridgeObjectName);
            br.transform.SetParent(root.transform, false);
            br.AddComponent<GameAdsHelperBridge>();
            var canvas = UiFactory.Canvas("SdkCanvas");
            canvas.transform.SetParent(root.transform, false);
            var loading = UiFactory.Rect("CanvasLoading", canvas.transform);
            var popups = UiFactory.Rect("Popups", canvas.transform);
            var overlay = UiFactory.Rect("PopupShowFirstAds", popups.transform);
            overlay.gameObject.SetActive(false);
            var update = UiFactory.Rect("canvasUpdate", canvas.transform);
            sdk.CanvasLoading = loading.transform;
            sdk.PopupShowFirstAds = overlay.transform;
            sdk.canvasUpdate = update.transform;
        }
        if (start) Host.Step();
        return sdk;
    }

    /// <summary>The app is closed and opened again: the root goes and a new one is made.</summary>
    protected SDKManager Restart(bool start = true)
    {
        if (SDKManager.Instance is { } old) EngineObject.DestroyImmediate(old.gameObject);
        Host.Step();
        return MakeRoot(start);
    }

    /// <summary>Forgets the calls and events recorded so far.</summary>
    protected static void ClearRecords()
    {
        SeamRecorder.Clear();
        EngineAnalytics.Reset();
    }

    /// <summary>The analytics events sent, as the engine's analytics service mirrors them.</summary>
    protected static string[] Events() => EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();

    protected void RunSeconds(float s) => Host.RunSeconds(s);

    /// <summary>The backend records of one kind waiting in the log queue, oldest first.</summary>
    protected static ObjectLog[] Queued(string kind) => LogEventApi.Instance.listQueueLog.Where(r => r.url.Contains("/" + kind + "?", StringComparison.Ordinal)).ToArray();

    /// <summary>The level records queued so far as (level, mode, difficulty, status, seconds, where).</summary>
    protected static object?[][] LevelRecords() => Queued("logLevel").Select(r =>
    {
        using var doc = System.Text.Json.JsonDocument.Parse(r.jsonData);
        var e = doc.RootElement;
        return new object?[]
        {
            e.GetProperty("level").GetInt32(), e.GetProperty("mode").GetString(),
            Enum.Parse<TypeDif>(e.GetProperty("levelDifficulty").GetString()!), Enum.Parse<LevelPassStatus>(e.GetProperty("passLevelStatus").GetString()!),
            int.Parse(e.GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture), e.GetProperty("where").GetString(),
        };
    }).ToArray();
}
