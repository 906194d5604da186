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

    void UpdateTriggers()
    {
        _triggers.Clear();
        foreach (var c in _colliders)
        {
            bool moves = c._body is not null || c is CharacterController;
            if (!moves || c._shape.Kind == ShapeKind.None) continue;
            var b = c._shape.Bounds;
            _trigCands.Clear();
            _tree.Query(b.min, b.max, _trigCands);
            foreach (var o in _trigCands)
            {
                if (o == c || !(c.isTrigger || o.isTrigger)) continue;
                if (o._body is not null && o._body == c._body) continue;
                if (!Physics.LayersCollide(c.gameObject.layer, o.gameObject.layer)) continue;
                var key = PairKey.Of(c, o);
                if (_triggers.Contains(key)) continue;
                if (ShapesOverlap(c, o)) _triggers.Add(key);
            }
        }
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
