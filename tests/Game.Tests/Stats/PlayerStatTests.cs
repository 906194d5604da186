/*
 * Checks how item modifiers and base stats combine into the player's final stats. Each test builds
 * a PlayerStatManager over a small set of base values, adds or removes modifier lists under an
 * item id, and reads FinalStats again, since an earlier reading keeps its values. The last test
 * runs the console walk-through into a string and checks the order of its lines.
 */
namespace TunnelRun.Game.Tests.Stats;

public class PlayerStatTests
{
    /// <summary>
    /// Four stats have a base value. Tool and Energy are left out on purpose of the test that needs
    /// stats without one.
    /// </summary>
    static PlayerStatManager Manager(float maxEnergy = 50, float speed = 3) => new(new Player(new Dictionary<StatType, float>
    {
        [StatType.MaxEnergy] = maxEnergy, [StatType.MaxInventory] = 5, [StatType.Speed] = speed, [StatType.WardenWaitTimeBonus] = 0,
    }));

    [Fact]
    public void Items_add_and_remove_through_the_chain()
    {
        var m = Manager();
        m.AddItem("7", new List<IModifier> { new AdditiveModifier(StatType.MaxEnergy, 10) });
        Assert.Equal(60, m.FinalStats.GetStatValue(StatType.MaxEnergy));
        m.AddItem("7", new List<IModifier> { new AdditiveModifier(StatType.MaxEnergy, 99) }); // already active: first list kept
        Assert.Equal(60, m.FinalStats.GetStatValue(StatType.MaxEnergy));
        m.RemoveItem("7");
        Assert.Equal(50, m.FinalStats.GetStatValue(StatType.MaxEnergy));
        // Removing an id that is no longer active must change nothing, and the count ends at 0.
        m.RemoveItem("7");
        Assert.Equal(0, m.ActiveItemCount);
    }

    [Theory]
    [InlineData(true, 6f)]   // (3 + 1) × 1.5
    [InlineData(false, 5.5f)] // 3 × 1.5 + 1
    public void Order_of_items_decides_how_multipliers_apply(bool additiveFirst, float expected)
    {
        // Modifiers apply in the order their items were added, each on the result of the one
        // before. The multiplier's 0.5 means half as much again, so it is a factor of 1.5.
        var m = Manager();
        var add = new List<IModifier> { new AdditiveModifier(StatType.Speed, 1) };
        var mul = new List<IModifier> { new MultiplicativeModifier(StatType.Speed, 0.5f) };
        if (additiveFirst) { m.AddItem("a", add); m.AddItem("b", mul); }
        else { m.AddItem("b", mul); m.AddItem("a", add); }
        Assert.Equal(expected, m.FinalStats.GetStatValue(StatType.Speed), 4);
    }

    [Fact]
    public void Non_base_stats_read_zero_until_raised_and_snapshot_is_fixed()
    {
        var m = Manager();
        m.AddItem("tool", new List<IModifier> { new AdditiveModifier(StatType.Tool, 4), new AdditiveModifier(StatType.Energy, 4) });
        // The item adds 4, but a stat without a base value still reads 0.
        Assert.Equal(0, m.FinalStats.GetStatValue(StatType.Tool));
        Assert.Equal(0, m.FinalStats.GetStatValue(StatType.Energy));
        // Gives Tool a base of 2. The item's waiting 4 now counts as well, which makes 6 without
        // adding the item again.
        m.IncreasePlayerBaseStat(StatType.Tool, 2);
        Assert.Equal(6, m.FinalStats.GetStatValue(StatType.Tool));

        // Taken before the raise to show that a held result stays at 50 while a fresh reading
        // gives 55.
        var before = m.FinalStats;
        m.IncreasePlayerBaseStat(StatType.MaxEnergy, 5);
        Assert.Equal(50, before.GetStatValue(StatType.MaxEnergy));
        Assert.Equal(55, m.FinalStats.GetStatValue(StatType.MaxEnergy));
    }

    [Fact]
    public void The_console_walk_through_prints_its_steps_in_order()
    {
        var output = new StringWriter();
        TunnelRun.Game.Stats.Game.Main(output);
        // Dropping empty entries and trimming makes the line count independent of the newline
        // style and of a trailing newline.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(4, lines.Length);
        Assert.Contains("magic_table", lines[1]);
        Assert.Contains("basic_chair", lines[2]);
    }
}
