/*
 * Checks the engine's persistent storage: saved preferences, recovery of a damaged preference file
 * from its backup, path joining and atomic file writes, and JSON reading and writing. The
 * preference tests start a HeadlessHost on a folder of their own, and the static PlayerPrefs then
 * reads and writes there. As that state is static, a test that puts files on disk by hand calls
 * Reload before it reads. Some tests compare the thread's allocated bytes before and after a
 * stretch of code; warm-up calls belong in front of that stretch and nothing that allocates may
 * move into it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Engine.Tests.Kernel;

public class PreferenceTests
{
    [Fact]
    public void Values_survive_a_save_and_a_reload_and_reads_take_defaults()
    {
        using var dir = new TempFolder("kernel");
        // The block ends the first host before the second starts, so the values below have to come
        // back from disk. `dir` is declared first and is therefore disposed last.
        using (var host = new HeadlessHost(dataDir: dir.Path))
        {
            PlayerPrefs.SetInt("Level", 7);
            PlayerPrefs.SetFloat("Volume", 0.25f);
            PlayerPrefs.SetFloat("Broken", float.NaN);
            PlayerPrefs.SetString("Name", "Zoë \"quoted\"");
            PlayerPrefs.SetInt("Gone", 1);
            PlayerPrefs.DeleteKey("Gone");
            PlayerPrefs.Save();
        }
        using var host2 = new HeadlessHost(dataDir: dir.Path);
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("Level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("Volume"));
        // The default here is 1, so a NaN can have come from the file alone.
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("Broken", 1f)));
        Assert.Equal("Zoë \"quoted\"", PlayerPrefs.GetString("Name"));
        Assert.False(PlayerPrefs.HasKey("Gone"));
        Assert.Equal(-1, PlayerPrefs.GetInt("Gone", -1));
        Assert.Equal(3f, PlayerPrefs.GetFloat("Level", 3f)); // stored as int: a float read takes the default
        Assert.Equal("d", PlayerPrefs.GetString("Missing", "d"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("Level"));
    }

    /// <summary>
    /// Compares the whole text of the file, so a change of indentation, member order, escaping or
    /// number form shows up here. The second half changes two existing entries and checks what the
    /// sets and the save allocate.
    /// </summary>
    [Fact]
    public void The_store_is_written_in_its_indented_form_and_a_changed_counter_saves_without_garbage()
    {
        using var dir = new TempFolder("kernel");
        using var host = new HeadlessHost(dataDir: dir.Path);
        PlayerPrefs.SetInt("seconds", 41);
        PlayerPrefs.SetFloat("volume", 0.1f);
        // JSON has no number form for NaN or the infinities, so these are expected as strings,
        // under the same member that holds an ordinary float.
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("low", float.NegativeInfinity);
        PlayerPrefs.SetString("name", "Zoë \"q\"\n<b>");
        PlayerPrefs.SetInt("größe", -3);
        PlayerPrefs.Save();
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        string expected = string.Join(Environment.NewLine,
            "{",
            "  \"seconds\": {", "    \"i\": 41", "  },",
            "  \"volume\": {", "    \"f\": 0.1", "  },",
            "  \"nan\": {", "    \"f\": \"NaN\"", "  },",
            "  \"low\": {", "    \"f\": \"-Infinity\"", "  },",
            "  \"name\": {", "    \"s\": \"Zo\\u00EB \\u0022q\\u0022\\n\\u003Cb\\u003E\"", "  },",
            "  \"gr\\u00F6\\u00DFe\": {", "    \"i\": -3", "  }",
            "}");
        Assert.Equal(expected, File.ReadAllText(file));

        PlayerPrefs.SetInt("seconds", 42);
        PlayerPrefs.Save();   // the writers and buffers are ready now
        // These bytes hold seconds = 42. The next save writes 43 and must leave exactly these
        // bytes as the backup.
        var first = File.ReadAllBytes(file);
        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayerPrefs.SetInt("seconds", 43);
        PlayerPrefs.SetFloat("volume", 0.2f);
        PlayerPrefs.Save();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        if (OperatingSystem.IsLinux()) Assert.Equal(0, made);
        Assert.Equal(first, File.ReadAllBytes(PlayerPrefs.BackupPath(file)));
        PlayerPrefs.Reload();
        Assert.Equal(43, PlayerPrefs.GetInt("seconds"));
        Assert.Equal(0.2f, PlayerPrefs.GetFloat("volume"));
    }

    /// <summary>
    /// Demands zero bytes on any platform, as the measured loop sets values without calling Save.
    /// The keys are built beforehand, or their interpolation would be counted.
    /// </summary>
    [Fact]
    public void A_fresh_stores_first_days_new_entries_make_no_garbage()
    {
        using var dir = new TempFolder("kernel");
        using var host = new HeadlessHost(dataDir: dir.Path);
        var keys = Enumerable.Range(0, 48).Select(i => $"entry_{i}").ToArray();
        Assert.False(PlayerPrefs.HasKey(keys[0]));   // the store is loaded, and empty

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < keys.Length; i++)
        {
            if (i % 2 == 0) PlayerPrefs.SetInt(keys[i], i);
            else PlayerPrefs.SetFloat(keys[i], i + 0.5f);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(46, PlayerPrefs.GetInt(keys[46]));
        Assert.Equal(47.5f, PlayerPrefs.GetFloat(keys[47]));
    }

    /// <summary>
    /// The missing file right after SetInt shows that setting does not write at once; the read at
    /// the end shows that one second of running the host does, with no call to Save.
    /// </summary>
    [Fact]
    public void A_change_is_written_within_a_second_without_an_explicit_save()
    {
        using var dir = new TempFolder("kernel");
        using var host = new HeadlessHost(dataDir: dir.Path);
        PlayerPrefs.SetInt("Coins", 12);
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        Assert.False(File.Exists(file));
        host.RunSeconds(1f);
        Assert.Contains("Coins", File.ReadAllText(file));
    }

    /// <summary>
    /// Three kinds of damage with no backup to draw on: broken syntax, valid JSON whose root is an
    /// array, and an empty file. Each must give an empty store that can save again, with the
    /// unreadable text kept under another name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_and_an_empty_store_used(string damaged)
    {
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        File.WriteAllText(file, damaged);
        // The console switch is static and outlives the test, so the finally block turns it on
        // again even when an assertion throws.
        Debug.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(dataDir: dir.Path);
            PlayerPrefs.Reload();
            Assert.Equal(5, PlayerPrefs.GetInt("Anything", 5));
            var aside = Directory.GetFiles(dir.Path, PlayerPrefs.FileName + ".damaged-*");
            Assert.Single(aside);
            Assert.Equal(damaged, File.ReadAllText(aside[0]));
            PlayerPrefs.SetInt("After", 1);
            PlayerPrefs.Save();
            Assert.Contains("After", File.ReadAllText(file));
        }
        finally { Debug.ConsoleEnabled = true; }
    }
}

/// <summary>
/// Runs the store against a damaged main file with a backup beside it. Main and Backup hold
/// different values under each shared key, so a result shows its source: a = 1 is from Main, a = 0
/// from Backup.
/// </summary>
public class PreferenceDamageTests
{
    /// <summary>
    /// The closing quotes set the margin that is stripped, so the entries are indented by two
    /// spaces. Cases replaces exact pieces of this text; a piece that no longer matched would leave
    /// Main unchanged and the case undamaged.
    /// </summary>
    const string Main = """
        {
          "a": {
            "i": 1
          },
          "b": {
            "f": 2.5
          },
          "c": {
            "s": "x, \"y\" {z}"
          },
          "tut": {
            "i": 12
          }
        }
        """;
    // the backup: the store one save earlier
    const string Backup = """{ "a": { "i": 0 }, "b": { "f": 0.5 }, "c": { "s": "old" }, "tut": { "i": 11 }, "extra": { "s": "bak-only" } }""";

    /// <summary>
    /// Balanced nested arrays: Deep(3) is [[[]]]. The brackets match, so the depth itself is the
    /// damage in the cases that use it.
    /// </summary>
    static string Deep(int levels) => new string('[', levels) + new string(']', levels);

    // damaged main → a, b, c, tut, extra: what was readable in the main stays, the backup fills only what it lost
    public static TheoryData<string, string?, int, float, string, int, string> Cases => new()
    {
        { "whole", Main, 1, 2.5f, "x, \"y\" {z}", 12, "none" },
        { "whole, with a byte-order mark", "\uFEFF" + Main, 1, 2.5f, "x, \"y\" {z}", 12, "none" },
        { "a stray comma", Main.Replace("},\n  \"b\"", "},,\n  \"b\""), 1, 2.5f, "x, \"y\" {z}", 12, "bak-only" },
        { "a duplicated key", Main.Replace("\"tut\"", "\"a\": { \"i\": 5 },\n  \"tut\""), 5, 2.5f, "x, \"y\" {z}", 12, "bak-only" },
        { "one value nested deep", Main.Replace("\"s\": \"x, \\\"y\\\" {z}\"", "\"s\": " + Deep(5000)), 1, 2.5f, "old", 12, "bak-only" },
        { "one value nested past the reader", Main.Replace("\"s\": \"x, \\\"y\\\" {z}\"", "\"s\": " + Deep(70000)), 1, 2.5f, "old", 12, "bak-only" },
        { "truncated", Main[..Main.IndexOf("\"c\"")], 1, 2.5f, "old", 11, "bak-only" },
        { "unknown members only", "{\"x\": 0}", 0, 0.5f, "old", 11, "bak-only" },
        { "a value of the wrong kind", Main.Replace("\"i\": 12", "\"i\": \"twelve\""), 1, 2.5f, "x, \"y\" {z}", 11, "bak-only" },
        { "not JSON", "\u0000\u0001garbage", 0, 0.5f, "old", 11, "bak-only" },
        { "missing", null, 0, 0.5f, "old", 11, "bak-only" },
    };

    /// <summary>
    /// For "truncated", Main is cut before c: a = 1 and b = 2.5 survive, while c = old and tut = 11
    /// come from the backup. For the duplicated key the later value, 5, wins. The last column tells
    /// whether the backup was drawn on: its extra entry shows up in the damaged cases and is absent
    /// for the two whole files.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_store_keeps_every_readable_entry_and_takes_the_rest_from_its_backup(
        string damage, string? main, int a, float b, string c, int tut, string extra)
    {
        _ = damage;
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        // A null text stands for a missing main file, which leaves the backup alone on disk.
        if (main is not null) File.WriteAllText(file, main);
        File.WriteAllText(PlayerPrefs.BackupPath(file), Backup);
        Debug.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(dataDir: dir.Path);
            PlayerPrefs.Reload();
            // The defaults -1 and "none" occur in neither file, so a lost entry is told apart from
            // one that was read.
            Assert.Equal((a, b, c, tut, extra),
                (PlayerPrefs.GetInt("a", -1), PlayerPrefs.GetFloat("b", -1f), PlayerPrefs.GetString("c", "none"), PlayerPrefs.GetInt("tut", -1), PlayerPrefs.GetString("extra", "none")));

            // the next save writes the recovered store whole and leaves the good backup good
            PlayerPrefs.SetInt("after", 1);
            PlayerPrefs.Save();
            PlayerPrefs.Reload();
            Assert.Equal((a, c, 1), (PlayerPrefs.GetInt("a", -1), PlayerPrefs.GetString("c", "none"), PlayerPrefs.GetInt("after", -1)));
            // Parse throws on malformed text, so this already demands a whole backup. tut is in
            // both Main and Backup, so the check holds whichever of them was kept.
            var backup = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PlayerPrefs.BackupPath(file))).RootElement;
            Assert.True(backup.TryGetProperty("tut", out _));
        }
        finally { Debug.ConsoleEnabled = true; }
    }

    /// <summary>
    /// Follows the backup through three saves: none after the first, n = 1 after the second, and
    /// still n = 1 after a save that found a damaged main on disk.
    /// </summary>
    [Fact]
    public void The_backup_is_the_store_of_the_save_before_and_never_a_damaged_file()
    {
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        using var host = new HeadlessHost(dataDir: dir.Path);
        PlayerPrefs.SetInt("n", 1);
        PlayerPrefs.Save();
        Assert.False(File.Exists(PlayerPrefs.BackupPath(file)));   // nothing whole before the first save
        PlayerPrefs.SetInt("n", 2);
        PlayerPrefs.Save();
        Assert.Contains("\"i\": 1", File.ReadAllText(PlayerPrefs.BackupPath(file)));
        Assert.Contains("\"i\": 2", File.ReadAllText(file));

        // a damaged main is never copied over the backup
        File.WriteAllText(file, "{ \"n\": { \"i\": 3 },, ");
        Debug.ConsoleEnabled = false;
        try
        {
            PlayerPrefs.Reload();
            // The entry in front of the stray comma is readable, so the main's 3 wins over the
            // backup's 1.
            Assert.Equal(3, PlayerPrefs.GetInt("n"));
            PlayerPrefs.SetInt("m", 1);
            PlayerPrefs.Save();
        }
        finally { Debug.ConsoleEnabled = true; }
        Assert.Contains("\"i\": 1", File.ReadAllText(PlayerPrefs.BackupPath(file)));
        PlayerPrefs.Reload();
        Assert.Equal((3, 1), (PlayerPrefs.GetInt("n"), PlayerPrefs.GetInt("m")));
    }

    /// <summary>
    /// A flip may hit a name, a value or the structure, so the test checks the number of entries
    /// and the untouched backup instead of exact values. The fixed seed repeats the same flips on
    /// each run.
    /// </summary>
    [Fact]
    public void Bit_flips_in_the_store_never_throw_and_never_lose_the_backup()
    {
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        var bytes = System.Text.Encoding.UTF8.GetBytes(Main);
        var rng = new System.Random(44);
        Debug.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(dataDir: dir.Path);
            for (int i = 0; i < 300; i++)
            {
                var damaged = (byte[])bytes.Clone();
                // Next(3) gives 0 to 2, so there are one to three flips, each of one bit. Two of
                // them may hit the same bit and cancel out.
                for (int k = 0, n = 1 + rng.Next(3); k < n; k++) damaged[rng.Next(damaged.Length)] ^= (byte)(1 << rng.Next(8));
                // Clears what the round before left, so that the reload finds just the damaged
                // main and a good backup.
                foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
                File.WriteAllBytes(file, damaged);
                File.WriteAllText(PlayerPrefs.BackupPath(file), Backup);
                PlayerPrefs.Reload();
                // every entry is there: read from the main (under a flipped name, if the flip hit one and
                // left valid JSON), or from the backup when its entry was hit
                Assert.True(PlayerPrefs.Keys.Count >= 4, $"flip {i}: entries lost from {System.Text.Encoding.UTF8.GetString(damaged)}");
                Assert.Equal(Backup, File.ReadAllText(PlayerPrefs.BackupPath(file)));
            }
        }
        finally { Debug.ConsoleEnabled = true; }
    }
}

public class PathTests
{
    /// <summary>
    /// What counts is where the path ends, not whether it contains dots: a/../b.txt steps up and
    /// stays inside, while a/../../outside.txt ends one level above the root. TryCombine refuses by
    /// returning false, Combine by throwing.
    /// </summary>
    [Theory]
    [InlineData("save/Progression.es3", true)]
    [InlineData("caches/abc.png", true)]
    [InlineData("a/../b.txt", true)]
    [InlineData("", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("a/../../outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    public void Relative_parts_that_escape_their_root_are_refused(string relative, bool allowed)
    {
        using var dir = new TempFolder("kernel");
        Assert.Equal(allowed, AppPaths.TryCombine(dir.Path, relative, out var full));
        if (allowed) Assert.True(AppPaths.IsInside(dir.Path, full));
        else Assert.Throws<UnauthorizedAccessException>(() => AppPaths.Combine(dir.Path, relative));
    }

    /// <summary>
    /// With a root of /tmp/x the joined path is /tmp/x-evil/x, which begins with the root's own
    /// text. A plain prefix comparison would accept it, so the check has to respect the folder
    /// boundary.
    /// </summary>
    [Fact]
    public void A_sibling_folder_sharing_the_root_name_prefix_is_outside()
    {
        using var dir = new TempFolder("kernel");
        Assert.False(AppPaths.TryCombine(dir.Path, "../" + System.IO.Path.GetFileName(dir.Path) + "-evil/x", out _));
    }

    [Fact]
    public void A_reused_atomic_writer_replaces_the_file_makes_its_folder_again_and_writes_without_garbage()
    {
        using var dir = new TempFolder("kernel");
        // The sub folder does not exist yet. The first Write has to create it and the second has
        // to create it again after the delete, so a writer may not rely on having made its folder
        // once.
        var file = System.IO.Path.Combine(dir.Path, "sub", "clock.bin");
        var writer = new AtomicFileWriter(file);
        writer.Write("first"u8);
        Directory.Delete(System.IO.Path.GetDirectoryName(file)!, true);   // a cleared save folder
        writer.Write("second"u8);
        Assert.Equal("second", File.ReadAllText(file));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) writer.Write("third"u8);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        if (OperatingSystem.IsLinux()) Assert.Equal(0, made);
        Assert.Equal("third", File.ReadAllText(file));
        Assert.Equal(new[] { file }, Directory.GetFiles(System.IO.Path.GetDirectoryName(file)!));
    }

    // a file of `written` bytes against `expected` bytes of the same pattern; `flip`: the byte that differs (-1: none)
    public static TheoryData<int, int, int, bool> HeldCases => new()
    {
        { 17, 17, -1, true },
        { 4096, 4096, -1, true },       // read in several pieces
        { 1024, 1024, -1, true },       // exactly one piece, then the end
        { 1025, 1024, -1, false },      // longer by the byte after a whole piece
        { 1023, 1024, -1, false },      // shorter
        { 0, 1, -1, false },
        { 3000, 3000, 2999, false },    // the last byte of the last piece differs
        { 3000, 3000, 1500, false },
    };

    /// <summary>
    /// Writes one prefix of a byte pattern and asks about another, so the length or the one flipped
    /// byte is the sole difference. Of 1025 bytes against 1024 the first 1024 match, and the extra
    /// one must still be noticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldCases))]
    public void The_writer_tells_whether_its_file_holds_exactly_some_bytes_without_garbage(int written, int expected, int flip, bool holds)
    {
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, "record");
        // Byte i is i * 7 + 3 cut to eight bits: 3, 10, 17, and at i = 37 the sum 262 becomes 6.
        var bytes = Enumerable.Range(0, Math.Max(written, expected)).Select(i => (byte)(i * 7 + 3)).ToArray();
        var writer = new AtomicFileWriter(file);
        writer.Write(bytes.AsSpan(0, written));
        var want = bytes.AsSpan(0, expected).ToArray();
        if (flip >= 0) want[flip] ^= 0xFF;

        writer.HoldsExactly(want);   // pays the process's one-time costs (code, the calls' marshalling)
        // a writer's first comparison makes nothing (a save's first backup check comes in a frame)
        var fresh = new AtomicFileWriter(file);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool result = fresh.HoldsExactly(want);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(holds, result);
        if (OperatingSystem.IsLinux()) Assert.Equal(0, made);
        // A missing file is answered with false and not with an exception, even by the writer that
        // wrote it.
        File.Delete(file);
        Assert.False(writer.HoldsExactly(want));
    }

    [Fact]
    public void A_failed_atomic_write_throws_and_leaves_the_old_file_and_no_temporary()
    {
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, "record");
        var writer = new AtomicFileWriter(file);
        writer.Write("kept"u8);
        Directory.CreateDirectory(file + ".d");
        var blocked = new AtomicFileWriter(System.IO.Path.Combine(file, "inner"));   // its folder is a file
        Assert.ThrowsAny<IOException>(() => blocked.Write("x"u8));
        Assert.Equal("kept", File.ReadAllText(file));
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => AtomicFile.IsTemporaryName(System.IO.Path.GetFileName(f)));
        // Unix file modes are not supported on Windows. Elsewhere the file must end with exactly
        // the mode given to Write.
        if (!OperatingSystem.IsWindows())
        {
            new AtomicFileWriter(System.IO.Path.Combine(dir.Path, "secret")).Write("s"u8, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(System.IO.Path.Combine(dir.Path, "secret")));
        }
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, "f.json");
        AtomicFile.WriteAllText(file, "one");
        AtomicFile.WriteAllText(file, "two");
        Assert.Equal("two", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(dir.Path));
        Assert.False(File.ReadAllBytes(file).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }
}

/// <summary>
/// Covers three JSON paths: the save-file options, JsonUtility for typed objects and MiniJson for
/// untyped trees. They differ on malformed text: JsonUtility throws, MiniJson returns null.
/// </summary>
public class JsonTests
{
    public enum Kind { Zero, One, Two }

    /// <summary>
    /// The members are set up for the rules tested below. zeta stands before alpha so that declared
    /// order can be told from sorted order, and the initial values make a field that was left alone
    /// recognisable.
    /// </summary>
    public class Record : ISerializationCallbackReceiver
    {
        public int zeta = 1;
        public string? alpha = "default";
        public Kind kind = Kind.Two;
        public Dictionary<int, string> byId = new();
        public List<int>? list;
        public string NotSaved { get; set; } = "prop";
        [JsonInclude] public int Saved { get; set; } = 9;
        [NonSerialized] public int before, after;
        public void OnBeforeSerialize() => before++;
        public void OnAfterDeserialize() => after++;
    }

    public class Derived : Record { public int extra = 5; }

    [Fact]
    public void Save_options_write_fields_in_declared_order_enums_as_ints_int_maps_as_objects_and_skip_nulls()
    {
        // alpha and list are null here and must be missing from the output, as must the plain
        // property and the two callback counters.
        var r = new Derived { alpha = null, byId = { [3] = "c", [1] = "a" } };
        var json = JsonSerializer.Serialize(r, JsonSettings.SaveFile);
        var names = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "zeta", "kind", "byId", "Saved", "extra" }, names);
        Assert.Contains("\"kind\": 2", json);
        Assert.Contains("\"3\": \"c\"", json);
        Assert.Contains("\n", json);
        Assert.Equal(1, r.before);
    }

    [Fact]
    public void Reading_ignores_unknown_keys_keeps_defaults_for_nulls_and_absent_fields_and_is_case_sensitive()
    {
        // "Kind" differs from the field in case alone; were it matched, kind would turn to One.
        var r = JsonUtility.FromJson<Record>("{\"zeta\": 4, \"alpha\": null, \"unknown\": [1, {\"x\": 2}], \"Kind\": 1, \"byId\": {\"7\": \"g\"}}");
        Assert.Equal(4, r.zeta);
        Assert.Equal("default", r.alpha);
        Assert.Equal(Kind.Two, r.kind); // "Kind" is not "kind"
        Assert.Equal("g", r.byId[7]);
        Assert.Null(r.list);
        Assert.Equal(1, r.after);
    }

    [Theory]
    [InlineData("{\"zeta\": ")]
    [InlineData("not json")]
    [InlineData("")]
    public void Malformed_text_fails_to_the_caller(string text)
    {
        Assert.ThrowsAny<Exception>(() => JsonUtility.FromJson<Record>(text));
    }

    [Fact]
    public void Overwrite_fills_only_the_fields_present()
    {
        var r = new Record { zeta = 10, alpha = "keep" };
        JsonUtility.FromJsonOverwrite("{\"zeta\": 11}", r);
        Assert.Equal(11, r.zeta);
        Assert.Equal("keep", r.alpha);
    }

    [Fact]
    public void The_small_reader_keeps_members_in_document_order()
    {
        var tree = MiniJson.Deserialize("{\"b\": 1, \"a\": [true, null, 2.5, \"s\"], \"c\": {\"z\": 1, \"y\": 2}}");
        var root = Assert.IsType<OrderedDictionary<string, object?>>(tree);
        Assert.Equal(new[] { "b", "a", "c" }, root.Keys);
        // Whole numbers come back as boxed long and fractions as double, so a direct cast of such
        // a value to int would throw.
        Assert.Equal(1L, root["b"]);
        Assert.Equal(new object?[] { true, null, 2.5, "s" }, Assert.IsType<List<object?>>(root["a"]));
        Assert.Equal(new[] { "z", "y" }, ((OrderedDictionary<string, object?>)root["c"]!).Keys);
        Assert.Equal("{\"b\":1,\"a\":[true,null,2.5,\"s\"],\"c\":{\"z\":1,\"y\":2}}", MiniJson.Serialize(tree));
        Assert.Null(MiniJson.Deserialize("{broken"));
    }
}
