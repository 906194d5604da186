using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TunnelRun.Engine;

/// <summary>
/// Key-value preference store of ints, floats and strings, one JSON file in the persistent data
/// folder. Every read takes a default. Written atomically on save, pause, quit, and shortly after a change.
/// A damaged file is set aside under a new name and an empty store is used.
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
        hooks.Pause += p => { if (p) Save(); };
        hooks.Quit += Save;
    }

    static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    static Dictionary<string, object> Values
    {
        get
        {
            var path = FilePath;
            if (s_values is null || s_loadedFrom != path) { s_values = Load(path); s_loadedFrom = path; }
            return s_values;
        }
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a new data folder, a test).</summary>
    public static void Reload() { lock (s_lock) { s_values = null; s_dirty = false; } }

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

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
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

    static void AutoSave()
    {
        bool due;
        lock (s_lock) due = s_dirty && World.Current.TimeState.RealTime - s_dirtySince >= AutoSaveDelay;
        if (due) Save();
    }

    /// <summary>Writes the store now if anything changed. Never throws; a failed write stays pending.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty || s_values is null) return;
            var root = new JsonObject();
            foreach (var (k, v) in s_values)
            {
                root[k] = v switch
                {
                    int i => new JsonObject { ["i"] = i },
                    // NaN and infinities are not JSON numbers: kept as text so the rest of the store still saves.
                    float f when !float.IsFinite(f) => new JsonObject { ["f"] = f.ToString("R", CultureInfo.InvariantCulture) },
                    float f => new JsonObject { ["f"] = f },
                    string s => new JsonObject { ["s"] = s },
                    _ => null,
                };
            }
            try
            {
                AtomicFile.WriteAllText(s_loadedFrom ?? FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                s_dirty = false;
            }
            catch (Exception e)
            {
                Debug.LogError($"[PlayerPrefs] save failed, will retry: {e.Message}");
                s_dirtySince = World.Current.TimeState.RealTime;
            }
        }
    }

    static Dictionary<string, object> Load(string path)
    {
        var result = new Dictionary<string, object>();
        if (!File.Exists(path)) return result;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (k, v) in node)
            {
                if (v is not JsonObject o) continue;
                if (o["i"] is JsonValue iv && iv.TryGetValue<int>(out var i)) result[k] = i;
                else if (o["f"] is JsonValue fv && fv.TryGetValue<float>(out var f)) result[k] = f;
                else if (o["f"] is JsonValue fs && fs.TryGetValue<string>(out var ft)
                    && float.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out var fn)) result[k] = fn;
                else if (o["s"] is JsonValue sv && sv.TryGetValue<string>(out var s)) result[k] = s;
            }
        }
        catch (Exception e)
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); } catch { /* leave it where it is */ }
            Debug.LogError($"[PlayerPrefs] damaged preference file set aside as {Path.GetFileName(aside)}: {e.Message}");
            result.Clear();
        }
        return result;
    }
}
