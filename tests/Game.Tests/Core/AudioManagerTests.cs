/*
 * Drives the audio manager through game time without an audio device and checks its music
 * playlist, effects, loops, fades and clip cache. Each test makes a fixture, creates the manager
 * on it and then runs frames, because track changes and fades progress only as game time passes.
 * Names such as currentMusicName change at once when a call is made, while the sources may go on
 * sounding until a fade ends. The music and sound switches are stored preferences, which a test
 * must set before the manager acts on them.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

public class AudioManagerTests
{
    static AudioManager Create(GameFixture f)
    {
        var a = new GameObject("Audio").AddComponent<AudioManager>();
        // Called by hand, so the first track can be checked before any frame has run.
        a.Initialize();
        return a;
    }

    [Fact]
    public void Playlist_plays_each_track_once_then_wraps_at_default_volume()
    {
        using var f = new GameFixture();
        var a = Create(f);
        Assert.False(AudioDevice.Ready); // headless: no device, sources still keep time
        Assert.Equal(3, a.GetComponents<AudioSource>().Length);
        Assert.Equal("BG1", a.currentMusicName);
        Assert.True(a.musicSource!.isPlaying);
        Assert.Equal(0.25f, a.musicSource.volume);
        // The track must not loop, since the playlist moves on only when it ends.
        Assert.False(a.musicSource.loop);

        var order = new List<string> { "BG1" };
        f.Host.RunUntil("the playlist plays six tracks", () =>
        {
            // Looked at again and again while time runs; a name is added only when it differs from
            // the last one, so a track is recorded once however long it plays.
            if (a.currentMusicName != order[^1]) order.Add(a.currentMusicName!);
            return order.Count == 6;
        }, 60 * 60, () => "played " + string.Join(",", order));
        Assert.Equal(new[] { "BG1", "BG2", "BG3", "BG4", "BG1", "BG2" }, order);
        // The volume depends on how the music came to play: 0.25 for the first track at start, 0.8
        // once the playlist has moved on, and 0.5 after the switch is turned on.
        Assert.Equal(0.8f, a.musicSource.volume);
        Assert.Equal("BG2", a.musicSource.clip!.name);
    }

    [Fact]
    public void Music_switch_off_at_start_then_on_restarts_at_half_volume()
    {
        using var f = new GameFixture();
        // Set before the manager is created, because the switch is consulted while it initialises.
        PlayerPrefsUtil.IsMusicEnable = false;
        var a = Create(f);
        Assert.Null(a.currentMusicName);
        Assert.False(a.musicSource!.isPlaying);
        f.Host.RunSeconds(9f);
        Assert.Null(a.currentMusicName);

        // Goes through ChangeSetting, which also tells the manager; the music starts within the
        // call, without a frame.
        DataPlayerManager.ChangeSetting(eSettingElement.Music, true);
        Assert.Equal("BG1", a.currentMusicName);
        Assert.Equal(0.5f, a.musicSource.volume);

        DataPlayerManager.ChangeSetting(eSettingElement.Music, false);
        // The name is cleared at once, although the source still needs time to fade out.
        Assert.Null(a.currentMusicName);
        f.Host.RunSeconds(0.5f);
        Assert.False(a.musicSource.isPlaying); // faded, then stopped
        f.Host.RunSeconds(2f);
        Assert.False(a.musicSource.isPlaying); // the watcher stays idle
    }

    [Fact]
    public void Effects_obey_the_sound_switch_and_loops_outlast_their_clip()
    {
        using var f = new GameFixture();
        var a = Create(f);
        a.PlaySFX("GetItem", 0.5f);
        Assert.Equal("GetItem", a.currentSfxName);
        Assert.True(a.clipCache.ContainsKey("GetItem"));

        a.PlayLoopSFX("Drill", 0.6f);
        f.Host.RunSeconds(2.5f); // the clip is 0.8 s
        Assert.True(a.loopSfxSource!.isPlaying);
        Assert.Equal(0.6f, a.loopSfxSource.volume, 3);
        // Naming a clip other than the running loop must leave that loop alone.
        a.StopLoopSFX("Digging", false, 0);
        Assert.True(a.loopSfxSource.isPlaying);
        a.PlayLoopSFX("Drill", 1f); // same clip: restarted, volume kept
        Assert.Equal(0.6f, a.loopSfxSource.volume, 3);

        a.StopLoopSFX("Drill", true, 0.3f);
        // A third of the 0.3 s fade: still audible but quieter. The next 0.4 s carry it past the
        // end, where the source stops and the name is cleared.
        f.Host.RunSeconds(0.1f);
        Assert.True(a.loopSfxSource.isPlaying);
        Assert.True(a.loopSfxSource.volume < 0.6f);
        f.Host.RunSeconds(0.4f);
        Assert.False(a.loopSfxSource.isPlaying);
        Assert.Null(a.currentLoopSfxName);

        PlayerPrefsUtil.IsSoundEnable = false;
        // Clears the name left by the earlier effect, so the null below shows that the muted call
        // did not set a new one.
        a.StopSFX();
        a.PlaySFX("GetItem");
        a.PlayLoopSFX("Drill");
        Assert.Null(a.currentSfxName);
        Assert.False(a.loopSfxSource.isPlaying);
    }

    [Fact]
    public void Fades_stand_still_at_time_scale_zero_and_a_new_fade_stops_the_old_one()
    {
        using var f = new GameFixture();
        var a = Create(f);
        a.PlayLoopSFX("Drill");
        f.Host.Step();
        a.PlayMusic("BG3", true, 1f); // cross-fade from BG1
        f.Host.RunSeconds(0.5f);
        float mid = a.musicSource!.volume;
        // Below the starting 0.25 and above silence, so the fade has been caught midway.
        Assert.InRange(mid, 0.05f, 0.2f);
        Time.timeScale = 0f;
        // Long enough to finish the one-second fade if it ran on real time instead of scaled time.
        f.Host.RunSeconds(1f);
        Assert.Equal(mid, a.musicSource.volume);
        Time.timeScale = 1f;
        a.StopLoopSFX("Drill", true, 0.2f); // takes the fade slot: the cross-fade stops where it is
        f.Host.RunSeconds(2f);
        Assert.Equal(mid, a.musicSource.volume, 2);
        // The source still holds BG1, because the fade was stopped before it could hand over to
        // BG3.
        Assert.Equal("BG1", a.musicSource.clip!.name);
        Assert.False(a.loopSfxSource!.isPlaying);
    }

    [Fact]
    public void Missing_clip_warns_and_is_not_cached()
    {
        using var f = new GameFixture();
        var warnings = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        // The log event is static, so the handler must be removed in the finally block or it would
        // go on collecting in later tests.
        Debug.LogReceived += Sink;
        try
        {
            var a = Create(f);
            a.PlaySFX("NoSuchClip");
            a.PlaySFX("NoSuchClip");
            // Two warnings for two plays show that a miss is looked up again each time. Matching
            // the whole text keeps other warnings out of the count.
            Assert.Equal(2, warnings.Count(w => w == "Audio clip 'NoSuchClip' not found in Resources/Audio/SFX"));
            Assert.False(a.clipCache.ContainsKey("NoSuchClip"));
            // A clip that was found is kept, and both calls return the same object.
            Assert.Same(a.GetClip("GetItem", "SFX"), a.GetClip("GetItem", "SFX"));
        }
        finally { Debug.LogReceived -= Sink; }
    }
}
