/*
 * Checks how native collapsibles share the screen with the banner and how their own records load
 * and show again. The banner tests send reports straight to the bridge and step the host, so no ad
 * has to be loaded first. The others go through loadNtCl and showNtCl and let the simulated plugin
 * answer during Settle. Both routes end at the listener whose calls BnCl holds, while the
 * orchestrator H keeps the count on screen and the flag for bringing the banner back.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>The native collapsible: its count on screen, the banner it takes down and brings back, and its re-shows.</summary>
public sealed class AdmobNativeClTests : AdmobBannerFixture
{
    static AdsAdmobMyBridge Bridge => AdsAdmobMyBridge.Instance!;

    [Fact]
    public void Native_collapsibles_keep_the_banner_down_until_the_last_one_closes()
    {
        Placement(6, "cl_a", A);
        Placement(6, "cl_b", B);
        // These values describe the banner to bring back: the name, TOP, 300 and 0.1 must reappear
        // in the showBanner call expected after the last close.
        H.isShowBanner = true;
        H.memPlacementBn = "bn_home";
        H.bnPos = AD_BANNER_POS.TOP;
        Ad.bnClWidth = 300;
        Ad.bnClDxCenter = 0.1f;
        // report, placement, count after it, banner brought back by it
        var steps = new (Action<string> Report, string Pl, int Count, bool Back)[]
        {
            (p => Bridge.onNtClShowed(p, A, "net"), "cl_a", 1, false),
            (p => Bridge.onNtClShowed(p, A, "net"), "cl_a", 1, false),   // a repeated display counts once
            (p => Bridge.onNtClShowed(p, B, "net"), "cl_b", 2, false),
            (p => Bridge.onNtClDismissed(p, A, "net"), "cl_a", 1, false),
            (p => Bridge.onNtClDismissed(p, B, "net"), "cl_b", 0, true),
            (p => Bridge.onNtClDismissed(p, B, "net"), "cl_b", 0, false), // a repeated close counts nothing below 0
        };
        foreach (var (report, pl, count, back) in steps)
        {
            // Starts each row with empty records, so the calls found below belong to this report
            // alone.
            ForgetEffects();
            report(pl);
            Host.Step();
            Assert.Equal(count, H.ntclCountShowing);
            Assert.Equal(back ? new[] { "prebannerwhenCloseNtCl", "showBanner bn_home TOP 1 0 300 50 0.1" } : Array.Empty<string>(),
                Effects().Where(c => c.StartsWith("preb", StringComparison.Ordinal) || c.StartsWith("showBanner", StringComparison.Ordinal)));
            // The listener hears repeated reports too, even where the count stays as it was.
            Assert.Single(BnCl, c => c.StartsWith("onBnClCb " + pl + " ", StringComparison.Ordinal));
        }
        Assert.Equal(0, H.statusShowBannerAfterCloseNtCl);
    }

    [Fact]
    public void A_display_takes_the_banner_down_only_while_one_is_showing()
    {
        Placement(6, "cl_a", A);
        Bridge.onNtClShowed("cl_a", A, "net");
        Host.Step();
        Assert.Equal(0, H.statusShowBannerAfterCloseNtCl);
        Assert.Empty(Effects("hideBanner"));
        H.isShowBanner = true;
        Bridge.onNtClShowed("cl_gone", A, "net");   // no record: only the listener hears of it
        Host.Step();
        Assert.Equal(new[] { "onBnClCb cl_a AD_SHOW", "onBnClCb cl_gone AD_SHOW" }, BnCl);
        Assert.Empty(Effects("hideBanner"));
        // The same placement displayed again now hides the banner, so hiding depends on a banner
        // being shown and a record existing, not on this being the first display.
        Bridge.onNtClShowed("cl_a", A, "net");
        Host.Step();
        Assert.Equal(1, H.statusShowBannerAfterCloseNtCl);
        Assert.Equal(new[] { "hideBanner" }, Effects("hideBanner"));
    }

    [Fact]
    public void An_ad_shown_once_is_shown_again_from_the_plugin_and_a_load_waits_for_its_loaded_flag_to_fall()
    {
        Placement(6, "cl_home", A);
        Assert.False(Ad.showNtCl("cl_home", 1, 320, 0, false, Cb));   // never loaded: false, and no load
        Assert.Empty(Rt.CallsTo("loadNativeCl"));

        Ad.loadNtCl("cl_home", Cb);
        Settle();
        var pl = Ad.dicPLNativeCl["cl_home"];
        // The two flags part ways at the show: isloaded falls and would let a new load through,
        // while hasLoaded lets the same ad be shown again without one.
        Assert.True(pl.isloaded && pl.hasLoaded);
        Ad.loadNtCl("cl_home", Cb);                                   // loaded: nothing
        Assert.Single(Rt.CallsTo("loadNativeCl"));

        Assert.True(Ad.showNtCl("cl_home", 1, 320, 0, false, Cb));
        Assert.False(pl.isloaded);
        Settle();
        Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));
        AdmobPluginSim.CloseNativeCl();
        Settle();
        Assert.False(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));

        Assert.True(Ad.showNtCl("cl_home", 1, 320, 0, false, Cb));    // hasLoaded: the plugin's answer
        Settle();
        Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));
        // Still the single request from the start: the second show was served by what the plugin
        // already held.
        Assert.Single(Rt.CallsTo("loadNativeCl"));
        Assert.Empty(Got);                                            // the callback only hears of a missing record
        Assert.False(Ad.showNtCl("cl_none", 1, 320, 0, false, Cb));
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, Got);           // "cl_default" does not exist either
    }

    [Theory]
    [InlineData(0, false, "AD_SHOW")]
    [InlineData(1, true, "AD_SHOW,AD_CLOSE")]
    public void A_click_on_the_card_is_reported_and_closes_it_when_the_rule_says_so(int closeWhenClick, bool closes, string states)
    {
        Placement(6, "cl_home", A);
        // With 1 the click also closes the card and AD_CLOSE follows AD_SHOW; with 0 it stays up.
        // The click itself is noted in both cases.
        H.isNtclCloseWhenClick = closeWhenClick;
        Ad.loadNtCl("cl_home", null);
        Settle();
        Assert.True(Ad.showNtCl("cl_home", 1, 320, 0, false, null));
        Settle();
        AdmobPluginSim.ClickBanner(AdmobPluginSim.FormatNativeCl);
        Settle();
        Assert.True(TakeAdClick(Sdk));
        Assert.Equal(!closes, AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));
        Assert.Equal(states.Split(',').Select(s => "onBnClCb cl_home " + s), BnCl);
    }

    [Fact]
    public void A_walk_over_new_ids_restarts_at_the_first_id_once()
    {
        Placement(6, "cl_home", Ids());
        foreach (var id in new[] { A, B, C }) AdmobPluginSim.Unit(id).Fill = 0;
        // Marks the ids as new. When A fails, the walk uses up this flag and begins again at A,
        // then goes on to B and C, hence A, A, B, C. Were the flag left up, the walk could restart
        // again.
        Ad.bnntclisnew = true;
        Ad.loadNtCl("cl_home", null);
        Settle();
        Assert.Equal(new[] { A, A, B, C }, Asked("loadNativeCl"));
        Assert.False(Ad.dicPLNativeCl["cl_home"].isLoading);
        Assert.False(Ad.bnntclisnew);

        static string Ids() => A + ";" + B + ";" + C;
    }
}
