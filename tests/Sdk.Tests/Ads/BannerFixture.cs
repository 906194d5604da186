using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// A network whose banner answers are set by the test and reported at once, the way a network
/// reports on the main thread; every call is written to <see cref="calls"/>.
/// </summary>
public sealed class BannerNet : TestAdapter
{
    public string netName = "net";
    public readonly List<string> calls = new();
    /// <summary>Calls of every network of a test in order, as "name:call".</summary>
    public List<string>? shared;
    /// <summary>What a normal banner show or load reports: fill, no fill, or nothing yet (null).</summary>
    public AD_State? bannerReply = AD_State.AD_LOAD_FAIL;
    /// <summary>A show finds a preloaded banner: it answers true and reports <c>AD_SHOW</c>.</summary>
    public bool preloaded;
    public bool ntClAnswer;
    public bool collapseAnswer;
    public AdCallBack? lastShowCb, lastCollapseCb, lastRectCb;

    public override string getname() => netName;

    void Add(string call)
    {
        calls.Add(call);
        shared?.Add(netName + ":" + call);
    }

    /// <summary>Calls whose text begins with <paramref name="prefix"/>.</summary>
    public string[] Of(string prefix) => calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    void Report(AdCallBack? cb)
    {
        if (bannerReply is not { } s) return;
        if (s == AD_State.AD_LOAD_OK) advhelper?.onBannerLoadOk(adsType);
        else if (s == AD_State.AD_LOAD_FAIL) advhelper?.onBannerLoadFail(adsType);
        cb?.Invoke(s);
    }

    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP)
    {
        Add(FormattableString.Invariant($"show {placement} {pos} {width} {maxH} {dxCenter} {highP}"));
        lastShowCb = cb;
        if (preloaded) { cb?.Invoke(AD_State.AD_SHOW); return true; }
        Report(cb);
        return bannerReply == AD_State.AD_LOAD_OK;
    }

    public override void loadBanner(string placement, AdCallBack? cb) { Add("load " + placement); Report(cb); }
    public override void hideBanner() => Add("hide");
    public override void destroyBanner() => Add("destroy");

    public override bool showBnNt(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter)
    {
        Add(FormattableString.Invariant($"showBnNt {placement} {pos} {width} {maxH} {dxCenter}"));
        Report(cb);
        return false;
    }
    public override void loadBnNt(string placement, AdCallBack? cb) { Add("loadBnNt " + placement); Report(cb); }
    public override void hideBnNt() => Add("hideBnNt");
    public override void destroyBnNt() => Add("destroyBnNt");

    public override bool showNtCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, AdCallBack? cb)
    {
        Add(FormattableString.Invariant($"showNtCl {placement} {pos} {width} {dxCenter} {isHideBtClose}"));
        return ntClAnswer;
    }
    public override void loadNtCl(string placement, AdCallBack? cb) => Add("loadNtCl " + placement);
    public override void hideNtCl() => Add("hideNtCl");

    public override bool showCollapseBanner(string placement, int pos, int width, int maxH, float dxCenter, AdCallBack? cb)
    {
        Add(FormattableString.Invariant($"showCl {placement} {pos} {width} {maxH} {dxCenter}"));
        lastCollapseCb = cb;
        if (collapseAnswer) cb?.Invoke(AD_State.AD_SHOW);
        return collapseAnswer;
    }
    public override void loadCollapseBanner(string placement, AdCallBack? cb) => Add("loadCl " + placement);
    public override void hideCollapseBanner() => Add("hideCl");
    public override void destroyCollapseBanner() => Add("destroyCl");

    public override bool showRectBanner(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical, AdCallBack? cb)
    {
        Add(FormattableString.Invariant($"showRect {placement} {pos} {width} {maxH} {dxCenter} {dyVertical}"));
        lastRectCb = cb;
        return false;
    }
    public override void hideRectBanner() => Add("hideRect");
}

/// <summary>
/// An orchestrator with an AdMob slot and further banner networks of the given types, started and
/// ready unless told otherwise, on manual game and device clocks with the network reachable.
/// </summary>
public abstract class BannerFixture : OrchestratorFixture
{
    protected AdsHelper H = null!;
    protected BannerNet Admob = null!;
    protected readonly Dictionary<string, BannerNet> Nets = new();
    readonly List<string> _calls = new();

    protected BannerFixture() => SystemInfo.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;

    public override void Dispose()
    {
        SystemInfo.ReachabilityOverride = null;
        GameRes.SetLevel(Level_type.Normal, 1);
        base.Dispose();
    }

    /// <summary>
    /// Builds the orchestrator; <paramref name="nets"/> is "name:id:type,..." of the other networks
    /// (registry ids as the scene slots give them). The AdMob adapter is "admob", id 0, type 0.
    /// </summary>
    protected AdsHelper Banners(string nets = "", bool ready = true, bool withAdmob = true)
    {
        var made = new List<(int id, BannerNet net)>();
        if (withAdmob) made.Add((0, Admob = Net("admob", 0)));
        foreach (var e in nets.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(':');
            made.Add((int.Parse(p[1]), Net(p[0], int.Parse(p[2]))));
        }
        H = Make(x => { foreach (var (id, net) in made) Slot(x, id, net); });
        foreach (var (_, net) in made) net.advhelper = H;
        if (ready) H.onAdsInitSuc();
        return H;
    }

    BannerNet Net(string name, int type)
    {
        var n = new GameObject("net-" + name).AddComponent<BannerNet>();
        n.netName = name;
        n.adsType = type;
        n.shared = _calls;
        Nets[name] = n;
        return n;
    }

    /// <summary>Sets the banner step lists to networks by name ("a,b" and "c").</summary>
    protected void Lists(string circle, string once)
    {
        H.listStepShowBNCircle.Clear();
        H.listStepShowBNCircle.AddRange(circle.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => (AdsBase)Nets[n]));
        H.listStepShowBNRe.Clear();
        H.listStepShowBNRe.AddRange(once.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => (AdsBase)Nets[n]));
    }

    /// <summary>Every network's calls whose text begins with <paramref name="prefix"/>, in order, as "name:call".</summary>
    protected string[] AllCalls(string prefix) => _calls.Where(c => c[(c.IndexOf(':') + 1)..].StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    protected void ClearCalls()
    {
        _calls.Clear();
        foreach (var n in Nets.Values) n.calls.Clear();
    }

    /// <summary>The game's bottom banner request.</summary>
    protected void GameBanner(int flagCollapse = 0, int dfFlagShow = 1, int lvShow = -1)
        => H.showBanner("banner", AD_BANNER_POS.BOTTOM, 1, flagCollapse, 320, 50, 0, dfFlagShow, lvShow);

    /// <summary>Lets game time and the device clock run together, in quarter-second frames.</summary>
    protected void Pass(float seconds)
    {
        Host.FrameStep = 0.25f;
        int frames = (int)Math.Round(seconds / 0.25f);
        for (int i = 0; i < frames; i++)
        {
            Interlocked.Add(ref WallNow, 250);
            Host.Step();
        }
    }
}
