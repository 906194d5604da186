using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TunnelRun.Engine;

/// <summary>
/// Key-value preference store of ints, floats and strings, one JSON file in the persistent data
/// folder. Every read takes a default. Written atomically on save, pause, quit, and shortly after a change;
/// a write during play waits for no disk flush (it still survives a kill), the flush comes at pause, quit and a scene's end.
/// The previous whole file is kept as "prefs.json.bak"; a damaged file costs only its unreadable entries
/// (the backup fills in what they held) and is set aside under a new name.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    static readonly object s_lock = new();
    static Dictionary<string, object>? s_values;
    static bool s_dirty;
    static double s_dirtySince;
    static string? s_loadedFrom;

    /// <summary>Seconds of real time after a change before the store writes itself.</summary>
    public static float AutoSaveDelay { get; set; } = 0.5f;

    static PlayerPrefs()
    {
        World.WorldReset += HookWorld;
        HookWorld();
    }

    static void HookWorld()
    {
        var hooks = World.Current.Hooks;
        hooks.EndOfFrame += AutoSave;
        // the pause hook runs before the components' own pause steps: what they change is flushed at the next frame's end
        hooks.Pause += p => { if (p) { SaveAndFlush(); s_flushDue = true; } };
        hooks.Quit += SaveAndFlush;
        World.Current.Scenes.SceneUnloaded += s_onSceneEnd;
    }

    static readonly Action<Scene> s_onSceneEnd = _ => SaveAndFlush();

    /// <summary>Writes what changed and waits until the store and its backup are on the disk.</summary>
    static void SaveAndFlush()
    {
        lock (s_lock)
        {
            Save();
            s_mainWriter?.Flush();
            s_backupWriter?.Flush();
        }
    }

    // the file's path for the folder it was last asked in: every read needs it, so it is not made anew each time
    static string? s_pathDir, s_path;
    static string FilePath
    {
        get
        {
            var dir = AppPaths.PersistentDataPath;
            if (!ReferenceEquals(dir, s_pathDir) || s_path is null)
            {
                s_path = Path.Combine(dir, FileName);
                s_pathDir = dir;
            }
            return s_path;
        }
    }

    static Dictionary<string, object> Values
    {
        get
        {
            string path;
            try { path = FilePath; }
            catch (Exception e)
            {
                // the data folder cannot be made: reads take their defaults, writes stay pending
                if (!s_pathWarned) Debug.LogError($"[PlayerPrefs] no usable data folder, preferences are kept in memory only: {e.Message}");
                s_pathWarned = true;
                return s_values ??= new Dictionary<string, object>();
            }
            if (s_values is null || s_loadedFrom != path) { s_values = Load(path); s_loadedFrom = path; Reserve(path); }
            return s_values;
        }
    }

    // a fresh install's first day writes about twenty new entries (the SDK's first-open keys, each upgrade's
    // level at its first trade): a long way beyond that, so none of them grows the store in a frame
    const int SpareEntries = 64;
    static readonly Stack<object> s_spareInts = new(SpareEntries), s_spareFloats = new(SpareEntries);

    // Made with the store, not at its first save or its first new entry, so neither makes garbage in a
    // frame (a fresh install writes its defaults during play): the writers of its path, the JSON writer,
    // room for the text of a store twice its size, room and boxes for new entries.
    static void Reserve(string path)
    {
        s_values!.EnsureCapacity(s_values.Count + SpareEntries);
        while (s_spareInts.Count < SpareEntries) s_spareInts.Push(0);
        while (s_spareFloats.Count < SpareEntries) s_spareFloats.Push(0f);
        UseWriters(path);
        s_json ??= new Utf8JsonWriter(s_out, new JsonWriterOptions { Indented = true });
        int room = Math.Max(8 * 1024, 2 * s_lastGoodLength);
        s_out.ResetWrittenCount();
        s_out.GetSpan(room);
        if (s_goodCopy.Length < room) s_goodCopy = new byte[room];
    }

    static object Boxed(Stack<object> spares, int value)
    {
        if (!spares.TryPop(out var box)) return value;
        Unsafe.Unbox<int>(box) = value;
        return box;
    }

    static object Boxed(Stack<object> spares, float value)
    {
        if (!spares.TryPop(out var box)) return value;
        Unsafe.Unbox<float>(box) = value;
        return box;
    }

    static bool s_pathWarned;
    static string? s_lastSaveError;

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a new data folder, a test).</summary>
    public static void Reload() { lock (s_lock) { s_values = null; s_dirty = false; s_pathWarned = false; } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            // a changed number is written into its own box: a counter saved every second makes no garbage
            if (Values.TryGetValue(key, out var old) && old is int) { ref int slot = ref Unsafe.Unbox<int>(old); if (slot == value) return; slot = value; MarkDirty(); }
            else Set(key, Boxed(s_spareInts, value));
        }
    }

    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (Values.TryGetValue(key, out var old) && old is float) { ref float slot = ref Unsafe.Unbox<float>(old); if (slot.Equals(value)) return; slot = value; MarkDirty(); }
            else Set(key, Boxed(s_spareFloats, value));
        }
    }
    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            var vals = Values;
            if (vals.TryGetValue(key, out var old) && old.Equals(value)) return;
            vals[key] = value;
            MarkDirty();
        }
    }

    public static bool HasKey(string key) { lock (s_lock) return Values.ContainsKey(key); }

    public static void DeleteKey(string key)
    {
        lock (s_lock) { if (Values.Remove(key)) MarkDirty(); }
    }

    public static void DeleteAll()
    {
        lock (s_lock) { Values.Clear(); MarkDirty(); }
    }

    public static IReadOnlyCollection<string> Keys { get { lock (s_lock) return Values.Keys.ToArray(); } }

    static void MarkDirty()
    {
        if (!s_dirty) s_dirtySince = World.Current.TimeState.RealTime;
        s_dirty = true;
    }

    static bool s_flushDue;

    static void AutoSave()
    {
        bool due, flush;
        lock (s_lock)
        {
            flush = s_flushDue;
            s_flushDue = false;
            due = s_dirty && World.Current.TimeState.RealTime - s_dirtySince >= AutoSaveDelay;
        }
        if (flush) SaveAndFlush();
        else if (due) Save();
    }

    /// <summary>True while the last write of the store or its backup has not reached the disk.</summary>
    public static bool AwaitsFlush
    {
        get { lock (s_lock) return (s_mainWriter?.HasUnflushedWrite ?? false) || (s_backupWriter?.HasUnflushedWrite ?? false); }
    }

    /// <summary>
    /// Writes the store now if anything changed (whole, and safe from a kill; on the disk at the next pause,
    /// quit or scene end). Never throws; a failed write stays pending.
    /// </summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty || s_values is null) return;
            try
            {
                var path = s_loadedFrom ?? FilePath;
                var bytes = Serialize(s_values);
                UseWriters(path);
                // the backup only ever holds a store that was read whole or written here
                if (s_lastGood is not null) s_backupWriter!.WriteUnflushed(s_lastGood.AsSpan(0, s_lastGoodLength), OwnerOnly);
                s_mainWriter!.WriteUnflushed(bytes, OwnerOnly);
                KeepGood(bytes);
                s_dirty = false;
                s_lastSaveError = null;
            }
            catch (Exception e)
            {
                // retried shortly after; the same failure is named once, not at every try
                if (e.Message != s_lastSaveError) Debug.LogError($"[PlayerPrefs] save failed, will retry: {e.Message}");
                s_lastSaveError = e.Message;
                s_dirtySince = World.Current.TimeState.RealTime;
            }
        }
    }

    // the store holds the user's ids: readable by its owner only, as the event log
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Saves reuse one buffer, one JSON writer and the file writers of the store's path: a save makes no garbage.
    static readonly ArrayBufferWriter<byte> s_out = new(1024);
    static Utf8JsonWriter? s_json;
    static string? s_writerPath;
    static AtomicFileWriter? s_mainWriter, s_backupWriter;

    static void UseWriters(string path)
    {
        if (ReferenceEquals(path, s_writerPath)) return;
        s_mainWriter?.Flush();
        s_backupWriter?.Flush();
        s_mainWriter = new AtomicFileWriter(path);
        s_backupWriter = new AtomicFileWriter(BackupPath(path));
        s_writerPath = path;
        // their folder too, so neither's first write makes garbage
        s_mainWriter.Prepare();
        s_backupWriter.Prepare();
    }

    /// <summary>The store as saved: an indented object of {"i": int}, {"f": float} or {"s": text} per key.</summary>
    static ReadOnlySpan<byte> Serialize(Dictionary<string, object> values)
    {
        s_out.ResetWrittenCount();
        if (s_json is null) s_json = new Utf8JsonWriter(s_out, new JsonWriterOptions { Indented = true });
        else s_json.Reset(s_out);
        var w = s_json;
        Span<char> text = stackalloc char[32];
        w.WriteStartObject();
        foreach (var (k, v) in values)
        {
            w.WritePropertyName(k);
            switch (v)
            {
                case int i: w.WriteStartObject(); w.WriteNumber("i", i); w.WriteEndObject(); break;
                case float f when !float.IsFinite(f):
                    // NaN and infinities are not JSON numbers: kept as text so the rest of the store still saves.
                    f.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
                    w.WriteStartObject(); w.WriteString("f", text[..n]); w.WriteEndObject(); break;
                case float f: w.WriteStartObject(); w.WriteNumber("f", f); w.WriteEndObject(); break;
                case string str: w.WriteStartObject(); w.WriteString("s", str); w.WriteEndObject(); break;
                default: w.WriteNullValue(); break;
            }
        }
        w.WriteEndObject();
        w.Flush();
        return s_out.WrittenSpan;
    }

    // the last whole store, in a buffer of its own that later saves copy into
    static byte[] s_goodCopy = [];
    static void KeepGood(ReadOnlySpan<byte> bytes)
    {
        if (s_goodCopy.Length < bytes.Length) s_goodCopy = new byte[Math.Max(bytes.Length, s_goodCopy.Length * 2)];
        bytes.CopyTo(s_goodCopy);
        s_lastGood = s_goodCopy;
        s_lastGoodLength = bytes.Length;
    }

    /// <summary>The backup beside the store, rotated from a file known to be whole.</summary>
    public static string BackupPath(string path) => path + ".bak";

    // Loads the store. A damaged main costs only its damaged entries: everything readable in it is kept,
    // the backup fills the keys it lost, and the damaged file is set aside.
    static Dictionary<string, object> Load(string path)
    {
        s_lastGood = null;
        s_lastGoodLength = 0;
        var main = ReadStore(path, out bool mainDamaged, out var mainBytes);
        if (main is not null && !mainDamaged)
        {
            SetGood(mainBytes);
            return main;
        }
        var backup = ReadStore(BackupPath(path), out bool backupDamaged, out var backupBytes);
        if (backup is not null && !backupDamaged) SetGood(backupBytes);
        if (main is null && backup is null) return new Dictionary<string, object>();

        var result = main ?? new Dictionary<string, object>();
        int fromBackup = 0;
        if (backup is not null)
            foreach (var (k, v) in backup)
                if (result.TryAdd(k, v)) fromBackup++;
        if (mainDamaged)
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(aside, OwnerOnly);   // it holds the same ids
            }
            catch { /* leave it where it is */ }
            Debug.LogError($"[PlayerPrefs] damaged preference file set aside as {Path.GetFileName(aside)}; kept {main?.Count ?? 0} readable entries and {fromBackup} from the backup");
        }
        else if (main is null && backup is not null)
            Debug.LogWarning($"[PlayerPrefs] {Path.GetFileName(path)} missing or unreadable; {backup.Count} entries restored from its backup");
        // what was recovered goes back into a whole main file soon
        if (mainDamaged || main is null) MarkDirty();
        return result;
    }

    // Bytes of the file on disk known to be whole (read clean or written here): the next backup.
    static byte[]? s_lastGood;
    static int s_lastGoodLength;
    static void SetGood(byte[]? bytes) { s_lastGood = bytes; s_lastGoodLength = bytes?.Length ?? 0; }

    /// <summary>
    /// Reads one store file entry by entry. Null when the file is absent or cannot be opened; otherwise
    /// the entries it could read, with <paramref name="damaged"/> set when any of it was not readable.
    /// An entry with text that is not valid UTF-16 or UTF-8 is one damaged entry, not a damaged store.
    /// </summary>
    static Dictionary<string, object>? ReadStore(string path, out bool damaged, out byte[]? bytes)
    {
        damaged = false;
        bytes = null;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[PlayerPrefs] cannot read {Path.GetFileName(path)}: {e.Message}");
            return null;
        }
        var result = new Dictionary<string, object>();
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];   // a byte-order mark is no damage
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 1 << 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool keyRead = TryText(ref reader, out var key);
                if (!reader.Read()) throw new JsonException("ends inside an entry");
                if (TryEntry(ref reader, out var value) && keyRead)
                {
                    if (!result.TryAdd(key!, value)) { result[key!] = value; damaged = true; }   // a repeated key: the later one, as a write would leave it
                }
                else damaged = true;
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("no closing brace");
            if (reader.Read()) throw new JsonException("text after the store");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            damaged = true;
            Salvage(text, result);
        }
        return result;
    }

    // A string token's text; false when it does not decode (a lone or reversed surrogate, bytes that are not UTF-8).
    static bool TryText(ref Utf8JsonReader reader, out string? text)
    {
        try { text = reader.GetString(); return text is not null; }
        catch (InvalidOperationException) { text = null; return false; }
    }

    /// <summary>
    /// One entry, {"i": int}, {"f": float or its text} or {"s": text}, read from its first token to its last
    /// (the reader is left on it whatever the entry holds). Other members are passed over; a member nested
    /// however deep is skipped in one pass, so a hostile entry costs what its length costs.
    /// </summary>
    static bool TryEntry(ref Utf8JsonReader reader, out object value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); return false; }
        int depth = reader.CurrentDepth;
        int? i = null; bool hasF = false; float? f = null; string? s = null;
        while (reader.Read() && !(reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == depth))
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("not an entry");
            char member = reader.ValueTextEquals("i"u8) ? 'i' : reader.ValueTextEquals("f"u8) ? 'f' : reader.ValueTextEquals("s"u8) ? 's' : '-';
            if (!reader.Read()) throw new JsonException("ends inside an entry");
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                reader.Skip();
                if (member == 'f') hasF = true;
                continue;
            }
            switch (member)
            {
                case 'i' when i is null:
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var iv)) i = iv;
                    break;
                case 'f' when !hasF:
                    hasF = true;
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var fv)) f = fv;
                    else if (reader.TokenType == JsonTokenType.String && TryText(ref reader, out var ft)
                        && float.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out var fn)) f = fn;
                    break;
                case 's' when s is null:
                    if (reader.TokenType == JsonTokenType.String && TryText(ref reader, out var st)) s = st;
                    break;
            }
        }
        if (i is { } iValue) { value = iValue; return true; }
        if (hasF) { if (f is { } fValue) { value = fValue; return true; } return false; }
        if (s is not null) { value = s; return true; }
        return false;
    }

    // After a syntax error (a stray comma, a cut-off file, a value nested past any limit) every entry
    // that is still whole is picked out of the text on its own; entries are scanned left to right, so a
    // string value is consumed with its entry and never read as entries of its own. Only JSON's own
    // white space counts between tokens, as in the parser. Bytes that are not UTF-8 become NUL, which no
    // JSON string may hold, so the entry they are in is the damaged one.
    static readonly System.Text.RegularExpressions.Regex s_entry = new(
        @"""((?:[^""\\]|\\.)*)""[ \t\r\n]*:[ \t\r\n]*(\{[ \t\r\n]*""[ifs]""[ \t\r\n]*:[ \t\r\n]*(?:""(?:[^""\\]|\\.)*""|[-+0-9.eE]+)[ \t\r\n]*\})",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    static readonly System.Text.Encoding s_lenientUtf8 = System.Text.Encoding.GetEncoding(
        "utf-8", System.Text.EncoderFallback.ExceptionFallback, new System.Text.DecoderReplacementFallback("\0"));

    static void Salvage(ReadOnlySpan<byte> bytes, Dictionary<string, object> into)
    {
        var text = s_lenientUtf8.GetString(bytes);
        foreach (System.Text.RegularExpressions.Match m in s_entry.Matches(text))
        {
            try
            {
                var entry = System.Text.Encoding.UTF8.GetBytes("{\"" + m.Groups[1].Value + "\":" + m.Groups[2].Value + "}");
                var reader = new Utf8JsonReader(entry);
                reader.Read();
                reader.Read();
                if (!TryText(ref reader, out var key)) continue;
                reader.Read();
                if (TryEntry(ref reader, out var value)) into[key!] = value;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { /* this entry is the damaged one */ }
        }
    }
}
