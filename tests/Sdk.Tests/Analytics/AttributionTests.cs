/*
 * Checks how AppsFlyerHelperScript handles install attribution and what it passes on. Conversion
 * data arrives as JSON; its source, campaign and ad set are stored in lower case in PlayerPrefs,
 * mirrored as engine analytics events and queued once as a log record. It also decides whether
 * region rules waiting in the orchestrator are applied or dropped. Most tests call the conversion
 * callbacks directly, while one runs the delayed start and waits for data from another thread. The
 * last tests cover level events and ad revenue codes.
 */
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class AttributionTests : SdkFixture
{
    /// <summary>The orchestrator, created but not started, under the ironSource logic until told otherwise.</summary>
    readonly AdsHelper _core;
    /// <summary>
    /// Written into the waiting rules' timeReloadBanner. Finding it later in currConfig proves that
    /// those rules were applied and not merely removed.
    /// </summary>
    const int WaitingMark = 4321;

    public AttributionTests()
    {
        _core = AddOrchestrator();
        _core.enabled = false;
        // Begins at 1 so that a test can see it fall to 0 once the install turns out to come from
        // another source.
        _core.statusLogicIron = 1;
    }

    /// <summary>Region rules that wait for the install's campaign (any campaign takes them), the SDK root knowing it as <paramref name="campaign"/>.</summary>
    void RulesWaitFor(string campaign)
    {
        (SDKManager.Instance ?? AddSdkRoot()).mediaCampain = campaign;
        _core.dicRegionWait4Campain = new() { ["cany"] = new ObjectAdsCf("default", null) { timeReloadBanner = WaitingMark } };
    }

    /// <summary>Whether the waiting rules were applied (true), dropped (false) or still wait (null).</summary>
    bool? WaitingRules() => _core.dicRegionWait4Campain is not null ? null : _core.currConfig.timeReloadBanner == WaitingMark;

    /// <summary>
    /// Only creates the component. Its start logic waits for the first Host.Step, so tests that
    /// never step the host exercise the callbacks alone.
    /// </summary>
    static AppsFlyerHelperScript Make() => new GameObject("SDK").AddComponent<AppsFlyerHelperScript>();

    static string Conversion(params (string Key, string Value)[] pairs)
        => JsonSerializer.Serialize(pairs.ToDictionary(p => p.Key, p => p.Value));

    static string[] Mirrored() => EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();

    /// <summary>
    /// The log queue is shared with other events, so the conversion records are picked out by their
    /// URL.
    /// </summary>
    static ObjectLog[] Records() => LogEventApi.Instance.listQueueLog.Where(r => r.url.Contains("/AdsMaxConversionData?", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Facebook_source_is_kept_lower_case_and_matches_fb_only_after_a_mapping()
    {
        var af = Make();
        RulesWaitFor("spring sale");
        af.onConversionDataSuccess(Conversion(("media_source", "Facebook Ads"), ("campaign", "Spring Sale")));
        Assert.Equal("facebook ads", PlayerPrefs.GetString("mem_af_media_source"));
        Assert.Equal("spring sale", PlayerPrefs.GetString("mem_af_media_campain"));
        // The stored source is lower case and the comparison respects case, so the built-in name
        // cannot match until a mapping supplies "facebook ads".
        Assert.False(af.checkSameSource("fb"));   // the built-in name has capitals
        // Of the five pieces only the first is a valid pair. The others lack a comma, have an
        // empty side or hold three parts, and each is skipped without stopping the rest.
        af.mapNewMediaSource("fb,facebook ads;bad;x,;,y;a,b,c");
        Assert.True(af.checkSameSource("fb"));
        Assert.False(af.checkSameSource("x"));
        Assert.False(af.checkSameSource("a"));
        Assert.False(af.checkSameSource("nope"));
        // Blanks become underscores in the source event but stay in the campaign event.
        Assert.Equal(new[] { "af_source_facebook_ads", "af_cam_spring sale" }, Mirrored());
        Assert.True(af.isGetData);
        Assert.Equal(true, WaitingRules());       // a new campaign: the rules that waited for it apply
        Assert.Equal("spring sale", _core.currConfig.mediaCampain);
        Assert.Equal(0, _core.statusLogicIron); // not an ironSource install
    }

    [Fact]
    public void A_long_source_with_blanks_becomes_a_25_character_event_name()
    {
        string source = "alpha beta gamma delta epsilon zeta eta!"; // 40 characters
        Assert.Equal(40, source.Length);
        Make().onConversionDataSuccess(Conversion(("media_source", source)));
        // The cut to 25 characters applies to the source after its blanks are replaced. The prefix
        // comes on top, which makes the whole name 35 characters long.
        Assert.Equal("af_source_" + source.Replace(' ', '_')[..25], Assert.Single(Mirrored()));
    }

    [Fact]
    public void A_three_character_campaign_sends_nothing_and_counts_as_no_change()
    {
        // The source is stored beforehand so that it counts as unchanged, leaving the short
        // campaign as the only possible change.
        PlayerPrefs.SetString("mem_af_media_source", "organic");
        RulesWaitFor("abcd_x");
        Make().onConversionDataSuccess(Conversion(("media_source", "organic"), ("campaign", "abc")));
        Assert.Empty(Mirrored());
        Assert.Equal(false, WaitingRules());      // no change: the waiting rules are dropped
    }

    [Fact]
    public void The_conversion_record_stays_json_with_a_blank_after_each_key_and_goes_once_per_run()
    {
        var af = Make();
        int done = 0;
        AppsFlyerHelperScript.OnConversionDataDone += (ok, _) => { if (ok) done++; };
        // Quotes and a backslash in the values would break a record joined without escaping, and
        // parsing it back below proves that it stays valid JSON.
        af.onConversionDataSuccess(Conversion(("media_source", "ads \"q\" net"), ("af_adset", "Set\\1")));
        af.onConversionDataSuccess(Conversion(("media_source", "other")));
        var record = Assert.Single(Records());
        using var doc = JsonDocument.Parse(record.jsonData);
        var names = doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString() ?? "")).ToArray();
        Assert.Equal(new[] { ("media_source ", "ads \"q\" net"), ("af_adset ", "Set\\1") }, names);
        Assert.Equal(0, af.isLogCon);
        // Listeners hear of both conversions, although only the first one was queued as a record.
        Assert.Equal(2, done);
        Assert.Equal("set\\1", PlayerPrefs.GetString("mem_af_adset"));
    }

    [Fact]
    public void Conversion_values_never_reach_the_log_in_clear()
    {
        SdkLog.Enabled = true;
        Make().onConversionDataSuccess(Conversion(("af_ad_id", "ID-998877")));
        // Finding the key's line shows that logging was active, without which the missing value
        // would prove nothing.
        Assert.Single(LogLines("AF data conversion key=af_ad_id"));
        Assert.Empty(LogLines("998877"));
    }

    [Fact]
    public void The_sdk_starts_one_second_after_the_app_once_and_its_conversion_data_arrives_on_the_main_thread()
    {
        AppsFlyer.ConversionText = Conversion(("media_source", "mintegral_int"), ("campaign", "winter"));
        var af = Make();
        Host.Step();
        Assert.True(AppsFlyer.Calls.Of("initSDK").Length == 1);
        // The start is due one second after the first step: 0.9 s is still too early, and the
        // further 0.2 s passes the mark.
        Host.RunSeconds(0.9f);
        Assert.False(AppsFlyer.Started);
        Host.RunSeconds(0.2f);
        Assert.True(af.isStartAf);
        af.checkStartAF(); // the tracking answer calls it too
        Assert.Single(AppsFlyer.Calls.Of("startSDK"));
        // The data comes from another thread and is handed over during a step, so the host is
        // stepped until it arrives. The bound of 2000 rounds turns a lost answer into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 2000 && !af.isGetData; i++) { Host.Step(); if (!af.isGetData) Thread.Sleep(1); }
        Assert.True(af.isGetData);
        Assert.Equal("mintegral_int", PlayerPrefs.GetString("mem_af_media_source"));
    }

    [Fact]
    public void An_organic_install_reports_no_new_source_or_campaign()
    {
        var af = Make();
        RulesWaitFor("abcd_x");
        af.onConversionDataSuccess(AppsFlyer.OrganicInstall);
        af.onConversionDataSuccess(AppsFlyer.OrganicInstall);
        Assert.Empty(Mirrored());
        Assert.Equal(false, WaitingRules());
        Assert.False(PlayerPrefs.HasKey("mem_af_media_source"));
    }

    [Fact]
    public void A_failed_conversion_only_reports_the_failure()
    {
        var af = Make();
        (bool, string)? seen = null;
        AppsFlyerHelperScript.OnConversionDataDone += (ok, text) => seen = (ok, text);
        af.onConversionDataFail("timeout");
        Assert.Equal((false, "timeout"), seen);
        Assert.False(af.isGetData);
        Assert.Empty(Records());
    }

    /// <summary>
    /// A rule reads start-end:step, or start:step with no upper end. Inside the range the level
    /// itself must be a multiple of the step, not its distance from the start: 8 matches 2-10:4
    /// although 8 - 2 = 6 is no multiple of 4. The end matches regardless, as 20 does with step 7.
    /// An unreadable step ends the whole test, so the valid rule after "1-10:x" is not reached.
    /// </summary>
    [Theory]
    [InlineData(15, "5-20:5,30:1", true)]     // step 5
    [InlineData(21, "5-20:5,30:1", false)]    // beyond 20, below 30
    [InlineData(30, "5-20:5,30:1", true)]     // the second rule's start
    [InlineData(20, "5-20:7", true)]          // the end itself
    [InlineData(3, "1-10:x,1-10:1", false)]   // a bad step ends the test
    [InlineData(4, "0-10:1", false)]          // no start
    [InlineData(8, "2-10:0", false)]          // step 0 never matches
    [InlineData(8, "bad,2-10:4", true)]       // a rule without ':' is skipped
    [InlineData(8, null, false)]
    public void Level_rules(int lv, string? rules, bool match) => Assert.Equal(match, AppsFlyerHelperScript.isMatchRules(lv, rules));

    /// <summary>
    /// The general event is sent at any level, with or without rules. A matching rule adds a second
    /// event whose level is padded to four digits.
    /// </summary>
    [Theory]
    [InlineData(12, null, "af_level_achieved")]
    [InlineData(7, "1-10:7", "af_level_achieved,Level_success_0007")]
    public void Level_achieved_events(int lv, string? rules, string events)
    {
        AppsFlyerHelperScript.logLevelAchieve(lv, rules);
        Assert.Equal(events.Split(','), AppsFlyer.Calls.Of("sendEvent").Select(c => c.Name));
    }

    [Theory]
    [InlineData(AFMediationNetwork.IronSource, "2")]
    [InlineData(AFMediationNetwork.ApplovinMax, "3")]
    [InlineData(AFMediationNetwork.Custom, "13")]
    [InlineData(AFMediationNetwork.DirectMonetization, "14")]
    [InlineData(AFMediationNetwork.Fyber, "1")]
    [InlineData(AFMediationNetwork.GoogleAdMob, "1")]
    public void Ad_revenue_mediation_codes(AFMediationNetwork net, string code)
    {
        // No country is given here, and the parameter must then be absent and not sent empty.
        AppsFlyerHelperScript.logAdRevenue("home", net, "src", "banner", "unit", "", 0.5, "USD");
        var call = Assert.Single(AppsFlyer.Calls.Of("logAdRevenue"));
        Assert.Equal(code, call.Parameters["mediationNetwork"]);
        Assert.False(call.Parameters.ContainsKey("country"));
        Assert.Equal("home", call.Parameters["placement"]);
    }
}
