/*
 * Bakes navigation sources into a grid of walkable cells. Triangles turns the sources into
 * world-space triangles; Bake drops these as height samples onto columns of square cells in the XZ
 * plane, keeps walkable heights with head room, then runs Link, Erode and Islands in that order.
 * Cells lie in parallel arrays grouped by column: ColStart tells where a column begins and Links
 * holds eight neighbour indices per cell, so a step that removes cells must rebuild both. The
 * finished grid is stored in data.G only after the whole bake has succeeded.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// The navigation bake as it was before its working arrays were pooled and its triangles cut to the bake's
/// bounds (a copy, the baseline of <see cref="PrisonNavigationBench"/>): a new list or array for every step,
/// every mesh copied whole, a sort by comparison and an unbounded edge search.
/// </summary>
public static class PreviousNavMeshBuilder
{
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        // Position and rotation must be in place before the update, because WorldBounds uses them
        // to move localBounds into the world.
        var data = new NavMeshData(buildSettings.agentTypeID) { position = position, rotation = rotation };
        UpdateNavMeshData(data, buildSettings, sources, localBounds);
        return data;
    }

    /// <summary>Rebuilds the data in place from the sources inside the bounds (relative to the data's position).</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds)
    {
        if (data is null) return false;
        var tris = Triangles(sources);
        var b = WorldBounds(data, localBounds);
        data.G = Bake(tris, b, buildSettings);
        data.Settings = buildSettings;
        data.sourceBounds = localBounds;
        return true;
    }

    static Bounds WorldBounds(NavMeshData data, Bounds localBounds)
    {
        // A zero size is passed on as a marker that makes Bake fit the bounds to the triangles.
        if (localBounds.size == Vector3.Zero) return new Bounds(data.position, Vector3.Zero);
        // The left matrix applies first, so the box turns about the data's own origin and is then
        // moved.
        return Geom.TransformBounds(localBounds, Matrix4x4.CreateFromQuaternion(data.rotation) * Matrix4x4.CreateTranslation(data.position));
    }

    // ---------------------------------------------------------------- geometry

    internal struct RTri { public Vector3 A, B, C; public byte Area; }

    /// <summary>
    /// The bits of a corner's number choose its sides: bit 0 for x, bit 1 for y, bit 2 for z.
    /// Corner 5 is therefore (0.5, -0.5, 0.5).
    /// </summary>
    static readonly Vector3[] s_boxCorners = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f)).ToArray();
    /// <summary>
    /// Two triangles for each of the six faces, numbered by the corner bits above. Winding does not
    /// matter, since Bake uses only the size of the normal's Y.
    /// </summary>
    static readonly int[] s_boxTris = { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 };

    /// <summary>
    /// A null list gives no triangles, and a source whose shape or object matches no case below
    /// adds none.
    /// </summary>
    internal static List<RTri> Triangles(List<NavMeshBuildSource> sources)
    {
        var tris = new List<RTri>(1024);
        if (sources is null) return tris;
        foreach (var s in sources)
        {
            // Clamping comes before the cast because a byte would wrap: 300 becomes 31 here, not
            // 44.
            byte area = (byte)Math.Clamp(s.area, 0, 31);
            var m = s.transform;
            void Add(Vector3 a, Vector3 b, Vector3 c) => tris.Add(new RTri { A = Vector3.Transform(a, m), B = Vector3.Transform(b, m), C = Vector3.Transform(c, m), Area = area });
            switch (s.shape)
            {
                case NavMeshBuildSourceShape.Mesh when s.sourceObject is Mesh mesh && mesh:
                {
                    var pos = new Vector3[mesh.vertexCount];
                    mesh.GetPositions(pos);
                    var idx = mesh.Indices;
                    // The bound ignores an incomplete last triple, and a triple that points past
                    // the vertices is skipped without losing the others.
                    for (int i = 0; i + 2 < idx.Length; i += 3)
                    {
                        int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                        if (a >= pos.Length || b >= pos.Length || c >= pos.Length) continue;
                        Add(pos[a], pos[b], pos[c]);
                    }
                    break;
                }
                case NavMeshBuildSourceShape.Terrain when s.sourceObject is IHeightfield f && f.resolution >= 2:
                {
                    int res = f.resolution;
                    // The resolution counts height samples, one more than the cells between them:
                    // 100 m with 5 samples gives cells of 25 m.
                    float cx = f.size.X / (res - 1), cz = f.size.Z / (res - 1);
                    for (int z = 0; z < res - 1; z++)
                        for (int x = 0; x < res - 1; x++)
                        {
                            if (f.IsHole(x, z)) continue;
                            var v00 = new Vector3(x * cx, f.GetHeight(x, z), z * cz);
                            var v10 = new Vector3((x + 1) * cx, f.GetHeight(x + 1, z), z * cz);
                            var v01 = new Vector3(x * cx, f.GetHeight(x, z + 1), (z + 1) * cz);
                            var v11 = new Vector3((x + 1) * cx, f.GetHeight(x + 1, z + 1), (z + 1) * cz);
                            // Both triangles share the diagonal from v00 to v11, so the cell
                            // leaves no gap.
                            Add(v00, v01, v11); Add(v00, v11, v10);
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
                        Add(s_boxCorners[s_boxTris[i]] * sz, s_boxCorners[s_boxTris[i + 1]] * sz, s_boxCorners[s_boxTris[i + 2]] * sz);
                    break;
                }
            }
        }
        return tris;
    }

    // ---------------------------------------------------------------- bake

    struct Sample { public int Col; public float Lo, Hi; public bool Walkable; public byte Area; }

    internal static NavMeshData.Grid Bake(List<RTri> tris, Bounds bounds, NavMeshBuildSettings s)
    {
        var g = new NavMeshData.Grid();
        float cell = s.Cell;
        // A grid without cells still gets one ColStart entry, while its width and depth stay 0.
        if (tris.Count == 0) { g.ColStart = new int[1]; return g; }
        if (bounds.size == Vector3.Zero)
        {
            // The box starts at a real vertex; starting from the world origin would stretch the
            // bounds to include it.
            var bb = new Bounds(tris[0].A, Vector3.Zero);
            foreach (var t in tris) { bb.Encapsulate(t.A); bb.Encapsulate(t.B); bb.Encapsulate(t.C); }
            bounds = bb;
        }
        g.Cell = cell;
        // Y stays 0 because cell heights are kept as world heights, not offsets.
        g.Origin = new Vector3(bounds.min.X, 0, bounds.min.Z);
        // A flat or tiny volume still gets one column, and the cap holds each side to 4,096
        // columns counted from the minimum corner.
        g.W = Math.Clamp((int)MathF.Ceiling(bounds.size.X / cell), 1, 4096);
        g.D = Math.Clamp((int)MathF.Ceiling(bounds.size.Z / cell), 1, 4096);
        // Slopes are compared by cosine: with a limit of 45°, a triangle is flat enough when its
        // unit normal has an absolute Y of about 0.707 or more.
        float cosSlope = MathF.Cos(Math.Clamp(s.agentSlope, 0f, 89f) * Mathf.Deg2Rad);
        // The small margin keeps surfaces that lie exactly on the top or bottom of the bounds from
        // being lost to rounding.
        float yMin = bounds.min.Y - 0.01f, yMax = bounds.max.Y + 0.01f;
        var samples = new List<Sample>(tris.Count * 4);

        foreach (var t in tris)
        {
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            float len = n.Length();
            // A triangle without area has no normal, and the division below would give NaN.
            if (len < 1e-9f) continue;
            n /= len;
            var mn = Vector3.Min(t.A, Vector3.Min(t.B, t.C)); var mx = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
            if (mx.Y < yMin || mn.Y > yMax) continue;
            // The cell range is cut to the grid; a triangle wholly outside ends with its start
            // beyond its end and is skipped.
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
                        // Only the cell's centre is tested, so a surface covering a corner of the
                        // cell leaves no sample here.
                        if (!InsideXZ(t, px, pz)) continue;
                        float y = PlaneY(t, n, px, pz);
                        samples.Add(new Sample { Col = col, Lo = y, Hi = y, Walkable = walkArea, Area = t.Area });
                        added++;
                    }
                    else
                    {
                        // Walls can be edge-on in XZ and slip between cell centres, so steep
                        // triangles count for cells whose centre is within half a cell. They are
                        // never walkable and serve only to block.
                        if (DistXZ(t, px, pz) > cell * 0.5f) continue;
                        float lo = mn.Y, hi = mx.Y;
                        if (MathF.Abs(n.Y) > 0.02f)
                        {
                            float yc = PlaneY(t, n, px, pz);
                            // The root over |n.Y| is the tangent of the slope, so k is the rise
                            // over 0.75 cells, a little more than the 0.707 from centre to corner.
                            // A 60° slope with 0.2 m cells gives about 0.26 m. Almost vertical
                            // triangles skip this and keep their full height.
                            float k = cell * MathF.Sqrt(1f - n.Y * n.Y) / MathF.Abs(n.Y) * 0.75f;
                            lo = MathF.Max(mn.Y, yc - k); hi = MathF.Min(mx.Y, yc + k);
                        }
                        samples.Add(new Sample { Col = col, Lo = lo, Hi = hi, Walkable = false });
                    }
                }
            if (flat && added == 0)
            {
                // a triangle smaller than a cell still marks the cell under its centre
                var c = (t.A + t.B + t.C) / 3f;
                int x = (int)MathF.Floor((c.X - g.Origin.X) / cell), z = (int)MathF.Floor((c.Z - g.Origin.Z) / cell);
                if (x >= 0 && z >= 0 && x < g.W && z < g.D)
                    samples.Add(new Sample { Col = z * g.W + x, Lo = c.Y, Hi = c.Y, Walkable = walkArea, Area = t.Area });
            }
        }
        // The sweep below needs each column's samples together and in rising order of height.
        samples.Sort(static (a, b) => a.Col != b.Col ? a.Col.CompareTo(b.Col) : a.Lo.CompareTo(b.Lo));

        // walkable heights per column with head room
        var ys = new List<float>(); var xs = new List<int>(); var zs = new List<int>(); var areas = new List<byte>();
        var colStart = new int[g.W * g.D + 1];
        int si = 0;
        for (int col = 0; col < g.W * g.D; col++)
        {
            // Column c owns the cells from ColStart[c] up to but not including ColStart[c + 1],
            // hence the extra entry at the end. It is written for empty columns too.
            colStart[col] = ys.Count;
            int s0 = si;
            while (si < samples.Count && samples[si].Col == col) si++;
            float lastY = float.NegativeInfinity;
            for (int i = s0; i < si; i++)
            {
                var smp = samples[i];
                if (!smp.Walkable) continue;
                float y = smp.Lo;
                // Surfaces closer than 0.1 to the last kept one merge into it: heights 0 and 0.04
                // leave one cell at 0. Samples from an edge shared by two triangles collapse the
                // same way.
                if (y - lastY < 0.1f) continue;
                if (y < yMin || y > yMax) continue;
                bool blocked = false;
                for (int j = s0; j < si && !blocked; j++)
                {
                    if (j == i) continue;
                    var o = samples[j];
                    // Anything that rises more than 0.05 above the surface and starts below head
                    // height blocks it. With an agent height of 2, a ceiling at 1.8 blocks a floor
                    // at 0 and one at 2 does not. The loop covers the whole column because a tall
                    // wall may start below the surface.
                    if (o.Hi > y + 0.05f && o.Lo < y + s.agentHeight) blocked = true;
                }
                if (blocked) continue;
                ys.Add(y); xs.Add(col % g.W); zs.Add(col / g.W); areas.Add(smp.Area);
                lastY = y;
            }
        }
        colStart[g.W * g.D] = ys.Count;
        g.ColStart = colStart; g.Y = ys.ToArray(); g.X = xs.ToArray(); g.Z = zs.ToArray(); g.Area = areas.ToArray(); g.Count = g.Y.Length;
        // Erode finds edges through the links and renumbers the cells, so Islands has to come last
        // to label the final ones.
        Link(g, s.agentClimb);
        Erode(g, s.agentRadius, s.agentClimb);
        Islands(g);
        return g;
    }

    static bool InsideXZ(in RTri t, float px, float pz)
    {
        float d1 = Edge(t.A, t.B, px, pz), d2 = Edge(t.B, t.C, px, pz), d3 = Edge(t.C, t.A, px, pz);
        // Mixed signs mean that the point is outside. Accepting either sign alone allows both
        // windings, and a zero counts as inside, so a centre on a shared edge is not missed.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
    static float Edge(Vector3 a, Vector3 b, float px, float pz) => (b.X - a.X) * (pz - a.Z) - (b.Z - a.Z) * (px - a.X);
    /// <summary>
    /// Solves the triangle's plane for Y at the given XZ. Both callers make sure that n.Y is not
    /// close to zero.
    /// </summary>
    static float PlaneY(in RTri t, Vector3 n, float px, float pz) => t.A.Y - (n.X * (px - t.A.X) + n.Z * (pz - t.A.Z)) / n.Y;

    static float DistXZ(in RTri t, float px, float pz)
    {
        // The Edge term is twice the projected area. Seen edge-on, a triangle gives zeros along
        // its entire line, so InsideXZ would accept points far beyond its ends; such triangles go
        // to the segment distances.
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
        // Clamping holds the nearest point on the segment: for p (3, 1) and a segment from (0, 0)
        // to (2, 0), 1.5 becomes 1 and the distance is about 1.414. A segment of no length counts
        // as its start point.
        float k = l < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l, 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }

    static int FindInColumn(NavMeshData.Grid g, int x, int z, float y, float climb)
    {
        if (x < 0 || z < 0 || x >= g.W || z >= g.D) return -1;
        int col = z * g.W + x;
        // Picks the cell nearest in height, not the highest in reach: from height 0 with a climb
        // of 0.4, a cell at -0.2 beats one at 0.3. The small addition lets a step of exactly the
        // climb height pass rounding, and -1 means no cell.
        int best = -1; float bd = climb + 1e-4f;
        for (int i = g.ColStart[col]; i < g.ColStart[col + 1]; i++)
        {
            float d = MathF.Abs(g.Y[i] - y);
            if (d <= bd) { bd = d; best = i; }
        }
        return best;
    }

    static void Link(NavMeshData.Grid g, float climb)
    {
        int n = g.Count;
        var links = new int[n * 8];
        for (int i = 0; i < n; i++)
        {
            for (int d = 0; d < 4; d++) links[i * 8 + d] = FindInColumn(g, g.X[i] + NavMeshData.DX[d], g.Z[i] + NavMeshData.DZ[d], g.Y[i], climb);
            for (int d = 4; d < 8; d++)
            {
                int dx = NavMeshData.DX[d], dz = NavMeshData.DZ[d];
                // A diagonal needs both straight neighbours beside it, so paths cannot cut across
                // a blocked corner. The slots rely on directions 0 to 3 being +x, -x, +z and -z,
                // and on the straight links being filled first.
                int ox = links[i * 8 + (dx > 0 ? 0 : 1)], oz = links[i * 8 + (dz > 0 ? 2 : 3)];
                links[i * 8 + d] = ox >= 0 && oz >= 0 ? FindInColumn(g, g.X[i] + dx, g.Z[i] + dz, g.Y[i], climb) : -1;
            }
        }
        g.Links = links;
    }

    /// <summary>Drops cells closer to an edge than the agent's radius, so paths keep clear of walls.</summary>
    static void Erode(NavMeshData.Grid g, float radius, float climb)
    {
        int n = g.Count;
        if (n == 0) return;
        var dist = new float[n];
        var pq = new PriorityQueue<int, float>();
        for (int i = 0; i < n; i++)
        {
            bool edge = false;
            for (int d = 0; d < 4; d++) if (g.Links[i * 8 + d] < 0) edge = true;
            // Cells missing a straight neighbour are the starting points of a shortest-distance
            // search that measures, in cells, how far the others lie from an edge. An area without
            // edges keeps the maximum and survives whole.
            dist[i] = edge ? 0f : float.MaxValue;
            if (edge) pq.Enqueue(i, 0f);
        }
        while (pq.TryDequeue(out int i, out float di))
        {
            // A cell is queued again whenever its distance drops, so older entries with a larger
            // distance are passed over.
            if (di > dist[i]) continue;
            for (int d = 0; d < 8; d++)
            {
                int j = g.Links[i * 8 + d];
                if (j < 0) continue;
                float nd = di + (d < 4 ? 1f : 1.41421f);
                if (nd < dist[j]) { dist[j] = nd; pq.Enqueue(j, nd); }
            }
        }
        // An edge cell's centre is already half a cell from the border. With radius 0.4 and cells
        // of 0.2 the need is 1.5: cells at distance 0 and 1 go, and those at 2 stay, 0.5 m from
        // the border.
        float need = radius / g.Cell - 0.5f;
        var keep = new int[n];
        int k = 0;
        for (int i = 0; i < n; i++) keep[i] = dist[i] >= need - 1e-3f ? k++ : -1;
        // With nothing dropped, the existing arrays and links remain valid.
        if (k == n) return;
        var ys = new float[k]; var xs = new int[k]; var zs = new int[k]; var ar = new byte[k];
        var colStart = new int[g.W * g.D + 1];
        for (int col = 0, w = 0; col < g.W * g.D; col++)
        {
            colStart[col] = w;
            // Cells are copied column by column in their old order, which keeps heights rising
            // within a column and lets ColStart be rebuilt on the way.
            for (int i = g.ColStart[col]; i < g.ColStart[col + 1]; i++)
                if (keep[i] >= 0) { ys[w] = g.Y[i]; xs[w] = g.X[i]; zs[w] = g.Z[i]; ar[w] = g.Area[i]; w++; }
            colStart[g.W * g.D] = w;
        }
        g.Y = ys; g.X = xs; g.Z = zs; g.Area = ar; g.ColStart = colStart; g.Count = ys.Length;
        // The old links hold indices from before the removal, so they must be found again.
        Link(g, climb);
    }

    static void Islands(NavMeshData.Grid g)
    {
        var island = new int[g.Count];
        Array.Fill(island, -1);
        int id = 0;
        var stack = new Stack<int>();
        for (int s = 0; s < g.Count; s++)
        {
            if (island[s] >= 0) continue;
            // A cell is labelled when pushed, not when popped, so it enters the stack only once.
            // The explicit stack also avoids deep recursion on large floors.
            island[s] = id; stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                for (int d = 0; d < 8; d++)
                {
                    int j = g.Links[i * 8 + d];
                    if (j >= 0 && island[j] < 0) { island[j] = id; stack.Push(j); }
                }
            }
            id++;
        }
        g.Island = island;
    }
}
