using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The banner formats of the simulated plugin: the normal banner (0), collapsible (1), rectangle (2),
/// native collapsible (6) and banner-native (10). A show puts the placement's held ad on the shared
/// ad surface at the window's edge, or draws it as soon as its load fills; sizes are dp, drawn at
/// dp × dpi / 160. Only the drawn rectangles take pointer events, so the game keeps every other click.
/// </summary>
public static partial class AdmobPluginSim
{
    public const int FormatBanner = 0, FormatBannerCl = 1, FormatBannerRect = 2, FormatNativeCl = 6, FormatBnNt = 10;

    /// <summary>Height of a strip whose show gives none, in dp.</summary>
    public const float DefaultStripHeightDp = 50;
    public const float RectWidthDp = 300, RectHeightDp = 250;
    /// <summary>Height of the native collapsible's card and of the opened collapsible panel, in dp.</summary>
    public const float NativeClHeightDp = 110, ExpandedHeightDp = 260;
    /// <summary>Least share of the window's width and height the opened collapsible covers.</summary>
    public const float ExpandedWindowShare = 0.6f;
    /// <summary>The fill of the banner strips and the rectangle (the banner-native's is paler).</summary>
    public static readonly Color BannerFill = new(0.98f, 0.85f, 0.2f, 1f);

    /// <summary>Where and how one banner format is asked to show.</summary>
    sealed record BannerAsk(string Placement, int Pos, float WidthDp, float HeightDp, float DxCenter, float DyVertical,
        bool HideClose = false, bool CloseWhenClick = false, int RefreshS = 0);

    /// <summary>One format's slot: what the game asked to show and the view now drawn.</summary>
    sealed class Slot
    {
        public BannerAsk? Ask;
        public required JavaObject Self;
        public JavaRuntime? Rt;
        public GameObject? View;
        public RectTransform? Box;
        public Loaded? Ad;
        public bool Expanded;
    }

    // Each plugin object draws its own banners, as each is its own view on the phone.
    static readonly Dictionary<(JavaObject Self, int Format), Slot> s_slots = new();

    static Slot SlotOf(JavaObject self, int format)
    {
        lock (s_slots)
        {
            if (!s_slots.TryGetValue((self, format), out var s)) s_slots[(self, format)] = s = new Slot { Self = self };
            return s;
        }
    }

    /// <summary>The slot of the format whose ad is drawn, of whichever plugin object.</summary>
    static Slot? Drawn(int format)
    {
        lock (s_slots) return s_slots.Where(e => e.Key.Format == format && e.Value.View != null).Select(e => e.Value).FirstOrDefault();
    }

    static void ResetBanners()
    {
        lock (s_slots) s_slots.Clear();
    }

    static void OnMain(Action a)
    {
        if (MainThread.IsMainThread) a();
        else MainThread.Post(a);
    }

    static void RegisterBanners(JavaClassDef def)
    {
        def.Method("showBanner", B, new[] { S, I, I, I, I, B, F }, c =>
            ShowBannerKind(c, FormatBanner, new BannerAsk(c.Arg<string>(0), c.Arg<int>(1), c.Arg<int>(2), c.Arg<int>(3), c.Arg<float>(6), 0)));
        def.Method("showBannerCl", B, new[] { S, I, I, I, I, B, F }, c =>
            ShowBannerKind(c, FormatBannerCl, new BannerAsk(c.Arg<string>(0), c.Arg<int>(1), c.Arg<int>(2), c.Arg<int>(3), c.Arg<float>(6), 0)));
        def.Method("showBannerRect", B, new[] { S, I, F, I, F, F }, c =>
            ShowBannerKind(c, FormatBannerRect, new BannerAsk(c.Arg<string>(0), c.Arg<int>(1), RectWidthDp, RectHeightDp, c.Arg<float>(4), c.Arg<float>(5))));
        def.Method("showBnNt", B, new[] { S, I, I, I, I, B, F, F, I }, c =>
            ShowBannerKind(c, FormatBnNt, new BannerAsk(c.Arg<string>(0), c.Arg<int>(1), c.Arg<int>(2), c.Arg<int>(3), c.Arg<float>(6), c.Arg<float>(7), RefreshS: c.Arg<int>(8))));
        def.Method("showNativeCl", B, new[] { S, I, I, F, B, B }, c =>
            ShowBannerKind(c, FormatNativeCl, new BannerAsk(c.Arg<string>(0), c.Arg<int>(1), c.Arg<int>(2), NativeClHeightDp, c.Arg<float>(3), 0,
                HideClose: c.Arg<bool>(4), CloseWhenClick: c.Arg<bool>(5))));
        HideOf(def, "hideBanner", FormatBanner, false);
        HideOf(def, "destroyBanner", FormatBanner, true);
        HideOf(def, "hideBannerCl", FormatBannerCl, false);
        HideOf(def, "destroyBannerCl", FormatBannerCl, true);
        HideOf(def, "hideBannerRect", FormatBannerRect, false);
        HideOf(def, "destroyBannerRect", FormatBannerRect, true);
        HideOf(def, "hideBnNt", FormatBnNt, false);
        HideOf(def, "destroyBnNt", FormatBnNt, true);
        HideOf(def, "hideNativeCl", FormatNativeCl, false);
    }

    static void HideOf(JavaClassDef def, string method, int format, bool destroy)
        => def.Method(method, V, Array.Empty<Type>(), c => { HideBannerKind(c.Self!, format, destroy); return null; });

    /// <summary>
    /// Remembers the request and draws the held ad when there is one. The native collapsible answers
    /// whether it could show; the banner kinds answer true, since their ad appears once it loads.
    /// </summary>
    static bool ShowBannerKind(JavaCallContext c, int format, BannerAsk ask)
    {
        MaybeThrow(c.Runtime, c.Method);
        var slot = SlotOf(c.Self!, format);
        Loaded? held = Ads(c.Self!).TryGetValue(Key(format, ask.Placement), out var h) ? h : null;
        lock (s_slots)
        {
            slot.Ask = ask;
            slot.Rt = c.Runtime;
        }
        if (held is null) return format != FormatNativeCl;
        OnMain(() => Display(slot, format, held));
        return true;
    }

    static void HideBannerKind(JavaObject self, int format, bool destroy)
    {
        var slot = SlotOf(self, format);
        lock (s_slots) slot.Ask = null;
        if (destroy)
            foreach (var key in Ads(self).Keys.Where(k => k.StartsWith(format + ":", StringComparison.Ordinal)).ToList())
                Ads(self).TryRemove(key, out _);
        OnMain(() => RemoveView(slot));
    }

    /// <summary>A banner load that filled while its placement is asked to show replaces the ad on screen.</summary>
    static void OnBannerFilled(JavaObject self, int format, string placement, Loaded ad)
    {
        if (format is not (FormatBanner or FormatBannerCl or FormatBannerRect or FormatBnNt)) return;
        var slot = SlotOf(self, format);
        lock (s_slots) if (slot.Ask?.Placement != placement) return;
        OnMain(() => Display(slot, format, ad));
    }

    static void RemoveView(Slot slot)
    {
        if (slot.View != null) EngineObject.Destroy(slot.View);
        slot.View = null;
        slot.Box = null;
        slot.Ad = null;
        slot.Expanded = false;
    }

    static void BannerReport(Slot slot, string method, int format, params object?[] extra)
    {
        if (slot.Rt is not { } rt || slot.Ad is not { } ad || slot.Ask is not { } ask) return;
        var args = new List<object?> { format, ask.Placement, ad.AdId, ad.Unit.Adnet };
        args.AddRange(extra);
        Report(rt, slot.Self, 0, method, args.ToArray());
    }

    static void Paid(Slot slot, int format)
    {
        if (slot.Ad is not { } ad) return;
        BannerReport(slot, "onImpresstion", format);
        BannerReport(slot, "onPaidEvent", format, ad.Unit.PrecisionType, Currency, ad.Unit.PaidMicros);
    }

    static void Display(Slot slot, int format, Loaded ad)
    {
        BannerAsk? ask;
        lock (s_slots) ask = slot.Ask;
        if (ask is null) return;   // hidden meanwhile
        RemoveView(slot);
        slot.Ad = ad;
        var panel = TestAdCanvas.NewPanel("AdmobTestBanner" + format);
        slot.View = panel;
        switch (format)
        {
            case FormatBannerCl:
                slot.Expanded = true;
                DrawCollapsible(slot, panel, ask);
                Paid(slot, format);
                BannerReport(slot, "onShowed", format);   // opened over the game
                break;
            case FormatNativeCl:
                DrawNativeCl(slot, panel, ask);
                BannerReport(slot, "onShowed", format);
                Paid(slot, format);
                break;
            default:
                DrawStrip(slot, panel, ask, format, ask.WidthDp, ask.HeightDp > 0 ? ask.HeightDp : DefaultStripHeightDp,
                    format == FormatBannerRect ? "Test rectangle ad" : format == FormatBnNt ? "Test native banner" : "Test banner ad");
                Paid(slot, format);
                if (format == FormatBnNt && ask.RefreshS > 0)
                    panel.AddComponent<BannerRefresh>().Init(ask.RefreshS, () => { if (slot.View == panel) Paid(slot, format); });
                break;
        }
    }

    static RectTransform Box(Slot slot, GameObject panel, BannerAsk ask, float wDp, float hDp, bool rect, Color color, int format, float minWindowShare = 0)
    {
        var body = UiFactory.Button("Ad", panel.transform, color);
        body.onClick.AddListener(() => ClickBanner(format));
        var r = body.GetComponent<RectTransform>()!;
        panel.AddComponent<BannerLayout>().Init(r, wDp, hDp, ask.Pos, ask.DxCenter, rect ? ask.DyVertical : 0, minWindowShare);
        slot.Box = r;
        return r;
    }

    static void DrawStrip(Slot slot, GameObject panel, BannerAsk ask, int format, float wDp, float hDp, string text)
    {
        bool rect = format == FormatBannerRect;
        var color = format == FormatBnNt ? new Color(0.93f, 0.93f, 0.9f, 1f) : BannerFill;
        var r = Box(slot, panel, ask, wDp, hDp, rect, color, format);
        UiFactory.Label("Label", r.transform, text, rect ? 40 : 28, new Color(0.1f, 0.1f, 0.1f, 1f)).rectTransform.Stretch();
    }

    static void DrawCollapsible(Slot slot, GameObject panel, BannerAsk ask)
    {
        float h = slot.Expanded ? ExpandedHeightDp : (ask.HeightDp > 0 ? ask.HeightDp : DefaultStripHeightDp);
        // Opened, it covers a large part of the window whatever its strip's size.
        var r = Box(slot, panel, ask, ask.WidthDp, h, false, new Color(0.35f, 0.75f, 0.95f, 1f), FormatBannerCl, slot.Expanded ? ExpandedWindowShare : 0);
        UiFactory.Label("Label", r.transform, slot.Expanded ? "Test collapsible ad" : "Test banner ad", slot.Expanded ? 64 : 28, new Color(0.05f, 0.1f, 0.2f, 1f)).rectTransform.Stretch();
        if (!slot.Expanded) return;
        var close = UiFactory.Button("Collapse", r.transform, new Color(1f, 1f, 1f, 1f), "Collapse", 36);
        var cr = close.GetComponent<RectTransform>()!;
        bool top = ask.Pos is 0 or 3;
        // The control sits on the panel's side facing the game.
        cr.anchorMin = cr.anchorMax = new Vector2(1f, top ? 0f : 1f);
        cr.pivot = new Vector2(1f, top ? 1f : 0f);
        cr.sizeDelta = new Vector2(220, 70);
        close.onClick.AddListener(CollapseBanner);
    }

    static void DrawNativeCl(Slot slot, GameObject panel, BannerAsk ask)
    {
        var r = Box(slot, panel, ask, ask.WidthDp, NativeClHeightDp, false, new Color(0.96f, 0.96f, 0.94f, 1f), FormatNativeCl);
        var icon = UiFactory.Image("Icon", r.transform, new Color(0.15f, 0.45f, 0.85f, 1f));
        var ir = icon.rectTransform;
        ir.anchorMin = new Vector2(0.03f, 0.15f);
        ir.anchorMax = new Vector2(0.25f, 0.85f);
        ir.sizeDelta = Vector2.Zero;
        icon.raycastTarget = false;
        var t = UiFactory.Text("Headline", r.transform, "Test app: native ad", 30, new Color(0.1f, 0.1f, 0.1f, 1f));
        t.raycastTarget = false;
        t.alignment = TextAnchor.MiddleLeft;
        var tr = t.rectTransform;
        tr.anchorMin = new Vector2(0.3f, 0.1f);
        tr.anchorMax = new Vector2(0.9f, 0.9f);
        tr.sizeDelta = Vector2.Zero;
        if (ask.HideClose) return;
        var close = UiFactory.Button("Close", r.transform, new Color(0.85f, 0.85f, 0.85f, 1f), "X", 30);
        var cr = close.GetComponent<RectTransform>()!;
        cr.anchorMin = cr.anchorMax = new Vector2(1f, 1f);
        cr.pivot = new Vector2(1f, 1f);
        cr.sizeDelta = new Vector2(56, 56);
        close.onClick.AddListener(CloseNativeCl);
    }

    // ---------------------------------------------------------------- what the player does, and what tests look at

    /// <summary>Whether the format's ad is drawn.</summary>
    public static bool BannerShowing(int format) => Drawn(format) is not null;

    /// <summary>The placement whose ad the format draws; null when none is drawn.</summary>
    public static string? BannerPlacement(int format) => Drawn(format)?.Ask?.Placement;

    /// <summary>The drawn ad's rectangle in screen pixels (origin bottom left); null when none is drawn.</summary>
    public static Rect? BannerRect(int format)
    {
        if (Drawn(format) is not { View: { } view, Box: { } box }) return null;
        view.GetComponent<BannerLayout>()?.Apply();
        var c = new Vector3[4];
        box.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>The collapsible is drawn opened.</summary>
    public static bool BannerExpanded => Drawn(FormatBannerCl) is { Expanded: true };

    /// <summary>A click on the format's drawn ad.</summary>
    public static void ClickBanner(int format)
    {
        if (Drawn(format) is not { } slot) return;
        BannerReport(slot, "onClick", format);
        if (format == FormatNativeCl && slot.Ask is { CloseWhenClick: true }) CloseNativeCl();
    }

    /// <summary>The opened collapsible's collapse control: it becomes the strip and reports the collapse.</summary>
    public static void CollapseBanner()
    {
        if (Drawn(FormatBannerCl) is not { Expanded: true, Ask: { } ask } slot) return;
        slot.Expanded = false;
        var ad = slot.Ad;
        EngineObject.Destroy(slot.View);
        var panel = TestAdCanvas.NewPanel("AdmobTestBanner" + FormatBannerCl);
        slot.View = panel;
        slot.Ad = ad;
        DrawCollapsible(slot, panel, ask);
        BannerReport(slot, "onDismissed", FormatBannerCl);
    }

    /// <summary>The native collapsible's close button (or a click that closes it).</summary>
    public static void CloseNativeCl()
    {
        if (Drawn(FormatNativeCl) is not { } slot) return;
        BannerReport(slot, "onDismissed", FormatNativeCl);
        RemoveView(slot);
    }

    /// <summary>Keeps a banner's box at its dp size and edge as the window or canvas scale changes.</summary>
    sealed class BannerLayout : Component
    {
        RectTransform? _box;
        float _wDp, _hDp, _dx, _dy, _minShare;
        int _pos;

        public void Init(RectTransform box, float wDp, float hDp, int pos, float dx, float dy, float minWindowShare)
        {
            _box = box; _wDp = wDp; _hDp = hDp; _pos = pos; _dx = dx; _dy = dy; _minShare = minWindowShare;
            Apply();
        }

        protected override void LateUpdate() => Apply();

        public void Apply()
        {
            if (_box == null) return;
            float unit = TestAdCanvas.PixelsPerUnit;
            float dpPx = Screen.dpi / 160f;
            float w = _wDp > 0 ? _wDp * dpPx / unit : Screen.width / unit;
            float h = _hDp * dpPx / unit;
            w = Math.Max(w, Screen.width * _minShare / unit);
            h = Math.Max(h, Screen.height * _minShare / unit);
            // TOP and TOPDOWN at the top edge, BOTTOM at the bottom, CENTER in the middle.
            float ay = _pos switch { 0 or 3 => 1f, 1 => 0f, _ => 0.5f };
            float x = Math.Clamp(0.5f + _dx, 0f, 1f);
            float y = Math.Clamp(ay + _dy, 0f, 1f);
            _box.anchorMin = _box.anchorMax = new Vector2(x, y);
            _box.pivot = new Vector2(0.5f, ay);
            _box.sizeDelta = new Vector2(w, h);
            _box.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The banner-native refreshes itself on the real clock: each refresh is a new impression.</summary>
    sealed class BannerRefresh : Component
    {
        float _period, _t;
        Action? _tick;

        public void Init(int seconds, Action tick) { _period = seconds; _tick = tick; }

        protected override void Update()
        {
            _t += Time.unscaledDeltaTime;
            if (_t < _period) return;
            _t -= _period;
            _tick?.Invoke();
        }
    }
}
