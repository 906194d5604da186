/*
 * Decodes WAV bytes into clips and tracks their playback on channels, apart from the output that
 * makes the sound. A GameAudioSource keeps its own state and reports changes to the one backend
 * held in AudioSeam, which is silent until replaced. Time moves only through Advance, so a caller
 * has to feed it elapsed seconds; without that, nothing ends or loops. Because the source does its
 * own timing, isPlaying and OneShotsPlaying behave the same with no audio device.
 */
using System.Buffers.Binary;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>A decoded sound: PCM samples (16-bit, interleaved) with their rate and channel count.</summary>
public sealed class GameAudioClip : EngineObject
{
    public GameAudioClip(string name, short[] samples, int frequency, int channels)
    {
        this.name = name;
        // The array is kept, not copied, so later writes by the caller change the clip.
        Samples = samples;
        // A floor of 1 here and for channels keeps the divisions in samples and length away from
        // zero.
        this.frequency = Math.Max(1, frequency);
        this.channels = Math.Max(1, channels);
    }

    public short[] Samples { get; }
    public int frequency { get; }
    public int channels { get; }
    /// <summary>
    /// Counts samples per channel: 88200 values in stereo give 44100, which at 44100 Hz lasts 1
    /// second.
    /// </summary>
    public int samples => Samples.Length / channels;
    public float length => (float)samples / frequency;

    /// <summary>Reads a PCM WAV file (8 or 16 bit); null with a warning when it is not one.</summary>
    public static GameAudioClip? FromWav(string name, byte[] bytes)
    {
        try
        {
            var s = bytes.AsSpan();
            // This and the other early returns give null silently; only an exception logs the
            // warning.
            if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
            int pos = 12, channels = 0, rate = 0, bits = 0;
            ReadOnlySpan<byte> data = default;
            while (pos + 8 <= s.Length)
            {
                var id = s.Slice(pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
                // A negative or overlong size is cut to the bytes that remain, so a truncated file
                // still yields its sound: at pos 36 of 100 bytes, a size of 1000 becomes 56.
                if (size < 0 || pos + 8 + size > s.Length) size = s.Length - pos - 8;
                var body = s.Slice(pos + 8, size);
                if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
                {
                    if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) return null; // PCM only
                    channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                }
                else if (id.SequenceEqual("data"u8)) data = body;
                // Chunks are padded to even length, so a 5-byte body advances 8 + 5 + 1 = 14.
                pos += 8 + size + (size & 1);
            }
            // Without a usable format chunk these are still 0 and the file is rejected; a missing
            // data chunk instead gives an empty clip.
            if (channels < 1 || rate < 1 || (bits != 8 && bits != 16)) return null;
            short[] pcm;
            if (bits == 16)
            {
                pcm = new short[data.Length / 2];
                for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
            }
            else
            {
                pcm = new short[data.Length];
                // 8-bit WAV is unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
                // becomes 32512.
                for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((data[i] - 128) << 8);
            }
            return new GameAudioClip(name, pcm, rate, channels);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[Audio] '{name}' is not a readable WAV file: {e.Message}");
            return null;
        }
    }
}

/// <summary>Where sound actually goes. The default plays nothing, so headless runs need no audio device.</summary>
public interface IAudioBackend
{
    void Play(GameAudioSource source, float offsetSeconds);
    void Stop(GameAudioSource source);
    void Pause(GameAudioSource source);
    void Resume(GameAudioSource source);
    void VolumeChanged(GameAudioSource source);
    void PlayOneShot(GameAudioSource source, GameAudioClip clip, float volume);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(GameAudioSource source, float offsetSeconds) { }
    public void Stop(GameAudioSource source) { }
    public void Pause(GameAudioSource source) { }
    public void Resume(GameAudioSource source) { }
    public void VolumeChanged(GameAudioSource source) { }
    public void PlayOneShot(GameAudioSource source, GameAudioClip clip, float volume) { }
}

public static class AudioSeam
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();
}

/// <summary>
/// A playback channel: clip, volume, loop flag, play, one-shot, stop, pause. Its position advances in
/// real time (<see cref="Advance"/>), so a clip that does not loop ends by itself.
/// </summary>
public sealed class GameAudioSource(string name)
{
    float _volume = 1f;
    /// <summary>
    /// Seconds left for each one-shot, counted down by Advance even while the main clip is paused.
    /// </summary>
    readonly List<(GameAudioClip clip, float left)> _oneShots = new();

    public string name { get; } = name;
    public GameAudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public float time { get; private set; }
    public int OneShotsPlaying => _oneShots.Count;

    public float volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            // Compared after clamping, so setting 1.5 at full volume does not notify the backend.
            if (v == _volume) return;
            _volume = v;
            AudioSeam.Backend.VolumeChanged(this);
        }
    }

    /// <summary>
    /// Restarts from zero even when already playing or paused.
    /// </summary>
    public void Play()
    {
        if (clip is null) return;
        time = 0f;
        isPlaying = true;
        isPaused = false;
        AudioSeam.Backend.Play(this, 0f);
    }

    public void PlayOneShot(GameAudioClip c, float volumeScale = 1f)
    {
        if (c is null) return;
        _oneShots.Add((c, c.length));
        // The scaled volume is computed once, at the start: 0.5 with a scale of 0.5 sends 0.25.
        AudioSeam.Backend.PlayOneShot(this, c, Math.Clamp(volume * volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        // Read before the state is cleared, so an idle source makes no backend call.
        bool was = isPlaying || isPaused || _oneShots.Count > 0;
        isPlaying = false;
        isPaused = false;
        time = 0f;
        _oneShots.Clear();
        if (was) AudioSeam.Backend.Stop(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
        AudioSeam.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPaused = false;
        isPlaying = true;
        AudioSeam.Backend.Resume(this);
    }

    /// <summary>Moves the play position on by <paramref name="dt"/> real seconds.</summary>
    public void Advance(float dt)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (c, left) = _oneShots[i];
            left -= dt;
            if (left <= 0f) _oneShots.RemoveAt(i);
            else _oneShots[i] = (c, left);
        }
        if (!isPlaying || clip is null) return;
        time += dt;
        float len = clip.length;
        if (time < len) return;
        // Keeps the overshoot: a 2 s loop reaching 2.2 continues at 0.2. An empty clip ends
        // instead, as a remainder by zero would make time NaN.
        if (loop && len > 0f) time %= len;
        else
        {
            // A natural end changes only this state; the backend gets no Stop call.
            time = 0f;
            isPlaying = false;
        }
    }
}
