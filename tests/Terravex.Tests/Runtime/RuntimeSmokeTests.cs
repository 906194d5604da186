/*
 * Checks the state of a freshly created scene and the result of a first dig. The dig test casts
 * the same downward ray before and after: it first hits the terrain, then misses it and hits a
 * chunk collider instead. Frames are stepped before the terrain is probed.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Runtime;

public sealed class RuntimeCreationTests : IDisposable
{
    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    [Fact]
    public void Creation_initialises_every_system_with_the_scene_settings()
    {
        Assert.Same(scene.System, Assert.Single(scene.Runtime.TerravexSystems));
        Assert.True(scene.System.IsInitialized);
        Assert.False(scene.System.DisablePersistence);
        Assert.Equal(9, scene.System.gameObject.layer);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), scene.System.HeightmapScale);
        Assert.Equal(7, scene.System.TerrainChunkWidth);
        // Chunks come into being with edits, not at initialisation.
        Assert.Equal(0, scene.System.ChunkCount);
        Assert.False(scene.Data.enableHolesTextureCompression);
    }

    [Fact]
    public void A_dig_at_the_surface_meshes_the_touched_chunks_and_opens_a_terrain_hole()
    {
        var point = TerrainScene.Below(1.1f, 0.1f, 1.1f);
        var down = -Vector3.UnitY;
        var above = point + new Vector3(0, 2f, 0);
        scene.Host.Step(2);
        // Baseline: without this hit, the later miss would not prove that the dig opened the hole.
        Assert.True(SceneProbe.Raycast(SceneProbe.TerrainColliders(scene), above, down, 5f, out _, out _));

        scene.Dig(point, 0.6f);
        scene.Host.Step(2);

        Assert.NotEqual(0, scene.System.ChunkCount);
        Assert.Contains(scene.Chunks, c => c.HasVisualMesh);
        Assert.False(SceneProbe.Raycast(SceneProbe.TerrainColliders(scene), above, down, 5f, out _, out _));
        Assert.True(SceneProbe.Raycast(SceneProbe.ChunkColliders(scene), above, down, 5f, out float d, out _));
        // The ray starts 2 m above the dig point, so a distance over 2 puts the floor below that
        // point, itself 0.1 under the surface.
        Assert.True(d > 2f, $"the hole floor lies below the surface ({d})");
    }
}
