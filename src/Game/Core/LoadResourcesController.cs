using TunnelRun.Engine;

namespace TunnelRun.Game;

public static class ResourcesFolderPath
{
    public static readonly string FOLDER_PREFAB_GAMEPLAY = "Prefabs/GamePlay/";
    public static readonly string FOLDER_CONFIGURATION = "Configuration/";
    public static readonly string FOLDER_ICON_ITEM = "Textures/Icon_Items/";
    public static readonly string FOLDER_ENERGY_ITEMS = "EnergyItems/";
    public static readonly string FOLDER_DECOR_ITEMS = "DecorItems/";
    public const string FOLDER_ITEMS = "Items/";
    public const string FOLDER_ICON_CURRENCY = "Textures/Currency/";
}

/// <summary>A data table that can tell whether its content is usable.</summary>
public interface IDataTable
{
    /// <summary>Null when usable; otherwise what is wrong.</summary>
    string? Validate();
}

/// <summary>
/// Cached loading of templates and data tables by path. A table that is missing or fails its checks
/// is refused with one error line and replaced by its built-in default, so no caller meets a missing table.
/// The cache is shared by the scene instance and the static entry points.
/// </summary>
[ExecutionOrder(-950)]
public sealed class LoadResourcesController : ManagerSingleton<LoadResourcesController>
{
    static readonly Dictionary<string, object?> resourceCache = new();
    public Dictionary<string, Sprite> spriteCached = new();

    static LoadResourcesController() { World.WorldReset += () => resourceCache.Clear(); }

    protected override bool SurvivesSceneLoads => true;

    /// <summary>Built-in tables by type, used when the shipped file is missing or refused.</summary>
    static readonly Dictionary<Type, Func<object>> s_builtIn = new()
    {
        [typeof(DataItem)] = BuiltInTables.Items,
        [typeof(DataUpgrade)] = BuiltInTables.Upgrades,
        [typeof(DataBuyItem)] = () => new DataBuyItem(),
        [typeof(DataEnergyItem)] = BuiltInTables.EnergyItems,
        [typeof(DataEnlargement)] = BuiltInTables.Enlargement,
        [typeof(SpawnBalanceConfig)] = () => new SpawnBalanceConfig(),
        [typeof(ResourcesDataSO)] = () => new ResourcesDataSO(),
        [typeof(TaskDatabaseSO)] = () => new TaskDatabaseSO(),
        [typeof(BossDataSO)] = () => new BossDataSO(),
    };

    // ---- instance entry points ----

    public T? Load<T>(string path, string fileName) where T : class => LoadCached<T>(path, fileName);
    public T? LoadConfigData<T>(string fileName) where T : class => LoadShipped<T>(ResourcesFolderPath.FOLDER_CONFIGURATION + fileName);
    public T? LoadConfig<T>(string resourcePath) where T : class, new() => LoadConfigStatic<T>(resourcePath);
    public DataItem LoadItemData() => LoadShipped<DataItem>("Configuration/data_item")!;
    public DataUpgrade LoadDataUpgrade() => LoadShipped<DataUpgrade>("Configuration/data_upgrade")!;

    public GameObject? LoadGameItem(int itemId) => LoadCached<GameObject>(ResourcesFolderPath.FOLDER_ITEMS, Id(itemId));
    public GameObject? LoadEnergyItem(int itemId) => LoadCached<GameObject>(ResourcesFolderPath.FOLDER_ENERGY_ITEMS, Id(itemId));
    public GameObject? LoadDecorItem(int itemId) => LoadCached<GameObject>(ResourcesFolderPath.FOLDER_DECOR_ITEMS, Id(itemId));

    /// <summary>The component <typeparamref name="T"/> of a dig-item template ("Items/{id}").</summary>
    public T? LoadGameItem<T>(int itemId) where T : Component => LoadGameItem(itemId)?.GetComponent<T>();
    public T? LoadEnergyItem<T>(int itemId) where T : Component => LoadEnergyItem(itemId)?.GetComponent<T>();
    public T? LoadDecorItem<T>(int itemId) where T : Component => LoadDecorItem(itemId)?.GetComponent<T>();

    public GameObject? LoadPrefabLineIndicator() => LoadCached<GameObject>(ResourcesFolderPath.FOLDER_PREFAB_GAMEPLAY, "LineIndicator");

    public Sprite? GetSpriteCurrency(string name) => Resources.Load<Sprite>(ResourcesFolderPath.FOLDER_ICON_CURRENCY + name);
    public static Sprite? GetIconItem(string fileName) => Resources.Load<Sprite>(ResourcesFolderPath.FOLDER_ICON_ITEM + fileName);

    static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- shared implementation ----

    /// <summary>Cached by path + file name; a miss stays a miss; another type at the same path yields none.</summary>
    public static T? LoadCached<T>(string path, string fileName) where T : class
    {
        var key = path + fileName;
        if (!resourceCache.TryGetValue(key, out var entry))
        {
            try { entry = Resources.Load<T>(key); }
            catch (Exception e) { Debug.LogError($"[LoadResourcesController] could not load '{key}': {e.Message}"); entry = null; }
            resourceCache[key] = entry;
        }
        return entry as T;
    }

    /// <summary>A shipped data table, checked; the built-in table replaces a missing or refused one.</summary>
    public static T? LoadShipped<T>(string path) where T : class
    {
        if (resourceCache.TryGetValue(path, out var cached) && cached is T hit) return hit;
        T? table = null;
        try { table = Resources.Load<T>(path); }
        catch (Exception e) { Debug.LogError($"[LoadResourcesController] table '{path}' does not load: {e.Message}"); }
        string? problem = table is null ? "missing or malformed" : (table as IDataTable)?.Validate();
        if (problem is not null)
        {
            if (s_builtIn.TryGetValue(typeof(T), out var make))
            {
                Debug.LogError($"[LoadResourcesController] table '{path}' refused ({problem}); built-in defaults are used");
                table = (T)make();
            }
            else if (table is null) return null;
        }
        resourceCache[path] = table;
        return table;
    }

    /// <summary>A JSON text asset parsed into a new T (not cached); none, after one error line, when it is missing.</summary>
    public static T? LoadConfigStatic<T>(string resourcePath) where T : class, new()
    {
        var text = Resources.LoadUncached<TextAsset>(resourcePath);
        if (text is null)
        {
            Debug.LogError("Không tìm thấy file cấu hình: " + resourcePath + ".json");
            return null;
        }
        return JsonUtility.FromJson<T>(text.text);
    }
}
