using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>Versioning record of a voxel system's data (not used by the game).</summary>
public sealed class VersionInfo
{
    public long Version;
    public List<Vector3i> AliveChunks = new();
}

/// <summary>
/// The voxels of one chunk and its copies of the terrain data under it. Generates them from the terrain
/// or reads its ".vox3" file, runs its worker jobs (at most one in flight), hands its data to the mesher
/// and bakes finished meshes for collision. Edit operations are added in a partial part of this class.
/// </summary>
public sealed partial class VoxelChunk : Component
{
    public const int TempJobAllocationFrameDuration = 4;
    public const int MeshUpdateFlags = 15;
    public const string FileExtension = ".vox3";
    const string Region = "VoxelChunk";

    internal ITerravexSystem terravex = null!;
    internal int sizeVox;
    internal int sizeOfMesh;
    internal Vector3i chunkPosition;
    internal Vector3i voxelPosition;
    internal Vector3 worldPosition;
    internal Voxel[]? voxelArray;
    internal float[] heightArray = Array.Empty<float>();
    internal Vector3[] normalArray = Array.Empty<Vector3>();
    internal float[] alphamapArray = Array.Empty<float>();
    internal Vector3i alphamapArraySize;
    internal Vector2i alphamapArrayOrigin;
    internal Voxel[]? voxelArrayBeforeOperation;
    internal JobHandle? currentJobHandle;
    internal object? currentJob = null;
    internal object? jobBox;
    internal int currentJobStartFrame;
    internal NativeArray<Voxel> voxels;
    internal NativeArray<float> heights;
    internal NativeArray<int> holes;
    internal ConcurrentDictionary<int, byte>? chunkOnSurfaceY;
    // kept between edits: the rows job runs on every dig near a hole
    ConcurrentDictionary<int, byte>? surfaceRowsScratch;
    readonly HashSet<int> surfaceRows = new();
    BakedChunkCollision[]? _bakes;
    // the shape each mesh of this chunk was last baked into, for the mesh's next bake to refill
    readonly Dictionary<Mesh, BakedMeshShape> lastShapes = new(ReferenceEqualityComparer.Instance);

    static readonly HashSet<string> s_refusedFiles = new();

    public bool IsLoaded => voxelArray is { Length: > 0 };
    public Vector3i ChunkPosition => chunkPosition;
    public Vector3i VoxelPosition => voxelPosition;
    public float Altitude => terravex.HeightmapScale.Y * voxelPosition.y;
    public Vector3 WorldPosition => worldPosition;
    public Vector3 AbsoluteWorldPosition => terravex.transform.TransformPoint(worldPosition);
    public Vector3i AbsoluteVoxelPosition => Utils.WorldToVoxelPosition(AbsoluteWorldPosition, HeightmapScale);
    public Vector3 HeightmapScale => terravex.HeightmapScale;
    public int SizeVox => sizeVox;
    public int SizeOfMesh => sizeOfMesh;
    public Voxel[] VoxelArray => voxelArray ?? Array.Empty<Voxel>();
    public float[] HeightArray => heightArray;
    public Vector3[] NormalArray => normalArray;
    public float[] AlphamapArray => alphamapArray;
    public Vector3i AlphamapArraySize => alphamapArraySize;
    public Vector2i AlphamapArrayOrigin => alphamapArrayOrigin;
    public int[] HolesArray => terravex.Cutter.GetHoles(chunkPosition, voxelPosition);
    public Vector3 CutMargin => terravex.CutMargin;
    public TerrainCutter Cutter => terravex.Cutter;
    public ITerravexSystem Terravex => terravex;
    public Voxel[]? VoxelArrayBeforeOperation => voxelArrayBeforeOperation;
    /// <summary>Collision data of the last completed bake, one per baked mesh (empty before the first).</summary>
    public IReadOnlyList<BakedChunkCollision> BakedCollisions => _bakes ?? (IReadOnlyList<BakedChunkCollision>)Array.Empty<BakedChunkCollision>();

    /// <summary>File name of a chunk's voxels: "Chunk_{x}_{y}_{z}.vox3".</summary>
    public static string GetFileName(Vector3i p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Chunk_{p.x}_{p.y}_{p.z}{FileExtension}");

    /// <summary>Makes the hidden "VoxelChunk" object under the chunk object and loads it.</summary>
    public static VoxelChunk Create(ITerravexSystem system, Transform chunkObject, Vector3i chunkPosition) => Create(system, chunkObject, chunkPosition, true);

    /// <summary>Creates the voxel chunk's object; without <paramref name="load"/> its voxels wait for <see cref="Load"/> or <see cref="LoadData"/>.</summary>
    public static VoxelChunk Create(ITerravexSystem system, Transform chunkObject, Vector3i chunkPosition, bool load)
    {
        var go = new GameObject("VoxelChunk");
        go.transform.SetParent(chunkObject, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        var vc = go.AddComponent<VoxelChunk>();
        vc.Init(system, chunkPosition);
        if (load) vc.Load();
        return vc;
    }

    /// <summary>Sets the chunk's system and position without loading (for tools and tests).</summary>
    public void Init(ITerravexSystem system, Vector3i position)
    {
        terravex = system;
        sizeVox = system.SizeVox;
        sizeOfMesh = system.SizeOfMesh;
        chunkPosition = position;
        voxelPosition = position * system.SizeOfMesh;
        worldPosition = Utils.VoxelToWorldPosition(voxelPosition, system.HeightmapScale);
    }

    /// <summary>Reads the column's terrain data and the chunk's voxels: its file, the voxels in memory, or new ones from the terrain.</summary>
    public void Load()
    {
        if (LoadData()) terravex.EnsureChunkWillBePersisted(this);
    }

    /// <summary>
    /// The reading part of <see cref="Load"/>: touches nothing but this chunk and the system's feeders, so
    /// the new chunks of an edit load on the workers together. True when the voxels were generated (the
    /// chunk then has to be persisted).
    /// </summary>
    internal bool LoadData()
    {
        heightArray = terravex.HeightsFeeder.GetHeights(chunkPosition, voxelPosition);
        normalArray = terravex.NormalsFeeder.GetNormals(chunkPosition, voxelPosition);
        var alpha = terravex.AlphamapsFeeder.GetAlphamaps(chunkPosition, worldPosition, sizeOfMesh);
        alphamapArray = alpha.AlphamapArray;
        alphamapArraySize = alpha.AlphamapArraySize;
        alphamapArrayOrigin = alpha.AlphamapArrayOrigin;

        string path = terravex.GetPathVoxelFile(chunkPosition, false);
        long length = ReadVoxelFile(path);
        if (length > 0)
        {
            if (length == 8L * sizeVox * sizeVox * sizeVox)
            {
                int repaired = voxelArray is null ? 0 : RepairVoxels(sizeVox, terravex.HeightmapScale, heightArray, terravex.HeightmapScale.Y * voxelPosition.y, voxelArray);
                if (repaired == 0) return false;
                LogRepairedOnce(path, repaired);
                return true;   // saved again, repaired, so the damage does not come back with the next start
            }
            // a damaged file is treated as missing; it is overwritten at the next save
            LogRefusedOnce(path, length);
            voxelArray = null;
        }
        if (voxelArray is not null) return false;
        voxelArray = VoxelArrayPool.Rent(sizeVox * sizeVox * sizeVox);
        GenerateVoxels(terravex, heightArray, terravex.HeightmapScale.Y * voxelPosition.y, voxelArray);
        return true;
    }

    /// <summary>
    /// Reads the chunk's file once into a pooled buffer and decodes it into the voxel array when its
    /// length is right. Returns the file's length (0 when there is none or it cannot be read).
    /// </summary>
    long ReadVoxelFile(string path)
    {
        if (path.StartsWith("jar:", StringComparison.Ordinal) || path.StartsWith("file:", StringComparison.Ordinal))
        {
            var bytes = Utils.GetBytes(path);
            if (bytes is not { Length: > 0 }) return 0;
            TryReadVoxelFile(sizeVox, bytes, ref voxelArray);
            return bytes.Length;
        }
        if (!File.Exists(path)) return 0;
        long expected = 8L * sizeVox * sizeVox * sizeVox;
        byte[]? buffer = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length != expected) return length;
            buffer = PooledArrays<byte>.Rent((int)expected);
            var span = buffer.AsSpan(0, (int)expected);
            int read = 0;
            while (read < span.Length)
            {
                int n = RandomAccess.Read(handle, span[read..], read);
                if (n == 0) return read;   // shortened while being read: refused like a damaged file
                read += n;
            }
            if (voxelArray is not { } voxels || voxels.Length * 8L != expected) voxelArray = voxels = VoxelArrayPool.Rent(sizeVox * sizeVox * sizeVox);
            Decode(span, voxels);
            return length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Failed to read '{path}': {e.Message}");
            return 0;
        }
        finally
        {
            if (buffer is not null) PooledArrays<byte>.Return(buffer);
        }
    }

    /// <summary>The largest distance a voxel may hold; anything beyond (or not a number) is damage, not terrain.</summary>
    public const float MaxVoxelDistance = 1e6f;

    public static bool IsUsableVoxelValue(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxVoxelDistance;

    /// <summary>
    /// Replaces each voxel whose distance is not usable by the one the terrain would generate there, so a
    /// damaged file keeps its good voxels (the digging in them) and cannot feed a mesh non-finite vertices.
    /// Returns how many were replaced.
    /// </summary>
    public static int RepairVoxels(int sizeVox, Vector3 heightmapScale, ReadOnlySpan<float> heightArray, float chunkAltitude, Voxel[] voxelArray)
    {
        int first = -1;
        for (int i = 0; i < voxelArray.Length; i++)
            if (!IsUsableVoxelValue(voxelArray[i].Value)) { first = i; break; }
        if (first < 0) return 0;
        var fresh = VoxelArrayPool.Rent(voxelArray.Length);
        try
        {
            GenerateVoxels(sizeVox, heightmapScale, heightArray, chunkAltitude, fresh);
            int n = 0;
            for (int i = first; i < voxelArray.Length; i++)
                if (!IsUsableVoxelValue(voxelArray[i].Value)) { voxelArray[i] = fresh[i]; n++; }
            return n;
        }
        finally { VoxelArrayPool.Return(fresh); }
    }

    void LogRepairedOnce(string path, int repaired)
    {
        lock (s_refusedFiles)
            if (!s_refusedFiles.Add(Path.GetFullPath(path) + "#values")) return;
        Debug.LogWarning($"[{Region}] {Path.GetFileName(path)} holds {repaired} voxel{(repaired == 1 ? "" : "s")} that are not finite distances; they are generated again from the terrain and the chunk is saved repaired");
    }

    void LogRefusedOnce(string path, long length)
    {
        lock (s_refusedFiles)
            if (!s_refusedFiles.Add(Path.GetFullPath(path))) return;
        Debug.LogWarning($"[{Region}] {Path.GetFileName(path)} holds {length} bytes instead of {8L * sizeVox * sizeVox * sizeVox}; its voxels are generated again from the terrain");
    }

    /// <summary>Fills a voxel array from the terrain heights of its column.</summary>
    public static void GenerateVoxels(ITerravexSystem system, float[] heightArray, float chunkAltitude, Voxel[]? voxelArray)
        => GenerateVoxels(system.SizeVox, system.HeightmapScale, heightArray, chunkAltitude, voxelArray ?? new Voxel[system.SizeVox * system.SizeVox * system.SizeVox]);

    // Row by row on the calling thread, straight into the chunk's array: a chunk takes tens of microseconds,
    // less than handing it to the workers and copying it back would.
    public static void GenerateVoxels(int sizeVox, Vector3 heightmapScale, ReadOnlySpan<float> heightArray, float chunkAltitude, Voxel[] voxelArray)
    {
        if (heightArray.Length < (sizeVox + 2) * (sizeVox + 2) || voxelArray.Length < sizeVox * sizeVox * sizeVox)
            throw new ArgumentException($"a chunk of {sizeVox}³ voxels needs {(sizeVox + 2) * (sizeVox + 2)} heights and {sizeVox * sizeVox * sizeVox} voxels");
        var voxels = voxelArray.AsSpan();
        for (int x = 0; x < sizeVox; x++)
            for (int y = 0; y < sizeVox; y++)
                VoxelGenerationJob.GenerateRow(voxels, heightArray, x, y, sizeVox, heightmapScale.Y, chunkAltitude);
    }

    /// <summary>Refits the voxels to the current terrain heights and holes; completes before returning.</summary>
    public void RefreshVoxels()
    {
        if (voxelArray is null) return;
        int count = voxelArray.Length;
        heights = new NativeArray<float>(heightArray, Allocator.TempJob);
        voxels = new NativeArray<Voxel>(count, Allocator.TempJob, clear: false);
        holes = new NativeArray<int>(HolesArray, Allocator.TempJob);
        var source = new NativeArray<Voxel>(voxelArray, Allocator.TempJob);
        try
        {
            var job = new VoxelRefreshJob
            {
                chunkAltitude = Altitude, sizeVox = sizeVox, sizeVox2 = sizeVox * sizeVox,
                heightmapScale = HeightmapScale, heights = heights, holes = holes, source = source, voxels = voxels,
            };
            job.Schedule(count, 64).Complete();
            voxels.AsSpan().CopyTo(voxelArray);
        }
        finally
        {
            source.Dispose();
            ReleaseWorkerCopies();
        }
    }

    /// <summary>Schedules the job that marks surface voxels over terrain holes; complete it with <see cref="CompleteUpdateVoxelsOnSurface"/>.</summary>
    public void UpdateVoxelsOnSurface()
    {
        if (voxelArray is null) return;
        heights = new NativeArray<float>(heightArray, Allocator.TempJob);
        // the marks are written into the chunk's own array: nothing else reads it while the job runs
        voxels = NativeArray<Voxel>.Borrow(voxelArray);
        holes = new NativeArray<int>(HolesArray, Allocator.TempJob);
        var job = new VoxelFillSurfaceJob
        {
            chunkAltitude = Altitude, sizeVox = sizeVox, sizeVox2 = sizeVox * sizeVox,
            heightmapScale = HeightmapScale, heights = heights, holes = holes, voxels = voxels,
        };
        currentJobHandle = job.Schedule(sizeVox * sizeVox, 32);
        currentJobStartFrame = Time.frameCount;
    }

    public void CompleteUpdateVoxelsOnSurface()
    {
        CompleteJob();
        if (voxels.IsCreated && voxelArray is not null && !voxels.IsViewOf(voxelArray)) voxels.AsSpan().CopyTo(voxelArray);
        ReleaseWorkerCopies();
    }

    /// <summary>Schedules the job listing the chunk rows where the terrain surface meets a hole.</summary>
    public void GetSurfaceChunksOnHoles()
    {
        if (voxelArray is null) return;
        heights = new NativeArray<float>(heightArray, Allocator.TempJob);
        chunkOnSurfaceY = surfaceRowsScratch ??= new ConcurrentDictionary<int, byte>(Environment.ProcessorCount, 100);
        chunkOnSurfaceY.Clear();
        holes = new NativeArray<int>(HolesArray, Allocator.TempJob);
        var job = new GetSurfaceChunksJob
        {
            sizeVox = sizeVox, voxelHeight = HeightmapScale.Y, sizeOfMesh = sizeOfMesh,
            heights = heights, holes = holes, chunkOnSurfaceY = chunkOnSurfaceY,
        };
        currentJobHandle = job.Schedule(sizeVox * sizeVox, 64);
        currentJobStartFrame = Time.frameCount;
    }

    /// <summary>The chunk rows found by <see cref="GetSurfaceChunksOnHoles"/> (a set reused by the next call).</summary>
    public HashSet<int> CompleteGetSurfaceChunksOnHoles()
    {
        CompleteJob();
        var result = surfaceRows;
        result.Clear();
        if (chunkOnSurfaceY is not null)
        {
            foreach (var kv in chunkOnSurfaceY) result.Add(kv.Key);
            // removed one by one: clearing a filled dictionary replaces its buckets
            foreach (int row in result) chunkOnSurfaceY.TryRemove(row, out _);
        }
        chunkOnSurfaceY = null;
        ReleaseWorkerCopies();
        return result;
    }

    internal void ReleaseWorkerCopies()
    {
        heights.Dispose();
        voxels.Dispose();
        holes.Dispose();
    }

    /// <summary>Whether the edit pipeline must complete this chunk's job now (its worker copies live at most 4 frames).</summary>
    public bool ShouldCompleteCurrentJob()
    {
        if (Time.frameCount >= currentJobStartFrame + TempJobAllocationFrameDuration) return true;
        if (currentJobHandle is null) return false;
        return currentJobHandle.Value.IsCompleted;
    }

    public bool HasAnyJobRunning() => currentJobHandle is not null;

    public void CompleteJob()
    {
        // a job that threw has still ended: its handle goes either way, or the chunk would look busy for good
        var h = currentJobHandle;
        currentJobHandle = null;
        h?.Complete();
    }

    public bool HasAlteredVoxels()
    {
        if (voxelArray is null) return false;
        foreach (var v in voxelArray)
            if (v.Alteration != Voxel.Unaltered) return true;
        return false;
    }

    /// <summary>The single mesh of this level of detail (lod 1, 2 or 4), or none when empty or when it needs several meshes.</summary>
    public Mesh? BuildMesh(int lod) => terravex.Polygonizer.BuildMesh(this, lod);

    /// <summary>Every mesh of this level of detail, as many 16-bit meshes as the surface needs.</summary>
    public List<Mesh> BuildMeshes(int lod)
    {
        var list = new List<Mesh>(1);
        terravex.Polygonizer.BuildMeshes(this, lod, list);
        return list;
    }

    /// <summary>One indexed mesh from the mesher's output; none for no triangle or more than 65,535 vertices.</summary>
    public static Mesh? ToMesh(VoxelChunk chunk, PolyOut output, MeshCounts counts)
    {
        if (counts.Indices < 3 || counts.Vertices > Mesh.MaxVertices) return null;
        var mesh = new Mesh { name = "VoxelChunkMesh" };
        SetIndexed(mesh, output, counts);
        mesh.bounds = chunk.terravex.GetChunkBounds();
        return mesh;
    }

    /// <summary>
    /// The mesher's output as 16-bit meshes: one indexed mesh when its vertices fit, otherwise unshared
    /// parts of at most 65,535 vertices each (whole triangles), so no triangle of a heavily dug chunk is lost.
    /// </summary>
    public static void ToMeshes(VoxelChunk chunk, PolyOut output, MeshCounts counts, List<Mesh> meshes)
        => ToMeshes(output, counts, chunk.terravex.GetChunkBounds(), meshes);

    public static void ToMeshes(PolyOut output, MeshCounts counts, Bounds bounds, List<Mesh> meshes)
        => ToMeshes(output, counts, bounds, meshes, null);

    /// <summary>
    /// Like <see cref="ToMeshes(PolyOut, MeshCounts, Bounds, List{Mesh})"/>, but refills meshes taken from the end
    /// of <paramref name="reusable"/> before making new ones, so a chunk dug again and again keeps its mesh
    /// objects and their buffers.
    /// </summary>
    public static void ToMeshes(PolyOut output, MeshCounts counts, Bounds bounds, List<Mesh> meshes, List<Mesh>? reusable)
    {
        int indexCount = counts.Indices - counts.Indices % 3;
        if (indexCount < 3) return;
        if (counts.Vertices <= Mesh.MaxVertices)
        {
            var mesh = NextMesh(reusable, "VoxelChunkMesh", counts.Vertices, indexCount);
            SetIndexed(mesh, output, new MeshCounts(counts.Vertices, indexCount));
            mesh.bounds = bounds;
            meshes.Add(mesh);
            return;
        }
        // too many vertices for 16-bit indices: each part gets its triangles' own vertices
        int parts = (indexCount + PolyOut.PartVertexCount - 1) / PolyOut.PartVertexCount;
        var gathered = PooledArrays<VertexData>.Rent(Math.Min(indexCount, PolyOut.PartVertexCount));
        try
        {
            var vertices = output.outVertexData.AsSpan();
            var indices = output.outIndices.AsSpan();
            for (int k = 0; k < parts; k++)
            {
                int start = k * PolyOut.PartVertexCount;
                int count = Math.Min(PolyOut.PartVertexCount, indexCount - start);
                for (int i = 0; i < count; i++) gathered[i] = vertices[indices[start + i]];
                var mesh = NextMesh(reusable, parts == 1 ? "VoxelChunkMesh" : PartName(k), count, count);
                mesh.SetVertexBufferParams(count, VertexData.Layout);
                mesh.SetVertexBufferData<VertexData>(gathered.AsSpan(), 0, 0, count);
                mesh.SetIndexBufferParams(count);
                mesh.SetSequentialIndices(0, count);
                SetOneSubMesh(mesh, count);
                mesh.bounds = bounds;
                meshes.Add(mesh);
            }
        }
        finally { PooledArrays<VertexData>.Return(gathered); }
    }

    // A new mesh, or one taken from the reusable list with room for the counts.
    static Mesh NextMesh(List<Mesh>? reusable, string name, int vertexCount, int indexCount)
    {
        var mesh = reusable is null ? null : TakeReusable(reusable);
        if (mesh is null) return new Mesh { name = name };
        if (!string.Equals(mesh.name, name, StringComparison.Ordinal)) mesh.name = name;
        Reserve(mesh, vertexCount, indexCount);
        return mesh;
    }

    static readonly string[] PartNames = new string[8];

    static string PartName(int k)
    {
        if (k >= PartNames.Length) return $"VoxelChunkMesh_{k}";
        return PartNames[k] ??= $"VoxelChunkMesh_{k}";
    }

    // Last usable mesh of the list (destroyed ones are dropped on the way).
    static Mesh? TakeReusable(List<Mesh> reusable)
    {
        while (reusable.Count > 0)
        {
            var mesh = reusable[^1];
            reusable.RemoveAt(reusable.Count - 1);
            if (mesh) return mesh;
        }
        return null;
    }

    // A refilled mesh that must grow takes a little more room than it needs, so a surface that grows by a
    // few triangles per dig does not replace the mesh's buffers every time; a new mesh takes what it needs.
    static void Reserve(Mesh mesh, int vertexCount, int indexCount)
    {
        if (mesh.stride != VertexData.SizeInBytes || mesh.vertexCapacity < vertexCount)
            mesh.SetVertexBufferParams(Math.Min(Mesh.MaxVertices, Math.Max(vertexCount, ReserveFor(vertexCount))), VertexData.Layout);
        if (mesh.indexCapacity < indexCount) mesh.SetIndexBufferParams(ReserveFor(indexCount));
    }

    // Rounds up to steps of a quarter of the next power of two.
    static int ReserveFor(int count)
    {
        if (count <= 256) return 256;
        int step = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count) / 4;
        return (count + step - 1) / step * step;
    }

    static void SetIndexed(Mesh mesh, PolyOut output, MeshCounts counts)
    {
        mesh.SetVertexBufferParams(counts.Vertices, VertexData.Layout);
        mesh.SetVertexBufferData<VertexData>(output.outVertexData.AsSpan(), 0, 0, counts.Vertices);
        mesh.SetIndexBufferParams(counts.Indices);
        mesh.SetIndexBufferData(output.outIndices.AsSpan(), 0, 0, counts.Indices);
        SetOneSubMesh(mesh, counts.Indices);
    }

    static void SetOneSubMesh(Mesh mesh, int indexCount)
    {
        if (mesh.subMeshCount != 1) mesh.subMeshCount = 1;
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indexCount));
    }

    /// <summary>Schedules the collision bake of one mesh as a single job.</summary>
    public void BakePhysicMesh(Mesh mesh) => BakePhysicMeshes(new[] { mesh });

    /// <summary>Schedules the collision bake of a chunk's meshes (all parts of one level) as a single job.</summary>
    public void BakePhysicMeshes(IReadOnlyList<Mesh> meshes) => BakePhysicMeshes(meshes, false);

    /// <summary>
    /// Schedules the bake of meshes no collider shows (refilled spare meshes or new ones); with
    /// <paramref name="recycleShapes"/> each bake refills the arrays of the mesh's previous bake, which
    /// no collider can hold any more.
    /// </summary>
    internal void BakePhysicMeshes(IReadOnlyList<Mesh> meshes, bool recycleShapes)
    {
        RememberShapes();
        var bakes = new BakedChunkCollision[meshes.Count];
        for (int i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            BakedMeshShape? old = null;
            if (recycleShapes)
            {
                lastShapes.Remove(mesh, out old);
                old ??= SpareCollisionShapes.Take();
            }
            else lastShapes.Remove(mesh);
            bakes[i] = new BakedChunkCollision { Mesh = mesh, Recycle = old };
        }
        _bakes = bakes;
        currentJobHandle = new PhysicsBakeMeshJob { meshes = _bakes }.Schedule();
        currentJobStartFrame = Time.frameCount;
    }

    public void CompleteBakePhysicMesh() => CompleteJob();

    // The finished bakes of the last job; shapes of meshes destroyed since are let go.
    void RememberShapes()
    {
        foreach (var mesh in lastShapes.Keys)
            if (!mesh) lastShapes.Remove(mesh);
        if (_bakes is null) return;
        foreach (var b in _bakes)
            if (b.Shape is BakedMeshShape shape && b.Mesh) lastShapes[b.Mesh] = shape;
    }

    /// <summary>
    /// Writes the ".vox3" file (atomically). Returns false when nothing was written; the chunk then
    /// stays changed so that the next save tries again.
    /// </summary>
    public bool Persist()
    {
        if (PersistPath() is not { } path) return false;
        if (!AtomicFile.TryWriteAllBytes(path, MemoryMarshal.AsBytes(voxelArray.AsSpan()), Region))
        {
            terravex.EnsureChunkWillBePersisted(this);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Writes the voxels, flushed, to <paramref name="stagedPath"/> beside the chunk's file, for a save set
    /// that replaces its files together. The file's name, or null (logged) when nothing was written.
    /// </summary>
    public string? PersistStaged(Func<string, string> stagedPath)
    {
        if (PersistPath() is not { } path) return null;
        var staged = stagedPath(path);
        try
        {
            AtomicFile.WriteDurably(staged, MemoryMarshal.AsBytes(voxelArray.AsSpan()));
            return Path.GetFileName(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[{Region}] write of {Path.GetFileName(path)} failed: {e.Message}");
            try { File.Delete(staged); } catch (Exception) { /* removed by the next load */ }
            return null;
        }
    }

    string? PersistPath()
    {
        if (voxelArray is not { Length: > 0 })
        {
            Debug.LogError("Voxel array should not be null in saving");
            return null;
        }
        string path = terravex.GetPathVoxelFile(chunkPosition, true);
        if (!AppPaths.IsInside(AppPaths.PersistentDataPath, path))
        {
            Debug.LogError($"[{Region}] refused to write {GetFileName(chunkPosition)} outside the data folder");
            return null;
        }
        return path;
    }

    /// <summary>The raw bytes of a voxel array as stored in a ".vox3" file.</summary>
    public static byte[] EncodeVoxelFile(ReadOnlySpan<Voxel> voxels)
    {
        var bytes = new byte[voxels.Length * 8];
        for (int i = 0; i < voxels.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8), voxels[i].Value);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 8 + 4), voxels[i].properties);
        }
        return bytes;
    }

    /// <summary>Decodes a ".vox3" file; fails with an argument error when its length is not 8 × sizeVox³.</summary>
    public static void ReadVoxelFile(int sizeVox, byte[] rawBytes, ref Voxel[]? voxelArray)
    {
        voxelArray ??= new Voxel[sizeVox * sizeVox * sizeVox];
        if (rawBytes.Length != voxelArray.Length * 8) throw new ArgumentException("Source and destination arrays must have the same length");
        Decode(rawBytes, voxelArray);
    }

    /// <summary>Decodes a ".vox3" file; false (array untouched) when its length is wrong.</summary>
    public static bool TryReadVoxelFile(int sizeVox, byte[] rawBytes, ref Voxel[]? voxelArray)
    {
        long expected = 8L * sizeVox * sizeVox * sizeVox;
        if (rawBytes.Length != expected) return false;
        voxelArray ??= new Voxel[sizeVox * sizeVox * sizeVox];
        if (voxelArray.Length * 8L != expected) voxelArray = new Voxel[sizeVox * sizeVox * sizeVox];
        Decode(rawBytes, voxelArray);
        return true;
    }

    static void Decode(ReadOnlySpan<byte> raw, Voxel[] voxels)
    {
        if (BitConverter.IsLittleEndian)
        {
            raw.CopyTo(MemoryMarshal.AsBytes(voxels.AsSpan()));
            return;
        }
        for (int i = 0; i < voxels.Length; i++)
            voxels[i] = new Voxel(System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(raw[(i * 8)..]))
            { properties = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(raw[(i * 8 + 4)..]) };
    }

    /// <summary>
    /// The voxels of any chunk, which may belong to a neighbouring system, as a job array the caller
    /// releases; a one-element all-zero array where no chunk exists.
    /// </summary>
    public static NativeArray<Voxel> LoadVoxels(ITerravexSystem system, Vector3i chunkPosition)
    {
        ITerravexSystem? neighbor = null;
        if (system.IsChunkBelongingToMe(chunkPosition) || (neighbor = system.GetNeighborAt(chunkPosition)) is null)
        {
            var chunk = system.GetLoadedVoxelChunk(chunkPosition);
            if (chunk is null) return new NativeArray<Voxel>(1, Allocator.TempJob);
            var source = chunk.voxelArrayBeforeOperation ?? chunk.voxelArray;
            return source is null ? new NativeArray<Voxel>(1, Allocator.TempJob) : new NativeArray<Voxel>(source, Allocator.TempJob);
        }
        var p = neighbor.ToChunkPosition(system.ToWorldPosition(chunkPosition));
        if (neighbor.IsChunkBelongingToMe(p)) return LoadVoxels(neighbor, p);
        Debug.LogError($"neighborChunkPosition {p} should always belong to neighbor");
        return new NativeArray<Voxel>(1, Allocator.TempJob);
    }

    public void InitVoxelArrayBeforeOperation() => voxelArrayBeforeOperation = voxelArray is null ? null : (Voxel[])voxelArray.Clone();
    public void ResetVoxelArrayBeforeOperation() => voxelArrayBeforeOperation = null;
    public void RecordUndoIfNeeded() { }

    protected override void OnDestroy()
    {
        // a job still running owns the worker copies; finish it before they go back to the pool
        if (currentJobHandle is not null)
        {
            try { CompleteJob(); } catch (Exception e) { Debug.LogException(e); }
        }
        ReleaseWorkerCopies();
        // the chunk's colliders go with it: their bakes are refilled by the next new chunks
        if (_bakes is not null)
            foreach (var b in _bakes)
                if (b.Shape is BakedMeshShape shape) SpareCollisionShapes.Keep(shape);
        foreach (var shape in lastShapes.Values) SpareCollisionShapes.Keep(shape);
        lastShapes.Clear();
        _bakes = null;
        // nothing reads a destroyed chunk's voxels: the next new chunk takes the array
        VoxelArrayPool.Return(voxelArray);
        voxelArray = null;
        voxelArrayBeforeOperation = null;
    }
}
