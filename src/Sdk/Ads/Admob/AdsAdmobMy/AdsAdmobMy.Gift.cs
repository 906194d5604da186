/*
 * Adds the rewarded ad to the shared full-screen cycle by describing it as a Kind and passing its
 * public methods and bridge events on to Load, TryLoad, Show and the report handlers. Only the
 * loaded check and the clearing of a loaded ad are written out here.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>The rewarded format: it rides the interstitial family's road with its own reward flag and close.</summary>
public sealed partial class AdsAdmobMy
{
    /// <summary>
    /// Setting Gift makes the shared code use getPlGift, isRewardCom and onGiftClose, and lets ids
    /// through without the prefix check.
    /// </summary>
    static readonly Kind Gift = new()
    {
        Word = "rewarded", Prefix = "ads gift ", Suffix = "Gift", Rewarded = true, AdFormatCode = 5, Gift = true,
        Dic = a => a.dicPLGift, GetNew = a => a.giftisnew, SetNew = (a, v) => a.giftisnew = v,
        TryLoad = (a, pl) => a.tryloadGift(pl), Loaded = (a, p) => a.getGiftLoaded(p),
        BridgeLoad = (b, p, id) => b.loadGift(p, id), BridgeShow = (b, p) => b.showGift(p),
    };

    public override int getGiftLoaded(string placement)
    {
        // Gives the same 0, 1 or 2 as getFullLoaded. With idxHighPriority 0, an ad loaded from
        // index 0 gives 2 and one from index 1 gives 1.
        var pl = getPlGift(placement);
        if (pl is null || !pl.isloaded) return 0;
        return pl.adECPM.idxHighPriority >= pl.adECPM.idxCurrEcpm && pl.isAdHigh ? 2 : 1;
    }

    /// <summary>Drops an ordinary loaded ad; one loaded from a high-priority id stays.</summary>
    public override void clearCurrGift(string placement)
    {
        if (getGiftLoaded(placement) != 1) return;
        Bridge?.clearCurrGift(placement);
        if (getPlGift(placement) is { } pl) { pl.isloaded = false; pl.isAdHigh = false; }
    }

    public override void loadGift(string placement, AdCallBack? cb) => Load(Gift, placement, cb);
    public override void tryloadGift(AdPlacementFull adpl) => TryLoad(Gift, adpl);
    /// <summary>
    /// The false is the isShow2 argument, which Show ignores for this kind, so isFull2 keeps the
    /// value of the last interstitial-family show.
    /// </summary>
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => Show(Gift, placement, timeDelay, false, cb);

    void OnRewardedAdLoadedEvent(string p, string id, string n) => OnLoaded(Gift, p, id, n);
    void OnRewardedAdFailedEvent(string p, string id, string err) => OnLoadFail(Gift, p, id, err);
    void OnRewardedAdDisplayedEvent(string p, string id, string n) => OnShowed(Gift, p, id, n);
    void OnRewardedImpresstionEvent(string p, string id, string n) => OnImpresstion(Gift, p);
    void OnRewardedAdClickEvent(string p, string id, string n) => OnClick(Gift, p, id, n);
    void OnRewardedAdFailedToDisplayEvent(string p, string id, string n, string err) => OnFailedToShow(Gift, p, id, n, err);
    void OnRewardedAdDismissedEvent(string p, string id, string n) => OnDismissed(Gift, p, id, n);
    void OnRewardedAdFinishShowEvent(string p, string id, string n) => OnFinishShow();
    /// <summary>
    /// Comes before the dismissal in a rewarded show; OnDismissed turns the flag set here into the
    /// caller's AD_REWARD_OK.
    /// </summary>
    void OnRewardedAdReceivedRewardEvent(string p, string id, string n) => OnReward(Gift, p);
    void OnRewardedAdPaidEvent(string p, string id, string n, int pt, string cur, long v) => OnPaid(Gift, p, id, n, pt, cur, v);
}
