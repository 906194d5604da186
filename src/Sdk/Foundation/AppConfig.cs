using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>Build constants of the app: identity, store links, default step strings and ad defaults.</summary>
public static class AppConfig
{
    public const int gameID = 0;
    public const int verapp = 6;
    public const string platformName = "ANDROID";
    public const bool isDataEncode = false;
    public const string appid = "com.brightmoor.tunnelrun.app";
    public const string urlstore = "market://details?id={0}";
    /// <summary>The web store link: the configured store host and "/store/apps/details?id={0}".</summary>
    public static string urlstorehttp => PlatformSettings.StoreWebHost.TrimEnd('/') + "/store/apps/details?id={0}";
    /// <summary>Backend log endpoint; a setting, empty until configured.</summary>
    public static string urlLogEvent { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_LOG_URL") ?? "";
    /// <summary>The public web server whose "date" header gives the server time; a setting.</summary>
    public static string urlTimeServer { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_TIME_URL") is { Length: > 0 } t ? t : "https://www.google.com";
    /// <summary>Attribution SDK keys and host: settings, empty until configured.</summary>
    public static string afDevKey { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_AF_DEV_KEY") ?? "";
    public static string afAppId { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_AF_APP_ID") ?? "";
    public static string afUwpAppId { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_AF_UWP_APP_ID") ?? "";
    public static string afHost { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_AF_HOST") is { Length: > 0 } h ? h : "appsflyersdk.com";
    /// <summary>Adjust app tokens: settings, placeholders until configured.</summary>
    public static string adjustTokenAndroid { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_ADJUST_ANDROID") ?? "{Your App Token}";
    public static string adjustTokenIos { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_ADJUST_IOS") ?? "{Your App Token}";
    /// <summary>Public web server of the connectivity probe; a setting. Plain http is accepted for loopback only.</summary>
    public static string urlProbeHost { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_PROBE_URL") is { Length: > 0 } p ? p : "https://captive.apple.com";
    public const string urlPolicy = "";
    public const int ApplicationType = 1;
    /// <summary>Test-device id; a setting, empty unless configured.</summary>
    public static string Device_test_id { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_TEST_DEVICE") ?? "";
    public const int PerValuePostFir = 100;
    public const int PerValuePostIAP = 70;
    public const float PerPostNtSplash = 1.0f;
    public const float PerPostNt2 = 1.0f;
    public const int FlagShowSplashLoading = 1;
    public const int Flag_show_langeAge = 0;
    public const bool isHardwareAccelerated = true;
    public const int Flag_Admob_Optimize = 0;
    public const bool isOnlyDefault = false;
    public const bool isBannerIpad = true;
    public const string defaultStepBanner = "cir:3#re:0";
    public const string defaultStepFull = "cir:3#re:0,10,20";
    public const string defaultStepGift = "cir:3#re:0";
    public const int full_lv_start = 1;
    public const int full_deltime = 30;
    public const int full2_type = 3;
    public const int full2_lv_start = 1;
    public const int full2_deltime = 30;
    public const int open_type = 3;
    public const int open_lv = 1;
    public const int open_newlogic = 24;
}
