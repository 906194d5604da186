using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// The game's one entry to the voxel terrain at run time: initialises every voxel system of the scene
/// when created, turns edit requests into operations run on every system, and writes or deletes the
/// persisted terrain on request.
/// </summary>
[ExecutionOrder(-10)]
public class TerravexMasterRuntime : TerravexRuntimeComponent
{
    public bool enablePersistence;
    TerravexSystem[] terravexSystems = Array.Empty<TerravexSystem>();
    bool isRunningAsync;
    readonly Queue<ModificationParameters> buffer = new();
    int bufferSize = 1;
    readonly BasicOperation basicOperation = new();
    readonly KernelOperation kernelOperation = new();
    public bool hasChangeDataRunTime;

    static Action<ChunkObject>? s_chunkObjectCreatedHandler;

    public bool IsRunningAsync => isRunningAsync;
    /// <summary>Raised for each synchronous edit once the voxel systems have been given it.</summary>
    public event Action<ModificationParameters>? Modified;
    public int BufferSize { get => bufferSize; set => bufferSize = Math.Max(1, value); }
    /// <summary>The voxel systems this runtime edits, in the order the scene lists them.</summary>
    public IReadOnlyList<TerravexSystem> TerravexSystems => terravexSystems;
    /// <summary>Requests waiting in the asynchronous queue.</summary>
    public int QueuedRequests => buffer.Count;

    protected override void Awake()
    {
        terravexSystems = FindObjectsOfType<TerravexSystem>();
        foreach (var system in terravexSystems) Init(system);
        ReserveVoxelArrays();
    }

    /// <summary>
    /// What a blast on fresh ground or in dug ground takes of voxel arrays (its new chunks, its
    /// snapshots), made on a worker while the scene starts; a pool that holds it already makes none.
    /// </summary>
    public const long ReservedVoxelBytes = 48L << 20;

    /// <summary>
    /// The work this runtime's start does on a worker for the first edit: the voxel arrays reserved, then
    /// the edit's job bodies run once on throwaway arrays (<see cref="EditWarmup"/>); then, a few frames
    /// apart, the passes that run those bodies again (<see cref="RepeatedWarmups"/>). Completed when an
    /// edit starts and when the runtime goes away.
    /// </summary>
    public JobHandle VoxelReserve { get; private set; }

    /// <summary>
    /// Passes of the edit's job bodies after the start's, one every <see cref="FramesBetweenWarmups"/>
    /// frames until the first edit. Precompiled code runs until the runtime has counted enough calls of it
    /// to compile it again, optimised from what it saw; it counts only once its compiling has paused for a
    /// moment, which the start's pass is too early for. A blast on the precompiled code takes about half
    /// as long again as on the recompiled one, so these passes give the runtime the calls to count before
    /// the player's first blast does.
    /// </summary>
    public const int RepeatedWarmups = 24, FramesBetweenWarmups = 6;

    /// <summary>Passes of <see cref="RepeatedWarmups"/> not yet scheduled.</summary>
    public int WarmupsLeft { get; private set; }
    int nextWarmupFrame;
    bool warmupSeenRunning;
    ReserveVoxelArraysJob warmup;
    readonly WarmupStop warmupStop = new();

    // read by a repeated pass as it starts: one no worker has started yet does nothing when the edit
    // completes it on the main thread
    sealed class WarmupStop { public volatile bool Requested; }

    void ReserveVoxelArrays()
    {
        foreach (var system in terravexSystems)
        {
            if (!system || !system.IsInitialized) continue;
            int s = system.SizeVox;
            warmup = new ReserveVoxelArraysJob
            {
                Length = s * s * s, Bytes = ReservedVoxelBytes, SizeVox = s, SizeOfMesh = system.SizeOfMesh,
                Scale = system.HeightmapScale, Polygonizer = system.Polygonizer,
            };
            VoxelReserve = warmup.Schedule();
            warmup.Repeat = true;
            warmup.Stop = warmupStop;
            WarmupsLeft = RepeatedWarmups;
            return;
        }
    }

    // the next repeated pass once the last is done and the frames between have passed. A pass seen running
    // is collected in the frame it is seen done and followed only in a later one: its job object goes back
    // to its pool only once its worker has let go too, just after it reads done, and a pass scheduled at
    // once would find the pool empty and make a new one on the main thread.
    void RepeatWarmup()
    {
        if (WarmupsLeft <= 0) return;
        if (!VoxelReserve.IsCompleted) { warmupSeenRunning = true; return; }
        if (warmupSeenRunning)
        {
            warmupSeenRunning = false;
            VoxelReserve.Complete();
            return;
        }
        int frame = Time.frameCount;
        if (frame < nextWarmupFrame) return;
        VoxelReserve.Complete();   // done: this gives its job object back for the next pass
        VoxelReserve = warmup.Schedule();
        WarmupsLeft--;
        nextWarmupFrame = frame + FramesBetweenWarmups;
    }

    // An edit counts its own calls: no pass runs beside it or after it.
    void StopWarmups()
    {
        WarmupsLeft = 0;
        warmupStop.Requested = true;
        VoxelReserve.Complete();
    }

    struct ReserveVoxelArraysJob : IJob
    {
        public int Length;
        public long Bytes;
        public int SizeVox, SizeOfMesh;
        public Vector3 Scale;
        public IPolygonizer? Polygonizer;
        public bool Repeat;
        public WarmupStop? Stop;

        public void Execute()
        {
            if (Stop is { Requested: true }) return;
            if (!Repeat) VoxelArrayPool.Reserve(Length, Bytes);
            // a warm-up that fails costs the first blast its time, nothing else
            try { EditWarmup.Run(SizeVox, SizeOfMesh, Scale, Polygonizer, Repeat ? 1 : TerravexSystem.MeshingLanes, reserve: !Repeat); }
            catch (Exception e) { Debug.LogWarning($"[Terravex] the edit warm-up failed: {e.Message}"); }
        }
    }

    protected override void OnDestroy()
    {
        StopWarmups();
        base.OnDestroy();
    }

    protected override void Update()
    {
        RepeatWarmup();
        if (isRunningAsync || buffer.Count == 0) return;
        var request = buffer.Dequeue();
        StartCoroutine(ModifyAsync(request));
    }

    /// <summary>Initialises one voxel system unless it is initialised already.</summary>
    public void Init(TerravexSystem system)
    {
        if (system.IsInitialized) return;
        var data = system.transform.parent?.gameObject.GetComponent<Terrain>()?.terrainData;
        if (data is not null) data.enableHolesTextureCompression = false;
        system.PreInit(enablePersistence);
        system.Init(LoadType.Minimal_and_LoadVoxels);
        system.MakeThrowawayChunk();
        s_chunkObjectCreatedHandler ??= OnChunkObjectCreated;
        system.onChunkObjectCreated += s_chunkObjectCreatedHandler;
    }

    static void OnChunkObjectCreated(ChunkObject chunkObject)
    {
        TerravexHooks.RaiseChunkColliderCreated(chunkObject.MeshCollider);
        Debug.Log(string.Empty);
    }

    // ---------------------------------------------------------------- synchronous edits

    /// <summary>Synchronous edit of every voxel system; stalagmiteHeight is accepted and not used.</summary>
    public void Modify(Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        float stalagmiteHeight, bool stalagmiteUpsideDown, bool opacityIsTarget)
    {
        if (brush != BrushType.Sphere && action == ActionType.Smooth)
        {
            Debug.LogError("Smooth action only supports Sphere brush");
            return;
        }
        if (isRunningAsync)
        {
            LogBusy();
            return;
        }
        var p = Record(position, brush, action, textureIndex, opacity, size, stalagmiteUpsideDown, opacityIsTarget, null);
        if (action == ActionType.Smooth || action == ActionType.BETA_Sharpen)
        {
            kernelOperation.Params = p;
            Modify(kernelOperation);
        }
        else
        {
            basicOperation.Params = p;
            Modify(basicOperation);
        }
        Modified?.Invoke(p);
    }

    /// <summary>Synchronous edit with a prepared operation. A system whose edit fails is left as it was and the error is logged.</summary>
    public void Modify<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        if (isRunningAsync)
        {
            LogBusy();
            return;
        }
        StopWarmups();
        foreach (var system in terravexSystems)
        {
            if (!system || !system.IsInitialized) continue;
            try { system.Modify(operation); }
            catch (Exception e) { Debug.LogError($"[Terravex] edit failed and was undone: {e.GetBaseException().Message}"); }
        }
    }

    static void LogBusy() => Debug.LogError("Cannot Modify as asynchronous modification is already in progress");

    static ModificationParameters Record(Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        bool stalagmiteUpsideDown, bool opacityIsTarget, System.Action? callback) => new()
    {
        Position = position,
        Brush = brush,
        Action = action,
        TextureIndex = textureIndex,
        Opacity = opacity,
        Size = new Vector3(size, size, size),
        StalagmiteUpsideDown = stalagmiteUpsideDown,
        OpacityIsTarget = opacityIsTarget,
        CustomBrush = null,
        Callback = callback,
    };

    // ---------------------------------------------------------------- asynchronous edits

    /// <summary>Asynchronous edit; the caller starts the returned routine. Smooth runs with the sphere brush.</summary>
    public IEnumerator ModifyAsync(Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        float stalagmiteHeight, bool stalagmiteUpsideDown, bool opacityIsTarget, System.Action? callback)
    {
        if (brush != BrushType.Sphere && action == ActionType.Smooth)
        {
            Debug.LogError("Smooth action only supports Sphere brush");
            brush = BrushType.Sphere;
        }
        var p = Record(position, brush, action, textureIndex, opacity, size, stalagmiteUpsideDown, opacityIsTarget, callback);
        return RunRequest(p, callback);
    }

    // The record reaches the shared operation only when the routine really starts, so a request refused
    // while another edit runs never changes that edit's parameters.
    IEnumerator RunRequest(ModificationParameters p, System.Action? callback)
    {
        if (isRunningAsync)
        {
            LogBusy();
            yield break;
        }
        IEnumerator routine;
        if (p.Action == ActionType.Smooth || p.Action == ActionType.BETA_Sharpen)
        {
            kernelOperation.Params = p;
            routine = ModifyAsync(kernelOperation, callback);
        }
        else
        {
            basicOperation.Params = p;
            routine = ModifyAsync(basicOperation, callback);
        }
        yield return routine;
    }

    /// <summary>Asynchronous edit with a prepared operation: every system builds, then all swap in the same frame.</summary>
    public IEnumerator ModifyAsync<T>(IOperation<T> operation, System.Action? callback) where T : struct, IJobParallelFor
    {
        if (isRunningAsync)
        {
            LogBusy();
            yield break;
        }
        StopWarmups();
        isRunningAsync = true;
        var edited = new List<TerravexSystem>();
        try
        {
            foreach (var system in terravexSystems)
            {
                if (!system || !system.IsInitialized) continue;
                if (!operation.GetAreaToModify(system).NeedsModification) continue;
                var routine = system.ModifyAsync(operation);
                while (true)
                {
                    bool more;
                    try { more = routine.MoveNext(); }
                    catch (Exception e)
                    {
                        Debug.LogError($"[Terravex] edit failed and was undone: {e.GetBaseException().Message}");
                        break;
                    }
                    if (!more) { edited.Add(system); break; }
                    yield return routine.Current;
                }
            }
            foreach (var system in edited)
                if (operation.GetAreaToModify(system).NeedsModification) system.ApplyModify();
        }
        finally
        {
            isRunningAsync = false;
        }
        callback?.Invoke();
    }

    /// <summary>Asynchronous edit from a record: only its x size and no custom brush are carried over.</summary>
    public IEnumerator ModifyAsync(ModificationParameters p)
        => ModifyAsync(p.Position, p.Brush, p.Action, p.TextureIndex, p.Opacity, p.Size.X, 0f, p.StalagmiteUpsideDown, p.OpacityIsTarget, p.Callback);

    /// <summary>Queues an asynchronous request; false when the queue is full.</summary>
    public bool ModifyAsyncBuffured(Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        float stalagmiteHeight, bool stalagmiteUpsideDown, bool opacityIsTarget, System.Action? callback)
    {
        if (buffer.Count >= bufferSize) return false;
        buffer.Enqueue(Record(position, brush, action, textureIndex, opacity, size, stalagmiteUpsideDown, opacityIsTarget, callback));
        return true;
    }

    public bool ModifyAsyncBuffured(ModificationParameters parameters)
    {
        if (buffer.Count >= bufferSize) return false;
        buffer.Enqueue(parameters);
        return true;
    }

    // ---------------------------------------------------------------- persistence

    /// <summary>
    /// Writes every system's changed chunks and holes when the terrain changed. A system whose write
    /// fails is logged and the change flag stays set, so the next trigger tries again.
    /// </summary>
    public void PersistAll()
    {
        if (!hasChangeDataRunTime) return;
        if (isRunningAsync)
        {
            Debug.LogError("Cannot Persist as asynchronous modification is already in progress");
            return;
        }
        hasChangeDataRunTime = false;
        Debug.Log("terravex: save data");
        foreach (var system in terravexSystems)
        {
            if (!system) continue;
            try { system.PersistAtRuntime(); }
            catch (Exception e)
            {
                hasChangeDataRunTime = true;
                Debug.LogError($"[Terravex] saving the terrain failed, will retry: {e.GetBaseException().Message}");
            }
        }
    }

    /// <summary>Deletes every system's persisted folder; what is in memory is not touched.</summary>
    public void DeleteAllPersistedData()
    {
        foreach (var system in terravexSystems)
        {
            if (!system) continue;
            try { system.DeleteDataPersistedAtRuntime(); }
            catch (Exception e) { Debug.LogError($"[Terravex] deleting the saved terrain failed: {e.GetBaseException().Message}"); }
        }
    }

    public void SetPersistenceDataPathPrefix(string pathPrefix)
    {
        foreach (var system in FindObjectsOfType<TerravexSystem>()) system.PersistenceSubPath = pathPrefix;
    }

    /// <summary>Adds a voxel system to a further terrain at run time, configured like the first one.</summary>
    public void SetupRuntimeTerrain(Terrain terrain, string guid)
    {
        var existing = FindObjectOfType<TerravexSystem>();
        if (existing is null)
        {
            Debug.LogError("SetupRuntimeTerrain needs at least one terrain to be already setup with Terravex. You must have at least one terrain with Terravex on it to be able to setup other terrains at runtime");
            return;
        }
        var go = new GameObject("Terravex");
        go.transform.SetParent(terrain.transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        var system = go.AddComponent<TerravexSystem>();
        system.Guid = guid;
        system.PreInit(true);
        system.PersistenceSubPath = existing.PersistenceSubPath;
        system.Materials = existing.Materials;
        system.TerrainTextures = existing.TerrainTextures;
        if (terrain.terrainData is not null) terrain.terrainData.enableHolesTextureCompression = false;
        terrain.materialTemplate = existing.Terrain?.materialTemplate;
        system.Init(LoadType.Minimal_and_LoadVoxels);
        RefreshTerrainList();
    }

    public void RefreshTerrainList() => terravexSystems = FindObjectsOfType<TerravexSystem>();
}
