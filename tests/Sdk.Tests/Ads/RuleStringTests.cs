/*
 * Pins down the text grammars of the ad rules: step strings, id lists, level intervals, per-level
 * steps, active-day conditions and special conditions. Most tests parse into a fresh ObjectAdsCf
 * and compare its lists, flattened to text, with the expected value; others write a rule out and
 * read it back. Lists are often seeded first, so that input which is ignored can be told from
 * input which clears. Rules that depend on the day or on the ironSource logic need the SDK root or
 * orchestrator set up before parsing.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class RuleStringTests : SdkFixture
{
    /// <summary>
    /// An empty list gives "", which is how the expected values say that a list was cleared.
    /// </summary>
    static string L(List<int> l) => string.Join(",", l);
    /// <summary>
    /// The default region is "us" because "ru" can trigger the step rewrite tested further down.
    /// </summary>
    static ObjectAdsCf Cf(string code = "us") => new(code, "default");

    /// <summary>Starting from circle [9] and once [9]: a step string and the lists it leaves.</summary>
    [Theory]
    [InlineData("cir:3#re:0", "3", "0")]
    [InlineData("cir:3#re:0,10,20", "3", "0,10,20")]
    [InlineData("cir:20#re:60,61,21,10", "20", "60,61,21,10")]
    [InlineData("cir:3", "3", "9")]                    // an absent section keeps its list
    [InlineData("re:0,x,10", "9", "0,10")]             // a bad id is skipped
    [InlineData("", "9", "9")]                         // empty: nothing changes
    [InlineData("cir:#re:", "", "")]                   // present but empty sections clear
    [InlineData("##cir:3,,4##re:,0,#", "3,4", "0")]    // extra separators
    [InlineData("cir:3#cir:5", "5", "9")]              // a repeated section: the later wins
    [InlineData("cir:99,-1,3,3#re:12345", "99,-1,3,3", "12345")]  // unknown networks, negatives and duplicates stay for the step builder to sort out
    [InlineData("cir: 3 #re:+4", "3", "4")]
    [InlineData("CIR:3#Re:0", "9", "9")]               // section names are case-sensitive
    [InlineData("foo:1#bar", "9", "9")]
    [InlineData("cir:2147483648", "", "9")]            // out of the int range
    public void Step_strings(string step, string circle, string once)
    {
        foreach (var (parse, c, r) in Parsers())
        {
            var cf = Cf();
            // The 9 shows whether a section was absent or empty: "cir:3" leaves the once list at
            // 9, while "cir:#re:" clears both. In "cir:2147483648" the id is one above the int
            // maximum, so it is skipped, yet the section was present and its list ends up empty.
            c(cf).Clear(); c(cf).Add(9);
            r(cf).Clear(); r(cf).Add(9);
            parse(cf, step);
            Assert.Equal(circle, L(c(cf)));
            Assert.Equal(once, L(r(cf)));
        }
        // The per-level rule reads the same grammar, so it must give the same lists; built from
        // null it starts with both empty.
        var lv = new StepLevelShowfull(null);
        lv.fullStepShowCircle.Add(9); lv.fullStepShowRe.Add(9);
        lv.parSerStepFull(step);
        Assert.Equal((circle, once), (L(lv.fullStepShowCircle), L(lv.fullStepShowRe)));
    }

    /// <summary>
    /// Pairs each parser with the two lists it fills, so one set of rows covers them all. Order
    /// matters: the rewrite test takes the first three and treats the last, the second
    /// interstitial, as the exception.
    /// </summary>
    static IEnumerable<(Action<ObjectAdsCf, string> Parse, Func<ObjectAdsCf, List<int>> Circle, Func<ObjectAdsCf, List<int>> Once)> Parsers()
    {
        yield return ((c, s) => c.parSerStepBN(s), c => c.bnStepShowCircle, c => c.bnStepShowRe);
        yield return ((c, s) => c.parSerStepFull(s), c => c.fullStepShowCircle, c => c.fullStepShowRe);
        yield return ((c, s) => c.parSerStepGift(s), c => c.giftStepShowCircle, c => c.giftStepShowRe);
        yield return ((c, s) => c.parSerStepFull2(s), c => c.full2StepShowCircle, c => c.full2StepShowRe);
    }

    [Theory]
    [InlineData("ru", 1, "cir:8#re:0", "3", "0,8")]
    [InlineData("ru", 1, "cir:8,9#re:0,8", "3,9", "0,8")]   // an 8 remains: nothing appended
    [InlineData("ru", 1, "cir:8", "3,8", "")]
    [InlineData("ru", 0, "cir:8#re:0", "8", "0")]           // ironSource logic off
    [InlineData("vn", 1, "cir:8#re:0", "8", "0")]           // another country
    [InlineData("ru", 1, "re:0#cir:8", "8", "0")]           // only a string that begins with it
    public void In_Russia_under_the_ironSource_logic_myTarget_moves_out_of_the_circle(string code, int iron, string step, string circle, string once)
    {
        // Must be set before parsing, because the rewrite happens while the string is read. The
        // rows fit a change of the text itself: a leading "cir:8" becomes "cir:3", and ",8" is
        // added at the end if no 8 is left. So "cir:8#re:0" becomes "cir:3#re:0,8", and "cir:8"
        // alone becomes "cir:3,8", which keeps the 8 in the circle.
        AddOrchestrator().statusLogicIron = iron;
        foreach (var (parse, c, r) in Parsers().Take(3))
        {
            var cf = Cf(code);
            parse(cf, step);
            Assert.Equal((circle, once), (L(c(cf)), L(r(cf))));
        }
        // The second interstitial never takes the rewrite.
        var f2 = Cf(code);
        f2.parSerStepFull2(step);
        // Only the first id is compared, since one row has "8,9" in its circle; a rewrite would
        // have put 3 there.
        Assert.Equal("8", L(f2.full2StepShowCircle).Split(',')[0]);
    }

    [Theory]
    [InlineData("0,10", "0,10")]
    [InlineData("", "7")]
    [InlineData(",,3,,", "3")]
    [InlineData("a,b", "")]
    [InlineData("1,x,2", "1,2")]
    public void Id_lists(string text, string expected)
    {
        var cf = Cf();
        // With the 7 in place, empty text proves to change nothing, while "a,b" clears the list
        // although it holds no usable id.
        cf.nativeStepShow.Add(7); cf.fullExcluseShowRunning.Add(7);
        cf.parSerStepNative(text);
        cf.parSerExcluseFull(text);
        Assert.Equal(expected, L(cf.nativeStepShow));
        Assert.Equal(expected, L(cf.fullExcluseShowRunning));
    }

    /// <summary>Starting from 2,2,5,90,90,180.</summary>
    [Theory]
    [InlineData("-1,2,5,90,90,240", "-1,2,5,90,90,240")]
    [InlineData("1,3,6,10,20,30,99,x", "1,3,6,10,20,30")]   // extra values ignored
    [InlineData("1,2,3", "2,2,5,90,90,180")]                 // fewer than six: nothing
    [InlineData("7,8,x,10,11,12", "7,8,5,90,90,180")]        // a bad value stops there
    [InlineData(",1,1,1,1,1", "2,2,5,90,90,180")]
    [InlineData("", "2,2,5,90,90,180")]
    public void Rewarded_as_interstitial_rule(string text, string expected)
    {
        var cf = Cf();
        // Values are written one by one, so a bad one keeps those before it: "7,8,x,10,11,12" sets
        // 7 and 8 and leaves the other four. The count is checked first, and empty parts count, so
        // ",1,1,1,1,1" passes as six values but stops at the first.
        cf.parserFullRw(text);
        // Null must neither throw nor undo what was just parsed.
        cf.parserFullRw(null);
        Assert.Equal(expected, string.Join(",", cf.fullRwType, cf.fullRwNumSession, cf.fullRwNumTotal, cf.fullRwTimeStart, cf.fullRwTimeSession, cf.fullRwDeltatime));
    }

    [Theory]
    [InlineData("1,10,2;11,30,3;5,5,1", "1,10,2;11,30,3")]
    [InlineData("1,10,2;;10,1,3;2,8,-1;4,9,0", "1,10,2;4,9,0")]
    [InlineData("1,10;1,2,3,4;a,b,c;1,5,2", "1,5,2")]
    [InlineData(";;;", "")]
    [InlineData("", "")]
    [InlineData(" 1 , 9 , 2 ", "1,9,2")]
    public void Level_intervals_keep_the_good_entries_in_order(string text, string expected)
    {
        var cf = Cf();
        // The flag picks the target: true fills fullListIntervalShow, false clListIntervalShow.
        cf.parserIntervalnumoverShow(text, true);
        cf.parserIntervalnumoverShow(text, false);
        // In the second row "10,1,3" goes because its start is above its end and "2,8,-1" for its
        // negative delta, while "4,9,0" stays. "5,5,1" in the first row fails because the start
        // must be below the end.
        Assert.Equal(expected, ObjectAdsCf.listIntervaltoString(cf.fullListIntervalShow));
        Assert.Equal(expected, ObjectAdsCf.listIntervaltoString(cf.clListIntervalShow));
        Assert.All(cf.fullListIntervalShow, e => Assert.True(e.startlevel < e.endLevel && e.deltal4Show >= 0));
        // Null empties this list, unlike empty text in a step string, which keeps what was there.
        cf.parserIntervalnumoverShow(null, true);
        Assert.Empty(cf.fullListIntervalShow);
    }

    [Theory]
    [InlineData("1;10;cir:3#re:0&11;99;cir:20,3#re:10", "1-10:3/0|11-99:20,3/10")]
    [InlineData("1;10", "")]                               // two parts: no record
    [InlineData("1;10;re:x", "")]                          // no step ids: no record
    [InlineData("a;10;cir:3", "0-10:3/")]                  // a bad level reads as 0, the steps stay
    [InlineData("&&1;2;re:4&", "1-2:/4")]
    [InlineData("", "")]
    public void Per_level_step_strings(string text, string expected)
    {
        var cf = Cf();
        cf.parserFullStepLevelShow(text);
        // Each record is flattened to start-end:circle/once. "&" parts the records, ";" the fields
        // of one and "#" the step sections, so "1;2;re:4" reads as "1-2:/4" with an empty circle.
        Assert.Equal(expected, string.Join("|", cf.fullListStepLevelShow.Select(e => $"{e.startlevel}-{e.endLevel}:{L(e.fullStepShowCircle)}/{L(e.fullStepShowRe)}")));
    }

    [Fact]
    public void The_first_range_that_holds_a_level_wins()
    {
        var cf = Cf();
        cf.parserFullStepLevelShow("1;10;cir:3&5;20;cir:4");
        // Level 7 lies in both 1-10 and 5-20, and the earlier record gives 3.
        Assert.Equal(3, cf.GetStepLevelShowfull(7)!.fullStepShowCircle[0]);
        // Only 5-20 holds level 11. The next check, at level 10, shows that a range includes its
        // end.
        Assert.Equal(4, cf.GetStepLevelShowfull(11)!.fullStepShowCircle[0]);
        Assert.Equal(3, cf.GetStepLevelShowfull(10)!.fullStepShowCircle[0]);
        // A level outside all ranges gives null, so callers need a fallback.
        Assert.Null(cf.GetStepLevelShowfull(21));
        Assert.Null(cf.GetStepLevelShowfull(0));
    }

    /// <summary>Active day 5: the conditions read and the index chosen.</summary>
    [Theory]
    [InlineData("1,3,60,2;4,7,30,4", "1-3:60000/2;4-7:30000/4", 1)]
    [InlineData("1,3,60", "0-0:0/0", -1)]                  // three values: a blank condition
    [InlineData("1,9,x,2;5,5,10,1", "1-9:0/2;5-5:10000/1", 1)]   // a bad value reads as 0; the last match wins
    [InlineData("1,2;;abc;4,9,1,1", "4-9:1000/1", 0)]       // parts of 3 characters or fewer are skipped
    [InlineData("", "", -1)]
    public void Day_active_string_form(string text, string expected, int idx)
    {
        // Set before parsing, since the parser itself picks the index from the current day. With
        // day 5, "1,3,60,2;4,7,30,4" picks the second condition, index 1.
        AddSdkRoot().activeDay = 5;
        var cf = Cf();
        cf.parserDayActive(text);
        // The text gives the delta in seconds and the condition holds thousandths: 60 becomes
        // 60000.
        Assert.Equal(expected, string.Join(";", cf.fullDayActiveCon.Select(c => $"{c.dayStart}-{c.dayEnd}:{c.deltaTime}/{c.deltaCall}")));
        Assert.Equal(idx, cf.fullDayActiveIdx);
        // Index -1 means that no condition holds, and getDayImpact then gives null.
        Assert.Equal(idx < 0 ? null : cf.fullDayActiveCon[idx], cf.getDayImpact());
    }

    [Fact]
    public void Day_active_conditions_are_written_back()
    {
        var cf = Cf();
        cf.parserDayActive("1,3,60,2;4,7,30,4");
        Assert.Equal("1,3,60,2;4,7,30,4", cf.dayActiveToString());
        var c = new DayActiveCondition { dayStart = 1, dayEnd = 2, deltaTime = 500, deltaCall = 3 };
        // Writing divides by 1000 and drops the rest, so 500 comes out as 0.
        Assert.Equal("1,2,0,3", c.toString());
        // Writing also changes the condition: the part below a whole second is lost from
        // deltaTime. Whole seconds survive, as the second dayActiveToString below still gives 60.
        Assert.Equal(0, c.deltaTime);
        // A condition whose end lies before its start is written as empty text.
        Assert.Equal("", new DayActiveCondition { dayStart = 1, dayEnd = 0 }.toString());
        cf.fullDayActiveCon.Insert(1, new DayActiveCondition());
        Assert.Equal("1,3,60,2;;4,7,30,4", cf.dayActiveToString());   // an empty condition keeps its place
        Assert.Equal("", Cf().dayActiveToString());
    }

    [Fact]
    public void Day_active_object_form_and_its_errors()
    {
        AddSdkRoot().activeDay = 6;
        var cf = Cf();
        // One key can list several day ranges that share its values, and numbers may come as text,
        // like "2". Of the second key only "7,7" is kept: "9,8" runs backwards, and "0,0" and
        // "x,1" are no valid ranges. Its missing dtShow reads as 0.
        var obj = (IDictionary<string, object?>)MiniJson.Deserialize("""{"1,3;5,6":{"dtShow":60,"dCall":"2"},"9,8;0,0;x,1;7,7":{"dCall":1}}""")!;
        cf.parserDayActive(obj);
        Assert.Equal("1-3:60000/2;5-6:60000/2;7-7:0/1", string.Join(";", cf.fullDayActiveCon.Select(c => $"{c.dayStart}-{c.dayEnd}:{c.deltaTime}/{c.deltaCall}")));
        // Day 6 falls in 5-6, the second condition.
        Assert.Equal(1, cf.fullDayActiveIdx);

        var bad = (IDictionary<string, object?>)MiniJson.Deserialize("""{"1,2":{"dtShow":1},"3,4":5,"6,7":{}}""")!;
        Assert.Throws<AdRuleFormatException>(() => cf.parserDayActive(bad));
        // The two are "1,2" and "3,4": a condition joins the list before its value is read, so the
        // failing one is counted, while "6,7" is never reached.
        Assert.Equal(2, cf.fullDayActiveCon.Count);   // what came before the bad value stays
        var badNumber = (IDictionary<string, object?>)MiniJson.Deserialize("""{"1,2":{"dtShow":true}}""")!;
        Assert.Throws<AdRuleFormatException>(() => cf.parserDayActive(badNumber));

        cf.parserDayActive((IDictionary<string, object?>?)null);
        // Null leaves the list as it was, with the one condition "1,2" added before its dtShow was
        // rejected.
        Assert.Single(cf.fullDayActiveCon);
    }

    [Fact]
    public void Check_day_active_takes_the_first_holding_condition_and_keeps_the_index_otherwise()
    {
        var cf = Cf();
        cf.parserDayActive("1,9,1,1;2,3,1,1");
        var sdk = AddSdkRoot();
        sdk.activeDay = 3;
        cf.checkDayActive();
        // Day 3 lies in both 1-9 and 2-3. This check takes the first, whereas parsing takes the
        // last.
        Assert.Equal(0, cf.fullDayActiveIdx);
        sdk.activeDay = 50;
        cf.checkDayActive();
        // Day 50 matches nothing, and the earlier index stays instead of going back to -1.
        Assert.Equal(0, cf.fullDayActiveIdx);
    }

    [Fact]
    public void Special_conditions_round_trip_through_their_stored_form()
    {
        var cf = Cf();
        var obj = (IDictionary<string, object?>)MiniJson.Deserialize(
            """{"type":2,"data":[{"start":1,"end":5,"delta":30,"full":"cir:3#re:0"},{"start":"6","gift":"cir:20#re:0"},7,{"full":"re:1","end":9}]}""")!;
        cf.parSerSpecial(obj);
        Assert.Equal(2, cf.specialType);
        // The stored form is normalised: start, end and delta are always written, 0 when absent,
        // the text "6" becomes a number, and a step appears only when it was given. The bare 7 is
        // no object and is dropped, so four entries leave three conditions.
        Assert.Equal("""[{"start":1,"end":5,"delta":30,"full":"cir:3#re:0"},{"start":6,"end":0,"delta":0,"gift":"cir:20#re:0"},{"start":0,"end":9,"delta":0,"full":"re:1"}]""", cf.specialData);
        Assert.Equal(3, cf.listSpecialShow.Count);

        var copy = Cf();
        // Only the text is carried over, so equal results show that it holds everything the
        // conditions need.
        copy.specialData = cf.specialData;
        copy.parSerSpecialStep(copy.specialData);
        Assert.Equal(cf.listSpecialShow.Select(s => s.toJsonOb()), copy.listSpecialShow.Select(s => s.toJsonOb()));
        Assert.Equal("cir:20#re:0", copy.listSpecialShow[1].stepGift);
    }

    [Fact]
    public void A_step_string_with_a_quote_survives_the_stored_form()
    {
        var cf = Cf();
        cf.parSerSpecial((IDictionary<string, object?>)MiniJson.Deserialize("""{"data":[{"full":"cir:3\"#re:0\\x"}]}""")!);
        var copy = Cf();
        copy.parSerSpecialStep(cf.specialData);
        // The value contains a real quote and a backslash. If the writer did not escape them, the
        // stored text would no longer parse and the list would be empty.
        Assert.Equal("cir:3\"#re:0\\x", Assert.Single(copy.listSpecialShow).stepFull);
    }

    [Fact]
    public void Special_conditions_without_data_keep_the_stored_text_and_bad_kinds_are_reported()
    {
        var cf = Cf();
        cf.specialData = "[{\"start\":1,\"end\":2,\"delta\":3}]";
        cf.parSerSpecial((IDictionary<string, object?>)MiniJson.Deserialize("""{"type":2}""")!);
        Assert.Equal(2, cf.specialType);
        // The type is taken even without data, but the stored text is not parsed by this call, so
        // the list stays empty.
        Assert.Empty(cf.listSpecialShow);
        Assert.Equal("[{\"start\":1,\"end\":2,\"delta\":3}]", cf.specialData);

        Assert.Throws<AdRuleFormatException>(() => cf.parSerSpecial((IDictionary<string, object?>)MiniJson.Deserialize("""{"type":"two"}""")!));
        Assert.Throws<AdRuleFormatException>(() => cf.parSerSpecial((IDictionary<string, object?>)MiniJson.Deserialize("""{"data":{"a":1}}""")!));
        // A wrong kind inside a condition keeps what was read before it.
        var c = new SpecialConditionShow(MiniJson.Deserialize("""{"start":4,"end":[1],"full":"cir:3"}"""));
        // Fields are read in turn: start is taken, the array under end stops the reading, and full
        // keeps its empty default.
        Assert.Equal((4, 0, ""), (c.startCon, c.endCon, c.stepFull));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData("not json", 0)]
    [InlineData("{\"start\":1}", 0)]
    [InlineData("[]", 0)]
    [InlineData("[{\"start\":1},{\"end\":2}]", 2)]
    public void Stored_special_conditions(string text, int count)
    {
        var cf = Cf();
        // The seeded entry tells ignored text from text that clears the list.
        cf.listSpecialShow.Add(new SpecialConditionShow());
        cf.parSerSpecialStep(text);
        // Text of three characters or fewer is ignored, so "", "abc" and even "[]" leave the
        // seeded entry. Longer text replaces the list, and "not json" or a lone object leaves it
        // empty.
        Assert.Equal(text.Length <= 3 ? 1 : count, cf.listSpecialShow.Count);
    }

    [Fact]
    public void One_log_line_per_bad_input()
    {
        SdkLog.Enabled = true;
        var cf = Cf();
        // Six parser calls follow, most with several bad pieces, and exactly six warnings are
        // expected: one for each call, not for each piece. This keeps a broken remote string from
        // flooding the log.
        cf.parSerStepFull("cir:x,y,3#re:z");
        cf.parserIntervalnumoverShow("a,b,c;1,2;3,4,5", true);
        cf.parserFullRw("1,x,3,4,5,6");
        cf.parserDayActive("1,x,3,4;y,2,3,4");
        cf.parSerStepNative("q,w");
        cf.parserFullStepLevelShow("x;2;cir:3&1;2");
        lock (Log)
        {
            var warnings = Log.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray();
            Assert.Equal(6, warnings.Length);
            Assert.All(warnings, w => Assert.StartsWith("orvkit: ", w));
        }
        // The full input is logged once as well, so the rejected pieces can be traced to their
        // source.
        Assert.Single(LogLines("orvkit: parSerStepFull=cir:x,y,3#re:z"));
    }
}
