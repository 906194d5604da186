/*
 * Computes ray hits, closest points and overlaps for boxes, triangles, spheres and capsules,
 * without keeping any state. The contact tests share one form: they return whether the shapes
 * overlap and, on a hit, give a unit normal that pushes the first shape out of the second and the
 * depth to move along it. Capsule tests start from the closest points between the core segment and
 * the other shape; against a box or triangle that direction vanishes once the core touches it, so
 * they switch to box axes or the face normal. Ray and segment tests against an Obb work in the
 * box's own frame.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace TunnelRun.Engine;

/// <summary>An oriented box in world space: centre, rotation and half extents.</summary>
internal struct Obb
{
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    /// <summary>
    /// Later code clamps between -Half and Half and sums Half as radii, so a negative size, as from
    /// a mirrored scale, is made positive here.
    /// </summary>
    public Obb(Vector3 c, Quaternion r, Vector3 h) { Center = c; Rotation = r; Half = Vector3.Abs(h); }
    public readonly Vector3 AxisX => Vector3.Transform(Vector3.UnitX, Rotation);
    public readonly Vector3 AxisY => Vector3.Transform(Vector3.UnitY, Rotation);
    public readonly Vector3 AxisZ => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>
    /// The conjugate undoes the rotation only for a unit quaternion, so Rotation must be
    /// normalised.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
    public readonly Vector3 ToWorld(Vector3 p) => Center + Vector3.Transform(p, Rotation);
    public readonly Vector3 LocalDir(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));
    public readonly Bounds WorldBounds
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            // Each world extent sums what the three box axes contribute to it, with signs dropped
            // so that the farthest corner counts. A box with half extents of 1 turned 45 degrees
            // about Y reaches 0.707 + 0.707 = 1.414 along X.
            var e = new Vector3(
                MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
            return new Bounds(Center, e * 2f);
        }
    }
    /// <summary>
    /// Bits 0, 1 and 2 of i pick the positive side on X, Y and Z, so 0 to 7 covers the eight
    /// corners; 5 gives +X, -Y, +Z.
    /// </summary>
    public readonly Vector3 Corner(int i) => ToWorld(new Vector3((i & 1) == 0 ? -Half.X : Half.X, (i & 2) == 0 ? -Half.Y : Half.Y, (i & 4) == 0 ? -Half.Z : Half.Z));
    /// <summary>
    /// Clamping changes nothing for a point inside, which therefore comes back as itself and not
    /// moved to a face.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => ToWorld(Vector3.Clamp(ToLocal(p), -Half, Half));
}

/// <summary>A triangle in world space.</summary>
internal struct Tri
{
    public Vector3 A, B, C;
    public Tri(Vector3 a, Vector3 b, Vector3 c) { A = a; B = b; C = c; }
    /// <summary>
    /// The vertex order decides the side: swapping two corners flips the normal, and
    /// CapsuleTriangleFront takes that side as the front.
    /// </summary>
    public readonly Vector3 Normal => Vector3.Cross(B - A, C - A).Normalized();
    public readonly Bounds Bounds { get { var b = new Bounds(A, Vector3.Zero); b.Encapsulate(B); b.Encapsulate(C); return b; } }
}

/// <summary>Closest points, ray casts and separating-axis tests between the primitive shapes.</summary>
internal static class Geom
{
    public const float Eps = 1e-6f;

    /// <summary>Per-axis 1/d; zero parts become infinite and are handled by <see cref="Slab"/>.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>
    /// Entry and exit of a ray against a closed box. An axis the ray does not move along constrains
    /// nothing when the origin lies within the box's extent on it (faces included), else misses.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Slab(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT, out float tEnter)
    {
        // Starting at 0 makes an origin inside the box report entry 0, and makes a box wholly
        // behind the ray miss, as its exit is negative.
        float tmin = 0f, tmax = maxT;
        // An infinite inverse must not reach the multiplication: with the origin exactly on a face
        // it would be 0 times infinity, a NaN that spoils the min and max.
        if (float.IsInfinity(inv.X)) { if (o.X < min.X || o.X > max.X) { tEnter = 0; return false; } }
        else { float a = (min.X - o.X) * inv.X, b = (max.X - o.X) * inv.X; tmin = MathF.Max(tmin, MathF.Min(a, b)); tmax = MathF.Min(tmax, MathF.Max(a, b)); }
        if (float.IsInfinity(inv.Y)) { if (o.Y < min.Y || o.Y > max.Y) { tEnter = 0; return false; } }
        else { float a = (min.Y - o.Y) * inv.Y, b = (max.Y - o.Y) * inv.Y; tmin = MathF.Max(tmin, MathF.Min(a, b)); tmax = MathF.Min(tmax, MathF.Max(a, b)); }
        if (float.IsInfinity(inv.Z)) { if (o.Z < min.Z || o.Z > max.Z) { tEnter = 0; return false; } }
        else { float a = (min.Z - o.Z) * inv.Z, b = (max.Z - o.Z) * inv.Z; tmin = MathF.Max(tmin, MathF.Min(a, b)); tmax = MathF.Min(tmax, MathF.Max(a, b)); }
        tEnter = tmin;
        return tmin <= tmax;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float d = Vector3.Dot(ab, ab);
        // Eps is compared with a squared length here, so segments shorter than about 0.001 count
        // as a point.
        if (d < Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / d, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom is near 0 for parallel segments, where many pairs are equally close;
                // starting from s = 0 is enough, since t is solved from it next.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end. For (0,0,0)-(1,0,0) against (3,1,0)-(3,5,0), t comes out as -0.25,
                // becomes 0, and s is clamped to 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of a triangle to p (Ericson's region test).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corners and edges are ruled out one by one, each with an early return. The interior
        // formula at the end holds only when all of them have failed.
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of corners c, b and a; one that is zero or
        // negative means the projection of p lies on or beyond the opposite edge.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // With a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,1,5), va, vb and vc are 128, 64
        // and 64, so both edges get weight 0.25 and the result is (1,1,0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Ray against triangle, both faces; t along an unnormalised direction.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near 0 means the ray runs parallel to the face or the triangle has no
        // area; both count as a miss and avoid the division. Its sign is not tested, which is what
        // lets both faces be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        // t counts lengths of d, so a caller that passes a whole segment as d uses maxT = 1 to
        // stay within it.
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    /// <summary>
    /// Needs a unit d, since the quadratic is solved without its leading factor. From 5 away, aimed
    /// at the centre of a sphere of radius 1, b is -5, cc is 24, disc is 1 and t is 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        // Outside the sphere and heading away from its centre, so no root can lie ahead.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // From inside the sphere the near root is negative; it becomes 0, a hit at the origin.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxT;
    }

    /// <summary>Ray (unit direction) against a capsule: cylinder body and both caps.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t)
    {
        // Begins at the largest float so that the nearest of the three candidates wins by
        // comparison. It keeps that value on a miss, so t has meaning only when the method returns
        // true.
        t = float.MaxValue;
        bool hit = false;
        if (RaySphere(o, d, p0, r, maxT, out float t0)) { t = t0; hit = true; }
        if (RaySphere(o, d, p1, r, maxT, out float t1) && t1 < t) { t = t1; hit = true; }
        var axis = p1 - p0;
        float len = axis.Length();
        if (len > Eps)
        {
            var n = axis / len;
            var m = o - p0;
            // Removing the part along the axis from direction and offset reduces the wall to a ray
            // against a circle, in a plane across the capsule.
            var dp = d - n * Vector3.Dot(d, n);
            var mp = m - n * Vector3.Dot(m, n);
            float A = Vector3.Dot(dp, dp), B = 2f * Vector3.Dot(dp, mp), C = Vector3.Dot(mp, mp) - r * r;
            // A is near 0 when the ray runs along the axis; the wall equation would then divide by
            // almost nothing, so the caps alone decide.
            if (A > 1e-12f)
            {
                float disc = B * B - 4f * A * C;
                if (disc >= 0f)
                {
                    float tc = (-B - MathF.Sqrt(disc)) / (2f * A);
                    // The origin is already within the radius of the endless cylinder; the height
                    // check below still decides whether it lies between the caps.
                    if (C <= 0f) tc = 0f;
                    if (tc >= 0f && tc <= maxT && tc < t)
                    {
                        float h = Vector3.Dot(m + d * tc, n);
                        // The wall counts only between the two cap centres; beyond them the
                        // spheres tested above bound the capsule.
                        if (h >= 0f && h <= len) { t = tc; hit = true; }
                    }
                }
            }
        }
        return hit;
    }

    /// <summary>Slab test in the box's frame; returns entry t and the face normal in world space.</summary>
    public static bool RayObb(Vector3 o, Vector3 d, in Obb box, float maxT, out float t, out Vector3 normal)
    {
        var lo = box.ToLocal(o);
        var ld = box.LocalDir(d);
        t = 0f; normal = default;
        float tmin = 0f, tmax = maxT;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            // Moving towards positive coordinates enters through the negative face, so the normal
            // is -1; the swap below marks the opposite direction.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The last slab to be entered is the face that is hit, so axis and sign follow the
            // largest entry so far. If none lies past 0, axis stays -1.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        if (axis < 0)
        {
            // origin inside: report the face nearest to the origin
            var q = Vector3.Abs(lo);
            var gap = box.Half - q;
            // With half extents (2,1,3) and a local origin of (1.5,0.2,0), the gaps are 0.5, 0.8
            // and 3, so the +X face is chosen, with t = 0.
            axis = gap.X < gap.Y ? (gap.X < gap.Z ? 0 : 2) : (gap.Y < gap.Z ? 1 : 2);
            sign = (axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z) >= 0 ? 1f : -1f;
        }
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, box.Rotation);
        return true;
    }

    /// <summary>Distance-minimising point on segment ab to a box (the distance is convex along the segment).</summary>
    public static float SegmentObbClosest(Vector3 a, Vector3 b, in Obb box, out Vector3 onSeg, out Vector3 onBox)
    {
        var la = box.ToLocal(a); var lb = box.ToLocal(b);
        var h = box.Half;
        // Squared distance from the point at fraction s to the box, zero inside it.
        float F(float s) { var p = Vector3.Lerp(la, lb, s); return Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h)); }
        float lo = 0f, hi = 1f;
        if (Vector3.DistanceSquared(la, lb) > Eps)
        {
            // If the segment crosses the box, take the middle of the inside part (deepest for a slab).
            if (ClipSegmentBox(la, lb, h, out float s0, out float s1)) { lo = hi = 0.5f * (s0 + s1); }
            else
            {
                for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
                {
                    // Each round drops a third of the range, which is sound because the distance
                    // has a single valley. Reaching 1e-5 takes about 29 rounds, under the cap of
                    // 40.
                    float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                    if (F(m1) <= F(m2)) hi = m2; else lo = m1;
                }
            }
        }
        // A segment too short to search still has the range 0 to 1 here, so its midpoint is used.
        float sBest = 0.5f * (lo + hi);
        var lp = Vector3.Lerp(la, lb, sBest);
        var lq = Vector3.Clamp(lp, -h, h);
        onSeg = box.ToWorld(lp);
        onBox = box.ToWorld(lq);
        return Vector3.Distance(lp, lq);
    }

    /// <summary>
    /// Narrows 0 to 1 to the part of ab inside a box centred on the origin, one axis at a time; s0
    /// and s1 are usable only when it returns true.
    /// </summary>
    static bool ClipSegmentBox(Vector3 a, Vector3 b, Vector3 h, out float s0, out float s1)
    {
        s0 = 0f; s1 = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f) { if (o < -hi || o > hi) return false; continue; }
            float t1 = (-hi - o) / di, t2 = (hi - o) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            s0 = MathF.Max(s0, t1); s1 = MathF.Min(s1, t2);
            if (s0 > s1) return false;
        }
        return true;
    }

    /// <summary>Closest points between segment pq and triangle abc; 0 when they cross.</summary>
    public static float SegmentTriangleClosest(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSeg, out Vector3 onTri)
    {
        var d = q - p;
        // A crossing has to be found first: the candidates below are taken from end points and
        // edges, and would give a distance above 0 for a segment piercing the middle of the face.
        if (d.LengthSquared() > Eps && RayTriangle(p, d, a, b, c, 1f, out float t))
        {
            onSeg = onTri = p + d * t;
            return 0f;
        }
        float best = float.MaxValue;
        onSeg = p; onTri = a;
        void Try(Vector3 s, Vector3 tp, ref float best, ref Vector3 os, ref Vector3 ot)
        {
            float dd = Vector3.DistanceSquared(s, tp);
            if (dd < best) { best = dd; os = s; ot = tp; }
        }
        // Without a crossing, the closest pair involves an end of the segment or an edge of the
        // triangle, so two ends and three edges suffice. A segment of almost no length needs only
        // p.
        Try(p, ClosestOnTriangle(p, a, b, c), ref best, ref onSeg, ref onTri);
        if (d.LengthSquared() > Eps)
        {
            Try(q, ClosestOnTriangle(q, a, b, c), ref best, ref onSeg, ref onTri);
            ClosestSegmentSegment(p, q, a, b, out var s1, out var t1); Try(s1, t1, ref best, ref onSeg, ref onTri);
            ClosestSegmentSegment(p, q, b, c, out s1, out t1); Try(s1, t1, ref best, ref onSeg, ref onTri);
            ClosestSegmentSegment(p, q, c, a, out s1, out t1); Try(s1, t1, ref best, ref onSeg, ref onTri);
        }
        return MathF.Sqrt(best);
    }

    // ---- separating axis tests ----

    static void ProjectTri(in Tri t, Vector3 axis, out float min, out float max)
    {
        float a = Vector3.Dot(t.A, axis), b = Vector3.Dot(t.B, axis), c = Vector3.Dot(t.C, axis);
        min = MathF.Min(a, MathF.Min(b, c)); max = MathF.Max(a, MathF.Max(b, c));
    }

    /// <summary>
    /// Half the width of the box's shadow on axis, measured from its centre. The axis must have
    /// unit length for the result to be a distance.
    /// </summary>
    static float BoxRadius(in Obb box, Vector3 ax, Vector3 ay, Vector3 az, Vector3 axis)
        => box.Half.X * MathF.Abs(Vector3.Dot(ax, axis)) + box.Half.Y * MathF.Abs(Vector3.Dot(ay, axis)) + box.Half.Z * MathF.Abs(Vector3.Dot(az, axis));

    /// <summary>Box against triangle by separating axes; the normal pushes the box out of the triangle.</summary>
    public static bool ObbTriangle(in Obb box, in Tri tri, out Vector3 normal, out float depth)
    {
        normal = default; depth = float.MaxValue;
        Vector3 ax = box.AxisX, ay = box.AxisY, az = box.AxisZ;
        Vector3 e0 = tri.B - tri.A, e1 = tri.C - tri.B, e2 = tri.A - tri.C;
        Span<Vector3> axes = stackalloc Vector3[13];
        int n = 0;
        // The thirteen candidates are the face normal, three box axes and nine edge pairs. One
        // axis with a gap proves separation; normal and depth may hold partial results by then, so
        // they count only on true.
        axes[n++] = Vector3.Cross(e0, tri.C - tri.A);
        axes[n++] = ax; axes[n++] = ay; axes[n++] = az;
        Span<Vector3> boxAxes = stackalloc Vector3[] { ax, ay, az };
        Span<Vector3> edges = stackalloc Vector3[] { e0, e1, e2 };
        foreach (var u in boxAxes) foreach (var e in edges) axes[n++] = Vector3.Cross(u, e);
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            float len = axis.Length();
            // Parallel edges give a zero cross product, which has no direction and cannot separate
            // anything.
            if (len < 1e-6f) continue;
            axis /= len;
            float c = Vector3.Dot(box.Center, axis);
            float r = BoxRadius(box, ax, ay, az, axis);
            ProjectTri(tri, axis, out float tmin, out float tmax);
            // o1 is how far the box must move against the axis to get clear, o2 how far along it.
            // With the box centre at 0.9, radius 1 and a flat floor at 0, they are 1.9 and 0.1, so
            // it goes 0.1 up.
            float o1 = c + r - tmin, o2 = tmax - (c - r);
            if (o1 <= 0f || o2 <= 0f) return false;
            float o = MathF.Min(o1, o2);
            // prefer the face normal a little so resting boxes get the floor normal
            float bias = i == 0 ? 0.98f : 1f;
            if (o * bias < depth)
            {
                depth = o;
                normal = o1 < o2 ? -axis : axis;
            }
        }
        return true;
    }

    /// <summary>Box against box by the fifteen separating axes; the normal pushes a out of b.</summary>
    public static bool ObbObb(in Obb a, in Obb b, out Vector3 normal, out float depth)
    {
        normal = default; depth = float.MaxValue;
        Vector3 ax = a.AxisX, ay = a.AxisY, az = a.AxisZ, bx = b.AxisX, by = b.AxisY, bz = b.AxisZ;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        axes[n++] = ax; axes[n++] = ay; axes[n++] = az; axes[n++] = bx; axes[n++] = by; axes[n++] = bz;
        Span<Vector3> aa = stackalloc Vector3[] { ax, ay, az };
        Span<Vector3> bb = stackalloc Vector3[] { bx, by, bz };
        foreach (var u in aa) foreach (var v in bb) axes[n++] = Vector3.Cross(u, v);
        // Points from b to a, so its sign along an axis tells which way pushes a out.
        var d = a.Center - b.Center;
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            float len = axis.Length();
            if (len < 1e-6f) continue;
            axis /= len;
            float ra = BoxRadius(a, ax, ay, az, axis), rb = BoxRadius(b, bx, by, bz, axis);
            float dist = Vector3.Dot(d, axis);
            float o = ra + rb - MathF.Abs(dist);
            if (o <= 0f) return false;
            // An edge pair must beat the best face by about 5 percent, which keeps the normal
            // steady when they nearly tie. Against a face overlap of 1, an edge overlap of 0.98
            // loses (1.029) and 0.95 wins (0.9975). The stored depth is the plain overlap.
            if ((i < 6 ? o : o * 1.05f) < depth) { depth = o; normal = dist >= 0 ? axis : -axis; }
        }
        return true;
    }

    /// <summary>Capsule (segment plus radius) against box; separation by closest points, overlap by axes.</summary>
    public static bool CapsuleObb(Vector3 p0, Vector3 p1, float r, in Obb box, out Vector3 normal, out float depth, out Vector3 point)
    {
        float dist = SegmentObbClosest(p0, p1, box, out var onSeg, out var onBox);
        point = onBox;
        if (dist > 1e-5f)
        {
            normal = (onSeg - onBox) / dist;
            depth = r - dist;
            return depth > 0f;
        }
        // the core segment is inside: push out along the shallowest axis
        Vector3 ax = box.AxisX, ay = box.AxisY, az = box.AxisZ;
        var segDir = p1 - p0;
        Span<Vector3> axes = stackalloc Vector3[6];
        int n = 0;
        axes[n++] = ax; axes[n++] = ay; axes[n++] = az;
        // A core of almost no length has no direction to cross with the box axes, so the three
        // face axes do the work alone.
        if (segDir.LengthSquared() > Eps) { axes[n++] = Vector3.Cross(segDir, ax); axes[n++] = Vector3.Cross(segDir, ay); axes[n++] = Vector3.Cross(segDir, az); }
        var mid = (p0 + p1) * 0.5f;
        var half = segDir * 0.5f;
        depth = float.MaxValue; normal = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            float len = axis.Length();
            if (len < 1e-6f) continue;
            axis /= len;
            // The capsule's reach along the axis is its radius plus the shadow of half its core.
            // Upright, with radius 0.5, half core 1 and its middle 1.8 above a box of half height
            // 1, the overlap is 1.5 + 1 - 1.8 = 0.7.
            float rc = r + MathF.Abs(Vector3.Dot(half, axis));
            float rb = BoxRadius(box, ax, ay, az, axis);
            float dd = Vector3.Dot(mid - box.Center, axis);
            float o = rc + rb - MathF.Abs(dd);
            if (o < depth) { depth = o; normal = dd >= 0 ? axis : -axis; }
        }
        return depth > 0f;
    }

    /// <summary>Capsule against triangle; the normal pushes the capsule out.</summary>
    public static bool CapsuleTriangle(Vector3 p0, Vector3 p1, float r, in Tri tri, out Vector3 normal, out float depth, out Vector3 point)
    {
        float dist = SegmentTriangleClosest(p0, p1, tri.A, tri.B, tri.C, out var onSeg, out var onTri);
        point = onTri;
        if (dist > 1e-5f)
        {
            if (dist >= r) { normal = default; depth = 0f; return false; }
            normal = (onSeg - onTri) / dist;
            depth = r - dist;
            return true;
        }
        // the core crosses the triangle: push along the face normal to the side of the segment's middle
        var n = tri.Normal;
        var mid = (p0 + p1) * 0.5f;
        if (Vector3.Dot(mid - tri.A, n) < 0f) n = -n;
        // The end farthest behind the face sets the push, so that the whole core clears it by r.
        // With r = 0.5 and ends at -0.2 and 1, the depth is 0.7.
        float lowest = MathF.Min(Vector3.Dot(p0 - tri.A, n), Vector3.Dot(p1 - tri.A, n));
        normal = n;
        depth = r - lowest;
        return true;
    }

    /// <summary>
    /// Capsule against a triangle that is solid behind its face (a mesh collider's or a terrain's):
    /// contacts push toward the front only. A core up to <paramref name="maxBehind"/> behind the face's
    /// inside, or crossing it no deeper, is pushed out to the front; a core crossing it further goes to
    /// the side most of it is on; anything else behind the plane does not touch.
    /// </summary>
    public static bool CapsuleTriangleFront(Vector3 p0, Vector3 p1, float r, in Tri tri, float maxBehind, out Vector3 normal, out float depth, out Vector3 point)
    {
        float dist = SegmentTriangleClosest(p0, p1, tri.A, tri.B, tri.C, out var onSeg, out var onTri);
        point = onTri;
        normal = default; depth = 0f;
        if (dist >= r) return false;
        // slivers from the mesher are tiny but still face somewhere
        var cross = Vector3.Cross(tri.B - tri.A, tri.C - tri.A);
        // A triangle of practically no area has no usable facing, so it gives no contact.
        if (cross.LengthSquared() < 1e-24f) return false;
        var n = Vector3.Normalize(cross);
        float lowest = MathF.Min(Vector3.Dot(p0 - tri.A, n), Vector3.Dot(p1 - tri.A, n));
        if (dist > 1e-5f)
        {
            var dir = (onSeg - onTri) / dist;
            float facing = Vector3.Dot(dir, n);
            // The closest point lies in front or, within a small tolerance, level with the face,
            // as beside an edge; the direction between the closest points then serves as the
            // normal.
            if (facing >= -1e-3f) { normal = dir; depth = r - dist; return true; }
            // straight behind the face and not deeper than allowed: back out through it
            if (facing > -0.999f || lowest < -maxBehind) return false;
        }
        else if (lowest < -maxBehind && Vector3.Dot((p0 + p1) * 0.5f - tri.A, n) < 0f)
        {
            // mostly behind it (a head risen into an overhang from below): back the way it came
            n = -n;
            // Flipping n changes which end is deepest, so lowest is measured again. With maxBehind
            // 0.3, r = 0.5 and ends at -1 and 0.2, it goes from -1 to -0.2 and the depth is 0.7
            // towards the back.
            lowest = MathF.Min(Vector3.Dot(p0 - tri.A, n), Vector3.Dot(p1 - tri.A, n));
        }
        normal = n;
        depth = r - lowest;
        return true;
    }

    /// <summary>
    /// The normal runs from the sphere's centre to the nearest core point; when the two coincide
    /// there is no direction and up is used. On false, depth is zero or negative, its size being
    /// the gap.
    /// </summary>
    public static bool CapsuleSphere(Vector3 p0, Vector3 p1, float r, Vector3 c, float rs, out Vector3 normal, out float depth, out Vector3 point)
    {
        var q = ClosestOnSegment(c, p0, p1);
        var d = q - c;
        float len = d.Length();
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        depth = r + rs - len;
        point = c + normal * rs;
        return depth > 0f;
    }

    public static bool CapsuleCapsule(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb, out Vector3 normal, out float depth, out Vector3 point)
    {
        ClosestSegmentSegment(a0, a1, b0, b1, out var ca, out var cb);
        var d = ca - cb;
        float len = d.Length();
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        depth = ra + rb - len;
        // The contact lies on the second capsule's surface, on the side facing the first.
        point = cb + normal * rb;
        return depth > 0f;
    }

    public static bool AabbOverlap(in Bounds a, in Bounds b) => a.Intersects(b);

    /// <summary>Bounds of a local box transformed by a matrix.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        // The centre takes the full matrix with translation, while the extents take only absolute
        // rotation and scale, so the result encloses the turned box. A quarter turn about Y makes
        // extents (1,2,3) into (3,2,1).
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}
