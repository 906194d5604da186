namespace TunnelRun.Engine;

/// <summary>
/// String-keyed publish/subscribe with one payload per event name. The last payload of each
/// name stays readable. Main thread only.
/// </summary>
public static class EventBus
{
    static readonly Dictionary<string, List<Delegate>> s_handlers = new();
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
        if (!s_handlers.TryGetValue(name, out var list)) s_handlers[name] = list = new List<Delegate>();
        if (!list.Contains(d)) list.Add(d);
    }

    static void Remove(string name, Delegate d)
    {
        if (s_handlers.TryGetValue(name, out var list)) list.Remove(d);
    }

    public static void Emit(string name) => Emit(name, null);

    public static void Emit(string name, object? payload)
    {
        s_last[name] = payload;
        if (!s_handlers.TryGetValue(name, out var list) || list.Count == 0) return;
        foreach (var d in list.ToArray())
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
    public static int ListenerCount(string name) => s_handlers.TryGetValue(name, out var l) ? l.Count : 0;

    public static void Clear() { s_handlers.Clear(); s_last.Clear(); }
}
