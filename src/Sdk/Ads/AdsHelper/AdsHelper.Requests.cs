using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// One accepted interstitial or rewarded show: the requester's callback, whether its end was given
/// and whether the ad reported it was on screen. Every state for the requester passes through it, so
/// a requester hears exactly one end however many reports, recoveries or watchdog checks follow.
/// </summary>
public sealed class AdShowRequest
{
    public readonly bool isGift;
    public readonly AdCallBack? callback;
    /// <summary>A second ad follows the first: the ends are then sent in their second forms.</summary>
    public bool chained;
    public bool showSeen;
    public bool ended;
    /// <summary>The requester heard its reward: a repeated report grants nothing more.</summary>
    public bool rewardPassed;
    /// <summary>The show counted itself in <see cref="AdsHelper.count4AdShowing"/>.</summary>
    public bool countedOnScreen;
    readonly AdsHelper _owner;

    internal AdShowRequest(AdsHelper owner, bool isGift, AdCallBack? callback)
    {
        _owner = owner;
        this.isGift = isGift;
        this.callback = callback;
    }

    /// <summary>Passes a network's state to the requester; nothing once the request has ended.</summary>
    public void Deliver(AD_State state)
    {
        if (state == AD_State.AD_REWARD_OK)
        {
            // Once only, and still after the watchdog ended the request: a watched ad is never unpaid.
            if (rewardPassed) return;
            rewardPassed = true;
            Invoke(state);
            return;
        }
        if (ended) return;
        if (state == AD_State.AD_SHOW_MISS_CB) { _owner.endRequest(this); return; }
        if (state is AD_State.AD_SHOW or AD_State.AD_SHOW2) showSeen = true;
        if (AdStates.IsShowEnd(state)) ended = true;
        Invoke(state);
    }

    internal void Invoke(AD_State state)
    {
        try { callback?.Invoke(state); }
        catch (Exception e) { SdkLog.Error("ads helper requester callback threw on " + state + ": " + e.Message); }
    }
}

public partial class AdsHelper
{
    /// <summary>Time after acceptance by which the ad must report it is on screen.</summary>
    public const float WatchShowSeconds = 15f;
    /// <summary>Time after acceptance by which the show must have ended.</summary>
    public const float WatchEndSeconds = 120f;

    AdShowRequest? _fullReq, _giftReq;

    public AdShowRequest? currentFullRequest => _fullReq;
    public AdShowRequest? currentGiftRequest => _giftReq;

    /// <summary>The requester of the current interstitial already had its end state.</summary>
    public bool isFullCallMissCB
    {
        get => _fullReq?.ended ?? false;
        set { if (_fullReq != null) _fullReq.ended = value; }
    }

    /// <summary>The requester of the current rewarded ad already had its end state.</summary>
    public bool isGiftCallMissCB
    {
        get => _giftReq?.ended ?? false;
        set { if (_giftReq != null) _giftReq.ended = value; }
    }

    /// <summary>Takes an interstitial request: its callback is reached through the record from now on, and the watchdog is armed.</summary>
    public AdShowRequest acceptFullRequest(AdCallBack? cb)
    {
        var req = new AdShowRequest(this, false, cb);
        _fullReq = req;
        _cbFullShow = req.Deliver;
        statuschekAdsFullOpenErr = 1;
        Watch(req);
        return req;
    }

    /// <summary>Takes a rewarded request, as <see cref="acceptFullRequest"/> does.</summary>
    public AdShowRequest acceptGiftRequest(AdCallBack? cb)
    {
        var req = new AdShowRequest(this, true, cb);
        _giftReq = req;
        _cbGiftShow = req.Deliver;
        statuschekAdsGiftErr = 1;
        Watch(req);
        return req;
    }

    /// <summary>
    /// The accepted ad is on screen: counted once. The background-close watch is the show step's to arm
    /// (a native full-screen ad is not watched that way).
    /// </summary>
    public void markOnScreen(AdShowRequest req)
    {
        if (req.ended || req.countedOnScreen) return;
        req.countedOnScreen = true;
        setIsAdsShowing(true);
    }

    void Watch(AdShowRequest req)
    {
        if (!AdsProcessCB.Exists()) { SdkLog.Error("ads helper show watch not armed: no AdsProcessCB in the scene"); return; }
        var q = AdsProcessCB.Instance();
        q.Enqueue(() => { if (!req.showSeen) WatchFired(req); }, WatchShowSeconds);
        q.Enqueue(() => WatchFired(req), WatchEndSeconds);
    }

    // Only the request the watch was armed for ends: another format's show is left alone.
    void WatchFired(AdShowRequest req)
    {
        if (req.ended) return;
        SdkLog.Log("ads helper show watch ended a request gift=" + req.isGift + " show=" + req.showSeen);
        endRequest(req);
    }

    /// <summary>
    /// Ends a request that never reported its end: the requester hears the miss, then a failed show
    /// (no show came) or a close, and the orchestrator drops everything the show held.
    /// </summary>
    internal void endRequest(AdShowRequest req, bool missFirst = true)
    {
        if (req.ended) return;
        req.ended = true;
        if (missFirst) req.Invoke(AD_State.AD_SHOW_MISS_CB);
        req.Invoke(req.showSeen
            ? (req.chained ? AD_State.AD_CLOSE2 : AD_State.AD_CLOSE)
            : (req.chained ? AD_State.AD_SHOW_FAIL2 : AD_State.AD_SHOW_FAIL));
        EndPath(req);
    }

    void EndPath(AdShowRequest req)
    {
        if (req.countedOnScreen)
        {
            req.countedOnScreen = false;
            setIsAdsShowing(false);
        }
        statusAds2 = 0;
        if (req.isGift) statuschekAdsGiftErr = 0;
        else statuschekAdsFullOpenErr = statuschekAdsFullCloseErr = statuschekAdsFull2OpenErr = statuschekAdsFull2CloseErr = 0;
        SDKManager.Instance?.closeWaitShowFull();
        if (bgFullGift != null) bgFullGift.SetActive(false);
    }

    /// <summary>Recovery 2 s after the app became active again while an ad was interrupted by the background.</summary>
    public void waitStatusAdsCloseErr()
    {
        if (statuschekAdsFullCloseErr == 2)
        {
            statuschekAdsFullCloseErr = 0;
            if (_fullReq is { ended: false } f) CloseFrom(f);
        }
        if (statuschekAdsGiftErr == 2 && _giftReq is { ended: false } g) CloseFrom(g);
        statuschekAdsGiftErr = 0;
    }

    void CloseFrom(AdShowRequest req)
    {
        req.ended = true;
        req.Invoke(req.chained ? AD_State.AD_CLOSE2 : AD_State.AD_CLOSE);
        EndPath(req);
    }

    /// <summary>Recovery for shows that never started.</summary>
    public void waitStatusAdsShowErr()
    {
        if (statuschekAdsFullOpenErr == 1)
        {
            statuschekAdsFullOpenErr = 0;
            if (_fullReq is { ended: false } f) endRequest(f);
        }
        if (statuschekAdsGiftErr == 1 && _giftReq is { ended: false, showSeen: false } g) endRequest(g);
        statuschekAdsGiftErr = 0;
    }

    /// <summary>Reports a missing end state to the interstitial's requester.</summary>
    public void waitCheckCbFullErr()
    {
        if (_fullReq is { ended: false } f) endRequest(f);
    }

    /// <summary>Reports a missing end state to the rewarded ad's requester.</summary>
    public void waitCheckCbGiftErr()
    {
        if (_giftReq is { ended: false } g) endRequest(g);
    }
}
