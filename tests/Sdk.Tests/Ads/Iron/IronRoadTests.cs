/*
 * Drives one ironSource adapter through a real orchestrator and a simulated SDK. The constructor
 * plays the whole startup in order: adapter, consent answer, orchestrator, an early banner
 * request, then the wait until the SDK is running. Each test begins from that ready state, asks
 * for loads or shows, and calls Settle so that pending SDK events are delivered before it asserts.
 * GameCb stands in for the game and collects the answers of a show in _got. The simulated SDK, the
 * adapter's static state and Time.timeScale outlive a test, so Dispose puts them back.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// ironSource alone behind the orchestrator: the consent form answers through the plugin and the
/// ad bridge before the networks start, the SDK starts once, and ads go load, show and close
/// through the simulated SDK, with every impression reported once.
/// </summary>
public sealed class IronRoadTests : OrchestratorFixture
{
    readonly AdsIron _iron;
    readonly AdsHelper _h;
    readonly List<AD_State> _got = new();

    public IronRoadTests()
    {
        IronFixture.QuickSdk();
        AddQueue();
        new GameObject("GameAdsHelperBridge").AddComponent<GameAdsHelperBridge>();

        var go = new GameObject("adsIron");
        // The object stays inactive while the ids are filled in, so whatever the component does on
        // activation already finds them. Activating it earlier would run that code with the fields
        // still at their defaults.
        go.SetActive(false);
        _iron = go.AddComponent<AdsIron>();
        _iron.adsType = 3;
        _iron.android_app_id = "85460dcd";
        _iron.android_bn_id = "bnUnit000001";
        _iron.android_full_id = "fullUnit0001;fullUnit0002";
        _iron.android_gift_id = "giftUnit0001";
        go.SetActive(true);

        // the consent form answers before the orchestrator starts the networks
        GameHelperAndroid.showCMP(false);
        Assert.True(Rt.WaitIdle(), "the plugin's worker did not go idle");
        // The preference reads -1 until an answer is stored, so a change to 0 or 1 ends the wait.
        // Building the orchestrator before this point would test a different order of consent and
        // start.
        Host.RunUntil("the consent answer", () => PlayerPrefsBase.Instance.getInt("mem_ss_consent_ir", -1) != -1, 300,
            () => "prefs: " + PlayerPrefsBase.Instance.getInt("mem_ss_consent_ir", -1));

        _h = Make(x => x.adsIron = _iron, start: false);
        _iron.advhelper = _h;
        // Asked before the SDK is ready on purpose: the orchestrator has to hold the request and
        // replay it at readiness, which the first test checks through isWaitShowBanner and the
        // visible strip.
        _h.showBanner("bn_home", AD_BANNER_POS.BOTTOM, 0, 0, 0, 0, 0, 1, -1);
        Host.Step();
        // Leaves 3, the adsType given to the adapter above, as the sole entry in the two step
        // lists, so showFull on the orchestrator is routed to ironSource.
        _h.currConfig.fullStepShowCircle.Clear();
        _h.currConfig.fullStepShowRe.Clear();
        _h.currConfig.fullStepShowRe.Add(3);
        _h.currConfig.fullDefaultNumover = 1;
        Host.RunUntil("the SDK starts", () => _iron.isAdsInited, 300);
        // Readiness is passed on through the queue, so the queue clock has to move after the SDK
        // has started; Settle then lets the replayed banner load and show.
        AdvanceQueueClock(100);
        Settle();
    }

    public override void Dispose()
    {
        // A test that fails between pausing and closing would leave the time scale at 0 for the
        // next one.
        Time.timeScale = 1f;
        LevelPlaySdk.Reset();
        AdsIron.ResetForTests();
        base.Dispose();
    }

    void Settle()
    {
        // An event may cause further events, so this waits for the pending count to reach 0 and
        // then runs two more frames before the caller asserts.
        Host.RunUntil("the simulated SDK goes quiet", () => LevelPlaySdk.PendingEvents == 0, 600);
        Host.Step(2);
    }

    /// <summary>The game's side of a show: paused for the ad, running again at its end.</summary>
    void GameCb(AD_State s)
    {
        _got.Add(s);
        // Time runs again only on a state that IsShowEnd accepts. A time scale of 1 after a show
        // therefore proves that an end state reached the game, not merely that the ad left the
        // screen.
        if (AdStates.IsShowEnd(s)) Time.timeScale = 1f;
    }

    [Fact]
    public void Consent_before_the_start_gives_one_start_and_a_waiting_banner_is_replayed()
    {
        Assert.Equal(1, PlayerPrefsBase.Instance.getInt("mem_ss_consent_ir", -1));
        Assert.Equal(1, PlayerPrefsBase.Instance.getInt("mem_show_CMP", 0));
        Assert.True(LevelPlaySdk.Consent);
        // One init call although both the consent answer and the orchestrator's start could ask
        // for it; the listener counts check in the same way that nothing was subscribed twice.
        Assert.Single(LevelPlaySdk.Calls, c => c.StartsWith("init ", StringComparison.Ordinal));
        Assert.Equal((1, 1, 1), LevelPlaySdk.ListenerCounts);
        Assert.True(_h.isInitSuc);
        Assert.False(_h.isWaitShowBanner);
        // the replayed request walks the banner circle to ironSource, which puts the strip up
        Settle();
        Assert.True(_h.isShowBanner);
        Assert.Equal("bn_home", _h.memPlacementBn);
        Assert.Equal(3, _h.bnCurrShow);
        Assert.Equal(LevelPlayBannerPosition.BottomCenter, LevelPlayViews.VisibleBanners.Single().Position);
        Assert.Single(LogLines("ads onAdImpresstion pl="));
    }

    [Fact]
    public void Banner_results_reach_the_orchestrators_banner_state()
    {
        _iron.loadBanner("bn_default", null);
        Settle();
        Assert.Equal(1, _h.statusLoadBanner);
        Assert.True(_h.isLoadBannerok);
        _iron.destroyBanner();
        // Fill 0 makes the next load of this unit come back empty. The loaded banner is destroyed
        // first so that loadBanner has to make a new request, and the status goes from 1 to -1.
        LevelPlaySdk.Unit("bnUnit000001").Fill = 0;
        var got = new List<AD_State>();
        _iron.loadBanner("bn_default", s => got.Add(s));
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, got);
        Assert.Equal(-1, _h.statusLoadBanner);
    }

    [Fact]
    public void An_interstitial_and_a_rewarded_ad_go_load_show_close_and_each_impression_is_reported_once()
    {
        var loads = new List<AD_State>();
        _iron.loadFull("full_default", s => loads.Add(s));
        _iron.loadGift("gift_default", s => loads.Add(s));
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK, AD_State.AD_LOAD_OK }, loads);

        // Pauses as the game would before a show; GameCb must undo it for the time scale assertion
        // below to hold.
        Time.timeScale = 0f;
        Assert.True(_h.showFull("full_sleep", 1, 0, 0, 0, false, false, false, GameCb, false, false));
        Settle();
        Assert.True(LevelPlayViews.IsFullScreenShowing);
        LevelPlayViews.CloseFullScreen();
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE }, _got);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, _h.count4AdShowing);

        _got.Clear();
        Time.timeScale = 0f;
        Assert.True(_iron.showGift("gift_shop", 0, GameCb));
        Settle();
        LevelPlayViews.CloseFullScreen();
        Settle();
        // The rewarded show differs from the interstitial by AD_REWARD_OK, which must come before
        // AD_CLOSE.
        Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE }, _got);

        // the banner replayed at readiness has its own impression
        Assert.Equal(2, LogLines("ads onAdImpresstion pl=").Count(l => !l.Contains("adformat=banner", StringComparison.Ordinal)));
        Assert.Single(LogLines("fir logEventAdsPaidIron placement=full_sleep adformat=interstitial"));
        Assert.Single(LogLines("fir logEventAdsPaidIron placement=gift_shop adformat=rewarded"));
    }

    [Fact]
    public void A_close_that_never_comes_is_ended_by_the_watchdog_and_the_game_runs_again()
    {
        _iron.loadFull("full_default", null);
        Settle();
        // With LoseClose set, closing the screen delivers no close event. The game hears AD_SHOW
        // alone and stays paused at time scale 0.
        LevelPlaySdk.LoseClose = true;
        Time.timeScale = 0f;
        Assert.True(_h.showFull("full_sleep", 1, 0, 0, 0, false, false, false, GameCb, false, false));
        Settle();
        LevelPlayViews.CloseFullScreen();
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW }, _got);
        Assert.Equal(0f, Time.timeScale);
        // Converts the watchdog's limit from seconds to milliseconds and goes one second past it.
        // The watchdog then reports AD_SHOW_MISS_CB before AD_CLOSE, and the close is what lets
        // GameCb resume time.
        AdvanceQueueClock((long)(AdsHelper.WatchEndSeconds * 1000) + 1000);
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_SHOW_MISS_CB, AD_State.AD_CLOSE }, _got);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, _h.count4AdShowing);
    }
}
