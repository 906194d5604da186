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

    internal BakedMeshShape(Vector3[] positions, int[] indices, Node[] nodes, int nodeCount, Bounds bounds, int triangleCount = -1)
    {
        Positions = positions; Indices = indices; Nodes = nodes; NodeCount = nodeCount;
        // arrays refilled from an earlier bake may be longer than what they hold
        TriangleCount = triangleCount < 0 ? indices.Length / 3 : triangleCount; LocalBounds = bounds;
    }

    internal Tri Triangle(int t) => new(Positions[Indices[t * 3]], Positions[Indices[t * 3 + 1]], Positions[Indices[t * 3 + 2]]);

    /// <summary>Closest triangle hit by a ray in local space; nearer children are visited first.</summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int tri)
    {
        t = maxT; tri = -1;
        if (NodeCount == 0) return false;
        var inv = Geom.SafeInverse(d);
        if (!SlabHit(Nodes[0].Min, Nodes[0].Max, o, inv, t, out float t0)) return false;
        var stack = new TraversalStack<Visit>(stackalloc Visit[128]);
        try
        {
            stack.Push(new Visit(0, t0));
            while (stack.Count > 0)
            {
                var v = stack.Pop();
                if (v.Enter > t) continue;
                ref readonly var n = ref Nodes[v.Node];
                if (n.Count > 0)
                {
                    for (int i = n.Left, end = n.Left + n.Count; i < end; i++)
                    {
                        var a = Positions[Indices[i * 3]]; var b = Positions[Indices[i * 3 + 1]]; var c = Positions[Indices[i * 3 + 2]];
                        if (Geom.RayTriangle(o, d, a, b, c, t, out float th)) { t = th; tri = i; }
                    }
                    continue;
                }
                bool hl = SlabHit(Nodes[n.Left].Min, Nodes[n.Left].Max, o, inv, t, out float tl);
                bool hr = SlabHit(Nodes[n.Left + 1].Min, Nodes[n.Left + 1].Max, o, inv, t, out float tr);
                // the nearer child goes on top
                if (hl && hr)
                {
                    if (tl <= tr) { stack.Push(new Visit(n.Left + 1, tr)); stack.Push(new Visit(n.Left, tl)); }
                    else { stack.Push(new Visit(n.Left, tl)); stack.Push(new Visit(n.Left + 1, tr)); }
                }
                else if (hl) stack.Push(new Visit(n.Left, tl));
                else if (hr) stack.Push(new Visit(n.Left + 1, tr));
            }
        }
        finally { stack.Dispose(); }
        return tri >= 0;
    }

    readonly record struct Visit(int Node, float Enter);

    static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT, out float tEnter) => Geom.Slab(min, max, o, inv, maxT, out tEnter);

    /// <summary>Triangles whose boxes overlap a local box.</summary>
    internal void Query(Vector3 min, Vector3 max, List<int> result)
    {
        if (NodeCount == 0) return;
        var stack = new TraversalStack<int>(stackalloc int[128]);
        try
        {
            stack.Push(0);
            while (stack.Count > 0)
            {
                ref readonly var n = ref Nodes[stack.Pop()];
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
                else
                {
                    stack.Push(n.Left + 1);
                    stack.Push(n.Left);
                }
            }
        }
        finally { stack.Dispose(); }
    }
}

/// <summary>Builds <see cref="BakedMeshShape"/>s. Thread-safe: call it from a job.</summary>
public static class MeshColliderBake
{
    const int LeafSize = 4;

    /// <summary>Bakes a mesh's triangles (reads positions and indices; the mesh must not change meanwhile).</summary>
    public static BakedMeshShape Bake(Mesh mesh) => Bake(mesh, null);

    /// <summary>
    /// Bakes a mesh into the arrays of <paramref name="recycle"/> where they are large enough: a shape of an
    /// earlier bake that no collider uses any more (it must not be used afterwards).
    /// </summary>
    public static BakedMeshShape Bake(Mesh mesh, BakedMeshShape? recycle)
    {
        int vertexCount = mesh.vertexCount;
        var pos = recycle is not null && recycle.Positions.Length >= vertexCount ? recycle.Positions : new Vector3[Reserve(vertexCount, recycle)];
        mesh.GetPositions(pos);
        var src = mesh.Indices;
        int triIndexCount = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var sm = mesh.GetSubMesh(s);
            if (sm.topology == MeshTopology.Triangles) triIndexCount += sm.indexCount - sm.indexCount % 3;
        }
        var idx = PooledArrays<int>.Rent(Math.Max(3, triIndexCount));
        int k = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var sm = mesh.GetSubMesh(s);
            if (sm.topology != MeshTopology.Triangles) continue;
            int end = Math.Min(src.Length, sm.indexStart + sm.indexCount - sm.indexCount % 3);
            for (int i = sm.indexStart; i < end; i++) idx[k++] = src[i];
        }
        return BuildPooled(pos, vertexCount, idx, k - k % 3, mesh.GetInstanceID(), mesh.Version, recycle);
    }

    /// <summary>
    /// Keeps the working arrays of <paramref name="bakes"/> bakes of up to <paramref name="triangles"/>
    /// triangles each running at once, made now rather than by the first bakes (a blast bakes dozens of
    /// chunks side by side).
    /// </summary>
    public static void ReserveWorkingArrays(int triangles, int bakes)
    {
        if (triangles <= 0 || bakes <= 0) return;
        PooledArrays<int>.Reserve(3 * triangles, bakes);
        PooledArrays<Item>.Reserve(triangles, 2 * bakes);
        PooledArrays<BakedMeshShape.Node>.Reserve(WorkNodes(triangles), bakes);
        PooledArrays<ulong>.Reserve(triangles, 2 * bakes);
    }

    /// <summary>
    /// An empty shape whose arrays a bake of up to <paramref name="vertices"/> vertices and
    /// <paramref name="triangles"/> triangles refills (it holds no triangle and serves no collider).
    /// </summary>
    public static BakedMeshShape MakeSpare(int vertices, int triangles)
    {
        vertices = Math.Max(0, vertices);
        triangles = Math.Max(0, triangles);
        // a terrain chunk's tree (leaves of up to four triangles) has about three nodes for four triangles;
        // a bake that needs more makes its own node array
        return new BakedMeshShape(new Vector3[vertices], new int[3 * triangles], new BakedMeshShape.Node[triangles * 3 / 4 + 1], 0, default, 0);
    }

    static int WorkNodes(int triangles) => Math.Max(1, 2 * triangles / LeafSize * 2 + 1);

    // a shape baked again and again gets some room to grow
    static int Reserve(int count, BakedMeshShape? recycle) => recycle is null ? count : count + count / 8;

    /// <summary>Bakes raw positions and 16-bit indices (three per triangle).</summary>
    public static BakedMeshShape Bake(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        int n = indices.Length - indices.Length % 3;
        var idx = PooledArrays<int>.Rent(Math.Max(3, n));
        for (int i = 0; i < n; i++) idx[i] = indices[i];
        return BuildPooled(positions.ToArray(), positions.Length, idx, n, 0, 0, null);
    }

    public static BakedMeshShape Bake(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        int n = indices.Length - indices.Length % 3;
        var idx = PooledArrays<int>.Rent(Math.Max(3, n));
        indices[..n].CopyTo(idx);
        return BuildPooled(positions.ToArray(), positions.Length, idx, n, 0, 0, null);
    }

    readonly record struct Pending(int Node, int Start, int Count, int Depth, Vector3 BMin, Vector3 BMax, Vector3 CMin, Vector3 CMax);

    static BakedMeshShape BuildPooled(Vector3[] pos, int posCount, int[] idx, int idxLen, int meshId, int meshVersion, BakedMeshShape? recycle)
    {
        try { return Build(pos, posCount, idx, idxLen, meshId, meshVersion, recycle); }
        finally { PooledArrays<int>.Return(idx); }
    }

    struct Item { public Vector3 Min, Max; public int Tri; }

    static BakedMeshShape Build(Vector3[] pos, int posCount, int[] idx, int idxLen, int meshId, int meshVersion, BakedMeshShape? recycle)
    {
        int maxTris = idxLen / 3;
        // working arrays come from the pool: a bake per dig must not churn the large-object heap
        var items = PooledArrays<Item>.Rent(Math.Max(1, maxTris));
        var work = PooledArrays<BakedMeshShape.Node>.Rent(WorkNodes(maxTris));
        try
        {
            // triangles that point outside the vertex array or have no area are dropped
            int triCount = 0;
            Vector3 rbmin = new(float.MaxValue), rbmax = new(float.MinValue), rcmin = rbmin, rcmax = rbmax;
            for (int t = 0; t < maxTris; t++)
            {
                int ia = idx[t * 3], ib = idx[t * 3 + 1], ic = idx[t * 3 + 2];
                if ((uint)ia >= (uint)posCount || (uint)ib >= (uint)posCount || (uint)ic >= (uint)posCount) continue;
                var a = pos[ia]; var b = pos[ib]; var c = pos[ic];
                if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
                var mn = Vector3.Min(a, Vector3.Min(b, c)); var mx = Vector3.Max(a, Vector3.Max(b, c));
                items[triCount++] = new Item { Min = mn, Max = mx, Tri = t };
                rbmin = Vector3.Min(rbmin, mn); rbmax = Vector3.Max(rbmax, mx);
                var cc = mn + mx; // twice the centre: only compared with itself
                rcmin = Vector3.Min(rcmin, cc); rcmax = Vector3.Max(rcmax, cc);
            }
            if (triCount == 0)
                return new BakedMeshShape(pos, Array.Empty<int>(), Array.Empty<BakedMeshShape.Node>(), 0, default) { SourceMeshId = meshId, SourceMeshVersion = meshVersion };

            // Order the triangles along a Morton curve of their centres, then split ranges at the highest
            // differing bit: linear work after one radix sort, which keeps a per-dig rebuild cheap.
            var keys = PooledArrays<ulong>.Rent(triCount);
            var tmp = PooledArrays<ulong>.Rent(triCount);
            var sortedItems = PooledArrays<Item>.Rent(triCount);
            try
            {
                var ext = rcmax - rcmin;
                var scale = new Vector3(ext.X > 0 ? 1023f / ext.X : 0f, ext.Y > 0 ? 1023f / ext.Y : 0f, ext.Z > 0 ? 1023f / ext.Z : 0f);
                for (int i = 0; i < triCount; i++)
                {
                    var q = (items[i].Min + items[i].Max - rcmin) * scale;
                    uint code = Morton((uint)q.X, (uint)q.Y, (uint)q.Z);
                    keys[i] = ((ulong)code << 32) | (uint)i;
                }
                RadixSortHigh(keys, tmp, triCount);
                for (int i = 0; i < triCount; i++) sortedItems[i] = items[(int)(uint)keys[i]];
                Array.Copy(sortedItems, items, triCount);
                int nodeCount = 1;
                BuildRange(items, keys, ref work, ref nodeCount, 0, 0, triCount, 0);
                var nodes = work;
            // triangles in leaf order, so leaves address a contiguous run
            var sorted = recycle is not null && recycle.Indices.Length >= triCount * 3 ? recycle.Indices : new int[Reserve(triCount, recycle) * 3];
            for (int i = 0; i < triCount; i++)
            {
                int t = items[i].Tri;
                sorted[i * 3] = idx[t * 3]; sorted[i * 3 + 1] = idx[t * 3 + 1]; sorted[i * 3 + 2] = idx[t * 3 + 2];
            }
            var bounds = new Bounds(); bounds.SetMinMax(nodes[0].Min, nodes[0].Max);
            var final = recycle is not null && recycle.Nodes.Length >= nodeCount ? recycle.Nodes : new BakedMeshShape.Node[Reserve(nodeCount, recycle)];
            Array.Copy(nodes, final, nodeCount);
            return new BakedMeshShape(pos, sorted, final, nodeCount, bounds, triCount) { SourceMeshId = meshId, SourceMeshVersion = meshVersion };
            }
            finally
            {
                PooledArrays<ulong>.Return(keys); PooledArrays<ulong>.Return(tmp); PooledArrays<Item>.Return(sortedItems);
            }
        }
        finally
        {
            PooledArrays<Item>.Return(items);
            PooledArrays<BakedMeshShape.Node>.Return(work);
        }
    }


    static uint Spread(uint v)
    {
        v &= 0x3FF;
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    static uint Morton(uint x, uint y, uint z) => (Spread(x) << 2) | (Spread(y) << 1) | Spread(z);

    /// <summary>Sorts by the upper 32 bits (the Morton code), keeping the index in the lower ones.</summary>
    static void RadixSortHigh(ulong[] keys, ulong[] tmp, int n)
    {
        Span<int> count = stackalloc int[256];
        var src = keys; var dst = tmp;
        for (int shift = 32; shift < 64; shift += 8)
        {
            count.Clear();
            for (int i = 0; i < n; i++) count[(int)((src[i] >> shift) & 0xFF)]++;
            int sum = 0;
            for (int b = 0; b < 256; b++) { int c = count[b]; count[b] = sum; sum += c; }
            for (int i = 0; i < n; i++) { var k = src[i]; dst[count[(int)((k >> shift) & 0xFF)]++] = k; }
            (src, dst) = (dst, src);
        }
        // four passes: the result is back in keys
    }

    /// <summary>Fills node <paramref name="ni"/> for items [start, start+count) and returns after its children.</summary>
    static void BuildRange(Item[] items, ulong[] keys, ref BakedMeshShape.Node[] nodes, ref int nodeCount, int ni, int start, int count, int depth)
    {
        if (count <= LeafSize || depth > 60)
        {
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            for (int i = start; i < start + count; i++) { mn = Vector3.Min(mn, items[i].Min); mx = Vector3.Max(mx, items[i].Max); }
            nodes[ni] = new BakedMeshShape.Node { Min = mn, Max = mx, Left = start, Count = count };
            return;
        }
        uint first = (uint)(keys[start] >> 32), last = (uint)(keys[start + count - 1] >> 32);
        int split;
        if (first == last) split = start + count / 2;
        else
        {
            // first index whose code has the highest differing bit set
            int bit = 31 - System.Numerics.BitOperations.LeadingZeroCount(first ^ last);
            uint mask = 1u << bit;
            int lo = start, hi = start + count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (((uint)(keys[mid] >> 32) & mask) != 0) hi = mid; else lo = mid + 1;
            }
            split = lo;
            if (split <= start || split >= start + count) split = start + count / 2;
        }
        if (nodeCount + 2 > nodes.Length)
        {
            var bigger = PooledArrays<BakedMeshShape.Node>.Rent(nodes.Length * 2);
            Array.Copy(nodes, bigger, nodeCount);
            PooledArrays<BakedMeshShape.Node>.Return(nodes);
            nodes = bigger;
        }
        int l = nodeCount; nodeCount += 2;
        BuildRange(items, keys, ref nodes, ref nodeCount, l, start, split - start, depth + 1);
        BuildRange(items, keys, ref nodes, ref nodeCount, l + 1, split, start + count - split, depth + 1);
        ref var a = ref nodes[l]; ref var b = ref nodes[l + 1];
        nodes[ni] = new BakedMeshShape.Node { Min = Vector3.Min(a.Min, b.Min), Max = Vector3.Max(a.Max, b.Max), Left = l, Count = 0 };
    }

    static void Bounds(Item[] items, int start, int count, out Vector3 bmin, out Vector3 bmax, out Vector3 cmin, out Vector3 cmax)
    {
        bmin = new(float.MaxValue); bmax = new(float.MinValue); cmin = bmin; cmax = bmax;
        for (int i = start; i < start + count; i++)
        {
            ref var it = ref items[i];
            bmin = Vector3.Min(bmin, it.Min); bmax = Vector3.Max(bmax, it.Max);
            var c = it.Min + it.Max;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
    }
}
