/*
 * Checks how TableController lays items out, lets them jump over from the player, and hands them
 * to the guard. Each test builds a WorldFixture, a table registered with its Interaction, and
 * pooled items made from one shared template. Items are placed at once by FillItemsOnStart or over
 * time by FillTableWithItemsFromInventory, and leave through MoveAllSpawnedItemsToTarget, which
 * returns them to the pool. Time advances only through w.Host, so landings are compared with
 * windows a few hundredths of a second wide rather than exact instants.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class TableControllerTests
{
    /// <summary>A table top 4 wide (x) and 2 deep (z) with its top at 1.05, so its aspect is 2 and the spiral's cap 1 − r.</summary>
    static TableController Table(WorldFixture w)
    {
        var go = new GameObject("Table");
        go.transform.position = new Vector3(0f, 1f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 0.1f, 2f);
        var table = go.AddComponent<TableController>();
        table.colliderr = box;
        // The fixture's interaction object needs this reference, since the fill button test goes
        // through it rather than through the table. The sync then brings the collider to the
        // table's position before any layout is computed.
        w.Interaction.TableController = table;
        Physics.SyncTransforms();
        return table;
    }

    /// <summary>
    /// One template serves every test in the class, so items returned to the pool can be handed out
    /// again. It is inactive, which is why Item activates each copy it spawns.
    /// </summary>
    static readonly GameObject s_template = MakeTemplate();
    static GameObject MakeTemplate()
    {
        var t = new GameObject("ItemTemplate");
        t.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);   // r = 0.1
        t.AddComponent<GameItem>();
        t.SetActive(false);
        return t;
    }

    /// <summary>A pooled item 0.2 across priced <paramref name="price"/>, lying at the player's feet.</summary>
    static GameObject Item(float price = 10f)
    {
        var go = PoolManager.Spawn(s_template, new Vector3(0f, 0f, -3f), Quaternion.Identity);
        go.SetActive(true);
        go.GetComponent<GameItem>()!.LoadData(new ItemData { id = 10003, name = "item", price = price }, go.transform.position);
        Physics.SyncTransforms();
        return go;
    }

    /// <summary>
    /// The rows fit a radius of 0.45 × √k at k × 137.5°, with x doubled afterwards. For k = 1 that
    /// is 0.45 × -0.737 × 2 = -0.6635 and 0.45 × 0.676 = 0.304. For k = 5 the radius would be
    /// 1.006, so the cap of 0.9 applies before the stretch: 0.9 × 0.843 × 2 = 1.518.
    /// </summary>
    [Theory]
    // k | x and z offsets from the centre (right axis stretched by the aspect 2, the fifth capped at 0.9)
    [InlineData(0, 0f, 0f)]
    [InlineData(1, -0.6635f, 0.3040f)]
    [InlineData(2, 0.1109f, -0.6340f)]
    [InlineData(5, 1.5181f, -0.4836f)]
    public void Items_lie_on_a_golden_angle_spiral_stretched_along_the_right_axis_and_capped(int k, float x, float z)
    {
        using var w = new WorldFixture();
        var table = Table(w);
        // Index k needs k + 1 items, since an item's place on the spiral follows from its position
        // in the list. No time is run, so the fill must place them immediately.
        var items = Enumerable.Range(0, k + 1).Select(_ => Item()).ToList();
        table.FillItemsOnStart(items);
        var p = items[k].transform.position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(1.07f, p.Y, 4);   // 0.02 above the top
        Assert.Equal(k + 1, table.CurrentItemCount);
    }

    /// <summary>
    /// Presses come at 0, 0.05 and 0.1 s while a jump takes 0.4 s, so the later ones have to queue
    /// behind the first and land at 0.4, 0.8 and 1.2 s. Jumps running side by side would all land
    /// between 0.4 and 0.5 s.
    /// </summary>
    [Fact]
    public void Three_quick_fills_jump_one_after_another_and_each_callback_runs_at_its_own_landing()
    {
        using var w = new WorldFixture();
        var table = Table(w);
        var landed = new List<(int press, float at, bool onTarget)>();
        var items = new List<GameObject>();
        float start = Time.time;
        for (int press = 0; press < 3; press++)
        {
            var item = Item();
            items.Add(item);
            var target = table.SpiralPosition(press, item);
            // A for variable is shared by all closures made in the loop, so without this copy each
            // callback would record the final value 3.
            int p = press;
            table.FillTableWithItemsFromInventory(new List<GameObject> { item }, w.Player.transform,
                () => landed.Add((p, Time.time - start, Vector3.Distance(item.transform.position, target) < 1e-3f)));
            w.Host.RunSeconds(0.05f);
        }
        Assert.Equal(3, table.CurrentItemCount);   // listed when scheduled
        w.Host.RunSeconds(1.5f);
        Assert.Equal(new[] { 0, 1, 2 }, landed.Select(l => l.press));
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(landed[i].at, 0.4f * (i + 1) - 0.02f, 0.4f * (i + 1) + 0.04f);
            Assert.True(landed[i].onTarget);
        }
        // The sequence has to be dropped once its last jump ends, so that a later fill does not
        // append to a finished one.
        Assert.Null(table.masterSequence);
    }

    [Fact]
    public void A_cleared_table_puts_a_jump_in_flight_on_its_target_before_returning_it()
    {
        using var w = new WorldFixture();
        var table = Table(w);
        var item = Item();
        var target = table.SpiralPosition(0, item);
        table.FillTableWithItemsFromInventory(new List<GameObject> { item }, w.Player.transform, null);
        // 0.15 s is inside the 0.4 s jump, and the inequality proves the item was still on its
        // way. Killing the sequence must then snap it to the exact target instead of leaving it in
        // mid-air.
        w.Host.RunSeconds(0.15f);
        Assert.NotEqual(target, item.transform.position);
        table.masterSequence.Kill();
        Assert.Equal(target, item.transform.position);
    }

    /// <summary>
    /// The last item leaves at 4 × 0.12 = 0.48 s and arrives 0.6 s later, at 1.08 s, which is when
    /// the hand-over completes.
    /// </summary>
    [Fact]
    public void Five_items_fly_to_the_guard_0_12_s_apart_and_the_hand_over_completes_once_at_1_08_s()
    {
        using var w = new WorldFixture();
        var table = Table(w);
        var items = Enumerable.Range(0, 5).Select(_ => Item()).ToList();
        table.FillItemsOnStart(items);
        int done = 0, second = 0;
        float start = Time.time, completedAt = -1f;
        table.MoveAllSpawnedItemsToTarget(new Vector3(0f, 1.3f, 3f), () => { done++; completedAt = Time.time - start; });
        Assert.True(table.IsDeliveringToWarden);
        table.MoveAllSpawnedItemsToTarget(Vector3.Zero, () => second++);   // ignored: one hand-over at a time
        for (int i = 0; i < 5; i++)
        {
            // Item i leaves at 0.12 i and reaches the guard 0.6 s later.
            w.Host.RunUntil("item " + i + " handed over", () => !PoolManager.IsSpawned(items[i]), 200);
            float at = Time.time - start;
            Assert.InRange(at, 0.6f + 0.12f * i - 0.02f, 0.6f + 0.12f * i + 0.04f);
            // The next item must still be out of the pool, which rules out returning them all
            // together at the first arrival.
            if (i < 4) Assert.True(PoolManager.IsSpawned(items[i + 1]));
        }
        // The extra time gives a repeated completion, or the ignored call's callback, a chance to
        // show up before the counts are checked.
        w.Host.RunSeconds(0.2f);
        Assert.Equal(1, done);
        Assert.Equal(0, second);
        Assert.InRange(completedAt, 1.06f, 1.12f);
        Assert.Equal(0, table.CurrentItemCount);
        Assert.False(table.IsDeliveringToWarden);
    }

    [Fact]
    public void An_arrest_during_the_hand_over_returns_every_item_once_and_empties_table_and_record()
    {
        using var w = new WorldFixture();
        var table = Table(w);
        var items = Enumerable.Range(0, 4).Select(_ => Item()).ToList();
        table.FillItemsOnStart(items);
        w.Save.Progression.DictTable[10003] = 4;
        int done = 0;
        table.MoveAllSpawnedItemsToTarget(new Vector3(0f, 1.3f, 3f), () => done++);
        // At 0.3 s items 0 to 2 have left (0, 0.12 and 0.24 s), item 3 is still waiting for 0.36
        // s, and none has arrived. The arrest therefore meets both flying and resting items.
        w.Host.RunSeconds(0.3f);
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        Assert.All(items, i => Assert.False(PoolManager.IsSpawned(i)));
        Assert.Equal(0, table.CurrentItemCount);
        Assert.Empty(w.Save.Progression.DictTable);
        Assert.False(table.IsDeliveringToWarden);
        // The pool hands each back out once: nothing was despawned twice.
        var again = Enumerable.Range(0, 4).Select(_ => Item()).ToList();
        Assert.Equal(4, again.Distinct().Count());
        // Long enough for the whole cancelled hand-over to have played out. A surviving animation
        // would despawn the reused items or run the callback.
        w.Host.RunSeconds(1.5f);
        Assert.Equal(0, done);
        Assert.All(again, i => Assert.True(PoolManager.IsSpawned(i)));
    }

    /// <summary>
    /// A refusal must leave everything as it was: the item stays in the bag, the table record stays
    /// empty and no toast appears. The hand-over is started with a null callback, which is
    /// accepted.
    /// </summary>
    [Fact]
    public void The_fill_button_does_nothing_while_the_table_is_handed_over()
    {
        using var w = new WorldFixture();
        Resources.RegisterTemplate("Items/10003", () => new GameObject("Item10003"));
        var table = Table(w);
        table.FillItemsOnStart(new List<GameObject> { Item() });
        w.Data.AddInventory(10003);
        table.MoveAllSpawnedItemsToTarget(new Vector3(0f, 1.3f, 3f), null);
        Assert.False(w.Interaction.OnClickFillToTable(null));
        Assert.Equal(1, w.Data.TotalInventory);
        Assert.Empty(w.Save.Progression.DictTable);
        Assert.Empty(w.Toasts.Texts);
    }

    [Fact]
    public void The_total_price_truncates_item_by_item()
    {
        using var w = new WorldFixture();
        var table = Table(w);
        // 9.9 becomes 9 and 3.5 becomes 3, giving 12. Truncating the sum 13.4 would give 13, and
        // rounding each price would give 14.
        table.FillItemsOnStart(new List<GameObject> { Item(9.9f), Item(3.5f) });
        Assert.Equal(12, table.GetTotalPriceItems());
    }

    /// <summary>
    /// The first row meets all three conditions and each other row breaks exactly one of them. A
    /// single bag entry is enough for the hint.
    /// </summary>
    [Theory]
    // tutorial step, bag entries, items on the table | hint shown
    [InlineData(29, 1, 0, true)]
    [InlineData(28, 1, 0, false)]
    [InlineData(29, 0, 0, false)]
    [InlineData(29, 1, 1, false)]
    public void The_hint_asks_for_items_only_after_the_tutorial_with_a_full_bag_and_an_empty_table(int step, int bag, int onTable, bool shown)
    {
        using var w = new WorldFixture(step);
        var table = Table(w);
        var hint = new GameObject("Hint").AddComponent<BubblePlace>();
        table.bubblePlace = hint;
        if (bag > 0) w.Save.Progression.DictInventory[10003] = bag;
        if (onTable > 0) table.FillItemsOnStart(new List<GameObject> { Item() });
        // The hint object starts active, so the hidden cases pass only if handling the event
        // really switches it off. Bag and table are set up first because the event is what
        // triggers the decision.
        EventBus.Emit(EventName.BubblePlaceTable);
        Assert.Equal(shown, hint.gameObject.activeSelf);
    }
}
