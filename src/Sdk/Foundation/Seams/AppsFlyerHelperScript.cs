namespace TunnelRun.Sdk;

/// <summary>Stand-in for the attribution component: records each in-app event with its parameters.</summary>
public static class AppsFlyerHelperScript
{
    public static void logEvent(string eventName, IDictionary<string, string>? dicPrams = null)
        => SeamRecorder.Record(nameof(AppsFlyerHelperScript), nameof(logEvent), eventName, dicPrams ?? new Dictionary<string, string>());
}
