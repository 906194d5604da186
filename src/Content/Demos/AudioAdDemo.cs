using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform.AudioAds;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The game scene with an audio ad over the HUD, for looking at it: "demo-audio-odeeo" plays an
/// Odeeo icon ad, "demo-audio-audiomob" an Audiomob medium rectangle. Placeholder Odeeo settings
/// replace the deployment's own.
/// </summary>
public static class AudioAdDemo
{
    public const string Odeeo = "demo-audio-odeeo";
    public const string Audiomob = "demo-audio-audiomob";

    public static void Register()
    {
        SceneManager.Register(88, Odeeo, s => Build(s, "0"));
        SceneManager.Register(89, Audiomob, s => Build(s, "1"));
    }

    static void Build(Scene s, string rotation)
    {
        PlayerPrefs.SetInt("cf_tutorial", 29);
        PlayerPrefs.SetString("cf_list_adaudio", rotation);
        PlayerPrefs.SetInt("count_full_4_point", 1);
        if (string.IsNullOrEmpty(AdIdsConfig.AudioAdAppKey)) AdIdsConfig.AudioAdAppKey = Guid.NewGuid().ToString("D");
        if (string.IsNullOrEmpty(AdIdsConfig.AudioAdPlacementId)) AdIdsConfig.AudioAdPlacementId = "demo-audio";
        OdeeoSdk.InitDelaySeconds = 0f;
        OdeeoSdk.Availability = OdeeoAvailability.Test;
        OdeeoSdk.AdDurationSeconds = 30f;
        PrisonScene.Build(s);
        if (AdAudioHelper.Instance is null) AudioAdsContent.Build();
        if (AudiomobPlugin.Instance is { } plugin) { plugin.StartDelaySeconds = 0.2f; plugin.AdDurationSeconds = 30f; }
        new GameObject("Demo").AddComponent<Player>();
    }

    sealed class Player : Component
    {
        int _frame;
        protected override void Update()
        {
            // a moment for the HUD and the SDK to start, then one request, as the HUD's schedule makes it
            if (++_frame == 20 && GameplayScreen.IsInstanceValid() && GameplayScreen.Instance is { } hud)
                CanvasManager.Instance?.ShowAdsAudio(hud.m_AudioRect);
        }
    }
}
