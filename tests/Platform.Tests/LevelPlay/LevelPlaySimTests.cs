/*
 * Drives the simulated LevelPlay SDK through a headless host and compares the events it raises
 * with an expected list. Handlers write to _got through Got, and the host's stepped time makes
 * delayed answers fall due. The SDK's settings are static, so the constructor sets short fixed
 * delays and Dispose resets them. Most tests call Start and run 0.3 s first, which passes the 200
 * ms start delay.
 */
using TunnelRun.Engine;
using TunnelRun.Platform.LevelPlay;

namespace TunnelRun.Platform.Tests;

/// <summary>The simulated mediation SDK: start, per-id loads, banners and full-screen ads, all raised on the main thread.</summary>
public sealed class LevelPlaySimTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit builds the class on the thread that runs a synchronous test, so this is the thread the
    /// events are expected on.
    /// </summary>
    readonly int _main = Environment.CurrentManagedThreadId;
    readonly List<string> _got = new();

    public LevelPlaySimTests()
    {
        LevelPlaySdk.InitDelayMs = 200;
        // Equal lower and upper bounds remove the spread, so a unit without its own latency
        // answers after exactly 100 ms.
        LevelPlaySdk.LoadLatencyMs = (100, 100);
        LevelPlaySdk.CloseButtonDelayMs = 500;
        LevelPlaySdk.RewardedCountdownSeconds = 2;
    }

    public void Dispose() { LevelPlaySdk.Reset(); _host.Dispose(); }

    /// <summary>
    /// Every recorded event also checks its thread, so an SDK callback raised elsewhere fails here
    /// rather than passing unnoticed.
    /// </summary>
    void Got(string what)
    {
        Assert.Equal(_main, Environment.CurrentManagedThreadId);
        _got.Add(what);
    }

    /// <summary>
    /// Handlers are attached before Init so that the answer cannot be missed. "init ok" therefore
    /// comes first in _got unless a test clears the list.
    /// </summary>
    void Start(string key = "appkey01")
    {
        LevelPlaySdk.OnInitSuccess += () => Got("init ok");
        LevelPlaySdk.OnInitFailed += e => Got("init failed " + e.ErrorCode);
        LevelPlaySdk.OnImpressionDataReady += d => Got("impression " + d!.AdFormat + " " + d.Revenue?.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + d.Country);
        LevelPlaySdk.Init(key, "user", new[] { LevelPlayFormat.Banner, LevelPlayFormat.Interstitial, LevelPlayFormat.Rewarded });
    }

    [Theory]
    [InlineData("appkey01", false, "init ok")]
    [InlineData("", false, "init failed 505")]
    [InlineData("appkey01", true, "init failed 508")]
    public void The_start_answers_after_its_delay(string key, bool fail, string answer)
    {
        LevelPlaySdk.FailInit = fail;
        LevelPlaySdk.SetMetaData("do_not_sell", "false");
        LevelPlaySdk.SetConsent(true);
        Start(key);
        // 0.15 s is short of the 0.2 s delay and the next 0.1 s passes it, so the answer is pinned
        // between the two.
        _host.RunSeconds(0.15f);
        Assert.Empty(_got);
        _host.RunSeconds(0.1f);
        Assert.Equal(new[] { answer }, _got);
        Assert.Equal(new[] { "setMetaData do_not_sell=false", "setConsent true", "init banner,interstitial,rewarded" }, LevelPlaySdk.Calls);
        Assert.Equal(answer == "init ok", LevelPlaySdk.IsInitialised);
    }

    [Fact]
    public void Ids_load_side_by_side_with_their_own_fill_latency_error_and_network()
    {
        Start();
        _host.RunSeconds(0.3f);
        // The order follows the latencies: b and c are both due at 100 ms and answer in the order
        // asked, and a comes last at 300 ms. Unit c has no latency of its own and takes the shared
        // one, while a keeps the default network name.
        LevelPlaySdk.Unit("a").LatencyMs = 300;
        LevelPlaySdk.Unit("b").LatencyMs = 100;
        LevelPlaySdk.Unit("b").Fill = 0;
        LevelPlaySdk.Unit("b").ErrorCode = 1158;
        LevelPlaySdk.Unit("c").AdNetwork = "unityads";
        foreach (var id in new[] { "a", "b", "c" })
        {
            var ad = new LevelPlayInterstitialAd(id);
            ad.OnAdLoaded += i => Got("loaded " + i.AdUnitId + " " + i.AdNetwork);
            ad.OnAdLoadFailed += e => Got("failed " + e.AdUnitId + " " + e.ErrorCode);
            ad.LoadAd();
        }
        _host.RunSeconds(0.5f);
        Assert.Equal(new[] { "init ok", "failed b 1158", "loaded c unityads", "loaded a ironsource" }, _got);
    }

    [Fact]
    public void Fills_drawn_by_chance_follow_the_seed()
    {
        string Draws()
        {
            // Setting the seed again restarts the sequence, so both calls draw the same 32
            // results. The checks for both digits rule out a fill of 0.5 that always or never
            // fills.
            LevelPlaySdk.Seed = 7;
            var u = new LevelPlayUnit { Fill = 0.5, LatencyMs = 0 };
            return string.Concat(Enumerable.Range(0, 32).Select(_ => LevelPlaySdk.DrawLoadForTests(u) ? '1' : '0'));
        }
        var first = Draws();
        Assert.Equal(first, Draws());
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }

    [Fact]
    public void A_load_before_the_start_fails()
    {
        var ad = new LevelPlayRewardedAd("r");
        ad.OnAdLoadFailed += e => Got("failed " + e.ErrorCode);
        ad.LoadAd();
        // Start is never called, so the failure is the only event. It is awaited for 0.2 s, past
        // the 100 ms load latency.
        _host.RunSeconds(0.2f);
        Assert.Equal(new[] { "failed 510" }, _got);
    }

    [Fact]
    public void A_banner_asked_to_show_before_it_loads_is_drawn_once_loaded_at_its_place()
    {
        Start();
        _host.RunSeconds(0.3f);
        var b = new LevelPlayBannerAd("bn", LevelPlayBannerSize.Standard, LevelPlayBannerPosition.TopCenter, "home", false, false);
        b.OnAdLoaded += _ => Got("loaded");
        b.OnAdDisplayed += _ => Got("displayed");
        // Show comes before Load on purpose: the request has to be remembered until the load
        // answers, and nothing may be visible before then.
        b.Show();
        b.Load();
        Assert.Empty(LevelPlayViews.VisibleBanners);
        _host.RunSeconds(0.2f);
        Assert.Equal(new[] { "init ok", "loaded", "displayed", "impression banner 0.0042 US" }, _got);
        Assert.Equal(b, LevelPlayViews.VisibleBanners.Single());
        Assert.NotNull(GameObject.Find("LevelPlayBanner"));
        b.Hide();
        Assert.Empty(LevelPlayViews.VisibleBanners);
        b.Destroy();
        // Show after Destroy must leave the screen empty, unlike the early Show above, which was
        // kept for later.
        b.Show();
        Assert.Empty(LevelPlayViews.VisibleBanners);
    }

    [Fact]
    public void A_rewarded_ad_left_open_when_its_run_ends_is_not_in_the_next_run()
    {
        Start();
        _host.RunSeconds(0.3f);
        var ad = new LevelPlayRewardedAd("r");
        ad.OnAdRewarded += (_, _) => Got("rewarded");
        ad.OnAdClosed += _ => Got("closed");
        ad.LoadAd();
        _host.RunSeconds(0.2f);
        ad.ShowAd("gift");
        // Only 0.1 s of the 2 s countdown has passed, so the ad is still open and neither reward
        // nor close has been reported.
        _host.RunSeconds(0.1f);
        Assert.True(LevelPlayViews.IsFullScreenShowing);

        using var next = new HeadlessHost();
        Assert.False(LevelPlayViews.IsFullScreenShowing);
        Assert.False(LevelPlaySdk.IsInitialised);
        Assert.Equal(0, LevelPlaySdk.PendingEvents);
        // Three seconds outlast both the 2 s countdown and the 0.5 s close button delay, so a
        // timer carried over from the old run would show itself.
        next.RunSeconds(3f);
        Assert.Equal("", LevelPlayViews.CountdownText);
        Assert.Null(GameObject.Find("LevelPlayFullScreen"));
        Assert.DoesNotContain("rewarded", _got);
        Assert.DoesNotContain("closed", _got);
    }

    /// <summary>
    /// Each value changes one setting of the simulated ad, so that each row below differs from the
    /// plain flow in one way.
    /// </summary>
    public enum Knob { None, FailDisplay, LoseClose, RewardBefore, RewardAfter, NoReward }

    [Theory]
    [InlineData(false, Knob.None, "displayed|impression interstitial 0.0042 US|clicked|closed")]
    [InlineData(false, Knob.FailDisplay, "display failed 1036")]
    [InlineData(false, Knob.LoseClose, "displayed|impression interstitial 0.0042 US|clicked")]
    [InlineData(true, Knob.RewardBefore, "displayed|impression rewarded 0.0042 US|clicked|rewarded|closed")]
    [InlineData(true, Knob.RewardAfter, "displayed|impression rewarded 0.0042 US|clicked|closed|rewarded")]
    [InlineData(true, Knob.NoReward, "displayed|impression rewarded 0.0042 US|clicked|closed")]
    public void A_full_screen_ad_shows_over_the_window_and_reports_in_order(bool rewarded, Knob knob, string events)
    {
        Start();
        _host.RunSeconds(0.3f);
        LevelPlaySdk.FailDisplay = knob == Knob.FailDisplay;
        LevelPlaySdk.LoseClose = knob == Knob.LoseClose;
        // Interstitial rows also get BeforeClose, yet expect no "rewarded" event: the reward
        // setting matters only for rewarded ads.
        LevelPlaySdk.Reward = knob switch { Knob.RewardAfter => RewardTiming.AfterClose, Knob.NoReward => RewardTiming.None, _ => RewardTiming.BeforeClose };
        LevelPlayFullScreenAd ad = rewarded ? new LevelPlayRewardedAd("r") : new LevelPlayInterstitialAd("i");
        ad.OnAdDisplayed += _ => Got("displayed");
        ad.OnAdDisplayFailed += (e, _) => Got("display failed " + e.ErrorCode);
        ad.OnAdClicked += _ => Got("clicked");
        ad.OnAdClosed += _ => Got("closed");
        if (ad is LevelPlayRewardedAd r) r.OnAdRewarded += (_, w) => Got("rewarded");
        ad.LoadAd();
        _host.RunSeconds(0.2f);
        Assert.True(ad.IsLoaded);
        // Drops "init ok", so the list compared at the end holds only what the show itself raised.
        _got.Clear();
        Time.timeScale = 0f;   // the game pauses under an ad; the ad runs on real time
        ad.ShowAd("pl");
        _host.Step(2);
        // A loaded ad is used up by showing it, and this holds even when the display fails.
        Assert.False(ad.IsLoaded);
        if (knob != Knob.FailDisplay)
        {
            Assert.True(LevelPlayViews.IsFullScreenShowing);
            Assert.Equal(rewarded ? "Reward in 2 s" : "", LevelPlayViews.CountdownText);
            // This early close must be ignored. The same call works further down, once the close
            // button is visible.
            LevelPlayViews.CloseFullScreen();
            Assert.True(LevelPlayViews.IsFullScreenShowing, "no close before the button shows");
            LevelPlayViews.ClickFullScreen();
            _host.RunUntil("the close button", () => LevelPlayViews.CloseButtonVisible, 300);
            LevelPlayViews.CloseFullScreen();
            Assert.False(LevelPlayViews.IsFullScreenShowing);
        }
        // Leaves time for events that follow the close, such as the reward in the RewardAfter row.
        // In the LoseClose row it confirms that no "closed" arrives late.
        _host.RunSeconds(0.5f);
        Time.timeScale = 1f;
        Assert.Equal(events.Split('|'), _got);
    }
}
