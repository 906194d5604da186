/*
 * Stands in for the real voxel system with a generated terrain, a headless host and a temporary
 * data folder. The constructor sets up host, terrain and scale, then Reload builds the feeders and
 * the cutter over them. Tests call SetHeights before AddChunk, because a new chunk generates its
 * voxels from the heights of that moment. Chunks call back into this object for paths, scale and
 * neighbours, and their requests to be saved collect in Persisted.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Tests;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Terravex.Tests;

/// <summary>A small voxel system over a terrain, for chunk, mesher and cutter tests.</summary>
public sealed class TestVoxelSystem : ITerravexSystem, IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// As a field initializer this runs before the constructor body, so DataDir is already valid
    /// when the host is made.
    /// </summary>
    readonly TempFolder _data = new("tv");
    public string DataDir => _data.Path;
    public EngineTerrain Terrain { get; }
    public TerrainData Data => Terrain.terrainData!;
    public GameObject gameObject { get; }
    public Transform transform => gameObject.transform;
    public int SizeVox { get; }
    /// <summary>
    /// Chunks advance by two voxels less than they hold, so neighbours overlap: 34 voxels per side
    /// give a step of 32.
    /// </summary>
    public int SizeOfMesh => SizeVox - 2;
    public int ResolutionMult { get; }
    public Vector3 HeightmapScale { get; }
    public Vector3 CutMargin => new(2.1f, 2.1f, 2.1f);
    public TerrainMaterialType MaterialType { get; set; } = TerrainMaterialType.Standard;
    public HeightsFeeder HeightsFeeder { get; private set; } = null!;
    public NormalsFeeder NormalsFeeder { get; private set; } = null!;
    public AlphamapsFeeder AlphamapsFeeder { get; private set; } = null!;
    public TerrainCutter Cutter { get; private set; } = null!;
    public IPolygonizer Polygonizer { get; set; } = new MarchingCubesPolygonizer();
    public readonly Dictionary<Vector3i, VoxelChunk> Chunks = new(Vector3iComparer.Instance);
    /// <summary>
    /// Records requests to be saved, in call order and with repeats; nothing is written to disk
    /// here.
    /// </summary>
    public readonly List<VoxelChunk> Persisted = new();

    /// <summary>heightmapResolution samples per side; one voxel per cell horizontally by default.</summary>
    public TestVoxelSystem(int heightmapResolution = 65, float cell = 1f, float voxelHeight = 1f, int sizeVox = 34, int resolutionMult = 1,
        int holesResolution = -1, int alphamapResolution = 16, int layers = 4, float maxHeight = 64f)
    {
        Host = new HeadlessHost(dataDir: DataDir);
        SizeVox = sizeVox;
        ResolutionMult = resolutionMult;
        var data = new TerrainData();
        data.heightmapResolution = heightmapResolution;
        // Samples sit at cell corners, so 65 samples of cell 1 span 64 units.
        data.size = new Vector3(cell * (heightmapResolution - 1), maxHeight, cell * (heightmapResolution - 1));
        data.alphamapResolution = alphamapResolution;
        data.terrainLayers = Enumerable.Range(0, layers).Select(_ => new TerrainLayer()).ToArray();
        // Without an explicit value there is one hole cell per voxel column: (65 - 1) * 1 = 64.
        data.holesResolution = holesResolution > 0 ? holesResolution : (heightmapResolution - 1) * resolutionMult;
        var tgo = new GameObject("Terrain");
        Terrain = tgo.AddComponent<EngineTerrain>();
        Terrain.terrainData = data;
        gameObject = new GameObject("VoxelSystem");
        gameObject.transform.SetParent(tgo.transform, false);
        HeightmapScale = new Vector3(cell / resolutionMult, voxelHeight, cell / resolutionMult);
        // Comes last because the feeders and the cutter are given this system, whose terrain and
        // scale must be set by then.
        Reload();
    }

    /// <summary>New feeders (their caches see the terrain as it is now) and a refreshed cutter.</summary>
    public void Reload()
    {
        HeightsFeeder = new HeightsFeeder(this, ResolutionMult);
        NormalsFeeder = new NormalsFeeder(this, ResolutionMult);
        AlphamapsFeeder = new AlphamapsFeeder(this);
        // The cutter is made once and then refreshed, so references to it outlast a reload, unlike
        // those to feeders.
        if (Cutter is null) Cutter = TerrainCutter.CreateInstance(this);
        else Cutter.Refresh();
    }

    /// <summary>Sets every heightmap sample to a world height.</summary>
    public void SetHeights(Func<int, int, float> worldHeight)
    {
        int n = Data.heightmapResolution;
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z, x] = worldHeight(x, z) / Data.size.Y;
        // Rows are z and columns x, stored as fractions of the terrain's height: 10 of 64 becomes
        // 0.15625.
        Data.SetHeights(0, 0, h);
        Reload();
    }

    /// <summary>
    /// Makes a new chunk on each call; a second one at the same position replaces the first in
    /// Chunks, but the first object stays in the scene.
    /// </summary>
    public VoxelChunk AddChunk(Vector3i p)
    {
        var go = new GameObject($"Chunk_{p.x}_{p.y}_{p.z}");
        go.transform.SetParent(transform, false);
        var vc = VoxelChunk.Create(this, go.transform, p);
        Chunks[p] = vc;
        return vc;
    }

    /// <summary>
    /// Loading and saving share one path, as the flag is ignored.
    /// </summary>
    public string GetPathVoxelFile(Vector3i p, bool forPersistence) => Path.Combine(DataDir, VoxelChunk.GetFileName(p));
    public void EnsureChunkWillBePersisted(VoxelChunk voxelChunk) => Persisted.Add(voxelChunk);
    /// <summary>
    /// With the defaults e is 16 per axis: centre 16, size 32.
    /// </summary>
    public Bounds GetChunkBounds() { var e = HeightmapScale * SizeOfMesh * 0.5f; return new Bounds(e, e * 2); }
    public bool IsChunkBelongingToMe(Vector3i p) => p.x >= 0 && p.z >= 0;
    public ITerravexSystem? GetNeighborAt(Vector3i p) => null;
    public Vector3 ToWorldPosition(Vector3i p) => transform.position + HeightmapScale * (Vector3)(p * SizeOfMesh);
    public Vector3i ToChunkPosition(Vector3 w) => Utils.WorldToVoxelPosition(w - transform.position, HeightmapScale) / SizeOfMesh;
    public VoxelChunk? GetLoadedVoxelChunk(Vector3i p) => Chunks.TryGetValue(p, out var c) ? c : null;

    public void Dispose()
    {
        // The host goes first, since its data directory is the folder removed next.
        Host.Dispose();
        _data.Dispose();
    }
}
