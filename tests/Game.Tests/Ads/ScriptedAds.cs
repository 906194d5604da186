using TunnelRun.Sdk;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game.Tests.Ads;

/// <summary>
/// The SDK's own orchestrator over one network the test drives, in the AdMob slot that its default
/// step lists name. The orchestrator's rules let every request through (first session, first level, no
/// wait); the network fills or not, keeps each show's callback and sends whatever states the test
/// asks for. What the game asked for is what reached the network.
/// </summary>
public sealed class ScriptedAds
{
    public sealed record Call(string Method, string Placement, float Delay);

    public readonly AdsHelper Helper;
    public readonly ScriptedNetwork Net;

    ScriptedAds(AdsHelper helper, ScriptedNetwork net) { Helper = helper; Net = net; }

    /// <summary>An orchestrator made and started (one frame of <paramref name="host"/>), its rules open.</summary>
    public static ScriptedAds Make(HeadlessHost host)
    {
        var ads = Create();
        host.Step();
        ads.OpenRules();
        return ads;
    }

    /// <summary>An orchestrator made now, to start with the scene around it; <see cref="OpenRules"/> once it started.</summary>
    public static ScriptedAds Create()
    {
        // the main-thread queue the orchestrator arms its show watch on
        if (!AdsProcessCB.Exists()) new GameObject("AdsProcessCB").AddComponent<AdsProcessCB>();
        var net = new GameObject("net-scripted").AddComponent<ScriptedNetwork>();
        net.adsType = 0;
        var go = new GameObject("AdsHelper");
        go.SetActive(false);
        var h = go.AddComponent<AdsHelper>();
        h.adsAdmob = h.adsAdmobMy = net;
        go.SetActive(true);
        net.advhelper = h;
        return new ScriptedAds(h, net);
    }

    /// <summary>The live orchestrator (the boot scene's) with the scripted network in its AdMob slot, its rules open.</summary>
    public static ScriptedAds Over(AdsHelper h)
    {
        var net = new GameObject("net-scripted").AddComponent<ScriptedNetwork>();
        net.adsType = 0;
        net.advhelper = h;
        net.isEnable = true;   // started: the networks were initialised before it came
        h.adsAdmob = h.adsAdmobMy = net;
        h.listAds[0] = net;
        var ads = new ScriptedAds(h, net);
        ads.OpenRules();
        // the network alone serves every format
        var cf = h.currConfig;
        foreach (var list in new[] { cf.fullStepShowCircle, cf.fullStepShowRe, cf.giftStepShowCircle, cf.giftStepShowRe }) list.Clear();
        cf.fullStepShowRe.Add(0);
        cf.giftStepShowRe.Add(0);
        return ads;
    }

    /// <summary>Lets every request through: from the first session and level, at once, no daily quota reached, also during play.</summary>
    public void OpenRules()
    {
        var cf = Helper.currConfig;
        cf.fullSessionStart = cf.fullLevelStart = cf.fullTimeStart = 0;
        cf.fullShowPlaying = 1;
        cf.fullDefaultNumover = 0;
        cf.fullListIntervalShow.Clear();
        cf.giftDeltatime = 0;
        Helper.fullDeltalTimeCurr = 0;
        Helper.countFullShowOfDay = Helper.countGiftShowOfDay = 1000;
    }

    /// <summary>Whether the network has an interstitial and a rewarded ad to show.</summary>
    public bool TakeFull { get => Net.Fills; set => Net.Fills = value; }

    public IEnumerable<Call> Of(string method) => Net.Calls.Where(c => c.Method == method);

    /// <summary>Sends states to the latest show's callback, as the network reports them.</summary>
    public void Send(params AD_State[] states) => Net.Send(states);
}

/// <summary>A network whose fill is set by the test; it keeps every show's callback.</summary>
public sealed class ScriptedNetwork : AdsBase
{
    public bool Fills = true;
    /// <summary>The show call answers that it could not show, though the network said it had an ad.</summary>
    public bool Refuses;
    /// <summary>States sent from inside the show call, before it returns.</summary>
    public AD_State[] SendDuringCall = Array.Empty<AD_State>();
    public readonly List<ScriptedAds.Call> Calls = new();
    AdCallBack? _last;

    public void Send(params AD_State[] states)
    {
        var cb = _last;
        foreach (var s in states) cb?.Invoke(s);
    }

    bool Show(string method, string placement, float delay, AdCallBack? cb)
    {
        Calls.Add(new(method, placement, delay));
        _last = cb;
        foreach (var s in SendDuringCall) cb?.Invoke(s);
        return Fills && !Refuses;
    }

    public override string getname() => "scripted";
    public override void InitAds() => isEnable = true;
    public override void AdsAwake() { }
    public override int getFullLoaded(string placement) => Fills ? 1 : 0;
    public override int getGiftLoaded(string placement) => Fills ? 1 : 0;
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Show("showFull", placement, timeDelay, cb);
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => Show("showGift", placement, timeDelay, cb);
    public override void loadFull(string placement, AdCallBack? cb) => Calls.Add(new("loadFull", placement, 0f));
    public override void loadGift(string placement, AdCallBack? cb) => Calls.Add(new("loadGift", placement, 0f));
    public override void tryLoadBanner(AdPlacementBanner adpl) { }
    public override void loadBanner(string placement, AdCallBack? cb) { }
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
    public int BannerHides;
    public override void hideBanner() => BannerHides++;
    public override void destroyBanner() { }
    public override void clearCurrFull(string placement) { }
    public override void tryLoadFull(AdPlacementFull adpl) { }
    public override void clearCurrGift(string placement) { }
    public override void tryloadGift(AdPlacementFull adpl) { }
}
