namespace TunnelRun.Engine;

/// <summary>
/// Work other threads owe the main thread by now: a callback whose delay has passed but has not run yet.
/// A headless frame waits for it (bounded), so scripted frames on a loaded machine cannot outrun
/// answers that are already due; a window never waits, as a real device would not.
/// </summary>
public static class DueWork
{
    /// <summary>Longest a frame waits for due work before it goes on without it.</summary>
    public const int FrameWaitMs = 2000;

    static readonly object s_lock = new();
    static Func<long, bool>[] s_sources = Array.Empty<Func<long, bool>>();

    /// <summary>
    /// Adds a source of due work: given a deadline (in <see cref="Environment.TickCount64"/> ms) it waits
    /// until none of its work is due or running, and says whether that happened before the deadline.
    /// </summary>
    public static void Register(Func<long, bool> waitUntilNoneDue)
    {
        ArgumentNullException.ThrowIfNull(waitUntilNoneDue);
        lock (s_lock)
        {
            if (Array.IndexOf(s_sources, waitUntilNoneDue) >= 0) return;
            s_sources = [.. s_sources, waitUntilNoneDue];
        }
    }

    /// <summary>Waits, up to <paramref name="timeoutMs"/> in all, until no source has due work; false when time ran out.</summary>
    public static bool Wait(int timeoutMs = FrameWaitMs)
    {
        var sources = Volatile.Read(ref s_sources);
        if (sources.Length == 0) return true;
        long deadline = Environment.TickCount64 + Math.Max(0, timeoutMs);
        bool all = true;
        foreach (var s in sources) all &= s(deadline);
        return all;
    }
}
