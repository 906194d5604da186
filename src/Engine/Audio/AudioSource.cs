using Raylib_cs;

namespace TunnelRun.Engine;

/// <summary>
/// Plays a clip: play, stop, pause, un-pause, loop, volume, pitch and mute, plus overlapping
/// one-shots whose volume scale may exceed 1. The position and the end of a clip, and the one-shots
/// still sounding, are kept on the real-time clock here, so they read the same with or without an audio device.
/// </summary>
public sealed class AudioSource : Component
{
    enum State { Stopped, Playing, Paused }

    /// <summary>A one-shot of this source: its clip and the volume it sounds at.</summary>
    public readonly record struct OneShot(AudioClip clip, float volume);

    struct Shot { public OneShot Sound; public double Elapsed; public int StartFrame; }
    // room for the overlapping shots of a busy moment, so a frame that plays one allocates nothing
    readonly List<Shot> _shots = new(16);

    AudioClip? _clip;
    Sound? _voice;
    AudioClip? _voiceClip;
    State _state;
    double _time;
    float _volume = 1f, _pitch = 1f;
    bool _mute;
    bool _listenerPaused;

    public AudioClip? clip
    {
        get => _clip;
        set { if (ReferenceEquals(_clip, value)) return; Stop(); _clip = value; }
    }

    public float volume { get => _volume; set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); ApplyVolume(); } }
    public float pitch { get => _pitch; set { _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 3f); if (_voice is { } v) AudioDevice.SetPitch(v, _pitch); } }
    public bool mute { get => _mute; set { _mute = value; ApplyVolume(); } }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool ignoreListenerPause { get; set; }
    public float spatialBlend { get; set; }
    public int priority { get; set; } = 128;

    /// <summary>Playing and not paused.</summary>
    public bool isPlaying => _state == State.Playing;
    public bool isPaused => _state == State.Paused;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            float len = _clip?.length ?? 0f;
            _time = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, len);
            if (_state == State.Playing) StartVoice(); // restart the device voice near the new place
        }
    }

    public int timeSamples
    {
        get => _clip is null ? 0 : (int)(_time * _clip.frequency);
        set => time = _clip is null ? 0f : value / (float)_clip.frequency;
    }

    protected override void OnEnable()
    {
        AudioListener.PauseChanged += OnListenerPause;
        if (playOnAwake && _clip is not null && _state == State.Stopped) Play();
    }

    protected override void OnDisable()
    {
        AudioListener.PauseChanged -= OnListenerPause;
        Stop();
    }

    protected override void OnDestroy() => FreeVoice();

    public void Play()
    {
        if (_clip is null) return;
        _time = 0;
        _state = State.Playing;
        StartVoice();
    }

    public void Stop()
    {
        if (_voice is { } v) AudioDevice.Stop(v);
        _state = State.Stopped;
        _time = 0;
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        if (_voice is { } v) AudioDevice.Pause(v);
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        if (_voice is { } v) AudioDevice.Resume(v);
    }

    /// <summary>Plays a clip over whatever this source plays; <paramref name="volumeScale"/> may exceed 1.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null || !isActiveAndEnabled || _mute) return;
        if (float.IsNaN(volumeScale) || volumeScale <= 0f) return;
        float volume = _volume * volumeScale;
        // a shot starts on the next step of the clock, so each one is still sounding when its frame ends
        _shots.Add(new Shot { Sound = new OneShot(shot, volume), StartFrame = Time.frameCount });
        oneShotsStarted++;
        AudioDevice.OneShot(shot, volume, _pitch);
    }

    /// <summary>The one-shots still sounding, oldest first.</summary>
    public int oneShotCount => _shots.Count;
    public OneShot GetOneShot(int index) => _shots[index].Sound;
    /// <summary>How many one-shots this source has started.</summary>
    public int oneShotsStarted { get; private set; }

    public static void PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        if (clip is null || AudioListener.mute) return;
        AudioDevice.OneShot(clip, volume, 1f);
    }

    protected override void Update() => Advance(Time.unscaledDeltaTime);

    /// <summary>Moves the playback clock on by real seconds; ends or wraps at the end of the clip.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        // the device pauses every one-shot with the listener
        if (!AudioListener.pause) AdvanceShots(dt);
        if (_state != State.Playing || _clip is null) return;
        if (AudioListener.pause && !ignoreListenerPause) return;
        _time += dt * _pitch;
        double len = _clip.length;
        if (_time < len) return;
        if (loop && len > 0)
        {
            _time %= len;
            StartVoice();
        }
        else
        {
            _state = State.Stopped;
            _time = 0;
        }
    }

    void AdvanceShots(float dt)
    {
        int frame = Time.frameCount;
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (s.StartFrame == frame) continue;
            s.Elapsed += dt * _pitch;
            if (s.Elapsed >= s.Sound.clip.length) _shots.RemoveAt(i);
            else _shots[i] = s;
        }
    }

    void OnListenerPause(bool paused)
    {
        if (ignoreListenerPause || _voice is not { } v || _state != State.Playing) return;
        if (paused) { AudioDevice.Pause(v); _listenerPaused = true; }
        else if (_listenerPaused) { AudioDevice.Resume(v); _listenerPaused = false; }
    }

    void StartVoice()
    {
        if (!AudioDevice.Ready || _clip is null) return;
        if (_voice is null || !ReferenceEquals(_voiceClip, _clip)) { FreeVoice(); _voice = AudioDevice.NewVoice(_clip); _voiceClip = _clip; }
        if (_voice is { } v) AudioDevice.Start(v, _mute ? 0f : _volume, _pitch);
    }

    void ApplyVolume() { if (_voice is { } v) AudioDevice.SetVolume(v, _mute ? 0f : _volume); }

    void FreeVoice()
    {
        if (_voice is { } v) { AudioDevice.Stop(v); AudioDevice.FreeVoice(v); }
        _voice = null; _voiceClip = null;
    }
}
