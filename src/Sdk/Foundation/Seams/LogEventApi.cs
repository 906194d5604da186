namespace TunnelRun.Sdk;

/// <summary>How a level ended or started, as the backend log names it.</summary>
public enum LevelPassStatus { Play = 0, PlayRe = 1, PlayAgain = 2, Win = 3, WinAgain = 4, Lose = 5, LoseAgain = 6, Skip = 7, End4Re = 8, EndOther = 9 }

/// <summary>Difficulty of a level, as the backend log names it.</summary>
public enum TypeDif { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>Stand-in for the backend log client: records the records it would send.</summary>
public static class LogEventApi
{
    public static void logResource(int level, string flowType, string itemType, int itemId, string currency,
        int amount, int balanceBefore, int balanceAfter, string detail)
        => SeamRecorder.Record(nameof(LogEventApi), nameof(logResource), level, flowType, itemType, itemId, currency, amount, balanceBefore, balanceAfter, detail);

    public static void logLogin() => SeamRecorder.Record(nameof(LogEventApi), nameof(logLogin));

    public static void logLevel(int level, string mode, TypeDif difficulty, LevelPassStatus status, int duration, string where)
        => SeamRecorder.Record(nameof(LogEventApi), nameof(logLevel), level, mode, difficulty, status, duration, where);

    public static void pushMemLog() => SeamRecorder.Record(nameof(LogEventApi), nameof(pushMemLog));
}
