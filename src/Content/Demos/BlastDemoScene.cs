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
            TerrainDemo.Build(GameTerrainDefaults.CreateTerrainData(PrisonScene.Soil), Name, new Vector3(-13f, Ground + 9f, -13f), new Vector3(3f, Ground - 5f, 3f));
            new GameObject("Blast").AddComponent<BlastDemo>();
        }
    }

    sealed class BlastDemo : Component
    {
        int frame;

        protected override void Update()
        {
            if (++frame != 2) return;
            FindObjectOfType<TerravexMasterRuntime>()!.Modify(Centre, BrushType.Sphere, ActionType.Dig, 1, 6f, 10f, 8f, false, false);
        }
    }
}
