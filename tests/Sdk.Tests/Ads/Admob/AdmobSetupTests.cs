/*
 * Checks what the AdMob adapter leaves behind after its first set-up: the placement dictionaries
 * it builds and the calls recorded on the simulated plugin. The constructor prepares the
 * surroundings the adapter reads; a test may then edit the rule set on Core.currConfig, and must
 * do so before calling Start. Results are read from the adapter's dictionaries, from Sent and from
 * log lines. Whether set-up has already run is static state shared by all adapters, so Dispose
 * resets it, and a test that wants a second full set-up has to reset it in between.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The AdMob adapter's one-time set-up from a clean start: placements of every format from the rule
/// set then the built-in lists, the plugin's targeting and configuration strings, the subscriptions.
/// </summary>
public sealed class AdmobSetupTests : SdkFixture
{
    const string X = "ca-app-pub-9/X", Y = "ca-app-pub-9/Y";
    /// <summary>The orchestrator, created but never started, whose rule set the adapter reads: an empty one unless a test fills it.</summary>
    readonly AdsHelper Core;

    public AdmobSetupTests()
    {
        Core = AddOrchestrator();
        Core.enabled = false;
        Core.currConfig = new ObjectAdsCf("default", null);
        // The queue and the bridge have to exist before an adapter starts, because its set-up
        // subscribes to the bridge's events and reports are handled through the queue.
        AddQueue();
        new GameObject("bridge").AddComponent<AdsAdmobMyBridge>();
        SdkLog.Enabled = true;
    }

    public override void Dispose()
    {
        // The static state goes before the fixture does. Left in place, it would make the next
        // test's adapter find set-up already done and build no placements.
        AdmobPluginSim.Reset();
        AdsAdmobMyBridge.ResetForTests();
        AdsAdmobMy.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Forgets earlier calls, adds an adapter and runs one frame, by the end of which its set-up is
    /// done. What Sent returns afterwards comes from this start or from later calls made by the
    /// test.
    /// </summary>
    AdsAdmobMy Start()
    {
        Rt.ClearCalls();
        var ad = new GameObject("admob").AddComponent<AdsAdmobMy>();
        Host.Step();
        return ad;
    }

    /// <summary>
    /// Argument lists of the calls to one plugin method, in call order. The class filter matters
    /// because the Meta plugin has a method of the same name, setCfAreaExcluseFlicAsFull, whose
    /// calls would otherwise be counted too.
    /// </summary>
    object?[][] Sent(string method) => Rt.CallsTo(method).Where(c => c.ClassName == AdmobPluginSim.ClassName).Select(c => c.Args).ToArray();

    static string[] Ids(AdPlacementBase p) => p.adECPM.list.Select(i => i.adsId).ToArray();

    [Fact]
    public void Without_a_rule_set_every_format_gets_its_built_in_placements_and_the_plugin_its_defaults()
    {
        var ad = Start();
        Assert.False(AdsAdmobMy.isdoinit);
        Assert.True(ad.isEnable);
        Assert.Equal(new[] { "full_default", "full_splash" }, ad.dicPLFull.Keys.Order());
        Assert.All(ad.dicPLFull.Values, p => { Assert.Single(p.adECPM.list); Assert.Equal(-1, p.adECPM.idxHighPriority); });
        Assert.Empty(ad.dicPLCl);
        Assert.Empty(ad.dicPLFullRwInter);
        Assert.Empty(ad.dicPLFullRwRw);
        Assert.Equal(new[] { "cl_default", "cl_win_lose2" }, ad.dicPLNativeCl.Keys.Order());
        Assert.Equal(new[] { "nt_default", "nt_default_more" }, ad.dicPLNative.Keys.Order());
        Assert.Equal(Ids(ad.dicPLNative["nt_default"]), Ids(ad.dicPLNative["nt_default_more"]));
        Assert.Equal(new[] { "full_2_default", "full_default" }, ad.dicPLNtFull.Keys.Order());
        Assert.Equal(new[] { "full_2_default", "full_default" }, ad.dicPLNtIcFull.Keys.Order());
        Assert.Equal("admob", ad.getFullRwRwNetName());

        Assert.Equal(new object?[] { false }, Assert.Single(Sent("setLog")));
        Assert.Equal(new object?[] { false, false, 3 }, Assert.Single(Sent("targetingAdContent")));
        Assert.Equal(new object?[] { 20, 85, 2, 50 }, Assert.Single(Sent("setCfNtCl")));
        Assert.Equal(new object?[] { 6, 5, "0", 2 }, Assert.Single(Sent("setCfAreaExcluseFlicAscl")));
        Assert.Equal(new object?[] { "2,10,4;3,25,4;4,40,3;5,50,2" }, Assert.Single(Sent("setCfNtday")));
        // native full and native icon full each send the click rule and the exclusion area
        Assert.All(Sent("setCfNtFull"), a => Assert.Equal(new object?[] { 30, 105, 70, 2, 10, true }, a));
        Assert.Equal(2, Sent("setCfNtFull").Length);
        Assert.All(Sent("setCfAreaExcluseFlicAsFull"), a => Assert.Equal(new object?[] { 8, 8, "7" }, a));
        Assert.Equal(new object?[] { false }, Assert.Single(Sent("setTypeBnnt")));
        Assert.Empty(Sent("Initialize"));
        Assert.Empty(Sent("setTestDevices"));
        // the rule-set lines name no ad unit id in clear
        Assert.Empty(LogLines(AdIdsConfig.idFull));
        Assert.NotEmpty(LogLines("ads full admobmy init adCfPlacementFull="));
    }

    /// <summary>
    /// Entries are separated by '#', their fields (name, priority index, ids) by commas and the ids
    /// by semicolons. The rule set gives full_default the ids X and Y with index 2; the built-in
    /// entry then appends idFull and sets the index to -1. full_win has no built-in entry, so its
    /// index 0 survives.
    /// </summary>
    [Fact]
    public void A_rule_set_entry_comes_first_and_the_built_in_entry_resets_its_priority()
    {
        Core.currConfig.adCfPlacementFull = "full_default,2," + X + ";" + Y + "#full_win,0," + X;
        var ad = Start();
        var df = ad.dicPLFull["full_default"];
        Assert.Equal(new[] { X, Y, AdIdsConfig.idFull }, Ids(df));
        Assert.Equal(-1, df.adECPM.idxHighPriority);
        Assert.Equal(0, ad.dicPLFull["full_win"].adECPM.idxHighPriority);
        Assert.Contains("full_splash", ad.dicPLFull.Keys);
    }

    /// <summary>
    /// The index "x" of the second entry cannot be read. full_win, parsed before it, is kept, while
    /// full_end and the built-in full_splash are never reached. The error is caught per format, so
    /// rewarded interstitial, gift and banner placements are still built.
    /// </summary>
    [Fact]
    public void A_bad_priority_index_stops_that_format_only()
    {
        Core.currConfig.adCfPlacementFull = "full_win,-1," + X + "#full_default,x," + Y + "#full_end,-1," + X;
        Core.currConfig.adCfPlacementFullRwInter = "full_default,-1," + X;
        var ad = Start();
        Assert.Single(LogLines("ads full admobmy initFull ex="));
        // what came before the error stays; the rest of the step, the built-in list included, is skipped
        Assert.Contains("full_win", ad.dicPLFull.Keys);
        Assert.DoesNotContain("full_end", ad.dicPLFull.Keys);
        Assert.DoesNotContain("full_splash", ad.dicPLFull.Keys);
        Assert.Equal(new[] { X }, Ids(ad.dicPLFullRwInter["full_default"]));
        Assert.Contains("gift_default", ad.dicPLGift.Keys);
        Assert.Contains("bn_default", ad.dicPLBanner.Keys);
    }

    /// <summary>
    /// The index "?" makes the placement step fail, so its closing log line is missing, yet
    /// setCfNtCl is still sent exactly once. The click rule must not depend on the placements being
    /// readable.
    /// </summary>
    [Fact]
    public void The_native_collapsible_click_rule_goes_out_even_when_its_placements_fail()
    {
        Core.currConfig.adCfPlacementNattiveCl = "cl_default,?," + X;
        Start();
        Assert.Single(LogLines("ads ntcl admobmy initNativeCl ex="));
        Assert.Single(Sent("setCfNtCl"));
        Assert.Empty(LogLines("ads ntcl admobmy init dicPLNativeCl="));
    }

    /// <summary>
    /// Removing full_splash leaves a mark that a repeated set-up would erase by adding it again.
    /// InitAds only turns isEnable back on, and a new adapter object gets neither placements nor
    /// plugin calls, since the done state is not held per object.
    /// </summary>
    [Fact]
    public void A_second_set_up_only_enables_the_adapter()
    {
        var first = Start();
        first.dicPLFull.Remove("full_splash");
        first.isEnable = false;
        first.InitAds();
        Assert.True(first.isEnable);
        Assert.DoesNotContain("full_splash", first.dicPLFull.Keys);
        var second = Start();
        Assert.Empty(second.dicPLFull);
        Assert.Empty(Sent("setLog"));
    }

    /// <summary>
    /// full_2_default takes the ids of full_default only when the rule set does not name it. The
    /// first start shows the configured case with X alone, the second the copy.
    /// </summary>
    [Fact]
    public void A_configured_second_native_full_placement_is_left_as_configured()
    {
        Core.currConfig.adCfPlacementNtFull = "full_2_default,-1," + X;
        var ad = Start();
        Assert.Equal(new[] { X }, Ids(ad.dicPLNtFull["full_2_default"]));
        Core.currConfig.adCfPlacementNtFull = "";
        // Without this reset the second Start would skip set-up and leave the dictionaries empty.
        AdsAdmobMy.ResetForTests();
        var again = Start();
        Assert.Equal(Ids(again.dicPLNtFull["full_default"]), Ids(again.dicPLNtFull["full_2_default"]));
    }

    /// <summary>
    /// Empty fields are dropped before counting, so "1,,0,3" still has three fields and reads as 1,
    /// 0, 3. Exactly three must remain, otherwise nothing is sent; an unreadable number becomes 0.
    /// </summary>
    [Theory]
    [InlineData("1,0,12", "True,False,12")]
    [InlineData("1,,0,3", "True,False,3")]
    [InlineData("0,1,x", "False,True,0")]
    [InlineData("1,0", "")]
    [InlineData("1,0,3,4", "")]
    [InlineData("", "")]
    public void Targeting_strings(string cf, string sent)
    {
        var ad = Start();
        // Start has already sent the default targeting, which would otherwise be joined into the
        // result.
        Rt.ClearCalls();
        ad.targetTing(cf);
        Assert.Equal(sent, string.Join(",", Sent("targetingAdContent").SelectMany(a => a).Select(v => v!.ToString())));
    }

    /// <summary>
    /// Unlike targeting, an empty field here keeps its position and takes that field's default:
    /// "1,,3,4" sends 1,85,3,4. An unreadable number falls back the same way, as "a" gives 30. Too
    /// few fields send nothing, except that setCfNtFull accepts five and takes true for the sixth.
    /// For setCfNtFullFbExcluse the fallbacks are 4 and 5, not the 8 and 8 sent at start.
    /// </summary>
    [Theory]
    [InlineData("setCfNtFull", "30,105,70,2", "setCfNtFull", "")]
    [InlineData("setCfNtFull", "a,105,70,2,10,0", "setCfNtFull", "30,105,70,2,10,False")]
    [InlineData("setCfNtFull", "1,2,3,4,5", "setCfNtFull", "1,2,3,4,5,True")]
    [InlineData("setCfNtFull", "1,2,3,4,5,", "setCfNtFull", "1,2,3,4,5,True")]
    [InlineData("setCfNtCl", "1,,3,4", "setCfNtCl", "1,85,3,4")]
    [InlineData("setCfNtCl", "1,2,3", "setCfNtCl", "")]
    [InlineData("setCfNtClFbExcluse", "x;y;area;z", "setCfAreaExcluseFlicAscl", "6,5,area,2")]
    [InlineData("setCfNtClFbExcluse", "1;2;3", "setCfAreaExcluseFlicAscl", "")]
    [InlineData("setCfNtFullFbExcluse", ";;7", "setCfAreaExcluseFlicAsFull", "4,5,7")]
    [InlineData("setCfNtFullFbExcluse", "", "setCfAreaExcluseFlicAsFull", "")]
    [InlineData("setCfNtdayClick", "", "setCfNtday", "")]
    [InlineData("setTypeBnnt", "1", "setTypeBnnt", "True")]
    [InlineData("setTypeBnnt", "2", "setTypeBnnt", "False")]
    public void Configuration_setters(string setter, string cf, string javaMethod, string sent)
    {
        var ad = Start();
        Rt.ClearCalls();
        switch (setter)
        {
            case "setCfNtFull": ad.setCfNtFull(cf); break;
            case "setCfNtCl": ad.setCfNtCl(cf); break;
            case "setCfNtClFbExcluse": ad.setCfNtClFbExcluse(cf); break;
            case "setCfNtFullFbExcluse": ad.setCfNtFullFbExcluse(cf); break;
            case "setCfNtdayClick": ad.setCfNtdayClick(cf); break;
            case "setTypeBnnt": ad.setTypeBnnt(int.Parse(cf, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        var calls = Sent(javaMethod);
        // An empty string is passed on to the plugin as it is. Joined to text, that call would
        // look the same as no call, so the call itself is checked.
        if (setter == "setCfNtdayClick") { Assert.Equal(new object?[] { "" }, Assert.Single(calls)); return; }
        Assert.Equal(sent, string.Join(",", calls.SelectMany(a => a).Select(v => v!.ToString())));
    }

    [Fact]
    public void The_native_full_exclusion_area_also_reaches_the_meta_bridge_when_there_is_one()
    {
        var ad = Start();
        AdsFbMyBridge.ResetForTests();
        new GameObject("fb").AddComponent<AdsFbMyBridge>();
        ad.setCfNtFullFbExcluse("3;4;9");
        // The same method name is also called on the AdMob plugin, so the Meta class picks out the
        // one call meant here.
        var meta = Assert.Single(Rt.CallsTo("setCfAreaExcluseFlicAsFull"), c => c.ClassName == NetworkPluginSim.MetaClass);
        Assert.Equal(new object?[] { 3, 4, "9" }, meta.Args);
        AdsFbMyBridge.ResetForTests();
    }

    [Fact]
    public void The_adapter_listens_to_95_events_while_it_lives()
    {
        var ad = Start();
        Assert.Equal(95, ad.SubscriptionCount);
        // The subscriptions sit on static events, so they would outlive the adapter if it did not
        // remove them; the count has to fall to 0 after it is destroyed.
        Assert.Equal(3 + 3, AdsAdmobMyBridge.FinishShowSubscriberCount);
        var proxy = (AdsAdmobMyAndroid)AdsAdmobMyBridge.Instance!.adsAdmobIF!;
        // Taken as a baseline, because the check is on how many reports each call adds to the
        // queue.
        int pending = AdsProcessCB.PendingCount;
        proxy.onLoaded(0, "bn_default", "id", "n");   // a report is queued, then handled on the main thread
        Assert.Equal(pending + 1, AdsProcessCB.PendingCount);
        // Until this frame runs the load report is only queued, and isloaded has not been set from
        // it.
        Host.Step();
        Assert.True(ad.dicPLBanner["bn_default"].isloaded);
        proxy.onShowed(0, "bn_default", "id", "n");   // the banner's open report has no handler
        Assert.Equal(pending, AdsProcessCB.PendingCount);
        EngineObject.Destroy(ad.gameObject);
        // Destruction takes effect during the frame, so the subscriber count is read only after
        // it.
        Host.Step();
        Assert.Equal(0, AdsAdmobMyBridge.FinishShowSubscriberCount);
        // With the adapter gone nobody listens, so the same report that was queued before now adds
        // nothing.
        proxy.onLoaded(0, "bn_default", "id", "n");
        Assert.Equal(pending, AdsProcessCB.PendingCount);
    }
}
