using TunnelRun.Sdk;

namespace TunnelRun.Sdk.Ads;

/// <summary>What the adapters and the rule set use of the ad orchestrator.</summary>
public interface IAdsHelper
{
    void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb);
    void loadGift4ThisTurn(string placement, int level, AdCallBack? cb);
    /// <summary>After a close, reload the same placement rather than the default one.</summary>
    bool isFullLoadWhenClose { get; }
    bool isGiftLoadWhenClose { get; }
    int levelCurr4Full { get; }
    int levelCurr4Gift { get; }
    /// <summary>The ironSource logic switch from remote config (1 on).</summary>
    int statusLogicIron { get; }
}

/// <summary>Stand-in orchestrator: settable switches, loads recorded.</summary>
public sealed class RecordingAdsHelper : IAdsHelper
{
    public bool isFullLoadWhenClose { get; set; }
    public bool isGiftLoadWhenClose { get; set; }
    public int levelCurr4Full { get; set; } = 1;
    public int levelCurr4Gift { get; set; } = 1;
    public int statusLogicIron { get; set; }

    public void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb)
        => SeamRecorder.Record("AdsHelper", nameof(loadFull4ThisTurn), placement, isSplash, level, typeImg, ischecknumover, cb);

    public void loadGift4ThisTurn(string placement, int level, AdCallBack? cb)
        => SeamRecorder.Record("AdsHelper", nameof(loadGift4ThisTurn), placement, level, cb);
}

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
}

/// <summary>Links of the ad core to its neighbours; each may be absent (null), and every caller tests it.</summary>
public static class AdsSeams
{
    /// <summary>The live ad orchestrator.</summary>
    public static IAdsHelper? Orchestrator { get; set; }

    /// <summary>The SDK root (the live <see cref="SDKManager"/> sets itself here).</summary>
    public static ISdkManagerInfo? SdkManager { get; set; }

    public static void Reset() { Orchestrator = null; SdkManager = null; }
}
