/*
 * Tests the three-card game: the configuration that sets the length and speed of the shuffle, and
 * whole rounds played for paper. The nested Table opens the game through the prisoner's chooser
 * and offers the steps of a round, which must run in order: bet, wait for the shuffle, pick, wait
 * for a result popup, dismiss it. The table's manager carries the stake and the number of wins
 * from round to round, and the tests read both after wins and losses. Passing or being arrested
 * must clear all of this away.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.App.Tests.Minigames;

public class ThreeCardGameTests
{
    /// <summary>
    /// Moves are 6 + 2 per win and keep growing, 12 at three wins and 16 at five, while the step
    /// stays at its floor of 0.1 seconds.
    /// </summary>
    [Theory]
    // streak, moves, step seconds
    [InlineData(0, 6, 0.6667f)]
    [InlineData(1, 8, 0.4f)]
    [InlineData(2, 10, 0.2f)]
    [InlineData(3, 12, 0.1f)]
    [InlineData(5, 16, 0.1f)]
    public void The_shuffle_grows_by_two_moves_a_win_and_its_step_stops_at_the_floor(int round, int moves, float step)
    {
        var c = new ConfigMinigameCard().Normalize();
        Assert.Equal(moves, c.Shuffles(round));
        Assert.Equal(step, c.StepDuration(round), 3);
    }

    [Fact]
    public void Normalize_holds_every_value_to_its_bounds()
    {
        // With a minimum of 5, the maximum, not set here, also ends at 5, and the total of 9 comes
        // down to that same value. The other fields each break one bound and land on it.
        var c = new ConfigMinigameCard { minShuffleDuration = 5f, totalShuffleDuration = 9f, shuffleRound = 0, nextBetMultiplier = 40f, minStepDuration = 0f, timeDecrease = -1f }.Normalize();
        Assert.Equal(5f, c.maxShuffleDuration);
        Assert.Equal(5f, c.totalShuffleDuration);
        Assert.Equal(1, c.shuffleRound);
        Assert.Equal(10f, c.nextBetMultiplier);
        Assert.Equal(0.01f, c.minStepDuration);
        Assert.Equal(0f, c.timeDecrease);
    }

    sealed class Table : IDisposable
    {
        public readonly MinigameScene S;
        public CardGameManager G => CardGameManager.Instance!;
        /// <summary>
        /// Looked up on each use, so it follows the popup now on show instead of holding on to one
        /// that was closed.
        /// </summary>
        public ThreeCardGamePopup P => (ThreeCardGamePopup)S.M.FindEnabling<ThreeCardGamePopup>()!;

        public Table(int paper)
        {
            S = new MinigameScene(paper: paper);
            PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
            ((PrisonerChooseMiniGamePopup)S.M.FindEnabling<PrisonerChooseMiniGamePopup>()!).OnChooseCardClick();
            S.Host.Step(2);
        }

        /// <summary>
        /// With false this gives the first losing card in list order; First throws if the table
        /// holds no match.
        /// </summary>
        public Card Pick(bool winning) => G.cards.First(c => c.isWinningCard == winning);

        /// <summary>Bets, waits for the shuffle and picks; then waits for the result.</summary>
        public void Play(bool pickWinner)
        {
            Assert.True(G.OnBetClicked());
            // Cards lie with their colliders off until they may be picked, so all of them being
            // enabled marks the end of the shuffle.
            S.Host.RunUntil("the shuffle ends", () => G.cards.TrueForAll(c => c.colliderComponent!.enabled), 60 * 10);
            Pick(pickWinner).OnClick();
            S.Host.RunUntil("the result", () => S.Showing<MinigameRewardPopup>() || S.Showing<LosingMinigamePopup>(), 60 * 3);
        }

        /// <summary>
        /// Hides whichever result is open, so the wait in the next Play cannot be satisfied by the
        /// old popup.
        /// </summary>
        public void Dismiss()
        {
            S.M.Hide<MinigameRewardPopup>();
            S.M.Hide<LosingMinigamePopup>();
            S.Host.Step();
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Three_wins_from_a_stake_of_1_pay_2_4_and_8_then_a_loss_shows_minus_the_stake_and_resets()
    {
        using var t = new Table(paper: 7);
        Assert.True(PreviewManager.Instance!.IsShown);
        // The count is checked first because TrueForAll also holds for an empty list.
        Assert.Equal(3, t.G.cards.Count);
        Assert.True(t.G.cards.TrueForAll(c => c.faceUp && !c.colliderComponent!.enabled));
        Assert.Equal("Bet:  1", t.P.betButtonText!.text);

        int paper = 7;
        foreach (var (stake, win) in new[] { (1, 2), (2, 4), (4, 8) })
        {
            t.Play(pickWinner: true);
            // A bet takes the stake and a win pays double, so the balance goes 7, 8, 10, 14, and
            // each win becomes the next stake.
            paper += win - stake;
            Assert.Equal("+" + win, ((MinigameRewardPopup)t.S.M.FindEnabling<MinigameRewardPopup>()!).amount!.text);
            Assert.Equal(paper, t.S.Paper);
            Assert.True(t.G.cards.TrueForAll(c => c.faceUp && !c.isHovering));
            t.Dismiss();
        }
        Assert.Equal(8, t.G.currentBet);
        Assert.Equal(3, t.G.round);
        Assert.Equal(14, t.S.Paper);
        Assert.Contains("play_mini_game_card", t.S.Analytics.Events);
        Assert.Contains(t.S.Sounds, x => x.name == "CardShuffle" && x.volume == 0.5f);

        // A loss at stake 8 after three wins: minus the stake, back to 1 and six moves.
        t.Play(pickWinner: false);
        Assert.Equal("<color=#FF0000FF>-8</color>", ((LosingMinigamePopup)t.S.M.FindEnabling<LosingMinigamePopup>()!).number!.text);
        Assert.Equal(1, t.G.currentBet);
        Assert.Equal(0, t.G.round);
        // The stake of 8 left the balance when the bet was placed: 14 - 8 = 6. The loss popup
        // takes nothing more.
        Assert.Equal(6, t.S.Paper);
        Assert.Equal(6, t.G.Config.Shuffles(t.G.round));
    }

    [Fact]
    public void A_loss_after_two_wins_shows_minus_4()
    {
        using var t = new Table(paper: 10);
        t.Play(true); t.Dismiss();
        t.Play(true); t.Dismiss();
        // The stake has doubled twice, from 1 to 2 to 4, and the loss shows that stake, not the
        // sum of all bets.
        t.Play(false);
        Assert.Equal("<color=#FF0000FF>-4</color>", ((LosingMinigamePopup)t.S.M.FindEnabling<LosingMinigamePopup>()!).number!.text);
    }

    [Fact]
    public void Two_cards_tapped_in_one_frame_pick_only_the_first()
    {
        using var t = new Table(paper: 5);
        Assert.True(t.G.OnBetClicked());
        t.S.Host.RunUntil("the shuffle ends", () => t.G.cards.TrueForAll(c => c.colliderComponent!.enabled), 60 * 10);
        // The loser is tapped first on purpose: if the second tap counted as well, a reward popup
        // would give it away.
        var first = t.Pick(false);
        var second = t.Pick(true);
        first.OnClick();
        second.OnClick();
        t.S.Host.RunUntil("the result", () => t.S.Showing<LosingMinigamePopup>() || t.S.Showing<MinigameRewardPopup>(), 60 * 3);
        Assert.True(t.S.Showing<LosingMinigamePopup>());
        Assert.False(t.S.Showing<MinigameRewardPopup>());
    }

    [Fact]
    public void A_short_balance_starts_nothing_and_a_stake_above_the_balance_greys_the_bet()
    {
        using var t = new Table(paper: 0);
        var toasts = ToastLog.Install();
        Assert.False(t.P.betButton!.interactable);
        // Calls the handler directly, past the greyed button, to show that it checks the balance
        // itself.
        Assert.False(t.G.OnBetClicked());
        Assert.Equal(new[] { eResourceType.Paper }, toasts.NotEnoughShown);
        // A second of frames would be enough for a wrongly started round to turn the cards over.
        t.S.Host.RunSeconds(1f);
        Assert.True(t.G.cards.TrueForAll(c => c.faceUp));
        Assert.DoesNotContain("play_mini_game_card", t.S.Analytics.Events);
        Assert.True(t.P.passButton!.interactable);
    }

    [Fact]
    public void The_pick_ray_leaves_from_the_preview_camera_that_draws_the_view()
    {
        using var t = new Table(paper: 5);
        Assert.True(t.G.OnBetClicked());
        t.S.Host.RunUntil("the shuffle ends", () => t.G.cards.TrueForAll(c => c.colliderComponent!.enabled), 60 * 10);
        var target = t.G.cards[1];
        var cam = PreviewManager.Instance!.CameraPreview!.GetComponent<Camera>()!;
        // Projects the card's centre through the preview camera and clicks that pixel, so a pick
        // ray cast from any other camera would miss the card.
        var p = cam.WorldToScreenPoint(target.colliderComponent!.bounds.center);
        t.S.Host.Click(new Vector2(p.X, p.Y));
        Assert.True(Card.AlreadyInteract);
        t.S.Host.RunUntil("the result", () => t.S.Showing<LosingMinigamePopup>() || t.S.Showing<MinigameRewardPopup>(), 60 * 3);
        // The deal is random, so the expected popup follows from the card that was hit.
        Assert.Equal(target.isWinningCard, t.S.Showing<MinigameRewardPopup>());
    }

    [Fact]
    public void A_pass_clears_the_table_and_an_arrest_does_the_same()
    {
        using var t = new Table(paper: 5);
        t.P.OnPassClicked();
        t.S.Host.Step(2);
        Assert.Empty(t.G.cards);
        Assert.False(t.S.Showing<ThreeCardGamePopup>());
        Assert.False(PreviewManager.Instance!.IsShown);

        PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
        ((PrisonerChooseMiniGamePopup)t.S.M.FindEnabling<PrisonerChooseMiniGamePopup>()!).OnChooseCardClick();
        t.S.Host.Step(2);
        Assert.True(t.G.OnBetClicked());
        // The first shuffle has six moves of about 0.67 seconds, so ten frames in, the arrest
        // interrupts it midway.
        t.S.Host.Step(10);
        t.S.Game.OnPrisonerArrested();
        t.S.Host.Step(2);
        Assert.Empty(t.G.cards);
        Assert.False(t.S.Showing<ThreeCardGamePopup>());
        Assert.False(PreviewManager.Instance.IsShown);
        Assert.False(t.S.Game.IsInMinigame);
        // The abandoned round must not leave the manager busy.
        Assert.False(t.G.IsBusy);
    }
}
