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

    // the preference keys, one per kind, made once: levels are read at every trade
    static readonly string[] s_keys = Enum.GetValues<eUpgradeType>().Select(t => "game_upgrade_" + t).ToArray();

    static string Key(eUpgradeType type) => (uint)type < (uint)s_keys.Length ? s_keys[(int)type] : "game_upgrade_" + type;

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

    /// <summary>The stored level of a kind, clamped to the table, without drawing a food offer or writing it back.</summary>
    public static int StoredUpgrade(eUpgradeType type, DataUpgrade table)
    {
        int v = PlayerPrefs.GetInt(Key(type), 1);
        int n = table.GetMaxUpgradeLevels(type);
        return v < 1 ? 1 : Math.Min(v, n);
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
        if (!table.upgradeLevels.TryGetValue(eUpgradeType.Energy, out var levels) || levels is null) return 1;
        // the tiers are counted, not listed: a new offer opens at every food purchase
        bool exact = false;
        int count = CountTiers(levels, threshold, exact);
        if (count == 0)
        {
            // No tier reaches the threshold: take the strongest tier there is.
            bool any = false;
            foreach (var l in levels)
                if (l is not null && l.value >= float.NegativeInfinity && (!any || l.value > threshold)) { threshold = l.value; any = true; }
            if (!any) return 1;
            exact = true;
            count = CountTiers(levels, threshold, exact);
        }
        int pick = TunnelRun.Engine.Random.Range(0, count);
        foreach (var l in levels)
            if (IsTier(l, threshold, exact) && pick-- == 0) return l!.level;
        return 1;
    }

    static bool IsTier(UpgradeLevel? l, float threshold, bool exact) => l is not null && (exact ? l.value == threshold : l.value >= threshold);

    static int CountTiers(List<UpgradeLevel> levels, float threshold, bool exact)
    {
        int n = 0;
        foreach (var l in levels) if (IsTier(l, threshold, exact)) n++;
        return n;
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
