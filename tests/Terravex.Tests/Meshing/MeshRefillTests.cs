/*
 * Checks that VoxelChunk.ToMeshes gives the same result when it refills old meshes as when it
 * makes new ones, and that it uses up the list of meshes it is offered. Both tests mesh a sphere
 * into the pool's shared output and call ToMeshes on it before anything else is meshed.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using static TunnelRun.Terravex.Tests.MeshFixtures;

namespace TunnelRun.Terravex.Tests;

public class MeshRefillTests
{
    /// <summary>
    /// Compares bytes and indices exactly, with no tolerance, since both meshes come from one
    /// output. Sub-mesh, bounds and layout are included because a refilled mesh could still carry
    /// them from its last use.
    /// </summary>
    static void AssertSameContent(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.name, actual.name);
        Assert.Equal(expected.vertexCount, actual.vertexCount);
        Assert.Equal(expected.indexCount, actual.indexCount);
        Assert.True(expected.VertexBytes.SequenceEqual(actual.VertexBytes), "vertex data differs");
        Assert.True(expected.Indices.SequenceEqual(actual.Indices), "indices differ");
        Assert.Equal(expected.subMeshCount, actual.subMeshCount);
        Assert.Equal(expected.GetSubMesh(0).indexCount, actual.GetSubMesh(0).indexCount);
        Assert.Equal(expected.bounds, actual.bounds);
        Assert.Equal(expected.Layout, actual.Layout);
    }

    // Surfaces that grow, shrink and grow past the room a refilled mesh reserved.
    [Fact]
    public void Refilled_meshes_hold_exactly_what_new_meshes_would()
    {
        const int s = 34;
        var bounds = new Bounds { center = new Vector3(4f), extents = new Vector3(4f) };
        var reusable = new List<Mesh>();
        var shown = new List<Mesh>();
        // With one mesh per sphere, two meshes take turns from the third build on: the first holds
        // radii 6, 3, 2 and the second 9, 14, 15, so one shrinks and the other grows.
        foreach (float radius in new[] { 6f, 9f, 3f, 14f, 2f, 15f })
        {
            // Positive inside the sphere. Even radius 15 spans only 0.7 to 31.3, so the surface
            // stays closed within the grid.
            var voxels = Field(s, (x, y, z) => radius - Vector3.Distance(new Vector3(x, y, z), new Vector3(16.3f, 15.7f, 16.1f)));
            var counts = MeshField(voxels, s, parallel: true);
            var output = NativeCollectionsPool.Instance.GetPolyOut();

            var fresh = new List<Mesh>();
            VoxelChunk.ToMeshes(output, counts, bounds, fresh);
            var refilled = new List<Mesh>();
            VoxelChunk.ToMeshes(output, counts, bounds, refilled, reusable);

            Assert.Equal(fresh.Count, refilled.Count);
            for (int i = 0; i < fresh.Count; i++) AssertSameContent(fresh[i], refilled[i]);
            // the meshes shown before go back to be refilled by the next build
            reusable.AddRange(shown);
            shown = refilled;
            // Only the comparison meshes are destroyed; the refilled ones must live on for later
            // rounds.
            foreach (var m in fresh) EngineObject.DestroyImmediate(m);
        }
        // One mesh is shown and the other waits, so no build made more than it needed.
        Assert.Single(reusable);
    }

    [Fact]
    public void Refilling_takes_meshes_from_the_list_and_skips_destroyed_ones()
    {
        const int s = 34;
        var voxels = Field(s, (x, y, z) => 8f - Vector3.Distance(new Vector3(x, y, z), new Vector3(16.5f)));
        var counts = MeshField(voxels, s, parallel: true);
        var output = NativeCollectionsPool.Instance.GetPolyOut();
        Mesh kept = new(), destroyed = new();
        EngineObject.DestroyImmediate(destroyed);
        var reusable = new List<Mesh> { kept, destroyed };
        var meshes = new List<Mesh>();

        VoxelChunk.ToMeshes(output, counts, default, meshes, reusable);

        // The same instance proves a refill, and the empty list proves that the destroyed mesh was
        // dropped too, not left for a later build.
        Assert.Same(kept, Assert.Single(meshes));
        Assert.Empty(reusable);
        Assert.Equal(counts.Vertices, kept.vertexCount);
        Assert.Equal(counts.Indices, kept.indexCount);
        Assert.Equal("VoxelChunkMesh", kept.name);
    }
}
