namespace TunnelRun.Sdk;

/// <summary>Stand-in for the attribution service as the ad core asks it: which media source the install came from.</summary>
public static class AppsFlyerHelperScript
{
    /// <summary>Answer of <see cref="checkSameSource"/>; tests set it.</summary>
    public static Func<string?, bool> SameSource { get; set; } = _ => false;

    public static bool checkSameSource(string? alias)
    {
        SeamRecorder.Record(nameof(AppsFlyerHelperScript), nameof(checkSameSource), alias);
        return SameSource(alias);
    }
}

/// <summary>The event log the ad hooks report to; absent unless a scene makes one, and its reports are dropped.</summary>
public class LogEventManager
{
    public static LogEventManager? Instance { get; set; }

    public virtual void LogAdLoad(string ad_format, string ad_platform, string ad_network, string position, bool is_load, float load_time) { }
    public virtual void LogAdsShow(string position, string ad_format, string ad_platform, string ad_network, bool is_show, string reason, float duration) { }
    public virtual void LogAdsRevenue(string ad_format, string position, string ad_network, string ad_platform, double ad_value) { }
    public virtual void LogAdClick(string ad_format, string ad_platform, string ad_network, string position) { }
}
