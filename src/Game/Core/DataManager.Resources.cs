/*
 * Keeps the player's resources, bag, trade table, stats and day schedule on top of one progression
 * record. Start loads the upgrade table, the stats and the schedule, then emits events so that
 * listeners read loaded values. Resource changes run through UpdateCurrency, which writes the
 * record, announces the change and saves it, while bag and table changes edit dictionaries in the
 * same record and save it through SaveInventory or SaveTableData. Stats are a second layer, built
 * from the record's base values plus one modifier for each placed piece of furniture, so an
 * upgrade has to raise both the record and the live stat. Spawned table objects are tracked in a
 * list beside the saved counts.
 */
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Resources, currency, bag and trade table; upgrades, stats, day schedule and terrain wipes.</summary>
public sealed partial class DataManager
{
    public const int EnergyPerDig = 1;
    public const int EnergyOnRevive = 50;
    public const int HealthOnRevive = 50;
    public const int CostBuyLamp = 30;
    public const int CostBuyDynamite = 80;

    /// <summary>
    /// Filled by LoadDataUpgrade, or by the DataUpgrade property at its first use if nothing has
    /// loaded it yet.
    /// </summary>
    public DataUpgrade? dataUpgrade;
    /// <summary>
    /// Null until LoadPlayerStatData runs. That method replaces the whole object, so a reference
    /// held elsewhere goes stale after a reload.
    /// </summary>
    PlayerStatManager? _playerStatManager;
    public DayEventConfig? dayEventConfig;
    /// <summary>
    /// The live objects behind the counts in DictTable. GenerateStartGameTableData clears and
    /// refills it, and TransferLimitedInventoryToTableAndSpawn appends to it.
    /// </summary>
    public readonly List<GameObject> curlistTable = new();

    /// <summary>
    /// Kept in a field so that repeated reads without a save manager reach the same record, and
    /// changes made in between are not lost during the session.
    /// </summary>
    ProgressionContainer? _detached;

    /// <summary>
    /// Loading comes before the events, because a listener that asks for maximum energy needs the
    /// stats in place.
    /// </summary>
    protected override void Start()
    {
        LoadAllData();
        EventBus.Emit(EventName.OnUpdateCurrency);
        EventBus.Emit(EventName.OnUpdateHealth);
        EventBus.Emit(EventName.OnUpdateEnergy);
    }

    /// <summary>The live progression record (a detached one, logged, when the scene has no save manager).</summary>
    public ProgressionContainer Progression
    {
        get
        {
            // Looked up at every access, so a save manager that appears later takes over from the
            // detached record at the next read.
            var sm = SaveManager.Instance;
            if (sm != null) return sm.Progression;
            if (_detached is null)
            {
                Debug.LogError($"[{LogRegion}] Log Error: no SaveManager in the scene; changes are kept in memory only");
                _detached = new ProgressionContainer();
            }
            return _detached;
        }
    }

    void SaveProgression()
    {
        // Without a save manager nothing is written, and the change lives only in the detached
        // record.
        var sm = SaveManager.Instance;
        if (sm != null) sm.SaveProgression();
    }

    // ---------------------------------------------------------------- tables

    public DataUpgrade DataUpgrade => dataUpgrade ??= LoadResourcesController.LoadShipped<DataUpgrade>("Configuration/data_upgrade")!;
    /// <summary>
    /// This table and those below go to the loader at every access and keep no field here. The !
    /// only silences the compiler, so a table that cannot be loaded still comes back as null.
    /// </summary>
    public DataItem DataItem => LoadResourcesController.LoadShipped<DataItem>("Configuration/data_item")!;
    public DataBuyItem DataBuyItem => LoadResourcesController.LoadShipped<DataBuyItem>("Configuration/data_buy_item")!;
    public DataEnergyItem DataEnergyItem => LoadResourcesController.LoadShipped<DataEnergyItem>("Configuration/data_energy_item")!;
    public DataEnlargement DataEnlargement => LoadResourcesController.LoadShipped<DataEnlargement>("Configuration/enlargement_data")!;
    public SpawnBalanceConfig SpawnBalance => LoadResourcesController.LoadShipped<SpawnBalanceConfig>("Configuration/SpawnBalanceConfig")!;
    public ResourcesDataSO ResourcesDataSO => LoadResourcesController.LoadShipped<ResourcesDataSO>("Configuration/ResourcesDataSO")!.LoadPictures();

    /// <summary>
    /// Levels are looked up one above the current one. Callers must handle null, which means there
    /// is no further level to offer.
    /// </summary>
    public EnlargementData? GetNextEnlargementLevelData() => DataEnlargement.GetLevelData(Progression.CurrentEnlargementLevel + 1);

    public PlayerStatManager PlayerStatManager
    {
        get
        {
            // Builds the stats on demand, so callers that run before Start also get a usable set.
            if (_playerStatManager is null) LoadPlayerStatData();
            return _playerStatManager!;
        }
    }

    public void LoadAllData()
    {
        LoadDataUpgrade();
        LoadPlayerStatData();
        dayEventConfig = LoadConfig();
    }

    public void LoadDataUpgrade() => dataUpgrade = LoadResourcesController.LoadShipped<DataUpgrade>("Configuration/data_upgrade");

    /// <summary>
    /// Rebuilds the stats from nothing: base values from the record, then one modifier for each
    /// placed piece of furniture. Starting afresh keeps modifiers of an earlier load from being
    /// counted twice.
    /// </summary>
    public void LoadPlayerStatData()
    {
        var p = Progression;
        var baseStats = new Dictionary<StatType, float>
        {
            [StatType.MaxEnergy] = p.MaxEnergy,
            [StatType.MaxInventory] = p.MaxInventory,
            [StatType.Speed] = p.Speed,
            [StatType.WardenWaitTimeBonus] = 0,
        };
        // Must be assigned before the loop below. AddStat reads the PlayerStatManager property,
        // which calls this method again while the field is null, so a later assignment would
        // recurse without end.
        _playerStatManager = new PlayerStatManager(new Player(baseStats));
        foreach (var d in p.FurnitureDatas ?? new())
        {
            // Furniture that is owned but not placed gives no bonus, and an id without a record is
            // passed over below.
            if (d is null || !d.IsPlaced) continue;
            var item = DataBuyItem.GetItemById(d.FurnitureID);
            if (item is not null) AddStat(item);
        }
    }

    /// <summary>The day schedule: the remote copy, else the shipped file, else the built-in one; each checked before use.</summary>
    public DayEventConfig LoadConfig()
    {
        // An empty remote text goes straight to the shipped schedule. A text that fails to parse
        // or to validate is logged first and then takes the same path.
        var s = RemoteConfigure.CfDayEvent;
        if (!string.IsNullOrEmpty(s))
        {
            try
            {
                var remote = JsonSerializer.Deserialize<DayEventConfig>(s, JsonSettings.Compact);
                // Validate returns null when the schedule is usable. The problem is also null when
                // the text parses to nothing, as the JSON literal null does, hence the separate
                // null checks on the schedule itself.
                var problem = remote?.Validate();
                if (remote is not null && problem is null) return remote;
                if (remote is not null) Debug.LogWarning($"[{LogRegion}] Log Warning: remote day schedule refused: {problem}");
            }
            catch (Exception e) { Debug.LogWarning($"[{LogRegion}] Log Warning: Error parse remote day event config: {e.Message}"); }
        }
        try
        {
            var shipped = LoadResourcesController.LoadConfigStatic<DayEventConfig>("DayEventConfig");
            // A missing file is turned into a problem text, so it shares the refusal path with an
            // invalid one, and the shipped value cannot be null where it is returned.
            var problem = shipped is null ? "missing" : shipped.Validate();
            if (problem is null) return shipped!;
            Debug.LogError($"[{LogRegion}] Log Error: day schedule 'DayEventConfig' refused ({problem}); the built-in schedule is used");
        }
        catch (Exception e)
        {
            Debug.LogError($"[{LogRegion}] Log Error: day schedule 'DayEventConfig' does not parse ({e.Message}); the built-in schedule is used");
        }
        return DayEventConfig.BuiltIn();
    }

    /// <summary>
    /// The cast drops the fraction, so a stat of 104.9 reads as 104.
    /// </summary>
    public int GetDataByType(StatType type) => (int)PlayerStatManager.FinalStats.GetStatValue(type);

    public void AddStat(ItemBuyData? item)
    {
        if (item is null) return;
        // The furniture id, written the same way in every culture, is the key of the modifier.
        // RemoveStat builds the same text to find it again, so the two formats must stay equal.
        PlayerStatManager.AddItem(item.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new List<IModifier> { new AdditiveModifier(item.statType, item.statValue) });
    }

    public void RemoveStat(ItemBuyData? item)
    {
        if (item is null) return;
        PlayerStatManager.RemoveItem(item.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Changes only the live stats. Whether the piece is placed is read from FurnitureDatas at the
    /// next load, so the caller has to keep that list up to date for the bonus to last.
    /// </summary>
    public void AddItemById(int id)
    {
        var item = DataBuyItem.GetItemById(id);
        if (item is null) { LogWarning($"no furniture record {id}"); return; }
        AddStat(item);
        SdkUtil.logd(string.Format("Add item in room: {0} - {1}", id, item.name));
        if (item.statType == StatType.MaxEnergy) EventBus.Emit(EventName.OnUpdateEnergy);
    }

    public UpgradeLevel? GetValueUpgrade(eUpgradeType type) => DataUpgrade.GetDataUpgrade(type);

    public void AddMaxInventory(int value)
    {
        Progression.MaxInventory += value;
        SaveProgression();
        EventBus.Emit(EventName.OnUpdateCurrency);
    }

    public void AddMaxDrinkInventory(int value)
    {
        Progression.MaxDrinkInventory += value;
        SaveProgression();
        EventBus.Emit(EventName.OnUpdateCurrency);
        if (!VendingMachine.IsNull) VendingMachine.Instance?.OnUpdate();
    }

    /// <summary>
    /// The record carries the gain into the next load, and the live base stat makes it count now.
    /// The player controller is given the stats last, so it picks up the raised speed.
    /// </summary>
    public void AddMaxSpeedRope(int value)
    {
        Progression.Speed += value;
        SaveProgression();
        PlayerStatManager.IncreasePlayerBaseStat(StatType.Speed, value);
        var fpc = PlayerInteraction.Instance?.FirstPersonController;
        if (fpc != null) fpc.LoadPlayerInfo(PlayerStatManager);
    }

    /// <summary>
    /// Raises the ceiling in both the record and the live stats. The energy held stays the same,
    /// but the energy event is needed because the displayed maximum has changed.
    /// </summary>
    public void AddMaxDumbbell(int value)
    {
        Progression.MaxEnergy += value;
        SaveProgression();
        PlayerStatManager.IncreasePlayerBaseStat(StatType.MaxEnergy, value);
        EventBus.Emit(EventName.OnUpdateEnergy);
    }

    Terravex.TerravexMasterRuntime? _terrainRuntime;

    /// <summary>The scene's voxel runtime, looked up once; none in a scene without terrain.</summary>
    Terravex.TerravexMasterRuntime? TerrainRuntime
    {
        get
        {
            // Only a found runtime is kept, and after a miss the next access searches again. The
            // callers' ?. ignores an overloaded ==, so anything that compares equal to null is
            // turned into a real null on the way out.
            if (_terrainRuntime == null) _terrainRuntime = FindObjectOfType<Terravex.TerravexMasterRuntime>();
            return _terrainRuntime == null ? null : _terrainRuntime;
        }
    }

    public void SaveDataTerrain() => TerrainRuntime?.PersistAll();

    /// <summary>After an arrest: the saved chunks are deleted and every voxel system is rebuilt from the base terrain.</summary>
    public void DeleteDataTerrain()
    {
        TerrainRuntime?.DeleteAllPersistedData();
        // every system is cleared first, then each is set up again from the base terrain (no saved chunks remain)
        var systems = FindObjectsOfType<Terravex.TerravexSystem>();
        foreach (var s in systems)
        {
            // Failures are caught for each system, so one that throws does not stop the others. A
            // system whose clearing failed is still rebuilt in the second loop.
            try { s.ClearAll(); }
            catch (Exception e) { Debug.LogError($"[{LogRegion}] Log Error: clearing a voxel system failed: {e.Message}"); }
        }
        foreach (var s in systems)
        {
            try
            {
                s.PreInit(true);
                s.Init(Terravex.LoadType.Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes);
            }
            catch (Exception e) { Debug.LogError($"[{LogRegion}] Log Error: rebuilding a voxel system failed: {e.Message}"); }
        }
    }

    // ---------------------------------------------------------------- resources

    public int GetCurrency(eResourceType type)
    {
        // A type without a case below reads as 0, and UpdateCurrency stores nothing for it.
        var p = Progression;
        return type switch
        {
            eResourceType.Money => p.Money,
            eResourceType.Energy => p.Energy,
            eResourceType.Lamp => p.Lamp,
            eResourceType.Dynamite => p.Dynamite,
            eResourceType.Paper => p.Paper,
            eResourceType.Drinks => p.Drinks,
            _ => 0,
        };
    }

    /// <summary>
    /// Sets the absolute amount and does not clamp it, so limits are the caller's task. The record
    /// holds the new value before the first event goes out. Energy raises its own event as well as
    /// the general one.
    /// </summary>
    public void UpdateCurrency(eResourceType type, int value)
    {
        var p = Progression;
        switch (type)
        {
            case eResourceType.Money: p.Money = value; break;
            case eResourceType.Energy: p.Energy = value; break;
            case eResourceType.Lamp: p.Lamp = value; break;
            case eResourceType.Dynamite: p.Dynamite = value; break;
            case eResourceType.Paper: p.Paper = value; break;
            case eResourceType.Drinks: p.Drinks = value; break;
        }
        if (type == eResourceType.Energy) EventBus.Emit(EventName.OnUpdateEnergy);
        EventBus.Emit(EventName.OnUpdateCurrency);
        SaveProgression();
    }

    /// <summary>
    /// A negative value subtracts, with no floor at 0; AddMoney and AddPaper apply one.
    /// </summary>
    public void AddCurrency(eResourceType type, int value) => UpdateCurrency(type, GetCurrency(type) + value);

    public bool IsEnoughCurrency(eResourceType type, int valueCompare) => GetCurrency(type) >= valueCompare;

    public void OnEarnResources(eResourceType type, int valueEarn, Action? onEarnSuccess = null)
    {
        UpdateCurrency(type, GetCurrency(type) + valueEarn);
        onEarnSuccess?.Invoke();
    }

    /// <summary>Charges when enough is held, then calls back; otherwise calls the fail action and charges nothing.</summary>
    public void OnSinkResources(eResourceType type, int valueSink, Action? onSinkSuccess, Action? onSinkFail)
    {
        if (Sink(type, valueSink)) onSinkSuccess?.Invoke();
        else onSinkFail?.Invoke();
    }

    /// <summary>As above; when too little is held the toast says which resource is short.</summary>
    public void OnSinkResources(eResourceType type, int valueSink, Action? onSinkSuccess)
    {
        if (Sink(type, valueSink)) onSinkSuccess?.Invoke();
        else FloatNotify.Current?.ShowNotifyNotEnoughResource(type);
    }

    /// <summary>
    /// Checks and charges in one step, so a failed charge leaves the record untouched. With 80
    /// held, a cost of 80 passes and leaves 0, while a cost of 81 returns false. Success callbacks
    /// run after the charge and see the reduced amount.
    /// </summary>
    bool Sink(eResourceType type, int valueSink)
    {
        int held = GetCurrency(type);
        if (held < valueSink) return false;
        UpdateCurrency(type, held - valueSink);
        return true;
    }

    public void ClaimReward(IEnumerable<Reward>? rewards)
    {
        if (rewards is null) return;
        // The amount is read again for each reward, so two rewards of the same type add up. Null
        // entries are skipped.
        foreach (var r in rewards)
            if (r is not null) UpdateCurrency(r.resourceType, GetCurrency(r.resourceType) + r.value);
    }

    public void OnUpdateCurrencyAction() => EventBus.Emit(EventName.OnUpdateCurrency);

    public int GetCurrentMoney() => GetCurrency(eResourceType.Money);
    public bool CheckBuy(int cost) => GetCurrentMoney() >= cost;

    /// <summary>
    /// Money is stored at once (never below 0); a non-shop gain also asks the HUD for its count-up
    /// and coin flight, which only animate.
    /// </summary>
    public void AddMoney(int amount, bool isShop = false, bool isCallUpdate = true)
    {
        // Taken before the change because the HUD counts up from this amount to the new total.
        int held = GetCurrentMoney();
        if (amount < 0) PlaySfx("MinusMoney", 1f);
        // A loss larger than the balance empties it: 30 held and -50 gives 0, not -20.
        int total = Math.Max(held + amount, 0);
        UpdateCurrency(eResourceType.Money, total);
        if (amount > 0 && !isShop)
        {
            GameplayScreen.Live?.AnimateMoneyGain(held, total);
            return;
        }
        // UpdateCurrency has already announced the change, so isCallUpdate controls only a further
        // event. A gain outside the shop returns earlier and never gets here.
        if (isCallUpdate) EventBus.Emit(EventName.OnUpdateCurrency);
    }

    public void SetMoney(int amount)
    {
        UpdateCurrency(eResourceType.Money, amount);
        EventBus.Emit(EventName.OnUpdateCurrency);
    }

    public void AddPaper(int amount, bool isCallUpdate = true)
    {
        UpdateCurrency(eResourceType.Paper, Math.Max(GetCurrency(eResourceType.Paper) + amount, 0));
        if (isCallUpdate) EventBus.Emit(EventName.OnUpdateCurrency);
    }

    /// <summary>
    /// Pays in paper and saves the record. The bag's contents stay as they are, so taking out the
    /// sold item is up to the caller.
    /// </summary>
    public void SellItemInInventory(int money)
    {
        AddPaper(money, true);
        SaveInventory();
    }

    /// <summary>
    /// Pays in money and empties the whole bag, unlike SellItemInInventory. ClearInventory then
    /// saves and announces the empty bag.
    /// </summary>
    public void SellItemInInventoryIgnoreSetData(int money)
    {
        UpdateCurrency(eResourceType.Money, Math.Max(money + GetCurrentMoney(), 0));
        ClearInventory();
    }

    // ---------------------------------------------------------------- energy

    public int GetMaxEnergy() => GetDataByType(StatType.MaxEnergy);

    /// <summary>
    /// Math.Clamp throws when the upper limit is below the lower one, so the maximum is raised to
    /// at least 0 first.
    /// </summary>
    public int GetCurrentEnergy() => Math.Clamp(GetCurrency(eResourceType.Energy), 0, Math.Max(0, GetMaxEnergy()));

    public void AddEnergy(int amount)
    {
        // Starts from the clamped amount, so a stored value above the maximum does not count. With
        // 95 of 100 held, adding 10 gives 105 and is cut to 100, while taking 95 or more gives 0
        // and logs that energy ran out.
        int e = GetCurrentEnergy() + amount;
        int m = GetMaxEnergy();
        int result;
        if (e <= 0)
        {
            FirebaseLogger.LogEvent(LogFirebaseEvent.energy_out);
            result = 0;
        }
        else result = Math.Min(m, e);
        if (amount > 0) FirebaseLogger.LogEvent(LogFirebaseEvent.energy_refill);
        UpdateCurrency(eResourceType.Energy, result);
    }

    /// <summary>
    /// Sets energy to a fifth of the maximum whatever was held before, with the fraction dropped: a
    /// maximum of 104 gives 20.
    /// </summary>
    public void SetEnergyArrested() => UpdateCurrency(eResourceType.Energy, (int)(GetMaxEnergy() * 0.2f));

    /// <summary>
    /// The price of a full refill. Level 1 has a flat price of 4 that the remote discount does not
    /// touch. Above it the price grows with the level and falls by d percent: a value of 5000 at
    /// level 11 gives 5000 * 20 / 1000 = 100, and with d at 50 the result is 50. A missing upgrade
    /// record counts as value 0.
    /// </summary>
    public int GetCostBuyMaxEnergy()
    {
        int level = DataPlayerManager.GetUpgrade(eUpgradeType.Energy, DataUpgrade);
        float v = DataUpgrade.GetDataUpgrade(eUpgradeType.Energy)?.value ?? 0f;
        if (level == 1) return 4;
        int d = RemoteConfigure.CfEnergyPrice;
        return (int)(v * (level + 9) / 1000f * (1f - d / 100f));
    }

    public int PriceEnergyNeeded()
    {
        int max = GetMaxEnergy();
        int missing = max - GetCurrentEnergy();
        // Full energy costs nothing, and the test on max also keeps the division below from
        // dividing by zero.
        if (missing <= 0 || max <= 0) return 0;
        // Charges the missing share of the full price, rounded up and at least 1. With a full
        // price of 50 and 25 of 100 missing, 12.5 becomes 13. The cast to double keeps the
        // division from dropping the fraction before it is rounded.
        return Math.Max(1, (int)Math.Ceiling(GetCostBuyMaxEnergy() * (double)missing / max));
    }

    // ---------------------------------------------------------------- lamps, dynamite, health

    public int GetCurrentLamps() => GetCurrency(eResourceType.Lamp);
    public int GetCurrentDynamite() => GetCurrency(eResourceType.Dynamite);

    public void AddLamps(int amount) => AddBooster(eResourceType.Lamp, amount);
    public void AddDynamite(int amount) => AddBooster(eResourceType.Dynamite, amount);

    /// <summary>
    /// The sign of the amount decides which event is logged: above 0 a purchase, below 0 a use. An
    /// amount of 0 logs neither but still saves and announces.
    /// </summary>
    void AddBooster(eResourceType type, int amount)
    {
        UpdateCurrency(type, GetCurrency(type) + amount);
        if (amount > 0) FirebaseLogger.LogEvent(LogFirebaseEvent.booster_x_buy, type);
        else if (amount < 0) FirebaseLogger.LogEvent(LogFirebaseEvent.booster_x_use, type);
    }

    public int GetCurrentHealth() => 0;

    public void AddHealth(int amount)
    {
        if (amount <= 0)
        {
            Log("Player Die At Out of Health");
            UpdateCurrency(eResourceType.Health, 0);
        }
        else UpdateCurrency(eResourceType.Health, Math.Min(amount, DataPlayerManager.MaxHealth));
        EventBus.Emit(EventName.OnUpdateHealth);
    }

    public void SetHealth(int amount)
    {
        UpdateCurrency(eResourceType.Health, amount);
        EventBus.Emit(EventName.OnUpdateHealth);
    }

    // ---------------------------------------------------------------- bag

    public int TotalInventory
    {
        get
        {
            int total = 0;
            // Counts pieces, not kinds: two of one item and one of another make 3.
            foreach (var c in Progression.DictInventory.Values) total += c;
            return total;
        }
    }

    public int MaxInventory => Progression.MaxInventory;
    public int MaxDrinkInventory => Progression.MaxDrinkInventory;
    /// <summary>
    /// Uses &gt;= so that a bag holding more than its limit also counts as full.
    /// </summary>
    public bool CheckFullInventory => TotalInventory >= MaxInventory;

    /// <summary>Puts one picked-up item into the bag; false (with the notice) when the bag is full.</summary>
    public bool CheckAddInventory(ItemData itemData)
    {
        if (itemData is null) return false;
        // Tested before anything changes, so a refused item keeps its first-pickup flag and gets
        // its announcement later.
        if (TotalInventory >= MaxInventory)
        {
            FloatNotify.Current?.ShowNotify("inventory_not_enough_space");
            return false;
        }
        var name = UIExtension.GetTextValue(itemData.name, StateCapText.None, FormatText.None, "");
        if (itemData.IsFirstPickup)
        {
            FloatNotify.Current?.ShowNotify("new_material_x", StateCapText.None, FormatText.F_String, name);
            // The flag sits on the item record passed in, so the next pickup with the same record
            // takes the ordinary branch.
            itemData.IsFirstPickup = false;
            PlaySfx("UnlockNewItem", 0.8f);
        }
        else
        {
            FloatNotify.Current?.ShowNotify("pick_up_item_x", StateCapText.None, FormatText.F_String, name);
            PlaySfx("GetItem", 2.5f);
        }
        var bag = Progression.DictInventory;
        bag[itemData.id] = bag.TryGetValue(itemData.id, out var c) ? c + 1 : 1;
        // Checked after the item is added, so the tutorial comes with the piece that fills the bag
        // and not with the first refused one. The stored flag keeps it from showing again.
        if (PlayerPrefsUtil.TutCheckFirstInventoryFull == 0 && CheckFullInventory)
        {
            CanvasManager.Instance?.Show<TutorialInventoryFull>();
            PlayerPrefsUtil.TutCheckFirstInventoryFull = 1;
        }
        SaveInventory();
        EventBus.Emit(EventName.OnUpdateCurrency);
        GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
        return true;
    }

    public bool HasItemInInventory(int itemId) => Progression.DictInventory.TryGetValue(itemId, out var c) && c > 0;

    public void RemoveOneItemFromInventory(int itemId)
    {
        var bag = Progression.DictInventory;
        if (!bag.TryGetValue(itemId, out var c) || c <= 0) return;
        // The last piece removes the key, so no entry with a count of 0 is left behind.
        if (c == 1) bag.Remove(itemId);
        else bag[itemId] = c - 1;
        SaveInventory();
        EventBus.Emit(EventName.OnUpdateCurrency);
    }

    /// <summary>
    /// Only raises the count: no capacity check, no save and no event. The caller has to follow up
    /// with SaveInventory, once for a whole batch if there are several.
    /// </summary>
    public void AddInventory(int id)
    {
        var bag = Progression.DictInventory;
        bag[id] = bag.TryGetValue(id, out var c) ? c + 1 : 1;
    }

    public void ClearInventory()
    {
        Progression.DictInventory.Clear();
        SaveInventory();
        EventBus.Emit(EventName.OnUpdateCurrency);
    }

    /// <summary>
    /// Hands out the live dictionary and not a copy. Changes made through it go straight into the
    /// record but are neither saved nor announced until SaveInventory is called.
    /// </summary>
    public Dictionary<int, int> GetInventory() => Progression.DictInventory;

    public void SaveInventory()
    {
        SaveProgression();
        EventBus.Emit(EventName.OnUpdateCurrency);
    }

    // ---------------------------------------------------------------- trade table

    /// <summary>
    /// Moves up to <paramref name="maxToAdd"/> bag items onto the table and spawns them. An item whose
    /// template or record is missing stays in the bag; only what was spawned moves. One boss item stays
    /// in the bag while its job is open.
    /// </summary>
    public List<GameObject> TransferLimitedInventoryToTableAndSpawn(int maxToAdd)
    {
        var result = new List<GameObject>();
        if (maxToAdd < 1) return result;
        var p = Progression;
        var bag = p.DictInventory;
        // The keys are copied because the loop removes and rewrites bag entries as it goes.
        var keys = bag.Keys.ToList();
        // Without a save manager -1 stands for no boss item, and nothing is held back.
        int bossItem = SaveManager.Instance is { } sm ? sm.GetKeyItemBossData() : -1;
        bool bossOpen = p.BossStep == 1;
        int remaining = maxToAdd;
        var loader = LoadResourcesController.Instance;
        var items = DataItem;
        foreach (var key in keys)
        {
            if (remaining < 1) break;
            int count = bag.TryGetValue(key, out var c) ? c : 0;
            // While the boss job is open, 3 boss items give 2 to move, and a single one gives 0
            // and is skipped.
            int movable = key == bossItem && bossOpen ? Math.Max(count - 1, 0) : count;
            if (movable < 1) continue;
            int n = Math.Min(remaining, movable);
            var template = loader != null ? loader.LoadGameItem(key) : LoadResourcesController.LoadCached<GameObject>(ResourcesFolderPath.FOLDER_ITEMS, key.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var record = items.GetItemDataByID(key);
            if (template == null || record is null)
            {
                LogWarning($"item {key} has no template or record; it stays in the bag");
                // The remaining room is not reduced, so items later in the bag can still use it.
                continue;
            }
            int spawned = 0;
            for (int i = 0; i < n; i++)
            {
                GameObject? go = null;
                try { go = SpawnItem(template, record); }
                catch (Exception e) { Debug.LogException(e); }
                // The first failed spawn ends this item, and the counts below use what was really
                // spawned. With 5 in the bag and room for 3, a failure on the second spawn puts 1
                // on the table, leaves 4 in the bag and keeps room for 2 of the next items.
                if (go == null) break;
                result.Add(go);
                curlistTable.Add(go);
                spawned++;
            }
            if (spawned == 0) continue;
            p.DictTable[key] = p.DictTable.TryGetValue(key, out var t) ? t + spawned : spawned;
            int left = count - spawned;
            if (left <= 0) bag.Remove(key);
            else bag[key] = left;
            remaining -= spawned;
        }
        // Saved once after the loop, when bag and table counts agree again, and not after each
        // item.
        SaveInventory();
        SaveTableData();
        return result;
    }

    /// <summary>
    /// Works on counts alone and spawns no objects. Stacks of the same item merge, so 2 on the
    /// table and 3 in the bag give 5 on the table.
    /// </summary>
    public void TransferInventoryToTableData()
    {
        var p = Progression;
        foreach (var (id, count) in p.DictInventory)
            p.DictTable[id] = p.DictTable.TryGetValue(id, out var t) ? t + count : count;
        SaveInventory();
        SaveTableData();
    }

    /// <summary>
    /// Recreates the objects from the saved counts without changing those counts. An item with no
    /// template or record is not spawned, yet its count stays in the save. The returned list is the
    /// tracked one itself, so a caller that edits it edits this manager's list.
    /// </summary>
    public List<GameObject> GenerateStartGameTableData()
    {
        curlistTable.Clear();
        var loader = LoadResourcesController.Instance;
        var items = DataItem;
        foreach (var (id, count) in Progression.DictTable.ToList())
        {
            var template = loader != null ? loader.LoadGameItem(id) : LoadResourcesController.LoadCached<GameObject>(ResourcesFolderPath.FOLDER_ITEMS, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var record = items.GetItemDataByID(id);
            if (template == null || record is null) continue;
            for (int i = 0; i < count; i++)
            {
                var go = SpawnItem(template, record);
                if (go == null) break;
                curlistTable.Add(go);
            }
        }
        return curlistTable;
    }

    /// <summary>An item object for a dug-item template from the pool, loaded with its record, under this manager.</summary>
    GameObject SpawnItem(GameObject template, ItemData record)
    {
        var go = PoolManager.Spawn(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, transform);
        // The object is moved to the parent's origin before LoadData, because the world position
        // that results is passed on to the item.
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.GetComponent<GameItem>()?.LoadData(record, go.transform.position);
        return go;
    }

    public void LoadTableStartGame()
    {
        var list = GenerateStartGameTableData();
        // With nothing on the table there is nothing to place, so no table is looked for.
        if (list.Count == 0) return;
        // The player's own table is preferred. If there is no player, or the value is not a
        // TableController, the cast gives null and the shared instance is used.
        var table = PlayerInteraction.Instance?.TableController as TableController ?? TableController.Instance;
        table?.FillItemsOnStart(list);
    }

    public void ClearTableData()
    {
        Progression.DictTable.Clear();
        SaveTableData();
    }

    /// <summary>
    /// The table counts live in the same record as the bag and the resources, so this saves all of
    /// them together.
    /// </summary>
    public void SaveTableData() => SaveProgression();

    static void PlaySfx(string clip, float volume)
    {
        // Without an audio manager the sound is simply skipped, so money and bag changes also work
        // in a scene that has none.
        var a = AudioManager.Instance;
        if (a != null) a.PlaySFX(clip, volume);
    }
}
