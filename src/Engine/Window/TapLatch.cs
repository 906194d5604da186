namespace TunnelRun.Engine;

/// <summary>
/// Turns a window's held state plus "pressed since the last poll" into what a frame reports, so a press
/// that began and ended between two polls still reads as one held frame, then a release.
/// </summary>
public struct TapLatch
{
    bool _reported, _owed;

    /// <summary>The held state to report for this frame.</summary>
    public bool Fold(bool heldNow, bool pressedSincePoll)
    {
        bool report;
        if (_owed) { _owed = false; report = true; }
        else if (pressedSincePoll && !heldNow)
        {
            // held last frame too: show the release now and the short press on the next frame
            if (_reported) { report = false; _owed = true; }
            else report = true;
        }
        else report = heldNow;
        _reported = report;
        return report;
    }

    public void Reset() { _reported = false; _owed = false; }
}

/// <summary>What the window reported since the last poll, before taps are folded in.</summary>
public sealed class WindowInputFrame
{
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys whose press arrived since the last poll (some may already be up again).</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MousePressed = new bool[3];

    public void Clear()
    {
        KeysHeld.Clear(); KeysPressed.Clear();
        Array.Clear(MouseHeld); Array.Clear(MousePressed);
    }
}

/// <summary>Folds window frames into the engine's raw state, keeping short taps.</summary>
public sealed class WindowInputFolder
{
    readonly Dictionary<KeyCode, TapLatch> _keys = new();
    readonly TapLatch[] _mouse = new TapLatch[3];

    public void Apply(WindowInputFrame f, RawInputState s)
    {
        foreach (var k in f.KeysHeld) if (!_keys.ContainsKey(k)) _keys[k] = default;
        foreach (var k in f.KeysPressed) if (!_keys.ContainsKey(k)) _keys[k] = default;
        foreach (var k in _keys.Keys.ToArray())
        {
            var latch = _keys[k];
            if (latch.Fold(f.KeysHeld.Contains(k), f.KeysPressed.Contains(k))) s.KeysHeld.Add(k);
            _keys[k] = latch;
        }
        for (int b = 0; b < 3; b++) s.MouseHeld[b] = _mouse[b].Fold(f.MouseHeld[b], f.MousePressed[b]);
    }
}
