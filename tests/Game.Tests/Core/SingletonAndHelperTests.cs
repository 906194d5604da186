/*
 * Tests the game's shared helpers: the three singleton bases, text, list and timer helpers, the
 * serializable containers, and the stored preferences. Tests that touch the world open a
 * GameFixture and move time on through its host, because destruction and timers are checked only
 * after frames have run. The pure text tables need no fixture. The small types declared first
 * exist so that the bases and enum helpers can be tested apart from the game's own classes.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

/// <summary>
/// One empty type for each base. The bases differ in what a lookup does when no instance exists:
/// the first creates one, while the other two return null.
/// </summary>
public sealed class TestWorldManager : SingletonMono<TestWorldManager> { }
public sealed class TestSceneManager : ManagerSingleton<TestSceneManager> { }
public sealed class TestKeeper : SingletonMonoDontDestroy<TestKeeper> { }
/// <summary>
/// The names cover the splitting cases: an underscore, a capital inside the name, and a digit
/// before a capital.
/// </summary>
public enum SampleTag { Storage_Floor, MaxEnergy, DrinkInventory, Dig5Meters }

public class SingletonTests
{
    [Fact]
    public void Lookup_creates_one_object_named_after_the_type_and_a_duplicate_destroys_itself()
    {
        using var f = new GameFixture();
        var a = TestWorldManager.Instance;
        Assert.NotNull(a);
        Assert.Equal("TestWorldManager", a!.gameObject.name);
        Assert.Same(a, TestWorldManager.Instance);

        var dupObject = new GameObject("Copy");
        dupObject.AddComponent<TestWorldManager>();
        f.Host.Step();
        // The variable still holds a reference, so this relies on the engine's own == operator,
        // which treats a destroyed object as null. Assert.Null would look at the reference and
        // fail.
        Assert.True(dupObject == null);
        Assert.Same(a, TestWorldManager.Instance);
        Assert.False(TestWorldManager.IsNull);
    }

    [Fact]
    public void After_destroy_the_next_lookup_finds_or_creates_another()
    {
        using var f = new GameFixture();
        var first = TestWorldManager.Instance!;
        EngineObject.Destroy(first.gameObject);
        f.Host.Step();
        // Must be read before Instance, since the lookup on the next line creates a new object.
        Assert.True(TestWorldManager.IsNull);
        var second = TestWorldManager.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);

        var scene = new GameObject("SceneCopy").AddComponent<TestSceneManager>();
        Assert.Same(scene, TestSceneManager.Instance);
        EngineObject.Destroy(scene.gameObject);
        f.Host.Step();
        Assert.Null(TestSceneManager.Instance); // the published base never creates one
    }

    [Fact]
    public void Nothing_is_created_while_quitting_or_while_a_scene_unloads()
    {
        using var f = new GameFixture();
        // Loading scene B destroys the watcher from scene A, and its OnDestroy asks for the
        // singleton in the middle of the unload.
        SceneManager.Register(0, "A", _ => new GameObject("Watcher").AddComponent<UnloadProbe>());
        SceneManager.Register(1, "B", _ => { });
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(1);
        // Without this check the next one would prove nothing: Seen is also null if the probe was
        // never destroyed.
        Assert.True(UnloadProbe.Ran);
        Assert.Null(UnloadProbe.Seen);
        Assert.Null(GameObject.Find("TestWorldManager"));

        f.Host.World.SendQuit();
        Assert.Null(TestWorldManager.Instance);
        Assert.Null(GameObject.Find("TestWorldManager"));
    }

    sealed class UnloadProbe : Component
    {
        public static bool Ran;
        public static TestWorldManager? Seen;
        /// <summary>
        /// The results are static, so they are cleared here to keep those of an earlier probe from
        /// counting.
        /// </summary>
        protected override void Awake() { Ran = false; Seen = null; }
        protected override void OnDestroy() { Ran = true; Seen = TestWorldManager.Instance; }
    }

    [Fact]
    public void Dont_destroy_base_returns_none_after_any_destruction()
    {
        using var f = new GameFixture();
        Assert.Null(TestKeeper.Instance); // no scene copy and no template
        var k = new GameObject("Keeper").AddComponent<TestKeeper>();
        Assert.Same(k, TestKeeper.Instance);
        EngineObject.Destroy(k.gameObject);
        f.Host.Step();
        // A live copy exists again, yet the lookup still gives null: destroying the first one ends
        // lookups for the type instead of only dropping the old reference.
        new GameObject("Keeper2").AddComponent<TestKeeper>();
        Assert.Null(TestKeeper.Instance);
    }
}

public class HelperTests
{
    /// <summary>
    /// Amounts below 10,000 stay plain, so 9,999 does not become 9K. Above that the division drops
    /// the remainder: 1,500,000 gives 1M and 999,999 gives 999K, never rounded up. Billions are the
    /// largest unit, which is why long.MaxValue keeps ten digits.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-25L, "-25")]
    [InlineData(9_999L, "9999")]
    [InlineData(10_000L, "10K")]
    [InlineData(999_999L, "999K")]
    [InlineData(1_000_000L, "1M")]
    [InlineData(1_500_000L, "1M")]
    [InlineData(999_999_999L, "999M")]
    [InlineData(2_000_000_000L, "2B")]
    [InlineData(long.MaxValue, "9223372036B")]
    public void ConvertMoneyToString_table(long money, string text) => Assert.Equal(text, HelperImmortal.ConvertMoneyToString(money));

    [Theory]
    [InlineData(SampleTag.MaxEnergy, StringCase.TitleCase, "Max Energy")]
    [InlineData(SampleTag.MaxEnergy, StringCase.LowerCase, "max energy")]
    [InlineData(SampleTag.MaxEnergy, StringCase.UpperCase, "MAX ENERGY")]
    [InlineData(SampleTag.DrinkInventory, StringCase.LowerCase, "drink inventory")]
    public void ToReadableString_table(SampleTag v, StringCase c, string expected) => Assert.Equal(expected, v.ToReadableString(c));

    [Fact]
    public void Enum_text_helpers()
    {
        Assert.Equal("drink_inventory", SampleTag.DrinkInventory.ToSnakeCase());
        // The digit stays with the word before it, and only the capital M starts a new one.
        Assert.Equal("dig5_meters", SampleTag.Dig5Meters.ToSnakeCase());
        Assert.Equal("Storage Floor", SampleTag.Storage_Floor.ToFormattedString(true));
        Assert.Equal("Storage_Floor", SampleTag.Storage_Floor.ToFormattedString(false));
        Assert.Equal("", ((Enum?)null).ToSnakeCase());
    }

    [Fact]
    public void Choose_and_shuffle()
    {
        using var f = new GameFixture();
        // With no weight to draw on, the choice falls to the last index, here 2 of 0 to 2.
        Assert.Equal(2, Extensions.Choose(new[] { 0f, 0f, 0f }));
        TunnelRun.Engine.Random.InitState(5);
        // Weights 1 and 3 give index 0 a quarter of the draws, about 1000 of 4000. The band of 150
        // either way is more than five standard deviations wide, so it catches wrong weighting and
        // not ordinary chance.
        int zeros = Enumerable.Range(0, 4000).Count(_ => Extensions.Choose(new[] { 1f, 3f }) == 0);
        Assert.InRange(zeros, 850, 1150);

        for (int i = 0; i < 20; i++)
        {
            // Two different items have just one other order, so the result is known exactly
            // despite the shuffle.
            var two = new List<int> { 1, 2 };
            two.ShuffleGuaranteedDifferent();
            Assert.Equal(new[] { 2, 1 }, two);
            var many = Enumerable.Range(0, 6).ToList();
            many.ShuffleGuaranteedDifferent();
            Assert.NotEqual(Enumerable.Range(0, 6), many);
        }
        // Equal items can never come out in a different order, so the helper has to give up here
        // instead of shuffling forever.
        var same = new List<int> { 4, 4, 4 };
        same.ShuffleGuaranteedDifferent();
        Assert.Equal(new[] { 4, 4, 4 }, same);
    }

    [Fact]
    public void Replace_helpers()
    {
        var l = new List<int> { 1, 2, 1, 3 };
        // The cast picks the sequence version, which replaces each match in its result and leaves
        // the list alone. The list version below changes the first match in place and returns its
        // index, or -1 if there is none.
        Assert.Equal(new[] { 9, 2, 9, 3 }, ((IEnumerable<int>)l).Replace(1, 9));
        Assert.Equal(0, l.Replace(1, 5));
        Assert.Equal(-1, l.Replace(42, 5));
        l.ReplaceAll(1, 7);
        Assert.Equal(new[] { 5, 2, 7, 3 }, l);
        // Replacing a value with itself must end; a loop that searched until no match was left
        // would never finish.
        l.ReplaceAll(7, 7);
        Assert.Equal(new[] { 5, 2, 7, 3 }, l);
        var ex = Assert.Throws<ArgumentNullException>(() => ((List<int>)null!).ReplaceAll(1, 2));
        Assert.Equal("source", ex.ParamName);
        Assert.Equal(2, new[] { 5, 6, 7 }.IndexOf(x => x == 7));
        Assert.Equal(-1, new[] { 5 }.IndexOf(x => x == 7));
    }

    [Fact]
    public void Delay_and_counters_run_in_game_time()
    {
        using var f = new GameFixture();
        int calls = 0;
        HelperImmortal.Delay(0.5f, () => calls++);
        Assert.NotNull(GameObject.Find("ImmortalObject"));
        // With game time stopped, two seconds of frames must not bring the callback closer. After
        // that 0.45 s is still short of the 0.5 s delay, and another 0.1 s passes it.
        Time.timeScale = 0f;
        f.Host.RunSeconds(2f);
        Assert.Equal(0, calls);
        Time.timeScale = 1f;
        f.Host.RunSeconds(0.45f);
        Assert.Equal(0, calls);
        f.Host.RunSeconds(0.1f);
        Assert.Equal(1, calls);

        int done = 0;
        // The steps of 10, 100 and 1 make the sum show which callbacks ran: a final 1 means only
        // the third did, and only once.
        var paused = HelperImmortal.CreateCounter(0.2f, () => done += 10);
        var cancelled = HelperImmortal.CreateCounter(0.2f, () => done += 100);
        var runs = HelperImmortal.CreateCounter(0.2f, () => done += 1);
        paused.IsPause = true;
        cancelled.Cancel();
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1, done);
        // Timer holds the time left. The counter was paused before any frame ran, so it still has
        // nearly its full 0.2 s.
        Assert.True(paused.Timer > 0.19f);
        Assert.Equal(1, HelperImmortal.CounterCount); // only the paused one is left
        // The finished counter still converts to true, so this conversion does not tell whether a
        // counter is running.
        Assert.True(runs);
    }
}

public class ContainerTests
{
    [Fact]
    public void Dict_mirrors_itself_into_its_pair_list()
    {
        using var f = new GameFixture();
        var d = new Dict<int, string>();
        for (int i = 0; i < 5; i++) d.Add(i, "v" + i);
        // Fills the pair list with five entries before three are removed, so the JSON below is
        // right only if the list is rebuilt on each serialization and not appended to or left
        // stale.
        d.OnBeforeSerialize();
        Assert.Equal(5, d.list.Count);
        for (int i = 2; i < 5; i++) d.Remove(i);
        var json = JsonUtility.ToJson(d);
        Assert.Equal("""{"list":[{"key":0,"value":"v0"},{"key":1,"value":"v1"}]}""", json);

        // When stored pairs repeat a key, the first one wins. Adding an existing key later behaves
        // alike: it logs an error and keeps the old value instead of throwing.
        var back = JsonUtility.FromJson<Dict<int, string>>("""{"list":[{"key":3,"value":"first"},{"key":3,"value":"second"}]}""");
        Assert.Equal("first", back[3]);

        var errors = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogReceived += Sink;
        try { back.Add(3, "again"); }
        finally { Debug.LogReceived -= Sink; }
        Assert.Equal("first", back[3]);
        Assert.Contains("The dictionary already contains the key 3", errors);
        // Removal by pair looks at the key alone, so a value that does not match still removes the
        // entry.
        Assert.True(back.Remove(new KeyValuePair<int, string>(3, "not the stored value")));
        Assert.Empty(back);
    }

    [Fact]
    public void SerializableDictionary_pairs_lists_by_position()
    {
        // Three keys meet two values, so the unpaired "c" is dropped.
        var s = new StringIntDictionary();
        s.keys.AddRange(new[] { "a", "b", "c" });
        s.values.AddRange(new[] { 1, 2 });
        s.OnAfterDeserialize();
        Assert.Equal(2, s.Count);
        s.keys.Clear(); s.values.Clear();
        s.keys.AddRange(new[] { "x", "x" });
        s.values.AddRange(new[] { 1, 2 });
        s.OnAfterDeserialize();
        // Here the last of two equal keys wins, the opposite of Dict above.
        Assert.Equal(2, s["x"]);
    }

    interface IProbe { }
    sealed class Probe : Component, IProbe { }
    sealed class Other : Component { }

    [Fact]
    public void InterF_hands_out_only_the_interface()
    {
        using var f = new GameFixture();
        var i = new InterF<IProbe>();
        Assert.Null(i.Interface);
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        i.Component = p;
        // Other does not implement the interface, so the assignment is ignored and the earlier
        // component stays.
        i.Component = go.AddComponent<Other>();
        Assert.Same(p, i.Component);
        Assert.Same(p, i.Interface);
    }
}

public class PreferenceTests
{
    [Fact]
    public void Fresh_install_defaults_and_stored_oddities()
    {
        using var f = new GameFixture();
        Assert.True(PlayerPrefsUtil.IsSoundEnable);
        Assert.True(PlayerPrefsUtil.IsMusicEnable);
        Assert.True(DataPlayerManager.GetSetting(eSettingElement.Vibration));
        Assert.Equal(6f, DataPlayerManager.RotateSpeed);
        Assert.Equal(0, PlayerPrefsUtil.TutCheckFirstInventoryFull);
        Assert.False(PlayerPrefsUtil.IsShowPopupWelcome);
        // A stored 2 reads as off, so the switch is not a plain test for nonzero.
        PlayerPrefs.SetInt("is_sound_enable", 2);
        Assert.False(PlayerPrefsUtil.IsSoundEnable);
        Assert.Equal(-1, DataPlayerManager.GetRes(eResourceType.Lamp));
    }

    [Theory]
    [InlineData(15f, 10f)]
    [InlineData(1f, 2f)]
    [InlineData(7.5f, 7.5f)]
    public void Rotate_speed_is_clamped_on_write(float written, float stored)
    {
        using var f = new GameFixture();
        DataPlayerManager.RotateSpeed = written;
        Assert.Equal(stored, PlayerPrefs.GetFloat("game_rotate_speed", 0));
        // Writing past the property shows that the 2 to 10 limit applies on write only: a stored
        // 40 is read back unchanged.
        PlayerPrefs.SetFloat("game_rotate_speed", 40f);
        Assert.Equal(40f, DataPlayerManager.RotateSpeed);
    }

    [Fact]
    public void Lamp_data_round_trip()
    {
        using var f = new GameFixture();
        DataPlayerManager.LoadLampData();
        Assert.Null(DataPlayerManager.lampData);
        // Saving takes its lamps from MapManager.allLamps and not from lampData, so an empty map
        // stores an empty array even though lampData is null.
        DataPlayerManager.SaveLampData();
        Assert.Equal("[]", PlayerPrefs.GetString("lamp_data", "?"));
        var lamp = new GameObject("Lamp");   // a lamp placed in the map
        lamp.transform.position = new(1, -2, 3.5f);
        lamp.transform.eulerAngles = new(0, 90, 0);
        MapManager.allLamps.Add(lamp.AddComponent<LampControl>());
        DataPlayerManager.SaveLampData();
        Assert.Equal("""[{"px":1,"py":-2,"pz":3.5,"rx":0,"ry":90,"rz":0}]""", PlayerPrefs.GetString("lamp_data", ""));
        // Cleared so that the value checked below can only come from the stored text.
        DataPlayerManager.lampData = null;
        DataPlayerManager.LoadLampData();
        Assert.Equal(3.5f, DataPlayerManager.lampData![0].pz);
    }
}
