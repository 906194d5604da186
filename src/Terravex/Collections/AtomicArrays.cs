using TunnelRun.Engine;

namespace Terravex.NativeCollections;

/// <summary>Atomic element updates on native int arrays (hole counters shared inside a job).</summary>
public static class Utils
{
    public static void IncrementAt(NativeArray<int> array, int index) => Interlocked.Increment(ref array[index]);
    public static void SetZeroAt(NativeArray<int> array, int index) => Interlocked.Exchange(ref array[index], 0);
}
