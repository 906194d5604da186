using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Reuses scene objects instead of destroying them. Pools are keyed by name ("FxPool") and hold named
/// entries ("ItemShowUIController"), each with a template; objects can also be pooled by template alone.
/// A spawned object is active at the given pose under the given parent; a despawned one is inactive and
/// kept under the pool's root until it is spawned again. Despawning twice is harmless.
/// </summary>
public static class PoolManager
{
    internal sealed class Entry(SpawnPool? pool, string name, GameObject template)
    {
        public readonly SpawnPool? Pool = pool;
        public readonly string Name = name;
        public GameObject Template = template;
        public readonly Stack<GameObject> Free = new(4);   // room made with the entry: the first despawn, frames after the spawn, makes none
        public int Spawned;
    }

    internal sealed class Instance(Entry entry)
    {
        public readonly Entry Entry = entry;
        public bool IsSpawned;
        public int Generation;
    }

    static readonly Dictionary<string, SpawnPool> s_pools = new(StringComparer.Ordinal);
    static readonly Dictionary<GameObject, Entry> s_byTemplate = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<GameObject, Instance> s_instances = new(ReferenceEqualityComparer.Instance);
    static GameObject? s_root;

    static PoolManager() { World.WorldReset += Clear; }

    /// <summary>The pool of that name, made on first use.</summary>
    public static SpawnPool GetPool(string poolName)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (!s_pools.TryGetValue(poolName, out var p)) s_pools[poolName] = p = new SpawnPool(poolName);
        return p;
    }

    public static bool HasPool(string poolName) => s_pools.ContainsKey(poolName);

    /// <summary>Spawns entry <paramref name="entryName"/> of pool <paramref name="poolName"/>; null (logged once) when it has no template.</summary>
    public static GameObject? Spawn(string poolName, string entryName, Vector3 position, Quaternion rotation, Transform? parent = null)
        => GetPool(poolName).Spawn(entryName, position, rotation, parent);

    // ---- pooled by template ----

    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!s_byTemplate.TryGetValue(template, out var e)) s_byTemplate[template] = e = new Entry(null, template.name, template);
        return Take(e, position, rotation, parent, true);
    }

    /// <summary>Spawns at the template's own local pose under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!s_byTemplate.TryGetValue(template, out var e)) s_byTemplate[template] = e = new Entry(null, template.name, template);
        return Take(e, template.transform.localPosition, template.transform.localRotation, parent, false);
    }

    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
        => Spawn(template.gameObject, position, rotation, parent).GetComponent<T>()!;

    public static T Spawn<T>(T template, Transform? parent = null) where T : Component
        => Spawn(template.gameObject, parent).GetComponent<T>()!;

    /// <summary>Returns an object to its pool (inactive). A second call, or a call on a destroyed object, does nothing;
    /// an object no pool made is destroyed.</summary>
    public static void Despawn(GameObject? instance)
    {
        if (instance is null || instance._destroyed) return;
        if (!s_instances.TryGetValue(instance, out var info)) { EngineObject.Destroy(instance); return; }
        if (!info.IsSpawned) return;
        info.IsSpawned = false;
        info.Generation++;
        info.Entry.Spawned--;
        instance.SetActive(false);
        instance.transform.SetParent(Root.transform, false);
        info.Entry.Free.Push(instance);
    }

    public static void Despawn(Component? instance)
    {
        if (instance is not null && !instance._destroyed) Despawn(instance.gameObject);
    }

    /// <summary>Despawns after <paramref name="delay"/> seconds of game time, unless it was despawned (and maybe respawned) meanwhile.</summary>
    public static void Despawn(GameObject? instance, float delay)
    {
        if (instance is null || instance._destroyed) return;
        if (delay <= 0f || !s_instances.TryGetValue(instance, out var info)) { Despawn(instance); return; }
        int gen = info.Generation;
        DelayedCalls.Schedule(delay, () => { if (info.Generation == gen) Despawn(instance); });
    }

    /// <summary>True while the object is out of its pool.</summary>
    public static bool IsSpawned(GameObject? instance)
        => instance is not null && !instance._destroyed && s_instances.TryGetValue(instance, out var i) && i.IsSpawned;

    /// <summary>True when a pool made this object.</summary>
    public static bool IsPooled(GameObject? instance) => instance is not null && s_instances.ContainsKey(instance);

    static World? s_watched;

    // Objects destroyed with their scene would keep that whole scene alive through these maps.
    static void WatchScenes()
    {
        var w = World.Current;
        if (ReferenceEquals(s_watched, w)) return;
        s_watched = w;
        SceneManager.sceneUnloaded += _ => Sweep();
    }

    /// <summary>Forgets instances and templates destroyed since the last look.</summary>
    internal static void Sweep()
    {
        List<GameObject>? dead = null;
        foreach (var (go, _) in s_instances) if (go._destroyed) (dead ??= new()).Add(go);
        if (dead is not null) foreach (var go in dead) s_instances.Remove(go);
        List<GameObject>? goneTemplates = null;
        foreach (var (template, e) in s_byTemplate)
        {
            if (template._destroyed) (goneTemplates ??= new()).Add(template);
            else if (e.Free.Any(f => f._destroyed)) Refill(e, e.Free.Where(f => !f._destroyed).Reverse().ToArray());
        }
        if (goneTemplates is null) return;
        foreach (var template in goneTemplates)
        {
            var e = s_byTemplate[template];
            s_byTemplate.Remove(template);
            foreach (var f in e.Free) { s_instances.Remove(f); if (!f._destroyed) EngineObject.Destroy(f); }
            e.Free.Clear();
        }
    }

    static void Refill(Entry e, GameObject[] keep)
    {
        e.Free.Clear();
        foreach (var f in keep) e.Free.Push(f);
    }

    /// <summary>Forgets every pool (objects already made stay where they are).</summary>
    public static void Clear()
    {
        s_watched = null;
        s_pools.Clear();
        s_byTemplate.Clear();
        s_instances.Clear();
        s_root = null;
    }

    static GameObject Root
    {
        get
        {
            if (s_root is null || s_root._destroyed)
            {
                s_root = new GameObject("[Pools]");
                EngineObject.DontDestroyOnLoad(s_root);
            }
            return s_root;
        }
    }

    internal static GameObject Take(Entry e, Vector3 position, Quaternion rotation, Transform? parent, bool worldPose)
    {
        GameObject? go = null;
        while (e.Free.Count > 0)
        {
            var candidate = e.Free.Pop();
            if (!candidate._destroyed) { go = candidate; break; }
            s_instances.Remove(candidate);
        }
        if (go is null)
        {
            go = MakeInactive(e);
        }
        var info = s_instances[go];
        info.IsSpawned = true;
        info.Generation++;
        e.Spawned++;
        go.transform.SetParent(parent, false);
        if (worldPose) go.transform.SetPositionAndRotation(position, rotation);
        else go.transform.SetLocalPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    // Made inactive so its first creation and enable steps run when it is first spawned, at its pose.
    static GameObject MakeInactive(Entry e)
    {
        WatchScenes();
        var go = Templates.Instantiate(e.Template, Root.transform, null, null, false, startInactive: true);
        go.name = e.Template.name;
        s_instances[go] = new Instance(e);
        return go;
    }

    internal static void Prewarm(Entry e, int count)
    {
        for (int i = e.Free.Count; i < count; i++)
        {
            e.Free.Push(MakeInactive(e));
        }
    }
}

/// <summary>A named pool holding named entries, each spawned from its own template.</summary>
public sealed class SpawnPool
{
    readonly Dictionary<string, PoolManager.Entry> _entries = new(StringComparer.Ordinal);
    readonly HashSet<string> _missLogged = new(StringComparer.Ordinal);

    internal SpawnPool(string name) { this.name = name; }

    public string name { get; }

    /// <summary>Adds (or re-points) an entry; <paramref name="preload"/> inactive copies are made now.</summary>
    public void Register(string entryName, GameObject template, int preload = 0)
    {
        ArgumentNullException.ThrowIfNull(entryName);
        ArgumentNullException.ThrowIfNull(template);
        if (_entries.TryGetValue(entryName, out var e)) e.Template = template;
        else _entries[entryName] = e = new PoolManager.Entry(this, entryName, template);
        if (preload > 0) PoolManager.Prewarm(e, preload);
    }

    public bool Has(string entryName) => _entries.ContainsKey(entryName);
    public IEnumerable<string> EntryNames => _entries.Keys;

    public GameObject? Spawn(string entryName, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!_entries.TryGetValue(entryName, out var e))
        {
            if (_missLogged.Add(entryName)) Debug.LogWarning($"[Pool] pool '{name}' has no entry '{entryName}'");
            return null;
        }
        if (e.Template._destroyed) return null;
        return PoolManager.Take(e, position, rotation, parent, true);
    }

    public GameObject? Spawn(string entryName, Transform? parent = null) => Spawn(entryName, Vector3.Zero, Quaternion.Identity, parent);

    public void Despawn(GameObject? instance) => PoolManager.Despawn(instance);
    public void Despawn(GameObject? instance, float delay) => PoolManager.Despawn(instance, delay);

    /// <summary>How many copies of an entry are out (spawned) and in (waiting).</summary>
    public int CountSpawned(string entryName) => _entries.TryGetValue(entryName, out var e) ? e.Spawned : 0;
    public int CountInPool(string entryName) => _entries.TryGetValue(entryName, out var e) ? e.Free.Count(g => !g._destroyed) : 0;
}
