/*
 * Meshes a checkerboard field too large for one 16-bit mesh and checks that no triangle is lost,
 * first in the shared output and then in the meshes ToMeshes splits it into. The expected count
 * comes from the triangle table, independently of the mesher.
 */
using Terravex;
using TunnelRun.Engine;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests;

public class OutputSplitTests
{
    [Fact]
    public void A_surface_beyond_one_16_bit_mesh_keeps_every_triangle_across_several_meshes()
    {
        const int s = 34;
        // a three-dimensional checkerboard: every cube crosses the surface many times
        var voxels = Field(s, (x, y, z) => ((x + y + z) & 1) == 0 ? 1f : -1f);
        int expected = 0;
        // There are s - 2 = 32 cubes per axis. Neighbouring cubes have their signs swapped, hence
        // the complementary table indices.
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
                for (int z = 0; z < 32; z++)
                    expected += 3 * TableTriangles(((x + y + z) & 1) == 0 ? 0b1010_0101 ^ 0xFF : 0b1010_0101);
        Assert.True(expected > 3 * PolyOut.MaxVertexCount, "the fixture must overflow the first output several times");

        var counts = MeshField(voxels, s, parallel: true);
        var v = Expand(counts);
        Assert.Equal(expected, v.Length);
        Assert.True(counts.Vertices > Mesh.MaxVertices, "the fixture must need more vertices than one 16-bit mesh holds");

        var meshes = new List<Mesh>();
        VoxelChunk.ToMeshes(NativeCollectionsPool.Instance.GetPolyOut(), counts, new Bounds(), meshes);
        // Division rounded up, over indices and not shared vertices: 15 indices in parts of 6
        // would need 3 meshes.
        Assert.Equal((expected + PolyOut.PartVertexCount - 1) / PolyOut.PartVertexCount, meshes.Count);
        Assert.All(meshes, m =>
        {
            Assert.InRange(m.vertexCount, 3, Mesh.MaxVertices);
            Assert.Equal(0, m.vertexCount % 3);
            foreach (var i in m.Indices) Assert.True(i < m.vertexCount);
        });
        Assert.Equal(Multiset(Triangles(v)), Multiset(meshes.SelectMany(Triangles)));
    }
}
