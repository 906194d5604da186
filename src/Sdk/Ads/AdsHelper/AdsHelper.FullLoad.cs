/*
 * Loads the interstitial for the next turn. loadFull4ThisTurn checks the gates, sets the walk
 * state (stepFullLoad, idxFullLoad, countFullLoad, _cbFullLoad) and starts loadFullCircle, which
 * tries one network at a time and re-enters itself from the load callback until one succeeds or
 * the step lists run out. That state lives in fields, so loadFullCircle depends on the setup done
 * before it. A separate chain, loadFullRwCircle, loads rewarded ads used as interstitials once
 * FullRwRule allows it.
 */
namespace TunnelRun.Sdk.Ads;

/// <summary>The interstitial's load for the next turn: a waterfall over the network steps, and the rewarded-as-interstitial rule.</summary>
public partial class AdsHelper
{
    public void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb)
    {
        placement = FullName(placement);
        SdkLog.Log("ads full " + placement + " helper loadFull4ThisTurn isSplash=" + isSplash + " typeImg=" + typeImg);
        if (!isinitCall) return;
        // Drops the callback of an earlier turn, even if a gate below then refuses this one. The
        // gates answer cb directly because the field is not set again until they have passed.
        _cbFullLoad = null;
        var cf = currConfig;
        if (isNoAdsTime() || isDisableAds(1)) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        if (ischecknumover && !isSplash && deltaloverCountFull + 1 < LevelThreshold(level, cf.fullDefaultNumover)) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        long now = NowReal();
        // Elapsed milliseconds count double, so the fullTimeStart gate opens after half its value:
        // with 60000 it passes from 30000 ms.
        long e2 = (now - timeOpenGame) * 2;
        // A clock that stands at or before the stored opening time restarts the measurement from
        // now; the seconds are clamped to fit the int preference.
        if (e2 <= 0)
        {
            timeOpenGame = now;
            Prefs.setInt("mem_topen_game", (int)Math.Clamp(now / 1000, int.MinValue, int.MaxValue));
        }
        int sessions = SDKManager.Instance?.counSessionGame ?? 0;
        if (!isSplash && (sessions < cf.fullSessionStart || level < cf.fullLevelStart || e2 < cf.fullTimeStart)) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        if (countFullShowOfDay <= 0) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }

        _cbFullLoad = cb;
        if (cf.fullStepShowCircle.Count == 0 && cf.fullStepShowRe.Count == 0) initListFull();
        if (idxFullShowCircle >= cf.fullStepShowCircle.Count) idxFullShowCircle = 0;
        if (cf.fullStepShowCircle.Count > 0) { stepFullLoad = 0; idxFullLoad = idxFullShowCircle; countFullLoad = cf.fullStepShowCircle.Count; }
        else { idxFullLoad = 0; stepFullLoad = 1; countFullLoad = cf.fullStepShowRe.Count; }

        bool extra = false;
        if ((typeImg & 1) != 0 && adsAdmobMy != null) { LoadNtFull(placement); extra = true; }
        if (((typeImg & 2) != 0 || isSplash) && adsAdmobMyLower != null) { adsAdmobMyLower.loadFull(placement, null); extra = true; }
        // Any positive typeImg ends here, so the waterfall runs for zero or negative values.
        if (typeImg > 0) return;

        // The remainder keeps the sign of the stored value, as the first-open logic reads it.
        int m = isNewlogFirtOpen % 20;
        bool splash = placement == AdsBase.PLFullSplash;
        // On the splash placement the remainder decides: 24 gives 4, which skips the waterfall and
        // the second interstitial, and the last condition below then loads the native full ad
        // instead.
        if (!splash || m == 1 || m == 2 || m > 7)
        {
            loadFullCircle(placement, isSplash, level);
            checkLoadLogicFullRw(placement);
        }
        bool second = false;
        if (level >= cf.full2LevelStart && (cf.full2TypeShow == 1 || cf.full2TypeShow == 3)
            && (!splash || (isNewlogFirtOpen <= 19 && (m == 1 || m == 2 || m >= 8))))
        {
            loadFull2(placement, level);
            second = true;
        }
        if ((!extra && !second) || (splash && (isNewlogFirtOpen == 24 || isNewlogFirtOpen == 4)))
        {
            if (adsAdmobMy != null) LoadNtFull(placement);
        }
    }

    void LoadNtFull(string placement)
    {
        if (currConfig.fullNtIsIc == 1) adsAdmobMy!.loadNativeIcFull(placement, null);
        else adsAdmobMy!.loadNativeFull(placement, null);
    }

    /// <summary>
    /// Clears the field before invoking, so a callback that starts a new load keeps the callback it
    /// registers, and a waterfall answers once.
    /// </summary>
    void AnswerFullLoad(AD_State state)
    {
        var cb = _cbFullLoad;
        _cbFullLoad = null;
        cb?.Invoke(state);
    }

    /// <summary>
    /// Takes one step per call. With a circle of three starting at index 1 it visits 1, 2, 0, then
    /// switches to the once list from index 0; when that count also reaches zero, the next call
    /// answers AD_LOAD_FAIL.
    /// </summary>
    public void loadFullCircle(string placement, bool isSplash, int lv)
    {
        var cf = currConfig;
        var circle = cf.fullStepShowCircle;
        var once = cf.fullStepShowRe;
        if (cf.GetStepLevelShowfull(lv) is { fullStepShowCircle.Count: > 0 } slvf) { circle = slvf.fullStepShowCircle; once = slvf.fullStepShowRe; }
        if (countFullLoad <= 0) { AnswerFullLoad(AD_State.AD_LOAD_FAIL); return; }
        // The position is read and advanced before the load starts, because the callback may
        // re-enter this method and must find the next step.
        int i = idxFullLoad;
        level4ApplovinFull = lv;
        idxFullLoad++;
        countFullLoad--;
        List<int> list;
        if (stepFullLoad != 0)
        {
            list = once;
            if (i + 1 >= once.Count) idxFullLoad = 0;
        }
        else
        {
            list = circle;
            if (i + 1 >= circle.Count) idxFullLoad = 0;
            if (countFullLoad == 0) { idxFullLoad = 0; stepFullLoad = 1; countFullLoad = once.Count; }
        }
        if (i < 0 || i >= list.Count) { AnswerFullLoad(AD_State.AD_LOAD_FAIL); return; }
        int step = list[i];
        if (getAdsFromId(step) is not { } ad) { loadFullCircle(placement, isSplash, lv); return; }
        // Any state other than AD_LOAD_OK moves on to the next step.
        AdCallBack next = s =>
        {
            if (s == AD_State.AD_LOAD_OK) AnswerFullLoad(AD_State.AD_LOAD_OK);
            else loadFullCircle(placement, isSplash, lv);
        };
        // The step number selects both the adapter, through getAdsFromId, and the load method; the
        // fullNtIsIc variant applies to step 20 alone.
        switch (step)
        {
            case 20 when cf.fullNtIsIc == 1: ad.loadNativeIcFull(placement, next); break;
            case 20 or 60 or 70 or 71: ad.loadNativeFull(placement, next); break;
            case 24: ad.loadFullRwInter(placement, next); break;
            case 25: ad.loadFullRwRw(placement, next); break;
            default: ad.loadFull(placement, next); break;
        }
    }

    /// <summary>
    /// Both quotas must have room and all three waits must be over. The waits are configured in
    /// seconds and lower shortens each: with fullRwDeltatime 60, loading (lower 30) opens 30 s
    /// after the last show and showing (lower 0) after 60 s. A negative fullRwType turns the rule
    /// off.
    /// </summary>
    bool FullRwRule(int lower)
    {
        var cf = currConfig;
        if (cf.fullRwType < 0) return false;
        if (fullRwNumTotal >= cf.fullRwNumTotal || fullRwNumSession >= cf.fullRwNumSession) return false;
        long now = NowReal();
        return (now - timeOpenGame) / 1000 >= cf.fullRwTimeStart - lower
            && (now - timeOpenSession) / 1000 >= cf.fullRwTimeSession - lower
            && (now - fullRwTimeShow) / 1000 >= cf.fullRwDeltatime - lower;
    }

    public bool checkShowLogicFullRw() => FullRwRule(0);

    public void checkLoadLogicFullRw(string placement)
    {
        if (FullRwRule(30) && adsAdmobMy != null) loadFullRwCircle(placement, currConfig.fullRwType);
    }

    /// <summary>
    /// Applies the session, level and daily quota gates, but neither the elapsed-time gate nor
    /// FullRwRule.
    /// </summary>
    public void loadFullRw4ThisTurn(string placement, int level, AdCallBack? cb)
    {
        placement = FullName(placement);
        if (!isinitCall) return;
        var cf = currConfig;
        if (isNoAdsTime() || isDisableAds(1)) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        int sessions = SDKManager.Instance?.counSessionGame ?? 0;
        if (sessions < cf.fullSessionStart || level < cf.fullLevelStart) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        if (countFullShowOfDay <= 0) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        if (adsAdmobMy != null) loadFullRwCircle(placement, cf.fullRwType);
    }

    /// <summary>
    /// On failure the type maps to one fallback and the chain then stops: 2 tries loadFullRwInter
    /// then loadFullRwRw, 3 and 4 try them in the opposite order, and other types make a single
    /// attempt.
    /// </summary>
    public void loadFullRwCircle(string placement, int typeAds)
    {
        if (adsAdmobMy is not { } ad) return;
        int after = typeAds switch { 2 => 1, 3 or 4 => 0, _ => -1 };
        AdCallBack cb = s => { if (s == AD_State.AD_LOAD_FAIL && after >= 0) loadFullRwCircle(placement, after); };
        if (typeAds == 0 || typeAds == 2) ad.loadFullRwInter(placement, cb);
        else ad.loadFullRwRw(placement, cb);
    }
}
