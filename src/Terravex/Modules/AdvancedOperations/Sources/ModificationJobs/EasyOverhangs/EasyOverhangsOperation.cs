using System.Numerics;
using TunnelRun.Engine;

namespace Terravex.Modules.AdvancedOperations.Sources.ModificationJobs.EasyOverhangs;

/// <summary>Carves steep terrain inside a sphere into overhangs; flat ground keeps its values.</summary>
public class EasyOverhangsOperation : IOperation<EasyOverhangsModificationJob>, IReleasableOperation<EasyOverhangsModificationJob>
{
    public Vector3 Position;
    public uint TextureIndex;
    public float Opacity;
    /// <summary>Sphere radius.</summary>
    public float Size;

    public ModificationArea GetAreaToModify(TerravexSystem system)
        => ModificationAreaUtils.GetAABBAreaToModify(system, Position, new Vector3(Size, Size, Size));

    public EasyOverhangsModificationJob Do(VoxelChunk chunk)
    {
        var job = new EasyOverhangsModificationJob();
        try
        {
            int s = chunk.SizeVox;
            job.SizeVox = s;
            job.SizeVox2 = s * s;
            job.HeightmapScale = chunk.HeightmapScale;
            job.ChunkWorldPosition = chunk.WorldPosition;
            // measured from the terrain's origin, like the other edit jobs, so border copies stay bit-identical
            job.VoxelOrigin = chunk.VoxelPosition;
            job.Center = Position - chunk.Terravex.transform.position;
            job.Radius = Size;
            job.TextureIndex = TextureIndex;
            job.Intensity = Opacity;
            job.Heights = new NativeArray<float>(chunk.HeightArray, Allocator.TempJob);
            job.Voxels = new NativeArray<Voxel>(chunk.VoxelArray, Allocator.TempJob);
            job.Holes = new NativeArray<int>(chunk.HolesArray, Allocator.TempJob);
            job.Normals = new NativeArray<Vector3>(chunk.NormalArray, Allocator.TempJob);
            return job;
        }
        catch
        {
            job.Dispose();
            throw;
        }
    }

    public void Complete(EasyOverhangsModificationJob job, VoxelChunk chunk)
    {
        try
        {
            job.Voxels.AsSpan().CopyTo(chunk.VoxelArray);
            chunk.Cutter?.Cut(job.Holes, chunk.VoxelPosition, chunk.ChunkPosition);
        }
        finally
        {
            job.Dispose();
        }
    }

    public void Release(EasyOverhangsModificationJob job) => job.Dispose();
}

/// <summary>
/// Per voxel inside the sphere: raises the value by up to 2 × intensity × (1 − normal y), so steep
/// columns are carved and flat ones are not; never lowers it. Voxels outside are not touched.
/// </summary>
public struct EasyOverhangsModificationJob : IJobParallelFor
{
    public int SizeVox;
    public int SizeVox2;
    public Vector3 HeightmapScale;
    /// <summary>Sphere centre relative to the chunk's origin, or to the terrain's when <see cref="VoxelOrigin"/> is set.</summary>
    public Vector3 Center;
    public float Radius;
    public Vector3 ChunkWorldPosition;
    public uint TextureIndex;
    public float Intensity;
    public NativeArray<float> Heights;
    public NativeArray<Voxel> Voxels;
    public NativeArray<int> Holes;
    public NativeArray<Vector3> Normals;
    /// <summary>Voxel position of the chunk's first voxel; zero when positions count from the chunk's origin.</summary>
    public Vector3i VoxelOrigin;

    public void Execute(int index)
    {
        var (x, y, z) = Utils.IndexToXYZ(index, SizeVox, SizeVox2);
        var h = HeightmapScale;
        var p = new Vector3((VoxelOrigin.x + x) * h.X, (VoxelOrigin.y + y) * h.Y, (VoxelOrigin.z + z) * h.Z);
        float t = Heights[Utils.XYZToHeightIndex(x, z, SizeVox)];
        float distance = ComputeSphereDistance(p);
        if (!(distance >= 0f)) return;

        var v = Voxels[index];
        float ny = Math.Clamp(Normals[Utils.XZToNormalIndex(x, z, SizeVox)].Y, 0f, 1f);
        float target = v.Value + 2f * Intensity * (1f - ny);
        v.Value += MathF.Min(distance, 1f) * (MathF.Max(target, v.Value) - v.Value);
        v.Alteration = Voxel.FarAboveSurface;
        v.AddTexture(TextureIndex, 1f);
        float altitude = VoxelOrigin.y == 0 ? ChunkWorldPosition.Y + p.Y : p.Y;
        v = Utils.AdjustAlteration(v, new Vector3i(x, y, z), h.Y, altitude, altitude - t, SizeVox, Heights);

        uint alteration = v.Alteration;
        if (alteration == Voxel.NearBelowSurface || alteration == Voxel.NearAboveSurface)
        {
            int s = SizeVox;
            Interlocked.Increment(ref Holes[x * s + z]);
            if (x > 0) Interlocked.Increment(ref Holes[(x - 1) * s + z]);
            if (x > 0 && z > 0) Interlocked.Increment(ref Holes[(x - 1) * s + z - 1]);
            if (z > 0) Interlocked.Increment(ref Holes[x * s + z - 1]);
        }
        Voxels[index] = v;
    }

    public readonly float ComputeSphereDistance(Vector3 p) => Radius - (p - Center).Length();

    public void Dispose()
    {
        Heights.Dispose();
        Voxels.Dispose();
        Holes.Dispose();
        Normals.Dispose();
    }
}
