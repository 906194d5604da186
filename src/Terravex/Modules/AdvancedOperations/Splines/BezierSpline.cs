/*
 * Stores a chain of cubic curves as one point array plus one mode per curve end, and evaluates it
 * for callers that pass a single t across the chain. Edits go through SetControlPoint,
 * SetControlPointMode, AddCurve or the Loop setter, and each finishes in EnforceMode, which
 * realigns the handle opposite the edited one. Sampling goes through Segment, which turns the
 * spline-wide t into a curve start and a local t for Bezier, and the result is then moved to world
 * space by the transform. In a loop the first and last ends are two stored points kept at one
 * position with one mode.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace Terravex.Modules.AdvancedOperations.Splines;

/// <summary>
/// A chain of cubic Bézier curves in the object's local space: curve k uses points 3k … 3k + 3. The
/// points at multiples of 3 are the curve ends; the two between are tangent handles kept by the end's
/// <see cref="BezierControlPointMode"/>. The cave settings only mirror <see cref="ProceduralGeneration.CaveGenerator"/>'s.
/// </summary>
public class BezierSpline : Component
{
    /// <summary>
    /// Null until ForceReset or AddCurve runs. With k curves there are 3k + 1 points and k + 1
    /// modes, so adding or removing a curve must change points by three and modes by one together.
    /// </summary>
    Vector3[]? points;
    BezierControlPointMode[]? modes;
    bool loop;
    public float minY = -20f;
    public float maxY = 20f;
    public float altitudeVariationFrequency = 0.03f;
    public float horizontalVariationFrequency = 0.05f;
    public float step = 4f;
    public int stepCount = 100;
    public int seed1 = 1337;
    public int seed2 = 13;
    public int seed3 = 17;

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (value && points is { Length: > 0 } && modes is { Length: > 0 })
            {
                modes[^1] = modes[0];
                // Writing the first point back with zero movement pulls the last end onto it, then
                // lets EnforceMode line up the handles across the seam.
                SetControlPoint(0, points[0]);
            }
        }
    }

    public int ControlPointCount => points?.Length ?? 0;
    /// <summary>
    /// Neighbouring curves share an end: 4 points give 1 curve and 7 give 2. An empty spline gives
    /// -1 / 3, which integer division truncates to 0.
    /// </summary>
    public int CurveCount => (ControlPointCount - 1) / 3;

    public Vector3 GetControlPoint(int index) => points![index];

    /// <summary>
    /// Moving a curve end carries its handles by the same offset, so the local shape is kept;
    /// moving a handle leaves its end in place. The point array must exist already.
    /// </summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        var pts = points!;
        int n = pts.Length;
        if (index % 3 == 0)
        {
            // Taken before the point is overwritten below, because the handles need the offset
            // from the old position.
            var delta = point - pts[index];
            if (loop)
            {
                if (index == 0)
                {
                    // The seam has handles at 1 and n - 2, since n - 1 is the duplicate of point
                    // 0; both handles and the duplicate must follow or the loop opens.
                    pts[1] += delta;
                    pts[n - 2] += delta;
                    pts[n - 1] = point;
                }
                else if (index == n - 1)
                {
                    pts[0] = point;
                    pts[1] += delta;
                    pts[index - 1] += delta;
                }
                else
                {
                    pts[index - 1] += delta;
                    pts[index + 1] += delta;
                }
            }
            else
            {
                // The outermost ends of an open spline have a handle on one side only, hence the
                // bounds checks.
                if (index > 0) pts[index - 1] += delta;
                if (index + 1 < n) pts[index + 1] += delta;
            }
        }
        pts[index] = point;
        EnforceMode(index);
    }

    /// <summary>The curve end that owns a point.</summary>
    public int GetControlPointIndex(int index) => (index + 1) / 3 * 3;

    /// <summary>
    /// A handle shares the mode of its nearest end: points 2, 3 and 4 all map to mode 1, while
    /// points 0 and 1 map to mode 0.
    /// </summary>
    public BezierControlPointMode GetControlPointMode(int index) => modes![(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        var m = modes!;
        int modeIndex = (index + 1) / 3;
        m[modeIndex] = mode;
        if (loop)
        {
            // Both ends of a loop are the same joint, so their modes must stay equal whichever one
            // is set.
            if (modeIndex == 0) m[^1] = mode;
            else if (modeIndex == m.Length - 1) m[0] = mode;
        }
        EnforceMode(index);
    }

    /// <summary>
    /// Rebuilds one handle of the joint that owns the given point from the other handle. The index
    /// also selects the side that is held: a handle just edited stays put and its partner moves.
    /// </summary>
    public void EnforceMode(int index)
    {
        var pts = points!;
        var m = modes!;
        int modeIndex = (index + 1) / 3;
        var mode = m[modeIndex];
        // Free joints have no constraint, and the two ends of an open spline have no second handle
        // to align.
        if (mode == BezierControlPointMode.Free || (!loop && (modeIndex == 0 || modeIndex == m.Length - 1))) return;

        int n = pts.Length;
        int middle = modeIndex * 3;
        int fixedIndex, enforcedIndex;
        // An end or the handle before it holds the earlier handle; the handle after it holds the
        // later one.
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            // Wrapping skips the duplicated end: with 7 points, the neighbour before point 0 is 5
            // and the one after point 6 is 1.
            if (fixedIndex < 0) fixedIndex = n - 2;
            enforcedIndex = middle + 1;
            if (enforcedIndex >= n) enforcedIndex = 1;
        }
        else
        {
            fixedIndex = middle + 1;
            if (fixedIndex >= n) fixedIndex = 1;
            enforcedIndex = middle - 1;
            if (enforcedIndex < 0) enforcedIndex = n - 2;
        }

        var c = pts[middle];
        var tangent = c - pts[fixedIndex];
        // Aligned copies only the direction and keeps the enforced handle's own distance, while
        // Mirrored copies the length too. With the end at 0, the fixed handle at x = -3 and the
        // other 2 away, Aligned gives x = 2 and Mirrored x = 3.
        if (mode == BezierControlPointMode.Aligned)
            tangent = Bezier.SafeNormalize(tangent) * Vector3.Distance(c, pts[enforcedIndex]);
        pts[enforcedIndex] = c + tangent;
    }

    // Curve start index and local t for a spline-wide t.
    (int i, float t) Segment(float t)
    {
        int i;
        // At t = 1 the scaling below would select a curve past the last one, so the last curve is
        // used with local t 1. Otherwise, with two curves, t = 0.75 scales to 1.5, giving start
        // index 3 and local t 0.5.
        if (t >= 1f)
        {
            t = 1f;
            i = ControlPointCount - 4;
        }
        else
        {
            t = Math.Clamp(t, 0f, 1f) * CurveCount;
            i = (int)t;
            t -= i;
            i *= 3;
        }
        return (i, t);
    }

    public Vector3 GetPoint(float t)
    {
        // Without a full curve the result falls back to the first point, or to the object's
        // position when there are no points.
        if (ControlPointCount < 4) return ControlPointCount > 0 ? transform.TransformPoint(points![0]) : transform.position;
        var (i, u) = Segment(t);
        var p = points!;
        return transform.TransformPoint(Bezier.GetPoint(p[i], p[i + 1], p[i + 2], p[i + 3], u));
    }

    /// <summary>
    /// Subtracting the object's position removes the translation TransformPoint adds, leaving a
    /// world-space vector. Its length is per unit of the curve's local t, not of the spline-wide t.
    /// </summary>
    public Vector3 GetVelocity(float t)
    {
        if (ControlPointCount < 4) return Vector3.Zero;
        var (i, u) = Segment(t);
        var p = points!;
        return transform.TransformPoint(Bezier.GetFirstDerivative(p[i], p[i + 1], p[i + 2], p[i + 3], u)) - transform.position;
    }

    public Vector3 GetDirection(float t) => Bezier.SafeNormalize(GetVelocity(t));

    /// <summary>Sum of the straight distances between consecutive curve ends, in local space.</summary>
    public float GetApproxLength()
    {
        float length = 0f;
        var p = points;
        if (p is null) return 0f;
        for (int i = 3; i < p.Length; i += 3) length += Vector3.Distance(p[i - 3], p[i]);
        return length;
    }

    /// <summary>Appends a curve ending at <paramref name="position"/> (world), or 2 units along x from the last point.</summary>
    public void AddCurve(BezierControlPointMode? controlPointMode = null, Vector3? position = null)
    {
        if (points is not { Length: > 0 } || modes is not { Length: > 0 }) ForceReset();
        var pts = points!;
        var last = pts[^1];
        var p = position is { } world ? transform.InverseTransformPoint(world) : last + new Vector3(2f, 0f, 0f);
        int n = pts.Length;
        Array.Resize(ref pts, n + 3);
        // Both handles start near the middle of the straight line to the new end.
        pts[n] = last + 0.51f * (p - last);
        pts[n + 1] = last + 0.49f * (p - last);
        pts[n + 2] = p;
        points = pts;

        var m = modes!;
        Array.Resize(ref m, m.Length + 1);
        m[^1] = controlPointMode ?? m[^2];
        modes = m;

        // Runs only after both fields hold the enlarged arrays, because EnforceMode reads the
        // fields. The index is the old last end, now an inner joint, so the new curve's first
        // handle bends to match the existing one.
        EnforceMode(pts.Length - 4);
        if (loop)
        {
            // In a loop the appended end is replaced by the first point and its mode, which keeps
            // the seam closed.
            pts[^1] = pts[0];
            m[^1] = m[0];
            EnforceMode(0);
        }
    }

    /// <summary>Removes the curve end at <paramref name="controlPointIndex"/> with its handles; never the first point, never below 4 points.</summary>
    public void RemoveCurve(int controlPointIndex)
    {
        if (controlPointIndex == 0 || ControlPointCount < 5) return;
        var pts = points!;
        // An inner end goes with the handle on each side: removing point 3 of 7 drops 2 to 4, and
        // the outer handles 1 and 5 then shape the merged curve. The last end has nothing after
        // it, so its whole final curve goes.
        int start = controlPointIndex == pts.Length - 1 ? controlPointIndex - 2 : controlPointIndex - 1;
        if (start < 0 || start + 3 > pts.Length) return;
        var list = new List<Vector3>(pts);
        list.RemoveRange(start, 3);
        points = list.ToArray();
        var modeList = new List<BezierControlPointMode>(modes!);
        int modeIndex = (controlPointIndex + 1) / 3;
        if (modeIndex < modeList.Count) modeList.RemoveAt(modeIndex);
        modes = modeList.ToArray();
    }

    public void Reset() => ForceReset();

    /// <summary>One straight curve from the local origin to <paramref name="firstPoint"/> (world), or to (4, 0, 0).</summary>
    public void ForceReset(Vector3? firstPoint = null)
    {
        // Discards existing curves, modes and looping. A world point is converted with the current
        // transform, so the object must be positioned first, as CaveGenerator does.
        loop = false;
        var p = firstPoint is { } world ? transform.InverseTransformPoint(world) : new Vector3(4f, 0f, 0f);
        points = new[] { Vector3.Zero, 0.49f * p, 0.51f * p, p };
        modes = new[] { BezierControlPointMode.Free, BezierControlPointMode.Free };
    }
}
