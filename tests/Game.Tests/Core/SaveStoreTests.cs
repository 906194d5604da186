/*
 * Tests the save store against real files: which of a record's two copies a load picks, what the
 * next save leaves in each, the exact JSON written, and how failures surface. Most tests open a
 * GameFixture, plant text or bytes in its map folder, call SaveSystem, then read one file with
 * TryLoadFromPath, so that the fallback in Load cannot hide which copy holds what. The last class
 * instead starts a host whose data path is taken by a file. Tests that watch the error log
 * subscribe to a static event, so they must unsubscribe in a finally block.
 */
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.Core;

public class SaveStoreTests
{
    /// <summary>
    /// The tests plant and read the backup directly, so Bak must stay the name that SaveSystem
    /// derives from Key.
    /// </summary>
    const string Key = "Progression.es3";
    const string Bak = "Progression.bak";

    /// <summary>
    /// Only Money is present, so the other members of a loaded record have to come from the
    /// new-record values. The spacing matters too, because a restored main is compared with this
    /// exact text.
    /// </summary>
    static string Record(int money) => "{ \"Money\": " + money + " }";

    static void Place(GameFixture f, string name, string state, int money)
    {
        switch (state)
        {
            case "valid": f.WriteMapFile(name, Record(money)); break;
            // The cut text still shows a complete Money of 7, so a reader that salvaged the front
            // part would return 7 instead of the expected 222 or 50.
            case "damaged": f.WriteMapFile(name, "{ \"Money\": 7, "); break;
            case "missing": break;
        }
    }

    // main × backup: the record loaded, then the files after the next save (Money 999).
    [Theory]
    [InlineData("valid", "valid", 111, 111)]
    [InlineData("valid", "damaged", 111, 111)]
    [InlineData("valid", "missing", 111, 111)]
    [InlineData("damaged", "valid", 222, 222)]
    [InlineData("damaged", "damaged", 50, -1)]
    [InlineData("damaged", "missing", 50, 0)]
    [InlineData("missing", "valid", 222, 222)]
    [InlineData("missing", "damaged", 50, -1)]
    [InlineData("missing", "missing", 50, 0)]
    public void Load_matrix_and_next_save(string main, string backup, int expectedMoney, int backupMoneyAfterSave)
    {
        using var f = new GameFixture();
        // The two amounts differ so that the loaded value names its source: 111 is the main, 222
        // the backup, and 50 a new record because neither was usable.
        Place(f, Key, main, 111);
        Place(f, Bak, backup, 222);

        var p = SaveSystem.Load<ProgressionContainer>(Key, true);
        Assert.Equal(expectedMoney, p.Money);
        Assert.Equal(5, p.MaxInventory); // absent key keeps the new-record value
        // No save has run yet, so the load itself must have rewritten the main. Equality with the
        // one-member text shows that the backup was copied as it stood; a reserialized record
        // would list its other members as well.
        if (main != "valid" && backup == "valid")
            Assert.Equal(Record(222), f.ReadMapFile(Key)); // main restored from the backup

        p.Money = 999;
        Assert.True(SaveSystem.Save(Key, p));
        Assert.Equal(999, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Key))!.Money);
        // A save turns the previous main into the backup if that main is readable. With both
        // valid, 111 replaces 222; with a damaged main and a valid backup, the load has already
        // put 222 into the main, so 222 is what gets copied.
        var bakAfter = SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak));
        // -1 and 0 are codes here, not amounts: -1 means the backup file exists but does not load,
        // 0 means there is no backup file.
        switch (backupMoneyAfterSave)
        {
            case -1: Assert.Null(bakAfter); Assert.True(File.Exists(f.MapFile(Bak))); break; // damaged backup left as it was, never replaced by a damaged main
            case 0: Assert.False(File.Exists(f.MapFile(Bak))); break;
            default: Assert.Equal(backupMoneyAfterSave, bakAfter!.Money); break;
        }
    }

    /// <summary>
    /// Some of these are well-formed JSON, such as null, an array or a bare string, so a syntax
    /// check is not enough: a usable record is an object with at least one member whose name
    /// matches exactly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{}")]                                   // parses, but no record member
    [InlineData("{\"x\":0}")]                            // unknown members only
    [InlineData("{\"money\":5}")]                        // names are case-sensitive
    [InlineData("{ \"Money\": 7, \"Ene")]                  // truncated
    [InlineData("{ \"Money\": 7,, \"MaxInventory\": 2 }")]  // a stray comma
    [InlineData("\"Money\"")]
    public void Invalid_main_texts_fall_back_to_the_backup(string text)
    {
        using var f = new GameFixture();
        f.WriteMapFile(Key, text);
        f.WriteMapFile(Bak, Record(321));
        Assert.Equal(321, SaveSystem.Load<ProgressionContainer>(Key).Money);

        // a save over such a main, without a load first, keeps the good backup
        f.WriteMapFile(Key, text);
        // The load above can repair the main, which is why the bad text is planted again. This
        // save has to judge the old main by itself; copying it blindly would destroy the 321 in
        // the backup.
        Assert.True(SaveSystem.Save(Key, new ProgressionContainer { Money = 999 }));
        Assert.Equal(321, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak))!.Money);
        Assert.Equal(999, SaveSystem.Load<ProgressionContainer>(Key).Money);
    }

    [Fact]
    public void Bit_flips_in_a_saved_record_never_throw_and_never_replace_the_good_backup()
    {
        using var f = new GameFixture();
        var good = new ProgressionContainer { Money = 4321 };
        // The first save finds no earlier main and so leaves no backup. The second one copies the
        // first one's file.
        SaveSystem.Save(Key, good);
        SaveSystem.Save(Key, good);   // main and backup hold the same record
        var bytes = File.ReadAllBytes(f.MapFile(Key));
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced. The full name is needed because the engine namespace has a Random of its
        // own.
        var rng = new System.Random(44);
        for (int i = 0; i < 200; i++)
        {
            var damaged = (byte[])bytes.Clone();
            // Flips one to three bits: Next(3) gives 0 to 2, and a bit index of 5 gives the mask
            // 32. Two flips may hit the same bit and cancel out, which leaves an intact file.
            for (int k = 0, n = 1 + rng.Next(3); k < n; k++) damaged[rng.Next(damaged.Length)] ^= (byte)(1 << rng.Next(8));
            File.WriteAllBytes(f.MapFile(Key), damaged);
            // Both files are rewritten in each round, so damage or repairs from one round cannot
            // carry over into the next.
            File.WriteAllBytes(f.MapFile(Bak), bytes);
            var p = SaveSystem.Load<ProgressionContainer>(Key);
            // a flip may leave a readable record with another value, but never a default one from a damaged file
            Assert.NotNull(p);
            Assert.NotNull(p.DictInventory);
            // The backup is read directly after the load, so this fails if a load ever copies a
            // damaged main over it.
            Assert.Equal(4321, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak))!.Money);
        }
    }

    [Fact]
    public void New_progression_is_written_with_exact_keys_in_order()
    {
        using var f = new GameFixture();
        var p = new ProgressionContainer();
        // One entry in each dictionary shows that int keys are written as JSON strings and that
        // entries sit inside a plain object.
        p.DictInventory[12] = 3;
        p.DictTable[7] = 1;
        SaveSystem.Save(Key, p);
        // The whole text is pinned because key names are matched by case on load: a renamed member
        // would no longer find its stored value. Line endings are normalized on both sides, so
        // only names, order, values and indentation count.
        var expected = """
{
  "Dynamite": 0,
  "Lamp": 0,
  "Drinks": 0,
  "Paper": 0,
  "Money": 50,
  "Energy": 50,
  "MaxEnergy": 50,
  "Speed": 3,
  "WardenWaitTimeBonus": 0,
  "ToolLevel": 1,
  "MaxEnergyLevel": 1,
  "MaxInventory": 5,
  "MaxDrinkInventory": 1,
  "SpeedLevel": 1,
  "BossDataID": 0,
  "BossStep": 0,
  "BossDialogueValue": 0,
  "FurnitureDatas": [],
  "ComputerTransform": {
    "position": {
      "x": 0,
      "y": 0,
      "z": 0
    },
    "rotation": {
      "x": 0,
      "y": 0,
      "z": 0
    }
  },
  "lastHandState": 0,
  "handState": 0,
  "hitCountRaise": 0,
  "isRugClose": true,
  "CurrentEnlargementLevel": 0,
  "DictInventory": {
    "12": 3
  },
  "DictTable": {
    "7": 1
  },
  "gameState": 0
}
""".ReplaceLineEndings("\n");
        var bytes = File.ReadAllBytes(f.MapFile(Key));
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Records_round_trip_with_nested_and_int_keyed_members()
    {
        using var f = new GameFixture();
        var p = new ProgressionContainer { Money = 7, handState = HandState.Sand, gameState = GameState.Lunch, isRugClose = false };
        p.FurnitureDatas.Add(new DecorData { FurnitureID = 4, IsPlaced = true, Transform = new TransformData(new System.Numerics.Vector3(1, 2, 3), VectorEx.Euler(0, 90, 0)) });
        p.DictInventory[10002] = 2;
        SaveSystem.Save(Key, p);
        var back = SaveSystem.Load<ProgressionContainer>(Key);
        // Comparing the JSON of both records covers the serialized members in one step, without
        // needing equality on the record types.
        Assert.Equal(JsonUtility.ToJson(p, true), JsonUtility.ToJson(back, true));
        // Compared to three decimals, which leaves room for float rounding in the angle.
        Assert.Equal(90f, back.FurnitureDatas[0].Transform.rotation.y, 3);
        Assert.Equal(2, back.DictInventory[10002]);

        var m = new MissionContainer { current = 4 };
        m.states[4] = new MissionState { id = 4, status = 1, progress = 0, required = 1 };
        m.ignoreList.Add(9);
        var json = JsonUtility.ToJson(m, false);
        Assert.Equal("""{"states":{"4":{"id":4,"status":1,"progress":0,"required":1}},"current":4,"ignoreList":[9]}""", json);

        // Pins the values a new settings record starts with, along with names and order, so a
        // changed default shows up here.
        Assert.Equal("""{"QualitySetting":1,"ResolutionSetting":-1,"LanguageSetting":-1,"FullScreen":true,"MouseSensitivity":0.5,"InvertYAxis":false,"InvertXAxis":false,"IsSoundEnable":true,"IsMusicEnable":true,"IsVibrateEnable":true,"FOV":60}""",
            JsonUtility.ToJson(new SettingsContainer()));
        Assert.Equal("""{"ArmWrestlingWinStreak":0,"ArmWrestlingTut":0}""", JsonUtility.ToJson(new MiniGameData()));
    }

    [Fact]
    public void Absent_null_and_unknown_keys()
    {
        using var f = new GameFixture();
        // Covers three cases at once: a null collection loads as an empty one, a null number keeps
        // its new-record value of 1, and the unknown array is skipped without spoiling Money.
        f.WriteMapFile(Key, """{ "Money": 9, "DictInventory": null, "FurnitureDatas": null, "Surprise": [1, 2], "MaxDrinkInventory": null }""");
        var p = SaveSystem.Load<ProgressionContainer>(Key);
        Assert.Equal(9, p.Money);
        Assert.NotNull(p.DictInventory);
        Assert.Empty(p.DictInventory);
        Assert.NotNull(p.FurnitureDatas);
        Assert.Equal(1, p.MaxDrinkInventory);
        Assert.Equal(5, p.MaxInventory);
        Assert.True(p.isRugClose);
    }

    [Fact]
    public void Crash_between_temporary_write_and_replace_leaves_a_loadable_pair()
    {
        using var f = new GameFixture();
        var p = new ProgressionContainer { Money = 1 };
        SaveSystem.Save(Key, p);
        p.Money = 2;
        SaveSystem.Save(Key, p); // main 2, backup 1
        // The next write died after its temporary file was half written: the pair is untouched.
        f.WriteMapFile("." + Key + ".4242.deadbeef.tmp", "{ \"Money\": 3, \"Ene");
        // The leftover shares the key's name inside its own, so the load must go by the exact file
        // name and not by a pattern.
        Assert.Equal(2, SaveSystem.Load<ProgressionContainer>(Key).Money);
        Assert.Equal(1, SaveSystem.TryLoadFromPath<ProgressionContainer>(f.MapFile(Bak))!.Money);
        // A crash after the backup copy but before the replace leaves main = backup, both loadable.
        File.Copy(f.MapFile(Key), f.MapFile(Bak), true);
        Assert.Equal(2, SaveSystem.Load<ProgressionContainer>(Key).Money);
        p.Money = 4;
        // The test never removes the leftover temporary file, so this also shows that it does not
        // block later saves.
        Assert.True(SaveSystem.Save(Key, p));
        Assert.Equal(4, SaveSystem.Load<ProgressionContainer>(Key).Money);
    }

    [Fact]
    public void Failed_save_is_logged_kept_and_retried_with_the_next_save()
    {
        using var f = new GameFixture();
        var errors = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogReceived += Sink;
        try
        {
            Directory.CreateDirectory(f.MapFile(Key)); // a folder in the way makes the write fail
            var p = new ProgressionContainer { Money = 77 };
            Assert.False(SaveSystem.Save(Key, p));
            // The failed record stays queued under its key, so the caller does not have to keep it
            // and try again.
            Assert.Contains(Key, SaveSystem.PendingKeys);
            Assert.Contains(errors, e => e.Contains("[SaveSystem] LogError:") && e.Contains(Key));

            Directory.Delete(f.MapFile(Key));
            // Saving a different key triggers the retry: the queued record with 77 is written as
            // well and the queue empties. The folder has to be gone first, or the retry would fail
            // like the first attempt.
            Assert.True(SaveSystem.Save("Missions.es3", new MissionContainer()));
            Assert.Empty(SaveSystem.PendingKeys);
            Assert.Equal(77, SaveSystem.Load<ProgressionContainer>(Key).Money);
        }
        finally { Debug.LogReceived -= Sink; }
    }

    [Fact]
    public void Maintenance_refuses_paths_outside_the_save_folder()
    {
        using var f = new GameFixture();
        using var outsideFolder = new TempFolder("outside");   // beside the fixture's data folder
        var outside = outsideFolder.Path;
        // The file carries the very extension that the calls below ask to delete, so a path that
        // got out of the save folder would remove it.
        File.WriteAllText(Path.Combine(outside, "keep.bak"), "x");
        // The ways out tried here are a relative climb, an absolute path, a climb as copy target,
        // and a climb in a single file name. The last goes up two levels, which is what reaches
        // the folder from inside Map_1.
        SaveSystem.DeleteFilesWithExtension("../" + Path.GetFileName(outside), ".bak");
        SaveSystem.DeleteFilesWithExtension(outside, ".bak");
        SaveSystem.CopyAllData("Map_1", "../" + Path.GetFileName(outside));
        SaveSystem.Delete("../../" + Path.GetFileName(outside) + "/keep.bak");
        Assert.True(File.Exists(Path.Combine(outside, "keep.bak")));
        Assert.Single(Directory.GetFiles(outside));

        f.WriteMapFile("a.bak", "1");
        f.WriteMapFile("b.es3", "2");
        // The filter is given in capitals and still has to match a.bak, while b.es3 is left out.
        SaveSystem.CopyAllData("Map_1", "Copy", new[] { ".BAK" });
        Assert.True(File.Exists(Path.Combine(f.Dir, "Copy", "a.bak")));
        Assert.False(File.Exists(Path.Combine(f.Dir, "Copy", "b.es3")));
        SaveSystem.DeleteFilesWithExtension("Map_1", ".bak");
        Assert.False(File.Exists(f.MapFile("a.bak")));
    }
}

public class UnusableDataFolderTests
{
    // With no folder to save in, reads take their defaults and writes report failure: nothing throws
    // into the game, and the reason is logged once, not every frame.
    [Fact]
    public void Reads_take_defaults_and_writes_fail_softly_when_the_data_folder_cannot_be_made()
    {
        using var folder = new TempFolder("taken");
        var taken = folder.File("data");
        // A file at this path makes creating a folder of the same name fail, without relying on
        // permissions that differ between platforms.
        File.WriteAllText(taken, "a file where the data folder belongs");
        var errors = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogReceived += Sink;
        Debug.ConsoleEnabled = false;
        try
        {
            // Created after the sink is attached, so startup errors are counted. Being declared
            // inside the try, it is disposed before the finally block runs, so errors logged on
            // disposal still reach the sink.
            using var host = new HeadlessHost(dataDir: taken);
            // Repeating the calls over three frames is what gives the single-message checks below
            // their meaning: a message logged per call would appear at least three times.
            for (int frame = 0; frame < 3; frame++)
            {
                SaveSystem.Initialize();
                Assert.False(SaveSystem.ExistsOrBackup("Progression.es3"));
                Assert.Equal(50, SaveSystem.Load<ProgressionContainer>("Progression.es3").Money);
                Assert.Equal(7, PlayerPrefs.GetInt("anything", 7));
                Assert.False(DataManager.HasDateTimeFile);
                // The call reports false yet still fills in a usable time, with 8 as the hour.
                Assert.False(DataManager.ReadDateTime(out _, out var h, out _, out _, out _));
                Assert.Equal(8, h);
                host.Step();
            }
            Assert.False(SaveSystem.Save("Progression.es3", new ProgressionContainer()));
            Assert.False(DataManager.WriteDateTime(9, 0, 1, 0, true));
            PlayerPrefs.SetInt("kept in memory", 3);
            Assert.Equal(3, PlayerPrefs.GetInt("kept in memory"));
            host.RunSeconds(3f);   // the store tries to save itself again and again
            Assert.Equal(3, PlayerPrefs.GetInt("kept in memory"));
        }
        finally
        {
            Debug.LogReceived -= Sink;
            Debug.ConsoleEnabled = true;
        }
        Assert.Single(errors, e => e.Contains("no usable save folder"));
        Assert.Single(errors, e => e.Contains("no usable data folder"));
        // At most one, so no message at all also passes; the text lists the collected errors if
        // there were more.
        Assert.True(errors.Count(e => e.Contains("[PlayerPrefs] save failed")) <= 1, string.Join(" | ", errors));
    }
}
