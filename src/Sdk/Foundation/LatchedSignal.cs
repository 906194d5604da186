namespace TunnelRun.Sdk;

/// <summary>
/// A notification that remembers it fired. Listeners added afterwards are not called on adding;
/// <see cref="HasFired"/> lets a late subscriber run its reaction itself at a moment of its choosing.
/// </summary>
public sealed class LatchedSignal
{
    readonly string name;
    readonly List<Action<int>> listeners = new();

    /// <param name="name">Names the signal in the line a failing listener leaves.</param>
    public LatchedSignal(string name) => this.name = name;

    public bool HasFired { get; private set; }

    public void Add(Action<int> listener) { lock (listeners) listeners.Add(listener); }
    public void Remove(Action<int> listener) { lock (listeners) listeners.Remove(listener); }

    public void Raise(int value = 0)
    {
        HasFired = true;
        Action<int>[] copy;
        lock (listeners) copy = listeners.ToArray();
        foreach (var l in copy)
        {
            try { l(value); }
            catch (Exception e) { SdkLog.Error(name + " listener failed: " + e.Message); }
        }
    }

    public void Reset() { HasFired = false; lock (listeners) listeners.Clear(); }
}
