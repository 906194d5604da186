/*
 * Tests the smoothing and sharpening kernels at three levels. Fixture runs
 * VoxelKernelModificationJob alone on a 6³ chunk with missing neighbours, so results can be worked
 * out by hand from its inputs. Two tests fill or inspect the 26 neighbour slots directly, to pin
 * how reads cross a chunk's borders. The last ones edit a real TerrainScene, to check that border
 * copies agree and that an edit whose job throws is undone with its arrays released. The world is
 * reset before and after each test, and whoever builds a job must dispose its arrays.
 */
using System.Numerics;
using Terravex;
using Terravex.Modules.AdvancedOperations.Sources.ModificationJobs.EasyOverhangs;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>Smooth and sharpen over one small chunk (S = 6, unit voxels) and through the runtime.</summary>
public sealed class KernelOperationTests : IDisposable
{
    const int S = 6;

    public KernelOperationTests() => World.Reset();
    public void Dispose() => World.Reset();

    /// <summary>
    /// z runs fastest, then y, then x: with s = 6, voxel (3, 2, 2) is at (3 · 6 + 2) · 6 + 2 = 122.
    /// </summary>
    static int Index(int x, int y, int z, int s = S) => (x * s + y) * s + z;

    sealed class Fixture : IDisposable
    {
        public VoxelKernelModificationJob Job;

        // Voxels hold the terrain's own value (y − ground) unless `voxel` says otherwise; neighbours are missing.
        public Fixture(ActionType action, float opacity, float ground = 0f, Func<int, int, int, Voxel?>? voxel = null,
            Vector3? center = null, float radius = 1.5f)
        {
            var heights = new float[(S + 2) * (S + 2)];
            // A flat ground: the same height in all 64 entries, so the terrain's value depends on
            // y alone.
            Array.Fill(heights, ground);
            var voxels = new Voxel[S * S * S];
            for (int x = 0; x < S; x++)
            for (int y = 0; y < S; y++)
            for (int z = 0; z < S; z++)
                voxels[Index(x, y, z)] = voxel?.Invoke(x, y, z) ?? new Voxel(y - ground);
            // The sizes follow from S: the mesh covers S − 2 = 4 cells, and LowInd = 3 is the
            // layer of the lower neighbour that holds coordinate −1. VoxelsOut starts with the
            // input values, so an untouched voxel can be compared with its source.
            Job = new VoxelKernelModificationJob
            {
                SizeVox = S, SizeOfMesh = S - 2, SizeVox2 = S * S, LowInd = S - 3, Action = action, HeightmapScale = Vector3.One,
                Center = center ?? new Vector3(2f, 2f, 2f), Radius = radius, Intensity = opacity,
                Voxels = new NativeArray<Voxel>(voxels, Allocator.TempJob),
                VoxelsOut = new NativeArray<Voxel>(voxels, Allocator.TempJob),
                Heights = new NativeArray<float>(heights, Allocator.TempJob),
                Holes = new NativeArray<int>(S * S, Allocator.TempJob),
                NewHolesConcurrentCounter = new NativeArray<int>(1, Allocator.TempJob),
            };
            // An array of length 1 marks a neighbour as missing, and its voxels then read as zero.
            // Each slot gets its own array because DisposeAll releases them.
            for (int i = 0; i < VoxelKernelModificationJob.NeighborCount; i++)
                Job.SetNeighbor(i, new NativeArray<Voxel>(1, Allocator.TempJob));
        }

        /// <summary>
        /// Returns the fixture, so a test can build, run and bind it to a using variable in one
        /// expression.
        /// </summary>
        public Fixture Run()
        {
            Job.Run(S * S * S);
            return this;
        }

        public Voxel At(int x, int y, int z) => Job.VoxelsOut[Index(x, y, z)];
        public void Dispose() => Job.DisposeAll();
    }

    /// <summary>
    /// The average the smooth kernel should reach, taken from the input voxels. It reads no
    /// neighbours, so each coordinate must lie in 1 to S − 2.
    /// </summary>
    static float Average27(Fixture f, int x, int y, int z)
    {
        float sum = 0f;
        for (int i = x - 1; i <= x + 1; i++)
        for (int j = y - 1; j <= y + 1; j++)
        for (int k = z - 1; k <= z + 1; k++)
            sum += f.Job.Voxels[Index(i, j, k)].Value;
        return sum * 0.037037037f;
    }

    [Fact]
    public void Smooth_leaves_a_flat_terrain_as_it_is()
    {
        // The sphere of radius 1.5 around (2, 2, 2) covers 1 to 3 on each axis and the kernel
        // reads 0 to 4, so the missing neighbours play no part. On a flat ground the values above
        // and below cancel and the average equals the centre.
        using var f = new Fixture(ActionType.Smooth, 1f, ground: 2.5f).Run();
        for (int i = 0; i < S * S * S; i++)
            Assert.Equal(f.Job.Voxels[i], f.Job.VoxelsOut[i]);
    }

    // A bump beside the centre voxel (value 3 above its terrain value, far-below alteration) moves the average.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]       // clamped to 1
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]      // clamped to 0: the value stays, the alteration is still set
    public void Smooth_blends_toward_the_average_by_the_clamped_intensity(float opacity, float share)
    {
        using var f = new Fixture(ActionType.Smooth, opacity, ground: -20f,
            voxel: (x, y, z) => (x, y, z) == (3, 2, 2) ? new Voxel(y + 20f + 3f) { Alteration = Voxel.FarBelowSurface } : null).Run();
        float before = f.Job.Voxels[Index(2, 2, 2)].Value;
        // The centre holds 22 and its surroundings average 22, except for the bump of 25: 22 + 3 /
        // 27 ≈ 22.111. A share of 0.5 then gives about 22.056.
        float avg = Average27(f, 2, 2, 2);
        var v = f.At(2, 2, 2);
        Assert.Equal(before + (avg - before) * share, v.Value, 5);
        Assert.NotEqual(Voxel.Unaltered, v.Alteration);
        Assert.Equal(Voxel.Unaltered, f.At(5, 5, 5).Alteration);   // outside the sphere
    }

    [Fact]
    public void Smooth_beside_a_hole_voxel_takes_the_hole_alteration()
    {
        using var f = new Fixture(ActionType.Smooth, 1f, ground: -20f,
            voxel: (x, y, z) => (x, y, z) == (2, 3, 2) ? new Voxel(y + 20f + 3f) { Alteration = Voxel.Hole } : null).Run();
        // The hole mark spreads from (2, 3, 2) to the smoothed voxel, in place of the alteration
        // its own value would give.
        Assert.Equal(Voxel.Hole, f.At(2, 2, 2).Alteration);
    }

    // The centre voxel holds 1; its six face neighbours hold `neighbour`; the terrain value is far away.
    [Theory]
    [InlineData(Voxel.FarBelowSurface, 1f, 1f, 1f)]       // s = 1: accepted
    [InlineData(Voxel.FarBelowSurface, 0.5f, 1f, 4f)]     // s = 4: at the limit max(2, 4)
    [InlineData(Voxel.FarBelowSurface, 0f, 1f, 1f)]       // s = 7: rejected
    [InlineData(Voxel.FarBelowSurface, 2f, 1f, 1f)]       // s = −5 would flip the sign
    [InlineData(Voxel.FarBelowSurface, 0.5f, 0.5f, 2.5f)] // halfway by the intensity
    [InlineData(Voxel.Unaltered, 0.5f, 1f, 1f)]
    [InlineData(Voxel.OnSurface, 0.5f, 1f, 1f)]
    public void Sharpen_applies_the_seven_point_kernel_within_its_limits(uint alteration, float neighbour, float opacity, float expected)
    {
        var faces = new HashSet<(int, int, int)> { (1, 2, 2), (3, 2, 2), (2, 1, 2), (2, 3, 2), (2, 2, 1), (2, 2, 3) };
        using var f = new Fixture(ActionType.BETA_Sharpen, opacity, ground: -50f, voxel: (x, y, z) =>
            (x, y, z) == (2, 2, 2) ? new Voxel(1f) { Alteration = alteration }
            : faces.Contains((x, y, z)) ? new Voxel(neighbour) : new Voxel(0f)).Run();
        // The kernel is seven times the centre minus the six faces, s = 7 − 6n for a centre of 1.
        // An accepted s is blended as 1 + (s − 1) · opacity, so n = 0.5 at half opacity gives 1 +
        // 3 · 0.5 = 2.5. The Unaltered and OnSurface rows keep 1, although the same s = 4 passes
        // the limit.
        Assert.Equal(expected, f.At(2, 2, 2).Value, 5);
    }

    [Fact]
    public void Other_actions_leave_the_chunk_as_it_was()
    {
        // Digging is not a kernel action, so all 216 voxels must come out of this job as they went
        // in, alteration included.
        using var f = new Fixture(ActionType.Dig, 1f, voxel: (x, y, z) => new Voxel(x + y + z) { Alteration = Voxel.FarBelowSurface }).Run();
        for (int i = 0; i < S * S * S; i++)
            Assert.Equal(f.Job.Voxels[i], f.Job.VoxelsOut[i]);
    }

    // With S = 34: own 0 … 32, 33 and 34 from the upper neighbour's 1 and 2, −1 from the lower's 31.
    [Theory]
    [InlineData(-1, -1, 31)]
    [InlineData(0, 0, 0)]
    [InlineData(32, 0, 32)]
    [InlineData(33, 1, 1)]
    [InlineData(34, 1, 2)]
    public void GetVoxelAt_reads_across_the_chunk_borders(int c, int offset, int index)
    {
        const int s = 34;
        var job = new VoxelKernelModificationJob { SizeVox = s, SizeOfMesh = s - 2, SizeVox2 = s * s, LowInd = s - 3 };
        var own = new Voxel[s * s * s];
        // Each value names its source: negative for the chunk's own voxels, slot · 100000 + index
        // for a neighbour. The 34³ = 39304 indices fit below 100000, so slots do not overlap, and
        // the largest value is still exact in a float. The + 1 keeps own index 0 apart from slot
        // 0, index 0.
        for (int i = 0; i < own.Length; i++) own[i] = new Voxel(-(i + 1));
        job.Voxels = new NativeArray<Voxel>(own, Allocator.TempJob);
        for (int slot = 0; slot < VoxelKernelModificationJob.NeighborCount; slot++)
        {
            var n = new Voxel[s * s * s];
            for (int i = 0; i < n.Length; i++) n[i] = new Voxel(slot * 100000 + i);
            job.SetNeighbor(slot, new NativeArray<Voxel>(n, Allocator.TempJob));
        }
        try
        {
            // Puts c on each axis in turn. The other coordinates, 5 and 7, differ from the tested
            // values of c, so the comparisons with c below pick out one axis.
            foreach (var (x, y, z) in new[] { (c, 5, 7), (5, c, 7), (5, 7, c) })
            {
                var o = new Vector3i(x == c ? offset : 0, y == c ? offset : 0, z == c ? offset : 0);
                int ix = x == c ? index : x, iy = y == c ? index : y, iz = z == c ? index : z;
                int at = Index(ix, iy, iz, s);
                // For c = −1 on x, the offset (−1, 0, 0) is slot 11 and the index is (31 · 34 + 5)
                // · 34 + 7 = 36013, so 1136013 is expected.
                float expected = o == Vector3i.zero ? -(at + 1) : Array.IndexOf(VoxelKernelModificationJob.NeighborOffsets, o) * 100000 + at;
                Assert.Equal(expected, job.GetVoxelAt(x, y, z).Value);
            }
        }
        finally { job.DisposeAll(); }
    }

    [Fact]
    public void Neighbour_arrays_follow_the_field_order_and_a_missing_one_reads_as_zero()
    {
        var o = VoxelKernelModificationJob.NeighborOffsets;
        // 3³ − 1: the chunk itself has no slot.
        Assert.Equal(26, o.Length);
        // The slots are not in sorted order (−1, 1, 0 on z here), so these samples pin the
        // numbering that SetNeighbor relies on. A changed order would make the job read the wrong
        // chunk.
        Assert.Equal(new Vector3i(-1, -1, -1), o[0]);   // LBB
        Assert.Equal(new Vector3i(-1, -1, 1), o[1]);    // LBF
        Assert.Equal(new Vector3i(-1, -1, 0), o[2]);    // LB_
        Assert.Equal(new Vector3i(-1, 0, 0), o[11]);    // L__
        Assert.Equal(new Vector3i(0, 0, 1), o[13]);     // __F
        Assert.Equal(new Vector3i(1, 0, -1), o[14]);    // R_B
        Assert.Equal(new Vector3i(1, 1, 0), o[25]);     // RU_

        var single = new NativeArray<Voxel>(new[] { new Voxel(5f) { Alteration = Voxel.Hole } }, Allocator.TempJob);
        // Index 0 exists and holds a hole voxel, yet the default comes back: length 1 means
        // missing, whatever the array contains.
        try { Assert.Equal(default, VoxelKernelModificationJob.GetSafe(single, 0)); }
        finally { single.Dispose(); }
    }

    [Fact]
    public void At_the_terrain_edge_the_missing_side_reads_as_zero()
    {
        // every neighbour is missing: voxel 0 on x averages in nine zeros from the lower side
        using var f = new Fixture(ActionType.Smooth, 1f, ground: -20f, center: new Vector3(0f, 2f, 2f)).Run();
        float expected = 0f;
        for (int j = 1; j <= 3; j++)
        for (int k = 1; k <= 3; k++)
            expected += 2f * (j + 20f);   // layers x = 0 and 1 hold the terrain's values, x = −1 reads 0
        // Two layers of 3 · (21 + 22 + 23) = 198 sum to 396, and 396 / 27 ≈ 14.667. With a lower
        // neighbour holding the same ground it would be 22.
        Assert.Equal(expected * 0.037037037f, f.At(0, 2, 2).Value, 4);
    }

    [Fact]
    public void A_smooth_across_a_chunk_corner_keeps_every_copy_of_the_border_voxels_equal()
    {
        using var scene = new TerrainScene(enablePersistence: false);
        // a rough pit on the corner of four chunks (8 m chunks), then smoothed
        var corner = GameTerrainDefaults.TerrainPosition + new Vector3(16f, GameTerrainDefaults.SurfaceAboveBase - 1f, 16f);
        // Two off-centre digs of different size make the pit uneven around the corner, so the
        // smooth has something to even out in it.
        scene.Dig(corner + new Vector3(0.3f, 0f, -0.2f), 0.9f, 3f);
        scene.Dig(corner + new Vector3(-0.4f, -0.5f, 0.3f), 0.7f, 3f);
        var before = SceneProbe.Voxels(scene.System);
        scene.Runtime.Modify(corner, BrushType.Sphere, ActionType.Smooth, 0, 1f, 2f, 8f, false, false);

        var after = SceneProbe.Voxels(scene.System);
        // Makes sure that the smooth changed a chunk that already existed; otherwise equal border
        // copies would prove nothing.
        Assert.Contains(after, kv => before.TryGetValue(kv.Key, out var b) && !b.SequenceEqual(kv.Value));
        var shared = SceneProbe.SharedVoxels(scene.System);
        var differing = shared.Where(kv => kv.Value.Differing > 0).Select(kv => kv.Key).Take(5).ToList();
        Assert.True(differing.Count == 0, "copies differ at " + string.Join(", ", differing));
        // The arrays that hold the voxels from before the operation must be let go once the edit
        // has ended.
        Assert.All(scene.Chunks, c => Assert.Null(c.VoxelChunk!.VoxelArrayBeforeOperation));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_kernel_or_overhang_job_undoes_the_edit_and_releases_its_arrays(bool overhang)
    {
        using var scene = new TerrainScene(enablePersistence: false);
        var at = GameTerrainDefaults.TerrainPosition + new Vector3(20f, GameTerrainDefaults.SurfaceAboveBase - 1f, 20f);
        scene.Dig(at, 0.9f, 3f);
        var before = SceneProbe.Voxels(scene.System);
        Assert.All(scene.Chunks, c => Assert.False(c.HasAnyJobRunning()));
        // Counts live arrays of all allocators, taken while no job is running, so a leak of any
        // kind shows.
        int live = NativeAllocationTracker.LiveCount;
        // Called on the system itself, the edit passes the job's exception on to the caller, after
        // undoing its changes.
        if (overhang) Assert.ThrowsAny<Exception>(() => scene.System.Modify(new ThrowingOverhang { Position = at, Size = 2f, Opacity = 1f }));
        else
        {
            var op = new ThrowingKernel { Params = new ModificationParameters { Position = at, Brush = BrushType.Sphere, Action = ActionType.Smooth, Opacity = 1f, Size = new Vector3(2f) } };
            Assert.ThrowsAny<Exception>(() => scene.System.Modify(op));
        }
        Assert.Equal(live, NativeAllocationTracker.LiveCount);
        var after = SceneProbe.Voxels(scene.System);
        Assert.Equal(before.Keys.OrderBy(k => k.ToString()), after.Keys.OrderBy(k => k.ToString()));
        // The earlier dig must survive the undo voxel by voxel, not just the set of chunks.
        foreach (var kv in before) Assert.True(kv.Value.SequenceEqual(after[kv.Key]));
        Assert.All(scene.Chunks, c => Assert.False(c.HasAnyJobRunning()));
    }

    // Their jobs fail on a worker: each is given a voxel array too short for its indices.
    sealed class ThrowingKernel : KernelOperation, IOperation<VoxelKernelModificationJob>
    {
        /// <summary>
        /// Naming the interface again on this class routes calls made through it to this method.
        /// The plain Do(chunk) inside still means the inherited one, so there is no recursion.
        /// </summary>
        VoxelKernelModificationJob IOperation<VoxelKernelModificationJob>.Do(VoxelChunk chunk)
        {
            var job = Do(chunk);
            // The array being replaced must be freed here, since the job no longer refers to it
            // afterwards and the live count would stay too high.
            job.Voxels.Dispose();
            job.Voxels = new NativeArray<Voxel>(1, Allocator.TempJob);
            return job;
        }
    }

    sealed class ThrowingOverhang : EasyOverhangsOperation, IOperation<EasyOverhangsModificationJob>
    {
        EasyOverhangsModificationJob IOperation<EasyOverhangsModificationJob>.Do(VoxelChunk chunk)
        {
            var job = Do(chunk);
            // Here the shortened array is Normals; as above, the full one is released before it is
            // replaced.
            job.Normals.Dispose();
            job.Normals = new NativeArray<Vector3>(1, Allocator.TempJob);
            return job;
        }
    }
}
