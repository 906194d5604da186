/*
 * Answers ray, sphere sweep, overlap and penetration questions about colliders, and keeps the
 * layer matrix and a small store of mesh bakes. The public cast and overlap overloads funnel into
 * four cores: the closest-hit Raycast, RaycastAllInto, SphereCastCore and OverlapConvex. Each core
 * reads W, which prepares the current PhysicsWorld, gathers rough candidates, drops those that
 * Accepts refuses and runs the exact shape test on the rest. ComputePenetration goes round the
 * world and builds two shapes at the poses it is given. Scratch lists are kept per thread and
 * reused, so one query must end before the next begins on that thread.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>
    /// Measured along the normalized cast direction. For a sphere cast it is how far the sphere's
    /// center travelled, so it is not the distance from the origin to point.
    /// </summary>
    public float distance;
    /// <summary>
    /// Null in a default hit, which is what a failed cast hands back; the properties below then
    /// give null too.
    /// </summary>
    public Collider? collider;
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    { this.point = point; this.normal = normal; this.distance = distance; this.collider = collider; }
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The body's transform when the collider moves with one, else the collider's.</summary>
    public readonly Transform? transform => collider is null ? null : (rigidbody?.transform ?? collider.transform);
    /// <summary>
    /// The object holding the collider itself, even when transform above answers with the body's
    /// transform, so the two can belong to different objects.
    /// </summary>
    public readonly GameObject? gameObject => collider?.gameObject;
}

/// <summary>
/// Scene queries (rays, casts, overlaps, penetration), global gravity and the layer collision matrix.
/// Collider swaps are seen by the next query; transform moves once per frame, per fixed step, after
/// <see cref="SyncTransforms"/>, or on every query with <see cref="autoSyncTransforms"/>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// All bits but bit 2: 1 &lt;&lt; 2 is 4 and ~4 is -5. Casts and the Check queries default to
    /// this mask, while the Overlap queries default to AllLayers and so include layer 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    /// <summary>
    /// A mask with the value 4, not a layer index; the index is 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    public static Vector3 gravity { get; set; }
    public static bool queriesHitTriggers { get; set; }
    public static bool autoSyncTransforms { get; set; }
    public static float bounceThreshold { get; set; } = 2f;
    public static float sleepThreshold { get; set; } = 0.005f;
    public static int defaultSolverIterations { get; set; } = 8;

    /// <summary>
    /// Row a, bit b set means layers a and b ignore each other. The matrix is kept symmetric, so
    /// readers need to look at one row only. All zeros means that every layer collides with every
    /// other.
    /// </summary>
    static readonly uint[] s_ignore = new uint[32];

    /// <summary>
    /// Runs once from the static constructor and again on each World.WorldReset. Bakes not picked
    /// up by then are dropped, and the dictionary and its order queue are emptied together so that
    /// no old ids linger.
    /// </summary>
    internal static void ResetSettings()
    {
        gravity = DefaultGravity;
        queriesHitTriggers = true;
        autoSyncTransforms = false;
        Array.Clear(s_ignore);
        s_prebaked.Clear();
        s_prebakedOrder.Clear();
    }

    // ---------------------------------------------------------------- collision matrix

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number (-1 becomes 4294967295), so
        // one comparison covers both ends of the range.
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        // Both rows are written to keep the matrix symmetric. For layers 3 and 5, row 3 gains bit
        // 5 (32) and row 5 gains bit 3 (8).
        if (ignore) { s_ignore[layer1] |= 1u << layer2; s_ignore[layer2] |= 1u << layer1; }
        else { s_ignore[layer1] &= ~(1u << layer2); s_ignore[layer2] &= ~(1u << layer1); }
    }

    /// <summary>
    /// Unlike the overload taking numbers, which throws on a bad layer, an unknown name only logs a
    /// warning and leaves the matrix alone. If both names are unknown, the warning names the first.
    /// </summary>
    public static void IgnoreLayerCollision(string layer1, string layer2, bool ignore = true)
    {
        int a = LayerMask.NameToLayer(layer1), b = LayerMask.NameToLayer(layer2);
        if (a < 0 || b < 0) { Debug.LogWarning($"[Physics] LogWarning: unknown layer name \"{(a < 0 ? layer1 : layer2)}\""); return; }
        IgnoreLayerCollision(a, b, ignore);
    }

    /// <summary>
    /// A layer outside 0..31 answers false here instead of throwing.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < 32 && (uint)layer2 < 32 && (s_ignore[layer1] & (1u << layer2)) != 0;

    /// <summary>Layers that collide with <paramref name="layer"/> by the matrix.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer < 32 ? (int)~s_ignore[layer] : 0;

    /// <summary>
    /// Has no range check, so callers must pass layers in 0..31: a bad a throws from the array,
    /// while a bad b wraps, since C# uses only the low five bits of the shift count.
    /// </summary>
    internal static bool LayersCollide(int a, int b) => (s_ignore[a] & (1u << b)) == 0;

    public static void SyncTransforms() => PhysicsWorld.ForCurrent().SyncAll();

    /// <summary>Changes whenever a query could answer differently (a collider came, went, moved or changed shape): an answer kept with it holds while it stays.</summary>
    public static int StateVersion => PhysicsWorld.ForCurrent().Version;

    /// <summary>Rays cast in the current world so far (<see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>, the all-hits forms, line casts).</summary>
    public static long RayCastCount => PhysicsWorld.ForCurrent().RayCasts;

    // ---------------------------------------------------------------- mesh baking

    static readonly ConcurrentDictionary<int, BakedMeshShape> s_prebaked = new();
    /// <summary>
    /// Mesh ids in the order they were baked, so that BakeMesh can drop the oldest first. Ids stay
    /// here after TakeBaked has removed their bake.
    /// </summary>
    static readonly ConcurrentQueue<int> s_prebakedOrder = new();
    // bakes nobody picks up (a level of detail without a collider) must not pile up
    const int MaxPrebaked = 64;

    /// <summary>
    /// Static field initializers run before this body, wherever they stand in the class, so the
    /// matrix and the bake collections already exist when ResetSettings clears them.
    /// </summary>
    static Physics() { ResetSettings(); World.WorldReset += ResetSettings; }

    /// <summary>
    /// Bakes the collision data of a mesh as a non-convex collider (safe on a worker thread while the mesh
    /// is not being changed). A <see cref="MeshCollider"/> given this mesh later takes the baked data.
    /// </summary>
    public static BakedMeshShape BakeMesh(Mesh mesh, bool convex = false) => BakeMesh(mesh, null);

    /// <summary>
    /// Same as <see cref="BakeMesh(Mesh, bool)"/>, refilling the arrays of <paramref name="recycle"/>: an
    /// earlier bake that no collider uses any more.
    /// </summary>
    public static BakedMeshShape BakeMesh(Mesh mesh, BakedMeshShape? recycle)
    {
        var shape = MeshColliderBake.Bake(mesh, recycle);
        // A new bake of the same mesh replaces the one waiting under its id.
        s_prebaked[shape.SourceMeshId] = shape;
        s_prebakedOrder.Enqueue(shape.SourceMeshId);
        // Dequeues ids until at most MaxPrebaked bakes are left. An id no longer in the dictionary
        // removes nothing, and the loop moves on to the next one. TryDequeue ends the loop if the
        // queue runs dry first, which can happen when several threads bake at once.
        while (s_prebaked.Count > MaxPrebaked && s_prebakedOrder.TryDequeue(out int old))
            s_prebaked.TryRemove(old, out _);
        return shape;
    }

    /// <summary>
    /// Hands a waiting bake over once: it leaves the store whether or not it fits. If the mesh's
    /// version has changed since the bake, the result is null and the outdated data is gone.
    /// </summary>
    internal static BakedMeshShape? TakeBaked(Mesh mesh)
    {
        if (s_prebaked.TryRemove(mesh.GetInstanceID(), out var s) && s.SourceMeshVersion == mesh.Version) return s;
        return null;
    }

    // ---------------------------------------------------------------- rays

    static PhysicsWorld W { get { var w = PhysicsWorld.ForCurrent(); w.PrepareQuery(); return w; } }

    /// <summary>
    /// Thread-static fields are created on first use through ??=, because a field initializer would
    /// run for one thread only. Nothing called while a candidate list is being walked may start
    /// another query on the same thread: Cands() would clear the list under the loop.
    /// </summary>
    [ThreadStatic] static List<Collider>? t_cands;
    [ThreadStatic] static List<Prim>? t_prims;
    [ThreadStatic] static List<RaycastHit>? t_hits;
    [ThreadStatic] static List<Collider>? t_found;
    // RaycastAll/SphereCastAll/OverlapX fill these, then copy them out: only the returned array is new
    static List<RaycastHit> Hits() { var l = t_hits ??= new List<RaycastHit>(16); l.Clear(); return l; }
    static List<Collider> Found() { var l = t_found ??= new List<Collider>(16); l.Clear(); return l; }
    static List<Collider> Cands() { var l = t_cands ??= new List<Collider>(64); l.Clear(); return l; }
    /// <summary>
    /// Not cleared here, unlike the lists above. SphereCastCore and OverlapConvex empty it when
    /// they finish, and ComputePenetration does so in its finally block.
    /// </summary>
    static List<Prim> Prims() => t_prims ??= new List<Prim>(128);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The closest hit along a ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Also normalizes direction and makes maxDistance finite, which the code below relies on.
        // A rejected ray returns before the world is prepared, so it is not counted either.
        if (!ValidRay(ref direction, ref maxDistance)) return false;
        // Reading W calls PrepareQuery each time, so it is read once and kept, and it must come
        // before the candidates are gathered.
        var w = W;
        w.CountRay();
        var cands = Cands();
        w.CandidatesRay(origin, direction, maxDistance, cands);
        float best = maxDistance;
        bool any = false;
        foreach (var c in cands)
        {
            if (!PhysicsWorld.Accepts(c, layerMask, queryTriggerInteraction)) continue;
            // The current best is passed as the limit, so later shapes only matter if they are
            // nearer. With hits at 7, 4 and 6, best goes from 7 to 4 and stays there. The !any
            // part lets a first hit lying exactly at maxDistance count, where t < best is false.
            if (PhysicsWorld.RaycastShape(c._shape, origin, direction, best, out float t, out var n) && (t < best || !any))
            {
                best = t; any = true;
                hitInfo = new RaycastHit(origin + direction * t, n, t, c);
            }
        }
        return any;
    }

    /// <summary>
    /// Refuses a NaN or negative distance and a direction with no usable length; a distance of zero
    /// passes. On success direction has length 1, so a ray parameter t is a distance in world
    /// units: (0, 0, 5) becomes (0, 0, 1).
    /// </summary>
    static bool ValidRay(ref Vector3 direction, ref float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len)) return false;
        direction /= len;
        // Keeps later arithmetic finite: infinity times a zero direction component would give NaN
        // in the end point. Finite distances are left as they are.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e7f;
        return true;
    }

    /// <summary>Every collider a ray crosses (its first hit each), in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Hits();
        RaycastAllInto(origin, direction, maxDistance, layerMask, queryTriggerInteraction, list, null);
        var all = list.Count == 0 ? Array.Empty<RaycastHit>() : list.ToArray();
        // The array is already a copy. Emptying the list keeps this thread's scratch from holding
        // on to the colliders that were hit.
        list.Clear();
        return all;
    }

    /// <summary>First hit of each collider a ray crosses, into a list or (until full) an array; the count.</summary>
    static int RaycastAllInto(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, List<RaycastHit>? list, RaycastHit[]? results)
    {
        if (!ValidRay(ref direction, ref maxDistance)) return 0;
        var w = W;
        w.CountRay();
        var cands = Cands();
        w.CandidatesRay(origin, direction, maxDistance, cands);
        int count = 0;
        foreach (var c in cands)
        {
            // Tested before each candidate, so an empty array returns 0 and a full one stops the
            // search. Which hits are kept then depends on the candidate order, not on how near
            // they are.
            if (results is not null && count >= results.Length) break;
            if (!PhysicsWorld.Accepts(c, layerMask, qti)) continue;
            // The limit stays at maxDistance and does not shrink as in the closest-hit Raycast,
            // since farther colliders must be reported as well.
            if (PhysicsWorld.RaycastShape(c._shape, origin, direction, maxDistance, out float t, out var n))
            {
                var hit = new RaycastHit(origin + direction * t, n, t, c);
                // Exactly one target is in use: when results is null, the caller must supply a
                // list.
                if (results is not null) results[count] = hit; else list!.Add(hit);
                count++;
            }
        }
        return count;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Only entries below the returned count are written; the rest of the array keeps what it held
    /// before.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return RaycastAllInto(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, null, results);
    }

    /// <summary>
    /// The direction is passed unnormalized, as ValidRay scales it, and the distance between the
    /// points is the limit. If start equals end the direction has no length and the answer is
    /// false.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hitInfo, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    // ---------------------------------------------------------------- sphere casts

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sweeps a sphere along a ray; the first collider it touches. Colliders the sphere overlaps at its
    /// start are not reported (as with ray origins inside a shape).
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCastCore(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Hits();
        SphereCastCore(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, list, out _);
        var all = list.Count == 0 ? Array.Empty<RaycastHit>() : list.ToArray();
        list.Clear();
        return all;
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>With a list: every collider's first touch goes into it. Without: only the closest, into closest.</summary>
    static bool SphereCastCore(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, List<RaycastHit>? all, out RaycastHit closest)
    {
        closest = default;
        bool closestOnly = all is null;
        bool any = false;
        if (!ValidRay(ref direction, ref maxDistance) || radius < 0f || float.IsNaN(radius)) return false;
        // A sweep is cut to 100000 units, even when a longer finite distance was asked for. This
        // bounds the box built next, which must enclose the whole path.
        if (maxDistance > 1e5f) maxDistance = 1e5f;
        var w = W;
        var end = origin + direction * maxDistance;
        // The box spans both ends of the sweep, widened by the radius on each side. From x = 0 to
        // x = 10 with radius 0.5 it covers -0.5 to 10.5.
        var min = Vector3.Min(origin, end) - new Vector3(radius); var max = Vector3.Max(origin, end) + new Vector3(radius);
        var cands = Cands();
        w.CandidatesBox(min, max, cands);
        var prims = Prims();
        float best = maxDistance;
        foreach (var c in cands)
        {
            if (!PhysicsWorld.Accepts(c, layerMask, qti)) continue;
            prims.Clear();
            PhysicsWorld.GatherPrims(c._shape, c, min, max, prims);
            // For the closest hit, the sweep is limited to the best time so far; with a list, each
            // collider gets the full distance.
            if (SweepSphere(prims, origin, radius, direction, closestOnly ? best : maxDistance, out float t, out var point, out var normal))
            {
                var hit = new RaycastHit(point, normal, t, c);
                // SweepSphere never returns a time beyond the limit it was given, so t <= best
                // holds for a hit, and among equal times the later candidate wins.
                if (closestOnly) { if (t <= best) { best = t; closest = hit; any = true; } }
                else { all!.Add(hit); any = true; }
            }
        }
        prims.Clear();
        return any;
    }

    /// <summary>Time of first contact of a moving sphere with pieces, by conservative advancement per piece.</summary>
    internal static bool SweepSphere(List<Prim> prims, Vector3 origin, float radius, Vector3 dir, float maxT, out float bestT, out Vector3 point, out Vector3 normal)
    {
        // Starts at the limit and shrinks with each nearer piece. When the method returns false it
        // still holds maxT, so callers must check the result first.
        bestT = maxT; point = default; normal = default;
        bool any = false;
        var end = origin + dir * maxT;
        var smin = Vector3.Min(origin, end) - new Vector3(radius); var smax = Vector3.Max(origin, end) + new Vector3(radius);
        foreach (var p in prims)
        {
            if (!p.Overlaps(smin, smax)) continue;
            // Passing origin as both ends makes the segment a point. Taking the radius off the
            // distance leaves the gap between the sphere's surface and the piece.
            float d0 = PhysicsWorld.SegmentPrimDistance(origin, origin, p, out _, out _) - radius;
            if (d0 <= 0f) continue; // already touching at the start
            float t = 0f;
            bool hit = false;
            Vector3 on = default;
            // Each step moves by the current gap, which cannot pass through the piece because dir
            // has length 1. With radius 0.5 and a wall 3 ahead, the gap is 2.5, t becomes 2.5, and
            // the next gap is about 0, a hit. Grazing paths shrink the gap slowly, so a piece not
            // reached within 64 steps counts as missed.
            for (int i = 0; i < 64; i++)
            {
                var c = origin + dir * t;
                float d = PhysicsWorld.SegmentPrimDistance(c, c, p, out _, out on) - radius;
                if (d < 1e-4f) { hit = true; break; }
                t += d;
                // Already beyond the nearest contact found or the limit, so this piece cannot win.
                if (t > bestT) break;
            }
            if (!hit || t > bestT) continue;
            var center = origin + dir * t;
            var n = (center - on).Normalized();
            // With a radius of zero the center can land on the contact point, leaving no direction
            // between them; the normal then faces back along the sweep.
            if (n == Vector3.Zero) n = -dir;
            bestT = t; point = on; normal = n; any = true;
        }
        return any;
    }

    // ---------------------------------------------------------------- overlaps

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapArray(PhysicsWorld.Convex.Capsule(position, position, radius), layerMask, queryTriggerInteraction);

    /// <summary>
    /// A sphere is a capsule whose two ends coincide, so the sphere queries share the capsule path.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapConvex(PhysicsWorld.Convex.Capsule(position, position, radius), layerMask, queryTriggerInteraction, null, NotNull(results), firstOnly: false);

    /// <summary>
    /// With neither list nor array the core only counts, and firstOnly ends it at the first
    /// overlap.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapConvex(PhysicsWorld.Convex.Capsule(position, position, radius), layerMask, queryTriggerInteraction, null, null, firstOnly: true) > 0;

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapArray(PhysicsWorld.Convex.Capsule(point0, point1, radius), layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapConvex(PhysicsWorld.Convex.Capsule(start, end, radius), layerMask, queryTriggerInteraction, null, null, firstOnly: true) > 0;

    /// <summary>
    /// Leaving out orientation passes an all-zero quaternion, which Norm turns into no rotation;
    /// other values are normalized, so callers need not do it.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapArray(PhysicsWorld.Convex.FromBox(new Obb(center, Norm(orientation), halfExtents)), layerMask, queryTriggerInteraction);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapConvex(PhysicsWorld.Convex.FromBox(new Obb(center, Norm(orientation), halfExtents)), layerMask, queryTriggerInteraction, null, NotNull(results), firstOnly: false);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapConvex(PhysicsWorld.Convex.FromBox(new Obb(center, Norm(orientation), halfExtents)), layerMask, queryTriggerInteraction, null, null, firstOnly: true) > 0;

    // default(Quaternion) is all zeros: treat it as no rotation
    static Quaternion Norm(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);

    /// <summary>
    /// Throws for a null array up front, because OverlapConvex takes null to mean that there is no
    /// array to fill.
    /// </summary>
    static Collider[] NotNull(Collider[] results) { ArgumentNullException.ThrowIfNull(results); return results; }

    static Collider[] OverlapArray(in PhysicsWorld.Convex q, int layerMask, QueryTriggerInteraction qti)
    {
        var list = Found();
        OverlapConvex(q, layerMask, qti, list, null, firstOnly: false);
        var all = list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
        list.Clear();
        return all;
    }

    /// <summary>Colliders overlapping a convex shape, into a list or (until full) an array; the count.</summary>
    static int OverlapConvex(in PhysicsWorld.Convex q, int layerMask, QueryTriggerInteraction qti, List<Collider>? list, Collider[]? results, bool firstOnly)
    {
        var w = W;
        var b = q.Bounds;
        var cands = Cands();
        // The bounds only narrow the search; the exact test in the loop decides.
        w.CandidatesBox(b.min, b.max, cands);
        var prims = Prims();
        int count = 0;
        foreach (var c in cands)
        {
            if (results is not null && count >= results.Length) break;
            if (!PhysicsWorld.Accepts(c, layerMask, qti)) continue;
            if (PhysicsWorld.Overlaps(q, c._shape, c, prims))
            {
                if (results is not null) results[count] = c; else list?.Add(c);
                count++;
                // One overlap is enough for the Check queries, whose callers only compare the
                // count with zero.
                if (firstOnly) break;
            }
        }
        prims.Clear();
        return count;
    }

    // ---------------------------------------------------------------- penetration

    /// <summary>
    /// The smallest move of collider A (placed at positionA/rotationA) that separates it from B (at its
    /// pose); false when they do not overlap. A triangle-mesh A is taken as the box of its mesh.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA, Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        direction = default; distance = 0f;
        // Besides null, this turns away a collider that tests false through its own bool
        // conversion, before its transform is read below.
        if (colliderA is null || colliderB is null || !colliderA || !colliderB) return false;
        var sa = t_penA ??= new WorldShape(); var sb = t_penB ??= new WorldShape();
        var scratch = Prims();
        try
        {
            // Position and rotation come from the arguments, but scale comes from the collider's
            // current transform.
            colliderA.BuildShape(sa, positionA, Norm(rotationA), colliderA.transform.lossyScale);
            colliderB.BuildShape(sb, positionB, Norm(rotationB), colliderB.transform.lossyScale);
            if (sa.Kind == ShapeKind.None || sb.Kind == ShapeKind.None) return false;
            bool swapped = false;
            // The query side has to be convex, so a convex B trades places with a non-convex A. If
            // neither is convex nothing is swapped, and AsConvex stands in for A.
            if (!sa.IsConvex && sb.IsConvex) { (sa, sb) = (sb, sa); swapped = true; }
            var q = PhysicsWorld.AsConvex(sa);
            if (!PhysicsWorld.Penetration(q, sb, swapped ? colliderA : colliderB, scratch, out var n, out float d)) return false;
            // The normal is the way the query shape must move. After a swap that shape is B, so
            // the sign flips: if B would move up by 0.2, A moves down by 0.2.
            direction = swapped ? -n : n;
            distance = d;
            return true;
        }
        finally
        {
            // the scratch shapes must not keep a chunk's mesh or a terrain alive
            t_penA!.Clear(); t_penB!.Clear(); scratch.Clear();
        }
    }

    /// <summary>
    /// Separate from sa and sb in ComputePenetration, which may trade places; the finally block
    /// clears both through these fields, whichever way round they ended up.
    /// </summary>
    [ThreadStatic] static WorldShape? t_penA, t_penB;
}
