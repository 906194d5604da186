using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;

namespace TunnelRun.Platform.InGameAds;

/// <summary>
/// The simulated Gadsme in-game ad SDK: after initialisation each enabled placement waits
/// <see cref="ContentDelaySeconds"/>, then draws a generated creative on its surface and reports
/// the content loaded, or reports it failed, or stays silent. Interaction opens the ad's link.
/// </summary>
public static class GadsmeSdk
{
    public static bool Initialized { get; private set; }
    /// <summary>The SDK's own tap handling; the game detects taps itself and turns it off.</summary>
    public static bool TapHandling { get; set; }
    public static Camera? MainCamera { get; set; }
    public static string? GdprConsent { get; private set; }
    public static float ContentDelaySeconds { get; set; }
    public static SimAdOutcome Outcome { get; set; }
    public static string AdLink { get; set; }

    static GadsmeSdk() { Reset(); World.WorldReset += Reset; }

    [MemberNotNull(nameof(AdLink))]
    public static void Reset()
    {
        Initialized = false;
        TapHandling = true;
        MainCamera = null;
        GdprConsent = null;
        ContentDelaySeconds = 2f;
        Outcome = SimAdOutcome.Load;
        AdLink = "https://ads.example.com/gadsme";
    }

    public static void Init() => Initialized = true;
    public static void SetGdprConsent(string consent) => GdprConsent = consent;
}

/// <summary>A Gadsme placement on an ad surface; its events arrive on the main thread.</summary>
public sealed class GadsmePlacement : Component
{
    public string placementId = "";
    public bool isVideo;
    public Texture2D? fallbackTexture;
    public bool showFallbackWhileLoading = true;

    public event Action<GadsmePlacement, bool>? RenderChanged;
    public event Action<GadsmePlacement>? Interaction;
    public event Action<GadsmePlacement, bool>? EnableChanged;
    public event Action<GadsmePlacement>? ContentFailed;
    public event Action<GadsmePlacement>? ContentLoaded;

    public bool IsContentLoaded { get; private set; }
    float _due = -1f;
    bool _answered;
    Texture2D? _creative;
    float _nextFrame;
    int _phase;

    protected override void OnEnable()
    {
        EnableChanged?.Invoke(this, true);
        if (!_answered) _due = -1f;
    }

    protected override void OnDisable() => EnableChanged?.Invoke(this, false);

    protected override void Update()
    {
        // until an ad arrives the surface shows the app's fallback, when it has one
        if (!IsContentLoaded && fallbackTexture != null && GetComponent<Renderer>()?.material is { } fm && fm.mainTexture != fallbackTexture)
            fm.mainTexture = fallbackTexture;
        if (!GadsmeSdk.Initialized) return;
        if (!_answered)
        {
            if (_due < 0f) _due = Time.time + MathF.Max(0f, GadsmeSdk.ContentDelaySeconds);
            if (Time.time < _due) return;
            _answered = true;
            switch (GadsmeSdk.Outcome)
            {
                case SimAdOutcome.Load:
                    _creative = SimCreative.Make(new Color32(40, 110, 200, 255), new Color32(20, 60, 140, 255));
                    Draw();
                    IsContentLoaded = true;
                    RenderChanged?.Invoke(this, true);
                    ContentLoaded?.Invoke(this);
                    break;
                case SimAdOutcome.Fail:
                    ContentFailed?.Invoke(this);
                    break;
            }
            return;
        }
        if (isVideo && _creative != null && Time.time >= _nextFrame)
        {
            _nextFrame = Time.time + 0.1f;
            _phase++;
            SimCreative.Make(new Color32(200, 60, 60, 255), new Color32(120, 20, 40, 255), _phase, _creative);
        }
    }

    void Draw()
    {
        var r = GetComponent<Renderer>();
        if (r?.material is { } m) m.mainTexture = _creative;
    }

    /// <summary>The player interacted with the ad: the SDK opens its link.</summary>
    public void Interact()
    {
        Interaction?.Invoke(this);
        if (IsContentLoaded) UrlOpener.Current.Open(GadsmeSdk.AdLink);
    }
}
