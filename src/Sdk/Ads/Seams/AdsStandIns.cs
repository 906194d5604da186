using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>The consent event of the ad bridge; the bridge raises it on the main thread once it exists.</summary>
public static class GameAdsHelperBridge
{
    /// <summary>(state, description): (1, IAB TCF v2 string) on an answer; (0, text) when no form was needed or one is shown.</summary>
    public static event Action<int, string>? CBRequestGDPR;

    // Listeners belong to the world that made them.
    static GameAdsHelperBridge() => World.WorldReset += () => CBRequestGDPR = null;

    public static void RaiseRequestGDPR(int state, string des) => CBRequestGDPR?.Invoke(state, des);

    /// <summary>Listeners currently subscribed (tests).</summary>
    public static int Listeners => CBRequestGDPR?.GetInvocationList().Length ?? 0;
}
