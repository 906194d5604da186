using System.Collections;
using System.Numerics;
using System.Reflection;

namespace TunnelRun.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override the steps you need; the engine calls
/// creation (Awake), enable, start, per frame, after all per-frame steps, fixed step, disable,
/// destroy, pause, focus and quit.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    bool _enabled = true;
    internal bool _awoken;
    internal bool _registered;
    internal bool _enabledState;     // OnEnable called and OnDisable not yet
    internal bool _started;
    internal bool _startQueued;
    internal long _seq;
    internal ComponentTypeInfo _info = null!;

    internal bool IsAttached => _gameObject is not null;
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        _seq = World.NextSequence();
        _info = ComponentTypeInfo.Get(GetType());
    }

    /// <summary>Enabled components receive per-frame steps while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _gameObject is not null && _gameObject.activeInHierarchy;

    // ---- lifecycle steps ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallQuit() => OnApplicationQuit();

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    // ---- routines ----

    /// <summary>Starts a routine; it runs synchronously up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) World.Current.Routines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => World.Current.Routines.Stop(this, routine);
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    // ---- timed calls (keep running while the object is inactive; game time) ----

    public void Invoke(string methodName, float delay) => World.Current.Invokes.Add(this, methodName, ResolveMethod(methodName), delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
        => World.Current.Invokes.Add(this, methodName, ResolveMethod(methodName), delay, repeatRate);
    public void Invoke(Action method, float delay) => World.Current.Invokes.Add(this, method.Method.Name, method, delay, -1f);
    public void InvokeRepeating(Action method, float delay, float repeatRate) => World.Current.Invokes.Add(this, method.Method.Name, method, delay, repeatRate);
    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);
    public void CancelInvoke(Action method) => World.Current.Invokes.Cancel(this, method.Method.Name);
    public bool IsInvoking() => World.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => World.Current.Invokes.IsInvoking(this, methodName);

    Action ResolveMethod(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            Debug.LogWarning($"Trying to invoke method {GetType().Name}.{methodName} which does not exist");
            return static () => { };
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    /// <summary>Calls a parameterless or one-argument method by name on every component of this object.</summary>
    public void SendMessage(string methodName, object? arg = null) => gameObject.SendMessage(methodName, arg);

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Per-type facts about lifecycle overrides, cached once.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> s_cache = new();
    static readonly object s_lock = new();

    public int Order;
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasPause, HasFocus, HasQuit;
    public Type[] Required = Type.EmptyTypes;

    public static ComponentTypeInfo Get(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo
            {
                Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasPause = Overrides(t, "OnApplicationPause"),
                HasFocus = Overrides(t, "OnApplicationFocus"),
                HasQuit = Overrides(t, "OnApplicationQuit"),
                Required = t.GetCustomAttributes<RequireComponentAttribute>(true).Select(a => a.Type).ToArray(),
            };
            s_cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method)
    {
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            var m = cur.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

public static class GameObjectMessages
{
    public static void SendMessage(this GameObject go, string methodName, object? arg = null)
    {
        foreach (var c in go._components.ToArray())
        {
            if (c._destroyed) continue;
            var t = c.GetType();
            MethodInfo? m = arg is null
                ? t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                : t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg.GetType() });
            m ??= t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is null) continue;
            var ps = m.GetParameters();
            try { m.Invoke(c, ps.Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
    }
}
