using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Baked navigation data: a grid of walkable cells in layers (a floor, a tunnel under it, a table top)
/// with links between neighbouring cells an agent can step between. A rebuild bakes into the same grid,
/// whose arrays serve again when they are long enough.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    internal sealed class Grid
    {
        public Vector3 Origin;          // min corner of cell (0, 0)
        public float Cell;
        public int W, D;
        /// <summary>Cells in use: the arrays of a grid baked again may be longer.</summary>
        public int Count;
        public int[] ColStart = Array.Empty<int>();  // W*D+1 offsets into the node arrays
        public float[] Y = Array.Empty<float>();
        public int[] X = Array.Empty<int>(), Z = Array.Empty<int>();
        public byte[] Area = Array.Empty<byte>();
        public int[] Links = Array.Empty<int>();     // 8 per node, -1 for none: E, W, N, S, NE, NW, SE, SW
        public int[] Island = Array.Empty<int>();
        public Vector3 Position(int n) => new(Origin.X + (X[n] + 0.5f) * Cell, Y[n], Origin.Z + (Z[n] + 0.5f) * Cell);

        /// <summary>No cells at all (what a bake over nothing gives).</summary>
        public void Empty()
        {
            Origin = default; Cell = 0f; W = D = Count = 0;
            if (ColStart.Length == 0) ColStart = new int[1];
            ColStart[0] = 0;
        }
    }

    Grid _grid = new();
    // a bake begun on a job worker: the data's grid is the one being baked from then on, and its first
    // use waits for the rest of the bake
    JobHandle _bake;
    bool _baking;

    /// <summary>The grid, once any bake begun on a worker has finished (this waits for it).</summary>
    internal Grid G
    {
        get { if (_baking) FinishBake(rethrow: false); return _grid; }
        set { if (_baking) FinishBake(rethrow: false); _grid = value; }
    }

    /// <summary>Whether a bake begun on a worker has not been waited for yet.</summary>
    internal bool Baking => _baking;

    /// <summary>Lets go of a bake begun on a worker without waiting (the world it was for is gone).</summary>
    internal void AbandonBake()
    {
        if (!_baking) return;
        _baking = false;
        _bake.Forget();
        _bake = default;
        _grid = new Grid();
    }

    public Vector3 position { get; set; }
    public Quaternion rotation { get; set; } = Quaternion.Identity;
    public Bounds sourceBounds { get; internal set; }
    internal NavMeshBuildSettings Settings;
    public int NodeCount => G.Count;

    public NavMeshData() { name = "NavMeshData"; }
    public NavMeshData(int agentTypeID) : this() { Settings.agentTypeID = agentTypeID; }

    internal static readonly int[] DX = { 1, -1, 0, 0, 1, -1, 1, -1 };
    internal static readonly int[] DZ = { 0, 0, 1, -1, 1, 1, -1, -1 };

    /// <summary>
    /// Bakes the triangles (a pooled array, given back by the bake) into this data's own grid, here or on a job
    /// worker. From here on the data is the new one: the navigation's agents plan again, and the grid's first
    /// use waits for a bake still running.
    /// </summary>
    internal void Bake(NavMeshBuilder.RTri[] tris, int count, Bounds worldBounds, NavMeshBuildSettings settings, Bounds localBounds, bool onWorker)
    {
        if (_baking) FinishBake(rethrow: false);
        Settings = settings;
        sourceBounds = localBounds;
        var job = new NavMeshBuilder.BakeJob { Tris = tris, Count = count, Bounds = worldBounds, Settings = settings, Into = _grid };
        bool added = NavMesh.Contains(this);
        if (added) NavMesh.Revision++;
        if (onWorker)
        {
            _bake = job.Schedule();
            _baking = true;
            return;
        }
        try { job.Execute(); }
        catch { _grid.Empty(); throw; }
        finally { if (added) NavMesh.ReserveSearch(_grid.Count); }
    }

    /// <summary>
    /// Waits for the bake begun on a worker. One that failed leaves the grid empty (no surface, as before any
    /// bake); it is logged, or rethrown to a caller waiting for it on the spot.
    /// </summary>
    internal void FinishBake(bool rethrow)
    {
        if (!_baking) return;
        _baking = false;
        var bake = _bake;
        _bake = default;
        try { bake.Complete(); }
        catch (Exception e)
        {
            _grid.Empty();
            if (rethrow) throw;
            Debug.LogException(e);
        }
        finally { if (NavMesh.Contains(this)) NavMesh.ReserveSearch(_grid.Count); }
    }
}

/// <summary>Bakes navigation data from build sources (synchronously or on a worker thread).</summary>
public static class NavMeshBuilder
{
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        var data = new NavMeshData(buildSettings.agentTypeID) { position = position, rotation = rotation };
        UpdateNavMeshData(data, buildSettings, sources, localBounds);
        return data;
    }

    /// <summary>
    /// Rebuilds the data in place from the sources inside the bounds (relative to the data's position); its
    /// grid's arrays serve again where they are long enough.
    /// </summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds)
        => Rebuild(data, buildSettings, sources, localBounds, onWorker: false);

    /// <summary>The data rebuilt in place, the bake here or on a job worker (waited for where the grid is first used).</summary>
    internal static bool Rebuild(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds, bool onWorker)
    {
        if (data is null) return false;
        var b = WorldBounds(data, localBounds);
        var tris = Triangles(sources, b, buildSettings.Cell, out int count);
        data.Bake(tris, count, b, buildSettings, localBounds, onWorker);
        return true;
    }

    /// <summary>A bake into a grid, as a job; it gives its triangles back to the pool.</summary>
    internal struct BakeJob : IJob
    {
        public RTri[] Tris;
        public int Count;
        public Bounds Bounds;
        public NavMeshBuildSettings Settings;
        public NavMeshData.Grid Into;

        public void Execute()
        {
            try { Bake(Tris.AsSpan(0, Count), Bounds, Settings, Into); }
            finally { PooledArrays<RTri>.Return(Tris); }
        }
    }

    /// <summary>Rebuilds on a worker thread; the new grid takes effect on the main thread when the operation completes.</summary>
    public static AsyncOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds)
    {
        var op = new NavMeshBuildOperation();
        if (data is null) { op.Complete(); return op; }
        // geometry is read here, on the main thread; the bake itself touches no scene state
        var b = WorldBounds(data, localBounds);
        var tris = Triangles(sources, b, buildSettings.Cell, out int count);
        var world = World.Current;
        Task.Run(() =>
        {
            NavMeshData.Grid? g = null;
            try { g = new NavMeshData.Grid(); Bake(tris.AsSpan(0, count), b, buildSettings, g); }
            catch (Exception e) { world.MainQueue.Post(() => Debug.LogException(e)); }
            finally { PooledArrays<RTri>.Return(tris); }
            world.MainQueue.Post(() =>
            {
                if (g is not null) { data.G = g; data.Settings = buildSettings; data.sourceBounds = localBounds; NavMesh.DataChanged(); }
                op.Complete();
            });
        });
        return op;
    }

    static Bounds WorldBounds(NavMeshData data, Bounds localBounds)
    {
        if (localBounds.size == Vector3.Zero) return new Bounds(data.position, Vector3.Zero);
        return Geom.TransformBounds(localBounds, Matrix4x4.CreateFromQuaternion(data.rotation) * Matrix4x4.CreateTranslation(data.position));
    }

    /// <summary>Collects geometry of the scene inside world bounds (all of it when the bounds are empty).</summary>
    public static void CollectSources(Bounds includedWorldBounds, int includedLayerMask, NavMeshCollectGeometry geometry, int defaultArea, List<NavMeshBuildSource> results)
        => CollectFrom(null, includedWorldBounds, includedLayerMask, geometry, defaultArea, results);

    public static void CollectSources(Transform? root, int includedLayerMask, NavMeshCollectGeometry geometry, int defaultArea, List<NavMeshBuildSource> results)
        => CollectFrom(root, default, includedLayerMask, geometry, defaultArea, results);

    internal static void CollectFrom(Transform? root, Bounds within, int layerMask, NavMeshCollectGeometry geometry, int defaultArea, List<NavMeshBuildSource> results)
    {
        results.Clear();
        bool bounded = within.size != Vector3.Zero;
        bool InScope(Component c, Bounds b)
        {
            if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
            if (root is not null && !c.transform.IsChildOf(root) && c.transform != root) return false;
            return !bounded || b.Intersects(within);
        }
        if (geometry == NavMeshCollectGeometry.RenderMeshes)
        {
            foreach (var mf in EngineObject.FindObjectsOfType<MeshFilter>())
            {
                var m = mf.sharedMesh;
                if (m is null || !mf.gameObject.activeInHierarchy) continue;
                var tm = mf.transform.localToWorldMatrix;
                if (!InScope(mf, Geom.TransformBounds(m.bounds, tm))) continue;
                results.Add(new NavMeshBuildSource { shape = NavMeshBuildSourceShape.Mesh, sourceObject = m, transform = tm, area = defaultArea, component = mf });
            }
            return;
        }
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            // triggers, moving bodies and walking characters are not part of the floor plan
            if (c.isTrigger || c is CharacterController) continue;
            var body = c.attachedRigidbody;
            if (body is not null && !body.isKinematic) continue;
            if (!InScope(c, c.bounds)) continue;
            var t = c.transform;
            var src = new NavMeshBuildSource { area = defaultArea, component = c };
            switch (c)
            {
                case BoxCollider bc:
                    src.shape = NavMeshBuildSourceShape.Box; src.size = bc.size;
                    src.transform = Matrix4x4.CreateTranslation(bc.center) * t.localToWorldMatrix; break;
                case SphereCollider sc:
                    src.shape = NavMeshBuildSourceShape.Sphere; src.size = new Vector3(sc.radius * 2f);
                    src.transform = Matrix4x4.CreateTranslation(sc.center) * t.localToWorldMatrix; break;
                case CapsuleCollider cc:
                    src.shape = NavMeshBuildSourceShape.Capsule; src.size = new Vector3(cc.radius * 2f, cc.height, cc.radius * 2f);
                    var turn = cc.direction == 0 ? Matrix4x4.CreateRotationZ(MathF.PI / 2) : cc.direction == 2 ? Matrix4x4.CreateRotationX(MathF.PI / 2) : Matrix4x4.Identity;
                    src.transform = turn * Matrix4x4.CreateTranslation(cc.center) * t.localToWorldMatrix; break;
                case MeshCollider mc:
                    if (mc.sharedMesh is null) continue;
                    src.shape = NavMeshBuildSourceShape.Mesh; src.sourceObject = mc.sharedMesh; src.transform = t.localToWorldMatrix; break;
                case TerrainCollider tc:
                    if (tc.terrainData is null) continue;
                    src.shape = NavMeshBuildSourceShape.Terrain; src.sourceObject = tc.terrainData; src.transform = Matrix4x4.CreateTranslation(t.position); break;
                default: continue;
            }
            results.Add(src);
        }
    }


    // ---------------------------------------------------------------- geometry

    internal struct RTri { public Vector3 A, B, C; public byte Area; }

    static readonly Vector3[] s_boxCorners = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f)).ToArray();
    static readonly int[] s_boxTris = { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 };

    /// <summary>
    /// The sources' triangles in world space, in a pooled array (give it back) with <paramref name="count"/> used.
    /// With bounds, triangles the bake over those bounds would pass over are left out here: below or above
    /// its heights, or wholly beside its grid (a dug terrain's chunks reach far below the floors).
    /// </summary>
    internal static RTri[] Triangles(List<NavMeshBuildSource> sources, Bounds within, float cell, out int count)
    {
        var tris = new TriangleSink(within, cell);
        if (sources is not null)
            foreach (var s in sources) tris.AddSource(s);
        count = tris.Count;
        return tris.Array;
    }

    struct TriangleSink
    {
        public RTri[] Array;
        public int Count;
        readonly bool _bounded;
        readonly float _x0, _x1, _z0, _z1, _yMin, _yMax;

        public TriangleSink(Bounds within, float cell)
        {
            Array = PooledArrays<RTri>.Rent(1024);
            Count = 0;
            _bounded = within.size != Vector3.Zero;
            // the bake's own tests: heights within its range by 1 cm, a column of its grid under the triangle
            // (the grid may reach up to a cell past the bounds' far side)
            _x0 = within.min.X; _z0 = within.min.Z;
            _x1 = within.max.X + cell; _z1 = within.max.Z + cell;
            _yMin = within.min.Y - 0.01f; _yMax = within.max.Y + 0.01f;
        }

        public void AddSource(in NavMeshBuildSource s)
        {
            byte area = (byte)Math.Clamp(s.area, 0, 31);
            var m = s.transform;
            switch (s.shape)
            {
                case NavMeshBuildSourceShape.Mesh when s.sourceObject is Mesh mesh && mesh:
                {
                    int vn = mesh.vertexCount;
                    // each vertex moved into the world once, read in place from the mesh's own buffer
                    var world = PooledArrays<Vector3>.Rent(vn);
                    for (int i = 0; i < vn; i++) world[i] = Vector3.Transform(mesh.GetPosition(i), m);
                    var idx = mesh.Indices;
                    for (int i = 0; i + 2 < idx.Length; i += 3)
                    {
                        int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                        if (a >= vn || b >= vn || c >= vn) continue;
                        Add(world[a], world[b], world[c], area);
                    }
                    PooledArrays<Vector3>.Return(world);
                    break;
                }
                case NavMeshBuildSourceShape.Terrain when s.sourceObject is IHeightfield f && f.resolution >= 2:
                {
                    int res = f.resolution;
                    float cx = f.size.X / (res - 1), cz = f.size.Z / (res - 1);
                    for (int z = 0; z < res - 1; z++)
                        for (int x = 0; x < res - 1; x++)
                        {
                            if (f.IsHole(x, z)) continue;
                            var v00 = Vector3.Transform(new Vector3(x * cx, f.GetHeight(x, z), z * cz), m);
                            var v10 = Vector3.Transform(new Vector3((x + 1) * cx, f.GetHeight(x + 1, z), z * cz), m);
                            var v01 = Vector3.Transform(new Vector3(x * cx, f.GetHeight(x, z + 1), (z + 1) * cz), m);
                            var v11 = Vector3.Transform(new Vector3((x + 1) * cx, f.GetHeight(x + 1, z + 1), (z + 1) * cz), m);
                            Add(v00, v01, v11, area); Add(v00, v11, v10, area);
                        }
                    break;
                }
                case NavMeshBuildSourceShape.Box:
                case NavMeshBuildSourceShape.Sphere:
                case NavMeshBuildSourceShape.Capsule:
                {
                    // round shapes count as their boxes: good enough for obstacles on a grid
                    var sz = s.size;
                    for (int i = 0; i < s_boxTris.Length; i += 3)
                        Add(Vector3.Transform(s_boxCorners[s_boxTris[i]] * sz, m), Vector3.Transform(s_boxCorners[s_boxTris[i + 1]] * sz, m),
                            Vector3.Transform(s_boxCorners[s_boxTris[i + 2]] * sz, m), area);
                    break;
                }
            }
        }

        void Add(Vector3 a, Vector3 b, Vector3 c, byte area)
        {
            if (_bounded)
            {
                if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < _yMin || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > _yMax) return;
                if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < _x0 || MathF.Min(a.X, MathF.Min(b.X, c.X)) > _x1) return;
                if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < _z0 || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > _z1) return;
            }
            if (Count == Array.Length) Grow(ref Array, Count);
            Array[Count++] = new RTri { A = a, B = b, C = c, Area = area };
        }
    }

    /// <summary>Swaps a pooled array for one twice as long with the same first <paramref name="used"/> elements.</summary>
    static void Grow<T>(ref T[] array, int used)
    {
        var bigger = PooledArrays<T>.Rent(array.Length * 2);
        array.AsSpan(0, used).CopyTo(bigger);
        PooledArrays<T>.Return(array);
        array = bigger;
    }

    // ---------------------------------------------------------------- bake

    struct Sample { public int Col; public float Lo, Hi; public bool Walkable; public byte Area; }

    /// <summary>
    /// Bakes the triangles into a grid, over what it held before: its arrays serve again when they are long
    /// enough, and nothing of the old grid is read past the new one's cells. Its working arrays are lent by
    /// the pool and given back, so a bake after another of the same size makes nothing.
    /// </summary>
    internal static void Bake(ReadOnlySpan<RTri> tris, Bounds bounds, NavMeshBuildSettings s, NavMeshData.Grid g)
    {
        float cell = s.Cell;
        if (tris.Length == 0) { g.Empty(); return; }
        if (bounds.size == Vector3.Zero)
        {
            var bb = new Bounds(tris[0].A, Vector3.Zero);
            foreach (var t in tris) { bb.Encapsulate(t.A); bb.Encapsulate(t.B); bb.Encapsulate(t.C); }
            bounds = bb;
        }
        g.Count = 0;
        g.Cell = cell;
        g.Origin = new Vector3(bounds.min.X, 0, bounds.min.Z);
        g.W = Math.Clamp((int)MathF.Ceiling(bounds.size.X / cell), 1, 4096);
        g.D = Math.Clamp((int)MathF.Ceiling(bounds.size.Z / cell), 1, 4096);
        int cols = g.W * g.D;
        float yMin = bounds.min.Y - 0.01f, yMax = bounds.max.Y + 0.01f;

        var samples = PooledArrays<Sample>.Rent(Math.Max(1024, tris.Length * 2));
        int sampleCount = Rasterise(tris, g, s, yMin, yMax, ref samples);
        // by column, each column's samples from the lowest up (those at one height in the order they came)
        var sorted = PooledArrays<Sample>.Rent(sampleCount);
        var colEnd = PooledArrays<int>.Rent(cols);
        colEnd.AsSpan(0, cols).Clear();
        for (int i = 0; i < sampleCount; i++) colEnd[samples[i].Col]++;
        for (int c = 0, sum = 0; c < cols; c++) { int n = colEnd[c]; colEnd[c] = sum; sum += n; }
        for (int i = 0; i < sampleCount; i++) sorted[colEnd[samples[i].Col]++] = samples[i];
        PooledArrays<Sample>.Return(samples);

        // walkable heights per column with head room
        var ys = PooledArrays<float>.Rent(sampleCount); var xs = PooledArrays<int>.Rent(sampleCount);
        var zs = PooledArrays<int>.Rent(sampleCount); var areas = PooledArrays<byte>.Rent(sampleCount);
        var colStart = PooledArrays<int>.Rent(cols + 1);
        int nodes = 0;
        for (int col = 0, s0 = 0; col < cols; col++)
        {
            colStart[col] = nodes;
            int s1 = colEnd[col];
            SortByHeight(sorted.AsSpan(s0, s1 - s0));
            float lastY = float.NegativeInfinity;
            for (int i = s0; i < s1; i++)
            {
                ref readonly var smp = ref sorted[i];
                if (!smp.Walkable) continue;
                float y = smp.Lo;
                if (y - lastY < 0.1f) continue;
                if (y < yMin || y > yMax) continue;
                bool blocked = false;
                for (int j = s0; j < s1 && !blocked; j++)
                {
                    if (j == i) continue;
                    ref readonly var o = ref sorted[j];
                    if (o.Hi > y + 0.05f && o.Lo < y + s.agentHeight) blocked = true;
                }
                if (blocked) continue;
                ys[nodes] = y; xs[nodes] = col % g.W; zs[nodes] = col / g.W; areas[nodes] = smp.Area;
                nodes++;
                lastY = y;
            }
            s0 = s1;
        }
        colStart[cols] = nodes;
        PooledArrays<Sample>.Return(sorted);
        PooledArrays<int>.Return(colEnd);

        var cells = new Cells(g, colStart, ys, xs, zs, areas, nodes);
        var links = PooledArrays<int>.Rent(Math.Max(1, nodes * 8));
        Link(cells, s.agentClimb, links);
        var keep = PooledArrays<int>.Rent(Math.Max(1, nodes));
        int kept = Erode(cells, links, s.agentRadius, keep);

        Room(ref g.ColStart, cols + 1); Room(ref g.Y, kept); Room(ref g.X, kept); Room(ref g.Z, kept); Room(ref g.Area, kept);
        for (int col = 0, w = 0; col < cols; col++)
        {
            g.ColStart[col] = w;
            for (int i = colStart[col]; i < colStart[col + 1]; i++)
                if (keep[i] >= 0) { g.Y[w] = ys[i]; g.X[w] = xs[i]; g.Z[w] = zs[i]; g.Area[w] = areas[i]; w++; }
        }
        g.ColStart[cols] = kept;
        PooledArrays<int>.Return(keep); PooledArrays<int>.Return(links);
        PooledArrays<float>.Return(ys); PooledArrays<int>.Return(xs); PooledArrays<int>.Return(zs); PooledArrays<byte>.Return(areas);
        PooledArrays<int>.Return(colStart);

        Room(ref g.Links, kept * 8);
        g.Count = kept;
        Link(new Cells(g, g.ColStart, g.Y, g.X, g.Z, g.Area, kept), s.agentClimb, g.Links);
        Islands(g);
    }

    /// <summary>Keeps a grid's array when it holds <paramref name="length"/> elements, else makes one of exactly that length.</summary>
    static void Room<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[length];
    }

    /// <summary>Samples every triangle at the centres of the columns under it; the sample array grows as needed.</summary>
    static int Rasterise(ReadOnlySpan<RTri> tris, NavMeshData.Grid g, NavMeshBuildSettings s, float yMin, float yMax, ref Sample[] samples)
    {
        float cell = g.Cell;
        float cosSlope = MathF.Cos(Math.Clamp(s.agentSlope, 0f, 89f) * Mathf.Deg2Rad);
        int count = 0;
        foreach (ref readonly var t in tris)
        {
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            float len = n.Length();
            if (len < 1e-9f) continue;
            n /= len;
            var mn = Vector3.Min(t.A, Vector3.Min(t.B, t.C)); var mx = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
            if (mx.Y < yMin || mn.Y > yMax) continue;
            int x0 = Math.Max(0, (int)MathF.Floor((mn.X - g.Origin.X) / cell)), x1 = Math.Min(g.W - 1, (int)MathF.Floor((mx.X - g.Origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((mn.Z - g.Origin.Z) / cell)), z1 = Math.Min(g.D - 1, (int)MathF.Floor((mx.Z - g.Origin.Z) / cell));
            if (x0 > x1 || z0 > z1) continue;
            bool flat = MathF.Abs(n.Y) >= cosSlope;
            bool walkArea = t.Area != 1; // area 1 is "Not Walkable"
            int added = 0;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = g.Origin.X + (x + 0.5f) * cell, pz = g.Origin.Z + (z + 0.5f) * cell;
                    int col = z * g.W + x;
                    if (flat)
                    {
                        if (!InsideXZ(t, px, pz)) continue;
                        float y = PlaneY(t, n, px, pz);
                        Put(ref samples, ref count, new Sample { Col = col, Lo = y, Hi = y, Walkable = walkArea, Area = t.Area });
                        added++;
                    }
                    else
                    {
                        if (DistXZ(t, px, pz) > cell * 0.5f) continue;
                        float lo = mn.Y, hi = mx.Y;
                        if (MathF.Abs(n.Y) > 0.02f)
                        {
                            float yc = PlaneY(t, n, px, pz);
                            float k = cell * MathF.Sqrt(1f - n.Y * n.Y) / MathF.Abs(n.Y) * 0.75f;
                            lo = MathF.Max(mn.Y, yc - k); hi = MathF.Min(mx.Y, yc + k);
                        }
                        Put(ref samples, ref count, new Sample { Col = col, Lo = lo, Hi = hi, Walkable = false });
                    }
                }
            if (flat && added == 0)
            {
                // a triangle smaller than a cell still marks the cell under its centre
                var c = (t.A + t.B + t.C) / 3f;
                int x = (int)MathF.Floor((c.X - g.Origin.X) / cell), z = (int)MathF.Floor((c.Z - g.Origin.Z) / cell);
                if (x >= 0 && z >= 0 && x < g.W && z < g.D)
                    Put(ref samples, ref count, new Sample { Col = z * g.W + x, Lo = c.Y, Hi = c.Y, Walkable = walkArea, Area = t.Area });
            }
        }
        return count;
    }

    static void Put(ref Sample[] samples, ref int count, in Sample s)
    {
        if (count == samples.Length) Grow(ref samples, count);
        samples[count++] = s;
    }

    /// <summary>A column's few samples by their lower end, lowest first; equal ends keep their order.</summary>
    static void SortByHeight(Span<Sample> column)
    {
        for (int i = 1; i < column.Length; i++)
        {
            var v = column[i];
            int j = i - 1;
            while (j >= 0 && column[j].Lo > v.Lo) { column[j + 1] = column[j]; j--; }
            column[j + 1] = v;
        }
    }

    static bool InsideXZ(in RTri t, float px, float pz)
    {
        float d1 = Edge(t.A, t.B, px, pz), d2 = Edge(t.B, t.C, px, pz), d3 = Edge(t.C, t.A, px, pz);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
    static float Edge(Vector3 a, Vector3 b, float px, float pz) => (b.X - a.X) * (pz - a.Z) - (b.Z - a.Z) * (px - a.X);
    static float PlaneY(in RTri t, Vector3 n, float px, float pz) => t.A.Y - (n.X * (px - t.A.X) + n.Z * (pz - t.A.Z)) / n.Y;

    static float DistXZ(in RTri t, float px, float pz)
    {
        if (InsideXZ(t, px, pz) && MathF.Abs(Edge(t.A, t.B, t.C.X, t.C.Z)) > 1e-6f) return 0f;
        var p = new Vector2(px, pz);
        float d = float.MaxValue;
        d = MathF.Min(d, SegDist(p, new Vector2(t.A.X, t.A.Z), new Vector2(t.B.X, t.B.Z)));
        d = MathF.Min(d, SegDist(p, new Vector2(t.B.X, t.B.Z), new Vector2(t.C.X, t.C.Z)));
        d = MathF.Min(d, SegDist(p, new Vector2(t.C.X, t.C.Z), new Vector2(t.A.X, t.A.Z)));
        return d;
    }
    static float SegDist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a; float l = ab.LengthSquared();
        float k = l < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l, 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }

    /// <summary>Walkable cells being baked: per column offsets and per cell height and place (arrays may be longer than used).</summary>
    readonly ref struct Cells(NavMeshData.Grid g, int[] colStart, float[] y, int[] x, int[] z, byte[] area, int count)
    {
        public readonly int W = g.W, D = g.D, Count = count;
        public readonly float Cell = g.Cell;
        public readonly int[] ColStart = colStart, X = x, Z = z;
        public readonly float[] Y = y;
        public readonly byte[] Area = area;
    }

    static int FindInColumn(in Cells g, int x, int z, float y, float climb)
    {
        if (x < 0 || z < 0 || x >= g.W || z >= g.D) return -1;
        int col = z * g.W + x;
        int best = -1; float bd = climb + 1e-4f;
        for (int i = g.ColStart[col]; i < g.ColStart[col + 1]; i++)
        {
            float d = MathF.Abs(g.Y[i] - y);
            if (d <= bd) { bd = d; best = i; }
        }
        return best;
    }

    static void Link(in Cells g, float climb, int[] links)
    {
        for (int i = 0; i < g.Count; i++)
        {
            for (int d = 0; d < 4; d++) links[i * 8 + d] = FindInColumn(g, g.X[i] + NavMeshData.DX[d], g.Z[i] + NavMeshData.DZ[d], g.Y[i], climb);
            for (int d = 4; d < 8; d++)
            {
                int dx = NavMeshData.DX[d], dz = NavMeshData.DZ[d];
                int ox = links[i * 8 + (dx > 0 ? 0 : 1)], oz = links[i * 8 + (dz > 0 ? 2 : 3)];
                links[i * 8 + d] = ox >= 0 && oz >= 0 ? FindInColumn(g, g.X[i] + dx, g.Z[i] + dz, g.Y[i], climb) : -1;
            }
        }
    }

    // the edge searches' open sets, kept between bakes: a bake runs on whichever thread takes it, and only
    // bakes side by side need one each
    static readonly Stack<PriorityQueue<int, float>> s_nearEdge = new();

    /// <summary>
    /// Marks the cells kept (their new index in <paramref name="keep"/>, -1 for dropped): those at least the agent's
    /// radius from an edge, so paths keep clear of walls. Returns how many are kept.
    /// </summary>
    static int Erode(in Cells g, int[] links, float radius, int[] keep)
    {
        int n = g.Count;
        // a cell is dropped when a way shorter than this leads over linked cells to one missing a side
        float drop = radius / g.Cell - 0.5f - 1e-3f;
        var dist = PooledArrays<float>.Rent(Math.Max(1, n));
        // only distances below the limit matter: the search stops there, near the edges
        PriorityQueue<int, float>? open;
        lock (s_nearEdge) s_nearEdge.TryPop(out open);
        open ??= new PriorityQueue<int, float>();
        for (int i = 0; i < n; i++)
        {
            bool edge = false;
            for (int d = 0; d < 4; d++) if (links[i * 8 + d] < 0) edge = true;
            dist[i] = edge ? 0f : float.MaxValue;
            if (edge && drop > 0f) open.Enqueue(i, 0f);
        }
        while (open.TryDequeue(out int i, out float di))
        {
            if (di > dist[i]) continue;
            for (int d = 0; d < 8; d++)
            {
                int j = links[i * 8 + d];
                if (j < 0) continue;
                float nd = di + (d < 4 ? 1f : 1.41421f);
                if (nd < dist[j] && nd < drop) { dist[j] = nd; open.Enqueue(j, nd); }
            }
        }
        int k = 0;
        for (int i = 0; i < n; i++) keep[i] = dist[i] >= drop ? k++ : -1;
        PooledArrays<float>.Return(dist);
        open.Clear();
        lock (s_nearEdge) s_nearEdge.Push(open);
        return k;
    }

    static void Islands(NavMeshData.Grid g)
    {
        Room(ref g.Island, g.Count);
        var island = g.Island;
        island.AsSpan(0, g.Count).Fill(-1);
        int id = 0;
        // each cell is pushed once, as it is given its island
        var stack = PooledArrays<int>.Rent(Math.Max(1, g.Count));
        for (int s = 0; s < g.Count; s++)
        {
            if (island[s] >= 0) continue;
            int top = 0;
            island[s] = id; stack[top++] = s;
            while (top > 0)
            {
                int i = stack[--top];
                for (int d = 0; d < 8; d++)
                {
                    int j = g.Links[i * 8 + d];
                    if (j >= 0 && island[j] < 0) { island[j] = id; stack[top++] = j; }
                }
            }
            id++;
        }
        PooledArrays<int>.Return(stack);
    }
}
