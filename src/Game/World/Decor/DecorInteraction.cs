/*
 * Finds what the player looks at, starts an interaction with it and hands it to the component for
 * its kind, here the moving and placing of furniture. While no interaction runs, Update casts a
 * ray from the camera and keeps the object it hits as the current interactable. Use, hold and
 * touch calls lead to Interact, which asks that object whether an interaction now runs; if so, the
 * component with the same Type receives it and is enabled. FurnitureInteraction then drives the
 * FurniturePlacer preview. The flag m_InInteraction holds the view ray back until InteractionEnd
 * clears it.
 */
using System.Collections;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>An interaction a <see cref="DecorInteraction"/> controller switches on for one kind of interactable.</summary>
public abstract class Interaction : Component
{
    public InteractactableType Type { get; set; }
    public abstract IInteractable? Interactable { get; set; }
    public abstract bool Enable { get; set; }
}

/// <summary>Moving, rotating, placing, cancelling and closing one furniture piece.</summary>
public sealed class FurnitureInteraction : Interaction
{
    public static bool ENABLE_LOGGING = false;
    static readonly RegionLog s_log = new("FurnitureInteraction");

    DecorItem? _mDecorItem;
    /// <summary>
    /// When true, OnCancel closes and despawns the piece instead of sending it back to its recorded
    /// pose.
    /// </summary>
    public bool IsOpenBox;

    /// <summary>
    /// SetCurrentInteraction matches components by this value. Left unset it would be 0, which is
    /// not FURNITURE (4), and the piece would not be handed over.
    /// </summary>
    protected override void Awake() => Type = InteractactableType.FURNITURE;

    public override bool Enable { get => enabled; set => enabled = value; }

    public override IInteractable? Interactable
    {
        get => _mDecorItem;
        set
        {
            // Null or an interactable that is not a DecorItem clears the held piece and starts
            // nothing.
            _mDecorItem = value as DecorItem;
            var piece = _mDecorItem;
            if (piece == null) return;
            var mode = piece.PlacingMode;
            if (mode == null)
            {
                s_log.Error(ENABLE_LOGGING, piece.gameObject.name + " doesn't have FurniturePlacingMode");
                return;
            }
            var placer = FurniturePlacer.Instance;
            if (placer != null)
            {
                // Tags and mode go in before the start, because StartPlacingMode returns without a
                // mode and casts its first ray against these tags at once. If InstantInteract has
                // already started the preview, the start call does nothing.
                placer.CurrentPlacingTag = mode.PlacingTag;
                placer.CurrentPlacingMode = mode;
                placer.StartPlacingMode();
            }
            // The record leaves the saved list while the piece is carried; PlaceFurniture adds it
            // back.
            DecorManager.Instance?.RemoveFurniture(piece.Data);
        }
    }

    public DecorItem? DecorItem => _mDecorItem;

    public void OnUse(bool down)
    {
        if (down) PlaceFurniture();
    }

    public void PlaceFurniture()
    {
        var placer = FurniturePlacer.Instance;
        var piece = _mDecorItem;
        // A refused position returns here with the piece still held, so the player can aim again.
        if (placer == null || !placer.PlaceFurniture()) return;
        if (piece != null)
        {
            // The record rejoins the list before Place updates it, so the save inside Place
            // already includes it.
            DecorManager.Instance?.AddFurniture(piece);
            piece.Place();
        }
        _mDecorItem = null;
        IsOpenBox = false;
        SaveManager.Instance?.SaveProgression();
    }

    public void OnRotate(bool clockwise)
    {
        if (_mDecorItem != null) FurniturePlacer.Instance?.Rotate(clockwise);
    }

    public void OnClose()
    {
        IsOpenBox = false;
        FurniturePlacer.Instance?.StopPlacingMode();
        _mDecorItem?.Despawn();
    }

    public void OnCancel()
    {
        if (IsOpenBox) { OnClose(); return; }
        var piece = _mDecorItem;
        if (piece != null)
        {
            // The preview moves the transform but not the record, so the record still gives the
            // pose to return to. Move and turn run together for 0.5 s, then the vibration follows.
            var record = piece.Data.Transform;
            var t = piece.transform;
            DOTween.Sequence()
                .Append(t.DOLocalMove(record.Position, 0.5f))
                .Join(t.DOLocalRotateQuaternion(record.Rotation, 0.5f))
                .AppendCallback(() => GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min))
                .SetTarget(t);
        }
        FurniturePlacer.Instance?.ForceStopPlacingMode();
        _mDecorItem = null;
    }

    public void DefaultHint(bool value) { }
}

/// <summary>
/// The furniture view-ray controller: finds the interactable in view, highlights it and dispatches
/// use, hold and touch to the interaction component of its kind on the same object.
/// </summary>
public sealed class DecorInteraction : ManagerSingleton<DecorInteraction>
{
    public static bool ENABLE_LOGGING = false;
    static readonly RegionLog s_log = new("DecorInteraction");

    public LayerMask m_InteractableLayer = 1 << LayerObjects.LAYER_INTERACTABLE;
    /// <summary>
    /// Reach of the view ray; OnClicked adds 2 to it, so 2.5 here gives a pointer reach of 4.5.
    /// </summary>
    public float m_InteractionDistance = 2.5f;
    public float m_InteractionRange = 1f;
    Camera? m_MainCamera;
    RaycastHit m_Hit;
    Ray m_Ray;
    bool m_Use;
    bool m_InInteraction;
    IInteractable? m_CurrentInteractable;
    IInteractable? m_InteractableOnUseStarted;
    Interaction[] m_Interactions = Array.Empty<Interaction>();
    bool m_Paused;

    public Action<bool>? onUse, onTake;
    public Action? onApproveCheckout, onFinishDay, onDrop, onCancel, onThrow, onClose, onOpenClose;
    public Action<bool>? onSell, onRotate, onHoldingStateChanged;
    public Action? onDisable;
    public Action<object?>? onDisplayMoved;
    public Action<bool>? onStartedMovingFurniture;
    FurnitureInteraction? m_FurnitureInteraction;
    public bool isRaycast;

    public bool Use => m_Use;
    public IInteractable? InteractableOnUseStarted => m_InteractableOnUseStarted;
    public bool InInteraction => m_InInteraction;
    public IInteractable? CurrentInteractable { get => m_CurrentInteractable; set => m_CurrentInteractable = value; }
    public bool Pause { get => m_Paused; set => m_Paused = value; }
    public FurnitureInteraction? FurnitureInteraction => m_FurnitureInteraction ??= GetComponent<FurnitureInteraction>();
    /// <summary>Where <see cref="OnClicked"/> casts through: the pointer position.</summary>
    public Func<System.Numerics.Vector2> PointerPosition = () => Input.mousePosition2;

    /// <summary>
    /// Collected once, so an Interaction component added to the object later is not dispatched to.
    /// </summary>
    protected override void OnManagerAwake() => m_Interactions = GetComponents<Interaction>();
    protected override void Start() => m_MainCamera = Camera.main;
    protected override void OnDisable() => onDisable?.Invoke();

    protected override void Update()
    {
        // The target stays as it is during an interaction, so a carried piece does not cause new
        // highlights.
        if (!m_InInteraction) Raycast();
        if (Input.GetKeyDown(KeyCode.N)) OnUse();
    }

    /// <summary>
    /// Looks the main camera up again whenever the cached one is null, for instance when none
    /// existed at Start.
    /// </summary>
    Camera? Cam => m_MainCamera != null ? m_MainCamera : m_MainCamera = Camera.main;

    public void Raycast()
    {
        var cam = Cam;
        if (cam == null) return;
        m_Ray = new Ray(cam.transform.position, cam.transform.forward);
        IInteractable? found = null;
        // The collider's own object is asked first, then its parents, so a collider on a child
        // part still finds its piece. With no hit, found stays null and the current target is
        // cleared.
        if (Physics.Raycast(m_Ray, out m_Hit, m_InteractionDistance, m_InteractableLayer))
            found = m_Hit.collider!.GetComponent<IInteractable>() ?? m_Hit.collider.GetComponentInParent<IInteractable>();
        SetCurrentInteractable(found);
    }

    public void SetCurrentInteractable(IInteractable? x)
    {
        // The ray runs each frame; this keeps the highlight work to the frames in which the target
        // changes.
        if (ReferenceEquals(x, m_CurrentInteractable)) return;
        m_CurrentInteractable = x;
        LogInteract(string.Format("SetCurrentInteractable {0}", (x as Component)?.gameObject.name));
        var hm = HighlightManager.Instance;
        if (x is Component c)
        {
            var h = c.GetComponent<Highlightable>();
            if (h == null) return;
            if (!h.ignoreChildren) { hm?.SetHighlight(h, true); return; }
            var outline = c.gameObject.GetComponentInChildren<ObjectOutline>();
            // With ignoreChildren set, an outline in a colour other than the active one blocks the
            // highlight; no outline, or one already in the active colour, lets it through.
            if (outline == null || (hm != null && PlayerInteraction.ColorsEqual(outline.OutlineColor, hm.m_OutlineColorActive))) hm?.SetHighlight(h, true);
            return;
        }
        hm?.SetHighlight(null, true);
        m_InteractableOnUseStarted = null;
    }

    public void OnUse()
    {
        if (m_Paused) return;
        // Listeners hear of the press even when nothing is in view.
        onUse?.Invoke(true);
        m_Use = true;
        LogInteract("Check Interact Use: " + m_Use);
        if (m_CurrentInteractable is not null && !m_InInteraction) Interact(false, false, false);
    }

    public void OnClicked()
    {
        LogInteract("OnClicked");
        if (m_Paused || m_CurrentInteractable is { Type: InteractactableType.FURNITURE }) return;
        var cam = Cam;
        if (cam == null || m_InInteraction) return;
        var ray = cam.ScreenPointToRay(PointerPosition());
        if (!Physics.Raycast(ray, out var hit, m_InteractionDistance + 2f, m_InteractableLayer)) return;
        IInteractable? taken = null;
        var own = hit.collider!.GetComponent<IInteractable>();
        // With no current target, the hit object's own interactable is accepted; otherwise it must
        // be the current one. An interactable found only on a parent must match the current target
        // in either case.
        if (own is not null && (m_CurrentInteractable is null || ReferenceEquals(own, m_CurrentInteractable))) taken = own;
        else if (own is null && hit.collider.GetComponentInParent<IInteractable>() is { } parent && ReferenceEquals(parent, m_CurrentInteractable)) taken = parent;
        if (taken is null) return;
        m_CurrentInteractable = taken;
        onUse?.Invoke(true);
        m_Use = true;
        Interact(false, false, true);
    }

    public void Interact(bool holdInteraction, bool customInteraction, bool isTouch)
    {
        var current = m_CurrentInteractable;
        LogInteract("Check Interact Current: " + (current as Component)?.gameObject.name);
        if (current is null) return;
        if (isTouch && !current.InteractionType.HasTouchInteraction()) return;
        // Custom wins over hold, and hold over instant. A false answer leaves no interaction
        // running, so the view ray goes on.
        m_InInteraction = customInteraction ? current.CustomInteract() : holdInteraction ? current.HoldingInteract() : current.InstantInteract();
        LogInteract("Check Interact End: " + m_InInteraction);
        if (!m_InInteraction) return;
        // This must come before the target is cleared, since it passes m_CurrentInteractable to
        // the component; the other order would hand over null.
        SetCurrentInteraction(current.Type);
        SetCurrentInteractable(null);
    }

    public void SetCurrentInteraction(InteractactableType type)
    {
        foreach (var i in m_Interactions)
        {
            if (i == null) continue;
            if (i.Type == type)
            {
                i.Interactable = m_CurrentInteractable;
                i.Enable = true;
            }
            else if (i.Enable) i.Enable = false;
        }
        m_InInteraction = true;
    }

    public void LeaveCurrentInteraction()
    {
        // Goes through InteractionEnd, so the next Update casts the view ray again.
        foreach (var i in m_Interactions) if (i != null && i.Enable) InteractionEnd(i);
    }

    public void InteractionEnd(Interaction i)
    {
        i.Enable = false;
        m_InInteraction = false;
    }

    public Interaction? GetCurrentInteraction()
    {
        foreach (var i in m_Interactions) if (i != null && i.Enable) return i;
        return null;
    }

    public void OnTake()
    {
        if (m_Paused) return;
        onTake?.Invoke(true);
        // Turns the take into a pulse: true now, false at the end of the frame.
        StartCoroutine(AfterFrame(() => onTake?.Invoke(false)));
    }

    public void OnPlaceClick(GameObject obj)
    {
        if (m_Paused) return;
        onUse?.Invoke(true);
        m_Use = true;
        // Use stays on until the pointer is released or slides off the button object.
        StartCoroutine(HoldWait(obj, () => m_Use = false));
    }

    public void OnTakeClick(GameObject obj)
    {
        if (m_Paused) return;
        onTake?.Invoke(true);
        StartCoroutine(HoldWait(obj, () => onTake?.Invoke(false)));
    }

    public void OnClose() => onClose?.Invoke();
    public void OnThrow() => onThrow?.Invoke();
    public void OnCancel() => onCancel?.Invoke();
    public void OnApprove() => onApproveCheckout?.Invoke();
    /// <summary>
    /// Unlike the forwarders around it, this one is silent while paused.
    /// </summary>
    public void OnDrop() { if (!m_Paused) onDrop?.Invoke(); }
    public void OnRotate(bool clockwise) => onRotate?.Invoke(clockwise);
    /// <summary>
    /// Takes the hold path, where a DecorItem is first given to the player's object holder and then
    /// starts its preview.
    /// </summary>
    public void OnMoveFurniture() => Interact(true, false, false);

    static IEnumerator AfterFrame(Action done)
    {
        yield return WaitForEndOfFrame.Instance;
        done();
    }

    /// <summary>Waits while the pointer stays held on <paramref name="obj"/>, then completes.</summary>
    IEnumerator HoldWait(GameObject obj, Action done)
    {
        // Waiting before the first test makes the press last at least until the end of the frame,
        // even for a quick tap.
        yield return WaitForEndOfFrame.Instance;
        while (Input.GetMouseButton(0) && PointerOver(obj)) yield return WaitForEndOfFrame.Instance;
        done();
    }

    bool PointerOver(GameObject obj)
    {
        // Looks through the whole hit list, so another element on top does not end the hold; a hit
        // on a child of the object does not count.
        foreach (var r in EventSystem.current.RaycastAll(PointerPosition()))
            if (ReferenceEquals(r.gameObject, obj)) return true;
        return false;
    }

    void LogInteract(string m) => s_log.Error(ENABLE_LOGGING, m);
}
