/*
 * Plays the pair-matching card game through its screens: chooser, bet, preview, play and result.
 * Deal goes from the chooser to a confirmed stake, EndPreview waits until cards can be turned, and
 * MatchAll clicks the pairs one by one with WaitCheck between them. The tests then compare paper,
 * sounds and visible popups after a win, a time-out, an arrest and a manual close. One popup
 * instance serves repeated games, so several tests play again afterwards to show that no cards,
 * flags or clock value carry over.
 */
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.App.Tests.Minigames;

public class FlipCardTests
{
    /// <summary>Opens the game from the chooser and confirms a stake of <paramref name="price"/> paper.</summary>
    static FlipCardMiniGamePopup Deal(MinigameScene s, int price)
    {
        // The route goes through the real buttons, so the stake is paid by the bet popup and the
        // game popup is returned while its preview is still running. The caller must hold at least
        // the price in paper.
        PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
        var chooser = (PrisonerChooseMiniGamePopup)s.M.FindEnabling<PrisonerChooseMiniGamePopup>()!;
        s.Host.Step(2);
        s.Click(chooser.chooseFlipCardButton!);
        var bet = (BetPopup)s.M.FindEnabling<BetPopup>()!;
        s.Host.Step(2);
        bet.priceSlider!.value = price;
        s.Click(bet.betButton!);
        return (FlipCardMiniGamePopup)s.M.FindEnabling<FlipCardMiniGamePopup>()!;
    }

    /// <summary>
    /// Both conditions are needed: play time can have begun while cards are still turning face
    /// down.
    /// </summary>
    static void EndPreview(MinigameScene s, FlipCardMiniGamePopup game)
        => s.Host.RunUntil("the preview ends", () => game.isPlayTime && game.cards.TrueForAll(c => !c.isAnimating), 400);

    /// <summary>
    /// Relies on each id being dealt exactly twice; the two cards come back in list order.
    /// </summary>
    static (FlipCard a, FlipCard b) Pair(FlipCardMiniGamePopup game, int id)
    {
        var two = game.cards.Where(c => c.cardID == id).ToArray();
        return (two[0], two[1]);
    }

    /// <summary>
    /// Clicks are ignored while a pair is being checked, so a test has to wait here before it turns
    /// the next card. Null entries in the list count as settled.
    /// </summary>
    static void WaitCheck(MinigameScene s, FlipCardMiniGamePopup game)
        => s.Host.RunUntil("the match check ends", () => game.canFlip && game.cards.TrueForAll(c => c == null || !c.isAnimating), 200);

    [Fact]
    public void Dealing_shuffles_nine_pairs_over_the_whole_list()
    {
        var ids = FlipCardMiniGamePopup.DealIds(18, _ => 0);
        // Each position swapped with position 0 in turn: a rotation by one of 0,0,1,1,...
        Assert.Equal(new[] { 8, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8 }, ids);
        // The fixed seed makes the shuffle repeatable. Sorting the result shows that the swaps
        // neither lose nor duplicate an id, whatever order they give.
        var rng = new System.Random(5);
        var shuffled = FlipCardMiniGamePopup.DealIds(18, n => rng.Next(n));
        Assert.Equal(Enumerable.Range(0, 9).SelectMany(i => new[] { i, i }), shuffled.Order());
    }

    [Theory]
    [InlineData(60f, "60 s", 0)]
    [InlineData(59.02f, "60 s", 0)]
    [InlineData(20.5f, "21 s", 0)]
    [InlineData(20f, "20 s", 1)]
    [InlineData(10.2f, "11 s", 1)]
    [InlineData(10f, "10 s", 2)]
    [InlineData(0.3f, "1 s", 2)]
    public void The_clock_shows_whole_seconds_rounded_up_in_its_colour(float seconds, string text, int colour)
    {
        using var s = new MinigameScene();
        var game = s.M.Show<FlipCardMiniGamePopup>()!;
        // Setting the time refreshes the text at once, without a step of the host. The limits
        // belong to the lower colour: exactly 20 is already yellow and exactly 10 already red.
        game.TimeCooldown = seconds;
        Assert.Equal(text, game.txtTime!.text);
        var expected = new[] { FlipCardMiniGamePopup.ClockGreen, FlipCardMiniGamePopup.ClockYellow, FlipCardMiniGamePopup.ClockRed }[colour];
        Assert.Equal(expected, FlipCardMiniGamePopup.ClockColor(seconds));
        Assert.Equal(new Color(1, 235f / 255f, 4f / 255f, 1), FlipCardMiniGamePopup.ClockYellow);
    }

    [Fact]
    public void A_dealt_board_previews_then_counts_and_ignores_clicks_it_should()
    {
        using var s = new MinigameScene(paper: 20);
        var game = Deal(s, 3);
        Assert.Equal(17, s.Paper);
        Assert.Equal(18, game.cards.Count);
        Assert.Equal(Enumerable.Range(0, 9).SelectMany(i => new[] { i, i }), game.cards.Select(c => c.cardID).Order());
        Assert.True(game.GameInfoObj!.activeSelf);
        Assert.True(s.Game.IsInMinigame);

        // During the preview every card is up: a click turns nothing.
        s.Host.RunSeconds(1f);
        // A second has passed and the clock still reads 60, because time does not count during the
        // preview.
        Assert.Equal("60 s", game.txtTime!.text);
        var (a1, a2) = Pair(game, 0);
        s.Click(a1);
        Assert.Null(game.firstCard);
        EndPreview(s, game);
        Assert.All(game.cards, c => Assert.False(c.IsFlipped()));

        // A wrong pair: both turn back after the check, the clock runs on through it.
        var (b1, _) = Pair(game, 1);
        s.Click(a1);
        Assert.Same(a1, game.firstCard);
        // If a second click on the same card were accepted, the card would be matched with itself,
        // so secondCard must stay null.
        s.Click(a1);                                   // already face up
        Assert.Null(game.secondCard);
        float before = game.TimeCooldown;
        s.Click(b1);
        Assert.Same(b1, game.secondCard);
        // Two cards are waiting for their check, so a third cannot be turned until it ends.
        Assert.False(game.CanFlip());
        s.Click(a2);                                   // during the check
        Assert.False(a2.IsFlipped());
        WaitCheck(s, game);
        // The check does not pause the clock: more than 0.4 seconds must have gone by the time it
        // ends.
        Assert.True(game.TimeCooldown < before - 0.4f);
        Assert.Contains(("F_CardWrongChoose", 0.75f), s.Sounds);
        Assert.False(a1.IsFlipped());
        Assert.False(b1.IsFlipped());
        Assert.Null(game.firstCard);
        Assert.Same(game.cardTemplate!.FaceDownSprite, a1.IconImg!.sprite);

        // A right pair stays up.
        s.Click(a1);
        s.Click(a2);
        WaitCheck(s, game);
        Assert.True(a1.IsFlipped() && a2.IsFlipped());
        Assert.Contains(("F_CardCorrectChoose", 1f), s.Sounds);
        // A card's id is also the index of its face sprite, so id 0 shows sprite 0.
        Assert.Same(game.cardSprites[0], a1.IconImg.sprite);
    }

    /// <summary>
    /// Turns the pairs in id order and leaves out the one given. The default of -1 matches no id,
    /// so the whole board is played and the game is won.
    /// </summary>
    static void MatchAll(MinigameScene s, FlipCardMiniGamePopup game, int except = -1)
    {
        for (int id = 0; id < 9; id++)
        {
            if (id == except) continue;
            var (a, b) = Pair(game, id);
            s.Click(a);
            s.Click(b);
            WaitCheck(s, game);
        }
    }

    [Fact]
    public void Turning_every_pair_pays_twice_the_price_and_three_games_use_one_screen()
    {
        using var s = new MinigameScene(paper: 30);
        FlipCardMiniGamePopup? first = null;
        for (int round = 0; round < 3; round++)
        {
            var game = Deal(s, 4);
            first ??= game;
            Assert.Same(first, game);
            Assert.Equal("60 s", game.txtTime!.text);
            EndPreview(s, game);
            MatchAll(s, game);
            Assert.False(s.Showing<FlipCardMiniGamePopup>());
            Assert.False(s.Game.IsInMinigame);
            var reward = (MinigameRewardPopup)s.M.FindEnabling<MinigameRewardPopup>()!;
            Assert.Equal((MinigameRewardType.Paper, 8, "+8"), (reward.currentType, reward.currentValue, reward.amount!.text));
            // Each round costs 4 and pays 8, so the paper reads 34, 38 and 42. The payout is
            // already in the balance before the reward button is clicked.
            Assert.Equal(30 - 4 * (round + 1) + 8 * (round + 1), s.Paper);
            s.Host.Step(2);
            s.Click(reward.getRewardButton!);
        }
        // The three games must have reused one popup; a new one per game would show as more
        // entries in this list.
        Assert.Single(s.M.ListUI[typeof(FlipCardMiniGamePopup).FullName!]);
        Assert.Equal(3, s.AdCalls.Count(c => c == "showFull:minigame_win"));
    }

    [Fact]
    public void The_last_pair_after_the_time_out_still_loses_and_the_loss_shows_the_price()
    {
        using var s = new MinigameScene(paper: 10);
        var game = Deal(s, 5);
        EndPreview(s, game);
        MatchAll(s, game, except: 4);
        var (a, b) = Pair(game, 4);
        s.Click(a);
        s.Click(b);
        // The clock runs out while the last pair waits for its check.
        Assert.False(game.CanFlip());
        // The time left is shorter than a frame, so a single step ends the game while the last
        // pair is still unchecked.
        game.TimeCooldown = 0.01f;
        s.Host.Step();
        Assert.False(s.Showing<FlipCardMiniGamePopup>());
        Assert.Contains(("F_CardLoseGame", 1f), s.Sounds);
        // Gives the pending check time to finish; it must not turn the loss into a reward.
        s.Host.RunSeconds(1f);
        Assert.False(s.Showing<MinigameRewardPopup>());
        var loss = (LosingMinigamePopup)s.M.FindEnabling<LosingMinigamePopup>()!;
        Assert.Equal("<color=#FF0000FF>-5</color>", loss.number!.text);
        Assert.Equal(5, s.Paper);
        Assert.False(s.Game.IsInMinigame);

        // The next game starts clean and is fully playable.
        s.Click(loss.backgroundButton!);
        // Four pairs of state could linger from the lost game, so the replay checks the card count
        // and the done flag before it plays the board to a win.
        game = Deal(s, 1);
        Assert.Equal(18, game.cards.Count);
        Assert.False(game.isDone);
        EndPreview(s, game);
        MatchAll(s, game);
        Assert.True(s.Showing<MinigameRewardPopup>());
    }

    [Fact]
    public void An_arrest_mid_game_closes_the_screen_and_the_next_game_is_fully_playable()
    {
        using var s = new MinigameScene(paper: 10);
        var game = Deal(s, 2);
        EndPreview(s, game);
        var (a, b) = Pair(game, 3);
        s.Click(a);
        s.Click(b);                                    // mid-check
        s.Game.OnPrisonerArrested();
        Assert.False(s.Showing<FlipCardMiniGamePopup>());
        Assert.False(s.Game.IsInMinigame);
        Assert.False(game.isPlayTime);
        // Runs past the moment when the interrupted check would have ended, to show that it
        // neither reopens the screen nor brings up a result.
        s.Host.RunSeconds(1.5f);
        Assert.False(s.Showing<FlipCardMiniGamePopup>());
        Assert.False(s.Showing<MinigameRewardPopup>() || s.Showing<LosingMinigamePopup>());
        // the arrest's own screens end before the next game: the guard comes, the fade, the revive paid with money
        s.Host.RunUntil("the revive popup after the fade", () => s.Showing<RevivePopup>() && !s.Showing<FadePopup>(), 30 * 60);
        s.Click(((RevivePopup)s.M.FindEnabling<RevivePopup>()!).moneyButton!);
        Assert.False(s.Showing<RevivePopup>());
        Assert.Equal(50 - RevivePopup.payMoneyRevive, s.Money);

        var next = Deal(s, 1);
        Assert.Same(game, next);
        Assert.True(next.CanFlip());
        // Null entries are left out of the count, so cards remaining from the arrested game cannot
        // make up the 18.
        Assert.Equal(18, next.cards.Count(c => c != null));
        Assert.Equal("60 s", next.txtTime!.text);
        EndPreview(s, next);
        MatchAll(s, next);
        Assert.True(s.Showing<MinigameRewardPopup>());
        // The arrest does not return the stake: 10 - 2 leaves 8, the second game takes 1 and its
        // win pays 2, which makes 9.
        Assert.Equal(10 - 2 - 1 + 2, s.Paper);
    }

    [Fact]
    public void Closing_at_the_bet_leaves_the_clock_still_and_the_close_button_ends_a_game_without_a_refund()
    {
        using var s = new MinigameScene(paper: 10);
        var game = Deal(s, 2);
        EndPreview(s, game);
        s.Click(game.CloseBtn!);
        Assert.False(s.Showing<FlipCardMiniGamePopup>());
        // The stake of 2 is gone, since closing a running game gives no refund.
        Assert.Equal(8, s.Paper);
        Assert.Contains(("F_ClickSound", 1f), s.Sounds);

        PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
        var chooser = (PrisonerChooseMiniGamePopup)s.M.FindEnabling<PrisonerChooseMiniGamePopup>()!;
        s.Host.Step(2);
        s.Click(chooser.chooseFlipCardButton!);
        s.Host.RunSeconds(1f);
        // The game is chosen but its bet is not confirmed, so the clock stays at the full 60 and
        // no cards have been dealt.
        Assert.Equal(60f, game.TimeCooldown);
        Assert.Empty(game.cards);
        var bet = (BetPopup)s.M.FindEnabling<BetPopup>()!;
        // Leaving the bet must also close the card screen and end the minigame state, or the
        // player would be left in a game without a stake.
        s.Click(bet.exitButton!);
        Assert.False(s.Showing<FlipCardMiniGamePopup>());
        Assert.False(s.Game.IsInMinigame);
    }
}
