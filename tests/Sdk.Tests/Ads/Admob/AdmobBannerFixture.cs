using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>The orchestrator as the AdMob banner formats see it: every call recorded, state settable.</summary>
public sealed class BannerHostFake : IAdsHelper
{
    public readonly List<string> Calls = new();

    public void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb) { }
    public void loadGift4ThisTurn(string placement, int level, AdCallBack? cb) { }
    public bool isFullLoadWhenClose => false;
    public bool isGiftLoadWhenClose => false;
    public int levelCurr4Full => 1;
    public int levelCurr4Gift => 1;
    public int statusLogicIron => 0;
    public bool isShowBanner { get; set; }
    public int bnCurrShow { get; set; } = 0;
    public int bnOrien { get; set; } = 1;
    public void hideOtherBanner(int typeAdsShow) => Calls.Add("hideOtherBanner " + typeAdsShow);
    public void onBannerLoadOk(int adsType) => Calls.Add("onBannerLoadOk " + adsType);
    public void onBannerLoadFail(int adsType) => Calls.Add("onBannerLoadFail " + adsType);

    public string memPlacementBn { get; set; } = "";
    public string memPlacementCl { get; set; } = "";
    public string memPlacementRect { get; set; } = "";
    public AD_BANNER_POS bnPos { get; set; } = AD_BANNER_POS.BOTTOM;
    public int bnMaxH { get; set; } = 50;
    public int ntclCountShowing { get; set; }
    public int statusShowBannerAfterCloseNtCl { get; set; }
    public bool isBannerClExpand { get; set; }
    public void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, int width, int maxH, float dxCenter, int dfFlagShow, int lvShow)
        => Calls.Add($"showBanner {placement} {location} {orien} {flagCollapse} {width} {maxH} {dxCenter} {dfFlagShow} {lvShow}");
    public void hideBanner(int type, bool isOnlyBn) => Calls.Add($"hideBanner {type} {isOnlyBn}");
    public void hideBannerCollapse(bool isDestroy) => Calls.Add("hideBannerCollapse " + isDestroy);
    public void prebannerwhenCloseNtCl() => Calls.Add("prebannerwhenCloseNtCl");
    public void onBnClCb(string placement, AD_State sate) => Calls.Add($"onBnClCb {placement} {sate}");

    public string[] Of(string prefix) => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}

/// <summary>
/// The AdMob adapter's banner formats over the simulated plugin, with the orchestrator as a recording
/// fake: plugin reports come from its worker thread through the bridge and the main-thread queue.
/// </summary>
public abstract class AdmobBannerFixture : SdkFixture
{
    protected const string A = "ca-app-pub-1/BA", B = "ca-app-pub-1/BB", C = "ca-app-pub-1/BC";
    protected readonly AdsAdmobMy Ad;
    protected readonly BannerHostFake H = new();
    protected readonly SDKManager Sdk;
    protected readonly List<AD_State> Got = new();
    /// <summary>The orchestrator as the rule set and placement rules see it.</summary>
    protected readonly RecordingAdsMediationCore Core;
    protected ObjectAdsCf Cfg => Core.currConfig;

    /// <summary>Registers the placement's show rule with its show flag.</summary>
    protected void Rule(string placement, int flagShow) => Core.getCfAdsPlacement(placement, flagShow);

    protected AdmobBannerFixture()
    {
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        foreach (var id in new[] { A, B, C }) AdmobPluginSim.Unit(id).Fill = 1;
        Sdk = AddSdkRoot();
        Time.timeScale = 1f;
        AddQueue();
        new GameObject("bridge").AddComponent<AdsAdmobMyBridge>();
        Ad = new GameObject("admob").AddComponent<AdsAdmobMy>();
        Ad.advhelper = H;
        Core = (RecordingAdsMediationCore)SdkSeams.AdsCore!;
        Cfg.timeReloadBanner = 36000;
        Cfg.timeChangeCl2Banner = 15;
        Cfg.timeAutoReloadBanner = Cfg.timeAutoReloadBannerCl = -1;
        Host.Step();
        foreach (var d in new[] { Ad.dicPLBanner, Ad.dicPLCl, Ad.dicPLRect }) d.Clear();
        Ad.dicPLBnNt.Clear();
        Ad.dicPLNativeCl.Clear();
        Ad.bnnmisnew = Ad.bnclisnew = Ad.bnrectisnew = Ad.bnntisnew = Ad.bnntclisnew = false;
    }

    public override void Dispose()
    {
        Time.timeScale = 1f;
        AdmobPluginSim.Reset();
        AdsAdmobMyBridge.ResetForTests();
        AdsAdmobMy.ResetForTests();
        base.Dispose();
    }

    protected void Cb(AD_State s) => Got.Add(s);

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
