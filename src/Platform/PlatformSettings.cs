using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// What holds for the whole process: the command line's choices, set once before the first world.
/// A world reset leaves them as they are.
/// </summary>
public static class ProcessSettings
{
    /// <summary>Developer mode (--dev): phone effects that have no desktop form are written to the log.</summary>
    public static bool Dev { get; set; }

    /// <summary>The remote configuration's address from --rc-url; null leaves it to TUNNELRUN_RC_URL or the shipped file.</summary>
    public static string? RemoteConfigUrl { get; set; }
}

/// <summary>
/// What the simulated phone answers in this run that the desktop cannot know (country, advertising id,
/// consent), and the desktop simulations of phone services. Every world reset puts them back to their
/// defaults, environment variables overriding the built-in values; tests and demo scenes set the
/// properties after their world is made.
/// </summary>
public static class PlatformSettings
{
    static PlatformSettings() { Reset(); World.WorldReset += Reset; }

    /// <summary>Country the simulated network reports (lower or upper case ISO 3166 code).</summary>
    public static string Country { get; set; }

    /// <summary>Advertising id; null makes one from the runtime's seed.</summary>
    public static string? AdvertisingId { get; set; }

    /// <summary>The device's unique identifier; null makes one from the machine name.</summary>
    public static string? DeviceId { get; set; }

    /// <summary>Locale the language code is read from; null means the machine's UI culture.</summary>
    public static CultureInfo? Culture { get; set; }

    /// <summary>Android API level reported by android.os.Build$VERSION.SDK_INT.</summary>
    public static int SdkInt { get; set; }

    /// <summary>Host of the web store; the desktop opens store links there.</summary>
    public static string StoreWebHost { get; set; }

    /// <summary>Base address of the maker's fan page; the page id is appended.</summary>
    public static string FanPageBase { get; set; }

    /// <summary>Whether the simulated user accepts the consent form (TUNNELRUN_CONSENT=refuse refuses).</summary>
    public static bool ConsentAccepted { get; set; }

    /// <summary>The consent string the simulated consent form answers with: a TCF v2 core string of <see cref="ConsentAccepted"/> unless set.</summary>
    public static string ConsentString
    {
        get => s_consentString ?? ConsentForm.CoreString(ConsentAccepted, DateTimeOffset.UtcNow);
        set => s_consentString = value;
    }
    static string? s_consentString;

    /// <summary>Scene object holding the device services, where the helper's later answers go.</summary>
    public static string GameHelperObjectName { get; set; }

    /// <summary>Scene object receiving the ad plugins' native messages.</summary>
    public const string AdsBridgeObjectName = "GameAdsHelperBridge";

    /// <summary>Shortest and longest time the simulated AdMob plugin takes to answer a load.</summary>
    public static (int MinMs, int MaxMs) AdmobLoadLatencyMs { get; set; }

    /// <summary>Real time before the simulated full-screen ad shows its close button.</summary>
    public static int AdmobCloseButtonDelayMs { get; set; }
    /// <summary>Real-time seconds a rewarded test ad counts down before its reward and close button.</summary>
    public static int AdmobRewardedCountdownS { get; set; }

    [MemberNotNull(nameof(Country), nameof(StoreWebHost), nameof(FanPageBase), nameof(GameHelperObjectName))]
    public static void Reset()
    {
        Country = Environment.GetEnvironmentVariable("TUNNELRUN_COUNTRY") is { Length: > 0 } c ? c : "us";
        AdvertisingId = Environment.GetEnvironmentVariable("TUNNELRUN_ADS_ID");
        DeviceId = null;
        Culture = null;
        SdkInt = 34;
        StoreWebHost = "https://play.google.com";
        FanPageBase = "https://www.facebook.com/";
        ConsentAccepted = Environment.GetEnvironmentVariable("TUNNELRUN_CONSENT") != "refuse";
        s_consentString = null;
        GameHelperObjectName = "GameHelper";
        AdmobLoadLatencyMs = (300, 1500);
        AdmobCloseButtonDelayMs = 2000;
        AdmobRewardedCountdownS = 5;
    }
}

/// <summary>Device locale answers as the phone's helper gives them.</summary>
public static class DeviceLocale
{
    /// <summary>
    /// The lower-case two-letter ISO 639-1 code of a locale ("pt" for pt-BR, "id" for Indonesian);
    /// "" when the locale has none (the invariant culture).
    /// </summary>
    public static string LanguageCode(CultureInfo? culture)
    {
        if (culture is null || culture.Equals(CultureInfo.InvariantCulture)) return "";
        var code = culture.TwoLetterISOLanguageName.ToLowerInvariant();
        // Old Java locales still answer the withdrawn codes; the table keys use the current ones.
        code = code switch { "in" => "id", "iw" => "he", "ji" => "yi", _ => code };
        return code.Length == 2 && code.All(char.IsAsciiLetterLower) ? code : "";
    }

    /// <summary>Reads the desktop's locale variables; tests hand in their own.</summary>
    public static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    /// <summary>
    /// The device language: the configured culture, else the desktop locale as POSIX sets it (LC_ALL, then
    /// LC_MESSAGES, then LANG; "de_DE.UTF-8" is "de"), else the runtime's UI culture.
    /// </summary>
    public static string CurrentLanguageCode()
    {
        if (PlatformSettings.Culture is { } c) return LanguageCode(c);
        foreach (var name in s_localeVariables)
        {
            var value = Environment(name);
            if (string.IsNullOrEmpty(value)) continue;
            // the first variable that is set decides, as in the C library
            return FromLocaleName(value);
        }
        return LanguageCode(CultureInfo.CurrentUICulture);
    }

    static readonly string[] s_localeVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The language of a POSIX locale name ("pt_BR.UTF-8@euro" is "pt"); "" for "C", "POSIX" or a malformed name.</summary>
    public static string FromLocaleName(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '_', '.', '@', '-' });
        var lang = (cut >= 0 ? s[..cut] : s).ToLowerInvariant();
        if (lang is "c" or "posix") return "";
        lang = lang switch { "in" => "id", "iw" => "he", "ji" => "yi", _ => lang };
        return lang.Length == 2 && lang.All(char.IsAsciiLetterLower) ? lang : "";
    }
}

/// <summary>The device's unique identifier as the platform reports it.</summary>
public static class DeviceIdentity
{
    /// <summary>Holds this installation's random salt of the derived id (owner-only, like every file with ids).</summary>
    public const string SaltFileName = "device-salt";

    /// <summary>
    /// The configured id, else a stable hex digest of the machine and user names salted with this
    /// installation's stored random salt, so no one can work it out from those names alone.
    /// </summary>
    public static string UniqueId()
    {
        if (PlatformSettings.DeviceId is { Length: > 0 } id) return id;
        var seed = Salt() + "/" + Environment.MachineName + "/" + Environment.UserName;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seed));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    static readonly object s_lock = new();
    static string? s_salt, s_saltFrom;

    static string Salt()
    {
        lock (s_lock)
        {
            string path;
            try { path = Path.Combine(TunnelRun.Engine.AppPaths.PersistentDataPath, SaltFileName); }
            catch (Exception) { return s_salt ??= NewSalt(); }   // no data folder: the id holds for this run
            if (s_salt is not null && s_saltFrom == path) return s_salt;
            string? salt = null;
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } text && text.All(char.IsAsciiHexDigitLower)) salt = text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (salt is null)
            {
                salt = NewSalt();
                if (!TunnelRun.Engine.AtomicFile.TryWriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(salt), "DeviceIdentity", OwnerOnly))
                    TunnelRun.Engine.Debug.LogWarning("[DeviceIdentity] the device salt could not be stored; the device id changes next run");
            }
            s_salt = salt;
            s_saltFrom = path;
            return salt;
        }
    }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static string NewSalt() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}
