namespace TunnelRun.Game;

/// <summary>Stand-in for the HUD's mission tab: its payload, and whether it is shown (never, until the tab exists).</summary>
public static class MissionTabList
{
    public static bool Enable => false;

    /// <summary>Payload of "ShowTabList" and "ChangeDesTabList".</summary>
    public sealed class MissionTabListDataNotify
    {
        public string keyNotify = "";
        public object?[]? formatObj;
    }
}
