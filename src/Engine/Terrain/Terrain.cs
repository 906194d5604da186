/*
 * Turns a TerrainData heightmap into child objects that carry a mesh, a renderer and, if wanted, a
 * collider. Start and LateUpdate both run Flush, which compares the data's version counters with
 * those of the last build, so several edits between two calls cost one rebuild. A change of
 * heights, splat weights or data object rebuilds each tile through Tile.Rebuild, while a change of
 * holes alone rebuilds just the tiles whose cells differ. The built versions are stored at the end
 * of Flush, because the steps before it still compare against the old ones. Enabled terrains also
 * register in a static list that serves activeTerrain.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace TunnelRun.Engine;

/// <summary>
/// A heightmap terrain in the scene: draws its data in tiles with the layer-blend shader and gives
/// each tile a mesh collider, both with the shown holes left out. Neighbour links join terrains.
/// </summary>
public sealed class Terrain : Component
{
    /// <summary>Heightmap cells per tile side; 65² vertices stay inside a 16-bit mesh.</summary>
    public const int TileCells = 64;

    /// <summary>
    /// The tiles lie this far below the true surface. Meshes laid exactly on the surface (the voxel
    /// surface around a cut hole) then always draw over the terrain instead of flickering with it.
    /// </summary>
    public const float SurfaceBias = 0.005f;

    /// <summary>
    /// Enabled terrains in the order they were enabled; the first one is activeTerrain, and when it
    /// is disabled the next takes its place.
    /// </summary>
    static readonly List<Terrain> s_active = new();
    static Terrain() { World.WorldReset += () => s_active.Clear(); }

    TerrainData? _data;
    Material? _materialTemplate;
    readonly List<Tile> _tiles = new();
    /// <summary>
    /// Versions the tiles were last built from. The data's counters start at 0 and count up, so -1
    /// matches none of them and the first Flush builds everything.
    /// </summary>
    int _builtHeights = -1, _builtAlpha = -1, _builtHoles = -1, _builtMaterial = -1;
    /// <summary>
    /// Compared by reference, since two data objects can hold equal version numbers. Null forces a
    /// full rebuild at the next Flush.
    /// </summary>
    TerrainData? _builtFor;

    public TerrainData? terrainData { get => _data; set { _data = value; _builtFor = null; } }
    /// <summary>Material the tiles are drawn with; a "TerrainLayers" material is made when none is set.</summary>
    public Material? materialTemplate { get => _materialTemplate; set { _materialTemplate = value; _builtMaterial = -1; } }
    public Vector4 lightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
    public bool drawHeightmap { get; set; } = true;
    public bool collidersEnabled { get; set; } = true;

    public Terrain? leftNeighbor { get; private set; }
    public Terrain? rightNeighbor { get; private set; }
    public Terrain? topNeighbor { get; private set; }
    public Terrain? bottomNeighbor { get; private set; }

    public static Terrain? activeTerrain => s_active.Count > 0 ? s_active[0] : null;
    /// <summary>
    /// A fresh array, so a caller can loop over it while terrains are enabled or disabled.
    /// </summary>
    public static Terrain[] activeTerrains => s_active.ToArray();

    /// <summary>
    /// Stores the links on this terrain only; the neighbours need their own call to point back.
    /// </summary>
    public void SetNeighbors(Terrain? left, Terrain? top, Terrain? right, Terrain? bottom)
    {
        leftNeighbor = left; topNeighbor = top; rightNeighbor = right; bottomNeighbor = bottom;
    }

    public Vector3 GetPosition() => transform.position;

    /// <summary>World height of the surface under a world point, relative to the terrain's own height.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (_data is null) return 0f;
        var local = worldPosition - transform.position;
        // Dividing by the size gives the 0…1 position the data expects: 8 units into a 32 wide
        // terrain is 0.25. Points outside get the height of the nearest edge, because the lookup
        // clamps.
        return _data.GetInterpolatedHeight(local.X / _data.size.X, local.Z / _data.size.Z);
    }

    protected override void OnEnable() { if (!s_active.Contains(this)) s_active.Add(this); }
    protected override void OnDisable() => s_active.Remove(this);

    protected override void Start() => Flush();
    protected override void LateUpdate() => Flush();

    /// <summary>Brings the tiles up to date with the data (heights, splats, shown holes, material).</summary>
    public void Flush()
    {
        if (_data is null) return;
        var material = _materialTemplate ??= new Material("TerrainLayers") { name = "TerrainLayers" };
        bool rebuildAll = _builtFor != _data || _builtHeights != _data.HeightsVersion || _builtAlpha != _data.AlphamapsVersion;
        bool holesChanged = _builtHoles != _data.HolesVersion;
        // Must run before _builtFor is updated below, as it uses the old value to tell whether the
        // tiles belong to this data.
        if (rebuildAll) EnsureTiles();
        if (_builtMaterial != material.Version || rebuildAll) ApplyLayers(material, _data);
        foreach (var tile in _tiles)
        {
            if (rebuildAll || (holesChanged && tile.HolesDiffer(_data))) tile.Rebuild(_data, collidersEnabled);
            tile.SetVisible(drawHeightmap, material);
        }
        _builtFor = _data;
        _builtHeights = _data.HeightsVersion;
        _builtAlpha = _data.AlphamapsVersion;
        _builtHoles = _data.HolesVersion;
        // Read after ApplyLayers, so a version change caused by its own writes does not count as a
        // new one in the next Flush.
        _builtMaterial = material.Version;
    }

    /// <summary>The tile objects (for tools and tests).</summary>
    public IReadOnlyList<GameObject> TileObjects => _tiles.ConvertAll(t => t.Object);

    void EnsureTiles()
    {
        int cells = _data!.heightmapResolution - 1;
        // Rounds up, so a remainder gets its own tile: 129 samples are 128 cells and 2 tiles per
        // side, 130 samples are 129 cells and 3 tiles.
        int perSide = (cells + TileCells - 1) / TileCells;
        if (_tiles.Count == perSide * perSide && _builtFor == _data) return;
        foreach (var t in _tiles) Destroy(t.Object);
        _tiles.Clear();
        for (int tz = 0; tz < perSide; tz++)
            for (int tx = 0; tx < perSide; tx++)
            {
                var go = new GameObject($"TerrainTile_{tx}_{tz}") { layer = gameObject.layer, tag = gameObject.tag };
                // The object needs no offset of its own, because Rebuild places vertices by their
                // sample index in the whole terrain.
                go.transform.SetParent(transform, false);
                // The last tile of a row or column takes what is left: with 100 cells it starts at
                // cell 64 and is 36 wide.
                _tiles.Add(new Tile(go, tx * TileCells, tz * TileCells, Math.Min(TileCells, cells - tx * TileCells), Math.Min(TileCells, cells - tz * TileCells)));
            }
    }

    static void ApplyLayers(Material m, TerrainData data)
    {
        var layers = data.terrainLayers;
        for (int i = 0; i < 4; i++)
        {
            // The shader gets four layer slots. Further layers are not passed on, and an empty
            // slot gets no texture, white and a 2 × 2 tiling.
            var layer = i < layers.Length ? layers[i] : null;
            m.SetTexture($"_Splat{i}", layer?.diffuseTexture);
            m.SetColor($"_SplatColor{i}", layer?.diffuseColor ?? Color.white);
            var ts = layer?.tileSize ?? new Vector2(2, 2);
            // The UVs run 0…1 over the whole terrain, so size / tile size is the number of
            // repeats: 32 / 2 = 16.
            m.SetVector($"_Splat{i}_ST", new Vector4(data.size.X / ts.X, data.size.Z / ts.Y, layer?.tileOffset.X ?? 0, layer?.tileOffset.Y ?? 0));
        }
        m.SetTexture("_TerrainHolesTexture", data.holesTexture);
    }

    /// <summary>
    /// Uploaded as raw memory, so field order and sizes must match TileLayout: 3 + 3 + 2 + 4
    /// floats, 48 bytes per vertex.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    struct TerrainVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 UV;
        // splat weights of layers 0-3 in texture set 1, where the voxel meshes carry theirs too
        public Vector4 Splat;
    }

    static readonly VertexAttributeDescriptor[] TileLayout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4),
    };

    /// <summary>Whether heightmap cell (cx, cz) is drawn: the hole sample under its centre is surface.</summary>
    internal static bool CellIsSurface(TerrainData d, int cx, int cz)
    {
        int cells = d.heightmapResolution - 1, n = d.holesResolution;
        // Scales the cell centre to the hole map, whose resolution may differ. With 64 cells and
        // 32 hole samples, cell 5 gives 5.5 × 32 / 64 = 2.75, thus sample 2, which cell 4 shares.
        int hx = Math.Min(n - 1, (int)((cx + 0.5f) * n / cells));
        int hz = Math.Min(n - 1, (int)((cz + 0.5f) * n / cells));
        // IsHole reads the synchronised map, so delayed hole writes stay out of the tiles until
        // SyncTexture.
        return !d.IsHole(hx, hz);
    }

    sealed class Tile
    {
        public readonly GameObject Object;
        /// <summary>
        /// First cell within the terrain, and size in cells; the mesh has one more vertex than
        /// cells along each side.
        /// </summary>
        readonly int _x0, _z0, _w, _h;
        readonly MeshFilter _filter;
        readonly MeshRenderer _renderer;
        MeshCollider? _collider;
        /// <summary>
        /// What the last Rebuild drew, row by row. It is empty before the first build, which
        /// HolesDiffer reports as a difference.
        /// </summary>
        bool[] _surface = Array.Empty<bool>();

        public Tile(GameObject go, int x0, int z0, int w, int h)
        {
            Object = go; _x0 = x0; _z0 = z0; _w = w; _h = h;
            _filter = go.AddComponent<MeshFilter>();
            _renderer = go.AddComponent<MeshRenderer>();
        }

        public bool HolesDiffer(TerrainData d)
        {
            if (_surface.Length != _w * _h) return true;
            for (int z = 0; z < _h; z++)
                for (int x = 0; x < _w; x++)
                    if (_surface[z * _w + x] != CellIsSurface(d, _x0 + x, _z0 + z)) return true;
            return false;
        }

        public void SetVisible(bool draw, Material m)
        {
            // Hides the mesh only; the collider keeps working.
            _renderer.enabled = draw;
            if (_renderer.sharedMaterial != m) _renderer.sharedMaterial = m;
        }

        public void Rebuild(TerrainData d, bool withCollider)
        {
            // Border samples are repeated in both adjoining tiles. Height and normal come from the
            // whole map, so the tiles meet without a gap or a lighting seam.
            int vw = _w + 1, vh = _h + 1;
            var verts = new TerrainVertex[vw * vh];
            var s = d.heightmapScale;
            int res = d.heightmapResolution;
            for (int z = 0; z < vh; z++)
                for (int x = 0; x < vw; x++)
                {
                    int gx = _x0 + x, gz = _z0 + z;
                    float u = gx / (float)(res - 1), v = gz / (float)(res - 1);
                    verts[z * vw + x] = new TerrainVertex
                    {
                        Position = new Vector3(gx * s.X, d.GetHeight(gx, gz) - SurfaceBias, gz * s.Z),
                        Normal = d.GetSampleNormal(gx, gz),
                        UV = new Vector2(u, v),
                        Splat = new Vector4(d.GetInterpolatedAlpha(u, v, 0), d.GetInterpolatedAlpha(u, v, 1), d.GetInterpolatedAlpha(u, v, 2), d.GetInterpolatedAlpha(u, v, 3)),
                    };
                }
            _surface = new bool[_w * _h];
            var idx = new List<ushort>(_w * _h * 6);
            for (int z = 0; z < _h; z++)
                for (int x = 0; x < _w; x++)
                {
                    bool surface = CellIsSurface(d, _x0 + x, _z0 + z);
                    // Stored before holes are skipped, so that HolesDiffer can compare every cell
                    // later.
                    _surface[z * _w + x] = surface;
                    if (!surface) continue;
                    // Corners of the cell: a at (x, z), b at x + 1, c at z + 1, e at both. With 65
                    // vertices per row, cell (1, 2) has a = 131, b = 132, c = 196, e = 197. A full
                    // tile has 4225 vertices, well within ushort.
                    ushort a = (ushort)(z * vw + x), b = (ushort)(a + 1), c = (ushort)(a + vw), e = (ushort)(c + 1);
                    // clockwise seen from above in the left-handed frame
                    idx.Add(a); idx.Add(c); idx.Add(e);
                    idx.Add(a); idx.Add(e); idx.Add(b);
                }
            var mesh = _filter.sharedMesh ?? new Mesh { name = Object.name };
            mesh.SetVertexBufferParams(verts.Length, TileLayout);
            mesh.SetVertexBufferData(verts, 0, 0, verts.Length);
            mesh.SetIndexBufferParams(idx.Count);
            mesh.SetIndexBufferData(CollectionsMarshal.AsSpan(idx), 0, 0, idx.Count);
            mesh.subMeshCount = 1;
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, idx.Count));
            var min = new Vector3(_x0 * s.X, float.MaxValue, _z0 * s.Z);
            var max = new Vector3((_x0 + _w) * s.X, float.MinValue, (_z0 + _h) * s.Z);
            // Takes in the vertices under holes too, so the bounds may be taller than the drawn
            // surface.
            foreach (var vtx in verts) { min.Y = MathF.Min(min.Y, vtx.Position.Y); max.Y = MathF.Max(max.Y, vtx.Position.Y); }
            mesh.bounds = new Bounds((min + max) * 0.5f, max - min);
            _filter.sharedMesh = mesh;
            if (withCollider)
            {
                _collider ??= Object.AddComponent<MeshCollider>();
                // The collider shares the drawn mesh, so cells left out as holes are open to
                // physics as well.
                _collider.sharedMesh = mesh;
            }
        }
    }
}
