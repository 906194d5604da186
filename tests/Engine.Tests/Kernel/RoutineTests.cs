/*
 * Checks how routines started on a component run, wait, nest, stop and give up their state, and
 * how timed and delayed calls fire. A test gets a HeadlessHost and an owner component from Make,
 * starts iterators with StartCoroutine, then moves time itself with host.Step, so it can assert
 * exact frames rather than real delays. The clock and the time scale are static and are not put
 * back by the tests, which rely on a new host starting from frame zero at normal speed.
 */
using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

public class RoutineTests
{
    sealed class Host : Component { }

    /// <summary>
    /// The caller owns the host and has to dispose it, which the tests do with "using var _ =
    /// host". The frame counts below are worked out from the default step of 0.1 s.
    /// </summary>
    static (HeadlessHost host, Host owner) Make(float step = 0.1f)
    {
        var host = new HeadlessHost(step);
        return (host, new GameObject("owner").AddComponent<Host>());
    }

    [Fact]
    public void First_step_runs_synchronously_up_to_the_first_wait()
    {
        var (host, owner) = Make();
        using var _ = host;
        var steps = new List<int>();
        IEnumerator R() { steps.Add(1); yield return null; steps.Add(2); }
        owner.StartCoroutine(R());
        Assert.Equal(new[] { 1 }, steps);
        host.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    /// <summary>
    /// A wait ends on the first frame that reaches its time. For 0.42 s, four frames give 0.4 s and
    /// the fifth 0.5 s; at half speed a frame adds 0.05 s, so eight give 0.40 s and the ninth 0.45
    /// s. Realtime needs its five frames even at scale zero, and a wait of zero seconds still costs
    /// one frame, as null does.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait kind, time scale, frames (of 0.1 s) after which the routine has resumed
        { "null", 1f, 1 },
        { "seconds", 1f, 5 },
        { "seconds", 0.5f, 9 },
        { "realtime", 1f, 5 },
        { "realtime", 0f, 5 },
        { "zero-seconds", 1f, 1 },
    };

    [Theory, MemberData(nameof(Waits))]
    public void Waits_resume_after_the_right_amount_of_time(string kind, float timeScale, int frames)
    {
        var (host, owner) = Make();
        using var _ = host;
        Time.timeScale = timeScale;
        bool resumed = false;
        IEnumerator R()
        {
            yield return kind switch
            {
                "seconds" => new WaitForSeconds(0.42f),
                "zero-seconds" => new WaitForSeconds(0f),
                "realtime" => new WaitForSecondsRealtime(0.42f),
                _ => null,
            };
            resumed = true;
        }
        owner.StartCoroutine(R());
        Assert.False(resumed);
        // One frame short of the count the routine must still be waiting, so the two checks
        // together pin the exact frame.
        host.Step(frames - 1);
        Assert.False(resumed);
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero()
    {
        var (host, owner) = Make();
        using var _ = host;
        bool resumed = false;
        IEnumerator R() { yield return new WaitForSeconds(0.2f); resumed = true; }
        owner.StartCoroutine(R());
        // The scale changes after the wait has begun, so the wait must follow game time as it
        // runs. Fifty frozen frames add nothing; three at normal speed add 0.3 s, which passes 0.2
        // s.
        Time.timeScale = 0f;
        host.Step(50);
        Assert.False(resumed);
        Assert.Equal(0f, Time.time);
        Time.timeScale = 1f;
        host.Step(3);
        Assert.True(resumed);
    }

    [Fact]
    public void Predicates_nested_routines_handles_and_async_operations_are_awaited()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Other() { yield return null; yield return null; log.Add("other-done"); }
        var op = new AsyncOperation();
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            // Inner is yielded as a bare iterator and runs inside Outer, while Other is started as
            // a routine of its own and awaited through its handle.
            yield return Inner();
            log.Add("after-inner");
            yield return owner.StartCoroutine(Other());
            log.Add("after-other");
            yield return op;
            log.Add("after-op");
        }
        owner.StartCoroutine(Outer());
        host.Step(3);
        Assert.Empty(log);
        gate = true;
        // The waits on the way take one frame for the gate, one for Inner and two for Other, so
        // six frames leave room to reach op, where the log must stop until Finish is called.
        host.Step(6);
        Assert.Equal(new[] { "gate", "inner", "inner-done", "after-inner", "other-done", "after-other" }, log);
        op.Finish();
        host.Step();
        Assert.Equal("after-op", log[^1]);
    }

    [Fact]
    public void Routines_nested_three_deep_unwind_in_order_while_others_start_stop_and_nest_again()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Leaf(string who) { yield return null; log.Add(who + ":leaf"); }
        IEnumerator Mid(string who) { yield return Leaf(who); log.Add(who + ":mid"); }
        IEnumerator Top(string who, int laps)
        {
            for (int i = 0; i < laps; i++) { yield return Mid(who); log.Add(who + ":top" + i); }
        }
        var a = owner.StartCoroutine(Top("a", 3));
        var stopped = owner.StartCoroutine(Top("s", 3));
        // One frame ends Leaf's wait and unwinds the whole nest: leaf, mid and top0 are logged,
        // then lap two goes down to a new Leaf wait. That is where "s" gets stopped.
        host.Step();
        owner.StopCoroutine(stopped);   // stopped deep inside its nest
        var b = owner.StartCoroutine(Top("b", 2));
        // A lap costs one frame, "a" has two left and "b" two in all, so twelve frames are plenty.
        host.Step(12);
        Assert.True(a.IsDone && b.IsDone && stopped.IsDone);
        Assert.Equal(new[] { "a:leaf", "a:mid", "a:top0", "a:leaf", "a:mid", "a:top1", "a:leaf", "a:mid", "a:top2" }, log.Where(l => l[0] == 'a'));
        Assert.Equal(new[] { "b:leaf", "b:mid", "b:top0", "b:leaf", "b:mid", "b:top1" }, log.Where(l => l[0] == 'b'));
        Assert.Equal(new[] { "s:leaf", "s:mid", "s:top0" }, log.Where(l => l[0] == 's'));   // its first lap, then nothing
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_in_their_phase()
    {
        var (host, owner) = Make(0.02f);
        using var _ = host;
        var log = new List<string>();
        IEnumerator R()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof:" + Time.frameCount);
            yield return WaitForFixedUpdate.Instance;
            log.Add("fixed:" + Time.inFixedTimeStep);
        }
        owner.StartCoroutine(R());
        // The routine passes the end-of-frame wait at the end of frame 1 and only then starts
        // waiting for a fixed step, so that one can come in frame 2 at the earliest.
        host.Step();
        Assert.Equal(new[] { "eof:1" }, log);
        host.Step();
        Assert.Equal(new[] { "eof:1", "fixed:True" }, log);
    }

    /// <summary>A reusable step that counts its releases and says when it runs while let go.</summary>
    sealed class Step(int frames, bool fails = false) : IReusableRoutine
    {
        /// <summary>
        /// RunsWhileFree counts runs made after a release, which would mean a routine still drives
        /// a step that it has given up.
        /// </summary>
        public int Releases, Runs, RunsWhileFree;
        int _left = frames;
        public object? Current => null;
        public bool MoveNext()
        {
            Runs++;
            if (Releases > 0) RunsWhileFree++;
            // Failing on the second run lets the routine start normally and throw inside a frame,
            // not inside StartCoroutine.
            if (fails && Runs == 2) throw new InvalidOperationException("step failed");
            // With frames = 2 the first two runs return true and the third returns false.
            return _left-- > 0;
        }
        public void Reset() { }
        public void Released() => Releases++;
    }

    // how the routine holding the step ends → releases right after, and one frame later
    [Theory]
    [InlineData("finishes", 1, 1)]
    [InlineData("stopped", 0, 1)]          // let go at the frame's end, not while its routine may still hold it
    [InlineData("stop all", 0, 1)]
    [InlineData("owner disabled", 0, 1)]
    [InlineData("step fails", 0, 1)]
    [InlineData("outer stopped", 0, 1)]    // nested in another routine that is stopped
    [InlineData("outer goes on", 1, 1)]    // nested, finished: let go while the outer goes on
    [InlineData("owner inactive", 1, 1)]   // never started
    public void Reusable_steps_are_let_go_once_and_only_once_no_routine_holds_them(string end, int releasedAtOnce, int releasedAfter)
    {
        var (host, owner) = Make();
        using var _ = host;
        // Only the two cases that finish get a short step; with 100 frames the step cannot end by
        // itself before the other cases cut it off.
        var step = new Step(frames: end is "finishes" or "outer goes on" ? 2 : 100, fails: end == "step fails");
        // Outer never ends by itself, so a release seen while it runs on comes from the step
        // finishing.
        IEnumerator Outer() { yield return step; while (true) yield return null; }
        bool nested = end.StartsWith("outer");
        if (end == "owner inactive") owner.gameObject.SetActive(false);
        Debug.ConsoleEnabled = false;
        try
        {
            var co = owner.StartCoroutine(nested ? Outer() : step);
            host.Step(end is "finishes" or "outer goes on" ? 3 : 1);
            switch (end)
            {
                case "stopped": case "outer stopped": owner.StopCoroutine(co); break;
                case "stop all": owner.StopAllCoroutines(); break;
                case "owner disabled": owner.enabled = false; break;
                case "step fails": host.Step(); break;
            }
            // The failing case is left out here: its second run, the one that throws, falls in the
            // single frame stepped above, so only the final count is checked for it.
            if (end != "step fails") Assert.Equal(releasedAtOnce, step.Releases);
            host.Step(3);
        }
        finally { Debug.ConsoleEnabled = true; }
        Assert.Equal(releasedAfter, step.Releases);
        Assert.Equal(0, step.RunsWhileFree);
    }

    // How the first routine ends; then a second routine takes over its state, and the first one's handle is kept.
    [Theory]
    [InlineData("finished")]
    [InlineData("stopped")]
    [InlineData("stopped inside its own step")]
    [InlineData("owner destroyed")]
    [InlineData("owner inactive")]
    public void A_kept_handle_of_an_ended_routine_reads_done_and_touches_the_routine_that_reuses_its_state(string end)
    {
        var (host, owner) = Make();
        using var _ = host;
        var other = new GameObject("other").AddComponent<Host>();
        // Endings that destroy or deactivate the component get a GameObject of their own, because
        // owner is still needed below to try to stop the old handle.
        var first = end == "owner destroyed" || end == "owner inactive" ? new GameObject("first").AddComponent<Host>() : owner;
        if (end == "owner inactive") first.gameObject.SetActive(false);
        Coroutine old = default, inside = default;
        int laterRuns = 0;
        IEnumerator Once() { yield return null; }
        IEnumerator Forever() { while (true) yield return null; }
        IEnumerator StopsItself()
        {
            // This wait has to come before the stop: StartCoroutine runs the body up to its first
            // yield before it returns, so old is not assigned until then.
            yield return null;
            first.StopCoroutine(old);
            // its state is still its own until the frame ends: a routine started now gets another
            inside = first.StartCoroutine(Forever());
            // The routine is already stopped, so this must be its last yield; being resumed once
            // more would reach the throw.
            yield return null;
            throw new InvalidOperationException("ran on after stopping itself");
        }
        IEnumerator Later() { while (true) { laterRuns++; yield return null; } }

        Debug.ConsoleEnabled = false;
        try { old = first.StartCoroutine(end == "stopped inside its own step" ? StopsItself() : end == "finished" ? Once() : Forever()); }
        finally { Debug.ConsoleEnabled = true; }
        var state = old.Run;
        Assert.Equal(end == "owner inactive", old.IsDone);   // never started: its state is free at once
        host.Step();
        switch (end)
        {
            case "stopped": first.StopCoroutine(old); break;
            case "owner destroyed": EngineObject.Destroy(first.gameObject); break;
        }
        // A stopped routine keeps its state until the frame ends, so frames must pass before Later
        // can be given that state.
        host.Step(2);
        if (end == "stopped inside its own step")
        {
            Assert.True(inside.IsRunning);
            Assert.NotEqual(old, inside);
        }

        Assert.True(old.IsDone);
        Assert.False(old.IsRunning);
        var later = other.StartCoroutine(Later());
        if (end is not ("stopped inside its own step" or "owner inactive")) Assert.Same(state, later.Run);   // the ended routine's state serves again
        bool waited = false;
        IEnumerator AwaitsOld() { yield return old; waited = true; }
        other.StartCoroutine(AwaitsOld());
        // In the cases where the state is reused, old refers to the state that later now runs on.
        // Both stops must still be ignored, whichever component they go through.
        other.StopCoroutine(old);
        owner.StopCoroutine(old);
        host.Step(3);
        Assert.True(waited, "waiting on the ended routine waited on its state's next routine");
        Assert.True(later.IsRunning);
        // One run at the start and one in each of the three frames make 4, so neither stop touched
        // the routine.
        Assert.Equal(4, laterRuns);
        Assert.True(default(Coroutine).IsDone);
        other.StopCoroutine(default(Coroutine));
        other.StopCoroutine(later);
        host.Step();
        Assert.True(later.IsDone);
    }

    sealed class CountDown : ReusableStep<CountDown>
    {
        public int Left;
        /// <summary>
        /// Counts the instances built, which tells a reused step from a new one.
        /// </summary>
        public static int Made;
        public CountDown() => Made++;
        protected override bool Next()
        {
            // Left = 2 yields twice and ends on the third call; Left = 0 ends on the first, inside
            // StartCoroutine.
            if (Left-- <= 0) return End();
            return Yield(null, 1);
        }
    }

    [Fact]
    public void Reusable_step_routines_start_and_end_without_garbage_once_warm_and_a_step_is_rented_again_only_once_let_go()
    {
        var (host, owner) = Make();
        using var _ = host;
        var a = CountDown.Rent();
        a.Left = 2;
        var ha = owner.StartCoroutine(a);
        var b = CountDown.Rent();
        Assert.NotSame(a, b);   // a is held by its routine
        b.Left = 1000;
        var hb = owner.StartCoroutine(b);
        host.Step(4);
        Assert.True(ha.IsDone);
        Assert.Same(a, CountDown.Rent());   // let go when it finished
        owner.StopCoroutine(hb);
        Assert.NotSame(b, CountDown.Rent());   // stopped, still held until the frame ends
        host.Step();
        Assert.True(hb.IsDone);

        // Warms up with the same mix of lengths as the measured loop, so that pools are filled
        // before allocations are counted. The five frames after it let the last routines end.
        for (int i = 0; i < 20; i++) { var s = CountDown.Rent(); s.Left = i % 3; owner.StartCoroutine(s); host.Step(); }
        host.Step(5);
        int made = CountDown.Made;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            var s = CountDown.Rent();
            s.Left = i % 3;
            var h = owner.StartCoroutine(s);
            // Every fourth routine is cut off right after its start, so stopping must also cost no
            // garbage and give the step back.
            if (i % 4 == 0) owner.StopCoroutine(h);
            host.Step();
        }
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, garbage);
        Assert.Equal(made, CountDown.Made);
    }

    [Fact]
    public void Stopping_by_handle_or_all_ends_routines()
    {
        var (host, owner) = Make();
        using var _ = host;
        int a = 0, b = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        var ha = owner.StartCoroutine(A());
        owner.StartCoroutine(B());
        host.Step();
        owner.StopCoroutine(ha);
        host.Step(2);
        // A ran at its start and in one frame; B ran at its start and in three.
        Assert.Equal(2, a);
        Assert.Equal(4, b);
        owner.StopAllCoroutines();
        host.Step(2);
        Assert.Equal(4, b);
    }

    [Fact]
    public void Timed_calls_repeat_cancel_by_name_and_keyed_delayed_calls_replace_and_ignore_time_scale()
    {
        var (host, owner) = Make();
        using var _ = host;
        int n = 0;
        owner.InvokeRepeating(() => n++, 0.25f, 0.2f);
        host.Step(2);
        Assert.Equal(0, n);
        host.Step(5); // t = 0.7: calls at 0.3 (first frame past 0.25), 0.5, 0.7
        Assert.Equal(3, n);
        Assert.True(owner.IsInvoking());
        owner.CancelInvoke();
        host.Step(5);
        Assert.Equal(3, n);

        var calls = new List<string>();
        // The second call under "k" replaces the first while it is pending. It follows game time,
        // so it stays frozen at scale zero while "real" fires.
        DelayedCalls.Schedule("k", 0.3f, () => calls.Add("first"));
        DelayedCalls.Schedule("k", 0.3f, () => calls.Add("second"));
        DelayedCalls.Schedule("gone", 0.1f, () => calls.Add("cancelled"));
        Assert.True(DelayedCalls.Cancel("gone"));
        Time.timeScale = 0f;
        DelayedCalls.Schedule("real", 0.3f, () => calls.Add("real"), ignoreTimeScale: true);
        host.Step(5);
        Assert.Equal(new[] { "real" }, calls);
        Time.timeScale = 1f;
        // No game time has passed since "k" was scheduled, so these four frames give 0.4 s against
        // its full 0.3 s.
        host.Step(4);
        Assert.Equal(new[] { "real", "second" }, calls);
    }
}
