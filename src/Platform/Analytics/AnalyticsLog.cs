using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The simulated analytics services' shared record: each event of each sink is one line of
/// "analytics.log" in the persistent data folder (UTC time, sink, name, JSON parameters), rotated at
/// 1 MB, and the latest lines are kept in memory for the developer overlay. Thread-safe. A line is
/// built in buffers kept for the next one and written through a file handle kept open, so an event
/// makes no garbage on the thread that sends it; the kept lines become strings only when read.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.log";
    public const long MaxBytes = 1024 * 1024;
    const int KeptLines = 64;

    static readonly object s_lock = new();
    // the latest lines as UTF-8, oldest at s_first
    static readonly byte[][] s_latest = MakeKept();
    static readonly int[] s_latestLength = new int[KeptLines];
    static int s_first, s_kept;
    static byte[] s_line = new byte[512];
    static readonly ArrayBufferWriter<byte> s_json = new(256);
    static readonly Utf8JsonWriter s_jsonWriter = new(s_json);
    static SafeFileHandle? s_file;
    static string? s_fileFolder, s_filePath;

    static AnalyticsLog() { Reset(); World.WorldReset += Reset; }

    /// <summary>Clock of the lines; tests replace it.</summary>
    public static Func<DateTime> Clock { get; set; }

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    /// <summary>Parameters that carry an ad unit id: the sinks get them whole, the log file only their last four characters.</summary>
    public static bool IsAdUnitKey(string key)
    {
        // "adunit" at the start, underscores skipped, any case
        const string head = "ADUNIT";
        int matched = 0;
        foreach (char c in key)
        {
            if (c == '_') continue;
            if (char.ToUpperInvariant(c) != head[matched]) return false;
            if (++matched == head.Length) return true;
        }
        return false;
    }

    public static string MaskId(string? id) => string.IsNullOrEmpty(id) ? "" : id.Length <= 4 ? "****" : "****" + id[^4..];

    public static void Write(string sink, string name, IEnumerable<KeyValuePair<string, string>>? parameters = null)
    {
        lock (s_lock)
        {
            ReadOnlySpan<byte> json = "{}"u8;
            if (parameters is not null)
            {
                s_json.ResetWrittenCount();
                s_jsonWriter.Reset(s_json);
                s_jsonWriter.WriteStartObject();
                foreach (var (k, v) in parameters) s_jsonWriter.WriteString(k, IsAdUnitKey(k) ? MaskId(v) : v);
                s_jsonWriter.WriteEndObject();
                s_jsonWriter.Flush();
                json = s_json.WrittenSpan;
            }
            // Stamped under the lock: lines from several threads stay in time order in the file.
            int most = Stamp.Length + 3 + Encoding.UTF8.GetMaxByteCount(sink.Length + name.Length) + json.Length + 1;
            if (s_line.Length < most) s_line = new byte[Math.Max(most, s_line.Length * 2)];
            var line = s_line.AsSpan();
            int n = WriteStamp(Clock(), line);
            line[n++] = (byte)'\t';
            n += Encoding.UTF8.GetBytes(sink, line[n..]);
            line[n++] = (byte)'\t';
            n += Encoding.UTF8.GetBytes(name, line[n..]);
            line[n++] = (byte)'\t';
            json.CopyTo(line[n..]);
            n += json.Length;
            Keep(line[..n]);
            line[n++] = (byte)'\n';
            Append(line[..n]);
        }
    }

    const string Stamp = "yyyy-MM-ddTHH:mm:ss.fffZ";

    // the time as "yyyy-MM-dd'T'HH:mm:ss.fff'Z'" (milliseconds cut, not rounded)
    static int WriteStamp(DateTime t, Span<byte> to)
    {
        Digits(to, 0, t.Year, 4); to[4] = (byte)'-';
        Digits(to, 5, t.Month, 2); to[7] = (byte)'-';
        Digits(to, 8, t.Day, 2); to[10] = (byte)'T';
        Digits(to, 11, t.Hour, 2); to[13] = (byte)':';
        Digits(to, 14, t.Minute, 2); to[16] = (byte)':';
        Digits(to, 17, t.Second, 2); to[19] = (byte)'.';
        Digits(to, 20, t.Millisecond, 3); to[23] = (byte)'Z';
        return Stamp.Length;
    }

    static void Digits(Span<byte> to, int at, int value, int width)
    {
        for (int i = at + width - 1; i >= at; i--, value /= 10) to[i] = (byte)('0' + value % 10);
    }

    // room for the kept lines made at once, so the first lines of a run make no garbage either
    static byte[][] MakeKept()
    {
        var kept = new byte[KeptLines][];
        for (int i = 0; i < kept.Length; i++) kept[i] = new byte[256];
        return kept;
    }

    static void Keep(ReadOnlySpan<byte> line)
    {
        int slot = (s_first + s_kept) % KeptLines;
        if (s_kept == KeptLines) s_first = (s_first + 1) % KeptLines;
        else s_kept++;
        var kept = s_latest[slot];
        if (kept.Length < line.Length) kept = s_latest[slot] = new byte[line.Length];
        line.CopyTo(kept);
        s_latestLength[slot] = line.Length;
    }

    static void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            var folder = AppPaths.PersistentDataPath;
            if (s_file is null || !ReferenceEquals(folder, s_fileFolder))
            {
                CloseFile();
                s_filePath = Path.Combine(folder, FileName);
                s_file = Open(s_filePath);
                s_fileFolder = folder;
            }
            // read each time: another run over the same folder may have written since
            long length = RandomAccess.GetLength(s_file);
            if (length > 0 && length + line.Length > MaxBytes)
            {
                CloseFile();
                File.Move(s_filePath!, s_filePath + ".1", overwrite: true);
                s_file = Open(s_filePath!);
                s_fileFolder = folder;
                length = 0;
            }
            RandomAccess.Write(s_file, line, length);
        }
        catch (IOException e) { CloseFile(); Debug.LogWarning("[AnalyticsLog] " + e.Message); }
        catch (UnauthorizedAccessException e) { CloseFile(); Debug.LogWarning("[AnalyticsLog] " + e.Message); }
    }

    static SafeFileHandle Open(string path)
        => File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    static void CloseFile()
    {
        s_file?.Dispose();
        s_file = null;
        s_fileFolder = null;
    }

    /// <summary>The latest lines, oldest first.</summary>
    public static string[] Latest(int count)
    {
        lock (s_lock)
        {
            int n = Math.Clamp(count, 0, s_kept);
            var lines = new string[n];
            for (int i = 0; i < n; i++)
            {
                int slot = (s_first + s_kept - n + i) % KeptLines;
                lines[i] = Encoding.UTF8.GetString(s_latest[slot], 0, s_latestLength[slot]);
            }
            return lines;
        }
    }

    [MemberNotNull(nameof(Clock))]
    public static void Reset()
    {
        lock (s_lock)
        {
            s_first = s_kept = 0;
            CloseFile();
        }
        Clock = () => DateTime.UtcNow;
    }
}

/// <summary>One call a simulated service received (a value: recording one makes no garbage).</summary>
public readonly record struct SimCall(string Method, string Name, IReadOnlyDictionary<string, string> Parameters);

/// <summary>
/// Ordered, thread-safe record of the calls of one simulated service: the latest <see cref="Kept"/> of them,
/// so a long session's record stays bounded. The record's room is kept when it is cleared, so recording a
/// call makes no garbage once warm.
/// </summary>
public sealed class SimCallLog
{
    /// <summary>The parameters of a call that had none (read-only, shared).</summary>
    public static readonly IReadOnlyDictionary<string, string> NoParameters = System.Collections.ObjectModel.ReadOnlyDictionary<string, string>.Empty;

    /// <summary>How many of the latest calls are kept.</summary>
    public const int Kept = 1 << 16;

    readonly object _lock = new();
    SimCall[] _calls = new SimCall[256];
    int _first, _count;
    long _added;

    /// <summary>Calls recorded since the record was made or cleared, those no longer kept included (reading it makes no garbage).</summary>
    public long Added { get { lock (_lock) return _added; } }

    public void Add(string method, string name, IReadOnlyDictionary<string, string>? ps = null)
    {
        lock (_lock)
        {
            _added++;
            var call = new SimCall(method, name, ps ?? NoParameters);
            if (_count == _calls.Length && _count < Kept) Grow();
            if (_count == _calls.Length)
            {
                _calls[_first] = call;
                _first = (_first + 1) % _calls.Length;
            }
            else _calls[(_first + _count++) % _calls.Length] = call;
        }
    }

    void Grow()
    {
        var grown = new SimCall[Math.Min(_calls.Length * 2, Kept)];
        for (int i = 0; i < _count; i++) grown[i] = _calls[(_first + i) % _calls.Length];
        _calls = grown;
        _first = 0;
    }

    public SimCall[] All
    {
        get
        {
            lock (_lock)
            {
                var all = new SimCall[_count];
                for (int i = 0; i < _count; i++) all[i] = _calls[(_first + i) % _calls.Length];
                return all;
            }
        }
    }

    public SimCall[] Of(string method) => All.Where(c => c.Method == method).ToArray();

    public void Clear()
    {
        lock (_lock)
        {
            Array.Clear(_calls);
            _first = _count = 0;
            _added = 0;
        }
    }
}
