using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Owns the running tweens and advances them once a frame after the per-frame steps.</summary>
internal static class TweenManager
{
    static readonly List<Tween> s_tweens = new(256);
    static readonly Action<float> s_update = Update;
    static readonly Predicate<Tween> s_gone = static t =>
    {
        if (t._active) return t._parent is not null;
        if (t._recycle) Recycle(t);
        return true;
    };
    static readonly Stack<TurnTweener> s_spareTurns = new(16);
    static readonly Stack<ScaleTweener> s_spareScales = new(16);
    static readonly Stack<DelayTweener> s_spareDelays = new(8);
    // recycled turns and scales in being (spare or running), and how many of each a pool keeps
    static int s_turnsMade, s_scalesMade, s_turnRoom = DefaultRoom, s_scaleRoom = DefaultRoom;
    const int DefaultRoom = 64;
    static World? s_hooked;
    static bool s_dirty;

    static TweenManager()
    {
        World.WorldReset += OnWorldReset;
        Hook();
    }

    static void Hook()
    {
        var w = World.Current;
        if (ReferenceEquals(s_hooked, w)) return;
        s_hooked = w;
        w.Hooks.AfterUpdate += s_update;
    }

    static void OnWorldReset()
    {
        foreach (var t in s_tweens) { t._active = false; t._playing = false; }
        s_tweens.Clear();
        s_spareTurns.Clear();
        s_spareScales.Clear();
        s_spareDelays.Clear();
        s_turnsMade = s_scalesMade = 0;
        s_turnRoom = s_scaleRoom = DefaultRoom;
        s_dirty = false;
        DOTween.timeScale = 1f;
        Hook();
    }

    internal static int Count
    {
        get { int n = 0; foreach (var t in s_tweens) if (t._active && t._parent is null) n++; return n; }
    }

    internal static T Add<T>(T t) where T : Tween
    {
        Hook();
        t._ease = t is Sequence ? Ease.Linear : DOTween.defaultEaseType;
        t._autoKill = DOTween.defaultAutoKill;
        s_tweens.Add(t);
        return t;
    }

    static void Update(float dt)
    {
        float udt = Time.unscaledDeltaTime;
        float global = DOTween.timeScale;
        int n = s_tweens.Count; // tweens made during the walk start next frame
        for (int i = 0; i < n; i++)
        {
            var t = s_tweens[i];
            if (!t._active || t._parent is not null) continue;
            t.Advance((t._unscaled ? udt : dt) * global);
        }
        if (s_dirty)
        {
            s_dirty = false;
            s_tweens.RemoveAll(s_gone);
        }
    }

    internal static void Detach(Tween t) => s_dirty = true;

    /// <summary>A shortest turn from the pool (or a new one), running from now on.</summary>
    internal static TurnTweener RentTurn(Transform t, Vector3 end, bool local, float duration)
    {
        TurnTweener turn;
        if (s_spareTurns.Count > 0) { turn = s_spareTurns.Pop(); turn.Reuse(t, end, local, duration); }
        else { turn = new TurnTweener(t, end, local, duration); s_turnsMade++; }
        Add(turn);
        turn.target = t;
        turn._recycle = true;
        return turn;
    }

    /// <summary>A scale tween from the pool (or a new one), running from now on.</summary>
    internal static ScaleTweener RentScale(Transform t, Vector3 end, float duration)
    {
        ScaleTweener scale;
        if (s_spareScales.Count > 0) { scale = s_spareScales.Pop(); scale.Reuse(t, end, duration); }
        else { scale = new ScaleTweener(t, end, duration); s_scalesMade++; }
        Add(scale);
        scale.target = t;
        scale._recycle = true;
        return scale;
    }

    /// <summary>A delayed call from the pool (or a new one), running from now on.</summary>
    internal static DelayTweener RentDelay(float delay)
    {
        DelayTweener wait;
        if (s_spareDelays.Count > 0) { wait = s_spareDelays.Pop(); wait.Reuse(delay); }
        else wait = new DelayTweener(delay);
        Add(wait);
        wait._recycle = true;
        return wait;
    }

    // a dropped recycled tween: its old handles stop matching before it serves again
    static void Recycle(Tween t)
    {
        t._version++;
        if (t is TurnTweener turn)
        {
            if (s_spareTurns.Count < s_turnRoom) s_spareTurns.Push(turn);
            else s_turnsMade--;
        }
        else if (t is ScaleTweener scale)
        {
            if (s_spareScales.Count < s_scaleRoom) s_spareScales.Push(scale);
            else s_scalesMade--;
        }
        else if (t is DelayTweener wait && s_spareDelays.Count < 64) s_spareDelays.Push(wait);
    }

    /// <summary>Makes recycled turns and scales until this many of each are in being, and keeps at least as many when they come back.</summary>
    internal static void Reserve(int turns, int scales)
    {
        s_turnRoom = Math.Max(s_turnRoom, turns);
        s_scaleRoom = Math.Max(s_scaleRoom, scales);
        for (; s_turnsMade < turns; s_turnsMade++) s_spareTurns.Push(new TurnTweener(null!, default, false, 0f));
        for (; s_scalesMade < scales; s_scalesMade++) s_spareScales.Push(new ScaleTweener(null!, default, 0f));
    }

    /// <summary>Kills a tween; with <paramref name="complete"/> it first jumps to its end (firing its completion).</summary>
    internal static void Kill(Tween t, bool complete)
    {
        if (!t._active) return;
        if (complete && !t._complete && t.EffectiveLoops >= 0)
        {
            t._delayLeft = 0f;
            t.GotoPosition(t.TotalDuration, true);
            if (!t._active) return;
        }
        t._active = false;
        t._playing = false;
        s_dirty = true;
        if (t is Sequence s) s.KillChildren();
        Tween.Fire(t._onKill);
    }

    /// <summary>Ends a tween whose target is gone or whose setter failed: no completion, no error.</summary>
    internal static void KillQuiet(Tween t)
    {
        if (!t._active) return;
        t._active = false;
        t._playing = false;
        s_dirty = true;
        if (t is Sequence s) s.KillChildren();
        Tween.Fire(t._onKill);
    }

    internal static bool Matches(Tween t, object targetOrId)
        => ReferenceEquals(t.target, targetOrId) || (t.id is not null && t.id.Equals(targetOrId)) || SameRect(t.target, targetOrId);

    // A UI rectangle and its object's transform are one target, as they are one object on a phone:
    // killing a transform's tweens also ends its anchored-position tweens, and the other way round.
    static bool SameRect(object? a, object b)
    {
        if (a is Transform ta && b is IAnchoredPosition and Component cb) return cb.IsAttached && ReferenceEquals(cb.transform, ta);
        if (b is Transform tb && a is IAnchoredPosition and Component ca) return ca.IsAttached && ReferenceEquals(ca.transform, tb);
        return false;
    }

    /// <summary>Runs <paramref name="action"/> on every live root tween matching the target or id; returns how many.</summary>
    internal static int ForEach(object? targetOrId, Action<Tween> action)
    {
        if (targetOrId is null) return 0;
        int count = 0;
        int n = s_tweens.Count;
        for (int i = 0; i < n && i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (!t._active || t._parent is not null || !Matches(t, targetOrId)) continue;
            count++;
            action(t);
        }
        return count;
    }

    internal static List<Tween> Live()
    {
        var list = new List<Tween>();
        foreach (var t in s_tweens) if (t._active && t._parent is null) list.Add(t);
        return list;
    }
}

/// <summary>Entry points of the tween library: value tweens, sequences, kill and lookups by target or id.</summary>
public static class DOTween
{
    /// <summary>Speed of every tween.</summary>
    public static float timeScale = 1f;
    /// <summary>Ease of new tweens (sequences use linear).</summary>
    public static Ease defaultEaseType = Ease.OutQuad;
    public static bool defaultAutoKill = true;

    public static Sequence Sequence() => TweenManager.Add(new Sequence());

    /// <summary>
    /// Makes the recycled tweens (<c>DORotateRecycled</c>, <c>DOLocalRotateRecycled</c>, <c>DOScaleRecycled</c>)
    /// ahead: this many turns and scales may run at once without a new object, so the busiest moment of a
    /// scene (everyone turning as a door swings) makes none. A scene asks as it loads for what may move at once.
    /// </summary>
    public static void ReserveRecycled(int turns, int scales) => TweenManager.Reserve(turns, scales);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => TweenManager.Add(new Tweener<float>(getter, setter, endValue, duration));
    public static Tweener<double> To(Func<double> getter, Action<double> setter, double endValue, float duration)
        => TweenManager.Add(new Tweener<double>(getter, setter, endValue, duration));
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => TweenManager.Add(new Tweener<Vector2>(getter, setter, endValue, duration));
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => TweenManager.Add(new Tweener<Vector3>(getter, setter, endValue, duration));
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => TweenManager.Add(new Tweener<Vector4>(getter, setter, endValue, duration));
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => TweenManager.Add(new Tweener<Color>(getter, setter, endValue, duration));
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => TweenManager.Add(new Tweener<Quaternion>(getter, setter, endValue, duration));

    /// <summary>Integer value tween (rounded to the nearest integer at each step).</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        int start = 0;
        return TweenManager.Add(new FuncTweener(duration,
            () => { start = getter(); return MathF.Abs(endValue - start); },
            (e, _) => setter((int)MathF.Round(start + (endValue - start) * e))));
    }

    /// <summary>Alpha of a colour value.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        => To(() => getter().a, a => setter(getter().WithAlpha(a)), endAlpha, duration);

    /// <summary>A shake of a three-component value around its start (shake mode: the value returns to the start).</summary>
    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(getter, setter, duration, new Vector3(strength), vibrato, randomness, fadeOut, false);

    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut, false);

    internal static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool snapping)
    {
        var offsets = TweenShapes.ShakeOffsets(duration, strength, vibrato, randomness, fadeOut);
        Vector3 start = default;
        var t = new FuncTweener(duration, () => { start = getter(); return 0f; }, (_, raw) =>
        {
            var v = start + TweenShapes.SampleOffsets(offsets, raw);
            if (snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
            setter(v);
        });
        return TweenManager.Add(t).SetEase(Ease.Linear);
    }

    /// <summary>A punch of a three-component value: out toward <paramref name="direction"/> and back, settling on the start.</summary>
    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 start = default;
        var t = new FuncTweener(duration, () => { start = getter(); return 0f; },
            (_, raw) => setter(start + direction * TweenShapes.Punch(raw, vibrato, elasticity)));
        return TweenManager.Add(t).SetEase(Ease.Linear);
    }

    // ---- control by target or id ----

    static readonly Action<Tween> s_killPlain = static t => TweenManager.Kill(t, false);
    static readonly Action<Tween> s_killComplete = static t => TweenManager.Kill(t, true);

    /// <summary>Kills every tween with this target or id; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) => TweenManager.ForEach(targetOrId, complete ? s_killComplete : s_killPlain);

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenManager.Live()) { TweenManager.Kill(t, complete); n++; }
        return n;
    }

    public static int Complete(object? targetOrId) => TweenManager.ForEach(targetOrId, static t => t.Complete());
    public static int Pause(object? targetOrId) => TweenManager.ForEach(targetOrId, static t => t.Pause());
    public static int Play(object? targetOrId) => TweenManager.ForEach(targetOrId, static t => t.Play());
    public static int Restart(object? targetOrId) => TweenManager.ForEach(targetOrId, static t => t.Restart());

    /// <summary>True when a live tween has this target or id (and, when asked, is playing).</summary>
    public static bool IsTweening(object? targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        if (targetOrId is null) return false;
        foreach (var t in TweenManager.Live())
            if (TweenManager.Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying())) return true;
        return false;
    }

    public static List<Tween> TweensByTarget(object target, bool playingOnly = false)
        => TweenManager.Live().Where(t => ReferenceEquals(t.target, target) && (!playingOnly || t.IsPlaying())).ToList();

    public static List<Tween> TweensById(object id, bool playingOnly = false)
        => TweenManager.Live().Where(t => t.id is not null && t.id.Equals(id) && (!playingOnly || t.IsPlaying())).ToList();

    public static int TotalActiveTweens() => TweenManager.Count;
    public static int TotalPlayingTweens() => TweenManager.Live().Count(t => t.IsPlaying());
}

/// <summary>Tweens of no particular object: delayed calls and value tweens feeding a callback.</summary>
public static class DOVirtual
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real time unless told otherwise).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
        => DOTween.Sequence().AppendInterval(delay).OnStepComplete(callback).SetUpdate(ignoreTimeScale);

    /// <summary>
    /// <see cref="DelayedCall"/> made from a recycled object: the caller keeps only the handle; once the call
    /// is made its object serves a later one and the old handle does nothing.
    /// </summary>
    public static TweenHandle DelayedCallRecycled(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var wait = TweenManager.RentDelay(delay);
        wait._onStepComplete = callback;
        wait._unscaled = ignoreTimeScale;
        return new TweenHandle(wait);
    }

    public static Tweener Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        float v = from;
        return DOTween.To(() => v, x => { v = x; onVirtualUpdate(x); }, to, duration);
    }

    public static Tweener Int(int from, int to, float duration, Action<int> onVirtualUpdate)
    {
        int v = from;
        return DOTween.To(() => v, x => { v = x; onVirtualUpdate(x); }, to, duration);
    }

    public static Tweener Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> onVirtualUpdate)
    {
        var v = from;
        return DOTween.To(() => v, x => { v = x; onVirtualUpdate(x); }, to, duration);
    }

    public static Tweener Color(Color from, Color to, float duration, Action<Color> onVirtualUpdate)
    {
        var v = from;
        return DOTween.To(() => v, x => { v = x; onVirtualUpdate(x); }, to, duration);
    }

    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType)
        => from + (to - from) * EaseMath.Evaluate(easeType, lifetimePercentage);

    public static float EasedValue(float from, float to, float lifetimePercentage, AnimationCurve curve)
        => from + (to - from) * curve.Evaluate(lifetimePercentage);
}
