/*
 * Covers what the player uses in the cell: the dirt heap, the toilet, the shovel's place on the
 * bed, the rug over the hole and the trade table. xUnit makes a new instance for each case, so
 * each gets its own WorldFixture and EnvironmentControl. Tests store upgrade levels and saved
 * progress first, then create the object and step the host so that it starts from that state. They
 * then call OnInteract or emit the arrest event, and compare the object with the hand state, the
 * save and the toasts.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>The heap, the rug, the toilet and the shovel on the bed.</summary>
public sealed class CellObjectsTests : IDisposable
{
    readonly WorldFixture w = new();
    readonly EnvironmentControl env;

    public CellObjectsTests()
    {
        env = new GameObject("EnvironmentControl").AddComponent<EnvironmentControl>();
        w.Host.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds the heap under a marker at the origin and steps once so that it starts up. The shovel
    /// level and any saved raise count must be set before the call.
    /// </summary>
    DirtMound Mound()
    {
        var marker = new GameObject("DirtMound");
        var heap = new GameObject("Heap") { layer = LayerObjects.LAYER_INTERACTABLE };
        heap.transform.SetParent(marker.transform, false);
        heap.AddComponent<BoxCollider>();
        var mound = heap.AddComponent<DirtMound>();
        heap.AddComponent<DirtMoundInteractableObject>();
        env.DirtMound = mound;
        w.Host.Step();
        return mound;
    }

    /// <summary>
    /// Measured relative to the marker, the same scale as DirtMound.RestHeight.
    /// </summary>
    float Height(DirtMound m) => m.transform.localPosition.Y;
    HandState Hand { get => w.Handle.HandState; set => w.Handle.HandState = value; }

    /// <summary>
    /// The limit starts at 2 and gains one at each odd level, up to 5: levels 3 and 4 give 3, 5 and
    /// 6 give 4, and from 7 on it stays at 5.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(6, 4)]
    [InlineData(7, 5)]
    [InlineData(8, 5)]
    [InlineData(10, 5)]
    public void The_heap_grows_by_the_shovel_level(int level, int maxHits) => Assert.Equal(maxHits, DirtMound.GetValueByShovel(level));

    [Theory]
    [InlineData(6, 4, 4)]   // six digs at level 5: four raises, four scoops
    [InlineData(2, 2, 2)]   // two raises: gone after two scoops (back at −0.4)
    public void At_shovel_level_5_the_heap_rises_at_most_four_steps_and_goes_after_as_many_scoops(int digs, int raises, int scoops)
    {
        DataPlayerManager.SetUpgrade(eUpgradeType.Shovel, 5);
        var mound = Mound();
        Assert.False(mound.IsShown);
        // Each dig shows the heap and raises it by 0.1; the 0.25 s lets the move finish before the
        // next one. At level 5, digs five and six change nothing.
        for (int i = 0; i < digs; i++)
        {
            mound.OnShow();
            mound.OnHitRaise();
            w.Host.RunSeconds(0.25f);
        }
        Assert.Equal(raises, mound.hitCountRaise);
        Assert.Equal(raises, w.Save.Progression.hitCountRaise);
        // From a rest height of −0.4, four raises end at 0 and two at −0.2.
        Assert.Equal(DirtMound.RestHeight + 0.1f * raises, Height(mound), 3);
        Assert.False(PlayerCurrentStateClean());

        var scoop = mound.GetComponent<DirtMoundInteractableObject>()!;
        for (int i = 0; i < scoops; i++)
        {
            Assert.True(mound.IsShown, $"still there before scoop {i + 1}");
            // A scoop needs the tool in hand and leaves sand there, so the tool is given back
            // before each one.
            Hand = HandState.Tool;
            scoop.OnInteract();
            Assert.Equal(HandState.Sand, Hand);
            scoop.OnInteract();   // a full hand takes no more
            // The refused second use must not count, so the total matches the number of rounds.
            Assert.Equal(i + 1, mound.HitCount);
            w.Host.RunSeconds(0.25f);
        }
        Assert.False(mound.IsShown);
        Assert.Equal(0, w.Save.Progression.hitCountRaise);
        Assert.Equal(DirtMound.RestHeight, Height(mound), 3);
        Assert.True(PlayerCurrentStateClean());
    }

    /// <summary>
    /// Judged by the saved raise count alone: the cell is clean at 0, and also when there is no
    /// SaveManager.
    /// </summary>
    static bool PlayerCurrentStateClean() => (SaveManager.Instance?.Progression.hitCountRaise ?? 0) <= 0;

    [Fact]
    public void A_saved_raise_count_of_3_shows_the_heap_at_minus_0_1_with_no_scoops_taken()
    {
        DataPlayerManager.SetUpgrade(eUpgradeType.Shovel, 7);
        // Stored before the heap is built, so that it comes up already raised: −0.4 + 3 × 0.1 =
        // −0.1.
        w.Save.Progression.hitCountRaise = 3;
        var mound = Mound();
        Assert.True(mound.IsShown);
        Assert.Equal(-0.1f, Height(mound), 3);
        Assert.Equal(0, mound.HitCount);
        Assert.Equal(3, mound.hitCountRaise);
        Assert.Equal(5, mound.maxHits);
        // An arrest hides the heap and clears the saved count, so it does not come back on the
        // next load.
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        Assert.False(mound.IsShown);
        Assert.Equal(0, w.Save.Progression.hitCountRaise);
    }

    [Fact]
    public void Flushing_drops_the_sand_and_the_hand_takes_back_the_shovel()
    {
        var toilet = w.Interactable<ToiletObject>("Toilet", 1f);
        var sand = new GameObject("SandHand");
        sand.transform.SetParent(w.Player.transform, false);
        var anim = sand.AddComponent<ToolAnimator>();
        // The hand changes through the clip's event at 0.1 s, not at the tap itself, so the test
        // has to run time after OnInteract.
        anim.clips["Hand_Drop"] = new ToolAnimator.Clip { duration = 0.2f, events = { (0.1f, nameof(SandHandEvent.ChangeHandState)) } };
        var ev = sand.AddComponent<SandHandEvent>();
        anim.onEvent = e => { if (e == nameof(SandHandEvent.ChangeHandState)) ev.ChangeHandState(); };
        w.Handle.SandHand = sand.transform;
        w.Handle.SandHandanimator = anim;
        w.Host.Step();

        Hand = HandState.Free;
        Assert.False(toilet.IsInteractable());   // nothing to flush
        // Goes through Tool before Sand, the same order as when a shovel scoops from the heap.
        Hand = HandState.Tool;
        Hand = HandState.Sand;
        Assert.True(toilet.IsInteractable());
        // The toilet answered above with no PlayerCurrentState in the scene; once there is one,
        // its m_IsInCell decides.
        var state = new GameObject("PlayerCurrentState").AddComponent<PlayerCurrentState>();
        state.m_IsInCell = false;
        Assert.False(toilet.IsInteractable());   // not from outside the cell
        state.m_IsInCell = true;
        toilet.OnInteract();
        w.Host.RunSeconds(0.3f);
        Assert.Equal(HandState.Tool, Hand);
    }

    /// <summary>
    /// Level n shows model n, counting from 1. Level 4 with three models leaves the place empty
    /// instead of showing the last one.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "Shovel3")]
    [InlineData(4, 3, null)]   // beyond the models: none
    [InlineData(1, 3, "Shovel1")]
    public void The_bed_shows_the_stored_model_of_the_shovel_level(int level, int models, string? shown)
    {
        DataPlayerManager.SetUpgrade(eUpgradeType.Shovel, level);
        var bed = w.Interactable<ShovelStorageObject>("Bed", 1f);
        bed.shovelTemplates = Enumerable.Range(1, models).Select(i => Templates.Create(() => new GameObject("Shovel" + i))).ToArray();
        w.Host.Step();
        // Cleared first, so that storing is a real change and creates the instance anew.
        bed.IsShovelStored = false;
        bed.IsShovelStored = true;
        Assert.Equal(shown, bed.currentInstance?.name.Replace("(Clone)", ""));
    }

    [Fact]
    public void Taking_and_storing_the_shovel_switches_the_hand_and_the_bed_refuses_sand()
    {
        DataPlayerManager.SetUpgrade(eUpgradeType.Shovel, 1);
        // A free hand in the save means the shovel lies on the bed at start-up.
        w.Save.Progression.handState = HandState.Free;
        var bed = w.Interactable<ShovelStorageObject>("Bed", 1f);
        bed.shovelTemplates = new[] { Templates.Create(() => new GameObject("Stored")) };
        w.Host.Step();
        Assert.True(bed.IsShovelStored);
        Assert.NotNull(bed.currentInstance);

        bed.OnInteract();
        Assert.Equal(HandState.Tool, Hand);
        Assert.Null(bed.currentInstance);
        bed.OnInteract();
        Assert.Equal(HandState.Free, Hand);
        Assert.NotNull(bed.currentInstance);

        Hand = HandState.Sand;
        Assert.False(bed.IsInteractable());
        Hand = HandState.Tool;
        // Sets up a shovel in use without a tap, so that the arrest has something to undo: the
        // shovel returns to the bed and the hand is emptied.
        bed.IsShovelStored = false;
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        Assert.True(bed.IsShovelStored);
        Assert.Equal(HandState.Free, Hand);
    }

    /// <summary>
    /// At depth −1.0 the feet are at −1.8: the rug stays open and a toast says why. At −0.2 they
    /// are at −1.0: the rug closes and the player climbs out along the rope.
    /// </summary>
    [Theory]
    [InlineData(-1.0f, "exit_excavation_close_carpet", false, 0)]
    [InlineData(-0.2f, null, true, 1)]
    public void The_open_rug_refuses_a_player_deep_in_the_hole_and_lifts_one_out_of_a_shallow_one(float depth, string? toast, bool closes, int climbs)
    {
        w.Player.AddComponent<CharacterController>();
        var rope = new GameObject("Rope").AddComponent<RopeControl>();
        var ground = new GameObject("Soil") { layer = LayerObjects.LAYER_TERRAIN };
        ground.AddComponent<BoxCollider>().size = new Vector3(4f, 0.1f, 4f);
        // The player's feet at the depth (tenths below the −0.8 m level) above the soil.
        float y = -0.8f + depth;
        // The box is 0.1 thick, so placing its centre 0.05 lower puts its top exactly at the
        // player's feet.
        ground.transform.position = new Vector3(0f, y - 0.05f, 0f);
        w.Player.transform.position = new Vector3(0f, y, 0f);
        // Passes the moved transforms to the physics, so that its queries find the soil at the new
        // height.
        Physics.SyncTransforms();
        w.Save.Progression.isRugClose = false;
        var rug = w.Interactable<RugObject>("Rug", 1f);
        w.Host.Step();
        Assert.False(rug.IsRugClose);
        rug.OnInteract();
        Assert.Equal(toast is null ? Array.Empty<string>() : new[] { ToastLog.Of(toast) }, w.Toasts.Texts);
        Assert.Equal(closes, rug.IsRugClose);
        Assert.Equal(closes, w.Save.Progression.isRugClose);
        Assert.Equal(climbs, rope.isJumping ? 1 : 0);                          // the climb along the rope runs
        if (climbs > 0)
        {
            w.Host.RunUntil("the climb", () => !rope.isJumping, 10 * 60);
            Assert.Equal(rope.transform.position, w.Player.transform.position);   // set down at the anchor
        }
    }

    sealed class LandingTable : ITradeTable
    {
        public int MaxItemCount { get; set; } = 5;
        public int CurrentItemCount { get; set; }
        public bool IsDeliveringToWarden { get; set; }
        /// <summary>
        /// Raises the count before calling back, and does both at once, so the callback sees the
        /// new count and the test can check the tutorial step without running frames.
        /// </summary>
        public void FillTableWithItemsFromInventory(List<GameObject> items, Transform from, Action? onDone) { CurrentItemCount += items.Count; onDone?.Invoke(); }
        public void MoveAllSpawnedItemsToTarget(Vector3 position, Action? onDone) => onDone?.Invoke();
        public int GetTotalPriceItems() => 0;
    }

    /// <summary>
    /// With step 20 and two items, the first tap leaves one in the bag and the step at 20; the
    /// second empties it and moves on to 21. Steps 19 and 29 stay put even when the bag runs empty.
    /// </summary>
    [Theory]
    [InlineData(20, 2, true, new[] { 20, 21 })]    // the tutorial moves on once the bag is empty, not before
    [InlineData(19, 2, true, new[] { 19, 19 })]    // another step: nothing moves on
    [InlineData(29, 1, true, new[] { 29 })]
    [InlineData(20, 1, false, new int[0])]         // from outside the cell the table is not tappable
    public void The_trade_table_lays_one_item_per_tap_and_ends_the_tutorial_step_when_the_bag_is_empty(int step, int items, bool inCell, int[] stepAfterTap)
    {
        PlayerPrefs.SetInt(TutorialManager.KeyTutorial, step);
        // The item's model is found by its id in the path, so this must match the 10003 added to
        // the bag.
        Resources.RegisterTemplate("Items/10003", () => new GameObject("Item10003"));
        var table = new LandingTable();
        w.Interaction.TableController = table;
        for (int i = 0; i < items; i++) w.Data.AddInventory(10003);
        var state = new GameObject("PlayerCurrentState").AddComponent<PlayerCurrentState>();
        state.m_IsInCell = inCell;
        var display = w.Interactable<TableDisplayInteractableObject>("Table", 1f);
        w.Host.Step();
        Assert.Equal(InteractionObjectType.TableDisplay, display.interactionObjectType);
        Assert.Equal(inCell, display.IsInteractable());
        if (!inCell) return;
        // One tap per expected step, so the array must be as long as the number of items for the
        // bag to end up empty.
        foreach (var expected in stepAfterTap)
        {
            display.OnInteract();
            Assert.Equal(expected, TutorialManager.TutorialIndex);
        }
        Assert.Equal(items, table.CurrentItemCount);
        Assert.Equal(0, w.Data.TotalInventory);
        display.OnInteract();   // nothing left: the bag says so and the table keeps what it has
        Assert.Equal(items, table.CurrentItemCount);
        Assert.Contains(ToastLog.Of("need_dig_more_items"), w.Toasts.Texts);
    }
}
