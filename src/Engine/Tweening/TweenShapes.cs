using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>The shapes of punches, shakes, jumps and paths as functions of progress.</summary>
internal static class TweenShapes
{
    /// <summary>Out toward +1, back, and settling on 0 at t = 1; negative swings are scaled by elasticity.</summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float s = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (s < 0f) s *= Mathf.Clamp01(elasticity);
        return s * (1f - t);
    }

    /// <summary>Shake points: each swings roughly opposite the last, turned by up to <paramref name="randomness"/> degrees.</summary>
    public static Vector3[] ShakeOffsets(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        int count = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(duration, 0.01f)));
        var points = new Vector3[count];
        // Axes with no strength are left alone; the swing direction lives in the others.
        var mask = new Vector3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        randomness = Mathf.Clamp(randomness, 0f, 180f);
        var dir = RandomDir(mask);
        for (int i = 0; i < count; i++)
        {
            float fade = fadeOut ? 1f - (float)i / count : 1f;
            if (i > 0)
            {
                // Opposite of the last swing, turned by a random angle about a random axis.
                var turn = VectorEx.AngleAxis(Random.Range(-randomness, randomness), Random.onUnitSphere);
                dir = (Vector3.Transform(-dir, turn) * mask).Normalized();
                if (dir == Vector3.Zero) dir = RandomDir(mask);
            }
            points[i] = dir * strength * fade;
        }
        return points;
    }

    static Vector3 RandomDir(Vector3 mask)
    {
        if (mask == Vector3.Zero) return Vector3.Zero;
        while (true)
        {
            var d = (Random.onUnitSphere * mask).Normalized();
            if (d != Vector3.Zero) return d;
        }
    }

    /// <summary>Walks 0 → points[0] → … → points[^1] → 0 evenly over t in [0, 1].</summary>
    public static Vector3 SampleOffsets(Vector3[] points, float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        int segments = points.Length + 1;
        float f = t * segments;
        int i = Math.Min((int)f, segments - 1);
        float u = f - i;
        var a = i == 0 ? Vector3.Zero : points[i - 1];
        var b = i >= points.Length ? Vector3.Zero : points[i];
        return a + (b - a) * u;
    }

    /// <summary>Height over the straight line of a jump: <paramref name="jumps"/> arcs of <paramref name="power"/>.</summary>
    public static float JumpHeight(float t, float power, int jumps)
    {
        if (t <= 0f || t >= 1f) return 0f;
        jumps = Math.Max(1, jumps);
        float f = t * jumps;
        f -= MathF.Floor(f);
        return power * 4f * f * (1f - f);
    }
}

/// <summary>A path through points sampled by arc length, so a tween moves along it at an even speed.</summary>
internal sealed class TweenPath
{
    readonly Vector3[] _points;
    readonly PathType _type;
    readonly int _resolution;
    float[] _lengths = Array.Empty<float>(); // cumulative length at each sample
    float[] _params = Array.Empty<float>();  // curve parameter (span + fraction) at each sample

    public TweenPath(Vector3 start, Vector3[] waypoints, PathType type, int resolution)
    {
        _points = new Vector3[waypoints.Length + 1];
        _points[0] = start;
        Array.Copy(waypoints, 0, _points, 1, waypoints.Length);
        _type = type;
        _resolution = Math.Max(1, resolution);
        Build();
    }

    public float Length => _lengths.Length == 0 ? 0f : _lengths[^1];

    void Build()
    {
        int spans = _points.Length - 1;
        if (spans <= 0) { _lengths = new[] { 0f }; _params = new[] { 0f }; return; }
        int per = _type == PathType.Linear ? 1 : _resolution;
        int n = spans * per + 1;
        _lengths = new float[n];
        _params = new float[n];
        var prev = _points[0];
        for (int i = 1; i < n; i++)
        {
            float p = (float)i / per;
            var cur = Point(p);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, cur);
            _params[i] = p;
            prev = cur;
        }
    }

    /// <summary>The point at parameter p (integer part: span index, fraction: position in the span).</summary>
    Vector3 Point(float p)
    {
        int spans = _points.Length - 1;
        int i = Math.Clamp((int)MathF.Floor(p), 0, spans - 1);
        float u = Mathf.Clamp01(p - i);
        var p1 = _points[i];
        var p2 = _points[i + 1];
        if (_type == PathType.Linear) return p1 + (p2 - p1) * u;
        var p0 = i > 0 ? _points[i - 1] : p1;
        var p3 = i + 2 < _points.Length ? _points[i + 2] : p2;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }

    /// <summary>The point at fraction <paramref name="t"/> of the path's length.</summary>
    public Vector3 Evaluate(float t)
    {
        if (_points.Length == 1) return _points[0];
        if (t <= 0f) return _points[0];
        if (t >= 1f) return _points[^1];
        float target = t * Length;
        if (Length <= 0f) return _points[^1];
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < target) lo = mid; else hi = mid;
        }
        float segLen = _lengths[hi] - _lengths[lo];
        float f = segLen > 0f ? (target - _lengths[lo]) / segLen : 0f;
        return Point(_params[lo] + (_params[hi] - _params[lo]) * f);
    }
}
