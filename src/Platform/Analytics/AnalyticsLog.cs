using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The simulated analytics services' shared record: each event of each sink is one line of
/// "analytics.log" in the persistent data folder (UTC time, sink, name, JSON parameters), rotated at
/// 1 MB, and the latest lines are kept in memory for the developer overlay. Thread-safe.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.log";
    public const long MaxBytes = 1024 * 1024;
    const int KeptLines = 64;

    static readonly object s_lock = new();
    static readonly Queue<string> s_latest = new();

    static AnalyticsLog() { Reset(); World.WorldReset += Reset; }

    /// <summary>Clock of the lines; tests replace it.</summary>
    public static Func<DateTime> Clock { get; set; }

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    /// <summary>Parameters that carry an ad unit id: the sinks get them whole, the log file only their last four characters.</summary>
    public static bool IsAdUnitKey(string key) => key.Replace("_", "", StringComparison.Ordinal).StartsWith("adunit", StringComparison.OrdinalIgnoreCase);

    public static string MaskId(string? id) => string.IsNullOrEmpty(id) ? "" : id.Length <= 4 ? "****" : "****" + id[^4..];

    public static void Write(string sink, string name, IEnumerable<KeyValuePair<string, string>>? parameters = null)
    {
        string json = "{}";
        if (parameters is not null)
        {
            var sb = new StringBuilder("{");
            bool first = true;
            foreach (var (k, v) in parameters)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append(JsonSerializer.Serialize(k)).Append(':').Append(JsonSerializer.Serialize(IsAdUnitKey(k) ? MaskId(v) : v));
            }
            json = sb.Append('}').ToString();
        }
        string rest = "\t" + sink + "\t" + name + "\t" + json;
        // Stamped under the lock: lines from several threads stay in time order in the file.
        lock (s_lock)
        {
            string line = Clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + rest;
            s_latest.Enqueue(line);
            while (s_latest.Count > KeptLines) s_latest.Dequeue();
            try
            {
                var path = FilePath;
                var info = new FileInfo(path);
                if (info.Exists && info.Length + line.Length + 1 > MaxBytes) File.Move(path, path + ".1", overwrite: true);
                File.AppendAllText(path, line + "\n");
            }
            catch (IOException e) { Debug.LogWarning("[AnalyticsLog] " + e.Message); }
            catch (UnauthorizedAccessException e) { Debug.LogWarning("[AnalyticsLog] " + e.Message); }
        }
    }

    /// <summary>The latest lines, oldest first.</summary>
    public static string[] Latest(int count)
    {
        lock (s_lock) return s_latest.Skip(Math.Max(0, s_latest.Count - count)).ToArray();
    }

    [MemberNotNull(nameof(Clock))]
    public static void Reset()
    {
        lock (s_lock) s_latest.Clear();
        Clock = () => DateTime.UtcNow;
    }
}

/// <summary>One call a simulated service received.</summary>
public sealed record SimCall(string Method, string Name, IReadOnlyDictionary<string, string> Parameters);

/// <summary>Ordered, thread-safe record of the calls of one simulated service.</summary>
public sealed class SimCallLog
{
    /// <summary>The parameters of a call that had none (read-only, shared).</summary>
    public static readonly IReadOnlyDictionary<string, string> NoParameters = System.Collections.ObjectModel.ReadOnlyDictionary<string, string>.Empty;

    readonly List<SimCall> _calls = new();
    public void Add(string method, string name, IReadOnlyDictionary<string, string>? ps = null)
    {
        lock (_calls) _calls.Add(new SimCall(method, name, ps ?? NoParameters));
    }
    public SimCall[] All { get { lock (_calls) return _calls.ToArray(); } }
    public SimCall[] Of(string method) { lock (_calls) return _calls.Where(c => c.Method == method).ToArray(); }
    public void Clear() { lock (_calls) _calls.Clear(); }
}
