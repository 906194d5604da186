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

/// <summary>
/// Handle of a scheduled job: complete (wait, helping with the work) or poll. Complete a handle on one
/// thread at a time; a handle whose job completed stays completed after the job object is reused.
/// </summary>
public readonly struct JobHandle
{
    internal readonly JobBase? Job;
    readonly int _version;
    internal JobHandle(JobBase job) { Job = job; _version = job.Version; }
    public bool IsCompleted => Job is null || Job.Version != _version || Job.IsDone;

    /// <summary>Waits for the job; the calling thread runs pending batches itself. Rethrows a job's exception.</summary>
    public void Complete()
    {
        if (Job is not { } job) return;
        if (!job.TryAcquire(_version))
        {
            // done and given back already, or failed (a failed job is never reused)
            if (job.Version == _version) job.ThrowIfFailed();
            return;
        }
        try { job.Wait(); }
        finally { job.ReleaseWaiter(_version); }
    }

    /// <summary>
    /// Lets the job go without waiting, for a caller that knows by its own means that all it needs of the
    /// job is done (a worker still inside it finds nothing left to do). Copies no worker has started are
    /// taken back; the object goes back to its pool once the last worker is out. A failure is not reported.
    /// </summary>
    public void Forget() => Job?.ReleaseOwner(_version);

    public static void CompleteAll(ReadOnlySpan<JobHandle> handles)
    {
        foreach (var h in handles) h.Complete();
    }

    public static void CompleteAll(List<JobHandle> handles)
    {
        foreach (var h in handles) h.Complete();
    }

    /// <summary>A handle that completes when all of the given ones have.</summary>
    public static JobHandle CombineDependencies(params JobHandle[] handles) => new(new CombinedJob(handles));

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => new(new CombinedJob(new[] { a, b }));
}

/// <summary>
/// A scheduled job. It signals completion with a flag and the object's monitor. Its state packs a version
/// (bumped each time the object is reused) with a count of who still uses it: the scheduler until the
/// first completed wait, each worker running a copy, each thread inside a wait. Copies still queued when
/// the job completes are taken back. When the count reaches zero the object goes back to its pool, so
/// scheduling allocates nothing once warm.
/// </summary>
/// <remarks>
/// Each kind of job hands in the static functions that run a worker's copy, wait for it and give it back,
/// in place of virtual methods: a precompiled library holds the code of a generic job over another
/// library's body only where a caller names it, and no caller names a virtual override, so the first run
/// of each kind (the first blast) would compile it, unoptimised, on the spot.
/// </remarks>
internal abstract unsafe class JobBase
{
    readonly delegate*<JobBase, void> _runCopy, _wait, _recycle;
    protected Exception? _error;
    volatile bool _isSet;
    long _state = 1;
    // the use whose scheduler still holds the job (OwnerReleased once let go)
    int _owner;
    const int OwnerReleased = int.MinValue;
    /// <summary>Copies of the job still queued for workers (guarded by the workers' queue).</summary>
    internal int CopiesLeft;
    protected JobBase(delegate*<JobBase, void> runCopy, delegate*<JobBase, void> wait, delegate*<JobBase, void> recycle)
    {
        _runCopy = runCopy;
        _wait = wait;
        _recycle = recycle;
    }

    public virtual bool IsDone => _isSet;
    protected bool IsSet => _isSet;
    internal int Version => (int)(Volatile.Read(ref _state) >> 32);

    /// <summary>Waits for the job, the calling thread helping; rethrows its failure.</summary>
    public void Wait() => _wait(this);

    /// <summary>What a worker runs for one queued copy of the job.</summary>
    public void Execute() => _runCopy(this);

    /// <summary>For a kind that neither queues copies nor goes back to a pool.</summary>
    protected static void Nothing(JobBase job) { }

    // Starts a use of the job as (re)scheduled: the scheduler holds it.
    protected void Begin()
    {
        _error = null;
        _isSet = false;
        long version = (Volatile.Read(ref _state) >> 32) + 1;
        Volatile.Write(ref _owner, (int)version);
        Volatile.Write(ref _state, (version << 32) | 1u);
    }

    /// <summary>A worker took a copy (under the queue's lock, while the scheduler still holds the job).</summary>
    internal void AddRef() => Interlocked.Increment(ref _state);

    internal bool TryAcquire(int version)
    {
        while (true)
        {
            long s = Volatile.Read(ref _state);
            if ((int)(s >> 32) != version || (int)s == 0) return false;
            if (Interlocked.CompareExchange(ref _state, s + 1, s) == s) return true;
        }
    }

    internal void ReleaseWaiter(int version)
    {
        if (_isSet) ReleaseOwner(version);
        Release();
    }

    // The scheduler's hold on one use, let go once: on the first completed wait, or when the job is
    // forgotten. Keyed by the use, so a stale handle (its job already given back and scheduled again
    // by someone else) cannot let go of the new use's hold.
    internal void ReleaseOwner(int version)
    {
        if (version == OwnerReleased || Interlocked.CompareExchange(ref _owner, OwnerReleased, version) != version) return;
        JobWorkers.TakeBack(this);
        Release();
    }

    /// <summary>A worker's copy has run, or a user let go.</summary>
    protected void Release()
    {
        // a pooled job goes back to its pool
        if ((int)Interlocked.Decrement(ref _state) == 0 && _error is null) _recycle(this);
    }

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

    internal void ThrowIfFailed()
    {
        if (_error is not null) throw new AggregateException("a job failed", _error);
    }
}

internal sealed unsafe class CombinedJob(JobHandle[] parts) : JobBase(&Nothing, &WaitAll, &Nothing)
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

    static void WaitAll(JobBase job) => ((CombinedJob)job).WaitAll();

    void WaitAll()
    {
        Exception? first = null;
        foreach (var p in parts)
        {
            try { p.Complete(); } catch (Exception e) { first ??= e; }
        }
        // kept, so completing the handle again throws again
        if (first is not null) _error = first;
        MarkDone();
        if (first is not null) throw first;
    }
}

/// <summary>A few spare job objects of one kind, reused by later schedules.</summary>
internal static class JobPool<TJob> where TJob : JobBase
{
    static readonly Stack<TJob> s_free = new();

    /// <summary>A spare job, or null: the caller makes one (by name, so that its code is precompiled).</summary>
    public static TJob? Rent()
    {
        lock (s_free)
            if (s_free.TryPop(out var j)) return j;
        return null;
    }

    public static void Return(TJob job)
    {
        lock (s_free)
            if (s_free.Count < 32) s_free.Push(job);
    }
}

/// <summary>
/// Parallel-for over a length in batches on the job workers. Workers claim batches from a shared
/// counter; <see cref="JobBase.Wait"/> claims the rest on the calling thread, so completion never deadlocks.
/// All but running the body over a range is here, outside the generic job: a precompiled library
/// cannot hold another library's generic code that catches exceptions.
/// </summary>
internal abstract unsafe class BatchedJob : JobBase
{
    readonly delegate*<BatchedJob, int, int, void> _runRange;
    int _length, _batch, _nextBatch, _batchesLeft, _batchCount;
    JobHandle _dependency;

    protected BatchedJob(delegate*<BatchedJob, int, int, void> runRange, delegate*<JobBase, void> recycle)
        : base(&RunCopy, &WaitFor, recycle) => _runRange = runRange;

    protected JobHandle Start(int length, int batch, JobHandle dependsOn)
    {
        _length = length;
        _batch = Math.Max(1, batch);
        _dependency = dependsOn;
        _nextBatch = 0;
        _batchCount = (length + _batch - 1) / _batch;
        _batchesLeft = _batchCount;
        // the same job queued once per worker: each copy claims batches until none are left
        int copies = Math.Min(_batchCount, Jobs.WorkerCount);
        Begin();
        var handle = new JobHandle(this);
        if (_batchCount == 0) MarkDone();
        else JobWorkers.Enqueue(this, copies);
        return handle;
    }

    /// <summary>Lets go of the dependency while pooled.</summary>
    protected void ClearDependency() => _dependency = default;

    static void RunCopy(JobBase job)
    {
        var j = (BatchedJob)job;
        try { j.RunBatches(); }
        finally { j.Release(); }
    }

    void RunBatches()
    {
        // completed even when already done, so that the dependency's object goes back to its pool
        try { _dependency.Complete(); } catch (Exception e) { _error ??= e; }
        while (true)
        {
            int b = Interlocked.Increment(ref _nextBatch) - 1;
            if (b >= _batchCount) return;
            int start = b * _batch, end = Math.Min(_length, start + _batch);
            if (_error is null)
            {
                try { _runRange(this, start, end); }
                catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
            }
            if (Interlocked.Decrement(ref _batchesLeft) == 0) MarkDone();
        }
    }

    static void WaitFor(JobBase job)
    {
        var j = (BatchedJob)job;
        j.RunBatches();
        j.WaitDone();
        j.ThrowIfFailed();
    }
}

internal sealed unsafe class ParallelForJob<T> : BatchedJob where T : struct, IJobParallelFor
{
    T _job;

    ParallelForJob() : base(&RunRange, &Recycle) { }

    public static JobHandle Schedule(T job, int length, int batch, JobHandle dependsOn)
    {
        var j = JobPool<ParallelForJob<T>>.Rent() ?? new ParallelForJob<T>();
        j._job = job;
        return j.Start(length, batch, dependsOn);
    }

    static void RunRange(BatchedJob job, int start, int end)
    {
        var j = (ParallelForJob<T>)job;
        for (int i = start; i < end; i++) j._job.Execute(i);
    }

    static void Recycle(JobBase job)
    {
        var j = (ParallelForJob<T>)job;
        // the body and the dependency may hold references: let them go while pooled
        j._job = default;
        j.ClearDependency();
        JobPool<ParallelForJob<T>>.Return(j);
    }
}

/// <summary>A job run once, on a worker or by its first waiter; its generic part only runs the body (see <see cref="BatchedJob"/>).</summary>
internal abstract unsafe class OnceJob : JobBase
{
    readonly delegate*<OnceJob, void> _body;
    int _claimed;
    JobHandle _dependency;

    protected OnceJob(delegate*<OnceJob, void> body, delegate*<JobBase, void> recycle)
        : base(&RunCopy, &WaitFor, recycle) => _body = body;

    protected JobHandle Start(JobHandle dependsOn)
    {
        _dependency = dependsOn;
        _claimed = 0;
        Begin();
        var handle = new JobHandle(this);
        JobWorkers.Enqueue(this, 1);
        return handle;
    }

    /// <summary>Lets go of the dependency while pooled.</summary>
    protected void ClearDependency() => _dependency = default;

    static void RunCopy(JobBase job)
    {
        var j = (OnceJob)job;
        try { j.Run(); }
        finally { j.Release(); }
    }

    void Run()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
        try
        {
            _dependency.Complete();
            _body(this);
        }
        catch (Exception e) { _error = e; }
        finally { MarkDone(); }
    }

    static void WaitFor(JobBase job)
    {
        var j = (OnceJob)job;
        j.Run();
        j.WaitDone();
        j.ThrowIfFailed();
    }
}

internal sealed unsafe class SingleJob<T> : OnceJob where T : struct, IJob
{
    T _job;

    SingleJob() : base(&Body, &Recycle) { }

    public static JobHandle Schedule(T job, JobHandle dependsOn)
    {
        var j = JobPool<SingleJob<T>>.Rent() ?? new SingleJob<T>();
        j._job = job;
        return j.Start(dependsOn);
    }

    static void Body(OnceJob job) => ((SingleJob<T>)job)._job.Execute();

    static void Recycle(JobBase job)
    {
        var j = (SingleJob<T>)job;
        j._job = default;
        j.ClearDependency();
        JobPool<SingleJob<T>>.Return(j);
    }
}
/// </summary>
internal static class JobWorkers
{
    // how long an idle worker looks for work before it sleeps
    static readonly long s_spinTicks = System.Diagnostics.Stopwatch.Frequency / 5_000;

    static readonly object s_lock = new();
    static readonly Queue<JobBase> s_queue = new(64);
    static readonly SemaphoreSlim s_wake = new(0);
    static int s_queued;
    static int s_sleeping;
    static int s_spinning;

    public static int Spinning => Volatile.Read(ref s_spinning);
    static int s_started;

    public static void Enqueue(JobBase job, int copies)
    {
        EnsureWorkers(Jobs.WorkerCount);
        lock (s_lock)
        {
            // one entry per job: workers count its copies down; an entry whose copies were taken back is skipped
            job.CopiesLeft = copies;
            s_queue.Enqueue(job);
            // a full fence before the sleepers are counted: a worker going to sleep counts itself, then looks at the queue
            Interlocked.Add(ref s_queued, copies);
        }
        // waking a thread can cost the waker a long while: a spinning worker takes the job and wakes more;
        // with none, the scheduler wakes one, and the woken wake more
        if (Volatile.Read(ref s_spinning) == 0) WakeOne();
    }

    /// <summary>Takes back the copies of a completed job no worker has started.</summary>
    public static void TakeBack(JobBase job)
    {
        // always under the lock: a worker taking the last copy holds the job before the lock is free
        lock (s_lock)
        {
            Interlocked.Add(ref s_queued, -job.CopiesLeft);
            job.CopiesLeft = 0;
            while (s_queue.TryPeek(out var head) && head.CopiesLeft == 0) s_queue.Dequeue();
        }
    }

    static void WakeOne() => Wake(1);

    static void Wake(int count)
    {
        while (count > 0)
        {
            int n = Volatile.Read(ref s_sleeping);
            if (n == 0) return;
            int k = Math.Min(n, count);
            if (Interlocked.CompareExchange(ref s_sleeping, n - k, n) == n) { s_wake.Release(k); return; }
        }
    }

    static void EnsureWorkers(int count)
    {
        if (Volatile.Read(ref s_started) >= count) return;
        lock (s_lock)
        {
            while (s_started < count)
            {
                var t = new Thread(Work) { IsBackground = true, Name = "Job worker " + s_started };
                s_started++;
                t.Start();
            }
        }
    }

    static bool TryTake(out JobBase? job)
    {
        job = null;
        if (Volatile.Read(ref s_queued) == 0) return false;
        lock (s_lock)
        {
            while (s_queue.TryPeek(out var head))
            {
                if (head.CopiesLeft == 0) { s_queue.Dequeue(); continue; }
                if (--head.CopiesLeft == 0) s_queue.Dequeue();
                Interlocked.Decrement(ref s_queued);
                head.AddRef();
                job = head;
                return true;
            }
            return false;
        }
    }

    static void Work()
    {
        while (true)
        {
            if (TryTake(out var job))
            {
                if (Volatile.Read(ref s_queued) > 0) Wake(2);
                try { job!.Execute(); }
                catch (Exception e) { Debug.LogException(e); }
                continue;
            }
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + s_spinTicks;
            var spin = new SpinWait();
            Interlocked.Increment(ref s_spinning);
            while (Volatile.Read(ref s_queued) == 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
            Interlocked.Decrement(ref s_spinning);
            if (Volatile.Read(ref s_queued) > 0) continue;
            Interlocked.Increment(ref s_sleeping);
            // work queued before the count went up found no sleeper to wake: look once more
            if (Volatile.Read(ref s_queued) > 0) WakeOne();
            s_wake.Wait();
        }
    }
}

/// <summary>Job scheduling. Workers run job bodies only; they never touch scene objects.</summary>
public static class Jobs
{
    public static int WorkerCount { get; set; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// Whether a worker is awake and looking for work, so that a job scheduled now starts at once; when
    /// none is, the first copy waits for a worker to wake, which can take longer than a small job.
    /// </summary>
    public static bool WorkersAwake => JobWorkers.Spinning > 0;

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
        _array = PooledArrays<T>.Rent(Math.Max(1, length));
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
        PooledArrays<T>.Return(_array);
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
