/*
 * Checks how a chunk's levels of detail are set up and meshed: how many there are, which one
 * carries a collider and how coarse the grid of each is. Each test builds a TerrainScene with the
 * wanted settings, gets a chunk by asking for it or by digging, and reads the levels through the
 * chunk's LOD group. The folder is deleted in a finally block, so it also goes when an assertion
 * fails.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Systems;

public class LevelOfDetailTests
{
    static ChunkObject[] Levels(Chunk c) => c.ChunkLodGroup!.chunks;

    [Theory]
    [InlineData(false, 0, new[] { true })]
    [InlineData(false, 2, new[] { true })]              // one level always collides
    [InlineData(true, 0, new[] { true, false, false })]
    [InlineData(true, 2, new[] { false, false, true })]
    [InlineData(true, 5, new[] { false, false, false })] // no level has that index
    public void Levels_and_the_collider_level_follow_the_master(bool createLODs, int colliderLod, bool[] colliders)
    {
        using var scene = new TerrainScene(createLODs, colliderLod);
        try
        {
            scene.System.GetOrCreateChunk(new Vector3i(1, 2, 1), out var chunk);
            var levels = Levels(chunk);
            // Comparing whole arrays checks the number of levels as well: one without LODs, three
            // with them.
            Assert.Equal(colliders, levels.Select(l => l.hasCollider && l.MeshCollider is not null).ToArray());
            Assert.All(levels, l => Assert.Equal("ChunkObject_1_2_1", l.name));
            Assert.All(levels, l => Assert.False(l.meshRenderer!.enabled));   // no mesh yet
            // ChunkLodGroup is there in both cases; only the engine's group inside it depends on
            // the setting.
            Assert.Equal(createLODs, chunk.ChunkLodGroup!.lodGroup is not null);
            if (createLODs) Assert.Equal(3, chunk.ChunkLodGroup.lodGroup!.lodCount);
        }
        finally { scene.DeleteFolder(); }
    }

    [Fact]
    public void Three_levels_are_built_with_cubes_of_one_two_and_four_voxels()
    {
        using var scene = new TerrainScene(createLODs: true, colliderLodIndex: 2);
        try
        {
            var at = TerrainScene.Below(4.1f, 0.2f, 4.1f);
            scene.Dig(at, 1.2f);
            var chunk = scene.Chunks.Single(c => c.ChunkPosition == scene.System.ToChunkPosition(at));
            var levels = Levels(chunk);
            for (int i = 0; i < 3; i++)
            {
                var mesh = levels[i].Mesh;
                Assert.True(mesh is not null, $"level {i} has no mesh");
                // The shift doubles the cube with each level: 0.25, 0.5 and 1 m.
                float cube = 0.25f * (1 << i);
                // every vertex lies on a cube edge: at least two of its coordinates are on the level's grid
                for (int v = 0; v < mesh!.vertexCount; v++)
                {
                    // Dividing by the cube size makes grid positions whole: on level 1, 1.5 m
                    // becomes 3 and 1.6 m becomes 3.2.
                    var p = mesh.GetPosition(v) / cube;
                    int onGrid = (IsWhole(p.X) ? 1 : 0) + (IsWhole(p.Y) ? 1 : 0) + (IsWhole(p.Z) ? 1 : 0);
                    Assert.True(onGrid >= 2, $"level {i} vertex {mesh.GetPosition(v)} is off the {cube} m grid");
                }
            }
            Assert.Null(levels[0].MeshCollider);
            // The collider uses the very mesh that its level shows, not an equal one.
            Assert.Same(levels[2].Mesh, levels[2].MeshCollider!.sharedMesh);
            Assert.True(levels[2].MeshCollider!.enabled);
            Assert.True(chunk.HasVisualMesh);
        }
        finally { scene.DeleteFolder(); }
    }

    /// <summary>
    /// Measures the distance to the nearest whole number, so 2.9995 passes as well as 3.0005.
    /// </summary>
    static bool IsWhole(float f) => MathF.Abs(f - MathF.Round(f)) < 1e-3f;
}
