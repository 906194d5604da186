using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The game with an AdMob banner kind drawn by the simulated plugin, for looking at them: the game's
/// bottom banner, a top banner, the collapsible opened and collapsed, the rectangle, and the native
/// collapsible standing in for the banner with its close button.
/// </summary>
public static class AdBannerDemo
{
    public enum Kind { Bottom, Top, CollapseOpen, Collapsed, Rect, NativeCl }

    public const string Bottom = "demo-ad-banner", Top = "demo-ad-banner-top", CollapseOpen = "demo-ad-banner-collapse",
        Collapsed = "demo-ad-banner-collapsed", Rect = "demo-ad-banner-rect", NativeCl = "demo-ad-banner-ntcl";

    /// <summary>A collapsible placement for the demos: the shipped rules list none.</summary>
    const string DemoCollapse = "cl_default,-1," + AdmobPluginSim.PlaceholderPrefix + "1000000010";

    public static void Register()
    {
        SceneManager.Register(325, Bottom, s => Build(s, Kind.Bottom));
        SceneManager.Register(326, Top, s => Build(s, Kind.Top));
        SceneManager.Register(327, CollapseOpen, s => Build(s, Kind.CollapseOpen));
        SceneManager.Register(328, Collapsed, s => Build(s, Kind.Collapsed));
        SceneManager.Register(329, Rect, s => Build(s, Kind.Rect));
        SceneManager.Register(330, NativeCl, s => Build(s, Kind.NativeCl));
    }

    static void Build(Scene s, Kind kind)
    {
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        AppOpenAdSim.Fill = false;   // the start's own ad would cover the banner
        SdkContent.BuildBootScene(s);
        GameObject.Find(SdkContent.RootName)!.AddComponent<Asker>().kind = kind;
    }

    /// <summary>Once the game runs and the networks are ready, asks for the kind's banner on AdMob alone.</summary>
    sealed class Asker : Component
    {
        public Kind kind;
        int _step;

        protected override void Update()
        {
            // after the splash, whose end takes its own rectangle away
            if (GameManager.Current is not { IsStarted: true } || AdsHelper.Instance is not { isInitSuc: true } ads
                || ads.adsAdmobMy is not { } admob || TunnelRun.Sdk.SDKManager.Instance is not { isCallShowSplash: true }) return;
            switch (_step)
            {
                case 0:
                    // AdMob's banner is the one to look at: the walk asks it alone, and at once
                    ads.currConfig.bnStepShowCircle.Clear();
                    ads.currConfig.bnStepShowRe.Clear();
                    ads.currConfig.bnStepShowCircle.Add(0);
                    ads.initListBN();
                    AdsBase.addAdPlacement(admob.dicPLCl, DemoCollapse, false);
                    Ask(ads, admob);
                    _step = 1;
                    break;
                case 1 when kind == Kind.Collapsed && AdmobPluginSim.BannerExpanded:
                    AdmobPluginSim.CollapseBanner();
                    _step = 2;
                    break;
                case 1 when kind == Kind.NativeCl && admob.dicPLNativeCl.TryGetValue(AdsBase.PLClDefault, out var nt) && nt.isloaded
                    && AdmobPluginSim.BannerShowing(AdmobPluginSim.FormatBanner):
                    admob.showNtCl(AdsBase.PLClDefault, (int)AD_BANNER_POS.BOTTOM, 320, 0, false, null);
                    _step = 2;
                    break;
            }
        }

        void Ask(AdsHelper ads, AdsBase admob)
        {
            switch (kind)
            {
                // the game's own request, without its wait for minutes of play
                case Kind.Bottom: ads.showBanner("banner", AD_BANNER_POS.BOTTOM, GameManager.OrienLandscape, 0, 320, 50, 0, 1, -1); break;
                case Kind.Top: ads.showBanner("banner", AD_BANNER_POS.TOP, GameManager.OrienLandscape, 0, 320, 50, 0, 1, -1); break;
                case Kind.CollapseOpen or Kind.Collapsed:
                    admob.showCollapseBanner(AdsBase.PLClDefault, (int)AD_BANNER_POS.BOTTOM, 320, 50, 0, null);
                    break;
                case Kind.Rect: admob.showRectBanner("rect_splash", (int)AD_BANNER_POS.CENTER, 300, 250, 0, 0, null); break;
                case Kind.NativeCl:
                    ads.showBanner("banner", AD_BANNER_POS.BOTTOM, GameManager.OrienLandscape, 0, 320, 50, 0, 1, -1);
                    admob.loadNtCl(AdsBase.PLClDefault, null);
                    break;
            }
        }
    }
}
