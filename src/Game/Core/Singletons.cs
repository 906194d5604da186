using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// Single-instance scene component: looked up under a lock, taken from the scene, or created as a
/// new object named after the type. Creates nothing while a scene unloads or the app quits.
/// </summary>
public abstract class SingletonMono<T> : Component where T : Component, new()
{
    static readonly object syncRoot = new();
    static T? instance;

    static SingletonMono() { World.WorldReset += () => { lock (syncRoot) instance = null; }; }

    /// <summary>
    /// The live instance. Found in the scene or created; during scene unloading or quitting only an
    /// already live or found instance is returned, otherwise none.
    /// </summary>
    public static T? Instance
    {
        get
        {
            lock (syncRoot)
            {
                if (instance == null)
                {
                    instance = FindObjectOfType<T>();
                    if (instance == null && CanCreate)
                    {
                        var go = new GameObject(typeof(T).Name);
                        instance = go.AddComponent<T>();
                    }
                }
                return instance == null ? null : instance;
            }
        }
    }

    /// <summary>True when no live instance is registered.</summary>
    public static bool IsNull { get { lock (syncRoot) return instance == null; } }

    static bool CanCreate => !Application.isQuitting && !SceneManager.isUnloading;

    protected override void Awake()
    {
        lock (syncRoot)
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                Destroy(gameObject);
                return;
            }
            instance = (T)(Component)this;
        }
        OnSingletonAwake();
    }

    /// <summary>Creation step of the kept instance (a destroyed duplicate never gets here).</summary>
    protected virtual void OnSingletonAwake() { }
}

/// <summary>Single-instance component that is registered or found, never created; callers check for none.</summary>
public abstract class SingletonComponent<T> : Component where T : Component
{
    static T? singleton;
    static SingletonComponent() { World.WorldReset += () => singleton = null; }

    public static T? Instance
    {
        get
        {
            if (singleton == null)
            {
                singleton = FindObjectOfType<T>();
                if (singleton == null)
                {
                    Debug.LogError(typeof(T).Name + "is Null");
                    return null;
                }
            }
            return singleton;
        }
        protected set => singleton = value;
    }

    public static bool IsInstanceValid() => singleton != null;

    protected override void Awake() => OnCreate();

    protected virtual void OnCreate()
    {
        if (singleton != null && !ReferenceEquals(singleton, this)) { Destroy(gameObject); return; }
        singleton = (T)(Component)this;
    }
}

/// <summary>
/// Single instance found in the scene or built from the template "Managers/{type}"; once any instance
/// of the type is destroyed, <see cref="Instance"/> returns none for the rest of the run.
/// </summary>
public abstract class SingletonMonoDontDestroy<T> : Component where T : Component
{
    static readonly object _lock = new();
    static T? _instance;
    static bool applicationIsQuitting;

    public string className = "";

    static SingletonMonoDontDestroy()
    {
        World.WorldReset += () => { lock (_lock) { _instance = null; applicationIsQuitting = false; } };
    }

    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (applicationIsQuitting || Application.isQuitting) return null;
                if (_instance != null) return _instance;
                var all = FindObjectsOfType<T>();
                _instance = all.Length > 0 ? all[0] : null;
                if (_instance != null) return _instance;
                var template = Resources.Load<GameObject>("Managers/" + typeof(T).Name);
                if (template == null) return null;
                var go = Instantiate(template);
                var c = go.GetComponent<T>();
                if (c == null) { Destroy(go); return null; }
                _instance = c;
                go.name = "(singleton) " + typeof(T).Name;
                DontDestroyOnLoad(go);
                return _instance;
            }
        }
    }

    public string GetClassName() => className;

    protected override void OnDestroy() => OnDestroying();

    public virtual void OnDestroying() { lock (_lock) applicationIsQuitting = true; }
}

/// <summary>Plain single instance created by the type's initialisation.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static readonly T singleton = new();
    public static T Instance => singleton;
}

/// <summary>
/// Base of the scene managers that are placed in the scene: the first created instance registers
/// itself, a later copy destroys itself, and <see cref="Instance"/> finds one in the scene but never
/// creates one. With <see cref="SurvivesSceneLoads"/> the object is kept across scene loads.
/// </summary>
public abstract class ManagerSingleton<T> : Component where T : Component
{
    static T? s_instance;
    static ManagerSingleton() { World.WorldReset += () => s_instance = null; }

    public static T? Instance
    {
        get
        {
            if (s_instance == null) s_instance = FindObjectOfType<T>();
            return s_instance == null ? null : s_instance;
        }
    }

    public static bool HasInstance => Instance != null;

    protected virtual bool SurvivesSceneLoads => false;

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this)) { Destroy(gameObject); return; }
        s_instance = (T)(Component)this;
        if (SurvivesSceneLoads && transform.parent is null) DontDestroyOnLoad(gameObject);
        OnManagerAwake();
    }

    /// <summary>Creation step of the registered instance.</summary>
    protected virtual void OnManagerAwake() { }

    protected override void OnDestroy()
    {
        OnManagerDestroy();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected virtual void OnManagerDestroy() { }
}

/// <summary>Holds the voxel runtime reference; no behaviour of its own.</summary>
public sealed class NewDataManager : ManagerSingleton<NewDataManager>
{
    public Component? terravexMasterRuntime;
}

public sealed class NewGameManager : ManagerSingleton<NewGameManager> { }

/// <summary>The one scene object that survives scene loads and ticks static helpers every frame.</summary>
public sealed class ImmortalObject : Component
{
    static ImmortalObject? s_instance;
    Action<float>? _onUpdate;

    static ImmortalObject() { World.WorldReset += () => s_instance = null; }

    public static ImmortalObject? Instance => s_instance == null ? null : s_instance;

    /// <summary>Per-frame callbacks with the frame's scaled delta time.</summary>
    public event Action<float> OnUpdate
    {
        add
        {
            Action<float>? cur, next;
            do { cur = _onUpdate; next = (Action<float>?)Delegate.Combine(cur, value); }
            while (Interlocked.CompareExchange(ref _onUpdate, next, cur) != cur);
        }
        remove
        {
            Action<float>? cur, next;
            do { cur = _onUpdate; next = (Action<float>?)Delegate.Remove(cur, value); }
            while (Interlocked.CompareExchange(ref _onUpdate, next, cur) != cur);
        }
    }

    protected override void Awake()
    {
        s_instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update() => _onUpdate?.Invoke(Time.deltaTime);
}
