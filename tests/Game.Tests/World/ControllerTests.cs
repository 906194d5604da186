/*
 * Checks the first-person controller's jumping, falling and looking, and the camera's collision
 * handling, by simulating frames and reading the transforms back. Rig builds a floor, an input
 * object and a player with a camera pivot, steps once and then calls Initialize; the controller
 * tests feed it keys or pointer moves through the host. Yaw is read from the player's transform
 * and pitch from the pivot. The camera test uses its own scene, CameraInShaft, whose caller must
 * dispose the returned host.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class ControllerTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly FirstPersonController Fpc;
        public readonly Transform Pivot;
        public readonly InputController Input;

        public Rig(float startHeight = 0f)
        {
            // The camera target is assigned before the batch closes and before the first step, so
            // the controller already has its pivot when Initialize runs.
            using (World.Current.Batch())
            {
                var floor = new GameObject("Floor");
                // The box is 1 m thick with its centre at -0.5, so the floor's surface is at
                // height 0. The capsule below is 1.8 m high around 0.9, so its foot is at the
                // player's origin and startHeight is the drop to the floor.
                floor.transform.position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
                Input = new GameObject("HUD").AddComponent<InputController>();
                var player = new GameObject("Player") { layer = LayerObjects.LAYER_PLAYER };
                player.transform.position = new Vector3(0f, startHeight, 0f);
                var cc = player.AddComponent<CharacterController>();
                cc.center = new Vector3(0f, 0.9f, 0f); cc.height = 1.8f; cc.radius = 0.3f;
                Pivot = new GameObject("CameraPivot").transform;
                Pivot.SetParent(player.transform, false);
                Pivot.localPosition = new Vector3(0f, 1.6f, 0f);
                Fpc = player.AddComponent<FirstPersonController>();
                Fpc.CinemachineCameraTarget = Pivot;
            }
            Host.Step();
            Fpc.Initialize();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_jump_right_after_landing_is_refused_for_a_tenth_of_a_second()
    {
        using var r = new Rig(startHeight: 0.6f);
        // Waits for ground contact together with a settled downward speed, within 120 frames, so
        // the key press that follows falls just after the landing.
        r.Host.RunUntil("the player lands", () => r.Fpc.Grounded && r.Fpc.VerticalVelocity <= -1f + 1e-3f, 120);
        r.Host.Press(KeyCode.Space);
        Assert.True(r.Fpc.VerticalVelocity <= 0f, "jumped inside the landing timeout");
        // Twice the tenth of a second named by the test, so the refusal has surely run out.
        r.Host.RunSeconds(0.2f);
        // The key is worked by hand with a single step, so the velocity is read right after the
        // one frame that saw it go down.
        r.Host.Input.KeyDown(KeyCode.Space);
        r.Host.Step();
        r.Host.Input.KeyUp(KeyCode.Space);
        Assert.True(r.Fpc.VerticalVelocity > 5f, $"no jump: {r.Fpc.VerticalVelocity}");
    }

    [Fact]
    public void A_long_fall_keeps_accelerating()
    {
        // From 200 m the floor stays out of reach for both seconds, so no landing disturbs the
        // second reading. A fall that reached a constant speed in the first second would not gain
        // the further 10 that the assertion asks for.
        using var r = new Rig(startHeight: 200f);
        r.Host.RunSeconds(1f);
        float v1 = r.Fpc.VerticalVelocity;
        r.Host.RunSeconds(1f);
        Assert.True(r.Fpc.VerticalVelocity < v1 - 10f, $"{v1} then {r.Fpc.VerticalVelocity}");
    }

    /// <summary>
    /// The 0.0081 is 0.09 squared, so the threshold applies to the squared length of one frame's
    /// move. Ten such moves add up to 0.9 px and still must not turn the view, which shows that
    /// small moves are dropped and not saved up.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 0f, false)]  // 0.0081 a frame, below the 0.01 threshold
    [InlineData(20f, 0f, true)]
    public void Small_drags_do_not_turn_the_view(float dx, float dy, bool turns)
    {
        using var r = new Rig();
        var before = r.Fpc.transform.localRotation;
        // A left-button drag through the real input path.
        r.Host.Input.PointerDown(new Vector2(100f, 100f));
        r.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            r.Host.Input.MoveTo(new Vector2(100f + dx * i, 100f + dy * i));
            r.Host.Step();
        }
        r.Host.Input.PointerUp();
        r.Host.Step();
        Assert.Equal(turns, VectorEx.Angle(before, r.Fpc.transform.localRotation) > 0.01f);
    }

    /// <summary>200 px right and 100 px up in four moves at one frame rate, the pointer held, let go, and a second of frames after.</summary>
    static (float yaw, float pitch) DragAndSettle(Rig r, float frame)
    {
        r.Host.Input.PointerDown(new Vector2(100f, 300f));
        r.Host.Frame(frame);
        // At 1/120 s a move gets 4 frames, and at 1/144 s 4.8 rounds to 5. At 1/20 s 0.67 rounds
        // to 1, so a move there lasts one whole frame. Max keeps at least one frame for each move
        // when frames are longer still.
        int perMove = Math.Max(1, (int)MathF.Round(1f / 30f / frame));   // each move takes 1/30 s, at any rate
        for (int i = 1; i <= 4; i++)
        {
            r.Host.Input.MoveTo(new Vector2(100f + 50f * i, 300f + 25f * i));
            for (int f = 0; f < perMove; f++) r.Host.Frame(frame);
        }
        r.Host.Frame(frame);
        r.Host.Input.PointerUp();
        // The view goes on easing toward its goal after the release, so a second of frames passes
        // before the angles are read.
        for (float t = 0f; t < 1f; t += frame) r.Host.Frame(frame);
        float pitch = r.Pivot.localEulerAngles.X;
        // Euler angles read back as 0 to 360, so an upward pitch of -30 arrives as 330 and is
        // brought back to a signed value.
        if (pitch > 180f) pitch -= 360f;
        return (r.Fpc.transform.localEulerAngles.Y, pitch);
    }

    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    [InlineData(1f / 144f)]
    public void The_same_drag_at_any_frame_rate_lands_the_view_where_the_drag_ends(float frame)
    {
        using var r = new Rig();
        float yaw0 = r.Fpc.transform.localEulerAngles.Y;
        float k = FirstPersonController.LookDegreesPerPixel * DataPlayerManager.RotateSpeed;
        var (yaw, pitch) = DragAndSettle(r, frame);
        Assert.False(r.Fpc.IsLookSettling);
        // Four moves of 50 px make 200 px of yaw at k degrees each. Repeat wraps the sum because
        // the transform reports its heading within 0 to 360.
        Assert.Equal(Mathf.Repeat(yaw0 + 200f * k, 360f), yaw, 2);
        Assert.Equal(-100f * k, pitch, 2); // positions are bottom-left: dragging up looks up
    }

    [Fact]
    public void Mid_drag_the_view_lags_its_goal_by_the_same_share_at_30_and_120_frames_a_second()
    {
        float k = FirstPersonController.LookDegreesPerPixel * DataPlayerManager.RotateSpeed;
        var turned = new List<float>();
        foreach (float frame in new[] { 1f / 30f, 1f / 120f })
        {
            // Each rate gets a new rig that is disposed at the end of its pass, so the second run
            // starts from an unturned view.
            using var r = new Rig();
            float yaw0 = r.Fpc.transform.localEulerAngles.Y;
            r.Host.Input.PointerDown(new Vector2(100f, 300f));
            r.Host.Frame(frame);
            r.Host.Input.MoveTo(new Vector2(300f, 300f));   // 200 px at once, then held for 1/30 s
            // The small slack stops rounding in the summed time from adding a frame: at 1/30 s the
            // body runs once and at 1/120 s exactly four times.
            for (float t = 0f; t < 1f / 30f - 1e-4f; t += frame) r.Host.Frame(frame);
            float share = Mathf.DeltaAngle(yaw0, r.Fpc.transform.localEulerAngles.Y) / (200f * k);
            Assert.True(r.Fpc.IsLookSettling);
            turned.Add(share);
            r.Host.Input.PointerUp();
        }
        // At 30 frames a second one frame covers 1 − 0.7² of the way; 120 frames a second cover the same in four.
        Assert.Equal(1f - 0.7f * 0.7f, turned[0], 3);
        // Both shares are 0.51. At 120 frames a second each frame leaves about 0.837 of the gap,
        // and 0.837 to the fourth power is 0.49. A fixed share of 0.51 per frame would cover about
        // 0.94 in four frames and fail here.
        Assert.Equal(turned[0], turned[1], 3);
    }

    [Fact]
    public void After_a_tween_that_looks_up_the_pitch_reads_back_negative()
    {
        using var r = new Rig();
        // 330 and -30 are the same direction, but ClampAngle with limits of -90 and 90 would turn
        // 330 into 90, so the stored pitch has to be the signed form.
        r.Pivot.localEulerAngles = new Vector3(330f, 0f, 0f);
        r.Fpc.SetPivotCamera();
        Assert.Equal(-30f, r.Fpc._cinemachineTargetPitch, 3);
    }

    [Fact]
    public void Turning_toward_a_point_suspends_the_drag_look_and_ends_looking_at_it()
    {
        using var r = new Rig();
        // The point lies behind the player, about 143 degrees of yaw away and above eye height, so
        // both the body and the pivot have to turn.
        var target = r.Pivot.position + new Vector3(3f, 2f, -4f);
        bool done = false;
        r.Fpc.speed = 90f;
        r.Fpc.RotateToTarget(target, 0.1f, () => done = true);
        Assert.True(r.Fpc.m_IsRotateToTarget);
        r.Host.RunSeconds(2f);
        Assert.True(done);
        Assert.False(r.Fpc.m_IsRotateToTarget);
        var look = Vector3.Transform(Vector3.UnitZ, r.Pivot.rotation);
        // A dot product above 0.99 allows an error of about 8 degrees between the view and the
        // direction to the point.
        Assert.True(Vector3.Dot(look, Vector3.Normalize(target - r.Pivot.position)) > 0.99f, $"looks along {look}");
    }

    /// <summary>
    /// -400 gains 360 and becomes -40, 400 loses 360 and becomes 40, and 100 needs no wrap, so the
    /// upper limit cuts it to 90.
    /// </summary>
    [Theory]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(400f, -90f, 90f, 40f)]
    [InlineData(100f, -90f, 90f, 90f)]
    public void Angles_wrap_once_then_clamp(float a, float min, float max, float expected)
        => Assert.Equal(expected, FirstPersonController.ClampAngle(a, min, max), 4);

    /// <summary>
    /// A head 1.6 m over the floor of a square shaft whose walls, <paramref name="halfWidth"/> from the
    /// axis, are rows of 0.1 m blocks (as a dug wall is rows of triangles), and the camera on it. The
    /// head is a little nearer one wall, as a body in a shaft leans on one side.
    /// </summary>
    static (HeadlessHost host, Transform head, Transform cam) CameraInShaft(float halfWidth, float pitch)
    {
        var host = new HeadlessHost();
        Transform head, cam;
        using (World.Current.Batch())
        {
            var floor = new GameObject("Floor") { layer = LayerObjects.LAYER_TERRAIN };
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
            // Blocks 0.1 m high with centres from 0.05 in steps of 0.1 stack without gaps from the
            // floor to about 2.5 m, well above the head at 1.6 m.
            for (float y = 0.05f; y < 2.5f; y += 0.1f)
                foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    var block = new GameObject("Wall") { layer = LayerObjects.LAYER_TERRAIN };
                    // Each block is 1 m thick along its side's axis, so pushing the centre out by
                    // half a metre puts the inner face exactly at halfWidth. The 2 m across makes
                    // neighbouring walls overlap and closes the corners.
                    block.transform.position = side * (halfWidth + 0.5f) + new Vector3(0f, y, 0f);
                    block.AddComponent<BoxCollider>().size = new Vector3(side.X != 0f ? 1f : 2f, 0.1f, side.Z != 0f ? 1f : 2f);
                }
            head = new GameObject("Head").transform;
            head.position = new Vector3(0.03f, 1.6f, 0f);
            head.rotation = VectorEx.Euler(pitch, 0f, 0f);
            cam = new GameObject("Camera").transform;
            cam.SetParent(head, false);
            cam.gameObject.AddComponent<FirstPersonCameraCollision>().playerHead = head;
        }
        return (host, head, cam);
    }

    [Theory]
    [InlineData(0.13f, 90f)]   // looking down a shaft narrower than the camera's sphere
    [InlineData(0.13f, 60f)]
    [InlineData(0.4f, 90f)]
    [InlineData(1.5f, 0f)]     // out in the open: a little behind the head
    public void The_camera_stays_on_the_view_line_through_the_head_so_the_view_reaches_the_floor(float halfWidth, float pitch)
    {
        var (host, head, cam) = CameraInShaft(halfWidth, pitch);
        using (host)
        {
            host.Step(60);
            var fwd = head.forward;
            var off = cam.position - head.position;
            // Taking away the part of the offset that runs along the view leaves only the sideways
            // drift, so the camera may sit in front of or behind the head but not beside the line.
            var across = off - fwd * Vector3.Dot(off, fwd);
            Assert.True(across.Length() < 0.01f, $"the camera is {across.Length()} m off the view line at {cam.position}");
            Assert.True(MathF.Abs(cam.position.X) < halfWidth - 0.02f && MathF.Abs(cam.position.Z) < halfWidth - 0.02f, $"the camera is at the wall at {cam.position}");
            // Only a view straight down must reach the floor: at 60 degrees in the narrow shaft
            // the line meets a wall long before the bottom.
            if (pitch == 90f)
            {
                Assert.True(Physics.Raycast(cam.position, cam.forward, out var hit, 3f, LayerObjects.MASK_TERRAIN, QueryTriggerInteraction.Ignore));
                Assert.True(hit.point.Y < 0.01f, $"the view meets the wall at {hit.point}, not the floor");
            }
        }
    }
}
