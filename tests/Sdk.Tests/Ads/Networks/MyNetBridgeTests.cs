/*
 * Checks the two bridges from both sides. Going down, a test calls a bridge operation and reads
 * what reached the simulated plugin's Java class. Going up, it invokes a callback on the bridge's
 * wrapper from another thread and checks which static event fired, with which values and on which
 * thread. The usual order is bridge, ListenAll, FromJava, then Host.Step, since queued events are
 * raised only in that step while direct ones are there as soon as FromJava returns. The `yandex`
 * flag picks the network, so both run through the same test bodies.
 */
using System.Reflection;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>The myTarget and Yandex bridges: operations down to the plugin, reports up as events.</summary>
public sealed class MyNetBridgeTests : NetworkFixture
{
    /// <summary>
    /// Written under a lock because handlers run both on the threads started by FromJava and on the
    /// main thread. Values are flattened to comma-joined text so that events of different
    /// signatures fit one list.
    /// </summary>
    readonly List<(string Event, string Args, int Thread)> _raised = new();
    /// <summary>
    /// Keeps the very delegate that was attached. Removing a handler needs an equal delegate, and a
    /// lambda built a second time would not match.
    /// </summary>
    readonly List<(EventInfo Ev, Delegate D)> _subs = new();

    /// <summary>
    /// The events are static and outlive the test instance, so handlers left attached would go on
    /// recording for a finished test. They come off before the base class tears its own state down.
    /// </summary>
    public override void Dispose()
    {
        foreach (var (ev, d) in _subs) ev.RemoveEventHandler(null, d);
        base.Dispose();
    }

    /// <summary>
    /// The static events belong to the closed generic base, and each closed type has its own set,
    /// so a myTarget handler hears nothing from Yandex. Reflection must ask this base, because
    /// GetEvents on the derived class leaves out inherited static events unless told to flatten the
    /// hierarchy.
    /// </summary>
    static Type BridgeBase(bool yandex) => yandex ? typeof(MyNetBridge<AdsMyYandexBridge>) : typeof(MyNetBridge<AdsMyTargetBridge>);
    static string Cls(bool yandex) => yandex ? MyNetPluginSim.YandexClass : MyNetPluginSim.MyTargetClass;

    static Component NewBridge(bool yandex) => yandex
        ? new GameObject("b").AddComponent<AdsMyYandexBridge>()
        : new GameObject("b").AddComponent<AdsMyTargetBridge>();

    /// <summary>
    /// The wrapper is the object whose public methods play the Java callbacks. Pass the bridge that
    /// holds the instance: the `!` hides a null if no wrapper was made.
    /// </summary>
    static object Wrapper(Component b) => b is AdsMyYandexBridge y ? y.adsMyYandexIF! : ((AdsMyTargetBridge)b).adsMyTargetIF!;

    /// <summary>Listens to every one of the 24 events, recording name, values and thread.</summary>
    void ListenAll(bool yandex)
    {
        foreach (var ev in BridgeBase(yandex).GetEvents(BindingFlags.Public | BindingFlags.Static))
        {
            string n = ev.Name;
            // The event's own type picks the handler's shape, and whatever is neither Action nor
            // Action<string> is taken as the paid form. A paid report of 2, "USD" and 3000000000
            // is stored as "2,USD,3000000000". An event with a fourth signature would make
            // AddEventHandler throw.
            Delegate d = ev.EventHandlerType == typeof(Action) ? new Action(() => Add(n, ""))
                : ev.EventHandlerType == typeof(Action<string>) ? new Action<string>(e => Add(n, e))
                : new Action<int, string, long>((p, c, v) => Add(n, p + "," + c + "," + v));
            ev.AddEventHandler(null, d);
            _subs.Add((ev, d));
        }
    }

    /// <summary>
    /// The thread id is read inside the handler, so it names the thread that raised the event, not
    /// the one that made the callback.
    /// </summary>
    void Add(string n, string args) { lock (_raised) _raised.Add((n, args, Environment.CurrentManagedThreadId)); }

    /// <summary>
    /// Runs the callback on a fresh thread, whose id must differ from the live main thread's. Join
    /// waits for it, so whatever is in _raised on return, before any Host.Step, went around the
    /// queue. The method is looked up by name alone, so the wrapper must not overload a callback.
    /// </summary>
    void FromJava(object wrapper, string method, params object[] args)
    {
        var t = new Thread(() => wrapper.GetType().GetMethod(method)!.Invoke(wrapper, args));
        t.Start();
        t.Join();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_operation_calls_its_Java_method_with_typed_arguments(bool yandex)
    {
        var sim = yandex ? MyNetPluginSim.Yandex : MyNetPluginSim.MyTarget;
        // With no fill set for either unit, the loads bring nothing to show, and both shows must
        // hand back false.
        sim.Unit("full-1").Fill = sim.Unit("gift-1").Fill = 0;
        // The bases are closed over different types, so the two bridges share no static type with
        // these operations. Dynamic binding lets one body serve both, at the price that a renamed
        // operation fails only when the test runs.
        var b = (dynamic)NewBridge(yandex);
        // NewBridge called the object "b", so finding the class name here proves that the bridge
        // renamed it.
        Assert.Equal(yandex ? "AdsMyYandexBridge" : "AdsMyTargetBridge", ((Component)b).gameObject.name);
        b.Initialize();
        b.addTestDevice("dev-1");
        b.setTestMode(true);
        b.setBannerPos(1, 320, 2.5f);
        b.showBanner("bn-1", 0, 300, 1, false, -4.5f);
        b.hideBanner();
        b.clearCurrFull();
        b.loadFull("full-1");
        bool full = b.showFull();
        b.clearCurrGift();
        b.loadGift("gift-1");
        bool gift = b.showGift();
        // Gives one comma-joined string per call, so comparing with a one-element array checks
        // both the arguments and that the method was called once. The fractions 2.5 and -4.5 are
        // exact in binary and print without rounding digits.
        string[] Of(string m) => Calls(Cls(yandex), m);
        Assert.Single(Of("Initialize"));
        Assert.Equal(new[] { "dev-1" }, Of("addTestDevice"));
        Assert.Equal(new[] { "true" }, Of("setTestMode"));
        Assert.Equal(new[] { "1,320,2.5" }, Of("setBannerPos"));
        Assert.Equal(new[] { "bn-1,0,300,1,false,-4.5" }, Of("showBanner"));
        Assert.Single(Of("hideBanner"));
        Assert.Single(Of("clearCurrFull"));
        Assert.Equal(new[] { "full-1" }, Of("loadFull"));
        Assert.Single(Of("clearCurrGift"));
        Assert.Equal(new[] { "gift-1" }, Of("loadGift"));
        // nothing filled: the plugin's false comes back
        Assert.False(full);
        Assert.False(gift);
        Assert.Single(Of("showFull"));
        Assert.Single(Of("showGift"));
    }

    static readonly object[] None = Array.Empty<object>();

    // callback, arguments, event, values, queued (null: banner click, queued for myTarget only)
    public static TheoryData<bool, string, object[], string, string, bool?> Callbacks()
    {
        var d = new TheoryData<bool, string, object[], string, string, bool?>();
        // The literal types matter, since reflection passes them as they are: the currency amount
        // must be a long. 3_000_000_000 is beyond int, so a narrowing on the way up would change
        // the expected text.
        var rows = new (string Cb, object[] Args, string Ev, string Vals, bool? Queued)[]
        {
            ("onBannerLoaded", None, "onBNLoaded", "", true),
            ("onBannerLoadFail", new object[] { "e1" }, "onBNLoadFail", "e1", true),
            ("onBannerClose", None, "onBNClose", "", true),
            ("onBannerOpen", None, "onBNOpen", "", true),
            ("onBannerClick", None, "onBNClick", "", null),
            ("onBannerImpression", None, "onBNImpression", "", true),
            ("onBannerPaidEvent", new object[] { 2, "USD", 3_000_000_000L }, "onBNPaid", "2,USD,3000000000", true),
            ("onFullLoaded", None, "onInterstitialLoaded", "", true),
            ("onFullLoadFail", new object[] { "e2" }, "onInterstitialLoadFail", "e2", true),
            ("onFullFailedToShow", new object[] { "e3" }, "onInterstitialFailedToShow", "e3", true),
            ("onFullShowed", None, "onInterstitialShowed", "", true),
            ("onFullClick", None, "onInterstitialClick", "", false),
            ("onFullDismissed", None, "onInterstitialDismissed", "", true),
            ("onFullImpresstion", None, "onInterstitialImpresstion", "", true),
            ("onFullPaidEvent", new object[] { 1, "EUR", 7L }, "onInterstitialPaid", "1,EUR,7", true),
            ("onGiftLoaded", None, "onRewardLoaded", "", true),
            ("onGiftLoadFail", new object[] { "e4" }, "onRewardLoadFail", "e4", true),
            ("onGiftFailedToShow", new object[] { "e5" }, "onRewardFailedToShow", "e5", true),
            ("onGiftShowed", None, "onRewardShowed", "", true),
            ("onGiftClick", None, "onRewardClick", "", false),
            ("onGiftDismissed", None, "onRewardDismissed", "", true),
            ("onGiftImpresstion", None, "onRewardImpresstion", "", true),
            ("onGiftReward", None, "onRewardReward", "", true),
            ("onGiftPaidEvent", new object[] { 0, "USD", 5L }, "onRewardPaid", "0,USD,5", true),
        };
        // The 24 rows run once per network, which gives 48 cases.
        foreach (bool y in new[] { false, true })
            foreach (var r in rows) d.Add(y, r.Cb, r.Args, r.Ev, r.Vals, r.Queued);
        return d;
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_callback_raises_its_event_with_its_values_on_its_thread(bool yandex, string callback, object[] args, string ev, string vals, bool? queued)
    {
        var b = NewBridge(yandex);
        ListenAll(yandex);
        FromJava(Wrapper(b), callback, args);
        // Only the banner click has null here: it becomes true for myTarget, where the click is
        // queued, and false for Yandex, where it is raised directly.
        bool onMain = queued ?? !yandex;
        if (onMain) Assert.Empty(_raised);
        Host.Step();
        // Every event is being listened to, so a single entry also proves that no neighbouring
        // event fired.
        var (name, got, thread) = Assert.Single(_raised);
        Assert.Equal(ev, name);
        Assert.Equal(vals, got);
        Assert.Equal(onMain, thread == MainThreadId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reward_precedes_dismissal_in_one_walk_and_a_click_overtakes_queued_events(bool yandex)
    {
        var w = Wrapper(NewBridge(yandex));
        ListenAll(yandex);
        FromJava(w, "onGiftReward");
        FromJava(w, "onGiftDismissed");
        FromJava(w, "onFullShowed");
        FromJava(w, "onFullClick");
        // No step has run yet, so only the click, which skips the queue, can be here.
        Assert.Equal(new[] { "onInterstitialClick" }, _raised.Select(r => r.Event));
        Host.Step();
        // One step empties the queue in arrival order: reward, dismissal, then the interstitial's
        // showing.
        Assert.Equal(new[] { "onInterstitialClick", "onRewardReward", "onRewardDismissed", "onInterstitialShowed" }, _raised.Select(r => r.Event));
    }

    [Fact]
    public void The_myTarget_banner_click_waits_behind_earlier_banner_events()
    {
        var w = Wrapper(NewBridge(false));
        ListenAll(false);
        FromJava(w, "onBannerLoaded");
        FromJava(w, "onBannerClick");
        Host.Step();
        // A click raised directly would have been recorded before the step and would stand first.
        Assert.Equal(new[] { "onBNLoaded", "onBNClick" }, _raised.Select(r => r.Event));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callbacks_before_the_bridge_or_after_their_listener_left_are_lost(bool yandex)
    {
        var b = NewBridge(yandex);
        var w = Wrapper(b);
        ListenAll(yandex);
        // a second bridge stays inert; the first keeps the instance
        var second = NewBridge(yandex);
        Assert.NotEqual(yandex ? "AdsMyYandexBridge" : "AdsMyTargetBridge", second.gameObject.name);
        // The report is queued while listeners are attached, and they leave before the step.
        // Silence therefore shows that the handlers are looked up when the queue is walked, not
        // captured on arrival.
        FromJava(w, "onFullLoaded");
        foreach (var (ev, d) in _subs) ev.RemoveEventHandler(null, d);
        _subs.Clear();
        Host.Step();
        Assert.Empty(_raised);

        if (yandex) AdsMyYandexBridge.ResetForTests(); else AdsMyTargetBridge.ResetForTests();
        // Listening again after the reset makes sure that the silence below comes from the missing
        // bridge and not from missing handlers. The bridge created afterwards does not pick up the
        // earlier callback.
        ListenAll(yandex);
        FromJava(w, "onFullLoaded");
        NewBridge(yandex);
        Host.Step();
        Assert.Empty(_raised);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void iOS_entry_points_forward_or_do_nothing(bool yandex)
    {
        dynamic b = NewBridge(yandex);
        ListenAll(yandex);
        // Of these six calls only three raise an event. The paid ones stay silent even for the
        // well-formed "1,USD,5", and the reward is raised with no values.
        b.iOSCBonFullLoadFail("no fill");
        b.iOSCBFullPaid("1,USD,5");
        b.iOSCBBannerPaid("x");
        b.iOSCBGiftPaid("x");
        b.iOSCBGiftReward("");
        b.iOSCBBannerLoadFail("bn err");
        Host.Step();
        Assert.Equal(new[] { "onInterstitialLoadFail:no fill", "onRewardReward:", "onBNLoadFail:bn err" }, _raised.Select(r => r.Event + ":" + r.Args));
    }
}
