using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Content;

/// <summary>
/// The game with a test ad of the simulated Meta or MAX plugin on screen, for looking at them:
/// Meta's native full-screen ad through the orchestrator's walk, before and after its close button
/// appears, and MAX's app-open ad.
/// </summary>
public static class NetworkAdDemo
{
    public const string MetaFull = "demo-ad-meta-full", MetaFullClose = "demo-ad-meta-full-close", MaxOpen = "demo-ad-max-open";

    public static void Register()
    {
        SceneManager.Register(260, MetaFull, s => Build(s, closeAfterMs: 600_000, openAd: false));
        SceneManager.Register(261, MetaFullClose, s => Build(s, closeAfterMs: 0, openAd: false));
        SceneManager.Register(262, MaxOpen, s => Build(s, closeAfterMs: 600_000, openAd: true));
    }

    static void Build(Scene s, int closeAfterMs, bool openAd)
    {
        NetworkPluginSim.Meta.CloseButtonDelayMs = NetworkPluginSim.Max.CloseButtonDelayMs = closeAfterMs;
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        // no first-open ad in front of the one to look at
        AppOpenAdSim.Fill = false;
        SdkContent.BuildBootScene(s);
        GameObject.Find(SdkContent.RootName)!.AddComponent<Asker>().openAd = openAd;
    }

    /// <summary>Loads the demo's ad and asks for it until it shows.</summary>
    sealed class Asker : Component
    {
        public bool openAd;
        int _frames;

        protected override void Update()
        {
            var sim = openAd ? NetworkPluginSim.Max : NetworkPluginSim.Meta;
            if (sim.IsShowing) return;
            if (GameManager.Current is not { IsStarted: true } gm || AdsHelper.Instance is not { } ads) return;
            if (++_frames % 20 != 0) return;
            if (openAd)
            {
                if (ads.adsApplovinMaxMy is not { } max) return;
                if (max.getOpenAdLoaded("full_sleep") == 0) max.loadOpenAd("openad_default", null);
                else max.showOpenAd("full_sleep", 0f, false, false, null);
                return;
            }
            if (ads.adsFb is not { } fb) return;
            // Meta's native step alone, so the walk cannot pick another network
            ads.currConfig.fullStepShowCircle.Clear();
            ads.currConfig.fullStepShowRe.Clear();
            ads.currConfig.fullStepShowRe.Add(70);
            // a fresh install's start-up gates would hold the first interstitial back for minutes
            ads.currConfig.fullSessionStart = ads.currConfig.fullLevelStart = ads.currConfig.fullTimeStart = 0;
            if (fb.getNativeFullLoaded("full_sleep") == 0) fb.loadNativeFull("full_sleep", null);
            else gm.ShowFull("sleep");
        }
    }
}
