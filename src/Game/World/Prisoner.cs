using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using Random = TunnelRun.Engine.Random;

namespace TunnelRun.Game;

public enum PrisonerState { Free = 0, WaitingForTrading = 1, Trading = 2, Lunch = 3, Sleeping = 4 }

public enum PrisonerType { NONE = -1, TOOL = 0, ENERGY = 1, BAG = 2, STRENGTH = 3, SPEED = 4, Mission = 5 }

/// <summary>
/// A prisoner living through the player's day: wanders in and around his cell, comes to his trade
/// place when the guard inspects, sells an upgrade item while the guard shops, eats at lunch (open to
/// a minigame) and sleeps at night.
/// </summary>
public sealed class Prisoner : NPCMovementBase, IPaperReceiver
{
    public PrisonerAnimationController? m_Animation;
    public Transform? PosTargetPaperToilet { get; set; }
    public Transform? m_BasePosition, m_TradePosition, m_SitPosition, m_SleepPosition;
    public Transform?[] m_RandomPosition = new Transform?[3];
    public Transform? posHoldItem;
    public Highlightable? m_Highlightable;
    public PrisonerType m_PrisonerType = PrisonerType.NONE;
    public NPCBubbleTalk? BubbleTalk;
    public GameObject? m_SpawnObject;
    public bool m_Interactable;
    public bool m_IsDoorOpened;
    public float m_LastTaskCheckTime;
    public bool IsBedOnTheLeft;
    public bool m_IsShowBubble;
    public PrisonerState m_CurrentState;
    public bool DoneActivity;
    ItemSellInteract? _currentItemSellInteract;
    Coroutine? _stateRoutine;
    int _stateChanges;
    // the item in hand's renderers, refilled at each spawn (he offers an item at every inspection)
    readonly List<Renderer> _spawnRenderers = new();

    public PrisonerAnimationController? Animation => m_Animation;
    public Transform? TradePos => m_TradePosition;
    public bool IsInteractable { get => m_Interactable; set => m_Interactable = value; }
    public bool IsDoorOpened { get => m_IsDoorOpened; set => m_IsDoorOpened = value; }
    public float MLastTaskCheckTime { get => m_LastTaskCheckTime; set => m_LastTaskCheckTime = value; }
    public ItemSellInteract? CurrentItemSellInteract => _currentItemSellInteract;
    public PrisonerState CurrentState => m_CurrentState;
    /// <summary>The Free option drawn last (0 to 6).</summary>
    public int LastOption { get; private set; } = -1;
    public event Action<PrisonerState>? StateChanged;

    /// <summary>The upgrade a prisoner of this type sells.</summary>
    public static eUpgradeType GetUpgradeTypeFromPrisonerType(PrisonerType type) => type switch
    {
        PrisonerType.ENERGY => eUpgradeType.Energy,
        PrisonerType.BAG => eUpgradeType.Inventory,
        PrisonerType.STRENGTH => eUpgradeType.Dumbbell,
        PrisonerType.SPEED => eUpgradeType.Rope,
        _ => eUpgradeType.Shovel,
    };

    public static bool Sells(PrisonerType type) => type is not (PrisonerType.NONE or PrisonerType.Mission);

    protected override void Start()
    {
        PrepareTradeItems();
        ChangeState(PrisonerState.Free);
    }

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.OnStartNewDay, OnFree);
        SubscribeWhileEnabled(EventName.EndShopping, OnFree);
        SubscribeWhileEnabled(EventName.PrisonerWaitDoorOpen, OnLunch);
        SubscribeWhileEnabled(EventName.EndLunch, OnEndLunch);
        SubscribeWhileEnabled(EventName.StartShopping, OnStartShopping);
        SubscribeWhileEnabled(EventName.EndDay, OnEndDay);
        SubscribeWhileEnabled<object?>(EventName.GameStateChanged, OnGameStateChangedEvent);
        // his first walks and states make nothing: a change of state holds the old state's step and walk until
        // the frame's end
        PrepareWalks();
        Free.Prepare(2);
        WaitingForTrading.Prepare(1);
        Lunch.Prepare(1);
        Sleeping.Prepare(1);
    }

    protected override void OnDestroy() => DespawnUpgradeObject();

    void OnFree() => ChangeState(PrisonerState.Free);
    void OnLunch() => ChangeState(PrisonerState.Lunch);
    void OnEndLunch() { m_Interactable = false; ChangeState(PrisonerState.Free); }
    void OnStartShopping() => ChangeState(PrisonerState.WaitingForTrading);
    void OnEndDay() => ChangeState(PrisonerState.Sleeping);
    void OnGameStateChangedEvent(object? _) => OnGameStateChanged();

    public void OnGameStateChanged()
    {
        if (PeopleContext.State is GameState.WardenCheck or GameState.PrisonerArrested or GameState.WardenReturn
            && m_CurrentState == PrisonerState.Trading)
            ChangeState(PrisonerState.Free);
    }

    public void OnPolicemanAppear()
    {
        if (m_CurrentState == PrisonerState.Trading) ChangeState(PrisonerState.Free);
    }

    public void ChangeState(PrisonerState state)
    {
        _stateChanges++;
        if (_stateRoutine is not null) StopCoroutine(_stateRoutine);
        _stateRoutine = null;
        CancelWalks();
        m_CurrentState = state;
        m_Animation?.ForceEndAnimation();
        if (state == PrisonerState.Trading) OnStartTrading();
        else if (isActiveAndEnabled)
            _stateRoutine = StartCoroutine(state switch
            {
                PrisonerState.WaitingForTrading => WaitingForTrading.Rent().Of(this),
                PrisonerState.Lunch => Lunch.Rent().Of(this),
                PrisonerState.Sleeping => Sleeping.Rent().Of(this),
                _ => Free.Rent().Of(this),
            });
        StateChanged?.Invoke(state);
    }

    // ------------------------------------------------------------ states

    // A state routine starts at every change of state, several a day per prisoner: each is a step object
    // that serves again once the scheduler lets go of it, stepping as the iterator it replaces would.
    abstract class StateStep<T> : ReusableStep<T> where T : StateStep<T>, new()
    {
        protected Prisoner P = null!;
        public T Of(Prisoner p) { P = p; return (T)this; }
        protected override void Clear() => P = null!;
    }

    // Rounds of wandering follow each other all day in one routine: each round ends as a change to the free
    // state does (walks cancelled, pose ended, listeners told) and the next round goes on at once.
    sealed class Free : StateStep<Free>
    {
        int _changes, _untilDone, _timed;

        protected override bool Next()
        {
            var p = P;
            switch (Step)
            {
                case 0:
                    _changes = p._stateChanges;
                    return Round(p);
                case 1:
                    return Yield(p.Wait(Random.Range(0.25f, 0.75f)), 2);
                case 2:
                    int option = Random.Range(0, 7);
                    p.LastOption = option;
                    _untilDone = -1; _timed = -1;
                    switch (option)
                    {
                        case 0: _untilDone = 1; return Activity(p);
                        case 1: _untilDone = 2; return Activity(p);
                        case 2: return Yield(p.GoTo(p.Spot(0)), 3);
                        case 3: return Yield(p.GoTo(p.Spot(1)), 4);
                        case 4: _timed = 3; return Yield(p.GoTo(p.Spot(2)), 5);
                        case 5: _timed = 4; return Yield(p.GoTo(p.Spot(2)), 5);
                        default: _untilDone = 6; return Activity(p);
                    }
                case 3:
                    _untilDone = 5;
                    return Activity(p);
                case 4:
                    return Yield(p.Wait(Random.Range(3, 6)), 6);
                case 5:
                    return Activity(p);
                case 6:
                    return EndRound(p);
                case 7:
                    return p.DoneActivity ? EndRound(p) : Yield(null, 7);
                case 8:
                    p.m_Animation?.ForceEndAnimation();
                    return EndRound(p);
                default:
                    return End();
            }
        }

        bool Round(Prisoner p)
        {
            p.m_Interactable = false;
            p.DoneActivity = false;
            return Yield(p.GoTo(p.m_BasePosition), 1);
        }

        bool Activity(Prisoner p)
        {
            if (_untilDone >= 0)
            {
                p.DoneActivity = false;
                p.m_Animation?.StartActivity(_untilDone);
                // Without an animator nothing would ever end the activity.
                if (p.m_Animation != null && p.m_Animation.m_Animator != null && !p.DoneActivity) return Yield(null, 7);
                return EndRound(p);
            }
            if (_timed >= 0)
            {
                p.m_Animation?.StartActivity(_timed);
                return Yield(p.Wait(Random.Range(8, 12)), 8);
            }
            return EndRound(p);
        }

        bool EndRound(Prisoner p)
        {
            p.CancelWalks();
            p.m_CurrentState = PrisonerState.Free;
            p.m_Animation?.ForceEndAnimation();
            p.StateChanged?.Invoke(PrisonerState.Free);
            if (_changes != p._stateChanges) return End();   // a listener changed the state: its routine runs now
            return Round(p);
        }
    }

    // the state routines' waits: the scheduler reads the seconds when one is yielded, so one object serves all
    readonly WaitForSeconds _wait = new(0f);

    WaitForSeconds Wait(float seconds)
    {
        _wait.Seconds = seconds;
        return _wait;
    }

    Transform? Spot(int i) => i < m_RandomPosition.Length ? m_RandomPosition[i] : null;

    sealed class WaitingForTrading : StateStep<WaitingForTrading>
    {
        protected override bool Next()
        {
            var p = P;
            if (Step == 0) return Yield(p.GoTo(p.m_TradePosition), 1);
            if (Step == 1) p.m_Animation?.SetTrigger(PrisonerAnimationController.WAIT_FOR_TRADING);
            var guard = NPCManager.Current?.PoliceMan;
            if (guard != null && guard.CurrentState == PolicemanState.Arresting) { p.ChangeState(PrisonerState.Free); return End(); }
            if (guard != null && guard.CurrentState == PolicemanState.Leaving) { p.ChangeState(PrisonerState.Trading); return End(); }
            return Yield(null, 2);
        }
    }

    sealed class Lunch : StateStep<Lunch>
    {
        protected override bool Next()
        {
            var p = P;
            switch (Step)
            {
                case 0: return Yield(p.GoTo(p.m_TradePosition), 1);
                case 1: return p.m_IsDoorOpened ? Yield(p.Wait(1f), 2) : Yield(null, 1);
                case 2: return Yield(p.GoTo(p.m_SitPosition), 3);
                default:
                    p.m_Animation?.SetTrigger(PrisonerAnimationController.SIT);
                    p.m_Interactable = true;
                    return End();
            }
        }
    }

    sealed class Sleeping : StateStep<Sleeping>
    {
        protected override bool Next()
        {
            var p = P;
            if (Step == 0) return Yield(p.GoTo(p.m_SleepPosition), 1);
            p.m_Animation?.Lie(PrisonerAnimationController.SLEEP, p.IsBedOnTheLeft);
            return End();
        }
    }

    public void WakeUp() => m_Animation?.Lie(PrisonerAnimationController.WAKEUP, IsBedOnTheLeft);

    // ------------------------------------------------------------ trading

    /// <summary>Items offered so far (developer overlay, tests).</summary>
    public int Offers { get; private set; }

    public void OnStartTrading()
    {
        Offers++;
        if (Sells(m_PrisonerType)) SpawnUpgradeObject();
        m_Animation?.StartTrading();
    }

    public void InitializeSpawnObject() { if (Sells(m_PrisonerType)) SpawnUpgradeObject(); }
    public void UpdateSpawnObject() => InitializeSpawnObject();

    /// <summary>Takes the item of his upgrade's current level from the pool into his hand, hidden.</summary>
    void SpawnUpgradeObject()
    {
        var record = DataManager.Instance?.DataUpgrade.GetDataUpgrade(GetUpgradeTypeFromPrisonerType(m_PrisonerType));
        if (record is null || m_Animation == null) return;
        var template = TradeTemplate(record);
        if (template == null) return;
        DespawnUpgradeObject();
        var (go, sell) = TakeTradeItem(template);
        sell.SetPrisoner(this);
        _currentItemSellInteract = sell;
        _spawnRenderers.Clear();
        go.GetComponentsInChildren(true, _spawnRenderers);
        m_Highlightable?.AddOrRemoveRenderer(_spawnRenderers, true);
        go.SetActive(false);
        m_SpawnObject = go;
        m_Animation.SetTradeObject(go);
    }

    static GameObject? TradeTemplate(UpgradeLevel record)
        => string.IsNullOrEmpty(record.prefab) ? null : Resources.Load<GameObject>(record.prefab);

    // An item from the pool, made ready to be sold (the sell interact is added once and stays with the pooled object).
    (GameObject, ItemSellInteract) TakeTradeItem(GameObject template)
    {
        var go = PoolManager.Spawn(template, posHoldItem);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        var shovel = go.GetComponentInChildren<ShovelControl>();
        if (shovel != null) shovel.ActiveLand(false);
        var sell = go.GetComponentInChildren<ItemSellInteract>() ?? AddSellInteract(go);
        return (go, sell);
    }

    /// <summary>
    /// Makes the items his next offer can show and puts them in the pool, so his first trade makes none:
    /// his upgrade's current level, or for the food offer every tier (its tier is drawn when the offer
    /// opens, from the energy then, so it is not read here).
    /// </summary>
    void PrepareTradeItems()
    {
        if (!Sells(m_PrisonerType) || m_Animation == null) return;
        var table = DataManager.Instance?.DataUpgrade;
        if (table is null) return;
        var kind = GetUpgradeTypeFromPrisonerType(m_PrisonerType);
        if (!table.upgradeLevels.TryGetValue(kind, out var levels) || levels is null || levels.Count == 0) return;
        if (kind == eUpgradeType.Energy)
        {
            foreach (var record in levels) Prepare(record);
        }
        else Prepare(levels[Math.Clamp(DataPlayerManager.StoredUpgrade(kind, table) - 1, 0, levels.Count - 1)]);

        void Prepare(UpgradeLevel? record)
        {
            var template = record is null ? null : TradeTemplate(record);
            if (template == null) return;
            var (go, _) = TakeTradeItem(template);
            // room for its renderers in his lists, which the trade fills
            _spawnRenderers.Clear();
            go.GetComponentsInChildren(true, _spawnRenderers);
            if (m_Highlightable != null) m_Highlightable.m_RenderersToHighlight.EnsureCapacity(m_Highlightable.m_RenderersToHighlight.Count + _spawnRenderers.Count);
            _spawnRenderers.Clear();
            go.SetActive(false);
            PoolManager.Despawn(go);
        }
    }

    ItemSellInteract AddSellInteract(GameObject go)
    {
        go.layer = LayerObjects.LAYER_INTERACTABLE;
        if (go.GetComponent<Collider>() == null) go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        return (ItemSellInteract)go.AddComponent(ItemSellInteract.ShopFor(GetUpgradeTypeFromPrisonerType(m_PrisonerType)));
    }

    public void DespawnUpgradeObject()
    {
        if (m_SpawnObject == null) { m_SpawnObject = null; return; }
        if (m_Highlightable != null)
        {
            m_Highlightable.AddOrRemoveRenderer(_spawnRenderers, false);
            m_Highlightable.RemoveDestroyed();
        }
        _spawnRenderers.Clear();
        PoolManager.Despawn(m_SpawnObject);
        m_SpawnObject = null;
        _currentItemSellInteract = null;
    }

    /// <summary>The paper has reached him: the purchase ends.</summary>
    public void FinishTrading() => m_Animation?.FinishTrading();

    public bool IsPrisonerAvailableInteract() => m_Animation?.IsHolding() ?? false;

    public void ShowSellBubbleOnInteract()
    {
        if (m_CurrentState != PrisonerState.Trading) return;
        if (PlayerCurrentState.Current?.IsInCell ?? false)
        {
            if (m_IsShowBubble) HideSellBubble();
        }
        else if (!m_IsShowBubble && IsPrisonerAvailableInteract()) ShowSellBubble();
    }

    public void HideSellBubbleOnInteract() { if (m_IsShowBubble) HideSellBubble(); }

    public void ShowSellBubble()
    {
        var upgrade = GetUpgradeTypeFromPrisonerType(m_PrisonerType);
        int price = DataManager.Instance?.DataUpgrade.GetDataUpgrade(upgrade)?.cost ?? 0;
        var text = UIExtension.GetTextValue("x_for_this", StateCapText.None, FormatText.F_Int, "{0}").Replace("{0}", price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (BubbleTalk != null) BubbleTalk.RestartRoutine(BubbleTalk.ShowBubbleRoutine(text, (int)upgrade));
        m_IsShowBubble = true;
    }

    public void HideSellBubble()
    {
        BubbleTalk?.HideBubble();
        m_IsShowBubble = false;
    }

    /// <summary>Animation event relay: an activity clip ended.</summary>
    public void SetDoneActivity() => DoneActivity = true;
}

/// <summary>The prisoner's animator: activities, trade hand-over, sitting and sleeping, and the item in his hand.</summary>
public sealed class PrisonerAnimationController : Component
{
    public const string OPTION = "Option", SPEED = "Speed", MIRROR = "Mirror";
    public const string WAIT_FOR_TRADING = "WaitForTrading", GIVE = "Give", FORCE_END = "Force End", STOP_TRADING = "StopTrading",
        STOP_ACTIVITY = "StopActivity", SIT = "Sit", SLEEP = "Sleep", WAKEUP = "Wakeup";

    static readonly string[] s_pending = { GIVE, STOP_TRADING, STOP_ACTIVITY, SIT, SLEEP, WAKEUP };

    public NavMeshAgent? m_Agent;
    public Animator? m_Animator;
    public int m_LoopCount;
    public Prisoner? m_Prisoner;
    public GameObject? m_TradeObject;
    public bool m_IsHolding;

    public void SetTradeObject(GameObject? go) => m_TradeObject = go;
    public bool IsHolding() => m_IsHolding;
    public void SetTrigger(string name) => m_Animator?.SetTrigger(name);

    protected override void Update()
    {
        // The walking speed, so he walks only while he moves.
        if (m_Animator != null && m_Agent != null) m_Animator.SetFloat(SPEED, m_Agent.velocity.Length());
    }

    public void StartActivity(int index)
    {
        if (m_Animator == null) return;
        m_Animator.SetInteger(OPTION, index);
        m_Animator.speed = Random.Range(0.8f, 1.2f);
    }

    /// <summary>Animation event at the end of each activity loop: the third ends the activity.</summary>
    public void EndActivity()
    {
        m_LoopCount++;
        if (m_LoopCount >= 3)
        {
            m_LoopCount = 3;
            m_Animator?.SetTrigger(STOP_ACTIVITY);
        }
    }

    /// <summary>Animation event at the end of an activity's exit.</summary>
    public void SetDoneActivity() { if (m_Prisoner != null) m_Prisoner.DoneActivity = true; }

    public void StartTrading()
    {
        if (m_TradeObject == null) return;
        m_Animator?.SetTrigger(WAIT_FOR_TRADING);
        m_Animator?.SetTrigger(GIVE);
        m_TradeObject.SetActive(false);
    }

    /// <summary>Animation event: the item appears in his hand.</summary>
    public void SpawnTradeObject()
    {
        m_Animator?.ResetTrigger(FORCE_END);
        m_Animator?.ResetTrigger(STOP_TRADING);
        if (m_TradeObject != null) m_TradeObject.SetActive(true);
    }

    /// <summary>Animation event: he holds the item out.</summary>
    public void HoldTradeObject()
    {
        m_IsHolding = true;
        if (TutorialManager.TutorialIndex == 28 && m_TradeObject != null)
        {
            var sell = m_TradeObject.GetComponentInChildren<InteractableObject>();
            if (sell == null || sell.interactionObjectType == InteractionObjectType.FoodNPC)
                TutorialManager.Instance?.ShowArrowOnTarget(m_TradeObject.transform.position, 28);
        }
    }

    /// <summary>The player bought the item: he puts his hand down and, before 22:00 outside lunch, offers the next.</summary>
    public void FinishTrading()
    {
        m_IsHolding = false;
        if (m_TradeObject != null) m_TradeObject.SetActive(false);
        if (m_Prisoner != null)
        {
            m_Prisoner.m_LastTaskCheckTime = Time.time - 3f;
            m_Animator?.SetTrigger(STOP_TRADING);
            if (m_Prisoner.m_IsShowBubble) m_Prisoner.HideSellBubble();
            var clock = DayCycleManager.Instance;
            if (clock != null && clock.CurrentHour < 22 && !clock.IsLunchTime) m_Prisoner.OnStartTrading();
        }
        else m_Animator?.SetTrigger(STOP_TRADING);
    }

    public void ForceEndAnimation()
    {
        if (m_Animator != null)
        {
            m_Animator.SetInteger(OPTION, 0);
            m_Animator.ResetTrigger(WAIT_FOR_TRADING);
            // Nothing asked of the old state may fire in the new one.
            foreach (var t in s_pending) m_Animator.ResetTrigger(t);
            m_Animator.SetTrigger(FORCE_END);
            m_Animator.speed = 1f;
        }
        m_LoopCount = 0;
        m_IsHolding = false;
        if (m_TradeObject != null) m_TradeObject.SetActive(false);
        if (m_Prisoner != null && m_Prisoner.m_IsShowBubble) m_Prisoner.HideSellBubble();
    }

    public void ResetForceEndTrigger() => m_Animator?.ResetTrigger(FORCE_END);

    public void Lie(string trigger, bool mirror)
    {
        if (m_Animator == null) return;
        m_Animator.SetBool(MIRROR, mirror);
        m_Animator.speed = 1f;
        m_Animator.SetTrigger(trigger);
    }
}

/// <summary>The interactable on a prisoner's body: a minigame at lunch, his item otherwise.</summary>
public sealed class PrisonerInteraction : InteractableObject
{
    public Prisoner? m_Prisoner;
    public override InteractionObjectType interactionObjectType => InteractionObjectType.Prisoner;

    public override void OnInteract()
    {
        base.OnInteract();
        if (PeopleContext.State == GameState.Lunch) PopupDirectory.Show("PrisonerChooseMiniGamePopup");
        if (m_Prisoner != null && m_Prisoner.IsPrisonerAvailableInteract()) m_Prisoner.CurrentItemSellInteract?.OnInteract();
    }

    public override void OnHolding()
    {
        if (PeopleContext.IsLunchTime) GameplayScreen.Live?.SetInteractionText("interact_to_play_minigame", "#FFFFFF");
        else GameplayScreen.Live?.SetInteractionText(string.Format("txt_interaction{0}", (int)interactionObjectType), "#FFFFFF");
    }

    public override void OnHoldingEnter()
    {
        base.OnHoldingEnter();
        m_Prisoner?.ShowSellBubbleOnInteract();
    }

    public override void OnHoldingExit()
    {
        base.OnHoldingExit();
        if (m_Prisoner != null && m_Prisoner.m_IsShowBubble) m_Prisoner.HideSellBubble();
    }

    public override bool IsInteractable()
    {
        var sell = m_Prisoner?.CurrentItemSellInteract;
        bool itemOpen = sell != null && sell.isActiveAndEnabled && sell.IsInteractable();
        if (!itemOpen && !PeopleContext.IsLunchTime) return false;
        return (m_Prisoner?.IsPrisonerAvailableInteract() ?? false) || (m_Prisoner?.m_Interactable ?? false);
    }
}
