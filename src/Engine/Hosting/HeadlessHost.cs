using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Runs the engine without a window: a fresh world, a fixed frame step and scripted input.
/// Tests of every layer drive scenes through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    readonly string? _previousDataDir;
    readonly bool _ownsDataDir;
    public ScriptedInput Input { get; } = new();
    public float FrameStep { get; set; }

    /// <summary>Called between the logic and the end of each frame, where a window would draw.</summary>
    public Action? Draw { get; set; }

    public HeadlessHost(float frameStep = 1f / 60f, int width = 1280, int height = 720, string? dataDir = null)
    {
        World = World.Reset();
        FrameStep = frameStep;
        Screen.width = width;
        Screen.height = height;
        Screen.dpi = 96f;   // a desktop screen's; a test that changed it must not size the next one's ads
        if (dataDir is not null)
        {
            _previousDataDir = AppPaths.PersistentChoice;
            _ownsDataDir = true;
            AppPaths.SetPersistentDataPath(dataDir);
            PlayerPrefs.Reload();
        }
        TunnelRun.Engine.Input.Backend = Input;
    }

    /// <summary>Runs <paramref name="frames"/> frames at the fixed step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(FrameStep);
    }

    public void Frame(float realDelta)
    {
        // what other threads owe by now arrives before the frame, however loaded the machine
        DueWork.Wait();
        World.Update(realDelta);
        Draw?.Invoke();
        World.EndFrame();
    }

    /// <summary>
    /// Runs frames until the condition holds and returns the frames it took; when <paramref name="maxFrames"/>
    /// run out first, throws <see cref="WaitTimeoutException"/> naming the wait (and <paramref name="detail"/>, if given).
    /// </summary>
    public int RunUntil(string name, Func<bool> condition, int maxFrames = 10_000, Func<string>? detail = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int start = Time.frameCount;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame(FrameStep);
        }
        if (condition()) return maxFrames;
        string extra = detail is null ? "" : "; " + detail();
        throw new WaitTimeoutException(name, maxFrames, $"wait \"{name}\" timed out: {maxFrames} frames waited (frames {start} to {Time.frameCount}){extra}");
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        Step(n);
    }

    public void LoadScene(int index) => SceneManager.LoadScene(index);

    // Scripted pointer helpers (bottom-left origin pixels).
    public void Click(Vector2 p) { Input.PointerDown(p); Step(); Input.PointerUp(p); Step(); }
    public void Press(KeyCode k) { Input.KeyDown(k); Step(); Input.KeyUp(k); Step(); }

    /// <summary>Runs the quit steps (preferences are saved) and puts back the data folder chosen before this host.</summary>
    public void Dispose()
    {
        World.SendQuit();
        TunnelRun.Engine.Input.Backend = null;
        if (_ownsDataDir)
        {
            AppPaths.PersistentChoice = _previousDataDir;
            PlayerPrefs.Reload();
        }
    }
}

/// <summary>A headless wait that ran out of frames; the message names the wait.</summary>
public sealed class WaitTimeoutException : Exception
{
    public string WaitName { get; }
    public int FramesWaited { get; }
    public WaitTimeoutException(string waitName, int framesWaited, string message) : base(message) { WaitName = waitName; FramesWaited = framesWaited; }
}
