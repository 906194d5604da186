/*
 * Smooths or sharpens the voxels inside a sphere, chunk by chunk, with one parallel job per chunk.
 * GetAreaToModify picks the chunks, Do copies a chunk's arrays and loads its neighbours into a
 * job, Execute runs once per voxel, and Complete writes the result back and frees the arrays.
 * Execute reads Voxels and the neighbour arrays but writes VoxelsOut, so no index sees another's
 * result. GetVoxelAt lets the kernels cross chunk borders, choosing the array to read through Map
 * and Slot. A job from Do must end in exactly one Complete or Release, because its arrays are
 * allocated by hand.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// The Smooth and BETA_Sharpen edit: one <see cref="VoxelKernelModificationJob"/> per touched chunk,
/// each reading its 26 neighbour chunks as they were before the edit.
/// </summary>
public class KernelOperation : IOperation<VoxelKernelModificationJob>, IReleasableOperation<VoxelKernelModificationJob>
{
    /// <summary>
    /// Both GetAreaToModify and Do read this, so it must be set before them and stay the same in
    /// between, or the jobs would not fit the chosen chunks.
    /// </summary>
    public ModificationParameters Params;

    public ModificationArea GetAreaToModify(TerravexSystem system)
    {
        // Smooth and sharpen both fall under this test, so a negative opacity selects no chunk at
        // all.
        if (Params.Action != ActionType.Paint && Params.Action != ActionType.PaintHoles && Params.Opacity < 0f)
        {
            Debug.LogWarning("Opacity can only be negative when action type is 'Paint' or 'PaintHoles'");
            return ModificationArea.Empty;
        }
        // The job's sphere takes only Size.X as its radius; using the largest component keeps the
        // requested box at least as large. A size of (4, 6, 2) asks for 6 on each axis around a
        // radius of 4.
        float s = MathF.Max(Params.Size.X, MathF.Max(Params.Size.Y, Params.Size.Z));
        return ModificationAreaUtils.GetAABBAreaToModify(system, Params.Position, new Vector3(s, s, s));
    }

    public VoxelKernelModificationJob Do(VoxelChunk chunk)
    {
        var p = Params;
        // Has to come before the copies below, which take chunk.VoxelArray as it stands at that
        // moment.
        chunk.InitVoxelArrayBeforeOperation();
        var job = new VoxelKernelModificationJob();
        try
        {
            int s = chunk.SizeVox;
            job.SizeVox = s;
            job.SizeOfMesh = chunk.SizeOfMesh;
            job.SizeVox2 = s * s;
            job.LowInd = s - 3;
            job.Action = p.Action;
            job.HeightmapScale = chunk.HeightmapScale;
            // measured from the terrain's origin, like the basic job, so border copies stay bit-identical
            job.VoxelOrigin = chunk.VoxelPosition;
            job.Center = p.Position - chunk.Terravex.transform.position;
            job.Radius = p.Size.X;
            job.Intensity = p.Opacity;
            job.ChunkAltitude = chunk.WorldPosition.Y;
            job.Voxels = new NativeArray<Voxel>(chunk.VoxelArray, Allocator.TempJob);
            // Starts as a copy, so an index that Execute leaves without a write still hands its
            // old voxel back in Complete.
            job.VoxelsOut = new NativeArray<Voxel>(chunk.VoxelArray, Allocator.TempJob);
            job.Heights = new NativeArray<float>(chunk.HeightArray, Allocator.TempJob);
            job.Holes = new NativeArray<int>(chunk.HolesArray, Allocator.TempJob);
            // One cell for the whole chunk: Execute marks it when a voxel touches a hole cell, and
            // Complete cuts only if it is above 0.
            job.NewHolesConcurrentCounter = new NativeArray<int>(1, Allocator.TempJob);
            var at = chunk.ChunkPosition;
            // The job owns the loaded arrays, and DisposeNeighbors frees them. Slot i must hold
            // the chunk at NeighborOffsets[i], because Slot computes the same numbering when a
            // voxel is read.
            for (int i = 0; i < VoxelKernelModificationJob.NeighborCount; i++)
                job.SetNeighbor(i, VoxelChunk.LoadVoxels(chunk.Terravex, at + VoxelKernelModificationJob.NeighborOffsets[i]));
            return job;
        }
        catch
        {
            // A failure part-way would otherwise leak the arrays allocated so far, as the caller
            // never receives the job.
            job.DisposeAll();
            throw;
        }
    }

    public void Complete(VoxelKernelModificationJob job, VoxelChunk chunk)
    {
        try
        {
            // Only Execute needs the neighbours. Their slots are reset here, so DisposeAll can
            // pass over them again below.
            job.DisposeNeighbors();
            job.VoxelsOut.AsSpan().CopyTo(chunk.VoxelArray);
            // Holes is the job's own marked copy; with no mark, or no Cutter, nothing is cut.
            if (job.NewHolesConcurrentCounter[0] > 0)
                chunk.Cutter?.Cut(job.Holes, chunk.VoxelPosition, chunk.ChunkPosition);
        }
        finally
        {
            job.DisposeAll();
        }
    }

    public void Release(VoxelKernelModificationJob job) => job.DisposeAll();
}

/// <summary>
/// Smooth (3 × 3 × 3 average) or sharpen (7-point kernel) over one chunk. Reads only the pre-edit copies
/// of the chunk and its neighbours; each index writes only its own voxel of <see cref="VoxelsOut"/>.
/// </summary>
public struct VoxelKernelModificationJob : IJobParallelFor
{
    public int SizeVox;
    /// <summary>
    /// Step in voxels from one chunk to the next: coordinate SizeOfMesh + 1 here is index 1 of the
    /// following chunk.
    /// </summary>
    public int SizeOfMesh;
    /// <summary>
    /// Index step for x: a voxel lies at x · SizeVox2 + y · SizeVox + z.
    /// </summary>
    public int SizeVox2;
    /// <summary>
    /// SizeVox − 3, the index that coordinate −1 has in the previous chunk; 31 when SizeVox is 34.
    /// </summary>
    public int LowInd;
    public ActionType Action;
    public Vector3 HeightmapScale;
    /// <summary>Brush centre relative to the chunk's origin, or to the terrain's when <see cref="VoxelOrigin"/> is set.</summary>
    public Vector3 Center;
    public float Radius;
    public float Intensity;
    public float ChunkAltitude;
    public NativeArray<Voxel> Voxels;
    public NativeArray<float> Heights;
    public NativeArray<Voxel> VoxelsOut;
    /// <summary>
    /// The 26 neighbour arrays are reached by slot number; this is slot 0, the chunk at offset (−1,
    /// −1, −1).
    /// </summary>
    public NativeArray<Voxel> NeighborVoxelsLBB;
    public NativeArray<Voxel> NeighborVoxelsLBF;
    public NativeArray<Voxel> NeighborVoxelsLB_;
    public NativeArray<Voxel> NeighborVoxels_BB;
    public NativeArray<Voxel> NeighborVoxels_BF;
    public NativeArray<Voxel> NeighborVoxels_B_;
    public NativeArray<Voxel> NeighborVoxelsRBB;
    public NativeArray<Voxel> NeighborVoxelsRBF;
    public NativeArray<Voxel> NeighborVoxelsRB_;
    public NativeArray<Voxel> NeighborVoxelsL_B;
    public NativeArray<Voxel> NeighborVoxelsL_F;
    public NativeArray<Voxel> NeighborVoxelsL__;
    public NativeArray<Voxel> NeighborVoxels__B;
    public NativeArray<Voxel> NeighborVoxels__F;
    public NativeArray<Voxel> NeighborVoxelsR_B;
    public NativeArray<Voxel> NeighborVoxelsR_F;
    public NativeArray<Voxel> NeighborVoxelsR__;
    public NativeArray<Voxel> NeighborVoxelsLUB;
    public NativeArray<Voxel> NeighborVoxelsLUF;
    public NativeArray<Voxel> NeighborVoxelsLU_;
    public NativeArray<Voxel> NeighborVoxels_UB;
    public NativeArray<Voxel> NeighborVoxels_UF;
    public NativeArray<Voxel> NeighborVoxels_U_;
    public NativeArray<Voxel> NeighborVoxelsRUB;
    public NativeArray<Voxel> NeighborVoxelsRUF;
    public NativeArray<Voxel> NeighborVoxelsRU_;
    public NativeArray<int> Holes;
    public NativeArray<int> NewHolesConcurrentCounter;
    /// <summary>Voxel position of the chunk's first voxel; zero when positions count from the chunk's origin.</summary>
    public Vector3i VoxelOrigin;

    public const int NeighborCount = 26;

    /// <summary>Offsets of the neighbour arrays in field order: layer below, this layer, layer above; x −1, 0, +1; z −1, +1, 0.</summary>
    public static readonly Vector3i[] NeighborOffsets = BuildOffsets();

    static Vector3i[] BuildOffsets()
    {
        var list = new List<Vector3i>(NeighborCount);
        // This order matches the 0, 1, 2 that Slot gives to z −1, +1, 0; changing only one of them
        // would read the wrong chunks.
        int[] zs = { -1, 1, 0 };
        for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        foreach (int z in zs)
            if (x != 0 || y != 0 || z != 0) list.Add(new Vector3i(x, y, z));
        return list.ToArray();
    }

    // Field-order slot of an offset (each component −1, 0 or +1).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Slot(int ox, int oy, int oz)
    {
        // Numbers all 27 offsets, then closes the gap at 14, which is the chunk itself. Offset (1,
        // 0, −1) gives 9 + 6 + 0 = 15 and becomes slot 14; (−1, 0, 0) gives 9 + 0 + 2 = 11 and
        // stays.
        int raw = (oy + 1) * 9 + (ox + 1) * 3 + (oz == 0 ? 2 : oz < 0 ? 0 : 1);
        return raw > 14 ? raw - 1 : raw;
    }

    /// <summary>
    /// The numbering must agree with SetNeighbor and NeighborOffsets. The chunk itself has no slot,
    /// so GetVoxelAt handles it before calling here.
    /// </summary>
    public readonly NativeArray<Voxel> GetNeighbor(int slot) => slot switch
    {
        0 => NeighborVoxelsLBB, 1 => NeighborVoxelsLBF, 2 => NeighborVoxelsLB_,
        3 => NeighborVoxels_BB, 4 => NeighborVoxels_BF, 5 => NeighborVoxels_B_,
        6 => NeighborVoxelsRBB, 7 => NeighborVoxelsRBF, 8 => NeighborVoxelsRB_,
        9 => NeighborVoxelsL_B, 10 => NeighborVoxelsL_F, 11 => NeighborVoxelsL__,
        12 => NeighborVoxels__B, 13 => NeighborVoxels__F,
        14 => NeighborVoxelsR_B, 15 => NeighborVoxelsR_F, 16 => NeighborVoxelsR__,
        17 => NeighborVoxelsLUB, 18 => NeighborVoxelsLUF, 19 => NeighborVoxelsLU_,
        20 => NeighborVoxels_UB, 21 => NeighborVoxels_UF, 22 => NeighborVoxels_U_,
        23 => NeighborVoxelsRUB, 24 => NeighborVoxelsRUF, 25 => NeighborVoxelsRU_,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    public void SetNeighbor(int slot, NativeArray<Voxel> voxels)
    {
        switch (slot)
        {
            case 0: NeighborVoxelsLBB = voxels; break;
            case 1: NeighborVoxelsLBF = voxels; break;
            case 2: NeighborVoxelsLB_ = voxels; break;
            case 3: NeighborVoxels_BB = voxels; break;
            case 4: NeighborVoxels_BF = voxels; break;
            case 5: NeighborVoxels_B_ = voxels; break;
            case 6: NeighborVoxelsRBB = voxels; break;
            case 7: NeighborVoxelsRBF = voxels; break;
            case 8: NeighborVoxelsRB_ = voxels; break;
            case 9: NeighborVoxelsL_B = voxels; break;
            case 10: NeighborVoxelsL_F = voxels; break;
            case 11: NeighborVoxelsL__ = voxels; break;
            case 12: NeighborVoxels__B = voxels; break;
            case 13: NeighborVoxels__F = voxels; break;
            case 14: NeighborVoxelsR_B = voxels; break;
            case 15: NeighborVoxelsR_F = voxels; break;
            case 16: NeighborVoxelsR__ = voxels; break;
            case 17: NeighborVoxelsLUB = voxels; break;
            case 18: NeighborVoxelsLUF = voxels; break;
            case 19: NeighborVoxelsLU_ = voxels; break;
            case 20: NeighborVoxels_UB = voxels; break;
            case 21: NeighborVoxels_UF = voxels; break;
            case 22: NeighborVoxels_U_ = voxels; break;
            case 23: NeighborVoxelsRUB = voxels; break;
            case 24: NeighborVoxelsRUF = voxels; break;
            case 25: NeighborVoxelsRU_ = voxels; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    public void Execute(int index)
    {
        var (x, y, z) = Utils.IndexToXYZ(index, SizeVox, SizeVox2);
        var h = HeightmapScale;
        var p = new Vector3((VoxelOrigin.x + x) * h.X, (VoxelOrigin.y + y) * h.Y, (VoxelOrigin.z + z) * h.Z);
        float t = Heights[Utils.XYZToHeightIndex(x, z, SizeVox)];
        float distance = ComputeSphereDistance(p);
        float altitude = VoxelOrigin.y == 0 ? p.Y + ChunkAltitude : p.Y;
        // Height above the terrain surface in this column, negative below it; both kernels compare
        // their result with it.
        float d = altitude - t;
        var triple = new Vector3i(x, y, z);
        Voxel voxel;
        // Any other action returns before the write, which leaves the copy in VoxelsOut unchanged.
        if (Action == ActionType.BETA_Sharpen) voxel = ApplySharpen(index, triple, distance, d);
        else if (Action == ActionType.Smooth) voxel = ApplySmooth(index, triple, distance, d);
        else return;

        if (voxel.Alteration != Voxel.Unaltered)
            voxel = Utils.AdjustAlteration(voxel, triple, h.Y, altitude, d, SizeVox, Heights);

        uint alteration = voxel.Alteration;
        // Tests the final voxel, not whether this edit changed it, so near-surface voxels outside
        // the sphere mark their cells too.
        if (alteration == Voxel.NearBelowSurface || alteration == Voxel.NearAboveSurface)
        {
            int s = SizeVox;
            VoxelModificationJob.Mark(ref NewHolesConcurrentCounter[0]);
            VoxelModificationJob.Mark(ref Holes[x * s + z]);
            // The column is a corner of up to four hole cells, so those at x − 1 and z − 1 are
            // marked as well. The checks keep column 0 from indexing before the array or into the
            // previous row.
            if (x > 0) VoxelModificationJob.Mark(ref Holes[(x - 1) * s + z]);
            if (x > 0 && z > 0) VoxelModificationJob.Mark(ref Holes[(x - 1) * s + z - 1]);
            if (z > 0) VoxelModificationJob.Mark(ref Holes[x * s + z - 1]);
        }
        VoxelsOut[index] = voxel;
    }

    /// <summary>
    /// Positive inside the sphere, 0 on it and negative outside: radius 5 at 3 from the centre
    /// gives 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float ComputeSphereDistance(Vector3 p) => Radius - (p - Center).Length();

    public readonly Voxel ApplySmooth(int index, Vector3i triple, float distance, float terrainHeightValue)
    {
        var v = Voxels[index];
        // outside the sphere every outcome is v itself: skip the 27 reads
        if (distance < 0f) return v;
        float sum = 0f;
        uint a = 0;
        for (int i = triple.x - 1; i <= triple.x + 1; i++)
        for (int j = triple.y - 1; j <= triple.y + 1; j++)
        for (int k = triple.z - 1; k <= triple.z + 1; k++)
            sum += VoxelValue(i, j, k, 1f, ref a);
        // The factor is 1/27, also when a missing neighbour chunk contributed zeros: nine voxels
        // of 3 and eighteen of 0 average to 1.
        float avg = sum * 0.037037037f;
        // A result this close to the plain terrain height difference is not worth an alteration,
        // so the voxel stays as it was.
        if (MathF.Abs(avg - terrainHeightValue) < 0.1f) return v;
        // A voxel with alteration 2 or more keeps its own; a lower one takes the highest found
        // among the 27.
        if (v.Alteration >= 2) a = v.Alteration;
        return ComputeAltered(distance, v, avg, a);
    }

    public readonly Voxel ApplySharpen(int index, Vector3i triple, float distance, float terrainHeightValue)
    {
        var v = Voxels[index];
        if (v.Alteration < 2 || distance < 0f) return v;
        int x = triple.x, y = triple.y, z = triple.z;
        uint ignored = 0;
        // The weights add up to 1, so an even region is unchanged: with all values at 2 this is 14
        // − 12 = 2.
        float s = 7f * v.Value
            - VoxelValue(x - 1, y, z, 1f, ref ignored) - VoxelValue(x + 1, y, z, 1f, ref ignored)
            - VoxelValue(x, y - 1, z, 1f, ref ignored) - VoxelValue(x, y + 1, z, 1f, ref ignored)
            - VoxelValue(x, y, z - 1, 1f, ref ignored) - VoxelValue(x, y, z + 1, 1f, ref ignored);
        if (MathF.Abs(s - terrainHeightValue) < 0.1f) return v;
        // These two tests refuse a change of sign, so sharpening cannot move a voxel across the
        // surface; a value of exactly 0 is left alone too.
        if (s <= 0f && v.Value >= 0f) return v;
        if (s >= 0f && v.Value <= 0f) return v;
        if (MathF.Abs(s) < 0.001f) return v;
        // Limits overshoot: a value of 1 among zeros gives 7, above the limit of 4, and is
        // rejected, while a value of 3 may reach 6.
        if (MathF.Abs(s) > MathF.Max(2f * MathF.Abs(v.Value), 4f)) return v;
        return ComputeAltered(distance, v, s, v.Alteration);
    }

    /// <summary>Weighted value of a neighbour; raises <paramref name="alterationNeighbour"/> to its alteration when larger.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float VoxelValue(int x, int y, int z, float weight, ref uint alterationNeighbour)
    {
        var n = GetVoxelAt(x, y, z);
        uint a = n.Alteration;
        if (a > alterationNeighbour) alterationNeighbour = a;
        return n.Value * weight;
    }

    public readonly Voxel ComputeAltered(float distance, Voxel v, float value, uint alterationNeighbour)
    {
        if (distance < 0f) return v;
        // Clamped to 0 … 1, so the blend never passes its target: from 2 towards 4 at 0.25 gives
        // 2.5.
        float c = Intensity > 1f ? 1f : Intensity > 0f ? Intensity : 0f;
        v.Value += (value - v.Value) * c;
        v.Alteration = alterationNeighbour;
        return v;
    }

    /// <summary>The voxel at chunk coordinates −1 … S, read from the neighbour chunks across the borders.</summary>
    public readonly Voxel GetVoxelAt(int x, int y, int z)
    {
        int ox = Map(x, out int ix), oy = Map(y, out int iy), oz = Map(z, out int iz);
        // An offset of −1 or 1 on any axis makes the OR non-zero, so only voxels inside on all
        // three axes come from the chunk's own array.
        if ((ox | oy | oz) == 0) return Voxels[ix * SizeVox2 + iy * SizeVox + iz];
        return GetSafe(GetNeighbor(Slot(ox, oy, oz)), ix * SizeVox2 + iy * SizeVox + iz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly int Map(int c, out int i)
    {
        // Neighbouring chunks overlap at the border. With SizeOfMesh 32, coordinate 32 is still
        // read here, but 33 is read as index 1 of the next chunk even where this chunk holds a
        // copy.
        if (c == -1) { i = LowInd; return -1; }
        if (c > SizeOfMesh) { i = c - SizeOfMesh; return 1; }
        i = c;
        return 0;
    }

    /// <summary>The element, or value 0 with properties 0 for a missing neighbour (a one-element array).</summary>
    public static Voxel GetSafe(NativeArray<Voxel> array, int index) => array.Length > 1 ? array[index] : default;

    /// <summary>The chunk's own voxel with each coordinate clamped to 0 … <see cref="LowInd"/>.</summary>
    public readonly Voxel GetVoxelAtDebug(int x, int y, int z)
    {
        // Unlike GetVoxelAt this never reads a neighbour: with SizeVox 34, coordinate 33 returns
        // the voxel at 31.
        x = Math.Clamp(x, 0, LowInd);
        y = Math.Clamp(y, 0, LowInd);
        z = Math.Clamp(z, 0, LowInd);
        return Voxels[x * SizeVox2 + y * SizeVox + z];
    }

    public void DisposeNeighbors()
    {
        for (int i = 0; i < NeighborCount; i++)
        {
            var n = GetNeighbor(i);
            n.Dispose();
            // Clearing the slot makes a second call harmless to memory already released.
            SetNeighbor(i, default);
        }
    }

    /// <summary>Releases every array the job owns.</summary>
    public void DisposeAll()
    {
        // The arrays below are not reset, and copies of the job share them, so this may run only
        // once per job.
        DisposeNeighbors();
        Voxels.Dispose();
        VoxelsOut.Dispose();
        Heights.Dispose();
        Holes.Dispose();
        NewHolesConcurrentCounter.Dispose();
    }
}
