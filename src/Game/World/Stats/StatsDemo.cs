namespace TunnelRun.Game.Stats;

/// <summary>
/// A console walk through the stat chain: a manager over no base stats, an item added with no
/// modifiers, one removed that was never added. Nothing in the game runs it.
/// </summary>
public static class Game
{
    public static void Main() => Main(Console.Out);

    public static void Main(TextWriter output)
    {
        output.WriteLine("--- Player stats: a manager over no base stats ---");
        var manager = new PlayerStatManager(new Player(new Dictionary<StatType, float>()));
        output.WriteLine("--- Adding item magic_table (no modifiers) ---");
        manager.AddItem("magic_table", new List<IModifier>());
        output.WriteLine("--- Removing item basic_chair ---");
        manager.RemoveItem("basic_chair");
        output.WriteLine("--- Done ---");
    }
}
