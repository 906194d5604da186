using Raylib_cs;

namespace TunnelRun.Engine;

/// <summary>
/// The sound output. Without a device (servers, CI, headless runs) it stays closed and every
/// source keeps its state and clock exactly as if it played, silently; nothing reports an error.
/// </summary>
public static class AudioDevice
{
    sealed class ClipSound { public Sound Sound; public int Version; }

    static readonly List<(Sound alias, AudioClip clip)> s_oneShots = new();
    static readonly List<ClipSound> s_sounds = new();
    static bool s_triedOpen;

    /// <summary>True when sound really reaches a device.</summary>
    public static bool Ready { get; private set; }

    /// <summary>Opens the device once; false (silent mode) when there is none.</summary>
    public static bool Open()
    {
        if (Ready) return true;
        if (s_triedOpen) return false;
        s_triedOpen = true;
        if (Environment.GetEnvironmentVariable("TUNNELRUN_NO_AUDIO") is { Length: > 0 }) return false;
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
            if (!Ready) Debug.Log("[AudioDevice] Log: no audio device; sound is silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Ready = false;
        }
        ApplyListener();
        return Ready;
    }

    public static void Close()
    {
        if (Ready)
        {
            foreach (var (alias, _) in s_oneShots) Raylib.UnloadSoundAlias(alias);
            s_oneShots.Clear();
            foreach (var cs in s_sounds) Raylib.UnloadSound(cs.Sound);
            s_sounds.Clear();
            Raylib.CloseAudioDevice();
        }
        Ready = false;
        s_triedOpen = false;
    }

    /// <summary>Frees finished one-shots; called once per frame by the host.</summary>
    public static void Update()
    {
        if (!Ready) return;
        for (int i = s_oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(s_oneShots[i].alias) && !AudioListener.pause)
            {
                Raylib.UnloadSoundAlias(s_oneShots[i].alias);
                s_oneShots.RemoveAt(i);
            }
    }

    internal static void ApplyListener()
    {
        if (!Ready) return;
        Raylib.SetMasterVolume(AudioListener.mute ? 0f : Math.Clamp(AudioListener.volume, 0f, 1f));
    }

    static unsafe Sound SoundOf(AudioClip clip)
    {
        if (clip.DeviceData is ClipSound cs && cs.Version == clip.Version) return cs.Sound;
        if (clip.DeviceData is ClipSound old) { Raylib.UnloadSound(old.Sound); s_sounds.Remove(old); }
        var pcm = clip.Pcm;
        Sound s;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        var n = new ClipSound { Sound = s, Version = clip.Version };
        clip.DeviceData = n;
        s_sounds.Add(n);
        return s;
    }

    /// <summary>A voice of its own for a source (shares the clip's samples).</summary>
    internal static Sound? NewVoice(AudioClip clip)
    {
        if (!Ready || clip.samples == 0) return null;
        return Raylib.LoadSoundAlias(SoundOf(clip));
    }

    internal static void FreeVoice(Sound v) { if (Ready) Raylib.UnloadSoundAlias(v); }

    internal static void Start(Sound v, float volume, float pitch)
    {
        if (!Ready) return;
        Raylib.SetSoundVolume(v, MathF.Max(0f, volume));
        Raylib.SetSoundPitch(v, Math.Clamp(pitch, 0.05f, 4f));
        Raylib.PlaySound(v);
    }

    internal static void Stop(Sound v) { if (Ready) Raylib.StopSound(v); }
    internal static void Pause(Sound v) { if (Ready) Raylib.PauseSound(v); }
    internal static void Resume(Sound v) { if (Ready) Raylib.ResumeSound(v); }
    internal static void SetVolume(Sound v, float volume) { if (Ready) Raylib.SetSoundVolume(v, MathF.Max(0f, volume)); }
    internal static void SetPitch(Sound v, float pitch) { if (Ready) Raylib.SetSoundPitch(v, Math.Clamp(pitch, 0.05f, 4f)); }

    /// <summary>Fire-and-forget copy of a clip that overlaps whatever else plays.</summary>
    internal static void OneShot(AudioClip clip, float volume, float pitch)
    {
        if (!Ready || clip.samples == 0) return;
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        s_oneShots.Add((alias, clip));
        Start(alias, volume, pitch);
    }

    internal static void PauseAll(bool paused)
    {
        if (!Ready) return;
        foreach (var (alias, _) in s_oneShots) { if (paused) Raylib.PauseSound(alias); else Raylib.ResumeSound(alias); }
    }

    internal static void Release(AudioClip clip)
    {
        if (!Ready || clip.DeviceData is not ClipSound cs) return;
        for (int i = s_oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s_oneShots[i].clip, clip)) { Raylib.UnloadSoundAlias(s_oneShots[i].alias); s_oneShots.RemoveAt(i); }
        Raylib.UnloadSound(cs.Sound);
        s_sounds.Remove(cs);
        clip.DeviceData = null;
    }
}

/// <summary>Global volume, pause and mute of everything heard.</summary>
public sealed class AudioListener : Component
{
    static float s_volume;
    static bool s_pause, s_mute;
    static AudioListener() { Reset(); World.WorldReset += Reset; }

    // A reset world's sources never get their disable step: their pause handlers go with it, or every
    // source of every run so far (and so each run's whole world) would stay reachable.
    static void Reset() { s_volume = 1f; s_pause = false; s_mute = false; PauseChanged = null; }

    public static float volume { get => s_volume; set { s_volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); AudioDevice.ApplyListener(); } }
    public static bool mute { get => s_mute; set { s_mute = value; AudioDevice.ApplyListener(); } }
    /// <summary>While paused no source advances (except those that ignore the listener's pause).</summary>
    public static bool pause
    {
        get => s_pause;
        set { if (s_pause == value) return; s_pause = value; AudioDevice.PauseAll(value); PauseChanged?.Invoke(value); }
    }

    internal static event Action<bool>? PauseChanged;
}
