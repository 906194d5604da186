namespace TunnelRun.Engine;

/// <summary>
/// String-keyed publish/subscribe with one payload per event name. The last payload of each
/// name stays readable. Main thread only.
/// </summary>
public static class EventBus
{
    // Each name's listeners in registration order. Outside an emit of that name the array is changed in place and a
    // removed listener's wrapper is kept for the next subscription of its kind: HUD widgets subscribe and unsubscribe
    // each time they show and hide. While the name is emitting a change copies the array, so the running emit keeps
    // the listeners it started with and a handler may unsubscribe while it runs.
    static readonly Dictionary<string, Slot> s_handlers = new();
    static readonly Dictionary<string, object?> s_last = new();

    sealed class Slot
    {
        public Listener[] Items = Array.Empty<Listener>();
        public int Count, Emitting;
    }

    static EventBus() { World.WorldReset += Clear; }

    public static void Subscribe(string name, Action handler) => Add(name, handler, Plain.Make);
    public static void Subscribe(string name, Action<object?> handler) => Add(name, handler, Untyped.Make);
    public static void Subscribe<T>(string name, Action<T> handler) => Add(name, handler, Typed<T>.Make);
    public static void Unsubscribe(string name, Action handler) => Remove(name, handler);
    public static void Unsubscribe(string name, Action<object?> handler) => Remove(name, handler);
    public static void Unsubscribe<T>(string name, Action<T> handler) => Remove(name, handler);
    internal static void Leave(string name, Delegate handler) => Remove(name, handler);

    /// <summary>A subscribed handler and its call, typed once at subscription.</summary>
    abstract class Listener
    {
        public Delegate? Handler;
        public abstract void Call(string name, object? payload);
        /// <summary>Back to its kind's spares once no emit can still reach it.</summary>
        public abstract void Recycle();
    }

    // Spare wrappers per kind; a handful covers the widgets that come and go.
    const int MaxSpares = 64;

    sealed class Plain : Listener
    {
        static readonly Stack<Plain> s_spare = new();
        public static readonly Func<Delegate, Listener> Make = static d =>
        {
            var l = s_spare.TryPop(out var p) ? p : new Plain();
            l.Handler = d;
            return l;
        };
        public override void Call(string name, object? payload) => ((Action)Handler!)();
        public override void Recycle() { Handler = null; if (s_spare.Count < MaxSpares) s_spare.Push(this); }
    }

    sealed class Untyped : Listener
    {
        static readonly Stack<Untyped> s_spare = new();
        public static readonly Func<Delegate, Listener> Make = static d =>
        {
            var l = s_spare.TryPop(out var p) ? p : new Untyped();
            l.Handler = d;
            return l;
        };
        public override void Call(string name, object? payload) => ((Action<object?>)Handler!)(payload);
        public override void Recycle() { Handler = null; if (s_spare.Count < MaxSpares) s_spare.Push(this); }
    }

    sealed class Typed<T> : Listener
    {
        static readonly bool TakesNull = !typeof(T).IsValueType;
        static readonly Stack<Typed<T>> s_spare = new();
        public static readonly Func<Delegate, Listener> Make = static d =>
        {
            if (d is Action<object?>) return Untyped.Make(d);
            var l = s_spare.TryPop(out var p) ? p : new Typed<T>();
            l.Handler = d;
            return l;
        };

        public override void Call(string name, object? payload)
        {
            var a = (Action<T>)Handler!;
            if (payload is T t) a(t);
            else if (payload is null && TakesNull) a(default!);
            else Debug.LogWarning($"EventBus: '{name}' payload {payload?.GetType().Name ?? "null"} does not fit a {typeof(T).Name} listener");
        }

        public override void Recycle() { Handler = null; if (s_spare.Count < MaxSpares) s_spare.Push(this); }
    }

    static int IndexOf(Slot slot, Delegate d)
    {
        var items = slot.Items;
        for (int i = 0; i < slot.Count; i++)
            if (items[i].Handler!.Equals(d)) return i;
        return -1;
    }

    /// <summary>The slot's array, ready to change: copied while an emit of the name still walks it.</summary>
    static Listener[] Writable(Slot slot, int capacity)
    {
        if (slot.Emitting == 0 && slot.Items.Length >= capacity) return slot.Items;
        var n = new Listener[Math.Max(capacity, slot.Emitting == 0 ? Math.Max(4, slot.Items.Length * 2) : capacity)];
        Array.Copy(slot.Items, n, slot.Count);
        slot.Items = n;
        return n;
    }

    static void Add(string name, Delegate d, Func<Delegate, Listener> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(d);
        if (!s_handlers.TryGetValue(name, out var slot))
        {
            s_handlers[name] = slot = new Slot();
            // a name listened to is emitted sooner or later: room for its last payload now (listeners come as a
            // scene loads), and for as many names again that are only emitted, so a first emit grows no map
            s_last.EnsureCapacity(2 * s_handlers.Count);
        }
        if (IndexOf(slot, d) >= 0) return;
        var items = Writable(slot, slot.Count + 1);
        items[slot.Count++] = make(d);
    }

    static void Remove(string name, Delegate d)
    {
        if (!s_handlers.TryGetValue(name, out var slot)) return;
        int i = IndexOf(slot, d);
        if (i < 0) return;
        bool walked = slot.Emitting > 0;
        var removed = slot.Items[i];
        var items = Writable(slot, slot.Count);
        Array.Copy(items, i + 1, items, i, slot.Count - i - 1);
        items[--slot.Count] = null!;
        // a running emit may still call it
        if (!walked) removed.Recycle();
    }

    public static void Emit(string name) => Emit(name, null);

    public static void Emit(string name, object? payload)
    {
        s_last[name] = payload;
        if (!s_handlers.TryGetValue(name, out var slot) || slot.Count == 0) return;
        var list = slot.Items;
        int n = slot.Count;
        slot.Emitting++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { list[i].Call(name, payload); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { slot.Emitting--; }
    }

    public static bool HasPayload(string name) => s_last.ContainsKey(name);
    public static object? GetLastPayload(string name) => s_last.TryGetValue(name, out var p) ? p : null;
    public static T? GetLastPayload<T>(string name) => s_last.TryGetValue(name, out var p) && p is T t ? t : default;
    public static int ListenerCount(string name) => s_handlers.TryGetValue(name, out var l) ? l.Count : 0;

    public static void Clear() { s_handlers.Clear(); s_last.Clear(); }
}
