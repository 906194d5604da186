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
