/*
 * Checks how FIRhelper turns paid-ad callbacks into analytics events, attribution calls and
 * running sums kept in PlayerPrefs. The constructor starts the component, waits for its ready
 * status and clears the recorded Firebase calls, so a test sees what it caused itself. A test then
 * sets static fields or stored sums, calls one of the logEventAdsPaid methods and reads the
 * recorded calls back through AfRevenue and Fir. The settings have to be in place before the call,
 * because the thresholds and switches act during it. The remaining tests cover the country tiers,
 * threshold texts and name tables.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Tests;

public sealed class RevenueTests : SdkFixture
{
    public RevenueTests()
    {
        var fir = new GameObject("SDK").AddComponent<FIRhelper>();
        Host.RunUntil("firebase ready", () => fir.statusInitFir == 1, 20);
        // Cleared only after the ready status, so that events logged during start-up cannot upset
        // the Assert.Single checks below.
        FirebaseAnalytics.Reset();
    }

    static SimCall[] AfRevenue() => AppsFlyer.Calls.Of("logAdRevenue");
    /// <summary>
    /// Matches by prefix, so "Daily_Ads_Revenue" also finds "Daily_Ads_Revenue_2" and "AdLTV" finds
    /// each lifetime event. The ordinal comparison keeps letter case significant.
    /// </summary>
    static SimCall[] Fir(string prefix) => FirebaseAnalytics.Calls.Of("LogEvent").Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The percentage is applied first and the result cut to a whole number, then divided by
    /// 1,000,000,000. So 5000000 at 50 percent is 2500000 and posts 0.0025, while 3 at 50 percent
    /// is 1.5, cut to 1.
    /// </summary>
    [Theory]
    [InlineData(5000000, 100, 0.005)]
    [InlineData(5000000, 50, 0.0025)]
    [InlineData(3, 50, 0.000000001)] // posted 1: truncated before the divide
    public void AdMob_amounts_are_scaled_and_truncated_before_the_divide(long micros, int percent, double revenue)
    {
        FIRhelper.perPostAdVa = percent;
        FIRhelper.logEventAdsPaidAdmob("home", "banner", "admob", "unit", micros, micros, "EUR");
        var af = Assert.Single(AfRevenue());
        // Twelve decimals are needed to tell 0.000000001 from the untruncated 0.0000000015.
        Assert.Equal(revenue, double.Parse(af.Parameters["revenue"], System.Globalization.CultureInfo.InvariantCulture), 12);
        Assert.Equal("EUR", af.Parameters["currency"]);
        Assert.Equal("1", af.Parameters["mediationNetwork"]);
        var imp = Assert.Single(Fir("ad_impression"));
        Assert.Equal("admob", imp.Parameters["ad_platform"]);
        // Compared as a sequence, so a changed key order fails as well as a missing or extra key.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, imp.Parameters.Keys);
    }

    [Fact]
    public void AdMob_revenue_skips_attribution_when_switched_off()
    {
        // Zero stops only the AppsFlyer post; the Firebase impression is still logged.
        FIRhelper.isLogAdmobRevenueAppsFlyer = 0;
        FIRhelper.logEventAdsPaidAdmob("home", "banner", "admob", "unit", 5000000, 5000000, "USD");
        Assert.Empty(AfRevenue());
        Assert.Single(Fir("ad_impression"));
    }

    [Fact]
    public void The_daily_sum_crossing_its_threshold_sends_both_daily_events_and_clears_the_sums()
    {
        // The threshold is met only by the total over the networks: 0.002 + 0.0015 is 0.0035 for
        // Max alone, and the stored AdMob 0.001 lifts it to 0.0045, above 0.004.
        PlayerPrefs.SetFloat(FIRhelper.KeyPaidAdmob, 0.001f);
        PlayerPrefs.SetFloat(FIRhelper.KeyPaidMax, 0.002f);
        FIRhelper.ValueDailyAdRevenew = 0.004f;
        FIRhelper.logEventAdsPaidMax("home", "INTER", "unity", "unit", 0.0015, "id", "us");
        var daily = Fir("Daily_Ads_Revenue");
        Assert.Equal(new[] { "Daily_Ads_Revenue", "Daily_Ads_Revenue_2" }, daily.Select(c => c.Name));
        Assert.All(daily, d => Assert.Equal(0.0045, double.Parse(d.Parameters["value"], System.Globalization.CultureInfo.InvariantCulture), 6));
        // The sums of all four networks are cleared, not just that of the network that crossed the
        // line; otherwise the next payment would count the old revenue again.
        Assert.All(new[] { FIRhelper.KeyPaidAdmob, FIRhelper.KeyPaidFb, FIRhelper.KeyPaidMax, FIRhelper.KeyPaidIron }, k => Assert.Equal(0f, PlayerPrefs.GetFloat(k)));
        // The Max path lower-cases the format, "INTER" to "inter"; the Iron path in the next test
        // passes "Banner" through as given.
        Assert.Equal("inter", Assert.Single(Fir("ad_impression")).Parameters["ad_format"]);
    }

    [Fact]
    public void Below_the_threshold_the_network_keeps_its_sum()
    {
        // A single 0.001 stays under 0.004, so no daily event goes out and the amount waits in the
        // Iron key for later payments.
        FIRhelper.ValueDailyAdRevenew = 0.004f;
        FIRhelper.logEventAdsPaidIron("home", "Banner", "unity", "unit", 0.001, "us");
        Assert.Empty(Fir("Daily_Ads_Revenue"));
        Assert.Equal(0.001f, PlayerPrefs.GetFloat(FIRhelper.KeyPaidIron), 6);
        Assert.Equal("Banner", Assert.Single(Fir("ad_impression")).Parameters["ad_format"]);
    }

    [Fact]
    public void A_lifetime_sum_crossing_two_thresholds_sends_both_lowest_first()
    {
        // 0.04 + 0.03 is 0.07, which passes the default thresholds 0.047 and 0.066 but not 0.092,
        // hence exactly two events.
        PlayerPrefs.SetFloat(FIRhelper.KeyLtvTop, 0.04f);
        FIRhelper.logEventAdsPaidMax("home", "inter", "unity", "unit", 0.03, "id", "");
        Assert.Equal(new[] { "AdLTV_OnDay_Top50Peercent", "AdLTV_OnDay_Top40Peercent" }, Fir("AdLTV").Select(c => c.Name));
        Assert.Equal(new[] { "AdLTV_OnDay_Top50Peercent", "AdLTV_OnDay_Top40Peercent" }, AppsFlyer.Calls.Of("sendEvent").Select(c => c.Name));
        Assert.Equal(0.07f, PlayerPrefs.GetFloat(FIRhelper.KeyLtvTop), 5);
        // The sum is now 0.071, still above both thresholds, so this payment shows that a
        // threshold already passed is not reported again.
        FIRhelper.logEventAdsPaidMax("home", "inter", "unity", "unit", 0.001, "id", "");
        Assert.Equal(2, Fir("AdLTV").Length); // each fires once
    }

    /// <summary>
    /// Code 3 is the post for Max itself and code 1 the extra one for AdMob. The second needs both
    /// an exact source name and the switch at 1.
    /// </summary>
    [Theory]
    [InlineData("admob", 1, "3,1")]
    [InlineData("google bidding", 1, "3,1")]
    [InlineData("AdMob", 1, "3")]   // case-sensitive
    [InlineData("admob", 0, "3")]
    public void Max_revenue_served_by_google_is_posted_a_second_time_as_admob(string source, int inMe, string codes)
    {
        FIRhelper.isLogAdmobRevenueAppsFlyerinMe = inMe;
        FIRhelper.logEventAdsPaidMax("home", "inter", source, "unit", 0.001, "id", "us");
        Assert.Equal(codes.Split(','), AfRevenue().Select(c => c.Parameters["mediationNetwork"]));
        Assert.All(AfRevenue(), c => Assert.Equal("us", c.Parameters["country"]));
    }

    /// <summary>
    /// Letter case is ignored and a code found in no list falls to tier 2. "S" is contained in both
    /// "US" and "ES", so a plain substring search would wrongly place it in a better tier.
    /// </summary>
    [Theory]
    [InlineData("us", 0)]
    [InlineData("US", 0)]
    [InlineData("es", 1)]
    [InlineData("xx", 2)]
    [InlineData("default", 2)]
    [InlineData("S", 2)]    // a piece of a code is not a code
    public void Country_tiers(string code, int tier)
    {
        FIRhelper.checkGroupTier(code);
        Assert.Equal(tier, FIRhelper.IdxTier);
    }

    [Fact]
    public void An_empty_country_leaves_the_tier_and_a_zero_remote_threshold_takes_the_tier_value()
    {
        // Moves the tier to 1 first, so that the empty code can be seen to leave it alone.
        FIRhelper.checkGroupTier("es");
        FIRhelper.checkGroupTier("");
        Assert.Equal(1, FIRhelper.IdxTier);
        Assert.Equal(0.004f, FIRhelper.ValueDailyAdRevenew, 6); // remote value kept
        // With the stored remote threshold at zero, the "us" call copies the value of tier 0 into
        // ValueDailyAdRevenew.
        PlayerPrefs.SetInt("cf_threshold_troas", 0);
        FIRhelper.checkGroupTier("us");
        Assert.Equal(FIRhelper.TroasTier[0], FIRhelper.ValueDailyAdRevenew);
    }

    /// <summary>
    /// Each part is divided by 10000: 2000 gives 0.2, 50 gives 0.005 and 20 gives 0.002. Values are
    /// written as they are read, so with "x" in second place the first is already changed and the
    /// other two keep 0.004 and 0.001.
    /// </summary>
    [Theory]
    [InlineData("2000,50", "0.1,0.004,0.001")]          // too few: unchanged
    [InlineData("2000,50,20", "0.2,0.005,0.002")]
    [InlineData("2000,x,20", "0.2,0.004,0.001")]        // stops at the bad part
    [InlineData(",2000,,50,20,", "0.2,0.005,0.002")]    // empty parts dropped
    public void Tier_threshold_texts(string text, string expected)
    {
        FIRhelper.parThresholdTroas(text);
        Assert.Equal(expected.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)), FIRhelper.TroasTier);
    }

    /// <summary>
    /// The values rise from first to last, and the lifetime test above depends on the first three
    /// of them.
    /// </summary>
    [Fact]
    public void Default_lifetime_thresholds_come_from_their_text()
        => Assert.Equal(new[] { 0.047f, 0.066f, 0.092f, 0.135f, 0.234f }, FIRhelper.AdTopThreshold);

    /// <summary>
    /// Max and Iron share one set of short names, while AdMob mostly keeps the lower-cased full
    /// name and shortens only the Google ones. The dotless i in "bıgo ads" must still map to "bigo"
    /// for the first two. A null name gets a fixed text instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Liftoff Monetize", "vungle", "liftoff monetize")]
    [InlineData("DT Exchange", "fyber", "dt exchange")]
    [InlineData("BIGO", "bigo", "bigo")]
    [InlineData("bıgo ads", "bigo", "bıgo ads")]
    [InlineData("Google AdMob", "admob", "admob")]
    [InlineData("Google Ad Manager", "gam", "gam")]
    [InlineData(null, "adsource_null", "adsource_null")]
    public void Ad_source_names(string? name, string max, string admob)
    {
        Assert.Equal(max, FIRhelper.getAdsourceMax(name));
        Assert.Equal(max, FIRhelper.getAdsourceIron(name));
        Assert.Equal(admob, FIRhelper.getAdsourceAdmob(name));
    }

    /// <summary>
    /// Codes 3 and 9 share one name. A code without a name, negative ones included, is put into the
    /// text, as in "unknow_13".
    /// </summary>
    [Theory]
    [InlineData(0, "banner")]
    [InlineData(3, "native_full")]
    [InlineData(9, "native_full")]
    [InlineData(12, "native_custome")]
    [InlineData(13, "unknow_13")]
    [InlineData(-1, "unknow_-1")]
    public void Ad_format_names(int code, string name) => Assert.Equal(name, FIRhelper.getAdformatAdmob(code));

    [Fact]
    public void Meta_revenue_is_custom_attribution_with_the_facebook_source()
    {
        // This call takes neither an ad source nor a currency; "facebook" and "USD" are filled in
        // by the method.
        FIRhelper.logEventAdsPaidFb("home", "NATIVE", "unit", 0.002);
        var af = Assert.Single(AfRevenue());
        Assert.Equal("13", af.Parameters["mediationNetwork"]);
        Assert.Equal("facebook", af.Parameters["monetizationNetwork"]);
        var imp = Assert.Single(Fir("ad_impression"));
        Assert.Equal(("facebook", "facebook", "native", "USD"), (imp.Parameters["ad_platform"], imp.Parameters["ad_source"], imp.Parameters["ad_format"], imp.Parameters["currency"]));
    }
}
