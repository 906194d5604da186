/*
 * Drives the popups around the minigames through a full game scene: the prisoner's chooser, the
 * stake popup it leads to, and the reward and loss popups that end a game. The result popups are
 * used in two steps, first shown through the canvas manager and then filled by their own Show
 * method, after which two frames pass before a real click. What they did is read from the scene's
 * balances and from its recorded sounds and interstitial requests, so the tests can tell when a
 * credit or an ad request happened.
 */
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Minigame.ArmWrestling;

namespace TunnelRun.App.Tests.Minigames;

public class MinigamePopupTests
{
    [Fact]
    public void The_prisoner_opens_the_chooser_by_name_and_the_flip_card_button_starts_a_paper_game()
    {
        // Money and paper start at different amounts, so a stake popup that read the wrong balance
        // would show 50 as its maximum instead of 12.
        using var s = new MinigameScene(money: 50, paper: 12);
        PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
        var chooser = s.M.FindEnabling<PrisonerChooseMiniGamePopup>() as PrisonerChooseMiniGamePopup;
        Assert.NotNull(chooser);
        s.Host.Step(2);

        s.Click(chooser!.chooseFlipCardButton!);
        Assert.False(s.Showing<PrisonerChooseMiniGamePopup>());
        var game = (FlipCardMiniGamePopup)s.M.FindEnabling<FlipCardMiniGamePopup>()!;
        Assert.False(game.isMoney);
        var bet = (BetPopup)s.M.FindEnabling<BetPopup>()!;
        Assert.Equal(CurrencyType.Paper, bet.Primary);
        Assert.Equal("12", bet.maxPriceText!.text);
        Assert.Equal("Bet: paper", bet.titleLabel!.text);
        Assert.True(s.Game.IsInMinigame);

        // Arm wrestling opens its screen and the stake in paper; the card game deals on its table.
        s.M.Hide<BetPopup>();
        s.M.Hide<FlipCardMiniGamePopup>();
        PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
        chooser = (PrisonerChooseMiniGamePopup)s.M.FindEnabling<PrisonerChooseMiniGamePopup>()!;
        chooser.OnChooseArmWrestlingClick();
        var arm = (ArmWrestlingPopup)s.M.FindEnabling<ArmWrestlingPopup>()!;
        Assert.False(arm.isMoney);
        Assert.Equal(CurrencyType.Paper, ((BetPopup)s.M.FindEnabling<BetPopup>()!).Primary);
        arm.ExitPopUp();
        Assert.False(s.Showing<ArmWrestlingPopup>());
        PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
        chooser = (PrisonerChooseMiniGamePopup)s.M.FindEnabling<PrisonerChooseMiniGamePopup>()!;
        chooser.OnChooseCardClick();
        Assert.True(s.Showing<ThreeCardGamePopup>());
        // No frame is stepped after the choice, so the three cards must be on the table by the
        // time the handler returns.
        Assert.Equal(3, CardGameManager.Instance!.cards.Count);
        Assert.False(s.Showing<PrisonerChooseMiniGamePopup>());

    }

    [Fact]
    public void A_prisoner_offers_the_chooser_at_lunch_only()
    {
        using var s = new MinigameScene();
        var prisoner = EngineObject.FindObjectOfType<PrisonerInteraction>()!;
        Assert.NotNull(prisoner);
        prisoner.OnInteract();
        Assert.False(s.Showing<PrisonerChooseMiniGamePopup>());
        // The same prisoner is asked twice and just the game state differs, so the state alone
        // decides whether the chooser opens.
        s.Game.StopTimeAndSwitchTo(GameState.Lunch);
        prisoner.OnInteract();
        Assert.True(s.Showing<PrisonerChooseMiniGamePopup>());
    }

    /// <summary>
    /// The Energy row expects no change in money, paper or maximum energy: its reward is displayed
    /// as +9, but none of the three totals checked here moves.
    /// </summary>
    public static TheoryData<MinigameRewardType, int, int, int, int> Rewards => new()
    {
        // type, value, money, paper, max energy gained
        { MinigameRewardType.Money, 30, 30, 0, 0 },
        { MinigameRewardType.Paper, 14, 0, 14, 0 },
        { MinigameRewardType.MaxEnergy, 5, 0, 0, 5 },
        { MinigameRewardType.Energy, 9, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_win_is_credited_once_when_shown_and_the_claim_only_asks_for_the_interstitial(MinigameRewardType type, int value, int money, int paper, int maxEnergy)
    {
        using var s = new MinigameScene(money: 100, paper: 10);
        int maxBefore = s.Data.Progression.MaxEnergy;
        var popup = s.M.Show<MinigameRewardPopup>()!;
        // A money win first, so an Energy reward shows the icons it leaves.
        popup.Show(MinigameRewardType.Money, 0, true, false);
        // The flags (false, true) make this a win, while (true, false) above is a notice that
        // credits nothing. The credit belongs to this call, since the balances below are read
        // before any frame or click.
        popup.Show(type, value, false, true);
        Assert.Equal("+" + value, popup.amount!.text);
        Assert.Equal(("SuccessSound", 1f), s.Sounds[^1]);
        // Money and Energy share the default arm: Energy sets no icon, so the Money icon from the
        // previous call, index 1, is still there.
        int icon = type switch { MinigameRewardType.Paper => 0, MinigameRewardType.MaxEnergy => 2, _ => 1 };
        Assert.Same(popup.rewardSprites[icon], popup.bigIcon!.sprite);
        Assert.Same(popup.rewardSprites[icon], popup.smallIcon!.sprite);
        Assert.Equal(100 + money, s.Money);
        Assert.Equal(10 + paper, s.Paper);
        Assert.Equal(maxBefore + maxEnergy, s.Data.Progression.MaxEnergy);
        Assert.Empty(s.AdCalls);

        s.Host.Step(2);
        s.Click(popup.getRewardButton!);
        Assert.Equal(new[] { "showFull:minigame_win" }, s.AdCalls);
        Assert.False(s.Showing<MinigameRewardPopup>());
        // The same totals as before the click: claiming must not credit a second time.
        Assert.Equal(100 + money, s.Money);
        Assert.Equal(10 + paper, s.Paper);
        Assert.Equal(maxBefore + maxEnergy, s.Data.Progression.MaxEnergy);
    }

    [Fact]
    public void A_notice_never_asks_or_credits_and_a_win_closed_by_an_arrest_stays_credited_once()
    {
        using var s = new MinigameScene(money: 100);
        var popup = s.M.Show<MinigameRewardPopup>()!;
        popup.Show(MinigameRewardType.Money, 40, true, false);
        s.Host.Step(2);
        s.Click(popup.getRewardButton!);
        Assert.Equal(100, s.Money);
        Assert.Empty(s.AdCalls);
        Assert.DoesNotContain(s.Sounds, x => x.name == "SuccessSound");

        popup = s.M.Show<MinigameRewardPopup>()!;
        popup.Show(MinigameRewardType.Money, 40, false, true);
        // The arrest closes the popup without its button, so the win stays at 100 + 40 = 140 and
        // no interstitial is requested.
        EventBus.Emit(EventName.PrisonerArrested);
        Assert.False(s.Showing<MinigameRewardPopup>());
        Assert.Equal(140, s.Money);
        // Extra frames give a late second credit the chance to show up.
        s.Host.Step(5);
        Assert.Equal(140, s.Money);
        Assert.Empty(s.AdCalls);
    }

    /// <summary>
    /// An icon of -1 stands for a type that sets no sprite, so the picture from the previous call
    /// must remain.
    /// </summary>
    [Theory]
    [InlineData(MinigameRewardType.Paper, 0)]
    [InlineData(MinigameRewardType.Money, 1)]
    [InlineData(MinigameRewardType.Energy, 2)]
    [InlineData(MinigameRewardType.MaxEnergy, -1)]
    public void The_loss_shows_the_amount_in_red_takes_nothing_and_its_dismissal_asks_for_the_interstitial(MinigameRewardType type, int icon)
    {
        using var s = new MinigameScene(money: 100, paper: 7);
        var popup = s.M.Show<LosingMinigamePopup>()!;
        // Puts a known sprite in place first, which the MaxEnergy row then expects to find
        // unchanged.
        popup.Show(MinigameRewardType.Money, 1, false);
        var before = popup.image!.sprite;
        popup.Show(type, 6, true);
        Assert.Equal("<color=#FF0000FF>-6</color>", popup.number!.text);
        Assert.Same(icon < 0 ? before : popup.sprites[icon], popup.image.sprite);
        Assert.Equal(("LoseGame", 1f), s.Sounds[^1]);

        s.Host.Step(2);
        s.Click(popup.backgroundButton!);
        Assert.Equal(new[] { "showFull:minigame_lose" }, s.AdCalls);
        Assert.False(s.Showing<LosingMinigamePopup>());
        // The popup shows -6 but takes nothing itself, so both balances stay where they started.
        Assert.Equal((100, 7), (s.Money, s.Paper));
    }
}
