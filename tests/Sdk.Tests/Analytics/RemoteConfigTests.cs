/*
 * Holds the shared fixture for configuration tests, then the tests for region rules and for ad
 * ids. A document is written to a file, fetched and activated as the running program would do it,
 * then BeforeParse runs and FIRhelper.parserConfig reads the active values. Tests check the result
 * in Core.currConfig, PlayerPrefs, the calls recorded by the network adapters and the log. Country
 * and other BeforeParse handlers must therefore be set up before Parse is called.
 */
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// Shared set-up: a document made active as a fetch would, the device's country, and the orchestrator
/// (created, never started) holding network adapters that record the settings they receive.
/// </summary>
public abstract class RemoteConfigFixture : SdkFixture
{
    protected readonly AdsHelper Core;
    protected readonly string DocFile;

    protected readonly RecordingAdmobAdapter Admob;
    protected readonly RecordingNetworkAdapter Iron, Max, MaxMy, Meta;

    protected RemoteConfigFixture()
    {
        // Gives the recorder a separate name per adapter, so that a test can pick out the calls
        // that reached one network.
        T Adapter<T>(string name) where T : RecordingNetworkAdapter, new()
        {
            var a = new GameObject(name).AddComponent<T>();
            a.recordAs = name;
            return a;
        }
        Admob = Adapter<RecordingAdmobAdapter>("AdsAdmobMy");
        Iron = Adapter<RecordingNetworkAdapter>("AdsIron");
        Max = Adapter<RecordingNetworkAdapter>("AdsApplovinMax");
        MaxMy = Adapter<RecordingNetworkAdapter>("AdsMaxMy");
        Meta = Adapter<RecordingNetworkAdapter>("AdsAFbMy");
        // The adapters are created first because this callback hands them to the orchestrator
        // while it is being set up.
        Core = AddOrchestrator(x =>
        {
            x.adsAdmobMy = Admob;
            x.adsIron = Iron;
            x.adsApplovinMax = Max;
            x.adsApplovinMaxMy = MaxMy;
            x.adsFb = Meta;
        });
        // Has to happen before the host is first stepped, or the orchestrator would start and
        // could change the rules under test.
        Core.enabled = false;
        // Errors and Finished work by searching log lines, so with logging off a failed parse
        // would look like one without errors.
        SdkLog.Enabled = true;
        DocFile = Path.Combine(DataDir, "rc.json");
        FirebaseRemoteConfig.SourceFile = DocFile;
        FirebaseRemoteConfig.Endpoint = "";
    }

    /// <summary>
    /// Steps the host up to 5000 times with a 1 ms pause between tries, then fails under the given
    /// name. The condition is evaluated several times per round, so it must not have side effects.
    /// </summary>
    protected void WaitFor(string what, Func<bool> cond)
    {
        for (int i = 0; i < 5000 && !cond(); i++) { Host.Step(); if (!cond()) Thread.Sleep(1); }
        Assert.True(cond(), what);
    }

    /// <summary>Fetches and activates the document (an object serialised as JSON, or JSON text).</summary>
    protected void Activate(object doc)
    {
        // A string is written unchanged, so a test can pass ready JSON text; anything else is
        // serialised first.
        File.WriteAllText(DocFile, doc as string ?? JsonSerializer.Serialize(doc));
        bool fetched = false, activated = false;
        FirebaseRemoteConfig.FetchAsync(TimeSpan.Zero, _ => fetched = true);
        WaitFor("fetched", () => fetched);
        // The fetch callback says only that the fetch ended, so success is checked separately
        // before activation.
        Assert.Equal(FirebaseRemoteConfig.StatusSuccess, FirebaseRemoteConfig.LastFetchStatus);
        FirebaseRemoteConfig.ActivateAsync(_ => activated = true);
        WaitFor("activated", () => activated);
    }

    /// <summary>Runs once the components have started, right before the parse.</summary>
    protected Action? BeforeParse;

    /// <summary>
    /// The handlers run after Activate has stepped the host, so values they set are not overwritten
    /// by a component's start. They run again on each Parse.
    /// </summary>
    protected void Parse(object doc)
    {
        Activate(doc);
        BeforeParse?.Invoke();
        FIRhelper.parserConfig();
    }

    /// <summary>The device's country as the parse sees it (set after the helper's own start).</summary>
    protected void Country(string code)
    {
        var gh = new GameObject("GameHelper").AddComponent<GameHelper>();
        BeforeParse += () => gh.countryCode = code;
    }

    /// <summary>Times the region rules were applied from the remote configuration: each asks AdMob for its floors check.</summary>
    protected int AppliedFromFir() => SeamRecorder.CallsTo("checkFloorInitRemote").Count;

    /// <summary>
    /// A parse that stops on an exception logs one such line, so a single entry means a single
    /// failed parse.
    /// </summary>
    protected string[] Errors() => LogLines("orvkit: fir ex=");
    /// <summary>
    /// True once any parse in the test has reached its end; after several parses it does not tell
    /// which one did.
    /// </summary>
    protected bool Finished => LogLines("orvkit: fir parserConfig1").Length > 0;
}

public sealed class RemoteConfigRegionTests : RemoteConfigFixture
{
    /// <summary>
    /// Keeps the entries in argument order, which the tests on first and last match depend on.
    /// </summary>
    static object Regions(params (string Key, object Entry)[] entries)
    {
        var d = new Dictionary<string, object>();
        foreach (var (k, e) in entries) d[k] = e;
        return new Dictionary<string, object> { ["ads_region_android"] = d };
    }

    /// <summary>
    /// The key is cut at underscores and commas and the code must equal one whole piece: ca does
    /// not match cany, nor u match us. Case counts, an empty code matches nothing, and default is
    /// not a country.
    /// </summary>
    [Theory]
    [InlineData("ca", "cany_any_ir", false)]
    [InlineData("ir", "cany_any_ir", true)]
    [InlineData("de", "de_at", true)]
    [InlineData("at", "de_at", true)]
    [InlineData("us", "us,gb", true)]
    [InlineData("u", "us_gb", false)]
    [InlineData("DE", "de_at", false)]
    [InlineData("", "de_at", false)]
    [InlineData("default", "default", false)]
    public void Country_matches_a_whole_piece_of_the_key(string code, string key, bool match)
        => Assert.Equal(match, FIRhelper.CountryMatches(key, code));

    /// <summary>
    /// The key holds alternatives separated by commas, and the one that matches is returned in its
    /// own spelling, as ABC_X shows. The word any accepts whatever the campaign has there, cany_any
    /// accepts a campaign without underscores, and a trailing ir also needs the iron source. A
    /// campaign of abc_x, with nothing after the second piece, matches no key here.
    /// </summary>
    [Theory]
    [InlineData("abc_x", "abc_x_1", false, "abc_x")]
    [InlineData("abc_any", "abc_x_1", false, "abc_any")]
    [InlineData("abc_x_ir", "abc_x_1", false, null)]
    [InlineData("abc_x_ir", "abc_x_1", true, "abc_x_ir")]
    [InlineData("zz_y,ABC_X", "abc_x_1", false, "ABC_X")]
    [InlineData("cany_any", "anything", false, "cany_any")]
    [InlineData("abc_y", "abc_x_1", false, null)]
    [InlineData("abc_x", "abc_x", false, null)]
    public void Campaign_grammar(string key, string campaign, bool iron, string? match)
        => Assert.Equal(match, FIRhelper.CampaignMatch(key, campaign, a => iron && a == "ir"));

    [Theory]
    [InlineData(true, 30, 15)]   // default then de_at: de_at wins where both carry a key
    [InlineData(false, 10, 15)]  // de_at then default: default wins
    public void Country_entries_apply_in_document_order(bool defaultFirst, int levelStart, int total)
    {
        Country("de");
        // Only this entry carries fullTotalOfday, so 15 must come out in either order, while
        // fullLevelStart goes to whichever entry is applied last.
        var def = new Dictionary<string, object> { ["fullLevelStart"] = 10, ["fullTotalOfday"] = 15 };
        var de = new Dictionary<string, object> { ["fullLevelStart"] = 30 };
        Parse(defaultFirst ? Regions(("default", def), ("de_at", de)) : Regions(("de_at", de), ("default", def)));
        Assert.Equal(levelStart, Core.currConfig.fullLevelStart);
        Assert.Equal(total, Core.currConfig.fullTotalOfday);
        Assert.Equal("de", Core.currConfig.countrycode);
        // Two entries are applied but the follow-up runs once for the section, not once per entry.
        Assert.Equal(1, AppliedFromFir());
        Assert.True(Finished);
    }

    [Fact]
    public void Without_a_country_only_default_applies_and_the_rest_wait_for_the_campaign()
    {
        Country("");
        // Starts from a value that no entry uses, so the 4 below can only come from default.
        Core.currConfig.fullLevelStart = 1;
        Parse(Regions(("default", new { fullLevelStart = 4 }), ("de_at", new { fullLevelStart = 9 }), ("us_gb", new { fullLevelStart = 8 })));
        Assert.Equal(4, Core.currConfig.fullLevelStart);
        var wait = Core.dicRegionWait4Campain!;
        Assert.Equal(new[] { "de_at", "us_gb" }, wait.Keys);
        Assert.Equal(9, wait["de_at"].fullLevelStart);
        // A waiting entry must be a separate object. If it shared the live one, reading de_at
        // would already have changed fullLevelStart from 4 to 9.
        Assert.NotSame(Core.currConfig, wait["de_at"]);
        Assert.Equal(8, wait["us_gb"].fullLevelStart);
    }

    [Fact]
    public void The_example_keeps_applied_entries_in_the_wait_map_as_the_live_rules()
    {
        Country("us");
        // The stored media source is what lets the ir piece of cany_any_ir match.
        PlayerPrefs.SetString("mem_af_media_source", "ironsource_int");
        new GameObject("AF").AddComponent<AppsFlyerHelperScript>();
        var sdk = new GameObject("SDK").AddComponent<SDKManager>();
        BeforeParse += () => sdk.mediaCampain = "spring_x_1";
        Parse(Regions(("default", new { fullLevelStart = 1 }), ("us_gb", new { fullLevelStart = 2 }), ("cany_any_ir", new { fullTotalOfday = 7, cf_logic_iron = 3 })));
        Assert.Equal(2, Core.currConfig.fullLevelStart);
        Assert.Equal(7, Core.currConfig.fullTotalOfday);
        Assert.Equal(3, Core.statusLogicIron);
        Assert.Equal(3, PlayerPrefs.GetInt("mem_cf_login_iron"));
        var wait = Core.dicRegionWait4Campain!;
        Assert.Equal(new[] { "us_gb", "cany_any_ir" }, wait.Keys);
        // The map holds the live rules object itself for entries already applied, so a change made
        // through one is seen through the other. The default entry is applied but not listed.
        Assert.All(wait.Values, v => Assert.Same(Core.currConfig, v));
    }

    /// <summary>
    /// abc_any would match abc_x_1 too and set 6, so the 5 shows that the walk stopped at abc_x.
    /// With attribution already present there is nothing to wait for, and the map stays null.
    /// </summary>
    [Fact]
    public void With_attribution_data_the_walk_stops_after_the_first_campaign_entry_and_nothing_waits()
    {
        Country("fr");
        var af = new GameObject("AF").AddComponent<AppsFlyerHelperScript>();
        var sdk = new GameObject("SDK").AddComponent<SDKManager>();
        BeforeParse += () => { af.isGetData = true; sdk.mediaCampain = "abc_x_1"; };
        Parse(Regions(("zz", new { fullLevelStart = 50 }), ("abc_x", new { fullLevelStart = 5 }), ("abc_any", new { fullLevelStart = 6 })));
        Assert.Equal(5, Core.currConfig.fullLevelStart);
        Assert.Equal("abc_x_1", Core.currConfig.mediaCampain);
        Assert.Null(Core.dicRegionWait4Campain);
    }

    [Fact]
    public void A_duplicate_key_in_the_wait_map_ends_the_parse()
    {
        Country("");
        // Without a country de_at has to go into the wait map, where this entry already occupies
        // its key. The add fails and the parse ends before the rules are applied.
        Core.dicRegionWait4Campain = new() { ["de_at"] = new ObjectAdsCf("default", null) };
        Parse(Regions(("de_at", new { fullLevelStart = 9 })));
        Assert.Single(Errors());
        Assert.False(Finished);
        Assert.Equal(0, AppliedFromFir());
    }

    /// <summary>
    /// Time keys arrive in seconds and are kept in milliseconds: 30 becomes 30000, and the text "2"
    /// becomes 2000. A null reads as 0. The banner reload time is instead rounded to a whole number
    /// and not multiplied.
    /// </summary>
    [Fact]
    public void Conversions_seconds_and_the_default_only_keys()
    {
        Country("de");
        Parse(Regions(
            ("default", new { fullTimeStart = 30, fullDeltatime = "2", bnReload = 2.5, deltaLose = (object?)null, ad_va_divide = 1000 }),
            ("de", new { giftDeltatime = 3, ad_va_divide = 7, cf_open_newlogicn = 2 })));
        var c = Core.currConfig;
        Assert.Equal(30000, c.fullTimeStart);
        Assert.Equal(2000, c.fullDeltatime);
        Assert.Equal(2, c.timeReloadBanner); // halves to even
        Assert.Equal(0, c.fullDeltaLose);
        Assert.Equal(3000, c.giftDeltatime);
        // The de entry comes later and carries 7, yet 1000 stays, because ad_va_divide is taken
        // from default only. cf_open_newlogicn, by contrast, is accepted from the country entry.
        Assert.Equal(1000, PlayerPrefs.GetInt("ad_va_divide"));
        Assert.Equal(1000, FIRhelper.AdmobRevenewDivide);
        Assert.Equal(2, Core.isNewlogFirtOpen);
        Assert.Equal(2, PlayerPrefs.GetInt("cf_open_newlogicn"));
    }

    /// <summary>
    /// Sections are not rolled back. The region section is read before the game keys, so its error
    /// also keeps cf_lv_ktro from being stored and the hook from running.
    /// </summary>
    [Fact]
    public void A_word_where_a_number_belongs_ends_the_parse_and_the_game_keys_stay_unapplied()
    {
        int hook = 0;
        FIRhelper.ParserInGameConfig = () => hook++;
        Country("us");
        Parse(new Dictionary<string, object>
        {
            ["ads_region_android"] = new { @default = new { fullTotalOfday = 9, fullLevelStart = "five" } },
            ["cf_lv_ktro"] = 4,
        });
        Assert.Single(Errors());
        Assert.Equal(9, Core.currConfig.fullTotalOfday); // written before the error: stays
        Assert.Equal(0, hook);
        Assert.False(PlayerPrefs.HasKey("cf_lv_ktro"));
        Assert.Equal(0, AppliedFromFir());
    }

    /// <summary>
    /// Game keys alone do not count as a change of the rules, so the apply step is skipped although
    /// the parse runs to its end.
    /// </summary>
    [Fact]
    public void No_region_section_and_nothing_else_applied_leaves_the_rules_alone()
    {
        int hook = 0;
        FIRhelper.ParserInGameConfig = () => hook++;
        Parse(new { cf_lv_ktro = 4 });
        Assert.Equal(0, AppliedFromFir());
        Assert.Equal(4, PlayerPrefs.GetInt("cf_lv_ktro"));
        Assert.Equal(1, hook);
        Assert.True(Finished);
    }

    /// <summary>
    /// Three sections change the rules here, and the apply step still runs only once for the whole
    /// parse.
    /// </summary>
    [Fact]
    public void Second_region_and_floor_sections_apply_to_the_country_and_default_only()
    {
        Country("");
        Parse(new Dictionary<string, object>
        {
            ["ads_region2_android"] = new { @default = new { full2StartTime = 4, full2Step = "cir:2#re:1", cf_ntfull_click = "1,2,3,4,5" }, de = new { full2Numover = 9 } },
            ["mytarget_ad_placement"] = new { @default = new { cf_banner = "11" }, de = new { cf_banner = "22" } },
            ["yandex_ad_placement"] = new { @default = new { cf_full = "Y-1" } },
        });
        var c = Core.currConfig;
        Assert.Equal(4000, c.full2Starttime);
        Assert.Equal("cir:2#re:1", c.full2StepShow);
        Assert.NotEqual(9, c.full2Numover); // no country: "de" does not apply
        Assert.Equal("11", c.mytargetStepFloorECPMBanner);
        Assert.Equal("Y-1", c.yandexStepFloorECPMFull);
        Assert.Equal("1,2,3,4,5", PlayerPrefs.GetString("mem_cf_ntfull_lic"));
        // Filters by adapter name because the setting may be recorded for more than one network.
        Assert.Equal("1,2,3,4,5", SeamRecorder.CallsTo("setCfNtFull").First(r => r.Service == "AdsAdmobMy").Args[0]);
        Assert.Equal(1, AppliedFromFir());
    }
}

public sealed class RemoteConfigIdsTests : RemoteConfigFixture
{
    /// <summary>
    /// An entry is written as key, priority index and id list with commas between, and entries are
    /// joined by a hash sign. A missing idx_high_priority becomes -1, as in full_resume,-1,b1.
    /// </summary>
    [Fact]
    public void Placement_entries_join_in_document_order()
    {
        Parse(new Dictionary<string, object>
        {
            ["cf_ids_placement"] = new Dictionary<string, object>
            {
                ["cf_full"] = new Dictionary<string, object>
                {
                    ["full_default;full_splash"] = new Dictionary<string, object> { ["idx_high_priority"] = 1, ["list"] = "a1;a2" },
                    ["full_resume"] = new Dictionary<string, object> { ["list"] = "b1" },
                },
                ["cf_full_img"] = new { low = new { list = "L1" } },
                ["cf_immersive"] = new { a = new { list = "i1" }, b = new { list = "i2;i3" } },
            },
        });
        Assert.Equal("full_default;full_splash,1,a1;a2#full_resume,-1,b1", Core.currConfig.adCfPlacementFull);
        Assert.Equal("low,-1,L1", PlayerPrefs.GetString("mem_ad_placement_low"));
        // The two cf_immersive entries share one stored key, so the later one, i2;i3, is what
        // remains.
        Assert.Equal("i2;i3", PlayerPrefs.GetString("mem_list_ids_low"));
        Assert.Equal(1, AppliedFromFir());
    }

    /// <summary>
    /// Unlike the priority index, the list has no default. Its absence ends the parse before the
    /// apply step.
    /// </summary>
    [Fact]
    public void A_placement_without_a_list_ends_the_parse()
    {
        Parse(new { cf_ids_placement = new { cf_gift = new { gift_default = new { idx_high_priority = 2 } } } });
        Assert.Single(Errors());
        Assert.Equal(0, AppliedFromFir());
    }

    /// <summary>
    /// Keys match by how they begin, so cf_banner_x counts as a banner. cf_full_img also begins
    /// with cf_full and has to be tested first, or its id would be taken for the full-screen one.
    /// The group name selects the network: open ids from admob and iron land under different stored
    /// keys.
    /// </summary>
    [Fact]
    public void Default_ids_go_to_the_first_matching_destination()
    {
        Parse(new
        {
            admob_defaultid_android = new
            {
                admob = new { cf_banner_x = "ca-bn", cf_open = "ca-open", cf_full_img = "ca-img", cf_full = "ca-full", cf_gift = "ca-gift" },
                iron = new { cf_open_1 = "ir-open", cf_full = "ir-full" },
                other = new { cf_full = "ignored" },
            },
        });
        Assert.Equal("ca-bn", Admob.bannerId);
        Assert.Equal("ca-open", PlayerPrefs.GetString("mem_df0_open_id"));
        Assert.Equal("ca-img", PlayerPrefs.GetString("mem_df_full_img_id"));
        Assert.Equal("ir-open", PlayerPrefs.GetString("mem_df3_open_id"));
        // No iron banner id was sent, so that adapter's field still reads as empty.
        Assert.Equal(("ca-full", "ca-gift", "ir-full", ""), (Admob.fullId, Admob.giftId, Iron.fullId, Iron.bannerId));
    }

    [Fact]
    public void Default_ids_without_an_AdMob_adapter_end_the_parse()
    {
        Core.adsAdmobMy = null;
        Parse(new { admob_defaultid_android = new { admob = new { cf_full = "x-full" } } });
        Assert.Single(Errors());
    }

    /// <summary>
    /// The abt_ prefix keeps a test name from overwriting a real setting: mem_url_log is stored as
    /// abt_mem_url_log and the address under the plain name is unchanged. A name with a slash or an
    /// empty one is skipped, and the parse goes on to its end.
    /// </summary>
    [Theory]
    [InlineData("exp_a", true)]
    [InlineData("mem_url_log", true)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void Ab_test_values_are_stored_under_their_prefix(string name, bool stored)
    {
        PlayerPrefs.SetString("mem_url_log", "https://log.example/");
        // The list of names is itself JSON inside a string value, hence the extra serialisation
        // here.
        var doc = new Dictionary<string, object> { ["cf_log_ab_test_key"] = JsonSerializer.Serialize(new[] { name }) };
        if (name.Length > 0) doc[name] = "v2";
        Parse(doc);
        Assert.Equal(stored, PlayerPrefs.GetString("abt_" + name, "") == "v2");
        Assert.Equal("https://log.example/", PlayerPrefs.GetString("mem_url_log"));
        Assert.True(Finished);
    }
}
