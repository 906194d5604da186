using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class TradeTests
{
    /// <summary>
    /// Items land and callbacks run inside the call, so no flight time is involved. Moving the
    /// items does not raise IsDeliveringToWarden; a test that needs it must set it.
    /// </summary>
    sealed class Table : ITradeTable
    {
        public int MaxItemCount { get; set; } = 3;
        public int CurrentItemCount { get; set; }
        public bool IsDeliveringToWarden { get; set; }
        public int Deliveries;
        public void FillTableWithItemsFromInventory(List<GameObject> items, Transform from, Action? onDone) { CurrentItemCount += items.Count; onDone?.Invoke(); }
        public void MoveAllSpawnedItemsToTarget(Vector3 position, Action? onDone) { Deliveries++; onDone?.Invoke(); }
        public int GetTotalPriceItems() => 0;
    }

    [Fact]
    public void Holding_the_fill_button_moves_items_until_the_table_is_full_then_says_so_once()
    {
        using var w = new WorldFixture();
        Resources.RegisterTemplate("Items/10003", () => new GameObject("Item10003"));
        var table = new Table { MaxItemCount = 2 };
        w.Interaction.TableController = table;
        for (int i = 0; i < 4; i++) w.Data.AddInventory(10003);
        w.Interaction.OnFillPressedDown(null);
        // Four items meet a table for two: two move, two stay in the bag, and the next attempt
        // gives the single toast.
        w.Host.RunSeconds(1f);
        Assert.Equal(2, table.CurrentItemCount);
        Assert.Equal(2, w.Data.TotalInventory);
        Assert.Equal(new[] { ToastLog.Of("table_full_cannot_add_item") }, w.Toasts.Texts);
        // The routine ended and forgot itself: a new press starts again (and fails at once).
        w.Interaction.OnFillPressedDown(null);
        w.Host.Step();
        Assert.Equal(2, w.Toasts.Texts.Count());
    }

    [Fact]
    public void An_empty_bag_fills_nothing()
    {
        using var w = new WorldFixture();
        w.Interaction.TableController = new Table();
        // The table still has room for three, so the refusal can come only from the empty bag.
        Assert.False(w.Interaction.OnClickFillToTable(null));
        Assert.Equal(new[] { ToastLog.Of("need_dig_more_items") }, w.Toasts.Texts);
    }

    [Fact]
    public void The_warden_gets_the_table_once_while_a_delivery_runs()
    {
        using var w = new WorldFixture();
        var table = new Table();
        w.Interaction.TableController = table;
        w.Interaction.OnClickFillPrisonWarden(Vector3.Zero, null);
        // Raised by hand between the two calls, so the second finds a delivery running and the
        // count stays at 1.
        table.IsDeliveringToWarden = true;
        w.Interaction.OnClickFillPrisonWarden(Vector3.Zero, null);
        Assert.Equal(1, table.Deliveries);
    }

    sealed class Prisoner : InteractableObject, IPaperReceiver
    {
        public readonly List<string> calls = new();
        public Transform? target;
        public override InteractionObjectType interactionObjectType => InteractionObjectType.Prisoner;
        public Transform? PosTargetPaperToilet => target;
        public void FinishTrading() => calls.Add("finish");
        public void OnStartTrading() => calls.Add("start");
    }

    /// <summary>
    /// Keeps the finish callback instead of running it, which lets the test hold a hand-over open
    /// and look at the state in between.
    /// </summary>
    sealed class Paper : ITolietPaper
    {
        public Action? pending;
        public bool ShowPaper(int number, Transform target, Action onFinish) { pending = onFinish; return true; }
    }

    /// <summary>
    /// Hour 14 is an ordinary day hour, so the trade finishes and starts again. At 22, and at 12
    /// when lunch is on, it only finishes.
    /// </summary>
    [Theory]
    [InlineData(14, false, new[] { "finish", "start" })]
    [InlineData(22, false, new[] { "finish" })]
    [InlineData(12, true, new[] { "finish" })]
    public void Paper_for_a_prisoner_ends_the_trade_and_restarts_it_only_in_the_day(int hour, bool lunch, string[] calls)
    {
        using var w = new WorldFixture();
        var paper = new Paper();
        w.Interaction.TolietPaper = paper;
        var clock = new GameObject("DayCycleManager").AddComponent<DayCycleManager>();
        var p = w.Interactable<Prisoner>("Prisoner", 1.5f);
        p.target = p.transform;
        w.Host.Step();
        // The pause is held before the hour is set so that the clock does not move on from it.
        clock.HoldPause(this);
        clock.SetClock(hour, 0, notify: false);
        Assert.Equal(lunch, clock.IsLunchTime);
        w.Interaction.OnClickFillPrisonShowPaper(3);
        Assert.True(w.Interaction._isFillingPaper);
        w.Interaction.OnClickFillPrisonShowPaper(3); // a second hand-over waits for the first
        // Runs the kept callback, which lowers the flag. Although paper was handed over twice,
        // "finish" is expected only once.
        paper.pending!();
        Assert.False(w.Interaction._isFillingPaper);
        Assert.Equal(calls, p.calls);
    }
}
