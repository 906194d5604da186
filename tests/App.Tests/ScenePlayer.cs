using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.App.Tests;

/// <summary>Moves the game scene's player as a player would: turn the view, walk with W.</summary>
static class ScenePlayer
{
    static GameObject Player => GameObject.FindWithTag("Player")!;
    static Transform Pivot => Player.transform.Find("CameraPivot")!;
    static FirstPersonController Fpc => Player.GetComponent<FirstPersonController>()!;

    /// <summary>Turns body and camera pivot so the view looks at a point, as a drag would leave them.</summary>
    public static void Aim(HeadlessHost host, Vector3 target)
    {
        var v = target - Pivot.position;
        float yaw = MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI;
        Player.transform.localRotation = VectorEx.Euler(0f, yaw, 0f);
        Pivot.localRotation = VectorEx.Euler(pitch, 0f, 0f);
        Fpc.SetPivotCamera();
        host.Step(3);
    }

    public static void WalkTo(HeadlessHost host, Vector3 target)
    {
        for (int i = 0; i < 600; i++)
        {
            var p = Player.transform.position;
            var flat = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            if (flat.Length() < 0.15f) break;
            Player.transform.localRotation = VectorEx.Euler(0f, MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI, 0f);
            Fpc.SetPivotCamera();
            host.Input.KeyDown(KeyCode.W);
            host.Step();
        }
        host.Input.KeyUp(KeyCode.W);
        host.Step(10);
    }

    /// <summary>The welcome page of a first start, closed by a tap on its "tap to continue" as a player would.</summary>
    public static void CloseWelcome(HeadlessHost host)
    {
        var welcome = CanvasManager.Instance!.FindEnabling<WelcomePopup>() as WelcomePopup;
        Assert.NotNull(welcome);
        host.Tap(welcome!.tapToContinueButton!);
        host.Step(10);
    }
}
