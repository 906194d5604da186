using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>What the core asks of the SDK foundation (device, debug line, log level, attribution, prompts).</summary>
public interface ISdkServices
{
    void Logd(string message);
    void Vibrate(int type);
    void ChangeSettingVibrate(bool value);
    void SetLogLevel(int level);
    int CountSessionGame { get; }
    /// <summary>Shows the rating prompt unless the player already rated; true when shown.</summary>
    bool ShowRate();
    /// <summary>The attribution media source ("unknow" until known).</summary>
    string MediaSource { get; }
    void ShowPopupNotConnection(string title, string msg);
}

/// <summary>
/// The services of other subsystems that the core calls. Each starts as a do-nothing stand-in; the
/// subsystem that owns the service sets its own implementation at start-up.
/// </summary>
public static class GameSeams
{
    public static ISdkServices Sdk { get; set; }
    /// <summary>The ad mediation (AdsHelper.Instance); null while the mediation has no instance.</summary>
    public static IGameAdsHelper? Ads { get; set; }

    static GameSeams()
    {
        ResetToStandIns();
        TunnelRun.Engine.World.WorldReset += ResetToStandIns;
    }

    /// <summary>Puts every seam back to its stand-in; also on every world reset, so no seam outlives a test or a run.</summary>
    [MemberNotNull(nameof(Sdk))]
    public static void ResetToStandIns()
    {
        Sdk = new SdkServices();
        Ads = new NoAdsHelper();
    }
}
