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

    /// <summary>Bytes of voxel arrays kept for reuse.</summary>
    public static long KeptBytes { get { lock (s_byLength) return s_keptBytes; } }
}
