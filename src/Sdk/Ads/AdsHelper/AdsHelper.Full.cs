/*
 * Decides whether an interstitial may show now and, if so, offers it to the ad networks one by one
 * until one accepts. showFull runs the gates, asks checkShowFull for the timing verdict and hands
 * a selector to showFullCircle, which builds the step list and stops at the first acceptance.
 * Adapter states come back through onFullState, which delivers them to the request made at
 * acceptance. The gap clocks and statusAds2 are shared with the chained second ad, so the
 * requester hears the end when the last ad of a pair is over. Clocks and gaps are in milliseconds.
 */
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>The interstitial's request gates, its walk over the network steps and its callbacks.</summary>
public partial class AdsHelper
{
    /// <summary>
    /// Indexed by the selector, of which showFullCircle uses 1 to 7 here; the empty entry at 0
    /// keeps the numbers aligned. Selector 4, for example, walks 20, 70, 10, 60 whatever the config
    /// lists say.
    /// </summary>
    static readonly int[][] s_fixedFullLists =
    {
        Array.Empty<int>(), new[] { 20 }, new[] { 10 }, new[] { 60 }, new[] { 20, 70, 10, 60 }, new[] { 0, 20, 70, 10, 60 }, new[] { 70 }, new[] { 70, 20 },
    };

    /// <summary>
    /// Idempotent, so each entry point can call it: "menu" becomes "full_menu", and "full_menu"
    /// stays as it is.
    /// </summary>
    static string FullName(string placement) => placement.StartsWith("full_", StringComparison.Ordinal) ? placement : "full_" + placement;
    /// <summary>
    /// These placements skip the call-count gate in showFull, and checkShowFull judges them by a
    /// five-second gap alone.
    /// </summary>
    static bool IsStartupPlacement(string pl) => pl == AdsBase.PLFullSplash || pl == AdsBase.PLFullResume;
    static void Refuse(string placement, string why) => SdkLog.Log("ads full " + placement + why);

    /// <summary>
    /// Returns true once a network has accepted the ad, and the outcome then arrives through cb. On
    /// false no ad is shown and cb is not called from here, so the caller must carry on by itself.
    /// </summary>
    public bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, bool isWaitAd,
        bool isHideBtClose, bool ischecknumover, AdCallBack? cb, bool isCheckDeltaTime, bool isAllowShow2)
    {
        placement = FullName(placement);
        if (isNoAdsTime() || isDisableAds(1)) { Refuse(placement, " helper showFull is no-ads time or disabled"); return false; }
        var cf = currConfig;
        if (typeShowOnPlaying >= 1 && cf.fullShowPlaying != 1) { Refuse(placement, " helper showFull return when not allow show on playing"); return false; }
        if (!StaleShowingCleared(placement)) return false;
        bool isSplash = IsStartupPlacement(placement);
        if (!isSplash && ischecknumover)
        {
            // Counts this call before comparing, so a threshold of 3 refuses two calls and lets
            // the third through. An accepted show resets the counter; a refusal further down does
            // not, so the next call still passes this gate.
            deltaloverCountFull++;
            int threshold = cf.fullDefaultNumover;
            // A day rule with deltaCall of 1 or more replaces both the default and the level
            // ranges; from 1000000 up it refuses the counted calls altogether.
            if (cf.getDayImpact() is { deltaCall: >= 1 } day)
            {
                if (day.deltaCall >= 1000000) { Refuse(placement, " helper showFull day condition forbids all"); return false; }
                threshold = day.deltaCall;
            }
            else threshold = LevelThreshold(level, threshold);
            if (deltaloverCountFull < threshold)
            {
                Refuse(placement, " helper showfull count4ShowFull = " + deltaloverCountFull + "; numOverShowFull = " + threshold);
                return false;
            }
        }
        // Spaces ads by losses. With fullDeltaLose at 3 and no credit, losses 1 and 2 give r of 1
        // and 2 and are refused; loss 3 has remainder 0, which is turned into 3, and passes.
        if (countLose >= 1 && cf.fullDeltaLose >= 2)
        {
            int credit;
            if (fullMemLv4CountLose == level) credit = fullStoreCountLose;
            else { fullMemLv4CountLose = level; fullStoreCountLose = 0; credit = 0; }
            int r = countLose % cf.fullDeltaLose;
            if (r == 0) r = cf.fullDeltaLose;
            if (credit + r < cf.fullDeltaLose)
            {
                SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0} helper showfull don't match condition lose cf={1} lose={2}", placement, cf.fullDeltaLose, countLose));
                return false;
            }
            // Keeps a full credit until an ad is accepted: if a later gate refuses, the next loss
            // on the same level passes at once, because the credit alone reaches fullDeltaLose.
            // Acceptance or another level sets it back to 0.
            fullStoreCountLose = cf.fullDeltaLose;
        }
        else { fullMemLv4CountLose = level; fullStoreCountLose = 0; }
        int selector = typeShowImg;
        // A placement rule overrides the caller's selector with flagShow - 1: 1 gives 0, the
        // configured walk; 5 gives fixed list 4; 11 gives 10, a rewarded step in front of the
        // configured walk.
        if (getCfAdsPlacement(placement, -1) is { } rule)
        {
            if (rule.flagShow < 1) { Refuse(placement, " helper showFull is disable ads with placement"); return false; }
            selector = rule.flagShow - 1;
        }
        if (idxFullShowCircle >= cf.fullStepShowCircle.Count) idxFullShowCircle = 0;
        fullRwFlagCount = false;
        int check = checkShowFull(placement, isSplash, level, isCheckDeltaTime);
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full {0} helper showFull checkShowFull={1}", placement, check));
        switch (check)
        {
            // Verdict 3 means the main gap is still running but the image gap is over: no second
            // ad is chained, and without an explicit selector fixed list 4 is used.
            case 3:
                isAllowShow2 = false;
                if (selector <= 0) selector = 4;
                break;
            case 1:
                // Selectors 10 to 14 put rewarded formats in front of the configured walk; a
                // fullRwType of 2 gives 12, so steps 24 and 25 are tried first.
                if (checkShowLogicFullRw()) { selector = cf.fullRwType + 10; fullRwFlagCount = true; }
                break;
            case 2:
                // Too early to show: a load is started instead, and the caller still gets false.
                loadFull4ThisTurn(placement, isSplash, level, 0, ischecknumover, null);
                return false;
            default:
                return false;
        }
        FIRhelper.logEvent("show_ads_full_call");
        if (isSplash) FIRhelper.logEvent("show_ads_full_resume_call");
        _cbFullShow = cb;
        levelCurr4Full = level;
        StatusShowiso = 0;
        var slvf = cf.GetStepLevelShowfull(level);
        // Both words are forecasts made before the walk. The first is replaced by the accepted
        // network's word in showFullCircle; a non-empty second one asks for a short extra delay
        // there.
        nameShowFullGift = fullWillShow(placement, slvf);
        string word2 = full2WillShow(placement, level);
        // Number of ads of this request still open: 1 after the first is accepted, 2 with a
        // chained one. Each end takes one off, and the requester hears the end at 0.
        statusAds2 = 0;
        bool ok = showFullCircle(placement, selector, slvf, typeShowOnPlaying, isWaitAd, ischecknumover, isAllowShow2, check == 3, word2.Length > 0, isHideBtClose, cb);
        if (ok)
        {
            deltaloverCountFull = 0;
            fullStoreCountLose = 0;
            AdjustHelper.LogEvent(AdjustEventName.AdsFull);
            AdjustHelper.LogEvent(AdjustEventName.AdsTotal);
            LogEventApi.Instance.LogAds(AdsTypeLog.Interstitial, placement);
            statuschekAdsFullOpenErr = 1;
            statusAds2++;
            // Types 1 and 3 start the second ad right away; 4 and 6 wait for the first to end and
            // are handled in onFullState. Bit 1 of fullFlagFor2vscl must be set in both cases.
            if (isAllowShow2 && (cf.full2TypeShow == 1 || cf.full2TypeShow == 3) && (cf.fullFlagFor2vscl & 1) != 0)
            {
                if (ShowFull2(placement, levelCurr4Full, isHideBtClose, true, typeShowOnPlaying, isWaitAd, ischecknumover, 2f, nameShowFullGift, -1, true, _fullReq, cb)) statusAds2++;
            }
            else FIRhelper.logEvent4CheckErr("check_full_2_f0" + (isAllowShow2 ? "True" : "False") + cf.full2TypeShow.ToString(CultureInfo.InvariantCulture) + "_" + cf.fullFlagFor2vscl.ToString(CultureInfo.InvariantCulture));
            // Raised after the chained attempt above, so checkShowFull2 judged that attempt by the
            // shows before this one. A second ad started when the first ends already finds this
            // show counted.
            int points = Prefs.getInt("count_full_4_point", 0) + 1;
            Prefs.setInt("count_full_4_point", points);
            AnalyticCommonParam.Instance().countShowAdsFull = points;
            checkLogVipAds();
            raiseShowFullGift(1);
            return true;
        }
        if (!SDKManager.IsNetworkReachable()) FIRhelper.logEvent("show_ads_full_fail_not_con");
        _cbFullShow = null;
        // Nothing was accepted, so a load is requested for a later call; after a failed splash it
        // is for the default placement.
        loadFull4ThisTurn(placement == AdsBase.PLFullSplash ? AdsBase.PLFullDefault : placement, isSplash, level, 0, ischecknumover, null);
        return false;
    }

    int LevelThreshold(int level, int fallback)
    {
        // Both bounds are inclusive and the first matching range wins, so the order of the
        // configured entries matters where they overlap.
        foreach (var e in currConfig.fullListIntervalShow)
            if (e.startlevel <= level && e.endLevel >= level) return e.deltal4Show;
        return fallback;
    }

    /// <summary>False while another full-screen ad began less than 30 s ago; an older one counts as over.</summary>
    bool StaleShowingCleared(string placement)
    {
        if (count4AdShowing < 1) return true;
        // The age runs from tShowAdsCheckContinue, set in whenShowFullOk. Once it is over the
        // limit, the reset below happens even when the caller is the query checkFullWillShow.
        if (NowReal() - tShowAdsCheckContinue < 30000) { Refuse(placement, " helper showFull is ads showing"); return false; }
        Refuse(placement, " helper showFull isAdsShowing and overtime -> reset isAdsShowing=false");
        setIsAdsShowing(false);
        return true;
    }

    /// <summary>
    /// Returns 1 to show, 3 to show on the image gap, 2 when too early, 0 when a start condition is
    /// not met, and -1 when the day's allowance or day rule forbids the ad. showFull loads an ad on
    /// 2 and just refuses on 0 and -1.
    /// </summary>
    public int checkShowFull(string placement, bool isSplash, int level, bool isCheckDeltaTime)
    {
        long now = NowReal();
        if (isSplash) return now - tFullShow > 5000 ? 1 : 0;
        long e = now - timeOpenGame;
        // A start time that is not in the past cannot measure an age, so the base moves to now. e
        // keeps its old value, so a positive fullTimeStart still gives 0 in this call.
        if (e <= 0)
        {
            timeOpenGame = now;
            Prefs.setInt("mem_topen_game", (int)Math.Clamp(now / 1000, int.MinValue, int.MaxValue));
        }
        var cf = currConfig;
        int sessions = SDKManager.Instance?.counSessionGame ?? 0;
        if (sessions < cf.fullSessionStart || level < cf.fullLevelStart || e < cf.fullTimeStart) return 0;
        if (countFullShowOfDay <= 0) return -1;
        if (!isCheckDeltaTime) return 1;
        long d = fullDeltalTimeCurr;
        // A day rule replaces the current gap when above 1000: 60000 means one minute, 1000 or
        // less leaves fullDeltalTimeCurr in force, and anything over 99999999 forbids the ad.
        if (cf.getDayImpact() is { deltaTime: > 1000 } day)
        {
            if (day.deltaTime > 99999999) return -1;
            d = day.deltaTime;
        }
        if (now - tFullShow >= d) return 1;
        // Example with d at 60000, fullImgDeltatime at 30000 and both clocks set by the same show:
        // after 20 s the result is 2, after 40 s it is 3, and from 60 s the line above has already
        // returned 1.
        return now - tFullImgShow >= cf.fullImgDeltatime ? 3 : 2;
    }

    /// <summary>
    /// Answers without showing or counting. The counter is compared as if this call had been added,
    /// matching the increment in showFull. The lose and placement rules are not consulted, so true
    /// is no promise that showFull will succeed.
    /// </summary>
    public bool checkFullWillShow(string placement, bool isSplash, int level, bool isShowOnPlaying, bool ischecknumover)
    {
        placement = FullName(placement);
        if (isNoAdsTime() || isDisableAds(1)) return false;
        if (isShowOnPlaying && currConfig.fullShowPlaying != 1) return false;
        if (!StaleShowingCleared(placement)) return false;
        if (ischecknumover && !isSplash && deltaloverCountFull + 1 < LevelThreshold(level, currConfig.fullDefaultNumover)) return false;
        int r = checkShowFull(placement, isSplash, level, true);
        return (r == 1 || r == 3) && isFull4Show(placement, false, true);
    }

    /// <summary>
    /// Ready count for a step, with 0 when the step has no adapter. The guarded arm for 20 must
    /// stay above the general native arm, which would otherwise catch 20 first.
    /// </summary>
    int StepReady(int step, string placement)
    {
        if (getAdsFromId(step) is not { } ad) return 0;
        return step switch
        {
            20 when currConfig.fullNtIsIc == 1 => ad.getNativeIcFullLoaded(placement),
            20 or 60 or 70 or 71 => ad.getNativeFullLoaded(placement),
            _ => ad.getFullLoaded(placement),
        };
    }

    /// <summary>
    /// The once list counts when isAll is set or the circle is empty; otherwise an ad that is ready
    /// just there still gives false.
    /// </summary>
    public bool isFull4Show(string placement, bool isOpenAds, bool isAll)
    {
        placement = FullName(placement);
        var cf = currConfig;
        foreach (int s in cf.fullStepShowCircle) if (StepReady(s, placement) >= 1) return true;
        if (cf.fullStepShowCircle.Count > 0 && !isAll) return false;
        foreach (int s in cf.fullStepShowRe) if (StepReady(s, placement) >= 1) return true;
        return false;
    }

    /// <summary>
    /// Looks through both lists regardless of the rotation; with incluseImg false, an ad ready at
    /// step 10 alone gives false.
    /// </summary>
    public bool hasFullLoaded(string placement, bool incluseImg)
    {
        placement = FullName(placement);
        foreach (int s in currConfig.fullStepShowCircle.Concat(currConfig.fullStepShowRe))
            if ((s != 10 || incluseImg) && StepReady(s, placement) >= 1) return true;
        return false;
    }

    /// <summary>The configured walk: the circle from its current start, wrapping, then the once list.</summary>
    List<int> ConfiguredSteps(StepLevelShowfull? slvf, out int circleLength)
    {
        var circle = currConfig.fullStepShowCircle;
        var once = currConfig.fullStepShowRe;
        // A level range brings its own pair of lists, but only if its circle has entries; its once
        // list then replaces the general one even when empty.
        if (slvf is { fullStepShowCircle.Count: > 0 })
        {
            circle = slvf.fullStepShowCircle;
            once = slvf.fullStepShowRe;
            // On a new level range the rotation returns to the head of the circle. Remembering the
            // bounds keeps a second call for the same range, such as the walk after the forecast,
            // from rewinding again.
            if (slvf.startlevel != lvFullStepStart && slvf.endLevel != lvFullStepEnd)
            {
                idxFullShowCircle = 0;
                lvFullStepStart = slvf.startlevel;
                lvFullStepEnd = slvf.endLevel;
            }
        }
        circleLength = circle.Count;
        var list = new List<int>(circle.Count + once.Count);
        if (idxFullShowCircle >= circle.Count) idxFullShowCircle = 0;
        // Example: circle 10, 20, 60 with index 1 and once list 70 gives 20, 60, 10, 70.
        for (int i = 0; i < circle.Count; i++) list.Add(circle[(idxFullShowCircle + i) % circle.Count]);
        list.AddRange(once);
        return list;
    }

    /// <summary>
    /// Goes through the configured steps without showing and returns the word of the first ready
    /// ad. An empty string can mean nothing ready, a ready step 20 or an adapter without a name;
    /// checkAdShowIsSame treats it as no match.
    /// </summary>
    public string fullWillShow(string placement, StepLevelShowfull? slvf)
    {
        foreach (int s in ConfiguredSteps(slvf, out _))
        {
            if (getAdsFromId(s) is not { } ad) continue;
            switch (s)
            {
                case 20:
                    if ((currConfig.fullNtIsIc == 1 ? ad.getNativeIcFullLoaded(placement) : ad.getNativeFullLoaded(placement)) >= 1) return "";
                    break;
                case 60: if (ad.getNativeFullLoaded(placement) >= 1) return "max"; break;
                case 70 or 71: if (ad.getNativeFullLoaded(placement) >= 1) return "fb"; break;
                default: if (ad.getFullLoaded(placement) >= 1) return ad.getFullNetName() ?? ""; break;
            }
        }
        return "";
    }

    /// <summary>
    /// Sets the gap clocks as a regular show does, so checkShowFull counts both waits from now.
    /// </summary>
    public void setTimeShowFull() => tFullShow = tFullImgShow = NowReal();

    // ---------------------------------------------------------------- the walk

    sealed class FullShowCall
    {
        /// <summary>
        /// Null until the adapter has accepted and the request exists; onFullState drops a state
        /// that arrives before that.
        /// </summary>
        public AdShowRequest? req;
        public required string placement;
        public int typeShowOnPlaying;
        public bool isReplaceimgtime, isAllowShow2, isHideBtClose, isWaitAd, ischecknumover, isNative;
    }

    /// <summary>
    /// Returns true at the first acceptance, and false when the list is empty or used up. A step
    /// with no adapter, no ready ad or a refusal is passed over; the show clocks and counters
    /// change only after acceptance.
    /// </summary>
    public bool showFullCircle(string placement, int typeShowImg, StepLevelShowfull? slvf, int typeShowOnPlaying, bool isWaitAd, bool ischecknumover,
        bool isAllowShow2, bool isReplaceimgtime, bool isDelayShow, bool isHideBtClose, AdCallBack? cb)
    {
        setIsAdsShowing(false);
        List<int> steps;
        int c = 0;
        // The fixed list is copied because steps is edited below, and c stays 0 so a fixed walk
        // leaves the rotation where it was.
        if (typeShowImg >= 1 && typeShowImg <= 7) steps = new List<int>(s_fixedFullLists[typeShowImg]);
        else steps = ConfiguredSteps(slvf, out c);
        steps.InsertRange(0, RewardedFronts(typeShowImg));
        if (steps.Count == 0) return false;

        // With both flags d is 1.1. Native formats take the two parts separately: the wait as
        // ntDelay and the extra delay as 100 in ntDl.
        float d = (isDelayShow ? 0.1f : 0f) + (isWaitAd ? 1f : 0f);
        float ntDelay = isWaitAd ? 1f : 0f;
        int ntDl = isDelayShow ? 100 : 0;
        int timeClose = placement == AdsBase.PLFullSplash ? 3 : Prefs.getInt("cf_time_close_ntfull", 5);

        for (int i = 0; i < steps.Count; i++)
        {
            int step = steps[i];
            // Moves on even for a step that is then skipped, so the next request starts after the
            // accepted one. Without rewarded steps in front, a circle of 3 started at 0 and
            // accepted at its second step leaves the index at 2.
            if (i < c) idxFullShowCircle = (idxFullShowCircle + 1) % c;
            if (getAdsFromId(step) is not { } ad) continue;
            // One record per step: the relay captures it, so a late state from an adapter that
            // refused finds its own req still null and cannot reach the request of the one that
            // accepted.
            var call = new FullShowCall
            {
                placement = placement, typeShowOnPlaying = typeShowOnPlaying, isReplaceimgtime = isReplaceimgtime, isAllowShow2 = isAllowShow2,
                isHideBtClose = isHideBtClose, isWaitAd = isWaitAd, ischecknumover = ischecknumover,
                isNative = step is 20 or 60 or 70 or 71,
            };
            AdCallBack relay = s => onFullState(call, s);
            bool accepted;
            string? word;
            switch (step)
            {
                case 20 or 60 or 70 or 71:
                    bool ic = step == 20 && currConfig.fullNtIsIc == 1;
                    if ((ic ? ad.getNativeIcFullLoaded(placement) : ad.getNativeFullLoaded(placement)) < 1) continue;
                    word = ad.getFullNetName();
                    accepted = ic ? ad.showNativeIcFull(placement, ntDelay, ntDl, isHideBtClose, false, timeClose, true, relay)
                                  : ad.showNativeFull(placement, ntDelay, ntDl, isHideBtClose, false, timeClose, true, relay);
                    break;
                case 24:
                    if (ad.getFullRwInterLoaded(placement) < 1) continue;
                    word = ad.getFullRwInterNetName();
                    accepted = ad.showFullRwInter(placement, d, false, relay);
                    break;
                case 25:
                    if (ad.getFullRwRwLoaded(placement) < 1) continue;
                    word = ad.getFullRwRwNetName();
                    accepted = ad.showFullRwRw(placement, d, false, relay);
                    break;
                case 30 or 62:
                    if (ad.getGiftLoaded(placement) < 1) continue;
                    word = ad.getGiftNetName();
                    accepted = ad.showGift(placement, d, relay);
                    break;
                default:
                    if (ad.getFullLoaded(placement) < 1) continue;
                    word = ad.getFullNetName();
                    accepted = ad.showFull(placement, d, false, relay);
                    break;
            }
            if (!accepted) continue;
            nameShowFullGift = word ?? "";
            // The record takes the requester's callback and arms the watchdog: a lost end no longer holds the game.
            call.req = acceptFullRequest(cb);
            bool plain = !call.isNative && step is not (24 or 25 or 30 or 62);
            if (!call.isNative) statuschekAdsFullCloseErr = 1;
            // Rewarded formats shown in an interstitial's place keep their own time and counts;
            // the time is saved in whole seconds, clamped to fit an int.
            if (step is 24 or 25 or 30 or 62)
            {
                fullRwTimeShow = NowReal();
                fullRwNumTotal++;
                fullRwNumSession++;
                Prefs.setInt("mem_num_fullrw", fullRwNumTotal);
                Prefs.setInt("mem_fullrw_tshow", (int)Math.Clamp(fullRwTimeShow / 1000, int.MinValue, int.MaxValue));
            }
            subCountShowFull();
            // Plain interstitials report the adapter's adsType and other formats the negated step,
            // which is how FullEvent tells them apart: step 24 arrives as -24. A typeShowOnPlaying
            // of 2 leaves the gap clocks alone.
            whenShowFullOk(isWaitAd, false, plain ? ad.adsType : -step, typeShowOnPlaying != 2, isReplaceimgtime, call.req);
            if (IsStartupPlacement(placement)) FIRhelper.logEvent("show_ads_full_resume");
            return true;
        }
        return false;
    }

    List<int> RewardedFronts(int typeShowImg)
    {
        switch (typeShowImg)
        {
            case 10: return new() { 24 };
            case 11: return new() { 25 };
            case 12: return new() { 24, 25 };
            case 13: return new() { 25, 24 };
            case 14:
                // Steps 30 and 62 join only if their adapter is enabled and the configured circle
                // lists 3 or 6 respectively; with both, the order is 30, 62, 25, 24.
                var l = new List<int>();
                if (adsIron is { isEnable: true } && currConfig.fullStepShowCircle.Contains(3)) l.Add(30);
                if (adsApplovinMax is { isEnable: true } && currConfig.fullStepShowCircle.Contains(6)) l.Add(62);
                l.Add(25); l.Add(24);
                return l;
            default: return new();
        }
    }

    /// <summary>A state of an accepted interstitial; each goes to its own request, and a second end changes nothing.</summary>
    void onFullState(FullShowCall call, AD_State s)
    {
        var req = call.req;
        if (req is null || req.ended) { SdkLog.Log("ads full " + call.placement + " helper late state dropped " + s); return; }
        if (s is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE)
        {
            statuschekAdsFullOpenErr = 0;
            if (!call.isNative) statuschekAdsFullCloseErr = 0;
            SDKManager.Instance?.closeWaitShowFull();
            // With isCallCb false this hides the backing and moves the clocks but ends no request;
            // the end is delivered below once the whole pair is over.
            onclickCloseFullGift(false, true, false, call.typeShowOnPlaying != 2, call.isReplaceimgtime);
            var cf = currConfig;
            // Types 4 and 6 chain here, before the count goes down: 1 becomes 2, then 1, so the
            // method returns and req stays open for the second ad. With no second ad 1 becomes 0
            // and the end goes out now.
            if (call.isAllowShow2 && (cf.full2TypeShow == 4 || cf.full2TypeShow == 6) && (cf.fullFlagFor2vscl & 1) != 0
                && ShowFull2(call.placement, levelCurr4Full, call.isHideBtClose, true, call.typeShowOnPlaying, call.isWaitAd, call.ischecknumover, 0f, "", 0, true, req, null))
                statusAds2++;
            statusAds2--;
            if (statusAds2 > 0) return;
            EndPath(req);
            req.Deliver(s);
            return;
        }
        if (s == AD_State.AD_SHOW)
        {
            if (req.showSeen) return;   // a repeated report would pause the requester twice
            if (bgFullGift != null) bgFullGift.SetActive(false);
            SDKManager.Instance?.closeWaitShowFull();
        }
        req.Deliver(s);
    }

    /// <summary>
    /// Common bookkeeping for an accepted first ad and, with isShoww2, for a second one. Both walks
    /// call it after the adapter has said yes, so its clocks and events stand for accepted ads.
    /// </summary>
    public void whenShowFullOk(bool isWaitAd, bool isShoww2, int typeShow, bool isSetTimeFull, bool isFullImgReTime, AdShowRequest? req = null)
    {
        isShowFulled = true;
        if (req != null) markOnScreen(req);
        else setIsAdsShowing(true);
        typeFullGift = 0;
        showTransFullGift();
        long now = NowReal();
        if (isSetTimeFull)
        {
            tFullImgShow = now;
            // An ad shown on the image gap leaves tFullShow alone, so the main gap keeps running
            // from the last regular show.
            if (!isFullImgReTime) tFullShow = now;
            tShowAdsCheckContinue = now;
        }
        if (isWaitAd) SDKManager.Instance?.showWait4ShowFull();
        if (isShoww2)
        {
            tFullImgShow = tFull2Show = now;
            FIRhelper.logEvent("show_ads_full2");
            if (Full2Event(typeShow) is { } e2) FIRhelper.logEvent(e2);
            // Second ads stop here, so they add nothing to the total count or its events.
            return;
        }
        FIRhelper.logEvent("show_ads_total");
        FIRhelper.logEvent("show_ads_full");
        if (FullEvent(typeShow) is { } e) FIRhelper.logEvent(e);
        logCountTotal();
    }

    /// <summary>
    /// Positive values are an adapter's adsType, negative ones a step: 3 gives show_ads_full_3 and
    /// -20 gives show_ads_full_nt. Zero falls through to null, so no format event is logged for it.
    /// </summary>
    static string? FullEvent(int typeShow) => typeShow switch
    {
        >= 1 => "show_ads_full_" + typeShow.ToString(CultureInfo.InvariantCulture),
        -20 => "show_ads_full_nt",
        -21 => "show_ads_full_open",
        -24 => "show_ads_full_rwinter0",
        -25 => "show_ads_full_rwrw0",
        -30 => "show_ads_full_rwrw3",
        -60 => "show_ads_full_nt6",
        -61 => "show_ads_full_open6",
        -62 => "show_ads_full_rwrw6",
        -70 or -71 => "show_ads_full_nt1",
        _ => null,
    };

    static string? Full2Event(int typeShow) => typeShow switch
    {
        10 => "show_ads_full2_10",
        20 => "show_ads_full2_nt",
        21 => "show_ads_full2_open",
        60 => "show_ads_full2_nt6",
        61 => "show_ads_full2_open6",
        70 or 71 => "show_ads_full2_nt1",
        _ => null,
    };

    public void logCountTotal()
    {
        countTotalShowAds++;
        Prefs.setInt(MemCountToShow, countTotalShowAds);
        string name = string.Format(CultureInfo.InvariantCulture, "show_ads_total_{0:000}", countTotalShowAds);
        FIRhelper.logEvent(name);
        // AppsFlyer gets the early counts listed here and each multiple of ten: 15 and 20 are
        // sent, 16 to 19 are not. The name is padded to three digits, so 5 is show_ads_total_005.
        if (countTotalShowAds is 3 or 5 or 10 or 15 || countTotalShowAds % 10 == 0)
            TunnelRun.Platform.AppsFlyer.sendEvent(name, new Dictionary<string, string>());
    }

    /// <summary>
    /// Hides the backing and its first child, then queues the child to appear after a delay of 1.
    /// The ad may be over by then, so the queued step first checks that the backing still exists
    /// and is active.
    /// </summary>
    public void showTransFullGift()
    {
        if (bgFullGift == null) return;
        bgFullGift.SetActive(false);
        var child = bgFullGift.transform.childCount > 0 ? bgFullGift.transform.GetChild(0).gameObject : null;
        child?.SetActive(false);
        if (child == null || !AdsProcessCB.Exists()) return;
        var bg = bgFullGift;
        AdsProcessCB.Instance().Enqueue(() => { if (bg != null && bg.activeInHierarchy) child.SetActive(true); }, 1f);
    }

    /// <summary>
    /// Moves the clocks for a closed ad and, only with isCallCb, also ends the recorded request.
    /// onFullState and onFull2State pass false because they deliver the end themselves.
    /// </summary>
    public void onclickCloseFullGift(bool isCallCb, bool isFull, bool isFull2, bool isSetTimeFull, bool isfullImgrebytime)
    {
        if (bgFullGift != null) bgFullGift.SetActive(false);
        long now = NowReal();
        if (isFull)
        {
            if (isSetTimeFull)
            {
                tFullImgShow = now;
                if (!isfullImgrebytime) tFullShow = now;
                // A second ad restarts the main gap even when isfullImgrebytime held it back on
                // the line above.
                if (isFull2) tFullShow = tFull2Show = now;
            }
        }
        else
        {
            tGiftShow = now;
            if (isFull2) tFull2Show = now;
        }
        if (!isCallCb) return;
        setIsAdsShowing(false);
        // whenShowFullOk sets typeFullGift to 0, which selects the interstitial's request; any
        // other value selects the gift's. With no recorded request nothing is ended.
        if (typeFullGift != 0)
        {
            if (_giftReq is { } g) endRequest(g);
        }
        else
        {
            statuschekAdsFull2OpenErr = statuschekAdsFull2CloseErr = 0;
            SDKManager.Instance?.closeWaitShowFull();
            if (_fullReq is { } f) endRequest(f);
        }
    }
}
