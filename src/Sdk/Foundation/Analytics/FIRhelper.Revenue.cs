/*
 * Turns ad payments reported for AdMob, Facebook, AppLovin and ironSource into AppsFlyer revenue
 * and Firebase events. A network's entry method scales the amount by perPostAdVa, reports it to
 * AppsFlyer (for AdMob only when switched on), adds it to the stored sums through
 * calculatorDaily4Troas and hands the resulting total to logEventAdsPaid, which logs the
 * impression and the thresholds reached. Thresholds and the country tier are static state filled
 * by LoadRevenueSettings and checkGroupTier; payments reported earlier are judged by the
 * ResetRevenue values. The sums themselves live under PlayerPrefsBase keys. Separate helpers turn
 * ad types and source names into short reporting names.
 */
using System.Globalization;
using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>Paid impressions turned into revenue events: the ad impression, attribution revenue, daily and lifetime value events.</summary>
public sealed partial class FIRhelper
{
    /// <summary>
    /// Divisor that turns a scaled AdMob amount into currency units: with 1000000000, an amount of
    /// 5000000 becomes 0.005.
    /// </summary>
    public static long AdmobRevenewDivide;
    public static int isLogAdmobRevenueAppsFlyer;
    public static int isLogAdmobRevenueAppsFlyerinMe;
    /// <summary>
    /// Percentage of a payment that is passed on: 100 keeps it whole, 50 halves it.
    /// LoadRevenueSettings does not read it; FIRhelper.Start does.
    /// </summary>
    public static int perPostAdVa;
    public static float perPostAdsNtSplash;
    public static float perPostAdsNtFull2;
    /// <summary>
    /// Sum at which calculatorDaily4Troas clears the stored sums and logEventAdsPaid sends
    /// Daily_Ads_Revenue. It comes from the stored setting or, when that is zero or less, from the
    /// TroasTier entry chosen in checkGroupTier.
    /// </summary>
    public static float ValueDailyAdRevenew;
    /// <summary>
    /// Indexed by IdxTier, which takes the values 0 to 2, so the length must stay at least 3.
    /// </summary>
    public static readonly float[] TroasTier = new float[3];
    public static int IdxTier;
    /// <summary>
    /// The outer commas matter: checkGroupTier searches for ",US,", so a code without a comma on
    /// both sides would not be found.
    /// </summary>
    public static string GroupTier1Code = ",AT,AU,CA,CH,DE,DK,FR,GB,JP,KR,NO,NZ,SE,TW,US,";
    public static string GroupTier2Code = ",AE,BE,CN,CZ,ES,FI,HK,IE,IL,IS,IT,KW,LU,NL,PL,PR,SA,ZA,";
    public static readonly float[] AdTopThreshold = new float[5];

    /// <summary>
    /// The first four keys hold sums that are cleared together at the threshold. KeyLtvTop is a
    /// separate running total that calculatorDaily4Troas leaves alone.
    /// </summary>
    public const string KeyPaidAdmob = "mem_paid_admob_ltv", KeyPaidFb = "mem_paid_fb_ltv", KeyPaidMax = "mem_paid_max_ltv",
        KeyPaidIron = "mem_paid_iron_ltv", KeyLtvTop = "mem_tcpa_ltv_top";

    /// <summary>
    /// Paired by index with AdTopThreshold, so both arrays must keep the same length and order.
    /// </summary>
    static readonly string[] s_topEvents =
    {
        "AdLTV_OnDay_Top50Peercent", "AdLTV_OnDay_Top40Peercent", "AdLTV_OnDay_Top30Peercent",
        "AdLTV_OnDay_Top20Peercent", "AdLTV_OnDay_Top10Peercent",
    };

    /// <summary>
    /// Runs from the static constructor through ResetClass and again on a world reset. The arrays
    /// are overwritten in place because their references are readonly; Awake then replaces most of
    /// these values through LoadRevenueSettings.
    /// </summary>
    static void ResetRevenue()
    {
        AdmobRevenewDivide = 1000000000;
        isLogAdmobRevenueAppsFlyer = 1;
        isLogAdmobRevenueAppsFlyerinMe = 0;
        perPostAdVa = 100;
        perPostAdsNtSplash = 0.05f;
        perPostAdsNtFull2 = 0.5f;
        ValueDailyAdRevenew = 0.04f;
        TroasTier[0] = 0.1f; TroasTier[1] = 0.04f; TroasTier[2] = 0.01f;
        IdxTier = 1;
        AdTopThreshold[0] = 0.047f; AdTopThreshold[1] = 0.066f; AdTopThreshold[2] = 0.097f; AdTopThreshold[3] = 0.135f; AdTopThreshold[4] = 0.234f;
    }

    static void LoadRevenueSettings()
    {
        var p = PlayerPrefsBase.Instance;
        AdmobRevenewDivide = p.getInt("ad_va_divide", 1000000000);
        isLogAdmobRevenueAppsFlyer = p.getInt("is_log_admob_va2af", 1);
        isLogAdmobRevenueAppsFlyerinMe = p.getInt("is_log_admob_va2af_me", 0);
        perPostAdsNtSplash = p.getFloat("cf_post_ad_ntsplash", 1f);
        perPostAdsNtFull2 = p.getFloat("cf_post_ad_ntfull2", 1f);
        // The setting counts ten-thousandths, so the default 40 gives 0.004. A setting of zero or
        // less is replaced with a tier value once checkGroupTier runs.
        ValueDailyAdRevenew = p.getInt("cf_threshold_troas", 40) / 10000f;
        // Fills TroasTier before checkGroupTier picks from it; a later change of the tiers reaches
        // ValueDailyAdRevenew only when checkGroupTier runs again.
        parThresholdTroas(p.getString("cf_threshold_troasgr", "1000,40,10"));
        parThresholdTop(p.getString("cf_threshold_top", "470,660,920,1350,2340"));
    }

    // ---------------------------------------------------------------- paid events

    public static void logEventAdsPaidAdmob(string placement, string adformat, string adSource, string adunitId, long vaMicros, long originVaM, string currencyCode)
    {
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture,
            "fir logEventAdsPaidAdmob placement={0} adformat={1} adsource={2} adunitId={3} perpost={4} vaMicros={5} originMicros={6}, currencyCode={7}",
            placement, adformat, adSource, SdkLog.Redact(adunitId), perPostAdVa, vaMicros, originVaM, currencyCode));
        // Whole-number arithmetic drops the fraction: 15 at 50 percent gives 7. Multiplying before
        // dividing keeps percentages below 100 from becoming zero.
        long posted = vaMicros * perPostAdVa / 100;
        // The cast makes this a floating-point division; dividing the two long values directly
        // would turn amounts below one currency unit into 0.
        double revenue = (double)posted / AdmobRevenewDivide;
        // This switch governs AppsFlyer only: the sums and the Firebase events below are updated
        // either way. The other networks report to AppsFlyer without consulting it.
        if (isLogAdmobRevenueAppsFlyer == 1)
            AppsFlyerHelperScript.logAdRevenue(placement, AFMediationNetwork.GoogleAdMob, adSource, adformat, adunitId, "", revenue, currencyCode);
        else SdkLog.Log("fir logEventAdsPaidAdmob not post to AF");
        double ltv = calculatorDaily4Troas(1, revenue);
        // A float, because the running total under KeyLtvTop is kept as one.
        float newVa = (float)posted / AdmobRevenewDivide;
        logEventAdsPaid(getParamAdrevenue("admob", adSource, adunitId, adformat, revenue, currencyCode), ltv, newVa);
    }

    public static void logEventAdsPaidFb(string placement, string adformat, string adunitId, double revenue)
    {
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir logEventAdsPaidFb placement={0} adformat={1} adunitId={2} va={3}", placement, adformat, adunitId, revenue));
        // Lower case keeps one format from being reported under several spellings. A null adformat
        // would throw here, before anything is sent or summed.
        adformat = adformat.ToLowerInvariant();
        // The amount is already in currency units, so only the percentage applies: 0.02 at 50
        // gives 0.01.
        double va = perPostAdVa * revenue / 100;
        AppsFlyerHelperScript.logAdRevenue(placement, AFMediationNetwork.Custom, "facebook", adformat, adunitId, "", va, "USD");
        double ltv = calculatorDaily4Troas(2, va);
        logEventAdsPaid(getParamAdrevenue("facebook", "facebook", adunitId, adformat, va, "USD"), ltv, (float)va);
    }

    public static void logEventAdsPaidMax(string placement, string adformat, string adSource, string adunitId, double revenue, string adUnitIdentifier, string countrycode)
    {
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir logEventAdsPaidMax placement={0} adformat={1} adsource={2} adunitId={3} va={4} unit={5}", placement, adformat, adSource, adunitId, revenue, adUnitIdentifier));
        adformat = adformat.ToLowerInvariant();
        PaidOther(placement, adformat, adSource, adunitId, revenue, countrycode, AFMediationNetwork.ApplovinMax, "AppLovin", 3);
    }

    public static void logEventAdsPaidIron(string placement, string adformat, string adSource, string adunitId, double revenue, string countrycode)
    {
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir logEventAdsPaidIron placement={0} adformat={1} adsource={2} adunitId={3} va={4}", placement, adformat, adSource, SdkLog.Redact(adunitId), revenue));
        PaidOther(placement, adformat, adSource, adunitId, revenue, countrycode, AFMediationNetwork.IronSource, "ironSource", 4);
    }

    /// <summary>
    /// Shared path for AppLovin and ironSource. The network number selects the stored sum in
    /// calculatorDaily4Troas, so 3 and 4 must match the cases there.
    /// </summary>
    static void PaidOther(string placement, string adformat, string adSource, string adunitId, double revenue, string countrycode,
        AFMediationNetwork code, string platform, int network)
    {
        double va = perPostAdVa * revenue / 100;
        AppsFlyerHelperScript.logAdRevenue(placement, code, adSource, adformat, adunitId, countrycode, va, "USD");
        // With the switch at 1, a Google-sourced payment is reported to AppsFlyer a second time
        // under GoogleAdMob, yet enters the sums below once. The match is case-sensitive and
        // expects lower-case text, which is the form MapSource returns.
        if (isLogAdmobRevenueAppsFlyerinMe == 1 && (adSource.Contains("google", StringComparison.Ordinal) || adSource.Contains("admob", StringComparison.Ordinal)))
            AppsFlyerHelperScript.logAdRevenue(placement, AFMediationNetwork.GoogleAdMob, adSource, adformat, adunitId, countrycode, va, "USD");
        double ltv = calculatorDaily4Troas(network, va);
        logEventAdsPaid(getParamAdrevenue(platform, adSource, adunitId, adformat, va, "USD"), ltv, (float)va);
    }

    public static Parameter[] getParamAdrevenue(string adPlatform, string adSource, string adunitId, string adformat, double revenue, string currency) => new[]
    {
        new Parameter(FirebaseAnalytics.ParameterAdPlatform, adPlatform),
        new Parameter(FirebaseAnalytics.ParameterAdSource, adSource),
        new Parameter(FirebaseAnalytics.ParameterAdUnitName, adunitId),
        new Parameter(FirebaseAnalytics.ParameterAdFormat, adformat),
        new Parameter(FirebaseAnalytics.ParameterValue, revenue),
        new Parameter(FirebaseAnalytics.ParameterCurrency, currency),
    };

    /// <summary>Adds the revenue to the unreported sums; when all together reach the daily threshold they are cleared. Returns the total.</summary>
    public static double calculatorDaily4Troas(int typeAd, double newrevenue)
    {
        var p = PlayerPrefsBase.Instance;
        double admob = p.getFloat(KeyPaidAdmob, 0f), fb = p.getFloat(KeyPaidFb, 0f), max = p.getFloat(KeyPaidMax, 0f), iron = p.getFloat(KeyPaidIron, 0f);
        // A stored AdMob sum of 1 or more is taken as undivided and converted first: 3000000
        // becomes 0.003 with the default divisor. Smaller sums are taken as currency units
        // already.
        if (admob >= 1) admob /= AdmobRevenewDivide;
        double total = admob + newrevenue + fb + max + iron;
        // Clearing depends on the amount, not on a date. With a threshold of 0.004, stored sums of
        // 0.001 and 0.002 plus a new 0.0015 make 0.0045: all four sums go to zero and the new
        // revenue is not stored, since the returned total already contains it.
        if (total >= ValueDailyAdRevenew)
        {
            p.setFloat(KeyPaidAdmob, 0f);
            p.setFloat(KeyPaidFb, 0f);
            p.setFloat(KeyPaidMax, 0f);
            p.setFloat(KeyPaidIron, 0f);
        }
        else
        {
            // Only the paying network's sum is rewritten. A type outside 1 to 4 counts in the
            // returned total but is not remembered.
            switch (typeAd)
            {
                case 1: p.setFloat(KeyPaidAdmob, (float)(admob + newrevenue)); break;
                case 2: p.setFloat(KeyPaidFb, (float)(fb + newrevenue)); break;
                case 3: p.setFloat(KeyPaidMax, (float)(max + newrevenue)); break;
                case 4: p.setFloat(KeyPaidIron, (float)(iron + newrevenue)); break;
            }
        }
        return total;
    }

    public static void logEventAdsPaid(Parameter[] parameters, double ltv, float newVa)
    {
        logEvent("ad_impression", parameters);
        // Repeats the comparison made in calculatorDaily4Troas, so the event goes out for the same
        // totals that cleared the sums. Changing one comparison without the other would lose or
        // repeat revenue.
        if (ltv >= ValueDailyAdRevenew) logEventTroasAdrevenue(ltv);
        // The earlier total is read before it is overwritten, because logCustomTcpa needs both
        // ends of the step to see which thresholds it passed.
        float pre = PlayerPrefsBase.Instance.getFloat(KeyLtvTop, 0f);
        PlayerPrefsBase.Instance.setFloat(KeyLtvTop, pre + newVa);
        logCustomTcpa(pre, pre + newVa);
    }

    public static void logEventTroasAdrevenue(double ltv)
    {
        var ps = new[] { new Parameter(FirebaseAnalytics.ParameterValue, ltv), new Parameter(FirebaseAnalytics.ParameterCurrency, "USD") };
        logEvent("Daily_Ads_Revenue", ps);
        // The tier is reported counting from 1, so IdxTier 0 sends Daily_Ads_Revenue_1, next to
        // the event without a number.
        logEvent(string.Format(CultureInfo.InvariantCulture, "Daily_Ads_Revenue_{0}", IdxTier + 1), ps);
    }

    public static void logCustomTcpa(float preva, float currVa)
    {
        for (int i = 0; i < AdTopThreshold.Length; i++)
        {
            float t = AdTopThreshold[i];
            // A threshold fires when the total moves from below it to it or beyond, so one payment
            // can fire several: from 0.04 to 0.07 passes both 0.047 and 0.066. A total already
            // standing on a threshold does not fire it again.
            if (!(preva < t && t <= currVa)) continue;
            // The value sent is the threshold that was passed, not the total reached.
            logEvent(s_topEvents[i], new[] { new Parameter(FirebaseAnalytics.ParameterValue, t), new Parameter(FirebaseAnalytics.ParameterCurrency, "USD") });
            AppsFlyerHelperScript.logEvent(s_topEvents[i], null);
        }
    }

    // ---------------------------------------------------------------- thresholds and tiers

    public static void parThresholdTroas(string? text)
    {
        SdkLog.Log("fir parThresholdGroup data=" + text);
        ParseThresholds(text, TroasTier);
    }

    public static void parThresholdTop(string? text)
    {
        SdkLog.Log("fir parThresholdTop data=" + text);
        ParseThresholds(text, AdTopThreshold);
    }

    /// <summary>
    /// Reads comma-separated ten-thousandths into an existing array: "470" becomes 0.047. Empty
    /// text or too few parts leave the array untouched, and extra parts are ignored.
    /// </summary>
    static void ParseThresholds(string? text, float[] into)
    {
        if (string.IsNullOrEmpty(text)) return;
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < into.Length) return;
        for (int i = 0; i < into.Length; i++)
        {
            // Parsing ends at the first part that is not a whole number; entries before it are
            // already replaced and the rest keep their values. With "1000,x,10" only the first
            // entry changes.
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return;
            into[i] = v / 10000f;
        }
    }

    /// <summary>Sets the country tier from the comma-framed lists; an empty code leaves the tier as it is.</summary>
    public static void checkGroupTier(string? countrycode)
    {
        string code = (countrycode ?? "").ToUpperInvariant();
        if (code.Length > 0)
        {
            // Framing the code makes the search match whole entries only: "us" becomes ",US," and
            // is found in the first list, while a lone "U" is not.
            string framed = "," + code + ",";
            IdxTier = GroupTier1Code.Contains(framed, StringComparison.Ordinal) ? 0
                : GroupTier2Code.Contains(framed, StringComparison.Ordinal) ? 1 : 2;
        }
        // Runs for an empty code too, so the threshold then follows the tier already set. A
        // positive setting wins over the tier.
        if (PlayerPrefsBase.Instance.getInt("cf_threshold_troas", 40) <= 0)
        {
            ValueDailyAdRevenew = TroasTier[IdxTier];
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir check troas get from group IdxTroasTier={0} countrycode={1}", IdxTier, countrycode));
        }
        else SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir check troas has va from remote IdxTroasTier={0} countrycode={1}", IdxTier, countrycode));
    }

    // ---------------------------------------------------------------- names

    public static string getAdformatAdmob(int typeAds) => typeAds switch
    {
        0 => "banner", 1 => "banner_collapse", 2 => "banner_rect", 3 => "native_full", 4 => "interstitial", 5 => "rewarded",
        6 => "native_collapse", 7 => "openad", 8 => "native_rect", 9 => "native_full", 10 => "native_banner",
        11 => "rewarded_interstitial", 12 => "native_custome",
        _ => string.Format(CultureInfo.InvariantCulture, "unknow_{0}", typeAds),
    };

    static readonly (string Short, string[] Contains)[] s_admobSources =
    {
        ("pangle", new[] { "pangle" }), ("applovin", new[] { "applovin" }), ("chartboost", new[] { "chartboost" }),
        ("facebook", new[] { "facebook" }), ("fyber", new[] { "fyber" }), ("mytarget", new[] { "mytarget" }),
        ("unity", new[] { "unity" }), ("vungle", new[] { "vungle" }), ("ironsource", new[] { "ironsource" }),
        ("mintegral", new[] { "mintegral" }), ("gam", new[] { "google ad manager" }), ("admob", new[] { "admob" }),
    };

    /// <summary>
    /// Wider than the AdMob table because several names lead to one short name: "Liftoff Monetize"
    /// gives "vungle" and "DT Exchange" gives "fyber". The second bigo spelling has a dotless i,
    /// which invariant lower-casing leaves as it is.
    /// </summary>
    static readonly (string Short, string[] Contains)[] s_mediationSources =
    {
        ("pangle", new[] { "pangle" }), ("applovin", new[] { "applovin", "applovin_exchange" }), ("chartboost", new[] { "chartboost" }),
        ("facebook", new[] { "facebook" }), ("fyber", new[] { "fyber", "dt exchange" }), ("mytarget", new[] { "mytarget", "vk ad network" }),
        ("unity", new[] { "unity" }), ("vungle", new[] { "vungle", "liftoff" }), ("ironsource", new[] { "ironsource" }),
        ("mintegral", new[] { "mintegral" }), ("gam", new[] { "google ad manager" }), ("admob", new[] { "admob" }),
        ("bigo", new[] { "bigo", "bıgo" }),
    };

    /// <summary>
    /// Returns the short name of the first table row with a text contained in the lower-cased name,
    /// so row order decides when several match. Table texts must be lower case. An unmatched name
    /// comes back lower-cased, and an empty one stays empty.
    /// </summary>
    static string MapSource(string? name, (string Short, string[] Contains)[] map)
    {
        if (name is null) return "adsource_null";
        string lower = name.ToLowerInvariant();
        foreach (var (shortName, contains) in map)
            foreach (var c in contains)
                if (lower.Contains(c, StringComparison.Ordinal)) return shortName;
        return lower;
    }

    public static string getAdsourceAdmob(string? name) => MapSource(name, s_admobSources);
    public static string getAdsourceMax(string? name) => MapSource(name, s_mediationSources);
    public static string getAdsourceIron(string? name) => MapSource(name, s_mediationSources);
}
