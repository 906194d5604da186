/*
 * Digs into a terrain, saves the result, then initialises the same system again, or a restarted
 * scene, and compares chunks, voxels and meshes with what was there before. Each test sets
 * hasChangeDataRunTime and calls PersistAll before reloading, since the reload is meant to work
 * from the chunk files. PreInit comes before Init in the tests that reload in place. The load type
 * decides whether chunk objects survive, but the voxel contents must match under each tested
 * preset.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Systems;

/// <summary>A second Init on a loaded system: chunk objects taken over or rebuilt as the load type says.</summary>
public sealed class ReloadTests : IDisposable
{
    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    /// <summary>
    /// The flag says whether the reload must produce new chunk and mesh instances. Presets travel
    /// as names and are resolved by reflection inside the test, so each string has to match a
    /// static field of LoadType.
    /// </summary>
    public static TheoryData<string, bool> Presets => new()
    {
        { nameof(LoadType.Minimal_and_LoadVoxels), false },
        { nameof(LoadType.Minimal_and_LoadVoxels_and_RebuildMeshes), true },
        { nameof(LoadType.Minimal), true },
        { nameof(LoadType.Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes), true },
    };

    [Theory, MemberData(nameof(Presets))]
    public void Chunk_objects_are_taken_over_or_rebuilt_from_the_files(string preset, bool rebuilt)
    {
        scene.Dig(TerrainScene.Below(1.1f, 0.2f, 1.1f), 0.68f, 7.5f);
        scene.Dig(TerrainScene.Below(-12.3f, 0.3f, 5.2f), 0.68f, 7.5f);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        var before = scene.Chunks.ToDictionary(c => c.ChunkPosition, c => c);
        var meshes = before.Values.Where(c => c.HasVisualMesh).ToDictionary(c => c.ChunkPosition, c => c.ChunkLodGroup!.GetMeshForNavigation());
        var voxels = SceneProbe.Voxels(scene.System);

        var loadType = (LoadType)typeof(LoadType).GetField(preset)!.GetValue(null)!;
        scene.System.PreInit(true);
        scene.System.Init(loadType);

        // Sorting by text gives both sides the same order, so the comparison is about which
        // positions exist and not about enumeration order.
        Assert.Equal(before.Keys.OrderBy(k => k.ToString()), scene.Chunks.Select(c => c.ChunkPosition).OrderBy(k => k.ToString()));
        foreach (var c in scene.Chunks)
        {
            // Reference identity separates the two outcomes: the same object means it was taken
            // over, a different one at the same position means it was rebuilt.
            Assert.Equal(!rebuilt, ReferenceEquals(before[c.ChunkPosition], c));
            Assert.True(voxels[c.ChunkPosition].AsSpan().SequenceEqual(c.VoxelChunk!.VoxelArray), $"chunk {c.ChunkPosition} changed");
        }
        foreach (var (p, mesh) in meshes)
        {
            Assert.True(scene.System.GetChunk(p, out var c));
            Assert.True(c!.HasVisualMesh);
            Assert.Equal(!rebuilt, ReferenceEquals(mesh, c.ChunkLodGroup!.GetMeshForNavigation()));
        }
        scene.Host.Step();
        // The count after a host step must equal the starting count, so a rebuild may not leave an
        // old Chunk beside its replacement.
        Assert.Equal(before.Count, EngineObject.FindObjectsOfType<Chunk>().Length);
    }

    [Fact]
    public void Refitting_to_the_terrain_keeps_border_copies_equal()
    {
        foreach (var p in TunnelScreenshotTests.TunnelStrikes(new Vector3(6.5f, 0f, 0.2f), 2.5f, 4f))
            scene.Dig(p, 0.68f, 7.5f);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        scene.System.PreInit(true);
        scene.System.Init(LoadType.Minimal);   // every chunk file loaded again and refitted to the terrain
        // Take(5) just shortens the failure message; a single differing voxel still makes the
        // count non-zero.
        var differing = SceneProbe.SharedVoxels(scene.System).Where(kv => kv.Value.Differing > 0).Select(kv => kv.Key).Take(5).ToList();
        Assert.True(differing.Count == 0, "copies differ at " + string.Join(", ", differing));
    }

    [Fact]
    public void Files_beyond_the_terrain_on_x_or_z_are_ignored_but_any_height_loads()
    {
        scene.Dig(TerrainScene.Below(1.1f, 0.2f, 1.1f), 0.68f, 7.5f);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        var folder = scene.System.PersistentRuntimePathData;
        // Taking the first file needs at least one saved chunk, which the dig and PersistAll above
        // provide. The three copies have identical contents, so their names alone decide which of
        // them load: x and z must lie in 0 to 7, while y = -3 is accepted.
        var any = Directory.GetFiles(folder, "*.vox3")[0];
        File.Copy(any, Path.Combine(folder, "Chunk_5_-3_5.vox3"));
        File.Copy(any, Path.Combine(folder, "Chunk_8_0_0.vox3"));
        File.Copy(any, Path.Combine(folder, "Chunk_0_0_-1.vox3"));

        using var restarted = scene.Restart();
        Assert.True(restarted.System.GetChunk(new Vector3i(5, -3, 5), out _));
        Assert.False(restarted.System.GetChunk(new Vector3i(8, 0, 0), out _));
        Assert.False(restarted.System.GetChunk(new Vector3i(0, 0, -1), out _));
        restarted.DeleteFolder();
    }
}
