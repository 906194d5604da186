/*
 * Components that hold or follow Bézier curves on scene objects. BezierCurve evaluates its own
 * four points through Bezier, while SplineDecorator and SplineWalker sample a BezierSpline, the
 * first once in Awake and the second each Update. Both of these take a position from GetPoint and,
 * when lookForward is set, aim at that position plus GetDirection.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace Terravex.Modules.AdvancedOperations.Splines;

/// <summary>A single cubic Bézier curve in the object's local space.</summary>
public class BezierCurve : Component
{
    /// <summary>
    /// Evaluation reads indices 0 to 3, so Reset or a caller must supply four points before
    /// sampling.
    /// </summary>
    public Vector3[] points = Array.Empty<Vector3>();

    public void Reset() => points = new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f) };

    public Vector3 GetPoint(float t) => transform.TransformPoint(Bezier.GetPoint(points[0], points[1], points[2], points[3], t));

    public Vector3 GetVelocity(float t)
        => transform.TransformPoint(Bezier.GetFirstDerivative(points[0], points[1], points[2], points[3], t)) - transform.position;

    public Vector3 GetDirection(float t) => Bezier.SafeNormalize(GetVelocity(t));
}

/// <summary>Two points, drawn as a line by editors; no behaviour.</summary>
public class Line : Component
{
    public Vector3 p0;
    public Vector3 p1;
}

/// <summary>Places copies of its items evenly along a spline when the object is created.</summary>
public class SplineDecorator : Component
{
    public BezierSpline? spline;
    public int frequency;
    public bool lookForward;
    public GameObject[]? items;

    protected override void Awake()
    {
        if (frequency < 1 || items is not { Length: > 0 } || spline is null) return;
        float n = frequency * items.Length;
        // On a closed spline t = 1 repeats t = 0, so n copies need n gaps; on an open one the last
        // copy sits on the end, leaving n - 1 gaps. Six copies step by 1/6 or 1/5. A single copy
        // takes the first form to avoid dividing by zero.
        float stepSize = spline.Loop || MathF.Abs(n - 1f) < 0.00001f ? 1f / n : 1f / (n - 1f);
        // Counts across both loops, so the items repeat in order along the whole spline.
        int p = 0;
        for (int f = 0; f < frequency; f++)
        {
            foreach (var item in items)
            {
                var copy = Instantiate(item, transform);
                var position = spline.GetPoint(p * stepSize);
                copy.transform.localPosition = position;
                if (lookForward) copy.transform.LookAt(position + spline.GetDirection(p * stepSize));
                p++;
            }
        }
    }
}

/// <summary>Moves its object along a spline, one pass per <see cref="duration"/> seconds.</summary>
public class SplineWalker : Component
{
    public BezierSpline? spline;
    public float duration = 1f;
    public bool lookForward;
    public SplineWalkerMode mode;
    public bool goingForward = true;
    /// <summary>
    /// Spline-wide t. Each curve covers an equal share of it, so a long curve is crossed faster
    /// than a short one.
    /// </summary>
    public float progress;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and places the object.</summary>
    public void Step(float deltaTime)
    {
        // Overshoot is carried over rather than dropped, so timing stays even across the ends.
        // Progress of 1.2 becomes 0.2 in Loop and 0.8 heading back in PingPong, while Once holds
        // at 1.
        if (goingForward)
        {
            progress += deltaTime / duration;
            if (progress > 1f)
            {
                if (mode == SplineWalkerMode.Once) progress = 1f;
                else if (mode == SplineWalkerMode.Loop) progress -= 1f;
                else
                {
                    progress = 2f - progress;
                    goingForward = false;
                }
            }
        }
        else
        {
            progress -= deltaTime / duration;
            if (progress < 0f)
            {
                // Reflects at the start in the same way: -0.1 becomes 0.1, moving forward again.
                progress = -progress;
                goingForward = true;
            }
        }
        // Progress has already advanced by now, so time keeps running while no spline is assigned.
        if (spline is null) return;
        var position = spline.GetPoint(progress);
        transform.localPosition = position;
        if (lookForward) transform.LookAt(position + spline.GetDirection(progress));
    }
}
