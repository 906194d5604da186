using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Bench;

/// <summary>
/// A small terrain scene for benchmarks and for looking at: the game's terrain (64 m, 0.25 m voxels,
/// surface at −0.8 m) with one voxel system, the master and the runtime, over its own persistent folder.
/// <see cref="TunnelScript"/> digs a tunnel in it the way the player does, one shovel strike at a time.
/// </summary>
public sealed class TerravexRuntimeScene : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public EngineTerrain Terrain { get; }
    public TerravexSystem System { get; }
    public TerravexMaster Master { get; }
    public TerravexMasterRuntime? Runtime { get; }

    public TerravexRuntimeScene(string? dataDir = null, bool withRuntime = true, bool createLODs = false, HeadlessHost? host = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tv-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Host = host ?? new HeadlessHost(dataDir: DataDir);
        if (host is not null) AppPaths.SetPersistentDataPath(DataDir);
        using (World.Current.Batch())
        {
            var terrainObject = new GameObject("Terrain") { layer = 9 };
            terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
            Terrain = terrainObject.AddComponent<EngineTerrain>();
            Terrain.terrainData = GameTerrainDefaults.CreateTerrainData();
            var systemObject = new GameObject("Terravex");
            systemObject.transform.SetParent(terrainObject.transform, false);
            System = systemObject.AddComponent<TerravexSystem>();
            System.Guid = "bench-terrain";
            System.Materials = new[] { new Material("TerrainLayers") { name = "TerrainLayers" } };
            var masterObject = new GameObject("TerravexMaster");
            Master = masterObject.AddComponent<TerravexMaster>();
            Master.chunkSize = GameTerrainDefaults.ChunkSize;
            Master.voxelHeight = GameTerrainDefaults.VoxelHeight;
            Master.resolutionMult = GameTerrainDefaults.ResolutionMult;
            Master.layer = 9;
            Master.createLODs = createLODs;
            if (withRuntime)
            {
                Runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
                Runtime.enablePersistence = true;
            }
        }
    }

    /// <summary>The shovel of a level (1–9): size 0.25 … 0.68, opacity 5 … 7.5.</summary>
    public static (float size, float opacity) Shovel(int level)
    {
        float t = Math.Clamp((level - 1) * 0.125f, 0f, 1f);
        return (0.25f + 0.43f * t, 5f + 2.5f * t);
    }

    /// <summary>The soil texture the game picks by depth below the cell floor.</summary>
    public static int SoilTexture(float depth) => depth < 2f ? 0 : depth < 4f ? 1 : depth < 6f ? 2 : 3;

    public void Dig(Vector3 point, float size, float opacity)
    {
        float depth = GameTerrainDefaults.SurfaceWorldHeight - point.Y;
        Runtime!.Modify(point, BrushType.Sphere, ActionType.Dig, SoilTexture(depth), opacity, size, 8f, false, false);
    }

    /// <summary>Unloads the scene as a scene change does (its chunks are destroyed), then stops the host.</summary>
    public void Dispose()
    {
        Unload();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>As <see cref="Dispose"/>, but the persistent folder stays for the next scene over it.</summary>
    public void Unload()
    {
        if (Runtime) EngineObject.DestroyImmediate(Runtime!.gameObject);
        if (Master) EngineObject.DestroyImmediate(Master.gameObject);
        if (Terrain) EngineObject.DestroyImmediate(Terrain.gameObject);
        Host.Dispose();
    }
}

/// <summary>
/// A scripted tunnel: a shaft down from the cell floor, then a gallery along +x that crosses chunk
/// borders, each spot struck a few times as the player does until the wall gives way.
/// </summary>
public static class TunnelScript
{
    /// <summary>Strike points of the whole tunnel, in order.</summary>
    public static List<Vector3> Points(Vector3 start, float shaftDepth = 2.5f, float galleryLength = 10f, float step = 0.3f, int strikes = 3)
    {
        var points = new List<Vector3>();
        float surface = GameTerrainDefaults.SurfaceWorldHeight;
        for (float d = 0.1f; d <= shaftDepth; d += step)
            for (int k = 0; k < strikes; k++)
                points.Add(new Vector3(start.X + 0.05f * k, surface - d, start.Z));
        for (float x = 0f; x <= galleryLength; x += step)
            for (int k = 0; k < strikes; k++)
            {
                // the floor of the gallery, then its head height, as a player sweeps the wall
                float y = surface - shaftDepth + (k == 1 ? 0.6f : k == 2 ? 1.2f : 0f);
                points.Add(new Vector3(start.X + x, y, start.Z));
            }
        return points;
    }

    public static void Dig(TerravexRuntimeScene scene, IEnumerable<Vector3> points, int shovelLevel = 9)
    {
        var (size, opacity) = TerravexRuntimeScene.Shovel(shovelLevel);
        foreach (var p in points) scene.Dig(p, size, opacity);
    }
}
