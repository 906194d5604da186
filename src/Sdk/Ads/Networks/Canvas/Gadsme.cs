/*
 * Connects pooled ad boards to the Gadsme SDK and detects taps on them itself. The helper sets the
 * camera, starts the SDK, passes on stored consent and turns the SDK's tap handling off. Each
 * frame it checks the pointer: a press remembers the placement it hit, and a release close enough
 * in place and time triggers that placement and the LinkClickHandoff. Boards listen to their
 * placements' events and show themselves when content loads.
 */
using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.InGameAds;

namespace TunnelRun.Sdk.Ads;

public sealed class GadsmeInfo : BaseAdInfo
{
    public GadsmePlacement? placement;
}

/// <summary>The Gadsme provider: boards drawn by the SDK, shown once loaded, taps detected here.</summary>
public sealed class GadsmeHelper : PooledAdCanvas<GadsmeObject, GadsmeObjectWithType>
{
    /// <summary>
    /// Mask tested against the cf_adcanvas_click setting in LinkClickHandoff. The default 255
    /// contains it (255 &amp; 1 = 1); a setting of 254 would switch the hand-off off for this
    /// provider.
    /// </summary>
    public const int ClickBit = 1;
    public const int MaxTapPixels = 10;
    public const long MaxTapMs = 2000;

    public Vector2 posClick;
    /// <summary>
    /// The placement hit by the latest press, or null when the press hit none. Each press resets
    /// it, and a release counts only while it is set.
    /// </summary>
    public GadsmePlacement? placementClick;
    public long tClickDown;

    LinkClickHandoff? _handoff;
    /// <summary>
    /// Created on first use because it needs this provider as the coroutine owner, and a field
    /// initializer cannot refer to the instance.
    /// </summary>
    LinkClickHandoff Handoff => _handoff ??= new LinkClickHandoff(this, "Gadsme_onclick", ClickBit, "gadsme", "Gadsme_clicking", "Gadsme ");
    public bool Gadsme_clicking => Handoff.clicking;
    public int stateClick => Handoff.stateClick;

    readonly List<RaycastResult> _uiHits = new();

    public override void onAwake() => BuildPools("cvgm_default");

    public override void onStart()
    {
        onChangeCamera(AdCanvasHelper.Instance?.mainCam);
        GadsmeSdk.Init();
        string c = PlayerPrefsBase.Instance.getString("mem_iab_tcv2", "");
        // A stored string under 11 characters, including the empty default, is not passed on.
        if (c.Length >= 11) GadsmeSdk.SetGdprConsent(c);
        // taps are detected by this provider
        GadsmeSdk.TapHandling = false;
    }

    public override void onDestroyAd() { }

    /// <summary>
    /// Null is stored and passed to the SDK as it is; only the tap detector falls back to
    /// Camera.main.
    /// </summary>
    public override void onChangeCamera(Camera? newCamera)
    {
        mainCamera = newCamera;
        GadsmeSdk.MainCamera = newCamera;
    }

    public override void onShowCmpNative() => SdkUtil.logd("adcv gadsme onShowCmpiOS");

    public override void onCMPOK(string iABTCv2String)
    {
        SdkUtil.logd("adcv gadsme onCMPOK=" + SdkLog.Redact(iABTCv2String));
        GadsmeSdk.SetGdprConsent(iABTCv2String);
    }

    public override void initClick(bool isClick) { }

    public override BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY)
    {
        var ad = getAdsWithType(type, placement, pos, forward, _target, stateLookat, isFloowY);
        SdkUtil.logd(CountLine("gadsme"));
        if (ad != null) FinishPlacement(ad, isDisableObj);
        return ad;
    }

    protected override void OnCopyMade(GadsmeObject copy)
    {
        foreach (var info in copy.listAdInfo) info.isLoadDefault = false;
    }

    public override void onUpdate()
    {
        var helper = AdCanvasHelper.Instance;
        // Taps are checked only while boards are in use and clicks are enabled. If a press finds
        // no camera, UpdateInUse is skipped for that frame as well.
        if (listAdsUse.Count > 0 && helper != null && helper.isEnableClick && !DetectTap(helper)) return;
        UpdateInUse();
    }

    /// <summary>One frame of the tap detector; false when there is no camera to cast from.</summary>
    bool DetectTap(AdCanvasHelper helper)
    {
        if (Input.GetMouseButtonDown(0))
        {
            // Cleared before any early return, so a press stopped by the UI cannot leave an older
            // placement for the release to trigger.
            placementClick = null;
            tClickDown = 0;
            posClick = Input.mousePosition2;
            _uiHits.Clear();
            EventSystem.current.RaycastAll(new PointerEventData { position = posClick }, _uiHits);
            foreach (var hit in _uiHits)
            {
                var n = hit.gameObject?.name ?? "";
                SdkUtil.logd("adcv gadsme click 000 ui=" + n);
                // a UI element whose name is inside the ignore text lets the press through
                if (!(helper.nameUiObIgnore ?? "").Contains(n, StringComparison.Ordinal)) return true;
            }
            var cam = mainCamera != null ? mainCamera : Camera.main;
            if (cam == null) return false;
            var ray = cam.ScreenPointToRay(posClick);
            if (Physics.Raycast(ray, out var rh, helper.lenghtRayClick, LayerMask.GetMask("Default", "AdCanvasLayer")) && rh.collider != null)
            {
                // Only this one hit is examined: if its collider has no GadsmePlacement, the
                // result is null and the release does nothing.
                placementClick = rh.collider.GetComponent<GadsmePlacement>();
                tClickDown = SdkUtil.CurrentTimeMilis();
            }
        }
        else if (Input.GetMouseButtonUp(0) && placementClick != null)
        {
            var p = Input.mousePosition2;
            if (IsTap(posClick, p, tClickDown, SdkUtil.CurrentTimeMilis()))
            {
                placementClick.Interact();
                onclickGadsme();
            }
        }
        return true;
    }

    /// <summary>At most 10 pixels on each axis and 2000 ms between press and release.</summary>
    public static bool IsTap(Vector2 down, Vector2 up, long tDown, long tUp)
        => MathF.Abs(up.X - down.X) <= MaxTapPixels && MathF.Abs(up.Y - down.Y) <= MaxTapPixels && tUp - tDown <= MaxTapMs;

    public void onclickGadsme()
    {
        // Called before logging, so the line shows the clicking flag as this tap left it.
        Handoff.OnClick();
        SdkUtil.logd(Handoff.ClickLine("onclickGadsme"));
    }

    protected override void OnApplicationPause(bool paused) => Handoff.OnApplicationPause(paused);
}

/// <summary>A Gadsme board: each surface carries a Gadsme placement.</summary>
public sealed class GadsmeObject : NetworkAdCanvasObject<GadsmeInfo>
{
    /// <summary>
    /// Subscribes without removing earlier handlers, so it must run once per board; a second run
    /// would make every event fire its handler twice.
    /// </summary>
    protected override void OnFirstInit()
    {
        foreach (var info in listAdInfo)
        {
            if (info.placement == null) continue;
            info.placement.RenderChanged += onRenderChangeEvent;
            info.placement.Interaction += onInteractEvent;
            info.placement.EnableChanged += onEnableChangeEvent;
            info.placement.ContentFailed += onContentFailedEvent;
            info.placement.ContentLoaded += onContentLoadedEvent;
        }
    }

    /// <summary>
    /// Does not use the given texture: it clears the fallback on each placement, and showAds later
    /// sets the shared default texture there.
    /// </summary>
    protected override void OnInitTexture(Texture2D tt)
    {
        foreach (var info in listAdInfo)
        {
            if (info.placement == null) continue;
            info.placement.fallbackTexture = null;
            info.placement.showFallbackWhileLoading = false;
        }
    }

    public override void showAds()
    {
        base.showAds();
        var tt = AdCanvasHelper.Instance?.textureDefault;
        foreach (var info in listAdInfo)
            if (info.placement != null) info.placement.fallbackTexture = tt;
    }

    void onContentLoadedEvent(GadsmePlacement p)
    {
        SdkUtil.logd("adcv gadsme onContentLoadedEvent=" + p.placementId);
        isAdLoaded = true;
        // A placement missing from dicAds still marks the board as loaded; only the per-surface
        // flag is skipped.
        if (dicAds != null && dicAds.TryGetValue(p.gameObject, out var r)) r.isAdLoaded = true;
        showAds();
    }

    void onContentFailedEvent(GadsmePlacement p)
    {
        SdkUtil.logd("adcv gadsme onContentFailedEvent=" + p.placementId);
        // One failed surface does not unload the board: if another record is still loaded, the
        // board stays loaded and is shown again. The failed surface's own flag is not changed
        // here.
        isAdLoaded = AnyRecordLoaded();
        if (isAdLoaded) showAds();
    }

    void onRenderChangeEvent(GadsmePlacement p, bool change)
        => SdkUtil.logd(string.Format(CultureInfo.InvariantCulture, "adcv gadsme onRenderChangeEvent={0}, ischange={1}", p.placementId, change));

    void onInteractEvent(GadsmePlacement p) => SdkUtil.logd("adcv gadsme onInteractEvent=" + p.placementId);

    void onEnableChangeEvent(GadsmePlacement p, bool change)
        => SdkUtil.logd(string.Format(CultureInfo.InvariantCulture, "adcv gadsme onEnableChangeEvent={0}, ischange={1}", p.placementId, change));
}
