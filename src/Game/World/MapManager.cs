using System.Collections;
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The player's economy as the spawn meter samples it.</summary>
public struct EconomyState
{
    public int coins;
    public int backpackCapacity;
    public int backpackCount;
    public int shovelLevel;
}

/// <summary>A marker for treasure chests.</summary>
public sealed class TreasureChest : Component { }

/// <summary>
/// Dug items: the spawn meter, the live items, the terrain chunk colliders that keep items buried,
/// and the placed lamps.
/// </summary>
public sealed class MapManager : ManagerSingleton<MapManager>
{
    public readonly List<Collider> terranCollider = new();
    public readonly List<GameItem> gameItems = new();
    public DataItem? dataItem;
    public static readonly List<LampControl> allLamps = new();
    float _spawnMeter;
    int _digsSinceLastSpawn;
    public EconomyState CurrentEconomy;
    /// <summary>Where the player stands (the revealed item hops toward it).</summary>
    public Transform? player;

    /// <summary>The tuning record set in the scene; none reads DataManager.SpawnBalance.</summary>
    public SpawnBalanceConfig? spawnBalance;
    SpawnBalanceConfig Balance => spawnBalance ?? DataManager.Instance?.SpawnBalance ?? new SpawnBalanceConfig();

    /// <summary>Sampler of the economy; the default reads the live data.</summary>
    public Func<EconomyState>? economySource;

    public float SpawnMeter => _spawnMeter;
    public int DigsSinceLastSpawn => _digsSinceLastSpawn;

    static MapManager() { World.WorldReset += () => allLamps.Clear(); }

    protected override void OnManagerAwake()
    {
        TerravexHooks.ChunkColliderCreated += AddCollider;
    }

    protected override void OnDestroy()
    {
        TerravexHooks.ChunkColliderCreated -= AddCollider;
        base.OnDestroy();
    }

    /// <summary>True once the map's buried items were loaded.</summary>
    public bool ResourcesLoaded { get; private set; }

    public void LoadResourcesInMap()
    {
        ResourcesLoaded = true;
        gameItems.Clear();
        dataItem = LoadResourcesController.LoadShipped<DataItem>("Configuration/data_item");
        // Chunk objects built during the runtime's initial load were made before we listened.
        RegisterChunkColliders();
        RestoreBuriedItems();
        PlayerHandle.Instance?.LoadLamp();
    }

    public void AddCollider(MeshCollider? collider)
    {
        if (collider == null || terranCollider.Contains(collider)) return;
        terranCollider.Add(collider);
    }

    /// <summary>Registers the colliders of every chunk the voxel systems hold now.</summary>
    public void RegisterChunkColliders()
    {
        foreach (var system in FindObjectsOfType<TerravexSystem>())
            foreach (var mc in system.GetComponentsInChildren<MeshCollider>())
                AddCollider(mc);
    }

    /// <summary>
    /// Forgets the chunk colliders and the saved buried items. The arrest runs it before the terrain is
    /// rebuilt, then registers the rebuilt chunks, so buried items are never checked against no soil.
    /// </summary>
    public void ResetByPrisonerArrested()
    {
        terranCollider.Clear();
        var save = SaveManager.Instance;
        if (save != null && save.Progression.BuriedItems is { Count: > 0 })
        {
            save.Progression.BuriedItems = null;
            save.SaveProgression();
        }
    }

    // ------------------------------------------------------------ spawn rule

    public void SpawnItemAtPosition(Vector3 pos)
    {
        if (Physics.CheckBox(pos, new Vector3(0.3f, 0.1f, 0.3f), Quaternion.Identity, LayerObjects.MASK_ITEM)) return;
        _spawnMeter += 1f / ComputeDigsPerItem(pos.Y);
        _digsSinceLastSpawn++;
        var sb = Balance;
        int step = TutorialManager.TutorialIndex;
        if (!(_spawnMeter >= 1f || _digsSinceLastSpawn >= sb.maxDigsBetween || step == 12)) return;

        var table = dataItem ?? DataManager.Instance?.DataItem;
        ItemData? def = step <= 12 ? table?.GetItemDataByID(10002) : table?.GetItemInRage(pos.Y);
        _digsSinceLastSpawn = 0;
        _spawnMeter = MathF.Max(_spawnMeter - 1f, 0f);
        if (def is null) return;
        var item = Spawn(def, pos, GameItemState.Prepare);
        if (item == null) return;
        if (step <= 28) StartCoroutine(AutoCollectAfterDelay(3f, item));
        SaveBuriedItems();
    }

    GameItem? Spawn(ItemData def, Vector3 pos, GameItemState state)
    {
        var template = LoadResourcesController.LoadCached<GameObject>(ResourcesFolderPath.FOLDER_ITEMS, def.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (template == null) return null;
        var go = PoolManager.Spawn(template, pos, Quaternion.Identity, transform);
        var item = go.GetComponent<GameItem>();
        if (item == null) { PoolManager.Despawn(go); return null; }
        item.LoadData(def, pos);
        if (state != GameItemState.Prepare) item.GameItemState = state;
        gameItems.Add(item);
        return item;
    }

    public float ComputeDigsPerItem(float depthY)
    {
        var sb = Balance;
        CurrentEconomy = economySource?.Invoke() ?? new EconomyState
        {
            shovelLevel = DataPlayerManager.GetUpgrade(eUpgradeType.Shovel),
            backpackCapacity = 30,
            backpackCount = DataManager.Instance?.MaxInventory ?? 5,
            coins = SaveManager.Instance?.Progression.Paper ?? 0,
        };
        return ComputeDigsPerItem(sb, CurrentEconomy, depthY);
    }

    /// <summary>The digs-per-item rule over a tuning record and an economy sample.</summary>
    public static float ComputeDigsPerItem(SpawnBalanceConfig sb, EconomyState e, float depthY)
    {
        float s = 0f;
        if (sb.shovelMaxLevel > sb.shovelMinLevel)
            s = Mathf.Clamp((e.shovelLevel - sb.shovelMinLevel) / (float)(sb.shovelMaxLevel - sb.shovelMinLevel), 0f, 1f);
        float b = 0f;
        if (e.backpackCapacity >= 1) b = Mathf.Clamp(e.backpackCount / (float)e.backpackCapacity, 0f, 1f);
        float bagFactor = sb.bagFillToFactor.Evaluate(b);
        float c = sb.targetCoinsHigh <= sb.targetCoinsLow
            ? 0.5f
            : Mathf.Clamp((e.coins - sb.targetCoinsLow) / (float)(sb.targetCoinsHigh - sb.targetCoinsLow), 0f, 1f);
        float d = 0f;
        if (sb.depthMin != sb.depthMax) d = Mathf.Clamp((depthY - sb.depthMin) / (sb.depthMax - sb.depthMin), 0f, 1f);
        float depthFactor = sb.depthToFactor.Evaluate(d);
        float shovelFactor = sb.shovelFactorRange.x + s * (sb.shovelFactorRange.y - sb.shovelFactorRange.x);
        float coinFactor = sb.coinFactorRange.x + c * (sb.coinFactorRange.y - sb.coinFactorRange.x);
        float r = sb.baseDigsPerItem * shovelFactor * bagFactor * coinFactor * depthFactor;
        // The lower bound wins when the bounds cross.
        return MathF.Max(MathF.Min(r, sb.maxDigsPerItem), sb.minDigsPerItem);
    }

    // ------------------------------------------------------------ reveal

    public void DelayCheckItems() => StartCoroutine(CheckItemsAtEndOfFrame());

    IEnumerator CheckItemsAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        CheckItemsNow();
    }

    /// <summary>Every woken item that no chunk touches any more is revealed.</summary>
    public void CheckItemsNow()
    {
        bool changed = false;
        foreach (var item in gameItems.ToArray())
        {
            if (item == null || item.GameItemState != GameItemState.Normal) continue;
            var mc = item.GetComponentInChildren<MeshCollider>();
            bool touching = IsTerrainTouchingItem(mc);
            item.GameItemState = touching ? GameItemState.Normal : GameItemState.Revealed;
            changed |= !touching;
        }
        if (changed) SaveBuriedItems();
    }

    public bool IsTerrainTouchingItem(Collider? itemCollider)
    {
        if (itemCollider == null) return false;
        var t = itemCollider.transform;
        foreach (var c in terranCollider)
        {
            if (c == null || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            if (Physics.ComputePenetration(itemCollider, t.position, t.rotation, c, c.transform.position, c.transform.rotation, out _, out _))
                return true;
        }
        return false;
    }

    // ------------------------------------------------------------ pick-up

    public void DesSpawnItem(GameItem item)
    {
        if (!gameItems.Remove(item)) return;
        item.OnDesSpawn();
        SaveBuriedItems();
        GameManager.Current?.ShowAdsBreak();
    }

    public IEnumerator AutoCollectAfterDelay(float delay, GameItem gameItem)
    {
        yield return new WaitForSeconds(delay);
        if (gameItem != null && gameItem.gameObject.activeInHierarchy && gameItems.Contains(gameItem) && TutorialManager.TutorialIndex <= 20)
            PlayerInteraction.Instance?.ForceCollectForTutorial(gameItem);
    }

    /// <summary>
    /// A chest's payout: <paramref name="num"/> items drawn for the chest's depth, laid just out of the
    /// chest on the side of <paramref name="dir"/> (the player's position) and revealed, so each hops
    /// toward the player and can be picked up.
    /// </summary>
    public List<ItemData> SpawnItemAtTreasureChest(Vector3 pos, Vector3 dir, int num)
    {
        var list = new List<ItemData>();
        var table = dataItem ?? DataManager.Instance?.DataItem;
        for (int i = 0; i < num && table is not null; i++)
        {
            var d = table.GetItemInRage(pos.Y);
            if (d is not null) list.Add(d);
        }
        var toward = dir - pos;
        toward.Y = 0f;
        var mouth = pos + (toward.LengthSquared() > 1e-6f ? Vector3.Normalize(toward) * 0.35f : Vector3.Zero) + new Vector3(0f, 0.3f, 0f);
        for (int i = 0; i < list.Count; i++)
        {
            // A small ring, so the items do not start inside one another.
            float a = i * 2.39996f;
            var at = mouth + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (0.08f + 0.02f * i) + new Vector3(0f, 0.04f * (i % 3), 0f);
            var item = Spawn(list[i], at, GameItemState.Prepare);
            if (item != null) item.GameItemState = GameItemState.Revealed;
        }
        return list;
    }

    // ------------------------------------------------------------ buried items across restarts

    /// <summary>Writes the items still in the soil (not yet revealed) into the progression.</summary>
    public void SaveBuriedItems()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        List<BuriedItemData>? list = null;
        foreach (var item in gameItems)
        {
            if (item == null || item.Data is null || item.GameItemState == GameItemState.Revealed) continue;
            var p = item.transform.position;
            (list ??= new()).Add(new BuriedItemData { id = item.Data.id, px = p.X, py = p.Y, pz = p.Z, state = (int)item.GameItemState });
        }
        bool had = save.Progression.BuriedItems is { Count: > 0 };
        if (list is null && !had) return;
        save.Progression.BuriedItems = list;
        save.SaveProgression();
    }

    void RestoreBuriedItems()
    {
        var saved = SaveManager.Instance?.Progression.BuriedItems;
        if (saved is null) return;
        var table = dataItem ?? DataManager.Instance?.DataItem;
        foreach (var b in saved.ToArray())
        {
            var def = table?.GetItemDataByID(b.id);
            if (def is null || !float.IsFinite(b.px) || !float.IsFinite(b.py) || !float.IsFinite(b.pz)) continue;
            var state = b.state == (int)GameItemState.Normal ? GameItemState.Normal : GameItemState.Prepare;
            Spawn(def, new Vector3(b.px, b.py, b.pz), state);
        }
    }
}
