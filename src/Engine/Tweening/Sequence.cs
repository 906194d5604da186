namespace TunnelRun.Engine;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline. Items can be appended while the
/// sequence plays; it then runs on to the new end. Nested tweens are driven only by their sequence.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
    }

    readonly List<Item> _items = new(4);
    float _length;          // end of the last item
    float _lastStart;       // where Join puts the next item
    float _lastTime = -1f;  // previous timeline position (for callbacks)
    int _lastLoop;

    internal Sequence() { _ease = Ease.Linear; }

    internal override float LoopDuration => _length;

    internal Sequence AddTween(float at, Tween t)
    {
        if (t is null || ReferenceEquals(t, this)) return this;
        if (!t._active || t._parent is not null) { Debug.LogWarning("a killed or already nested tween cannot be added to a sequence"); return this; }
        TweenManager.Detach(t);
        t._parent = this;
        if (t._loops < 0) t._loops = 1; // an endless child would hide the rest of the timeline
        _items.Add(new Item { At = at, Tween = t });
        _lastStart = at;
        _length = MathF.Max(_length, at + t._delay + t.TotalDuration);
        return this;
    }

    internal Sequence AddCallback(float at, Action cb)
    {
        if (cb is null) return this;
        _items.Add(new Item { At = at, Callback = cb });
        _lastStart = at;
        _length = MathF.Max(_length, at);
        return this;
    }

    internal Sequence AddInterval(float seconds)
    {
        _lastStart = _length;
        _length += MathF.Max(0f, seconds);
        return this;
    }

    internal float Length => _length;
    internal float LastStart => _lastStart;

    internal override bool Startup() => true;

    internal override void Apply(float eased, float raw)
    {
        float time = eased * _length;
        int loop = _loopIndex;
        if (_lastTime >= 0f && loop != _lastLoop)
        {
            // Finish the pass of the loop that just ended, then go on from the next one's start.
            bool wasBack = _loopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            Walk(_lastTime, wasBack ? 0f : _length);
            if (!_active) return;
            if (_loopType == LoopType.Restart) { Walk(-1f, 0f); if (!_active) return; }
        }
        _lastLoop = loop;
        Walk(_lastTime, time);
    }

    // Drives every item from the previous timeline position to the new one; callbacks fire when crossed.
    void Walk(float from, float to)
    {
        bool forward = to >= from;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Callback is not null)
            {
                bool crossed = forward ? from < it.At && it.At <= to : to <= it.At && it.At < from;
                if (crossed && !_silent) { Fire(it.Callback); if (!_active) return; }
                continue;
            }
            var t = it.Tween!;
            if (!t._active) continue;
            float childPos = to - it.At - t._delay;
            if (!t._started && childPos < 0f) continue;
            float childTotal = t.TotalDuration;
            if (childPos > childTotal) childPos = childTotal;
            if (childPos < 0f) childPos = 0f;
            if (t._started && childPos == t._position && (t._complete || childPos == 0f)) continue;
            t.GotoPosition(childPos, !_silent);
            if (!_active) return;
        }
        _lastTime = to;
    }

    bool _silent;

    internal override void ResetToStart(bool includeDelay)
    {
        _silent = true;
        try { if (_started && _lastTime > 0f) Walk(_lastTime, 0f); }
        finally { _silent = false; }
        base.ResetToStart(includeDelay);
        _lastTime = -1f;
        _lastLoop = 0;
    }

    internal void KillChildren()
    {
        foreach (var it in _items)
            if (it.Tween is { _active: true } t) TweenManager.KillQuiet(t);
    }

    internal IEnumerable<Tween> Children
    {
        get { foreach (var it in _items) if (it.Tween is not null) yield return it.Tween; }
    }
}
