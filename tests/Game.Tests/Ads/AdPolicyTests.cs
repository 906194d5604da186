/*
 * Checks when the game asks for an ad, what happens to game time and callbacks while a request is
 * open, and how it ends. The constructor starts a game scene and attaches a scripted ad network to
 * its host; a test then sets static config and saved values, calls a show method on Gm and pushes
 * network states with ads.Send. Requests are read back through ads.Of, while callbacks built by
 * Say append to said, so that list proves both how often and in which order they ran.
 * Time.timeScale shows whether the game is paused: 0 behind an ad, 1 once it has ended.
 */
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Flow;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game.Tests.Ads;

/// <summary>The game's ad calls through the SDK's orchestrator to a network the test drives, in a started game scene.</summary>
public sealed class AdPolicyTests : IDisposable
{
    readonly FlowScene scene;
    readonly ScriptedAds ads;
    readonly List<string> said = new();

    public AdPolicyTests()
    {
        // Step 29 is the first one past the tutorial gate, so tests that don't set a step can
        // request ads freely.
        scene = new FlowScene(tutorial: 29);
        ads = ScriptedAds.Make(scene.Host);
        GameManager.InternetCheckUrl = "";
    }

    public void Dispose()
    {
        // The override is static and would carry over into later tests if left set. The scene is
        // disposed before its folder is deleted.
        SystemInfo.ReachabilityOverride = null;
        scene.Dispose();
        scene.DeleteFolder();
    }

    GameManager Gm => scene.Game;
    /// <summary>
    /// Returns a callback that logs when invoked; calling Say by itself adds nothing to the list.
    /// </summary>
    Action Say(string what) => () => said.Add(what);
    int NoAdsToasts => scene.Toasts.Count("no_ads_available");

    // ---------------------------------------------------------------- gates

    [Theory]
    [InlineData(10, true, true)]
    [InlineData(28, true, true)]
    [InlineData(29, true, false)]
    [InlineData(28, false, false)]
    public void The_tutorial_gate_holds_interstitials_up_to_step_28_while_the_switch_is_on(int step, bool switchOn, bool gated)
    {
        // Both conditions must hold for the gate to close: step 28 is gated with the switch on and
        // open with it off, while step 29 is open even with it on.
        TutorialManager.TutorialIndex = step;
        RemoteConfigure.CFShowAdsWhenCompleteTutorial = switchOn;
        Assert.Equal(gated, Gm.CannotShowAdsFull);
        // No closing state is sent after this call, so past the gate the single entry expected at
        // the end appears only with the refused second call.
        Gm.ShowFull("sleep", Say("close"));
        Assert.Equal(gated ? 0 : 1, ads.Of("showFull").Count());
        // the gate calls nothing back; past it a refusal still calls back once
        ads.TakeFull = false;
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        Gm.ShowFull("sleep", Say("close"));
        Assert.Equal(gated ? 0 : 1, said.Count);
    }

    [Fact]
    public void Without_a_tutorial_manager_the_gate_is_open()
    {
        TutorialManager.TutorialIndex = 10;
        // DestroyImmediate takes the manager away before the next line reads the gate. The static
        // index still says 10, a step the theory above gates when the switch is on.
        EngineObject.DestroyImmediate(scene.Tutorial);
        Assert.False(Gm.CannotShowAdsFull);
    }

    /// <summary>
    /// The wait is set in minutes and play time is stored in seconds: 5 minutes is 300, so 299 is
    /// too early and 300 is enough. A first join of 0 means not joined yet and blocks the banner
    /// even after 100000 seconds.
    /// </summary>
    [Theory]
    [InlineData(0L, 100000, false)]
    [InlineData(1700000000L, 299, false)]
    [InlineData(1700000000L, 300, true)]
    public void The_banner_waits_for_the_first_join_and_the_minutes_of_play(long firstJoin, int played, bool shown)
    {
        LogEventManager.FirstTimeJoinGame = firstJoin;
        PlayerPrefs.SetInt(TimeLogger.K_TOTAL, played);
        RemoteConfigure.CfTimeWaitBanner = 5;
        var h = ads.Helper;
        h.isInitSuc = false;   // the networks still starting: the orchestrator keeps the request for later
        Gm.ShowBanner();
        Assert.Equal(shown, h.isWaitShowBanner);
        if (!shown) return;
        // the bottom banner at landscape, 320 wide and at most 50 high, centred, not collapsible
        Assert.Equal(("bn_banner", AD_BANNER_POS.BOTTOM, 1, 320, 50, 0f, 0), (h.memPlacementBn, h.bnPos, h.bnOrien, h.bnWidth, h.bnMaxH, h.bnDxCenter, h.bnNmFlagCl));
        Assert.Equal(1, GameManager.OrienLandscape);
        // Hiding must also drop the request that is still waiting, or the banner could appear once
        // the networks have started.
        Gm.HideBanner();
        Assert.False(h.isWaitShowBanner);
        Assert.False(h.isShowBanner);
    }

    /// <summary>
    /// The delay must be above zero, so 0 and -1 fail even at session 5. The session number must
    /// reach the needed count: 2 of 2 passes, 1 of 2 fails. A null session leaves the SDK root out
    /// and counts as session 1, which meets a need of 1 but not of 2.
    /// </summary>
    [Theory]
    [InlineData(600, 2, 2, true)]
    [InlineData(600, 2, 1, false)]
    [InlineData(600, 5, 7, true)]
    [InlineData(0, 2, 5, false)]
    [InlineData(-1, 0, 5, false)]
    [InlineData(600, 1, null, true)]
    [InlineData(600, 2, null, false)]
    public void Immersive_ads_need_a_delay_and_enough_sessions(int delay, int sessionsNeeded, int? session, bool can)
    {
        RemoteConfigure.CFTimeDelayShowImmersiveAds = delay;
        RemoteConfigure.CFSessionShowImmersiveAds = sessionsNeeded;
        if (session is int n) SdkRoot.Make(n);              // without an SDK root this is the first session
        Assert.Equal(can, Gm.CanShowImmersiveAds);
    }

    /// <summary>
    /// The result is delay minus played seconds, with a floor of 5: 600 - 595 gives exactly 5, 600
    /// - 597 gives 3 and is raised to 5, and 600 - 5000 is negative and is raised as well.
    /// </summary>
    [Theory]
    [InlineData(600, 0, 600)]
    [InlineData(600, 100, 500)]
    [InlineData(600, 595, 5)]
    [InlineData(600, 597, 5)]
    [InlineData(600, 5000, 5)]
    public void The_immersive_delay_counts_the_played_seconds_down_to_at_least_5(int delay, int played, int expected)
    {
        RemoteConfigure.CFTimeDelayShowImmersiveAds = delay;
        PlayerPrefs.SetInt(TimeLogger.K_TOTAL, played);
        Assert.Equal(expected, Gm.GetTimeDelayShowImmersiveAds());
    }

    // ---------------------------------------------------------------- interstitials

    [Fact]
    public void An_interstitial_pauses_the_game_and_one_close_ends_it_once()
    {
        Gm.ShowFull("sleep", Say("close"));
        var call = ads.Of("showFull").Single();
        Assert.Equal("full_sleep", call.Placement);
        Assert.Equal(0f, call.Delay);   // no wait before it shows
        Assert.Equal(GameRes.LevelCommon(), ads.Helper.levelCurr4Full);
        // The pause starts with the accepted request, before any AD_SHOW arrives.
        Assert.Equal(0f, Time.timeScale);
        // An interstitial also refills the break-ad timer, which keeps a break ad from following
        // straight after it.
        Assert.Equal(RemoteConfigure.CFShowAdsBreak, Gm.CurrentTimeShowAdsBreak);
        // Starts above zero so that the 0 asserted below proves the ad reset it.
        PlayerPrefsUtil.CountSessionCheckShowPopupInternet = 4;
        // The first AD_CLOSE ends the request. The two states after it find nothing open, so they
        // add no callback and no second count.
        ads.Send(AD_State.AD_SHOW, AD_State.AD_CLOSE, AD_State.AD_CLOSE2, AD_State.AD_SHOW_FAIL);
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1, Gm.CountTotalAdsShownEachSession);
        Assert.Equal(0, PlayerPrefsUtil.CountSessionCheckShowPopupInternet);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(FirebaseLogger.GetEventName(LogFirebaseEvent.show_ads_full_x, "sleep"), scene.Analytics.Events);
        Assert.Equal(0, Gm.OpenAdRequestCount);
    }

    [Theory]
    [InlineData(AD_State.AD_SHOW_FAIL)]
    [InlineData(AD_State.AD_CLOSE)]
    [InlineData(AD_State.AD_SHOW_FAIL2)]
    [InlineData(AD_State.AD_CLOSE2)]
    [InlineData(AD_State.AD_SHOW_MISS_CB)]
    public void Each_closing_state_and_a_missed_end_close_an_interstitial(AD_State state)
    {
        Gm.ShowFull("revive", Say("close"));
        // Loading, showing and even a reward state leave an interstitial open; the state from the
        // theory row is what must end it.
        ads.Send(AD_State.AD_LOAD_OK, AD_State.AD_SHOW, AD_State.AD_REWARD_OK);
        Assert.Empty(said);
        ads.Send(state);
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_refused_interstitial_resumes_calls_back_and_counts_a_call_without_internet()
    {
        ads.TakeFull = false;
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        // The refusal is handled inside this call: the callback has run and time is back to 1 on
        // return, with no state sent by the network.
        Gm.ShowFull("sleep", Say("close"));
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet);
        Assert.Equal(0, Gm.CountTotalAdsShownEachSession);
    }

    [Fact]
    public void Without_a_mediation_an_interstitial_calls_back_at_once()
    {
        // Removing the helper's game object leaves no mediation to ask. ShowFull must still call
        // back, since its caller waits for that to go on, and ShowFullBreakAds answers false.
        EngineObject.DestroyImmediate(ads.Helper.gameObject);
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        Gm.ShowFull("sleep", Say("close"));
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet);
        Assert.False(Gm.ShowFullBreakAds());
    }

    [Fact]
    public void A_failure_reported_inside_a_refused_show_ends_the_request_once()
    {
        // the network reports a failed show before it answers that it could not show
        ads.Net.SendDuringCall = new[] { AD_State.AD_SHOW_FAIL };
        ads.Net.Refuses = true;
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        // One request gets two endings here, the failure sent during the call and then the refusal
        // returned from it. Whichever is handled second must do nothing, or the close and the
        // no-internet count would both be 2.
        Gm.ShowFull("sleep", Say("close"));
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(0, Gm.OpenAdRequestCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet);
        Assert.Equal(0, Gm.CountTotalAdsShownEachSession);   // nothing was on screen
    }

    [Fact]
    public void An_interstitial_that_never_closes_is_ended_by_the_real_time_watchdog()
    {
        Gm.ShowFull("sleep", Say("close"));
        scene.Host.Frame(100f);
        Assert.Empty(said);
        Assert.Equal(0f, Time.timeScale);
        // 100 + 51 seconds passes the 150 second limit that 100 alone did not. Game time is
        // stopped during the wait, so the watchdog has to run on unscaled time. Its ending counts
        // the ad as shown although no AD_SHOW came, and the late AD_CLOSE changes nothing.
        scene.Host.Frame(51f);
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, Gm.CountTotalAdsShownEachSession);
        ads.Send(AD_State.AD_CLOSE);
        Assert.Single(said);
        Assert.Equal(1, Gm.CountTotalAdsShownEachSession);
    }

    // ---------------------------------------------------------------- rewarded

    [Fact]
    public void A_watched_rewarded_ad_pays_once_then_closes_once()
    {
        Gm.ShowGift("free_paper", Say("reward"), Say("close"));
        Assert.Equal(("gift_free_paper", 0f), (ads.Of("showGift").Single().Placement, ads.Of("showGift").Single().Delay));   // no wait screen
        Assert.Equal(GameRes.LevelCommon(), ads.Helper.levelCurr4Gift);
        Assert.Equal(0f, Time.timeScale);
        // The reward is paid as soon as it is reported, and the repeat is ignored. The game stays
        // paused because a reward does not end the ad.
        ads.Send(AD_State.AD_SHOW, AD_State.AD_REWARD_OK, AD_State.AD_REWARD_OK);
        Assert.Equal(new[] { "reward" }, said);
        Assert.Equal(0f, Time.timeScale);
        // The close ends the request, so the second close and the late reward are dropped. A
        // rewarded ad leaves the per-session count at 0, unlike an interstitial.
        ads.Send(AD_State.AD_CLOSE, AD_State.AD_CLOSE2, AD_State.AD_REWARD_OK);
        Assert.Equal(new[] { "reward", "close" }, said);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Gm.CountTotalAdsShownEachSession);
        Assert.Contains(FirebaseLogger.GetEventName(LogFirebaseEvent.watch_ads_gift_x, "free_paper"), scene.Analytics.Events);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_only_closes()
    {
        Gm.ShowGift("free_paper", Say("reward"), Say("close"));
        ads.Send(AD_State.AD_SHOW_FAIL);
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1f, Time.timeScale);
        // The toast belongs to refused requests. This one was accepted and failed later, so the
        // player gets the close without a message.
        Assert.Equal(0, NoAdsToasts);
    }

    // the orchestrator's refusals: today's quota spent, no network with an ad, another ad on screen, rewarded ads switched off
    [Theory]
    [InlineData("quota")]
    [InlineData("no fill")]
    [InlineData("on screen")]
    [InlineData("off")]
    public void A_refused_rewarded_ad_closes_and_says_no_ads_are_available(string why)
    {
        var h = ads.Helper;
        switch (why)
        {
            case "quota": h.countGiftShowOfDay = 0; break;
            case "no fill": ads.TakeFull = false; break;
            case "on screen": h.setIsAdsShowing(true); h.tShowAdsCheckContinue = long.MaxValue / 2; break;
            // 15 & ~4 is 11: the bit worth 4 is cleared while 1, 2 and 8 stay set, so the other ad
            // kinds in the mask keep their state.
            case "off": h.currConfig.maskAdsStatus = 15 & ~4; break;
        }
        Gm.ShowGift("free_paper", Say("reward"), Say("close"));
        // Quota, on screen and off are turned down before a showGift call is recorded. For no fill
        // the test makes no claim about the record.
        if (why != "no fill") Assert.Empty(ads.Of("showGift"));
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, NoAdsToasts);
        // A refused request is finished, so a reward arriving now must not pay.
        ads.Send(AD_State.AD_REWARD_OK, AD_State.AD_CLOSE);
        Assert.Equal(new[] { "close" }, said);
    }

    [Fact]
    public void Without_a_mediation_a_rewarded_ad_closes_and_says_no_ads_are_available()
    {
        EngineObject.DestroyImmediate(ads.Helper.gameObject);
        Gm.ShowGift("free_paper", Say("reward"), Say("close"));
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1, NoAdsToasts);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_rewarded_ad_lost_by_the_mediation_ends_after_150_s_and_a_late_reward_still_pays_once()
    {
        Gm.ShowGift("free_paper", Say("reward"), Say("close"));
        // After 149 frames of one second the request is still open; the 150th reaches the limit
        // and closes it.
        for (int i = 0; i < 149; i++) scene.Host.Frame(1f);
        Assert.Empty(said);
        Assert.Equal(0f, Time.timeScale);
        scene.Host.Frame(1f);
        Assert.Equal(new[] { "close" }, said);
        Assert.Equal(1f, Time.timeScale);
        // Unlike a normal close, the timeout leaves the reward claimable: the first AD_REWARD_OK
        // pays, the second is ignored, and the AD_CLOSE adds no second close.
        ads.Send(AD_State.AD_REWARD_OK, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE);
        Assert.Equal(new[] { "close", "reward" }, said);
    }

    // a network that gave up waiting for the reward closes with "no reward"; its reward may still come
    [Theory]
    [InlineData(new[] { AD_State.AD_SHOW, AD_State.AD_REWARD_FAIL, AD_State.AD_CLOSE, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE }, "close,reward")]
    [InlineData(new[] { AD_State.AD_SHOW, AD_State.AD_REWARD_FAIL, AD_State.AD_CLOSE, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE, AD_State.AD_REWARD_OK }, "close,reward")]
    [InlineData(new[] { AD_State.AD_SHOW, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE, AD_State.AD_REWARD_OK }, "reward,close")]
    [InlineData(new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE, AD_State.AD_REWARD_OK }, "close")]
    [InlineData(new[] { AD_State.AD_REWARD_FAIL, AD_State.AD_SHOW_FAIL }, "close")]
    public void A_reward_after_a_close_pays_only_when_the_close_said_no_reward(AD_State[] states, string expected)
    {
        Gm.ShowGift("free_paper", Say("reward"), Say("close"));
        // AD_REWARD_FAIL before the close keeps the claim open, so a later AD_REWARD_OK still
        // pays, once, giving "close,reward". Without it the close is final: a reward already paid
        // is not paid again, and one that arrives afterwards is lost.
        ads.Send(states);
        Assert.Equal(expected, string.Join(",", said));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_hud_watch_ad_button_pays_on_the_reward()
    {
        int paid = 0;
        var hud = new GameObject("Offer").AddComponent<ButtonWatchAdsReward>();
        hud.buttonWatchAds = new GameObject("Watch", typeof(RectTransform)).AddComponent<Button>();
        hud.AddListener("free_paper", () => paid++);
        // The click sends the request and nothing more, so paid is still 0 until the network
        // reports the reward.
        hud.buttonWatchAds.onClick.Invoke();
        Assert.Equal("gift_free_paper", ads.Of("showGift").Single().Placement);
        Assert.Equal(0, paid);
        ads.Send(AD_State.AD_REWARD_OK, AD_State.AD_CLOSE);
        Assert.Equal(1, paid);
        Assert.Equal(1f, Time.timeScale);
    }

    // ---------------------------------------------------------------- break and purchase ads

    [Fact]
    public void The_break_ad_waits_out_the_tutorial_then_comes_at_the_next_pick_up()
    {
        TutorialManager.TutorialIndex = 20;
        RemoteConfigure.CFShowAdsWhenCompleteTutorial = true;
        Gm.CurrentTimeShowAdsBreak = 0f;
        // The timer has run out, but step 20 is gated. No request goes out and the timer is not
        // refilled, so the ad stays due and the first call after the tutorial shows it.
        Gm.ShowAdsBreak();
        Assert.Empty(ads.Of("showFull"));
        Assert.True(Gm.CurrentTimeShowAdsBreak <= 0f);
        TutorialManager.TutorialIndex = 29;
        Gm.ShowAdsBreak();
        var call = ads.Of("showFull").Single();
        Assert.Equal("full_break_ads", call.Placement);
        Assert.Equal(1f, call.Delay);       // a short wait before it shows
        // Pausing at the request, as ShowFull does for other placements, would stop the clock this
        // 1 second delay runs on and the ad would never come up. The pause therefore waits for
        // AD_SHOW.
        Assert.Equal(1f, Time.timeScale);   // the ad's short wait runs on the game's time
        Assert.Equal(RemoteConfigure.CFShowAdsBreak, Gm.CurrentTimeShowAdsBreak);
        ads.Send(AD_State.AD_SHOW);
        Assert.Equal(0f, Time.timeScale);   // on screen, the game waits behind it
        ads.Send(AD_State.AD_CLOSE, AD_State.AD_CLOSE);
        Assert.Equal(1, Gm.CountTotalAdsShownEachSession);
        Assert.Equal(1f, Time.timeScale);
        // a running timer only counts down
        Gm.ShowAdsBreak();
        Assert.Single(ads.Of("showFull"));
    }

    [Fact]
    public void Two_decor_purchases_within_the_delay_give_one_interstitial()
    {
        RemoteConfigure.CFTimeShowAdsBuyItem = 30;
        Gm.CanShowAdsWhenBuyItem = true;
        Gm.ShowAdsWhenBuyItem();
        // The first purchase used up the permission, so this one makes no request.
        Gm.ShowAdsWhenBuyItem();
        Assert.Equal(new[] { "full_buy_item" }, ads.Of("showFull").Select(c => c.Placement));
        Assert.False(Gm.CanShowAdsWhenBuyItem);
        // Closing comes before the wait: an open interstitial holds the time scale at 0, and the
        // re-arming below is checked against Time.time.
        ads.Send(AD_State.AD_CLOSE);
        scene.Host.RunUntil("buy-item ad armed again", () => Gm.CanShowAdsWhenBuyItem, 60 * 40);
        Assert.True(Time.time >= 30f);
        Gm.ShowAdsWhenBuyItem();
        Assert.Equal(2, ads.Of("showFull").Count());
    }

    [Fact]
    public void The_energy_interstitial_has_its_own_permission()
    {
        Gm.CanShowAdsWhenFillEnergy = true;
        // With the purchase flag off and the energy flag on, the purchase call yields nothing and
        // the first energy call shows its ad. That call clears its own flag, so the repeat is
        // silent.
        Gm.CanShowAdsWhenBuyItem = false;
        Gm.ShowAdsWhenBuyItem();
        Gm.ShowAdsWhenFillEnergy();
        Gm.ShowAdsWhenFillEnergy();
        Assert.Equal(new[] { "full_fill_energy" }, ads.Of("showFull").Select(c => c.Placement));
        Assert.False(Gm.CanShowAdsWhenFillEnergy);
    }

    [Fact]
    public void An_ad_end_keeps_the_developer_speed_while_the_speed_menu_is_shown()
    {
        var menu = SpeedMenuFixture.Create();
        scene.Host.Step();
        // Ten activations bring the menu up, and entry 4 of its dropdown sets speed 10. While the
        // menu is shown an ad must end at that speed and not at 1.
        for (int i = 0; i < 10; i++) menu.ActiveCheat();
        menu.OnDropdownChanged(4);
        Assert.Equal(10f, Time.timeScale);
        Gm.ShowFull("sleep");
        Assert.Equal(0f, Time.timeScale);
        ads.Send(AD_State.AD_CLOSE);
        Assert.Equal(10f, Time.timeScale);
        // hidden again: ads end at normal speed
        for (int i = 0; i < 10; i++) menu.ActiveCheat();
        // Null callbacks are allowed for both reward and close; the ad still has to end and
        // restore the time scale.
        Gm.ShowGift("free_paper", null, null);
        ads.Send(AD_State.AD_CLOSE);
        Assert.Equal(1f, Time.timeScale);
    }
}
