using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>Ad ids per platform, kept for configurations that carry them; nothing reads it here.</summary>
public sealed class AdsId
{
    public string? andAppId, andBannerId, andFullId, andRewardId;
    public string? iosAppId, iosBannerId, iosFullId, iosRewardId;
}

/// <summary>A banner placement's switches as a configuration may carry them; nothing reads it here.</summary>
public sealed class BannerPlacementCf
{
    public int status = 1;
    public int timeAutoReload;
    public int timeChangeCl = 20;
}

/// <summary>A scene marker of the mediation set-up, with no fields and no behaviour.</summary>
public sealed class MediationCf : Component
{
}
