using System.Text;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Engine.Tests.Kernel;

/// <summary>
/// Text that no string may hold, in one entry of the store: that entry is the damaged one, every other
/// entry is kept, the backup fills the lost one, the file is set aside once with one log line, and the
/// next start reads a clean store.
/// </summary>
public class PreferenceTextDamageTests
{
    const string Main = """
        {
          "a": {
            "i": 1
          },
          "c": {
            "s": "emoji 🎁"
          },
          "tut": {
            "i": 12
          }
        }
        """;
    const string Backup = """{ "a": { "i": 0 }, "c": { "s": "old" }, "tut": { "i": 11 }, "extra": { "s": "bak-only" } }""";

    // raw surrogates as a UTF-8 encoder that does not check them writes them (three bytes each)
    static readonly byte[] RawHigh = [0xED, 0xA0, 0xBD], RawLow = [0xED, 0xB0, 0x80];

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The store with the text of entry "c" (its key or its value) replaced by the damaged bytes.</summary>
    static byte[] Damaged(string where, byte[] damage)
    {
        var (before, after) = where == "key"
            ? (Main[..Main.IndexOf("\"c\"")] + "\"c", Main[(Main.IndexOf("\"c\"") + 2)..])
            : (Main[..(Main.IndexOf("emoji") - 1)] + "\"", Main[(Main.IndexOf("🎁") + 2)..]);
        return Cat(Utf8(before), damage, Utf8(after));
    }

    public static TheoryData<string, string, byte[]> Cases => new()
    {
        { "lone high, escaped", "value", Utf8(@"\uD83D") },
        { "lone low, escaped", "value", Utf8(@"\uDC81") },
        { "reversed pair, escaped", "value", Utf8(@"\uDF81\uD83C") },
        { "high then a bit-flipped low, escaped", "value", Utf8(@"\uD83C\uEF81") },
        { "lone high, raw", "value", RawHigh },
        { "lone low, raw", "value", RawLow },
        { "reversed pair, raw", "value", Cat(RawLow, RawHigh) },
        { "lone high, escaped", "key", Utf8(@"\uD83D") },
        { "lone low, escaped", "key", Utf8(@"\uDC81") },
        { "reversed pair, escaped", "key", Utf8(@"\uDF81\uD83C") },
        { "lone high, raw", "key", RawHigh },
        { "lone low, raw", "key", RawLow },
        { "reversed pair, raw", "key", Cat(RawLow, RawHigh) },
        { "a vertical tab, raw", "value", Utf8("x\vy") },
        { "a vertical tab, raw", "key", Utf8("\v") },
        { "a vertical tab between the tokens", "value", Utf8("x\"\v}, \"c2\": {\"s\": \"y") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_that_is_not_valid_costs_only_its_entry_once(string damage, string where, byte[] bytes)
    {
        _ = damage;
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        File.WriteAllBytes(file, Damaged(where, bytes));
        File.WriteAllText(PlayerPrefs.BackupPath(file), Backup);
        var lines = new List<string>();
        void Collect(LogType t, string m) { if (m.Contains("[PlayerPrefs]")) lock (lines) lines.Add(m); }
        Debug.ConsoleEnabled = false;
        Debug.LogReceived += Collect;
        try
        {
            using var host = new HeadlessHost(dataDir: dir.Path);
            PlayerPrefs.Reload();
            Assert.Equal((1, "old", 12, "bak-only"),
                (PlayerPrefs.GetInt("a", -1), PlayerPrefs.GetString("c", "none"), PlayerPrefs.GetInt("tut", -1), PlayerPrefs.GetString("extra", "none")));
            Assert.Single(lines);
            Assert.Single(Directory.GetFiles(dir.Path, PlayerPrefs.FileName + ".damaged-*"));

            // the recovered store is written whole: the next start finds nothing to set aside
            PlayerPrefs.Save();
            PlayerPrefs.Reload();
            Assert.Equal((1, "old", 12), (PlayerPrefs.GetInt("a", -1), PlayerPrefs.GetString("c", "none"), PlayerPrefs.GetInt("tut", -1)));
            Assert.Single(lines);
            Assert.Single(Directory.GetFiles(dir.Path, PlayerPrefs.FileName + ".damaged-*"));
        }
        finally { Debug.LogReceived -= Collect; Debug.ConsoleEnabled = true; }
    }

    [Fact]
    public void The_store_its_backup_and_a_set_aside_copy_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder("kernel");
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        File.WriteAllText(file, "{ \"id\": { \"s\": \"user-1\" },, ");   // an old world-readable, damaged store
        File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
        Debug.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(dataDir: dir.Path);
            PlayerPrefs.Reload();
            PlayerPrefs.SetString("id", "user-2");
            PlayerPrefs.Save();
            PlayerPrefs.SetString("id", "user-3");
            PlayerPrefs.Save();
        }
        finally { Debug.ConsoleEnabled = true; }
        var files = new[] { file, PlayerPrefs.BackupPath(file) }.Concat(Directory.GetFiles(dir.Path, PlayerPrefs.FileName + ".damaged-*")).ToArray();
        Assert.Equal(3, files.Length);
        foreach (var f in files) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
    }
}
