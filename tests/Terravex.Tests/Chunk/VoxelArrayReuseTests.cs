using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests;

/// <summary>
/// Chunks that go away hand their voxel arrays, mesh buffers and collision bakes to new ones; a new
/// chunk never shows or collides with anything of an old one.
/// </summary>
public sealed class VoxelArrayReuseTests
{
    static readonly Vector3 Blast = GameTerrainDefaults.TerrainPosition + new Vector3(9.1f, GameTerrainDefaults.SurfaceAboveBase - 0.5f, 8.6f);

    // Where rays down through the crater and around it first meet something.
    static List<float?> Probe()
    {
        var hits = new List<float?>();
        for (int i = -6; i <= 6; i++)
            for (int k = -6; k <= 6; k++)
            {
                var from = Blast + new Vector3(i * 0.45f, 8f, k * 0.45f);
                hits.Add(Physics.Raycast(from, -Vector3.UnitY, out var hit, 30f) ? MathF.Round(hit.point.Y, 3) : null);
            }
        return hits;
    }

    static Dictionary<Vector3i, Dictionary<Tri, int>> Surfaces(TerrainScene scene) => scene.Chunks.ToDictionary(c => c.ChunkPosition, c =>
    {
        var meshes = new List<Mesh>();
        c.GetMeshesForNavigation(meshes);
        return Multiset(meshes.SelectMany(Triangles));
    });

    [Fact]
    public void A_blast_after_a_dug_scene_went_away_shows_and_collides_as_the_first_and_new_chunks_hold_their_generated_voxels()
    {
        List<VoxelChunk> gone;
        List<float?> firstHits;
        Dictionary<Vector3i, Dictionary<Tri, int>> firstSurfaces;
        var first = new TerrainScene();
        try
        {
            first.Dig(Blast, 10f, 6f);
            first.Host.Step();
            firstHits = Probe();
            Assert.True(firstHits.Count(h => h is not null) > firstHits.Count / 2, "the rays miss the ground");
            firstSurfaces = Surfaces(first);
            gone = first.Chunks.Select(c => c.VoxelChunk!).ToList();
            Assert.Contains(gone, vc => vc.HasAlteredVoxels());
            EngineObject.DestroyImmediate(first.Terrain.gameObject);
            Assert.All(gone, vc => Assert.False(vc.IsLoaded));
        }
        finally
        {
            first.Dispose();
            first.DeleteFolder();
        }

        var second = new TerrainScene();
        try
        {
            // chunks of the same places, now from the arrays the dug ones gave back
            foreach (var position in gone.Select(vc => vc.ChunkPosition).Take(gone.Count / 2))
            {
                Assert.False(second.System.GetOrCreateChunk(position, out var chunk));
                var vc = chunk.VoxelChunk!;
                var expected = new Voxel[vc.VoxelArray.Length];
                VoxelChunk.GenerateVoxels(vc.SizeVox, vc.HeightmapScale, vc.HeightArray, vc.Altitude, expected);
                Assert.True(expected.AsSpan().SequenceEqual(vc.VoxelArray), $"chunk {position} holds other voxels than its terrain gives");
            }

            // the same blast: meshes and colliders made from what the first scene gave back
            second.Dig(Blast, 10f, 6f);
            second.Host.Step();
            Assert.Equal(firstHits, Probe());
            var surfaces = Surfaces(second);
            Assert.Equal(firstSurfaces.Keys.OrderBy(p => (p.x, p.y, p.z)), surfaces.Keys.OrderBy(p => (p.x, p.y, p.z)));
            foreach (var (position, want) in firstSurfaces)
            {
                var got = surfaces[position];
                Assert.True(want.Count == got.Count && want.All(kv => got.GetValueOrDefault(kv.Key) == kv.Value), $"chunk {position} shows another surface");
            }
        }
        finally
        {
            second.Dispose();
            second.DeleteFolder();
        }
    }
}
