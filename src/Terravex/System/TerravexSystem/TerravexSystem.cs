using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// The grid of voxel chunks laid over one terrain. Sits on a child object of the terrain; keeps the
/// chunk registry keyed by chunk position, converts between world and chunk positions and keeps the
/// box all its chunks span.
/// </summary>
public partial class TerravexSystem : TerravexComponent, ITerravexSystem
{
    public const int TerravexVersion = 60040;
    public const string VoxelFileExtension = "vox3";
    public const string VersionFileExtension = "ver";
    public const int UndoStackSize = 15;

    Dictionary<Vector3i, Chunk>? chunks;
    HashSet<VoxelChunk>? chunksToPersist;
    readonly Dictionary<Vector3i, Chunk> builtChunks = new(new Vector3iComparer());
    readonly Dictionary<Vector3i, Chunk> missingBuiltChunks = new(new Vector3iComparer());
    readonly Dictionary<Vector3i, Chunk> chunksPendingForMeshBuild = new(new Vector3iComparer());
    bool disablePersistence;
    Bounds bounds;
    bool needRecordUndo;
    readonly Stopwatch stopwatch = new();
    HeightsFeeder? heightsFeeder;
    NormalsFeeder? normalsFeeder;
    AlphamapsFeeder? alphamapsFeeder;
    IPolygonizer? polygonizer;

    public TerravexMaster? master;
    public string? guid;
    public long version = 1;
    public string? basePathData;
    public TerrainCutter? cutter;
    public Vector3 heightmapScale;
    public Vector3 holeMapScale;
    public Terrain? Terrain;
    public Material[]? Materials;
    public TerrainMaterialType materialType;
    public Texture2D[]? terrainTextures;
    public Vector3i[]? chunksInStreamingAssets;
    public string? persistenceSubPath;
    public bool ShowDebug;

    /// <summary>Raised for every chunk mesh object created.</summary>
    public event Action<ChunkObject>? onChunkObjectCreated;

    public int DefaultNavMeshArea { get; set; }

    // ---- settings read from the master ----
    public float ScreenRelativeTransitionHeightLod0 => master!.screenRelativeTransitionHeightLod0;
    public float ScreenRelativeTransitionHeightLod1 => master!.screenRelativeTransitionHeightLod1;
    public int ColliderLodIndex => master!.colliderLodIndex;
    public bool CreateLODs => master!.createLODs;
    public int Layer => master!.layer;
    public string Tag => master!.chunksTag;
    public bool EnableOcclusionCulling => master!.enableOcclusionCulling;
    public bool EnableContributeGI => master!.enableContributeGI;
    public int SizeOfMesh => master!.SizeOfMesh;
    public int SizeVox => master!.SizeVox;
    public int ResolutionMult => master!.resolutionMult;
    public bool AutoVoxelHeight => master!.autoVoxelHeight;
    public float VoxelHeight => master!.voxelHeight;
    public bool ForceMicroSplatMaterialAssetUpdate => master!.forceMicroSplatMaterialAssetUpdate;

    // ---- own state ----
    public string? Guid { get => guid; set => guid = value; }
    public HeightsFeeder? HeightsFeeder => heightsFeeder;
    public NormalsFeeder? NormalsFeeder => normalsFeeder;
    public AlphamapsFeeder? AlphamapsFeeder => alphamapsFeeder;
    public IPolygonizer? Polygonizer => polygonizer;
    public Vector3 HeightmapScale => heightmapScale;
    public Vector3 HoleMapScale => holeMapScale;
    public TerrainCutter? Cutter => cutter;
    public Texture2D[]? TerrainTextures { get => terrainTextures; set => terrainTextures = value; }
    public TerrainMaterialType MaterialType { get => materialType; set => materialType = value; }
    public Bounds Bounds => bounds;
    public string? PersistenceSubPath { get => persistenceSubPath; set => persistenceSubPath = value; }
    public bool DisablePersistence => disablePersistence;
    public HashSet<VoxelChunk>? ChunksToPersist => chunksToPersist;
    public Vector3i[]? ChunksInStreamingAssets { set => chunksInStreamingAssets = value; }
    public long Version => version;
    public long PreviousVersion => version - 1;
    public bool NeedRecordUndo => needRecordUndo;

    /// <summary>Number of registered chunks (0 before the first load and after <see cref="ClearAll"/>).</summary>
    public int ChunkCount => chunks?.Count ?? 0;
    /// <summary>The registered chunks, in registry order; empty when there is no registry.</summary>
    public IEnumerable<Chunk> Chunks => chunks?.Values ?? Enumerable.Empty<Chunk>();

    /// <summary>Margin around a brush within which terrain holes may be cut: at least 2, else 2.1 hole cells.</summary>
    public Vector3 CutMargin => new(MathF.Max(2f, 2.1f * holeMapScale.X), MathF.Max(2f, 2.1f * holeMapScale.Y), MathF.Max(2f, 2.1f * holeMapScale.Z));

    /// <summary>Highest chunk index along x.</summary>
    public int TerrainChunkWidth => Terrain?.terrainData is null ? -1 : Terrain.terrainData.heightmapResolution * ResolutionMult / SizeOfMesh - 1;
    /// <summary>Highest chunk index along z.</summary>
    public int TerrainChunkHeight => TerrainChunkWidth;

    public bool IsInitialized =>
        Terrain is not null && master is not null && chunks is not null && cutter is not null
        && heightsFeeder is not null && normalsFeeder is not null && alphamapsFeeder is not null
        && chunksToPersist is not null && polygonizer is not null;

    // ---- what the voxel chunks, feeders, cutter and mesher see of the system ----
    TunnelRun.Engine.Terrain ITerravexSystem.Terrain => Terrain ?? throw new InvalidOperationException("the voxel system is not bound to a terrain");
    HeightsFeeder ITerravexSystem.HeightsFeeder => heightsFeeder ?? throw NotLoaded();
    NormalsFeeder ITerravexSystem.NormalsFeeder => normalsFeeder ?? throw NotLoaded();
    AlphamapsFeeder ITerravexSystem.AlphamapsFeeder => alphamapsFeeder ?? throw NotLoaded();
    TerrainCutter ITerravexSystem.Cutter => cutter ?? throw NotLoaded();
    IPolygonizer ITerravexSystem.Polygonizer => polygonizer ?? throw NotLoaded();
    ITerravexSystem? ITerravexSystem.GetNeighborAt(Vector3i chunkPosition) => GetNeighborAt(chunkPosition);
    static InvalidOperationException NotLoaded() => new("the voxel system has not been initialised");

    /// <summary>The voxel chunk registered at a position, loaded if it was not yet; null without a chunk there.</summary>
    public VoxelChunk? GetLoadedVoxelChunk(Vector3i chunkPosition)
    {
        if (!GetChunk(chunkPosition, out var chunk) || chunk is null || !chunk) return null;
        chunk.LazyLoad();
        return chunk.VoxelChunk;
    }

    /// <summary>The meshes swaps took off that chunks keep for refilling, at most 48 across the system.</summary>
    public SpareMeshBudget SpareMeshes { get; } = new(48);

    internal void RaiseChunkObjectCreated(ChunkObject chunkObject)
    {
        if (!makingThrowawayChunk) onChunkObjectCreated?.Invoke(chunkObject);
    }
    internal bool HasChunkObjectCreatedHandlers => onChunkObjectCreated is not null;

    // ---------------------------------------------------------------- registry

    public bool GetChunk(Vector3i position, out Chunk? chunk)
    {
        chunk = null;
        return chunks is not null && chunks.TryGetValue(position, out chunk);
    }

    /// <summary>True with the registered chunk when present; otherwise creates and registers one and gives false.</summary>
    public bool GetOrCreateChunk(Vector3i position, out Chunk chunk) => GetOrCreateChunk(position, out chunk, true);

    /// <summary>As <see cref="GetOrCreateChunk(Vector3i, out Chunk)"/>; a chunk created without <paramref name="loadVoxels"/> has no voxels until loaded.</summary>
    public bool GetOrCreateChunk(Vector3i position, out Chunk chunk, bool loadVoxels)
    {
        chunks ??= new Dictionary<Vector3i, Chunk>(100, new Vector3iComparer());
        if (chunks.TryGetValue(position, out var existing))
        {
            chunk = existing;
            return true;
        }
        chunk = Chunk.CreateChunk(position, this, Terrain, Materials, master!.layer, master.chunksTag, loadVoxels);
        chunks[position] = chunk;
        var min = ChunkTerrainRelativePosition(position);
        ExpandBounds(min, min + ChunkSizeInWorld);
        return false;
    }

    /// <summary>Unregisters a chunk, deletes its persisted file and destroys its objects.</summary>
    public void RemoveChunk(Chunk chunk)
    {
        var position = chunk.ChunkPosition;
        chunks?.Remove(position);
        if (chunk.VoxelChunk is not null) chunksToPersist?.Remove(chunk.VoxelChunk);
        var path = GetPathVoxelFile(position, true);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) { Debug.LogError($"[Terravex] could not delete {Path.GetFileName(path)}: {e.Message}"); }
        Destroy(chunk.gameObject);
    }

    internal void RegisterChunk(Chunk chunk)
    {
        chunks ??= new Dictionary<Vector3i, Chunk>(100, new Vector3iComparer());
        chunks[chunk.ChunkPosition] = chunk;
    }

    // ---------------------------------------------------------------- coordinates

    Vector3 TerrainPosition => Terrain is not null ? Terrain.transform.position : Vector3.Zero;
    Vector3 ChunkSizeInWorld => heightmapScale * SizeOfMesh;
    Vector3 ChunkTerrainRelativePosition(Vector3i p) => heightmapScale * (Vector3)(p * SizeOfMesh);

    /// <summary>Chunk containing the point; truncates toward zero, so points less than one chunk below zero map to 0.</summary>
    public Vector3i ToChunkPosition(Vector3 worldPosition)
    {
        var rel = worldPosition - TerrainPosition;
        int s = SizeOfMesh;
        return new Vector3i((int)(rel.X / heightmapScale.X) / s, (int)(rel.Y / heightmapScale.Y) / s, (int)(rel.Z / heightmapScale.Z) / s);
    }

    /// <summary>World position of a chunk's origin.</summary>
    public Vector3 ToWorldPosition(Vector3i chunkPosition) => TerrainPosition + ChunkTerrainRelativePosition(chunkPosition);

    /// <summary>Whether the position lies within this terrain's chunk range (y is not tested).</summary>
    public bool IsChunkBelongingToMe(Vector3i p) => p.x >= 0 && p.x <= TerrainChunkWidth && p.z >= 0 && p.z <= TerrainChunkHeight;

    /// <summary>The system responsible for a chunk position beyond this terrain's edge.</summary>
    public TerravexSystem? GetNeighborAt(Vector3i p)
    {
        int w = TerrainChunkWidth, h = TerrainChunkHeight;
        var t = Terrain;
        if (t is null) return null;
        Terrain? target;
        if (p.x < 0)
        {
            if (p.z < 0) target = t.leftNeighbor is not null ? t.leftNeighbor.bottomNeighbor : t.bottomNeighbor?.leftNeighbor;
            else if (p.z > h) target = t.leftNeighbor is not null ? t.leftNeighbor.topNeighbor : t.topNeighbor?.leftNeighbor;
            else target = t.leftNeighbor;
        }
        else if (p.x > w)
        {
            if (p.z < 0) target = t.rightNeighbor is not null ? t.rightNeighbor.bottomNeighbor : t.bottomNeighbor?.rightNeighbor;
            else if (p.z > h) target = t.rightNeighbor is not null ? t.rightNeighbor.topNeighbor : t.topNeighbor?.rightNeighbor;
            else target = t.rightNeighbor;
        }
        else if (p.z < 0) target = t.bottomNeighbor;
        else if (p.z > h) target = t.topNeighbor;
        else return this;
        return GetTerravexSystemOf(target);
    }

    /// <summary>The voxel system on a terrain or among its children.</summary>
    public static TerravexSystem? GetTerravexSystemOf(Terrain? terrain)
    {
        if (terrain is null) return null;
        return terrain.GetComponentInChildren<TerravexSystem>(true);
    }

    /// <summary>One chunk's box in chunk-local coordinates.</summary>
    public Bounds GetChunkBounds()
    {
        var half = ChunkSizeInWorld * 0.5f;
        return new Bounds { center = half, extents = half };
    }

    /// <summary>Recomputes the box spanned by all registered chunks; an empty registry keeps the old box.</summary>
    public void ComputeBounds()
    {
        if (chunks is null) return;
        bool first = true;
        foreach (var p in chunks.Keys)
        {
            var min = ChunkTerrainRelativePosition(p);
            var max = min + ChunkSizeInWorld;
            if (first)
            {
                bounds.SetMinMax(min, max);
                first = false;
            }
            else ExpandBounds(min, max);
        }
    }

    /// <summary>Appends the navigation sources of every registered chunk that has a level-0 mesh, in registry order.</summary>
    public void AddNavMeshSources(List<NavMeshBuildSource> sources)
    {
        if (chunks is null) return;
        foreach (var chunk in chunks.Values)
            if (chunk) chunk.AddNavMeshBuildSources(sources);
    }

    public void ExpandBounds(Vector3 min, Vector3 max)
    {
        bounds.SetMinMax(Vector3.Min(bounds.min, min), Vector3.Max(bounds.max, max));
    }

    /// <summary>Lowest (x) and highest (y) vertical chunk index that the terrain surface reaches within a voxel column range.</summary>
    public Vector2i GetMinMaxHeightWithin(Vector3i minVox, Vector3i maxVox)
    {
        float lowest = float.MaxValue, highest = -float.MaxValue;
        var feeder = heightsFeeder;
        if (feeder is not null)
        {
            for (int x = minVox.x; x <= maxVox.x; x++)
            {
                for (int z = minVox.z; z <= maxVox.z; z++)
                {
                    float height = feeder.GetHeight(x, z);
                    if (float.IsNaN(height)) continue;
                    if (height < lowest) lowest = height;
                    if (height > highest) highest = height;
                }
            }
        }
        float h = heightmapScale.Y;
        int s = SizeOfMesh;
        return new Vector2i((int)(lowest / h - h) / s, (int)(highest / h + h) / s);
    }

    /// <summary>Flattens the terrain's tree instances inside a sphere (they are kept in the list).</summary>
    public void RemoveTreesInSphere(Vector3 center, float radius)
    {
        var data = Terrain?.terrainData;
        if (data is null) return;
        var trees = data.treeInstances;
        bool changed = false;
        for (int i = 0; i < trees.Length; i++)
        {
            var world = TerrainUtils.UVToWorldPosition(data, trees[i].position);
            if (Vector3.Distance(world, center) < radius)
            {
                trees[i].widthScale = 0f;
                trees[i].heightScale = 0f;
                changed = true;
            }
        }
        if (changed) data.treeInstances = trees;
    }

    /// <summary>Removes chunks that hold nothing: no visual mesh and no altered voxel.</summary>
    public void RemoveUselessChunks()
    {
        if (chunks is null) return;
        var useless = new List<Chunk>();
        foreach (var kv in chunks)
            if (IsUseless(kv.Key)) useless.Add(kv.Value);
        foreach (var c in useless) RemoveChunk(c);
        ComputeBounds();
    }

    bool IsUseless(Vector3i p)
    {
        if (chunks is null || !chunks.TryGetValue(p, out var chunk)) return false;
        if (chunk.HasVisualMesh) return false;
        return chunk.VoxelChunk is null || !chunk.VoxelChunk.HasAlteredVoxels();
    }
}
