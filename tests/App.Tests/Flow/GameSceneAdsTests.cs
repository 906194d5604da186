/*
 * Checks what ads and the developer speed menu do to Time.timeScale and, through it, to the day
 * clock. OpenGame boots the app with or without the developer keys and waits until the chooser
 * step has fired. The ad test then acts as both player and network: it triggers a show, reads back
 * what was requested, and sends the ad's states by hand. The speed test clicks its way into the
 * menu and compares the clock's rate before and after. Dispose puts the static developer flag back
 * for the tests that follow.
 */
using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The game scene as the app starts it, with a network the test drives in the SDK orchestrator's AdMob slot:
/// the ads of a day leave the game at normal speed; with --dev the speed menu opens after ten clicks.
/// </summary>
public sealed class GameSceneAdsTests : IDisposable
{
    const float FrameStep = 1f / 30f;
    readonly AppStart _app = new("ads");
    readonly ErrorLog _errors = new();

    HeadlessHost Host => _app.Host;
    static GameManager Game => EngineObject.FindObjectOfType<GameManager>() ?? throw new Xunit.Sdk.XunitException("no game manager");
    static DayCycleManager Clock => DayCycleManager.Instance ?? throw new Xunit.Sdk.XunitException("no day clock");

    /// <summary>The shows the network was asked for, as "method:placement".</summary>
    static string[] Requests(TunnelRun.Game.Tests.Ads.ScriptedAds ads)
        => ads.Net.Calls.Where(c => c.Method is "showGift" or "showFull").Select(c => c.Method + ":" + c.Placement).ToArray();

    public void Dispose()
    {
        _errors.Dispose();
        Input.DeveloperKeys = false;
        _app.Dispose();
    }

    /// <summary>
    /// The developer flag is set before the boot, so start-up already runs with it. The limit of 20
    /// * 30 frames is 20 seconds at this frame step.
    /// </summary>
    void OpenGame(bool dev)
    {
        Input.DeveloperKeys = dev;
        _app.Boot(FrameStep, openAd: false, tutorial: 29, welcomeSeen: true, maxFrames: 20 * 30, detail: () => "errors: " + string.Join(" | ", _errors));
        Host.RunUntil("the chooser step is over", () => TunnelRun.Sdk.SDKManager.CBFinishShowLanAge.HasFired, 400);
        Host.Step();
    }

    [Fact]
    public void The_ads_of_a_day_leave_the_game_at_normal_speed()
    {
        OpenGame(dev: false);
        Assert.Null(GameObject.Find("DeveloperCanvas"));
        var ads = TunnelRun.Game.Tests.Ads.ScriptedAds.Over(AdsHelper.Instance!);
        var data = DataManager.Instance!;

        // the HUD's paper button: paused while the ad shows, paid on the reward
        long paper = data.GetCurrency(eResourceType.Paper);
        var hud = GameplayScreen.Instance!;
        Host.Tap(hud.buttonWatchAddBonusPaper!);
        // The whole list is compared, so a show requested before this tap would fail here too.
        Assert.Equal(new[] { "showGift:gift_" + GameplayScreen.PlacementWatchAdsPaper }, Requests(ads));
        Assert.Equal(0f, Time.timeScale);
        // The reward is reported twice, the second time after the close, yet the balance may rise
        // by ValueAddPaper only once.
        ads.Send(AD_State.AD_SHOW, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE, AD_State.AD_REWARD_OK);
        Assert.Equal(paper + hud.ValueAddPaper, data.GetCurrency(eResourceType.Paper));
        Assert.Equal(1f, Time.timeScale);

        // the energy popup closed without a refill: an interstitial
        var popup = CanvasManager.Instance!.Show<BuyEnergyPopup>()!;
        Host.Step(5);
        popup.Hide();
        Assert.Equal("showFull:full_" + BuyEnergyPopup.Placement, Requests(ads)[^1]);
        Assert.Equal(0f, Time.timeScale);
        ads.Send(AD_State.AD_SHOW, AD_State.AD_CLOSE);
        Assert.Equal(1f, Time.timeScale);

        // an interstitial whose end never comes: the game waits, then goes on
        Game.ShowFull("sleep");
        Assert.Equal("showFull:full_sleep", Requests(ads)[^1]);
        int minute = Clock.TotalMinute;
        // No state is sent for this show. After 140 one-second frames the game must still be held,
        // and 11 more must release it, so the wait has to end after 140 and by 151 seconds.
        for (int i = 0; i < 140; i++) Host.Frame(1f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(minute, Clock.TotalMinute);
        for (int i = 0; i < 11; i++) Host.Frame(1f);
        Assert.Equal(1f, Time.timeScale);
        Host.RunUntil("the clock runs again", () => Clock.TotalMinute > minute + 1, 60 * 30);
        // Three shows were requested in this test, but the session count must stand at 2.
        Assert.Equal(2, Game.CountTotalAdsShownEachSession);
        Assert.Empty(_errors);
    }

    [Fact]
    public void With_dev_ten_clicks_open_the_speed_menu_and_speed_x10_runs_the_clock_ten_times_as_fast()
    {
        OpenGame(dev: true);
        var menu = EngineObject.FindObjectOfType<CheatTimeScaleUI>()!;
        Assert.NotNull(EngineObject.FindObjectOfType<InfoVisualize>());
        var tap = Taps.Centre(menu.btnEnable!);
        for (int i = 0; i < 9; i++) Host.Click(tap);
        Assert.False(menu.rootContent!.activeSelf);
        Host.Click(tap);
        Assert.True(menu.rootContent.activeSelf);

        // Gives the game minutes gained in 60 frames, with the seconds as a fraction: 8:10:30
        // reads as 490.5. Whole minutes alone would be too coarse for the ratio of 9 to 11 checked
        // below.
        float Rate()
        {
            float start = Clock.TotalMinute + Clock.CurrentSecond / 60f;
            Host.Step(60);
            return Clock.TotalMinute + Clock.CurrentSecond / 60f - start;
        }
        float normal = Rate();
        Host.Tap(menu.dropdown!);
        Assert.True(menu.dropdown!.IsExpanded);
        var item = GameObject.Find("Item 4: Speed x10")!;
        Host.Tap(item);
        Assert.Equal(10f, Time.timeScale);
        Assert.Equal("Speed x10", menu.dropdown.captionText!.text);
        float fast = Rate();
        Assert.InRange(fast / normal, 9f, 11f);
        Assert.Empty(_errors);
    }
}
