/*
 * Checks the splash screen's clock, bar, scene load, banner and label by stepping the simulated
 * host and reading the live controller. The timed tests take their root from ThirdSessionRoot,
 * step until a condition holds, then compare timeRun, the label or the recorded calls. Root index
 * 0 leaves scene loading off, while 1 loads the scene registered by the fixture. The offset and
 * label-text theories call static helpers and make no root.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class SplashTests : SdkRootFixture
{
    /// <summary>
    /// The preferences must be written before MakeRoot, because the start reads them. Two earlier
    /// sessions make this the third, the first in which a stored length of 8 is used; the second
    /// session would still get 3 seconds.
    /// </summary>
    SDKManager ThirdSessionRoot(int index = 1)
    {
        PlayerPrefs.SetInt("mem_gl_count_play", 2);
        PlayerPrefs.SetInt("time_splash_scr", 8);
        return MakeRoot(indexSceneLoading: index);
    }

    int Finished() => Events().Count(e => e == "finish_loading");

    [Fact]
    public void An_eight_second_bar_is_at_90_percent_at_six_seconds_and_full_at_eight()
    {
        Core.currConfig.OpenAdIsShowFirstOpen = 2;   // keeps the first-open permission the splash gives at its end
        var sdk = ThirdSessionRoot(index: 0);
        var splash = sdk.splashLoadingCtr!;
        Assert.False(sdk.isAllowShowFirstOpen);
        // The first three quarters of the length fill 90% of the bar, so 8 seconds reach 0.9 at 6
        // and the last 2 seconds fill the rest.
        Host.RunUntil("six seconds of splash", () => splash.timeRun >= 6f);
        Assert.InRange(splash.fill, 0.895f, 0.905f);
        Assert.Equal(0, Finished());
        // A destroyed engine object compares equal to null, yet its managed fields stay readable,
        // so the final fill, text and time can still be checked below.
        Host.RunUntil("the splash is gone", () => splash == null, 200);
        Assert.Equal(1f, splash.fill);
        Assert.Equal("100%", splash.txtFill!.text);
        Assert.InRange(splash.timeRun, 8f, 8.05f);
        Assert.True(sdk.isAllowShowFirstOpen);
        Assert.True(sdk.isCallShowSplash);
        Assert.Null(sdk.splashLoadingCtr);
        // no scene was loaded with loading switched off
        Assert.NotEqual(1, SceneManager.GetActiveScene().buildIndex);
        RunSeconds(1f);
        Assert.Equal(1, Finished());
        // Single with an expected value counts only matching entries, so other requests in the
        // list would not fail this.
        Assert.Single(Admob.asked, "hideRectBanner");
    }

    [Fact]
    public void The_game_scene_loads_from_20_percent_and_activates_from_85_percent()
    {
        var sdk = ThirdSessionRoot();
        var splash = sdk.splashLoadingCtr!;
        float loadAt = -1f, allowAt = -1f;
        // The frame limit ends the loop if the splash never goes away. It is compared with the
        // engine's running frame count, not with frames since the loop began.
        while (splash != null && Time.frameCount < 2000)
        {
            Host.Step();
            // The step may have destroyed the splash, so only frames it survived are sampled.
            if (splash == null) break;
            // The value -1 means not seen yet, so each time is taken from the first frame that
            // shows the change.
            if (loadAt < 0 && splash.asyncLoadNext is not null) loadAt = splash.timeRun;
            if (allowAt < 0 && splash.asyncLoadNext is { allowSceneActivation: true }) allowAt = splash.timeRun;
        }
        // The bar gains 90% in 6 seconds: 20% falls at 0.2 / 0.9 * 6 = 1.33 s and 85% at 5.67 s.
        // The ranges leave room for the frame that notices it.
        Assert.InRange(loadAt, 1.30f, 1.36f);
        Assert.InRange(allowAt, 5.64f, 5.70f);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.True(sdk != null && GameObject.Find("GameRoot") != null);
        RunSeconds(1f);
        Assert.Equal(1, Finished());
    }

    [Fact]
    public void A_load_still_running_at_the_end_shows_99_percent_until_it_completes()
    {
        // Set before the root exists, so that the load begun by the splash is slow enough to
        // outlast its 8-second clock.
        World.Current.Scenes.LoadFrames = 700;
        var sdk = ThirdSessionRoot();
        var splash = sdk.splashLoadingCtr!;
        var text = splash.txtFill!;
        Host.RunUntil("the splash clock ends", () => splash.isFinishSplash, 1000);
        Assert.Equal("99%", text.text);
        // Activation is already allowed here, so the unfinished load alone holds the label at 99%.
        Assert.True(splash.asyncLoadNext!.allowSceneActivation);
        Host.Step(30);
        Assert.Equal("99%", text.text);
        Assert.Equal(0, Finished());
        Host.RunUntil("the late load completes", () => splash.asyncLoadNext!.isDone, 1000);
        // The splash needs a frame after isDone to notice the completed load and write 100%.
        Host.Step();
        Assert.Equal("100%", text.text);
        Host.RunUntil("the splash is gone", () => splash == null, 10);
        RunSeconds(0.5f);
        Assert.Equal(1, Finished());
    }

    [Fact]
    public void Start_up_goes_on_when_the_splash_is_taken_away_while_the_game_scene_loads()
    {
        var sdk = ThirdSessionRoot();
        var splash = sdk.splashLoadingCtr!;
        // Waiting for the load to exist makes the destruction fall in the middle of it.
        Host.RunUntil("the load starts", () => splash.asyncLoadNext is not null, 200);
        EngineObject.Destroy(splash.gameObject);
        // The end is read from the root, since the splash's own object is already gone.
        Host.RunUntil("the splash ends", () => sdk.isCallShowSplash, 600);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1, Finished());
        Assert.Equal(1, FinishRaised);
    }

    [Fact]
    public void A_new_length_below_3_becomes_2_seconds_and_is_ignored_once_the_splash_is_gone()
    {
        var sdk = ThirdSessionRoot(index: 0);
        var splash = sdk.splashLoadingCtr!;
        RunSeconds(0.5f);
        sdk.updateTimeSplash(1);
        Assert.Equal(2f, splash.toTimeWait);
        // The new length is split like the old one: 2 * 0.75 = 1.5 s for the first part and 0.5 s
        // for the rest.
        Assert.Equal(1.5f, splash.timestep1);
        Assert.Equal(0.5f, splash.timestep2, 4);
        // The half second already run counts towards the new length, so the splash ends at 2 s on
        // its clock, not at 2.5.
        Host.RunUntil("the splash is gone", () => splash == null, 200);
        Assert.InRange(splash.timeRun, 2f, 2.05f);
        sdk.updateTimeSplash(5);   // gone: nothing happens
        sdk.updateTimeSplash(4);
        Assert.Equal(2f, splash.toTimeWait);
    }

    [Theory]
    [InlineData(3, 3f)]
    [InlineData(2, 2f)]
    [InlineData(-5, 2f)]
    [InlineData(12, 12f)]
    public void Update_time_splash_keeps_3_and_above(int value, float length)
    {
        var sdk = ThirdSessionRoot();
        sdk.splashLoadingCtr!.updateTimeSplash(value);
        Assert.Equal(length, sdk.splashLoadingCtr.toTimeWait);
    }

    [Fact]
    public void The_banner_shows_through_the_queue_three_tenths_of_a_second_after_the_start()
    {
        // The dpi is global state and sets the banner offsets, so the finally block puts 96 back
        // for later tests.
        Screen.dpi = 320f;
        try
        {
            Core.getCfAdsPlacement("rect_splash", 1);   // the remote rule that lets the splash rectangle show
            ThirdSessionRoot();
            // The queue runs on its own clock in milliseconds: 250 is short of the 300 ms delay,
            // and 60 more makes 310. Each advance needs a step to run what is due.
            AdvanceQueueClock(250);
            Host.Step();
            Assert.Empty(Admob.asked);
            AdvanceQueueClock(60);
            Host.Step();
            float dx = SplashLoadingCtr.BannerDx(0, 320, 1280), dy = SplashLoadingCtr.BannerDy(320, 720);
            Assert.Equal(new[] { FormattableString.Invariant($"showRectBanner rect_splash BOTTOM 0 300 {dx} {dy}") }, Admob.asked);
            Assert.Equal(("rect_splash", AD_BANNER_POS.BOTTOM, 300), (Core.memPlacementRect, Core.bnRectPos, Core.rectMaxH));
            Assert.Equal("splash", SDKManager.Instance!.currPlacement);
        }
        finally { Screen.dpi = 96f; }
    }

    /// <summary>Safe-area left edge, dpi, width, height; then dx and dy.</summary>
    [Theory]
    [InlineData(0f, 160f, 1280f, 720f, -0.3828125f, 0.4648148f)]
    [InlineData(48f, 480f, 2400f, 1080f, -0.2825f, 0.2796296f)]
    [InlineData(0f, 264f, 2048f, 1536f, -0.3791504f, 0.5067708f)]
    public void The_banner_offsets_follow_the_screen(float left, float dpi, float w, float h, float dx, float dy)
    {
        Assert.Equal(dx, SplashLoadingCtr.BannerDx(left, dpi, w), 5);
        Assert.Equal(dy, SplashLoadingCtr.BannerDy(dpi, h), 5);
    }

    /// <summary>Table text of the key (null: no table), dots; then the label.</summary>
    [Theory]
    [InlineData("Loading {0}", 3, "LOADING ...")]
    [InlineData("Loading {0}", 0, "LOADING ")]
    [InlineData("Chargement{0}", 1, "CHARGEMENT.")]
    [InlineData("Loading {1}", 2, "LOADING TASKING..")]
    [InlineData("Loading {", 2, "LOADING TASKING..")]
    [InlineData(null, 3, "LOADING TASKING...")]
    public void The_loading_label_is_filled_safely(string? text, int dots, string expected)
    {
        // A missing table, a malformed brace or an index beyond the single argument, as in
        // "Loading {1}", gives the built-in text plus the dots. The table belongs to a shared
        // instance, hence the reset afterwards.
        MutilLanguage.Instance.dicStringCurr = text is null ? null : new Dictionary<string, string> { [SplashLoadingCtr.LabelKey] = text };
        try { Assert.Equal(expected, SplashLoadingCtr.LoadingLabel(dots)); }
        finally { MutilLanguage.ResetInstance(); }
    }

    [Fact]
    public void The_label_cycles_one_two_three_and_no_dots_every_fifth_of_a_second()
    {
        var sdk = ThirdSessionRoot();
        var label = sdk.splashLoadingCtr!.txtLoading!;
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Reading before waiting samples the label at about 0, 0.2, 0.4, 0.6 and 0.8 s, so the
            // fifth reading shows the cycle starting over.
            seen.Add(label.text);
            RunSeconds(0.2f);
        }
        // the shipped table's "Loading {0}", in capitals
        Assert.Equal(new[] { "LOADING .", "LOADING ..", "LOADING ...", "LOADING ", "LOADING ." }, seen);
    }
}
