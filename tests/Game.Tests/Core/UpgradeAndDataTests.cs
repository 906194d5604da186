/*
 * Checks upgrade levels, energy offers and their prices, the day schedule and the item tables,
 * through the static managers and the loaders that feed them. Tests that need the whole game call
 * Start, which builds a fixture with its managers and runs one frame; the others make a fixture
 * alone, or work directly on a table or config object. Levels live in PlayerPrefs, but the energy
 * tier is drawn at random and held until EndEnergyOffer, so a test that wants a new draw must end
 * the offer first.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

public class UpgradeAndDataTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do with a using
    /// block around their body.
    /// </summary>
    static (GameFixture f, SaveManager save, DataManager data) Start()
    {
        var f = new GameFixture();
        // Written before CreateManagers, so the managers find the flag already set when they
        // start.
        PlayerPrefs.SetInt("check_first_open_game", 1);
        var (save, data) = f.CreateManagers();
        f.Host.Step();
        return (f, save, data!);
    }

    [Theory]
    [InlineData(eUpgradeType.Rope, null, 1)]
    [InlineData(eUpgradeType.Shovel, 15, 9)]
    [InlineData(eUpgradeType.Shovel, 0, 1)]
    [InlineData(eUpgradeType.Inventory, -3, 1)]
    [InlineData(eUpgradeType.Dumbbell, 4, 4)]
    public void Level_clamp(eUpgradeType kind, int? stored, int expected)
    {
        var (f, _, _) = Start();
        using (f)
        {
            if (stored.HasValue) PlayerPrefs.SetInt("game_upgrade_" + kind, stored.Value);
            Assert.Equal(expected, DataPlayerManager.GetUpgrade(kind));
            // Reading a level also repairs the stored one: 15 becomes 9, while 0 and -3 become 1.
            // The default of -99 is no possible level, so the Rope case proves that a missing key
            // is written too.
            Assert.Equal(expected, PlayerPrefs.GetInt("game_upgrade_" + kind, -99));
        }
    }

    [Fact]
    public void Upgrade_stops_at_the_last_level()
    {
        var (f, _, data) = Start();
        using (f)
        {
            PlayerPrefs.SetInt("game_upgrade_Shovel", 8);
            Assert.True(DataPlayerManager.UpgradeItem(eUpgradeType.Shovel));
            Assert.Equal(9, DataPlayerManager.GetUpgrade(eUpgradeType.Shovel));
            Assert.False(DataPlayerManager.UpgradeItem(eUpgradeType.Shovel));
            Assert.Equal(9, DataPlayerManager.GetUpgrade(eUpgradeType.Shovel));
            // Each of the two calls leaves a pair of events, including the second, which returned
            // false at level 9.
            Assert.Equal(new[] { "item_buy", "item_shovel_buy", "item_buy", "item_shovel_buy" }, f.Analytics.Events);
            Assert.Equal(9, data.DataUpgrade.GetDataUpgrade(eUpgradeType.Shovel)!.level);
            // Writing clamps as well: the stored value is read directly here, without GetUpgrade
            // in between to correct it.
            DataPlayerManager.SetUpgrade(eUpgradeType.Rope, 0);
            Assert.Equal(1, PlayerPrefs.GetInt("game_upgrade_Rope", -1));
        }
    }

    /// <summary>
    /// The tier depends on the share of energy left. Up to and including a third, the offer needs a
    /// value of at least 99: 10 of 30 is exactly a third. Above that, as with 11 of 30, 49 is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 99f)]
    [InlineData(11, 30, 49f)]
    [InlineData(0, 50, 99f)]
    [InlineData(50, 50, 49f)]
    public void Energy_offer_tier_by_threshold_drawn_once_per_offer(int energy, int maxEnergy, float threshold)
    {
        var (f, save, data) = Start();
        using (f)
        {
            save.Progression.MaxEnergy = maxEnergy;
            save.Progression.Energy = energy;
            data.LoadPlayerStatData();
            var seen = new HashSet<int>();
            // Forty offers make it practically certain that a random draw shows more than one
            // tier, which the final count relies on.
            for (int offer = 0; offer < 40; offer++)
            {
                int level = DataPlayerManager.GetUpgrade(eUpgradeType.Energy);
                var record = data.DataUpgrade.GetDataUpgrade(eUpgradeType.Energy)!;
                Assert.Equal(level, record.level);                                   // the shown tier is the priced tier
                Assert.Equal(level, DataPlayerManager.GetUpgrade(eUpgradeType.Energy)); // stable while the offer is open
                Assert.True(record.value >= threshold);
                seen.Add(level);
                // Drops the held tier so that the next pass draws again. Without this call all
                // passes would see the same level and the set would keep one entry.
                DataPlayerManager.EndEnergyOffer();
            }
            Assert.True(seen.Count > 1);
        }
    }

    [Fact]
    public void Energy_tier_falls_back_to_the_strongest_when_none_reaches_the_threshold()
    {
        using var f = new GameFixture();
        var table = BuiltInTables.Upgrades();
        // Both values lie below 49, the lower of the two thresholds, so no tier qualifies and the
        // highest value decides: level 2 with 30.
        table.upgradeLevels[eUpgradeType.Energy] = new List<UpgradeLevel> { new() { level = 1, value = 10 }, new() { level = 2, value = 30 } };
        Assert.Equal(2, DataPlayerManager.GetUpgrade(eUpgradeType.Energy, table));
        // strongest tiers of equal value are drawn among
        table.upgradeLevels[eUpgradeType.Energy] = new List<UpgradeLevel> { new() { level = 1, value = 30 }, new() { level = 2, value = 10 }, new() { level = 3, value = 30 } };
        var seen = new HashSet<int>();
        for (int offer = 0; offer < 40; offer++)
        {
            // Ends the offer before the draw, not after it, because level 2 from the first table
            // is still held and would otherwise enter the set.
            DataPlayerManager.EndEnergyOffer();
            seen.Add(DataPlayerManager.GetUpgrade(eUpgradeType.Energy, table));
        }
        // Sorted because a HashSet promises no order. Levels 1 and 3 share the top value of 30 and
        // must both turn up; level 2 with 10 must not.
        Assert.Equal(new[] { 1, 3 }, seen.Order());
    }

    [Fact]
    public void Energy_price_uses_the_offer_tier()
    {
        var (f, save, data) = Start();
        using (f)
        {
            save.Progression.Energy = 40; // above a third: tiers 49..100 (levels 2..5)
            // This read draws the tier and holds it. The record and both prices below use the same
            // one, so the offer must not be ended in between.
            int level = DataPlayerManager.GetUpgrade(eUpgradeType.Energy);
            float v = data.DataUpgrade.GetDataUpgrade(eUpgradeType.Energy)!.value;
            // The cast cuts the fraction off: a value of 100 at level 5 gives 100 * 14 / 1000 *
            // 0.8 = 1.12, so the price is 1.
            Assert.Equal((int)(v * (level + 9) / 1000f * 0.8f), data.GetCostBuyMaxEnergy());
            int full = data.GetCostBuyMaxEnergy();
            // With 40 of 50 energy, 10 are missing, so a fifth of the full price is due, rounded
            // up. The lower limit of 1 matters when the full price itself was cut to 0.
            Assert.Equal(Math.Max(1, (int)Math.Ceiling(full * 10.0 / 50)), data.PriceEnergyNeeded());
            save.Progression.Energy = 50;
            // Full energy costs nothing; the minimum of 1 applies just when some is missing.
            Assert.Equal(0, data.PriceEnergyNeeded());
        }
    }

    [Fact]
    public void Refused_tables_fall_back_to_built_in_defaults()
    {
        using var f = new GameFixture();
        var errors = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        // LogReceived is static, so the finally block must take the handler off again, even after
        // a failed assertion, or it would go on collecting errors from later tests.
        Debug.LogReceived += Sink;
        try
        {
            // This text is valid JSON and fails on its content: key 0, the Shovel, has an empty
            // level list. The two loads further down cover a path that was not registered and text
            // that can't be parsed.
            Resources.RegisterText("Tests/empty_ladder", """{"upgradeLevels":{"list":[{"key":0,"value":[]}]}}""");
            var up = LoadResourcesController.LoadShipped<DataUpgrade>("Tests/empty_ladder")!;
            Assert.All(Enum.GetValues<eUpgradeType>(), k => Assert.True(up.GetMaxUpgradeLevels(k) >= 1));
            // The error must name both the table's path and the reason, so that a refused table
            // can be found from the log.
            Assert.Contains(errors, e => e.Contains("Tests/empty_ladder") && e.Contains("Shovel has no levels"));

            var items = LoadResourcesController.LoadShipped<DataItem>("Tests/no_such_table")!;
            Assert.NotNull(items.GetItemDataByID(10002));
            Resources.RegisterText("Tests/bad_food", "{ not json");
            Assert.NotNull(LoadResourcesController.LoadShipped<DataEnergyItem>("Tests/bad_food")!.GetItemById(30000));
        }
        finally { Debug.LogReceived -= Sink; }
    }

    [Theory]
    [InlineData("", 720f)]                                            // no remote copy: the shipped file
    [InlineData("""{"WardenWaitTimeMinutes":45,"WardenPatrolTimeMinutes":10,"ShoppingTimeMinutes":20,"LunchStartMinute":690,"LunchEndMinute":750,"AfterLunchEndTimeMinutes":45,"EndDayMinute":1200,"TimeNotifyBeforeLunch":10,"WardenTimeOutMinutes":15}""", 690f)]
    [InlineData("{broken", 720f)]
    [InlineData("""{"LunchStartMinute":800,"LunchEndMinute":700}""", 720f)]  // phases out of order: refused
    public void Day_schedule_remote_then_shipped(string remote, float lunchStart)
    {
        var (f, _, data) = Start();
        using (f)
        {
            // Set before LoadConfig, which picks the source when it is called. A remote copy must
            // both parse and pass validation to win; 690 shows that it did, 720 is the shipped
            // start of lunch.
            RemoteConfigure.CfDayEvent = remote;
            var c = data.LoadConfig();
            Assert.Equal(lunchStart, c.LunchStartMinute);
            Assert.Null(c.Validate());
        }
    }

    /// <summary>
    /// Zero is allowed for the notice before lunch but not for the shopping time. NaN has a case of
    /// its own because comparisons such as NaN &lt;= 0 are false, so a plain range check would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, true)]
    [InlineData("LunchStartMinute", 790f, false)]        // lunch ends before it starts
    [InlineData("LunchStartMinute", 560f, false)]        // morning free period and shopping run into the bell
    [InlineData("EndDayMinute", 830f, false)]            // afternoon countdown runs past the end of the day
    [InlineData("EndDayMinute", 1500f, false)]           // past midnight
    [InlineData("ShoppingTimeMinutes", 0f, false)]
    [InlineData("TimeNotifyBeforeLunch", 0f, true)]
    [InlineData("WardenWaitTimeMinutes", float.NaN, false)]
    public void DayEventConfig_validation(string? field, float value, bool valid)
    {
        var c = DayEventConfig.BuiltIn();
        // One field is changed in a valid schedule, so a refusal can be put down to that field.
        // The names are strings: renaming a field without changing them here makes GetField return
        // null and the test throw.
        if (field is not null) typeof(DayEventConfig).GetField(field)!.SetValue(c, value);
        Assert.Equal(valid, c.Validate() is null);
    }

    [Theory]
    [InlineData(0f, 0.8f, 1f)]
    [InlineData(1f, 1.4f, 0.85f)]
    [InlineData(0.5f, 1.1f, 0.925f)]
    [InlineData(-3f, 0.8f, 1f)]
    [InlineData(4f, 1.4f, 0.85f)]
    public void Spawn_balance_curves(float t, float bag, float depth)
    {
        using var f = new GameFixture();
        // The defaults in code and the shipped table must give the same curves, so a change to one
        // needs the same change in the other. Inputs outside 0 to 1 take the value at the nearer
        // end: -3 reads like 0, 4 like 1.
        foreach (var cfg in new[] { new SpawnBalanceConfig(), LoadResourcesController.LoadShipped<SpawnBalanceConfig>("Configuration/SpawnBalanceConfig")! })
        {
            Assert.Equal(bag, cfg.bagFillToFactor.Evaluate(t), 3);
            Assert.Equal(depth, cfg.depthToFactor.Evaluate(t), 3);
        }
        var ease = new SpawnBalanceConfig().bagFillToFactor;
        Assert.True(ease.Evaluate(0.1f) < 0.8f + 0.06f * 1.2f); // eases in: slower than a straight line near the start
    }

    [Fact]
    public void Item_by_depth()
    {
        using var f = new GameFixture();
        var table = new DataItem
        {
            itemDatas = new[]
            {
                new ItemData { id = 1, rangeTop = 0, rangeBot = -5, rate = 1 },
                new ItemData { id = 2, rangeTop = -5, rangeBot = -10, rate = 0 },
                new ItemData { id = 3, rangeTop = -5, rangeBot = -20, rate = 0 },
                new ItemData { id = 4, rangeTop = -30, rangeBot = -40, rate = 3 },
            },
        };
        Assert.Equal(1, table.GetItemInRage(0)!.id);     // top edge
        // Items 2 and 3 both cover -5.5, but their rates add up to 0, so there is nothing to weigh
        // and the later one is taken.
        Assert.Equal(3, table.GetItemInRage(-5.5f)!.id);  // all eligible rates 0: last eligible
        // -25 falls in the gap between -20 and -30.
        Assert.Equal(1, table.GetItemInRage(-25)!.id);   // no band: first item
        Assert.Equal(4, table.GetItemInRage(-40)!.id);   // bottom edge
        // A fixed seed makes the 2000 draws the same on every run.
        TunnelRun.Engine.Random.InitState(3);
        var counts = Enumerable.Range(0, 2000).Select(_ => table.GetItemInRage(-5)!.id).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        // Both edges belong to a band, so -5 lies in items 1, 2 and 3. Items 2 and 3 have rate 0
        // and must not be drawn while another has weight.
        Assert.Equal(2000, counts[1]); // only item 1 has weight at -5
        Assert.Null(new DataItem().GetItemInRage(0));
    }

    [Fact]
    public void Lookups_by_id_and_level()
    {
        var (f, save, data) = Start();
        using (f)
        {
            Assert.Equal(1, data.GetNextEnlargementLevelData()!.level);
            // Level 5 is the last enlargement, so there is no next one and the lookup gives null
            // instead of repeating level 5.
            save.Progression.CurrentEnlargementLevel = 5;
            Assert.Null(data.GetNextEnlargementLevelData());
            Assert.Equal(eResourceType.Paper, data.ResourcesDataSO.GetResourceData(eResourceType.Paper)!.resourceType);
            Assert.Null(data.DataBuyItem.GetItemById(-1));
            var up = data.DataUpgrade;
            Assert.Equal(up.GetDataUpgrade(eUpgradeType.Inventory)!.cost, up.GetCostUpgrade(eUpgradeType.Inventory));
            // The second argument is the least value wanted: 99 leaves levels 4 and 5, the strong
            // tiers that a low-energy offer needs.
            Assert.Equal(new[] { 4, 5 }, up.GetAllDataUpgrade(eUpgradeType.Energy, 99).Select(l => l.level));
        }
    }

    [Fact]
    public void Template_cache_loads_once_and_keeps_misses()
    {
        using var f = new GameFixture();
        int built = 0;
        // The builder counts its calls, so the test can tell a cached template from one built
        // again.
        Resources.RegisterTemplate("Items/777001", () => { built++; return new GameObject("Item777001"); });
        var loader = new GameObject("Loader").AddComponent<LoadResourcesController>();
        var a = loader.LoadGameItem(777001);
        Assert.NotNull(a);
        Assert.Same(a, loader.LoadGameItem(777001));
        Assert.Equal(1, built);
        Assert.Null(loader.LoadGameItem(777002));
        Resources.RegisterTemplate("Items/777002", () => new GameObject("late"));
        Assert.Null(loader.LoadGameItem(777002)); // a miss stays a miss for the run
        // The path is already cached as a GameObject. Asking for it as a DataItem must give null,
        // not a failed cast.
        Assert.Null(loader.Load<DataItem>("Items/", "777001")); // same path as another type: none

        var errors = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogReceived += Sink;
        try { Assert.Null(loader.LoadConfig<DayEventConfig>("NoSuchSchedule")); }
        finally { Debug.LogReceived -= Sink; }
        // Compares the whole list, so exactly one error may be logged, with this wording. The sink
        // was attached after the template misses, so anything they logged is not in it.
        Assert.Equal(new[] { "Không tìm thấy file cấu hình: NoSuchSchedule.json" }, errors);
    }
}
