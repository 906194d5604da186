using TunnelRun.Engine;

namespace Terravex;

/// <summary>A voxel edit over job type <typeparamref name="T"/>, run per chunk by the edit pipeline.</summary>
public interface IOperation<T> where T : struct, IJobParallelFor
{
    /// <summary>The inclusive range of chunk positions of the system that the edit touches.</summary>
    ModificationArea GetAreaToModify(TerravexSystem system);
    /// <summary>Builds the job for one chunk (copies of its arrays plus the edit's parameters) without scheduling it.</summary>
    T Do(VoxelChunk chunk);
    /// <summary>After the job has finished: writes its result back, updates the holes and releases the job's arrays.</summary>
    void Complete(T job, VoxelChunk chunk);
}

/// <summary>An operation that can release a job's arrays without applying it (for an edit that failed).</summary>
public interface IReleasableOperation<T> where T : struct, IJobParallelFor
{
    void Release(T job);
}
