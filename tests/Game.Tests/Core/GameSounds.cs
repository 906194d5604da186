using TunnelRun.Engine;

namespace TunnelRun.Game.Tests;

/// <summary>
/// The effects the game's audio manager played (name and volume), read from its effect source's
/// one-shots: those of a frame are read as the frame ends, later ones when <see cref="Played"/> is read.
/// A world without an audio manager gets one, as the game scene has it.
/// </summary>
public sealed class GameSounds : IDisposable
{
    readonly HeadlessHost _host;
    readonly Action? _draw;
    readonly Action _read;
    readonly List<(string name, float volume)> _played = new();
    AudioSource? _source;
    int _seen;

    public GameSounds(HeadlessHost host)
    {
        _host = host;
        if (AudioManager.Instance == null) new GameObject("AudioManager").AddComponent<AudioManager>();
        Read();
        _played.Clear();                        // only what plays from now on
        _draw = host.Draw;
        _read = () => { _draw?.Invoke(); Read(); };
        host.Draw = _read;
    }

    public IReadOnlyList<(string name, float volume)> Played { get { Read(); return _played; } }

    /// <summary>The names played, read anew at each enumeration.</summary>
    public IEnumerable<string> Names
    {
        get { foreach (var (name, _) in Played) yield return name; }
    }

    void Read()
    {
        var source = AudioManager.Instance is { } a && a != null ? a.sfxSource : null;
        if (source == null) return;
        if (!ReferenceEquals(source, _source)) { _source = source; _seen = 0; }
        int fresh = Math.Min(source.oneShotsStarted - _seen, source.oneShotCount);
        for (int i = source.oneShotCount - fresh; i < source.oneShotCount; i++)
        {
            var shot = source.GetOneShot(i);
            _played.Add((shot.clip.name, shot.volume));
        }
        _seen = source.oneShotsStarted;
    }

    public void Dispose() { if (_host.Draw == _read) _host.Draw = _draw; }
}
