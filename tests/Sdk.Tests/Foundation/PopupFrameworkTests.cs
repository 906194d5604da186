/*
 * Drives the popup and screen managers through their shared instances and checks what is open,
 * cached, drawn underneath or written to the log. The popup and screen tests build inactive
 * objects under a manager's parent with Make, show them by type, then compare the returned
 * instances with the manager's stack and cache. Timed behaviour, the ad break and the fade, is
 * checked by running the host for set spans on either side of the expected moment.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Tests.Foundation;

public class PopupFrameworkTests : SdkFixture
{
    public sealed class AdPopup : SingletonPopup<AdPopup> { }
    public sealed class InfoPopup : BasePopup { }
    public sealed class MenuScreen : BaseScreen { }
    public sealed class ShopScreen : BaseScreen { }

    /// <summary>
    /// Builds an object named after its component type and leaves it inactive, so a test sees it
    /// active only once a manager has shown it.
    /// </summary>
    static T Make<T>(Transform parent) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var c = go.AddComponent<T>();
        go.SetActive(false);
        return c;
    }

    [Fact]
    public void Popups_stack_with_the_backdrop_under_the_top_one_and_closed_ones_are_cached()
    {
        var m = PopupManager.Instance;
        Assert.Equal("[Popup/PopupManager]", m.name);
        // This popup is not added to m.popups, unlike the info popup, yet ShowPopup must still
        // find this very instance.
        var ad = Make<AdPopup>(m.parent!);
        m.popups.Add(Make<InfoPopup>(m.parent!));
        int hidden = 0;

        var info = m.ShowPopup<InfoPopup>(null, () => hidden++)!;
        var shownAd = m.ShowPopup<AdPopup>(overlay: true)!;
        Assert.Same(ad, shownAd);
        Assert.Same(ad, m.GetCurrentPopup());
        Assert.Equal(2, PopupManager.refStacks.Count);
        Assert.True(m.BackdropShown);
        // One sibling index lower means drawn directly beneath the top popup, so the backdrop
        // covers the info popup as well.
        Assert.Equal(ad.transform.GetSiblingIndex() - 1, m.BackdropSiblingIndex);

        Assert.True(m.SequenceHidePopup());                         // the ad popup closes; the info popup remains
        Assert.Same(info, m.GetCurrentPopup());
        Assert.Equal(info.transform.GetSiblingIndex() - 1, m.BackdropSiblingIndex);
        // The result tells whether a popup is still open: true above, with the info popup left,
        // and false here, with the stack empty.
        Assert.False(m.SequenceHidePopup());
        // Two popups have closed, but the callback belongs to the info popup alone and has run
        // once.
        Assert.Equal(1, hidden);
        Assert.False(m.BackdropShown);
        Assert.Contains(info, m.cachePopup);
        Assert.Same(info, m.ShowPopup<InfoPopup>());                // reused from the cache
        Assert.DoesNotContain(info, m.cachePopup);

        m.ShowPopup<AdPopup>();                                     // not an overlay: the open ones close
        Assert.Single(PopupManager.refStacks);
        m.SequenceHidePopup();
        ad.isFixedCache = true;
        m.Release();
        // Release may destroy the popup or only drop it from the cache; either passes. The ad
        // popup stays because isFixedCache was set before the call.
        Assert.True(info == null || !m.cachePopup.Contains(info));
        Assert.Contains(ad, m.cachePopup);
    }

    [Fact]
    public void Popup_log_lines_say_show_hide_and_destroy()
    {
        SdkLog.Enabled = true;
        var m = PopupManager.Instance;
        m.popups.Add(Make<InfoPopup>(m.parent!));
        m.ShowPopup<InfoPopup>()!.OnCloseClick();
        Assert.Single(LogLines("orvkit: popup Show InfoPopup"));
        Assert.Single(LogLines("orvkit: popup hide InfoPopup"));
        Assert.Single(LogLines("orvkit: popup Destroy InfoPopup"));
    }

    [Fact]
    public void Break_ads_asks_for_its_interstitial_after_1_4_s_and_clears_its_panel_at_2_5_s_in_real_time()
    {
        var m = PopupManager.Instance;
        var ads = AddOrchestrator();
        ads.enabled = false;
        ads.currConfig.fullShowPlaying = 0;   // the rules refuse a show during play, and say so: that line tells the show was asked while playing
        SdkLog.Enabled = true;
        // Game time stands still, so the break can advance only on unscaled time.
        Time.timeScale = 0f;
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        // Without a network the break is refused and no panel opens; the same call succeeds once
        // the network is back.
        Assert.False(m.ShowBreakAds(1));
        Assert.False(m.HasPopup());
        SystemInfo.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(m.ShowBreakAds(1));
        Assert.True(m.HasPopup());
        // The checks fall at 1.3, 1.5 and 2.6 s, on either side of the request at 1.4 s and after
        // the clearing at 2.5 s.
        Host.RunSeconds(1.3f);
        Assert.Empty(LogLines("ads full full_break_ads helper showFull"));
        Host.RunSeconds(0.2f);
        Assert.Single(LogLines("ads full full_break_ads helper showFull"), l => l.EndsWith("return when not allow show on playing", StringComparison.Ordinal));
        Host.RunSeconds(1.1f);
        Assert.False(m.HasPopup());
        Time.timeScale = 1f;
        SystemInfo.ReachabilityOverride = null;
    }

    /// <summary>
    /// 2400 by 1080 is a ratio of 2.22 and gives 1920; 1920 by 1080 is 1.78 and gives 2200, with
    /// the tablet flag making no difference there.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, false, 1920)]
    [InlineData(1920, 1080, false, 2200)]
    [InlineData(1920, 1080, true, 2200)]
    public void Reference_width_follows_the_screen_shape(int w, int h, bool tablet, int width)
        => Assert.Equal(width, PopupManager.ReferenceFor(w, h, tablet).X);

    [Fact]
    public void Fade_runs_its_callback_at_full_black_and_clears_again()
    {
        var m = PopupManager.Instance;
        int calls = 0;
        m.OnFade(() => calls++);
        // The callback must fall between 0.1 and 0.2 s; by 0.6 s the fade object is inactive
        // again.
        Host.RunSeconds(0.1f);
        Assert.Equal(0, calls);
        Host.RunSeconds(0.1f);
        Assert.Equal(1, calls);
        Host.RunSeconds(0.4f);
        Assert.False(m.fade!.gameObject.activeSelf);
    }

    sealed class Fitter : IBannerAreaFitter { public int Updates; public void UpdateCanvasProperty() => Updates++; }

    [Fact]
    public void Screens_show_one_at_a_time()
    {
        var s = ScreenManager.Instance;
        Assert.Equal("[Screen/ScreenManager]", s.name);
        s.screens.Add(Make<MenuScreen>(s.parent!));
        s.screens.Add(Make<ShopScreen>(s.parent!));
        var menu = s.ShowScreen<MenuScreen>()!;
        var shop = s.ShowScreen<ShopScreen>()!;
        Assert.Same(shop, s.currentScreen);
        Assert.False(menu.gameObject.activeSelf);
        Assert.Contains(menu, s.cacheScreen);
        Assert.Same(menu, s.ShowScreen<MenuScreen>());
        var fitter = new Fitter();
        // Set after the screens were shown, so the count of one comes from RefreshBannerArea
        // alone.
        s.canvasPropertyOverrider = fitter;
        s.RefreshBannerArea();
        Assert.Equal(1, fitter.Updates);
    }
}
