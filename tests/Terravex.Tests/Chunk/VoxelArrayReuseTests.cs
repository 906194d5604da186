using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests;

/// <summary>Chunks that go away hand their voxel arrays to new ones; a new chunk never shows an old one's voxels.</summary>
public sealed class VoxelArrayReuseTests
{
    [Fact]
    public void New_chunks_after_a_dug_scene_went_away_hold_exactly_the_generated_voxels_and_the_old_ones_read_unloaded()
    {
        var blast = GameTerrainDefaults.TerrainPosition + new Vector3(9.1f, GameTerrainDefaults.SurfaceAboveBase - 0.5f, 8.6f);
        List<VoxelChunk> gone;
        var first = new TerrainScene();
        try
        {
            first.Dig(blast, 10f, 6f);
            gone = first.Chunks.Select(c => c.VoxelChunk!).ToList();
            Assert.Contains(gone, vc => vc.HasAlteredVoxels());
            EngineObject.DestroyImmediate(first.Terrain.gameObject);
            Assert.All(gone, vc => Assert.False(vc.IsLoaded));
        }
        finally
        {
            first.Dispose();
            first.DeleteFolder();
        }

        var second = new TerrainScene();
        try
        {
            // the same chunks again, now from the arrays the dug ones gave back
            foreach (var position in gone.Select(vc => vc.ChunkPosition))
            {
                Assert.False(second.System.GetOrCreateChunk(position, out var chunk));
                var vc = chunk.VoxelChunk!;
                var expected = new Voxel[vc.VoxelArray.Length];
                VoxelChunk.GenerateVoxels(vc.SizeVox, vc.HeightmapScale, vc.HeightArray, vc.Altitude, expected);
                Assert.True(expected.AsSpan().SequenceEqual(vc.VoxelArray), $"chunk {position} holds other voxels than its terrain gives");
            }
        }
        finally
        {
            second.Dispose();
            second.DeleteFolder();
        }
    }
}
