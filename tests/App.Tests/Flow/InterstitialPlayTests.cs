using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The app as it starts, played to the day's end: going to sleep asks for the "sleep" interstitial,
/// which the simulated AdMob plugin draws; a click on its close button ends it and the night goes on.
/// </summary>
public sealed class InterstitialPlayTests : AdPlayRun
{
    int _newDays;
    long _queueNow;

    public InterstitialPlayTests()
    {
        PlatformSettings.AdmobCloseButtonDelayMs = 300;
        EventBus.Subscribe(EventName.OnStartNewDay, () => _newDays++);
    }

    /// <summary>The walk over networks asks AdMob alone (the shipped one asks ironSource first).</summary>
    static void AdmobOnly(AdsHelper ads)
    {
        ads.currConfig.fullStepShowCircle.Clear();
        ads.currConfig.fullStepShowRe.Clear();
        ads.currConfig.fullStepShowRe.Add(0);
    }

    /// <summary>Boots into the game scene with one interstitial ready for "sleep", from AdMob alone.</summary>
    AdsHelper StartWithAnAdReady()
    {
        var ads = StartFromBoot();
        CloseStartupAd(ads);
        // the shipped rules wait for a later level and some play time: this run may show at once
        ads.currConfig.fullSessionStart = ads.currConfig.fullLevelStart = ads.currConfig.fullTimeStart = 0;
        AdmobOnly(ads);
        ads.loadFull4ThisTurn("sleep", false, 1, 0, false, null);
        _host.RunUntil("an interstitial is ready", () => ads.adsAdmobMy!.getFullLoaded("full_sleep") > 0, 600);
        return ads;
    }

    [Fact]
    public void Going_to_sleep_shows_the_interstitial_and_its_close_button_gives_the_night_back()
    {
        var ads = StartWithAnAdReady();

        DayCycleManager.Instance!.SetClock(23, 59);
        _host.RunUntil("the day ends", () => Game.IsEndDay, 300);
        int shown = AdsHelper.countTotalShowAds;
        Game.CheckEndDay();
        _host.Step();
        Assert.True(AdmobPluginSim.IsShowing);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(AdmobPluginSim.CloseButtonVisible);
        // a click on the ad before its button appears is the ad's own; the game stays paused
        _host.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.True(AdmobPluginSim.IsShowing);

        // the button's delay is real time: wait on the wall clock, not on a frame count
        WaitForCloseButton();
        Assert.Equal(0f, Time.timeScale);
        _host.Tap(AdmobPluginSim.CloseButton!);
        Assert.False(AdmobPluginSim.IsShowing);
        _host.RunUntil("the game resumes", () => Time.timeScale == 1f, 300);
        Assert.False(AdmobPluginSim.IsShowing);
        Assert.Equal(0, ads.count4AdShowing);
        Assert.Equal(shown + 1, AdsHelper.countTotalShowAds);
        _host.RunUntil("the next day starts", () => _newDays > 0, 30 * 20);
        _host.Step(30);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>Boots into the game scene with one interstitial ready for "sleep".</summary>
    AdsHelper BootWithAnAdReady()
    {
        var ads = StartWithAnAdReady();
        // from here the main-thread queue's clock is the test's
        _queueNow = s_shippedClock();
        AdsProcessCB.Clock = () => Interlocked.Read(ref _queueNow);
        return ads;
    }

    void Settle()
    {
        for (int i = 0; i < 10; i++) { _rt.WaitIdle(); _host.Step(); }
    }

    static string[] Events() => EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();

    public enum End { Close, LostEnd, Duplicate, Throw }

    [Theory]
    [InlineData(End.Close, true)]
    [InlineData(End.LostEnd, true)]
    [InlineData(End.Duplicate, true)]
    [InlineData(End.Throw, false)]
    public void The_game_asks_for_an_interstitial_and_is_given_the_game_back_exactly_once(End end, bool shown)
    {
        PlatformSettings.AdmobCloseButtonDelayMs = 0;
        var ads = BootWithAnAdReady();
        AdmobPluginSim.LoseEnd = end == End.LostEnd;
        AdmobPluginSim.DuplicateReports = end == End.Duplicate;
        if (end == End.Throw) _rt.Configure(AdmobPluginSim.ClassName, "showFull").Throws();
        int before = AdsHelper.countTotalShowAds;
        int ends = 0;
        Game.ShowFull("sleep", () => ends++);
        Settle();
        Assert.Equal(shown, AdmobPluginSim.IsShowing);
        if (shown)
        {
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(0, ends);
            AdmobPluginSim.CloseAd();
            Settle();
        }
        if (end == End.LostEnd)
        {
            // the close was clicked, its report never came: the game waits, paused, for the watch
            Assert.Equal(0, ends);
            Assert.Equal(0f, Time.timeScale);
            Interlocked.Add(ref _queueNow, (long)(AdsHelper.WatchEndSeconds * 1000));
            Settle();
        }
        Assert.Equal(1, ends);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, ads.count4AdShowing);
        Assert.Equal(shown ? before + 1 : before, AdsHelper.countTotalShowAds);
        if (shown) Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, "show_ads_total_{0:000}", before + 1), Events());
        if (end != End.Close) return;
        // the close asks for the next ad 2 s later
        int loads = _rt.CallsTo("loadFull").Count;
        Interlocked.Add(ref _queueNow, 1900);
        Settle();
        Assert.Equal(loads, _rt.CallsTo("loadFull").Count);
        Interlocked.Add(ref _queueNow, 200);
        Settle();
        Assert.True(_rt.CallsTo("loadFull").Count > loads);
    }
}
