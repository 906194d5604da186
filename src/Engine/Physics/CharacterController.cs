using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: small sub-steps, each followed by pushing the capsule
/// out of whatever it overlaps. Walkable ground pushes straight up (no sliding down slopes), steeper
/// surfaces push sideways (walls stop and slide), ledges up to <see cref="stepOffset"/> are climbed.
/// Sub-steps never exceed a quarter of the radius, so the capsule cannot pass through a thin floor, and
/// it re-reads the colliders on every move, so a chunk collider swapped under it is stood on at once.
/// Coming down onto steep triangles pushes along their normal, so a crevice holds it up; triangles are
/// solid behind their face, so a capsule that ends up just behind one (a collider swapped in around it)
/// leaves through the front rather than sinking further in.
/// </summary>
public sealed class CharacterController : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0.001f, value); ShapeChanged(); } }
    public float height { get => _height; set { _height = MathF.Max(0f, value); ShapeChanged(); } }
    public float slopeLimit { get; set; } = 45f;
    public float stepOffset { get; set; } = 0.3f;
    public float skinWidth { get; set; } = 0.08f;
    public float minMoveDistance { get; set; } = 0.001f;
    public bool detectCollisions { get; set; } = true;
    public bool enableOverlapRecovery { get; set; } = true;

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>The velocity the last move actually reached (moved distance over the frame time).</summary>
    public Vector3 velocity { get; private set; }

    float _simpleMoveFall;
    // scratch for Move, kept between moves so a steady walk allocates nothing; taken while a move runs,
    // so a move started from inside a hit message gets its own. Made with the controller, so the first
    // move makes none.
    MoveContext? _spareContext;

    public CharacterController() => _spareContext = new MoveContext(this);

    internal override void BuildShape(WorldShape s, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Capsule(position, rotation, scale, out var p0, out var p1, out float r);
        s.SetCapsule(p0, p1, r);
    }

    void Capsule(Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 p0, out Vector3 p1, out float r)
    {
        var a = Vector3.Abs(scale);
        r = _radius * MathF.Max(a.X, a.Z);
        float half = MathF.Max(0f, _height * a.Y * 0.5f - r);
        var c = position + Vector3.Transform(_center * scale, rotation);
        p0 = c - new Vector3(0, half, 0);
        p1 = c + new Vector3(0, half, 0);
    }

    /// <summary>Moves at a speed (units per second) under gravity; the vertical part is ignored. True when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.deltaTime;
        if (isGrounded) _simpleMoveFall = 0f;
        _simpleMoveFall += Physics.gravity.Y * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, _simpleMoveFall * dt, 0));
        return isGrounded;
    }

    /// <summary>Moves by a displacement with collide-and-slide; the flags tell which sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("[CharacterController] LogWarning: Move called on an inactive controller");
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        var world = PhysicsWorld.ForCurrent();
        world.PrepareQuery();
        var t = transform;
        var start = t.position;
        var rot = t.rotation; var scale = t.lossyScale;
        Capsule(start, rot, scale, out var p0, out var p1, out float r);

        var ctx = _spareContext ?? new MoveContext(this);
        _spareContext = null;
        try { return MoveWith(ctx, world, motion, t, start, scale, p0, p1, r); }
        finally { ctx.Release(); _spareContext = ctx; }
    }

    CollisionFlags MoveWith(MoveContext ctx, PhysicsWorld world, Vector3 motion, Transform t, Vector3 start, Vector3 scale, Vector3 p0, Vector3 p1, float r)
    {
        var offset0 = p0 - start;
        float half = (p1.Y - p0.Y) * 0.5f;
        float gap = MathF.Max(0.001f, MathF.Min(skinWidth, r * 0.5f));
        float cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        ctx.Begin(world, r, half, gap, cosLimit, p0.Y - r, MathF.Max(0f, stepOffset));
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var vertical = new Vector3(0, motion.Y, 0);
        var basePos = start + offset0; // bottom sphere centre

        if (enableOverlapRecovery) ctx.Recover(ref basePos);

        // plain: across, then up or down
        var plain = basePos;
        var flagsPlain = ctx.Slide(ref plain, horizontal, stepping: false);
        float beforeFall = plain.Y;
        var flagsFall = ctx.Slide(ref plain, vertical, stepping: false);
        // held up by steep faces on both sides (wedged in a crevice): it stands there
        if (vertical.Y < 0f && (flagsFall & CollisionFlags.Sides) != 0 && plain.Y - beforeFall > 0.5f * vertical.Y) flagsFall |= CollisionFlags.Below;
        flagsPlain |= flagsFall;
        var hitsPlain = ctx.TakeHits();
        var result = plain; var flags = flagsPlain; var hits = hitsPlain;

        // stepped: lift, across, drop back; kept when it got further and landed on walkable ground
        float step = MathF.Min(stepOffset, _height * MathF.Abs(scale.Y));
        if (step > 0f && horizontal.LengthSquared() > 1e-10f && (flagsPlain & CollisionFlags.Sides) != 0 && motion.Y <= 1e-4f)
        {
            var s = basePos;
            var f = ctx.Slide(ref s, new Vector3(0, step, 0), stepping: true) & CollisionFlags.Above;
            float lifted = s.Y - basePos.Y;
            f |= ctx.Slide(ref s, horizontal, stepping: true);
            ctx.GroundedBelow = false;
            f |= ctx.Slide(ref s, new Vector3(0, -lifted + MathF.Min(0f, motion.Y), 0), stepping: true);
            bool landed = ctx.GroundedBelow;
            var hitsStep = ctx.TakeHits();
            float gotPlain = Vector2.Distance(new Vector2(plain.X, plain.Z), new Vector2(basePos.X, basePos.Z));
            float gotStep = Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(basePos.X, basePos.Z));
            if (landed && gotStep > gotPlain + 1e-4f && s.Y - basePos.Y <= step + gap)
            {
                result = s; flags = (f & ~CollisionFlags.Sides) | CollisionFlags.Below | (flagsPlain & CollisionFlags.Above); hits = hitsStep;
            }
        }

        var end = result - offset0;
        if (Vector3.DistanceSquared(end, start) < minMoveDistance * minMoveDistance && (flags & CollisionFlags.Below) == 0 && motion.LengthSquared() < minMoveDistance * minMoveDistance)
            end = start;
        t.position = end;
        world.SyncOne(this);
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;

        if (hits.Count > 0 && Messages.HasReceiver(gameObject, "OnControllerColliderHit", typeof(ControllerColliderHit)))
        {
            float len = motion.Length();
            var dir = len > 0f ? motion / len : Vector3.Zero;
            var seen = ctx.Seen;
            for (int i = 0; i < hits.Count; i++)
            {
                var (col, point, normal) = hits[i];
                // one message per surface per move, however many sub-steps touched it
                if (!col || !seen.Add(col)) continue;
                Messages.Send(gameObject, "OnControllerColliderHit", new ControllerColliderHit { controller = this, collider = col, point = point, normal = normal, moveDirection = dir, moveLength = len }, typeof(ControllerColliderHit));
            }
        }
        return flags;
    }

    sealed class MoveContext
    {
        readonly CharacterController _cc;
        PhysicsWorld _world = null!;
        float _r, _half, _gap, _cosLimit;
        readonly List<Prim> _prims = new(64);
        readonly List<Collider> _cands = new(16);
        // the plain and the stepped try each collect their own hits; one of them is delivered
        readonly List<(Collider, Vector3, Vector3)> _hitsA = new(16), _hitsB = new(16);
        List<(Collider, Vector3, Vector3)> _hits;
        public readonly HashSet<Collider> Seen = new();
        public bool GroundedBelow;

        public MoveContext(CharacterController cc) { _cc = cc; _hits = _hitsA; }

        public float FeetY0, StepOffset;

        public void Begin(PhysicsWorld w, float r, float half, float gap, float cosLimit, float feetY0, float stepOffset)
        {
            _world = w; _r = r; _half = half; _gap = gap; _cosLimit = cosLimit;
            FeetY0 = feetY0; StepOffset = stepOffset;
            GroundedBelow = false; _lastPush = Vector3.Zero;
            _hitsA.Clear(); _hitsB.Clear(); _hits = _hitsA;
        }

        /// <summary>Drops the references the move gathered, so a kept context holds no destroyed colliders alive.</summary>
        public void Release()
        {
            _prims.Clear(); _cands.Clear(); _hitsA.Clear(); _hitsB.Clear(); Seen.Clear();
            _world = null!;
        }

        /// <summary>Whether the contact lies on a face flat enough to stand on (a ledge's top edge).</summary>
        bool OnWalkableFace(in Prim p, Vector3 point)
        {
            switch (p.Kind)
            {
                case PrimKind.Tri:
                    return MathF.Abs(new Tri(p.A, p.B, p.C).Normal.Y) >= _cosLimit;
                case PrimKind.Box:
                {
                    var l = p.Box.ToLocal(point);
                    var h = p.Box.Half;
                    const float tol = 2e-3f;
                    for (int axis = 0; axis < 3; axis++)
                    {
                        float c = axis == 0 ? l.X : axis == 1 ? l.Y : l.Z;
                        float e = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
                        if (MathF.Abs(MathF.Abs(c) - e) > tol) continue;
                        var ln = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                        var wn = Vector3.Transform(ln * MathF.Sign(c), p.Box.Rotation);
                        if (wn.Y >= _cosLimit) return true;
                    }
                    return false;
                }
                default: return false;
            }
        }

        /// <summary>
        /// The hits collected since the last take. A move takes twice at most (the plain try, then the
        /// stepped one), so the second list never overwrites the first, which may still be delivered.
        /// </summary>
        public List<(Collider, Vector3, Vector3)> TakeHits()
        {
            var h = _hits;
            _hits = h == _hitsA ? _hitsB : _hitsA;
            return h;
        }

        void Gather(Vector3 a, Vector3 b)
        {
            _prims.Clear();
            var pad = new Vector3(_r + _gap + 0.05f);
            var min = Vector3.Min(a, b) - pad;
            var max = Vector3.Max(a, b) + pad + new Vector3(0, 2f * _half, 0);
            _cands.Clear();
            _world.CandidatesBox(min, max, _cands);
            int layer = _cc.gameObject.layer;
            for (int ci = 0; ci < _cands.Count; ci++)
            {
                var c = _cands[ci];
                if (c == _cc || c.isTrigger || c._registeredWorld != _world) continue;
                if (!Physics.LayersCollide(layer, c.gameObject.layer)) continue;
                if (c._body is { isKinematic: false } && !_cc.detectCollisions) continue;
                PhysicsWorld.GatherPrims(c._shape, c, min, max, _prims);
            }
        }

        /// <summary>Pushes the capsule out of what it already overlaps (a collider swapped in around it).</summary>
        public void Recover(ref Vector3 pos)
        {
            Gather(pos, pos);
            Resolve(ref pos, Vector3.Zero, stepping: false, passes: 8);
            _hits.Clear();
        }

        public CollisionFlags Slide(ref Vector3 pos, Vector3 motion, bool stepping)
        {
            float len = motion.Length();
            if (len < 1e-7f)
            {
                Gather(pos, pos);
                return Resolve(ref pos, Vector3.Zero, stepping, passes: 4);
            }
            Gather(pos, pos + motion);
            int n = Math.Clamp((int)MathF.Ceiling(len / (_r * 0.25f)), 1, 256);
            var d = motion / n;
            var flags = CollisionFlags.None;
            for (int i = 0; i < n; i++)
            {
                pos += d;
                var f = Resolve(ref pos, d, stepping, passes: 4);
                flags |= f;
                // stop feeding motion into a surface that blocks it straight on
                if (f != CollisionFlags.None && _lastPush.LengthSquared() > 0f)
                {
                    var pn = _lastPush.Normalized();
                    float into = Vector3.Dot(d, pn);
                    if (into < 0f) { d -= pn * into; }
                    if (d.LengthSquared() < 1e-12f) break;
                }
            }
            return flags;
        }

        Vector3 _lastPush;

        CollisionFlags Resolve(ref Vector3 pos, Vector3 moving, bool stepping, int passes)
        {
            var flags = CollisionFlags.None;
            _lastPush = Vector3.Zero;
            float rr = _r + _gap;
            for (int pass = 0; pass < passes; pass++)
            {
                bool any = false;
                var top = pos + new Vector3(0, 2f * _half, 0);
                var qmin = Vector3.Min(pos, top) - new Vector3(rr); var qmax = Vector3.Max(pos, top) + new Vector3(rr);
                for (int pi = 0; pi < _prims.Count; pi++)
                {
                    ref readonly var p = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_prims)[pi];
                    if (!p.Overlaps(qmin, qmax)) continue;
                    Vector3 n, point; float depth;
                    // a triangle is solid behind its face: never pushed further in through its back
                    bool touch = p.Kind == PrimKind.Tri
                        ? Geom.CapsuleTriangleFront(pos, top, rr, new Tri(p.A, p.B, p.C), _r, out n, out depth, out point)
                        : PhysicsWorld.ConvexVsPrim(new PhysicsWorld.Convex { P0 = pos, P1 = top, R = rr }, p, out n, out depth, out point);
                    if (!touch || depth <= 1e-5f) continue;
                    Vector3 push;
                    bool ledge = n.Y > 0.05f && point.Y < pos.Y && point.Y - FeetY0 <= StepOffset + _gap && OnWalkableFace(p, point);
                    if ((n.Y >= _cosLimit && n.Y > 0.05f) || ledge)
                    {
                        // walkable: straight up, so standing still on a slope does not slide
                        push = new Vector3(0, MathF.Min(depth / n.Y, depth * 4f), 0);
                        flags |= CollisionFlags.Below;
                        GroundedBelow = true;
                    }
                    else if (n.Y < -0.3f)
                    {
                        push = n * depth;
                        flags |= CollisionFlags.Above;
                    }
                    else if (moving.Y < -1e-7f && n.Y > 0.05f && p.Kind == PrimKind.Tri && new Tri(p.A, p.B, p.C).Normal.Y > 0.05f)
                    {
                        // coming down onto a steep face: out along the normal, so it slides down a lone
                        // slope but two facing ones (a crevice, a shaft's narrowing end) hold it up; an
                        // upright face's edges (a wall's rows of triangles) are no ladder. Held there, a
                        // step has not landed, or lift-and-drop would walk up the slope.
                        push = n * depth;
                        flags |= n.Y > 0.3f ? CollisionFlags.Below | CollisionFlags.Sides : CollisionFlags.Sides;
                    }
                    else
                    {
                        // walked into a steep face: straight back, so walking never climbs it
                        var h = new Vector3(n.X, 0, n.Z);
                        float hl = h.Length();
                        push = hl > 0.3f ? h / hl * MathF.Min(depth / hl, depth * 4f) : n * depth;
                        // a steep surface under the capsule still supports it
                        flags |= n.Y > 0.3f ? CollisionFlags.Below | CollisionFlags.Sides : CollisionFlags.Sides;
                        if (n.Y > 0.3f) GroundedBelow = true;
                    }
                    pos += push;
                    top = pos + new Vector3(0, 2f * _half, 0);
                    qmin = Vector3.Min(pos, top) - new Vector3(rr); qmax = Vector3.Max(pos, top) + new Vector3(rr);
                    _lastPush += push;
                    any = true;
                    _hits.Add((p.Owner, point, n));
                }
                if (!any) break;
            }
            return flags;
        }
    }
}
