using System.Text;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// A preference file with one entry whose text no string may hold (invalid UTF-16, escaped or raw, in
/// a key or a value; a vertical tab) still starts the game from the boot scene to the game scene, keeps
/// every other entry, and is set aside once.
/// </summary>
public sealed class DamagedPreferencesStartTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-prefs-start-" + Guid.NewGuid().ToString("N")[..10]);
    readonly List<string> _exceptions = new();
    HeadlessHost? _host;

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
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, PlayerPrefs.FileName), Store(where, bytes));
        _host = new HeadlessHost(1f / 30f, dataDir: _dir);
        GameSeams.ResetToStandIns();
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.RunUntil("the game scene starts", () => EngineObject.FindObjectOfType<GameManager>() is { IsStarted: true }, 20 * 30, () => string.Join(" | ", _exceptions));

        Assert.Empty(_exceptions);
        Assert.Equal((29, 1, "Zoë 🎁", 0.25f), (PlayerPrefs.GetInt("cf_tutorial"), PlayerPrefs.GetInt("is_show_popup_welcome"), PlayerPrefs.GetString("kept_name"), PlayerPrefs.GetFloat("kept_volume")));
        Assert.Equal("none", PlayerPrefs.GetString("push_token", "none"));
        Assert.Single(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".damaged-*"));
    }

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        _host?.Dispose();
        GameSeams.ResetToStandIns();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
