using System.Runtime.CompilerServices;

namespace Terravex;

/// <summary>
/// Growable vertex and index buffers one meshing thread writes into; growing keeps what is written.
/// Used by one thread at a time.
/// </summary>
public sealed class MeshSink
{
    public VertexData[] Vertices;
    public int[] Indices;
    public int VertexCount;
    public int IndexCount;

    public MeshSink(int vertices, int indices)
    {
        Vertices = new VertexData[Math.Max(16, vertices)];
        Indices = new int[Math.Max(16, indices)];
    }

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    /// <summary>The next vertex slot (the buffer grows when full).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref VertexData Add()
    {
        if (VertexCount == Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
        return ref Vertices[VertexCount++];
    }

    /// <summary>Makes room for at least <paramref name="count"/> more indices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ReserveIndices(int count)
    {
        if (IndexCount + count > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + count));
    }

    /// <summary>Room for at least the given counts; contents are not kept.</summary>
    public void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > Vertices.Length) Vertices = new VertexData[Math.Max(vertices, Vertices.Length * 2)];
        if (indices > Indices.Length) Indices = new int[Math.Max(indices, Indices.Length * 2)];
    }

    /// <summary>Room for at least the given counts, keeping what is written.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (vertices > Vertices.Length) Array.Resize(ref Vertices, Math.Max(vertices, Vertices.Length * 2));
        if (indices > Indices.Length) Array.Resize(ref Indices, Math.Max(indices, Indices.Length * 2));
    }

    public PolyOut View() => PolyOut.Over(Vertices, Indices);
}
