/*
 * Keeps the game's tuning values in the preference store and refreshes them from a fetched remote
 * configuration. FIRParserOtherConfig.parserInGameConfig turns remote texts into stored
 * preferences, mostly without judging their range; the RemoteConfigure properties read those
 * preferences on each access and replace unusable ones with built-in defaults. The preference keys
 * are the link between the two classes, so a key must be spelled the same in both. Reads need no
 * earlier fetch, because a missing key has a default. Both classes report bad values through
 * ReportOnce, which shares one set of already reported keys.
 */
using System.Globalization;
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Thresholds of the no-internet notice.</summary>
public sealed class ConfigShowPopupCheckInternet
{
    public int CountSession;
    public int CountTotalAdsShow;
    public int CountCallShowAdsWhenNoInternet;
    public int CountTotalAdsShownEachSession;
    public bool CanShowInTutorial;

    /// <summary>
    /// Builds a new object at each call, so a caller that changes its copy leaves later ones alone.
    /// The 1000 exists only here: a stored JSON object that leaves out
    /// CountCallShowAdsWhenNoInternet gets the field's plain 0.
    /// </summary>
    public static ConfigShowPopupCheckInternet BuiltIn() => new()
    {
        CanShowInTutorial = false, CountSession = 0, CountTotalAdsShow = 0,
        CountCallShowAdsWhenNoInternet = 1000, CountTotalAdsShownEachSession = 0,
    };
}

/// <summary>
/// The game's tuning values: each a preference under its key with a built-in default, so every value
/// works before any fetch. A stored value of the wrong type or outside the range it has a meaning in
/// reads as the built-in default (logged once per key).
/// </summary>
public static class RemoteConfigure
{
    /// <summary>
    /// Gates only Log; the warnings of ReportOnce are written whatever its value.
    /// </summary>
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "RemoteConfigure";
    static readonly RegionLog s_log = new(LogRegion);
    /// <summary>
    /// Keys that have already been warned about, guarded by locking the set itself. It remembers
    /// the key and not the message, so a second, different fault of the same key stays silent.
    /// </summary>
    static readonly HashSet<string> s_reported = new();

    /// <summary>
    /// A world reset empties the set, so a value that is still bad is reported again afterwards.
    /// </summary>
    static RemoteConfigure() { World.WorldReset += () => { lock (s_reported) s_reported.Clear(); }; }

    internal static void ReportOnce(string key, string what)
    {
        // Add returns false for a key already present, which makes check and insert one step under
        // the lock; the warning itself is written after the lock is released.
        bool first;
        lock (s_reported) first = s_reported.Add(key);
        if (first) Debug.LogWarning($"[{LogRegion}] Log Warning: {key}: {what}; the built-in value is used");
    }

    /// <summary>
    /// On only for a stored 1 or a missing key; another integer, such as 0 or 2, reads as off and
    /// is not reported.
    /// </summary>
    static bool Switch(string key) => PlayerPrefs.GetInt(key, 1) == 1;
    static void SetSwitch(string key, bool v) => PlayerPrefs.SetInt(key, v ? 1 : 0);

    /// <summary>An int that must satisfy <paramref name="valid"/>, else the default.</summary>
    static int Int(string key, int def, Func<int, bool> valid, string rule)
    {
        // Must come before the plain read, which would hand back the default for a wrongly typed
        // value and hide the problem. The probe asks with two defaults: a stored integer 1 answers
        // 1 and 1, so it passes, while a stored text answers 1 and 2 and is caught.
        if (StoredAsOtherType(key))
        {
            ReportOnce(key, "stored value is not an integer");
            return def;
        }
        // A missing key gives def, which then goes through valid as well, so a default has to
        // satisfy its own rule or a mere absence would be reported.
        int v = PlayerPrefs.GetInt(key, def);
        if (valid(v)) return v;
        ReportOnce(key, $"{v} is outside {rule}");
        return def;
    }

    // A key that reads its default whatever default is asked holds a float or a text.
    static bool StoredAsOtherType(string key) => PlayerPrefs.HasKey(key) && PlayerPrefs.GetInt(key, 1) == 1 && PlayerPrefs.GetInt(key, 2) == 2;

    /// <summary>A −1 sentinel reads as <paramref name="replacement"/>; 0 and above read as themselves.</summary>
    static int Sentinel(string key, int replacement)
    {
        // Missing, wrongly typed and too small values all arrive here as -1 and so end as the
        // replacement. With a replacement of 75: -1 gives 75, 0 stays 0, and -7 is reported and
        // gives 75.
        int v = Int(key, -1, x => x >= -1, "-1 or 0 and above");
        return v == -1 ? replacement : v;
    }

    static bool NonNegative(int v) => v >= 0;

    public static float RayCastDistance
    {
        get
        {
            const string key = "cf_raycast_distance";
            float v = PlayerPrefs.GetFloat(key, 2.5f);
            // Zero, negative, NaN and infinite distances are all rejected in favour of 2.5.
            if (float.IsFinite(v) && v > 0f) return v;
            ReportOnce(key, $"{v} is not a positive distance");
            return 2.5f;
        }
        set => PlayerPrefs.SetFloat("cf_raycast_distance", value);
    }

    public static bool CfEnableClick { get => Switch("cf_enable_click"); set => SetSwitch("cf_enable_click", value); }
    public static string CfDayEvent { get => PlayerPrefs.GetString("cf_day_event", ""); set => PlayerPrefs.SetString("cf_day_event", value ?? ""); }
    /// <summary>
    /// Here as in the other properties the setter stores the number unchecked and the rule acts at
    /// the next read: after setting -3, the getter warns and returns 20.
    /// </summary>
    public static int CfMoneyDefault { get => Int("cf_money_default", 20, NonNegative, "0 and above"); set => PlayerPrefs.SetInt("cf_money_default", value); }
    public static int CfTimeWaitBanner { get => Int("cf_time_wait_banner_minus", 5, NonNegative, "0 and above"); set => PlayerPrefs.SetInt("cf_time_wait_banner_minus", value); }
    public static bool PolicemanTimeOut { get => Switch("cf_enable_policeman_time_out"); set => SetSwitch("cf_enable_policeman_time_out", value); }
    public static bool CFEnableBanner { get => Switch("is_enable_banner"); set => SetSwitch("is_enable_banner", value); }
    public static int CFShowAdsWhenFillEnergy { get => Int("cf_show_ads_when_fill_energy", 180, NonNegative, "0 and above"); set => PlayerPrefs.SetInt("cf_show_ads_when_fill_energy", value); }
    public static int CFShowAdsBreak { get => Int("cf_show_ads_break", 180, NonNegative, "0 and above"); set => PlayerPrefs.SetInt("cf_show_ads_break", value); }
    /// <summary>
    /// Both ends are allowed: 0 and 100 are returned as stored, 101 reads as 20.
    /// </summary>
    public static int CfEnergyPrice { get => Int("cf_energy_price_discount", 20, v => v is >= 0 and <= 100, "0..100 per cent"); set => PlayerPrefs.SetInt("cf_energy_price_discount", value); }
    public static int CFTimeRepeatShowAdsAudio { get => Int("cf_time_show_ads_audio", 180, NonNegative, "0 and above"); set => PlayerPrefs.SetInt("cf_time_show_ads_audio", value); }
    public static int CFTimeShowAdsBuyItem { get => Int("cf_time_show_ads_buy_item", 180, NonNegative, "0 and above"); set => PlayerPrefs.SetInt("cf_time_show_ads_buy_item", value); }
    public static bool CFShowAdsWhenCompleteTutorial { get => Switch("cf_show_ads_when_complete_tutorial"); set => SetSwitch("cf_show_ads_when_complete_tutorial", value); }
    public static int CFValueWatchAdsMoney { get => Sentinel("cf_value_watch_ads_money", 5); set => PlayerPrefs.SetInt("cf_value_watch_ads_money", value); }
    public static int CFValueWatchAdsPaper { get => Sentinel("cf_value_watch_ads_paper", 75); set => PlayerPrefs.SetInt("cf_value_watch_ads_paper", value); }
    public static int CFTimeBonusWardenCheck { get => Sentinel("cf_time_bonus_warden_check", 30); set => PlayerPrefs.SetInt("cf_time_bonus_warden_check", value); }
    public static int CFMoneyBuyTimeBonusWardenCheck { get => Sentinel("cf_money_buy_time_bonus_warden_check", 5); set => PlayerPrefs.SetInt("cf_money_buy_time_bonus_warden_check", value); }
    public static string RewardsCompleteTutorialString { get => PlayerPrefs.GetString("cf_rewards_complete_tutorial", ""); set => PlayerPrefs.SetString("cf_rewards_complete_tutorial", value ?? ""); }
    public static bool CFShowTextDescriptionOnHolding { get => Switch("cf_show_text_description_on_holding"); set => SetSwitch("cf_show_text_description_on_holding", value); }
    public static string CFShowPopupCheckInternetString { get => PlayerPrefs.GetString("cf_show_popup_check_internet", ""); set => PlayerPrefs.SetString("cf_show_popup_check_internet", value ?? ""); }
    public static bool CFShowShopWhenNotEnoughResource { get => Switch("cf_show_shop"); set => SetSwitch("cf_show_shop", value); }
    public static bool CFCheckInternetTapjoy { get => Switch("cf_check_internet_tapjoy"); set => SetSwitch("cf_check_internet_tapjoy", value); }
    public static bool CFShowRatePopupAfterFirstTrade { get => Switch("cf_show_rate_popup_after_first_trade"); set => SetSwitch("cf_show_rate_popup_after_first_trade", value); }
    /// <summary>Seconds of play before billboard ads; 0 or less turns them off, so every value has a meaning.</summary>
    public static int CFTimeDelayShowImmersiveAds { get => PlayerPrefs.GetInt("cf_time_delay_show_immersive_ads", 600); set => PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", value); }
    public static int CFSessionShowImmersiveAds { get => Int("cf_session_show_immersive_ads", 2, NonNegative, "0 and above"); set => PlayerPrefs.SetInt("cf_session_show_immersive_ads", value); }

    /// <summary>
    /// A new list with new rewards at each call, so callers may alter the result without changing
    /// the defaults.
    /// </summary>
    public static List<Reward> BuiltInRewards() => new() { new Reward(eResourceType.Money, 5), new Reward(eResourceType.Paper, 15) };

    /// <summary>The tutorial-completion rewards: the stored list ("[]" is no rewards), else the built-in one.</summary>
    public static List<Reward> RewardsCompleteTutorial
    {
        // The stored text is parsed again at every read, so a newly copied configuration counts at
        // once, and a caller that reads repeatedly pays for the parsing each time.
        get
        {
            var s = RewardsCompleteTutorialString;
            if (string.IsNullOrEmpty(s)) return BuiltInRewards();
            try
            {
                var list = JsonSerializer.Deserialize<List<Reward>>(s, JsonSettings.Compact);
                // The JSON text "null" parses without an exception but gives no list; it counts as
                // not set and is not reported.
                if (list is null) return BuiltInRewards();
                // One bad entry rejects the whole list, so the player never gets part of a faulty
                // configuration. An amount of 0 passes; a resource number such as 9 does not,
                // since the enum ends at 7.
                foreach (var r in list)
                    if (r is null || !Enum.IsDefined(r.resourceType) || r.value < 0)
                    {
                        ReportOnce("cf_rewards_complete_tutorial", "a reward has an unknown resource or a negative amount");
                        return BuiltInRewards();
                    }
                return list;
            }
            catch (Exception e)
            {
                ReportOnce("cf_rewards_complete_tutorial", "not valid JSON (" + e.Message + ")");
                return BuiltInRewards();
            }
        }
    }

    public static ConfigShowPopupCheckInternet CFShowPopupCheckInternet
    {
        get
        {
            var s = CFShowPopupCheckInternetString;
            if (string.IsNullOrEmpty(s)) return ConfigShowPopupCheckInternet.BuiltIn();
            try
            {
                var c = JsonSerializer.Deserialize<ConfigShowPopupCheckInternet>(s, JsonSettings.Compact);
                if (c is null) return ConfigShowPopupCheckInternet.BuiltIn();
                // Zero is a valid count. A single negative one discards the whole record,
                // including its good members.
                if (c.CountSession < 0 || c.CountTotalAdsShow < 0 || c.CountCallShowAdsWhenNoInternet < 0 || c.CountTotalAdsShownEachSession < 0)
                {
                    ReportOnce("cf_show_popup_check_internet", "a count is negative");
                    return ConfigShowPopupCheckInternet.BuiltIn();
                }
                return c;
            }
            catch (Exception e)
            {
                ReportOnce("cf_show_popup_check_internet", "not valid JSON (" + e.Message + ")");
                return ConfigShowPopupCheckInternet.BuiltIn();
            }
        }
    }

    internal static void Log(string m) => s_log.Log(ENABLE_LOGGING, m);
}

/// <summary>Copies the game's keys from a fetched remote configuration into the preference store.</summary>
public static class FIRParserOtherConfig
{
    /// <summary>
    /// A remote key reaches the preferences only if it is listed in one of these arrays or named
    /// directly in parserInGameConfig.
    /// </summary>
    static readonly string[] IntKeys1 = { "cf_show_ads_when_fill_energy", "cf_show_ads_break", "cf_energy_price_discount", "cf_time_show_ads_audio", "cf_time_show_ads_buy_item" };
    static readonly string[] IntKeys2 = { "cf_money_default", "cf_time_wait_banner_minus" };
    static readonly string[] Switches1 = { "cf_enable_click", "cf_show_ads_when_complete_tutorial" };
    static readonly string[] Switches2 = { "cf_show_shop", "cf_check_internet_tapjoy", "cf_show_rate_popup_after_first_trade" };
    /// <summary>
    /// The first four of these may carry -1, which is copied as it is and replaced only when
    /// RemoteConfigure reads it.
    /// </summary>
    static readonly string[] IntKeys3 =
    {
        "cf_value_watch_ads_money", "cf_value_watch_ads_paper", "cf_time_bonus_warden_check",
        "cf_money_buy_time_bonus_warden_check", "cf_time_delay_show_immersive_ads", "cf_session_show_immersive_ads",
    };

    /// <summary>Called by the SDK after a fetched configuration was activated: the game's keys are read from it.</summary>
    public static void parserInGameConfig()
    {
        // The level is both stored and applied to the running SDK; without a usable remote number,
        // levelLog keeps its present value.
        if (TryInt("cf_log_level", out var level))
        {
            PlayerPrefs.SetInt("cf_log_level", level);
            SdkUtil.levelLog = level;
        }
        foreach (var k in IntKeys1) CopyInt(k);
        CopyText("cf_day_event");
        foreach (var k in IntKeys2) CopyInt(k);
        foreach (var k in Switches1) CopySwitch(k);
        CopyText("cf_rewards_complete_tutorial");
        CopySwitch("cf_show_text_description_on_holding");
        // The remote value is an integer in hundredths, so 250 is stored as 2.5. It has to be
        // stored as a float because RayCastDistance reads it with GetFloat; a zero or negative
        // result is caught there.
        if (TryInt("cf_raycast_distance", out var ray)) PlayerPrefs.SetFloat("cf_raycast_distance", ray / 100f);
        CopyText("cf_show_popup_check_internet");
        foreach (var k in Switches2) CopySwitch(k);
        foreach (var k in IntKeys3) CopyInt(k);
    }

    /// <summary>The activated remote text of the key; none when it is absent or empty.</summary>
    static string? Text(string key)
    {
        // A failure is turned into "no text", so one unreadable key does not stop the keys after
        // it from being copied.
        try { return FIRhelper.FirConfigGet(key, "") is { Length: > 0 } t ? t : null; }
        catch (Exception e) { Debug.LogWarning($"[RemoteConfigure] reading {key} failed: {e.Message}"); return null; }
    }

    /// <summary>The 64-bit integer reading of the text cut to 32 bits; false for empty text (key untouched).</summary>
    static bool TryInt(string key, out int value)
    {
        value = 0;
        var t = Text(key);
        // Without remote text the preference from an earlier fetch stays in force.
        if (string.IsNullOrEmpty(t)) return false;
        // Numbers beyond 32 bits wrap instead of failing: 3000000000 becomes -1294967296, which a
        // 0-and-above rule later rejects, but 4294967297 becomes a plausible 1. Text such as "2.5"
        // does not parse and goes on to the deletion below.
        if (long.TryParse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) { value = unchecked((int)l); return true; }
        // Not an integer: the key falls back to its built-in value rather than keeping a stale one.
        PlayerPrefs.DeleteKey(key);
        RemoteConfigure.ReportOnce(key, $"remote text '{t}' is not an integer");
        return false;
    }

    static void CopyInt(string key)
    {
        if (TryInt(key, out var v)) PlayerPrefs.SetInt(key, v);
    }

    static void CopySwitch(string key)
    {
        // Normalises to 0 or 1, so a remote 2 means off. Text that is no integer has its key
        // deleted by TryInt, and the switch then reads as on.
        if (TryInt(key, out var v)) PlayerPrefs.SetInt(key, v == 1 ? 1 : 0);
    }

    static void CopyText(string key)
    {
        var t = Text(key);
        // The text is stored unparsed; JSON errors show up only when the matching property is
        // read. An empty remote text cannot clear a stored one, so a remote "[]" is needed to ask
        // for no rewards.
        if (!string.IsNullOrEmpty(t)) PlayerPrefs.SetString(key, t);
    }
}
