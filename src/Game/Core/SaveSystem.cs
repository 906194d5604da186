using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The save files: one folder per map under the persistent data folder, each record indented JSON
/// written atomically, the previous good file kept as ".bak", and loads that fall back to that backup.
/// A failed write is logged and retried with the next save; nothing throws into game code.
/// </summary>
public static class SaveSystem
{
    public static int CurrentMapId = 1;
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "SaveSystem";

    static readonly object _lock = new();
    static readonly RegionLog s_log = new(LogRegion, joinedForms: true);
    static readonly UTF8Encoding Utf8NoBom = new(false);
    // Records whose last write failed, by key, rewritten with the next save.
    static readonly Dictionary<string, (object data, Type type)> s_pending = new();

    static SaveSystem() { World.WorldReset += () => { lock (_lock) { s_pending.Clear(); s_slots.Clear(); s_pathWarned = false; } }; }

    /// <summary>The persistent data folder (follows --data-dir and test folders).</summary>
    public static string SAVE_PATH => AppPaths.PersistentDataPath;

    public static JsonSerializerOptions Settings => JsonSettings.SaveFile;

    static void Log(string m) => s_log.Log(ENABLE_LOGGING, m);
    static void LogWarning(string m) => s_log.Warning(ENABLE_LOGGING, m);
    static void LogError(string m) => Debug.LogError(string.Format("[{0}] LogError: {1}", LogRegion, m));

    /// <summary>Keys with a failed write waiting for the next save.</summary>
    public static IReadOnlyCollection<string> PendingKeys { get { lock (_lock) return s_pending.Keys.ToArray(); } }

    public static void Initialize()
    {
        try
        {
            var root = SAVE_PATH;
            if (!Directory.Exists(root))
            {
                Directory.CreateDirectory(root);
                Debug.Log("📁 Đã tạo folder mới: " + root);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!s_pathWarned) LogError($"no usable save folder, records are not read or kept: {e.Message}");
            s_pathWarned = true;
        }
    }

    public static string MapFolder => "Map_" + CurrentMapId;

    public static string GetPath(string fileName) => GetPath(MapFolder, fileName);

    public static string GetPath(string folder, string fileName)
    {
        var dir = AppPaths.Combine(SAVE_PATH, folder);
        Directory.CreateDirectory(dir);
        return AppPaths.Combine(dir, fileName);
    }

    public static void EnsureFolderExists(string relativeFolder)
    {
        var dir = AppPaths.Combine(SAVE_PATH, relativeFolder);
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            Log("📁 Đã tạo folder mới: " + dir);
        }
    }

    public static string BackupPath(string path) => Path.ChangeExtension(path, ".bak");

    public static bool Exists(string key) => TryGetPath(key, out var p) && File.Exists(p);

    /// <summary>The record's file or its backup is present.</summary>
    public static bool ExistsOrBackup(string key) => TryGetPath(key, out var p) && (File.Exists(p) || File.Exists(BackupPath(p)));

    static bool s_pathWarned;

    // A data folder that cannot be made is reported once; reads then see no file and take their defaults.
    static bool TryGetPath(string key, out string path)
    {
        try { path = GetPath(key); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            path = "";
            if (!s_pathWarned) LogError($"no usable save folder, records are not read or kept: {e.Message}");
            s_pathWarned = true;
            return false;
        }
    }

    /// <summary>Writes a record; false (logged, kept for retry) when the write failed.</summary>
    public static bool Save<T>(string key, T data) where T : class
    {
        if (data is null) return false;
        lock (_lock)
        {
            // Earlier failed writes go first, so a record that could not be written is not left behind.
            if (s_pending.Count > 0)
                foreach (var (k, (d, t)) in s_pending.ToArray())
                    if (k != key) TryWrite(k, d, t);
            return TryWrite(key, data, typeof(T));
        }
    }

    static bool TryWrite(string key, object data, Type type)
    {
        try
        {
            var slot = SlotFor(key);
            var bytes = Serialize(data, type);
            // A main file still holding what this process last wrote is known to be good: it becomes the
            // backup without being read as a record again. Anything else on disk is judged as before.
            if (slot.GoodLength >= 0 && slot.Main.HoldsExactly(slot.Good.AsSpan(0, slot.GoodLength)))
                slot.Backup.Write(slot.Good.AsSpan(0, slot.GoodLength));
            else RotateBackup(slot.Main.Path, type, slot.Backup);
            slot.Main.Write(bytes);
            slot.Remember(bytes);
            s_pending.Remove(key);
            if (ENABLE_LOGGING) Log("✅ Đã lưu " + key + " thành công.");
            return true;
        }
        catch (Exception e)
        {
            s_pending[key] = (data, type);
            LogError($"save of {key} failed, will retry with the next save: {e.Message}");
            return false;
        }
    }

    // The backup is refreshed only from a main file that parses, so a damaged main never overwrites a good backup.
    static void RotateBackup(string path, Type type, AtomicFileWriter backup)
    {
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { LogWarning("backup skipped, main file unreadable: " + e.Message); return; }
        if (Parse(Utf8NoBom.GetString(bytes), type, path, quiet: true, out int damaged) is null || damaged > 0) return;
        backup.Write(bytes);
    }

    /// <summary>A record's files and the bytes last written to its main file, kept while the folder stays the same.</summary>
    sealed class Slot(string root, int mapId, string path)
    {
        public readonly string Root = root;
        public readonly int MapId = mapId;
        public readonly AtomicFileWriter Main = new(path), Backup = new(BackupPath(path));
        public byte[] Good = [];
        public int GoodLength = -1;   // nothing written by this process yet

        public void Remember(ReadOnlySpan<byte> bytes)
        {
            // room to grow from the first write: a record a digit longer (more money) makes no new copy
            if (Good.Length < bytes.Length) Good = new byte[Math.Max(bytes.Length * 2, Good.Length * 2)];
            bytes.CopyTo(Good);
            GoodLength = bytes.Length;
        }
    }

    static readonly Dictionary<string, Slot> s_slots = new();

    static Slot SlotFor(string key)
    {
        var root = SAVE_PATH;
        if (s_slots.TryGetValue(key, out var slot) && slot.MapId == CurrentMapId && string.Equals(slot.Root, root, StringComparison.Ordinal))
            return slot;
        slot = new Slot(root, CurrentMapId, GetPath(key));
        s_slots[key] = slot;
        return slot;
    }

    // Saves reuse one buffer and one JSON writer; the bytes are those of serialising to text with the same settings.
    static readonly ArrayBufferWriter<byte> s_out = new(16 * 1024);
    static Utf8JsonWriter? s_json;

    static ReadOnlySpan<byte> Serialize(object data, Type type)
    {
        s_out.ResetWrittenCount();
        if (s_json is null)
        {
            var o = Settings;
            s_json = new Utf8JsonWriter(s_out, new JsonWriterOptions
            {
                Indented = o.WriteIndented,
                IndentCharacter = o.IndentCharacter,
                IndentSize = o.IndentSize,
                NewLine = o.NewLine,
                Encoder = o.Encoder,
                MaxDepth = o.MaxDepth,
                SkipValidation = true,
            });
        }
        else s_json.Reset(s_out);
        JsonSerializer.Serialize(s_json, data, type, Settings);
        s_json.Flush();
        return s_out.WrittenSpan;
    }

    /// <summary>Reads a record: the main file, else its backup (restoring the main file from it), else a new record.</summary>
    public static T Load<T>(string key, bool tryBackup = true) where T : class, new()
    {
        if (!TryGetPath(key, out var path)) return new T();
        var backup = BackupPath(path);
        if (File.Exists(path))
        {
            var result = TryLoadFromPath<T>(path);
            if (result is not null) return result;
            if (tryBackup && File.Exists(backup)) LogWarning("⚠️ LoadSafe: main JSON invalid, try backup " + backup);
        }
        else if (!tryBackup || !File.Exists(backup))
        {
            LogWarning("⚠️ LoadSafe: Missing " + path + ". Return default (no write).");
            return new T();
        }
        else LogWarning("⚠️ LoadSafe: Missing " + path + ", try backup " + backup);

        if (tryBackup && File.Exists(backup))
        {
            var fromBackup = TryLoadFromPath<T>(backup);
            if (fromBackup is not null)
            {
                try { AtomicFile.WriteAllBytes(path, File.ReadAllBytes(backup)); }
                catch (Exception e) { LogError($"could not restore {key} from its backup: {e.Message}"); }
                return fromBackup;
            }
        }
        // Something was on disk and none of it could be read: worth a line even with logging off.
        Debug.LogWarning($"[{LogRegion}] LogWarning: {key} and its backup are both unreadable; a new record is used");
        return new T();
    }

    /// <summary>One file as a record, or null when it is missing, empty, "null" or does not parse.</summary>
    public static T? TryLoadFromPath<T>(string path) where T : class, new()
    {
        try { return Parse(File.ReadAllText(path, Encoding.UTF8), typeof(T), path, quiet: false, out _) as T; }
        catch (Exception e)
        {
            LogWarning("TryLoadFromPath error " + path + ": " + e.Message);
            return null;
        }
    }

    // damaged: how many values were left out for text that is invalid UTF-16 (those members take their new-record value)
    static object? Parse(string text, Type type, string path, bool quiet, out int damaged)
    {
        damaged = 0;
        if (string.IsNullOrWhiteSpace(text) || text.Trim() == "null") return null;
        try
        {
            text = JsonText.DropDamagedStrings(text, quiet ? null : Path.GetFileName(path), out damaged);
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (node is null) return null;
            if (!HoldsAKnownMember(node, type))
            {
                if (!quiet) LogWarning("TryLoadFromPath: " + path + " holds none of the record's members; treated as damaged");
                return null;
            }
            StripNulls(node);
            var result = node.Deserialize(type, Settings);
            if (result is null) return null;
            var fresh = Activator.CreateInstance(type);
            if (fresh is not null) MergeFallbackFields(type, result, fresh);
            return result;
        }
        catch (Exception e)
        {
            if (!quiet) LogWarning("TryLoadFromPath error " + path + ": " + e.Message);
            return null;
        }
    }

    // Every save writes all of a record's members, so an object naming none of them ("{}", {"x":0}) is not
    // a record: taking it as a new one would reset the progression and, at the next save, the backup too.
    static bool HoldsAKnownMember(JsonNode node, Type type)
    {
        var info = Settings.GetTypeInfo(type);
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object) return true;
        if (node is not JsonObject o) return false;
        foreach (var p in info.Properties)
            if (o.ContainsKey(p.Name)) return true;
        return false;
    }

    // A key whose value is null is skipped, for value-typed members too: the member keeps its constructor value.
    static void StripNulls(JsonNode node)
    {
        if (node is JsonObject o)
        {
            foreach (var k in o.Where(p => p.Value is null).Select(p => p.Key).ToList()) o.Remove(k);
            foreach (var (_, v) in o) if (v is not null) StripNulls(v);
        }
        else if (node is JsonArray a)
            foreach (var v in a) if (v is not null) StripNulls(v);
    }

    /// <summary>Fills null references of a loaded record from a new one.</summary>
    public static void MergeFallbackFields<T>(T target, T fallback) where T : class
        => MergeFallbackFields(typeof(T), target, fallback);

    static void MergeFallbackFields(Type type, object target, object fallback)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || p.PropertyType.IsValueType) continue;
            if (p.GetValue(target) is null)
            {
                LogWarning("⚠️ Field " + p.Name + " is null, using fallback.");
                p.SetValue(target, p.GetValue(fallback));
            }
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType || f.IsInitOnly) continue;
            if (f.GetValue(target) is null)
            {
                LogWarning("⚠️ Field " + f.Name + " is null, using fallback.");
                f.SetValue(target, f.GetValue(fallback));
            }
        }
    }

    // ---- maintenance (no game caller); every path stays inside the save folder ----

    static bool TryResolve(string? relative, out string full)
    {
        full = "";
        if (relative is null) { full = Path.GetFullPath(SAVE_PATH); return true; }
        if (AppPaths.TryCombine(SAVE_PATH, relative, out full)) return true;
        Debug.LogWarning($"[{LogRegion}] LogWarning: refused a path outside the save folder: {relative}");
        return false;
    }

    public static bool ExistsFolder(string key) => TryResolve(Path.Combine(MapFolder, key), out var p) && Directory.Exists(p);

    public static void Delete(string key)
    {
        if (!TryResolve(Path.Combine(MapFolder, key), out var p)) return;
        if (File.Exists(p)) File.Delete(p);
    }

    public static void ClearAllData()
    {
        var root = SAVE_PATH;
        if (!Directory.Exists(root)) { LogWarning("❗ No persistentDataPath found."); return; }
        foreach (var f in Directory.GetFiles(root)) File.Delete(f);
        foreach (var d in Directory.GetDirectories(root)) Directory.Delete(d, true);
        Log("✅ All data in persistentDataPath cleared.");
    }

    public static void CopyAllData(string fromFolder, string toFolder, IEnumerable<string>? extensions = null)
    {
        if (!TryResolve(fromFolder, out var src) || !TryResolve(toFolder, out var dst)) return;
        if (!Directory.Exists(src)) { LogWarning("❗ Không tìm thấy folder gốc: " + src); return; }
        var exts = extensions?.Select(e => e.ToLowerInvariant()).ToHashSet() ?? new HashSet<string>();
        int count = 0;
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            if (exts.Count > 0 && !exts.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            try
            {
                var rel = Path.GetRelativePath(src, file);
                if (!AppPaths.TryCombine(dst, rel, out var target)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
                count++;
            }
            catch (Exception e) { LogError("❌ Lỗi khi copy file '" + file + "': " + e.Message); }
        }
        Log(string.Format("✅ Đã copy {0} file từ '{1}' sang '{2}'.", count, fromFolder, toFolder));
    }

    public static void DeleteFilesWithExtension(string? folder, string extension)
    {
        if (!TryResolve(folder, out var dir)) return;
        if (!Directory.Exists(dir)) { LogWarning("❗ Không tìm thấy folder: " + dir); return; }
        if (string.IsNullOrEmpty(extension) || extension.Contains('/') || extension.Contains('\\') || extension.Contains(".."))
        {
            LogWarning("refused extension pattern: " + extension);
            return;
        }
        int count = 0;
        foreach (var file in Directory.GetFiles(dir, "*" + extension, SearchOption.AllDirectories))
        {
            try { File.Delete(file); count++; }
            catch (Exception e) { LogError("❌ Lỗi khi xoá file '" + file + "': " + e.Message); }
        }
        Log(string.Format("🗑️ Đã xoá {0} file có đuôi '{1}' trong folder '{2}'.", count, extension, folder));
    }

    public static void CopyData<T>(string oldKey, string newKey) where T : class, new()
    {
        try
        {
            if (!TryResolve(Path.Combine(MapFolder, oldKey), out var src) || !TryResolve(Path.Combine(MapFolder, newKey), out var dst)) return;
            if (!File.Exists(src)) { LogWarning("❗ Không tìm thấy file cũ tại: " + src); return; }
            var data = JsonSerializer.Deserialize<T>(JsonText.DropDamagedStrings(File.ReadAllText(src), oldKey), Settings);
            AtomicFile.WriteAllText(dst, JsonSerializer.Serialize(data, Settings));
            Log("✅ Đã copy data từ '" + oldKey + "' sang '" + newKey + "' thành công.");
        }
        catch (Exception e) { LogError(string.Format("❌ Lỗi khi copy data từ '{0}' sang '{1}': {2}", oldKey, newKey, e.Message)); }
    }
}
