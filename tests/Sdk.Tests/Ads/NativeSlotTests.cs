/*
 * Exercises a native ad slot against an adapter that records each request and leaves the answer to
 * the test. Slot builds and enables a slot, which may send a request through the orchestrator to
 * HandNativeAdapter, and Answer then calls the stored callback of the newest request. Time comes
 * from three separate sources: Wall ages a loaded ad, AdvanceQueueClock releases delayed requests,
 * and running frames drives the scaled refresh check. The click layers are kept in static
 * collections shared by the slots.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>A native adapter whose answers the test gives by hand.</summary>
public sealed class HandNativeAdapter : TestAdapter
{
    public readonly List<(string placement, bool isRefresh, AdCallBack? cb)> shows = new();
    /// <summary>
    /// Nothing is answered here: the callback is kept with the request so that a test can choose
    /// the result and the moment.
    /// </summary>
    public override bool showNative(string placement, AdsNativeObject? ad, bool isRefresh, AdCallBack? cb) { shows.Add((placement, isRefresh, cb)); return false; }
}

/// <summary>The native slot: its settings' clamps, start, refresh timers, promotion gate and click layers.</summary>
public sealed class NativeSlotTests : OrchestratorFixture
{
    readonly AdsHelper _h;
    readonly HandNativeAdapter _net;

    public NativeSlotTests()
    {
        AddQueue();
        _net = new GameObject("net").AddComponent<HandNativeAdapter>();
        // The same adapter fills both AdMob places, so a request is recorded in one list whichever
        // of the two the orchestrator picks.
        _h = Make(x => { x.adsAdmob = _net; x.adsAdmobMy = _net; });
    }

    AdsNativeWrapper Slot(Action<AdsNativeWrapper>? setup = null, string name = "slot")
    {
        var go = new GameObject(name);
        // Built while inactive so that the view child exists and setup has run before the slot is
        // first enabled, which is when it clamps its settings. The step after activation lets its
        // first request go out.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var viewGo = new GameObject("view");
        viewGo.transform.SetParent(go.transform);
        viewGo.AddComponent<RectTransform>();
        viewGo.AddComponent<BoxCollider>();
        viewGo.AddComponent<AdsNativeObject>();
        var s = go.AddComponent<AdsNativeWrapper>();
        setup?.Invoke(s);
        go.SetActive(true);
        Host.Step();
        return s;
    }

    /// <summary>
    /// Answers the newest request. It needs at least one recorded request with a callback and
    /// throws otherwise.
    /// </summary>
    void Answer(AD_State s) => _net.shows[^1].cb!(s);

    void Wall(long ms) => Interlocked.Add(ref WallNow, ms);

    /// <summary>
    /// timeRefresh has a floor of 20 and timeRefreshWhenEnable one of 15: 10 becomes 20 and 14
    /// becomes 15, while 45, 15 and 60 are kept.
    /// </summary>
    [Theory]
    [InlineData(10, 14, 20, 15)]
    [InlineData(45, 15, 45, 15)]
    [InlineData(19, 60, 20, 60)]
    public void The_refresh_settings_are_clamped_at_the_first_enable(int refresh, int whenEnable, int refreshAfter, int whenEnableAfter)
    {
        var s = Slot(x => { x.timeRefresh = refresh; x.timeRefreshWhenEnable = whenEnable; });
        Assert.Equal((refreshAfter, whenEnableAfter), (s.timeRefresh, s.timeRefreshWhenEnable));
    }

    [Fact]
    public void The_first_request_goes_at_once_or_after_its_delay_through_the_queue()
    {
        Slot();
        Assert.Single(_net.shows);
        Assert.Equal(("nt_default", false), (_net.shows[0].placement, _net.shows[0].isRefresh));
        Slot(x => { x.timeDelayShow = 3; x.placement = E_PlacementNative.nt_shop; }, "late");
        // The count stays at 1 because the second slot's request is waiting in the queue; its
        // delay of 3 s is released by moving the queue clock 3000 ms.
        Assert.Single(_net.shows);
        AdvanceQueueClock(3000);
        Host.Step(2);
        Assert.Equal("nt_shop", _net.shows[^1].placement);
    }

    /// <summary>
    /// The ad's age on the wall clock decides: after 30 s re-enabling keeps the loaded ad, and
    /// after 61 s it sends a second request, marked as a refresh.
    /// </summary>
    [Theory]
    [InlineData(30_000, 1)]
    [InlineData(61_000, 2)]
    public void Re_enabling_asks_again_only_once_the_ad_is_old_enough(long after, int shows)
    {
        var s = Slot();
        Answer(AD_State.AD_LOAD_OK);
        Assert.True(s.adNativeObject!.gameObject.activeSelf || s.isLoaed);
        s.gameObject.SetActive(false);
        Wall(after);
        s.gameObject.SetActive(true);
        Assert.Equal(shows, _net.shows.Count);
        if (shows == 2) Assert.True(_net.shows[1].isRefresh);
    }

    [Fact]
    public void No_refresh_happens_at_time_scale_0()
    {
        var s = Slot();
        Answer(AD_State.AD_LOAD_OK);
        Time.timeScale = 0f;
        // The ad is now two minutes old, so its age no longer holds a refresh back. Only the
        // stopped scaled time does, and the request follows within 1.2 s of running again.
        Wall(120_000);
        Host.RunSeconds(5f);
        Assert.Single(_net.shows);
        Time.timeScale = 1f;
        Host.RunSeconds(1.2f);
        Assert.Equal(2, _net.shows.Count);
        Assert.True(s.tCount4CheckRefresh < 0, "the next check waits two scaled seconds");
    }

    [Fact]
    public void A_late_promotion_is_not_pushed_over_a_loaded_ad_and_a_later_failure_keeps_the_ad()
    {
        var s = Slot();
        Assert.Equal(1, s.statusAllowPushMoromo);
        Answer(AD_State.AD_LOAD_OK);
        // Loading an ad moves the promotion gate from 1 to -1, so the push below leaves the view's
        // adType at 0. The failed answer afterwards must not clear isLoaed, or a good ad would be
        // lost.
        Assert.Equal(-1, s.statusAllowPushMoromo);
        s.pushPromoGame(new PromoGameOb { name = "Other" }, null, new Texture2D(4, 4));
        Assert.False(s.isShowOrvane);
        Assert.Equal(0, s.adNativeObject!.adType);
        Answer(AD_State.AD_LOAD_FAIL);
        Assert.True(s.isLoaed);
    }

    [Fact]
    public void A_switched_off_placement_hides_the_view_and_asks_nothing()
    {
        // The placement is switched off before the slot exists, because the slot consults it when
        // it starts.
        _h.getCfAdsPlacement("nt_main", 0);
        var s = Slot(x => x.placement = E_PlacementNative.nt_main);
        Assert.False(s.adNativeObject!.gameObject.activeSelf);
        Assert.Empty(_net.shows);
    }

    [Fact]
    public void Only_the_top_click_layer_takes_clicks()
    {
        var a = Slot(x => x.layerObject = 5, "a");
        var b = Slot(x => x.layerObject = 5, "b");
        var c = Slot(x => x.layerObject = -1, "c");
        // c, enabled last with layerObject -1, takes the clicks away from both slots in layer 5.
        // Disabling it gives them back to a and b together, since slots in one layer share a
        // single list entry.
        Assert.Equal((false, false, true), (a.adNativeObject!.isEnableClick, b.adNativeObject!.isEnableClick, c.adNativeObject!.isEnableClick));
        c.gameObject.SetActive(false);
        Assert.Equal((true, true), (a.adNativeObject.isEnableClick, b.adNativeObject.isEnableClick));
        Assert.Single(AdsNativeWrapper.listLayerNative);
        EngineObject.Destroy(a.gameObject);
        EngineObject.Destroy(b.gameObject);
        // Destroy takes effect at the end of the frame, so a step is needed before the static
        // layer collections can be checked for leftovers.
        Host.Step();
        Assert.Empty(AdsNativeWrapper.listLayerNative);
        Assert.Empty(AdsNativeWrapper.dicLayerNative);
    }
}
