using System.Collections.Concurrent;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The maker's AdMob plugin class, simulated for its interstitial: each plugin object keeps one
/// loaded ad per placement; a load answers once after the ad unit's latency with its fill, a show
/// answers at once and draws a full-window test ad whose close button appears after a real-time
/// delay. Every report goes to the object's callback proxy on the runtime's worker thread, in order.
/// Methods the plugin does not offer raise NoSuchMethodError through the runtime.
/// </summary>
public static class AdmobPluginSim
{
    public const string ClassName = "orvane.plugin.myads.adsmob.AdsAdmobMy";
    public const string CallbackInterface = "orvane.plugin.myads.adsmob.IFAdsAdmobMy";
    public const int FormatFull = 4;
    public const string Currency = "USD";

    /// <summary>Ids of the shipped configuration's placeholder publisher, which always fill.</summary>
    public const string PlaceholderPrefix = "ca-app-pub-0000000000000000/";

    /// <summary>What the network answers for one ad unit id.</summary>
    public sealed class AdUnit
    {
        /// <summary>Chance in [0, 1] that a load fills.</summary>
        public double Fill { get; set; } = 1;
        /// <summary>Answers for the next loads, taken before <see cref="Fill"/> is drawn.</summary>
        public ConcurrentQueue<bool> NextFills { get; } = new();
        /// <summary>Load latency; null draws from <see cref="PlatformSettings.AdmobLoadLatencyMs"/>.</summary>
        public int? LatencyMs { get; set; }
        public string Error { get; set; } = "No fill.";
        /// <summary>Mediation adapter class name, as the phone reports it.</summary>
        public string Adnet { get; set; } = "com.google.ads.mediation.admob.AdMobAdapter";
        /// <summary>Revenue of one impression in micros; may exceed the 32-bit range.</summary>
        public long PaidMicros { get; set; } = 1_500_000;
        public int PrecisionType { get; set; } = 1;
    }

    sealed record Loaded(string AdId, AdUnit Unit);

    static readonly ConcurrentDictionary<string, AdUnit> s_units = new();
    static readonly object s_lock = new();
    static GameObject? s_view;

    /// <summary>The next shows answer false.</summary>
    public static bool RefuseShow { get; set; }
    /// <summary>The next shows answer true and then report only "onShowFail".</summary>
    public static bool FailShow { get; set; }
    /// <summary>A closed ad never reports "onDismissed".</summary>
    public static bool LoseEnd { get; set; }
    /// <summary>Every report is sent twice.</summary>
    public static bool DuplicateReports { get; set; }
    /// <summary>Whether the drawn test ad is on screen.</summary>
    public static bool IsShowing => s_view != null;
    /// <summary>The test ad's close button, once it is shown.</summary>
    public static bool CloseButtonVisible => s_close is { activeSelf: true };

    static GameObject? s_close;
    static Action? s_closeAction, s_clickAction;

    static AdmobPluginSim() => World.WorldReset += Reset;

    public static void Reset()
    {
        s_units.Clear();
        RefuseShow = FailShow = LoseEnd = DuplicateReports = false;
        s_view = null; s_close = null; s_closeAction = null; s_clickAction = null;
    }

    /// <summary>The answers of one ad unit id (made with defaults on first use).</summary>
    public static AdUnit Unit(string adId) => s_units.GetOrAdd(adId, id => new AdUnit { Fill = id.StartsWith(PlaceholderPrefix, StringComparison.Ordinal) ? 1 : 0.7 });

    static readonly Type S = typeof(string), I = typeof(int), V = typeof(void), B = typeof(bool), O = typeof(JavaObject), P = typeof(JavaProxy);

    internal static void Register(JavaRuntime rt)
    {
        rt.RegisterClass(new JavaClassDef(ClassName)
            .Constructor(new[] { O, P }, (self, args) => self.Fields["proxy"] = args[1])
            .Method("loadFull", V, new[] { S, S }, c => { Load(c, c.Arg<string>(0), c.Arg<string>(1)); return null; })
            .Method("showFull", B, new[] { S, I }, c => Show(c, c.Arg<string>(0)))
            .Method("clearCurrFull", V, new[] { S }, c => { Ads(c.Self!).TryRemove(c.Arg<string>(0), out _); return null; }));
    }

    static ConcurrentDictionary<string, Loaded> Ads(JavaObject self)
    {
        lock (self.Fields)
        {
            if (self.Fields.TryGetValue("loaded", out var o) && o is ConcurrentDictionary<string, Loaded> d) return d;
            var made = new ConcurrentDictionary<string, Loaded>();
            self.Fields["loaded"] = made;
            return made;
        }
    }

    static JavaProxy? ProxyOf(JavaObject self) => self.Fields.TryGetValue("proxy", out var p) ? p as JavaProxy : null;

    static void Load(JavaCallContext c, string placement, string adId)
    {
        var self = c.Self!;
        var unit = Unit(adId);
        int latency;
        bool filled;
        lock (s_lock)
        {
            var (min, max) = PlatformSettings.AdmobLoadLatencyMs;
            latency = unit.LatencyMs ?? (max > min ? c.Runtime.Random.Next(min, max + 1) : min);
            filled = unit.NextFills.TryDequeue(out var next) ? next : c.Runtime.Random.NextDouble() < unit.Fill;
        }
        if (filled)
        {
            Ads(self)[placement] = new Loaded(adId, unit);
            Report(c.Runtime, self, latency, "onLoaded", FormatFull, placement, adId, unit.Adnet);
        }
        else Report(c.Runtime, self, latency, "onLoadFail", FormatFull, placement, adId, unit.Error);
    }

    static bool Show(JavaCallContext c, string placement)
    {
        var self = c.Self!;
        if (RefuseShow || !Ads(self).TryRemove(placement, out var ad)) return false;
        var rt = c.Runtime;
        if (FailShow)
        {
            Report(rt, self, 0, "onShowFail", FormatFull, placement, ad.AdId, ad.Unit.Adnet, "Ad failed to show.");
            return true;
        }
        Report(rt, self, 0, "onShowed", FormatFull, placement, ad.AdId, ad.Unit.Adnet);
        Report(rt, self, 0, "onImpresstion", FormatFull, placement, ad.AdId, ad.Unit.Adnet);
        Report(rt, self, 0, "onPaidEvent", FormatFull, placement, ad.AdId, ad.Unit.Adnet, ad.Unit.PrecisionType, Currency, ad.Unit.PaidMicros);
        s_clickAction = () => Report(rt, self, 0, "onClick", FormatFull, placement, ad.AdId, ad.Unit.Adnet);
        s_closeAction = () =>
        {
            if (!LoseEnd) Report(rt, self, 0, "onDismissed", FormatFull, placement, ad.AdId, ad.Unit.Adnet);
        };
        if (MainThread.IsMainThread) Draw(rt);
        else MainThread.Post(() => Draw(rt));
        return true;
    }

    static void Report(JavaRuntime rt, JavaObject self, int delayMs, string method, params object?[] args)
    {
        if (ProxyOf(self) is not { } proxy) return;
        rt.InvokeProxy(proxy, method, delayMs, args);
        if (DuplicateReports) rt.InvokeProxy(proxy, method, delayMs, args);
    }

    /// <summary>A click on the test ad's body.</summary>
    public static void ClickAd() { if (s_view != null) s_clickAction?.Invoke(); }

    /// <summary>The test ad's close button; does nothing before the button appears.</summary>
    public static void CloseAd()
    {
        if (s_view == null || !CloseButtonVisible) return;
        EngineObject.Destroy(s_view);
        s_view = null; s_close = null;
        var end = s_closeAction;
        s_closeAction = s_clickAction = null;
        end?.Invoke();
    }

    static void Draw(JavaRuntime rt)
    {
        if (s_view != null) EngineObject.Destroy(s_view);
        var canvas = UiFactory.Canvas("AdmobTestAd", 0.5f, 30000);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var body = UiFactory.Button("Ad", canvas.transform, new Color(0.1f, 0.42f, 0.3f, 1f));
        body.GetComponent<RectTransform>()!.Stretch();
        body.onClick.AddListener(ClickAd);
        var label = UiFactory.Text("Label", body.transform, "Ad\nInterstitial", 96, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        var close = UiFactory.Button("Close", canvas.transform, new Color(0.95f, 0.95f, 0.95f, 1f), "X", 56);
        var r = close.GetComponent<RectTransform>()!;
        r.anchorMin = r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(1f, 1f);
        r.sizeDelta = new Vector2(110, 110);
        r.anchoredPosition = new Vector2(-30, -30);
        close.onClick.AddListener(CloseAd);
        close.gameObject.SetActive(false);
        s_view = canvas.gameObject;
        s_close = close.gameObject;
        var view = s_view;
        // Real time, as on the phone: a paused game does not hold the button back.
        rt.Schedule(PlatformSettings.AdmobCloseButtonDelayMs, () => MainThread.Post(() =>
        {
            if (s_view == view && s_close != null) s_close.SetActive(true);
        }));
    }
}
