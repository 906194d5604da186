using TunnelRun.Engine;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>What the ironSource adapter tells the orchestrator, recorded; banner answers settable.</summary>
public sealed class IronOrchestratorFake : IAdsHelper
{
    public readonly List<string> Calls = new();
    public bool showBanner = true;
    public int currShow = -1;

    public void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb) => Calls.Add("loadFull4ThisTurn " + placement);
    public void loadGift4ThisTurn(string placement, int level, AdCallBack? cb) => Calls.Add("loadGift4ThisTurn " + placement);
    public bool isFullLoadWhenClose => false;
    public bool isGiftLoadWhenClose => true;
    public int levelCurr4Full => 1;
    public int levelCurr4Gift => 1;
    public int statusLogicIron => 0;
    public bool isShowBanner => showBanner;
    public int bnCurrShow => currShow;
    public void onAdsInitSuc() => Calls.Add("onAdsInitSuc");
    public void hideOtherBanner(int typeAdsShow) => Calls.Add("hideOtherBanner " + typeAdsShow);
    public void onBannerLoadOk(int adsType) => Calls.Add("onBannerLoadOk " + adsType);
    public void onBannerLoadFail(int adsType) => Calls.Add("onBannerLoadFail " + adsType);
    public void onCloseFullGift(bool isFull) => Calls.Add("onCloseFullGift " + isFull);
}

/// <summary>
/// The ironSource adapter over the simulated mediation SDK, on the fixture's manual queue clock:
/// the SDK's events come at the start of frames timed on the host's real clock (1/60 s a frame),
/// queued outcomes when the queue clock says so.
/// </summary>
public abstract class IronFixture : SdkFixture
{
    public const string AppKey = "85460dcd";
    public const string Bn = "bnUnit000001", F1 = "fullUnit0001", F2 = "fullUnit0002", F3 = "fullUnit0003", G1 = "giftUnit0001", G2 = "giftUnit0002";

    protected readonly IronOrchestratorFake Helper = new();
    protected readonly List<AD_State> Got = new();

    protected IronFixture()
    {
        QuickSdk();
        AddQueue();
    }

    /// <summary>A fresh simulated SDK that answers within a few frames, and a fresh process for the adapter.</summary>
    public static void QuickSdk()
    {
        LevelPlaySdk.Reset();
        AdsIron.ResetForTests();
        LevelPlaySdk.InitDelayMs = 100;
        LevelPlaySdk.LoadLatencyMs = (50, 50);
        LevelPlaySdk.CloseButtonDelayMs = 0;
        LevelPlaySdk.RewardedCountdownSeconds = 0;
        SdkLog.Enabled = true;
    }

    public override void Dispose()
    {
        LevelPlaySdk.Reset();
        AdsIron.ResetForTests();
        base.Dispose();
    }

    protected void Cb(AD_State s) => Got.Add(s);

    /// <summary>An adapter with its scene settings, created as the boot scene does.</summary>
    protected AdsIron Adapter(string bn = Bn, string full = F1, string gift = G1, string appKey = AppKey)
    {
        var go = new GameObject("adsIron");
        go.SetActive(false);
        var ad = go.AddComponent<AdsIron>();
        ad.adsType = 3;
        ad.android_app_id = appKey;
        ad.android_bn_id = bn;
        ad.android_full_id = full;
        ad.android_gift_id = gift;
        ad.advhelper = Helper;
        go.SetActive(true);
        return ad;
    }

    /// <summary>An adapter already started: stored consent, InitAds, the SDK's answer and the queued success step.</summary>
    protected AdsIron Started(string bn = Bn, string full = F1, string gift = G1)
    {
        PlayerPrefsBase.Instance.setInt("mem_ss_consent_ir", 1);
        var ad = Adapter(bn, full, gift);
        ad.InitAds();
        Host.RunUntil("the SDK reports its start", () => ad.isAdsInited, 120);
        Settle();
        Helper.Calls.Clear();
        return ad;
    }

    /// <summary>Frames until the simulated SDK has nothing left to raise, then one more queue walk.</summary>
    protected void Settle(int maxFrames = 600)
    {
        Host.RunUntil("the simulated SDK goes quiet", () => LevelPlaySdk.PendingEvents == 0, maxFrames, () => LevelPlaySdk.PendingEvents + " events pending");
        Host.Step(2);
    }

    protected void QueueSeconds(float s) { AdvanceQueueClock((long)(s * 1000)); Host.Step(); }

    protected int Lines(string contains) => LogLines(contains).Length;
}
