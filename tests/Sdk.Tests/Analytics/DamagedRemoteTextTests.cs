using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>Invalid UTF-16 in remote values, sections, language tables and ad rules costs that value alone.</summary>
public sealed class DamagedRemoteTextTests : RemoteConfigFixture
{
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
        using var server = new LoopbackServer { Responder = _ => LoopbackReply.Ok(BadUtf16.Text(name)) };
        FirebaseRemoteConfig.Endpoint = server.BaseUrl + "rc";
        bool fetched = false, activated = false;
        FirebaseRemoteConfig.FetchAsync(TimeSpan.Zero, _ => fetched = true);
        WaitFor("fetched", () => fetched);
        Assert.Equal(FirebaseRemoteConfig.StatusSuccess, FirebaseRemoteConfig.LastFetchStatus);
        Assert.Contains(AnalyticsLog.Latest(4), l => l.Contains("fetch_success"));
        FirebaseRemoteConfig.ActivateAsync(_ => activated = true);
        WaitFor("activated", () => activated);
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
        rules.parSerSpecialStep(text.StartsWith('[') ? text : "[" + text + "]");
        rules.parserDayActive(text);
        FirebaseRemoteConfig.ActivateValues(new Dictionary<string, string> { ["ads_region_android"] = text, ["cf_ids_placement"] = text });
        FIRhelper.parserConfig();
    }

    // a section read after the fetch (a developer tool may set it as raw text): the damaged value is left out
    [Theory]
    [InlineData("lone high, escaped", "\"bad\":\"\\uD83D\"")]
    [InlineData("lone high, raw", "\"bad\":\"\uD83D\"")]
    [InlineData("reversed pair, raw", "\"bad\":\"\uDE00\uD83D\"")]
    [InlineData("lone low, escaped, key", "\"\\uDE00\":\"x\"")]
    [InlineData("lone low, raw, key", "\"\uDE00\":5")]
    public void A_damaged_value_inside_a_section_does_not_stop_the_parse(string damage, string member)
    {
        _ = damage;
        Core.currConfig.fullLevelStart = 1;
        FirebaseRemoteConfig.ActivateValues(new Dictionary<string, string>
        {
            ["ads_region_android"] = "{\"default\":{\"fullLevelStart\":4," + member + ",\"fullTotalOfday\":7}}",
        });
        FIRhelper.parserConfig();
        Assert.Equal(4, Core.currConfig.fullLevelStart);
        Assert.Equal(7, Core.currConfig.fullTotalOfday);
        Assert.True(Finished);
        Assert.Empty(Errors());
    }
}
