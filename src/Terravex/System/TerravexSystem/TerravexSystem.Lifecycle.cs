using TunnelRun.Engine;

namespace Terravex;

public partial class TerravexSystem
{
    const string HolesFileName = "terrain.holes";

    // ---------------------------------------------------------------- folders

    /// <summary>persistent-data / TerravexData / [sub path /] guid.</summary>
    public string PersistentRuntimePathData
    {
        get
        {
            var path = Path.Combine(AppPaths.PersistentDataPath, TerravexMaster.ParentFolder);
            if (!string.IsNullOrEmpty(persistenceSubPath)) path = SafeJoin(path, persistenceSubPath, "persistenceSubPath");
            return SafeJoin(path, guid ?? string.Empty, "guid");
        }
    }

    public string TerrainHolesRuntimePath => Path.Combine(PersistentRuntimePathData, HolesFileName);

    /// <summary>streaming-assets / TerravexData / guid (no sub path).</summary>
    public string StreamingAssetsPathData => SafeJoin(Path.Combine(AppPaths.StreamingAssetsPath, TerravexMaster.ParentFolder), guid ?? string.Empty, "guid");

    public string InternalPathData => PersistentRuntimePathData;
    public string? BaseFolder => guid;

    /// <summary>The persistent file when asked for persistence or when it exists; otherwise the shipped copy.</summary>
    public string GetPathVoxelFile(Vector3i p, bool forPersistence)
    {
        var name = Chunk.GetName(p) + "." + VoxelFileExtension;
        var persistent = Path.Combine(PersistentRuntimePathData, name);
        if (forPersistence || File.Exists(persistent)) return persistent;
        return Path.Combine(StreamingAssetsPathData, name);
    }

    // Settable names (sub path, guid) must not lead out of the data folder: a name that would is
    // replaced by a flattened form of itself, so it still names a folder of its own inside.
    static string SafeJoin(string root, string relative, string what)
    {
        if (relative.Length == 0) return root;
        if (AppPaths.TryCombine(root, relative, out var full) && full != Path.GetFullPath(root)) return full;
        var flat = new string(relative.Select(c => c == '/' || c == '\\' || c == '\0' || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0 ? '_' : c).ToArray());
        if (flat.Trim('.').Length == 0) flat = flat.Replace('.', '_');
        bool first;
        lock (s_warnedNames) first = s_warnedNames.Add(what + "\n" + relative);   // chunk files may be written from several threads
        if (first)
            Debug.LogError($"[Terravex] {what} '{relative}' leaves the data folder; using '{flat}' instead");
        return Path.Combine(Path.GetFullPath(root), flat);
    }

    static readonly HashSet<string> s_warnedNames = new();

    // ---------------------------------------------------------------- lifecycle

    bool preInitFailed = true;

    /// <summary>Binds the system to its terrain and the scene's master; sets whether it persists.</summary>
    public void PreInit(bool enablePersistence)
    {
        disablePersistence = !enablePersistence;
        preInitFailed = true;
        var parent = transform.parent;
        Terrain = parent?.gameObject.GetComponent<Terrain>();
        if (Terrain is null)
        {
            Debug.LogError("TerravexSystem component can only be added as a child of a terrain.");
            return;
        }
        master = FindObjectOfType<TerravexMaster>();
        if (master is null)
        {
            Debug.LogError("A TerravexMaster is required in the scene.");
            return;
        }
        preInitFailed = false;
    }

    /// <summary>Derives the voxel scales from the terrain, then reloads.</summary>
    public void Init(LoadType loadType)
    {
        if (preInitFailed || Terrain is null || master is null) return;
        var data = Terrain.terrainData;
        if (data is null)
        {
            Debug.LogError("[Terravex] the terrain has no terrain data");
            return;
        }
        var hs = data.heightmapScale;
        int r = Math.Max(1, master.resolutionMult);
        heightmapScale = new System.Numerics.Vector3(hs.X / r, master.autoVoxelHeight ? hs.X / r : master.voxelHeight, hs.Z / r);
        var size = data.size;
        int holes = Math.Max(1, data.holesResolution);
        holeMapScale = new System.Numerics.Vector3(size.X / holes, 1f, size.Z / holes);
        Reload(loadType);
    }

    /// <summary>Rebuilds the helpers and the registry and loads the chunks.</summary>
    public void Reload(LoadType loadType)
    {
        if (Terrain is null || master is null) return;
        // a save a kill interrupted is finished (or dropped) before any of its files is read
        try { TerrainSaveSet.Finish(PersistentRuntimePathData); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Terravex] could not finish the last terrain save: {e.Message}");
        }
        gameObject.layer = master.layer;
        Terrain.transform.localRotation = System.Numerics.Quaternion.Identity;
        Terrain.transform.localScale = System.Numerics.Vector3.One;
        transform.localPosition = System.Numerics.Vector3.Zero;
        transform.localRotation = System.Numerics.Quaternion.Identity;
        transform.localScale = System.Numerics.Vector3.One;

        if (cutter is null)
        {
            cutter = GetComponent<TerrainCutter>();
            cutter ??= TerrainCutter.CreateInstance(this);
        }
        cutter.ApplyInternal(false);   // queued cuts must not land on top of what is loaded now
        cutter.Refresh();
        if (File.Exists(TerrainHolesRuntimePath)) cutter.LoadFrom(TerrainHolesRuntimePath);
        else cutter.Clear();
        cutter.Apply(true);

        chunks = new Dictionary<Vector3i, Chunk>(100, new Vector3iComparer());
        heightsFeeder = new HeightsFeeder(this, master.resolutionMult);
        normalsFeeder = new NormalsFeeder(this, master.resolutionMult);
        alphamapsFeeder = new AlphamapsFeeder(this);
        var provider = master.GetComponent<APolygonizerProvider>();
        polygonizer = provider is not null ? provider.NewPolygonizer(this) : new MarchingCubesPolygonizer(false);
        chunksToPersist = new HashSet<VoxelChunk>();

        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            var chunk = child.GetComponent<Chunk>();
            if (chunk is null || !chunk) continue;
            if (chunk.Terravex != this)
                Debug.LogError("Chunk is badly defined. Missing/wrong cutter and/or terravex reference.");
            // A chunk dropped by ClearAll is only waiting for the end of the frame: never take it over.
            if (loadType.RebuildMeshes || chunk.IsDiscarded)
            {
                DestroyImmediate(child);
                i--;
            }
            else chunks[chunk.ChunkPosition] = chunk;
        }

        LoadChunks(loadType);
        ComputeBounds();
    }

    bool makingThrowawayChunk;

    /// <summary>
    /// Makes the objects of one chunk as an edit would and destroys them at once: never registered,
    /// reported or saved. The first chunk a process makes costs milliseconds more than the next (each
    /// kind of object and component is set up at its first use), and on ground without chunks the
    /// player's first dig or blast would pay that on the main thread; a terrain's start pays it instead.
    /// </summary>
    internal void MakeThrowawayChunk()
    {
        if (!IsInitialized) return;
        makingThrowawayChunk = true;
        try
        {
            // a position outside the terrain, which no chunk of it ever takes
            var chunk = Chunk.CreateChunk(new Vector3i(-1, -1, -1), this, Terrain, Materials, master!.layer, master.chunksTag, loadVoxels: false);
            DestroyImmediate(chunk.gameObject);
        }
        finally { makingThrowawayChunk = false; }
    }

    /// <summary>Loads the registered chunks, then every file of the persistent folder, then the listed shipped chunks.</summary>
    public void LoadChunks(LoadType loadType)
    {
        if (chunks is null)
        {
            Debug.LogError("Chunks dico should not be null in loading");
            return;
        }
        if (loadType.LoadVoxels)
        {
            foreach (var chunk in chunks.Values.ToArray())
                LoadChunk(loadType.RebuildMeshes, loadType.SyncVoxelsWithTerrain, chunk);
        }
        LoadChunksFromDir(loadType, new DirectoryInfo(PersistentRuntimePathData));
        LoadChunksFromStreamingAssetsDir(loadType);
    }

    /// <summary>Loads every voxel file of a folder; a file whose name is not a chunk name is skipped.</summary>
    public void LoadChunksFromDir(LoadType loadType, DirectoryInfo dir)
    {
        if (!dir.Exists) return;
        foreach (var file in dir.EnumerateFiles("*." + VoxelFileExtension))
        {
            if (!Chunk.TryGetPositionFromName(file.Name, out var position))
            {
                Debug.LogWarning($"[Terravex] skipped '{file.Name}': not a chunk file name");
                continue;
            }
            LoadChunkFromFile(loadType, position);
        }
    }

    public void LoadChunksFromStreamingAssetsDir(LoadType loadType)
    {
        if (chunksInStreamingAssets is null || chunksInStreamingAssets.Length == 0) return;
        Debug.Log($"Terravex will now load {chunksInStreamingAssets.Length} chunks from StreamingAssets folder");
        foreach (var p in chunksInStreamingAssets) LoadChunkFromFile(loadType, p);
    }

    /// <summary>Creates and loads one chunk named by a file; always loads its voxels and builds its meshes.</summary>
    public void LoadChunkFromFile(LoadType loadType, Vector3i p)
    {
        if (p.x < 0 || p.z < 0 || p.x > TerrainChunkWidth || p.z > TerrainChunkHeight) return;
        if (chunks is null || chunks.ContainsKey(p)) return;
        GetOrCreateChunk(p, out var chunk);
        LoadChunk(true, loadType.SyncVoxelsWithTerrain, chunk);
    }

    public static void LoadChunk(bool rebuildMeshes, bool syncVoxelsWithTerrain, Chunk chunk)
    {
        bool created = chunk.LoadVoxels(syncVoxelsWithTerrain);
        if (created || rebuildMeshes) chunk.RebuildMeshes();
    }

    /// <summary>Adds a chunk to the pending set unless persistence is off.</summary>
    public void EnsureChunkWillBePersisted(VoxelChunk voxelChunk)
    {
        if (disablePersistence) return;
        chunksToPersist?.Add(voxelChunk);
    }

    /// <summary>Drops holes, chunks and the pending set; the system is uninitialised afterwards.</summary>
    public void ClearAll()
    {
        if (cutter is not null)
        {
            // Cut blocks still queued for the next frame would bring the holes back after the clear.
            cutter.ApplyInternal(false);
            cutter.Clear();
            cutter = null;
        }
        if (chunks is not null)
        {
            foreach (var chunk in chunks.Values)
            {
                if (!chunk) continue;
                // Off at once so its renderers and colliders leave the world in this frame too.
                chunk.Discard();
                Destroy(chunk.gameObject);
            }
            chunks = null;
        }
        chunksToPersist = null;
        builtChunks.Clear();
        missingBuiltChunks.Clear();
        chunksPendingForMeshBuild.Clear();
    }

    /// <summary>Editor-side bookkeeping; nothing to do while the game runs.</summary>
    public void Clear() { }
    public bool CanUndo => false;
    public void PersistVersion() { }
    public void PersistTerravexVersion() { }
    public void DeleteOtherVersions() { }
    public void DoUndo() { }
    public void CreateDirs() { }
    public long GetLastPersistedVersion() => 0;
    public long GetTerravexVersion() => 0;

    /// <summary>Removes every chunk whose position the version record does not list.</summary>
    public void SyncChunksWithVersion(VersionInfo versionInfo)
    {
        if (chunks is null) return;
        var alive = new HashSet<Vector3i>(versionInfo.AliveChunks ?? new List<Vector3i>(), new Vector3iComparer());
        foreach (var chunk in chunks.Values.ToArray())
            if (!alive.Contains(chunk.ChunkPosition)) RemoveChunk(chunk);
        ComputeBounds();
    }
}
