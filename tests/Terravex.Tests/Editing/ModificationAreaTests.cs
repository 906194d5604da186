using System.Numerics;
using Terravex;

namespace TunnelRun.Terravex.Tests.Editing;

public class ModificationAreaTests
{
    static readonly Vector3 Unit = Vector3.One;
    static readonly Vector3 Margin = new(2f, 2.1f, 2f);

    static ModificationArea Area(Vector3 position, Vector3 size, Vector3 h, int lo = 100, int hi = 100, int width = 15)
        => ModificationAreaUtils.Compute(position, size, h, Margin, 32, width, width, (_, _) => new Vector2i(lo, hi));

    [Fact]
    public void Box_reaches_brush_plus_cut_margin_plus_one_voxel()
    {
        Vector3i seenMin = default, seenMax = default;
        var area = ModificationAreaUtils.Compute(new Vector3(100.5f, 20.2f, 40.7f), Unit, Unit, Margin, 32, 15, 15,
            (min, max) => { seenMin = min; seenMax = max; return new Vector2i(100, 100); });
        Assert.Equal(new Vector3i(96, 16, 36), seenMin);
        Assert.Equal(new Vector3i(104, 24, 44), seenMax);
        Assert.Equal(new ModificationArea(true, new Vector3i(3, 0, 1), new Vector3i(3, 0, 1)), area);
    }

    public static TheoryData<float, int, int> NegativeRows => new()
    {
        // centre y → voxel box y from c−4 to c+4; negative indices go one chunk further down, −32 → −2
        { -28.5f, -2, -1 },   // box −32 … −24
        { -27.5f, -1, -1 },   // box −31 … −23
        { -0.5f, -1, 0 },     // box −4 … 4: −4 is chunk −1, truncation would say 0
        { 35.5f, 0, 1 },      // box 31 … 39
    };

    [Theory, MemberData(nameof(NegativeRows))]
    public void Negative_voxel_indices_round_down_to_the_next_chunk(float y, int minChunkY, int maxChunkY)
    {
        var area = Area(new Vector3(50f, y, 50f), Unit, Unit);
        Assert.True(area.NeedsModification);
        Assert.Equal((minChunkY, maxChunkY), (area.Min.y, area.Max.y));
    }

    [Theory]
    [InlineData(3.5f, 0, true)]      // box reaches voxel −1: chunk −1 clamped to 0
    [InlineData(-5.5f, 0, false)]    // box ends at voxel −1: beside the terrain
    [InlineData(510.5f, 15, true)]   // reaches past the far edge: clamped to the last chunk
    [InlineData(517.5f, 0, false)]   // box starts beyond chunk 15
    public void Boxes_beside_the_terrain_are_clamped_or_empty(float x, int minChunkX, bool touches)
    {
        var area = Area(new Vector3(x, 10f, 10f), Unit, Unit);
        Assert.Equal(touches, area.NeedsModification);
        if (touches) Assert.Equal(minChunkX, area.Min.x);
        else Assert.Equal(ModificationArea.Empty, area);
    }

    [Theory]
    [InlineData(1, 5, 1, 5)]   // both ends inside the surface range: stretched both ways
    [InlineData(1, 2, 1, 3)]   // lower end inside: stretched down only
    [InlineData(4, 6, 2, 3)]   // box below the surface range keeps its rows
    [InlineData(0, 1, 2, 3)]   // box above the surface range keeps its rows
    public void Vertical_range_stretches_to_the_surface_chunks(int lo, int hi, int minY, int maxY)
    {
        var area = Area(new Vector3(50f, 95f, 50f), Unit, Unit, lo, hi);   // box 91 … 99: rows 2 … 3
        Assert.Equal((minY, maxY), (area.Min.y, area.Max.y));
    }

    public static TheoryData<float, int, int> BrushSizes => new()
    {
        // 0.25 m voxels, centre at voxel 106 of chunk 3 (96 … 127): reach in voxels → chunk range on x
        { 0.25f, 3, 3 },    // reach 10 → 96 … 116
        { 0.68f, 2, 3 },    // reach 11 → 95 … 117
        { 10f, 1, 4 },      // reach 49 → 57 … 155
    };

    [Theory, MemberData(nameof(BrushSizes))]
    public void Brush_size_widens_the_chunk_range(float size, int minX, int maxX)
    {
        var h = new Vector3(0.25f);
        var area = Area(new Vector3(26.51f, 26.51f, 26.51f), new Vector3(size), h);
        Assert.Equal((minX, maxX), (area.Min.x, area.Max.x));
    }
}
