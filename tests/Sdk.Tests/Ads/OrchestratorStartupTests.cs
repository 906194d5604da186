/*
 * Checks how AdsHelper comes up: which filled slots reach its registry, how step ids lead to
 * adapters, which stored values it restores and when the first ad loads are asked for. Tests store
 * preferences and fill slots first, then create the orchestrator through Make or WithRegistry;
 * with start: false it is only created, otherwise one Host.Step also runs the start step. Time
 * moves only by hand, RunGame stepping the frames and AdvanceQueueClock the queue's clock. Loads
 * are read back from the SDK log or from ScriptedAdapter.loads.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class OrchestratorStartupTests : OrchestratorFixture
{
    /// <summary>Slots set (by registry id, in any order) and the registry that results, in its order.</summary>
    [Theory]
    [InlineData("12,9,8,11,60,6,3,10,1,0", "0,1,10,3,6,60,11,8,9,12")]
    [InlineData("1,10", "1,10")]
    [InlineData("3", "3")]
    [InlineData("", "")]
    public void Only_set_slots_are_registered_in_the_table_order(string slots, string registered)
    {
        // The first row fills slot 12 first and slot 0 last, yet expects 0 first and 10 ahead of
        // 3, so the order follows neither assignment nor number.
        var h = Make(x => { foreach (var id in Ids(slots)) Slot(x, id, Adapter(id)); }, start: false);
        Assert.Equal(registered, Show(h.Registered().Select(r => r.id)));
        // an empty registry must not trip the builders or the clearing
        h.initListBN();
        h.initListNative();
        h.clearCurrAds("full_x");
        // Even with slot 0 filled the answer is null, because InitAds, which switches an adapter
        // on, has not run.
        Assert.Null(h.getAdsFromId(20));
    }

    [Fact]
    public void The_AdMob_adapter_is_registered_only_with_the_legacy_slot_set()
    {
        // The slot is assigned directly because Slot(x, 0, ...) would fill adsAdmob as well.
        var my = Adapter(0);
        var h = Make(x => x.adsAdmobMy = my, start: false);
        Assert.Empty(h.listAds);
        foreach (var id in new[] { 20, 21, 24, 25 }) Assert.Null(h.getAdsFromId(id));
    }

    /// <summary>Registry "id:type:on|off", the step id asked, and the registry id answered (-1 for none).</summary>
    [Theory]
    [InlineData("60:60:on", 60, 60)]
    [InlineData("60:60:on", 61, 60)]
    [InlineData("60:60:off", 60, -1)]
    [InlineData("60:60:off", 61, -1)]
    [InlineData("6:6:on", 62, 6)]
    [InlineData("6:6:on,60:60:on", 5, -1)]
    [InlineData("0:0:on", 20, 0)]
    [InlineData("0:0:on", 21, 0)]
    [InlineData("0:0:on", 24, 0)]
    [InlineData("0:0:on", 25, 0)]
    [InlineData("0:0:off", 20, -1)]
    [InlineData("3:3:on", 30, 3)]
    [InlineData("1:1:on", 70, 1)]
    [InlineData("1:1:on", 71, 1)]
    [InlineData("10:10:on", 10, 10)]
    [InlineData("10:10:off", 10, -1)]
    [InlineData("1:1:on", 0, -1)]
    public void Step_ids_resolve_to_a_registered_enabled_adapter(string registry, int step, int expected)
    {
        // WithRegistry sets isEnable by hand, so no start step is needed; an "off" adapter stays
        // registered but must not be answered.
        var h = WithRegistry(registry);
        var ad = h.getAdsFromId(step);
        // Turns the adapter back into its registry id by reference, so step 61 answered by the
        // adapter in slot 60 reads as 60.
        Assert.Equal(expected, ad is null ? -1 : h.Registered().Single(r => ReferenceEquals(r.ad, ad)).id);
    }

    /// <summary>Stored "mem_topen_game" (seconds; null for none) against now, and the open time kept.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1_600_000_000, false)]
    [InlineData(1_800_000_000, true)]   // later than now: replaced by now
    [InlineData(-5, true)]
    public void The_first_open_time_is_kept_unless_missing_or_in_the_future(int? stored, bool replaced)
    {
        if (stored is { } s) PlayerPrefs.SetInt("mem_topen_game", s);
        PlayerPrefs.SetInt("mem_fullrw_tshow", 2_000_000_000);
        PlayerPrefs.SetInt("mem_count_to_show", 41);
        PlayerPrefs.SetInt("fbntfull_ecpm_average", 3);
        var h = Make(start: false);
        Assert.Equal(WallNow, h.timeOpenSession);
        // The preference is in seconds and the field in milliseconds: 1_600_000_000 becomes
        // 1_600_000_000_000, which needs the long factor.
        Assert.Equal(replaced ? WallNow : stored!.Value * 1000L, h.timeOpenGame);
        // A replaced time must also be written back, in whole seconds, or the next launch would
        // meet the bad value again.
        if (replaced) Assert.Equal((int)(WallNow / 1000), PlayerPrefs.GetInt("mem_topen_game", 0));
        Assert.Equal(2_000_000_000_000L, h.fullRwTimeShow);   // seconds to ms without 32-bit overflow
        Assert.Equal(41, AdsHelper.countTotalShowAds);
        Assert.Equal(3f, h.FbntFullECPMAverage);
        Assert.Equal(0.8f, h.FbntFullECPMdefault);
        Assert.Same(h, AdsHelper.Instance);
    }

    [Fact]
    public void A_second_orchestrator_stays_inert_and_the_first_stops_being_the_instance_once_destroyed()
    {
        var first = Make();
        var fb = Adapter(1);
        // Make steps a frame, so the second orchestrator has had its chance to start; zero
        // initCalls shows it left its adapter alone.
        var second = Make(x => x.adsFb = fb);
        Assert.Same(first, AdsHelper.Instance);
        Assert.Empty(second.listAds);
        Assert.Equal(0, fb.initCalls);
        EngineObject.Destroy(second.gameObject);
        // The step lets the destruction take effect before Instance is read; losing the second
        // must not clear the first.
        Host.Step();
        Assert.Same(first, AdsHelper.Instance);
        EngineObject.Destroy(first.gameObject);
        Host.Step();
        Assert.Null(AdsHelper.Instance);
    }

    /// <summary>
    /// Stores the settings that make the app-open ad due in this first session; call it before
    /// Make.
    /// </summary>
    void AppOpenDue()
    {
        PlayerPrefs.SetInt("cf_open_ad_showat", 1);
        PlayerPrefs.SetInt("mem_gl_count_play", 1);
        PlayerPrefs.SetInt("cf_open_ad_level_show", 0);
        PlayerPrefs.SetInt("cf_open_ad_show_firstopen", 2);
    }

    [Fact]
    public void The_first_loads_follow_the_game_clock_and_stand_still_at_time_scale_zero()
    {
        AppOpenDue();
        new GameObject(PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        Make(x => { x.isFullLoadStart = true; x.isGiftLoadStart = true; }, start: false);
        Host.FrameStep = 0.05f;
        Host.Step();   // start
        // Switched on because the loads are read from log lines; without it Loads() would stay
        // empty and the early checks would prove nothing.
        SdkLog.Enabled = true;
        // Full loads are listed before gift loads whatever their real order, so only the growth
        // between calls shows timing.
        string Loads() => string.Join(" ", FullLoadsAsked()
            .Concat(GiftLoadsAsked().Select(a => "gift:" + a)));

        RunGame(0.1f);
        Assert.Equal("", Loads());
        RunGame(0.2f);
        Assert.Equal("full_splash:True", Loads());   // the splash-mode load through the device services

        Time.timeScale = 0f;
        // Sixty frames of 0.5 s outlast the longest wait measured here (under 8.4 s), so a timer
        // ignoring timeScale would show up.
        RunGame(30f, 0.5f);
        Assert.Equal("full_splash:True", Loads());
        Time.timeScale = 1f;

        // 38 frames of 0.05 s on top of the 0.3 s before the pause; the second full load must fall
        // between 2.2 s and 2.4 s.
        RunGame(1.9f);                                // 2.2 s of game time
        Assert.Equal("full_splash:True", Loads());
        RunGame(0.2f);                                // 2.4 s
        Assert.Equal("full_splash:True full_splash:False", Loads());
        RunGame(5.8f);                                // 8.2 s
        Assert.DoesNotContain("gift:", Loads());
        RunGame(0.2f);                                // 8.4 s
        Assert.Equal("full_splash:True full_splash:False gift:gift_default", Loads());
    }

    [Fact]
    public void Without_the_load_switches_only_the_splash_load_runs_and_it_needs_the_app_open_gate()
    {
        PlayerPrefs.SetInt("cf_open_ad_showat", 2);   // the app-open ad is due from the second session; this is the first
        // The helper is present so that the closed gate, not missing device services, accounts for
        // the absent splash load.
        new GameObject(PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        Make();
        SdkLog.Enabled = true;
        RunGame(20f, 0.25f);
        Assert.Empty(FullLoadsAsked());
        Assert.Empty(GiftLoadsAsked());
    }

    [Fact]
    public void The_low_floor_splash_load_is_queued_for_a_fifth_of_a_second_when_the_app_open_ad_is_due()
    {
        AppOpenDue();
        AddQueue();
        var low = Adapter(10, "low");
        Make(x => x.adsAdmobMyLower = low);
        // The start step has already run, so an empty list shows the load was queued and not made
        // at once.
        Assert.Empty(low.loads);
        // 199 ms is one short of the 200 ms delay; the frame after each advance gives the queue
        // its chance to run what is due.
        AdvanceQueueClock(199);
        Host.Step();
        Assert.Empty(low.loads);
        AdvanceQueueClock(1);
        Host.Step();
        Assert.Equal(new[] { "full_splash" }, low.loads);
    }

    [Fact]
    public void A_network_that_throws_at_initialisation_is_skipped_and_the_others_start()
    {
        var fb = Adapter(1, "fb");
        fb.throwOnInit = true;
        var low = Adapter(10, "low");
        var h = Make(x => { x.adsFb = fb; x.adsAdmobMyLower = low; x.isFullLoadStart = true; });
        Assert.True(h.isinitCall);
        Assert.Equal(1, low.initCalls);
        Assert.True(low.isEnable);
        Assert.Contains(LogLines("failed to initialise"), l => l.Contains("network 1"));
        SdkLog.Enabled = true;
        // 2.5 s passes the point between 2.2 s and 2.4 s where the default full load is asked, so
        // the start sequence outlived the exception.
        RunGame(2.5f);
        Assert.Single(FullLoadsAsked());
        h.initAds();   // a second call does nothing
        Assert.Equal(1, low.initCalls);
        // The failed network is not tried again either; its counter rises before the throw, so a
        // retry would read 2.
        Assert.Equal(1, fb.initCalls);
    }

    [Fact]
    public void The_start_sends_the_session_event_and_keeps_the_iron_switch_only_for_its_source()
    {
        PlayerPrefs.SetInt("mem_cf_login_iron", 1);
        var h = Make();
        // The stored 1 is not taken over while no matching media source is known.
        Assert.Equal(0, h.statusLogicIron);
        Assert.Single(Events(), e => e == "splash_session");
        Restart();
        Sdk = AddSdkRoot();
        // Must follow AddSdkRoot, since it also sets the live root's mediaSource, and precede
        // Make. The switch is not stored again, so the test relies on it outlasting Restart.
        InstallSource("ironsource_int");
        var again = Make();
        Assert.Equal(1, again.statusLogicIron);
    }

    [Fact]
    public void The_ads_on_screen_count_never_goes_negative()
    {
        var h = Make();
        // A hide with no show before it. Without the floor the count would go -1, 0, 1, 0 and the
        // last check would read 0 instead of 1.
        h.setIsAdsShowing(false);
        Assert.Equal(0, h.count4AdShowing);
        h.setIsAdsShowing(true);
        h.setIsAdsShowing(true);
        h.setIsAdsShowing(false);
        Assert.Equal(1, h.count4AdShowing);
    }

    [Fact]
    public void Events_take_subscribers_from_many_threads_at_once()
    {
        int seen = 0;
        Action<int> a = _ => Interlocked.Increment(ref seen);
        // Adds the same delegate 200 times; an update lost between threads would leave the later
        // count below 200.
        Parallel.For(0, 200, _ => { AdsHelper.CBShowFullGift += a; });
        AdsHelper.raiseShowFullGift(1);
        Assert.Equal(200, seen);
        // Each removal takes off one copy, so all 200 must succeed for the second raise to add
        // nothing. The event is static, so leftovers would outlive this test.
        Parallel.For(0, 200, _ => { AdsHelper.CBShowFullGift -= a; });
        AdsHelper.raiseShowFullGift(1);
        Assert.Equal(200, seen);
    }
}
