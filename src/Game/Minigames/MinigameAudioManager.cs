using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// A small player of named effects for the minigame scenes, apart from the game's audio manager:
/// one source, clips by name (the first of a name wins), kept across scene loads, one instance.
/// </summary>
public sealed class MinigameAudioManager : Component
{
    public static MinigameAudioManager? Instance { get; private set; }

    public AudioSource? sfxSource;
    public List<AudioClip?> sfxClips = new();
    public readonly Dictionary<string, AudioClip> sfxDict = new();

    static MinigameAudioManager() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        if (transform.parent is null) DontDestroyOnLoad(gameObject);
        foreach (var clip in sfxClips)
            if (clip is not null) sfxDict.TryAdd(clip.name, clip);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void PlaySFX(string clipName)
    {
        if (clipName is not null && sfxDict.TryGetValue(clipName, out var clip))
        {
            sfxSource?.PlayOneShot(clip);
            return;
        }
        Debug.LogWarning("SFX '" + clipName + "' not found!");
    }

    public void SetSFXVolume(float volume)
    {
        if (sfxSource != null) sfxSource.volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
    }

    public void ToggleSFX(bool isOn)
    {
        if (sfxSource != null) sfxSource.mute = !isOn;
    }
}
