using System.Numerics;
using Terravex;
using Terravex.Modules.AdvancedOperations.Sources.ModificationJobs.EasyOverhangs;
using Terravex.Modules.AdvancedOperations.Splines;
using Terravex.Modules.AdvancedOperations.Splines.ProceduralGeneration;
using TunnelRun.Engine;
using OperationWalker = Terravex.Modules.AdvancedOperations.Sources.ModificationJobs.SplineWalker.SplineWalker;

namespace TunnelRun.Content;

/// <summary>
/// The voxel engine's tools side by side on the game's terrain with a 4 m cliff along x = 4: three rough
/// trenches (left raw, middle smoothed, right sharpened), an overhang carved into the cliff, a ring stamped
/// into it with a torus-shaped brush, a cave dug along a generated path, and a navigation surface rebuilt
/// over the digs. Started with --scene voxel-tools; nothing is saved.
/// </summary>
public static class VoxelToolsScene
{
    public const string Name = "voxel-tools";
    public const float Ground = GameTerrainDefaults.SurfaceWorldHeight;
    public const float CliffX = 4f;
    public const float CliffHeight = 4f;

    public static void Register() => SceneManager.Register(110, Name, _ => Build());

    public static void Build()
    {
        using (World.Current.Batch())
        {
            TerrainDemo.Build(CliffTerrain(), "voxel-tools", new Vector3(-5.5f, Ground + 4.5f, -7.5f), new Vector3(1.5f, Ground, 0.5f));
            new GameObject("NavSurface").AddComponent<NavMeshSurface>().useGeometry = NavMeshCollectGeometry.PhysicsColliders;
            new GameObject("VoxelTools").AddComponent<VoxelToolsDemo>();
        }
    }

    // Flat at the game's surface, a cliff 4 m high beyond x = 4 (world).
    static TerrainData CliffTerrain()
    {
        var data = GameTerrainDefaults.CreateTerrainData(PrisonScene.Soil);
        int n = data.heightmapResolution;
        float cell = data.size.X / (n - 1);
        var heights = data.GetHeights(0, 0, n, n);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = GameTerrainDefaults.TerrainPosition.X + x * cell;
                if (wx >= CliffX) heights[z, x] += CliffHeight / data.size.Y;
            }
        data.SetHeights(0, 0, heights);
        return data;
    }

    /// <summary>A ring 2 m across with a 0.7 m thick tube.</summary>
    public static Mesh TorusBrushMesh() => Primitives.Torus(0.65f, 0.35f, 24, 12);

    sealed class VoxelToolsDemo : Component
    {
        int frame;
        TerravexNavMeshRuntime? navigation;

        protected override void Update()
        {
            if (++frame != 2) return;
            var system = FindObjectOfType<TerravexSystem>()!;
            var runtime = FindObjectOfType<TerravexMasterRuntime>()!;
            var random = new System.Random(7);

            // three rough trenches along z: raw, smoothed, sharpened
            foreach (float x in new[] { -2.5f, -0.5f, 1.5f })
                for (float z = -4f; z <= -0.5f; z += 0.35f)
                    runtime.Modify(new Vector3(x + (float)random.NextDouble() * 0.5f - 0.25f, Ground - 0.2f - (float)random.NextDouble() * 0.3f, z),
                        BrushType.Sphere, ActionType.Dig, 1, 12f, 0.45f + (float)random.NextDouble() * 0.2f, 8f, false, false);
            for (float z = -4f; z <= -0.5f; z += 0.5f)
            {
                runtime.Modify(new Vector3(-0.5f, Ground - 0.3f, z), BrushType.Sphere, ActionType.Smooth, 0, 1f, 0.8f, 8f, false, false);
                runtime.Modify(new Vector3(1.5f, Ground - 0.3f, z), BrushType.Sphere, ActionType.BETA_Sharpen, 0, 1f, 0.8f, 8f, false, false);
            }

            // an overhang carved under the cliff's edge: the steep face gives way, the flat top stays
            system.Modify(new EasyOverhangsOperation { Position = new Vector3(CliffX, Ground + 2.6f, 2.5f), Size = 1.6f, Opacity = 1.5f, TextureIndex = 2 });

            // a ring stamped into the cliff face with a torus-shaped brush
            var brushObject = new GameObject("TorusBrush");
            brushObject.AddComponent<MeshFilter>().sharedMesh = TorusBrushMesh();
            brushObject.transform.localRotation = VectorEx.Euler(new Vector3(0f, 0f, 90f));
            var brush = brushObject.AddComponent<CustomBrush>();
            brush.ComputeVoxels();
            system.Modify(new BasicOperation
            {
                Params = new ModificationParameters
                {
                    Position = new Vector3(CliffX, Ground + 2.8f, -2f), Brush = BrushType.Custom, Action = ActionType.Dig,
                    TextureIndex = 3, Opacity = 10f, Size = Vector3.One, CustomBrush = brush,
                },
            });

            // a cave along a generated path, dug every half metre and meshed once
            var spline = new GameObject("CavePath").AddComponent<BezierSpline>();
            new CaveGenerator(1.2f, 7, -2.5f, 0f, 0.08f, 0.3f, 1337, 13, 17).GeneratePoints(new Vector3(-3.5f, Ground, 2.5f), spline);
            new OperationWalker(new[] { system }).WalkAlongSpline<VoxelModificationJob>(spline, 0.5f, p => new BasicOperation
            {
                Params = new ModificationParameters { Position = p, Brush = BrushType.Sphere, Action = ActionType.Dig, TextureIndex = 2, Opacity = 20f, Size = new Vector3(0.7f) },
            });

            // the navigation surface follows the digs
            navigation = new GameObject("TerravexNavMesh").AddComponent<TerravexNavMeshRuntime>();
            navigation.CollectNavMeshSources();
            navigation.UpdateNavMeshAsync(() => Debug.Log("voxel-tools: navigation updated"));
        }
    }
}
