/*
 * Turns a call on a transform, material or UI object into a tween that TweenManager runs. Plain
 * tweens go mainly through Make, which pairs a getter and a setter with an end value, or MakeFunc,
 * which takes a startup function and one that writes from progress. Start values are normally read
 * when the tween first runs, after its delay, so settings such as relative or speed-based still
 * count if they are put on the returned tween before then. The lambdas of a MakeFunc tween share
 * captured locals: startup fills them and apply reads them. The Recycled forms rent an object and
 * return a versioned handle, since that object may later serve another tween.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Tweens started from the object they animate: transform.DOMove(...), material.DOFade(...), image.DOFade(...).</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// T needs a branch in TweenMath. For another type the first lerp throws inside GotoPosition,
    /// which catches it and kills the tween without a message.
    /// </summary>
    static Tweener<T> Make<T>(object target, Func<T> get, Action<T> set, T end, float duration, bool snapping = false)
    {
        var t = TweenManager.Add(new Tweener<T>(get, set, end, duration));
        // The getter and setter hide what they animate, so the target is stored separately:
        // TargetGone checks it to end the tween once an engine object is destroyed, and the calls
        // by target look for it.
        t.target = target;
        t._snapping = snapping;
        return t;
    }

    /// <summary>
    /// The startup function returns the distance covered, which matters only for speed-based
    /// tweens, where duration = distance / speed; NaN ends the tween quietly. The apply function
    /// gets eased and raw progress, and shapes with a curve of their own use the raw one.
    /// </summary>
    static FuncTweener MakeFunc(object target, float duration, Func<float> startup, Action<float, float> apply, Ease ease)
    {
        var t = TweenManager.Add(new FuncTweener(duration, startup, apply));
        t.target = target;
        t._ease = ease;
        return t;
    }

    /// <summary>
    /// An axis other than 0 or 1 counts as Z, here and in Axis. WithAxis((1, 2, 3), 1, 9) gives (1,
    /// 9, 3).
    /// </summary>
    static Vector3 WithAxis(Vector3 v, int axis, float x) => axis switch { 0 => new(x, v.Y, v.Z), 1 => new(v.X, x, v.Z), _ => new(v.X, v.Y, x) };
    static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    // ---- moves ----

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => Make(t, () => t.position, v => t.position = v, endValue, duration, snapping);
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) => MoveAxis(t, 0, endValue, duration, snapping, false);
    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) => MoveAxis(t, 1, endValue, duration, snapping, false);
    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) => MoveAxis(t, 2, endValue, duration, snapping, false);

    /// <summary><see cref="DOMove"/> with its ease, made from a recycled object (see <see cref="DOColorRecycled"/>).</summary>
    public static TweenHandle DOMoveRecycled(this Transform t, Vector3 endValue, float duration, Ease ease)
        => Recycled(ValueKind.Position, t, new Vector4(endValue, 0f), duration, ease);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => Make(t, () => t.localPosition, v => t.localPosition = v, endValue, duration, snapping);
    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) => MoveAxis(t, 0, endValue, duration, snapping, true);
    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) => MoveAxis(t, 1, endValue, duration, snapping, true);
    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) => MoveAxis(t, 2, endValue, duration, snapping, true);

    /// <summary>
    /// The setter reads the position again on each write and replaces one component only. An X
    /// tween and a Y tween can therefore run on one transform together, while a full DOMove would
    /// overwrite both.
    /// </summary>
    static Tweener<float> MoveAxis(Transform t, int axis, float end, float duration, bool snapping, bool local)
        => local
            ? Make(t, () => Axis(t.localPosition, axis), x => t.localPosition = WithAxis(t.localPosition, axis, x), end, duration, snapping)
            : Make(t, () => Axis(t.position, axis), x => t.position = WithAxis(t.position, axis, x), end, duration, snapping);

    // ---- rotations ----

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, endValue, duration, mode, false);

    /// <summary>
    /// The shortest turn of <see cref="DORotate"/>, with its ease, made from recycled objects: the caller keeps
    /// only the handle; once the turn is over its object serves a later turn and the old handle does nothing.
    /// </summary>
    public static TweenHandle DORotateRecycled(this Transform t, Vector3 endValue, float duration, Ease ease)
    {
        // Renting comes first because a reused turn passes through ResetForReuse, which puts the
        // ease back to OutQuad. The handle copies the version the object has now and stops
        // matching once that version changes.
        var turn = TweenManager.RentTurn(t, endValue, false, duration);
        turn._ease = ease;
        return new TweenHandle(turn);
    }

    /// <summary><see cref="DORotateRecycled"/> in local Euler angles (a door's swing).</summary>
    public static TweenHandle DOLocalRotateRecycled(this Transform t, Vector3 endValue, float duration, Ease ease)
    {
        // The true makes the turn read and write localRotation instead of rotation.
        var turn = TweenManager.RentTurn(t, endValue, true, duration);
        turn._ease = ease;
        return new TweenHandle(turn);
    }

    /// <summary>
    /// The return type is the plain Tweener because the mode decides the class behind it: a
    /// TurnTweener for the shortest turn, a FuncTweener for the other modes.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, endValue, duration, mode, true);

    /// <summary>
    /// Slerps between quaternions, so the end carries no count of full turns. When relative, the
    /// end becomes the start rotation followed by this one.
    /// </summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Make(t, () => t.rotation, q => t.rotation = q, endValue, duration);

    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => Make(t, () => t.localRotation, q => t.localRotation = q, endValue, duration);

    /// <summary>Turns so the forward axis points at <paramref name="towards"/>.</summary>
    public static Tweener<Quaternion> DOLookAt(this Transform t, Vector3 towards, float duration)
    {
        var tw = Make(t, () => t.rotation, q => t.rotation = q, Quaternion.Identity, duration);
        // Both ends are fixed at the time of the call: From stores the present rotation and the
        // direction is taken from the present position. Moving the transform during a delay does
        // not change where it will turn. ChangeEndValue only stores the new end while the tween
        // has not started; Startup then copies it.
        tw.From(t.rotation).ChangeEndValue(VectorEx.LookRotation(towards - t.position));
        return tw;
    }

    /// <summary>
    /// Picks the tween for a mode. The shortest turn slerps between two rotations, FastBeyond360
    /// lerps Euler angles, and the two axis modes add a growing turn to the start rotation.
    /// </summary>
    static Tweener Rotate(Transform t, Vector3 end, float duration, RotateMode mode, bool local)
    {
        // Tested by exclusion, so Fast and any value outside the enum take the shortest turn.
        if (mode is not (RotateMode.FastBeyond360 or RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd))
        {
            // the shortest turn, the common one: one object, no callbacks (people turn on every arrival)
            var turn = TweenManager.Add(new TurnTweener(t, end, local, duration));
            // The TurnTweener constructor keeps the transform in a private field only, so target
            // has to be set here for lookups and for the destroyed-object check.
            turn.target = t;
            turn._ease = DOTween.defaultEaseType;
            return turn;
        }
        // World or local is settled once here; the lambdas below work with either through get and
        // set.
        Func<Quaternion> get = local ? () => t.localRotation : () => t.rotation;
        Action<Quaternion> set = local ? q => t.localRotation = q : q => t.rotation = q;
        // Declared ahead of the switch because a startup lambda reads tw._relative. The lambda
        // captures the variable, not its value, so it sees the finished tween when it runs after
        // the assignment.
        FuncTweener tw = null!;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
            {
                // Shared by the two lambdas: startup writes them once, apply reads them on each
                // step.
                Vector3 from = default, to = default;
                tw = MakeFunc(t, duration, () =>
                {
                    from = get().ToEuler();
                    // The relative flag is read here and not at the call, since the caller sets it
                    // on the tween after getting it back.
                    to = tw._relative ? from + end : end;
                    // The distance is in degrees, so a speed-based tween takes its duration
                    // argument as degrees per second: from 0 to -360 at 90 lasts 4 seconds.
                    // Lerping the angles themselves keeps the full turn, with -90 at a quarter of
                    // the way.
                    return (to - from).Length();
                }, (e, _) => set(VectorEx.Euler(from + (to - from) * e)), DOTween.defaultEaseType);
                return tw;
            }
            default:   // WorldAxisAdd, LocalAxisAdd
            {
                Quaternion q0 = default;
                // Concatenate applies its first argument first. With q0 first, the added turn is
                // about the world axes, or the parent's axes for a local rotation; with r first,
                // it is about the object's own axes.
                bool world = mode == RotateMode.WorldAxisAdd;
                tw = MakeFunc(t, duration, () => { q0 = get(); return end.Length(); }, (e, _) =>
                {
                    // The added turn is worked out from the start rotation at each step and not
                    // piled onto the last one, so rounding does not build up and turns past 180
                    // degrees work: an end of (0, 360, 0) is at 180 degrees when e is 0.5.
                    var r = VectorEx.Euler(end * e);
                    set(world ? Quaternion.Concatenate(q0, r) : Quaternion.Concatenate(r, q0));
                }, DOTween.defaultEaseType);
                return tw;
            }
        }
    }

    // ---- scale ----

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration)
        => Make(t, () => t.localScale, v => t.localScale = v, endValue, duration);
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// <see cref="DOScale(Transform, Vector3, float)"/> with its ease and completion, made from recycled objects: the
    /// caller keeps only the handle (see <see cref="DORotateRecycled"/>).
    /// </summary>
    public static TweenHandle DOScaleRecycled(this Transform t, Vector3 endValue, float duration, Ease ease, Action? onComplete = null)
    {
        var scale = TweenManager.RentScale(t, endValue, duration);
        scale._ease = ease;
        // Set after renting, because a reused object has its callbacks cleared by ResetForReuse. A
        // null simply leaves the tween without one.
        scale._onComplete = onComplete;
        return new TweenHandle(scale);
    }
    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) => ScaleAxis(t, 0, endValue, duration);
    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) => ScaleAxis(t, 1, endValue, duration);
    public static Tweener<float> DOScaleZ(this Transform t, float endValue, float duration) => ScaleAxis(t, 2, endValue, duration);
    /// <summary>
    /// Like MoveAxis, writes back the other two components as they are at that moment, so tweens of
    /// different axes do not undo one another.
    /// </summary>
    static Tweener<float> ScaleAxis(Transform t, int axis, float end, float duration)
        => Make(t, () => Axis(t.localScale, axis), x => t.localScale = WithAxis(t.localScale, axis, x), end, duration);

    // ---- punches and shakes ----

    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, () => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity);
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => Punch(t, () => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Punches the local Euler angles by <paramref name="punch"/> degrees.</summary>
    public static Tweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Quaternion q0 = default;
        // The punch is applied before q0, so it swings about the object's own axes. The distance
        // of 0 means that a speed-based setting would give a duration of 0.
        return MakeFunc(t, duration, () => { q0 = t.localRotation; return 0f; },
            (_, raw) => t.localRotation = Quaternion.Concatenate(VectorEx.Euler(punch * TweenShapes.Punch(raw, vibrato, elasticity)), q0), Ease.Linear);
    }

    /// <summary>
    /// <see cref="DOPunchScale"/> made from a recycled object: the caller keeps only the handle (see
    /// <see cref="DORotateRecycled"/>); its target is the transform.
    /// </summary>
    public static TweenHandle DOPunchScaleRecycled(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var p = TweenManager.RentValue(ValueKind.PunchScale, t, new Vector4(punch, 0f), duration);
        // Needed for each rented punch: Reuse does not touch vibrato and elasticity, so without
        // this call the object would keep the numbers of its previous punch.
        p.SetPunch(vibrato, elasticity);
        p._ease = Ease.Linear;
        return new TweenHandle(p);
    }

    /// <summary>
    /// Offsets a value from where it was when the tween started. It runs on raw progress, so an
    /// ease set later on the tween does not bend the punch.
    /// </summary>
    static Tweener Punch(object target, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping = false)
    {
        Vector3 start = default;
        return MakeFunc(target, duration, () => { start = get(); return 0f; }, (_, raw) =>
        {
            // Measured from the stored start and not from the current value, so offsets do not add
            // up. With start (1, 1, 1), punch (0.2, 0, 0) and a shape value of 0.5 the result is
            // (1.1, 1, 1). Rounding is done in this lambda because FuncTweener does not look at
            // _snapping.
            var v = start + punch * TweenShapes.Punch(raw, vibrato, elasticity);
            set(snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v);
        }, Ease.Linear);
    }

    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position; a zero component of <paramref name="strength"/> keeps that axis still.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => DOTween.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut, snapping).SetTarget(t);

    public static Tweener DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // The offsets are made once, at the call, and only sampled afterwards, so loops and
        // restarts repeat the same shake. The start rotation is still read when the tween starts.
        var offsets = TweenShapes.ShakeOffsets(duration, strength, vibrato, randomness, fadeOut);
        Quaternion q0 = default;
        return MakeFunc(t, duration, () => { q0 = t.localRotation; return 0f; },
            (_, raw) => t.localRotation = Quaternion.Concatenate(VectorEx.Euler(TweenShapes.SampleOffsets(offsets, raw)), q0), Ease.Linear);
    }

    public static Tweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => DOTween.Shake(() => t.localScale, v => t.localScale = v, duration, new Vector3(strength), vibrato, randomness, fadeOut, false).SetTarget(t);

    // ---- jumps and paths ----

    /// <summary>Moves to <paramref name="endValue"/> in <paramref name="numJumps"/> arcs of height <paramref name="jumpPower"/>.</summary>
    public static Sequence DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(t, () => t.position, v => t.position = v, endValue, jumpPower, numJumps, duration, snapping);

    public static Sequence DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(t, () => t.localPosition, v => t.localPosition = v, endValue, jumpPower, numJumps, duration, snapping);

    /// <summary>
    /// Wraps one linear move in a sequence. The caller gets the sequence, so an ease set on it
    /// bends the timeline, and travel and height then change pace together.
    /// </summary>
    static Sequence Jump(object target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float power, int jumps, float duration, bool snapping)
    {
        Vector3 start = default;
        // The distance is the straight line from start to end; the height of the arcs is not
        // counted.
        var move = MakeFunc(target, duration, () => { start = get(); return Vector3.Distance(start, end); }, (e, raw) =>
        {
            var v = start + (end - start) * e;
            v.Y += TweenShapes.JumpHeight(raw, power, jumps);
            // Lands on the end itself, free of lerp rounding and of any height left over. Snapping
            // still applies after this, so an end of 2.4 lands on 2.
            if (raw >= 1f) v = end;
            set(snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v);
        }, Ease.Linear);
        // The target goes on the sequence as well as on the move, because a nested tween is
        // detached from the manager and driven only by its sequence.
        var s = DOTween.Sequence().SetTarget(target);
        s.Append(move);
        return s;
    }

    /// <summary>Moves through <paramref name="path"/> (starting from the current position) at an even speed.</summary>
    public static Tweener DOPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null)
        => Path(t, () => t.position, v => t.position = v, path, duration, pathType, resolution);

    public static Tweener DOLocalPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null)
        => Path(t, () => t.localPosition, v => t.localPosition = v, path, duration, pathType, resolution);

    static Tweener Path(object target, Func<Vector3> get, Action<Vector3> set, Vector3[] waypoints, float duration, PathType type, int resolution)
    {
        // Checked at the call so the caller sees the exception. Inside the startup lambda it would
        // be caught by GotoPosition, and the tween would just end.
        ArgumentNullException.ThrowIfNull(waypoints);
        // Copied so that the caller can change or reuse the array before the tween starts.
        var points = (Vector3[])waypoints.Clone();
        TweenPath? path = null;
        FuncTweener tw = null!;
        tw = MakeFunc(target, duration, () =>
        {
            var start = get();
            var pts = points;
            // Relative waypoints are all offsets from the start, not from one another: with start
            // (1, 0, 0), waypoints (2, 0, 0) and (5, 0, 0) become (3, 0, 0) and (6, 0, 0). The
            // shift is made on a second copy, which leaves points unshifted.
            if (tw._relative) { pts = (Vector3[])points.Clone(); for (int i = 0; i < pts.Length; i++) pts[i] += start; }
            // Built at startup because the path begins at the position the object has then. Its
            // length is returned, so a speed-based path is timed by the path and not by the
            // straight line.
            path = new TweenPath(start, pts, type, resolution);
            return path.Length;
        }, (e, _) => set(path!.Evaluate(e)), DOTween.defaultEaseType);
        return tw;
    }

    // ---- colours and fades ----

    public static Tweener<Color> DOColor(this Material m, Color endValue, float duration)
        => Make(m, () => m.color, c => m.color = c, endValue, duration);
    public static Tweener<Color> DOColor(this Material m, Color endValue, string property, float duration)
        => Make(m, () => m.GetColor(property), c => m.SetColor(property, c), endValue, duration);
    /// <summary>
    /// Reads the colour anew at each step and replaces only its alpha, so red, green and blue may
    /// be changed by other code during the fade.
    /// </summary>
    public static Tweener<float> DOFade(this Material m, float endValue, float duration)
        => Make(m, () => m.color.a, a => m.color = m.color.WithAlpha(a), endValue, duration);
    public static Tweener<float> DOFade(this Material m, float endValue, string property, float duration)
        => Make(m, () => m.GetColor(property).a, a => m.SetColor(property, m.GetColor(property).WithAlpha(a)), endValue, duration);
    public static Tweener<float> DOFloat(this Material m, float endValue, string property, float duration)
        => Make(m, () => m.GetFloat(property), v => m.SetFloat(property, v), endValue, duration);

    public static Tweener<Color> DOColor(this IColorTarget g, Color endValue, float duration)
        => Make(g, () => g.color, c => g.color = c, endValue, duration);
    /// <summary>
    /// For an IColorTarget that does not define its own alpha, this goes through the interface's
    /// default property, which copies the colour, changes its alpha and writes it back.
    /// </summary>
    public static Tweener<float> DOFade(this IAlphaTarget g, float endValue, float duration)
        => Make(g, () => g.alpha, a => g.alpha = a, endValue, duration);

    /// <summary>
    /// <see cref="DOColor(IColorTarget, Color, float)"/> with its ease, made from a recycled object: the caller keeps
    /// only the handle and sets the rest through it (see <see cref="DORotateRecycled"/>).
    /// </summary>
    public static TweenHandle DOColorRecycled(this IColorTarget g, Color endValue, float duration, Ease ease)
        => Recycled(ValueKind.Color, g, endValue.ToVector4(), duration, ease);

    /// <summary><see cref="DOFade(IAlphaTarget, float, float)"/> made from a recycled object (see <see cref="DOColorRecycled"/>).</summary>
    public static TweenHandle DOFadeRecycled(this IAlphaTarget g, float endValue, float duration, Ease ease)
        => Recycled(ValueKind.Alpha, g, new Vector4(endValue, 0f, 0f, 0f), duration, ease);

    /// <summary>
    /// The kind must fit the subject, because ValueTweener casts by kind when it starts; a wrong
    /// pair throws there and the tween ends quietly. Single values travel in X of the end vector.
    /// </summary>
    static TweenHandle Recycled(ValueKind kind, object subject, Vector4 end, float duration, Ease ease)
    {
        var v = TweenManager.RentValue(kind, subject, end, duration);
        v._ease = ease;
        return new TweenHandle(v);
    }

    // ---- UI rectangles and sliders ----

    public static Tweener<Vector2> DOAnchorPos(this IAnchoredPosition r, Vector2 endValue, float duration, bool snapping = false)
        => Make(r, () => r.anchoredPosition, v => r.anchoredPosition = v, endValue, duration, snapping);
    /// <summary>
    /// Y is read again at each write, so this can run beside DOAnchorPosY on the same rectangle.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this IAnchoredPosition r, float endValue, float duration, bool snapping = false)
        => Make(r, () => r.anchoredPosition.X, x => r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y), endValue, duration, snapping);
    public static Tweener<float> DOAnchorPosY(this IAnchoredPosition r, float endValue, float duration, bool snapping = false)
        => Make(r, () => r.anchoredPosition.Y, y => r.anchoredPosition = new Vector2(r.anchoredPosition.X, y), endValue, duration, snapping);

    /// <summary><see cref="DOAnchorPosY"/> with its ease, made from a recycled object (see <see cref="DOColorRecycled"/>).</summary>
    public static TweenHandle DOAnchorPosYRecycled(this IAnchoredPosition r, float endValue, float duration, Ease ease)
        => Recycled(ValueKind.AnchorPosY, r, new Vector4(endValue, 0f, 0f, 0f), duration, ease);

    public static Tweener DOShakeAnchorPos(this IAnchoredPosition r, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => r.DOShakeAnchorPos(duration, new Vector2(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Lifted to three dimensions to use the shared shake: Z has strength 0 and is dropped by the
    /// setter. The shake receives only delegates, so the target is set afterwards.
    /// </summary>
    public static Tweener DOShakeAnchorPos(this IAnchoredPosition r, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => DOTween.Shake(() => new Vector3(r.anchoredPosition, 0f), v => r.anchoredPosition = new Vector2(v.X, v.Y), duration,
            new Vector3(strength, 0f), vibrato, randomness, fadeOut, snapping).SetTarget(r);

    public static Tweener DOPunchAnchorPos(this IAnchoredPosition r, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => Punch(r, () => new Vector3(r.anchoredPosition, 0f), v => r.anchoredPosition = new Vector2(v.X, v.Y), new Vector3(punch, 0f), duration, vibrato, elasticity, snapping);

    /// <summary>
    /// The arcs are added to the Y of the anchored position, so jumpPower is in the units of that
    /// position.
    /// </summary>
    public static Sequence DOJumpAnchorPos(this IAnchoredPosition r, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(r, () => new Vector3(r.anchoredPosition, 0f), v => r.anchoredPosition = new Vector2(v.X, v.Y), new Vector3(endValue, 0f), jumpPower, numJumps, duration, snapping);

    /// <summary>
    /// With snapping the slider gets whole numbers only: from 0 to 10, an eased progress of 0.26
    /// gives 2.6, written as 3.
    /// </summary>
    public static Tweener<float> DOValue(this ISliderValue s, float endValue, float duration, bool snapping = false)
        => Make(s, () => s.value, v => s.value = v, endValue, duration, snapping);

    // ---- control by target ----

    /// <summary>Kills this object's tweens (completing them first when asked); returns how many.</summary>
    public static int DOKill(this object target, bool complete = false) => DOTween.Kill(target, complete);
    /// <summary>
    /// The receiver is the key for the lookup. For the shortcuts above that is the transform,
    /// material or UI object they were called on, unless SetTarget has put another one in its
    /// place.
    /// </summary>
    public static int DOComplete(this object target) => DOTween.Complete(target);
    public static int DOPause(this object target) => DOTween.Pause(target);
    public static int DOPlay(this object target) => DOTween.Play(target);
    public static int DORestart(this object target) => DOTween.Restart(target);
}
