/*
 * Turns a backend's raw report into the keyboard, mouse and touch state game code reads, and holds
 * screen facts beside it. Input.Poll advances one frame: it keeps the last frame's state, lets the
 * backend fill a RawInputState, copies that over and derives the single touch from mouse button 0.
 * The static getters only compare those two frames, so Poll must run once a frame before game code
 * reads them. ScriptedInput is a backend driven by method calls, whose effects show at the next
 * Poll.
 */
using System.Numerics;

namespace TunnelRun.Engine;

public enum KeyCode
{
    /// <summary>
    /// Members without a number take the one before plus one, so order matters: Alpha9 is 57, Z is
    /// 122 and LeftArrow is 276. Inserting a name inside a run shifts the rest of that run.
    /// </summary>
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    /// <summary>
    /// Input tracks buttons apart from keys, so GetKey(Mouse0) is true only if a backend adds that
    /// code to KeysHeld.
    /// </summary>
    Mouse0 = 323, Mouse1, Mouse2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>
    /// Stays where the press began, while position follows the pointer.
    /// </summary>
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}

/// <summary>What a backend reports each frame: held keys and buttons, pointer position (pixels, bottom-left origin), wheel.</summary>
public sealed class RawInputState
{
    public readonly HashSet<KeyCode> KeysHeld = new();
    public Vector2 MousePosition;
    public readonly bool[] MouseHeld = new bool[3];
    public Vector2 Wheel;
    public string TypedText = "";
}

/// <summary>Supplies raw input each frame (the window, or a script in tests).</summary>
public interface IInputBackend
{
    /// <summary>
    /// The state arrives with keys, wheel and text emptied, but with the last frame's pointer
    /// position and buttons. A backend therefore adds every held key on each call, and may leave an
    /// unchanged pointer alone.
    /// </summary>
    void Poll(RawInputState state);
}

/// <summary>
/// Keyboard, mouse and touch as game code reads them. Pointer 0 is the left mouse button; its
/// press, drag and release read as a touch that began, moved or stayed, and ended.
/// </summary>
public static class Input
{
    static InputState S => s_state ??= new InputState();
    static InputState? s_state;

    /// <summary>
    /// Dropping the state also drops Backend and PointerOverUi, so a host assigns its backend after
    /// resetting the world, as HeadlessHost does. DeveloperKeys and multiTouchEnabled lie outside
    /// the state and survive.
    /// </summary>
    static Input() { World.WorldReset += () => s_state = null; }

    public static IInputBackend? Backend { get => S.Backend; set => S.Backend = value; }

    /// <summary>Set by the UI layer: is the pointer over a UI element that takes pointer events.</summary>
    public static Func<int, bool>? PointerOverUi { get => S.PointerOverUi; set => S.PointerOverUi = value; }

    /// <summary>Keys read by game code only with the developer switch (Z, X, Tab).</summary>
    public static bool DeveloperKeys { get; set; }

    public static bool GetKey(KeyCode k) => S.Cur.Contains(k);
    /// <summary>
    /// Compares two polls, so a key pressed and released between them gives neither a down nor an
    /// up edge.
    /// </summary>
    public static bool GetKeyDown(KeyCode k) => S.Cur.Contains(k) && !S.Prev.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !S.Cur.Contains(k) && S.Prev.Contains(k);
    public static bool anyKey => S.Cur.Count > 0 || S.MouseCur[0] || S.MouseCur[1] || S.MouseCur[2];
    public static bool anyKeyDown { get { foreach (var k in S.Cur) if (!S.Prev.Contains(k)) return true; return GetMouseButtonDown(0) || GetMouseButtonDown(1); } }

    /// <summary>
    /// A button number outside 0 to 2 reads as not pressed instead of throwing.
    /// </summary>
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && S.MouseCur[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && S.MouseCur[b] && !S.MousePrev[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !S.MouseCur[b] && S.MousePrev[b];

    public static Vector3 mousePosition => new(S.MousePos, 0f);
    public static Vector2 mousePosition2 => S.MousePos;
    public static Vector2 mouseDelta => S.MousePos - S.MousePrevPos;
    public static Vector2 mouseScrollDelta => S.Wheel;
    public static string inputString => S.Typed;

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; }
    public static int touchCount => S.TouchActive ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        // Check touchCount first: with no touch active even index 0 throws.
        if (index != 0 || !S.TouchActive) throw new ArgumentOutOfRangeException(nameof(index), "no touch at that index");
        return S.Touch;
    }

    /// <summary>True on the frame a touch (left press) began.</summary>
    public static bool touchBeganThisFrame => S.TouchActive && S.Touch.phase == TouchPhase.Began;

    /// <summary>
    /// Allocates an array on each read while a touch is active; GetTouch does not.
    /// </summary>
    public static Touch[] touches => S.TouchActive ? new[] { S.Touch } : Array.Empty<Touch>();

    /// <summary>
    /// False until a UI layer has set the callback.
    /// </summary>
    public static bool IsPointerOverUi(int pointerId = -1) => S.PointerOverUi?.Invoke(pointerId) ?? false;

    /// <summary>Movement axes (WASD and arrows), -1..1; the on-screen joystick adds its value.</summary>
    public static Vector2 MoveAxis
    {
        get
        {
            // Opposite keys cancel to 0, and D with RightArrow still gives 1, not 2. A diagonal is
            // (1, 1), longer than 1, as nothing normalises it.
            float x = (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f);
            float y = (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f);
            return new Vector2(x, y);
        }
    }

    /// <summary>
    /// Mouse axes are pixels moved this frame, not limited to -1..1. An unknown name gives 0
    /// without an error.
    /// </summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => MoveAxis.X,
        "Vertical" => MoveAxis.Y,
        "Mouse X" => mouseDelta.X,
        "Mouse Y" => mouseDelta.Y,
        "Mouse ScrollWheel" => S.Wheel.Y,
        _ => 0f,
    };

    public static float GetAxis(string axis) => GetAxisRaw(axis);

    /// <summary>Advances one frame: reads the backend and derives edges and the touch.</summary>
    internal static void Poll()
    {
        var s = S;
        (s.Prev, s.Cur) = (s.Cur, s.Prev);
        // After the swap Cur is the set from two frames ago, reused to save an allocation, so it
        // must be emptied before keys are added.
        s.Cur.Clear();
        Array.Copy(s.MouseCur, s.MousePrev, 3);
        s.MousePrevPos = s.MousePos;
        s.Raw.KeysHeld.Clear();
        s.Raw.Wheel = Vector2.Zero;
        s.Raw.TypedText = "";
        s.Raw.MousePosition = s.MousePos;
        Array.Copy(s.MouseCur, s.Raw.MouseHeld, 3);
        // Without a backend the buttons count as released, so a press in progress ends normally
        // with an up edge and an Ended touch.
        if (s.Backend is null) { s.Raw.MouseHeld[0] = s.Raw.MouseHeld[1] = s.Raw.MouseHeld[2] = false; }
        else
        {
            // A throwing backend is logged and the frame goes on with whatever it had written by
            // then.
            try { s.Backend.Poll(s.Raw); } catch (Exception e) { Debug.LogException(e); }
        }
        foreach (var k in s.Raw.KeysHeld) s.Cur.Add(k);
        Array.Copy(s.Raw.MouseHeld, s.MouseCur, 3);
        s.MousePos = s.Raw.MousePosition;
        s.Wheel = s.Raw.Wheel;
        s.Typed = s.Raw.TypedText;

        bool down = s.MouseCur[0], was = s.MousePrev[0];
        float dt = Time.unscaledDeltaTime;
        if (down && !was)
        {
            s.TouchActive = true;
            s.Touch = new Touch { fingerId = 0, position = s.MousePos, rawPosition = s.MousePos, deltaPosition = Vector2.Zero, phase = TouchPhase.Began, tapCount = 1, deltaTime = dt };
        }
        else if (down)
        {
            // Taken before position is overwritten, since it still holds the last frame's place:
            // from (100, 50) to (103, 50) gives (3, 0) and Moved.
            var delta = s.MousePos - s.Touch.position;
            s.Touch.deltaPosition = delta;
            s.Touch.position = s.MousePos;
            s.Touch.deltaTime = dt;
            s.Touch.phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else if (was)
        {
            var delta = s.MousePos - s.Touch.position;
            s.Touch.deltaPosition = delta;
            s.Touch.position = s.MousePos;
            s.Touch.phase = TouchPhase.Ended;
            // Pressed on frame 10 and released on frame 12, the touch reads Ended on 12 and is
            // gone on 13, when neither down nor was holds.
            s.TouchActive = true; // visible for the frame it ended
        }
        else s.TouchActive = false;
    }

    sealed class InputState
    {
        public IInputBackend? Backend;
        public Func<int, bool>? PointerOverUi;
        /// <summary>
        /// Not readonly, because Poll swaps the two sets each frame.
        /// </summary>
        public HashSet<KeyCode> Cur = new(), Prev = new();
        public readonly bool[] MouseCur = new bool[3], MousePrev = new bool[3];
        public Vector2 MousePos, MousePrevPos, Wheel;
        public string Typed = "";
        public readonly RawInputState Raw = new();
        public bool TouchActive;
        public Touch Touch;
    }
}

/// <summary>Scripted input for the headless host and tests.</summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly HashSet<KeyCode> _held = new();
    readonly bool[] _buttons = new bool[3];
    Vector2 _pos;
    Vector2 _wheel;
    string _typed = "";

    public Vector2 Position => _pos;
    public void KeyDown(KeyCode k) => _held.Add(k);
    public void KeyUp(KeyCode k) => _held.Remove(k);
    public void MoveTo(Vector2 p) => _pos = p;
    /// <summary>
    /// A button outside 0 to 2 throws here, unlike in the Input getters.
    /// </summary>
    public void PointerDown(Vector2 p, int button = 0) { _pos = p; _buttons[button] = true; }
    public void PointerUp(int button = 0) => _buttons[button] = false;
    public void PointerUp(Vector2 p, int button = 0) { _pos = p; _buttons[button] = false; }
    /// <summary>
    /// Adds up until the next poll: two scrolls of (0, 1) arrive as one wheel of (0, 2).
    /// </summary>
    public void Scroll(Vector2 delta) => _wheel += delta;
    public void Type(string text) => _typed += text;
    /// <summary>
    /// Pointer position and any wheel or text not yet polled stay.
    /// </summary>
    public void ReleaseAll() { _held.Clear(); Array.Clear(_buttons); }

    public void Poll(RawInputState s)
    {
        foreach (var k in _held) s.KeysHeld.Add(k);
        s.MousePosition = _pos;
        Array.Copy(_buttons, s.MouseHeld, 3);
        s.Wheel = _wheel;
        // Wheel and text are handed over once and then emptied, while keys, buttons and position
        // persist until changed.
        _wheel = Vector2.Zero;
        s.TypedText = _typed;
        _typed = "";
    }
}

/// <summary>Screen facts in pixels; the window host keeps them current.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>Bottom-left origin; on the desktop the whole window.</summary>
    public static Rect safeArea => SafeAreaOverride ?? new Rect(0, 0, width, height);
    /// <summary>
    /// While null, safeArea follows the current width and height.
    /// </summary>
    public static Rect? SafeAreaOverride { get; set; }
    public static int sleepTimeout { get; set; }
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }
