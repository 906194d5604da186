/*
 * Simulates the attribution SDK inside the process: calls are recorded in Calls, and events,
 * revenue and store actions also become lines in AnalyticsLog. initSDK stores the listener, and
 * startSDK schedules one conversion answer for it through SimThreads, so initSDK and the
 * Conversion settings must come before startSDK. The state is static and returns to its defaults
 * with each World.WorldReset. AnalyticsSims does the same on demand for the whole group of
 * services.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>Receives the attribution SDK's conversion-data callbacks (on the main thread).</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>Mediation platform of an ad-revenue record.</summary>
public enum AFMediationNetwork : ulong
{
    /// <summary>
    /// logAdRevenue records the number and not the name, so renumbering a member changes what the
    /// records mean.
    /// </summary>
    GoogleAdMob = 1, IronSource = 2, ApplovinMax = 3, Fyber = 4, Appodeal = 5, Admost = 6, Topon = 7, Tradplus = 8,
    Yandex = 9, ChartBoost = 10, Unity = 11, ToponPte = 12, Custom = 13, DirectMonetization = 14,
}

/// <summary>One ad-revenue record: monetization network, mediation platform, currency and amount.</summary>
public sealed record AFAdRevenueData(string monetizationNetwork, AFMediationNetwork mediationNetwork, string currencyIso4217Code, double eventRevenue);

/// <summary>
/// The simulated attribution SDK. After start the conversion data (an organic install unless a test
/// sets text, failure or delay) comes from a worker thread and is handed to the listener on the main thread.
/// </summary>
public static class AppsFlyer
{
    public const string Sink = "appsflyer";
    public const string OrganicInstall = "{\"af_status\":\"Organic\",\"af_message\":\"organic install\",\"is_first_launch\":true}";
    static IAppsFlyerConversionData? s_listener;
    public static SimCallLog Calls { get; } = new();
    /// <summary>
    /// Calls is ready by now because static initializers run before this body; Reset needs it and
    /// gives the other properties their first values.
    /// </summary>
    static AppsFlyer() { Reset(); World.WorldReset += Reset; }
    public static bool IsDebug { get; private set; }
    public static string Host { get; private set; }
    public static bool Started { get; private set; }
    public static string ConversionText { get; set; }
    /// <summary>When set, the conversion data fails with this error.</summary>
    public static string? ConversionFailure { get; set; }
    public static TimeSpan ConversionDelay { get; set; }

    public static void setIsDebug(bool debug) { IsDebug = debug; Calls.Add(nameof(setIsDebug), debug ? "true" : "false"); }

    /// <summary>
    /// The parts are joined with nothing between them, so the prefix must bring its own separator.
    /// </summary>
    public static void setHost(string prefix, string hostName) { Host = prefix + hostName; Calls.Add(nameof(setHost), Host); }

    public static void initSDK(string devKey, string appID, IAppsFlyerConversionData? listener)
    {
        // A null listener is accepted: startSDK then logs the start and sets Started, but
        // schedules no callback.
        s_listener = listener;
        // The keys are recorded by length only: they never reach a log.
        Calls.Add(nameof(initSDK), appID.Length > 0 ? "app" : "", new Dictionary<string, string> { ["devKeyLength"] = devKey.Length.ToString(CultureInfo.InvariantCulture) });
    }

    public static void startSDK()
    {
        Calls.Add(nameof(startSDK), "");
        AnalyticsLog.Write(Sink, "start");
        Started = true;
        // Listener, text and failure are copied to locals, so changing the settings after this
        // call does not alter an answer already on its way.
        var listener = s_listener;
        if (listener is null) return;
        string text = ConversionText;
        string? failure = ConversionFailure;
        // The empty worker is deliberately not SimThreads.Nothing in effect: Later's shortcut
        // tests for that very delegate, so even a zero delay passes through a worker thread before
        // the callback is posted to the main thread. If the world has changed by then, the
        // callback is dropped.
        SimThreads.Later(ConversionDelay, () => { }, () =>
        {
            if (failure is null) listener.onConversionDataSuccess(text);
            else listener.onConversionDataFail(failure);
        });
    }

    public static void sendEvent(string eventName, Dictionary<string, string>? eventValues)
    {
        if (eventValues is not { Count: > 0 })
        {
            // most events have none: one shared empty record
            Calls.Add(nameof(sendEvent), eventName, SimCallLog.NoParameters);
            AnalyticsLog.Write(Sink, eventName);
            return;
        }
        // The record gets its own copy because it outlives the call and the caller may reuse its
        // dictionary; the log line is written before Write returns, so it can read the caller's.
        Calls.Add(nameof(sendEvent), eventName, new Dictionary<string, string>(eventValues));
        AnalyticsLog.Write(Sink, eventName, eventValues);
    }

    public static void logAdRevenue(AFAdRevenueData data, Dictionary<string, string>? additionalParameters)
    {
        // Amounts use the round-trip format and the invariant culture, so 0.0125 is "0.0125" on a
        // device that writes decimal commas too. IronSource is recorded as "2".
        var ps = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["monetizationNetwork"] = data.monetizationNetwork,
            ["mediationNetwork"] = ((ulong)data.mediationNetwork).ToString(CultureInfo.InvariantCulture),
            ["currency"] = data.currencyIso4217Code,
            ["revenue"] = data.eventRevenue.ToString("R", CultureInfo.InvariantCulture),
        };
        // Applied last, so an additional parameter named "currency" replaces the value taken from
        // the data.
        if (additionalParameters is not null) foreach (var (k, v) in additionalParameters) ps[k] = v;
        Calls.Add(nameof(logAdRevenue), data.monetizationNetwork, ps);
        AnalyticsLog.Write(Sink, "ad_revenue", ps);
    }

    public static void attributeAndOpenStore(string appID, string campaign, Dictionary<string, string>? userParams)
    {
        // The user parameters go only into the call record; the log line carries just the app and
        // the campaign.
        Calls.Add(nameof(attributeAndOpenStore), appID, WithCampaign(campaign, userParams));
        AnalyticsLog.Write(Sink, "open_store", new[] { new KeyValuePair<string, string>("app", appID), new("campaign", campaign) });
    }

    public static void recordCrossPromoteImpression(string appID, string campaign, Dictionary<string, string>? parameters)
    {
        Calls.Add(nameof(recordCrossPromoteImpression), appID, WithCampaign(campaign, parameters));
        AnalyticsLog.Write(Sink, "cross_promo_impression", new[] { new KeyValuePair<string, string>("app", appID), new("campaign", campaign) });
    }

    static Dictionary<string, string> WithCampaign(string campaign, Dictionary<string, string>? extra)
    {
        var d = extra is null ? new Dictionary<string, string>() : new Dictionary<string, string>(extra);
        // Set after the copy, so the campaign argument wins over an entry of the same name, and
        // the caller's dictionary stays unchanged.
        d["campaign"] = campaign;
        return d;
    }

    public static void AFLog(string methodName, string text)
    {
        Calls.Add(nameof(AFLog), methodName);
        // Only the length of the text is logged, not its content.
        Debug.Log("AppsFlyer: " + methodName + " (" + text.Length + " chars)");
    }

    /// <summary>Reads callback text (a JSON object) into a map of key to text value, in order; empty when it does not parse.</summary>
    public static Dictionary<string, object> CallbackStringToDictionary(string text)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            text = JsonText.DropDamagedStrings(text, "install data");
            using var doc = JsonDocument.Parse(text);
            // Valid JSON that is not an object, such as an array or a number, gives an empty map.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return d;
            // Values are stored as strings although the map holds objects: for OrganicInstall,
            // "af_status" gives "Organic" and "is_first_launch" gives the text "true", not a bool.
            // Nested objects keep their raw JSON, null becomes empty text, and a repeated name
            // keeps its last value.
            foreach (var p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
        }
        catch (JsonException) { }
        // Parse reads the whole text before the first entry is added, so malformed JSON leaves the
        // map empty and not half filled.
        return d;
    }

    /// <summary>
    /// The attribute lets the compiler see that the static constructor, by calling this, leaves
    /// both non-nullable properties set.
    /// </summary>
    [MemberNotNull(nameof(Host), nameof(ConversionText))]
    public static void Reset()
    {
        s_listener = null;
        IsDebug = false;
        Host = "";
        Started = false;
        ConversionText = OrganicInstall;
        ConversionFailure = null;
        ConversionDelay = TimeSpan.Zero;
        Calls.Clear();
    }
}

/// <summary>Puts every simulated analytics service back to its defaults, as each does itself with every new world.</summary>
public static class AnalyticsSims
{
    public static void Reset()
    {
        FirebaseApp.Reset();
        FirebaseAnalytics.Reset();
        FirebaseMessaging.Reset();
        EngineAnalytics.Reset();
        AndroidPermissions.Reset();
        AppsFlyer.Reset();
        // Closes the log file and forgets the lines in memory; what is already on disk stays.
        AnalyticsLog.Reset();
        FirebaseRemoteConfig.Reset();
    }
}
