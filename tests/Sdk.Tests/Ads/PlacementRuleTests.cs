/*
 * Checks two kinds of rules given as text: placement rules parsed from JSON into listAdCf, and
 * rule sets that wait under campaign keys. The parsing tests feed parserConfigAdsPlacement and
 * compare each rule, flattened by Fields, with an expected string. The campaign tests set
 * Sdk.mediaCampain, pass waiting sets through checkCampain or straight to checkWaitCampain, and
 * read currConfig.maskAdsStatus to see which set was applied last. A final test drives both with
 * random input.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class PlacementRuleTests : OrchestratorFixture
{
    /// <summary>
    /// The expected strings depend on this order; countshow comes last and is a running counter
    /// that the tests change directly.
    /// </summary>
    static string Fields(AdCfPlacement r) => $"{r.flagShow},{r.lvStart},{r.maxShow},{r.delTime},{r.numOver},{r.apply_interval},{r.typeAd},{r.countshow}";

    /// <summary>
    /// What a new rule holds when its JSON object is empty.
    /// </summary>
    const string Defaults = "2,-1,100,5,1,0,0,0";

    [Fact]
    public void One_member_for_two_new_placements_sets_both_and_a_reparse_keeps_the_second()
    {
        var h = Make(start: false);
        // The doubled comma leaves an empty name between the two, which must not become a
        // placement.
        h.parserConfigAdsPlacement("{\"bn_a,,bn_b\":{\"flag\":0,\"lv\":5}}");
        Assert.Equal("0,5,100,5,1,0,0,0", Fields(h.listAdCf["bn_a"]));
        Assert.Equal(Fields(h.listAdCf["bn_a"]), Fields(h.listAdCf["bn_b"]));
        // Equal but separate objects, so counting a show on one leaves the other's counter alone.
        Assert.NotSame(h.listAdCf["bn_a"], h.listAdCf["bn_b"]);

        h.listAdCf["bn_b"].countshow = 2;
        h.parserConfigAdsPlacement("{\"bn_a,bn_b\":{\"flag\":1,\"num\":3}}");
        // Only the first name's existing rule is updated: flag and num change while lv keeps its
        // 5, as the new text omits it. The second keeps its values and its count of 2.
        Assert.Equal("1,5,3,5,1,0,0,0", Fields(h.listAdCf["bn_a"]));
        Assert.Equal("0,5,100,5,1,0,0,2", Fields(h.listAdCf["bn_b"]));
    }

    /// <summary>Rule text, the rules it leaves (placement=fields;...), and whether the error line is written.</summary>
    [Theory]
    [InlineData("{\"a\":null,\"b\":{}}", "a=" + Defaults, true)]
    [InlineData("{\"a\":{\"flag\":3},\"b\":{\"lv\":\"x\"},\"c\":{}}", "a=3,-1,100,5,1,0,0,0;b=" + Defaults, true)]
    [InlineData("{\"a\":{\"lv\":7.9,\"num\":-2.5,\"del_time\":\"12\",\"over\":true,\"type_ad\":1,\"zz\":\"ignored\"}}", "a=2,7,-2,12,1,0,1,0", false)]
    [InlineData("{\"a\":{\"flag\":4294967296}}", "a=" + Defaults, true)]
    [InlineData("[1,2]", "", true)]
    [InlineData("not json", "", true)]
    [InlineData("{\",,\":{\"flag\":0},\"x\":{\"apply_interval\":1}}", "x=2,-1,100,5,1,1,0,0", false)]
    public void Errors_stop_the_parse_and_keep_what_was_done(string text, string expected, bool logged)
    {
        // A rule is stored before its members are read, so a null or a bad "lv" still leaves
        // defaults, while later placements are never reached. Numbers are cut toward zero (7.9
        // gives 7, -2.5 gives -2), "12" reads as 12 and true as 1. 4294967296 does not fit an int
        // and stops the parse instead of wrapping to 0.
        var h = Make(start: false);
        h.parserConfigAdsPlacement(text);
        Assert.Equal(expected, string.Join(";", h.listAdCf.Select(kv => kv.Key + "=" + Fields(kv.Value))));
        Assert.Equal(logged, LogLines("orvkit: ads helper parserConfigAdsPlacement ex=").Length == 1);
    }

    [Fact]
    public void A_lookup_with_a_negative_default_stores_nothing()
    {
        var h = Make(start: false);
        // A negative default only looks: a missing placement gives null. The default of 1 below
        // creates and stores the rule with that flag, after which even -1 finds it.
        Assert.Null(h.getCfAdsPlacement("nt_x", -1));
        Assert.Empty(h.listAdCf);
        var made = h.getCfAdsPlacement("nt_x", 1)!;
        Assert.Equal(1, made.flagShow);
        Assert.Same(made, h.getCfAdsPlacement("nt_x", -1));
        made.countshow = 4;
        // Clears the counter inside the stored object, so the reference held here sees it.
        h.resetCfAdsPlacement();
        Assert.Equal(0, made.countshow);
    }

    /// <summary>
    /// Builds a rule set recognisable by its mask alone.
    /// </summary>
    ObjectAdsCf Cf(int mask) { var c = new ObjectAdsCf("x", null); c.maskAdsStatus = mask; return c; }

    /// <summary>Campaign, waiting keys (in order, '|' between keys), the install's media source, and the mask applied last (-1: none).</summary>
    [Theory]
    [InlineData("Spring_Promo_fb_v2", "cany", "", 1)]
    [InlineData("abc", "cany", "", -1)]                                  // 3 characters: nothing
    [InlineData("spring_x", "spring_any", "", 1)]
    [InlineData("spring", "spring_any", "", -1)]                          // the first part alone does not match
    [InlineData("spring_promo_fb_v2", "spring_promo_fb", "", 1)]          // third part equals the campaign's
    [InlineData("spring_promo_tt", "spring_promo_fb", "", -1)]
    [InlineData("spring_promo_tt", "spring_promo_ir", "ironsource_int", 1)]   // third part as a matching source alias
    [InlineData("spring_promo_tt", "spring_promo_ir", "tapjoy_int", -1)]
    [InlineData("spring_promo_tt", "spring_promo_i", "", 1)]              // third part shorter than 2: applies
    [InlineData("summer_x", "spring_any,summer_any", "", 1)]
    [InlineData("spring_x", "spring_any|cany", "", 2)]                    // later matches win
    public void Waiting_rule_sets_apply_for_the_matching_campaign(string campaign, string keys, string source, int mask)
    {
        var h = WithRegistry("");
        Sdk.mediaCampain = campaign;
        InstallSource(source);
        var wait = new Dictionary<string, ObjectAdsCf>();
        int n = 1;
        // Masks count up from 1 in key order, so a final 2 means the second key was applied after
        // the first.
        foreach (var key in keys.Split('|')) wait[key] = Cf(n++);
        // No set here carries -1, so finding it afterwards means nothing was applied.
        h.currConfig.maskAdsStatus = -1;
        h.dicRegionWait4Campain = wait;
        // For campaign spring_promo_tt and key spring_promo_ir the third parts differ, so the
        // media source decides: ironsource_int matches the alias ir and applies the set,
        // tapjoy_int does not.
        h.checkCampain(true);
        Assert.Equal(mask, h.currConfig.maskAdsStatus);
        if (mask >= 0) Assert.Equal(campaign.ToLowerInvariant(), h.currConfig.mediaCampain);
        Assert.Null(h.dicRegionWait4Campain);
        // The dictionary itself is emptied, besides the field being cleared, whether or not a key
        // matched.
        Assert.Empty(wait);
    }

    /// <summary>A match by the campaign's third part goes on with the key's next pattern; any other match ends the key.</summary>
    [Theory]
    [InlineData("spring_promo_fb,spring_any_fb", 2)]
    [InlineData("spring_promo,spring_promo_fb", 1)]
    [InlineData("spring_promo_fb,spring_promo", 2)]
    public void How_many_times_one_key_applies_its_set(string key, int times)
    {
        var h = WithRegistry("");
        Sdk.mediaCampain = "spring_promo_fb";
        SdkLog.Enabled = true;
        h.checkWaitCampain(new Dictionary<string, ObjectAdsCf> { [key] = Cf(6) });
        // One such line is written per application; the mask cannot show repeats because the same
        // set is applied each time. In the first row spring_promo_fb matches by its third part, so
        // spring_any_fb is tried and applies too, giving 2. In the second row spring_promo matches
        // without one and ends the key at 1.
        Assert.Equal(times, LogLines("ads bn listbn=").Length);
        Assert.Equal(6, h.currConfig.maskAdsStatus);
    }

    [Fact]
    public void Nothing_new_from_attribution_discards_the_waiting_sets()
    {
        var h = WithRegistry("");
        Sdk.mediaCampain = "spring_x";
        var wait = new Dictionary<string, ObjectAdsCf> { ["cany"] = Cf(3) };
        h.dicRegionWait4Campain = wait;
        h.currConfig.maskAdsStatus = 15;
        // The key "cany" would match this campaign, so the surviving 15 shows the set was dropped
        // unread, not that it failed to match.
        h.checkCampain(false);
        Assert.Equal(15, h.currConfig.maskAdsStatus);
        Assert.Null(h.dicRegionWait4Campain);
        Assert.Empty(wait);
        h.checkCampain(true);   // nothing waiting: nothing to do
    }

    [Fact]
    public void Random_rule_texts_and_campaign_keys_never_escape_and_leave_valid_rules()
    {
        var h = WithRegistry("0:0:on");
        InstallSource("ironsource_int");
        // The fixed seed repeats the same texts on every run, so a failure can be reproduced.
        var rnd = new System.Random(32);
        string[] atoms = { "{", "}", "[", "]", ":", ",", "\"", "null", "1", "-7", "2.5", "1e40", "\"flag\"", "\"lv\"", "\"num\"", "\"a,b\"", "\"\"", "true", " ", "\"x\"", "{\"p\":{\"flag\":1}}" };
        for (int i = 0; i < 3000; i++)
        {
            var sb = new System.Text.StringBuilder();
            int len = rnd.Next(1, 14);
            for (int j = 0; j < len; j++) sb.Append(atoms[rnd.Next(atoms.Length)]);
            // Nothing is caught here, so an escaping exception fails the test. Rules from all 3000
            // texts gather in one listAdCf, checked once after the loop.
            h.parserConfigAdsPlacement(sb.ToString());
        }
        Assert.All(h.listAdCf, kv => { Assert.NotNull(kv.Value); Assert.False(string.IsNullOrEmpty(kv.Key)); });

        string[] parts = { "any", "cany", "a", "spring", "_", ",", "fb", "ir", "", "SPRING", "__", "x_y_z" };
        for (int i = 0; i < 2000; i++)
        {
            var key = string.Concat(Enumerable.Range(0, rnd.Next(1, 6)).Select(_ => parts[rnd.Next(parts.Length)]));
            // Zero to four parts, so an empty campaign is tried too; the waiting sets must be
            // emptied even then.
            Sdk.mediaCampain = string.Concat(Enumerable.Range(0, rnd.Next(0, 5)).Select(_ => parts[rnd.Next(parts.Length)]));
            var wait = new Dictionary<string, ObjectAdsCf> { [key] = Cf(rnd.Next(0, 16)) };
            h.checkWaitCampain(wait);
            Assert.Empty(wait);
        }
        Assert.InRange(h.currConfig.fullStepShowCircle.Count, 1, int.MaxValue);   // the lists were rebuilt and keep their fallback
    }
}
