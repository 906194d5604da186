using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The app's start as a player sees it: the splash, the game scene, the first-open ad over the game.</summary>
public sealed class BootTests : IDisposable
{
    readonly AppStart _app = new("boot");
    readonly HeadlessHost _host;
    readonly JavaRuntime _rt;

    public BootTests()
    {
        _host = _app.BootWorld(phone: 5);
        _rt = _app.Phone!;
        AppOpenAdSim.LoadDelayMs = 0;
    }

    public void Dispose() => _app.Dispose();

    void RunUntil(string name, Func<bool> condition, int maxFrames) => _app.RunUntil(name, condition, maxFrames);

    [Fact]
    public void A_start_from_the_boot_scene_applies_the_shipped_remote_configuration_to_the_game()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        RunUntil("the remote configuration is parsed", () => PlayerPrefs.HasKey("cf_money_default"), 400);
        Assert.Equal(FirebaseRemoteConfig.StatusSuccess, FirebaseRemoteConfig.LastFetchStatus);
        Assert.Equal(1, FIRhelper.isFetchConfig);
        // the game's tuning reader sees the shipped values through the SDK
        Assert.Equal("25", TunnelRun.Sdk.FIRhelper.FirConfigGet("cf_money_default", ""));
        Assert.Equal(25, RemoteConfigure.CfMoneyDefault);
        Assert.Equal(2.5f, RemoteConfigure.RayCastDistance);
        Assert.Equal(2, RemoteConfigure.CFSessionShowImmersiveAds);
        Assert.Equal(2, RemoteConfigure.CFShowPopupCheckInternet.CountSession);
        Assert.True(PlayerPrefs.HasKey("cf_show_langage"));
        Assert.Equal(0, PlayerPrefs.GetInt("cf_show_langage", -1));
        Assert.Equal("4,9,15", PlayerPrefs.GetString("mem_lv_showrate"));
        // the ad rules open within the first day (the game's common level stays 1) and allow the break ad
        var cf = TunnelRun.Sdk.Ads.AdsHelper.Instance!.currConfig;
        Assert.Equal((1, 1, 1, 1), (cf.fullLevelStart, cf.fullSessionStart, cf.full2LevelStart, cf.fullShowPlaying));
        Assert.True(cf.fullTimeStart <= 60_000);
        // the adapters' keys reach their stores
        Assert.Equal("30,105,70,2,10", PlayerPrefs.GetString("mem_cf_ntfull_lic"));
        Assert.Equal("2,10,4;3,25,4;4,40,3;5,50,2", PlayerPrefs.GetString("mem_cf_nt_dayflic"));
        Assert.Equal("20,85,2,50", PlayerPrefs.GetString("mem_cf_ntcl_flic"));
        Assert.Equal("0,0,3", PlayerPrefs.GetString("cf_admob_targeting"));
        Assert.Equal(TunnelRun.Sdk.Ads.AdIdsConfig.idOpenAd, PlayerPrefs.GetString("mem_df0_open_id"));
        Assert.Equal(TunnelRun.Sdk.Ads.AdIdsConfig.idFullLow, PlayerPrefs.GetString("mem_df_full_img_id"));
    }

    [Fact]
    public void The_boot_scene_registers_Meta_and_MAX_and_the_game_shows_Meta_then_MAX_native_full_screen_ads()
    {
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        NetworkPluginSim.ResetAll();
        NetworkPluginSim.Meta.CloseButtonDelayMs = NetworkPluginSim.Max.CloseButtonDelayMs = 0;
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var ads = TunnelRun.Sdk.Ads.AdsHelper.Instance!;
        Assert.Contains(ads.Registered(), r => r.id == 1 && r.ad is TunnelRun.Sdk.Ads.Networks.AdsAFbMy);
        Assert.Contains(ads.Registered(), r => r.id == 60 && r.ad is TunnelRun.Sdk.Ads.Networks.AdsMaxMy);
        _app.RunUntilGameStarts(400);
        Assert.Single(_rt.CallsTo("Initialize"), c => c.ClassName == NetworkPluginSim.MetaClass);

        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        RemoteConfigure.CFShowAdsWhenCompleteTutorial = false;
        ads.currConfig.fullSessionStart = ads.currConfig.fullLevelStart = ads.currConfig.fullTimeStart = 0;
        ads.currConfig.fullStepShowCircle.Clear();
        ads.currConfig.fullStepShowRe.Clear();
        ads.currConfig.fullStepShowRe.AddRange(new[] { 70, 60 });
        foreach (var (sim, fills) in new[] { (NetworkPluginSim.Meta, true), (NetworkPluginSim.Max, false) })
        {
            // the second round: Meta has no fill, so the walk moves on to MAX
            NetworkPluginSim.Meta.Unit(TunnelRun.Sdk.Ads.AdIdsConfig.fbNativeFull).Fill = fills ? 1 : 0;
            ads.adsFb!.loadNativeFull("full_sleep", null);
            ads.adsApplovinMaxMy!.loadNativeFull("full_sleep", null);
            RunUntil("the native ads load", () => ads.adsApplovinMaxMy.getNativeFullLoaded("full_sleep") > 0
                && (!fills || ads.adsFb.getNativeFullLoaded("full_sleep") > 0), 600);
            bool closed = false;
            ads.tFullShow = ads.tFullImgShow = 0;
            gm.ShowFull("sleep", () => closed = true);
            Assert.False(closed);
            RunUntil("the native ad shows its close button", () => sim.CloseButtonVisible, 600);
            Assert.Equal(0f, Time.timeScale);
            sim.CloseAd();
            RunUntil("the close reaches the game", () => closed, 600);
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(0, ads.count4AdShowing);
        }
        Assert.Single(_rt.CallsTo("showNativeFull"), c => c.ClassName == NetworkPluginSim.MetaClass);
        Assert.Single(_rt.CallsTo("showNativeFull"), c => c.ClassName == NetworkPluginSim.MaxClass);
        // MAX's plugin start waits 2 s of real time after its set-up
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_rt.CallsTo("Initialize").Any(c => c.ClassName == NetworkPluginSim.MaxClass) && clock.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(10);
            _host.Step();
        }
        Assert.Single(_rt.CallsTo("Initialize"), c => c.ClassName == NetworkPluginSim.MaxClass);
    }

    [Fact]
    public void A_start_from_the_boot_scene_writes_the_analytics_log_in_order()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _app.RunUntilGameStarts(400);
        RunUntil("attribution started", () => AppsFlyer.Started, 120);
        _host.Step(5);
        var lines = File.ReadAllLines(Path.Combine(_app.DataDir, AnalyticsLog.FileName)).Select(l => l.Split('\t')).ToArray();
        Assert.All(lines, f => Assert.Equal(4, f.Length));
        string[] Named(string sink) => lines.Where(f => f[1] == sink).Select(f => f[2]).ToArray();
        Assert.Equal(new[] { "engine", "Login" }, lines[0][1..3]);
        Assert.Equal("{\"Login\":\"1\"}", lines[0][3]);
        var fir = Named(FirebaseAnalytics.Sink);
        // the fetch's start is timed first, then the standard login event, then the held events
        Assert.StartsWith("fir_init_", fir[0], StringComparison.Ordinal);
        Assert.Equal("login", fir[1]);
        Assert.Contains("open_section_1", fir);
        Assert.Contains("open_section_1", Named(EngineAnalytics.Sink));
        Assert.Contains("start", Named(AppsFlyer.Sink));
        var times = lines.Select(f => f[0]).ToArray();
        Assert.Equal(times.Order(StringComparer.Ordinal), times);
        Assert.Single(fir, n => n == "open_section_1");
        // the simulated install is organic: no new source or campaign to report
        Assert.DoesNotContain(fir, n => n.StartsWith("af_source_", StringComparison.Ordinal) || n.StartsWith("af_cam_", StringComparison.Ordinal));

        // the game's attribution events reach the attribution SDK with no parameters
        AppsFlyerHelperCustom.logEvent("day_completed");
        Assert.Empty(Assert.Single(AppsFlyer.Calls.Of("sendEvent"), c => c.Name == "day_completed").Parameters);

        // a Chinese country code takes the ads away, and the game goes on without them (the start-up
        // ad, which holds the game while up, closed first)
        foreach (var close in Flow.StartupAds.CloseButtons()) close.onClick.Invoke();
        _host.Step(5);
        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        SdkLog.Enabled = true;
        var asked = new List<string>();
        Action<LogType, string> log = (_, m) => { if (m.Contains(SdkLog.Prefix + "ads gift gift_cn_check", StringComparison.Ordinal)) lock (asked) asked.Add(m); };
        Debug.LogReceived += log;
        try
        {
            gm.ShowGift("cn_check", null, null);
            Assert.NotEmpty(asked);   // the orchestrator is asked while the ads are on
            asked.Clear();
            GameHelper.Instance!.countryCode = "cn";
            FIRhelper.checkcounty();
            _host.RunSeconds(FIRhelper.CountryCheckDelay + 1f);
            Assert.Null(TunnelRun.Sdk.Ads.AdsHelper.Instance);
            gm.ShowGift("cn_check", null, null);
            Assert.Empty(asked);      // and never once they were taken away: the game says there is none
        }
        finally { Debug.LogReceived -= log; SdkLog.Enabled = false; }
        _host.Step(5);
    }

    [Fact]
    public void The_splash_loads_the_game_and_the_first_open_ad_shows_over_it_and_closes()
    {
        // a remote config that asks for the Java app-open ad at the first open, from the first launch
        PlayerPrefs.SetInt("cf_open_ad_showat", 1);
        PlayerPrefs.SetInt("cf_open_ad_level_show", 0);
        PlayerPrefs.SetInt("cf_open_ad_show_firstopen", 2);
        PlayerPrefs.SetInt("cf_open_newlogic", 0);
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var sdk = TunnelRun.Sdk.SDKManager.Instance;
        Assert.NotNull(sdk);
        Assert.Equal(1, sdk!.counSessionGame);
        Assert.NotNull(EngineObject.FindObjectOfType<SplashLoadingCtr>());
        Assert.Equal(3f, sdk.splashLoadingCtr!.toTimeWait);

        _app.RunUntilGameStarts(400);
        Assert.Equal(ContentScenes.GameIndex, SceneManager.GetActiveScene().buildIndex);
        RunUntil("the splash ends", () => EngineObject.FindObjectOfType<SplashLoadingCtr>() is null && sdk.isCallShowSplash, 60);
        Assert.True(sdk == TunnelRun.Sdk.SDKManager.Instance, "the SDK root did not survive the scene load");

        RunUntil("the first-open ad shows", () => AppOpenAdSim.IsShowing, 600);
        RunUntil("the first-open show is noted", () => !sdk.isAdsShowFirsted, 10);
        Assert.Equal(TunnelRun.Sdk.SDKManager.CheckOver, sdk.tcheckFirstShow);
        // the game's after-chooser steps ran: the in-game ad boards were asked for (the manager switched on)
        var boards = EngineObject.FindObjectOfType<AdCanvasManager>(true)!;
        Assert.True(boards.gameObject.activeSelf);
        boards.gameObject.SetActive(false);
        Assert.True(TunnelRun.Sdk.SDKManager.CBFinishShowLanAge.HasFired);

        // the close button in the ad's top-right corner, pressed where a player would
        _host.Click(new Vector2(Screen.width - 56, Screen.height - 56));
        RunUntil("the ad closes", () => !AppOpenAdSim.IsShowing, 10);
        RunUntil("the end is reported", () => NativeMessages.Delivered.Any(m => m.Method == "onOpenAdDismiss"), 20);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, sdk.flagTimeScale);
        _host.Step(60);
        Assert.False(boards.gameObject.activeSelf);   // once only
        Assert.False(AppOpenAdSim.IsShowing);
    }

    [Fact]
    public void A_start_sends_the_login_record_and_drains_what_an_earlier_run_left()
    {
        using var server = new TunnelRun.Tests.LoopbackServer();
        var before = AppConfig.urlLogEvent;
        AppConfig.urlLogEvent = server.BaseUrl + "api";
        try
        {
            // a level record an earlier run could not deliver
            Directory.CreateDirectory(_app.DataDir);
            File.WriteAllText(Path.Combine(_app.DataDir, "log.dat"),
                "1700000000000;s;1;s;" + server.BaseUrl + "api/logLevel?gameid=0&deviceid=earlier;s;{\"level\":3,\"where\":\"earlier run\"}\n");

            SceneManager.LoadScene(ContentScenes.BootIndex);
            RunUntil("the earlier record and the login arrive", () =>
                server.Requests.Any(r => r.Path == "/api/login") && server.Requests.Any(r => r.Path == "/api/logLevel"), 900);
            RunUntil("the queue file is drained", () => new FileInfo(Path.Combine(_app.DataDir, "log.dat")).Length == 0, 300);

            var earlier = Assert.Single(server.Requests, r => r.Path == "/api/logLevel");
            Assert.Equal("earlier", earlier.QueryValue("deviceid"));
            Assert.Contains("earlier run", earlier.FormDecoded);
            var login = Assert.Single(server.Requests, r => r.Path == "/api/login");
            Assert.Equal("POST", login.Method);
        }
        finally { AppConfig.urlLogEvent = before; }
    }

    [Fact]
    public void The_orchestrator_survives_the_game_scene_and_an_interstitial_pauses_the_game_until_its_close()
    {
        TunnelRun.Platform.PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        TunnelRun.Platform.PlatformSettings.AdmobCloseButtonDelayMs = 0;
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var ads = TunnelRun.Sdk.Ads.AdsHelper.Instance;
        Assert.NotNull(ads);
        _app.RunUntilGameStarts(400);
        Assert.Same(ads, TunnelRun.Sdk.Ads.AdsHelper.Instance);
        Assert.True(ads!.gameObject.activeInHierarchy);
        Assert.False(ads.bgFullGift!.activeSelf);
        Assert.False(ads.obWaitAd!.activeSelf);

        bool closed = false;
        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        RemoteConfigure.CFShowAdsWhenCompleteTutorial = false;   // interstitials allowed during the tutorial
        // the shipped rules wait for a later level and some play time: this run asks at once
        ads.currConfig.fullSessionStart = ads.currConfig.fullLevelStart = ads.currConfig.fullTimeStart = 0;
        // the first open may show the low-floor interstitial: it is closed first
        Flow.StartupAds.Settle(_host, ads);
        // nothing is loaded for an interstitial yet (what the start-up preloaded, native full ones among
        // them, is dropped; how far those loads got depends on the machine): refused at once, and a load
        // starts for the next turn
        foreach (var (_, ad) in ads.Registered())
            foreach (var pl in ad.dicPLFull.Values.Concat(ad.dicPLNtFull.Values).Concat(ad.dicPLNtIcFull.Values))
            {
                pl.isloaded = false;
                foreach (var item in pl.adECPM.list) item.isLoaded = false;
            }
        gm.ShowFull("sleep", () => closed = true);
        Assert.True(closed);
        Assert.Equal(1f, Time.timeScale);
        // the shipped walk asks ironSource first, then AdMob
        RunUntil("the interstitial for the next turn loads", () => ads.hasFullLoaded("full_sleep", false), 600);

        closed = false;
        gm.ShowFull("sleep", () => closed = true);
        Assert.False(closed);
        Assert.Equal(0f, Time.timeScale);
        RunUntil("the test ad offers its close button",
            () => TunnelRun.Platform.AdmobPluginSim.CloseButtonVisible || TunnelRun.Platform.LevelPlay.LevelPlayViews.CloseButtonVisible, 600);
        TunnelRun.Platform.AdmobPluginSim.CloseAd();
        TunnelRun.Platform.LevelPlay.LevelPlayViews.CloseFullScreen();
        RunUntil("the close reaches the game", () => closed, 600);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, ads.count4AdShowing);
        _host.Step(30);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ads.isinitCall);
    }
}
