using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// The edit pipeline's job bodies run once on a throwaway chunk's arrays while a scene starts, on a
/// worker: a new chunk's voxels generated, a sphere dug, the surface jobs over hole cells, the mesher in
/// every lane the first blast meshes in, and the collision bake of the result; then the working arrays of
/// the blast's bakes, the arrays its chunks' digs lend, spare collision shapes and mesh buffers for its
/// new chunks are reserved. The first run of code in a process costs far more than the next (the runtime
/// prepares each method and type at its first call), and without this the player's first blast paid it.
/// Touches no scene object and leaves nothing behind but warm scratches in the pools.
/// </summary>
internal static class EditWarmup
{
    internal const int ReservedBakes = 20, ReservedBakeVertices = 2048, ReservedBakeTriangles = 4096;

    /// <summary>
    /// Runs the bodies over the throwaway arrays, in <paramref name="lanes"/> meshing lanes; with
    /// <paramref name="reserve"/> the pools are then topped up (the start's pass; the later ones only run
    /// the code again).
    /// </summary>
    public static void Run(int sizeVox, int sizeOfMesh, Vector3 scale, IPolygonizer? polygonizer, int lanes, bool reserve = true)
    {
        int s = sizeVox;
        if (s < 4 || sizeOfMesh < 1 || !(scale.Y > 0f)) return;
        var voxels = VoxelArrayPool.Rent(s * s * s);
        try
        {
            // flat ground through the middle of the chunk
            var heights = new float[(s + 2) * (s + 2)];
            Array.Fill(heights, s / 2 * scale.Y);
            VoxelChunk.GenerateVoxels(s, scale, heights, 0f, voxels);
            Dig(s, scale, heights, voxels);
            SurfaceJobs(s, sizeOfMesh, scale, heights, voxels);
            if (polygonizer is MarchingCubesPolygonizer mesher) Mesh(s, scale, voxels, mesher, lanes);
            if (!reserve) return;
            // the bakes of a blast's chunks (a few thousand triangles each) run side by side on every worker and
            // the waiting main thread: their working arrays are made here, about 0.7 MB a bake
            int bakes = Math.Min(Jobs.WorkerCount + 1, 16);
            MeshColliderBake.ReserveWorkingArrays(2047, bakes);
            MeshColliderBake.ReserveWorkingArrays(4095, bakes);
            // and the bakes a fresh blast's new chunks keep (each refills a spare's arrays): room for
            // the twenty-odd chunks of a dynamite blast, the largest of 2,048 vertices, about 170 kB each
            SpareCollisionShapes.Reserve(ReservedBakes, ReservedBakeVertices, ReservedBakeTriangles);
            ReserveMeshBuffers();
            ReserveDigArrays(s);
        }
        finally { VoxelArrayPool.Return(voxels); }
    }

    /// <summary>
    /// The mesh buffers kept for a blast's new chunks, by doubling of size (bytes of vertices, indices), each
    /// serving the requests from half its size up to its own: room for the vertices and indices of a dynamite
    /// blast's twenty-odd chunks (about 2 MB new, most of it over 64 kB a buffer), about 4 MB in all.
    /// </summary>
    internal static readonly (int Size, int Count)[] ReservedVertexBuffers =
        [(512, 2), (1 << 10, 2), (2 << 10, 2), (4 << 10, 2), (8 << 10, 2), (16 << 10, 2), (32 << 10, 2), (64 << 10, 4), (128 << 10, 10), (256 << 10, 8)];
    internal static readonly (int Size, int Count)[] ReservedIndexBuffers =
        [(256, 4), (512, 2), (1 << 10, 2), (2 << 10, 4), (4 << 10, 4), (8 << 10, 12), (16 << 10, 6)];

    /// <summary>Chunks whose dig arrays the start keeps: as many of a length as the engine's pool keeps.</summary>
    internal const int ReservedDigArrays = 32;

    // A dig schedules every chunk of its area before it completes any, each lending its own copies of the
    // chunk's heights and holes, the surface band and the hole counter: a blast's first 32 chunks find them
    // kept, as a later blast's do (about 1 MB).
    static void ReserveDigArrays(int s)
    {
        PooledArrays<float>.Reserve((s + 2) * (s + 2), ReservedDigArrays);
        PooledArrays<int>.Reserve(s * s, ReservedDigArrays);
        PooledArrays<float>.Reserve(2 * s * s, ReservedDigArrays);
        PooledArrays<int>.Reserve(1, ReservedDigArrays);
        PooledArrays<Voxel>.Reserve(0, ReservedDigArrays);
    }

    static void ReserveMeshBuffers()
    {
        foreach (var (size, count) in ReservedVertexBuffers) TunnelRun.Engine.Mesh.ReserveVertexBuffers(size, count);
        foreach (var (size, count) in ReservedIndexBuffers) TunnelRun.Engine.Mesh.ReserveIndexBuffers(size, count);
    }

    // Its arrays are untracked (Allocator.None): it runs beside the game, whose count of live job arrays
    // it must leave alone.
    static void Dig(int s, Vector3 scale, float[] heights, Voxel[] voxels)
    {
        var job = new VoxelModificationJob
        {
            SizeVox = s, SizeVox2 = s * s, Brush = BrushType.Sphere, Action = ActionType.Dig,
            HeightmapScale = scale, Center = scale * (s / 2f), Size = new Vector3(s / 3f * scale.X),
            Intensity = 6f, ChunkAltitude = 0f,
            InputVoxels = new NativeArray<Voxel>(0, Allocator.None),
            Voxels = NativeArray<Voxel>.Borrow(voxels),
            Heights = new NativeArray<float>(heights, Allocator.None),
            Holes = new NativeArray<int>(s * s, Allocator.None),
            NewHolesConcurrentCounter = new NativeArray<int>(1, Allocator.None),
        };
        try
        {
            job.PostConstruct(Allocator.None);
            job.Schedule(voxels.Length, Math.Max(64, s * s)).Complete();
        }
        finally { job.DisposeAll(); }
    }

    static void SurfaceJobs(int s, int sizeOfMesh, Vector3 scale, float[] heights, Voxel[] voxels)
    {
        var holes = new NativeArray<int>(s * s, Allocator.None);
        var heightsCopy = new NativeArray<float>(heights, Allocator.None);
        try
        {
            // a hole under the middle of the chunk
            for (int x = s / 3; x < 2 * s / 3; x++)
                for (int z = s / 3; z < 2 * s / 3; z++) holes[x * s + z] = 1;
            var rows = new ConcurrentDictionary<int, byte>(Environment.ProcessorCount, 100);
            // as the chunks do before each use; the first clear of a process sets up the collections' event source
            rows.Clear();
            new GetSurfaceChunksJob
            {
                sizeVox = s, voxelHeight = scale.Y, sizeOfMesh = sizeOfMesh, heights = heightsCopy, holes = holes, chunkOnSurfaceY = rows,
            }.Schedule(s * s, 64).Complete();
            foreach (var kv in rows) rows.TryRemove(kv.Key, out _);
            new VoxelFillSurfaceJob
            {
                chunkAltitude = 0f, sizeVox = s, sizeVox2 = s * s, heightmapScale = scale,
                heights = heightsCopy, holes = holes, voxels = NativeArray<Voxel>.Borrow(voxels),
            }.Schedule(s * s, 32).Complete();
        }
        finally
        {
            holes.Dispose();
            heightsCopy.Dispose();
        }
    }

    static void Mesh(int s, Vector3 scale, Voxel[] voxels, MarchingCubesPolygonizer mesher, int lanes)
    {
        var normals = new Vector3[(s + 2) * (s + 2)];
        Array.Fill(normals, Vector3.UnitY);
        // an alphamap block wide enough for the chunk over a 64 m terrain of 256 texels
        int texels = (int)MathF.Ceiling(s * scale.X / 64f * 256f) + 4;
        var alphamaps = new float[texels * texels * 4];
        for (int i = 0; i < alphamaps.Length; i += 4) alphamaps[i] = 1f;
        var input = new MeshingInput
        {
            Voxels = voxels, SizeVox = s, Normals = normals, Alphamaps = alphamaps,
            AlphamapArraySize = new Vector3i(texels, texels, 4), AlphamapsSize = new Vector2i(256, 256),
            UVScale = new Vector2(1f / 64f), Scale = scale, MaterialType = TerrainMaterialType.Standard,
            VoxelArray = voxels, NormalArray = normals, AlphamapArray = alphamaps,
        };
        var pool = NativeCollectionsPool.Instance;
        // each lane of a blast's meshing takes a scratch of its own: they are made and sized here
        var scratches = new NativeCollectionsPool.Scratch[Math.Max(1, lanes)];
        int taken = 0;
        try
        {
            MeshCounts counts = default;
            for (; taken < scratches.Length; taken++)
            {
                scratches[taken] = pool.RentScratch();
                counts = mesher.Polygonize(input, 1, false, scratches[taken]);
            }
            // a chunk meshed alone is meshed in slabs on the workers
            mesher.Polygonize(input, 1, true, scratches[0]);
            counts = mesher.Polygonize(input, 1, false, scratches[0]);
            // what a chunk's meshes were built from is hashed, so an unchanged chunk keeps them
            ulong h = XxHash3.HashToUInt64(MemoryMarshal.AsBytes(voxels.AsSpan()));
            h = XxHash3.HashToUInt64(MemoryMarshal.AsBytes(normals.AsSpan()), (long)h);
            XxHash3.HashToUInt64(MemoryMarshal.AsBytes(alphamaps.AsSpan()), (long)h);
            MeshAndBake(scratches[0].GetPolyOut(), counts, new Bounds(scale * (s / 2f), scale * s));
        }
        finally
        {
            for (int i = 0; i < taken; i++) pool.ReturnScratch(scratches[i]);
        }
    }

    // Meshes that no one sees: their buffers go back to the meshes' pool, the bakes are dropped.
    static void MeshAndBake(PolyOut output, MeshCounts counts, Bounds bounds)
    {
        var meshes = new List<TunnelRun.Engine.Mesh>(1);
        try
        {
            VoxelChunk.ToMeshes(output, counts, bounds, meshes);
            foreach (var mesh in meshes) MeshColliderBake.Bake(mesh);
        }
        finally
        {
            foreach (IDisposable mesh in meshes) mesh.Dispose();
        }
    }
}
