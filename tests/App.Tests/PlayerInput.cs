using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.App.Tests;

/// <summary>
/// Plays the game scene through its inputs only: a drag on the screen turns the view, W walks, keys
/// press the HUD's buttons, a click taps the screen. Reads the scene to decide where to turn, as a
/// player's eyes would, but never sets the player's pose.
/// </summary>
sealed class PlayerInput
{
    readonly HeadlessHost _host;
    /// <summary>Where drags start: the middle of the view, clear of the HUD's buttons and stick.</summary>
    static readonly Vector2 DragOrigin = new(640f, 330f);
    const float PixelsPerFrame = 30f;

    /// <summary>Runs before each move: answers whatever popped up over the game (a player taps it away).</summary>
    public Action? Interrupt;

    public PlayerInput(HeadlessHost host) => _host = host;

    public static GameObject Player => GameObject.FindWithTag("Player")!;
    public static Transform Pivot => Player.transform.Find("CameraPivot")!;
    public static Vector3 Eye => Camera.main!.transform.position;
    public static Vector3 Position => Player.transform.position;

    static float Yaw => Player.transform.eulerAngles.Y;
    static float Pitch { get { float p = Pivot.localEulerAngles.X; return p > 180f ? p - 360f : p; } }

    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Where a drag may start when the middle of the view is covered (the audio ad's banner takes the press).</summary>
    static readonly Vector2[] OtherOrigins = { new(420f, 250f), new(860f, 250f), new(640f, 160f) };

    /// <summary>Drags the view by a turn in degrees (yaw right, pitch down), held long enough not to count as a tap.</summary>
    public void Turn(float yaw, float pitch)
    {
        float before = Yaw, pitchBefore = Pitch;
        Drag(DragOrigin, yaw, pitch);
        for (int i = 0; i < OtherOrigins.Length; i++)
        {
            bool turned = MathF.Abs(DeltaAngle(before, Yaw)) > 0.3f * MathF.Abs(yaw) || MathF.Abs(Pitch - pitchBefore) > 0.3f * MathF.Abs(pitch);
            if (turned || (MathF.Abs(yaw) < 1f && MathF.Abs(pitch) < 1f)) return;
            Drag(OtherOrigins[i], yaw, pitch);
        }
    }

    void Drag(Vector2 origin, float yaw, float pitch)
    {
        float k = FirstPersonController.LookDegreesPerPixel * DataPlayerManager.RotateSpeed;
        var total = new Vector2(yaw / k, -pitch / k);
        int steps = Math.Max(12, (int)MathF.Ceiling(total.Length() / PixelsPerFrame));
        var pos = origin;
        _host.Input.PointerDown(pos);
        _host.Step();
        for (int i = 0; i < steps; i++)
        {
            pos += total / steps;
            _host.Input.MoveTo(pos);
            _host.Step();
        }
        _host.Input.PointerUp(pos);
        _host.Step(2);
    }

    /// <summary>Turns the view toward a point, correcting once for what the drag left.</summary>
    public void LookAt(Vector3 target)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            Interrupt?.Invoke();
            var v = target - Eye;
            float yaw = MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
            float pitch = -MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI;
            float dy = DeltaAngle(Yaw, yaw), dp = pitch - Pitch;
            if (MathF.Abs(dy) < 0.5f && MathF.Abs(dp) < 0.5f) return;
            Turn(dy, dp);
        }
    }

    /// <summary>Walks to a point with W, turning the body by drags on the way (or until <paramref name="until"/> holds).</summary>
    public void WalkTo(Vector3 target, float within = 0.15f, int maxFrames = 900, Func<bool>? until = null)
    {
        int frames = 0, stuck = 0;
        float best = float.MaxValue;
        while (frames < maxFrames)
        {
            Interrupt?.Invoke();
            if (until?.Invoke() == true) break;
            var p = Position;
            var flat = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            if (flat.Length() < within) break;
            // blocked (someone in the way): a step aside, as a player would
            if (flat.Length() < best - 0.02f) { best = flat.Length(); stuck = 0; }
            else if (++stuck > 6) { Hold(stuck % 2 == 0 ? KeyCode.D : KeyCode.A, 12); frames += 12; stuck = 0; best = float.MaxValue; }
            float yaw = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
            float dy = DeltaAngle(Yaw, yaw);
            if (MathF.Abs(dy) > 4f) { Turn(dy, 0f); frames += 14; continue; }
            _host.Input.KeyDown(KeyCode.W);
            int n = Math.Clamp((int)(flat.Length() / 0.08f), 1, 10);
            _host.Step(n);
            frames += n;
            _host.Input.KeyUp(KeyCode.W);
        }
        _host.Input.KeyUp(KeyCode.W);
        _host.Step(15);
    }

    /// <summary>Holds a key for some frames (a walk forward, a climb).</summary>
    public void Hold(KeyCode key, int frames)
    {
        _host.Input.KeyDown(key);
        _host.Step(frames);
        _host.Input.KeyUp(key);
        _host.Step();
    }

    public void Press(KeyCode key, int settleFrames = 6)
    {
        _host.Press(key);
        _host.Step(settleFrames);
    }

    /// <summary>Looks at a point and presses the interact key.</summary>
    public void Use(Vector3 target)
    {
        LookAt(target);
        Press(KeyCode.E, 12);
    }

    public void Use(string objectName) => Use(GameObject.Find(objectName)!.transform.position);

    /// <summary>A tap on the middle of a UI element's rectangle.</summary>
    public void Tap(Component ui)
    {
        _host.Tap(ui);
        _host.Step(6);
    }
}
