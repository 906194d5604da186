using TunnelRun.Engine;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>A banner network beside ironSource that counts the hides it is asked for.</summary>
public sealed class HideCountAdapter : TestAdapter
{
    public int hides;
    public override void hideBanner() => hides++;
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

    /// <summary>The orchestrator the adapter reports to: created but never started, so it asks nothing of the networks itself.</summary>
    protected readonly AdsHelper Helper;
    /// <summary>A second banner network registered with the orchestrator (in Meta's slot).</summary>
    protected readonly HideCountAdapter Other;
    protected readonly List<AD_State> Got = new();
    int _logMark;

    protected IronFixture()
    {
        QuickSdk();
        AddQueue();
        var other = Other = new GameObject("other").AddComponent<HideCountAdapter>();
        other.adsType = 1;
        Helper = AddOrchestrator(x => x.adsFb = other);
        Helper.enabled = false;
        Helper.isShowBanner = true;
        Helper.isGiftLoadWhenClose = true;
    }

    /// <summary>
    /// What the adapter's reports did to the orchestrator since the last <see cref="ForgetEffects"/>, in a fixed
    /// order: the networks marked ready, the banner load status, the other networks' banners hidden, then each
    /// reload it was asked for ("reload full_default").
    /// </summary>
    protected string[] Effects()
    {
        var e = new List<string>();
        if (Helper.isInitSuc) e.Add("networks ready");
        if (Helper.statusLoadBanner == 1 && Helper.isLoadBannerok) e.Add("banner loaded");
        else if (Helper.statusLoadBanner == -1) e.Add("banner failed");
        if (Other.hides > 0) e.Add("others hidden");
        string[] lines;
        lock (Log) lines = Log.Skip(_logMark).Select(l => l.Text).ToArray();
        foreach (var l in lines)
        {
            // "ads full full_default helper loadFull4ThisTurn ..."
            var w = l[(l.IndexOf("ads ", StringComparison.Ordinal) + 4)..].Split(' ');
            if (w.Length > 3 && w[2] == "helper" && w[3] is "loadFull4ThisTurn" or "loadGift4ThisTurn") e.Add("reload " + w[1]);
        }
        return e.ToArray();
    }

    /// <summary>Starts <see cref="Effects"/> afresh.</summary>
    protected void ForgetEffects()
    {
        Helper.isInitSuc = Helper.isLoadBannerok = false;
        Helper.statusLoadBanner = 0;
        Other.hides = 0;
        lock (Log) _logMark = Log.Count;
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
        ForgetEffects();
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
