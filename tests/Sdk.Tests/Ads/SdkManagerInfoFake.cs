using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The SDK root as the ad rules read it, with settable answers.</summary>
public sealed class SdkManagerInfoFake : ISdkManagerInfo
{
    public int activeDay { get; set; } = 1;
    public string? currPlacement { get; set; }
    public string mediaCampain { get; set; } = "unknow";
    public string mediaSource { get; set; } = "";
    public bool flagNewDay { get; set; }
    public int counSessionGame { get; set; } = 1;
    public int totalTimePlayGame { get; set; }
    public bool isCallShowSplash { get; set; }
    public int flagTimeScale { get; set; }
    public Action<bool>? CBPauseGame { get; set; }
    /// <summary>Calls of the waiting-overlay and first-ad hooks, in order.</summary>
    public readonly List<string> Calls = new();
    public void showWait4ShowFull() => Calls.Add(nameof(showWait4ShowFull));
    public void closeWaitShowFull() => Calls.Add(nameof(closeWaitShowFull));
    public void onFirstAdShow() => Calls.Add(nameof(onFirstAdShow));
    public void onClickAd() => Calls.Add(nameof(onClickAd));
}
