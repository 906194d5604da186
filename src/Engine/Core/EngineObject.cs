namespace TunnelRun.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and is false
/// in a boolean test, so "if (instance == null)" also catches a destroyed instance.
/// Note: "is null" and "?." bypass this and only see real nulls; use <see cref="Exists"/> where it matters.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;
    int _instanceId = Interlocked.Increment(ref s_nextId);
    internal void NewInstanceId() => _instanceId = Interlocked.Increment(ref s_nextId);
    internal bool _destroyed;
    internal bool _destroyQueued;
    string _name = string.Empty;

    public virtual string name { get => _name; set => _name = value ?? string.Empty; }
    public int GetInstanceID() => _instanceId;

    /// <summary>True while the object has not been destroyed.</summary>
    public bool IsAlive => !_destroyed;

    public static bool Exists(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a._destroyed;
        bool bNone = b is null || b._destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => Exists(o);
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => _instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- object services, usable from every component as in "Destroy(gameObject)" ----

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.Current.QueueDestroy(obj, delay);

    /// <summary>Destroys now: disable and destroy steps run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyNow(obj);

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => World.Current.MarkPersistent(obj);

    public static T Instantiate<T>(T original) where T : EngineObject => Templates.Instantiate(original, null, null, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Templates.Instantiate(original, parent, null, null, worldPositionStays);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : EngineObject
        => Templates.Instantiate(original, null, position, rotation, true);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) where T : EngineObject
        => Templates.Instantiate(original, parent, position, rotation, true);

    /// <summary>First active and enabled component of type T, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindFirst<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindAll<T>(includeInactive);
    public static T? FindFirstObjectByType<T>() where T : class => World.Current.FindFirst<T>(false);
    public static T? FindAnyObjectByType<T>() where T : class => World.Current.FindFirst<T>(false);
}

/// <summary>Orders the lifecycle steps of component types: lower runs first (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Adding the component first adds a component of the named type when the object has none.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
