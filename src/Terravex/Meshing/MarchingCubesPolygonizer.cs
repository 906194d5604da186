using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>What the mesher reads of one chunk.</summary>
public ref struct MeshingInput
{
    public ReadOnlySpan<Voxel> Voxels;
    public int SizeVox;
    public ReadOnlySpan<Vector3> Normals;
    public ReadOnlySpan<float> Alphamaps;
    /// <summary>Width, height and layer count of the chunk's alphamap block.</summary>
    public Vector3i AlphamapArraySize;
    public Vector2i AlphamapArrayOrigin;
    /// <summary>The terrain's alphamap width and height in texels.</summary>
    public Vector2i AlphamapsSize;
    /// <summary>(1 / terrain width, 1 / terrain length).</summary>
    public Vector2 UVScale;
    public Vector3 ChunkWorldPosition;
    public Vector3 Scale;
    public TerrainMaterialType MaterialType;
    /// <summary>The arrays behind <see cref="Voxels"/>, <see cref="Normals"/> and <see cref="Alphamaps"/> when they are whole arrays: workers then read them without a copy.</summary>
    public Voxel[]? VoxelArray;
    public Vector3[]? NormalArray;
    public float[]? AlphamapArray;

    public static MeshingInput From(VoxelChunk chunk)
    {
        var data = chunk.Terravex.Terrain.terrainData ?? throw new InvalidOperationException("the system's terrain has no data");
        return new MeshingInput
        {
            Voxels = chunk.VoxelArray,
            SizeVox = chunk.SizeVox,
            Normals = chunk.NormalArray,
            Alphamaps = chunk.AlphamapArray,
            AlphamapArraySize = chunk.AlphamapArraySize,
            AlphamapArrayOrigin = chunk.AlphamapArrayOrigin,
            AlphamapsSize = new Vector2i(data.alphamapWidth, data.alphamapHeight),
            UVScale = new Vector2(1f / data.size.X, 1f / data.size.Z),
            ChunkWorldPosition = chunk.WorldPosition,
            Scale = chunk.HeightmapScale,
            MaterialType = chunk.Terravex.MaterialType,
            VoxelArray = chunk.VoxelArray,
            NormalArray = chunk.NormalArray,
            AlphamapArray = chunk.AlphamapArray,
        };
    }
}

/// <summary>The built-in polygonizer: marching cubes over the chunk's edited cubes.</summary>
public sealed class MarchingCubesPolygonizer : IPolygonizer
{
    readonly byte isLowPolyStyle;

    public MarchingCubesPolygonizer(bool lowPolyStyle = false) { isLowPolyStyle = lowPolyStyle ? (byte)1 : (byte)0; }

    public bool IsLowPolyStyle => isLowPolyStyle == 1;

    public Mesh? BuildMesh(VoxelChunk chunk, int lod)
    {
        if (!chunk.IsLoaded) return null;
        var counts = Polygonize(MeshingInput.From(chunk), lod, parallel: true);
        return VoxelChunk.ToMesh(chunk, NativeCollectionsPool.Instance.GetPolyOut(), counts);
    }

    public void BuildMeshes(VoxelChunk chunk, int lod, List<Mesh> meshes)
    {
        if (!chunk.IsLoaded) return;
        var counts = Polygonize(MeshingInput.From(chunk), lod, parallel: true);
        VoxelChunk.ToMeshes(chunk, NativeCollectionsPool.Instance.GetPolyOut(), counts, meshes);
    }

    public void BuildMeshes(VoxelChunk chunk, int lod, List<Mesh> meshes, List<Mesh> reusable)
    {
        if (!chunk.IsLoaded) return;
        var counts = Polygonize(MeshingInput.From(chunk), lod, parallel: true);
        VoxelChunk.ToMeshes(NativeCollectionsPool.Instance.GetPolyOut(), counts, chunk.Terravex.GetChunkBounds(), meshes, reusable);
    }

    /// <summary>
    /// Meshes one chunk into the pooled output and returns how many vertices and indices it holds. When
    /// the surface needs more room than the output has, the output grows (and the workers' run is made
    /// again), so the result always holds every triangle. Allocates nothing once the pool is warm.
    /// </summary>
    public MeshCounts Polygonize(MeshingInput input, int lod, bool parallel) => Polygonize(input, lod, parallel, NativeCollectionsPool.Instance.Shared);

    /// <summary>
    /// Meshes one chunk on the calling thread into a scratch of its own and turns the result into meshes,
    /// so that several chunks can be meshed at once, one per worker.
    /// </summary>
    public void BuildMeshesOnThisThread(VoxelChunk chunk, int lod, List<Mesh> meshes, List<Mesh>? reusable, NativeCollectionsPool.Scratch scratch)
    {
        if (!chunk.IsLoaded) return;
        var counts = Polygonize(MeshingInput.From(chunk), lod, false, scratch);
        VoxelChunk.ToMeshes(scratch.GetPolyOut(), counts, chunk.Terravex.GetChunkBounds(), meshes, reusable);
    }

    // The mesher only reads its inputs: an array that is the whole input is lent to the workers as it is, a span is copied.
    static bool Lends<T>(T[]? array, ReadOnlySpan<T> span) where T : unmanaged
        => array is not null && array.Length == span.Length
            && (array.Length == 0 || System.Runtime.CompilerServices.Unsafe.AreSame(ref array[0], ref System.Runtime.InteropServices.MemoryMarshal.GetReference(span)));

    /// <summary>As <see cref="Polygonize(MeshingInput, int, bool)"/>, into the given scratch.</summary>
    public MeshCounts Polygonize(MeshingInput input, int lod, bool parallel, NativeCollectionsPool.Scratch scratch)
        => Polygonize(input, lod, parallel, scratch, 0, -1);

    /// <summary>
    /// The workers' meshing with a fixed split, all on the calling thread: slabs of the given layers (0: the
    /// split the workers get), the first <paramref name="frontSlabs"/> meshed in one run, each of the others alone, as a worker would,
    /// or, with <paramref name="workersStall"/>, taken over by the caller from workers that never finish.
    /// </summary>
    internal MeshCounts PolygonizeInSlabs(MeshingInput input, int lod, int slabLayers, int frontSlabs, bool workersStall = false)
        => Polygonize(input, lod, true, NativeCollectionsPool.Instance.Shared, slabLayers, Math.Max(0, frontSlabs), workersStall);

    MeshCounts Polygonize(MeshingInput input, int lod, bool parallel, NativeCollectionsPool.Scratch scratch, int slabLayers, int frontSlabs, bool workersStall = false)
    {
        var pool = NativeCollectionsPool.Instance;
        int s = input.SizeVox;
        var sink = scratch.Sink;
        var job = new MarchingCubesJob(
            pool.GetMCEdgeTable(), pool.GetMCTriTable(), pool.GetMCCorners(),
            input.Scale, input.UVScale, input.ChunkWorldPosition, default,
            !parallel ? default : Lends(input.VoxelArray, input.Voxels) ? NativeArray<Voxel>.Borrow(input.VoxelArray!) : scratch.VoxelScratch(input.Voxels),
            Lends(input.NormalArray, input.Normals) ? NativeArray<Vector3>.Borrow(input.NormalArray!) : scratch.NormalScratch(input.Normals),
            Lends(input.AlphamapArray, input.Alphamaps) ? NativeArray<float>.Borrow(input.AlphamapArray!) : scratch.AlphamapScratch(input.Alphamaps),
            scratch.GetPolyOut(), lod < 2 ? 1 : lod, input.AlphamapArrayOrigin, input.AlphamapsSize, input.AlphamapArraySize,
            input.MaterialType)
        {
            SizeVox = s,
            SizeVox2 = s * s,
            IsBuiltInHDRP = input.MaterialType == TerrainMaterialType.HDRP ? (byte)1 : (byte)0,
            IsLowPolyStyle = isLowPolyStyle,
            OneThread = parallel ? (byte)0 : (byte)1,
        };
        sink.Clear();
        if (isLowPolyStyle == 0) return PolygonizeShared(input, job, parallel, scratch, slabLayers, frontSlabs, workersStall);
        int rows = s * s;
        while (true)
        {
            var counter = scratch.Counter(3);
            job.vertexCounter = counter.ToConcurrent();
            var output = scratch.GetPolyOut();
            job.outVertexData = output.outVertexData;
            job.outIndices = output.outIndices;
            if (parallel) new MarchingCubesRowJob { job = job }.Schedule(rows, 4).Complete();
            else
                for (int x = 0; x < s; x++)
                    for (int y = 0; y < s; y++)
                        job.ExecuteRow(input.Voxels, x, y);
            int count = counter.Count;
            if (count <= output.Capacity && count <= output.IndexCapacity)
            {
                sink.VertexCount = sink.IndexCount = count;
                return MeshCounts.Unshared(count);
            }
            scratch.GrowPolyOut(count);
        }
    }

    // The smooth style: one vertex per crossed edge, triangles indexing them.
    static MeshCounts PolygonizeShared(MeshingInput input, MarchingCubesJob job, bool parallel, NativeCollectionsPool.Scratch scratch, int slabLayers, int frontSlabs, bool workersStall)
    {
        int s = input.SizeVox;
        var sink = scratch.Sink;
        if (!parallel)
        {
            job.ExecuteLayers(input.Voxels, 0, s, scratch.EdgeCache(s), sink);
            return new MeshCounts(sink.VertexCount, sink.IndexCount);
        }
        return scratch.Slabs.Run(job, sink, scratch.EdgeCache(s), slabLayers, frontSlabs, workersStall);
    }
}
