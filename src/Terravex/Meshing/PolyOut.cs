using TunnelRun.Engine;

namespace Terravex;

/// <summary>How much of the mesher's output one run filled.</summary>
public readonly record struct MeshCounts(int Vertices, int Indices)
{
    /// <summary>An unshared surface: every triangle has vertices of its own, indexed in order.</summary>
    public static MeshCounts Unshared(int count) => new(count, count);
    public int Triangles => Indices / 3;
}

/// <summary>
/// The mesher's pooled output: vertices and 32-bit indices, three per triangle. It grows when a chunk's
/// surface needs more room, so no triangle is ever dropped; the meshes are cut from it afterwards
/// (<see cref="VoxelChunk.ToMeshes(PolyOut, MeshCounts, Bounds, List{Mesh}, List{Mesh}?)"/>).
/// </summary>
public struct PolyOut : IDisposable
{
    public const int MaxVertexCount = 65536;
    public const int MaxTriangleCount = 65536;
    /// <summary>Vertices per unshared 16-bit mesh part (a multiple of 3).</summary>
    public const int PartVertexCount = 65535;

    public NativeArray<VertexData> outVertexData;
    public NativeArray<int> outIndices;

    /// <summary>Room for vertices.</summary>
    public readonly int Capacity => outVertexData.Length;
    /// <summary>Room for indices.</summary>
    public readonly int IndexCapacity => outIndices.Length;

    public static PolyOut New() => New(MaxVertexCount);

    public static PolyOut New(int capacity) => New(capacity, capacity);

    public static PolyOut New(int vertices, int indices) => new()
    {
        outVertexData = new NativeArray<VertexData>(vertices, Allocator.Persistent, clear: false),
        outIndices = new NativeArray<int>(indices, Allocator.Persistent, clear: false),
    };

    /// <summary>A view of arrays the caller owns (nothing copied; disposing it leaves them alone).</summary>
    public static PolyOut Over(VertexData[] vertices, int[] indices) => new()
    {
        outVertexData = NativeArray<VertexData>.Borrow(vertices),
        outIndices = NativeArray<int>.Borrow(indices),
    };

    public void Dispose()
    {
        outVertexData.Dispose();
        outIndices.Dispose();
    }
}
