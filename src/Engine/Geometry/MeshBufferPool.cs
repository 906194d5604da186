using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Mesh buffers kept for reuse in size classes an eighth of a power of two apart, so a buffer is at
/// most an eighth larger than asked (a power-of-two pool wastes up to half of a terrain chunk's
/// third of a megabyte). Thread-safe; arrays come back with old contents.
/// </summary>
internal sealed class MeshBufferPool<T>
{
    readonly Dictionary<int, Stack<T[]>> byClass = new();
    readonly int maxPerClass;
    readonly long maxKeptElements;
    long kept;

    public MeshBufferPool(int maxPerClass, long maxKeptElements)
    {
        this.maxPerClass = maxPerClass;
        this.maxKeptElements = maxKeptElements;
    }

    /// <summary>The length of the buffer a request for <paramref name="length"/> gets.</summary>
    public static int SizeClass(int length)
    {
        if (length <= 256) return 256;
        int step = (int)(BitOperations.RoundUpToPowerOf2((uint)length) / 16);   // an eighth of the power of two below
        return (int)Math.Min(int.MaxValue, ((long)length + step - 1) / step * step);
    }

    public T[] Rent(int length)
    {
        int size = SizeClass(length);
        lock (byClass)
        {
            if (byClass.TryGetValue(size, out var stack) && stack.TryPop(out var array))
            {
                kept -= size;
                return array;
            }
        }
        return GC.AllocateUninitializedArray<T>(size);
    }

    /// <summary>Keeps a buffer this pool handed out; others, and buffers beyond the caps, are left to the collector.</summary>
    public void Return(T[] array)
    {
        int size = array.Length;
        if (size == 0 || SizeClass(size) != size) return;
        lock (byClass)
        {
            if (kept + size > maxKeptElements) return;
            if (!byClass.TryGetValue(size, out var stack)) byClass[size] = stack = new Stack<T[]>();
            if (stack.Count >= maxPerClass) return;
            stack.Push(array);
            kept += size;
        }
    }
}
