/*
 * Throws random text at the ad rule parsers to show that malformed remote configuration cannot
 * crash them or leave broken rules behind. RandomText builds the inputs, and one shared rule set
 * and one waterfall take in all of them, so damage may also come from a sequence of inputs.
 * Afterwards AssertValid checks the rule set, which is then saved, loaded into a second one and
 * checked again.
 */
using System.Text;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class RuleFuzzTests : SdkFixture
{
    /// <summary>
    /// Holds the letters of "cir:" and "re:", the separators, signs, digits and JSON punctuation,
    /// so random picks often reach parser branches.
    /// </summary>
    const string Alphabet = "cir:re#,;&0123456789-+ x8\"\\{}[]\t";

    /// <summary>
    /// About half the results are the bare text, a quarter look like "cir:…#re:n" with n from -5 to
    /// 98, and a quarter are a comma list with a number at each end.
    /// </summary>
    static string RandomText(System.Random r)
    {
        // The upper bound is exclusive: 0 to 39 characters, so empty text occurs too.
        int len = r.Next(0, 40);
        var sb = new StringBuilder(len);
        for (int i = 0; i < len; i++)
            sb.Append(r.Next(10) == 0 ? (char)r.Next(0x20, 0x2FFF) : Alphabet[r.Next(Alphabet.Length)]);
        // Now and then a shape close to the real grammar, so deeper paths run too.
        return r.Next(4) switch
        {
            0 => "cir:" + sb + "#re:" + r.Next(-5, 99),
            1 => r.Next(0, 20) + "," + sb + "," + r.Next(0, 9),
            _ => sb.ToString(),
        };
    }

    [Fact]
    public void Ten_thousand_random_strings_never_throw_and_leave_a_valid_rule_set()
    {
        // The fixed seed makes a failure repeatable. Adding or reordering draws in RandomText
        // changes every later input.
        var r = new System.Random(1234);
        // Together with the region "ru" this turns on the myTarget rewrite of step strings, so
        // that path is fuzzed as well.
        AddOrchestrator().statusLogicIron = 1;
        AddSdkRoot().activeDay = 3;
        var cf = new ObjectAdsCf("ru", "default");
        cf.loadFromPlayerPrefs();
        var parsers = new Action<string>[]
        {
            cf.parSerStepBN, cf.parSerStepFull, cf.parSerStepGift, cf.parSerStepFull2, cf.parSerStepNative, cf.parSerExcluseFull,
            cf.parserFullRw, s => cf.parserIntervalnumoverShow(s, true), s => cf.parserIntervalnumoverShow(s, false),
            cf.parserFullStepLevelShow, cf.parserDayActive, cf.parSerSpecialStep,
            s => new AdECPMs().listFromDstring(s),
            s => AdsBase.addAdPlacements(new Dictionary<string, AdPlacementFull>(), s, true),
            s => new DayActiveCondition().fromStringData(s),
            s => new IntervalLevelShowfull(s),
            s => new StepLevelShowfull(s),
        };
        var waterfall = new Dictionary<string, AdPlacementFull>();
        for (int i = 0; i < 10_000; i++)
        {
            var s = RandomText(r);
            foreach (var p in parsers) p(s);
            // The fixed names in front keep the random text out of the name field, and the
            // alternating flag lets both of its values meet entries gathered earlier.
            AdsBase.addAdPlacement(waterfall, "full_default;full_x," + s, i % 2 == 0);
            // The JSON forms meet the same text when it happens to parse: they may report, never crash otherwise.
            if (MiniJson.Deserialize(s) is IDictionary<string, object?> d)
            {
                // Only the parsers' own format error is accepted; any other exception fails the
                // test. When the first call throws, the second is skipped for that text.
                try { cf.parserDayActive(d); cf.parSerSpecial(d); } catch (AdRuleFormatException) { }
            }
        }

        AssertValid(cf);
        Assert.All(waterfall.Values, w => Assert.All(w.adECPM.list, it => Assert.True(it.adsId.Length >= 4)));
        // An ad id may appear once per waterfall, however often the same text was added.
        Assert.All(waterfall.Values, w => Assert.Equal(w.adECPM.list.Count, w.adECPM.list.Select(i => i.adsId).Distinct().Count()));

        // What is saved loads back into a valid rule set with usable step lists.
        cf.saveAllConfig();
        var back = new ObjectAdsCf("ru", "default");
        back.loadFromPlayerPrefs();
        AssertValid(back);
        // One of the two lists may be empty, but not both, or there would be no network to try.
        Assert.True(back.bnStepShowCircle.Count + back.bnStepShowRe.Count > 0);
        Assert.True(back.fullStepShowCircle.Count + back.fullStepShowRe.Count > 0);
        Assert.True(back.giftStepShowCircle.Count + back.giftStepShowRe.Count > 0);
    }

    static void AssertValid(ObjectAdsCf cf)
    {
        // The start must lie strictly below the end, while a delta of 0 is allowed.
        Assert.All(cf.fullListIntervalShow.Concat(cf.clListIntervalShow), e => Assert.True(e.startlevel < e.endLevel && e.deltal4Show >= 0));
        Assert.All(cf.fullListStepLevelShow, e => Assert.True(e.fullStepShowCircle.Count + e.fullStepShowRe.Count > 0));
        Assert.All(cf.listSpecialShow, s => Assert.NotNull(s.stepFull));
        // The results are dropped on purpose: these calls only have to finish without throwing on
        // whatever the parsers left.
        _ = cf.getDayImpact();
        _ = cf.GetStepLevelShowfull(5);
        Assert.NotNull(ObjectAdsCf.listIntervaltoString(cf.clListIntervalShow));
        Assert.NotNull(cf.dayActiveToString());
        // The stored special text is always readable JSON (or empty).
        Assert.True(cf.specialData.Length == 0 || MiniJson.Deserialize(cf.specialData) is IList<object?>);
    }
}
