/*
 * Plays the warden's visit to the cell from the first tap to the payment, with a real table, guard
 * and popup in a PeopleScene. AtTheCell puts the guard in the Checking state beside a filled
 * table; a tap then sends the items over, the negotiation sets the price, and a later tap pays in
 * paper and moves the game to Shopping. The other tests cover an empty table and a guard in the
 * wrong state. Currency and saved progress are read through static instances, so the scene must
 * exist before the helpers are used.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class WardenTradeTests
{
    static int Paper => DataManager.Instance!.GetCurrency(eResourceType.Paper);
    static int Money => DataManager.Instance!.GetCurrency(eResourceType.Money);

    /// <summary>The guard waiting at the cell with the table beside the player holding <paramref name="items"/> items of 20.</summary>
    static (TableController table, WardenInteract warden, NegotiationPopup popup) AtTheCell(PeopleScene s, int items)
    {
        var go = new GameObject("Table");
        go.transform.position = new Vector3(1f, PeopleScene.F + 0.75f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 0.05f, 1.1f);
        var table = go.AddComponent<TableController>();
        table.colliderr = box;
        PlayerInteraction.Instance!.TableController = table;
        // The template stays inactive and serves only as the pool's pattern; each spawned copy is
        // switched on before it is loaded.
        var template = new GameObject("Item");
        template.AddComponent<GameItem>();
        template.SetActive(false);
        var list = new List<GameObject>();
        for (int i = 0; i < items; i++)
        {
            var it = PoolManager.Spawn(template, Vector3.Zero, Quaternion.Identity);
            it.SetActive(true);
            it.GetComponent<GameItem>()!.LoadData(new ItemData { id = 10003, name = "item", price = 20.5f }, Vector3.Zero);
            list.Add(it);
        }
        table.FillItemsOnStart(list);
        // The saved table must agree with the items lying on it. An empty table gets no entry at
        // all, not a zero.
        if (items > 0) SaveManager.Instance!.Progression.DictTable[10003] = items;
        var warden = s.Guard.gameObject.AddComponent<WardenInteract>();
        warden.m_PoliceMan = s.Guard;
        s.Guard.CurrentState = PolicemanState.Checking;
        // Building the popup also installs it as the one to open, so a test that wants its own
        // opener must set it after this call.
        return (table, warden, TradeFixtures.Popup());
    }

    [Fact]
    public void The_first_tap_hands_the_table_over_and_the_guard_negotiates_then_pays_once_for_both_taps()
    {
        using var s = new PeopleScene(prisoners: 0);
        var (table, warden, popup) = AtTheCell(s, 5);
        DataManager.Instance!.UpdateCurrency(eResourceType.Money, 10);
        int paper = Paper;
        Assert.True(warden.IsInteractable());
        warden.OnInteract();
        // Each price is cut to a whole number before adding: 5 × 20 = 100, where cutting the sum
        // of 102.5 would give 102.
        Assert.Equal(100, s.Guard.totalValueTrade);   // 20.5 truncated, five times
        Assert.Equal(5, s.Guard.totalCountItems);
        warden.OnInteract();   // a second tap during the flight changes nothing
        Assert.True(table.IsDeliveringToWarden);
        // Long enough for the items to reach the guard, which empties the table and opens the
        // negotiation.
        s.Host.RunSeconds(1.2f);
        Assert.Equal(PolicemanState.Trading, s.Guard.CurrentState);
        Assert.Equal(0, table.CurrentItemCount);
        Assert.Equal(133, popup.GetCurrentPrice());
        Assert.False(warden.IsInteractable());   // negotiating

        popup.priceSlider!.value = 150;   // (150 − 133) / 5 = 3 money
        // 17 / 5 is 3.4, which counts as 3, so the 10 money falls to 7 while the trade's value
        // rises from 100 to 150.
        popup.OnSellClicked();
        Assert.Equal(7, Money);
        Assert.Equal(150, s.Guard.totalValueTrade);
        // Holding the paper makes the guard tappable again. Both he and the paper are then tapped,
        // yet the balance must grow by 150, not 300.
        s.GuardAnim.HoldToiletPaper();
        Assert.True(warden.IsInteractable());
        warden.OnInteract();
        s.Paper.OnInteract();
        s.Host.RunSeconds(1.5f);
        Assert.Equal(paper + 150, Paper);
        Assert.Equal(GameState.Shopping, s.Game.GameState);
        Assert.Equal(1, s.Flow.Toasts.Count("return_in_x_s", (int)DataManager.Instance!.dayEventConfig!.ShoppingTimeMinutes));
        Assert.Empty(SaveManager.Instance!.Progression.DictTable);
        Assert.Equal(PolicemanState.Leaving, s.Guard.CurrentState);
    }

    [Fact]
    public void An_empty_table_ends_the_visit_at_once_without_a_popup()
    {
        using var s = new PeopleScene(prisoners: 0);
        var (_, warden, popup) = AtTheCell(s, 0);
        int opened = 0;
        // Replaces the opener that AtTheCell installed, so any attempt to open a popup is counted.
        NegotiationPopup.Open = () => { opened++; return popup; };
        warden.OnInteract();
        Assert.True(s.Flow.Toasts.Showed("need_dig_more_items"));
        Assert.Equal(GameState.Shopping, s.Game.GameState);
        Assert.Equal(PolicemanState.Leaving, s.Guard.CurrentState);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void A_tap_in_any_other_state_does_nothing()
    {
        using var s = new PeopleScene(prisoners: 0);
        var (table, warden, _) = AtTheCell(s, 2);
        // AtTheCell leaves the guard in Checking with two items ready, so the state is the only
        // thing that can block this tap.
        s.Guard.CurrentState = PolicemanState.Leaving;
        Assert.False(warden.IsInteractable());
        warden.OnInteract();
        Assert.Equal(2, table.CurrentItemCount);
        Assert.False(table.IsDeliveringToWarden);
    }
}
