/*
 * Checks the shared bet popup: its slider range, fee and payout sums, payment order, tutorial hold
 * and cancel. Wallet stands in for a game's side of the contract: its Config hands the popup
 * delegates that read and change the test's balances and write each call to a list. Show opens the
 * popup with such a record and steps the host twice, after which a test moves the slider, clicks a
 * button and compares the list. Because the list keeps its order, it proves what was paid as well
 * as when.
 */
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.App.Tests.Minigames;

public class BetPopupTests
{
    /// <summary>Balances held by the test; every call the popup makes is written down.</summary>
    sealed class Wallet
    {
        /// <summary>
        /// The delegates built by Config read and write these fields when they are called, so a
        /// balance changed by one bet is what the next one sees.
        /// </summary>
        public int Money, Paper;
        public readonly List<string> Calls = new();
        /// <summary>
        /// The stake is in the primary currency and the fee in the other one, so the two labels
        /// swap with the primary. OnConfirm is logged as price, payout, fee.
        /// </summary>
        public BetPopupConfig Config(CurrencyType primary, int min, int max, int rate = 5, int multiplier = 2) => new()
        {
            Primary = primary, Min = min, Max = max, Default = 1, PricePerCostUnit = rate, WinMultiplier = multiplier,
            GetBalance = c => c == CurrencyType.Money ? Money : Paper,
            Sink = (c, n) => { Calls.Add($"sink {c} {n}"); if (c == CurrencyType.Money) Money -= n; else Paper -= n; },
            Notify = m => Calls.Add("notify " + m),
            OnConfirm = (p, w, f) => Calls.Add($"confirm {p} {w} {f}"),
            OnCancel = () => Calls.Add("cancel"),
            PrimaryLabel = primary == CurrencyType.Money ? "Money" : "Paper",
            SecondaryLabel = primary == CurrencyType.Money ? "Paper" : "Money",
        };
    }

    /// <summary>
    /// The config must be passed with the call to Show, as the popup sets up its slider and
    /// listeners from it at each showing.
    /// </summary>
    static BetPopup Show(MinigameScene s, BetPopupConfig cfg)
    {
        var bet = s.M.Show<BetPopup>(cfg)!;
        s.Host.Step(2);
        return bet;
    }

    [Fact]
    public void With_no_balance_the_slider_stands_at_zero_and_the_bet_reports_the_primary_label()
    {
        using var s = new MinigameScene();
        var w = new Wallet { Money = 10 };
        var bet = Show(s, w.Config(CurrencyType.Paper, 0, 0));
        Assert.Equal((0f, 0f, 0f), (bet.priceSlider!.minValue, bet.priceSlider.maxValue, bet.priceSlider.value));
        Assert.Equal(("0", "0"), (bet.minPriceText!.text, bet.maxPriceText!.text));
        // A paper stake uses button sprite 0 and bet icon 0, while the fee images use icon 1 for
        // money. A money stake swaps the indexes, as the next test shows.
        Assert.Same(bet.buttonSprites[0], bet.betButton!.image!.sprite);
        Assert.True(bet.changeImgs.TrueForAll(i => ReferenceEquals(i.sprite, bet.spriteIcons[1])));
        Assert.Same(bet.spriteIcons[0], bet.betImage!.sprite);

        // The 10 money held do not help: the stake is in paper, so the message names paper.
        // Nothing is sunk or confirmed, and the bet stays open under the shop.
        s.Click(bet.betButton);
        Assert.Equal(new[] { "notify You don't have enough Paper." }, w.Calls);
        Assert.True(s.Showing<BetPopup>());
        // The shop switch is on by default: the shop opens.
        Assert.True(s.Showing<ShopPopup>());
    }

    [Fact]
    public void A_balance_of_40_offers_1_to_25_and_a_money_stake_shows_money_icons()
    {
        using var s = new MinigameScene();
        var w = new Wallet { Money = 40, Paper = 3 };
        var bet = Show(s, w.Config(CurrencyType.Money, 1, 40));
        // The upper end is 25 although the balance and the configured maximum are both 40.
        Assert.Equal((1f, 25f, 1f), (bet.priceSlider!.minValue, bet.priceSlider.maxValue, bet.priceSlider.value));
        Assert.Equal("25", bet.maxPriceText!.text);
        Assert.True(bet.IsMoney);
        Assert.Same(bet.buttonSprites[1], bet.betButton!.image!.sprite);
        Assert.True(bet.changeImgs.TrueForAll(i => ReferenceEquals(i.sprite, bet.spriteIcons[0])));
        Assert.Same(bet.spriteIcons[1], bet.betImage!.sprite);
        Assert.Equal("Bet: money", bet.titleLabel!.text);
    }

    [Theory]
    // primary, rate, multiplier, price, fee, payout
    [InlineData(CurrencyType.Paper, 5, 2, 1, 0, 2)]
    [InlineData(CurrencyType.Paper, 5, 2, 5, 0, 10)]
    [InlineData(CurrencyType.Paper, 5, 2, 6, 1, 12)]
    [InlineData(CurrencyType.Paper, 5, 2, 10, 1, 20)]
    [InlineData(CurrencyType.Paper, 5, 2, 11, 2, 22)]
    [InlineData(CurrencyType.Money, 5, 2, 1, 0, 2)]
    [InlineData(CurrencyType.Money, 5, 2, 3, 10, 6)]
    [InlineData(CurrencyType.Paper, 5, 2, 7, 1, 14)]
    // Rates of 0 and below stand for 5 and 2.
    [InlineData(CurrencyType.Paper, 0, -1, 11, 2, 22)]
    [InlineData(CurrencyType.Money, -3, 0, 3, 10, 6)]
    public void Fee_and_payout_follow_the_price(CurrencyType primary, int rate, int multiplier, int price, int fee, int payout)
    {
        using var s = new MinigameScene();
        var w = new Wallet { Money = 100, Paper = 100 };
        var bet = Show(s, w.Config(primary, 1, 25, rate, multiplier));
        bet.priceSlider!.value = price;
        // For paper the fee is (price - 1) / rate in whole numbers: 5 gives 0, 6 gives 1, 11 gives
        // 2. For money it is (price - 1) × rate, so 3 gives 10. The payout is the price times the
        // multiplier.
        Assert.Equal((price, fee, payout), (bet.PrimaryCost, bet.SecondaryCost, bet.BetCollected));
        Assert.Equal("Reward: " + payout, bet.betPriceText!.text);
        Assert.Equal(fee.ToString(), bet.textFee!.text);
        // A fee of 0 switches to the option without a fee, so exactly one of the two is active.
        Assert.Equal((fee == 0, fee > 0), (bet.option1!.activeSelf, bet.option2!.activeSelf));
        // The value label over the handle is hidden at both ends of the range, 1 and 25.
        Assert.Equal(price > 1 && price < 25, bet.holderCurSliderObj!.activeSelf);
        if (bet.holderCurSliderObj.activeSelf) Assert.Equal(price.ToString(), bet.holderCurSliderTxt!.text);
    }

    [Fact]
    public void The_fee_turns_red_once_it_passes_the_fee_balance_and_white_again_below()
    {
        using var s = new MinigameScene();
        var w = new Wallet { Money = 1, Paper = 25 };
        var bet = Show(s, w.Config(CurrencyType.Paper, 1, 25));
        var seen = new List<(int fee, bool red)>();
        // With 1 money held, a fee of 1 is still affordable and stays white, while 2 and 3 turn
        // red. The prices climb and come down again because the colour has to be restored as well
        // as set.
        foreach (int price in new[] { 1, 6, 11, 16, 11, 6 })
        {
            bet.priceSlider!.value = price;
            seen.Add((bet.SecondaryCost, bet.textFee!.color.g == 0f && bet.textFee.color.b == 0f));
        }
        Assert.Equal(new[] { (0, false), (1, false), (2, true), (3, true), (2, true), (1, false) }, seen);
    }

    [Fact]
    public void Confirming_checks_both_balances_before_paying_anything()
    {
        using var s = new MinigameScene();
        var w = new Wallet { Money = 1, Paper = 20 };
        var bet = Show(s, w.Config(CurrencyType.Paper, 1, 20));
        bet.priceSlider!.value = 11;                     // fee 2 money, 1 held
        // The stake of 11 paper is covered by the 20 held, but the fee is not covered. Paying the
        // stake before checking the fee would lose paper on a bet that never starts, so the list
        // must hold no sink.
        s.Click(bet.betButton!);
        Assert.Equal(new[] { "notify You don't have enough Money." }, w.Calls);
        Assert.Equal((1, 20), (w.Money, w.Paper));
        Assert.True(s.Showing<BetPopup>());
        // the not-enough answer may open the shop over the bet; the player closes it
        if (s.Showing<ShopPopup>()) { s.M.Hide<ShopPopup>(); s.Host.Step(30); }

        w.Calls.Clear();
        bet.priceSlider.value = 6;                       // fee 1 money
        s.Click(bet.betButton!);
        // The stake goes first, then the fee, then the confirmation, so a game starts only after
        // both are paid. Price 6 gives a fee of 5 / 5 = 1 and a payout of 12.
        Assert.Equal(new[] { "sink Paper 6", "sink Money 1", "confirm 6 12 1" }, w.Calls);
        Assert.False(s.Showing<BetPopup>());
        // Hidden, it keeps what the games read back.
        Assert.Equal((6, 12, false), (bet.PrimaryCost, bet.BetCollected, bet.IsMoney));
    }

    [Fact]
    public void A_tutorial_answer_without_a_tutorial_leaves_the_bet_alone_and_the_exit_cancels()
    {
        using var s = new MinigameScene();
        var w = new Wallet { Money = 5, Paper = 5 };
        var cfg = w.Config(CurrencyType.Money, 1, 5);
        cfg.ShouldShowTutorial = () => true;
        var bet = Show(s, cfg);
        // With the tutorial due, the click neither pays nor confirms; the bet waits until
        // StartGameNowFromTutorial completes it.
        s.Click(bet.betButton!);
        Assert.Empty(w.Calls);
        Assert.True(s.Showing<BetPopup>());

        bet.StartGameNowFromTutorial();
        // At price 1 the fee is 0, and no sink call is made for it.
        Assert.Equal(new[] { "sink Money 1", "confirm 1 2 0" }, w.Calls);

        w.Calls.Clear();
        // The maximum is now 4 because the bet before took one of the five money.
        bet = Show(s, w.Config(CurrencyType.Money, 1, 4));
        s.Click(bet.exitButton!);
        Assert.Equal(new[] { "cancel" }, w.Calls);
        Assert.False(s.Showing<BetPopup>());
    }

    [Fact]
    public void Each_showing_rewires_the_listeners_and_a_missing_record_hides_with_the_log_line()
    {
        using var s = new MinigameScene();
        var first = new Wallet { Money = 9, Paper = 9 };
        var second = new Wallet { Money = 9, Paper = 9 };
        var bet = Show(s, first.Config(CurrencyType.Money, 1, 9));
        s.Click(bet.exitButton!);
        // The exit click has logged a cancel in the first wallet; clearing it means that a later
        // entry could come only from a listener left over from the first showing.
        first.Calls.Clear();
        var again = Show(s, second.Config(CurrencyType.Money, 1, 9));
        Assert.Same(bet, again);
        again.priceSlider!.value = 2;
        s.Click(again.betButton!);
        Assert.Empty(first.Calls);
        // Price 2 in money costs (2 - 1) × 5 = 5 paper as the fee and pays 4.
        Assert.Equal(new[] { "sink Money 2", "sink Paper 5", "confirm 2 4 5" }, second.Calls);

        // An argument of the wrong type must neither throw nor leave the popup open with the
        // previous bet's settings.
        s.M.Show<BetPopup>("not a record");
        Assert.False(s.Showing<BetPopup>());
        Assert.Contains(s.Logs, l => l.EndsWith("BetPopup: thiếu BetPopupConfig khi Show.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_notify_action_the_message_goes_to_the_toast()
    {
        using var s = new MinigameScene();
        var w = new Wallet();
        var cfg = w.Config(CurrencyType.Money, 0, 0);
        cfg.Notify = null;
        var bet = Show(s, cfg);
        s.Click(bet.betButton!);
        // Both balances are 0, so the click is refused, and the refusal text must reach the canvas
        // manager's own notification.
        Assert.Equal("You don't have enough Money.", s.M.floatNotify!.notifyContext!.text);
    }
}
