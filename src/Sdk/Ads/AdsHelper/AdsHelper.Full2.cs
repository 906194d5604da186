/*
 * Shows one more full-screen ad during or after a first one and reports it to the first ad's
 * request. ShowFull2 applies the gates, takes its verdict from checkShowFull2 and lets Full2Circle
 * offer the ad to the networks; on a verdict of 2 or a failed walk it calls loadFull2 to preload.
 * States return through onFull2State, which turns them into second-ad states and lowers
 * statusAds2, the count shared with the first ad's handler. Whichever ad ends last delivers the
 * end. The second ad has its own rotation index and call counter.
 */
using System.Globalization;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The second full-screen ad chained behind an interstitial or a rewarded ad: its timing verdict,
/// its preload, its walk over the network steps, and its states sent to the first ad's request.
/// </summary>
public partial class AdsHelper
{
    static string Inv(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The second-interstitial form of a placement name.</summary>
    public static string Full2Name(string placement)
    {
        if (placement.StartsWith("gift_", StringComparison.Ordinal)) return placement.Replace("gift_", "full_2_", StringComparison.Ordinal);
        // Must be tested before "full_", or "full_2_menu" would turn into "full_2_2_menu". Both
        // "gift_menu" and plain "menu" give "full_2_menu".
        if (placement.StartsWith("full_2_", StringComparison.Ordinal)) return placement;
        if (placement.StartsWith("full_", StringComparison.Ordinal)) return placement.Replace("full_", "full_2_", StringComparison.Ordinal);
        return "full_2_" + placement;
    }

    /// <summary>1 may show, 2 too early (load), 0 not now, -1 none left today, -2 switched off.</summary>
    public int checkShowFull2(string placement, int level, bool is4Load)
    {
        var cf = currConfig;
        // A preload is judged one level ahead: with full2LevelStart at 5, level 4 passes the level
        // test below when is4Load is set and fails it otherwise.
        if (is4Load) level++;
        // Either of the two lowest bits is enough here: 1, 2 and 3 pass, 4 gives -2. The
        // interstitial's own chaining asks for bit 1 as well.
        if ((cf.fullFlagFor2vscl & 3) == 0) { FIRhelper.logEvent4CheckErr("check_full_2_f31_" + Inv(cf.fullFlagFor2vscl)); return -2; }
        if (level < cf.full2LevelStart) { FIRhelper.logEvent4CheckErr("check_full_2_f32_" + Inv(cf.full2LevelStart) + "_" + Inv(level)); return 0; }
        if (countFullShowOfDay <= 0) { FIRhelper.logEvent4CheckErr("check_full_2_f33_" + Inv(countFullShowOfDay) + "_" + Inv(cf.fullTotalOfday)); return -1; }
        // Accepted interstitials counted by showFull and kept in Prefs. With full2CountFull at 3,
        // counts 0 to 2 give 0, so the earliest shows come without a second ad.
        int points = Prefs.getInt("count_full_4_point", 0);
        if (points < cf.full2CountFull) { FIRhelper.logEvent4CheckErr("check_full_2_f34_" + Inv(points) + "_" + Inv(cf.full2CountFull)); return 0; }
        long now = NowReal();
        // A start time that is not in the past is moved to now before the ages are taken, so game
        // is then 0 rather than negative.
        if (now - timeOpenGame <= 0)
        {
            timeOpenGame = now;
            Prefs.setInt("mem_topen_game", (int)Math.Clamp(now / 1000, int.MinValue, int.MaxValue));
        }
        long game = now - timeOpenGame, session = now - timeOpenSession;
        // Both ages must be reached before the gap since the last second ad is looked at; if only
        // that gap is missing the verdict is 2, which lets callers preload.
        if (game >= cf.full2Starttime && session >= cf.full2Sessiontime)
        {
            if (now - tFull2Show >= cf.full2Deltatime) return 1;
            FIRhelper.logEvent4CheckErr("check_full_2_f37_" + Inv(cf.full2Deltatime));
            return 2;
        }
        // In the first 20 seconds of both ages a preload is still allowed. With full2Starttime at
        // 60000 and both ages equal, 10 s gives 2, while 30 s gives 0.
        if (game < 20000 && session < 20000) { FIRhelper.logEvent4CheckErr("check_full_2_f35"); return 2; }
        FIRhelper.logEvent4CheckErr("check_full_2_f36");
        return 0;
    }

    public void loadFull2(string placement, int level) => loadFull2(placement, level, null);

    /// <summary>
    /// Starts a preload and reports through cb: AD_LOAD_OK from the first step that loads,
    /// AD_LOAD_FAIL when a gate refuses or the steps run out. Verdicts 1 and 2 of checkShowFull2
    /// both let it go on.
    /// </summary>
    public void loadFull2(string placement, int level, AdCallBack? cb)
    {
        placement = Full2Name(placement);
        var cf = currConfig;
        if (isNoAdsTime() || isDisableAds(1) || level < cf.full2LevelStart || countFullShowOfDay <= 0 || checkShowFull2(placement, level, true) <= 0)
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (cf.full2StepShowCircle.Count == 0) initListFull2();
        if (idxFull2ShowCircle >= cf.full2StepShowCircle.Count) idxFull2ShowCircle = 0;
        if (cf.full2StepShowCircle.Count == 0) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        // Loading starts at the show position, so the circle step the next walk tries first is
        // also requested first.
        idxFull2Load = idxFull2ShowCircle;
        stepFull2Load = 0;
        countFull2Load = cf.full2StepShowCircle.Count;
        loadFull2Circle(placement, cb);
    }

    /// <summary>
    /// Requests one step and returns; that step's callback resumes the loop on failure. The
    /// position lives in idxFull2Load, stepFull2Load and countFull2Load rather than in the call, so
    /// a new loadFull2 also moves it for a load still under way.
    /// </summary>
    public void loadFull2Circle(string placement, AdCallBack? cb)
    {
        var cf = currConfig;
        while (true)
        {
            if (countFull2Load <= 0) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
            var list = stepFull2Load == 0 ? cf.full2StepShowCircle : cf.full2StepShowRe;
            int i = idxFull2Load;
            idxFull2Load = i + 1 >= list.Count ? 0 : i + 1;
            countFull2Load--;
            // list was chosen above, so the last circle step still comes from the circle while the
            // cursor already points at the once list. Two circle steps and one once step give
            // three attempts, then failure.
            if (stepFull2Load == 0 && countFull2Load <= 0) { stepFull2Load = 1; idxFull2Load = 0; countFull2Load = cf.full2StepShowRe.Count; }
            // The lists are read from currConfig again on each resume, so the saved index is
            // checked before use.
            if (i < 0 || i >= list.Count) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
            int step = list[i];
            if (getAdsFromId(step) is not { } ad) continue;
            AdCallBack next = s =>
            {
                if (s == AD_State.AD_LOAD_OK) cb?.Invoke(AD_State.AD_LOAD_OK);
                else loadFull2Circle(placement, cb);
            };
            switch (step)
            {
                case 10: ad.loadFull(placement, next); return;
                // With an adapter whose adsType is not 0, steps 20 and 21 fall to default and the
                // loop moves on to the next step.
                case 20 when ad.adsType == 0:
                    if (cf.fullNtIsIc == 1) ad.loadNativeIcFull(placement, next); else ad.loadNativeFull(placement, next);
                    return;
                case 21 when ad.adsType == 0: ad.loadOpenAd(placement, next); return;
                case 60 or 70 or 71: ad.loadNativeFull(placement, next); return;
                case 61: ad.loadOpenAd(placement, next); return;
                default: continue;
            }
        }
    }

    public bool showFull2(string placement, int level, bool isHideBtClose, bool isFull, int typeShowOnPlaying, bool isWaitAd, bool ischecknumover,
        float timeDelay, string netFG, int stateShowAfter, bool isautoClosentfullwhenClick, AdCallBack? cb)
        => ShowFull2(placement, level, isHideBtClose, isFull, typeShowOnPlaying, isWaitAd, ischecknumover, timeDelay, netFG, stateShowAfter, isautoClosentfullwhenClick, null, cb);

    /// <summary>
    /// The second ad of a request: its states go to <paramref name="owner"/> (the first ad's request)
    /// when given, so they reach that request's requester and no later one.
    /// </summary>
    internal bool ShowFull2(string placement, int level, bool isHideBtClose, bool isFull, int typeShowOnPlaying, bool isWaitAd, bool ischecknumover,
        float timeDelay, string netFG, int stateShowAfter, bool isautoClosentfullwhenClick, AdShowRequest? owner, AdCallBack? cb)
    {
        placement = Full2Name(placement);
        var cf = currConfig;
        if (isNoAdsTime() || isDisableAds(1)) { FIRhelper.logEvent4CheckErr("check_full_2_f1"); return false; }
        // Stricter than showFull: a request made during play is refused here whatever
        // fullShowPlaying says.
        if (typeShowOnPlaying >= 1) { FIRhelper.logEvent4CheckErr("check_full_2_f2"); return false; }
        levelCurr4Full = level;
        int r = checkShowFull2(placement, level, false);
        if (r != 1)
        {
            // Verdict 2 means too early, so an ad is loaded for a later call; the other refusals
            // load nothing.
            if (r == 2) loadFull2(placement, level, null);
            FIRhelper.logEvent4CheckErr("check_full_2_f3");
            return false;
        }
        if (ischecknumover)
        {
            // Counted before comparing: with full2Numover at 2 the first call is refused and the
            // second goes on. The count returns to 0 only when an ad is accepted below.
            deltaloverCountFull2++;
            if (deltaloverCountFull2 < cf.full2Numover) { FIRhelper.logEvent4CheckErr("check_full_2_f4_" + Inv(cf.full2Numover)); return false; }
        }
        if (idxFull2ShowCircle >= cf.full2StepShowCircle.Count) idxFull2ShowCircle = 0;
        FIRhelper.logEvent("show_ads_full2_call");
        // An owner takes precedence: its Deliver is stored and cb goes unused, so the states stay
        // with the first ad's request.
        _cbFull2Show = owner is null ? cb : owner.Deliver;
        var call = new Full2Call { placement = placement, isFull = isFull, owner = owner, cb = cb };
        if (Full2Circle(call, isWaitAd, timeDelay, netFG, isHideBtClose, isautoClosentfullwhenClick))
        {
            // The interstitial's counter is cleared as well, so its call count starts over after a
            // second ad.
            deltaloverCountFull = deltaloverCountFull2 = 0;
            statuschekAdsFull2OpenErr = statuschekAdsFull2CloseErr = 1;
            raiseShowFullGift(1);
            return true;
        }
        if (!SDKManager.IsNetworkReachable()) FIRhelper.logEvent("show_ads_full2_fail_not_con");
        loadFull2(placement, levelCurr4Full, null);
        return false;
    }

    sealed class Full2Call
    {
        public required string placement;
        /// <summary>
        /// isFull picks the clocks moved at the end, the interstitial's or the gift's. closed stops
        /// a repeated end even when there is no owner whose ended flag could be checked.
        /// </summary>
        public bool isFull, closed;
        public AdShowRequest? owner;
        public AdCallBack? cb;
    }

    /// <summary>The second walk: circle from its start, then the once list, then 20 and 60 once more when listed.</summary>
    List<int> Full2Steps(bool withRepeats)
    {
        var cf = currConfig;
        var circle = cf.full2StepShowCircle;
        var list = new List<int>(circle.Count + cf.full2StepShowRe.Count + 2);
        // An index past the end is read as 0 without being written back, so full2ShowOrder and
        // full2WillShow leave the rotation unchanged.
        int start = circle.Count == 0 || idxFull2ShowCircle >= circle.Count ? 0 : idxFull2ShowCircle;
        for (int i = 0; i < circle.Count; i++) list.Add(circle[(start + i) % circle.Count]);
        list.AddRange(cf.full2StepShowRe);
        if (withRepeats)
        {
            // Both flags are read before anything is added. Circle 20, 10 with start 1 and once
            // list 60 gives 10, 20, 60, then 20 and 60 again.
            bool has20 = list.Contains(20), has60 = list.Contains(60);
            if (has20) list.Add(20);
            if (has60) list.Add(60);
        }
        return list;
    }

    /// <summary>The steps the show walk tries, in order (for diagnostics and tests).</summary>
    public IReadOnlyList<int> full2ShowOrder() => Full2Steps(true);

    /// <summary>
    /// Runs the walk without the gates of ShowFull2 and without an owner; the states go to the
    /// callback held in _cbFull2Show at the time of the call.
    /// </summary>
    public bool showFull2Circle(string placement, bool isFull, bool isShowWait, float timeNtdl, string nameFullGift, int stateShowAfter, bool isHideBtClose, bool isautoClosentfullwhenClick)
        => Full2Circle(new Full2Call { placement = Full2Name(placement), isFull = isFull, cb = _cbFull2Show }, isShowWait, timeNtdl, nameFullGift, isHideBtClose, isautoClosentfullwhenClick);

    /// <summary>Steps tried by the last show walk, in order.</summary>
    public readonly List<int> full2Tried = new();

    bool Full2Circle(Full2Call call, bool isShowWait, float timeNtdl, string nameFullGift, bool isHideBtClose, bool isautoClose)
    {
        full2Tried.Clear();
        // No step is tried without this adapter, not even those of the other networks.
        if (adsAdmobMy is null) return false;
        var cf = currConfig;
        var steps = Full2Steps(true);
        int e = cf.full2StepShowCircle.Count;
        float timeDelay = isShowWait ? 1f : 0f;
        // Converts to the whole milliseconds the native calls take: the 2f from showFull becomes
        // 2000.
        int timeNtDl = (int)(timeNtdl * 1000);
        int timeClose = Prefs.getInt("cf_time_close_ntfull2", 3);
        bool sameAdmob = checkAdShowIsSame("admob", nameFullGift);
        AdCallBack relay = s => onFull2State(call, s);
        foreach (int step in steps)
        {
            if (cf.full2TypeShow < 1) break;
            // Moves the rotation one place per circle step passed, accepted or not. A circle of 3
            // started at 0 and accepted at its second step leaves the index at 2; the once list
            // and the repeats do not move it.
            if (e >= 1) { idxFull2ShowCircle = (idxFull2ShowCircle + 1) % cf.full2StepShowCircle.Count; e--; }
            // Below type 4 the second ad can start while the first is open, so step 10 is left out
            // if the first came from the AdMob family. A step skipped here is not recorded in
            // full2Tried.
            if (step == 10 && sameAdmob && cf.full2TypeShow < 4) continue;
            // Readiness is not asked beforehand as in showFullCircle: the adapter's own answer
            // decides, and a missing adapter counts as a refusal.
            bool ok;
            switch (step)
            {
                case 10:
                    full2Tried.Add(step);
                    ok = adsAdmobMyLower is { } low && low.showFull(call.placement, timeDelay, true, relay);
                    break;
                case 20:
                    full2Tried.Add(step);
                    typeNtFull2 = 0;
                    ok = cf.fullNtIsIc == 1
                        ? adsAdmobMy.showNativeIcFull(call.placement, timeDelay, timeNtDl, isHideBtClose, true, timeClose, isautoClose, relay)
                        : adsAdmobMy.showNativeFull(call.placement, timeDelay, timeNtDl, isHideBtClose, true, timeClose, isautoClose, relay);
                    break;
                case 21:
                    full2Tried.Add(step);
                    ok = adsAdmobMy.showOpenAd(call.placement, timeDelay, true, true, relay);
                    break;
                case 60:
                    full2Tried.Add(step);
                    typeNtFull2 = 1;
                    ok = adsApplovinMaxMy is { } max && max.showNativeFull(call.placement, timeDelay, timeNtDl, isHideBtClose, true, timeClose, isautoClose, relay);
                    break;
                case 61:
                    full2Tried.Add(step);
                    ok = adsApplovinMaxMy is { } max2 && max2.showOpenAd(call.placement, timeDelay, true, true, relay);
                    break;
                case 70 or 71:
                    full2Tried.Add(step);
                    typeNtFull2 = 1;
                    ok = adsFb is { } fb && fb.showNativeFull(call.placement, timeDelay, timeNtDl, isHideBtClose, true, timeClose, isautoClose, relay);
                    break;
                default: continue;
            }
            if (!ok) continue;
            // The first ad is still counted on screen: the chained one neither adds nor removes a count.
            if (call.owner is { } owner) owner.chained = true;
            else setIsAdsShowing(false);
            statuschekAdsFull2CloseErr = 1;
            // These flags move both interstitial clocks as well as tFull2Show, so the ordinary gap
            // also restarts from the second ad.
            whenShowFullOk(isShowWait, true, step == 71 ? 70 : step, true, false, call.owner);
            return true;
        }
        return false;
    }

    /// <summary>A state of the second ad; one end per second ad, and only its own request hears it.</summary>
    void onFull2State(Full2Call call, AD_State s)
    {
        if (s is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE)
        {
            if (call.closed) return;
            call.closed = true;
            // The first ad's request is already over, so a late end must not lower statusAds2 or
            // move the clocks, which may belong to a newer request by now.
            if (call.owner is { ended: true }) return;
            statuschekAdsFull2OpenErr = statuschekAdsFull2CloseErr = 0;
            SDKManager.Instance?.closeWaitShowFull();
            onclickCloseFullGift(false, call.isFull, true, true, false);
            // With both ads open the count goes from 2 to 1 and the end is held back; the first
            // ad's handler then delivers it. If the first has already ended, 1 becomes 0 and the
            // end goes out here.
            statusAds2--;
            if (statusAds2 > 0) return;
            var end = s == AD_State.AD_SHOW_FAIL ? AD_State.AD_SHOW_FAIL2 : AD_State.AD_CLOSE2;
            if (call.owner is { } owner)
            {
                EndPath(owner);
                owner.Deliver(end);
            }
            else
            {
                setIsAdsShowing(false);
                call.cb?.Invoke(end);
            }
            return;
        }
        // The second ad's appearance is passed on as AD_SHOW2, so the requester can tell it from
        // the first; states other than this and the two ends are not forwarded.
        if (s == AD_State.AD_SHOW)
        {
            if (call.owner is { } o) o.Deliver(AD_State.AD_SHOW2);
            else call.cb?.Invoke(AD_State.AD_SHOW2);
        }
    }

    /// <summary>
    /// Forecasts the second ad's network word without showing anything. A ready native at step 20
    /// or 60 gives an empty string, the same as nothing ready, so showFull adds no extra delay for
    /// it.
    /// </summary>
    public string full2WillShow(string placement, int lv)
    {
        placement = Full2Name(placement);
        if (checkShowFull2(placement, lv, false) != 1 || adsAdmobMy is null) return "";
        var cf = currConfig;
        if (cf.full2TypeShow < 1) return "";
        // The repeats are left out because asking the same adapter again would add nothing to a
        // readiness check.
        foreach (int step in Full2Steps(false))
        {
            switch (step)
            {
                case 10: if (adsAdmobMyLower is { } low && low.getFullLoaded(placement) >= 1) return "admob"; break;
                case 20:
                    if ((cf.fullNtIsIc == 1 ? adsAdmobMy.getNativeIcFullLoaded(placement) : adsAdmobMy.getNativeFullLoaded(placement)) >= 1) return "";
                    break;
                case 21: if (adsAdmobMy.getOpenAdLoaded(placement) >= 1) return "admob"; break;
                case 60: if (adsApplovinMaxMy is { } m && m.getNativeFullLoaded(placement) >= 1) return ""; break;
                case 61: if (adsApplovinMaxMy is { } m2 && m2.getOpenAdLoaded(placement) >= 1) return m2.getFullNetName() ?? ""; break;
                case 70 or 71: if (adsFb is { } fb && fb.getNativeFullLoaded(placement) >= 1) return "fb"; break;
            }
        }
        return "";
    }

    public bool isFull24Show(string placement)
    {
        placement = FullName(placement);
        var cf = currConfig;
        // Both lists are read from their heads, since the rotation cannot change a yes or no
        // answer. Timing and daily limits are not looked at, so true speaks for readiness alone.
        foreach (int step in cf.full2StepShowCircle.Concat(cf.full2StepShowRe))
        {
            if (getAdsFromId(step) is not { } ad) continue;
            int ready = step switch
            {
                20 when cf.fullNtIsIc == 1 => ad.getNativeIcFullLoaded(placement),
                20 or 60 or 70 or 71 => ad.getNativeFullLoaded(placement),
                _ => ad.getFullLoaded(placement),
            };
            if (ready >= 1) return true;
        }
        return false;
    }

    /// <summary>
    /// Each row holds lower-case fragments of one family; rows are searched from the top, so the
    /// first row that matches the second argument decides.
    /// </summary>
    static readonly string[][] s_families =
    {
        new[] { "google", "admob", "admanager" },
        new[] { "applovin", "max" },
        new[] { "fb", "facebook", "meta" },
        new[] { "mintegral" },
        new[] { "pangle", "bytedance" },
        new[] { "vungle", "liftoff" },
    };

    /// <summary>Whether two network words name one ad network family.</summary>
    public static bool checkAdShowIsSame(string? namefg1, string? fullgiftadnet)
    {
        // Words shorter than two characters, the empty forecast among them, never match, so step
        // 10 is not skipped for an unknown first network.
        if (namefg1 is not { Length: >= 2 } || fullgiftadnet is not { Length: >= 2 }) return false;
        string a = namefg1.ToLowerInvariant(), b = fullgiftadnet.ToLowerInvariant();
        // The family is found from the second word and then looked for in the first: "admob" with
        // "Google AdMob" gives true, "admob" with "facebook" gives false. Words outside the table
        // give false even when equal.
        foreach (var family in s_families)
            if (family.Any(w => b.Contains(w, StringComparison.Ordinal)))
                return family.Any(w => a.Contains(w, StringComparison.Ordinal));
        return false;
    }
}
