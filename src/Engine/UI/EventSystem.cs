/*
 * Carries the primary pointer's state from frame to frame and turns it into calls on UI
 * components. Each EventSystem.Process call hit-tests the pointer position, takes the first hit,
 * then runs press, hover, drag, release and scroll in that order on one reused PointerEventData.
 * Press records who took the pointer, Drag and Release act on that record, and Release clears it.
 * ExecuteEvents does the delivery: it finds the nearest parent with an active component
 * implementing the handler interface and calls it through a typed delegate.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Marker that the generic constraints in ExecuteEvents require. A further event needs an interface
/// derived from it and a matching delegate to pass as the functor.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>One UI hit: the object, which raycaster found it and its place in the drawing order.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public GraphicRaycaster? module;
    public float distance;
    public int index;
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    /// <summary>
    /// A default result fails this test. Process uses such a default when nothing is hit, so a null
    /// gameObject there means the pointer is over no UI element.
    /// </summary>
    public readonly bool isValid => gameObject is not null && module is not null;
    public void Clear() => this = default;
    public override readonly string ToString() => gameObject is null ? "(none)" : $"{gameObject.name} depth {depth} order {sortingOrder}";
}

public class BaseEventData
{
    /// <summary>
    /// Process resets the flag once per frame, not per event, so a Use call made during the press
    /// is still visible to the hover, drag, release and scroll handlers of that frame.
    /// </summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    /// <summary>
    /// Reads and writes the selection of the current EventSystem and stores nothing here, so
    /// setting it through one event changes the selection seen by all code.
    /// </summary>
    public GameObject? selectedObject { get => EventSystem.current.currentSelectedGameObject; set => EventSystem.current.SetSelectedGameObject(value); }
}

/// <summary>State of the pointer as handlers see it (screen pixels, bottom-left origin).</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    public PointerEventData(EventSystem? eventSystem = null) { }

    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    /// <summary>
    /// Movement since the previous Process call; zero on the first one, and set back to zero by a
    /// press.
    /// </summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    /// <summary>
    /// Set at the press, not at the release, from Time.unscaledTime; the next press measures its
    /// interval from here.
    /// </summary>
    public float clickTime { get; set; }
    public InputButton button { get; set; }
    public GameObject? pointerEnter { get; set; }
    /// <summary>
    /// The object that handled the press, or the click handler if none took the down event. It
    /// turns null when a different object starts dragging, and again after the release.
    /// </summary>
    public GameObject? pointerPress { get; set; }
    public GameObject? lastPress { get; set; }
    /// <summary>
    /// The hit element itself, which may be a child of the object in pointerPress.
    /// </summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>
    /// Objects that were entered and not yet exited: the hit element and its parents, whether or
    /// not they have hover handlers.
    /// </summary>
    public List<GameObject> hovered { get; } = new();
    /// <summary>Camera of the canvas that took the press (null for screen overlays).</summary>
    public Camera? pressEventCamera { get; set; }
    public Camera? enterEventCamera { get; set; }
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}

/// <summary>Sends an event to handlers of one object, or of the nearest object up the parents that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handlers on this object only; true when one ran.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // An object reference can be non-null and still test false, so both checks are needed
        // before its components are touched.
        if (target is null || !target) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Every active handler on the object runs, not just the first. Count is read again on
            // each pass, so a list that shrinks while a handler runs is not indexed past its end.
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            any = true;
            // A throwing handler is logged and the loop goes on, so the remaining handlers still
            // get the event and Process can finish its bookkeeping. It counts as having run, since
            // the flag is set before the call.
            try { functor(h, data); } catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }

    /// <summary>
    /// Delivers to the nearest handling object only and does not continue to the parents above it.
    /// Returns that object, or null when none handles the event; Press keeps the result as the
    /// pressed object.
    /// </summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h is not null) Execute(h, data, functor);
        return h;
    }

    /// <summary>
    /// Applies the same active test as Execute. A disabled handler does not count, so the search in
    /// GetEventHandler moves on to the parents.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent with an active handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root) return null;
        for (Transform? t = root.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// The delegates are static so that sending an event allocates no new one. Each casts the data
    /// to PointerEventData; plain BaseEventData would throw inside Execute, which logs it.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
}

/// <summary>
/// Turns the primary pointer (left mouse button / touch 0) into UI events each frame, before the
/// components' per-frame steps: hover enter and exit, press, release, click, drag and scroll go
/// to the top-most hit element or its nearest parent that handles them.
/// </summary>
public sealed class EventSystem
{
    static EventSystem? s_current;
    public static EventSystem current => s_current ??= new EventSystem();

    /// <summary>
    /// Dropping the instance on a world reset lets go of the objects it references from the old
    /// world. The next use of current builds a new one with default settings, while the static
    /// enabled flag keeps its value.
    /// </summary>
    static EventSystem() { World.WorldReset += () => s_current = null; }

    /// <summary>
    /// One instance serves all frames, because press and hover state must last between Process
    /// calls. A handler that keeps the reference will see its values change later.
    /// </summary>
    readonly PointerEventData _pointer = new();
    readonly List<RaycastResult> _hits = new(16);
    readonly List<GameObject> _scratch = new(16);
    GameObject? _selected;
    Vector2 _lastPos;
    bool _hasLast;

    public int pixelDragThreshold { get; set; } = 10;
    public bool sendNavigationEvents { get; set; } = true;
    /// <summary>
    /// Reports null once the selected object no longer tests true, though the field still holds the
    /// reference.
    /// </summary>
    public GameObject? currentSelectedGameObject => _selected is not null && _selected ? _selected : null;
    public bool alreadySelecting => false;
    public bool isFocused => true;
    public static bool enabled { get; set; } = true;

    /// <summary>
    /// Only stores the reference; no handler is told about the change.
    /// </summary>
    public void SetSelectedGameObject(GameObject? go) => _selected = go;
    public void SetSelectedGameObject(GameObject? go, BaseEventData data) => _selected = go;

    /// <summary>Whether the pointer is over a UI element that takes pointer events.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);
    public bool IsPointerOverGameObject(int pointerId) => _pointer.pointerEnter is not null && _pointer.pointerEnter;

    /// <summary>Every UI element under the point, top-most first, from every active raycaster.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        UiSystem.RaycastAll(eventData.position, raycastResults);
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        UiSystem.RaycastAll(screenPoint, list);
        return list;
    }

    /// <summary>
    /// Expects one call per frame, since the button queries and the delta describe the change since
    /// the previous frame.
    /// </summary>
    internal void Process()
    {
        var p = _pointer;
        var pos = Input.mousePosition2;
        // Without an earlier position the delta would be the distance from the origin and look
        // like a large move.
        p.delta = _hasLast ? pos - _lastPos : Vector2.Zero;
        _lastPos = pos; _hasLast = true;
        p.position = pos;
        p.Reset();
        p.button = PointerEventData.InputButton.Left;
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);

        _hits.Clear();
        UiSystem.RaycastAll(pos, _hits);
        var top = _hits.Count > 0 ? _hits[0] : default;
        p.pointerCurrentRaycast = top;
        var over = top.gameObject;
        var overCam = CameraOf(top);

        // The order matters. Press fills the state that Drag and Release read, and Drag precedes
        // Release so that movement in the last frame still counts. A press and release within one
        // frame therefore still give down, up and click.
        if (pressed) Press(p, over, top, overCam);
        HandleEnterExit(p, over, overCam);
        if (Input.GetMouseButton(0) || released) Drag(p);
        if (released) Release(p, over);

        var scroll = Input.mouseScrollDelta;
        // Scroll goes to what is under the pointer now, even while another object is pressed or
        // dragged.
        if (scroll != Vector2.Zero && over is not null)
        {
            p.scrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);
        }
        else p.scrollDelta = Vector2.Zero;
    }

    static Camera? CameraOf(RaycastResult r)
    {
        var c = r.module?.canvas;
        return c?.eventCamera;
    }

    void Press(PointerEventData p, GameObject? over, RaycastResult hit, Camera? cam)
    {
        p.eligibleForClick = true;
        // With no movement in the press frame, Drag cannot begin until a later frame.
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = hit;
        p.pressEventCamera = cam;
        // Cleared before the down handlers run, so a handler that selects itself keeps the
        // selection. A press over no UI element leaves the selection alone.
        if (over is not null && !ReferenceEquals(over, _selected)) _selected = null;

        var newPressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Lets an object with only a click handler count as pressed; Release needs a non-null
        // pointerPress to send a click.
        newPressed ??= newClick;
        float now = Time.unscaledTime;
        // Counts quick presses on one object. Each press restarts the 0.3 s window, so presses at
        // 1.0, 1.2 and 1.4 s give 1, 2 and 3, and one at 2.0 s gives 1 again.
        if (newPressed is not null && ReferenceEquals(newPressed, p.lastPress) && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = newPressed;
        p.rawPointerPress = over;
        p.pointerClick = newClick;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(PointerEventData p)
    {
        if (p.pointerDrag is null || !p.pointerDrag) return;
        if (!p.dragging)
        {
            // Compares squared lengths to avoid a square root. With the default of 10, a move of
            // (6, 8) gives 36 + 64 = 100 and just reaches the threshold. The distance is from the
            // press position, not from the last frame.
            bool moved = !p.useDragThreshold || (p.position - p.pressPosition).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold;
            if (!moved || !p.IsPointerMoving()) return;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
            // A press on something other than what drags is let go when the drag starts.
            if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
            {
                // For example, a button inside a draggable list gets its up event here, and
                // clearing pointerPress keeps Release from sending it a second one or a click.
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.IsPointerMoving()) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    void Release(PointerEventData p, GameObject? over)
    {
        // Handlers run in the order up, then click or drop, then end drag, and the press state is
        // cleared only afterwards so that they can all read it.
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to resolve to the same click handler as the press. An object
        // that drags itself stays eligible, so releasing over it sends a click and no drop.
        if (p.pointerPress is not null && ReferenceEquals(p.pointerClick, clickHere) && p.eligibleForClick && clickHere is not null)
            ExecuteEvents.Execute(clickHere, p, ExecuteEvents.pointerClickHandler);
        else if (p.dragging && over is not null)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
        if (p.pointerDrag is not null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.eligibleForClick = false;
        // Must be copied before pointerPress is cleared. After a drag that took over the press it
        // is null, so the next press starts counting at 1.
        p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerClick = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    /// <summary>Exit goes to the old chain of parents up to the shared one, enter to the new chain.</summary>
    void HandleEnterExit(PointerEventData p, GameObject? now, Camera? cam)
    {
        var old = p.pointerEnter;
        // If the hovered object is gone, its chain can't be walked, so the hover state is dropped
        // without exit events.
        if (old is not null && !old) { old = null; p.pointerEnter = null; p.hovered.Clear(); }
        if (ReferenceEquals(old, now)) return;
        // Finds the nearest shared parent. Moving from child A to child B of one panel exits A and
        // enters B, while the panel gets neither event. It stays null when either side is empty,
        // and then the whole chain is walked.
        GameObject? common = null;
        if (old is not null && now is not null)
        {
            for (Transform? a = now.transform; a is not null && common is null; a = a.parent)
                for (Transform? b = old.transform; b is not null; b = b.parent)
                    if (ReferenceEquals(a, b)) { common = a.gameObject; break; }
        }
        if (old is not null)
        {
            for (Transform? t = old.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        // Updated between the two steps: exit handlers still see the old element in pointerEnter,
        // and enter handlers see the new one.
        p.pointerEnter = now;
        p.enterEventCamera = cam;
        if (now is not null)
        {
            _scratch.Clear();
            // The chain is collected before any handler runs, so a handler that changes parents
            // does not alter who gets the enter event. The order is from the hit element upwards.
            for (Transform? t = now.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent) _scratch.Add(t.gameObject);
            foreach (var go in _scratch)
            {
                ExecuteEvents.Execute(go, p, ExecuteEvents.pointerEnterHandler);
                if (!p.hovered.Contains(go)) p.hovered.Add(go);
            }
            // held past this frame, it would keep an unloaded scene alive
            _scratch.Clear();
        }
    }
}
