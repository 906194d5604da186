/*
 * Defines the game's configuration tables, the lookups on them and the checks that tell whether a
 * loaded table is usable. Validate returns null for a usable table and otherwise a text naming the
 * first problem it meets. The upgrade and enlargement tables hold only the ladders; the player's
 * current level is fetched from DataPlayerManager or SaveManager on each call. Two tables need a
 * step after loading: DataItem.Init fills its lookup, and ResourcesDataSO.LoadPictures fills the
 * icons. BuiltInTables and DayEventConfig.BuiltIn create small tables that can stand in for loaded
 * ones.
 */
using System.Text.Json.Serialization;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// Adding a kind affects more than this line: DataUpgrade.Validate walks all members and refuses a
/// table that has no ladder for one of them.
/// </summary>
public enum eUpgradeType { Shovel = 0, Inventory = 1, Energy = 2, Rope = 3, Dumbbell = 4, DrinkInventory = 5 }

/// <summary>The table of items digging can turn up ("Configuration/data_item").</summary>
public sealed class DataItem : IDataTable
{
    public ItemData[] itemDatas = Array.Empty<ItemData>();
    [JsonIgnore] public List<Sprite> iconSprites = new();
    /// <summary>
    /// Empty until Init runs. GetItemDataByID searches the array instead and so works before that.
    /// </summary>
    [JsonIgnore] public Dictionary<int, ItemData> lookup = new();

    /// <summary>The item for a dig at world height <paramref name="depth"/>: weighted by rate among the items whose band holds it, else the first item.</summary>
    public ItemData? GetItemInRage(float depth)
    {
        if (itemDatas is null || itemDatas.Length == 0) return null;
        var eligible = new List<ItemData>();
        // Both ends of a band count. With bands 0 to -5 and -5 to -10, a dig at exactly -5 can
        // turn up an item from either.
        foreach (var i in itemDatas)
            if (i is not null && i.rangeBot <= depth && depth <= i.rangeTop) eligible.Add(i);
        // A depth outside all bands still gives a find, so null comes back only when the table is
        // empty or its first entry is null.
        if (eligible.Count == 0) return itemDatas[0];
        var rates = new float[eligible.Count];
        // Entry k must stay the weight of eligible[k], because the index Choose returns is used on
        // that list. A negative rate is raised to 0 so it cannot lower the total.
        for (int k = 0; k < rates.Length; k++) rates[k] = Math.Max(0f, eligible[k].rate);
        return eligible[Extensions.Choose(rates)];
    }

    public ItemData? GetItemDataByID(int id)
    {
        if (itemDatas is null) return null;
        foreach (var i in itemDatas) if (i is not null && i.id == id) return i;
        return null;
    }

    /// <summary>
    /// Stops at the first problem. Bands may overlap, leave gaps or be a single height (rangeBot
    /// equal to rangeTop), and a rate of 0 passes.
    /// </summary>
    public string? Validate()
    {
        if (itemDatas is null || itemDatas.Length == 0) return "no items";
        var ids = new HashSet<int>();
        foreach (var i in itemDatas)
        {
            if (i is null) return "an empty item entry";
            if (!ids.Add(i.id)) return $"item id {i.id} appears twice";
            if (i.rangeBot > i.rangeTop) return $"item {i.id} has its band upside down";
            if (i.rate < 0 || i.price < 0) return $"item {i.id} has a negative rate or price";
            // Deserializing a number into an enum does not check that a member with that number
            // exists, so it is checked here.
            if (!Enum.IsDefined(i.moneyType)) return $"item {i.id} has an unknown money type";
        }
        return null;
    }

    /// <summary>
    /// Builds a fresh dictionary, so it can be run again after itemDatas changes. For a repeated id
    /// the first item stays, which agrees with GetItemDataByID.
    /// </summary>
    public void Init()
    {
        lookup = new Dictionary<int, ItemData>();
        foreach (var i in itemDatas ?? Array.Empty<ItemData>())
        {
            if (i is null) continue;
            if (!lookup.TryAdd(i.id, i)) Debug.LogError($"[DataItem] duplicate item id {i.id}");
        }
    }
}

/// <summary>One dig item.</summary>
public sealed class ItemData
{
    public int id;
    public string name = "";
    public string description = "";
    public float price;
    public float rangeTop;
    public float rangeBot;
    public float radius;
    public float rate;
    public eResourceType moneyType;

    /// <summary>True until the item was picked up once ("IsFirstPickup_{id}", default 1).</summary>
    [JsonIgnore]
    public bool IsFirstPickup
    {
        // The flag lives in PlayerPrefs under the item id, not in this object, so two ItemData
        // with the same id share it. A stored value other than 1 reads as already picked up.
        get => PlayerPrefs.GetInt("IsFirstPickup_" + id, 1) == 1;
        set => PlayerPrefs.SetInt("IsFirstPickup_" + id, value ? 1 : 0);
    }
}

public static class ItemDatabase
{
    /// <summary>
    /// Null until SetDatabase is called; until then GetItemDataByID answers null for each id, the
    /// same as for an unknown one.
    /// </summary>
    public static DataItem? instance;
    public static void SetDatabase(DataItem db) => instance = db;
    public static ItemData? GetItemDataByID(int id) => instance?.GetItemDataByID(id);
}

/// <summary>One level of an upgrade ladder.</summary>
public sealed class UpgradeLevel
{
    public int level;
    public int cost;
    public float value;
    /// <summary>Template path of what this level shows (for example the tool in hand).</summary>
    public string prefab = "";
}

/// <summary>The upgrade ladders ("Configuration/data_upgrade"), level 1 first.</summary>
public sealed class DataUpgrade : IDataTable
{
    /// <summary>
    /// Position in a ladder is the level minus one. Validate enforces this numbering and
    /// GetDataUpgrade depends on it.
    /// </summary>
    public Dict<eUpgradeType, List<UpgradeLevel>> upgradeLevels = new();
    [JsonIgnore] public Dict<eUpgradeType, List<Sprite>> upgradeIcons = new();

    /// <summary>
    /// Gives 0 for a missing or null ladder, so callers need no separate check for the kind.
    /// </summary>
    public int GetMaxUpgradeLevels(eUpgradeType type)
        => upgradeLevels.TryGetValue(type, out var l) && l is not null ? l.Count : 0;

    /// <summary>The record of the kind's current level; none when the kind has no levels.</summary>
    public UpgradeLevel? GetDataUpgrade(eUpgradeType type)
    {
        if (!upgradeLevels.TryGetValue(type, out var list) || list is null || list.Count == 0) return null;
        int level = DataPlayerManager.GetUpgrade(type, this);
        // Clamping keeps a stored level outside the ladder from throwing. With 3 levels, level 0
        // gives index 0, level 3 gives index 2 and level 7 also gives index 2.
        return list[Math.Clamp(level - 1, 0, list.Count - 1)];
    }

    public Sprite? GetUpgradeIcon(eUpgradeType type)
    {
        if (!upgradeIcons.TryGetValue(type, out var list) || list is null || list.Count == 0) return null;
        int level = DataPlayerManager.GetUpgrade(type, this);
        // Clamped to the icon list's own length, which may differ from the ladder's: with 2 icons
        // and 5 levels, the second icon serves from level 2 upward.
        return list[Math.Clamp(level - 1, 0, list.Count - 1)];
    }

    /// <summary>
    /// Reads the cost from the record of the current level. A result of 0 can mean a cost of 0 or a
    /// kind without levels.
    /// </summary>
    public int GetCostUpgrade(eUpgradeType type) => GetDataUpgrade(type)?.cost ?? 0;

    /// <summary>
    /// Keeps ladder order and includes an exact match. On the built-in Energy ladder (50 and 100),
    /// asking for 49 gives both levels and asking for 99 gives just the second. The list is new,
    /// but its records are those of the table.
    /// </summary>
    public List<UpgradeLevel> GetAllDataUpgrade(eUpgradeType type, float value)
        => upgradeLevels.TryGetValue(type, out var l) && l is not null ? l.Where(x => x is not null && x.value >= value).ToList() : new();

    public void Log(string message) { }

    /// <summary>Every kind needs at least one level, numbered 1.. in order; Energy needs tiers refilling 49 % and 99 %.</summary>
    public string? Validate()
    {
        if (upgradeLevels is null) return "no upgrade ladders";
        foreach (var kind in Enum.GetValues<eUpgradeType>())
        {
            if (!upgradeLevels.TryGetValue(kind, out var list) || list is null || list.Count == 0) return $"{kind} has no levels";
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is null) return $"{kind} has an empty level";
                // A ladder numbered 1, 3 fails at the second entry with "level 2 is numbered 3".
                // Without this check the index arithmetic would hand out the record of another
                // level.
                if (list[i].level != i + 1) return $"{kind} level {i + 1} is numbered {list[i].level}";
                if (list[i].cost < 0) return $"{kind} level {i + 1} has a negative cost";
            }
        }
        // The loop above has already returned for a missing ladder or a null level, so neither
        // this indexer nor the lambdas below can hit one.
        var energy = upgradeLevels[eUpgradeType.Energy];
        if (!energy.Exists(l => l.value >= 99)) return "Energy has no tier of 99 or more";
        if (!energy.Exists(l => l.value >= 49)) return "Energy has no tier of 49 or more";
        return null;
    }
}

/// <summary>Furniture for the cell ("Configuration/data_buy_item").</summary>
public sealed class DataBuyItem : IDataTable
{
    public ItemBuyData[] itemDatas = Array.Empty<ItemBuyData>();

    public ItemBuyData? GetItemById(int id)
    {
        foreach (var i in itemDatas ?? Array.Empty<ItemBuyData>()) if (i is not null && i.id == id) return i;
        return null;
    }

    /// <summary>
    /// An empty list passes here, unlike for dig items and food; just a null list is refused.
    /// </summary>
    public string? Validate()
    {
        if (itemDatas is null) return "no furniture list";
        var ids = new HashSet<int>();
        foreach (var i in itemDatas)
        {
            if (i is null) return "an empty furniture entry";
            if (!ids.Add(i.id)) return $"furniture id {i.id} appears twice";
            if (i.cost < 0) return $"furniture {i.id} has a negative cost";
            if (!Enum.IsDefined(i.statType)) return $"furniture {i.id} has an unknown stat";
        }
        return null;
    }
}

public sealed class ItemBuyData
{
    public int id;
    public string name = "";
    public string description = "";
    public int cost;
    public StatType statType;
    public int statValue;
}

/// <summary>Food served in the prison ("Configuration/data_energy_item").</summary>
public sealed class DataEnergyItem : IDataTable
{
    public ItemEnergyData[] itemDatas = Array.Empty<ItemEnergyData>();

    public ItemEnergyData? GetItemById(int id)
    {
        foreach (var i in itemDatas ?? Array.Empty<ItemEnergyData>()) if (i is not null && i.id == id) return i;
        return null;
    }

    public string? Validate()
    {
        if (itemDatas is null || itemDatas.Length == 0) return "no food";
        var ids = new HashSet<int>();
        foreach (var i in itemDatas)
        {
            if (i is null) return "an empty food entry";
            if (!ids.Add(i.id)) return $"food id {i.id} appears twice";
            // Both limits are allowed: 0 restores nothing and 100 fills the bar, since the value
            // is a percentage of the maximum.
            if (i.value is < 0 or > 100) return $"food {i.id} restores {i.value} per cent";
        }
        // The id is fixed in code, so a table without this entry is refused even when its other
        // entries are in order. BuiltInTables.EnergyItems supplies the same id.
        return GetItemById(30000) is null ? "the daily meal 30000 is missing" : null;
    }
}

public sealed class ItemEnergyData
{
    public int id;
    public string name = "";
    public string description = "";
    public int cost;
    /// <summary>Per cent of the maximum energy restored when eaten.</summary>
    public int value;
}

/// <summary>The cell enlargement ladder ("Configuration/enlargement_data").</summary>
public sealed class DataEnlargement : IDataTable
{
    public List<EnlargementData> enlargementLevels = new();

    /// <summary>
    /// Without a SaveManager the current level counts as 0, so level 1 is returned. Past the top of
    /// the ladder the result is null: at level 5 of 5 the search for level 6 finds nothing.
    /// </summary>
    public EnlargementData? GetNextLevelData()
    {
        var sm = SaveManager.Instance;
        int next = (sm != null ? sm.Progression.CurrentEnlargementLevel : 0) + 1;
        return GetLevelData(next);
    }

    /// <summary>
    /// Searches by the level number and not by position, so the list need not be sorted.
    /// </summary>
    public EnlargementData? GetLevelData(int level)
    {
        foreach (var e in enlargementLevels ?? new()) if (e is not null && e.level == level) return e;
        return null;
    }

    public string? Validate()
    {
        if (enlargementLevels is null || enlargementLevels.Count == 0) return "no enlargement levels";
        var seen = new HashSet<int>();
        foreach (var e in enlargementLevels)
        {
            if (e is null) return "an empty level";
            // GetLevelData returns the first match, so a second record with the same level could
            // never be reached.
            if (!seen.Add(e.level)) return $"level {e.level} appears twice";
            if (e.price < 0) return $"level {e.level} has a negative price";
        }
        return null;
    }
}

public sealed class EnlargementData
{
    /// <summary>
    /// A record whose JSON leaves the level out counts as level 1, so two such records fail
    /// Validate as duplicates.
    /// </summary>
    public int level = 1;
    public int respectBonus;
    public int price;
}

/// <summary>The boss's jobs and introduction dialogue.</summary>
public sealed class BossDataSO : IDataTable
{
    public List<BossData> BossDatas = new();
    public List<string> DialogueTexts = new();

    /// <summary>
    /// Needs at least one job, while DialogueTexts is not looked at and may be empty.
    /// </summary>
    public string? Validate()
    {
        if (BossDatas is null || BossDatas.Count == 0) return "no boss jobs";
        foreach (var b in BossDatas)
        {
            if (b is null) return "an empty job";
            if (b.priceMoney < 0) return $"job {b.Id} has a negative price";
        }
        return null;
    }
}

public sealed class BossData
{
    public int Id;
    public int IdItem;
    public string Description = "";
    public float priceMoney;
    /// <summary>
    /// Not part of the JSON, so it stays null after loading until other code assigns it.
    /// </summary>
    [JsonIgnore] public Sprite? IconItem;
}

/// <summary>Pictures of the resources ("Configuration/ResourcesDataSO").</summary>
public sealed class ResourcesDataSO : IDataTable
{
    public List<ResourcesData> resourcesData = new();

    /// <summary>
    /// The same list object under a second name, kept out of the JSON so that the data is not
    /// written twice.
    /// </summary>
    [JsonIgnore] public List<ResourcesData> ResourcesData => resourcesData;

    bool _picturesLoaded;

    /// <summary>Fills each record's icon and preview from "Textures/Currency/" once; a missing picture stays none.</summary>
    public ResourcesDataSO LoadPictures()
    {
        if (_picturesLoaded) return this;
        // Set before the loop, so a picture that could not be found is not searched for again on
        // later calls.
        _picturesLoaded = true;
        foreach (var r in resourcesData ?? new())
        {
            if (r is null) continue;
            // An icon that is already assigned is kept, and a record without a name is passed over
            // without a load attempt.
            if (r.icon is null && !string.IsNullOrEmpty(r.iconName)) r.icon = Resources.Load<Sprite>(ResourcesFolderPath.FOLDER_ICON_CURRENCY + r.iconName);
            if (r.previewImage is null && !string.IsNullOrEmpty(r.previewImageName))
                r.previewImage = Resources.Load<Sprite>(ResourcesFolderPath.FOLDER_ICON_CURRENCY + r.previewImageName);
        }
        return this;
    }

    public ResourcesData? GetResourceData(eResourceType type)
    {
        foreach (var r in resourcesData ?? new()) if (r is not null && r.resourceType == type) return r;
        return null;
    }

    /// <summary>
    /// An empty list passes. Repeated resource types pass too, and GetResourceData then answers
    /// with the first one.
    /// </summary>
    public string? Validate()
    {
        if (resourcesData is null) return "no resource list";
        foreach (var r in resourcesData)
            if (r is null || !Enum.IsDefined(r.resourceType)) return "an entry with an unknown resource";
        return null;
    }
}

public sealed class ResourcesData
{
    public eResourceType resourceType;
    /// <summary>Names of the pictures under "Textures/Currency/".</summary>
    public string iconName = "";
    public string previewImageName = "";
    [JsonIgnore] public Sprite? icon;
    [JsonIgnore] public Sprite? previewImage;
}

/// <summary>How many digs it takes to turn up an item ("Configuration/SpawnBalanceConfig").</summary>
public sealed class SpawnBalanceConfig : IDataTable
{
    public float baseDigsPerItem = 5f;
    public int minDigsBetween = 2;
    public int maxDigsBetween = 9;
    public int shovelMinLevel = 1;
    public int shovelMaxLevel = 10;
    /// <summary>
    /// The two components need not ascend: this default runs from 1.15 down to 0.75, and Validate
    /// checks only that the object is present.
    /// </summary>
    public Vector2Data shovelFactorRange = new(1.15f, 0.75f);
    public AnimationCurve bagFillToFactor = AnimationCurve.EaseInOut(0f, 0.8f, 1f, 1.4f);
    public int targetCoinsLow = 200;
    public int targetCoinsHigh = 2000;
    public Vector2Data coinFactorRange = new(0.8f, 1.3f);
    public float depthMin = 0f;
    /// <summary>
    /// Lies below depthMin by default, as heights fall with depth. Validate accepts either
    /// direction and refuses just equal values.
    /// </summary>
    public float depthMax = -10f;
    public AnimationCurve depthToFactor = AnimationCurve.Linear(0f, 1f, 1f, 0.85f);
    public float minDigsPerItem = 2f;
    public float maxDigsPerItem = 12f;

    public string? Validate()
    {
        if (bagFillToFactor is null || bagFillToFactor.length == 0) return "bagFillToFactor has no keys";
        if (depthToFactor is null || depthToFactor.length == 0) return "depthToFactor has no keys";
        if (shovelFactorRange is null || coinFactorRange is null) return "a factor range is missing";
        // Written as a negated comparison so that NaN is refused as well: NaN > 0 is false, but so
        // is NaN <= 0, which would let it pass.
        if (!(baseDigsPerItem > 0)) return "baseDigsPerItem must be above 0";
        if (!(minDigsPerItem > 0) || maxDigsPerItem < minDigsPerItem) return "digs per item must satisfy 0 < min <= max";
        // A minimum of 0 is allowed and the two limits may be equal, but the maximum must leave
        // room for at least one dig.
        if (maxDigsBetween < 1 || minDigsBetween < 0 || minDigsBetween > maxDigsBetween) return "digs between must satisfy 0 <= min <= max, max >= 1";
        // Equality is refused, so the span between the two levels is at least 1; the coin targets
        // below follow the same rule.
        if (shovelMaxLevel <= shovelMinLevel) return "shovelMaxLevel must be above shovelMinLevel";
        if (targetCoinsHigh <= targetCoinsLow) return "targetCoinsHigh must be above targetCoinsLow";
        if (depthMax == depthMin) return "depthMin and depthMax must differ";
        return null;
    }
}

/// <summary>A 2-vector stored as "x" and "y".</summary>
public sealed class Vector2Data
{
    public float x;
    public float y;
    /// <summary>
    /// Lets the serializer create the object and then fill x and y; with two public constructors it
    /// takes the parameterless one.
    /// </summary>
    public Vector2Data() { }
    public Vector2Data(float x, float y) { this.x = x; this.y = y; }
    public System.Numerics.Vector2 ToVector2() => new(x, y);
}

/// <summary>The day schedule in game minutes, read from JSON.</summary>
public sealed class DayEventConfig : IDataTable
{
    /// <summary>
    /// The fields mix two kinds of minutes. LunchStartMinute, LunchEndMinute and EndDayMinute count
    /// from midnight, so 720 is 12:00 and 1260 is 21:00; the wait, shopping, after-lunch and notify
    /// values are lengths that Validate adds to or subtracts from such times.
    /// </summary>
    public float WardenWaitTimeMinutes;
    public float WardenPatrolTimeMinutes;
    public float ShoppingTimeMinutes;
    public float LunchStartMinute;
    public float LunchEndMinute;
    public float AfterLunchEndTimeMinutes;
    public float EndDayMinute;
    public float TimeNotifyBeforeLunch;
    public float WardenTimeOutMinutes;

    /// <summary>The clock minute at which a day starts (8:00).</summary>
    public const float DayStartMinute = 8 * 60;

    /// <summary>The schedule used when neither the remote copy nor the shipped file is usable.</summary>
    public static DayEventConfig BuiltIn() => new()
    {
        WardenWaitTimeMinutes = 60,
        WardenPatrolTimeMinutes = 15,
        ShoppingTimeMinutes = 30,
        LunchStartMinute = 720,
        LunchEndMinute = 780,
        AfterLunchEndTimeMinutes = 60,
        EndDayMinute = 1260,
        TimeNotifyBeforeLunch = 15,
        WardenTimeOutMinutes = 20,
    };

    /// <summary>
    /// Null when the phases can follow each other in the order the day runs (morning free time and
    /// checks, the bell, lunch, the afternoon, the end of the day); otherwise what is wrong.
    /// </summary>
    public string? Validate()
    {
        // Has to come before the range tests, because each comparison with NaN is false and NaN
        // would slip through them all. A new schedule field must be added to this array to be
        // covered.
        float[] all = { WardenWaitTimeMinutes, WardenPatrolTimeMinutes, ShoppingTimeMinutes, LunchStartMinute, LunchEndMinute,
            AfterLunchEndTimeMinutes, EndDayMinute, TimeNotifyBeforeLunch, WardenTimeOutMinutes };
        foreach (var v in all) if (!float.IsFinite(v)) return "a value is not a finite number";
        if (WardenWaitTimeMinutes <= 0) return "WardenWaitTimeMinutes must be above 0";
        if (WardenPatrolTimeMinutes < 0) return "WardenPatrolTimeMinutes must not be negative";
        if (ShoppingTimeMinutes <= 0) return "ShoppingTimeMinutes must be above 0";
        if (AfterLunchEndTimeMinutes <= 0) return "AfterLunchEndTimeMinutes must be above 0";
        if (WardenTimeOutMinutes <= 0) return "WardenTimeOutMinutes must be above 0";
        if (TimeNotifyBeforeLunch < 0) return "TimeNotifyBeforeLunch must not be negative";
        // The bell rings at lunch start minus the notice: 720 - 15 = 705, or 11:45, in the
        // built-in schedule.
        if (LunchStartMinute - TimeNotifyBeforeLunch < 0) return "the lunch bell would ring before midnight";
        if (LunchEndMinute <= LunchStartMinute) return "lunch must end after it starts";
        if (EndDayMinute <= LunchEndMinute) return "the day must end after lunch";
        if (EndDayMinute > 24 * 60) return "the day must end before midnight";
        // The morning's free period and the guard's shopping trip end before the lunch bell rings,
        // and the afternoon countdown ends before the day does.
        if (DayStartMinute + WardenWaitTimeMinutes + ShoppingTimeMinutes > LunchStartMinute - TimeNotifyBeforeLunch)
            return "the morning free period and shopping run into the lunch bell";
        // Refuses equality, while the morning test above lets it pass. The built-in schedule
        // satisfies both: 480 + 60 + 30 = 570 against the bell at 705, and 780 + 60 = 840 against
        // 1260.
        if (LunchEndMinute + AfterLunchEndTimeMinutes >= EndDayMinute) return "the afternoon countdown runs past the end of the day";
        return null;
    }
}

/// <summary>Outline colours of price tags.</summary>
public static class ColorData
{
    public static readonly Color32 OutlineEnoughMoney = new(10, 89, 18, 255);
    public static readonly Color32 OutlineNotEnoughMoney = new(55, 55, 55, 255);
    public static Color32 GetColorOutlineMoney(bool isEnoughMoney) => isEnoughMoney ? OutlineEnoughMoney : OutlineNotEnoughMoney;
}

/// <summary>Minimal working tables used when a shipped table is missing or refused.</summary>
public static class BuiltInTables
{
    /// <summary>
    /// The single item's band runs from 0 to -100. Outside it GetItemInRage falls back to the first
    /// entry, so with this table each dig height yields this item.
    /// </summary>
    public static DataItem Items() => new()
    {
        itemDatas = new[]
        {
            new ItemData { id = 10002, name = "item_name_10002", description = "item_des_10002", price = 5, rangeTop = 0, rangeBot = -100, rate = 1, moneyType = eResourceType.Inventory },
        },
    };

    /// <summary>
    /// The loop gives each kind one level with cost 0 and value 1, which passes Validate for all
    /// kinds but Energy.
    /// </summary>
    public static DataUpgrade Upgrades()
    {
        var d = new DataUpgrade();
        foreach (var kind in Enum.GetValues<eUpgradeType>())
            d.upgradeLevels.Add(kind, new List<UpgradeLevel> { new() { level = 1, cost = 0, value = 1 } });
        // Replaces the Energy ladder from the loop, as Validate wants tiers of at least 49 and 99.
        // It must go through the indexer: Add would log a duplicate key and keep the one-level
        // ladder.
        d.upgradeLevels[eUpgradeType.Energy] = new List<UpgradeLevel>
        {
            new() { level = 1, cost = 10, value = 50 },
            new() { level = 2, cost = 20, value = 100 },
        };
        return d;
    }

    /// <summary>
    /// Holds just the meal that DataEnergyItem.Validate insists on, with a value inside its 0 to
    /// 100 range.
    /// </summary>
    public static DataEnergyItem EnergyItems() => new()
    {
        itemDatas = new[] { new ItemEnergyData { id = 30000, name = "energy_item_30000", description = "energy_item_des_30000", cost = 0, value = 50 } },
    };

    /// <summary>
    /// With level 1 alone, GetNextLevelData offers it at level 0 and returns null from level 1 on,
    /// so there is nothing further to buy.
    /// </summary>
    public static DataEnlargement Enlargement() => new()
    {
        enlargementLevels = new List<EnlargementData> { new() { level = 1, respectBonus = 0, price = 0 } },
    };
}
