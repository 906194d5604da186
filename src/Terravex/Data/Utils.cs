/*
 * Converts between world positions, voxel coordinates and flat array indices, and classifies
 * voxels against the terrain surface and its holes. The span overloads do the work, and the
 * NativeArray ones wrap them through AsSpan. AdjustAlteration builds on IsOnSurface, which reads
 * heights through a bordered index, while IsOnHole reads the unbordered S × S hole grid through a
 * clamping one. The rest is tolerant comparison, interpolation and whole-file loading, plus two
 * small static classes for profiling and logging. Callers must pass the sizeVox their grids were
 * built with, since a wrong one silently addresses other cells.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Stateless grid helpers shared by the main thread and the jobs. A chunk's voxel array is x-major:
/// index = x·S² + y·S + z with S = voxels per chunk axis. Column grids are bordered (S + 2)².
/// </summary>
public static class Utils
{
    public static Vector3 VoxelToWorldPosition(Vector3i voxelPosition, Vector3 heightmapScale)
        => new(voxelPosition.x * heightmapScale.X, voxelPosition.y * heightmapScale.Y, voxelPosition.z * heightmapScale.Z);

    /// <summary>Truncates toward zero, not floor: −0.5 voxels becomes 0.</summary>
    public static Vector3i WorldToVoxelPosition(Vector3 position, Vector3 heightmapScale)
        => new((int)(position.X / heightmapScale.X), (int)(position.Y / heightmapScale.Y), (int)(position.Z / heightmapScale.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (int x, int y, int z) IndexToXYZ(int index, int sizeVox, int sizeVox2)
    {
        // sizeVox2 must equal sizeVox². With sizeVox 32, index 2115 gives x = 2 and remainder 67,
        // then y = 2 and z = 3; XYZToIndex reverses it as (2·32 + 2)·32 + 3.
        int x = index / sizeVox2;
        int r = index - x * sizeVox2;
        int y = r / sizeVox;
        return (x, y, r - y * sizeVox);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int XYZToIndex(int x, int y, int z, int sizeVox) => (x * sizeVox + y) * sizeVox + z;

    /// <summary>
    /// The border shifts each coordinate by one, so −1 to sizeVox are valid. With sizeVox 32 a row
    /// is 34 long: (−1, −1) maps to 0, (0, 0) to 35 and (32, 32) to 1155, the last cell. p.y is
    /// ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int XYZToHeightIndex(Vector3i p, int sizeVox) => (p.x + 1) * (sizeVox + 2) + p.z + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int XYZToHeightIndex(int x, int z, int sizeVox) => (x + 1) * (sizeVox + 2) + z + 1;

    /// <summary>
    /// Same formula as XYZToHeightIndex, which is why IsOnSurface can index heights with it; the
    /// two must change together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int XZToNormalIndex(int px, int pz, int sizeVox) => (px + 1) * (sizeVox + 2) + pz + 1;

    /// <summary>
    /// No border and no clamping, so both coordinates must be 0 to sizeVox − 1. A pz equal to
    /// sizeVox would address the first cell of the next row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int XZToHoleIndex(int px, int pz, int sizeVox) => px * sizeVox + pz;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (int x, int z) HoleIndexToXZ(int index, int sizeVox) => (index / sizeVox, index % sizeVox);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int XYZToHoleIndex(Vector3i p, int sizeVox) => XYZToHoleIndex(p.x, p.z, sizeVox);

    /// <summary>
    /// Clamping lets corners outside the cell grid use the nearest edge cell: with sizeVox 32, x =
    /// −1 reads row 0 and x = 32 reads row 31. sizeVox must be at least 1, because Math.Clamp
    /// throws when its maximum is below its minimum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int XYZToHoleIndex(int x, int z, int sizeVox)
        => Math.Clamp(x, 0, sizeVox - 1) * sizeVox + Math.Clamp(z, 0, sizeVox - 1);

    /// <summary>Whether a voxel at this altitude lies within one voxel of the terrain surface around its column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOnSurface(Vector3i p, float voxelHeight, float voxelAltitude, int sizeVox, ReadOnlySpan<float> heights)
    {
        // Starting from inverted infinities keeps the final range test false when no usable height
        // was seen.
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        for (int x = p.x - 1; x <= p.x + 1; x++)
        {
            // Columns −1 and sizeVox exist in the border; anything further out has no cell in
            // heights.
            if (x < -1 || x > sizeVox) continue;
            for (int z = p.z - 1; z <= p.z + 1; z++)
            {
                if (z < -1 || z > sizeVox) continue;
                float h = heights[XZToNormalIndex(x, z, sizeVox)];
                if (MathF.Abs(voxelAltitude - h) <= voxelHeight) return true;
                // A NaN height has already failed the comparison above and is kept out of the
                // range, so the other columns still decide.
                if (float.IsNaN(h)) continue;
                if (h < lowest) lowest = h;
                if (h > highest) highest = h;
            }
        }
        // Catches steep slopes, where the surface passes between columns. With heights 0 and 10
        // and voxelHeight 1, altitude 5 is near neither column but lies within −1 to 11, so it
        // counts as on the surface.
        return lowest - voxelHeight <= voxelAltitude && voxelAltitude <= highest + voxelHeight;
    }

    public static bool IsOnSurface(Vector3i p, float voxelHeight, float voxelAltitude, int sizeVox, NativeArray<float> heights)
        => IsOnSurface(p, voxelHeight, voxelAltitude, sizeVox, (ReadOnlySpan<float>)heights.AsSpan());

    /// <summary>Whether any of the four hole cells touching this voxel corner is a terrain hole.</summary>
    public static bool IsOnHole(Vector3i p, int sizeVox, ReadOnlySpan<int> holes) => IsOnHole(p.x, p.z, sizeVox, holes);

    /// <summary>
    /// Corner (x, z) touches cells x − 1 and x on one axis, z − 1 and z on the other. At a chunk
    /// edge the clamping index folds outside cells onto this chunk's own edge cells, so no
    /// neighbouring chunk is consulted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOnHole(int x, int z, int sizeVox, ReadOnlySpan<int> holes)
        => holes[XYZToHoleIndex(x - 1, z - 1, sizeVox)] != 0
        || holes[XYZToHoleIndex(x - 1, z, sizeVox)] != 0
        || holes[XYZToHoleIndex(x, z - 1, sizeVox)] != 0
        || holes[XYZToHoleIndex(x, z, sizeVox)] != 0;

    public static bool IsOnHole(Vector3i p, int sizeVox, NativeArray<int> holes) => IsOnHole(p, sizeVox, (ReadOnlySpan<int>)holes.AsSpan());

    /// <summary>Re-classifies an edited voxel as near/far and above/below relative to the terrain's own value.</summary>
    public static Voxel AdjustAlteration(Voxel voxel, Vector3i p, float voxelHeight, float voxelAltitude, float terrainHeightValue, int sizeVox, ReadOnlySpan<float> heights)
        => AdjustAlteration(voxel, p, voxelHeight, voxelAltitude, terrainHeightValue, sizeVox, heights, false);

    /// <summary>As above; <paramref name="offSurface"/> says the caller already knows the voxel is not on the surface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Voxel AdjustAlteration(Voxel voxel, Vector3i p, float voxelHeight, float voxelAltitude, float terrainHeightValue, int sizeVox, ReadOnlySpan<float> heights, bool offSurface)
    {
        // voxel is a by-value copy, so callers must store the result. OnSurface also comes back
        // unchanged, because no branch below matches it.
        uint alteration = voxel.Alteration;
        if (alteration == Voxel.Unaltered || alteration == Voxel.Hole) return voxel;
        // Far states can be promoted to near, but near ones are not demoted to far.
        // NearAboveSurface is provisional, as the next test picks the side: state 4 near the
        // surface, with Value 0.5 against a terrain value of 0.2, goes from 4 to 3 and then to 2.
        if (alteration >= Voxel.FarBelowSurface && !offSurface && IsOnSurface(p, voxelHeight, voxelAltitude, sizeVox, heights))
            alteration = Voxel.NearAboveSurface;
        // A value above the terrain's own means ground was removed, which counts as below the
        // surface; equal values and NaN take the other branch.
        if (voxel.Value > terrainHeightValue)
        {
            if (alteration == Voxel.NearAboveSurface) alteration = Voxel.NearBelowSurface;
            else if (alteration == Voxel.FarAboveSurface) alteration = Voxel.FarBelowSurface;
        }
        else
        {
            if (alteration == Voxel.NearBelowSurface) alteration = Voxel.NearAboveSurface;
            else if (alteration == Voxel.FarBelowSurface) alteration = Voxel.FarAboveSurface;
        }
        voxel.Alteration = alteration;
        return voxel;
    }

    public static Voxel AdjustAlteration(Voxel voxel, Vector3i p, float voxelHeight, float voxelAltitude, float terrainHeightValue, int sizeVox, NativeArray<float> heights)
        => AdjustAlteration(voxel, p, voxelHeight, voxelAltitude, terrainHeightValue, sizeVox, (ReadOnlySpan<float>)heights.AsSpan());

    /// <summary>
    /// Reads a whole file. Package addresses ("jar:", "file:") are accepted; on this platform only
    /// local files can be opened. An absent file gives null.
    /// </summary>
    public static byte[]? GetBytes(string path)
    {
        string address;
        if (path.StartsWith("jar:", StringComparison.Ordinal) || path.StartsWith("file:", StringComparison.Ordinal)) address = path;
        else address = "file://" + (File.Exists(path) ? Path.GetFullPath(path) : path);

        try
        {
            string local = AddressToLocalPath(address);
            if (File.Exists(local))
            {
                var bytes = File.ReadAllBytes(local);
                // An empty file is reported here like an absent one.
                return bytes.Length == 0 ? null : bytes;
            }
            return null;
        }
        catch (Exception e)
        {
            Debug.LogError("Failed to load URI '" + address + "' with error: " + e.Message);
            // The second attempt uses path exactly as given, without unescaping, and a failure
            // here gives null instead of an exception.
            try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
            catch { return null; }
        }
    }

    static string AddressToLocalPath(string address)
    {
        if (address.StartsWith("file://", StringComparison.Ordinal)) return Uri.UnescapeDataString(address["file://".Length..]);
        if (address.StartsWith("file:", StringComparison.Ordinal)) return Uri.UnescapeDataString(address["file:".Length..]);
        // Caught in GetBytes, which logs it and then tries the path as a plain file name.
        throw new NotSupportedException("package archives cannot be opened on this platform");
    }

    /// <summary>
    /// Copies the first length elements into a new managed array; a length beyond the native array
    /// makes the slice throw.
    /// </summary>
    public static T[] ToArray<T>(NativeArray<T> array, int length) where T : unmanaged
    {
        var result = new T[length];
        array.AsSpan()[..length].CopyTo(result);
        return result;
    }

    /// <summary>Integer division rounded toward negative infinity (−1 / 32 = −1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RoundingDownDivision(int a, int b)
    {
        // C# division truncates toward zero, so the quotient is one too high when there is a
        // remainder and the signs differ: −33 / 32 truncates to −1 and becomes −2, while −32 / 32
        // stays −1. A zero b throws.
        int q = a / b;
        return (a % b != 0 && ((a < 0) ^ (b < 0))) ? q - 1 : q;
    }

    /// <summary>
    /// The tolerance is absolute and strict. From 128 upward neighbouring floats are more than
    /// 0.00001 apart, so only equal values pass; NaN never does.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 0.00001f;
    public static bool Approximately(float a, float b, float epsilon) => MathF.Abs(a - b) < epsilon;
    public static bool Approximately(Vector3 a, Vector3 b) => Approximately(a, b, 0.00001f);
    public static bool Approximately(Vector3 a, Vector3 b, float epsilon)
        => MathF.Abs(a.X - b.X) < epsilon && MathF.Abs(a.Y - b.Y) < epsilon && MathF.Abs(a.Z - b.Z) < epsilon;
    public static bool Approximately(Color a, Color b)
        => Approximately(a.r, b.r) && Approximately(a.g, b.g) && Approximately(a.b, b.b) && Approximately(a.a, b.a);

    /// <summary>
    /// The cross product's length is twice the triangle's area, so the tolerance applies to area
    /// rather than distance, and coinciding points count as colinear.
    /// </summary>
    public static bool AreColinear(Vector3 a, Vector3 b, Vector3 c) => Approximately(Vector3.Cross(b - a, c - a), Vector3.Zero);

    /// <summary>
    /// The first digit of each corner is its x and the second its y. With corners 0, 1, 2, 3 in
    /// parameter order, x = 0.5 and y = 0.25 give 1.25. x and y are not clamped, so values outside
    /// 0 to 1 extrapolate.
    /// </summary>
    public static float BilinearInterpolate(float f00, float f01, float f10, float f11, float x, float y)
        => (1 - x) * (f01 * y + f00 * (1 - y)) + x * (f11 * y + f10 * (1 - y));

    public static Vector3 BilinearInterpolate(Vector3 f00, Vector3 f01, Vector3 f10, Vector3 f11, float x, float y)
        => new(BilinearInterpolate(f00.X, f01.X, f10.X, f11.X, x, y),
               BilinearInterpolate(f00.Y, f01.Y, f10.Y, f11.Y, x, y),
               BilinearInterpolate(f00.Z, f01.Z, f10.Z, f11.Z, x, y));

    public static Vector3 TriangleInterpolate(Vector2i a, Vector2i b, Vector2i c, Vector2i p)
    {
        // Computes barycentric weights of p for a, b and c, with det as twice the signed area. For
        // a (0, 0), b (4, 0), c (0, 4) and p (1, 1), det is 16 and the weights are 0.5, 0.25 and
        // 0.25. A negative weight means p is outside.
        double det = (double)(b.y - c.y) * (a.x - c.x) + (double)(c.x - b.x) * (a.y - c.y);
        // A triangle without area has no weights; this marker sums to −3, whereas real weights sum
        // to 1.
        if (det == 0) return new Vector3(-1, -1, -1);
        double w1 = ((double)(b.y - c.y) * (p.x - c.x) + (double)(c.x - b.x) * (p.y - c.y)) / det;
        double w2 = ((double)(c.y - a.y) * (p.x - c.x) + (double)(a.x - c.x) * (p.y - c.y)) / det;
        return new Vector3((float)w1, (float)w2, (float)(1 - w1 - w2));
    }

    public static Vector3i Min(Vector3i a, Vector3i b, Vector3i c) => Vector3i.Min(a, b, c);
    public static Vector3i Max(Vector3i a, Vector3i b, Vector3i c) => Vector3i.Max(a, b, c);
}

/// <summary>Profiling markers; no-ops here.</summary>
public static class Profiler
{
    public static void BeginSample(string name) { }
    public static void EndSample() { }
}

/// <summary>Short logging entry of the voxel engine.</summary>
public static class D
{
    public static void Log(string message) => Debug.Log(message);
}
