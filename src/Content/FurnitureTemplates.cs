/*
 * Builds furniture objects in code from a table of piece records. Register gives Resources one
 * factory per record, and Install sets up the placer, the ID manager and the decor manager with a
 * stool; both routes end in BuildPiece. That method runs the record's look method for the visible
 * model, then adds the solid box, the body, the item data and a child object with the placing
 * trigger. The looks are only visual: collision and placement come from the record's Size, so a
 * changed look needs its Size changed to match. The hologram material is shared state that is
 * dropped on a world reset.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The furniture pieces ("DecorItems/{id}"), the cell's own pieces under the decor manager, the
/// placement preview's values and its shared hologram material.
/// </summary>
public static class FurnitureTemplates
{
    public const string PathFormat = "DecorItems/{0}";
    /// <summary>The stool the cell starts with; it has no shop record, so moving it is free.</summary>
    public const int StoolId = 100;
    /// <summary>
    /// Y is the floor height itself, because a floor piece has its pivot at its underside.
    /// </summary>
    public static readonly Vector3 StoolPosition = new(0.95f, PrisonScene.F, 0.8f);

    /// <summary>
    /// These must stay above Pieces: static fields are initialised in text order, and the table
    /// would otherwise copy null tags.
    /// </summary>
    static readonly string Floor = FurniturePlacer.FloorTag, Wall = FurniturePlacer.WallTag, Storage = FurniturePlacer.StorageFloorTag;

    /// <summary>What sets one piece apart: its solid box, where it may stand and how it looks.</summary>
    sealed record Piece(int Id, string Name, Vector3 Size, string[] Tags, bool Carried, Action<Transform> Look,
        bool Zone = false, bool OnWall = false);

    /// <summary>
    /// Size is in metres-like world units as width, height, depth, with the piece facing +Z. The
    /// stool must remain the last entry, since Install picks it by position and not by id.
    /// </summary>
    static readonly Piece[] Pieces =
    {
        new(1, "BunkBed", new(0.9f, 1.7f, 2f), new[] { Floor }, false, BunkBed),
        new(2, "WoodenChair", new(0.45f, 0.95f, 0.45f), new[] { Floor }, true, WoodenChair),
        new(3, "SmallShelf", new(0.8f, 1.05f, 0.3f), new[] { Floor }, false, SmallShelf),
        new(4, "FootLocker", new(0.8f, 0.45f, 0.45f), new[] { Floor }, true, FootLocker),
        new(5, "ExerciseMat", new(0.7f, 0.03f, 1.6f), new[] { Floor }, false, ExerciseMat, Zone: true),
        new(6, "ReadingLamp", new(0.25f, 0.5f, 0.25f), new[] { Floor, Storage }, true, ReadingLamp),
        new(7, "Radio", new(0.36f, 0.22f, 0.14f), new[] { Floor, Storage }, true, Radio),
        new(8, "Poster", new(0.6f, 0.85f, 0.02f), new[] { Wall }, false, Poster, OnWall: true),
        new(9, "LargeRug", new(1.6f, 0.02f, 2.2f), new[] { Floor }, false, LargeRug),
        new(10, "WritingDesk", new(1f, 0.78f, 0.55f), new[] { Floor }, false, WritingDesk),
        new(11, "PlantPot", new(0.3f, 0.62f, 0.3f), new[] { Floor, Storage }, true, PlantPot),
        new(12, "PunchingBag", new(0.5f, 1.55f, 0.5f), new[] { Floor }, false, PunchingBag, Zone: true),
        new(StoolId, "Stool", new(0.35f, 0.44f, 0.35f), new[] { Floor }, true, Stool),
    };

    /// <summary>
    /// Null until the first read of Hologram, and again after a world reset, so the next read makes
    /// a fresh material. Code that stored the earlier one keeps the old reference.
    /// </summary>
    static Material? s_hologram;
    /// <summary>The one hologram material every piece shows while it is placed.</summary>
    public static Material Hologram => s_hologram ??= new Material("Hologram") { name = "FurnitureHologram", color = new Color(0f, 1f, 0f, 0f) };

    /// <summary>
    /// Runs once, before the first use of a static member, so the reset handler is subscribed a
    /// single time.
    /// </summary>
    static FurnitureTemplates() { World.WorldReset += () => s_hologram = null; }

    public static void Register()
    {
        foreach (var p in Pieces)
        {
            var piece = p;
            // A factory is registered rather than a finished object, and it carries its own
            // record. For id 6 the path is "DecorItems/6".
            Resources.RegisterTemplate(string.Format(PathFormat, piece.Id), () => BuildPiece(piece));
        }
    }

    /// <summary>The placement preview, the empty furniture catalogue and the decor manager with the cell's stool.</summary>
    public static void Install()
    {
        var placer = new GameObject("FurniturePlacer").AddComponent<FurniturePlacer>();
        placer.m_MaxRaycastDistanceForward = 3.5f;
        placer.m_MaxRaycastDistanceDownward = 3f;
        placer.m_MovingObjectSmoothness = 0.35f;
        placer.m_ScalingDownAnimationTime = 0.3f;
        placer.m_AngleSnapValue = 45f;
        placer.m_HologramMaterial = Hologram;
        // The shift binds before the OR, so the mask is layer 0 together with the terrain layers.
        placer.m_FurniturePlacingLayer = 1 << 0 | LayerObjects.MASK_TERRAIN;
        new GameObject("IDManager").AddComponent<IDManager>();
        var manager = new GameObject("DecorManager").AddComponent<DecorManager>();
        // The last table entry is the stool. It is built directly here and does not go through
        // Resources.
        var stool = BuildPiece(Pieces[^1]);
        stool.transform.SetParent(manager.transform, false);
        // Set after parenting and in world space, so the stool lands on this point wherever the
        // manager stands.
        stool.transform.position = StoolPosition;
    }

    // ---------------------------------------------------------------- one piece

    static GameObject BuildPiece(Piece p)
    {
        var root = new GameObject("Decor_" + p.Name) { layer = LayerObjects.LAYER_INTERACTABLE };
        var look = Build.Group("Model", root.transform);
        p.Look(look.transform);
        // Must follow the look method, which creates the children that need the layer.
        Build.SetLayer(look, LayerObjects.LAYER_INTERACTABLE);
        // Gathered before the interaction zone is made, so the zone's quad is in neither the
        // highlight list nor the placing renderers.
        var renderers = look.GetComponentsInChildren<Renderer>(true);

        // The solid box is on the piece itself, where the player's view ray finds the piece.
        var solid = root.AddComponent<BoxCollider>();
        // A wall piece has its pivot in the middle of its back face, so the box moves forward by
        // half its depth: the poster fills z 0 to 0.02. A floor piece has its pivot under its
        // centre, so the box moves up by half its height: the stool fills y 0 to 0.44.
        var center = p.OnWall ? new Vector3(0f, 0f, p.Size.Z / 2f) : new Vector3(0f, p.Size.Y / 2f, 0f);
        solid.center = center;
        solid.size = p.Size;
        // Kinematic: the piece stays where it is set down; the placing trigger needs a body to report overlaps.
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // Only carried pieces get the light mass and a Throwable.
        rb.mass = p.Carried ? 4f : 40f;
        if (p.Carried) root.AddComponent<Throwable>();

        var item = root.AddComponent<DecorItem>();
        item.m_ID = p.Id;
        item.m_PositionOffset = new Vector3(0f, -0.25f, 0.7f);
        item.m_RotationOffset = new Vector3(0f, 180f, 0f);
        root.AddComponent<Highlightable>().m_RenderersToHighlight = renderers.ToList();

        // The trigger is on a child with its own layer, which keeps it apart from the solid box on
        // the root and out of rays that skip Ignore Raycast.
        var area = new GameObject("PlacingArea") { layer = LayerMask.NameToLayer("Ignore Raycast") };
        area.transform.SetParent(root.transform, false);
        var trigger = area.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        if (p.OnWall)
        {
            trigger.center = new Vector3(0f, 0f, p.Size.Z / 2f);
            // Trimmed by 0.02 on each edge and to half the depth. For the poster that is 0.56 by
            // 0.81, from z 0.005 to 0.015, so it does not reach the wall plane at z = 0.
            trigger.size = new Vector3(p.Size.X - 0.04f, p.Size.Y - 0.04f, p.Size.Z * 0.5f);
        }
        else
        {
            // Raised off the surface it stands on and a little inside its own box.
            float h = MathF.Max(p.Size.Y - 0.06f, 0.01f);
            // The trigger runs from y 0.04 to 0.04 + h. The bunk bed, 1.7 high, gets h = 1.64 and
            // ends at 1.68. The rug, 0.02 high, would get a negative height, so h is held at 0.01
            // and the trigger spans 0.04 to 0.05, above the rug itself.
            trigger.center = new Vector3(0f, 0.04f + h / 2f, 0f);
            trigger.size = new Vector3(MathF.Max(p.Size.X - 0.06f, 0.02f), h, MathF.Max(p.Size.Z - 0.06f, 0.02f));
        }
        var mode = area.AddComponent<FurniturePlacingMode>();
        mode.m_Renderers = renderers;
        // ToList makes a copy, so a change to one piece's list does not reach the shared table.
        mode.m_PlacingTag = p.Tags.ToList();
        mode.m_ExcludeTag = p.OnWall ? new List<string>() : new List<string> { Floor, Storage };
        // A wall piece keeps this gap from the wall; a floor piece aimed at a wrong surface floats this far off it.
        mode.m_PositionOffset = p.OnWall ? new Vector3(0f, 0f, 0.02f) : new Vector3(0f, 0.05f, 0f);
        mode.m_PhysicalColliders = new Collider[] { solid };
        mode.m_Furniture = root;
        if (p.Zone)
        {
            // The quad is turned 90 degrees about X to lie flat, so its X and Y scale cover the
            // piece's width and depth. Adding 0.6 leaves a margin of 0.3 on each side: the
            // exercise mat's zone is 1.3 by 2.2. It starts hidden.
            var zone = Build.Prim(PrimitiveType.Quad, "InteractionZone", area.transform, new Vector3(0f, 0.01f, 0f),
                new Vector3(p.Size.X + 0.6f, p.Size.Z + 0.6f, 1f), new Material("Unlit/Transparent") { color = new Color(0.4f, 0.9f, 1f, 0.25f) },
                0, false, new Vector3(90f, 0f, 0f));
            zone.SetActive(false);
            mode.m_InteractionZoneCanvas = zone;
        }
        // A new piece starts with placing mode off; the item keeps the reference through which it
        // can be reached.
        mode.enabled = false;
        item.m_PlacingMode = mode;
        return root;
    }

    // ---------------------------------------------------------------- looks (pivot on the floor, facing +Z)

    static Material Wood => Build.Lit(new Color(0.58f, 0.4f, 0.24f), Build.Tex("furniturePlanks", () => TextureGen.Stripes(64, 64, 8, new Color(0.58f, 0.4f, 0.24f), new Color(0.5f, 0.34f, 0.2f))));
    /// <summary>
    /// Green and blue are raised a little over g for a cool tint: 0.3 gives (0.30, 0.32, 0.35).
    /// </summary>
    static Material Metal(float g = 0.38f) => Build.Lit(new Color(g, g + 0.02f, g + 0.05f));
    static GameObject Box(Transform p, string n, Vector3 pos, Vector3 size, Material m) => Build.Box(n, p, pos, size, m, 0, false);
    /// <summary>
    /// The looks treat scale Y as half the cylinder's height: a bed post centred at 0.85 with scale
    /// 0.85 reaches from the floor to 1.7.
    /// </summary>
    static GameObject Cyl(Transform p, string n, Vector3 pos, Vector3 scale, Material m) => Build.Prim(PrimitiveType.Cylinder, n, p, pos, scale, m, 0, false);

    static void BunkBed(Transform t)
    {
        var frame = Metal(0.3f);
        foreach (var (x, z) in new[] { (-0.42f, -0.97f), (0.42f, -0.97f), (-0.42f, 0.97f), (0.42f, 0.97f) })
            Cyl(t, "Post", new Vector3(x, 0.85f, z), new Vector3(0.05f, 0.85f, 0.05f), frame);
        var blanket = Build.Lit(new Color(0.25f, 0.42f, 0.3f));
        // Each bunk is stacked from its frame height y. For y = 0.3 the frame ends at 0.33, the
        // mattress fills 0.33 to 0.49, and the pillow starts at 0.48, sunk slightly into it.
        foreach (float y in new[] { 0.3f, 1.2f })
        {
            Box(t, "Frame", new Vector3(0f, y, 0f), new Vector3(0.9f, 0.06f, 2f), frame);
            Box(t, "Mattress", new Vector3(0f, y + 0.11f, 0f), new Vector3(0.84f, 0.16f, 1.92f), blanket);
            Box(t, "Pillow", new Vector3(0f, y + 0.23f, -0.78f), new Vector3(0.6f, 0.1f, 0.28f), Build.Lit(new Color(0.92f, 0.92f, 0.9f)));
        }
        // Gives three rungs, at 0.55, 0.77 and 0.99; the next step, 1.21, is past the upper frame.
        for (float y = 0.55f; y < 1.2f; y += 0.22f) Box(t, "Rung", new Vector3(0.45f, y, 0.6f), new Vector3(0.04f, 0.04f, 0.4f), frame);
    }

    static void WoodenChair(Transform t)
    {
        var w = Wood;
        Box(t, "Seat", new Vector3(0f, 0.45f, 0f), new Vector3(0.45f, 0.05f, 0.45f), w);
        foreach (var (x, z) in new[] { (-0.19f, -0.19f), (0.19f, -0.19f), (-0.19f, 0.19f), (0.19f, 0.19f) })
            Box(t, "Leg", new Vector3(x, 0.22f, z), new Vector3(0.05f, 0.44f, 0.05f), w);
        // The back is on the -Z side, so the chair faces +Z, and its top at 0.95 equals the height
        // in the table.
        Box(t, "Back", new Vector3(0f, 0.75f, -0.2f), new Vector3(0.45f, 0.4f, 0.04f), w);
    }

    static void SmallShelf(Transform t)
    {
        var w = Wood;
        Box(t, "SideL", new Vector3(-0.38f, 0.52f, 0f), new Vector3(0.04f, 1.05f, 0.3f), w);
        Box(t, "SideR", new Vector3(0.38f, 0.52f, 0f), new Vector3(0.04f, 1.05f, 0.3f), w);
        Box(t, "BackPanel", new Vector3(0f, 0.52f, -0.14f), new Vector3(0.8f, 1.05f, 0.02f), Build.Lit(new Color(0.45f, 0.3f, 0.18f)));
        // Board centres fall at 0.03, 0.51 and 0.99.
        for (int i = 0; i < 3; i++) Box(t, "Board", new Vector3(0f, 0.03f + i * 0.48f, 0f), new Vector3(0.76f, 0.04f, 0.3f), w);
        // Five books from x -0.28 to 0.12, heights alternating between 0.24 and 0.20, with the hue
        // moving by 0.17 per book.
        for (int i = 0; i < 5; i++)
            Box(t, "Book", new Vector3(-0.28f + i * 0.1f, 0.17f, 0.02f), new Vector3(0.07f, 0.24f - (i % 2) * 0.04f, 0.2f), Build.Lit(Build.Hsv(i * 0.17f, 0.6f, 0.75f)));
        Box(t, "Box", new Vector3(0.15f, 0.62f, 0.02f), new Vector3(0.3f, 0.22f, 0.22f), Build.Lit(new Color(0.75f, 0.62f, 0.4f)));
    }

    static void FootLocker(Transform t)
    {
        var green = Build.Lit(new Color(0.3f, 0.36f, 0.2f));
        Box(t, "Chest", new Vector3(0f, 0.2f, 0f), new Vector3(0.8f, 0.4f, 0.45f), green);
        Box(t, "Lid", new Vector3(0f, 0.42f, 0f), new Vector3(0.82f, 0.05f, 0.47f), Build.Lit(new Color(0.26f, 0.31f, 0.17f)));
        // At 0.48 deep the bands stand out 0.005 beyond the lid, front and back, so they stay
        // visible across it.
        foreach (float x in new[] { -0.25f, 0.25f }) Box(t, "Band", new Vector3(x, 0.22f, 0f), new Vector3(0.05f, 0.44f, 0.48f), Metal(0.55f));
        Box(t, "Latch", new Vector3(0f, 0.34f, 0.235f), new Vector3(0.1f, 0.08f, 0.02f), Build.Lit(new Color(0.8f, 0.7f, 0.3f)));
    }

    static void ExerciseMat(Transform t)
    {
        Box(t, "Mat", new Vector3(0f, 0.015f, 0f), new Vector3(0.7f, 0.03f, 1.6f), Build.Lit(new Color(0.35f, 0.25f, 0.6f),
            Build.Tex("matStripes", () => TextureGen.Stripes(64, 64, 16, new Color(0.4f, 0.3f, 0.7f), new Color(0.3f, 0.2f, 0.55f), true))));
    }

    static void ReadingLamp(Transform t)
    {
        var m = Metal(0.2f);
        Cyl(t, "Base", new Vector3(0f, 0.015f, 0f), new Vector3(0.2f, 0.015f, 0.2f), m);
        Cyl(t, "Stem", new Vector3(0f, 0.2f, 0f), new Vector3(0.025f, 0.2f, 0.025f), m);
        Cyl(t, "Shade", new Vector3(0f, 0.42f, 0.02f), new Vector3(0.22f, 0.08f, 0.22f), Build.Lit(new Color(0.95f, 0.8f, 0.35f)));
        Build.Prim(PrimitiveType.Sphere, "Bulb", t, new Vector3(0f, 0.36f, 0.02f), new Vector3(0.08f, 0.08f, 0.08f), new Material("Unlit") { color = new Color(1f, 0.97f, 0.8f) }, 0, false);
    }

    static void Radio(Transform t)
    {
        Box(t, "Body", new Vector3(0f, 0.1f, 0f), new Vector3(0.36f, 0.2f, 0.14f), Build.Lit(new Color(0.55f, 0.2f, 0.15f)));
        // The turn about X points the cylinder's axis along Z, making a flat disc that stands just
        // proud of the body's front at z = 0.07.
        Cyl(t, "Speaker", new Vector3(-0.08f, 0.1f, 0.071f), new Vector3(0.13f, 0.005f, 0.13f), Metal(0.15f)).transform.localRotation = VectorEx.Euler(90f, 0f, 0f);
        Box(t, "Dial", new Vector3(0.1f, 0.13f, 0.071f), new Vector3(0.1f, 0.05f, 0.005f), Build.Lit(new Color(0.95f, 0.9f, 0.7f)));
        // The tilted tip reaches about y 0.43, above the 0.22 high solid box, so the antenna takes
        // no part in collision or placement.
        Cyl(t, "Antenna", new Vector3(0.14f, 0.32f, -0.04f), new Vector3(0.01f, 0.12f, 0.01f), Metal(0.7f)).transform.localRotation = VectorEx.Euler(0f, 0f, -20f);
    }

    static void Poster(Transform t)
    {
        // Centred on its pivot, flat against the wall behind it (-Z), picture facing +Z.
        Box(t, "Board", new Vector3(0f, 0f, 0.006f), new Vector3(0.6f, 0.85f, 0.012f), Build.Lit(new Color(0.95f, 0.93f, 0.85f)));
        // From here each layer's front lies ahead of those it overlaps: sky 0.016, sea 0.017, sun
        // 0.019, up to the leaves at 0.022. Equal depths would make overlapping faces flicker.
        Box(t, "Sky", new Vector3(0f, 0.1f, 0.014f), new Vector3(0.52f, 0.55f, 0.004f), Build.Lit(new Color(0.35f, 0.6f, 0.9f)));
        Box(t, "Sea", new Vector3(0f, -0.25f, 0.015f), new Vector3(0.52f, 0.18f, 0.004f), Build.Lit(new Color(0.1f, 0.35f, 0.6f)));
        Box(t, "Sun", new Vector3(0.13f, 0.22f, 0.017f), new Vector3(0.12f, 0.12f, 0.004f), Build.Lit(new Color(1f, 0.85f, 0.2f)));
        Box(t, "Island", new Vector3(-0.1f, -0.13f, 0.018f), new Vector3(0.2f, 0.06f, 0.004f), Build.Lit(new Color(0.85f, 0.75f, 0.45f)));
        Box(t, "Palm", new Vector3(-0.1f, -0.02f, 0.019f), new Vector3(0.02f, 0.18f, 0.004f), Build.Lit(new Color(0.45f, 0.3f, 0.15f)));
        Box(t, "Leaves", new Vector3(-0.1f, 0.08f, 0.02f), new Vector3(0.14f, 0.04f, 0.004f), Build.Lit(new Color(0.2f, 0.6f, 0.25f)));
    }

    static void LargeRug(Transform t)
    {
        Box(t, "Rug", new Vector3(0f, 0.01f, 0f), new Vector3(1.6f, 0.02f, 2.2f), Build.Lit(new Color(0.3f, 0.35f, 0.6f),
            Build.Tex("largeRug", () => TextureGen.Checker(64, 8, new Color(0.3f, 0.35f, 0.65f), new Color(0.85f, 0.8f, 0.6f)))));
    }

    static void WritingDesk(Transform t)
    {
        var w = Wood;
        Box(t, "Top", new Vector3(0f, 0.75f, 0f), new Vector3(1f, 0.05f, 0.55f), w);
        foreach (var (x, z) in new[] { (-0.46f, -0.23f), (0.46f, -0.23f), (-0.46f, 0.23f), (0.46f, 0.23f) })
            Box(t, "Leg", new Vector3(x, 0.36f, z), new Vector3(0.05f, 0.72f, 0.05f), w);
        Box(t, "Drawer", new Vector3(0.25f, 0.62f, 0.02f), new Vector3(0.4f, 0.16f, 0.5f), Build.Lit(new Color(0.5f, 0.34f, 0.2f)));
        // Centred at 0.78, a hair above the desk top's surface at 0.775, so the two faces do not
        // coincide.
        Box(t, "Paper", new Vector3(-0.2f, 0.78f, 0.05f), new Vector3(0.21f, 0.005f, 0.3f), Build.Lit(new Color(0.97f, 0.97f, 0.95f)));
    }

    static void PlantPot(Transform t)
    {
        Cyl(t, "Pot", new Vector3(0f, 0.13f, 0f), new Vector3(0.26f, 0.13f, 0.26f), Build.Lit(new Color(0.75f, 0.4f, 0.25f)));
        var leaf = Build.Lit(new Color(0.25f, 0.6f, 0.25f));
        Build.Prim(PrimitiveType.Sphere, "Leaves", t, new Vector3(0f, 0.42f, 0f), new Vector3(0.3f, 0.34f, 0.3f), leaf, 0, false);
        // The smaller ball is off centre and tops out at 0.54 + 0.08 = 0.62, the height given in
        // the table.
        Build.Prim(PrimitiveType.Sphere, "Leaves", t, new Vector3(0.06f, 0.54f, 0.03f), new Vector3(0.18f, 0.16f, 0.18f), Build.Lit(new Color(0.3f, 0.7f, 0.3f)), 0, false);
    }

    static void PunchingBag(Transform t)
    {
        var m = Metal(0.25f);
        Cyl(t, "Base", new Vector3(0f, 0.04f, 0f), new Vector3(0.5f, 0.04f, 0.5f), m);
        Cyl(t, "Spring", new Vector3(0f, 0.2f, 0f), new Vector3(0.08f, 0.14f, 0.08f), Metal(0.6f));
        // Fills y 0.35 to 1.45, between the spring's end at 0.34 and the cap, which overlaps its
        // top from 1.43.
        Cyl(t, "Bag", new Vector3(0f, 0.9f, 0f), new Vector3(0.38f, 0.55f, 0.38f), Build.Lit(new Color(0.7f, 0.12f, 0.1f)));
        Cyl(t, "Cap", new Vector3(0f, 1.47f, 0f), new Vector3(0.39f, 0.04f, 0.39f), Build.Lit(new Color(0.15f, 0.15f, 0.15f)));
    }

    static void Stool(Transform t)
    {
        var w = Wood;
        // The seat fills 0.40 to 0.44 and rests exactly on the 0.4 high legs; its top is the
        // table's height.
        Box(t, "Seat", new Vector3(0f, 0.42f, 0f), new Vector3(0.35f, 0.04f, 0.35f), w);
        foreach (var (x, z) in new[] { (-0.14f, -0.14f), (0.14f, -0.14f), (-0.14f, 0.14f), (0.14f, 0.14f) })
            Box(t, "Leg", new Vector3(x, 0.2f, z), new Vector3(0.04f, 0.4f, 0.04f), w);
    }
}
