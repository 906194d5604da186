namespace TunnelRun.Engine;

/// <summary>Settings of a tween, chainable: transform.DOMove(p, 1).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(done).</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t._ease = ease == Ease.Unset ? DOTween.defaultEaseType : ease;
        t._curve = null; t._easeFunc = null;
        return t;
    }

    /// <summary>Back ease overshoot, or elastic amplitude.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease);
        t._overshoot = overshoot;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t._overshoot = amplitude;
        t._period = period;
        return t;
    }

    /// <summary>Eases by a curve over normalised time.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t._ease = Ease.Custom; t._curve = curve; t._easeFunc = null;
        return t;
    }

    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        t._ease = Ease.Custom; t._easeFunc = ease; t._curve = null;
        return t;
    }

    /// <summary>Number of loops (-1: endless).</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (t._started) return t;
        t._loops = loops < 0 ? -1 : loops;
        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        if (t._started) return t;
        t._loops = loops < 0 ? -1 : loops;
        t._loopType = loopType;
        return t;
    }

    /// <summary>Seconds before the tween starts (read its start values).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t._started) return t;
        t._delay = MathF.Max(0f, delay);
        t._delayLeft = t._delay;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween { t._autoKill = autoKillOnCompletion; return t; }

    /// <summary>True: the tween runs on unscaled time (keeps moving while the game is paused).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t._unscaled = isIndependentUpdate; return t; }

    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        t._updateType = updateType;
        t._unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween { if (!t._started) t._relative = isRelative; return t; }

    /// <summary>The duration given at creation is a speed in units per second.</summary>
    public static T SetSpeedBased<T>(this T t, bool isSpeedBased = true) where T : Tween { if (!t._started) t._speedBased = isSpeedBased; return t; }

    /// <summary>Rounds written values to whole numbers.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tween { t._snapping = snapping; return t; }

    /// <summary>Ends the tween quietly once <paramref name="gameObject"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, GameObject gameObject) where T : Tween { t.target ??= gameObject; t._link = gameObject; return t; }

    public static T OnStart<T>(this T t, Action? action) where T : Tween { t._onStart = action; return t; }
    public static T OnPlay<T>(this T t, Action? action) where T : Tween { t._onPlay = action; return t; }
    public static T OnPause<T>(this T t, Action? action) where T : Tween { t._onPause = action; return t; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t._onUpdate = action; return t; }
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t._onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t._onComplete = action; return t; }
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t._onKill = action; return t; }

    // ---- sequences ----

    public static Sequence Append(this Sequence s, Tween t) => s.AddTween(s.Length, t);
    /// <summary>Runs <paramref name="t"/> together with the item added last.</summary>
    public static Sequence Join(this Sequence s, Tween t) => s.AddTween(s.LastStart, t);
    public static Sequence Insert(this Sequence s, float atPosition, Tween t) => s.AddTween(MathF.Max(0f, atPosition), t);
    public static Sequence AppendInterval(this Sequence s, float interval) => s.AddInterval(interval);
    public static Sequence AppendCallback(this Sequence s, Action callback) => s.AddCallback(s.Length, callback);
    public static Sequence InsertCallback(this Sequence s, float atPosition, Action callback) => s.AddCallback(MathF.Max(0f, atPosition), callback);
}

/// <summary>Control and state of a tween; every call is safe on a null or killed tween.</summary>
public static class TweenExtensions
{
    public static bool IsActive(this Tween? t) => t is not null && t._active;
    public static bool IsPlaying(this Tween? t) => t is not null && t._active && t._playing && !t._complete;
    public static bool IsComplete(this Tween? t) => t is not null && t._active && t._complete;

    public static void Kill(this Tween? t, bool complete = false)
    {
        if (t is null || !t._active || t._parent is not null) return;
        TweenManager.Kill(t, complete);
    }

    /// <summary>Jumps to the end, firing completion (endless tweens cannot complete).</summary>
    public static void Complete(this Tween? t)
    {
        if (t is null || !t._active || t._complete || t._parent is not null || t.EffectiveLoops < 0) return;
        t._delayLeft = 0f;
        t.GotoPosition(t.TotalDuration, true);
    }

    public static T Pause<T>(this T t) where T : Tween?
    {
        if (t is not null && t._active && t._playing) { t._playing = false; Tween.Fire(t._onPause); }
        return t;
    }

    public static T Play<T>(this T t) where T : Tween?
    {
        if (t is not null && t._active) t._playing = true;
        return t;
    }

    public static void TogglePause(this Tween? t)
    {
        if (t is null || !t._active) return;
        if (t._playing) t.Pause(); else t.Play();
    }

    /// <summary>Back to the start and playing again (needs a tween that is still alive, e.g. auto-kill off).</summary>
    public static void Restart(this Tween? t, bool includeDelay = true)
    {
        if (t is null || !t._active) return;
        t.ResetToStart(includeDelay);
        t._playing = true;
    }

    public static void Rewind(this Tween? t, bool includeDelay = true)
    {
        if (t is null || !t._active) return;
        t.ResetToStart(includeDelay);
        t._playing = false;
    }

    /// <summary>Jumps to <paramref name="to"/> seconds (after the delay) without firing callbacks.</summary>
    public static void Goto(this Tween? t, float to, bool andPlay = false)
    {
        if (t is null || !t._active) return;
        t._delayLeft = 0f;
        t.GotoPosition(to, false);
        if (t._active) t._playing = andPlay && !t._complete;
    }

    /// <summary>Seconds of one loop, or of all loops (infinity when endless); the delay is not counted.</summary>
    public static float Duration(this Tween? t, bool includeLoops = true)
        => t is null ? 0f : includeLoops ? t.TotalDuration : t.LoopDuration;

    public static float Elapsed(this Tween? t, bool includeLoops = true)
    {
        if (t is null) return 0f;
        if (includeLoops) return t._position;
        float d = t.LoopDuration;
        return d <= 0f ? 0f : t._complete ? d : t._position - t._loopIndex * d;
    }

    public static float ElapsedPercentage(this Tween? t, bool includeLoops = true)
    {
        if (t is null) return 0f;
        float d = includeLoops ? t.TotalDuration : t.LoopDuration;
        return d <= 0f || float.IsInfinity(d) ? (t._complete ? 1f : 0f) : Mathf.Clamp01(t.Elapsed(includeLoops) / d);
    }

    public static int CompletedLoops(this Tween? t) => t?._completedLoops ?? 0;
    public static int Loops(this Tween? t) => t?._loops ?? 0;
    public static float Delay(this Tween? t) => t?._delay ?? 0f;

    /// <summary>For routines: "yield return tween.WaitForCompletion();" resumes once it completes or is killed.</summary>
    public static IYieldInstruction WaitForCompletion(this Tween? t) => new WaitUntil(() => t is null || !t._active || t._complete);

    public static IYieldInstruction WaitForKill(this Tween? t) => new WaitUntil(() => t is null || !t._active);
}
