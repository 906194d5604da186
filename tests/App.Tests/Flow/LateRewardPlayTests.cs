using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The app as it starts, a rewarded ad from ironSource (the shipped walk asks it first) whose reward
/// comes well after the close: the adapter stops waiting, the game gets its time back, and the reward
/// that lands later still pays, once.
/// </summary>
public sealed class LateRewardPlayTests : AdPlayRun
{
    [Fact]
    public void A_reward_that_lands_after_the_grace_pays_exactly_once()
    {
        try
        {
            var ads = StartFromBoot();
            CloseStartupAd(ads);
            // the boot starts the simulated SDK afresh: its answers are set after it
            LevelPlaySdk.RewardedCountdownSeconds = 1;
            LevelPlaySdk.Reward = RewardTiming.AfterClose;
            LevelPlaySdk.RewardAfterCloseDelayMs = (int)(AdsIron.RewardGraceSeconds * 1000) + 1500;
            ads.tGiftShow = 0;
            ads.loadGift4ThisTurn("revive", 1, null);
            RunPaced("ironSource has a rewarded ad", () => ads.adsIron!.getGiftLoaded("gift_revive") > 0, 10_000);

            var order = new List<string>();
            var wall = System.Diagnostics.Stopwatch.StartNew();
            Game.ShowGift("revive", () => order.Add("paid@" + wall.ElapsedMilliseconds), () => order.Add("ended@" + wall.ElapsedMilliseconds));
            RunPaced("the ad offers its close", () => LevelPlayViews.CloseButtonVisible, 10_000);
            Assert.Equal(0f, Time.timeScale);
            LevelPlayViews.CloseFullScreen();
            RunPaced("the game has its time back", () => order.Any(o => o.StartsWith("ended")), 10_000);
            Assert.Equal(1f, Time.timeScale);
            Assert.True(!order.Any(o => o.StartsWith("paid")), string.Join(",", order) + " calls " + string.Join(";", LevelPlaySdk.Calls.TakeLast(8)) + " reward " + LevelPlaySdk.Reward + " admob " + TunnelRun.Platform.AdmobPluginSim.IsShowing);
            RunPaced("the late reward", () => order.Any(o => o.StartsWith("paid")), 10_000);
            // nothing more comes of it: one pay, one end
            RunPaced("a while", () => false, 1500, throwOnTimeout: false);
            Assert.Equal(new[] { "ended", "paid" }, order.Select(o => o[..o.IndexOf('@')]));
            Assert.Equal(1f, Time.timeScale);
        }
        finally
        {
            LevelPlaySdk.Reward = RewardTiming.BeforeClose;
            LevelPlaySdk.RewardAfterCloseDelayMs = 300;
            LevelPlaySdk.RewardedCountdownSeconds = 5;
        }
    }

    /// <summary>
    /// Frames paced to the wall clock, a frame per 1/30 s: the simulated SDK counts the game's clock,
    /// the adapter's grace the wall's, and the two must agree for the order to be a player's.
    /// </summary>
    void RunPaced(string name, Func<bool> done, int ms, bool throwOnTimeout = true)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (!done())
        {
            if (wall.ElapsedMilliseconds > ms)
            {
                if (throwOnTimeout) throw new Xunit.Sdk.XunitException(name + ": not reached");
                return;
            }
            Thread.Sleep(5);
            while (frames * 1000 / 30 < wall.ElapsedMilliseconds && !done()) { _host.Step(); frames++; }
        }
    }
}
