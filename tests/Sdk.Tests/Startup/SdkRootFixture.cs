using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// An SDK root as the boot scene has it (queue, device services, bridge, a canvas with the splash
/// parent and the popup container), over a recording ad core, small popup templates, a one-object
/// game scene at index 1 and a settable local date.
/// </summary>
public abstract class SdkRootFixture : SdkFixture
{
    protected DateTime Today = new(2026, 3, 10, 9, 30, 0);
    protected readonly RecordingAdsMediationCore Core = new();
    protected int FinishRaised;
    readonly Action<int> _onFinish;
    /// <summary>The attribution hook's calls, in order.</summary>
    protected readonly List<(AdjustEventName Name, IDictionary<string, string>? Parameters)> AdjustCalls;

    protected SdkRootFixture()
    {
        SDKManager.LocalNow = () => Today;
        SDKManager.IsNetworkReachable = () => true;
        SdkSeams.AdsCore = Core;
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

    protected SeamCall[] Calls(string service, string method) => SeamRecorder.Calls.Where(c => c.Service == service && c.Method == method).ToArray();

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
