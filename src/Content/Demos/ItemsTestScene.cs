/*
 * Builds a standalone scene with a fixed camera, one directional light and a table, then places
 * the item models on it in a grid. Everything is set up once in Build, with no component added to
 * update it afterwards.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>Every dug item laid out on a table, labelled by row, to look at their models ("--scene items").</summary>
public static class ItemsTestScene
{
    public const string Name = "items";
    public const int Index = 92;

    public static void Register() => SceneManager.Register(Index, Name, Build);

    static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.6f, 1f);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.22f, 0.25f, 1f);
        cam.fieldOfView = 40f;
        camGo.transform.position = new Vector3(0f, 1.6f, -1.5f);
        camGo.transform.LookAt(new Vector3(0f, 0f, 0.15f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 1f;
        sun.transform.rotation = VectorEx.Euler(50f, 30f, 0f);

        var table = GameObject.CreatePrimitive(PrimitiveType.Cube);
        table.name = "Table";
        // A unit cube scaled to 0.1 high and centred at -0.05 has its top at height 0, where the
        // items are placed.
        table.transform.position = new Vector3(0f, -0.05f, 0.15f);
        table.transform.localScale = new Vector3(2.4f, 0.1f, 1.6f);
        table.GetComponent<MeshRenderer>()!.material = new Material("Lit") { color = new Color(0.42f, 0.3f, 0.2f, 1f) };

        // Ids 10001 to 10024 fill four rows of six, starting at the far left as the camera sees
        // it. For i = 8, column 2 and row 1 give x = -0.18 and z = 0.28.
        for (int i = 0; i < 24; i++)
        {
            var template = Resources.Load<GameObject>("Items/" + (10001 + i));
            // A missing model leaves its place empty, because the position comes from i and not
            // from a count of loaded items.
            if (template is null) continue;
            var item = EngineObject.Instantiate(template);
            int col = i % 6, row = i / 6;
            item.transform.position = new Vector3(-0.9f + col * 0.36f, 0f, 0.6f - row * 0.32f);
            item.transform.rotation = VectorEx.Euler(0f, -20f, 0f);
        }
    }
}
