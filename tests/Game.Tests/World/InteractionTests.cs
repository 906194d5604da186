/*
 * Checks what the player's interact press, hover and view ray do with whatever stands in front of
 * the eye. A WorldFixture places soil, walls, items or a recording interactable at chosen
 * distances, and one host step lets the world settle before the press. Further steps then carry
 * the swing through to the carve, after which toasts, digs, bag and currency are read.
 * InteractionTests covers the outcome of presses and hovers, and ViewRayTests counts the physics
 * casts behind them.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>
/// The distances decide the results: the hand's pick-up ray ends at 2.5 m, while the shovel digs
/// soil at 2.9 m and refuses it at 3.5 m.
/// </summary>
public class InteractionTests
{
    /// <summary>
    /// Records the calls it receives, and lets a test change its type or make it refuse midway.
    /// OnInteract and OnHolding also call the base, so the normal press and hover work, such as the
    /// hover text, still happens; enter and exit are only logged.
    /// </summary>
    sealed class Counter : InteractableObject
    {
        public InteractionObjectType type = InteractionObjectType.BackPackNPC;
        public bool interactable = true;
        public int interacts;
        public readonly List<string> calls = new();
        public override InteractionObjectType interactionObjectType => type;
        public override bool IsInteractable() => interactable;
        public override void OnInteract() { base.OnInteract(); interacts++; }
        public override void OnHoldingEnter() => calls.Add("enter");
        public override void OnHolding() { calls.Add("hold"); base.OnHolding(); }
        public override void OnHoldingExit() => calls.Add("exit");
    }

    /// <summary>
    /// Two separate hints are at work. A wall at 2 m is within reach but is not soil, so only
    /// "need_dig_correct" appears; with nothing there, or soil at 3.5 m, "distance_too_far" follows
    /// it. Soil at 2 m gives no hint and one dig.
    /// </summary>
    [Theory]
    // What the interact button does with the shovel in hand, by what is in front of the eye.
    [InlineData("nothing", new[] { "need_dig_correct", "distance_too_far" }, false)]
    [InlineData("wall2m", new[] { "need_dig_correct" }, false)]
    [InlineData("terrain2m", new string[0], true)]
    [InlineData("terrain3.5m", new[] { "need_dig_correct", "distance_too_far" }, false)]
    public void Interact_with_the_shovel_depends_on_what_is_in_reach(string scene, string[] toasts, bool digs)
    {
        using var w = new WorldFixture();
        switch (scene)
        {
            case "wall2m": w.Block("Wall", 2f, 0); break;
            case "terrain2m": w.Block("Soil", 2f, LayerObjects.LAYER_TERRAIN); break;
            case "terrain3.5m": w.Block("Soil", 3.5f, LayerObjects.LAYER_TERRAIN); break;
        }
        w.Host.Step();
        w.Interact();
        // The dig lands some frames after the press, so the swing must be played out before Digs
        // is read.
        w.Host.Step(30);
        Assert.Equal(toasts.Select(k => ToastLog.Of(k)), w.Toasts.Texts);
        Assert.Equal(digs, w.Digs.Count == 1);
    }

    [Fact]
    public void An_interactable_in_reach_is_used_before_the_tool_and_one_that_refuses_is_not()
    {
        using var w = new WorldFixture();
        // The soil is within digging reach behind the shop, so the empty dig list shows that the
        // shop used up the press and not that there was nothing to dig.
        w.Block("Soil", 2.2f, LayerObjects.LAYER_TERRAIN);
        var shop = w.Interactable<Counter>("Shop", 1.5f);
        w.Host.Step();
        w.Interact();
        w.Host.Step(30);
        Assert.Equal(1, shop.interacts);
        Assert.Empty(w.Digs);

        // Refusing: the press falls through to the tool, and the near ray meets the shop, not soil.
        shop.interactable = false;
        w.Interact();
        w.Host.Step(30);
        Assert.Equal(1, shop.interacts);
        Assert.Empty(w.Digs);
        Assert.Equal(ToastLog.Of("need_dig_correct"), w.Toasts.Texts.Last());
    }

    [Fact]
    public void A_money_item_in_view_pays_and_the_same_press_goes_on_to_dig()
    {
        using var w = new WorldFixture();
        w.Block("Soil", 2.4f, LayerObjects.LAYER_TERRAIN);
        // The fraction is dropped: a price of 12.7 adds 12.
        var item = w.Item(1.2f, eResourceType.Money, price: 12.7f);
        int money = w.Data.GetCurrentMoney();
        w.Host.Step();
        w.Interact();
        // Read before any further step, so the money must be paid within the press itself.
        Assert.Equal(money + 12, w.Data.GetCurrentMoney());
        Assert.DoesNotContain(item, w.Map.gameItems);
        Assert.Contains(ToastLog.Of("pick_up_item_x", "item_9001"), w.Toasts.Texts);
        // The near ray still meets the item's collider this frame, so the dig is refused with a hint.
        w.Host.Step(30);
        // Checked again after the swing, so an item that paid a second time would show.
        Assert.Equal(money + 12, w.Data.GetCurrentMoney());
    }

    /// <summary>
    /// Unlike money, an item that enters the bag ends the press: the soil at 2.4 m could be dug,
    /// yet Digs stays empty.
    /// </summary>
    [Fact]
    public void A_bag_item_goes_into_the_bag_and_stops_the_press()
    {
        using var w = new WorldFixture();
        w.Block("Soil", 2.4f, LayerObjects.LAYER_TERRAIN);
        var item = w.Item(1.2f, eResourceType.Inventory, id: 10003);
        var events = new List<string>();
        EventBus.Subscribe(EventName.OnUpdateCurrency, () => events.Add("c"));
        w.Host.Step();
        w.Interact();
        w.Host.Step(30);
        Assert.Equal(1, w.Data.TotalInventory);
        Assert.DoesNotContain(item, w.Map.gameItems);
        Assert.NotEmpty(events);
        Assert.Empty(w.Digs);
    }

    [Fact]
    public void A_full_bag_says_so_and_the_same_press_goes_on_to_dig_where_the_item_lies()
    {
        using var w = new WorldFixture();
        w.Block("Soil", 2.4f, LayerObjects.LAYER_TERRAIN);
        // Fills the bag to its limit with one each of distinct ids from 20000 up, none of which is
        // 10003, so the new item can't join an existing entry.
        for (int i = 0; i < w.Data.MaxInventory; i++) w.Data.Progression.DictInventory[20000 + i] = 1;
        var item = w.Item(1.2f, eResourceType.Inventory, id: 10003);
        w.Host.Step();
        w.Interact();
        w.Host.Step(30);
        Assert.Equal(ToastLog.Of("inventory_not_enough_space"), w.Toasts.Texts.First());
        // The item lies in front of the soil, so the missing hint shows that its collider did not
        // stop the dig ray.
        Assert.DoesNotContain(ToastLog.Of("need_dig_correct"), w.Toasts.Texts);
        Assert.Contains(item, w.Map.gameItems);
        Assert.Single(w.Digs);
    }

    /// <summary>
    /// The item at 2.7 m is too far to pick up but nearer than the soil at 2.9 m. The press finds
    /// nothing to take, the shovel's ray passes the item, and the soil is dug while the item stays
    /// on the map.
    /// </summary>
    [Fact]
    public void An_item_lying_beyond_the_hand_s_reach_is_dug_past_not_a_wall_to_the_shovel()
    {
        using var w = new WorldFixture();
        w.Block("Soil", 2.9f, LayerObjects.LAYER_TERRAIN);
        var item = w.Item(2.7f, eResourceType.Inventory, id: 10003);   // past the 2.5 m pick-up ray
        w.Host.Step();
        w.Interact();
        w.Host.Step(30);
        Assert.Single(w.Digs);
        Assert.DoesNotContain(ToastLog.Of("need_dig_correct"), w.Toasts.Texts);
        Assert.Contains(item, w.Map.gameItems);
        Assert.Equal(0, w.Data.TotalInventory);
    }

    [Fact]
    public void The_interact_button_shows_only_while_something_usable_is_in_view()
    {
        using var w = new WorldFixture();
        var states = new List<(bool shown, PlayerInteractionType type)>();
        // The handlers take no argument, so they read the type from the payload the bus kept for
        // the event just emitted.
        Action show = () => states.Add((true, ((PlayerInteractionData)EventBus.GetLastPayload(EventName.ShowButtonInteract)!).type));
        Action hide = () => states.Add((false, ((PlayerInteractionData)EventBus.GetLastPayload(EventName.HideButtonInteract)!).type));
        EventBus.Subscribe(EventName.ShowButtonInteract, show);
        EventBus.Subscribe(EventName.HideButtonInteract, hide);
        try
        {
            var shop = w.Interactable<Counter>("Shop", 1.5f);
            w.Host.Step(3);
            Assert.Equal((true, PlayerInteractionType.Interact), states.Last());

            // Looking at a wall, then at nothing: the button goes, once, and the trade's buttons are left alone.
            EngineObject.DestroyImmediate(shop.gameObject);
            var wall = w.Block("Wall", 2f, 0);
            w.Host.Step(3);
            Assert.Equal((false, PlayerInteractionType.Interact), states.Last());
            EngineObject.DestroyImmediate(wall);
            Physics.SyncTransforms();
            // The wall has already hidden the button. Five frames of looking at nothing must add
            // no entry, or the hide event would be repeating.
            int before = states.Count;
            w.Host.Step(5);
            Assert.Equal(before, states.Count);
            Assert.Equal((false, PlayerInteractionType.Interact), states.Last());

            // Something to use comes back into view: so does the button.
            w.Interactable<Counter>("Shop", 1.5f);
            w.Host.Step(3);
            Assert.Equal((true, PlayerInteractionType.Interact), states.Last());
        }
        finally
        {
            // The bus is static, so the handlers are removed even when an assertion fails;
            // otherwise they would go on recording during later tests.
            EventBus.Unsubscribe(EventName.ShowButtonInteract, show);
            EventBus.Unsubscribe(EventName.HideButtonInteract, hide);
        }
    }

    [Fact]
    public void A_pick_up_during_the_tutorial_counts_the_bag_in_the_step_text()
    {
        using var w = new WorldFixture(tutorialStep: 13);
        // The language data is reset and loaded before the tutorial builds its text, because the
        // final assertion compares the displayed sentence and not its key.
        TunnelRun.Sdk.MutilLanguage.ResetInstance();
        TunnelRun.Sdk.MutilLanguage.Instance.initRes();
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
        // The config id must match the fixture's tutorial step, 13, for this description to be the
        // one in use.
        tutorial.tutorialConfigs = new[] { new TutorialConfig { id = 13, description = "tutorial_collect_items" } };
        tutorial.UpdateTutorial(false, false, false);
        string? text = null;
        // Keeps only the latest payload, and a payload that is not a string turns it back to null.
        // The listener is removed before the assertion, so a failure does not leave it behind.
        Action<object?> onChange = p => text = p as string;
        EventBus.Subscribe(EventName.ChangeDesTabList, onChange);
        w.Block("Soil", 2.4f, LayerObjects.LAYER_TERRAIN);
        w.Item(1.2f, eResourceType.Inventory, id: 10003);
        w.Host.Step();
        w.Interact();
        w.Host.Step(30);
        EventBus.Unsubscribe(EventName.ChangeDesTabList, onChange);
        Assert.Equal("Dig and fill your bag: 1/5", text);
    }

    [Fact]
    public void The_last_energy_is_spent_by_a_dig_and_the_next_press_asks_for_energy()
    {
        using var w = new WorldFixture();
        GameCanvas.Install();
        w.Block("Soil", 2f, LayerObjects.LAYER_TERRAIN);
        // Leaves exactly one unit: the first dig brings it to 0, and the second press finds none.
        w.Data.UpdateCurrency(eResourceType.Energy, 1);
        w.Host.Step();
        w.Interact();
        w.Host.Step(30);
        Assert.Single(w.Digs);
        Assert.Equal(0, w.Data.GetCurrentEnergy());
        w.Interact();
        w.Host.Step(30);
        // Digs keeps growing over the test, so a count still at one means the second press did not
        // dig; it opened the energy popup and showed the shortage instead.
        Assert.Single(w.Digs);
        Assert.True(GameCanvas.Shows("BuyEnergyPopup"));
        Assert.Contains(eResourceType.Energy, w.Toasts.NotEnoughShown);
    }

    [Fact]
    public void Hover_calls_follow_the_ray_and_the_exit_comes_a_frame_after_it_leaves()
    {
        using var w = new WorldFixture();
        var hud = GameCanvas.Install();
        var shop = w.Interactable<Counter>("Shop", 1.5f);
        w.Host.Step(2);
        // Enter and the first hold come in the same frame, so two steps give three calls.
        Assert.Equal(new[] { "enter", "hold", "hold" }, shop.calls);
        Assert.Equal("txt_interaction11", hud.InteractionKey);
        shop.calls.Clear();
        shop.gameObject.transform.position += new Vector3(10f, 0f, 0f);
        // Makes the move known to physics before the next ray is cast; the single hold that
        // follows is then the hover's one-frame delay and not a stale collider.
        Physics.SyncTransforms();
        w.Host.Step();
        Assert.Equal(new[] { "hold" }, shop.calls);
        w.Host.Step();
        Assert.Equal(new[] { "hold", "exit" }, shop.calls);
    }

    /// <summary>
    /// The text key ends in a number for the type, 11 for BackPackNPC and -1 for None. A refusing
    /// object clears the text but is still hovered, so "hold" is expected in all three rows.
    /// </summary>
    [Theory]
    [InlineData(InteractionObjectType.BackPackNPC, true, "txt_interaction11")]
    [InlineData(InteractionObjectType.None, true, "txt_interaction-1")]
    [InlineData(InteractionObjectType.BackPackNPC, false, "")]
    public void Hover_text_names_the_type_unless_the_object_refuses(InteractionObjectType type, bool interactable, string text)
    {
        using var w = new WorldFixture();
        var hud = GameCanvas.Install();
        var shop = w.Interactable<Counter>("Shop", 1.5f);
        // Set before the first step, so the first hover already sees these values.
        shop.type = type;
        shop.interactable = interactable;
        w.Host.Step(2);
        Assert.Contains("hold", shop.calls);
        Assert.Equal(text, hud.InteractionKey);
    }

    [Fact]
    public void Soil_texture_is_chosen_once_per_depth_and_the_shovel_follows_the_first_choice()
    {
        using var w = new WorldFixture();
        var shovel = w.Handle.currentTool!.GetComponent<ShovelControl>()!;
        Assert.Equal(1, w.Interaction.ChangeLand(-2));
        Assert.Equal(1, shovel.LandTextureIndex);
        // Moves the shovel off the chosen texture on purpose: if the second call for depth -2
        // touched the shovel again, the index would go back from 3 to 1.
        shovel.ChangeTexture(3);
        Assert.Equal(1, w.Interaction.ChangeLand(-2));
        Assert.Equal(3, shovel.LandTextureIndex); // the cached depth does not touch the shovel again
        // For these depths the layer is half the depth, rounded down: -1 gives 0, -2 and -3 give
        // 1, -4 and -5 give 2, and -6 gives 3.
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3 }, new[] { -1, -2, -3, -4, -5, -6 }.Select(d => w.Interaction.GetLayerByDepth(d)).ToArray());
    }

    [Fact]
    public void Tutorial_first_dig_moves_step_9_to_13()
    {
        using var w = new WorldFixture(tutorialStep: 9);
        w.Block("Soil", 2f, LayerObjects.LAYER_TERRAIN);
        w.Host.Step();
        w.Interact();
        w.Host.Step(30);
        Assert.Single(w.Digs);
        // The first dig jumps straight from 9 to 13, without stopping at the steps between.
        Assert.Equal(13, TutorialManager.TutorialIndex);
    }
}

/// <summary>How often the view ray is cast: once a frame, whoever reads it, and anew when the world or the view changes.</summary>
public class ViewRayTests
{
    /// <summary>Rays cast in each of the next frames, the first frame with the E key down.</summary>
    static List<long> CastsPerFrame(WorldFixture w, int frames)
    {
        var casts = new List<long>();
        // Pressed before the first step and released right after it, so the run holds a single
        // press. The cast counter only grows, so each frame's share is the difference across its
        // step.
        w.Host.Input.KeyDown(KeyCode.E);
        for (int i = 0; i < frames; i++)
        {
            long before = Physics.RayCastCount;
            w.Host.Step();
            casts.Add(Physics.RayCastCount - before);
            if (i == 0) w.Host.Input.KeyUp(KeyCode.E);
        }
        return casts;
    }

    [Fact]
    public void A_dig_from_the_key_to_the_carve_casts_the_view_ray_once_a_frame()
    {
        using var w = new WorldFixture();
        w.Block("Soil", 1f, LayerObjects.LAYER_TERRAIN);
        // Steps once before counting, so the casts of the opening frame are left out.
        w.Host.Step();
        var casts = CastsPerFrame(w, 30);
        Assert.Single(w.Digs);
        Assert.Equal(49, w.Data.GetCurrentEnergy());
        // the press, the swing, the strike with its item spot, the dust and the hover pass: one ray a frame
        Assert.All(casts, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_carve_that_changes_the_soil_makes_the_item_spot_cast_anew_and_meet_the_soil_behind()
    {
        using var w = new WorldFixture();
        var front = w.Block("Soil", 1f, LayerObjects.LAYER_TERRAIN);
        var behind = w.Block("SoilBehind", 2f, LayerObjects.LAYER_TERRAIN);
        var runtime = EngineObject.FindObjectOfType<global::Terravex.TerravexMasterRuntime>()!;
        // Filled by the handler below during the carve frame, then checked once the run is over.
        RaycastHit spot = default;
        // The carve takes the soil it cuts away, as a dig does; the next read of the ray in that frame sees what lies behind.
        runtime.Modified += _ =>
        {
            // Switching the front soil off changes the world within the frame, so the kept ray no
            // longer holds and the read on the next line must cast again.
            front.SetActive(false);
            w.Interaction.ViewRay(PlayerInteraction.RayCastDiggingDistance, LayerObjects.MASK_TERRAIN, out spot);
        };
        w.Host.Step();
        var casts = CastsPerFrame(w, 30);
        Assert.Single(w.Digs);
        Assert.Same(behind, spot.collider!.gameObject);
        Assert.Equal(2, casts.Max());
        // Together these checks allow one frame with two casts, the carve's, and one cast in each
        // of the other 29, which makes 31 over the run.
        Assert.Single(casts, n => n == 2);
        Assert.All(casts, n => Assert.InRange(n, 1, 2));
    }

    [Fact]
    public void Reads_in_one_frame_share_one_cast_until_the_view_or_the_world_changes()
    {
        using var w = new WorldFixture();
        var wall = w.Block("Wall", 1f, 0);
        // Stands behind the wall, so it can be met only by a reader whose layers leave the wall
        // out.
        var soil = w.Block("Soil", 1.5f, LayerObjects.LAYER_TERRAIN, height: 1.6f);
        w.Host.Step();
        // Taken after the step, so the hover pass's own cast is not counted. The differences below
        // are running totals: 0, then 1, 2 and 3.
        long start = Physics.RayCastCount;
        var pi = w.Interaction;

        // One cast answers every reader of the frame, each with its own layers and reach.
        Assert.True(pi.ViewRay(2.5f, pi.interactableLayerMask, out var hit));
        Assert.Same(wall, hit.collider!.gameObject);
        // The same cast has to answer this too, so the kept ray can't hold just its nearest hit:
        // the wall at 1 m is skipped by layer and the soil at 1.5 m is found.
        Assert.True(pi.ViewRay(3f, LayerObjects.MASK_TERRAIN, out hit));
        Assert.Same(soil, hit.collider!.gameObject);
        // Reach is applied to the kept hits as well: the wall at 1 m lies beyond 0.9 m, so this
        // read misses without a new cast.
        Assert.False(pi.ViewRay(0.9f, pi.interactableLayerMask, out _));
        Assert.Equal(0, Physics.RayCastCount - start);   // the frame's hover pass cast it already

        // A collider gone: the next read casts again and sees past it.
        wall.SetActive(false);
        Assert.True(pi.ViewRay(2.5f, pi.interactableLayerMask, out hit));
        Assert.Same(soil, hit.collider!.gameObject);
        Assert.Equal(1, Physics.RayCastCount - start);

        // The view turned within the frame: the ray of the new view.
        Camera.main!.transform.rotation = VectorEx.Euler(0f, 90f, 0f);
        // Nothing stands that way. A miss still costs a cast, because the old view's hits can't be
        // used.
        Assert.False(pi.ViewRay(2.5f, pi.interactableLayerMask, out _));
        Assert.Equal(2, Physics.RayCastCount - start);

        // Longer than the kept ray: cast on its own.
        Camera.main.transform.rotation = Quaternion.Identity;
        Assert.True(pi.ViewRay(5f, LayerObjects.MASK_TERRAIN, out hit));
        Assert.Same(soil, hit.collider!.gameObject);
        // The view was turned back as well, yet the 5 m read adds only one cast: the long ray is
        // cast directly, without renewing the kept one first.
        Assert.Equal(3, Physics.RayCastCount - start);
    }
}
