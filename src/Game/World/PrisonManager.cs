namespace TunnelRun.Game;

/// <summary>The prisoners' cell doors, opened together when a game starts inside the lunch break.</summary>
public sealed class PrisonManager : SingletonMono<PrisonManager>
{
    public List<AutoOpenDoor> doors = new();

    public static PrisonManager? Current => IsNull ? null : Instance;

    /// <summary>Every cell door open, passable and silent, and every prisoner told his door is open.</summary>
    public void OpenDoorInLunchTime()
    {
        foreach (var d in doors)
            if (d != null) d.OpenDoor(false, false);
        if (NPCManager.Current is { } npcs)
            foreach (var p in npcs.Prisoners)
                if (p != null) p.IsDoorOpened = true;
    }
}
