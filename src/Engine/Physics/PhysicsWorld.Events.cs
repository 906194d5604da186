using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Collision and trigger pairs between steps, and the enter/stay/exit messages they produce.</summary>
internal sealed partial class PhysicsWorld
{
    readonly record struct PairKey(Collider A, Collider B)
    {
        public static PairKey Of(Collider a, Collider b) => a.GetInstanceID() < b.GetInstanceID() ? new(a, b) : new(b, a);
    }

    sealed class PairInfo
    {
        public Collider From = null!;      // the side whose body made the contact
        public Vector3 RelVel;             // velocity of From relative to the other at first touch
        public readonly List<ContactPoint> Points = new(4);
    }

    Dictionary<PairKey, PairInfo> _pairs = new(), _prevPairs = new();
    HashSet<PairKey> _triggers = new(), _prevTriggers = new();

    void RecordPair(Collider ca, Collider cb, Vector3 relVel, Vector3 point, Vector3 n, float depth)
    {
        var key = PairKey.Of(ca, cb);
        if (!_pairs.TryGetValue(key, out var info))
        {
            info = _spareInfos.TryPop(out var spare) ? spare : new PairInfo();
            info.From = ca;
            info.RelVel = relVel;
            info.Points.Clear();
            _pairs[key] = info;
        }
        if (info.Points.Count < 8) info.Points.Add(new ContactPoint { point = point, normal = n, separation = -depth, thisCollider = ca, otherCollider = cb });
    }

    static void FillCollision(Collision into, Collider receiver, Collider other, PairInfo info)
    {
        bool fromReceiver = info.From == receiver;
        var pts = into.UseContacts(info.Points.Count);
        for (int i = 0; i < pts.Length; i++)
        {
            var p = info.Points[i];
            pts[i] = fromReceiver ? p : new ContactPoint { point = p.point, normal = -p.normal, separation = p.separation, thisCollider = receiver, otherCollider = other };
        }
        into.collider = other;
        // the other's velocity relative to the receiver
        into.relativeVelocity = fromReceiver ? -info.RelVel : info.RelVel;
        into.impulse = default;
    }

    // collision messages' objects: one per message in flight (a receiver's own changes may send another meanwhile)
    readonly Stack<Collision> _spareCollisions = new();

    void SendCollisionMessage(Collider receiver, Collider other, string method, PairInfo info)
    {
        var c = _spareCollisions.TryPop(out var spare) ? spare : new Collision();
        try
        {
            FillCollision(c, receiver, other, info);
            SendBoth(receiver, method, c, typeof(Collision));
        }
        finally { _spareCollisions.Push(c); }
    }

    static void SendBoth(Collider receiver, string method, object arg, Type argType)
    {
        if (!receiver) return;
        var go = receiver.gameObject;
        Messages.Send(go, method, arg, argType);
        var body = receiver._body;
        if (body is not null && body && body.gameObject != go) Messages.Send(body.gameObject, method, arg, argType);
    }

    void DispatchCollisions()
    {
        // pairs of sleeping bodies still touch: carry them over
        foreach (var (key, info) in _prevPairs)
        {
            if (_pairs.ContainsKey(key)) continue;
            if ((key.A._body?._sleeping ?? false) || (key.B._body?._sleeping ?? false))
                if (key.A._registeredWorld == this && key.B._registeredWorld == this) _pairs[key] = info;
        }
        if (_pairs.Count == 0 && _prevPairs.Count == 0) return;
        var old = _prevPairs; var cur = _pairs;
        var ended = _endedPairs; var now = _nowPairs;
        ended.Clear(); now.Clear();
        foreach (var kv in old) if (!cur.ContainsKey(kv.Key)) ended.Add((kv.Key, kv.Value, false));
        foreach (var kv in cur) now.Add((kv.Key, kv.Value, !old.ContainsKey(kv.Key)));
        // the previous step's records no pair carries on are reused once this dispatch is over
        var retired = _retiredInfos;
        retired.Clear();
        foreach (var (key, info) in old)
            if (!cur.TryGetValue(key, out var kept) || !ReferenceEquals(kept, info)) retired.Add(info);
        _prevPairs = cur; _pairs = old; _pairs.Clear();
        try
        {
            foreach (var (key, info, _) in ended)
            {
                SendCollision(key.A, key.B, "OnCollisionExit", info);
                SendCollision(key.B, key.A, "OnCollisionExit", info);
            }
            foreach (var (key, info, entered) in now)
            {
                string m = entered ? "OnCollisionEnter" : "OnCollisionStay";
                SendCollision(key.A, key.B, m, info);
                SendCollision(key.B, key.A, m, info);
            }
        }
        finally
        {
            ended.Clear(); now.Clear();
            foreach (var info in retired) _spareInfos.Push(info);
            retired.Clear();
        }
    }

    // contact records of pairs that ended, for the next pairs (a stay of many frames makes none)
    readonly Stack<PairInfo> _spareInfos = new();
    readonly List<PairInfo> _retiredInfos = new();

    // the pairs of one dispatch, kept between steps (messages never start another step)
    readonly List<(PairKey Key, PairInfo Info, bool Entered)> _endedPairs = new(), _nowPairs = new();

    /// <summary>A collision message, built only when the receiver (or its body's object) has a handler.</summary>
    void SendCollision(Collider receiver, Collider other, string method, PairInfo info)
    {
        if (!receiver) return;
        var go = receiver.gameObject;
        var body = receiver._body;
        var bodyGo = body is not null && body && body.gameObject != go ? body.gameObject : null;
        if (!Messages.HasReceiver(go, method, typeof(Collision)) && (bodyGo is null || !Messages.HasReceiver(bodyGo, method, typeof(Collision)))) return;
        SendCollisionMessage(receiver, other, method, info);
    }

    // ---------------------------------------------------------------- triggers

    readonly List<Collider> _trigCands = new(32);
    readonly List<Prim> _trigPrims = new(32);

    /// <summary>Off only in benchmarks that price the trigger pass against a frame without it.</summary>
    internal bool TriggersOn { get; set; } = true;

    static bool Moves(Collider c) => c._body is not null || c is CharacterController;

    // Registered triggers and colliders that move, kept as their roles change; and the colliders whose
    // shape changed since the last trigger pass. Only pairs with a changed side are looked for again.
    readonly List<Collider> _triggerColliders = new(32), _movingColliders = new(128), _trigChanged = new(64);
    Vector3[] _boxMin = new Vector3[64], _boxMax = new Vector3[64];
    int _trigBoxes = -1, _moverBoxes = -1;   // where each list's boxes start in the arrays this pass (-1: not gathered)

    // Bumped whenever a collider that does not move is added, removed, reshaped or starts or stops moving:
    // a moving trigger's cached neighbours that do not move are good until then.
    int _staticsVersion;

    internal sealed class StaticNeighbours
    {
        public readonly List<Collider> List = new(8);
        public Vector3 Min, Max;
        public int Version = -1;
    }

    const byte RoleTrigger = 1, RoleMoves = 2;

    /// <summary>After a collider's shape was built: keeps its roles' lists and marks it changed when it did.</summary>
    void ShapeRebuilt(Collider c, Bounds before, Quaternion rotation, bool changed)
    {
        if (rotation != c._trigRotation) { c._trigRotation = rotation; changed = true; }
        bool moves = Moves(c);
        byte role = (byte)((c.isTrigger ? RoleTrigger : 0) | (moves ? RoleMoves : 0));
        if (role != c._trigRole)
        {
            SetRole(c, role);
            _staticsVersion++;
            changed = true;
        }
        else if (!moves && changed) _staticsVersion++;
        if (!changed && before.Equals(c._shape.Bounds)) return;
        if (c._trigChanged) return;
        c._trigChanged = true;
        _trigChanged.Add(c);
    }

    void SetRole(Collider c, byte role)
    {
        byte old = c._trigRole;
        if ((old & RoleTrigger) != 0 && (role & RoleTrigger) == 0) _triggerColliders.Remove(c);
        if ((old & RoleTrigger) == 0 && (role & RoleTrigger) != 0) { _triggerColliders.Add(c); ReserveTriggerPairs(); }
        if ((old & RoleMoves) != 0 && (role & RoleMoves) == 0) _movingColliders.Remove(c);
        if ((old & RoleMoves) == 0 && (role & RoleMoves) != 0) _movingColliders.Add(c);
        c._trigRole = role;
    }

    // Room for a few pairs a trigger, made as triggers come (at load): people crowding a door for the first
    // time then grow no set in that frame.
    int _trigPairRoom;

    void ReserveTriggerPairs()
    {
        int need = 4 * _triggerColliders.Count;
        if (need <= _trigPairRoom) return;
        _trigPairRoom = Math.Max(need, 2 * _trigPairRoom);
        _triggers.EnsureCapacity(_trigPairRoom);
        _prevTriggers.EnsureCapacity(_trigPairRoom);
        _trigExits.EnsureCapacity(_trigPairRoom);
        _trigEnters.EnsureCapacity(_trigPairRoom);
        _trigStays.EnsureCapacity(_trigPairRoom);
    }

    void ForgetForTriggers(Collider c)
    {
        SetRole(c, 0);
        _staticsVersion++;
        if (c._trigChanged) { c._trigChanged = false; _trigChanged.Remove(c); }
    }

    void UpdateTriggers()
    {
        if (!TriggersOn) return;
        _triggers.Clear();
        // pairs whose sides kept their shapes hold on, as long as their layers still meet
        foreach (var k in _prevTriggers)
        {
            if (k.A._trigChanged || k.B._trigChanged) continue;
            if (k.A._registeredWorld != this || k.B._registeredWorld != this) continue;
            if (!Physics.LayersCollide(k.A.gameObject.layer, k.B.gameObject.layer)) continue;
            _triggers.Add(k);
        }
        if (_trigChanged.Count > 0 && _triggerColliders.Count > 0)
        {
            _trigBoxes = _moverBoxes = -1;
            int used = 0;
            foreach (var d in _trigChanged)
            {
                if (d._registeredWorld != this || d._shape.Kind == ShapeKind.None) continue;
                bool moves = (d._trigRole & RoleMoves) != 0, trigger = (d._trigRole & RoleTrigger) != 0;
                var b = d._shape.Bounds;
                if (moves || !trigger)
                {
                    // a mover meets every trigger, what does not move only the triggers that do
                    if (_trigBoxes < 0) { _trigBoxes = used; used = GatherBoxes(_triggerColliders, used); }
                    for (int i = 0; i < _triggerColliders.Count; i++)
                    {
                        var t = _triggerColliders[i];
                        if (!moves && (t._trigRole & RoleMoves) == 0) continue;
                        if (Touch(_trigBoxes + i, b)) TryTriggerPair(d, t);
                    }
                }
                if (trigger)
                {
                    if (_moverBoxes < 0) { _moverBoxes = used; used = GatherBoxes(_movingColliders, used); }
                    for (int i = 0; i < _movingColliders.Count; i++)
                        if (Touch(_moverBoxes + i, b)) TryTriggerPair(d, _movingColliders[i]);
                    if (moves) PairWithStatics(d);
                }
            }
        }
        foreach (var d in _trigChanged) d._trigChanged = false;
        _trigChanged.Clear();
        if (_triggers.Count == 0 && _prevTriggers.Count == 0) return;
        var exits = _trigExits; var enters = _trigEnters; var stays = _trigStays;
        exits.Clear(); enters.Clear(); stays.Clear();
        foreach (var k in _prevTriggers) if (!_triggers.Contains(k)) exits.Add(k);
        foreach (var k in _triggers) (_prevTriggers.Contains(k) ? stays : enters).Add(k);
        (_prevTriggers, _triggers) = (_triggers, _prevTriggers);
        try
        {
            foreach (var k in exits) SendTrigger(k, "OnTriggerExit");
            foreach (var k in enters) SendTrigger(k, "OnTriggerEnter");
            foreach (var k in stays) SendTrigger(k, "OnTriggerStay");
        }
        finally { exits.Clear(); enters.Clear(); stays.Clear(); }
    }

    readonly List<PairKey> _trigExits = new(), _trigEnters = new(), _trigStays = new();

    /// <summary>Records the pair when the two overlap; the first is the side whose query found the other.</summary>
    void TryTriggerPair(Collider c, Collider o)
    {
        if (o == c) return;
        if (o._body is not null && o._body == c._body) return;
        if (!Physics.LayersCollide(c.gameObject.layer, o.gameObject.layer)) return;
        var key = PairKey.Of(c, o);
        if (_triggers.Contains(key)) return;
        if (ShapesOverlap(c, o)) _triggers.Add(key);
    }

    int GatherBoxes(List<Collider> list, int at)
    {
        int need = at + list.Count;
        if (_boxMin.Length < need) { Array.Resize(ref _boxMin, need * 2); Array.Resize(ref _boxMax, need * 2); }
        foreach (var c in list)
        {
            var b = c._shape.Bounds;
            // a collider without a shape meets nothing
            if (c._shape.Kind == ShapeKind.None || c._registeredWorld != this) { _boxMin[at] = new Vector3(float.PositiveInfinity); _boxMax[at] = new Vector3(float.NegativeInfinity); }
            else { _boxMin[at] = b.min; _boxMax[at] = b.max; }
            at++;
        }
        return at;
    }

    bool Touch(int i, Bounds b)
    {
        Vector3 mn = _boxMin[i], mx = _boxMax[i], bmn = b.min, bmx = b.max;
        return !(mn.X > bmx.X || mx.X < bmn.X || mn.Y > bmx.Y || mx.Y < bmn.Y || mn.Z > bmx.Z || mx.Z < bmn.Z);
    }

    void PairWithStatics(Collider t)
    {
        var near = t._trigStatics ??= new StaticNeighbours();
        var b = t._shape.Bounds;
        Vector3 mn = b.min, mx = b.max;
        if (near.Version != _staticsVersion || mn.X < near.Min.X || mn.Y < near.Min.Y || mn.Z < near.Min.Z || mx.X > near.Max.X || mx.Y > near.Max.Y || mx.Z > near.Max.Z)
        {
            // room for about a second of walking either way
            var pad = new Vector3(1f) + 0.25f * (mx - mn);
            near.Min = mn - pad; near.Max = mx + pad;
            near.Version = _staticsVersion;
            near.List.Clear();
            _trigCands.Clear();
            _tree.Query(near.Min, near.Max, _trigCands);
            foreach (var o in _trigCands) if (!Moves(o)) near.List.Add(o);
        }
        foreach (var o in near.List)
        {
            if (o._registeredWorld != this || Moves(o) || o._shape.Kind == ShapeKind.None) continue;
            var ob = o._shape.Bounds;
            if (ob.min.X > mx.X || ob.max.X < mn.X || ob.min.Y > mx.Y || ob.max.Y < mn.Y || ob.min.Z > mx.Z || ob.max.Z < mn.Z) continue;
            TryTriggerPair(t, o);
        }
    }

    static void SendTrigger(PairKey k, string method)
    {
        SendBoth(k.A, method, k.B, typeof(Collider));
        SendBoth(k.B, method, k.A, typeof(Collider));
    }

    bool ShapesOverlap(Collider a, Collider b)
    {
        var sa = a._shape; var sb = b._shape;
        if (!sa.Bounds.Intersects(sb.Bounds)) return false;
        if (!sa.IsConvex && sb.IsConvex) (sa, sb, a, b) = (sb, sa, b, a);
        return Overlaps(AsConvex(sa), sb, b, _trigPrims);
    }

    // A collider hidden or removed drops its pairs; the exits sent meanwhile may hide others, so each call rents its own lists.
    // (one of each made ahead: the first hidden item of a day would make them otherwise)
    readonly Stack<List<PairKey>> _spareGoneKeys = new([new(8)]);
    readonly Stack<List<KeyValuePair<PairKey, PairInfo>>> _spareGonePairs = new([new(8)]);

    /// <summary>A collider that goes away ends its trigger and contact pairs with an exit to the other side.</summary>
    void DropPairsOf(Collider c)
    {
        List<PairKey>? gone = null;
        foreach (var k in _prevTriggers) if (k.A == c || k.B == c) (gone ??= _spareGoneKeys.TryPop(out var g) ? g : new()).Add(k);
        if (gone is not null)
        {
            try
            {
                foreach (var k in gone)
                {
                    _prevTriggers.Remove(k);
                    var other = k.A == c ? k.B : k.A;
                    if (other && other.gameObject.activeInHierarchy) SendBoth(other, "OnTriggerExit", c, typeof(Collider));
                }
            }
            finally { gone.Clear(); _spareGoneKeys.Push(gone); }
        }
        List<KeyValuePair<PairKey, PairInfo>>? goneC = null;
        foreach (var kv in _prevPairs) if (kv.Key.A == c || kv.Key.B == c) (goneC ??= _spareGonePairs.TryPop(out var g) ? g : new()).Add(kv);
        if (goneC is not null)
        {
            try
            {
                foreach (var kv in goneC)
                {
                    _prevPairs.Remove(kv.Key);
                    var other = kv.Key.A == c ? kv.Key.B : kv.Key.A;
                    if (other && other.gameObject.activeInHierarchy) SendCollisionMessage(other, c, "OnCollisionExit", kv.Value);
                }
            }
            finally { goneC.Clear(); _spareGonePairs.Push(goneC); }
        }
    }
}
