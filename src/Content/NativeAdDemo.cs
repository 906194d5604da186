/*
 * Registers two demo scenes, numbers 300 and 301, that bring up ads without play. Both go through
 * one builder, which sets static ad-platform switches, builds the SDK's boot scene and hangs a
 * driver component on its root. The driver then polls once a frame until the game has started and
 * the ads helper is ready, and acts a single time: it either pauses and resumes the world or opens
 * the language chooser.
 */
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform.GoogleAds;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Content;

/// <summary>
/// Native and app-open ads to look at: "demo-ad-native-chooser" opens the language chooser over the
/// game with its native slot filled; "demo-ad-resume" leaves and returns to the app mid-game, which
/// shows the resume interstitial over the paused game.
/// </summary>
public static class NativeAdDemo
{
    public const string Chooser = "demo-ad-native-chooser";
    public const string Resume = "demo-ad-resume";

    public static void Register()
    {
        SceneManager.Register(300, Chooser, s => Build(s, resume: false));
        SceneManager.Register(301, Resume, s => Build(s, resume: true));
    }

    static void Build(Scene s, bool resume)
    {
        TunnelRun.Platform.PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        TunnelRun.Platform.PlatformSettings.AdmobCloseButtonDelayMs = 600_000;
        TunnelRun.Platform.AppOpenAdSim.Fill = false;   // the start's own ad would cover these
        SdkContent.BuildBootScene(s);
        GameObject.Find(SdkContent.RootName)!.AddComponent<Driver>().resume = resume;
    }

    sealed class Driver : Component
    {
        public bool resume;
        bool _done;
        int _frames;

        protected override void Update()
        {
            if (_done || EngineObject.FindObjectOfType<GameManager>() is not { IsStarted: true } || AdsHelper.Instance is not { adsAdmobMy: AdsAdmobMy admob } ads) return;
            if (resume)
            {
                // These settings are written again on each waiting frame, so they are in place
                // when the pause and resume below are sent.
                PlayerPrefsBase.Instance.setInt("cf_open_ad_showat", 1);
                PlayerPrefsBase.Instance.setInt("cf_open_ad_level_show", 1);
                ads.currConfig.OpenAdShowtype = 3;
                ads.currConfig.fullStepShowCircle.Clear();
                ads.currConfig.fullStepShowRe.Clear();
                ads.currConfig.fullStepShowRe.Add(0);
                if (admob.getFullLoaded("full_resume") <= 0)
                {
                    // The post-increment asks for the ad on waiting frames 0, 60, 120 and so on,
                    // rather than flooding the loader.
                    if (_frames++ % 60 == 0) admob.loadFull("full_resume", null);
                    return;
                }
                _done = true;
                World.Current.SendPause(true);
                World.Current.SendPause(false);
                return;
            }
            // An empty table means the placements are not there yet; _done stays false, so the
            // next frame looks again.
            if (admob.dicPLNative.Count == 0) return;
            _done = true;
            foreach (var id in admob.dicPLNative.Values.SelectMany(p => p.adECPM.list)) NativeAdSim.Unit(id.adsId).LatencyMs = 0;
            var sdk = TunnelRun.Sdk.SDKManager.Instance!;
            EngineObject.Instantiate(Resources.Load<GameObject>(TunnelRun.Sdk.SDKManager.ChooseLanguagePath)!, sdk.PopupContainer);
        }
    }
}
