using System.Collections.Concurrent;
using System.Reflection;

namespace TunnelRun.Engine;

/// <summary>
/// Calls named methods (OnTriggerEnter, OnCollisionEnter, animation event functions) on an object's
/// components. Looked up once per component type and name.
/// </summary>
internal static class Messages
{
    readonly record struct Key(Type Type, string Name, Type? Arg);

    static readonly ConcurrentDictionary<Key, MethodInfo?> s_cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A method taking the argument's type (or a base of it), else one without parameters.</summary>
    public static MethodInfo? Find(Type type, string name, Type? argType)
        => s_cache.GetOrAdd(new Key(type, name, argType), static k =>
        {
            for (var t = k.Type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != k.Name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && k.Arg is not null && ps[0].ParameterType.IsAssignableFrom(k.Arg)) return m;
                }
            }
            for (var t = k.Type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(k.Name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });

    /// <summary>Calls the method on every live component of the object; true when at least one had it.</summary>
    public static bool Send(GameObject go, string name, object? arg, Type? argType = null, bool onlyEnabled = false)
    {
        if (go is null || !go) return false;
        argType ??= arg?.GetType();
        bool found = false;
        var comps = go.Components;
        // a handler may add or remove components: walk a snapshot
        Component[]? snapshot = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (Find(c.GetType(), name, argType) is not null) { snapshot = comps.ToArray(); break; }
        }
        if (snapshot is null) return false;
        foreach (var c in snapshot)
        {
            if (!c || (onlyEnabled && !c.isActiveAndEnabled)) continue;
            var m = Find(c.GetType(), name, argType);
            if (m is null) continue;
            found = true;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return found;
    }
}
