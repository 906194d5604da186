using System.Buffers;
using System.Runtime.CompilerServices;

namespace TunnelRun.Engine;

/// <summary>A job body run for each index of a range.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>A job body run once.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>Handle of a scheduled job: complete (wait, helping with the work) or poll.</summary>
public readonly struct JobHandle
{
    internal readonly JobBase? Job;
    internal JobHandle(JobBase job) { Job = job; }
    public bool IsCompleted => Job is null || Job.IsDone;

    /// <summary>Waits for the job; the calling thread runs pending batches itself. Rethrows a job's exception.</summary>
    public void Complete() => Job?.Wait();

    public static void CompleteAll(ReadOnlySpan<JobHandle> handles)
    {
        foreach (var h in handles) h.Job?.Wait();
    }

    public static void CompleteAll(List<JobHandle> handles)
    {
        foreach (var h in handles) h.Job?.Wait();
    }

    /// <summary>A handle that completes when all of the given ones have.</summary>
    public static JobHandle CombineDependencies(params JobHandle[] handles) => new(new CombinedJob(handles));

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => new(new CombinedJob(new[] { a, b }));
}

/// <summary>
/// A scheduled job. It is its own thread-pool work item and signals completion with a flag and the
/// object's monitor, so scheduling a job allocates nothing but the job itself.
/// </summary>
internal abstract class JobBase : IThreadPoolWorkItem
{
    protected Exception? _error;
    volatile bool _isSet;
    public virtual bool IsDone => _isSet;
    protected bool IsSet => _isSet;
    public abstract void Wait();

    public virtual void Execute() { }

    protected void MarkDone()
    {
        _isSet = true;
        // the waiter checks the flag under the same lock before it sleeps, so no wake-up is lost
        lock (this) Monitor.PulseAll(this);
    }

    protected void WaitDone()
    {
        if (_isSet) return;
        var spin = new SpinWait();
        while (!_isSet && !spin.NextSpinWillYield) spin.SpinOnce();
        if (_isSet) return;
        lock (this)
        {
            while (!_isSet) Monitor.Wait(this);
        }
    }

    protected void ThrowIfFailed()
    {
        if (_error is not null) throw new AggregateException("a job failed", _error);
    }
}

internal sealed class CombinedJob(JobHandle[] parts) : JobBase
{
    public override bool IsDone
    {
        get
        {
            if (IsSet) return true;
            foreach (var p in parts) if (!p.IsCompleted) return false;
            return true;
        }
    }

    public override void Wait()
    {
        Exception? first = null;
        foreach (var p in parts)
        {
            try { p.Complete(); } catch (Exception e) { first ??= e; }
        }
        MarkDone();
        if (first is not null) throw first;
    }
}

/// <summary>
/// Parallel-for over a length in batches on the thread pool. Workers claim batches from a shared
/// counter; <see cref="Wait"/> claims the rest on the calling thread, so completion never deadlocks.
/// </summary>
internal sealed class ParallelForJob<T> : JobBase where T : struct, IJobParallelFor
{
    T _job;
    int _length, _batch, _nextBatch, _batchesLeft, _batchCount;
    JobHandle _dependency;

    public static JobHandle Schedule(T job, int length, int batch, JobHandle dependsOn)
    {
        var j = new ParallelForJob<T>
        {
            _job = job, _length = length, _batch = Math.Max(1, batch), _dependency = dependsOn,
        };
        j._batchCount = (length + j._batch - 1) / j._batch;
        j._batchesLeft = j._batchCount;
        if (j._batchCount == 0) { j.MarkDone(); return new JobHandle(j); }
        int workers = Math.Min(j._batchCount, Jobs.WorkerCount);
        // the same work item queued once per worker: each claims batches until none are left
        for (int w = 0; w < workers; w++) ThreadPool.UnsafeQueueUserWorkItem(j, preferLocal: false);
        return new JobHandle(j);
    }

    public override void Execute() => RunBatches();

    void RunBatches()
    {
        if (!_dependency.IsCompleted)
        {
            try { _dependency.Complete(); } catch (Exception e) { _error ??= e; }
        }
        while (true)
        {
            int b = Interlocked.Increment(ref _nextBatch) - 1;
            if (b >= _batchCount) return;
            int start = b * _batch, end = Math.Min(_length, start + _batch);
            if (_error is null)
            {
                try { for (int i = start; i < end; i++) _job.Execute(i); }
                catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
            }
            if (Interlocked.Decrement(ref _batchesLeft) == 0) MarkDone();
        }
    }

    public override void Wait()
    {
        RunBatches();
        WaitDone();
        ThrowIfFailed();
    }
}

internal sealed class SingleJob<T> : JobBase where T : struct, IJob
{
    T _job;
    int _claimed;
    JobHandle _dependency;

    public static JobHandle Schedule(T job, JobHandle dependsOn)
    {
        var j = new SingleJob<T> { _job = job, _dependency = dependsOn };
        ThreadPool.UnsafeQueueUserWorkItem(j, preferLocal: false);
        return new JobHandle(j);
    }

    public override void Execute() => Run();

    void Run()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
        try
        {
            _dependency.Complete();
            _job.Execute();
        }
        catch (Exception e) { _error = e; }
        finally { MarkDone(); }
    }

    public override void Wait()
    {
        Run();
        WaitDone();
        ThrowIfFailed();
    }
}

/// <summary>Job scheduling. Workers run job bodies only; they never touch scene objects.</summary>
public static class Jobs
{
    public static int WorkerCount { get; set; } = Math.Max(1, Environment.ProcessorCount - 1);

    public static JobHandle Schedule<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobParallelFor
        => ParallelForJob<T>.Schedule(job, length, batchSize, dependsOn);

    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
        => SingleJob<T>.Schedule(job, dependsOn);

    /// <summary>Runs a parallel-for body on the calling thread (for tests and small inputs).</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < length; i++) job.Execute(i);
    }

    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    /// <summary>Parallel-for over a delegate (allocates; for tools and tests).</summary>
    public static JobHandle ParallelFor(int length, int batchSize, Action<int> body)
        => new DelegateJob(body).Schedule(length, batchSize);

    readonly struct DelegateJob(Action<int> body) : IJobParallelFor
    {
        public void Execute(int index) => body(index);
    }
}

public enum Allocator { None, Temp, TempJob, Persistent }

/// <summary>
/// A pooled array for jobs. Temp lives within one frame, TempJob at most 4 frames (older ones are
/// reported once), Persistent until disposed. Copying the struct shares the storage.
/// </summary>
public struct NativeArray<T> : IDisposable where T : unmanaged
{
    T[]? _array;
    int _length;
    NativeAllocationTracker.Entry? _entry;
    readonly int _generation;
    readonly bool _borrowed;

    public NativeArray(int length, Allocator allocator, bool clear = true)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        _array = ArrayPool<T>.Shared.Rent(Math.Max(1, length));
        if (clear) Array.Clear(_array, 0, length);
        _length = length;
        _entry = NativeAllocationTracker.Track(allocator, typeof(T), length, out _generation);
    }

    public NativeArray(ReadOnlySpan<T> source, Allocator allocator) : this(source.Length, allocator, false) => source.CopyTo(_array);

    NativeArray(T[] array)
    {
        _array = array;
        _length = array.Length;
        _entry = null;
        _generation = 0;
        _borrowed = true;
    }

    /// <summary>
    /// A job's view of an array its caller owns: nothing is copied, the job reads and writes the array
    /// itself, and disposing the view leaves the array alone.
    /// </summary>
    public static NativeArray<T> Borrow(T[] array) => new(array ?? throw new ArgumentNullException(nameof(array)));

    /// <summary>Whether this is a view of <paramref name="array"/> made by <see cref="Borrow"/>.</summary>
    public readonly bool IsViewOf(T[]? array) => _borrowed && array is not null && ReferenceEquals(_array, array);

    public readonly int Length => _length;
    public readonly bool IsCreated => _array is not null;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)_length) ThrowIndex(index);
            return ref _array![index];
        }
    }

    static void ThrowIndex(int i) => throw new IndexOutOfRangeException($"index {i} is outside the native array");

    public readonly Span<T> AsSpan() => _array is null ? Span<T>.Empty : _array.AsSpan(0, _length);
    public readonly T[] ToArray() => AsSpan().ToArray();
    public readonly void CopyFrom(ReadOnlySpan<T> src) => src.CopyTo(AsSpan());
    public readonly void CopyTo(Span<T> dst) => AsSpan().CopyTo(dst);
    /// <summary>The pooled backing array (may be longer than <see cref="Length"/>).</summary>
    public readonly T[]? BackingArray => _array;

    public void Dispose()
    {
        if (_array is null) return;
        if (_borrowed) { _array = null; _length = 0; return; }
        // A copy of this struct may already have given the storage back; never return it twice.
        if (_entry is not null && !NativeAllocationTracker.Release(_entry, _generation)) { _array = null; _entry = null; _length = 0; return; }
        ArrayPool<T>.Shared.Return(_array);
        _array = null;
        _entry = null;
        _length = 0;
    }
}

/// <summary>Counts live native allocations by lifetime and reports TempJob ones older than 4 frames.</summary>
public static class NativeAllocationTracker
{
    public sealed class Entry
    {
        public Allocator Allocator;
        public int Frame;
        public bool Reported;
        public string What = "";
        // bumped each time the entry is reused, so a stale copy of an array cannot release its successor
        internal int Generation;
    }

    static readonly HashSet<Entry> s_live = new();
    static readonly Stack<Entry> s_free = new();
    static readonly object s_lock = new();

    public static int LiveCount { get { lock (s_lock) return s_live.Count; } }
    public static int LiveCountOf(Allocator a) { lock (s_lock) return s_live.Count(e => e.Allocator == a); }

    internal static Entry? Track(Allocator allocator, Type t, int length, out int generation)
    {
        generation = 0;
        if (allocator == Allocator.None) return null;
        int frame = World.Current.TimeState.FrameCount;
        lock (s_lock)
        {
            if (!s_free.TryPop(out var e)) e = new Entry();
            e.Allocator = allocator;
            e.Frame = frame;
            e.Reported = false;
            generation = e.Generation;
            s_live.Add(e);
            return e;
        }
    }

    /// <summary>False when the allocation was already released.</summary>
    internal static bool Release(Entry? e, int generation)
    {
        if (e is null) return true;
        lock (s_lock)
        {
            if (e.Generation != generation || !s_live.Remove(e)) return false;
            e.Generation++;
            if (s_free.Count < 1024) s_free.Push(e);
            return true;
        }
    }

    /// <summary>Logs TempJob allocations that outlived 4 frames (called once a frame by the host).</summary>
    public static void CheckLeaks()
    {
        int frame = World.Current.TimeState.FrameCount;
        lock (s_lock)
        {
            foreach (var e in s_live)
            {
                if (e.Reported || e.Allocator != Allocator.TempJob || frame - e.Frame <= 4) continue;
                e.Reported = true;
                Debug.LogWarning("A TempJob native array lived longer than 4 frames; dispose it when its job completes.");
            }
        }
    }
}

/// <summary>Atomic helpers over shared ints for job bodies.</summary>
public static class Atomic
{
    public static int Add(ref int location, int value) => Interlocked.Add(ref location, value);
    public static int Increment(ref int location) => Interlocked.Increment(ref location);
    public static int Exchange(ref int location, int value) => Interlocked.Exchange(ref location, value);
    public static int CompareExchange(ref int location, int value, int comparand) => Interlocked.CompareExchange(ref location, value, comparand);
    public static float Add(ref float location, float value)
    {
        float init, next;
        do { init = location; next = init + value; }
        while (Interlocked.CompareExchange(ref location, next, init) != init);
        return next;
    }
}
