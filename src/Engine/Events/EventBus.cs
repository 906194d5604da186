namespace TunnelRun.Engine;

/// <summary>
/// String-keyed publish/subscribe with one payload per event name. The last payload of each
/// name stays readable. Main thread only.
/// </summary>
public static class EventBus
{
    // Copy-on-write arrays: emitting allocates nothing and a handler may unsubscribe while it runs.
    static readonly Dictionary<string, Delegate[]> s_handlers = new();
    static readonly Dictionary<string, object?> s_last = new();

    static EventBus() { World.WorldReset += Clear; }

    public static void Subscribe(string name, Action handler) => Add(name, handler);
    public static void Subscribe(string name, Action<object?> handler) => Add(name, handler);
    public static void Subscribe<T>(string name, Action<T> handler) => Add(name, handler);
    public static void Unsubscribe(string name, Action handler) => Remove(name, handler);
    public static void Unsubscribe(string name, Action<object?> handler) => Remove(name, handler);
    public static void Unsubscribe<T>(string name, Action<T> handler) => Remove(name, handler);

    static void Add(string name, Delegate d)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(d);
        var list = s_handlers.TryGetValue(name, out var l) ? l : Array.Empty<Delegate>();
        if (Array.IndexOf(list, d) >= 0) return;
        var n = new Delegate[list.Length + 1];
        list.CopyTo(n, 0);
        n[^1] = d;
        s_handlers[name] = n;
    }

    static void Remove(string name, Delegate d)
    {
        if (!s_handlers.TryGetValue(name, out var list)) return;
        int i = Array.IndexOf(list, d);
        if (i < 0) return;
        var n = new Delegate[list.Length - 1];
        Array.Copy(list, 0, n, 0, i);
        Array.Copy(list, i + 1, n, i, list.Length - i - 1);
        s_handlers[name] = n;
    }

    public static void Emit(string name) => Emit(name, null);

    public static void Emit(string name, object? payload)
    {
        s_last[name] = payload;
        if (!s_handlers.TryGetValue(name, out var list) || list.Length == 0) return;
        foreach (var d in list)
        {
            try
            {
                switch (d)
                {
                    case Action a: a(); break;
                    case Action<object?> ao: ao(payload); break;
                    default:
                        var p = d.Method.GetParameters()[0].ParameterType;
                        if (payload is null ? !p.IsValueType : p.IsInstanceOfType(payload)) d.DynamicInvoke(payload);
                        else Debug.LogWarning($"EventBus: '{name}' payload {payload?.GetType().Name ?? "null"} does not fit a {p.Name} listener");
                        break;
                }
            }
            catch (Exception e) { Debug.LogException(e is System.Reflection.TargetInvocationException t ? t.InnerException ?? e : e); }
        }
    }

    public static bool HasPayload(string name) => s_last.ContainsKey(name);
    public static object? GetLastPayload(string name) => s_last.TryGetValue(name, out var p) ? p : null;
    public static T? GetLastPayload<T>(string name) => s_last.TryGetValue(name, out var p) && p is T t ? t : default;
    public static int ListenerCount(string name) => s_handlers.TryGetValue(name, out var l) ? l.Length : 0;

    public static void Clear() { s_handlers.Clear(); s_last.Clear(); }
}
