/*
 * Feeds JSON holding unpaired surrogates to the untyped reader (MiniJson) and the typed one
 * (JsonUtility), and checks what survives. The theories on bad text receive only a case name and
 * look the text up in BadUtf16. Warnings records the log around a read, and AssertValid walks the
 * resulting tree for leftover damage. The remaining tests pin the opposite side, where proper
 * pairs pass unchanged, and the depth at which a string is dropped.
 */
using System.Text;
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Engine.Tests.Json;

/// <summary>Invalid UTF-16 in JSON text costs the member holding it, never the document or an exception.</summary>
public sealed class DamagedJsonTextTests
{
    /// <summary>
    /// The second argument makes the encoder throw on a lone surrogate. Encoding.UTF8 would count a
    /// replacement character instead, and AssertValid would then pass on damaged text.
    /// </summary>
    static readonly UTF8Encoding Strict = new(false, true);

    public sealed class Probe
    {
        public string? good;
        public string? bad;
        public int after;
    }

    /// <summary>
    /// LogReceived outlives the test, so the sink is removed in the finally even when the read
    /// throws; left attached, it would go on collecting from later tests.
    /// </summary>
    static List<string> Warnings(Action read)
    {
        var lines = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Warning && m.StartsWith("[Json]", StringComparison.Ordinal)) lock (lines) lines.Add(m); }
        Debug.LogReceived += Sink;
        try { read(); }
        finally { Debug.LogReceived -= Sink; }
        return lines;
    }

    // every text in the tree is valid UTF-16
    static void AssertValid(object? tree)
    {
        switch (tree)
        {
            case string s: Strict.GetByteCount(s); break;
            case IDictionary<string, object?> d: foreach (var (k, v) in d) { Strict.GetByteCount(k); AssertValid(v); } break;
            case IList<object?> l: foreach (var v in l) AssertValid(v); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadUtf16.MemberCases), MemberType = typeof(BadUtf16))]
    public void MiniJson_leaves_out_the_damaged_member_keeps_the_rest_and_says_so_once(string name)
    {
        object? tree = null;
        var lines = Warnings(() => tree = MiniJson.Deserialize(BadUtf16.Text(name)));
        var d = Assert.IsAssignableFrom<IDictionary<string, object?>>(tree);
        // The comparison is ordered, so it also pins that the surviving members keep their place
        // in the text.
        Assert.Equal(["good", "after"], d.Keys);
        Assert.Equal("kept", d["good"]);
        Assert.Equal(1L, d["after"]);
        Assert.Single(lines, l => l.Contains("MiniJson"));
    }

    [Theory]
    [MemberData(nameof(BadUtf16.MemberCases), MemberType = typeof(BadUtf16))]
    public void A_typed_record_loses_only_the_damaged_value(string name)
    {
        var r = JsonUtility.FromJson<Probe>(BadUtf16.Text(name));
        Assert.Equal("kept", r.good);
        Assert.Null(r.bad);
        Assert.Equal(1, r.after);

        // A dropped member counts as absent, not as null: the overwrite leaves "before" in place,
        // where the fresh record above ends with null.
        var target = new Probe { bad = "before" };
        JsonUtility.FromJsonOverwrite(BadUtf16.Text(name), target);
        Assert.Equal(("kept", "before", 1), (target.good, target.bad, target.after));
    }

    [Theory]
    [MemberData(nameof(BadUtf16.SuiteCases), MemberType = typeof(BadUtf16))]
    public void Conformance_cases_read_without_an_exception(string name)
    {
        var text = BadUtf16.Text(name);
        var tree = MiniJson.Deserialize(text);
        // Cases whose name starts with "n_" are not JSON at all: here they give a null tree, which
        // AssertValid accepts, and below the typed reader throws JsonException.
        if (name.StartsWith("n_", StringComparison.Ordinal)) Assert.Null(tree);
        else Assert.NotNull(tree);
        AssertValid(tree);
        // the typed reader keeps its one documented failure for text that is not JSON
        var e = Record.Exception(() => JsonUtility.FromJson(text, text[0] == '[' ? typeof(List<string>) : typeof(Dictionary<string, int>)));
        if (name.StartsWith("n_", StringComparison.Ordinal)) Assert.IsAssignableFrom<JsonException>(e);
        else Assert.Null(e);
    }

    [Theory]
    [InlineData("{\"e\":\"\\uD83D\\uDE00\"}", "\U0001F600")]    // an escaped pair
    [InlineData("{\"e\":\"\U0001F600\"}", "\U0001F600")]         // a raw pair
    [InlineData("{\"e\":\"\\\\uD83D\"}", "\\uD83D")]             // an escaped backslash before "uD83D" is plain text
    public void Valid_text_is_read_as_before_and_nothing_is_logged(string text, string expected)
    {
        object? tree = null;
        var lines = Warnings(() => tree = MiniJson.Deserialize(text));
        Assert.Equal(expected, ((IDictionary<string, object?>)tree!)["e"]);
        Assert.Equal(expected, JsonUtility.FromJson<Dictionary<string, string>>(text)["e"]);
        // Same, not Equal: undamaged text must come back as the very same string, without a copy.
        Assert.Same(text, JsonText.DropDamagedStrings(text, "probe"));
        Assert.DoesNotContain(lines, l => l.Contains("MiniJson") || l.Contains("probe"));
    }

    [Fact]
    public void Damage_deep_inside_arrays_and_objects_drops_only_that_string()
    {
        // Three damaged strings: an escaped low half in the array, a raw high half in the nested
        // object and an escaped high half at the root. The array closes up from three elements to
        // two, with no null left in the gap.
        var tree = MiniJson.Deserialize("{\"a\":[1,\"\\uDE00\",{\"x\":\"\uD83D\",\"y\":2}],\"b\":\"\\uD83D\"}");
        Assert.Equal("{\"a\":[1,{\"y\":2}]}", MiniJson.Serialize(tree));
    }
}
