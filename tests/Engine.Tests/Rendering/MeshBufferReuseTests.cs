using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

/// <summary>Mesh buffers are pooled: a destroyed mesh gives its memory back, and a new one must not show it.</summary>
public class MeshBufferReuseTests
{
    [Fact]
    public void A_destroyed_mesh_reads_empty_and_the_next_mesh_reads_zeros_where_nothing_was_written()
    {
        const int n = 300;
        var used = new Mesh { vertices = Enumerable.Repeat(Vector3.One, n).ToArray() };
        used.uv = Enumerable.Repeat(new Vector2(7f, 9f), n).ToArray();
        used.normals = Enumerable.Repeat(Vector3.UnitY, n).ToArray();
        used.triangles = Enumerable.Range(0, n).ToArray();
        EngineObject.DestroyImmediate(used);

        Assert.Equal(0, used.vertexCount);
        Assert.Equal(0, used.indexCount);
        Assert.True(used.VertexBytes.IsEmpty);

        // the same sizes, so the buffers just given back are the likely ones to be handed out again
        var next = new Mesh { vertices = Enumerable.Repeat(new Vector3(2f), n).ToArray() };
        Assert.All(next.uv, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.All(next.normals, v => Assert.Equal(Vector3.Zero, v));
        next.SetIndexBufferParams(n);
        Assert.All(next.triangles, i => Assert.Equal(0, i));
        Assert.All(next.vertices, v => Assert.Equal(new Vector3(2f), v));
    }
}
