/*
 * Pins down how splines, their follower and their decorator behave, using small layouts whose
 * results can be worked out by hand. A spline is a chain of cubic curves sharing ends: four points
 * for the first curve and three more for each further one, so ends sit at indexes 0, 3, 6 and the
 * points beside them are their handles. Control points are read and set in the object's local
 * space, while added ends and evaluated points are in world space. Most tests start from the
 * helper's single curve and compare vectors through a small tolerance.
 */
using System.Numerics;
using Terravex.Modules.AdvancedOperations.Splines;
using TunnelRun.Engine;
using Follower = Terravex.Modules.AdvancedOperations.Splines.SplineWalker;

namespace TunnelRun.Terravex.Tests.Splines;

/// <summary>The spline's editing rules, its evaluation, the follower and the decorator.</summary>
public sealed class BezierSplineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this and Dispose reset the world around
    /// every case and no object carries over.
    /// </summary>
    public BezierSplineTests() => World.Reset();
    public void Dispose() => World.Reset();

    /// <summary>
    /// Yields one curve from local 0 to 4 along x, wherever the object stands.
    /// </summary>
    static BezierSpline Spline(Vector3 at = default)
    {
        var go = new GameObject("Spline");
        go.transform.position = at;
        var s = go.AddComponent<BezierSpline>();
        s.Reset();
        return s;
    }

    /// <summary>
    /// The array is a snapshot: later edits to the spline do not change it, which lets a test
    /// compare before and after.
    /// </summary>
    static Vector3[] Points(BezierSpline s) => Enumerable.Range(0, s.ControlPointCount).Select(s.GetControlPoint).ToArray();

    static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Reset_and_AddCurve_lay_handles_just_inside_each_curve()
    {
        var s = Spline(new Vector3(10f, 0f, 0f));
        // The handles lie at 49% and 51% of the 4 m curve.
        Assert.Equal(new[] { Vector3.Zero, new(1.96f, 0f, 0f), new(2.04f, 0f, 0f), new(4f, 0f, 0f) }, Points(s));
        Assert.False(s.Loop);
        Assert.Equal(BezierControlPointMode.Free, s.GetControlPointMode(3));

        s.AddCurve();
        var p = Points(s);
        // The added curve runs from 4 to 6, and its first handle lies past the middle (5.02) while
        // its second lies before it (4.98), the other way round from Reset.
        Near(new Vector3(5.02f, 0f, 0f), p[4]);
        Near(new Vector3(4.98f, 0f, 0f), p[5]);
        Near(new Vector3(6f, 0f, 0f), p[6]);
        Assert.Equal(BezierControlPointMode.Free, s.GetControlPointMode(6));
        // Each handle maps to the end it belongs to: 2 and 4 go with end 3, and 5 goes with end 6.
        Assert.Equal(new[] { 0, 0, 3, 3, 3, 6, 6 }, Enumerable.Range(0, 7).Select(s.GetControlPointIndex));

        // positions are world points: the object stands at x = 10
        s.AddCurve(BezierControlPointMode.Mirrored, new Vector3(18f, 0f, 0f));
        // World 18 less the object's 10 gives local 8.
        Near(new Vector3(8f, 0f, 0f), s.GetControlPoint(9));
        Assert.Equal(BezierControlPointMode.Mirrored, s.GetControlPointMode(9));
        Assert.Equal(3, s.CurveCount);

        s.ForceReset(new Vector3(10f, 0f, 5f));
        // Back to one curve: the world target (10, 0, 5) is local (0, 0, 5), with handles again at
        // 49% and 51% of the 5 m.
        Assert.Equal(new[] { Vector3.Zero, new(0f, 0f, 2.45f), new(0f, 0f, 2.55f), new(0f, 0f, 5f) }, Points(s));
    }

    [Fact]
    public void Points_are_evaluated_per_curve_in_world_space()
    {
        var s = Spline(new Vector3(0f, 1f, 0f));
        s.AddCurve(null, new Vector3(10f, 1f, 2f));
        Near(new Vector3(0f, 1f, 0f), s.GetPoint(0f));
        // The parameter is shared equally between curves, not by length: 0.5 falls on the joint
        // although the curves are 4 and about 6.3 long.
        Near(new Vector3(4f, 1f, 0f), s.GetPoint(0.5f));     // the end of the first of two curves
        Near(new Vector3(10f, 1f, 2f), s.GetPoint(1f));
        // A parameter above 1 gives the last end.
        Near(new Vector3(10f, 1f, 2f), s.GetPoint(7f));
        Near(Vector3.UnitX, s.GetDirection(0f));
        // The expected length is the sum of straight distances between ends, 4 + √40, about 10.32.
        Assert.Equal(4f + MathF.Sqrt(36f + 4f), s.GetApproxLength(), 4);

        var still = Spline();
        // The end is moved before its handle, because moving an end carries the handle along: set
        // first, handle 2 would be shifted away from zero again.
        still.SetControlPoint(3, Vector3.Zero);
        still.SetControlPoint(1, Vector3.Zero);
        still.SetControlPoint(2, Vector3.Zero);
        // With all four points together there is no tangent to normalise, and the result must be
        // exactly zero rather than NaN.
        Assert.Equal(Vector3.Zero, still.GetDirection(0.3f));
        Assert.Equal(0f, still.GetApproxLength());
    }

    [Fact]
    public void Moving_a_curve_end_carries_its_handles()
    {
        var s = Spline();
        s.AddCurve();
        var before = Points(s);
        var delta = new Vector3(0f, 1f, 0f);
        s.SetControlPoint(3, before[3] + delta);
        var after = Points(s);
        Near(before[2] + delta, after[2]);
        Near(before[4] + delta, after[4]);
        // Points 1 and 5 belong to the neighbouring ends 0 and 6, so they must not move at all.
        Assert.Equal(before[1], after[1]);
        Assert.Equal(before[5], after[5]);
    }

    [Fact]
    public void Aligned_and_mirrored_ends_keep_their_handles_in_line()
    {
        var s = Spline();
        s.AddCurve();
        s.SetControlPoint(2, new Vector3(3f, 1f, 0f));
        s.SetControlPointMode(3, BezierControlPointMode.Aligned);
        var p = Points(s);
        // Aligned keeps the far handle's own length, here 1.02, and changes only its direction:
        // with handle 2 at (3, 1, 0), handle 4 lands near (4.72, -0.72, 0).
        float keep = Vector3.Distance(new Vector3(4f, 0f, 0f), new Vector3(5.02f, 0f, 0f));
        Near(p[3] + Vector3.Normalize(p[3] - p[2]) * keep, p[4]);

        s.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        p = Points(s);
        // Mirrored copies the length too, so handle 4 becomes (5, -1, 0).
        Near(p[3] + (p[3] - p[2]), p[4]);

        // moving the second handle turns the first one
        s.SetControlPoint(4, new Vector3(4f, 0f, 2f));
        Near(new Vector3(4f, 0f, -2f), s.GetControlPoint(2));

        // an open spline's own ends are never enforced
        s.SetControlPointMode(0, BezierControlPointMode.Mirrored);
        Near(new Vector3(1.96f, 0f, 0f), s.GetControlPoint(1));
    }

    [Fact]
    public void A_loop_joins_the_last_end_to_the_first_and_shares_its_mode()
    {
        var s = Spline();
        s.AddCurve(null, new Vector3(4f, 0f, 4f));
        s.Loop = true;
        // Closing the loop moves the last end from (4, 0, 4) onto the first.
        Near(s.GetControlPoint(0), s.GetControlPoint(6));

        s.SetControlPointMode(0, BezierControlPointMode.Mirrored);
        Assert.Equal(BezierControlPointMode.Mirrored, s.GetControlPointMode(6));
        var p = Points(s);
        // In a loop the handles on either side of the joint are 5 and 1, so mirroring works across
        // the array's two ends.
        Near(p[0] + (p[0] - p[5]), p[1]);

        s.SetControlPoint(0, new Vector3(0f, 2f, 0f));
        Near(new Vector3(0f, 2f, 0f), s.GetControlPoint(6));

        s.AddCurve(null, new Vector3(-4f, 0f, 4f));
        // A curve added to a loop does not leave it open: its end takes the first point's position
        // and mode instead of keeping (-4, 0, 4).
        Near(s.GetControlPoint(0), s.GetControlPoint(s.ControlPointCount - 1));
        Assert.Equal(BezierControlPointMode.Mirrored, s.GetControlPointMode(s.ControlPointCount - 1));
    }

    [Fact]
    public void RemoveCurve_refuses_the_first_point_and_a_single_curve()
    {
        var s = Spline();
        // The spline has one curve, so the call must leave its four points alone.
        s.RemoveCurve(3);
        Assert.Equal(4, s.ControlPointCount);
        s.AddCurve();
        s.AddCurve();
        s.RemoveCurve(0);
        Assert.Equal(10, s.ControlPointCount);

        s.RemoveCurve(9);   // the last end: its two handles before it go too
        var p = Points(s);
        Assert.Equal(7, p.Length);
        Near(new Vector3(6f, 0f, 0f), p[6]);
        // Removing an inner end takes the handles on both its sides (2 and 4). The merged curve
        // keeps the outer ones, 1.96 from the first curve and 4.98 from the second.
        s.RemoveCurve(3);
        p = Points(s);
        Assert.Equal(4, p.Length);
        Near(new Vector3(1.96f, 0f, 0f), p[1]);
        Near(new Vector3(4.98f, 0f, 0f), p[2]);
        Near(new Vector3(6f, 0f, 0f), p[3]);
    }

    // frame 0.2 s, duration 1 s
    [Theory]
    [InlineData(SplineWalkerMode.PingPong, 0.9f, true, 0.9f, false)]    // 1.1 reflected at 1
    [InlineData(SplineWalkerMode.Once, 0.9f, true, 1f, true)]
    [InlineData(SplineWalkerMode.Loop, 0.9f, true, 0.1f, true)]
    [InlineData(SplineWalkerMode.PingPong, 0.1f, false, 0.1f, true)]    // −0.1 reflected at 0
    [InlineData(SplineWalkerMode.PingPong, 0.5f, false, 0.3f, false)]
    public void The_follower_moves_by_frame_time_over_duration(SplineWalkerMode mode, float progress, bool forward, float expected, bool forwardAfter)
    {
        var s = Spline();
        var go = new GameObject("Follower");
        var f = go.AddComponent<Follower>();
        f.spline = s;
        f.duration = 1f;
        f.mode = mode;
        f.progress = progress;
        f.goingForward = forward;
        // The step is 0.2 / 1 of the spline. From 0.9 that makes 1.1, which Once holds at 1 and
        // Loop wraps to 0.1, both still going forward.
        f.Step(0.2f);
        Assert.Equal(expected, f.progress, 5);
        Assert.Equal(forwardAfter, f.goingForward);
        // The follower has no parent, so its local position equals the world point.
        Near(s.GetPoint(expected), go.transform.localPosition);
    }

    /// <summary>
    /// Six copies on an open spline stand 1/5 apart and reach both ends; on a loop they stand 1/6
    /// apart, since a copy at 1 would land on the one at 0.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f })]
    [InlineData(true, new[] { 0f, 1f / 6, 2f / 6, 3f / 6, 4f / 6, 5f / 6 })]
    public void The_decorator_places_frequency_times_items_copies_evenly(bool loop, float[] ts)
    {
        var s = Spline();
        s.AddCurve(null, new Vector3(4f, 0f, 4f));
        s.Loop = loop;
        var items = new[] { "A", "B", "C" }.Select(n => { var t = new GameObject(n); t.SetActive(false); return t; }).ToArray();
        var holder = new GameObject("Decor");
        // The holder stays inactive until spline, frequency and items are set, because activating
        // it is what places the copies.
        holder.SetActive(false);
        var d = holder.AddComponent<SplineDecorator>();
        d.spline = s;
        d.frequency = 2;
        d.items = items;
        holder.SetActive(true);

        Assert.Equal(6, holder.transform.childCount);
        for (int i = 0; i < 6; i++)
        {
            var child = holder.transform.GetChild(i);
            // Items repeat in order A, B, C, A, B, C. Only the start of the name is compared,
            // which leaves room for a suffix on a copy.
            Assert.StartsWith(items[i % 3].name, child.name, StringComparison.Ordinal);
            Near(s.GetPoint(ts[i]), child.localPosition);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_decorator_without_frequency_places_nothing(int frequency)
    {
        var holder = new GameObject("Decor");
        holder.SetActive(false);
        var d = holder.AddComponent<SplineDecorator>();
        // Spline and items are both supplied, so only the frequency can be what stops the placing.
        d.spline = Spline();
        d.frequency = frequency;
        d.items = new[] { new GameObject("A") };
        holder.SetActive(true);
        Assert.Equal(0, holder.transform.childCount);
    }

    [Fact]
    public void A_single_curve_component_evaluates_its_four_points()
    {
        var c = new GameObject("Curve").AddComponent<BezierCurve>();
        c.Reset();
        // Moving the object after Reset shifts the evaluated points by z = 1 but leaves direction
        // and velocity as they were.
        c.transform.position = new Vector3(0f, 0f, 1f);
        Near(new Vector3(1f, 0f, 1f), c.GetPoint(0f));
        Near(new Vector3(2.5f, 0f, 1f), c.GetPoint(0.5f));
        Near(new Vector3(4f, 0f, 1f), c.GetPoint(1f));
        Near(Vector3.UnitX, c.GetDirection(0.5f));
        // The values fit points at x = 1, 2, 3, 4: a cubic's velocity is three times the step
        // between points, here 3 × 1.
        Near(new Vector3(3f, 0f, 0f), c.GetVelocity(0.5f));
    }
}
