/*
 * Plays the yard's basketball in a simulated scene and checks picking up, throwing, scoring and
 * the return to its place. Each test starts with Yard, which builds the scene, stores the hoop
 * trigger and installs the toast log; the caller disposes the scene. OnInteract picks up a free
 * ball and throws a held one, while the hoop and the yard door act through TriggerBall. Some tests
 * call that trigger with a chosen vertical speed, another lets the ball fly through the rim.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Content;

namespace TunnelRun.App.Tests.Minigames;

public class BasketballTests
{
    static ThrowBasketball Ball => EngineObject.FindObjectOfType<ThrowBasketball>()!;
    /// <summary>
    /// Static, so it refers to the scene of the latest Yard call and is replaced by the next one.
    /// </summary>
    static GameObject? s_hoop;
    // Looked up while active: the hoop trigger is switched off for a while after a ball rises through it.
    static GameObject HoopTrigger => s_hoop!;

    static (MinigameScene s, ToastLog toasts) Yard()
    {
        var s = new MinigameScene();
        s_hoop = GameObject.Find("HoopTrigger");
        return (s, ToastLog.Install());
    }

    [Fact]
    public void Looking_straight_ahead_the_throw_leaves_at_8_and_35_degrees_up()
    {
        var (s, _) = Yard();
        using var _s = s;
        var player = GameObject.FindWithTag("Player")!;
        // Levels the view, so that the whole 35 degrees come from the throw and none from the
        // camera.
        player.transform.Find("CameraPivot")!.localRotation = Quaternion.Identity;
        s.Host.Step();
        Ball.OnInteract();
        Assert.True(Ball.isHoldingBall);
        Assert.True(Ball.rb!.isKinematic);
        Assert.True(Ball.lineRenderer!.gameObject.activeSelf);
        Assert.Contains("play_mini_game_basketball", s.Analytics.Events);
        var fwd = Camera.main!.transform.forward;
        Assert.Equal(0f, fwd.Y, 3);
        Ball.OnInteract();
        var v = Ball.rb.velocity;
        Assert.Equal(8f, v.Length(), 3);
        // Angle between the vertical speed and the length of the horizontal part: at 8 and 35
        // degrees these are about 4.59 and 6.55.
        Assert.Equal(35f, MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI, 2);
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(v.X, v.Z)), Vector2.Normalize(new Vector2(fwd.X, fwd.Z))) > 0.999f);
        Assert.False(Ball.isHoldingBall);
        Assert.Equal("throwBall", s.Sounds[^1].name);
        // The same press reaching the player's interaction does not catch it again.
        Ball.OnInteract();
        Assert.False(Ball.isHoldingBall);
    }

    [Fact]
    public void The_action_button_throws_only_a_held_ball()
    {
        var (s, _) = Yard();
        using var _s = s;
        // Taken once for both halves: the first press must add no throw sound after this point,
        // the second must.
        int sounds = s.Sounds.Count;
        EventBus.Emit(EventName.OnInteractAction);
        Assert.DoesNotContain(s.Sounds.Skip(sounds), x => x.name == "throwBall");
        Ball.OnInteract();
        EventBus.Emit(EventName.OnInteractAction);
        Assert.False(Ball.isHoldingBall);
        Assert.Contains(s.Sounds.Skip(sounds), x => x.name == "throwBall");
    }

    /// <summary>
    /// Three cases: a clear fall scores, a fall as slow as 0.05 does nothing, and zero or upward
    /// speed switches the trigger off.
    /// </summary>
    [Theory]
    // vertical speed at the hoop, scores, trigger stays on
    [InlineData(-1f, true, true)]
    [InlineData(-0.05f, false, true)]
    [InlineData(0f, false, false)]
    [InlineData(2f, false, false)]
    public void The_hoop_scores_a_falling_ball_only(float vy, bool scores, bool stays)
    {
        var (s, toasts) = Yard();
        using var _s = s;
        var trigger = Ball.GetComponent<TriggerBall>()!;
        trigger.OnEnterTrigger(HoopTrigger, vy);
        Assert.Equal(scores, toasts.Showed("nice"));
        Assert.Equal(scores, s.Sounds.Contains(("Basketball_Success2", 0.4f)));
        Assert.Equal(stays, HoopTrigger.activeSelf);
        if (stays) return;
        // 1.4 s and then 1.6 s enclose the 1.5 s pause without depending on the exact frame.
        s.Host.RunSeconds(1.4f);
        Assert.False(HoopTrigger.activeSelf);
        s.Host.RunSeconds(0.2f);
        Assert.True(HoopTrigger.activeSelf);
    }

    [Fact]
    public void A_ball_rising_through_the_hoop_and_falling_back_within_1_5_s_scores_nothing()
    {
        var (s, toasts) = Yard();
        using var _s = s;
        var rim = GameObject.Find("Hoop")!.transform.position;
        var rb = Ball.rb!;
        // Body and transform are both moved, so that physics and the position read by the test
        // agree from the first step.
        rb.position = rim + new Vector3(0f, -0.6f, 0f);
        Ball.transform.position = rb.position;
        rb.velocity = new Vector3(0f, 4f, 0f);
        s.Host.RunUntil("it rises through", () => !HoopTrigger.activeSelf, 60, () => $"ball {Ball.transform.position} v {rb.velocity} rim {rim} sleeping {rb.IsSleeping()}");
        s.Host.RunUntil("it falls back below", () => Ball.transform.position.Y < rim.Y - 0.4f, 120);
        Assert.False(toasts.Showed("nice"));

        // Dropped through the hoop later, it scores.
        s.Host.RunSeconds(1.5f);
        Ball.rb!.position = rim + new Vector3(0f, 0.5f, 0f);
        Ball.transform.position = rim + new Vector3(0f, 0.5f, 0f);
        rb.velocity = Vector3.Zero;
        s.Host.RunUntil("it falls through", () => toasts.Showed("nice"), 120);
    }

    [Fact]
    public void A_returned_ball_lies_still_at_its_place_whether_thrown_or_held()
    {
        var (s, _) = Yard();
        using var _s = s;
        var home = Ball.defaultPosition;
        Ball.OnInteract();
        Ball.OnInteract();
        // A few steps put the ball in flight, so the reset has to clear a real velocity as well as
        // the position.
        s.Host.Step(5);
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        Assert.Equal(home, Ball.transform.position);
        Assert.Equal(Vector3.Zero, Ball.rb!.velocity);
        Assert.True(Vector3.Distance(home, Ball.transform.position) < 0.02f, $"moved to {Ball.transform.position}");

        // Now the ball is held: the reset must also let go of it, hide the aiming line, give it
        // back to physics and restore its parent.
        Ball.OnInteract();
        EventBus.Emit(EventName.Revive);
        Assert.False(Ball.isHoldingBall);
        Assert.False(Ball.rb.isKinematic);
        Assert.False(Ball.lineRenderer!.gameObject.activeSelf);
        Assert.Equal(Ball.parent, Ball.transform.parent);

        // The yard door's trigger sends it home too.
        Ball.OnInteract();
        Ball.OnInteract();
        // A speed of -3 would score at the hoop; here the object entered decides, and the ball
        // goes home.
        Ball.GetComponent<TriggerBall>()!.OnEnterTrigger(GameObject.Find("BasketballYardDoor")!, -3f);
        Assert.Equal(home, Ball.transform.position);
    }
}
