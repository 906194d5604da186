using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// One path across a 40 × 40 m floor with rows of furniture (what a per-frame guide arrow asks for),
/// and a rebuild of that surface after a change.
/// </summary>
[MemoryDiagnoser]
public class PhysicsNavigationBenchmarks
{
    NavMeshSurface _surface = null!;
    readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int row = -3; row <= 3; row++)
            for (int i = -4; i <= 4; i++)
                Box(new Vector3(i * 4f + (row % 2) * 2f, 0.5f, row * 5f), new Vector3(2f, 1f, 1f));
        _surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        _surface.agentRadius = 0.4f;
        _surface.BuildNavMesh();
    }

    static void Box(Vector3 c, Vector3 size)
    {
        var go = new GameObject("box");
        go.transform.position = c;
        go.AddComponent<BoxCollider>().size = size;
    }

    [Benchmark(Description = "path corner to corner, 40 m floor")]
    public int Path()
    {
        NavMesh.CalculatePath(new Vector3(-18, 0, -18), new Vector3(18, 0, 18), NavMesh.AllAreas, _path);
        return _path.GetCornersNonAlloc(s_corners);
    }

    static readonly Vector3[] s_corners = new Vector3[64];

    [Benchmark(Description = "rebuild 40 m surface")]
    public void Rebuild() => _surface.BuildNavMesh();
}
