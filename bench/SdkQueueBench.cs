/*
 * Times the queue two ways: threaded appends followed by the walk, and the walk alone over a queue
 * filled outside the measurement. AppendFromThreads joins its workers before returning, so a walk
 * starts with the whole batch queued, and the queued action counts its runs in _ran.
 */
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Bench;

/// <summary>
/// The main-thread action queue under load: 100,000 appends from 4 threads, then the main thread's
/// walk that runs them. Reported per action (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
public class SdkQueueBench
{
    const int Actions = 100_000;
    const int Threads = 4;

    AdsProcessCB _queue = null!;
    Action _work = null!;
    long _ran;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _queue = new GameObject("AdsProcessCB").AddComponent<AdsProcessCB>();
        // One delegate serves every append, so none is allocated per action.
        _work = () => _ran++;
    }

    void AppendFromThreads()
    {
        using var go = new Barrier(Threads);
        var workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                // Holds each worker until all four have arrived, so the appends contend.
                go.SignalAndWait();
                // 25,000 each; Threads must divide Actions evenly, or AppendAndWalk's count falls
                // short and it throws.
                for (int i = 0; i < Actions / Threads; i++) _queue.Enqueue(_work);
            });
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
    }

    [Benchmark(OperationsPerInvoke = Actions, Description = "append from 4 threads + walk, per action")]
    public long AppendAndWalk()
    {
        _ran = 0;
        AppendFromThreads();
        _queue.Walk();
        if (_ran != Actions) throw new InvalidOperationException($"ran {_ran} of {Actions}");
        return _ran;
    }

    [IterationSetup(Target = nameof(WalkOnly))]
    public void Fill()
    {
        _ran = 0;
        AppendFromThreads();
    }

    [Benchmark(OperationsPerInvoke = Actions, Description = "walk of 100,000 due actions, per action")]
    public long WalkOnly()
    {
        _queue.Walk();
        return _ran;
    }
}
