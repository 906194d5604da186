using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Bench;

/// <summary>
/// The AdMob adapter's per-frame banner timers with all four running on banners on screen and periods
/// far off, so no timer elapses: one frame of a world holding only the orchestrator and the adapter.
/// Goal: nothing allocated per frame.
/// Run: dotnet run -c Release --project bench -- --filter '*AdmobBannerTimer*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class AdmobBannerTimerBench
{
    HeadlessHost _host = null!;
    AdsAdmobMy _admob = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AdsAdmobMy.ResetForTests();
        var go = new GameObject("AdsHelper");
        go.SetActive(false);
        var ads = go.AddComponent<AdsHelper>();
        _admob = new GameObject("admob").AddComponent<AdsAdmobMy>();
        ads.adsAdmob = ads.adsAdmobMy = _admob;
        _admob.advhelper = ads;
        go.SetActive(true);
        _host.Step();
        foreach (var (dic, name) in new[] { (_admob.dicPLBanner, "bn_home"), (_admob.dicPLCl, "cl_home"), (_admob.dicPLRect, "rect_home") })
        {
            AdsBase.addAdPlacement(dic, name + ",-1,ca-app-pub-1/BENCH1", false);
            dic[name].isRealShow = true;
        }
        ads.memPlacementBn = "cl_home";   // as after a collapsible show: the normal check finds "bn_default"
        if (_admob.dicPLBanner.TryGetValue(AdsBase.PLBnDefault, out var bn)) bn.isRealShow = true;
        ads.memPlacementCl = "cl_home";
        ads.memPlacementRect = "rect_home";
        ads.currConfig.timeAutoReloadBanner = ads.currConfig.timeAutoReloadBannerCl = ads.currConfig.timeChangeCl2Banner = 1_000_000;
        _admob.flagChangecl2Nm = 2;
    }

    [IterationSetup]
    public void Restart() => _admob.tShowBannerNm = _admob.tShowBannerCl = _admob.tShowBannerRect = _admob.tChangeCl2Nm = 0;

    [Benchmark(Description = "one frame with the four banner timers running")]
    public float Frame()
    {
        _host.Step();
        return _admob.tShowBannerNm;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
