using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Runtime;

/// <summary>
/// The voxel arrays a first blast takes (its new chunks, its snapshots) are made while the scene starts,
/// on a worker, so that the blast finds them in the pool; then the edit's job bodies run once there. On
/// the main thread the start makes one chunk's objects and destroys them.
/// </summary>
public sealed class VoxelReserveTests
{
    // a length no chunk of the tests has, so only this test's arrays count
    const int Length = 4099;
    const long Size = 8L * Length;

    [Fact]
    public void A_reserve_makes_cleared_arrays_of_its_length_up_to_its_bytes_and_later_tops_up_only_what_was_taken()
    {
        var taken = new List<Voxel[]>();
        try
        {
            while (VoxelArrayPool.KeptCount(Length) > 0) taken.Add(VoxelArrayPool.Rent(Length));
            // what an earlier user left in an array must not matter: each reserved array is written through
            var dirty = VoxelArrayPool.Rent(Length);
            dirty.AsSpan().Fill(new Voxel(1f));
            taken.Add(dirty);

            VoxelArrayPool.Reserve(Length, 20 * Size + Size / 2);
            Assert.Equal(20, VoxelArrayPool.KeptCount(Length));
            for (int i = 0; i < 7; i++)
            {
                var a = VoxelArrayPool.Rent(Length);
                Assert.Equal(Length, a.Length);
                Assert.True(a.AsSpan().IndexOfAnyExcept(default(Voxel)) < 0, "a reserved array holds old voxels");
                taken.Add(a);
            }
            Assert.Equal(13, VoxelArrayPool.KeptCount(Length));

            VoxelArrayPool.Reserve(Length, 20 * Size);
            Assert.Equal(20, VoxelArrayPool.KeptCount(Length));
            // a reserve the pool holds already makes nothing
            VoxelArrayPool.Reserve(Length, 5 * Size);
            Assert.Equal(20, VoxelArrayPool.KeptCount(Length));
        }
        finally
        {
            while (VoxelArrayPool.KeptCount(Length) > 0) VoxelArrayPool.Rent(Length);
        }
    }

    [Fact]
    public void A_scene_start_reserves_the_arrays_its_first_blast_on_fresh_ground_takes()
    {
        int length;
        var probe = new TerrainScene();
        try { probe.Runtime.VoxelReserve.Complete(); length = probe.System.SizeVox * probe.System.SizeVox * probe.System.SizeVox; }
        finally { probe.Dispose(); probe.DeleteFolder(); }
        // what earlier scenes gave back is dropped: the arrays counted below are the new scene's own
        while (VoxelArrayPool.KeptCount(length) > 0) VoxelArrayPool.Rent(length);

        var scene = new TerrainScene();
        try
        {
            scene.Runtime.VoxelReserve.Complete();
            int reserved = VoxelArrayPool.KeptCount(length);
            Assert.True(8L * length * (reserved + 1) > TerravexMasterRuntime.ReservedVoxelBytes, $"{reserved} arrays kept after the start");
            int chunksBefore = scene.System.ChunkCount;

            scene.Dig(TerrainScene.Below(2f, 2f, 2f), 10f, 6f);

            int made = scene.System.ChunkCount - chunksBefore;
            Assert.True(made > 8, $"the blast made {made} chunks");
            // every new chunk took a reserved array; the snapshots went back when the edit ended
            Assert.Equal(reserved - made, VoxelArrayPool.KeptCount(length));
        }
        finally { scene.Dispose(); scene.DeleteFolder(); }
    }

    [Fact]
    public void The_start_warms_the_edit_on_throwaway_arrays_leaving_the_terrain_as_it_was_and_the_first_blast_meshes_in_its_scratches()
    {
        // scratches earlier blasts left are dropped: those counted below are the start's own
        var pool = NativeCollectionsPool.Instance;
        while (pool.SpareScratchCount > 0) pool.RentScratch();
        var scene = new TerrainScene();
        try
        {
            int chunks = scene.System.ChunkCount;
            scene.Runtime.VoxelReserve.Complete();
            // nothing of the warm-up reaches the terrain: no chunk, nothing to save, no file
            Assert.Equal(chunks, scene.System.ChunkCount);
            Assert.False(scene.Runtime.hasChangeDataRunTime);
            Assert.Empty(Directory.EnumerateFiles(scene.DataDir, "*" + VoxelChunk.FileExtension, SearchOption.AllDirectories));
            int spare = pool.SpareScratchCount;
            Assert.True(spare >= TerravexSystem.MeshingLanes, $"{spare} spare scratches for {TerravexSystem.MeshingLanes} lanes");

            scene.Dig(TerrainScene.Below(2f, 2f, 2f), 10f, 6f);

            Assert.True(scene.System.ChunkCount - chunks > 8, "the blast meshed its chunks side by side");
            // every lane took a warm scratch and gave it back: none was made
            Assert.Equal(spare, pool.SpareScratchCount);
        }
        finally { scene.Dispose(); scene.DeleteFolder(); }
    }

    [Fact]
    public void The_first_blast_on_fresh_ground_bakes_its_new_chunks_into_the_collision_shapes_the_start_made()
    {
        // spares earlier scenes left are dropped: those counted below are the start's own
        while (SpareCollisionShapes.Take() is not null) { }
        var scene = new TerrainScene();
        try
        {
            scene.Runtime.VoxelReserve.Complete();
            Assert.Equal(EditWarmup.ReservedBakes, SpareCollisionShapes.Count);
            // a second start tops the spares up, it does not add to them
            EditWarmup.Run(scene.System.SizeVox, scene.System.SizeOfMesh, scene.System.HeightmapScale, null, 1);
            Assert.Equal(EditWarmup.ReservedBakes, SpareCollisionShapes.Count);

            scene.Dig(TerrainScene.Below(2f, 2f, 2f), 10f, 6f);

            int taken = EditWarmup.ReservedBakes - SpareCollisionShapes.Count;
            Assert.True(taken > 8, $"the blast's new chunks took {taken} spare shapes");
            // the refilled shapes collide: a ray down the crater stops on its floor, a chunk's collider
            Assert.True(Physics.Raycast(new Vector3(2f, TerrainScene.Surface + 5f, 2f), -Vector3.UnitY, out var hit, 50f));
            Assert.True(hit.point.Y < TerrainScene.Surface - 1f, $"the ray stopped at {hit.point.Y}");
        }
        finally { scene.Dispose(); scene.DeleteFolder(); }
    }

    [Fact]
    public void The_first_blast_on_fresh_ground_takes_its_new_chunks_mesh_buffers_from_those_the_start_kept()
    {
        var scene = new TerrainScene();
        try
        {
            scene.Runtime.VoxelReserve.Complete();
            int chunks = scene.System.ChunkCount;
            long made = Mesh.BuffersMade;

            scene.Dig(TerrainScene.Below(2f, 2f, 2f), 10f, 6f);

            Assert.True(scene.System.ChunkCount - chunks > 8, "the blast made its chunks");
            Assert.Equal(made, Mesh.BuffersMade);
            // the meshes in the larger kept buffers collide as they were meshed: a ray down the crater stops on its floor
            Assert.True(Physics.Raycast(new Vector3(2f, TerrainScene.Surface + 5f, 2f), -Vector3.UnitY, out var hit, 50f));
            Assert.True(hit.point.Y < TerrainScene.Surface - 1f, $"the ray stopped at {hit.point.Y}");
        }
        finally { scene.Dispose(); scene.DeleteFolder(); }
    }

    [Fact]
    public void The_start_keeps_the_arrays_the_first_blasts_chunks_lend_their_digs()
    {
        var scene = new TerrainScene();
        try
        {
            scene.Runtime.VoxelReserve.Complete();
            scene.Dig(TerrainScene.Below(2f, 2f, 2f), 10f, 6f);
            // the lengths a chunk's dig copies: its heights, its holes, the surface band, the hole counter
            var chunk = scene.System.Chunks.Select(c => c.VoxelChunk).OfType<VoxelChunk>().First();
            int s = chunk.SizeVox;
            var floats = new[] { chunk.HeightArray.Length, 2 * s * s };
            var ints = new[] { chunk.HolesArray.Length, 1 };
            // what this scene's blast gave back is dropped: only a start fills them again
            foreach (int n in floats) while (PooledArrays<float>.KeptCount(n) > 0) PooledArrays<float>.Rent(n);
            foreach (int n in ints) while (PooledArrays<int>.KeptCount(n) > 0) PooledArrays<int>.Rent(n);

            EditWarmup.Run(s, scene.System.SizeOfMesh, scene.System.HeightmapScale, null, 1);

            Assert.All(floats, n => Assert.Equal(EditWarmup.ReservedDigArrays, PooledArrays<float>.KeptCount(n)));
            Assert.All(ints, n => Assert.Equal(EditWarmup.ReservedDigArrays, PooledArrays<int>.KeptCount(n)));
        }
        finally { scene.Dispose(); scene.DeleteFolder(); }
    }

    [Fact]
    public void Frames_after_the_start_run_the_edit_again_a_few_frames_apart_leaving_terrain_and_pools_as_they_were_until_the_first_edit()
    {
        var pool = NativeCollectionsPool.Instance;
        var scene = new TerrainScene();
        try
        {
            var runtime = scene.Runtime;
            runtime.VoxelReserve.Complete();
            Assert.Equal(TerravexMasterRuntime.RepeatedWarmups, runtime.WarmupsLeft);
            // the first frame runs a pass (and makes what a first frame makes: the terrain's own meshes)
            scene.Host.Step();
            runtime.VoxelReserve.Complete();
            Assert.Equal(TerravexMasterRuntime.RepeatedWarmups - 1, runtime.WarmupsLeft);
            int s = scene.System.SizeVox;
            int chunks = scene.System.ChunkCount, scratches = pool.SpareScratchCount, shapes = SpareCollisionShapes.Count;
            int voxelArrays = VoxelArrayPool.KeptCount(s * s * s);
            long buffers = Mesh.BuffersMade;

            // each pass done before the next frame: then one every few frames
            for (int f = 0; f < 2 * TerravexMasterRuntime.FramesBetweenWarmups; f++)
            {
                scene.Host.Step();
                runtime.VoxelReserve.Complete();
            }

            Assert.Equal(TerravexMasterRuntime.RepeatedWarmups - 3, runtime.WarmupsLeft);
            Assert.Equal(chunks, scene.System.ChunkCount);
            Assert.False(runtime.hasChangeDataRunTime);
            Assert.Equal(scratches, pool.SpareScratchCount);
            Assert.Equal(shapes, SpareCollisionShapes.Count);
            Assert.Equal(voxelArrays, VoxelArrayPool.KeptCount(s * s * s));
            Assert.Equal(buffers, Mesh.BuffersMade);

            // a pass left running as the player digs
            for (int left = runtime.WarmupsLeft; runtime.WarmupsLeft == left;) scene.Host.Step();
            scene.Dig(TerrainScene.Below(2f, 2f, 2f), 10f, 6f);

            Assert.Equal(0, runtime.WarmupsLeft);
            Assert.Equal(scratches, pool.SpareScratchCount);   // the blast meshed in kept scratches: no pass held one
            scene.Host.Step(2 * TerravexMasterRuntime.FramesBetweenWarmups);
            Assert.True(runtime.VoxelReserve.IsCompleted, "a pass ran after the first edit");
        }
        finally { scene.Dispose(); scene.DeleteFolder(); }
    }

    [Fact]
    public void The_start_makes_a_chunks_objects_once_and_keeps_nothing_of_them_and_later_chunks_are_made_and_reported_as_before()
    {
        var reported = new List<MeshCollider?>();
        var made = new List<ChunkObject>();
        var scene = new TerrainScene(configure: system =>
        {
            // heard from before the start: the throwaway chunk's objects must reach no one
            TerravexHooks.ChunkColliderCreated += reported.Add;
            system.onChunkObjectCreated += made.Add;
        });
        try
        {
            scene.Host.Step();
            Assert.Equal(0, scene.System.ChunkCount);
            Assert.Empty(EngineObject.FindObjectsOfType<Chunk>(true));
            Assert.Empty(EngineObject.FindObjectsOfType<VoxelChunk>(true));
            Assert.Empty(EngineObject.FindObjectsOfType<ChunkObject>(true));
            Assert.Empty(EngineObject.FindObjectsOfType<ChunkLODGroup>(true));
            Assert.Equal(0, scene.System.transform.childCount);
            Assert.Empty(reported);
            Assert.Empty(made);
            Assert.False(scene.Runtime.hasChangeDataRunTime);
            Assert.Empty(scene.System.ChunksToPersist!);

            scene.Dig(TerrainScene.Below(2f, 2f, 2f), 10f, 6f);
            scene.Runtime.hasChangeDataRunTime = true;
            scene.Runtime.PersistAll();

            var chunks = scene.System.Chunks.ToList();
            Assert.True(chunks.Count > 8, $"the blast made {chunks.Count} chunks");
            Assert.Equal(chunks.Count, made.Count);
            Assert.Equal(chunks.Count, reported.Count);
            Assert.Equal(chunks.Count, EngineObject.FindObjectsOfType<Chunk>(true).Length);
            Assert.All(chunks, c => Assert.Equal(Chunk.GetName(c.ChunkPosition), c.name));
            Assert.All(chunks, c => Assert.True(c.ChunkPosition.x >= 0 && c.ChunkPosition.y >= 0 && c.ChunkPosition.z >= 0, c.name));
            var files = Directory.EnumerateFiles(scene.DataDir, "*." + TerravexSystem.VoxelFileExtension, SearchOption.AllDirectories)
                .Select(f => Path.GetFileNameWithoutExtension(f)!).OrderBy(n => n).ToList();
            Assert.Equal(chunks.Select(c => c.name).OrderBy(n => n).ToList(), files);
        }
        finally { scene.Dispose(); scene.DeleteFolder(); }
    }
}
