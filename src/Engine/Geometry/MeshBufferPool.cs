using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Mesh buffers kept for reuse in size classes an eighth of a power of two apart, so a new buffer is at
/// most an eighth larger than asked (a power-of-two pool wastes up to half of a terrain chunk's
/// third of a megabyte). When its own class is empty a request takes a kept buffer of the next classes up,
/// at most twice its class, so a few reserved sizes serve every request between them; a buffer keeps its
/// own length and goes back to its own class. Thread-safe; arrays come back with old contents.
/// </summary>
internal sealed class MeshBufferPool<T>
{
    // a class's place: 256 is the first, then eight classes to each doubling, up to 2^31
    const int ClassesPerDoubling = 8;
    const int ClassCount = ClassesPerDoubling * 23 + 1;

    readonly Stack<T[]>?[] byClass = new Stack<T[]>?[ClassCount];
    readonly int maxPerClass;
    readonly long maxKeptElements;
    long kept;
    long made;

    public MeshBufferPool(int maxPerClass, long maxKeptElements)
    {
        this.maxPerClass = maxPerClass;
        this.maxKeptElements = maxKeptElements;
    }

    /// <summary>The length of the buffer a request for <paramref name="length"/> gets when the pool makes it.</summary>
    public static int SizeClass(int length)
    {
        if (length <= 256) return 256;
        int step = (int)(BitOperations.RoundUpToPowerOf2((uint)length) / 16);   // an eighth of the power of two below
        return (int)Math.Min(int.MaxValue, ((long)length + step - 1) / step * step);
    }

    // the place of a class (a length SizeClass returns)
    static int Place(int size)
    {
        if (size <= 256) return 0;
        int log = BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)size));
        return (log - 9) * ClassesPerDoubling + size / (1 << (log - 4)) - 8;
    }

    /// <summary>Buffers this pool has made because it kept none that fitted.</summary>
    public long Made => Interlocked.Read(ref made);

    /// <summary>Buffers kept in the class of <paramref name="length"/>.</summary>
    public int KeptCount(int length)
    {
        lock (byClass) return byClass[Place(SizeClass(length))]?.Count ?? 0;
    }

    public T[] Rent(int length)
    {
        int size = SizeClass(length);
        int first = Place(size);
        int last = Math.Min(first + ClassesPerDoubling, ClassCount - 1);
        lock (byClass)
        {
            // its own class first, then the next ones up to twice its size
            for (int place = first; place <= last; place++)
            {
                if (byClass[place] is { Count: > 0 } stack)
                {
                    var array = stack.Pop();
                    kept -= array.Length;
                    return array;
                }
            }
        }
        Interlocked.Increment(ref made);
        return GC.AllocateUninitializedArray<T>(size);
    }

    /// <summary>Keeps a buffer this pool handed out; others, and buffers beyond the caps, are left to the collector.</summary>
    public void Return(T[] array)
    {
        int size = array.Length;
        if (size == 0 || SizeClass(size) != size) return;
        lock (byClass) Keep(array);
    }

    // under the lock
    bool Keep(T[] array)
    {
        int size = array.Length;
        if (kept + size > maxKeptElements) return false;
        var stack = byClass[Place(size)] ??= new Stack<T[]>();
        if (stack.Count >= maxPerClass) return false;
        stack.Push(array);
        kept += size;
        return true;
    }

    /// <summary>
    /// Tops the class of <paramref name="length"/> up to <paramref name="count"/> buffers (within the caps),
    /// each written through once, so the requests it serves later take memory already mapped.
    /// </summary>
    public void Reserve(int length, int count)
    {
        int size = SizeClass(length);
        int place = Place(size);
        count = Math.Min(count, maxPerClass);
        while (true)
        {
            lock (byClass)
                if ((byClass[place]?.Count ?? 0) >= count || kept + size > maxKeptElements) return;
            var array = GC.AllocateUninitializedArray<T>(size);
            Array.Clear(array);
            lock (byClass)
                if ((byClass[place]?.Count ?? 0) >= count || !Keep(array)) return;
        }
    }
}
