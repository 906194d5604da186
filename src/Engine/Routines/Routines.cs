using System.Collections;

namespace TunnelRun.Engine;

/// <summary>Something a routine can wait on: it resumes once <see cref="keepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool keepWaiting { get; }
}

/// <summary>
/// A routine step that serves again and again (a person's walk): the scheduler tells it once no routine holds
/// it any more — it finished, or the routine running it was stopped, failed or lost its owner.
/// </summary>
public interface IReusableRoutine : IEnumerator
{
    void Released();
}

/// <summary>
/// A routine step written as a small state machine, for routines started again and again (a person's
/// state routines): each <see cref="Rent"/> takes a spare one, and the scheduler's release gives it back.
/// <see cref="Step"/> says where the next <see cref="MoveNext"/> resumes, as an iterator's state would.
/// </summary>
public abstract class ReusableStep<T> : IReusableRoutine where T : ReusableStep<T>, new()
{
    [ThreadStatic] static Stack<T>? t_spare;

    bool _busy;
    /// <summary>Where the next step resumes; 0 on the first.</summary>
    protected int Step;

    public object? Current { get; private set; }

    const int MaxSpares = 32;

    /// <summary>
    /// Makes <paramref name="count"/> more spare steps (up to the pool's bound), so the first routines that take
    /// them make none: an owner calls it as it wakes, for the steps it may hold at once.
    /// </summary>
    public static void Prepare(int count)
    {
        var spare = t_spare ??= new Stack<T>(MaxSpares);
        for (int i = 0; i < count && spare.Count < MaxSpares; i++) spare.Push(new T());
    }

    /// <summary>A spare step (or a new one), set to start from the beginning.</summary>
    public static T Rent()
    {
        var s = t_spare is { Count: > 0 } spare ? spare.Pop() : new T();
        s._busy = true;
        s.Step = 0;
        s.Current = null;
        return s;
    }

    public bool MoveNext() => Step >= 0 && Next();

    /// <summary>Runs on from <see cref="Step"/> to the next wait (<see cref="Yield"/>) or the end (<see cref="End"/>).</summary>
    protected abstract bool Next();

    /// <summary>Waits on <paramref name="value"/> as <c>yield return</c> would; the next step resumes at <paramref name="resumeAt"/>.</summary>
    protected bool Yield(object? value, int resumeAt)
    {
        Current = value;
        Step = resumeAt;
        return true;
    }

    protected bool End()
    {
        Current = null;
        Step = -1;
        return false;
    }

    /// <summary>Lets go of what the finished routine referred to.</summary>
    protected virtual void Clear() { }

    public void Reset() => throw new NotSupportedException();

    public void Released()
    {
        if (!_busy) return;
        _busy = false;
        Current = null;
        Step = -1;
        Clear();
        var spare = t_spare ??= new Stack<T>(MaxSpares);
        if (spare.Count < MaxSpares) spare.Push((T)this);
    }
}

/// <summary>Waits N seconds of game time (frozen while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits N seconds of real time, ignoring the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool keepWaiting => predicate();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// Handle of a running routine; yield it to wait for its end. A routine's state is reused once it has
/// ended, so a handle kept past that end reads as done and stops nothing. The default handle is done.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    readonly RoutineRun? _run;
    readonly int _version;

    internal Coroutine(RoutineRun run) { _run = run; _version = run.Version; }

    /// <summary>The routine this handle was made for, while its state has not been reused.</summary>
    internal RoutineRun? Run => _run is not null && _run.Version == _version ? _run : null;
    internal int Version => _version;

    public bool IsDone => Run is not { Done: false };
    public bool IsRunning => !IsDone;

    public bool Equals(Coroutine other) => ReferenceEquals(_run, other._run) && _version == other._version;
    public override bool Equals(object? obj) => obj is Coroutine c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(_run, _version);
    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);
    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);
}

/// <summary>The state of one running routine; the scheduler reuses it for a later routine once this one has ended.</summary>
internal sealed class RoutineRun
{
    /// <summary>Counts the routines this state has served: a handle of an earlier one no longer matches.</summary>
    internal int Version;
    internal Component Owner = null!;
    // the step running now, and the routines it was yielded from (made only when one nests)
    internal IEnumerator? Top;
    Stack<IEnumerator>? _outer;
    internal IEnumerator Root = null!;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal IYieldInstruction? Instruction;
    internal RoutineRun? Awaited;
    internal int AwaitedVersion;
    internal bool Done;

    /// <summary>The awaited routine has ended (its state may serve another one by now).</summary>
    internal bool AwaitedEnded => Awaited is not { } a || a.Version != AwaitedVersion || a.Done;

    internal void Push(IEnumerator step)
    {
        if (Top is not null) (_outer ??= RentOuter()).Push(Top);
        Top = step;
    }

    /// <summary>Back to the enclosing step (the finished one is let go); false when none is left.</summary>
    internal bool Pop()
    {
        (Top as IReusableRoutine)?.Released();
        var o = _outer;
        if (o is null) { Top = null; return false; }
        Top = o.Pop();
        if (o.Count == 0) { _outer = null; ReturnOuter(o); }   // only this routine ever held it
        return true;
    }

    /// <summary>A routine that will not run again lets go of its steps.</summary>
    internal void ReleaseSteps()
    {
        var top = Top;
        Top = null;
        (top as IReusableRoutine)?.Released();
        if (_outer is { } o)
        {
            _outer = null;
            while (o.Count > 0) (o.Pop() as IReusableRoutine)?.Released();
            ReturnOuter(o);
        }
    }

    /// <summary>Lets go of everything the ended routine held; every handle of it now reads as done.</summary>
    internal void Recycle()
    {
        ReleaseSteps();
        Version++;
        Owner = null!;
        Root = null!;
        Instruction = null;
        Awaited = null;
        Kind = WaitKind.NextFrame;
        ResumeAt = 0;
        ResumeFrame = 0;
        Done = false;
    }

    // people's walks nest a routine in another several times a minute: their stacks are reused
    [ThreadStatic] static Stack<Stack<IEnumerator>>? t_spareOuter;

    /// <summary>Tops the spare stacks up to <paramref name="count"/>, so that many routines nesting at once in a new world make none.</summary>
    internal static void PrepareOuter(int count)
    {
        var spare = t_spareOuter ??= new Stack<Stack<IEnumerator>>(64);
        while (spare.Count < count) spare.Push(new Stack<IEnumerator>(2));
    }

    static Stack<IEnumerator> RentOuter() => t_spareOuter is { Count: > 0 } spare ? spare.Pop() : new Stack<IEnumerator>(2);

    static void ReturnOuter(Stack<IEnumerator> o)
    {
        var spare = t_spareOuter ??= new Stack<Stack<IEnumerator>>(64);
        if (spare.Count < 64) spare.Push(o);
    }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, Instruction, EndOfFrame, FixedStep, Routine }

/// <summary>Runs the routines of every component; they die with their owner's disable or destroy.</summary>
internal sealed class RoutineScheduler
{
    readonly List<RoutineRun> _running = new(256);
    // ended routines' states, for the next ones (routines start at every change of a person's state)
    readonly Stack<RoutineRun> _spare = new(64);
    readonly World _world;

    public RoutineScheduler(World world)
    {
        _world = world;
        // states made with the world: a phase change that starts a routine for every person in one frame,
        // while their old routines are only recycled at the frame's end, takes these
        for (int i = 0; i < 64; i++) _spare.Push(new RoutineRun());
        RoutineRun.PrepareOuter(32);
    }

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = _spare.TryPop(out var spare) ? spare : new RoutineRun();
        co.Owner = owner;
        co.Root = routine;
        co.Push(routine);
        var handle = new Coroutine(co);
        if (!owner.isActiveAndEnabled)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            Recycle(co);
            return handle;
        }
        _running.Add(co);
        Advance(co);
        return handle;
    }

    /// <summary>Stops the routine; a handle whose routine has ended (its state perhaps reused) stops nothing.</summary>
    public void Stop(Coroutine handle)
    {
        if (handle.Run is { } co) co.Done = true;
    }

    public void Stop(Component owner, IEnumerator routine)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Root, routine)) co.Done = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner)) _running[i].Done = true;
    }

    /// <summary>Resumes every routine whose wait of the given phase is over.</summary>
    public void Tick(WaitKind phase)
    {
        var ts = _world.TimeState;
        int n = _running.Count; // routines started during the walk wait for the next one
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Done) continue;
            if (!co.Owner.isActiveAndEnabled) { co.Done = true; continue; }
            bool ready = co.Kind switch
            {
                WaitKind.NextFrame => phase == WaitKind.NextFrame && ts.FrameCount >= co.ResumeFrame,
                WaitKind.GameTime => phase == WaitKind.NextFrame && ts.FrameCount >= co.ResumeFrame && ts.Time >= co.ResumeAt,
                WaitKind.RealTime => phase == WaitKind.NextFrame && ts.FrameCount >= co.ResumeFrame && ts.RealTime >= co.ResumeAt,
                WaitKind.Instruction => phase == WaitKind.NextFrame && !SafeKeepWaiting(co),
                WaitKind.EndOfFrame => phase == WaitKind.EndOfFrame,
                WaitKind.FixedStep => phase == WaitKind.FixedStep,
                WaitKind.Routine => phase == WaitKind.NextFrame && co.AwaitedEnded && ts.FrameCount >= co.ResumeFrame,
                _ => false,
            };
            if (ready) Advance(co);
        }
    }

    static bool SafeKeepWaiting(RoutineRun co)
    {
        try { return co.Instruction!.keepWaiting; }
        catch (Exception e) { Debug.LogException(e); co.Done = true; return false; }
    }

    /// <summary>Drops ended routines in order, letting go of their steps and keeping their states; called once a frame.</summary>
    public void Compact()
    {
        var list = _running;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            if (co.Done) { Recycle(co); continue; }
            if (kept != i) list[kept] = co;
            kept++;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    void Recycle(RoutineRun co)
    {
        co.Recycle();
        if (_spare.Count < 256) _spare.Push(co);
    }

    void Advance(RoutineRun co)
    {
        while (!co.Done)
        {
            var top = co.Top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                co.Done = true;
                return;
            }
            if (co.Done) return; // stopped from inside its own step
            if (!moved)
            {
                if (!co.Pop()) { co.Done = true; return; }
                continue; // the enclosing routine goes on at once
            }
            var ts = _world.TimeState;
            switch (top.Current)
            {
                case null:
                    co.Kind = WaitKind.NextFrame; co.ResumeFrame = ts.FrameCount + 1; return;
                case WaitForSeconds w:
                    co.Kind = WaitKind.GameTime; co.ResumeAt = ts.Time + w.Seconds; co.ResumeFrame = ts.FrameCount + 1; return;
                case WaitForSecondsRealtime w:
                    co.Kind = WaitKind.RealTime; co.ResumeAt = ts.RealTime + w.Seconds; co.ResumeFrame = ts.FrameCount + 1; return;
                case WaitForEndOfFrame:
                    co.Kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    co.Kind = WaitKind.FixedStep; return;
                case IEnumerator nested:
                    co.Push(nested); continue;
                case Coroutine other:
                    if (other.Run is not { Done: false } awaited) continue;
                    co.Kind = WaitKind.Routine; co.Awaited = awaited; co.AwaitedVersion = other.Version; co.ResumeFrame = ts.FrameCount; return;
                case IYieldInstruction yi:
                    co.Kind = WaitKind.Instruction; co.Instruction = yi;
                    if (!SafeKeepWaiting(co)) { co.ResumeFrame = ts.FrameCount + 1; co.Kind = WaitKind.NextFrame; }
                    return;
                default:
                    co.Kind = WaitKind.NextFrame; co.ResumeFrame = ts.FrameCount + 1; return;
            }
        }
    }
}

/// <summary>Timed calls on components: game time, optional repeat, alive while the object is inactive.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public float Repeat;
        public bool Dead;
    }

    readonly List<Entry> _entries = new(64);
    // entries of calls made or cancelled serve later calls: a HUD's delayed refresh makes no garbage
    readonly Stack<Entry> _spare = new(16);
    const int MaxSpares = 64;
    readonly World _world;
    public InvokeScheduler(World w) { _world = w; }

    public void Add(Component owner, string name, Action call, float delay, float repeat)
    {
        if (repeat == 0f) repeat = -1f;
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Owner = owner; e.Name = name; e.Call = call; e.Due = _world.TimeState.Time + Math.Max(0f, delay); e.Repeat = repeat; e.Dead = false;
        _entries.Add(e);
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Dead = true;
    }

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    public void Tick()
    {
        double now = _world.TimeState.Time;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            if (e.Owner._destroyed) { e.Dead = true; continue; }
            if (now < e.Due) continue;
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Dead = true;
            try { e.Call(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead) { _entries[kept++] = e; continue; }
            e.Owner = null!; e.Call = null!; e.Name = "";
            if (_spare.Count < MaxSpares) _spare.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}

/// <summary>Keyed delayed calls not tied to a component; can ignore the time scale.</summary>
public static class DelayedCalls
{
    sealed class Entry { public string? Key; public Action Call = null!; public double Due; public bool Unscaled; public bool Dead; }

    static List<object> Entries => World.Current.DelayedEntries;

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; a call under the same key replaces the pending one.</summary>
    public static void Schedule(string? key, float seconds, Action action, bool ignoreTimeScale = false)
    {
        if (key is not null) Cancel(key);
        var ts = World.Current.TimeState;
        Entries.Add(new Entry { Key = key, Call = action, Unscaled = ignoreTimeScale, Due = (ignoreTimeScale ? ts.UnscaledTime : ts.Time) + Math.Max(0f, seconds) });
    }

    public static void Schedule(float seconds, Action action, bool ignoreTimeScale = false) => Schedule(null, seconds, action, ignoreTimeScale);

    public static bool Cancel(string key)
    {
        bool any = false;
        foreach (var o in Entries)
            if (o is Entry e && !e.Dead && e.Key == key) { e.Dead = true; any = true; }
        return any;
    }

    public static bool IsPending(string key)
    {
        foreach (var o in Entries)
            if (o is Entry e && !e.Dead && e.Key == key) return true;
        return false;
    }

    internal static void Tick(World w)
    {
        var list = w.DelayedEntries;
        var ts = w.TimeState;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            if (list[i] is not Entry e || e.Dead) continue;
            double now = e.Unscaled ? ts.UnscaledTime : ts.Time;
            if (now < e.Due) continue;
            e.Dead = true;
            try { e.Call(); } catch (Exception ex) { Debug.LogException(ex); }
        }
        list.RemoveAll(static o => o is Entry e && e.Dead);
    }
}
