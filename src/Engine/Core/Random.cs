/*
 * Draws every value from one shared System.Random behind a lock. The float Range scales value, and
 * the vector and rotation getters build on that Range, so InitState restarts the sequence for all
 * of them. One vector takes several separate locked draws, so threads drawing at once can
 * interleave.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Engine random numbers: value in [0, 1] with both ends, int range [min, max), float range min + u × (max − min).</summary>
public static class Random
{
    static System.Random s_rng = new();
    static readonly object s_lock = new();

    public static void InitState(int seed) { lock (s_lock) s_rng = new System.Random(seed); }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value
    {
        // Next gives whole numbers from 0 to 16777216 (2^24), all exact as floats, so both 0 and 1
        // can come out.
        get { lock (s_lock) return s_rng.Next(0, 16777217) / 16777216f; }
    }

    public static int Range(int minInclusive, int maxExclusive)
    {
        // An empty or reversed range yields the minimum instead of reaching Next.
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (s_lock) return s_rng.Next(minInclusive, maxExclusive);
    }

    public static float Range(float min, float max) => min + value * (max - min);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                // Points in the cube's corners are redrawn, which keeps the spread even.
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Quaternion rotation => VectorEx.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
