/*
 * Pins down the coordinate, index and surface arithmetic of the voxel helpers, together with file
 * reading and triangle weights. Most tests pass small literal inputs to a static helper and
 * compare the exact result. Height and normal arrays carry a border of one cell on every side, (s
 * + 2) squared in all, while hole arrays have just s squared cells, so their index helpers can't
 * be swapped. Heights builds the bordered kind for the surface and alteration tests.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Tests;

namespace TunnelRun.Terravex.Tests;

public class UtilsTests
{
    /// <summary>
    /// Each component is divided by the scale and then cut toward zero: -0.3 / 0.25 = -1.2 gives
    /// -1, where a floor would give -2, and 0.74 / 0.25 = 2.96 gives 2.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, 2.9f, 0f, 1f, 0, 2, 0)]
    [InlineData(-0.5f, -1.5f, -2.99f, 1f, 0, -1, -2)]
    [InlineData(-0.3f, 1.0f, 0.74f, 0.25f, -1, 4, 2)]
    public void WorldToVoxelPosition_truncates_toward_zero(float x, float y, float z, float scale, int ex, int ey, int ez)
        => Assert.Equal(new Vector3i(ex, ey, ez), Utils.WorldToVoxelPosition(new Vector3(x, y, z), new Vector3(scale)));

    /// <summary>
    /// C# integer division turns -1 / 32 into 0, which would put voxels on both sides of the origin
    /// in one cell; flooring gives -1. The last row shows that a negative divisor floors too: -2.5
    /// becomes -3.
    /// </summary>
    [Theory]
    [InlineData(-1, 32, -1)]
    [InlineData(-32, 32, -1)]
    [InlineData(-33, 32, -2)]
    [InlineData(0, 32, 0)]
    [InlineData(31, 32, 0)]
    [InlineData(32, 32, 1)]
    [InlineData(5, -2, -3)]
    public void RoundingDownDivision_floors(int a, int b, int expected) => Assert.Equal(expected, Utils.RoundingDownDivision(a, b));

    [Fact]
    public void Flat_index_round_trips_and_grid_helpers_use_the_bordered_layout()
    {
        const int s = 5;
        for (int i = 0; i < s * s * s; i++)
        {
            // The third argument is the square of the size, passed in ready-made. Covering all 125
            // indexes shows that no two of them share a position.
            var (x, y, z) = Utils.IndexToXYZ(i, s, s * s);
            Assert.Equal(i, Utils.XYZToIndex(x, y, z, s));
        }
        // The border starts at -1, so (-1, -1) is element 0 and (5, 5) is the last of 7 × 7,
        // element 48. The y of 99 has no effect.
        Assert.Equal(0, Utils.XYZToHeightIndex(new Vector3i(-1, 99, -1), s));
        Assert.Equal((s + 2) * (s + 2) - 1, Utils.XZToNormalIndex(s, s, s));
        Assert.Equal(3 * s + 4, Utils.XZToHoleIndex(3, 4, s));
        Assert.Equal((3, 4), Utils.HoleIndexToXZ(3 * s + 4, s));
        // Positions off the grid are clamped to its edge: (-3, -1) becomes cell (0, 0) and (9, 7)
        // becomes (4, 4), element 24.
        Assert.Equal(0, Utils.XYZToHoleIndex(new Vector3i(-3, 0, -1), s));
        Assert.Equal(s * s - 1, Utils.XYZToHoleIndex(new Vector3i(9, 0, 7), s));
    }

    /// <summary>
    /// The only hole is cell (1, 1). A corner touches the cells from x-1 to x and from z-1 to z, so
    /// (1, 3) reads z 2 and 3 and misses it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]     // (−1, −1), (−1, 0), (0, −1) all clamp to cell (0, 0)
    [InlineData(1, 1, true)]      // (x, z) = (1, 1)
    [InlineData(2, 2, true)]      // (x−1, z−1) = (1,1)
    [InlineData(1, 2, true)]      // (x, z−1) = (1,1)
    [InlineData(3, 3, false)]
    [InlineData(1, 3, false)]
    public void IsOnHole_looks_at_the_four_cells_around_a_corner(int x, int z, bool expected)
    {
        const int s = 4;
        var holes = new int[s * s];
        holes[Utils.XZToHoleIndex(1, 1, s)] = 1;
        Assert.Equal(expected, Utils.IsOnHole(new Vector3i(x, 0, z), s, holes));
    }

    /// <summary>
    /// Fills the border as well, from -1 to s inclusive. The function h gets the unshifted
    /// coordinates; XZToNormalIndex does the shift.
    /// </summary>
    static float[] Heights(int s, Func<int, int, float> h)
    {
        var a = new float[(s + 2) * (s + 2)];
        for (int x = -1; x <= s; x++) for (int z = -1; z <= s; z++) a[Utils.XZToNormalIndex(x, z, s)] = h(x, z);
        return a;
    }

    /// <summary>
    /// With all heights at 10 and a voxel of 1, the band includes its upper end, 11, and its lower
    /// end lies somewhere between 8.9 and 10.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(11f, true)]
    [InlineData(8.9f, false)]
    [InlineData(11.1f, false)]
    public void IsOnSurface_on_flat_ground(float altitude, bool expected)
        => Assert.Equal(expected, Utils.IsOnSurface(new Vector3i(2, 0, 2), 1f, altitude, 4, Heights(4, (_, _) => 10f)));

    [Fact]
    public void IsOnSurface_spans_a_step_between_columns_and_ignores_nan()
    {
        var h = Heights(4, (x, _) => x <= 1 ? 0f : 10f);
        // Column 1 stands at 0 and column 2 at 10, so altitude 5 is on the wall between them
        // though far from both. From column 2 to the border all heights are 10, so at x = 3 the
        // same altitude is off the surface.
        Assert.True(Utils.IsOnSurface(new Vector3i(1, 0, 1), 1f, 5f, 4, h));
        Assert.False(Utils.IsOnSurface(new Vector3i(3, 0, 1), 1f, 5f, 4, h));
        // The column beside the tested one has no usable height. The remaining 3s must decide
        // alone, and 3.5 is within one voxel of them.
        var withNan = Heights(4, (x, _) => x == 0 ? float.NaN : 3f);
        Assert.True(Utils.IsOnSurface(new Vector3i(1, 0, 1), 1f, 3.5f, 4, withNan));
    }

    /// <summary>
    /// OnSurface, Unaltered and Hole pass through unchanged. The other codes are worked out anew: a
    /// value greater than the terrain's means below, a smaller or equal one above, and the distance
    /// to the heights picks near or far.
    /// </summary>
    [Theory]
    // alteration, value, terrain value, near the surface?, expected
    [InlineData(Voxel.OnSurface, 5f, 0f, false, Voxel.OnSurface)]
    [InlineData(Voxel.Unaltered, 5f, 0f, true, Voxel.Unaltered)]
    [InlineData(Voxel.Hole, 5f, 0f, true, Voxel.Hole)]
    [InlineData(Voxel.FarAboveSurface, 5f, 0f, false, Voxel.FarBelowSurface)]
    [InlineData(Voxel.FarBelowSurface, -1f, 0f, false, Voxel.FarAboveSurface)]
    [InlineData(Voxel.FarAboveSurface, -1f, 0f, true, Voxel.NearAboveSurface)]
    [InlineData(Voxel.FarBelowSurface, 5f, 0f, true, Voxel.NearBelowSurface)]
    [InlineData(Voxel.NearBelowSurface, 0f, 0f, true, Voxel.NearAboveSurface)]
    public void AdjustAlteration_reclassifies_only_the_alteration(uint alteration, float value, float terrainValue, bool nearSurface, uint expected)
    {
        var heights = Heights(4, (_, _) => 10f);
        // The ground is at 10, so altitude 20 is ten voxels away, well outside the one-voxel band.
        float altitude = nearSurface ? 10f : 20f;
        var v = new Voxel(value) { FirstTextureIndex = 3, TextureLerp = 9, Alteration = alteration };
        var r = Utils.AdjustAlteration(v, new Vector3i(2, 0, 2), 1f, altitude, terrainValue, 4, heights);
        Assert.Equal(expected, r.Alteration);
        // The mask drops the four alteration bits, so this compares the value, both texture slots,
        // the lerp and the weights.
        Assert.Equal((v.Value, v.properties & 0x0FFFFFFFu), (r.Value, r.properties & 0x0FFFFFFFu));
    }

    [Fact]
    public void GetBytes_of_a_missing_plain_path_is_none()
    {
        using var dir = new TempFolder("bytes");
        Assert.Null(Utils.GetBytes(dir.File("no-such")));
        var file = dir.File("three");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, Utils.GetBytes(file));
        Assert.Equal(new byte[] { 1, 2, 3 }, Utils.GetBytes("file://" + file));
    }

    [Fact]
    public void TriangleInterpolate_gives_barycentric_weights()
    {
        // The point lies a quarter of the way along both edges from the first corner, which keeps
        // 1 - 0.25 - 0.25 = 0.5. These fractions are exact in binary, so no tolerance is needed.
        var w = Utils.TriangleInterpolate(new Vector2i(0, 0), new Vector2i(4, 0), new Vector2i(0, 4), new Vector2i(1, 1));
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.25f), w);
        // The three corners lie on one line. The area is zero and no weights exist, which the
        // triple of -1 reports.
        Assert.Equal(new Vector3(-1, -1, -1), Utils.TriangleInterpolate(new Vector2i(0, 0), new Vector2i(1, 1), new Vector2i(2, 2), new Vector2i(1, 0)));
    }
}
