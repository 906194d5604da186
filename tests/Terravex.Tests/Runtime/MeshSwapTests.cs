using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Runtime;

/// <summary>Chunks dug again and again refill the meshes they showed before instead of making new ones.</summary>
public sealed class MeshSwapTests : IDisposable
{
    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    [Fact]
    public void Repeated_digs_show_and_collide_with_the_current_surface_on_two_meshes_per_chunk()
    {
        var seen = new Dictionary<Vector3i, HashSet<Mesh>>();
        var spot = new Vector3(7.9f, 0f, 3.3f);   // beside a chunk border, so two chunks take part
        var steps = new List<(Vector3 Point, bool Add, float Size)>();
        for (int i = 0; i < 6; i++) steps.Add((TerrainScene.Below(spot.X, 0.3f + 0.25f * i, spot.Z), false, 0.68f));
        steps.Add((TerrainScene.Below(spot.X, 1.5f, spot.Z), true, 0.5f));     // the surface shrinks
        steps.Add((TerrainScene.Below(spot.X, 1.2f, spot.Z), false, 1.4f));    // and grows a lot

        foreach (var (point, add, size) in steps)
        {
            if (add) scene.Add(point, size, 7.5f);
            else scene.Dig(point, size, 7.5f);

            foreach (var chunk in scene.Chunks)
            {
                var level = chunk.ChunkLodGroup!.chunks[0];
                var fresh = chunk.VoxelChunk!.BuildMeshes(1);
                try
                {
                    if (fresh.Count == 0) { Assert.Null(level.Mesh); continue; }
                    var shown = level.Mesh!;
                    // the mesher's workers append in any order: compare the triangles as sets
                    Assert.Equal(fresh[0].vertexCount, shown.vertexCount);
                    Assert.Equal(MeshFixtures.Multiset(MeshFixtures.Triangles(fresh[0])), MeshFixtures.Multiset(MeshFixtures.Triangles(shown)));
                    Assert.Same(shown, level.MeshCollider!.sharedMesh);
                    (seen.TryGetValue(chunk.ChunkPosition, out var set) ? set : seen[chunk.ChunkPosition] = new()).Add(shown);
                }
                finally
                {
                    foreach (var m in fresh) EngineObject.DestroyImmediate(m);
                }
            }

            // the physics layer collides with the triangles the chunks show now, across the whole pit
            for (float dx = -0.6f; dx <= 0.61f; dx += 0.3f)
                for (float dz = -0.6f; dz <= 0.61f; dz += 0.3f)
                {
                    var origin = new Vector3(spot.X + dx, TerrainScene.Surface + 1f, spot.Z + dz);
                    bool shown = SceneProbe.Raycast(SceneProbe.ChunkColliders(scene), origin, -Vector3.UnitY, 10f, out float expected, out _);
                    bool terrain = SceneProbe.Raycast(SceneProbe.TerrainColliders(scene), origin, -Vector3.UnitY, 10f, out float ground, out _);
                    Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit, 10f));
                    Assert.True(shown || terrain);
                    Assert.Equal(Math.Min(shown ? expected : float.MaxValue, terrain ? ground : float.MaxValue), hit.distance, 3);
                }
            scene.Host.Step();
        }
        Assert.NotEmpty(seen);
        Assert.All(seen.Values, meshes => Assert.InRange(meshes.Count, 1, 2));
    }

    [Fact]
    public void Spare_meshes_stay_within_the_budget_and_the_latest_dug_chunks_keep_theirs()
    {
        int capacity = scene.System.SpareMeshes.Capacity;
        // two strikes in the middle of every chunk column of the terrain: more chunks than the budget holds
        var spots = new List<Vector3>();
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++)
                spots.Add(TerrainScene.Below(-28f + 8f * x, 0.4f, -28f + 8f * z));
        foreach (var spot in spots)
        {
            scene.Dig(spot, 0.68f, 7.5f);
            scene.Dig(spot, 0.68f, 7.5f);
        }
        var spares = scene.Chunks.SelectMany(c => c.ChunkLodGroup!.SpareMeshes(0)).ToList();
        Assert.InRange(spares.Count, 1, capacity);
        Assert.All(spares, m => Assert.True(m, "a destroyed mesh was left in a spare list"));
        Assert.Equal(spares.Count, spares.Distinct().Count());

        // the chunk dug last refills its spare mesh on the next strike instead of making a new one
        var last = spots[^1];
        var chunk = scene.Chunks.Single(c => c.ChunkPosition == scene.System.ToChunkPosition(last));
        var spare = chunk.ChunkLodGroup!.SpareMeshes(0).ToList();
        Assert.NotEmpty(spare);
        scene.Dig(last, 0.68f, 7.5f);
        Assert.Contains(chunk.ChunkLodGroup.chunks[0].Mesh!, spare);
    }
}
