/*
 * Registers three scenes that run the whole boot with simulated ads tuned for viewing, and
 * attaches a driver to the boot root. The driver waits until the game has started and the AdMob
 * adapter exists, then acts once and sets its done flag. For the resume scene it loads an
 * interstitial and sends a pause and a return; for the others it sets how native ads fill and
 * opens the language chooser. The promotion scene also writes a promoted game and its pictures to
 * local storage first.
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
    /// <summary>The chooser's slot when no native ad fills: a promotion of another game.</summary>
    public const string ChooserPromo = "demo-ad-native-chooser-promo";

    public static void Register()
    {
        SceneManager.Register(300, Chooser, s => Build(s, resume: false));
        SceneManager.Register(301, Resume, s => Build(s, resume: true));
        SceneManager.Register(302, ChooserPromo, s => Build(s, resume: false, promo: true));
    }

    static void Build(Scene s, bool resume, bool promo = false)
    {
        TunnelRun.Platform.PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        // Ten minutes, so the close button does not appear while the ad is being looked at.
        TunnelRun.Platform.PlatformSettings.AdmobCloseButtonDelayMs = 600_000;
        TunnelRun.Platform.AppOpenAdSim.Fill = false;   // the start's own ad would cover these
        SdkContent.BuildBootScene(s);
        var driver = GameObject.Find(SdkContent.RootName)!.AddComponent<Driver>();
        driver.resume = resume;
        driver.promo = promo;
    }

    sealed class Driver : Component
    {
        public bool resume, promo;
        bool _done;
        int _frames;

        protected override void Update()
        {
            // Runs each frame and gives up early until the game and the adapter are both ready,
            // since the boot creates them over time.
            if (_done || GameManager.Current is not { IsStarted: true } || AdsHelper.Instance is not { adsAdmobMy: AdsAdmobMy admob } ads) return;
            if (resume)
            {
                PlayerPrefsBase.Instance.setInt("cf_open_ad_showat", 1);
                PlayerPrefsBase.Instance.setInt("cf_open_ad_level_show", 1);
                ads.currConfig.OpenAdShowtype = 3;
                // Both step lists are emptied and step 0 is left as the only one, so the choice of
                // ad does not depend on the loaded configuration.
                ads.currConfig.fullStepShowCircle.Clear();
                ads.currConfig.fullStepShowRe.Clear();
                ads.currConfig.fullStepShowRe.Add(0);
                if (admob.getFullLoaded("full_resume") <= 0)
                {
                    // The counter starts at 0, so the first load is asked for at once and repeated
                    // every 60 frames until one is ready.
                    if (_frames++ % 60 == 0) admob.loadFull("full_resume", null);
                    return;
                }
                // Set before the pause is sent, so the leave and return happen a single time.
                _done = true;
                World.Current.SendPause(true);
                World.Current.SendPause(false);
                return;
            }
            // The ad ids are read from these placements, so nothing can be set up until at least
            // one is there.
            if (admob.dicPLNative.Count == 0) return;
            _done = true;
            foreach (var id in admob.dicPLNative.Values.SelectMany(p => p.adECPM.list))
            {
                // Must come before the chooser is created below, so that its native request meets
                // these settings: an instant answer, and no fill in the promotion scene.
                NativeAdSim.Unit(id.adsId).LatencyMs = 0;
                if (promo) NativeAdSim.Unit(id.adsId).Fill = 0;
            }
            if (promo) StorePromotion();
            var sdk = TunnelRun.Sdk.SDKManager.Instance!;
            EngineObject.Instantiate(Resources.Load<GameObject>(TunnelRun.Sdk.SDKManager.ChooseLanguagePath)!, sdk.PopupContainer);
        }
    }

    /// <summary>One promoted game whose pictures sit in the picture cache, as an earlier download would leave them.</summary>
    static void StorePromotion()
    {
        const string wide = "https://promo.invalid/wide.png", icon = "https://promo.invalid/icon.png";
        Cache(wide, 556, 256, new Color32(40, 120, 200, 255), new Color32(250, 190, 40, 255));
        Cache(icon, 100, 100, new Color32(230, 80, 60, 255), new Color32(255, 230, 120, 255));
        PlayerPrefsBase.Instance.setString(FIRhelper.KeyPromoList,
            "{\"games\":[{\"name\":\"Cave Runner\",\"pkg\":\"com.example.caverunner\",\"appid\":\"1\",\"icon\":\"" + icon
            + "\",\"link\":\"\",\"des\":\"Run, jump and dig your way out.\",\"ad_h\":\"" + wide + "\"}]}");
        FIRhelper.gameNtPromoCurr = null;
    }

    static void Cache(string url, int w, int h, Color32 a, Color32 b)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        // Squares of 24 pixels alternate by the parity of column plus row: pixel (30, 0) gives 1 +
        // 0, odd, so b; pixel (30, 30) gives 1 + 1, even, so a.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = ((x / 24 + y / 24) & 1) == 0 ? a : b;
        t.SetPixels32(px);
        Directory.CreateDirectory(DownLoadUtil.pathCache());
        // The file name is derived from the picture's address, which ties the cached file to the
        // same address in the stored list.
        File.WriteAllBytes(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(url, 1)), ImageCodec.EncodePng(t));
    }
}
