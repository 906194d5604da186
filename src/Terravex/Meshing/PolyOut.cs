using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// The mesher's pooled output: unshared vertices and their 16-bit indices. It starts at 65,536 entries
/// and grows when a chunk's surface needs more, so no triangle is ever dropped; the index stored at
/// position p is p mod 65,535, i.e. already local to the 16-bit mesh part that position falls in.
/// </summary>
public struct PolyOut : IDisposable
{
    public const int MaxVertexCount = 65536;
    public const int MaxTriangleCount = 65536;
    /// <summary>Vertices per 16-bit mesh part (a multiple of 3).</summary>
    public const int PartVertexCount = 65535;

    public NativeArray<VertexData> outVertexData;
    public NativeArray<ushort> outTriangles;

    public readonly int Capacity => outVertexData.Length;

    public static PolyOut New() => New(MaxVertexCount);

    public static PolyOut New(int capacity) => new()
    {
        outVertexData = new NativeArray<VertexData>(capacity, Allocator.Persistent, clear: false),
        outTriangles = new NativeArray<ushort>(capacity, Allocator.Persistent, clear: false),
    };

    /// <summary>Grows both buffers to hold at least the given count (contents are not kept).</summary>
    public void EnsureCapacity(int count)
    {
        if (count <= Capacity) return;
        int capacity = Math.Max(count, Capacity * 2);
        Dispose();
        this = New(capacity);
    }

    public void Dispose()
    {
        outVertexData.Dispose();
        outTriangles.Dispose();
    }
}
