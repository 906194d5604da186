/*
 * Drives FIRhelper's configuration parse with whole JSON documents and checks what it leaves
 * behind in PlayerPrefs, static fields and live components. The first class replaces FIRhelper's
 * two clock functions, so that tests can move days and minutes by hand, and sends documents
 * through the base fixture's Parse. The second lets a started FIRhelper component do the fetching,
 * mostly against a loopback server, and then feeds the parser the shipped document whole and
 * mutated. Components that a configuration row writes to have to be created before the parse,
 * because a missing target either skips the row or ends the parse.
 */
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public sealed class RemoteConfigGameTests : RemoteConfigFixture
{
    /// <summary>
    /// Day number and minute count at the start of a test. 29,000,000 minutes is about 20,139 days,
    /// so the two are not the same moment; tests move one or the other and depend only on the
    /// differences.
    /// </summary>
    int _today = 20000;
    long _minutes = 29_000_000;

    public RemoteConfigGameTests()
    {
        // The lambdas read the fields at call time, so a test that changes _today or _minutes
        // moves the clock without assigning these functions again.
        FIRhelper.TodayNumber = () => _today;
        FIRhelper.NowMinutes = () => _minutes;
    }

    public override void Dispose()
    {
        // The clock functions are static and outlive this instance, so real ones go back in before
        // the base clean-up. Otherwise later tests would read a frozen time through the captured
        // fields.
        FIRhelper.TodayNumber = () => DateTime.Now.Date.Subtract(DateTime.UnixEpoch).Days;
        // Milliseconds divided by 60000 give whole minutes; SdkUtil supplies the time when no
        // GameHelper exists.
        FIRhelper.NowMinutes = () => (GameHelper.Instance?.CurrentTimeMilisReal() ?? SdkUtil.CurrentTimeMilis()) / 60000;
        base.Dispose();
    }

    static object Game(string pkg, string name = "Game") => new { name, pkg, appid = "1", icon = "a.png;b.png", link = "", des = "d" };

    /// <summary>
    /// The games are typed as object, which System.Text.Json serialises by runtime type, so the
    /// anonymous members of Game become JSON keys.
    /// </summary>
    static object Promo(int ver, params object[] games) => new { cf_game_promo_android = new { ver, games } };

    PromoGameOb? _lastPick;
    int _picks;

    /// <summary>How many times a stored list led to a new promoted-game choice so far.</summary>
    int Picks()
    {
        // Compares by reference, so choosing an equal game again still counts as a new pick. Two
        // choices between calls count as one, which is why the test calls this after each parse it
        // wants counted.
        if (FIRhelper.gamePromoCurr is { } cur && !ReferenceEquals(cur, _lastPick)) { _picks++; _lastPick = cur; }
        return _picks;
    }

    [Fact]
    public void Promotion_is_rewritten_only_when_the_version_rises_or_a_game_is_new()
    {
        Parse(Promo(1, Game("p.a"), Game("p.b")));
        Assert.Equal(1, Picks());
        Assert.Equal(1, PlayerPrefs.GetInt("mem_ver_gamepromo"));
        string first = PlayerPrefs.GetString("cf_game_promo");
        Assert.Contains("\"pkg\":\"p.b\"", first, StringComparison.Ordinal);

        FIRhelper.parserConfig(); // same version, same games: unchanged
        Assert.Equal(1, Picks());

        // Comparing the whole stored text shows that p.b stays in the list even though this
        // document no longer names it.
        Parse(Promo(1, Game("p.a"))); // one removed only: unchanged
        Assert.Equal(first, PlayerPrefs.GetString("cf_game_promo"));
        Assert.Equal(1, Picks());

        // The version is still 1; p.c, absent from the stored list, is enough to cause the
        // rewrite.
        Parse(Promo(1, Game("p.a"), Game("p.b"), Game("p.c"))); // one added
        Assert.Equal(2, Picks());
        Assert.Contains("p.c", PlayerPrefs.GetString("cf_game_promo"), StringComparison.Ordinal);

        Parse(Promo(2, Game("p.a"), Game("p.b"), Game("p.c"))); // higher version, same games
        Assert.Equal(3, Picks());
        Assert.Equal(2, PlayerPrefs.GetInt("mem_ver_gamepromo"));
    }

    [Fact]
    public void A_quote_in_a_game_name_round_trips_and_later_parses_reach_the_game_keys()
    {
        // The hook runs late in a parse, so its count tells how many parses got past the promotion
        // section.
        int hook = 0;
        FIRhelper.ParserInGameConfig = () => hook++;
        Parse(new { cf_game_promo_android = new { ver = 1, games = new[] { new { name = "Dig \"Deep\"", pkg = "p.q", appid = "1", icon = "i", link = "", des = "x", ad_h = "h.png", ad_v = "v" } } } });
        var stored = JsonDocument.Parse(PlayerPrefs.GetString("cf_game_promo")).RootElement.GetProperty("games")[0];
        Assert.Equal("Dig \"Deep\"", stored.GetProperty("name").GetString());
        Assert.Equal("h.png", stored.GetProperty("ad_h").GetString());
        Assert.False(stored.TryGetProperty("ad_v", out _)); // 3 characters or fewer
        // The input has des before ad_h and the stored entry has it after, so the order checked
        // here is that of the writer and not a copy of the received text.
        Assert.Equal(new[] { "name", "pkg", "appid", "icon", "link", "ad_h", "des" }, stored.EnumerateObject().Select(p => p.Name));
        // The second parse has to read back the stored list with its escaped quotes. A hook count
        // of 2 shows that reading did not end the parse.
        FIRhelper.parserConfig();
        Assert.Equal(2, hook);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Sends version 7 with the given status; day is the number of days after install before the
    /// prompt may appear, 0 meaning no wait.
    /// </summary>
    void Update(int status, int day = 0) => Parse(new { cf_game_update_android = new { status, version = 7, day, gameid = "com.x.y", title = "T" } });

    int _prompts;

    /// <summary>How many times the update popup was shown so far; each one counted is closed again.</summary>
    int Prompts()
    {
        // Polls for an open popup, so it has to be called after each step that may show one.
        // Closing it lets the next showing be told apart from this one; without an SDKManager the
        // count stays as it was.
        if (SDKManager.Instance?.updateGameController is { } popup && popup.gameObject.activeSelf)
        {
            _prompts++;
            popup.onclickClose();
        }
        return _prompts;
    }

    /// <summary>
    /// Call this before the first Update: the prompt is built from the template registered here,
    /// and Prompts finds it through SDKManager.
    /// </summary>
    void WithSdkRoot()
    {
        Resources.RegisterTemplate(SDKManager.UpdatePath, () =>
        {
            var go = new GameObject("PopupUpdate");
            go.AddComponent<UpdateGameController>();
            return go;
        });
        new GameObject("SDK").AddComponent<SDKManager>();
    }

    /// <summary>
    /// The limit is 1800 minutes: 120 falls short of it, while 31 * 60 = 1860 passes it.
    /// </summary>
    [Theory]
    [InlineData(120, 0)]       // 2 h later: spaced out
    [InlineData(31 * 60, 1)]   // 31 h later: shown again
    public void A_status_1_prompt_comes_back_only_after_1800_minutes(long laterMinutes, int again)
    {
        WithSdkRoot();
        Update(1);
        Assert.Equal(1, Prompts());
        // After the first showing the status reads as 0 and the shown version as 6, one below the
        // 7 that was sent. The later parse still has to be able to prompt from this state.
        Assert.Equal(0, PlayerPrefs.GetInt("update_status"));
        Assert.Equal(6, PlayerPrefs.GetInt("update_ver_show"));
        _minutes += laterMinutes;
        // Parses the values that are still active, so only the clock differs from the first time.
        FIRhelper.parserConfig();
        Assert.Equal(1 + again, Prompts());
    }

    /// <summary>
    /// With day 3 and an install day of 20000, the prompt is held back on 20002 and appears on
    /// 20003. The later checkUpdate calls need no new parse, because they work from what the first
    /// one stored.
    /// </summary>
    [Fact]
    public void A_prompt_waits_for_its_day_and_status_0_never_shows()
    {
        WithSdkRoot();
        Update(2, day: 3);
        Assert.Equal(0, Prompts());
        _today += 2;
        FIRhelper.checkUpdate();
        Assert.Equal(0, Prompts());
        _today += 1;
        FIRhelper.checkUpdate();
        Assert.Equal(1, Prompts());
        FIRhelper.checkUpdate(); // any other status: every time
        Assert.Equal(2, Prompts());
        // The day wait is 0 here, so only the status can be what holds the prompt back.
        Update(0);
        Assert.Equal(2, Prompts());
    }

    /// <summary>
    /// The two dates must be one day apart. A count of year * 365 + day of year would give 2024 *
    /// 365 + 366 = 739126 and 2025 * 365 + 1 = 739126, no day at all, and the prompt would not
    /// come.
    /// </summary>
    [Fact]
    public void Days_since_install_cross_a_year_end_after_a_leap_year()
    {
        WithSdkRoot();
        _today = new DateTime(2024, 12, 31).Subtract(DateTime.UnixEpoch).Days;
        Update(2, day: 1);
        Assert.Equal(0, Prompts());
        _today = new DateTime(2025, 1, 1).Subtract(DateTime.UnixEpoch).Days;
        FIRhelper.checkUpdate();
        Assert.Equal(1, Prompts());
        Assert.Equal(FIRhelper.TodayNumber() - 1, PlayerPrefs.GetInt("update_day_install"));
    }

    [Fact]
    public void An_install_day_in_the_older_count_restarts_from_today()
    {
        WithSdkRoot();
        // This is 739060, far above today's 20000. Kept as it is, it would make the days since
        // install negative and hold the prompt back; it is replaced by today, so the one-day wait
        // ends on 20001.
        PlayerPrefs.SetInt("update_day_install", 2024 * 365 + 300);
        Update(2, day: 1);
        Assert.Equal(0, Prompts());
        Assert.Equal(_today, PlayerPrefs.GetInt("update_day_install"));
        _today += 1;
        FIRhelper.checkUpdate();
        Assert.Equal(1, Prompts());
    }

    /// <summary>
    /// The missing version raises an error that the parse logs once and stops at. The cf_lv_ktro
    /// row comes later in the parse, so it is never stored.
    /// </summary>
    [Fact]
    public void An_update_without_a_version_ends_the_parse()
    {
        Parse(new { cf_game_update_android = new { status = 1 }, cf_lv_ktro = 2 });
        Assert.Single(Errors());
        Assert.False(PlayerPrefs.HasKey("cf_lv_ktro"));
    }

    [Fact]
    public void More_games_replace_the_list_only_when_the_id_rises()
    {
        // The list lives on SDKManager, so the component has to exist before the parse.
        var sdk = new GameObject("SDK").AddComponent<SDKManager>();
        Parse(new { cf_more_game_android = new { id = 2, btMore = "bt.png", games = new[] { new { name = "A", icon = "a", gameId = "g", playAbleAds = "", isStatic = 0, linkStore = "s" } } } });
        Assert.Equal("A", Assert.Single(sdk.listMoreGame).gameName);
        Assert.Equal(2, PlayerPrefs.GetInt("my_more_game_id_mem"));
        Assert.Equal("bt.png", PlayerPrefs.GetString("my_more_game_btmore_mem"));

        // An id equal to the stored one is skipped before the games are looked at, so their
        // absence does not empty the list.
        Parse(new { cf_more_game_android = new { id = 2 } }); // same id: nothing
        Assert.Single(sdk.listMoreGame);

        Parse(new { cf_more_game_android = new { id = 3 } }); // no games: emptied, id stored
        Assert.Empty(sdk.listMoreGame);
        Assert.Equal(3, PlayerPrefs.GetInt("my_more_game_id_mem"));
    }

    [Fact]
    public void Switches_go_to_their_stored_names_and_live_targets()
    {
        // Created before the parse because the adcanvas list rows are stored only while this
        // helper exists.
        var canvas = new GameObject("AdCanvasHelper").AddComponent<AdCanvasHelper>();
        Parse(new Dictionary<string, object>
        {
            ["cf_ntcl_closeclick"] = 1, ["cf_fb_per_post_ads"] = 65, ["LvShowRate"] = "3,6", ["cf_flag_mylog"] = 1,
            ["cf_splash_vn"] = 5, ["cf_post_ad_ntsplash"] = 150, ["cf_post_ad_ntfull2"] = 150, ["cf_use_native_cl"] = 2,
            ["cf_per_post_adva"] = 90, ["cf_threshold_troas"] = 50, ["flag_log_4check_err"] = 101,
            ["adcanvas_df_v1_android"] = new Dictionary<string, object> { ["6x5"] = new[] { new { img = "a.png", link = "https://x.example/y" }, new { img = "b.png", link = "" } } },
            ["adcanvas_cf_list_show_and"] = "1,2", ["cf_adcanvas_enable"] = 1,
            ["cf_ntcl_flic"] = "1,2,3,4", ["cf_admob_targeting"] = "0,0,2",
        });
        // The remote key and the stored key differ for several switches. The HasKey checks make
        // sure that the remote name is not written as well.
        Assert.Equal(1, PlayerPrefs.GetInt("cf_ntcl_clos_w_click"));
        Assert.False(PlayerPrefs.HasKey("cf_ntcl_closeclick"));
        Assert.Equal(1, Core.isNtclCloseWhenClick);
        Assert.Equal(2, Core.useNativeCollapse);
        Assert.Equal(65, PlayerPrefs.GetInt("fb_mem_per_post"));
        Assert.Equal(65f, AdsAFbMy.FbPerPost);   // not the default 80, so the parse is what set it
        Assert.Equal("3,6", PlayerPrefs.GetString("mem_lv_showrate"));
        Assert.Equal(1, PlayerPrefs.GetInt("mem_flag_log"));
        Assert.Equal(5, SplashLoadingCtr.CFShowSplashVN);
        Assert.Equal(5, PlayerPrefs.GetInt("cf_show_splash_vn"));
        Assert.False(PlayerPrefs.HasKey("cf_splash_vn"));
        // Remote revenue factors are hundredths: 150 becomes 1.5 here, while the same 150 for
        // ntfull2 is capped at 1.
        Assert.Equal(1.5f, FIRhelper.perPostAdsNtSplash);
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("cf_post_ad_ntsplash"));
        Assert.Equal(1f, FIRhelper.perPostAdsNtFull2);
        Assert.Equal(90, FIRhelper.perPostAdVa);
        // The threshold is divided by 10,000, so 50 becomes 0.005.
        Assert.Equal(0.005f, FIRhelper.ValueDailyAdRevenew);
        Assert.Equal(101, FIRhelper.flagLog4CheckErr);
        Assert.Equal("1,2", PlayerPrefs.GetString("cf_list_adcanvas"));
        // Image and link are joined by a semicolon and entries by a hash sign; an empty link drops
        // its semicolon too, as b.png shows.
        Assert.Equal("a.png;https://x.example/y#b.png", PlayerPrefs.GetString("adcanvas_v1_6x5"));
        // Single also requires that exactly one setCfNtCl call was recorded for this parse.
        Assert.Equal("1,2,3,4", SeamRecorder.CallsTo("setCfNtCl").Single().Args[0]);
        Assert.Equal("1,2,3,4", PlayerPrefs.GetString("mem_cf_ntcl_flic"));
        Assert.True(Finished);
        Assert.Same(canvas, AdCanvasHelper.Instance);
    }

    /// <summary>
    /// The remote number is divided by 100 and then limited. For ntsplash the upper limit is 100,
    /// so 20000 gives 200 and is cut to 100; for ntfull2 the range is 0 to 1, so 25 gives 0.25 and
    /// -20 gives 0.
    /// </summary>
    [Theory]
    [InlineData("cf_post_ad_ntsplash", "150", 1.5f)]
    [InlineData("cf_post_ad_ntsplash", "20000", 100f)]
    [InlineData("cf_post_ad_ntfull2", "150", 1f)]
    [InlineData("cf_post_ad_ntfull2", "25", 0.25f)]
    [InlineData("cf_post_ad_ntfull2", "-20", 0f)]
    public void Revenue_factors_are_clamped_as_stored(string key, string remote, float factor)
    {
        Parse(new Dictionary<string, object> { [key] = remote });
        Assert.Equal(factor, PlayerPrefs.GetFloat(key), 5);
        // The theory uses two keys only, so anything other than ntsplash is read from the ntfull2
        // field. The 5 is the number of decimal places compared.
        Assert.Equal(factor, key == "cf_post_ad_ntsplash" ? FIRhelper.perPostAdsNtSplash : FIRhelper.perPostAdsNtFull2, 5);
    }

    /// <summary>
    /// The value is converted before it is written, so a failed conversion leaves the key absent. A
    /// fraction fails for a whole-number switch, and NaN fails even though it is a legal float.
    /// </summary>
    [Theory]
    [InlineData("cf_post_ad_ntsplash", "NaN")]
    [InlineData("cf_lv_ktro", "2.5")]
    [InlineData("cf_lv_ktro", "many")]
    public void A_switch_that_does_not_read_as_its_kind_ends_the_parse(string key, string remote)
    {
        Parse(new Dictionary<string, object> { [key] = remote });
        Assert.Single(Errors());
        Assert.False(PlayerPrefs.HasKey(key));
    }

    /// <summary>
    /// No AdCanvasHelper is created here. The list and cf_adcanvas_loadotherfgg are then not
    /// stored, while cf_adcanvas_click is, and none of this is an error.
    /// </summary>
    [Fact]
    public void Canvas_rows_wait_for_the_canvas_helper_but_its_switches_are_always_stored()
    {
        Parse(new Dictionary<string, object> { ["adcanvas_cf_list_show_and"] = "1,2", ["cf_adcanvas_loadotherfgg"] = 1, ["cf_adcanvas_click"] = 1 });
        Assert.False(PlayerPrefs.HasKey("cf_list_adcanvas"));
        Assert.False(PlayerPrefs.HasKey("cf_adcanvas_loadotherfgg"));
        Assert.Equal(1, PlayerPrefs.GetInt("cf_adcanvas_click"));
    }

    [Theory]
    [InlineData("cf_use_native_cl", 1)]
    [InlineData("cf_ntcl_flic", "1,2,3,4")]
    [InlineData("cf_list_adaudio", "1,2")]
    public void Rows_without_an_existence_test_end_the_parse_when_their_target_is_missing(string key, object value)
    {
        int hook = 0;
        FIRhelper.ParserInGameConfig = () => hook++;
        // The first two keys need the orchestrator, so it is removed at once, before Parse steps
        // the host. The audio key needs an AdAudioHelper, which this test never creates.
        if (key != "cf_list_adaudio") EngineObject.DestroyImmediate(Core.gameObject);   // no orchestrator
        Parse(new Dictionary<string, object> { [key] = value });
        Assert.Single(Errors());
        // The game keys come after these rows, so an unreached hook shows that the parse stopped
        // early.
        Assert.Equal(0, hook);
    }

    /// <summary>
    /// Plain http is accepted for a loopback address only. A remote http address, one with user
    /// information, a script scheme and an empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("https://log.example/api", true)]
    [InlineData("http://log.example/api", false)]
    [InlineData("http://127.0.0.1:9/api", true)]
    [InlineData("https://user:pw@log.example/api", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_log_address_is_stored_only_when_safe(string url, bool stored)
    {
        // Seeding an older address lets the test tell a refused value, which keeps the old one,
        // from a stored or cleared one.
        PlayerPrefs.SetString("mem_url_log", "https://old.example/");
        Parse(new Dictionary<string, object> { ["cf_url_mylog"] = url });
        Assert.Equal(stored ? url : "https://old.example/", PlayerPrefs.GetString("mem_url_log"));
        Assert.Empty(Errors());
    }
}

public sealed class RemoteConfigFetchTests : RemoteConfigFixture
{
    /// <summary>
    /// The component begins its fetch by itself once started, so endpoint, timeout and CBGetconfig
    /// handlers must be set before this call.
    /// </summary>
    FIRhelper StartHelper()
    {
        var fir = new GameObject("SDK").AddComponent<FIRhelper>();
        WaitFor("firebase ready", () => fir.statusInitFir == 1);
        return fir;
    }

    static string ShippedText() => File.ReadAllText(Path.Combine(AppPaths.ContentRoot, FirebaseRemoteConfig.DefaultFile));

    [Fact]
    public void A_good_document_from_the_endpoint_is_parsed_and_announced()
    {
        // One value is a quoted number and the other a nested object, so both forms have to pass
        // through a real HTTP answer.
        using var server = new LoopbackServer { Responder = _ => LoopbackReply.Ok("{\"cf_lv_ktro\":\"7\",\"cf_more_game_android\":{\"id\":4}}") };
        FirebaseRemoteConfig.Endpoint = server.BaseUrl + "rc";
        int raised = 0;
        FIRhelper.CBGetconfig += () => raised++;
        StartHelper();
        WaitFor("config raised", () => raised == 1);
        Assert.Equal(7, PlayerPrefs.GetInt("cf_lv_ktro"));
        Assert.Equal(4, PlayerPrefs.GetInt("my_more_game_id_mem"));
        Assert.Equal("/rc", server.Requests.Single().Path);
        Assert.Contains("fir_rm_fetch_1", FirebaseAnalytics.EventNames);
    }

    /// <summary>
    /// The down and truncated kinds have no arm of their own in the switch below and share its last
    /// one; down never gets that far, as its server is already closed.
    /// </summary>
    public static TheoryData<string> BadAnswers => new() { "down", "late", "html", "array", "truncated" };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_failed_fetch_parses_nothing_and_changes_nothing(string kind)
    {
        FirebaseRemoteConfig.TimeoutSeconds = 1;
        // The answers carry 9 for this key, so a 3 at the end shows that no part of a bad answer
        // was applied.
        PlayerPrefs.SetInt("cf_lv_ktro", 3);
        var server = new LoopbackServer
        {
            Responder = _ => kind switch
            {
                "late" => new LoopbackReply(200, "{\"cf_lv_ktro\":9}", DelayMs: 3000),
                "html" => LoopbackReply.Ok("<html><body>{\"cf_lv_ktro\":9}</body></html>"),
                "array" => LoopbackReply.Ok("[{\"cf_lv_ktro\":9}]"),
                _ => LoopbackReply.Ok("{\"cf_lv_ktro\":9,\"cf_x\":"),
            },
        };
        FirebaseRemoteConfig.Endpoint = server.BaseUrl;
        // BaseUrl is read first, so the fetch goes to an address where nothing listens any more.
        // The call at the end then disposes a second time, which LoopbackServer has to tolerate.
        if (kind == "down") server.Dispose();
        int raised = 0;
        FIRhelper.CBGetconfig += () => raised++;
        StartHelper();
        WaitFor("fetch ended", () => FirebaseRemoteConfig.LastFetchStatus != FirebaseRemoteConfig.StatusPending);
        // A few more steps give a callback that follows the status change the chance to run before
        // its absence is checked.
        Host.Step(5);
        Assert.Equal(FirebaseRemoteConfig.StatusFailure, FirebaseRemoteConfig.LastFetchStatus);
        Assert.Equal(0, raised);
        Assert.Equal(0, FIRhelper.isFetchConfig);
        Assert.Equal(3, PlayerPrefs.GetInt("cf_lv_ktro"));
        Assert.Empty(FirebaseRemoteConfig.Calls.Of("ActivateAsync"));
        server.Dispose();
    }

    [Fact]
    public void A_plain_http_endpoint_off_this_machine_is_not_asked()
    {
        FirebaseRemoteConfig.Endpoint = "http://config.example/rc";
        StartHelper();
        // Waits for any status but pending, so a refusal must still end the fetch and not leave it
        // hanging.
        WaitFor("fetch ended", () => FirebaseRemoteConfig.LastFetchStatus != FirebaseRemoteConfig.StatusPending);
        Assert.Equal(FirebaseRemoteConfig.StatusFailure, FirebaseRemoteConfig.LastFetchStatus);
    }

    [Fact]
    public void Values_read_as_their_defaults_until_a_parse_begins()
    {
        // Activates without parsing: the values are present, yet the getter returns the caller's
        // defaults until parserConfig has begun.
        Activate(new { n = "12", t = "x" });
        Assert.Equal("d", FIRhelper.FirConfigGet("t", "d"));
        Assert.Equal(5L, FIRhelper.FirConfigGet("n", 5L));
        FIRhelper.parserConfig();
        Assert.Equal("x", FIRhelper.FirConfigGet("t", "d"));
        Assert.Equal(12L, FIRhelper.FirConfigGet("n", 5L));
        Assert.Equal(12.0, FIRhelper.FirConfigGet("n", 0.5));
        Assert.Equal("d", FIRhelper.FirConfigGet("missing", "d"));
        // The type of the default selects the conversion, and a word read as a number throws. This
        // is the kind of error that ends a parse.
        Assert.Throws<FormatException>(() => FIRhelper.FirConfigGet("t", 0L));
    }

    [Fact]
    public void The_shipped_document_parses_to_the_end()
    {
        // A cf_list_adaudio row ends the parse when no AdAudioHelper exists, and the last
        // assertion reads the helper.
        new GameObject("AudioHelper").AddComponent<AdAudioHelper>();
        int hook = 0;
        FIRhelper.ParserInGameConfig = () => hook++;
        Country("us");
        Parse(ShippedText());
        Assert.Empty(Errors());
        Assert.True(Finished);
        Assert.Equal(1, hook);
        Assert.Equal(1, AppliedFromFir());
        Assert.Equal(30000, Core.currConfig.fullTimeStart);
        Assert.Contains("full_splash,1,", Core.currConfig.adCfPlacementFull, StringComparison.Ordinal);
        Assert.Equal("level2", PlayerPrefs.GetString("abt_exp_ads_level"));
        Assert.Equal(3, AdAudioHelper.Instance!.CfCountShowAudioMob);
    }

    [Fact]
    public void Ten_thousand_mutations_of_the_shipped_document_never_escape_the_parse()
    {
        new GameObject("AudioHelper").AddComponent<AdAudioHelper>();
        Country("de");
        Activate(ShippedText());
        // This test does not go through Parse, so the country set by Country has to be applied by
        // hand.
        BeforeParse?.Invoke();
        var doc = FirebaseRemoteConfig.Parse(ShippedText()).values!;
        var keys = doc.Keys.ToArray();
        // The fixed seed gives the same run of mutations on the same runtime, so a failing round
        // can be repeated.
        var rng = new System.Random(29);
        string[] junk = { "", "x", "-1", "1e40", "null", "[]", "{}", "{\"a\":", "\"s\"", "3.5", "99999999999", "{\"default\":[1]}", "{\"default\":{\"fullTimeStart\":\"z\"}}" };
        for (int i = 0; i < 10_000; i++)
        {
            // A fresh copy keeps damage from adding up between rounds, but the three changes
            // within one round may hit the same key and stack. PlayerPrefs is not reset, so later
            // rounds also run on what earlier ones stored.
            var values = new Dictionary<string, string>(doc);
            for (int m = 0; m < 3; m++)
            {
                string k = keys[rng.Next(keys.Length)];
                string v = values[k];
                // Replaces the value with junk, cuts it short by at least one character, or
                // inserts one printable ASCII character (32 to 126).
                values[k] = rng.Next(3) switch
                {
                    0 => junk[rng.Next(junk.Length)],
                    1 => v.Length == 0 ? v : v[..rng.Next(v.Length)],
                    _ => v.Insert(rng.Next(v.Length + 1), ((char)rng.Next(32, 127)).ToString()),
                };
            }
            // Goes around the file and the fetch. Nothing here catches exceptions, so one that
            // escapes parserConfig fails the test.
            FirebaseRemoteConfig.ActivateValues(values);
            FIRhelper.parserConfig();
        }
        PlayerPrefs.Save();
        // The checks below run after a save and a restart, so the stored state has to survive
        // both. The default of -1 tells a missing promotion version from a stored 0.
        Restart();
        Assert.True(PlayerPrefs.HasKey("cf_lv_ktro"));
        Assert.True(PlayerPrefs.GetInt("mem_ver_gamepromo", -1) >= 0);
    }
}
