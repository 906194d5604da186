using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The goods a shop prisoner holds out, sold for paper. One sale per enabling; the purchase is paid
/// first (the rolls fly to the prisoner) and nothing changes when the hand-over is refused.
/// </summary>
public class ItemSellInteract : InteractableObject
{
    public Prisoner? m_Prisoner;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.None;

    /// <summary>The upgrade kind the shop sells.</summary>
    public virtual eUpgradeType UpgradeType => eUpgradeType.Shovel;

    public void SetPrisoner(Prisoner prisoner) => m_Prisoner = prisoner;

    public override void OnHoldingEnter()
    {
        if (m_Prisoner != null) m_Prisoner.ShowSellBubbleOnInteract();
    }

    public override void OnHoldingExit()
    {
        if (m_Prisoner != null) m_Prisoner.HideSellBubbleOnInteract();
    }

    /// <summary>The shop component that sells an upgrade kind.</summary>
    public static Type ShopFor(eUpgradeType type) => type switch
    {
        eUpgradeType.Inventory => typeof(BackPackNPC),
        eUpgradeType.Rope => typeof(RopeNPC),
        eUpgradeType.Dumbbell => typeof(DumbbellNPC),
        eUpgradeType.Energy => typeof(FoodNPC),
        _ => typeof(ShovelNPC),
    };

    public override void OnInteract()
    {
        base.OnInteract();
        var data = DataManager.Instance;
        var record = data?.DataUpgrade.GetDataUpgrade(UpgradeType);
        if (data == null || record is null) return;
        if (data.GetCurrency(eResourceType.Paper) < record.cost)
        {
            FloatNotify.Current?.ShowNotifyNotEnoughResource(eResourceType.Paper);
            return;
        }
        if (!MaySell(record)) return;
        // Paid before anything is given: a refused hand-over (rolls already flying) changes nothing.
        var interaction = PlayerInteraction.Instance;
        if (interaction == null || !interaction.OnClickFillPrisonShowPaper(record.cost)) return;
        _isInteractable = false;
        Deliver(data, record);
    }

    /// <summary>A last check after the paper test (the shovel's last level).</summary>
    protected virtual bool MaySell(UpgradeLevel record) => true;

    /// <summary>What the sale gives, once paid.</summary>
    protected virtual void Deliver(DataManager data, UpgradeLevel record) { }

    protected static void Progress(TaskID task) => TutorialManager.Instance?.AddProgress(task, 1);
}

public sealed class ShovelNPC : ItemSellInteract
{
    public const int ComingSoonLevel = 9;
    public override InteractionObjectType interactionObjectType => InteractionObjectType.ShovelNPC;
    public override eUpgradeType UpgradeType => eUpgradeType.Shovel;

    protected override bool MaySell(UpgradeLevel record)
    {
        if (record.level != ComingSoonLevel) return true;
        FloatNotify.Current?.ShowNotify("coming_soon");
        return false;
    }

    protected override void Deliver(DataManager data, UpgradeLevel record)
    {
        Progress(TaskID.TradeBetterShovel);
        DataPlayerManager.UpgradeItem(eUpgradeType.Shovel);
        PlayerHandle.Instance?.SpawnTool();
        EventBus.Emit(EventName.UpdateShovel);
    }
}

public sealed class BackPackNPC : ItemSellInteract
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.BackPackNPC;
    public override eUpgradeType UpgradeType => eUpgradeType.Inventory;

    protected override void Deliver(DataManager data, UpgradeLevel record)
    {
        Progress(TaskID.TradeBetterBag);
        data.AddMaxInventory((int)record.value);
        data.AddMaxDrinkInventory(1);
        DataPlayerManager.UpgradeItem(eUpgradeType.Inventory);
    }
}

public sealed class RopeNPC : ItemSellInteract
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.RopeNPC;
    public override eUpgradeType UpgradeType => eUpgradeType.Rope;

    protected override void Deliver(DataManager data, UpgradeLevel record)
    {
        Progress(TaskID.TradeSpeedUpClimb);
        data.AddMaxSpeedRope((int)record.value);
        DataPlayerManager.UpgradeItem(eUpgradeType.Rope);
    }
}

public sealed class DumbbellNPC : ItemSellInteract
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.DumbbellNPC;
    public override eUpgradeType UpgradeType => eUpgradeType.Dumbbell;

    protected override void Deliver(DataManager data, UpgradeLevel record)
    {
        data.AddMaxDumbbell((int)record.value);
        Progress(TaskID.TradeIncreaseMaxEnergy);
        DataPlayerManager.UpgradeItem(eUpgradeType.Dumbbell);
    }
}

/// <summary>Food for paper: restores a share of the maximum energy and raises no level.</summary>
public sealed class FoodNPC : ItemSellInteract
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.FoodNPC;
    public override eUpgradeType UpgradeType => eUpgradeType.Energy;

    protected override void Deliver(DataManager data, UpgradeLevel record)
    {
        Progress(TaskID.TradeIncreaseMaxEnergy);
        data.AddEnergy((int)(record.value / 100f * data.GetMaxEnergy()));
        FirebaseLogger.LogEvent(LogFirebaseEvent.item_buy);
        FirebaseLogger.LogEvent(LogFirebaseEvent.item_x_buy, "food");
        // The offer is taken: the next one draws its tier anew.
        DataPlayerManager.EndEnergyOffer();
        if (TutorialManager.TutorialIndex == 28)
        {
            TutorialManager.TutorialIndex = 29;
            TutorialManager.Instance?.UpdateTutorial(true, true, true);
        }
    }
}
