using System.Runtime.InteropServices;

namespace TunnelRun.Engine;

/// <summary>
/// Mouse-button presses as the X server reports them (XInput2 raw events on its own connection), so a click
/// shorter than a frame is not lost: the window library only keeps the button's state at the frame's end.
/// Absent (no X11, no XInput2) it reports nothing and the held state alone is used.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_AllMasterDevices = 1;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] static extern int XPending(IntPtr dpy);
    [DllImport(X11)] static extern int XNextEvent(IntPtr dpy, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr dpy, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr dpy, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr dpy);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr dpy, string name, out int opcode, out int ev, out int err);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr dpy, nuint win, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    IntPtr _dpy;
    readonly int _opcode;

    X11RawButtons(IntPtr dpy, int opcode) { _dpy = dpy; _opcode = opcode; }

    /// <summary>A source on the display the window uses, or none.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                XCloseDisplay(dpy);
                return null;
            }
            // raw button press (15) and release (16): bits of a three-byte mask
            byte* bits = stackalloc byte[3];
            bits[0] = 0; bits[1] = 1 << (XI_RawButtonPress - 8); bits[2] = 1 << (XI_RawButtonPress + 1 - 16);
            var mask = new XIEventMask { deviceid = XI_AllMasterDevices, mask_len = 3, mask = bits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);
            XFlush(dpy);
            return new X11RawButtons(dpy, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.Log("[Input] no XInput2: short clicks between frames may be missed (" + e.GetType().Name + ")");
            return null;
        }
    }

    /// <summary>Marks in <paramref name="pressed"/> each of buttons 0–2 (left, right, middle) pressed since the last call.</summary>
    public void Drain(bool[] pressed)
    {
        if (_dpy == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];   // sizeof(XEvent)
        while (XPending(_dpy) > 0)
        {
            XNextEvent(_dpy, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_dpy, ev) == 0) continue;
            try
            {
                int evtype = *(int*)(ev + 36);
                var data = *(byte**)(ev + 48);
                if (evtype == XI_RawButtonPress && data != null)
                {
                    int detail = *(int*)(data + 56);   // X buttons: 1 left, 2 middle, 3 right
                    int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (b >= 0) pressed[b] = true;
                }
            }
            finally { XFreeEventData(_dpy, ev); }
        }
    }

    public void Dispose()
    {
        if (_dpy == IntPtr.Zero) return;
        XCloseDisplay(_dpy);
        _dpy = IntPtr.Zero;
    }
}
