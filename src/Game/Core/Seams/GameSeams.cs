namespace TunnelRun.Game;

/// <summary>
/// The services of other subsystems that the core calls. Each starts as a do-nothing stand-in; the
/// subsystem that owns the service sets its own implementation at start-up.
/// </summary>
public static class GameSeams
{
    /// <summary>The ad mediation (AdsHelper.Instance); null while the mediation has no instance.</summary>
    public static IGameAdsHelper? Ads { get; set; }

    static GameSeams()
    {
        ResetToStandIns();
        TunnelRun.Engine.World.WorldReset += ResetToStandIns;
    }

    /// <summary>Puts every seam back to its stand-in; also on every world reset, so no seam outlives a test or a run.</summary>
    public static void ResetToStandIns()
    {
        Ads = new NoAdsHelper();
    }
}
