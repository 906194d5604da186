/*
 * Meshes small voxel fields through the Polygonize helper and checks the resulting triangles:
 * their positions, winding, normals, colours and texture weights. Field builds a grid from a
 * function of x, y and z, where negative values are solid and positive ones air, and Polygonize
 * returns three consecutive vertices per triangle. Since the order of triangles is not part of the
 * result, whole meshes are compared as sets or multisets. An exhaustive test covers the single
 * cube; the others use a sphere, a plane or a wavy sheet.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests;

public class MarchingCubesTests
{
    /// <summary>
    /// A grid of 34 voxels per axis yields 32 cubes per axis, as the plane test counts; a grid of 3
    /// yields a single cube.
    /// </summary>
    const int S = 34;

    /// <summary>
    /// Cases 0 and 255 are left out because all corners then have the same sign and no edge is
    /// crossed.
    /// </summary>
    public static IEnumerable<object[]> AllCases() => Enumerable.Range(1, 254).Select(i => new object[] { i });

    /// <summary>
    /// One cube per sign case: every crossed edge gets its midpoint, nothing else does, the triangle
    /// count follows the table, and (b − a) × (c − a) of every triangle points from the solid into the air.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCases))]
    public void Every_case_meshes_its_crossed_edges_facing_the_air(int cubeIndex)
    {
        const int s = 3;
        var corners = MarchingCubesTables.ConstCorners;
        // Bit k of the case makes corner k solid at -1; the remaining voxels are air at 1. With
        // ends of -1 and 1 the surface crosses an edge exactly at its middle.
        var voxels = Field(s, (x, y, z) =>
        {
            for (int k = 0; k < 8; k++)
                if (corners[k] == new Vector3(x, y, z)) return (cubeIndex & (1 << k)) != 0 ? -1f : 1f;
            return 1f;
        });
        var v = Polygonize(voxels, s);
        Assert.Equal(3 * TableTriangles(cubeIndex), v.Length);

        var crossed = new HashSet<P>();
        var outward = new Dictionary<P, Vector3>();
        for (int e = 0; e < 12; e++)
        {
            int a = MarchingCubesTables.EdgeCorners[2 * e], b = MarchingCubesTables.EdgeCorners[2 * e + 1];
            bool ia = (cubeIndex & (1 << a)) != 0, ib = (cubeIndex & (1 << b)) != 0;
            // Both ends are on the same side, so the edge must not carry a vertex.
            if (ia == ib) continue;
            var mid = P.Of((corners[a] + corners[b]) / 2);
            crossed.Add(mid);
            // Stored as the direction from the solid end to the air end, whichever way round the
            // table lists the edge.
            outward[mid] = ia ? corners[b] - corners[a] : corners[a] - corners[b];
        }
        // Set equality works both ways: a missing crossing fails, and so does a vertex on an
        // uncrossed edge.
        Assert.Equal(crossed, v.Select(x => P.Of(x.Vertex)).ToHashSet());
        for (int i = 0; i < v.Length; i += 3)
        {
            var n = Vector3.Cross(v[i + 1].Vertex - v[i].Vertex, v[i + 2].Vertex - v[i].Vertex);
            // The sum of the three edge directions serves as a rough outward direction; only the
            // sign of the dot product matters. In case 1 just corner 0 is solid, and the three
            // directions all lead away from it.
            var d = outward[P.Of(v[i].Vertex)] + outward[P.Of(v[i + 1].Vertex)] + outward[P.Of(v[i + 2].Vertex)];
            Assert.True(Vector3.Dot(n, d) > 0, $"case {cubeIndex}: triangle {i / 3} winds the other way");
        }
    }

    static Voxel[] Sphere(float radius, uint alteration = Voxel.FarBelowSurface)
    {
        // The centre is off the lattice, and radii up to 12.2 span 3.6 to 28.8 at most, so the
        // sphere stays clear of the grid's borders and its mesh can close.
        var c = new Vector3(16.3f, 16.6f, 15.8f);
        return Field(S, (x, y, z) => (new Vector3(x, y, z) - c).Length() - radius, alteration);
    }

    [Fact]
    public void A_sphere_is_closed_with_every_edge_shared_by_two_opposite_triangles()
    {
        var v = Polygonize(Sphere(9.7f), S);
        Assert.True(v.Length > 1000);
        var directed = new Dictionary<(MeshFixtures.P, MeshFixtures.P), int>();
        // Each triangle adds its edges in winding order. On a closed surface with consistent
        // winding, a to b occurs once and b to a once in the neighbour; a count of 2 means that
        // two triangles wind the same way along the edge.
        foreach (var t in Triangles(v))
            foreach (var e in new[] { (t.A, t.B), (t.B, t.C), (t.C, t.A) })
                directed[e] = directed.TryGetValue(e, out var n) ? n + 1 : 1;
        foreach (var ((a, b), n) in directed)
        {
            Assert.Equal(1, n);
            Assert.True(directed.ContainsKey((b, a)), "an edge has no opposite: the surface has a crack or a flipped triangle");
        }
        // vertex normals point from the solid toward the air
        var c = new Vector3(16.3f, 16.6f, 15.8f);
        // For a unit normal, a factor of 0.9 allows about 26 degrees between it and the true
        // radial direction.
        Assert.All(v, x => Assert.True(Vector3.Dot(x.Normal, x.Vertex - c) > 0.9f * (x.Vertex - c).Length()));
    }

    [Fact]
    public void Parallel_and_single_threaded_runs_give_the_same_set_of_triangles()
    {
        var voxels = Sphere(12.2f);
        // Worker threads may emit triangles in a different order, so each distinct triangle is
        // compared by its number of occurrences.
        var single = Multiset(Triangles(Polygonize(voxels, S)));
        var parallel = Multiset(Triangles(Polygonize(voxels, S, parallel: true)));
        Assert.Equal(single.Count, parallel.Count);
        foreach (var (t, n) in single) Assert.Equal(n, parallel.GetValueOrDefault(t));
    }

    [Fact]
    public void A_plane_gives_two_triangles_per_cube_at_its_height()
    {
        var v = Polygonize(Field(S, (_, y, _) => y - 1.5f), S);
        var expected = new List<MeshFixtures.Tri>();
        for (int x = 0; x < 32; x++)
            for (int z = 0; z < 32; z++)
            {
                // Values are -0.5 at y = 1 and 0.5 at y = 2, so one layer of cubes is crossed, at
                // 1.5. The square is split along e8 to e10, and both triangles are listed so that
                // their cross product points up into the air.
                Vector3 e8 = new(x, 1.5f, z), e9 = new(x + 1, 1.5f, z), e10 = new(x + 1, 1.5f, z + 1), e11 = new(x, 1.5f, z + 1);
                expected.Add(MeshFixtures.Tri.Of(e9, e8, e10));
                expected.Add(MeshFixtures.Tri.Of(e10, e8, e11));
            }
        Assert.Equal(Multiset(expected), Multiset(Triangles(v)));
    }

    [Fact]
    public void Only_cubes_with_an_edited_corner_are_meshed_and_holes_cut_them_out()
    {
        Assert.Empty(Polygonize(Field(S, (_, y, _) => y - 1.5f, Voxel.Unaltered), S));

        var one = Field(S, (_, y, _) => y - 1.5f, Voxel.Unaltered);
        // Four cubes of the crossed layer share this voxel, those starting at 4 and 5 on x and z.
        // Two triangles each make 8; the cubes below share it too but are not crossed.
        one[Utils.XYZToIndex(5, 1, 5, S)].Alteration = Voxel.FarBelowSurface;
        var v = Polygonize(one, S);
        Assert.Equal(8 * 3, v.Length);
        Assert.All(v, x => Assert.InRange(x.Vertex.X, 4f, 6f));
        Assert.All(v, x => Assert.InRange(x.Vertex.Z, 4f, 6f));

        var holed = Field(S, (_, y, _) => y - 1.5f);
        holed[Utils.XYZToIndex(5, 1, 5, S)].Alteration = Voxel.Hole;
        var h = Polygonize(holed, S);
        // The hole removes the same four cubes from the full sheet: 2048 - 8 = 2040 triangles.
        Assert.Equal((32 * 32 * 2 - 8) * 3, h.Length);
        // The bounds are strict because neighbouring cubes still place vertices on the rim at 4
        // and 6.
        Assert.DoesNotContain(h, x => x.Vertex.X > 4f && x.Vertex.X < 6f && x.Vertex.Z > 4f && x.Vertex.Z < 6f);
    }

    [Theory]
    [InlineData(0f, 0)]     // the three edge vertices all land on the zero corner: dropped
    [InlineData(0.5f, 1)]
    public void Zero_corners_pin_vertices_and_degenerate_triangles_are_dropped(float cornerOne, int triangles)
    {
        const int s = 3;
        // Only corner (1, 0, 0) is not solid, so three edges are crossed. At 0.5 the vertices lie
        // a third of the way along their edges and form one triangle.
        var voxels = Field(s, (x, y, z) => (x, y, z) == (1, 0, 0) ? cornerOne : -1f);
        Assert.Equal(triangles * 3, Polygonize(voxels, s).Length);
    }

    [Fact]
    public void Lod_two_meshes_even_origins_with_edges_twice_as_long()
    {
        var voxels = Sphere(9.7f);
        var v1 = Polygonize(voxels, S, lod: 1);
        var v2 = Polygonize(voxels, S, lod: 2);
        // Doubling the edge length should leave about a quarter of the triangles; the range from a
        // sixth to a half allows for the rough fit.
        Assert.InRange(v2.Length, v1.Length / 6, v1.Length / 2);
        // every vertex lies on an edge of the lattice of even voxels
        Assert.All(v2, x =>
        {
            // A point on an edge of the even lattice has two even coordinates and one free: (4,
            // 7.3, 10) passes, while (5, 7.3, 10) has only one and fails.
            int even = new[] { x.Vertex.X, x.Vertex.Y, x.Vertex.Z }.Count(c => MathF.Abs(c / 2 - MathF.Round(c / 2)) < 1e-4f);
            Assert.True(even >= 2, $"vertex {x.Vertex} is off the lod-2 lattice");
        });
    }

    // Only the low-poly style's vertices belong to one triangle each; the smooth style shares them and leaves the colour clear.
    [Fact]
    public void Standard_materials_get_barycentric_colours_per_low_poly_triangle_in_table_order()
    {
        Assert.All(Polygonize(Sphere(6.2f), S), x => Assert.Equal(Vector4.Zero, x.Color));
        var v = Polygonize(Sphere(6.2f), S, lowPoly: true);
        for (int i = 0; i < v.Length; i += 3)
        {
            Assert.Equal(new Vector4(1, 0, 0, 0), v[i].Color);
            Assert.Equal(new Vector4(0, 1, 0, 0), v[i + 1].Color);
            Assert.Equal(new Vector4(0, 0, 1, 0), v[i + 2].Color);
        }
        var micro = Polygonize(Sphere(6.2f), S, type: TerrainMaterialType.MicroSplat);
        Assert.DoesNotContain(micro, x => x.Color == new Vector4(1, 0, 0, 0));
    }

    [Fact]
    public void Texture_weights_follow_the_voxels_first_slot_winning_a_tie()
    {
        Assert.Equal(0.99609375f, MarchingCubesJob.EncodeToFloat(1, 0, 0, 0));
        var voxels = Field(S, (_, y, _) => y - 1.5f);
        for (int i = 0; i < voxels.Length; i++) { voxels[i].FirstTextureIndex = 5; voxels[i].SecondTextureIndex = 5; voxels[i].NormalizedTextureLerp = 0.25f; }
        // Read back from the voxel so that the expectation uses the weight as stored, which need
        // not be exactly 0.25.
        float lerp = voxels[0].NormalizedTextureLerp;
        var v = Polygonize(voxels, S);
        // Layers are grouped in fours, so layer 5 is the second component of group 1. With both
        // slots on that layer, only the first slot's share of 1 - lerp counts; the two shares are
        // not added up.
        Assert.All(v, x => Assert.Equal(new Vector4(0, 1 - lerp, 0, 0), x.SplatControl1));
        Assert.All(v, x => Assert.Equal(Vector4.Zero, x.SplatControl0));
        var hdrp = Polygonize(voxels, S, type: TerrainMaterialType.HDRP);
        Assert.All(hdrp, x => Assert.Equal(x.SplatControl0, x.SplatControl1));
    }

    [Theory]
    [InlineData(0u, 1u, 0.25f)]
    [InlineData(3u, 4u, 0.5f)]      // the pair straddles two groups
    [InlineData(15u, 2u, 0.75f)]
    [InlineData(7u, 7u, 0.5f)]      // both slots on one layer: the first wins
    public void Voxel_texture_pairs_give_the_weights_of_their_groups(uint first, uint second, float lerp)
    {
        // The sine bends the sheet, so vertices sit at varying points along their edges. Since the
        // voxels all hold the same pair, the weights must not depend on that position.
        var voxels = Field(S, (x, y, z) => y - 1.5f + 0.3f * MathF.Sin(x + 0.5f * z));
        for (int i = 0; i < voxels.Length; i++) { voxels[i].FirstTextureIndex = first; voxels[i].SecondTextureIndex = second; voxels[i].NormalizedTextureLerp = lerp; }
        float q = voxels[0].NormalizedTextureLerp;
        var v = Polygonize(voxels, S);
        Assert.NotEmpty(v);
        Assert.All(v, x =>
        {
            // Expected weights come from the job's own GetControlFor, so this checks that each
            // group reaches its own vertex field. For the pair 3 and 4, layer 3 ends group 0 and
            // layer 4 begins group 1.
            Assert.Equal(MarchingCubesJob.GetControlFor(first, second, 0, q), x.SplatControl0);
            Assert.Equal(MarchingCubesJob.GetControlFor(first, second, 1, q), x.SplatControl1);
            Assert.Equal(MarchingCubesJob.GetControlFor(first, second, 2, q), x.SplatControl2);
            Assert.Equal(MarchingCubesJob.GetControlFor(first, second, 3, q), x.SplatControl3);
        });
    }
}
