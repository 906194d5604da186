using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests;

/// <summary>
/// A real SDK root for game tests. It reads its session count and media source from the stored
/// preferences when made; its not-connected popup and rating prompt come from small templates.
/// </summary>
public static class SdkRoot
{
    /// <summary>A root whose session is number <paramref name="session"/>, with the given attribution source when not null.</summary>
    public static SDKManager Make(int session = 1, string? mediaSource = null)
    {
        PlayerPrefs.SetInt("mem_gl_count_play", session - 1);
        if (mediaSource is not null) PlayerPrefs.SetString("mem_af_media_source", mediaSource);
        SdkTemplates.RegisterNotConnection();
        SdkTemplates.RegisterRate();
        SDKManager sdk;
        using (World.Current.Batch())
        {
            sdk = new GameObject("SDK").AddComponent<SDKManager>();
            sdk.isDisableLog = true;
        }
        return sdk;
    }

    /// <summary>Whether the root's rating prompt is on screen.</summary>
    public static bool RateShown(this SDKManager sdk) => sdk.ratePopControl != null && sdk.ratePopControl.gameObject.activeSelf;
}
