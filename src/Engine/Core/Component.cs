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
    /// <summary>How far the creation steps have gone; only moves forward (a copy starts again). Destruction is the object-wide flag.</summary>
    internal ComponentStage _stage;
    internal bool _enabledState;     // OnEnable called and OnDisable not yet
    internal bool _startQueued;
    internal long _seq;
    internal ComponentTypeInfo _info = null!;
    internal EnabledSubscriptions? _subscriptions;

    internal bool IsAttached => _gameObject is not null;
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal bool Reached(ComponentStage stage) => _stage >= stage;
    internal void Advance(ComponentStage stage) { if (_stage < stage) _stage = stage; }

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

    /// <summary>Creation: once, when the component first finds its object active in a loaded scene (all of a scene's or a copied template's components are created before any is enabled).</summary>
    protected virtual void Awake() { }
    /// <summary>Right after creation, and each time the component or its object becomes active again.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, after the component was first enabled: before its first fixed step or per-frame step.</summary>
    protected virtual void Start() { }
    /// <summary>Every frame's per-frame phase, after the fixed steps of that frame.</summary>
    protected virtual void Update() { }
    /// <summary>Every frame, after every per-frame step, timed call and routine of that frame.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Each fixed physics step (50 Hz of game time; none while time stands still), before that step's physics.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>When the component or its object stops being active, and before destruction.</summary>
    protected virtual void OnDisable() { }
    /// <summary>At the end of the frame in which the component or its object was destroyed (only when it was created).</summary>
    protected virtual void OnDestroy() { }
    /// <summary>When the application is paused or resumed (window minimised or restored), between frames.</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>When the window gains or loses focus, between frames.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Once, when the application quits, before the world is torn down.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable()
    {
        _subscriptions?.JoinAll();
        OnEnable();
    }
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable()
    {
        try { OnDisable(); }
        finally { _subscriptions?.LeaveAll(); }
    }

    internal void CallOnDestroy()
    {
        _subscriptions?.LeaveAll();
        _subscriptions = null;
        OnDestroy();
    }
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallQuit() => OnApplicationQuit();

    // ---- events while enabled ----

    /// <summary>
    /// Listens to the event bus's <paramref name="name"/> for as long as this component is enabled: from each
    /// enable step (before <see cref="OnEnable"/>) to each disable step (after <see cref="OnDisable"/>), and
    /// never after destruction. Give each handler once, usually in <see cref="Awake"/>; given while enabled it
    /// joins at once. The same name and handler again is ignored.
    /// </summary>
    protected void SubscribeWhileEnabled(string name, Action handler) => (_subscriptions ??= new()).Add(name, handler, _enabledState);

    /// <inheritdoc cref="SubscribeWhileEnabled(string, Action)"/>
    protected void SubscribeWhileEnabled<T>(string name, Action<T> handler) => (_subscriptions ??= new()).Add(name, handler, _enabledState);

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    // ---- routines ----

    /// <summary>Starts a routine; it runs synchronously up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);
    /// <summary>Stops the routine; a handle of a routine that has already ended stops nothing.</summary>
    public void StopCoroutine(Coroutine? routine) { if (routine is { } r) World.Current.Routines.Stop(r); }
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

/// <summary>The creation steps a component has been through, in the order they happen.</summary>
internal enum ComponentStage : byte { Attached = 0, Registered = 1, Awoken = 2, Started = 3 }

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
        ComponentTypeInfo info;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var known)) return known;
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
        }
        // as the type's first component is made (a pooled object at load, hidden until its first trade): its
        // first trigger or contact then looks nothing up
        Messages.PrepareType(t);
        return info;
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
