/*
 * Tests how hole cuts travel from voxel chunks to the terrain, how the hole map is saved and
 * loaded, and how chunks in a column share terrain samples. Cut and UnCut change per-column blocks
 * at once and queue the terrain write, which lands after Apply followed by a host Step. Each
 * column's block is 34 samples wide while columns are 32 apart, so neighbours overlap and have to
 * agree. Terrain hole arrays use false for a hole, whereas the cutter's integer flags use 1.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Terravex.Tests;

public class TerrainCutterTests
{
    /// <summary>
    /// Builds the 34 × 34 flag array that Cut and UnCut take, with 1 in the given cells and 0
    /// elsewhere. Cells are local to the column, so the voxel offset passed beside the array
    /// decides where they land.
    /// </summary>
    static int[] Flags(params (int x, int z)[] cells)
    {
        var f = new int[34 * 34];
        foreach (var (x, z) in cells) f[Utils.XZToHoleIndex(x, z, 34)] = 1;
        return f;
    }

    static int HoleCount(TerrainData d)
    {
        int n = d.holesResolution, c = 0;
        foreach (var s in d.GetHoles(0, 0, n, n)) if (!s) c++;
        return c;
    }

    [Fact]
    public void A_cut_reaches_the_terrain_at_the_next_applied_frame_with_one_sync()
    {
        using var sys = new TestVoxelSystem();
        var cutter = sys.Cutter;
        // The sync count is read first, so the test measures the increase and does not depend on
        // what setup did. Two cuts must cost a single sync.
        int syncs = sys.Data.HolesSyncCount;
        cutter.Cut(Flags((6, 9)), new Vector3i(0, 0, 0), Vector3i.zero);
        cutter.Cut(Flags((1, 2)), new Vector3i(32, 0, 0), new Vector3i(1, 0, 0));
        var holes = cutter.GetHoles(Vector3i.zero, Vector3i.zero);
        Assert.Equal(1, holes[Utils.XZToHoleIndex(6, 9, 34)]);
        // Local x 1 in the column at offset 32 is world sample 33, the last one in the first
        // column's 0 to 33 range.
        Assert.Equal(1, holes[Utils.XZToHoleIndex(33, 2, 34)]);   // the neighbour's cut in the shared border
        Assert.Equal(2, holes.Sum());
        Assert.False(sys.Data.IsHole(6, 9));              // queued, not yet on the terrain
        sys.Host.Step();
        Assert.False(sys.Data.IsHole(6, 9));              // nothing applies without Apply
        cutter.Apply(false);
        sys.Host.Step();
        Assert.True(sys.Data.IsHole(6, 9));
        Assert.True(sys.Data.IsHole(33, 2));
        Assert.Equal(2, HoleCount(sys.Data));
        Assert.Equal(syncs + 1, sys.Data.HolesSyncCount);
    }

    [Fact]
    public void Cuts_never_fill_a_hole_and_uncut_restores_only_fully_free_samples()
    {
        using var sys = new TestVoxelSystem(resolutionMult: 2, holesResolution: 64);
        var cutter = sys.Cutter;
        // r = 2: sample (3, 4) covers voxel cells x 6-7, z 8-9
        cutter.Cut(Flags((7, 9)), Vector3i.zero, Vector3i.zero);
        // An empty flag array passed to Cut leaves existing holes alone; filling them takes UnCut.
        cutter.Cut(Flags(), Vector3i.zero, Vector3i.zero);
        var entry = cutter.GetCreateHoles(new Vector2i(0, 0), Vector3i.zero);
        Assert.False(entry.TerrainHoles[4, 3]);
        Assert.Equal(4, entry.TerravexHoles.Sum());
        // In UnCut a flag means the cell is still cut. (6, 8) lies under the same sample, so one
        // remaining flag keeps it open, and the next call, with no flags, restores it.
        cutter.UnCut(Flags((6, 8)), Vector3i.zero, Vector3i.zero);
        Assert.False(entry.TerrainHoles[4, 3]);
        cutter.UnCut(Flags(), Vector3i.zero, Vector3i.zero);
        Assert.True(entry.TerrainHoles[4, 3]);
        Assert.Equal(0, entry.TerravexHoles.Sum());
        Assert.True(cutter.NeedsSync);
    }

    [Fact]
    public void Overlapping_columns_agree_so_a_stale_block_never_restores_a_neighbours_hole()
    {
        using var sys = new TestVoxelSystem();
        var cutter = sys.Cutter;
        var a = cutter.GetCreateHoles(new Vector2i(0, 0), Vector3i.zero);          // samples x 0-33
        var b = cutter.GetCreateHoles(new Vector2i(1, 0), new Vector3i(32, 0, 0)); // samples x 32-65
        cutter.Cut(Flags((0, 5)), new Vector3i(32, 0, 0), new Vector3i(1, 0, 0));  // world sample 32
        // The cut was made through b, yet a's block shows it at once, before any Apply: world
        // sample 32 is local 0 in b and local 32 in a.
        Assert.False(a.TerrainHoles[5, 32]);
        Assert.Equal(1, a.TerravexHoles[Utils.XZToHoleIndex(32, 5, 34)]);
        // This queues the whole of a's block, overlap included. If a had missed b's cut, the later
        // write would close sample 32 again.
        cutter.Cut(Flags((3, 3)), Vector3i.zero, Vector3i.zero);                    // a's block is queued after b's
        cutter.Apply(false);
        sys.Host.Step();
        Assert.True(sys.Data.IsHole(32, 5));
        Assert.True(sys.Data.IsHole(3, 3));
    }

    [Fact]
    public void A_column_beyond_the_terrain_edge_can_be_cut_without_touching_the_terrain()
    {
        using var sys = new TestVoxelSystem();
        var cutter = sys.Cutter;
        // With offset -32, local 33 falls on world sample 1, inside the terrain, while local 10
        // falls on -22 and must be dropped without an error. That is why the final count is 1.
        cutter.Cut(Flags((33, 4)), new Vector3i(-32, 0, 0), new Vector3i(-1, 0, 0));   // world sample 1
        cutter.Cut(Flags((10, 4)), new Vector3i(-32, 0, 0), new Vector3i(-1, 0, 0));   // before the edge
        cutter.Apply(false);
        sys.Host.Step();
        Assert.True(sys.Data.IsHole(1, 4));
        Assert.Equal(1, HoleCount(sys.Data));
    }

    [Fact]
    public void Holes_file_is_the_resolution_then_one_byte_per_sample_x_outer()
    {
        using var sys = new TestVoxelSystem(heightmapResolution: 3, holesResolution: 2, sizeVox: 4);
        sys.Data.SetHoles(0, 0, new bool[,] { { true, false }, { true, true } });   // [z, x]: sample (x 1, z 0) is a hole
        string path = Path.Combine(sys.DataDir, "terrain.holes");
        sys.Cutter.SaveTo(path);
        // The resolution is a four-byte little-endian integer, then 1 is solid and 0 a hole. With
        // z running fastest the samples are (x 0, z 0), (0, 1), (1, 0), (1, 1), so the hole comes
        // third.
        Assert.Equal(new byte[] { 2, 0, 0, 0, 1, 1, 0, 1 }, File.ReadAllBytes(path));
        using var elsewhere = new TempFolder("outside");
        string outside = elsewhere.File("terrain.holes");
        // A target outside the system's data folder is skipped without an exception and no file
        // appears.
        sys.Cutter.SaveTo(outside);
        Assert.False(File.Exists(outside));
    }

    [Fact]
    public void Holes_file_round_trips_and_a_file_for_another_resolution_or_length_counts_as_missing()
    {
        using var sys = new TestVoxelSystem(heightmapResolution: 65, holesResolution: 512, sizeVox: 34);
        var d = sys.Data;
        // The fixed seed repeats the same pattern on each run, with roughly one sample in seven a
        // hole. An irregular grid would expose swapped axes, which a symmetric one could hide.
        var rng = new System.Random(3);
        var grid = new bool[512, 512];
        for (int z = 0; z < 512; z++) for (int x = 0; x < 512; x++) grid[z, x] = rng.Next(7) != 0;
        d.SetHoles(0, 0, grid);
        string path = Path.Combine(sys.DataDir, "terrain.holes");
        sys.Cutter.SaveTo(path);
        // 4 header bytes plus 512 × 512 samples.
        Assert.Equal(262_148, new FileInfo(path).Length);

        sys.Cutter.Clear();
        Assert.Equal(0, HoleCount(d));
        Assert.True(sys.Cutter.LoadFrom(path));
        Assert.Equal(grid.Cast<bool>(), d.GetHoles(0, 0, 512, 512).Cast<bool>());

        d.holesResolution = 256;
        // A hole is put in before loading so that clearing can be observed; on a solid terrain a
        // count of 0 would prove nothing.
        d.SetHoles(0, 0, new bool[,] { { false } });
        var warnings = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        Debug.LogReceived += OnLog;
        try
        {
            Assert.False(sys.Cutter.LoadFrom(path));             // a 512 map on a 256 terrain: cleared as if missing
            Assert.Equal(0, HoleCount(d));
            d.SetHoles(0, 0, new bool[,] { { false } });
            Assert.False(sys.Cutter.LoadFrom(path));
            var truncated = Path.Combine(sys.DataDir, "short.holes");
            File.WriteAllBytes(truncated, File.ReadAllBytes(path)[..1000]);
            Assert.False(sys.Cutter.LoadFrom(truncated));
            Assert.Equal(0, HoleCount(d));
            // Three rejected loads give two warnings, because the repeated load of the same path
            // adds none and the truncated file adds its own.
            Assert.Equal(2, warnings.Count);                      // once per file
            d.SetHoles(0, 0, new bool[,] { { false } });
            Assert.False(sys.Cutter.LoadFrom(Path.Combine(sys.DataDir, "absent.holes")));
            // A missing file returns false like a rejected one but leaves the current holes in
            // place, so the result alone does not tell a caller whether the terrain was cleared.
            Assert.Equal(1, HoleCount(d));                        // no file: the caller decides
        }
        finally { Debug.LogReceived -= OnLog; }
    }

    [Fact]
    public void Feeders_blend_heights_share_columns_and_clamp_the_alphamap_block()
    {
        using var sys = new TestVoxelSystem(resolutionMult: 2);
        sys.SetHeights((x, z) => x * 10 + z);
        // (5, 4) with r = 2 blends samples (2, 2), (2, 3), (3, 2), (3, 3) with fx = 0.5, fz = 0
        Assert.Equal(0.5f * 22 + 0.5f * 32, sys.HeightsFeeder.GetHeight(5, 4), 3);
        var a = sys.AddChunk(new Vector3i(1, 0, 2));
        var b = sys.AddChunk(new Vector3i(1, 3, 2));
        // Chunks at the same x and z get the same array instances whatever their height, so a
        // write through one is seen by the other.
        Assert.Same(a.HeightArray, b.HeightArray);
        Assert.Same(a.NormalArray, b.NormalArray);
        Assert.Same(a.AlphamapArray, b.AlphamapArray);
        Assert.Same(a.HolesArray, b.HolesArray);
        var origin = sys.AddChunk(Vector3i.zero);
        Assert.Equal(new Vector2i(0, 0), origin.AlphamapArrayOrigin);
        // The array holds four layer weights per sample of the block, so its length must follow
        // the block's actual size.
        Assert.Equal(origin.AlphamapArraySize.x * origin.AlphamapArraySize.y * 4, origin.AlphamapArray.Length);
    }
}
