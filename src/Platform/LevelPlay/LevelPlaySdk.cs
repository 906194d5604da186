using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using TunnelRun.Engine;

namespace TunnelRun.Platform.LevelPlay;

/// <summary>Ad formats the mediation SDK is started with.</summary>
public enum LevelPlayFormat { Banner, Interstitial, Rewarded }

/// <summary>Where a banner sits on screen.</summary>
public enum LevelPlayBannerPosition { TopCenter, BottomCenter }

/// <summary>A banner size: the standard one, or adaptive with a width argument (-1 lets the SDK pick the screen width).</summary>
public readonly record struct LevelPlayBannerSize(bool IsAdaptive, int Width)
{
    public static LevelPlayBannerSize Standard => new(false, 320);
    public static LevelPlayBannerSize Adaptive(int width) => new(true, width);
}

/// <summary>What a load or display result tells about the ad.</summary>
public sealed record LevelPlayAdInfo(string AdUnitId, string AdNetwork, string PlacementName, double? Revenue);

/// <summary>A failed initialisation, load or display.</summary>
public sealed record LevelPlayError(string AdUnitId, int ErrorCode, string ErrorMessage)
{
    public override string ToString() => "code " + ErrorCode + ": " + ErrorMessage;
}

/// <summary>The reward a rewarded ad grants.</summary>
public sealed record LevelPlayReward(string Name, int Amount);

/// <summary>One paid impression: revenue in US dollars, or null when the network reports none.</summary>
public sealed record LevelPlayImpression(string AdFormat, string AdNetwork, string MediationAdUnitId, string PlacementName, double? Revenue, string Country);

/// <summary>When a shown rewarded ad grants its reward.</summary>
public enum RewardTiming { None, BeforeClose, AfterClose }

/// <summary>What the network answers for one ad unit id.</summary>
public sealed class LevelPlayUnit
{
    /// <summary>Chance in [0, 1] that a load fills.</summary>
    public double Fill { get; set; } = 1;
    /// <summary>Answers for the next loads, taken before <see cref="Fill"/> is drawn.</summary>
    public ConcurrentQueue<bool> NextFills { get; } = new();
    /// <summary>Load latency in ms; null draws from <see cref="LevelPlaySdk.LoadLatencyMs"/>.</summary>
    public int? LatencyMs { get; set; }
    public int ErrorCode { get; set; } = 509;
    public string ErrorMessage { get; set; } = "No ads to show";
    /// <summary>The network that fills, as the SDK names it.</summary>
    public string AdNetwork { get; set; } = "ironsource";
    /// <summary>Revenue of one impression in US dollars; null for an impression without revenue.</summary>
    public double? Revenue { get; set; } = 0.0042;
}

/// <summary>
/// The ad network's mediation SDK package, simulated: the agent records each call in order; the
/// start answers after a settable delay; banner, interstitial and rewarded objects load per ad unit
/// id with their own fill, latency, error and network. Every event is raised on the main thread at
/// the start of a frame, timed on the engine's real clock (a paused game does not hold it back);
/// choices that need chance come from a seeded source.
/// </summary>
public static class LevelPlaySdk
{
    /// <summary>The country impressions report (ISO 3166 code, as the SDK gives it).</summary>
    public static string Country { get; set; }

    static readonly ConcurrentDictionary<string, LevelPlayUnit> s_units = new();
    static readonly List<string> s_calls = new();
    static readonly PriorityQueue<Action, (double Due, long Seq)> s_due = new();
    static long s_seq;
    static World? s_hooked;
    static System.Random s_random = new(0);

    static LevelPlaySdk() { Reset(); World.WorldReset += Reset; }

    // ---------------------------------------------------------------- knobs

    /// <summary>Seed of the chance source; setting it restarts the source.</summary>
    public static int Seed { get => s_seed; set { s_seed = value; s_random = new System.Random(value); } }
    static int s_seed;
    /// <summary>Time from the start request to its answer.</summary>
    public static int InitDelayMs { get; set; }
    /// <summary>The start answers with a failure even with an app key.</summary>
    public static bool FailInit { get; set; }
    /// <summary>Shortest and longest load latency of units without their own.</summary>
    public static (int MinMs, int MaxMs) LoadLatencyMs { get; set; }
    /// <summary>The next full-screen shows report a display failure.</summary>
    public static bool FailDisplay { get; set; }
    /// <summary>A full-screen ad that is closed never reports its close.</summary>
    public static bool LoseClose { get; set; }
    /// <summary>When rewarded ads grant their reward.</summary>
    public static RewardTiming Reward { get; set; }
    /// <summary>Real time from a close to a reward that comes after it.</summary>
    public static int RewardAfterCloseDelayMs { get; set; }
    /// <summary>Real time before an interstitial's close button appears.</summary>
    public static int CloseButtonDelayMs { get; set; }
    /// <summary>Seconds a rewarded ad counts down before it can be closed.</summary>
    public static int RewardedCountdownSeconds { get; set; }

    /// <summary>The answers of one ad unit id (made with defaults on first use).</summary>
    public static LevelPlayUnit Unit(string adUnitId) => s_units.GetOrAdd(adUnitId, _ => new LevelPlayUnit());

    // ---------------------------------------------------------------- state

    public static bool IsInitialised { get; private set; }
    static bool s_initRequested;
    /// <summary>Arguments of the last start request (kept here, never logged).</summary>
    public static (string AppKey, string UserId, LevelPlayFormat[] Formats)? LastInit { get; private set; }
    public static bool? Consent { get; private set; }
    public static bool Paused { get; private set; }
    public static bool ManualRewardedLoad { get; private set; }
    public static readonly Dictionary<string, string> MetaData = new(StringComparer.Ordinal);

    /// <summary>The agent's calls in order, e.g. "setMetaData is_child_directed=true", "setConsent false".</summary>
    public static IReadOnlyList<string> Calls { get { lock (s_calls) return s_calls.ToArray(); } }

    public static event Action? OnInitSuccess;
    public static event Action<LevelPlayError>? OnInitFailed;
    public static event Action<LevelPlayImpression?>? OnImpressionDataReady;

    /// <summary>How many handlers listen to each start and impression event (tests check single subscription).</summary>
    public static (int Success, int Failed, int Impression) ListenerCounts =>
        (OnInitSuccess?.GetInvocationList().Length ?? 0, OnInitFailed?.GetInvocationList().Length ?? 0, OnImpressionDataReady?.GetInvocationList().Length ?? 0);

    [MemberNotNull(nameof(Country))]
    public static void Reset()
    {
        s_units.Clear();
        lock (s_calls) s_calls.Clear();
        lock (s_due) { s_due.Clear(); s_seq = 0; }
        s_hooked = null;
        Seed = 0;
        InitDelayMs = 400; FailInit = false; LoadLatencyMs = (300, 1200);
        FailDisplay = LoseClose = false; Reward = RewardTiming.BeforeClose; RewardAfterCloseDelayMs = 300;
        CloseButtonDelayMs = 1500; RewardedCountdownSeconds = 5; Country = "US";
        IsInitialised = s_initRequested = false;
        LastInit = null; Consent = null; Paused = false; ManualRewardedLoad = false;
        MetaData.Clear();
        OnInitSuccess = null; OnInitFailed = null; OnImpressionDataReady = null;
        LevelPlayViews.Reset();
    }

    // ---------------------------------------------------------------- the agent

    static void Record(string call) { lock (s_calls) s_calls.Add(call); }

    public static void SetMetaData(string key, string value)
    {
        Record("setMetaData " + key + "=" + value);
        MetaData[key] = value;
    }

    public static void SetConsent(bool consent) { Record("setConsent " + (consent ? "true" : "false")); Consent = consent; }
    public static void ShouldTrackNetworkState(bool track) => Record("shouldTrackNetworkState " + (track ? "true" : "false"));
    public static void ValidateIntegration() => Record("validateIntegration");
    public static void SetManualLoadRewardedVideo(bool manual) { Record("setManualLoadRewardedVideo " + (manual ? "true" : "false")); ManualRewardedLoad = manual; }
    public static void OnApplicationPause(bool paused) { Record("onApplicationPause " + (paused ? "true" : "false")); Paused = paused; }

    /// <summary>Starts the SDK; an empty app key fails. The answer comes after <see cref="InitDelayMs"/>.</summary>
    public static void Init(string appKey, string userId, LevelPlayFormat[] formats)
    {
        Record("init " + string.Join(",", formats).ToLowerInvariant());
        LastInit = (appKey ?? "", userId ?? "", formats.ToArray());
        if (s_initRequested && IsInitialised) { After(0, () => OnInitSuccess?.Invoke()); return; }
        s_initRequested = true;
        After(InitDelayMs, () =>
        {
            if (string.IsNullOrEmpty(appKey)) { OnInitFailed?.Invoke(new LevelPlayError("", 505, "Init failed - appKey is missing")); return; }
            if (FailInit) { OnInitFailed?.Invoke(new LevelPlayError("", 508, "Init failed - server unreachable")); return; }
            IsInitialised = true;
            OnInitSuccess?.Invoke();
        });
    }

    internal static void RaiseImpression(LevelPlayImpression? data) => OnImpressionDataReady?.Invoke(data);

    // ---------------------------------------------------------------- delivery

    /// <summary>Draws whether a load of the unit fills and how long it takes.</summary>
    internal static (bool Filled, int LatencyMs) DrawLoad(LevelPlayUnit unit)
    {
        lock (s_due)
        {
            var (min, max) = LoadLatencyMs;
            int latency = unit.LatencyMs ?? (max > min ? s_random.Next(min, max + 1) : min);
            bool filled = unit.NextFills.TryDequeue(out var next) ? next : s_random.NextDouble() < unit.Fill;
            return (filled, latency);
        }
    }

    /// <summary>One draw of a load's fill, as a load would take it.</summary>
    public static bool DrawLoadForTests(LevelPlayUnit unit) => DrawLoad(unit).Filled;

    /// <summary>Runs an action on the main thread at the start of the first frame at least <paramref name="delayMs"/> of real time from now.</summary>
    internal static void After(int delayMs, Action action)
    {
        var world = World.Current;
        lock (s_due)
        {
            if (!ReferenceEquals(s_hooked, world))
            {
                s_hooked = world;
                world.Hooks.BeginFrame += Pump;
            }
            s_due.Enqueue(action, (Time.realtimeSinceStartupAsDouble + Math.Max(0, delayMs) / 1000.0, s_seq++));
        }
    }

    static void Pump()
    {
        if (!ReferenceEquals(s_hooked, World.Current)) return;
        double now = Time.realtimeSinceStartupAsDouble;
        while (true)
        {
            Action next;
            lock (s_due)
            {
                if (!s_due.TryPeek(out _, out var key) || key.Due > now) return;
                next = s_due.Dequeue();
            }
            try { next(); }
            catch (Exception e) { Debug.LogError("[LevelPlay] event handler failed: " + e); }
        }
    }

    /// <summary>Events still to be raised.</summary>
    public static int PendingEvents { get { lock (s_due) return s_due.Count; } }
}
