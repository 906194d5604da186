/*
 * Drives shop components under a prisoner through a payment and checks the paper, the upgrade
 * level and the toasts that result. The constructor builds a stack of ten rolls and a prisoner;
 * Shop hangs goods of the wanted type under him and makes them the current interactable. Pay then
 * taps the shop and runs the host until the rolls have landed, so the asserts after it see the
 * settled outcome. Paper must be set before Pay, since the shop weighs it against the cost.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>The five paper shops: paid first through the paper rolls, one sale per enabling.</summary>
public sealed class PaperShopTests : IDisposable
{
    readonly WorldFixture w = new();
    readonly TradeTestsPrisoner prisoner;
    readonly TolietPaper paper;

    public PaperShopTests()
    {
        var stack = new GameObject("PaperStack");
        stack.transform.SetParent(w.Player.transform, false);
        stack.transform.localPosition = new Vector3(0f, TolietPaper.HiddenHeight, 0.7f);
        paper = stack.AddComponent<TolietPaper>();
        for (int i = 0; i < 10; i++)
        {
            var roll = new GameObject("Roll" + i);
            roll.transform.SetParent(stack.transform, false);
            paper.paperToiletList.Add(roll);
        }
        w.Interaction.TolietPaper = paper;
        // the tutorial's reward was paid long ago: a sale here pays no reward besides the goods
        PlayerPrefsUtil.IsClaimRewardCompleteTutorial = true;
        prisoner = w.Interactable<TradeTestsPrisoner>("Prisoner", 1.5f);
        prisoner.target = prisoner.transform;
        w.Host.Step();
    }

    public void Dispose()
    {
        // The energy offer is reached through static members, so it would outlast this fixture and
        // reach the next test.
        DataPlayerManager.EndEnergyOffer();
        w.Dispose();
    }

    /// <summary>
    /// The goods become a child of the prisoner, and the step lets the new shop run once before it
    /// is made the current interactable.
    /// </summary>
    T Shop<T>() where T : ItemSellInteract, new()
    {
        var goods = new GameObject("Goods") { layer = LayerObjects.LAYER_INTERACTABLE };
        goods.transform.SetParent(prisoner.transform, false);
        var shop = goods.AddComponent<T>();
        w.Host.Step();
        w.Interaction.interactableObject = shop;
        return shop;
    }

    int Paper { get => w.Data.GetCurrency(eResourceType.Paper); set => w.Data.UpdateCurrency(eResourceType.Paper, value); }
    UpgradeLevel Record(eUpgradeType t) => w.Data.DataUpgrade.GetDataUpgrade(t)!;

    /// <summary>
    /// Tapping starts the payment but does not finish it: the result is there when the rolls have
    /// landed and the filling flag is down.
    /// </summary>
    void Pay(ItemSellInteract shop)
    {
        shop.OnInteract();
        w.Host.RunUntil("the rolls have landed", () => !paper.IsAnimating && !w.Interaction._isFillingPaper, 600);
    }

    [Theory]
    [InlineData(eUpgradeType.Shovel, 0, true)]
    [InlineData(eUpgradeType.Shovel, -1, false)]
    [InlineData(eUpgradeType.Inventory, 0, true)]
    [InlineData(eUpgradeType.Inventory, -1, false)]
    [InlineData(eUpgradeType.Rope, 0, true)]
    [InlineData(eUpgradeType.Dumbbell, 0, true)]
    [InlineData(eUpgradeType.Dumbbell, -1, false)]
    public void A_shop_sells_for_exactly_its_cost_in_paper_and_one_roll_less_is_not_enough(eUpgradeType kind, int extra, bool sells)
    {
        // The shop type is known at run time here, so the generic helper is closed over it by
        // reflection. Shop is a private instance method, hence the two binding flags; without them
        // the lookup gives null.
        var shop = (ItemSellInteract)typeof(PaperShopTests).GetMethod(nameof(Shop), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(ItemSellInteract.ShopFor(kind)).Invoke(this, null)!;
        int level = DataPlayerManager.GetUpgrade(kind);
        // Read before paying, because the record follows the current level and a sale raises that
        // level.
        int cost = Record(kind).cost;
        Paper = cost + extra;
        Pay(shop);
        Assert.Equal(sells ? 0 : cost + extra, Paper);
        Assert.Equal(sells ? level + 1 : level, DataPlayerManager.GetUpgrade(kind));
        Assert.Equal(!sells, shop.IsInteractable());
        Assert.Equal(sells ? Array.Empty<eResourceType>() : new[] { eResourceType.Paper }, w.Toasts.NotEnoughShown);
    }

    [Theory]
    [InlineData(1000, 0, "coming_soon")]
    [InlineData(0, 0, "coming_soon")]   // the shipped last level costs nothing
    [InlineData(4, 5, "not enough")]    // a priced last level: the paper test comes first
    public void The_shovel_shop_at_level_9_is_coming_soon_after_the_paper_test(int paperHeld, int cost, string told)
    {
        DataPlayerManager.SetUpgrade(eUpgradeType.Shovel, 9);
        var record = Record(eUpgradeType.Shovel);
        Assert.Equal(9, record.level);
        int shippedCost = record.cost;
        // The record's price is changed in place and put back in the finally below, so a failed
        // payment cannot leave it altered. In the last row 4 paper against a price of 5 gives the
        // paper toast, while the rows priced 0 pass that test and reach coming_soon.
        record.cost = cost;
        var shop = Shop<ShovelNPC>();
        Paper = paperHeld;
        try { Pay(shop); }
        finally { record.cost = shippedCost; }
        Assert.Equal(paperHeld, Paper);
        Assert.Equal(9, DataPlayerManager.GetUpgrade(eUpgradeType.Shovel));
        if (told == "coming_soon") Assert.Equal(new[] { ToastLog.Of("coming_soon") }, w.Toasts.Texts);
        else Assert.Equal(new[] { eResourceType.Paper }, w.Toasts.NotEnoughShown);
        Assert.True(shop.IsInteractable());
    }

    [Fact]
    public void A_shop_tapped_while_the_rolls_fly_changes_nothing_and_stays_for_sale()
    {
        var bag = Shop<BackPackNPC>();
        int cost = Record(eUpgradeType.Inventory).cost;
        Paper = cost * 3;
        int max = w.Data.Progression.MaxInventory;
        Assert.True(w.Interaction.OnClickFillPrisonShowPaper(1));   // another payment is under way
        bag.OnInteract();
        Assert.Equal(cost * 3 - 1, Paper);
        Assert.Equal(max, w.Data.Progression.MaxInventory);
        Assert.True(bag.IsInteractable());
        w.Host.RunUntil("the first rolls have landed", () => !w.Interaction._isFillingPaper, 600);
        Pay(bag);
        Assert.True(w.Data.Progression.MaxInventory > max);
        Assert.False(bag.IsInteractable());
        bag.enabled = false;
        bag.enabled = true;
        Assert.True(bag.IsInteractable());   // for sale again once enabled anew
    }

    [Fact]
    public void Food_restores_its_share_of_the_maximum_energy_and_each_sale_draws_the_next_tier_anew()
    {
        // Adds the difference to 50, whatever the starting maximum is, so the share below is taken
        // of a known number.
        w.Data.AddMaxDumbbell(50 - w.Data.GetMaxEnergy());
        Assert.Equal(50, w.Data.GetMaxEnergy());
        for (int sale = 0; sale < 2; sale++)
        {
            w.Data.UpdateCurrency(eResourceType.Energy, 0);
            var food = Shop<FoodNPC>();
            Assert.False(DataPlayerManager.HasEnergyOffer && sale > 0, "the last sale ended its offer");
            // Looking up the Energy record is what opens the offer, so it comes before the paper
            // is set to its cost.
            var offer = Record(eUpgradeType.Energy);
            Assert.True(DataPlayerManager.HasEnergyOffer);
            Paper = offer.cost;
            // The cast drops the fraction: a value of 25 gives 25 / 100 * 50 = 12.5, hence 12
            // energy.
            int expected = (int)(offer.value / 100f * 50);
            Pay(food);
            Assert.Equal(expected, w.Data.GetCurrentEnergy());
            Assert.False(DataPlayerManager.HasEnergyOffer);
            EngineObject.DestroyImmediate(food.gameObject);
        }
    }
}
