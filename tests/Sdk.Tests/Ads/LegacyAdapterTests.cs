/*
 * Covers two old pieces that must keep their outward behaviour: the AdMob adapter, whose InitAds
 * builds placement records although its requests are refused, and the native proxies. Adapter
 * tests change the orchestrator's configuration or the component's fields first, then call InitAds
 * and read the resulting dictionaries. The proxy test listens to plain events and inspects the
 * calls that reached the simulated Java runtime.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>The older AdMob adapter, which serves nothing but builds its records, and the older native proxies.</summary>
public sealed class LegacyAdapterTests : OrchestratorFixture
{
    const string Remote = "ca-app-pub-9/REMOTE";

    /// <summary>
    /// The rules change the configuration after Make and before InitAds, because InitAds builds the
    /// placement records from it; a change made later would not be seen in them.
    /// </summary>
    AdsAdmob Adapter(Action<AdsHelper>? rules = null, int adsType = 0)
    {
        var h = Make();
        rules?.Invoke(h);
        var a = new GameObject("adsmob").AddComponent<AdsAdmob>();
        a.adsType = adsType;
        a.InitAds();
        return a;
    }

    [Fact]
    public void An_empty_remote_banner_string_leaves_no_banner_while_the_formats_keep_their_defaults()
    {
        var a = Adapter(h => { h.currConfig.adCfPlacementBanner = ""; h.currConfig.adCfPlacementFull = "full_default,-1," + Remote; });
        Assert.Empty(a.dicPLBanner);
        Assert.Equal(new[] { "full_default" }, a.dicPLFull.Keys);
        // Remote ids come ahead of the built-in one in the list, so the configured id is at index
        // 0.
        Assert.Equal(Remote, a.dicPLFull["full_default"].adECPM.list[0].adsId);
        Assert.True(a.dicPLFull["full_default"].adECPM.list.Count >= 2, "the built-in id follows the remote ones");
        Assert.Contains("gift_default", a.dicPLGift.Keys);
        Assert.Equal(("adsmob", "admob", "admob"), (a.getname(), a.fullAdNetwork, a.giftAdNetwork));
        Assert.False(a.isEnable);
    }

    [Fact]
    public void Every_request_fails_at_once_or_answers_false()
    {
        var a = Adapter();
        var got = new List<AD_State>();
        a.loadBanner("bn_x", got.Add);
        a.loadFull("full_x", got.Add);
        a.loadGift("gift_x", got.Add);
        Assert.False(a.showBanner("bn_x", 0, 0, 0, got.Add, 0, false));
        Assert.False(a.showFull("full_x", 0, true, got.Add));
        Assert.False(a.showGift("gift_x", 0, got.Add));
        a.loadNative("nt_x", null, got.Add);
        // Seven calls receive the callback but four answers arrive, matching the four loads. The
        // three shows answer through their return value, so a caller must check it.
        Assert.Equal(Enumerable.Repeat(AD_State.AD_LOAD_FAIL, 4), got);
        Assert.True(a.isFull2);
        Assert.Equal(0, a.getFullLoaded("full_default"));
    }

    [Fact]
    public void A_second_network_keeps_its_banner_ids_under_full_default()
    {
        var h = Make();
        var a = new GameObject("adsmob2").AddComponent<AdsAdmob>();
        a.adsType = 2;
        // The list has four entries: abc is dropped as not being an ad unit id, the repeated A is
        // dropped as a duplicate, and A and B remain in their original order.
        a.bannerId = "ca-app-pub-1/A;abc;ca-app-pub-1/A;ca-app-pub-1/B";
        a.InitAds();
        Assert.Equal(new[] { "ca-app-pub-1/A", "ca-app-pub-1/B" }, a.dicPLBanner["full_default"].adECPM.list.Select(i => i.adsId));
        Assert.Empty(a.dicPLRect);
    }

    [Fact]
    public async Task The_older_native_proxies_raise_the_same_empty_event_on_the_calling_thread()
    {
        var proxy = new orvane.plugin.Android.AdsAdmobMy();
        proxy.onNativeLoaded();   // no subscribers: nothing
        var heard = new List<(object? sender, EventArgs e, int thread)>();
        // Records the thread on which the handler runs, to show that the proxy raises its events
        // directly instead of moving them to the main thread.
        EventHandler h = (s, e) => heard.Add((s, e, Environment.CurrentManagedThreadId));
        proxy.HandleOnNativeLoaded += h;
        proxy.HandleOnNativeLoadFail += h;
        // Awaiting the worker before the next raise fixes the order, so heard[0] is the load
        // failure and its thread can be compared with the worker's id.
        int worker = await Task.Run(() => { proxy.onNativeLoadFail("boom"); return Environment.CurrentManagedThreadId; });
        proxy.onNativeLoaded();
        Assert.Equal(2, heard.Count);
        Assert.All(heard, x => { Assert.Same(proxy, x.sender); Assert.Same(EventArgs.Empty, x.e); });
        Assert.Equal(worker, heard[0].thread);
        proxy.showNative("id", 1, 2, 3, 4);
        proxy.hideNative();
        // This proxy's showNative makes no Java call, unlike MyAdsFb below, which forwards its
        // calls.
        Assert.Empty(Rt.CallsTo("showNative"));

        // The class has to be registered before MyAdsFb is constructed, since the proxy binds to
        // it by name. The parameter types must match too: the integers 2, 3 and 4 arrive in Java
        // as floats.
        Rt.RegisterClass(new JavaClassDef(MyAdsFb.MyAdsFbName).Constructor(new[] { typeof(JavaObject), typeof(JavaProxy) })
            .Method("showNative", typeof(void), new[] { typeof(string), typeof(float), typeof(float), typeof(float), typeof(float) }, _ => null)
            .Method("hideNative", typeof(void), Array.Empty<Type>(), _ => null));
        SdkLog.Enabled = true;
        var fb = new MyAdsFb();
        fb.showNative("nid", 1.5f, 2, 3, 4);
        fb.hideNative();
        Assert.Equal(new object?[] { "nid", 1.5f, 2f, 3f, 4f }, Rt.CallsTo("showNative").Single().Args);
        Assert.Single(Rt.CallsTo("hideNative"));
        Assert.Equal(new[] { "orvkit: MyAdsFb 1", "orvkit: MyAdsFb 2" }, LogLines("MyAdsFb"));
    }
}
