/*
 * Checks the AdsProcessCB queue, which takes actions from any thread and runs the due ones during
 * Host.Step. A typical test adds a queue, enqueues actions with optional delays, moves the queue's
 * clock with AdvanceQueueClock and then steps the host, since moving the clock alone runs nothing.
 * The pending list is static and shared by all queue components, which is why PendingCount is read
 * from the class.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Tests;

public sealed class AdsProcessCBTests : SdkFixture
{
    /// <summary>
    /// Seconds are multiplied by 1000 and cut towards zero, so 2.0019 gives 2001. The last two rows
    /// fix what a plain cast would leave open: NaN counts as no delay and infinity becomes the
    /// largest long.
    /// </summary>
    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(0.0004f, 0L)]     // under a millisecond: same as no delay
    [InlineData(1.5f, 1500L)]
    [InlineData(2.0019f, 2001L)]  // truncated, not rounded
    [InlineData(-1f, -1000L)]     // negative: due at once
    [InlineData(float.NaN, 0L)]
    [InlineData(float.PositiveInfinity, long.MaxValue)]
    public void Delay_in_seconds_becomes_truncated_milliseconds(float seconds, long ms)
        => Assert.Equal(ms, AdsCBPro.ToMillis(seconds));

    /// <summary>
    /// Each row: the delays (s) of records appended in order, the clock steps (ms) before each walk, and
    /// which records have run after each walk, as a compact string ("walk1|walk2|...").
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0L }, "012")]
    [InlineData(new[] { 2f, 0f }, new[] { 0L, 1999L, 1L }, "1||0")]        // a later due record is not held back
    [InlineData(new[] { 1f, 0.5f, 0f }, new[] { 0L, 500L, 500L }, "2|1|0")]
    [InlineData(new[] { -1f, 0.0004f }, new[] { 0L }, "01")]
    [InlineData(new[] { 0.001f, 0.001f }, new[] { 0L, 1L }, "|01")]
    public void Due_actions_run_in_the_order_appended(float[] delays, long[] steps, string expected)
    {
        var q = AddQueue();
        var ran = new List<int>();
        // Each closure needs its own copy k; capturing i would make them all record the final loop
        // value.
        for (int i = 0; i < delays.Length; i++) { int k = i; q.Enqueue(() => ran.Add(k), delays[i]); }
        var walks = new List<string>();
        foreach (var step in steps)
        {
            // The clock moves before the walk. For delays 2 and 0 the walks happen at 0, 1999 and
            // 2000 ms: the first runs record 1, the second nothing, the third record 0, giving
            // "1||0".
            AdvanceQueueClock(step);
            int before = ran.Count;
            Host.Step();
            // Takes only what this walk added; a walk that ran nothing adds an empty piece between
            // the bars.
            walks.Add(string.Concat(ran.Skip(before)));
        }
        Assert.Equal(expected, string.Join("|", walks));
        Assert.Equal(0, AdsProcessCB.PendingCount);
    }

    [Fact]
    public void An_append_never_runs_inside_Enqueue_and_a_late_append_waits_for_its_delay()
    {
        var q = AddQueue();
        var ran = new List<string>();
        // Actions appended during a walk join the end of the same walk if they are due. While a
        // runs it appends b, c and d, then c appends e, which lands behind d.
        q.Enqueue(() =>
        {
            ran.Add("a");
            q.Enqueue(() => ran.Add("b"));
            q.Enqueue(() => { ran.Add("c"); q.Enqueue(() => ran.Add("e")); });
            q.Enqueue(() => ran.Add("d"));
            q.Enqueue(() => ran.Add("late"), 0.5f);
        });
        Assert.Empty(ran);
        Host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, ran);
        // Exactly 500 ms makes the 0.5 s record due; the limit itself counts.
        AdvanceQueueClock(500);
        Host.Step();
        Assert.Equal("late", ran[^1]);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_walk_goes_on()
    {
        var q = AddQueue();
        var ran = new List<int>();
        q.Enqueue(() => ran.Add(1));
        q.Enqueue(() => throw new InvalidOperationException("broken callback"));
        // A null action is accepted, does nothing when its turn comes and does not stop the record
        // behind it.
        q.Enqueue(null!);
        q.Enqueue(() => ran.Add(3));
        Host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Single(LogLines("broken callback"));
        // The record that threw is removed as well, so it is not tried again on the next step.
        Assert.Equal(0, AdsProcessCB.PendingCount);
    }

    [Fact]
    public void Appends_from_eight_threads_at_once_lose_nothing_and_keep_each_threads_order()
    {
        var q = AddQueue();
        const int threads = 8, each = 2000;
        // A plain List without a lock is enough, because the actions run on the thread that calls
        // Host.Step and the workers only append.
        var ran = new List<(int T, int I)>();
        // Holds the workers back until all are started, so that their appends really overlap.
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < each; i++) { int k = i; q.Enqueue(() => ran.Add((t, k))); }
        })).ToArray();
        foreach (var w in workers) w.Start();
        start.Set();
        // Walk while the appends are still arriving.
        while (workers.Any(w => w.IsAlive)) Host.Step();
        // One more walk picks up records appended after the last walk looked but before the last
        // worker ended.
        Host.Step();
        Assert.Equal(threads * each, ran.Count);
        // Only the order within one thread is checked; how the threads interleave is left open.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), ran.Where(r => r.T == t).Select(r => r.I));
    }

    [Fact]
    public void A_slow_action_does_not_block_a_platform_thread_that_appends()
    {
        var q = AddQueue();
        var appended = new ManualResetEventSlim();
        bool sawIt = false;
        q.Enqueue(() =>
        {
            var t = new Thread(() => { q.Enqueue(() => sawIt = true); appended.Set(); });
            t.Start();
            // If the walk held the lock while running this action, the append would wait forever.
            Assert.True(appended.Wait(TimeSpan.FromSeconds(10)));
        });
        // One step is enough: the record the other thread appends during the slow action is run by
        // the same walk.
        Host.Step();
        Assert.True(sawIt);
    }

    [Fact]
    public void A_delay_runs_on_while_the_game_is_paused()
    {
        var q = AddQueue();
        bool ran = false;
        // Scaled game time now stands still, so the action can become due only if the queue's
        // clock ignores timeScale.
        Time.timeScale = 0f;
        q.Enqueue(() => ran = true, 1f);
        AdvanceQueueClock(999);
        Host.Step();
        Assert.False(ran);
        AdvanceQueueClock(1);
        Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void A_wall_clock_jump_neither_fires_nor_stalls_a_delay()
    {
        // The queue's shipped clock; only the SDK's wall clock is moved.
        AdsProcessCB.Clock = ShippedQueueClock;
        var q = AddQueue();
        int ran = 0;
        q.Enqueue(() => ran++, 0.05f);
        Interlocked.Add(ref WallNow, 86_400_000); // a day ahead
        Host.Step();
        Assert.Equal(0, ran);
        Interlocked.Add(ref WallNow, -2 * 86_400_000); // a day behind where it started
        // A real wait, since the shipped clock is in use: 80 ms is past the 50 ms delay.
        Thread.Sleep(80);
        Host.Step();
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// Instance throws rather than creating a queue on demand, and the message names the missing
    /// component. The failed call leaves nothing pending.
    /// </summary>
    [Fact]
    public void Instance_before_a_queue_exists_throws_and_a_second_queue_does_not_take_over()
    {
        Assert.False(AdsProcessCB.Exists());
        var e = Assert.Throws<InvalidOperationException>(() => AdsProcessCB.Instance().Enqueue(() => { }));
        Assert.Contains("AdsProcessCB", e.Message);
        Assert.Equal(0, AdsProcessCB.PendingCount);

        var first = AddQueue();
        var second = AddQueue();
        Assert.Same(first, AdsProcessCB.Instance());
        // Both walk the one shared list: an action still runs once.
        int n = 0;
        second.Enqueue(() => n++);
        Host.Step();
        Assert.Equal(1, n);
    }
}
