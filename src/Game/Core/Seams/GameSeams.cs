using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>What the core asks of the SDK foundation (device, debug line, log level, attribution, prompts).</summary>
public interface ISdkServices
{
    void Logd(string message);
    void Vibrate(int type);
    void ChangeSettingVibrate(bool value);
    void SetLogLevel(int level);
    int CountSessionGame { get; }
    /// <summary>Shows the rating prompt unless the player already rated; true when shown.</summary>
    bool ShowRate();
    /// <summary>The attribution media source ("unknow" until known).</summary>
    string MediaSource { get; }
    void ShowPopupNotConnection(string title, string msg);
}

/// <summary>Analytics sink behind <see cref="FirebaseLogger"/> and the attribution calls.</summary>
public interface IAnalyticsSink
{
    void LogEvent(string eventName, IReadOnlyDictionary<string, object>? parameters);
    void LogAttributionEvent(string eventName);
}

/// <summary>
/// The services of other subsystems that the core calls. Each starts as a do-nothing stand-in; the
/// subsystem that owns the service sets its own implementation at start-up.
/// </summary>
public static class GameSeams
{
    public static ISdkServices Sdk { get; set; }
    public static IAnalyticsSink Analytics { get; set; }
    /// <summary>The ad mediation (AdsHelper.Instance); null while the mediation has no instance.</summary>
    public static IGameAdsHelper? Ads { get; set; }

    static GameSeams()
    {
        ResetToStandIns();
        TunnelRun.Engine.World.WorldReset += ResetToStandIns;
    }

    /// <summary>Puts every seam back to its stand-in; also on every world reset, so no seam outlives a test or a run.</summary>
    [MemberNotNull(nameof(Sdk), nameof(Analytics))]
    public static void ResetToStandIns()
    {
        Sdk = new SdkServices();
        Analytics = new SdkAnalyticsSink();
        Ads = new NoAdsHelper();
    }
}

/// <summary>
/// The SDK's analytics: each game event goes by name, without parameters, to the Firebase helper,
/// each attribution event to the attribution component.
/// </summary>
public sealed class SdkAnalyticsSink : IAnalyticsSink
{
    public void LogEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) => TunnelRun.Sdk.FIRhelper.logEvent(eventName, (IDictionary<string, object>?)null);
    public void LogAttributionEvent(string eventName) => TunnelRun.Sdk.AppsFlyerHelperScript.logEvent(eventName, null);
}

/// <summary>Keeps every event sent, in order (tests).</summary>
public sealed class RecordingAnalytics : IAnalyticsSink
{
    const int Cap = 1000;
    public readonly List<string> Events = new();
    public readonly List<string> AttributionEvents = new();

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        if (Events.Count >= Cap) Events.RemoveAt(0);
        Events.Add(eventName);
    }

    public void LogAttributionEvent(string eventName)
    {
        if (AttributionEvents.Count >= Cap) AttributionEvents.RemoveAt(0);
        AttributionEvents.Add(eventName);
    }
}
