/*
 * Starts the attribution SDK a second after the component starts and turns its callbacks into
 * stored values, analytics events and a static notification. Awake claims the single Instance and
 * fills the alias table; Start configures the SDK and schedules checkStartAF, where isStartAf
 * prevents a second start. The conversion callback writes the memo to the preferences and to
 * SDKManager, and checkSameSource reads the source back through CurrentSource. The static methods
 * forward events, ad revenue and level milestones without needing an Instance.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>
/// Wraps the attribution SDK: starts it one second after the app, keeps the install's conversion data
/// as the SDK root's attribution memo, reports a new source or campaign, and forwards in-app events
/// and ad revenue. Owns the media-source aliases the remote ad rules use.
/// </summary>
public sealed class AppsFlyerHelperScript : Component, IAppsFlyerConversionData
{
    /// <summary>
    /// Stands for a source or campaign that has not been stored yet. Its capitals keep it distinct
    /// from stored values, which are lower-cased.
    /// </summary>
    public const string Unknown = "UnKnown";
    /// <summary>
    /// Cuts the source or campaign part of an event name; with the ten characters of "af_source_"
    /// the longest name is 35.
    /// </summary>
    const int MaxNameLength = 25;

    public static AppsFlyerHelperScript? Instance { get; private set; }
    /// <summary>
    /// Passes true with the raw conversion text, or false with the error text. A world reset drops
    /// the subscribers, so they must subscribe again afterwards.
    /// </summary>
    public static event Action<bool, string>? OnConversionDataDone;

    static AppsFlyerHelperScript() => World.WorldReset += () => { Instance = null; OnConversionDataDone = null; };

    /// <summary>The app's keys: SDK settings, never in source.</summary>
    public string devKey = AppConfig.afDevKey, appID = AppConfig.afAppId, UWPAppID = AppConfig.afUwpAppId;
    public bool isDebug;
    public bool getConversionData = true;
    /// <summary>
    /// How many more conversion callbacks are logged and sent to the backend. It drops by one per
    /// reported callback, so the default of 1 reports the first and no later one.
    /// </summary>
    public int isLogCon = 1;
    public bool isStartAf;
    public bool isGetData;
    public readonly Dictionary<string, string> dicMediaSource = new(StringComparer.Ordinal);

    /// <summary>
    /// Seeds dicMediaSource in Awake; mapNewMediaSource can replace these entries or add to them
    /// afterwards.
    /// </summary>
    static readonly (string Alias, string Source)[] s_aliases =
    {
        ("gg", "googleadwords_int"), ("min", "mintegral_int"), ("apl", "applovin_int"), ("fb", "Facebook Ads"),
        ("uni", "unityads_int"), ("cpr", "af_cross_promotion"), ("ir", "ironsource_int"), ("ret", "restricted"),
        ("asa", "Apple Search Ads"), ("mvis", "mobvista_int"), ("tik2", "tiktokglobal_int"), ("tap", "tapjoy_int"),
        ("tik1", "bytedanceglobal_int"),
    };

    /// <summary>
    /// Pairs a key of the conversion data with the preference that keeps it. The preference names
    /// are what installs already have on disk, so respelling one loses the stored value.
    /// </summary>
    static readonly (string Key, string Pref)[] s_memo =
    {
        ("media_source", "mem_af_media_source"), ("campaign", "mem_af_media_campain"), ("af_adset", "mem_af_adset"),
        ("af_ad", "mem_af_ad"), ("af_ad_id", "mem_af_ad_id"),
    };

    protected override void Awake()
    {
        // The first component wins. A later one returns here with an empty alias table, and Start
        // leaves it idle too.
        if (Instance != null) return;
        Instance = this;
        foreach (var (a, s) in s_aliases) dicMediaSource[a] = s;
    }

    protected override void OnDestroy()
    {
        // Without this test, destroying a duplicate would unregister the working instance.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        AppsFlyer.setIsDebug(isDebug);
        AppsFlyer.setHost("", AppConfig.afHost);
        isGetData = false;
        // With getConversionData off, null is passed instead of this component, so it is not
        // registered for the conversion callbacks.
        AppsFlyer.initSDK(devKey, appID, getConversionData ? this : null);
        isStartAf = false;
        StartCoroutine(StartLater());
    }

    IEnumerator StartLater()
    {
        // checkStartAF is public and may run during this second; the delayed call then finds
        // isStartAf set and just logs.
        yield return new WaitForSeconds(1f);
        checkStartAF();
    }

    public void checkStartAF()
    {
        if (isStartAf)
        {
            SdkLog.Log("AF checkStartAF is started");
            return;
        }
        SdkLog.Log("AF checkStartAF start");
        isStartAf = true;
        AppsFlyer.startSDK();
    }

    /// <summary>
    /// Prefers the live value and falls back to the preference when there is no SDKManager or its
    /// value is null. An empty live value still counts and is returned.
    /// </summary>
    static string CurrentSource() => SDKManager.Instance?.mediaSource ?? PlayerPrefsBase.Instance.getString("mem_af_media_source", Unknown);

    /// <summary>True when the alias is known and the memo's source ends with its name (case-sensitive).</summary>
    public bool checkSameSource(string alias)
        => dicMediaSource.TryGetValue(alias, out var name) && !string.IsNullOrEmpty(name) && CurrentSource().EndsWith(name, StringComparison.Ordinal);

    /// <summary>Adds or replaces aliases from "alias,name;alias,name".</summary>
    public void mapNewMediaSource(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var part in text.Split(';'))
        {
            var f = part.Split(',');
            // Takes exactly two non-empty fields: "gg,foo;bad;x," sets gg to foo and skips the
            // other two parts. Blanks are not trimmed and become part of the alias or name.
            if (f.Length == 2 && f[0].Length > 0 && f[1].Length > 0) dicMediaSource[f[0]] = f[1];
        }
    }

    /// <summary>Sends an attribution event; null or empty parameters send it with none.</summary>
    public static void logEvent(string eventName, Dictionary<string, string>? parameters) => AppsFlyer.sendEvent(eventName, parameters);

    /// <summary>Attributes a cross-promotion click to the promoted game and opens its store page.</summary>
    public static void attributeAndOpenStore(string appid, string campaign)
        => AppsFlyer.attributeAndOpenStore(appid ?? "", campaign, new Dictionary<string, string> { ["af_promo_appid"] = AppConfig.appid });

    /// <summary>Reports that a promoted game was shown.</summary>
    public static void recordCrossPromoteImpression(string appid, string campaign)
        => AppsFlyer.recordCrossPromoteImpression(appid ?? "", campaign, new Dictionary<string, string> { ["af_promo_appid"] = AppConfig.appid });

    public static void logAdRevenue(string placement, AFMediationNetwork mediaNet, string adSource, string adformat, string adunitId,
        string countrycode, double revenue, string currency)
    {
        var ps = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["placement"] = placement,
            ["ad_type"] = adformat,
            ["ad_unit"] = adunitId,
        };
        // The country is left out when unknown, while the other three parameters are sent as
        // given.
        if (!string.IsNullOrEmpty(countrycode)) ps["country"] = countrycode;
        // Four networks keep their own code; whatever else comes in is reported as GoogleAdMob.
        var code = mediaNet is AFMediationNetwork.IronSource or AFMediationNetwork.ApplovinMax or AFMediationNetwork.Custom or AFMediationNetwork.DirectMonetization
            ? mediaNet : AFMediationNetwork.GoogleAdMob;
        AppsFlyer.logAdRevenue(new AFAdRevenueData(adSource, code, currency, revenue), ps);
    }

    // ---------------------------------------------------------------- conversion data

    public void onConversionDataSuccess(string conversionData)
    {
        var data = AppsFlyer.CallbackStringToDictionary(conversionData ?? "");
        var prefs = PlayerPrefsBase.Instance;
        // Both old values must be read before the loop, which overwrites the same preferences;
        // otherwise no change could be detected below.
        string prevSource = prefs.getString("mem_af_media_source", Unknown);
        string prevCampaign = prefs.getString("mem_af_media_campain", Unknown);
        var sdk = SDKManager.Instance;
        // Data without a source or campaign leaves the stored one: an organic install is no new source.
        string source = prevSource, campaign = prevCampaign;
        var record = new StringBuilder("{");
        bool first = true;
        foreach (var (key, raw) in data)
        {
            string value = Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "";
            foreach (var (k, pref) in s_memo)
            {
                if (k != key) continue;
                // Stored and compared in lower case, so a source that differs just in capitals
                // does not count as new.
                string lower = value.ToLowerInvariant();
                prefs.setString(pref, lower);
                switch (key)
                {
                    // The local copy drives the change check below, which therefore works without
                    // an SDKManager; the SDKManager field is what CurrentSource reads first.
                    case "media_source": source = lower; if (sdk != null) sdk.mediaSource = lower; break;
                    case "campaign": campaign = lower; if (sdk != null) sdk.mediaCampain = lower; break;
                    case "af_adset": if (sdk != null) sdk.afAdset = lower; break;
                    case "af_ad": if (sdk != null) sdk.afAd = lower; break;
                    case "af_ad_id": if (sdk != null) sdk.afAdId = lower; break;
                }
            }
            // Covers keys outside s_memo too: those are reported but not stored.
            if (isLogCon > 0)
            {
                SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "AF data conversion key={0}, value={1}", key, SdkLog.Redact(value)));
                if (!first) record.Append(',');
                first = false;
                // The backend reads the blank after each key; values are escaped so the record stays JSON.
                record.Append('"').Append(JsonText(key)).Append(" \":\"").Append(JsonText(value)).Append('"');
            }
        }
        // Runs after the loop so that it sees the source just received. A match leaves the current
        // setting alone; otherwise it is set to 0 on the orchestrator, or in the preferences while
        // that does not exist.
        if (!checkSameSource("ir"))
        {
            if (AdsHelper.Instance is { } core) core.statusLogicIron = 0;
            else prefs.setInt("mem_cf_login_iron", 0);
        }
        if (isLogCon > 0)
        {
            record.Append('}');
            LogEventApi.Instance.LogEvent(MyEventLog.AdsMaxConversionData, record.ToString());
            // Counted down after the record is closed, so the whole callback is handled under one
            // value; lowering it inside the loop would cut the record short.
            isLogCon--;
        }
        bool changed = false;
        // Sources of three characters or fewer raise no event and do not count as a change,
        // although the loop has stored them.
        if (prevSource != source && source.Length > 3)
        {
            // For example, "facebook ads" is reported as af_source_facebook_ads.
            string name = source.Replace(' ', '_');
            if (name.Length > MaxNameLength) name = name[..MaxNameLength];
            FIRhelper.logEvent("af_source_" + name);
            SdkLog.Log("AF Rcv new mediaSource=" + source);
            changed = true;
        }
        if (prevCampaign != campaign && campaign.Length > 3)
        {
            string name = campaign.Length > MaxNameLength ? campaign[..MaxNameLength] : campaign;
            FIRhelper.logEvent("af_cam_" + name);
            SdkLog.Log("AF Rcv new meiaCampain=" + campaign);
            changed = true;
        }
        // Set before checkCampain and the event, so that code reacting to either already finds the
        // data marked as received.
        isGetData = true;
        AdsHelper.Instance?.checkCampain(changed);
        SdkLog.Log("AF mediaSource=" + source + ", meiaCampain=" + campaign);
        OnConversionDataDone?.Invoke(true, conversionData ?? "");
    }

    static string JsonText(string s)
    {
        // Serializing yields the text escaped and in quotes; the slice drops the outer quotes
        // because the caller writes its own.
        var quoted = JsonSerializer.Serialize(s);
        return quoted[1..^1];
    }

    public void onConversionDataFail(string error)
    {
        AppsFlyer.AFLog("didReceiveConversionDataWithError", error);
        // A failure leaves isGetData and the stored memo as they were, so an earlier source stays
        // in force.
        OnConversionDataDone?.Invoke(false, error);
    }

    public void onAppOpenAttribution(string attributionData) => AppsFlyer.AFLog("onAppOpenAttribution", attributionData);

    public void onAppOpenAttributionFailure(string error) => AppsFlyer.AFLog("onAppOpenAttributionFailure", error);

    // ---------------------------------------------------------------- levels

    public static void logLevelAchieve(int lv, string? rules)
    {
        // Sent whatever the level; the numbered event follows when a rule matches, level 7 giving
        // Level_success_0007.
        logEvent("af_level_achieved", null);
        if (isMatchRules(lv, rules))
            logEvent(string.Format(CultureInfo.InvariantCulture, "Level_success_{0:0000}", lv), null);
    }

    /// <summary>Rules "start-end:step" joined by ','; true when a rule covers the level.</summary>
    public static bool isMatchRules(int lv, string? rules)
    {
        if (rules is null) return false;
        foreach (var rule in rules.Split(','))
        {
            var lr = rule.Split(':');
            if (lr.Length != 2) continue;
            var se = lr[0].Split('-');
            // A missing or unreadable number becomes -1. "5:2" thus has start 5 and end -1, which
            // the next test treats as no upper limit.
            int start = Num(se, 0), end = Num(se, 1);
            if (start <= 0 || lv < start || (end > 0 && end < lv)) continue;
            // Both ends match whatever the step is, even when it cannot be parsed.
            if (lv == start || lv == end) return true;
            if (!int.TryParse(lr[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int step)) return false;
            // The step counts from level 0, not from the start: "10-20:3" covers 10, 12, 15, 18
            // and 20. A step of 0 leaves just the two ends.
            if (step != 0 && lv % step == 0) return true;
        }
        return false;
    }

    static int Num(string[] parts, int i)
        => i < parts.Length && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1;
}
