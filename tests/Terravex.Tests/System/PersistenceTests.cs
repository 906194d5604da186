/*
 * Saves terrains to a temporary folder and loads them again, checking that voxels and holes
 * survive restarts, damaged files and interrupted or failed saves, and that wiping removes what it
 * should and no more. A typical test digs, sets hasChangeDataRunTime, calls PersistAll and opens a
 * second scene over the first one's folder, often after editing the files in between. Scene
 * records what it creates so that Dispose can tear it down, and the engine's log lines are
 * gathered in logs for the tests to search.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;
using TunnelRun.Tests;

namespace TunnelRun.Terravex.Tests.Systems;

/// <summary>Writing, clearing and loading voxel systems through files in a temporary persistent folder.</summary>
public sealed class PersistenceTests : IDisposable
{
    readonly List<TerrainScene> scenes = new();
    readonly List<string> logs = new();

    public PersistenceTests() => Debug.LogReceived += OnLog;

    void OnLog(LogType type, string message) => logs.Add(message);

    /// <summary>
    /// With restartOf the new scene opens the other one's data folder and so loads what was saved
    /// there; without it the scene starts on its own data.
    /// </summary>
    TerrainScene Scene(TerrainScene? restartOf = null, Action<TerravexSystem>? configure = null)
    {
        var s = restartOf is null ? new TerrainScene(configure: configure) : new TerrainScene(configure: configure, dataDir: restartOf.DataDir);
        scenes.Add(s);
        return s;
    }

    public void Dispose()
    {
        // The event is static, so without this the finished test's handler would go on collecting
        // the lines of later tests.
        Debug.LogReceived -= OnLog;
        // Two loops, because restarted scenes share a folder: none is deleted while a scene over
        // it is still open. Some tests dispose a scene themselves, so it has to bear a second
        // Dispose here.
        foreach (var s in scenes) s.Dispose();
        foreach (var s in scenes) s.DeleteFolder();
    }

    /// <summary>
    /// Digs in three places to touch several chunks. It does not set hasChangeDataRunTime, so a
    /// test that wants a save sets the flag itself.
    /// </summary>
    static void DigSome(TerrainScene scene)
    {
        scene.Dig(TerrainScene.Below(1.1f, 0.1f, 1.1f), 0.6f);
        scene.Dig(TerrainScene.Below(-8.0f, 0.3f, 8.0f), 0.68f);    // across a chunk corner
        scene.Dig(TerrainScene.Below(20.3f, 0.2f, -12.6f), 1.5f, 2f, 2);
    }

    /// <summary>
    /// Sorted names of the chunk files alone, without the holes file; a folder that does not exist
    /// counts as empty.
    /// </summary>
    static string[] ChunkFiles(TerrainScene scene)
        => Directory.Exists(scene.System.PersistentRuntimePathData)
            ? Directory.GetFiles(scene.System.PersistentRuntimePathData, "*.vox3").Select(f => Path.GetFileName(f)!).OrderBy(n => n).ToArray()
            : Array.Empty<string>();

    [Fact]
    public void Written_cleared_and_reloaded_chunks_have_the_same_voxels_and_holes()
    {
        var first = Scene();
        DigSome(first);
        first.Host.Step(2);
        var voxels = SceneProbe.Voxels(first.System);
        var holes = first.Data.GetHoles(0, 0, first.Data.holesResolution, first.Data.holesResolution);
        // All chunks come from digging here, so each one is waiting to be saved, and the save
        // below must write one file for each.
        Assert.Equal(voxels.Count, first.System.ChunksToPersist!.Count);

        first.Runtime.hasChangeDataRunTime = true;
        first.Runtime.PersistAll();
        // A successful save clears both the flag and the list of waiting chunks.
        Assert.False(first.Runtime.hasChangeDataRunTime);
        Assert.Empty(first.System.ChunksToPersist!);
        Assert.Equal(voxels.Count, ChunkFiles(first).Length);
        Assert.True(File.Exists(first.System.TerrainHolesRuntimePath));
        Assert.Contains("terravex: save data", logs);

        // cleared in place and reloaded from the files
        first.System.ClearAll();
        first.Host.Step();
        Assert.Equal(0, first.System.ChunkCount);
        first.System.PreInit(true);
        // This load type reads voxels without rebuilding meshes, so only voxels and holes are
        // compared in this half.
        first.System.Init(LoadType.Minimal_and_LoadVoxels);
        AssertSame(voxels, holes, first);

        // and in a new world over the same folder, as after a restart of the game
        var second = Scene(restartOf: first);
        second.Host.Step(2);
        AssertSame(voxels, holes, second);
        // Loading intact files changes nothing, so no chunk may be queued for another save.
        Assert.Empty(second.System.ChunksToPersist!);
        Assert.All(second.Chunks.Where(c => c.VoxelChunk!.HasAlteredVoxels()), c => Assert.True(c.HasVisualMesh));
    }

    // Distances a voxel file may hold only through damage: each replaced by the generated voxel, the rest kept.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(3e38f)]
    [InlineData(-2e6f)]
    public void A_chunk_file_with_damaged_distances_is_repaired_from_the_terrain_and_saved_repaired(float damage)
    {
        var first = Scene();
        DigSome(first);
        first.Host.Step(2);
        var voxels = SceneProbe.Voxels(first.System);
        first.Runtime.hasChangeDataRunTime = true;
        first.Runtime.PersistAll();

        // Takes a chunk with at least one altered voxel, so that there is digging to lose if the
        // repair replaced the whole chunk.
        var (pos, dug) = voxels.First(kv => kv.Value.Any(v => v.Alteration != Voxel.Unaltered));
        string file = Path.Combine(first.System.PersistentRuntimePathData, VoxelChunk.GetFileName(pos));
        var bytes = File.ReadAllBytes(file);
        // Covers the first and last voxel, one near the start and one in the middle.
        int[] damaged = [0, 7, dug.Length / 2, dug.Length - 1];
        // A voxel takes 8 bytes with its distance in the first four, so voxel 7 is hit at byte 56
        // and the rest of its record stays as saved.
        foreach (int i in damaged) BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), damage);
        File.WriteAllBytes(file, bytes);
        first.Dispose();

        logs.Clear();
        var second = Scene(restartOf: first);
        second.Host.Step(2);
        var loaded = SceneProbe.Voxels(second.System)[pos];
        // The check is about size too: 3e38 and -2e6 are finite, yet they have to be replaced like
        // NaN.
        Assert.All(loaded, v => Assert.True(VoxelChunk.IsUsableVoxelValue(v.Value), $"voxel distance {v.Value}"));
        for (int i = 0; i < dug.Length; i++)
            if (!damaged.Contains(i)) Assert.Equal(dug[i], loaded[i]);   // the digging in the good voxels is kept
        // One line for the file, although four of its voxels were damaged.
        Assert.Single(logs, l => l.Contains(VoxelChunk.GetFileName(pos)) && l.Contains("not finite"));
        // The repair queues the chunk for saving without any digging; PersistAll still needs the
        // flag, which is set below.
        Assert.Contains(second.System.ChunksToPersist!, c => c.ChunkPosition == pos);

        second.Runtime.hasChangeDataRunTime = true;
        second.Runtime.PersistAll();
        // Reads the file itself, since the voxels in memory were already good before this save.
        var saved = File.ReadAllBytes(file);
        for (int i = 0; i < dug.Length; i++)
            Assert.True(VoxelChunk.IsUsableVoxelValue(BitConverter.ToSingle(saved, i * 8)), $"saved voxel {i}");
    }

    static void AssertSame(Dictionary<Vector3i, Voxel[]> voxels, bool[,] holes, TerrainScene scene)
    {
        var loaded = SceneProbe.Voxels(scene.System);
        // Dictionaries promise no order, so the keys are sorted by their text. Comparing them
        // first also makes sure that loaded[p] below finds each chunk.
        Assert.Equal(voxels.Keys.OrderBy(k => k.ToString()), loaded.Keys.OrderBy(k => k.ToString()));
        foreach (var (p, v) in voxels) Assert.True(v.AsSpan().SequenceEqual(loaded[p]), $"chunk {p} differs");
        Assert.Equal(holes, scene.Data.GetHoles(0, 0, scene.Data.holesResolution, scene.Data.holesResolution));
    }

    // What a kill can leave of a save of set B over set A: B's files written beside A's under the save's
    // names, the commit (or not), some of B's files already in place. A load sees A or B, never a mix.
    [Theory]
    [InlineData("staged", false, "A")]                 // killed before the commit
    [InlineData("staged, partly written", false, "A")] // a staged file cut short
    [InlineData("committed", true, "B")]               // killed right after the commit
    [InlineData("committed, half in place", true, "B")]
    [InlineData("committed, all in place", true, "B")] // killed before the commit file went
    public void A_save_cut_short_at_any_step_loads_as_the_previous_set_or_the_new_one(string state, bool committed, string expected)
    {
        var scene = Scene();
        DigSome(scene);
        scene.Host.Step(2);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        var folder = scene.System.PersistentRuntimePathData;
        // Each set is kept in two forms: the scene's voxels and holes, which a load has to
        // reproduce, and the file bytes, from which the folder is rebuilt.
        var a = (Voxels: SceneProbe.Voxels(scene.System), Holes: scene.Data.GetHoles(0, 0, 256, 256));
        var setA = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        scene.Dig(TerrainScene.Below(-8.2f, 0.2f, 7.9f), 0.7f);   // the chunk corner again, through the surface
        scene.Host.Step(2);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        var b = (Voxels: SceneProbe.Voxels(scene.System), Holes: scene.Data.GetHoles(0, 0, 256, 256));
        // Set B is made of the files that are new or differ from set A; files with equal bytes are
        // the same in both sets.
        var changed = Directory.GetFiles(folder).Select(f => Path.GetFileName(f))
            .Where(n => !setA.TryGetValue(n, out var old) || !old.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, n)))).ToArray();
        Assert.Contains("terrain.holes", changed);
        Assert.True(changed.Length >= 3, "the dig changes chunks on both sides of the corner and the holes");
        // Staged files have names that begin with a dot, which this pattern picks out; the commit
        // file is looked for by its own name.
        Assert.Empty(Directory.GetFiles(folder, ".*"));                       // a finished save leaves nothing beside its files
        Assert.False(File.Exists(Path.Combine(folder, TerrainSaveSet.CommitFileName)));
        var setB = changed.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(folder, n)));
        scene.Dispose();

        // rebuild the folder as the kill left it
        const string id = "0123456789abcdef";
        // Puts set A's bytes back over those of the second save.
        foreach (var (n, bytes) in setA) File.WriteAllBytes(Path.Combine(folder, n), bytes);
        int i = 0;
        foreach (var (n, bytes) in setB)
        {
            // The counter moves only in the half state, because && stops before it otherwise. With
            // three files, 0 and 2 are in place and 1 is still staged.
            bool inPlace = state.Contains("all in place") || (state.Contains("half in place") && i++ % 2 == 0);
            var target = Path.Combine(folder, n);
            // A file not in place lies under its staged name, which is made from the target path
            // and the save's id. In the partly written state it has only the first half of its
            // bytes.
            if (inPlace) File.WriteAllBytes(target, bytes);
            else File.WriteAllBytes(TerrainSaveSet.StagedPath(target, id), state.Contains("partly") ? bytes[..(bytes.Length / 2)] : bytes);
        }
        if (committed)
            File.WriteAllText(Path.Combine(folder, TerrainSaveSet.CommitFileName), "terravex save set 1\n" + id + "\n" + string.Join("\n", setB.Keys.Append("../escape.vox3")) + "\n");

        // The commit file alone decides: without it the staged files are dropped and set A stays,
        // with it those still staged are moved into place, whether none, half or all of set B was
        // there already.
        var loaded = Scene(restartOf: scene);
        loaded.Host.Step(2);
        var want = expected == "A" ? a : b;
        AssertSame(want.Voxels, want.Holes, loaded);
        Assert.Empty(Directory.GetFiles(folder, ".*"));                       // staged files finished or dropped
        Assert.False(File.Exists(Path.Combine(folder, TerrainSaveSet.CommitFileName)));
        Assert.DoesNotContain(logs, l => l.Contains("holds") && l.Contains("bytes instead"));   // no chunk file read half written
    }

    [Fact]
    public void A_committed_save_whose_files_cannot_all_be_put_in_place_stays_saved_and_the_next_load_puts_them_there()
    {
        var scene = Scene();
        DigSome(scene);
        scene.Host.Step(2);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        var folder = scene.System.PersistentRuntimePathData;
        scene.Dig(TerrainScene.Below(-8.2f, 0.2f, 7.9f), 0.7f);   // the chunk corner again, through the surface
        scene.Host.Step(2);
        // Read before the save, because PersistAll empties the list. Chunks without a file yet are
        // left out, so changed[0] is a file that can be blocked.
        var changed = scene.System.ChunksToPersist!.Select(c => scene.System.GetPathVoxelFile(c.ChunkPosition, true)).Where(File.Exists).ToArray();
        Assert.True(changed.Length >= 2, "the dig changes saved chunks on both sides of the corner");
        // one old file cannot be replaced: a folder with something in it stands where it was
        File.Delete(changed[0]);
        Directory.CreateDirectory(changed[0]);
        // A folder with content cannot be removed by a plain, non-recursive delete, so the way
        // stays blocked.
        File.WriteAllText(Path.Combine(changed[0], "in the way"), "");
        // Taken before the blocked save; this is the state that the later load has to bring back.
        var b = (Voxels: SceneProbe.Voxels(scene.System), Holes: scene.Data.GetHoles(0, 0, 256, 256));

        logs.Clear();
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();

        // saved: the commit stands and names the file left beside its place
        Assert.False(scene.Runtime.hasChangeDataRunTime);
        // A blocked move after the commit is not a failed save: it gets its own log line, and the
        // next load can finish the work.
        Assert.DoesNotContain(logs, l => l.Contains("saving the terrain failed"));
        Assert.Single(logs, l => l.Contains("committed but not yet in place"));
        Assert.True(File.Exists(Path.Combine(folder, TerrainSaveSet.CommitFileName)));
        Assert.All(changed.Skip(1), f => Assert.True(File.Exists(f)));
        scene.Dispose();

        // Clears the way, as the cause of the block might go between two runs; recursive because
        // of the file inside.
        Directory.Delete(changed[0], true);
        var loaded = Scene(restartOf: scene);
        loaded.Host.Step(2);
        AssertSame(b.Voxels, b.Holes, loaded);
        Assert.Empty(Directory.GetFiles(folder, ".*"));
        Assert.False(File.Exists(Path.Combine(folder, TerrainSaveSet.CommitFileName)));
    }

    [Fact]
    public void A_save_set_commit_that_is_not_one_is_ignored_and_the_files_in_place_load()
    {
        var first = Scene();
        DigSome(first);
        first.Host.Step(2);
        first.Runtime.hasChangeDataRunTime = true;
        first.Runtime.PersistAll();
        var voxels = SceneProbe.Voxels(first.System);
        var holes = first.Data.GetHoles(0, 0, 256, 256);
        var folder = first.System.PersistentRuntimePathData;
        // Staged for the holes file, so a load that honoured the commit below would put these
        // three bytes in its place.
        var staged = TerrainSaveSet.StagedPath(first.System.TerrainHolesRuntimePath, "fedcba9876543210");
        first.Dispose();
        File.WriteAllBytes(staged, new byte[] { 1, 2, 3 });
        // The id and the name fit the staged file; only the first line is wrong, so the header
        // alone has to make the load ignore this commit.
        File.WriteAllText(Path.Combine(folder, TerrainSaveSet.CommitFileName), "not a commit\nfedcba9876543210\nterrain.holes\n");

        logs.Clear();
        var second = Scene(restartOf: first);
        second.Host.Step(2);
        AssertSame(voxels, holes, second);
        Assert.Single(logs, l => l.Contains("is not a save set"));
        // The staged file is cleaned up too, although no valid commit spoke for it.
        Assert.False(File.Exists(staged));
    }

    [Fact]
    public void PersistAll_writes_only_when_the_terrain_changed_and_once()
    {
        var scene = Scene();
        DigSome(scene);
        scene.Runtime.PersistAll();                      // the flag is the game's: a dig alone does not set it
        Assert.Empty(ChunkFiles(scene));

        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        var written = File.GetLastWriteTimeUtc(scene.System.TerrainHolesRuntimePath);
        logs.Clear();
        // The save above cleared the flag, so this call must neither log nor touch the file's
        // write time.
        scene.Runtime.PersistAll();
        Assert.DoesNotContain("terravex: save data", logs);
        Assert.Equal(written, File.GetLastWriteTimeUtc(scene.System.TerrainHolesRuntimePath));
    }

    [Fact]
    public void A_failed_save_keeps_the_change_flag_and_the_pending_chunks_for_the_next_try()
    {
        var scene = Scene();
        DigSome(scene);
        int pending = scene.System.ChunksToPersist!.Count;
        var folder = scene.System.PersistentRuntimePathData;
        // The parent is made first so that a plain file can take the path of the system's own
        // folder; the save then cannot create that folder and fails.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the system's folder belongs");

        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        Assert.True(scene.Runtime.hasChangeDataRunTime);
        Assert.Equal(pending, scene.System.ChunksToPersist!.Count);
        Assert.Contains(logs, l => l.Contains("saving the terrain failed"));

        File.Delete(folder);
        // No new dig and no new flag: the second try works only from what the failed one left
        // behind.
        scene.Runtime.PersistAll();
        Assert.False(scene.Runtime.hasChangeDataRunTime);
        Assert.Equal(pending, ChunkFiles(scene).Length);
    }

    [Fact]
    public void Malformed_chunk_file_names_are_skipped_with_one_line_each_and_the_rest_loads()
    {
        var first = Scene();
        DigSome(first);
        first.Runtime.hasChangeDataRunTime = true;
        first.Runtime.PersistAll();
        var good = ChunkFiles(first);
        var folder = first.System.PersistentRuntimePathData;
        File.WriteAllBytes(Path.Combine(folder, "Chunk_a_b_c.vox3"), new byte[8]);
        File.WriteAllBytes(Path.Combine(folder, "Chunk_1_2.vox3"), new byte[8]);
        // Unlike the two names above, this one can be parsed, but an X of 9 lies past the
        // terrain's right edge; it is passed over without a log line.
        File.WriteAllBytes(Path.Combine(folder, "Chunk_9_0_0.vox3"), new byte[8 * 34 * 34 * 34]);   // beside the terrain: ignored

        logs.Clear();
        var second = Scene(restartOf: first);
        // Counted without a step, since the chunk files are read while the scene is being built.
        Assert.Equal(good.Length, second.System.ChunkCount);
        Assert.Single(logs, l => l.Contains("Chunk_a_b_c.vox3"));
        Assert.Single(logs, l => l.Contains("Chunk_1_2.vox3"));
        Assert.DoesNotContain(logs, l => l.Contains("Chunk_9_0_0"));
    }

    [Fact]
    public void Shipped_chunks_are_read_only_for_listed_positions_without_a_persistent_file()
    {
        // Three cases follow: (1, 2, 2) is listed and has both a shipped and a persistent file,
        // (3, 2, 3) is listed and only shipped, and (5, 2, 5) is shipped but not listed.
        var listed = new[] { new Vector3i(1, 2, 2), new Vector3i(3, 2, 3) };
        using var contentFolder = new TempFolder("content");
        var content = contentFolder.Path;
        // The content root is static, so the finally block puts the old one back for the tests
        // that follow.
        var previousContent = AppPaths.StreamingAssetsPath;
        AppPaths.SetContentRoot(content);
        try
        {
            var scene = Scene(configure: s => s.ChunksInStreamingAssets = listed);
            int s3 = scene.System.SizeVox * scene.System.SizeVox * scene.System.SizeVox;
            // Within this block the local function hides the class of the same name, hence the
            // full global::System.IO.File in the calls below.
            byte[] File(float value)
            {
                // A file holds one value throughout, 7 for shipped and 3 for persistent, so a
                // single voxel tells which file a chunk came from.
                var voxels = Enumerable.Repeat(new Voxel(value) { Alteration = Voxel.FarBelowSurface }, s3).ToArray();
                return VoxelChunk.EncodeVoxelFile(voxels);
            }
            var shipped = Path.Combine(content, "TerravexData", TerrainScene.SystemId);
            Directory.CreateDirectory(shipped);
            foreach (var p in new[] { new Vector3i(1, 2, 2), new Vector3i(3, 2, 3), new Vector3i(5, 2, 5) })
                global::System.IO.File.WriteAllBytes(Path.Combine(shipped, Chunk.GetName(p) + ".vox3"), File(7f));
            Directory.CreateDirectory(scene.System.PersistentRuntimePathData);
            global::System.IO.File.WriteAllBytes(scene.System.GetPathVoxelFile(new Vector3i(1, 2, 2), true), File(3f));

            logs.Clear();
            // The scene was started before these files existed, so it is cleared and started again
            // to read them.
            scene.System.ClearAll();
            scene.System.PreInit(true);
            scene.System.Init(LoadType.Minimal_and_LoadVoxels);

            // The logged number matches the listed positions, although one of the two then takes
            // its voxels from the persistent file.
            Assert.Contains("Terravex will now load 2 chunks from StreamingAssets folder", logs);
            Assert.Equal(2, scene.System.ChunkCount);
            Assert.True(scene.System.GetChunk(new Vector3i(1, 2, 2), out var fromPersistent));
            Assert.True(scene.System.GetChunk(new Vector3i(3, 2, 3), out var fromShipped));
            Assert.False(scene.System.GetChunk(new Vector3i(5, 2, 5), out _));
            Assert.Equal(3f, fromPersistent!.VoxelChunk!.VoxelArray[0].Value);
            Assert.Equal(7f, fromShipped!.VoxelChunk!.VoxelArray[0].Value);
        }
        finally { AppPaths.SetContentRoot(previousContent); }
    }

    [Fact]
    public void ClearAll_leaves_no_chunk_objects_and_no_colliders()
    {
        var scene = Scene();
        DigSome(scene);
        // Makes sure there are colliders to lose; otherwise the checks after ClearAll would prove
        // nothing.
        Assert.Contains(SceneProbe.ChunkColliders(scene), c => c.enabled);

        scene.System.ClearAll();
        Assert.False(scene.System.IsInitialized);
        // Before the next step a collider may still exist, but it must be disabled or on an
        // inactive object, so that nothing collides with dropped chunks.
        Assert.DoesNotContain(SceneProbe.ChunkColliders(scene), c => c.enabled && c.gameObject.activeInHierarchy);
        scene.Host.Step();
        // Searched only after the step, when the dropped objects have to be gone; passing true
        // includes inactive ones.
        Assert.Empty(EngineObject.FindObjectsOfType<Chunk>(true));
        Assert.Empty(EngineObject.FindObjectsOfType<ChunkObject>(true));
        Assert.Empty(scene.System.GetComponentsInChildren<MeshCollider>(true));
        // In the holes array true means that the surface is there, so all true is a terrain
        // without holes.
        Assert.True(scene.Data.GetHoles(0, 0, 256, 256).Cast<bool>().All(surface => surface));

        scene.System.ClearAll();   // a second time does nothing
        Assert.Equal(0, scene.System.ChunkCount);
    }

    [Fact]
    public void Reinitialising_right_after_ClearAll_never_takes_over_the_dropped_chunks()
    {
        var scene = Scene();
        DigSome(scene);
        // No step comes between clearing and starting again, so dropped objects may still be
        // around when Init looks for chunks. Nothing was saved either, so the count has to end at
        // 0.
        scene.System.ClearAll();
        scene.System.PreInit(true);
        scene.System.Init(LoadType.Minimal_and_LoadVoxels);   // takes chunk objects over, but not dropped ones
        scene.Host.Step();
        Assert.All(scene.Chunks, c => Assert.True(c));
        Assert.Equal(0, scene.System.ChunkCount);
    }

    [Fact]
    public void Deleting_persisted_data_and_the_arrest_wipe_leave_the_terrain_as_generated()
    {
        var scene = Scene();
        DigSome(scene);
        scene.Host.Step(2);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        Assert.NotEmpty(ChunkFiles(scene));

        scene.ArrestWipe();
        scene.Host.Step(2);

        // The whole folder goes, not just its files, while the system itself stays initialised and
        // empty.
        Assert.False(Directory.Exists(scene.System.PersistentRuntimePathData));
        Assert.True(scene.System.IsInitialized);
        Assert.Equal(0, scene.System.ChunkCount);
        Assert.True(scene.Data.GetHoles(0, 0, 256, 256).Cast<bool>().All(surface => surface));
        Assert.Empty(EngineObject.FindObjectsOfType<Chunk>(true));
        // A restart over the same data shows that no file was left to bring the digging back.
        var fresh = Scene(restartOf: scene);
        Assert.Equal(0, fresh.System.ChunkCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../..")]
    public void Deleting_never_reaches_beyond_the_system_folder(string guid)
    {
        // Joined as it is to the TerravexData root, ".." would name the persistent data folder
        // itself and "../.." its parent, and a delete there would take other data along.
        var scene = Scene(configure: s => s.Guid = guid);
        var root = Path.Combine(AppPaths.PersistentDataPath, "TerravexData");
        // Two files stand guard: one of another system within the root, and one outside the root.
        // Both have to outlive the delete.
        var sibling = Path.Combine(root, "other-system");
        Directory.CreateDirectory(sibling);
        File.WriteAllText(Path.Combine(sibling, "Chunk_0_0_0.vox3"), "x");
        var outside = Path.Combine(AppPaths.PersistentDataPath, "Progression.es3");
        File.WriteAllText(outside, "{}");
        DigSome(scene);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        // Whatever the guid, the folder must lie inside the root, and the next check shows that
        // saving still works there, so the delete has something to remove.
        Assert.True(AppPaths.IsInside(root, scene.System.PersistentRuntimePathData));
        Assert.NotEmpty(ChunkFiles(scene));

        scene.Runtime.DeleteAllPersistedData();

        Assert.Empty(ChunkFiles(scene));
        Assert.True(File.Exists(Path.Combine(sibling, "Chunk_0_0_0.vox3")));
        Assert.True(File.Exists(outside));
    }
}
