/*
 * Applies a brush edit in stages: GetAreaToModify sizes the affected area, Do builds a job for one
 * chunk, and Complete writes the outcome back and updates the chunk's hole cutter. The job edits
 * the chunk's voxel array directly but works on its own copies of heights and holes. A job
 * returned by Do must end in Complete or Release, since those call DisposeAll on its native
 * arrays.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>The Dig, Add, Paint, PaintHoles and Reset edit: one <see cref="VoxelModificationJob"/> per touched chunk.</summary>
public class BasicOperation : IOperation<VoxelModificationJob>, IReleasableOperation<VoxelModificationJob>
{
    public ModificationParameters Params;

    public ModificationArea GetAreaToModify(TerravexSystem system)
    {
        // Paint actions accept a negative opacity; for the others an empty area is returned, so
        // the edit covers nothing.
        if (Params.Action != ActionType.Paint && Params.Action != ActionType.PaintHoles && Params.Opacity < 0f)
        {
            Debug.LogWarning("Opacity can only be negative when action type is 'Paint' or 'PaintHoles'");
            return ModificationArea.Empty;
        }
        Vector3 size;
        var brush = Params.CustomBrush;
        if (Params.Brush == BrushType.Custom && brush is not null && brush)
        {
            var grid = brush.InputSizeVox;
            // For a custom brush, Size scales the voxel grid per axis, rounded up so a partial
            // voxel is still covered: 1.5 × 5 gives 8.
            size = new Vector3(MathF.Ceiling(Params.Size.X * grid.x), MathF.Ceiling(Params.Size.Y * grid.y), MathF.Ceiling(Params.Size.Z * grid.z));
        }
        else
        {
            // Other brushes use a cube with the largest side, so Size (2, 5, 3) covers (5, 5, 5).
            float s = MathF.Max(Params.Size.X, MathF.Max(Params.Size.Y, Params.Size.Z));
            size = new Vector3(s, s, s);
        }
        return ModificationAreaUtils.GetAABBAreaToModify(system, Params.Position, size);
    }

    public VoxelModificationJob Do(VoxelChunk chunk)
    {
        var p = Params;
        var job = new VoxelModificationJob();
        var brush = p.CustomBrush;
        try
        {
            if (p.Brush == BrushType.Custom && brush is not null && brush && brush.InputVoxels is { } grid)
            {
                job.InputVoxels = new NativeArray<Voxel>(grid, Allocator.TempJob);
                job.InputSizeVox = brush.InputSizeVox;
                var at = Utils.WorldToVoxelPosition(p.Position, chunk.HeightmapScale) - chunk.AbsoluteVoxelPosition;
                var origin = brush.InputOriginVox;
                // The chunk-local voxel where the scaled grid starts. With the brush at (10, 4,
                // 10), Size 2 and origin (3, 3, 3), it is (4, −2, 4); a negative value means the
                // grid begins outside this chunk.
                job.InputOriginVox = at - new Vector3i(
                    (int)MathF.Round(p.Size.X * origin.x), (int)MathF.Round(p.Size.Y * origin.y), (int)MathF.Round(p.Size.Z * origin.z));
            }
            else job.InputVoxels = new NativeArray<Voxel>(0, Allocator.TempJob);

            int s = chunk.SizeVox;
            job.SizeVox = s;
            job.SizeVox2 = s * s;
            job.Brush = p.Brush;
            job.Action = p.Action;
            job.Size = p.Size;
            job.TextureIndex = unchecked((uint)p.TextureIndex);
            job.HeightmapScale = chunk.HeightmapScale;
            // positions are measured from the terrain's origin (see VoxelModificationJob.VoxelOrigin)
            job.VoxelOrigin = chunk.VoxelPosition;
            job.Center = p.Position - chunk.Terravex.transform.position;
            job.UpsideDown = p.StalagmiteUpsideDown;
            job.Intensity = p.Opacity;
            job.IsTargetIntensity = p.OpacityIsTarget;
            job.ChunkAltitude = chunk.WorldPosition.Y;
            // each index reads and writes only its own voxel, so the job works on the chunk's array
            // itself; a failed edit puts the voxels back from its snapshot
            job.Voxels = NativeArray<Voxel>.Borrow(chunk.VoxelArray);
            job.Heights = new NativeArray<float>(chunk.HeightArray, Allocator.TempJob);
            job.Holes = new NativeArray<int>(chunk.HolesArray, Allocator.TempJob);
            // Complete reads this single element to learn whether the job made new holes.
            job.NewHolesConcurrentCounter = new NativeArray<int>(1, Allocator.TempJob);
            // Runs last, once the fields above are filled.
            job.PostConstruct();
            return job;
        }
        catch
        {
            // A throw may come before all arrays exist, so DisposeAll must cope with a partly
            // filled job.
            job.DisposeAll();
            throw;
        }
    }

    public void Complete(VoxelModificationJob job, VoxelChunk chunk)
    {
        try
        {
            // A borrowed view has already changed the chunk's array, so only a separate buffer
            // needs copying.
            if (!job.Voxels.IsViewOf(chunk.VoxelArray)) job.Voxels.AsSpan().CopyTo(chunk.VoxelArray);
            var cutter = chunk.Cutter;
            if (cutter is not null)
            {
                // Reset updates the cutter whatever the counter says, while other actions cut only
                // if new holes were counted.
                if (job.Action == ActionType.Reset) cutter.UnCut(job.Holes, chunk.VoxelPosition, chunk.ChunkPosition);
                else if (job.NewHolesConcurrentCounter[0] > 0) cutter.Cut(job.Holes, chunk.VoxelPosition, chunk.ChunkPosition);
            }
        }
        finally
        {
            // In a finally so the arrays are released even if the cutter throws.
            job.DisposeAll();
        }
    }

    public void Release(VoxelModificationJob job) => job.DisposeAll();
}
