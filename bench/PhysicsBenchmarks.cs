/*
 * Times three parts of mesh-collider physics on generated bumpy ground: rebuilding a chunk,
 * casting rays at a field of chunks, and dropping bodies onto one. ChunkMeshes.Grid supplies the
 * triangles, which MeshColliderBake.Bake turns into a shape that SetBaked gives to a collider.
 * Every Setup starts with World.Reset, and fixed random seeds make the generated input repeatable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>Bumpy chunk-like grids: (cells² × 2) triangles over a square, heights varying like dug soil.</summary>
internal static class ChunkMeshes
{
    /// <summary>
    /// Positions already include origin, so callers leave the chunk's object where it is created.
    /// Heights stay between about -0.7 and 0.75 around origin.Y, which the ray and drop heights
    /// below rely on. Indices are ushort, so cells may be at most 255: (255 + 1)² = 65,536
    /// vertices.
    /// </summary>
    public static (Vector3[] pos, ushort[] idx) Grid(int cells, float size, Vector3 origin, int seed)
    {
        var pos = new Vector3[(cells + 1) * (cells + 1)];
        var rnd = new System.Random(seed);
        float step = size / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                pos[z * (cells + 1) + x] = origin + new Vector3(x * step, MathF.Sin(x * 0.7f) * 0.4f + MathF.Cos(z * 0.45f) * 0.3f + (float)rnd.NextDouble() * 0.05f, z * step);
        var idx = new ushort[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of one cell: a and b on row z, c and d on the next row. With 100 cells a
                // row holds 101 vertices, so the first cell has a = 0, b = 1, c = 101, d = 102.
                // Both triangles share the diagonal a-d and are wound alike, with (second - first)
                // × (third - first) pointing up.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx[k++] = (ushort)a; idx[k++] = (ushort)c; idx[k++] = (ushort)d;
                idx[k++] = (ushort)a; idx[k++] = (ushort)d; idx[k++] = (ushort)b;
            }
        return (pos, idx);
    }
}

/// <summary>
/// Rebuilding one chunk's collider after a dig: baking the tree of a 20,000-triangle mesh (what the bake
/// job does off the main thread; goal: median ≤ 2 ms) and the main-thread swap that follows.
/// </summary>
[MemoryDiagnoser]
public class PhysicsChunkRebuildBenchmarks
{
    Vector3[] _pos = Array.Empty<Vector3>();
    ushort[] _idx = Array.Empty<ushort>();
    MeshCollider _collider = null!;
    BakedMeshShape _baked = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        (_pos, _idx) = ChunkMeshes.Grid(100, 16f, Vector3.Zero, 1); // 100 × 100 × 2 = 20,000 triangles
        _baked = MeshColliderBake.Bake(_pos, _idx);
        // Guards the size that the benchmark's description promises.
        if (_baked.TriangleCount != 20_000) throw new InvalidOperationException($"expected 20,000 triangles, got {_baked.TriangleCount}");
        _collider = new GameObject("chunk").AddComponent<MeshCollider>();
        _collider.SetBaked(_baked);
    }

    [Benchmark(Description = "bake 20k-triangle chunk tree")]
    public BakedMeshShape Bake() => MeshColliderBake.Bake(_pos, _idx);

    [Benchmark(Description = "swap baked tree in + first ray")]
    public bool Swap()
    {
        // Reuses the shape baked in Setup, so no baking is timed. The ray starts at height 5 over
        // the middle of the 16 m chunk and reaches down to -5, past the lowest ground.
        _collider.SetBaked(_baked);
        return TunnelRun.Engine.Physics.Raycast(new Vector3(8, 5, 8), -Vector3.UnitY, 10f);
    }
}

/// <summary>1,000 rays against 200 chunk colliders (a 20 × 10 field of 16 m chunks, 2,048 triangles each).</summary>
public class PhysicsRaycastBenchmarks
{
    Vector3[] _origins = Array.Empty<Vector3>();
    Vector3[] _dirs = Array.Empty<Vector3>();

    [Params(200)]
    public int Chunks;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        for (int i = 0; i < Chunks; i++)
        {
            // Fills rows of 20: chunk 23 lies at column 3, row 1, so its origin is (48, 0, 16).
            var origin = new Vector3((i % 20) * 16f, 0f, (i / 20) * 16f);
            var (pos, idx) = ChunkMeshes.Grid(32, 16f, origin, i);
            var c = new GameObject($"chunk {i}").AddComponent<MeshCollider>();
            c.gameObject.layer = 9;
            c.SetBaked(MeshColliderBake.Bake(pos, idx));
        }
        var rnd = new System.Random(3);
        _origins = new Vector3[1000]; _dirs = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            // 320 × 160 m is the area covered by 200 chunks, and 1.7 m is above the highest bump,
            // so rays start over the field and clear of the ground.
            _origins[i] = new Vector3((float)rnd.NextDouble() * 320f, 1.7f, (float)rnd.NextDouble() * 160f);
            // view rays of a player: mostly ahead and down, a few metres long
            _dirs[i] = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -0.3f - (float)rnd.NextDouble(), (float)rnd.NextDouble() - 0.5f));
        }
        TunnelRun.Engine.Physics.SyncTransforms();
    }

    [Benchmark(Description = "1,000 raycasts, 200 chunks")]
    public int Raycasts()
    {
        int hits = 0;
        for (int i = 0; i < _origins.Length; i++)
            if (TunnelRun.Engine.Physics.Raycast(_origins[i], _dirs[i], out _, 6f, 1 << 9)) hits++;
        return hits;
    }
}

/// <summary>
/// 200 falling bodies (balls and crates) over a field of 16 dug chunk colliders: 25 fixed steps from the
/// drop, fast enough that early steps split into substeps.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBodiesOverChunksBenchmarks
{
    Rigidbody[] _bodies = Array.Empty<Rigidbody>();
    Vector3[] _starts = Array.Empty<Vector3>();
    World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset();
        for (int i = 0; i < 16; i++)
        {
            var (pos, idx) = ChunkMeshes.Grid(32, 16f, new Vector3((i % 4) * 16f, 0f, (i / 4) * 16f), i);
            new GameObject($"chunk {i}").AddComponent<MeshCollider>().SetBaked(MeshColliderBake.Bake(pos, idx));
        }
        var rnd = new System.Random(5);
        _bodies = new Rigidbody[200];
        _starts = new Vector3[200];
        for (int i = 0; i < _bodies.Length; i++)
        {
            var go = new GameObject($"body {i}");
            // The field is 4 × 4 chunks, 64 m a side. Starts between 2 and 62 m keep bodies off
            // its rim, and heights of 2 to 8 m keep them above the bumps.
            _starts[i] = new Vector3(2f + (float)rnd.NextDouble() * 60f, 2f + (float)rnd.NextDouble() * 6f, 2f + (float)rnd.NextDouble() * 60f);
            go.transform.position = _starts[i];
            if (i % 2 == 0) go.AddComponent<SphereCollider>().radius = 0.15f;
            else go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
            _bodies[i] = go.AddComponent<Rigidbody>();
        }
        // Runs a zero-length frame here so that first-frame work stays out of the timing.
        _world.Update(0f);
        _world.EndFrame();
    }

    [Benchmark(Description = "200 bodies over chunks, 25 fixed steps from the drop")]
    public float Drop()
    {
        // Puts back position, rotation and both velocities, because the previous call left the
        // bodies wherever they fell.
        for (int i = 0; i < _bodies.Length; i++)
        {
            var b = _bodies[i];
            b.position = _starts[i];
            b.rotation = Quaternion.Identity;
            b.velocity = new Vector3(0f, -12f, 0f);
            b.angularVelocity = Vector3.Zero;
        }
        // 25 steps of 0.02 s simulate half a second; at 12 m/s a body covers 0.24 m in the first
        // step, close to its own size.
        for (int s = 0; s < 25; s++) { _world.Update(0.02f); _world.EndFrame(); }
        return _bodies[0].position.Y;
    }
}
