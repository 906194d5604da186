using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>The SDK's clock, date arithmetic, device tests and banner sizes.</summary>
public static class SdkUtil
{
    public static int levelLog = 0;
    public static int screenWith = -1, screenHight = -1;
    public static int verSdk = 0;
    public static int scrResolution = 100;
    public static int originWidth = -1, originHeight = -1;

    const long EpochTicks = 621355968000000000L;
    const long SecondsThreshold = 1000000000001L;
    static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Wall clock in UTC Unix milliseconds; tests replace it.</summary>
    public static Func<long> WallClock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Total memory of the machine in MB; tests replace it.</summary>
    public static Func<long> SystemMemoryMb { get; set; } = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    public static long CurrentTimeMilis() => WallClock();

    public static long toTimestamp(DateTime dt) => (dt.Ticks - EpochTicks) / 10000;

    /// <summary>
    /// 1970-01-01 UTC plus t, read as seconds below 1000000000001 and as milliseconds from there on.
    /// A value beyond the calendar's range gives its first or last moment instead of failing.
    /// </summary>
    public static DateTime timeStamp2DateTime(long t)
    {
        long ms;
        if (t < SecondsThreshold)
        {
            const long maxSeconds = long.MaxValue / 1000;
            ms = t > maxSeconds ? long.MaxValue : t < -maxSeconds ? long.MinValue : t * 1000;
        }
        else ms = t;
        long minMs = (DateTime.MinValue.Ticks - s_epoch.Ticks) / 10000;
        long maxMs = (DateTime.MaxValue.Ticks - s_epoch.Ticks) / 10000;
        if (ms <= minMs) return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        if (ms >= maxMs) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return s_epoch.AddMilliseconds(ms);
    }

    /// <summary>Whole days between two stamps by year and day of year; leap years are not corrected.</summary>
    public static int SubDay(long t1, long t2)
    {
        var d1 = timeStamp2DateTime(t1);
        var d2 = timeStamp2DateTime(t2);
        return (d1.Year - d2.Year) * 365 + (d1.DayOfYear - d2.DayOfYear);
    }

    /// <summary>The platform's API level, read from the Java side at each call unless <see cref="verSdk"/> is set.</summary>
    public static int getAndroidBuildVersion()
    {
        if (verSdk > 0) return verSdk;
        try { return JavaRuntime.Current.GetStatic<int>(PluginClasses.BuildVersion, "SDK_INT"); }
        catch (Exception e)
        {
            SdkLog.Log("SdkUtil getAndroidBuildVersion failed: " + e.Message);
            return verSdk;
        }
    }

    /// <summary>A tablet shape: the long side over the short side below 1.65.</summary>
    public static bool isiPad() => isiPad(Screen.width, Screen.height);

    public static bool isiPad(int width, int height)
    {
        int lo = Math.Min(width, height), hi = Math.Max(width, height);
        if (lo <= 0) return false;
        return (float)hi / lo < 1.65f;
    }

    /// <summary>Banner height in pixels for a height in dp (90 dp on a tablet).</summary>
    public static float GetSizeBanner(int dp) => GetSizeBanner(dp, Screen.width, Screen.height, Screen.dpi);

    public static float GetSizeBanner(int dp, int width, int height, float dpi) => (isiPad(width, height) ? 90 : dp) * dpi / 160f;

    public static bool isDevicesStrong() => SystemMemoryMb() > 3999;

    // The SDK's own debug channel is silent.
    public static bool isLog() => false;
    public static void logd(string msg) { }
    public static void logW(string msg) { }
    public static void logE(string msg) { }
}
