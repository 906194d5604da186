/*
 * Drives the banner members of the AdMob adapter against a simulated plugin and checks what the
 * game, the SDK and the plugin get to see. Members are picked by format code: 0 normal banner, 1
 * collapsible, 2 rectangle, 10 banner-native, 6 native collapsible. A test sets up records with
 * Placement, starts a load or a show, and calls Settle so that the plugin's reports have arrived
 * before it asserts. Callback states collect in Got, outward hooks in Effects and plugin load
 * requests in Asked. Native collapsibles do not go through Show here: they take loadNtCl, a settle
 * and then showNtCl.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>The AdMob banner members: waterfalls, shows, reload ages, hand-overs and revenue.</summary>
public sealed class AdmobBannerTests : AdmobBannerFixture
{
    /// <summary>
    /// Letters are separated by commas without spaces: "A,B" becomes
    /// "ca-app-pub-1/BA;ca-app-pub-1/BB", the semicolon form Placement takes for a waterfall.
    /// </summary>
    static string Ids(string letters) => string.Join(";", letters.Split(',').Select(l => "ca-app-pub-1/B" + l));

    /// <summary>
    /// The high value is an index into the id list: 1 over A,B,C lets a high-priority show ask A
    /// and B, and -1 still lets it ask A. A normal show ignores the limit and asks all three.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, "A,B", false)]
    [InlineData(0, 1, false, "A,B,C", true)]
    [InlineData(0, -1, true, "A", false)]
    [InlineData(0, -1, false, "A,B,C", true)]
    [InlineData(10, -1, true, "A", false)]
    [InlineData(10, 1, false, "A,B,C", true)]
    public void A_high_priority_show_stops_its_walk_after_the_high_priority_ids(int member, int high, bool highP, string asked, bool statusHook)
    {
        Placement(member, "bn_home", Ids("A,B,C"), high);
        // With no fill on the three ids the walk goes on as far as its rule allows, so the asked
        // ids show where it stopped.
        foreach (var id in new[] { A, B, C }) AdmobPluginSim.Unit(id).Fill = 0;
        if (member == 10) Ad.isShowHighPriorityBanner = highP;   // the banner-native follows the last normal show
        Assert.False(Show(member, "bn_home", highP: highP));
        Settle();
        Assert.Equal(Ids(asked).Split(';'), Asked(member == 0 ? "loadBanner" : "loadBnNt"));
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, Got);
        // The callback gets AD_LOAD_FAIL either way, but only a walk through the whole list raises
        // onBannerLoadFail.
        Assert.Equal(statusHook, Effects().Contains("onBannerLoadFail"));
        AdPlacementBase pl = member == 0 ? Ad.dicPLBanner["bn_home"] : Ad.dicPLBnNt["bn_home"];
        Assert.False(pl.isLoading);
        // A full walk leaves the index on the last of the three ids, which is 2; a walk cut short
        // has it at 0.
        Assert.Equal(statusHook ? 2 : 0, pl.adECPM.idxCurrEcpm);
    }

    /// <summary>
    /// An empty waterfall must still answer the caller, because no plugin call is made that could
    /// report back. What follows differs by member: the banner and banner-native raise the fail
    /// hook, the collapsible hands over to bn_home, and the rectangle does nothing more.
    /// </summary>
    [Theory]
    [InlineData(0, "onBannerLoadFail")]
    [InlineData(10, "onBannerLoadFail")]
    [InlineData(1, "hideBannerCollapse|showBanner bn_home BOTTOM 1 0 320 50 0")]
    [InlineData(2, "")]
    public void A_placement_without_ids_ends_its_walk_as_a_failed_last_id_without_asking_the_plugin(int member, string hooks)
    {
        // ids of 3 characters or fewer are never listed: the record stands with an empty list
        Placement(member, member == 1 ? "cl_home" : member == 2 ? "rect_home" : "bn_home", "abc;def");
        string name = member == 1 ? "cl_home" : member == 2 ? "rect_home" : "bn_home";
        Assert.False(Show(member, name));
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, Got);
        Assert.Empty(Rt.CallsTo("loadBanner").Concat(Rt.CallsTo("loadBannerCl")).Concat(Rt.CallsTo("loadBannerRect")).Concat(Rt.CallsTo("loadBnNt")));
        // RemoveEmptyEntries turns the rectangle's empty string into an empty list, so that row
        // demands that none of the three hooks ran.
        Assert.Equal(hooks.Split('|', StringSplitOptions.RemoveEmptyEntries),
            Effects().Where(c => c.StartsWith("onBannerLoadFail", StringComparison.Ordinal) || c.StartsWith("hideBannerCollapse", StringComparison.Ordinal) || c.StartsWith("showBanner", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_native_collapsible_without_ids_stops_loading_and_asks_nothing()
    {
        Placement(6, "cl_home", "abc;def");
        Ad.loadNtCl("cl_home", null);
        Settle();
        // Without a plugin call no report can clear isLoading, so the load has to clear it by
        // itself.
        Assert.False(Ad.dicPLNativeCl["cl_home"].isLoading);
        Assert.Empty(Rt.CallsTo("loadNativeCl"));
        Assert.False(Ad.showNtCl("cl_home", 1, 320, 0, false, null));
    }

    [Fact]
    public void A_collapsible_whose_walk_fails_hands_the_slot_to_a_normal_banner_unless_one_is_on_screen()
    {
        Placement(1, "cl_home", A);
        AdmobPluginSim.Unit(A).Fill = 0;
        Show(1, "cl_home", AD_BANNER_POS.TOP, 300);
        Settle();
        // The normal banner takes over the TOP edge and the width of 300 from the failed show. The
        // onBanner hooks are filtered out because only the hand-over is compared.
        Assert.Equal(new[] { "hideBannerCollapse", "showBanner bn_home TOP 1 0 300 50 0" },
            Effects().Where(c => !c.StartsWith("onBanner", StringComparison.Ordinal)));

        ForgetEffects();
        // A still has no fill, so this load fails as well; with isShowingCollapse set, the failure
        // must leave the screen as it is.
        Ad.isShowingCollapse = true;
        Ad.loadCollapseBanner("cl_home", Cb);
        Settle();
        Assert.DoesNotContain(Effects(), c => c.StartsWith("showBanner", StringComparison.Ordinal) || c.StartsWith("hideBannerCollapse", StringComparison.Ordinal));
    }

    /// <summary>ageS -1: the ad was preloaded before any show (its show time is 0); else the wall clock moves on by ageS after a shown load.</summary>
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(0, 35999, false)]
    [InlineData(0, 36000, true)]
    [InlineData(1, -1, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, -1, true)]
    [InlineData(2, 0, false)]
    public void A_show_of_an_ad_as_old_as_the_reload_age_reloads_it_after_a_tenth_of_a_second(int member, int ageS, bool reloads)
    {
        string name = member == 1 ? "cl_home" : member == 2 ? "rect_home" : "bn_home";
        string load = member == 1 ? "loadBannerCl" : member == 2 ? "loadBannerRect" : "loadBanner";
        Placement(member, name, A);
        if (ageS < 0)
        {
            // Loading without a show leaves the show time at 0, which counts as old enough, so the
            // first show already schedules a reload.
            if (member == 0) Ad.loadBanner(name, Cb); else if (member == 1) Ad.loadCollapseBanner(name, Cb); else Ad.loadRectBanner(name, Cb);
        }
        else Assert.False(Show(member, name));
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, Got);
        Got.Clear();
        // WallNow is in milliseconds. 35999 s stays one second under the normal banner's reload
        // age of 36000 s (ten hours), and exactly 36000 s already reloads.
        if (ageS > 0) Interlocked.Add(ref WallNow, ageS * 1000L);

        Assert.True(Show(member, name));
        Assert.Equal(new[] { AD_State.AD_SHOW }, Got);
        // isLoading rises as soon as the reload is scheduled, before the plugin is asked, so the
        // flag and the request are checked apart.
        Assert.Equal(reloads, Record(member, name).isLoading);
        Host.Step();
        Assert.Single(Asked(load));            // the reload waits 0.1 s of game time
        // 0.2 s passes the 0.1 s wait, and WaitIdle lets the plugin runtime finish before the
        // requests are counted.
        Host.RunSeconds(0.2f);
        Assert.True(Rt.WaitIdle());
        Assert.Equal(reloads ? 2 : 1, Asked(load).Length);
    }

    [Fact]
    public void A_rectangle_show_keeps_the_index_where_the_last_load_left_it()
    {
        Placement(2, "rect_home", Ids("A,B"));
        Placement(0, "bn_home", Ids("A,B"));
        // With A empty, both walks fill from B and end at index 1. The shows that follow put only
        // the normal banner's index back to 0.
        AdmobPluginSim.Unit(A).Fill = 0;
        Ad.loadRectBanner("rect_home", Cb);
        Ad.loadBanner("bn_home", Cb);
        Settle();
        Assert.Equal(1, Ad.dicPLRect["rect_home"].adECPM.idxCurrEcpm);
        Assert.True(Show(2, "rect_home"));
        Assert.True(Show(0, "bn_home"));
        Assert.Equal(1, Ad.dicPLRect["rect_home"].adECPM.idxCurrEcpm);
        Assert.Equal(0, Ad.dicPLBanner["bn_home"].adECPM.idxCurrEcpm);
    }

    /// <summary>
    /// Rule value 2 turns a collapsed collapsible into a normal banner, and 1 leaves it in place.
    /// TOP keeps its edge, while BOTTOM, CENTER and TOPDOWN end at BOTTOM.
    /// </summary>
    [Theory]
    [InlineData(2, AD_BANNER_POS.TOP, "TOP")]
    [InlineData(2, AD_BANNER_POS.BOTTOM, "BOTTOM")]
    [InlineData(2, AD_BANNER_POS.CENTER, "BOTTOM")]
    [InlineData(2, AD_BANNER_POS.TOPDOWN, "BOTTOM")]
    [InlineData(1, AD_BANNER_POS.CENTER, null)]
    public void A_collapsible_collapsed_by_the_player_becomes_a_normal_banner_at_its_edge_when_its_rule_asks(int flagShow, AD_BANNER_POS pos, string? edge)
    {
        Rule("cl_home", flagShow);
        Placement(1, "cl_home", A);
        // The values 300, 50 and 0.25 must come back unchanged in the showBanner that replaces the
        // collapsible.
        Show(1, "cl_home", pos, 300, 50, 0.25f);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, Got);
        Assert.True(AdmobPluginSim.BannerExpanded);
        Assert.True(H.isBannerClExpand);
        Assert.Equal(1, Ad.StatusClViewShow);
        Assert.Equal(-1f, Ad.tShowBannerCl);     // the expansion stops the collapsible's refresh

        AdmobPluginSim.DuplicateReports = true;   // one collapse reported twice
        AdmobPluginSim.CollapseBanner();
        Settle();
        Assert.False(AdmobPluginSim.BannerExpanded);
        Assert.False(H.isBannerClExpand);
        // The second report of the same collapse must leave this at 0 and not take it to -1.
        Assert.Equal(0, Ad.StatusClViewShow);
        var switched = Effects("showBanner");
        if (edge is null)
        {
            Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBannerCl));   // collapsed, still on screen
            Assert.Empty(switched);
            Assert.Equal(0f, Ad.tShowBannerCl);  // collapsed: the refresh runs again
        }
        else
        {
            Assert.False(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBannerCl));  // taken down for the normal banner
            Assert.Contains("hideBannerCollapse", Effects());
            // One entry is expected although the collapse was reported twice. Invariant formatting
            // writes 0.25 with a point whatever the machine's culture.
            Assert.Equal(new[] { FormattableString.Invariant($"showBanner bn_home {edge} 1 0 300 50 0.25") }, switched);
        }
    }

    /// <summary>
    /// The normal banner reports under the current placement and falls back to its own when that is
    /// empty. The collapsible, the rectangle and the native collapsible keep their own name even
    /// while level_3 is current.
    /// </summary>
    [Theory]
    [InlineData(0, "", "bn_home", "show_ads_bn,show_ads_bn_nm_0", "banner")]
    [InlineData(0, "level_3", "level_3", "show_ads_bn,show_ads_bn_nm_0", "banner")]
    [InlineData(1, "level_3", "cl_home", "show_ads_bn,show_ads_bn_cl_0,show_ads_banner_cletr", "banner_collapse")]
    [InlineData(2, "level_3", "rect_home", "show_ads_bn,show_ads_bn_rect_0", "banner_rect")]
    [InlineData(10, "", "bn_home", "show_ads_nt,show_ads_nt_bn", "native_banner")]
    [InlineData(6, "level_3", "cl_home", "show_ads_nt,show_ads_nt_cl", "native_collapse")]
    public void A_paid_report_counts_the_show_and_reports_micros_as_revenue(int member, string current, string name, string events, string format)
    {
        SdkLog.Enabled = true;
        Sdk.onChangePlacement(current);
        string placement = member is 1 or 6 ? "cl_home" : member == 2 ? "rect_home" : "bn_home";
        Placement(member, placement, A);
        if (member == 6)
        {
            // showNtCl succeeds only with an ad already loaded, so the load and its settling come
            // first.
            Ad.loadNtCl(placement, null);
            Settle();
            Assert.True(Ad.showNtCl(placement, 1, 320, 0, false, null));
        }
        else Show(member, placement);
        Settle();
        Assert.Equal(events.Split(','), Events().Where(e => e.StartsWith("show_ads_", StringComparison.Ordinal)));
        // The ads line shows the reported 1500000 divided by 1,000,000,000, which is 0.0015, next
        // to the raw number; the paid-event line carries the raw number alone.
        Assert.Single(LogLines($"ads onAdImpresstion pl={name} adformat={format} adplatform=admob"), l => l.EndsWith("va=0.0015 originva=1500000", StringComparison.Ordinal));
        Assert.Single(LogLines($"fir logEventAdsPaidAdmob placement={name} adformat={format}"), l => l.Contains("vaMicros=1500000 originMicros=1500000", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a paid report, a normal banner's click has no fallback name: with no current
    /// placement it is reported under an empty one.
    /// </summary>
    [Theory]
    [InlineData(0, "", "")]
    [InlineData(1, "", "cl_home")]
    [InlineData(2, "x", "rect_home")]
    [InlineData(10, "level_3", "level_3")]
    public void A_click_tells_the_sdk_first_and_reports_under_the_members_name(int member, string current, string name)
    {
        SdkLog.Enabled = true;
        Sdk.onChangePlacement(current);
        string placement = member == 1 ? "cl_home" : member == 2 ? "rect_home" : "bn_home";
        Placement(member, placement, A);
        Show(member, placement);
        Settle();
        AdmobPluginSim.ClickBanner(member);
        Settle();
        Assert.True(TakeAdClick(Sdk));
        // The searched text stops at "adformat=", so the format itself is not checked; for the
        // empty name it reads "pl= adformat=".
        Assert.Single(LogLines($"ads onAdClickAd pl={name} adformat="));
        if (member == 1) Assert.Equal(2, Ad.statusShowCl);
    }

    [Fact]
    public void A_loaded_report_while_shown_puts_the_ad_on_screen_and_hides_the_other_networks()
    {
        Placement(0, "bn_home", A);
        Assert.False(Show(0, "bn_home"));
        // Asking for the ad does not count as being on screen; isRealShow waits for the loaded
        // report.
        Assert.False(Ad.dicPLBanner["bn_home"].isRealShow);
        Settle();
        var pl = Ad.dicPLBanner["bn_home"];
        Assert.True(pl.isRealShow);
        // Precision 1 leaves room for the few frames Settle may have run since the timer started.
        Assert.Equal(0f, Ad.tShowBannerNm, 1);
        Assert.Equal(new[] { "hideOtherBanner", "onBannerLoadOk" }, Effects());
        // Hiding clears both show flags but keeps the loaded ad; only destroying gives it up.
        Ad.hideBanner();
        Assert.False(pl.isRealShow);
        Assert.False(pl.isShow);
        Assert.True(pl.isloaded);
        Ad.destroyBanner();
        Assert.False(pl.isloaded);
        // gone from the plugin too: no item of it passes for loaded, and the next show asks for a load
        Assert.DoesNotContain(pl.adECPM.list, i => i.isLoaded);
        Assert.Single(Rt.CallsTo("destroyBanner"));
        int loads = Rt.CallsTo("loadBanner").Count;
        Show(0, "bn_home");
        Assert.False(pl.isRealShow);
        Assert.True(Rt.CallsTo("loadBanner").Count > loads);
    }

    [Fact]
    public void Reports_from_several_plugin_threads_with_duplicates_reach_the_members_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Four callback threads and a one-in-two chance of duplicates make reports overlap and
        // repeat, which the members must survive without taking locks in the test.
        Rt.CallbackThreads = 4;
        AdmobPluginSim.DuplicateChance = 0.5;
        Placement(0, "bn_home", A);
        Placement(1, "cl_home", B);
        Placement(2, "rect_home", C);
        Placement(10, "bn_nt", A);
        Placement(6, "cl_nt", B);
        // The "onBN" prefix covers the normal, collapsible, rectangle and native banner events,
        // and "onNativeCl" those of the native collapsible.
        foreach (var e in typeof(AdsAdmobMyBridge).GetEvents().Where(e => e.Name.StartsWith("onBN", StringComparison.Ordinal) || e.Name.StartsWith("onNativeCl", StringComparison.Ordinal)))
        {
            // The events differ in their parameter lists, so each gets a compiled lambda of its
            // own delegate type that ignores the arguments and only records the current thread.
            var parameters = e.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
            var body = System.Linq.Expressions.Expression.Invoke(System.Linq.Expressions.Expression.Constant((Action)(() => threads.Add(Environment.CurrentManagedThreadId))));
            e.AddEventHandler(null, System.Linq.Expressions.Expression.Lambda(e.EventHandlerType, body, parameters).Compile());
        }
        for (int round = 0; round < 3; round++)
        {
            Show(0, "bn_home");
            Show(1, "cl_home");
            Show(2, "rect_home");
            Show(10, "bn_nt");
            Ad.loadNtCl("cl_nt", null);
            Settle();
            Ad.showNtCl("cl_nt", 1, 320, 0, false, null);
            Settle();
            AdmobPluginSim.CollapseBanner();
            AdmobPluginSim.CloseNativeCl();
            foreach (var f in new[] { 0, 1, 2, 10 }) AdmobPluginSim.ClickBanner(f);
            Settle();
            Ad.hideBanner(); Ad.hideCollapseBanner(); Ad.hideRectBanner(); Ad.hideBnNt();
        }
        // Assert.All passes on an empty list, so this makes sure that events were raised at all.
        Assert.NotEmpty(threads);
        Assert.All(threads, t => Assert.Equal(main, t));
        // Exactly 0 after three rounds of showing and closing means repeated reports did not
        // unbalance the count.
        Assert.Equal(0, H.ntclCountShowing);
        Assert.True(Ad.StatusClViewShow >= 0);
        Assert.DoesNotContain(Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
