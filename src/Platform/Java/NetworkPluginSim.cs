/*
 * Stands in for two Java ad plugin classes, one singleton each, which differ in the methods
 * registered and in the report arguments. A load draws its outcome from the ad unit's settings and
 * stores a filled ad on the calling Java object under format and placement; a show takes it out
 * again, so it needs an earlier load with the same pair. Reports travel to the object's proxy
 * through the runtime's scheduler, and drawing is posted to the main thread. The open view and its
 * click and close actions belong to the singleton and are guarded by _lock.
 */
using System.Collections.Concurrent;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The maker's Meta and MAX plugin classes, simulated: each plugin object keeps one loaded ad per
/// format and placement; a load answers once after its ad unit's latency, a show answers at once and,
/// after the requested delay, draws a full-window test ad whose close button appears after the
/// requested number of seconds. Reports go to the object's callback proxy on the runtime's worker
/// thread, in order, in the argument shapes of each plugin. Methods a plugin does not offer raise
/// NoSuchMethodError through the runtime.
/// </summary>
public sealed class NetworkPluginSim : FullScreenPluginSim
{
    public const string MetaClass = "orvane.plugin.myads.adsfb.AdsFbMy";
    public const string MaxClass = "orvane.plugin.myads.adsmax.AdsMaxMy";
    /// <summary>
    /// The number is half of the key for a loaded ad and the first argument of each report, so load
    /// and show have to use the same one.
    /// </summary>
    public const int FmtNtFull = 3, FmtOpen = 7, FmtNtIcFull = 30;

    public static NetworkPluginSim Meta { get; } = new(MetaClass, isMax: false);
    public static NetworkPluginSim Max { get; } = new(MaxClass, isMax: true);

    /// <summary>What the network answers for one ad unit id.</summary>
    public sealed class AdUnit() : SimAdUnit("No fill")
    {
        /// <summary>Network name reported with MAX ads and paid reports.</summary>
        public string Adnet { get; set; } = "AppLovin";
        /// <summary>The show call answers false.</summary>
        public bool RefuseShow { get; set; }
        /// <summary>The show call answers true and then only "onShowFail" follows.</summary>
        public bool FailShow { get; set; }
        /// <summary>A closed ad never reports "onDismissed".</summary>
        public bool LoseDismiss { get; set; }
        /// <summary>The player taps the ad once it is drawn.</summary>
        public bool Click { get; set; }
        /// <summary>Meta's paid value in micros (may exceed the 32-bit range).</summary>
        public long PaidMicros { get; set; } = 1_200_000;
        /// <summary>MAX's paid value in US dollars.</summary>
        public double PaidValue { get; set; } = 0.0004;
    }

    /// <summary>
    /// The key holds only format and placement, so the ad unit id is kept here for the later
    /// reports. Unit is the live settings object: changes after the load still count at the show.
    /// </summary>
    sealed record Loaded(string AdId, AdUnit Unit);

    readonly string _class;
    readonly bool _isMax;
    readonly ConcurrentDictionary<string, AdUnit> _units = new();

    NetworkPluginSim(string className, bool isMax) { _class = className; _isMax = isMax; }

    static NetworkPluginSim() => World.WorldReset += ResetAll;

    public static void ResetAll() { Meta.Reset(); Max.Reset(); }

    public void Reset()
    {
        _units.Clear();
        CloseButtonDelayMs = null;
        lock (_lock) { _view = null; _close = null; _closeAction = null; _clickAction = null; }
        LastShow = null;
    }

    public string ClassName => _class;

    /// <summary>The answers of one ad unit id (made with defaults on first use).</summary>
    public AdUnit Unit(string adId) => _units.GetOrAdd(adId, _ => new AdUnit { Adnet = _isMax ? "AppLovin" : "facebook" });

    /// <summary>Replaces every close-button delay (tests); null keeps the requested seconds.</summary>
    public int? CloseButtonDelayMs { get; set; }

    /// <summary>The format and times of the latest accepted show.</summary>
    public (int Format, int CloseSeconds, int DelayMs)? LastShow { get; private set; }

    static readonly Type S = typeof(string), I = typeof(int), V = typeof(void), B = typeof(bool), O = typeof(JavaObject), P = typeof(JavaProxy);

    internal static void Register(JavaRuntime rt)
    {
        var meta = Meta;
        // Meta's show methods take a boolean after the placement, which is not read here, so the
        // close seconds and the delay sit at positions 2 and 3.
        rt.RegisterClass(new JavaClassDef(MetaClass)
            .Constructor(new[] { O, P }, (self, args) => self.Fields["proxy"] = args[1])
            .Method("Initialize", V, Type.EmptyTypes, _ => null)
            .Method("setLog", V, new[] { B }, _ => null)
            .Method("setTestDevices", V, new[] { S }, _ => null)
            .Method("setCfNtFull", V, new[] { I, I, I, I, I, B }, _ => null)
            .Method("setCfAreaExcluseFlicAsFull", V, new[] { I, I, S }, _ => null)
            .Method("loadNativeFull", V, new[] { S, S }, c => meta.Load(c, FmtNtFull))
            .Method("loadNativeIcFull", V, new[] { S, S }, c => meta.Load(c, FmtNtIcFull))
            .Method("showNativeFull", B, new[] { S, B, I, I }, c => meta.Show(c, FmtNtFull, c.Arg<int>(2), c.Arg<int>(3)))
            .Method("showNativeIcFull", B, new[] { S, B, I, I }, c => meta.Show(c, FmtNtIcFull, c.Arg<int>(2), c.Arg<int>(3))));

        var max = Max;
        // Without that boolean, the same two values sit at positions 1 and 2. showOpenAd has no
        // times and passes 0 for both: the ad is drawn without delay and its close button follows
        // at once, unless CloseButtonDelayMs is set.
        rt.RegisterClass(new JavaClassDef(MaxClass)
            .Constructor(new[] { O, P }, (self, args) => self.Fields["proxy"] = args[1])
            .Method("Initialize", V, Type.EmptyTypes, _ => null)
            .Method("setTestDevices", V, new[] { S }, _ => null)
            .Method("setCfNtFull", V, new[] { I, I, I, I, I, B }, _ => null)
            .Method("loadOpenAd", V, new[] { S, S }, c => max.Load(c, FmtOpen))
            .Method("showOpenAd", B, new[] { S }, c => max.Show(c, FmtOpen, 0, 0))
            .Method("loadNativeFull", V, new[] { S, S }, c => max.Load(c, FmtNtFull))
            .Method("showNativeFull", B, new[] { S, I, I }, c => max.Show(c, FmtNtFull, c.Arg<int>(1), c.Arg<int>(2))));
    }

    static ConcurrentDictionary<(int, string), Loaded> Ads(JavaObject self)
    {
        // Finding and creating the map is one step under the lock; otherwise two first calls could
        // each make one, and an ad stored in the losing map would be lost.
        lock (self.Fields)
        {
            if (self.Fields.TryGetValue("loaded", out var o) && o is ConcurrentDictionary<(int, string), Loaded> d) return d;
            var made = new ConcurrentDictionary<(int, string), Loaded>();
            self.Fields["loaded"] = made;
            return made;
        }
    }

    object? Load(JavaCallContext c, int format)
    {
        var self = c.Self!;
        string placement = c.Arg<string>(0), adId = c.Arg<string>(1);
        var unit = Unit(adId);
        int latency;
        bool filled;
        lock (_lock) filled = unit.DrawLoad(c.Runtime.Random, out latency);
        if (filled)
        {
            // Available to a show right away, before onLoaded has gone out. A second fill for the
            // same format and placement replaces the first, while a failed load leaves the earlier
            // ad in place.
            Ads(self)[(format, placement)] = new Loaded(adId, unit);
            Report(c.Runtime, self, latency, "onLoaded", LoadedArgs(format, placement, adId, unit.Adnet));
        }
        else Report(c.Runtime, self, latency, "onLoadFail", new object?[] { format, placement, adId, unit.Error });
        return null;
    }

    object?[] LoadedArgs(int f, string pl, string id, string net)
        => _isMax ? new object?[] { f, pl, id, net } : new object?[] { f, pl, id };

    object?[] Plain(int f, string pl, string id, string net)
        => _isMax ? new object?[] { f, pl, id, net } : new object?[] { f, pl, id };

    // MAX's shown report carries the network before the id.
    object?[] Showed(int f, string pl, string id, string net)
        => _isMax ? new object?[] { f, pl, net, id } : new object?[] { f, pl, id };

    object?[] ShowFail(int f, string pl, string id, string net, string err)
        => _isMax ? new object?[] { f, pl, id, net, err } : new object?[] { f, pl, id, err };

    /// <summary>
    /// The units differ: MAX gets a double in dollars, 0.0004 by default, and Meta a long in
    /// micros, where 1,200,000 means 1.20 USD. The receiving side has to take the Meta value as a
    /// 64-bit number.
    /// </summary>
    object?[] Paid(int f, string pl, string id, AdUnit u)
        => _isMax ? new object?[] { f, pl, id, u.Adnet, f == FmtOpen ? "APPOPEN" : "NATIVE", pl, "", u.PaidValue }
                  : new object?[] { f, pl, id, u.Adnet, 1, "USD", u.PaidMicros };

    bool Show(JavaCallContext c, int format, int closeSeconds, int delayMs)
    {
        var self = c.Self!;
        string placement = c.Arg<string>(0);
        var ads = Ads(self);
        // Nothing loaded or a refusal answers false, and a refused ad stays stored for another
        // try.
        if (!ads.TryGetValue((format, placement), out var ad) || ad.Unit.RefuseShow) return false;
        // From here the ad is used up, even when the show then fails, so the next show needs a new
        // load.
        ads.TryRemove((format, placement), out _);
        var rt = c.Runtime;
        var u = ad.Unit;
        // Recorded once the ad is taken, so a refused show leaves the previous value and a failing
        // one replaces it. The delay is kept as asked, before negative values are raised to 0.
        LastShow = (format, closeSeconds, delayMs);
        if (u.FailShow)
        {
            Report(rt, self, 0, "onShowFail", ShowFail(format, placement, ad.AdId, u.Adnet, "Ad failed to show"));
            return true;
        }
        // A delay of -200 becomes 0 and 1500 stays. The three reports, the drawing and the
        // simulated tap are queued with it in that order, so the reports go out when the ad is due
        // on screen, not when the call returns.
        int delay = Math.Max(0, delayMs);
        Report(rt, self, delay, "onShowed", Showed(format, placement, ad.AdId, u.Adnet));
        Report(rt, self, delay, "onImpresstion", Plain(format, placement, ad.AdId, u.Adnet));
        Report(rt, self, delay, "onPaidEvent", Paid(format, placement, ad.AdId, u));
        // Set before the drawing or the simulated tap is queued, so both find this ad's actions.
        // The closures hold its id and placement, as it is no longer in the map.
        lock (_lock)
        {
            _clickAction = () => Report(rt, self, 0, "onClick", Plain(format, placement, ad.AdId, u.Adnet));
            _closeAction = () => { if (!u.LoseDismiss) Report(rt, self, 0, "onDismissed", Plain(format, placement, ad.AdId, u.Adnet)); };
        }
        rt.Schedule(delay, () => MainThread.Post(() => Draw(rt, format, closeSeconds)));
        if (u.Click) rt.Schedule(delay, ClickAd);
        return true;
    }

    /// <summary>
    /// An object without a proxy gets no report, and nothing is raised.
    /// </summary>
    void Report(JavaRuntime rt, JavaObject self, int delayMs, string method, object?[] args)
    {
        if (self.Fields.TryGetValue("proxy", out var p) && p is JavaProxy proxy) rt.InvokeProxy(proxy, method, delayMs, args);
    }

    void Draw(JavaRuntime rt, int format, int closeSeconds)
    {
        // A view still open from an earlier show is removed first, so this ad does not stack on
        // it.
        lock (_lock) if (_view != null) EngineObject.Destroy(_view);
        bool open = format == FmtOpen;
        var canvas = UiFactory.Canvas(_isMax ? "MaxTestAd" : "MetaTestAd", 0.5f, 30000);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var body = UiFactory.Button("Ad", canvas.transform, open ? new Color(0.12f, 0.35f, 0.62f, 1f) : new Color(0.93f, 0.94f, 0.96f, 1f));
        body.GetComponent<RectTransform>()!.Stretch();
        body.onClick.AddListener(ClickAd);
        if (open) UiFactory.Label("Label", body.transform, "Test Ad\nApp open", 96, Color.white).rectTransform.Stretch(new Vector2(0, 0), new Vector2(1, 1));
        else NativeLayout(body.transform, format == FmtNtIcFull);

        var close = TestAdCanvas.CloseButton(canvas.transform, new Color(0.2f, 0.2f, 0.22f, 1f), CloseAd);
        close.gameObject.SetActive(false);
        var view = canvas.gameObject;
        lock (_lock) { _view = view; _close = close.gameObject; }
        // The override is in milliseconds and wins over the requested seconds: without it, 5 gives
        // 5000 and -1 gives 0.
        int ms = CloseButtonDelayMs ?? Math.Max(0, closeSeconds) * 1000;
        // Real time, as on the phone: a paused game does not hold the button back.
        rt.Schedule(ms, () => MainThread.Post(() =>
        {
            // A timer can outlive its ad. If another ad is open by then, _close is that ad's
            // button, and without the comparison this timer would reveal it early.
            lock (_lock) if (_view == view && _close != null) _close.SetActive(true);
        }));
    }

    void NativeLayout(Transform parent, bool icon)
    {
        var dark = new Color(0.1f, 0.1f, 0.12f, 1f);
        UiFactory.Label("Label", parent, "Ad", 34, new Color(0.45f, 0.45f, 0.5f, 1f)).rectTransform.Stretch(new Vector2(0.04f, 0.9f), new Vector2(0.3f, 0.97f));
        var media = UiFactory.Image("Media", parent, icon ? new Color(0.27f, 0.52f, 0.85f, 1f) : new Color(0.32f, 0.6f, 0.42f, 1f));
        // The picture, like the install image below, lets taps through, so the full-window body
        // behind takes the click.
        media.raycastTarget = false;
        // Anchors are fractions of the window: the icon layout takes 30% of the width in the
        // middle, the other one 88%. With sizeDelta zero below, the rectangle is exactly what the
        // anchors span.
        media.rectTransform.anchorMin = icon ? new Vector2(0.35f, 0.5f) : new Vector2(0.06f, 0.38f);
        media.rectTransform.anchorMax = icon ? new Vector2(0.65f, 0.82f) : new Vector2(0.94f, 0.86f);
        media.rectTransform.sizeDelta = Vector2.Zero;
        UiFactory.Label("Label", parent, _isMax ? "Sponsored: Test app" : "Sponsored: Test game", 64, dark).rectTransform.Stretch(new Vector2(0.06f, 0.26f), new Vector2(0.94f, 0.36f));
        UiFactory.Label("Label", parent, "A native full-screen test ad", 40, dark).rectTransform.Stretch(new Vector2(0.06f, 0.19f), new Vector2(0.94f, 0.26f));
        var cta = UiFactory.Image("Install", parent, new Color(0.16f, 0.45f, 0.95f, 1f));
        cta.raycastTarget = false;
        cta.rectTransform.anchorMin = new Vector2(0.2f, 0.06f);
        cta.rectTransform.anchorMax = new Vector2(0.8f, 0.14f);
        cta.rectTransform.sizeDelta = Vector2.Zero;
        UiFactory.Label("Label", cta.transform, "Install", 52, Color.white).rectTransform.Stretch(Vector2.Zero, Vector2.One);
    }
}
