/*
 * Checks the save manager and the static stores around it against real files in a fixture's map
 * folder: the binary clock record, the starting money, the moments at which progression and
 * missions are written, the boss's item, and queues and streams in files of their own. Files and
 * PlayerPrefs have to be in place before CreateManagers, because the manager has already loaded
 * its records when that call returns. Frames, pause and quit are then driven through the fixture's
 * host.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

public class SaveManagerTests
{
    /// <summary>
    /// A record is four little-endian ints (hour, minute, day, second of the day) and one byte for
    /// am, 17 bytes in all. The bytes 44, 1, 0, 0 are 1 * 256 + 44 = 300, and 0x80, 0x51, 1, 0 are
    /// 65536 + 20864 = 86400. A shorter file counts as no record; bytes after the 17th are ignored.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], false, 8, 0, 0, 0, true)]
    [InlineData(new byte[] { 9, 0, 0, 0, 30, 0, 0, 0, 2, 0, 0, 0, 100, 0, 0, 0 }, false, 8, 0, 0, 0, true)] // 16 bytes: short
    [InlineData(new byte[] { 0, 0, 0, 0, 5, 0, 0, 0, 3, 0, 0, 0, 44, 1, 0, 0, 0 }, true, 0, 5, 3, 300, false)] // midnight is a real hour
    [InlineData(new byte[] { 14, 0, 0, 0, 59, 0, 0, 0, 12, 0, 0, 0, 16, 14, 0, 0, 7, 1, 2, 3, 4 }, true, 14, 59, 12, 3600, true)] // any non-zero byte is set
    [InlineData(new byte[] { 23, 0, 0, 0, 59, 0, 0, 0, 0, 0, 0, 0, 0x80, 0x51, 1, 0, 0 }, true, 23, 59, 0, 86400, false)] // the last valid values
    // impossible values count as a damaged record: the fresh clock, as for a missing file
    [InlineData(new byte[] { 100, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 1 }, true, 8, 0, 0, 0, true)]        // hour 100
    [InlineData(new byte[] { 24, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 1 }, true, 8, 0, 0, 0, true)]         // hour 24
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 1 }, true, 8, 0, 0, 0, true)] // hour -1
    [InlineData(new byte[] { 9, 0, 0, 0, 0xFB, 0xFF, 0xFF, 0xFF, 2, 0, 0, 0, 0, 0, 0, 0, 1 }, true, 8, 0, 0, 0, true)] // minute -5
    [InlineData(new byte[] { 9, 0, 0, 0, 60, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 1 }, true, 8, 0, 0, 0, true)]         // minute 60
    [InlineData(new byte[] { 9, 0, 0, 0, 0, 0, 0, 0, 0xFD, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 1 }, true, 8, 0, 0, 0, true)] // day -3
    [InlineData(new byte[] { 9, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1 }, true, 8, 0, 0, 0, true)] // second -1
    [InlineData(new byte[] { 9, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0x81, 0x51, 1, 0, 1 }, true, 8, 0, 0, 0, true)]    // second 86401
    public void DateTime_file_decodes(byte[] file, bool has, int hour, int minute, int day, int time, bool am)
    {
        using var f = new GameFixture();
        // An empty array stands for a missing file: nothing is written.
        if (file.Length > 0) { Directory.CreateDirectory(f.MapDir); File.WriteAllBytes(f.MapFile("DateTime.es3"), file); }
        // Goes by the presence of a full record and not by its values, so hour 100 still gives
        // true here while the read below falls back to 8:00 on day 0.
        Assert.Equal(has, DataManager.HasDateTimeFile);
        bool read = DataManager.ReadDateTime(out var a, out var h, out var m, out var d, out var t);
        Assert.Equal((hour, minute, day, time, am), (h, m, d, t, a));
        // The expected return value is derived: a result equal to the fresh clock counts as a
        // failed read. This holds as long as no row stores a valid record of exactly 8:00, day 0,
        // second 0, am.
        Assert.Equal(read, has && (h, m, d, t, a) != (8, 0, 0, 0, true));
    }

    [Fact]
    public void DateTime_file_is_written_whole_including_hour_zero_and_each_minute_without_garbage()
    {
        using var f = new GameFixture();
        Assert.True(DataManager.WriteDateTime(0, 15, 4, 915, true));
        // Second 915 is 3 * 256 + 147, hence the bytes 0x93, 3.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 15, 0, 0, 0, 4, 0, 0, 0, 0x93, 3, 0, 0, 1 }, File.ReadAllBytes(f.MapFile("DateTime.es3")));
        // Measured on the second write, as the first one also pays for one-time setup. The counter
        // covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        DataManager.WriteDateTime(13, 1, 5, 18060, false);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        if (OperatingSystem.IsLinux()) Assert.Equal(0, made);
        Assert.True(DataManager.ReadDateTime(out var am, out var h, out var m, out var d, out var t));
        Assert.Equal((13, 1, 5, 18060, false), (h, m, d, t, am));
        // another map's clock goes to its own folder
        int map = SaveSystem.CurrentMapId;
        try
        {
            // The map id is static and GetPath follows it, so it is put back in the finally;
            // otherwise the read below and later tests would look in the wrong folder.
            SaveSystem.CurrentMapId = map + 1;
            Assert.True(DataManager.WriteDateTime(9, 0, 1, 3600, true));
            Assert.Equal(17, new FileInfo(SaveSystem.GetPath(DataManager.FileSaveDateTime)).Length);
        }
        finally { SaveSystem.CurrentMapId = map; }
        Assert.True(DataManager.ReadDateTime(out _, out h, out _, out _, out _));
        // Hour 13 and not 9: the write for the other map left this map's file as it was.
        Assert.Equal(13, h);
    }

    // First-open money: only for a player with no progression file and no backup.
    [Theory]
    [InlineData(null, null, 0, 20, true)]
    [InlineData("{\"Money\": 333}", null, 0, 333, false)]
    [InlineData(null, "{\"Money\": 444}", 0, 444, false)]
    [InlineData("{\"Money\": 333}", null, 1, 333, false)]
    [InlineData(null, null, 1, 50, false)]
    public void First_open_money_rule(string? main, string? backup, int firstOpenFlag, int expectedMoney, bool applied)
    {
        // With no files, the flag decides: 0 gives the first-open 20 and 1 leaves the 50 a player
        // has without the rule. Any saved money, even in the backup alone, wins over both.
        using var f = new GameFixture();
        if (main is not null) f.WriteMapFile("Progression.es3", main);
        if (backup is not null) f.WriteMapFile("Progression.bak", backup);
        PlayerPrefs.SetInt("check_first_open_game", firstOpenFlag);
        var (save, _) = f.CreateManagers(withData: false);
        Assert.Equal(expectedMoney, save.Progression.Money);
        Assert.Equal(applied, save.AppliedFirstOpenMoney);
        Assert.Equal(1, PlayerPrefsUtil.CheckFirstOpenGame);
        // The file is there at once if the first-open money was applied or if a main or backup
        // file existed, a lone backup being restored to the main name. Otherwise it is not yet
        // written at this point.
        Assert.Equal(applied || main is not null || backup is not null, File.Exists(f.MapFile("Progression.es3")));
        Assert.True(File.Exists(f.MapFile("Missions.es3")));
    }

    [Fact]
    public void Remote_money_default_and_old_install_sensitivity()
    {
        using var f = new GameFixture();
        // The stored default of 75 takes the place of the usual 20 for a first open.
        PlayerPrefs.SetInt("cf_money_default", 75);
        PlayerPrefs.SetInt("mem_ver_app_ins", 5);
        f.WriteMapFile("SettingMenu.es3", "{\"MouseSensitivity\": 0.9, \"FOV\": 70}");
        var (save, _) = f.CreateManagers(withData: false);
        Assert.Equal(75, save.Progression.Money);
        // The saved 0.9 is replaced by 0.5 while FOV from the same file is kept, so the change
        // touches one setting and not the whole record.
        Assert.Equal(0.5f, save.Settings.MouseSensitivity);
        Assert.Equal(70, save.Settings.FOV);
        Assert.False(File.Exists(f.MapFile("MiniGameData.es3")));
        // Saving the settings would have turned the old file into a backup, so its absence shows
        // that the new sensitivity was not written to disk.
        Assert.False(File.Exists(f.MapFile("SettingMenu.bak")));
    }

    [Fact]
    public void Progression_saved_after_first_frame_and_missions_alone_on_pause_and_quit()
    {
        using var f = new GameFixture();
        // With the flag at 1 no first-open money is applied, which would have saved the
        // progression during creation and hidden the later save.
        PlayerPrefs.SetInt("check_first_open_game", 1);
        var (save, _) = f.CreateManagers(withData: false);
        Assert.False(File.Exists(f.MapFile("Progression.es3")));
        f.Host.Step(3);
        Assert.True(File.Exists(f.MapFile("Progression.es3")));

        var progressionText = f.ReadMapFile("Progression.es3");
        // If pause or quit saved the progression as well, this amount would reach the file and the
        // text comparisons below would fail.
        save.Progression.Money = 12345; // changed in memory only
        save.Missions.ignoreList.Add(28);
        f.Host.World.SendPause(true);
        Assert.Contains("28", f.ReadMapFile("Missions.es3"));
        Assert.Equal(progressionText, f.ReadMapFile("Progression.es3"));
        save.Missions.ignoreList.Add(27);
        f.Host.World.SendQuit();
        Assert.Contains("27", f.ReadMapFile("Missions.es3"));
        Assert.Equal(progressionText, f.ReadMapFile("Progression.es3"));
    }

    [Fact]
    public void Boss_item_lookup_and_notice()
    {
        using var f = new GameFixture();
        var (save, _) = f.CreateManagers(withData: false);
        save.bossDataSO = new BossDataSO { BossDatas = { new BossData { Id = 0, IdItem = 7 }, new BossData { Id = 1, IdItem = 8 } } };
        // Ids 2 and -1 have no entry in the boss data and give -1, as does missing boss data at
        // the end.
        foreach (var (id, expected) in new[] { (0, 7), (1, 8), (2, -1), (-1, -1) })
        {
            save.Progression.BossDataID = id;
            Assert.Equal(expected, save.GetKeyItemBossData());
        }
        save.Progression.BossDataID = 1;
        // Three calls, one toast: the right item before BossStep is set and the wrong item after
        // it both stay silent; item 8 at step 1 is announced.
        save.ShowNotifyDigItemBossNeed(8);
        Assert.Empty(f.Toasts.Shown); // job not taken
        save.Progression.BossStep = 1;
        save.ShowNotifyDigItemBossNeed(7);
        save.ShowNotifyDigItemBossNeed(8);
        var n = Assert.Single(f.Toasts.Shown);
        Assert.Equal(ToastLog.Of("boss_request_item_dug"), n.text);
        Assert.Equal(new Color(0, 1, 0, 1), n.color);
        save.bossDataSO = null;
        Assert.Equal(-1, save.GetKeyItemBossData());
    }
}

public class SaveManagerQueueFileTests
{
    /// <summary>
    /// The state is in public fields and not properties, so the stored form has to include fields
    /// for ids and names to come back.
    /// </summary>
    public sealed class Job { public int id; public string name = ""; }

    [Fact]
    public void A_queue_saved_to_a_file_loads_back_in_order_and_a_missing_file_gives_an_empty_queue()
    {
        using var f = new GameFixture();
        var (save, _) = f.CreateManagers(withData: false);
        Assert.Empty(save.LoadQueue<Job>("jobs.bin"));
        var q = new Queue<Job>(new[] { new Job { id = 3, name = "dig" }, new Job { id = 1, name = "sell" } });
        save.SaveQueue("jobs.bin", q);
        Assert.True(File.Exists(f.MapFile("jobs.bin")));
        var back = save.LoadQueue<Job>("jobs.bin");
        Assert.Equal(new[] { (3, "dig"), (1, "sell") }, back.Select(j => (j.id, j.name)).ToArray());
        // The empty queue goes over a longer file; bytes left from the two jobs would bring them
        // back or make the load fail.
        save.SaveQueue("jobs.bin", new Queue<Job>());
        Assert.Empty(save.LoadQueue<Job>("jobs.bin"));
    }

    [Theory]
    [InlineData("null", 0)]                                                // a null queue keeps the empty one
    [InlineData("[{\"$type\":\"System.IO.FileInfo\",\"id\":4}]", 1)]      // only the element type is ever built
    public void A_stored_queue_builds_nothing_but_its_elements(string text, int count)
    {
        using var f = new GameFixture();
        var (save, _) = f.CreateManagers(withData: false);
        f.WriteMapFile("jobs.bin", text);
        var back = save.LoadQueue<Job>("jobs.bin");
        Assert.Equal(count, back.Count);
        // Passes on an empty queue, so the null row rests on the count alone.
        Assert.All(back, j => Assert.IsType<Job>(j));
    }

    [Fact]
    public void A_damaged_queue_file_is_reported_to_the_caller_and_the_lock_is_free_after()
    {
        using var f = new GameFixture();
        var (save, _) = f.CreateManagers(withData: false);
        f.WriteMapFile("jobs.bin", "{ not a queue");
        Assert.ThrowsAny<Exception>(() => save.LoadQueue<Job>("jobs.bin"));
        // Uses the same file as the failed load, so the save must be able to open and replace it
        // straight away.
        save.SaveQueue("jobs.bin", new Queue<Job>(new[] { new Job { id = 9 } }));
        Assert.Single(save.LoadQueue<Job>("jobs.bin"));
    }

    [Fact]
    public void The_stream_is_kept_and_rewound_for_the_same_path_reopened_for_another_and_closed_on_destruction()
    {
        using var f = new GameFixture();
        var (save, _) = f.CreateManagers(withData: false);
        // The manager owns the stream it hands out: a caller must not hold on to it after asking
        // for another path, as that closes it.
        var a = save.EnsureFileStream("a.bin");
        a.Write(new byte[] { 1, 2, 3 });
        Assert.Same(a, save.EnsureFileStream("a.bin"));
        // The write left the position at 3; asking again rewinds to 0 but does not cut the file,
        // whose three bytes are still counted below.
        Assert.Equal(0, a.Position);
        var b = save.EnsureFileStream("b.bin");
        Assert.NotSame(a, b);
        Assert.False(a.CanRead);                    // the old one was closed
        Assert.Equal(3, new FileInfo(f.MapFile("a.bin")).Length);
        save.CloseFile();
        Assert.False(b.CanRead);
        save.CloseFile();                           // nothing open: harmless
        var c = save.EnsureFileStream("a.bin");
        EngineObject.DestroyImmediate(save.gameObject);
        Assert.False(c.CanRead);
    }
}
