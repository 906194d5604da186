using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>What a <see cref="DecorInteraction"/> controller dispatches on.</summary>
public enum InteractactableType { FURNITURE = 4 }

/// <summary>Something the furniture interaction controller can use; the interact calls say whether an interaction now runs.</summary>
public interface IInteractable
{
    InteractactableType Type { get; }
    bool ContinousInteraction { get; }
    InteractionType InteractionType { get; }
    string InstantInteractionHint { get; }
    string HoldingInteractionHint { get; }
    string SecondInteractionHint { get; }
    bool InstantInteract();
    bool HoldingInteract();
    bool CustomInteract();
}

/// <summary>
/// One furniture piece: its saved record, its shop record, buying it and setting it down.
/// </summary>
public class DecorItem : InteractableObject, IInteractable
{
    public FurniturePlacingMode? m_PlacingMode;
    public int m_ID = -1;
    public Vector3 m_RotationOffset;
    public Vector3 m_PositionOffset;
    DecorData? m_Data;
    ItemBuyData? _itemBuyData;
    Vector3 _baseScale = Vector3.One;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.DecorItem;

    public FurniturePlacingMode? PlacingMode => m_PlacingMode;
    public int ID { get => m_ID; set => m_ID = value; }
    /// <summary>The shop record; none for a piece of the scene that was never for sale.</summary>
    public ItemBuyData? ItemBuyData => _itemBuyData;

    /// <summary>The piece's record, made on first read from its id and current pose.</summary>
    public DecorData Data
    {
        get
        {
            if (m_Data is null || m_Data.FurnitureID < 0)
                m_Data = new DecorData { FurnitureID = m_ID, Transform = new TransformData(transform.position, transform.rotation), IsPlaced = false };
            return m_Data;
        }
        set
        {
            m_Data = value;
            if (value?.Transform is { } t) transform.SetPositionAndRotation(t.Position, t.Rotation);
        }
    }

    protected override void Awake() => _baseScale = transform.localScale;

    public void LoadData(ItemBuyData? data) => _itemBuyData = data;

    // ---------------------------------------------------------------- interaction

    /// <summary>A tap buys the piece for paper and starts its placement; a piece that was never for sale is moved free.</summary>
    public override void OnInteract()
    {
        base.OnInteract();
        if (_itemBuyData is not null)
        {
            var data = DataManager.Instance;
            if (data == null) return;
            int cost = _itemBuyData.cost;
            if (data.GetCurrency(eResourceType.Paper) < cost)
            {
                FloatNotify.Current?.ShowNotifyNotEnoughResource(eResourceType.Paper);
                return;
            }
            FirebaseLogger.LogEvent(LogFirebaseEvent.item_x_buy, m_ID);
            GameManager.Current?.ShowAdsWhenBuyItem();
            data.UpdateCurrency(eResourceType.Paper, data.GetCurrency(eResourceType.Paper) - cost);
        }
        InstantInteract();
    }

    public override bool IsInteractable()
    {
        return FurniturePlacer.ActivePlacingMode == null;
    }

    public virtual InteractactableType Type => InteractactableType.FURNITURE;
    public virtual bool ContinousInteraction => true;
    public virtual InteractionType InteractionType => InteractionType.INSTANT;
    public virtual string InstantInteractionHint => "";
    public virtual string HoldingInteractionHint => "Carry Hold";
    public virtual string SecondInteractionHint => "";

    public virtual bool InstantInteract()
    {
        var placer = FurniturePlacer.Instance;
        if (placer == null) return true;
        placer.CurrentPlacingTag = m_PlacingMode?.PlacingTag ?? new List<string>();
        placer.CurrentPlacingMode = m_PlacingMode;
        placer.StartPlacingMode();
        return true;
    }

    public virtual bool HoldingInteract()
    {
        PlayerObjectHolder.Instance?.HoldObject(gameObject, m_PositionOffset, m_RotationOffset);
        return InstantInteract();
    }

    public virtual bool CustomInteract() => false;

    public virtual void OnSellFurniture()
    {
        FurniturePlacer.Instance?.StopPlacingMode();
        Despawn();
    }

    /// <summary>The catalogue cost of the piece; 0 when the catalogue has no entry for it.</summary>
    public virtual float GetTotalCost() => IDManager.Instance?.FurnitureSO(Data.FurnitureID)?.Cost ?? 0f;

    public virtual int GetFurnitureId() => m_ID;

    // ---------------------------------------------------------------- record keeping

    public void OnSectionPurchased(int sectionId) => SnapToNextWallBehind(20f);

    /// <summary>Records the piece as placed where it stands, adds its stat bonus and saves.</summary>
    public void Place()
    {
        var d = Data;
        d.Transform = new TransformData(transform.position, transform.rotation);
        d.IsPlaced = true;
        if (m_PlacingMode != null && m_PlacingMode.CurrentHit is { } hit) m_PlacingMode.LastPlacedSurfaceCollider = hit.collider;
        FirebaseLogger.LogEvent(LogFirebaseEvent.item_x_place, d.FurnitureID);
        DataManager.Instance?.AddItemById(d.FurnitureID);
        SaveManager.Instance?.SaveProgression();
    }

    /// <summary>Takes the piece out of the list at once and back to its pool after the scale-down.</summary>
    public void Despawn()
    {
        // A piece that leaves while it is the one being placed must not keep every other piece untappable.
        var placer = FurniturePlacer.Instance;
        if (placer != null && m_PlacingMode != null && ReferenceEquals(placer.CurrentPlacingMode, m_PlacingMode))
        {
            placer.StopPlacingMode();
            m_PlacingMode.PlacingMode(false, null);
            placer.CurrentPlacingMode = null;
        }
        transform.DOKill();
        float time = FurniturePlacer.Instance?.ScalingDownAnimationTime ?? 0f;
        var go = gameObject;
        transform.DOScale(0f, time).OnComplete(() =>
        {
            PoolManager.Despawn(go);
            // A pooled piece comes back as a new one: full size, no record, no price.
            if (go) transform.localScale = _baseScale;
            m_Data = null;
            _itemBuyData = null;
        });
        if (m_Data is not null) DecorManager.Instance?.RemoveFurniture(m_Data);
    }

    /// <summary>Puts the piece flat against the nearest wall behind it and places it there.</summary>
    public void SnapToNextWallBehind(float maxScanDistance)
    {
        if (m_PlacingMode == null) return;
        var back = -transform.forward;
        var origin = transform.position + back * 0.1f;
        var hits = Physics.RaycastAll(origin, back, maxScanDistance, LayerMask.GetMask("Default"));
        var last = m_PlacingMode.LastPlacedSurfaceCollider;
        RaycastHit? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var h in hits)
        {
            if (h.collider == null || (last != null && h.collider == last) || !h.collider.gameObject.CompareTag("Wall")) continue;
            float d = Vector3.Distance(origin, h.point);
            if (d < bestDistance) { bestDistance = d; best = h; }
        }
        if (best is not { } b) return;
        transform.position = b.point + b.normal * 0.01f;
        Place();
    }
}
