/*
 * Plays whole stretches of the game without a window: walking, aiming and pressing keys, then
 * reading the managers to see what came of it. Most tests seed the preferences and the random
 * generator, start the game, and take figures before an action to compare with those after it.
 * Calling StartGame again in a test restarts on the same data folder, which shows what was really
 * saved. Scene objects and manager instances have to be fetched again after that. Long passages
 * are carved through the game's own dig action, since digging them by key would take too many
 * frames.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The game scene driven headless the way a player plays it: keys and aim, no shortcuts into the code.</summary>
public sealed class WorldRoadTests : IDisposable
{
    readonly AppStart _app = new("road");
    /// <summary>
    /// Names of currency events in the order they arrive. A test clears the list just before the
    /// action it wants to watch.
    /// </summary>
    readonly List<string> _events = new();
    /// <summary>
    /// Null until StartGame installs it, and replaced at each restart, so it holds only the toasts
    /// of the current run.
    /// </summary>
    ToastLog _toasts = null!;

    /// <summary>
    /// These properties search anew on each use, so they stay right after a restart has replaced
    /// the scene.
    /// </summary>
    HeadlessHost Host => _app.Host;
    GameObject Player => GameObject.FindWithTag("Player")!;
    PlayerHandle Handle => Player.GetComponent<PlayerHandle>()!;
    Transform Pivot => Player.transform.Find("CameraPivot")!;

    void StartGame()
    {
        // The subscription is handed in as a preparation step and is made anew at each start.
        _app.Game(frames: 10, prepare: () =>
        {
            EventBus.Subscribe(EventName.OnUpdateCurrency, () => _events.Add(EventName.OnUpdateCurrency));
        });
        _toasts = ToastLog.Install();
    }

    void Aim(Vector3 target) => ScenePlayer.Aim(Host, target);

    void PressInteract() { Host.Press(KeyCode.E); }

    void WalkTo(Vector3 target) => ScenePlayer.WalkTo(Host, target);

    /// <summary>
    /// Casts straight down for up to 10 units and gives the ground height in whole hundredths, so
    /// heights can be compared exactly: 1.234 becomes 123. With no terrain in reach the result is
    /// int.MinValue, which counts as lower than any floor.
    /// </summary>
    static int TerrainHits(Vector3 from) =>
        Physics.Raycast(from, -Vector3.UnitY, out var hit, 10f, LayerObjects.MASK_TERRAIN) ? (int)MathF.Round(hit.point.Y * 100f) : int.MinValue;

    void CloseWelcome() => ScenePlayer.CloseWelcome(Host);

    [Fact]
    public void A_new_game_digs_finds_an_item_collects_it_and_finds_the_tunnel_after_a_restart()
    {
        // Has to come before StartGame, which reads the preferences and draws random numbers while
        // it builds the world.
        PlayerPrefsSeed();
        StartGame();
        Assert.NotNull(GameObject.Find("TerravexRuntime"));
        Assert.Equal(0, Handle.DepthDig());
        var data = DataManager.Instance!;
        var map = MapManager.Instance!;

        // Roll the rug aside, then take the shovel from the bed.
        var rug = GameObject.Find("Rug")!;
        Aim(rug.transform.position);
        PressInteract();
        Assert.False(SaveManager.Instance!.Progression.isRugClose);
        var bed = GameObject.Find("Bed")!.GetComponent<ShovelStorageObject>()!;
        Assert.NotNull(bed.currentInstance);
        WalkTo(new Vector3(-0.7f, PrisonScene.F, -1.2f));
        Aim(GameObject.Find("Bed")!.transform.position);
        PressInteract();
        Assert.Equal(HandState.Tool, Handle.HandState);
        Assert.NotNull(Handle.currentTool);
        Assert.Null(bed.currentInstance);

        // Stand at the dig spot and look at the floor in front.
        var spot = new Vector3(0f, PrisonScene.F, -0.6f);
        WalkTo(spot);
        Assert.True(Vector3.Distance(Player.transform.position.WithY(0), spot.WithY(0)) < 0.3f);
        var digPoint = new Vector3(0f, PrisonScene.F, 0.1f);
        int floorBefore = TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f));

        // Taken before the first dig, so the later checks measure only what digging and collecting
        // changed.
        int bagBefore = data.TotalInventory, moneyBefore = data.GetCurrentMoney(), energyBefore = data.GetCurrentEnergy();
        GameItem? revealed = null;
        int digs = 0;
        for (; digs < 40 && revealed == null; digs++)
        {
            // The aim sinks by 0.0625 a dig to follow the floor of the hole down: after 8 digs it
            // is 0.5 lower.
            Aim(digPoint + new Vector3(0f, -0.25f * digs / 4f, 0f));
            PressInteract();
            // Ends at the first item seen, so it is caught before further frames can change it.
            for (int f = 0; f < 45 && revealed == null; f++) // the shovel's swing, strike and return
            {
                Host.Step();
                revealed = map.gameItems.FirstOrDefault(i => i != null);
            }
        }
        Assert.True(revealed != null, $"digs {digs}, items {map.gameItems.Count} [{string.Join(",", map.gameItems.Select(i => i.GameItemState + "@" + i.transform.position))}], energy {energyBefore}->{data.GetCurrentEnergy()}, floor {floorBefore}->{TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f))}, toasts {string.Join(",", _toasts.Texts)}, popups {string.Join(",", CanvasManager.Instance?.ListUI.Where(kv => kv.Value.Any(u => u != null && u.gameObject.activeSelf)).Select(kv => kv.Key) ?? [])}, hand {Handle.HandState} tool {Handle.currentTool?.name}, pos {Player.transform.position}, colliders {map.terranCollider.Count}");
        Assert.True(data.GetCurrentEnergy() < energyBefore, "digging spends energy");
        int floorAfter = TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f));
        Assert.True(floorAfter < floorBefore, $"the floor is dug ({floorBefore} -> {floorAfter})");

        // Collect it.
        Host.RunSeconds(1.5f);
        // Read before the item is collected, while it still belongs to the scene.
        var def = revealed!.Data!;
        // Drops the events from digging, so the one expected below must come from this pick-up.
        _events.Clear();
        Aim(revealed.transform.position);
        PressInteract();
        Host.Step(30);
        Assert.DoesNotContain(revealed, map.gameItems);
        Assert.Contains(EventName.OnUpdateCurrency, _events);
        // A money item is paid out at once and does not enter the bag; any other item adds one to
        // it.
        if (def.moneyType == eResourceType.Money) Assert.Equal(moneyBefore + (int)def.price, data.GetCurrentMoney());
        else Assert.Equal(bagBefore + 1, data.TotalInventory);

        // Dig on until the next item lies in the soil, and leave it there.
        GameItem? left = null;
        for (int d = 0; d < 40 && left == null; d++)
        {
            // Goes on from the depth already reached, a little to the side. If the first item took
            // 5 digs, this starts 0.3125 below the floor.
            Aim(digPoint + new Vector3(0.3f, -0.25f * (digs + d) / 4f, 0f));
            Host.Press(KeyCode.E);
            for (int f = 0; f < 45 && left == null; f++)
            {
                Host.Step();
                left = map.gameItems.FirstOrDefault(i => i != null);
            }
        }
        Assert.NotNull(left);
        Aim(Pivot.position + new Vector3(0f, 1f, 1f)); // look away so nothing picks it up

        // Hang a lamp on the wall of the hole.
        data.AddLamps(1);
        Handle.OnChangeTool((int)eToolType.Lamp);
        Host.Step();
        Aim(digPoint + new Vector3(0f, -0.4f, 0f));
        PressInteract();
        Assert.Single(MapManager.allLamps);
        // Kept in whole hundredths, so that the place can be compared for equality after the
        // restart despite float rounding.
        var lampAt = Round(MapManager.allLamps[0].transform.position);
        Handle.OnChangeTool((int)eToolType.Weapon);
        Aim(Pivot.position + new Vector3(0f, 1f, 1f));

        // The idle save 5 s of game time after the last dig.
        Host.RunSeconds(6f);
        var chunkDir = _app.Data.File(TerravexMaster.ParentFolder);
        Assert.True(Directory.Exists(chunkDir) && Directory.EnumerateFiles(chunkDir, "*.vox3", SearchOption.AllDirectories).Any(), "chunks were written");
        var bag = new Dictionary<int, int>(data.GetInventory());
        int money = data.GetCurrentMoney();
        // Items still in the soil, with id and rounded place. Sorting by id makes the comparison
        // independent of the order in which the list is rebuilt.
        var buried = map.gameItems.Where(i => i != null && i.GameItemState != GameItemState.Revealed)
            .Select(i => (i.Data!.id, Round(i.transform.position))).OrderBy(x => x.id).ToList();

        // Restart on the same data folder.
        StartGame();
        // The same height to the hundredth: the hole was loaded from the saved chunks and not
        // generated as a flat floor.
        Assert.Equal(floorAfter, TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f)));
        Assert.Equal(bag, DataManager.Instance!.GetInventory());
        Assert.Equal(money, DataManager.Instance!.GetCurrentMoney());
        var buriedAfter = MapManager.Instance!.gameItems.Select(i => (i.Data!.id, Round(i.transform.position))).OrderBy(x => x.id).ToList();
        Assert.Equal(new[] { lampAt }, MapManager.allLamps.Select(l => Round(l.transform.position)).ToArray());
        // Two empty lists would also be equal, so there has to be at least one buried item for the
        // next check to mean anything.
        Assert.NotEmpty(buried);
        Assert.Equal(buried, buriedAfter);
        Assert.All(MapManager.Instance!.gameItems, i => Assert.NotEqual(GameItemState.Revealed, i.GameItemState));
    }

    [Fact]
    public void A_first_time_player_digs_and_the_tutorial_item_is_collected_for_them()
    {
        StartGame(); // no tutorial preference: the default step 9, and the welcome moves it to 10
        // From here the tutorial index is checked after each action: 11 once the shovel is taken,
        // 12 once the rug is open, 13 after the first dig.
        CloseWelcome();
        Assert.Equal(10, TutorialManager.TutorialIndex);
        var data = DataManager.Instance!;
        var map = MapManager.Instance!;
        // The tutorial's order: the shovel (kept on the bed) first, then the rug.
        WalkTo(new Vector3(-0.7f, PrisonScene.F, -1.2f));
        Aim(GameObject.Find("Bed")!.transform.position);
        PressInteract();
        Assert.Equal(HandState.Tool, Handle.HandState);
        Assert.Equal(11, TutorialManager.TutorialIndex);
        Aim(GameObject.Find("Rug")!.transform.position);
        PressInteract();
        Assert.False(SaveManager.Instance!.Progression.isRugClose);
        Assert.Equal(12, TutorialManager.TutorialIndex);
        WalkTo(new Vector3(0f, PrisonScene.F, -0.6f));
        var digPoint = new Vector3(0f, PrisonScene.F, 0.1f);
        int bag = data.TotalInventory, money = data.GetCurrentMoney();
        // Seeded only after the walk and the set-up, so the random numbers used up by them do not
        // affect which dig gives the item.
        TunnelRun.Engine.Random.InitState(99);

        Aim(digPoint);
        PressInteract();
        Host.Step(45);
        Assert.Equal(13, TutorialManager.TutorialIndex);

        // Dig on until the meter gives an item; it is collected by itself 3 s later.
        GameItem? item = null;
        // Starts at 1 because the dig at depth 0 was already made above. Each dig aims 0.06 lower,
        // so the tenth is at 0.6.
        for (int d = 1; d < 30 && item == null; d++)
        {
            Aim(digPoint + new Vector3(0f, -0.06f * d, 0f));
            PressInteract();
            for (int f = 0; f < 45 && item == null; f++)
            {
                Host.Step();
                item = map.gameItems.FirstOrDefault(i => i != null);
            }
        }
        Assert.NotNull(item);
        Aim(Pivot.position + new Vector3(0f, 1f, 1f)); // look away: no hand picks it
        // Half a second beyond the delay, with no key pressed, so only the automatic pick-up can
        // take the item.
        Host.RunSeconds(3.5f);
        Assert.DoesNotContain(item!, map.gameItems);
        if (item!.Data!.moneyType == eResourceType.Money) Assert.True(data.GetCurrentMoney() > money);
        else Assert.Equal(bag + 1, data.TotalInventory);
    }

    [Fact]
    public void At_the_table_step_each_tap_on_the_table_lays_one_item_and_the_last_one_moves_the_tutorial_on()
    {
        _app.SeedPrefs(() =>
        {
            PlayerPrefs.SetInt("check_first_open_game", 1);
            PlayerPrefs.SetInt("cf_tutorial", 20);
            PlayerPrefs.SetInt("is_show_popup_welcome", 1); // seen at the first start: no welcome page over the HUD
        });
        StartGame();
        var data = DataManager.Instance!;
        // Two of the same item: the first tap must leave one in the bag and the step unchanged,
        // the second must empty it and finish the step.
        data.AddInventory(10003);
        data.AddInventory(10003);
        var table = GameObject.Find("Table")!;
        // Beside the stool, looking down at the table top.
        WalkTo(new Vector3(0.55f, PrisonScene.F, 0.2f));
        Aim(table.transform.position + new Vector3(-0.25f, 0.03f, -0.3f));
        // Compared after the tap, because an item that collides with the player on its way to the
        // table would push him.
        var standing = Player.transform.position;
        PressInteract();
        Host.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(standing, Player.transform.position) < 0.05f, Player.transform.position.ToString());
        Assert.Equal(1, data.TotalInventory);
        Assert.Equal(20, TutorialManager.TutorialIndex);
        // The item leaving the player does not push them away: the same aim still finds the table.
        PressInteract();
        // The step changes some time after the tap, so the test waits for up to 240 frames and
        // reports the bag if it does not come.
        Host.RunUntil("the tutorial moves on to the bed", () => TutorialManager.TutorialIndex == 21, 240, () => $"bag {data.TotalInventory}");
        Assert.Equal(0, data.TotalInventory);
        Assert.Equal(2, TableController.Instance!.CurrentItemCount);
    }

    [Fact]
    public void Caught_with_the_rug_open_and_given_up_the_terrain_is_as_generated_with_its_chunk_colliders_and_the_player_at_the_spawn_point()
    {
        PlayerPrefsSeed();
        StartGame();
        var data = DataManager.Instance!;
        var map = MapManager.Instance!;
        Aim(GameObject.Find("Rug")!.transform.position);
        PressInteract();
        WalkTo(new Vector3(-0.7f, PrisonScene.F, -1.2f));
        Aim(GameObject.Find("Bed")!.transform.position);
        PressInteract();
        WalkTo(new Vector3(0f, PrisonScene.F, -0.6f));
        var digPoint = new Vector3(0f, PrisonScene.F, 0.1f);
        // The height of the untouched floor, which has to come back exactly once the player has
        // given up.
        int floor = TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f));
        for (int d = 0; d < 4; d++)
        {
            Aim(digPoint + new Vector3(0f, -0.06f * d, 0f));
            PressInteract();
            Host.Step(45);
        }
        Assert.True(TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f)) < floor);
        // Makes sure that digging did register chunk colliders. Otherwise the check further down
        // that none of them is left would prove nothing.
        Assert.NotEmpty(map.terranCollider);

        // The guard's first round finds the rug open and the shovel in hand; the player gives up.
        Aim(Pivot.position + new Vector3(0f, 1f, 1f));
        RevivePopup? revive = null;
        // The popup has to be both found and active. The limit of 10,000 frames leaves time for
        // the guard to set out and reach the cell.
        Host.RunUntil("the arrest's popup", () => (revive = CanvasManager.Instance!.FindEnabling<RevivePopup>() as RevivePopup) != null && revive.isActiveAndEnabled, 10_000);
        // The fade lies over the popup and could take the tap. The pattern is also true when there
        // is no fade popup at all.
        Host.RunUntil("the fade over it ends", () => CanvasManager.Instance!.FindEnabling<FadePopup>() is not { isActiveAndEnabled: true }, 600);
        Host.Tap(revive!.noButton!);
        Host.Step(10);
        Assert.False(revive.isActiveAndEnabled, "the popup stays: " + string.Join(",", CanvasManager.Instance!.GetComponentsInChildren<BaseUI>().Where(u => u.isActiveAndEnabled).Select(u => u.name)));

        Assert.Equal(floor, TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f)));
        // Giving up leaves a fifth of the maximum energy, with the fraction cut off: a maximum of
        // 33 would give 6.
        Assert.Equal((int)(data.GetMaxEnergy() * 0.2f), data.GetCurrentEnergy());
        var spawn = EnvironmentControl.Current!._posSpawnPlayer!.position;
        Assert.True(Vector3.Distance(spawn, Player.transform.position) < 0.3f, Player.transform.position.ToString());
        // Only the rebuilt chunks' colliders, none of the dug ones.
        Assert.All(map.terranCollider, c => Assert.True(c != null && c.gameObject.activeInHierarchy));
        // The check runs both ways. Each registered collider must be alive and active, and each
        // collider found under the terrain must be registered, so nothing is stale and nothing is
        // missing.
        var live = EngineObject.FindObjectsOfType<global::Terravex.TerravexSystem>().SelectMany(x => x.GetComponentsInChildren<MeshCollider>()).ToList();
        Assert.All(live, c => Assert.Contains(c, map.terranCollider));
        // The cell is also back in the state an inspection accepts: rug closed, hands empty, heap
        // gone and the shovel in its place.
        Assert.True(SaveManager.Instance!.Progression.isRugClose);
        Assert.Equal(HandState.Free, Handle.HandState);
        Assert.False(EnvironmentControl.Current!.DirtMound!.IsShown);
        Assert.True(GameObject.Find("Bed")!.GetComponent<ShovelStorageObject>()!.IsShovelStored);
    }

    /// <summary>Carves a passage along the points, as digging would (saved like any dig).</summary>
    static void Carve(float size, params Vector3[] path)
    {
        // Digs every 0.5 units along each leg, so the spheres overlap into one passage: a leg of
        // length 2 gets 5 digs. The last dig can fall just short of a point when the length is not
        // a multiple of 0.5. A single point carves nothing.
        for (int i = 0; i + 1 < path.Length; i++)
        {
            float len = Vector3.Distance(path[i], path[i + 1]);
            // The smallest divisor of 0.001 covers two equal points: 0 / 0.001 is 0, which gives
            // one dig at that point and not a NaN position.
            for (float t = 0f; t <= len; t += 0.5f)
                GameManager.Current!.OnDigAction(Vector3.Lerp(path[i], path[i + 1], t / MathF.Max(len, 1e-3f)), BrushType.Sphere, ActionType.Dig, 0, 8f, size);
        }
    }

    [Fact]
    public void The_detector_finds_a_mine_whose_chest_pays_out_and_stays_open_after_a_restart()
    {
        PlayerPrefsSeed();
        StartGame();
        var mines = MineManager.Current!;
        var mine = mines.mines[0];
        // On a new game each mine spot has an unopened mine, which is the count the last check is
        // measured against.
        Assert.Equal(TunnelContent.MineSpots.Length, mines.availableMines.Count);
        var detector = DetectorMachine.Instance!;
        Host.Step(5);
        Assert.False(detector.detectorModel!.enabled);   // above ground every chest is out of range
        // A cave 4.5 m from the first chest, on the side away from the others, facing it.
        var spot = mine.transform.position + new Vector3(3.6f, 0f, -2.7f);
        Carve(2.4f, spot + new Vector3(-0.8f, 0.3f, -1f), spot + new Vector3(0.8f, 0.3f, 1f));
        // Frames for the terrain to take on the carved shape before the player is placed in it.
        Host.Step(60);
        Player.GetComponent<FirstPersonController>()!.TeleportTo(spot - new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
        Aim(mine.transform.position + new Vector3(0f, 0.3f, 0f));
        // The chests deeper than 10 m below the player wake at the next 5-second check.
        Host.RunSeconds(5.5f);
        Assert.True(detector.detectorModel!.enabled);
        Assert.Equal(PlowType.Maximum, detector.CurrentPlowType);
        Assert.Equal(3, detector.dots.Count(d => d.enabled));

        // Dig through to it and open it.
        Carve(1.6f, spot, mine.transform.position + new Vector3(0f, 0.6f, 0f));
        // Joins the cave to the chest. Until then the soil between them blocks the view, although
        // the detector already reacts through it.
        Host.Step(30);
        var chest = mine.treasureChest!.GetComponent<TreasureChestInteractableObject>()!;
        // 60% of the way from the cave to the chest. Of the 4.5 units about 1.8 are left, well
        // within the 5-unit ray used below.
        Player.GetComponent<FirstPersonController>()!.TeleportTo(Vector3.Lerp(spot, mine.transform.position, 0.6f) - new Vector3(0f, 0.9f, 0f), Quaternion.Identity);
        Aim(chest.transform.position + new Vector3(0f, 0.25f, 0f));
        // Checks the view first, so a blocked line of sight fails here with the name of what was
        // hit, and not later as a chest that did not open.
        Assert.True(PlayerInteraction.Instance!.ViewRay(5f, PlayerInteraction.Instance.interactableLayerMask, out var hit) && hit.collider!.GetComponent<TreasureChestInteractableObject>() != null,
            "the chest is in view: " + hit.collider?.name);
        PressInteract();
        Host.RunSeconds(2f);
        Assert.False(chest.gameObject.activeSelf);
        // The payout varies, so a range is checked. Only revealed items count, which leaves out
        // those still buried.
        Assert.InRange(MapManager.Instance!.gameItems.Count(i => i.GameItemState == GameItemState.Revealed), 10, 14);
        Assert.DoesNotContain(mine, mines.availableMines);

        StartGame();
        // Fetched again, since the manager and mines held above belong to the scene before the
        // restart.
        var again = MineManager.Current!;
        Assert.False(again.mines[0].treasureChest!.gameObject.activeSelf);
        Assert.DoesNotContain(again.mines[0], again.availableMines);
        Assert.Equal(TunnelContent.MineSpots.Length - 1, again.availableMines.Count);
    }

    [Fact]
    public void Climbing_out_of_a_dug_shaft_carries_the_player_up_the_rope_into_the_cell()
    {
        PlayerPrefsSeed();
        StartGame();
        var rope = RopeControl.Current!;
        // The rug is opened through its saved state and its scene object together, so that both
        // agree without a walk and a key press.
        SaveManager.Instance!.Progression.isRugClose = false;
        GameObject.Find("Rug")!.GetComponent<RugObject>()!.IsRugClose = false;
        Carve(1.3f, new Vector3(0f, PrisonScene.F, -0.1f), new Vector3(0f, PrisonScene.F - 9f, -0.1f));
        Host.Step(30);
        var fpc = Player.GetComponent<FirstPersonController>()!;
        // Goes down the shaft one unit at a time with a frame at each stop, so the rope can add
        // points along the way. One jump to the bottom would not leave the trail checked below.
        for (float y = PrisonScene.F - 1f; y > PrisonScene.F - 9f; y -= 1f)
        {
            fpc.TeleportTo(new Vector3(0f, y, -0.1f), Quaternion.Identity);
            Host.Step();
        }
        Host.Step(20);
        Assert.True(Handle.DepthDig() < 0);
        Assert.True(rope.controlPoints.Count >= 7, $"{rope.controlPoints.Count} points");
        Host.Press(KeyCode.C);
        Host.Step();
        Assert.True(rope.isJumping);
        // The climb is given up to 360 frames; a player stuck on the way up fails here.
        Host.RunUntil("the climb ends", () => !rope.isJumping, 60 * 6);
        Host.Step(10);
        // The anchor is compared in the horizontal only, because it does not have to be at floor
        // height. The next line checks the height by itself.
        Assert.True(Vector3.Distance(rope.anchor!.position.WithY(0), Player.transform.position.WithY(0)) < 0.3f, Player.transform.position.ToString());
        Assert.True(MathF.Abs(Player.transform.position.Y - PrisonScene.F) < 0.2f, Player.transform.position.ToString());
        Assert.True(PlayerCurrentState.Current!.IsInCell);
        // Back in the cell the rope is reset: a single control point is left and no line is drawn.
        Assert.Single(rope.controlPoints);
        Assert.Equal(0, rope.lineRenderer!.positionCount);
    }

    [Fact]
    public void Digging_raises_the_heap_and_hiding_it_all_scoop_by_scoop_leaves_the_cell_fit_for_inspection()
    {
        PlayerPrefsSeed();
        StartGame();
        var state = PlayerCurrentState.Current!;
        var mound = EnvironmentControl.Current!.DirtMound!;
        var rug = GameObject.Find("Rug")!.GetComponent<RugObject>()!;
        var toilet = GameObject.Find("Toilet")!;
        var bed = GameObject.Find("Bed")!;
        // The starting point: an untouched cell passes inspection, so a failure further down comes
        // from the digging.
        Assert.True(state.IsPlayerInValidState());

        Aim(rug.transform.position);
        PressInteract();
        WalkTo(new Vector3(-0.7f, PrisonScene.F, -1.2f));
        Aim(bed.transform.position);
        PressInteract();
        Assert.Equal(HandState.Tool, Handle.HandState);

        // Each dig in the cell raises the heap, up to its height for the shovel.
        WalkTo(new Vector3(0f, PrisonScene.F, -0.6f));
        var digPoint = new Vector3(0f, PrisonScene.F, 0.1f);
        // Stops as soon as the heap has its full height, after six digs at the latest.
        for (int d = 0; d < 6 && mound.hitCountRaise < mound.maxHits; d++)
        {
            Aim(digPoint + new Vector3(0f, -0.05f * d, 0f));
            PressInteract();
            Host.Step(45);
        }
        Assert.True(mound.IsShown);
        Assert.Equal(mound.maxHits, mound.hitCountRaise);
        Assert.False(state.IsPlayerInValidState());

        // Out of the hole, close the rug (rolled up by the back wall) over it.
        WalkTo(new Vector3(0.9f, PrisonScene.F, -1.4f));
        // Aims at the collider of the opened rug, because the rolled-up rug does not lie where the
        // object's own position is.
        Aim(rug.colliderRugOpen!.bounds.center);
        PressInteract();
        Host.RunSeconds(0.5f);
        Assert.True(rug.IsRugClose, string.Join(",", _toasts.Texts));

        // Scoop by scoop into the toilet: each scoop fills the hand, each flush gives the shovel back.
        var heap = mound.transform;
        // Ten rounds at most, so a heap that does not shrink ends the loop and fails the check
        // after it. The walk is repeated each time to bring the same aim and distance.
        for (int k = 0; k < 10 && mound.IsShown; k++)
        {
            WalkTo(new Vector3(0.5f, PrisonScene.F, -1.0f));
            Aim(heap.position + new Vector3(0f, 0.25f, 0f));
            PressInteract();
            // The hand has to change to sand and back within each round: the next scoop needs the
            // shovel, and the flush needs a full hand.
            Assert.Equal(HandState.Sand, Handle.HandState);
            Aim(toilet.transform.position + new Vector3(0f, 0.2f, 0f));
            PressInteract();
            Host.RunSeconds(0.6f);
            Assert.Equal(HandState.Tool, Handle.HandState);
        }
        Assert.False(mound.IsShown);
        Assert.True(state.IsDirtMoundCleaned);

        // The heap and the hole are dealt with, but the shovel is still in hand, so it goes back
        // to the bed before the cell is checked.
        WalkTo(new Vector3(-0.7f, PrisonScene.F, -1.2f));
        Aim(bed.transform.position);
        PressInteract();
        Assert.Equal(HandState.Free, Handle.HandState);
        Assert.True(state.IsPlayerInValidState(), state.GetArrestReasonString());

        // The guard's round finds nothing.
        var phases = new List<string>();
        // Subscribed only now, so the list holds the phases after the cleaning and no earlier
        // ones. The typed parameter picks the overload that passes the event's value.
        EventBus.Subscribe("GameStateChanged", (object? p) => phases.Add(p?.ToString() ?? ""));
        Aim(Pivot.position + new Vector3(0f, 1f, 1f));
        // Waits for the end of the round, not its start, so an arrest during the check would
        // already be in the list. WardenCheck then proves that the round really took place.
        Host.RunUntil("the guard returns from the day's checks", () => phases.Contains("WardenReturn"), 10_000, () => "phases " + string.Join(",", phases));
        Assert.Contains("WardenCheck", phases);
        Assert.DoesNotContain("PrisonerArrested", phases);
    }

    [Fact]
    public void A_strike_while_the_terrain_runs_an_asynchronous_edit_is_dropped_without_cost()
    {
        PlayerPrefsSeed();
        StartGame();
        var data = DataManager.Instance!;
        var runtime = EngineObject.FindObjectOfType<TerravexMasterRuntime>()!;
        WalkTo(new Vector3(0f, PrisonScene.F, -0.6f));
        SaveManager.Instance!.Progression.isRugClose = false;
        // Moved out of the way by hand, so the strike meets the floor and not the rug.
        GameObject.Find("Rug")!.transform.position += new Vector3(0f, 0f, -5f);
        var digPoint = new Vector3(0f, PrisonScene.F, 0.1f);
        Aim(digPoint);
        int energy = data.GetCurrentEnergy(), floor = TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f));
        // The edit lies about 20 units away on both axes and 5 below the floor, so it cannot
        // change the height measured at the dig point.
        runtime.StartCoroutine(runtime.ModifyAsync(new Vector3(20f, PrisonScene.F - 5f, 20f), BrushType.Sphere, ActionType.Dig, 0, 6f, 2f, 8f, false, false, null));
        // The coroutine runs up to its first pause inside StartCoroutine, so the edit is already
        // under way here without a frame in between.
        Assert.True(runtime.IsRunningAsync);
        // Calls the strike itself. Pressing the key would start a swing, and the edit could be
        // over before the blow lands.
        PlayerInteraction.Instance!.Modify();
        Assert.Equal(energy, data.GetCurrentEnergy());
        Assert.Empty(MapManager.Instance!.gameItems);
        Host.RunUntil("the asynchronous edit ends", () => !runtime.IsRunningAsync, 600);
        Host.Step(3);
        // Measured again after the edit, because a strike that had been queued and not dropped
        // would have lowered the floor by now.
        Assert.Equal(floor, TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f)));
        // The same strike once the edit is over digs and costs.
        PlayerInteraction.Instance!.Modify();
        Host.Step(3);
        // Exactly one strike is paid for, so the dropped one was not charged later.
        Assert.Equal(energy - 1, data.GetCurrentEnergy());
        Assert.True(TerrainHits(digPoint + new Vector3(0f, 0.5f, 0f)) < floor);
    }

    /// <summary>
    /// Gives whole hundredths in a tuple, which compares by value: two places that differ only by
    /// float noise come out equal.
    /// </summary>
    static (int, int, int) Round(Vector3 p) => ((int)MathF.Round(p.X * 100), (int)MathF.Round(p.Y * 100), (int)MathF.Round(p.Z * 100));

    void PlayerPrefsSeed()
    {
        // A fresh player past the tutorial, so no item is collected for them.
        _app.SeedPrefs(() =>
        {
            PlayerPrefs.SetInt("cf_tutorial", 29);
            PlayerPrefs.SetInt("is_show_popup_welcome", 1); // seen at the first start: no welcome page over the HUD
        });
        // A fixed seed makes the items and their places the same in each run. It has to be set
        // before the game starts, as building the world already uses random numbers.
        TunnelRun.Engine.Random.InitState(1234);
    }

    public void Dispose() => _app.Dispose();
}
