/*
 * Stores keyframes per child path and timed events, and turns a play time into a pose or into
 * method calls. Keys and events are inserted in time order, and sampling, length and event walking
 * rely on that order. Posing goes through Sample, which starts from the target's current
 * transform, lays keys and then curves over it and blends by weight, so callers can layer clips.
 * Events go from Walk, which picks those inside a time span, to Fire and on to EventCalls.Send,
 * which finds the matching methods by reflection, caches them per component type and name, and
 * calls them.
 */
using System.Numerics;
using System.Reflection;

namespace TunnelRun.Engine;

/// <summary>
/// Once and Clamp share the value 1, so they compare equal and a switch can't hold a case for both.
/// </summary>
public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>A call at a time of a clip to a named method on the animated object's components.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float time { get; set; }
    /// <summary>
    /// Matched by exact name against component methods; an empty name makes Fire skip the event.
    /// </summary>
    public string functionName { get; set; } = "";
    public float floatParameter { get; set; }
    /// <summary>
    /// Also feeds receivers that take a bool (non-zero is true) or an enum (converted from this
    /// number).
    /// </summary>
    public int intParameter { get; set; }
    public string stringParameter { get; set; } = "";
    /// <summary>
    /// Passed when the receiver's parameter type accepts this instance; otherwise a reference-type
    /// parameter gets null.
    /// </summary>
    public EngineObject? objectReferenceParameter { get; set; }
    /// <summary>Filled when the event fires from an animator state.</summary>
    public AnimatorStateInfo animatorStateInfo { get; internal set; }
    public AnimationState? animationState { get; internal set; }
    public bool isFiredByAnimator { get; internal set; }
    public bool isFiredByLegacy { get; internal set; }

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }
}

/// <summary>
/// Keyframed transform tracks (position, rotation, scale) per child path ("" is the animated object
/// itself, "Arm/Hand" a descendant) and events. Vector and rotation keys interpolate linearly; curves set
/// with <see cref="SetCurve"/> use the curve's own shape.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    /// <summary>
    /// The key lists stay sorted by time because they are filled through Insert; End and the
    /// samplers take the last element as the latest key.
    /// </summary>
    internal sealed class Track
    {
        public readonly List<(float t, Vector3 v)> Pos = new(), Scale = new(), Euler = new();
        public readonly List<(float t, Quaternion q)> Rot = new();
        /// <summary>
        /// Keyed by property and axis, such as "localPosition.x", in the spelling SetCurve
        /// normalises to.
        /// </summary>
        public readonly Dictionary<string, AnimationCurve> Curves = new();
        /// <summary>
        /// Latest key time over all channels, or 0 for a track without keys. Curves count even when
        /// Sample has no use for their property name.
        /// </summary>
        public float End
        {
            get
            {
                float e = 0f;
                if (Pos.Count > 0) e = MathF.Max(e, Pos[^1].t);
                if (Scale.Count > 0) e = MathF.Max(e, Scale[^1].t);
                if (Euler.Count > 0) e = MathF.Max(e, Euler[^1].t);
                if (Rot.Count > 0) e = MathF.Max(e, Rot[^1].t);
                foreach (var c in Curves.Values) if (c.length > 0) e = MathF.Max(e, c[c.length - 1].time);
                return e;
            }
        }
    }

    internal readonly Dictionary<string, Track> Tracks = new();
    /// <summary>
    /// Sorted by time through AddEvent, so Walk can visit events in firing order without sorting.
    /// Changing an event's time after it was added does not move it.
    /// </summary>
    readonly List<AnimationEvent> _events = new();
    /// <summary>
    /// Null means the length is worked out from keys and events on each read.
    /// </summary>
    float? _length;

    public AnimationClip() { name = "AnimationClip"; }
    public AnimationClip(string name) { this.name = name; }

    public float frameRate { get; set; } = 30f;
    public WrapMode wrapMode { get; set; } = WrapMode.Default;
    /// <summary>Whether an animator state playing this clip loops (legacy players use <see cref="wrapMode"/>).</summary>
    public bool isLooping { get => _looping ?? wrapMode == WrapMode.Loop; set => _looping = value; }
    /// <summary>
    /// Null until isLooping is assigned. From then on it overrides wrapMode, so an explicit false
    /// stops looping even with WrapMode.Loop.
    /// </summary>
    bool? _looping;
    public bool legacy { get; set; }

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float length
    {
        // Events count as well as keys: with the last key at 1.2 and an event at 1.5 the length is
        // 1.5. Nothing is cached, so keys added later extend the clip unless a length was set.
        get
        {
            if (_length is { } l) return l;
            float e = 0f;
            foreach (var t in Tracks.Values) e = MathF.Max(e, t.End);
            foreach (var ev in _events) e = MathF.Max(e, ev.time);
            return e;
        }
        set => _length = MathF.Max(0f, value);
    }

    /// <summary>
    /// Reading gives a new array holding the same event objects. Assigning re-inserts each event in
    /// time order, and null just empties the list.
    /// </summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set { _events.Clear(); if (value is not null) foreach (var e in value) AddEvent(e); }
    }

    public void AddEvent(AnimationEvent e)
    {
        if (e is null) return;
        // Goes in front of the first strictly later event, so events with equal times fire in the
        // order they were added.
        int i = _events.FindIndex(x => x.time > e.time);
        if (i < 0) _events.Add(e); else _events.Insert(i, e);
    }

    /// <summary>Adds an event at a fraction of the clip's current length (add the keys first).</summary>
    public AnimationEvent AddEventAtNormalizedTime(float normalizedTime, string functionName)
    {
        // The fraction becomes seconds here and is not rescaled later: 0.25 of a 2 second clip is
        // stored as 0.5, even if more keys lengthen the clip afterwards.
        var e = new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f) * length, functionName);
        AddEvent(e);
        return e;
    }

    internal IReadOnlyList<AnimationEvent> EventList => _events;

    /// <summary>
    /// Gets the track of a path, creating it on first use; null is treated as "", the animated
    /// object itself.
    /// </summary>
    Track T(string path) { path ??= ""; if (!Tracks.TryGetValue(path, out var t)) Tracks[path] = t = new Track(); return t; }

    /// <summary>
    /// Keeps the list sorted. A key at an existing time goes after the earlier one, which makes a
    /// step: with keys A and B both at 1, sampling reaches A at 1 and leaves from B just after.
    /// </summary>
    static void Insert<T>(List<(float, T)> list, float time, T v)
    {
        int i = list.FindIndex(k => k.Item1 > time);
        if (i < 0) list.Add((time, v)); else list.Insert(i, (time, v));
    }

    public void AddPositionKey(string path, float time, Vector3 localPosition) => Insert(T(path).Pos, time, localPosition);
    /// <summary>
    /// Normalised on entry because Slerp expects unit quaternions.
    /// </summary>
    public void AddRotationKey(string path, float time, Quaternion localRotation) => Insert(T(path).Rot, time, Quaternion.Normalize(localRotation));
    /// <summary>Euler keys (degrees) interpolate per angle, so a turn of more than 180° between keys is kept.</summary>
    public void AddEulerKey(string path, float time, Vector3 localEulerAngles) => Insert(T(path).Euler, time, localEulerAngles);
    public void AddScaleKey(string path, float time, Vector3 localScale) => Insert(T(path).Scale, time, localScale);

    /// <summary>
    /// Sets one property curve of a transform: "localPosition.x", "localScale.y", "localEulerAngles.z"
    /// (also "localEulerAnglesRaw.z") or "localRotation.w". Other types are not animated.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        // The test is for exactly Transform; curves for other types are reported and dropped.
        if (type != typeof(Transform))
        {
            Debug.LogWarning($"[AnimationClip] LogWarning: only transform properties are animated, not {type.Name}.{propertyName}");
            return;
        }
        // Maps the serialized spellings to the names Sample looks up, so "m_LocalPosition.x"
        // becomes "localPosition.x". A name outside that set is stored but moves nothing.
        var key = propertyName.Replace("m_LocalPosition", "localPosition").Replace("m_LocalScale", "localScale").Replace("m_LocalRotation", "localRotation").Replace("localEulerAnglesRaw", "localEulerAngles");
        var t = T(relativePath);
        // Null removes this one property's curve; the track and its other channels stay.
        if (curve is null) t.Curves.Remove(key); else t.Curves[key] = curve;
    }

    /// <summary>
    /// Drops keys and curves together, while events and an explicitly set length stay.
    /// </summary>
    public void ClearCurves() { Tracks.Clear(); }

    /// <summary>Poses a hierarchy at a time of this clip.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        foreach (var (path, track) in Tracks)
        {
            // Paths that match no child are skipped, so a clip can pose a hierarchy that lacks
            // some of its parts.
            var target = path.Length == 0 ? go.transform : go.transform.Find(path);
            if (target is not null) Sample(track, time, target, 1f);
        }
    }

    /// <summary>
    /// Poses one transform. Channels without keys keep the target's present value, curves replace
    /// keys axis by axis, and a weight below 1 mixes the result with the pose found on entry.
    /// </summary>
    internal static void Sample(Track tr, float time, Transform target, float weight)
    {
        var lp = target.localPosition; var lr = target.localRotation; var ls = target.localScale;
        Vector3 p = lp, s = ls; Quaternion r = lr;
        if (tr.Pos.Count > 0) p = Lerp(tr.Pos, time);
        if (tr.Scale.Count > 0) s = Lerp(tr.Scale, time);
        // Quaternion keys win over Euler keys when a track has both.
        if (tr.Rot.Count > 0) r = Slerp(tr.Rot, time);
        else if (tr.Euler.Count > 0) r = VectorEx.Euler(Lerp(tr.Euler, time));
        if (tr.Curves.Count > 0)
        {
            var c = tr.Curves;
            if (c.TryGetValue("localPosition.x", out var k)) p.X = k.Evaluate(time);
            if (c.TryGetValue("localPosition.y", out k)) p.Y = k.Evaluate(time);
            if (c.TryGetValue("localPosition.z", out k)) p.Z = k.Evaluate(time);
            if (c.TryGetValue("localScale.x", out k)) s.X = k.Evaluate(time);
            if (c.TryGetValue("localScale.y", out k)) s.Y = k.Evaluate(time);
            if (c.TryGetValue("localScale.z", out k)) s.Z = k.Evaluate(time);
            bool hasEuler = c.ContainsKey("localEulerAngles.x") || c.ContainsKey("localEulerAngles.y") || c.ContainsKey("localEulerAngles.z");
            if (hasEuler)
            {
                // Starts from the angles the target has now, so axes without a curve keep them.
                // The result replaces whatever rotation the keys gave.
                var e = lr.ToEuler();
                if (c.TryGetValue("localEulerAngles.x", out k)) e.X = k.Evaluate(time);
                if (c.TryGetValue("localEulerAngles.y", out k)) e.Y = k.Evaluate(time);
                if (c.TryGetValue("localEulerAngles.z", out k)) e.Z = k.Evaluate(time);
                r = VectorEx.Euler(e);
            }
            else if (c.ContainsKey("localRotation.w"))
            {
                // The w curve is the switch for this branch: x, y or z curves without it are
                // ignored. Components without a curve come from the rotation found so far.
                var q = r;
                if (c.TryGetValue("localRotation.x", out k)) q.X = k.Evaluate(time);
                if (c.TryGetValue("localRotation.y", out k)) q.Y = k.Evaluate(time);
                if (c.TryGetValue("localRotation.z", out k)) q.Z = k.Evaluate(time);
                if (c.TryGetValue("localRotation.w", out k)) q.W = k.Evaluate(time);
                // Separately evaluated components rarely form a unit quaternion, so they are
                // normalised. Near zero length there is no direction to recover, and the current
                // rotation is kept.
                r = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : lr;
            }
        }
        if (weight < 1f)
        {
            // Blends from the pose on entry, so a second call blends over the first one's result:
            // x at 0, a sampled 4 and weight 0.25 give 1.
            p = Vector3.Lerp(lp, p, weight); s = Vector3.Lerp(ls, s, weight); r = Quaternion.Slerp(lr, r, weight);
        }
        // Setters are skipped for values that did not change.
        if (p != lp) target.localPosition = p;
        if (r != lr) target.localRotation = r;
        if (s != ls) target.localScale = s;
    }

    /// <summary>
    /// Needs at least one key, which Sample checks. Times outside the keys hold the first or last
    /// value; between keys (0, 0) and (2, 10), time 0.5 gives 2.5 per axis.
    /// </summary>
    static Vector3 Lerp(List<(float t, Vector3 v)> k, float time)
    {
        if (time <= k[0].t || k.Count == 1) return k[0].v;
        if (time >= k[^1].t) return k[^1].v;
        // The loop ends inside the list because the time is known to be below the last key's. It
        // stops at the first key at or after the time, so k[i - 1] and k[i] enclose it.
        int i = 1;
        while (k[i].t < time) i++;
        var (t0, a) = k[i - 1]; var (t1, b) = k[i];
        return Vector3.Lerp(a, b, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
    }

    /// <summary>
    /// Same search as Lerp. Quaternion.Slerp takes the shorter way round, which is why turns beyond
    /// 180° need Euler keys.
    /// </summary>
    static Quaternion Slerp(List<(float t, Quaternion q)> k, float time)
    {
        if (time <= k[0].t || k.Count == 1) return k[0].q;
        if (time >= k[^1].t) return k[^1].q;
        int i = 1;
        while (k[i].t < time) i++;
        var (t0, a) = k[i - 1]; var (t1, b) = k[i];
        return Quaternion.Slerp(a, b, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
    }

    // ---------------------------------------------------------------- events

    /// <summary>True when <see cref="FireEvents"/> over the same span would fire at least one event.</summary>
    internal bool HasEventIn(float from, float to, bool loop) => Walk(from, to, loop, 0, static (_, _) => true);

    /// <summary>
    /// Fires the events whose times lie in (from, to] of the unwrapped play time (to ≥ from); a looping
    /// clip repeats them on every pass. An event at 0 fires when the play starts (from below 0).
    /// </summary>
    internal void FireEvents(float from, float to, bool loop, GameObject target, Action<AnimationEvent>? decorate)
        => Walk(from, to, loop, (target, decorate), static (e, s) => { Fire(e, s.target, s.decorate); return false; });

    // Visits the events whose times lie in (from, to] of the unwrapped play time, in order, until a visit answers true.
    bool Walk<TState>(float from, float to, bool loop, TState state, Func<AnimationEvent, TState, bool> visit)
    {
        // An empty or backward span visits nothing, so paused or reversed play fires no events.
        if (_events.Count == 0 || to <= from) return false;
        float len = length;
        // A looping clip of almost no length is walked once like a plain one, since the pass
        // numbers below divide by the length.
        if (!loop || len <= 1e-6f)
        {
            foreach (var e in _events)
                if (e.time > from && e.time <= to && visit(e, state)) return true;
            return false;
        }
        // Numbers of the first and last pass the span touches. With length 1 and an event at 0.25,
        // the span (0.9, 2.3] covers passes 0 to 2 and visits 1.25 and 2.25. A start below 0
        // counts as pass 0, so an event at 0 is still reached.
        int k0 = (int)MathF.Floor(MathF.Max(0f, from) / len);
        int k1 = (int)MathF.Floor(to / len);
        for (int k = k0; k <= k1; k++)
            foreach (var e in _events)
            {
                float t = e.time + k * len;
                if (t > from && t <= to && visit(e, state)) return true;
            }
        return false;
    }

    static void Fire(AnimationEvent e, GameObject target, Action<AnimationEvent>? decorate)
    {
        // Nothing to call without a name or with a destroyed target, and in that case no warning
        // is logged.
        if (string.IsNullOrEmpty(e.functionName) || !target) return;
        // Runs ahead of the call so that a receiver taking the AnimationEvent already sees the
        // filled-in state.
        decorate?.Invoke(e);
        if (!EventCalls.Send(target, e))
            Debug.LogWarning($"[Animation] LogWarning: '{target.name}' AnimationEvent '{e.functionName}' has no receiver");
    }
}

/// <summary>Calls an event's function with the parameter its signature asks for.</summary>
internal static class EventCalls
{
    // the receiver and its one parameter's type (null without one), looked up once per type and name, with a
    // direct call for the usual signatures (no argument array, no boxing: events fire all day)
    static readonly Dictionary<(Type, string), (MethodInfo Method, Type? Parameter, Action<Component, AnimationEvent>? Direct)?> s_cache = new();
    /// <summary>
    /// Non-public methods are included, so a private handler on a component can receive events.
    /// </summary>
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Builds the fast call for a void method with no parameter or one of the types below. Any
    /// other signature gives null, and Send then invokes it by reflection.
    /// </summary>
    static Action<Component, AnimationEvent>? DirectCall(MethodInfo m, Type? parameter)
    {
        if (m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false } owner) return null;
        string? form = parameter is null ? nameof(Call0)
            : parameter == typeof(float) ? nameof(CallFloat)
            : parameter == typeof(int) ? nameof(CallInt)
            : parameter == typeof(string) ? nameof(CallString)
            : parameter == typeof(bool) ? nameof(CallBool)
            : parameter == typeof(AnimationEvent) ? nameof(CallEvent)
            : null;
        if (form is null) return null;
        // The delegate's receiver type must be known at compile time, so the matching generic
        // helper is closed over the declaring type. This reflection cost is paid once per cache
        // entry.
        var make = typeof(EventCalls).GetMethod(form, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(owner);
        return (Action<Component, AnimationEvent>)make.Invoke(null, new object[] { m })!;
    }

    /// <summary>
    /// The delegate is open on its receiver: the component is passed at each call, so one delegate
    /// serves all instances of the type.
    /// </summary>
    static Action<Component, AnimationEvent> Call0<T>(MethodInfo m) where T : class { var d = m.CreateDelegate<Action<T>>(); return (c, _) => d((T)(object)c); }
    static Action<Component, AnimationEvent> CallFloat<T>(MethodInfo m) where T : class { var d = m.CreateDelegate<Action<T, float>>(); return (c, e) => d((T)(object)c, e.floatParameter); }
    static Action<Component, AnimationEvent> CallInt<T>(MethodInfo m) where T : class { var d = m.CreateDelegate<Action<T, int>>(); return (c, e) => d((T)(object)c, e.intParameter); }
    static Action<Component, AnimationEvent> CallString<T>(MethodInfo m) where T : class { var d = m.CreateDelegate<Action<T, string>>(); return (c, e) => d((T)(object)c, e.stringParameter); }
    /// <summary>
    /// Events carry no bool of their own, so the int stands in: 0 is false, 5 is true.
    /// </summary>
    static Action<Component, AnimationEvent> CallBool<T>(MethodInfo m) where T : class { var d = m.CreateDelegate<Action<T, bool>>(); return (c, e) => d((T)(object)c, e.intParameter != 0); }
    static Action<Component, AnimationEvent> CallEvent<T>(MethodInfo m) where T : class { var d = m.CreateDelegate<Action<T, AnimationEvent>>(); return (c, e) => d((T)(object)c, e); }

    /// <summary>
    /// Gives the cached receiver for a type and method name, resolving it the first time. Null
    /// means the type has no such method.
    /// </summary>
    static (MethodInfo Method, Type? Parameter, Action<Component, AnimationEvent>? Direct)? Find(Type type, string name)
    {
        lock (s_cache)
        {
            // A hit may hold null: misses are cached too, so types without the method are not
            // searched again.
            if (s_cache.TryGetValue((type, name), out var found)) return found;
            MethodInfo? m = null;
            // Searches one class at a time from the most derived upwards. A derived method
            // therefore hides its base's, and private methods of base classes are found, which a
            // single inherited lookup would miss. It stops before Component, so that class's own
            // methods can't be event targets.
            for (var t = type; t is not null && m is null && t != typeof(Component); t = t.BaseType)
                foreach (var member in t.GetMember(name, MemberTypes.Method, Flags | BindingFlags.DeclaredOnly))
                    if (member is MethodInfo mi && !mi.IsGenericMethodDefinition && mi.GetParameters().Length <= 1) { m = mi; break; }
            var pt = m?.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;
            found = m is null ? null : (m, pt, DirectCall(m, pt));
            s_cache[(type, name)] = found;
            return found;
        }
    }

    /// <summary>Looks up the receivers of a clip's events among the object's components ahead of their first firing.</summary>
    public static void Prepare(GameObject go, AnimationClip clip)
    {
        var events = clip.EventList;
        if (events.Count == 0) return;
        var all = go.Components;
        // Indexed loops avoid the enumerator that foreach over the interface would allocate.
        for (int k = 0; k < events.Count; k++)
        {
            var name = events[k].functionName;
            if (string.IsNullOrEmpty(name)) continue;
            // The result is dropped; the call is made to fill the cache.
            for (int i = 0; i < all.Count; i++) Find(all[i].GetType(), name);
        }
    }

    /// <summary>
    /// One stack per thread, created when the first array is returned. A stack rather than a single
    /// array lets nested event calls hold one each.
    /// </summary>
    [ThreadStatic] static Stack<object?[]>? t_args;

    /// <summary>
    /// Calls the function on each component that has it, not just the first. The answer says
    /// whether a receiver existed, and stays true when that receiver threw.
    /// </summary>
    public static bool Send(GameObject go, AnimationEvent e)
    {
        bool found = false;
        // a receiver may add or remove components: the ones there when the event fired are called
        var all = go.Components;
        int count = all.Count;
        var components = PooledArrays<Component>.Rent(Math.Max(1, count));
        try
        {
            for (int i = 0; i < count; i++) components[i] = all[i];
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                // A component destroyed by an earlier receiver of this same event is passed over.
                if (!c) continue;
                if (Find(c.GetType(), e.functionName) is not var (m, pt, direct)) continue;
                found = true;
                if (direct is not null)
                {
                    // Errors are logged per receiver, so one failing handler doesn't keep the
                    // event from the others.
                    try { direct(c, e); }
                    catch (Exception ex) { Debug.LogException(ex); }
                    continue;
                }
                object?[]? args = null;
                bool pooled = false;
                if (pt is not null)
                {
                    // Reached by signatures without a direct call, such as methods returning a
                    // value or taking an enum or object reference. The parameter type picks the
                    // field; a type that fits none of them gets null.
                    object? a = pt == typeof(float) ? e.floatParameter
                        : pt == typeof(int) ? e.intParameter
                        : pt == typeof(string) ? e.stringParameter
                        : pt == typeof(AnimationEvent) ? e
                        : pt == typeof(bool) ? e.intParameter != 0
                        : pt.IsInstanceOfType(e.objectReferenceParameter) ? e.objectReferenceParameter
                        : pt.IsEnum ? Enum.ToObject(pt, e.intParameter)
                        : null;
                    // A value type can't hold null, so it gets its default: a double parameter
                    // receives 0.
                    if (a is null && pt.IsValueType) a = Activator.CreateInstance(pt);
                    // the one-argument array is reused; a receiver firing events of its own takes another
                    args = t_args is { Count: > 0 } free ? free.Pop() : new object?[1];
                    pooled = true;
                    args[0] = a;
                }
                // Invoke wraps what the receiver threw, so the inner exception is the one logged.
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
                catch (Exception ex) { Debug.LogException(ex); }
                finally
                {
                    // The slot is emptied first so the kept array doesn't hold on to the argument.
                    // Being in finally, the array also comes back after a throw.
                    if (pooled) { args![0] = null; (t_args ??= new Stack<object?[]>(2)).Push(args); }
                }
            }
        }
        finally
        {
            // Just the used slots need clearing; otherwise the pool would keep these components
            // reachable.
            Array.Clear(components, 0, count);
            PooledArrays<Component>.Return(components);
        }
        return found;
    }
}
