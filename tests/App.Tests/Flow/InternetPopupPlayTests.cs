using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Tests;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The app as it starts, with the shipped rules for the not-connected popup: interstitials refused,
/// then taps on the cell's objects. Online the popup never comes; when the check page says the
/// internet is not there, it comes once the refused calls reach the rule's count.
/// </summary>
public sealed class InternetPopupPlayTests : AdPlayRun
{
    GameManager Boot()
    {
        CloseStartupAd(StartFromBoot());
        return Game;
    }

    /// <summary>Nothing is loaded for an interstitial: the next asks are refused (and start loads for later).</summary>
    static void DropLoadedInterstitials()
    {
        foreach (var (_, ad) in AdsHelper.Instance!.Registered())
            foreach (var pl in ad.dicPLFull.Values.Concat(ad.dicPLNtFull.Values).Concat(ad.dicPLNtIcFull.Values))
            {
                pl.isloaded = false;
                foreach (var item in pl.adECPM.list) item.isLoaded = false;
            }
    }

    static bool PopupShown() => TunnelRun.Sdk.SDKManager.Instance?.PopupLoseConnection is { } p && p.gameObject.activeInHierarchy;

    /// <summary>Two refused interstitials, then taps on the cell's objects, each answered in the frames after it.</summary>
    void RefusedAdsThenTaps(GameManager game, Action wait)
    {
        DropLoadedInterstitials();
        int closed = 0;
        game.ShowFull("sleep", () => closed++);
        game.ShowFull("sleep", () => closed++);
        Assert.Equal(2, closed);
        Assert.Equal(1f, Time.timeScale);
        wait();
        var things = EngineObject.FindObjectsOfType<InteractableObject>().Where(o => o.isActiveAndEnabled).Take(5).ToList();
        Assert.NotEmpty(things);
        foreach (var thing in things)
        {
            thing.OnInteract();
            wait();
        }
    }

    [Fact]
    public void Online_without_a_check_page_the_popup_never_comes()
    {
        try
        {
            GameManager.InternetCheckUrl = "";
            SystemInfo.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            var game = Boot();
            Assert.Equal(2, RemoteConfigure.CFShowPopupCheckInternet.CountCallShowAdsWhenNoInternet);
            for (int round = 0; round < 3; round++) RefusedAdsThenTaps(game, () => _host.Step(5));
            Assert.Equal(0, PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet);
            Assert.False(PopupShown());
            Assert.Equal(0, game.InternetRequestsSent);
        }
        finally { SystemInfo.ReachabilityOverride = null; }
    }

    [Fact]
    public void A_check_page_that_fails_brings_the_popup_by_the_rule()
    {
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(503) };
        try
        {
            GameManager.InternetCheckUrl = server.BaseUrl + "generate_204";
            SystemInfo.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            var game = Boot();
            // the answer comes over the loopback: frames paced to the wall clock until it is in
            RefusedAdsThenTaps(game, () =>
            {
                var wall = System.Diagnostics.Stopwatch.StartNew();
                while (server.Requests.Count == 0 && wall.ElapsedMilliseconds < 5000) { Thread.Sleep(5); _host.Step(); }
                for (int i = 0; i < 20; i++) { Thread.Sleep(5); _host.Step(); }
            });
            Assert.NotEmpty(server.Requests);
            Assert.True(PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet >= 2);
            Assert.True(PopupShown(), "the not-connected popup is up");
        }
        finally
        {
            GameManager.InternetCheckUrl = "";
            SystemInfo.ReachabilityOverride = null;
        }
    }
}
