/*
 * Duplicates a live object tree in two passes that share one map from each original to its copy.
 * The first pass builds the new objects, transforms and components from the root down and fills
 * the map; the second redirects the fields of the copied components through it. The second pass
 * has to wait for the full map, because a component may refer to an object that is copied later.
 */
using System.Reflection;

namespace TunnelRun.Engine;

/// <summary>
/// Copies a live object hierarchy that has no template factory: each component is copied field by
/// field, and references into the copied hierarchy point at the copies. Collections are copied
/// shallowly (a new list or array with remapped elements), other reference fields are shared.
/// </summary>
internal static class Cloner
{
    static readonly MethodInfo s_memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject src)
    {
        // Keys match by reference because EngineObject equality treats any two destroyed objects
        // as equal.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneObjects(src, null, map);
        foreach (var (from, to) in map)
            if (from is Component) Remap((Component)to, map);
        return copy;
    }

    static GameObject CloneObjects(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        go._activeSelf = src._activeSelf;
        map[src] = go;
        map[src.transform] = go.transform;
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src._components)
        {
            // A reference to a skipped component finds no map entry and keeps the destroyed
            // original, which compares equal to null.
            if (c._destroyed) continue;
            // The shallow copy runs no constructor and takes over every field value, so state that
            // belongs to one instance is reset below; a shared _subscriptions would tie the copy
            // to the source's handlers.
            var cc = (Component)s_memberwise.Invoke(c, null)!;
            cc.NewInstanceId();
            cc._destroyed = false; cc._destroyQueued = false;
            cc._stage = ComponentStage.Attached; cc._enabledState = false; cc._startQueued = false; cc._subscriptions = null;
            go.AddComponentInstanceRaw(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform._children) CloneObjects(child.gameObject, go.transform, map);
        return go;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection leaves out private fields of base classes, so each level is read by
            // itself; stopping before Component keeps its own fields, such as _gameObject, out of
            // the remapping.
            for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.FieldType.IsValueType || fi.FieldType.IsGenericType));
            return s_fields[t] = list.ToArray();
        }
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(c, mapped); continue; }
            // Only arrays and generic lists of EngineObject or a derived type get a new container;
            // a List<int> stays shared with the source. Nulls and elements outside the copied tree
            // keep their index.
            if (v is Array arr && IsEngineRefType(arr.GetType().GetElementType()!))
            {
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                    if (na.GetValue(i) is { } e && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                f.SetValue(c, na);
            }
            else if (v is System.Collections.IList list && v.GetType().IsGenericType && IsEngineRefType(v.GetType().GetGenericArguments()[0]))
            {
                var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) nl.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(c, nl);
            }
        }
    }

    static bool IsEngineRefType(Type t) => typeof(EngineObject).IsAssignableFrom(t);
}
