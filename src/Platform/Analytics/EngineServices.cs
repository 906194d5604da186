/*
 * Records custom engine events and answers permission questions from state held in memory.
 * CustomEvent turns its parameters into text once and hands them to both Calls and AnalyticsLog,
 * while a permission request is settled at once by AcceptRequests. Both classes hook their Reset
 * to World.WorldReset when first used, so a new world starts with empty records and no permissions
 * granted.
 */
namespace TunnelRun.Platform;

/// <summary>The engine's own analytics service: custom events, each recorded and logged.</summary>
public static class EngineAnalytics
{
    public const string Sink = "engine";
    public static SimCallLog Calls { get; } = new();
    static EngineAnalytics() => TunnelRun.Engine.World.WorldReset += Reset;

    public static void CustomEvent(string name, IDictionary<string, object>? parameters = null)
    {
        if (parameters is not { Count: > 0 })
        {
            // most events have none: one shared empty record
            Calls.Add(nameof(CustomEvent), name, SimCallLog.NoParameters);
            AnalyticsLog.Write(Sink, name);
            return;
        }
        var ps = new Dictionary<string, string>(StringComparer.Ordinal);
        // Formatted without regard to the device's language: 1.5 gives "1.5", true gives "True"
        // and null gives empty text.
        foreach (var (k, v) in parameters) ps[k] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        Calls.Add(nameof(CustomEvent), name, ps);
        AnalyticsLog.Write(Sink, name, ps);
    }

    public static void Reset() => Calls.Clear();
}

/// <summary>The device's runtime permissions: a granted set and the requests made.</summary>
public static class AndroidPermissions
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    /// <summary>
    /// Also serves as its own lock, so code that touches the set must hold it.
    /// </summary>
    static readonly HashSet<string> s_granted = new(StringComparer.Ordinal);
    public static SimCallLog Calls { get; } = new();
    /// <summary>Whether the user accepts a request (the permission is then granted).</summary>
    public static bool AcceptRequests { get; set; }
    static AndroidPermissions() => TunnelRun.Engine.World.WorldReset += Reset;

    public static bool HasUserAuthorizedPermission(string permission) { lock (s_granted) return s_granted.Contains(permission); }

    public static void SetGranted(string permission, bool granted)
    {
        lock (s_granted) { if (granted) s_granted.Add(permission); else s_granted.Remove(permission); }
    }

    public static void RequestUserPermission(string permission)
    {
        Calls.Add(nameof(RequestUserPermission), permission);
        // There is no callback: the caller learns the outcome from HasUserAuthorizedPermission. A
        // refused request leaves an earlier grant in place.
        if (AcceptRequests) SetGranted(permission, true);
    }

    public static void Reset()
    {
        lock (s_granted) s_granted.Clear();
        Calls.Clear();
        AcceptRequests = false;
    }
}
