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

    [Theory]
    [InlineData(0, 256)]
    [InlineData(256, 256)]
    [InlineData(257, 288)]               // eighths of 512
    [InlineData(336_000, 360_448)]       // a chunk of 3,000 vertices of 112 bytes: 7 % over, not 56 %
    [InlineData(524_288, 524_288)]
    [InlineData(7_339_920, 7_340_032)]   // 65,535 vertices of 112 bytes
    public void Buffers_are_at_most_an_eighth_larger_than_asked(int asked, int given)
    {
        Assert.Equal(given, MeshBufferPool<byte>.SizeClass(asked));
        Assert.Equal(given, new MeshBufferPool<byte>(4, 1 << 24).Rent(asked).Length);
    }

    [Fact]
    public void The_pool_hands_back_its_own_buffers_within_its_caps_only()
    {
        var pool = new MeshBufferPool<byte>(maxPerClass: 2, maxKeptElements: 3 * 288);
        var a = pool.Rent(260);
        var b = pool.Rent(270);
        var c = pool.Rent(280);
        pool.Return(a); pool.Return(b); pool.Return(c);    // the third is over the class cap
        pool.Return(new byte[300]);                          // not a size this pool makes
        var again = new[] { pool.Rent(288), pool.Rent(288), pool.Rent(288) };
        Assert.Contains(again, x => ReferenceEquals(x, a) || ReferenceEquals(x, b));
        Assert.Equal(2, again.Count(x => ReferenceEquals(x, a) || ReferenceEquals(x, b)));
        Assert.DoesNotContain(again, x => ReferenceEquals(x, c));

        var small = new MeshBufferPool<byte>(maxPerClass: 8, maxKeptElements: 300);
        var d = small.Rent(288);
        var e = small.Rent(288);
        small.Return(d); small.Return(e);                   // the second would pass the element cap
        Assert.Same(d, small.Rent(288));
        Assert.NotSame(e, small.Rent(288));
    }
}
