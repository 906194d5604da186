/*
 * Plays audio icon ads of one placement through the Odeeo SDK and tracks them with a small state
 * machine. Initialisation comes first: a show that arrives before it has succeeded starts another
 * attempt and returns null. The first show after that creates the icon, places and styles it, and
 * waits for the availability callback to play the ad. Later shows reuse the icon and play at once
 * if an ad was reported available, or wait again. The show and close callbacks report to
 * AdAudioHelper, which measures the gap to the next ad from them.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform.AudioAds;

namespace TunnelRun.Sdk.Ads;

/// <summary>Audio icon ads of the Odeeo SDK, linked to the HUD's rectangle.</summary>
public sealed class OdeeoAd : BaseAdAudio
{
    public bool isInit;
    /// <summary>
    /// True from the icon's creation until close or a new initAd; it decides whether show creates
    /// the icon or reuses it.
    /// </summary>
    public bool isCreateAd;
    /// <summary>0 idle, 1 waiting for an ad to become available, 2 showing.</summary>
    public int stateShowAd;
    /// <summary>
    /// Set when an ad becomes available while no request is waiting, so that the next show can play
    /// at once; cleared when availability is lost or a waiting request takes the ad.
    /// </summary>
    public bool isAdOk;
    /// <summary>A consent string waiting for the SDK's initialisation.</summary>
    public string memiABTCv2String = "";

    bool _initSubscribed;
    bool _loggedUnconfigured;
    /// <summary>
    /// The object the handlers are attached to, kept so that they can be detached from that same
    /// one.
    /// </summary>
    OdeeoPlacementCallbacks? _callbacks;

    static string AppKey => AdIdsConfig.AudioAdAppKey;
    static string PlacementId => AdIdsConfig.AudioAdPlacementId;

    public override void onAwake() => typeAdAudio = AdAudioType.Odeeo;
    public override void onStart() => initAd();
    public override void onShowCmpNative() { }
    public override void onUpdate() { }

    /// <summary>
    /// Runs at start and again from a show that finds the SDK uninitialised, so a failed attempt is
    /// retried on demand. Clearing isCreateAd makes the first show after success create the icon.
    /// </summary>
    public void initAd()
    {
        isInit = false;
        isCreateAd = false;
        // subscribed once: every extra subscription would run the success step again
        if (!_initSubscribed)
        {
            OdeeoSdk.OnInitializationSuccess += OnInitializationSuccess;
            OdeeoSdk.OnInitializationFailed += OnInitializationFailed;
            _initSubscribed = true;
        }
        // Without both values no initialisation is requested. Later shows come back here each
        // time, so the flag keeps the log to one line.
        if (string.IsNullOrEmpty(AppKey) || string.IsNullOrEmpty(PlacementId))
        {
            if (!_loggedUnconfigured) SdkLog.Log("adau Odeeo not configured: app key or placement id missing");
            _loggedUnconfigured = true;
            return;
        }
        OdeeoSdk.Initialize(AppKey);
        SdkLog.Log("adau Odeeo init");
    }

    void OnInitializationSuccess()
    {
        SdkLog.Log("adau Odeeo OnInitializationSuccess");
        isInit = true;
        // Consent that arrived before initialisation was parked by onCMPOK and is delivered now.
        // The string is kept, so another successful initialisation would send it again.
        if (!string.IsNullOrEmpty(memiABTCv2String)) OdeeoSdk.SetDoNotSellPrivacyString(memiABTCv2String);
    }

    void OnInitializationFailed(int errorParam, string error)
    {
        SdkLog.Log("adau Odeeo OnInitializationFailed=" + errorParam.ToString(CultureInfo.InvariantCulture) + ", msg=" + error);
        isInit = false;
    }

    public override void onCMPOK(string iABTCv2String)
    {
        if (isInit)
        {
            OdeeoSdk.SetDoNotSellPrivacyString(iABTCv2String);
            // Emptied so that a later initialisation does not send an older parked string over
            // this one.
            memiABTCv2String = "";
        }
        else memiABTCv2String = iABTCv2String;
    }

    public override BaseAdAudio? show(Canvas? cv, RectTransform? rectTf)
    {
        SdkLog.Log("adau Odeeo show1");
        canvas = cv;
        rect = rectTf;
        // The target is stored by now, but the request is not replayed when initialisation
        // succeeds; a later show call has to ask again.
        if (!isInit) { initAd(); return null; }
        if (canvas == null || rect == null) return this;
        if (isCreateAd)
        {
            Link();
            ShowOrWait();
        }
        else
        {
            // The icon is created before the calls that address it by placement id. Style leaves
            // the state at 1, so ShowAd is called from the availability callback and not from
            // here.
            isCreateAd = true;
            OdeeoSdk.CreateAudioIconAd(PlacementId);
            Link();
            Style();
            SdkLog.Log("adau Odeeo show create1");
        }
        gameObject.SetActive(true);
        return this;
    }

    public override BaseAdAudio? show(int xOffset, int yOffset, int size)
    {
        SdkLog.Log("adau Odeeo show2");
        if (!isInit) { initAd(); return null; }
        if (isCreateAd)
        {
            OdeeoSdk.SetIconPosition(PlacementId, OdeeoSdk.IconPosition.Centered, xOffset, yOffset);
            ShowOrWait();
        }
        else
        {
            isCreateAd = true;
            OdeeoSdk.CreateAudioIconAd(PlacementId);
            OdeeoSdk.SetIconPosition(PlacementId, OdeeoSdk.IconPosition.Centered, xOffset, yOffset);
            Style();
            SdkLog.Log("adau Odeeo show create2");
        }
        gameObject.SetActive(true);
        return this;
    }

    /// <summary>
    /// Used when the icon already exists. If an ad became available while idle, isAdOk is true and
    /// the state goes straight to 2; otherwise it becomes 1 and the next positive availability
    /// report calls ShowAd.
    /// </summary>
    void ShowOrWait()
    {
        if (isAdOk)
        {
            SdkLog.Log("adau Odeeo show show");
            stateShowAd = 2;
            OdeeoSdk.ShowAd(PlacementId);
        }
        else
        {
            SdkLog.Log("adau Odeeo show wait");
            stateShowAd = 1;
        }
    }

    void Link()
    {
        if (canvas == null || rect == null) return;
        OdeeoSdk.LinkIconToRectTransform(PlacementId, OdeeoSdk.IconPosition.Centered, rect, canvas, OdeeoSdk.AdSizingMethod.Flexible);
    }

    void Style()
    {
        OdeeoSdk.SetProgressBarColor(PlacementId, new Color(1, 1, 1, 1));
        OdeeoSdk.SetIconActionButtonPosition(PlacementId, OdeeoSdk.ActionButtonPosition.TopLeft);
        // Set before the callbacks are attached, because an availability report plays the ad only
        // if it finds the state at 1.
        stateShowAd = 1;
        SubscribePlacement(PlacementId);
    }

    public void SubscribePlacement(string placementId)
    {
        var cb = OdeeoSdk.GetPlacementCallbacks(placementId);
        if (cb is null) return;
        // A show after close creates the icon again and comes back here; without detaching first,
        // each handler could run twice per event. When the SDK returns no callbacks, the earlier
        // set stays attached.
        Unsubscribe();
        _callbacks = cb;
        cb.OnAvailabilityChanged += AdOnAvailabilityChanged;
        cb.OnShow += AdOnShow;
        cb.OnShowFailed += AdOnShowFailed;
        cb.OnClose += AdOnClose;
        cb.OnClick += AdOnClick;
        cb.OnPause += AdOnPause;
        cb.OnResume += AdOnResume;
        cb.OnImpression += AdOnImpression;
    }

    void Unsubscribe()
    {
        if (_callbacks is not { } cb) return;
        cb.OnAvailabilityChanged -= AdOnAvailabilityChanged;
        cb.OnShow -= AdOnShow;
        cb.OnShowFailed -= AdOnShowFailed;
        cb.OnClose -= AdOnClose;
        cb.OnClick -= AdOnClick;
        cb.OnPause -= AdOnPause;
        cb.OnResume -= AdOnResume;
        cb.OnImpression -= AdOnImpression;
        _callbacks = null;
    }

    void AdOnAvailabilityChanged(bool flag, OdeeoAdData data)
    {
        SdkLog.Log("adau Odeeo AdOnAvailabilityChanged isAvailable=" + flag);
        if (!flag) { isAdOk = false; return; }
        if (stateShowAd == 1)
        {
            SdkLog.Log("adau Odeeo AdOnAvailabilityChanged show");
            stateShowAd = 2;
            OdeeoSdk.ShowAd(PlacementId);
            // The ad just started is used up, so the next show has to wait for a new report.
            isAdOk = false;
        }
        else
        {
            SdkLog.Log("adau Odeeo AdOnAvailabilityChanged change flag isok stateAdAvaiable=" + stateShowAd.ToString(CultureInfo.InvariantCulture));
            isAdOk = true;
        }
    }

    void AdOnShow()
    {
        SdkLog.Log("adau Odeeo AdOnShow");
        AdAudioHelper.Instance?.onShowAd(this);
    }

    void AdOnShowFailed(string placementId, string reason, string description) =>
        SdkLog.Log("adau Odeeo AdOnShowFailed=" + reason + ", des=" + description);

    void AdOnClose(string reason)
    {
        SdkLog.Log("adau Odeeo AdOnClose=" + reason);
        // Only a showing ad goes back to idle; a request already waiting in state 1 keeps waiting.
        if (stateShowAd == 2) stateShowAd = 0;
        // Closing restarts the wait: with the default of 90 seconds, an ad shown at 0 s and closed
        // at 30 s holds the gate shut until 120 s.
        AdAudioHelper.Instance?.onCloseAd(this);
    }

    void AdOnClick() => SdkLog.Log("adau Odeeo AdOnClick");
    /// <summary>The SDK's reward report; not subscribed (an audio ad pays nothing), kept for its log line.</summary>
    public void AdOnReward(float amount) => SdkLog.Log("adau Odeeo AdOnReward= " + amount.ToString(CultureInfo.InvariantCulture));
    void AdOnPause(string reason) { }
    void AdOnResume(string reason) { }

    void AdOnImpression(OdeeoImpressionData d)
    {
        // the identifiers are tagged, never written in clear
        SdkLog.Log("adau Odeeo AdOnImpression AdOnImpression callback ->\n SessionID: " + SdkLog.Redact(d.SessionID)
            + "\n PlacementType: " + d.PlacementType
            + "\n PlacementID: " + d.PlacementID
            + "\n Country: " + d.Country
            + "\n PayableAmount: " + d.PayableAmount.ToString(CultureInfo.InvariantCulture)
            + "\n TransactionID: " + SdkLog.Redact(d.TransactionID)
            + "\n CustomTag: " + SdkLog.Redact(d.CustomTag));
    }

    public override BaseAdAudio updatePos(Canvas? cv, RectTransform? rectTf)
    {
        // Re-links only an icon that exists and already has a stored target. A null argument
        // replaces that target, and Link then does nothing.
        if (canvas != null && rect != null && isInit && isCreateAd)
        {
            canvas = cv;
            rect = rectTf;
            Link();
        }
        return this;
    }

    public override void hideAds()
    {
        gameObject.SetActive(false);
        // Back to idle, so an availability report that comes while hidden is remembered in isAdOk
        // and not played. The SDK callbacks stay attached.
        stateShowAd = 0;
    }

    public override void close()
    {
        if (isInit) OdeeoSdk.RemoveAd(PlacementId);
        // Makes the next show create the icon again instead of addressing the removed one.
        isCreateAd = false;
    }

    protected override void OnApplicationPause(bool paused) => OdeeoSdk.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        // The SDK events are static and would otherwise keep this object reachable and go on
        // calling it after its destruction.
        if (_initSubscribed)
        {
            OdeeoSdk.OnInitializationSuccess -= OnInitializationSuccess;
            OdeeoSdk.OnInitializationFailed -= OnInitializationFailed;
            _initSubscribed = false;
        }
        Unsubscribe();
    }
}
