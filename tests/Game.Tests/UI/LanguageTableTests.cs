/*
 * Checks the JSON language tables under content/Langs against the keys gathered from four places:
 * literals in the C# sources, strings in the configuration JSON, labels in a live HUD, and keys
 * built by rule. The four collectors are lazy iterators, which one test joins into a set and looks
 * up in the default table. The other two tests read the tables alone: each code in Codes against
 * default, and default against its own "_x" naming rule. Tables and sources are read from the
 * repository, so the test binaries must lie somewhere below its root.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Core;
using Xunit.Abstractions;

namespace TunnelRun.Game.Tests.UI;

/// <summary>The shipped language tables against the keys the game's code and data use.</summary>
public class LanguageTableTests(ITestOutputHelper output)
{
    public static readonly string[] Codes = { "es", "pt", "fr", "de", "ru", "ar", "hi", "ja", "ko", "vi", "tr", "th", "id" };

    static string Repo()
    {
        // Climbs from the test binaries until a folder holds the solution file. Above the drive
        // root Parent is null, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "TunnelRun.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    static Dictionary<string, string> Table(string code)
    {
        var text = File.ReadAllText(Path.Combine(Repo(), "content", "Langs", code + ".json"));
        // Checked before parsing, so a table emptied to "{}" (2 characters) fails here rather than
        // passing the per-key loops with nothing to check.
        Assert.True(text.Length > 9, code + " is too short to be used");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
    }

    /// <summary>
    /// The key must be the first argument, a whole literal, and hold at least one underscore:
    /// "coming_soon" matches, "dig" does not. The SetText pattern below also takes single words. A
    /// key built at run time matches neither.
    /// </summary>
    static readonly Regex s_calls = new(
        @"\b(?:Toast|ShowNotify|ShowFloatNotify|GetTextValue|TryGetLocalizedString|SetInteractionText|getStringWithKey\w*)\(\s*""([a-z][a-z0-9]*(?:_[a-z0-9]+)+)""",
        RegexOptions.Compiled);
    static readonly Regex s_setText = new(@"\.SetText\(\s*""([a-z][a-z0-9]*(?:_[a-z0-9]+)*)""", RegexOptions.Compiled);

    /// <summary>Keys passed as literals to the lookups in the game and SDK sources.</summary>
    static IEnumerable<string> CodeKeys()
    {
        foreach (var dir in new[] { "src/Game", "src/Sdk", "src/Content" })
        {
            var root = Path.Combine(Repo(), dir);
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains("/obj/") || file.Contains("/bin/")) continue;
                var src = File.ReadAllText(file);
                foreach (Match m in s_calls.Matches(src)) yield return m.Groups[1].Value;
                foreach (Match m in s_setText.Matches(src)) yield return m.Groups[1].Value;
            }
        }
    }

    /// <summary>Name and description keys of the data tables.</summary>
    static IEnumerable<string> DataKeys()
    {
        var dir = Path.Combine(Repo(), "content", "Configuration");
        var fields = new HashSet<string> { "name", "description", "title", "Description", "DialogueTexts" };
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Walks the JSON without recursion, each element carrying the name of the property it
            // came from. Array items inherit that name, so {"DialogueTexts":["a","b"]} yields b,
            // then a, while strings in a root array have no name and are skipped.
            var stack = new Stack<(string? field, JsonElement e)>();
            stack.Push((null, doc.RootElement));
            while (stack.Count > 0)
            {
                var (field, e) = stack.Pop();
                switch (e.ValueKind)
                {
                    case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) stack.Push((p.Name, p.Value)); break;
                    case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) stack.Push((field, x)); break;
                    case JsonValueKind.String when field is not null && fields.Contains(field): yield return e.GetString()!; break;
                }
            }
        }
    }

    static IEnumerable<string> HudKeys()
    {
        using var s = new HudScene();
        foreach (var l in s.Hud.gameObject.GetComponentsInChildren<LocalizedLabel>(true)) yield return l.key;
    }

    static IEnumerable<string> RuleKeys()
    {
        // The key uses the member's number, so value 5 gives "txt_interaction5". A new member of
        // this enum or of eResourceType therefore needs its own row in the default table.
        foreach (var v in Enum.GetValues<InteractionObjectType>())
            if (v != InteractionObjectType.None) yield return string.Format("txt_interaction{0}", (int)v);
        foreach (var r in Enum.GetValues<eResourceType>()) yield return r.ToReadableString(StringCase.LowerCase);
        foreach (var k in new[] { "not_enough_resource_x", "coming_soon", "guard_return_in", "lunch_break_x", "end_of_lunch_x", "lights_out_x", "wake_up_x",
                     "arrest_reason_not_in_cell", "arrest_reason_rug_not_closed", "arrest_reason_dirt_mound_not_cleaned", "arrest_reason_sand", "arrest_reason_tool", "arrest_reason_something" })
            yield return k;
    }

    [Fact]
    public void Default_table_holds_every_key_the_game_uses()
    {
        var table = Table("default");
        var used = CodeKeys().Concat(DataKeys()).Concat(HudKeys()).Concat(RuleKeys()).ToHashSet();
        // If the patterns stopped matching, nothing would be missing and the test would pass
        // unnoticed; this floor prevents that.
        Assert.True(used.Count > 150, "the key scan found too little: " + used.Count);
        var missing = used.Where(k => !table.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "missing from Langs/default: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_language_is_valid_with_the_same_placeholders_and_lists_what_it_leaves_to_default()
    {
        var def = Table("default");
        foreach (var code in Codes)
        {
            var t = Table(code);
            foreach (var (k, v) in t)
            {
                // Must come before the next check, which indexes the default table by the same
                // key.
                Assert.True(def.ContainsKey(k), $"{code}: key {k} is not in the default table");
                Assert.True(def[k].Contains("{0}") == v.Contains("{0}"), $"{code}: {k} placeholders differ");
                Assert.False(string.IsNullOrWhiteSpace(v), $"{code}: {k} is empty");
            }
            // These few keys must be translated in each language. Other absent keys are only
            // counted and written to the test output.
            Assert.All(new[] { "dig", "jump", "not_enough_resource_x", "pick_up_item_x", "txt_interaction5", "arrest_reason_tool" }, k => Assert.True(t.ContainsKey(k), $"{code} lacks {k}"));
            var left = def.Keys.Where(k => !t.ContainsKey(k)).Count();
            output.WriteLine($"{code}: {t.Count} keys translated, {left} taken from default");
        }
    }

    /// <summary>Keys ending "_x" take one argument.</summary>
    [Fact]
    public void One_argument_keys_carry_a_placeholder()
    {
        var def = Table("default");
        // The rule runs one way: "wake_up_x" must contain {0}, but a key without the suffix may
        // contain it too.
        var bad = def.Where(kv => kv.Key.EndsWith("_x", StringComparison.Ordinal) && !kv.Value.Contains("{0}")).Select(kv => kv.Key).ToList();
        Assert.Empty(bad);
    }
}
