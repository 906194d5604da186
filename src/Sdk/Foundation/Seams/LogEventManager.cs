using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>Stand-in for the SDK's event log: its entry point does nothing; calls are recorded for tests.</summary>
public sealed class LogEventManager
{
    public const string KeyFirstTimeJoinGame = "log_first_time_join_game";

    static LogEventManager? s_instance;

    /// <summary>Created on first use.</summary>
    public static LogEventManager Instance => s_instance ??= new LogEventManager();

    /// <summary>When the player first joined, as stored; 0 when absent or not a number.</summary>
    public long FirstTimeJoinGame
    {
        get
        {
            var text = PlayerPrefs.GetString(KeyFirstTimeJoinGame, "");
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
    }

    public void LogEvent(string eventName, IDictionary<string, object>? parameters)
        => SeamRecorder.Record(nameof(LogEventManager), nameof(LogEvent), eventName, parameters);
}
