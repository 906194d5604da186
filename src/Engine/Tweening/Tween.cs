using System.Numerics;

namespace TunnelRun.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>How a rotation tween reaches its Euler target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way (never more than 180° per axis).</summary>
    Fast,
    /// <summary>The Euler values themselves are tweened, so 0 → -360 is a full turn.</summary>
    FastBeyond360,
    /// <summary>The target is added to the start rotation about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>The target is added to the start rotation about the local axes.</summary>
    LocalAxisAdd,
}

public enum PathType { Linear, CatmullRom }
public enum PathMode { Ignore, Full3D, TopDown2D, Sidescroller2D }
public enum UpdateType { Normal, Late, Fixed, Manual }

/// <summary>
/// A running animation of something over time. Made by the shortcut extensions (transform.DOMove, …),
/// <see cref="DOTween"/> and <see cref="DOVirtual"/>; configured with the Set*/On* extensions; controlled
/// with Kill, Complete, Pause, Play, Restart (null-safe extensions).
/// </summary>
public abstract class Tween
{
    /// <summary>What the tween animates (kill and lookups by target use it).</summary>
    public object? target;
    public object? id;
    /// <summary>Own speed multiplier.</summary>
    public float timeScale = 1f;

    internal float _duration;
    internal float _delay;
    internal float _delayLeft;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease = Ease.OutQuad;
    internal AnimationCurve? _curve;
    internal Func<float, float>? _easeFunc;
    internal float _overshoot = 1.70158f;
    internal float _period;
    internal bool _autoKill = true;
    internal bool _unscaled;
    internal bool _relative;
    internal bool _speedBased;
    internal bool _snapping;
    internal UpdateType _updateType;

    internal bool _active = true;       // not killed
    internal bool _playing = true;
    internal bool _started;             // start values read
    internal bool _complete;
    internal bool _playFired;
    internal float _position;           // seconds after the delay, over all loops
    internal int _completedLoops;
    internal int _loopIndex;
    internal Sequence? _parent;
    internal GameObject? _link;

    internal Action? _onStart, _onPlay, _onUpdate, _onStepComplete, _onComplete, _onKill, _onPause;

    // recycled tweens: back in their pool once the manager drops them; the version tells their handles apart
    internal bool _recycle;
    internal int _version;

    internal Tween() { _delayLeft = 0f; }

    /// <summary>Every setting and state as a new tween has them (the version is kept).</summary>
    internal void ResetForReuse()
    {
        target = null; id = null; timeScale = 1f;
        _duration = 0f; _delay = 0f; _delayLeft = 0f; _loops = 1; _loopType = LoopType.Restart;
        _ease = Ease.OutQuad; _curve = null; _easeFunc = null; _overshoot = 1.70158f; _period = 0f;
        _autoKill = true; _unscaled = false; _relative = false; _speedBased = false; _snapping = false; _updateType = UpdateType.Normal;
        _active = true; _playing = true; _started = false; _complete = false; _playFired = false;
        _position = 0f; _completedLoops = 0; _loopIndex = 0; _parent = null; _link = null;
        _onStart = _onPlay = _onUpdate = _onStepComplete = _onComplete = _onKill = _onPause = null;
        _recycle = false;
    }

    /// <summary>Seconds of one loop (known for speed-based tweens once they start).</summary>
    internal virtual float LoopDuration => _duration;

    internal int EffectiveLoops => _loops == 0 ? 1 : _loops;

    /// <summary>Seconds of all loops (infinity for infinite loops), without the delay.</summary>
    internal float TotalDuration => EffectiveLoops < 0 ? float.PositiveInfinity : LoopDuration * EffectiveLoops;

    internal bool TargetGone => (target is EngineObject eo && eo._destroyed) || (_link is not null && _link._destroyed);

    internal float EaseValue(float t)
    {
        if (_ease == Ease.Custom)
        {
            if (_curve is not null) return _curve.Evaluate(t);
            if (_easeFunc is not null) return _easeFunc(t);
            return t;
        }
        return EaseMath.Evaluate(_ease == Ease.Unset ? Ease.OutQuad : _ease, t, _overshoot, _period);
    }

    /// <summary>Reads start values; false ends the tween quietly (target gone).</summary>
    internal abstract bool Startup();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (raw progress <paramref name="raw"/>).</summary>
    internal abstract void Apply(float eased, float raw);

    /// <summary>One frame of a root tween.</summary>
    internal void Advance(float dt)
    {
        if (!_active || !_playing) return;
        if (TargetGone) { TweenManager.KillQuiet(this); return; }
        if (!_playFired) { _playFired = true; Fire(_onPlay); if (!_active) return; }
        dt *= timeScale;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        GotoPosition(_position + dt, true);
    }

    /// <summary>Moves to a position (seconds after the delay), writing the value; the heart of every tween.</summary>
    internal void GotoPosition(float pos, bool callbacks)
    {
        if (!_active) return;
        if (TargetGone) { TweenManager.KillQuiet(this); return; }
        if (!_started)
        {
            _started = true;
            bool ok;
            try { ok = Startup(); }
            catch (Exception) { ok = false; }
            if (!ok) { TweenManager.KillQuiet(this); return; }
            if (callbacks) { Fire(_onStart); if (!_active) return; }
        }
        if (pos < 0f) pos = 0f;
        float d = LoopDuration;
        int loops = EffectiveLoops;
        float total = TotalDuration;
        bool done = pos >= total;
        if (done) pos = total;
        _position = pos;

        int loop;
        float t;
        if (d <= 0f) { loop = done ? Math.Max(0, loops - 1) : 0; t = 1f; }
        else
        {
            loop = (int)MathF.Floor(pos / d);
            float local = pos - loop * d;
            if (done && loops > 0) { loop = loops - 1; local = d; }
            t = local / d;
        }
        _loopIndex = loop;
        bool back = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (back) t = 1f - t;

        int finishedLoops = done ? loops : loop;
        bool stepped = finishedLoops > _completedLoops;
        _completedLoops = finishedLoops;
        if (!done) _complete = false;

        try { Apply(EaseValue(t), t); }
        catch (Exception) { TweenManager.KillQuiet(this); return; }

        if (!callbacks) { if (done) _complete = true; return; }
        Fire(_onUpdate);
        if (!_active) return;
        if (stepped) { Fire(_onStepComplete); if (!_active) return; }
        if (done && !_complete)
        {
            _complete = true;
            Fire(_onComplete);
            if (!_active) return;
            if (_parent is null)
            {
                if (_autoKill) TweenManager.Kill(this, false);
                else _playing = false;
            }
        }
    }

    internal static void Fire(Action? a)
    {
        if (a is null) return;
        try { a(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Back to the start (value, delay and loops), without callbacks.</summary>
    internal virtual void ResetToStart(bool includeDelay)
    {
        if (_started && this is not Sequence) GotoPosition(0f, false);
        _position = 0f;
        _completedLoops = 0;
        _complete = false;
        _delayLeft = includeDelay ? _delay : 0f;
    }
}

/// <summary>A tween of one value from a start to an end.</summary>
public abstract class Tweener : Tween
{
    internal Tweener() { }
}

/// <summary>Lerp, add and distance for the value types tweens animate.</summary>
internal static class TweenMath<T>
{
    public static readonly Func<T, T, float, T> Lerp;
    public static readonly Func<T, T, T> Add;
    public static readonly Func<T, T, float> Distance;
    public static readonly Func<T, T> Round;

    static TweenMath()
    {
        object lerp, add, dist, round;
        if (typeof(T) == typeof(float))
        {
            lerp = (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t);
            add = (Func<float, float, float>)((a, b) => a + b);
            dist = (Func<float, float, float>)((a, b) => MathF.Abs(b - a));
            round = (Func<float, float>)(v => MathF.Round(v));
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector2, Vector2, Vector2>)((a, b) => a + b);
            dist = (Func<Vector2, Vector2, float>)Vector2.Distance;
            round = (Func<Vector2, Vector2>)(v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y)));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector3, Vector3, Vector3>)((a, b) => a + b);
            dist = (Func<Vector3, Vector3, float>)Vector3.Distance;
            round = (Func<Vector3, Vector3>)(v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)));
        }
        else if (typeof(T) == typeof(Vector4))
        {
            lerp = (Func<Vector4, Vector4, float, Vector4>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector4, Vector4, Vector4>)((a, b) => a + b);
            dist = (Func<Vector4, Vector4, float>)Vector4.Distance;
            round = (Func<Vector4, Vector4>)(v => new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W)));
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = (Func<Color, Color, float, Color>)((a, b, t) =>
                new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));
            add = (Func<Color, Color, Color>)((a, b) => a + b);
            dist = (Func<Color, Color, float>)((a, b) => Vector4.Distance(a.ToVector4(), b.ToVector4()));
            round = (Func<Color, Color>)(v => v);
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            lerp = (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, t) => Quaternion.Slerp(a, b, t));
            add = (Func<Quaternion, Quaternion, Quaternion>)((a, b) => Quaternion.Concatenate(a, b));
            dist = (Func<Quaternion, Quaternion, float>)((a, b) => VectorEx.Angle(a, b));
            round = (Func<Quaternion, Quaternion>)(v => v);
        }
        else if (typeof(T) == typeof(double))
        {
            lerp = (Func<double, double, float, double>)((a, b, t) => a + (b - a) * t);
            add = (Func<double, double, double>)((a, b) => a + b);
            dist = (Func<double, double, float>)((a, b) => (float)Math.Abs(b - a));
            round = (Func<double, double>)(v => Math.Round(v));
        }
        else throw new NotSupportedException($"tweens of {typeof(T).Name} are not supported");
        Lerp = (Func<T, T, float, T>)lerp;
        Add = (Func<T, T, T>)add;
        Distance = (Func<T, T, float>)dist;
        Round = (Func<T, T>)round;
    }
}

/// <summary>A tween of a value read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tweener
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    T _endInput;
    internal T _start = default!, _end = default!;
    bool _fromSet;
    T _fromValue = default!;
    readonly float _speedOrDuration;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endInput = endValue;
        _duration = duration;
        _speedOrDuration = duration;
    }

    public T startValue => _start;
    public T endValue => _end;

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tweener<T> From(T value) { _fromSet = true; _fromValue = value; return this; }

    /// <summary>Changes the end value; with <paramref name="snapStartValue"/> the start is read again.</summary>
    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        _endInput = newEnd;
        if (_started)
        {
            if (snapStartValue) _start = _getter();
            _end = _relative ? TweenMath<T>.Add(_start, newEnd) : newEnd;
        }
        return this;
    }

    internal override bool Startup()
    {
        _start = _fromSet ? _fromValue : _getter();
        _end = _relative ? TweenMath<T>.Add(_start, _endInput) : _endInput;
        if (_speedBased)
        {
            float speed = _speedOrDuration;
            _duration = speed > 0f ? TweenMath<T>.Distance(_start, _end) / speed : 0f;
        }
        return true;
    }

    internal override void Apply(float eased, float raw)
    {
        var v = raw >= 1f && eased == 1f ? _end : raw <= 0f && eased == 0f ? _start : TweenMath<T>.Lerp(_start, _end, eased);
        if (_snapping) v = TweenMath<T>.Round(v);
        _setter(v);
    }
}

/// <summary>A tween whose value is computed by a function of progress (paths, punches, shakes, jumps, Euler turns).</summary>
internal sealed class FuncTweener : Tweener
{
    readonly Func<float> _startup;
    readonly Action<float, float> _apply;
    readonly float _speedOrDuration;

    /// <param name="startup">Reads start values; returns the distance covered (for speed-based timing) or NaN when the target is gone.</param>
    public FuncTweener(float duration, Func<float> startup, Action<float, float> apply)
    {
        _duration = duration;
        _speedOrDuration = duration;
        _startup = startup;
        _apply = apply;
    }

    internal override bool Startup()
    {
        float distance = _startup();
        if (float.IsNaN(distance)) return false;
        if (_speedBased) _duration = _speedOrDuration > 0f ? distance / _speedOrDuration : 0f;
        return true;
    }

    internal override void Apply(float eased, float raw) => _apply(eased, raw);
}

/// <summary>A transform's shortest turn to an Euler rotation (world or local).</summary>
internal sealed class TurnTweener : Tweener
{
    Transform _t;
    Vector3 _end;
    bool _local;
    float _speedOrDuration;
    Quaternion _q0, _q1;

    public TurnTweener(Transform t, Vector3 end, bool local, float duration)
    {
        _t = t; _end = end; _local = local;
        _duration = duration;
        _speedOrDuration = duration;
    }

    /// <summary>Made anew for another turn (a recycled one).</summary>
    internal void Reuse(Transform t, Vector3 end, bool local, float duration)
    {
        ResetForReuse();
        _t = t; _end = end; _local = local;
        _duration = duration;
        _speedOrDuration = duration;
        _q0 = _q1 = Quaternion.Identity;
    }

    Quaternion Rotation { get => _local ? _t.localRotation : _t.rotation; set { if (_local) _t.localRotation = value; else _t.rotation = value; } }

    internal override bool Startup()
    {
        _q0 = Rotation;
        _q1 = _relative ? VectorEx.Euler(_q0.ToEuler() + _end) : VectorEx.Euler(_end);
        float distance = VectorEx.Angle(_q0, _q1);
        if (float.IsNaN(distance)) return false;
        if (_speedBased) _duration = _speedOrDuration > 0f ? distance / _speedOrDuration : 0f;
        return true;
    }

    internal override void Apply(float eased, float raw) => Rotation = raw >= 1f && eased == 1f ? _q1 : Quaternion.Slerp(_q0, _q1, eased);
}

/// <summary>A wait that only ends: a delayed call's timeline; recycled.</summary>
internal sealed class DelayTweener : Tweener
{
    public DelayTweener(float delay) { _duration = delay; }

    /// <summary>Made anew for another delayed call (a recycled one).</summary>
    internal void Reuse(float delay)
    {
        ResetForReuse();
        _duration = delay;
    }

    internal override bool Startup() => true;

    internal override void Apply(float eased, float raw) { }
}

/// <summary>A transform's local scale to a value (the pop-ins of bubbles and panels); recycled.</summary>
internal sealed class ScaleTweener : Tweener
{
    Transform _t;
    Vector3 _start, _end;

    public ScaleTweener(Transform t, Vector3 end, float duration)
    {
        _t = t; _end = end;
        _duration = duration;
    }

    /// <summary>Made anew for another scale tween (a recycled one).</summary>
    internal void Reuse(Transform t, Vector3 end, float duration)
    {
        ResetForReuse();
        _t = t; _end = end;
        _duration = duration;
    }

    internal override bool Startup()
    {
        _start = _t.localScale;
        return true;
    }

    // the values of DOScale's tweener, step for step
    internal override void Apply(float eased, float raw)
        => _t.localScale = raw >= 1f && eased == 1f ? _end : raw <= 0f && eased == 0f ? _start : TweenMath<Vector3>.Lerp(_start, _end, eased);
}

/// <summary>What a recycled value tween animates.</summary>
internal enum ValueKind { Alpha, AnchorPosY, Color, Position, PunchScale, Count }

/// <summary>
/// One value of a target, or a count handed to a callback: the recycled forms of the plain fades, moves,
/// colours, scale punches and whole-number counts, each writing what its plain tween writes, step for step.
/// </summary>
internal sealed class ValueTweener : Tweener
{
    ValueKind _kind;
    object _subject = null!;
    Vector4 _start, _end;
    int _from, _to, _vibrato;
    float _elasticity;

    /// <summary>Made anew for another tween of <paramref name="subject"/> (a recycled one).</summary>
    internal void Reuse(ValueKind kind, object subject, Vector4 end, float duration)
    {
        ResetForReuse();
        _kind = kind;
        _subject = subject;
        _start = default;
        _end = end;
        _duration = duration;
    }

    internal void SetPunch(int vibrato, float elasticity) { _vibrato = vibrato; _elasticity = elasticity; }
    internal void SetCount(int from, int to) { _from = from; _to = to; }

    /// <summary>Back in the pool: lets go of what it animated.</summary>
    internal void Release() => _subject = null!;

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    internal override bool Startup()
    {
        switch (_kind)
        {
            case ValueKind.Alpha: _start.X = ((IAlphaTarget)_subject).alpha; break;
            case ValueKind.AnchorPosY: _start.X = ((IAnchoredPosition)_subject).anchoredPosition.Y; break;
            case ValueKind.Color: _start = ((IColorTarget)_subject).color.ToVector4(); break;
            case ValueKind.Position: _start = new Vector4(((Transform)_subject).position, 0f); break;
            case ValueKind.PunchScale: _start = new Vector4(((Transform)_subject).localScale, 0f); break;
        }
        return true;
    }

    internal override void Apply(float eased, float raw)
    {
        switch (_kind)
        {
            case ValueKind.Count:
                ((Action<int>)_subject)((int)MathF.Round(_from + (_to - _from) * eased));
                return;
            case ValueKind.PunchScale:
                ((Transform)_subject).localScale = Xyz(_start) + Xyz(_end) * TweenShapes.Punch(raw, _vibrato, _elasticity);
                return;
        }
        var v = raw >= 1f && eased == 1f ? _end : raw <= 0f && eased == 0f ? _start : _start + (_end - _start) * eased;
        switch (_kind)
        {
            case ValueKind.Alpha: ((IAlphaTarget)_subject).alpha = v.X; break;
            case ValueKind.AnchorPosY:
                var r = (IAnchoredPosition)_subject;
                r.anchoredPosition = new Vector2(r.anchoredPosition.X, v.X);
                break;
            case ValueKind.Color: ((IColorTarget)_subject).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case ValueKind.Position: ((Transform)_subject).position = Xyz(v); break;
        }
    }
}

/// <summary>
/// A handle to a recycled tween. Its object may serve another tween after this one ends: the handle then
/// no longer matches it, so a late Kill or Complete does nothing to the new one.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? _tween;
    readonly int _version;

    internal TweenHandle(Tween t) { _tween = t; _version = t._version; }

    bool Current => _tween is not null && _tween._version == _version;

    public bool IsActive => Current && _tween!._active;
    public bool IsComplete => Current && _tween!._active && _tween._complete;

    public void Kill(bool complete = false) { if (Current) _tween.Kill(complete); }
    public void Complete() { if (Current) _tween.Complete(); }

    // settings as a plain tween's, applied only while the handle is current
    public TweenHandle SetDelay(float delay) { if (Current) _tween!.SetDelay(delay); return this; }
    /// <summary>True: runs on unscaled time.</summary>
    public TweenHandle SetUpdate(bool isIndependentUpdate) { if (Current) _tween!.SetUpdate(isIndependentUpdate); return this; }
    public TweenHandle SetTarget(object? target) { if (Current) _tween!.SetTarget(target); return this; }
    public TweenHandle SetLoops(int loops) { if (Current) _tween!.SetLoops(loops); return this; }
    public TweenHandle OnComplete(Action? action) { if (Current) _tween!.OnComplete(action); return this; }
}
