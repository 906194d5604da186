/*
 * Drives collapsible and rectangle banner requests on the helper H and compares the calls its
 * adapters log: Admob for the collapsible and the rectangle, Nets["a"] for the normal banner. A
 * test sets up the networks with Banners, the step lists with Lists and the placement rule with
 * Rule, then makes its request. Collapse and Outcome work as a pair: one makes the request, the
 * other reads which banner was shown and clears the logs, so a loop gets one result per request.
 * Load results that arrive late are sent by hand through stored callbacks such as lastCollapseCb.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The classic collapsible banner's gates and fall back to a normal banner, and the rectangle banner.</summary>
public sealed class CollapseBannerTests : BannerFixture
{
    /// <summary>
    /// Collapse passes -1 as the default flag, which finds no rule by itself, so a test that wants
    /// a rule fetches it here first with default 1. Each call also zeroes delTime to let
    /// back-to-back requests through; a test that needs a delay must set it after its last call.
    /// </summary>
    AdCfPlacement Rule(string name = "cl_home")
    {
        var r = H.getCfAdsPlacement(name, 1)!;
        r.delTime = 0;
        return r;
    }

    /// <summary>
    /// True means the collapsible request was accepted, even if it is still loading or waiting for
    /// readiness; false means it was refused. The placement "home" turns into "cl_home" for the
    /// collapsible and "bn_home" for the normal banner.
    /// </summary>
    bool Collapse(int lv = 4, string placement = "home")
        => H.showBannerCollapse(placement, AD_BANNER_POS.BOTTOM, 1, 320, 50, 0, -1, lv);

    /// <summary>Whether the last request showed the collapsible (true) or fell back to a normal banner (false).</summary>
    bool? Outcome()
    {
        bool cl = Admob.Of("showCl").Length > 0, bn = Nets["a"].Of("show ").Length > 0;
        ClearCalls();
        return cl ? true : bn ? false : null;
    }

    /// <summary>
    /// A show passes while the count is not above maxShow: with 2, the counts 0, 1 and 2 pass and
    /// the fourth request, at 3, falls back. Level 5 differs from the level stored in lv4countShow,
    /// so the count restarts and ends at 1.
    /// </summary>
    [Fact]
    public void A_level_allows_max_show_plus_one_collapsibles_and_another_level_restarts_the_count()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule().maxShow = 2;
        var got = new List<bool?>();
        for (int i = 0; i < 4; i++) { Collapse(lv: 4); got.Add(Outcome()); }
        Collapse(lv: 5); got.Add(Outcome());
        Assert.Equal(new bool?[] { true, true, true, false, true }, got);
        Assert.Equal((5, 1), (Rule().lv4countShow, Rule().countshow));
    }

    /// <summary>
    /// delTime is in seconds and WallNow in milliseconds. After 3 s the request is refused, while
    /// exactly 5 s is enough.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void Del_time_keeps_collapsibles_apart_in_device_seconds(int afterSeconds, bool shows)
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule().delTime = 5;
        Assert.True(Collapse());
        Assert.True(Outcome());
        WallNow += afterSeconds * 1000L;
        Assert.Equal(shows, Collapse());
        Assert.Equal(shows, Outcome());
    }

    [Fact]
    public void The_interval_gate_lets_every_third_request_show()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule().apply_interval = 1;
        H.currConfig.clListIntervalShow.Clear();
        // An entry reads as first level, last level and interval, so level 4 passes over this one
        // and takes the interval 3 from "1,10,3".
        H.currConfig.clListIntervalShow.Add(new IntervalLevelShowfull("20,30,9"));
        H.currConfig.clListIntervalShow.Add(new IntervalLevelShowfull("1,10,3"));
        H.currConfig.fullListIntervalShow.Clear();   // a shorter interstitial list limits nothing here
        H.currConfig.fullListIntervalShow.Add(new IntervalLevelShowfull("1,10,5"));
        var got = new List<bool?>();
        for (int i = 0; i < 7; i++) { Collapse(lv: 4); got.Add(Outcome()); }
        // the first request passes (the count starts at 100), then every third
        Assert.Equal(new bool?[] { true, false, false, true, false, false, true }, got);
    }

    [Fact]
    public void A_level_outside_every_interval_entry_needs_one_request()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule().apply_interval = 1;
        H.currConfig.clListIntervalShow.Clear();
        H.currConfig.clListIntervalShow.Add(new IntervalLevelShowfull("1,10,3"));
        // This request uses up the high starting count, so only the next one proves that an
        // interval of one applies at level 12.
        Collapse(lv: 12); Outcome();
        Assert.True(Collapse(lv: 12));
        Assert.True(Outcome());
    }

    [Theory]
    [InlineData(0, "flag")]           // collapsibles off in the rule set
    [InlineData(3, "flag")]
    [InlineData(7, "off")]            // the placement switched off
    [InlineData(7, "none")]           // no rule (dfFlagShow -1)
    public void A_refused_collapsible_is_hidden_and_a_normal_banner_takes_its_place(int fullFlag, string rule)
    {
        Banners("a:3:3");
        Lists("a", "");
        // 0 and 3 refuse even with a working rule. 7 lets the request reach the rule, which then
        // refuses by flagShow 0 or by not existing.
        H.currConfig.fullFlagFor2vscl = fullFlag;
        if (rule == "off") Rule().flagShow = 0;
        if (rule != "none") Rule();
        Assert.False(H.showBannerCollapse("bn_home", AD_BANNER_POS.TOP, 1, 320, 50, 0.5f, -1, 4));
        Assert.Equal(new[] { "hideCl" }, Admob.Of("hideCl"));
        Assert.Empty(Admob.Of("showCl"));
        Assert.Equal(new[] { "show bn_home 0 320 50 0.5 False" }, Nets["a"].Of("show "));
        // Both placements are remembered although only the normal banner was shown.
        Assert.Equal("bn_home", H.memPlacementBn);
        Assert.Equal("cl_home", H.memPlacementCl);
    }

    [Fact]
    public void A_level_below_the_rule_falls_back_without_hiding_the_collapsible()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule().lvStart = 5;
        // Level 4 is below lvStart 5. Unlike a refusal by flag or rule, this one sends no hideCl,
        // so the two kinds must stay apart.
        Assert.False(Collapse(lv: 4));
        Assert.Empty(Admob.Of("hideCl"));
        Assert.Single(Nets["a"].Of("show "));
    }

    [Fact]
    public void A_loaded_collapsible_takes_the_slot_from_every_normal_banner()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule();
        Admob.collapseAnswer = true;
        Assert.True(Collapse());
        Assert.Equal(new[] { "showCl cl_home 1 320 50 0" }, Admob.Of("showCl"));
        Assert.Contains("hide", Nets["a"].calls);
        Assert.Contains("hideNtCl", Admob.calls);
        Assert.Empty(Nets["a"].Of("show "));
        Assert.True(H.bnIsCl);
        // The show sets the interval count back to 0, so the wait for the next collapsible starts
        // here.
        Assert.Equal((0, 1), (H.deltaloverCountCl, Rule().countshow));
        Assert.Equal(WallNow / 1000, Rule().timeShow);
    }

    [Fact]
    public void While_the_collapsible_loads_a_normal_banner_stands_in_and_goes_when_the_collapsible_arrives()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule();
        // The normal banner is ready while the collapsible is still loading, which is what lets it
        // stand in.
        Nets["a"].preloaded = true;
        Assert.True(Collapse());
        Assert.Single(Admob.Of("showCl"));
        Assert.Single(Nets["a"].Of("show "));
        Assert.True(H.bnIsCl);
        Assert.True(H.isShowBanner);
        Assert.Equal(1, Rule().countshow);   // counted though not ready

        Admob.lastCollapseCb!(AD_State.AD_LOAD_OK);
        Assert.False(H.isShowBanner);
        Assert.Contains("hide", Nets["a"].calls);
        Assert.Empty(Admob.Of("hideCl"));
    }

    [Fact]
    public void A_normal_banner_that_finishes_loading_while_the_collapsible_is_expected_is_hidden()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule();
        // Leaves the normal banner's load unanswered, so that its success can be sent below, after
        // the collapsible has claimed the slot.
        Nets["a"].bannerReply = null;
        Collapse();
        Nets["a"].lastShowCb!(AD_State.AD_LOAD_OK);
        Assert.False(H.isShowBanner);
        Assert.False(H.isBannerLoading);
    }

    [Fact]
    public void A_collapsible_arriving_after_a_normal_banner_took_the_slot_goes_away()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule();
        Collapse();
        GameBanner();                // a normal banner request takes the slot
        // With the slot no longer the collapsible's, its late success must lead to a hide and
        // nothing else.
        Assert.False(H.bnIsCl);
        ClearCalls();
        Admob.lastCollapseCb!(AD_State.AD_LOAD_OK);
        Assert.Equal(new[] { "hideCl" }, Admob.calls);
    }

    [Fact]
    public void A_failed_collapsible_load_shows_a_normal_banner_once()
    {
        Banners("a:3:3");
        Lists("a", "");
        Rule();
        Collapse();
        ClearCalls();
        var cb = Admob.lastCollapseCb!;
        cb(AD_State.AD_LOAD_FAIL);
        Assert.Equal(new[] { "show bn_home 1 320 50 0 False" }, Nets["a"].Of("show "));
        Assert.True(H.bnIsCl);
        // The first failure has used up the fallback, so repeated or later states from the same
        // load must not request a second normal banner.
        cb(AD_State.AD_LOAD_FAIL);
        cb(AD_State.AD_SHOW);
        Assert.Single(Nets["a"].Of("show "));
    }

    [Fact]
    public void A_collapsible_request_before_readiness_waits_and_is_replayed()
    {
        Banners("a:3:3", ready: false);
        Lists("a", "");
        Rule();
        Assert.True(Collapse());
        Assert.True(H.isWaitShowCollapseBanner);
        Assert.Null(Outcome());
        // Runs the game until initialisation has finished; the waiting request is then made again
        // with its first arguments.
        RunGame(7.1f);
        Assert.True(H.isInitSuc);
        Assert.Equal(new[] { "showCl cl_home 1 320 50 0" }, Admob.Of("showCl"));
    }

    [Fact]
    public void Without_the_admob_adapter_a_collapsible_falls_back()
    {
        Banners("a:3:3", withAdmob: false);
        Lists("a", "");
        Rule();
        Assert.False(Collapse());
        Assert.Single(Nets["a"].Of("show "));
        H.showBannerRect("home", AD_BANNER_POS.CENTER, 300, 250, 0, 0, 1);   // nothing to show it: no failure
        H.hideBannerRect();
        H.hideBannerCollapse(true);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_collapse_flag_with_native_collapse_off_asks_for_the_classic_collapsible(int useNative, bool classic)
    {
        Banners("a:3:3");
        Lists("a", "");
        H.useNativeCollapse = useNative;
        // Creates the rule with default 1, so the classic request is not refused for want of one.
        H.getCfAdsPlacement("cl_banner", 1);
        GameBanner(flagCollapse: 1);
        Assert.Equal(classic, Admob.Of("showCl").Length == 1);
        Assert.Equal(!classic, Admob.Of("showNtCl").Length == 1);
        if (classic) Assert.Equal("cl_banner", H.memPlacementCl);
    }

    [Theory]
    // useNativeCollapse, rule flagShow, typeAd, countshow at the level (maxShow 2), ready, loaded
    [InlineData(0, 1, 0, 0, true, true)]
    [InlineData(0, 0, 0, 0, true, false)]
    [InlineData(0, 1, 1, 0, true, false)]
    [InlineData(0, 1, 0, 3, true, false)]
    [InlineData(0, 1, 0, 2, true, true)]
    [InlineData(0, 1, 0, 0, false, false)]
    [InlineData(1, 1, 0, 0, true, false)]     // native collapse on: a normal banner is preloaded instead
    public void A_collapsible_preload_follows_the_rule(int useNative, int flagShow, int typeAd, int count, bool ready, bool loads)
    {
        Banners("a:3:3", ready: ready);
        Lists("a", "");
        H.useNativeCollapse = useNative;
        // The level must equal lv4countShow below, or the count would restart and the row with
        // count 3 would not be refused.
        GameRes.SetLevel(Level_type.Normal, 4);
        var r = Rule();
        (r.flagShow, r.typeAd, r.maxShow, r.lv4countShow, r.countshow) = (flagShow, typeAd, 2, 4, count);
        H.loadBanner("home", 1, true, 320, 0, 1, -1);
        Assert.Equal(loads ? new[] { "loadCl cl_home" } : Array.Empty<string>(), Admob.Of("loadCl"));
        // Only the native setting preloads a normal banner instead; the other refused rows load
        // neither kind.
        Assert.Equal(useNative == 1, Nets["a"].Of("load ").Length == 1);
    }

    [Theory]
    [InlineData(-1, false, false)]    // no rule: nothing shown
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]      // the rectangle never waits for readiness
    [InlineData(1, true, true)]
    public void The_rectangle_shows_at_once_when_its_rule_allows_it(int dfFlagShow, bool ready, bool shows)
    {
        Banners("a:3:3", ready: ready);
        H.showBannerRect("splash", AD_BANNER_POS.CENTER, 300, 250, 0.5f, 0.25f, dfFlagShow);
        Assert.Equal(shows ? new[] { "showRect rect_splash 2 300 250 0.5 0.25" } : Array.Empty<string>(), Admob.Of("showRect"));
        Assert.False(H.isWaitShowRectBanner);
        Assert.Equal(shows ? "rect_splash" : "", H.memPlacementRect);
        // A failed load followed by more game time must not bring a retry, so the number of
        // showRect calls stays as it was.
        Admob.lastRectCb?.Invoke(AD_State.AD_LOAD_FAIL);
        RunGame(7.1f);
        Assert.Equal(shows ? 1 : 0, Admob.Of("showRect").Length);   // nothing replayed
        H.hideBannerRect();
        Assert.Equal(new[] { "hideRect" }, Admob.Of("hideRect"));
        Assert.Empty(Nets["a"].calls);
    }

    [Fact]
    public void Hiding_the_normal_banner_leaves_the_collapsible_and_the_rectangle()
    {
        Banners("a:3:3");
        H.hideBanner(0, false);
        H.destroyBanner();
        Assert.Empty(Admob.Of("hideCl").Concat(Admob.Of("destroyCl")).Concat(Admob.Of("hideRect")));
        // The argument chooses between hiding (false) and destroying (true).
        H.hideBannerCollapse(false);
        H.hideBannerCollapse(true);
        // Calls on the native collapsible, such as hideNtCl, also end in "Cl" and are filtered out
        // by their "Nt".
        Assert.Equal(new[] { "hideCl", "destroyCl" }, Admob.calls.Where(c => c.EndsWith("Cl", StringComparison.Ordinal) && !c.Contains("Nt")));
    }
}
