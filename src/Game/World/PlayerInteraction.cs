/*
 * Each frame Update first offers the input to the tap pass and then, unless a tap used an object
 * or an arrest is running, runs the hover pass. The hover pass leaves its findings in
 * interactableObject, currentGameItem and IsShop, and the button handlers read these later instead
 * of looking again. OnInteractAction tries a pick-up, then the object in view, then the tool in
 * hand; for the shovel that leads through DigEvent and HandleDigging to the animation, and Modify
 * does the carving. Initialize finds the terrain runtime, sets up the hand and the controller, and
 * starts the lamp loop. The trade table and the paper payment are driven from outside through the
 * OnClickFill and OnFill methods.
 */
using System.Collections;
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The player's one interaction component: the view ray, hover and highlight, tap and interact,
/// the dig from the press to the carve, soil texture by depth, item pick-up and the lamp distance loop.
/// </summary>
public sealed class PlayerInteraction : Component
{
    /// <summary>
    /// Set in Awake and cleared by OnDestroy or a world reset, so callers must expect null between
    /// worlds.
    /// </summary>
    public static PlayerInteraction? Instance { get; private set; }
    /// <summary>
    /// The reach for hover, tap and use. The value here holds only until Awake replaces it with the
    /// configured one.
    /// </summary>
    public static float RayCastDistance = 2.5f;
    public const int RayCastDiggingDistance = 3;

    public ITolietPaper? TolietPaper;
    public ITradeTable? TableController;
    public float holdFillInterval = 0.12f;
    /// <summary>
    /// Not null while a held fill button is feeding the table; OnFillPressedDown uses it to refuse
    /// a second loop.
    /// </summary>
    Coroutine? _fillHoldCR;
    /// <summary>
    /// True while any interactable object is in view, whatever its kind. HandleDigging reads it to
    /// keep the shovel still.
    /// </summary>
    public bool IsShop;
    public PlayerHandle? PlayerHandle;
    public FirstPersonController? FirstPersonController;
    public int layerGround;
    public BrushType brush = BrushType.Sphere;
    public ActionType action = ActionType.Dig;
    public float size = 4f;
    public float opacity = 0.5f;
    /// <summary>
    /// The dig ray is cast with the complement of this mask, so a set bit is a layer the dig passes
    /// through, such as items and the player.
    /// </summary>
    public int ignoreLayerDig = (1 << 2) | LayerObjects.MASK_ITEM | (1 << LayerObjects.LAYER_PLAYER) | (1 << LayerObjects.LAYER_TOOLCAMERA);
    /// <summary>
    /// Kept in descending order, because GetLayerByDepth tests the deeper limits first and takes
    /// the first that fits.
    /// </summary>
    public int[] depthThresholds = { -2, -4, -6, -8 };
    /// <summary>
    /// Remembers the texture index for each depth already dug. Nothing here clears it, so a later
    /// change to depthThresholds does not reach depths already looked up.
    /// </summary>
    public readonly Dictionary<int, int> dugDepthMap = new();
    public TerravexMasterRuntime? terravexMasterRuntime;
    public InteractableObject? interactableObject;
    public InteractableObject? currentInteractionHolder;
    /// <summary>
    /// The object that is owed the next OnHoldingExit; CheckHolding compares against it to notice a
    /// change.
    /// </summary>
    public InteractableObject? lastInteractionHolder;
    /// <summary>
    /// Used by the hover pass, while the tap and interact passes use interactionLayerMask. The two
    /// start equal; if they drift apart, the highlight and the press no longer agree on what is in
    /// view.
    /// </summary>
    public int interactableLayerMask = 1 | LayerObjects.MASK_ITEM | LayerObjects.MASK_TERRAIN | (1 << LayerObjects.LAYER_INTERACTABLE);
    public int interactionLayerMask = 1 | LayerObjects.MASK_ITEM | LayerObjects.MASK_TERRAIN | (1 << LayerObjects.LAYER_INTERACTABLE);
    public GameItem? currentGameItem;
    /// <summary>
    /// Indexed by shovel level minus one, so it needs an entry for each level from 1 to 10 that
    /// Modify lets through.
    /// </summary>
    public int[] energyCostPerDig = { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 };
    /// <summary>True while a toilet-paper hand-over runs; interactables are not used meanwhile.</summary>
    public bool _isFillingPaper;
    Coroutine? checkLamp;

    /// <summary>True while the policeman is arresting.</summary>
    static bool IsArresting() => NPCManager.Guard?.CurrentState == PolicemanState.Arresting;
    /// <summary>
    /// Drops the reference when the world is reset, without waiting for the old component's
    /// OnDestroy.
    /// </summary>
    static PlayerInteraction() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        RayCastDistance = RemoteConfigure.RayCastDistance;
        SubscribeWhileEnabled(EventName.OnInteractAction, OnInteractAction);
    }

    /// <summary>
    /// Clears the reference only if it is still this component, so an old one destroyed late cannot
    /// wipe out its successor.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    /// <summary>True once the game's start (or the world's own, without a game manager) has set the player up.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Turns the player's view toward a point; without a player the turn counts as done at once.</summary>
    public static void TurnPlayerTo(Vector3 position, float duration, Action? onDone)
    {
        var fpc = Instance != null ? Instance.FirstPersonController : null;
        // The callback still runs, at once, so a caller that waits for the turn to finish is not
        // left hanging.
        if (fpc == null) { onDone?.Invoke(); return; }
        fpc.RotateToTarget(position, duration, onDone);
    }

    public void Initialize()
    {
        IsInitialized = true;
        terravexMasterRuntime = FindObjectOfType<TerravexMasterRuntime>();
        if (terravexMasterRuntime == null)
        {
            // Only this component is switched off. There is no return, so the hand, the controller
            // and the tutorial are still set up below.
            enabled = false;
            Debug.LogWarning("TerravexRuntimeUsageExample component requires TerravexMasterRuntime component to be setup in the scene. TerravexRuntimeUsageExample will be disabled.");
        }
        PlayerHandle?.Initialize(this);
        FirstPersonController?.Initialize();
        TutorialManager.Instance?.UpdateTutorial(true, true, true);
        // A repeated Initialize would otherwise leave two lamp loops running side by side.
        if (checkLamp is not null) StopCoroutine(checkLamp);
        checkLamp = StartCoroutine(CheckLamp());
    }

    // ------------------------------------------------------------ rays

    public static (Vector3 origin, Vector3 dir) ViewRayOf(Camera? cam)
    {
        // A zero direction stands for "no camera"; callers compare the direction with zero before
        // they cast.
        if (cam == null) return (Vector3.Zero, Vector3.Zero);
        return (cam.transform.position, cam.transform.forward.Normalized());
    }

    /// <summary>The nearest hit of the view ray within <paramref name="distance"/> on <paramref name="mask"/> (triggers ignored).</summary>
    public bool ViewRay(float distance, int mask, out RaycastHit hit)
    {
        var (o, d) = ViewRayOf(Camera.main);
        hit = default;
        if (d == Vector3.Zero) return false;
        return RayHit(o, d, distance, mask, out hit);
    }

    // Every reader of the view ray (hover, tap, interact, the swing, the dig and its item spot, the dust,
    // the hand's aim) reads one cast: every hit along the ray, nearest first, kept while the frame, the
    // ray and the physics world stay as they were. A carve changes the world, so the item spot behind
    // the new hole is cast anew.
    RaycastHit[] _rayHits = new RaycastHit[16];
    /// <summary>
    /// Only the entries below this count belong to the current cast; the rest of the buffer may
    /// hold hits from an earlier one.
    /// </summary>
    int _rayHitCount;
    /// <summary>
    /// Starts at -1, which matches no frame, so the first reader has to cast.
    /// </summary>
    int _rayFrame = -1;
    int _rayWorldVersion;
    /// <summary>
    /// Part of the cache key, because RayCastDistance is a public field and may change between two
    /// reads.
    /// </summary>
    float _rayLength;
    Vector3 _rayOrigin, _rayDir;

    /// <summary>
    /// The longer of the two reaches, so one cast serves both: with 2.5 and 3 the ray is cast to 3,
    /// and shorter queries stop early in the sorted list.
    /// </summary>
    static float CachedRayLength => MathF.Max(RayCastDistance, RayCastDiggingDistance);

    /// <summary>
    /// Answers from the sorted hit list. With an item at 1.0 and soil at 1.8, a soil-only mask
    /// skips the item and returns 1.8, while the same query limited to 1.5 stops at the soil and
    /// returns false.
    /// </summary>
    bool RayHit(Vector3 origin, Vector3 dir, float distance, int mask, out RaycastHit hit)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused along with negative distances.
        if (!(distance >= 0f)) return false;
        float length = CachedRayLength;
        // The kept list ends at the cached length, so a longer query needs its own cast and leaves
        // the cache untouched.
        if (distance > length) return Physics.Raycast(origin, dir, out hit, distance, mask, QueryTriggerInteraction.Ignore);
        if (_rayFrame != Time.frameCount || _rayWorldVersion != Physics.StateVersion || _rayLength != length || origin != _rayOrigin || dir != _rayDir)
            CastRay(origin, dir, length);
        for (int i = 0; i < _rayHitCount; i++)
        {
            ref readonly var h = ref _rayHits[i];
            // The list is sorted by distance, so nothing after this entry can be in reach either.
            if (h.distance > distance) break;
            // The shared cast takes in all layers; the caller's mask is applied only here.
            if ((mask & (1 << h.collider!.gameObject.layer)) == 0) continue;
            hit = h;
            return true;
        }
        return false;
    }

    void CastRay(Vector3 origin, Vector3 dir, float length)
    {
        int n;
        // A completely full buffer may have cut hits off, so it is doubled (16, 32, 64) and the
        // cast repeated until at least one slot stays free.
        while ((n = Physics.RaycastNonAlloc(new Ray(origin, dir), _rayHits, length, Physics.AllLayers, QueryTriggerInteraction.Ignore)) == _rayHits.Length)
            _rayHits = new RaycastHit[_rayHits.Length * 2];
        // Nearest first; equal distances keep the cast's order, as the nearest-hit cast picks among them.
        for (int i = 1; i < n; i++)
        {
            var h = _rayHits[i];
            int j = i - 1;
            // The strict comparison is what keeps ties in order: for 2, 1, 1 both ones move ahead
            // of the 2, but the second one stops behind the first.
            for (; j >= 0 && _rayHits[j].distance > h.distance; j--) _rayHits[j + 1] = _rayHits[j];
            _rayHits[j + 1] = h;
        }
        _rayHitCount = n;
        _rayFrame = Time.frameCount;
        _rayWorldVersion = Physics.StateVersion;
        _rayLength = length;
        _rayOrigin = origin;
        _rayDir = dir;
    }

    static bool OnTerrain(Collider? c) => c != null && c.gameObject.layer == LayerObjects.LAYER_TERRAIN;

    // ------------------------------------------------------------ hover pass

    protected override void Update()
    {
        // The tap is tried first, and one that used an object ends the frame's pass. On either
        // exit the hover fields keep the values of the last full pass.
        if (OnClicked() || IsArresting()) return;
        // Cleared before looking, so that an item no longer in view cannot be picked up by a later
        // press.
        currentGameItem = null;
        var hm = HighlightManager.Instance;
        if (ViewRay(RayCastDistance, interactableLayerMask, out var hit))
        {
            var col = hit.collider!;
            // Looks only on the object that was hit, whereas the item lookup below also searches
            // its parents.
            interactableObject = col.GetComponent<InteractableObject>();
            // Without a data manager the energy reads as zero, and soil is then reported as too
            // tiring to dig.
            var energy = DataManager.Instance?.GetCurrentEnergy() ?? 0;
            if (interactableObject != null)
            {
                CheckHolding(interactableObject);
                IsShop = true;
                // Marks the button as shown again, so the next look at a bare wall sends the hide
                // event.
                _interactButtonHidden = false;
                EventBus.Emit(EventName.ShowButtonInteract, PlayerInteractionData.InteractHand);
            }
            else
            {
                CheckHolding(null);
                IsShop = false;
                currentGameItem = col.GetComponentInParent<GameItem>();
                if (currentGameItem != null)
                {
                    _interactButtonHidden = false;
                    EventBus.Emit(EventName.ShowButtonInteract, PlayerInteractionData.InteractHand);
                    GameplayScreen.Live?.SetInteractionText(currentGameItem.ItemName, "#FFFFFF");
                    if (energy <= 0) CheckFirstRope();
                }
                else if (OnTerrain(col))
                {
                    // The order of the tests decides the text: hard rock comes before a cave wall,
                    // and both come before the lack of energy.
                    if (col.GetComponent<HardRock>() != null)
                    {
                        GameplayScreen.Live?.SetInteractionText("need_dynamite_for_hardrock", "#FFFFFF");
                        if (PlayerPrefsUtil.TutCheckFirstDynamite == 0)
                        {
                            // The flag is stored before the popup opens. This pass runs every
                            // frame, so without it the popup would be asked for again and again.
                            PlayerPrefsUtil.TutCheckFirstDynamite = 1;
                            PopupDirectory.Show("TutorialDynamite");
                        }
                    }
                    else if (col.gameObject.name.Contains("Cave", StringComparison.Ordinal)) GameplayScreen.Live?.SetInteractionText("need_door_for_cave", "#FFFFFF");
                    else if (energy <= 0)
                    {
                        GameplayScreen.Live?.SetInteractionText("cant_dig_tired", 2);
                        CheckFirstRope();
                    }
                    else GameplayScreen.Live?.SetInteractionText("", "#FFFFFF");
                    _interactButtonHidden = false;
                    PlayerHandle?.ChangeIcon();
                }
                else
                {
                    GameplayScreen.Live?.SetInteractionText("", "#FFFFFF");
                    HideInteractButton();
                }
            }

            // An interactable that refuses use at the moment gets no outline; items and other
            // objects with a Highlightable are not asked.
            bool may = interactableObject == null || !ReferenceEquals(interactableObject.gameObject, col.gameObject) || interactableObject.IsInteractable();
            var h = col.GetComponent<Highlightable>();
            if (may && h != null && FurniturePlacer.ActivePlacingMode == null)
            {
                // The two empty branches leave the highlight as it is, neither setting nor
                // clearing it: when a child's outline has another colour, and when the hand
                // already carries sand at the dirt mound.
                if (h.ignoreChildren && ChildOutlineDiffers(col, hm)) { }
                else if (col.GetComponent<DirtMoundInteractableObject>() != null && PlayerHandle?.HandState == HandState.Sand) { }
                else hm?.SetHighlight(h, true);
            }
            else hm?.SetHighlight(null, true);
        }
        else
        {
            // On the first pass with nothing in view the last object still gets one more
            // OnHolding. Its OnHoldingExit follows on the next pass, when interactableObject is
            // already null.
            if (interactableObject != null)
            {
                CheckHolding(interactableObject);
                interactableObject = null;
            }
            else CheckHolding(null);
            IsShop = false;
            GameplayScreen.Live?.SetInteractionText("", "#FFFFFF");
            hm?.SetHighlight(null, true);
            HideInteractButton();
        }
    }

    // A wall, a floor or nothing in view: the interact button would offer a use there is not.
    bool _interactButtonHidden;

    void HideInteractButton()
    {
        // The event goes out only on the change from shown to hidden, not on every frame spent
        // facing a wall.
        if (_interactButtonHidden) return;
        _interactButtonHidden = true;
        EventBus.Emit(EventName.HideButtonInteract, PlayerInteractionData.InteractOff);
    }

    static bool ChildOutlineDiffers(Collider col, HighlightManager? hm)
    {
        if (hm == null) return false;
        foreach (var o in col.GetComponentsInChildren<ObjectOutline>())
        {
            // The object's own outline is skipped, as only its children are compared with the
            // active colour.
            if (ReferenceEquals(o.gameObject, col.gameObject)) continue;
            if (!ColorsEqual(o.OutlineColor, hm.m_OutlineColorActive)) return true;
        }
        return false;
    }

    public static bool ColorsEqual(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        // Compares the squared distance over all four channels with about 1e-10, which tolerates
        // rounding only. One step of 1/255 in a single channel squares to about 1.5e-5 and already
        // counts as different.
        return dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f;
    }

    /// <summary>
    /// Turns the object found by each pass into enter, hold and exit calls. On a change the old
    /// object exits before the new one enters, and OnHolding then runs on every call with an
    /// object, including the one that entered it.
    /// </summary>
    public void CheckHolding(InteractableObject? obj)
    {
        if (!ReferenceEquals(obj, lastInteractionHolder))
        {
            if (lastInteractionHolder != null) lastInteractionHolder.OnHoldingExit();
            lastInteractionHolder = obj;
            obj?.OnHoldingEnter();
        }
        currentInteractionHolder = obj;
        obj?.OnHolding();
    }

    // ------------------------------------------------------------ tap pass

    public bool OnClicked()
    {
        // Returns true only when the tap used an object. Refused objects and misses return false,
        // so the hover pass still runs in that frame.
        var input = InputController.Instance;
        if (!RemoteConfigure.CfEnableClick || input == null || !input.isClick) return false;
        // A press held for minPressedTime or longer is no tap. Real time is used, so the limit
        // does not depend on the game's time scale.
        if (Time.realtimeSinceStartup - input.pressedTime >= input.minPressedTime) return false;
        if (UiTouchUtil.IsOverAnyImage(input.inputPosition)) return false;
        var cam = Camera.main;
        if (cam == null) return false;
        // This ray goes through the tapped point rather than along the view, so it is cast
        // directly and does not share the kept hits.
        var ray = cam.ScreenPointToRay(input.inputPosition);
        if (Physics.Raycast(ray, out var hit, RayCastDistance, interactionLayerMask, QueryTriggerInteraction.Ignore))
        {
            var io = hit.collider!.GetComponent<InteractableObject>();
            if (io != null && io.IsInteractable() && !_isFillingPaper)
            {
                io.OnInteract();
                return true;
            }
        }
        // The hint is chosen by what lies along the view direction, not by what was tapped.
        bool near = ViewRay(RayCastDiggingDistance, interactionLayerMask, out var nearHit);
        WorldGame.Toast(near && OnTerrain(nearHit.collider) && PlayerHandle?.HandState == HandState.Free ? "need_pickup_tool" : "distance_too_far");
        return false;
    }

    // ------------------------------------------------------------ interact action

    public void OnInteractAction()
    {
        // While a piece of furniture is being placed the button sets it down, and nothing else.
        if (FurniturePlacer.IsPlacingAnything || FurniturePlacer.PlacedThisFrame) return;
        // A refused pick-up (a full bag) lets the press go on to the tool in hand, so a full bag
        // never stops the shovel where an item lies.
        if (CheckAddItem() || IsArresting()) return;
        // Despite the names, far uses RayCastDistance (2.5 by default) and near the fixed digging
        // reach of 3. Objects are used within the first and soil is dug within the second.
        bool far = ViewRay(RayCastDistance, interactionLayerMask, out var farHit);
        bool near = ViewRay(RayCastDiggingDistance, interactionLayerMask, out var nearHit);
        if (far)
        {
            var io = farHit.collider!.GetComponent<InteractableObject>();
            // An object that refuses use does not swallow the press; it falls through to the tool
            // in hand.
            if (io != null && io.IsInteractable() && !_isFillingPaper)
            {
                io.OnInteract();
                return;
            }
        }
        var data = DataManager.Instance;
        var handle = PlayerHandle;
        if (handle == null || data == null) return;
        switch (handle.currentToolType)
        {
            case eToolType.Lamp:
                // The stock is checked before the aim, so a player without lamps gets the popup
                // wherever he looks.
                if (data.GetCurrentLamps() <= 0) PopupDirectory.Show("OutOfLampPopup");
                else if (ViewRay(RayCastDiggingDistance, LayerObjects.MASK_TERRAIN, out var lampHit)) handle.PlaceLamp(lampHit);
                else WorldGame.Toast("place_lamp_hint");
                break;
            case eToolType.Dynamite:
                if (data.GetCurrentDynamite() <= 0) PopupDirectory.Show("OutOfDynamite");
                else if (handle.currentTool == null) { }
                else if (!handle.CanThrow()) WorldGame.Toast("distance_too_far");
                else
                {
                    // The charge is taken only after the tool and the throw have been checked, so
                    // a refused throw costs nothing.
                    data.AddDynamite(-1);
                    handle.ThrowGrenade();
                }
                break;
            case eToolType.Weapon:
                if (handle.HandState != HandState.Tool) return;
                // A dug item out of the hand's reach (one lying deeper down the shaft) is dug past, as
                // the dig itself does: otherwise it would stop the shovel for good.
                if (near && nearHit.collider!.gameObject.layer == LayerObjects.LAYER_ITEM)
                    near = ViewRay(RayCastDiggingDistance, interactionLayerMask & ~LayerObjects.MASK_ITEM, out nearHit);
                // Energy is tested here to offer the purchase popup, and again in Modify, which
                // has its own entry and does the spending.
                if (near && OnTerrain(nearHit.collider))
                {
                    if (data.GetCurrentEnergy() > 0) DigEvent();
                    else
                    {
                        PopupDirectory.Show("BuyEnergyPopup");
                        FloatNotify.Current?.ShowNotifyNotEnoughResource(eResourceType.Energy);
                    }
                }
                else
                {
                    // With nothing in reach both toasts are raised, this one first.
                    WorldGame.Toast("need_dig_correct");
                    if (!near) WorldGame.Toast("distance_too_far");
                }
                break;
        }
    }

    public void DigEvent()
    {
        if (PlayerHandle?.currentWeaponType == eWeaponType.Shovel) HandleDigging(false);
    }

    /// <summary>
    /// The swing: with soil or a shop within reach the shovel's dig animation plays (not while a shop is
    /// under the view), and its strike carves (<see cref="Modify"/>). The HUD's auto-dig calls it too.
    /// </summary>
    public void HandleDigging(bool autoDig)
    {
        // Only asks whether soil or an interactable is in reach; the hit itself is dropped,
        // because Modify casts again when it carves.
        if (ViewRay(RayCastDiggingDistance, LayerObjects.MASK_TERRAIN | (1 << LayerObjects.LAYER_INTERACTABLE), out _))
        {
            if (!IsShop) (PlayerHandle ?? PlayerHandle.Instance)?.ShovelPlay();
        }
        else WorldGame.Toast("digging_pos_too_far");
    }

    // ------------------------------------------------------------ the dig

    public void Modify()
    {
        var data = DataManager.Instance;
        if (data == null) return;
        if (data.GetCurrentEnergy() <= 0)
        {
            // The energy lesson waits until the full-bag lesson has been seen, and is shown once.
            // Either way the strike ends here, without a carve or an item check.
            if (PlayerPrefsUtil.TutCheckFirstEnergy == 0 && PlayerPrefsUtil.TutCheckFirstInventoryFull != 0)
            {
                PopupDirectory.Show("TutorialRunOutOfEnergy");
                PlayerPrefsUtil.TutCheckFirstEnergy = 1;
            }
            return;
        }
        // This ray is kept for the whole method, so the carve and the item spot lie on the same
        // line.
        var (o, d) = ViewRayOf(Camera.main);
        RaycastHit hit = default;
        bool hitSomething = d != Vector3.Zero && RayHit(o, d, RayCastDiggingDistance, ~ignoreLayerDig, out hit);
        if (hitSomething)
        {
            // The texture is taken from the depth before the carve; without a hand the depth
            // counts as 0. It runs even when the carve is skipped below, so layerGround is up to
            // date either way.
            int texture = ChangeLand(PlayerHandle?.DepthDig() ?? 0);
            // While the terrain still works on an earlier edit the strike does nothing: no carve,
            // no item and no energy spent.
            bool busy = terravexMasterRuntime != null && terravexMasterRuntime.IsRunningAsync;
            if (!busy)
            {
                // The one carve of the dig: the game manager edits the terrain and keeps the save bookkeeping.
                GameManager.Current?.OnDigAction(hit.point, brush, action, texture, opacity, size);
                // Must come after the carve, since the cast has to find the surface that the carve
                // has left.
                var p = GetPositionSpawnItem(o, d, hit.point);
                MapManager.Instance?.SpawnItemAtPosition(p);
                int level = DataPlayerManager.GetUpgrade(eUpgradeType.Shovel);
                // The range test guards the array index. Level 3 reads entry 2 and takes 1 energy;
                // a level outside 1 to 10 takes none.
                if (level >= 1 && level <= 10) data.AddEnergy(-energyCostPerDig[level - 1]);
                EventBus.Emit(EventName.BubblePlaceTable);
                if (EnvironmentControl.Current?.DirtMound is { } mound)
                {
                    mound.OnShow();
                    mound.OnHitRaise();
                }
                // The first carve ends the early steps together: any index up to 12 becomes 13.
                if (TutorialManager.TutorialIndex <= 12)
                {
                    TutorialManager.TutorialIndex = 13;
                    TutorialManager.Instance?.UpdateTutorial(true, true, true);
                }
            }
        }
        // These two checks also run after a miss or a busy terrain, so a swing at nothing can
        // still release an item.
        CheckGameItemInRange();
        MapManager.Instance?.DelayCheckItems();
    }

    /// <summary>Where the ray meets the surface now (behind a hole just carved); without a hit, just past the dig point.</summary>
    public Vector3 GetPositionSpawnItem(Vector3 origin, Vector3 dir, Vector3 pos)
    {
        if (RayHit(origin, dir, RayCastDiggingDistance, ~ignoreLayerDig, out var hit)) return hit.point;
        // For example, a dig point 2 units along the ray gives a spot 2.1 units along it.
        return pos + 0.1f * dir.Normalized();
    }

    public void CheckGameItemInRange()
    {
        var (o, d) = ViewRayOf(Camera.main);
        if (d == Vector3.Zero) return;
        // A ball of radius 0.1 is swept instead of a thin ray, so an item slightly off the centre
        // is still found. Only the nearest hit counts, so soil in front hides what lies behind.
        if (!Physics.SphereCast(o, 0.1f, d, out var hit, RayCastDistance, interactableLayerMask, QueryTriggerInteraction.Ignore)) return;
        var item = hit.collider!.GetComponentInParent<GameItem>();
        // Only an item in the Prepare state is released; any other state is left alone.
        if (item != null && item.GameItemState == GameItemState.Prepare) item.GameItemState = GameItemState.Normal;
    }

    /// <summary>
    /// Computes the texture for a depth once and answers from dugDepthMap after that.
    /// GetLayerByDepth, which also passes the texture to the hand, therefore runs only for a depth
    /// not seen before.
    /// </summary>
    public int ChangeLand(int depth)
    {
        if (!dugDepthMap.TryGetValue(depth, out var index))
        {
            index = GetLayerByDepth(depth);
            dugDepthMap[depth] = index;
        }
        layerGround = index;
        return index;
    }

    public int GetLayerByDepth(int depth)
    {
        // The deepest limit is tested first. With the default limits -1 gives 0, -2 gives 1, -5
        // gives 2, and -6 or anything deeper gives 3.
        int r = depth <= depthThresholds[2] ? 3 : depth <= depthThresholds[1] ? 2 : depth <= depthThresholds[0] ? 1 : 0;
        PlayerHandle?.ChangeTextureLand(r);
        return r;
    }

    // ------------------------------------------------------------ pick-up

    public bool CheckAddItem()
    {
        // Returns true only when an item went into the bag. Money is credited and removed from the
        // world but reports false, so OnInteractAction then goes on to the object or tool.
        var item = currentGameItem;
        if (item == null || !item.IsAvailableCollect || item.Data is null) return false;
        var data = DataManager.Instance;
        if (data == null) return false;
        var def = item.Data;
        if (def.moneyType == eResourceType.Money)
        {
            // The cast drops any fraction of the price.
            data.AddCurrency(eResourceType.Money, (int)def.price);
            MapManager.Instance?.DesSpawnItem(item);
            // The toast names the item in the player's language, as the bag pick-up does.
            FloatNotify.Current?.ShowNotify("pick_up_item_x", StateCapText.None, FormatText.F_String, UIExtension.GetTextValue(def.name, StateCapText.None, FormatText.None, def.name));
            AudioManager.Instance?.PlaySFX("GetItem", 2.5f);
            currentGameItem = null;
            return false;
        }
        // On a refusal the item stays in the world and in currentGameItem, so it can be tried
        // again.
        if (!data.CheckAddInventory(def)) return false;
        if (TutorialManager.TutorialIndex < 20)
        {
            int total = data.TotalInventory;
            // A description with broken placeholders is shown as it stands: string.Format runs
            // while the arguments are built, and its exception lands in the catch below.
            var desc = (TutorialManager.Instance?.CurrentTutorial?.description ?? "");
            string text;
            // The step text counts the bag: "{0}/5" takes the number of items now in it.
            try { text = UIExtension.GetTextValue(desc, Sdk.StateCapText.None, Sdk.FormatText.F_Int, (object)total, string.Format(desc, total)); }
            catch (FormatException) { text = desc; }
            EventBus.Emit(EventName.ChangeDesTabList, text);
            // The bag has just become full, which moves the tutorial on to step 20 and also ends
            // this counting.
            if (total == data.MaxInventory)
            {
                TutorialManager.TutorialIndex = 20;
                TutorialManager.Instance?.UpdateTutorial(true, true, true);
            }
        }
        SaveManager.Instance?.ShowNotifyDigItemBossNeed(def.id);
        MapManager.Instance?.DesSpawnItem(item);
        currentGameItem = null;
        return true;
    }

    public void ForceCollectForTutorial(GameItem item)
    {
        if (item == null || !item.IsAvailableCollect) return;
        // Sets the item directly, as if it were in view, and CheckAddItem does the rest. The bag
        // animation plays only if the bag took it, so not for money.
        currentGameItem = item;
        if (CheckAddItem()) EventBus.Emit(EventName.ScaleAnimIconBagUI);
    }

    public void CheckFirstRope()
    {
        // Needs a depth of -2 or lower. Without a hand the depth counts as 0, so nothing is shown
        // and the flag stays free for later.
        if (PlayerPrefsUtil.TutCheckFirstRope == 0 && (PlayerHandle?.DepthDig() ?? 0) <= -2)
        {
            PlayerPrefsUtil.TutCheckFirstRope = 1;
            PopupDirectory.Show("TutorialRope");
        }
    }

    public bool IsStandingOnTerrain()
    {
        int mask = ~(LayerObjects.MASK_ITEM | (1 << LayerObjects.LAYER_PLAYER) | (1 << LayerObjects.LAYER_INTERACTABLE));
        // Starts one unit above the position, so that the ray does not begin inside the ground.
        // The nearest hit has to be soil: a floor laid over soil gives false.
        return Physics.Raycast(transform.position + Vector3.UnitY, -Vector3.UnitY, out var hit, 300f, mask, QueryTriggerInteraction.Ignore)
            && OnTerrain(hit.collider);
    }

    /// <summary>
    /// Levels 1 to 9 spread evenly over 0.25 to 0.68, and level 5 gives 0.465. Values outside that
    /// range are clamped to its ends.
    /// </summary>
    public void ChangeSizeDig(int value) => size = 0.25f + 0.43f * Mathf.Clamp((value - 1) * 0.125f, 0f, 1f);
    /// <summary>
    /// The same scale as for the size: level 1 gives 5, level 5 gives 6.25, and level 9 or more
    /// gives 7.5.
    /// </summary>
    public void ChangeOpacityDig(int value) => opacity = 5f + 2.5f * Mathf.Clamp((value - 1) * 0.125f, 0f, 1f);

    // ------------------------------------------------------------ trade table and paper

    /// <summary>One table-fill step; false (with its toast) when nothing moved.</summary>
    public bool OnClickFillToTable(Action? callback)
    {
        var table = TableController;
        if (table is null) return false;
        // Items laid during a hand-over would be dropped from the table when it completes.
        if (table.IsDeliveringToWarden) return false;
        // The room is checked before the bag is touched, so a full table never costs the player an
        // item.
        if (table.MaxItemCount - table.CurrentItemCount <= 0)
        {
            WorldGame.Toast("table_full_cannot_add_item");
            return false;
        }
        // Takes at most one item per step; a held button repeats the step through FillHold.
        var items = DataManager.Instance?.TransferLimitedInventoryToTableAndSpawn(1);
        if (items is null || items.Count == 0)
        {
            WorldGame.Toast("need_dig_more_items");
            return false;
        }
        table.FillTableWithItemsFromInventory(items, transform, callback);
        return true;
    }

    public void OnFillPressedDown(Action? callback)
    {
        // A second press while the loop runs is ignored, and its callback is dropped.
        if (_fillHoldCR is not null) return;
        _fillHoldCR = StartCoroutine(FillHold(callback));
    }

    public void OnFillPressedUp()
    {
        if (_fillHoldCR is not null) StopCoroutine(_fillHoldCR);
        // Cleared on every release, even when the loop has already ended by itself, so the next
        // press can start a new one.
        _fillHoldCR = null;
    }

    /// <summary>
    /// The first item moves without a wait and the others follow one per interval: at 0.12 s, five
    /// items take about half a second. The first refused step ends the loop.
    /// </summary>
    IEnumerator FillHold(Action? callback)
    {
        while (OnClickFillToTable(callback)) yield return new WaitForSeconds(holdFillInterval);
        _fillHoldCR = null;
    }

    public void OnClickFillPrisonWarden(Vector3 position, Action? callback)
    {
        var table = TableController;
        // A refused call returns without running the callback, so a caller must not count on
        // hearing back.
        if (table is null || table.IsDeliveringToWarden) return;
        table.MoveAllSpawnedItemsToTarget(position, callback);
    }

    /// <summary>Pays a prisoner in paper; true when the payment was accepted (and its price taken).</summary>
    public bool OnClickFillPrisonShowPaper(int number)
    {
        if (interactableObject == null || TolietPaper is null || _isFillingPaper) return false;
        var prisoner = interactableObject.gameObject.GetComponentsInParent<IPaperReceiver>().FirstOrDefault();
        var target = prisoner?.PosTargetPaperToilet;
        if (prisoner is null || target == null) return false;
        // Raised before ShowPaper is called. If the callback ran inside that call, raising the
        // flag afterwards would leave it set for good.
        _isFillingPaper = true;
        bool accepted = TolietPaper.ShowPaper(number, target, () =>
        {
            _isFillingPaper = false;
            // The finished trade is closed before a new one may open. A new one opens up to and
            // including hour 21, so at 22, or during lunch, the prisoner stops.
            prisoner.FinishTrading();
            // the day clock's hour (8 without a clock) and lunch test
            if ((DayCycleManager.Instance?.CurrentHour ?? 8) <= 21 && !PeopleContext.IsLunchTime) prisoner.OnStartTrading();
        });
        // A refused payment has to lower the flag here, or every object would stay unusable.
        if (!accepted) _isFillingPaper = false;
        return accepted;
    }

    // ------------------------------------------------------------ lamps

    IEnumerator CheckLamp()
    {
        var pause = new WaitForSeconds(0.35f);
        // the lamps of one round, taken at its start (one may be placed or taken while it runs)
        var lamps = new List<LampControl>();
        // Handles one lamp per frame and then pauses, so 20 lamps take 20 frames plus 0.35 s. The
        // pause also keeps the loop yielding when there are no lamps.
        while (true)
        {
            lamps.Clear();
            lamps.AddRange(MapManager.allLamps);
            foreach (var lamp in lamps)
            {
                // A lamp from the copied list may have been destroyed while the round was running.
                if (lamp != null)
                    lamp.Active(Vector3.Distance(lamp.transform.position, transform.position) < 10f);
                yield return WaitForEndOfFrame.Instance;
            }
            yield return pause;
        }
    }
}
