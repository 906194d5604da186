/*
 * Checks the gates that decide whether an ad may run (format mask, no-ads window, daily quotas,
 * special step lists) and the static hooks that log what ads did. Both test classes build the
 * orchestrator with the fixture's Make(start: false) or WithRegistry, then call its methods by
 * hand. Time moves only when a test adds milliseconds to the shared WallNow, and stored state is
 * planted and read back through PlayerPrefs. Outcomes are read from the orchestrator's fields,
 * from Events() for analytics, or from LogLines for log text, which is why the hook tests switch
 * SdkLog on first.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class GateTests : OrchestratorFixture
{
    /// <summary>
    /// A set bit keeps a format on and a clear bit disables it: bit 0 for banners, bit 1 for
    /// interstitials, bit 2 for rewarded ads. So 5 (binary 101) disables just the interstitials, 6
    /// (110) just the banners and 0 all three. In 15 the extra bit 3 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(5, false, true, false)]
    [InlineData(0, true, true, true)]
    [InlineData(15, false, false, false)]
    [InlineData(6, true, false, false)]
    public void The_mask_switches_whole_formats_off(int mask, bool banners, bool fulls, bool gifts)
    {
        var h = Make(start: false);
        h.currConfig.maskAdsStatus = mask;
        Assert.Equal(new[] { banners, fulls, gifts }, new[] { h.isDisableAds(0), h.isDisableAds(1), h.isDisableAds(2) });
    }

    /// <summary>
    /// The end of the window is inclusive: exactly 240 minutes after the start still counts as
    /// inside, and 241 does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(240, true)]
    [InlineData(241, false)]
    [InlineData(-30, true)]    // a start in the future still counts
    public void The_no_ads_window_lasts_240_minutes(int minutesLater, bool inside)
    {
        var h = Make(start: false);
        Assert.False(h.isNoAdsTime());   // never started
        h.setStartTimeNoAds();
        // WallNow is in milliseconds, so 240 minutes adds 14,400,000. A negative value puts the
        // clock before the recorded start.
        Interlocked.Add(ref WallNow, minutesLater * 60_000L);
        Assert.Equal(inside, h.isNoAdsTime());
    }

    /// <summary>
    /// On the same day the stored 3 and 4 carry on. On a new day they are dropped for the
    /// configured 8 and 9.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 4, 3, 4)]
    [InlineData(true, 3, 4, 8, 9)]
    public void Daily_quotas_are_read_at_start_and_reset_on_a_new_day(bool newDay, int storedFull, int storedGift, int full, int gift)
    {
        // The day flag and the stored counts must be in place before checkTotalShowGiftFull runs,
        // because that call chooses between them and the configured totals.
        Sdk.flagNewDay = newDay;
        PlayerPrefs.SetInt("mem_ads_count_showFull", storedFull);
        PlayerPrefs.SetInt("mem_ads_count_showGift", storedGift);
        var h = Make(start: false);
        h.currConfig.fullTotalOfday = 8;
        h.currConfig.giftTotalOfday = 9;
        h.checkTotalShowGiftFull();
        Assert.Equal((full, gift), (h.countFullShowOfDay, h.countGiftShowOfDay));
        // The stored value has to match the field too. On a new day the 3 in PlayerPrefs is
        // overwritten with 8, so a later read does not bring the old count back.
        Assert.Equal(full, PlayerPrefs.GetInt("mem_ads_count_showFull", -1));
        Assert.Equal(24, h.isNewlogFirtOpen);
    }

    [Fact]
    public void Quotas_never_go_below_zero_and_a_zero_quota_stores_nothing()
    {
        var h = Make(start: false);
        h.countFullShowOfDay = 1;
        h.subCountShowFull();
        Assert.Equal(0, PlayerPrefs.GetInt("mem_ads_count_showFull", -1));
        // With the key gone, any write by the next call would recreate it, so HasKey below can
        // tell "stored 0 again" from "stored nothing".
        PlayerPrefs.DeleteKey("mem_ads_count_showFull");
        h.subCountShowFull();
        h.countGiftShowOfDay = 0;
        h.subCountShowGift();
        Assert.Equal((0, 0), (h.countFullShowOfDay, h.countGiftShowOfDay));
        Assert.False(PlayerPrefs.HasKey("mem_ads_count_showFull"));
        Assert.False(PlayerPrefs.HasKey("mem_ads_count_showGift"));
    }

    /// <summary>
    /// Builds a condition from its range, its interval and its two step strings. An interval of 0
    /// or an empty step string is passed on as it is.
    /// </summary>
    static SpecialConditionShow Con(int start, int end, int delta, string full, string gift)
        => new() { startCon = start, endCon = end, deltal4Show = delta, stepFull = full, stepGift = gift };

    [Fact]
    public void Special_conditions_switch_the_step_lists_once_and_back()
    {
        var h = Make(start: false);
        var cf = h.currConfig;
        cf.fullDeltatime = 30000;
        cf.stepShowFull = "cir:0#re:10";
        cf.stepShowGift = "cir:0";
        // Session 5 is both the end of this range and the start of the next one. The second
        // condition is the one expected to apply, so a boundary shared by two ranges goes to the
        // range that starts there.
        cf.listSpecialShow.Add(Con(3, 5, 1, "cir:6", ""));
        cf.listSpecialShow.Add(Con(5, 10, 45000, "cir:3,0#re:1", "cir:3"));
        Sdk.counSessionGame = 5;

        // True means the step lists were parsed again. In a step string '#' separates the parts:
        // the ids after "cir:" go to the circle list and those after "re:" to the other one, so
        // "cir:3,0#re:1" gives a circle list of 3,0.
        Assert.True(h.checkSpecialCon(true));
        Assert.Equal("3,0", Show(cf.fullStepShowCircle));
        Assert.Equal("3", Show(cf.giftStepShowCircle));
        Assert.Equal(45000, h.fullDeltalTimeCurr);
        Assert.True(h.isApplySpec);
        Assert.Equal((5, 10), (h.specialStartCurr, h.specialEndCurr));

        // Emptying the list by hand makes a second parse visible: it would put 3,0 back.
        cf.fullStepShowCircle.Clear();
        Assert.False(h.checkSpecialCon(false));      // the same condition: nothing re-parsed
        Assert.Empty(cf.fullStepShowCircle);
        Assert.True(h.isApplySpec);

        Sdk.counSessionGame = 12;                       // out of every range: back to the common lists
        Assert.True(h.checkSpecialCon(false));
        // Leaving the ranges restores everything the condition had replaced: the lists come from
        // "cir:0#re:10" again and the interval returns to fullDeltatime.
        Assert.Equal("0", Show(cf.fullStepShowCircle));
        Assert.Equal("10", Show(cf.fullStepShowRe));
        Assert.False(h.isApplySpec);
        Assert.Equal(30000, h.fullDeltalTimeCurr);
    }

    [Fact]
    public void A_new_condition_at_the_end_of_a_level_rebuilds_the_lists_from_the_registry()
    {
        var h = WithRegistry("0:0:on");
        var cf = h.currConfig;
        cf.stepShowFull = "cir:0";
        cf.listSpecialShow.Add(Con(2, 4, 0, "cir:3,20#re:8", ""));
        // Session 1 lies outside 2 to 4, so the common lists are in force before the session moves
        // to 3. The later call therefore sees a real change of condition.
        Sdk.counSessionGame = 1;
        h.checkSpecialCon(true);
        h.reinit();
        Sdk.counSessionGame = 3;
        h.checkChangeSpecialCon();
        Assert.Equal("20", Show(cf.fullStepShowCircle));   // parsed, then filtered: 3 and 8 are not registered
        Assert.Empty(cf.fullStepShowRe);
        // Id 3 is one the registry filter has just removed. If the next call rebuilt the lists it
        // would vanish again, so its survival shows that nothing was rebuilt.
        SetIds(cf.fullStepShowCircle, "3");
        h.checkChangeSpecialCon();                           // the same condition: no rebuild
        Assert.Equal("3", Show(cf.fullStepShowCircle));
    }

    [Fact]
    public void Short_step_strings_change_only_the_interval_and_play_time_is_the_other_measure()
    {
        var h = Make(start: false);
        var cf = h.currConfig;
        // With specialType 1 the range is compared with total play time, not the session count:
        // 150 lies in 100 to 200, while session 1 would not match.
        cf.specialType = 1;
        cf.listSpecialShow.Add(Con(100, 200, 9000, "cir", "ab"));
        Sdk.totalTimePlayGame = 150;
        Sdk.counSessionGame = 1;
        SetIds(cf.fullStepShowCircle, "0");
        // "cir" and "ab" are too short to be parsed as steps. The interval of 9000 is still taken,
        // but the lists stay as they were, isApplySpec stays false and the call reports no change.
        Assert.False(h.checkSpecialCon(true));
        Assert.Equal(9000, h.fullDeltalTimeCurr);
        Assert.False(h.isApplySpec);
        Assert.Equal("0", Show(cf.fullStepShowCircle));
        // Destroying the root at once leaves SDKManager.Instance null for the next line. With no
        // session count or play time to compare, checkSpecialCon returns false instead of
        // throwing.
        EngineObject.DestroyImmediate(Sdk.gameObject);  // no SDK root: the common lists stay
        Assert.Null(SDKManager.Instance);
        Assert.False(h.checkSpecialCon(true));
    }

    /// <summary>Interstitials and rewarded ads watched, and the events sent in order (each step once).</summary>
    [Theory]
    [InlineData(5, 0, "")]            // 10 points
    [InlineData(0, 5, "")]            // 15 points: at the threshold, nothing
    [InlineData(6, 2, "SR_015")]      // 18 points
    [InlineData(10, 0, "SR_020")]
    [InlineData(0, 335, "SR_1005")]
    public void The_valued_user_event_names_the_step_reached(int fulls, int gifts, string events)
    {
        // An interstitial is worth 2 points and a rewarded ad 3. Six and two give 12 + 6 = 18,
        // which reaches the step of 15. A total of exactly 15 sends nothing, as the threshold has
        // to be passed. The step is padded to three digits but not cut, so 335 rewarded ads give
        // SR_1005.
        var h = Make(start: false);
        EngineAnalytics.Reset();
        PlayerPrefs.SetInt("count_full_4_point", fulls);
        PlayerPrefs.SetInt("count_gift_4_point", gifts);
        h.checkLogVipAds();
        // The second call sees the same points and must stay silent, since a step is sent once.
        h.checkLogVipAds();
        Assert.Equal(events, string.Join(" ", Events()));
    }

    [Fact]
    public void A_seventh_interstitial_sends_the_next_step()
    {
        var h = Make(start: false);
        EngineAnalytics.Reset();
        PlayerPrefs.SetInt("count_full_4_point", 6);
        PlayerPrefs.SetInt("count_gift_4_point", 2);
        h.checkLogVipAds();
        // One more interstitial lifts the total from 18 to 20, so the step moves from 15 to 20 and
        // a second event goes out.
        PlayerPrefs.SetInt("count_full_4_point", 7);
        h.checkLogVipAds();
        Assert.Equal("SR_015 SR_020", string.Join(" ", Events()));
    }

    [Fact]
    public void Clearing_a_placement_reaches_every_network_in_registry_order()
    {
        var h = WithRegistry("3:3:on,1:1:off");
        // Each network is told to clear its interstitial and then its rewarded ad for the
        // placement, and the entry registered as off is reached as well.
        h.clearCurrAds("full_x");
        var iron = (ScriptedAdapter)h.listAds[3];
        var fb = (ScriptedAdapter)h.listAds[1];
        Assert.Equal(new[] { "full:full_x", "gift:full_x" }, iron.cleared);
        Assert.Equal(new[] { "full:full_x", "gift:full_x" }, fb.cleared);
    }
}

public sealed class AnalyticsHookTests : OrchestratorFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. Make creates
    /// the orchestrator that the tests reach through AdsHelper.Instance, and the reset comes last
    /// so that events sent while building it are not counted.
    /// </summary>
    public AnalyticsHookTests()
    {
        Make(start: false);
        SdkLog.Enabled = true;
        EngineAnalytics.Reset();
    }

    [Fact]
    public void Two_loads_of_one_id_keep_the_first_start()
    {
        // Load times are kept per format, platform and ad unit id, without the placement, so
        // full_a and full_b share one entry. The second start is logged as an error and does not
        // replace the first, so the result reads 500 + 1500 = 2000 ms, not 1500.
        AdsHelper.onAdLoad("full_a", "interstitial", "id-1", "admob");
        Interlocked.Add(ref WallNow, 500);
        AdsHelper.onAdLoad("full_b", "interstitial", "id-1", "admob");
        Interlocked.Add(ref WallNow, 1500);
        AdsHelper.onAdLoadResult("full_b", "interstitial", "id-1", "admob", "meta", true);
        // The first result used up the start time, so this one finds none: it logs an error line
        // of its own and reports t=0.
        AdsHelper.onAdLoadResult("full_b", "interstitial", "id-1", "admob", "meta", false);
        Assert.Single(LogLines("ads onAdLoad key=interstitial_admob_"), l => l.EndsWith(" errrrrrrrrrrrr!!!!!", StringComparison.Ordinal));
        Assert.Single(LogLines("ads onAdLoadResult key=interstitial_admob_"));
        Assert.Equal(new[] { "loadResult=True t=2000", "loadResult=False t=0" },
            LogLines("ads onAdLoadResult pl=full_b adformat=interstitial adplatform=admob net=meta").Select(l => l[l.IndexOf("loadResult=", StringComparison.Ordinal)..]));
        Assert.Empty(LogLines("id-1"));   // ad unit ids are never written in the clear
    }

    [Fact]
    public void Shows_are_timed_per_placement_with_or_without_an_event_log()
    {
        // Show times are keyed by placement as well, so full_a and full_b run separately. The
        // second start of full_b is logged as an error.
        AdsHelper.onAdShowStart("full_a", "interstitial", "admob", "id");
        AdsHelper.onAdShowStart("full_b", "interstitial", "admob", "id");
        AdsHelper.onAdShowStart("full_b", "interstitial", "admob", "id");
        Interlocked.Add(ref WallNow, 3000);
        AdsHelper.onAdShowEnd("full_a", "interstitial", "admob", "meta", "id", true, "");
        // The end of full_a was reported with no event log present and the ends of full_b with
        // one. Timing has to work in both cases.
        new GameObject("LogEventManager").AddComponent<LogEventManager>();
        AdsHelper.onAdShowEnd("full_b", "interstitial", "admob", "meta", "id", false, "timeout");
        // The start was consumed by the line above, so a repeated end is still logged with its own
        // reason, but with a time of 0 and an error line.
        AdsHelper.onAdShowEnd("full_b", "interstitial", "admob", "meta", "id", false, "again");
        Assert.Equal(new[] { "-is=False r=timeout, tshow=3000", "-is=False r=again, tshow=0" },
            LogLines("ads onAdShowEnd pl=full_b").Select(l => l[l.IndexOf("-is=", StringComparison.Ordinal)..]));
        Assert.Single(LogLines("ads onAdShowStart key=full_b_interstitial_admob errrrrrrrrrrrr!!!!!"));
        Assert.Single(LogLines("ads onAdShowEnd key=full_b_interstitial_admob errrrrrrrrrrrr!!!!!"));
        Assert.Contains(LogLines("ads onAdShowEnd pl=full_a"), l => l.EndsWith("-is=True r=, tshow=3000", StringComparison.Ordinal));
    }

    /// <summary>Placement, ad unit id, remote native-full ids, splash done, load result, and the event sent ("" for none).</summary>
    [Theory]
    [InlineData("full_splash", "other", 1, true, false, "splash_load_native_full_0_1_1_f")]
    [InlineData("full_splash", AdIdsConfig.idNtFull, 0, false, true, "splash_load_native_full_1_0_0_t")]
    [InlineData("full_splash", AdIdsConfig.idNtIcFull, 0, true, true, "splash_load_native_full_1_0_1_t")]
    [InlineData("full_splash", "", 0, false, true, "splash_load_native_full_0_0_0_t")]
    [InlineData("full_splash_x", AdIdsConfig.idNtFull, 0, false, true, "")]
    [InlineData("Full_splash", AdIdsConfig.idNtFull, 0, false, true, "")]
    public void Only_the_exact_splash_placement_sends_the_splash_load_event(string placement, string id, int newIds, bool splashDone, bool result, string expected)
    {
        // The event's tail holds four flags in order: whether the id is one of the built-in
        // native-full ids, whether remote ids are in use, whether the splash was already called,
        // and t or f for the result. An unknown id with 1, true and false gives 0_1_1_f. The
        // placement must match exactly, including case and length.
        AdsHelper.Instance!.isNtfullNewId = newIds;
        Sdk.isCallShowSplash = splashDone;
        AdsHelper.onAdLoadResult(placement, "native_full", id, "admob", "admob", result);
        Assert.Equal(expected, string.Join(" ", Events()));
    }

    [Fact]
    public void The_splash_show_end_impression_and_click_hooks()
    {
        AdsHelper.onAdShowStart("full_splash", "interstitial", "admob", AdIdsConfig.idNtFull);
        AdsHelper.onAdShowEnd("full_splash", "interstitial", "admob", "admob", AdIdsConfig.idNtFull, true, "");
        AdsHelper.onAdImpresstion("full_splash", "x", "interstitial", "admob", "meta", 0.25f, 250000);
        AdsHelper.onAdClick("full_splash", "interstitial", "admob", "meta", "x");
        // Four hooks are called but two events are expected. The show start and the click send
        // none, and the click is visible only in the log.
        Assert.Equal(new[] { "splash_showend_interstitial_1_0", "splash_imp_interstitial_0" }, Events());
        Assert.Single(LogLines("ads onAdImpresstion pl=full_splash adformat=interstitial adplatform=admob net=meta"), l => l.EndsWith("va=0.25 originva=250000", StringComparison.Ordinal));
        Assert.Single(LogLines("ads onAdClickAd pl=full_splash adformat=interstitial adplatform=admob net=meta id="));
        Assert.Single(LogLines("ads splash impl: interstitial_0"));
    }

    /// <summary>
    /// The average is sum / count / 1,000,000: 1,000,000 and 3,000,000 give 4,000,000 / 2 =
    /// 2,000,000, so 2. With no values, or a negative sum, it falls back to 0.0008.
    /// </summary>
    [Theory]
    [InlineData(new long[0], 0, 0.0008f)]
    [InlineData(new long[] { 5000 }, 5000, 0.005f)]
    [InlineData(new long[] { 1000000, 3000000 }, 3000000, 2f)]
    [InlineData(new long[] { 3_000_000_000L }, int.MaxValue, 3000f)]      // the latest saturates, the sum takes it whole
    [InlineData(new long[] { -3_000_000_000L }, int.MinValue, 0.0008f)]   // a negative sum falls back
    public void Native_full_values_keep_the_latest_and_average_the_rest(long[] values, int latest, float average)
    {
        var h = AdsHelper.Instance!;
        foreach (var v in values) h.setEcpmNtFull4Fb(v);
        // The latest value is held and stored as an int, so a long outside that range is clamped
        // to int.MaxValue or int.MinValue instead of wrapping round.
        Assert.Equal(latest, h.FbntFullECPMCurr);
        Assert.Equal(latest, PlayerPrefs.GetInt("fbntfull_ecpm_curr", 0));
        Assert.Equal(average, h.getFbNtFullEcpmAverage(), 6);
    }
}
