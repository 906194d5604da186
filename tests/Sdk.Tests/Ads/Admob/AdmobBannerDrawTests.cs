using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>What the simulated plugin draws for each banner format, where, and which clicks it takes.</summary>
public sealed class AdmobBannerDrawTests : AdmobBannerFixture
{
    const float Dp = 96f / 160f;   // pixels per dp at the headless screen's dpi

    /// <summary>member, position, width and height asked (dp), centre offset; expected rectangle in pixels.</summary>
    [Theory]
    [InlineData(0, AD_BANNER_POS.BOTTOM, 320, 50, 0f, 640f, 0f, 320, 50)]
    [InlineData(0, AD_BANNER_POS.TOP, 320, 50, 0f, 640f, 720f, 320, 50)]
    [InlineData(0, AD_BANNER_POS.BOTTOM, 320, 0, 0.25f, 960f, 0f, 320, 50)]     // no height: 50 dp
    [InlineData(0, AD_BANNER_POS.TOPDOWN, 468, 60, -0.25f, 320f, 720f, 468, 60)]
    [InlineData(0, AD_BANNER_POS.CENTER, 320, 50, 0f, 640f, 360f, 320, 50)]
    [InlineData(10, AD_BANNER_POS.BOTTOM, 320, 50, 0f, 640f, 0f, 320, 50)]
    [InlineData(2, AD_BANNER_POS.BOTTOM, 320, 50, 0f, 640f, 0f, 300, 250)]      // the rectangle has its own size
    [InlineData(1, AD_BANNER_POS.BOTTOM, 320, 50, 0f, 640f, 0f, 1280 * 0.6f / Dp, 720 * 0.6f / Dp)]   // the collapsible opens over the game
    public void Each_format_is_drawn_at_its_edge_in_dp(int member, AD_BANNER_POS pos, int width, int maxH, float dx, float centreX, float edgeY, float wDp, float hDp)
    {
        string name = member == 1 ? "cl_home" : member == 2 ? "rect_home" : "bn_home";
        Placement(member, name, A);
        Show(member, name, pos, width, maxH, dx);
        Assert.False(AdmobPluginSim.BannerShowing(member));   // nothing before the load fills
        Settle();
        var r = AdmobPluginSim.BannerRect(member)!.Value;
        Assert.Equal(wDp * Dp, r.width, 1);
        Assert.Equal(hDp * Dp, r.height, 1);
        Assert.Equal(centreX, r.x + r.width / 2, 1);
        // the bottom edge for BOTTOM, the top edge for TOP and TOPDOWN, the centre for CENTER
        float y = pos switch { AD_BANNER_POS.BOTTOM => r.y, AD_BANNER_POS.CENTER => r.y + r.height / 2, _ => r.yMax };
        Assert.Equal(edgeY, y, 1);
        Assert.Equal(name, AdmobPluginSim.BannerPlacement(member));
    }

    [Fact]
    public void Only_the_drawn_strip_takes_clicks()
    {
        Placement(0, "bn_home", A);
        Show(0, "bn_home");
        Settle();
        var r = AdmobPluginSim.BannerRect(0)!.Value;
        Host.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Settle();
        Assert.True(TakeAdClick(Sdk));
        foreach (var p in new[] { new Vector2(640, r.yMax + 5), new Vector2(r.x - 5, r.y + 5), new Vector2(100, 600) })
            Host.Click(p);
        Settle();
        Assert.False(TakeAdClick(Sdk));   // clicks beside the strip do not reach the SDK root
    }

    [Fact]
    public void The_collapsible_collapses_to_the_strip_by_its_control_and_a_native_collapsible_closes_by_its_button()
    {
        Placement(1, "cl_home", A);
        Placement(6, "cl_home", B);
        Show(1, "cl_home");
        Ad.loadNtCl("cl_home", null);
        Settle();
        Assert.True(AdmobPluginSim.BannerExpanded);
        AdmobPluginSim.CollapseBanner();
        Settle();
        Assert.Equal(50 * Dp, AdmobPluginSim.BannerRect(1)!.Value.height, 1);

        Assert.True(Ad.showNtCl("cl_home", (int)AD_BANNER_POS.BOTTOM, 320, 0, false, null));
        Settle();
        var card = AdmobPluginSim.BannerRect(AdmobPluginSim.FormatNativeCl)!.Value;
        // the close button sits in the card's upper right corner
        Host.Click(new Vector2(card.xMax - 5, card.yMax - 5));
        Settle();
        Assert.False(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));
        Assert.Contains("onBnClCb cl_home AD_CLOSE", BnCl);
    }

    [Fact]
    public void A_native_collapsible_with_its_close_button_hidden_has_none()
    {
        Placement(6, "cl_home", B);
        Ad.loadNtCl("cl_home", null);
        Settle();
        Assert.True(Ad.showNtCl("cl_home", (int)AD_BANNER_POS.BOTTOM, 320, 0, true, null));
        Settle();
        var card = AdmobPluginSim.BannerRect(AdmobPluginSim.FormatNativeCl)!.Value;
        Host.Click(new Vector2(card.xMax - 5, card.yMax - 5));
        Settle();
        Assert.True(AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatNativeCl));   // the click was on the ad itself
        Assert.True(TakeAdClick(Sdk));
    }

    [Fact]
    public void The_banner_native_refreshes_itself_with_a_new_impression_every_period()
    {
        PlayerPrefs.SetInt("cf_bnnt_refresh", 5);
        Placement(10, "bn_home", A);
        Show(10, "bn_home");
        Settle();
        int Paid() => Events().Count(e => e == "show_ads_nt_bn");
        Assert.Equal(1, Paid());
        Time.timeScale = 0f;   // the plugin's clock is real time
        Host.RunSeconds(10.1f);
        Settle();
        Assert.Equal(3, Paid());
        Ad.hideBnNt();
        Host.RunSeconds(10f);
        Settle();
        Assert.Equal(3, Paid());
    }

    [Fact]
    public void Hides_take_every_drawn_banner_away_and_a_new_show_brings_the_held_ad_back()
    {
        Placement(0, "bn_home", A);
        Placement(2, "rect_home", B);
        Show(0, "bn_home");
        Show(2, "rect_home");
        Settle();
        Assert.True(AdmobPluginSim.BannerShowing(0) && AdmobPluginSim.BannerShowing(2));
        Ad.hideBanner();
        Ad.hideRectBanner();
        Settle();
        Assert.False(AdmobPluginSim.BannerShowing(0) || AdmobPluginSim.BannerShowing(2));
        Show(0, "bn_home");        // the held ad comes back at once
        Settle();
        Assert.True(AdmobPluginSim.BannerShowing(0));
        Assert.Single(Asked("loadBanner"));
    }
}
