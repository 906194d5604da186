/*
 * Covers the slot machine from its arithmetic up to whole plays. The static angle functions and
 * the payout are tested directly, while the other tests open the bet popup, set the slider, press
 * play and wait until isSpinning falls. Script replaces the machine's two random sources, so a
 * test can choose where the reels land and whether a nudge happens; it has to be called before the
 * spin starts. Reels stay where the last play left them, so in a test with several plays each draw
 * counts from the previous resting stop.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;

namespace TunnelRun.App.Tests.Minigames;

public class SlotMachineTests
{
    static SlotMachine Machine => SlotMachine.Instance!;

    /// <summary>Reel draws in order (one per reel) and the nudge draw.</summary>
    static void Script(SlotMachine m, float chance, params int[] stops)
    {
        // Dequeue throws once the queue is empty, so a spin that draws more stops than were
        // scripted fails the test instead of landing somewhere arbitrary.
        var q = new Queue<int>(stops);
        m.drawStop = _ => q.Dequeue();
        m.drawChance = () => chance;
    }

    /// <summary>
    /// Interacting is ignored during a spin, so call this with the machine at rest. The two frames
    /// let the popup settle before a click is aimed at its widgets.
    /// </summary>
    static SlotMachinePopup OpenBet(MinigameScene s)
    {
        Machine.OnInteract();
        var popup = (SlotMachinePopup)s.M.FindEnabling<SlotMachinePopup>()!;
        s.Host.Step(2);
        return popup;
    }

    /// <summary>
    /// Returns with the reels stopped, the payout credited and the result popup still open; a
    /// caller that plays again hides that popup first.
    /// </summary>
    static void Spin(MinigameScene s, int bet)
    {
        var popup = OpenBet(s);
        popup.betSlider!.value = bet;
        s.Click(popup.playButton!);
        s.Host.RunUntil("the reels stop", () => !Machine.isSpinning, 400);
    }

    /// <summary>
    /// Dividing payout by bet gives each symbol's multiplier: 300 for symbol 6 (1500 / 5), 200 for
    /// symbol 5 (600 / 3), 30 for symbol 0. Two equal symbols pay nothing, and neither do three
    /// results of -1, although they are equal.
    /// </summary>
    [Theory]
    // reel symbols, bet, payout
    [InlineData(6, 6, 6, 5, 1500)]
    [InlineData(0, 0, 0, 5, 150)]
    [InlineData(1, 1, 1, 2, 100)]
    [InlineData(2, 2, 2, 1, 70)]
    [InlineData(3, 3, 3, 1, 80)]
    [InlineData(4, 4, 4, 1, 100)]
    [InlineData(5, 5, 5, 3, 600)]
    [InlineData(3, 3, 1, 5, 0)]
    [InlineData(6, 6, 5, 5, 0)]
    [InlineData(-1, -1, -1, 5, 0)]
    public void Three_equal_symbols_pay_the_stake_times_their_payout(int r1, int r2, int r3, int bet, int payout)
    {
        using var host = new HeadlessHost();
        var m = new GameObject("Machine").AddComponent<SlotMachine>();
        (m.result1, m.result2, m.result3) = (r1, r2, r3);
        Assert.Equal(payout, m.ReturnReward(bet));
    }

    /// <summary>
    /// Twelve stops lie 30 degrees apart, and the quotient is rounded with halves going to the even
    /// number: 45 / 30 = 1.5 and 75 / 30 = 2.5 both give 2. Negative angles wrap into 0 to 11, so
    /// -100 / 30 rounds to -3, which is stop 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(15f, 0)]       // half a stop goes to the even neighbour
    [InlineData(45f, 2)]
    [InlineData(75f, 2)]
    [InlineData(344f, 11)]
    [InlineData(345f, 0)]      // 11.5 rounds to 12, which is stop 0
    [InlineData(-15f, 0)]
    [InlineData(-45f, 10)]     // −1.5 rounds to −2: negative remainders wrap
    [InlineData(-100f, 9)]
    [InlineData(-350f, 0)]
    public void A_reel_angle_lands_on_the_nearest_stop(float final, int stop)
        => Assert.Equal(stop, SlotMachine.StopOf(final));

    [Fact]
    public void Reel_targets_turn_ten_times_plus_the_drawn_stops_and_keep_the_remainder_sign()
    {
        // The start is the negated reel angle, -100. Ten turns and two stops of 30 degrees add
        // 3660, giving 3560; the remainder by 360 is 320, and 320 / 30 = 10.67 rounds to stop 11.
        var (start, end, final, stop) = SlotMachine.ReelTarget(2, 100f);
        Assert.Equal((-100f, 3560f, 320f, 11), (start, end, final, stop));
        Assert.Equal(100f, SlotMachine.FrameAngle(start, end, 0f));
        // At 0.5 a quarter of the way is done: -100 + 915 = 815, whose remainder 95 is negated for
        // the reel. At 1.5 the reel has reached its end angle.
        Assert.Equal(-95f, SlotMachine.FrameAngle(start, end, 0.5f), 3);
        Assert.Equal(-(3560f % 360f), SlotMachine.FrameAngle(start, end, 1.5f), 3);

        // Seeded plays: every reel comes to rest facing the stop of the symbol it recorded.
        using var s = new MinigameScene(money: 50);
        Engine.Random.InitState(1234);
        var reels = new[] { Machine.Reel1!, Machine.Reel2!, Machine.Reel3! };
        // Later plays start from wherever the reels stopped, so an error in carrying the angle
        // over would show up here.
        for (int play = 0; play < 4; play++)
        {
            Spin(s, 1);
            var results = new[] { Machine.result1, Machine.result2, Machine.result3 };
            for (int r = 0; r < 3; r++)
            {
                // The reel's own rotation is the negative of the travelled angle, so the sign is
                // turned back before looking up the stop.
                float angle = SlotMachine.ReadReelAngle(reels[r]);
                Assert.Equal(results[r], Machine.symbolMap[SlotMachine.StopOf(-angle)]);
                // The face nearest the player (the machine looks down −z) shows that symbol's picture.
                var front = reels[r].gameObject.GetComponentsInChildren<MeshRenderer>().MinBy(f => f.transform.position.Z)!;
                Assert.Equal("slot-" + results[r], front.sharedMaterial!.mainTexture!.name);
            }
            s.M.Hide<NotifySlotMachinePopup>();
        }
    }

    /// <summary>
    /// The fraction is dropped, not rounded (3.9 bets 3), and values outside the range go to its
    /// nearer end. The possible win is the bet times 300, the highest multiplier.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 1)]
    [InlineData(3.9f, 3)]
    [InlineData(5f, 5)]
    [InlineData(7f, 5)]
    public void The_bet_is_truncated_and_held_to_1_to_5(float slider, int bet)
    {
        using var s = new MinigameScene();
        var popup = OpenBet(s);
        Assert.Equal(("1", "5", "Total bet: 1", "Possible win: 300"), (popup.minPriceText!.text, popup.maxPriceText!.text, popup.totalBetText!.text, popup.potentialWinText!.text));
        popup.OnBetSliderChanged(slider);
        Assert.Equal(bet, popup.bet);
        Assert.Equal("Total bet: " + bet, popup.totalBetText.text);
        Assert.Equal("Possible win: " + bet * 300, popup.potentialWinText.text);
        Assert.Equal(("SlotMachineLoadedCoin", 1f), s.Sounds[^1]);
    }

    [Fact]
    public void Five_on_three_sevens_pays_1500_credited_with_the_result_and_logged_as_a_play()
    {
        using var s = new MinigameScene(money: 20);
        Script(Machine, 0f, 1, 1, 1);                       // stop 1 shows symbol 6
        var popup = OpenBet(s);
        popup.betSlider!.value = 5;
        s.Click(popup.playButton!);
        Assert.Equal(15, s.Money);                          // paid before the play
        Assert.Equal(Type_vibreate.Vib_Min, s.Vibrations[^1]);
        // Marks the vibrations up to the press, so the check after the spin sees just those that
        // came later and expects exactly one.
        int started = s.Vibrations.Count;
        s.Host.RunUntil("the reels stop", () => !Machine.isSpinning, 400);
        Assert.Equal(20 - 5 + 1500, s.Money);
        var result = (NotifySlotMachinePopup)s.M.FindEnabling<NotifySlotMachinePopup>()!;
        Assert.True(result.WinObj!.activeSelf);
        Assert.False(result.LoseObj!.activeSelf);
        Assert.Equal("+1500", result.moneyWinTxt!.text);
        Assert.Equal(new[] { Type_vibreate.Vib_Min }, s.Vibrations.Skip(started));
        Assert.Contains("play_mini_game_slot_machine", s.Analytics.Events);

        s.Host.Step(2);
        s.Click(result.okeBtn!);
        Assert.False(s.Showing<NotifySlotMachinePopup>());
        Assert.Equal(20 - 5 + 1500, s.Money);
    }

    [Fact]
    public void Three_three_one_pays_nothing_with_the_loss_panel_and_a_visible_toast()
    {
        using var s = new MinigameScene(money: 20);
        // The reels start at stop 0, so the draws 0, 6 and 3 are also the stops they land on. The
        // first two match, which must still lose.
        Script(Machine, 0f, 0, 6, 3);                       // symbols 3, 3, 1
        Spin(s, 5);
        Assert.Equal((3, 3, 1), (Machine.result1, Machine.result2, Machine.result3));
        Assert.Equal(15, s.Money);
        var result = (NotifySlotMachinePopup)s.M.FindEnabling<NotifySlotMachinePopup>()!;
        Assert.False(result.WinObj!.activeSelf);
        Assert.True(result.LoseObj!.activeSelf);
        var toast = s.M.floatNotify!;
        Assert.True(toast.gameObject.activeSelf);
        Assert.Equal("<color=#FFB400>0</color>", toast.notifyContext!.text);
        s.Host.Step(2);
        s.Click(result.okeBtn!);
        Assert.Equal(15, s.Money);
    }

    [Fact]
    public void The_nudge_compares_with_the_previous_first_reel_and_never_happens_on_the_first_play()
    {
        using var s = new MinigameScene(money: 20);
        // First play: reels 2 and 3 land where reel 1 does (symbol 6), and a sure nudge draw still nudges nothing.
        Script(Machine, 0f, 1, 1, 1);
        // There is no previous first reel yet to compare with, so even a draw of 0 leaves all
        // three on symbol 6.
        Spin(s, 1);
        Assert.Equal((6, 6, 6), (Machine.result1, Machine.result2, Machine.result3));
        s.M.Hide<NotifySlotMachinePopup>();

        // Second play from where the reels stand: each reel turns 0 more stops, so stop 1 (symbol 6) again;
        // reels 2 and 3 match the previous first reel and a draw below the chance moves them on one stop.
        Script(Machine, 0.39f, 0, 0, 0);
        // Reel 1 stays on stop 1, while reels 2 and 3 are nudged to stop 2, which shows symbol 2.
        // The draw of 0.39 is under the chance of both.
        Spin(s, 1);
        Assert.Equal((6, 2, 2), (Machine.result1, Machine.result2, Machine.result3));
        s.M.Hide<NotifySlotMachinePopup>();

        // A draw of 0.4 nudges only the third reel (chance 0.7): reel 1 stays on stop 1, reels 2 and 3 turn
        // eleven stops from stop 2 to stop 1.
        Script(Machine, 0.4f, 0, 11, 11);
        // From stop 2, eleven more make 13, which wraps to stop 1 and matches the previous first
        // reel again. Reel 2 escapes the nudge because 0.4 is not below its chance; reel 3 moves
        // on to stop 2.
        Spin(s, 1);
        Assert.Equal((6, 6, 2), (Machine.result1, Machine.result2, Machine.result3));
    }

    [Fact]
    public void During_a_spin_a_tap_opens_nothing_and_without_money_there_is_no_play()
    {
        using var s = new MinigameScene(money: 3);
        Script(Machine, 0f, 0, 6, 3);                       // a loss, so the money stays short
        var popup = OpenBet(s);
        // The first stake of 2 leaves 1, so the second play must also ask for 2: a bet of 1 could
        // still be paid.
        popup.betSlider!.value = 2;
        s.Click(popup.playButton!);
        Assert.True(Machine.isSpinning);
        Assert.Equal(1, s.Money);
        Machine.OnInteract();
        Assert.False(s.Showing<SlotMachinePopup>());
        s.Host.RunUntil("the reels stop", () => !Machine.isSpinning, 400);
        s.M.Hide<NotifySlotMachinePopup>();

        popup = OpenBet(s);
        popup.betSlider!.value = 2;
        s.Click(popup.playButton!);
        Assert.False(Machine.isSpinning);
        // A refused play leaves the bet popup open, so the player can choose a smaller stake.
        Assert.True(s.Showing<SlotMachinePopup>());
        Assert.Equal("You don't have enough money.", s.M.floatNotify!.notifyContext!.text);
    }

    /// <summary>
    /// Pull reads the signed angle from the quaternion: a turn by a about x has X = sin(a/2) and W
    /// = cos(a/2), so twice their arctangent gives a, negative for a downward pull.
    /// </summary>
    [Fact]
    public void The_handle_pulls_to_minus_100_and_back_and_the_cabinet_shakes_back_into_place()
    {
        using var s = new MinigameScene(money: 5);
        var home = Machine.transform.localPosition;
        var popup = OpenBet(s);
        s.Click(popup.playButton!);
        // The handle turns about its own x axis only.
        static float Pull(Transform t) { var q = t.localRotation; return 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI; }
        float lowest = 0f;
        bool moved = false;
        for (int i = 0; i < 40; i++)
        {
            s.Host.Step();
            lowest = MathF.Min(lowest, Pull(Machine.SlotMachineHandle!));
            moved |= Machine.transform.localPosition != home;
        }
        // The limit is -99 and not -100 because the handle is sampled once a frame and may pass
        // its lowest point between two samples.
        Assert.True(lowest < -99f, $"the handle went only to {lowest}");
        Assert.True(moved);
        // Exact equality: the shake has to restore the starting position itself, or small offsets
        // would add up from play to play.
        Assert.Equal(home, Machine.transform.localPosition);
        Assert.Equal(0f, Pull(Machine.SlotMachineHandle!), 2);
    }
}
