namespace TunnelRun.Engine;

/// <summary>
/// String-keyed publish/subscribe with one payload per event name. The last payload of each
/// name stays readable. Main thread only.
/// </summary>
public static class EventBus
{
    // Copy-on-write arrays: emitting allocates nothing and a handler may unsubscribe while it runs.
    static readonly Dictionary<string, Listener[]> s_handlers = new();
    static readonly Dictionary<string, object?> s_last = new();

    static EventBus() { World.WorldReset += Clear; }

    public static void Subscribe(string name, Action handler) => Add(name, handler, static d => new Plain((Action)d));
    public static void Subscribe(string name, Action<object?> handler) => Add(name, handler, static d => new Untyped((Action<object?>)d));
    public static void Subscribe<T>(string name, Action<T> handler) => Add(name, handler, static d => d is Action<object?> o ? new Untyped(o) : new Typed<T>((Action<T>)d));
    public static void Unsubscribe(string name, Action handler) => Remove(name, handler);
    public static void Unsubscribe(string name, Action<object?> handler) => Remove(name, handler);
    public static void Unsubscribe<T>(string name, Action<T> handler) => Remove(name, handler);

    /// <summary>A subscribed handler and its call, typed once at subscription.</summary>
    abstract class Listener(Delegate handler)
    {
        public readonly Delegate Handler = handler;
        public abstract void Call(string name, object? payload);
    }

    sealed class Plain(Action a) : Listener(a) { public override void Call(string name, object? payload) => a(); }

    sealed class Untyped(Action<object?> a) : Listener(a) { public override void Call(string name, object? payload) => a(payload); }

    sealed class Typed<T>(Action<T> a) : Listener(a)
    {
        static readonly bool TakesNull = !typeof(T).IsValueType;

        public override void Call(string name, object? payload)
        {
            if (payload is T t) a(t);
            else if (payload is null && TakesNull) a(default!);
            else Debug.LogWarning($"EventBus: '{name}' payload {payload?.GetType().Name ?? "null"} does not fit a {typeof(T).Name} listener");
        }
    }

    static int IndexOf(Listener[] list, Delegate d)
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i].Handler.Equals(d)) return i;
        return -1;
    }

    static void Add(string name, Delegate d, Func<Delegate, Listener> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(d);
        var list = s_handlers.TryGetValue(name, out var l) ? l : Array.Empty<Listener>();
        if (IndexOf(list, d) >= 0) return;
        var n = new Listener[list.Length + 1];
        list.CopyTo(n, 0);
        n[^1] = make(d);
        s_handlers[name] = n;
    }

    static void Remove(string name, Delegate d)
    {
        if (!s_handlers.TryGetValue(name, out var list)) return;
        int i = IndexOf(list, d);
        if (i < 0) return;
        var n = new Listener[list.Length - 1];
        Array.Copy(list, 0, n, 0, i);
        Array.Copy(list, i + 1, n, i, list.Length - i - 1);
        s_handlers[name] = n;
    }

    public static void Emit(string name) => Emit(name, null);

    public static void Emit(string name, object? payload)
    {
        s_last[name] = payload;
        if (!s_handlers.TryGetValue(name, out var list) || list.Length == 0) return;
        foreach (var l in list)
        {
            try { l.Call(name, payload); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static bool HasPayload(string name) => s_last.ContainsKey(name);
    public static object? GetLastPayload(string name) => s_last.TryGetValue(name, out var p) ? p : null;
    public static T? GetLastPayload<T>(string name) => s_last.TryGetValue(name, out var p) && p is T t ? t : default;
    public static int ListenerCount(string name) => s_handlers.TryGetValue(name, out var l) ? l.Length : 0;

    public static void Clear() { s_handlers.Clear(); s_last.Clear(); }
}
