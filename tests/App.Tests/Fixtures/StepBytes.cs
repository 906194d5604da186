using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>
/// The bytes the main thread makes in frames, read so that other threads cannot add to them. The runtime's count for
/// a thread reads the unused rest of the thread's allocation buffer as made when another thread's collection takes
/// the buffer back: up to one buffer (about 8 KB) in a frame that made nothing, at random while other threads
/// allocate. So the buffer is given back (a young collection) before a measured frame whenever the thread has made
/// anything since it was last given back; a thread that makes nothing then holds no buffer to lose.
/// </summary>
public static class StepBytes
{
    static long s_settledAt = -1;

    /// <summary>Gives the thread's allocation buffer back when the thread has made anything since it last did.</summary>
    public static void Settle()
    {
        if (GC.GetAllocatedBytesForCurrentThread() == s_settledAt) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        s_settledAt = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns what the main thread made in them.</summary>
    public static long Of(HeadlessHost host, int frames = 1)
    {
        Settle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>What the main thread made in <paramref name="action"/>.</summary>
    public static long Of(Action action)
    {
        Settle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
