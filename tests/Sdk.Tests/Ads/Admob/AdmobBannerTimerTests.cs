/*
 * Checks the timers that reload banners and replace a collapsible while frames go by. A typical
 * test sets a period in Cfg, stores the watched placement in a memPlacement field, shows an ad,
 * settles and then runs the host for some seconds. A timer at 0 or above is counting and -1 means
 * stopped; a load that arrives while its banner is shown starts it again.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The adapter's per-frame banner timers on the engine's scaled clock (1/60 s frames).</summary>
public sealed class AdmobBannerTimerTests : AdmobBannerFixture
{
    /// <summary>
    /// The first load is not a reload, hence the minus one. Use it only after a load was asked,
    /// since with none it gives -1.
    /// </summary>
    int Reloads(string method) { Assert.True(Rt.WaitIdle()); return Asked(method).Length - 1; }

    /// <summary>
    /// The scale counts twice: at 0.5 a real second adds 0.25 to the timer, so 119 s make 29.75 and
    /// 121 s make 30.25 against a period of 30. At scale 0 nothing is added, and a period of 4
    /// causes no reload even in 60 s.
    /// </summary>
    [Theory]
    [InlineData(4, 1f, 60f, 0)]
    [InlineData(30, 1f, 29.5f, 0)]
    [InlineData(30, 1f, 30.5f, 1)]
    [InlineData(30, 0.5f, 119f, 0)]
    [InlineData(30, 0.5f, 121f, 1)]
    [InlineData(30, 0f, 200f, 0)]
    public void A_banner_on_screen_reloads_after_its_period_of_twice_scaled_time(int period, float scale, float realSeconds, int reloads)
    {
        Cfg.timeAutoReloadBanner = period;
        H.memPlacementBn = "bn_home";
        H.memPlacementRect = "rect_home";
        Placement(0, "bn_home", A);
        Placement(2, "rect_home", B);
        Show(0, "bn_home");
        Show(2, "rect_home");
        Settle();
        Assert.True(Ad.tShowBannerNm >= 0 && Ad.tShowBannerRect >= 0, "a shown load starts the timers");
        Ad.tShowBannerNm = Ad.tShowBannerRect = 0;   // the settling frames do not count here

        // The scale changes only after settling, so the first loads are not slowed or frozen by
        // it.
        Time.timeScale = scale;
        Host.RunSeconds(realSeconds);
        Assert.Equal(reloads, Reloads("loadBanner"));
        Assert.Equal(reloads, Reloads("loadBannerRect"));
    }

    [Fact]
    public void An_elapsed_timer_reloads_once_and_again_only_when_a_shown_load_restarts_it()
    {
        Cfg.timeAutoReloadBanner = 30;
        H.memPlacementBn = "bn_home";
        Placement(0, "bn_home", A);
        Show(0, "bn_home");
        Settle();
        AdmobPluginSim.Unit(A).NextFills.Enqueue(false);   // the reload finds no fill
        Host.RunSeconds(31f);
        Settle();
        Assert.Equal(1, Reloads("loadBanner"));
        Assert.Equal(-1f, Ad.tShowBannerNm);
        // Two more periods pass without a request, because the elapsed timer stopped itself and
        // the failed reload did not restart it.
        Host.RunSeconds(61f);
        Assert.Equal(1, Reloads("loadBanner"));

        Assert.True(Show(0, "bn_home"));                   // the old ad is still there: a show does not restart the timer
        Assert.Equal(-1f, Ad.tShowBannerNm);
        Ad.loadBanner("bn_home", Cb);
        Settle();
        Assert.True(Ad.tShowBannerNm >= 0);
        Host.RunSeconds(30.5f);
        Assert.Equal(3, Reloads("loadBanner"));           // the timer's two and the load asked above
    }

    [Fact]
    public void A_reload_routine_waits_its_tenth_of_a_second_on_game_time()
    {
        Placement(0, "bn_home", A);
        Ad.loadBanner("bn_home", Cb);
        Settle();
        var pl = Ad.dicPLBanner["bn_home"];
        // Both values are moved away from 0 by hand so that the routine's reset of them can be
        // seen below.
        pl.adECPM.idxCurrEcpm = 1;
        pl.countLoad = 3;
        Time.timeScale = 0f;
        Ad.waitLoadNextBanner(pl);
        Assert.True(pl.isLoading);
        // Ten real seconds at scale 0 add no game time, so the 0.1 s wait does not end.
        Host.RunSeconds(10f);
        Assert.Equal(0, Reloads("loadBanner"));
        Time.timeScale = 1f;
        Host.RunSeconds(0.15f);
        Assert.Equal(1, Reloads("loadBanner"));
        Assert.Equal(0, pl.countLoad);
        Assert.Equal(0, pl.adECPM.idxCurrEcpm);
    }

    [Fact]
    public void A_collapsible_refreshes_on_its_own_period_even_when_not_on_screen_and_keeps_its_attempts()
    {
        Cfg.timeAutoReloadBannerCl = 10;
        H.memPlacementCl = "cl_home";
        Placement(1, "cl_home", A);
        Show(1, "cl_home");
        Settle();
        var pl = Ad.dicPLCl["cl_home"];
        Ad.tShowBannerCl = 0;                              // the expansion stopped it; run it as after a collapse
        // Clearing isRealShow proves that this refresh does not depend on the ad being on screen.
        // The count of 2 must survive, whereas waitLoadNextBanner sets it to 0.
        pl.isRealShow = false;
        pl.countLoad = 2;
        AdmobPluginSim.Unit(A).NextFills.Enqueue(false);   // a load that fills would clear the count
        Host.RunSeconds(10.5f);
        Assert.Equal(1, Reloads("loadBannerCl"));
        Assert.Equal(2, pl.countLoad);
    }

    /// <summary>
    /// A delay of 15 s has passed after 16 s but not after 14 s, and a delay of 4 never triggers,
    /// even in 60 s. CENTER falls to BOTTOM, as it does after a collapse by the player.
    /// </summary>
    [Theory]
    [InlineData(AD_BANNER_POS.TOP, 15, 16f, "TOP")]
    [InlineData(AD_BANNER_POS.CENTER, 15, 16f, "BOTTOM")]
    [InlineData(AD_BANNER_POS.BOTTOM, 15, 14f, null)]
    [InlineData(AD_BANNER_POS.BOTTOM, 4, 60f, null)]
    public void A_collapsible_whose_rule_asks_for_it_is_replaced_by_a_normal_banner_after_its_delay_on_screen(AD_BANNER_POS pos, int delay, float seconds, string? edge)
    {
        Cfg.timeChangeCl2Banner = delay;
        Cfg.timeAutoReloadBannerCl = 30;
        Rule("cl_home", 2);
        H.memPlacementBn = "cl_home";
        H.memPlacementCl = "cl_home";
        Placement(1, "cl_home", A);
        Show(1, "cl_home", pos, 300, 50, -0.1f);
        Settle();
        Assert.Equal(2, Ad.flagChangecl2Nm);
        // Both timers start from 0 here so that settling frames do not count. The refresh period
        // of 30 s is longer than the 16 s run, so the replacement comes first.
        Ad.tChangeCl2Nm = 0;
        Ad.tShowBannerCl = 0;
        Host.RunSeconds(seconds);
        var switched = Effects("showBanner");
        if (edge is null) { Assert.Empty(switched); return; }
        // The replacement is shown as bn_home although memPlacementBn holds cl_home, and it keeps
        // the collapsible's size and offset.
        Assert.Equal(new[] { FormattableString.Invariant($"showBanner bn_home {edge} 1 0 300 50 -0.1") }, switched);
        Assert.Contains("hideBannerCollapse", Effects());
        Assert.Equal(-1f, Ad.tChangeCl2Nm);
        Assert.Equal(-1f, Ad.tShowBannerCl);   // the replacement also stops the collapsible's refresh
    }

    [Fact]
    public void A_remembered_placement_without_a_record_leaves_its_check_idle()
    {
        Cfg.timeAutoReloadBanner = 10;
        H.memPlacementRect = "rect_gone";
        Ad.tShowBannerRect = 0;
        Host.RunSeconds(20f);
        // Exactly 0 after 20 s means the timer was not even advanced, not merely that no reload
        // followed.
        Assert.Equal(0f, Ad.tShowBannerRect);
        Assert.Empty(Rt.CallsTo("loadBannerRect"));
    }
}
