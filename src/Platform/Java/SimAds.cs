using System.Collections.Concurrent;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>What a simulated network answers for one ad unit id: whether and how soon its loads fill.</summary>
public abstract class SimAdUnit
{
    protected SimAdUnit(string error) => Error = error;

    /// <summary>Chance in [0, 1] that a load fills.</summary>
    public double Fill { get; set; } = 1;
    /// <summary>Answers for the next loads, taken before <see cref="Fill"/> is drawn.</summary>
    public ConcurrentQueue<bool> NextFills { get; } = new();
    /// <summary>Load latency; null draws from <see cref="PlatformSettings.AdmobLoadLatencyMs"/>.</summary>
    public int? LatencyMs { get; set; }
    public string Error { get; set; }

    /// <summary>One load's answer from the runtime's seeded random: the latency first, then the fill. Callers hold their lock so draws keep their order.</summary>
    internal bool DrawLoad(System.Random random, out int latencyMs)
    {
        var (min, max) = PlatformSettings.AdmobLoadLatencyMs;
        latencyMs = LatencyMs ?? (max > min ? random.Next(min, max + 1) : min);
        return NextFills.TryDequeue(out var next) ? next : random.NextDouble() < Fill;
    }
}

/// <summary>
/// The full-window test ad of a simulated plugin: its view and close button, and what a tap on it and
/// its close report. The plugin's other state shares the lock.
/// </summary>
public abstract class FullScreenPluginSim
{
    protected readonly object _lock = new();
    protected GameObject? _view, _close;
    protected Action? _closeAction, _clickAction;

    public bool IsShowing { get { lock (_lock) return _view != null; } }
    public bool CloseButtonVisible { get { lock (_lock) return _close is { activeSelf: true }; } }

    /// <summary>A tap on the ad drawn last.</summary>
    public void ClickAd()
    {
        Action? click;
        lock (_lock) click = _clickAction;
        click?.Invoke();
    }

    /// <summary>The full-window ad's close button; does nothing before the button appears.</summary>
    public void CloseAd()
    {
        GameObject? view;
        Action? end;
        lock (_lock)
        {
            if (_view == null || _close is not { activeSelf: true }) return;
            view = _view;
            end = _closeAction;
            _view = null; _close = null; _closeAction = null; _clickAction = null;
        }
        EngineObject.Destroy(view);
        end?.Invoke();
    }
}
