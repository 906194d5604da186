using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>The game's voxel terrain alone under a sky and the sun, for scenes that show what the voxel engine does to it; nothing is saved.</summary>
static class TerrainDemo
{
    /// <summary>
    /// The terrain from <paramref name="data"/> with its voxel system <paramref name="guid"/>, and the camera at
    /// <paramref name="eye"/> looking at <paramref name="look"/>. Call inside the scene's batch.
    /// </summary>
    public static void Build(TerrainData data, string guid, Vector3 eye, Vector3 look)
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.46f, 1f);
        var terrainObject = new GameObject("Terrain") { layer = 9 };
        terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
        var terrain = terrainObject.AddComponent<Terrain>();
        terrain.terrainData = data;
        var material = PrisonScene.SoilMaterial();
        terrain.materialTemplate = material;
        var systemObject = new GameObject("Terravex");
        systemObject.transform.SetParent(terrainObject.transform, false);
        var system = systemObject.AddComponent<TerravexSystem>();
        system.Guid = guid;
        system.Materials = new[] { material };
        var master = new GameObject("TerravexMaster").AddComponent<TerravexMaster>();
        master.chunkSize = GameTerrainDefaults.ChunkSize;
        master.voxelHeight = GameTerrainDefaults.VoxelHeight;
        master.resolutionMult = GameTerrainDefaults.ResolutionMult;
        master.layer = 9;
        var runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
        runtime.enablePersistence = false;

        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.fieldOfView = 60f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.55f, 0.7f, 0.9f, 1f);
        camera.transform.position = eye;
        camera.transform.LookAt(look);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.8f;
        sun.transform.rotation = VectorEx.Euler(50f, 60f, 0f);
    }
}
