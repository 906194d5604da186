using TunnelRun.Engine;

namespace TunnelRun.Sdk.Tests.Localization;

public sealed class MutilLanguageTests : SdkFixture
{
    readonly Dictionary<string, string> _res = new();
    string? _device = "";

    public MutilLanguageTests()
    {
        MutilLanguage.ResetInstance();
        MutilLanguage.LoadResource = p => _res.TryGetValue(p, out var t) ? t : null;
        MutilLanguage.DeviceLanguage = () => _device;
        _res["Langs/default"] = """{"k":"Default k","hello":"Hello","only_default":"From default","fmt":"Hi {0}!"}""";
        _res["Langs/es"] = """{"hello":"Hola","fmt":"¡Hola {0}!"}""";
        _res["Langs/vi"] = """{"hello":"Xin chào"}""";
    }

    public override void Dispose()
    {
        MutilLanguage.LoadResource = MutilLanguage.DefaultLoad;
        MutilLanguage.DeviceLanguage = () => GameHelper.Instance?.languageCode;
        MutilLanguage.ResetInstance();
        base.Dispose();
    }

    static string Get(string key, string def = "?") => MutilLanguage.getStringWithKeyNormal(key, def);

    [Theory]
    // saved choice, device language, expected text of "hello", of "only_default", font change
    [InlineData("es", "vi", "Hola", "From default", false)]        // the saved choice wins; missing keys come from default
    [InlineData(null, "vi", "Xin chào", "From default", true)]      // no choice: the device language, with its font flag
    [InlineData("default", "es", "Hola", "From default", false)]    // "default" follows the device
    [InlineData(null, "", "Hello", "From default", false)]          // no device language: the default table
    [InlineData("xx", "es", "Hello", "From default", false)]        // a code without a table falls back to default
    [InlineData("../secret", "es", "Hello", "From default", false)] // a code is never used as a path
    public void Table_is_the_chosen_language_merged_over_default(string? saved, string device, string hello, string onlyDefault, bool changeFont)
    {
        if (saved is not null) PlayerPrefs.SetString(MutilLanguage.KeySetLang, saved);
        _device = device;
        MutilLanguage.Instance.initRes();
        Assert.Equal(hello, Get("hello"));
        Assert.Equal(onlyDefault, Get("only_default"));
        Assert.Equal(changeFont, MutilLanguage.Instance.isChangeFont);
        Assert.Equal("?", Get("absent"));
    }

    [Theory]
    [InlineData("""{"a":"b"}""", true)]      // 9 characters: counts as missing
    [InlineData("""{"a":"bc"}""", false)]    // 10 characters: used
    [InlineData("", true)]
    [InlineData("not json at all", false)]   // long enough to be used; unreadable, so only the merged default keys remain
    public void Resource_of_nine_characters_or_fewer_counts_as_missing(string text, bool fallsBack)
    {
        _res["Langs/fr"] = text;
        PlayerPrefs.SetString(MutilLanguage.KeySetLang, "fr");
        MutilLanguage.Instance.initRes();
        // A used resource is merged with default, so default keys are there either way.
        Assert.Equal("Default k", Get("k"));
        Assert.Equal(fallsBack ? "?" : text.Contains("bc") ? "bc" : "?", Get("a"));
    }

    [Theory]
    [MemberData(nameof(TunnelRun.Tests.BadUtf16.MemberCases), MemberType = typeof(TunnelRun.Tests.BadUtf16))]
    public void A_text_of_invalid_UTF16_costs_that_entry_alone(string name)
    {
        _res["Langs/es"] = TunnelRun.Tests.BadUtf16.Text(name);
        PlayerPrefs.SetString(MutilLanguage.KeySetLang, "es");
        MutilLanguage.Instance.initRes();
        Assert.Equal("kept", Get("good"));
        Assert.Equal("1", Get("after"));
        Assert.Equal("?", Get("bad"));
        Assert.Equal("Default k", Get("k"));
    }

    [Fact]
    public void Lookup_before_any_table_gives_the_default()
    {
        Assert.Equal("dflt", MutilLanguage.getStringWithKey("hello", StateCapText.AllCap, FormatText.None, null, "dflt").ToLowerInvariant());
        Assert.Equal("DFLT", MutilLanguage.getStringWithKey("hello", StateCapText.AllCap, FormatText.None, null, "dflt"));
    }

    [Theory]
    [InlineData("hELLO wORLD", StateCapText.FirstCapOnly, "Hello world")]
    [InlineData("hELLO wORLD", StateCapText.FirstCap, "HELLO wORLD")]
    [InlineData("a", StateCapText.FirstCap, "A")]
    [InlineData("a", StateCapText.FirstCapOnly, "A")]
    [InlineData("MiXeD", StateCapText.AllCap, "MIXED")]
    [InlineData("MiXeD", StateCapText.AllLow, "mixed")]
    [InlineData("MiXeD", StateCapText.None, "MiXeD")]
    [InlineData("", StateCapText.AllCap, "")]
    [InlineData("istanbul", StateCapText.AllCap, "ISTANBUL")]   // invariant culture: no dotted capital I
    // texts already in the asked form come back as they are
    [InlineData("Lunch break! ({0})", StateCapText.FirstCapOnly, "Lunch break! ({0})")]
    [InlineData("Lunch Break", StateCapText.FirstCapOnly, "Lunch break")]
    [InlineData("Lunch Break", StateCapText.FirstCap, "Lunch Break")]
    [InlineData("Éveil à 08:00", StateCapText.FirstCapOnly, "Éveil à 08:00")]
    [InlineData("استراحة الغداء", StateCapText.FirstCapOnly, "استراحة الغداء")]   // no case at all
    [InlineData("12:00 lunch", StateCapText.FirstCap, "12:00 lunch")]
    [InlineData("\u0130stanbul", StateCapText.FirstCapOnly, "\u0130stanbul")]   // invariant casing keeps the dotted capital
    [InlineData("\u01C5ungla", StateCapText.FirstCap, "\u01C4ungla")]       // a title-case letter
    [InlineData("A\U00010400b", StateCapText.FirstCapOnly, "A\U00010428b")]   // a surrogate pair is lowered whole
    public void Capitalisation(string input, StateCapText cap, string expected)
    {
        input = System.Text.RegularExpressions.Regex.Unescape(input);
        expected = System.Text.RegularExpressions.Regex.Unescape(expected);
        Assert.Equal(expected, MutilLanguage.ApplyCap(input, cap));
        if (input == expected && input.Length > 1)
        {
            // the same text, not a copy
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = MutilLanguage.ApplyCap(input, cap);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(input, again);
        }
    }

    [Theory]
    [InlineData("Day {1}", "Day {1}")]        // an index past the one argument
    [InlineData("50% {off", "50% {off")]      // an unclosed brace
    [InlineData("}{0}", "}{0}")]              // a stray closing brace
    [InlineData("{0:N2}", "7.00")]            // a valid format with a specifier still formats
    [InlineData("{{0}} {0}", "{0} 7")]        // escaped braces
    public void A_text_that_is_no_format_for_its_argument_is_shown_as_written_and_named_once(string text, string expected)
    {
        // a key of its own: the once-per-key note must not be spent by another case
        var key = "broken_" + Guid.NewGuid().ToString("N")[..8];
        _res["Langs/default"] = "{\"" + key + "\":" + System.Text.Json.JsonSerializer.Serialize(text) + "}";
        MutilLanguage.Instance.initRes();
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error && m.Contains(key)) errors.Add(m); }
        Debug.LogReceived += OnLog;
        try
        {
            for (int i = 0; i < 3; i++)
                Assert.Equal(expected, MutilLanguage.getStringWithKey(key, StateCapText.None, FormatText.F_Int, 7, "dflt"));
        }
        finally { Debug.LogReceived -= OnLog; }
        Assert.Equal(expected == text ? 1 : 0, errors.Count);
    }

    [Fact]
    public void Formatted_lookup_fills_the_one_argument_and_setLang_refreshes_bound_texts()
    {
        MutilLanguage.Instance.initRes();
        Assert.Equal("Hi Ana!", MutilLanguage.getStringWithKey("fmt", StateCapText.None, FormatText.F_String, "Ana", ""));

        var go = new GameObject("t", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        var bound = go.AddComponent<TextMutil>();
        bound.key = "hello";
        Host.Step();
        Assert.Equal("Hello", text.text);

        MutilLanguage.Instance.setLang("es");
        Assert.Equal("Hola", text.text);
        Assert.Equal("es", PlayerPrefs.GetString(MutilLanguage.KeySetLang, ""));
    }

    [Fact]
    public void SetText_with_the_no_default_marker_leaves_a_plain_text_alone()
    {
        MutilLanguage.Instance.initRes();
        var text = new GameObject("t", typeof(RectTransform)).AddComponent<Text>();
        text.text = "kept";
        MutilLanguage.setText(text, MutilLanguage.NoDefaultMarker);
        Assert.Equal("kept", text.text);
        MutilLanguage.setText(text, "shown");
        Assert.Equal("shown", text.text);
    }

    [Theory]
    [InlineData("VI", "vn")]
    [InlineData("ar", "ae")]
    [InlineData("zh-Hans", "cn")]
    [InlineData("FR", "fr")]
    public void Language_code_to_country_code(string code, string expected) => Assert.Equal(expected, CountryCodeUtil.convertToCountryCode(code));

    [Theory]
    [InlineData("br", "pt")]
    [InlineData("vn", "vi")]
    [InlineData("", "default")]
    [InlineData("qq", "default")]
    public void Country_code_to_language_code(string country, string expected) => Assert.Equal(expected, CountryCodeUtil.getLanguageCodeFromCountryCode(country));
}
