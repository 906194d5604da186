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
    // recycled tweens, each kind in its own pool
    static readonly RecyclePool<TurnTweener> s_turns = new(static () => new TurnTweener(null!, default, false, 0f));
    static readonly RecyclePool<ScaleTweener> s_scales = new(static () => new ScaleTweener(null!, default, 0f));
    static readonly RecyclePool<DelayTweener> s_delays = new(static () => new DelayTweener(0f));
    static readonly RecyclePool<ValueTweener> s_values = new(static () => new ValueTweener());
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
        s_turns.Clear();
        s_scales.Clear();
        s_delays.Clear();
        s_values.Clear();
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
        var turn = s_turns.Take();
        turn.Reuse(t, end, local, duration);
        return Start(turn, t);
    }

    /// <summary>A scale tween from the pool (or a new one), running from now on.</summary>
    internal static ScaleTweener RentScale(Transform t, Vector3 end, float duration)
    {
        var scale = s_scales.Take();
        scale.Reuse(t, end, duration);
        return Start(scale, t);
    }

    /// <summary>A delayed call from the pool (or a new one), running from now on.</summary>
    internal static DelayTweener RentDelay(float delay)
    {
        var wait = s_delays.Take();
        wait.Reuse(delay);
        return Start(wait, null);
    }

    /// <summary>A value tween from the pool (or a new one) of <paramref name="subject"/>, its target, running from now on.</summary>
    internal static ValueTweener RentValue(ValueKind kind, object subject, Vector4 end, float duration)
    {
        var value = s_values.Take();
        value.Reuse(kind, subject, end, duration);
        return Start(value, subject);
    }

    static T Start<T>(T t, object? target) where T : Tween
    {
        Add(t);
        t.target = target;
        t._recycle = true;
        return t;
    }

    // a dropped recycled tween: its old handles stop matching before it serves again
    static void Recycle(Tween t)
    {
        t._version++;
        switch (t)
        {
            case TurnTweener turn: s_turns.Give(turn); break;
            case ScaleTweener scale: s_scales.Give(scale); break;
            case DelayTweener wait: s_delays.Give(wait); break;
            case ValueTweener value: value.Release(); s_values.Give(value); break;
        }
    }

    /// <summary>Makes recycled tweens until this many of each kind are in being, and keeps at least as many when they come back.</summary>
    internal static void Reserve(int turns, int scales, int values, int delays)
    {
        s_turns.Reserve(turns);
        s_scales.Reserve(scales);
        s_values.Reserve(values);
        s_delays.Reserve(delays);
    }

    /// <summary>Recycled tweens of one kind: the spares, how many are in being (spare or running) and how many spares it keeps.</summary>
    sealed class RecyclePool<T>(Func<T> make) where T : Tween
    {
        const int DefaultRoom = 64;
        readonly Stack<T> _spare = new(16);
        int _made, _room = DefaultRoom;

        public T Take()
        {
            if (_spare.Count > 0) return _spare.Pop();
            _made++;
            return make();
        }

        public void Give(T t)
        {
            if (_spare.Count < _room) _spare.Push(t);
            else _made--;
        }

        public void Reserve(int count)
        {
            _room = Math.Max(_room, count);
            for (; _made < count; _made++) _spare.Push(make());
        }

        public void Clear()
        {
            _spare.Clear();
            _made = 0;
            _room = DefaultRoom;
        }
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
    /// Makes the recycled tweens ahead: this many turns (<c>DORotateRecycled</c>, <c>DOLocalRotateRecycled</c>),
    /// scales (<c>DOScaleRecycled</c>), value tweens (the other recycled shortcuts and <c>DOVirtual.IntRecycled</c>)
    /// and delayed calls (<c>DOVirtual.DelayedCallRecycled</c>) may run at once without a new object, so the busiest
    /// moment of a scene (everyone turning as a door swings) makes none. An owner asks as it loads for what may run
    /// at once; each count is a total in being, not added to another owner's.
    /// </summary>
    public static void ReserveRecycled(int turns, int scales, int values = 0, int delays = 0) => TweenManager.Reserve(turns, scales, values, delays);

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

    /// <summary>
    /// <see cref="Int"/> with its ease, made from a recycled object: each step hands the rounded count to
    /// <paramref name="onVirtualUpdate"/> (a delegate the caller keeps, so a count makes no garbage).
    /// </summary>
    public static TweenHandle IntRecycled(int from, int to, float duration, Ease ease, Action<int> onVirtualUpdate)
    {
        ArgumentNullException.ThrowIfNull(onVirtualUpdate);
        var count = TweenManager.RentValue(ValueKind.Count, onVirtualUpdate, default, duration);
        count.target = null;
        count.SetCount(from, to);
        count._ease = ease;
        return new TweenHandle(count);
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
