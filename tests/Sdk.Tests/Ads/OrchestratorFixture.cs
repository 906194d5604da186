using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// An adapter whose show and load answers are scripted and arrive from a worker thread through the
/// main-thread queue, as a network's reports do.
/// </summary>
public sealed class ScriptedAdapter : TestAdapter
{
    public string netName = "scripted";
    public bool throwOnInit;
    public int initCalls;
    /// <summary>States a show sends, in order; none leaves the requester waiting.</summary>
    public AD_State[] showScript = Array.Empty<AD_State>();
    public bool showAnswer = true;
    public readonly List<string> loads = new();
    public readonly List<string> cleared = new();
    Task _last = Task.CompletedTask;

    public override string getname() => netName;

    public override void InitAds()
    {
        initCalls++;
        if (throwOnInit) throw new InvalidOperationException("network refused to start");
        isEnable = true;
    }

    public override void loadFull(string placement, AdCallBack? cb) { lock (loads) loads.Add(placement); }
    public override void clearCurrFull(string placement) => cleared.Add("full:" + placement);
    public override void clearCurrGift(string placement) => cleared.Add("gift:" + placement);

    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Play(cb);
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => Play(cb);

    bool Play(AdCallBack? cb)
    {
        var script = showScript;
        _last = Task.Run(() =>
        {
            foreach (var s in script) AdsProcessCB.Instance().Enqueue(() => cb?.Invoke(s));
        });
        return showAnswer;
    }

    /// <summary>Waits until the worker has queued every scripted report.</summary>
    public void WaitReports() => Assert.True(_last.Wait(5000), "the network's worker did not finish");
}

/// <summary>An orchestrator made from scene settings, on a fresh world, beside a switched-off SDK root.</summary>
public abstract class OrchestratorFixture : SdkFixture
{
    protected SDKManager Sdk;

    protected OrchestratorFixture()
    {
        Sdk = AddSdkRoot();
        // the device's clock follows the test's wall clock
        Rt.Configure(TunnelRun.Platform.PluginClasses.TimeUtil, "getTimeLocal").Returns(_ => Interlocked.Read(ref WallNow));
        Time.timeScale = 1f;
    }

    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>The attribution service, with the install's media source as its memo holds it.</summary>
    protected static void InstallSource(string mediaSource)
    {
        if (AppsFlyerHelperScript.Instance is null) new GameObject("AppsFlyer").AddComponent<AppsFlyerHelperScript>();
        PlayerPrefs.SetString("mem_af_media_source", mediaSource);
        if (SDKManager.Instance is { } sdk) sdk.mediaSource = mediaSource;   // the root read its memo when it was made
    }

    /// <summary>The orchestrator's waiting-for-ad overlay, put up by the SDK root as before a show that waits.</summary>
    protected GameObject WaitOverlay(AdsHelper h)
    {
        var wait = new GameObject("obWaitAd");
        h.obWaitAd = wait;
        Sdk.showWait4ShowFull();
        Assert.True(wait.activeSelf);
        return wait;
    }

    protected static ScriptedAdapter Adapter(int adsType, string name = "scripted")
    {
        var a = new GameObject("net-" + name).AddComponent<ScriptedAdapter>();
        a.adsType = adsType;
        a.netName = name;
        return a;
    }

    /// <summary>Creates the orchestrator after <paramref name="setup"/> filled its settings; the start step runs on the first frame.</summary>
    protected AdsHelper Make(Action<AdsHelper>? setup = null, bool start = true)
    {
        var h = AddOrchestrator(setup);
        if (start) Host.Step();
        return h;
    }

    /// <summary>
    /// The orchestrator over the AdMob adapter alone (see <see cref="SdkFixture.AddAdmob"/>) with the SDK log
    /// on and <paramref name="entry"/> the only placement of the adapter's <paramref name="placements"/>;
    /// <paramref name="beside"/> adds what else the scene needs before the orchestrator and says how it fills the orchestrator's settings.
    /// </summary>
    protected (AdsHelper H, AdsAdmobMy Ad) AdmobAlone(Func<AdsAdmobMy, Dictionary<string, AdPlacementFull>> placements, string entry, Func<Action<AdsHelper>>? beside = null)
    {
        var ad = AddAdmob();
        SdkLog.Enabled = true;
        var more = beside?.Invoke();
        var h = Make(x => { x.adsAdmob = ad; x.adsAdmobMy = ad; more?.Invoke(x); });
        var dic = placements(ad);
        dic.Clear();
        AdsBase.addAdPlacement(dic, entry, false);
        ad.advhelper = h;
        return (h, ad);
    }

    /// <summary>Sets the slot that the registry table gives for an id.</summary>
    protected static void Slot(AdsHelper h, int id, AdsBase ad)
    {
        switch (id)
        {
            case 0: h.adsAdmob = ad; h.adsAdmobMy = ad; break;
            case 1: h.adsFb = ad; break;
            case 10: h.adsAdmobMyLower = ad; break;
            case 3: h.adsIron = ad; break;
            case 6: h.adsApplovinMax = ad; break;
            case 60: h.adsApplovinMaxMy = ad; break;
            case 11: h.adsApplovinMaxLow = ad; break;
            case 8: h.adsMyTarget = ad; break;
            case 9: h.adsMyYandex = ad; break;
            case 12: h.adsToponMe = ad; break;
            default: throw new ArgumentOutOfRangeException(nameof(id));
        }
    }

    /// <summary>
    /// An orchestrator, not started, with adapters from "id:type:state,..." where state is "on" or "off"
    /// (the adapter's enabled switch after registration).
    /// </summary>
    protected AdsHelper WithRegistry(string entries)
    {
        var adapters = new List<(int id, ScriptedAdapter ad, bool on)>();
        foreach (var e in entries.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(':');
            adapters.Add((int.Parse(p[0]), Adapter(int.Parse(p[1]), "n" + p[0]), p[2] == "on"));
        }
        var h = Make(x => { foreach (var (id, ad, _) in adapters) Slot(x, id, ad); }, start: false);
        foreach (var (_, ad, on) in adapters) ad.isEnable = on;
        return h;
    }

    protected static List<int> Ids(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();

    protected static void SetIds(List<int> list, string s) { list.Clear(); list.AddRange(Ids(s)); }

    protected static string Show(IEnumerable<int> ids) => string.Join(",", ids);

    /// <summary>Steps the game clock in frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    protected void RunGame(float seconds, float step = 0.05f)
    {
        Host.FrameStep = step;
        int frames = (int)Math.Round(seconds / step);
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Analytics events sent so far (the engine's copy goes out at once).</summary>
    protected static string[] Events() => TunnelRun.Platform.EngineAnalytics.Calls.Of(nameof(TunnelRun.Platform.EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();

    /// <summary>The interstitial loads asked of the orchestrator, as "placement:isSplash" (needs the SDK log on).</summary>
    protected string[] FullLoadsAsked() => LogLines(" helper loadFull4ThisTurn ")
        .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"ads full (\S+) helper loadFull4ThisTurn isSplash=(\w+)"))
        .Select(m => m.Groups[1].Value + ":" + m.Groups[2].Value).ToArray();

    protected string[] GiftLoadsAsked() => LogLines(" helper loadGift4ThisTurn ")
        .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"ads gift (\S+) helper loadGift4ThisTurn").Groups[1].Value).ToArray();

    protected static object?[][] Recorded(string method) => SeamRecorder.CallsTo(method).Where(c => c.Service == nameof(AdsHelper)).Select(c => c.Args).ToArray();
}
