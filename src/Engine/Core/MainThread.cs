using System.Collections.Concurrent;

namespace TunnelRun.Engine;

/// <summary>Hands actions from any thread to the main thread; they run in order at the start of the next frame.</summary>
public static class MainThread
{
    public static void Post(Action action) => World.Current.MainQueue.Post(action);
    public static bool IsMainThread => World.Current.IsMainThread;
    public static int Pending => World.Current.MainQueue.Count;
}

internal sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();
    public int Count => _queue.Count;
    public void Post(Action a) { ArgumentNullException.ThrowIfNull(a); _queue.Enqueue(a); }

    public void Pump()
    {
        // Only what was queued before the walk began runs this frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// Work run on a worker thread whose result reaches the main thread through its queue, in the world
/// that started it: yield it in a routine, then read <see cref="Result"/> (or <see cref="Error"/>).
/// The work must not touch scene objects.
/// </summary>
public sealed class BackgroundWork<T> : AsyncOperation
{
    BackgroundWork() { }

    public T? Result { get; private set; }
    /// <summary>What the work threw, or null.</summary>
    public Exception? Error { get; private set; }

    public static BackgroundWork<T> Run(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var op = new BackgroundWork<T>();
        var queue = World.Current.MainQueue;
        _ = Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            queue.Post(() => { op.Result = result; op.Error = error; op.Finish(); });
        });
        return op;
    }
}
