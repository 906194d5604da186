/*
 * Works out stats by folding the modifiers of active items over base values, then answers reads
 * from a cached result. PlayerStatManager keeps the items by id; adding or removing one, or
 * raising a base stat through it, rebuilds a chain of ItemDecorator objects around Player. It asks
 * that chain for each base stat once and puts the answers in a fresh CachedStatProvider as
 * FinalStats. A change made directly on Player stays invisible there until
 * RecalculateAndCacheStats runs.
 */
namespace TunnelRun.Game;

public enum StatType { MaxEnergy = 0, MaxInventory = 1, Speed = 2, WardenWaitTimeBonus = 3, Energy = 4, Tool = 5 }

public interface IStatProvider
{
    float GetStatValue(StatType type);
}

public interface IModifier
{
    StatType StatType { get; }
    float Apply(float baseValue);
}

/// <summary>The base stats; a stat that is absent reads 0.</summary>
public sealed class Player : IStatProvider
{
    readonly Dictionary<StatType, float> _baseStats;

    public Player(IDictionary<StatType, float>? baseStats = null)
    {
        _baseStats = new Dictionary<StatType, float>();
        // Entries are copied, so later edits to the caller's dictionary do not reach the base
        // stats.
        if (baseStats is not null) foreach (var (k, v) in baseStats) _baseStats[k] = v;
    }

    public float GetStatValue(StatType type) => _baseStats.TryGetValue(type, out var v) ? v : 0f;
    /// <summary>
    /// The list is a snapshot, so base stats can be added or changed while a caller loops over it.
    /// </summary>
    public IEnumerable<StatType> GetStatKeys() => _baseStats.Keys.ToList();
    public void UpdateBaseStat(StatType type, float newValue) => _baseStats[type] = newValue;
    /// <summary>
    /// An absent stat counts from 0 and gains a key here, which also brings it into the manager's
    /// cache.
    /// </summary>
    public void IncreaseBaseStat(StatType type, float amount) => _baseStats[type] = GetStatValue(type) + amount;
}

public abstract class StatDecorator(IStatProvider wrappedProvider) : IStatProvider
{
    protected readonly IStatProvider _wrappedProvider = wrappedProvider;
    public virtual float GetStatValue(StatType type) => _wrappedProvider.GetStatValue(type);
}

/// <summary>One active item: applies its modifiers, in list order, to the value from inside.</summary>
public sealed class ItemDecorator(string id, IStatProvider wrapped, List<IModifier> modifiers) : StatDecorator(wrapped)
{
    readonly List<IModifier> _modifiers = modifiers;
    public string Id { get; } = id;

    /// <summary>
    /// The inner value already holds the earlier items' effects, so order matters: base 10 with +5
    /// inside and 10% outside gives 16.5, the other way round 16.
    /// </summary>
    public override float GetStatValue(StatType type)
    {
        float v = base.GetStatValue(type);
        foreach (var m in _modifiers)
            if (m is not null && m.StatType == type) v = m.Apply(v);
        return v;
    }
}

public sealed class AdditiveModifier(StatType statType, float value) : IModifier
{
    readonly float _value = value;
    public StatType StatType { get; } = statType;
    public float Apply(float baseValue) => baseValue + _value;
}

/// <summary>Scales by (1 + percentage); 0.1 is ten per cent.</summary>
public sealed class MultiplicativeModifier(StatType statType, float percentage) : IModifier
{
    readonly float _percentage = percentage;
    public StatType StatType { get; } = statType;
    /// <summary>
    /// Several of these compound rather than add up: two of 0.1 turn 100 into about 121, not 120.
    /// </summary>
    public float Apply(float baseValue) => baseValue * (1f + _percentage);
}

public sealed class CachedStatProvider(Dictionary<StatType, float> cachedStats) : IStatProvider
{
    readonly Dictionary<StatType, float> _cachedStats = cachedStats;
    public float GetStatValue(StatType type) => _cachedStats.TryGetValue(type, out var v) ? v : 0f;
}

/// <summary>
/// Base stats wrapped by one decorator per active item (the first item innermost); the results for
/// every base stat are cached after each change.
/// </summary>
public sealed class PlayerStatManager
{
    readonly Player _basePlayer;
    // The map's enumeration order is the chain order: insertion order, a removed entry's slot reused by the next insertion.
    readonly Dictionary<string, List<IModifier>> _activeItems = new();

    public IStatProvider FinalStats { get; set; }

    public PlayerStatManager(Player player)
    {
        _basePlayer = player ?? throw new ArgumentNullException(nameof(player));
        FinalStats = new CachedStatProvider(new());
        RecalculateAndCacheStats();
    }

    public bool HasItem(string itemId) => _activeItems.ContainsKey(itemId);
    public int ActiveItemCount => _activeItems.Count;

    public void AddItem(string itemId, List<IModifier> modifiers)
    {
        // An id already present keeps its first modifiers and nothing is recalculated. The list is
        // held by reference, so later edits to it count only from the next recalculation.
        if (!_activeItems.TryAdd(itemId, modifiers ?? new())) return;
        RecalculateAndCacheStats();
    }

    public void RemoveItem(string itemId)
    {
        if (_activeItems.Remove(itemId)) RecalculateAndCacheStats();
    }

    public void IncreasePlayerBaseStat(StatType type, float amount)
    {
        _basePlayer.IncreaseBaseStat(type, amount);
        RecalculateAndCacheStats();
    }

    public void RecalculateAndCacheStats()
    {
        IStatProvider provider = _basePlayer;
        foreach (var (id, mods) in _activeItems) provider = new ItemDecorator(id, provider, mods);
        var cache = new Dictionary<StatType, float>();
        // Only stats with a base entry are cached; a modifier for any other stat has no effect and
        // FinalStats reads 0 for it.
        foreach (var t in _basePlayer.GetStatKeys()) cache[t] = provider.GetStatValue(t);
        // The provider is replaced, not updated, so code that kept the earlier one goes on reading
        // old values.
        FinalStats = new CachedStatProvider(cache);
    }
}
