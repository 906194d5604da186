using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk.Ads;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Content;

/// <summary>
/// The game scene: the player's cell over the voxel terrain, the corridor with the other cells, the
/// canteen, the guard's room and the yard, the managers and the player rig.
/// </summary>
public static class PrisonScene
{
    public const string TerrainId = "prison-terrain";
    /// <summary>Height of every floor and of the untouched ground.</summary>
    public const float F = GameTerrainDefaults.SurfaceWorldHeight;
    public const float H = 3f;
    /// <summary>
    /// Where the player starts: in the cell, beside the rug over the dig spot, with the bed (the first
    /// step's target, which the view turns to) within the interaction reach.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0.6f, F, -1.5f);
    public const float PlayerStartYaw = -25f;
    public const float PlayerStartPitch = 28f;
    /// <summary>The floor under the rug, where the tunnel starts.</summary>
    public static readonly Vector3 DigSpot = new(0f, F, -0.1f);
    /// <summary>Half the spread rug's size: the ground that can be dug in the cell.</summary>
    public const float RugHalfWidth = 0.7f, RugHalfLength = 0.9f;
    /// <summary>Where NPCs and shops are placed when they arrive (empty markers).</summary>
    public static readonly string[] PlaceholderNames = { "NPCs", "Shops", "Guard", "Prisoners", "TradeTable", "DirtMound", "SpawnPoint" };

    static RoomLightBudget? s_budget;
    static PlayerDoorTrigger? s_playerDoor;
    static Material? s_concrete, s_wall, s_metal, s_floorTile, s_grass;

    public static void Build(Scene scene)
    {
        using (World.Current.Batch())
        {
            RenderSettings.ambientLight = new Color(0.38f, 0.38f, 0.42f, 1f);
            // Dug items lie in a shaft no wider than the body: they must not hold it up (the view
            // still meets them, to pick them up).
            Physics.IgnoreLayerCollision(LayerObjects.LAYER_PLAYER, LayerObjects.LAYER_ITEM);
            s_concrete = Content.Build.Lit(new Color(0.62f, 0.61f, 0.58f), Content.Build.Tex("concrete", () => TextureGen.Noise(64, new Color(0.55f, 0.55f, 0.53f), new Color(0.7f, 0.69f, 0.66f), 5)), new Vector2(4, 4));
            s_wall = Content.Build.Lit(new Color(0.78f, 0.74f, 0.66f), Content.Build.Tex("bricks", () => TextureGen.Bricks(128, 8, 4, new Color(0.78f, 0.72f, 0.64f), new Color(0.58f, 0.56f, 0.53f), 3)), new Vector2(3, 2));
            s_metal = Content.Build.Lit(new Color(0.35f, 0.37f, 0.4f));
            s_floorTile = Content.Build.Lit(new Color(0.8f, 0.8f, 0.78f), Content.Build.Tex("tiles", () => TextureGen.Tiles(128, 4, new Color(0.8f, 0.8f, 0.77f), new Color(0.52f, 0.53f, 0.55f), 4)), new Vector2(8, 8));
            s_grass = Content.Build.Lit(new Color(0.4f, 0.6f, 0.3f), Content.Build.Tex("grass", () => TextureGen.Noise(64, new Color(0.3f, 0.5f, 0.22f), new Color(0.45f, 0.65f, 0.3f), 9)), new Vector2(10, 10));

            s_budget = new GameObject("LightBudget").AddComponent<RoomLightBudget>();
            Sky();
            Managers();
            VoxelTerrain();
            WorldEdge.Build();
            var prison = Content.Build.Group("Prison");
            Cell(prison.transform);
            Corridor(prison.transform);
            Canteen(prison.transform);
            GuardRoom(prison.transform);
            WarehouseRoom(prison.transform);
            Yard(prison.transform);
            AdSpots();
            foreach (var n in PlaceholderNames) Content.Build.Group(n);
            PlayerRig.Create(PlayerStart, PlayerStartYaw, PlayerStartPitch);
            People(prison.transform);
            Trade();
            CanteenContent.Install(GameObject.FindWithTag("Player"));
            TunnelContent.Install(GameObject.Find("PlayerCell")!.transform, GameObject.FindWithTag("Player"));
            FurnitureTemplates.Install();
        }
        TradeContent.Register();
        // The screens over the scene: HUD with the interact button, hint line, toasts.
        var hud = GameUiTemplates.InstallHud();
        ItemFlyContent.Install(hud);
        MinigameTemplates.Install();
        DeveloperOverlayContent.Install();
    }

    /// <summary>The trade table's controller (wired to the player) and the boss's job pictures.</summary>
    static void Trade()
    {
        var player = GameObject.FindWithTag("Player");
        TradeContent.InstallTable(GameObject.Find("Table")!, player?.GetComponent<PlayerInteraction>());
        TradeContent.InstallBossIcons();
    }

    /// <summary>The guard, the second guard, the prisoners and their doors, at the "Guard", "Prisoners" and "GuardPost" markers.</summary>
    static void People(Transform prison)
    {
        var doors = PrisonDoors.PrisonerDoors(prison);
        new GameObject("PrisonManager").AddComponent<PrisonManager>().doors = doors.Cast<AutoOpenDoor>().ToList();
        PrisonDoors.GuardRoomDoor(prison);
        PrisonDoors.DecorDoor(prison);
        Transform Marker(string n) => GameObject.Find(n)!.transform;
        PrisonPeople.Create(Marker("Guard"), Marker("Prisoners"), Marker("GuardPost"), Marker("PlayerCell"), s_playerDoor!, doors, Marker("RugSpot"));
    }

    static void Sky()
    {
        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 0.8f;
        sunGo.transform.rotation = VectorEx.Euler(50f, -30f, 0f);
        var sky = new GameObject("Sky").AddComponent<TimeOfDaySky>();
        sky.sun = sun;
        sky.SetDateTime(2024, 7, 15, 10, 30, 0);
    }

    static void Managers()
    {
        var managers = new GameObject("Managers");
        managers.AddComponent<SaveManager>();
        managers.AddComponent<DataManager>();
        managers.AddComponent<LoadResourcesController>();
        managers.AddComponent<AudioManager>();
        var hm = managers.AddComponent<HighlightManager>();
        hm.m_OutlineColorActive = new Color(1f, 0.95f, 0.55f, 1f);
        hm.m_OutlineColorDeactive = new Color(0.6f, 0.6f, 0.6f, 1f);
        TutorialContent.Install(new GameObject("TutorialManager").AddComponent<TutorialManager>(), DigSpot);
        new GameObject("TimeLogger").AddComponent<TimeLogger>();
        new GameObject("LogEventCustom").AddComponent<LogEventCustom>();
        new GameObject("DayCycleManager").AddComponent<DayCycleManager>();
        new GameObject("GameManager").AddComponent<GameManager>().textureGrounds = SoilTextures();
        new GameObject("MapManager").AddComponent<MapManager>();
        new GameObject("World").AddComponent<WorldBootstrap>();
        new GameObject("HUD").AddComponent<InputController>();
        MinigameTemplates.BuildSoundPlayer();
    }

    // top soil, clay, gravel, bedrock: grain and stones that read at arm's length in a tunnel
    internal static Texture2D Soil(Color c) => Content.Build.Tex("soil" + c, () =>
    {
        int layer = Array.IndexOf(GameTerrainDefaults.SoilColors, c);
        return layer switch
        {
            0 => TextureGen.Ground(128, c, 3, 40, 2.2f),
            1 => TextureGen.Ground(128, c, 5, 12, 1.8f),
            2 => TextureGen.Ground(128, c, 7, 260, 4.5f),
            3 => TextureGen.Ground(128, c, 9, 30, 3.5f, cracks: 0.3f),
            _ => TextureGen.Noise(64, c * 0.75f, c * 1.2f, 3, 4, 1.6f),
        };
    });

    /// <summary>The soil layers' material, shared by the heightmap tiles and the voxel chunks.</summary>
    internal static Material SoilMaterial()
    {
        var mat = new Material("TerrainLayers");
        var colors = GameTerrainDefaults.SoilColors;
        for (int i = 0; i < 4; i++)
        {
            mat.SetTexture($"_Splat{i}", Soil(colors[i]));
            mat.SetColor($"_SplatColor{i}", colors[i]);
        }
        mat.SetFloat("_Tiling", 1f);
        return mat;
    }

    static void VoxelTerrain()
    {
        var terrainObject = new GameObject("Terrain") { layer = LayerObjects.LAYER_TERRAIN, tag = FurniturePlacer.FloorTag };
        terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
        var terrain = terrainObject.AddComponent<EngineTerrain>();
        terrain.terrainData = GameTerrainDefaults.CreateTerrainData(Soil);
        var systemObject = new GameObject("Terravex") { layer = LayerObjects.LAYER_TERRAIN };
        systemObject.transform.SetParent(terrainObject.transform, false);
        var system = systemObject.AddComponent<TerravexSystem>();
        system.Guid = TerrainId;
        var mat = SoilMaterial();
        system.Materials = new[] { mat };
        // One material for the heightmap tiles and the voxel chunks, so dug ground and untouched ground shade alike.
        terrain.materialTemplate = mat;
        var master = new GameObject("TerravexMaster").AddComponent<TerravexMaster>();
        master.chunkSize = GameTerrainDefaults.ChunkSize;
        master.voxelHeight = GameTerrainDefaults.VoxelHeight;
        master.resolutionMult = GameTerrainDefaults.ResolutionMult;
        master.layer = LayerObjects.LAYER_TERRAIN;
        master.chunksTag = FurniturePlacer.FloorTag;
        var runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
        runtime.enablePersistence = true;
    }

    // ------------------------------------------------------------ rooms

    static void Wall(Transform p, string name, float x0, float z0, float x1, float z1, float y0 = 0f, float y1 = H, Material? m = null)
    {
        const float t = 0.2f;
        float sx = MathF.Max(MathF.Abs(x1 - x0), t), sz = MathF.Max(MathF.Abs(z1 - z0), t);
        Content.Build.Box(name, p, new Vector3((x0 + x1) / 2f, F + (y0 + y1) / 2f, (z0 + z1) / 2f), new Vector3(sx, y1 - y0, sz), m ?? s_wall!).tag = FurniturePlacer.WallTag;
    }

    static void Floor(Transform p, string name, float x0, float z0, float x1, float z1, Material m)
        => Content.Build.Box(name, p, new Vector3((x0 + x1) / 2f, F - 0.04f, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.1f, z1 - z0), m).tag = FurniturePlacer.FloorTag;

    static void Ceiling(Transform p, string name, float x0, float z0, float x1, float z1)
        => Content.Build.Box(name, p, new Vector3((x0 + x1) / 2f, F + H + 0.05f, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.1f, z1 - z0), s_concrete!).tag = FurniturePlacer.CeilingTag;

    static void Lamp(Transform p, string name, Vector3 pos, float intensity = 1.3f, float range = 8f)
    {
        var go = Content.Build.Group(name, p, pos);
        var l = go.AddComponent<Light>();
        l.type = LightType.Point; l.color = new Color(1f, 0.93f, 0.8f); l.intensity = intensity; l.range = range;
        s_budget?.roomLights.Add(l);
        Content.Build.Box(name + "Fixture", p, pos + new Vector3(0f, 0.12f, 0f), new Vector3(0.5f, 0.06f, 0.2f), new Material("Unlit") { color = new Color(1f, 0.97f, 0.85f) }, 0, false);
    }

    static GameObject Interactable<T>(GameObject go) where T : InteractableObject, new()
    {
        go.layer = LayerObjects.LAYER_INTERACTABLE;
        go.AddComponent<T>();
        go.AddComponent<Highlightable>().Reset();
        return go;
    }

    static void Bars(Transform p, string name, float x0, float x1, float z)
    {
        var g = Content.Build.Group(name, p);
        for (float x = x0 + 0.1f; x < x1; x += 0.2f)
            Content.Build.Prim(PrimitiveType.Cylinder, "Bar", g.transform, new Vector3(x, F + H / 2f, z), new Vector3(0.04f, H / 2f, 0.04f), s_metal!, 0, false);
        var block = Content.Build.Box(name + "Block", p, new Vector3((x0 + x1) / 2f, F + H / 2f, z), new Vector3(x1 - x0, H, 0.06f), s_metal!);
        block.GetComponent<MeshRenderer>()!.enabled = false;
        // The bars stop bodies, not looks: a prisoner seen between them (one holding goods out) is aimed at.
        block.layer = IgnoreRaycastLayer;
    }

    const int IgnoreRaycastLayer = 2;

    static void Cell(Transform prison)
    {
        var cell = Content.Build.Group("PlayerCell", prison).transform;
        Wall(cell, "WallBack", -2.2f, -2.6f, 2.2f, -2.6f);
        Wall(cell, "WallLeft", -2.2f, -2.6f, -2.2f, 2.6f);
        Wall(cell, "WallRight", 2.2f, -2.6f, 2.2f, 2.6f);
        Wall(cell, "WallFrontLeft", -2.2f, 2.6f, -0.55f, 2.6f);
        Wall(cell, "WallFrontRight", 0.55f, 2.6f, 2.2f, 2.6f);
        Wall(cell, "WallAboveDoor", -0.55f, 2.6f, 0.55f, 2.6f, 2.2f, H);
        Ceiling(cell, "CellCeiling", -2.3f, -2.7f, 2.3f, 2.7f);
        Lamp(cell, "CellLight", new Vector3(0f, F + H - 0.2f, 0f), 1.4f, 7f);

        // Bed against the left wall.
        // The shovel is kept on it.
        var bed = Interactable<ShovelStorageObject>(Content.Build.Box("Bed", cell, new Vector3(-1.55f, F + 0.22f, -1.3f), new Vector3(0.9f, 0.3f, 2f), s_metal!));
        Content.Build.Box("Mattress", bed.transform, new Vector3(0f, 0.7f, 0f), new Vector3(0.95f, 0.4f, 0.96f), Content.Build.Lit(new Color(0.35f, 0.45f, 0.6f)), 0, false);
        Content.Build.Box("Pillow", bed.transform, new Vector3(0f, 1.05f, -0.38f), new Vector3(0.7f, 0.3f, 0.15f), Content.Build.Lit(new Color(0.92f, 0.92f, 0.9f)), 0, false);
        bed.GetComponent<Highlightable>()!.Reset();
        CellObjectsContent.ShovelOnBed(bed.GetComponent<ShovelStorageObject>()!, cell);

        // Toilet in the back right corner.
        var toilet = Interactable<ToiletObject>(Content.Build.Prim(PrimitiveType.Cylinder, "Toilet", cell, new Vector3(1.6f, F + 0.22f, -1.95f), new Vector3(0.42f, 0.22f, 0.5f), Content.Build.Lit(new Color(0.95f, 0.95f, 0.95f))));
        Content.Build.Box("Tank", toilet.transform, new Vector3(0f, 1.2f, -0.75f), new Vector3(1.05f, 2f, 0.4f), Content.Build.Lit(new Color(0.9f, 0.9f, 0.9f)), 0, false);
        toilet.GetComponent<Highlightable>()!.Reset();
        toilet.GetComponent<ToiletObject>()!.Vfx = CellObjectsContent.FlushSplash(toilet.transform);

        // Table on the right (the stool beside it is a furniture piece).
        var wood = Content.Build.Lit(new Color(0.55f, 0.38f, 0.22f), Content.Build.Tex("planks", () => TextureGen.Stripes(64, 64, 8, new Color(0.58f, 0.4f, 0.24f), new Color(0.5f, 0.34f, 0.2f))));
        var table = Content.Build.Box("Table", cell, new Vector3(1.55f, F + 0.75f, 0.8f), new Vector3(0.8f, 0.05f, 1.1f), wood);
        table.tag = FurniturePlacer.StorageFloorTag;
        foreach (var (lx, lz) in new[] { (-0.45f, -0.45f), (0.45f, -0.45f), (-0.45f, 0.45f), (0.45f, 0.45f) })
            Content.Build.Box("Leg", table.transform, new Vector3(lx, -7.5f, lz), new Vector3(0.06f, 15f, 0.06f), wood, 0, false);
        // Tapped to lay dug items out; it stays on the default layer so furniture can still be set on it.
        table.AddComponent<TableDisplayInteractableObject>();
        table.AddComponent<Highlightable>().Reset();

        // A concrete floor round the rug: the ground shows, and can be dug, only under the rug, so
        // the bed, the toilet, the table and what is set on the floor never stand over a hole.
        const float rx = RugHalfWidth, rz0 = -0.1f - RugHalfLength, rz1 = -0.1f + RugHalfLength;
        Floor(cell, "CellFloorWest", -2.2f, -2.6f, -rx, 2.6f, s_concrete!);
        Floor(cell, "CellFloorEast", rx, -2.6f, 2.2f, 2.6f, s_concrete!);
        Floor(cell, "CellFloorBack", -rx, -2.6f, rx, rz0, s_concrete!);
        Floor(cell, "CellFloorFront", -rx, rz1, rx, 2.6f, s_concrete!);

        // The rug over the dig spot (the floor under it is the voxel terrain) and the heap digging piles up.
        var rugSpot = Content.Build.Group("RugSpot", cell, new Vector3(0f, F, -0.1f));
        CellObjectsContent.Rug(rugSpot.transform);
        CellObjectsContent.Mound(cell);

        // Barred cell door: the guards' passage swings it; knocking on it calls the guard.
        s_playerDoor = PrisonDoors.PlayerDoor(cell);
    }

    static void OtherCell(Transform p, float cx, int n)
    {
        var c = Content.Build.Group("Cell_" + n, p).transform;
        Wall(c, "WallBack", cx - 2.2f, -2.6f, cx + 2.2f, -2.6f);
        Wall(c, "WallSide", cx + MathF.Sign(cx) * 2.2f, -2.6f, cx + MathF.Sign(cx) * 2.2f, 2.6f);
        Floor(c, "Floor", cx - 2.2f, -2.6f, cx + 2.2f, 2.6f, s_concrete!);
        Ceiling(c, "Ceiling", cx - 2.3f, -2.7f, cx + 2.3f, 2.7f);
        // The bars leave the door's opening.
        Bars(c, "BarsWest", cx - 2.2f, cx - PrisonDoors.DoorWidth / 2f, 2.6f);
        Bars(c, "BarsEast", cx + PrisonDoors.DoorWidth / 2f, cx + 2.2f, 2.6f);
        Content.Build.Box("Bed", c, new Vector3(cx - 1.5f, F + 0.3f, -1.3f), new Vector3(0.9f, 0.45f, 2f), Content.Build.Lit(new Color(0.4f, 0.5f, 0.45f)));
        Content.Build.Prim(PrimitiveType.Cylinder, "Toilet", c, new Vector3(cx + 1.6f, F + 0.22f, -1.95f), new Vector3(0.42f, 0.22f, 0.5f), Content.Build.Lit(new Color(0.95f, 0.95f, 0.95f)));
        Lamp(c, "Light", new Vector3(cx, F + H - 0.2f, 0f), 0.9f, 6f);
    }

    /// <summary>The corridor's east end, past the sixth cell.</summary>
    const float EastEnd = 19.8f;

    static void Corridor(Transform prison)
    {
        var c = Content.Build.Group("Corridor", prison).transform;
        for (int i = 0; i < PrisonPeople.CellX.Length; i++) OtherCell(prison, PrisonPeople.CellX[i], i + 1);
        Wall(c, "EndWest", -11f, -2.6f, -11f, 5.6f);
        Wall(c, "EndEast", EastEnd, -2.6f, EastEnd, 5.6f);
        // The warehouse's doorway opens between the two eastern stretches.
        Wall(c, "North5", 14f, 5.6f, WarehouseDoorX0, 5.6f);
        Wall(c, "North6", WarehouseDoorX1, 5.6f, EastEnd, 5.6f);
        Floor(c, "CorridorFloor", -11f, 2.6f, EastEnd, 5.6f, s_floorTile!);
        Ceiling(c, "CorridorCeiling", -11f, 2.6f, EastEnd, 5.6f);
        Wall(c, "North1", -11f, 5.6f, -8f, 5.6f);
        Wall(c, "North2", -6f, 5.6f, -2f, 5.6f);
        Wall(c, "North3", -1f, 5.6f, 6f, 5.6f);
        Wall(c, "North4", 8f, 5.6f, 11f, 5.6f);
        for (float x = -9f; x <= EastEnd - 2f; x += 6f) Lamp(c, "CorridorLight", new Vector3(x, F + H - 0.2f, 4.1f), 1.1f, 7f);
    }

    static void Canteen(Transform prison)
    {
        var c = Content.Build.Group("Canteen", prison).transform;
        Floor(c, "Floor", 2f, 5.6f, 14f, 14f, s_floorTile!);
        Ceiling(c, "Ceiling", 2f, 5.6f, 14f, 14f);
        Wall(c, "West", 2f, 5.6f, 2f, 14f);
        Wall(c, "East", 14f, 5.6f, 14f, 14f);
        Wall(c, "North", 2f, 14f, 14f, 14f);
        Wall(c, "SouthEast", 11f, 5.6f, 14f, 5.6f);
        var tableMat = Content.Build.Lit(new Color(0.7f, 0.7f, 0.72f));
        for (int i = 0; i < 3; i++)
        {
            float z = 8f + i * 1.9f;
            Content.Build.Box("LongTable", c, new Vector3(7f, F + 0.75f, z), new Vector3(5f, 0.06f, 0.9f), tableMat);
            Content.Build.Box("Bench", c, new Vector3(7f, F + 0.23f, z - 0.7f), new Vector3(5f, 0.46f, 0.3f), s_metal!);
            Content.Build.Box("Bench", c, new Vector3(7f, F + 0.23f, z + 0.7f), new Vector3(5f, 0.46f, 0.3f), s_metal!);
        }
        Content.Build.Box("ServingCounter", c, new Vector3(12.6f, F + 0.5f, 10f), new Vector3(1f, 1f, 6f), Content.Build.Lit(new Color(0.75f, 0.75f, 0.8f)));
        Content.Build.Group("ChefPlace", c, new Vector3(13.3f, F, 10f));
        Content.Build.Group("VendingMachinePlace", c, new Vector3(3f, F, 13f));
        Lamp(c, "Light", new Vector3(6f, F + H - 0.2f, 9f), 1.3f, 10f);
        Lamp(c, "Light", new Vector3(11f, F + H - 0.2f, 11f), 1.3f, 10f);
    }

    const float WarehouseDoorX0 = 15.6f, WarehouseDoorX1 = 17f, WarehouseNorth = 13.4f;

    /// <summary>Where the furniture for sale stands, in the warehouse's frame order (the table's order).</summary>
    public static readonly Vector3[] DecorSellSpots = BuildSellSpots();

    static Vector3[] BuildSellSpots()
    {
        // Four columns and three rows, with room to walk between them.
        var spots = new List<Vector3>();
        foreach (float z in new[] { 7.3f, 9.6f, 11.9f })
            foreach (float x in new[] { 14.75f, 16.15f, 17.55f, 18.95f })
                spots.Add(new Vector3(x, F, z));
        return spots.ToArray();
    }

    /// <summary>The warehouse off the corridor's east end, open from the first day: every piece not yet owned stands on its spot.</summary>
    static void WarehouseRoom(Transform prison)
    {
        var c = Content.Build.Group("WarehouseRoom", prison).transform;
        Floor(c, "Floor", 14f, 5.6f, EastEnd, WarehouseNorth, s_concrete!);
        Ceiling(c, "Ceiling", 14f, 5.6f, EastEnd, WarehouseNorth);
        Wall(c, "East", EastEnd, 5.6f, EastEnd, WarehouseNorth);
        Wall(c, "North", 14f, WarehouseNorth, EastEnd, WarehouseNorth);
        Lamp(c, "Light", new Vector3(16.9f, F + H - 0.2f, 8f), 1.2f, 8f);
        Lamp(c, "Light", new Vector3(16.9f, F + H - 0.2f, 11.5f), 1.2f, 8f);
        var warehouse = c.gameObject.AddComponent<Warehouse>();
        for (int i = 0; i < DecorSellSpots.Length; i++)
        {
            var spot = Content.Build.Group("DecorSellPosition_" + i, c, DecorSellSpots[i]);
            warehouse.DecorSellPositions.Add(spot.AddComponent<DecorSellPosition>());
        }
    }

    static void GuardRoom(Transform prison)
    {
        var c = Content.Build.Group("GuardRoom", prison).transform;
        Floor(c, "Floor", -4f, 5.6f, 2f, 10f, s_concrete!);
        Ceiling(c, "Ceiling", -4f, 5.6f, 2f, 10f);
        Wall(c, "West", -4f, 5.6f, -4f, 10f);
        Wall(c, "North", -4f, 10f, 2f, 10f);
        Content.Build.Box("Desk", c, new Vector3(-1f, F + 0.4f, 8.8f), new Vector3(2f, 0.8f, 0.8f), Content.Build.Lit(new Color(0.45f, 0.3f, 0.2f)));
        Content.Build.Box("Monitor", c, new Vector3(-1f, F + 1.05f, 9f), new Vector3(0.6f, 0.45f, 0.06f), Content.Build.Lit(new Color(0.1f, 0.15f, 0.2f)));
        Content.Build.Box("Chair", c, new Vector3(-1f, F + 0.3f, 8f), new Vector3(0.5f, 0.6f, 0.5f), Content.Build.Lit(new Color(0.2f, 0.2f, 0.25f)));
        Content.Build.Box("Locker", c, new Vector3(-3.6f, F + 1f, 7f), new Vector3(0.5f, 2f, 1.6f), Content.Build.Lit(new Color(0.3f, 0.4f, 0.55f)));
        Content.Build.Group("GuardPost", c, new Vector3(-1f, F, 7.5f));
        Lamp(c, "Light", new Vector3(-1f, F + H - 0.2f, 7.8f), 1.2f, 7f);
    }

    static void Yard(Transform prison)
    {
        var c = Content.Build.Group("Yard", prison).transform;
        Floor(c, "Grass", -18f, 5.6f, -4f, 20f, s_grass!);
        var fence = Content.Build.Lit(new Color(0.55f, 0.57f, 0.6f));
        Wall(c, "FenceWest", -18f, 5.6f, -18f, 20f, 0f, 4f, fence);
        Wall(c, "FenceNorth", -18f, 20f, -4f, 20f, 0f, 4f, fence);
        Wall(c, "FenceEast", -4f, 10f, -4f, 20f, 0f, 4f, fence);
        Wall(c, "CorridorBackWest", -18f, 5.6f, -11f, 5.6f, 0f, 4f, fence);
        Content.Build.Prim(PrimitiveType.Cylinder, "HoopPole", c, new Vector3(-11f, F + 1.5f, 19f), new Vector3(0.12f, 1.5f, 0.12f), s_metal!);
        Content.Build.Box("Backboard", c, new Vector3(-11f, F + 3.1f, 18.8f), new Vector3(1.2f, 0.8f, 0.06f), Content.Build.Lit(new Color(0.95f, 0.95f, 0.95f)));
        MinigameTemplates.BuildYardGames(c, F);
        MinigameTemplates.BuildSlotMachine(c, new Vector3(-9.5f, F, 9.5f), 0f);
    }

    // ------------------------------------------------------------ in-game ad spots

    /// <summary>Wall spots for in-game ads (section, size, position, yaw, follows the player).</summary>
    public static readonly (int section, AdCanvasSize size, Vector3 pos, float yaw, bool follow)[] AdSpotTable =
    {
        (1, AdCanvasSize.Size6x5, new Vector3(0.6f, F + 1.6f, 5.45f), 0f, false),
        (1, AdCanvasSize.Size32x5, new Vector3(3.9f, F + 2.35f, 5.45f), 0f, false),
        (1, AdCanvasSize.Size960x540, new Vector3(EastEnd - 0.15f, F + 1.7f, 4.1f), 90f, false),
        (2, AdCanvasSize.Size6x5, new Vector3(8f, F + 1.8f, 13.85f), 0f, false),
        (2, AdCanvasSize.Size300x600, new Vector3(2.15f, F + 1.5f, 10f), 90f, false),
        (3, AdCanvasSize.Size6x5, new Vector3(-15f, F + 1.6f, 19.85f), 0f, false),
        (3, AdCanvasSize.Size6x5, new Vector3(-9f, F + 1.6f, 13f), 0f, true),
    };

    /// <summary>
    /// The ad manager and its spots, at the origin unrotated and unscaled like the boards' parents,
    /// so a spot's local position is where its board lands.
    /// </summary>
    static void AdSpots()
    {
        var go = new GameObject("AdCanvasManager");
        var manager = go.AddComponent<AdCanvasManager>();
        foreach (var (section, size, pos, yaw, follow) in AdSpotTable)
        {
            var spot = Content.Build.Group("AdSpot_" + size, go.transform, pos);
            spot.transform.localRotation = VectorEx.Euler(new Vector3(0f, yaw, 0f));
            var item = spot.AddComponent<AdCanvasItem>();
            item.SectionId = section;
            item.adType = size;
            item.IsFollowPlayer = follow;
            manager.listAdsCanvas.Add(item);
        }
    }

    // One grain texture per soil layer, shown on the shovel's blade of dirt.
    static Texture2D?[] SoilTextures()
    {
        var colors = GameTerrainDefaults.SoilColors;
        var t = new Texture2D?[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            int seed = i + 1;
            t[i] = TunnelRun.Content.Build.Tex("shovel-soil-" + seed, () => TextureGen.Noise(32, c * 0.8f, c * 1.15f, seed));
        }
        return t;
    }
}
