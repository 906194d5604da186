using System.Numerics;
using Raylib_cs;

namespace TunnelRun.Engine;

/// <summary>
/// Keyboard and mouse from the window, reported the way the engine's input reads them: held keys
/// as <see cref="KeyCode"/>, the pointer in pixels with a bottom-left origin, three buttons and the
/// wheel. The kernel's input derives key-down edges and the pointer-0 touch from this.
/// With the mouse captured (toggle key) the pointer moves by the raw mouse motion and never
/// leaves the window, so looking around needs no drag.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    readonly WindowInputFrame _frame = new();
    readonly WindowInputFolder _folder = new();
    readonly X11RawButtons? _rawButtons = X11RawButtons.TryOpen();

    /// <summary>Raylib key → engine key.</summary>
    public static readonly (KeyboardKey key, KeyCode code)[] KeyMap = BuildMap();

    static (KeyboardKey, KeyCode)[] BuildMap()
    {
        var l = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) l.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        for (int i = 0; i < 10; i++) l.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        for (int i = 0; i < 12; i++) l.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        return l.ToArray();
    }

    /// <summary>The engine key of a raylib key, or None.</summary>
    public static KeyCode Map(KeyboardKey k)
    {
        foreach (var (key, code) in KeyMap) if (key == k) return code;
        return KeyCode.None;
    }

    /// <summary>Keys game code sees only with the developer switch.</summary>
    public static bool IsDeveloperKey(KeyCode k) => k is KeyCode.Z or KeyCode.X or KeyCode.Tab;

    /// <summary>Window pixels (top-left origin) → engine pixels (bottom-left origin).</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    /// <summary>Toggles the captured mouse; Escape always releases it.</summary>
    public KeyboardKey CaptureToggleKey { get; set; } = KeyboardKey.F1;
    public bool Captured { get; private set; }
    Vector2 _virtual;

    public void SetCaptured(bool on)
    {
        if (on == Captured) return;
        Captured = on;
        if (on) { _virtual = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f); Raylib.DisableCursor(); }
        else Raylib.EnableCursor();
    }

    public void Poll(RawInputState s)
    {
        if (Raylib.IsKeyPressed(CaptureToggleKey)) SetCaptured(!Captured);
        else if (Captured && Raylib.IsKeyPressed(KeyboardKey.Escape)) SetCaptured(false);

        bool dev = Input.DeveloperKeys;
        _frame.Clear();
        foreach (var (key, code) in KeyMap)
            if (Raylib.IsKeyDown(key) && (dev || !IsDeveloperKey(code))) _frame.KeysHeld.Add(code);
        // the window keeps every key press in a queue, so a tap shorter than a frame is still there
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var code = Map(k);
            if (code != KeyCode.None && (dev || !IsDeveloperKey(code))) _frame.KeysPressed.Add(code);
        }

        if (Captured)
        {
            var d = Raylib.GetMouseDelta();
            _virtual += new Vector2(d.X, -d.Y);
            s.MousePosition = _virtual;
        }
        else s.MousePosition = ToBottomLeft(Raylib.GetMousePosition(), Screen.height);
        _frame.MouseHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        _frame.MouseHeld[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _frame.MouseHeld[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        for (int b = 0; b < 3; b++) _frame.MousePressed[b] = Raylib.IsMouseButtonPressed((MouseButton)b);
        if (_rawButtons is not null)
        {
            var tmp = s_rawScratch;
            Array.Clear(tmp);
            _rawButtons.Drain(tmp);
            // raw events come from the whole screen: count them only over our focused window
            if (Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
                for (int b = 0; b < 3; b++) _frame.MousePressed[b] |= tmp[b];
        }
        _folder.Apply(_frame, s);
        s.Wheel = Raylib.GetMouseWheelMoveV();

        int ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            var sb = new System.Text.StringBuilder();
            while (ch != 0) { if (ch >= 32) sb.Append(char.ConvertFromUtf32(ch)); ch = Raylib.GetCharPressed(); }
            s.TypedText = sb.ToString();
        }
    }

    static readonly bool[] s_rawScratch = new bool[3];

    public void Dispose() => _rawButtons?.Dispose();
}
