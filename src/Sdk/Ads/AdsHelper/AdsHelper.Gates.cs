/*
 * Decides whether ads may run and with which settings: the format switch mask, the ad-free window,
 * the daily quotas and the special conditions tied to sessions or play time. Quotas and the window
 * are kept in preferences, so they outlive a restart. checkTotalShowGiftFull has to fill the quota
 * counters before the subCount methods lower them. checkSpecialCon swaps the configured step lists
 * and reports a change, on which checkChangeSpecialCon rebuilds the working lists.
 */
using System.Globalization;

namespace TunnelRun.Sdk.Ads;

public partial class AdsHelper
{
    /// <summary>Bit of the switch mask per format flag: 0 banners, 1 interstitials, 2 rewarded ads.</summary>
    static readonly int[] MaskAds = { 1, 2, 4 };

    /// <summary>Length of the window without ads, in minutes.</summary>
    public const int NoAdsMinutes = 240;

    /// <summary>
    /// A cleared bit means disabled: with mask 5, flag 1 tests 5 &amp; 2 = 0 and returns true. A
    /// flag outside the table counts as enabled.
    /// </summary>
    public bool isDisableAds(int flag)
    {
        if (flag < 0 || flag >= MaskAds.Length) return false;
        return (currConfig.maskAdsStatus & MaskAds[flag]) == 0;
    }

    static long NowMinutes() => NowReal() / 60000L;

    public void setStartTimeNoAds()
        => Prefs.setInt("time_start_noads_fi", (int)Math.Clamp(NowMinutes(), int.MinValue, int.MaxValue));

    public bool isNoAdsTime()
    {
        long start = Prefs.getInt("time_start_noads_fi", 0);
        // The end is inclusive: a start at minute 1000 still blocks at 1240 and no longer at 1241.
        // A start later than the clock also counts as inside the window.
        return NowMinutes() - start <= NoAdsMinutes;
    }

    public void checkTotalShowGiftFull()
    {
        countFullShowOfDay = Prefs.getInt("mem_ads_count_showFull", currConfig.fullTotalOfday);
        countGiftShowOfDay = Prefs.getInt("mem_ads_count_showGift", currConfig.giftTotalOfday);
        isNewlogFirtOpen = Prefs.getInt("cf_open_newlogic", 24);
        // A new day refills both quotas and overwrites the stored leftovers just read.
        if (SDKManager.Instance is { flagNewDay: true })
        {
            countGiftShowOfDay = currConfig.giftTotalOfday;
            countFullShowOfDay = currConfig.fullTotalOfday;
            Prefs.setInt("mem_ads_count_showGift", countGiftShowOfDay);
            Prefs.setInt("mem_ads_count_showFull", countFullShowOfDay);
        }
    }

    /// <summary>
    /// Stops at zero and stores each change at once, so a restart does not give back used shows.
    /// </summary>
    public void subCountShowFull()
    {
        if (countFullShowOfDay <= 0) return;
        countFullShowOfDay--;
        Prefs.setInt("mem_ads_count_showFull", countFullShowOfDay);
    }

    public void subCountShowGift()
    {
        if (countGiftShowOfDay <= 0) return;
        countGiftShowOfDay--;
        Prefs.setInt("mem_ads_count_showGift", countGiftShowOfDay);
    }

    /// <summary>
    /// Returns true when the step lists were parsed again, so the caller must rebuild what derives
    /// from them.
    /// </summary>
    public bool checkSpecialCon(bool isForceNew)
    {
        // Forgetting the last range makes a matching condition count as new; a 0 to 0 range can
        // never match below.
        if (isForceNew) specialStartCurr = specialEndCurr = 0;
        bool wasApplied = isApplySpec;
        specialTypeCurr = currConfig.specialType;
        isApplySpec = false;
        fullDeltalTimeCurr = currConfig.fullDeltatime;
        bool answer = false;

        var sdk = SDKManager.Instance;
        if (currConfig.listSpecialShow.Count > 0 && sdk != null)
        {
            int measure = currConfig.specialType == 0 ? sdk.counSessionGame : sdk.totalTimePlayGame;
            // The range is half open, so 3 to 6 covers 3, 4 and 5, and the first match wins.
            var con = currConfig.listSpecialShow.Find(c => c.startCon <= measure && measure < c.endCon);
            if (con != null)
            {
                bool isNew = con.startCon != specialStartCurr || con.endCon != specialEndCurr;
                specialStartCurr = con.startCon;
                specialEndCurr = con.endCon;
                if (con.deltal4Show >= 2) fullDeltalTimeCurr = con.deltal4Show;
                if (con.stepFull.Length >= 4)
                {
                    if (isNew) { currConfig.parSerStepFull(con.stepFull); answer = true; }
                    // Set even when nothing was parsed again; otherwise the restore below would
                    // undo a condition that still holds.
                    isApplySpec = true;
                }
                if (con.stepGift.Length >= 4)
                {
                    if (isNew) { currConfig.parSerStepGift(con.stepGift); answer = true; }
                    isApplySpec = true;
                }
            }
        }
        // The condition has ended, so the normal step lists come back.
        if (wasApplied && !isApplySpec)
        {
            currConfig.parSerStepFull(currConfig.stepShowFull);
            currConfig.parSerStepGift(currConfig.stepShowGift);
            answer = true;
        }
        return answer;
    }

    public void checkChangeSpecialCon()
    {
        if (!checkSpecialCon(false)) return;
        initListBN();
        initListNative();
        initListFull();
        initListFull2();
        initListGift();
    }

    public void clearCurrAds(string placement)
    {
        foreach (var (_, ad) in Registered())
        {
            ad.clearCurrFull(placement);
            ad.clearCurrGift(placement);
        }
    }

    public void checkLogVipAds()
    {
        long points = 3L * Prefs.getInt("count_gift_4_point", 0) + 2L * Prefs.getInt("count_full_4_point", 0);
        if (points <= LowPoint4LogVipAds || StepPoint4LogVipAds <= 0) return;
        // Rounds down to a whole step and logs it once: 10 gifts and 12 interstitials give 54
        // points, which with a step of 50 becomes SR_050.
        long step = points / StepPoint4LogVipAds * StepPoint4LogVipAds;
        if (step > int.MaxValue) step = int.MaxValue;
        if (step == Prefs.getInt("point_last_log_vipads", 0)) return;
        Prefs.setInt("point_last_log_vipads", (int)step);
        FIRhelper.logEvent(string.Format(CultureInfo.InvariantCulture, "SR_{0:000}", step));
    }
}
