namespace TunnelRun.Game;

/// <summary>
/// A page that covers the game and takes the input: the day clock waits while it is up (a guard due
/// meanwhile would find a player who could not move).
/// </summary>
public abstract class ClockHoldingPage : BaseUI
{
    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        DayCycleManager.Instance?.HoldPause(this);
    }

    // hidden, closed by an arrest or taken down with the scene: the clock goes on
    protected override void OnDisable()
    {
        base.OnDisable();
        DayCycleManager.Instance?.ReleasePause(this);
    }
}
