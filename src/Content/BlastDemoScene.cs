/*
 * Builds a small standing scene for looking at one hole dug in voxel terrain. Build sets up the
 * terrain, the Terravex objects that make it diggable, a camera and a sun, and last an object
 * carrying BlastDemo. That component waits for its second Update, then looks up the runtime by
 * type and digs once at Centre, so a runtime must exist in the scene by then.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>
/// A dynamite blast on the game's terrain: a crater 20 m across whose floor crosses the borders of
/// sixteen chunk columns (x = 0 and z = 0 run through its middle). Started with --scene demo-blast;
/// nothing is saved.
/// </summary>
public static class BlastDemoScene
{
    public const string Name = "demo-blast";
    public const float Ground = GameTerrainDefaults.SurfaceWorldHeight;
    /// <summary>The blast: a 10 m sphere of strength 6, 2 m under the surface.</summary>
    public static readonly Vector3 Centre = new(2f, Ground - 2f, 2f);

    public static void Register() => SceneManager.Register(340, Name, _ => Build());

    public static void Build()
    {
        using (World.Current.Batch())
        {
            RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.46f, 1f);
            var terrainObject = new GameObject("Terrain") { layer = 9 };
            terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
            var terrain = terrainObject.AddComponent<Terrain>();
            terrain.terrainData = GameTerrainDefaults.CreateTerrainData(PrisonScene.Soil);
            // The same material goes to the terrain and to the voxel system, so the crater's
            // surface is given the soil of the ground around it.
            var material = PrisonScene.SoilMaterial();
            terrain.materialTemplate = material;
            var systemObject = new GameObject("Terravex");
            systemObject.transform.SetParent(terrainObject.transform, false);
            var system = systemObject.AddComponent<TerravexSystem>();
            system.Guid = Name;
            system.Materials = new[] { material };
            var master = new GameObject("TerravexMaster").AddComponent<TerravexMaster>();
            master.chunkSize = GameTerrainDefaults.ChunkSize;
            master.voxelHeight = GameTerrainDefaults.VoxelHeight;
            master.resolutionMult = GameTerrainDefaults.ResolutionMult;
            // Matches the layer of the terrain object above; change both together.
            master.layer = 9;
            var runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
            runtime.enablePersistence = false;

            var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            camera.nearClipPlane = 0.05f;
            camera.fieldOfView = 60f;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0.55f, 0.7f, 0.9f, 1f);
            // About 21 m from the blast centre horizontally, so the camera stands outside the
            // crater and looks down over its rim.
            camera.transform.position = new Vector3(-13f, Ground + 9f, -13f);
            camera.transform.LookAt(new Vector3(3f, Ground - 5f, 3f));
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.intensity = 0.8f;
            sun.transform.rotation = VectorEx.Euler(50f, 60f, 0f);

            new GameObject("Blast").AddComponent<BlastDemo>();
        }
    }

    sealed class BlastDemo : Component
    {
        int frame;

        protected override void Update()
        {
            // The counter rises before the test: the first Update gives 1 and returns, the second
            // gives 2 and digs, and later ones return again.
            if (++frame != 2) return;
            FindObjectOfType<TerravexMasterRuntime>()!.Modify(Centre, BrushType.Sphere, ActionType.Dig, 1, 6f, 10f, 8f, false, false);
        }
    }
}
