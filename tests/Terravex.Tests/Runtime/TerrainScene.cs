using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Tests;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Terravex.Tests.Runtime;

/// <summary>
/// The game's terrain (64 m, 0.25 m voxels, surface at −0.8 m) with one voxel system, the master and
/// the runtime, in a fresh headless world over a temporary persistent folder.
/// </summary>
public sealed class TerrainScene : IDisposable
{
    public const string SystemId = "test-terrain";
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public EngineTerrain Terrain { get; private set; } = null!;
    public TerrainData Data => Terrain.terrainData!;
    public TerravexMaster Master { get; private set; } = null!;
    public TerravexSystem System { get; private set; } = null!;
    public TerravexMasterRuntime Runtime { get; private set; } = null!;

    public static float Surface => GameTerrainDefaults.SurfaceWorldHeight;

    public TerrainScene(bool createLODs = false, int colliderLodIndex = 0, bool enablePersistence = true,
        Action<TerravexSystem>? configure = null, string? dataDir = null, bool withRuntime = true)
    {
        DataDir = dataDir ?? TempFolder.Make("terrain");
        Host = new HeadlessHost(dataDir: DataDir);
        Build(createLODs, colliderLodIndex, enablePersistence, configure, withRuntime);
    }

    void Build(bool createLODs, int colliderLodIndex, bool enablePersistence, Action<TerravexSystem>? configure, bool withRuntime)
    {
        var objects = BuildObjects(createLODs, colliderLodIndex, enablePersistence, configure, withRuntime);
        (Terrain, System, Master) = (objects.Terrain, objects.System, objects.Master);
        if (objects.Runtime is not null) Runtime = objects.Runtime;
    }

    /// <summary>The scene's objects in the current world (also used under a real window).</summary>
    public static (EngineTerrain Terrain, TerravexSystem System, TerravexMaster Master, TerravexMasterRuntime? Runtime) BuildObjects(
        bool createLODs = false, int colliderLodIndex = 0, bool enablePersistence = true, Action<TerravexSystem>? configure = null, bool withRuntime = true,
        Func<Color, Texture2D?>? layerTexture = null)
    {
        using (World.Current.Batch())
        {
            var terrainObject = new GameObject("Terrain") { layer = 9 };
            terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
            var terrain = terrainObject.AddComponent<EngineTerrain>();
            terrain.terrainData = GameTerrainDefaults.CreateTerrainData(layerTexture);
            // the voxel meshes blend the same soil layers as the terrain
            var material = new Material("TerrainLayers") { name = "TerrainLayers" };
            terrain.materialTemplate = material;
            var systemObject = new GameObject("Terravex");
            systemObject.transform.SetParent(terrainObject.transform, false);
            var system = systemObject.AddComponent<TerravexSystem>();
            system.Guid = SystemId;
            system.Materials = new[] { material };
            configure?.Invoke(system);
            var masterObject = new GameObject("TerravexMaster");
            var master = masterObject.AddComponent<TerravexMaster>();
            master.chunkSize = GameTerrainDefaults.ChunkSize;
            master.voxelHeight = GameTerrainDefaults.VoxelHeight;
            master.resolutionMult = GameTerrainDefaults.ResolutionMult;
            master.layer = 9;
            master.createLODs = createLODs;
            master.colliderLodIndex = colliderLodIndex;
            TerravexMasterRuntime? runtime = null;
            if (withRuntime)
            {
                var runtimeObject = new GameObject("TerravexRuntime");
                runtime = runtimeObject.AddComponent<TerravexMasterRuntime>();
                runtime.enablePersistence = enablePersistence;
            }
            return (terrain, system, master, runtime);
        }
    }

    /// <summary>A world point <paramref name="depth"/> metres under the surface.</summary>
    public static Vector3 Below(float x, float depth, float z) => new(x, Surface - depth, z);

    /// <summary>The game's dig: sphere, dig, texture by depth, opacity and size of the shovel.</summary>
    public void Dig(Vector3 point, float size = 0.5f, float opacity = 1f, int texture = 0)
        => Runtime.Modify(point, BrushType.Sphere, ActionType.Dig, texture, opacity, size, 8f, false, false);

    public void Add(Vector3 point, float size = 0.5f, float opacity = 1f, int texture = 0)
        => Runtime.Modify(point, BrushType.Sphere, ActionType.Add, texture, opacity, size, 8f, false, false);

    /// <summary>The arrest wipe as the game runs it: delete, clear, bring every system back as generated.</summary>
    public void ArrestWipe()
    {
        Runtime.DeleteAllPersistedData();
        foreach (var s in EngineObject.FindObjectsOfType<TerravexSystem>()) s.ClearAll();
        foreach (var s in EngineObject.FindObjectsOfType<TerravexSystem>())
        {
            s.PreInit(true);
            s.Init(LoadType.Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes);
        }
    }

    /// <summary>A new runtime world over the same persistent folder, as after a restart of the game.</summary>
    public TerrainScene Restart(bool createLODs = false) => new(createLODs, dataDir: DataDir);

    public IEnumerable<Chunk> Chunks => System.Chunks;

    public void Dispose()
    {
        // nothing destroys the runtime when the host goes, so its start's work on a worker would run on
        // into the next test, taking the pools' spares under that test's counts
        if (Runtime is not null) Runtime.VoxelReserve.Complete();
        Host.Dispose();
    }

    public void DeleteFolder() => TempFolder.Remove(DataDir);
}
