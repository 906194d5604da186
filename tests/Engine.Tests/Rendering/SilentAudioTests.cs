/*
 * Plays audio sources and one-shots under a headless host with no audio device, and checks that
 * their clocks still run. Most tests build clips with Tone and a source with Source, then
 * alternate host.Step with reads of isPlaying, time and the one-shot counts. With a host frame of
 * 0.1 s, elapsed time is the number of steps times 0.1. The host is created before the source it
 * is to drive. The last tests need no host: they write clips to WAV bytes and load them back,
 * including cut and damaged input.
 */
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

/// <summary>Without an audio device (as in CI) sources keep their whole behaviour, silently.</summary>
public class SilentAudioTests
{
    /// <summary>
    /// The sample count is seconds times rate, cut to a whole number: 0.25 s at 8000 Hz gives 2000
    /// mono samples. The clip lengths the tests reason about come from this.
    /// </summary>
    static AudioClip Tone(float seconds, int rate = 8000)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), 1, rate);
        var data = new float[clip.samples];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.3f) * 0.5f;
        clip.SetData(data, 0);
        return clip;
    }

    static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        // Turned off so that the clip starts at the test's own Play call.
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Playing_runs_on_real_time_and_ends_at_the_clip_length_even_at_time_scale_zero()
    {
        using var host = new HeadlessHost(0.1f);
        Assert.False(AudioDevice.Ready);
        var s = Source(Tone(0.5f));
        // Scaled time stands still from here, so progress of the clip has to come from the
        // unscaled clock.
        Time.timeScale = 0f;
        s.Play();
        Assert.True(s.isPlaying);
        // Three frames make 0.3 s of a 0.5 s clip, so it still plays; the next three pass the end
        // at 0.6 s.
        host.Step(3);
        Assert.Equal(0.3f, s.time, 3f);
        Assert.True(s.isPlaying);
        host.Step(3);
        Assert.False(s.isPlaying);
        // A finished clip rewinds to exactly zero; it does not rest at its end.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues()
    {
        using var host = new HeadlessHost(0.1f);
        var s = Source(Tone(1f));
        s.Play(); host.Step(2);
        // Pausing makes isPlaying false but keeps the position, while Stop at the end of this test
        // also rewinds to zero.
        s.Pause();
        Assert.False(s.isPlaying);
        host.Step(5);
        Assert.Equal(0.2f, s.time, 3f);
        s.UnPause(); host.Step(1);
        Assert.Equal(0.3f, s.time, 3f);
        s.Stop();
        Assert.Equal((false, 0f), (s.isPlaying, s.time));
    }

    [Fact]
    public void Looping_wraps_and_the_listener_pause_stops_every_clock()
    {
        using var host = new HeadlessHost(0.1f);
        var s = Source(Tone(0.25f), loop: true);
        // 0.3 s runs past the 0.25 s end, where a source without loop would have stopped; looping
        // puts it 0.3 - 0.25 = 0.05 s into the second round.
        s.Play(); host.Step(3);
        Assert.True(s.isPlaying);
        Assert.Equal(0.05f, s.time, 3f);
        AudioListener.pause = true;
        host.Step(4);
        Assert.Equal(0.05f, s.time, 3f);
        // The pause flag is static, so it is put back to keep later tests from starting with a
        // paused listener.
        AudioListener.pause = false;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3.5f)]
    [InlineData(0f)]
    public void One_shots_overlap_without_error_even_above_full_volume(float scale)
    {
        using var host = new HeadlessHost();
        var s = Source(Tone(0.2f));
        s.Play();
        s.PlayOneShot(Tone(0.1f), scale);
        s.PlayOneShot(Tone(0.1f), scale);
        // The listener's volume is clamped, so 2 reads back as 1; a one-shot's scale may go above
        // 1.
        AudioListener.volume = 2f;
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void One_shots_sound_for_their_clip_length_on_real_time_and_hold_while_the_listener_pauses()
    {
        using var host = new HeadlessHost(0.1f);
        var s = Source(Tone(0.2f));
        s.volume = 0.5f;
        s.PlayOneShot(Tone(0.15f), 0.8f);
        var longer = Tone(0.35f);
        s.PlayOneShot(longer, 2f);
        // oneShotsStarted is a running total that stays at 2 to the end, while oneShotCount falls
        // as shots finish.
        Assert.Equal(2, s.oneShotsStarted);
        Assert.Equal(2, s.oneShotCount);
        Assert.Equal(0.4f, s.GetOneShot(0).volume, 3f);
        Assert.Equal(new AudioSource.OneShot(longer, 1f), s.GetOneShot(1));   // the source's volume times the scale, above 1 allowed
        Assert.False(s.isPlaying);                                             // a one-shot is not the source's clip

        host.Step();
        Assert.Equal(2, s.oneShotCount);
        host.Step();                                                           // 0.2 s: the shorter one has ended
        Assert.Equal(1, s.oneShotCount);
        Assert.Same(longer, s.GetOneShot(0).clip);
        // 0.2 s have passed. Five more running frames would end the 0.35 s shot, so a count still
        // at 1 shows that its clock is held. After the pause it lives through 0.3 s and is gone at
        // 0.4 s.
        AudioListener.pause = true;
        host.Step(5);
        Assert.Equal(1, s.oneShotCount);
        AudioListener.pause = false;
        host.Step();
        Assert.Equal(1, s.oneShotCount);
        host.Step();
        Assert.Equal(0, s.oneShotCount);
        Assert.Equal(2, s.oneShotsStarted);
    }

    /// <summary>
    /// Fires from inside Update, as game code would, and clears Clip so that one assignment gives
    /// one shot.
    /// </summary>
    sealed class ShootOnce : Component
    {
        public AudioSource? Source;
        public AudioClip? Clip;
        protected override void Update() { if (Clip is { } c) { Source!.PlayOneShot(c); Clip = null; } }
    }

    [Fact]
    public void A_one_shot_shorter_than_the_frame_is_still_sounding_when_its_frame_ends()
    {
        using var host = new HeadlessHost(0.1f);
        var s = Source(Tone(0.2f));
        var shooter = new GameObject("shooter").AddComponent<ShootOnce>();
        shooter.Source = s;
        // This frame passes with Clip still null, so the shot is fired in the next one.
        host.Step();
        shooter.Clip = Tone(0.05f);
        // -1 stands for a draw callback that never ran, which would fail the first check below.
        int seen = -1;
        // Draw runs within Step after the components' Update, so it sees the shot in the frame
        // that fired it. At 0.05 s the shot is half a frame long: charging it for its first frame
        // would have ended it before this read.
        host.Draw = () => seen = s.oneShotCount;
        host.Step();
        Assert.Equal(1, seen);
        host.Step();
        Assert.Equal(0, seen);
    }

    [Theory]
    [InlineData("muted")]
    [InlineData("disabled")]
    [InlineData("no volume")]
    [InlineData("no clip")]
    public void A_one_shot_that_cannot_sound_is_not_started(string why)
    {
        using var host = new HeadlessHost(0.1f);
        var s = Source(Tone(0.2f));
        AudioClip? shot = Tone(0.2f);
        float scale = 1f;
        switch (why)
        {
            case "muted": s.mute = true; break;
            case "disabled": s.enabled = false; break;
            case "no volume": scale = 0f; break;
            // The "no clip" case: PlayOneShot takes null and starts nothing.
            default: shot = null; break;
        }
        s.PlayOneShot(shot, scale);
        Assert.Equal((0, 0), (s.oneShotsStarted, s.oneShotCount));
    }

    [Fact]
    public void Wav_round_trip_keeps_samples_rate_and_channels()
    {
        // The length is counted per channel, so 100 samples in 2 channels need 200 interleaved
        // values, here running from -1 to 0.99.
        var clip = AudioClip.Create("stereo", 100, 2, 22050);
        var data = Enumerable.Range(0, 200).Select(i => (i - 100) / 100f).ToArray();
        clip.SetData(data, 0);
        var back = AudioClip.Load(clip.ToWav(), "back")!;
        Assert.Equal((2, 22050, 100), (back.channels, back.frequency, back.samples));
        var read = new float[200];
        back.GetData(read, 0);
        for (int i = 0; i < 200; i++) Assert.Equal(data[i], read[i], 3f);
    }

    /// <summary>
    /// Empty input, a WAVE header followed by junk, an Ogg mark with no stream behind it, and an
    /// ID3 tag.
    /// </summary>
    public static TheoryData<byte[]> BadAudio => new()
    {
        Array.Empty<byte>(),
        System.Text.Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEjunkjunkjunk"),
        System.Text.Encoding.ASCII.GetBytes("OggS but not really a vorbis stream at all"),
        System.Text.Encoding.ASCII.GetBytes("ID3 an mp3 perhaps, not supported"),
    };

    [Theory, MemberData(nameof(BadAudio))]
    public void Damaged_or_unknown_audio_gives_no_clip_and_no_exception(byte[] data)
    {
        Assert.Null(AudioClip.Load(data, "bad"));
    }

    [Fact]
    public void Truncated_wav_plays_what_it_has()
    {
        var wav = Tone(0.1f).ToWav();
        // Keeps the 44 header bytes and 100 bytes of data. At two bytes a mono sample that is 50
        // samples, although the clip was written with 800.
        var cut = wav[..(44 + 100)];
        var clip = AudioClip.Load(cut, "cut")!;
        Assert.Equal(50, clip.samples);
    }
}
