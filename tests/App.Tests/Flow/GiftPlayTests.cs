using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The app as it starts: the game asks for a rewarded ad, the simulated AdMob plugin draws it with
/// its countdown, the player waits for the close button and clicks it; one reward, then the game runs.
/// </summary>
public sealed class GiftPlayTests : AdPlayRun
{
    public GiftPlayTests() => PlatformSettings.AdmobRewardedCountdownS = 1;

    AdsHelper Boot()
    {
        var ads = StartFromBoot();
        CloseStartupAd(ads);
        // the shipped walk asks ironSource first; this run asks AdMob alone
        ads.currConfig.giftStepShowCircle.Clear();
        ads.currConfig.giftStepShowRe.Clear();
        ads.currConfig.giftStepShowRe.Add(0);
        ads.currConfig.giftDeltatime = 0;
        ads.currConfig.full2TypeShow = 0;
        ads.tGiftShow = 0;
        ads.loadGift4ThisTurn("revive", 1, null);
        _host.RunUntil("a rewarded ad is ready", () => ads.adsAdmobMy!.getGiftLoaded("gift_revive") > 0, 600);
        return ads;
    }

    [Fact]
    public void A_watched_rewarded_ad_pays_once_and_gives_the_game_back()
    {
        var ads = Boot();
        int paid = 0, ended = 0;
        var order = new List<string>();
        Game.ShowGift("revive", () => { paid++; order.Add("paid"); }, () => { ended++; order.Add("ended"); });
        Assert.Equal(0, ended);
        _host.RunUntil("the rewarded ad is drawn", () => AdmobPluginSim.IsShowing, 300);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(AdmobPluginSim.CloseButtonVisible);
        Assert.True(AdmobPluginSim.CountdownLeft > 0);
        Assert.Equal(1, ads.count4AdShowing);

        // the countdown is real time: wait on the wall clock, at a frame rate a player would see
        // (the host's own clock runs a frame per step, and the game gives up on an ad after 150 s of it)
        WaitForCloseButton();
        Assert.Equal(0, paid);                // the reward is the dismissal's to give
        _host.Tap(AdmobPluginSim.CloseButton!);
        _host.RunUntil("the game resumes", () => Time.timeScale == 1f, 300);
        _host.Step(30);
        Assert.True(ended == 1, string.Join(",", order) + " req ended=" + ads.currentGiftRequest?.ended + " showing=" + AdmobPluginSim.IsShowing + " count=" + ads.count4AdShowing);
        Assert.Equal(new[] { "paid", "ended" }, order);
        Assert.Equal(0, ads.count4AdShowing);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_huds_free_paper_button_plays_the_ad_and_pays_its_paper_once_at_the_close()
    {
        var ads = Boot();
        var hud = EngineObject.FindObjectOfType<GameplayScreen>() ?? throw new Xunit.Sdk.XunitException("no HUD");
        var button = hud.buttonWatchAddBonusPaper!.buttonWatchAds!.gameObject;
        var dm = DataManager.Instance!;
        int before = dm.GetCurrency(eResourceType.Paper);
        // the welcome that a new prisoner sees first covers the HUD: tap it away as a player would
        // (a start-up ad that comes up late covers the welcome in turn: it is closed, then the tap repeated)
        if (EngineObject.FindObjectOfType<WelcomePopup>() is { tapToContinueButton: { } go } welcome && welcome.gameObject.activeInHierarchy)
        {
            int frame = 0;
            _host.RunUntil("the welcome closes", () =>
            {
                if (AdmobPluginSim.CloseButtonVisible) AdmobPluginSim.CloseAd();
                else if (!AdmobPluginSim.IsShowing && welcome.gameObject.activeInHierarchy && frame++ % 30 == 0) _host.Tap(go.gameObject);
                return !welcome.gameObject.activeInHierarchy && !AdmobPluginSim.IsShowing && ads.count4AdShowing == 0;
            }, 600, () => $"welcome {welcome.gameObject.activeInHierarchy}, ad {AdmobPluginSim.IsShowing}, showing {ads.count4AdShowing}");
        }
        _host.Tap(button);
        _host.RunUntil("the rewarded ad is drawn", () => AdmobPluginSim.IsShowing, 300);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AdmobPluginSim.CountdownLeft > 0);
        Assert.False(AdmobPluginSim.CloseButtonVisible);

        WaitForCloseButton();
        Assert.Equal(before, dm.GetCurrency(eResourceType.Paper));   // not before the close
        _host.Tap(AdmobPluginSim.CloseButton!);
        _host.RunUntil("the game resumes", () => Time.timeScale == 1f, 300);
        _host.Step(30);
        Assert.Equal(before + hud.ValueAddPaper, dm.GetCurrency(eResourceType.Paper));
        Assert.False(AdmobPluginSim.IsShowing);
        Assert.Equal(0, ads.count4AdShowing);
    }

    [Fact]
    public void With_nothing_loaded_the_game_hears_no_ads_available_and_keeps_running()
    {
        var ads = StartFromBoot();
        ads.currConfig.giftStepShowCircle.Clear();
        ads.currConfig.giftStepShowRe.Clear();
        ads.currConfig.giftStepShowRe.Add(0);
        ads.currConfig.giftDeltatime = 0;
        ads.tGiftShow = 0;
        ads.adsAdmobMy!.dicPLGift.Values.ToList().ForEach(p => p.isloaded = false);
        int paid = 0, ended = 0;
        Game.ShowGift("revive", () => paid++, () => ended++);
        Assert.Equal(0, paid);
        Assert.Equal(1, ended);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AdmobPluginSim.IsShowing);
    }
}
