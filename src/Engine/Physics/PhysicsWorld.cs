/*
 * Keeps the colliders of one world in line with their transforms and a box tree, and holds the
 * shape tests that queries and the solver build on. Register, SyncOne and Unregister look after
 * the tree, where a _treeLeaf below zero stands for a collider that is not in it. PrepareQuery has
 * to run before candidates are fetched, since the tree knows only the boxes of the last sync.
 * Candidates match by box alone; GatherPrims then breaks a shape into capsules, boxes and
 * triangles, and ConvexVsPrim or the ray tests settle each piece. These tests are static and leave
 * the world's state alone.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// The physics state of one scene world: registered colliders in a broad-phase tree, rigid bodies,
/// trigger and contact pairs. Created on first use and stepped on the world's fixed step.
/// </summary>
internal sealed partial class PhysicsWorld
{
    static PhysicsWorld? s_current;
    static World? s_currentFor;

    static PhysicsWorld()
    {
        // Dropping the cached pair makes the next ForCurrent build a new instance, so no colliders
        // of the old world carry over.
        World.WorldReset += () => { s_current = null; s_currentFor = null; };
    }

    public static PhysicsWorld ForCurrent()
    {
        var w = World.Current;
        if (s_current is null || s_currentFor != w)
        {
            s_current = new PhysicsWorld(w);
            s_currentFor = w;
        }
        return s_current;
    }

    readonly World _world;
    readonly List<Collider> _colliders = new(256);
    readonly List<Collider> _dirty = new(16);
    readonly DynamicTree<Collider> _tree = new();
    int _lastSyncFrame = -1;

    PhysicsWorld(World w)
    {
        _world = w;
        // The hooks make the world drive Step and Interpolate, so a new instance needs no further
        // start.
        w.Hooks.FixedStep += Step;
        w.Hooks.BeforeUpdate += Interpolate;
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>Changes whenever a query could answer differently: a collider came, went, moved or changed shape.</summary>
    public int Version { get; private set; }

    /// <summary>Rays cast in this world so far (what the frames ask of the scene).</summary>
    public long RayCasts => Interlocked.Read(ref _rayCasts);
    long _rayCasts;
    public void CountRay() => Interlocked.Increment(ref _rayCasts);

    // ---------------------------------------------------------------- registry

    public void Register(Collider c)
    {
        if (c._registeredWorld == this) return;
        c._registeredWorld = this;
        // what another world's trigger pass knew of it does not hold here
        c._trigRole = 0; c._trigChanged = false;
        if (c._trigStatics is { } near) near.Version = -1;
        _colliders.Add(c);
        Version++;
        // int.MinValue marks a collider not yet synced here. SyncOne then builds the shape
        // whatever the versions are but wakes nobody, so the waking is done below, once the bounds
        // are known.
        c._syncedShapeVersion = int.MinValue;
        c._syncedTransformVersion = int.MinValue;
        SyncOne(c);
        WakeBodiesIn(c._shape.Bounds);
    }

    public void Unregister(Collider c)
    {
        if (c._registeredWorld != this) return;
        c._registeredWorld = null;
        _colliders.Remove(c);
        Version++;
        if (c._treeLeaf >= 0) { _tree.Remove(c._treeLeaf); c._treeLeaf = -1; }
        ForgetForTriggers(c);
        // Bodies asleep against the collider must wake, or they would hang in the air where it
        // was. Its shape still holds the last bounds.
        WakeBodiesIn(c._shape.Bounds);
        DropPairsOf(c);
    }

    public void MarkShapeDirty(Collider c)
    {
        // Version rises at once, so that answers kept from before count as stale even while the
        // rebuild waits. The flag below keeps a collider from being queued twice.
        Version++;
        if (c._dirtyQueued) return;
        c._dirtyQueued = true;
        _dirty.Add(c);
    }

    /// <summary>Brings every collider up to date with its transform (queries do this once per frame).</summary>
    public void SyncAll()
    {
        _lastSyncFrame = Time.frameCount;
        // The full pass below covers the queued colliders too, so the queue is emptied without
        // being worked through.
        foreach (var d in _dirty) d._dirtyQueued = false;
        _dirty.Clear();
        for (int i = 0; i < _colliders.Count; i++) SyncOne(_colliders[i]);
    }

    /// <summary>Before a query: shape swaps apply at once, transforms once per frame (or always when asked).</summary>
    public void PrepareQuery()
    {
        if (Physics.autoSyncTransforms || Time.frameCount != _lastSyncFrame) { SyncAll(); return; }
        if (_dirty.Count == 0) return;
        // A collider may have left this world while queued. It is then not synced, but its flag is
        // reset so that MarkShapeDirty can queue it again.
        for (int i = 0; i < _dirty.Count; i++) { _dirty[i]._dirtyQueued = false; if (_dirty[i]._registeredWorld == this) SyncOne(_dirty[i]); }
        _dirty.Clear();
    }

    public void SyncOne(Collider c)
    {
        c._dirtyQueued = false;
        // These run before the versions are compared, so a change of ShapeVersion made in them is
        // picked up in this same call.
        if (c is TerrainCollider tc) tc.CheckVersion();
        else if (c is MeshCollider mc) mc.CheckVersion();
        var t = c.transform;
        int tv = t.Version;
        if (tv == c._syncedTransformVersion && c.ShapeVersion == c._syncedShapeVersion) return;
        Version++;
        // shapeChanged leaves out the first sync, while reshaped includes it. Only shapeChanged
        // wakes bodies at the end, so a collider that merely moves does not wake its neighbours
        // here.
        bool shapeChanged = c.ShapeVersion != c._syncedShapeVersion && c._syncedShapeVersion != int.MinValue;
        // Saved before BuildShape overwrites the shape. Waking needs both boxes: a floor that
        // shrinks frees bodies in the old one, and a wall that grows reaches bodies in the new
        // one.
        var oldBounds = c._shape.Bounds;
        bool reshaped = c.ShapeVersion != c._syncedShapeVersion;
        c._syncedTransformVersion = tv;
        c._syncedShapeVersion = c.ShapeVersion;
        c._body = c.attachedRigidbody;
        var rotation = t.rotation;
        c.BuildShape(c._shape, t.position, rotation, t.lossyScale);
        if (c._registeredWorld != this) return;
        ShapeRebuilt(c, oldBounds, rotation, reshaped);
        if (c._shape.Kind == ShapeKind.None)
        {
            if (c._treeLeaf >= 0) { _tree.Remove(c._treeLeaf); c._treeLeaf = -1; }
        }
        else if (c._treeLeaf < 0) c._treeLeaf = _tree.Insert(c._shape.Bounds, c);
        else _tree.Update(c._treeLeaf, c._shape.Bounds);
        if (shapeChanged) { WakeBodiesIn(oldBounds); WakeBodiesIn(c._shape.Bounds); }
    }

    // ---------------------------------------------------------------- filters

    public static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction qti)
    {
        // Layer 3 tests the bit 1 << 3 = 8, so a mask of 8 accepts that layer alone.
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger)
        {
            if (qti == QueryTriggerInteraction.Ignore) return false;
            if (qti == QueryTriggerInteraction.UseGlobal && !Physics.queriesHitTriggers) return false;
        }
        return true;
    }

    readonly List<Collider> _candidates = new(64);

    /// <summary>Colliders whose tree boxes overlap a box (reuses one list: consume before the next call).</summary>
    public List<Collider> Candidates(Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        _tree.Query(min, max, _candidates);
        return _candidates;
    }

    public void CandidatesRay(Vector3 o, Vector3 d, float maxT, List<Collider> into) => _tree.QueryRay(o, d, maxT, into);
    public void CandidatesBox(Vector3 min, Vector3 max, List<Collider> into) => _tree.Query(min, max, into);

    // ---------------------------------------------------------------- primitives near a region

    [ThreadStatic] static List<int>? t_triIds;

    /// <summary>Appends the convex pieces of a shape that overlap a world box.</summary>
    public static void GatherPrims(WorldShape s, Collider owner, Vector3 min, Vector3 max, List<Prim> dst)
    {
        var sb = s.Bounds;
        if (sb.min.X > max.X || sb.max.X < min.X || sb.min.Y > max.Y || sb.max.Y < min.Y || sb.min.Z > max.Z || sb.max.Z < min.Z) return;
        switch (s.Kind)
        {
            case ShapeKind.Capsule: dst.Add(Prim.Capsule(s.P0, s.P1, s.Radius, owner)); break;
            case ShapeKind.Box: dst.Add(Prim.FromBox(s.Box, owner)); break;
            case ShapeKind.Mesh:
            {
                var region = new Bounds(); region.SetMinMax(min, max);
                // A turned region gets a larger box in mesh space, so triangles outside the region
                // can come back too. Penetration, Overlaps and GenerateContacts weed them out with
                // Prim.Overlaps.
                var local = Geom.TransformBounds(region, s.ToLocal);
                var ids = t_triIds ??= new List<int>(64);
                ids.Clear();
                s.Mesh!.Query(local.min, local.max, ids);
                var m = s.ToWorld;
                foreach (int t in ids)
                {
                    var tri = s.Mesh.Triangle(t);
                    dst.Add(Prim.Triangle(Vector3.Transform(tri.A, m), Vector3.Transform(tri.B, m), Vector3.Transform(tri.C, m), owner));
                }
                break;
            }
            case ShapeKind.Terrain:
            {
                var f = s.Field!;
                int res = f.resolution;
                // A field of res samples has res - 1 cells a side, so the last index is res - 2.
                // With origin 10 and cell size 2, an X range of 13 to 17.5 gives cells 1 to 3.
                // Height is not looked at, so a cell's triangles may lie far above or below the
                // region.
                int x0 = Math.Clamp((int)MathF.Floor((min.X - s.Origin.X) / s.CellX), 0, res - 2);
                int x1 = Math.Clamp((int)MathF.Floor((max.X - s.Origin.X) / s.CellX), 0, res - 2);
                int z0 = Math.Clamp((int)MathF.Floor((min.Z - s.Origin.Z) / s.CellZ), 0, res - 2);
                int z1 = Math.Clamp((int)MathF.Floor((max.Z - s.Origin.Z) / s.CellZ), 0, res - 2);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        if (f.IsHole(x, z)) continue;
                        TerrainCell(s, x, z, out var v00, out var v10, out var v01, out var v11);
                        // Split along v00 to v11, as in RaycastTerrain. The two have to agree, or
                        // rays and contacts would meet different ground.
                        dst.Add(Prim.Triangle(v00, v01, v11, owner));
                        dst.Add(Prim.Triangle(v00, v11, v10, owner));
                    }
                break;
            }
        }
    }

    /// <summary>
    /// v10 is one step along X and v01 one along Z. The samples at x + 1 and z + 1 are read, so x
    /// and z may go up to resolution - 2.
    /// </summary>
    static void TerrainCell(WorldShape s, int x, int z, out Vector3 v00, out Vector3 v10, out Vector3 v01, out Vector3 v11)
    {
        var f = s.Field!;
        var o = s.Origin;
        v00 = o + new Vector3(x * s.CellX, f.GetHeight(x, z), z * s.CellZ);
        v10 = o + new Vector3((x + 1) * s.CellX, f.GetHeight(x + 1, z), z * s.CellZ);
        v01 = o + new Vector3(x * s.CellX, f.GetHeight(x, z + 1), (z + 1) * s.CellZ);
        v11 = o + new Vector3((x + 1) * s.CellX, f.GetHeight(x + 1, z + 1), (z + 1) * s.CellZ);
    }

    // ---------------------------------------------------------------- narrow phase

    /// <summary>A query or body shape: a capsule (sphere when its ends meet) or a box.</summary>
    public struct Convex
    {
        public bool IsBox;
        public Vector3 P0, P1;
        public float R;
        public Obb Box;
        public static Convex Capsule(Vector3 a, Vector3 b, float r) => new() { P0 = a, P1 = b, R = r };
        public static Convex FromBox(Obb b) => new() { IsBox = true, Box = b };
        public readonly Bounds Bounds
        {
            get
            {
                if (IsBox) return Box.WorldBounds;
                var bb = new Bounds(); bb.SetMinMax(Vector3.Min(P0, P1) - new Vector3(R), Vector3.Max(P0, P1) + new Vector3(R)); return bb;
            }
        }
        public static bool TryFrom(WorldShape s, out Convex c)
        {
            // Meshes, terrain and empty shapes give false, and AsConvex then falls back on a box.
            c = default;
            if (s.Kind == ShapeKind.Capsule) { c = Capsule(s.P0, s.P1, s.Radius); return true; }
            if (s.Kind == ShapeKind.Box) { c = FromBox(s.Box); return true; }
            return false;
        }
    }

    /// <summary>Overlap of a convex shape with a piece; the normal pushes the convex shape out.</summary>
    public static bool ConvexVsPrim(in Convex q, in Prim p, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (!q.IsBox)
        {
            switch (p.Kind)
            {
                case PrimKind.Capsule: return Geom.CapsuleCapsule(q.P0, q.P1, q.R, p.A, p.B, p.R, out normal, out depth, out point);
                case PrimKind.Box: return Geom.CapsuleObb(q.P0, q.P1, q.R, p.Box, out normal, out depth, out point);
                default: return Geom.CapsuleTriangle(q.P0, q.P1, q.R, new Tri(p.A, p.B, p.C), out normal, out depth, out point);
            }
        }
        switch (p.Kind)
        {
            case PrimKind.Capsule:
            {
                bool hit = Geom.CapsuleObb(p.A, p.B, p.R, q.Box, out normal, out depth, out point);
                // The capsule test takes the piece in the first role here, so its normal pushes
                // the piece out. Turning it round keeps the rule that the normal pushes q.
                normal = -normal;
                return hit;
            }
            case PrimKind.Box:
            {
                bool hit = Geom.ObbObb(q.Box, p.Box, out normal, out depth);
                // ObbObb gives no point, so the spot on the piece nearest to q's centre is used.
                // It is worked out on a miss as well and means something only after a hit.
                point = p.Box.ClosestPoint(q.Box.Center);
                return hit;
            }
            default:
            {
                var tri = new Tri(p.A, p.B, p.C);
                bool hit = Geom.ObbTriangle(q.Box, tri, out normal, out depth);
                point = Geom.ClosestOnTriangle(q.Box.Center, p.A, p.B, p.C);
                return hit;
            }
        }
    }

    /// <summary>Closest distance between a segment and a piece's surface (negative inside a round piece).</summary>
    public static float SegmentPrimDistance(Vector3 a, Vector3 b, in Prim p, out Vector3 onSeg, out Vector3 onPrim)
    {
        switch (p.Kind)
        {
            case PrimKind.Capsule:
            {
                Geom.ClosestSegmentSegment(a, b, p.A, p.B, out onSeg, out var c2);
                var d = onSeg - c2; float len = d.Length();
                // On the axis there is no outward direction, so the axis point is returned instead
                // of dividing by zero. The distance counts from the surface: 0.3 from the axis
                // with radius 0.5 gives -0.2.
                onPrim = len > 1e-6f ? c2 + d / len * p.R : c2;
                return len - p.R;
            }
            case PrimKind.Box: return Geom.SegmentObbClosest(a, b, p.Box, out onSeg, out onPrim);
            default: return Geom.SegmentTriangleClosest(a, b, p.A, p.B, p.C, out onSeg, out onPrim);
        }
    }

    public static bool RaycastPrim(in Prim p, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        n = default;
        switch (p.Kind)
        {
            case PrimKind.Capsule:
                if (!Geom.RayCapsule(o, d, p.A, p.B, p.R, maxT, out t)) return false;
                n = (o + d * t - Geom.ClosestOnSegment(o + d * t, p.A, p.B)).Normalized();
                // With the hit on the axis itself, as for a radius of zero, there is no outward
                // direction, so the normal faces back along the ray.
                if (n == Vector3.Zero) n = -d;
                return true;
            case PrimKind.Box: return Geom.RayObb(o, d, p.Box, maxT, out t, out n);
            default:
                if (!Geom.RayTriangle(o, d, p.A, p.B, p.C, maxT, out t)) return false;
                n = new Tri(p.A, p.B, p.C).Normal;
                if (Vector3.Dot(n, d) > 0f) n = -n;
                return true;
        }
    }

    /// <summary>Ray (unit direction) against a whole shape.</summary>
    public static bool RaycastShape(WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // Negative and NaN lengths are a miss. Infinity becomes the largest float, so that the
        // tests below work with a finite limit.
        if (maxT < 0f || float.IsNaN(maxT)) return false;
        if (float.IsPositiveInfinity(maxT)) maxT = float.MaxValue;
        switch (s.Kind)
        {
            case ShapeKind.Capsule: return RaycastPrim(Prim.Capsule(s.P0, s.P1, s.Radius, null!), o, d, maxT, out t, out n);
            case ShapeKind.Box: return Geom.RayObb(o, d, s.Box, maxT, out t, out n);
            case ShapeKind.Mesh:
            {
                var lo = Vector3.Transform(o, s.ToLocal);
                // ld must not be normalised: one unit of t then means the same point in both
                // spaces. At scale 2 a hit 4 away is 2 away in mesh space, but ld has length 0.5,
                // so t is 4 either way.
                var ld = Vector3.TransformNormal(d, s.ToLocal);
                if (!s.Mesh!.Raycast(lo, ld, maxT, out t, out int tri)) return false;
                var w = s.Mesh.Triangle(tri);
                var m = s.ToWorld;
                // Taken from the world corners, since a normal carried over by the matrix itself
                // would be tilted under uneven scale.
                n = new Tri(Vector3.Transform(w.A, m), Vector3.Transform(w.B, m), Vector3.Transform(w.C, m)).Normal;
                if (Vector3.Dot(n, d) > 0f) n = -n;
                return true;
            }
            case ShapeKind.Terrain: return RaycastTerrain(s, o, d, maxT, out t, out n);
        }
        return false;
    }

    static bool RaycastTerrain(WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // Gives flat ground some thickness, so that the box test has something to enter.
        var b = s.Bounds; b.Expand(0.02f);
        if (!b.IntersectRay(o, d, out float tEnter) || tEnter > maxT) return false;
        var f = s.Field!;
        int res = f.resolution;
        // walk the cells under the ray in the XZ plane
        var p = o + d * tEnter - s.Origin;
        int cx = Math.Clamp((int)MathF.Floor(p.X / s.CellX), 0, res - 2);
        int cz = Math.Clamp((int)MathF.Floor(p.Z / s.CellZ), 0, res - 2);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        // tMaxX is the ray length at which the next X border is crossed, and tDX the length
        // between two borders. With cell size 1, tEnter 0, p.X 2.25 and d.X 0.5, the border at 3
        // comes at 1.5 and the later ones 2 apart. An axis the ray hardly moves along gets
        // float.MaxValue, which lets the other axis step first.
        float tMaxX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : tEnter + (((cx + (stepX > 0 ? 1 : 0)) * s.CellX) - p.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-9f ? float.MaxValue : tEnter + (((cz + (stepZ > 0 ? 1 : 0)) * s.CellZ) - p.Z) / d.Z;
        float tDX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : s.CellX / MathF.Abs(d.X);
        float tDZ = MathF.Abs(d.Z) < 1e-9f ? float.MaxValue : s.CellZ / MathF.Abs(d.Z);
        for (int guard = 0; guard < 4 * res; guard++)
        {
            if (!f.IsHole(cx, cz))
            {
                TerrainCell(s, cx, cz, out var v00, out var v10, out var v01, out var v11);
                float best = float.MaxValue; Vector3 bn = default;
                if (Geom.RayTriangle(o, d, v00, v01, v11, maxT, out float t1)) { best = t1; bn = new Tri(v00, v01, v11).Normal; }
                if (Geom.RayTriangle(o, d, v00, v11, v10, maxT, out float t2) && t2 < best) { best = t2; bn = new Tri(v00, v11, v10).Normal; }
                // Cells come in order along the ray, so a hit in this one ends the search. A hole
                // only skips the test, and the walk goes on behind it.
                if (best <= maxT) { t = best; n = Vector3.Dot(bn, d) > 0 ? -bn : bn; return true; }
            }
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > maxT) return false;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDX; } else { cz += stepZ; tMaxZ += tDZ; }
            if (cx < 0 || cz < 0 || cx > res - 2 || cz > res - 2) return false;
        }
        return false;
    }

    [ThreadStatic] static List<Prim>? t_closestPrims;

    public static Vector3 ClosestPointOn(WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Capsule:
            {
                var c = Geom.ClosestOnSegment(p, s.P0, s.P1);
                var d = p - c; float len = d.Length();
                // A point inside the solid comes back unchanged, as it does for a box, where the
                // clamp leaves it alone.
                return len <= s.Radius ? p : c + d / len * s.Radius;
            }
            case ShapeKind.Box:
            {
                var l = s.Box.ToLocal(p);
                return s.Box.ToWorld(Vector3.Clamp(l, -s.Box.Half, s.Box.Half));
            }
            case ShapeKind.None: return p;
        }
        // triangle soups: widen the search until a piece is found
        var prims = t_closestPrims ??= new List<Prim>(64);
        // No piece is nearer than the bounds, so the search starts at their distance plus 0.5. r
        // doubles each round, and after 12 rounds without a find p itself is returned.
        float r = MathF.Sqrt(s.Bounds.SqrDistance(p)) + 0.5f;
        for (int i = 0; i < 12; i++, r *= 2f)
        {
            prims.Clear();
            GatherPrims(s, null!, p - new Vector3(r), p + new Vector3(r), prims);
            float best = float.MaxValue; Vector3 bp = p;
            foreach (var pr in prims)
            {
                float dd = SegmentPrimDistance(p, p, pr, out _, out var on);
                if (dd < best) { best = dd; bp = on; }
            }
            // A piece further off than r is not accepted yet: the search box reaches past r at its
            // corners, and a nearer piece may lie just outside its sides. With r 0.5, a find at
            // 0.7 leads to another round with r 1.
            if (prims.Count > 0 && best <= r) return bp;
        }
        return p;
    }

    /// <summary>Deepest overlap of a convex shape with a collider's shape, or false.</summary>
    public static bool Penetration(in Convex q, WorldShape other, Collider owner, List<Prim> scratch, out Vector3 normal, out float depth)
    {
        normal = default; depth = 0f;
        scratch.Clear();
        var qb = q.Bounds;
        GatherPrims(other, owner, qb.min, qb.max, scratch);
        bool any = false;
        foreach (var p in scratch)
        {
            if (!p.Overlaps(qb.min, qb.max)) continue;
            // depth starts at 0, so shapes that only touch do not count. The deepest piece wins:
            // depths of 0.1 and 0.3 give 0.3 with its normal, not a sum.
            if (ConvexVsPrim(q, p, out var n, out var d, out _) && d > depth) { depth = d; normal = n; any = true; }
        }
        return any;
    }

    public static bool Overlaps(in Convex q, WorldShape other, Collider owner, List<Prim> scratch)
    {
        scratch.Clear();
        var qb = q.Bounds;
        GatherPrims(other, owner, qb.min, qb.max, scratch);
        // The first piece with real depth settles it, whereas Penetration has to try them all.
        foreach (var p in scratch)
            if (p.Overlaps(qb.min, qb.max) && ConvexVsPrim(q, p, out _, out float d, out _) && d > 0f) return true;
        return false;
    }

    /// <summary>Convex proxy of a collider's shape (a triangle soup counts as its box).</summary>
    public static Convex AsConvex(WorldShape s)
    {
        if (Convex.TryFrom(s, out var c)) return c;
        if (s.Kind == ShapeKind.Mesh)
        {
            var lb = s.Mesh!.LocalBounds;
            // The local box is carried over as a turned box, which fits a rotated mesh more
            // closely than its world bounds. Abs keeps the half sizes positive under mirroring:
            // extents (1, 2, 1) at scale (2, 1, -1) give (2, 2, 1).
            Matrix4x4.Decompose(s.ToWorld, out var scale, out var rot, out _);
            return Convex.FromBox(new Obb(Vector3.Transform(lb.center, s.ToWorld), rot, lb.extents * Vector3.Abs(scale)));
        }
        return Convex.FromBox(new Obb(s.Bounds.center, Quaternion.Identity, s.Bounds.extents));
    }
}
