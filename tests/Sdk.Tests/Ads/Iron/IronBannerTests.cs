/*
 * Drives the adapter's banner calls over the simulated mediation SDK and checks what the caller,
 * the banner record and the orchestrator each see. Started() gives an adapter whose SDK has
 * already answered. Loads and shows only queue work, so Settle() has to run before their outcome
 * can be read. Results arrive in Got through Cb, while Effects() shows what was reported to the
 * orchestrator and to the second banner network.
 */
using TunnelRun.Engine;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The ironSource banner: one record, one SDK object, position changes and the eight events.</summary>
public sealed class IronBannerTests : IronFixture
{
    const int Top = (int)AD_BANNER_POS.TOP, Bottom = (int)AD_BANNER_POS.BOTTOM;

    /// <summary>
    /// SingleOrDefault throws when two banners are visible, so each read also checks that at most
    /// one is on screen.
    /// </summary>
    static LevelPlayBannerAd? Drawn => LevelPlayViews.VisibleBanners.SingleOrDefault();

    [Fact]
    public void Before_the_SDK_started_loads_and_shows_answer_a_failure()
    {
        // Adapter() does not call InitAds, so both requests are answered with a failure straight
        // away and no SDK banner object is created.
        var ad = Adapter();
        ad.loadBanner("bn_default", Cb);
        Assert.False(ad.showBanner("bn_default", Bottom, 0, 0, Cb, 0, false));
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL, AD_State.AD_LOAD_FAIL }, Got);
        Assert.Null(ad.bannerAd);
    }

    [Fact]
    public void A_shown_bottom_banner_loads_shows_and_then_moves_to_the_top_after_a_quarter_second()
    {
        var ad = Started();
        // Nothing is loaded yet, so the show returns false and starts a load. The banner appears
        // when that load succeeds.
        Assert.False(ad.showBanner("bn_home", Bottom, 0, 0, Cb, 0, false));
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, Got);
        Assert.Equal(LevelPlayBannerPosition.BottomCenter, Drawn!.Position);
        Assert.Equal(Bn, Drawn.AdUnitId);
        Assert.False(Drawn.Size.IsAdaptive);
        Assert.Equal(new[] { "banner loaded" }, Effects());
        Assert.True(ad.showBanner("bn_home", Bottom, 0, 0, Cb, 0, false), "a loaded banner at the same place shows at once");
        Assert.Contains("others hidden", Effects());

        var bottom = ad.bannerAd!;
        // Another position needs a new SDK object: the old one is destroyed at once and its loaded
        // flag cleared, and the replacement is created only after the pause. The state sits in the
        // bn_default record although the caller asked for bn_home.
        Assert.False(ad.showBanner("bn_home", Top, -2, 0, Cb, 0, false));
        Assert.True(bottom.IsDestroyed);
        Assert.Null(ad.bannerAd);
        Assert.False(ad.dicPLBanner["bn_default"].isloaded);
        Assert.Null(Drawn);
        // 0.2 s falls short of the quarter second and the next 0.1 s passes it, which brackets the
        // delay from both sides.
        Host.RunSeconds(0.2f);
        Assert.Null(ad.bannerAd);
        Host.RunSeconds(0.1f);
        Assert.NotNull(ad.bannerAd);
        Settle();
        Assert.Equal(LevelPlayBannerPosition.TopCenter, Drawn!.Position);
        Assert.True(Drawn.Size.IsAdaptive, "a width below -1 asks for the adaptive size");
        Assert.Equal(-1, Drawn.Size.Width);
        Assert.Equal(new[] { AD_State.AD_LOAD_OK, AD_State.AD_LOAD_OK }, Got);
        Assert.Equal(2, Lines("ads onAdLoad pl=bn_home adformat=banner adplatform=iron"));
    }

    [Fact]
    public void Hide_then_show_puts_the_loaded_banner_back()
    {
        var ad = Started();
        ad.showBanner("bn_default", Bottom, 0, 0, null, 0, false);
        Settle();
        var obj = ad.bannerAd;
        ad.hideBanner();
        Assert.Null(Drawn);
        Assert.False(ad.dicPLBanner["bn_default"].isShow);
        Assert.True(ad.showBanner("bn_default", Bottom, 0, 0, null, 0, false));
        // The same object is drawn again, so hiding keeps the loaded banner and showing it needs
        // no new load.
        Assert.Same(obj, Drawn);
    }

    [Fact]
    public void A_loaded_record_answers_at_once_and_keeps_no_callback_for_the_next_refresh()
    {
        var ad = Started();
        ad.loadBanner("bn_default", null);
        Settle();
        ad.loadBanner("bn_default", Cb);
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, Got);
        Assert.Null(ad.dicPLBanner["bn_default"].cbLoad);
        // the next load of the object (a refresh) must not answer the old caller again
        ad.tryLoadBanner(ad.dicPLBanner["bn_default"]);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, Got);
    }

    [Fact]
    public void A_banner_loaded_while_not_wanted_stays_hidden()
    {
        var ad = Started();
        ad.loadBanner("bn_default", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, Got);
        Assert.True(ad.dicPLBanner["bn_default"].isloaded);
        Assert.Null(Drawn);
        Assert.False(ad.dicPLBanner["bn_default"].isRealShow);
    }

    /// <summary>
    /// The load itself succeeds in all three rows. isShowBanner decides whether the banner is
    /// drawn, and the other networks' banners are hidden only when bnCurrShow is 3, the adsType the
    /// fixture gives this adapter.
    /// </summary>
    [Theory]
    [InlineData(true, -1, true, false)]
    [InlineData(false, -1, false, false)]
    [InlineData(true, 3, true, true)]
    public void A_wanted_banner_shows_on_load_only_while_the_orchestrator_allows_banners(bool allowed, int currShow, bool drawn, bool hidesOthers)
    {
        var ad = Started();
        Helper.isShowBanner = allowed;
        Helper.bnCurrShow = currShow;
        ad.showBanner("bn_default", Bottom, 0, 0, null, 0, false);
        Settle();
        Assert.Equal(drawn, Drawn is not null);
        Assert.Equal(hidesOthers, Effects().Contains("others hidden"));
    }

    [Fact]
    public void Failed_ids_are_tried_in_order_then_the_failure_is_queued_once()
    {
        var ad = Started(bn: "bnUnitA;bnUnitB");
        LevelPlaySdk.Unit("bnUnitA").Fill = 0;
        LevelPlaySdk.Unit("bnUnitB").Fill = 0;
        ad.showBanner("bn_default", Bottom, 0, 0, Cb, 0, false);
        // The switch of the banner object to the second id shows that the ids are tried one after
        // the other. Both attempts are logged, but the caller hears one failure, after the last
        // id.
        Host.RunUntil("the first id fails", () => ad.bannerAd?.AdUnitId == "bnUnitB", 60);
        Settle();
        Assert.False(ad.dicPLBanner["bn_default"].isLoading);
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, Got);
        Assert.Equal(2, Lines("ads onAdLoadResult pl=bn_default adformat=banner adplatform=iron net= "));
        Assert.Equal(new[] { "banner failed" }, Effects());
    }

    [Fact]
    public void A_click_reports_to_the_SDK_root_and_the_click_hook()
    {
        var ad = Started();
        var sdk = AddSdkRoot();
        // The click is logged under the SDK root's current placement, bn_home, not under the
        // bn_default passed to showBanner.
        sdk.onChangePlacement("bn_home");
        ad.showBanner("bn_default", Bottom, 0, 0, null, 0, false);
        Settle();
        Drawn!.Click();
        // Expanding and collapsing raise events too, but they must not count as further clicks.
        Drawn.ExpandAndCollapse();
        Settle();
        Assert.True(TakeAdClick(sdk));
        Assert.Equal(1, Lines("ads onAdClickAd pl=bn_home adformat=banner adplatform=iron"));
    }
}
