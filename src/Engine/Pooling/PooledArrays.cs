using System.Numerics;
using System.Runtime.CompilerServices;

namespace TunnelRun.Engine;

/// <summary>
/// Arrays lent for a while and given back, in power-of-two lengths of at least 16 (a request gets the
/// next one up), for job scratch, collision bakes and the like. Ours rather than the framework's shared
/// pool: that one reaches its code through virtual calls, which a precompiled library never holds for our
/// element types, so its first use of each type would compile it in the middle of the first blast.
/// Thread-safe. Arrays come back with old contents (cleared first when they hold references); at most
/// 32 arrays of a length and 64 MB of one element type are kept, the rest is left to the collector.
/// </summary>
public static class PooledArrays<T>
{
    const int MinShift = 4;
    const int MaxShift = 30;
    const int MaxPerLength = 32;
    const long MaxKeptBytes = 64L << 20;

    // made at first use rather than by a static constructor, which a precompiled library cannot hold for
    // another library's element type
    static Shelves? s_shelves;

    sealed class Shelves
    {
        public readonly Lock Lock = new();
        // by the length's power of two
        public readonly T[]?[]?[] Kept = new T[]?[]?[MaxShift + 1];
        public readonly int[] Count = new int[MaxShift + 1];
        public long KeptBytes;
    }

    static Shelves Shelf
    {
        get
        {
            if (Volatile.Read(ref s_shelves) is { } s) return s;
            Interlocked.CompareExchange(ref s_shelves, new Shelves(), null);
            return s_shelves!;
        }
    }

    /// <summary>The length of the array a request for <paramref name="minimumLength"/> gets (beyond 2³⁰, that length, not pooled).</summary>
    public static int LengthFor(int minimumLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumLength);
        if (minimumLength <= 1 << MinShift) return 1 << MinShift;
        return minimumLength > 1 << MaxShift ? minimumLength : (int)BitOperations.RoundUpToPowerOf2((uint)minimumLength);
    }

    /// <summary>An array of at least <paramref name="minimumLength"/> elements, contents undefined.</summary>
    public static T[] Rent(int minimumLength)
    {
        int length = LengthFor(minimumLength);
        if (!BitOperations.IsPow2(length)) return GC.AllocateUninitializedArray<T>(length);
        int shift = BitOperations.Log2((uint)length);
        var shelf = Shelf;
        lock (shelf.Lock)
        {
            int n = shelf.Count[shift];
            if (n > 0)
            {
                var kept = shelf.Kept[shift]!;
                var array = kept[--n]!;
                kept[n] = null;
                shelf.Count[shift] = n;
                shelf.KeptBytes -= Bytes(length);
                return array;
            }
        }
        return GC.AllocateUninitializedArray<T>(length);
    }

    /// <summary>Keeps an array this pool lent; arrays of other lengths, and any beyond the limits, are dropped.</summary>
    public static void Return(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        int length = array.Length;
        if (length < 1 << MinShift || length > 1 << MaxShift || !BitOperations.IsPow2(length)) return;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(array);
        Keep(array);
    }

    /// <summary>
    /// Makes arrays of the length a request for <paramref name="minimumLength"/> gets until <paramref name="count"/>
    /// of them are kept (within the limits), each written through once, so that their memory is mapped and
    /// counted by the collector here rather than at their first use.
    /// </summary>
    public static void Reserve(int minimumLength, int count)
    {
        int length = LengthFor(minimumLength);
        if (!BitOperations.IsPow2(length)) return;
        int shift = BitOperations.Log2((uint)length);
        var shelf = Shelf;
        while (true)
        {
            lock (shelf.Lock)
                if (shelf.Count[shift] >= Math.Min(count, MaxPerLength) || shelf.KeptBytes + Bytes(length) > MaxKeptBytes) return;
            var array = GC.AllocateUninitializedArray<T>(length);
            array.AsSpan().Clear();
            if (!Keep(array)) return;
        }
    }

    /// <summary>How many arrays of the length a request for <paramref name="minimumLength"/> gets are kept.</summary>
    public static int KeptCount(int minimumLength)
    {
        int length = LengthFor(minimumLength);
        if (!BitOperations.IsPow2(length)) return 0;
        var shelf = Shelf;
        lock (shelf.Lock) return shelf.Count[BitOperations.Log2((uint)length)];
    }

    static bool Keep(T[] array)
    {
        int shift = BitOperations.Log2((uint)array.Length);
        long bytes = Bytes(array.Length);
        var shelf = Shelf;
        lock (shelf.Lock)
        {
            int n = shelf.Count[shift];
            if (n >= MaxPerLength || shelf.KeptBytes + bytes > MaxKeptBytes) return false;
            var kept = shelf.Kept[shift] ??= new T[]?[MaxPerLength];
            kept[n] = array;
            shelf.Count[shift] = n + 1;
            shelf.KeptBytes += bytes;
            return true;
        }
    }

    static long Bytes(int length) => (long)length * Unsafe.SizeOf<T>();
}
