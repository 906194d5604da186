using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace TunnelRun.Engine;

/// <summary>Settings of the native window.</summary>
public sealed class WindowOptions
{
    public int Width = 1280, Height = 720;
    public bool Fullscreen, VSync = true, Dev, Audio = true;
    public string Title = "TunnelRun";
    /// <summary>Stop after this many frames (with <see cref="ScreenshotPath"/>: capture that frame).</summary>
    public int? Frames;
    public string? ScreenshotPath;
}

/// <summary>
/// The native window and main loop: each frame runs the engine's logic, draws the 3D scene, the
/// overlays (UI, then top overlays), shows the frame and runs the end of the frame. Closing the
/// window runs the quit steps; minimising and focus changes run the pause and focus steps, and a
/// minimised window runs no frames until it is restored.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoDisplayExitCode = 3;

    public static bool IsOpen { get; private set; }
    public static RaylibInput? InputBackend { get; private set; }

    /// <summary>True when a display is reachable at all (X11 or Wayland variable set).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window, calls <paramref name="load"/> to start the first scene and runs until closed.</summary>
    public static int Run(WindowOptions o, Action load)
    {
        try { if (!Open(o)) return NoDisplayExitCode; }
        catch (Exception e) { Debug.LogException(e); return 1; }
        int exit = 0;
        var world = World.Current;
        DevOverlay? overlay = null;
        try
        {
            Raylib.SetTargetFPS(Math.Max(0, Application.targetFrameRate));
            InputBackend = new RaylibInput();
            Input.Backend = InputBackend;
            overlay = o.Dev ? new DevOverlay() : null;
            if (overlay is not null) RenderHooks.DrawTopOverlay += overlay.Draw;

            load();

            bool minimised = false, focused = true;
            int frame = 0;
            int fpsTarget = Application.targetFrameRate;
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (Raylib.WindowShouldClose()) break;
                UpdateScreen();
                bool nowMin = Raylib.IsWindowMinimized();
                if (nowMin != minimised) { minimised = nowMin; world.SendPause(nowMin); }
                bool nowFocus = Raylib.IsWindowFocused();
                if (nowFocus != focused) { focused = nowFocus; world.SendFocus(nowFocus); }
                if (minimised)
                {
                    // Like an app sent to the background: no frames until the window comes back.
                    Raylib.PollInputEvents();
                    Thread.Sleep(50);
                    continue;
                }
                if (Application.targetFrameRate != fpsTarget) { fpsTarget = Application.targetFrameRate; Raylib.SetTargetFPS(Math.Max(0, fpsTarget)); }

                float dt = frame == 0 ? 1f / 60f : Raylib.GetFrameTime();
                long t0 = clock.ElapsedTicks;
                world.Update(dt);
                long t1 = clock.ElapsedTicks;

                frame++;
                bool last = o.Frames is { } n && frame >= n;
                if (!DrawFrame(last ? o.ScreenshotPath : null)) exit = 1;
                world.EndFrame();
                AudioDevice.Update();
                if (overlay is not null) overlay.Record((t1 - t0) * 1000.0 / Stopwatch.Frequency, Raylib.GetFrameTime() * 1000.0);
                if (Application.QuitRequested || last) break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            exit = 1;
        }
        finally
        {
            if (overlay is not null) RenderHooks.DrawTopOverlay -= overlay.Draw;
            try { world.SendQuit(); } catch (Exception e) { Debug.LogException(e); }
            Input.Backend = null;
            InputBackend?.Dispose();
            InputBackend = null;
            Close();
        }
        return exit;
    }

    /// <summary>
    /// Opens the window and its renderer (and audio, when asked) without running frames: a caller
    /// with its own frame loop (a scripted run) draws each frame with <see cref="DrawFrame"/> and
    /// keeps its own input. False when no window can be opened.
    /// </summary>
    public static bool Open(WindowOptions o)
    {
        if (IsOpen) throw new InvalidOperationException("a window is already open");
        if (!DisplayAvailable)
        {
            Console.Error.WriteLine("no display: cannot open a window (use --headless, or run under xvfb-run)");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without AlwaysRun raylib blocks in its event wait while minimised, and the restore clears
        // the state before the loop looks again: the pause would never reach the game.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (o.VSync && o.ScreenshotPath is null) flags |= ConfigFlags.VSyncHint;
        if (o.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("could not open a window");
            return false;
        }
        IsOpen = true;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            UpdateScreen();
            Screen.fullScreen = o.Fullscreen;
            s_renderer = SceneRenderer.Start();
            if (o.Audio) AudioDevice.Open();
        }
        catch
        {
            Close();
            throw;
        }
        return true;
    }

    static SceneRenderer? s_renderer;

    /// <summary>
    /// Draws the frame between the logic and the end of the frame: the 3D scene, the overlays (UI,
    /// then top overlays), and shows it. With <paramref name="screenshotPath"/> the frame is also
    /// written there as a PNG; false when that failed.
    /// </summary>
    public static bool DrawFrame(string? screenshotPath = null)
    {
        if (s_renderer is null) throw new InvalidOperationException("no window is open");
        bool ok = true;
        Raylib.BeginDrawing();
        ScreenCapture.InDraw = true;
        try { s_renderer.DrawFrame(); }
        catch (Exception e) { Debug.LogException(e); }
        RenderHooks.RaiseOverlay();
        RenderHooks.RaiseTopOverlay();
        if (screenshotPath is not null && !ScreenCapture.CaptureScreenshot(screenshotPath)) ok = false;
        ScreenCapture.InDraw = false;
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>Closes the audio, the renderer and the window opened by <see cref="Open"/>.</summary>
    public static void Close()
    {
        if (!IsOpen) return;
        AudioDevice.Close();
        SceneRenderer.Shutdown();
        s_renderer = null;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    static void UpdateScreen()
    {
        Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.height = Math.Max(1, Raylib.GetScreenHeight());
        var scale = Raylib.GetWindowScaleDPI();
        Screen.dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    /// <summary>Frame time, draw calls and triangles in the corner (--dev).</summary>
    sealed class DevOverlay
    {
        double _logicMs, _frameMs;
        string _text = "";
        int _n;

        public void Record(double logicMs, double frameMs)
        {
            _logicMs = _logicMs * 0.9 + logicMs * 0.1;
            _frameMs = _frameMs * 0.9 + frameMs * 0.1;
        }

        public void Draw()
        {
            // Rebuild the text a few times a second only.
            if (_n++ % 15 == 0)
                _text = $"frame {_frameMs:0.0} ms  logic {_logicMs:0.0} ms  draws {RenderStats.DrawCalls}  tris {RenderStats.Triangles}  renderers {RenderStats.Renderers}";
            Raylib.DrawRectangle(6, 6, 10 + _text.Length * 7, 22, new Raylib_cs.Color(0, 0, 0, 160));
            Raylib.DrawText(_text, 11, 11, 12, new Raylib_cs.Color(120, 255, 120, 255));
        }
    }
}
