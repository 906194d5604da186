using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The guard's states as the game flow writes and reads them.</summary>
public enum PolicemanState { Checking = 0, Trading = 1, Leaving = 2, Returning = 3, Waiting = 4, Arresting = 5, Resting = 6 }

/// <summary>Attribution events of the game, formatted and handed to the SDK's attribution helper.</summary>
public static class AppsFlyerHelperCustom
{
    public static void logEvent(string eventName, params object[]? args)
    {
        var name = args is null || args.Length == 0 ? eventName : string.Format(System.Globalization.CultureInfo.InvariantCulture, eventName, args);
        // the line is made only when it is written
        if (GameManager.ENABLE_LOGGING) GameManager.Log("Appsflyer logEvent: " + name);
        try { TunnelRun.Sdk.AppsFlyerHelperScript.logEvent(name, null); }
        catch (Exception e) { Debug.LogWarning("[AppsFlyerHelperCustom] " + e.Message); }
    }
}
