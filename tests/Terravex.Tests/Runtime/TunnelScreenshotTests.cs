/*
 * Turns a list of strike points into digs on a live terrain runtime, then renders one of three
 * views of the result to a file. The test points persistence at a temporary folder and resets the
 * world before the window host runs. The callback handed to the host then builds the terrain,
 * digs, and places camera and lights. Only the exit code and the file's existence are checked, not
 * the image.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Terravex.Tests.Runtime;

/// <summary>
/// Digs a tunnel by a scripted sequence of shovel strikes and saves a picture of it. Runs only when
/// TUNNELRUN_TUNNEL_SCREENSHOT names the PNG to write, under a display (xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
public class TunnelScreenshotTests
{
    /// <summary>Shaft from the cell floor, then a gallery along +x across a chunk border; each spot struck three times.</summary>
    public static IEnumerable<Vector3> TunnelStrikes(Vector3 start, float shaftDepth = 2.5f, float length = 8f)
    {
        float surface = GameTerrainDefaults.SurfaceWorldHeight;
        // The three strikes at a depth step 0.05 m apart in x, which widens the shaft a little
        // along the gallery's direction.
        for (float d = 0.1f; d <= shaftDepth; d += 0.3f)
            for (int k = 0; k < 3; k++)
                yield return new Vector3(start.X + 0.05f * k, surface - d, start.Z);
        // Here k raises the strike by 0.6 m, so a 2.5 m shaft gets a gallery struck at 2.5, 1.9
        // and 1.3 m under the surface. The last x offset is 7.8 m.
        for (float x = 0f; x <= length; x += 0.3f)
            for (int k = 0; k < 3; k++)
                yield return new Vector3(start.X + x, surface - shaftDepth + 0.6f * k, start.Z);
    }

    /// <summary>
    /// Strikes run in the order yielded, shaft first.
    /// </summary>
    static void DigTunnel(TerravexMasterRuntime runtime, float shaftDepth)
    {
        var start = new Vector3(6.5f, 0f, 1.5f);
        foreach (var p in TunnelStrikes(start, shaftDepth))
        {
            float depth = GameTerrainDefaults.SurfaceWorldHeight - p.Y;
            // Layer index by depth: the default gallery's lowest strikes (2.5 m) get 1 and those
            // at 1.9 m get 0; a 7 m shaft passes through all four.
            int texture = depth < 2f ? 0 : depth < 4f ? 1 : depth < 6f ? 2 : 3;
            runtime.Modify(p, BrushType.Sphere, ActionType.Dig, texture, 7.5f, 0.68f, 8f, false, false);
        }
    }

    // A soil texture: its colour with a little grain, so the layers can be told apart.
    static Texture2D Soil(Color c)
    {
        var t = new Texture2D(32, 32) { name = "soil" };
        var rng = new global::System.Random(c.GetHashCode());
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // One factor from 0.85 to 1.15 scales all three channels, so grain changes
                // brightness rather than hue; a channel of 0.9 times 1.15 would be 1.035 and is
                // capped at 1.
                float g = 0.85f + 0.3f * (float)rng.NextDouble();
                t.SetPixel(x, y, new Color(Math.Min(1f, c.r * g), Math.Min(1f, c.g * g), Math.Min(1f, c.b * g), 1f));
            }
        t.Apply();
        return t;
    }

    [Fact]
    public void Dug_tunnel_in_a_window()
    {
        var path = Environment.GetEnvironmentVariable("TUNNELRUN_TUNNEL_SCREENSHOT");
        // Without a path or a display the test returns here and counts as passed.
        if (string.IsNullOrEmpty(path) || !WindowHost.DisplayAvailable) return;
        using var data = new TempFolder("tunnel-shot");
        AppPaths.SetPersistentDataPath(data.Path);
        World.Reset();
        var view = Environment.GetEnvironmentVariable("TUNNELRUN_TUNNEL_VIEW") ?? "inside";
        int code = WindowHost.Run(new WindowOptions { Width = 1280, Height = 720, Frames = 8, ScreenshotPath = path, Audio = false, VSync = false }, () =>
        {
            // Persistence is on by default in BuildObjects, hence the temporary data path set
            // above. The runtime is also made by default, so it is not null below.
            var objects = TerrainScene.BuildObjects(layerTexture: Soil);
            // "shaft" digs a deep shaft and looks down it, past the soil layers that change with depth
            DigTunnel(objects.Runtime!, view == "shaft" ? 7f : 2.5f);
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.nearClipPlane = 0.05f;
            cam.fieldOfView = 70f;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.55f, 0.7f, 0.9f, 1f);
            if (view == "shaft")
            {
                // The camera sits just inside the shaft, off its axis (6.5, 1.5), so the view is
                // steep but not parallel to the up axis.
                cam.transform.position = new Vector3(6.75f, GameTerrainDefaults.SurfaceWorldHeight - 0.3f, 1.35f);
                cam.transform.LookAt(new Vector3(6.5f, GameTerrainDefaults.SurfaceWorldHeight - 7f, 1.6f));
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.type = LightType.Point;
                lamp.range = 10f;
                lamp.intensity = 1.5f;
                lamp.transform.position = new Vector3(6.6f, GameTerrainDefaults.SurfaceWorldHeight - 3.5f, 1.5f);
            }
            else if (view == "above")
            {
                cam.transform.position = new Vector3(4.5f, 1.5f, -2.5f);
                cam.transform.LookAt(new Vector3(8.5f, -2.5f, 1.5f));
            }
            else
            {
                // 1.6 m down lies between the gallery's upper strike rows at 1.3 and 1.9 m; the
                // view runs along +x towards the last strikes at x = 14.3.
                cam.transform.position = new Vector3(7.0f, GameTerrainDefaults.SurfaceWorldHeight - 1.6f, 1.5f);
                cam.transform.LookAt(new Vector3(14f, GameTerrainDefaults.SurfaceWorldHeight - 1.9f, 1.5f));
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.type = LightType.Point;
                lamp.range = 12f;
                lamp.intensity = 1.2f;
                lamp.transform.position = cam.transform.position + new Vector3(0.3f, 0.2f, 0f);
            }
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.transform.rotation = VectorEx.Euler(new Vector3(50f, -30f, 0f));
        });
        Assert.Equal(0, code);
        Assert.True(File.Exists(path));
    }
}
