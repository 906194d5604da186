/*
 * Covers the two trades with a prisoner: the price popup with its fee, and the payment in paper
 * rolls that fly from a stack to him. Each test opens its own world, sets the balances through the
 * fixture's data, and drives the popup or the stack as a tap would. Popup results show at once, in
 * the callback, the balance and the logged events. A paper payment is charged at once but plays
 * out over time, so those tests run the host and finish with the callback or the reward.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class NegotiationTests
{
    static int Money(WorldFixture w) => w.Data.GetCurrency(eResourceType.Money);

    /// <summary>
    /// The cases fit a maximum of twice the base, a free price of 1.33 times the base, and a fee of
    /// a fifth of the excess, rounded down. For 100: 200 − 133 = 67 gives 13; for 7: 13 − 9 = 4
    /// gives 0. The excess counts from the rounded free price: 71 − 66 = 5 costs 1, while 4.5 would
    /// cost nothing.
    /// </summary>
    [Theory]
    // base price, price chosen | pMax, free price, fee
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(7, 14, 14, 9, 1)]
    [InlineData(7, 13, 14, 9, 0)]
    [InlineData(50, 66, 100, 66, 0)]     // 66.5 rounds to the even 66
    [InlineData(50, 71, 100, 66, 1)]
    [InlineData(100, 133, 200, 133, 0)]
    [InlineData(100, 200, 200, 133, 13)]
    public void The_range_the_free_price_and_the_fee_follow_the_ratios(int basePrice, int price, int pMax, int pDefault, int fee)
    {
        using var w = new WorldFixture();
        var popup = TradeFixtures.Popup(install: false);
        popup.Show(basePrice, null);
        Assert.Equal(basePrice, popup.pMin);
        Assert.Equal(pMax, popup.pMax);
        Assert.Equal(pDefault, popup.pDefault);
        Assert.Equal(pDefault, popup.GetCurrentPrice());   // the slider starts at the free price
        // Moving the slider is enough to update the price, the fee and the two options, of which
        // exactly one is shown.
        popup.priceSlider!.value = price;
        Assert.Equal(price, popup.GetCurrentPrice());
        Assert.Equal(fee, popup.currentMoneyCost);
        Assert.Equal(fee == 0, popup.option1!.activeSelf);
        Assert.Equal(fee > 0, popup.option2!.activeSelf);
        // The invariant culture fixes the thousands separator, so the expected text does not
        // depend on the machine's language.
        Assert.Equal(pMax.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), popup.maxPriceText!.text);
    }

    [Fact]
    public void Selling_reports_the_price_before_the_fee_is_taken_and_a_fee_not_covered_keeps_the_popup_open()
    {
        using var w = new WorldFixture();
        var popup = TradeFixtures.Popup(install: false);
        // UpdateCurrency sets the balance and does not add to it: after the 20 below, the report
        // sees 20 and not 32.
        w.Data.UpdateCurrency(eResourceType.Money, 12);
        // Stores the balance at the moment of the call, which is how the test proves that the
        // report comes before the fee is taken.
        var reports = new List<(int price, int moneyThen)>();
        popup.Show(100, p => reports.Add((p, Money(w))));
        popup.priceSlider!.value = 200;   // costs 13
        Assert.Equal(new Color(1f, 0f, 0f, 1f), popup.textMoney!.color);
        Assert.Equal("13", popup.textMoney.text);
        popup.OnSellClicked();
        Assert.Empty(reports);
        Assert.Equal(new[] { eResourceType.Money }, w.Toasts.NotEnoughShown);
        Assert.Equal(12, Money(w));

        w.Data.UpdateCurrency(eResourceType.Money, 20);
        // The balance changed behind the popup's back, so the colour of the fee has to be
        // refreshed by hand.
        popup.UpdateUI();
        Assert.Equal(Color.white, popup.textMoney.color);
        popup.OnSellClicked();
        Assert.Equal(new[] { (200, 20) }, reports);
        // 20 − 13 = 7: the popup takes only the fee. Crediting the 200 is left to the receiver of
        // the report, which here does nothing with it.
        Assert.Equal(7, Money(w));
        popup.OnSellClicked();   // reported once only
        Assert.Single(reports);
    }
}

public class NegotiationHideTests
{
    [Fact]
    public void Hiding_logs_the_sale_whichever_way_it_closes_but_only_the_sell_button_reports_a_price()
    {
        // No game manager: the interstitial a hide asks for is not part of this.
        using var w = new WorldFixture(gameManager: false);
        var analytics = new LoggedEvents();
        // Drops whatever was logged before, so the counts below belong to the popup alone.
        analytics.Clear();
        var popup = TradeFixtures.Popup(install: false);
        int reports = 0;
        popup.Show(10, _ => reports++);
        popup.Hide();
        Assert.Equal(new[] { "item_sell" }, analytics.Events);
        Assert.Equal(0, reports);
        popup.OnSellClicked();   // the hidden popup's report is gone
        Assert.Equal(0, reports);
        popup.Show(10, _ => reports++);
        popup.OnSellClicked();
        Assert.Equal(1, reports);
        // One entry comes from Hide, and one from each of the two clicks on the sell button,
        // though the first click met a hidden popup and reported no price.
        Assert.Equal(3, analytics.Events.Count(e => e == "item_sell"));
    }
}

public class PaperPaymentTests
{
    sealed class Stack
    {
        public readonly TolietPaper Paper;
        public readonly Transform Target;
        public readonly List<Vector3> Origins = new();

        /// <summary>
        /// Puts ten rolls, 6 cm apart from bottom to top, under a stack carried by the player, with
        /// the target 6 m along +Z. Origins keeps the local positions, which do not change when the
        /// stack as a whole rises.
        /// </summary>
        public Stack(WorldFixture w)
        {
            var go = new GameObject("PaperStack");
            go.transform.SetParent(w.Player.transform, false);
            go.transform.localPosition = new Vector3(0f, TolietPaper.HiddenHeight, 0.7f);
            Paper = go.AddComponent<TolietPaper>();
            for (int i = 0; i < 10; i++)
            {
                var roll = new GameObject("Roll" + i);
                roll.transform.SetParent(go.transform, false);
                roll.transform.localPosition = new Vector3(0f, 0.5f + i * 0.06f, 0f);
                Origins.Add(roll.transform.localPosition);
                Paper.paperToiletList.Add(roll);
            }
            Target = new GameObject("Prisoner").transform;
            Target.position = new Vector3(0f, 1f, 6f);
            w.Host.Step();
        }

    }

    static int PaperHeld(WorldFixture w) => w.Data.GetCurrency(eResourceType.Paper);

    /// <summary>
    /// Shown is the price, at most 10. The last roll leaves at 0.5 + 0.2 × (shown − 1), so 2.3 s
    /// for ten and 0.9 s for three, and the payment ends 1.2 s later.
    /// </summary>
    [Theory]
    // price, rolls shown | when the last roll leaves and when the payment ends, from the tap (the stack rises for 0.5 s first)
    [InlineData(12, 10, 2.3f, 3.5f)]
    [InlineData(3, 3, 0.9f, 2.1f)]
    public void The_price_is_taken_at_once_and_the_rolls_fly_0_2_s_apart(int price, int shown, float lastLeaves, float ends)
    {
        using var w = new WorldFixture(tutorialStep: 28);   // no tutorial reward here
        var s = new Stack(w);
        w.Data.UpdateCurrency(eResourceType.Paper, 20);
        int finished = 0;
        float start = Time.time;
        // Times count from the tap and not from the previous check, so rounding to whole frames
        // does not add up.
        void RunTo(float t) => w.Host.RunUntil("t=" + t, () => Time.time - start >= t, 600);
        Assert.True(s.Paper.ShowPaper(price, s.Target, () => finished++));
        Assert.Equal(20 - price, PaperHeld(w));
        // Taken before any frame runs, because a roll may be switched off during the payment and
        // would then be missing from the list.
        var rolls = s.Paper.paperToiletList.Where(r => r.activeSelf).ToList();
        Assert.Equal(shown, rolls.Count);
        Assert.Equal(s.Paper.paperToiletList.TakeLast(shown), rolls);   // the last rolls of the stack
        // A roll has left when it is hidden or more than 1 mm from its place within the stack, so
        // the rise of the stack does not count.
        int Left() => rolls.Count(r => !r.activeSelf || Vector3.Distance(r.transform.localPosition, s.Origins[s.Paper.paperToiletList.IndexOf(r)]) > 1e-3f);
        RunTo(0.45f);
        Assert.Equal(0, Left());
        RunTo(0.55f);
        Assert.Equal(1, Left());
        RunTo(lastLeaves - 0.05f);
        Assert.Equal(shown - 1, Left());
        RunTo(lastLeaves + 0.05f);
        Assert.Equal(shown, Left());
        RunTo(ends - 0.05f);
        Assert.Equal(0, finished);
        RunTo(ends + 0.05f);
        Assert.Equal(1, finished);
        Assert.False(s.Paper.gameObject.activeSelf);
        Assert.False(s.Paper.IsAnimating);
        Assert.Equal(20 - price, PaperHeld(w));
        // Every roll is back in its place for the next payment.
        for (int i = 0; i < 10; i++) Assert.Equal(s.Origins[i], s.Paper.paperToiletList[i].transform.localPosition);
    }

    [Fact]
    public void A_second_payment_while_the_rolls_fly_is_refused_and_takes_nothing()
    {
        using var w = new WorldFixture(tutorialStep: 28);
        var s = new Stack(w);
        w.Data.UpdateCurrency(eResourceType.Paper, 20);
        Assert.True(s.Paper.ShowPaper(5, s.Target, () => { }));
        // Still within the 0.5 s rise: the stack is busy from the tap on, not just from the first
        // flight.
        w.Host.RunSeconds(0.3f);
        Assert.False(s.Paper.ShowPaper(5, s.Target, () => { }));
        Assert.Equal(15, PaperHeld(w));
        Assert.Equal(new[] { ToastLog.Of("wait_papers_flying") }, w.Toasts.Texts);
    }

    [Fact]
    public void A_refused_payment_leaves_the_player_interaction_free_and_says_no()
    {
        using var w = new WorldFixture(tutorialStep: 28);
        var s = new Stack(w);
        w.Interaction.TolietPaper = s.Paper;
        w.Data.UpdateCurrency(eResourceType.Paper, 20);
        var p = w.Interactable<TradeTestsPrisoner>("Prisoner", 1.5f);
        p.target = s.Target;
        w.Host.Step();
        Assert.True(w.Interaction.OnClickFillPrisonShowPaper(3));
        Assert.False(w.Interaction.OnClickFillPrisonShowPaper(3));   // its own payment still runs
        // The two flags are set by hand so that the interaction lets the call through and the
        // refusal comes from the stack.
        s.Paper._isAnimating = true;
        w.Interaction._isFillingPaper = false;
        Assert.False(w.Interaction.OnClickFillPrisonShowPaper(3));   // the stack refuses
        // Had the refused call left this flag set, the interaction would turn down further
        // payments with nothing running to clear it.
        Assert.False(w.Interaction._isFillingPaper);
        Assert.Equal(17, PaperHeld(w));
    }

    [Fact]
    public void The_tutorial_reward_is_paid_once_even_when_an_arrest_closes_its_popup()
    {
        // The reward is due at this step, unlike step 28 in the tests above.
        using var w = new WorldFixture(tutorialStep: 29);
        GameUiTemplates.Register();
        var canvas = GameUiTemplates.CreateGameCanvas();
        var s = new Stack(w);
        w.Data.UpdateCurrency(eResourceType.Paper, 20);
        int money = w.Data.GetCurrency(eResourceType.Money);
        s.Paper.ShowPaper(2, s.Target, () => { });
        // Two rolls need 0.5 + 0.2 + 1.2 = 1.9 s, so the payment is over and the popup is open.
        w.Host.RunSeconds(3f);
        var popup = canvas.FindEnabling<RewardPopup>() as RewardPopup;
        Assert.NotNull(popup);
        Assert.Equal(UIExtension.GetTextValue("complete_tutorial_title", Sdk.StateCapText.None, Sdk.FormatText.None, "?").ToUpperInvariant(), popup!.titleText!.text);
        // Measured while the popup is still open: the money comes without a press on any button.
        int paid = w.Data.GetCurrency(eResourceType.Money) - money;
        Assert.True(paid > 0);
        EventBus.Emit(EventName.PrisonerArrested);   // the popup closes without its close button
        w.Host.Step();
        s.Paper.ShowPaper(2, s.Target, () => { });
        w.Host.RunSeconds(3f);
        Assert.Equal(paid, w.Data.GetCurrency(eResourceType.Money) - money);
        Assert.True(PlayerPrefsUtil.IsClaimRewardCompleteTutorial);
    }
}

/// <summary>A prisoner who takes paper, recording what he is told.</summary>
public sealed class TradeTestsPrisoner : InteractableObject, IPaperReceiver
{
    public Transform? target;
    public override InteractionObjectType interactionObjectType => InteractionObjectType.Prisoner;
    public Transform? PosTargetPaperToilet => target;
    /// <summary>
    /// Both callbacks are empty; the tests read the outcome from the balance and the flags instead.
    /// </summary>
    public void FinishTrading() { }
    public void OnStartTrading() { }
}
