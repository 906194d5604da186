/*
 * Times how fast the bridge passes reports from worker threads to its subscribers, by two routes.
 * Both benchmarks go through Run, which starts the threads, waits for them and compares the shared
 * counter _raised with the number sent. Queued reports reach the counter when the calling thread
 * walks the queue; clicks must have reached it by the time the workers end.
 */
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Bench;

/// <summary>
/// The Meta bridge's relay: 100,000 shown reports handed to the bridge from 4 threads, then the main
/// thread's walk that raises each to its listener; and a click raised at once on its thread.
/// Reported per report.
/// </summary>
[MemoryDiagnoser]
public class NetworkRelayBench
{
    const int Reports = 100_000;
    const int Threads = 4;

    AdsProcessCB _queue = null!;
    AdsFbMyBridge _bridge = null!;
    long _raised;

    /// <summary>A wrapper that builds no plugin object: only the relay is measured.</summary>
    sealed class NoPlugin : AdsFbMyIF
    {
        public void Initialize() { }
        public void setLog(bool isLog) { }
        public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) { }
        public void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse) { }
        public void loadNativeFull(string placement, string adsId, int orient) { }
        public bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => false;
        public void loadNativeIcFull(string placement, string adsId, int orient) { }
        public bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => false;
    }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        AdsFbMyBridge.ResetForTests();
        // Set before the bridge component is added, so that the stub is already in place when the
        // bridge asks for a wrapper.
        AdsFbMyBridge.WrapperFactory = () => new NoPlugin();
        _queue = new GameObject("AdsProcessCB").AddComponent<AdsProcessCB>();
        _bridge = new GameObject("bridge").AddComponent<AdsFbMyBridge>();
        AdsFbMyBridge.onNativeFullShowed += (p, i) => Interlocked.Increment(ref _raised);
        // Click handlers run on four threads at once, so a plain increment could lose counts and
        // fail the total check in Run.
        AdsFbMyBridge.onNativeFullClick += (p, i) => Interlocked.Increment(ref _raised);
    }

    long Run(Action<AdsFbMyBridge> report, bool walk)
    {
        _raised = 0;
        // Holds the workers until all four have started, so that their reports compete with each
        // other.
        using var go = new Barrier(Threads);
        var workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                go.SignalAndWait();
                // 100,000 / 4 gives 25,000 reports per thread with no remainder, which lets the
                // check below demand the exact total.
                for (int i = 0; i < Reports / Threads; i++) report(_bridge);
            });
            workers[t].Start();
        }
        // Joining first means the whole batch is queued before the walk begins.
        foreach (var w in workers) w.Join();
        if (walk) _queue.Walk();
        if (_raised != Reports) throw new InvalidOperationException($"raised {_raised} of {Reports}");
        return _raised;
    }

    [Benchmark(OperationsPerInvoke = Reports, Description = "queued report from 4 threads + raise on the main thread, per report")]
    public long QueuedReport() => Run(b => b.onNtFullShowed("full_default", "111_A"), walk: true);

    [Benchmark(OperationsPerInvoke = Reports, Description = "click raised at once on 4 threads, per click")]
    public long ClickAtOnce() => Run(b => b.onNtFullClick("full_default", "111_A"), walk: false);
}
