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

    /// <summary>
    /// A found method, whether it takes the argument (GetParameters copies its array on every call) and,
    /// for a method returning nothing, a direct call made once (no argument array, no reflection per message).
    /// </summary>
    sealed record Handler(MethodInfo Method, bool TakesArg, Action<Component, object?>? Direct)
    {
        public static Handler Of(MethodInfo m)
        {
            var ps = m.GetParameters();
            return new Handler(m, ps.Length != 0, DirectCall(m, ps.Length == 0 ? null : ps[0].ParameterType));
        }
    }

    static Action<Component, object?>? DirectCall(MethodInfo m, Type? parameter)
    {
        if (m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false } owner || m.ContainsGenericParameters) return null;
        if (parameter is { IsByRef: true } or { IsPointer: true } or { IsByRefLike: true }) return null;
        var make = parameter is null
            ? typeof(Messages).GetMethod(nameof(Call0), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(owner)
            : typeof(Messages).GetMethod(nameof(Call1), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(owner, parameter);
        return (Action<Component, object?>)make.Invoke(null, [m])!;
    }

    static Action<Component, object?> Call0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)(object)c);
    }

    static Action<Component, object?> Call1<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => d((T)(object)c, a is null ? default! : (TArg)a);   // null as Invoke passes it
    }

    static readonly ConcurrentDictionary<Key, Handler?> s_cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A method taking the argument's type (or a base of it), else one without parameters.</summary>
    public static MethodInfo? Find(Type type, string name, Type? argType) => FindHandler(type, name, argType)?.Method;

    static Handler? FindHandler(Type type, string name, Type? argType)
        => s_cache.GetOrAdd(new Key(type, name, argType), static k => Lookup(k) is { } m ? Handler.Of(m) : null);

    static MethodInfo? Lookup(Key k)
    {
        for (var t = k.Type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // only the methods of that name (a copy of every method of every base made the first lookup costly)
            foreach (var member in t.GetMember(k.Name, MemberTypes.Method, Flags | BindingFlags.DeclaredOnly))
            {
                if (member is not MethodInfo m || m.IsGenericMethodDefinition) continue;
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
    }

    static readonly (string Name, Type Arg)[] s_physicsMessages =
    [
        ("OnTriggerEnter", typeof(Collider)), ("OnTriggerStay", typeof(Collider)), ("OnTriggerExit", typeof(Collider)),
        ("OnCollisionEnter", typeof(Collision)), ("OnCollisionStay", typeof(Collision)), ("OnCollisionExit", typeof(Collision)),
    ];

    /// <summary>Looks up a component type's physics message receivers ahead of its first message.</summary>
    public static void PrepareType(Type type)
    {
        foreach (var (name, arg) in s_physicsMessages) FindHandler(type, name, arg);
    }

    /// <summary>Whether any component of the object has the method, so a caller can skip building the argument.</summary>
    public static bool HasReceiver(GameObject go, string name, Type? argType)
    {
        if (go is null || !go) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (FindHandler(comps[i].GetType(), name, argType) is not null) return true;
        return false;
    }

    // one-argument arrays for Invoke, reused; a handler that sends again takes the next one
    [ThreadStatic] static Stack<object?[]>? t_args;

    /// <summary>Calls the method on every live component of the object; true when at least one had it.</summary>
    public static bool Send(GameObject go, string name, object? arg, Type? argType = null, bool onlyEnabled = false)
    {
        if (go is null || !go) return false;
        argType ??= arg?.GetType();
        var comps = go.Components;
        int count = comps.Count;
        int first = -1;
        for (int i = 0; i < count; i++)
            if (FindHandler(comps[i].GetType(), name, argType) is not null) { first = i; break; }
        if (first < 0) return false;
        // a handler may add or remove components: walk a snapshot (pooled, cleared after)
        var snapshot = PooledArrays<Component>.Rent(count);
        var args = t_args is { Count: > 0 } pool ? pool.Pop() : new object?[1];
        args[0] = arg;
        bool found = false;
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = comps[i];
            for (int i = first; i < count; i++)
            {
                var c = snapshot[i];
                if (!c || (onlyEnabled && !c.isActiveAndEnabled)) continue;
                var h = FindHandler(c.GetType(), name, argType);
                if (h is null) continue;
                found = true;
                try
                {
                    if (h.Direct is not null) h.Direct(c, arg);
                    else h.Method.Invoke(c, h.TakesArg ? args : null);
                }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
                catch (Exception e) { Debug.LogException(e); }
                args[0] = arg; // a handler cannot swap the argument for later receivers
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            PooledArrays<Component>.Return(snapshot);
            args[0] = null;
            (t_args ??= new Stack<object?[]>()).Push(args);
        }
        return found;
    }
}
