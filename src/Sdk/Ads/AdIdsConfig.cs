namespace TunnelRun.Sdk.Ads;

/// <summary>
/// Built-in ad defaults: the configuration string of each AdMob format, the low-floor interstitial
/// string, the in-game canvas id and the myTarget and Yandex floor ids. The ad unit ids are
/// deployment values; these are placeholders of the right shape.
/// </summary>
public static class AdIdsConfig
{
    const string Pub = "ca-app-pub-0000000000000000/";

    public const string idOpenAd = Pub + "1000000001";
    public const string idNative = Pub + "1000000002";
    public const string idBanner = Pub + "1000000003";
    public const string idBnNt = Pub + "1000000004";
    public const string idNtCl = Pub + "1000000005";
    public const string idNtClWinLose = Pub + "1000000006";
    public const string idRect = Pub + "1000000007";
    public const string idNtFull = Pub + "1000000008";
    public const string idNtIcFull = Pub + "1000000009";
    public const string idFull = Pub + "1000000010";
    public const string idFullSplash = Pub + "1000000011";
    public const string idGift = Pub + "1000000012";
    public const string idFullLow = Pub + "1000000013";
    public const string idGoogleCanvas = Pub + "1000000014";

    public const string cfOpenAd = "openad_default,-1," + idOpenAd;
    public const string cfNative = "nt_default,-1," + idNative;
    public const string cfBanner = "bn_default,-1," + idBanner;
    public const string cfBnNt = "bn_default,-1," + idBnNt;
    public const string cfNtCl = "cl_default,-1," + idNtCl + "#cl_win_lose2,-1," + idNtClWinLose;
    public const string cfCollapse = "cl_default,-1,";
    public const string cfRect = "rect_splash,-1," + idRect;
    public const string cfNtFull = "full_default,-1," + idNtFull;
    public const string cfNtIcFull = "full_default,-1," + idNtIcFull;
    public const string cfFull = "full_default,-1," + idFull + "#full_splash,-1," + idFullSplash;
    public const string cfFullRwInter = "full_default,-1,";
    public const string cfFullRwRw = "full_default,-1,";
    public const string cfGift = "gift_default,-1," + idGift;
    public const string cfFullLow = "full_default,-1," + idFullLow;

    public const string mytargetBanner = "1000001";
    public const string mytargetFull = "1000002";
    public const string mytargetGift = "1000003";
    public const string yandexBanner = "R-M-0000000-1";
    public const string yandexFull = "R-M-0000000-2";
    public const string yandexGift = "R-M-0000000-3";

    /// <summary>Meta placement ids of the native full-screen ads (';'-separated).</summary>
    public const string fbNativeFull = "000000000000000_1000000001";
    /// <summary>MAX ad unit ids of the app-open and native full-screen ads.</summary>
    public const string maxOpenAd = "0000000000000001";
    public const string maxNativeFull = "0000000000000002";

    /// <summary>The ironSource app key and ad unit ids: deployment settings, placeholders unless configured.</summary>
    public static string IronAppKey { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_IRON_APP_KEY") is { Length: > 0 } k ? k : "1a2b3c4d5";
    public const string ironBanner = "bn0000000000001a";
    public const string ironFull = "fu0000000000001b;fu0000000000001c";
    public const string ironGift = "rw0000000000001d;rw0000000000001e";

    /// <summary>Keys of the in-game and audio ad SDKs: settings, empty unless configured.</summary>
    public static string InGameAdKey { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_INGAME_AD_KEY") ?? "";
    public static string AudioAdPlacementId { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_AUDIO_AD_ID") ?? "";
    /// <summary>The Odeeo app key (a 36-character UUID).</summary>
    public static string AudioAdAppKey { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_AUDIO_AD_KEY") ?? "";

    /// <summary>The TopOn app key (32 lower-case hexadecimal characters): a setting, empty unless configured; any other form is dropped.</summary>
    public static string ToponAppKey { get; set; } = HexKey(Environment.GetEnvironmentVariable("TUNNELRUN_TOPON_APP_KEY"));
    public const string toponSplashId = "b000000000000a";

    static string HexKey(string? v) => v is { Length: 32 } && v.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f') ? v : "";
}
