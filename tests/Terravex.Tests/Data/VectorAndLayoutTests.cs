/*
 * Checks the integer vectors and the memory layout of a mesh vertex. The vector tests cover text,
 * indexing, hashing, arithmetic and the direction tables, where the position of an element matters
 * as much as its value. The layout test ties the field offsets of VertexData to the attribute
 * descriptors given to a mesh, so moving a field calls for the same move in Layout.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests;

public class VectorAndLayoutTests
{
    [Fact]
    public void Text_forms()
    {
        Assert.Equal("Vector3i(1 2 3)", new Vector3i(1, 2, 3).ToString());
        Assert.Equal("Vector3i(-4 0 7)", new Vector3i(-4, 0, 7).ToString());
        Assert.Equal("Vector2i(-1 5)", new Vector2i(-1, 5).ToString());
    }

    [Fact]
    public void Indexer_writes_components_and_refuses_others()
    {
        var v = new Vector3i(1, 2, 3);
        v[1] = 9;
        Assert.Equal(new Vector3i(1, 9, 3), v);
        // Getter and setter are tried on opposite sides of the valid range 0 to 2, the getter just
        // above it and the setter just below.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => v[3]);
        Assert.Contains("There is no value at 3 index.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => v[-1] = 0);
    }

    /// <summary>
    /// For (1, 2, 3) the formula gives 1 ^ 8 ^ 0 = 9. The other rows cover the shifts: -13 &gt;&gt;
    /// 2 is -4 because the sign is kept, and int.MinValue &lt;&lt; 2 is 0 because the high bits
    /// drop out without an exception.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(-5, -9, -13)]
    [InlineData(int.MaxValue, int.MinValue, 7)]
    public void Hashes_follow_the_formula_and_comparers_agree(int x, int y, int z)
    {
        var v = new Vector3i(x, y, z);
        Assert.Equal(x ^ (y << 2) ^ (z >> 2), v.GetHashCode());
        Assert.Equal(v.GetHashCode(), Vector3iComparer.Instance.GetHashCode(v));
        var w = new Vector2i(x, y);
        Assert.Equal(x ^ (y << 2), w.GetHashCode());
        Assert.Equal(w.GetHashCode(), Vector2iComparer.Instance.GetHashCode(w));
        Assert.True(Vector3iComparer.Instance.Equals(v, new Vector3i(x, y, z)));
        // Both vectors hold the same x and y, yet a boxed value of the other type must not be
        // equal.
        Assert.False(v.Equals((object)w));
    }

    [Fact]
    public void Arithmetic_and_comparisons()
    {
        var a = new Vector3i(-7, 4, 9);
        Assert.Equal(new Vector3i(-3, 2, 4), a / 2);          // toward zero
        Assert.Equal(new Vector3i(-14, 8, 18), 2 * a);
        Assert.Equal(new Vector3(-3.5f, 2f, 4.5f), a * 0.5f);
        Assert.True(new Vector3i(1, 1, 1) < new Vector3i(2, 2, 2));
        // One component out of order is enough: y is 3 against 2. So for some pairs neither a < b
        // nor a >= b holds.
        Assert.False(new Vector3i(1, 3, 1) < new Vector3i(2, 2, 2));
        Assert.True(new Vector3i(2, 2, 2) >= new Vector3i(2, 1, 0));
        // Both constructors cut toward zero, so -1.9 becomes -1 and not -2.
        Assert.Equal(new Vector3i(-1, 2, 0), new Vector3i(-1.9f, 2.9f, 0.5f));
        Assert.Equal(new Vector3i(-1, 2, 0), new Vector3i(-1.9, 2.9, 0.5));
        Assert.Equal(17, Vector3i.DistanceSquared(new Vector3i(0, 0, 0), new Vector3i(2, 2, 3)));
        // The flat distance leaves y out: 4 + 9 = 13, although y differs by 9.
        Assert.Equal(13, Vector3i.FlatDistanceSquared(new Vector3i(0, 0, 0), new Vector3i(2, 9, 3)));
        // The limit applies to each axis separately and is inclusive: offsets of 2, -2 and 0 pass,
        // an offset of 3 on x fails.
        Assert.True(new Vector3i(1, 1, 1).IsInCubeArea(new Vector3i(3, -1, 1), 2));
        Assert.False(new Vector3i(1, 1, 1).IsInCubeArea(new Vector3i(4, 1, 1), 2));
        // A position counts as its own neighbour, so callers that want only others must exclude it
        // themselves.
        Assert.True(Vector3i.AreNeighbours(a, a));
        Assert.True(Vector3i.AreNeighbours(a, a + Vector3i.back_left_down));
        Assert.False(Vector3i.AreNeighbours(a, a + Vector3i.two));
    }

    [Fact]
    public void Direction_arrays_hold_their_elements_in_order()
    {
        Assert.Equal(new[] { Vector3i.left, Vector3i.right, Vector3i.back, Vector3i.forward, Vector3i.down, Vector3i.up }, Vector3i.directions);
        Assert.Equal(26, Vector3i.allDirections.Length);
        // A 3 × 3 × 3 cube without its centre has 26 cells. Distinct catches a direction entered
        // twice in place of another.
        Assert.Equal(26, Vector3i.allDirections.Distinct().Count());
        Assert.Equal(Vector3i.forward_right, Vector3i.allDirections[6]);
        Assert.Equal(Vector3i.forward_right_up, Vector3i.allDirections[18]);
        Assert.Equal(Vector3i.back_left_down, Vector3i.allDirections[25]);
        Assert.Equal(Vector3i.forward_right_up, Vector3i.allDirectionsOrdered[0]);
        Assert.Equal(Vector3i.up, Vector3i.allDirectionsOrdered[25]);
        // Both tables hold the same directions in a different order, so an index into one is wrong
        // for the other: forward_right_up is 18 here and 0 there. IndexOfDirection counts in
        // allDirections.
        Assert.Equal(Vector3i.allDirections.ToHashSet(), Vector3i.allDirectionsOrdered.ToHashSet());
        Assert.Equal(new[] { Vector3i.down_left, Vector3i.down_right, Vector3i.back_down, Vector3i.forward_down }, Vector3i.planeDirectionsStraightDown);
        Assert.Equal(18, Vector3i.IndexOfDirection(Vector3i.forward_right_up));
        Assert.Equal(-1, Vector3i.IndexOfDirection(Vector3i.two));
    }

    [Fact]
    public void VertexData_is_packed_in_the_order_of_its_layout()
    {
        Assert.Equal(112, Marshal.SizeOf<VertexData>());
        // The two arrays run in parallel. SplatControl3 travels as the tangent and sits third,
        // apart from the other splat controls at the end.
        var fields = new[] { "Vertex", "Normal", "SplatControl3", "Color", "UV", "SplatControl0", "SplatControl1", "SplatControl2" };
        var attributes = new[] { VertexAttribute.Position, VertexAttribute.Normal, VertexAttribute.Tangent, VertexAttribute.Color, VertexAttribute.TexCoord0, VertexAttribute.TexCoord1, VertexAttribute.TexCoord2, VertexAttribute.TexCoord3 };
        Assert.Equal(attributes, VertexData.Layout.Select(d => d.attribute));
        // Adds up the sizes declared in Layout. Padding in the struct, or two fields of different
        // size swapped, would make OffsetOf differ from this sum.
        int offset = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            Assert.Equal(offset, (int)Marshal.OffsetOf<VertexData>(fields[i]));
            Assert.Equal(VertexAttributeFormat.Float32, VertexData.Layout[i].format);
            Assert.Equal(0, VertexData.Layout[i].stream);
            offset += VertexData.Layout[i].SizeInBytes;
        }
        Assert.Equal(112, offset);
        // a mesh made with the layout reads its attributes where the struct keeps them
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(1, VertexData.Layout);
        // The four fields before UV take 56 bytes and UV another 8, so the splat controls start at
        // 64 and fill the remaining 48 of 112.
        Assert.Equal(56, mesh.GetAttributeOffset(VertexAttribute.TexCoord0));
        Assert.Equal(64, mesh.GetAttributeOffset(VertexAttribute.TexCoord1));
    }
}
