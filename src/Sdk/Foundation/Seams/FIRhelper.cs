namespace TunnelRun.Sdk;

/// <summary>Stand-in for the Firebase helper: records what the device services ask of it.</summary>
public static class FIRhelper
{
    /// <summary>Whether a Firebase helper exists in the scene (the country check runs only then).</summary>
    public static bool Exists { get; set; } = true;

    public static void checkGroupTier(string countryCode) => SeamRecorder.Record(nameof(FIRhelper), nameof(checkGroupTier), countryCode);
    public static void checkcounty() => SeamRecorder.Record(nameof(FIRhelper), nameof(checkcounty));

    public static void logEvent(string eventName, IDictionary<string, object>? parameters = null)
        => SeamRecorder.Record(nameof(FIRhelper), nameof(logEvent), eventName, parameters);
}
