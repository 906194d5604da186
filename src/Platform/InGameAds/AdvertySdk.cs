using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;

namespace TunnelRun.Platform.InGameAds;

public enum AdvertyGender { Undefined, Male, Female }

/// <summary>What the app tells the Adverty SDK about the user.</summary>
public sealed class AdvertyUserData
{
    public AdvertyGender Gender { get; init; }
    public int YearOfBirth { get; init; }
    public bool Coppa { get; init; }
    public string ConsentString { get; init; } = "";
    public string GppConsentString { get; init; } = "";
    public int GppSectionId { get; init; }
    public bool Consented { get; init; }
}

/// <summary>The launch data of the Adverty SDK; the API key is never logged.</summary>
public sealed class AdvertyLaunchData
{
    public string ApiKey { get; init; } = "";
    public bool Sandbox { get; init; }
    public AdvertyUserData User { get; init; } = new();
    public Action<double, int, int>? OnAdReady { get; init; }
    public Action? OnBrowserOpened { get; init; }
    public Action? OnBrowserClosed { get; init; }
}

/// <summary>
/// The simulated Adverty SDK. A key that is not 88 Base64 characters fails the launch. Once
/// launched, each enabled placement is registered (or fails) after <see cref="RegistrationDelaySeconds"/>
/// and activated with a generated creative after <see cref="ActivationDelaySeconds"/> more, unless
/// the outcome says otherwise. A tap on an enabled clickable opens the ad's link between the browser
/// opened and closed callbacks.
/// </summary>
public static class AdvertySdk
{
    public const int ApiKeyLength = 88;

    public static bool IsLaunched { get; private set; }
    public static AdvertyLaunchData? Launched { get; private set; }
    /// <summary>The sandbox flag of the SDK's own settings.</summary>
    public static bool SettingsSandbox { get; set; }
    public static float RegistrationDelaySeconds { get; set; }
    public static float ActivationDelaySeconds { get; set; }
    /// <summary>Load activates, Fail fails the registration, Silence registers and never activates.</summary>
    public static SimAdOutcome Outcome { get; set; }
    public static string AdLink { get; set; }
    public static int LaunchCount { get; private set; }

    static AdvertySdk() { Reset(); World.WorldReset += Reset; }

    [MemberNotNull(nameof(AdLink))]
    public static void Reset()
    {
        IsLaunched = false;
        Launched = null;
        SettingsSandbox = false;
        RegistrationDelaySeconds = 1f;
        ActivationDelaySeconds = 1f;
        Outcome = SimAdOutcome.Load;
        AdLink = "https://ads.example.com/adverty";
        LaunchCount = 0;
    }

    /// <summary>True for a key of 88 Base64 characters.</summary>
    public static bool IsValidKey(string? key)
        => key is { Length: ApiKeyLength } && Convert.TryFromBase64String(key, new byte[ApiKeyLength], out _);

    /// <summary>Starts the SDK; false (and not launched) for a bad key.</summary>
    public static bool Launch(AdvertyLaunchData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        LaunchCount++;
        if (!IsValidKey(data.ApiKey))
        {
            Debug.LogWarning("[Adverty] launch failed: the API key is not a valid key");
            return false;
        }
        Launched = data;
        IsLaunched = true;
        return true;
    }

    public static void Terminate()
    {
        IsLaunched = false;
        Launched = null;
    }

    internal static void OpenAd()
    {
        var d = Launched;
        d?.OnBrowserOpened?.Invoke();
        UrlOpener.Current.Open(AdLink);
        d?.OnBrowserClosed?.Invoke();
    }
}

/// <summary>An Adverty placement on an ad surface; its events arrive on the main thread.</summary>
public sealed class AdvertyPlacement : Component
{
    public bool isVideo;
    public event Action<AdvertyPlacement>? Registered;
    public event Action<AdvertyPlacement>? RegistrationFailed;
    public event Action<AdvertyPlacement>? Activated;

    public bool IsActivated { get; private set; }
    int _stage;   // 0 waiting, 1 registered, 2 done
    float _due = -1f;
    Texture2D? _creative;
    float _nextFrame;
    int _phase;

    /// <summary>Handlers subscribed across the placement's events (tests).</summary>
    public int SubscriberCount => (Registered?.GetInvocationList().Length ?? 0) + (RegistrationFailed?.GetInvocationList().Length ?? 0)
        + (Activated?.GetInvocationList().Length ?? 0);

    protected override void Update()
    {
        if (!AdvertySdk.IsLaunched) return;
        if (_stage < 2)
        {
            if (_due < 0f) _due = Time.time + MathF.Max(0f, _stage == 0 ? AdvertySdk.RegistrationDelaySeconds : AdvertySdk.ActivationDelaySeconds);
            if (Time.time < _due) return;
            _due = -1f;
            if (_stage == 0)
            {
                if (AdvertySdk.Outcome == SimAdOutcome.Fail) { _stage = 2; RegistrationFailed?.Invoke(this); return; }
                _stage = 1;
                Registered?.Invoke(this);
                if (AdvertySdk.Outcome == SimAdOutcome.Silence) _stage = 2;
                return;
            }
            _stage = 2;
            _creative = SimCreative.Make(new Color32(230, 120, 30, 255), new Color32(150, 60, 10, 255));
            if (GetComponent<Renderer>()?.material is { } m) m.mainTexture = _creative;
            IsActivated = true;
            AdvertySdk.Launched?.OnAdReady?.Invoke(0.01, SimCreative.Width, SimCreative.Height);
            Activated?.Invoke(this);
            return;
        }
        if (isVideo && _creative != null && Time.time >= _nextFrame)
        {
            _nextFrame = Time.time + 0.1f;
            _phase++;
            SimCreative.Make(new Color32(200, 60, 160, 255), new Color32(90, 20, 90, 255), _phase, _creative);
        }
    }
}

/// <summary>The SDK's own tap handling of a surface; a tap counts only while the component is enabled.</summary>
public sealed class AdvertyClickable : Component
{
    /// <summary>A tap on the surface: opens the ad when enabled, the SDK is up and the ad arrived.</summary>
    public bool Tap()
    {
        if (!enabled || !AdvertySdk.IsLaunched) return false;
        if (GetComponent<AdvertyPlacement>() is not { IsActivated: true }) return false;
        AdvertySdk.OpenAd();
        return true;
    }
}

/// <summary>The SDK's frame driver on the game camera: turns primary-pointer taps on clickables into ad opens.</summary>
public sealed class AdvertyLooper : Component
{
    public float maxTapDistance = 5000f;

    protected override void Update()
    {
        if (!AdvertySdk.IsLaunched || !Input.GetMouseButtonDown(0)) return;
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition2);
        if (Physics.Raycast(ray, out var hit, maxTapDistance, LayerMask.GetMask("AdCanvasLayer")) && hit.collider != null)
            hit.collider.GetComponent<AdvertyClickable>()?.Tap();
    }
}

/// <summary>The SDK's viewability check on the game camera (the simulation measures nothing).</summary>
public sealed class AdvertyViewability : Component { }
