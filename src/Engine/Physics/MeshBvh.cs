using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Collision data of a static triangle mesh: its positions, triangles and a bounding-volume tree over
/// them, in the mesh's local space. Immutable once built, so it can be made on a worker thread and
/// handed to a <see cref="MeshCollider"/> on the main thread.
/// </summary>
public sealed class BakedMeshShape
{
    internal struct Node
    {
        public Vector3 Min, Max;
        public int Left;   // first child index (inner) or first triangle slot (leaf)
        public int Count;  // triangles in a leaf, 0 for an inner node
    }

    internal readonly Vector3[] Positions;
    internal readonly int[] Indices;      // three per triangle, in tree order
    internal readonly Node[] Nodes;
    internal readonly int NodeCount;
    public int TriangleCount { get; }
    public Bounds LocalBounds { get; }
    /// <summary>The mesh and its version this was baked from (0 when baked from raw arrays).</summary>
    public int SourceMeshId { get; init; }
    public int SourceMeshVersion { get; init; }

    internal BakedMeshShape(Vector3[] positions, int[] indices, Node[] nodes, int nodeCount, Bounds bounds)
    {
        Positions = positions; Indices = indices; Nodes = nodes; NodeCount = nodeCount;
        TriangleCount = indices.Length / 3; LocalBounds = bounds;
    }

    internal Tri Triangle(int t) => new(Positions[Indices[t * 3]], Positions[Indices[t * 3 + 1]], Positions[Indices[t * 3 + 2]]);

    /// <summary>Closest triangle hit by a ray in local space (unit direction).</summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int tri)
    {
        t = maxT; tri = -1;
        if (NodeCount == 0) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var n = ref Nodes[stack[--sp]];
            if (!SlabHit(n.Min, n.Max, o, inv, t)) continue;
            if (n.Count > 0)
            {
                for (int i = n.Left, end = n.Left + n.Count; i < end; i++)
                {
                    var a = Positions[Indices[i * 3]]; var b = Positions[Indices[i * 3 + 1]]; var c = Positions[Indices[i * 3 + 2]];
                    if (Geom.RayTriangle(o, d, a, b, c, t, out float th)) { t = th; tri = i; }
                }
            }
            else
            {
                if (sp + 2 > stack.Length) continue;
                stack[sp++] = n.Left + 1;
                stack[sp++] = n.Left;
            }
        }
        return tri >= 0;
    }

    static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT)
    {
        var t1 = (min - o) * inv; var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2); var hi = Vector3.Max(t1, t2);
        float tmin = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tmax = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        // NaN from 0 * inf (ray on a slab face) counts as a hit so nothing is missed
        return !(tmin > tmax);
    }

    /// <summary>Triangles whose boxes overlap a local box.</summary>
    internal void Query(Vector3 min, Vector3 max, List<int> result)
    {
        if (NodeCount == 0) return;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var n = ref Nodes[stack[--sp]];
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
            if (n.Count > 0)
            {
                for (int i = n.Left, end = n.Left + n.Count; i < end; i++)
                {
                    var a = Positions[Indices[i * 3]]; var b = Positions[Indices[i * 3 + 1]]; var c = Positions[Indices[i * 3 + 2]];
                    var tmin = Vector3.Min(a, Vector3.Min(b, c)); var tmax = Vector3.Max(a, Vector3.Max(b, c));
                    if (tmin.X > max.X || tmax.X < min.X || tmin.Y > max.Y || tmax.Y < min.Y || tmin.Z > max.Z || tmax.Z < min.Z) continue;
                    result.Add(i);
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = n.Left + 1;
                stack[sp++] = n.Left;
            }
        }
    }
}

/// <summary>Builds <see cref="BakedMeshShape"/>s. Thread-safe: call it from a job.</summary>
public static class MeshColliderBake
{
    const int LeafSize = 4;

    /// <summary>Bakes a mesh's triangles (reads positions and indices; the mesh must not change meanwhile).</summary>
    public static BakedMeshShape Bake(Mesh mesh)
    {
        var pos = new Vector3[mesh.vertexCount];
        mesh.GetPositions(pos);
        var src = mesh.Indices;
        int triIndexCount = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var sm = mesh.GetSubMesh(s);
            if (sm.topology == MeshTopology.Triangles) triIndexCount += sm.indexCount - sm.indexCount % 3;
        }
        var idx = new int[triIndexCount];
        int k = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var sm = mesh.GetSubMesh(s);
            if (sm.topology != MeshTopology.Triangles) continue;
            int end = Math.Min(src.Length, sm.indexStart + sm.indexCount - sm.indexCount % 3);
            for (int i = sm.indexStart; i < end; i++) idx[k++] = src[i];
        }
        if (k != idx.Length) Array.Resize(ref idx, k - k % 3);
        return BuildOwned(pos, idx, mesh.GetInstanceID(), mesh.Version);
    }

    /// <summary>Bakes raw positions and 16-bit indices (three per triangle).</summary>
    public static BakedMeshShape Bake(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        var idx = new int[indices.Length - indices.Length % 3];
        for (int i = 0; i < idx.Length; i++) idx[i] = indices[i];
        return BuildOwned(positions.ToArray(), idx, 0, 0);
    }

    public static BakedMeshShape Bake(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        var idx = indices[..(indices.Length - indices.Length % 3)].ToArray();
        return BuildOwned(positions.ToArray(), idx, 0, 0);
    }

    static BakedMeshShape BuildOwned(Vector3[] pos, int[] idx, int meshId, int meshVersion)
    {
        // Drop triangles that point outside the vertex array or have no area.
        int triCount = 0;
        for (int t = 0; t < idx.Length / 3; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
            if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length) continue;
            if (Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]).LengthSquared() < 1e-14f) continue;
            idx[triCount * 3] = a; idx[triCount * 3 + 1] = b; idx[triCount * 3 + 2] = c;
            triCount++;
        }
        if (triCount == 0)
            return new BakedMeshShape(pos, Array.Empty<int>(), Array.Empty<BakedMeshShape.Node>(), 0, default) { SourceMeshId = meshId, SourceMeshVersion = meshVersion };

        var cent = new Vector3[triCount];
        var tmin = new Vector3[triCount];
        var tmax = new Vector3[triCount];
        var order = new int[triCount];
        for (int t = 0; t < triCount; t++)
        {
            var a = pos[idx[t * 3]]; var b = pos[idx[t * 3 + 1]]; var c = pos[idx[t * 3 + 2]];
            tmin[t] = Vector3.Min(a, Vector3.Min(b, c));
            tmax[t] = Vector3.Max(a, Vector3.Max(b, c));
            cent[t] = (tmin[t] + tmax[t]) * 0.5f;
            order[t] = t;
        }
        var nodes = new BakedMeshShape.Node[Math.Max(1, 2 * triCount / LeafSize * 2 + 1)];
        int nodeCount = 1;
        var stack = new Stack<(int node, int start, int count, int depth)>();
        stack.Push((0, 0, triCount, 0));
        while (stack.Count > 0)
        {
            var (ni, start, count, depth) = stack.Pop();
            Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue), cmin = bmin, cmax = bmax;
            for (int i = start; i < start + count; i++)
            {
                int t = order[i];
                bmin = Vector3.Min(bmin, tmin[t]); bmax = Vector3.Max(bmax, tmax[t]);
                cmin = Vector3.Min(cmin, cent[t]); cmax = Vector3.Max(cmax, cent[t]);
            }
            ref var node = ref nodes[ni];
            node.Min = bmin; node.Max = bmax;
            if (count <= LeafSize) { node.Left = start; node.Count = count; continue; }
            var ext = cmax - cmin;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            float split = axis == 0 ? (cmin.X + cmax.X) * 0.5f : axis == 1 ? (cmin.Y + cmax.Y) * 0.5f : (cmin.Z + cmax.Z) * 0.5f;
            int lo = start, hi = start + count - 1;
            while (lo <= hi)
            {
                var c = cent[order[lo]];
                float v = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
                if (v < split) lo++;
                else { (order[lo], order[hi]) = (order[hi], order[lo]); hi--; }
            }
            int leftCount = lo - start;
            // all centroids equal, or a lopsided mesh: split by count so the tree stays shallow
            if (leftCount == 0 || leftCount == count || depth > 40) leftCount = count / 2;
            if (nodeCount + 2 > nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            ref var inner = ref nodes[ni];
            inner.Left = nodeCount; inner.Count = 0;
            int l = nodeCount, r = nodeCount + 1;
            nodeCount += 2;
            stack.Push((r, start + leftCount, count - leftCount, depth + 1));
            stack.Push((l, start, leftCount, depth + 1));
        }
        // triangles in leaf order, so leaves address a contiguous run
        var sorted = new int[triCount * 3];
        for (int i = 0; i < triCount; i++)
        {
            int t = order[i];
            sorted[i * 3] = idx[t * 3]; sorted[i * 3 + 1] = idx[t * 3 + 1]; sorted[i * 3 + 2] = idx[t * 3 + 2];
        }
        var bounds = new Bounds(); bounds.SetMinMax(nodes[0].Min, nodes[0].Max);
        return new BakedMeshShape(pos, sorted, nodes, nodeCount, bounds) { SourceMeshId = meshId, SourceMeshVersion = meshVersion };
    }
}
