/*
 * Drives the second full-screen ad logic of AdsHelper: placement renaming, the checkShowFull2
 * verdict, the order in which showFull2 tries its steps, and loadFull2. The constructor puts
 * recording adapters into the helper's slots and relaxes the rule set so that no limit blocks a
 * show. Each test then tightens the settings it is about and checks the result. All recorders
 * append to the one _tried list, which is how the order across different adapters can be compared.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The second full-screen ad's names, verdicts and walk, over adapters that record what they are asked.</summary>
public sealed class SecondFullTests : OrchestratorFixture
{
    /// <summary>Refuses every show and records it by step.</summary>
    sealed class Recorder : TestAdapter
    {
        public List<string> log = new();
        public string step = "";
        public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) { log.Add(step); return false; }
        /// <summary>
        /// One adapter answers for several step ids, told apart by format. The recorder labelled
        /// "admob" writes "20" for a native full and "21" for an app-open ad, while the one
        /// labelled "60" writes "61" for an app-open ad.
        /// </summary>
        public override bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
        { log.Add(step == "admob" ? "20" : step); return false; }
        public override bool showOpenAd(string placement, float timeDelay, bool isShow2, bool isDelay, AdCallBack? cb) { log.Add(step == "admob" ? "21" : step == "60" ? "61" : step); return false; }
    }

    readonly List<string> _tried = new();
    readonly AdsHelper _h;

    public SecondFullTests()
    {
        AddQueue();
        _h = Make(x =>
        {
            // The same object fills both AdMob slots, so a step logs the same label whichever slot
            // the helper reads.
            x.adsAdmob = x.adsAdmobMy = new GameObject("a").AddComponent<Recorder>().With(r => { r.log = _tried; r.step = "admob"; });
            x.adsAdmobMyLower = new GameObject("l").AddComponent<Recorder>().With(r => { r.log = _tried; r.step = "10"; });
            x.adsApplovinMaxMy = new GameObject("m").AddComponent<Recorder>().With(r => { r.log = _tried; r.step = "60"; });
        });
        var cf = _h.currConfig;
        cf.fullFlagFor2vscl = 3;
        cf.full2LevelStart = 0;
        cf.full2CountFull = 0;
        cf.full2Starttime = cf.full2Sessiontime = cf.full2Deltatime = 0;
        _h.countFullShowOfDay = 10;
        _h.timeOpenGame = _h.timeOpenSession = 1;
        _h.tFull2Show = 0;
    }

    [Theory]
    [InlineData("gift_level_end", "full_2_level_end")]
    [InlineData("full_splash", "full_2_splash")]
    [InlineData("bonus", "full_2_bonus")]
    [InlineData("full_2_default", "full_2_default")]
    public void Placement_names_take_their_second_form(string name, string second) => Assert.Equal(second, AdsHelper.Full2Name(name));

    /// <summary>
    /// With the limits relaxed, either of the two low bits alone gives verdict 1. The value 4 has
    /// neither of them and gives -2.
    /// </summary>
    [Theory]
    [InlineData(4, -2)]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    public void The_switch_bits_of_the_rule_set(int flags, int verdict)
    {
        _h.currConfig.fullFlagFor2vscl = flags;
        Assert.Equal(verdict, _h.checkShowFull2("full_x", 1, false));
    }

    [Theory]
    [InlineData(15_000, 15_000, 60_000, 2)]   // game and session young: too early, load
    [InlineData(25_000, 25_000, 60_000, 0)]   // older, still before the start time: not now
    [InlineData(70_000, 70_000, 60_000, 1)]
    public void The_start_time_verdict(long gameAge, long sessionAge, int startMs, int verdict)
    {
        // Both opening times are derived from a single clock reading, so the two ages are exact
        // relative to each other. Ages of 15 s and 25 s both lie below the 60 s start time, yet
        // they give 2 and 0, so the start time alone does not decide the verdict.
        long now = Interlocked.Read(ref WallNow);
        _h.timeOpenGame = now - gameAge;
        _h.timeOpenSession = now - sessionAge;
        _h.currConfig.full2Starttime = startMs;
        Assert.Equal(verdict, _h.checkShowFull2("full_x", 1, false));
    }

    [Fact]
    public void The_show_walk_tries_the_circle_then_the_once_list_then_20_and_60_again()
    {
        var cf = _h.currConfig;
        cf.full2TypeShow = 6;
        cf.fullNtIsIc = 0;
        SetIds(cf.full2StepShowCircle, "20");
        SetIds(cf.full2StepShowRe, "60,61,21,10");
        // Every adapter refuses, so the walk runs to its end and returns false. The circle gives
        // 20, the once list gives 60, 61, 21 and 10, and the closing retry adds 20 and 60.
        Assert.False(_h.showFull2("full_x", 1, false, true, 0, false, false, 0f, "", 0, true, null));
        Assert.Equal("20,60,61,21,10,20,60", string.Join(",", _tried));
    }

    [Theory]
    [InlineData(3, "admob", false)]
    [InlineData(6, "", true)]
    [InlineData(3, "facebook", true)]
    public void The_low_floor_step_never_follows_an_AdMob_ad_below_type_4(int typeShow, string netFG, bool tried)
    {
        var cf = _h.currConfig;
        cf.full2TypeShow = typeShow;
        SetIds(cf.full2StepShowCircle, "10");
        // The once list is emptied so that a recorded "10" can only come from the circle.
        cf.full2StepShowRe.Clear();
        _h.showFull2("full_x", 1, false, false, 0, false, false, 0f, netFG, 0, true, null);
        Assert.Equal(tried, _tried.Contains("10"));
    }

    /// <summary>
    /// The match is by network family and not by substring: "a" does not match "admob", although
    /// "admob" contains it.
    /// </summary>
    [Theory]
    [InlineData("admob", "Google AdManager", true)]
    [InlineData("admob", "facebook", false)]
    [InlineData("a", "admob", false)]
    [InlineData("applovin_max", "max", true)]
    public void Network_families(string a, string b, bool same) => Assert.Equal(same, AdsHelper.checkAdShowIsSame(a, b));

    [Fact]
    public void A_load_below_the_start_level_fails_at_once()
    {
        _h.currConfig.full2LevelStart = 5;
        var got = new List<AD_State>();
        // The callback has to run inside the call itself, as no frame is stepped before the
        // assertion.
        _h.loadFull2("full_x", 1, s => got.Add(s));
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, got);
    }
}

static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and returns that value, which lets a component be configured
    /// inside a single assignment expression.
    /// </summary>
    public static T With<T>(this T t, Action<T> a) { a(t); return t; }
}
