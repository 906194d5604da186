using System.Numerics;
using Terravex;
using TunnelRun.Engine;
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
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tv-scene-" + Guid.NewGuid().ToString("N")[..8]);
        Host = new HeadlessHost(dataDir: DataDir);
        Build(createLODs, colliderLodIndex, enablePersistence, configure, withRuntime);
    }

    void Build(bool createLODs, int colliderLodIndex, bool enablePersistence, Action<TerravexSystem>? configure, bool withRuntime)
    {
        using (World.Current.Batch())
        {
            var terrainObject = new GameObject("Terrain");
            terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
            Terrain = terrainObject.AddComponent<EngineTerrain>();
            Terrain.terrainData = GameTerrainDefaults.CreateTerrainData();
            var systemObject = new GameObject("Terravex");
            systemObject.transform.SetParent(terrainObject.transform, false);
            System = systemObject.AddComponent<TerravexSystem>();
            System.Guid = SystemId;
            System.Materials = new[] { new Material("TerrainLayers") };
            configure?.Invoke(System);
            var masterObject = new GameObject("TerravexMaster");
            Master = masterObject.AddComponent<TerravexMaster>();
            Master.chunkSize = GameTerrainDefaults.ChunkSize;
            Master.voxelHeight = GameTerrainDefaults.VoxelHeight;
            Master.resolutionMult = GameTerrainDefaults.ResolutionMult;
            Master.layer = 9;
            Master.createLODs = createLODs;
            Master.colliderLodIndex = colliderLodIndex;
            if (withRuntime)
            {
                var runtimeObject = new GameObject("TerravexRuntime");
                Runtime = runtimeObject.AddComponent<TerravexMasterRuntime>();
                Runtime.enablePersistence = enablePersistence;
            }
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
        Host.Dispose();
    }

    public void DeleteFolder()
    {
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
