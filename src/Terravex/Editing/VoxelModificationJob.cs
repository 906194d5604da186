using System.Numerics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Dig, Add, Paint, PaintHoles or Reset over one chunk: per voxel, the brush's signed distance
/// (positive inside), the action, the re-classification against the terrain surface and the count of
/// terrain-hole cells that altered voxels near the surface open. Each index reads and writes only its
/// own voxel; the hole cells and the counter are shared and changed only atomically.
/// </summary>
public struct VoxelModificationJob : IJobParallelFor
{
    public int SizeVox;
    public int SizeVox2;
    public BrushType Brush;
    public ActionType Action;
    public Vector3 HeightmapScale;
    /// <summary>
    /// Brush centre relative to the place voxel positions are measured from: the chunk's origin when
    /// <see cref="VoxelOrigin"/> is zero, the terrain's origin when it holds the chunk's voxel origin.
    /// </summary>
    public Vector3 Center;
    /// <summary>
    /// Voxel position of the chunk's first voxel. A voxel's position is then computed from its voxel
    /// index on the whole terrain, so the copies of a border voxel in neighbouring chunks get exactly the
    /// same numbers (positions relative to each chunk's own origin differ in their last bits).
    /// </summary>
    public Vector3i VoxelOrigin;
    public Vector3 Size;
    public bool UpsideDown;
    public float Intensity;
    public bool IsTargetIntensity;
    public float ChunkAltitude;
    public uint TextureIndex;
    public NativeArray<float> Heights;
    public NativeArray<Voxel> InputVoxels;
    public Vector3i InputSizeVox;
    public Vector3i InputOriginVox;
    public NativeArray<Voxel> Voxels;
    public NativeArray<int> Holes;
    /// <summary>Above zero when some voxel marked hole cells (only that is read).</summary>
    public NativeArray<int> NewHolesConcurrentCounter;
    public double coneAngle;
    public float upsideDownSign;
    // Voxel box outside which the brush distance is surely negative (set by PostConstruct): an
    // unaltered voxel there is left exactly as it is, so its iteration can stop early.
    int reachMinX, reachMaxX, reachMinY, reachMaxY, reachMinZ, reachMaxZ;
    // the same x-range as voxel indices, so a voxel beside it is told without a division
    int reachFirstIndex, reachEndIndex;
    // Per column (x · SizeVox + z): the lowest and highest terrain height around it, less and plus two
    // voxel steps. A voxel outside that band is surely off the surface, so its alteration is adjusted
    // without the nine-height test. Made only for edits reaching many voxels (a blast).
    NativeArray<float> surfaceBand;
    Allocator bandAllocator;
    // tests set it out of reach to compare with the nine-height test everywhere
    internal static long BandFromVoxels = 16384;

    /// <summary>
    /// Derives the stalagmite cone's half-angle and the up/down sign from the parameters; the job's own
    /// scratch is made with <paramref name="allocator"/> (a job run outside the game's frames passes None).
    /// </summary>
    public void PostConstruct(Allocator allocator = Allocator.TempJob)
    {
        bandAllocator = allocator;
        if (Size.Y > 0.1f) coneAngle = Math.Atan((double)Size.X / Size.Y);
        upsideDownSign = UpsideDown ? -1f : 1f;

        reachMinX = reachMinY = reachMinZ = int.MinValue;
        reachMaxX = reachMaxY = reachMaxZ = int.MaxValue;
        reachFirstIndex = int.MinValue;
        reachEndIndex = int.MaxValue;
        Vector3 half;
        switch (Brush)
        {
            case BrushType.Sphere: half = new Vector3(Size.X, Size.Y < 0.01f ? 0.01f : Size.Y, Size.X); break;
            case BrushType.HalfSphere: half = new Vector3(Size.X); break;
            case BrushType.RoundedCube: half = Size; break;
            default: return;   // cone and custom grids: no box
        }
        half = Vector3.Abs(half);
        var h = HeightmapScale;
        if (!(h.X > 0f && h.Y > 0f && h.Z > 0f) || !float.IsFinite(half.X + half.Y + half.Z + Center.X + Center.Y + Center.Z)) return;
        var origin = new Vector3(VoxelOrigin.x, VoxelOrigin.y, VoxelOrigin.z);
        var lo = (Center - half) / h - origin;
        var hi = (Center + half) / h - origin;
        reachMinX = ClampToInt(MathF.Floor(lo.X) - 1f); reachMaxX = ClampToInt(MathF.Ceiling(hi.X) + 1f);
        reachMinY = ClampToInt(MathF.Floor(lo.Y) - 1f); reachMaxY = ClampToInt(MathF.Ceiling(hi.Y) + 1f);
        reachMinZ = ClampToInt(MathF.Floor(lo.Z) - 1f); reachMaxZ = ClampToInt(MathF.Ceiling(hi.Z) + 1f);
        long s2 = SizeVox2;
        reachFirstIndex = (int)Math.Clamp(reachMinX * s2, int.MinValue, int.MaxValue);
        reachEndIndex = (int)Math.Clamp((reachMaxX + 1L) * s2, int.MinValue, int.MaxValue);
        long reached = ReachSpan(reachMinX, reachMaxX) * ReachSpan(reachMinY, reachMaxY) * ReachSpan(reachMinZ, reachMaxZ);
        if (reached >= BandFromVoxels) MakeSurfaceBand();
    }

    // voxels of the chunk the reach box spans along one axis
    readonly long ReachSpan(int min, int max) => Math.Max(0L, Math.Min(max, SizeVox - 1) - (long)Math.Max(min, 0) + 1);

    void MakeSurfaceBand()
    {
        int s = SizeVox;
        if (s <= 0 || Heights.Length < (s + 2) * (s + 2) || !(HeightmapScale.Y > 0f)) return;
        surfaceBand = new NativeArray<float>(2 * s * s, bandAllocator, clear: false);
        var band = surfaceBand.AsSpan();
        var heights = Heights.AsSpan();
        float margin = 2f * HeightmapScale.Y;
        for (int x = 0; x < s; x++)
            for (int z = 0; z < s; z++)
            {
                float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
                for (int i = x - 1; i <= x + 1; i++)
                    for (int k = z - 1; k <= z + 1; k++)
                    {
                        float h = heights[Utils.XZToNormalIndex(i, k, s)];
                        if (float.IsNaN(h)) continue;
                        if (h < lowest) lowest = h;
                        if (h > highest) highest = h;
                    }
                int c = 2 * (x * s + z);
                band[c] = lowest - margin;
                band[c + 1] = highest + margin;
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly bool SurelyOffSurface(int x, int z, float altitude)
    {
        if (!surfaceBand.IsCreated) return false;
        int c = 2 * (x * SizeVox + z);
        return altitude < surfaceBand[c] || altitude > surfaceBand[c + 1];
    }

    static int ClampToInt(float f) => f <= int.MinValue ? int.MinValue : f >= int.MaxValue ? int.MaxValue : (int)f;

    // Inlined into the job runner's batch loop, with what it calls per voxel: precompiled code is counted
    // call by call until the runtime compiles it again, and the first blast's millions of calls from every
    // worker would all contend on that one count (it made the first blast take three times a warm one).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Execute(int index)
    {
        int s = SizeVox;
        // Most voxels of a chunk lie beside the brush: an unaltered one there keeps its copied value,
        // decided before the rest of its position is even worked out.
        if ((index < reachFirstIndex || index >= reachEndIndex) && SkipsOutsideBrush(index)) return;
        int x = index / SizeVox2;
        int r = index - x * SizeVox2;
        int y = r / s;
        int z = r - y * s;
        if ((y < reachMinY || y > reachMaxY || z < reachMinZ || z > reachMaxZ) && SkipsOutsideBrush(index)) return;
        var h = HeightmapScale;
        var p = new Vector3((VoxelOrigin.x + x) * h.X, (VoxelOrigin.y + y) * h.Y, (VoxelOrigin.z + z) * h.Z);
        float t = Heights[(x + 1) * (s + 2) + z + 1];

        if ((uint)Brush > (uint)BrushType.Custom) return;
        float distance = Brush switch
        {
            BrushType.Sphere => ComputeSphereDistances(p),
            BrushType.HalfSphere => ComputeHalfSphereDistances(p),
            BrushType.RoundedCube => ComputeCubeDistances(p),
            BrushType.Stalagmite => ComputeConeDistances(p),
            _ => GetValueFromInputVoxels(x, y, z),
        };

        if ((uint)Action > (uint)ActionType.Reset) return;
        float altitude = VoxelAltitude(p.Y);
        float d = altitude - t;
        var triple = new Vector3i(x, y, z);
        Voxel voxel;
        switch (Action)
        {
            case ActionType.Dig:
            case ActionType.Add:
                float w = 0.1f * MathF.Abs(d);
                if (!(w >= 0.5f)) w = 0.5f;
                voxel = ApplyDigAdd(index, Action == ActionType.Dig, distance, w);
                break;
            case ActionType.Paint:
                voxel = ApplyPaint(index, distance);
                break;
            case ActionType.PaintHoles:
                voxel = ApplyPaintHoles(index, triple, p, distance);
                break;
            default:
                voxel = ApplyResetBrush(index, triple, p, distance);
                break;
        }

        if (voxel.Alteration != Voxel.Unaltered)
            voxel = Utils.AdjustAlteration(voxel, triple, h.Y, altitude, d, s, Heights.AsSpan(), SurelyOffSurface(x, z, altitude));

        if (Action != ActionType.Reset)
        {
            uint alteration = voxel.Alteration;
            if (alteration == Voxel.NearBelowSurface || alteration == Voxel.NearAboveSurface)
            {
                Mark(ref NewHolesConcurrentCounter[0]);
                Mark(ref Holes[x * s + z]);
                if (x > 0) Mark(ref Holes[(x - 1) * s + z]);
                if (x > 0 && z > 0) Mark(ref Holes[(x - 1) * s + z - 1]);
                if (z > 0) Mark(ref Holes[x * s + z - 1]);
            }
        }

        Voxels[index] = voxel;
    }

    // Height of a voxel above the terrain's base: p.y already counts from there when the voxel origin
    // is given, otherwise the chunk's altitude is added. (A chunk of row 0 has altitude 0 either way.)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly float VoxelAltitude(float py) => VoxelOrigin.y == 0 ? py + ChunkAltitude : py;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly bool SkipsOutsideBrush(int index)
        => Voxels[index].Alteration == Voxel.Unaltered && (uint)Brush <= (uint)BrushType.Custom && (uint)Action <= (uint)ActionType.Reset;

    // Only "above zero" is ever read from a hole cell or the counter, so a count that is already
    // above zero is left alone: thousands of near-surface voxels would otherwise all write the same
    // few cache lines from every worker.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Mark(ref int cell)
    {
        if (Volatile.Read(ref cell) == 0) Interlocked.CompareExchange(ref cell, 1, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float ComputeSphereDistances(Vector3 p)
    {
        var delta = p - Center;
        float k = Size.X / MathF.Max(Size.Y, 0.01f);
        return Size.X - MathF.Sqrt(delta.X * delta.X + k * k * delta.Y * delta.Y + delta.Z * delta.Z);
    }

    public readonly float ComputeHalfSphereDistances(Vector3 p)
    {
        var delta = p - Center;
        return MathF.Min(Size.X - delta.Length(), delta.Y);
    }

    public readonly float ComputeCubeDistances(Vector3 p)
    {
        var delta = p - Center;
        return MathF.Min(MathF.Min(Size.X - MathF.Abs(delta.X), Size.Y - MathF.Abs(delta.Y)), Size.Z - MathF.Abs(delta.Z));
    }

    public readonly float ComputeConeDistances(Vector3 p)
    {
        float sign = upsideDownSign;
        var apex = Center + new Vector3(0f, sign * 0.95f * Size.Y, 0f);
        var e = p - apex;
        float length = e.Length();
        double theta = Math.Asin(Math.Sqrt((double)e.X * e.X + (double)e.Z * e.Z) / length);
        double delta = theta - coneAngle;
        float cone = (float)(-length * Math.Sin(Math.Abs(delta)) * Math.Sign(double.IsNaN(delta) ? 0 : delta));
        if (double.IsNaN(delta)) cone = float.NaN;
        return MathF.Min(MathF.Min(Size.Y + sign * e.Y, cone), -sign * e.Y);
    }

    /// <summary>Distance read from the custom brush's grid; −100 outside it (and for an empty grid).</summary>
    public readonly float GetValueFromInputVoxels(int x, int y, int z)
    {
        int ix = (int)MathF.Round((x - InputOriginVox.x) / Size.X);
        int iy = (int)MathF.Round((y - InputOriginVox.y) / Size.Y);
        int iz = (int)MathF.Round((z - InputOriginVox.z) / Size.Z);
        if (ix < 0 || iy < 0 || iz < 0 || ix >= InputSizeVox.x || iy >= InputSizeVox.y || iz >= InputSizeVox.z)
            return -100f;
        int i = (ix * InputSizeVox.y + iy) * InputSizeVox.z + iz;
        if ((uint)i >= (uint)InputVoxels.Length) return -100f;
        return InputVoxels[i].Value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Voxel ApplyDigAdd(int index, bool dig, float distance, float intensityWeight)
    {
        var v = Voxels[index];
        float a = Intensity * intensityWeight * distance;
        float old = v.Value;
        float next = dig ? MathF.Max(old, old + a) : MathF.Min(old, old - a);
        if (!float.IsNaN(next)) v.Value = next;
        if (distance >= 0f)
        {
            v.Alteration = Voxel.FarAboveSurface;
            v.AddTexture(TextureIndex, 1f);
        }
        return v;
    }

    public readonly Voxel ApplyPaint(int index, float distance)
    {
        var v = Voxels[index];
        if (!(distance >= 0f)) return v;
        float i = Intensity;
        switch (TextureIndex)
        {
            case <= 27:
                if (IsTargetIntensity) v.SetTexture(TextureIndex, i); else v.AddTexture(TextureIndex, i);
                break;
            case 28:
                v.NormalizedWetnessWeight = IsTargetIntensity ? i : v.NormalizedWetnessWeight + i;
                break;
            case 29:
                v.NormalizedPuddlesWeight = IsTargetIntensity ? i : v.NormalizedPuddlesWeight + i;
                break;
            case 30:
                v.NormalizedStreamsWeight = IsTargetIntensity ? i : v.NormalizedStreamsWeight + i;
                break;
            case 31:
                v.NormalizedLavaWeight = IsTargetIntensity ? i : v.NormalizedLavaWeight + i;
                break;
        }
        return v;
    }

    public readonly Voxel ApplyPaintHoles(int index, Vector3i triple, Vector3 p, float distance)
    {
        var v = Voxels[index];
        if (!(distance >= 0f)) return v;
        if (Intensity > 0f)
        {
            if (v.Alteration != Voxel.Unaltered) v.Alteration = Voxel.Hole;
        }
        else if (Intensity < 0f && v.Alteration == Voxel.Hole)
        {
            v.Alteration = Utils.IsOnSurface(triple, HeightmapScale.Y, VoxelAltitude(p.Y), SizeVox, Heights)
                ? Voxel.OnSurface
                : Voxel.FarAboveSurface;
        }
        return v;
    }

    public Voxel ApplyResetBrush(int index, Vector3i triple, Vector3 p, float distance)
    {
        var v = Voxels[index];
        if (!(distance >= 0f)) return v;
        float altitude = VoxelAltitude(p.Y);
        float t = Heights[(triple.x + 1) * (SizeVox + 2) + triple.z + 1];
        var reset = new Voxel(altitude - t);
        if (Utils.IsOnSurface(triple, HeightmapScale.Y, altitude, SizeVox, Heights))
            Interlocked.Exchange(ref Holes[triple.x * SizeVox + triple.z], 0);
        return reset;
    }

    /// <summary>Releases the heights, voxels and hole cells.</summary>
    public void Dispose()
    {
        Heights.Dispose();
        Voxels.Dispose();
        Holes.Dispose();
        surfaceBand.Dispose();
    }

    /// <summary>Releases every array the job owns, including the brush grid and the counter.</summary>
    public void DisposeAll()
    {
        Dispose();
        InputVoxels.Dispose();
        NewHolesConcurrentCounter.Dispose();
    }
}
