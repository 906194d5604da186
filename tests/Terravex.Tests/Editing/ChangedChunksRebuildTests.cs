/*
 * Digs into the game terrain and checks after each round of edits that the triangles a chunk draws
 * and collides with match meshes built afresh from its voxels. The tests strike through
 * TerrainScene and then hand its system to AssertShownEqualsFullRebuild, which compares triangles
 * as multisets, so neither their order nor their split into parts matters. The small-dig test also
 * compares mesh references, because equal triangles alone would not show that a chunk was left
 * alone. xUnit makes a new instance per test, so the scene is not shared.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>
/// Edits rebuild only the chunks whose voxels changed; what every chunk shows and collides with is
/// still what a full rebuild of its voxels gives.
/// </summary>
public sealed class ChangedChunksRebuildTests : IDisposable
{
    readonly TerrainScene scene = new();

    public void Dispose()
    {
        scene.Dispose();
        scene.DeleteFolder();
    }

    // A gallery crossing the chunk border at x = 8 m (terrain-relative), two chunks of one row deep.
    static IEnumerable<Vector3> Tunnel(float z, int count)
    {
        var start = GameTerrainDefaults.TerrainPosition + new Vector3(6.5f, GameTerrainDefaults.SurfaceAboveBase - 1.4f, z);
        // Steps of 0.25 m from x = 6.5: 14 strikes end at 6.5 + 13 · 0.25 = 9.75, past the border
        // at 8, while 6 strikes end at 7.75, just before it.
        for (int i = 0; i < count; i++) yield return start + new Vector3(0.25f * i, 0f, 0f);
    }

    [Fact]
    public void Meshes_and_colliders_after_digs_a_blast_and_a_load_equal_a_full_rebuild()
    {
        foreach (var p in Tunnel(8.3f, 14)) scene.Dig(p, 0.68f, 7.5f);
        AssertShownEqualsFullRebuild(scene.System, "after the digs");

        scene.Dig(GameTerrainDefaults.TerrainPosition + new Vector3(9.1f, GameTerrainDefaults.SurfaceAboveBase - 0.5f, 8.6f), 10f, 6f);
        AssertShownEqualsFullRebuild(scene.System, "after the blast");

        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        using var restarted = scene.Restart();
        restarted.Host.Step();
        AssertShownEqualsFullRebuild(restarted.System, "after the load");
        foreach (var p in Tunnel(11.2f, 6)) restarted.Dig(p, 0.68f, 7.5f);
        AssertShownEqualsFullRebuild(restarted.System, "after digs in loaded ground");
    }

    [Fact]
    public void A_small_dig_keeps_the_meshes_of_chunks_it_does_not_change()
    {
        foreach (var p in Tunnel(8.3f, 6)) scene.Dig(p, 0.68f, 7.5f);
        var before = scene.System.Chunks.ToDictionary(c => c.ChunkPosition, c => c.ChunkLodGroup?.GetMeshForNavigation());

        // Repeats the third strike of the gallery (6.5 + 2 · 0.25 = 7.0) in ground that is already
        // open.
        scene.Dig(GameTerrainDefaults.TerrainPosition + new Vector3(7.0f, GameTerrainDefaults.SurfaceAboveBase - 1.4f, 8.3f), 0.68f, 7.5f);

        // A chunk missing from the snapshot looks up null, so a new chunk counts as rebuilt only
        // if it now has a mesh.
        var rebuilt = scene.System.Chunks.Count(c => !ReferenceEquals(before.GetValueOrDefault(c.ChunkPosition), c.ChunkLodGroup?.GetMeshForNavigation()));
        // the edit covers 8 chunks (the brush and the hole-cut margin), its voxels change in one or two of one column
        Assert.InRange(rebuilt, 1, 2);
        AssertShownEqualsFullRebuild(scene.System, "after the dig");
    }

    static void AssertShownEqualsFullRebuild(TerravexSystem system, string when)
    {
        var polygonizer = system.Polygonizer!;
        int meshed = 0;
        foreach (var chunk in system.Chunks)
        {
            if (!chunk.IsLoaded || chunk.ChunkLodGroup is not { } group) continue;
            var expected = new List<Mesh>();
            // A chunk without altered voxels keeps an empty expected list, so it must show and
            // collide with nothing.
            if (chunk.VoxelChunk!.HasAlteredVoxels()) polygonizer.BuildMeshes(chunk.VoxelChunk, 1, expected);
            var want = Multiset(expected.SelectMany(Triangles));
            meshed += want.Count > 0 ? 1 : 0;

            var shown = new List<Mesh>();
            chunk.GetMeshesForNavigation(shown);
            Assert.True(SameSet(want, Multiset(shown.SelectMany(Triangles))), $"{when}: chunk {chunk.ChunkPosition} shows another surface");

            // Colliders are gathered from the first LOD object and its extra parts; OfType below
            // drops those without a mesh.
            var objects = new List<ChunkObject> { group.chunks[0] };
            objects.AddRange(group.GetExtraParts(0));
            var colliders = objects.Select(o => o.MeshCollider?.sharedMesh).OfType<Mesh>();
            Assert.True(SameSet(want, Multiset(colliders.SelectMany(Triangles))), $"{when}: chunk {chunk.ChunkPosition} collides with another surface");
            foreach (var m in expected) EngineObject.DestroyImmediate(m);
        }
        // Without this check, a scene where nothing was meshed would pass by comparing empty sets.
        Assert.True(meshed > 0, $"{when}: no chunk has a surface");
    }

    /// <summary>
    /// Equal key counts plus equal multiplicities: a triangle present twice in one set and once in
    /// the other makes them differ.
    /// </summary>
    static bool SameSet(Dictionary<Tri, int> a, Dictionary<Tri, int> b)
        => a.Count == b.Count && a.All(kv => b.GetValueOrDefault(kv.Key) == kv.Value);
}
