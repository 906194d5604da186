namespace TunnelRun.Engine;

/// <summary>
/// Drawing phases the window host raises each frame between the logic and the end of the frame:
/// the 3D scene first, then screen-space overlays (UI, ads, developer overlay) in subscription order.
/// </summary>
public static class RenderHooks
{
    /// <summary>Screen-space drawing after the 3D scene (pixels, top-left origin as the backend draws).</summary>
    public static event Action? DrawOverlay;
    /// <summary>Late overlays drawn on top of every UI layer (full-screen ads, developer overlay).</summary>
    public static event Action? DrawTopOverlay;

    public static void RaiseOverlay() => Raise(DrawOverlay);
    public static void RaiseTopOverlay() => Raise(DrawTopOverlay);

    static void Raise(Action? a)
    {
        if (a is null) return;
        foreach (Action h in a.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
