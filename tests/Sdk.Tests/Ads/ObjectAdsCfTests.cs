/*
 * Checks how an ad rule set, ObjectAdsCf, takes its values: from the constructor, from
 * PlayerPrefs, from its own saved copy and from another region's rule set. Tests that depend on
 * stored values write the preference keys first and then call Loaded, which constructs a rule set
 * and reads the store straight away. Many rules exist twice, as the received text and as lists
 * parsed from it, so the tests check both forms and which of them a save or a copy works from. L
 * turns the id lists into comma text for comparison.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class ObjectAdsCfTests : SdkFixture
{
    /// <summary>
    /// An empty list gives "", so a list left empty can be told from one that fell back to its
    /// defaults.
    /// </summary>
    static string L(List<int> l) => string.Join(",", l);

    /// <summary>
    /// The store is read once, inside this call, so keys set afterwards do not reach the returned
    /// object.
    /// </summary>
    static ObjectAdsCf Loaded(string code = "default")
    {
        var cf = new ObjectAdsCf(code, "default");
        cf.loadFromPlayerPrefs();
        return cf;
    }

    [Fact]
    public void Construction_sets_the_initial_values()
    {
        // The campaign name is lower-cased and null becomes "default", while the country code
        // keeps its case.
        var cf = new ObjectAdsCf("VN", "FB_Ads");
        Assert.Equal(("VN", "fb_ads"), (cf.countrycode, cf.mediaCampain));
        Assert.Equal("default", new ObjectAdsCf("x", null).mediaCampain);
        // These hold only until a load: a fresh install then moves OpenAdShowtype from 4 to 3 and
        // both Numover values from 2 to 1.
        Assert.Equal((4, 2, 2, 7, 1, 15, 1, -1), (cf.OpenAdShowtype, cf.fullDefaultNumover, cf.full2Numover, cf.fullFlagFor2vscl, cf.fullDeltaLose, cf.maskAdsStatus, cf.typeLoadStart, cf.fullDayActiveIdx));
        // The constructor does not parse its own text: fullRwType is 2 here although cfFullRw
        // begins with -1. After a load the fields match the text's first and last numbers, -1 and
        // 240.
        Assert.Equal(("-1,2,5,90,90,240", 2, 180), (cf.cfFullRw, cf.fullRwType, cf.fullRwDeltatime));
        Assert.Null(cf.stepShowBanner);
        Assert.Equal("", cf.specialData);
    }

    [Fact]
    public void A_fresh_install_loads_the_defaults()
    {
        var cf = Loaded();
        Assert.Equal(("3", "0"), (L(cf.bnStepShowCircle), L(cf.bnStepShowRe)));
        Assert.Equal(("3", "0,10,20"), (L(cf.fullStepShowCircle), L(cf.fullStepShowRe)));
        Assert.Equal(("3", "0"), (L(cf.giftStepShowCircle), L(cf.giftStepShowRe)));
        Assert.Equal(("20", "60,61,21,10"), (L(cf.full2StepShowCircle), L(cf.full2StepShowRe)));
        Assert.Equal("0,10", L(cf.nativeStepShow));
        Assert.Equal((-1, 240), (cf.fullRwType, cf.fullRwDeltatime));
        Assert.Equal((1, 1), (cf.fullDefaultNumover, cf.full2Numover));
        Assert.Equal((36000, 15, -1, -1, 0), (cf.timeReloadBanner, cf.timeChangeCl2Banner, cf.timeAutoReloadBanner, cf.timeAutoReloadBannerCl, cf.typeAutoReloadBannerCl));
        Assert.Equal((200, 1, 1, 0, 30000, 90000), (cf.fullTotalOfday, cf.fullLevelStart, cf.fullSessionStart, cf.fullTimeStart, cf.fullDeltatime, cf.fullImgDeltatime));
        Assert.Equal((1, 30000, 3, 3600000), (cf.full2LevelStart, cf.full2Deltatime, cf.full2TypeShow, cf.full2Sessiontime));
        Assert.Equal((200, 5000), (cf.giftTotalOfday, cf.giftDeltatime));
        Assert.Equal((3, 1, 1, 30, 1, 60), (cf.OpenAdShowtype, cf.OpenAdShowat, cf.OpenAdIsShowFirstOpen, cf.OpenAdDelTimeOpen, cf.OpenadLvshow, cf.OpenAdTimeWaitShowFirst));
        // Compared with the AdIdsConfig members, not with copied literals, so a change of ids
        // there does not break this test.
        Assert.Equal(AdIdsConfig.cfFull, cf.adCfPlacementFull);
        Assert.Equal("cl_default,-1,", cf.adCfPlacementCollapse);
        Assert.Equal(AdIdsConfig.yandexGift, cf.yandexStepFloorECPMGift);
        Assert.Empty(cf.fullListIntervalShow);
        Assert.Empty(cf.listSpecialShow);
    }

    [Theory]
    [InlineData("")]
    [InlineData("cir:a,b#re:c")]
    [InlineData("#")]
    public void A_stored_banner_step_string_with_no_ids_loads_the_default_lists(string stored)
    {
        // The three inputs are an empty text, both sections with ids that are not numbers, and a
        // bare separator. None yields a usable id, so each ad kind must return to its own default;
        // the interstitial's differs from the other two.
        PlayerPrefs.SetString("cf_step_banner", stored);
        PlayerPrefs.SetString("cf_step_full", stored);
        PlayerPrefs.SetString("cf_step_gift", stored);
        var cf = Loaded();
        Assert.Equal(("3", "0"), (L(cf.bnStepShowCircle), L(cf.bnStepShowRe)));
        Assert.Equal(("3", "0,10,20"), (L(cf.fullStepShowCircle), L(cf.fullStepShowRe)));
        Assert.Equal(("3", "0"), (L(cf.giftStepShowCircle), L(cf.giftStepShowRe)));
        Assert.Equal(stored, cf.stepShowBanner);   // the string itself is kept as stored
    }

    [Theory]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 4, false)]
    [InlineData(3, 0, false)]
    [InlineData(1, 1, true)]
    public void The_region_flags_switch_the_second_interstitial_off(int flags, int mask, bool off)
    {
        // The second interstitial goes off when flags and mask share a bit: 3 & 1 and 3 & 2 are
        // non-zero, 3 & 4 and 3 & 0 are zero.
        PlayerPrefs.SetInt("mem_dt_iam", flags);
        PlayerPrefs.SetInt("cf_full2Flag4VN", mask);
        PlayerPrefs.SetInt("cf_full2TypeShow", 2);
        PlayerPrefs.SetInt("cf_full2Sessiontime", 100);
        var cf = Loaded();
        // Off also overrides the stored session time: 100 gives way to 3600000 along with the show
        // type becoming 0.
        Assert.Equal(off ? (0, 3600000) : (2, 100), (cf.full2TypeShow, cf.full2Sessiontime));
    }

    [Fact]
    public void Seconds_are_kept_as_milliseconds_and_saved_back_as_seconds()
    {
        PlayerPrefs.SetInt("cf_fullTimeStart", 45);
        var cf = Loaded();
        Assert.Equal(45000, cf.fullTimeStart);
        // The key is removed so that the 45 read below can only come from the save.
        PlayerPrefs.DeleteKey("cf_fullTimeStart");
        cf.saveAllConfig();
        Assert.Equal(45, PlayerPrefs.GetInt("cf_fullTimeStart", 0));
        // 45999 ms divided by 1000 gives 45, so the fraction of a second is lost on saving.
        cf.fullTimeStart = 45999;   // whole seconds, truncated
        cf.saveFullConfig();
        Assert.Equal(45, PlayerPrefs.GetInt("cf_fullTimeStart", 0));
        // Taken as seconds, this value times 1000 does not fit an int, so the load has to clamp
        // it.
        PlayerPrefs.SetInt("cf_fullTimeStart", int.MaxValue);
        Assert.Equal(int.MaxValue, Loaded().fullTimeStart);   // held at the int range, not wrapped negative
    }

    [Fact]
    public void The_collapsible_intervals_are_saved_without_bad_entries_and_the_interstitial_ones_as_received()
    {
        // Two good entries surround one without numbers and one, 5,5,1, whose first two numbers
        // are equal. The collapsible text is rebuilt from the parsed list and loses both bad ones;
        // the interstitial text is written back untouched.
        const string text = "1,10,2;x,y,z;5,5,1;11,30,3";
        PlayerPrefs.SetString("cf_clNumover", text);
        PlayerPrefs.SetString("cf_fullNumover", text);
        var cf = Loaded();
        cf.saveAllConfig();
        Assert.Equal("1,10,2;11,30,3", PlayerPrefs.GetString("cf_clNumover"));
        Assert.Equal(text, PlayerPrefs.GetString("cf_fullNumover"));
    }

    [Fact]
    public void A_saved_rule_set_loads_back_the_same()
    {
        // Day 2 falls within 1 to 3, the first record of the day text parsed below. The snapshot
        // holds fullDayActiveIdx, so the loaded copy must arrive at the same index.
        AddSdkRoot().activeDay = 2;
        var a = Loaded("th");
        a.maskAdsStatus = 7;
        // Assigning a text does not fill its lists, so each text is also parsed here; otherwise
        // the snapshot of a would show the old lists while b shows those rebuilt from the saved
        // text.
        a.stepShowBanner = "cir:0,3#re:10"; a.parSerStepBN(a.stepShowBanner);
        a.stepShowFull = "cir:20#re:0"; a.parSerStepFull(a.stepShowFull);
        a.stepShowGift = "cir:0#re:3"; a.parSerStepGift(a.stepShowGift);
        a.full2StepShow = "cir:21#re:10"; a.parSerStepFull2(a.full2StepShow);
        a.fullIntervalnumover = "1,5,2;6,50,3"; a.parserIntervalnumoverShow(a.fullIntervalnumover, true);
        a.fullStepLevel = "1;4;cir:0#re:3"; a.parserFullStepLevelShow(a.fullStepLevel);
        a.excluseFullrunning = "1,2"; a.parSerExcluseFull(a.excluseFullrunning);
        a.cfFullRw = "1,3,6,10,20,30"; a.parserFullRw(a.cfFullRw);
        a.parserDayActive("1,3,60,2;4,7,30,4");
        a.parSerSpecial((IDictionary<string, object?>)MiniJson.Deserialize("""{"type":1,"data":[{"start":1,"end":3,"delta":500,"full":"cir:0"}]}""")!);
        // fullTimeStart is a whole number of seconds because it is saved as seconds. The values 1,
        // 2 and 3 beside it come back unchanged, which shows they are not divided by 1000: that
        // would leave 0.
        a.fullTimeStart = 12000; a.fullDeltatime = 1; a.giftDeltatime = 2; a.full2Starttime = 3;
        a.OpenAdShowat = 4; a.adCfPlacementGift = "gift_default,-1,idG000"; a.timeReloadBanner = 9; a.verShowBanner = 24;
        a.saveAllConfig();

        var b = Loaded("th");
        // Joins the compared values into one string, so a mismatch shows where the two sets part.
        // The level steps and special records enter only by their count.
        string Snapshot(ObjectAdsCf c) => string.Join("|",
            c.maskAdsStatus, L(c.bnStepShowCircle), L(c.bnStepShowRe), L(c.fullStepShowCircle), L(c.fullStepShowRe),
            L(c.giftStepShowCircle), L(c.giftStepShowRe), L(c.full2StepShowCircle), L(c.full2StepShowRe),
            ObjectAdsCf.listIntervaltoString(c.fullListIntervalShow), c.fullListStepLevelShow.Count, L(c.fullExcluseShowRunning),
            c.fullRwType, c.fullRwDeltatime, c.dayActiveToString(), c.fullDayActiveIdx, c.specialType, c.specialData, c.listSpecialShow.Count,
            c.fullTimeStart, c.fullDeltatime, c.giftDeltatime, c.full2Starttime, c.OpenAdShowat, c.adCfPlacementGift, c.timeReloadBanner);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.Equal(24, PlayerPrefs.GetInt("android_build_ver_show_bn", 0));
        Assert.False(PlayerPrefs.HasKey("cf_step_native"));   // nothing writes the native steps
    }

    [Fact]
    public void A_region_copy_takes_the_rules_but_not_the_country_campaign_or_api_level()
    {
        var src = new ObjectAdsCf("vn", "camp");
        src.maskAdsStatus = 3; src.verShowBanner = 30;
        // Only the texts are set and not parsed, so the lists asserted on the copy must come from
        // parsing during the copy.
        src.stepShowBanner = "cir:9"; src.stepShowFull = "cir:20#re:1"; src.stepShowGift = "re:4"; src.full2StepShow = "cir:21";
        src.clIntervalnumover = "1,3,1"; src.fullIntervalnumover = "2,4,1"; src.fullStepLevel = "1;2;cir:5";
        src.excluseFullrunning = "8"; src.specialData = "[{\"start\":1,\"end\":2,\"delta\":3}]";
        src.fullRwType = 1; src.cfFullRw = "1,1,1,1,1,1";
        src.parserDayActive("1,9,5,5");
        src.fullTotalOfday = 9; src.giftTotalOfday = 8; src.OpenadLvshow = 7; src.adCfPlacementFull = "full_x,-1,idX000"; src.yandexStepFloorECPMFull = "R-1";
        PlayerPrefs.SetString("cf_step_native", "6,7");

        var dst = new ObjectAdsCf("th", "default");
        dst.coppyFromOther(src);
        Assert.Equal(("th", "default", 0), (dst.countrycode, dst.mediaCampain, dst.verShowBanner));
        // A section missing from a step text leaves its list empty: "re:4" gives no circle ids,
        // not the default 3.
        Assert.Equal((3, "9", "20", "1", "", "4", "21"), (dst.maskAdsStatus, L(dst.bnStepShowCircle), L(dst.fullStepShowCircle), L(dst.fullStepShowRe), L(dst.giftStepShowCircle), L(dst.giftStepShowRe), L(dst.full2StepShowCircle)));
        Assert.Equal("6,7", L(dst.nativeStepShow));   // from the store, not from the source
        Assert.Equal(("1,3,1", "2,4,1", 1, "8"), (ObjectAdsCf.listIntervaltoString(dst.clListIntervalShow), ObjectAdsCf.listIntervaltoString(dst.fullListIntervalShow), dst.fullListStepLevelShow.Count, L(dst.fullExcluseShowRunning)));
        Assert.Single(dst.listSpecialShow);
        Assert.Equal((1, "1,1,1,1,1,1"), (dst.fullRwType, dst.cfFullRw));
        // The copy holds the same record objects, so a change to a day record through one rule set
        // shows in the other.
        Assert.Same(src.fullDayActiveCon[0], dst.fullDayActiveCon[0]);   // shared records
        Assert.Equal((9, 8, 7, "full_x,-1,idX000", "R-1"), (dst.fullTotalOfday, dst.giftTotalOfday, dst.OpenadLvshow, dst.adCfPlacementFull, dst.yandexStepFloorECPMFull));

        dst.coppyFromOther(null);   // nothing for none
        Assert.Equal(3, dst.maskAdsStatus);
    }

    [Fact]
    public void A_copy_from_an_empty_step_string_keeps_the_earlier_lists_or_falls_back_to_the_default()
    {
        var dst = new ObjectAdsCf("th", "default");
        // Fills the lists without setting stepShowFull, giving the copy something to keep when the
        // source text is empty.
        dst.parSerStepFull("cir:20#re:1");
        dst.coppyFromOther(new ObjectAdsCf("vn", "default") { stepShowFull = "" });
        Assert.Equal(("20", "1"), (L(dst.fullStepShowCircle), L(dst.fullStepShowRe)));

        // This target has parsed nothing before the copy, so there are no earlier lists to keep
        // and the defaults step in.
        var fresh = new ObjectAdsCf("th", "default");
        fresh.coppyFromOther(new ObjectAdsCf("vn", "default"));
        Assert.Equal(("3", "0,10,20"), (L(fresh.fullStepShowCircle), L(fresh.fullStepShowRe)));
        Assert.Equal(("3", "0"), (L(fresh.bnStepShowCircle), L(fresh.bnStepShowRe)));
        Assert.Equal(("3", "0"), (L(fresh.giftStepShowCircle), L(fresh.giftStepShowRe)));
    }
}
