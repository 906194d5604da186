using System.Collections;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

public partial class TerravexSystem
{
    enum JobKind : byte { None, Operation, SurfaceRows, SurfaceMarks, Bake }

    // Reused across edits so a dig allocates no bookkeeping of its own.
    readonly EditJournal journal = new();

    /// <summary>Synchronous edit: voxels, meshes, colliders and holes are updated when it returns; false when the area needs nothing.</summary>
    public bool Modify<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        var area = operation.GetAreaToModify(this);
        if (!area.NeedsModification) return false;
        var routine = Modify(operation, false, area, true);
        while (routine.MoveNext()) { }
        ApplyModify();
        return true;
    }

    /// <summary>The edit routine across frames (5 ms of mesh building per frame); call <see cref="ApplyModify"/> after its end.</summary>
    public IEnumerator ModifyAsync<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        var area = operation.GetAreaToModify(this);
        return Modify(operation, true, area, true);
    }

    /// <summary>Edits the voxels only; the touched chunks wait for <see cref="BuildPendingMeshes"/>.</summary>
    public bool ModifyWithoutMeshes<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        var area = operation.GetAreaToModify(this);
        if (!area.NeedsModification) return false;
        var routine = Modify(operation, false, area, false);
        while (routine.MoveNext()) { }
        foreach (var chunk in builtChunks.Values) chunk.ResetVoxelArrayBeforeOperation();
        builtChunks.Clear();
        return true;
    }

    /// <summary>
    /// The edit pipeline. Any error leaves the system as it was before the edit: every job of the edit
    /// is completed and its arrays released, the chunks get their voxels back, chunks the edit created
    /// are removed, and the error is raised again.
    /// </summary>
    public IEnumerator Modify<T>(IOperation<T> operation, bool runAsync, ModificationArea area, bool buildMeshes) where T : struct, IJobParallelFor
        => new GuardedEdit<T>(this, EditSteps(operation, runAsync, area, buildMeshes), operation as IReleasableOperation<T>);

    IEnumerator EditSteps<T>(IOperation<T> operation, bool runAsync, ModificationArea area, bool buildMeshes) where T : struct, IJobParallelFor
    {
        if (!area.NeedsModification) yield break;
        journal.Begin(bounds);
        needRecordUndo = true;
        stopwatch.Restart();

        // 1. The area's chunks, created where missing; those without voxels yet read or generate them
        // together on the workers (a blast on fresh ground makes dozens).
        var areaChunks = journal.Area;
        for (int x = area.Min.x; x <= area.Max.x; x++)
        for (int z = area.Min.z; z <= area.Max.z; z++)
        for (int y = area.Min.y; y <= area.Max.y; y++)
        {
            var position = new Vector3i(x, y, z);
            if (builtChunks.ContainsKey(position)) continue;
            bool existed = GetOrCreateChunk(position, out var chunk, loadVoxels: false);
            if (!existed) journal.Created.Add(chunk);
            builtChunks[position] = chunk;
            areaChunks.Add(chunk);
        }
        LoadTogether(areaChunks);

        // One job per chunk of the area, all scheduled before any is completed.
        foreach (var chunk in areaChunks)
        {
            chunk.LazyLoad();
            journal.Snapshot(chunk, chunksToPersist);
            chunk.DoOperation(operation);
            journal.SetJob(chunk, JobKind.Operation);
        }

        // 2. Results written back; each completed chunk is marked for persistence.
        journal.SnapshotHoles(Terrain?.terrainData, area, SizeOfMesh, SizeVox, Math.Max(1, ResolutionMult));
        CompleteAll(JobKind.Operation, operation);

        // 3. The chunks holding the terrain surface under hole columns join the edit.
        foreach (var chunk in builtChunks.Values)
        {
            if (chunk.VoxelChunk is null || !chunk.IsLoaded || !ColumnHasHoles(chunk)) continue;
            chunk.GetSurfaceChunksOnHoles();
            if (chunk.HasAnyJobRunning()) journal.SetJob(chunk, JobKind.SurfaceRows);
        }
        missingBuiltChunks.Clear();
        CompleteAll(JobKind.SurfaceRows, operation);
        foreach (var kv in missingBuiltChunks)
            builtChunks[kv.Value.ChunkPosition] = kv.Value;

        // 4. Unaltered voxels on the surface of hole columns are marked.
        foreach (var chunk in builtChunks.Values)
        {
            if (chunk.VoxelChunk is null || !chunk.IsLoaded || !ColumnHasHoles(chunk)) continue;
            chunk.UpdateVoxelsOnSurface();
            if (chunk.HasAnyJobRunning()) journal.SetJob(chunk, JobKind.SurfaceMarks);
        }
        CompleteAll(JobKind.SurfaceMarks, operation);
        ShareBorderSurfaceMarks(builtChunks);

        if (buildMeshes)
        {
            // 5. Meshes of every level built, their bakes started; asynchronous edits spend 5 ms a frame.
            // A chunk the edit left as it was keeps its meshes and colliders: a rebuild would make the same ones.
            var toBuild = journal.ToBuild;
            foreach (var chunk in builtChunks.Values)
                if (!(journal.Unchanged(chunk) && chunk.MeshesMatchVoxels())) toBuild.Add(chunk);
            // a synchronous edit of several chunks meshes them side by side, one per worker
            if (!runAsync) MeshTogether(toBuild);
            foreach (var chunk in toBuild)
            {
                chunk.BuildVisualMesh();
                if (chunk.HasAnyJobRunning()) journal.SetJob(chunk, JobKind.Bake);
                if (runAsync && stopwatch.ElapsedMilliseconds >= 5)
                {
                    stopwatch.Stop();
                    yield return null;
                    stopwatch.Restart();
                }
            }
            CompleteAll(JobKind.Bake, operation);
        }
        else
        {
            foreach (var kv in builtChunks)
                chunksPendingForMeshBuild.TryAdd(kv.Key, kv.Value);
        }

        stopwatch.Stop();
        journal.End();
        if (runAsync && stopwatch.ElapsedMilliseconds >= 2) yield return null;
    }

    /// <summary>How many chunks an edit meshes side by side: each lane holds a scratch of up to a few megabytes, eight are plenty.</summary>
    internal static readonly int MeshingLanes = Math.Clamp(Environment.ProcessorCount, 1, 8);

    const int MinChunksMeshedTogether = 8;
    readonly int[] meshTogetherNext = new int[1];

    void MeshTogether(List<Chunk> chunks)
    {
        // a few chunks mesh faster one after another, each on all workers
        if (chunks.Count < MinChunksMeshedTogether || Polygonizer is not MarchingCubesPolygonizer polygonizer) return;
        var pool = NativeCollectionsPool.Instance;
        // the shared tables are made here, before any worker reads them
        pool.GetMCEdgeTable(); pool.GetMCTriTable(); pool.GetMCCorners();
        meshTogetherNext[0] = 0;
        var job = new MeshChunksJob { Chunks = chunks, Polygonizer = polygonizer, Next = meshTogetherNext };
        try
        {
            // on the engine's workers, the calling thread taking lanes too
            job.Schedule(Math.Min(MeshingLanes, chunks.Count), 1).Complete();
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    // One lane of MeshTogether: takes chunks one by one until none is left, meshing each with the lane's scratch.
    struct MeshChunksJob : IJobParallelFor
    {
        public List<Chunk> Chunks;
        public MarchingCubesPolygonizer Polygonizer;
        // the next chunk to take
        public int[] Next;

        public void Execute(int lane)
        {
            var pool = NativeCollectionsPool.Instance;
            var scratch = pool.RentScratch();
            try
            {
                int i;
                while ((i = Interlocked.Increment(ref Next[0]) - 1) < Chunks.Count) Chunks[i].MeshOnThisThread(Polygonizer, scratch);
            }
            finally { pool.ReturnScratch(scratch); }
        }
    }

    /// <summary>
    /// Loads the chunks that have a voxel object but no voxels yet, on the workers when there are several.
    /// Generated chunks are marked for persistence here, on the calling thread.
    /// </summary>
    void LoadTogether(List<Chunk> candidates)
    {
        var pending = journal.Loading;
        pending.Clear();
        foreach (var chunk in candidates)
            if (!chunk.IsLoaded && chunk.VoxelChunk is { } vc && vc) pending.Add(vc);
        if (pending.Count == 0) return;
        var generated = journal.Generated;
        if (generated.Length < pending.Count) journal.Generated = generated = new bool[Math.Max(pending.Count, generated.Length * 2)];
        if (pending.Count == 1) generated[0] = pending[0].LoadData();
        else
        {
            try
            {
                // on the engine's workers, the calling thread taking chunks too
                new LoadChunksJob { Chunks = pending, Generated = generated }.Schedule(pending.Count, 1).Complete();
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }
        }
        for (int i = 0; i < pending.Count; i++)
            if (generated[i]) EnsureChunkWillBePersisted(pending[i]);
        pending.Clear();
    }

    // One chunk of LoadTogether: its voxels read from its file or generated.
    struct LoadChunksJob : IJobParallelFor
    {
        public List<VoxelChunk> Chunks;
        public bool[] Generated;
        public void Execute(int i) => Generated[i] = Chunks[i].LoadData();
    }

    // Both surface jobs only act on voxels over hole cells: a column without any has nothing for them.
    static bool ColumnHasHoles(Chunk chunk)
    {
        var holes = chunk.VoxelChunk!.HolesArray;
        foreach (int h in holes)
            if (h != 0) return true;
        return false;
    }

    /// <summary>
    /// The surface marks of a voxel on a chunk's first layer in x or z are decided from the chunk's own
    /// hole cells only (the cell before it lies in the neighbour column), so its copy can miss a mark that
    /// the neighbour's copy of the same voxel has. The neighbour sees all four cells around it: when it
    /// took part in the edit too, its copy wins.
    /// </summary>
    internal void ShareBorderSurfaceMarks(Dictionary<Vector3i, Chunk> among)
    {
        int s = SizeVox, m = SizeOfMesh;
        foreach (var chunk in among.Values)
        {
            var target = chunk.VoxelChunk?.VoxelArray;
            if (target is null || target.Length != s * s * s) continue;
            var p = chunk.ChunkPosition;
            var fromX = SourceVoxels(among, new Vector3i(p.x - 1, p.y, p.z));
            var fromZ = SourceVoxels(among, new Vector3i(p.x, p.y, p.z - 1));
            var fromXZ = SourceVoxels(among, new Vector3i(p.x - 1, p.y, p.z - 1));
            // layer x = 0 (its z = 0 column from the diagonal neighbour), then layer z = 0 for x ≥ 1
            if (fromXZ is not null) CopyColumn(fromXZ, m, m, target, 0, 0, s);
            if (fromX is not null)
                for (int z = 1; z < s; z++) CopyColumn(fromX, m, z, target, 0, z, s);
            if (fromZ is not null)
                for (int x = 1; x < s; x++) CopyColumn(fromZ, x, m, target, x, 0, s);
        }
    }

    static void CopyColumn(Voxel[] source, int sx, int sz, Voxel[] target, int x, int z, int s)
    {
        for (int y = 0; y < s; y++) target[(x * s + y) * s + z] = source[(sx * s + y) * s + sz];
    }

    // Only a neighbour that took part in the same edit (or load): its copy is as new as ours.
    Voxel[]? SourceVoxels(Dictionary<Vector3i, Chunk> among, Vector3i position)
    {
        if (!among.TryGetValue(position, out var chunk) || !chunk || !chunk.IsLoaded) return null;
        var voxels = chunk.VoxelChunk!.VoxelArray;
        return voxels.Length == SizeVox * SizeVox * SizeVox ? voxels : null;
    }

    /// <summary>Waits for the jobs of all chunks of the edit and runs the completion step for each.</summary>
    public void CompleteChunksBuildStep(Action<Chunk> completionStep)
    {
        bool again;
        do
        {
            again = false;
            foreach (var chunk in builtChunks.Values)
            {
                if (!chunk.HasAnyJobRunning()) continue;
                if (chunk.ShouldCompleteCurrentJob()) completionStep(chunk);
                else again = true;
            }
        } while (again);
    }

    void CompleteAll<T>(JobKind kind, IOperation<T> operation) where T : struct, IJobParallelFor
    {
        while (true)
        {
            bool pending = false, progressed = false;
            Chunk? waiting = null;
            foreach (var chunk in builtChunks.Values)
            {
                if (!chunk.HasAnyJobRunning()) continue;
                if (chunk.ShouldCompleteCurrentJob()) { CompleteOne(kind, chunk, operation); progressed = true; }
                else { pending = true; waiting ??= chunk; }
            }
            if (!pending) return;
            // Nothing finished in this pass: wait on one job (helping with its work) instead of spinning idle.
            if (!progressed && waiting is not null) CompleteOne(kind, waiting, operation);
        }
    }

    void CompleteOne<T>(JobKind kind, Chunk chunk, IOperation<T> operation) where T : struct, IJobParallelFor
    {
        journal.ClearJob(chunk);
        switch (kind)
        {
            case JobKind.Operation:
                chunk.CompleteOperation(operation);
                break;
            case JobKind.SurfaceRows:
                foreach (int y in chunk.CompleteGetSurfaceChunksOnHoles())
                {
                    var p = new Vector3i(chunk.ChunkPosition.x, y, chunk.ChunkPosition.z);
                    if (builtChunks.ContainsKey(p) || missingBuiltChunks.ContainsKey(p)) continue;
                    bool existed = GetOrCreateChunk(p, out var surface);
                    if (!existed) journal.Created.Add(surface);
                    surface.LazyLoad();
                    journal.Snapshot(surface, chunksToPersist);
                    missingBuiltChunks[p] = surface;
                }
                break;
            case JobKind.SurfaceMarks:
                chunk.CompleteUpdateVoxelsOnSurface();
                break;
            case JobKind.Bake:
                chunk.CompleteBakePhysicMesh();
                break;
        }
    }

    /// <summary>Swaps the built meshes and colliders in and asks for the holes to be applied.</summary>
    public void ApplyModify()
    {
        foreach (var chunk in builtChunks.Values) chunk.ApplyModify();
        builtChunks.Clear();
        cutter?.Apply(true);
    }

    /// <summary>Builds, bakes and swaps in the meshes of the chunks edited without meshes.</summary>
    public void BuildPendingMeshes()
    {
        foreach (var chunk in chunksPendingForMeshBuild.Values) chunk.BuildVisualMesh();
        foreach (var chunk in chunksPendingForMeshBuild.Values) chunk.VoxelChunk?.CompleteBakePhysicMesh();
        foreach (var chunk in chunksPendingForMeshBuild.Values) chunk.ApplyModify();
        builtChunks.Clear();
        cutter?.Apply(true);
        chunksPendingForMeshBuild.Clear();
    }

    /// <summary>Undoes a failed edit: completes its jobs, restores voxels and the pending set, drops created chunks.</summary>
    void RollBack(Action<object>? releaseOperationJob)
    {
        if (!journal.Active) return;
        // First let every job of the edit finish, so no worker still reads or writes a chunk's arrays.
        foreach (var (chunk, kind) in journal.Jobs)
        {
            try
            {
                switch (kind)
                {
                    case JobKind.Operation:
                        var vc = chunk.VoxelChunk;
                        if (vc is null) break;
                        try { vc.CompleteJob(); }
                        finally { if (vc.currentJob is { } job) releaseOperationJob?.Invoke(job); }
                        break;
                    case JobKind.SurfaceRows: chunk.CompleteGetSurfaceChunksOnHoles(); break;
                    case JobKind.SurfaceMarks: chunk.CompleteUpdateVoxelsOnSurface(); break;
                    case JobKind.Bake: chunk.CompleteBakePhysicMesh(); break;
                }
            }
            catch (Exception e) { Debug.LogWarning($"[Terravex] a job of the failed edit also failed: {e.Message}"); }
        }
        foreach (var chunk in builtChunks.Values) chunk.DiscardNextMeshes();
        foreach (var chunk in missingBuiltChunks.Values) chunk.DiscardNextMeshes();
        journal.Restore(chunksToPersist);
        if (journal.HasHoles && cutter is not null)
        {
            // the cutter's queued blocks go out first, then the snapshot covers whatever this edit cut
            try
            {
                cutter.ApplyInternal(false);
                journal.RestoreHoles();
                cutter.Refresh();
            }
            catch (Exception e) { Debug.LogWarning($"[Terravex] the holes of the failed edit could not be put back: {e.Message}"); }
        }
        foreach (var chunk in journal.Created)
        {
            chunks?.Remove(chunk.ChunkPosition);
            if (chunk.VoxelChunk is not null) chunksToPersist?.Remove(chunk.VoxelChunk);
            if (chunk) DestroyImmediate(chunk.gameObject);
        }
        builtChunks.Clear();
        missingBuiltChunks.Clear();
        bounds = journal.Bounds;
        journal.End();
    }

    /// <summary>What an edit in progress changed, so a failure can put it back.</summary>
    sealed class EditJournal
    {
        readonly Dictionary<Chunk, Voxel[]> snapshots = new();
        readonly HashSet<Chunk> wasPending = new();
        public readonly List<Chunk> Created = new();
        public readonly Dictionary<Chunk, JobKind> Jobs = new();
        // scratch of step 1: the area's chunks in order, those loading on the workers and which were generated
        public readonly List<Chunk> Area = new();
        public readonly List<VoxelChunk> Loading = new();
        public readonly List<Chunk> ToBuild = new();
        public bool[] Generated = new bool[16];
        public bool Active { get; private set; }
        public Bounds Bounds { get; private set; }

        public void Begin(Bounds bounds)
        {
            End();
            Active = true;
            Bounds = bounds;
        }

        public void Snapshot(Chunk chunk, HashSet<VoxelChunk>? pending)
        {
            var vc = chunk.VoxelChunk;
            // a chunk the edit created has nothing to go back to: a failed edit removes it
            if (vc is null || snapshots.ContainsKey(chunk) || Created.Contains(chunk)) return;
            var voxels = vc.VoxelArray;
            if (voxels is null) return;
            // a blast in dug ground snapshots dozens of chunks: more than the shared pool keeps
            var copy = VoxelArrayPool.Rent(voxels.Length);
            voxels.AsSpan().CopyTo(copy);
            snapshots[chunk] = copy;
            if (pending is not null && pending.Contains(vc)) wasPending.Add(chunk);
        }

        public void SetJob(Chunk chunk, JobKind kind) => Jobs[chunk] = kind;

        /// <summary>Whether a chunk that existed before the edit still has exactly the voxels it had then.</summary>
        public bool Unchanged(Chunk chunk)
        {
            if (!snapshots.TryGetValue(chunk, out var copy) || Created.Contains(chunk)) return false;
            var voxels = chunk.VoxelChunk?.VoxelArray;
            return voxels is not null && copy.Length >= voxels.Length
                && MemoryMarshal.AsBytes(copy.AsSpan(0, voxels.Length)).SequenceEqual(MemoryMarshal.AsBytes(voxels.AsSpan()));
        }

        TerrainData? holesData;
        bool[]? holes;  // pooled, [z × holesW + x]
        int holesX, holesZ, holesW, holesH;
        public bool HasHoles => holes is not null;

        // The hole-map samples under the columns of the area: the only ones this edit can cut.
        public void SnapshotHoles(TerrainData? data, ModificationArea area, int sizeOfMesh, int sizeVox, int r)
        {
            if (data is null) return;
            int n = data.holesResolution;
            int x0 = Math.Clamp(area.Min.x * sizeOfMesh / r, 0, n), z0 = Math.Clamp(area.Min.z * sizeOfMesh / r, 0, n);
            int x1 = Math.Clamp((area.Max.x * sizeOfMesh + sizeVox) / r + 1, 0, n), z1 = Math.Clamp((area.Max.z * sizeOfMesh + sizeVox) / r + 1, 0, n);
            if (x1 <= x0 || z1 <= z0) return;
            holesData = data;
            holes = PooledArrays<bool>.Rent((x1 - x0) * (z1 - z0));
            (holesW, holesH) = data.CopyHoles(x0, z0, x1 - x0, z1 - z0, holes);
            holesX = x0;
            holesZ = z0;
        }

        public void RestoreHoles()
        {
            if (holes is not null) holesData?.SetHoles(holesX, holesZ, holesW, holesH, holes.AsSpan(0, holesW * holesH));
        }
        public void ClearJob(Chunk chunk) => Jobs.Remove(chunk);

        public void Restore(HashSet<VoxelChunk>? pending)
        {
            foreach (var (chunk, copy) in snapshots)
            {
                var vc = chunk.VoxelChunk;
                if (vc?.VoxelArray is { } voxels) copy.AsSpan(0, voxels.Length).CopyTo(voxels);
                if (vc is not null && pending is not null && !wasPending.Contains(chunk)) pending.Remove(vc);
            }
        }

        public void End()
        {
            foreach (var copy in snapshots.Values) VoxelArrayPool.Return(copy);
            snapshots.Clear();
            wasPending.Clear();
            if (holes is not null) PooledArrays<bool>.Return(holes);
            holes = null;
            holesData = null;
            Created.Clear();
            Jobs.Clear();
            Area.Clear();
            Loading.Clear();
            ToBuild.Clear();
            Active = false;
        }
    }

    /// <summary>Runs an edit routine and rolls the edit back when a step raises an error.</summary>
    sealed class GuardedEdit<T> : IEnumerator where T : struct, IJobParallelFor
    {
        readonly TerravexSystem system;
        readonly IEnumerator steps;
        readonly Action<object>? release;

        public GuardedEdit(TerravexSystem system, IEnumerator steps, IReleasableOperation<T>? releasable)
        {
            this.system = system;
            this.steps = steps;
            if (releasable is not null) release = job => { if (job is JobBox<T> box) releasable.Release(box.Value); };
        }

        public object? Current => steps.Current;

        public bool MoveNext()
        {
            try { return steps.MoveNext(); }
            catch
            {
                system.RollBack(release);
                throw;
            }
        }

        public void Reset() => throw new NotSupportedException("an edit routine cannot be restarted");
    }
}
