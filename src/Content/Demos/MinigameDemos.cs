/*
 * Registers one scene per view name and drives each from a single frame counter. Frame 3 hands out
 * currency, frame 5 opens the view's popup or interacts with the slot machine, and frame 8 places
 * the bet in the slot views that play. The flip view goes on from there, turning cards whenever
 * the game accepts a click. The slot views replace the machine's random draws before interacting
 * with it, so their result is fixed.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The game scene with a minigame on screen, for screenshots: "demo-chooser", "demo-bet", "demo-flip"
/// (the preview; mid-game after about three seconds), "demo-reward", "demo-loss", "demo-slot" (the
/// bet popup), "demo-slot-spin", "demo-slot-win" and "demo-slot-lose".
/// </summary>
public static class MinigameDemos
{
    /// <summary>Build indices from here on, clear of the other demo and look scenes.</summary>
    public const int FirstIndex = 190;
    public static readonly string[] Views = { "chooser", "bet", "flip", "reward", "loss", "slot", "slot-spin", "slot-win", "slot-lose" };

    public static void Register() => ViewDemo.RegisterViews<Demo>(FirstIndex, Views);

    sealed class Demo : ViewDemo
    {
        /// <summary>
        /// Cards clicked so far; its count is the progress of FlipStep, going from 0 to 2 to 3 and
        /// then staying there.
        /// </summary>
        readonly List<FlipCard> _turned = new();

        protected override void Update()
        {
            frame++;
            var data = DataManager.Instance;
            var machine = SlotMachine.Instance;
            if (frame == 3 && data != null)
            {
                // Paid in two frames before the popups open, so the balance is there when the bets
                // are set.
                data.UpdateCurrency(eResourceType.Money, 50);
                data.UpdateCurrency(eResourceType.Paper, 20);
            }
            // Repeated each frame from the third on, which holds the player in front of the
            // machine and facing it.
            if (view.StartsWith("slot", StringComparison.Ordinal) && machine != null && frame >= 3)
                Stand(new Vector3(-9.5f, PrisonScene.F, 7.3f), machine.transform.position + new Vector3(0f, 1.1f, 0f));
            // The trailing dash leaves out the plain "slot" view, which stays on the bet popup.
            if (frame == 8 && view.StartsWith("slot-", StringComparison.Ordinal) && M.FindEnabling<SlotMachinePopup>() is SlotMachinePopup slot)
            {
                slot.betSlider!.value = 3;
                slot.playButton!.onClick.Invoke();
            }
            // The popups open once, on frame 5; FlipStep gets the other frames.
            if (frame != 5) { FlipStep(); return; }
            switch (view)
            {
                case "chooser": PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup)); break;
                case "bet":
                case "flip":
                    PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
                    (M.FindEnabling<PrisonerChooseMiniGamePopup>() as PrisonerChooseMiniGamePopup)?.OnChooseFlipCardClick();
                    if (M.FindEnabling<BetPopup>() is BetPopup bet)
                    {
                        bet.priceSlider!.value = 8;
                        if (view == "flip") bet.betButton!.onClick.Invoke();
                    }
                    break;
                case "reward": M.Show<MinigameRewardPopup>()?.Show(MinigameRewardType.Paper, 14, false, true); break;
                case "loss": M.Show<LosingMinigamePopup>()?.Show(MinigameRewardType.Paper, 7, true); break;
                case "slot": machine?.OnInteract(); break;
                default:
                    if (machine == null) break;
                    // Symbol 6 on every reel for a win; 3, 3, 1 for a loss.
                    var stops = new Queue<int>(view == "slot-win" ? new[] { 1, 1, 1 } : view == "slot-lose" ? new[] { 0, 6, 3 } : new[] { 4, 9, 2 });
                    // One stop is taken per draw, in order, and a draw after the third gets 0
                    // instead of failing on an empty queue.
                    machine.drawStop = n => stops.Count > 0 ? stops.Dequeue() : 0;
                    machine.drawChance = () => 1f;
                    machine.OnInteract();
                    break;
            }
        }

        // Mid-game: one pair found, one card turned.
        void FlipStep()
        {
            // Waits until the flip game is open and its play time has begun, so no card is clicked
            // during the preview.
            if (view != "flip" || M.FindEnabling<FlipCardMiniGamePopup>() is not FlipCardMiniGamePopup game || !game.isPlayTime) return;
            if (!game.CanFlip() || game.cards.Exists(c => c.isAnimating)) return;
            if (_turned.Count == 0)
            {
                // Both cards with id 3 are a match, so the pair stays found and the game goes on.
                var pair = game.cards.FindAll(c => c.cardID == 3);
                _turned.AddRange(pair);
                pair[0].OnClick();
                pair[1].OnClick();
            }
            else if (_turned.Count == 2)
            {
                // A single card of another id leaves the turn half done, and with three cards
                // recorded no later frame clicks again.
                var one = game.cards.Find(c => c.cardID == 6)!;
                _turned.Add(one);
                one.OnClick();
            }
        }
    }
}
