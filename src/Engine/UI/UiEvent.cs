namespace TunnelRun.Engine;

/// <summary>
/// A list of listeners a widget calls (button clicks, value changes). A listener that throws is
/// logged and the others still run; listeners added or removed during a call take effect next call.
/// </summary>
public class UiEvent
{
    readonly List<Action> _listeners = new(2);
    Action[] _snapshot = Array.Empty<Action>();
    bool _dirty;

    public void AddListener(Action call) { if (call is null) return; _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action call) { if (call is null) return; if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { if (_listeners.Count == 0) return; _listeners.Clear(); _dirty = true; }
    public int GetPersistentEventCount() => 0;
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void CopyFrom(UiEvent other) { _listeners.Clear(); _listeners.AddRange(other._listeners); _dirty = true; }
}

/// <summary>A listener list with one argument.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new(2);
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    bool _dirty;

    public void AddListener(Action<T> call) { if (call is null) return; _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { if (call is null) return; if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { if (_listeners.Count == 0) return; _listeners.Clear(); _dirty = true; }
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void CopyFrom(UiEvent<T> other) { _listeners.Clear(); _listeners.AddRange(other._listeners); _dirty = true; }
}

/// <summary>
/// Per-instance state of a UI component that must not be shared when the object is copied field by
/// field (a template copy): the copy sees a foreign owner and takes a fresh state of its own.
/// </summary>
internal sealed class Owned<T> where T : class
{
    public readonly object Owner;
    public readonly T Value;
    public Owned(object owner, T value) { Owner = owner; Value = value; }
}

internal static class OwnedExtensions
{
    /// <summary>The state owned by <paramref name="owner"/>; a copy inherited from another instance is replaced by <paramref name="fork"/> of it.</summary>
    public static T Get<T>(ref Owned<T>? slot, object owner, Func<T> make, Func<T, T>? fork = null) where T : class
    {
        var s = slot;
        if (s is not null && ReferenceEquals(s.Owner, owner)) return s.Value;
        var v = s is null ? make() : fork is null ? make() : fork(s.Value);
        slot = new Owned<T>(owner, v);
        return v;
    }
}
