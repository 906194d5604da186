using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;
using P = TunnelRun.Engine.Physics;

namespace TunnelRun.Bench;

/// <summary>
/// One steady frame of a player walking over dug chunk meshes (3 × 3 bumpy 16 m chunks, 2,048 triangles
/// each): the controller move and the queries a first-person frame makes. Goal: 0 B allocated per frame.
/// Run: dotnet run -c Release --project bench -- --filter '*PhysicsController*' --job short
/// </summary>
[MemoryDiagnoser]
public class PhysicsControllerBenchmarks
{
    CharacterController _cc = null!;
    BoxCollider _item = null!;
    MeshCollider _chunk = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        for (int i = 0; i < 9; i++)
        {
            var origin = new Vector3((i % 3) * 16f - 24f, 0f, (i / 3) * 16f - 24f);
            var (pos, idx) = ChunkMeshes.Grid(32, 16f, origin, i);
            _chunk = new GameObject($"chunk {i}").AddComponent<MeshCollider>();
            _chunk.SetBaked(MeshColliderBake.Bake(pos, idx));
        }
        var item = new GameObject("item");
        item.transform.position = new Vector3(3f, 0.2f, 0f);
        _item = item.AddComponent<BoxCollider>();
        _item.size = new Vector3(0.4f);
        var player = new GameObject("player");
        player.transform.position = new Vector3(0f, 1.5f, 0f);
        _cc = player.AddComponent<CharacterController>();
        _cc.radius = 0.4f; _cc.height = 1.8f; _cc.center = new Vector3(0f, 0.9f, 0f);
        P.SyncTransforms();
        for (int i = 0; i < 120; i++) Frame(); // settle and warm the scratch lists
        if (!_cc.isGrounded) throw new InvalidOperationException("the player did not land on the chunks");
    }

    [Benchmark(Description = "controller move over chunk meshes")]
    public CollisionFlags Move()
    {
        _frame++;
        float a = _frame * 0.02f;
        return _cc.Move(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 0.05f + new Vector3(0f, -0.1f, 0f));
    }

    [Benchmark(Description = "move + ray, sphere cast, checks, penetration")]
    public int Frame()
    {
        Move();
        var p = _cc.transform.position;
        int n = 0;
        if (P.Raycast(p + Vector3.UnitY * 1.6f, new Vector3(0f, -0.4f, 1f), out _, 6f)) n++;
        if (P.SphereCast(p + Vector3.UnitY * 1.6f, 0.1f, new Vector3(0f, 0f, -1f), out _, 4f)) n++;
        if (P.CheckSphere(p + Vector3.UnitY * 0.3f, 0.45f)) n++;
        if (P.CheckBox(_item.transform.position, new Vector3(0.3f, 0.1f, 0.3f), Quaternion.Identity)) n++;
        if (P.ComputePenetration(_item, _item.transform.position, Quaternion.Identity, _chunk, Vector3.Zero, Quaternion.Identity, out _, out _)) n++;
        return n;
    }
}
