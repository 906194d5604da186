/*
 * Drives the orchestrator's normal banner against recording fake networks and checks which adapter
 * calls it makes, in which order, and what state it keeps. A test builds the networks with
 * Banners, fills the circle and once lists with Lists, sets each network's answer, then sends a
 * request; call these in that order, because Lists looks networks up by name and a show reports
 * its answer at once. A network entry such as "b:6:6" gives name, registry id and type, and
 * bnCurrShow is compared with the type. Networks answer with a load failure until a test says
 * otherwise, so a walk runs on to its end by default. Watchdog tests move time with Pass, which
 * advances the game and device clocks together.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The orchestrator's normal banner: requests, the show and load walks, the watchdog and hiding.</summary>
public sealed class BannerTests : BannerFixture
{
    /// <summary>
    /// Requests made before readiness are only remembered, and each new one replaces the one
    /// before. The third request uses a different position, orientation and size from the others,
    /// so the replayed call shows that its whole argument set survived.
    /// </summary>
    [Fact]
    public void Three_requests_before_readiness_show_the_last_one_once_at_readiness()
    {
        Banners("a:3:3", ready: false);
        Lists("a", "");
        H.showBanner("bn_a", AD_BANNER_POS.TOP, 0, 0, 320, 50, 0, 1, 3);
        H.showBanner("b", AD_BANNER_POS.TOP, 1, 0, 300, 60, 2, 1, 3);
        H.showBanner("cl_c", AD_BANNER_POS.BOTTOM, 1, 0, 330, 70, 0.25f, 1, 3);
        Assert.True(H.isWaitShowBanner);
        // Readiness comes by itself between 6.9 and 7.1 seconds of game time, so the two runs
        // bracket that moment.
        RunGame(6.9f);
        Assert.False(H.isInitSuc);
        // The prefix without a trailing space also matches showBnNt, showNtCl, showCl and
        // showRect, so this rules out every kind of show; "show " elsewhere matches the normal
        // banner alone.
        Assert.Empty(AllCalls("show"));

        RunGame(0.2f);
        Assert.True(H.isInitSuc);
        // The placement asked for as cl_c arrives as bn_c: a normal banner swaps the collapsible
        // prefix for its own.
        Assert.Equal(new[] { "a:show bn_c 1 330 70 0.25 False" }, AllCalls("show"));
        Assert.Equal(AD_BANNER_POS.BOTTOM, H.bnPos);
        Assert.Equal(1, H.bnOrien);
        H.onAdsInitSuc();   // a second readiness (another network) replays nothing
        Assert.Single(AllCalls("show"));
    }

    [Fact]
    public void A_hide_before_readiness_drops_the_waiting_request()
    {
        Banners("a:3:3", ready: false);
        Lists("a", "");
        GameBanner();
        H.hideBanner(0, false);
        // This runs past the seven-second readiness point; a shorter run would pass even if the
        // request were still waiting.
        RunGame(7.5f);
        Assert.True(H.isInitSuc);
        Assert.Empty(AllCalls("show"));
    }

    [Fact]
    public void A_walk_where_every_step_fails_tries_the_circle_from_its_position_then_the_once_list()
    {
        Banners("a:3:3,b:6:6,c:8:8");
        Lists("a,b", "c");
        // Starting at 1 in a circle of two gives b, then wraps to a, and only then moves on to c
        // from the once list.
        H.idxBNShowCircle = 1;
        GameBanner();
        Assert.Equal(new[] { "b:show bn_banner 1 320 50 0 False", "a:show bn_banner 1 320 50 0 False", "c:show bn_banner 1 320 50 0 False" },
            AllCalls("show "));
        // A walk without a fill leaves the circle position where it was, so the next request
        // starts from b again.
        Assert.Equal(1, H.idxBNShowCircle);
        Assert.False(H.isBannerLoading);
        Assert.Single(Events(), "ErrShowBanner");
        // The value is the type of the last network tried, here c, even though it failed too.
        Assert.Equal(8, H.bnCurrShow);
    }

    [Fact]
    public void The_walk_stops_at_the_first_network_that_fills()
    {
        Banners("a:3:3,b:6:6,c:8:8");
        Lists("a,b", "c");
        Nets["b"].bannerReply = AD_State.AD_LOAD_OK;
        GameBanner();
        Assert.Equal(new[] { "a:show", "b:show" }, AllCalls("show ").Select(c => c[..c.IndexOf(' ')]));
        Assert.False(H.isBannerLoading);
        Assert.Equal(6, H.bnCurrShow);
        // The status comes from the load hook that the fake network calls before its callback; 1
        // means the last report was a success.
        Assert.Equal(1, H.statusLoadBanner);
        Assert.DoesNotContain("ErrShowBanner", Events());
        ClearCalls();
        Nets["a"].bannerReply = AD_State.AD_LOAD_OK;
        // Starting at b, which fills at once, moves the position to 2, one past the end of a
        // two-step circle, so it becomes 0.
        H.idxBNShowCircle = 1;
        GameBanner();
        Assert.StartsWith("b:show ", Assert.Single(AllCalls("show ")));
        Assert.Equal(0, H.idxBNShowCircle);   // wrapped past the circle's end
    }

    [Fact]
    public void A_hidden_banner_stops_the_walk_at_the_next_failure()
    {
        Banners("a:3:3,b:6:6");
        Lists("a,b", "");
        Nets["a"].bannerReply = null;   // the first load is still running
        GameBanner();
        Assert.True(H.isBannerLoading);
        H.hideBanner(0, false);
        // The stored callback plays a failure that arrives after the hide. The walk must end
        // there, because going on to b would bring up a banner the game no longer wants.
        Nets["a"].lastShowCb!(AD_State.AD_LOAD_FAIL);
        Assert.Empty(Nets["b"].Of("show"));
        Assert.False(H.isBannerLoading);
    }

    /// <summary>
    /// The request becomes a native collapsible only if the flag, the rule set, the placement's
    /// switch and its first level all agree; otherwise it falls back to a normal banner. The first
    /// level is inclusive: with lvStart 5, level 3 is refused and level 5 accepted. The last value
    /// in the expected text is isHideBtClose, which is true for flags 1 and 3 and false for 2.
    /// </summary>
    [Theory]
    // flagCollapse, rule of cl_banner ("flagShow/lvStart" or none), dfFlagShow, level, fullFlagFor2vscl, expected showNtCl (null: a normal banner)
    [InlineData(1, "1/5", 1, 3, 7, null)]                      // below the rule's first level
    [InlineData(1, "1/5", 1, 5, 7, "cl_banner 1 320 0 True")]
    [InlineData(2, "none", -1, 1, 4, "cl_banner 1 320 0 False")] // flag 2 keeps the close button
    [InlineData(3, "none", -1, 1, 4, "cl_banner 1 320 0 True")]
    [InlineData(2, "none", -1, 1, 3, null)]                    // collapsibles off in the rule set
    [InlineData(1, "0/0", 1, 9, 7, null)]                      // the placement is switched off
    [InlineData(1, "none", 0, 9, 7, null)]                     // a new rule from dfFlagShow 0 is off
    public void A_collapse_flag_asks_for_the_native_collapsible_only_when_every_check_passes(int flag, string rule, int dfFlagShow, int level, int fullFlag, string? ntcl)
    {
        Banners("a:3:3");
        Lists("a", "");
        H.currConfig.fullFlagFor2vscl = fullFlag;
        GameRes.SetLevel(Level_type.Normal, level);
        if (rule != "none")
        {
            // Changing the returned rule works only because the orchestrator reads this same
            // object again when the banner is requested.
            var r = H.getCfAdsPlacement("cl_banner", 1)!;
            r.flagShow = int.Parse(rule.Split('/')[0]);
            r.lvStart = int.Parse(rule.Split('/')[1]);
        }
        // The network would accept the collapsible in every row, so a row expecting a normal
        // banner can only come from the orchestrator's own checks.
        Admob.ntClAnswer = true;
        GameBanner(flag, dfFlagShow);

        if (ntcl is null)
        {
            Assert.Equal(0, H.bnNmFlagCl);
            Assert.Empty(Admob.Of("showNtCl"));
            Assert.Single(Nets["a"].Of("show "));
            Assert.True(H.isPreBannerWhenCloseNtCl);
            Assert.Equal(0, H.statusShowBannerAfterCloseNtCl);
        }
        else
        {
            Assert.Equal(flag, H.bnNmFlagCl);
            Assert.Equal("showNtCl " + ntcl, Assert.Single(Admob.Of("showNtCl")));
            Assert.Empty(Nets["a"].Of("show "));
            // This marks that a banner is owed once the collapsible closes. The step-back flag
            // stays false, since no circle show happened that the close would have to undo.
            Assert.Equal(1, H.statusShowBannerAfterCloseNtCl);
            Assert.False(H.isPreBannerWhenCloseNtCl);
        }
    }

    [Fact]
    public void A_native_collapsible_in_the_slot_preloads_the_banner_from_the_show_position_and_the_close_brings_it_back()
    {
        Banners("a:3:3,b:6:6");
        Lists("a,b", "");
        H.currConfig.fullFlagFor2vscl = 4;
        // Both networks must fill, because only a fill moves the circle position on from a to b.
        Nets["a"].bannerReply = Nets["b"].bannerReply = AD_State.AD_LOAD_OK;
        GameBanner();                       // a shows; the circle now points at b
        Assert.Equal(1, H.idxBNShowCircle);
        ClearCalls();

        Admob.ntClAnswer = true;
        GameBanner(flagCollapse: 1);
        // While the collapsible holds the slot, the banner is loaded from the network whose turn
        // is next, so the show after the close can use it.
        Assert.Equal(new[] { "load bn_banner" }, Nets["b"].Of("load"));
        Assert.Empty(Nets["a"].Of("load"));
        Assert.Equal(1, H.idxBNShowCircle);   // a load never moves the show position

        // what the AdMob adapter does when the last native collapsible closes
        H.statusShowBannerAfterCloseNtCl = 0;
        // The collapsible request left nothing to step back over, so the position stays at 1. Had
        // it gone back to 0, a would fill the next show and b, which holds the preloaded banner,
        // would not be asked.
        H.prebannerwhenCloseNtCl();
        H.showBanner(H.memPlacementBn, H.bnPos, H.bnOrien, 0, 320, H.bnMaxH, 0, 1, -1);
        Assert.Single(Nets["b"].Of("show "));
    }

    /// <summary>
    /// Stepping back from 1 gives 0, and from 0 gives -1, which wraps to 1 in a circle of two. An
    /// empty circle has no last position to wrap to, so the index must stay 0.
    /// </summary>
    [Theory]
    // circle length, index before, after a close (the close steps back once only after a circle show)
    [InlineData(2, 1, true, 0)]
    [InlineData(2, 0, true, 1)]    // below 0 wraps to the circle's last position
    [InlineData(0, 0, true, 0)]
    [InlineData(2, 1, false, 1)]
    public void A_native_collapsible_close_steps_the_circle_back_once(int circle, int index, bool afterCircleShow, int expected)
    {
        Banners("a:3:3,b:6:6");
        Lists(circle == 0 ? "" : "a,b", "");
        H.idxBNShowCircle = index;
        H.isPreBannerWhenCloseNtCl = afterCircleShow;
        H.prebannerwhenCloseNtCl();
        Assert.Equal(expected, H.idxBNShowCircle);
        Assert.False(H.isPreBannerWhenCloseNtCl);
        // The first call cleared the flag, so a repeated close changes nothing.
        H.prebannerwhenCloseNtCl();
        Assert.Equal(expected, H.idxBNShowCircle);
    }

    /// <summary>
    /// A step of type 10 is treated differently by the two walks: a show goes to the AdMob
    /// adapter's banner-native, while a load goes to the step's own adapter.
    /// </summary>
    [Fact]
    public void The_low_floor_adapter_as_banner_step_shows_the_admob_banner_native_and_loads_its_own_banner()
    {
        Banners("low:10:10,a:3:3");
        Lists("low,a", "");
        GameBanner();
        Assert.Equal(new[] { "showBnNt bn_banner 1 320 50 0" }, Admob.Of("showBnNt"));
        Assert.Empty(Nets["low"].Of("show "));
        Assert.Single(Nets["a"].Of("show "));   // the banner-native failed: the walk goes on

        ClearCalls();
        // With no answer the load walk waits at its first step, so the calls recorded below belong
        // to low alone. The failed show left the position at 0, which is where low stands.
        Nets["a"].bannerReply = Nets["low"].bannerReply = null;
        H.loadBanner("banner", 1, false, 320, 0, 1, -1);
        Assert.Empty(Admob.Of("loadBnNt"));    // the load walk's banner-native is type 20, which no adapter has
        Assert.Equal(new[] { "load bn_banner" }, Nets["low"].Of("load"));
    }

    [Fact]
    public void A_banner_native_step_shows_as_type_20_and_is_skipped_without_the_admob_adapter()
    {
        Banners("low:10:10,a:3:3");
        Lists("low,a", "");
        // The banner-native stays pending, which holds the walk at this step and keeps 20 as the
        // current type; a failure would pass the request on to a.
        Admob.bannerReply = null;
        GameBanner();
        Assert.Equal(20, H.bnCurrShow);
        Assert.Empty(Nets["a"].Of("show "));

        // a load walk's type 20 entry is the banner-native
        var bnnt = new GameObject("bnnt").AddComponent<BannerNet>();
        // This adapter is only a marker in the list. The walk reads its type and sends the load to
        // the AdMob adapter, so the marker itself receives no call.
        bnnt.adsType = 20;
        H.listStepShowBNCircle.Insert(0, bnnt);
        H.loadBanner("banner", 1, false, 320, 0, 1, -1);
        Assert.Equal(new[] { "loadBnNt bn_banner" }, Admob.Of("loadBnNt"));
        Assert.Empty(bnnt.calls);
    }

    [Fact]
    public void Without_the_admob_adapter_banner_native_steps_pass_to_the_next()
    {
        Banners("low:10:10,a:3:3", withAdmob: false);
        Lists("low,a", "");
        GameBanner();
        Assert.Single(Nets["a"].Of("show "));
        Assert.Equal(3, H.bnCurrShow);
    }

    /// <summary>
    /// A minimum of 0 lets the device through, and the limit is inclusive: level 30 passes a
    /// minimum of 30, level 29 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(30, 29, false)]
    [InlineData(30, 30, true)]
    public void The_lowest_android_level_gates_banners(int minLevel, int deviceLevel, bool shows)
    {
        Banners("a:3:3");
        Lists("a", "");
        PlayerPrefs.SetInt("android_build_ver_show_bn", minLevel);
        SdkUtil.verSdk = deviceLevel;
        GameBanner();
        Assert.Equal(shows, Nets["a"].Of("show ").Length == 1);
        // The network fails its load by default, so isShowBanner here records that the request was
        // accepted, not that a banner is visible.
        Assert.Equal(shows, H.isShowBanner);
    }

    [Fact]
    public void Ads_switched_off_show_nothing_and_remember_nothing()
    {
        Banners("a:3:3");
        Lists("a", "");
        var bg = new GameObject("bg");
        H.ImgBgBanner = bg;
        H.currConfig.maskAdsStatus = 14;    // the banner bit cleared
        GameBanner();
        Assert.Empty(Nets["a"].calls);
        Assert.False(H.isShowBanner);
        Assert.Equal("", H.memPlacementBn);
        // A refused request must also leave the background object inactive, or an empty strip
        // would stay on screen.
        Assert.False(bg.activeSelf);
    }

    /// <summary>
    /// The watchdog ticks every 20 seconds and rebuilds once the first failure is at least 20
    /// seconds old. A failure at 0 is old enough at tick 20; one at 1 is 19 seconds old there and
    /// 39 at tick 40.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(1f, 40f)]     // 19 s old at the first tick: rebuilt at the second
    public void The_watchdog_rebuilds_the_banner_20_to_40_s_after_the_first_failure_while_no_load_ever_succeeded(float failAfter, float rebuildAt)
    {
        Banners("a:3:3");
        Lists("a", "");
        if (failAfter > 0) Nets["a"].bannerReply = null;
        GameBanner();
        if (failAfter > 0)
        {
            Pass(failAfter);
            Nets["a"].bannerReply = AD_State.AD_LOAD_FAIL;
            // The late failure is reported as the fake network does it: the status hook first,
            // then the show callback, which ends the walk.
            H.onBannerLoadFail(3);
            Nets["a"].lastShowCb!(AD_State.AD_LOAD_FAIL);
        }
        Assert.Equal(-1, H.statusLoadBanner);
        Assert.Contains("ErrShowBanner", Events());
        // This stops half a second before the expected tick, so the rebuild is pinned to the tick
        // itself. With a failure after 1 second it passes 38.5 seconds and reaches 39.5 in total.
        Pass(rebuildAt - failAfter - 0.5f);
        Assert.Single(Nets["a"].Of("show "));
        Pass(0.5f);
        // The first call is the game's own show and is skipped. The rebuild hides and destroys the
        // old banner before it asks for a new one.
        Assert.Equal(new[] { "a:hide", "a:destroy", "a:show" }, AllCalls("").Where(c => c.StartsWith("a:", StringComparison.Ordinal)).Skip(1).Select(c => c.Split(' ')[0]));
        Assert.True(H.isShowBanner);
        Assert.Equal("bn_banner", H.memPlacementBn);

        // the rebuilt banner's failure starts a new run, rebuilt at the tick 20 s later
        Pass(19);
        Assert.Equal(2, Nets["a"].Of("show ").Length);
        Pass(1);
        Assert.Equal(3, Nets["a"].Of("show ").Length);
    }

    [Fact]
    public void After_a_first_successful_load_failures_never_rebuild_the_banner()
    {
        Banners("a:3:3");
        Lists("a", "");
        Nets["a"].bannerReply = AD_State.AD_LOAD_OK;
        GameBanner();
        Assert.True(H.isLoadBannerok);
        Nets["a"].bannerReply = AD_State.AD_LOAD_FAIL;
        H.onBannerLoadFail(3);
        // Six watchdog ticks pass with the failure growing older, yet one earlier success is
        // enough to rule out a rebuild.
        Pass(120);
        Assert.Single(Nets["a"].Of("show "));
        Assert.Empty(Nets["a"].Of("destroy"));
        Assert.Equal(-1, H.statusLoadBanner);
    }

    [Fact]
    public void A_success_older_than_a_minute_resets_the_status_and_offline_ticks_change_nothing()
    {
        Banners("a:3:3");
        Lists("a", "");
        Nets["a"].bannerReply = AD_State.AD_LOAD_OK;
        GameBanner();
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        // The success is over a minute old by the last of these ticks, but an unreachable network
        // makes the watchdog leave the status alone.
        Pass(80);
        Assert.Equal(1, H.statusLoadBanner);
        SystemInfo.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The next tick, at 100 seconds, is the first one online and resets the status to 0.
        // Nothing failed, so the banner is not shown again.
        Pass(20);
        Assert.Equal(0, H.statusLoadBanner);
        Assert.Equal(H.tbnLoadOk, H.tbnLoadFail);
        Assert.Single(Nets["a"].Of("show "));
    }

    [Fact]
    public void Offline_the_watchdog_never_rebuilds()
    {
        Banners("a:3:3");
        Lists("a", "");
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        // Being offline does not stop the request itself: the network is asked once and fails, and
        // only the later rebuilds are held back.
        GameBanner();
        Pass(100);
        Assert.Single(Nets["a"].Of("show "));
    }

    /// <summary>
    /// The watchdog measures a failure's age from tbnLoadFail, so repeated failures must not move
    /// it or the age would never build up. A success sets both times to its own moment, and the
    /// next failure starts a new run.
    /// </summary>
    [Fact]
    public void Load_status_hooks_keep_the_time_of_the_first_failure_of_a_run()
    {
        Banners();
        long t0 = WallNow;
        H.onBannerLoadFail(0);
        WallNow += 5000;
        H.onBannerLoadFail(0);
        Assert.Equal(t0, H.tbnLoadFail);
        WallNow += 5000;
        H.onBannerLoadOk(0);
        Assert.Equal((1, t0 + 10000, t0 + 10000, true), (H.statusLoadBanner, H.tbnLoadOk, H.tbnLoadFail, H.isLoadBannerok));
        H.onBannerLoadFail(0);
        Assert.Equal((-1, t0 + 10000), (H.statusLoadBanner, H.tbnLoadFail));
    }

    /// <summary>
    /// Each adapter is told to hide, including b, which was never shown. With isOnlyBn true the
    /// native collapsible is left up.
    /// </summary>
    [Theory]
    [InlineData(false, "hide|hideBnNt|hideNtCl")]
    [InlineData(true, "hide|hideBnNt")]
    public void Hiding_takes_down_every_normal_banner_and_the_banner_native(bool isOnlyBn, string admobCalls)
    {
        Banners("a:3:3,b:6:6");
        Lists("a", "");
        GameBanner();
        ClearCalls();
        H.hideBanner(0, isOnlyBn);
        Assert.Equal(admobCalls.Split('|'), Admob.calls);
        Assert.Equal(new[] { "hide" }, Nets["a"].calls);
        Assert.Equal(new[] { "hide" }, Nets["b"].calls);
        Assert.False(H.isShowBanner);
    }

    [Fact]
    public void Destroying_takes_down_and_destroys_the_normal_banners_and_the_banner_native_but_not_the_native_collapsible()
    {
        Banners("a:3:3");
        GameBanner();
        ClearCalls();
        H.destroyBanner();
        Assert.Equal(new[] { "hide", "destroy", "hideBnNt", "destroyBnNt" }, Admob.calls);
        Assert.Equal(new[] { "hide", "destroy" }, Nets["a"].calls);
        Assert.False(H.isShowBanner);
    }

    /// <summary>
    /// The argument is the type now showing. AdMob counts as two: type 0 spares its normal banner
    /// but still hides its banner-native, and type 20 does the reverse. Both sides are sorted, so
    /// the order of the hides is not checked.
    /// </summary>
    [Theory]
    [InlineData(3, "admob:hide|b:hide|admob:hideBnNt")]
    [InlineData(0, "a:hide|b:hide|admob:hideBnNt")]
    [InlineData(20, "admob:hide|a:hide|b:hide")]
    public void Another_network_showing_hides_the_rest(int showing, string hidden)
    {
        Banners("a:3:3,b:6:6");
        H.hideOtherBanner(showing);
        Assert.Equal(hidden.Split('|').OrderBy(s => s), AllCalls("hide").OrderBy(s => s));
    }

    [Fact]
    public void Small_helpers_name_the_collapsible_raise_the_events_and_size_in_pixels()
    {
        Banners();
        H.loadNativeCl4NextShow("bn_home");
        H.loadNativeCl4NextShow("shop");
        Assert.Equal(new[] { "loadNtCl cl_home", "loadNtCl cl_shop" }, Admob.Of("loadNtCl"));

        var states = new List<string>();
        AdsHelper.CB4BnCl += (p, s) => states.Add(p + ":" + s);
        Rect? got = null;
        AdsHelper.CBGetHighBanner += (t, r) => got = r;
        H.onBnClCb("cl_home", AD_State.AD_CLOSE);
        H.onGetBanner(0, new Rect(0, 0, 320, 50));
        Assert.Equal(new[] { "cl_home:AD_CLOSE" }, states);
        Assert.Equal(new Rect(0, 0, 320, 50), got);
        Assert.Single(Log, l => l.Text.StartsWith("aaaaa=", StringComparison.Ordinal));

        // The size scales from a base of 160 dots per inch: 50 * 320 / 160 = 100. The density is
        // shared by all tests, so it is put back even if the check fails.
        Screen.dpi = 320;
        try { Assert.Equal(100f, H.getBannerSize(50)); }
        finally { Screen.dpi = 96f; }
    }
}
