namespace TunnelRun.Engine;

/// <summary>
/// Frame clocks. Game time stops at time scale 0; unscaled and real time keep running.
/// The host feeds real elapsed seconds to each frame, so tests inject time by construction.
/// </summary>
public static class Time
{
    internal static TimeState S => World.Current.TimeState;

    public static float time => (float)S.Time;
    public static double timeAsDouble => S.Time;
    public static float deltaTime => S.InFixedStep ? S.FixedDelta : S.Delta;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float unscaledDeltaTime => S.UnscaledDelta;
    public static float realtimeSinceStartup => (float)S.RealTime;
    public static double realtimeSinceStartupAsDouble => S.RealTime;
    public static float fixedTime => (float)S.FixedTime;
    public static float fixedUnscaledTime => (float)S.FixedTime;
    public static int frameCount => S.FrameCount;
    public static float smoothDeltaTime => S.Delta;
    public static bool inFixedTimeStep => S.InFixedStep;

    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0") : value;
    }

    /// <summary>Seconds per physics step (50 Hz by default).</summary>
    public static float fixedDeltaTime { get => S.FixedDelta; set => S.FixedDelta = value > 0f ? value : 0.02f; }

    /// <summary>Largest game-time step one frame may take; longer frames are clamped.</summary>
    public static float maximumDeltaTime { get => S.MaxDelta; set => S.MaxDelta = value > 0f ? value : 1f / 3f; }
}

/// <summary>Frame rate settings read by the window host.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;
    public static bool isPlaying => true;
    public static bool isFocused { get; internal set; }
    public static bool isQuitting { get; internal set; }
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.tunnelrun.game";
    public static string productName { get; set; } = "TunnelRun";
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static SystemLanguage systemLanguage { get; set; } = SystemLanguage.English;
    public static NetworkReachability internetReachability => SystemInfo.internetReachability;

    /// <summary>Raised by the host when the player asks to quit; quit steps run after it.</summary>
    public static event Action? quitting;
    internal static void RaiseQuitting() => quitting?.Invoke();
    static Application() => ResetForTests();
    internal static void ResetForTests() { isQuitting = false; isFocused = true; quitting = null; }

    /// <summary>Asks the host to end the main loop after this frame.</summary>
    public static void Quit() => QuitRequested = true;
    public static bool QuitRequested { get; internal set; }
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum SystemLanguage { English, Spanish, Portuguese, French, German, Russian, Arabic, Hindi, Japanese, Korean, Vietnamese, Turkish, Thai, Indonesian, Unknown }

internal sealed class TimeState
{
    public double Time, UnscaledTime, RealTime, FixedTime;
    public float Delta, UnscaledDelta;
    public float TimeScale = 1f;
    public float FixedDelta = 0.02f;
    public float MaxDelta = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;
    public double FixedAccumulator;
}
