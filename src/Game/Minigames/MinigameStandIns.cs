using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The arm-wrestling scene controller's entry, built with arm wrestling; until then a start is only logged.</summary>
public sealed class ArmWrestling
{
    public static ArmWrestling Instance { get; } = new();
    public readonly List<bool> Starts = new();

    public void StartGame(bool isMoney)
    {
        Starts.Add(isMoney);
        Debug.Log("[ArmWrestling] Log: start asked (money " + isMoney + "); the match is not built yet");
    }
}

/// <summary>The three-card game's type, built with that game; without its template the show is only logged.</summary>
public sealed class ThreeCardGamePopup : BaseUI
{
    public bool isPaper;
    public void SetPrimaryCurrency(bool paper) => isPaper = paper;
}
