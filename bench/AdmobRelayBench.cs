using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Bench;

/// <summary>
/// The AdMob bridge's relay: 100,000 interstitial reports handed to the bridge from 4 threads, then
/// the main thread's walk that raises each to its subscriber. Reported per report; the simulated
/// plugin behind the bridge is never called.
/// </summary>
[MemoryDiagnoser]
public class AdmobRelayBench
{
    const int Reports = 100_000;
    const int Threads = 4;

    AdsProcessCB _queue = null!;
    AdsAdmobMyBridge _bridge = null!;
    long _raised;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        AdsAdmobMyBridge.ResetForTests();
        _queue = new GameObject("AdsProcessCB").AddComponent<AdsProcessCB>();
        _bridge = new GameObject("bridge").AddComponent<AdsAdmobMyBridge>();
        AdsAdmobMyBridge.onInterstitialShowed += (p, i, n) => _raised++;
    }

    [Benchmark(OperationsPerInvoke = Reports, Description = "report from 4 threads + raise on the main thread, per report")]
    public long ReportAndRaise()
    {
        _raised = 0;
        using var go = new Barrier(Threads);
        var workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                go.SignalAndWait();
                for (int i = 0; i < Reports / Threads; i++) _bridge.onFullShowed("full_default", "ca-app-pub-1/A", "admob");
            });
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        _queue.Walk();
        if (_raised != Reports) throw new InvalidOperationException($"raised {_raised} of {Reports}");
        return _raised;
    }
}
