/*
 * Stands in for two Java ad plugin classes by registering one runtime class per singleton, whose
 * methods run against that singleton's state. A load draws its outcome from the ad unit's settings
 * and keeps a filled ad in a single slot; a full-screen show takes it out, so loading has to come
 * first. Outcomes go through the runtime's scheduler to the proxy that the Java constructor stored
 * on the calling object, while drawing is posted to the main thread. Slots, strip and open panel
 * are guarded by _lock, and a world reset clears both singletons.
 */
using System.Collections.Concurrent;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The maker's myTarget and Yandex plugin classes, simulated: one banner, one interstitial and one
/// rewarded ad at a time, no placements, and callbacks without ids on the runtime's worker thread.
/// "showBanner" loads and then draws the strip; full-screen ads are full-window panels with a close
/// button, the rewarded one after a countdown.
/// </summary>
public sealed class MyNetPluginSim : FullScreenPluginSim
{
    public const string MyTargetClass = "orvane.plugin.myads.mytarget.AdsMyTarget";
    public const string YandexClass = "orvane.plugin.myads.myyandex.AdsMyYandex";

    public static MyNetPluginSim MyTarget { get; } = new(MyTargetClass, "myTarget");
    public static MyNetPluginSim Yandex { get; } = new(YandexClass, "Yandex");

    /// <summary>What the network answers for one ad unit id.</summary>
    public sealed class AdUnit() : SimAdUnit("No fill")
    {
        /// <summary>The show call answers false.</summary>
        public bool RefuseShow { get; set; }
        /// <summary>The show call answers true and then only the failed-to-show report follows.</summary>
        public bool FailShow { get; set; }
        /// <summary>A closed ad never reports its dismissal.</summary>
        public bool LoseDismiss { get; set; }
        /// <summary>A rewarded ad watched to the end grants its reward.</summary>
        public bool Reward { get; set; } = true;
        /// <summary>The player taps the ad once it is drawn.</summary>
        public bool Click { get; set; }
        /// <summary>Paid value in micros (may exceed the 32-bit range).</summary>
        public long PaidMicros { get; set; } = 900_000;
    }

    readonly string _class, _label;
    readonly ConcurrentDictionary<string, AdUnit> _units = new();
    /// <summary>
    /// Null means nothing is loaded. A slot holds the live settings object, so a change made to a
    /// unit after its load, such as FailShow, still counts when the ad is shown.
    /// </summary>
    AdUnit? _full, _gift;
    GameObject? _strip;

    MyNetPluginSim(string className, string label) { _class = className; _label = label; }

    static MyNetPluginSim() => World.WorldReset += ResetAll;

    public static void ResetAll() { MyTarget.Reset(); Yandex.Reset(); }

    /// <summary>
    /// Puts the settings back to their defaults and forgets loaded and drawn ads. Panel timers
    /// still pending compare their panel with _view, so once it is null they change nothing.
    /// </summary>
    public void Reset()
    {
        _units.Clear();
        CloseButtonDelayMs = null;
        RewardCountdownMs = 5000;
        lock (_lock) { _full = _gift = null; _strip = _view = _close = null; _closeAction = _clickAction = null; }
        BannerAt = null;
    }

    public string ClassName => _class;
    public AdUnit Unit(string adId) => _units.GetOrAdd(adId, _ => new AdUnit());

    /// <summary>The interstitial's close-button delay; null is 1 s.</summary>
    public int? CloseButtonDelayMs { get; set; }
    /// <summary>The rewarded ad's countdown before its reward and close button.</summary>
    public int RewardCountdownMs { get; set; } = 5000;

    /// <summary>Where the strip was last placed: (pos, width, dxCenter); null while none is drawn.</summary>
    public (int Pos, int Width, float DxCenter)? BannerAt { get; private set; }

    static readonly Type S = typeof(string), I = typeof(int), V = typeof(void), B = typeof(bool), F = typeof(float), O = typeof(JavaObject), P = typeof(JavaProxy);

    internal static void Register(JavaRuntime rt)
    {
        foreach (var sim in new[] { MyTarget, Yandex })
        {
            // The lambdas capture sim, which binds each class name to its own singleton. Slots
            // therefore belong to the plugin, not to the Java object: two objects of one class
            // share the loaded ad, while each reports to its own proxy. After clearCurrFull or
            // clearCurrGift the matching show answers false until the next filled load.
            rt.RegisterClass(new JavaClassDef(sim._class)
                .Constructor(new[] { O, P }, (self, args) => self.Fields["proxy"] = args[1])
                .Method("Initialize", V, Type.EmptyTypes, _ => null)
                .Method("addTestDevice", V, new[] { S }, _ => null)
                .Method("setTestMode", V, new[] { B }, _ => null)
                .Method("setBannerPos", V, new[] { I, I, F }, c => { sim.MoveBanner(c.Arg<int>(0), c.Arg<int>(1), c.Arg<float>(2)); return null; })
                .Method("showBanner", V, new[] { S, I, I, I, B, F }, c => sim.ShowBanner(c))
                .Method("hideBanner", V, Type.EmptyTypes, _ => { sim.HideBanner(); return null; })
                .Method("clearCurrFull", V, Type.EmptyTypes, _ => { lock (sim._lock) sim._full = null; return null; })
                .Method("loadFull", V, new[] { S }, c => sim.Load(c, gift: false))
                .Method("showFull", B, Type.EmptyTypes, c => sim.Show(c, gift: false))
                .Method("clearCurrGift", V, Type.EmptyTypes, _ => { lock (sim._lock) sim._gift = null; return null; })
                .Method("loadGift", V, new[] { S }, c => sim.Load(c, gift: true))
                .Method("showGift", B, Type.EmptyTypes, c => sim.Show(c, gift: true)));
        }
    }

    bool Draw(JavaRuntime rt, AdUnit unit, out int latency)
    {
        lock (_lock) return unit.DrawLoad(rt.Random, out latency);
    }

    /// <summary>
    /// Without a proxy on the object the report is dropped silently. The trailing values become the
    /// callback's arguments in the order given.
    /// </summary>
    static void Report(JavaRuntime rt, JavaObject self, int delayMs, string method, params object?[] args)
    {
        if (self.Fields.TryGetValue("proxy", out var p) && p is JavaProxy proxy) rt.InvokeProxy(proxy, method, delayMs, args);
    }

    // ---------------------------------------------------------------- banner

    object? ShowBanner(JavaCallContext c)
    {
        var rt = c.Runtime;
        var self = c.Self!;
        var unit = Unit(c.Arg<string>(0));
        int pos = c.Arg<int>(1), width = c.Arg<int>(2);
        float dx = c.Arg<float>(5);
        // No fill ends here: one failure report goes out after the latency, and a strip already on
        // screen stays.
        if (!Draw(rt, unit, out int latency)) { Report(rt, self, latency, "onBannerLoadFail", unit.Error); return null; }
        // These three share one delay, so their order rests on the runtime running equal delays in
        // the order queued.
        Report(rt, self, latency, "onBannerLoaded");
        Report(rt, self, latency, "onBannerImpression");
        Report(rt, self, latency, "onBannerPaidEvent", 1, "USD", unit.PaidMicros);
        lock (_lock) _clickAction = () => Report(rt, self, 0, "onBannerClick");
        rt.Schedule(latency, () => MainThread.Post(() => DrawStrip(pos, width, dx)));
        if (unit.Click) rt.Schedule(latency, () => Report(rt, self, 0, "onBannerClick"));
        return null;
    }

    void MoveBanner(int pos, int width, float dx)
    {
        // BannerAt is set when the strip is drawn, so a move before that or after a hide does
        // nothing.
        if (BannerAt is null) return;
        MainThread.Post(() => DrawStrip(pos, width, dx));
    }

    void HideBanner()
    {
        // Cleared on the calling thread, so BannerAt reads null at once, though the strip object
        // goes only when the posted action runs.
        BannerAt = null;
        MainThread.Post(() =>
        {
            GameObject? s;
            lock (_lock) { s = _strip; _strip = null; }
            if (s != null) EngineObject.Destroy(s);
        });
    }

    void DrawStrip(int pos, int width, float dx)
    {
        GameObject? old;
        // A move comes through here too, so it rebuilds the strip rather than shifting it. The old
        // panel is taken out under the lock but destroyed outside it.
        lock (_lock) { old = _strip; _strip = null; }
        if (old != null) EngineObject.Destroy(old);
        var panel = TestAdCanvas.NewPanel(_label + "TestBanner");
        var strip = UiFactory.Image("Strip", panel.transform, new Color(0.97f, 0.97f, 0.98f, 1f));
        var r = strip.rectTransform;
        // pos 0 top, 1 bottom; width 0 is the full width of the screen
        float y = pos == 0 ? 1f : 0f;
        // Anchor and pivot share one point on the screen edge, so the strip lies flush inside it
        // and sizeDelta is its actual size. Position 1 with width 0 and dx 0 gives a 1080 by 150
        // strip centred at the bottom.
        r.anchorMin = r.anchorMax = new Vector2(0.5f, y);
        r.pivot = new Vector2(0.5f, y);
        r.sizeDelta = new Vector2(width > 0 ? width : 1080, 150);
        r.anchoredPosition = new Vector2(dx, 0);
        UiFactory.Label("Label", strip.transform, "Test Ad · " + _label + " banner", 44, new Color(0.1f, 0.1f, 0.12f, 1f)).rectTransform.Stretch();
        var body = strip.gameObject.AddComponent<Button>();
        body.onClick.AddListener(ClickAd);
        lock (_lock) _strip = panel;
        BannerAt = (pos, width, dx);
    }

    // ---------------------------------------------------------------- interstitial and rewarded

    object? Load(JavaCallContext c, bool gift)
    {
        var rt = c.Runtime;
        var unit = Unit(c.Arg<string>(0));
        string kind = gift ? "Gift" : "Full";
        if (Draw(rt, unit, out int latency))
        {
            // Stored at once, before the latency has passed: with a latency of 300 ms, a show
            // after 100 ms already finds the ad, ahead of the loaded report. A new fill replaces
            // the old ad; a failed load leaves it in place.
            lock (_lock) { if (gift) _gift = unit; else _full = unit; }
            Report(rt, c.Self!, latency, "on" + kind + "Loaded");
        }
        else Report(rt, c.Self!, latency, "on" + kind + "LoadFail", unit.Error);
        return null;
    }

    bool Show(JavaCallContext c, bool gift)
    {
        var rt = c.Runtime;
        var self = c.Self!;
        AdUnit? u;
        lock (_lock)
        {
            u = gift ? _gift : _full;
            // A refusal leaves the ad in its slot for another try. Past this check it is used up,
            // even if the show then fails.
            if (u is null || u.RefuseShow) return false;
            if (gift) _gift = null; else _full = null;
        }
        string kind = gift ? "Gift" : "Full";
        if (u.FailShow) { Report(rt, self, 0, "on" + kind + "FailedToShow", "Ad failed to show"); return true; }
        Report(rt, self, 0, "on" + kind + "Showed");
        Report(rt, self, 0, "on" + kind + "Impresstion");
        Report(rt, self, 0, "on" + kind + "PaidEvent", 1, "USD", u.PaidMicros);
        // Shared by two closures: the end of the countdown sets it from the unit's Reward and the
        // close action reads it, so a rewarded ad closed earlier reports no reward.
        bool rewarded = false;
        lock (_lock)
        {
            _clickAction = () => Report(rt, self, 0, "on" + kind + "Click");
            _closeAction = () =>
            {
                if (gift && rewarded) Report(rt, self, 0, "onGiftReward");
                if (!u.LoseDismiss) Report(rt, self, 0, "on" + kind + "Dismissed");
            };
        }
        // Reads as gift ? RewardCountdownMs : (CloseButtonDelayMs ?? 1000), so the close-button
        // override does not touch rewarded ads.
        int closeMs = gift ? RewardCountdownMs : CloseButtonDelayMs ?? 1000;
        MainThread.Post(() => DrawPanel(rt, gift, closeMs, () => rewarded = u.Reward));
        if (u.Click) rt.Schedule(0, ClickAd);
        return true;
    }

    void DrawPanel(JavaRuntime rt, bool gift, int closeMs, Action countdownDone)
    {
        var panel = TestAdCanvas.NewPanel(_label + "TestAd");
        var body = UiFactory.Button("Ad", panel.transform, gift ? new Color(0.16f, 0.2f, 0.34f, 1f) : new Color(0.93f, 0.94f, 0.96f, 1f));
        body.GetComponent<RectTransform>()!.Stretch();
        body.onClick.AddListener(ClickAd);
        var ink = gift ? Color.white : new Color(0.1f, 0.1f, 0.12f, 1f);
        UiFactory.Label("Label", body.transform, "Test Ad\n" + _label + (gift ? " rewarded" : " interstitial"), 88, ink).rectTransform.Stretch();
        Text? count = null;
        if (gift)
        {
            count = UiFactory.Text("Countdown", panel.transform, Seconds(closeMs), 60, Color.white);
            var cr = count.rectTransform;
            cr.anchorMin = cr.anchorMax = cr.pivot = new Vector2(0f, 1f);
            cr.sizeDelta = new Vector2(520, 110);
            cr.anchoredPosition = new Vector2(30, -30);
            count.raycastTarget = false;
        }
        var close = TestAdCanvas.CloseButton(panel.transform, new Color(0.2f, 0.2f, 0.22f, 1f), CloseAd);
        close.gameObject.SetActive(false);
        lock (_lock) { _view = panel; _close = close.gameObject; }
        // real time, as on the phone: the countdown ticks each second
        for (int left = closeMs - 1000; left > 0; left -= 1000)
        {
            // Each closure needs its own copy, as the loop variable is shared. For 5000 ms the
            // ticks come at 1000, 2000, 3000 and 4000 ms and show 4, 3, 2 and 1 seconds; at 1000
            // ms or less there are none. An interstitial has no counter, so its ticks do nothing.
            int shown = left;
            rt.Schedule(closeMs - left, () => MainThread.Post(() => { if (count != null && _view == panel) count.text = Seconds(shown); }));
        }
        rt.Schedule(Math.Max(0, closeMs), () => MainThread.Post(() =>
        {
            // If this panel is no longer the current one, the return leaves the whole action, so
            // no reward is marked. Without the check an old timer could reveal a newer ad's close
            // button early.
            lock (_lock) { if (_view != panel || _close == null) return; _close.SetActive(true); }
            if (count != null) count.text = "Reward granted";
            countdownDone();
        }));
    }

    /// <summary>
    /// Rounds up and stays at 1 or more: 4000 gives 4, 1500 gives 2 and 0 gives 1.
    /// </summary>
    static string Seconds(int ms) => "Reward in " + Math.Max(1, (ms + 999) / 1000) + " s";
}
