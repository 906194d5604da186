/*
 * Tests edits along a spline and the carving of overhangs, on a full terrain scene and on a bare
 * job over a small hand-built chunk. The walker asks a callback for an operation at each step,
 * changes the voxels, and leaves the meshes until the walk is over. The bare job runs to its end
 * inside a fixture, which keeps the input voxels for comparison. World and the Debug log are
 * static state shared between tests, so they are reset or unhooked around each one.
 */
using System.Numerics;
using Terravex;
using Terravex.Modules.AdvancedOperations.Sources.ModificationJobs.EasyOverhangs;
using Terravex.Modules.AdvancedOperations.Splines;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;
using OperationWalker = Terravex.Modules.AdvancedOperations.Sources.ModificationJobs.SplineWalker.SplineWalker;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>The operation walker and the overhang carving, on the job and on the game terrain.</summary>
public sealed class AdvancedOperationsTests : IDisposable
{
    const int S = 6;
    readonly List<(LogType type, string text)> logs = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so logs starts empty. Debug outlives the
    /// instance, which is why Dispose must remove the handler; otherwise old instances would go on
    /// collecting messages.
    /// </summary>
    public AdvancedOperationsTests()
    {
        World.Reset();
        Debug.LogReceived += OnLog;
    }

    void OnLog(LogType type, string text) => logs.Add((type, text));

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        World.Reset();
    }

    /// <summary>
    /// Both points are world positions: the start is set through the transform, the end through
    /// ForceReset. Passing the same point twice gives a spline of no length.
    /// </summary>
    static BezierSpline StraightSpline(Vector3 from, Vector3 to)
    {
        var spline = new GameObject("Spline").AddComponent<BezierSpline>();
        spline.transform.position = from;
        spline.ForceReset(to);
        return spline;
    }

    static BasicOperation DigAt(Vector3 p) => new()
    {
        Params = new ModificationParameters { Position = p, Brush = BrushType.Sphere, Action = ActionType.Dig, Opacity = 8f, Size = new Vector3(0.8f) },
    };

    [Fact]
    public void A_walk_edits_at_each_step_and_meshes_once_at_the_end()
    {
        using var scene = new TerrainScene(enablePersistence: false);
        var from = TerrainScene.Below(1f, 1.2f, 1f);
        var spline = StraightSpline(from, from + new Vector3(10f, 0f, 0f));
        var walker = new OperationWalker(new[] { scene.System });
        var visited = new List<Vector3>();
        walker.WalkAlongSpline<VoxelModificationJob>(spline, 2f, p =>
        {
            // Runs inside the walk, before the edit of this step, so from the second call on it
            // proves that the earlier edits built no mesh.
            Assert.DoesNotContain(scene.Chunks, c => c.HasVisualMesh);
            visited.Add(p);
            return DigAt(p);
        });

        // A length of 10 with a step of 2 gives five edits, at 0 to 0.8 of the spline. The end
        // point at 1 is not visited.
        var expected = new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f }.Select(spline.GetPoint).ToArray();
        Assert.Equal(expected.Length, visited.Count);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], visited[i]) < 1e-3f);
        Assert.Contains(scene.Chunks, c => c.HasVisualMesh);
        // The arrays kept from before an operation must be gone when the walk returns, in all
        // chunks, including those the spline did not touch.
        Assert.All(scene.Chunks, c => Assert.Null(c.VoxelChunk!.VoxelArrayBeforeOperation));
    }

    /// <summary>
    /// None of these steps could bring a walk to its end. NaN needs care, since every ordered
    /// comparison with it is false: a check for step &lt;= 0 would let it pass. The refusal is a
    /// logged error, not an exception, and the callback isn't called.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_walk_without_a_positive_step_is_refused(float step)
    {
        using var scene = new TerrainScene(enablePersistence: false);
        var from = TerrainScene.Below(1f, 3f, 1f);
        var walker = new OperationWalker(new[] { scene.System });
        int calls = 0;
        walker.WalkAlongSpline<VoxelModificationJob>(StraightSpline(from, from + Vector3.UnitX), step, p => { calls++; return DigAt(p); });
        Assert.Equal(0, calls);
        Assert.Contains(logs, l => l.type == LogType.Error && l.text.StartsWith("WalkAlongSpline needs a positive step", StringComparison.Ordinal));
    }

    [Fact]
    public void A_spline_of_no_length_gets_one_edit_and_an_edit_beside_the_terrain_none()
    {
        using var scene = new TerrainScene(enablePersistence: false);
        var at = TerrainScene.Below(1f, 3f, 1f);
        var walker = new OperationWalker(new[] { scene.System });
        int calls = 0;
        walker.WalkAlongSpline<VoxelModificationJob>(StraightSpline(at, at), 2f, p => { calls++; return DigAt(p); });
        // Length divided by step is 0 here, yet the walk must still make the edit at the starting
        // point.
        Assert.Equal(1, calls);
        Assert.NotEqual(0, scene.System.ChunkCount);

        int before = scene.System.ChunkCount;
        // This position lies outside the terrain, so the operation must create no chunk.
        walker.DoOperation(DigAt(new Vector3(500f, 0f, 500f)));
        Assert.Equal(before, scene.System.ChunkCount);
    }

    // A small chunk over ground 20 voxels below; voxels hold the terrain's own values.
    sealed class Overhang : IDisposable
    {
        public EasyOverhangsModificationJob Job;
        /// <summary>
        /// The voxels as they were before the job, so that a test can measure the change.
        /// </summary>
        public readonly Voxel[] Before;

        public Overhang(Vector3 normal, float opacity, Vector3 center, float radius)
        {
            // Heights and normals need the bordered size, 8 × 8 = 64 entries, while the hole array
            // below has only the 36 inner cells.
            var heights = new float[(S + 2) * (S + 2)];
            Array.Fill(heights, -20f);
            var normals = new Vector3[(S + 2) * (S + 2)];
            Array.Fill(normals, normal);
            Before = new Voxel[S * S * S];
            // Takes y out of the flat index and adds the 20 voxels down to the ground. For (2, 2,
            // 2) the index is 86; 86 % 36 = 14 and 14 / 6 = 2, so the value is 22.
            for (int i = 0; i < Before.Length; i++) Before[i] = new Voxel(i % (S * S) / S + 20f);
            Job = new EasyOverhangsModificationJob
            {
                SizeVox = S, SizeVox2 = S * S, HeightmapScale = Vector3.One, Center = center, Radius = radius, TextureIndex = 2, Intensity = opacity,
                Heights = new NativeArray<float>(heights, Allocator.TempJob),
                Voxels = new NativeArray<Voxel>(Before, Allocator.TempJob),
                Holes = new NativeArray<int>(S * S, Allocator.TempJob),
                Normals = new NativeArray<Vector3>(normals, Allocator.TempJob),
            };
            // Works through all 216 voxels before the constructor returns, so At can be read
            // straight away.
            Job.Run(S * S * S);
        }

        /// <summary>
        /// Must match the order in which the constructor fills the voxels: x outermost, then y,
        /// then z.
        /// </summary>
        public Voxel At(int x, int y, int z) => Job.Voxels[(x * S + y) * S + z];
        public Voxel Was(int x, int y, int z) => Before[(x * S + y) * S + z];
        public void Dispose() => Job.Dispose();
    }

    [Fact]
    public void Overhangs_on_flat_ground_keep_the_values_but_mark_and_paint_the_sphere()
    {
        // A normal pointing straight up means no steepness, so nothing is raised, but the voxels
        // in the sphere still get the mark and the texture.
        using var f = new Overhang(Vector3.UnitY, 1f, new Vector3(2f, 2f, 2f), 1.5f);
        var v = f.At(2, 2, 2);
        Assert.Equal(f.Was(2, 2, 2).Value, v.Value);
        Assert.Equal(Voxel.FarAboveSurface, v.Alteration);
        // Texture 2 may land in either slot. What counts is that it dominates, which means a lerp
        // above one half in the second slot or below it in the first.
        Assert.True((v.SecondTextureIndex == 2 && v.NormalizedTextureLerp > 0.5f) || (v.FirstTextureIndex == 2 && v.NormalizedTextureLerp < 0.5f));
        Assert.Equal(f.Was(5, 5, 5), f.At(5, 5, 5));   // outside the sphere: not written
    }

    // Vertical cliff (normal y 0), intensity 0.5: up to +1, by D where D < 1; steeper normals beyond 1 clamp to 0.
    [Theory]
    [InlineData(0f, 2, 1f)]       // the centre: D = 2
    [InlineData(0f, 4, 0.5f)]     // 1.5 voxels away: D = 0.5
    [InlineData(-0.5f, 2, 1f)]    // a negative normal y counts as 0
    [InlineData(0.5f, 2, 0.5f)]
    public void Overhangs_on_a_cliff_raise_values_by_the_steepness(float normalY, int y, float rise)
    {
        // Normalizing (1, 0.5, 0) shrinks y to about 0.447. Putting the given y back keeps the
        // expected rise exact, at the price of a normal that is not quite of unit length.
        var normal = Vector3.Normalize(new Vector3(1f, normalY, 0f)) with { Y = normalY };
        using var f = new Overhang(normal, 0.5f, new Vector3(2f, 2.5f, 2f), 2f);
        Assert.Equal(f.Was(2, y, 2).Value + rise, f.At(2, y, 2).Value, 4);
    }

    [Fact]
    public void Overhangs_always_cut_while_a_smooth_that_marks_nothing_does_not()
    {
        using var scene = new TerrainScene(enablePersistence: false);
        var deep = TerrainScene.Below(3f, 6f, 3f);
        var cutter = scene.System.Cutter!;
        // Clears what may already be pending, so that the 0 checked after the smooth depends on
        // the smooth alone.
        cutter.Apply(false);
        var smooth = new KernelOperation { Params = new ModificationParameters { Position = deep, Brush = BrushType.Sphere, Action = ActionType.Smooth, Opacity = 1f, Size = new Vector3(1f) } };
        // The call reports success although nothing is queued for cutting, so its result does not
        // tell whether a cut follows.
        Assert.True(scene.System.ModifyWithoutMeshes(smooth));
        Assert.Equal(0, cutter.PendingBlockCount);

        var overhang = new EasyOverhangsOperation { Position = deep, Size = 1f, Opacity = 1f };
        // Same place and size as the smooth, so the blocks now pending come from the kind of
        // operation and not from its position.
        Assert.True(scene.System.ModifyWithoutMeshes(overhang));
        Assert.True(cutter.PendingBlockCount > 0);
        // ModifyWithoutMeshes leaves the meshes outstanding; they are built here, before the scene
        // is disposed.
        scene.System.BuildPendingMeshes();
    }
}
