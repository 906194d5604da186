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
        WorldGame.CheckMissionTabList();
        if (eventInteract is not null)
            foreach (var a in eventInteract.ToArray()) a?.Invoke();
        CheckInternet();
    }

    public virtual void OnHoldingEnter() { }

    public virtual void OnHolding()
    {
        if (!IsInteractable()) WorldGame.SetInteractionText("", "#FFFFFF");
        else WorldGame.SetInteractionText(string.Format("txt_interaction{0}", (int)interactionObjectType), "#FFFFFF");
    }

    public virtual void OnHoldingExit() { }

    public virtual void SetHighlightEnable(bool enable)
    {
        var o = GetComponent<ObjectOutline>();
        if (o != null) o.enabled = enable;
    }

    public virtual bool IsInteractable() => _isInteractable;

    public void CheckInternet() => WorldGame.CheckShowPopupInternet();
}

/// <summary>A cell object with a fixed type and nothing of its own beyond the base (bed, table, toilet, door, …).</summary>
public sealed class SimpleInteractable : InteractableObject
{
    public InteractionObjectType type = InteractionObjectType.None;
    public override InteractionObjectType interactionObjectType => type;
}

/// <summary>The rug over the dig spot: a tap rolls it aside or lays it back, saved with the progression.</summary>
public sealed class RugObject : InteractableObject
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.Rug;
    public System.Numerics.Vector3 closedPosition = new(0f, 0.01f, 0f), closedScale = new(1.4f, 0.02f, 1.8f);
    public System.Numerics.Vector3 openPosition = new(0f, 0.07f, -1.9f), openScale = new(1.4f, 0.14f, 0.28f);

    protected override void Start() => Apply();

    public override void OnInteract()
    {
        base.OnInteract();
        var save = SaveManager.Instance;
        if (save == null) return;
        var tut = TutorialManager.Instance;
        if (tut != null)
        {
            if (!tut.IsValidCurrentTutorial(TutorialManager.TutorialIndex < 12 ? 12 : 25)) return;
            if (tut.CurrentTutorial?.id is 11 or 24 && TutorialManager.TutorialIndex == tut.CurrentTutorial.id)
            {
                TutorialManager.TutorialIndex = tut.CurrentTutorial.id + 1;
                tut.UpdateTutorial();
            }
        }
        save.Progression.isRugClose = !save.Progression.isRugClose;
        save.SaveProgression();
        Apply();
    }

    void Apply()
    {
        bool closed = SaveManager.Instance?.Progression.isRugClose ?? true;
        // Rolled up against the back wall, so the floor under it can be dug.
        transform.localPosition = closed ? closedPosition : openPosition;
        transform.localScale = closed ? closedScale : openScale;
    }
}
