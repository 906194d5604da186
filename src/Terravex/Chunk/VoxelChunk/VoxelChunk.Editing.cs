using TunnelRun.Engine;

namespace Terravex;

/// <summary>The job a chunk is running for an operation.</summary>
public sealed class JobBox<T> where T : struct
{
    public T Value;
}

/// <summary>The per-chunk job plumbing of the edit pipeline.</summary>
public sealed partial class VoxelChunk
{
    /// <summary>Builds the chunk's job through the operation and schedules it over all voxels, one x-layer per batch.</summary>
    public void DoOperation<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        var job = operation.Do(this);
        // the chunk keeps one holder per job type, so a dig boxes nothing
        var box = jobBox as JobBox<T> ?? new JobBox<T>();
        jobBox = box;
        box.Value = job;
        currentJob = box;
        // most voxels of a layer are skipped in a few nanoseconds: smaller batches would cost more in
        // claiming them than in running them, with every chunk of the edit queued at once
        currentJobHandle = job.Schedule(VoxelArray.Length, Math.Max(64, SizeVox * SizeVox));
        currentJobStartFrame = Time.frameCount;
    }

    /// <summary>Completes the chunk's job, hands its result to the operation and marks the chunk for saving.</summary>
    public void CompleteOperation<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        var job = ((JobBox<T>)currentJob!).Value;
        try { CompleteJob(); }
        catch
        {
            // the job failed: its arrays never reach Complete, so release them here
            (operation as IReleasableOperation<T>)?.Release(job);
            throw;
        }
        operation.Complete(job, this);
        Terravex.EnsureChunkWillBePersisted(this);
    }
}
