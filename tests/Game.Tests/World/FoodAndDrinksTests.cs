/*
 * Runs the drink machine, the cook and the soup bowls against a WorldFixture that holds the
 * player, the saved data and the toasts. The constructor wires a machine with its can and an
 * EnvironmentControl with its spawn places, then steps one frame. Drinks are bought by tapping the
 * machine's buttons; bowls and respawns are set off by EventBus events or the cook's clip events.
 * Results are read back from the data, the scene and the recorded toasts. Whether a can is waiting
 * is a static flag on VendingMachine, so it does not belong to one machine object.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>The drink machine, the cook, the soup bowls and where the soups are put.</summary>
public sealed class FoodAndDrinksTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the world is there when the first objects are
    /// added.
    /// </summary>
    readonly WorldFixture w = new();
    readonly VendingMachine machine;
    readonly VendingMachineInteractable buttons;
    readonly EnvironmentControl env;
    readonly List<string> bowlsBuilt = new();

    public FoodAndDrinksTests()
    {
        // The key ends in 30000, the item id that a served bowl is checked for later. The template
        // is registered before the loader and the EnvironmentControl exist, and each bowl carries
        // its own hint bubble.
        Resources.RegisterTemplate("EnergyItems/30000", () =>
        {
            var go = new GameObject("Bowl") { layer = LayerObjects.LAYER_INTERACTABLE };
            go.AddComponent<BoxCollider>();
            var hint = new GameObject("Hint");
            hint.transform.SetParent(go.transform, false);
            go.AddComponent<ItemInteract>().bubblePlace = hint.AddComponent<BubblePlace>();
            bowlsBuilt.Add(go.name);
            return go;
        });
        // The links between these objects are filled in before the batch closes and before the
        // first frame runs. Wiring added later belongs in here too.
        using (World.Current.Batch())
        {
            new GameObject("Loader").AddComponent<LoadResourcesController>();
            var root = new GameObject("VendingMachine");
            machine = root.AddComponent<VendingMachine>();
            var can = new GameObject("SodaCan");
            can.transform.SetParent(root.transform, false);
            can.transform.localPosition = new Vector3(0f, 1.4f, 0f);
            machine._SodaCan = can.transform;
            // The can starts at height 1.4 and comes to rest at the second of these points, the
            // tray.
            machine.sodaCanFallPosition1 = Point("Fall1", root.transform, new Vector3(0f, 0.4f, 0f));
            machine.sodaCanFallPosition2 = Point("Fall2", root.transform, new Vector3(0f, 0.3f, -0.2f));
            buttons = root.AddComponent<VendingMachineInteractable>();

            env = new GameObject("EnvironmentControl").AddComponent<EnvironmentControl>();
            env._player = w.Player;
            env._posSpawnPlayer = Point("SpawnPoint", null, new Vector3(1f, 0f, -1f));
            // Breakfast and lunch bowls get places far apart, so a position check shows which of
            // the two was used.
            env.posSpawnItem = Point("SoupPlace", null, new Vector3(-1.5f, 0f, 1.5f));
            env.posSpawnItemOnLunch = Point("SoupPlaceOnLunch", null, new Vector3(12f, 1f, 10f));
        }
        w.Host.Step();
    }

    /// <summary>
    /// The parent is set first, without keeping the world position, so the point is an offset from
    /// that parent. With no parent it is a world position.
    /// </summary>
    static Transform Point(string name, Transform? parent, Vector3 at)
    {
        var t = new GameObject(name).transform;
        if (parent != null) t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    public void Dispose() => w.Dispose();

    int Money { get => w.Data.GetCurrentMoney(); set => w.Data.SetMoney(value); }
    int Drinks => w.Data.GetCurrency(eResourceType.Drinks);
    bool CanShown => machine._SodaCan!.gameObject.activeSelf;

    /// <summary>
    /// The capacity is written straight into the progression. AddMaxDrinkInventory would raise
    /// OnUpdateDrinks, which one test below counts.
    /// </summary>
    void Stock(int drinks, int capacity, int money)
    {
        w.Data.UpdateCurrency(eResourceType.Drinks, drinks);
        w.Data.Progression.MaxDrinkInventory = capacity;
        Money = money;
    }

    /// <summary>
    /// The activity filter lets an eaten bowl count as gone even if it is only switched off and not
    /// destroyed.
    /// </summary>
    List<ItemInteract> Bowls() => EngineObject.FindObjectsOfType<ItemInteract>().Where(b => b.gameObject.activeInHierarchy).ToList();

    // ------------------------------------------------------------ the drink machine

    [Theory]
    [InlineData(1, 1, 10, false, "drinks_inventory_full")]
    [InlineData(0, 1, 2, false, "not enough money")]
    [InlineData(0, 2, 10, true, "there_is_a_can_on_the_machine_take_it_first")]
    [InlineData(1, 1, 2, true, "drinks_inventory_full")]   // a full stock is told before the money
    public void A_refused_tap_takes_no_money_and_drops_no_can(int drinks, int capacity, int money, bool canAlreadyOnMachine, string told)
    {
        // The rows fix the order of the checks: the last one has a full stock, too little money
        // and a waiting can, and only the full stock is told.
        Stock(drinks, capacity, money);
        // Only the static flag is set; no can is shown and this button has taken no payment. The
        // tap is thus a refused purchase, not the taking of a can.
        VendingMachine.IsCanOnMachine = canAlreadyOnMachine;
        buttons.OnInteract();
        // Lack of money is reported as a currency through its own channel, so this value is a
        // marker for the branch and not a toast key.
        if (told == "not enough money") Assert.Equal(new[] { eResourceType.Money }, w.Toasts.NotEnoughShown);
        else
        {
            var shown = Assert.Single(w.Toasts.Shown);
            Assert.Equal(ToastLog.Of(told), shown.text);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), shown.color);
        }
        Assert.Equal(money, Money);
        Assert.Equal(drinks, Drinks);
        Assert.False(buttons._canBuy);
        Assert.False(CanShown);
    }

    [Fact]
    public void Paying_drops_a_can_the_second_tap_takes_it_and_a_third_pays_for_the_next()
    {
        // A can costs 3, so 10 goes to 7 at the first tap, stays there while the can is taken, and
        // goes to 4 at the third.
        Stock(0, 3, 10);
        buttons.OnInteract();
        Assert.Equal(7, Money);
        Assert.True(VendingMachine.IsCanOnMachine);
        Assert.True(CanShown);
        w.Host.RunSeconds(0.3f);
        float z = machine._SodaCan!.localEulerAngles.Z;
        // Read halfway through the 0.6 seconds waited. The range leaves out headings close to 0
        // from either side, where a can that does not turn would be.
        Assert.True(z is > 5f and < 355f, $"the can turns as it falls ({z}°)");
        w.Host.RunSeconds(0.3f);
        Assert.True(Vector3.Distance(machine.sodaCanFallPosition2!.position, machine._SodaCan.position) < 1e-3f, "the can lies in the tray");

        buttons.OnInteract();
        Assert.Equal(1, Drinks);
        Assert.Equal(7, Money);
        Assert.False(VendingMachine.IsCanOnMachine);
        Assert.False(CanShown);
        // The can has to return to its starting place, or the next drop would begin in the tray.
        Assert.True(Vector3.Distance(machine.defaultSodaCanPosition, machine._SodaCan.position) < 1e-3f, "the can is back at the top");

        buttons.OnInteract();
        Assert.Equal(4, Money);
        Assert.True(buttons._canBuy);
        Assert.Empty(w.Toasts.Shown);
    }

    [Fact]
    public void A_can_paid_for_and_never_taken_is_still_a_drink_after_the_game_closes()
    {
        // The money is exactly the price of one can, so the player is left with 0 and would lose
        // everything if the untaken can were forgotten.
        Stock(0, 1, 3);
        buttons.OnInteract();
        Assert.Equal(0, Money);
        EngineObject.DestroyImmediate(machine.gameObject);
        Assert.False(VendingMachine.IsCanOnMachine);
        // The old object is kept to prove that LoadData replaced it: the drink and the money below
        // then come from the saved data, not from memory. The static flag must be cleared as well,
        // or the next machine would start with a can waiting.
        var saved = w.Save.Progression;
        w.Save.LoadData();
        Assert.NotSame(saved, w.Save.Progression);
        Assert.Equal(1, w.Data.GetCurrency(eResourceType.Drinks));
        Assert.Equal(0, w.Data.GetCurrentMoney());
    }

    [Fact]
    public void Taking_the_can_with_a_full_stock_still_works_and_raising_the_capacity_tells_the_drink_counter()
    {
        int updates = 0;
        // A local function, so that removing it in the finally block matches the delegate that was
        // added.
        void Count() => updates++;
        machine.OnUpdateDrinks += Count;
        try
        {
            Stock(0, 1, 10);
            buttons.OnInteract();   // pays: the stock is now full
            buttons.OnInteract();   // takes the can all the same
            Assert.False(CanShown);
            // Stocking, paying and taking together raise the event once; the raised capacity then
            // adds the second.
            Assert.Equal(1, updates);
            w.Data.AddMaxDrinkInventory(1);
            Assert.Equal(2, updates);
            Assert.Equal(2, w.Data.MaxDrinkInventory);
        }
        finally { machine.OnUpdateDrinks -= Count; }
    }

    [Fact]
    public void The_price_tag_shows_once_while_held_and_hides_on_release()
    {
        var tag = new GameObject("Tag").AddComponent<NPCBubbleTalk>();
        machine.bubbleTalk = tag;
        // Holding is reported repeatedly, but the text is recorded once until the release. After
        // that a new hold adds a second entry.
        buttons.OnHolding();
        buttons.OnHolding();
        Assert.Equal(new[] { "3" }, tag.History);
        Assert.True(tag.IsShown);
        buttons.OnHoldingExit();
        Assert.False(tag.IsShown);
        buttons.OnHolding();
        Assert.Equal(2, tag.History.Count);
    }

    // ------------------------------------------------------------ the cook and the soups

    [Fact]
    public void The_cook_cooks_once_a_day_and_his_last_clip_event_serves_a_bowl_at_the_counter()
    {
        var go = new GameObject("Chef");
        var dish = new GameObject("Dish");
        dish.transform.SetParent(go.transform, false);
        var chef = go.AddComponent<Chef>();
        chef.dish = dish;
        // The animated body is a separate object, linked to the cook in both directions. The clip
        // events are sent to it by method name, and it passes them on to the cook.
        var anim = new GameObject("ChefBody").AddComponent<ChefAnimationController>();
        anim.m_Chef = chef;
        chef.AnimationController = anim;
        w.Host.Step();
        Assert.False(dish.activeSelf);
        Assert.True(chef.IsInteractable());

        chef.OnInteract();
        // The day's cooking is used up at the tap, not when the bowl arrives, so he cannot be
        // asked twice while the clip runs.
        Assert.True(chef.isCooked);
        Assert.False(chef.IsInteractable());
        anim.gameObject.SendMessage(nameof(ChefAnimationController.SetActiveDish));
        Assert.True(dish.activeSelf);
        anim.gameObject.SendMessage(nameof(ChefAnimationController.OnCookFinished));
        Assert.False(dish.activeSelf);
        var bowl = Assert.Single(Bowls());
        Assert.Equal(env.posSpawnItemOnLunch!.position, bowl.transform.position);
        Assert.Equal(30000, bowl._itemEnergyData!.id);

        EventBus.Emit(EventName.OnStartNewDay);
        Assert.False(chef.isCooked);
        Assert.True(chef.IsInteractable());
    }

    /// <summary>
    /// The value is a percentage of the maximum energy, cut to a whole number, added and then
    /// capped. For 33 and 50 that is 16.5, so 16; with 50 of 55 already there, 50 + 16 = 66 stops
    /// at 55.
    /// </summary>
    [Theory]
    [InlineData(30, 55, 0, 16)]    // 16.5 truncated
    [InlineData(30, 50, 0, 15)]
    [InlineData(33, 50, 0, 16)]
    [InlineData(30, 55, 50, 55)]   // never above the maximum
    [InlineData(100, 55, 0, 55)]
    public void A_bowl_restores_its_share_of_the_maximum_energy_truncated(int value, int maxEnergy, int energy, int expected)
    {
        // Adds the difference to whatever maximum the world starts with; the next line confirms
        // that it landed on the row's value.
        w.Data.AddMaxDumbbell(maxEnergy - w.Data.GetMaxEnergy());
        Assert.Equal(maxEnergy, w.Data.GetMaxEnergy());
        w.Data.UpdateCurrency(eResourceType.Energy, energy);
        EventBus.Emit(EventName.SpawnLunchItem);
        var bowl = Assert.Single(Bowls());
        // Replaces the data the bowl was spawned with, so the row's value is what gets eaten.
        bowl.LoadData(new ItemEnergyData { id = 30000, value = value });
        bowl.OnInteract();
        Assert.Equal(expected, w.Data.GetCurrentEnergy());
        Assert.Empty(Bowls());
    }

    [Fact]
    public void One_breakfast_bowl_waits_until_eaten_and_the_hint_is_shown_once_per_installation()
    {
        new GameObject("TutorialManager").AddComponent<TutorialManager>();
        w.Host.Step();
        // A precondition: the breakfast is tested here for a player whose tutorial is done.
        Assert.True(TutorialManager.Instance!.IsCompletedTutorial);
        var analytics = new RecordingAnalytics();
        GameSeams.Analytics = analytics;
        int Breakfasts() => analytics.Events.Count(e => e == "breakfast");

        EventBus.Emit(EventName.OnStartNewDay);
        EventBus.Emit(EventName.OnStartNewDay);   // not eaten: no second bowl, no second log
        var bowl = Assert.Single(Bowls());
        Assert.Equal(env.posSpawnItem!.position, bowl.transform.position);
        Assert.Equal(1, Breakfasts());
        Assert.True(bowl.bubblePlace!.gameObject.activeSelf);
        // The hint's flag is kept in the player preferences, not in the bowl, which is why the
        // next bowl comes without it.
        Assert.Equal(1, PlayerPrefsUtil.SoupNewDayBubblePlace);

        // Eating clears the place; only then may a new day bring, and log, another bowl.
        bowl.OnInteract();
        EventBus.Emit(EventName.OnStartNewDay);
        var next = Assert.Single(Bowls());
        Assert.Equal(2, Breakfasts());
        Assert.False(next.bubblePlace!.gameObject.activeSelf);
    }

    [Fact]
    public void A_new_day_puts_the_player_on_the_spawn_point_with_the_controller_off_for_a_tenth_of_a_second()
    {
        var controller = w.Player.AddComponent<CharacterController>();
        w.Player.transform.position = new Vector3(5f, -3f, 5f);
        EventBus.Emit(EventName.OnStartNewDay);
        // Checked with no frame in between: the move happens inside the event. The controller is
        // already off here and is back on after 0.15 seconds, just past the tenth it waits.
        Assert.Equal(env._posSpawnPlayer!.position, w.Player.transform.position);
        Assert.False(controller.enabled);
        w.Host.RunSeconds(0.15f);
        Assert.True(controller.enabled);
    }

    [Fact]
    public void A_given_up_arrest_respawns_the_player_with_a_fifth_of_the_energy_on_fresh_terrain_whose_chunks_keep_items_buried()
    {
        var system = TunnelRun.Game.Tests.Flow.FlowScene.BuildGameTerrain("arrest-terrain");
        w.Host.Step(3);
        // A collider from before the arrest, registered by hand, so that the empty list at the end
        // shows a real reset.
        var old = new GameObject("OldChunk").AddComponent<MeshCollider>();
        w.Map.AddCollider(old);
        w.Save.Progression.BuriedItems = new() { new BuriedItemData { id = 10003, px = 1f, py = -3f, pz = 1f } };
        w.Data.UpdateCurrency(eResourceType.Energy, 3);
        // The expected energy is a fifth of the maximum, truncated: 53 would give 10. It replaces
        // the 3 the player had left.
        int max = w.Data.GetMaxEnergy();
        w.Player.transform.position = new Vector3(0f, -6f, 4f);

        EventBus.Emit(EventName.ResetByPrisonerArrested);

        Assert.Equal(env._posSpawnPlayer!.position, w.Player.transform.position);
        Assert.Equal((int)(max * 0.2f), w.Data.GetCurrentEnergy());
        // the colliders known before are forgotten: the terrain is back to its base, with no dug chunk left
        Assert.Empty(w.Map.terranCollider);
        Assert.Empty(system.GetComponentsInChildren<MeshCollider>());
        // The list is expected to be gone altogether, not merely empty. As with the checks above,
        // no frame has run since the event, so the whole reset happens within it.
        Assert.Null(w.Save.Progression.BuriedItems);
    }
}
