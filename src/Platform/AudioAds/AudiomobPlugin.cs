using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform.AudioAds;

/// <summary>Playback states the Audiomob plugin reports.</summary>
public enum AdPlaybackStatus { Started, Paused, Resumed, Skipped, Stopped, Canceled, Finished, RequestFailed, PlaybackFailed }

/// <summary>Why an Audiomob ad failed.</summary>
public enum AdFailureReason { RequestFailed, PlaybackFailed, NoFill, Timeout }

/// <summary>The plugin's ad units.</summary>
public enum AudiomobAdUnit { SkippableRectangle, Skippable, Rewarded }

/// <summary>Which ad of a pod a status belongs to.</summary>
public sealed class AdSequence
{
    public int Index { get; init; }
    public int Count { get; init; } = 1;
}

/// <summary>How the next simulated Audiomob request ends.</summary>
public enum AudiomobOutcome { Finished, Skipped, Stopped, Canceled, RequestFailed, PlaybackFailed, NoAnswer }

/// <summary>
/// The Audiomob plugin's scene instance, simulated: a play request starts an ad after a short delay
/// (status Started, its medium rectangle drawn into <see cref="bannerTarget"/>, the tone playing),
/// then ends it as <see cref="NextOutcome"/> says; failures raise a failure status and
/// <see cref="OnAdFailed"/>. Events are raised from this component's frames on the main thread.
/// </summary>
public sealed class AudiomobPlugin : Component
{
    static AudiomobPlugin? s_instance;

    // The instance belongs to its world.
    static AudiomobPlugin() => World.WorldReset += () => s_instance = null;

    /// <summary>The plugin's instance in the scene, or null when the SDK object is absent.</summary>
    public static AudiomobPlugin? Instance => s_instance != null ? s_instance : null;

    public event Action<AdSequence, AdPlaybackStatus>? OnAdPlaybackStatusChanged;
    public event Action<string, AdFailureReason>? OnAdFailed;

    /// <summary>The rectangle the plugin draws its medium-rectangle banner into.</summary>
    public RectTransform? bannerTarget;

    // Settings (tests and the demo change them).
    public AudiomobOutcome NextOutcome { get; set; } = AudiomobOutcome.Finished;
    public float StartDelaySeconds { get; set; } = 0.5f;
    public float AdDurationSeconds { get; set; } = 15f;
    public string AdUnitId { get; set; } = "skippable-rectangle";

    /// <summary>Play requests received (tests).</summary>
    public int PlayRequests { get; private set; }
    public bool IsPlaying => _playing;

    /// <summary>Handlers on the two events (tests).</summary>
    public int Subscribers => (OnAdPlaybackStatusChanged?.GetInvocationList().Length ?? 0) + (OnAdFailed?.GetInvocationList().Length ?? 0);

    bool _pending, _playing;
    float _timer;
    AudiomobOutcome _outcome;
    GameObject? _banner;
    RectTransform? _bar;
    AudioSource? _tone;

    protected override void Awake() { if (s_instance == null) s_instance = this; }

    protected override void OnDestroy() { if (ReferenceEquals(s_instance, this)) s_instance = null; RemoveBanner(); }

    /// <summary>Requests and plays an ad of the unit; the outcome arrives as status changes.</summary>
    public void PlayAd(AudiomobAdUnit unit, string? moment = null)
    {
        PlayRequests++;
        if (_pending || _playing) return; // the plugin plays one ad at a time
        _pending = true;
        _outcome = NextOutcome;
        _timer = StartDelaySeconds;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (_pending)
        {
            _timer -= dt;
            if (_timer > 0f) return;
            _pending = false;
            switch (_outcome)
            {
                case AudiomobOutcome.NoAnswer: return;
                case AudiomobOutcome.RequestFailed:
                    Raise(AdPlaybackStatus.RequestFailed);
                    OnAdFailed?.Invoke(AdUnitId, AdFailureReason.RequestFailed);
                    return;
                case AudiomobOutcome.PlaybackFailed:
                    Raise(AdPlaybackStatus.PlaybackFailed);
                    OnAdFailed?.Invoke(AdUnitId, AdFailureReason.PlaybackFailed);
                    return;
            }
            _playing = true;
            _timer = 0f;
            ShowBanner();
            Raise(AdPlaybackStatus.Started);
            return;
        }
        if (!_playing) return;
        _timer += dt;
        if (_bar != null) _bar.anchorMax = new Vector2(Math.Clamp(AdDurationSeconds <= 0 ? 1f : _timer / AdDurationSeconds, 0f, 1f), 1f);
        // a skip, stop or cancel ends the ad part-way; a finished one runs its whole length
        float end = _outcome == AudiomobOutcome.Finished ? AdDurationSeconds : AdDurationSeconds * 0.4f;
        if (_timer < end) return;
        _playing = false;
        RemoveBanner();
        Raise(_outcome switch
        {
            AudiomobOutcome.Skipped => AdPlaybackStatus.Skipped,
            AudiomobOutcome.Stopped => AdPlaybackStatus.Stopped,
            AudiomobOutcome.Canceled => AdPlaybackStatus.Canceled,
            _ => AdPlaybackStatus.Finished,
        });
    }

    void Raise(AdPlaybackStatus s) => OnAdPlaybackStatusChanged?.Invoke(new AdSequence(), s);

    void ShowBanner()
    {
        _tone ??= AudioAdTone.AddSource(gameObject);
        _tone.Play();
        if (bannerTarget == null) return;
        var bg = UiFactory.Image("AudiomobBanner", bannerTarget.transform, new Color(0.96f, 0.96f, 0.98f, 1f));
        bg.raycastTarget = true; // taps on the banner belong to the ad while its canvas takes input
        bg.rectTransform.Stretch();
        _banner = bg.gameObject;
        var head = UiFactory.Image("Header", bg.transform, new Color(0.35f, 0.2f, 0.75f, 1f));
        head.raycastTarget = false;
        var hrt = head.rectTransform;
        hrt.anchorMin = new Vector2(0, 0.72f); hrt.anchorMax = Vector2.One; hrt.sizeDelta = Vector2.Zero; hrt.anchoredPosition = Vector2.Zero;
        var title = UiFactory.Text("Title", head.transform, "Sponsored audio", 24, Color.white);
        title.alignment = TextAnchor.MiddleCenter; title.raycastTarget = false; title.rectTransform.Stretch();
        var body = UiFactory.Text("Body", bg.transform, "Listen while you dig", 22, new Color(0.15f, 0.15f, 0.2f, 1f));
        body.alignment = TextAnchor.MiddleCenter; body.raycastTarget = false;
        var brt = body.rectTransform;
        brt.anchorMin = new Vector2(0, 0.2f); brt.anchorMax = new Vector2(1, 0.72f); brt.sizeDelta = Vector2.Zero; brt.anchoredPosition = Vector2.Zero;
        var track = UiFactory.Image("ProgressTrack", bg.transform, new Color(0, 0, 0, 0.15f));
        track.raycastTarget = false;
        var trt = track.rectTransform;
        trt.anchorMin = new Vector2(0.06f, 0.08f); trt.anchorMax = new Vector2(0.94f, 0.08f); trt.pivot = Vector2.Zero;
        trt.sizeDelta = new Vector2(0, 8); trt.anchoredPosition = Vector2.Zero;
        var bar = UiFactory.Image("ProgressBar", track.transform, new Color(0.35f, 0.2f, 0.75f, 1f));
        bar.raycastTarget = false;
        _bar = bar.rectTransform;
        _bar.anchorMin = Vector2.Zero; _bar.anchorMax = new Vector2(0, 1); _bar.pivot = Vector2.Zero;
        _bar.sizeDelta = Vector2.Zero; _bar.anchoredPosition = Vector2.Zero;
    }

    void RemoveBanner()
    {
        _tone?.Stop();
        if (_banner != null) Destroy(_banner);
        _banner = null; _bar = null;
    }

    /// <summary>The banner object while an ad plays (tests).</summary>
    public GameObject? BannerObject => _banner != null ? _banner : null;
}
