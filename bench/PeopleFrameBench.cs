using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Bench;

/// <summary>
/// One update-only frame of the game scene with its eight people walking back and forth (agents,
/// animators, the player-state checks and the cell box), against the same frame with the people, the
/// checks and the cell box switched off. Goal: the difference (the people's work) at most 1 ms median.
/// Run: dotnet run -c Release --project bench -- --filter '*PeopleFrame*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class PeopleFrameBench
{
    HeadlessHost _host = null!;
    string _dir = "";

    void Open(bool people)
    {
        _dir = Path.Combine(Path.GetTempPath(), "tr-bench-people-" + Guid.NewGuid().ToString("N")[..8]);
        _host = new HeadlessHost(1f / 60f, dataDir: _dir);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        _host.Step(5);
        var clock = DayCycleManager.Instance;
        clock?.HoldPause(this);
        var npcs = EngineObject.FindObjectsOfType<NPCMovementBase>();
        if (npcs.Length != 8) throw new InvalidOperationException($"{npcs.Length} people in the scene, not 8");
        foreach (var n in npcs)
        {
            // Their own routines off: each walks to and fro along a route of its own.
            n.StopAllCoroutines();
            var (a, b) = Route(n);
            n.StartCoroutine(Pace(n, a, b));
        }
        if (!people)
        {
            foreach (var n in npcs) n.gameObject.SetActive(false);
            foreach (var s in EngineObject.FindObjectsOfType<PlayerCurrentState>()) s.enabled = false;
            foreach (var c in EngineObject.FindObjectsOfType<CellBoundsChecker>()) c.enabled = false;
        }
        _host.Step(120);
    }

    static (Vector3, Vector3) Route(NPCMovementBase n) => n switch
    {
        Prisoner p => (p.m_BasePosition!.position, p.m_TradePosition!.position),
        PoliceMan g => (g.m_WareHousePosition!.position, g.m_TradingPositions!.position),
        PoliceWoman w => (w.m_BasePosition!.position, w.m_AudioPosition!.position),
        _ => (n.transform.position, n.transform.position),
    };

    static IEnumerator Pace(NPCMovementBase n, Vector3 a, Vector3 b)
    {
        while (true)
        {
            yield return n.GoTo(b, Quaternion.Identity);
            yield return n.GoTo(a, Quaternion.Identity);
        }
    }

    [GlobalSetup(Target = nameof(FrameWithPeople))]
    public void SetupWithPeople() => Open(true);

    [GlobalSetup(Target = nameof(FrameWithoutPeople))]
    public void SetupWithoutPeople() => Open(false);

    [Benchmark]
    public void FrameWithPeople() => _host.Step();

    [Benchmark(Baseline = true)]
    public void FrameWithoutPeople() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
