using System.Collections.Concurrent;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The maker's AdMob plugin class, simulated: it offers every method of the plugin's interface;
/// each plugin object keeps one loaded ad per format and placement; a load of any format answers
/// once after the ad unit's latency with its fill; a show of the interstitial, a rewarded kind or the app-open ad
/// answers at once and draws a full-window test ad whose close button appears after a real-time
/// delay; the banner formats are drawn at the window's edge (see the banner half of this class). Reports go to the
/// object's callback proxy through the runtime's callback threads, each ad's in order. Methods the
/// plugin does not offer raise NoSuchMethodError through the runtime.
/// </summary>
public static partial class AdmobPluginSim
{
    public const string ClassName = "orvane.plugin.myads.adsmob.AdsAdmobMy";
    public const string CallbackInterface = "orvane.plugin.myads.adsmob.IFAdsAdmobMy";
    public const int FormatFull = 4;
    public const string Currency = "USD";

    /// <summary>Ids of the shipped configuration's placeholder publisher, which always fill.</summary>
    public const string PlaceholderPrefix = "ca-app-pub-0000000000000000/";

    /// <summary>What the network answers for one ad unit id.</summary>
    public sealed class AdUnit() : SimAdUnit("No fill.")
    {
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
    /// <summary>A rewarded ad's close button shows at once, so the player can leave before the reward.</summary>
    public static bool EarlyClose { get; set; }
    /// <summary>A rewarded ad reports its reward twice.</summary>
    public static bool DoubleReward { get; set; }

    /// <summary>
    /// Chances in [0, 1] of the same knobs per show (per report for duplicates; ThrowChance per load
    /// or show call, which then raises a Java exception). Drawn from the runtime's seeded random, so
    /// a run with one seed meets the same outcomes again.
    /// </summary>
    public static double RefuseShowChance { get; set; }
    public static double FailShowChance { get; set; }
    public static double LoseEndChance { get; set; }
    public static double DuplicateChance { get; set; }
    public static double ThrowChance { get; set; }

    static bool Happens(JavaRuntime rt, bool always, double chance)
    {
        if (always) return true;
        if (chance <= 0) return false;
        lock (s_lock) return rt.Random.NextDouble() < chance;
    }

    static void MaybeThrow(JavaRuntime rt, string method)
    {
        if (Happens(rt, false, ThrowChance)) throw new JavaException("java.lang.IllegalStateException", method + ": simulated plugin failure");
    }
    /// <summary>Whether the drawn test ad is on screen.</summary>
    public static bool IsShowing => s_view != null;
    /// <summary>The test ad's close button, once it is shown.</summary>
    public static bool CloseButtonVisible => s_close is { activeSelf: true };

    static GameObject? s_close;
    /// <summary>The test ad's close button while the ad is drawn (inactive until it appears).</summary>
    public static GameObject? CloseButton => s_close;
    static Action? s_closeAction, s_clickAction, s_rewardAction;

    static AdmobPluginSim() => World.WorldReset += Reset;

    public static void Reset()
    {
        s_units.Clear();
        RefuseShow = FailShow = LoseEnd = DuplicateReports = EarlyClose = DoubleReward = false;
        RefuseShowChance = FailShowChance = LoseEndChance = DuplicateChance = ThrowChance = 0;
        s_view = null; s_close = null; s_closeAction = null; s_clickAction = null; s_rewardAction = null;
        NativeHeadline = null;
        lock (s_pending) s_pending.Clear();
        ResetBanners();
    }

    /// <summary>The answers of one ad unit id (made with defaults on first use).</summary>
    public static AdUnit Unit(string adId) => s_units.GetOrAdd(adId, id => new AdUnit { Fill = id.StartsWith(PlaceholderPrefix, StringComparison.Ordinal) ? 1 : 0.7 });

    static readonly Type S = typeof(string), I = typeof(int), V = typeof(void), B = typeof(bool), F = typeof(float), O = typeof(JavaObject), P = typeof(JavaProxy);

    /// <summary>Formats whose show draws the full-window test ad: interstitial and the two rewarded kinds.</summary>
    public const int FormatRwInter = 11, FormatRwRw = 12, FormatGift = 5, FormatNativeFull = 3, FormatNativeIcFull = 30;
    /// <summary>The app-open ad, drawn as the interstitial is.</summary>
    public const int FormatOpenAd = 7;

    /// <summary>A native full's show settings: whether the player closes it, after how many seconds, after what delay (ms).</summary>
    sealed record Native(bool IsNham, int TimeShowBtCloseS, int DelayMs);

    internal static void Register(JavaRuntime rt)
    {
        var def = new JavaClassDef(ClassName).Constructor(new[] { O, P }, (self, args) => self.Fields["proxy"] = args[1]);
        // Settings and hides: accepted and kept in the runtime's call record only.
        Nothing(def, "Initialize");
        Nothing(def, "targetingAdContent", B, B, I);
        Nothing(def, "setLog", B);
        Nothing(def, "setTestDevices", S);
        Nothing(def, "setCfNtFull", I, I, I, I, I, B);
        Nothing(def, "setCfNtday", S);
        Nothing(def, "setCfAreaExcluseFlicAsFull", I, I, S);
        Nothing(def, "setCfNtCl", I, I, I, I);
        Nothing(def, "setCfAreaExcluseFlicAscl", I, I, S, I);
        Nothing(def, "setTypeBnnt", B);
        // Loads of every format answer once.
        LoadOf(def, "loadOpenAd", 7, S, S);
        LoadOf(def, "loadBanner", 0, S, S, B);
        LoadOf(def, "loadBannerCl", 1, S, S, B);
        LoadOf(def, "loadBannerRect", 2, S, S);
        LoadOf(def, "loadBnNt", 10, S, S, B);
        LoadOf(def, "loadNativeCl", 6, S, S, I);
        LoadOf(def, "loadNativeFull", 3, S, S);
        LoadOf(def, "loadNativeIcFull", 30, S, S);
        LoadOf(def, "loadFull", FormatFull, S, S);
        LoadOf(def, "loadFullRwInter", FormatRwInter, S, S);
        LoadOf(def, "loadFullRwRw", FormatRwRw, S, S);
        LoadOf(def, "loadGift", 5, S, S);
        // The desktop draws the interstitial family; the other formats have nothing to show here.
        def.Method("showFull", B, new[] { S, I }, c => Show(c, FormatFull, c.Arg<string>(0)));
        def.Method("showFullRwInter", B, new[] { S, I }, c => Show(c, FormatRwInter, c.Arg<string>(0)));
        def.Method("showFullRwRw", B, new[] { S, I }, c => Show(c, FormatRwRw, c.Arg<string>(0)));
        def.Method("showOpenAd", B, new[] { S }, c => Show(c, FormatOpenAd, c.Arg<string>(0)));
        RegisterBanners(def);
        def.Method("showNativeFull", B, new[] { S, B, I, I }, c => Show(c, FormatNativeFull, c.Arg<string>(0), new Native(c.Arg<bool>(1), c.Arg<int>(2), c.Arg<int>(3))));
        def.Method("showNativeIcFull", B, new[] { S, B, I, I }, c => Show(c, FormatNativeIcFull, c.Arg<string>(0), new Native(c.Arg<bool>(1), c.Arg<int>(2), c.Arg<int>(3))));
        def.Method("showGift", B, new[] { S }, c => Show(c, FormatGift, c.Arg<string>(0)));
        def.Method("clearCurrFull", V, new[] { S }, c => { Ads(c.Self!).TryRemove(Key(FormatFull, c.Arg<string>(0)), out _); return null; });
        def.Method("clearCurrGift", V, new[] { S }, c => { Ads(c.Self!).TryRemove(Key(5, c.Arg<string>(0)), out _); return null; });
        rt.RegisterClass(def);
    }

    static void Nothing(JavaClassDef def, string method, params Type[] ps) => def.Method(method, V, ps, _ => null);
    static void LoadOf(JavaClassDef def, string method, int format, params Type[] ps)
        => def.Method(method, V, ps, c => { Load(c, format, c.Arg<string>(0), c.Arg<string>(1)); return null; });

    static string Key(int format, string placement) => format + ":" + placement;

    static string FormatName(int format) => format switch
    {
        FormatRwInter => "Rewarded interstitial",
        FormatRwRw or FormatGift => "Rewarded",
        FormatOpenAd => "App open",
        _ => "Interstitial",
    };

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

    static void Load(JavaCallContext c, int format, string placement, string adId)
    {
        var self = c.Self!;
        MaybeThrow(c.Runtime, c.Method);
        var unit = Unit(adId);
        int latency;
        bool filled;
        lock (s_lock) filled = unit.DrawLoad(c.Runtime.Random, out latency);
        if (filled)
        {
            var ad = new Loaded(adId, unit);
            Ads(self)[Key(format, placement)] = ad;
            Report(c.Runtime, self, latency, "onLoaded", format, placement, adId, unit.Adnet);
            // The fill lands with the load's answer: a banner asked to show appears then.
            var rt = c.Runtime;
            rt.Schedule(self + ":" + format + ":" + placement, latency, () => OnBannerFilled(self, format, placement, ad));
        }
        else Report(c.Runtime, self, latency, "onLoadFail", format, placement, adId, unit.Error);
    }

    static bool Show(JavaCallContext c, int format, string placement, Native? native = null)
    {
        var self = c.Self!;
        var rt = c.Runtime;
        MaybeThrow(rt, c.Method);
        if (Happens(rt, RefuseShow, RefuseShowChance) || !Ads(self).TryRemove(Key(format, placement), out var ad)) return false;
        if (Happens(rt, FailShow, FailShowChance))
        {
            Report(rt, self, 0, "onShowFail", format, placement, ad.AdId, ad.Unit.Adnet, "Ad failed to show.");
            return true;
        }
        bool twice = DoubleReward;
        bool loseEnd = Happens(rt, LoseEnd, LoseEndChance);
        void Present()
        {
            Report(rt, self, 0, "onShowed", format, placement, ad.AdId, ad.Unit.Adnet);
            Report(rt, self, 0, "onImpresstion", format, placement, ad.AdId, ad.Unit.Adnet);
            Report(rt, self, 0, "onPaidEvent", format, placement, ad.AdId, ad.Unit.Adnet, ad.Unit.PrecisionType, Currency, ad.Unit.PaidMicros);
            s_clickAction = () => Report(rt, self, 0, "onClick", format, placement, ad.AdId, ad.Unit.Adnet);
            // A rewarded kind earns its reward once watched to the end of its countdown.
            s_rewardAction = format is FormatFull or FormatNativeFull or FormatNativeIcFull ? null : () =>
            {
                Report(rt, self, 0, "onRewarded", format, placement, ad.AdId, ad.Unit.Adnet);
                if (twice) Report(rt, self, 0, "onRewarded", format, placement, ad.AdId, ad.Unit.Adnet);
            };
            s_closeAction = () =>
            {
                if (!loseEnd) Report(rt, self, 0, "onDismissed", format, placement, ad.AdId, ad.Unit.Adnet);
            };
            if (native is not null)
            {
                if (MainThread.IsMainThread) DrawNative(rt, format, native);
                else MainThread.Post(() => DrawNative(rt, format, native));
            }
            else if (MainThread.IsMainThread) Draw(rt, format);
            else MainThread.Post(() => Draw(rt, format));
        }
        // A second ad asked while one is on screen waits for it to close, as the phone's second ad does.
        void Enter()
        {
            if (s_view != null) lock (s_pending) s_pending.Enqueue(Present);
            else Present();
        }
        if (native is { DelayMs: > 0 }) rt.Schedule(native.DelayMs, () => MainThread.Post(Enter));
        else Enter();
        return true;
    }

    static readonly Queue<Action> s_pending = new();

    static void Report(JavaRuntime rt, JavaObject self, int delayMs, string method, params object?[] args)
    {
        if (ProxyOf(self) is not { } proxy) return;
        // One lane per plugin object, format and placement: one ad's reports keep their order.
        string lane = self + ":" + args[0] + ":" + args[1];
        rt.InvokeProxyInLane(lane, proxy, method, delayMs, args);
        if (Happens(rt, DuplicateReports, DuplicateChance)) rt.InvokeProxyInLane(lane, proxy, method, delayMs, args);
    }

    /// <summary>A click on the test ad's body.</summary>
    public static void ClickAd() { if (s_view != null) s_clickAction?.Invoke(); }

    /// <summary>Seconds left of a rewarded ad's countdown; 0 once the reward is earned or for an interstitial.</summary>
    public static int CountdownLeft => s_countdown;
    static volatile int s_countdown;
    static Text? s_countdownText;

    /// <summary>The test ad's close button; does nothing before the button appears.</summary>
    public static void CloseAd()
    {
        if (s_view == null || !CloseButtonVisible) return;
        s_countdown = 0; s_countdownText = null;
        EngineObject.Destroy(s_view);
        s_view = null; s_close = null;
        var end = s_closeAction;
        s_closeAction = s_clickAction = s_rewardAction = null;
        end?.Invoke();
        Action? next = null;
        lock (s_pending) if (s_pending.Count > 0) next = s_pending.Dequeue();
        next?.Invoke();
    }

    static void Draw(JavaRuntime rt, int format)
    {
        if (s_view != null) EngineObject.Destroy(s_view);
        var panel = TestAdCanvas.NewPanel("AdmobTestAd");
        var body = UiFactory.Button("Ad", panel.transform, new Color(0.1f, 0.42f, 0.3f, 1f));
        body.GetComponent<RectTransform>()!.Stretch();
        body.onClick.AddListener(ClickAd);
        var label = UiFactory.Text("Label", body.transform, "Ad\n" + FormatName(format), 96, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        var close = TestAdCanvas.CloseButton(panel.transform, new Color(0.95f, 0.95f, 0.95f, 1f), CloseAd);
        s_view = panel;
        s_close = close.gameObject;
        var view = s_view;
        if (format != FormatFull)
        {
            RewardedCountdown(rt, panel, view);
            return;
        }
        close.gameObject.SetActive(false);
        // Real time, as on the phone: a paused game does not hold the button back.
        rt.Schedule(PlatformSettings.AdmobCloseButtonDelayMs, () => MainThread.Post(() =>
        {
            if (s_view != view || s_close == null) return;
            s_close.SetActive(true);
            var reward = s_rewardAction;
            s_rewardAction = null;
            reward?.Invoke();
        }));
    }

    /// <summary>
    /// Rewarded kinds count down in real time; at zero the reward is reported and the close button
    /// shows. With <see cref="EarlyClose"/> the button is there from the start.
    /// </summary>
    static void RewardedCountdown(JavaRuntime rt, GameObject panel, GameObject view)
    {
        int seconds = Math.Max(0, PlatformSettings.AdmobRewardedCountdownS);
        var text = UiFactory.Text("Countdown", panel.transform, seconds.ToString(), 64, Color.white);
        var tr = text.rectTransform;
        tr.anchorMin = tr.anchorMax = new Vector2(0f, 1f);
        tr.pivot = new Vector2(0f, 1f);
        tr.sizeDelta = new Vector2(420, 110);
        tr.anchoredPosition = new Vector2(30, -30);
        text.raycastTarget = false;
        s_countdownText = text;
        s_countdown = seconds;
        s_close!.SetActive(EarlyClose);
        void Tick()
        {
            if (s_view != view) return;
            if (s_countdown > 1)
            {
                s_countdown--;
                if (s_countdownText is { } t) t.text = s_countdown.ToString();
                rt.Schedule(1000, () => MainThread.Post(Tick));
                return;
            }
            s_countdown = 0;
            if (s_countdownText is { } done) done.text = "Reward granted";
            s_close?.SetActive(true);
            var reward = s_rewardAction;
            s_rewardAction = null;
            reward?.Invoke();
        }
        if (seconds == 0) Tick();
        else rt.Schedule(1000, () => MainThread.Post(Tick));
    }

    /// <summary>The headline of the drawn native full, for a look at what is on screen.</summary>
    public static string? NativeHeadline { get; private set; }

    /// <summary>
    /// A full-window native layout: a generated icon, headline, body and call to action. Its close
    /// button shows after the given seconds of real time; an ad the player may not close closes itself then.
    /// </summary>
    static void DrawNative(JavaRuntime rt, int format, Native native)
    {
        if (s_view != null) EngineObject.Destroy(s_view);
        var panel = TestAdCanvas.NewPanel("AdmobTestNativeFull");
        var bg = UiFactory.Image("Background", panel.transform, new Color(0.96f, 0.96f, 0.94f, 1f));
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;
        bool icon = format == FormatNativeIcFull;
        var art = UiFactory.Image("Icon", panel.transform, new Color(0.15f, 0.45f, 0.85f, 1f));
        var ar = art.rectTransform;
        ar.anchorMin = ar.anchorMax = new Vector2(0.5f, icon ? 0.62f : 0.66f);
        ar.sizeDelta = icon ? new Vector2(260, 260) : new Vector2(1280, 420);
        art.raycastTarget = false;
        var mark = UiFactory.Text("IconMark", art.transform, icon ? "Ad" : "Test ad", icon ? 120 : 96, Color.white);
        mark.alignment = TextAnchor.MiddleCenter;
        mark.raycastTarget = false;
        mark.rectTransform.Stretch();
        NativeHeadline = icon ? "Test app: native icon ad" : "Test app: native ad";
        Line("Headline", NativeHeadline, 64, 0.36f, new Color(0.1f, 0.1f, 0.1f, 1f));
        Line("Body", "A full-screen native test ad drawn by the desktop plugin.", 40, 0.28f, new Color(0.3f, 0.3f, 0.3f, 1f));
        var cta = UiFactory.Button("CallToAction", panel.transform, new Color(0.1f, 0.62f, 0.3f, 1f), "Install", 52);
        var cr = cta.GetComponent<RectTransform>()!;
        cr.anchorMin = cr.anchorMax = new Vector2(0.5f, 0.15f);
        cr.sizeDelta = new Vector2(640, 130);
        cta.onClick.AddListener(ClickAd);
        var close = TestAdCanvas.CloseButton(panel.transform, new Color(0.85f, 0.85f, 0.85f, 1f), CloseAd);
        close.gameObject.SetActive(false);
        s_view = panel;
        s_close = close.gameObject;
        var view = s_view;
        rt.Schedule(Math.Max(0, native.TimeShowBtCloseS) * 1000, () => MainThread.Post(() =>
        {
            if (s_view != view || s_close == null) return;
            s_close.SetActive(true);
            if (!native.IsNham) CloseAd();
        }));

        void Line(string name, string text, int size, float y, Color color)
        {
            var t = UiFactory.Text(name, panel.transform, text, size, color);
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
            var tr = t.rectTransform;
            tr.anchorMin = new Vector2(0.05f, y);
            tr.anchorMax = new Vector2(0.95f, y);
            tr.sizeDelta = new Vector2(0, size * 1.6f);
        }
    }
}
