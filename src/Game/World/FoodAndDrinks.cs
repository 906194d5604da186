using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The drink machine: a paid can drops into the tray and waits to be taken. Nothing is saved; the
/// drink itself is credited when the can is paid for (see <see cref="VendingMachineInteractable"/>).
/// </summary>
public sealed class VendingMachine : SingletonMono<VendingMachine>
{
    public const int CAN_PRICE = 3;
    public float EnergyRegenPercent = 0.3f;
    public static bool IsCanOnMachine;

    /// <summary>The drink stock or capacity changed (the HUD's drink counter listens).</summary>
    public event Action? OnUpdateDrinks;

    public Transform? _SodaCan;
    public Vector3 defaultSodaCanPosition;
    public Transform? sodaCanFallPosition1;
    public Transform? sodaCanFallPosition2;
    public Sequence? moveTween;
    public Tween? rotateTween;
    public NPCBubbleTalk? bubbleTalk;
    public bool m_IsShowBubble;

    protected override void Start()
    {
        if (_SodaCan != null) defaultSodaCanPosition = _SodaCan.position;
        Reset();
    }

    protected override void OnDestroy()
    {
        KillTweens();
        IsCanOnMachine = false;
    }

    public void OnUpdate() => OnUpdateDrinks?.Invoke();

    public void Reset()
    {
        if (_SodaCan != null)
        {
            if (_SodaCan.gameObject.activeSelf) _SodaCan.gameObject.SetActive(false);
            _SodaCan.position = defaultSodaCanPosition;
            _SodaCan.localRotation = Quaternion.Identity;
        }
        IsCanOnMachine = false;
        m_IsShowBubble = false;
        KillTweens();
    }

    void KillTweens()
    {
        moveTween.Kill();
        rotateTween.Kill();
        moveTween = null;
        rotateTween = null;
    }

    public void SodaCanMove()
    {
        AudioManager.Instance?.PlaySFX("CanFall1", 1f);
        if (_SodaCan == null) return;
        _SodaCan.gameObject.SetActive(true);
        _SodaCan.position = defaultSodaCanPosition;
        KillTweens();
        var seq = DOTween.Sequence();
        if (sodaCanFallPosition1 != null) seq.Append(_SodaCan.DOMove(sodaCanFallPosition1.position, 0.4f).SetEase(Ease.InSine));
        if (sodaCanFallPosition2 != null) seq.Append(_SodaCan.DOMove(sodaCanFallPosition2.position, 0.1f).SetEase(Ease.OutSine));
        moveTween = seq;
        rotateTween = _SodaCan.DOLocalRotate(new Vector3(0f, 0f, -360f), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.InSine);
    }

    public void ShowSellBubble()
    {
        if (m_IsShowBubble || bubbleTalk == null) return;
        m_IsShowBubble = true;
        bubbleTalk.ShowBubble(eUpgradeType.DrinkInventory, CAN_PRICE.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (int)MathF.Round(EnergyRegenPercent * 100f), 4f, true);
    }

    public void HideSellBubble()
    {
        m_IsShowBubble = false;
        bubbleTalk?.HideBubble();
    }
}

/// <summary>The machine's buttons: the first tap pays for a can, the second takes it out of the tray.</summary>
public sealed class VendingMachineInteractable : InteractableObject
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>A paid can waits in the tray.</summary>
    public bool _canBuy;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.VendingMachine;

    public override void OnInteract()
    {
        base.OnInteract();
        var data = DataManager.Instance;
        var machine = VendingMachine.Instance;
        if (data == null || machine == null) return;
        var audio = AudioManager.Instance;
        if (_canBuy)
        {
            // The drink was credited when paid for; this tap only empties the tray.
            audio?.PlaySFX("FillItemPolice", 1f);
            machine.OnUpdate();
            machine.Reset();
            _canBuy = false;
            return;
        }
        if (data.GetCurrency(eResourceType.Drinks) >= data.MaxDrinkInventory)
        {
            audio?.PlaySFX("F_CardWrongChoose", 1f);
            FloatNotify.Current?.ShowNotify("drinks_inventory_full", textColor: Red);
            return;
        }
        if (data.GetCurrentMoney() < VendingMachine.CAN_PRICE)
        {
            audio?.PlaySFX("F_CardWrongChoose", 1f);
            FloatNotify.Current?.ShowNotifyNotEnoughResource(eResourceType.Money);
            return;
        }
        if (VendingMachine.IsCanOnMachine)
        {
            audio?.PlaySFX("F_CardWrongChoose", 1f);
            FloatNotify.Current?.ShowNotify("there_is_a_can_on_the_machine_take_it_first", textColor: Red);
            return;
        }
        data.OnSinkResources(eResourceType.Money, VendingMachine.CAN_PRICE, () =>
        {
            // Credited with the payment, so a can left in the tray when the game closes is not lost.
            data.AddCurrency(eResourceType.Drinks, 1);
            VendingMachine.IsCanOnMachine = true;
            machine.SodaCanMove();
            _canBuy = true;
        }, null);
    }

    public override void OnHolding()
    {
        base.OnHolding();
        VendingMachine.Instance?.ShowSellBubble();
    }

    public override void OnHoldingExit()
    {
        base.OnHoldingExit();
        VendingMachine.Instance?.HideSellBubble();
    }
}

/// <summary>The canteen's cook: asked once a day, he cooks and serves a bowl at the lunch place.</summary>
public sealed class Chef : InteractableObject
{
    public ChefAnimationController? AnimationController;
    public GameObject? dish;
    public bool isCooked;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Chef;

    protected override void Start()
    {
        isCooked = false;
        SetActiveDish(false);
    }

    protected override void Awake() => SubscribeWhileEnabled(EventName.OnStartNewDay, OnStartNewDay);

    public override bool IsInteractable() => !isCooked && base.IsInteractable();

    public override void OnInteract()
    {
        base.OnInteract();
        if (isCooked) return;
        isCooked = true;
        AnimationController?.StartCooking();
    }

    public void SetActiveDish(bool active) => dish?.SetActive(active);

    public void OnStartNewDay()
    {
        isCooked = false;
        SetActiveDish(false);
    }
}

/// <summary>The cook's clip: the trigger starts it; its events show the dish and put the lunch out.</summary>
public sealed class ChefAnimationController : Component
{
    public const string COOK_TRANSITION_ANIM = "Trasition Food";

    public NavMeshAgent? m_Agent;
    public Animator? m_Animator;
    public Chef? m_Chef;

    public void StartCooking() => m_Animator?.SetTrigger(COOK_TRANSITION_ANIM);

    /// <summary>Clip event.</summary>
    public void SetActiveDish() => m_Chef?.SetActiveDish(true);

    /// <summary>Clip event at the end of cooking.</summary>
    public void OnCookFinished()
    {
        m_Chef?.SetActiveDish(false);
        EventBus.Emit(EventName.SpawnLunchItem);
    }
}

/// <summary>A bowl of food from the pool: eating it restores a share of the maximum energy.</summary>
public sealed class ItemInteract : InteractableObject
{
    public BubblePlace? bubblePlace;
    public ItemEnergyData? _itemEnergyData;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Food;

    protected override void Awake() => SubscribeWhileEnabled(EventName.SoupNewDayBubblePlace, SoupNewDayBubblePlace);

    public void LoadData(ItemEnergyData data) => _itemEnergyData = data;

    /// <summary>The energy one bowl restores with a given maximum: value per cent, truncated.</summary>
    public static int EnergyFor(int valuePercent, int maxEnergy) => (int)(valuePercent / 100f * maxEnergy);

    public override void OnInteract()
    {
        base.OnInteract();
        AudioManager.Instance?.PlaySFX(AudioName.AUDIO_EAT_SOUP, 1f);
        PoolManager.Despawn(gameObject);
        var data = DataManager.Instance;
        if (data != null && _itemEnergyData is not null)
            data.AddEnergy(EnergyFor(_itemEnergyData.value, data.GetMaxEnergy()));
    }

    public void SoupNewDayBubblePlace()
    {
        if (bubblePlace == null) return;
        if (TutorialManager.Instance is { IsCompletedTutorial: true } && PlayerPrefsUtil.SoupNewDayBubblePlace == 0)
        {
            bubblePlace.Show("eat_food_to_restore_energy");
            PlayerPrefsUtil.SoupNewDayBubblePlace = 1;
        }
        else bubblePlace.Hide();
    }
}

/// <summary>The woman who sells a bigger cell: her offer shows while the player looks at her; a tap opens the enlargement popup.</summary>
public sealed class FattyFemaleInteract : InteractableObject
{
    public NPCBubbleTalk? bubbleTalk;
    public bool isBubbleShowing;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.FattyFemale;

    public override bool IsInteractable() => true;

    public override void OnHoldingEnter()
    {
        base.OnHoldingEnter();
        if (isBubbleShowing) return;
        isBubbleShowing = true;
        bubbleTalk?.ShowBubbleNotTimeCountDown("expand_cell");
    }

    public override void OnHoldingExit()
    {
        base.OnHoldingExit();
        isBubbleShowing = false;
        bubbleTalk?.HideBubble();
    }

    public override void OnInteract()
    {
        base.OnInteract();
        PopupDirectory.Show("EnlargementPopup");
    }
}

/// <summary>Her idle clip's events: after a random 10 to 14 loops she plays her gesture.</summary>
public sealed class FattyFemaleAnimationController : Component
{
    public const string InteractTrigger = "Interact";

    public Animator? m_Animator;
    public int m_LoopCountNeeded;
    public int m_CurrentLoopCount;

    public void ResetLoopCount()
    {
        m_CurrentLoopCount = 0;
        m_LoopCountNeeded = TunnelRun.Engine.Random.Range(10, 15);
    }

    public void StartIdle()
    {
        if (m_CurrentLoopCount >= m_LoopCountNeeded) m_Animator?.SetTrigger(InteractTrigger);
        else m_CurrentLoopCount++;
    }
}

/// <summary>The warehouse: every piece of furniture not yet owned stands on its sale spot.</summary>
public sealed class Warehouse : Component
{
    public List<DecorSellPosition> DecorSellPositions = new();

    protected override void Start() => LoadDecors();

    public void LoadDecors()
    {
        var data = DataManager.Instance;
        if (data == null) return;
        var entries = data.DataBuyItem.itemDatas ?? Array.Empty<ItemBuyData>();
        var owned = new HashSet<int>();
        foreach (var d in data.Progression.FurnitureDatas ?? new()) if (d is not null) owned.Add(d.FurnitureID);
        for (int i = 0; i < DecorSellPositions.Count && i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry is null || owned.Contains(entry.id) || DecorSellPositions[i] == null) continue;
            DecorSellPositions[i].LoadDecor(entry);
        }
    }
}

/// <summary>One sale spot of the warehouse.</summary>
public sealed class DecorSellPosition : Component
{
    public DecorItem? shown;

    public void LoadDecor(ItemBuyData entry)
    {
        shown = DecorManager.Instance?.SpawnFurniture(entry.id, transform.position, Quaternion.Identity);
        shown?.LoadData(entry);
    }
}
