/*
 * Checks the JSON saves byte for byte, and which contents SaveSystem.Save lets become the backup.
 * Rich and Missions build the records, with the awkward values the custom converters must handle.
 * The reference is s_builtInMaps, the save settings with those converters taken off: a record is
 * written both ways and the texts must match, then read both ways and compared again. Two further
 * tests repeat saves until nothing new is allocated and then check that the last ones really
 * reached the disk.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

/// <summary>
/// Saves one after another: the file written just before becomes the backup without being read back as a
/// record, while anything else found on disk is judged as a record first, and the bytes stay those of
/// serialising the record to text.
/// </summary>
public class SaveRotationTests
{
    const string Key = "Progression.es3";
    const string Bak = "Progression.bak";

    /// <summary>
    /// Fills the members that have converters of their own: both int maps, the furniture list with
    /// its transforms, and the buried items. A negative key, int.MaxValue and floats such as 1e-7f,
    /// which need an exponent, are there to bring out differences in number format.
    /// </summary>
    static ProgressionContainer Rich(int money)
    {
        var p = new ProgressionContainer { Money = money, gameState = GameState.Lunch, isRugClose = false };
        p.DictInventory[12] = 3;
        p.DictInventory[-4] = int.MaxValue;
        p.DictTable[7] = 1;
        p.FurnitureDatas.Add(new DecorData { FurnitureID = 3, IsPlaced = true, Transform = new TransformData(new Vector3(1.5f, -0.1f, 1e-7f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f)) });
        p.BuriedItems = [new BuriedItemData()];
        return p;
    }

    /// <summary>
    /// Goes from record to string to UTF-8 bytes, the long way round, as the yardstick for what
    /// Save puts on disk.
    /// </summary>
    static byte[] AsText(object record, Type type) => new UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(record, type, SaveSystem.Settings));

    /// <summary>
    /// Names of cases; each test's switch builds the record and picks its file. Missions is the
    /// default arm there, so a name added here without an arm of its own would test the missions
    /// again.
    /// </summary>
    public static TheoryData<string> Records => new() { "progression", "settings", "minigames", "missions" };

    [Theory]
    [MemberData(nameof(Records))]
    public void Saved_bytes_are_those_of_the_record_as_text_and_a_second_save_backs_up_the_first(string which)
    {
        using var f = new GameFixture();
        (string key, object first, object second, Type type) = which switch
        {
            "progression" => ("Progression.es3", (object)Rich(11), (object)Rich(22), typeof(ProgressionContainer)),
            "settings" => ("SettingMenu.es3", (object)new SettingsContainer { MouseSensitivity = 0.1f, LanguageSetting = 3 }, (object)new SettingsContainer { FOV = 75 }, typeof(SettingsContainer)),
            "minigames" => ("MiniGameData.es3", (object)new MiniGameData { ArmWrestlingWinStreak = 4 }, (object)new MiniGameData { ArmWrestlingTut = 1 }, typeof(MiniGameData)),
            _ => ("Missions.es3", (object)new MissionContainer(), (object)new MissionContainer { current = 2 }, typeof(MissionContainer)),
        };
        Assert.True(Save(key, first, type));
        Assert.Equal(AsText(first, type), File.ReadAllBytes(f.MapFile(key)));
        Assert.True(Save(key, second, type));
        Assert.Equal(AsText(second, type), File.ReadAllBytes(f.MapFile(key)));
        // The backup holds the first save's bytes unchanged, although the first record was never
        // serialised again by the second save.
        Assert.Equal(AsText(first, type), File.ReadAllBytes(SaveSystem.BackupPath(f.MapFile(key))));
    }

    /// <summary>
    /// Recovers the compile-time type from an object, so that Save is called for the concrete
    /// record and not for object. The type argument serves the error message alone.
    /// </summary>
    static bool Save(string key, object record, Type type) => record switch
    {
        ProgressionContainer p => SaveSystem.Save(key, p),
        SettingsContainer s => SaveSystem.Save(key, s),
        MiniGameData m => SaveSystem.Save(key, m),
        MissionContainer m => SaveSystem.Save(key, m),
        _ => throw new ArgumentException(type.Name),
    };

    // Saves of Money 1 and 2, then the main file is changed behind the save system's back, then Money 3 is saved.
    // Expected: the backup's Money afterwards (0: no backup).
    [Theory]
    [InlineData("untouched", 2)]
    [InlineData("damaged", 1)]            // a damaged main never becomes the backup
    [InlineData("truncated", 1)]          // a prefix of what was written
    [InlineData("extended", 1)]           // what was written, then more
    [InlineData("replaced by a good record", 77)]   // another writer's good record is backed up as before
    [InlineData("deleted", 1)]
    public void Backup_after_the_main_file_changed_between_saves(string change, int backupMoney)
    {
        using var f = new GameFixture();
        // After these two saves the main file holds 2 and the backup 1. An expected backup of 1
        // therefore means the third save left the backup alone, 2 that it took the main file, and
        // 77 that it took the other writer's record.
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 1 }));
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 2 }));
        var written = File.ReadAllBytes(f.MapFile(Key));
        switch (change)
        {
            // One byte is changed in place, so the length still equals that of the last save and a
            // check of sizes alone would miss the damage.
            case "damaged": written[written.Length / 2] = (byte)'{'; File.WriteAllBytes(f.MapFile(Key), written); break;
            // The last three bytes go, and with them the closing brace, so what remains matches
            // the last save as far as it goes but is no record.
            case "truncated": File.WriteAllBytes(f.MapFile(Key), written[..^3]); break;
            case "extended": File.WriteAllBytes(f.MapFile(Key), [.. written, (byte)','] ); break;
            case "replaced by a good record": f.WriteMapFile(Key, "{ \"Money\": 77 }"); break;
            case "deleted": File.Delete(f.MapFile(Key)); break;
        }

        // Has to succeed in each case, even with no main file to rotate.
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 3 }));

        Assert.Equal(3, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Key))!.Money);
        Assert.Equal(backupMoney, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak))!.Money);
        // and the save after that backs up the record just written
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 4 }));
        // Whatever was found on disk before, the third save's own bytes are now in the main file,
        // so the fourth save backs up 3.
        Assert.Equal(3, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak))!.Money);
    }

    [Fact]
    public void A_backup_restored_by_a_load_is_judged_again_before_it_is_backed_up()
    {
        using var f = new GameFixture();
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 1 }));
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 2 }));
        // Cuts the main file off after the colon, so the load has to fall back to the backup with
        // Money 1.
        f.WriteMapFile(Key, "{ \"Money\": ");
        Assert.Equal(1, SaveSystem.Load<ProgressionContainer>(Key).Money);   // main restored from the backup

        // The main file now holds the restored record of Money 1, while the last bytes Save itself
        // wrote were those of Money 2. The two differ, so the file must be read as a record before
        // it may become the backup.
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 5 }));
        Assert.Equal(1, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak))!.Money);
        Assert.Equal(5, SaveSystem.Load<ProgressionContainer>(Key).Money);
    }

    [Fact]
    public void Saves_of_a_known_record_neither_read_the_old_file_nor_make_its_text_once_warm()
    {
        using var f = new GameFixture();
        var p = Rich(19);   // the longest text below: the kept copy of the last bytes has grown to it
        // The first save makes the main file, the second the first backup, and the third already
        // runs the path that is measured.
        for (int i = 0; i < 3; i++) Assert.True(SaveSystem.Save(Key, p));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Money runs from 0 to 19, never longer than the warm-up's 19, so no buffer has to grow.
        // The results of these saves are not checked here; the loads below do that, finding 19 in
        // the main file and 18, the save before it, in the backup.
        for (int i = 0; i < 20; i++) { p.Money = i; SaveSystem.Save(Key, p); }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // re-reading and parsing the previous file made about 80 KB a save, its text about 10 KB, the serializer's
        // boxed dictionary enumerators about 300 B
        Assert.True(made == 0, $"{made / 20} B a save");
        Assert.Equal(19, SaveSystem.Load<ProgressionContainer>(Key).Money);
        Assert.Equal(18, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak))!.Money);
    }

    // The serializer's own forms, as saves were written before the members' own writers.
    static readonly JsonSerializerOptions s_builtInMaps = new(SaveSystem.Settings)
    {
        TypeInfoResolver = SaveSystem.Settings.TypeInfoResolver!.WithAddedModifier(static info =>
        {
            // Clearing CustomConverter sends the property back to the serializer's own handling of
            // its type. A new custom converter has to be named in this list too, or the reference
            // would use it as well and the comparisons would test it against itself.
            foreach (var p in info.Properties)
                if (p.CustomConverter is IntMapJsonConverter or TransformJsonConverter or DecorListJsonConverter or BuriedListJsonConverter or MissionStatesJsonConverter or IntListJsonConverter)
                    p.CustomConverter = null;
        }),
    };

    public static TheoryData<string> Nested => new() { "new game", "rich", "odd floats", "nulls inside" };

    [Theory]
    [MemberData(nameof(Nested))]
    public void The_progressions_nested_members_are_saved_in_the_serializers_own_form_and_read_back(string which)
    {
        // "new game" and "rich" have no arm below and are used as built here; the other two add to
        // the rich record.
        var p = which == "new game" ? new ProgressionContainer() : Rich(9);
        switch (which)
        {
            case "odd floats":
                // NaN and the infinities are not JSON numbers and depend on the options' number
                // handling, while -0f must keep its sign. The converters have to write them just
                // as the serializer does.
                p.ComputerTransform = new TransformData(new Vector3(float.NaN, float.PositiveInfinity, -0f), Quaternion.CreateFromYawPitchRoll(-2.5f, 1.2f, 0.7f));
                p.FurnitureDatas.Add(new DecorData { FurnitureID = int.MinValue, Transform = new TransformData(new Vector3(float.NegativeInfinity, 1e30f, float.Epsilon), Quaternion.Identity) });
                p.BuriedItems = [new BuriedItemData { id = 4, px = float.NaN, py = -1e-30f, pz = 123456.79f, state = -3 }];
                break;
            case "nulls inside":
                // A null element in a list and a null Transform inside an element are separate
                // cases: the converters meet the first in their loop and the second in a member.
                p.FurnitureDatas.Add(null!);
                p.FurnitureDatas.Add(new DecorData { Transform = null! });
                p.BuriedItems!.Add(null!);
                break;
        }
        var expected = JsonSerializer.Serialize(p, s_builtInMaps);
        Assert.Equal(expected, JsonSerializer.Serialize(p, SaveSystem.Settings));
        // The layout comes from Compact and the member forms from the converter-free resolver, so
        // the two sides differ in nothing but the converters.
        Assert.Equal(JsonSerializer.Serialize(p, new JsonSerializerOptions(JsonSettings.Compact) { TypeInfoResolver = s_builtInMaps.TypeInfoResolver }),
            JsonSerializer.Serialize(p, JsonSettings.Compact));

        // read back as before
        var back = JsonSerializer.Deserialize<ProgressionContainer>(expected, SaveSystem.Settings)!;
        // Both readers get the same text. Their results are compared by writing both with the
        // reference options, which takes in the nested members and lets NaN match NaN.
        var backBefore = JsonSerializer.Deserialize<ProgressionContainer>(expected, s_builtInMaps)!;
        Assert.Equal(JsonSerializer.Serialize(backBefore, s_builtInMaps), JsonSerializer.Serialize(back, s_builtInMaps));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_saves_the_bytes_the_serializer_made_on_its_own(string which)
    {
        // The earlier test of saved bytes uses the save settings on both sides, so a converter's
        // mistake would agree with itself. Here the expected bytes come from the serializer's own
        // forms.
        using var f = new GameFixture();
        (string key, object record, Type type) = which switch
        {
            "progression" => ("Progression.es3", (object)Rich(3), typeof(ProgressionContainer)),
            "settings" => ("SettingMenu.es3", new SettingsContainer { MouseSensitivity = 0.3f }, typeof(SettingsContainer)),
            "minigames" => ("MiniGameData.es3", new MiniGameData { ArmWrestlingWinStreak = 2 }, typeof(MiniGameData)),
            _ => ("Missions.es3", Missions("several"), typeof(MissionContainer)),
        };
        Assert.True(Save(key, record, type));
        Assert.Equal(new UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(record, type, s_builtInMaps)), File.ReadAllBytes(f.MapFile(key)));
    }

    public static TheoryData<string> Maps => new() { "empty", "one", "extremes", "many", "after removals" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Int_maps_are_saved_as_the_serializers_own_dictionary_form_and_read_back(string which)
    {
        // The maps from Rich are emptied first so that the case alone decides their contents;
        // "empty" has no arm and leaves them so. The other members stay filled.
        var p = Rich(5);
        p.DictInventory.Clear();
        p.DictTable.Clear();
        switch (which)
        {
            case "one": p.DictInventory[0] = 0; break;
            case "extremes":
                p.DictInventory[int.MinValue] = int.MaxValue;
                p.DictInventory[int.MaxValue] = int.MinValue;
                p.DictTable[-1] = -1;
                break;
            case "many":
                // Keys run from -5000 through 2919 up to 1570881, so sign and number of digits
                // vary, and 200 entries make the dictionary grow several times.
                for (int i = 0; i < 200; i++) p.DictInventory[i * 7919 - 5000] = i;
                for (int i = 0; i < 30; i++) p.DictTable[i] = i * i;
                break;
            // The slot freed last is refilled first: 42 takes the place of 7 and the new 3 its old
            // place. The keys are written as 0, 1, 2, 3, 4, 5, 6, 42, 8, 9, which is neither
            // sorted nor the order of insertion.
            case "after removals":   // the dictionary's own order, holes refilled, is the order in the file
                for (int i = 0; i < 10; i++) p.DictInventory[i] = i;
                p.DictInventory.Remove(3);
                p.DictInventory.Remove(7);
                p.DictInventory[42] = 1;
                p.DictInventory[3] = 2;
                break;
        }
        var expected = JsonSerializer.Serialize(p, s_builtInMaps);
        // Makes sure the member is in the text at all; were it left out on both sides, the
        // comparison below would pass without testing a thing.
        Assert.Contains("\"DictInventory\"", expected);
        Assert.Equal(expected, JsonSerializer.Serialize(p, SaveSystem.Settings));
        foreach (var compact in new[] { JsonSettings.Compact, JsonSettings.SaveFile })
            Assert.Equal(JsonSerializer.Serialize(p, new JsonSerializerOptions(compact) { TypeInfoResolver = s_builtInMaps.TypeInfoResolver }),
                JsonSerializer.Serialize(p, compact));

        var back = JsonSerializer.Deserialize<ProgressionContainer>(expected, SaveSystem.Settings)!;
        Assert.Equal(p.DictInventory, back.DictInventory);
        Assert.Equal(p.DictTable, back.DictTable);
    }

    /// <summary>
    /// Builds the missions for a named case. The ignore list is unsorted, so a writer that sorted
    /// it would be noticed. A name without an arm, such as "empty", gives the record with no states
    /// added.
    /// </summary>
    static MissionContainer Missions(string which)
    {
        var m = new MissionContainer { current = 1, ignoreList = [4, 2] };
        switch (which)
        {
            case "one": m.GetOrCreate(0); break;
            case "several":
                // The values differ from field to field so that mixed-up members show: for i = 5
                // the key is 15, progress 5, required 6 and status 1.
                for (int i = 0; i < 12; i++) { var st = m.GetOrCreate(i * 3); st.progress = i; st.required = i + 1; st.status = i % 4; }
                break;
            case "extremes":
                // The key and the state's own id are deliberately unequal here, so neither can be
                // written in place of the other.
                m.states[int.MinValue] = new MissionState { id = int.MaxValue, status = int.MinValue, progress = -1, required = 0 };
                m.states[int.MaxValue] = new MissionState { id = int.MinValue, status = int.MaxValue, progress = int.MaxValue, required = int.MinValue };
                break;
            // The null state stands between two real ones, so the writer must also carry on
            // correctly after it.
            case "a missing state": m.GetOrCreate(5); m.states[6] = null!; m.GetOrCreate(7); break;
            case "no lists": m.states = null!; m.ignoreList = null!; break;
            // Key 40 takes the slot freed by 5 and the new 2 its old slot, giving the order 0, 1,
            // 2, 3, 4, 40, 6, 7.
            case "after removals":   // the dictionary's own order, holes refilled
                for (int i = 0; i < 8; i++) m.GetOrCreate(i);
                m.states.Remove(2);
                m.states.Remove(5);
                m.GetOrCreate(40);
                m.GetOrCreate(2).progress = 9;
                break;
        }
        return m;
    }

    public static TheoryData<string> MissionCases => new() { "empty", "one", "several", "extremes", "a missing state", "no lists", "after removals" };

    [Theory]
    [MemberData(nameof(MissionCases))]
    public void Mission_states_are_saved_as_the_serializers_own_dictionary_form_and_read_back(string which)
    {
        using var f = new GameFixture();
        var m = Missions(which);
        Assert.True(SaveSystem.Save("Missions.es3", m));
        // The file was written with the converters and this text without them, so equal bytes
        // cover the converters and the file writing together.
        var expected = JsonSerializer.Serialize(m, s_builtInMaps);
        Assert.Equal(new UTF8Encoding(false).GetBytes(expected), File.ReadAllBytes(f.MapFile("Missions.es3")));
        foreach (var options in new[] { JsonSettings.Compact, JsonSettings.SaveFile })
            Assert.Equal(JsonSerializer.Serialize(m, new JsonSerializerOptions(options) { TypeInfoResolver = s_builtInMaps.TypeInfoResolver }),
                JsonSerializer.Serialize(m, options));

        var back = JsonSerializer.Deserialize<MissionContainer>(expected, SaveSystem.Settings)!;
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<MissionContainer>(expected, s_builtInMaps), s_builtInMaps),
            JsonSerializer.Serialize(back, s_builtInMaps));
        // With null states there are no keys to compare; what a null turns into on reading has
        // already been held against the serializer's own result.
        if (m.states is null) return;
        // The keys are compared in sequence, so reading must add the states in the order of the
        // file.
        Assert.Equal(m.states.Keys, back.states.Keys);
        Assert.Equal(m.ignoreList, back.ignoreList);
    }

    [Fact]
    public void Saves_of_the_missions_allocate_nothing_once_warm()
    {
        using var f = new GameFixture();
        var m = Missions("several");
        for (int i = 0; i < 3; i++) Assert.True(SaveSystem.Save("Missions.es3", m));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Key 3 belongs to the second state. Its progress switches between 0 and 1, so the record
        // changes from save to save while its text keeps its length; the last round, i = 19,
        // leaves the 1 that is loaded below.
        for (int i = 0; i < 20; i++) { m.states[3].progress = i % 2; SaveSystem.Save("Missions.es3", m); }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(made == 0, $"{made / 20} B a save");
        Assert.Equal(1, SaveSystem.Load<MissionContainer>("Missions.es3")!.states[3].progress);
    }

    [Theory]
    [InlineData("{\"DictInventory\": {\"1\": 2, \"1\": 5}}", 5)]          // the last of a repeated key, as before
    [InlineData("{\"DictInventory\": null}", -1)]                          // null keeps the new record's empty map
    [InlineData("{\"DictInventory\": {\"x\": 1}}", -2)]                   // a key that is no number fails the record
    public void Int_maps_read_as_the_serializer_reads_dictionaries(string json, int valueOfKey1)
    {
        // Negative values are marks and not map contents: -2 expects both readers to refuse the
        // text, and -1 expects an empty map.
        if (valueOfKey1 == -2)
        {
            Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<ProgressionContainer>(json, SaveSystem.Settings));
            Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<ProgressionContainer>(json, s_builtInMaps));
            return;
        }
        var read = JsonSerializer.Deserialize<ProgressionContainer>(json, SaveSystem.Settings)!;
        var before = JsonSerializer.Deserialize<ProgressionContainer>(json, s_builtInMaps)!;
        // The converter is held to what the serializer itself reads, and the row's own number then
        // guards against both being wrong in the same way.
        Assert.Equal(before.DictInventory, read.DictInventory);
        if (valueOfKey1 < 0) Assert.Empty(read.DictInventory);
        else Assert.Equal(valueOfKey1, read.DictInventory[1]);
    }
}
