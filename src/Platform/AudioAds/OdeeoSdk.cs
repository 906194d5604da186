using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform.AudioAds;

/// <summary>When a simulated Odeeo placement has an ad to show.</summary>
public enum OdeeoAvailability
{
    /// <summary>Available a while after creation and again a while after each close.</summary>
    Schedule,
    /// <summary>Test mode: an ad is available as soon as the placement exists and after each close.</summary>
    Test,
    Never,
}

/// <summary>What one Odeeo impression reports.</summary>
public sealed class OdeeoImpressionData
{
    public string SessionID { get; init; } = "";
    public string PlacementType { get; init; } = "";
    public string PlacementID { get; init; } = "";
    public string Country { get; init; } = "";
    public double PayableAmount { get; init; }
    public string TransactionID { get; init; } = "";
    public string CustomTag { get; init; } = "";
}

/// <summary>What the availability callback carries about the ad.</summary>
public sealed class OdeeoAdData
{
    public string PlacementId { get; init; } = "";
    public float DurationSeconds { get; init; }
}

/// <summary>The callbacks of one placement; handlers run on the main thread.</summary>
public sealed class OdeeoPlacementCallbacks
{
    public event Action<bool, OdeeoAdData>? OnAvailabilityChanged;
    public event Action? OnShow;
    public event Action<string, string, string>? OnShowFailed;
    public event Action<string>? OnClose;
    public event Action? OnClick;
    public event Action<string>? OnPause;
    public event Action<string>? OnResume;
    public event Action<OdeeoImpressionData>? OnImpression;
    public event Action<float>? OnReward;
    public event Action? OnRewardedPopupAppear;
    public event Action<string>? OnRewardedPopupClosed;
    public event Action<bool>? OnMute;

    internal void RaiseAvailability(bool f, OdeeoAdData d) => OnAvailabilityChanged?.Invoke(f, d);
    internal void RaiseShow() => OnShow?.Invoke();
    internal void RaiseShowFailed(string id, string reason, string des) => OnShowFailed?.Invoke(id, reason, des);
    internal void RaiseClose(string reason) => OnClose?.Invoke(reason);
    internal void RaiseClick() => OnClick?.Invoke();
    internal void RaisePause(string reason) => OnPause?.Invoke(reason);
    internal void RaiseResume(string reason) => OnResume?.Invoke(reason);
    internal void RaiseImpression(OdeeoImpressionData d) => OnImpression?.Invoke(d);

    /// <summary>Handlers subscribed across all of the placement's events (tests).</summary>
    public int SubscriberCount =>
        (OnAvailabilityChanged?.GetInvocationList().Length ?? 0) + (OnShow?.GetInvocationList().Length ?? 0)
        + (OnShowFailed?.GetInvocationList().Length ?? 0) + (OnClose?.GetInvocationList().Length ?? 0)
        + (OnClick?.GetInvocationList().Length ?? 0) + (OnPause?.GetInvocationList().Length ?? 0)
        + (OnResume?.GetInvocationList().Length ?? 0) + (OnImpression?.GetInvocationList().Length ?? 0)
        + (OnReward?.GetInvocationList().Length ?? 0) + (OnRewardedPopupAppear?.GetInvocationList().Length ?? 0)
        + (OnRewardedPopupClosed?.GetInvocationList().Length ?? 0) + (OnMute?.GetInvocationList().Length ?? 0);
}

/// <summary>
/// The Odeeo audio-ad SDK as a phone would have it, simulated: initialisation with the app key, a
/// do-not-sell string, and per placement an audio icon ad (linked to a rectangle or placed by
/// offsets) that becomes available, shows, plays with a progress bar and closes. Timings and
/// availability are settings; every callback is raised from a frame of the main thread.
/// </summary>
public static class OdeeoSdk
{
    public enum IconPosition { Centered, TopLeft, TopRight, BottomLeft, BottomRight }
    public enum ActionButtonPosition { TopLeft, TopRight, BottomLeft, BottomRight }
    public enum AdSizingMethod { Flexible, Strict }

    // Settings (tests and the demo change them).
    public static float InitDelaySeconds { get; set; }
    public static OdeeoAvailability Availability { get; set; }
    public static float AvailableAfterSeconds { get; set; }
    public static float AdDurationSeconds { get; set; }
    public static string Country { get; set; }

    public static event Action? OnInitializationSuccess;
    public static event Action<int, string>? OnInitializationFailed;

    static bool s_initialized;
    static string s_doNotSell;
    static readonly Dictionary<string, Placement> s_placements = new(StringComparer.Ordinal);
    static OdeeoDriver? s_driver;
    static int s_sessions;

    public static bool IsInitialized() => s_initialized;

    /// <summary>The do-not-sell privacy string last given (tests).</summary>
    public static string DoNotSellPrivacyString => s_doNotSell;

    /// <summary>Subscribers of the two initialisation events (tests).</summary>
    public static int InitializationSubscribers =>
        (OnInitializationSuccess?.GetInvocationList().Length ?? 0) + (OnInitializationFailed?.GetInvocationList().Length ?? 0);

    /// <summary>Starts initialisation; the answer comes after <see cref="InitDelaySeconds"/>. Repeated calls answer again.</summary>
    public static void Initialize(string appKey)
    {
        bool ok = IsValidKey(appKey);
        Driver().After(InitDelaySeconds, () =>
        {
            if (ok) { s_initialized = true; OnInitializationSuccess?.Invoke(); }
            else if (s_initialized) OnInitializationSuccess?.Invoke(); // already running: a bad repeat does not stop it
            else OnInitializationFailed?.Invoke(1, string.IsNullOrEmpty(appKey) ? "app key missing" : "app key malformed");
        });
    }

    /// <summary>An app key is a UUID text of 36 characters.</summary>
    public static bool IsValidKey(string? key) => key is { Length: 36 } && Guid.TryParseExact(key, "D", out _);

    public static void SetDoNotSellPrivacyString(string value) => s_doNotSell = value ?? "";

    /// <summary>Creates the placement's audio icon ad; its callbacks become available. No effect before initialisation.</summary>
    public static void CreateAudioIconAd(string placementId)
    {
        if (!s_initialized || string.IsNullOrEmpty(placementId) || s_placements.ContainsKey(placementId)) return;
        var p = new Placement(placementId);
        s_placements[placementId] = p;
        ScheduleAvailability(p);
    }

    public static OdeeoPlacementCallbacks? GetPlacementCallbacks(string placementId) =>
        placementId is not null && s_placements.TryGetValue(placementId, out var p) ? p.Callbacks : null;

    public static void LinkIconToRectTransform(string placementId, IconPosition position, RectTransform rect, Canvas canvas, AdSizingMethod sizing)
    {
        if (!s_placements.TryGetValue(placementId, out var p) || rect is null || canvas is null) return;
        p.LinkedRect = rect; p.LinkedCanvas = canvas; p.Sizing = sizing; p.Position = position; p.UseOffsets = false;
        p.View?.Place(p);
    }

    public static void SetIconPosition(string placementId, IconPosition position, int xOffset, int yOffset)
    {
        if (!s_placements.TryGetValue(placementId, out var p)) return;
        p.Position = position; p.Offset = new Vector2(xOffset, yOffset); p.UseOffsets = true; p.LinkedRect = null;
        p.View?.Place(p);
    }

    public static void SetProgressBarColor(string placementId, Color color)
    {
        if (s_placements.TryGetValue(placementId, out var p)) { p.ProgressColor = color; p.View?.Place(p); }
    }

    public static void SetIconActionButtonPosition(string placementId, ActionButtonPosition position)
    {
        if (s_placements.TryGetValue(placementId, out var p)) { p.ButtonPosition = position; p.View?.Place(p); }
    }

    public static bool IsAdAvailable(string placementId) => s_placements.TryGetValue(placementId, out var p) && p.Available;

    /// <summary>Shows the placement's ad: shown and impression next frame, or show failed when none is available.</summary>
    public static void ShowAd(string placementId)
    {
        if (!s_placements.TryGetValue(placementId, out var p))
            return;
        Driver().After(0f, () =>
        {
            if (!p.Alive) return;
            if (!p.Available || p.Playing)
            {
                p.Callbacks.RaiseShowFailed(placementId, p.Playing ? "AlreadyPlaying" : "NotAvailable", p.Playing ? "an ad is playing" : "no ad available");
                return;
            }
            p.Available = false;
            p.Playing = true; p.Paused = false; p.Elapsed = 0f;
            p.View = OdeeoIconView.Create(p);
            Driver().StartTone();
            p.Callbacks.RaiseShow();
            // the ad on screen is no longer one to show
            p.Callbacks.RaiseAvailability(false, new OdeeoAdData { PlacementId = p.Id, DurationSeconds = AdDurationSeconds });
            p.Callbacks.RaiseImpression(new OdeeoImpressionData
            {
                SessionID = "sess-" + (++s_sessions).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"),
                PlacementType = "AudioIconAd",
                PlacementID = placementId,
                Country = Country,
                PayableAmount = 0.0025,
                TransactionID = Guid.NewGuid().ToString("N"),
                CustomTag = "tag-" + placementId,
            });
        });
    }

    /// <summary>Removes the placement's ad: playback stops without a close callback and the placement is gone.</summary>
    public static void RemoveAd(string placementId)
    {
        if (!s_placements.Remove(placementId, out var p)) return;
        p.Alive = false;
        EndPlayback(p);
    }

    /// <summary>The app's pause state: a playing ad pauses with the app and goes on with it.</summary>
    public static void OnApplicationPause(bool paused)
    {
        foreach (var p in s_placements.Values)
        {
            if (!p.Playing || p.Paused == paused) continue;
            p.Paused = paused;
            if (paused) p.Callbacks.RaisePause("AppPaused"); else p.Callbacks.RaiseResume("AppResumed");
        }
        s_driver?.PauseTone(paused);
    }

    /// <summary>Whether the placement's ad is on screen and playing (tests and the demo).</summary>
    public static bool IsPlaying(string placementId) => s_placements.TryGetValue(placementId, out var p) && p.Playing;

    /// <summary>The icon object of a playing ad, or null.</summary>
    public static GameObject? IconObject(string placementId) =>
        s_placements.TryGetValue(placementId, out var p) && p.View is { } v && v.Root != null ? v.Root : null;

    /// <summary>Clicks the playing icon's action button, as a tap would.</summary>
    public static void Click(string placementId)
    {
        if (s_placements.TryGetValue(placementId, out var p) && p.Playing) p.Callbacks.RaiseClick();
    }

    static OdeeoSdk() { Reset(); World.WorldReset += Reset; }

    /// <summary>Back to a fresh SDK with the shipped settings; runs with every new world.</summary>
    [MemberNotNull(nameof(s_doNotSell), nameof(Country))]
    public static void Reset()
    {
        foreach (var p in s_placements.Values) { p.Alive = false; p.View?.Destroy(); }
        s_placements.Clear();
        s_initialized = false;
        s_doNotSell = "";
        OnInitializationSuccess = null;
        OnInitializationFailed = null;
        InitDelaySeconds = 0.5f;
        Availability = OdeeoAvailability.Schedule;
        AvailableAfterSeconds = 2f;
        AdDurationSeconds = 15f;
        Country = "US";
        if (s_driver != null && s_driver.OwnerWorld == World.Current) EngineObject.Destroy(s_driver.gameObject);
        s_driver = null;
    }

    static void ScheduleAvailability(Placement p)
    {
        switch (Availability)
        {
            case OdeeoAvailability.Never: return;
            case OdeeoAvailability.Test: Driver().After(0f, () => MakeAvailable(p)); return;
            default: Driver().After(AvailableAfterSeconds, () => MakeAvailable(p)); return;
        }
    }

    static void MakeAvailable(Placement p)
    {
        if (!p.Alive || p.Available || p.Playing) return;
        p.Available = true;
        p.Callbacks.RaiseAvailability(true, new OdeeoAdData { PlacementId = p.Id, DurationSeconds = AdDurationSeconds });
    }

    internal static void Tick(float dt)
    {
        foreach (var p in s_placements.Values.ToArray())
        {
            if (!p.Playing || p.Paused) continue;
            p.Elapsed += dt;
            p.View?.SetProgress(AdDurationSeconds <= 0 ? 1f : p.Elapsed / AdDurationSeconds);
            if (p.Elapsed < AdDurationSeconds) continue;
            EndPlayback(p);
            p.Callbacks.RaiseClose("Finished");
            ScheduleAvailability(p);
        }
    }

    static void EndPlayback(Placement p)
    {
        p.Playing = false; p.Paused = false;
        p.View?.Destroy(); p.View = null;
        if (!s_placements.Values.Any(x => x.Playing)) s_driver?.StopTone();
    }

    static OdeeoDriver Driver()
    {
        if (s_driver != null && s_driver.OwnerWorld == World.Current) return s_driver;
        // A new world (tests) drops the old placements' views with it.
        var go = new GameObject("OdeeoSdk");
        EngineObject.DontDestroyOnLoad(go);
        s_driver = go.AddComponent<OdeeoDriver>();
        s_driver.OwnerWorld = World.Current;
        return s_driver;
    }

    internal sealed class Placement(string id)
    {
        public readonly string Id = id;
        public readonly OdeeoPlacementCallbacks Callbacks = new();
        public bool Alive = true, Available, Playing, Paused, UseOffsets;
        public float Elapsed;
        public RectTransform? LinkedRect;
        public Canvas? LinkedCanvas;
        public AdSizingMethod Sizing;
        public IconPosition Position;
        public Vector2 Offset;
        public Color ProgressColor = new(0.2f, 0.8f, 1f, 1f);
        public ActionButtonPosition ButtonPosition = ActionButtonPosition.TopRight;
        public OdeeoIconView? View;
    }
}

/// <summary>Runs the simulated SDK's timers, playback and tone on the main thread.</summary>
internal sealed class OdeeoDriver : Component
{
    readonly List<(float Due, Action Action)> _timers = new();
    AudioSource? _tone;
    internal World? OwnerWorld;

    public void After(float seconds, Action a) => _timers.Add((Time.unscaledTime + MathF.Max(0f, seconds), a));

    public void StartTone()
    {
        _tone ??= AudioAdTone.AddSource(gameObject);
        if (!_tone.isPlaying) _tone.Play();
    }

    public void StopTone() => _tone?.Stop();
    public void PauseTone(bool paused) { if (_tone is null) return; if (paused) _tone.Pause(); else _tone.UnPause(); }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        for (int i = 0; i < _timers.Count;)
        {
            if (_timers[i].Due > now) { i++; continue; }
            var a = _timers[i].Action;
            _timers.RemoveAt(i);
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
        OdeeoSdk.Tick(Time.unscaledDeltaTime);
    }
}

/// <summary>The icon of a playing Odeeo ad: a dark disc-like tile, a progress bar and the action button.</summary>
internal sealed class OdeeoIconView
{
    public GameObject Root = null!;
    RectTransform _rt = null!;
    RectTransform _bar = null!;
    Image _barImage = null!;
    RectTransform _button = null!;
    GameObject? _overlay;
    float _progress;

    public static OdeeoIconView Create(OdeeoSdk.Placement p)
    {
        var v = new OdeeoIconView();
        var go = new GameObject("OdeeoIcon", typeof(RectTransform));
        v.Root = go;
        v._rt = go.GetComponent<RectTransform>()!;
        var bg = go.AddComponent<Image>();
        bg.color = new Color(0.12f, 0.1f, 0.2f, 0.92f);
        bg.raycastTarget = false;
        var label = UiFactory.Text("Label", go.transform, "AUDIO AD", 26, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        var track = UiFactory.Image("ProgressTrack", go.transform, new Color(1, 1, 1, 0.25f));
        track.raycastTarget = false;
        var trt = track.rectTransform;
        trt.anchorMin = new Vector2(0.08f, 0.08f); trt.anchorMax = new Vector2(0.92f, 0.08f);
        trt.pivot = new Vector2(0, 0); trt.sizeDelta = new Vector2(0, 10); trt.anchoredPosition = Vector2.Zero;
        var bar = UiFactory.Image("ProgressBar", track.transform, Color.white);
        bar.raycastTarget = false;
        v._barImage = bar;
        v._bar = bar.rectTransform;
        v._bar.anchorMin = Vector2.Zero; v._bar.anchorMax = new Vector2(0, 1);
        v._bar.pivot = Vector2.Zero; v._bar.sizeDelta = Vector2.Zero; v._bar.anchoredPosition = Vector2.Zero;
        var button = UiFactory.Button("ActionButton", go.transform, new Color(1f, 0.6f, 0.1f, 1f), "i", 22);
        string id = p.Id;
        button.onClick.AddListener(() => OdeeoSdk.Click(id));
        v._button = button.GetComponent<RectTransform>()!;
        v._button.sizeDelta = new Vector2(34, 34);
        v.Place(p);
        return v;
    }

    public void Place(OdeeoSdk.Placement p)
    {
        if (Root == null) return;
        if (!p.UseOffsets && p.LinkedRect != null)
        {
            _rt.transform.SetParent(p.LinkedRect.transform, false);
            var r = p.LinkedRect.rect;
            // flexible sizing keeps the icon square and fits it inside the rectangle
            float side = p.Sizing == OdeeoSdk.AdSizingMethod.Flexible ? MathF.Min(r.width, r.height) : 120f;
            _rt.anchorMin = _rt.anchorMax = Anchor(p.Position);
            _rt.pivot = Anchor(p.Position);
            _rt.sizeDelta = new Vector2(side, side);
            _rt.anchoredPosition = Vector2.Zero;
        }
        else
        {
            if (_overlay == null)
            {
                var c = UiFactory.Canvas("OdeeoOverlay", 0f, 900);
                EngineObject.DontDestroyOnLoad(c.gameObject);
                _overlay = c.gameObject;
            }
            _rt.transform.SetParent(_overlay.transform, false);
            _rt.anchorMin = _rt.anchorMax = _rt.pivot = Anchor(p.Position);
            _rt.sizeDelta = new Vector2(120, 120);
            _rt.anchoredPosition = p.Offset;
        }
        _barImage.color = p.ProgressColor;
        var b = p.ButtonPosition switch
        {
            OdeeoSdk.ActionButtonPosition.TopLeft => new Vector2(0, 1),
            OdeeoSdk.ActionButtonPosition.TopRight => new Vector2(1, 1),
            OdeeoSdk.ActionButtonPosition.BottomLeft => new Vector2(0, 0),
            _ => new Vector2(1, 0),
        };
        _button.anchorMin = _button.anchorMax = _button.pivot = b;
        _button.anchoredPosition = Vector2.Zero;
        SetProgress(_progress);
    }

    public void SetProgress(float f)
    {
        _progress = Math.Clamp(f, 0f, 1f);
        if (Root == null) return;
        _bar.anchorMax = new Vector2(_progress, 1);
    }

    public void Destroy()
    {
        if (Root != null) EngineObject.Destroy(Root);
        if (_overlay != null) EngineObject.Destroy(_overlay);
    }

    static Vector2 Anchor(OdeeoSdk.IconPosition p) => p switch
    {
        OdeeoSdk.IconPosition.TopLeft => new Vector2(0, 1),
        OdeeoSdk.IconPosition.TopRight => new Vector2(1, 1),
        OdeeoSdk.IconPosition.BottomLeft => new Vector2(0, 0),
        OdeeoSdk.IconPosition.BottomRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };
}
