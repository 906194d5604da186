using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Platform.AudioAds;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// Audio ads from boot to the game scene through the HUD's schedule, the UI manager, the
/// orchestrator and the simulated SDKs. Short remote intervals keep the run small.
/// </summary>
public sealed class AudioAdRoadTests : IDisposable
{
    const string OdeeoShown = SdkLog.Prefix + "adau Odeeo AdOnShow";
    const string AudiomobStarted = SdkLog.Prefix + "adau AudiomobAd OnAdPlaybackStatusChanged=Started";

    readonly AppStart _app = new("audioad");
    readonly string _keyBefore = AdIdsConfig.AudioAdAppKey, _placementBefore = AdIdsConfig.AudioAdPlacementId;
    readonly List<string> _log = new();
    readonly Action<LogType, string> _sink;
    readonly NullHudWorld _world = new();

    public AudioAdRoadTests()
    {
        _sink = (_, m) => { lock (_log) _log.Add(m); };
        Debug.LogReceived += _sink;
    }

    HeadlessHost Host => _app.Host;

    /// <summary>The order in which ads started, "O" for Odeeo and "A" for Audiomob.</summary>
    string Plays()
    {
        lock (_log) return string.Concat(_log.Where(l => l == OdeeoShown || l == AudiomobStarted).Select(l => l == OdeeoShown ? "O" : "A"));
    }

    void StartGame(int interstitialsSeen)
    {
        _app.SeedPrefs(() =>
        {
            PlayerPrefs.SetInt("cf_tutorial", 29);
            PlayerPrefs.SetInt("mem_gl_count_play", 1); // this run is the second session
            PlayerPrefs.SetInt("is_show_popup_welcome", 1); // seen at the first: no welcome page over the HUD
            PlayerPrefs.SetInt("count_full_4_point", interstitialsSeen);
            PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", 5);
            PlayerPrefs.SetInt("cf_time_show_ads_audio", 12);
            PlayerPrefs.SetInt("cf_adaudio_deltatime", 6);
        });
        _app.BootWorld(0.1f, phone: 5, openAd: false); // no first-open ad over the game
        // nor an AdMob start-up ad: one on screen holds the game's clock, and the audio schedule runs on it
        AdmobPluginSim.RefuseShow = true;
        // The remote configuration of this run holds the same short intervals.
        string rc = _app.Data.File("remote_config.json");
        File.WriteAllText(rc, "{\"cf_time_delay_show_immersive_ads\":5,\"cf_time_show_ads_audio\":12,\"cf_adaudio_deltatime\":6}");
        FirebaseRemoteConfig.SourceFile = rc;
        SdkLog.Enabled = true;
        SdkUtil.WallClock = () => 1_700_000_000_000L + (long)(Time.realtimeSinceStartupAsDouble * 1000);
        AdIdsConfig.AudioAdAppKey = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";
        AdIdsConfig.AudioAdPlacementId = "hud-audio";
        OdeeoSdk.AdDurationSeconds = 3f;
        _app.LoadBoot();
        Host.Step();
        Assert.Equal(2, TunnelRun.Sdk.SDKManager.Instance!.counSessionGame);
        SdkLog.Enabled = true; // the SDK root sets the switch from its log setting at start
        AudiomobPlugin.Instance!.AdDurationSeconds = 3f;
        Host.RunUntilGameStarts(400);
        Host.RunUntil("the chooser step is over", () => TunnelRun.Sdk.SDKManager.CBFinishShowLanAge.HasFired, 400);
        GameUiServices.World = _world;
    }


    [Fact]
    public void The_hud_schedule_plays_odeeo_then_audiomob_in_turn_and_a_popup_hides_both()
    {
        StartGame(interstitialsSeen: 1);
        var helper = AdAudioHelper.Instance!;
        var odeeo = (OdeeoAd)helper.listAdUse[(int)AdAudioType.Odeeo];
        var audiomob = (AudiomobAd)helper.listAdUse[(int)AdAudioType.Audiomob];
        var hud = GameplayScreen.Instance!;

        Host.RunUntil("first odeeo ad", () => Plays() == "O", 200, Plays);
        var icon = OdeeoSdk.IconObject("hud-audio")!;
        Assert.Same(hud.m_AudioRect!.transform, icon.transform.parent);
        Host.RunUntil("audiomob at the next call", () => Plays() == "OA", 200, Plays);
        var banner = AudiomobPlugin.Instance!.BannerObject!;
        Assert.Equal(Taps.Centre(hud.m_AudioRect!), Taps.Centre(banner));
        Host.RunUntil("odeeo again", () => Plays() == "OAO", 200, Plays);

        // What the popup manager does first when it opens a popup.
        AdAudioHelper.hide();
        Assert.False(odeeo.gameObject.activeSelf);
        Assert.False(audiomob.eventSys!.gameObject.activeInHierarchy);
        Host.Tap(hud.jumpButton!);
        Assert.Equal(1, _world.Jumps);

        Host.RunUntil("shown again after the hide", () => Plays() == "OAOO", 200, Plays);
        Assert.True(odeeo.gameObject.activeSelf);
        Host.RunUntil("third audiomob start", () => Plays().Count(c => c == 'A') == 3, 600, Plays);
        Assert.Equal("OAOOAOOA", Plays());
        Host.RunUntil("capped audiomob turn passed on", () => Plays().Length == 11, 600, Plays);
        Assert.Equal("OAOOAOOAOOO", Plays());
    }

    [Fact]
    public void Without_an_interstitial_seen_no_audio_ad_plays()
    {
        StartGame(interstitialsSeen: 0);
        Host.RunSeconds(30f);
        Assert.Equal("", Plays());
        lock (_log) Assert.True(_log.Count(l => l == SdkLog.Prefix + "adau AdAudioHelper show cofuu=0, cf=0") >= 2);
    }

    public void Dispose()
    {
        Debug.LogReceived -= _sink;
        SdkLog.Enabled = false;
        SdkUtil.WallClock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        AdIdsConfig.AudioAdAppKey = _keyBefore;
        AdIdsConfig.AudioAdPlacementId = _placementBefore;
        _app.Dispose();
    }
}
