/*
 * Checks the text helpers: placeholder filling, table lookup with fallbacks, right-to-left
 * shaping, time text and range sums. The pure helpers are called directly, while the lookup tests
 * first create a GameFixture and then a LanguageScope holding a small JSON table. MutilLanguage
 * keeps its loader, device language and instance in static state, so a scope must be disposed
 * before other code relies on the normal language. As the using declarations unwind in reverse
 * order, the language is put back before the fixture goes.
 */
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Core;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.UI;

/// <summary>A language table made of the given members, installed for one test.</summary>
public sealed class LanguageScope : IDisposable
{
    /// <summary>
    /// The default table is required; a second one is added only when both code and json are given.
    /// With a code but no json, the device language names a table for which the loader returns
    /// null.
    /// </summary>
    public LanguageScope(string defaultJson, string? code = null, string? json = null)
    {
        var res = new Dictionary<string, string> { ["Langs/default"] = defaultJson };
        if (code is not null && json is not null) res["Langs/" + code] = json;
        // The order matters: the old instance is dropped and both delegates are replaced before
        // initRes loads, otherwise the load would read the normal resources instead of these
        // tables.
        MutilLanguage.ResetInstance();
        MutilLanguage.LoadResource = p => res.TryGetValue(p, out var t) ? t : null;
        MutilLanguage.DeviceLanguage = () => code ?? "";
        MutilLanguage.Instance.initRes();
    }

    public void Dispose()
    {
        // The delegates are restored before the reset, so an instance created afterwards loads
        // through the normal path.
        MutilLanguage.LoadResource = MutilLanguage.DefaultLoad;
        // GameHelper.Instance is read when the delegate is called, not here, so a helper created
        // later is still picked up and a missing one gives null.
        MutilLanguage.DeviceLanguage = () => GameHelper.Instance?.languageCode;
        MutilLanguage.ResetInstance();
    }
}

public class TextHelperTests
{
    /// <summary>
    /// Rows hold the format, the arguments and the expected text. Where formatting cannot succeed
    /// the format comes back unchanged; a null format becomes empty text.
    /// </summary>
    public static TheoryData<string?, object?[]?, string> FormatCases => new()
    {
        { null, new object?[] { 1 }, "" },
        { "", new object?[] { 1 }, "" },
        { "Hi {0}", null, "Hi {0}" },
        { "Hi {0}", Array.Empty<object?>(), "Hi {0}" },
        { "Hi {0}", new object?[] { "Ana" }, "Hi Ana" },
        { "{0} and {0}", new object?[] { 7 }, "7 and 7" },                 // one argument fills both
        { "only {1}", new object?[] { "a", "b" }, "only {1}" },             // one match keeps one argument: formatting fails, text unchanged
        { "{0:D2} left", new object?[] { 5 }, "{0:D2} left" },              // a format item with a format string is not counted
        { "Hi {0}", new object?[] { "a", "b" }, "Hi a" },                   // extra arguments dropped
        { "{0}", new object?[] { 1.5 }, "1.5" },                            // invariant culture
        { "{0} {1}", new object?[] { 1, 2500.25f }, "1 2500.25" },
        { "broken {0", new object?[] { 1 }, "broken {0" },
    };

    [Theory, MemberData(nameof(FormatCases))]
    public void SafeFormat_never_throws(string? fmt, object?[]? args, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so the rows with decimals would fail if SafeFormat used the
        // current culture. The finally block restores the culture even when the assertion throws.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(expected, UIExtension.SafeFormat(fmt, args)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The count comes from the highest index, not from the number of items: "{2:D2} {0}" has two
    /// items but needs three arguments. Items with a format or an alignment do count here, unlike
    /// in SafeFormat.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("none", 0)]
    [InlineData("{0}", 1)]
    [InlineData("{2:D2} {0}", 3)]
    [InlineData("{1} {0,5}", 2)]
    public void CountPlaceholders_is_the_highest_number_plus_one(string? s, int expected) => Assert.Equal(expected, UIExtension.CountPlaceholders(s));

    [Fact]
    public void NormalizeArgs_unwraps_one_nested_array_and_enumerables_only_with_params()
    {
        Assert.Empty(UIExtension.NormalizeArgs(null, true));
        Assert.Equal(new object?[] { 1, 2 }, UIExtension.NormalizeArgs(new object?[] { new object?[] { 1, 2 } }, true));
        Assert.Equal(new object?[] { 1, 2 }, UIExtension.NormalizeArgs(new List<int> { 1, 2 }, true));
        // A string is itself a sequence of characters, yet it must stay one argument and not
        // become 'a' and 'b'.
        Assert.Equal(new object?[] { "ab" }, UIExtension.NormalizeArgs("ab", true));
        var list = new List<int> { 1, 2 };
        // With false the list is not spread: the result holds one element, which is that very
        // list.
        Assert.Same(list, Assert.Single(UIExtension.NormalizeArgs(list, false)));
    }

    /// <summary>
    /// The entries mirror the SafeFormat cases, plus a title in mixed case and an Arabic sentence
    /// whose placeholder sits inside a colour tag.
    /// </summary>
    const string Table = """{"one":"You got {0}!","twice":"{0}+{0}","second":"only {1}","fmt":"{0:D2} left","title":"hELLO wORLD","ar":"مرحبا <color=#FF0000>{0}</color> يا صديقي"}""";

    [Theory]
    [InlineData("one", new object[] { "gold" }, "", "You got gold!")]
    [InlineData("one", new object[] { "a", "b" }, "", "You got a!")]
    [InlineData("twice", new object[] { 3 }, "", "3+3")]
    [InlineData("second", new object[] { "a", "b" }, "", "only {1}")]
    [InlineData("fmt", new object[] { 4 }, "", "{0:D2} left")]
    [InlineData("missing", new object[] { 1 }, "", "")]          // missing key, empty default: empty text
    [InlineData("missing", new object[] { 1 }, "Fallback {0}", "Fallback 1")]
    public void SetText_fills_placeholders_from_the_table(string key, object[] args, string def, string expected)
    {
        using var f = new GameFixture();
        using var lang = new LanguageScope(Table);
        var text = new GameObject("t", typeof(RectTransform)).AddComponent<Text>();
        // The default text matters only for the "missing" rows, and its placeholders are filled
        // like those of a table entry.
        text.SetText(key, StateCapText.None, FormatText.F_String, def, args);
        Assert.Equal(expected, text.text);
        Assert.NotNull(text.GetComponent<TextMutil>());
        Assert.False(text.GetComponent<TextMutil>()!.setOnStart);
    }

    [Fact]
    public void SetText_applies_capitalisation_and_fixes_right_to_left_text_at_set_time()
    {
        using var f = new GameFixture();
        using var lang = new LanguageScope(Table);
        var text = new GameObject("t", typeof(RectTransform)).AddComponent<Text>();
        // The cast to object picks the overload that takes one argument followed by the default
        // text. An uncast string would also fit the default-text parameter of the overload used in
        // the test above.
        text.SetText("title", StateCapText.FirstCapOnly, FormatText.None, (object?)null, "");
        Assert.Equal("Hello world", text.text);

        text.SetText("ar", StateCapText.None, FormatText.F_String, (object)"42", "");
        // The number goes in before the shaping, so the expected value is the finished sentence
        // passed through FixRTLText.
        Assert.Equal(RTLTextProcessor.FixRTLText("مرحبا <color=#FF0000>42</color> يا صديقي"), text.text);
        Assert.Contains("<color=#FF0000>42</color>", text.text);
        // U+0645 is the plain form of a letter that the source text contains, so finding it would
        // mean the text was not shaped.
        Assert.DoesNotContain('\u0645', text.text);   // letters are in their presentation forms
    }

    [Fact]
    public void Tolerant_lookup_falls_back_to_the_default_then_the_key()
    {
        using var f = new GameFixture();
        using var lang = new LanguageScope(Table);
        // The argument is filled in even with FormatText.None, and a key that is found ignores the
        // default "d".
        Assert.Equal("You got 5!", UIExtension.TryGetLocalizedString("one", StateCapText.None, FormatText.None, 5, true, "d"));
        Assert.Equal("d", UIExtension.TryGetLocalizedString("nope", StateCapText.None, FormatText.None, null, true, "d"));
        Assert.Equal("nope", UIExtension.TryGetLocalizedString("nope", StateCapText.None, FormatText.None, null, true, ""));
        Assert.Equal("", UIExtension.TryGetLocalizedString("", StateCapText.None, FormatText.None, null, true, ""));
    }

    /// <summary>
    /// One right-to-left letter is enough, even after Latin text; digits and diacritics alone do
    /// not count.
    /// </summary>
    [Theory]
    [InlineData("Plain latin <b>text</b> 123", false)]
    [InlineData("\u05D0", true)]          // Hebrew alef
    [InlineData("\u0661\u0662", false)]   // Arabic-Indic digits are not letters
    [InlineData("\u064B", false)]         // a lone diacritic
    [InlineData("abc \u0628", true)]
    public void IsRTL_counts_only_right_to_left_letters(string s, bool expected) => Assert.Equal(expected, RTLTextProcessor.IsRTL(s));

    [Fact]
    public void FixRTLText_keeps_tags_in_place_and_leaves_latin_alone()
    {
        const string latin = "Score <color=red>10</color>";
        // Same checks the reference: text with nothing to fix is returned as the same string, not
        // a rebuilt copy.
        Assert.Same(latin, RTLTextProcessor.FixRTLText(latin));

        var fixedText = RTLTextProcessor.FixRTLText("سلام <color=#00FF00>OK 12</color> عليكم");
        // The capturing group makes Split keep the tags, giving five pieces: text, opening tag,
        // text, closing tag, text.
        var pieces = System.Text.RegularExpressions.Regex.Split(fixedText, "(<.*?>)");
        Assert.Equal(new[] { "<color=#00FF00>", "</color>" }, new[] { pieces[1], pieces[3] });
        Assert.Equal("OK 12", pieces[2]);                                     // latin run inside the tag stays as it is
        Assert.Equal(ArabicFixer.Fix("سلام "), pieces[0]);                    // each text piece fixed on its own
        Assert.Equal(ArabicFixer.Fix(" عليكم"), pieces[4]);
        Assert.All(pieces[0] + pieces[4], c => Assert.False(c is >= '\u0621' and <= '\u064A'));   // presentation forms only
    }

    /// <summary>
    /// Hours appear once there is a full one: 3725 is 1 × 3600 + 2 × 60 + 5, giving 01:02:05, while
    /// 59 stays at two fields.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(0, "00:00")]
    public void Time_text(long seconds, string expected) => Assert.Equal(expected, UIExtension.FormatTime(seconds));

    /// <summary>
    /// Both ends are inclusive indexes: 0 to 0 gives the first element, 1. From 1 to 5 only 2 and 3
    /// exist, giving 5, and a minimum above the maximum gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(0, 0, 1)]
    [InlineData(2, 1, 0)]
    public void SumRange_stops_at_the_end_of_the_list(int min, int max, int expected) => Assert.Equal(expected, UIExtension.SumRange(new[] { 1, 2, 3 }, min, max));
}
