using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.UI;

/// <summary>Rewarded ads that pay only while <see cref="Pays"/> is set; every request is recorded.</summary>
sealed class ScriptedAds : NullUiAds
{
    public bool Pays = true;
    public override void ShowGift(string placement, Action onReward)
    {
        base.ShowGift(placement, onReward);
        if (Pays) onReward();
    }
}

/// <summary>The HUD scene with a day clock, the popup templates and scripted ads.</summary>
sealed class PopupScene : IDisposable
{
    public readonly HudScene S;
    public readonly ScriptedAds Ads = new();
    public DayCycleManager? Clock;

    public PopupScene(int money = 50, bool withClock = true)
    {
        S = new HudScene(money, () =>
        {
            if (withClock) Clock = new GameObject("Clock").AddComponent<DayCycleManager>();
        });
        GameUiServices.Ads = Ads;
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
