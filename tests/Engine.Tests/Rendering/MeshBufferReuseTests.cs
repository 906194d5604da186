using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

/// <summary>Mesh buffers are pooled: a destroyed mesh gives its memory back, and a new one must not show it.</summary>
public class MeshBufferReuseTests
{
    [Theory]
    [InlineData(300, 300)]   // the same sizes, so the buffers just given back are the likely ones to be handed out again
    [InlineData(590, 300)]   // buffers of the next classes up, handed out when the smaller class has none
    public void A_destroyed_mesh_reads_empty_and_the_next_mesh_reads_zeros_where_nothing_was_written(int m, int n)
    {
        var used = new Mesh { vertices = Enumerable.Repeat(Vector3.One, m).ToArray() };
        used.uv = Enumerable.Repeat(new Vector2(7f, 9f), m).ToArray();
        used.normals = Enumerable.Repeat(Vector3.UnitY, m).ToArray();
        used.triangles = Enumerable.Range(0, m).ToArray();
        EngineObject.DestroyImmediate(used);

        Assert.Equal(0, used.vertexCount);
        Assert.Equal(0, used.indexCount);
        Assert.True(used.VertexBytes.IsEmpty);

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

    // kept: the lengths the pool holds before the request; asked: the request; given: the length handed
    // out; reused: whether it was one of the kept ones (else made new, of the asked class)
    public static TheoryData<int[], int, int, bool> HandOuts => new()
    {
        { [288, 320], 270, 288, true },                 // its own class
        { [320, 576], 270, 320, true },                 // its class empty: the smallest kept one above
        { [576], 288, 576, true },                      // twice its class, the furthest it looks
        { [640], 288, 288, false },                     // more than twice: made, the big one stays kept
        { [256], 300, 320, false },                     // never a smaller one
        { [], 300, 320, false },                        // none left
        { [262_144, 262_144], 200_000, 262_144, true }, // a terrain chunk's vertices (212,992 asked) in a reserved size
    };

    [Theory]
    [MemberData(nameof(HandOuts))]
    public void A_request_takes_its_own_class_or_the_next_ones_up_to_twice_its_size_and_the_buffer_goes_back_to_its_own_class(
        int[] kept, int asked, int given, bool reused)
    {
        var pool = new MeshBufferPool<byte>(maxPerClass: 8, maxKeptElements: 1 << 24);
        var buffers = kept.Select(pool.Rent).ToArray();
        foreach (var b in buffers) pool.Return(b);
        long made = pool.Made;
        var classes = kept.Append(given).Distinct().ToArray();
        var before = classes.ToDictionary(c => c, pool.KeptCount);

        var buffer = pool.Rent(asked);

        Assert.Equal(given, buffer.Length);
        Assert.Equal(reused, buffers.Any(b => ReferenceEquals(b, buffer)));
        Assert.Equal(reused ? made : made + 1, pool.Made);
        foreach (var c in classes) Assert.Equal(before[c] - (reused && c == given ? 1 : 0), pool.KeptCount(c));

        pool.Return(buffer);
        // back in the class of its own length, whatever was asked
        foreach (var c in classes) Assert.Equal(before[c] + (!reused && c == given ? 1 : 0), pool.KeptCount(c));
    }

    [Fact]
    public void A_reserve_tops_its_class_up_with_cleared_buffers_within_the_caps()
    {
        var pool = new MeshBufferPool<byte>(maxPerClass: 5, maxKeptElements: 5 * 4096 + 3 * 2048);
        var dirty = pool.Rent(4096);
        dirty.AsSpan().Fill(9);
        pool.Return(dirty);

        pool.Reserve(4000, 3);   // the class of 4,096

        Assert.Equal(3, pool.KeptCount(4096));
        var taken = new[] { pool.Rent(4096), pool.Rent(4096), pool.Rent(4096) };
        // the two it made are written through; the one kept before comes back as it was
        Assert.Equal(2, taken.Count(b => b.AsSpan().IndexOfAnyExcept((byte)0) < 0));
        // and the requests they served made nothing
        Assert.Equal(1, pool.Made);
        foreach (var b in taken) pool.Return(b);

        pool.Reserve(4096, 3);   // held already
        Assert.Equal(3, pool.KeptCount(4096));
        pool.Reserve(4096, 10);  // up to the class cap
        Assert.Equal(5, pool.KeptCount(4096));
        pool.Reserve(2048, 10);  // up to what the pool keeps in all
        Assert.Equal(3, pool.KeptCount(2048));
    }
}
