/*
 * Keeps a binary tree of boxes in one node array, where links are indices and -1 means none.
 * Insert hands out a leaf index that the caller passes back to Update and Remove; relinking never
 * moves a node to another slot, so that index stays good until Remove or Clear. InsertLeaf and
 * RemoveLeaf change the links, then Refit walks to the root restoring boxes, heights and balance.
 * The two queries rely on a parent's box enclosing both children to skip whole subtrees.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Broad phase: a dynamic tree over enlarged collider boxes. Leaves move only when a collider leaves its
/// enlarged box, so static chunks never touch the tree after insertion and query cost grows with log n.
/// </summary>
internal sealed class DynamicTree<T> where T : class
{
    struct Node
    {
        public Vector3 Min, Max;
        /// <summary>
        /// Parent doubles as the link to the next free slot while a node is on the free list.
        /// Height is 0 for a leaf and -1 for a free slot.
        /// </summary>
        public int Parent, Left, Right, Height;
        public T? Item;
        public readonly bool IsLeaf => Left < 0;
    }

    Node[] _nodes = new Node[64];
    int _count, _free = -1, _root = -1;
    public float Margin = 0.1f;
    /// <summary>Off only in tests that need a deliberately lopsided tree.</summary>
    internal bool Balanced = true;
    internal int Height => _root < 0 ? 0 : _nodes[_root].Height;

    /// <summary>
    /// Reuses the last freed slot before growing the array. Growing replaces _nodes, so a ref into
    /// it taken before this call would go on pointing at the old array.
    /// </summary>
    int Alloc()
    {
        int i;
        if (_free >= 0) { i = _free; _free = _nodes[i].Parent; }
        else
        {
            if (_count == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            i = _count++;
        }
        _nodes[i] = new Node { Parent = -1, Left = -1, Right = -1 };
        return i;
    }

    /// <summary>
    /// Overwriting the whole node also drops its Item, so the slot no longer keeps a removed object
    /// alive.
    /// </summary>
    void Free(int i) { _nodes[i] = new Node { Parent = _free, Left = -1, Right = -1, Height = -1 }; _free = i; }

    public int Insert(Bounds b, T item)
    {
        int leaf = Alloc();
        var m = new Vector3(Margin);
        _nodes[leaf].Min = b.min - m; _nodes[leaf].Max = b.max + m;
        _nodes[leaf].Item = item;
        InsertLeaf(leaf);
        return leaf;
    }

    public void Remove(int leaf) { RemoveLeaf(leaf); Free(leaf); }

    /// <summary>Moves a leaf when its box left the enlarged one; true when the tree changed.</summary>
    public bool Update(int leaf, Bounds b)
    {
        ref var n = ref _nodes[leaf];
        var mn = b.min; var mx = b.max;
        if (mn.X >= n.Min.X && mn.Y >= n.Min.Y && mn.Z >= n.Min.Z && mx.X <= n.Max.X && mx.Y <= n.Max.Y && mx.Z <= n.Max.Z)
        {
            // shrink back when the box got much smaller (a chunk dug out)
            var fat = (n.Max - n.Min) - (mx - mn);
            // A freshly stored box has 2 * Margin of slack per axis. With Margin 0.1 the leaf
            // stays put while the slack is under 1.4 on all three axes; a box shrunk from 16 to 14
            // wide has 2.2 and is stored again.
            if (fat.X < 4 * Margin + 1f && fat.Y < 4 * Margin + 1f && fat.Z < 4 * Margin + 1f) return false;
        }
        RemoveLeaf(leaf);
        var m = new Vector3(Margin);
        _nodes[leaf].Min = mn - m; _nodes[leaf].Max = mx + m;
        InsertLeaf(leaf);
        return true;
    }

    static float Area(Vector3 mn, Vector3 mx) { var d = mx - mn; return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X); }

    void InsertLeaf(int leaf)
    {
        if (_root < 0) { _root = leaf; _nodes[leaf].Parent = -1; return; }
        var lmin = _nodes[leaf].Min; var lmax = _nodes[leaf].Max;
        int i = _root;
        while (!_nodes[i].IsLeaf)
        {
            ref var n = ref _nodes[i];
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lmin), Vector3.Max(n.Max, lmax));
            // Pairing with this node costs a new parent of the combined area. Going deeper makes
            // this node grow, and that growth is charged to both children as inherit.
            float cost = 2f * combined, inherit = 2f * (combined - area);
            float CostOf(int c)
            {
                ref var cn = ref _nodes[c];
                float a = Area(Vector3.Min(cn.Min, lmin), Vector3.Max(cn.Max, lmax));
                // A leaf child would need a new parent around both boxes, so its full combined
                // area counts; an inner child adds only its growth.
                return cn.IsLeaf ? a + inherit : a - Area(cn.Min, cn.Max) + inherit;
            }
            float c1 = CostOf(n.Left), c2 = CostOf(n.Right);
            if (cost < c1 && cost < c2) break;
            i = c1 < c2 ? n.Left : n.Right;
        }
        int sibling = i;
        int oldParent = _nodes[sibling].Parent;
        int np = Alloc();
        _nodes[np].Parent = oldParent;
        _nodes[np].Min = Vector3.Min(lmin, _nodes[sibling].Min);
        _nodes[np].Max = Vector3.Max(lmax, _nodes[sibling].Max);
        _nodes[np].Height = _nodes[sibling].Height + 1;
        _nodes[np].Left = sibling; _nodes[np].Right = leaf;
        _nodes[sibling].Parent = np; _nodes[leaf].Parent = np;
        if (oldParent < 0) _root = np;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = np;
        else _nodes[oldParent].Right = np;
        Refit(_nodes[leaf].Parent);
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == _root) { _root = -1; return; }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand < 0) { _root = sibling; _nodes[sibling].Parent = -1; }
        else
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling; else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Refit(grand);
        }
        Free(parent);
    }

    void Refit(int i)
    {
        while (i >= 0)
        {
            // The children are already current because the walk comes from below, so Balance can
            // compare their heights before this node's own is recomputed. It may return a
            // different node, the one rotated into this place.
            i = Balance(i);
            ref var n = ref _nodes[i];
            ref var l = ref _nodes[n.Left]; ref var r = ref _nodes[n.Right];
            n.Min = Vector3.Min(l.Min, r.Min); n.Max = Vector3.Max(l.Max, r.Max);
            n.Height = 1 + Math.Max(l.Height, r.Height);
            i = n.Parent;
        }
    }

    // AVL-style rotation keeps the tree shallow when colliders are added in spatial order (chunks are).
    int Balance(int a)
    {
        ref var A = ref _nodes[a];
        if (!Balanced || A.IsLeaf || A.Height < 2) return a;
        int b = A.Left, c = A.Right;
        int bal = _nodes[c].Height - _nodes[b].Height;
        if (bal > 1) return Rotate(a, c, b, isRightHeavy: true);
        if (bal < -1) return Rotate(a, b, c, isRightHeavy: false);
        return a;
    }

    /// <summary>
    /// Lifts the taller child up into a's place and makes a its left child. up keeps its own taller
    /// child and hands the shorter to a: with other at height 0 and up's children at 1 and 0, a
    /// ends at height 1 and up at 2, where the subtree was 3 high.
    /// </summary>
    int Rotate(int a, int up, int other, bool isRightHeavy)
    {
        int f = _nodes[up].Left, g = _nodes[up].Right;
        _nodes[up].Left = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        int p = _nodes[up].Parent;
        if (p >= 0) { if (_nodes[p].Left == a) _nodes[p].Left = up; else _nodes[p].Right = up; }
        else _root = up;
        int keep, move;
        if (_nodes[f].Height > _nodes[g].Height) { keep = f; move = g; } else { keep = g; move = f; }
        _nodes[up].Right = keep;
        if (isRightHeavy) _nodes[a].Right = move; else _nodes[a].Left = move;
        _nodes[move].Parent = a;
        // a is now a child of up, so its box and height must be right before up's are computed.
        Fit(a); Fit(up);
        return up;
    }

    void Fit(int i)
    {
        ref var n = ref _nodes[i];
        ref var l = ref _nodes[n.Left]; ref var r = ref _nodes[n.Right];
        n.Min = Vector3.Min(l.Min, r.Min); n.Max = Vector3.Max(l.Max, r.Max);
        n.Height = 1 + Math.Max(l.Height, r.Height);
    }

    /// <summary>Items whose enlarged boxes overlap the box.</summary>
    public void Query(Vector3 min, Vector3 max, List<T> result)
    {
        // Hits are appended; what result already holds stays.
        if (_root < 0) return;
        var stack = new TraversalStack<int>(stackalloc int[256]);
        try
        {
            stack.Push(_root);
            while (stack.Count > 0)
            {
                ref var n = ref _nodes[stack.Pop()];
                // Strict comparisons let boxes that only touch count as overlapping.
                if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
                if (n.IsLeaf) result.Add(n.Item!);
                else { stack.Push(n.Left); stack.Push(n.Right); }
            }
        }
        finally { stack.Dispose(); }
    }

    /// <summary>Items whose enlarged boxes a ray (unit direction) crosses within maxT.</summary>
    public void QueryRay(Vector3 o, Vector3 d, float maxT, List<T> result)
    {
        if (_root < 0) return;
        var inv = Geom.SafeInverse(d);
        var stack = new TraversalStack<int>(stackalloc int[256]);
        try
        {
            stack.Push(_root);
            while (stack.Count > 0)
            {
                ref var n = ref _nodes[stack.Pop()];
                if (!Geom.Slab(n.Min, n.Max, o, inv, maxT, out _)) continue;
                if (n.IsLeaf) result.Add(n.Item!);
                else { stack.Push(n.Left); stack.Push(n.Right); }
            }
        }
        finally { stack.Dispose(); }
    }

    /// <summary>
    /// Slots are handed out again from 0, so leaf indices from before the call must not be used.
    /// </summary>
    public void Clear() { _count = 0; _free = -1; _root = -1; }
}
