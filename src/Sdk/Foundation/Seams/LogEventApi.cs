namespace TunnelRun.Sdk;

/// <summary>Stand-in for the backend log client: records the resource records it would send.</summary>
public static class LogEventApi
{
    public static void logResource(int level, string flowType, string itemType, int itemId, string currency,
        int amount, int balanceBefore, int balanceAfter, string detail)
        => SeamRecorder.Record(nameof(LogEventApi), nameof(logResource), level, flowType, itemType, itemId, currency, amount, balanceBefore, balanceAfter, detail);
}
