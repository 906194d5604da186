using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.App.Tests.Flow;

/// <summary>The ads a start may put over the game, out of the way of a test's own ad.</summary>
static class StartupAds
{
    /// <summary>
    /// Ends the first-open window (it would go on looking for a start-up ad for a minute of play, so
    /// one could come up in the middle of the test) and closes whatever it already put on screen.
    /// </summary>
    public static void Settle(HeadlessHost host, AdsHelper ads)
    {
        if (TunnelRun.Sdk.SDKManager.Instance is { } sdk) sdk.tcheckFirstShow = TunnelRun.Sdk.SDKManager.CheckOver;
        int quiet = 0;
        host.RunUntil("no start-up ad on screen", () =>
        {
            if (AdmobPluginSim.CloseButtonVisible) AdmobPluginSim.CloseAd();
            quiet = !AdmobPluginSim.IsShowing && ads.count4AdShowing == 0 ? quiet + 1 : 0;
            return quiet >= 30;   // a show already asked for may still be on its way
        }, 900, () => $"ad on screen {AdmobPluginSim.IsShowing}, showing {ads.count4AdShowing}");
    }

    /// <summary>What holds the game clock: the time scale, every simulated full-window ad still on screen and the clock's own holders.</summary>
    public static string OnScreen()
    {
        var open = new List<string>();
        if (AdmobPluginSim.IsShowing) open.Add("admob");
        if (AppOpenAdSim.IsShowing) open.Add("app-open");
        if (NetworkPluginSim.Meta.IsShowing) open.Add("meta");
        if (NetworkPluginSim.Max.IsShowing) open.Add("max");
        if (MyNetPluginSim.MyTarget.IsShowing) open.Add("mytarget");
        if (MyNetPluginSim.Yandex.IsShowing) open.Add("yandex");
        if (TunnelRun.Platform.LevelPlay.LevelPlayViews.IsFullScreenShowing) open.Add("levelplay");
        var holders = TunnelRun.Game.DayCycleManager.Instance?.PauseHolders.Select(h => h.GetType().Name) ?? Enumerable.Empty<string>();
        return $"time scale {Time.timeScale}, ads on screen [{string.Join(", ", open)}], sdk pause flag {TunnelRun.Sdk.SDKManager.Instance?.flagTimeScale}, clock held by [{string.Join(", ", holders)}]";
    }
}
