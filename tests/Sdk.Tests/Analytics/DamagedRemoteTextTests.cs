/*
 * Passes strings with unpaired or reversed UTF-16 surrogates through the remote-config parser, a
 * full fetch and activation, the ad rule readers and the AppsFlyer callback reader. The strings
 * are built by case name, so the test arguments stay plain text. Some tests check that the good
 * values around a damaged one survive; others assert nothing and fail only if a reader throws. The
 * section test splices a damaged member into the ads_region_android JSON, activates it, and reads
 * the outcome from Core.currConfig after FIRhelper.parserConfig.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>Invalid UTF-16 in remote values, sections, language tables and ad rules costs that value alone.</summary>
public sealed class DamagedRemoteTextTests : RemoteConfigFixture
{
    /// <summary>
    /// The count matters as much as the two values: a damaged entry kept under its key as empty or
    /// repaired text would make it 3.
    /// </summary>
    static void AssertRest(IReadOnlyDictionary<string, string> values)
    {
        Assert.Equal("kept", values["good"]);
        Assert.Equal("1", values["after"]);
        Assert.Equal(2, values.Count);
    }

    [Theory]
    [MemberData(nameof(BadUtf16.MemberCases), MemberType = typeof(BadUtf16))]
    public void A_remote_document_keeps_every_value_but_the_damaged_one(string name)
    {
        var (values, error) = FirebaseRemoteConfig.Parse(BadUtf16.Text(name));
        Assert.Equal("", error);
        AssertRest(values!);
    }

    [Theory]
    [MemberData(nameof(BadUtf16.EscapedMemberCases), MemberType = typeof(BadUtf16))]
    public void A_fetched_config_with_one_damaged_value_applies_the_rest_and_reports_success(string name)
    {
        // The damaged document travels over a real loopback HTTP reply, so decoding the response
        // body is covered as well as parsing. Endpoint has to be set before FetchAsync is called.
        using var server = new LoopbackServer { Responder = _ => LoopbackReply.Ok(BadUtf16.Text(name)) };
        FirebaseRemoteConfig.Endpoint = server.BaseUrl + "rc";
        bool fetched = false, activated = false;
        FirebaseRemoteConfig.FetchAsync(TimeSpan.Zero, _ => fetched = true);
        WaitFor("fetched", () => fetched);
        Assert.Equal(FirebaseRemoteConfig.StatusSuccess, FirebaseRemoteConfig.LastFetchStatus);
        Assert.Contains(AnalyticsLog.Latest(4), l => l.Contains("fetch_success"));
        FirebaseRemoteConfig.ActivateAsync(_ => activated = true);
        WaitFor("activated", () => activated);
        // Reading through Keys, not by known names, lets a leftover damaged key show up in the
        // count.
        AssertRest(FirebaseRemoteConfig.Keys.ToDictionary(k => k, k => FirebaseRemoteConfig.GetValue(k).StringValue));
    }

    [Theory]
    [MemberData(nameof(BadUtf16.AllCases), MemberType = typeof(BadUtf16))]
    public void Every_reader_takes_any_case_without_an_exception(string name)
    {
        var text = BadUtf16.Text(name);
        _ = FirebaseRemoteConfig.Parse(text);
        _ = AppsFlyer.CallbackStringToDictionary(text);
        var rules = new ObjectAdsCf("default", "default");
        // The step reader is given a JSON array each time: a text such as {"a":1} is wrapped to
        // [{"a":1}], while one that already starts with a bracket goes in as it is.
        rules.parSerSpecialStep(text.StartsWith('[') ? text : "[" + text + "]");
        rules.parserDayActive(text);
        // The same text is planted under two keys, and parserConfig then reads the activated
        // values back.
        FirebaseRemoteConfig.ActivateValues(new Dictionary<string, string> { ["ads_region_android"] = text, ["cf_ids_placement"] = text });
        FIRhelper.parserConfig();
    }

    // The texts are looked up by name: a lone surrogate in a theory argument reaches the test as U+FFFD.
    static readonly Dictionary<string, string> Rules = new()
    {
        ["lone high, raw"] = "cir:1,\uD83D2;3,4",
        ["lone low, raw"] = "\uDE00;1,2,30,4",
        ["reversed pair, raw"] = "1,2,\uDE00\uD83D,4",
        ["lone high at the end, raw"] = "1,2,3,4,5,\uD83D",
        ["lone high, escaped in JSON"] = "[{\"bad\":\"\\uD83D\"}]",
        ["lone high, raw in JSON"] = "[{\"step\":\"\uD83D\"}]",
    };

    // the ad rule strings with invalid UTF-16 where a number or a separator should be
    [Theory]
    [InlineData("lone high, raw")]
    [InlineData("lone low, raw")]
    [InlineData("reversed pair, raw")]
    [InlineData("lone high at the end, raw")]
    [InlineData("lone high, escaped in JSON")]
    [InlineData("lone high, raw in JSON")]
    public void Ad_rule_strings_with_invalid_UTF16_are_read_without_an_exception(string damage)
    {
        var rule = Rules[damage];
        var rules = new ObjectAdsCf("default", "default");
        // One rules object takes the string through each parser in turn, whichever format that
        // parser expects, so later calls also run on whatever state the earlier ones left.
        rules.parSerStepBN(rule);
        rules.parSerStepFull(rule);
        rules.parSerStepGift(rule);
        rules.parSerStepFull2(rule);
        rules.parSerStepNative(rule);
        rules.parSerExcluseFull(rule);
        rules.parserFullRw(rule);
        rules.parserIntervalnumoverShow(rule, true);
        rules.parserIntervalnumoverShow(rule, false);
        rules.parserFullStepLevelShow(rule);
        rules.parserDayActive(rule);
        rules.parSerSpecialStep(rule);
        // Formatting and copying come last because they read the state that the damaged rules left
        // behind.
        _ = rules.dayActiveToString();
        new ObjectAdsCf("default", "default").coppyFromOther(rules);
    }

    static readonly Dictionary<string, string> SectionMembers = new()
    {
        ["lone high, escaped, value"] = "\"bad\":\"\\uD83D\"",
        ["lone high, raw, value"] = "\"bad\":\"\uD83D\"",
        ["reversed pair, raw, value"] = "\"bad\":\"\uDE00\uD83D\"",
        ["lone low, escaped, key"] = "\"\\uDE00\":\"x\"",
        ["lone low, raw, key"] = "\"\uDE00\":5",
    };

    // a section read after the fetch (a developer tool may set it as raw text): the damaged value is left out
    [Theory]
    [InlineData("lone high, escaped, value")]
    [InlineData("lone high, raw, value")]
    [InlineData("reversed pair, raw, value")]
    [InlineData("lone low, escaped, key")]
    [InlineData("lone low, raw, key")]
    public void A_damaged_value_inside_a_section_does_not_stop_the_parse(string damage)
    {
        // Starting from 1 proves that the 4 checked below came from this parse and not from an
        // earlier value.
        Core.currConfig.fullLevelStart = 1;
        FirebaseRemoteConfig.ActivateValues(new Dictionary<string, string>
        {
            ["ads_region_android"] = "{\"default\":{\"fullLevelStart\":4," + SectionMembers[damage] + ",\"fullTotalOfday\":7}}",
        });
        FIRhelper.parserConfig();
        // The good members stand on both sides of the damage: 4 comes before it and 7 after it, so
        // a parser that stopped at the bad member would miss the 7.
        Assert.Equal(4, Core.currConfig.fullLevelStart);
        Assert.Equal(7, Core.currConfig.fullTotalOfday);
        Assert.True(Finished);
        Assert.Empty(Errors());
    }
}
