using System.Buffers.Binary;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>Hole data of one chunk column.</summary>
public sealed class HolesEntry
{
    /// <summary>The terrain's hole samples of the column, [row z, column x]; true where the surface is present.</summary>
    public bool[,] TerrainHoles = new bool[0, 0];
    /// <summary>S × S flags in voxel resolution, index x × S + z; 1 where the terrain has a hole.</summary>
    public int[] TerravexHoles = Array.Empty<int>();
    internal int XBase, YBase;
}

/// <summary>A cut block waiting to be written to the terrain.</summary>
public struct DelayedHoles
{
    public int XBase;
    public int YBase;
    public bool[,] Holes;
}

/// <summary>
/// Keeps per-column hole flags in voxel resolution, cuts and restores terrain holes, writes queued
/// cuts to the terrain once per frame with one texture sync, and saves/loads the "terrain.holes" file.
/// </summary>
public sealed class TerrainCutter : Component
{
    public const int LargeFileBufferSize = 32768;
    const string Region = "TerrainCutter";

    ITerravexSystem? terravex;
    bool mustApply;
    TerrainData? terrainData;
    bool needsSync;
    int holesResolution;
    int voxResolution = 1;
    int sizeOfChunk;
    int sizeOfChunkHoles;
    Dictionary<Vector2i, HolesEntry> holesPerChunk = new(100, Vector2iComparer.Instance);
    readonly Queue<DelayedHoles> delayedHolesToApply = new(250);
    readonly Dictionary<long, object> undoRecords = new();

    // The whole hole map as this cutter last knew it (pending cuts included). Column blocks overlap
    // their neighbours by the chunk border, so every column is rebuilt from this one grid; a stale
    // column copy can then never write an old sample back over a neighbour's newer cut or restore.
    bool[] _state = Array.Empty<bool>();

    static readonly HashSet<string> s_loggedFiles = new();

    public bool NeedsSync => needsSync;
    public bool MustApply => mustApply;
    public int HolesResolution => holesResolution;
    public int PendingBlockCount => delayedHolesToApply.Count;

    /// <summary>Adds a cutter to the system's object and refreshes it.</summary>
    public static TerrainCutter CreateInstance(ITerravexSystem system)
    {
        var cutter = system.gameObject.AddComponent<TerrainCutter>();
        cutter.terravex = system;
        cutter.Refresh();
        return cutter;
    }

    /// <summary>Binds an existing cutter component to its system.</summary>
    public void Bind(ITerravexSystem system) => terravex = system;

    ITerravexSystem System => terravex ?? throw new InvalidOperationException("the terrain cutter is not bound to a voxel system");
    TerrainData Data => terrainData ?? throw new InvalidOperationException("the terrain cutter has no terrain data");

    public void Refresh()
    {
        var sys = System;
        terrainData = sys.Terrain.terrainData ?? throw new InvalidOperationException("the system's terrain has no data");
        terrainData.enableHolesTextureCompression = false;
        holesResolution = terrainData.holesResolution;
        voxResolution = Math.Max(1, sys.ResolutionMult);
        sizeOfChunk = sys.SizeVox;
        sizeOfChunkHoles = sizeOfChunk / voxResolution;
        holesPerChunk = new Dictionary<Vector2i, HolesEntry>(100, Vector2iComparer.Instance);
        var first = terrainData.GetHoles(0, 0, 1, 1);
        terrainData.SetHolesDelayLOD(0, 0, first);
        ReadState();
    }

    void ReadState()
    {
        int n = holesResolution;
        var all = Data.GetHoles(0, 0, n, n);
        _state = new bool[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                _state[z * n + x] = all[z, x];
    }

    public int[] GetHoles(Vector3i chunkPosition, Vector3i voxelPosition)
        => GetCreateHoles(new Vector2i(chunkPosition.x, chunkPosition.z), voxelPosition).TerravexHoles;

    public HolesEntry GetCreateHoles(Vector2i key, Vector3i voxelPosition)
    {
        if (holesPerChunk.TryGetValue(key, out var entry)) return entry;
        int xBase = voxelPosition.x / voxResolution, yBase = voxelPosition.z / voxResolution;
        int w = Math.Max(0, Math.Min(sizeOfChunkHoles, holesResolution - xBase));
        int h = Math.Max(0, Math.Min(sizeOfChunkHoles, holesResolution - yBase));
        entry = new HolesEntry { XBase = xBase, YBase = yBase, TerrainHoles = new bool[h, w], TerravexHoles = new int[sizeOfChunk * sizeOfChunk] };
        CopyFromState(entry);
        holesPerChunk[key] = entry;
        return entry;
    }

    void CopyFromState(HolesEntry e)
    {
        int n = holesResolution;
        var grid = e.TerrainHoles;
        for (int j = 0; j < grid.GetLength(0); j++)
            for (int i = 0; i < grid.GetLength(1); i++)
            {
                int x = e.XBase + i, z = e.YBase + j;
                grid[j, i] = (uint)x >= (uint)n || (uint)z >= (uint)n || _state[z * n + x];
            }
        RecomputeTerravexHoles(e);
    }

    void RecomputeTerravexHoles(HolesEntry e)
    {
        var grid = e.TerrainHoles;
        int rows = grid.GetLength(0), cols = grid.GetLength(1), s = sizeOfChunk, r = voxResolution;
        for (int x = 0; x < s; x++)
            for (int z = 0; z < s; z++)
                e.TerravexHoles[x * s + z] = rows > 0 && cols > 0 && !grid[Math.Min(z / r, rows - 1), Math.Min(x / r, cols - 1)] ? 1 : 0;
    }

    void WriteBackToState(HolesEntry e)
    {
        int n = holesResolution;
        var grid = e.TerrainHoles;
        for (int j = 0; j < grid.GetLength(0); j++)
            for (int i = 0; i < grid.GetLength(1); i++)
            {
                int x = e.XBase + i, z = e.YBase + j;
                // columns beyond the terrain's edge have no samples to keep
                if ((uint)x < (uint)n && (uint)z < (uint)n) _state[z * n + x] = grid[j, i];
            }
    }

    // Other cached columns overlapping this one take its new samples.
    void SyncNeighbours(Vector2i key, HolesEntry changed)
    {
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (dx == 0 && dz == 0) continue;
                if (holesPerChunk.TryGetValue(new Vector2i(key.x + dx, key.y + dz), out var other) && !ReferenceEquals(other, changed))
                    CopyFromState(other);
            }
    }

    /// <summary>Turns into holes every terrain sample that covers a flagged voxel cell; written at the next applied frame.</summary>
    public void Cut(NativeArray<int> chunkHoles, Vector3i voxelPosition, Vector3i chunkPosition)
        => Cut((ReadOnlySpan<int>)chunkHoles.AsSpan(), voxelPosition, chunkPosition);

    public void Cut(ReadOnlySpan<int> chunkHoles, Vector3i voxelPosition, Vector3i chunkPosition)
    {
        var key = new Vector2i(chunkPosition.x, chunkPosition.z);
        var entry = GetCreateHoles(key, voxelPosition);
        var grid = entry.TerrainHoles;
        int r = voxResolution, s = sizeOfChunk;
        for (int j = 0; j < grid.GetLength(0); j++)
            for (int i = 0; i < grid.GetLength(1); i++)
            {
                if (!grid[j, i]) continue;
                if (AnyFlagged(chunkHoles, i, j, r, s)) grid[j, i] = false;
            }
        RecomputeTerravexHoles(entry);
        WriteBackToState(entry);
        SyncNeighbours(key, entry);
        delayedHolesToApply.Enqueue(new DelayedHoles { XBase = voxelPosition.x / r, YBase = voxelPosition.z / r, Holes = grid });
        needsSync = true;
    }

    /// <summary>Restores terrain samples whose voxel cells are all free of holes; written to the terrain at once.</summary>
    public void UnCut(NativeArray<int> chunkHoles, Vector3i voxelPosition, Vector3i chunkPosition)
        => UnCut((ReadOnlySpan<int>)chunkHoles.AsSpan(), voxelPosition, chunkPosition);

    public void UnCut(ReadOnlySpan<int> chunkHoles, Vector3i voxelPosition, Vector3i chunkPosition)
    {
        var key = new Vector2i(chunkPosition.x, chunkPosition.z);
        var entry = GetCreateHoles(key, voxelPosition);
        var grid = entry.TerrainHoles;
        int r = voxResolution, s = sizeOfChunk;
        for (int j = 0; j < grid.GetLength(0); j++)
            for (int i = 0; i < grid.GetLength(1); i++)
                if (!AnyFlagged(chunkHoles, i, j, r, s)) grid[j, i] = true;
        RecomputeTerravexHoles(entry);
        WriteBackToState(entry);
        SyncNeighbours(key, entry);
        Data.SetHolesDelayLOD(voxelPosition.x / r, voxelPosition.z / r, grid);
        needsSync = true;
    }

    static bool AnyFlagged(ReadOnlySpan<int> flags, int i, int j, int r, int s)
    {
        for (int x = r * i; x < r * i + r && x < s; x++)
            for (int z = r * j; z < r * j + r && z < s; z++)
                if (flags[x * s + z] != 0) return true;
        return false;
    }

    /// <summary>Asks for the queued cuts to be pushed to the terrain at the next frame step.</summary>
    public void Apply(bool persist)
    {
        mustApply = true;
    }

    protected override void Update()
    {
        if (!mustApply) return;
        ApplyInternal(false);
        mustApply = false;
    }

    public void ApplyInternal(bool persist)
    {
        if (!needsSync) return;
        needsSync = false;
        var d = Data;
        while (delayedHolesToApply.Count > 0)
        {
            var block = delayedHolesToApply.Dequeue();
            d.SetHolesDelayLOD(block.XBase, block.YBase, block.Holes);
        }
        d.SyncTexture(TerrainData.HolesTextureName);
    }

    /// <summary>
    /// Writes the whole hole map: int32 N, then N × N bytes (1 = surface, 0 = hole), x outer. The write
    /// is atomic: a failure (raised to the caller) leaves the previous file whole. A path outside the
    /// persistent data folder is refused.
    /// </summary>
    public void SaveTo(string path)
    {
        if (HolesFile(path) is { } bytes) AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>The bytes <see cref="SaveTo"/> would write to <paramref name="path"/>, or null when it writes nothing.</summary>
    public byte[]? HolesFile(string path)
    {
        var d = terrainData ?? terravex?.Terrain.terrainData;
        if (d is null) return null;
        if (!AppPaths.IsInside(AppPaths.PersistentDataPath, path))
        {
            Debug.LogError($"[{Region}] refused to write {Path.GetFileName(path)} outside the data folder");
            return null;
        }
        int n = d.holesResolution;
        var holes = d.GetHoles(0, 0, n, n);
        if (holes.Length == 0) return null;
        return EncodeHoles(holes);
    }

    /// <summary>The "terrain.holes" bytes of a hole grid [row z, column x].</summary>
    public static byte[] EncodeHoles(bool[,] holes)
    {
        int n = holes.GetLength(0);
        var bytes = new byte[4 + n * n];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, n);
        int k = 4;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                bytes[k++] = holes[j, i] ? (byte)1 : (byte)0;
        return bytes;
    }

    /// <summary>
    /// Reads the hole map. Returns false when there is no file (nothing changes), or when the file is
    /// unreadable, of the wrong length or for another resolution: it is then logged once and treated as
    /// missing, so the holes are cleared as a load without a file clears them.
    /// </summary>
    public bool LoadFrom(string path)
    {
        if (!File.Exists(path)) return false;
        Refresh();
        int n = holesResolution;
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, LargeFileBufferSize);
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogOnce(path, $"cannot read {Path.GetFileName(path)}: {e.Message}");
            Clear();
            return false;
        }
        if (bytes.Length < 4 || n < 1 || BinaryPrimitives.ReadInt32LittleEndian(bytes) != n || bytes.Length != 4 + (long)n * n)
        {
            LogOnce(path, $"{Path.GetFileName(path)} does not hold a {n}×{n} hole map ({bytes.Length} bytes); ignored");
            Clear();
            return false;
        }
        var grid = new bool[n, n];
        int k = 4;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                grid[j, i] = bytes[k++] != 0;
        Data.SetHoles(0, 0, grid);
        ReadState();
        return true;
    }

    static void LogOnce(string path, string message)
    {
        lock (s_loggedFiles)
            if (!s_loggedFiles.Add(Path.GetFullPath(path))) return;
        Debug.LogWarning($"[{Region}] {message}");
    }

    /// <summary>Removes every hole from the terrain.</summary>
    public void Clear()
    {
        Refresh();
        undoRecords.Clear();
        int n = holesResolution;
        var grid = new bool[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                grid[z, x] = true;
        Data.SetHoles(0, 0, grid);
        ReadState();
    }
}
