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

        public ShownAds() => AdsHelper.CBShowFullGift += OnShown;
        public void Dispose() => AdsHelper.CBShowFullGift -= OnShown;

        void OnShown(int type)
        {
            if (type != 1) return;
            // the game names its request in analytics just before it asks
            var asked = EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).LastOrDefault(n => n == Sleep || n == Break);
            List.Add((asked == Sleep ? "sleep" : asked == Break ? "break_ads" : "other", Time.time, Time.timeScale));
        }

        public override string ToString() => string.Join(", ", List.Select(a => $"{a.Placement}@{a.At:F0}s x{a.Scale}"));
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

        // the break ad: first at a pick-up once the tutorial is over, then never sooner than its delay
        var breaks = _shown.List.Where(a => a.Placement == "break_ads").Select(a => a.At).ToList();
        Assert.True(breaks.Count >= 2, $"break ads during the first day; shown {_shown}");
        float delay = RemoteConfigure.CFShowAdsBreak;
        for (int i = 1; i < breaks.Count; i++)
            Assert.True(breaks[i] - breaks[i - 1] >= delay - 0.5f, $"break ads {breaks[i] - breaks[i - 1]:F1} s apart, the delay is {delay} s; shown {_shown}");
        Assert.True(breaks[^1] < sleep[0].At, $"shown {_shown}");
    }
}
