using Xunit;

namespace TunnelRun.Tests;

/// <summary>
/// JSON texts holding invalid UTF-16, by case name (the names are the theory arguments: a lone
/// surrogate in a test's name would garble the runner's report).
/// </summary>
public static class BadUtf16
{
    /// <summary>
    /// One damaged member between two good ones: {"good":"kept", damaged, "after":1}. Each reader must keep
    /// "good" and "after" and leave the damaged member out.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Members = new Dictionary<string, string>
    {
        // damage                              key or value   form
        ["lone high, escaped, value"] = Doc("\"bad\":\"a\\uD83Db\""),
        ["lone high, raw, value"] = Doc("\"bad\":\"a\uD83Db\""),
        ["lone low, escaped, value"] = Doc("\"bad\":\"\\uDE00\""),
        ["lone low, raw, value"] = Doc("\"bad\":\"\uDE00\""),
        ["reversed pair, escaped, value"] = Doc("\"bad\":\"\\uDE00\\uD83D\""),
        ["reversed pair, raw, value"] = Doc("\"bad\":\"\uDE00\uD83D\""),
        ["high then a plain char, escaped, value"] = Doc("\"bad\":\"\\uD83C\\uEF81\""),
        ["lone high at the end, raw, value"] = Doc("\"bad\":\"x\uD83D\""),
        ["lone high, escaped, key"] = Doc("\"\\uD83D\":\"v\""),
        ["lone high, raw, key"] = Doc("\"\uD83D\":\"v\""),
        ["lone low, escaped, key"] = Doc("\"k\\uDE00\":\"v\""),
        ["lone low, raw, key"] = Doc("\"k\uDE00\":\"v\""),
        ["reversed pair, escaped, key"] = Doc("\"\\uDE00\\uD83D\":1"),
        ["reversed pair, raw, key"] = Doc("\"\uDE00\uD83D\":1"),
    };

    static string Doc(string damaged) => "{\"good\":\"kept\"," + damaged + ",\"after\":1}";

    /// <summary>The invalid-UTF-16 cases of the public JSON conformance suite (i_: may be accepted; n_: must be refused).</summary>
    public static readonly IReadOnlyDictionary<string, string> Suite = new Dictionary<string, string>
    {
        ["i_string_1st_surrogate_but_2nd_missing"] = "[\"\\uDADA\"]",
        ["i_string_1st_valid_surrogate_2nd_invalid"] = "[\"\\uD888\\u1234\"]",
        ["i_string_incomplete_surrogate_and_escape_valid"] = "[\"\\uD800\\n\"]",
        ["i_string_incomplete_surrogate_pair"] = "[\"\\uDd1ea\"]",
        ["i_string_incomplete_surrogates_escape_valid"] = "[\"\\uD800\\uD800\\n\"]",
        ["i_string_invalid_lonely_surrogate"] = "[\"\\ud800\"]",
        ["i_string_invalid_surrogate"] = "[\"\\ud800abc\"]",
        ["i_string_inverted_surrogates_U+1D11E"] = "[\"\\uDd1e\\uD834\"]",
        ["i_string_lone_second_surrogate"] = "[\"\\uDFAA\"]",
        ["i_object_key_lone_2nd_surrogate"] = "{\"\\uDFAA\":0}",
        ["n_string_1_surrogate_then_escape"] = "[\"\\uD800\\\"]",
        ["n_string_1_surrogate_then_escape_u"] = "[\"\\uD800\\u\"]",
        ["n_string_1_surrogate_then_escape_u1"] = "[\"\\uD800\\u1\"]",
        ["n_string_1_surrogate_then_escape_u1x"] = "[\"\\uD800\\u1x\"]",
        ["n_string_incomplete_surrogate_escape_invalid"] = "[\"\\uD800\\uD800\\x\"]",
    };

    public static TheoryData<string> MemberCases() => Names(Members);
    public static TheoryData<string> SuiteCases() => Names(Suite);

    /// <summary>The escaped forms: the only ones a UTF-8 file or body can carry (a raw lone surrogate is written as U+FFFD).</summary>
    public static TheoryData<string> EscapedMemberCases()
    {
        var d = new TheoryData<string>();
        foreach (var k in Members.Keys) if (k.Contains("escaped")) d.Add(k);
        return d;
    }

    /// <summary>Both tables, for readers that only have to survive the text.</summary>
    public static TheoryData<string> AllCases()
    {
        var d = new TheoryData<string>();
        foreach (var k in Members.Keys) d.Add(k);
        foreach (var k in Suite.Keys) d.Add(k);
        return d;
    }

    public static string Text(string name) => Members.TryGetValue(name, out var t) ? t : Suite[name];

    static TheoryData<string> Names(IReadOnlyDictionary<string, string> table)
    {
        var d = new TheoryData<string>();
        foreach (var k in table.Keys) d.Add(k);
        return d;
    }
}
