/*
 * Holds one node of the object tree: its own active flag, its components in the order they were
 * added, and a transform that links it to parent and children. Whether it is active and which
 * scene it is in depend on its ancestors, so moving it in the tree can change both. Creating an
 * object, adding a component and a real change of activity are reported to World.Current. Lookups
 * by type skip destroyed components and give a real null when nothing matches.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>A scene object: a named node with a transform, a layer, a tag and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal Scene? _scene;          // null while detached (templates, objects being built)
    internal long _creationSeq;
    internal World? _registeredIn;
    int _layer;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        transform = new Transform(this);
        _creationSeq = World.NextSequence();
        World.Current.OnObjectCreated(this);
        foreach (var t in components) AddComponent(t);
    }

    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks up until an inactive or destroyed object is met: with root A on, child B off and
    /// grandchild C on, C gives false because B does.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_destroyed || !_activeSelf) return false;
            var p = transform.parent;
            return p is null || p.gameObject.activeInHierarchy;
        }
    }

    /// <summary>The scene this object lives in, or null while it is detached (a template).</summary>
    public Scene? scene => transform.root.gameObject._scene;

    /// <summary>
    /// Only the root's _scene counts, so a child of a detached root is a template too, whatever its
    /// own _scene holds.
    /// </summary>
    public bool IsTemplate => transform.root.gameObject._scene is null && !_destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        // The state is read on both sides of the write, so the World hears only of a real change:
        // switching a child on under an inactive parent goes from false to false and reports
        // nothing.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        // Required components go in first, each through this same method, so their own
        // requirements are met too and they precede c in the list. One already present, even of a
        // derived type, is not added again.
        foreach (var req in ComponentTypeInfo.Get(c.GetType()).Required)
            if (GetComponent(req) is null) AddComponent(req);
        c.Attach(this);
        _components.Add(c);
        // Comes last, so the World is handed a component that already has its object and type info
        // and can be found by lookups.
        World.Current.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Leaves out the required types and the report to the World that AddComponentInstance makes;
    /// Cloner uses it while copying the source's components one by one.
    /// </summary>
    internal void AddComponentInstanceRaw(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform._children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type T here and below, as the array form finds them.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, because the recursion fills one shared list; callers clear it or
    /// pass a new one. An object's own components come before those of its children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        foreach (var child in transform._children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            // Skips rather than stops, because an inactive object can have an active parent: with
            // the child off and its parent on, the parent's component is still found.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject._components)
                if (!c._destroyed && c is T tc) list.Add(tc);
        }
        return list.ToArray();
    }

    /// <summary>
    /// This is the live list, not a snapshot: adding a component while enumerating it throws, and
    /// destroyed components are not filtered out as they are in the lookups.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Finds an active object by name or by "a/b/c" path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.FindObjectByName(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindObjectWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindObjectsWithTag(tag);

    /// <summary>Creates a primitive object through the hook the renderer and physics layers install.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        // With no hook installed the result is a bare object named after the type, such as "Cube".
        PrimitiveFactory.Build?.Invoke(go, type);
        return go;
    }
}

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>Set by the rendering and physics layers to give primitives a mesh, a renderer and a collider.</summary>
public static class PrimitiveFactory
{
    /// <summary>
    /// There is one delegate slot: plain assignment drops an earlier hook, while += makes both run
    /// in the order added.
    /// </summary>
    public static Action<GameObject, PrimitiveType>? Build;
}
