/*
 * Provides integer 3D positions and the direction tables used to walk a cell's 26 neighbours.
 * Subtracting two positions gives a direction, which IndexOfDirection turns into an index into
 * allDirections, so the order of that table is part of the contract. Distances come in squared
 * integer and rooted float forms, with flat variants that ignore y. The struct and its comparer
 * share one hash and compare the same three components, so either can key a map.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Terravex;

/// <summary>Integer 3-vector for chunk and voxel positions. Arithmetic is unchecked.</summary>
public struct Vector3i : IEquatable<Vector3i>
{
    public int x;
    public int y;
    public int z;

    public Vector3i(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>
    /// The casts truncate toward zero, so −0.5 and 0.5 both become 0; floor first where negative
    /// positions matter.
    /// </summary>
    public Vector3i(float x, float y, float z) { this.x = (int)x; this.y = (int)y; this.z = (int)z; }
    public Vector3i(double x, double y, double z) { this.x = (int)x; this.y = (int)y; this.z = (int)z; }
    public Vector3i(Vector3 v) { x = (int)v.X; y = (int)v.Y; z = (int)v.Z; }

    public static readonly Vector3i zero = new(0, 0, 0);
    public static readonly Vector3i one = new(1, 1, 1);
    public static readonly Vector3i two = new(2, 2, 2);
    public static readonly Vector3i forward = new(0, 0, 1);
    public static readonly Vector3i back = new(0, 0, -1);
    public static readonly Vector3i up = new(0, 1, 0);
    public static readonly Vector3i down = new(0, -1, 0);
    public static readonly Vector3i left = new(-1, 0, 0);
    public static readonly Vector3i right = new(1, 0, 0);

    public static readonly Vector3i forward_right = new(1, 0, 1);
    public static readonly Vector3i forward_left = new(-1, 0, 1);
    public static readonly Vector3i forward_up = new(0, 1, 1);
    public static readonly Vector3i forward_down = new(0, -1, 1);
    public static readonly Vector3i back_right = new(1, 0, -1);
    public static readonly Vector3i back_left = new(-1, 0, -1);
    public static readonly Vector3i back_up = new(0, 1, -1);
    public static readonly Vector3i back_down = new(0, -1, -1);
    public static readonly Vector3i up_right = new(1, 1, 0);
    public static readonly Vector3i up_left = new(-1, 1, 0);
    public static readonly Vector3i down_right = new(1, -1, 0);
    public static readonly Vector3i down_left = new(-1, -1, 0);

    public static readonly Vector3i forward_right_up = new(1, 1, 1);
    public static readonly Vector3i forward_right_down = new(1, -1, 1);
    public static readonly Vector3i forward_left_up = new(-1, 1, 1);
    public static readonly Vector3i forward_left_down = new(-1, -1, 1);
    public static readonly Vector3i back_right_up = new(1, 1, -1);
    public static readonly Vector3i back_right_down = new(1, -1, -1);
    public static readonly Vector3i back_left_up = new(-1, 1, -1);
    public static readonly Vector3i back_left_down = new(-1, -1, -1);

    /// <summary>
    /// Opposites sit in pairs, so index i ^ 1 is the reverse of index i. Static fields initialise
    /// in textual order, so this table must stay below the unit vectors it copies and above the
    /// tables built from it. readonly protects the reference and not the elements, so callers must
    /// not write to it.
    /// </summary>
    public static readonly Vector3i[] directions = { left, right, back, forward, down, up };

    static readonly Vector3i[] EdgeDirections =
    {
        forward_right, forward_left, forward_up, forward_down, back_right, back_left,
        back_up, back_down, up_right, up_left, down_right, down_left,
    };

    static readonly Vector3i[] CornerDirections =
    {
        forward_right_up, forward_right_down, forward_left_up, forward_left_down,
        back_right_up, back_right_down, back_left_up, back_left_down,
    };

    /// <summary>
    /// Faces take indices 0–5, edges 6–17 and corners 18–25. IndexOfDirection returns positions in
    /// this table, so reordering changes its results.
    /// </summary>
    public static readonly Vector3i[] allDirections = directions.Concat(EdgeDirections).Concat(CornerDirections).ToArray();
    /// <summary>
    /// The same 26 directions from farthest to nearest: corners 0–7, edges 8–19, faces 20–25.
    /// Indices are not interchangeable with allDirections.
    /// </summary>
    public static readonly Vector3i[] allDirectionsOrdered = CornerDirections.Concat(EdgeDirections).Concat(directions).ToArray();
    /// <summary>
    /// The eight directions with y = 0; the first four match planeDirectionsStraight index for
    /// index.
    /// </summary>
    public static readonly Vector3i[] planeDirections = { left, right, back, forward, forward_right, forward_left, back_right, back_left };
    public static readonly Vector3i[] planeDirectionsStraight = { left, right, back, forward };
    /// <summary>
    /// Entry i is planeDirectionsStraight[i] moved one step down, so the two tables can be walked
    /// together.
    /// </summary>
    public static readonly Vector3i[] planeDirectionsStraightDown = { down_left, down_right, back_down, forward_down };

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no value at {index} index."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no value at {index} index.");
            }
        }
    }

    public static Vector3i operator +(Vector3i a, Vector3i b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y), unchecked(a.z + b.z));
    public static Vector3i operator -(Vector3i a, Vector3i b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y), unchecked(a.z - b.z));
    public static Vector3i operator -(Vector3i a) => new(unchecked(-a.x), unchecked(-a.y), unchecked(-a.z));
    public static Vector3i operator *(Vector3i a, int b) => new(unchecked(a.x * b), unchecked(a.y * b), unchecked(a.z * b));
    public static Vector3i operator *(int b, Vector3i a) => a * b;
    /// <summary>
    /// Returns a float vector, so nothing is truncated: (1, 2, 3) times 0.5 is (0.5, 1, 1.5),
    /// whereas the int overload stays on the grid.
    /// </summary>
    public static Vector3 operator *(Vector3i a, float b) => new(a.x * b, a.y * b, a.z * b);
    public static Vector3 operator *(float b, Vector3i a) => a * b;
    /// <summary>
    /// Each component truncates toward zero, so voxel −1 divided by 32 gives 0 and not chunk −1;
    /// Utils.RoundingDownDivision gives −1. A zero divisor throws.
    /// </summary>
    public static Vector3i operator /(Vector3i a, int b) => new(a.x / b, a.y / b, a.z / b);

    public static bool operator ==(Vector3i a, Vector3i b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3i a, Vector3i b) => !(a == b);
    /// <summary>
    /// The order comparisons need all three components to agree, so this is only a partial order:
    /// (0, 5, 0) is neither &lt; nor &gt;= (1, 1, 1). Do not replace one test with the negation of
    /// another, and do not sort by them.
    /// </summary>
    public static bool operator <(Vector3i a, Vector3i b) => a.x < b.x && a.y < b.y && a.z < b.z;
    public static bool operator >(Vector3i a, Vector3i b) => a.x > b.x && a.y > b.y && a.z > b.z;
    public static bool operator <=(Vector3i a, Vector3i b) => a.x <= b.x && a.y <= b.y && a.z <= b.z;
    public static bool operator >=(Vector3i a, Vector3i b) => a.x >= b.x && a.y >= b.y && a.z >= b.z;

    /// <summary>
    /// Components beyond 2^24 in magnitude may be rounded, as a float cannot hold every larger
    /// integer.
    /// </summary>
    public static implicit operator Vector3(Vector3i v) => new(v.x, v.y, v.z);

    public static int DistanceSquared(Vector3i a, Vector3i b)
    {
        unchecked
        {
            int dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
            // Wraps past int range, so the squared differences must sum to less than 2^31; 46341
            // along one axis is already too far.
            return dx * dx + dy * dy + dz * dz;
        }
    }

    public readonly int DistanceSquared(Vector3i v) => DistanceSquared(this, v);

    /// <summary>
    /// Ignores y, so positions stacked in one column are at distance 0.
    /// </summary>
    public static int FlatDistanceSquared(Vector3i a, Vector3i b)
    {
        unchecked
        {
            int dx = a.x - b.x, dz = a.z - b.z;
            return dx * dx + dz * dz;
        }
    }

    public readonly int FlatDistanceSquared(Vector3i v) => FlatDistanceSquared(this, v);

    /// <summary>
    /// Takes the root of the integer sum, so the range limit of DistanceSquared applies here too; a
    /// sum wrapped to a negative number would give NaN.
    /// </summary>
    public static float Distance(Vector3i a, Vector3i b) => MathF.Sqrt(DistanceSquared(a, b));
    public readonly float Distance(Vector3i v) => Distance(this, v);

    /// <summary>
    /// Computed in int and converted to float afterwards, so it wraps like DistanceSquared.
    /// </summary>
    public readonly float MagnitudeSquared => unchecked(x * x + y * y + z * z);

    /// <summary>
    /// Bounds are inclusive: radius 0 accepts only the centre, radius 1 a block of 27 cells, and a
    /// negative radius nothing.
    /// </summary>
    public readonly bool IsInCubeArea(Vector3i cubeCenter, int cubeRadius)
        => Math.Abs(x - cubeCenter.x) <= cubeRadius && Math.Abs(y - cubeCenter.y) <= cubeRadius && Math.Abs(z - cubeCenter.z) <= cubeRadius;

    /// <summary>
    /// Adding 1 maps differences −1, 0 and 1 to 0, 1 and 2, and the unsigned cast turns anything
    /// lower into a huge number, so one comparison checks both ends. A difference of −2 becomes
    /// 4294967295 and fails. Equal positions count as neighbours.
    /// </summary>
    public static bool AreNeighbours(Vector3i a, Vector3i b)
        => (uint)(a.x - b.x + 1) <= 2u && (uint)(a.y - b.y + 1) <= 2u && (uint)(a.z - b.z + 1) <= 2u;

    /// <summary>
    /// Points from a to b. Adjacency is not checked, so the result is a unit step only if
    /// AreNeighbours holds and the positions differ.
    /// </summary>
    public static Vector3i GetNeighbourDirection(Vector3i a, Vector3i b) => b - a;

    /// <summary>
    /// Linear search that gives −1 for anything but the 26 unit steps, including the zero vector.
    /// </summary>
    public static int IndexOfDirection(Vector3i direction) => Array.IndexOf(allDirections, direction);

    public static Vector3i Min(Vector3i a, Vector3i b, Vector3i c)
        => new(Math.Min(a.x, Math.Min(b.x, c.x)), Math.Min(a.y, Math.Min(b.y, c.y)), Math.Min(a.z, Math.Min(b.z, c.z)));

    public static Vector3i Max(Vector3i a, Vector3i b, Vector3i c)
        => new(Math.Max(a.x, Math.Max(b.x, c.x)), Math.Max(a.y, Math.Max(b.y, c.y)), Math.Max(a.z, Math.Max(b.z, c.z)));

    /// <summary>
    /// The right shift drops the low two bits of z, so z = 0 to 3 share a hash for the same x and
    /// y; equality tells such keys apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Hash(int x, int y, int z) => x ^ (y << 2) ^ (z >> 2);

    public readonly bool Equals(Vector3i other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3i v && this == v;
    public override readonly int GetHashCode() => Hash(x, y, z);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Vector3i({x} {y} {z})");
}

/// <summary>Equality comparer for hash maps keyed by <see cref="Vector3i"/>.</summary>
public sealed class Vector3iComparer : IEqualityComparer<Vector3i>
{
    public static readonly Vector3iComparer Instance = new();
    public bool Equals(Vector3i a, Vector3i b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public int GetHashCode(Vector3i v) => Vector3i.Hash(v.x, v.y, v.z);
}
