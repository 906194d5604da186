/*
 * Plays layered state machines on an object. Once per frame AnimationSystem ticks the enabled
 * animators and then the legacy players. An animator's Update prepares its caches after a rebind,
 * steps each layer, which advances state time, fires clip events and follows transitions, and then
 * poses the layers in order, so later layers blend over earlier ones. Parameters are kept by name;
 * transitions test them in Holds and use up triggers in Consume. Assigning a controller runs
 * Rebind, which builds the layers that Update, Play and the cross-fades work on.
 */
using System.Numerics;

namespace TunnelRun.Engine;

public enum AnimatorUpdateMode { Normal, AnimatePhysics, UnscaledTime }

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, transitions, clip sampling and
/// clip events. Evaluated after every component's Update and before LateUpdate, so late steps can
/// override a pose.
/// </summary>
public sealed class Animator : Component
{
    RuntimeAnimatorController? _controller;
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, bool> _bools = new();
    /// <summary>
    /// A name in the set is a trigger waiting to be used; a transition or ResetTrigger takes it
    /// out.
    /// </summary>
    readonly HashSet<string> _triggers = new();
    /// <summary>
    /// Lets the overloads taking an id reach the name-keyed stores; filled by Rebind from the
    /// controller's parameters.
    /// </summary>
    readonly Dictionary<int, string> _hashNames = new();
    LayerState[] _layers = Array.Empty<LayerState>();
    /// <summary>
    /// Transform per clip and path, so children are searched once. Apply stores null for a path it
    /// could not find, and entries last until the next Rebind, so a child added later is not picked
    /// up before that.
    /// </summary>
    readonly Dictionary<(AnimationClip, string), Transform?> _bindings = new();

    /// <summary>
    /// Playback of one layer. Next is non-null exactly while a cross-fade runs, and then Current
    /// and Next both advance until Next takes over.
    /// </summary>
    sealed class LayerState
    {
        public AnimatorControllerLayer Layer = null!;
        public AnimatorState? Current;
        public float Time;           // seconds in the current state (unwrapped, scaled by state speed)
        public AnimatorState? Next;
        public float NextTime;
        /// <summary>
        /// Seconds of the running cross-fade. They grow with the animator's speed but not with a
        /// state's own speed.
        /// </summary>
        public float Elapsed, Duration;
        public float Weight = 1f;
        /// <summary>
        /// False until the events at the state's start time have fired, so they fire once per
        /// entry.
        /// </summary>
        public bool Started;
    }

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        // Assigning resets parameters and states even when it is the same controller.
        set { _controller = value; Rebind(); }
    }

    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; }
    public bool applyRootMotion { get; set; }
    /// <summary>
    /// Events passed while this is off are lost, not delayed, because state time moves on
    /// regardless.
    /// </summary>
    public bool fireEvents { get; set; } = true;
    public bool keepAnimatorStateOnDisable { get; set; }
    public bool isInitialized => _controller is not null;
    public int layerCount => _layers.Length;
    public bool hasBoundPlayables => _controller is not null;

    /// <summary>
    /// Mixes in whole UTF-16 chars and relies on the multiplication wrapping around, hence
    /// unchecked. Null hashes like "".
    /// </summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, so hashes may be stored
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>
    /// Null when no controller is set or it is of another kind; Rebind then leaves no layers and
    /// Update does nothing.
    /// </summary>
    AnimatorController? Ctrl => _controller as AnimatorController;

    /// <summary>Resets parameters to their defaults and every layer to its default state.</summary>
    public void Rebind()
    {
        _floats.Clear(); _ints.Clear(); _bools.Clear(); _triggers.Clear(); _hashNames.Clear(); _bindings.Clear();
        // Makes the next Update run Prepare again for the new controller's clips.
        _prepared = false;
        var c = Ctrl;
        if (c is null) { _layers = Array.Empty<LayerState>(); return; }
        foreach (var p in c.ParameterList)
        {
            _hashNames[p.nameHash] = p.name;
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: _floats[p.name] = p.defaultFloat; break;
                case AnimatorControllerParameterType.Int: _ints[p.name] = p.defaultInt; break;
                case AnimatorControllerParameterType.Bool: _bools[p.name] = p.defaultBool; break;
            }
        }
        // room for every trigger now, so the first one set makes no garbage
        int triggers = 0;
        foreach (var p in c.ParameterList) if (p.type == AnimatorControllerParameterType.Trigger) triggers++;
        _triggers.EnsureCapacity(triggers);
        // Layers begin in their default state at time 0 and not yet started, so events at 0 fire
        // in the first Step. A machine without a default state gives a null Current, which Step
        // and Pose skip.
        _layers = c.LayerList.Select(l => new LayerState { Layer = l, Current = l.stateMachine.defaultState, Weight = l.defaultWeight }).ToArray();
        // The base layer plays at full weight whatever its default says; SetLayerWeight refuses to
        // change it too.
        if (_layers.Length > 0) _layers[0].Weight = 1f;
    }

    public AnimatorControllerParameter[] parameters => Ctrl?.parameters ?? Array.Empty<AnimatorControllerParameter>();
    public int parameterCount => Ctrl?.ParameterList.Count ?? 0;

    /// <summary>
    /// An unknown id becomes "", which setters then report as a missing parameter and getters
    /// answer with a default.
    /// </summary>
    string Name(int hash) => _hashNames.TryGetValue(hash, out var n) ? n : "";

    /// <summary>
    /// Guards the setters: name and type must both match, so SetBool on a float parameter warns and
    /// changes nothing.
    /// </summary>
    bool Known(string name, AnimatorControllerParameterType type)
    {
        var c = Ctrl;
        if (c is not null)
            foreach (var p in c.ParameterList)
                if (p.type == type && p.name == name) return true;
        Debug.LogWarning($"[Animator] LogWarning: Parameter '{name}' does not exist.");
        return false;
    }

    /// <summary>
    /// The trigger stays set across frames until a transition uses it; setting it twice before that
    /// counts once.
    /// </summary>
    public void SetTrigger(string name) { if (Known(name, AnimatorControllerParameterType.Trigger)) _triggers.Add(name); }
    public void SetTrigger(int id) => SetTrigger(Name(id));
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public void ResetTrigger(int id) => ResetTrigger(Name(id));
    public void SetBool(string name, bool value) { if (Known(name, AnimatorControllerParameterType.Bool)) _bools[name] = value; }
    public void SetBool(int id, bool value) => SetBool(Name(id), value);
    /// <summary>
    /// Falls back to the triggers, which lets If and IfNot conditions treat bools and triggers
    /// alike.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) ? v : _triggers.Contains(name);
    public bool GetBool(int id) => GetBool(Name(id));
    public void SetInteger(string name, int value) { if (Known(name, AnimatorControllerParameterType.Int)) _ints[name] = value; }
    public void SetInteger(int id, int value) => SetInteger(Name(id), value);
    /// <summary>
    /// An unknown name reads as 0 without a warning; GetFloat does the same.
    /// </summary>
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public int GetInteger(int id) => GetInteger(Name(id));
    public void SetFloat(string name, float value) { if (Known(name, AnimatorControllerParameterType.Float)) _floats[name] = value; }
    public void SetFloat(int id, float value) => SetFloat(Name(id), value);
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        float cur = GetFloat(name);
        // Moves part of the way to the target: from 0 towards 1 with dampTime 0.2 and deltaTime
        // 0.05, the new value is 0.25. No damp time sets the value at once and avoids dividing by
        // zero.
        SetFloat(name, dampTime <= 0f ? value : Mathf.Lerp(cur, value, deltaTime / dampTime));
    }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public float GetFloat(int id) => GetFloat(Name(id));

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison rejects both ends of
    /// the range.
    /// </summary>
    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;
    public void SetLayerWeight(int layer, float weight) { if ((uint)layer < (uint)_layers.Length && layer > 0) _layers[layer].Weight = Mathf.Clamp01(weight); }
    public string GetLayerName(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Layer.name : "";
    public int GetLayerIndex(string name) => Array.FindIndex(_layers, l => l.Layer.name == name);

    public bool HasState(int layer, int stateId) => (uint)layer < (uint)_layers.Length && _layers[layer].Layer.stateMachine.Find(stateId) is not null;

    /// <summary>
    /// Switches to a state by name. With no time given, a state already playing keeps its time;
    /// otherwise it starts at <paramref name="normalizedTime"/>.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        // Without a layer given, the first layer that has the state plays it and the others are
        // left alone.
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var ls = _layers[i];
            var s = ls.Layer.stateMachine.Find(stateName);
            // When searching all layers, the warning waits until the last one has failed too.
            if (s is null) { if (layer >= 0 || i == _layers.Length - 1) WarnMissing(stateName); continue; }
            StartState(ls, s, normalizedTime);
            return;
        }
        if (_layers.Length == 0) WarnMissing(stateName);
    }

    /// <summary>
    /// Unlike the overload by name, this one stays silent when no layer has the state.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = _layers[i].Layer.stateMachine.Find(stateNameHash);
            if (s is not null) { StartState(_layers[i], s, normalizedTime); return; }
        }
    }

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        // A layer index out of range is treated like -1: the first layer containing the state is
        // used.
        var ls = layer >= 0 && layer < _layers.Length ? _layers[layer] : _layers.FirstOrDefault(l => l.Layer.stateMachine.Find(stateName) is not null);
        var s = ls?.Layer.stateMachine.Find(stateName);
        if (ls is null || s is null) { WarnMissing(stateName); return; }
        float len = s.motion?.length ?? 0f;
        // StartState expects a fraction of the length, so 0.5 seconds into a 2 second clip is
        // passed as 0.25. The default of 0 restarts a state that is already playing, unlike Play.
        StartState(ls, s, len > 0f ? fixedTime / len : 0f);
    }

    /// <summary>Cross-fades to a state over a fraction of its length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var ls = layer >= 0 && layer < _layers.Length ? _layers[layer] : _layers.FirstOrDefault(l => l.Layer.stateMachine.Find(stateName) is not null);
        var s = ls?.Layer.stateMachine.Find(stateName);
        if (ls is null || s is null) { WarnMissing(stateName); return; }
        // The fade is measured against the state being left, not the one entered: 0.25 with a 2
        // second current clip fades for 0.5 seconds. With no current clip it comes to 0 and the
        // switch is immediate.
        float len = ls.Current?.motion?.length ?? 0f;
        Begin(ls, s, normalizedTransitionDuration * len, normalizedTimeOffset);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        var ls = layer >= 0 && layer < _layers.Length ? _layers[layer] : _layers.FirstOrDefault(l => l.Layer.stateMachine.Find(stateName) is not null);
        var s = ls?.Layer.stateMachine.Find(stateName);
        if (ls is null || s is null) { WarnMissing(stateName); return; }
        // The duration is already in seconds; just the offset is converted, because Begin
        // multiplies it by the destination's length.
        float len = s.motion?.length ?? 0f;
        Begin(ls, s, fixedTransitionDuration, len > 0 ? fixedTimeOffset / len : 0f);
    }

    void WarnMissing(string stateName) => Debug.LogWarning($"[Animator] LogWarning: Animator.GotoState: State could not be found ({stateName})");

    void StartState(LayerState ls, AnimatorState s, float normalizedTime)
    {
        // A running cross-fade is dropped even when the requested state turns out to be playing
        // already.
        ls.Next = null; ls.Elapsed = ls.Duration = 0f;
        // Negative infinity marks that no time was given, so repeated Play calls for the playing
        // state don't restart it.
        if (float.IsNegativeInfinity(normalizedTime) && ls.Current == s && ls.Started) return;
        ls.Current = s;
        float len = s.motion?.length ?? 0f;
        ls.Time = float.IsFinite(normalizedTime) ? normalizedTime * len : 0f;
        // Leaves the start events to the next Step rather than firing them inside Play.
        ls.Started = false;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Info(layerIndex, next: false);
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Info(layerIndex, next: true);
    public bool IsInTransition(int layerIndex) => (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].Next is not null;

    /// <summary>
    /// Describes the current or incoming state of a layer; a bad index or an absent state gives a
    /// default value.
    /// </summary>
    AnimatorStateInfo Info(int layerIndex, bool next)
    {
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var ls = _layers[layerIndex];
        var s = next ? ls.Next : ls.Current;
        if (s is null) return default;
        float len = s.motion?.length ?? 0f;
        float t = next ? ls.NextTime : ls.Time;
        // Time is reported unwrapped, so 2.5 on a loop is halfway through its third pass. The
        // multiplier divides the state's own speed back out: speed 2 and parameter 1.5 give 3 / 2
        // = 1.5, and the 1 stands in for a zero divisor.
        return new AnimatorStateInfo
        {
            _name = s.name, _layerName = ls.Layer.name, _tag = s.tag,
            shortNameHash = s.nameHash, fullPathHash = s.FullPathHash(ls.Layer.name),
            normalizedTime = len > 0f ? t / len : 0f, length = len, speed = s.speed, speedMultiplier = StateSpeed(s) / (s.speed == 0 ? 1 : s.speed),
            loop = s.motion?.isLooping ?? false,
        };
    }

    protected override void OnEnable()
    {
        AnimationSystem.Register(this);
        // Layers that already exist are kept, so parameters set and states chosen before enabling
        // survive.
        if (!keepAnimatorStateOnDisable && _controller is not null && _layers.Length == 0) Rebind();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Unregister(this);
        // Disabling puts parameters and states back to their defaults unless the object asked to
        // keep them.
        if (!keepAnimatorStateOnDisable && _controller is not null) Rebind();
    }

    protected override void OnDestroy() => AnimationSystem.Unregister(this);

    internal void Tick()
    {
        // Unscaled mode keeps animating when the game's time scale is 0.
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Update(dt);
    }

    /// <summary>Advances by a time step (seconds before <see cref="speed"/>), runs transitions and events and poses the object.</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null || _layers.Length == 0) return;
        if (!_prepared) Prepare();
        float dt = deltaTime * speed;
        // A negative or invalid step counts as 0: time stands still, but transitions are still
        // tested and the pose is still applied.
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        // All layers finish stepping before any is posed, so state changes made by event receivers
        // show in this frame's pose.
        for (int i = 0; i < _layers.Length; i++) Step(_layers[i], dt);
        for (int i = 0; i < _layers.Length; i++) Pose(_layers[i]);
    }

    /// <summary>
    /// A speed parameter that has no float value reads as 0 and so freezes the state.
    /// </summary>
    float StateSpeed(AnimatorState s) => s.speed * (s.speedParameter is { } p ? GetFloat(p) : 1f);

    /// <summary>
    /// Order matters here: start events, then the current state's time, then the incoming state's,
    /// and last the transitions. While a cross-fade is unfinished no new transition is considered.
    /// </summary>
    void Step(LayerState ls, float dt)
    {
        if (ls.Current is null) return;
        if (!ls.Started)
        {
            // first evaluation of a state: events at its start time fire now
            ls.Started = true;
            // Event spans leave out their start, so it is set slightly earlier: a state starting
            // at 0 walks (-0.00001, 0], which contains an event at 0.
            Events(ls.Current, ls.Time - 1e-5f, ls.Time, ls);
        }
        float prev = ls.Time;
        ls.Time += dt * StateSpeed(ls.Current);
        Events(ls.Current, prev, ls.Time, ls);
        if (ls.Next is not null)
        {
            float np = ls.NextTime;
            ls.NextTime += dt * StateSpeed(ls.Next);
            Events(ls.Next, np, ls.NextTime, ls);
            ls.Elapsed += dt;
            if (ls.Elapsed >= ls.Duration)
            {
                // The incoming state takes over with the time it gathered during the fade, so it
                // goes on instead of restarting.
                ls.Current = ls.Next; ls.Time = ls.NextTime; ls.Next = null; ls.Elapsed = ls.Duration = 0f;
                // The old value belonged to the state just left; comparing it with the new state's
                // time would fake an exit point crossing.
                prev = ls.Time;
            }
            else return;
        }
        // at most a few transitions in one step (zero-length chains)
        for (int hop = 0; hop < 4; hop++)
        {
            var t = Choose(ls, prev);
            if (t is null) return;
            // Used up before Begin, so the same trigger can't drive the next hop and a receiver of
            // the start events can set it afresh.
            Consume(t);
            var src = ls.Current!;
            float srcLen = src.motion?.length ?? 0f;
            // A relative duration is a share of the source state's length: 0.25 of 2 seconds is
            // 0.5 seconds.
            float duration = t.hasFixedDuration ? t.duration : t.duration * srcLen;
            Begin(ls, t.destinationState!, duration, t.offset);
            // A real cross-fade ends the step; after an instant switch the new state's own
            // transitions get their chance.
            if (ls.Next is not null) return;
            prev = ls.Time;
        }
    }

    /// <summary>
    /// Enters a state at once or starts a cross-fade to it. The offset is a fraction of the
    /// destination's length.
    /// </summary>
    void Begin(LayerState ls, AnimatorState dest, float duration, float offset)
    {
        float len = dest.motion?.length ?? 0f;
        if (duration <= 1e-6f || ls.Current is null)
        {
            ls.Current = dest; ls.Time = offset * len; ls.Next = null; ls.Elapsed = ls.Duration = 0f;
            ls.Started = false;
            Events(dest, ls.Time - 1e-5f, ls.Time, ls);
            // The start events have just fired here, so the next Step must not fire them again.
            ls.Started = true;
            return;
        }
        ls.Next = dest; ls.NextTime = offset * len; ls.Elapsed = 0f; ls.Duration = duration;
        // The incoming state's start events fire as the fade begins. Started is left alone, so
        // they don't repeat when the fade completes.
        Events(dest, ls.NextTime - 1e-5f, ls.NextTime, ls);
    }

    /// <summary>
    /// Returns the first usable transition in list order, trying those from any state before the
    /// current state's own.
    /// </summary>
    AnimatorStateTransition? Choose(LayerState ls, float prevTime)
    {
        var sm = ls.Layer.stateMachine;
        foreach (var t in sm._any)
        {
            if (t.mute || t.destinationState is null) continue;
            // Without this an any-state transition whose condition stays true would re-enter its
            // own state in each step.
            if (!t.canTransitionToSelf && t.destinationState == ls.Current) continue;
            if (Holds(t, ls, prevTime)) return t;
        }
        foreach (var t in ls.Current!._transitions)
        {
            if (t.mute || t.destinationState is null) continue;
            if (Holds(t, ls, prevTime)) return t;
        }
        return null;
    }

    /// <summary>
    /// True when the exit time, if used, has been reached and all conditions hold.
    /// </summary>
    bool Holds(AnimatorStateTransition t, LayerState ls, float prevTime)
    {
        if (t._conditions.Count == 0 && !t.hasExitTime) return false; // a transition needs a reason
        if (t.hasExitTime)
        {
            var s = ls.Current!;
            float len = s.motion?.length ?? 0f;
            // A state without length counts as played through, so an exit time up to 1 is met at
            // once.
            float now = len > 0f ? ls.Time / len : 1f;
            float before = len > 0f ? prevTime / len : 0f;
            bool loop = s.motion?.isLooping ?? false;
            bool passed;
            // On unwrapped time this stays true once reached. An exit time of 2.5 on a loop waits
            // for two and a half passes.
            if (!loop || t.exitTime >= 1f) passed = now >= t.exitTime;
            else
            {
                // on a loop the exit point comes round once per pass
                float k = MathF.Floor(before);
                // True just in the step that crosses the point: with exit time 0.75, going from
                // 1.7 to 1.8 passes, while 1.8 to 1.9 waits for 2.75. The second test covers a
                // step into the next pass, the third a state that has only begun. Conditions that
                // fail at the crossing wait for the next one.
                passed = (before < k + t.exitTime && now >= k + t.exitTime) || (before < k + 1 + t.exitTime && now >= k + 1 + t.exitTime) || (prevTime <= 0f && now >= t.exitTime);
            }
            if (!passed) return false;
        }
        foreach (var c in t._conditions)
        {
            // Greater and Less look for an int of that name first and then a float. Equals and
            // NotEqual compare ints and cut the threshold's fraction, so 2.9 acts as 2.
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => GetBool(c.parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.parameter),
                AnimatorConditionMode.Greater => _ints.TryGetValue(c.parameter, out var iv) ? iv > c.threshold : GetFloat(c.parameter) > c.threshold,
                AnimatorConditionMode.Less => _ints.TryGetValue(c.parameter, out var iv2) ? iv2 < c.threshold : GetFloat(c.parameter) < c.threshold,
                AnimatorConditionMode.Equals => GetInteger(c.parameter) == (int)c.threshold,
                AnimatorConditionMode.NotEqual => GetInteger(c.parameter) != (int)c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears the triggers that If conditions relied on; bools are untouched since they live in
    /// another store.
    /// </summary>
    void Consume(AnimatorStateTransition t)
    {
        foreach (var c in t._conditions)
            if (c.mode == AnimatorConditionMode.If) _triggers.Remove(c.parameter);
    }

    void Events(AnimatorState s, float from, float to, LayerState ls)
    {
        // the state info and its callback are only made when an event is due (no garbage per frame)
        if (!fireEvents || s.motion is null || !s.motion.HasEventIn(from, to, s.motion.isLooping)) return;
        FireEvents(s, s.motion, from, to, ls);
    }

    // the state the events being fired come from; one callback for the animator's life reads it, made
    // with the animator so its first event makes none
    AnimatorStateInfo _firingInfo;
    readonly Action<AnimationEvent> _decorate;

    public Animator() => _decorate = Decorate;

    void FireEvents(AnimatorState s, AnimationClip motion, float from, float to, LayerState ls)
    {
        var saved = _firingInfo;   // a receiver may step this animator again
        // The list index is looked up again because Info works by index; the flag selects the
        // incoming state when the event comes from it.
        _firingInfo = Info(Array.IndexOf(_layers, ls), next: ls.Next == s);
        try { motion.FireEvents(from, to, motion.isLooping, gameObject, _decorate); }
        finally { _firingInfo = saved; }
    }

    /// <summary>
    /// Writes into the clip's own event object, so a receiver that keeps the event will see these
    /// fields change at a later firing.
    /// </summary>
    void Decorate(AnimationEvent e)
    {
        e.animatorStateInfo = _firingInfo;
        e.isFiredByAnimator = true;
        e.isFiredByLegacy = false;
    }

    void Pose(LayerState ls)
    {
        // A state without a clip or a layer without weight leaves the pose as it is.
        if (ls.Current?.motion is not { } clip || ls.Weight <= 0f) return;
        Apply(clip, ClipTime(clip, ls.Time), ls.Weight);
        // The incoming clip goes over the current one by progress: 0.1 of a 0.4 second fade at
        // layer weight 1 blends in 25 percent.
        if (ls.Next?.motion is { } nc && ls.Duration > 0f)
            Apply(nc, ClipTime(nc, ls.NextTime), ls.Weight * Math.Clamp(ls.Elapsed / ls.Duration, 0f, 1f));
    }

    /// <summary>
    /// Turns unwrapped state time into a time within the clip. With length 1, a loop maps 2.3 to
    /// 0.3 and -0.3 to 0.7, while other clips hold their first or last pose.
    /// </summary>
    static float ClipTime(AnimationClip c, float t)
    {
        float len = c.length;
        if (len <= 0f) return 0f;
        if (c.isLooping) { t %= len; if (t < 0) t += len; return t; }
        return Math.Clamp(t, 0f, len);
    }

    bool _prepared;

    // Done on the first step after the controller is set (the scene's first frame): the states' path hashes,
    // the clips' targets and their events' receivers on this object, so the first time a state plays or an
    // event fires costs nothing. A target not found yet is left to its first use, as before.
    void Prepare()
    {
        _prepared = true;
        foreach (var ls in _layers)
            foreach (var s in ls.Layer.stateMachine._states)
            {
                s.FullPathHash(ls.Layer.name);
                if (s.motion is not { } clip) continue;
                EventCalls.Prepare(gameObject, clip);
                foreach (var (path, _) in clip.Tracks)
                {
                    // Several states may share a clip, so its paths are looked up once.
                    if (_bindings.ContainsKey((clip, path))) continue;
                    var target = path.Length == 0 ? transform : transform.Find(path);
                    if (target is not null) _bindings[(clip, path)] = target;
                }
            }
    }

    void Apply(AnimationClip clip, float time, float weight)
    {
        foreach (var (path, track) in clip.Tracks)
        {
            // Stores the search result even when it is null, so a missing child isn't searched for
            // in each frame.
            if (!_bindings.TryGetValue((clip, path), out var target))
                _bindings[(clip, path)] = target = path.Length == 0 ? transform : transform.Find(path);
            // A bound transform may have been destroyed since it was stored.
            if (target is null || !target) continue;
            AnimationClip.Sample(track, time, target, weight);
        }
    }
}

/// <summary>Evaluates animators and legacy players once per frame, after Update.</summary>
internal static class AnimationSystem
{
    static readonly List<Animator> s_animators = new();
    static readonly List<Animation> s_players = new();
    /// <summary>
    /// The world whose AfterUpdate hook calls Tick; comparing with it keeps the handler from being
    /// added twice to the same world.
    /// </summary>
    static World? s_world;

    static void Hook()
    {
        var w = World.Current;
        if (s_world == w) return;
        s_world = w;
        // Entries registered under the previous world are dropped when a new one takes over.
        s_animators.Clear(); s_players.Clear();
        w.Hooks.AfterUpdate += Tick;
    }

    /// <summary>
    /// The duplicate check matters because an animator listed twice would advance twice per frame.
    /// List order is also tick order.
    /// </summary>
    public static void Register(Animator a) { Hook(); if (!s_animators.Contains(a)) s_animators.Add(a); }
    public static void Unregister(Animator a) => s_animators.Remove(a);
    public static void Register(Animation a) { Hook(); if (!s_players.Contains(a)) s_players.Add(a); }
    public static void Unregister(Animation a) => s_players.Remove(a);

    // copies, so that a tick may enable or disable animators; reused, so a frame makes no garbage
    static readonly List<Animator> s_animatorScratch = new();
    static readonly List<Animation> s_playerScratch = new();

    static void Tick(float _)
    {
        s_animatorScratch.Clear();
        s_animatorScratch.AddRange(s_animators);
        foreach (var a in s_animatorScratch)
        {
            // The copy can hold animators that an earlier tick in this loop destroyed or disabled.
            if (!a || !a.isActiveAndEnabled) continue;
            // An error is logged and the remaining animators still get their tick.
            try { a.Tick(); } catch (Exception e) { Debug.LogException(e); }
        }
        // Emptied after use so the copy doesn't keep destroyed animators reachable until the next
        // frame.
        s_animatorScratch.Clear();
        s_playerScratch.Clear();
        s_playerScratch.AddRange(s_players);
        // Legacy players run after all animators, so a pose they write to a shared transform comes
        // last.
        foreach (var p in s_playerScratch)
        {
            if (!p || !p.isActiveAndEnabled) continue;
            try { p.Tick(); } catch (Exception e) { Debug.LogException(e); }
        }
        s_playerScratch.Clear();
    }
}
