using System.Text;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// A preference file with one entry whose text no string may hold (invalid UTF-16, escaped or raw, in
/// a key or a value; a vertical tab) still starts the game from the boot scene to the game scene, keeps
/// every other entry, and is set aside once: the next start finds a clean store.
/// </summary>
public sealed class DamagedPreferencesStartTests : IDisposable
{
    readonly AppStart _app = new("prefs-start");
    readonly List<string> _exceptions = new();

    public DamagedPreferencesStartTests() => Debug.LogReceived += OnLog;

    void OnLog(LogType type, string message) { if (type == LogType.Exception) lock (_exceptions) _exceptions.Add(message); }

    // raw surrogates as an encoder that does not check them writes them: three bytes each
    static readonly byte[] RawHigh = [0xED, 0xA0, 0xBD], RawLow = [0xED, 0xB0, 0x80];
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static TheoryData<string, string, byte[]> Cases => new()
    {
        { "lone high, escaped", "value", Utf8(@"\uD83D") },
        { "lone low, raw", "value", RawLow },
        { "high then a bit-flipped low, escaped", "value", Utf8(@"\uD83C\uEF81") },
        { "reversed pair, raw", "value", Cat(RawLow, RawHigh) },
        { "lone low, escaped", "key", Utf8(@"\uDC81") },
        { "lone high, raw", "key", RawHigh },
        { "reversed pair, escaped", "key", Utf8(@"\uDF81\uD83C") },
        { "a vertical tab", "value", Utf8("\v") },
    };

    // a returning player's store: the tutorial done, the welcome seen, and the damaged entry among them
    static byte[] Store(string where, byte[] damage)
    {
        string head = """
            {
              "cf_tutorial": {
                "i": 29
              },
              "mem_gl_count_play": {
                "i": 1
              },
              "is_show_popup_welcome": {
                "i": 1
              },
              "kept_name": {
                "s": "Zoë 🎁"
              },
            """;
        string tail = """
              "kept_volume": {
                "f": 0.25
              }
            }
            """;
        var entry = where == "key"
            ? Cat(Utf8("  \"push_token"), damage, Utf8("\": {\n    \"s\": \"abc\"\n  },\n"))
            : Cat(Utf8("  \"push_token\": {\n    \"s\": \"abc"), damage, Utf8("\"\n  },\n"));
        return Cat(Utf8(head + "\n"), entry, Utf8(tail));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_to_its_game_scene_and_keeps_every_other_entry(string damage, string where, byte[] bytes)
    {
        _ = damage;
        File.WriteAllBytes(_app.Data.File(PlayerPrefs.FileName), Store(where, bytes));
        for (int start = 0; start < 2; start++)
        {
            _app.Boot(frameStep: 1f / 30f, detail: () => string.Join(" | ", _exceptions));
            Assert.Empty(_exceptions);
            Assert.Equal((29, 1, "Zoë 🎁", 0.25f), (PlayerPrefs.GetInt("cf_tutorial"), PlayerPrefs.GetInt("is_show_popup_welcome"), PlayerPrefs.GetString("kept_name"), PlayerPrefs.GetFloat("kept_volume")));
            Assert.Equal("none", PlayerPrefs.GetString("push_token", "none"));
            // set aside at the first start only: the second finds the store the first wrote whole
            Assert.Single(Directory.GetFiles(_app.DataDir, PlayerPrefs.FileName + ".damaged-*"));
            _app.Quit();
        }
    }

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        _app.Dispose();
    }
}
