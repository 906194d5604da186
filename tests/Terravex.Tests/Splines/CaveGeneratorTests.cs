/*
 * Runs the cave generator on a fresh spline and checks the curve it leaves there: start point,
 * number of curves, step limits and repeatability for given seeds. Generate builds the spline as a
 * component in the engine's world, and Ends reduces it to the points where its curves meet, which
 * the tests then compare. The world is static state, so it is reset before and after each test.
 */
using System.Numerics;
using Terravex.Modules.AdvancedOperations.Splines;
using Terravex.Modules.AdvancedOperations.Splines.ProceduralGeneration;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Splines;

public sealed class CaveGeneratorTests : IDisposable
{
    public CaveGeneratorTests() => World.Reset();
    public void Dispose() => World.Reset();

    static BezierSpline Generate(Vector3 start, int steps = 100, int seed1 = 1337, int seed2 = 13, int seed3 = 17)
    {
        var spline = new GameObject("Cave").AddComponent<BezierSpline>();
        new CaveGenerator(4f, steps, -20f, 20f, 0.03f, 0.05f, seed1, seed2, seed3).GeneratePoints(start, spline);
        return spline;
    }

    /// <summary>
    /// GetPoint takes a fraction of the whole spline, so i / CurveCount lands on the joints between
    /// curves; 100 curves give 101 points, both ends included.
    /// </summary>
    static Vector3[] Ends(BezierSpline s) => Enumerable.Range(0, s.CurveCount + 1).Select(i => s.GetPoint((float)i / s.CurveCount)).ToArray();

    [Fact]
    public void The_path_starts_at_the_start_has_one_curve_per_step_and_wanders_within_its_limits()
    {
        var start = new Vector3(12f, -3f, 40f);
        var s = Generate(start);
        Assert.Equal(start, s.transform.position);
        Assert.Equal(100, s.CurveCount);
        Assert.False(s.Loop);
        var ends = Ends(s);
        Assert.True(Vector3.Distance(start, ends[0]) < 1e-4f);
        for (int i = 1; i < ends.Length; i++)
        {
            Assert.True(MathF.Abs(ends[i].X - ends[i - 1].X) <= 4f + 1e-3f);
            Assert.True(MathF.Abs(ends[i].Z - ends[i - 1].Z) <= 4f + 1e-3f);
            // Height is bounded against the start, not against the previous joint: 40 either way,
            // twice the 20 given to the constructor.
            Assert.InRange(ends[i].Y - start.Y, -40f - 1e-3f, 40f + 1e-3f);
            // Neighbouring curves share an end point, so joint i is control point 3 * i.
            if (i > 1) Assert.Equal(BezierControlPointMode.Aligned, s.GetControlPointMode(3 * i));
        }
        // Rules out a path that stays in one spot: it has to spread over more than one step's
        // limit on X or Z.
        Assert.True(ends.Max(e => e.X) - ends.Min(e => e.X) > 4f || ends.Max(e => e.Z) - ends.Min(e => e.Z) > 4f);
    }

    [Fact]
    public void The_same_seeds_give_the_same_path_and_other_seeds_another()
    {
        var start = new Vector3(1f, 2f, 3f);
        var a = Ends(Generate(start));
        var b = Ends(Generate(start));
        Assert.Equal(a, b);
        var c = Ends(Generate(start, seed1: 7, seed2: 8, seed3: 9));
        Assert.NotEqual(a, c);

        // pinned: the default seeds' path must not drift with the runtime
        Assert.Equal(start.X, a[1].X, 4);   // the x noise is 0 at curve index 0
        Assert.Equal(ReferenceEnd.X, a[10].X, 3);
        Assert.Equal(ReferenceEnd.Y, a[10].Y, 3);
        Assert.Equal(ReferenceEnd.Z, a[10].Z, 3);
    }

    /// <summary>
    /// Joint 10 for the start (1, 2, 3) and the default seeds; changing those, or the constants in
    /// Generate, needs new values here.
    /// </summary>
    static readonly Vector3 ReferenceEnd = new(-16.9135f, 6.7495f, 22.9337f);
}
