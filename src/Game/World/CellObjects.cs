/*
 * Handles the player's taps on the cell's objects: rug, dirt heap, trade table, toilet and bed.
 * They meet through shared state: the hand state on PlayerHandle, the saved progression and the
 * static tutorial index. A tap on the heap lowers it and puts sand in the hand, which blocks the
 * rug, the bed and further scoops until the toilet plays the drop animation and SandHandEvent
 * restores the saved lastHandState. CellTutorial.IsValid gates the taps, and Advance moves the
 * tutorial on after them. The arrest and revive events reset the rug, the heap and the bed.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The tutorial gates the cell objects share.</summary>
static class CellTutorial
{
    /// <summary>True when the tutorial lets the action through; otherwise the manager tells the player what comes first.</summary>
    public static bool IsValid(int target) => TutorialManager.Instance?.IsValidCurrentTutorial(target) ?? true;

    /// <summary>Moves the tutorial on when step <paramref name="step"/> is the current one.</summary>
    public static bool Advance(int step)
    {
        if (TutorialManager.TutorialIndex != step) return false;
        // The index is written before the refresh, so UpdateTutorial already works on the new
        // step. The callers below pair up: a tap gated by IsValid(n) is followed by Advance(n -
        // 1).
        TutorialManager.TutorialIndex = step + 1;
        TutorialManager.Instance?.UpdateTutorial(true, true, true);
        return true;
    }

    /// <summary>
    /// Without a player state or hand the answers are "in the cell" and Free, so a missing player
    /// does not block the objects.
    /// </summary>
    public static bool PlayerInCell => PlayerCurrentState.Current?.m_IsInCell ?? true;
    public static HandState Hand => PlayerHandle.Instance?.HandState ?? HandState.Free;
}

/// <summary>The rug over the dig spot: open, the hole can be dug and climbed; closed, it hides it. Saved at every change.</summary>
public sealed class RugObject : InteractableObject
{
    public Collider? colliderRugOpen;
    public Collider? colliderRugClose;
    public ToolAnimator? RugAnimator;
    bool _isRugClose = true;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Rug;

    public bool IsRugClose
    {
        get => _isRugClose;
        // Each assignment, even of the same value, sets both colliders and saves; one of the two
        // is enabled, the other disabled.
        set
        {
            _isRugClose = value;
            if (colliderRugOpen != null) colliderRugOpen.enabled = !value;
            if (colliderRugClose != null) colliderRugClose.enabled = value;
            var save = SaveManager.Instance;
            if (save == null) return;
            save.Progression.isRugClose = value;
            save.SaveProgression();
        }
    }

    protected override void Start()
    {
        // Going through the property matters: it sets the colliders to match the saved value. With
        // no save the rug starts closed.
        IsRugClose = SaveManager.Instance?.Progression.isRugClose ?? true;
        RugAnimator?.Play(IsRugClose ? "Carpet_CloseStart" : "Carpet_openStart");
    }

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.ResetByPrisonerArrested, ResetByPrisonerArrested);
        SubscribeWhileEnabled(EventName.Revive, ResetByPrisonerArrested);
    }

    public override bool IsInteractable() => CellTutorial.Hand != HandState.Sand && base.IsInteractable();

    public void PlayAnimRug()
    {
        AudioManager.Instance?.PlaySFX("CarpetSFX", 1f);
        RugAnimator?.Play(IsRugClose ? "Carpet_Close" : "Carpet_open");
    }

    public override void OnInteract()
    {
        base.OnInteract();
        bool onTerrain = PlayerInteraction.Instance?.IsStandingOnTerrain() ?? false;
        float depth = PlayerHandle.Instance?.DepthDigFloat() ?? 0f;
        // On terrain with the rug open, depth decides: at -1.2 the player is too deep and gets the
        // toast, from -0.5 up to but not including 0.3 he jumps out of the hole first, and from
        // 0.3 on the rug just closes.
        if (!IsRugClose && onTerrain && depth < -0.5f)
        {
            WorldGame.Toast("exit_excavation_close_carpet");
            return;
        }
        if (!CellTutorial.IsValid(TutorialManager.TutorialIndex < 12 ? 12 : 25)) return;
        if (!IsRugClose && onTerrain && depth >= -0.5f && depth < 0.3f) RopeControl.Current?.PlayerJumpOutHole(null);
        if (!CellTutorial.Advance(24)) CellTutorial.Advance(11);
        IsRugClose = !IsRugClose;
        PlayAnimRug();
    }

    public void ResetByPrisonerArrested()
    {
        IsRugClose = true;
        PlayAnimRug();
    }
}

/// <summary>
/// The heap every dig piles up in the cell: it grows a step per dig up to <see cref="maxHits"/> and
/// is scooped away by hand a step at a time. Its raise count is saved; the guards read it.
/// </summary>
public sealed class DirtMound : Component
{
    /// <summary>
    /// Local heights: the heap rests at -0.4, and two raises bring it to -0.2.
    /// </summary>
    public const float RestHeight = -0.4f, Step = 0.1f;

    public Animator? ExclamationMarkAnimator;
    public GameObject? ExclamationMark;
    public float raiseDuration = 0.2f;
    public int hitCount;
    /// <summary>
    /// Scoops do not lower this saved count; it returns to 0 when the heap is reset or shown anew.
    /// </summary>
    public int hitCountRaise;
    public int maxHits = 2;
    public bool _isActive;
    public Tween? moveTween;

    public int HitCount => hitCount;

    /// <summary>
    /// Integer division pairs the levels: below 3 gives 2, levels 3 and 4 give 3, 5 and 6 give 4,
    /// and 7 and above give 5.
    /// </summary>
    public static int GetValueByShovel(int level) => level < 3 ? 2 : level <= 7 ? (level + 1) / 2 + 1 : 5;

    float Height
    {
        get => transform.localPosition.Y;
        set { var p = transform.localPosition; p.Y = value; transform.localPosition = p; }
    }

    protected override void Start()
    {
        Height = RestHeight;
        int saved = SaveManager.Instance?.Progression.hitCountRaise ?? 0;
        if (saved <= 0) { SetShown(false); return; }
        OnShow();
        // Must follow OnShow, which zeroes the count. A saved 2 puts the heap at -0.2.
        hitCountRaise = saved;
        Height = RestHeight + Step * saved;
    }

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.ResetByPrisonerArrested, ResetMound);
        SubscribeWhileEnabled(EventName.Revive, ResetMound);
    }

    /// <summary>The heap's model and colliders; the component itself stays enabled to keep listening.</summary>
    void SetShown(bool on)
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.enabled = on;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = on;
        if (ExclamationMark != null) ExclamationMark.SetActive(on);
    }

    public bool IsShown => _isActive;

    public void OnShow()
    {
        // A heap already up keeps its counts and its maxHits, so a shovel upgrade counts from the
        // next heap on.
        if (_isActive) return;
        _isActive = true;
        SetShown(true);
        ExclamationMarkAnimator?.Play("ExclamationMarkAnim");
        hitCount = 0;
        hitCountRaise = 0;
        maxHits = GetValueByShovel(DataPlayerManager.GetUpgrade(eUpgradeType.Shovel));
        moveTween.Kill();
        moveTween = null;
    }

    public void OnHitRaise()
    {
        if (hitCountRaise >= maxHits) return;
        hitCountRaise++;
        MoveTo(Height + Step, raiseDuration, Ease.Linear, null);
        var save = SaveManager.Instance;
        if (save == null) return;
        save.Progression.hitCountRaise = hitCountRaise;
        save.SaveProgression();
    }

    public void OnHit()
    {
        if (hitCount >= maxHits) return;
        AudioManager.Instance?.PlaySFX(AudioName.AUDIO_SCOOPSOIL, 1f);
        PlayerHandle.Instance?.SandHandanimator?.Play("Hand_Picker");
        hitCount++;
        MoveTo(Height - Step, 0.2f, Ease.OutQuad, () =>
        {
            // The reset waits for the move to finish, so the heap is seen to sink. A heap raised
            // twice goes from -0.2 to -0.3 to -0.4, and the height test ends it after two scoops
            // even when maxHits is 5. The limit of -0.34 lies between the last two heights, which
            // leaves room for float error.
            if (hitCount == maxHits || Height <= -0.34f) ResetMound();
        });
        if (TutorialManager.TutorialIndex == 23) TutorialManager.Instance?.UpdateNewAdaptiveHighlight(transform, null);
    }

    void MoveTo(float y, float duration, Ease ease, Action? done)
    {
        // Two moves would fight over the same height, so the old one is stopped; Kill without an
        // argument does not run its completion.
        moveTween.Kill();
        var t = transform.DOLocalMoveY(y, duration).SetEase(ease);
        if (done is not null) t.OnComplete(done);
        moveTween = t;
    }

    /// <summary>
    /// Clearing _isActive is what lets the next OnShow start a fresh heap. hitCount stays until
    /// then, which means the toilet's tutorial text can still read the final number.
    /// </summary>
    public void ResetMound()
    {
        _isActive = false;
        moveTween.Kill();
        moveTween = null;
        SetShown(false);
        hitCountRaise = 0;
        Height = RestHeight;
        var save = SaveManager.Instance;
        if (save == null) return;
        save.Progression.hitCountRaise = 0;
        save.SaveProgression();
    }
}

/// <summary>The cell's trade table: a tap lays the next dug item from the bag out for sale.</summary>
public sealed class TableDisplayInteractableObject : InteractableObject
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.TableDisplay;

    /// <summary>Only from inside the cell (the table is seen through the bars from the corridor).</summary>
    public override bool IsInteractable() => CellTutorial.PlayerInCell;

    public override void OnInteract()
    {
        base.OnInteract();
        if (!CellTutorial.IsValid(21)) return;
        PlayerInteraction.Instance?.OnClickFillToTable(OnItemsLanded);
    }

    static void OnItemsLanded()
    {
        // The bag emptied onto the table: the tutorial moves on to putting the shovel back.
        var bag = SaveManager.Instance?.Progression.DictInventory;
        // Items still in the bag hold the tutorial back; an absent bag counts as empty.
        if (bag is not null && bag.Values.Sum() > 0) return;
        CellTutorial.Advance(20);
    }
}

/// <summary>The heap's interactable: a tap takes a handful of sand.</summary>
public sealed class DirtMoundInteractableObject : InteractableObject
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.DirtMound;

    public override void OnInteract()
    {
        base.OnInteract();
        var hand = PlayerHandle.Instance;
        // One handful at a time: the sand in hand must go first.
        if (hand == null || hand.HandState == HandState.Sand) return;
        if (!CellTutorial.IsValid(23)) return;
        // The scoop comes before Advance, so during step 22 OnHit skips its step 23 highlight and
        // the tutorial refresh that follows does the work.
        EnvironmentControl.Current?.DirtMound?.OnHit();
        hand.HandState = HandState.Sand;
        CellTutorial.Advance(22);
    }
}

/// <summary>The cell's toilet: the sand in hand is flushed away.</summary>
public sealed class ToiletObject : InteractableObject
{
    public ParticleSystem? Vfx;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Toilet;

    public override bool IsInteractable() => CellTutorial.Hand == HandState.Sand && CellTutorial.PlayerInCell && base.IsInteractable();

    /// <summary>
    /// Does not change the hand state itself; ChangeHandState does that. Outside tutorial step 23
    /// the flush ends after its sound, animation and particles.
    /// </summary>
    public override void OnInteract()
    {
        base.OnInteract();
        if (!CellTutorial.IsValid(24)) return;
        AudioManager.Instance?.PlaySFX(AudioName.AUDIO_FLUSHTOILET, 1f);
        PlayerHandle.Instance?.SandHandanimator?.Play("Hand_Drop");
        Vfx?.Play();
        if (TutorialManager.TutorialIndex != 23) return;
        var tut = TutorialManager.Instance;
        tut?.HideLineArrowWithFade();
        var mound = EnvironmentControl.Current?.DirtMound;
        EventBus.Emit(EventName.ChangeDesTabList, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            UIExtension.GetTextValue((TutorialManager.Instance?.CurrentTutorial?.description ?? "")), mound?.HitCount ?? 0));
        if (mound != null) tut?.UpdateNewAdaptiveHighlight(null, mound.transform);
        // The tutorial goes on only when the heap is gone and no raises are saved; until then the
        // highlight set above points back at the heap.
        if ((mound == null || !mound.IsShown) && (SaveManager.Instance?.Progression.hitCountRaise ?? 0) == 0) CellTutorial.Advance(23);
    }
}

/// <summary>The hand model's animation-event receiver: the sand has left the hand.</summary>
public sealed class SandHandEvent : Component
{
    public void ChangeHandState()
    {
        var hand = PlayerHandle.Instance;
        var save = SaveManager.Instance;
        if (hand == null || save == null) return;
        hand.HandState = save.Progression.lastHandState;
    }
}

/// <summary>The bed, where the shovel is kept: the stored shovel of the player's level shows on it.</summary>
public sealed class ShovelStorageObject : InteractableObject
{
    public GameObject[] shovelTemplates = Array.Empty<GameObject>();
    public Transform? spawnPoint;
    public GameObject? currentInstance;
    public int currentIndex = -1;
    bool _isShovelStored = true;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Bed;

    public bool IsShovelStored
    {
        get => _isShovelStored;
        set
        {
            if (_isShovelStored == value) return;
            _isShovelStored = value;
            ApplyShovelActive();
        }
    }

    protected override void Start()
    {
        // Writes the field, not the property: the setter ignores an unchanged value, so a shovel
        // stored from the start would get no model. Hand states other than Tool, or no save at
        // all, count as stored.
        _isShovelStored = (SaveManager.Instance?.Progression.handState ?? HandState.Free) != HandState.Tool;
        ApplyShovelActive();
    }

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.ResetByPrisonerArrested, ResetByPrisonerArrested);
        SubscribeWhileEnabled(EventName.Revive, ResetByPrisonerArrested);
        SubscribeWhileEnabled(EventName.UpdateShovel, ApplyShovelActive);
    }

    protected override void OnDestroy() => RemoveShown();

    public override bool IsInteractable() => CellTutorial.Hand != HandState.Sand && CellTutorial.PlayerInCell && base.IsInteractable();

    /// <summary>Shows the stored model of the current level; a level below 1 or beyond the models shows none.</summary>
    public void ApplyShovelActive()
    {
        int level = DataPlayerManager.GetUpgrade(eUpgradeType.Shovel);
        if (level < 1 || !_isShovelStored || level > shovelTemplates.Length) { RemoveShown(); return; }
        // The right model is already on the bed; without this test each UpdateShovel event would
        // build it again.
        if (currentInstance != null && currentIndex == level) return;
        RemoveShown();
        // Levels count from 1, so level 3 uses index 2.
        var template = shovelTemplates[level - 1];
        if (template == null) return;
        currentInstance = Instantiate(template, spawnPoint != null ? spawnPoint : transform);
        currentInstance.transform.localPosition = Vector3.Zero;
        currentInstance.transform.localRotation = Quaternion.Identity;
        currentIndex = level;
    }

    void RemoveShown()
    {
        if (currentInstance != null) Destroy(currentInstance);
        currentInstance = null;
        currentIndex = -1;
    }

    public override void OnInteract()
    {
        base.OnInteract();
        if (CellTutorial.IsValid(TutorialManager.TutorialIndex <= 10 ? 11 : 22)) ChangeTool();
    }

    /// <summary>
    /// Swaps the shovel between bed and hand, spawning the tool only while currentTool is null. The
    /// tutorial index then decides: 21 moves to 22 and the method ends, while 10 has its arrow
    /// hidden before the refresh for step 11.
    /// </summary>
    public void ChangeTool()
    {
        AudioManager.Instance?.PlaySFX("GetShovel", 1f);
        IsShovelStored = !IsShovelStored;
        var hand = PlayerHandle.Instance;
        if (hand != null)
        {
            hand.HandState = IsShovelStored ? HandState.Free : HandState.Tool;
            if (!IsShovelStored && hand.currentTool == null) hand.SpawnTool();
        }
        if (CellTutorial.Advance(21)) return;
        if (TutorialManager.TutorialIndex == 10)
        {
            TutorialManager.Instance?.HideLineArrowWithFade();
            CellTutorial.Advance(10);
        }
    }

    /// <summary>
    /// The panel opens only once the day has ended; leaving hides it at any time.
    /// </summary>
    public override void OnHoldingEnter()
    {
        if (GameManager.Current is { IsEndDay: true }) Panel?.OnShow();
    }

    public override void OnHoldingExit() => Panel?.Hide();

    static SleepOrToolPanel? Panel => GameplayScreen.Instance?.sleepOrToolPanel;

    public void ResetByPrisonerArrested()
    {
        IsShovelStored = true;
        // Needed when the shovel was already stored, because the setter then does nothing. After a
        // real change, a model of the right level already in place is kept.
        ApplyShovelActive();
        var hand = PlayerHandle.Instance;
        if (hand != null) hand.HandState = HandState.Free;
    }
}
