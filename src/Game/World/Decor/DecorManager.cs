using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// Owns the list of furniture records, which is the very list the saved progression holds: restores
/// the saved pieces at start (or registers the scene's default pieces on a new game), adds pieces put
/// up for sale and removes pieces taken away. Starts before whatever puts pieces up for sale, so that
/// sees the restored list.
/// </summary>
[ExecutionOrder(-620)]
public sealed class DecorManager : ManagerSingleton<DecorManager>
{
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "DecorManager";
    static readonly RegionLog s_log = new(LogRegion);

    public List<DecorData> furnitureDatas = new();
    public DecorItem[] defaultFurnitures = Array.Empty<DecorItem>();

    protected override bool SurvivesSceneLoads => true;

    protected override void Start()
    {
        defaultFurnitures = GetComponentsInChildren<DecorItem>(true);
        var progression = SaveManager.Instance?.Progression;
        if (progression?.FurnitureDatas is { Count: > 0 } saved)
        {
            furnitureDatas = saved;
            LoadFurnitures();
            return;
        }
        foreach (var piece in defaultFurnitures) AddFurniture(piece);
        if (progression is not null) progression.FurnitureDatas = furnitureDatas;
    }

    void LoadFurnitures()
    {
        foreach (var piece in defaultFurnitures)
            if (piece != null) PoolManager.Despawn(piece.gameObject);
        var shop = DataManager.Instance?.DataBuyItem;
        foreach (var record in furnitureDatas)
        {
            if (record is null) { s_log.Error(ENABLE_LOGGING, "FurnitureData is null"); continue; }
            var piece = Spawn(record.FurnitureID, record.Transform?.Position ?? Vector3.Zero, record.Transform?.Rotation ?? Quaternion.Identity);
            if (piece == null)
            {
                s_log.Error(ENABLE_LOGGING, string.Format("Can't spawn furniture with ID: {0}", record.FurnitureID));
                continue;
            }
            piece.LoadData(shop?.GetItemById(piece.m_ID));
            piece.Data = record;
        }
    }

    /// <summary>The template "DecorItems/{id}" spawned under the manager; none when there is no such piece.</summary>
    DecorItem? Spawn(int id, Vector3 position, Quaternion rotation)
    {
        var template = LoadResourcesController.Instance?.LoadDecorItem(id);
        if (template == null) return null;
        var go = PoolManager.Spawn(template, position, rotation, transform);
        var piece = go.GetComponent<DecorItem>();
        if (piece == null) PoolManager.Despawn(go);
        return piece;
    }

    public void AddFurniture(DecorItem item)
    {
        if (item == null) return;
        var data = item.Data;
        foreach (var d in furnitureDatas) if (ReferenceEquals(d, data)) return;
        furnitureDatas.Add(data);
    }

    public void RemoveFurniture(DecorData? data)
    {
        if (data is null) return;
        int i = furnitureDatas.FindIndex(d => ReferenceEquals(d, data));
        if (i < 0) return;
        furnitureDatas.RemoveAt(i);
        SaveManager.Instance?.SaveProgression();
    }

    /// <summary>Spawns a piece at a pose under the manager and registers it (not placed); none when its template is missing.</summary>
    public DecorItem? SpawnFurniture(int id, Vector3 position, Quaternion rotation)
    {
        var piece = Spawn(id, position, rotation);
        if (piece == null)
        {
            s_log.Error(ENABLE_LOGGING, string.Format("Can't spawn furniture with ID: {0}", id));
            return null;
        }
        AddFurniture(piece);
        return piece;
    }
}

/// <summary>Kinds of catalogue furniture.</summary>
public enum eFurnitureType { Display = 0, Checkout = 1, Rack = 2, Decor = 3 }

/// <summary>A catalogue entry of furniture; no kind of it exists in this game, the catalogue stays empty.</summary>
public abstract class FurnitureSO
{
    public int ID = -1;
    public string FurnitureName = "";
    public Sprite? FurnitureIcon;
    public GameObject? Furniture;
    public float Cost;

    public abstract eFurnitureType FurnitureType { get; }
    public bool IsFurnitureType(eFurnitureType t) => FurnitureType == t;
    public bool IsFurnitureDecor => FurnitureType == eFurnitureType.Decor;
}

/// <summary>The furniture catalogue set in the scene.</summary>
public sealed class IDManager : SingletonMono<IDManager>
{
    public static bool ENABLE_LOGGING = false;
    static readonly RegionLog s_log = new("IDManager");

    public List<FurnitureSO> m_Furnitures = new();
    public List<FurnitureSO> Furnitures => m_Furnitures;

    public FurnitureSO? FurnitureSO(int id)
    {
        foreach (var f in m_Furnitures) if (f is not null && f.ID == id) return f;
        if (id != -1) s_log.Error(ENABLE_LOGGING, "Couldn't find any FurnitureSO with id: " + id);
        return null;
    }
}

/// <summary>Spawns catalogue furniture from the pool.</summary>
public sealed class FurnitureGenerator : SingletonMono<FurnitureGenerator>
{
    /// <summary>The catalogue piece at a position, turned to face the player's interaction object.</summary>
    public GameObject? SpawnFurniture(int id, Vector3 position)
    {
        var forward = PlayerInteraction.Instance?.transform.forward ?? Vector3.UnitZ;
        return SpawnFurniture(id, position, VectorEx.LookRotation(-forward), transform);
    }

    public GameObject? SpawnFurniture(int id, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var template = IDManager.Instance?.FurnitureSO(id)?.Furniture;
        return template == null ? null : PoolManager.Spawn(template, position, rotation, parent);
    }
}
