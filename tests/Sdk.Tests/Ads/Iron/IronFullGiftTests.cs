/*
 * Covers the adapter's interstitials and rewarded ads from batch load to show, close, reward and
 * revenue report. A record under full_default or gift_default holds one entry per ad unit id, and
 * other placement names are served from it. Two clocks matter: the simulated SDK raises its events
 * on the host's clock, which Settle() runs until nothing is pending, while delayed shows, reloads
 * and the reward grace wait on the queue clock, which QueueSeconds() moves. Caller states collect
 * in Got in the order they arrive.
 */
using TunnelRun.Engine;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>ironSource interstitials and rewarded ads: batch loads over every id, shows of the first loaded id, outcomes and paid impressions.</summary>
public sealed class IronFullGiftTests : IronFixture
{
    /// <summary>
    /// The adapter takes several ad unit ids in one setting, separated by semicolons.
    /// </summary>
    const string ThreeFull = F1 + ";" + F2 + ";" + F3;

    static readonly AD_State Ok = AD_State.AD_LOAD_OK;

    /// <summary>Fills and latencies of the three interstitial ids (null: no fill).</summary>
    static void Units(params (string Id, bool Fill, int Ms)[] units)
    {
        foreach (var (id, fill, ms) in units)
        {
            // Different latencies fix the order in which the results arrive, so a test knows which
            // id answers first.
            var u = LevelPlaySdk.Unit(id);
            u.Fill = fill ? 1 : 0;
            u.LatencyMs = ms;
        }
    }

    /// <summary>
    /// Collects the counting events from the log in the order they were written, keeping only those
    /// with a show_ads_ name.
    /// </summary>
    string[] Events()
    {
        var names = new List<string>();
        foreach (var l in LogLines("fir "))
        {
            int i = l.IndexOf("memlog=", StringComparison.Ordinal);
            if (i < 0) i = l.IndexOf("log event=", StringComparison.Ordinal);
            // The index points at the start of the marker, so the first '=' after it is the
            // marker's own: "memlog=show_ads_bn" yields show_ads_bn.
            if (i >= 0 && l.Contains("show_ads_", StringComparison.Ordinal)) names.Add(l[(l.IndexOf('=', i) + 1)..]);
        }
        return names.ToArray();
    }

    /// <summary>
    /// The caller gets the first result, not the best one. In the second row the first id fails
    /// after 50 ms, so the answer is AD_LOAD_FAIL although the other two ids load afterwards and
    /// can be shown.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "AD_LOAD_OK", 3)]
    [InlineData(false, true, true, "AD_LOAD_FAIL", 2)]
    [InlineData(false, false, false, "AD_LOAD_FAIL", 0)]
    public void A_batch_loads_every_id_at_once_and_its_first_result_answers(bool first, bool second, bool third, string answer, int loadedAtEnd)
    {
        var ad = Started(full: ThreeFull);
        Units((F1, first, 50), (F2, second, 100), (F3, third, 150));
        ad.loadFull("full_home", Cb);
        var rec = ad.dicPLFull["full_default"];
        // countLoad holds the requests still out. It starts at one per id and must be back at 0,
        // with isLoading lowered, once the last result is in, whether the ids filled or not.
        Assert.Equal(3, rec.countLoad);
        Assert.True(rec.isLoading);
        Assert.Equal(3, Lines("ads onAdLoad pl=full_home adformat=interstitial adplatform=iron"));
        Assert.All(rec.adECPM.list, it => Assert.IsType<LevelPlayInterstitialAd>(it.adObject));
        Settle();
        Assert.Equal(new[] { Enum.Parse<AD_State>(answer) }, Got);
        Assert.Equal(loadedAtEnd, rec.adECPM.list.Count(i => i.isLoaded));
        // getFullLoaded answers 1 when any id is loaded; it does not return the number of loaded
        // ids.
        Assert.Equal(loadedAtEnd > 0 ? 1 : 0, ad.getFullLoaded("full_home"));
        Assert.Equal(0, rec.countLoad);
        Assert.False(rec.isLoading);
    }

    [Fact]
    public void A_batch_over_ids_that_are_all_loaded_marks_the_record_and_answers_nothing()
    {
        var ad = Started(full: F1 + ";" + F2);
        ad.loadFull("full_default", null);
        Settle();
        // Both ids are still loaded, so no request goes out and no result will come. The callback
        // is therefore not called, and a caller must not wait for it here.
        ad.loadFull("full_default", Cb);
        Settle();
        Assert.Empty(Got);
        var rec = ad.dicPLFull["full_default"];
        Assert.True(rec.isloaded);
        Assert.False(rec.isLoading);
    }

    [Fact]
    public void A_load_during_a_batch_keeps_the_first_caller_and_each_caller_hears_once()
    {
        var ad = Started(full: F1);
        var other = new List<AD_State>();
        ad.loadFull("full_default", Cb);
        ad.loadFull("full_default", s => other.Add(s));
        // Cb is passed a second time while the batch runs, yet it is answered once, and the three
        // calls lead to a single request.
        ad.loadFull("full_default", Cb);
        Settle();
        Assert.Equal(new[] { Ok }, Got);
        Assert.Equal(new[] { Ok }, other);
        Assert.Equal(1, Lines("ads onAdLoad pl="));
    }

    [Fact]
    public void Clearing_lowers_the_record_flag_but_a_loaded_id_keeps_readiness()
    {
        var ad = Started(full: F1);
        ad.loadFull("full_default", null);
        Settle();
        // Clearing touches only the record's flag. Readiness is worked out from the entries per
        // id, so the loaded interstitial can still be shown.
        ad.clearCurrFull("full_default");
        Assert.False(ad.dicPLFull["full_default"].isloaded);
        Assert.Equal(1, ad.getFullLoaded("full_default"));
    }

    [Fact]
    public void A_show_takes_the_first_loaded_id_and_the_second_stays_ready_after_the_close()
    {
        var ad = Started(full: ThreeFull);
        // The first id gets no fill, so the show has to skip it and take entry 1 (F2), which
        // leaves F3 loaded for the next show.
        Units((F1, false, 50), (F2, true, 60), (F3, true, 70));
        ad.loadFull("full_default", null);
        Settle();
        Assert.True(ad.showFull("full_win", 0, false, Cb));
        Assert.Same(ad.dicPLFull["full_default"].adECPM.list[1].adObject, ad.interstitialAd);
        Assert.Equal("full_win", ad.plFullShow);
        Settle();
        Assert.True(LevelPlayViews.IsFullScreenShowing);
        Assert.True(LevelPlayViews.CloseButtonVisible);
        LevelPlayViews.CloseFullScreen();
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE }, Got);
        Assert.Equal(1, ad.getFullLoaded("full_default"));
        Assert.Equal(F3, ad.dicPLFull["full_default"].adECPM.list.First(i => i.isLoaded).adsId);
        // The close does not ask for a reload at once. The request waits on the queue clock and is
        // there after 2 seconds.
        Assert.DoesNotContain(Effects(), c => c.StartsWith("reload", StringComparison.Ordinal));
        QueueSeconds(2f);
        Assert.Contains("reload full_default", Effects());
        Assert.Equal(1, Lines("ads onAdShowEnd pl=full_win adformat=interstitial adplatform=iron net=ironsource"));
    }

    [Fact]
    public void A_delayed_show_waits_on_the_queue_and_a_show_with_nothing_loaded_is_refused_quietly()
    {
        var ad = Started(full: F1);
        // With nothing loaded both shows return false and do not call Cb. The final check on Got
        // relies on that, as it holds a single AD_SHOW.
        Assert.False(ad.showFull("full_default", 0, false, Cb));
        Assert.False(ad.showGift("gift_default", 0, Cb));
        ad.loadFull("full_default", null);
        Settle();
        Assert.True(ad.showFull("full_default", 1f, false, Cb));
        // Settle runs the SDK's events without moving the queue clock, so the delayed show stays
        // pending until QueueSeconds(1f).
        Settle();
        Assert.False(LevelPlayViews.IsFullScreenShowing);
        QueueSeconds(1f);
        Settle();
        Assert.True(LevelPlayViews.IsFullScreenShowing);
        Assert.Equal(new[] { AD_State.AD_SHOW }, Got);
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_answers_show_fail_and_reloads()
    {
        var ad = Started(full: F1);
        ad.loadFull("full_default", null);
        Settle();
        LevelPlaySdk.FailDisplay = true;
        Assert.True(ad.showFull("full_default", 0, false, Cb));
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW_FAIL }, Got);
        // The failed display uses up the loaded ad, so the id is no longer ready and a reload has
        // to follow.
        Assert.Equal(0, ad.getFullLoaded("full_default"));
        QueueSeconds(2f);
        Assert.Contains("reload full_default", Effects());
    }

    /// <summary>
    /// The order in which the reward and the close arrive. CloseThenReward and CloseThenLateReward
    /// differ only in whether the reward comes before or after the grace has run out.
    /// </summary>
    public enum Order { RewardThenClose, CloseThenReward, NoReward, CloseThenLateReward, DisplayFails }

    [Theory]
    [InlineData(Order.RewardThenClose, "AD_SHOW,AD_REWARD_OK,AD_CLOSE")]
    [InlineData(Order.CloseThenReward, "AD_SHOW,AD_REWARD_OK,AD_CLOSE")]
    [InlineData(Order.NoReward, "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE")]
    [InlineData(Order.CloseThenLateReward, "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE,AD_REWARD_OK,AD_CLOSE")]
    [InlineData(Order.DisplayFails, "AD_REWARD_FAIL,AD_SHOW_FAIL")]
    public void Rewarded_outcomes_in_every_order_end_the_callers_wait(Order order, string states)
    {
        var ad = Started(gift: G1);
        ad.loadGift("gift_default", null);
        Settle();
        LevelPlaySdk.Reward = order switch
        {
            Order.RewardThenClose => RewardTiming.BeforeClose,
            Order.CloseThenReward or Order.CloseThenLateReward => RewardTiming.AfterClose,
            _ => RewardTiming.None,
        };
        // The host runs one second after the close, before the grace is let pass. A reward after
        // 300 ms lands inside that second and counts. One after 4000 ms finds the grace over, so
        // the caller has already been told AD_REWARD_FAIL and AD_CLOSE and then gets AD_REWARD_OK
        // and a second AD_CLOSE.
        LevelPlaySdk.RewardAfterCloseDelayMs = order == Order.CloseThenLateReward ? 4000 : 300;
        LevelPlaySdk.FailDisplay = order == Order.DisplayFails;
        LevelPlaySdk.RewardedCountdownSeconds = 1;
        // The game stays paused throughout, so no outcome may depend on scaled game time.
        Time.timeScale = 0f;
        Assert.True(ad.showGift("gift_shop", 0, Cb));
        Assert.True(ad.dicPLGift["gift_default"].isAddCondition);
        Assert.False(ad.dicPLGift["gift_default"].isloaded);
        Host.Step(2);
        // An ad that fails to display never reaches the screen, so there is no countdown to wait
        // for and nothing to close.
        if (order != Order.DisplayFails)
        {
            Assert.True(LevelPlayViews.IsFullScreenShowing);
            Assert.Equal("Reward in 1 s", LevelPlayViews.CountdownText);
            Assert.False(LevelPlayViews.CloseButtonVisible);
            Host.RunUntil("the countdown ends", () => LevelPlayViews.CloseButtonVisible, 120);
            LevelPlayViews.CloseFullScreen();
            Host.RunSeconds(1f);
        }
        // past the grace on the queue's clock, the game still paused
        QueueSeconds(AdsIronGrace);
        Settle();
        Assert.Equal(states.Split(',').Select(Enum.Parse<AD_State>), Got);
        Assert.Null(ad.dicPLGift["gift_default"].cbShow);
        Assert.False(ad.isRewardCom);
        // A second grace period must add no state: with cbShow already null, a leftover timer has
        // nobody to answer.
        QueueSeconds(AdsIronGrace);
        Assert.Equal(states.Split(',').Length, Got.Count);
        Assert.Contains("reload gift_default", Effects());
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Taken from the adapter itself, so the tests follow a change of the grace period.
    /// </summary>
    const float AdsIronGrace = TunnelRun.Sdk.Ads.Networks.AdsIron.RewardGraceSeconds;

    [Fact]
    public void A_reward_inside_the_grace_completes_the_close_once()
    {
        var ad = Started(gift: G1);
        ad.loadGift("gift_default", null);
        Settle();
        LevelPlaySdk.Reward = RewardTiming.AfterClose;
        LevelPlaySdk.RewardAfterCloseDelayMs = 500;
        ad.showGift("gift_default", 0, Cb);
        Settle();
        LevelPlayViews.CloseFullScreen();
        // Three frames are about 50 ms, well before the reward due at 500 ms, so the close is held
        // back and Got still has only AD_SHOW.
        Host.Step(3);
        Assert.Equal(new[] { AD_State.AD_SHOW }, Got);
        QueueSeconds(1f);
        Assert.Equal(new[] { AD_State.AD_SHOW }, Got);
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE }, Got);
        // Letting the whole grace pass shows that the reward also ended the wait: no failure or
        // second close follows.
        QueueSeconds(AdsIronGrace);
        Assert.Equal(3, Got.Count);
    }

    /// <summary>
    /// Counting and revenue are separate. With isFull2 set an interstitial sends no counting events
    /// but its revenue is still reported. A native impression reaches only the paid report, with no
    /// placement. Without a revenue value the banner is counted, but neither the impression hook
    /// nor the paid report runs.
    /// </summary>
    [Theory]
    [InlineData("banner", false, 0.002, "show_ads_bn,show_ads_bn_nm_3", "bn_place", "banner")]
    [InlineData("interstitial", false, 0.002, "show_ads_total_imp,show_ads_full_imp,show_ads_full_imp_3", "full_place", "interstitial")]
    [InlineData("interstitial", true, 0.002, "", "full_place", "interstitial")]
    [InlineData("Rewarded_Video", false, 0.002, "show_ads_total_imp,show_ads_reward_imp,show_ads_reward_imp_3", "gift_place", "rewarded")]
    [InlineData("native", false, 0.002, "", "", "native")]
    [InlineData("banner", false, null, "show_ads_bn,show_ads_bn_nm_3", "", "")]
    public void A_paid_impression_counts_and_reports_its_revenue_unscaled(string format, bool isFull2, double? revenue, string events, string paidName, string paidFormat)
    {
        var ad = Started();
        ad.isFull2 = isFull2;
        ad.plFullShow = "full_place";
        ad.plGiftShow = "gift_place";
        // The banner placement comes from the SDK root, while the other two formats use plFullShow
        // and plGiftShow.
        AddSdkRoot().onChangePlacement("bn_place");
        ad.irOnImpressionDataReadyEvent(null);
        Assert.Empty(Events());
        ad.irOnImpressionDataReadyEvent(new LevelPlayImpression(format, "unityads", "unitX00001", "p", revenue, "DE"));
        // Dropping empty entries turns "" into an empty array; a plain split would give one empty
        // name and never match.
        Assert.Equal(events.Split(',', StringSplitOptions.RemoveEmptyEntries), Events());
        bool hooked = revenue is not null && format != "native";
        Assert.Equal(hooked ? 1 : 0, Lines("ads onAdImpresstion pl="));
        // The impression hook writes the network as "unity", while the paid report below keeps the
        // SDK's own "unityads". Both carry the revenue of 0.002 unchanged and the ad unit id only
        // in redacted form.
        if (hooked) Assert.Single(LogLines("adplatform=iron net=unity id=" + SdkLog.Redact("unitX00001") + " va=0.002 originva=-1"));
        var paid = LogLines("fir logEventAdsPaidIron");
        if (revenue is null) { Assert.Empty(paid); return; }
        Assert.Equal(new[] { "orvkit: fir logEventAdsPaidIron placement=" + paidName + " adformat=" + paidFormat + " adsource=unityads adunitId=" + SdkLog.Redact("unitX00001") + " va=0.002" }, paid);
    }

    [Fact]
    public void Every_shown_ad_reaches_the_revenue_hooks_once_and_no_line_holds_a_key_an_id_or_the_consent()
    {
        string consent = TunnelRun.Platform.ConsentForm.CoreString(true, DateTimeOffset.UtcNow);
        var ad = Adapter(full: F1, gift: G1);
        // The consent string is raised before InitAds and Started() is not used, so the text
        // passes through the adapter's start and would show up in the log if it were written
        // there.
        GameAdsHelperBridge.RaiseRequestGDPR(1, consent);
        ad.InitAds();
        Host.RunUntil("started", () => ad.isAdsInited, 200);
        Settle();
        ad.showBanner("bn_default", 1, 0, 0, null, 0, false);
        ad.loadFull("full_default", null);
        ad.loadGift("gift_default", null);
        Settle();
        ad.showFull("full_default", 0, false, Cb);
        Settle();
        LevelPlayViews.CloseFullScreen();
        Settle();
        ad.showGift("gift_default", 0, Cb);
        Settle();
        LevelPlayViews.CloseFullScreen();
        Settle();
        // One banner, one interstitial and one rewarded ad were shown, so three lines in each hook
        // mean that none was missed or reported twice.
        Assert.Equal(3, Lines("ads onAdImpresstion pl="));
        Assert.Equal(3, Lines("fir logEventAdsPaidIron"));
        string[] secrets = { AppKey, Bn, F1, G1, consent, GameHelper.Instance?.deviceid ?? TunnelRun.Platform.DeviceIdentity.UniqueId() };
        // The lock keeps the log from changing while it is walked. Each line is checked against
        // each secret, including the device id.
        lock (Log)
            foreach (var (_, text) in Log)
                foreach (var s in secrets) Assert.DoesNotContain(s, text, StringComparison.Ordinal);
    }
}
