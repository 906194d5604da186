/*
 * Connects pooled ad boards to the Adverty SDK. The helper attaches the SDK's components to the
 * camera, launches the SDK with the stored consent string and then builds its pools; genAd places
 * boards and gives each the current tap setting. Each board subscribes to the events of its
 * surfaces' placements, and an activation marks the surface and the board as loaded and shows the
 * board. A launch needs an ad key, but the pools are built without one too.
 */
using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.InGameAds;

namespace TunnelRun.Sdk.Ads;

/// <summary>The Adverty provider: the SDK registers and fills the surfaces and handles their taps.</summary>
public sealed class AdvertyHelper : PooledAdCanvas<AdvertyObject, AdvertyObjectWithType>
{
    public const string NoCameraError = "Adverty was not able to detect a MainCamera. AdvertyLooper wasn't attached. Please add it manually to your Game Camera.";

    /// <summary>
    /// The last value given to initClick. It takes effect only through ClickOn, which also requires
    /// the shared helper's isEnableClick.
    /// </summary>
    public bool Adverty_click;

    public override void onAwake()
    {
        initSdk();
        BuildPools("cvav_default");
    }

    public void initSdk()
    {
        // Runs before the launch so that a camera, if one is found, already carries the looper
        // when the SDK starts; mainCamera may still be null here, and then Camera.main is tried.
        onChangeCamera(mainCamera);
        // The SDKManager flag wins when there is an instance; otherwise the SDK's own sandbox
        // setting is used.
        bool sandbox = SDKManager.Instance is { } sdk && sdk != null ? sdk.isAdCanvasSandbox : AdvertySdk.SettingsSandbox;
        // Consent is read once, for this launch: the same stored text fills the consent fields and
        // decides Consented. With nothing stored, the text is empty.
        string c = PlayerPrefsBase.Instance.getString("mem_iab_tcv2", "");
        string key = AdIdsConfig.InGameAdKey;
        if (string.IsNullOrEmpty(key))
        {
            // without a key the boards stay hidden; the SDK is not started
            Debug.LogWarning("adcv adverty no in-game ad key configured (TUNNELRUN_INGAME_AD_KEY); Adverty boards stay hidden");
            return;
        }
        AdvertySdk.Launch(new AdvertyLaunchData
        {
            ApiKey = key,
            Sandbox = sandbox,
            User = new AdvertyUserData
            {
                Gender = AdvertyGender.Undefined,
                YearOfBirth = 0,
                Coppa = false,
                ConsentString = c,
                GppConsentString = c,
                GppSectionId = 0,
                Consented = TcfConsent.HasPurposeOneConsent(c),
            },
            OnAdReady = OnAdReadyCallback,
            OnBrowserOpened = OnBrowserOpened,
            OnBrowserClosed = OnBrowserClosed,
        });
    }

    /// <summary>
    /// Repeats the camera set-up with the shared helper's camera, which replaces the one used in
    /// onAwake; without a helper or camera, Camera.main is used again.
    /// </summary>
    public override void onStart() => onChangeCamera(AdCanvasHelper.Instance?.mainCam);

    public override void onDestroyAd() => AdvertySdk.Terminate();

    /// <summary>
    /// Makes a camera usable for the SDK. A null argument falls back to Camera.main, and if that is
    /// null too, mainCamera becomes null and only an error is logged. Each component is added only
    /// when absent, so repeated calls with one camera do not stack copies.
    /// </summary>
    public override void onChangeCamera(Camera? newCamera)
    {
        var cam = newCamera != null ? newCamera : Camera.main;
        mainCamera = cam;
        if (cam == null)
        {
            Debug.LogError(NoCameraError);
            return;
        }
        var go = cam.gameObject;
        if (go.GetComponent<AdvertyLooper>() == null) go.AddComponent<AdvertyLooper>();
        if (go.GetComponent<AdvertyViewability>() == null) go.AddComponent<AdvertyViewability>();
    }

    public override void onUpdate() => UpdateInUse();

    bool ClickOn => Adverty_click && (AdCanvasHelper.Instance?.isEnableClick ?? false);

    /// <summary>
    /// The wish is stored even when no board is in use, because genAd applies it to boards placed
    /// later. The boards receive the combined value: with isClick true but isEnableClick false,
    /// they get false.
    /// </summary>
    public override void initClick(bool isClick)
    {
        Adverty_click = isClick;
        if (listAdsUse.Count == 0) return;
        bool on = ClickOn;
        foreach (var use in listAdsUse.Values)
            foreach (var ad in use.listAds)
                if (ad != null) ad.initClick(on);
    }

    public override BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY)
    {
        var ad = getAdsWithType(type, placement, pos, forward, _target, stateLookat, isFloowY);
        // Logged before the null check, so a request that yields no board shows up in the log too.
        SdkUtil.logd(CountLine("adverty"));
        if (ad == null) return null;
        ad.disableObj = isDisableObj;
        // A pooled board may have missed changes, since initClick reaches only boards in use; the
        // state is therefore set at every placement, before FinishPlacement.
        ad.initClick(ClickOn);
        FinishPlacement(ad, isDisableObj);
        return ad;
    }

    public override void onCMPOK(string iABTCv2String) => SdkUtil.logd("adcv adverty onCMPOK=" + SdkLog.Redact(iABTCv2String));
    public override void onShowCmpNative() => SdkUtil.logd("adcv adverty onShowCmpiOS");

    public void OnAdReadyCallback(double price, int width, int height)
        => SdkUtil.logd(string.Format(CultureInfo.InvariantCulture, "adcv adverty AD paid={0}", price));
    public void OnBrowserOpened() => SdkUtil.logd("adcv adverty On browser opened");
    public void OnBrowserClosed() => SdkUtil.logd("adcv adverty On browser closed");
}

/// <summary>An Adverty board: hiding moves a surface aside instead of switching its renderer off.</summary>
public sealed class AdvertyObject : NetworkAdCanvasObject<BaseAdInfo>
{
    /// <summary>
    /// Local X of a hidden surface. Y and Z are kept, so (0, 1.2, 0.1) becomes (-10000, 1.2, 0.1)
    /// and showing it gives (0, 1.2, 0.1) again.
    /// </summary>
    public const float HiddenX = -10000f;

    protected override void OnInitRecords()
    {
        if (dicAds == null) return;
        foreach (var info in dicAds.Values)
        {
            if (info.mesh == null) continue;
            // The placement is looked up again at each run; a surface without one gets no
            // handlers, so no placement event can mark it as loaded.
            info.targetAdPlacement = info.mesh.GetComponent<AdvertyPlacement>();
            if (info.targetAdPlacement is not { } p) continue;
            // re-subscribing at every use keeps one handler each
            p.Registered -= OnAdPlacementRegistered;
            p.RegistrationFailed -= OnAdPlacementRegistrationFailed;
            p.Activated -= OnAdPlacementActivated;
            p.Registered += OnAdPlacementRegistered;
            p.RegistrationFailed += OnAdPlacementRegistrationFailed;
            p.Activated += OnAdPlacementActivated;
        }
    }

    protected override void HideSurface(BaseAdInfo info)
    {
        if (info.mesh == null) return;
        var lp = info.mesh.transform.localPosition;
        info.mesh.transform.localPosition = new Vector3(HiddenX, lp.Y, lp.Z);
    }

    /// <summary>
    /// Sets local X to 0 rather than to a remembered value, so a board's surfaces must be laid out
    /// with local X at 0; any other offset is lost at the first show.
    /// </summary>
    protected override void ShowSurface(BaseAdInfo info)
    {
        if (info.mesh == null) return;
        info.mesh.enabled = true;
        var lp = info.mesh.transform.localPosition;
        info.mesh.transform.localPosition = new Vector3(0f, lp.Y, lp.Z);
    }

    /// <summary>
    /// Has no effect until dicAds exists. Surfaces without an AdvertyClickable are skipped.
    /// </summary>
    public override void initClick(bool isClick)
    {
        if (dicAds == null) return;
        foreach (var info in dicAds.Values)
        {
            if (info.mesh == null) continue;
            var c = info.mesh.GetComponent<AdvertyClickable>();
            if (c != null) c.enabled = isClick;
        }
    }

    void OnAdPlacementRegistered(AdvertyPlacement p)
        => SdkUtil.logd("adcv adverty OnAdPlacementRegistered placement " + p.name + " after successful registration.");

    void OnAdPlacementRegistrationFailed(AdvertyPlacement p)
        => SdkUtil.logd("adcv adverty OnAdPlacementRegistrationFailed placement " + p.name + " after failed registration.");

    void OnAdPlacementActivated(AdvertyPlacement p)
    {
        SdkUtil.logd("adcv adverty OnAdPlacementActivated placement " + p.name + " after receiving an ad.");
        UnitActivated(p.gameObject);
    }

    /// <summary>
    /// Sets the flags before calling showAds, so that call sees the new state. An object missing
    /// from dicAds still marks the board as loaded and shows it; only the per-surface flag is left
    /// unset.
    /// </summary>
    public void UnitActivated(GameObject ad)
    {
        SdkUtil.logd("adcv adverty ob UnitActivated = " + name);
        isAdLoaded = true;
        if (dicAds != null && dicAds.TryGetValue(ad, out var r)) r.isAdLoaded = true;
        showAds();
    }

    public void AdDelivered(GameObject ad) => SdkUtil.logd("adcv adverty ob AdDelivered = " + name);
    public void UnitActivationFailed(GameObject ad) => SdkUtil.logd("adcv adverty ob UnitActivationFailed = " + name);
    public void UnitDeactivated(GameObject ad) => SdkUtil.logd("adcv adverty ob UnitDeactivated = " + name);
    public void UnitViewed(GameObject ad) => SdkUtil.logd("adcv adverty ob UnitViewed = " + name);
    public void AdCompleted(GameObject ad) => SdkUtil.logd("adcv adverty ob AdCompleted = " + name);
}
