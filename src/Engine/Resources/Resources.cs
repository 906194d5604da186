using System.Collections.Concurrent;

namespace TunnelRun.Engine;

/// <summary>A text resource ("Langs/en", "DayEventConfig").</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string text, string name = "") { this.text = text; this.name = name; bytes = System.Text.Encoding.UTF8.GetBytes(text); }
    public TextAsset(byte[] bytes, string name = "") { this.bytes = bytes; this.name = name; text = System.Text.Encoding.UTF8.GetString(bytes); }
    public string text { get; }
    public byte[] bytes { get; }
    public override string ToString() => text;
}

/// <summary>
/// Resources by path. Object templates are factories registered under a path; data assets are JSON
/// files under the content folder mirroring the path ("Configuration/data_item" → content/Configuration/data_item.json);
/// text resources are .txt or .json files, or texts registered in code. A miss returns null and is logged once.
/// </summary>
public static class Resources
{
    static readonly ConcurrentDictionary<string, Func<object>> s_assetFactories = new(StringComparer.Ordinal);
    static readonly Dictionary<(string, Type), object> s_cache = new();
    static readonly HashSet<string> s_missLogged = new();
    static readonly object s_lock = new();

    static Resources() { World.WorldReset += ClearCache; }

    /// <summary>Registers an object template under a path ("Items/10002", "Popup/PopupSplashLoading").</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build) => Templates.Register(path, build);

    /// <summary>Registers any asset (data object, text, texture) built in code under a path.</summary>
    public static void RegisterAsset(string path, Func<object> build)
    {
        s_assetFactories[Normalize(path)] = build;
        lock (s_lock) { foreach (var k in s_cache.Keys.Where(k => k.Item1 == Normalize(path)).ToList()) s_cache.Remove(k); }
    }

    public static void RegisterText(string path, string text) => RegisterAsset(path, () => new TextAsset(text, Path.GetFileName(path)));

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = Normalize(path);
        if (typeof(GameObject).IsAssignableFrom(type)) return Hit(path, Templates.GetTemplate(path));
        if (typeof(Component).IsAssignableFrom(type)) return Hit(path, Templates.GetTemplate(path)?.GetComponent(type));

        lock (s_lock)
        {
            if (s_cache.TryGetValue((path, type), out var cached)) return cached;
        }
        object? result = null;
        try { result = LoadUncached(path, type); }
        catch (Exception e) { Debug.LogError($"[Resources] could not load '{path}' as {type.Name}: {e.Message}"); }
        if (result is not null) lock (s_lock) s_cache[(path, type)] = result;
        return Hit(path, result);
    }

    static object? Hit(string path, object? result)
    {
        if (result is null)
        {
            bool first;
            lock (s_lock) first = s_missLogged.Add(path);
            if (first) Debug.LogWarning($"[Resources] nothing at '{path}'");
        }
        return result;
    }

    static object? LoadUncached(string path, Type type)
    {
        if (s_assetFactories.TryGetValue(path, out var f))
        {
            var o = f();
            if (type.IsInstanceOfType(o)) return o;
            if (o is TextAsset ta && type != typeof(TextAsset)) return JsonUtility.FromJson(ta.text, type);
            return null;
        }
        var root = AppPaths.ContentRoot;
        if (!AppPaths.TryCombine(root, path, out var basePath)) return null;
        if (type == typeof(TextAsset))
        {
            foreach (var ext in new[] { ".txt", ".json", "" })
                if (File.Exists(basePath + ext)) return new TextAsset(File.ReadAllBytes(basePath + ext), Path.GetFileName(path));
            return null;
        }
        if (type == typeof(byte[]))
            return File.Exists(basePath) ? File.ReadAllBytes(basePath) : File.Exists(basePath + ".bytes") ? File.ReadAllBytes(basePath + ".bytes") : null;
        var json = basePath + ".json";
        if (!File.Exists(json)) return null;
        return JsonUtility.FromJson(File.ReadAllText(json), type);
    }

    /// <summary>Loads fresh, bypassing the cache (for resources the game reloads each time).</summary>
    public static T? LoadUncached<T>(string path) where T : class
    {
        try { return Hit(Normalize(path), LoadUncached(Normalize(path), typeof(T))) as T; }
        catch (Exception e) { Debug.LogError($"[Resources] could not load '{path}': {e.Message}"); return null; }
    }

    /// <summary>Every template under <paramref name="folder"/> that carries a component T, in path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        var list = new List<T>();
        foreach (var path in Templates.PathsUnder(folder))
        {
            var c = Templates.GetTemplate(path)?.GetComponent<T>();
            if (c is not null) list.Add(c);
        }
        return list.ToArray();
    }

    public static bool Exists(string path)
    {
        path = Normalize(path);
        if (Templates.Has(path) || s_assetFactories.ContainsKey(path)) return true;
        return AppPaths.TryCombine(AppPaths.ContentRoot, path, out var b) && (File.Exists(b + ".json") || File.Exists(b + ".txt") || File.Exists(b));
    }

    public static void ClearCache() { lock (s_lock) { s_cache.Clear(); s_missLogged.Clear(); } }
    public static void UnloadUnusedAssets() { }
}

/// <summary>
/// Object templates: a factory per path builds a detached hierarchy. The template itself is built
/// once (detached: no steps run); each instantiation builds a fresh copy and makes it live.
/// </summary>
public static class Templates
{
    static readonly ConcurrentDictionary<string, Func<GameObject>> s_factories = new(StringComparer.Ordinal);
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, Func<GameObject>> s_origin = new();
    static readonly Dictionary<string, GameObject> s_built = new();

    static Templates() { World.WorldReset += () => { lock (s_built) s_built.Clear(); }; }

    public static void Register(string path, Func<GameObject> build)
    {
        path = path.Replace('\\', '/').Trim('/');
        s_factories[path] = build;
        lock (s_built) s_built.Remove(path);
    }

    public static bool Has(string path) => s_factories.ContainsKey(path.Replace('\\', '/').Trim('/'));

    public static IEnumerable<string> PathsUnder(string folder)
    {
        var prefix = folder.Length == 0 ? "" : folder + "/";
        return s_factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    /// <summary>The detached template object for a path, built on first use.</summary>
    public static GameObject? GetTemplate(string path)
    {
        path = path.Replace('\\', '/').Trim('/');
        lock (s_built)
        {
            if (s_built.TryGetValue(path, out var t) && !t._destroyed) return t;
        }
        if (!s_factories.TryGetValue(path, out var f)) return null;
        var go = BuildDetached(f);
        lock (s_built) s_built[path] = go;
        return go;
    }

    /// <summary>Builds a template object from a factory without making it live.</summary>
    public static GameObject BuildDetached(Func<GameObject> factory)
    {
        GameObject go;
        using (World.Current.Detached()) go = factory();
        s_origin.AddOrUpdate(go, factory);
        return go;
    }

    /// <summary>Makes a template from a factory that callers can instantiate (for pools and spawners).</summary>
    public static GameObject Create(Func<GameObject> factory) => BuildDetached(factory);

    internal static T Instantiate<T>(T original, Transform? parent, System.Numerics.Vector3? pos, System.Numerics.Quaternion? rot, bool worldStays, bool startInactive = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        GameObject src = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}"),
        };
        var srcRoot = src;
        GameObject copy;
        if (s_origin.TryGetValue(srcRoot, out var factory) && factory is not null)
        {
            using (World.Current.Detached()) copy = factory();
            s_origin.AddOrUpdate(copy, factory);
        }
        else
        {
            using (World.Current.Detached()) copy = Cloner.Clone(src);
        }
        copy.name = src.name + "(Clone)";
        if (!src._activeSelf || startInactive) copy._activeSelf = false;

        if (parent is not null)
        {
            // Parent while detached: poses are kept as local unless world placement was asked for.
            using (World.Current.Detached()) copy.transform.SetParent(parent, false);
        }
        if (pos.HasValue) copy.transform.position = pos.Value;
        if (rot.HasValue) copy.transform.rotation = rot.Value;

        if (parent is null || !parent.gameObject.IsTemplate) World.Current.AttachHierarchy(copy, parent is null ? null : parent.gameObject.scene);

        if (original is GameObject) return (T)(EngineObject)copy;
        // Same component index on the copy.
        var ci = src._components.IndexOf((Component)(EngineObject)original);
        return (T)(EngineObject)copy._components[ci];
    }
}
