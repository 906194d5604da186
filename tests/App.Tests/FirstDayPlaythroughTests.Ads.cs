using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The interstitials a new player meets in the first day, with the shipped rules as they are.</summary>
public sealed partial class FirstDayPlaythroughTests
{
    readonly ShownAds _shown = new();

    /// <summary>Each interstitial a network put on screen: the game's placement, the game time and the time scale then.</summary>
    sealed class ShownAds : IDisposable
    {
        static readonly string Sleep = FirebaseLogger.GetEventName(LogFirebaseEvent.show_ads_full_x, "sleep");
        static readonly string Break = FirebaseLogger.GetEventName(LogFirebaseEvent.show_ads_full_x, "break_ads");
        public readonly List<(string Placement, float At, float Scale)> List = new();
        /// <summary>Game time when the game scene had started.</summary>
        public float From;

        /// <summary>
        /// From the game's start on (a new world drops the SDK's subscribers). The phone's own clock, which
        /// the ad rules read, passes from here as the played time does: the run plays faster than the wall.
        /// </summary>
        public void Listen()
        {
            AdsHelper.CBShowFullGift -= OnShown;
            AdsHelper.CBShowFullGift += OnShown;
            From = Time.time;
            long local = PluginClasses.LocalTimeMillis(DateTimeOffset.Now);
            double from = Time.realtimeSinceStartupAsDouble;
            JavaRuntime.Current.Configure(PluginClasses.TimeUtil, "getTimeLocal").Returns(_ => local + (long)((Time.realtimeSinceStartupAsDouble - from) * 1000));
        }

        public void Dispose()
        {
            AdsHelper.CBShowFullGift -= OnShown;
            JavaRuntime.Current.Configure(PluginClasses.TimeUtil, "getTimeLocal").Returns(_ => PluginClasses.LocalTimeMillis(DateTimeOffset.Now));
        }

        void OnShown(int type)
        {
            if (type != 1) return;
            // the game names its request in analytics just before it asks
            var asked = EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).LastOrDefault(n => n == Sleep || n == Break);
            List.Add((asked == Sleep ? "sleep" : asked == Break ? "break_ads" : "other", Time.time, Time.timeScale));
        }

        public override string ToString() => string.Join(", ", List.Select(a => $"{a.Placement}@{a.At:F0}s x{a.Scale}"));
    }

    /// <summary>A full-window ad covers the screen: the player waits for its close button (real seconds) before anything else.</summary>
    void WaitForAnAdsClose()
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Flow.StartupAds.WaitingForClose() && wall.Elapsed < MaxAdWait)
        {
            Thread.Sleep(10);
            Host.Step();
        }
    }

    /// <summary>After the first night: the sleep ad was shown and closed, the game runs again; break ads came at their delay.</summary>
    void TheFirstDaysAds()
    {
        Say("ads shown: " + _shown);
        var sleep = _shown.List.Where(a => a.Placement == "sleep").ToList();
        Assert.True(sleep.Count == 1, $"one sleep interstitial at the first day's end; shown {_shown}");
        Assert.Equal(0f, sleep[0].Scale);
        Assert.False(Flow.StartupAds.AnyOpen(), Detail());
        Assert.Equal(0, AdsHelper.Instance!.count4AdShowing);
        Assert.Equal(0, Game.OpenAdRequestCount);
        Assert.Equal(1f, Time.timeScale);

        // the break ad: at a pick-up once its delay has run, never sooner than that after the last one
        var breaks = _shown.List.Where(a => a.Placement == "break_ads").Select(a => a.At).ToList();
        Assert.True(breaks.Count >= 1, $"a break ad during the first day; shown {_shown}");
        float delay = RemoteConfigure.CFShowAdsBreak;
        Assert.True(breaks[0] - _shown.From >= delay, $"the first break ad {breaks[0] - _shown.From:F0} s into the game, the delay is {delay} s");
        for (int i = 1; i < breaks.Count; i++)
            Assert.True(breaks[i] - breaks[i - 1] >= delay - 0.5f, $"break ads {breaks[i] - breaks[i - 1]:F1} s apart, the delay is {delay} s; shown {_shown}");
        Assert.True(breaks[^1] < sleep[0].At, $"shown {_shown}");
    }
}
