/*
 * Runs VoxelModificationJob directly on small hand-made chunks and compares voxels, hole cells and
 * the hole counter with values worked out by hand. Fixture builds the job's arrays over level
 * ground and calls PostConstruct; a test may still change the arrays before Run, and reads them
 * through At and Hole until Dispose frees them. The last test bypasses Fixture: it runs one large
 * edit twice, with the static threshold BandFromVoxels at its two extremes, and demands identical
 * results.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>The per-voxel edit on a small chunk (S = 6, unit voxels) over flat ground.</summary>
public sealed class VoxelModificationJobTests : IDisposable
{
    const int S = 6;

    /// <summary>
    /// World state is shared between tests, so it is reset both before and after each case; neither
    /// an earlier test nor this one can leak into the next.
    /// </summary>
    public VoxelModificationJobTests() => World.Reset();
    public void Dispose() => World.Reset();

    sealed class Fixture : IDisposable
    {
        public VoxelModificationJob Job;

        public Fixture(float ground, ActionType action, BrushType brush, Vector3 center, Vector3 size, float opacity,
            int texture = 0, bool target = false, float chunkAltitude = 0f, Func<int, Voxel>? voxel = null)
        {
            // The height grid is one sample wider than the chunk on each side, hence S + 2 = 8
            // samples per axis.
            var heights = new float[(S + 2) * (S + 2)];
            Array.Fill(heights, ground);
            var voxels = new Voxel[S * S * S];
            // Index i is (x * S + y) * S + z, so (i % 36) / 6 recovers y: i = 45 gives 9 / 6 = 1.
            // The default value is the height above the ground, negative where the voxel is solid.
            for (int i = 0; i < voxels.Length; i++)
                voxels[i] = voxel?.Invoke(i) ?? new Voxel((i % (S * S)) / S + chunkAltitude - ground);
            // InputVoxels has length zero, meaning there is no custom brush grid, and Holes has
            // one cell per x, z column.
            Job = new VoxelModificationJob
            {
                SizeVox = S, SizeVox2 = S * S, Brush = brush, Action = action, HeightmapScale = Vector3.One,
                Center = center, Size = size, Intensity = opacity, IsTargetIntensity = target,
                ChunkAltitude = chunkAltitude, TextureIndex = (uint)texture,
                Heights = new NativeArray<float>(heights, Allocator.TempJob),
                InputVoxels = new NativeArray<Voxel>(0, Allocator.TempJob),
                Voxels = new NativeArray<Voxel>(voxels, Allocator.TempJob),
                Holes = new NativeArray<int>(S * S, Allocator.TempJob),
                NewHolesConcurrentCounter = new NativeArray<int>(1, Allocator.TempJob),
            };
            // Must follow the assignments above, since it prepares the job from the fields already
            // set.
            Job.PostConstruct();
        }

        /// <summary>
        /// Returns the fixture so that a test can build, run and hold it for disposal in a single
        /// using statement.
        /// </summary>
        public Fixture Run()
        {
            Job.Run(S * S * S);
            return this;
        }

        /// <summary>
        /// Uses the same x, y, z order as the fill in the constructor; the two must change
        /// together.
        /// </summary>
        public Voxel At(int x, int y, int z) => Job.Voxels[(x * S + y) * S + z];
        public int Hole(int x, int z) => Job.Holes[x * S + z];
        public void Dispose() => Job.DisposeAll();
    }

    [Theory]
    [InlineData(0f, 3.5f, 0.25f)]    // 3 above the ground: weight 0.5, D 0.5
    [InlineData(23f, 3.5f, 1.0f)]    // 20 below the ground: weight 2
    public void Dig_raises_the_value_by_opacity_times_depth_weight_times_distance(float ground, float centreY, float rise)
    {
        // Voxel (2, 3, 2) lies 0.5 below the centre of a brush of size 1, so the distance inside
        // the brush is 1 - 0.5 = 0.5. Times opacity 1 and weight 0.5 this gives 0.25; with weight
        // 2 it gives 1.
        using var f = new Fixture(ground, ActionType.Dig, BrushType.Sphere, new Vector3(2f, centreY, 2f), Vector3.One, 1f).Run();
        var v = f.At(2, 3, 2);
        Assert.Equal(3f - ground + rise, v.Value, 5);
        Assert.Equal(Voxel.FarBelowSurface, v.Alteration);   // value above the terrain's own value, away from the surface
    }

    [Fact]
    public void Dig_leaves_voxels_outside_the_brush_untouched()
    {
        using var f = new Fixture(2f, ActionType.Dig, BrushType.Sphere, new Vector3(0f, 0f, 0f), Vector3.One, 1f).Run();
        // The voxel is more than 7 units from the centre of a brush of size 1, so it must keep its
        // starting value of 1 and stay unaltered.
        Assert.Equal(new Voxel(3f - 2f), f.At(5, 3, 5));
        Assert.Equal(0, f.Job.NewHolesConcurrentCounter[0] == 0 ? 0 : f.Hole(5, 5));
    }

    [Fact]
    public void Add_after_dig_restores_solidity()
    {
        var centre = new Vector3(2.5f, 2.5f, 2.5f);
        using var dug = new Fixture(4f, ActionType.Dig, BrushType.Sphere, centre, new Vector3(2f), 1f).Run();
        var afterDig = dug.Job.Voxels.ToArray();
        // Makes sure the dig really opened edited air; otherwise the refill below would pass
        // without having anything to restore.
        Assert.Contains(afterDig, v => !v.IsInside && v.Alteration != 0);
        // The second job starts from the dug voxels but has the same heights, brush and opacity,
        // so only the action differs.
        using var filled = new Fixture(4f, ActionType.Add, BrushType.Sphere, centre, new Vector3(2f), 1f, voxel: i => afterDig[i]).Run();
        for (int i = 0; i < afterDig.Length; i++)
        {
            int y = (i % (S * S)) / S;
            // Solidity must match the untouched ground again. Row 4 has terrain value 0 and counts
            // as air, even though the brush reaches up to 4.5, so the refill may not raise the
            // ground either.
            Assert.Equal(y - 4f < 0f, filled.Job.Voxels[i].IsInside);
        }
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(28, false)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(31, true)]
    [InlineData(40, true)]
    public void Paint_changes_only_texture_and_effect_bits(int texture, bool target)
    {
        // Ignores the index: the voxels are identical at the start, so Start(0) serves as the
        // "before" of whichever voxel is checked.
        static Voxel Start(int i)
        {
            var v = new Voxel(-1.5f) { Alteration = Voxel.NearAboveSurface, FirstTextureIndex = 2, SecondTextureIndex = 3 };
            return v;
        }
        using var f = new Fixture(3f, ActionType.Paint, BrushType.Sphere, new Vector3(2f, 2f, 2f), new Vector3(1.5f), 0.6f, texture, target, voxel: Start).Run();
        var before = Start(0);
        var after = f.At(2, 2, 2);
        // The alteration state occupies the top four bits of properties; painting may change the
        // bits below it only.
        const uint AlterationMask = 0xF000_0000u;
        Assert.Equal(before.Value, after.Value);
        Assert.Equal(before.properties & AlterationMask, after.properties & AlterationMask);
        // Texture indices from 32 up are rejected and leave the whole word as it was. The lower
        // ones, 28 to 31 included, must change something.
        if (texture >= 32) Assert.Equal(before.properties, after.properties);
        else Assert.NotEqual(before.properties, after.properties);
        Assert.Equal(before, f.At(5, 5, 5));   // outside the brush
    }

    [Theory]
    [InlineData(1f, Voxel.NearBelowSurface, Voxel.Hole)]
    [InlineData(1f, Voxel.Unaltered, Voxel.Unaltered)]
    [InlineData(0f, Voxel.NearBelowSurface, Voxel.NearBelowSurface)]
    [InlineData(-1f, Voxel.Hole, Voxel.OnSurface)]      // y 2 is on the surface at height 2
    public void PaintHoles_marks_or_clears_holes(float opacity, uint before, uint after)
    {
        // Positive opacity turns an altered voxel into a hole but skips an unaltered one, zero
        // opacity changes nothing, and negative opacity clears a hole and works out the state
        // again from the height.
        using var f = new Fixture(2f, ActionType.PaintHoles, BrushType.Sphere, new Vector3(2f, 2f, 2f), new Vector3(1.5f), opacity,
            voxel: i => new Voxel(0.5f) { Alteration = before }).Run();   // above the terrain value 0: stays "below surface"
        Assert.Equal(after, f.At(2, 2, 2).Alteration);
        Assert.Equal(0.5f, f.At(2, 2, 2).Value);
    }

    [Fact]
    public void Reset_restores_the_terrain_value_and_clears_surface_hole_cells()
    {
        using var f = new Fixture(2f, ActionType.Reset, BrushType.RoundedCube, new Vector3(2f, 2f, 2f), new Vector3(1f), 1f,
            voxel: _ => new Voxel(9f) { Alteration = Voxel.FarBelowSurface, FirstTextureIndex = 7 });
        // Cells are set by hand before the run, at x * S + z: 14 lies under the brush centre and
        // 35 in the far corner. Only the first may be cleared.
        f.Job.Holes[2 * S + 2] = 1;
        f.Job.Holes[5 * S + 5] = 1;
        f.Run();
        Assert.Equal(new Voxel(2f - 2f), f.At(2, 2, 2));
        // This voxel sits exactly on the face of the cube, one unit from the centre, and has to be
        // restored as well.
        Assert.Equal(new Voxel(3f - 2f), f.At(2, 3, 2));
        Assert.Equal(0, f.Hole(2, 2));
        Assert.Equal(1, f.Hole(5, 5));                     // outside the brush
        Assert.Equal(0, f.Job.NewHolesConcurrentCounter[0]); // a reset never counts holes
    }

    [Fact]
    public void Dig_at_the_surface_marks_the_four_hole_cells_around_each_near_voxel()
    {
        // A brush of size 0.4 on a lattice point contains just the voxel at its centre. Its value
        // starts at 0 and rises, which puts it near the surface and below it.
        using var f = new Fixture(2f, ActionType.Dig, BrushType.Sphere, new Vector3(0f, 2f, 0f), new Vector3(0.4f), 1f).Run();
        Assert.Equal(Voxel.NearBelowSurface, f.At(0, 2, 0).Alteration);
        Assert.True(f.Job.NewHolesConcurrentCounter[0] > 0);
        Assert.True(f.Hole(0, 0) > 0);
        Assert.Equal(0, f.Hole(1, 1));   // a voxel at x = 0, z = 0 marks only cell 0
    }

    [Theory]
    [InlineData(7, 0)]   // unknown brush
    [InlineData(0, 9)]   // unknown action
    public void Unknown_brush_or_action_leaves_every_voxel(int brush, int action)
    {
        // C# lets an enum hold an undefined number, so the job has to cope with one. The brush of
        // size 3 covers much of the chunk, so a fallback to some known brush or action would show
        // up.
        using var f = new Fixture(2f, (ActionType)action, (BrushType)brush, new Vector3(2f), new Vector3(3f), 1f);
        var before = f.Job.Voxels.ToArray();
        f.Run();
        Assert.Equal(before, f.Job.Voxels.ToArray());
        Assert.Equal(0, f.Job.NewHolesConcurrentCounter[0]);
    }

    [Theory]
    [InlineData(BrushType.Sphere, 2f, 3.9f, 2f, true)]
    [InlineData(BrushType.Sphere, 2f, 4.1f, 2f, false)]
    [InlineData(BrushType.HalfSphere, 2f, 2.5f, 2f, true)]
    [InlineData(BrushType.HalfSphere, 2f, 1.5f, 2f, false)]   // below the centre
    [InlineData(BrushType.RoundedCube, 3.9f, 3.9f, 3.9f, true)]
    [InlineData(BrushType.RoundedCube, 4.1f, 2f, 2f, false)]
    [InlineData(BrushType.Custom, 2f, 2f, 2f, false)]          // no brush grid: distance −100
    public void Brush_distance_is_positive_inside(BrushType brush, float x, float y, float z, bool inside)
    {
        // The job is never run here; the distance methods need only the fields and the
        // PostConstruct call made by the fixture. For the sphere, 3.9 is 1.9 from the centre,
        // leaving 2 - 1.9 = 0.1 inside, while 4.1 leaves -0.1.
        using var f = new Fixture(0f, ActionType.Dig, brush, new Vector3(2f), new Vector3(2f), 1f);
        var p = new Vector3(x, y, z);
        float d = brush switch
        {
            BrushType.Sphere => f.Job.ComputeSphereDistances(p),
            BrushType.HalfSphere => f.Job.ComputeHalfSphereDistances(p),
            BrushType.RoundedCube => f.Job.ComputeCubeDistances(p),
            _ => f.Job.GetValueFromInputVoxels((int)x, (int)y, (int)z),
        };
        Assert.Equal(inside, d > 0f);
    }

    // A 34³ chunk of quarter-metre voxels under rough ground (cliffs, missing heights), a third of it
    // already edited, and a blast-sized brush: the surface band must change no voxel, hole or count.
    [Theory]
    [InlineData(ActionType.Dig)]
    [InlineData(ActionType.Add)]
    [InlineData(ActionType.Paint)]
    public void A_blast_gives_what_the_nine_height_test_everywhere_gives(ActionType action)
    {
        const int s = 34;
        // A fixed seed per action makes the scattered alterations the same on every run, so a
        // failing voxel can be reproduced.
        var rng = new System.Random(5 + (int)action);
        var heights = new float[(s + 2) * (s + 2)];
        // Rows of samples step by 1.6 in a cycle of seven with a ripple of up to 0.5 on top, so
        // heights run from 4 to 6.1. Each 97th sample is NaN, standing for a missing height.
        for (int i = 0; i < heights.Length; i++)
            heights[i] = i % 97 == 0 ? float.NaN : 4f + (i / (s + 2) % 7 < 3 ? 1.6f : 0f) + 0.05f * (i % 11);
        var voxels = new Voxel[s * s * s];
        // Values follow a flat level at 4.5 rather than the rough heights, so voxels disagree with
        // the terrain's own value in many places.
        for (int i = 0; i < voxels.Length; i++)
            voxels[i] = new Voxel((i % (s * s)) / s * 0.25f - 4.5f) { Alteration = rng.Next(3) == 0 ? (uint)rng.Next(1, 6) : Voxel.Unaltered };

        (Voxel[] voxels, int[] holes, int count) Run(long bandFrom)
        {
            // The threshold is static, so it is saved here and put back in the finally block; a
            // failing run must not change how later tests execute.
            long before = VoxelModificationJob.BandFromVoxels;
            VoxelModificationJob.BandFromVoxels = bandFrom;
            var job = new VoxelModificationJob
            {
                SizeVox = s, SizeVox2 = s * s, Brush = BrushType.Sphere, Action = action, HeightmapScale = new Vector3(0.25f),
                Center = new Vector3(4.2f, 4.4f, 3.9f), Size = new Vector3(3.5f), Intensity = 6f, TextureIndex = 2,
                Heights = new NativeArray<float>(heights, Allocator.TempJob),
                InputVoxels = new NativeArray<Voxel>(0, Allocator.TempJob),
                Voxels = new NativeArray<Voxel>(voxels, Allocator.TempJob),
                Holes = new NativeArray<int>(s * s, Allocator.TempJob),
                NewHolesConcurrentCounter = new NativeArray<int>(1, Allocator.TempJob),
            };
            try
            {
                job.PostConstruct();
                // One batch is s * s voxels, a full x slice. Complete waits for the workers, and
                // the arrays may be read only after it.
                job.Schedule(s * s * s, s * s).Complete();
                // The counter is reduced to whether it moved at all, so the comparison below
                // covers that and not the exact count.
                return (job.Voxels.ToArray(), job.Holes.ToArray(), job.NewHolesConcurrentCounter[0] > 0 ? 1 : 0);
            }
            finally
            {
                job.DisposeAll();
                VoxelModificationJob.BandFromVoxels = before;
            }
        }

        // Threshold 0 makes the band apply at any size, and long.MaxValue keeps it off.
        var banded = Run(0);
        var plain = Run(long.MaxValue);
        Assert.Contains(banded.voxels, v => v.Alteration is Voxel.NearAboveSurface or Voxel.NearBelowSurface);   // the fixture reaches the surface
        // Equals is used for the value because it treats NaN as equal to NaN, which == does not.
        for (int i = 0; i < voxels.Length; i++)
            Assert.True(plain.voxels[i].properties == banded.voxels[i].properties && plain.voxels[i].Value.Equals(banded.voxels[i].Value), $"voxel {i}");
        Assert.Equal(plain.holes, banded.holes);
        Assert.Equal(plain.count, banded.count);
    }
}
