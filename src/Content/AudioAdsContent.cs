using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.AudioAds;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The audio-ad objects of the boot scene: the Audiomob plugin's instance, and the orchestrator with
/// an Odeeo provider and an Audiomob provider whose medium rectangle sits in a canvas of its own.
/// All survive scene loads.
/// </summary>
public static class AudioAdsContent
{
    /// <summary>Drawn over the game's UI canvas, under popups' own overlays.</summary>
    public const int AudiomobSortingOrder = 40;

    public static AdAudioHelper Build()
    {
        // a second boot keeps the plugin of the first, as its orchestrator does
        var plugin = AudiomobPlugin.Instance;
        if (plugin is null)
        {
            var pluginGo = new GameObject("Audiomob");
            EngineObject.DontDestroyOnLoad(pluginGo);
            plugin = pluginGo.AddComponent<AudiomobPlugin>();
        }

        // Built inactive so the providers and the list are in place before the orchestrator wakes.
        var root = new GameObject("AdAudioHelper");
        root.SetActive(false);
        EngineObject.DontDestroyOnLoad(root);

        var odeeo = new GameObject("OdeeoAd").AddComponent<OdeeoAd>();
        odeeo.transform.SetParent(root.transform, false);
        odeeo.typeAdAudio = AdAudioType.Odeeo;

        var cvGo = new GameObject("AudiomobCanvas", typeof(RectTransform));
        cvGo.transform.SetParent(root.transform, false);
        var cv = cvGo.AddComponent<Canvas>();
        cv.sortingOrder = AudiomobSortingOrder;
        var scaler = cvGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);

        // The provider sits on the canvas's input layer: hiding it stops that layer taking taps.
        var inputGo = new GameObject("AudiomobAd", typeof(RectTransform));
        inputGo.transform.SetParent(cvGo.transform, false);
        inputGo.GetComponent<RectTransform>()!.Stretch();
        var inputCanvas = inputGo.AddComponent<Canvas>();
        inputCanvas.overrideSorting = true;
        inputCanvas.sortingOrder = AudiomobSortingOrder;
        var raycaster = inputGo.AddComponent<GraphicRaycaster>();
        var audiomob = inputGo.AddComponent<AudiomobAd>();
        audiomob.typeAdAudio = AdAudioType.Audiomob;
        audiomob.cvCurrAd = cv;
        audiomob.eventSys = raycaster;
        var banner = UiFactory.Rect("MediumRectangle", inputGo.transform);
        banner.sizeDelta = new Vector2(240, 200);
        audiomob.mediumRectangleBanner = banner;
        if (plugin.bannerTarget == null) plugin.bannerTarget = banner;

        var helper = root.AddComponent<AdAudioHelper>();
        helper.listAdRes.Add(odeeo);
        helper.listAdRes.Add(audiomob);
        root.SetActive(true);
        return helper;
    }
}
