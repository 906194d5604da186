/*
 * Keeps a registry of scene builders by build index and swaps the current scene for a newly built
 * one. A direct load swaps at once; an asynchronous one joins a queue that Tick advances, and its
 * operation finishes once the new scene stands. Both end in Activate, which destroys the old
 * scene's objects, makes the new scene current and only then runs its builder. The static
 * SceneManager forwards to the state held by the current world.
 */
namespace TunnelRun.Engine;

/// <summary>A loaded scene: its root objects in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    /// <summary>
    /// Leaves out roots already marked destroyed but still listed, which rootCount does count, and
    /// returns a new array, so callers may change the hierarchy while walking it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r._destroyed).ToArray();
    public int rootCount => Roots.Count;

    internal void AddRoot(GameObject go) { if (!Roots.Contains(go)) Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => Roots.Remove(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        // Removal comes first, so the index is clamped against the shortened list: with three
        // roots, index 5 becomes 2 and the object lands last.
        Roots.Remove(go);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }
    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>An operation that finishes on a later frame; routines can yield it.</summary>
public class AsyncOperation : IYieldInstruction
{
    Action<AsyncOperation>? _completed;
    public bool isDone { get; protected internal set; }
    public float progress { get; protected internal set; }
    public int priority { get; set; }
    /// <summary>While false a scene load stops at 0.9 and does not replace the current scene.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public bool keepWaiting => !isDone;

    public event Action<AsyncOperation> completed
    {
        // A handler added after the end runs at once, so callers need not race the load.
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    protected internal void Finish()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        // Detached before the calls, with isDone already set: a handler that subscribes another
        // has it run immediately.
        var c = _completed;
        _completed = null;
        if (c is null) return;
        // Handlers are called one by one so that a throwing one is logged and the rest still run.
        foreach (Action<AsyncOperation> h in c.GetInvocationList())
        {
            try { h(this); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Scene registry and loading for one world.</summary>
public sealed class SceneManagerState
{
    readonly World _world;
    readonly Dictionary<int, (string name, Action<Scene> build)> _registry = new();
    readonly List<PendingLoad> _pending = new();
    Scene _active;

    sealed class PendingLoad(int index, AsyncOperation op)
    {
        public readonly int Index = index;
        public readonly AsyncOperation Op = op;
    }

    internal SceneManagerState(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        _active = new Scene("Untitled", -1) { isLoaded = true };
    }

    internal Scene Persistent { get; }
    internal Scene ActiveSceneForNewObjects => _active;
    public Scene ActiveScene => _active;
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>True while the objects of the scene being replaced are destroyed.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>Frames a held or running load takes to reach 0.9.</summary>
    public int LoadFrames { get; set; } = 6;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        // a second scene at one index would hide the first without a word
        if (_registry.TryGetValue(buildIndex, out var old) && old.name != name)
            Debug.LogWarning($"Scene '{name}' replaces '{old.name}' at build index {buildIndex}");
        _registry[buildIndex] = (name, build);
    }

    /// <summary>Registered scene names in build-index order.</summary>
    public IReadOnlyList<string> Names => _registry.OrderBy(p => p.Key).Select(p => p.Value.name).ToArray();

    public int IndexOf(string name)
    {
        foreach (var (k, v) in _registry) if (v.name == name) return k;
        // Load and LoadAsync report -1 as unregistered, unless a scene was registered at that
        // index.
        return -1;
    }

    public void Load(int index)
    {
        if (!_registry.ContainsKey(index)) { Debug.LogError($"Scene with build index {index} is not registered"); return; }
        Activate(index);
    }

    public AsyncOperation LoadAsync(int index)
    {
        var op = new AsyncOperation();
        if (!_registry.ContainsKey(index))
        {
            Debug.LogError($"Scene with build index {index} is not registered");
            // Finished at once so a routine yielding it does not wait forever; isDone therefore
            // does not prove that a scene was loaded.
            op.Finish();
            return op;
        }
        _pending.Add(new PendingLoad(index, op));
        return op;
    }

    internal void Tick()
    {
        if (_pending.Count == 0) return;
        // Only the oldest load advances, so one held by allowSceneActivation keeps those behind it
        // waiting.
        var p = _pending[0];
        // With 6 frames a tick adds 0.15; the lower bound of 1 avoids dividing by zero.
        float step = 0.9f / Math.Max(1, LoadFrames);
        if (p.Op.progress < 0.9f) p.Op.progress = MathF.Min(0.9f, p.Op.progress + step);
        if (p.Op.progress >= 0.9f && p.Op.allowSceneActivation)
        {
            // Dequeued before activation, so an exception there cannot make the next tick repeat
            // this load.
            _pending.RemoveAt(0);
            Activate(p.Index);
            p.Op.Finish();
        }
    }

    void Activate(int index)
    {
        var (name, build) = _registry[index];
        var old = _active;
        IsUnloading = true;
        try { foreach (var go in _world.ObjectsOf(old)) _world.DestroyNow(go); }
        finally { IsUnloading = false; }
        old.isLoaded = false;
        // The initial scene has index -1, so replacing it raises no unload event.
        if (old.buildIndex >= 0) SceneUnloaded?.Invoke(old);

        var scene = new Scene(name, index) { isLoaded = true };
        // Set before the builder runs, because ActiveSceneForNewObjects reads this field.
        _active = scene;
        using (_world.Batch())
        {
            try { build(scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    static SceneManagerState S => World.Current.Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool isUnloading => S.IsUnloading;
    public static void LoadScene(int index) => S.Load(index);
    public static void LoadScene(string name) => S.Load(S.IndexOf(name));
    public static AsyncOperation LoadSceneAsync(int index) => S.LoadAsync(index);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadAsync(S.IndexOf(name));
    public static void Register(int index, string name, Action<Scene> build) => S.Register(index, name, build);
    /// <summary>Names of the registered scenes, in build-index order.</summary>
    public static IReadOnlyList<string> sceneNames => S.Names;
    public static bool HasScene(string name) => S.IndexOf(name) >= 0;
    /// <summary>
    /// Handlers attach to the world current at that moment, so removal works only while the same
    /// world is current.
    /// </summary>
    public static event Action<Scene> sceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene> sceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
}
