/*
 * Builds a small scene that checks depth between solid geometry and world-space canvases. Register
 * hands Build to the SceneManager, and Build places a camera at the origin, a wall at z = 5 and,
 * through Panel, one canvas at z = 3 and one at z = 7. When depth works, green and blue show
 * against the grey and no red does.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>
/// A grey wall with two world-space panels: a green one in front of it and a red one behind it, and a
/// screen-space blue square on top. Walls must hide world-space UI ("--scene worldcanvas").
/// </summary>
public static class WorldCanvasTestScene
{
    public const string Name = "worldcanvas";
    public const int Index = 91;

    public static void Register() => SceneManager.Register(Index, Name, Build);

    static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.8f, 0.8f, 0.8f, 1f);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        camGo.transform.position = Vector3.Zero;

        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.name = "Wall";
        wall.transform.position = new Vector3(0f, 0f, 5f);
        // The wall fills x -4 to 4 and z 4.9 to 5.1. The red panel covers only x 0.7 to 1.7 at z =
        // 7, so from the origin it lies wholly behind the wall.
        wall.transform.localScale = new Vector3(8f, 6f, 0.2f);
        wall.GetComponent<MeshRenderer>()!.material = new Material("Unlit") { color = new Color(0.5f, 0.5f, 0.5f, 1f) };

        Panel("In front", new Vector3(-1.2f, 0f, 3f), new Color(0f, 1f, 0f, 1f));
        Panel("Behind", new Vector3(1.2f, 0f, 7f), new Color(1f, 0f, 0f, 1f));

        var overlay = UiFactory.Canvas("Overlay");
        var square = UiFactory.Image("Square", overlay.transform, new Color(0f, 0f, 1f, 1f)).rectTransform;
        square.anchorMin = square.anchorMax = new Vector2(0.5f, 0.5f);
        square.sizeDelta = new Vector2(120f, 120f);
        square.anchoredPosition = new Vector2(0f, -300f);
    }

    static void Panel(string name, Vector3 at, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = go.GetComponent<RectTransform>()!;
        // 100 units at the 0.01 scale below make a face 1 world unit wide and high.
        rt.sizeDelta = new Vector2(100f, 100f);
        go.transform.position = at;
        go.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var img = UiFactory.Image("Face", go.transform, color).rectTransform;
        // Anchors on the parent's corners with a zero sizeDelta make the face fill the panel.
        img.anchorMin = Vector2.Zero; img.anchorMax = Vector2.One;
        img.sizeDelta = Vector2.Zero;
    }
}
