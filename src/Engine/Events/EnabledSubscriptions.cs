namespace TunnelRun.Engine;

/// <summary>
/// A component's event-bus handlers held while it is enabled: joined at each enable, left at each disable
/// (and so before destruction). The handlers are given once; enabling again joins the same delegates, so
/// a panel that shows and hides makes no garbage.
/// </summary>
internal sealed class EnabledSubscriptions
{
    struct Entry
    {
        public string Name;
        public Delegate Handler;
        public Action<string, Delegate> Join;
    }

    static class Join<T>
    {
        public static readonly Action<string, Delegate> Typed = static (n, d) => EventBus.Subscribe(n, (Action<T>)d);
    }

    static readonly Action<string, Delegate> s_joinPlain = static (n, d) => EventBus.Subscribe(n, (Action)d);

    Entry[] _items = new Entry[2];
    int _count;
    bool _joined;

    /// <summary>Holds the handler; <paramref name="enabledNow"/> joins it at once (given while enabled).</summary>
    public void Add(string name, Action handler, bool enabledNow) => Add(name, handler, s_joinPlain, enabledNow);
    public void Add<T>(string name, Action<T> handler, bool enabledNow) => Add(name, handler, Join<T>.Typed, enabledNow);

    void Add(string name, Delegate handler, Action<string, Delegate> join, bool enabledNow)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = 0; i < _count; i++)
            if (_items[i].Name == name && _items[i].Handler.Equals(handler)) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = new Entry { Name = name, Handler = handler, Join = join };
        if (!enabledNow) return;
        _joined = true;
        join(name, handler);
    }

    public void JoinAll()
    {
        if (_joined) return;
        _joined = true;
        for (int i = 0; i < _count; i++) _items[i].Join(_items[i].Name, _items[i].Handler);
    }

    public void LeaveAll()
    {
        if (!_joined) return;
        _joined = false;
        for (int i = 0; i < _count; i++) EventBus.Leave(_items[i].Name, _items[i].Handler);
    }
}
