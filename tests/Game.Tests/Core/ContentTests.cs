/*
 * Checks the shipped content against the code that reads it. One test loads the JSON files of the
 * Configuration folder by the types in Tables and validates them, a second looks up the ids,
 * levels and tasks the game relies on and plays the mission chain through, and a third opens the
 * sound files behind the clip names. The tests share just the Tables map, and the two that load
 * tables first create a GameFixture for a world of their own.
 */
using System.Reflection;
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

public class ContentTests
{
    /// <summary>
    /// Keys are file names without extension, compared case-sensitively. The first test compares
    /// them with the folder, so a key without a file fails just as a file without a key does.
    /// </summary>
    static readonly Dictionary<string, Type> Tables = new()
    {
        ["data_item"] = typeof(DataItem),
        ["data_upgrade"] = typeof(DataUpgrade),
        ["data_buy_item"] = typeof(DataBuyItem),
        ["data_energy_item"] = typeof(DataEnergyItem),
        ["enlargement_data"] = typeof(DataEnlargement),
        ["SpawnBalanceConfig"] = typeof(SpawnBalanceConfig),
        ["ResourcesDataSO"] = typeof(ResourcesDataSO),
        ["BossDataSO"] = typeof(BossDataSO),
        ["TaskDatabaseSO"] = typeof(TaskDatabaseSO),
        ["ArmWrestlingSettings"] = typeof(TunnelRun.Game.Minigame.ArmWrestling.ArmWrestlingSettings),
    };

    [Fact]
    public void Every_configuration_table_loads_and_validates()
    {
        using var f = new GameFixture();
        var dir = Path.Combine(AppPaths.ContentRoot, "Configuration");
        var files = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // Both sides are sorted because the file system promises no order. Passing this also means
        // the Tables lookup in the loop finds a type for each file.
        Assert.Equal(Tables.Keys.OrderBy(x => x), files.OrderBy(x => x)); // a new table needs its type here
        foreach (var name in files)
        {
            var table = JsonUtility.FromJson(File.ReadAllText(Path.Combine(dir, name + ".json")), Tables[name!]);
            // Checked before the cast below, with the table's name as the failure message.
            // Validate returns null when it has nothing to report.
            Assert.True(table is IDataTable, name);
            Assert.Null(((IDataTable)table).Validate());
        }
        // This one is not in Tables and is loaded through the controller, so it needs its own
        // checks.
        var day = LoadResourcesController.LoadConfigStatic<DayEventConfig>("DayEventConfig");
        Assert.NotNull(day);
        Assert.Null(day!.Validate());
    }

    [Fact]
    public void Tables_hold_what_the_game_asks_for()
    {
        using var f = new GameFixture();
        var items = LoadResourcesController.LoadShipped<DataItem>("Configuration/data_item")!;
        Assert.NotNull(items.GetItemDataByID(10002));
        Assert.NotNull(LoadResourcesController.LoadShipped<DataEnergyItem>("Configuration/data_energy_item")!.GetItemById(30000));
        var boss = LoadResourcesController.LoadShipped<BossDataSO>("Configuration/BossDataSO")!;
        // Has to pass before the next check, which reads moneyType from the same lookup without a
        // null test.
        Assert.All(boss.BossDatas, b => Assert.NotNull(items.GetItemDataByID(b.IdItem)));
        Assert.All(boss.BossDatas, b => Assert.NotEqual(eResourceType.Money, items.GetItemDataByID(b.IdItem)!.moneyType));
        var up = LoadResourcesController.LoadShipped<DataUpgrade>("Configuration/data_upgrade")!;
        Assert.Equal(9, up.GetMaxUpgradeLevels(eUpgradeType.Shovel));
        var tasks = LoadResourcesController.LoadShipped<TaskDatabaseSO>("Configuration/TaskDatabaseSO")!;
        // Only tasks something in play advances, in the order a new player meets them: the tool seller
        // after the tutorial, the guard's purchases at the inspections, the other shops and the depths.
        Assert.Equal(new[] { TaskID.TradeBetterShovel, TaskID.SellItemToGuard5, TaskID.TradeBetterBag, TaskID.Dig5Meters,
            TaskID.TradeSpeedUpClimb, TaskID.TradeIncreaseMaxEnergy, TaskID.Dig10Meters, TaskID.Dig15MetersNorth },
            tasks.GetOrderedTasks().Select(t => t.id));
        Assert.All(tasks.tasks, t => Assert.False(string.IsNullOrEmpty(t.title)));
        // Items can be found at every depth the player can reach.
        for (float h = 0; h >= -80; h -= 0.5f)
            Assert.Contains(items.itemDatas, i => i.rangeBot <= h && h <= i.rangeTop && i.rate > 0);

        // The shipped mission chain is playable from a new game to its end.
        var m = new MissionContainer();
        m.Reconcile(tasks, true, true, true);
        // The counter goes up only while a task is active, so eight completions leave it at 8. The
        // limit ends a chain that loops: the count then stops at 101 and the assertion fails
        // instead of the test hanging.
        int steps = 0;
        while (m.Active(tasks) is { } id && steps++ < 100) m.Complete(tasks, id);
        Assert.Equal(8, steps);
        Assert.Equal(-1, m.current);
    }

    [Fact]
    public void Every_clip_name_has_a_readable_sound()
    {
        // Reads the static string fields by reflection, so a new AudioName entry is covered
        // without an edit here. Names not held there are added by hand. The SFX prefix goes on
        // before the four music names join, so those keep their own folder.
        var names = typeof(AudioName).GetFields(BindingFlags.Public | BindingFlags.Static).Select(fi => (string)fi.GetValue(null)!)
            .Concat(new[] { "GetItem", "UnlockNewItem", "Digging", "Drill", "CardShuffle", "SlotMachineLoadedCoin", "Basketball_Success2", "ballhit", "throwBall" })
            .Select(n => "SFX/" + n)
            .Concat(Enumerable.Range(1, 4).Select(i => "Music/BG" + i));
        foreach (var n in names)
        {
            var path = Path.Combine(AppPaths.ContentRoot, "Audio", n + ".wav");
            Assert.True(File.Exists(path), n);
            var clip = AudioClip.Load(File.ReadAllBytes(path), n);
            Assert.NotNull(clip);
            // Both ends of the range are allowed, here and for the file size in bytes below.
            Assert.InRange(clip!.length, 0.03f, 10f);
            Assert.InRange(new FileInfo(path).Length, 1000, 220_000);
        }
    }
}
