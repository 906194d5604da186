/*
 * Drives the lunchtime bench press from the energy charge at entry to the reward, checking the
 * popup, the saved values and the world objects against each other. AtLunch builds a scene in the
 * Lunch state with a chosen energy; a test then calls OnInteract on Bench and steps the host twice
 * before it looks at the popup. Tests that need a fixed result replace the popup's draw function,
 * or disable the popup and call PhaseChoosing and Press by hand. Each scene is held in a using
 * variable, so it is disposed even when an assertion fails.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Minigame.Wrestling;

namespace TunnelRun.App.Tests.Minigames;

public class BenchPressTests
{
    /// <summary>
    /// AddMaxDumbbell adds to the maximum, so the helper passes the difference between the wanted
    /// value and the current one. The caller owns the returned scene and has to dispose it.
    /// </summary>
    static (MinigameScene s, ToastLog toasts) AtLunch(int maxEnergy, int energy)
    {
        var s = new MinigameScene();
        s.Game.StopTimeAndSwitchTo(GameState.Lunch);
        s.Data.AddMaxDumbbell(maxEnergy - s.Data.GetMaxEnergy());
        s.Data.UpdateCurrency(eResourceType.Energy, energy);
        // The welcome page of a new install would take the taps.
        s.M.Hide<WelcomePopup>();
        s.Host.Step();
        return (s, ToastLog.Install());
    }

    /// <summary>
    /// Looked up again on each use, so it finds the bench of the scene the running test has built;
    /// that scene must exist first.
    /// </summary>
    static WrestlingBenchInteract Bench => EngineObject.FindObjectOfType<WrestlingBenchInteract>()!;

    [Theory]
    // max energy, energy, opens, energy after
    [InlineData(50, 9, false, 9)]
    [InlineData(50, 10, true, 0)]
    [InlineData(53, 11, true, 0)]   // 10.6 rounds to 11, asked and paid at entry
    [InlineData(53, 10, false, 10)]
    public void The_bench_charges_its_one_cost_at_entry_or_opens_nothing(int max, int energy, bool opens, int after)
    {
        // The cost is a fifth of the maximum, rounded: 50 gives 10, so 9 is refused and 10 leaves
        // 0. A refusal must take no energy, raise one energy toast and leave the preview and the
        // minigame state off.
        var (s, toasts) = AtLunch(max, energy);
        using var _ = s;
        Assert.Equal(max, s.Data.GetMaxEnergy());
        Assert.True(Bench.IsInteractable());
        Bench.OnInteract();
        s.Host.Step(2);
        Assert.Equal(opens, s.Showing<WrestlingPopup>());
        Assert.Equal(after, s.Data.GetCurrency(eResourceType.Energy));
        Assert.Equal(opens ? Array.Empty<eResourceType>() : new[] { eResourceType.Energy }, toasts.NotEnoughShown);
        Assert.Equal(opens, PreviewManager.Instance!.IsShown);
        Assert.Equal(opens, s.Game.IsInMinigame);
        if (opens) Assert.Contains(s.Analytics.Events, e => e.Contains("wrestling_bench"));
    }

    [Fact]
    public void The_bench_is_closed_outside_lunch()
    {
        using var s = new MinigameScene();
        Assert.False(Bench.IsInteractable());
    }

    /// <summary>
    /// Puts the pointer at the middle of a zone, or near the track's left end for null. The layout
    /// is forced first so that the corners are current, and again afterwards so that the popup
    /// reads the moved pointer.
    /// </summary>
    static void PointAt(WrestlingPopup p, RectTransform? zone)
    {
        Canvas.ForceUpdateCanvases();
        float x;
        if (zone == null) x = 2f;   // the track's left end, outside the field placed at 300
        else
        {
            var c = new Vector3[4];
            zone.GetWorldCorners(c);
            var local = p.slider!.transform.InverseTransformPoint(new Vector3((c[0].X + c[2].X) / 2f, c[0].Y, 0f));
            // The local x counts from the slider's pivot, while the pointer's x counts from the
            // left edge. On a track 600 wide with its pivot at 0.5, a local x of -100 becomes 200.
            x = local.X + p.slider.rect.width * p.slider.pivot.X;
        }
        p.pointer!.anchoredPosition = new Vector2(x, p.pointer.anchoredPosition.Y);
        Canvas.ForceUpdateCanvases();
    }

    [Theory]
    [InlineData("red", 0.06f, "Power: 1.5")]
    [InlineData("orange", 0.048f, "Power: 1.2")]
    [InlineData("none", 0.04f, "Power: 1")]
    public void Where_the_pointer_stops_sets_the_press_and_that_tap_is_the_first_press(string zone, float press, string text)
    {
        var (s, _) = AtLunch(50, 50);
        using var _s = s;
        Bench.OnInteract();
        s.Host.Step(2);
        var p = (WrestlingPopup)s.M.FindEnabling<WrestlingPopup>()!;
        p.draw = () => 0.75f;   // the field at 300, no energy icon
        p.ResetByTurn();
        var at = zone == "red" ? p.zoneRed : zone == "orange" ? p.zoneOrangeRight : null;
        PointAt(p, at);
        p.enabled = false;   // the pointer stays where it is put
        p.PhaseChoosing();
        // The first turn's base press is 0.04, and the zone multiplies it: red gives 0.04 × 1.5 =
        // 0.06, orange 0.04 × 1.2 = 0.048, and outside the field it stays 0.04.
        Assert.Equal(press, p.increaseSpeed, 5);
        Assert.Equal(text, p.tapPower!.text);
        Assert.True(p.training);
    }

    [Fact]
    public void A_tap_on_the_screen_stops_the_pointer_and_counts_as_the_first_press_then_the_fill_drains()
    {
        var (s, _) = AtLunch(50, 50);
        using var _s = s;
        Bench.OnInteract();
        s.Host.Step(2);
        var p = (WrestlingPopup)s.M.FindEnabling<WrestlingPopup>()!;
        p.draw = () => 0.99f;
        var controller = WrestlingController.Instance!;
        // The tap must wait until the fade popup has gone, since it is aimed at a screen point and
        // not at a button.
        s.Host.RunUntil("the fade ends", () => !s.Showing<FadePopup>(), 120);
        s.Host.Click(new Vector2(300, 300));
        Assert.False(p.choosing);
        Assert.True(p.training);
        // The zone is not fixed here, so the range has to admit a press from 0.04 to 0.06.
        Assert.InRange(p.Fill, 0.035f, 0.09f);   // one press, less a frame or two of drain
        // No taps: 0.1 a second down to 0, and the world bar follows the fill.
        p.progressBar!.fillAmount = 0.5f;
        s.Host.RunSeconds(1f);
        Assert.Equal(0.4f, p.Fill, 2);
        var rest = controller.benchBarDefaultPosition!.position;
        // A full bar lifts the world bar by 0.18, so a fill of 0.4 lifts it by about 0.072.
        Assert.Equal(rest.Y + 0.4f * WrestlingController.maxBarHeight, controller.benchBar!.position.Y, 2);
        // Draining 0.4 takes four seconds; the fifth shows that the fill stops at 0 and the bar at
        // its rest position.
        s.Host.RunSeconds(5f);
        Assert.Equal(0f, p.Fill);
        Assert.Equal(rest, controller.benchBar.position);
        controller.MoveBenchBarTo(1f);
        Assert.Equal(rest.Y + 0.18f, controller.benchBar.position.Y, 4);
    }

    [Fact]
    public void Filling_the_bar_pays_two_max_energy_and_the_next_set_presses_weaker()
    {
        var (s, _) = AtLunch(50, 50);
        using var _s = s;
        Bench.OnInteract();
        s.Host.Step(2);
        var p = (WrestlingPopup)s.M.FindEnabling<WrestlingPopup>()!;
        Assert.Equal(1, p.turn);
        // Disabled, the popup does not drain between presses, so the count depends on the press
        // strength alone.
        p.enabled = false;
        p.PhaseChoosing();
        int presses = 0;
        // At the weakest press of 0.04 a set takes about 25 presses, so the limit of 100 is
        // reached only if the popup fails to close.
        while (s.Showing<WrestlingPopup>() && presses < 100) { p.Press(); presses++; }
        Assert.False(s.Showing<WrestlingPopup>());
        var reward = (MinigameRewardPopup)s.M.FindEnabling<MinigameRewardPopup>()!;
        Assert.Equal("+2", reward.amount!.text);
        Assert.Equal(52, s.Data.GetMaxEnergy());
        Assert.False(PreviewManager.Instance!.IsShown);
        Assert.True(s.Showing<GameplayScreen>());
        Assert.Equal(2, WrestlingPopup.Turn);
        // The second turn's base is 0.04 / √2 ≈ 0.0283, so the popup must already have moved on to
        // turn 2 when the reward shows.
        Assert.Equal(0.0283f, WrestlingController.Instance!.ConfigWrestling.BasePress(p.turn), 4);
    }

    [Fact]
    public void An_arrest_closes_the_training_through_its_hide_steps()
    {
        var (s, _) = AtLunch(50, 50);
        using var _s = s;
        Bench.OnInteract();
        s.Host.Step(2);
        s.Game.OnPrisonerArrested();
        s.Host.Step(2);
        Assert.False(s.Showing<WrestlingPopup>());
        Assert.False(s.Game.IsInMinigame);
        Assert.False(WrestlingController.Instance!.handAnimator!.gameObject.activeSelf);
    }

    [Fact]
    public void Normalize_brings_a_scene_record_into_range()
    {
        var c = new ConfigWrestling { pointerSpeed = 1000f, buffOffsetMinX = 500f, buffOffsetMaxX = 400f, increaseSpeedBase = 0.001f,
            redMultiplier = 9f, energyConsumePercent = 1.5f, reward = -3f };
        // Values out of range are pulled to the nearest limit, not reset to defaults: a speed of
        // 1000 becomes 500 and a reward of -3 becomes 0. The maximum offset of 400 lies below the
        // minimum of 500 and comes out equal to it.
        c.Normalize();
        Assert.Equal(500f, c.pointerSpeed);
        Assert.Equal(500f, c.buffOffsetMaxX);
        Assert.Equal(0.005f, c.increaseSpeedBase);
        Assert.Equal(3f, c.redMultiplier);
        Assert.Equal(1f, c.energyConsumePercent);
        Assert.Equal(0f, c.reward);
        Assert.Equal(new[] { 0.04f, 0.0283f, 0.0231f }, new[] { 1, 2, 3 }.Select(t => MathF.Round(new ConfigWrestling().BasePress(t), 4)));
    }

    [Fact]
    public void The_hands_shake_once_until_their_clip_ends()
    {
        var (s, _) = AtLunch(50, 50);
        using var _s = s;
        Bench.OnInteract();
        s.Host.Step(2);
        var hands = WrestlingController.Instance!.HandAnimator!;
        hands.PlayShake();
        Assert.True(hands.isShaking);
        s.Host.RunUntil("the shake clip ends", () => !hands.isShaking, 60);
    }
}
