using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>What kind of thing an interactable is; its number also names its hover text.</summary>
public enum InteractionObjectType
{
    None = -1,
    Police = 3, Prisoner = 4, Terrain = 5, TreasureChest = 6, TableDisplay = 7, DirtMound = 8, Door = 9,
    DumbbellNPC = 10, BackPackNPC = 11, RopeNPC = 12, FoodNPC = 13, ShovelNPC = 14, Boss = 15, Rug = 16,
    Toilet = 17, Bed = 18, WeightTraining = 19, Basketball = 20, SlotMachine = 21, PaperPolice = 22,
    DecorItem = 23, Chef = 24, Food = 25, FattyFemale = 26, Can = 27, VendingMachine = 28, WareHouseDoor = 29,
}

/// <summary>Base of everything the player can use by looking at it and tapping.</summary>
public abstract class InteractableObject : Component
{
    /// <summary>Scene-bound actions run on every interaction; may be absent.</summary>
    public List<Action>? eventInteract;
    protected bool _isInteractable = true;

    public abstract InteractionObjectType interactionObjectType { get; }

    protected override void OnEnable() => _isInteractable = true;
    protected override void OnDisable() => _isInteractable = false;

    public virtual void OnInteract()
    {
        TutorialManager.Instance?.CheckMissionTabList();
        if (eventInteract is not null)
            foreach (var a in eventInteract.ToArray()) a?.Invoke();
        CheckInternet();
    }

    public virtual void OnHoldingEnter() { }

    public virtual void OnHolding()
    {
        if (!IsInteractable()) GameplayScreen.Live?.SetInteractionText("", "#FFFFFF");
        else GameplayScreen.Live?.SetInteractionText(string.Format("txt_interaction{0}", (int)interactionObjectType), "#FFFFFF");
    }

    public virtual void OnHoldingExit() { }

    public virtual void SetHighlightEnable(bool enable)
    {
        var o = GetComponent<ObjectOutline>();
        if (o != null) o.enabled = enable;
    }

    public virtual bool IsInteractable() => _isInteractable;

    public void CheckInternet() => GameManager.Current?.CheckShowPopupInternet();
}

/// <summary>A cell object with a fixed type and nothing of its own beyond the base (bed, table, toilet, door, …).</summary>
public sealed class SimpleInteractable : InteractableObject
{
    public InteractionObjectType type = InteractionObjectType.None;
    public override InteractionObjectType interactionObjectType => type;
}
