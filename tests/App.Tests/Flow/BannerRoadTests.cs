/*
 * Drives banners through the running app and checks them at both ends: the orchestrator's status
 * fields and what the simulated plugin draws. Every test begins with Start, which reduces the
 * banner walk to one step and lifts the game's own waiting rules, then asks for a banner and steps
 * frames until the simulator shows it. Plugin calls run on a worker thread and are recorded by the
 * runtime, so a test lets that worker go idle before counting calls, and steps a few frames before
 * reading what the reports changed. Simulator settings changed here are reset by the base class's
 * Dispose.
 */
using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The game's bottom banner from <see cref="GameManager.ShowBanner"/> through the orchestrator's lists
/// and the AdMob adapter to the strip the simulated plugin draws, in the app as it starts.
/// </summary>
public sealed class BannerRoadTests : AdPlayRun
{
    const string BannerId = "ca-app-pub-0000000000000000/1000000003";   // the shipped "bn_default"

    /// <summary>Starts the app, waits for the networks, and makes AdMob the banner walk's only step.</summary>
    AdsHelper Start()
    {
        // Each limit of 900 frames is 30 game seconds at the 1/30 s step the base class boots
        // with.
        var ads = StartFromBoot(900);
        _host.RunUntil("the networks are ready", () => ads.isInitSuc, 900);
        StartupAds.Settle(_host, ads);
        // Both lists are emptied because a step left in either could let another network answer.
        // initListBN comes after the edits so that the walk is rebuilt from them.
        ads.currConfig.bnStepShowCircle.Clear();
        ads.currConfig.bnStepShowRe.Clear();
        ads.currConfig.bnStepShowCircle.Add(0);
        ads.initListBN();
        // the game's banner waits for the first join and minutes of play: this run asks at once
        RemoteConfigure.CfTimeWaitBanner = 0;
        // Zero means no join has been recorded, so a non-zero value is enough; an existing join
        // time is kept.
        if (TunnelRun.Sdk.LogEventManager.FirstTimeJoinGame == 0) TunnelRun.Sdk.LogEventManager.FirstTimeJoinGame = 1;
        return ads;
    }

    /// <summary>
    /// The count runs from the start of the app, so tests compare two readings. Waiting for the
    /// worker first keeps a queued load from being missed, and the class filter leaves out other
    /// plugins' calls of the same name.
    /// </summary>
    int BannerLoads() { Assert.True(_rt.WaitIdle()); return _rt.CallsTo("loadBanner").Count(c => c.ClassName == AdmobPluginSim.ClassName); }

    static bool AnyDrawn() => new[] { 0, 1, 2, 6, 10 }.Any(AdmobPluginSim.BannerShowing);

    [Fact]
    public void The_games_banner_is_drawn_at_the_bottom_hides_the_other_networks_and_leaves_with_HideBanner()
    {
        var ads = Start();
        Game.ShowBanner();
        _host.RunUntil("the strip is drawn", () => AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner), 300);
        var r = AdmobPluginSim.BannerRect(AdmobPluginSim.FormatBanner)!.Value;
        // A centre of 640 and a width of 192 put the strip between x 544 and 736, resting on y 0.
        // Rounding absorbs float error.
        Assert.Equal((640f, 0f, 192f, 30f), (MathF.Round(r.x + r.width / 2), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height)));
        Assert.Equal("bn_default", AdmobPluginSim.BannerPlacement(AdmobPluginSim.FormatBanner));
        Assert.Equal(1, ads.statusLoadBanner);
        Assert.True(ads.isLoadBannerok);
        // Step 0 is the one Start left in the walk.
        Assert.Equal(0, ads.bnCurrShow);

        // the player's clicks beside the strip reach the game, not the ad
        TunnelRun.Sdk.SDKManager.Instance!.isClickAd = false;
        // Same height as the strip but 20 pixels beyond its right edge, so only the horizontal
        // position keeps this click off the ad. The idle wait and the frames after it give a wrong
        // click report time to arrive before the flag is read.
        _host.Click(new Vector2(r.xMax + 20, r.y + 5));
        Assert.True(_rt.WaitIdle());
        _host.Step(5);
        Assert.False(TunnelRun.Sdk.SDKManager.Instance!.isClickAd);
        _host.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Assert.True(_rt.WaitIdle());
        _host.Step(5);
        Assert.True(TunnelRun.Sdk.SDKManager.Instance!.isClickAd, "a click on the strip is the ad's");

        Game.HideBanner();
        _host.Step(3);
        Assert.False(AnyDrawn());
        Assert.False(ads.isShowBanner);
    }

    [Fact]
    public void No_fill_on_every_id_fails_the_banner_and_the_watchdog_asks_again_until_one_fills()
    {
        // the device's clock runs with the frames, as the watchdog's failure ages are read from it
        _rt.Configure(PluginClasses.TimeUtil, "getTimeLocal").Returns(_ => 1_700_000_000_000L + (long)(Time.realtimeSinceStartupAsDouble * 1000));
        var ads = Start();
        // Set before the request, so that the very first load already finds no ad.
        AdmobPluginSim.Unit(BannerId).Fill = 0;
        Game.ShowBanner();
        _host.Step(10);
        Assert.False(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner));
        Assert.Equal(-1, ads.statusLoadBanner);
        Assert.Contains("ErrShowBanner", EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name));
        // Baseline taken after the first failure, so only later retries can raise the count.
        int failed = BannerLoads();
        _host.RunSeconds(45f);
        Assert.True(BannerLoads() > failed, "the watchdog rebuilds a failing banner");

        AdmobPluginSim.Unit(BannerId).Fill = 1;
        // Up to 60 game seconds, since the fill has to wait for the watchdog's next rebuild.
        _host.RunUntil("a rebuild fills", () => AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner), 60 * 30);
        int filled = BannerLoads();
        // Longer than the 45 seconds in which a failing banner was retried, so an unchanged count
        // shows that the retries stopped.
        _host.RunSeconds(60f);
        Assert.Equal(filled, BannerLoads());   // nothing rebuilds once a banner loaded
    }

    [Fact]
    public void A_banner_on_screen_is_refreshed_after_the_reload_period_from_reports_on_the_plugins_worker()
    {
        var ads = Start();
        ads.currConfig.timeAutoReloadBanner = 30;
        int mainThread = Environment.CurrentManagedThreadId;
        Game.ShowBanner();
        _host.RunUntil("the strip is drawn", () => AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner), 300);
        Assert.NotEqual(0, _rt.WorkerThreadId);
        Assert.NotEqual(mainThread, _rt.WorkerThreadId);
        // From this reading the count must hold at 29 seconds and be exactly one higher at 31,
        // which brackets the 30-second period from both sides.
        int first = BannerLoads();
        _host.RunSeconds(29f);
        Assert.Equal(first, BannerLoads());
        _host.RunSeconds(2f);
        Assert.Equal(first + 1, BannerLoads());
        _host.Step(5);
        Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner));
    }

    [Fact]
    public void A_native_collapsible_takes_the_banners_slot_and_the_banner_returns_once_when_it_closes()
    {
        var ads = Start();
        var admob = ads.adsAdmobMy!;
        Game.ShowBanner();
        _host.RunUntil("the strip is drawn", () => AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner), 300);
        admob.loadNtCl("cl_default", null);
        _host.RunUntil("the native collapsible is loaded", () => admob.dicPLNativeCl["cl_default"].isloaded, 300);
        AdmobPluginSim.DuplicateReports = true;   // its display and close are each reported twice
        Assert.True(admob.showNtCl("cl_default", (int)AD_BANNER_POS.BOTTOM, 320, 0, false, null));
        _host.Step(10);
        Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));
        Assert.False(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner));
        // Still 1 although the display was reported twice. The status below records that a banner
        // is owed once the collapsible closes.
        Assert.Equal(1, ads.ntclCountShowing);
        Assert.Equal(1, ads.statusShowBannerAfterCloseNtCl);

        int loads = BannerLoads();
        AdmobPluginSim.CloseNativeCl();
        _host.Step(10);
        Assert.False(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));
        Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner));
        Assert.Equal(0, ads.ntclCountShowing);
        Assert.Equal(0, ads.statusShowBannerAfterCloseNtCl);
        // Zero loads (the old banner shown again) or one (a fresh request) both pass; two would
        // mean that the repeated close report was acted on twice.
        Assert.True(BannerLoads() - loads <= 1, "the banner came back once");
    }

    [Fact]
    public void The_low_floor_adapter_as_banner_step_shows_the_admob_banner_native_and_its_load_walk_preloads_none()
    {
        var ads = Start();
        Assert.NotNull(ads.adsAdmobMyLower);
        ads.currConfig.bnStepShowCircle.Clear();
        // With step 10 alone in the walk, a plain banner cannot stand in for the banner-native.
        ads.currConfig.bnStepShowCircle.Add(10);
        ads.initListBN();
        Game.ShowBanner();
        _host.RunUntil("the banner-native is drawn", () => AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBnNt), 300);
        Assert.Equal(AdsHelper.StepLoadBnNt, ads.bnCurrShow);
        Assert.False(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner));
        // No class filter here, so a load through any adapter's plugin is counted.
        int BnNtLoads() { Assert.True(_rt.WaitIdle()); return _rt.CallsTo("loadBnNt").Count; }
        int shown = BnNtLoads();
        ads.loadBanner("banner", GameManager.OrienLandscape, false, 320, 0, 1, -1);
        _host.Step(10);
        Assert.Equal(shown, BnNtLoads());
    }

    [Fact]
    public void With_the_bottom_banner_up_the_player_walks_turns_and_digs_by_input_and_no_press_reaches_the_ad()
    {
        var ads = Start();
        Game.ShowBanner();
        _host.RunUntil("the strip is drawn", () => AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner), 300);
        var me = new PlayerInput(_host);
        TunnelRun.Sdk.SDKManager.Instance!.isClickAd = false;
        float energy = DataManager.Instance!.GetCurrentEnergy();

        me.WalkTo(new Vector3(-0.7f, PrisonScene.F, -1.2f));   // W
        me.Use("Bed");                                          // the shovel, with E
        me.WalkTo(new Vector3(0f, PrisonScene.F, -0.7f));
        me.Use("Rug");
        me.WalkTo(PrisonScene.DigSpot, 0.1f);
        me.Turn(30f, 10f);                                      // a drag across the view
        for (int i = 0; i < 6; i++)
        {
            // Almost straight down: 1.5 below the player and only 0.02 ahead, at the floor being
            // dug.
            me.LookAt(PlayerInput.Position + new Vector3(0f, -1.5f, 0.02f));
            // Even turns (0, 2, 4) dig with the key and odd ones (1, 3, 5) with the HUD button, so
            // both input paths run while the strip is up.
            if (i % 2 == 0) me.Press(KeyCode.E, 20);
            else if (EngineObject.FindObjectOfType<GameplayScreen>()?._digButton is { } dig) me.Tap(dig);   // the HUD's Dig button
        }
        Assert.True(DataManager.Instance!.GetCurrentEnergy() < energy, "digging spends energy");
        Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner));
        // Lets a stray click report get through before the flag is read; otherwise the check could
        // pass too early.
        Assert.True(_rt.WaitIdle());
        _host.Step(5);
        Assert.False(TunnelRun.Sdk.SDKManager.Instance!.isClickAd, "no press reached the ad");
        Assert.True(ads.isShowBanner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collapsible_whose_rule_asks_for_it_becomes_the_normal_banner_when_collapsed_or_after_its_delay(bool collapse)
    {
        var ads = Start();
        var admob = ads.adsAdmobMy!;
        // Gives the adapter a collapsible placement to load. Turning useNativeCollapse off below
        // keeps the request on the plain collapsible format, which the final wait looks for.
        AdsBase.addAdPlacement(admob.dicPLCl, "cl_default,-1," + AdmobPluginSim.PlaceholderPrefix + "1000000010", false);
        ads.useNativeCollapse = 0;
        ads.showBanner("banner", AD_BANNER_POS.BOTTOM, GameManager.OrienLandscape, 1, 320, 50, 0, 2, -1);
        _host.RunUntil("the collapsible opens", () => AdmobPluginSim.BannerExpanded, 300);
        if (collapse) AdmobPluginSim.CollapseBanner();   // with show flag 2 a collapse hands the slot over at once
        else
        {
            // Still open after 14 seconds, then replaced within 150 frames (5 seconds), so the
            // delay must end between about 14 and 19 seconds after opening. A collapse gets only
            // 30 frames, or 1 second.
            _host.RunSeconds(14f);
            Assert.True(AdmobPluginSim.BannerExpanded);
        }
        _host.RunUntil("the normal banner takes the slot",
            () => !AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBannerCl) && AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner), collapse ? 30 : 150);
        // The collapsible must be taken down by a hide call to the AdMob plugin itself, whichever
        // way the slot was handed over.
        Assert.Contains(_rt.CallsTo("hideBannerCl"), c => c.ClassName == AdmobPluginSim.ClassName);
    }
}
