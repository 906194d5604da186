using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Minigame.Wrestling;

namespace TunnelRun.App.Tests.Minigames;

/// <summary>Lunch in the yard played by input: a set on the bench, then a basket.</summary>
public class YardRoadTests
{
    static GameObject Player => GameObject.FindWithTag("Player")!;
    static Transform Pivot => Player.transform.Find("CameraPivot")!;

    static void Turn(float yaw, float pitch)
    {
        Player.transform.localRotation = VectorEx.Euler(0f, yaw, 0f);
        Pivot.localRotation = VectorEx.Euler(-pitch, 0f, 0f);
        Player.GetComponent<FirstPersonController>()!.SetPivotCamera();
    }

    static void Aim(MinigameScene s, Vector3 target)
    {
        var v = target - Pivot.position;
        Turn(MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI);
        s.Host.Step(3);
    }

    /// <summary>The steeper of the two elevations that carry a throw of speed v under gravity g from p to q.</summary>
    static float LobAngle(Vector3 p, Vector3 q, float v, float g)
    {
        float d = new Vector2(q.X - p.X, q.Z - p.Z).Length(), h = q.Y - p.Y;
        float disc = v * v * v * v - g * (g * d * d + 2f * h * v * v);
        Assert.True(disc > 0f, "the hoop is out of reach from here");
        return MathF.Atan((v * v + MathF.Sqrt(disc)) / (g * d)) * 180f / MathF.PI;
    }

    [Fact]
    public void At_lunch_a_set_on_the_bench_raises_the_max_energy_by_2_and_a_lob_through_the_hoop_is_nice()
    {
        using var s = new MinigameScene();
        s.Data.UpdateCurrency(eResourceType.Energy, s.Data.GetMaxEnergy());
        // Lunch: the yard is open and the guards leave a player out of the cell alone.
        s.Game.StopTimeAndSwitchTo(GameState.Lunch);

        // From the yard's gate; the way out of the cell is another test's road.
        var cc = Player.GetComponent<CharacterController>()!;
        cc.enabled = false;
        Player.transform.position = new Vector3(-7f, PrisonScene.F, 6.5f);
        cc.enabled = true;
        s.Host.Step(3);
        s.WalkTo(-7f, 7f);
        var toasts = ToastLog.Install();
        // The welcome page of a new install would take the taps on the training screen.
        s.M.Hide<WelcomePopup>();

        // The bench: a fifth of the maximum energy, then taps until the bar is full.
        s.WalkTo(-13.7f, 9.6f);
        int max = s.Data.GetMaxEnergy();
        s.Data.UpdateCurrency(eResourceType.Energy, max);
        int cost = (int)MathF.Round(max * 0.2f, MidpointRounding.ToEven);
        Aim(s, new Vector3(-15f, PrisonScene.F + 0.35f, 9.3f));
        s.Host.Press(KeyCode.E);
        Assert.True(s.Showing<WrestlingPopup>(), "the bench did not open");
        Assert.Equal(max - cost, s.Data.GetCurrency(eResourceType.Energy));
        s.Host.RunUntil("the fade ends", () => !s.Showing<FadePopup>(), 120);
        var centre = new Vector2(640, 360);
        int taps = 0;
        while (s.Showing<WrestlingPopup>() && taps < 200) { s.Host.Click(centre); taps++; }
        Assert.False(s.Showing<WrestlingPopup>(), $"still training after {taps} taps");
        Assert.Equal(max - cost, s.Data.GetCurrency(eResourceType.Energy));   // paid once
        var reward = (MinigameRewardPopup)s.M.FindEnabling<MinigameRewardPopup>()!;
        Assert.Equal("+2", reward.amount!.text);
        Assert.Equal(max + 2, s.Data.GetMaxEnergy());
        s.Click(reward.getRewardButton!);
        Assert.True(s.Showing<GameplayScreen>());

        // The ball: picked up, then lobbed from the free-throw spot.
        var ball = EngineObject.FindObjectOfType<ThrowBasketball>()!;
        s.WalkTo(-11f, 15f);
        Aim(s, ball.transform.position);
        s.Host.Press(KeyCode.E);
        Assert.True(ball.isHoldingBall);
        var rim = GameObject.Find("Hoop")!.transform.position;
        for (int i = 0; i < 4; i++)
        {
            var p = ball.transform.position;
            var flat = rim - p;
            Turn(MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI, LobAngle(p, rim, ball.throwForce, ball.gravityForce) - ball.throwAngle);
            s.Host.Step();
        }
        s.Host.Press(KeyCode.E);
        Assert.False(ball.isHoldingBall);
        s.Host.RunUntil("the ball drops through the hoop", () => toasts.Showed("nice"), 60 * 4,
            () => $"ball at {ball.transform.position}, rim {rim}");
        Assert.Contains(("Basketball_Success2", 0.4f), s.Sounds);
    }
}
