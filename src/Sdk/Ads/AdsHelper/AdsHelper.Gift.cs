/*
 * Runs rewarded ads from request to close. showGift passes the gates and hands a GiftShowCall to
 * GiftCircle, which offers the show to the networks in order and, once one accepts, creates the
 * request record. Later network states reach onGiftState, which ends that request. Loading is a
 * separate walk: loadGift4ThisTurn sets the position fields and loadGiftCircle advances through
 * them, re-entered by each failed load. Both walks start from idxGiftShowCircle, which moves on as
 * shows are tried.
 */
using System.Globalization;

namespace TunnelRun.Sdk.Ads;

/// <summary>The rewarded request: its gates, its walk over the network steps, its callbacks and its loads.</summary>
public partial class AdsHelper
{
    /// <summary>
    /// A name that already has the prefix is kept, so public methods can pass names to each other
    /// without doubling it.
    /// </summary>
    static string GiftName(string placement) => placement.StartsWith("gift_", StringComparison.Ordinal) ? placement : "gift_" + placement;

    /// <summary>
    /// Returns -1 when the daily quota is used up, 1 when a show is allowed, and 2 when the
    /// interval since the last show has not passed.
    /// </summary>
    public int checkShowGift()
    {
        if (countGiftShowOfDay <= 0) return -1;
        return NowReal() - tGiftShow >= currConfig.giftDeltatime ? 1 : 2;
    }

    /// <summary>0 shown, -1 not now (quota or interval), -2 nothing could show, -3 another ad is on screen, -4 disabled.</summary>
    public int showGift(string placement, int lv, bool isShowWait, AdCallBack? cb, bool isHideBtClose, bool isAllowShow2, bool isautoClosentfullwhenClick)
    {
        placement = GiftName(placement);
        if (isDisableAds(2)) return -4;
        if (count4AdShowing >= 1)
        {
            // An ad marked as showing blocks this request for 30 s after tShowAdsCheckContinue;
            // past that the mark is taken as stale and reset.
            if (NowReal() - tShowAdsCheckContinue < 30000) { SdkLog.Log("ads gift " + placement + " helper showGift is ads showing"); return -3; }
            SdkLog.Log("ads gift " + placement + " helper showGift isAdsShowing and overtime -> reset");
            setIsAdsShowing(false);
        }
        var cf = currConfig;
        if (idxGiftShowCircle >= cf.giftStepShowCircle.Count) idxGiftShowCircle = 0;
        levelCurr4Gift = lv;
        int r = checkShowGift();
        if (r != 1)
        {
            // Just the interval stands in the way, so a load is started to have an ad ready for a
            // later try.
            if (r == 2) loadGift4ThisTurn(placement, lv, null);
            return -1;
        }
        FIRhelper.logEvent("show_ads_reward_call");
        _cbGiftShow = cb;
        nameShowFullGift = giftWillShow(placement);
        // When the second ad would come from the same network as the rewarded one, the show is
        // delayed by an extra 0.1.
        bool same = checkAdShowIsSame(full2WillShow(placement, lv), nameShowFullGift);
        statusAds2 = 0;
        var call = new GiftShowCall { placement = placement, isAllowShow2 = isAllowShow2, isHideBtClose = isHideBtClose, isautoClose = isautoClosentfullwhenClick, cb = cb };
        if (!GiftCircle(call, isShowWait, same ? 0.1f : 0f))
        {
            if (!SDKManager.IsNetworkReachable()) FIRhelper.logEvent("show_ads_reward_fail_not_con");
            _cbGiftShow = null;
            loadGift4ThisTurn(placement, lv, null);
            return -2;
        }
        // Not null here, because GiftCircle sets it before returning true.
        var req = call.req!;
        int n = Prefs.getInt("count_gift_4_point", 0) + 1;
        AnalyticCommonParam.Instance().countShowAdsGift = n;
        // Must be stored before checkLogVipAds, which reads this count back from the preferences.
        Prefs.setInt("count_gift_4_point", n);
        checkLogVipAds();
        AdjustHelper.LogEvent(AdjustEventName.AdsGift);
        AdjustHelper.LogEvent(AdjustEventName.AdsTotal);
        LogEventApi.Instance.LogAds(AdsTypeLog.Reward, placement);
        // statusAds2 counts the open ads of this request: 1 for the rewarded ad, 2 when the second
        // one below also starts. onGiftState delivers the end when the count is back to zero.
        statusAds2++;
        // Types 2 and 3 start the second ad together with the rewarded one; types 5 and 6 wait for
        // its close in onGiftState.
        if (isAllowShow2 && (cf.full2TypeShow == 2 || cf.full2TypeShow == 3) && (cf.fullFlagFor2vscl & 2) != 0)
        {
            if (ShowFull2(placement, levelCurr4Gift, isHideBtClose, false, 0, true, false, 2f, nameShowFullGift, 1, isautoClosentfullwhenClick, req, null)) statusAds2++;
        }
        else FIRhelper.logEvent4CheckErr("check_full_2_f9" + (isAllowShow2 ? "True" : "False") + cf.full2TypeShow.ToString(CultureInfo.InvariantCulture)
            + "_" + cf.fullFlagFor2vscl.ToString(CultureInfo.InvariantCulture));
        raiseShowFullGift(2);
        return 0;
    }

    /// <summary>The circle from its current start, wrapping, then the once list.</summary>
    List<int> GiftSteps(out int circleLength)
    {
        var circle = currConfig.giftStepShowCircle;
        circleLength = circle.Count;
        if (idxGiftShowCircle >= circle.Count) idxGiftShowCircle = 0;
        var list = new List<int>(circle.Count + currConfig.giftStepShowRe.Count);
        // With circle A, B, C and index 2 the order is C, A, B, followed by the once list.
        for (int i = 0; i < circle.Count; i++) list.Add(circle[(idxGiftShowCircle + i) % circle.Count]);
        list.AddRange(currConfig.giftStepShowRe);
        return list;
    }

    bool AdmobHigh(string placement) => adsAdmobMy is { } a && a.getGiftLoaded(placement) == 2 && statusLogicIron > 0;

    /// <summary>
    /// Predicts the network by the same order GiftCircle uses, without showing anything or moving
    /// the index. Empty when nothing is loaded.
    /// </summary>
    public string giftWillShow(string placement)
    {
        placement = GiftName(placement);
        if (AdmobHigh(placement)) return "admob";
        foreach (int s in GiftSteps(out _))
            if (getAdsFromId(s) is { } ad && ad.getGiftLoaded(placement) >= 1) return ad.getGiftNetName() ?? "";
        return "";
    }

    public bool isGift4Show(string placement, bool isAll)
    {
        placement = GiftName(placement);
        if (isDisableAds(2)) return false;
        var cf = currConfig;
        foreach (int s in cf.giftStepShowCircle) if (getAdsFromId(s) is { } ad && ad.getGiftLoaded(placement) >= 1) return true;
        // With a circle configured, the once list counts only if isAll is set; with an empty
        // circle it is checked either way.
        if (cf.giftStepShowCircle.Count > 0 && !isAll) return false;
        foreach (int s in cf.giftStepShowRe) if (getAdsFromId(s) is { } ad && ad.getGiftLoaded(placement) >= 1) return true;
        return false;
    }

    /// <summary>
    /// State of one show, shared by GiftCircle and the network callbacks. req stays null until a
    /// network accepts, and closed lets a single end through.
    /// </summary>
    sealed class GiftShowCall
    {
        public AdShowRequest? req;
        public required string placement;
        public AdCallBack? cb;
        public bool isAllowShow2, isHideBtClose, isautoClose, high, closed;
    }

    public bool showGiftCircle(string placement, bool isShowWait, bool isAllowShow2, float timeDelay, bool isHideBtClose, bool isautoClosentfullwhenClick)
        => GiftCircle(new GiftShowCall { placement = GiftName(placement), isAllowShow2 = isAllowShow2, isHideBtClose = isHideBtClose, isautoClose = isautoClosentfullwhenClick, cb = _cbGiftShow },
            isShowWait, timeDelay);

    /// <summary>
    /// Tries a high-priority AdMob ad first, then the steps in order, and returns false with no
    /// quota used when every network refuses.
    /// </summary>
    bool GiftCircle(GiftShowCall call, bool isShowWait, float timeDelay)
    {
        string placement = call.placement;
        setIsAdsShowing(false);
        float delay = (isShowWait ? 1f : 0f) + timeDelay;
        AdsBase? shown = null;
        if (adsAdmobMy is { } admob && admob.getGiftLoaded(placement) == 2 && statusLogicIron >= 1)
        {
            nameShowFullGift = admob.getGiftNetName() ?? "";
            call.high = true;
            // A refusal clears the high mark, so an ad shown by the steps below is not logged or
            // treated as high priority.
            if (admob.showGift(placement, delay, s => onGiftState(call, s))) shown = admob;
            else call.high = false;
        }
        if (shown is null)
        {
            var steps = GiftSteps(out int c);
            for (int i = 0; i < steps.Count && shown is null; i++)
            {
                // Moves for skipped steps too, so the next request starts after the network that
                // showed: from 0 in a circle of three, if the first is not loaded and the second
                // shows, the index ends at 2. The order in steps was fixed beforehand and is not
                // disturbed.
                if (i < c) idxGiftShowCircle = (idxGiftShowCircle + 1) % c;
                if (getAdsFromId(steps[i]) is not { } ad || ad.getGiftLoaded(placement) < 1) continue;
                nameShowFullGift = ad.getGiftNetName() ?? "";
                if (ad.showGift(placement, delay, s => onGiftState(call, s))) shown = ad;
            }
        }
        if (shown is null) return false;
        // The record takes the requester's callback and arms the real-time watchdog.
        call.req = acceptGiftRequest(call.cb);
        // The quota is charged here, after acceptance, so refused shows cost nothing.
        subCountShowGift();
        markOnScreen(call.req);
        typeFullGift = 1;
        showTransFullGift();
        // One stamp starts the giftDeltatime interval, the other the 30 s stale check in showGift.
        tGiftShow = tShowAdsCheckContinue = NowReal();
        string type = shown.adsType.ToString(CultureInfo.InvariantCulture);
        FIRhelper.logEvent("show_ads_reward");
        FIRhelper.logEvent("show_ads_reward_" + type);
        if (call.high) FIRhelper.logEvent("show_ads_reward_" + type + "_high");
        FIRhelper.logEvent("show_ads_total");
        logCountTotal();
        if (isShowWait) SDKManager.Instance?.showWait4ShowFull();
        return true;
    }

    /// <summary>A state of an accepted rewarded ad; each goes to its own request, and a second end changes nothing.</summary>
    void onGiftState(GiftShowCall call, AD_State s)
    {
        var req = call.req;
        if (req is null)
        {
            // A delayed show refused before acceptance was recorded: nothing was counted yet.
            SdkLog.Log("ads gift " + call.placement + " helper state before acceptance " + s);
            return;
        }
        if (s is AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL)
        {
            // A close and a show failure share this guard, so statusAds2 drops once for each
            // rewarded ad.
            if (call.closed) return;
            call.closed = true;
            // If the request was already ended elsewhere, the delivery is skipped but the
            // high-priority pause still applies.
            if (!req.ended)
            {
                statuschekAdsGiftErr = 0;
                onclickCloseFullGift(false, false, false, false, false);
                var cf = currConfig;
                // A second ad started here raises the count from 1 to 2 before the decrement,
                // which leaves 1 and keeps the request open; without it the count reaches 0 and
                // the end is delivered.
                if (call.isAllowShow2 && (cf.full2TypeShow == 5 || cf.full2TypeShow == 6) && (cf.fullFlagFor2vscl & 2) != 0
                    && ShowFull2(call.placement, levelCurr4Full, call.isHideBtClose, false, 0, true, false, 0f, "", 0, call.isautoClose, req, null))
                    statusAds2++;
                statusAds2--;
                if (statusAds2 > 0) return;
                EndPath(req);
                req.Deliver(s);
            }
            if (call.high) KeepFullAway();
            return;
        }
        if (s == AD_State.AD_SHOW)
        {
            // A repeated AD_SHOW is dropped; states other than show and end go straight to the
            // request.
            if (req.showSeen) return;
            if (bgFullGift != null) bgFullGift.SetActive(false);
        }
        req.Deliver(s);
    }

    /// <summary>After a high-priority AdMob rewarded ad, no interstitial for <c>fullDeltaTime4Gift</c> ms.</summary>
    void KeepFullAway()
    {
        var cf = currConfig;
        // Values up to 2000 ms turn the pause off.
        if (cf.fullDeltaTime4Gift <= 2000) return;
        long d = fullDeltalTimeCurr;
        if (cf.getDayImpact() is { deltaTime: > 1000 } day) d = day.deltaTime;
        long now = NowReal();
        // Moves tFullShow so that interval d runs out at the end of the pause. With now 100000, a
        // pause of 20000 and d 30000 it becomes 90000, and 90000 + 30000 = 120000. A last show at
        // 95000 already holds until 125000 and is left alone.
        if (now + cf.fullDeltaTime4Gift - tFullShow > d) tFullShow = now + cf.fullDeltaTime4Gift - d;
    }

    /// <summary>Has no effect: the network's end reaches the caller through its callback.</summary>
    public void onCloseFullGift(bool isFull) { }

    // ---------------------------------------------------------------- loads

    public void loadGift4ThisTurn(string placement, int lv, AdCallBack? cb)
    {
        placement = GiftName(placement);
        SdkLog.Log("ads gift " + placement + " helper loadGift4ThisTurn lv=" + lv.ToString(CultureInfo.InvariantCulture));
        if (!isinitCall || isDisableAds(2)) return;
        _cbGiftLoad = null;
        if (countGiftShowOfDay <= 0) return;
        _cbGiftLoad = cb;
        var cf = currConfig;
        if (cf.giftStepShowCircle.Count == 0 && cf.giftStepShowRe.Count == 0) initListGift();
        if (idxGiftShowCircle >= cf.giftStepShowCircle.Count) idxGiftShowCircle = 0;
        if (cf.giftStepShowCircle.Count > 0) { stepGiftLoad = 0; idxGiftLoad = idxGiftShowCircle; countGiftLoad = cf.giftStepShowCircle.Count; }
        else { stepGiftLoad = 1; idxGiftLoad = 0; countGiftLoad = cf.giftStepShowRe.Count; }
        loadGiftCircle(placement, lv);
        if (lv >= cf.full2LevelStart && (cf.full2TypeShow == 2 || cf.full2TypeShow == 3)) loadFull2(placement, lv);
    }

    /// <summary>
    /// Loops past steps without an adapter, and returns once a load has started; its callback
    /// re-enters here on failure. The position is advanced before the load for that reason.
    /// </summary>
    public void loadGiftCircle(string placement, int lv)
    {
        var cf = currConfig;
        while (countGiftLoad > 0)
        {
            var list = stepGiftLoad == 0 ? cf.giftStepShowCircle : cf.giftStepShowRe;
            int i = idxGiftLoad;
            level4ApplovinGift = lv;
            idxGiftLoad = list.Count == 0 || i + 1 >= list.Count ? 0 : i + 1;
            bool last = countGiftLoad <= 1;
            countGiftLoad--;
            // After the last circle step the walk switches to the once list; if that is empty the
            // count is 0 and the loop ends in AD_LOAD_FAIL.
            if (stepGiftLoad == 0 && last) { stepGiftLoad = 1; idxGiftLoad = 0; countGiftLoad = cf.giftStepShowRe.Count; }
            if (i < 0 || i >= list.Count) break;
            if (getAdsFromId(list[i]) is not { } ad) continue;
            ad.loadGift(placement, s =>
            {
                // AD_LOAD_OK_WAIT also moves on to the next network; any remaining state is
                // reported as loaded.
                if (s is AD_State.AD_LOAD_FAIL or AD_State.AD_LOAD_OK_WAIT) { loadGiftCircle(placement, lv); return; }
                // Cleared before the call, so a callback that requests another load does not lose
                // its own registration.
                var done = _cbGiftLoad;
                _cbGiftLoad = null;
                done?.Invoke(AD_State.AD_LOAD_OK);
            });
            return;
        }
        var cb = _cbGiftLoad;
        _cbGiftLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }
}
