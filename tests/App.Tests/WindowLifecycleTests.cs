/*
 * Plays the window manager's part through Xlib and checks how the built app reacts to being
 * minimised and restored. The helper opens a connection of its own for each action, so it works on
 * the app's window from outside the app's process. The nested app class starts the program,
 * gathers both of its output streams in one queue and lets the test wait for a line by index. The
 * test passes each index found on to the next wait, which proves the order of events: start,
 * leave, return, then the ad request.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TunnelRun.App.Tests;

/// <summary>
/// What a window manager does when the player minimises and restores a window, for X servers that
/// run none (Xvfb): the ICCCM state (Iconic / Normal), unmapping and mapping, and focus on return.
/// </summary>
static class X11WindowManager
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr d, string name, bool onlyIfExists);
    /// <summary>
    /// For format 32 Xlib reads the data as an array of C longs, not 32-bit values, hence nint
    /// elements. The count is in elements, so 2 here stands for 16 bytes on 64-bit Linux.
    /// </summary>
    [DllImport(Lib)] static extern int XChangeProperty(IntPtr d, nuint w, nuint property, nuint type, int format, int mode, nint[] data, int count);
    [DllImport(Lib)] static extern int XMapWindow(IntPtr d, nuint w);
    [DllImport(Lib)] static extern int XUnmapWindow(IntPtr d, nuint w);
    [DllImport(Lib)] static extern int XSetInputFocus(IntPtr d, nuint w, int revertTo, nuint time);
    [DllImport(Lib)] static extern int XFlush(IntPtr d);

    const int IconicState = 3, NormalState = 1, PropModeReplace = 0, RevertToParent = 2;

    public static void Iconify(nuint window) => With(d =>
    {
        XUnmapWindow(d, window);
        SetState(d, window, IconicState);
    });

    public static void Restore(nuint window) => With(d =>
    {
        // The state is written before the map request on the same connection, so the server
        // handles them in that order.
        SetState(d, window, NormalState);
        XMapWindow(d, window);
        // Xlib buffers requests on the client. Without this flush the map request could still sit
        // in the buffer during the sleep, and the window would not be viewable when focus is set.
        XFlush(d);
        Thread.Sleep(100);   // focus needs the window viewable
        XSetInputFocus(d, window, RevertToParent, 0);
    });

    static void SetState(IntPtr d, nuint window, int state)
    {
        // With onlyIfExists false the server creates the atom when nobody has named it yet, as
        // happens where no window manager runs.
        var atom = XInternAtom(d, "WM_STATE", false);
        XChangeProperty(d, window, atom, atom, 32, PropModeReplace, new nint[] { state, 0 }, 2);
    }

    static void With(Action<IntPtr> act)
    {
        var d = XOpenDisplay(null);
        // Checked before the try block, so XCloseDisplay is not reached with a null display.
        Assert.True(d != IntPtr.Zero, "no X display");
        try { act(d); XFlush(d); }
        finally { XCloseDisplay(d); }
    }
}

/// <summary>The built app in its window, sent to the background and brought back by the window manager.</summary>
public sealed class WindowLifecycleTests
{
    sealed class App : IDisposable
    {
        readonly Process _p;
        /// <summary>
        /// The output handlers run on pool threads while the test thread reads, so the queue has to
        /// be concurrent.
        /// </summary>
        readonly ConcurrentQueue<string> _lines = new();
        public readonly TempFolder Dir = new("life");

        public App(string args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "TunnelRun.dll");
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args} --data-dir \"{Dir.File("data")}\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.Environment["TUNNELRUN_NO_AUDIO"] = "1";
            psi.Environment["TUNNELRUN_OPEN_AD_FILL"] = "0";
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data is { } l) _lines.Enqueue(l); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) _lines.Enqueue(l); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string[] Lines => _lines.ToArray();

        /// <summary>Waits for a line of the app's output; fails with the output when the app ends or gives up.</summary>
        public int WaitFor(string contains, int after = 0)
        {
            // Scans a fresh snapshot of the output about every 50 ms and returns the index of the
            // first match. The start index is inclusive: passing an earlier result looks at that
            // line again, then at what follows.
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(90))
            {
                var lines = Lines;
                for (int i = after; i < lines.Length; i++)
                    if (lines[i].Contains(contains, StringComparison.Ordinal)) return i;
                // Looked at only after the scan, so a line already queued by an app that has ended
                // is still found.
                if (_p.HasExited) break;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no line \"{contains}\" (exited={_p.HasExited}):\n" + string.Join("\n", Lines.TakeLast(40)));
        }

        /// <summary>
        /// With --sync xdotool blocks until the process has a visible window. It prints one decimal
        /// id per line, and the first is taken.
        /// </summary>
        public nuint Window()
        {
            var psi = new ProcessStartInfo("xdotool", $"search --sync --onlyvisible --pid {_p.Id}") { RedirectStandardOutput = true, UseShellExecute = false };
            using var x = Process.Start(psi)!;
            var output = x.StandardOutput.ReadToEnd();
            Assert.True(x.WaitForExit(30_000), "xdotool did not answer");
            return nuint.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
        }

        public void Dispose()
        {
            // Kills the whole process tree and waits for the end before the folder is deleted, so
            // the app no longer holds files in it.
            try { if (!_p.HasExited) _p.Kill(true); _p.WaitForExit(10_000); } catch (InvalidOperationException) { }
            _p.Dispose();
            Dir.Dispose();
        }
    }

    [XdotoolDisplayFact]
    public void Minimising_pauses_the_game_and_restoring_asks_for_the_app_open_ad()
    {
        using var app = new App("--dev --width 640 --height 360");
        int started = app.WaitFor("ads full admobmyLow init ids=");   // the SDK root and its ad bridge are up
        var window = app.Window();

        X11WindowManager.Iconify(window);
        int left = app.WaitFor("GameAdsHelperBridge gameIsResignActive", started);
        // Checks the output from the leave onwards while the window is still away: no return may
        // be reported before Restore is called.
        Assert.DoesNotContain(app.Lines.Skip(left), l => l.Contains("gameIsBecomeActive", StringComparison.Ordinal));

        X11WindowManager.Restore(window);
        int back = app.WaitFor("GameAdsHelperBridge gameIsBecomeActive", left);
        app.WaitFor("ads open GameAdsHelperBridge _showOpenAds", back);
        // once: one leave, one return
        Assert.Single(app.Lines, l => l.Contains("gameIsResignActive", StringComparison.Ordinal));
        Assert.Single(app.Lines, l => l.Contains("gameIsBecomeActive", StringComparison.Ordinal));
    }
}
