namespace Terravex;

/// <summary>
/// Voxel arrays of chunks that went away, handed to the next new chunks of the same size: a blast on
/// fresh ground creates dozens of chunks at once, and each array is a third of a megabyte. Arrays come
/// back with old contents; every taker overwrites all of it (generation or a file decode).
/// </summary>
public static class VoxelArrayPool
{
    // Enough for two blasts' worth of chunks of the game's size; beyond that the collector takes them.
    const long MaxKeptBytes = 96L << 20;

    static readonly Dictionary<int, Stack<Voxel[]>> s_byLength = new();
    static long s_keptBytes;

    /// <summary>An array of exactly <paramref name="length"/> voxels, contents undefined.</summary>
    public static Voxel[] Rent(int length)
    {
        lock (s_byLength)
        {
            if (s_byLength.TryGetValue(length, out var stack) && stack.TryPop(out var array))
            {
                s_keptBytes -= 8L * length;
                return array;
            }
        }
        return GC.AllocateUninitializedArray<Voxel>(length);
    }

    /// <summary>Keeps an array no one uses any more (dropped when the pool is full).</summary>
    public static void Return(Voxel[]? array)
    {
        if (array is not { Length: > 0 }) return;
        lock (s_byLength)
        {
            if (s_keptBytes + 8L * array.Length > MaxKeptBytes) return;
            if (!s_byLength.TryGetValue(array.Length, out var stack)) s_byLength[array.Length] = stack = new Stack<Voxel[]>();
            stack.Push(array);
            s_keptBytes += 8L * array.Length;
        }
    }

    /// <summary>
    /// Makes arrays of <paramref name="length"/> voxels until the pool keeps about <paramref name="bytes"/>
    /// of that length (within its limit), each written through once, so that their memory is mapped and
    /// counted by the collector here rather than in the first blast, which takes dozens. Makes no more
    /// than that many even while others take arrays meanwhile.
    /// </summary>
    public static void Reserve(int length, long bytes)
    {
        if (length <= 0) return;
        long size = 8L * length;
        for (long made = 0; made + size <= bytes; made += size)
        {
            lock (s_byLength)
            {
                long kept = s_byLength.TryGetValue(length, out var stack) ? stack.Count * size : 0;
                if (kept + size > bytes || s_keptBytes + size > MaxKeptBytes) return;
            }
            var array = GC.AllocateUninitializedArray<Voxel>(length);
            array.AsSpan().Clear();
            Return(array);
        }
    }

    /// <summary>How many arrays of <paramref name="length"/> voxels the pool keeps.</summary>
    public static int KeptCount(int length)
    {
        lock (s_byLength) return s_byLength.TryGetValue(length, out var stack) ? stack.Count : 0;
    }

    /// <summary>Bytes of voxel arrays kept for reuse.</summary>
    public static long KeptBytes { get { lock (s_byLength) return s_keptBytes; } }
}
