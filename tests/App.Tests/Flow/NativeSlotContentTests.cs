using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Platform.GoogleAds;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The language chooser's native slot on the boot scene's SDK and the simulated native ad loader.</summary>
public sealed class NativeSlotContentTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-ntc-" + Guid.NewGuid().ToString("N")[..10]);
    readonly HeadlessHost _host;
    readonly JavaRuntime _rt;

    public NativeSlotContentTests()
    {
        _host = new HeadlessHost(dataDir: _dir);
        PlatformSettings.Reset();
        NativeMessages.ResetForTests();
        NativeAdSim.Reset();
        _rt = JavaRuntime.Reset(9);
        AppOpenAdSim.Fill = false;
        ContentScenes.Register();
    }

    public void Dispose()
    {
        NativeAdSim.Reset();
        _rt.Dispose();
        _host.Dispose();
        PlatformSettings.Reset();
        SdkLog.Enabled = false;
        SdkSeams.Reset();
        MutilLanguage.ResetInstance();
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    [Fact]
    public void The_SDKs_chooser_preload_is_shown_in_the_choosers_slot_from_the_default_pool_and_a_click_reaches_the_SDK()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.RunUntil("orchestrator and AdMob adapter", () => AdsHelper.Instance is { adsAdmobMy: AdsAdmobMy a } && a.dicPLNative.Count > 0, 600);
        var admob = (AdsAdmobMy)AdsHelper.Instance!.adsAdmobMy!;
        var lines = new List<string>();
        SdkLog.Enabled = true;
        Debug.LogReceived += (t, m) => { lock (lines) lines.Add(m); };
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
}
