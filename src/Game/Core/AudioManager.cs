/*
 * Plays music and sound effects by clip name, with a table of the effect names at the top.
 * Initialize makes the sources, fills the playlist with BG1 to BG4 and starts it; from then on a
 * watcher coroutine moves to the next track whenever the current one has ended. Play calls check
 * their on/off switch, get the clip from GetClip, which loads it on first use, and hand it to one
 * of three sources. Fades on any source share one coroutine slot, so starting one ends the one
 * before.
 */
using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Effect clip names (folder "Audio/SFX").</summary>
public static class AudioName
{
    /// <summary>
    /// Each value is a file name without its extension, so DetectorBeep is looked up as
    /// Audio/SFX/DetectorBeep. Changing a value means renaming the content file too, with the same
    /// case where the file system tells case apart.
    /// </summary>
    public const string AUDIO_ENERGY = "Energy1";
    public const string AUDIO_DYNAMITE_EXPLOSION = "DynamiteExplosion";
    public const string AUDIO_DETECTOR = "DetectorBeep";
    public const string BUTTON_CLICK = "click";
    public const string AUDIO_GETSHOVEL = "GetShovel";
    public const string AUDIO_KNOCKDOOR = "KnockDoor";
    public const string AUDIO_SNORE = "Snore";
    public const string AUDIO_OPENDOOR = "OpenDoorSFX";
    public const string AUDIO_CLOSEDOOR = "CloseDoorSFX";
    public const string AUDIO_WALKINROOM = "WalkInRoomSFX";
    public const string AUDIO_WALKONDIRT = "WalkOnDirt";
    public const string AUDIO_FLUSHTOILET = "FlushToiletSFX";
    public const string AUDIO_BELLLUNCH = "BellLunch";
    public const string AUDIO_SCOOPSOIL = "ScoopSoilSFX";
    public const string AUDIO_LUNCHRING = "LunchRing";
    public const string AUDIO_POLICEWALK = "PoliceWalk";
    public const string AUDIO_FLYPAPER = "FlyPaper";
    public const string AUDIO_GAIN_TOILET_PAPER = "GainToiletPapers";
    public const string AUDIO_CARPETSFX = "CarpetSFX";
    public const string AUDIO_BELL_WARNING = "BellWarning";
    public const string AUDIO_FILL_ITEM_ON_TABLE = "FillItemOnTable";
    public const string AUDIO_FILL_ITEM_POLICE = "FillItemPolice";
    public const string AUDIO_LOW_ENERGY = "LowEnergy";
    public const string AUDIO_FULL_ITEM_INVENTORY = "FullItemInventory";
    public const string AUDIO_EAT_SOUP = "EatingSoup";
    public const string AUDIO_MINUS_MONEY = "MinusMoney";
    public const string AUDIO_PUNCH = "PunchSFX";
    public const string AUDIO_JUMP = "JumpSFX";
    public const string AUDIO_FLY_MONEY_UI = "IconUIfly";
    public const string AUDIO_FALL_CAN = "CanFall1";
    public const string AUDIO_DRINK = "Drinking2";
    public const string AUDIO_MEETBOSS = "MeetBoss";
    public const string AUDIO_AW_PlayerLongArgh = "m_PlayerLongArgh";
    public const string AUDIO_AW_Beep = "m_Beep";
    public const string AUDIO_AW_Ready = "m_Ready";
    public const string AUDIO_AW_Fight = "m_Fight";
    public const string AUDIO_AW_TableSlam = "m_TableSlam";
    public const string AUDIO_AW_KO = "m_KO";
    public const string AUDIO_AW_PlayerArgh = "m_PlayerArgh";
    public const string AUDIO_AW_PlayerMhmm = "m_PlayerMhmm";
    public const string AUDIO_AW_SayNo = "m_SayNo";
    public const string AUDIO_F_CardCorrectChoose = "F_CardCorrectChoose";
    public const string AUDIO_F_CardLoseGame = "F_CardLoseGame";
    public const string AUDIO_F_CardWrongChoose = "F_CardWrongChoose";
    public const string AUDIO_F_ClickSound = "F_ClickSound";
    public const string AUDIO_F_FlipCard = "F_FlipCard";
    public const string AUDIO_W_PopSound = "Popsound";
    public const string AUDIO_W_SuccessSound = "SuccessSound";
    public const string AUDIO_W_Lose = "LoseGame";
    public const string AUDIO_W_DRUM = "drum";
}

/// <summary>
/// Background playlist and sound effects on three sources (music, one-shot effects, one looping
/// effect), obeying the "is_music_enable" and "is_sound_enable" switches. Clips load from
/// "Audio/Music/{name}" and "Audio/SFX/{name}" (WAV or OGG under the content folder) and are cached by name.
/// Without an audio device the sources keep their clocks and states and play silently.
/// </summary>
[ExecutionOrder(-800)]
public sealed class AudioManager : ManagerSingleton<AudioManager>
{
    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioSource? loopSfxSource;
    public float defaultMusicVolume = 0.8f;
    public float defaultSfxVolume = 1.0f;
    public float fadeDuration = 0.3f;
    public Dictionary<string, AudioClip> clipCache = new();
    /// <summary>
    /// The one fade slot for music and looping effects alike. A fade cut short by another leaves
    /// its source at the volume it had reached and never runs its completion step.
    /// </summary>
    Coroutine? _fade;
    /// <summary>
    /// Set as soon as a change of track begins, so during a cross-fade it names the incoming track
    /// while the old one is still heard.
    /// </summary>
    public string? currentMusicName;
    public string? currentSfxName;
    public string? currentLoopSfxName;
    public List<string> musicPlaylist = new();
    /// <summary>
    /// Stays -1 until PlayPlaylist sets it to 0; PlayNextTrack turns -1 into 0 as well.
    /// </summary>
    public int currentTrackIndex = -1;
    public bool isAutoPlayNext;
    Coroutine? playlistChecker;

    protected override bool SurvivesSceneLoads => true;

    /// <summary>
    /// Both switches are read again on each play call, so a change counts from the next call on.
    /// </summary>
    public bool IsMusicEnabled { get => PlayerPrefsUtil.IsMusicEnable; set => PlayerPrefsUtil.IsMusicEnable = value; }
    public bool IsSfxEnabled { get => PlayerPrefsUtil.IsSoundEnable; set => PlayerPrefsUtil.IsSoundEnable = value; }

    /// <summary>True while a fade routine runs.</summary>
    public bool IsFading => _fade is { IsDone: false };

    public void Initialize()
    {
        // The sources must exist before the volumes are set below, which use them without a null
        // check.
        EnsureSources();
        clipCache.Clear();
        musicPlaylist.Clear();
        musicSource!.volume = IsMusicEnabled ? defaultMusicVolume : 0f;
        sfxSource!.volume = IsSfxEnabled ? defaultSfxVolume : 0f;
        loopSfxSource!.volume = IsSfxEnabled ? defaultSfxVolume : 0f;
        for (int i = 1; i <= 4; i++) AddToPlaylist("BG" + i);
        PlayPlaylist(true);
        // Must follow PlayPlaylist, because starting a track sets the volume to defaultMusicVolume
        // (0.8). With music off it does nothing and the volume stays at 0.
        SetMusicVolume(0.25f);
        // With effects off the files are not read here; GetClip then loads each one when it is
        // first played.
        if (IsSfxEnabled) PreloadEffects();
    }

    /// <summary>Loads every shipped effect into the clip cache, so the first bell or door of the day reads no file.</summary>
    void PreloadEffects()
    {
        string[] files;
        try
        {
            // No folder, or one that can't be listed, only costs the preload: effects are still
            // looked up singly when played.
            if (!AppPaths.TryCombine(AppPaths.ContentRoot, "Audio/SFX", out var dir) || !Directory.Exists(dir)) return;
            files = Directory.GetFiles(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // The extension test is case-sensitive, so a file ending in .WAV is passed over. If a name
        // exists as both .wav and .ogg, the first pass loads it and the second finds it in the
        // cache.
        foreach (var file in files)
            if (Path.GetExtension(file) is ".wav" or ".ogg") GetClip(Path.GetFileNameWithoutExtension(file), "SFX");
    }

    /// <summary>
    /// Called before each play as well as from Initialize, so playing works in any order. Sources
    /// already assigned from outside are kept and only missing ones are added.
    /// </summary>
    void EnsureSources()
    {
        if (musicSource == null) musicSource = AddSource(false);
        if (sfxSource == null) sfxSource = AddSource(false);
        if (loopSfxSource == null) loopSfxSource = AddSource(true);
    }

    AudioSource AddSource(bool loop)
    {
        var src = gameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = loop;
        return src;
    }

    // ---------------------------------------------------------------- effects

    public void PlaySFX(string clipName, float volumeScale = 1f)
    {
        if (!IsSfxEnabled) return;
        EnsureSources();
        var clip = GetClip(clipName, "SFX");
        if (clip is null) return;
        currentSfxName = clipName;
        sfxSource!.PlayOneShot(clip, defaultSfxVolume * volumeScale);
    }

    public void PlayLoopSFX(string clipName, float volumeScale = 1f)
    {
        if (!IsSfxEnabled) return;
        EnsureSources();
        var clip = GetClip(clipName, "SFX");
        if (clip is null) return;
        var src = loopSfxSource!;
        // The volume is set only when the clip changes, so repeating a playing loop with another
        // volumeScale keeps the old level. A stopped loop has its clip cleared, so the next start
        // comes through here and restores a volume that a fade had taken to 0.
        if (!ReferenceEquals(src.clip, clip))
        {
            src.clip = clip;
            src.volume = defaultSfxVolume * volumeScale;
            src.loop = true;
        }
        src.Play();
        currentLoopSfxName = clipName;
        currentSfxName = clipName;
    }

    public void StopLoopSFX(string clipName, bool fade, float fadeTime)
    {
        var src = loopSfxSource;
        if (string.IsNullOrEmpty(clipName) || src is null || !src.isPlaying) return;
        // The request counts if the name matches either the recorded loop or the clip's own name;
        // a request for some other effect leaves the loop playing.
        if (currentLoopSfxName != clipName && (src.clip is null || src.clip.name != clipName)) return;
        // Runs at once, or at the end of the fade. Another effect may have started meanwhile, so
        // currentSfxName is cleared only if it still holds this name.
        void StopStep()
        {
            src.Stop();
            src.clip = null;
            currentLoopSfxName = null;
            if (currentSfxName == clipName) currentSfxName = null;
        }
        if (fade) FadeOut(src, fadeTime < 0 ? fadeDuration : fadeTime, StopStep);
        else StopStep();
    }

    public void StopLoopSFX()
    {
        if (loopSfxSource is null) return;
        loopSfxSource.Stop();
        loopSfxSource.clip = null;
        currentLoopSfxName = null;
        currentSfxName = null;
    }

    public void StopSFX()
    {
        sfxSource?.Stop();
        currentSfxName = null;
    }

    /// <summary>
    /// Acts on the looping source only, so a one-shot effect that is already sounding plays on. The
    /// fade time is not used, as fade is false.
    /// </summary>
    public void StopSFX(string clipName) => StopLoopSFX(clipName, false, 0.15f);

    // ---------------------------------------------------------------- music

    public void PlayMusic(string clipName, bool fade = true, float fadeTime = -1f)
    {
        if (!IsMusicEnabled) return;
        EnsureSources();
        var clip = GetClip(clipName, "Music");
        if (clip is null) return;
        currentMusicName = clipName;
        if (fadeTime < 0) fadeTime = fadeDuration;
        var src = musicSource!;
        // Only a playing source needs fading out first; a silent one starts the new clip at once
        // at full music volume.
        if (fade && src.isPlaying) FadeOutIn(src, clip, fadeTime, defaultMusicVolume);
        else
        {
            src.clip = clip;
            src.volume = defaultMusicVolume;
            src.Play();
        }
    }

    public void StopMusic(bool fade = true, float fadeTime = -1f)
    {
        if (fadeTime < 0) fadeTime = fadeDuration;
        var src = musicSource;
        currentMusicName = null;
        if (src is null) return;
        if (fade) FadeOut(src, fadeTime, src.Stop);
        else src.Stop();
    }

    public void PauseMusic()
    {
        if (!IsMusicEnabled) return;
        musicSource?.Pause();
    }

    public void ResumeMusic()
    {
        if (!IsMusicEnabled) return;
        musicSource?.UnPause();
    }

    public void AddToPlaylist(string clipName)
    {
        if (!musicPlaylist.Contains(clipName)) musicPlaylist.Add(clipName);
    }

    public void PlayPlaylist(bool autoPlayNext = true)
    {
        if (musicPlaylist.Count == 0) return;
        isAutoPlayNext = autoPlayNext;
        // Starts again from the first track, even when the playlist was already running.
        currentTrackIndex = 0;
        // every track is loaded now, so the change to the next one mid-game loads nothing
        if (IsMusicEnabled) foreach (var name in musicPlaylist) GetClip(name, "Music");
        PlayMusic(musicPlaylist[0], true, -1f);
        // The watcher loops without end, so this check keeps a second call from starting another
        // one that would also skip tracks.
        if (playlistChecker is not { IsDone: false }) playlistChecker = StartCoroutine(WatchPlaylist());
    }

    public void PlayNextTrack()
    {
        if (musicPlaylist.Count == 0) return;
        // Wraps at the end: with four tracks, index 3 is followed by 0. If the new track can't be
        // loaded, the source stays stopped and the watcher tries the following one on its next
        // pass.
        currentTrackIndex = currentTrackIndex + 1 >= musicPlaylist.Count ? 0 : currentTrackIndex + 1;
        PlayMusic(musicPlaylist[currentTrackIndex], true, -1f);
    }

    IEnumerator WatchPlaylist()
    {
        var wait = new WaitForSeconds(0.1f);
        while (true)
        {
            var src = musicSource;
            // A source that has a clip but is neither playing nor paused has reached its track's
            // end. The isPaused test keeps PauseMusic from being taken for that, and a source that
            // never got a clip is left alone.
            if (IsMusicEnabled && isAutoPlayNext && src?.clip is not null && !src.isPlaying && !src.isPaused && musicPlaylist.Count > 0)
                PlayNextTrack();
            yield return wait;
        }
    }

    /// <summary>
    /// Holds only until the next track starts or a fade runs, since both write the volume from
    /// defaultMusicVolume, which this does not change.
    /// </summary>
    public void SetMusicVolume(float volume)
    {
        if (!IsMusicEnabled || musicSource is null) return;
        musicSource.volume = Math.Clamp(volume, 0f, 1f);
    }

    public void SetSfxVolume(float volume)
    {
        if (!IsSfxEnabled) return;
        float v = Math.Clamp(volume, 0f, 1f);
        if (sfxSource is not null) sfxSource.volume = v;
        if (loopSfxSource is not null) loopSfxSource.volume = v;
    }

    // ---------------------------------------------------------------- clips

    public AudioClip? GetClip(string name, string folder)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // The key leaves out the folder, so a name must not occur in both Music and SFX: the clip
        // loaded first would be returned for both. Failures are not cached, so a missing clip is
        // searched for, and warned about, on each call.
        if (clipCache.TryGetValue(name, out var c)) return c;
        var clip = LoadClip("Audio/" + folder + "/" + name);
        if (clip is null)
        {
            Debug.LogWarning("Audio clip '" + name + "' not found in Resources/Audio/" + folder);
            return null;
        }
        clipCache[name] = clip;
        return clip;
    }

    /// <summary>A clip registered in code under the path, else a WAV or OGG file under the content folder.</summary>
    static AudioClip? LoadClip(string path)
    {
        if (Resources.Exists(path))
        {
            try
            {
                // A null result or an exception falls through to the files below, where .wav is
                // tried before .ogg.
                if (Resources.Load<AudioClip>(path) is { } registered) return registered;
            }
            catch (Exception e) { Debug.LogWarning($"[AudioManager] could not load {path}: {e.Message}"); }
        }
        foreach (var ext in new[] { ".wav", ".ogg" })
            if (AppPaths.TryCombine(AppPaths.ContentRoot, path + ext, out var file) && File.Exists(file))
                return AudioClip.LoadFile(file);
        return null;
    }

    // ---------------------------------------------------------------- fades

    public void FadeOut(AudioSource source, float duration, Action? onComplete = null)
        => StartFade(Fade(source, source.volume, 0f, duration, onComplete));

    public void FadeOutIn(AudioSource source, AudioClip newClip, float duration, float targetVolume)
        => StartFade(FadeOutInRoutine(source, newClip, duration, targetVolume));

    void StartFade(IEnumerator routine)
    {
        // Stopping the old routine first keeps two fades from writing volumes in the same frames.
        if (_fade is not null) StopCoroutine(_fade);
        _fade = StartCoroutine(routine);
    }

    static IEnumerator Fade(AudioSource source, float from, float to, float duration, Action? onComplete)
    {
        float t = 0f;
        // A duration of 0 or less skips the loop, which also avoids dividing by zero, and goes
        // straight to the final volume and onComplete.
        while (t < duration)
        {
            t += Time.deltaTime;
            // From 0.8 to 0 over 0.3 s, at t = 0.15 this gives 0.8 + 0.5 * (0 - 0.8) = 0.4. The
            // clamp matters on the last step, where t can pass the duration.
            source.volume = from + Mathf.Clamp01(t / duration) * (to - from);
            yield return null;
        }
        source.volume = to;
        onComplete?.Invoke();
    }

    static IEnumerator FadeOutInRoutine(AudioSource source, AudioClip newClip, float duration, float targetVolume)
    {
        // The clip is swapped only once the old one is silent, so the whole change takes twice the
        // duration: 0.6 s at the default 0.3.
        yield return Fade(source, source.volume, 0f, duration, null);
        source.clip = newClip;
        source.Play();
        yield return Fade(source, 0f, targetVolume, duration, null);
    }
}
