using System.Numerics;
using System.Runtime.CompilerServices;

namespace TunnelRun.Engine;

/// <summary>One painted soil layer of a terrain: its texture (or a flat colour) and tiling.</summary>
public sealed class TerrainLayer : EngineObject
{
    public Texture2D? diffuseTexture { get; set; }
    public Color diffuseColor { get; set; } = Color.white;
    public Vector2 tileSize { get; set; } = new(2f, 2f);
    public Vector2 tileOffset { get; set; }
}

/// <summary>A tree placed on a terrain; position is normalised over the terrain (0…1 on each axis).</summary>
public struct TreeInstance
{
    public Vector3 position;
    public float widthScale;
    public float heightScale;
    public float rotation;
    public Color32 color;
    public int prototypeIndex;
}

/// <summary>
/// Heightmap terrain: heights normalised to 0…1 of <see cref="size"/>.y on a square grid of
/// <see cref="heightmapResolution"/> samples, splat weights per alphamap texel and layer, and a hole
/// map (true = surface present). Grids handed out and taken in are indexed [z, x] ([y, x] in the
/// sample plane), as block reads and writes.
/// </summary>
public sealed class TerrainData : EngineObject
{
    /// <summary>Name passed to <see cref="SyncTexture"/> for the hole map.</summary>
    public const string HolesTextureName = "holes";

    int _heightRes = 33;
    float[] _heights = new float[33 * 33];
    Vector3 _size = new(32, 32, 32);
    int _alphaRes = 16;
    float[] _alpha = Array.Empty<float>();
    TerrainLayer[] _layers = Array.Empty<TerrainLayer>();
    int _holesRes = 32;
    bool[] _holes = NewSurface(32);
    bool[] _holesSynced = NewSurface(32);
    Texture2D? _holesTexture;

    public TerrainData() { name = "TerrainData"; ReallocAlpha(); }

    /// <summary>Bumped whenever heights change.</summary>
    public int HeightsVersion { get; private set; }
    /// <summary>Bumped whenever splat weights change.</summary>
    public int AlphamapsVersion { get; private set; }
    /// <summary>Bumped when the hole map shown by renderers and colliders changes (immediate writes and syncs).</summary>
    public int HolesVersion { get; private set; }
    /// <summary>How many times the hole texture has been synchronised.</summary>
    public int HolesSyncCount { get; private set; }
    /// <summary>Holes written with <see cref="SetHolesDelayLOD"/> and not yet synchronised.</summary>
    public bool HasPendingHoles { get; private set; }
    public bool enableHolesTextureCompression { get; set; } = true;

    public int heightmapResolution
    {
        get => _heightRes;
        set
        {
            int r = Math.Clamp(value, 2, 4097);
            if (r == _heightRes) return;
            _heightRes = r;
            _heights = new float[r * r];
            HeightsVersion++;
        }
    }

    /// <summary>World size of the terrain: width (x), maximum height (y), length (z).</summary>
    public Vector3 size { get => _size; set { _size = value; HeightsVersion++; } }

    /// <summary>World size of one heightmap cell on x and z; y is the height of a sample of 1.</summary>
    public Vector3 heightmapScale => new(_size.X / (_heightRes - 1), _size.Y, _size.Z / (_heightRes - 1));

    // ---------------- heights ----------------

    // A new chunk's heights and normals are read sample by sample on the workers: the lookups are inlined,
    // so precompiled code is not counted call by call there before the runtime compiles it again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int ClampH(int v) => Math.Clamp(v, 0, _heightRes - 1);

    /// <summary>World height of sample (x, y); coordinates beyond the edge read the edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float GetHeight(int x, int y) => _heights[ClampH(y) * _heightRes + ClampH(x)] * _size.Y;

    /// <summary>Normalised heights of a block, [row y, column x].</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        var r = new float[height, width];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                r[y, x] = _heights[ClampH(yBase + y) * _heightRes + ClampH(xBase + x)];
        return r;
    }

    public void SetHeights(int xBase, int yBase, float[,] heights)
    {
        int h = heights.GetLength(0), w = heights.GetLength(1);
        for (int y = 0; y < h; y++)
        {
            int yy = yBase + y;
            if ((uint)yy >= (uint)_heightRes) continue;
            for (int x = 0; x < w; x++)
            {
                int xx = xBase + x;
                if ((uint)xx >= (uint)_heightRes) continue;
                _heights[yy * _heightRes + xx] = Math.Clamp(heights[y, x], 0f, 1f);
            }
        }
        HeightsVersion++;
    }

    /// <summary>Bilinear world height at a normalised position (0…1 on x and z).</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * (_heightRes - 1), fz = Math.Clamp(v, 0f, 1f) * (_heightRes - 1);
        int x0 = Math.Min((int)fx, _heightRes - 2), z0 = Math.Min((int)fz, _heightRes - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = _heights[z0 * _heightRes + x0], h10 = _heights[z0 * _heightRes + x0 + 1];
        float h01 = _heights[(z0 + 1) * _heightRes + x0], h11 = _heights[(z0 + 1) * _heightRes + x0 + 1];
        float h = (1 - tx) * ((1 - tz) * h00 + tz * h01) + tx * ((1 - tz) * h10 + tz * h11);
        return h * _size.Y;
    }

    /// <summary>Unit normal at sample (x, z) from central differences (one-sided at the edges).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 GetSampleNormal(int x, int z)
    {
        var s = heightmapScale;
        int xl = ClampH(x - 1), xr = ClampH(x + 1), zb = ClampH(z - 1), zf = ClampH(z + 1);
        float dx = (GetHeight(xr, z) - GetHeight(xl, z)) / Math.Max(1, xr - xl) / s.X;
        float dz = (GetHeight(x, zf) - GetHeight(x, zb)) / Math.Max(1, zf - zb) / s.Z;
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>Normal at a normalised position, blended bilinearly from the four surrounding samples.</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * (_heightRes - 1), fz = Math.Clamp(v, 0f, 1f) * (_heightRes - 1);
        int x0 = Math.Min((int)fx, _heightRes - 2), z0 = Math.Min((int)fz, _heightRes - 2);
        float tx = fx - x0, tz = fz - z0;
        var n = (1 - tx) * ((1 - tz) * GetSampleNormal(x0, z0) + tz * GetSampleNormal(x0, z0 + 1))
              + tx * ((1 - tz) * GetSampleNormal(x0 + 1, z0) + tz * GetSampleNormal(x0 + 1, z0 + 1));
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>Steepness in degrees at a normalised position.</summary>
    public float GetSteepness(float u, float v)
        => MathF.Acos(Math.Clamp(GetInterpolatedNormal(u, v).Y, -1f, 1f)) * (180f / MathF.PI);

    // ---------------- splat alphamaps ----------------

    public TerrainLayer[] terrainLayers
    {
        get => (TerrainLayer[])_layers.Clone();
        set { _layers = value?.ToArray() ?? Array.Empty<TerrainLayer>(); ReallocAlpha(); }
    }

    public int alphamapLayers => _layers.Length;
    public int alphamapResolution
    {
        get => _alphaRes;
        set { int r = Math.Clamp(value, 1, 4096); if (r == _alphaRes) return; _alphaRes = r; ReallocAlpha(); }
    }
    public int alphamapWidth => _alphaRes;
    public int alphamapHeight => _alphaRes;

    void ReallocAlpha()
    {
        int l = _layers.Length;
        _alpha = new float[_alphaRes * _alphaRes * l];
        // a fresh terrain is fully painted with its first layer
        if (l > 0) for (int i = 0; i < _alphaRes * _alphaRes; i++) _alpha[i * l] = 1f;
        AlphamapsVersion++;
    }

    /// <summary>Weights of a texel block, [row y, column x, layer]; texels beyond the edge read the edge.</summary>
    /// <summary>One layer's weight at an alphamap texel (clamped to the map), without copying a block.</summary>
    public float GetAlphamapWeight(int x, int y, int layer)
    {
        int l = _layers.Length;
        if ((uint)layer >= (uint)l) return 0f;
        int xx = Math.Clamp(x, 0, _alphaRes - 1), yy = Math.Clamp(y, 0, _alphaRes - 1);
        return _alpha[(yy * _alphaRes + xx) * l + layer];
    }

    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        int l = _layers.Length;
        var r = new float[Math.Max(0, height), Math.Max(0, width), l];
        for (int j = 0; j < height; j++)
        {
            int yy = Math.Clamp(y + j, 0, _alphaRes - 1);
            for (int i = 0; i < width; i++)
            {
                int xx = Math.Clamp(x + i, 0, _alphaRes - 1);
                int b = (yy * _alphaRes + xx) * l;
                for (int k = 0; k < l; k++) r[j, i, k] = _alpha[b + k];
            }
        }
        return r;
    }

    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        int h = map.GetLength(0), w = map.GetLength(1), l = Math.Min(map.GetLength(2), _layers.Length);
        for (int j = 0; j < h; j++)
        {
            int yy = y + j;
            if ((uint)yy >= (uint)_alphaRes) continue;
            for (int i = 0; i < w; i++)
            {
                int xx = x + i;
                if ((uint)xx >= (uint)_alphaRes) continue;
                int b = (yy * _alphaRes + xx) * _layers.Length;
                for (int k = 0; k < l; k++) _alpha[b + k] = map[j, i, k];
            }
        }
        AlphamapsVersion++;
    }

    /// <summary>Bilinear weight of one layer at a normalised position.</summary>
    public float GetInterpolatedAlpha(float u, float v, int layer)
    {
        int l = _layers.Length;
        if ((uint)layer >= (uint)l) return 0f;
        if (_alphaRes == 1) return _alpha[layer];
        float fx = Math.Clamp(u, 0f, 1f) * (_alphaRes - 1), fz = Math.Clamp(v, 0f, 1f) * (_alphaRes - 1);
        int x0 = Math.Min((int)fx, _alphaRes - 2), z0 = Math.Min((int)fz, _alphaRes - 2);
        float tx = fx - x0, tz = fz - z0;
        float a00 = _alpha[(z0 * _alphaRes + x0) * l + layer], a10 = _alpha[(z0 * _alphaRes + x0 + 1) * l + layer];
        float a01 = _alpha[((z0 + 1) * _alphaRes + x0) * l + layer], a11 = _alpha[((z0 + 1) * _alphaRes + x0 + 1) * l + layer];
        return (1 - tx) * ((1 - tz) * a00 + tz * a01) + tx * ((1 - tz) * a10 + tz * a11);
    }

    // ---------------- holes ----------------

    static bool[] NewSurface(int n) { var a = new bool[n * n]; Array.Fill(a, true); return a; }

    /// <summary>Hole-map samples per axis; changing it clears every hole.</summary>
    public int holesResolution
    {
        get => _holesRes;
        set
        {
            int r = Math.Clamp(value, 1, 4096);
            if (r == _holesRes) return;
            _holesRes = r;
            _holes = NewSurface(r);
            _holesSynced = NewSurface(r);
            HasPendingHoles = false;
            HolesVersion++;
        }
    }

    /// <summary>Hole samples of a block, [row y, column x], true where the surface is present.
    /// The block is cut to the map; samples beyond its edge are not returned.</summary>
    public bool[,] GetHoles(int xBase, int yBase, int width, int height)
    {
        width = Math.Max(0, Math.Min(width, _holesRes - xBase));
        height = Math.Max(0, Math.Min(height, _holesRes - yBase));
        var r = new bool[height, width];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                r[y, x] = _holes[(yBase + y) * _holesRes + xBase + x];
        return r;
    }

    /// <summary>
    /// Copies the hole samples of a block into <paramref name="dest"/>, row by row ([y × width + x]), the
    /// block cut to the map as in <see cref="GetHoles(int, int, int, int)"/>; returns the width and height copied.
    /// </summary>
    public (int width, int height) CopyHoles(int xBase, int yBase, int width, int height, Span<bool> dest)
    {
        width = Math.Max(0, Math.Min(width, _holesRes - xBase));
        height = Math.Max(0, Math.Min(height, _holesRes - yBase));
        if (dest.Length < width * height) throw new ArgumentException("the destination is smaller than the block", nameof(dest));
        for (int y = 0; y < height; y++)
            _holes.AsSpan((yBase + y) * _holesRes + xBase, width).CopyTo(dest.Slice(y * width, width));
        return (width, height);
    }

    /// <summary>Writes a block copied by <see cref="CopyHoles"/> back and shows it, as <see cref="SetHoles(int, int, bool[,])"/> does.</summary>
    public void SetHoles(int xBase, int yBase, int width, int height, ReadOnlySpan<bool> holes)
    {
        for (int y = 0; y < height; y++)
        {
            int yy = yBase + y;
            if ((uint)yy >= (uint)_holesRes) continue;
            for (int x = 0; x < width; x++)
            {
                int xx = xBase + x;
                if ((uint)xx >= (uint)_holesRes) continue;
                _holes[yy * _holesRes + xx] = holes[y * width + x];
            }
        }
        _holes.AsSpan().CopyTo(_holesSynced);
        HasPendingHoles = false;
        HolesVersion++;
    }

    /// <summary>Whether sample (x, y) is a hole as currently shown (synchronised state).</summary>
    public bool IsHole(int x, int y)
    {
        if ((uint)x >= (uint)_holesRes || (uint)y >= (uint)_holesRes) return false;
        return !_holesSynced[y * _holesRes + x];
    }

    /// <summary>Whether the hole cell under a normalised position is a hole as shown.</summary>
    public bool IsHoleAt(float u, float v)
        => IsHole(Math.Clamp((int)(u * _holesRes), 0, _holesRes - 1), Math.Clamp((int)(v * _holesRes), 0, _holesRes - 1));

    /// <summary>Writes a block and shows it at once.</summary>
    public void SetHoles(int xBase, int yBase, bool[,] holes)
    {
        WriteHoles(xBase, yBase, holes);
        _holes.AsSpan().CopyTo(_holesSynced);
        HasPendingHoles = false;
        HolesVersion++;
    }

    /// <summary>Writes a block without rebuilding what is drawn; <see cref="SyncTexture"/> shows it.</summary>
    public void SetHolesDelayLOD(int xBase, int yBase, bool[,] holes)
    {
        WriteHoles(xBase, yBase, holes);
        HasPendingHoles = true;
    }

    void WriteHoles(int xBase, int yBase, bool[,] holes)
    {
        int h = holes.GetLength(0), w = holes.GetLength(1);
        for (int y = 0; y < h; y++)
        {
            int yy = yBase + y;
            if ((uint)yy >= (uint)_holesRes) continue;
            for (int x = 0; x < w; x++)
            {
                int xx = xBase + x;
                if ((uint)xx >= (uint)_holesRes) continue;
                _holes[yy * _holesRes + xx] = holes[y, x];
            }
        }
    }

    /// <summary>Pushes delayed writes of a texture to what renderers and colliders see.</summary>
    public void SyncTexture(string textureName)
    {
        if (textureName != HolesTextureName) return;
        _holes.AsSpan().CopyTo(_holesSynced);
        HasPendingHoles = false;
        HolesSyncCount++;
        HolesVersion++;
        if (_holesTexture is not null) FillHolesTexture(_holesTexture);
    }

    /// <summary>The shown hole map as a texture (white = surface, black = hole), made on first use.</summary>
    public Texture2D holesTexture
    {
        get
        {
            if (_holesTexture is null || _holesTexture.width != _holesRes)
            {
                _holesTexture = new Texture2D(_holesRes, _holesRes, TextureFormat.Alpha8) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp, name = "TerrainHoles" };
                FillHolesTexture(_holesTexture);
            }
            return _holesTexture;
        }
    }

    void FillHolesTexture(Texture2D t)
    {
        var px = new Color32[_holesRes * _holesRes];
        for (int i = 0; i < px.Length; i++) px[i] = _holesSynced[i] ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
        t.SetPixels32(px);
        t.Apply();
    }

    // ---------------- trees ----------------

    public TreeInstance[] treeInstances { get; set; } = Array.Empty<TreeInstance>();
    public int treeInstanceCount => treeInstances.Length;
    public TreeInstance GetTreeInstance(int index) => treeInstances[index];
    public void SetTreeInstance(int index, TreeInstance instance) => treeInstances[index] = instance;
}
