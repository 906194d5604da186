using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The due times of delayed work a simulated library runs on pool threads, so a headless frame can
/// wait for the work that is due (see <see cref="DueWork"/>).
/// </summary>
sealed class DueTracker
{
    readonly object _gate = new();
    readonly List<long> _due = new();

    public DueTracker() => DueWork.Register(WaitNoneDue);

    /// <summary>Notes work due after <paramref name="delayMs"/>; hand the result to <see cref="Done"/> when it has run.</summary>
    public long Add(double delayMs)
    {
        long due = Environment.TickCount64 + (long)Math.Max(0, delayMs);
        lock (_gate) _due.Add(due);
        return due;
    }

    public void Done(long due)
    {
        lock (_gate)
        {
            _due.Remove(due);
            Monitor.PulseAll(_gate);
        }
    }

    bool WaitNoneDue(long deadline)
    {
        lock (_gate)
        {
            long dueBy = Environment.TickCount64;
            while (AnyDueBy(dueBy))
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 50));
            }
            return true;
        }
    }

    bool AnyDueBy(long t)
    {
        foreach (long d in _due) if (d <= t) return true;
        return false;
    }
}
