using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Platform.GoogleAds;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The language chooser's native slot on the boot scene's SDK and the simulated native ad loader, a restart included.</summary>
public sealed class NativeSlotContentTests : IDisposable
{
    readonly AppStart _app = new("ntc");
    HeadlessHost _host;
    Action<LogType, string>? _keepLines;

    public NativeSlotContentTests() => _host = _app.BootWorld(phone: 9, openAd: false);

    public void Dispose()
    {
        if (_keepLines is not null) Debug.LogReceived -= _keepLines;
        NativeAdSim.Reset();
        _app.Dispose();
    }

    [Fact]
    public void The_SDKs_chooser_preload_is_shown_in_the_choosers_slot_from_the_default_pool_and_a_click_reaches_the_SDK()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.RunUntil("orchestrator and AdMob adapter", () => AdsHelper.Instance is { adsAdmobMy: AdsAdmobMy a } && a.dicPLNative.Count > 0, 600);
        var admob = (AdsAdmobMy)AdsHelper.Instance!.adsAdmobMy!;
        var lines = new List<string>();
        SdkLog.Enabled = true;
        _keepLines = (t, m) => { lock (lines) lines.Add(m); };
        Debug.LogReceived += _keepLines;
        AdsHelper.Instance.loadNative("nt_chose_langage", true);
        _host.RunUntil("the preload in the default pool", () => NativeAdSim.WaitIdle(0) && admob.dicMemNew.TryGetValue("nt_default", out var m) && m.listAdNativeNew.Count == 1, 600,
            () => "records " + string.Join(",", admob.dicPLNative.Keys) + "; pools " + string.Join(",", admob.dicMemNew.Keys) + "; isdoinit " + AdsAdmobMy.isdoinit + "\n" + string.Join("\n", lines.Where(l => l.Contains("native", StringComparison.OrdinalIgnoreCase) || l.Contains("xception"))));
        var pooled = admob.dicMemNew["nt_default"].listAdNativeNew[0];

        var chooser = EngineObject.Instantiate(Resources.Load<GameObject>(SDKManager.ChooseLanguagePath)!, SDKManager.Instance!.PopupContainer);
        var slot = Assert.Single(chooser.GetComponentsInChildren<AdsNativeWrapper>(true));
        Assert.Equal(E_PlacementNative.nt_choise_langage, slot.placement);
        Assert.Equal(MyAdNativeOrient.Horizontal, slot.AdOrientation);
        var view = slot.adNativeObject!;
        _host.RunUntil("the slot shows its ad", () => view.gameObject.activeInHierarchy && slot.isLoaed, 300);
        Assert.Same(pooled, view.adNative);
        Assert.Empty(admob.dicMemNew["nt_default"].listAdNativeNew);
        Assert.Equal(0, view.adType);
        Assert.StartsWith("Test native ad", view.headlineTxt!.text, StringComparison.Ordinal);

        int clicks = SDKManager.Instance.isClickAd ? 1 : 0;
        view.GetComponent<NativeAdClickTarget>()!.Tap();
        _host.RunUntil("the click reaches the SDK", () => SDKManager.Instance.isClickAd, 300);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// A run closed while the SDK waits for a native ad: the ad arriving later must not reach the next run.
    /// It used to, on a library thread, and raised an error there (a test of the next run that watches for
    /// errors then failed now and then, depending on which test ran before it and how fast).
    /// </summary>
    [Fact]
    public void A_native_ad_still_loading_when_the_game_restarts_leaves_the_next_run_alone()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.RunUntil("the AdMob adapter has its native placements", () => AdsHelper.Instance is { adsAdmobMy: AdsAdmobMy a } && a.dicPLNative.Count > 0, 600);
        var admob = (AdsAdmobMy)AdsHelper.Instance!.adsAdmobMy!;
        foreach (var id in admob.dicPLNative.Values.SelectMany(p => p.adECPM.list)) NativeAdSim.Unit(id.adsId).LatencyMs = 100;
        AdsHelper.Instance.loadNative("nt_chose_langage", true);
        using var errors = new ErrorLog();

        _host = _app.NewWorld();   // a restart, the phone's late answers still on their way
        Assert.True(NativeAdSim.WaitIdle(3000));
        _host.Step(5);
        Assert.Empty(errors);
        Assert.Equal(0, AdsProcessCB.PendingCount);
    }
}
