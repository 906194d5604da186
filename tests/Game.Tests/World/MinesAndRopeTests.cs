/*
 * Checks the mines, chests, hard rocks, detector and rope in a headless world by what they leave
 * behind: the saved record, active flags, materials, positions and money. The builders Mines,
 * Detector and Rope make the scene objects in code and fill in their fields before the host runs a
 * frame with them, because the components need those fields once they start. A test then moves the
 * player or calls a method, lets the host run frames or seconds, and asserts. Builders and tests
 * share one fixture, whose player is the one the components react to.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>The mines, their chests, the hard rocks, the detector and the rope.</summary>
public sealed class MinesAndRopeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own world
    /// and Dispose ends it before the results can leak into another.
    /// </summary>
    readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Mines in a row along +Z at the player's height (index i at z = 20 + 20 i unless placed), rocks beside them.</summary>
    (MineManager manager, List<Mine> mines, List<HardRock> rocks) Mines(int mines = 4, int rocks = 3, params Vector3[] at)
    {
        var manager = new GameObject("MineManager").AddComponent<MineManager>();
        var list = new List<Mine>();
        for (int i = 0; i < mines; i++)
        {
            var go = new GameObject("Mine" + i);
            go.transform.position = i < at.Length ? at[i] : new Vector3(0f, 0f, 20f + 20f * i);
            var chest = new GameObject("Chest");
            // With false the chest keeps its local position of zero, so it sits exactly on its
            // mine wherever the mine was placed.
            chest.transform.SetParent(go.transform, false);
            chest.AddComponent<BoxCollider>();
            chest.AddComponent<TreasureChestInteractableObject>();
            var mine = go.AddComponent<Mine>();
            mine.treasureChest = chest.transform;
            list.Add(mine);
        }
        var rockList = new List<HardRock>();
        for (int i = 0; i < rocks; i++)
        {
            var go = new GameObject("Rock" + i) { layer = LayerObjects.LAYER_TERRAIN };
            go.transform.position = new Vector3(5f, 0f, 5f * i);
            go.AddComponent<BoxCollider>();
            rockList.Add(go.AddComponent<HardRock>());
        }
        // The list order matters: a mine or rock is saved by its index in these lists, so they
        // must be set before the manager's first frame and built in the same order after a
        // restart.
        manager.mines = list;
        manager.hardRocks = rockList;
        w.Host.Step(2);
        return (manager, list, rockList);
    }

    /// <summary>
    /// Parses the stored text anew on each call, so the asserts see what was really written and not
    /// what the manager holds in memory.
    /// </summary>
    static MineOpenedData Saved() => JsonUtility.FromJson<MineOpenedData>(PlayerPrefsUtil.MineOpened);

    [Fact]
    public void Opened_mines_and_broken_rocks_are_saved_in_order_and_stay_so_after_a_restart()
    {
        Assert.Equal("", PlayerPrefsUtil.MineOpened);
        var (manager, mines, rocks) = Mines();
        // No record: an empty one is written at once.
        Assert.Empty(Saved().idMines);
        Assert.Empty(Saved().hardRocks);
        Assert.Equal(4, manager.availableMines.Count);

        // The transform of the mine itself is what identifies it; its index 3 goes into the
        // record. The chest's transform on the next line matches no mine, so no second id appears.
        manager.UpdateMineOpened(mines[3].transform);
        manager.UpdateMineOpened(mines[3].treasureChest);   // a chest without a mine changes nothing
        // Broken out of index order on purpose: the record must read 2, 0, the order of breaking,
        // not a sorted list.
        rocks[2].OnImpact();
        rocks[0].OnImpact();
        Assert.Equal(new[] { 3 }, Saved().idMines);
        Assert.Equal(new[] { 2, 0 }, Saved().hardRocks);
        Assert.DoesNotContain(mines[3], manager.availableMines);
        // The raw text is checked as well, because Saved() writes and reads through the same type
        // and would not notice a renamed field that makes stored records unreadable.
        Assert.Contains("\"idMines\":[3]", PlayerPrefsUtil.MineOpened);

        // Restart: the same scene lists read the record.
        foreach (var m in mines) EngineObject.Destroy(m.gameObject);
        foreach (var r in rocks) EngineObject.Destroy(r.gameObject);
        EngineObject.Destroy(manager.gameObject);
        // The old scene has to be gone before the second one is built, otherwise two managers
        // would share the one record.
        w.Host.Step(2);
        var (again, mines2, rocks2) = Mines();
        Assert.False(mines2[3].treasureChest!.gameObject.activeSelf);
        Assert.True(mines2[2].treasureChest!.gameObject.activeSelf);
        // Only mine 3 was saved, so the other three stay available, in list order. The rocks below
        // follow from the saved 2 and 0: only rock 1 is still standing.
        Assert.Equal(new[] { mines2[0], mines2[1], mines2[2] }, again.availableMines);
        Assert.Equal(new[] { false, true, false }, rocks2.Select(r => r.gameObject.activeSelf));
    }

    /// <summary>
    /// The second text breaks off after a readable id 1, yet mine 1 must still be available:
    /// nothing is salvaged from a broken record.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"idMines\":[1]")]
    [InlineData("   ")]
    public void An_unreadable_record_starts_afresh(string text)
    {
        // Set before the manager exists, since the record is read when it starts. Saved() can
        // parse the text afterwards only because the manager has replaced it with a valid empty
        // record.
        PlayerPrefsUtil.MineOpened = text;
        var (manager, mines, _) = Mines();
        Assert.Equal(mines, manager.availableMines);
        Assert.Empty(Saved().idMines);
    }

    [Fact]
    public void A_mine_is_live_only_while_the_player_is_less_than_10_m_above_it()
    {
        // With the player at height 0 the mines lie 9 m and 11 m below, one on each side of the
        // limit.
        var (manager, mines, _) = Mines(2, 0, new Vector3(0f, -9f, 5f), new Vector3(0f, -11f, 5f));
        // The first check runs in the first frame after start.
        Assert.True(mines[0].gameObject.activeSelf);
        Assert.False(mines[1].gameObject.activeSelf);
        // From −1.5 the lower mine is 9.5 m below and so within the limit. The change is not
        // expected in the next frame; 5.2 s leave time for the repeated check.
        w.Player.transform.position = new Vector3(0f, -1.5f, 0f);
        w.Host.RunSeconds(5.2f);
        Assert.True(mines[1].gameObject.activeSelf);
        // Being switched off for its depth does not count as opened, so the lower mine is still
        // available.
        Assert.Equal(2, manager.availableMines.Count);
    }

    /// <summary>
    /// Builds a detector with three dots but runs no frame; the caller steps the host. The maximum
    /// is the distance up to which a mine ahead lights the third dot, not the range of the
    /// detector.
    /// </summary>
    DetectorMachine Detector(float maximum = 4f)
    {
        var go = new GameObject("Detector");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(Vector3.One);
        var body = go.AddComponent<MeshRenderer>();
        // The arrow texture goes on the second material, index 1, so the body needs two slots; the
        // tests tell the arrows apart by the texture names set below.
        body.sharedMaterials = new[] { new Material("Lit"), new Material("Unlit") };
        var d = go.AddComponent<DetectorMachine>();
        d.detectorModel = body;
        d.maximumThreshold = maximum;
        d.upTexture = new Texture2D(2, 2) { name = "up" };
        d.downTexture = new Texture2D(2, 2) { name = "down" };
        for (int i = 0; i < 3; i++)
        {
            var dot = new GameObject("Dot" + i);
            dot.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(Vector3.One);
            var r = dot.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material("Unlit");
            d.dots.Add(r);
        }
        return d;
    }

    // The player stands at the origin facing +Z; the eye does not count, the body's position does.
    [Theory]
    [InlineData(6f, 0f, 4f, true, 2)]     // ahead within 7 m: two dots
    [InlineData(-6f, 0f, 4f, true, 1)]    // behind: in range, one dot
    [InlineData(3f, 0f, 4f, false, 0)]    // closer than 4 m: off
    [InlineData(-3f, 0f, 4f, false, 0)]
    [InlineData(10f, 0f, 4f, false, 0)]   // at 10 m: out of range
    [InlineData(4f, 0f, 4f, true, 3)]     // exactly at 4 m
    [InlineData(4.5f, 0f, 5f, true, 3)]   // the scene's 5 m: three dots 4.5 m ahead
    [InlineData(4.5f, 0f, 4f, true, 2)]
    [InlineData(5f, 5f, 4f, true, 1)]     // 45° off the forward axis is not ahead
    public void The_detector_lights_dots_by_the_nearest_mine_ahead(float z, float x, float maximum, bool shown, int dots)
    {
        // The mine is level with the player, so only the ground distance counts. At 4.5 m ahead a
        // maximum of 5 gives three dots and a maximum of 4 gives two, while the lower limit of 4 m
        // stays the same in both. The mine at (5, 5) is about 7.07 m away: in range, one dot.
        var (_, _, _) = Mines(1, 0, new Vector3(x, 0f, z));
        var d = Detector(maximum);
        w.Host.Step(2);
        Assert.Equal(shown, d.detectorModel!.enabled);
        Assert.Equal(shown, d.isMineInRange);
        Assert.Equal(dots, d.dots.Count(r => r.enabled));
        Assert.Equal(shown, d.IsBeeping);
        if (shown) Assert.Equal("up", d.detectorModel.sharedMaterials[1].mainTexture?.name);   // not above it
    }

    [Fact]
    public void The_detector_points_up_to_a_mine_above_ignores_opened_ones_and_hides_when_none_is_left()
    {
        // The first mine is 3 m up and about 6.7 m away, so it is in range. The second is 7 m
        // down, shallow enough to be live, but 40 m off until the player moves there.
        var (manager, mines, _) = Mines(2, 0, new Vector3(0f, 3f, 6f), new Vector3(0f, -7f, 40f));
        var d = Detector();
        w.Host.Step(2);
        Assert.Equal("up", d.detectorModel!.sharedMaterials[1].mainTexture?.name);
        // Now 5 m straight above the second mine, which is within the detector's range, and far
        // from the first one.
        w.Player.transform.position = new Vector3(0f, -2f, 40f);
        w.Host.Step(2);
        Assert.Equal("down", d.detectorModel.sharedMaterials[1].mainTexture?.name);   // higher than the mine
        w.Player.transform.position = Vector3.Zero;
        w.Host.Step(2);
        // The pulse: lit dots between red and cyan, the screen grey.
        var c = d.dots[0].sharedMaterial!.color;
        // A blend from red (1, 0, 0) to cyan (0, 1, 1) has red 1 − t and green t, so their sum is
        // 1 at any moment of the pulse, for example 0.75 + 0.25. The test need not know the phase.
        Assert.Equal(1f, c.r + c.g, 3);
        manager.UpdateMineOpened(mines[0].transform);
        manager.UpdateMineOpened(mines[1].transform);
        w.Host.Step(2);
        Assert.False(d.detectorModel.enabled);
        Assert.False(d.IsBeeping);
    }

    [Fact]
    public void An_opened_chest_pays_out_its_items_toward_the_player_once_and_shrinks_away()
    {
        // The path ends in the item id, which must match the id in the item table below for the
        // payout to find this template.
        Resources.RegisterTemplate("Items/10003", () =>
        {
            var go = new GameObject("Item10003") { layer = LayerObjects.LAYER_ITEM };
            var mc = go.AddComponent<MeshCollider>();
            mc.sharedMesh = Primitives.Box(new Vector3(0.1f));
            mc.convex = true;
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            var gi = go.AddComponent<GameItem>();
            gi.rigidbody = rb; gi.collider = mc;
            return go;
        });
        // The table has one entry, so whatever the chest draws is a coin worth 2, and the money at
        // the end follows from the number of items alone.
        w.Map.dataItem = new DataItem { itemDatas = new[] { new ItemData { id = 10003, name = "coin", rate = 1, rangeTop = 10, rangeBot = -100, price = 2 } } };
        var (manager, mines, _) = Mines(2, 0, new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 30f));
        var chest = mines[0].treasureChest!.GetComponent<TreasureChestInteractableObject>()!;
        chest.OnInteract();
        chest.OnInteract();   // while it opens: no second payout
        // The payout waits for the chest to open, so nothing may exist in the frame of the
        // interaction.
        Assert.Empty(w.Map.gameItems);
        w.Host.RunSeconds(0.6f);
        // The number may lie anywhere from 10 to 14, so it is kept and the later asserts compare
        // with it. A second payout would show as a larger count.
        int count = w.Map.gameItems.Count;
        Assert.InRange(count, 10, 14);
        Assert.All(w.Map.gameItems, i => Assert.Equal(GameItemState.Revealed, i.GameItemState));
        // They leave the chest on the player's side and move toward the player.
        Assert.All(w.Map.gameItems, i => Assert.True(i.transform.position.Z < 3f, i.transform.position.ToString()));
        // The test never calls UpdateMineOpened here: opening the chest through the interaction
        // has to save its mine by itself.
        Assert.Equal(new[] { 0 }, Saved().idMines);
        Assert.Equal(new[] { mines[1] }, manager.availableMines);
        w.Host.RunSeconds(1.5f);
        Assert.False(chest.gameObject.activeSelf);
        Assert.Equal(count, w.Map.gameItems.Count);

        // Each can be picked up (coins: straight into the money).
        int money = w.Data.GetCurrentMoney();
        // Collecting takes the item out of gameItems, so the loop runs over a copy; changing a
        // list during its own enumeration throws.
        foreach (var item in w.Map.gameItems.ToArray()) w.Interaction.ForceCollectForTutorial(item);
        Assert.Empty(w.Map.gameItems);
        Assert.Equal(money + 2 * count, w.Data.GetCurrentMoney());
    }

    // ------------------------------------------------------------ the rope

    (RopeControl rope, LineRenderer line, CharacterController cc) Rope()
    {
        var cc = w.Player.AddComponent<CharacterController>();
        // Centre 0.9 with height 1.8 puts the foot of the capsule at the transform's position (0.9
        // − 1.8 / 2 = 0), so the heights used in the rope tests are foot heights.
        cc.center = new Vector3(0f, 0.9f, 0f);
        cc.height = 1.8f;
        cc.radius = 0.3f;
        w.Player.AddComponent<FirstPersonController>();
        var ground = new GameObject("CellFloor");
        // The box is 1 m thick around −0.5, so its top is at height 0, just under the anchor and
        // the spawn point at 0.05. Without it the player would fall once the controller is on
        // again.
        ground.transform.position = new Vector3(0f, -0.5f, 1f);
        ground.AddComponent<BoxCollider>().size = new Vector3(3f, 1f, 3f);
        var anchor = new GameObject("RopeAnchor").transform;
        anchor.position = new Vector3(0f, 0.05f, 1f);
        var go = new GameObject("Rope");
        var line = go.AddComponent<LineRenderer>();
        var rope = go.AddComponent<RopeControl>();
        rope.anchor = anchor;
        rope.lineRenderer = line;
        w.Host.Step(2);
        return (rope, line, cc);
    }

    /// <summary>
    /// The cases fit max(1, points − 5) pieces and 10 vertices a piece plus the end one: 10 points
    /// give 5 pieces, 51 vertices and an end at index 5, leaving the last four points undrawn.
    /// </summary>
    [Theory]
    [InlineData(2, 11, 1)]
    [InlineData(10, 51, 5)]
    [InlineData(6, 11, 1)]
    public void The_line_has_ten_vertices_per_piece_and_ends_at_the_trailing_point(int points, int vertices, int endsAt)
    {
        var (rope, line, _) = Rope();
        // No two points are equal, so an exact match with a vertex also proves which point it came
        // from.
        rope.controlPoints = Enumerable.Range(0, points).Select(i => new Vector3(0.1f * i, -3f * i, 0f)).ToList();
        rope.UpdateRope();
        Assert.Equal(vertices, line.positionCount);
        Assert.Equal(rope.controlPoints[endsAt], line.GetPosition(vertices - 1));
        // Each piece starts on its own point.
        Assert.Equal(rope.controlPoints[0], line.GetPosition(0));
        if (vertices > 11) Assert.Equal(rope.controlPoints[1], line.GetPosition(10));
    }

    [Fact]
    public void Going_down_records_a_point_every_5_m_the_first_above_the_mouth()
    {
        var (rope, line, cc) = Rope();
        cc.enabled = false;   // the test moves the body itself
        Assert.Equal(new[] { new Vector3(0f, 0.05f, 1f) }, rope.controlPoints);
        // The last two heights test the distance from the latest point, −8: −10.6 is only 2.6 m
        // further down and adds nothing, −16 is 8 m further and does.
        foreach (var y in new[] { -1f, -5.5f, -8f, -10.6f, -16f })
        {
            w.Player.transform.position = new Vector3(2f, y, 3f);
            w.Host.Step();
        }
        // −1 is not 5 m below the anchor; −5.5 is, and its point is lifted to 1; −8 is then 9 m below that.
        Assert.Equal(new[] { 0.05f, 1f, -8f, -16f }, rope.controlPoints.Select(p => p.Y));
        // Only the height is replaced; x and z are the player's, which is why he moves beside the
        // anchor and not straight under it.
        Assert.Equal(new Vector3(2f, 1f, 3f), rope.controlPoints[1]);
        Assert.True(line.positionCount > 0);   // drawn as soon as the player was below −2
        // Back at the surface it is rolled up to the anchor.
        rope.ClearRope();
        Assert.Equal(0, line.positionCount);
        Assert.Single(rope.controlPoints);
    }

    /// <summary>
    /// 15 points / 3 give exactly the 5 s limit, 6 points / 3 give 2 s.
    /// </summary>
    [Theory]
    [InlineData(15, 5f)]
    [InlineData(6, 2f)]
    public void The_climb_lasts_a_third_of_a_second_per_point_up_to_5_s_and_ends_at_the_anchor(int points, float seconds)
    {
        var (rope, line, cc) = Rope();
        w.Player.transform.position = new Vector3(0f, -30f, 0.5f);
        rope.controlPoints = Enumerable.Range(0, points).Select(i => new Vector3(0f, -2f * i, 0.5f)).ToList();
        int calls = 0;
        Assert.True(rope.PlayerJumpOutHole(() => calls++));
        // The refused callback would add 100, so the range check on calls at the end also proves
        // that it never ran.
        Assert.False(rope.PlayerJumpOutHole(() => calls += 100));   // a second press: one climb only
        Assert.False(cc.enabled);
        Assert.Equal(seconds, rope.Climb!.Duration(), 3);
        // Looks 0.2 s before and 0.2 s after the expected end, so the real length of the climb is
        // tested and not just the duration it reports.
        w.Host.RunSeconds(seconds - 0.2f);
        Assert.True(rope.isJumping);
        w.Host.RunSeconds(0.4f);
        Assert.False(rope.isJumping);
        Assert.True(cc.enabled);
        Assert.True(Vector3.Distance(rope.anchor!.position, w.Player.transform.position) < 0.1f, w.Player.transform.position.ToString());
        Assert.Equal(0, line.positionCount);
        Assert.Equal(new[] { rope.anchor.position }, rope.controlPoints);
        Assert.InRange(calls, 1, 2);   // completion and the kill may both finish it
        Assert.Equal(156.5f, w.Player.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void An_arrest_during_a_climb_ends_it_and_leaves_the_player_on_the_spawn_point()
    {
        var (rope, _, cc) = Rope();
        var env = new GameObject("EnvironmentControl").AddComponent<EnvironmentControl>();
        env._player = w.Player;
        env._posSpawnPlayer = new GameObject("SpawnPoint").transform;
        // About 1.3 m from the rope's anchor, so the final check with its 0.1 m tolerance can tell
        // the two places apart.
        env._posSpawnPlayer.position = new Vector3(1f, 0.05f, 1.8f);
        w.Host.Step(2);
        w.Player.transform.position = new Vector3(0f, -20f, 0.5f);
        // 12 points make a climb of 4 s, so the arrest after 1 s comes well before its end.
        rope.controlPoints = Enumerable.Range(0, 12).Select(i => new Vector3(0f, -2f * i, 0.5f)).ToList();
        Assert.True(rope.PlayerJumpOutHole(null));
        w.Host.RunSeconds(1f);
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        // No frame has run since the event, so the climb must end inside the handler itself.
        Assert.False(rope.isJumping);
        // Goes past the moment the climb would have finished; a tween left running would have
        // pulled the player off the spawn point by then.
        w.Host.RunSeconds(4f);
        Assert.True(Vector3.Distance(env._posSpawnPlayer.position, w.Player.transform.position) < 0.1f, w.Player.transform.position.ToString());
        Assert.True(cc.enabled);
    }
}
