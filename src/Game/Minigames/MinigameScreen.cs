using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// A minigame's own screen. While it is shown the game is busy (the day clock holds before lunch
/// ends); an arrest leaves through the game's own exit, so its board and the busy flag are cleared and
/// the revive popup is not hidden under it. It takes the place of the base's enabling step.
/// </summary>
public abstract class MinigameScreen : BaseUI
{
    Action? _arrested;

    protected override void OnEnable()
    {
        SetInMinigame(true);
        SubscribeWhileEnabled(EventName.PrisonerArrested, _arrested ??= Arrested);
    }

    protected override void OnDisable() => SetInMinigame(false);

    /// <summary>Leaves the game after an arrest while the screen is shown.</summary>
    protected abstract void LeaveOnArrest();

    void Arrested()
    {
        if (this != null && gameObject.activeSelf) LeaveOnArrest();
    }

    static void SetInMinigame(bool value)
    {
        if (GameManager.Current is { } gm) gm.IsInMinigame = value;
    }
}
