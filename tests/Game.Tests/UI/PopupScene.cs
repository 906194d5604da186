using TunnelRun.Engine;
using TunnelRun.Game.Tests.Ads;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game.Tests.UI;

/// <summary>
/// The game manager's ads through the SDK's orchestrator to a network the test drives: each show is
/// answered by <see cref="Answer"/>, paid while <see cref="Pays"/> is set.
/// </summary>
sealed class PopupAds
{
    public readonly ScriptedAds Net;
    public bool Pays = true;

    public PopupAds(ScriptedAds net) => Net = net;

    /// <summary>Placements of the rewarded ads and interstitials the network was asked to show.</summary>
    public string[] Gifts => Net.Of("showGift").Select(c => c.Placement["gift_".Length..]).ToArray();
    public string[] Fulls => Net.Of("showFull").Select(c => c.Placement["full_".Length..]).ToArray();
    /// <summary>Times the orchestrator had the network hide its banner.</summary>
    public int BannersHidden => Net.Net.BannerHides;
    /// <summary>A banner is asked for (held until the networks are up).</summary>
    public bool BannerAsked => Net.Helper.isWaitShowBanner;

    /// <summary>The network plays the latest ad to its end: with the reward while <see cref="Pays"/>, else closed early.</summary>
    public void Answer() => Net.Send(Pays
        ? new[] { AD_State.AD_SHOW, AD_State.AD_REWARD_OK, AD_State.AD_CLOSE }
        : new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE });
}

/// <summary>The HUD scene with a day clock, the popup templates and the game manager's ads.</summary>
sealed class PopupScene : IDisposable
{
    public readonly HudScene S;
    public readonly PopupAds Ads;
    public DayCycleManager? Clock;

    public PopupScene(int money = 50, bool withClock = true)
    {
        S = new HudScene(money, () =>
        {
            if (withClock) Clock = new GameObject("Clock").AddComponent<DayCycleManager>();
            new GameObject("Game").AddComponent<GameManager>();
        });
        var net = ScriptedAds.Make(S.F.Host);
        Ads = new PopupAds(net);
        net.Helper.isInitSuc = false;   // the networks still starting: a banner request waits
        // a returning player past the banner's wait
        LogEventManager.FirstTimeJoinGame = 1_700_000_000L;
        PlayerPrefs.SetInt(TimeLogger.K_TOTAL, RemoteConfigure.CfTimeWaitBanner * 60);
        S.F.Host.Step();
    }

    public CanvasManager M => S.M;
    public DataManager Data => S.Data;
    public HeadlessHost Host => S.F.Host;

    public T Show<T>() where T : BaseUI
    {
        var ui = M.Show<T>();
        Assert.NotNull(ui);
        Host.Step();
        return ui!;
    }

    public bool Showing<T>() where T : BaseUI => M.IsShowing<T>();

    public void Dispose() => S.Dispose();
}
