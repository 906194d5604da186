/*
 * Checks how the terrain system turns world points into chunk indices, hands out chunk objects and
 * parses chunk names. A TerrainScene supplies a system whose terrain origin is
 * GameTerrainDefaults.TerrainPosition, and the coordinate tests work in voxel offsets from that
 * origin, scaled by H. The registry test depends on the order of its calls, because each newly
 * created chunk widens System.Bounds and the later asserts build on the earlier ones. Disposal
 * closes the scene before its folder is deleted.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Systems;

/// <summary>Chunk registry and coordinates on the game terrain (0.25 m voxels, 32 cells per chunk, origin at (−32, −20.8, −32)).</summary>
public sealed class RegistryTests : IDisposable
{
    readonly TerrainScene scene = new();
    TerravexSystem System => scene.System;
    static Vector3 Origin => GameTerrainDefaults.TerrainPosition;
    const float H = 0.25f;

    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    /// <summary>
    /// Both the voxel index and the chunk index are cut toward zero: offset -40 gives -40 / 32 =
    /// -1.25, so chunk -1, while -5 gives chunk 0. Chunk 0 therefore also takes in points just
    /// below the origin.
    /// </summary>
    public static TheoryData<float, float, float, int, int, int> ChunkOfPoint => new()
    {
        // voxel offsets from the terrain origin → chunk
        { 0, 0, 0, 0, 0, 0 },
        { -5, 0, 0, 0, 0, 0 },        // less than one chunk below zero truncates to 0
        { -40, 0, 0, -1, 0, 0 },
        { 31.9f, 32, 64, 0, 1, 2 },
        { 100, -40, 10, 3, -1, 0 },   // below the terrain's base
        { 10, -70, 10, 0, -2, 0 },
    };

    [Theory, MemberData(nameof(ChunkOfPoint))]
    public void ToChunkPosition_truncates_voxel_then_chunk_index_toward_zero(float vx, float vy, float vz, int x, int y, int z)
        => Assert.Equal(new Vector3i(x, y, z), System.ToChunkPosition(Origin + new Vector3(vx, vy, vz) * H));

    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(0, -3, 5)]
    [InlineData(7, 2, 7)]
    public void ToWorldPosition_is_the_chunk_origin_and_maps_back(int x, int y, int z)
    {
        var p = new Vector3i(x, y, z);
        var w = System.ToWorldPosition(p);
        Assert.Equal(Origin + new Vector3(x, y, z) * 32 * H, w);
        // truncation toward zero: a point inside a chunk below zero maps one chunk up
        var inside = System.ToChunkPosition(w + new Vector3(0.1f));
        // The 0.1 m nudge is 0.4 voxel, which keeps the point off the chunk boundary. For y = -3
        // it lies at voxel -95.6, cut to -95, and -95 / 32 is cut to -2, one chunk up.
        Assert.Equal(new Vector3i(x, y < 0 ? y + 1 : y, z), inside);
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(7, -4, 7, true)]     // y is not tested
    [InlineData(8, 0, 0, false)]
    [InlineData(0, 0, -1, false)]
    public void A_chunk_belongs_to_the_system_within_its_terrain_range(int x, int y, int z, bool mine)
        => Assert.Equal(mine, System.IsChunkBelongingToMe(new Vector3i(x, y, z)));

    [Fact]
    public void Chunks_are_named_and_placed_by_position_and_bounds_grow_as_they_register()
    {
        // False means the chunk was created by this call; the same request further down returns
        // true with the same object.
        Assert.False(System.GetOrCreateChunk(new Vector3i(1, 0, 2), out var a));
        Assert.Equal("Chunk_1_0_2", a.name);
        Assert.Equal(new Vector3i(32, 0, 64), a.VoxelPosition);
        // WorldPosition is measured from the terrain origin here: 32 voxels × 0.25 m = 8 m per
        // chunk, with no Origin added. The transform sits 0.001 higher in y.
        Assert.Equal(new Vector3(8f, 0f, 16f), a.WorldPosition);
        Assert.Equal(new Vector3(8f, 0.001f, 16f), a.transform.localPosition);
        Assert.True(System.Bounds.Contains(new Vector3(8f, 0f, 16f)) && System.Bounds.Contains(new Vector3(16f, 8f, 24f)));

        Assert.False(System.GetOrCreateChunk(new Vector3i(3, -2, 0), out var b));
        Assert.Equal("Chunk_3_-2_0", b.name);
        // Chunk b spans x 24 to 32 and y -16 to -8, so it sets the x maximum, while y 8 and z 24
        // still come from chunk a.
        Assert.Equal(new Vector3(32f, 8f, 24f), System.Bounds.max);
        Assert.Equal(-16f, System.Bounds.min.Y);

        System.ComputeBounds();   // recomputed from the chunks alone
        Assert.Equal(new Vector3(8f, -16f, 0f), System.Bounds.min);
        Assert.Equal(new Vector3(32f, 8f, 24f), System.Bounds.max);

        var before = System.Bounds;
        Assert.True(System.GetOrCreateChunk(new Vector3i(1, 0, 2), out var again));
        Assert.Same(a, again);
        Assert.Equal(before, System.Bounds);
        Assert.True(System.GetChunk(new Vector3i(3, -2, 0), out var found));
        Assert.Same(b, found);
        Assert.False(System.GetChunk(new Vector3i(4, 4, 4), out _));
    }

    [Fact]
    public void Chunk_box_and_cut_margin_follow_the_voxel_and_hole_cell_sizes()
    {
        var box = System.GetChunkBounds();
        Assert.Equal(Vector3.Zero, box.min);
        Assert.Equal(new Vector3(8f), box.max);
        Assert.Equal(new Vector3(2f, 2.1f, 2f), System.CutMargin);
    }

    [Theory]
    [InlineData("Chunk_3_-2_7.vox3", 3, -2, 7)]
    [InlineData("Chunk_-1_0_3.vox3", -1, 0, 3)]
    [InlineData("Chunk_0_0_0", 0, 0, 0)]
    public void Chunk_names_parse_back_to_positions(string name, int x, int y, int z)
    {
        var p = new Vector3i(x, y, z);
        Assert.Equal(p, Chunk.GetPositionFromName(name));
        // StartsWith rather than Equal, because the parsed name may carry a file extension that
        // GetName does not produce.
        Assert.StartsWith(Chunk.GetName(p), name);
    }

    [Theory]
    [InlineData("Chunk_a_b_c.vox3")]
    [InlineData("Chunk_1_2.vox3")]
    [InlineData("notes.vox3")]
    public void Names_that_are_not_chunk_names_do_not_parse(string name)
    {
        Assert.False(Chunk.TryGetPositionFromName(name, out _));
        Assert.Throws<FormatException>(() => Chunk.GetPositionFromName(name));
    }
}
