using System.Diagnostics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>One queued action: the work, its delay in ms and the moment it was made (queue clock, ms).</summary>
public sealed class AdsCBPro
{
    public Action? cb;
    public long timeDelay;
    public long tAddCb;

    public AdsCBPro(Action? cb, float delaySeconds)
    {
        this.cb = cb;
        timeDelay = ToMillis(delaySeconds);
        tAddCb = AdsProcessCB.Clock();
    }

    /// <summary>Seconds × 1000 in single precision, truncated; NaN counts as no delay, overflow as the largest.</summary>
    public static long ToMillis(float seconds)
    {
        float ms = seconds * 1000f;
        if (float.IsNaN(ms)) return 0;
        if (ms >= 9.2e18f) return long.MaxValue;
        if (ms <= -9.2e18f) return long.MinValue;
        return (long)ms;
    }
}

/// <summary>
/// The main-thread action queue: any thread appends an action (optionally delayed) and the main
/// thread runs the due ones once per frame, in the order appended. One lock guards the appends and
/// the walk's reads and removals; it is released while an action runs, so an action may append and a
/// slow action never blocks a platform thread. Delays use a monotonic clock, so moving the wall clock
/// neither fires nor stalls them. An action that throws is logged and the walk goes on.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class AdsProcessCB : Component
{
    static readonly object queueLock = new();
    static readonly List<AdsCBPro> _executionQueue = new();
    static AdsProcessCB? _instance;
    static bool s_walking;

    static readonly Stopwatch s_mono = Stopwatch.StartNew();
    static readonly long s_monoBase = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Monotonic milliseconds: the UTC time at start-up plus the time elapsed since.</summary>
    public static long MonotonicMillis() => s_monoBase + s_mono.ElapsedMilliseconds;

    /// <summary>The queue's clock in ms; the ad tests drive it.</summary>
    public static Func<long> Clock { get; set; } = MonotonicMillis;

    /// <summary>The time taken at the start of the current walk.</summary>
    public long tcurr;

    static AdsProcessCB()
    {
        World.WorldReset += () =>
        {
            lock (queueLock) { _executionQueue.Clear(); _instance = null; }
        };
    }

    public static bool Exists() => _instance != null;

    public static AdsProcessCB Instance()
    {
        var inst = _instance;
        if (inst == null)
            throw new InvalidOperationException("AdsProcessCB could not be found. Add the main-thread executor object (with an AdsProcessCB component) to the boot scene.");
        return inst;
    }

    /// <summary>Number of pending actions (for diagnostics and tests).</summary>
    public static int PendingCount { get { lock (queueLock) return _executionQueue.Count; } }

    protected override void Awake()
    {
        lock (queueLock) if (_instance == null) _instance = this;
    }

    protected override void OnDestroy()
    {
        lock (queueLock) if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Enqueue(Action action) => Append(new AdsCBPro(action, 0f));

    public void Enqueue(Action action, float delaySeconds) => Append(new AdsCBPro(action, delaySeconds));

    static void Append(AdsCBPro record)
    {
        lock (queueLock) _executionQueue.Add(record);
    }

    protected override void Update() => Walk();

    /// <summary>
    /// Runs every due action once, in order. The list is compacted in place as it is walked (kept
    /// records slide to the front), so a walk costs one pass however many records are removed.
    /// Records appended meanwhile land beyond the read position and are looked at in the same walk.
    /// </summary>
    public void Walk()
    {
        lock (queueLock)
        {
            if (_executionQueue.Count == 0 || s_walking) return;
            s_walking = true;
        }
        try
        {
            tcurr = Clock();
            int read = 0, write = 0;
            while (true)
            {
                AdsCBPro rec;
                lock (queueLock)
                {
                    var q = _executionQueue;
                    if (read >= q.Count)
                    {
                        q.RemoveRange(write, q.Count - write);
                        break;
                    }
                    rec = q[read++];
                    bool due = rec.timeDelay == 0 || tcurr - rec.tAddCb >= rec.timeDelay;
                    if (!due)
                    {
                        q[write++] = rec;
                        continue;
                    }
                }
                if (rec.cb is null) continue;
                try { rec.cb(); }
                catch (Exception e) { SdkLog.Error("AdsProcessCB action failed: " + e); }
            }
        }
        finally
        {
            lock (queueLock) s_walking = false;
        }
    }
}
