/*
 * Checks how a mesh brush becomes a grid of signed distances and how a dig uses that grid. Brush
 * builds a scaled box whose grid is filled by ComputeVoxels, or by a frame step when autoRefresh
 * is on, and GridValue reads single cells back. Two tests bypass the component and run
 * MeshToVoxelsJob on hand-made arrays, which they must dispose themselves. The last test carves
 * the terrain and compares stored voxels with the untouched ground through ValueAt. Grid values
 * are positive inside the mesh, while terrain values are negative inside the ground, so digging
 * pushes a voxel's value up.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>Mesh brushes voxelized on the game terrain (0.25 m voxels).</summary>
public sealed class CustomBrushTests : IDisposable
{
    readonly TerrainScene scene = new(enablePersistence: false);
    readonly List<(LogType type, string text)> logs = new();

    public CustomBrushTests() => Debug.LogReceived += OnLog;
    void OnLog(LogType type, string text) => logs.Add((type, text));

    public void Dispose()
    {
        // The event is static, so a handler left attached would keep this instance alive and go on
        // collecting the logs of later tests.
        Debug.LogReceived -= OnLog;
        scene.Dispose();
        scene.DeleteFolder();
    }

    /// <summary>
    /// Edge length of a voxel in metres, used to state brush sizes and offsets in voxels. In type
    /// positions such as NativeArray&lt;Voxel&gt; the name still means the voxel type.
    /// </summary>
    float Voxel => scene.System.HeightmapScale.X;

    // A brush showing a box of `size` voxels per side around its pivot.
    CustomBrush Brush(float size, Mesh? mesh = null)
    {
        var go = new GameObject("Brush");
        go.AddComponent<MeshFilter>().sharedMesh = mesh ?? Primitives.Box(Vector3.One);
        // The default mesh is a box of edge 1, so the scale alone sets the size: size 2.5 gives
        // 2.5 · 0.25 = 0.625 m.
        go.transform.localScale = new Vector3(size * Voxel);
        go.transform.position = new Vector3(3f, -7f, 11f);   // the position never shapes the grid
        var brush = go.AddComponent<CustomBrush>();
        // Keeps frame steps from refreshing the grid, so a test decides when it is computed.
        brush.autoRefresh = false;
        return brush;
    }

    /// <summary>
    /// z runs fastest, then y, then x. In an 8 × 5 × 5 grid, cell (7, 2, 2) is at (7 · 5 + 2) · 5 +
    /// 2 = 187 of 200.
    /// </summary>
    static float GridValue(CustomBrush b, int x, int y, int z)
        => b.InputVoxels![(x * b.InputSizeVox.y + y) * b.InputSizeVox.z + z].Value;

    [Fact]
    public void A_unit_cube_gives_a_five_voxel_grid_positive_inside_and_negative_outside()
    {
        var brush = Brush(1f);
        brush.ComputeVoxels();
        Assert.Equal(new Vector3i(5, 5, 5), brush.InputSizeVox);
        Assert.Equal(new Vector3i(2, 2, 2), brush.InputOriginVox);
        // The pivot voxel is the centre of the cube, half a voxel from its faces.
        Assert.Equal(0.5f, GridValue(brush, 2, 2, 2), 3);
        // Cell (0, 0, 0) lies 2 voxels from the pivot on each axis and the cube's corner 0.5,
        // leaving 1.5 per axis: −√6.75 ≈ −2.598.
        Assert.Equal(-MathF.Sqrt(3f * 1.5f * 1.5f), GridValue(brush, 0, 0, 0), 3);
        Assert.Equal(new Vector3(3f, -7f, 11f), brush.transform.position);
        Assert.All(brush.InputVoxels!, v => Assert.Equal(0u, v.properties));
    }

    // round(size) halves to even, plus 4
    [Theory]
    [InlineData(2.5f, 6)]
    [InlineData(3.5f, 8)]
    [InlineData(3f, 7)]
    public void Grid_size_is_the_rounded_box_plus_four(float size, int grid)
    {
        var brush = Brush(size);
        brush.ComputeVoxels();
        Assert.Equal(new Vector3i(grid, grid, grid), brush.InputSizeVox);
        // Integer halves: a grid of 7 has its pivot at 3, the middle cell, while a grid of 6 has
        // three cells below the pivot and two above.
        Assert.Equal(new Vector3i(grid / 2, grid / 2, grid / 2), brush.InputOriginVox);
    }

    [Fact]
    public void A_mesh_beside_its_pivot_gets_a_grid_centred_on_the_pivot()
    {
        // a unit cube whose centre sits 3 voxels along x: the box runs from the pivot to x = 3.5
        var brush = Brush(1f);
        brush.GetComponent<MeshFilter>()!.sharedMesh = Shifted(Primitives.Box(Vector3.One), new Vector3(3f, 0f, 0f));
        brush.ComputeVoxels();
        // On x the box spans 0 to 3.5, which rounds to 4, plus 4 gives 8 with the pivot at 8 / 2 =
        // 4. On y and z it spans 1, giving 5.
        Assert.Equal(new Vector3i(8, 5, 5), brush.InputSizeVox);
        Assert.Equal(new Vector3i(4, 2, 2), brush.InputOriginVox);
        Assert.True(GridValue(brush, 7, 2, 2) > 0f);    // 3 voxels past the pivot: inside the cube
        Assert.True(GridValue(brush, 4, 2, 2) < 0f);    // the pivot itself lies outside
    }

    /// <summary>
    /// Builds a new mesh and leaves the source as it was. The vertices keep their order, so the
    /// source's triangle indices still fit.
    /// </summary>
    static Mesh Shifted(Mesh mesh, Vector3 by)
    {
        var m = new Mesh { vertices = mesh.vertices.Select(v => v + by).ToArray() };
        m.triangles = mesh.triangles;
        return m;
    }

    [Fact]
    public void Without_a_voxel_system_the_grid_stays_as_it_was()
    {
        var brush = Brush(1f);
        brush.ComputeVoxels();
        var grid = brush.InputVoxels;
        // DestroyImmediate removes the systems at once, so the next ComputeVoxels already runs
        // without one.
        foreach (var s in EngineObject.FindObjectsOfType<TerravexSystem>()) EngineObject.DestroyImmediate(s.gameObject);
        // Doubling the cube would give round(2) + 4 = 6 cells per side, so a grid still at 5 shows
        // that nothing was recomputed.
        brush.transform.localScale *= 2f;
        brush.ComputeVoxels();
        Assert.Same(grid, brush.InputVoxels);
        Assert.Equal(new Vector3i(5, 5, 5), brush.InputSizeVox);
    }

    [Theory]
    [InlineData(0.000001f, false)]
    [InlineData(0.001f, true)]
    public void Rotation_re_voxelizes_only_beyond_the_tolerance_and_the_position_never(float degrees, bool recomputed)
    {
        var brush = Brush(2f);
        brush.autoRefresh = true;
        // No call to ComputeVoxels here: with autoRefresh on, the frame step itself produces the
        // first grid.
        scene.Host.Step();
        var first = brush.InputVoxels;
        Assert.NotNull(first);

        brush.transform.position += new Vector3(5f, 0f, 0f);
        scene.Host.Step();
        Assert.Same(first, brush.InputVoxels);

        brush.transform.localEulerAngles = new Vector3(degrees, 0f, 0f);
        scene.Host.Step();
        // Compares references, so a new array counts as a recompute even if its values are the
        // same. The two cases bracket the tolerance between 0.000001 and 0.001 degrees.
        Assert.Equal(recomputed, !ReferenceEquals(first, brush.InputVoxels));
    }

    [Fact]
    public void Enabling_gives_an_identifier_once()
    {
        var brush = Brush(1f);
        // Adding the component has already enabled it, so the identifier exists here, as
        // lower-case hex in 8-4-4-4-12 groups.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", brush.Id);
        string id = brush.Id!;
        // Switching off and on enables the brush a second time, which must not replace the
        // identifier.
        brush.enabled = false;
        brush.enabled = true;
        Assert.Equal(id, brush.Id);
    }

    // p = origin. A: its plane 0.5 away but p projects outside it, nearest edge at squared distance 1.
    // B: p projects inside, plane 1.0002 away (squared 1.0004, within 0.001 of A) with the opposite sign.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_ties_take_the_sign_of_the_larger_plane_distance(bool bFirst)
    {
        Vector3[] a = { new(0.5f, 0.866025f, 5f), new(0.5f, 0.866025f, -5f), new(0.5f, 5f, 0f) };
        Vector3[] b = { new(-5f, -1.0002f, -5f), new(0f, -1.0002f, 5f), new(5f, -1.0002f, -5f) };
        float qa = MeshToVoxelsJob.SignedDistanceFromPointToTriangle(Vector3.Zero, a[0], a[1], a[2], out float oa);
        float qb = MeshToVoxelsJob.SignedDistanceFromPointToTriangle(Vector3.Zero, b[0], b[1], b[2], out float ob);
        Assert.Equal(1f, qa, 3);
        Assert.Equal(1.0004f, qb, 4);
        // Guards the set-up: unless the signs are opposite and b has the larger plane distance,
        // the result below would not show which triangle decided.
        Assert.True(MathF.Sign(oa) != MathF.Sign(ob) && MathF.Abs(ob) > MathF.Abs(oa));

        // Swapping the halves changes which triangle the job meets first; the answer must not
        // depend on it. The index list stays 0 to 5 because both triangles have three vertices.
        var vertices = bFirst ? b.Concat(a).ToArray() : a.Concat(b).ToArray();
        var job = new MeshToVoxelsJob
        {
            SizeVox = new Vector3i(1, 1, 1),
            Vertices = new NativeArray<Vector3>(vertices, Allocator.TempJob),
            Triangles = new NativeArray<ushort>(new ushort[] { 0, 1, 2, 3, 4, 5 }, Allocator.TempJob),
            Voxels = new NativeArray<Voxel>(1, Allocator.TempJob),
        };
        try
        {
            // One voxel with a zero Origin samples the point p = (0, 0, 0).
            job.Run(1);
            // Both sign and size come from b, although a is slightly nearer: √1.0004 ≈ 1.0002
            // against 1, which four decimals still tell apart.
            Assert.Equal(MathF.Sign(ob) * MathF.Sqrt(qb), job.Voxels[0].Value, 4);
        }
        finally
        {
            job.Vertices.Dispose();
            job.Triangles.Dispose();
            job.Voxels.Dispose();
        }
    }

    // Skipping triangles that cannot reach the tie margin must not change a single grid value.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Skipping_far_triangles_gives_the_same_grid(int shape)
    {
        var mesh = shape switch { 0 => Primitives.Sphere(4f, 12, 8), 1 => Primitives.Torus(3f, 1.2f, 16, 8), _ => Primitives.Box(new Vector3(6f, 2f, 3f)) };
        var size = new Vector3i(12, 12, 12);
        // Each call allocates its own arrays, so the two runs do not write into the same output.
        MeshToVoxelsJob Job() => new()
        {
            SizeVox = size, Origin = new Vector3i(6, 6, 6),
            Vertices = new NativeArray<Vector3>(mesh.vertices, Allocator.TempJob),
            Triangles = new NativeArray<ushort>(mesh.triangles.Select(i => (ushort)i).ToArray(), Allocator.TempJob),
            Voxels = new NativeArray<Voxel>(size.x * size.y * size.z, Allocator.TempJob),
        };
        var plain = Job();
        var skipping = Job();
        // The prepared bounds are the only difference between the two jobs, and they need the
        // vertex and triangle arrays to be filled first.
        skipping.PrepareTriangleBounds();
        try
        {
            plain.Run(plain.Voxels.Length);
            skipping.Run(skipping.Voxels.Length);
            // Exact equality without a tolerance: skipping may save work but not shift a single
            // value.
            Assert.Equal(plain.Voxels.ToArray(), skipping.Voxels.ToArray());
        }
        finally
        {
            foreach (var j in new[] { plain, skipping })
            {
                j.Vertices.Dispose();
                j.Triangles.Dispose();
                j.Voxels.Dispose();
                j.TriangleBounds.Dispose();
            }
        }
    }

    [Fact]
    public void A_custom_dig_carves_the_mesh_shape()
    {
        // a 6-voxel cube 2 m under the surface: its corners are dug, a sphere of its half-size would miss them
        var brush = Brush(6f);
        brush.ComputeVoxels();
        var at = TerrainScene.Below(0.1f, 2f, 0.1f);
        var operation = new BasicOperation
        {
            Params = new ModificationParameters
            {
                Position = at, Brush = BrushType.Custom, Action = ActionType.Dig, Opacity = 4f, Size = Vector3.One, CustomBrush = brush,
            },
        };
        // Worked out from the height alone, so it can be asked before the dig has made a chunk.
        var before = ValueAt(at, before: true);
        Assert.True(scene.System.Modify(operation));

        float v = Voxel;
        Assert.True(ValueAt(at) > 0f && before < 0f);
        // The offset (2, 2, 2) is √12 ≈ 3.46 voxels from the centre, outside a sphere of radius 3
        // but inside the cube of half-size 3.
        Assert.True(ValueAt(at + new Vector3(2f * v, 2f * v, 2f * v)) > ValueAt(at + new Vector3(2f * v, 2f * v, 2f * v), before: true) + 0.1f);
        // Five voxels along x is beyond the cube's half-size of 3, so the stored value must be
        // exactly the terrain's own.
        Assert.Equal(ValueAt(at + new Vector3(5f * v, 0f, 0f), before: true), ValueAt(at + new Vector3(5f * v, 0f, 0f)));
        Assert.Contains(scene.Chunks, c => c.HasVisualMesh);
    }

    // The value of the voxel nearest a world point, now or as the terrain alone gives it.
    float ValueAt(Vector3 world, bool before = false)
    {
        var h = scene.System.HeightmapScale;
        var local = world - scene.Terrain.transform.position;
        var voxel = new Vector3i((int)MathF.Round(local.X / h.X), (int)MathF.Round(local.Y / h.Y), (int)MathF.Round(local.Z / h.Z));
        // Height above the surface: about −2 at 2 m depth, and positive in the air.
        if (before) return voxel.y * h.Y - GameTerrainDefaults.SurfaceAboveBase;
        int m = scene.System.SizeOfMesh, s = scene.System.SizeVox;
        // Rounds toward minus infinity, so voxel −1 belongs to chunk −1, where plain integer
        // division would give 0.
        var chunkPos = new Vector3i(Utils.RoundingDownDivision(voxel.x, m), Utils.RoundingDownDivision(voxel.y, m), Utils.RoundingDownDivision(voxel.z, m));
        var chunk = scene.Chunks.SingleOrDefault(c => c.ChunkPosition == chunkPos) ?? throw new InvalidOperationException($"{chunkPos} not in {string.Join(" ", scene.Chunks.Select(c => c.ChunkPosition))}");
        var l = voxel - chunkPos * m;
        // The chunk lookup divides by the mesh size m, but the array has s voxels per side, so the
        // index must step by s.
        return chunk.VoxelChunk!.VoxelArray[(l.x * s + l.y) * s + l.z].Value;
    }
}
