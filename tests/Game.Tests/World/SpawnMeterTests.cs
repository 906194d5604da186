/*
 * Checks how MapManager decides whether a dig yields an item, and what becomes of that item
 * afterwards. The table-driven cases call ComputeDigsPerItem directly, while the other tests dig
 * through Scene, which owns a WorldFixture with a two-row item table, and read gameItems,
 * SpawnMeter and DigsSinceLastSpawn. A dig adds 1 / digs-per-item to the meter and an item takes 1
 * out of it; the digs-between limit and the tutorial can bring an item sooner. Colliders that are
 * placed or moved by hand need Physics.SyncTransforms before the map looks at them.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class SpawnMeterTests
{
    /// <summary>A tuning record whose factors are all 1, so the digs per item are the base, clamped.</summary>
    static SpawnBalanceConfig Flat(float digsPerItem, int maxDigsBetween = 100, float min = 0.1f, float max = 100f) => new()
    {
        baseDigsPerItem = digsPerItem,
        maxDigsBetween = maxDigsBetween,
        shovelFactorRange = new Vector2Data(1f, 1f),
        coinFactorRange = new Vector2Data(1f, 1f),
        bagFillToFactor = AnimationCurve.Constant(0f, 1f, 1f),
        depthToFactor = AnimationCurve.Constant(0f, 1f, 1f),
        minDigsPerItem = min,
        maxDigsPerItem = max,
    };

    /// <summary>
    /// The defaults give a bag fill of 5/30 and the lowest shovel level, which the expected values
    /// in the cases below rely on.
    /// </summary>
    static EconomyState Econ(int coins = 0, int bag = 5, int shovel = 1) => new() { coins = coins, backpackCapacity = 30, backpackCount = bag, shovelLevel = shovel };

    /// <summary>
    /// Expected values are written out as products of the factors, with the curves evaluated on the
    /// same record, so changing a curve's shape does not break a case. Changing the default base,
    /// shovel range or coin range does, since 5, 1.15, 0.8 and 0.75 are literals here. A depth of
    /// -0.8 is looked up on its curve at 0.08.
    /// </summary>
    public static TheoryData<string, SpawnBalanceConfig, EconomyState, float, float> DigsPerItemCases()
    {
        var d = new SpawnBalanceConfig();
        // With both targets at 500 there is no span to interpolate over, so the factor has to come
        // from a special case: (0.8 + 1.2) / 2 = 1.0, even with 99999 coins. The wide digs limits
        // keep the clamp from hiding a wrong factor.
        var equalCoins = new SpawnBalanceConfig { targetCoinsLow = 500, targetCoinsHigh = 500, coinFactorRange = new Vector2Data(0.8f, 1.2f), minDigsPerItem = 0.1f, maxDigsPerItem = 100f };
        // Base 5 with min 8 and max 3 tells the clamp order apart: applying the upper bound first
        // and the lower one last gives 8, the reverse order gives 3.
        var crossed = Flat(5f, min: 8f, max: 3f);
        return new()
        {
            // Defaults, level-1 shovel, bag of 5, no paper, at the surface: 5 × 1.15 × bag(5/30) × 0.8 × 1.
            { "defaults", d, Econ(), -0.8f, 5f * 1.15f * d.bagFillToFactor.Evaluate(5f / 30f) * 0.8f * d.depthToFactor.Evaluate(0.08f) },
            // Coin bounds equal: the coin factor is the middle of its range (1.0 here).
            { "equal coin targets", equalCoins, Econ(coins: 99999), 0f,
              equalCoins.baseDigsPerItem * 1.15f * equalCoins.bagFillToFactor.Evaluate(5f / 30f) * 1.0f * equalCoins.depthToFactor.Evaluate(0f) },
            // Bounds that cross: the lower bound wins.
            { "crossed bounds", crossed, Econ(), 0f, 8f },
            { "clamped high", Flat(50f, max: 12f), Econ(), 0f, 12f },
            { "clamped low", Flat(0.5f, min: 2f), Econ(), 0f, 2f },
            // Shovel level past the top clamps the shovel factor at its far end.
            { "shovel past max", new SpawnBalanceConfig { bagFillToFactor = AnimationCurve.Constant(0, 1, 1), depthToFactor = AnimationCurve.Constant(0, 1, 1), coinFactorRange = new Vector2Data(1, 1), minDigsPerItem = 0.1f, maxDigsPerItem = 100f },
              Econ(shovel: 99), 0f, 5f * 0.75f },
        };
    }

    [Theory]
    [MemberData(nameof(DigsPerItemCases))]
    public void Digs_per_item_follow_the_tuning_record(string name, SpawnBalanceConfig sb, EconomyState e, float depth, float expected)
    {
        // The case name is passed as the failure message, so a failing row can be recognised
        // without decoding its records.
        Assert.True(MathF.Abs(MapManager.ComputeDigsPerItem(sb, e, depth) - expected) < 1e-4f, name);
    }

    /// <summary>
    /// Owns the fixture of one test, so it has to be disposed. Step 29 is the default because it
    /// lies past the tutorial, where the meter alone governs the digs. Both items span depths 100
    /// to -100, so depth rules neither out, and only the coin has a rate above 0.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly WorldFixture W;
        /// <summary>
        /// Number of digs made so far; it moves each dig 3 units further along x, well clear of
        /// earlier items of radius 0.1. Digging twice at one spot could meet a lying item, and such
        /// a dig does not count.
        /// </summary>
        int _n;
        public Scene(SpawnBalanceConfig sb, int tutorialStep = 29)
        {
            W = new WorldFixture(tutorialStep);
            Resources.RegisterTemplate("Items/10002", () => Template("Tut"));
            // An id no shipped row uses: templates outlive a test, and other tests count on shipped ids having none.
            Resources.RegisterTemplate("Items/777105", () => Template("Coin"));
            W.Map.dataItem = new DataItem
            {
                itemDatas = new[]
                {
                    new ItemData { id = 10002, name = "tut", rangeTop = 100, rangeBot = -100, rate = 0, moneyType = eResourceType.Inventory },
                    new ItemData { id = 777105, name = "coin", rangeTop = 100, rangeBot = -100, rate = 1, moneyType = eResourceType.Inventory },
                },
            };
            W.Map.spawnBalance = sb;
        }

        static GameObject Template(string name)
        {
            var go = new GameObject(name) { layer = LayerObjects.LAYER_ITEM };
            go.AddComponent<SphereCollider>().radius = 0.1f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<GameItem>();
            return go;
        }

        /// <summary>One dig at a fresh spot; true when it spawned an item.</summary>
        public bool Dig()
        {
            // Success is judged by growth of the list, so this holds only while nothing is
            // collected during the call. The sync afterwards puts the new item's collider in place
            // for later checks.
            int before = W.Map.gameItems.Count;
            W.Map.SpawnItemAtPosition(new Vector3(3f * _n++, -2f, 10f));
            Physics.SyncTransforms();
            return W.Map.gameItems.Count > before;
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Digs in order, once per character, and draws an item as x and an empty dig as a dot; the
    /// scene's meter carries over from one character to the next.
    /// </summary>
    static string Pattern(Scene s, int digs) => string.Concat(Enumerable.Range(0, digs).Select(_ => s.Dig() ? "x" : "."));

    [Theory]
    [InlineData(4f, 100, "...x...x...x")]   // every 4th dig
    [InlineData(4f, 3, "..x..x..x..x")]     // the digs-between limit comes first
    [InlineData(0.5f, 100, "xxxxxxxxxxxx")] // below 1: the part above 1 is kept for the next dig
    [InlineData(2.5f, 100, "..x.x..x.x..")] // 0.4 a dig: 1.2 leaves 0.2, then 1.0 leaves 0
    public void Items_come_at_the_rate_the_meter_allows(float digsPerItem, int maxBetween, string expected)
    {
        using var s = new Scene(Flat(digsPerItem, maxBetween));
        Assert.Equal(expected, Pattern(s, expected.Length));
    }

    [Fact]
    public void The_digs_between_limit_empties_a_meter_that_was_three_quarters_full()
    {
        using var s = new Scene(Flat(4f, 3));
        // Two digs at 1/4 each leave 0.5. The third brings only 0.75, which is short of 1, so the
        // item it yields can come only from the limit of 3.
        s.Dig(); s.Dig();
        Assert.Equal(0.5f, s.W.Map.SpawnMeter, 4);
        Assert.True(s.Dig());
        Assert.Equal(0f, s.W.Map.SpawnMeter, 4); // 0.75 − 1, never below 0
        Assert.Equal(0, s.W.Map.DigsSinceLastSpawn);
    }

    [Fact]
    public void At_tutorial_step_12_every_dig_spawns_the_tutorial_item()
    {
        // At 10 digs per item the meter would reach just 0.4 in four digs, so four items show that
        // this step bypasses it. The tutorial row has rate 0, yet its id is the one expected.
        using var s = new Scene(Flat(10f), tutorialStep: 12);
        Assert.Equal("xxxx", Pattern(s, 4));
        Assert.All(s.W.Map.gameItems, i => Assert.Equal(10002, i.Data!.id));
    }

    [Fact]
    public void A_dig_beside_a_lying_item_moves_no_meter()
    {
        using var s = new Scene(Flat(4f));
        // The lying sphere's surface is 0.1 from the dig point. It is not added to gameItems, so
        // the map can notice it only through its collider and layer, which is why the sync comes
        // before the dig. A counted dig would have left the meter at 0.25.
        var lying = new GameObject("Lying") { layer = LayerObjects.LAYER_ITEM };
        lying.transform.position = new Vector3(0.2f, -2f, 10f);
        lying.AddComponent<SphereCollider>().radius = 0.1f;
        Physics.SyncTransforms();
        s.W.Map.SpawnItemAtPosition(new Vector3(0f, -2f, 10f));
        Assert.Equal(0f, s.W.Map.SpawnMeter);
        Assert.Equal(0, s.W.Map.DigsSinceLastSpawn);
    }

    [Fact]
    public void Items_spawned_in_the_tutorial_are_collected_after_3_s_and_later_ones_are_not()
    {
        // At one dig per item both digs are sure to spawn, so the two halves differ only in the
        // tutorial step. Running 3.2 s leaves a small margin over the 3 s delay; the second item
        // must still be lying there after the same wait.
        using var s = new Scene(Flat(1f), tutorialStep: 13);
        s.W.Host.Step();
        Assert.True(s.Dig());
        s.W.Host.RunSeconds(3.2f);
        Assert.Empty(s.W.Map.gameItems);
        Assert.Equal(1, s.W.Data.TotalInventory);

        TutorialManager.TutorialIndex = 29;
        Assert.True(s.Dig());
        s.W.Host.RunSeconds(3.2f);
        Assert.Single(s.W.Map.gameItems);
    }

    [Fact]
    public void A_woken_item_stays_buried_while_a_chunk_touches_it_and_is_revealed_once_free()
    {
        using var s = new Scene(Flat(1f));
        var soil = new GameObject("Chunk") { layer = LayerObjects.LAYER_TERRAIN };
        soil.transform.position = new Vector3(0f, -2f, 10f);
        var mesh = Primitives.Box(Vector3.One);
        var mc = soil.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        s.W.Map.AddCollider(mc);
        // Spawned on the dug surface: half in the soil.
        var item = MakeItem(s, new Vector3(0f, -1.5f, 10f));
        // Normal is the woken state: the item is now eligible to be revealed, but the check must
        // leave it kinematic while it overlaps the chunk, whose top is at -1.5.
        item.GameItemState = GameItemState.Normal;
        s.W.Map.CheckItemsNow();
        Assert.Equal(GameItemState.Normal, item.GameItemState);
        Assert.True(item.GetComponent<Rigidbody>()!.isKinematic);

        // Lowering the chunk by 5 puts its top at -6.5, clear of the item. Without the sync the
        // next check would still find the collider at its old place.
        soil.transform.position += new Vector3(0f, -5f, 0f);
        Physics.SyncTransforms();
        s.W.Map.CheckItemsNow();
        Assert.Equal(GameItemState.Revealed, item.GameItemState);
        Assert.False(item.GetComponent<Rigidbody>()!.isKinematic);
    }

    /// <summary>
    /// Places an item without the dig and the meter, so its position is exact. It must be added to
    /// gameItems by hand for CheckItemsNow to visit it, and it starts kinematic so that a later
    /// non-kinematic body proves the reveal.
    /// </summary>
    static GameItem MakeItem(Scene s, Vector3 pos)
    {
        var go = new GameObject("Item") { layer = LayerObjects.LAYER_ITEM };
        go.transform.position = pos;
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = Primitives.Box(new Vector3(0.2f, 0.2f, 0.2f));
        mc.convex = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        var item = go.AddComponent<GameItem>();
        item.LoadData(new ItemData { id = 777105, name = "coin" }, pos);
        s.W.Map.gameItems.Add(item);
        Physics.SyncTransforms();
        return item;
    }

    [Fact]
    public void The_arrest_wipe_forgets_chunk_colliders_and_buried_items()
    {
        using var s = new Scene(Flat(1f));
        s.Dig();
        s.W.Map.SaveBuriedItems();
        // Confirms that a record exists before the wipe; otherwise the final null check would pass
        // without anything having been cleared.
        Assert.NotNull(s.W.Save.Progression.BuriedItems);
        s.W.Map.AddCollider(new GameObject("C").AddComponent<MeshCollider>());
        s.W.Map.ResetByPrisonerArrested();
        Assert.Empty(s.W.Map.terranCollider);
        Assert.Null(s.W.Save.Progression.BuriedItems);
    }
}
