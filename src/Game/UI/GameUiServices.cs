using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>What the HUD asks of the player and the rope.</summary>
public interface IHudWorld
{
    int DepthDig();
    void ClearRope();
    void Jump();
    void HandleDigging(bool autoDig);
    /// <summary>Starts the climb out of the hole; false when a climb already runs (no callback then).</summary>
    bool PlayerJumpOutHole(Action onDone);
    /// <summary>True while a climb along the rope runs.</summary>
    bool IsClimbing { get; }
    void DrillPlay();
    void DrillStop();
    void OnChangeTool(int id);
    eToolType CurrentToolType { get; }
}

/// <summary>A player standing on the cell floor; records what it is asked.</summary>
public class NullHudWorld : IHudWorld
{
    public int Depth;
    public int Jumps, Digs, AutoDigs, RopeClears, Drills;
    public Action? PendingClimb;
    public virtual int DepthDig() => Depth;
    public virtual void ClearRope() => RopeClears++;
    public virtual void Jump() => Jumps++;
    public virtual void HandleDigging(bool autoDig) { Digs++; if (autoDig) AutoDigs++; }
    public virtual bool PlayerJumpOutHole(Action onDone)
    {
        if (PendingClimb is not null) return false;
        PendingClimb = onDone;
        return true;
    }
    public virtual bool IsClimbing => PendingClimb is not null;
    /// <summary>Ends the running climb (tests).</summary>
    public void FinishClimb() { var c = PendingClimb; PendingClimb = null; c?.Invoke(); }
    public virtual void DrillPlay() => Drills++;
    public virtual void DrillStop() { }
    public virtual void OnChangeTool(int id) { }
    public virtual eToolType CurrentToolType => eToolType.Weapon;
}

/// <summary>The services the screens use; their owners replace the stand-ins at start-up.</summary>
public static class GameUiServices
{
    public static IHudWorld World { get; set; }

    /// <summary>Sound effects through the audio manager when it exists.</summary>
    public static Action<string, float> PlaySfx { get; set; }

    static GameUiServices()
    {
        Reset();
        TunnelRun.Engine.World.WorldReset += Reset;
    }

    [MemberNotNull(nameof(World), nameof(PlaySfx))]
    public static void Reset()
    {
        World = new SceneHudWorld();
        PlaySfx = (name, volume) => AudioManager.Instance?.PlaySFX(name, volume);
    }
}
