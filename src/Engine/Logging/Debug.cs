namespace TunnelRun.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>Engine log: console by default; tests and the developer overlay add sinks.</summary>
public static class Debug
{
    static readonly object s_lock = new();
    // Copied on change, so a line goes out to the sinks without a lock or an allocation.
    static Action<LogType, string>[] s_sinks = [];

    /// <summary>When false, plain lines are not written to the console (warnings and errors still are).</summary>
    public static bool ConsoleInfo { get; set; } = true;
    public static bool ConsoleEnabled { get; set; } = true;

    public static event Action<LogType, string> LogReceived
    {
        add { if (value is not null) lock (s_lock) s_sinks = [.. s_sinks, value]; }
        remove
        {
            lock (s_lock)
            {
                int i = Array.LastIndexOf(s_sinks, value);
                if (i >= 0) s_sinks = [.. s_sinks.AsSpan(0, i), .. s_sinks.AsSpan(i + 1)];
            }
        }
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    /// <summary>Every SDK debug line begins with this.</summary>
    public const string SdkPrefix = "orvkit: ";

    /// <summary>An SDK line: "orvkit: " followed by the message.</summary>
    public static string FormatSdk(object? message) => SdkPrefix + message;

    static void Write(LogType type, string text)
    {
        var sinks = Volatile.Read(ref s_sinks);
        if (ConsoleEnabled && (type != LogType.Log || ConsoleInfo))
        {
            var w = type == LogType.Log ? Console.Out : Console.Error;
            lock (s_lock) w.WriteLine(type switch { LogType.Warning => "warning: " + text, LogType.Error => "error: " + text, LogType.Exception => "exception: " + text, _ => text });
        }
        // A log call never throws: it is made from workers' catch blocks, where a throw ends the process.
        // A failing sink is reported and the others still get the line.
        foreach (var sink in sinks)
        {
            try { sink(type, text); }
            catch (Exception e) when (ConsoleEnabled)
            {
                lock (s_lock) Console.Error.WriteLine("error: a log sink failed: " + e.GetType().Name + ": " + e.Message);
            }
            catch (Exception) { }
        }
    }
}

/// <summary>
/// Formatted lines for a class with a static switch and a region tag. Game classes:
/// "[{0}] Log: {1}"; some UI and save classes use the joined "LogWarning"/"LogError" forms.
/// </summary>
public readonly struct RegionLog(string region, bool joinedForms = false)
{
    public string Region { get; } = region;

    public void Log(bool enabled, object? message)
    {
        if (enabled) Debug.Log(string.Format("[{0}] Log: {1}", Region, message));
    }
    public void Warning(bool enabled, object? message)
    {
        if (enabled) Debug.LogWarning(string.Format(joinedForms ? "[{0}] LogWarning: {1}" : "[{0}] Log Warning: {1}", Region, message));
    }
    public void Error(bool enabled, object? message)
    {
        if (enabled) Debug.LogError(string.Format(joinedForms ? "[{0}] LogError: {1}" : "[{0}] Log Error: {1}", Region, message));
    }

    /// <summary>The bare form "[{0}] {1}" (the play-time logger).</summary>
    public void Line(bool enabled, object? message)
    {
        if (enabled) Debug.Log(string.Format("[{0}] {1}", Region, message));
    }

    public static string Format(string region, object? message) => string.Format("[{0}] {1}", region, message);
}
