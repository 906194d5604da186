using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Upgrade levels per kind in the preference store ("game_upgrade_{kind}", default 1), read back clamped to the table.</summary>
public static partial class DataPlayerManager
{
    // The food tier of the open Energy offer; kept until the offer is taken or withdrawn.
    static int? s_energyOffer;

    static DataUpgrade Table
    {
        get
        {
            var dm = DataManager.Instance;
            return dm != null ? dm.DataUpgrade : LoadResourcesController.LoadShipped<DataUpgrade>("Configuration/data_upgrade")!;
        }
    }

    static string Key(eUpgradeType type) => "game_upgrade_" + type;

    public static int GetUpgrade(eUpgradeType type) => GetUpgrade(type, Table);

    public static int GetUpgrade(eUpgradeType type, DataUpgrade table)
    {
        int v = PlayerPrefs.GetInt(Key(type), 1);
        v = ModifyLevelForCustomUpgrade(type, v, table);
        int n = table.GetMaxUpgradeLevels(type);
        int level = v < 1 ? 1 : Math.Min(v, n);
        PlayerPrefs.SetInt(Key(type), level);
        return level;
    }

    public static int ModifyLevelForCustomUpgrade(eUpgradeType type, int value) => ModifyLevelForCustomUpgrade(type, value, Table);

    /// <summary>Energy: the tier of the open food offer, drawn once per offer; other kinds: unchanged.</summary>
    public static int ModifyLevelForCustomUpgrade(eUpgradeType type, int value, DataUpgrade table)
    {
        if (type != eUpgradeType.Energy) return value;
        if (s_energyOffer.HasValue) return s_energyOffer.Value;
        s_energyOffer = DrawEnergyTier(table);
        return s_energyOffer.Value;
    }

    /// <summary>True while a food offer with a drawn tier is open.</summary>
    public static bool HasEnergyOffer => s_energyOffer.HasValue;

    /// <summary>Ends the open food offer (taken or withdrawn); the next read draws a new tier.</summary>
    public static void EndEnergyOffer() => s_energyOffer = null;

    static int DrawEnergyTier(DataUpgrade table)
    {
        var dm = DataManager.Instance;
        int e = dm != null ? dm.GetCurrency(eResourceType.Energy) : 0;
        int m = dm != null ? dm.GetDataByType(StatType.MaxEnergy) : 0;
        float threshold = m / 3f >= e ? 99f : 49f;
        var candidates = table.GetAllDataUpgrade(eUpgradeType.Energy, threshold);
        if (candidates.Count == 0)
        {
            // No tier reaches the threshold: take the strongest tier there is.
            var all = table.GetAllDataUpgrade(eUpgradeType.Energy, float.NegativeInfinity);
            if (all.Count == 0) return 1;
            float best = all.Max(l => l.value);
            candidates = all.Where(l => l.value == best).ToList();
        }
        return candidates[TunnelRun.Engine.Random.Range(0, candidates.Count)].level;
    }

    public static void SetUpgrade(eUpgradeType type, int value)
    {
        int n = Table.GetMaxUpgradeLevels(type);
        PlayerPrefs.SetInt(Key(type), value <= 0 ? 1 : Math.Min(value, n));
    }

    /// <summary>Advances one level; false when the kind was already at its last level.</summary>
    public static bool UpgradeItem(eUpgradeType type)
    {
        int a = GetUpgrade(type);
        int n = Table.GetMaxUpgradeLevels(type);
        FirebaseLogger.LogEvent(LogFirebaseEvent.item_buy);
        FirebaseLogger.LogEvent(LogFirebaseEvent.item_x_buy, type);
        SetUpgrade(type, Math.Min(a + 1, n));
        return a + 1 <= n;
    }

    public static bool CheckUpgradeItem(eUpgradeType type) => GetUpgrade(type) + 1 < Table.GetMaxUpgradeLevels(type);
}
