/*
 * Implements the pressable UI widgets: a base that turns pointer events into a visual state, and
 * the button, toggle and slider built on it. Pointer handlers set the hover and press flags, then
 * ApplyState works out the state and fades the target graphic when it differs from the last one
 * shown. Update repeats that check so that changes made outside the widget are noticed. Toggles
 * and their group call each other: a toggle asks the group before switching off and tells it after
 * switching on. The slider funnels range edits, assignments and pointer input through one Set
 * method that clamps, redraws and then notifies.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Tint colours of a selectable's states; the target graphic shows colour × multiplier.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    /// <summary>
    /// Start from this rather than from new ColorBlock(), whose colours and multiplier are all
    /// zero. Each read builds a fresh copy.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1, 1, 1, 1),
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A widget that can be pressed: tracks hover and press, and tints its target graphic for the
/// normal, highlighted, pressed and disabled states. Not interactable (itself or through a canvas
/// group) means it ignores the pointer.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool _interactable = true;
    Graphic? _target;
    bool _pointerInside, _pointerDown;
    /// <summary>
    /// Last state handed to the graphic. The value -1 matches no real state, so storing it forces
    /// the next ApplyState to repaint.
    /// </summary>
    SelectionState _shown = (SelectionState)(-1);

    /// <summary>
    /// ColorBlock is a struct, so a read returns a copy: take it, edit it and assign it back.
    /// </summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public Transition transition { get; set; } = Transition.ColorTint;
    /// <summary>
    /// Forgetting the shown state makes a newly assigned graphic take the current tint at once,
    /// although the state itself has not changed.
    /// </summary>
    public Graphic? targetGraphic { get => _target; set { _target = value; _shown = (SelectionState)(-1); ApplyState(); } }
    public Image? image { get => _target as Image; set => targetGraphic = value; }
    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; ApplyState(); } }

    /// <summary>Interactable here and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && UiSystem.GroupsAllowInteraction(transform);

    /// <summary>
    /// The order of the tests is the priority: disabled beats pressed, and pressed beats
    /// highlighted. A press dragged off the widget therefore still shows as pressed until the
    /// button is released.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : _pointerDown ? SelectionState.Pressed : _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected bool IsPressed() => IsActive() && IsInteractable() && _pointerDown;

    /// <summary>
    /// A target assigned before Awake is kept; otherwise the object's own graphic is used, if it
    /// has one.
    /// </summary>
    protected override void Awake() { _target ??= GetComponent<Graphic>(); }
    protected override void OnEnable() { _shown = (SelectionState)(-1); ApplyState(); }
    /// <summary>
    /// Clears both flags so that a widget disabled in mid-press does not come back looking pressed
    /// or hovered.
    /// </summary>
    protected override void OnDisable() { _pointerDown = false; _pointerInside = false; }

    protected override void Update() => ApplyState(); // follows canvas-group changes

    protected void ApplyState()
    {
        // Returns before _shown is recorded, so a call made too early does not swallow the first
        // real repaint.
        if (!IsAttached) return;
        var st = currentSelectionState;
        // Update calls this every frame; without this test the fade would restart each time.
        if (st == _shown) return;
        _shown = st;
        if (transition != Transition.ColorTint || _target is null) return;
        var cb = colors;
        var c = st switch
        {
            SelectionState.Disabled => cb.disabledColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Selected => cb.selectedColor,
            _ => cb.normalColor,
        } * cb.colorMultiplier;
        _target.CrossFadeColor(c, cb.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A press that begins while not interactable is dropped, so enabling the widget under a
        // held button does not make it pressed.
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Interactability is not tested here: a widget disabled during a press must still lose its
        // pressed flag on release.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        ApplyState();
    }

    /// <summary>
    /// Hover is recorded even while disabled, so the highlight appears as soon as the widget
    /// becomes interactable under a resting pointer.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; ApplyState(); }

    public virtual void Select() => EventSystem.current.SetSelectedGameObject(gameObject);
}

/// <summary>Raises <see cref="onClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UiEvent { }

    Owned<ButtonClickedEvent>? _onClick;
    public ButtonClickedEvent onClick
    {
        // Get works on the field by reference and receives two factories: one makes an empty
        // event, the other makes a new event filled from an old one.
        get => OwnedExtensions.Get(ref _onClick, this, static () => new ButtonClickedEvent(), static old => { var e = new ButtonClickedEvent(); e.CopyFrom(old); return e; });
        set => _onClick = new Owned<ButtonClickedEvent>(this, value ?? new ButtonClickedEvent());
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UiEvent<bool> { }
    public enum ToggleTransition { None, Fade }

    bool _isOn;
    ToggleGroup? _group;
    Owned<ToggleEvent>? _event;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;
    /// <summary>The check mark shown while on.</summary>
    public Graphic? graphic { get; set; }
    public ToggleEvent onValueChanged
    {
        get => OwnedExtensions.Get(ref _event, this, static () => new ToggleEvent(), static old => { var e = new ToggleEvent(); e.CopyFrom(old); return e; });
        set => _event = new Owned<ToggleEvent>(this, value ?? new ToggleEvent());
    }

    public ToggleGroup? group
    {
        get => _group;
        // Registration must come before NotifyOn: the other toggles may only switch off if they
        // find this one, already on, in the group's list. If A is on and B joins while on, A goes
        // off.
        set { _group?.Unregister(this); _group = value; if (value is not null && isActiveAndEnabled) { value.Register(this); if (_isOn) value.NotifyOn(this); } }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Refuses to switch off the last toggle that is on in an active group, unless the group
        // allows it.
        if (!value && _group is not null && _group.isActiveAndEnabled && !_group.allowSwitchOff && _group.IsOnlyOn(this) && isActiveAndEnabled) return;
        // Must be set before NotifyOn. The toggles being turned off run the check above and are
        // let go only because this one already counts as on. Their listeners hear false before
        // this toggle's listeners hear true.
        _isOn = value;
        if (value && _group is not null && _group.isActiveAndEnabled) _group.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    void ShowGraphic()
    {
        if (graphic is null) return;
        graphic.canvasRenderer.SetAlpha(_isOn ? 1f : 0f);
    }

    protected override void OnEnable() { base.OnEnable(); _group?.Register(this); ShowGraphic(); }
    protected override void OnDisable() { base.OnDisable(); _group?.Unregister(this); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>
/// Keeps toggles exclusive. Toggles add themselves while enabled and leave when disabled, so
/// disabled ones are not counted. With allowSwitchOff false the last one on cannot be switched off,
/// but nothing here turns a first one on.
/// </summary>
public class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    /// <summary>
    /// Looks only at the others, so it is also true when t itself is off.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) { foreach (var o in _toggles) if (o != t && o.isOn) return false; return true; }
    /// <summary>
    /// Walks a copy because listeners may enable, disable or regroup toggles. Going through isOn
    /// means the others notify even when the change came from SetIsOnWithoutNotify.
    /// </summary>
    internal void NotifyOn(Toggle on) { foreach (var o in _toggles.ToArray()) if (o != on && o.isOn) o.isOn = false; }
    public bool AnyTogglesOn() { foreach (var o in _toggles) if (o.isOn) return true; return false; }
    /// <summary>
    /// Evaluated lazily over the live list: toggles may be switched while enumerating, but not
    /// registered or removed.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
    /// <summary>
    /// Lifts allowSwitchOff for the duration, since otherwise the last toggle would refuse to go
    /// off, then restores it.
    /// </summary>
    public void SetAllTogglesOff(bool sendCallback = true) { bool a = allowSwitchOff; allowSwitchOff = true; foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); } allowSwitchOff = a; }
}

/// <summary>
/// A value between min and max shown by a fill rectangle and a handle; dragging sets it while
/// interactable. Whole numbers round the value. Change listeners hear every real change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ISliderValue
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public sealed class SliderEvent : UiEvent<float> { }

    float _min, _max = 1f, _value;
    bool _whole;
    Owned<SliderEvent>? _event;
    RectTransform? _fill, _handle;

    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction direction { get; set; } = Direction.LeftToRight;
    /// <summary>
    /// Re-clamps the value at once and may notify. On a default slider at 0, setting the minimum to
    /// 2 gives the range 1 to 2 and the value 1; a maximum of 10 then moves it to 2.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public SliderEvent onValueChanged
    {
        get => OwnedExtensions.Get(ref _event, this, static () => new SliderEvent(), static old => { var e = new SliderEvent(); e.CopyFrom(old); return e; });
        set => _event = new Owned<SliderEvent>(this, value ?? new SliderEvent());
    }

    public float value { get => Clamp(_value); set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // An empty range reads as 0, avoiding a division by zero.
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    float Clamp(float v)
    {
        // The bounds may be given in either order, and NaN becomes the lower one.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        if (_whole) v = MathF.Round(v);
        return v;
    }

    void Set(float input, bool notify)
    {
        float nv = Clamp(input);
        // Redraws even when the value is unchanged, because a moved bound shifts its normalized
        // position.
        if (_value == nv && !float.IsNaN(_value)) { UpdateVisuals(); return; }
        _value = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        if (!IsAttached) return;
        float n = normalizedValue;
        if (_fill is not null && _fill)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            var img = _fill.gameObject.GetComponent<Image>();
            // A filled image keeps its full stretch and is cut by fillAmount. Otherwise the
            // anchors span the filled part: at 0.3 that is 0 to 0.3, or 0.7 to 1 when reversed.
            if (img is not null && img.type == Image.Type.Filled) img.fillAmount = n;
            else if (Reversed) { if (Axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (Axis == 0) amax.X = n; else amax.Y = n; }
            // Only anchors change; sizeDelta is still added on top, so the fill matches the value
            // exactly only when its sizeDelta is zero along the axis.
            _fill.anchorMin = amin; _fill.anchorMax = amax;
        }
        if (_handle is not null && _handle)
        {
            float a = Reversed ? 1 - n : n;
            var amin = Vector2.Zero; var amax = Vector2.One;
            // Equal anchors give no span along the axis, so the handle's length comes from its
            // sizeDelta while it stretches across the other axis.
            if (Axis == 0) { amin.X = amax.X = a; } else { amin.Y = amax.Y = a; }
            _handle.anchorMin = amin; _handle.anchorMax = amax;
        }
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) { if (IsActive() && IsInteractable()) SetFromPointer(eventData); }
    /// <summary>
    /// Lets a drag start without first covering the threshold distance, so small movements adjust
    /// the value.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    void SetFromPointer(PointerEventData e)
    {
        // Measures against the parent of the fill or handle, since those rectangles move with the
        // value; the slider's own rectangle is the last resort.
        var area = _fill?.transform.parent?.gameObject.GetComponent<RectTransform>() ?? _handle?.transform.parent?.gameObject.GetComponent<RectTransform>() ?? rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, e.pressEventCamera, out var lp)) return;
        var r = area.rect;
        // The point is relative to the pivot, so the rectangle's origin is subtracted. With a
        // width of 200 and a centred pivot, x = -40 gives (-40 + 100) / 200 = 0.3, or 0.7 when
        // reversed.
        float t = Axis == 0 ? (r.width > 0 ? (lp.X - r.x) / r.width : 0) : (r.height > 0 ? (lp.Y - r.y) / r.height : 0);
        // Dragging past either end holds the value at that end.
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
