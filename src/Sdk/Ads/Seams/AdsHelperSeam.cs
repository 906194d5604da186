using TunnelRun.Sdk;

namespace TunnelRun.Sdk.Ads;

/// <summary>What the ad core reads of the SDK root.</summary>
public interface ISdkManagerInfo
{
    /// <summary>Number of days on which the game was played, counted at start.</summary>
    int activeDay { get; }
    /// <summary>The placement name last reported by the SDK root; null before the first.</summary>
    string? currPlacement { get; }
    string mediaCampain { get; }
    string mediaSource { get; }
    bool flagNewDay { get; }
    int counSessionGame { get; }
    /// <summary>Accumulated play time in seconds.</summary>
    int totalTimePlayGame { get; }
    /// <summary>The splash screen finished loading.</summary>
    bool isCallShowSplash { get; }
    /// <summary>Above 0 while the SDK holds the game paused for a first ad.</summary>
    int flagTimeScale { get; set; }
    /// <summary>The game's pause hook (true pauses).</summary>
    Action<bool>? CBPauseGame { get; }
    void showWait4ShowFull();
    void closeWaitShowFull();
    void onFirstAdShow();
    void onClickAd();
}

/// <summary>Links of the ad core to its neighbours; each may be absent (null), and every caller tests it.</summary>
public static class AdsSeams
{
    /// <summary>The SDK root (the live <see cref="SDKManager"/> sets itself here).</summary>
    public static ISdkManagerInfo? SdkManager { get; set; }

    static AdsSeams() => TunnelRun.Engine.World.WorldReset += Reset;

    /// <summary>Back to no links; also on every world reset.</summary>
    public static void Reset() { SdkManager = null; }
}
