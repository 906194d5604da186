/*
 * Provides the canvas widgets (option list, scroll view, on-screen stick, particles) and the
 * builders that make UI objects in code. Pointer handlers and per-frame methods change a widget's
 * private state, and the widget then moves its rectangles or marks its mesh for rebuilding.
 * Dropdown builds its popup through UiFactory, and its value changes go through Set, which clamps
 * and notifies. In ScrollRect, drag, wheel, glide and position setters meet in MoveBy, which
 * clamps and raises the change. Joystick and UiParticles keep plain state that is read later, by
 * Direction and by the mesh pass.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// A choice among options: shows the chosen option in its caption; a click opens a list over a
/// backdrop that closes it; picking an option sets <see cref="value"/> and raises the change.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text { get; set; } = "";
        public Sprite? image { get; set; }
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(Sprite image) { this.image = image; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
    }
    public sealed class DropdownEvent : UiEvent<int> { }

    /// <summary>
    /// Index into options. Replacing or editing the list does not adjust it, so it can point past
    /// the end until the next Set; RefreshShownValue checks the range for that reason.
    /// </summary>
    int _value;
    Owned<List<OptionData>>? _options;
    Owned<DropdownEvent>? _event;
    GameObject? _list;

    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    public Text? itemText { get; set; }
    public RectTransform? template { get; set; }
    public float itemHeight { get; set; } = 60f;

    public List<OptionData> options
    {
        // The copier makes a new list around the same OptionData objects, so editing one entry's
        // text shows in both lists, while adding or removing entries does not.
        get => OwnedExtensions.Get(ref _options, this, static () => new List<OptionData>(), static old => new List<OptionData>(old));
        set { _options = new Owned<List<OptionData>>(this, value ?? new List<OptionData>()); RefreshShownValue(); }
    }

    public DropdownEvent onValueChanged
    {
        get => OwnedExtensions.Get(ref _event, this, static () => new DropdownEvent(), static old => { var e = new DropdownEvent(); e.CopyFrom(old); return e; });
        set => _event = new Owned<DropdownEvent>(this, value ?? new DropdownEvent());
    }

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);
    public bool IsExpanded => _list is not null && _list;

    /// <summary>
    /// Clamps to the list before comparing: with 3 options, 7 becomes 2 and -1 becomes 0, and an
    /// empty list gives 0. The caption is refreshed before the event, so listeners find it already
    /// up to date.
    /// </summary>
    void Set(int v, bool notify)
    {
        int count = options.Count;
        v = count == 0 ? 0 : Math.Clamp(v, 0, count - 1);
        // Picking the current option again raises no event, but the caption is still redrawn
        // because the option's text or image may have changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }

    /// <summary>
    /// Goes back to index 0 without raising the change event, even if another option was chosen.
    /// </summary>
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }
    public void AddOptions(List<OptionData> list) { options.AddRange(list); RefreshShownValue(); }
    public void AddOptions(List<string> list) { foreach (var s in list) options.Add(new OptionData(s)); RefreshShownValue(); }
    public void AddOptions(List<Sprite> list) { foreach (var s in list) options.Add(new OptionData(s)); RefreshShownValue(); }

    public void RefreshShownValue()
    {
        var o = options;
        // An index outside the list yields null, which blanks the caption text and disables the
        // caption image instead of throwing.
        var d = o.Count > 0 && _value >= 0 && _value < o.Count ? o[_value] : null;
        if (captionText is not null) captionText.text = d?.text ?? "";
        if (captionImage is not null) { captionImage.sprite = d?.image; captionImage.enabled = d?.image is not null; }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        Show();
    }

    /// <summary>Opens the option list on the root canvas above everything else on it.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActive() || !IsInteractable()) return;
        var canvas = Canvas.RootCanvasOf(transform);
        if (canvas is null) return;
        var root = canvas.transform;
        // Backdrop, panel and items all go under this one object, so Hide removes the whole popup
        // with a single Destroy.
        _list = new GameObject("Dropdown List", typeof(RectTransform));
        _list.transform.SetParent(root, false);
        _list.rectTransform().Stretch();
        // The backdrop covers the canvas and closes the list when hit.
        var blocker = UiFactory.Image("Blocker", _list.transform, new Color(0, 0, 0, 0));
        blocker.rectTransform.Stretch();
        blocker.gameObject.AddComponent<Button>().onClick.AddListener(Hide);

        var own = rectTransform;
        var corners = new Vector3[4];
        own.GetWorldCorners(corners);
        var rootRt = canvas.rectTransform;
        // Takes world corners into the root canvas's local space, so the panel gets its width and
        // place in canvas units whatever the dropdown's own parents or scale are.
        var inv = root.worldToLocalMatrix;
        var bl = Vector3.Transform(corners[0], inv);
        var tr = Vector3.Transform(corners[2], inv);
        var o = options;
        float width = tr.X - bl.X, h = itemHeight * o.Count;
        var panel = UiFactory.Image("Panel", _list.transform, new Color(0.12f, 0.12f, 0.14f, 0.96f));
        var prt = panel.rectTransform;
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 0.5f);
        // With a top-left pivot placed at the dropdown's bottom-left corner, the panel hangs down
        // from the control. The anchor is the root's centre while bl is measured from the root's
        // pivot, so the two agree when that pivot is the centre.
        prt.pivot = new Vector2(0, 1);
        prt.sizeDelta = new Vector2(width, h);
        prt.anchoredPosition = new Vector2(bl.X, bl.Y);
        for (int i = 0; i < o.Count; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, which would equal
            // o.Count by the time any item is clicked.
            int index = i;
            var item = UiFactory.Image("Item " + i + ": " + o[i].text, panel.transform, i == _value ? new Color(0.3f, 0.3f, 0.35f, 1) : new Color(0.18f, 0.18f, 0.2f, 1));
            var irt = item.rectTransform;
            irt.anchorMin = new Vector2(0, 1); irt.anchorMax = new Vector2(1, 1); irt.pivot = new Vector2(0.5f, 1);
            // Rows are placed itemHeight apart but drawn 2 units shorter to leave a gap: at 60,
            // each is 58 tall with its top at 0, -60, -120 and so on.
            irt.sizeDelta = new Vector2(0, itemHeight - 2);
            irt.anchoredPosition = new Vector2(0, -i * itemHeight);
            var label = UiFactory.Text("Label", item.transform, o[i].text, itemText?.fontSize ?? 28, itemText?.color ?? Color.white);
            label.rectTransform.Stretch();
            label.rectTransform.offsetMin = new Vector2(16, 0);
            label.alignment = TextAnchor.MiddleLeft;
            // Lets the click land on the item behind the label, which carries the button.
            label.raycastTarget = false;
            // Closes first, so a change listener already sees IsExpanded as false. The assignment
            // goes through Set, so an index is clamped if the options shrank while the list was
            // open.
            item.gameObject.AddComponent<Button>().onClick.AddListener(() => { Hide(); value = index; });
        }
    }

    public void Hide()
    {
        // Does nothing when no list is open. Clearing the field afterwards lets Show open a new
        // list without depending on when Destroy takes effect.
        if (_list is not null && _list) Destroy(_list);
        _list = null;
    }

    /// <summary>
    /// The popup hangs under the root canvas, not under this object, so disabling the dropdown
    /// would otherwise leave it on screen.
    /// </summary>
    protected override void OnDisable() { base.OnDisable(); Hide(); }
}

/// <summary>
/// A viewport showing part of a larger content rectangle, moved by dragging or the wheel, clamped
/// to the content's edges, with inertia after a drag.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UiEvent<Vector2> { }

    Owned<ScrollRectEvent>? _event;
    /// <summary>
    /// _contentStart and _prevPos are content anchored positions, _velocity is in the same units
    /// per second, and _pointerStart is a point in the view's local space.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _velocity, _prevPos;
    bool _dragging;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Clamped;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 20f;
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public ScrollRectEvent onValueChanged
    {
        get => OwnedExtensions.Get(ref _event, this, static () => new ScrollRectEvent(), static old => { var e = new ScrollRectEvent(); e.CopyFrom(old); return e; });
        set => _event = new Owned<ScrollRectEvent>(this, value ?? new ScrollRectEvent());
    }

    RectTransform View => viewport is not null && viewport ? viewport : rectTransform;

    /// <summary>How far the content can move: positive when it is larger than the view.</summary>
    Vector2 Range()
    {
        if (content is null) return Vector2.Zero;
        var cs = content.rect.size; var vs = View.rect.size;
        // Content 1000 tall in a view 600 tall can move 400. Content smaller than the view gives
        // 0, never a negative range, so Clamp then holds it at the top-left.
        return new Vector2(MathF.Max(0, cs.X - vs.X), MathF.Max(0, cs.Y - vs.Y));
    }

    /// <summary>Offset of the content's top-left from the view's top-left, in content units (x ≤ 0, y ≥ 0 when scrolled).</summary>
    Vector2 Offset()
    {
        if (content is null) return Vector2.Zero;
        var v = View; var c = content;
        var vr = v.rect; var cr = c.rect;
        // localPosition is where the pivot sits in the parent, and xMin and yMax lead from the
        // pivot to the top-left corner. They are added unscaled and unrotated, which fits content
        // with a local scale of 1 and no rotation.
        var ctl = c.transform.localPosition + new Vector3(cr.xMin, cr.yMax, 0);
        var vtl = Vector3.Transform(new Vector3(vr.xMin, vr.yMax, 0), v.transform.localToWorldMatrix);
        var ctlWorld = c.transform.parent is null ? ctl : Vector3.Transform(ctl, c.transform.parent.localToWorldMatrix);
        var d = ctlWorld - vtl;
        var s = c.transform.lossyScale;
        // The gap was measured in world space, so it is divided by the content's total scale: 50
        // world units at scale 0.5 are 100 content units. An axis with zero scale reports 0
        // instead of dividing by it.
        return new Vector2(s.X != 0 ? d.X / s.X : 0, s.Y != 0 ? d.Y / s.Y : 0);
    }

    /// <summary>0 at the bottom of the content, 1 at its top.</summary>
    public float verticalNormalizedPosition
    {
        // Content that fits counts as being at the top. With a range of 400 and an offset of 100
        // the result is 0.75.
        get { var r = Range(); return r.Y <= 0 ? 1f : 1f - Mathf.Clamp01(Offset().Y / r.Y); }
        // Moves by the difference between wanted and current offset: for 0.25 with a range of 400
        // and an offset of 100, the target is 300, so the content rises by 200. MoveBy drops the
        // move when vertical is off.
        set { var r = Range(); var o = Offset(); MoveBy(new Vector2(0, (1f - Mathf.Clamp01(value)) * r.Y - o.Y)); }
    }

    public float horizontalNormalizedPosition
    {
        // Scrolling right pushes the content left, so the X offset is negative and its sign is
        // flipped here.
        get { var r = Range(); return r.X <= 0 ? 0f : Mathf.Clamp01(-Offset().X / r.X); }
        set { var r = Range(); var o = Offset(); MoveBy(new Vector2(-Mathf.Clamp01(value) * r.X - o.X, 0)); }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis moves and notifies on its own, so one assignment can raise the change twice,
        // the first time with only X updated.
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    void MoveBy(Vector2 d)
    {
        if (content is null || d == Vector2.Zero) return;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        if (d == Vector2.Zero) return;
        // The full step is applied before clamping, because Clamp measures where the content has
        // ended up. The event follows both, so listeners read the corrected position.
        content.anchoredPosition += d;
        if (movementType != MovementType.Unrestricted) Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    void Clamp()
    {
        if (content is null) return;
        var r = Range(); var o = Offset();
        var fix = Vector2.Zero;
        // Returns the content to the nearest allowed offset: with a range of 400, an offset of 450
        // is moved by -50 and one of -20 by +20. X mirrors this between -r.X and 0.
        if (o.Y < 0) fix.Y = -o.Y; else if (o.Y > r.Y) fix.Y = r.Y - o.Y;
        if (o.X > 0) fix.X = -o.X; else if (o.X < -r.X) fix.X = -r.X - o.X;
        // Changes the position directly instead of through MoveBy, which calls this method and
        // would recurse.
        if (fix != Vector2.Zero) content.anchoredPosition += fix;
    }

    /// <summary>
    /// A press stops a running glide at once, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is null || !IsActive()) return;
        _dragging = true;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.position, e.pressEventCamera, out _pointerStart);
        _contentStart = content.anchoredPosition;
        _prevPos = _contentStart;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.position, e.pressEventCamera, out var lp)) return;
        // The target is worked out from the drag's start, not from the last event, so rounding
        // does not build up. After pulling past an edge, the content waits until the pointer has
        // come back the same distance.
        var target = _contentStart + (lp - _pointerStart);
        MoveBy(target - content.anchoredPosition);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = e.scrollDelta;
        d.Y = -d.Y; // wheel up moves the content down
        // A view that scrolls only vertically accepts a mostly sideways wheel motion as its
        // vertical input: with X 3 and Y 1, the 3 is used.
        if (vertical && !horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        MoveBy(new Vector2(0, -d.Y * scrollSensitivity));
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        // Unscaled time keeps the glide running while game time is slowed or stopped.
        float dt = Time.unscaledDeltaTime;
        if (_dragging)
        {
            // Blends towards the speed of the last frame, about a sixth of the way at 60 frames
            // per second, so one jerky frame does not set the glide. It uses the content's real
            // movement, so pulling against an edge brings the speed down.
            if (inertia && dt > 0) _velocity = Vector2.Lerp(_velocity, (content.anchoredPosition - _prevPos) / dt, dt * 10f);
            _prevPos = content.anchoredPosition;
            return;
        }
        if (inertia && _velocity != Vector2.Zero && dt > 0)
        {
            // decelerationRate is the share of speed left after one second, whatever the frame
            // rate: at 0.135, 1000 units per second falls to 135, then to about 18. Below 1 unit
            // per second the glide ends.
            _velocity *= MathF.Pow(decelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            MoveBy(_velocity * dt);
        }
    }
}

/// <summary>
/// An on-screen stick: pressing inside the area and dragging moves the knob up to the area's
/// radius; the value is the knob's offset in −1..1 per axis, plus the movement keys (WASD).
/// </summary>
public class Joystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    Vector2 _stick;
    RectTransform? _knob;

    /// <summary>The moving knob; a child of the area.</summary>
    public RectTransform? knob { get => _knob; set => _knob = value; }
    public RectTransform? background { get; set; }
    /// <summary>Radius of the knob's travel as a share of the area's half size.</summary>
    public float handleRange { get; set; } = 1f;
    public float deadZone { get; set; }
    public bool includeKeyboard { get; set; } = true;

    /// <summary>Stick and keys together, each axis in −1..1.</summary>
    public Vector2 Direction
    {
        get
        {
            var v = _stick;
            // Keys add to the stick and the clamp works per axis, so the sum can be longer than 1
            // on a diagonal, unlike the stick alone. A stick at 0.6 plus a key at 1 gives 1.
            if (includeKeyboard) v += Input.MoveAxis;
            return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
        }
    }
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;
    /// <summary>The touch stick alone.</summary>
    public Vector2 StickValue => _stick;
    public bool IsHeld { get; private set; }

    RectTransform Area => background is not null && background ? background : rectTransform;

    /// <summary>
    /// Handles the press as a first drag, so the knob jumps to the pointer without waiting for
    /// movement.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { IsHeld = true; OnDrag(e); }

    public void OnDrag(PointerEventData e)
    {
        var area = Area;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, e.pressEventCamera, out var lp)) return;
        var r = area.rect;
        var centre = r.center;
        var half = r.size * 0.5f * handleRange;
        // An area without size, or a handleRange of 0, would divide by zero below; the stick keeps
        // its last value.
        if (half.X <= 0 || half.Y <= 0) return;
        var v = (lp - centre) / half;
        // Limits the reach to a circle while keeping the direction: (3, 4) becomes (0.6, 0.8). In
        // an area that is not square the limit is an ellipse on screen.
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        // Cuts off without rescaling: with a dead zone of 0.2, a length of 0.19 reads as 0 and
        // 0.21 stays 0.21. The knob uses the same value, so it rests at the centre too.
        if (v.Length() < deadZone) v = Vector2.Zero;
        _stick = v;
        if (_knob is not null) _knob.anchoredPosition = v * half;
    }

    public void OnPointerUp(PointerEventData e)
    {
        IsHeld = false;
        _stick = Vector2.Zero;
        if (_knob is not null) _knob.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// A stick disabled while held would otherwise go on reporting its last direction if no release
    /// reaches it.
    /// </summary>
    protected override void OnDisable() { IsHeld = false; _stick = Vector2.Zero; }
}

/// <summary>
/// Particles drawn inside the canvas (sparkles, coins): emitted from the rectangle's centre at a
/// rate and in bursts, moving with speed and gravity, fading out over their lifetime.
/// </summary>
public class UiParticles : Graphic
{
    /// <summary>
    /// Position and velocity are in the rectangle's local units, angle is in degrees and spin in
    /// degrees per second.
    /// </summary>
    struct P { public Vector2 pos, vel; public float age, life, size, spin, angle; }
    /// <summary>
    /// Entries below _count are alive; the rest are leftovers to be overwritten.
    /// </summary>
    P[] _p = new P[64];
    object? _pOwner;
    int _count;

    /// <summary>The particle buffer of this instance (a copied component gets its own).</summary>
    P[] Buf()
    {
        // A field-by-field copy shares the array and still names the source as owner. Cloning on
        // that mismatch must come before any write, so Emit and Update both call this first.
        if (!ReferenceEquals(_pOwner, this)) { _p = (P[])_p.Clone(); _pOwner = this; }
        return _p;
    }
    float _emitAcc;
    /// <summary>
    /// Must not be zero: the shifts and XORs in Rand would then return zero for ever.
    /// </summary>
    uint _seed = 0x9E3779B9;

    public Sprite? sprite { get; set; }
    public float emissionRate { get; set; } = 20f;
    public int maxParticles { get; set; } = 200;
    public float lifetime { get; set; } = 1f;
    public Vector2 speedRange { get; set; } = new(100, 300);
    public Vector2 sizeRange { get; set; } = new(10, 24);
    public float spreadDegrees { get; set; } = 360f;
    public float directionDegrees { get; set; } = 90f;
    public Vector2 gravity { get; set; } = new(0, -400);
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public bool playing { get; private set; } = true;
    public bool useUnscaledTime { get; set; } = true;
    public int particleCount => _count;

    internal override object? MainTexture => sprite?.texture;

    public void Play() => playing = true;
    public void Stop(bool clear = false) { playing = false; if (clear) _count = 0; SetVerticesDirty(); }
    public void Clear() { _count = 0; SetVerticesDirty(); }

    /// <summary>
    /// A xorshift step; the low 24 bits, which a float holds exactly, are scaled to 0..1 with both
    /// ends included.
    /// </summary>
    float Rand() { _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5; return (_seed & 0xFFFFFF) / (float)0xFFFFFF; }

    public void Emit(int n)
    {
        Buf();
        // Particles beyond maxParticles are dropped, not queued for later.
        for (int i = 0; i < n && _count < maxParticles; i++)
        {
            if (_count == _p.Length) Array.Resize(ref _p, _p.Length * 2);
            // The spread is centred on the direction: 90 degrees with a spread of 60 gives angles
            // from 60 to 120.
            float a = (directionDegrees + (Rand() - 0.5f) * spreadDegrees) * Mathf.Deg2Rad;
            float sp = speedRange.X + (speedRange.Y - speedRange.X) * Rand();
            _p[_count++] = new P
            {
                pos = rectTransform.rect.center, vel = new Vector2(MathF.Cos(a), MathF.Sin(a)) * sp, life = MathF.Max(0.01f, lifetime),
                size = sizeRange.X + (sizeRange.Y - sizeRange.X) * Rand(), spin = (Rand() - 0.5f) * 360f, angle = Rand() * 360f,
            };
        }
        SetVerticesDirty();
    }

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (playing && emissionRate > 0)
        {
            _emitAcc += emissionRate * dt;
            // Emits whole particles and carries the fraction over: 20 per second at 60 frames per
            // second adds a third each frame, so about one appears every three frames.
            int n = (int)_emitAcc;
            _emitAcc -= n;
            if (n > 0) Emit(n);
        }
        if (_count == 0) return;
        Buf();
        // Packs survivors to the front in their old order. w never passes i, so no unread entry is
        // overwritten: if 1 and 3 of five die, 0, 2 and 4 move to 0, 1 and 2.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _p[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.vel += gravity * dt;
            p.pos += p.vel * dt;
            p.angle += p.spin * dt;
            _p[w++] = p;
        }
        _count = w;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        Rect uv = new(0, 0, 1, 1);
        // Turns the sprite's pixel rectangle into texture shares: 64 pixels wide at x 128 in a 512
        // wide texture spans 0.25 to 0.375.
        if (sprite is not null) { var t = sprite.texture; var r = sprite.rect; uv = new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height); }
        for (int i = 0; i < _count; i++)
        {
            var p = _p[i];
            // Update removes particles whose age reaches their life, and Emit keeps life at 0.01
            // or more, so the ratio stays below 1 and never divides by zero.
            Color32 c = Color.Lerp(color, endColor, p.age / p.life);
            float h = p.size * 0.5f, a = p.angle * Mathf.Deg2Rad;
            // ax runs from the centre to the middle of one side, and ay is ax turned by 90
            // degrees. Their sums and differences give the four corners, in the same order as the
            // texture corners passed below.
            var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * h; var ay = new Vector2(-ax.Y, ax.X);
            mesh.AddQuad(p.pos - ax - ay, p.pos + ax - ay, p.pos + ax + ay, p.pos - ax + ay,
                new(uv.xMin, uv.yMin), new(uv.xMax, uv.yMin), new(uv.xMax, uv.yMax), new(uv.xMin, uv.yMax), c);
        }
    }

    /// <summary>
    /// Fixed to false, with assignments ignored, so particles drawn over a button do not take its
    /// clicks.
    /// </summary>
    public override bool raycastTarget { get => false; set { } }
}

/// <summary>Small builders for UI objects made in code.</summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas with a scaler (1920×1080 reference) and a raycaster.</summary>
    public static Canvas Canvas(string name = "Canvas", float match = 0f, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = new Vector2(1920, 1080);
        s.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        s.matchWidthOrHeight = match;
        go.AddComponent<GraphicRaycaster>();
        c.UpdateRoot();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Passing false keeps the local values, so the new rectangle takes on the parent's
        // position and scale.
        go.transform.SetParent(parent, false);
        return go.GetComponent<RectTransform>()!;
    }

    public static Image Image(string name, Transform parent, Color color)
    {
        var rt = Rect(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Text(string name, Transform parent, string text, int size, Color color)
    {
        var rt = Rect(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color;
        // shown at its size when it fits; a text too long for its box (another language, a narrow window) shrinks instead of breaking words
        t.shrinkToFit = true;
        return t;
    }

    /// <summary>A text that takes no clicks, aligned in its box.</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Text(name, parent, text, size, color);
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Wraps the text in its box and shrinks it down to <paramref name="minSize"/> where it does not fit at its size.</summary>
    public static Text FitToBox(this Text t, int minSize)
    {
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = minSize;
        // The current font size becomes the upper limit, so set fontSize before calling this; a
        // later change does not move the limit.
        t.resizeTextMaxSize = t.fontSize;
        return t;
    }

    public static Button Button(string name, Transform parent, Color color, string? label = null, int fontSize = 32)
    {
        var img = Image(name, parent, color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Label turns off its raycast target, so presses on the caption reach the button. A null
        // label creates no text object, while an empty string still does.
        if (label is not null) Label("Text", img.transform, label, fontSize, Color.black).rectTransform.Stretch();
        return b;
    }
}
