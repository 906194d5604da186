/*
 * Checks the flat-buffer forms of reading and writing terrain holes against the two-dimensional
 * array forms, on an 8 by 8 map built by Map. Flat blocks are packed row by row at the width left
 * after cutting to the map, which callers must take from CopyHoles' result.
 */
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Terrain;

public sealed class TerrainHolesTests
{
    static TerrainData Map()
    {
        var d = new TerrainData { holesResolution = 8 };
        // Indexed [y, x], with false for a cut cell. (1, 1) gives 8 % 4 = 0 and is cut; (1, 0)
        // gives 3 and stays.
        var cut = new bool[8, 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) cut[y, x] = (x * 3 + y * 5) % 4 != 0;
        d.SetHoles(0, 0, cut);
        return d;
    }

    [Theory]
    [InlineData(0, 0, 8, 8)]    // the whole map
    [InlineData(2, 3, 3, 2)]    // inside
    [InlineData(6, 5, 4, 6)]    // running over the far edges: cut to the map
    [InlineData(8, 0, 2, 2)]    // beyond the map: nothing
    public void A_copied_block_matches_the_array_form_and_writes_back_unchanged(int x, int y, int w, int h)
    {
        var d = Map();
        var expected = d.GetHoles(x, y, w, h);
        var buffer = new bool[w * h];
        // The returned size is the block after cutting to the map: 4 by 6 at (6, 5) comes back as
        // 2 by 3. Rows follow each other at cw, so stepping by w would read the wrong cells.
        var (cw, ch) = d.CopyHoles(x, y, w, h, buffer);
        Assert.Equal(expected.GetLength(1), cw);
        Assert.Equal(expected.GetLength(0), ch);
        for (int yy = 0; yy < ch; yy++)
            for (int xx = 0; xx < cw; xx++) Assert.Equal(expected[yy, xx], buffer[yy * cw + xx]);

        var whole = d.GetHoles(0, 0, 8, 8);
        d.SetHoles(0, 0, new bool[8, 8]);  // everything cut
        d.SetHoles(0, 0, 8, 8, ToFlat(whole));
        // Writes the block over the restored map, so a wrong offset or row width would show as a
        // difference.
        d.SetHoles(x, y, cw, ch, buffer.AsSpan(0, cw * ch));
        Assert.Equal(whole, d.GetHoles(0, 0, 8, 8));
    }

    /// <summary>
    /// A 4 by 4 block needs 16 places; 15 is one too few.
    /// </summary>
    [Fact]
    public void A_destination_smaller_than_the_block_is_refused()
        => Assert.Throws<ArgumentException>(() => Map().CopyHoles(0, 0, 4, 4, new bool[15]));

    static bool[] ToFlat(bool[,] a)
    {
        var r = new bool[a.Length];
        for (int y = 0; y < a.GetLength(0); y++)
            for (int x = 0; x < a.GetLength(1); x++) r[y * a.GetLength(1) + x] = a[y, x];
        return r;
    }
}
