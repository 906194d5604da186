/*
 * Advances the rigid bodies of one world by a fixed step and places their transforms between
 * steps. Step takes in poses, targets and forces, picks a substep count and runs SubStep, which
 * adds gravity, gathers contacts, solves them and moves the poses; the transforms are then written
 * once, and sleep, collisions and triggers follow. The solver works on _pos and _rot, while
 * _writtenVersion tells whether a transform has changed since it was last written here. The
 * contact and scratch lists are shared and refilled in place, so a step must not run inside
 * another. Interpolate runs apart from this and changes only what the transforms show.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Our own compact rigid-body step: semi-implicit integration with exact free flight, contacts against
/// every collider kind (chunk trees included) found through the broad phase, sequential impulses with
/// friction and bounce, sleeping, and trigger and collision events.
/// </summary>
internal sealed partial class PhysicsWorld
{
    readonly List<Rigidbody> _bodies = new(64);

    /// <summary>
    /// RA and RB reach from each body's centre to P, and T1 and T2 lie across N. Pn, Pt1 and Pt2
    /// add up the impulses given so far in this substep. The struct is copied out of the list, so a
    /// change is lost unless it is stored back.
    /// </summary>
    struct Contact
    {
        public Rigidbody A; public Rigidbody? B; public bool BMoves;
        public Collider CA, CB;
        public Vector3 N, P, RA, RB, T1, T2;
        public float Depth, Mn, Mt1, Mt2, Pn, Pt1, Pt2, Target, Friction;
        public Vector3 VRel;
    }

    readonly List<Contact> _contacts = new(128);
    readonly List<Collider> _bodyCands = new(32);
    readonly List<Prim> _bodyPrims = new(64);

    public void RegisterBody(Rigidbody b)
    {
        if (b._world == this) return;
        b._world = this;
        b._hasPose = false;
        _bodies.Add(b);
        // a body comes each time a pooled item is shown: its colliders are gathered into a kept list
        var colliders = _bodyColliders;
        b.GetComponentsInChildren(true, colliders);
        // This version forces SyncOne to run in full again, which is where _body is looked up. It
        // differs from int.MinValue, which SyncOne takes for a first sync that wakes nobody.
        foreach (var c in colliders) c._syncedShapeVersion = int.MinValue + 1;
        colliders.Clear();
    }

    readonly List<Collider> _bodyColliders = new(16);

    public void UnregisterBody(Rigidbody b)
    {
        if (b._world != this) return;
        b._world = null;
        _bodies.Remove(b);
        foreach (var c in _colliders) if (c._body == b) c._syncedShapeVersion = int.MinValue + 1;
    }

    void WakeBodiesIn(Bounds b)
    {
        foreach (var body in _bodies)
        {
            if (!body._sleeping) continue;
            foreach (var c in body._colliders)
                if (c._shape.Bounds.Intersects(b)) { body.WakeUp(); break; }
        }
    }

    // ---------------------------------------------------------------- step

    void Step(float dt)
    {
        // Syncing comes first because SyncOne sets _body, and the lists below are filled from it.
        // Triggers stay out of those lists, so they make no contacts.
        SyncAll();
        foreach (var b in _bodies) b._colliders.Clear();
        foreach (var c in _colliders)
            if (c._body is { } body && body._world == this && !c.isTrigger) body._colliders.Add(c);

        int substeps = 1;
        foreach (var b in _bodies)
        {
            var t = b.transform;
            // A version other than the one last written means the transform was moved from
            // outside, so the solver takes that pose over. Otherwise it keeps its own, which the
            // transform may show only in blended form after Interpolate.
            if (!b._hasPose || t.Version != b._writtenVersion)
            {
                b._pos = b._prevPos = t.position;
                b._rot = b._prevRot = t.rotation;
                b._hasPose = true;
            }
            b._prevPos = b._pos; b._prevRot = b._rot;
            if (b.isKinematic)
            {
                var target = b._moveTarget ?? b._pos;
                // A kinematic body goes straight to its target, and the speed this implies is kept
                // for the contacts: 0.1 units in a step of 0.02 s gives 5 units per second.
                // Without a target it is zero.
                b._kinVel = (target - b._pos) / dt;
                b._pos = target;
                if (b._rotTarget is { } rt) b._rot = rt;
                b._moveTarget = null; b._rotTarget = null;
                b.PendingForces.Clear(); b._torque = default;
                WriteBody(b);
                continue;
            }
            b._kinVel = default;
            // PlaceShapes needs these offsets, so they are taken first. Being relative to the
            // body, they stay right even while its transform shows an interpolated pose.
            CaptureBodyLocalPoses(b);
            if (b._moveTarget is { } mt) { b._pos = mt; b._moveTarget = null; }
            if (b._rotTarget is { } rq) { b._rot = rq; b._rotTarget = null; }
            PlaceShapes(b);
            if (b._sleeping) { b.PendingForces.Clear(); continue; }
            var v = b.velocity;
            foreach (var (f, mode) in b.PendingForces)
            {
                // Force and Acceleration act over the step, the other modes at once. With mass 2
                // and dt 0.02, a Force of 10 adds 0.1 to the speed and an Impulse of 10 adds 5.
                v += mode switch
                {
                    ForceMode.Force => f * (dt / b.mass),
                    ForceMode.Acceleration => f * dt,
                    ForceMode.Impulse => f / b.mass,
                    _ => f,
                };
            }
            b.PendingForces.Clear();
            b.SetVelocities(v, b.angularVelocity + b._torque);
            b._torque = default;
            float size = BodySize(b);
            // Substeps keep a body from moving much more than half its thinnest side at once. A
            // size of 0.5 and a travel of 0.4 give 0.4 / 0.25 = 1.6, so 2 substeps. The cap is 8,
            // and the neediest body sets the count for the whole world.
            float travel = (b.velocity.Length() + Physics.gravity.Length() * dt) * dt;
            substeps = Math.Max(substeps, Math.Min(8, (int)MathF.Ceiling(travel / MathF.Max(0.02f, size * 0.5f))));
        }

        float h = dt / substeps;
        for (int s = 0; s < substeps; s++) SubStep(h);
        // poses reach the transforms once per step; substeps only touch solver data and shapes
        foreach (var b in _bodies)
            if (!b.isKinematic) WriteBody(b);

        foreach (var b in _bodies)
        {
            if (b.isKinematic || b._sleeping) continue;
            // Sleep needs low energy and a contact in the last substep, held for more than half a
            // second on end. The contact rule keeps a thrown body awake at the top of its flight,
            // where it is nearly still.
            float energy = 0.5f * (b.velocity.LengthSquared() + b.angularVelocity.LengthSquared() * 0.1f);
            if (energy < b.sleepThreshold && _touching.Contains(b)) { b._stillTime += dt; if (b._stillTime > 0.5f) b.Sleep(); }
            else b._stillTime = 0f;
        }
        DispatchCollisions();
        UpdateTriggers();
    }

    readonly HashSet<Rigidbody> _touching = new();

    static float BodySize(Rigidbody b)
    {
        float size = float.MaxValue;
        foreach (var c in b._colliders) { var e = c._shape.Bounds.extents; size = MathF.Min(size, MathF.Min(e.X, MathF.Min(e.Y, e.Z)) * 2f); }
        return size == float.MaxValue ? 1f : size;
    }

    void WriteBody(Rigidbody b)
    {
        var t = b.transform;
        t.SetPositionAndRotation(b._pos, b._rot);
        // Read after the write, so that the next Step does not take this write for a move from
        // outside.
        b._writtenVersion = t.Version;
        foreach (var c in b._colliders) SyncOne(c);
    }

    void SubStep(float h)
    {
        _contacts.Clear();
        _touching.Clear();
        foreach (var b in _bodies)
        {
            if (b.isKinematic || b._sleeping || !b.detectCollisions) continue;
            var g = b.useGravity ? Physics.gravity : Vector3.Zero;
            // Gravity goes in before the contacts are solved, so that the solver can cancel it for
            // a resting body in the same substep.
            b.SetVelocities(b.velocity + g * h, b.angularVelocity);
            GenerateContacts(b, h);
        }
        PrepareContacts(h);
        int iters = Math.Max(1, Physics.defaultSolverIterations);
        for (int i = 0; i < iters; i++) SolveContacts();
        foreach (var b in _bodies)
        {
            if (b.isKinematic || b._sleeping) continue;
            var v = b.velocity;
            var w = b.angularVelocity;
            // The clamp stops a strong drag from turning the velocity round: drag 80 with h 0.02
            // would give a factor of -0.6.
            v *= MathF.Max(0f, 1f - b.drag * h);
            w *= MathF.Max(0f, 1f - b.angularDrag * h);
            var c = b.constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
            float wl = w.Length();
            if (wl > b.maxAngularVelocity && wl > 0f) w *= b.maxAngularVelocity / wl;
            b.SetVelocities(v, w);
            // exact for constant gravity: x += v1 h - g h^2 / 2 (v1 already includes g h)
            // (only in free flight: a supported body must not be lifted by it)
            var g = b.useGravity && !_touching.Contains(b) ? Physics.gravity : Vector3.Zero;
            var gCorr = g * (0.5f * h * h);
            // A frozen axis has lost its velocity above, so an unmasked correction would still
            // shift the body along it in each substep.
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) gCorr.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) gCorr.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) gCorr.Z = 0;
            b._pos += v * h - gCorr;
            if (w != Vector3.Zero)
            {
                var q = b._rot;
                // Adds h / 2 times w times q to the rotation, with w in world axes since it stands
                // on the left. The sum is only close to a true turn and its length drifts, hence
                // the Normalize.
                var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
                b._rot = Quaternion.Normalize(new Quaternion(q.X + 0.5f * h * dq.X, q.Y + 0.5f * h * dq.Y, q.Z + 0.5f * h * dq.Z, q.W + 0.5f * h * dq.W));
            }
            PlaceShapes(b);
        }
    }

    static void CaptureBodyLocalPoses(Rigidbody b)
    {
        var t = b.transform;
        var inv = Quaternion.Inverse(t.rotation);
        var origin = t.position;
        foreach (var c in b._colliders)
        {
            var ct = c.transform;
            if (ReferenceEquals(ct, t)) { c._bodyLocalPos = Vector3.Zero; c._bodyLocalRot = Quaternion.Identity; }
            else { c._bodyLocalPos = Vector3.Transform(ct.position - origin, inv); c._bodyLocalRot = inv * ct.rotation; }
            c._bodyScale = ct.lossyScale;
        }
    }

    /// <summary>Rebuilds a body's collider shapes at its solver pose, without writing its transform.</summary>
    void PlaceShapes(Rigidbody b)
    {
        foreach (var c in b._colliders)
        {
            var pos = b._pos + Vector3.Transform(c._bodyLocalPos, b._rot);
            var rot = b._rot * c._bodyLocalRot;
            var before = c._shape.Bounds;
            c.BuildShape(c._shape, pos, rot, c._bodyScale);
            if (c._registeredWorld != this) continue;
            ShapeRebuilt(c, before, rot, false);
            if (c._shape.Kind == ShapeKind.None) { if (c._treeLeaf >= 0) { _tree.Remove(c._treeLeaf); c._treeLeaf = -1; } }
            else if (c._treeLeaf < 0) c._treeLeaf = _tree.Insert(c._shape.Bounds, c);
            else _tree.Update(c._treeLeaf, c._shape.Bounds);
        }
    }

    void GenerateContacts(Rigidbody b, float h)
    {
        foreach (var ca in b._colliders)
        {
            var qa = AsConvex(ca._shape);
            var qb = qa.Bounds;
            // The margin only widens the search: at speed 5 and h 0.02 it is 0.11. A contact still
            // needs ConvexVsPrim to report a hit.
            float margin = 0.01f + b.velocity.Length() * h;
            var min = qb.min - new Vector3(margin); var max = qb.max + new Vector3(margin);
            _bodyCands.Clear();
            _tree.Query(min, max, _bodyCands);
            int layerA = ca.gameObject.layer;
            foreach (var cb in _bodyCands)
            {
                if (cb == ca || cb.isTrigger || cb._registeredWorld != this) continue;
                var ob = cb._body;
                if (ob == b) continue;
                if (!Physics.LayersCollide(layerA, cb.gameObject.layer)) continue;
                if (ob is not null && ob._world == this && !ob.isKinematic)
                {
                    if (!ob.detectCollisions) continue;
                    // Between two awake bodies the one with the lower instance ID makes the pair.
                    // A sleeping or kinematic body is handled from this side whatever its ID, and
                    // a sleeper is woken by nearness alone, before the real shapes are tested.
                    if (!ob._sleeping && ob.GetInstanceID() < b.GetInstanceID()) continue; // the pair is made from the other side
                    if (ob._sleeping) ob.WakeUp();
                }
                _bodyPrims.Clear();
                GatherPrims(cb._shape, cb, min, max, _bodyPrims);
                foreach (var p in _bodyPrims)
                {
                    if (!p.Overlaps(min, max)) continue;
                    if (!ConvexVsPrim(qa, p, out var n, out float depth, out var point)) continue;
                    if (qa.IsBox) AddBoxContacts(b, ob, ca, cb, qa.Box, p, n, depth, point);
                    else
                    {
                        // contact point on the surface of the round shape
                        var core = Geom.ClosestOnSegment(point, qa.P0, qa.P1);
                        // The point lies halfway into the overlap, along -n towards the other
                        // shape: a radius of 0.5 and a depth of 0.02 put it 0.49 from the core.
                        AddContact(b, ob, ca, cb, n, depth, core - n * (qa.R - depth * 0.5f));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Spreads one overlap over the corners that face the piece, so that a flat box rests on
    /// several points instead of tipping about one.
    /// </summary>
    void AddBoxContacts(Rigidbody b, Rigidbody? ob, Collider ca, Collider cb, in Obb box, in Prim p, Vector3 n, float depth, Vector3 fallback)
    {
        Span<float> s = stackalloc float[8];
        float smax = float.MinValue;
        for (int i = 0; i < 8; i++) { s[i] = Vector3.Dot(box.Corner(i), -n); smax = MathF.Max(smax, s[i]); }
        int added = 0;
        for (int i = 0; i < 8; i++)
        {
            // The corner furthest along -n has the full depth, and the others have less by how far
            // they lag: with depth 0.01, a corner 0.003 behind gets 0.007. Corners up to 0.005
            // short of touching still count, with depth 0.
            float d = depth - (smax - s[i]);
            if (d < -0.005f) continue;
            var corner = box.Corner(i);
            if (p.Kind == PrimKind.Tri && !InsideTriangleColumn(corner, p, n, 0.02f)) continue;
            if (p.Kind == PrimKind.Box && !InsideBoxColumn(corner, p.Box, n, 0.02f)) continue;
            AddContact(b, ob, ca, cb, n, MathF.Max(0f, d), corner);
            added++;
        }
        // No corner may lie over the piece, as when a large box rests on a small one. The narrow
        // phase's own point is used then.
        if (added == 0) AddContact(b, ob, ca, cb, n, depth, fallback);
    }

    static bool InsideTriangleColumn(Vector3 q, in Prim t, Vector3 n, float tol)
    {
        // project along n onto the triangle plane and test barycentric coordinates
        var tn = Vector3.Cross(t.B - t.A, t.C - t.A);
        float denom = Vector3.Dot(tn, n);
        // Here n runs along the plane or the triangle has no area, so the corner is kept without a
        // test. This also keeps a zero area out of the divisions below.
        if (MathF.Abs(denom) < 1e-8f) return true;
        float k = Vector3.Dot(t.A - q, tn) / denom;
        var pp = q + n * k;
        float area = tn.Length();
        float u = Vector3.Dot(Vector3.Cross(t.B - pp, t.C - pp), tn) / (area * area);
        float v = Vector3.Dot(Vector3.Cross(t.C - pp, t.A - pp), tn) / (area * area);
        float w = 1f - u - v;
        // area is the length of the cross product, twice the real area. The slack shrinks as the
        // triangle grows: tol 0.02 gives 0.08 at area 1 and 0.04 at area 4.
        float e = tol * 4f / MathF.Sqrt(area);
        return u >= -e && v >= -e && w >= -e;
    }

    static bool InsideBoxColumn(Vector3 q, in Obb box, Vector3 n, float tol)
    {
        var l = box.ToLocal(q);
        var ln = box.LocalDir(n);
        var h = box.Half + new Vector3(tol);
        // ignore the axis most aligned with the normal
        var an = Vector3.Abs(ln);
        // Along this axis the corner is above or below the face, which says nothing about being
        // over it, so the two other axes decide.
        int skip = an.X > an.Y ? (an.X > an.Z ? 0 : 2) : (an.Y > an.Z ? 1 : 2);
        return (skip == 0 || MathF.Abs(l.X) <= h.X) && (skip == 1 || MathF.Abs(l.Y) <= h.Y) && (skip == 2 || MathF.Abs(l.Z) <= h.Z);
    }

    void AddContact(Rigidbody a, Rigidbody? ob, Collider ca, Collider cb, Vector3 n, float depth, Vector3 point)
    {
        bool bMoves = ob is not null && ob._world == this && (!ob.isKinematic || ob._kinVel != Vector3.Zero);
        var vb = ob is null || ob._world != this ? Vector3.Zero : ob.isKinematic ? ob._kinVel : ob.GetPointVelocity(point);
        var c = new Contact
        {
            A = a, B = ob is not null && ob._world == this ? ob : null, BMoves = bMoves, CA = ca, CB = cb,
            N = n, P = point, Depth = depth,
            VRel = a.GetPointVelocity(point) - vb,
        };
        _contacts.Add(c);
        _touching.Add(a);
        if (c.B is not null && !c.B.isKinematic) _touching.Add(c.B);
        RecordPair(ca, cb, c.VRel, point, n, depth);
    }

    static Matrix4x4 InvInertiaWorld(Rigidbody b)
    {
        // A zero matrix lets impulses change no spin and adds nothing for turning to K in
        // PrepareContacts.
        if (b.isKinematic || b.freezeRotation) return default;
        var local = b.InvInertiaLocal();
        var r = Matrix4x4.CreateFromQuaternion(b._rot);
        var rt = Matrix4x4.Transpose(r);
        // row-vector convention: world = R^T * D * R applied as v * (R^T D R)
        return rt * local * r;
    }

    static Vector3 Apply(in Matrix4x4 m, Vector3 v) => Vector3.TransformNormal(v, m);

    void PrepareContacts(float h)
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            var a = c.A;
            float invA = 1f / a.mass;
            var iA = InvInertiaWorld(a);
            c.RA = c.P - a._pos;
            float invB = 0f; Matrix4x4 iB = default;
            if (c.B is not null && !c.B.isKinematic) { invB = 1f / c.B.mass; iB = InvInertiaWorld(c.B); c.RB = c.P - c.B._pos; }
            // Speed change at the contact along dir per unit of impulse, turning included. For
            // mass 2 pushed straight through its centre off a wall it is 0.5, so Mn is 2. It reads
            // RA and RB, so they have to be set first.
            float K(Vector3 dir)
            {
                var ra = Vector3.Cross(c.RA, dir);
                float k = invA + Vector3.Dot(Vector3.Cross(Apply(iA, ra), c.RA), dir);
                if (invB > 0f) { var rb = Vector3.Cross(c.RB, dir); k += invB + Vector3.Dot(Vector3.Cross(Apply(iB, rb), c.RB), dir); }
                return k;
            }
            c.Mn = 1f / K(c.N);
            // The helper axis is swapped when N is nearly vertical, as two almost parallel vectors
            // have a cross product too short to give a steady direction.
            var t1 = Vector3.Cross(c.N, MathF.Abs(c.N.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX).Normalized();
            c.T1 = t1; c.T2 = Vector3.Cross(c.N, t1);
            c.Mt1 = 1f / K(c.T1); c.Mt2 = 1f / K(c.T2);
            var ma = c.CA.sharedMaterial; var mb = c.CB.sharedMaterial;
            c.Friction = 0.5f * ((ma?.dynamicFriction ?? 0.6f) + (mb?.dynamicFriction ?? 0.6f));
            float e = MathF.Max(ma?.bounciness ?? 0f, mb?.bounciness ?? 0f);
            float vn = Vector3.Dot(Relative(c), c.N);
            // A bounciness of 0.5 and a vn of -4 give 2, while slow contacts get no bounce, so a
            // resting body can settle. All contacts are prepared before any impulse, so vn is
            // still the speed of arrival.
            float bounce = vn < -Physics.bounceThreshold ? -e * vn : 0f;
            // A fifth of the depth beyond 0.005 is pushed out per substep, at a speed of 3 at
            // most: depth 0.025 with h 0.02 gives 0.2. Target takes the larger of bounce and push,
            // so the two do not add up.
            float push = MathF.Min(3f, MathF.Max(0f, c.Depth - 0.005f) * 0.2f / h);
            c.Target = MathF.Max(bounce, push);
            c.Pn = c.Pt1 = c.Pt2 = 0f;
            _contacts[i] = c;
        }
    }

    static Vector3 Relative(in Contact c)
    {
        var v = c.A.velocity + Vector3.Cross(c.A.angularVelocity, c.RA);
        if (c.B is not null)
            v -= c.B.isKinematic ? c.B._kinVel : c.B.velocity + Vector3.Cross(c.B.angularVelocity, c.RB);
        return v;
    }

    void SolveContacts()
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            var vr = Relative(c);
            float vn = Vector3.Dot(vr, c.N);
            float dP = c.Mn * (c.Target - vn);
            // The running total is clamped, not the single change, so a later pass can take back
            // part of a push but the sum never pulls. With Pn 3 and dP -5 the new total is 0 and
            // -3 is applied.
            float newP = MathF.Max(0f, c.Pn + dP);
            dP = newP - c.Pn; c.Pn = newP;
            ApplyImpulse(c, c.N * dP);
            vr = Relative(c);
            // Friction is bounded by the normal total just updated, so the normal part has to come
            // first. Each tangent is clamped on its own.
            float maxF = c.Friction * c.Pn;
            float d1 = -c.Mt1 * Vector3.Dot(vr, c.T1);
            float n1 = Math.Clamp(c.Pt1 + d1, -maxF, maxF); d1 = n1 - c.Pt1; c.Pt1 = n1;
            float d2 = -c.Mt2 * Vector3.Dot(vr, c.T2);
            float n2 = Math.Clamp(c.Pt2 + d2, -maxF, maxF); d2 = n2 - c.Pt2; c.Pt2 = n2;
            ApplyImpulse(c, c.T1 * d1 + c.T2 * d2);
            _contacts[i] = c;
        }
    }

    static void ApplyImpulse(in Contact c, Vector3 j)
    {
        var a = c.A;
        a.SetVelocities(a.velocity + j / a.mass, a.angularVelocity + Apply(InvInertiaWorld(a), Vector3.Cross(c.RA, j)));
        if (c.B is not null && !c.B.isKinematic)
        {
            var b = c.B;
            b.SetVelocities(b.velocity - j / b.mass, b.angularVelocity - Apply(InvInertiaWorld(b), Vector3.Cross(c.RB, j)));
        }
    }

    // ---------------------------------------------------------------- interpolation

    void Interpolate()
    {
        float alpha = (float)Math.Clamp(_world.TimeState.FixedAccumulator / _world.TimeState.FixedDelta, 0.0, 1.0);
        foreach (var b in _bodies)
        {
            if (b.interpolation == RigidbodyInterpolation.None || !b._hasPose) continue;
            var t = b.transform;
            if (t.Version != b._writtenVersion) continue; // moved by game code since the step
            Vector3 p; Quaternion q;
            if (b.interpolation == RigidbodyInterpolation.Interpolate)
            {
                // Shows the body between its last two poses, so up to one step late: alpha 0.25
                // between 1 and 2 gives 1.25. The other mode runs ahead of the last pose by its
                // velocity.
                p = Vector3.Lerp(b._prevPos, b._pos, alpha);
                q = Quaternion.Slerp(b._prevRot, b._rot, alpha);
            }
            else
            {
                p = b._pos + b.velocity * (alpha * _world.TimeState.FixedDelta);
                q = b._rot;
            }
            t.SetPositionAndRotation(p, q);
            // Without this, Step would take the blended pose for a move from outside and carry on
            // from there.
            b._writtenVersion = t.Version;
        }
    }
}
