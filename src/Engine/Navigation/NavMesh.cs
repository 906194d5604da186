using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>The navigation system: the data added to it, nearest-point lookups and paths.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    static readonly List<NavMeshData> s_data = new();
    static readonly string[] s_areaNames = { "Walkable", "Not Walkable", "Jump" };
    internal static int Revision;

    static NavMesh()
    {
        World.WorldReset += () =>
        {
            foreach (var d in s_data) d.AbandonBake();
            s_data.Clear();
            Revision++;
        };
    }

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        if (data is null) return default;
        if (!s_data.Contains(data)) s_data.Add(data);
        Revision++;
        // a bake still running reserves when it is waited for
        if (!data.Baking) ReserveSearch(data.G.Count);
        return new NavMeshDataInstance { data = data };
    }

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, Vector3 position, Quaternion rotation)
    {
        if (data is not null) { data.position = position; data.rotation = rotation; }
        return AddNavMeshData(data!);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance handle)
    {
        if (handle.data is not null && s_data.Remove(handle.data)) Revision++;
    }

    public static void RemoveAllNavMeshData() { s_data.Clear(); Revision++; }

    internal static bool Contains(NavMeshData d) => s_data.Contains(d);
    internal static void DataChanged()
    {
        Revision++;
        foreach (var d in s_data) if (!d.Baking) ReserveSearch(d.G.Count);
    }

    public static int GetAreaFromName(string areaName) => Array.IndexOf(s_areaNames, areaName);

    // ---------------------------------------------------------------- nearest point

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of a position.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!float.IsFinite(maxDistance) && !float.IsPositiveInfinity(maxDistance)) return false;
        if (maxDistance < 0f) return false;
        if (!Nearest(sourcePosition, maxDistance, areaMask, out var data, out int node, out float dist)) return false;
        var p = data!.G.Position(node);
        hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = dist, mask = 1 << data.G.Area[node], hit = true };
        return true;
    }

    internal static bool Nearest(Vector3 p, float maxDistance, int areaMask, out NavMeshData? best, out int bestNode, out float bestDist, NavMeshData? only = null)
    {
        best = null; bestNode = -1; bestDist = float.MaxValue;
        int count = only is null ? s_data.Count : 1;
        for (int di = 0; di < count; di++)
        {
            var d = only ?? s_data[di];
            var g = d.G;
            if (g.Count == 0) continue;
            float reach = MathF.Min(maxDistance, 1e4f);
            int x0 = Math.Max(0, (int)MathF.Floor((p.X - reach - g.Origin.X) / g.Cell));
            int x1 = Math.Min(g.W - 1, (int)MathF.Floor((p.X + reach - g.Origin.X) / g.Cell));
            int z0 = Math.Max(0, (int)MathF.Floor((p.Z - reach - g.Origin.Z) / g.Cell));
            int z1 = Math.Min(g.D - 1, (int)MathF.Floor((p.Z + reach - g.Origin.Z) / g.Cell));
            // search rings outwards from the cell under the point, stop once rings are farther than the best
            int cx = Math.Clamp((int)MathF.Floor((p.X - g.Origin.X) / g.Cell), x0, Math.Max(x0, x1));
            int cz = Math.Clamp((int)MathF.Floor((p.Z - g.Origin.Z) / g.Cell), z0, Math.Max(z0, z1));
            if (x0 > x1 || z0 > z1) continue;
            int maxRing = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cz - z0, z1 - cz));
            for (int r = 0; r <= maxRing; r++)
            {
                float ringDist = (r - 1) * g.Cell;
                if (ringDist > bestDist) break;
                for (int z = cz - r; z <= cz + r; z++)
                {
                    if (z < z0 || z > z1) continue;
                    bool edgeRow = z == cz - r || z == cz + r;
                    for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                    {
                        if (x < x0 || x > x1) continue;
                        int col = z * g.W + x;
                        for (int i = g.ColStart[col]; i < g.ColStart[col + 1]; i++)
                        {
                            if (areaMask != AllAreas && (areaMask & (1 << g.Area[i])) == 0) continue;
                            float dd = Vector3.Distance(p, g.Position(i));
                            if (dd <= maxDistance && dd < bestDist) { bestDist = dd; best = d; bestNode = i; }
                        }
                    }
                }
            }
        }
        return best is not null;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// A path between two points on the surface. Complete when it reaches the target, partial (ending at
    /// the reachable point nearest the target) when the target is cut off, invalid (false) when the source
    /// is not on the surface.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        if (path is null) throw new ArgumentNullException(nameof(path));
        path.ClearCorners();
        if (!Nearest(sourcePosition, SnapReach, areaMask, out var data, out int start, out _)) return false;
        var g = data!.G;
        bool targetOn = NearestIn(data, targetPosition, SnapReach, areaMask, out int goal);
        if (!targetOn)
        {
            // the target is off this surface: head for the nearest reachable point
            goal = ClosestReachable(g, start, targetPosition, areaMask);
        }
        else if (g.Island[goal] != g.Island[start])
        {
            goal = ClosestReachable(g, start, targetPosition, areaMask);
            targetOn = false;
        }
        var nodes = AStar(g, start, goal, areaMask);
        if (nodes is null)
        {
            // an area mask cut the way: settle for where the search got closest
            goal = ClosestReachable(g, start, targetPosition, areaMask);
            nodes = AStar(g, start, goal, areaMask);
            if (nodes is null) { nodes = t_nodes!; nodes.Clear(); nodes.Add(start); }
            targetOn = false;
        }
        var startPos = g.Position(start);
        var endPos = targetOn ? ProjectOnto(g, goal, targetPosition) : g.Position(goal);
        path._corners.Add(startPos);
        Smooth(g, nodes, path._corners, areaMask);
        if (Vector3.DistanceSquared(path._corners[^1], endPos) > 1e-8f) path._corners.Add(endPos);
        if (path._corners.Count == 1) path._corners.Add(endPos);
        path.status = targetOn ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    const float SnapReach = 2f;

    static Vector3 ProjectOnto(NavMeshData.Grid g, int node, Vector3 target)
    {
        // keep the target's own x/z inside its cell, at the cell's height
        var c = g.Position(node);
        float h = g.Cell * 0.5f;
        return new Vector3(Math.Clamp(target.X, c.X - h, c.X + h), c.Y, Math.Clamp(target.Z, c.Z - h, c.Z + h));
    }

    static bool NearestIn(NavMeshData data, Vector3 p, float reach, int areaMask, out int node)
    {
        return Nearest(p, reach, areaMask, out _, out node, out _, data);
    }

    static int ClosestReachable(NavMeshData.Grid g, int start, Vector3 target, int areaMask)
    {
        int island = g.Island[start];
        int best = start; float bd = float.MaxValue;
        for (int i = 0; i < g.Count; i++)
        {
            if (g.Island[i] != island) continue;
            if (areaMask != AllAreas && (areaMask & (1 << g.Area[i])) == 0) continue;
            float d = Vector3.DistanceSquared(g.Position(i), target);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    [ThreadStatic] static float[]? t_gScore;
    [ThreadStatic] static int[]? t_from, t_stamp;
    [ThreadStatic] static int t_stampNo;

    // the open set and the node list of the last search, reused by the next one on the same thread
    [ThreadStatic] static PriorityQueue<int, float>? t_open;
    [ThreadStatic] static List<int>? t_nodes;

    /// <summary>
    /// Sizes the calling thread's search buffers for a surface of <paramref name="cells"/> cells when it is added,
    /// so that the first long walk of the day grows none of them.
    /// </summary>
    internal static void ReserveSearch(int cells)
    {
        if (t_gScore is null || t_gScore.Length < cells) { t_gScore = new float[cells]; t_from = new int[cells]; t_stamp = new int[cells]; }
        // the weighted search opens a cell again when it finds a shorter way in: the open set outgrows the cells
        (t_open ??= new PriorityQueue<int, float>()).EnsureCapacity(cells * 4);
        (t_nodes ??= new List<int>()).EnsureCapacity(cells);
    }

    /// <summary>The cells from start to goal, or none; the list is the thread's own, valid until its next search.</summary>
    static List<int>? AStar(NavMeshData.Grid g, int start, int goal, int areaMask)
    {
        int n = g.Count;
        if (t_gScore is null || t_gScore.Length < n) { t_gScore = new float[n]; t_from = new int[n]; t_stamp = new int[n]; }
        var gs = t_gScore; var from = t_from!; var stamp = t_stamp!;
        int mark = ++t_stampNo;
        var open = t_open ??= new PriorityQueue<int, float>();
        open.Clear();
        var nodes = t_nodes ??= new List<int>();
        gs[start] = 0f; from[start] = -1; stamp[start] = mark;
        var goalPos = g.Position(goal);
        open.Enqueue(start, H(g, start, goalPos));
        while (open.TryDequeue(out int cur, out float f))
        {
            if (cur == goal)
            {
                nodes.Clear();
                for (int i = goal; i >= 0; i = from[i]) nodes.Add(i);
                nodes.Reverse();
                return nodes;
            }
            if (f - H(g, cur, goalPos) > gs[cur] + 1e-4f) continue; // stale entry
            for (int d = 0; d < 8; d++)
            {
                int j = g.Links[cur * 8 + d];
                if (j < 0) continue;
                if (areaMask != AllAreas && (areaMask & (1 << g.Area[j])) == 0) continue;
                float step = (d < 4 ? 1f : 1.41421f) * g.Cell + MathF.Abs(g.Y[j] - g.Y[cur]);
                float ng = gs[cur] + step;
                if (stamp[j] != mark || ng < gs[j])
                {
                    stamp[j] = mark; gs[j] = ng; from[j] = cur;
                    open.Enqueue(j, ng + H(g, j, goalPos));
                }
            }
        }
        return null;
    }

    // Octile distance, weighted: the search heads for the goal instead of flooding rooms, at the price of
    // paths a few percent longer than the best before the string pulling straightens them.
    const float HeuristicWeight = 1.3f;
    static float H(NavMeshData.Grid g, int i, Vector3 goal)
    {
        var p = g.Position(i);
        float dx = MathF.Abs(p.X - goal.X), dz = MathF.Abs(p.Z - goal.Z);
        float oct = MathF.Max(dx, dz) + 0.41421f * MathF.Min(dx, dz);
        return (oct + MathF.Abs(p.Y - goal.Y)) * HeuristicWeight;
    }

    /// <summary>String pulling: keep only the cells where the straight line is blocked.</summary>
    static void Smooth(NavMeshData.Grid g, List<int> nodes, List<Vector3> corners, int areaMask)
    {
        // walk forward while the straight line from the anchor still holds; a corner where it breaks
        int anchor = 0;
        while (anchor < nodes.Count - 1)
        {
            int next = anchor + 1;
            while (next + 1 < nodes.Count && Visible(g, nodes[anchor], nodes[next + 1], areaMask)) next++;
            corners.Add(g.Position(nodes[next]));
            anchor = next;
        }
    }

    /// <summary>True when a straight walk from cell a to cell b stays on linked cells.</summary>
    internal static bool Visible(NavMeshData.Grid g, int a, int b, int areaMask)
    {
        int x = g.X[a], z = g.Z[a], tx = g.X[b], tz = g.Z[b];
        int cur = a;
        float fx = x + 0.5f, fz = z + 0.5f, ex = tx + 0.5f, ez = tz + 0.5f;
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(ex - fx), MathF.Abs(ez - fz)) * 3f);
        for (int s = 1; s <= steps; s++)
        {
            float k = s / (float)steps;
            int cx = (int)MathF.Floor(fx + (ex - fx) * k), cz = (int)MathF.Floor(fz + (ez - fz) * k);
            if (cx == g.X[cur] && cz == g.Z[cur]) continue;
            int dx = cx - g.X[cur], dz = cz - g.Z[cur];
            if (Math.Abs(dx) > 1 || Math.Abs(dz) > 1) return false;
            int dir = Dir(dx, dz);
            int j = g.Links[cur * 8 + dir];
            if (j < 0) return false;
            if (areaMask != AllAreas && (areaMask & (1 << g.Area[j])) == 0) return false;
            // the line also clips the two side cells of a diagonal step: both must be there
            cur = j;
        }
        return cur == b;
    }

    static int Dir(int dx, int dz) => (dx, dz) switch
    {
        (1, 0) => 0, (-1, 0) => 1, (0, 1) => 2, (0, -1) => 3, (1, 1) => 4, (-1, 1) => 5, (1, -1) => 6, _ => 7,
    };

    /// <summary>Walks a straight line on the surface; true (with the stop point) when it leaves it first.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (!Nearest(sourcePosition, SnapReach, areaMask, out var data, out int a, out _)) { hit.position = sourcePosition; return true; }
        var g = data!.G;
        if (NearestIn(data, targetPosition, g.Cell * 1.5f, areaMask, out int b) && Visible(g, a, b, areaMask))
        {
            hit = new NavMeshHit { position = targetPosition, distance = Vector3.Distance(sourcePosition, targetPosition), hit = false, mask = 1 << g.Area[b] };
            return false;
        }
        hit = new NavMeshHit { position = g.Position(a), distance = 0f, hit = true, normal = Vector3.UnitY };
        return true;
    }
}
