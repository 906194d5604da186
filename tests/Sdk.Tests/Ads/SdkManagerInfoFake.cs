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
}
