/*
 * Checks voxel chunks from generation to mesh: voxel values, the vox3 file, surface marks over
 * holes, mesh splitting, job timing and refresh. The tests build a TestVoxelSystem, mostly set its
 * heights, add a chunk and compare its arrays with values worked out from those heights. Surface
 * work follows a fixed order: cut holes, start the job, complete it, then read the result or build
 * meshes. The last test runs the surface job on plain arrays against a voxel-by-voxel version of
 * the rule.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests;

public class VoxelChunkTests
{
    /// <summary>
    /// A voxel's value is its own height minus the ground's, so it is negative below ground and
    /// positive above. At the bump, column (10, 7), the ground is 5 + 0.5 + 1.3 = 6.8, and row 20
    /// at height 5 holds -1.8.
    /// </summary>
    [Fact]
    public void Generated_voxels_put_the_surface_where_the_heights_say()
    {
        using var sys = new TestVoxelSystem(heightmapResolution: 65, cell: 0.25f, voxelHeight: 0.25f);
        // a slope with a bump: world height above the base per heightmap sample
        float H(int x, int z) => 5f + 0.05f * x + (x == 10 && z == 7 ? 1.3f : 0f);
        sys.SetHeights(H);
        var chunk = sys.AddChunk(new Vector3i(0, 0, 0));
        Assert.True(chunk.IsLoaded);
        // A chunk that had to generate its voxels asks to be saved.
        Assert.Contains(chunk, sys.Persisted);
        int s = chunk.SizeVox;
        for (int x = 0; x < s; x++)
            for (int z = 0; z < s; z++)
            {
                float h = H(x, z);   // one voxel per heightmap sample horizontally
                for (int y = 0; y < s; y++)
                {
                    var v = chunk.VoxelArray[Utils.XYZToIndex(x, y, z, s)];
                    // Four decimals leave room for rounding, as the heights pass through fractions
                    // of the terrain's height.
                    Assert.Equal(y * 0.25f - h, v.Value, 4);
                    Assert.Equal(0u, v.properties);
                }
            }
        // the chunk row above starts at its altitude
        var upper = sys.AddChunk(new Vector3i(0, 1, 0));
        // Chunk rows are 32 voxels apart, not 34, so the upper one starts at 8. With H(3, 4) =
        // 5.15 its lowest voxel there holds 2.85.
        Assert.Equal(32 * 0.25f, upper.Altitude);
        Assert.Equal(8f - H(3, 4), upper.VoxelArray[Utils.XYZToIndex(3, 0, 4, s)].Value, 4);
        // Heights depend on x and z alone, so stacked chunks share one array instead of a copy
        // each.
        Assert.Same(chunk.HeightArray, upper.HeightArray);
    }

    /// <summary>
    /// With voxels one unit high the values are whole numbers: row 10 gives 10 - 10 = 0 and row 0
    /// gives -10, so exact comparison works.
    /// </summary>
    [Fact]
    public void Flat_ground_at_ten_puts_layer_ten_on_the_surface_and_a_second_load_keeps_memory()
    {
        using var sys = new TestVoxelSystem();
        sys.SetHeights((_, _) => 10f);
        var chunk = sys.AddChunk(Vector3i.zero);
        Assert.Equal(0f, chunk.VoxelArray[Utils.XYZToIndex(4, 10, 4, 34)].Value);
        Assert.Equal(-10f, chunk.VoxelArray[Utils.XYZToIndex(4, 0, 4, 34)].Value);
        // A hand-made edit marks the array: a second Load that generated afresh would overwrite
        // the 3 and add a second entry to Persisted.
        chunk.VoxelArray[7] = new Voxel(3f) { Alteration = Voxel.FarAboveSurface };
        chunk.Load();
        Assert.Equal(3f, chunk.VoxelArray[7].Value);
        Assert.Single(sys.Persisted);
        Assert.True(chunk.HasAlteredVoxels());
    }

    /// <summary>
    /// Eight voxels fill a chunk of 2 per side. They include negative zero and a properties field
    /// with all bits set, which a careless conversion would lose. Each call returns a new array, so
    /// changes to one don't reach the next.
    /// </summary>
    static Voxel[] GoldenVoxels() => new[]
    {
        new Voxel(-2.5f) { properties = 0x60000005u },
        new Voxel(0f),
        new Voxel(1f) { properties = 0xFFFFFFFFu },
        new Voxel(0.25f) { properties = 0x12345678u },
        new Voxel(-0f), new Voxel(2f), new Voxel(-1f) { Alteration = Voxel.OnSurface }, new Voxel(0.5f),
    };

    /// <summary>
    /// Written out as literals and not computed from GoldenVoxels, so that an encoder and a decoder
    /// changed in the same way still fail the test.
    /// </summary>
    static readonly byte[] GoldenBytes =
    {
        0x00, 0x00, 0x20, 0xC0, 0x05, 0x00, 0x00, 0x60,
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x80, 0x3F, 0xFF, 0xFF, 0xFF, 0xFF,
        0x00, 0x00, 0x80, 0x3E, 0x78, 0x56, 0x34, 0x12,
        0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x80, 0xBF, 0x00, 0x00, 0x00, 0x10,
        0x00, 0x00, 0x00, 0x3F, 0x00, 0x00, 0x00, 0x00,
    };

    [Fact]
    public void Vox3_file_is_raw_little_endian_records_and_reads_back_bit_for_bit()
    {
        using var sys = new TestVoxelSystem(heightmapResolution: 9, sizeVox: 2);
        var chunk = sys.AddChunk(new Vector3i(1, -2, 0));
        GoldenVoxels().CopyTo(chunk.VoxelArray, 0);
        Assert.True(chunk.Persist());
        string path = Path.Combine(sys.DataDir, "Chunk_1_-2_0.vox3");
        Assert.Equal(GoldenBytes, File.ReadAllBytes(path));
        Assert.Equal(GoldenBytes, VoxelChunk.EncodeVoxelFile(GoldenVoxels()));

        Voxel[]? back = null;
        // Passing null makes the reader supply the array itself through the ref parameter.
        VoxelChunk.ReadVoxelFile(2, File.ReadAllBytes(path), ref back);
        // Values are compared as bit patterns because 0f == -0f is true, and a lost sign would go
        // unnoticed.
        Assert.Equal(GoldenVoxels().Select(v => (BitConverter.SingleToInt32Bits(v.Value), v.properties)),
                     back!.Select(v => (BitConverter.SingleToInt32Bits(v.Value), v.properties)));

        // a fresh chunk at the same position loads the file instead of generating
        sys.Persisted.Clear();
        // Persisted was cleared because creating the first chunk had added an entry; it must stay
        // empty now, since voxels read from a file need no new save.
        var again = sys.AddChunk(new Vector3i(1, -2, 0));
        Assert.Equal(GoldenVoxels(), again.VoxelArray);
        Assert.Empty(sys.Persisted);
    }

    /// <summary>
    /// A full file has 34 * 34 * 34 = 39,304 voxels of 8 bytes, or 314,432 bytes. The one written
    /// here is 8 bytes short, a single voxel, so even a small shortfall must be caught.
    /// </summary>
    [Fact]
    public void A_vox3_file_of_the_wrong_length_is_refused_logged_once_and_the_chunk_generated()
    {
        using var sys = new TestVoxelSystem();
        sys.SetHeights((_, _) => 10f);
        string path = sys.GetPathVoxelFile(Vector3i.zero, true);
        Directory.CreateDirectory(sys.DataDir);
        File.WriteAllBytes(path, new byte[314_424]);

        Voxel[]? arr = null;
        var e = Assert.Throws<ArgumentException>(() => VoxelChunk.ReadVoxelFile(34, File.ReadAllBytes(path), ref arr));
        Assert.Contains("Source and destination arrays must have the same length", e.Message);

        var warnings = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        // The log event is static, so the handler has to be removed in the finally block or it
        // would go on collecting during later tests.
        Debug.LogReceived += OnLog;
        try
        {
            var chunk = sys.AddChunk(Vector3i.zero);
            // Loads the same bad file again, as nothing has been saved in between; the single
            // warning expected below covers both loads.
            sys.AddChunk(Vector3i.zero);
            // Row 10 over ground at 10 holds 0, which shows that the voxels were generated from
            // the terrain.
            Assert.Equal(0f, chunk.VoxelArray[Utils.XYZToIndex(3, 10, 3, 34)].Value);
            Assert.Contains(chunk, sys.Persisted);
            Assert.Single(warnings, w => w.Contains("Chunk_0_0_0.vox3"));
            // the next save replaces the damaged file
            Assert.True(chunk.Persist());
            Assert.Equal(314_432, new FileInfo(path).Length);
        }
        finally { Debug.LogReceived -= OnLog; }
    }

    /// <summary>
    /// Forwards the scale, feeders, cutter and objects to the inner system, but builds voxel paths
    /// that climb out of the data folder into a sibling. Save requests are dropped, so they don't
    /// show in the inner system's Persisted.
    /// </summary>
    sealed class EscapingSystem(TestVoxelSystem inner) : ITerravexSystem
    {
        public int SizeVox => inner.SizeVox; public int SizeOfMesh => inner.SizeOfMesh; public int ResolutionMult => 1;
        public Vector3 HeightmapScale => inner.HeightmapScale; public Vector3 CutMargin => inner.CutMargin;
        public TerrainMaterialType MaterialType => inner.MaterialType; public TunnelRun.Engine.Terrain Terrain => inner.Terrain;
        public HeightsFeeder HeightsFeeder => inner.HeightsFeeder; public NormalsFeeder NormalsFeeder => inner.NormalsFeeder;
        public AlphamapsFeeder AlphamapsFeeder => inner.AlphamapsFeeder; public TerrainCutter Cutter => inner.Cutter;
        public IPolygonizer Polygonizer => inner.Polygonizer; public GameObject gameObject => inner.gameObject; public Transform transform => inner.transform;
        public string GetPathVoxelFile(Vector3i p, bool f) => Path.Combine(inner.DataDir, "..", "escaped", VoxelChunk.GetFileName(p));
        public void EnsureChunkWillBePersisted(VoxelChunk c) { }
        public Bounds GetChunkBounds() => inner.GetChunkBounds();
        public bool IsChunkBelongingToMe(Vector3i p) => true; public ITerravexSystem? GetNeighborAt(Vector3i p) => null;
        public Vector3 ToWorldPosition(Vector3i p) => default; public Vector3i ToChunkPosition(Vector3 w) => default;
        public VoxelChunk? GetLoadedVoxelChunk(Vector3i p) => null;
    }

    [Fact]
    public void Persist_refuses_paths_outside_the_data_folder_and_empty_chunks()
    {
        using var sys = new TestVoxelSystem(heightmapResolution: 9, sizeVox: 4);
        var go = new GameObject("c");
        var chunk = VoxelChunk.Create(new EscapingSystem(sys), go.transform, Vector3i.zero);
        Assert.False(chunk.Persist());
        // Refusing has to happen before any folder is made, not just before the file is written.
        Assert.False(Directory.Exists(Path.Combine(sys.DataDir, "..", "escaped")));
        var empty = go.AddComponent<VoxelChunk>();
        // Init without a load leaves the chunk with no voxels, so Persist has nothing to write and
        // returns false.
        empty.Init(sys, Vector3i.one);
        Assert.False(empty.Persist());
    }

    /// <summary>
    /// Ground at 10.5 lies midway between rows 10 and 11, whose voxels hold -0.5 and 0.5, so the
    /// mesh must interpolate to reach the right height.
    /// </summary>
    [Fact]
    public void Surface_over_a_cut_hole_is_meshed_on_the_terrain_surface()
    {
        using var sys = new TestVoxelSystem();
        sys.SetHeights((_, _) => 10.5f);
        var chunk = sys.AddChunk(Vector3i.zero);
        Assert.Null(chunk.BuildMesh(1));                  // untouched ground: the terrain draws it
        // One flag per voxel column of the chunk, 34 by 34; a 1 cuts the terrain there.
        var flags = new int[34 * 34];
        flags[Utils.XZToHoleIndex(6, 9, 34)] = 1;
        sys.Cutter.Cut(flags, chunk.VoxelPosition, chunk.ChunkPosition);
        // Starts the job that marks voxels on the surface over holes. The marks count as
        // alterations and may be read once the job is completed, so the mesh is built after that.
        chunk.UpdateVoxelsOnSurface();
        Assert.True(chunk.HasAnyJobRunning());
        chunk.CompleteUpdateVoxelsOnSurface();
        Assert.False(chunk.HasAnyJobRunning());
        Assert.True(chunk.HasAlteredVoxels());
        var meshes = chunk.BuildMeshes(1);
        var mesh = Assert.Single(meshes);
        Assert.True(mesh.vertexCount >= 6);
        // no step where the voxel surface meets the terrain: every vertex sits at the terrain height
        Assert.All(mesh.vertices, v => Assert.Equal(10.5f, v.Y, 4));
        // The mesh carries the whole chunk's bounds; bounds fitted to this flat surface would have
        // no height.
        Assert.Equal(sys.GetChunkBounds(), mesh.bounds);

        chunk.BakePhysicMeshes(meshes);
        // Baking is started and completed in two steps too, and BakedCollisions is read after the
        // second.
        chunk.CompleteBakePhysicMesh();
        Assert.NotNull(Assert.Single(chunk.BakedCollisions).Shape);
    }

    /// <summary>
    /// The limit is 65,535 vertices, which is also 21,845 whole triangles. One more is refused, and
    /// so are 2, too few for a triangle. Splitting 65,538 therefore gives a full mesh and one of 3.
    /// </summary>
    [Fact]
    public void ToMesh_refuses_more_than_a_16_bit_mesh_and_ToMeshes_splits_it()
    {
        using var sys = new TestVoxelSystem(heightmapResolution: 9, sizeVox: 4);
        var chunk = sys.AddChunk(Vector3i.zero);
        var output = NativeCollectionsPool.Instance.GrowPolyOut(65536 * 2);
        // Each index points at a vertex of its own, so index and vertex counts agree.
        for (int i = 0; i < 65538; i++) output.outIndices[i] = i;
        Assert.NotNull(VoxelChunk.ToMesh(chunk, output, MeshCounts.Unshared(65535)));
        Assert.Null(VoxelChunk.ToMesh(chunk, output, MeshCounts.Unshared(65536)));
        Assert.Null(VoxelChunk.ToMesh(chunk, output, MeshCounts.Unshared(2)));
        var meshes = new List<Mesh>();
        VoxelChunk.ToMeshes(chunk, output, MeshCounts.Unshared(65538), meshes);
        Assert.Equal(new[] { 65535, 3 }, meshes.Select(m => m.vertexCount));
    }

    /// <summary>
    /// A chunk row is 32 voxels high, so the row follows from height / (32 * voxelHeight): 33 / 32
    /// gives 1 and 40 / 16 gives 2. Ground at 0 lies right on the bottom edge of row 0 and counts
    /// as row -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -1)]
    [InlineData(10f, 1f, 0)]
    [InlineData(33f, 1f, 1)]
    [InlineData(40f, 0.5f, 2)]
    public void Surface_rows_under_holes(float height, float voxelHeight, int row)
    {
        using var sys = new TestVoxelSystem(voxelHeight: voxelHeight);
        sys.SetHeights((_, _) => height);
        var chunk = sys.AddChunk(Vector3i.zero);
        chunk.GetSurfaceChunksOnHoles();
        // Without a hole the answer is empty, although there is ground in the terrain.
        Assert.Empty(chunk.CompleteGetSurfaceChunksOnHoles());
        var flags = new int[34 * 34];
        flags[Utils.XZToHoleIndex(3, 3, 34)] = 1;
        sys.Cutter.Cut(flags, chunk.VoxelPosition, chunk.ChunkPosition);
        chunk.GetSurfaceChunksOnHoles();
        // The chunk reports the row the surface is in, even when that isn't its own.
        Assert.Equal(new[] { row }, chunk.CompleteGetSurfaceChunksOnHoles());
    }

    [Fact]
    public void A_job_must_be_completed_when_it_has_finished_or_four_frames_after_it_started()
    {
        using var sys = new TestVoxelSystem();
        var chunk = sys.AddChunk(Vector3i.zero);
        // Moves the host on first, so that the check after completion depends on the frame in
        // which this job started and not on the chunk's creation.
        sys.Host.Step(5);
        chunk.UpdateVoxelsOnSurface();
        // Polls for up to five seconds without stepping the host, so a true result comes from the
        // finished job and not from the frame count.
        Assert.True(SpinWait.SpinUntil(chunk.ShouldCompleteCurrentJob, 5000));   // finished before any frame passed
        chunk.CompleteUpdateVoxelsOnSurface();
        Assert.False(chunk.ShouldCompleteCurrentJob());                         // nothing in flight, started this frame
        sys.Host.Step(3);
        Assert.False(chunk.ShouldCompleteCurrentJob());
        sys.Host.Step(1);
        // Three frames after the start the answer is still false, and the fourth turns it true
        // even with no job in flight: the frame count decides by itself.
        Assert.True(chunk.ShouldCompleteCurrentJob());
    }

    /// <summary>
    /// The caller owns the returned array and disposes it, including the one-voxel array given for
    /// a missing chunk.
    /// </summary>
    [Fact]
    public void LoadVoxels_gives_one_zero_voxel_where_there_is_no_chunk_and_prefers_the_snapshot()
    {
        using var sys = new TestVoxelSystem();
        var missing = VoxelChunk.LoadVoxels(sys, new Vector3i(5, 5, 5));
        Assert.Equal(1, missing.Length);
        Assert.Equal(default, missing[0]);
        missing.Dispose();

        var chunk = sys.AddChunk(Vector3i.zero);
        chunk.InitVoxelArrayBeforeOperation();
        // Written after the snapshot was taken, so a copy without the 99 must come from the
        // snapshot and not from the live array.
        chunk.VoxelArray[0] = new Voxel(99f);
        var copy = VoxelChunk.LoadVoxels(sys, Vector3i.zero);
        Assert.Equal(chunk.VoxelArray.Length, copy.Length);
        Assert.NotEqual(99f, copy[0].Value);
        copy.Dispose();
        chunk.ResetVoxelArrayBeforeOperation();
        Assert.Null(chunk.VoxelArrayBeforeOperation);
    }

    /// <summary>
    /// Covers three kinds of voxel after the ground drops from 10 to 4: unaltered ones are
    /// recomputed, edited ones keep their value, and surface marks that no longer lie on the
    /// surface change.
    /// </summary>
    [Fact]
    public void Refresh_refits_unedited_voxels_and_releases_surface_marks_off_the_surface()
    {
        using var sys = new TestVoxelSystem();
        sys.SetHeights((_, _) => 10f);
        var chunk = sys.AddChunk(Vector3i.zero);
        int onSurface = Utils.XYZToIndex(4, 10, 4, 34), edited = Utils.XYZToIndex(4, 9, 5, 34);
        chunk.VoxelArray[onSurface].Alteration = Voxel.OnSurface;
        chunk.VoxelArray[edited] = new Voxel(0.7f) { Alteration = Voxel.FarBelowSurface, FirstTextureIndex = 3, SecondTextureIndex = 1, TextureLerp = 21 };
        sys.SetHeights((_, _) => 4f);
        chunk.Load();                 // new feeder arrays, voxels kept
        chunk.RefreshVoxels();
        // Row 10 now lies 6 above the ground; before the refresh it held 0.
        Assert.Equal(10f - 4f, chunk.VoxelArray[Utils.XYZToIndex(0, 10, 0, 34)].Value);
        Assert.Equal(0.7f, chunk.VoxelArray[edited].Value);
        var v = chunk.VoxelArray[onSurface];
        Assert.Equal(Voxel.FarAboveSurface, v.Alteration);       // off the lowered surface, its old value now reads as added ground
        // These textures were set on the edited voxel, one row down and one step along z, and not
        // on this one, so the refresh took them from that neighbour.
        Assert.Equal((3u, 1u, 21u), (v.FirstTextureIndex, v.SecondTextureIndex, v.TextureLerp));
    }

    // Heights around a 34³ chunk (36² samples, one voxel step 0.25) for the surface-marks job.
    static float SurfaceHeight(string field, int x, int z) => field switch
    {
        "on a layer" => 2.5f,                                        // exactly on voxel row 10
        "slope" => 0.37f * x + 0.11f * z - 3f,                       // leaves the chunk at both ends
        "steps" => (x % 5) * 1.3f + (z % 3 == 0 ? 0.24f : 0f),      // cliffs between neighbouring columns
        "gaps" => (x * 7 + z * 3) % 11 == 0 ? float.NaN : (x + z) % 13 == 0 ? float.PositiveInfinity : 4f + 0.01f * x,
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    /// <summary>
    /// Compares the job with the rule written out voxel by voxel, on ground that lies exactly on a
    /// row, leaves the chunk, jumps between columns or has NaN and infinite samples. The slope also
    /// runs at altitude 8, so that an ignored altitude would show.
    /// </summary>
    [Theory]
    [InlineData("on a layer", 0f)]
    [InlineData("slope", 0f)]
    [InlineData("slope", 8f)]
    [InlineData("steps", 0f)]
    [InlineData("gaps", 0f)]
    public void Surface_marks_are_those_of_the_per_voxel_rule(string field, float altitude)
    {
        const int s = 34;
        const float step = 0.25f;
        // The seed comes from the case's own arguments, so each case gets the same random holes
        // and voxels on every run: "slope" at 8 gives 5 * 31 + 8 = 163.
        var rng = new System.Random(field.Length * 31 + (int)altitude);
        // The heights reach one sample past the chunk on each side, 36 per side for 34 voxels.
        // Indices run from -1 to 34, and the + 1 below shifts them to 0 to 35 for the height
        // function.
        var heights = new float[(s + 2) * (s + 2)];
        for (int x = -1; x <= s; x++)
            for (int z = -1; z <= s; z++) heights[Utils.XZToNormalIndex(x, z, s)] = SurfaceHeight(field, x + 1, z + 1);
        var holes = new int[s * s];
        for (int i = 0; i < holes.Length; i++) holes[i] = rng.Next(3) == 0 ? 1 : 0;
        var voxels = new Voxel[s * s * s];
        // About one voxel in eight starts with an alteration from 1 to 6, to show that the job
        // leaves existing ones alone.
        for (int i = 0; i < voxels.Length; i++)
            voxels[i] = new Voxel(rng.NextSingle() - 0.5f) { Alteration = rng.Next(8) == 0 ? (uint)rng.Next(1, 7) : Voxel.Unaltered };

        // Cloned before the job runs, since the job writes its marks straight into the voxels
        // array.
        var expected = (Voxel[])voxels.Clone();
        for (int x = 0; x < s; x++)
            for (int y = 0; y < s; y++)
                for (int z = 0; z < s; z++)
                {
                    ref var v = ref expected[Utils.XYZToIndex(x, y, z, s)];
                    var p = new Vector3i(x, y, z);
                    // A voxel is marked when three things hold: it is unaltered, its column is a
                    // hole, and the surface passes at its world height, row * step + altitude.
                    if (v.Alteration == Voxel.Unaltered && Utils.IsOnHole(p, s, holes) && Utils.IsOnSurface(p, step, y * step + altitude, s, heights))
                        v.Alteration = Voxel.OnSurface;
                }
        Assert.Contains(expected, v => v.Alteration == Voxel.OnSurface);   // the fixture marks something

        var job = new VoxelFillSurfaceJob
        {
            chunkAltitude = altitude, sizeVox = s, sizeVox2 = s * s, heightmapScale = new Vector3(0.25f, step, 0.25f),
            heights = NativeArray<float>.Borrow(heights), holes = NativeArray<int>.Borrow(holes), voxels = NativeArray<Voxel>.Borrow(voxels),
        };
        // Schedules 34 * 34 = 1,156 items in batches of 7; that leaves a last batch of one, so
        // uneven splitting is exercised too.
        job.Schedule(s * s, 7).Complete();
        // Properties are compared whole and values as well, so a job that changed anything besides
        // the mark would fail.
        for (int i = 0; i < voxels.Length; i++)
            Assert.True(expected[i].properties == voxels[i].properties && expected[i].Value.Equals(voxels[i].Value), $"voxel {i} of {field}");
    }
}
