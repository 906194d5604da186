using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>Copies a strided view of raw records (for example the bytes of a voxel file) into an array.</summary>
public static class DirectNativeCollectionsAccess
{
    /// <summary>
    /// Element i of <paramref name="destination"/> becomes the record at byte offset i × <paramref name="stride"/>
    /// of <paramref name="source"/>; <paramref name="length"/> records are viewed.
    /// </summary>
    public static void CopyTo<T>(ReadOnlySpan<byte> source, int stride, int length, T[] destination) where T : unmanaged
    {
        if (length != destination.Length)
            throw new ArgumentException("Source and destination arrays must have the same length");
        int size = Unsafe.SizeOf<T>();
        if (stride < size || length < 0 || (length > 0 && (long)(length - 1) * stride + size > source.Length))
            throw new ArgumentException("the view reaches beyond its source");
        if (stride == size)
        {
            MemoryMarshal.Cast<byte, T>(source[..(length * size)]).CopyTo(destination);
            return;
        }
        for (int i = 0; i < length; i++)
            destination[i] = MemoryMarshal.Read<T>(source.Slice(i * stride, size));
    }

    /// <summary>A view of whole records without gaps.</summary>
    public static void CopyTo<T>(ReadOnlySpan<T> slice, T[] destination) where T : unmanaged
    {
        if (slice.Length != destination.Length)
            throw new ArgumentException("Source and destination arrays must have the same length");
        slice.CopyTo(destination);
    }

    public static void CopyTo<T>(NativeArray<T> slice, T[] destination) where T : unmanaged => CopyTo((ReadOnlySpan<T>)slice.AsSpan(), destination);
}
