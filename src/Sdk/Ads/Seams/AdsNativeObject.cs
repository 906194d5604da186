using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>The scene component that lays out one native ad; the ad core only passes it through.</summary>
public class AdsNativeObject : Component
{
}
