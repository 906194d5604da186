using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// What lies under the cell and comes with digging: the rope from the hole's mouth, the buried
/// mines with their chests, the hard rocks, and the metal detector in the player's view.
/// </summary>
public static class TunnelContent
{
    const float F = PrisonScene.F;

    /// <summary>Where the rope is tied and the climb sets the player down: just north of the hole, facing into the cell.</summary>
    public static readonly Vector3 AnchorSpot = new(0f, F + 0.02f, 1.05f);

    /// <summary>
    /// The mines, in saved-identity order: new ones are only ever added at the end. All lie more than
    /// 10 m under the floors (the detector stays off above ground) and within the 20 m that can be dug.
    /// </summary>
    public static readonly Vector3[] MineSpots =
    {
        new(2.5f, F - 11f, 3f), new(-4f, F - 12.5f, -3f), new(5.5f, F - 14f, -4f), new(-3f, F - 15.5f, 6f),
        new(7f, F - 16.5f, 2f), new(-7f, F - 17.5f, -5.5f), new(3f, F - 18.5f, -8f), new(-6f, F - 18.5f, 5f),
    };

    /// <summary>The hard rocks, in saved-identity order (append only), with their sizes; all within digging depth.</summary>
    public static readonly (Vector3 at, Vector3 size)[] RockSpots =
    {
        (new(-0.9f, F - 3f, 0.8f), new(1.1f, 0.8f, 0.9f)), (new(1.2f, F - 6.5f, -1.4f), new(1.4f, 1f, 1.2f)),
        (new(-2.4f, F - 10f, 1.5f), new(1.6f, 1.2f, 1.3f)), (new(3f, F - 15f, 2.5f), new(1.5f, 1.1f, 1.6f)),
        (new(-1f, F - 18f, -3.5f), new(1.8f, 1.3f, 1.4f)), (new(4f, F - 12f, -1f), new(1.6f, 1.4f, 1.7f)),
    };

    /// <summary>The detector's thresholds in this scene: three dots from 5 m (the part's 4 m shows them only at exactly 4 m).</summary>
    public const float DetectorMaximum = 5f, DetectorMedium = 7f, DetectorMinimum = 4f;

    public static void Install(Transform cell, GameObject? player)
    {
        Rope(cell);
        Mines();
        if (player != null && player.GetComponentInChildren<Camera>() is { } cam)
            Detector(cam.transform.Find("ToolCamera") ?? cam.transform);
    }

    // ------------------------------------------------------------ rope

    static Material? s_rope;
    static TunnelContent() { World.WorldReset += () => s_rope = null; }

    /// <summary>A peg at the hole's mouth with the rope tied to it; the line follows the player down.</summary>
    public static RopeControl Rope(Transform cell)
    {
        var anchor = Build.Group("RopeAnchor", cell);
        anchor.transform.position = AnchorSpot;
        var metal = Build.Lit(new Color(0.4f, 0.42f, 0.45f));
        // Unlit: the line is a flat strip, and it must read in a dark shaft.
        s_rope ??= new Material("Unlit") { color = new Color(0.72f, 0.58f, 0.36f), mainTexture = Build.Tex("rope", () => TextureGen.Stripes(16, 64, 8, new Color(0.85f, 0.7f, 0.45f), new Color(0.6f, 0.48f, 0.3f))) };
        Build.Prim(PrimitiveType.Cylinder, "Peg", anchor.transform, new Vector3(0f, 0.08f, 0f), new Vector3(0.06f, 0.08f, 0.06f), metal, 0, false);
        Build.Prim(PrimitiveType.Cylinder, "Knot", anchor.transform, new Vector3(0f, 0.1f, 0f), new Vector3(0.11f, 0.03f, 0.11f), s_rope, 0, false);

        var go = new GameObject("Rope");
        var line = go.AddComponent<LineRenderer>();
        line.sharedMaterial = s_rope;
        line.textureMode = LineTextureMode.Tile;
        line.positionCount = 0;
        var rope = go.AddComponent<RopeControl>();
        rope.anchor = anchor.transform;
        rope.lineRenderer = line;
        // A point a metre: the line (which trails five points behind the newest) reaches 5 m above the player.
        rope.distanceToCheck = 1f;
        return rope;
    }

    // ------------------------------------------------------------ mines and rocks

    public static MineManager Mines()
    {
        var manager = new GameObject("MineManager").AddComponent<MineManager>();
        var root = Build.Group("Mines");
        for (int i = 0; i < MineSpots.Length; i++) manager.mines.Add(Mine(root.transform, i, MineSpots[i]));
        var rocks = Build.Group("HardRocks");
        for (int i = 0; i < RockSpots.Length; i++) manager.hardRocks.Add(Rock(rocks.transform, i, RockSpots[i].at, RockSpots[i].size));
        return manager;
    }

    static Mine Mine(Transform root, int index, Vector3 at)
    {
        var go = Build.Group("Mine_" + index, root);
        go.transform.position = at;
        var mine = go.AddComponent<Mine>();
        var chest = Build.Group("TreasureChest", go.transform);
        chest.layer = LayerObjects.LAYER_INTERACTABLE;
        chest.transform.localRotation = VectorEx.Euler(0f, index * 37f, 0f);
        var wood = Build.Lit(new Color(0.5f, 0.32f, 0.16f), Build.Tex("chestwood", () => TextureGen.Stripes(64, 64, 6, new Color(0.55f, 0.35f, 0.18f), new Color(0.42f, 0.26f, 0.12f))));
        var gold = Build.Lit(new Color(0.95f, 0.75f, 0.2f));
        const int l = LayerObjects.LAYER_INTERACTABLE;
        Build.Box("Box", chest.transform, new Vector3(0f, 0.2f, 0f), new Vector3(0.8f, 0.4f, 0.5f), wood, l, false);
        Build.Box("Lid", chest.transform, new Vector3(0f, 0.47f, 0f), new Vector3(0.82f, 0.16f, 0.52f), wood, l, false);
        Build.Box("BandL", chest.transform, new Vector3(-0.28f, 0.3f, 0f), new Vector3(0.06f, 0.58f, 0.54f), gold, l, false);
        Build.Box("BandR", chest.transform, new Vector3(0.28f, 0.3f, 0f), new Vector3(0.06f, 0.58f, 0.54f), gold, l, false);
        Build.Box("Lock", chest.transform, new Vector3(0f, 0.36f, -0.27f), new Vector3(0.12f, 0.14f, 0.04f), gold, l, false);
        var hit = chest.AddComponent<BoxCollider>();
        hit.center = new Vector3(0f, 0.28f, 0f);
        hit.size = new Vector3(0.84f, 0.58f, 0.56f);
        chest.AddComponent<TreasureChest>();
        chest.AddComponent<TreasureChestInteractableObject>();
        chest.AddComponent<Highlightable>().Reset();
        mine.treasureChest = chest.transform;
        return mine;
    }

    /// <summary>A lumpy grey boulder in the soil, on the terrain's layer so the view ray tells it needs dynamite.</summary>
    static HardRock Rock(Transform root, int index, Vector3 at, Vector3 size)
    {
        var stone = Build.Lit(new Color(0.42f, 0.42f, 0.45f), Build.Tex("hardrock", () => TextureGen.Ground(64, new Color(0.45f, 0.45f, 0.48f), 11, 60, 2.5f, cracks: 0.5f)));
        var go = Build.Prim(PrimitiveType.Sphere, "HardRock_" + index, root, at, size, stone, LayerObjects.LAYER_TERRAIN);
        go.transform.localRotation = VectorEx.Euler(index * 23f, index * 41f, 0f);
        Build.Prim(PrimitiveType.Sphere, "Lump", go.transform, new Vector3(0.3f, 0.2f, -0.2f), new Vector3(0.6f, 0.55f, 0.6f), stone, LayerObjects.LAYER_TERRAIN, false);
        return go.AddComponent<HardRock>();
    }

    // ------------------------------------------------------------ detector

    /// <summary>
    /// The detector held low on the left: a yellow body, a screen (its second material: the up or down
    /// arrow and the grey pulse) and three signal dots above it.
    /// </summary>
    public static DetectorMachine Detector(Transform toolCamera)
    {
        const int l = LayerObjects.LAYER_TOOLCAMERA;
        // Low on the left, clear of the joystick.
        var root = Build.Group("Detector", toolCamera, new Vector3(-0.17f, -0.22f, 0.62f));
        root.layer = l;
        root.transform.localRotation = VectorEx.Euler(-20f, 18f, 0f);
        var model = new GameObject("DetectorModel") { layer = l };
        model.transform.SetParent(root.transform, false);
        model.AddComponent<MeshFilter>().sharedMesh = BodyWithScreen();
        var renderer = model.AddComponent<MeshRenderer>();
        var screen = new Material("Unlit") { color = new Color(0.5f, 0.5f, 0.5f), mainTexture = Arrow(true) };
        renderer.sharedMaterials = new[] { Build.Lit(new Color(0.95f, 0.78f, 0.15f)), screen };

        var detector = root.AddComponent<DetectorMachine>();
        detector.detectorModel = renderer;
        detector.upTexture = Arrow(true);
        detector.downTexture = Arrow(false);
        detector.maximumThreshold = DetectorMaximum;
        detector.mediumThreshold = DetectorMedium;
        detector.minimumThreshold = DetectorMinimum;
        for (int i = 0; i < 3; i++)
        {
            var dot = Build.Prim(PrimitiveType.Sphere, "Dot" + i, model.transform, new Vector3(-0.035f + 0.035f * i, 0.085f, -0.03f), new Vector3(0.022f), new Material("Unlit") { color = Color.red }, l, false);
            detector.dots.Add(dot.GetComponent<MeshRenderer>()!);
        }
        return detector;
    }

    /// <summary>The body (sub-mesh 0) and its screen on the front face (sub-mesh 1); one renderer, so it shows and hides as one.</summary>
    static Mesh BodyWithScreen()
    {
        var body = Primitives.Box(new Vector3(0.14f, 0.16f, 0.05f));
        var face = Primitives.Box(new Vector3(0.1f, 0.08f, 0.004f));
        var offset = new Vector3(0f, 0.015f, -0.026f);
        var vb = body.vertices; var vf = face.vertices;
        var mesh = new Mesh { name = "DetectorBody" };
        mesh.vertices = vb.Concat(vf.Select(v => v + offset)).ToArray();
        mesh.normals = body.normals.Concat(face.normals).ToArray();
        mesh.uv = body.uv.Concat(face.uv).ToArray();
        var tb = body.triangles;
        var tf = face.triangles.Select(i => i + vb.Length).ToArray();
        mesh.triangles = tb.Concat(tf).ToArray();
        mesh.subMeshCount = 2;
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, tb.Length));
        mesh.SetSubMesh(1, new SubMeshDescriptor(tb.Length, tf.Length));
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A white arrow on dark green, pointing up or down.</summary>
    static Texture2D Arrow(bool up) => Build.Tex(up ? "detector_up" : "detector_down", () =>
    {
        const int n = 32;
        var tex = new Texture2D(n, n) { name = up ? "detector_up" : "detector_down" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // rows from the tip: a triangle head over a shaft
                int r = up ? n - 1 - y : y;
                float dx = MathF.Abs(x - (n - 1) / 2f);
                bool head = r >= 4 && r < 16 && dx <= (r - 4) * 0.9f;
                bool shaft = r >= 16 && r < 28 && dx <= 3f;
                tex.SetPixel(x, y, head || shaft ? Color.white : new Color(0.05f, 0.3f, 0.15f));
            }
        tex.Apply();
        return tex;
    });
}
