using TunnelRun.Engine;
using TunnelRun.Platform.AudioAds;

namespace TunnelRun.Sdk.Ads;

/// <summary>Audio ads of the Audiomob plugin, drawn as a medium rectangle in a canvas of their own.</summary>
public sealed class AudiomobAd : BaseAdAudio
{
    /// <summary>Audiomob ads started in this run.</summary>
    public static int CountShow;

    public bool adRequested;
    /// <summary>The provider's own canvas, its banner rectangle and its input component, set with the scene.</summary>
    public Canvas? cvCurrAd;
    public RectTransform? mediumRectangleBanner;
    public Component? eventSys;

    AudiomobPlugin? _plugin;

    public override void onAwake() => typeAdAudio = AdAudioType.Audiomob;

    public override void onStart()
    {
        _plugin = AudiomobPlugin.Instance;
        if (_plugin != null)
        {
            _plugin.OnAdPlaybackStatusChanged += OnAdPlaybackStatusChanged;
            _plugin.OnAdFailed += OnAdFailed;
        }
        CountShow = 0;
    }

    protected override void OnDestroy()
    {
        if (_plugin is null) return;
        _plugin.OnAdPlaybackStatusChanged -= OnAdPlaybackStatusChanged;
        _plugin.OnAdFailed -= OnAdFailed;
        _plugin = null;
    }

    public override bool isShow() => AdAudioHelper.Instance is { } h && CountShow < h.CfCountShowAudioMob;

    public override BaseAdAudio? show(Canvas? cv, RectTransform? rectTf)
    {
        SdkLog.Log("adau AudiomobAd show1");
        canvas = cv;
        rect = rectTf;
        if (canvas != null && rect != null)
        {
            gameObject.SetActive(true);
            _show();
        }
        return this;
    }

    void _show()
    {
        CopyLayout(rect);
        if (canvas != null) CopyScaler(canvas);
        Request();
    }

    public override BaseAdAudio? show(int xOffset, int yOffset, int size)
    {
        SdkLog.Log("adau AudiomobAd show2");
        gameObject.SetActive(true);
        _showWithPos();
        return this;
    }

    void _showWithPos()
    {
        CopyLayout(rect);
        Request();
    }

    // While a request is outstanding a show only repositions.
    void Request()
    {
        if (adRequested || _plugin == null) return;
        adRequested = true;
        _plugin.PlayAd(AudiomobAdUnit.SkippableRectangle);
    }

    void CopyLayout(RectTransform? src)
    {
        var dst = mediumRectangleBanner;
        if (src == null || dst == null) return;
        dst.anchoredPosition = src.anchoredPosition;
        dst.anchoredPosition3D = src.anchoredPosition3D;
        dst.anchorMax = src.anchorMax;
        dst.anchorMin = src.anchorMin;
        dst.offsetMax = src.offsetMax;
        dst.offsetMin = src.offsetMin;
        dst.sizeDelta = src.sizeDelta;
        // The fields place the banner alike only under a full-screen parent; a screen that leaves room
        // for the bottom banner moves the rectangle, so the drawn centres are matched as well.
        // (only between canvases already scaled alike: otherwise the fields are all there is to go by)
        var scale = dst.transform.lossyScale;
        if (scale.X <= 0f || scale.Y <= 0f || System.Numerics.Vector3.Distance(scale, src.transform.lossyScale) > 1e-4f) return;
        var from = Centre(src);
        var to = Centre(dst);
        dst.anchoredPosition += new System.Numerics.Vector2((from.X - to.X) / scale.X, (from.Y - to.Y) / scale.Y);
    }

    static System.Numerics.Vector3 Centre(RectTransform rt)
    {
        var c = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0] + c[2]) / 2f;
    }

    void CopyScaler(Canvas cv)
    {
        var from = cv.GetComponent<CanvasScaler>();
        var to = cvCurrAd != null ? cvCurrAd.GetComponent<CanvasScaler>() : null;
        if (from is null || to is null) return;
        to.referenceResolution = from.referenceResolution;
        to.screenMatchMode = from.screenMatchMode;
        to.matchWidthOrHeight = from.matchWidthOrHeight;
    }

    public override BaseAdAudio updatePos(Canvas? cv, RectTransform? rectTf)
    {
        if (cv != null && rectTf != null)
        {
            canvas = cv;
            CopyLayout(rectTf);
            CopyScaler(cv);
        }
        return this;
    }

    public void OnAdPlaybackStatusChanged(AdSequence? sequence, AdPlaybackStatus status)
    {
        switch (status)
        {
            case AdPlaybackStatus.Started:
                adRequested = false;
                CountShow++;
                pauseAudioGame();
                break;
            case AdPlaybackStatus.Skipped:
            case AdPlaybackStatus.Stopped:
            case AdPlaybackStatus.Canceled:
            case AdPlaybackStatus.Finished:
                adRequested = false;
                resumeAudioGame();
                break;
        }
        SdkLog.Log("adau AudiomobAd OnAdPlaybackStatusChanged=" + status);
    }

    public void OnAdFailed(string? adUnitId, AdFailureReason reason)
    {
        adRequested = false;
        SdkLog.Log("adau AudiomobAd OnAdFailed=" + reason);
    }

    static void pauseAudioGame() => SdkLog.Log("adau AudiomobAd pauseAudioGame");
    static void resumeAudioGame() => SdkLog.Log("adau AudiomobAd resumeAudioGame");

    /// <summary>Stops the provider's canvas taking pointer input; the game's input is not touched.</summary>
    public override void hideAds()
    {
        if (eventSys != null) eventSys.gameObject.SetActive(false);
    }

    public override void close() { }
    public override void onShowCmpNative() { }
    public override void onCMPOK(string iABTCv2String) { }
    public override void onUpdate() { }
}
