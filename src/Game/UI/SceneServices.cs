using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The HUD's view of the player in the game scene: hand, controller and dig input.</summary>
public sealed class SceneHudWorld : IHudWorld
{
    public int DepthDig() => PlayerHandle.Instance is { } h && h != null ? h.DepthDig() : 0;

    public void ClearRope() => RopeControl.Current?.ClearRope();

    public void Jump() => EngineObject.FindObjectOfType<FirstPersonController>()?.Jump();

    public void HandleDigging(bool autoDig) => PlayerInteraction.Instance?.HandleDigging(autoDig);

    /// <summary>Climbs out along the rope; a scene without one releases the button at once.</summary>
    public bool PlayerJumpOutHole(Action onDone)
    {
        var rope = RopeControl.Current;
        if (rope == null) { onDone(); return true; }
        return rope.PlayerJumpOutHole(onDone);
    }

    public bool IsClimbing => RopeControl.Current is { isJumping: true };
    public void DrillPlay() => PlayerHandle.Instance?.DrillPlay();
    public void DrillStop() => PlayerHandle.Instance?.DrillStop();
    public void OnChangeTool(int id) => PlayerHandle.Instance?.OnChangeTool(id);
    public eToolType CurrentToolType => PlayerHandle.Instance is { } h && h != null ? h.currentToolType : eToolType.Weapon;
}
