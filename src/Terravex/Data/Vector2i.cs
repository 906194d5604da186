/*
 * Provides an integer pair with wrapping arithmetic, value equality and a hash, so it can serve as
 * a dictionary key. The struct and its comparer both hash through Vector2i.Hash and compare both
 * components, and they must stay in agreement, or lookups would depend on which one a map uses.
 */
namespace Terravex;

/// <summary>Integer pair; keys the per-column caches as (chunk x, chunk z).</summary>
public struct Vector2i : IEquatable<Vector2i>
{
    public int x;
    public int y;

    public Vector2i(int x, int y) { this.x = x; this.y = y; }

    public static readonly Vector2i zero = new(0, 0);
    public static readonly Vector2i one = new(1, 1);

    public static Vector2i operator +(Vector2i a, Vector2i b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));
    public static Vector2i operator -(Vector2i a, Vector2i b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));
    public static Vector2i operator -(Vector2i a) => new(unchecked(-a.x), unchecked(-a.y));
    public static Vector2i operator *(Vector2i a, int b) => new(unchecked(a.x * b), unchecked(a.y * b));
    public static Vector2i operator *(int b, Vector2i a) => a * b;
    /// <summary>
    /// Truncates toward zero, so −1 / 32 gives 0; Utils.RoundingDownDivision rounds down instead.
    /// </summary>
    public static Vector2i operator /(Vector2i a, int b) => new(a.x / b, a.y / b);
    public static bool operator ==(Vector2i a, Vector2i b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2i a, Vector2i b) => !(a == b);

    public static int DistanceSquared(Vector2i a, Vector2i b)
    {
        unchecked
        {
            int dx = a.x - b.x, dy = a.y - b.y;
            // The sum wraps past int range: a difference of 46340 on one axis still fits when
            // squared, but 46341 turns negative.
            return dx * dx + dy * dy;
        }
    }

    public readonly int DistanceSquared(Vector2i v) => DistanceSquared(this, v);

    /// <summary>
    /// Different pairs may collide, as (1, 0) and (5, 1) both give 1; equality then separates them.
    /// </summary>
    public static int Hash(int x, int y) => x ^ (y << 2);

    public readonly bool Equals(Vector2i other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2i v && this == v;
    public override readonly int GetHashCode() => Hash(x, y);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Vector2i({x} {y})");
}

/// <summary>Equality comparer for hash maps keyed by <see cref="Vector2i"/>.</summary>
public sealed class Vector2iComparer : IEqualityComparer<Vector2i>
{
    public static readonly Vector2iComparer Instance = new();
    public bool Equals(Vector2i a, Vector2i b) => a.x == b.x && a.y == b.y;
    public int GetHashCode(Vector2i v) => Vector2i.Hash(v.x, v.y);
}
