/*
 * Checks how AdsHelper reduces the step ids of the rule set to those its registered adapters can
 * serve. WithRegistry builds a helper from "id:type:on|off" text, SetIds fills a list, the init
 * method under test runs, and the list is printed back for comparison. Interstitial, rewarded and
 * second interstitial ids are filtered inside currConfig, whereas banner and native lists are
 * separate lists of adapters. The last tests follow configWithRegion, which prepares adapters and
 * app-open ads.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class StepListTests : OrchestratorFixture
{
    /// <summary>Registry "id:type:on|off", the interstitial circle and once ids before and after the build.</summary>
    [Theory]
    [InlineData("0:0:on", "3,20", "", "20", "")]
    [InlineData("8:8:off,6:6:on", "8", "", "6", "")]
    [InlineData("8:8:off,6:6:on,3:3:on", "8", "", "3,6", "")]   // registry order: 3 registers before 6
    [InlineData("0:0:on,1:1:on", "24,25,70,71,99", "70,1", "24,25,70,71", "70,1")]
    [InlineData("0:0:off,1:1:off", "20,70", "0", "0", "")]     // nothing usable: the fallback 0
    [InlineData("", "20", "", "0", "")]
    [InlineData("10:10:on", "10,20,10", "10", "10,10", "10")]
    public void Interstitial_ids_are_filtered_in_place_with_a_fallback(string registry, string circle, string once, string circleAfter, string onceAfter)
    {
        var h = WithRegistry(registry);
        // Format ids depend on a base adapter: the 20s on 0 and the 70s on 1. With 0 and 1
        // enabled, "24,25,70,71,99" therefore loses only 99. Repeated ids survive, so "10,20,10"
        // becomes "10,10" when only 10 is registered.
        SetIds(h.currConfig.fullStepShowCircle, circle);
        SetIds(h.currConfig.fullStepShowRe, once);
        // A non-zero start makes the reset visible. Without the reset, the index could point past
        // the end of a list that has just become shorter.
        h.idxFullShowCircle = 5;
        h.initListFull();
        Assert.Equal(circleAfter, Show(h.currConfig.fullStepShowCircle));
        Assert.Equal(onceAfter, Show(h.currConfig.fullStepShowRe));
        Assert.Equal(0, h.idxFullShowCircle);
    }

    [Theory]
    [InlineData("0:0:on", "20", "0")]                 // format ids never serve rewarded ads
    [InlineData("0:0:on,6:6:on", "20,0", "0")]
    [InlineData("3:3:on,6:6:on", "1", "3,6")]       // fallback in registry order: 3 registers before 6
    [InlineData("0:0:on,3:3:off", "3", "0")]
    public void Rewarded_ids_stay_only_when_registered_and_enabled(string registry, string circle, string after)
    {
        // The fallback is used only when nothing usable is left. In the second row "20,0" keeps
        // its 0, so the enabled adapter 6 is not added; in the third row 1 is not registered, and
        // both 3 and 6 step in.
        var h = WithRegistry(registry);
        SetIds(h.currConfig.giftStepShowCircle, circle);
        h.initListGift();
        Assert.Equal(after, Show(h.currConfig.giftStepShowCircle));
    }

    [Theory]
    [InlineData("1:1:on", "20", "")]                   // nothing under 0: empty, and it stays empty
    [InlineData("0:0:on,60:60:on", "20,21,61,62", "20,21,61")]
    [InlineData("60:60:off", "61,60", "")]
    [InlineData("1:1:on", "70,71,1", "70,71,1")]
    public void Second_interstitial_ids_have_no_fallback(string registry, string circle, string after)
    {
        // Here too each id needs its base adapter: 20 and 21 need 0, 61 needs 60, and 70 and 71
        // need 1. The id 62 is dropped even though 60 is enabled.
        var h = WithRegistry(registry);
        SetIds(h.currConfig.full2StepShowCircle, circle);
        h.initListFull2();
        Assert.Equal(after, Show(h.currConfig.full2StepShowCircle));
    }

    /// <summary>Banner circle ids into adapters (shown by their registry id, "L" for the adapter under 10 taken for 20).</summary>
    [Theory]
    [InlineData("10:10:off", "20", "L")]             // taken for 20 without an enabled check
    [InlineData("1:1:off,3:3:off", "1", "1")]         // nothing enabled: nothing skipped
    [InlineData("1:1:off,3:3:on", "1", "3")]          // a disabled one skipped, the type-3 fallback
    [InlineData("1:1:off,0:0:on", "1", "0")]          // no 6 or 3 enabled: the legacy AdMob slot
    [InlineData("0:0:on,1:1:on", "1,0,5", "1,0")]
    public void Banner_lists_are_rebuilt_from_the_rule_set(string registry, string circle, string after)
    {
        var h = WithRegistry(registry);
        SetIds(h.currConfig.bnStepShowCircle, circle);
        h.initListBN();
        // The banner list holds adapters and not ids, so each one is traced back to its registry
        // id by reference. First throws for an adapter that was never registered, which makes the
        // test fail.
        string Name(AdsBase ad)
        {
            var id = h.Registered().First(r => ReferenceEquals(r.ad, ad)).id;
            return id == 10 ? "L" : id.ToString();
        }
        Assert.Equal(after, string.Join(",", h.listStepShowBNCircle.Select(Name)));
        Assert.Equal(Ids(circle), h.currConfig.bnStepShowCircle);   // the rule set's banner ids stay as parsed
    }

    [Fact]
    public void The_native_list_is_the_AdMob_adapter_alone()
    {
        // Adapter 0 is registered but disabled and still ends up in the list, so the native list
        // does not depend on the enabled flag.
        var h = WithRegistry("1:1:on,0:0:off");
        h.initListNative();
        Assert.Same(h.adsAdmobMy, Assert.Single(h.listStepShowNative));
        // Must come before the second helper is built, because this test creates two of them in
        // one run.
        AdsHelper.ResetShared();
        var none = WithRegistry("1:1:on");
        Assert.Single(none.listAds);
        none.initListNative();
        Assert.Empty(none.listStepShowNative);
    }

    [Fact]
    public void Building_the_banner_list_reloads_the_placement_rules_and_the_own_banner()
    {
        // The registry is empty, which shows that both stored settings are read even when no
        // adapter can serve a banner.
        var h = WithRegistry("");
        PlayerPrefs.SetString("cf_ads_placement", "{\"bn_home\":{\"flag\":0}}");
        // The stored text is the image and the click target, separated by a semicolon.
        PlayerPrefs.SetString("key_my_banner", "img.png;https://example.org/app");
        h.initListBN();
        Assert.Equal(0, h.getCfAdsPlacement("bn_home", -1)!.flagShow);
        Assert.Equal("img.png", h.imgBanner);
        Assert.Equal("https://example.org/app", h.actionBanner);

        PlayerPrefs.SetString("cf_ads_placement", "{}");   // 3 characters or fewer: not parsed
        PlayerPrefs.SetString("key_my_banner", "a;b");     // shorter than 6: nothing changes
        h.initListBN();
        Assert.Equal("img.png", h.imgBanner);
    }

    /// <summary>
    /// Implements both optional interfaces and logs each call. The same class can then stand in two
    /// slots, and its log shows which interface the helper used for that slot: the AdMob slot gets
    /// only the floor check, the other one only the three single-placement calls.
    /// </summary>
    sealed class FloorAdapter : TestAdapter, IAdsRemoteFloors, IAdsSinglePlacements
    {
        public readonly List<string> calls = new();
        public void checkFloorInitRemote() => calls.Add("floor");
        public void initBanner() => calls.Add("bn");
        public void initFull() => calls.Add("full");
        public void initGift() => calls.Add("gift");
    }

    [Theory]
    [InlineData(-1, 15, false, false)]
    [InlineData(1, 15, true, false)]
    [InlineData(1, 0, true, true)]     // banners switched off by the mask
    public void Region_configuration_stops_at_app_open_minus_one(int showAt, int mask, bool configures, bool hides)
    {
        new GameObject(PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        var admob = new GameObject("admob").AddComponent<FloorAdapter>();
        var mt = new GameObject("mt").AddComponent<FloorAdapter>();
        var h = Make(x => { x.adsAdmob = admob; x.adsAdmobMy = admob; x.adsMyTarget = mt; x.OpenAdIdAndroid = "ca-app-pub-0/1"; }, start: false);
        h.currConfig.OpenAdShowat = showAt;
        h.currConfig.maskAdsStatus = mask;
        // Counted after the helper is made, so that configuration calls from its creation are not
        // mistaken for the one under test.
        int before = Rt.CallsTo("configAppOpenAd").Count;
        SeamRecorder.Clear();
        // Set to true beforehand so that a mask of 0 can be seen switching it off.
        h.isShowBanner = true;

        h.configWithRegion(true);
        Assert.Equal(new[] { "floor" }, admob.calls);
        Assert.Equal(new[] { "bn", "full", "gift" }, mt.calls);
        var calls = Rt.CallsTo("configAppOpenAd").Skip(before).ToArray();
        Assert.Equal(configures ? 1 : 0, calls.Length);
        if (configures) Assert.Equal("ca-app-pub-0/1", calls[0].Args[^1]);
        Assert.Equal(hides, !h.isShowBanner);

        h.configWithRegion(false);   // not from remote config: no floors
        Assert.Equal(new[] { "floor" }, admob.calls);
    }

    [Fact]
    public void The_stored_app_open_id_wins_over_the_scene_one()
    {
        new GameObject(PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        PlayerPrefs.SetString("mem_df0_open_id", "ca-app-pub-0/remote");
        var h = Make(x => x.OpenAdIdAndroid = "ca-app-pub-0/scene", start: false);
        h.currConfig.OpenAdShowat = 1;
        h.configWithRegion(false);
        // Reads the last argument of the latest call, where the app-open id is passed. The id from
        // the preferences must appear there although the scene field is filled too.
        Assert.Equal("ca-app-pub-0/remote", Rt.CallsTo("configAppOpenAd")[^1].Args[^1]);
    }
}
