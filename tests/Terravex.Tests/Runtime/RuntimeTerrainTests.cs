/*
 * Covers adding a terrain while the scene runs. SetupRuntimeTerrain gives the new terrain its own
 * voxel system and takes the settings from an existing one, so it logs an error and creates
 * nothing when none is left.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Terravex.Tests.Runtime;

public sealed class RuntimeTerrainTests : IDisposable
{
    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    [Fact]
    public void A_terrain_added_at_run_time_gets_a_system_configured_like_the_first()
    {
        // Set before the setup call, so that finding the same value on the new system shows it was
        // copied.
        scene.System.PersistenceSubPath = "alpha";
        var go = new GameObject("Second terrain");
        go.transform.position = GameTerrainDefaults.TerrainPosition + new Vector3(64f, 0f, 0f);
        var terrain = go.AddComponent<EngineTerrain>();
        terrain.terrainData = GameTerrainDefaults.CreateTerrainData();

        scene.Runtime.SetupRuntimeTerrain(terrain, "second");

        var added = TerravexSystem.GetTerravexSystemOf(terrain)!;
        Assert.Equal("Terravex", added.name);
        Assert.Equal("second", added.Guid);
        Assert.Equal("alpha", added.PersistenceSubPath);
        Assert.Same(scene.System.Materials, added.Materials);
        Assert.True(added.IsInitialized);
        Assert.Equal(2, scene.Runtime.TerravexSystems.Count);
        // The sub path goes into the runtime folder only; the streaming assets path below leaves
        // it out.
        Assert.EndsWith(Path.Combine("TerravexData", "alpha", "second"), added.PersistentRuntimePathData);
        Assert.EndsWith(Path.Combine("TerravexData", "second"), added.StreamingAssetsPathData);

        scene.Dig(new Vector3(40f, TerrainScene.Surface - 0.2f, 3f), 0.68f, 7.5f);   // on the second terrain only
        Assert.NotEqual(0, added.ChunkCount);
        // The edit must reach only the system whose terrain it touches.
        Assert.Equal(0, scene.System.ChunkCount);
    }

    [Fact]
    public void Without_a_voxel_system_no_terrain_can_be_added()
    {
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogReceived += OnLog;
        try
        {
            // Takes effect at once, so no frame is needed before the setup call finds no system to
            // copy from.
            EngineObject.DestroyImmediate(scene.System.gameObject);
            var terrain = new GameObject("t").AddComponent<EngineTerrain>();
            scene.Runtime.SetupRuntimeTerrain(terrain, "x");
            Assert.Null(TerravexSystem.GetTerravexSystemOf(terrain));
            Assert.Contains(errors, e => e.StartsWith("SetupRuntimeTerrain needs at least one terrain", StringComparison.Ordinal));
        }
        finally { Debug.LogReceived -= OnLog; }
    }
}
