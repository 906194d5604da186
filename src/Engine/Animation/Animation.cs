namespace TunnelRun.Engine;

/// <summary>Play state of one clip of a legacy <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal bool _playing;
    internal bool _started;
    public string name { get; internal set; } = "";
    public AnimationClip clip { get; internal set; } = null!;
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public bool enabled { get => _playing; set => _playing = value; }
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;
    public float normalizedTime { get => length > 0f ? time / length : 0f; set => time = value * length; }
}

/// <summary>
/// The legacy clip player: named clips played one at a time from their start, stopped, and a
/// callback (plus the clips' own events) when a clip that does not loop reaches its end.
/// </summary>
public sealed class Animation : Component
{
    readonly Dictionary<string, AnimationState> _states = new();
    readonly List<string> _order = new();
    AnimationState? _current;

    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;
    public WrapMode wrapMode { get; set; } = WrapMode.Default;
    public bool animatePhysics { get; set; }
    public bool isPlaying => _current is { _playing: true };
    public int GetClipCount() => _states.Count;

    /// <summary>Called with the clip's name when a clip that does not loop finishes.</summary>
    public event Action<string>? clipEnded;

    public AnimationState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;

    public void AddClip(AnimationClip clip, string newName)
    {
        if (clip is null) return;
        if (!_states.ContainsKey(newName)) _order.Add(newName);
        _states[newName] = new AnimationState { name = newName, clip = clip, wrapMode = clip.wrapMode };
        this.clip ??= clip;
    }

    public void RemoveClip(string clipName)
    {
        if (_states.Remove(clipName)) _order.Remove(clipName);
        if (_current?.name == clipName) _current = null;
    }

    public AnimationClip? GetClip(string name) => _states.TryGetValue(name, out var s) ? s.clip : null;
    public IEnumerable<AnimationState> States => _order.Select(n => _states[n]);

    public bool IsPlaying(string name) => _current is { _playing: true } c && c.name == name;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (clip is null) return false;
        var name = _order.FirstOrDefault(n => _states[n].clip == clip);
        if (name is null) { AddClip(clip, clip.name); name = clip.name; }
        return Play(name);
    }

    /// <summary>Plays a named clip from its start, stopping any other.</summary>
    public bool Play(string animation)
    {
        if (!_states.TryGetValue(animation, out var s))
        {
            Debug.LogWarning($"[Animation] LogWarning: The animation state {animation} could not be played because it couldn't be found!");
            return false;
        }
        if (_current is not null && _current != s) _current._playing = false;
        _current = s;
        s.time = 0f;
        s._playing = true;
        s._started = false;
        AnimationSystem.Register(this);
        return true;
    }

    public bool CrossFade(string animation, float fadeLength = 0.3f) => Play(animation);

    public void Stop() { if (_current is not null) _current._playing = false; _current = null; }
    public void Stop(string name) { if (_current?.name == name) Stop(); }
    public void Rewind() { if (_current is not null) _current.time = 0f; }
    public void Rewind(string name) { if (_states.TryGetValue(name, out var s)) s.time = 0f; }

    /// <summary>Poses the object at the current clip's time without advancing it.</summary>
    public void Sample()
    {
        if (_current is not null) _current.clip.SampleAnimation(gameObject, _current.time);
    }

    protected override void OnEnable()
    {
        AnimationSystem.Register(this);
        if (playAutomatically && _current is null && clip is not null) Play();
    }

    protected override void OnDisable() => AnimationSystem.Unregister(this);
    protected override void OnDestroy() => AnimationSystem.Unregister(this);

    internal void Tick()
    {
        var s = _current;
        if (s is null || !s._playing) return;
        var c = s.clip;
        float len = c.length;
        var mode = s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode != WrapMode.Default ? wrapMode : c.wrapMode;
        bool loop = mode is WrapMode.Loop or WrapMode.PingPong;
        float dt = Time.deltaTime * s.speed;
        if (!s._started)
        {
            s._started = true;
            Fire(c, s, s.time - 1e-5f, s.time, false);
        }
        float prev = s.time;
        float next = prev + MathF.Max(0f, dt);
        if (!loop && next >= len)
        {
            next = len;
            s.time = next;
            Fire(c, s, prev, next, false);
            if (_current != s) return; // an event switched clips
            c.SampleAnimation(gameObject, len);
            if (mode == WrapMode.ClampForever) return; // holds the last pose and keeps playing
            s._playing = false;
            _current = null;
            s.time = 0f;
            try { clipEnded?.Invoke(s.name); } catch (Exception e) { Debug.LogException(e); }
            return;
        }
        s.time = next;
        Fire(c, s, prev, next, loop);
        if (_current != s) return;
        float t = next;
        if (loop && len > 0f)
        {
            if (mode == WrapMode.PingPong) t = Mathf.PingPong(next, len);
            else { t = next % len; }
        }
        c.SampleAnimation(gameObject, t);
    }

    AnimationState? _firing;
    Action<AnimationEvent>? _decorate;

    // one callback for the component's life, and none made unless an event is due: no garbage per frame
    void Fire(AnimationClip c, AnimationState s, float from, float to, bool loop)
    {
        if (!c.HasEventIn(from, to, loop)) return;
        _firing = s;
        c.FireEvents(from, to, loop, gameObject, _decorate ??= e => { e.animationState = _firing; e.isFiredByLegacy = true; e.isFiredByAnimator = false; });
    }
}
