using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

public class JobsTests
{
    struct SquareJob : IJobParallelFor
    {
        public NativeArray<int> Input;
        public NativeArray<long> Output;
        public void Execute(int i) => Output[i] = (long)Input[i] * Input[i] + i;
    }

    struct SumJob : IJobParallelFor
    {
        public NativeArray<int> Input;
        public NativeArray<int> Total;
        public void Execute(int i) => Atomic.Add(ref Total[0], Input[i]);
    }

    struct CountJob : IJob
    {
        public NativeArray<int> Cell;
        public void Execute() => Cell[0] = 99;
    }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 1)]
    [InlineData(1000, 7)]
    [InlineData(100_000, 64)]
    [InlineData(513, 1000)]
    public void Parallel_for_gives_the_same_results_as_a_serial_loop(int length, int batch)
    {
        using var host = new HeadlessHost();
        var input = new NativeArray<int>(length, Allocator.TempJob);
        for (int i = 0; i < length; i++) input[i] = i * 31 % 1009 - 500;
        var output = new NativeArray<long>(length, Allocator.TempJob);
        var total = new NativeArray<int>(1, Allocator.TempJob);
        var h1 = new SquareJob { Input = input, Output = output }.Schedule(length, batch);
        var h2 = new SumJob { Input = input, Total = total }.Schedule(length, batch);
        JobHandle.CompleteAll(new[] { h1, h2 });
        Assert.True(h1.IsCompleted && h2.IsCompleted);

        long serialSum = 0;
        for (int i = 0; i < length; i++)
        {
            Assert.Equal((long)input[i] * input[i] + i, output[i]);
            serialSum += input[i];
        }
        Assert.Equal(serialSum, total[0]);
        input.Dispose(); output.Dispose(); total.Dispose();
    }

    [Fact]
    public void Single_jobs_dependencies_and_combined_handles_complete()
    {
        using var host = new HeadlessHost();
        var cell = new NativeArray<int>(1, Allocator.TempJob);
        var first = new CountJob { Cell = cell }.Schedule();
        var combined = JobHandle.CombineDependencies(first, default);
        combined.Complete();
        Assert.Equal(99, cell[0]);
        var spin = System.Diagnostics.Stopwatch.StartNew();
        while (!JobHandle.CombineDependencies(first, first).IsCompleted && spin.ElapsedMilliseconds < 5000) Thread.Yield();
        Assert.True(JobHandle.CombineDependencies(first, first).IsCompleted);
        cell.Dispose();
    }

    [Fact]
    public void A_failing_job_rethrows_on_complete()
    {
        using var host = new HeadlessHost();
        var h = Jobs.ParallelFor(100, 10, i => { if (i == 57) throw new InvalidOperationException("bad index"); });
        var e = Assert.Throws<AggregateException>(() => h.Complete());
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Disposing_a_copy_and_the_original_returns_the_storage_once()
    {
        using var host = new HeadlessHost();
        int live = NativeAllocationTracker.LiveCount;
        var a = new NativeArray<int>(8, Allocator.Persistent);
        var copy = a;
        copy.Dispose();
        a.Dispose(); // must not hand the same buffer to the pool twice
        Assert.Equal(live, NativeAllocationTracker.LiveCount);
        var x = new NativeArray<int>(8, Allocator.Persistent);
        var y = new NativeArray<int>(8, Allocator.Persistent);
        Assert.NotSame(x.BackingArray, y.BackingArray);
        x.Dispose(); y.Dispose();
    }

    [Fact]
    public void A_stale_copy_cannot_release_the_array_that_took_its_place()
    {
        using var host = new HeadlessHost();
        int live = NativeAllocationTracker.LiveCount;
        var a = new NativeArray<int>(8, Allocator.Persistent);
        var stale = a;
        a.Dispose();
        var b = new NativeArray<int>(8, Allocator.Persistent);  // may reuse a's bookkeeping
        stale.Dispose();
        Assert.Equal(live + 1, NativeAllocationTracker.LiveCount);
        var c = new NativeArray<int>(8, Allocator.Persistent);
        Assert.NotSame(b.BackingArray, c.BackingArray);
        b.Dispose(); c.Dispose();
        Assert.Equal(live, NativeAllocationTracker.LiveCount);
    }

    [Fact]
    public void A_borrowed_view_writes_into_its_array_and_never_gives_it_to_the_pool()
    {
        using var host = new HeadlessHost();
        int live = NativeAllocationTracker.LiveCount;
        var owned = new long[1000];
        var view = NativeArray<long>.Borrow(owned);
        Assert.Same(owned, view.BackingArray);
        Assert.True(view.IsViewOf(owned));
        Assert.Equal(live, NativeAllocationTracker.LiveCount);
        var input = new NativeArray<int>(1000, Allocator.TempJob);
        for (int i = 0; i < 1000; i++) input[i] = i;
        new SquareJob { Input = input, Output = view }.Schedule(1000, 64).Complete();
        input.Dispose();
        Assert.All(Enumerable.Range(0, 1000), i => Assert.Equal((long)i * i + i, owned[i]));
        var copy = view;
        view.Dispose();
        copy.Dispose();
        Assert.False(view.IsViewOf(owned));
        Assert.Equal(live, NativeAllocationTracker.LiveCount);
        // the pool never hands the caller's array to anyone else
        var rented = Enumerable.Range(0, 8).Select(_ => new NativeArray<long>(1000, Allocator.Persistent)).ToList();
        Assert.All(rented, r => Assert.NotSame(owned, r.BackingArray));
        rented.ForEach(r => r.Dispose());
    }

    struct GateJob : IJobParallelFor
    {
        public ManualResetEventSlim Gate;
        public void Execute(int i) => Gate.Wait(10_000);
    }

    struct AddJob : IJobParallelFor
    {
        public NativeArray<int> Cells;
        public void Execute(int i) => Cells[i] += 1;
    }

    [Fact]
    public void Scheduling_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var cells = new NativeArray<int>(64, Allocator.Persistent);
        void Round() => new AddJob { Cells = cells }.Schedule(64, 4, new CountJob { Cell = cells }.Schedule()).Complete();
        for (int i = 0; i < 500; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Round();
        // a new job object only when every pooled one is still held by a worker that has not let go yet
        // (a preempted thread): a handful at most, where making one per schedule would be 200 of each kind
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 2048, $"{allocated} B for 200 schedules");
        // the single job set cell 0 first each round, the parallel one then added to every cell
        Assert.Equal(100, cells[0]);
        Assert.Equal(700, cells[1]);
        cells.Dispose();
    }

    [Fact]
    public void A_completed_handle_stays_completed_when_its_job_object_runs_again()
    {
        using var host = new HeadlessHost();
        using var open = new ManualResetEventSlim(true);
        using var gate = new ManualResetEventSlim(false);
        JobHandle first = default, second = default;
        for (int attempt = 0; attempt < 50; attempt++)
        {
            first = new GateJob { Gate = open }.Schedule(4, 1);
            first.Complete();
            Thread.Sleep(2);   // every worker has let go: the object is back in the pool
            second = new GateJob { Gate = gate }.Schedule(4, 1);
            if (ReferenceEquals(first.Job, second.Job)) break;
            gate.Set(); second.Complete(); gate.Reset();
        }
        try
        {
            Assert.Same(first.Job, second.Job);
            Assert.True(first.IsCompleted);
            Assert.False(second.IsCompleted);
            first.Complete();   // returns at once: it does not wait for (or help with) the second run
            Assert.False(second.IsCompleted);
        }
        finally { gate.Set(); }
        second.Complete();
        Assert.True(second.IsCompleted);
    }

    // a kind of its own, so that no other test shares its pool
    struct StaleHandleJob : IJobParallelFor
    {
        public void Execute(int i) { }
    }

    [Theory]
    [InlineData("forget")]
    [InlineData("complete")]
    // a Forget that checked its handle just before another thread scheduled the object again
    [InlineData("forget that lost the race")]
    public void A_stale_handle_cannot_give_back_the_object_while_a_later_schedule_holds_it(string stale)
    {
        using var host = new HeadlessHost();
        // an empty range queues no copy for the workers: the object is back in its pool when the wait returns
        var first = new StaleHandleJob().Schedule(0, 1);
        int firstUse = first.Job!.Version;
        first.Complete();
        var second = new StaleHandleJob().Schedule(0, 1);
        Assert.Same(first.Job, second.Job);
        if (stale == "forget") first.Forget();
        else if (stale == "complete") first.Complete();
        else first.Job.ReleaseOwner(firstUse);
        // the second schedule still holds the object: a third gets another one, never the same
        var third = new StaleHandleJob().Schedule(0, 1);
        Assert.NotSame(second.Job, third.Job);
        Assert.Equal(firstUse + 1, second.Job!.Version);
        second.Complete();
        third.Complete();
        Assert.True(second.IsCompleted);
    }

    [Fact]
    public void A_failed_job_is_not_reused_and_throws_each_time_it_is_completed()
    {
        using var host = new HeadlessHost();
        var failed = Jobs.ParallelFor(8, 1, i => { if (i == 3) throw new InvalidOperationException("bad"); });
        Assert.Throws<AggregateException>(() => failed.Complete());
        var next = Jobs.ParallelFor(8, 1, _ => { });
        next.Complete();
        Assert.NotSame(failed.Job, next.Job);
        Assert.Throws<AggregateException>(() => failed.Complete());
    }

    [Fact]
    public void A_forgotten_job_finishes_on_its_workers_and_its_object_is_reused_after()
    {
        using var host = new HeadlessHost();
        using var gate = new ManualResetEventSlim(false);
        int ran = 0;
        var held = Jobs.ParallelFor(4, 1, _ => { Interlocked.Increment(ref ran); gate.Wait(10_000); });
        // a worker is inside the job when it is let go
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref ran) == 0 && clock.ElapsedMilliseconds < 10_000) Thread.Yield();
        held.Forget();
        held.Forget();   // once is enough; again changes nothing
        var other = Jobs.ParallelFor(4, 1, _ => { });
        Assert.NotSame(held.Job, other.Job);
        other.Complete();
        Assert.False(held.IsCompleted);
        gate.Set();
        // once its workers are out the forgotten object goes back to the pool and is handed out again
        bool reused = false;
        // however long its workers take to get the processor back on a loaded machine
        clock.Restart();
        while (!reused && clock.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1);
            var a = Jobs.ParallelFor(4, 1, _ => { });
            var b = Jobs.ParallelFor(4, 1, _ => { });
            reused = ReferenceEquals(a.Job, held.Job) || ReferenceEquals(b.Job, held.Job);
            a.Complete(); b.Complete();
        }
        Assert.True(reused, "the forgotten job's object never came back");
        Assert.True(held.IsCompleted);
        Assert.True(ran >= 1);
    }

    [Fact]
    public void Sleeping_workers_all_wake_for_a_wide_job()
    {
        using var host = new HeadlessHost();
        int saved = Jobs.WorkerCount;
        try
        {
            Jobs.WorkerCount = 4;
            for (int round = 0; round < 5; round++)
            {
                // long enough for every worker to stop spinning and sleep
                Thread.Sleep(20);
                int entered = 0;
                using var all = new ManualResetEventSlim(false);
                var h = Jobs.ParallelFor(4, 1, _ =>
                {
                    if (Interlocked.Increment(ref entered) == 4) all.Set();
                    all.Wait(10_000);
                });
                // the caller does not help: only the four workers can meet here
                bool met = all.Wait(10_000);
                h.Complete();
                Assert.True(met, $"round {round}: only {entered} of 4 workers came");
            }
        }
        finally { Jobs.WorkerCount = saved; }
    }

    [Fact]
    public void Atomic_exchange_and_compare_exchange()
    {
        int v = 5;
        Assert.Equal(5, Atomic.Exchange(ref v, 8));
        Assert.Equal(8, Atomic.CompareExchange(ref v, 1, 7));
        Assert.Equal(8, v);
        Assert.Equal(8, Atomic.CompareExchange(ref v, 1, 8));
        Assert.Equal(1, v);
    }
}
