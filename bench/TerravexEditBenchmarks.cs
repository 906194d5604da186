using System.Numerics;
using BenchmarkDotNet.Attributes;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// Whole synchronous edits through the runtime, including meshes and the collider swap.
/// Goals (medians): one shovel dig ≤ 2 ms and ≤ 8 KB, ten digs of a tunnel ≤ 20 ms, a dynamite blast
/// ≤ 50 ms on fresh ground and ≤ 30 ms in dug ground, one smooth (size 2, intensity 1) across a chunk corner ≤ 30 ms, voxelizing a 1,000-triangle brush
/// into a 24³ grid ≤ 50 ms; the memory columns give the managed allocation per edit. The setups print
/// the bytes a smooth copies and the point-to-triangle tests of a voxelization.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TerravexEditBenchmarks
{
    TerravexRuntimeScene scene = null!;
    List<Vector3> path = null!;
    int next;
    readonly (float size, float opacity) shovel = TerravexRuntimeScene.Shovel(9);

    [GlobalSetup(Targets = new[] { nameof(ShovelDig), nameof(TunnelSegmentOfTenDigs) })]
    public void SetupTunnel()
    {
        scene = new TerravexRuntimeScene();
        // a long gallery walked again and again, so every dig meets a tunnel wall in steady state
        path = TunnelScript.Points(new Vector3(-20f, 0f, 1.3f), shaftDepth: 1.5f, galleryLength: 40f, step: 0.25f, strikes: 3);
        // the gallery dug out twice first: its chunks exist and its walls have their shape
        TunnelScript.Dig(scene, path);
        TunnelScript.Dig(scene, path.Skip(60));
        next = 60;
    }

    Vector3 NextPoint()
    {
        var p = path[next];
        next = next + 1 < path.Count ? next + 1 : 60;
        return p;
    }

    [Benchmark]
    public void ShovelDig() => scene.Dig(NextPoint(), shovel.size, shovel.opacity);

    [Benchmark]
    public void TunnelSegmentOfTenDigs()
    {
        for (int i = 0; i < 10; i++) scene.Dig(NextPoint(), shovel.size, shovel.opacity);
    }

    [GlobalCleanup(Targets = new[] { nameof(ShovelDig), nameof(TunnelSegmentOfTenDigs) })]
    public void CleanupTunnel() => scene.Dispose();

    // A blast on untouched ground: every iteration gets a fresh terrain. The previous one is unloaded
    // first, as a scene change does, so its chunks' memory is there for the new ones (a warm blast).
    [IterationSetup(Target = nameof(DynamiteBlast))]
    public void SetupBlast()
    {
        scene?.Dispose();
        scene = new TerravexRuntimeScene();
    }

    [Benchmark]
    public void DynamiteBlast() => scene.Dig(new Vector3(2f, GameTerrainDefaults.SurfaceWorldHeight - 2f, 2f), 10f, 6f);

    // A second blast where the first one went off: the chunks exist and are dug, nothing is generated.
    [IterationSetup(Target = nameof(DynamiteBlastInDugGround))]
    public void SetupSecondBlast()
    {
        SetupBlast();
        DynamiteBlast();
    }

    [Benchmark]
    public void DynamiteBlastInDugGround() => scene.Dig(new Vector3(3f, GameTerrainDefaults.SurfaceWorldHeight - 2.5f, 2.5f), 10f, 6f);

    [GlobalCleanup(Targets = new[] { nameof(DynamiteBlast), nameof(DynamiteBlastInDugGround) })]
    public void CleanupBlast() => scene?.Dispose();

    // ---- kernel edit ----

    static Vector3 Corner => GameTerrainDefaults.TerrainPosition + new Vector3(16f, GameTerrainDefaults.SurfaceAboveBase - 1.2f, 16f);

    [GlobalSetup(Target = nameof(SmoothAcrossChunkCorner))]
    public void SetupSmooth()
    {
        scene = new TerravexRuntimeScene();
        // a rough pit on the corner of four chunks
        for (int i = 0; i < 12; i++)
            scene.Dig(Corner + new Vector3(MathF.Sin(i * 1.7f) * 0.8f, -0.3f * (i % 3), MathF.Cos(i * 2.3f) * 0.8f), 0.6f, 7f);
        scene.Runtime!.Modify(Corner, BrushType.Sphere, ActionType.Smooth, 0, 1f, 2f, 8f, false, false);
        Console.WriteLine($"// smooth across a chunk corner copies {KernelBytesCopied(scene.System, Corner, 2f):N0} bytes per edit");
    }

    // Per chunk of the area: its voxels twice, its heights and hole cells, and its 26 neighbours (8 bytes for a missing one).
    static long KernelBytesCopied(TerravexSystem system, Vector3 at, float size)
    {
        var area = new KernelOperation { Params = new ModificationParameters { Position = at, Action = ActionType.Smooth, Opacity = 1f, Size = new Vector3(size) } }.GetAreaToModify(system);
        var present = system.Chunks.Select(c => c.ChunkPosition).ToHashSet();
        int s = system.SizeVox;
        long voxelBytes = (long)s * s * s * 8, total = 0;
        for (int x = area.Min.x; x <= area.Max.x; x++)
        for (int y = area.Min.y; y <= area.Max.y; y++)
        for (int z = area.Min.z; z <= area.Max.z; z++)
        {
            var p = new Vector3i(x, y, z);
            total += 2 * voxelBytes + (s + 2L) * (s + 2) * 4 + (long)s * s * 4;
            foreach (var o in VoxelKernelModificationJob.NeighborOffsets)
                total += present.Contains(p + o) ? voxelBytes : 8;
        }
        return total;
    }

    [Benchmark]
    public void SmoothAcrossChunkCorner() => scene.Runtime!.Modify(Corner, BrushType.Sphere, ActionType.Smooth, 0, 1f, 2f, 8f, false, false);

    [GlobalCleanup(Target = nameof(SmoothAcrossChunkCorner))]
    public void CleanupSmooth() => scene.Dispose();

    // ---- custom brush ----

    CustomBrush brush = null!;

    [GlobalSetup(Target = nameof(VoxelizeThousandTriangleBrush))]
    public void SetupBrush()
    {
        scene = new TerravexRuntimeScene();
        // 25 × 20 quads = 1,000 triangles; 5 m across at 0.25 m voxels = 20 voxels, so a 24³ grid
        var mesh = Primitives.Sphere(2.5f, 25, 20);
        var go = new GameObject("Brush");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        brush = go.AddComponent<CustomBrush>();
        brush.autoRefresh = false;
        brush.ComputeVoxels();
        var g = brush.InputSizeVox;
        Console.WriteLine($"// {mesh.triangles.Length / 3} triangles into a {g.x}×{g.y}×{g.z} grid: {(long)g.x * g.y * g.z * (mesh.triangles.Length / 3):N0} point-to-triangle tests at most per voxelization");
    }

    [Benchmark]
    public void VoxelizeThousandTriangleBrush() => brush.ComputeVoxels();

    [GlobalCleanup(Target = nameof(VoxelizeThousandTriangleBrush))]
    public void CleanupBrush() => scene.Dispose();
}
