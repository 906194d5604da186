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

    /// <summary>The close buttons of the simulated full-window ads that a player could tap now.</summary>
    public static List<Button> CloseButtons()
    {
        // the shared test-ad canvas's panels and the networks' own canvases
        var names = GameObject.Find("TestAdCanvas")?.transform is { } canvas
            ? Enumerable.Range(0, canvas.childCount).Select(i => canvas.GetChild(i).gameObject.name).ToList()
            : new List<string>();
        names.AddRange(new[] { "LevelPlayFullScreen", "MaxTestAd", "MetaTestAd" });
        var buttons = new List<Button>();
        foreach (var name in names.Distinct())
            if (GameObject.Find(name)?.transform.Find("Close")?.GetComponent<Button>() is { isActiveAndEnabled: true } close) buttons.Add(close);
        return buttons;
    }

    /// <summary>
    /// A full-window ad is on screen and its close button has not come yet: it comes after real
    /// seconds, as on a phone, however many frames run meanwhile.
    /// </summary>
    public static bool WaitingForClose() => AnyOpen() && CloseButtons().Count == 0;

    /// <summary>A simulated full-window ad is on screen.</summary>
    public static bool AnyOpen() => OpenAds().Count > 0;

    /// <summary>What holds the game clock: the time scale, every simulated full-window ad still on screen and the clock's own holders.</summary>
    public static string OnScreen()
    {
        var holders = TunnelRun.Game.DayCycleManager.Instance?.PauseHolders.Select(h => h.GetType().Name) ?? Enumerable.Empty<string>();
        return $"time scale {Time.timeScale}, ads on screen [{string.Join(", ", OpenAds())}], sdk pause flag {TunnelRun.Sdk.SDKManager.Instance?.flagTimeScale}, clock held by [{string.Join(", ", holders)}]";
    }

    static List<string> OpenAds()
    {
        var open = new List<string>();
        if (AdmobPluginSim.IsShowing) open.Add("admob");
        if (AppOpenAdSim.IsShowing) open.Add("app-open");
        if (NetworkPluginSim.Meta.IsShowing) open.Add("meta");
        if (NetworkPluginSim.Max.IsShowing) open.Add("max");
        if (MyNetPluginSim.MyTarget.IsShowing) open.Add("mytarget");
        if (MyNetPluginSim.Yandex.IsShowing) open.Add("yandex");
        if (TunnelRun.Platform.LevelPlay.LevelPlayViews.IsFullScreenShowing) open.Add("levelplay");
        return open;
    }
}
