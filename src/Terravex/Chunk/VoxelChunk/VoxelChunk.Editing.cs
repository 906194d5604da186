using TunnelRun.Engine;

namespace Terravex;

/// <summary>The job a chunk is running for an operation.</summary>
public sealed class JobBox<T> where T : struct
{
    public T Value;
}

/// <summary>The per-chunk job plumbing of the edit pipeline.</summary>
public static class VoxelChunkEditing
{
    /// <summary>Builds the chunk's job through the operation and schedules it over all voxels, one x-layer per batch.</summary>
    public static void DoOperation<T>(this VoxelChunk chunk, IOperation<T> operation) where T : struct, IJobParallelFor
    {
        var job = operation.Do(chunk);
        // the chunk keeps one holder per job type, so a dig boxes nothing
        var box = chunk.jobBox as JobBox<T> ?? new JobBox<T>();
        chunk.jobBox = box;
        box.Value = job;
        chunk.currentJob = box;
        // most voxels of a layer are skipped in a few nanoseconds: smaller batches would cost more in
        // claiming them than in running them, with every chunk of the edit queued at once
        chunk.currentJobHandle = job.Schedule(chunk.VoxelArray.Length, Math.Max(64, chunk.SizeVox * chunk.SizeVox));
        chunk.currentJobStartFrame = Time.frameCount;
    }

    /// <summary>Completes the chunk's job, hands its result to the operation and marks the chunk for saving.</summary>
    public static void CompleteOperation<T>(this VoxelChunk chunk, IOperation<T> operation) where T : struct, IJobParallelFor
    {
        var job = ((JobBox<T>)chunk.currentJob!).Value;
        try { chunk.CompleteJob(); }
        catch
        {
            // the job failed: its arrays never reach Complete, so release them here
            (operation as IReleasableOperation<T>)?.Release(job);
            throw;
        }
        operation.Complete(job, chunk);
        chunk.Terravex.EnsureChunkWillBePersisted(chunk);
    }
}
