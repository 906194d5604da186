/*
 * Loads and shows full-screen ads through the LevelPlay SDK and turns its events into AD_State
 * answers for the caller. StartBatch puts the callback on the record, Batch requests each id that
 * is neither loaded nor loading, and LoadResult stores the outcomes and answers on the first one.
 * A show picks its ad with FirstLoaded, keeps its callback in cbShow and goes out through RunShow;
 * the SDK events that follow work on the default record. A reward and its close may come in either
 * order, and isAddCondition, isRewardCom, _graceSeq and _lateRewardCb together decide what the
 * caller hears.
 */
using TunnelRun.Platform.LevelPlay;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// Interstitials and rewarded ads of the ironSource adapter: every id of the one record loads at
/// once, each with its own SDK object; the first result answers the load; a show takes the first
/// loaded id in list order. Also the paid-impression report of all three formats.
/// </summary>
public sealed partial class AdsIron
{
    const string FmtFull = "interstitial";
    const string FmtGift = "rewarded";
    /// <summary>Time a rewarded close waits for its reward before the caller hears it was not granted.</summary>
    public const float RewardGraceSeconds = 2f;

    /// <summary>
    /// Number of the current reward wait. Raising it cancels a queued grace step, which compares
    /// the number it was given with this one when it runs.
    /// </summary>
    int _graceSeq;
    /// <summary>
    /// Callback that the grace step has already told AD_REWARD_FAIL, kept so that a later reward
    /// can still reach it; the next accepted showGift drops it.
    /// </summary>
    AdCallBack? _lateRewardCb;

    /// <summary>
    /// The SDK events carry an ad unit id but no record, so the handlers work on the default one.
    /// It is null when the dictionary has no such entry, which is why they test it first.
    /// </summary>
    AdPlacementFull? FullRecord => dicPLFull.TryGetValue(PLFullDefault, out var r) ? r : null;
    AdPlacementFull? GiftRecord => dicPLGift.TryGetValue(PLGiftDefault, out var r) ? r : null;

    // ---------------------------------------------------------------- loads

    public override void loadFull(string placement, AdCallBack? cb) => StartBatch(getPlFull(placement, false), placement, cb, false);

    public override void loadGift(string placement, AdCallBack? cb) => StartBatch(getPlGift(placement), placement, cb, true);

    /// <summary>
    /// Common entry of both formats. With the SDK not started, or no record for the placement, the
    /// caller hears AD_LOAD_FAIL inside this very call; other answers come later from LoadResult
    /// through the queue.
    /// </summary>
    void StartBatch(AdPlacementFull? pl, string placement, AdCallBack? cb, bool gift)
    {
        if (!isAdsInited || pl is null) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        // a batch under way keeps its caller: the first result answers both
        if (pl.isLoading) AddLoadCallback(pl, cb);
        else pl.cbLoad = cb;
        pl.setSetPlacementLoad(placement);
        if (gift) tryloadGift(pl);
        else tryLoadFull(pl);
    }

    /// <summary>
    /// Adds a caller to the batch under way. Delegates compare by target and method, so passing the
    /// same callback twice during one batch gets it called once, while a different callback joins
    /// the list and is answered too.
    /// </summary>
    static void AddLoadCallback(AdPlacementFull pl, AdCallBack? cb)
    {
        if (cb is null) return;
        if (pl.cbLoad is { } cur && Array.IndexOf(cur.GetInvocationList(), cb) >= 0) return;
        pl.cbLoad = (AdCallBack?)Delegate.Combine(pl.cbLoad, cb);
    }

    public override void tryLoadFull(AdPlacementFull adpl) => Batch(adpl, false);
    public override void tryloadGift(AdPlacementFull adpl) => Batch(adpl, true);

    /// <summary>
    /// Rebuilds the record's flags from its items and requests what is lacking. Afterwards
    /// countLoad is the number of results still awaited: with A loaded, B in flight and C idle,
    /// only C is requested and countLoad is 2.
    /// </summary>
    void Batch(AdPlacementFull adpl, bool gift)
    {
        adpl.isLoading = true;
        adpl.isloaded = false;
        adpl.countLoad = 0;
        foreach (var item in adpl.adECPM.list)
        {
            // Requested by an earlier batch and not answered yet: counted because its result will
            // lower countLoad, but not asked for again.
            if (item.isLoading) { adpl.countLoad++; continue; }
            // One loaded id settles the answer in advance: with A loaded and B requested, even a
            // failure of B is answered with AD_LOAD_OK.
            if (item.isLoaded) { adpl.isloaded = true; continue; }
            item.isLoading = true;
            adpl.countLoad++;
            if (gift)
            {
                var ad = new LevelPlayRewardedAd(item.adsId);
                // The item holds the SDK object because showGift takes it from there. The handlers
                // are attached before LoadAd so that no event of this load goes unheard.
                item.adObject = ad;
                ad.OnAdLoaded += RewardedOnAdLoaded;
                ad.OnAdLoadFailed += RewardedOnAdLoadFailed;
                ad.OnAdDisplayed += RewardedOnAdDisplayed;
                ad.OnAdDisplayFailed += RewardedOnAdDisplayFailed;
                ad.OnAdClicked += RewardedOnAdClicked;
                ad.OnAdClosed += RewardedOnAdClosed;
                ad.OnAdInfoChanged += RewardedOnAdInfoChanged;
                ad.OnAdRewarded += RewardedOnAdRewarded;
                ad.LoadAd();
            }
            else
            {
                var ad = new LevelPlayInterstitialAd(item.adsId);
                item.adObject = ad;
                // Follows the last object created here until showFull points it at the one being
                // shown.
                interstitialAd = ad;
                ad.OnAdLoaded += InterstitialOnAdLoadedEvent;
                ad.OnAdLoadFailed += InterstitialOnAdLoadFailedEvent;
                ad.OnAdDisplayed += InterstitialOnAdDisplayedEvent;
                ad.OnAdDisplayFailed += InterstitialOnAdDisplayFailedEvent;
                ad.OnAdClicked += InterstitialOnAdClickedEvent;
                ad.OnAdClosed += InterstitialOnAdClosedEvent;
                ad.OnAdInfoChanged += InterstitialOnAdInfoChangedEvent;
                ad.LoadAd();
            }
            AdsHelper.onAdLoad(adpl.loadPl, gift ? FmtGift : FmtFull, item.adsId, Mediation);
        }
        // every id already loaded: nothing will answer, and the caller is not called
        if (adpl.countLoad == 0) adpl.isLoading = false;
    }

    /// <summary>
    /// Handles a result of either format; a null info means failure. With A and B requested and A
    /// failing first, the caller hears AD_LOAD_FAIL, yet B's later success still marks its item, so
    /// the next readiness check finds it.
    /// </summary>
    void LoadResult(AdPlacementFull? pl, string format, string adUnitId, LevelPlayAdInfo? info)
    {
        if (pl is null) { SdkUtil.logd("ads " + format + " iron load result without its record"); return; }
        bool ok = info is not null;
        AdsHelper.onAdLoadResult(pl.loadPl, format, adUnitId, Mediation, ok ? FIRhelper.getAdsourceIron(info!.AdNetwork) : "", ok);
        if (ok && format == FmtFull) fullAdNetwork = info!.AdNetwork;
        if (ok) pl.isloaded = true;
        pl.countLoad--;
        if (ok) pl.setStateAd4Id(adUnitId, false, true, info!.AdNetwork, info.Revenue);
        else
        {
            pl.setStateAd4Id(adUnitId, false, false, "", null);
            pl.setObjectAd4Id(adUnitId, null);
        }
        // The caller was answered by an earlier result of this batch; the item's state above had
        // to be stored all the same.
        if (!pl.isLoading) return;
        pl.isLoading = false;
        // taken now, so a batch started before the answer runs keeps its own caller
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        var state = pl.isloaded ? AD_State.AD_LOAD_OK : AD_State.AD_LOAD_FAIL;
        if (cb is null) return;
        // Each delegate becomes its own queue entry, so a throw in one does not cut off the rest
        // as it would in a single multicast call. The state was fixed above, so later results
        // cannot change it.
        foreach (var one in cb.GetInvocationList()) Enqueue(() => ((AdCallBack)one)(state));
    }

    void InterstitialOnAdLoadedEvent(LevelPlayAdInfo info) => LoadResult(FullRecord, FmtFull, info.AdUnitId, info);
    void InterstitialOnAdLoadFailedEvent(LevelPlayError error) => LoadResult(FullRecord, FmtFull, error.AdUnitId, null);
    void RewardedOnAdLoaded(LevelPlayAdInfo info) => LoadResult(GiftRecord, FmtGift, info.AdUnitId, info);
    void RewardedOnAdLoadFailed(LevelPlayError error) => LoadResult(GiftRecord, FmtGift, error.AdUnitId, null);

    // ---------------------------------------------------------------- readiness

    public override int getFullLoaded(string placement)
    {
        // This query also has a side effect: on success fullAdNetwork takes the network of the ad
        // a show would pick. When nothing is loaded the field keeps its old value.
        var item = FirstLoaded(getPlFull(placement, true));
        if (item is null) return 0;
        fullAdNetwork = item.adnetname;
        return 1;
    }

    public override int getGiftLoaded(string placement)
    {
        var item = FirstLoaded(getPlGift(placement));
        if (item is null) return 0;
        giftAdNetwork = item.adnetname;
        return 1;
    }

    /// <summary>
    /// List order decides, not revenue: the first loaded item wins. Both the readiness checks and
    /// the shows use it, so they agree on the ad. Null means no record or nothing loaded.
    /// </summary>
    static AdECPMItem? FirstLoaded(AdPlacementFull? pl)
    {
        if (pl is null) return null;
        foreach (var it in pl.adECPM.list) if (it.isLoaded) return it;
        return null;
    }

    public override void clearCurrFull(string placement)
    {
        // Lowers the flag of the record only. The items keep their own isLoaded, from which the
        // next Batch sets the record's flag again.
        if (getFullLoaded(placement) == 1 && getPlFull(placement, true) is { } pl) pl.isloaded = false;
    }

    public override void clearCurrGift(string placement)
    {
        if (getGiftLoaded(placement) == 1 && getPlGift(placement) is { } pl) pl.isloaded = false;
    }

    // ---------------------------------------------------------------- shows

    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb)
    {
        // Set before any check, and read later by the impression report, which leaves out the
        // count events for a second interstitial.
        isFull2 = isShow2;
        if (!isAdsInited) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return false; }
        var pl = getPlFull(placement, true);
        if (pl is null) return false;
        // Dropped before the readiness test, so a refused show leaves no callback of an earlier
        // show behind.
        pl.cbShow = null;
        // The item must be loaded and also hold an interstitial object. A refusal here is told by
        // the false result alone; cb is not called.
        if (getFullLoaded(pl.placement) == 0 || FirstLoaded(pl) is not { adObject: LevelPlayInterstitialAd ad } item) return false;
        pl.countLoad = 0;
        pl.cbShow = cb;
        pl.setSetPlacementShow(placement);
        fullAdNetwork = item.adnetname;
        interstitialAd = ad;
        RunShow(ad, placement, timeDelay, false);
        return true;
    }

    /// <summary>
    /// Returns true once the show has been started or queued; the outcome comes through cb. With no
    /// record or no loaded ad it returns false without calling cb.
    /// </summary>
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb)
    {
        var pl = getPlGift(placement);
        if (pl is null) return false;
        pl.cbShow = null;
        if (getGiftLoaded(placement) == 0 || FirstLoaded(pl) is not { adObject: LevelPlayRewardedAd ad } item) return false;
        pl.cbShow = cb;
        pl.isloaded = false;
        pl.setSetPlacementShow(placement);
        // True means that neither the reward nor the close of this show has been seen. Whichever
        // comes first sets it to false, and the second one can tell from that what happened before
        // it.
        pl.isAddCondition = true;
        // a new show ends any wait for the previous show's reward
        _graceSeq++;
        _lateRewardCb = null;
        giftAdNetwork = item.adnetname;
        rewardedAd = ad;
        RunShow(ad, placement, timeDelay, true);
        return true;
    }

    /// <summary>The show step: now, or queued when the caller asked for a delay.</summary>
    void RunShow(LevelPlayFullScreenAd ad, string placement, float timeDelay, bool gift)
    {
        // The placement is noted when the ad is really shown, not when it is queued, because the
        // impression report reads plFullShow and plGiftShow for its name.
        void step()
        {
            if (gift) plGiftShow = placement;
            else plFullShow = placement;
            AdsHelper.onAdShowStart(placement, gift ? FmtGift : FmtFull, Mediation, ad.GetAdUnitId());
            ad.ShowAd(placement);
        }
        // Zero or a negative delay runs the step inside the caller's showFull or showGift, before
        // that returns.
        if (timeDelay > 0) Enqueue(step, timeDelay);
        else step();
    }

    /// <summary>
    /// Queues one entry per state, so the caller hears them in the order given. The callback is
    /// held by the entries, so a handler may clear cbShow right after this call.
    /// </summary>
    static void Append(AdCallBack? cb, params AD_State[] states)
    {
        if (cb is null) return;
        foreach (var s in states) Enqueue(() => cb(s));
    }

    // ---------------------------------------------------------------- interstitial show events

    void InterstitialOnAdDisplayedEvent(LevelPlayAdInfo info)
    {
        if (FullRecord is { cbShow: { } cb }) Append(cb, AD_State.AD_SHOW);
    }

    void InterstitialOnAdDisplayFailedEvent(LevelPlayError error, LevelPlayAdInfo info)
    {
        // The item's loaded state is cleared so that FirstLoaded passes over this ad and the next
        // batch requests its id again.
        if (FullRecord is { } pl)
        {
            AdsHelper.onAdShowEnd(pl.showPl, FmtFull, Mediation, info.AdNetwork, error.AdUnitId, false, error.ToString());
            pl.setStateAd4Id(error.AdUnitId, false, false, "", null);
            advhelper?.onCloseFullGift(true);
            Append(pl.cbShow, AD_State.AD_SHOW_FAIL);
        }
        // Outside the record test, so the close step runs even when no record was found.
        onFullClose(PLFullDefault);
    }

    void InterstitialOnAdClickedEvent(LevelPlayAdInfo info)
    {
        // Without a record the click is still reported, under the placement SDKManager holds at
        // that moment.
        if (FullRecord is { } pl) AdsHelper.onAdClick(pl.showPl, FmtFull, Mediation, FIRhelper.getAdsourceIron(info.AdNetwork), info.AdUnitId);
        else AdsHelper.onAdClick(SDKManager.Instance?.currPlacement ?? "", FmtFull, Mediation, info.AdNetwork, info.AdUnitId);
    }

    void InterstitialOnAdClosedEvent(LevelPlayAdInfo info)
    {
        if (FullRecord is { } pl)
        {
            AdsHelper.onAdShowEnd(pl.showPl, FmtFull, Mediation, info.AdNetwork, info.AdUnitId, true, "");
            // The shown ad is spent: its id counts as idle again, and the next Batch creates a new
            // SDK object for it.
            pl.setStateAd4Id(info.AdUnitId, false, false, "", null);
            advhelper?.onCloseFullGift(true);
            Append(pl.cbShow, AD_State.AD_CLOSE);
            pl.countLoad = 0;
        }
        onFullClose(PLFullDefault);
    }

    static void InterstitialOnAdInfoChangedEvent(LevelPlayAdInfo info) => SdkUtil.logd("ads full iron info changed");

    // ---------------------------------------------------------------- rewarded show events

    void RewardedOnAdDisplayed(LevelPlayAdInfo info)
    {
        if (GiftRecord is { cbShow: { } cb }) Append(cb, AD_State.AD_SHOW);
    }

    void RewardedOnAdClicked(LevelPlayAdInfo info)
    {
        if (GiftRecord is { } pl) AdsHelper.onAdClick(pl.showPl, FmtGift, Mediation, FIRhelper.getAdsourceIron(info.AdNetwork), info.AdUnitId);
        else AdsHelper.onAdClick(SDKManager.Instance?.currPlacement ?? "", FmtGift, Mediation, info.AdNetwork, info.AdUnitId);
    }

    /// <summary>
    /// Three cases by timing. Before the close it only notes the reward; within the grace it
    /// answers the waiting cbShow; after the grace it answers _lateRewardCb, which then hears
    /// AD_CLOSE a second time. With none of these pending the event does nothing.
    /// </summary>
    void RewardedOnAdRewarded(LevelPlayAdInfo info, LevelPlayReward reward)
    {
        var pl = GiftRecord;
        if (pl is null) { isRewardCom = true; return; }
        if (pl.isAddCondition)
        {
            // the close has not come yet: it completes the callback
            pl.isAddCondition = false;
            isRewardCom = true;
            return;
        }
        if (pl.cbShow is { } cb)
        {
            // the close came first and its grace still runs
            _graceSeq++;
            Append(cb, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE);
            isRewardCom = false;
            pl.cbShow = null;
            return;
        }
        if (_lateRewardCb is { } late)
        {
            // the grace gave up on it: the reward, then its close, as a reward after the close always goes
            _lateRewardCb = null;
            Append(late, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE);
        }
    }

    /// <summary>
    /// If the reward came first, this answers with AD_REWARD_OK and AD_CLOSE. If it has not come,
    /// the answer is left to the grace: a reward after 1 second still gives AD_REWARD_OK, and after
    /// 2 seconds of silence the caller hears AD_REWARD_FAIL.
    /// </summary>
    void RewardedOnAdClosed(LevelPlayAdInfo info)
    {
        var pl = GiftRecord;
        if (pl is not null)
        {
            AdsHelper.onAdShowEnd(pl.showPl, FmtGift, Mediation, info.AdNetwork, info.AdUnitId, true, "");
            advhelper?.onCloseFullGift(false);
            pl.setStateAd4Id(info.AdUnitId, false, false, "", null);
            if (pl.isAddCondition)
            {
                // no reward yet: it may still come; past the grace the caller hears it did not
                pl.isAddCondition = false;
                StartRewardGrace(pl);
            }
            else if (pl.cbShow is { } cb)
            {
                Append(cb, isRewardCom ? AD_State.AD_REWARD_OK : AD_State.AD_REWARD_FAIL, AD_State.AD_CLOSE);
                // The show is answered; a further reward event must not find this callback and
                // answer it again.
                pl.cbShow = null;
            }
        }
        onGiftClose(PLGiftDefault);
        // Reset after the answer was chosen, so this reward cannot count for the next show.
        isRewardCom = false;
    }

    void StartRewardGrace(AdPlacementFull pl)
    {
        // The entry keeps its own number. If this wait is 5 and a new show raises _graceSeq to 6,
        // the entry finds 5 against 6 and does nothing.
        int seq = ++_graceSeq;
        var cb = pl.cbShow;
        if (cb is null) return;
        Enqueue(() =>
        {
            if (seq != _graceSeq || !ReferenceEquals(pl.cbShow, cb)) return;
            pl.cbShow = null;
            // Stored before the callback runs: if the callback starts a new show, showGift must be
            // able to clear it, or the old caller could be given the new show's reward.
            _lateRewardCb = cb;
            // Called directly, since this step already runs from the queue.
            cb(AD_State.AD_REWARD_FAIL);
            cb(AD_State.AD_CLOSE);
        }, RewardGraceSeconds);
    }

    /// <summary>
    /// Ends the show for good: the caller gets both failure states, then the condition, the
    /// callback and any grace number are cleared so that no later event answers it again.
    /// </summary>
    void RewardedOnAdDisplayFailed(LevelPlayError error, LevelPlayAdInfo info)
    {
        if (GiftRecord is { } pl)
        {
            AdsHelper.onAdShowEnd(pl.showPl, FmtGift, Mediation, info.AdNetwork, error.AdUnitId, false, error.ToString());
            advhelper?.onCloseFullGift(false);
            pl.setStateAd4Id(error.AdUnitId, false, false, "", null);
            Append(pl.cbShow, AD_State.AD_REWARD_FAIL, AD_State.AD_SHOW_FAIL);
            pl.isAddCondition = false;
            pl.cbShow = null;
            _graceSeq++;
        }
        onGiftClose(PLGiftDefault);
    }

    static void RewardedOnAdInfoChanged(LevelPlayAdInfo info) => SdkUtil.logd("ads gift iron info changed");

    // ---------------------------------------------------------------- paid impressions

    public void irOnImpressionDataReadyEvent(LevelPlayImpression? impressionData)
    {
        // Reports by ad format, matched as a substring in any letter case, so "Rewarded Video"
        // counts as rewarded. Count events are logged even without revenue; the impression and
        // paid reports need one, and a revenue of 0 is still a value.
        if (impressionData is null) return;
        string format = impressionData.AdFormat ?? "";
        string source = FIRhelper.getAdsourceIron(impressionData.AdNetwork);
        string unit = impressionData.MediationAdUnitId ?? "";
        double? revenue = impressionData.Revenue;
        string name, word;
        if (format.Contains("banner", StringComparison.OrdinalIgnoreCase))
        {
            FIRhelper.logEvent("show_ads_bn");
            FIRhelper.logEvent("show_ads_bn_nm_3");
            name = SDKManager.Instance?.currPlacement ?? "";
            if (revenue is { } r) AdsHelper.onAdImpresstion(name, unit, FmtBanner, Mediation, source, (float)r, -1);
            word = FmtBanner;
        }
        else if (format.Contains("interstitial", StringComparison.OrdinalIgnoreCase))
        {
            // Only the count events are left out for a second interstitial; its revenue is
            // reported below as usual.
            if (!isFull2)
            {
                FIRhelper.logEvent("show_ads_total_imp");
                FIRhelper.logEvent("show_ads_full_imp");
                FIRhelper.logEvent("show_ads_full_imp_3");
            }
            if (FullRecord is { } pl && revenue is { } r) AdsHelper.onAdImpresstion(pl.showPl, unit, FmtFull, Mediation, source, (float)r, -1);
            // The paid report uses the placement noted by RunShow, while the impression report
            // above uses the record's showPl.
            name = plFullShow;
            word = FmtFull;
        }
        else if (format.Contains("rewarded", StringComparison.OrdinalIgnoreCase))
        {
            FIRhelper.logEvent("show_ads_total_imp");
            FIRhelper.logEvent("show_ads_reward_imp");
            FIRhelper.logEvent("show_ads_reward_imp_3");
            if (GiftRecord is { } pl && revenue is { } r) AdsHelper.onAdImpresstion(pl.showPl, unit, FmtGift, Mediation, source, (float)r, -1);
            name = plGiftShow;
            word = FmtGift;
        }
        else
        {
            // An unknown format is still reported as paid, with no placement and its own name in
            // lower case.
            name = "";
            word = format.ToLowerInvariant();
        }
        // an impression without revenue has nothing to report as paid
        if (revenue is { } paid) FIRhelper.logEventAdsPaidIron(name, word, impressionData.AdNetwork ?? "", unit, paid, impressionData.Country ?? "");
    }
}
