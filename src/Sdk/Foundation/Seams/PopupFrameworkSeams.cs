using System.Diagnostics.CodeAnalysis;

namespace TunnelRun.Sdk;

/// <summary>The interstitial the break-ads panel asks for (AdsHelper.showFull), recorded until the mediation takes it.</summary>
public static class BreakAdsSeam
{
    /// <summary>Placement, normal level, typeShowOnPlaying; true when the ad was taken.</summary>
    public static Func<string, int, int, bool> ShowFull { get; set; }

    static BreakAdsSeam()
    {
        Reset();
        TunnelRun.Engine.World.WorldReset += Reset;
    }

    static bool Record(string placement, int level, int typeShowOnPlaying)
    {
        SeamRecorder.Record("AdsHelper", "showFull", placement, level, typeShowOnPlaying);
        return false;
    }

    [MemberNotNull(nameof(ShowFull))]
    public static void Reset()
    {
        ShowFull = Record;
    }
}
