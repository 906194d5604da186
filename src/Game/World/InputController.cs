using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The HUD's touch area on the desktop: the left mouse button is the touch. Turns presses, drags and
/// releases into a per-frame drag delta for the view and a short-tap flag for tap-to-interact.
/// E (or the right mouse button) acts as the HUD's interact button.
/// </summary>
[ExecutionOrder(-5)]
public sealed class InputController : Component
{
    public static InputController? Instance { get; private set; }

    public float pressedTime;
    public bool handled;
    public float minClickTime = 0.01f;
    public float clickDistThreshold = 40f;
    public Vector2 deltaValue;
    public bool pointerEvent;
    public float minPressedTime = 0.2f;
    public bool isClick;
    Vector2 _position;
    Vector2 _frameDelta;
    /// <summary>Keys that raise "OnInteractAction" (the HUD's interact button on a phone).</summary>
    public bool keyboardInteract = true;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    static float Now => Time.realtimeSinceStartup;

    protected override void Update()
    {
        _frameDelta = Vector2.Zero;
        if (Input.GetMouseButtonDown(0) && !Input.IsPointerOverUi()) OnPointerDown(Input.mousePosition2, true);
        else if (pointerEvent && Input.GetMouseButton(0))
        {
            var d = Input.mouseDelta;
            _position = Input.mousePosition2;
            OnDrag(d);
        }
        if (pointerEvent && Input.GetMouseButtonUp(0)) OnPointerUp(Input.mousePosition2);
        if (keyboardInteract && (Input.GetKeyDown(KeyCode.E) || Input.GetMouseButtonDown(1)) && (GameplayScreen.Live?.IsInteractReachable() ?? true))
            EventBus.Emit(EventName.OnInteractAction);
    }

    public void OnPointerDown(Vector2 position, bool isCurrent = true)
    {
        pointerEvent = true;
        _position = position;
        pressedTime = Now;
        handled = false;
        deltaValue = isCurrent ? Vector2.Zero : new Vector2(1000f, 1000f);
        isClick = false;
    }

    public void OnDrag(Vector2 delta)
    {
        deltaValue += delta;
        _frameDelta = delta;
    }

    public void OnPointerUp(Vector2 position)
    {
        _position = position;
        float d = Now - pressedTime;
        if (minClickTime < d && d < minPressedTime && deltaValue.Length() < clickDistThreshold) isClick = true;
        pointerEvent = false;
        StartCoroutine(ResetAtEndOfFrame());
    }

    IEnumerator ResetAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        pointerEvent = false;
        handled = false;
        pressedTime = 0f;
        isClick = false;
    }

    /// <summary>This frame's drag of the current touch; zero without one.</summary>
    public Vector2 dragDelta => pointerEvent ? _frameDelta : Vector2.Zero;
    public Vector2 inputPosition => _position;
    public Camera? pressEventCamera => pointerEvent ? Camera.main : null;
    public bool IsHold() => pointerEvent;
    public bool IsClicked() => isClick && Now - pressedTime < minPressedTime;
}

/// <summary>Whether a screen point lies over a visible UI image.</summary>
public static class UiTouchUtil
{
    public static bool IsOverAnyImage(Vector2 screenPos) => Input.IsPointerOverUi();
}
