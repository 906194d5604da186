/*
 * Steps the tween library frame by frame through a HeadlessHost and checks values, callbacks and
 * lifetimes against numbers worked out by hand. Two families are covered. Made tweens return a
 * Tween; recycled ones return a TweenHandle, and their object goes back to serve a later call once
 * the manager has dropped it, so an old handle must then do nothing. The recycled tests run a made
 * tween beside a recycled one with the same settings, reuse an object while holding its stale
 * handle, or demand zero allocated bytes after a warm-up.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

public class TweenTests
{
    /// <summary>
    /// Rect, Graphic and Slider are bare targets: they store what a tween writes through its
    /// interface, so a test can read it back without any user interface.
    /// </summary>
    sealed class Rect : IAnchoredPosition { public Vector2 anchoredPosition { get; set; } }
    sealed class Graphic : IColorTarget { public Color color { get; set; } = Color.white; }
    sealed class Slider : ISliderValue { public float value { get; set; } }

    /// <summary>
    /// One step is 0.1 s, so the step counts in the tests are tenths of a second: Step(5) is half
    /// way through a tween of 1 s.
    /// </summary>
    static HeadlessHost Host() => new(0.1f);

    static Transform NewTransform(Vector3 position = default)
    {
        var t = new GameObject("t").transform;
        t.position = position;
        return t;
    }

    /// <summary>
    /// The comparison is strict, and a NaN fails it because comparing with NaN gives false.
    /// </summary>
    static void Near(float expected, float actual, float eps = 1e-3f) => Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The expected values can be worked out from the curves: InOutQuad at 0.25 is 2 * 0.25 * 0.25
    /// = 0.125. The Back eases leave the range 0 to 1 on the way, yet each curve must meet 0 and 1
    /// at its ends, which are held to a tighter tolerance.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08769f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08769f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 0.97837f)]
    public void Easing_values(Ease ease, float t, float expected)
    {
        Near(expected, EaseMath.Evaluate(ease, t), 1e-4f);
        Near(0f, EaseMath.Evaluate(ease, 0f), 1e-6f);
        Near(1f, EaseMath.Evaluate(ease, 1f), 1e-6f);
    }

    /// <summary>
    /// Starts one tween of each kind together and looks twice: at 0.5 s, where the move must not
    /// have arrived, and at 1.1 s, one step past the longest of them, where the end states must
    /// hold.
    /// </summary>
    [Fact]
    public void Shortcut_tweens_reach_their_end_states()
    {
        using var host = Host();
        var a = NewTransform(new Vector3(1, 1, 1));
        var b = NewTransform();
        var c = NewTransform();
        var d = NewTransform(new Vector3(0, 5, 0));
        var e = NewTransform();
        var mat = new Material();
        var rect = new Rect { anchoredPosition = new Vector2(3, 4) };
        var graphic = new Graphic();
        var slider = new Slider();
        float value = 0;

        a.DOMove(new Vector3(4, 5, 6), 1f).SetEase(Ease.OutBack);
        b.DOLocalMoveY(2f, 0.5f);
        b.DOScale(3f, 1f);
        // A full turn ends at the orientation it began with, so the check below compares with the
        // identity.
        c.DOLocalRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360);
        d.DOJump(new Vector3(10, 0, 0), 2f, 3, 1f);
        e.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) }, 1f, PathType.CatmullRom);
        mat.DOFade(0f, 1f);
        rect.DOAnchorPosY(125f, 0.6f).SetEase(Ease.OutBack);
        graphic.DOColor(Color.red, 1f);
        slider.DOValue(0.8f, 1f);
        DOTween.To(() => value, v => value = v, 10f, 1f);

        host.Step(5);
        Assert.NotEqual(new Vector3(4, 5, 6), a.position);
        host.Step(6);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(4, 5, 6), a.position);
        Near(2f, b.localPosition.Y);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(3), b.localScale);
        Assert.True(VectorEx.Angle(Quaternion.Identity, c.localRotation) < 0.05f);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(10, 0, 0), d.position);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(0, 1, 0), e.position);
        Near(0f, mat.color.a);
        // Exact equality: the X of 3 was not touched, and Y lands on 125 itself although OutBack
        // overshoots on the way.
        Assert.Equal(new Vector2(3, 125), rect.anchoredPosition);
        Assert.Equal(Color.red, graphic.color);
        Near(0.8f, slider.value);
        Near(10f, value);
        // Finished tweens are dropped by default, so none may still be counted here.
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    /// <summary>
    /// The same end angle of -360 is given to both. At half time the first stands at -180, read
    /// back as 180, while the second sees an end equal to its start and does not turn.
    /// </summary>
    [Fact]
    public void Beyond_360_turns_all_the_way_while_fast_takes_the_short_way()
    {
        using var host = Host();
        var full = NewTransform();
        var fast = NewTransform();
        full.DOLocalRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        fast.DOLocalRotate(new Vector3(0, 0, -360), 1f).SetEase(Ease.Linear);
        host.Step(5);
        Near(180f, full.localEulerAngles.Z, 0.1f); // half way round
        Assert.True(VectorEx.Angle(Quaternion.Identity, fast.localRotation) < 0.05f); // already there: nothing to turn
    }

    [Fact]
    public void Punch_and_shakes_move_and_then_settle_on_the_start()
    {
        using var host = Host();
        // Fixes the engine's random sequence so that the shakes are the same on each run.
        Random.InitState(7);
        var p = NewTransform();
        var s = NewTransform(new Vector3(2, 2, 2));
        var r = NewTransform();
        var rect = new Rect { anchoredPosition = new Vector2(10, 10) };
        p.DOPunchScale(new Vector3(0.5f), 1f, 10, 1f);
        s.DOShakePosition(1f, new Vector3(0, 1, 0), 10, 90, false, true);
        r.DOShakeRotation(1f, 30f);
        rect.DOShakeAnchorPos(1f, 20f);
        float maxY = 0, maxX = 0;
        // Watches nine steps, to 0.9 s, while the shakes still run. The strength has no X part, so
        // X must stay at exactly 2, while Y has to leave 2 by more than 0.05. The two steps after
        // the loop pass the end.
        for (int i = 0; i < 9; i++)
        {
            host.Step();
            maxY = MathF.Max(maxY, MathF.Abs(s.position.Y - 2));
            maxX = MathF.Max(maxX, MathF.Abs(s.position.X - 2));
        }
        Assert.True(maxY > 0.05f);
        Assert.Equal(0f, maxX); // axis-limited
        host.Step(2);
        Lifecycle.LifecycleTests.AssertNear(Vector3.One, p.localScale);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(2, 2, 2), s.position);
        Assert.True(VectorEx.Angle(Quaternion.Identity, r.localRotation) < 0.01f);
        Assert.Equal(new Vector2(10, 10), rect.anchoredPosition);
    }

    /// <summary>
    /// Each loop takes 0.4 s. At 0.6 s both finite tweens are half way through their second loop
    /// and read 0.5, the first going up and the second coming back. At 1.0 s they have ended apart:
    /// Restart on 1, Yoyo on 0.
    /// </summary>
    [Fact]
    public void Loops_restart_yoyo_and_endless()
    {
        using var host = Host();
        float restart = 0, yoyo = 0, endless = 0;
        int steps = 0;
        DOTween.To(() => restart, v => restart = v, 1f, 0.4f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart).OnStepComplete(() => steps++);
        DOTween.To(() => yoyo, v => yoyo = v, 1f, 0.4f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var inf = DOTween.To(() => endless, v => endless = v, 1f, 0.4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Step(6); // 0.6 s: second loop half way
        Near(0.5f, restart);
        Near(0.5f, yoyo);
        host.Step(4);
        Near(1f, restart);
        Near(0f, yoyo);
        Assert.Equal(2, steps);
        // After 4 s in total, ten loops' worth, the tween with a count of -1 must still be
        // playing.
        host.Step(30);
        Assert.True(inf.IsActive() && inf.IsPlaying());
        Assert.True(float.IsPositiveInfinity(inf.Duration()));
    }

    [Fact]
    public void Delay_relative_speed_based_and_unscaled_time()
    {
        using var host = Host();
        var a = NewTransform(new Vector3(1, 0, 0));
        var b = NewTransform();
        var c = NewTransform();
        bool started = false;
        // Relative, so X goes from 1 to 3 and not to 2.
        a.DOMoveX(2f, 0.5f).SetRelative().SetDelay(0.25f).SetEase(Ease.Linear).OnStart(() => started = true);
        // With SetSpeedBased the 5 is a speed, so the 10 units give the duration of 2 s checked at
        // the end.
        var sb = b.DOMove(new Vector3(0, 0, 10), 5f).SetSpeedBased().SetEase(Ease.Linear); // 5 units/s: 2 s
        c.DOScale(2f, 0.5f).SetUpdate(true);
        // With scaled time stopped, six steps finish the 0.5 s scale that runs on real time, and
        // the delay of the first tween does not run down.
        Time.timeScale = 0f;
        host.Step(6);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(2), c.localScale); // unscaled keeps moving
        Assert.False(started);
        Time.timeScale = 1f;
        host.Step(3);
        Assert.True(started);
        // 0.3 s of scaled time less the 0.25 s delay leaves 0.05 s of 0.5 s: a tenth of the way, 1
        // + 0.2.
        Near(1.2f, a.position.X);
        host.Step(5);
        Near(3f, a.position.X);
        Near(2f, sb.Duration());
        Near(4f, b.position.Z, 0.01f);
    }

    [Fact]
    public void Sequences_append_join_insert_intervals_and_callbacks_in_order_and_grow_while_playing()
    {
        using var host = Host();
        var t = NewTransform();
        var log = new List<string>();
        var seq = DOTween.Sequence();
        // The move and the joined scale fill 0 to 0.5 s, the interval reaches 0.8 s and the Y move
        // 1.0 s. The callback inserted at 0.1 s is placed by time and adds no length.
        seq.Append(t.DOMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x@" + Time.frameCount)))
           .Join(t.DOScale(2f, 0.5f).SetEase(Ease.Linear))
           .AppendCallback(() => log.Add("cb@" + Time.frameCount))
           .AppendInterval(0.3f)
           .Append(t.DOMoveY(1f, 0.2f))
           .InsertCallback(0.1f, () => log.Add("early@" + Time.frameCount))
           .OnComplete(() => log.Add("done@" + Time.frameCount));
        Near(1.0f, seq.Duration());
        host.Step(3);
        Near(0.6f, t.position.X);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(1.6f), t.localScale);
        host.Step(5);
        Assert.Equal(new Vector3(1, 0, 0), t.position with { Y = 0 });
        // At 0.8 s the sequence still plays, so the new move is placed at its end and runs from
        // 1.0 to 1.5 s.
        seq.Append(t.DOMoveZ(5f, 0.5f)); // grows while playing
        host.Step(7);
        // The entries carry the frame number. The move's own callback must come before the
        // appended one in the same frame 5, and "done" must wait for frame 15, the end of the part
        // that was added late.
        Assert.Equal(new[] { "early@1", "x@5", "cb@5", "done@15" }, log);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(1, 1, 5), t.position);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Kill_by_target_or_id_with_and_without_completing()
    {
        using var host = Host();
        var a = NewTransform();
        var b = NewTransform();
        var log = new List<string>();
        a.DOMoveX(10f, 1f).OnComplete(() => log.Add("a-complete")).OnKill(() => log.Add("a-kill"));
        b.DOMoveX(10f, 1f).OnComplete(() => log.Add("b-complete")).OnKill(() => log.Add("b-kill"));
        float v = 0;
        DOTween.To(() => v, x => v = x, 1f, 1f).SetId("counter");
        host.Step(2);
        Assert.True(DOTween.IsTweening(a));
        // A plain kill leaves the object where it is and skips OnComplete. With complete: true the
        // tween first jumps to its end and runs OnComplete, then OnKill. Both return how many
        // tweens they ended.
        Assert.Equal(1, a.DOKill());
        Assert.Equal(1, b.DOKill(complete: true));
        Assert.Equal(new[] { "a-kill", "b-complete", "b-kill" }, log);
        Assert.True(a.position.X is > 0f and < 10f);
        Near(10f, b.position.X);
        Assert.Equal(1, DOTween.Kill("counter"));
        Assert.Equal(0, DOTween.TotalActiveTweens());
        Assert.False(DOTween.IsTweening(a));
    }

    [Fact]
    public void Auto_kill_off_keeps_a_finished_tween_for_restart_and_state_queries_are_null_safe()
    {
        using var host = Host();
        var a = NewTransform();
        var tw = a.DOMoveX(1f, 0.3f).SetAutoKill(false).SetEase(Ease.Linear);
        host.Step(4);
        Assert.True(tw.IsActive());
        // The 0.3 s are over after four steps. Without auto-kill the tween is then active and
        // complete but no longer playing, which is what lets Restart use it again.
        Assert.True(tw.IsComplete());
        Assert.False(tw.IsPlaying());
        tw.Restart();
        // Restart puts the start value back at once, before the next step.
        Assert.Equal(0f, a.position.X);
        host.Step(1);
        Near(1f / 3f, a.position.X);
        // State queries and Kill must accept a null tween, so callers can hold one in a field
        // without checking it first.
        Tween? none = null;
        Assert.False(none.IsActive());
        none.Kill();
    }

    /// <summary>
    /// Destroys the target in mid tween and steps on past the planned end. The direct tween and the
    /// sequence around a tween of the same target must both end, with no OnComplete and no warning
    /// or error in the log.
    /// </summary>
    [Fact]
    public void Tweens_on_destroyed_targets_end_quietly()
    {
        using var host = Host();
        var a = NewTransform();
        var logged = new List<string>();
        Debug.LogReceived += Sink;
        try
        {
            bool completed = false;
            var tw = a.DOMoveX(5f, 1f).OnComplete(() => completed = true);
            var seq = DOTween.Sequence().Append(a.DOScale(2f, 1f));
            host.Step(2);
            EngineObject.Destroy(a.gameObject);
            host.Step(12);
            Assert.False(tw.IsActive());
            Assert.False(completed);
            Assert.False(seq.IsActive());
            // LogReceived is static, so the handler is taken off even when an assertion fails;
            // otherwise it would go on collecting messages in later tests.
            Assert.Empty(logged);
        }
        finally { Debug.LogReceived -= Sink; }
        void Sink(LogType t, string m) { if (t != LogType.Log) logged.Add(m); }
    }

    [Fact]
    public void Delayed_calls_ignore_the_time_scale_by_default_and_curves_ease()
    {
        using var host = Host();
        int calls = 0, scaledCalls = 0;
        Time.timeScale = 0f;
        // By default the delay runs on real time, so it comes due within 0.3 s although scaled
        // time stands still. The second call asks for scaled time and has to wait until the scale
        // is 1 again.
        DOVirtual.DelayedCall(0.25f, () => calls++);
        DOVirtual.DelayedCall(0.25f, () => scaledCalls++, ignoreTimeScale: false);
        host.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(0, scaledCalls);
        Time.timeScale = 1f;
        host.Step(3);
        Assert.Equal(1, scaledCalls);

        float v = 0;
        // The curve already reaches 1 at half time, so the value must be 10 after 0.5 s of the 1 s
        // tween.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1f), new Keyframe(1, 1));
        DOTween.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        host.Step(5);
        Near(10f, v);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_recycled_delayed_call_comes_in_the_frame_a_made_one_does_once_and_its_stale_handle_does_nothing(bool ignoreTimeScale)
    {
        using var host = Host();
        int made = 0, recycled = 0;
        // At half speed the two settings part: on real time the 0.25 s are over by the third step,
        // on scaled time a step counts for 0.05 s and the call comes later. Comparing after each
        // step pins the frame and not just the count.
        Time.timeScale = 0.5f;
        DOVirtual.DelayedCall(0.25f, () => made++, ignoreTimeScale);
        var h = DOVirtual.DelayedCallRecycled(0.25f, () => recycled++, ignoreTimeScale);
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            Assert.Equal(made, recycled);
        }
        Assert.Equal((1, 1), (made, recycled));
        Assert.False(h.IsActive);

        // its object serves the next call; the old handle leaves that one alone
        host.Step();
        int next = 0;
        var second = DOVirtual.DelayedCallRecycled(0.25f, () => next++, ignoreTimeScale);
        // If the stale handle reached the new call, complete: true would run its action at once,
        // which the zero below rules out.
        h.Kill(complete: true);
        Assert.True(second.IsActive);
        Assert.Equal(0, next);
        second.Kill();
        host.Step(8);
        Assert.Equal((0, 1), (next, recycled));
    }

    [Fact]
    public void Recycled_delayed_calls_allocate_nothing_once_warm()
    {
        using var host = Host();
        int calls = 0;
        // One delegate is made up front and used throughout, so the count below shows what the
        // library allocates and not the test.
        Action call = () => calls++;
        for (int i = 0; i < 3; i++) { DOVirtual.DelayedCallRecycled(0.1f, call); host.Step(3); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            var h = DOVirtual.DelayedCallRecycled(0.15f, call);
            // Even rounds kill the call before it comes due, so both ways back to the pool are
            // measured. Ten of the twenty run, besides the three of the warm-up.
            if (i % 2 == 0) h.Kill();
            host.Step(3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3 + 10, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // in local angles, under a turned parent
    public void A_recycled_turn_follows_the_same_path_as_a_made_one(bool local)
    {
        using var host = Host();
        var made = NewTransform();
        var recycled = NewTransform();
        // Under a turned parent local and world angles differ, so a turn that mixed the two up
        // would end elsewhere.
        if (local)
        {
            var parent = NewTransform();
            parent.rotation = VectorEx.Euler(new Vector3(20, 45, 0));
            made.SetParent(parent, false);
            recycled.SetParent(parent, false);
        }
        made.rotation = recycled.rotation = VectorEx.Euler(new Vector3(0, 30, 0));
        var end = new Vector3(0, 200, 0);
        TweenHandle h;
        if (local)
        {
            made.DOLocalRotate(end, 0.55f).SetEase(Ease.OutSine);
            h = recycled.DOLocalRotateRecycled(end, 0.55f, Ease.OutSine);
        }
        else
        {
            made.DORotate(end, 0.55f).SetEase(Ease.OutSine);
            h = recycled.DORotateRecycled(end, 0.55f, Ease.OutSine);
        }
        // Compares before the first step and after each of the six that the 0.55 s need. The
        // equality is exact, so the recycled turn has to produce the same values as the made one
        // and not just the same end.
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(made.rotation, recycled.rotation);
            host.Step();
        }
        var reached = local ? recycled.localRotation : recycled.rotation;
        Assert.True(VectorEx.Angle(reached, VectorEx.Euler(end)) < 1e-3f);
        Assert.False(h.IsActive);
    }

    [Theory]
    [InlineData(Ease.OutBack)]   // overshoots on the way
    [InlineData(Ease.InBack)]
    [InlineData(Ease.Linear)]
    public void A_recycled_scale_follows_the_same_values_as_a_made_one_and_completes_once(Ease ease)
    {
        using var host = Host();
        var made = NewTransform();
        var recycled = NewTransform();
        // The three axes start at different values, so scaling them as one number would show.
        made.localScale = recycled.localScale = new Vector3(0.2f, 0.5f, 1f);
        int madeDone = 0, recycledDone = 0;
        made.DOScale(1.5f, 0.55f).SetEase(ease).OnComplete(() => madeDone++);
        var h = recycled.DOScaleRecycled(new Vector3(1.5f), 0.55f, ease, () => recycledDone++);
        // The tween ends in the sixth step, and the loop runs on for two more to catch a second
        // completion.
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(made.localScale, recycled.localScale);
            Assert.Equal(madeDone, recycledDone);
            host.Step();
        }
        Assert.Equal(new Vector3(1.5f), recycled.localScale);
        Assert.Equal((1, 1), (madeDone, recycledDone));
        Assert.False(h.IsActive);

        // its object serves the next scale; the old handle leaves that one alone
        host.Step();
        // The pending scale goes from 1.5 to 0 in 1 s, so it stands at 0.75 after five steps. A
        // stale handle that reached it would have jumped it to 0.
        var next = recycled.DOScaleRecycled(Vector3.Zero, 1f, Ease.Linear);
        h.Kill(complete: true);
        host.Step(5);
        Assert.True(next.IsActive);
        Assert.Equal(1, recycledDone);
        Near(0.75f, recycled.localScale.X, 0.01f);
    }

    [Fact]
    public void Recycled_scales_allocate_nothing_once_warm()
    {
        using var host = Host();
        var t = NewTransform();
        Action done = () => { };
        for (int i = 0; i < 3; i++) { t.DOScaleRecycled(Vector3.One * i, 0.2f, Ease.OutBack, done); host.Step(3); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            var h = t.DOScaleRecycled(Vector3.One * (i % 3), 0.2f, Ease.OutBack, done);
            host.Step();
            // Half of the scales are killed after one step and the others run to their end, so
            // both ways back to the pool have to be free of allocation.
            if (i % 2 == 0) h.Kill();
            host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Two sets of targets with equal start values, one written by the made tween and one by the
    /// recycled tween. The start values have to stay equal, since the tests compare the two sets
    /// exactly from the first moment on.
    /// </summary>
    sealed class Pair
    {
        public readonly Transform MadeT = NewTransform(new Vector3(1, 2, 3)), RecycledT = NewTransform(new Vector3(1, 2, 3));
        public readonly Graphic MadeG = new(), RecycledG = new();
        public readonly Rect MadeR = new() { anchoredPosition = new Vector2(7, -3) }, RecycledR = new() { anchoredPosition = new Vector2(7, -3) };
        public int MadeCount, RecycledCount;
        public int MadeDone, RecycledDone;
    }

    // Each recycled value tween beside the made tween it replaces, with the same settings; what each writes, read back.
    public static readonly TheoryData<string> RecycledValueKinds = new() { "fade", "anchored y", "colour", "move", "punch", "count" };

    /// <summary>
    /// Starts the made and the recycled tween of one kind and returns both with a reader. The
    /// reader takes a Pair instead of holding on to `p`, so the caller can use it on a second pair
    /// as well. In "colour" the made tween sets no ease while the recycled one is given OutQuad, so
    /// the match rests on that being the default. A new kind needs its name in the list above too,
    /// or no test runs it.
    /// </summary>
    static (Tween Made, TweenHandle Recycled, Func<Pair, (object, object)> Read) StartPair(Pair p, string kind) => kind switch
    {
        // real time with a delay, as a rising indicator fades
        "fade" => (p.MadeG.DOFade(0.2f, 0.55f).SetEase(Ease.OutBack).SetDelay(0.15f).SetUpdate(true).OnComplete(() => p.MadeDone++),
            p.RecycledG.DOFadeRecycled(0.2f, 0.55f, Ease.OutBack).SetDelay(0.15f).SetUpdate(true).OnComplete(() => p.RecycledDone++),
            q => (q.MadeG.color, q.RecycledG.color)),
        "anchored y" => (p.MadeR.DOAnchorPosY(40f, 0.55f).SetEase(Ease.InOutQuad).OnComplete(() => p.MadeDone++),
            p.RecycledR.DOAnchorPosYRecycled(40f, 0.55f, Ease.InOutQuad).OnComplete(() => p.RecycledDone++),
            q => (q.MadeR.anchoredPosition, q.RecycledR.anchoredPosition)),
        // three restarting pulses
        "colour" => (p.MadeG.DOColor(new Color(0, 1, 0, 1), 0.25f).SetLoops(3).OnComplete(() => p.MadeDone++),
            p.RecycledG.DOColorRecycled(new Color(0, 1, 0, 1), 0.25f, Ease.OutQuad).SetLoops(3).OnComplete(() => p.RecycledDone++),
            q => (q.MadeG.color, q.RecycledG.color)),
        "move" => (p.MadeT.DOMove(new Vector3(-4, 0, 9), 0.55f).SetEase(Ease.InOutQuad).SetDelay(0.1f).OnComplete(() => p.MadeDone++),
            p.RecycledT.DOMoveRecycled(new Vector3(-4, 0, 9), 0.55f, Ease.InOutQuad).SetDelay(0.1f).OnComplete(() => p.RecycledDone++),
            q => (q.MadeT.position, q.RecycledT.position)),
        "punch" => (p.MadeT.DOPunchScale(new Vector3(0.1f), 0.4f, 3, 0.5f).OnComplete(() => p.MadeDone++),
            p.RecycledT.DOPunchScaleRecycled(new Vector3(0.1f), 0.4f, 3, 0.5f).OnComplete(() => p.RecycledDone++),
            q => (q.MadeT.localScale, q.RecycledT.localScale)),
        "count" => (DOVirtual.Int(480, 5, 0.5f, v => p.MadeCount = v).SetEase(Ease.OutQuad).OnComplete(() => p.MadeDone++),
            DOVirtual.IntRecycled(480, 5, 0.5f, Ease.OutQuad, v => p.RecycledCount = v).OnComplete(() => p.RecycledDone++),
            q => (q.MadeCount, q.RecycledCount)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(RecycledValueKinds))]
    public void A_recycled_value_tween_writes_what_a_made_one_does_step_for_step_and_completes_once(string kind)
    {
        using var host = Host();
        Time.timeScale = 0.5f;
        var p = new Pair();
        var (made, h, read) = StartPair(p, kind);
        // Counts how often the recycled value moved. Without the minimum of three, two tweens that
        // both did nothing would pass as equal.
        int changes = 0;
        object last = read(p).Item2;
        // A step is 0.05 s of scaled time here. The longest kind, three pulses of 0.25 s, needs
        // fifteen steps, so sixteen bring each kind to its end.
        for (int i = 0; i < 16; i++)
        {
            var (m, r) = read(p);
            Assert.Equal(m, r);
            Assert.Equal(p.MadeDone, p.RecycledDone);
            if (!Equals(r, last)) { changes++; last = r; }
            host.Step();
        }
        Assert.True(changes >= 3, $"{changes} changes");
        Assert.Equal((1, 1), (p.MadeDone, p.RecycledDone));
        Assert.False(made.IsActive());
        Assert.False(h.IsActive);

        // its object serves the next tween of its kind; the old handle leaves that one alone
        host.Step();
        var next = new Pair();
        var (_, second, _) = StartPair(next, kind);
        h.Kill(complete: true);
        // The setters of a stale handle must be ignored as well: a delay of 5 s, nine loops or a
        // removed callback would keep the new tween from completing in the steps below.
        h.SetDelay(5f).SetLoops(9).OnComplete(null);
        host.Step(16);
        Assert.Equal((1, 1), (next.MadeDone, next.RecycledDone));
        Assert.Equal(read(next).Item1, read(next).Item2);
        Assert.Equal(1, p.RecycledDone);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Reserved_value_tweens_and_delayed_calls_run_that_many_at_once_without_a_new_object()
    {
        using var host = Host();
        const int many = 100;   // beyond what a pool keeps unasked
        var pairs = Enumerable.Range(0, many).Select(_ => new Pair()).ToArray();
        int calls = 0;
        // The delegates are shared by the pairs, so starting the tweens makes no new ones. `count`
        // adds 0, which leaves `calls` as the number of delayed calls.
        Action call = () => calls++;
        Action<int> count = v => calls += 0;
        Action done = () => { };
        void StartAll()
        {
            foreach (var p in pairs)
            {
                p.RecycledG.DOFadeRecycled(0f, 0.2f, Ease.Linear).SetDelay(0.1f).SetUpdate(true).SetTarget(p.RecycledG);
                p.RecycledR.DOAnchorPosYRecycled(40f, 0.2f, Ease.Linear).OnComplete(done);
                p.RecycledT.DOPunchScaleRecycled(new Vector3(0.1f), 0.2f, 0, 1f);
                DOVirtual.IntRecycled(0, 30, 0.2f, Ease.OutQuad, count);
                DOVirtual.DelayedCallRecycled(0.1f, call, false);
            }
        }
        // the paths' first-use costs: one of each, to its end
        pairs[0].RecycledT.DOMoveRecycled(Vector3.One, 0.2f, Ease.Linear);
        pairs[0].RecycledG.DOColorRecycled(Color.white, 0.2f, Ease.Linear).SetLoops(2);
        // The unmeasured run warms up the start paths and makes the delayed calls run once, which
        // the total at the end includes.
        StartAll();
        host.Step(5);
        // Each pair starts four value tweens (fade, anchored Y, punch and count) and one delayed
        // call, hence 4 * many and many. The figures have to follow StartAll if a tween is added
        // there.
        DOTween.ReserveRecycled(0, 0, 4 * many, many);

        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Only the starts are measured. The second round shows that the objects of the first
            // were kept.
            StartAll();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            host.Step(5);   // all end and go back to the pools, which keep every one
            Assert.All(pairs, p => Near(40f, p.RecycledR.anchoredPosition.Y));
        }
        // The warm-up and two rounds of 100 calls make 300.
        Assert.Equal(3 * many, calls);
    }

    /// <summary>
    /// The same check for turns and scales, which have reserves of their own. The end values change
    /// with the round, 30 degrees and scale 1, then 60 and 2, so a round whose tweens did not run
    /// would be noticed.
    /// </summary>
    [Fact]
    public void Reserved_turns_and_scales_run_that_many_at_once_without_a_new_object_and_all_come_back()
    {
        using var host = Host();
        const int many = 100;   // beyond what a pool keeps unasked
        var ts = Enumerable.Range(0, many).Select(_ => NewTransform()).ToArray();
        // the paths' first-use costs: one of each, to its end
        ts[0].DORotateRecycled(new Vector3(0, 10, 0), 0.2f, Ease.Linear);
        ts[0].DOScaleRecycled(Vector3.One * 2, 0.2f, Ease.Linear);
        host.Step(3);
        // One turn and one scale per transform, so both reserves are `many`.
        DOTween.ReserveRecycled(many, many);

        for (int round = 1; round <= 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var t in ts)
            {
                t.DORotateRecycled(new Vector3(0, 30 * round, 0), 0.2f, Ease.Linear);
                t.DOScaleRecycled(Vector3.One * round, 0.2f, Ease.Linear);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            host.Step(3);   // all end and go back to the pools, which keep every one
            Assert.All(ts, t => { Near(30f * round, t.eulerAngles.Y, 0.5f); Near(round, t.localScale.X, 1e-3f); });
        }
    }

    // How the first turn ends before the second one takes its object.
    [Theory]
    [InlineData("completed")]
    [InlineData("killed")]
    [InlineData("killed, completing")]
    [InlineData("target destroyed")]
    public void A_stale_handle_does_nothing_to_the_turn_that_reuses_its_object(string end)
    {
        using var host = Host();
        var first = NewTransform();
        var a = first.DORotateRecycled(new Vector3(0, 90, 0), 0.3f, Ease.Linear);
        host.Step();
        // One step has run by now. Three more complete the 0.3 s turn; the other cases end it
        // after 0.1 s, at about 30 degrees.
        switch (end)
        {
            case "completed": host.Step(3); break;
            case "killed": a.Kill(); break;
            case "killed, completing": a.Kill(complete: true); break;
            case "target destroyed": EngineObject.DestroyImmediate(first.gameObject); break;
        }
        host.Step();   // the manager drops it: its object is spare again
        Assert.False(a.IsActive);

        var second = NewTransform();
        var b = second.DORotateRecycled(new Vector3(0, 120, 0), 1f, Ease.Linear);
        host.Step(5);
        a.Kill();
        // Complete is tried besides both forms of Kill, as each of them would end or jump the
        // second turn if the old handle still reached it.
        a.Complete();
        a.Kill(complete: true);
        Assert.True(b.IsActive);
        Assert.False(b.IsComplete);
        Near(60f, second.eulerAngles.Y, 0.5f);   // half way, left alone
        // Five more steps make up the full second: the new turn must reach its own end and finish
        // by itself.
        host.Step(5);
        Near(120f, second.eulerAngles.Y, 0.5f);
        Assert.False(b.IsActive);
        // Completing on kill had to put the first transform on its end angle, although the turn
        // was a third done.
        if (end == "killed, completing") Near(90f, first.eulerAngles.Y, 0.5f);
    }

    [Fact]
    public void A_turn_killed_and_replaced_in_one_frame_gets_its_own_object_and_turns_allocate_nothing_once_warm()
    {
        using var host = Host();
        var t = NewTransform();
        var a = t.DORotateRecycled(new Vector3(0, 90, 0), 1f, Ease.Linear);
        a.Kill();
        var b = t.DORotateRecycled(new Vector3(0, 270, 0), 1f, Ease.Linear);
        host.Step();
        // `a` was killed and replaced before a step let the manager drop it, so its object was not
        // yet free and `b` needed another. Had they shared one, this second kill would end `b`.
        a.Kill();
        Assert.True(b.IsActive);

        for (int i = 0; i < 3; i++) { t.DORotateRecycled(new Vector3(0, 10 * i, 0), 0.2f, Ease.OutSine); host.Step(3); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            var h = t.DORotateRecycled(new Vector3(0, 15 * i, 0), 0.2f, Ease.OutSine);
            host.Step();
            // Ends half the turns by kill and half by completion, with the same shared settings
            // otherwise.
            if (i % 2 == 0) h.Kill();
            host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class TweenTargetTests
{
    /// <summary>
    /// Unlike the bare Rect of TweenTests this one is a Component, so it belongs to a game object
    /// and has a transform, which the kill below starts from.
    /// </summary>
    sealed class Rect : Component, IAnchoredPosition { public System.Numerics.Vector2 anchoredPosition { get; set; } }

    [Fact]
    public void Killing_a_transform_also_ends_the_anchored_tweens_of_its_rectangle()
    {
        using var host = new HeadlessHost(0.1f);
        var rect = new GameObject("r").AddComponent<Rect>();
        var move = rect.DOAnchorPosY(100f, 1f);
        var scale = rect.transform.DOScale(2f, 1f);
        host.Step();
        // The move was started on the rectangle and the scale on its transform. A count of 2 shows
        // that a kill through the transform reaches both.
        Assert.Equal(2, rect.transform.DOKill());
        Assert.False(move.IsActive());
        Assert.False(scale.IsActive());
    }
}
