namespace TunnelRun.Sdk;

/// <summary>The events the attribution hooks accept.</summary>
public enum AdjustEventName { AdsFull = 0, AdsGift = 1, AdsTotal = 2, LevelFail = 4, LevelPass = 5, ResGet = 6, ResSpend = 7, Retention = 8, LevelPlay = 9 }

/// <summary>Stand-in for the attribution hooks: records each event with its parameters.</summary>
public static class AdjustHelper
{
    public static void LogEvent(AdjustEventName name, IDictionary<string, string>? parameters = null)
        => SeamRecorder.Record(nameof(AdjustHelper), nameof(LogEvent), name, parameters);
}
