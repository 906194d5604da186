using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// Stand-in for the player's inspection state, as far as the tutorial reads it: the rug and dirt-mound
/// flags of the saved progression; the toilet is always clean.
/// </summary>
public static class PlayerCurrentState
{
    public static bool IsRugClosed => SaveManager.Instance?.Progression.isRugClose ?? true;
    public static bool IsDirtMoundCleaned => (SaveManager.Instance?.Progression.hitCountRaise ?? 0) <= 0;
    public static bool IsToiletCleaned => true;
}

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

/// <summary>Stand-in: keeps a world-space label turned toward the camera (around the vertical axis by default).</summary>
public sealed class BillboardToCamera : Component
{
    public Canvas? canvas;
    public bool onlyYaw = true;

    protected override void LateUpdate()
    {
        var cam = canvas != null && canvas.worldCamera != null ? canvas.worldCamera : Camera.main;
        if (cam == null) return;
        if (!onlyYaw)
        {
            transform.rotation = VectorEx.LookRotation(cam.transform.forward);
            return;
        }
        var d = transform.position - cam.transform.position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) transform.rotation = VectorEx.LookRotation(d);
    }
}
