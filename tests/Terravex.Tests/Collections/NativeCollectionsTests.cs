/*
 * Exercises the native containers and the pooled scratch lists, directly and from parallel jobs.
 * Containers are allocated by hand, so each test disposes its own once the last read is done.
 * Scheduled jobs are completed before the calling thread reads a total, so a lost or doubled
 * update shows up as a wrong number.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests;

public class NativeCollectionsTests
{
    [Fact]
    public void Counters_step_atomically_and_per_worker()
    {
        // The second argument is the amount one Increment adds: 3000 iterations times 3 give the
        // 9000 below.
        var c = new NativeCounter(Allocator.Persistent, 3);
        Assert.Equal(0, c.Count);
        var cc = c.ToConcurrent();
        Jobs.ParallelFor(3000, 4, _ => cc.Increment()).Complete();
        Assert.Equal(9000, c.Count);
        c.Dispose();

        var p = new NativePerThreadCounter(Allocator.Persistent) { Count = 5 };
        Assert.Equal(5, p.Count);
        var view = p.ToConcurrent();
        // Two increments in slot 1 and two in slot 2 come on top of the starting 5, so Count has
        // to add up the slots to reach 9.
        view.WithThreadIndex(1).Increment(); view.WithThreadIndex(1).Increment();
        view.WithThreadIndex(2).Increment(); view.WithThreadIndex(2).Increment();
        Assert.Equal(9, p.Count);
        Jobs.ParallelFor(1000, 16, _ => view.Increment()).Complete();
        Assert.Equal(1009, p.Count);
        p.Dispose();

        var arr = new NativeArray<int>(2, Allocator.Persistent);
        // All 500 iterations hit the same element, so a plain read-add-write could lose updates
        // and end below 500.
        Jobs.ParallelFor(500, 8, _ => global::Terravex.NativeCollections.Utils.IncrementAt(arr, 1)).Complete();
        Assert.Equal(500, arr[1]);
        global::Terravex.NativeCollections.Utils.SetZeroAt(arr, 1);
        Assert.Equal(0, arr[1]);
        arr.Dispose();
    }

    [Fact]
    public void Queue_fills_blocks_in_order_and_gives_them_back()
    {
        var q = new NativeQueue<int>(Allocator.Persistent);
        Assert.Equal(4092, q.ItemsPerBlock);
        var e1 = Assert.Throws<InvalidOperationException>(() => q.Peek());
        Assert.Equal("Trying to peek from an empty queue", e1.Message);
        Assert.Equal("Trying to dequeue from an empty queue", Assert.Throws<InvalidOperationException>(() => q.Dequeue()).Message);
        Assert.False(q.TryDequeue(out _));

        // One item more than a block holds. Draining 4092 items empties the first block, and the
        // Peek that follows must move on to the second to find 4092.
        for (int i = 0; i < 4093; i++) q.Enqueue(i);
        Assert.Equal(4093, q.Count);
        for (int i = 0; i < 4092; i++) Assert.Equal(i, q.Dequeue());
        Assert.Equal(1, q.Count);
        Assert.Equal(4092, q.Peek());
        q.Enqueue(7);                              // the writer's block still has room
        Assert.Equal(2, q.Count);
        q.Clear();
        Assert.Equal(0, q.Count);
        // If Clear left 4092 or 7 behind, that item would come out before 11.
        q.Enqueue(11);
        Assert.Equal(11, q.Dequeue());

        var cq = q.ToConcurrent();
        Jobs.ParallelFor(20000, 64, i => cq.Enqueue(i)).Complete();
        // Parallel writers give no fixed order, so only the set of values is checked: Add fails on
        // a duplicate and the final count reveals a loss.
        var seen = new HashSet<int>();
        while (q.TryDequeue(out var v)) Assert.True(seen.Add(v));
        Assert.Equal(20000, seen.Count);
        q.Dispose();
        Assert.False(q.IsCreated);
    }

    [Fact]
    public void Scratch_lists_split_four_component_vectors()
    {
        var src = new NativeArray<Vector4>(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8), new Vector4(9) }, Allocator.Persistent);
        // The count of 2 leaves the third vector out; x and y go to the first list, z and w to the
        // second.
        ListPool.ToVector2Lists(src, 2, out var a, out var b);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(5, 6) }, a);
        Assert.Equal(new[] { new Vector2(3, 4), new Vector2(7, 8) }, b);
        Assert.Equal(3, ListPool.ToVector4List(src, 3).Count);
        src.Dispose();
    }
}
