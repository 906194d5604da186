/*
 * Holds keys in ascending time order and interpolates between them. The constructors and the keys
 * setter pass through Sorted, while AddKey inserts at the right position, so Evaluate can rely on
 * that order in _keys. A change swaps in a new array instead of editing the old one. Linear,
 * EaseInOut and Constant build two-key curves by choosing the tangents.
 */
using System.Text.Json.Serialization;

namespace TunnelRun.Engine;

/// <summary>One key of a curve: time, value and the slopes on either side.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0f; outTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>
/// A curve through keys with cubic Hermite spans (tangents are slopes per unit of time).
/// Outside the keys the curve holds the first or last value.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public AnimationCurve() { _keys = Array.Empty<Keyframe>(); }
    public AnimationCurve(params Keyframe[] keys) { _keys = Sorted(keys); }

    /// <summary>
    /// Both directions copy, so an edit to the returned array reaches the curve only when it is
    /// assigned back. Assigning null empties the curve.
    /// </summary>
    [JsonInclude]
    public Keyframe[] keys { get => (Keyframe[])_keys.Clone(); set => _keys = Sorted(value ?? Array.Empty<Keyframe>()); }

    public int length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    static Keyframe[] Sorted(Keyframe[] k)
    {
        var copy = (Keyframe[])k.Clone();
        // Array.Sort is not stable: keys with equal times may end up in either order.
        Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
        return copy;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(_keys);
        // The new key goes after existing keys of equal time, and at the end when none is later.
        int i = list.FindIndex(k => k.time > key.time);
        if (i < 0) i = list.Count;
        list.Insert(i, key);
        _keys = list.ToArray();
        return i;
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        // The last key is later than t here, so the scan stops inside the array.
        int hi = 1;
        while (k[hi].time < t) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped span
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        // Tangents are slopes per unit of time, but s runs from 0 to 1, so dt rescales them.
        // Linear(0, 0, 2, 10) has slope 5; at t = 1 the terms are 0 + 1.25 + 5 - 1.25 = 5.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));
}
