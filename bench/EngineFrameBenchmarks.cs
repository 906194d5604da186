using System.Collections;
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// Cost of one steady headless frame of the engine kernel: 10,000 components with a per-frame step,
/// 1,000 routines waiting on game time, 1,000 running tweens, or all of them together.
/// The allocation column must read 0 B (or "-") for every case.
/// Run: dotnet run -c Release --project bench -- --filter '*EngineFrame*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    public enum Load { Components, Routines, Tweens, All }

    [Params(Load.Components, Load.Routines, Load.Tweens, Load.All)]
    public Load Case;

    HeadlessHost _host = null!;

    sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += 90f * Time.deltaTime;
    }

    sealed class Waiter : Component
    {
        static readonly WaitForSeconds s_wait = new(0.25f);
        public int Wakes;
        public IEnumerator Loop()
        {
            while (true)
            {
                Wakes++;
                yield return s_wait;
            }
        }
    }

    sealed class Box { public float Value; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleInfo = false;
        _host = new HeadlessHost(1f / 60f);
        if (Case is Load.Components or Load.All)
        {
            for (int i = 0; i < 100; i++)
            {
                var parent = new GameObject("group" + i);
                for (int j = 0; j < 100; j++)
                {
                    var go = new GameObject("spinner");
                    go.transform.SetParent(parent.transform, false);
                    go.AddComponent<Spinner>();
                }
            }
        }
        if (Case is Load.Routines or Load.All)
        {
            var owner = new GameObject("waiters");
            for (int i = 0; i < 1000; i++)
            {
                var w = owner.AddComponent<Waiter>();
                w.StartCoroutine(w.Loop());
            }
        }
        if (Case is Load.Tweens or Load.All)
        {
            for (int i = 0; i < 1000; i++)
            {
                var box = new Box();
                DOTween.To(() => box.Value, v => box.Value = v, 1f, 0.5f + i * 0.001f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
        }
        _host.Step(120); // past every start, list merge and first allocation
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
