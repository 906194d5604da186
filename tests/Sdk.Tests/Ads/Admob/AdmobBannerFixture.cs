using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The AdMob adapter's banner formats over the simulated plugin, reporting to an orchestrator that holds it
/// in its AdMob slot but never starts (so it asks nothing of the networks itself) and a second banner network
/// registered beside it: plugin reports come from its worker thread through the bridge and the main-thread queue.
/// </summary>
public abstract class AdmobBannerFixture : SdkFixture
{
    protected const string A = "ca-app-pub-1/BA", B = "ca-app-pub-1/BB", C = "ca-app-pub-1/BC";
    protected readonly AdsAdmobMy Ad;
    protected readonly AdsHelper H;
    /// <summary>The banner network beside AdMob (in Meta's slot).</summary>
    protected readonly HideCountAdapter Other;
    protected readonly SDKManager Sdk;
    protected readonly List<AD_State> Got = new();
    /// <summary>The collapsible states the game's listeners heard, as "onBnClCb placement state".</summary>
    protected readonly List<string> BnCl = new();
    readonly Action<string, AD_State> _onBnCl;
    int _hideClMark;
    protected ObjectAdsCf Cfg => H.currConfig;

    /// <summary>Registers the placement's show rule with its show flag.</summary>
    protected void Rule(string placement, int flagShow) => H.getCfAdsPlacement(placement, flagShow);

    protected AdmobBannerFixture()
    {
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        foreach (var id in new[] { A, B, C }) AdmobPluginSim.Unit(id).Fill = 1;
        Sdk = AddSdkRoot();
        Time.timeScale = 1f;
        AddQueue();
        new GameObject("bridge").AddComponent<AdsAdmobMyBridge>();
        Ad = new GameObject("admob").AddComponent<AdsAdmobMy>();
        var other = Other = new GameObject("other").AddComponent<HideCountAdapter>();
        other.adsType = 1;
        H = AddOrchestrator(x => { x.adsAdmobMy = Ad; x.adsFb = other; x.ImgBgBanner = new GameObject("bannerBackground"); });
        H.enabled = false;
        H.bnOrien = 1;
        H.bnMaxH = 50;
        H.bnCurrShow = 0;
        Ad.advhelper = H;
        _onBnCl = (pl, st) => BnCl.Add($"onBnClCb {pl} {st}");
        AdsHelper.CB4BnCl += _onBnCl;
        Cfg.timeReloadBanner = 36000;
        Cfg.timeChangeCl2Banner = 15;
        Cfg.timeAutoReloadBanner = Cfg.timeAutoReloadBannerCl = -1;
        Host.Step();
        foreach (var d in new[] { Ad.dicPLBanner, Ad.dicPLCl, Ad.dicPLRect }) d.Clear();
        Ad.dicPLBnNt.Clear();
        Ad.dicPLNativeCl.Clear();
        Ad.bnnmisnew = Ad.bnclisnew = Ad.bnrectisnew = Ad.bnntisnew = Ad.bnntclisnew = false;
        ForgetEffects();
    }

    public override void Dispose()
    {
        AdsHelper.CB4BnCl -= _onBnCl;
        Time.timeScale = 1f;
        AdmobPluginSim.Reset();
        AdsAdmobMyBridge.ResetForTests();
        AdsAdmobMy.ResetForTests();
        base.Dispose();
    }

    protected void Cb(AD_State s) => Got.Add(s);

    /// <summary>
    /// What the adapter's reports did to the orchestrator since the last <see cref="ForgetEffects"/>, in a fixed order:
    /// the collapsible taken down, all banners or the other networks' banners hidden, the step back of the
    /// banner circle after a native collapsible, a normal banner asked for (as it waits for the networks:
    /// "showBanner placement edge orientation collapse width height offset"), then the banner load status.
    /// </summary>
    protected string[] Effects()
    {
        var e = new List<string>();
        if (Rt.CallsTo("hideBannerCl").Count > _hideClMark) e.Add("hideBannerCollapse");
        bool hidAll = !H.ImgBgBanner!.activeSelf && !H.isShowBanner;   // a hide of all takes the background down, a show puts the banner back
        if (hidAll) e.Add("hideBanner");
        else if (Other.hides > 0) e.Add("hideOtherBanner");
        if (!H.isPreBannerWhenCloseNtCl) e.Add("prebannerwhenCloseNtCl");
        if (H.isWaitShowBanner)
            e.Add(FormattableString.Invariant($"showBanner {H.memPlacementBn} {H.bnPos} {H.bnOrien} {H.bnNmFlagCl} {H.bnWidth} {H.bnMaxH} {H.bnDxCenter}"));
        if (H.statusLoadBanner == 1 && H.isLoadBannerok) e.Add("onBannerLoadOk");
        else if (H.statusLoadBanner == -1) e.Add("onBannerLoadFail");
        return e.ToArray();
    }

    protected string[] Effects(string prefix) => Effects().Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Starts <see cref="Effects"/> and <see cref="BnCl"/> afresh.</summary>
    protected void ForgetEffects()
    {
        _hideClMark = Rt.CallsTo("hideBannerCl").Count;
        Other.hides = 0;
        H.isPreBannerWhenCloseNtCl = true;
        H.isWaitShowBanner = false;
        H.ImgBgBanner!.SetActive(true);
        H.statusLoadBanner = 0;
        H.isLoadBannerok = false;
        BnCl.Clear();
    }

    /// <summary>Placement "name,high,ids" in the member's dictionary.</summary>
    protected void Placement(int member, string name, string ids, int high = -1)
    {
        string entry = name + "," + high + "," + ids;
        switch (member)
        {
            case 0: AdsBase.addAdPlacement(Ad.dicPLBanner, entry, false); break;
            case 1: AdsBase.addAdPlacement(Ad.dicPLCl, entry, false); break;
            case 2: AdsBase.addAdPlacement(Ad.dicPLRect, entry, false); break;
            case 6: AdsBase.addAdPlacement(Ad.dicPLNativeCl, entry, false); break;
            case 10: AdsBase.addAdPlacement(Ad.dicPLBnNt, entry, false); break;
        }
    }

    /// <summary>Lets the plugin answer and the queue walk until nothing more is pending.</summary>
    protected void Settle() => SettlePlugin(20);

    protected string[] Asked(string method) => Rt.CallsTo(method).Where(c => c.ClassName == AdmobPluginSim.ClassName).Select(c => (string)c.Args[1]!).ToArray();

    protected static string[] Events() => EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();

    /// <summary>Shows the member at the given edge from a load that fills at once.</summary>
    protected bool Show(int member, string placement, AD_BANNER_POS pos = AD_BANNER_POS.BOTTOM, int width = 320, int maxH = 50, float dx = 0, float dy = 0, bool highP = false)
        => member switch
        {
            0 => Ad.showBanner(placement, (int)pos, width, maxH, Cb, dx, highP),
            1 => Ad.showCollapseBanner(placement, (int)pos, width, maxH, dx, Cb),
            2 => Ad.showRectBanner(placement, (int)pos, width, maxH, dx, dy, Cb),
            10 => Ad.showBnNt(placement, (int)pos, width, maxH, Cb, dx),
            _ => throw new ArgumentOutOfRangeException(nameof(member)),
        };

    protected AdPlacementBanner Record(int member, string name) => member switch
    {
        0 => Ad.dicPLBanner[name],
        1 => Ad.dicPLCl[name],
        _ => Ad.dicPLRect[name],
    };
}
