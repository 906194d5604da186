/*
 * Tests the player's resources as DataManager handles them: money, paper, energy, boosters, the
 * bag, the trading table, rewards and furniture stats. Most tests call Start, which builds the
 * managers, lets startup finish and then records three update events. They set amounts directly on
 * the save manager's Progression record, call DataManager, and compare the balances, the events
 * raised, the analytics sent and the record read back from disk. DataManager and the tests work on
 * the same Progression, so a value written there counts in the next call.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

public class ResourceTests
{
    /// <summary>
    /// Only these three events are recorded, so a test that expects an empty list says nothing
    /// about other events.
    /// </summary>
    static readonly string[] Watched = { EventName.OnUpdateCurrency, EventName.OnUpdateEnergy, EventName.OnUpdateHealth };

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which is why the tests wrap their
    /// bodies in using (f).
    /// </summary>
    static (GameFixture f, SaveManager save, DataManager data, List<string> events) Start()
    {
        var f = new GameFixture();
        PlayerPrefs.SetInt("check_first_open_game", 1);
        var (save, data) = f.CreateManagers();
        // This step lets the managers start and raise their first events. Subscribing only
        // afterwards leaves the list empty for the test's own actions.
        f.Host.Step();
        var events = new List<string>();
        foreach (var name in Watched) { var n = name; EventBus.Subscribe(n, () => events.Add(n)); }
        return (f, save, data!, events);
    }

    /// <summary>
    /// Each call makes a new object, so whatever two items with the same id share must be tracked
    /// by id.
    /// </summary>
    static ItemData Item(int id) => new() { id = id, name = "item_name_" + id, moneyType = eResourceType.Inventory };

    [Fact]
    public void Start_raises_currency_health_energy_in_order_and_loads_tables()
    {
        using var f = new GameFixture();
        var (save, data) = f.CreateManagers();
        // Unlike Start, this subscribes before the first step, because the startup events
        // themselves are under test.
        var events = new List<string>();
        foreach (var name in Watched) { var n = name; EventBus.Subscribe(n, () => events.Add(n)); }
        f.Host.Step();
        Assert.Equal(new[] { EventName.OnUpdateCurrency, EventName.OnUpdateHealth, EventName.OnUpdateEnergy }, events);
        Assert.NotNull(data!.dayEventConfig);
        // Validate returns null when it finds nothing wrong with the loaded table.
        Assert.Null(data.dayEventConfig!.Validate());
        Assert.Equal(50, data.GetMaxEnergy());
    }

    /// <summary>
    /// Energy raises its own event first and the general currency event after it; the other types
    /// raise only the general one. Health and Inventory are not stored as currencies, yet still
    /// raise it.
    /// </summary>
    [Theory]
    [InlineData(eResourceType.Money, 30, new[] { "OnUpdateCurrency" })]
    [InlineData(eResourceType.Energy, 30, new[] { "OnUpdateEnergy", "OnUpdateCurrency" })]
    [InlineData(eResourceType.Health, 30, new[] { "OnUpdateCurrency" })]
    [InlineData(eResourceType.Inventory, 30, new[] { "OnUpdateCurrency" })]
    public void UpdateCurrency_stores_raises_and_saves(eResourceType type, int value, string[] expectedEvents)
    {
        var (f, _, data, events) = Start();
        using (f)
        {
            data.UpdateCurrency(type, value);
            Assert.Equal(expectedEvents, events);
            // Health and Inventory read back as 0 whatever was passed in.
            Assert.Equal(type is eResourceType.Health or eResourceType.Inventory ? 0 : value, data.GetCurrency(type));
            var saved = SaveSystem.Load<ProgressionContainer>("Progression.es3");
            // Reading the file proves the save took place. For types other than money it must
            // still hold the starting 50.
            Assert.Equal(type == eResourceType.Money ? value : 50, saved.Money);
        }
    }

    [Fact]
    public void Money_gain_is_stored_at_once_and_only_animated_by_the_hud()
    {
        var (f, save, data, events) = Start();
        using (f)
        {
            // the HUD's money button pulses once per gain (seen on a label given to it)
            var pulses = GameUiTemplates.InstallHud()!.MoneyRedirect!;
            // The pulse is observed through tweens on this object, and it needs a label to
            // animate.
            pulses.textValue = UiFactory.Text("Pulse", pulses.transform, "", 20, Color.white);
            save.Progression.Money = 10;
            data.AddMoney(5, false, true);
            // The balance is already 10 + 5 = 15 before any frame runs, in memory and on disk, so
            // the animation can't delay or lose money.
            Assert.Equal(15, data.GetCurrentMoney());
            Assert.Equal(15, SaveSystem.Load<ProgressionContainer>("Progression.es3").Money);
            f.Host.Step();
            Assert.Single(DOTween.TweensByTarget(pulses));
            data.AddMoney(7, false, true); // overlapping gains both count
            Assert.Equal(22, data.GetCurrentMoney());

            // 22 - 40 would be -18, and the balance stops at 0.
            data.AddMoney(-40, false, true);
            Assert.Equal(0, data.GetCurrentMoney());
            data.AddMoney(3, true, true);   // shop gain: stored, event raised again, no animation
            Assert.Equal(3, data.GetCurrentMoney());
            f.Host.Step();
            // The two tweens belong to the gains of 5 and 7. Neither the loss nor the shop gain
            // added one.
            Assert.Equal(2, DOTween.TweensByTarget(pulses).Count);
            Assert.Equal(new[] { "OnUpdateCurrency", "OnUpdateCurrency" }, events.TakeLast(2));

            data.AddPaper(-5);
            Assert.Equal(0, data.GetCurrency(eResourceType.Paper));
        }
    }

    /// <summary>
    /// A price equal to the balance can be paid, and so can a price of 0 with nothing held. One
    /// short fails and leaves the balance as it was.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true, 0)]
    [InlineData(9, 10, false, 9)]
    [InlineData(0, 0, true, 0)]
    public void Sink_boundary_charges_before_calling_back(int held, int price, bool succeeds, int left)
    {
        var (f, save, data, _) = Start();
        using (f)
        {
            save.Progression.Paper = held;
            // No balance in these rows is -1, so finding it afterwards means the success callback
            // did not run.
            int seenInCallback = -1;
            bool failed = false;
            // The callback reads the balance itself: with 10 held and a price of 10 it must see 0,
            // so the charge comes before the call.
            data.OnSinkResources(eResourceType.Paper, price, () => seenInCallback = data.GetCurrency(eResourceType.Paper), () => failed = true);
            Assert.Equal(left, data.GetCurrency(eResourceType.Paper));
            Assert.Equal(succeeds ? left : -1, seenInCallback);
            Assert.Equal(!succeeds, failed);

            // Far above the starting money, and without a failure callback, so the player gets a
            // toast instead. It must be the only one: the failed paper payment above had a
            // callback and showed none.
            data.OnSinkResources(eResourceType.Money, 10_000, null);
            Assert.Equal(eResourceType.Money, Assert.Single(f.Toasts.NotEnoughShown));
        }
    }

    /// <summary>
    /// The stored value is brought into the range 0 to max before the amount is added, and the sum
    /// is clamped again. So -4 plus 2 gives 2, as the -4 counts as 0 first, and 40 plus 30 stops at
    /// 50. Adding 0 to 70 stores 50 without sending an event.
    /// </summary>
    [Theory]
    [InlineData(3, 50, -5, 0, "energy_out")]
    [InlineData(40, 50, 30, 50, "energy_refill")]
    [InlineData(70, 50, 0, 50, null)]      // stored above max reads clamped
    [InlineData(-4, 50, 2, 2, "energy_refill")]
    public void Energy_clamp(int stored, int max, int add, int expected, string? analytics)
    {
        var (f, save, data, _) = Start();
        using (f)
        {
            save.Progression.Energy = stored;
            Assert.Equal(max, data.GetMaxEnergy());
            // GetCurrency returns the stored number unclamped, even 70 or -4, while
            // GetCurrentEnergy keeps to the range.
            Assert.Equal(stored, data.GetCurrency(eResourceType.Energy));
            data.AddEnergy(add);
            Assert.Equal(expected, data.GetCurrentEnergy());
            if (analytics is null) Assert.Empty(f.Analytics.Events);
            else Assert.Contains(analytics, f.Analytics.Events);
        }
    }

    [Fact]
    public void Arrested_energy_and_boosters()
    {
        var (f, save, data, _) = Start();
        using (f)
        {
            data.AddMaxDumbbell(3); // max 53
            data.SetEnergyArrested();
            Assert.Equal(10, data.GetCurrency(eResourceType.Energy));
            data.AddLamps(2);
            data.AddDynamite(-1);
            // The sign of the amount decides between the buy and the use event. The list is
            // compared whole, so the changes to maximum and arrested energy must send nothing.
            Assert.Equal(new[] { "booster_lamp_buy", "booster_dynamite_use" }, f.Analytics.Events);
            // Unlike money, paper and energy, a booster count is not held at 0.
            Assert.Equal((2, -1), (data.GetCurrentLamps(), data.GetCurrentDynamite()));
        }
    }

    [Fact]
    public void Bag_full_first_pickup_and_tutorial_once()
    {
        var (f, save, data, events) = Start();
        using (f)
        {
            // The screen templates have to be registered before the bag fills, since the tutorial
            // is shown from inside CheckAddInventory.
            GameUiTemplates.Register();
            var screens = CanvasManager.Instance!;
            // an item whose name the language tables translate
            static ItemData Key() { var i = Item(7); i.name = "item_name_10002"; return i; }
            // Four pieces of the same id take four places: the bag counts pieces, not kinds.
            for (int i = 0; i < 4; i++) Assert.True(data.CheckAddInventory(Key()));
            Assert.False(screens.IsShowing<TutorialInventoryFull>());
            Assert.True(data.CheckAddInventory(Item(8)));     // fifth item fills the bag
            Assert.True(screens.IsShowing<TutorialInventoryFull>());
            // Hidden again so that the later check can tell whether the tutorial was shown a
            // second time.
            screens.Hide<TutorialInventoryFull>();
            Assert.Equal(1, PlayerPrefsUtil.TutCheckFirstInventoryFull);
            events.Clear();
            // A refused item changes nothing: no event, still five pieces, and only a toast to say
            // why.
            Assert.False(data.CheckAddInventory(Item(9)));
            Assert.Empty(events);
            Assert.Equal(ToastLog.Of("inventory_not_enough_space"), f.Toasts.Shown[^1].text);
            Assert.Equal(5, data.TotalInventory);
            Assert.True(data.CheckFullInventory);
            var name = ToastLog.Of("item_name_10002");
            Assert.Equal(ToastLog.Of("new_material_x", name), f.Toasts.Shown[0].text);
            Assert.Equal(ToastLog.Of("pick_up_item_x", name), f.Toasts.Shown[1].text);
            // These are new objects, so the first pickup is remembered by id. Item 9 was refused
            // and therefore still counts as never picked up.
            Assert.False(Item(7).IsFirstPickup);
            Assert.True(Item(9).IsFirstPickup);

            data.ClearInventory();
            // With a single place the next item fills the bag again, which would show the tutorial
            // if it were not limited to once.
            save.Progression.MaxInventory = 1;
            data.CheckAddInventory(Item(10));
            Assert.False(screens.IsShowing<TutorialInventoryFull>()); // shown once only

            events.Clear();
            data.RemoveOneItemFromInventory(10);
            // One removal raises the currency event twice. Removing an item the bag no longer
            // holds raises nothing, so the count stays at 2.
            Assert.Equal(new[] { "OnUpdateCurrency", "OnUpdateCurrency" }, events);
            Assert.False(data.HasItemInInventory(10));
            data.RemoveOneItemFromInventory(10);
            Assert.Equal(2, events.Count);
        }
    }

    [Fact]
    public void Table_transfer_holds_back_the_boss_item_and_moves_only_what_spawned()
    {
        var (f, save, data, _) = Start();
        using (f)
        {
            foreach (var id in new[] { 10007, 10003, 99999 })
                Resources.RegisterTemplate("Items/" + id, () => new GameObject("item"));
            // 10004's template cannot be made into an item: it stays in the bag
            Resources.RegisterTemplate("Items/10004", () => { var broken = new GameObject("item"); EngineObject.DestroyImmediate(broken); return broken; });
            // 99999 has a template but no record; 10005 has a record but no template.
            save.bossDataSO = new BossDataSO { BossDatas = { new BossData { IdItem = 10007 } } };
            save.Progression.BossStep = 1;
            // This is the record's own dictionary, so the comparison below sees what the transfer
            // took out of it.
            var bag = save.Progression.DictInventory;
            bag[10007] = 3; bag[99999] = 1; bag[10005] = 2; bag[10004] = 1; bag[10003] = 4;

            Assert.Empty(data.TransferLimitedInventoryToTableAndSpawn(0));
            // Of the three 10007, one is held back for the boss and two move. The ids 99999, 10005
            // and 10004 can't be spawned, so they stay in the bag and use up none of the limit.
            // That leaves 5 - 2 = 3 places, filled by three of the four 10003.
            var moved = data.TransferLimitedInventoryToTableAndSpawn(5);
            Assert.Equal(5, moved.Count);
            Assert.Equal(new Dictionary<int, int> { [10007] = 2, [10003] = 3 }, save.Progression.DictTable);
            Assert.Equal(new Dictionary<int, int> { [10007] = 1, [99999] = 1, [10005] = 2, [10004] = 1, [10003] = 1 }, bag);
            Assert.Equal(5, data.curlistTable.Count);
            Assert.All(moved, go => Assert.Same(data.transform, go.transform.parent));

            var saved = SaveSystem.Load<ProgressionContainer>("Progression.es3");
            Assert.Equal(3, saved.DictTable[10003]);

            // The table's objects are built again from the stored counts, 2 + 3 = 5.
            var rebuilt = data.GenerateStartGameTableData();
            Assert.Equal(5, rebuilt.Count);
            data.ClearTableData();
            Assert.Empty(SaveSystem.Load<ProgressionContainer>("Progression.es3").DictTable);
        }
    }

    [Fact]
    public void Rewards_and_furniture_stats()
    {
        var (f, save, data, events) = Start();
        using (f)
        {
            data.ClaimReward(RemoteConfigure.RewardsCompleteTutorial);
            // The built-in rewards are 5 money and 15 paper, on top of the starting 50 and 0.
            Assert.Equal((55, 15), (data.GetCurrentMoney(), data.GetCurrency(eResourceType.Paper)));

            // Furniture 1 adds 10 max energy, 3 adds 2 bag places (stat only; the bag size stays the record's).
            events.Clear();
            data.AddItemById(1);
            Assert.Equal(new[] { "OnUpdateEnergy" }, events);
            data.AddItemById(1);
            data.AddItemById(3);
            // Adding furniture 1 twice raises the maximum only once: 50 + 10 = 60.
            Assert.Equal(60, data.GetDataByType(StatType.MaxEnergy));
            Assert.Equal(7, data.GetDataByType(StatType.MaxInventory));
            Assert.Equal(5, data.MaxInventory);
            data.AddMaxSpeedRope(2);
            Assert.Equal(5, data.GetDataByType(StatType.Speed));
            Assert.Equal(5, save.Progression.Speed);

            save.Progression.FurnitureDatas.Add(new DecorData { FurnitureID = 12, IsPlaced = true });
            save.Progression.FurnitureDatas.Add(new DecorData { FurnitureID = 12, IsPlaced = true });
            save.Progression.FurnitureDatas.Add(new DecorData { FurnitureID = 1, IsPlaced = false });
            // Stats are worked out anew from the placed furniture, not added to the current ones.
            // The 10 gained earlier is therefore gone, and the two copies of piece 12 add 15
            // between them.
            data.LoadPlayerStatData();
            Assert.Equal(65, data.GetDataByType(StatType.MaxEnergy)); // 50 + the punching bag once; the unplaced piece counts nothing
        }
    }

    [Fact]
    public void Terrain_saves_and_the_arrest_wipe_without_a_voxel_runtime_do_nothing()
    {
        var (f, _, data, _) = Start();
        using (f)
        {
            var errors = new List<string>();
            // Only errors and exceptions are collected, so a warning about the missing runtime
            // would not fail the test.
            void OnLog(LogType t, string m) { if (t is LogType.Error or LogType.Exception) errors.Add(m); }
            Debug.LogReceived += OnLog;
            try
            {
                data.DeleteDataTerrain();
                data.SaveDataTerrain();
            }
            finally { Debug.LogReceived -= OnLog; }
            Assert.Empty(errors);
        }
    }
}
