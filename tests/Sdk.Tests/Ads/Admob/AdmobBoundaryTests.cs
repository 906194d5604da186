/*
 * Checks the AdMob plugin boundary in both directions. Inbound, the tests call the proxy's
 * callbacks as the plugin would, step the host and compare the bridge events caught by ProbeAll
 * with a table of expected names. Outbound, they call the bridge, or the main and low-floor plugin
 * objects directly, and compare the Java calls the simulated runtime recorded. Reports are queued
 * and raised only on a host step, so nothing may be expected in the record before Host.Step.
 * Adding a callback, format or operation means extending the matching table as well as the code
 * under test.
 */
using System.Reflection;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The AdMob plugin boundary both ways: every plugin callback by kind and format code reaches the
/// bridge event its name says (or nothing), on the main thread; every plugin operation reaches the
/// simulated plugin under its Java name with exactly its Java arguments.
/// </summary>
public sealed class AdmobBoundaryTests : SdkFixture
{
    readonly AdsAdmobMyBridge _bridge;
    /// <summary>
    /// The receiver of the plugin's callbacks. Calling its methods directly stands for a report
    /// from Java, with no real ad needed.
    /// </summary>
    readonly AdsAdmobMyAndroid _proxy;
    /// <summary>
    /// Filled by the probes in the order of raising, so tests can check order as well as content.
    /// OnMain tells whether the handler ran on the thread that built the test.
    /// </summary>
    readonly List<(string Event, object?[] Args, bool OnMain)> _raised = new();
    /// <summary>
    /// Taken while the test object is built, on the thread that later steps the host; an event
    /// raised on another thread will not match it.
    /// </summary>
    readonly int _main = Environment.CurrentManagedThreadId;

    public AdmobBoundaryTests()
    {
        // The queue is set up before the bridge, so it is in place when the first report is
        // posted.
        AddQueue();
        _bridge = new GameObject("bridge").AddComponent<AdsAdmobMyBridge>();
        // Only the bridge that became the instance has a plugin object. The cast therefore relies
        // on the previous test having reset the bridge's static state.
        _proxy = (AdsAdmobMyAndroid)_bridge.adsAdmobIF!;
    }

    public override void Dispose()
    {
        // The bridge's instance and events are static and outlive this object. Without the reset,
        // the next test's bridge would come second and have no plugin object. The base clean-up
        // runs last.
        AdmobPluginSim.Reset();
        AdsAdmobMyBridge.ResetForTests();
        base.Dispose();
    }

    static EventInfo[] Events() => typeof(AdsAdmobMyBridge).GetEvents(BindingFlags.Public | BindingFlags.Static);

    /// <summary>One probe on every event of the bridge, recording the event's name and values.</summary>
    void ProbeAll()
    {
        foreach (var ev in Events())
        {
            // Copied to a local inside the loop so that each handler keeps the name of its own
            // event.
            string name = ev.Name;
            // The lock covers a handler raised off the main thread; such a call must be recorded
            // as a wrong thread and not spoil the list.
            void Rec(params object?[] a) { lock (_raised) _raised.Add((name, a, Environment.CurrentManagedThreadId == _main)); }
            // Handlers have to match the event's delegate type exactly. Three strings serve the
            // plain reports, four serve failed shows, and the last arm assumes the paid report's
            // six values; an event with some other signature makes AddEventHandler throw.
            Delegate d = ev.EventHandlerType switch
            {
                var t when t == typeof(Action<string, string, string>) => new Action<string, string, string>((a, b, c) => Rec(a, b, c)),
                var t when t == typeof(Action<string, string, string, string>) => new Action<string, string, string, string>((a, b, c, e) => Rec(a, b, c, e)),
                _ => new Action<string, string, string, int, string, long>((a, b, c, i, e, l) => Rec(a, b, c, i, e, l)),
            };
            ev.AddEventHandler(null, d);
        }
    }

    // code → (event stem, banner family, has a reward)
    static readonly Dictionary<int, (string Stem, bool Banner, bool Reward)> Formats = new()
    {
        [0] = ("onBN", true, false), [1] = ("onBNCl", true, false), [2] = ("onBNRect", true, false), [10] = ("onBNNative", true, false),
        [6] = ("onNativeCl", false, false), [3] = ("onNativeFull", false, false), [30] = ("onNativeIcFull", false, false),
        [4] = ("onInterstitial", false, false), [11] = ("onInterRwInter", false, true), [12] = ("onInterRwRw", false, true),
        [5] = ("onReward", false, true), [7] = ("onOpenAd", false, false),
    };

    /// <summary>
    /// Builds the event name from the format's stem and the callback's suffix; null means that
    /// nothing may be raised. For example, onShowed gives "onBNOpen" for code 0 and
    /// "onInterstitialShowed" for code 4, while onRewarded for code 4 gives null.
    /// </summary>
    static string? Expected(string callback, int code)
    {
        // A code without an entry must be dropped silently, whatever the callback.
        if (!Formats.TryGetValue(code, out var f)) return null;
        // Banner formats use their own words, Open, Close and Impression, and have no event for a
        // failed show. The spelling "Impresstion" belongs to the other formats' event names and
        // must match them letter by letter.
        string? suffix = callback switch
        {
            "onLoaded" => "Loaded",
            "onLoadFail" => "LoadFail",
            "onShowFail" => f.Banner ? null : "FailedToShow",
            "onShowed" => f.Banner ? "Open" : "Showed",
            "onImpresstion" => f.Banner ? "Impression" : "Impresstion",
            "onClick" => "Click",
            "onDismissed" => f.Banner ? "Close" : "Dismissed",
            "onRewarded" => f.Reward ? "Reward" : null,
            "onPaidEvent" => "Paid",
            _ => null,
        };
        return suffix is null ? null : f.Stem + suffix;
    }

    /// <summary>
    /// onDesTroyAd is included although no event answers it, so that its silence is checked too.
    /// </summary>
    static readonly string[] Callbacks = { "onLoaded", "onLoadFail", "onShowFail", "onShowed", "onImpresstion", "onClick", "onDismissed", "onRewarded", "onPaidEvent", "onDesTroyAd" };
    /// <summary>
    /// Includes the codes -1, 8, 9, 13 and 31, which have no entry in Formats, to check that
    /// unknown codes raise nothing.
    /// </summary>
    static readonly int[] Codes = { -1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 30, 31 };

    void Deliver(string callback, int code)
    {
        // The callbacks with their own argument lists are called directly. The rest share the form
        // code, placement, id, network and are found by name, so a misspelt name in Callbacks
        // fails here.
        switch (callback)
        {
            case "onLoadFail": _proxy.onLoadFail(code, "pl", "id", "err"); break;
            case "onShowFail": _proxy.onShowFail(code, "pl", "id", "net", "err"); break;
            // 2,500,000,000 is above the largest int, 2,147,483,647, so a value narrowed to 32
            // bits on its way would be noticed.
            case "onPaidEvent": _proxy.onPaidEvent(code, "pl", "id", "net", 3, "", 2_500_000_000L); break;
            case "onDesTroyAd": _proxy.onDesTroyAd(code, "pl", "id"); break;
            default: typeof(AdsAdmobMyAndroid).GetMethod(callback)!.Invoke(_proxy, new object?[] { code, "pl", "id", "net" }); break;
        }
    }

    [Fact]
    public void Every_callback_and_format_code_reaches_its_event_with_its_values_on_the_main_thread()
    {
        Assert.Equal(101, Events().Length);   // 95 relayed and six finish-show events
        ProbeAll();
        int relayed = 0;
        foreach (var cb in Callbacks)
            foreach (int code in Codes)
            {
                // The record is emptied for each pair, so a late event from one pair would show up
                // as a failure in the next.
                _raised.Clear();
                Deliver(cb, code);
                Host.Step();
                string? want = Expected(cb, code);
                // Silence is checked with a message that names the callback, the code and what was
                // raised, since the loops cover 170 pairs in one test.
                if (want is null) { Assert.True(_raised.Count == 0, cb + "(" + code + ") raised " + string.Join(",", _raised.Select(r => r.Event))); continue; }
                relayed++;
                // Exactly one event is required, so a report that also reaches a second format's
                // event fails.
                var got = Assert.Single(_raised);
                Assert.Equal(want, got.Event);
                Assert.True(got.OnMain);
                object?[] values = cb switch
                {
                    "onLoadFail" => new object?[] { "pl", "id", "err" },
                    "onShowFail" => new object?[] { "pl", "id", "net", "err" },
                    "onPaidEvent" => new object?[] { "pl", "id", "net", 3, "", 2_500_000_000L },
                    _ => new object?[] { "pl", "id", "net" },
                };
                Assert.Equal(values, got.Args);
            }
        // Four banner formats with seven events each make 28, eight other formats with eight each
        // make 64, and three formats add a reward: 95. The count guards against a table that
        // quietly expects nothing.
        Assert.Equal(95, relayed);
    }

    [Fact]
    public void Reports_keep_their_order_and_a_click_waits_its_turn()
    {
        ProbeAll();
        // The three reports come from a foreign thread, as they may from the plugin, and mix two
        // formats to show that they share one order.
        var t = new Thread(() =>
        {
            _proxy.onShowed(4, "a", "id", "n");
            _proxy.onClick(4, "a", "id", "n");
            _proxy.onLoaded(0, "b", "id", "n");
        });
        // Joining first makes sure that all three reports are posted, so the empty record proves
        // they are waiting for the main thread and not merely late.
        t.Start(); t.Join();
        Assert.Empty(_raised);
        Host.Step();
        // The click stays between the showing and the load; it may not overtake a report made
        // before it.
        Assert.Equal(new[] { "onInterstitialShowed", "onInterstitialClick", "onBNLoaded" }, _raised.Select(r => r.Event));
        Assert.All(_raised, r => Assert.True(r.OnMain));
    }

    [Fact]
    public void A_report_without_a_subscriber_is_not_raised_later()
    {
        // The report is made before the probes subscribe and the step comes after, so the
        // subscriber has to be looked for at the time of the report and not at delivery.
        _proxy.onLoaded(4, "a", "id", "n");
        ProbeAll();
        Host.Step();
        Assert.Empty(_raised);
    }

    [Fact]
    public void A_second_bridge_changes_nothing()
    {
        // The first bridge keeps the instance, the plugin object and the fixed object name it was
        // given in place of "bridge". The later one keeps its own name and gets no plugin object,
        // so only one set of callbacks exists.
        var other = new GameObject("other").AddComponent<AdsAdmobMyBridge>();
        Assert.Same(_bridge, AdsAdmobMyBridge.Instance);
        Assert.Equal("AdsAdmobMyBridge", _bridge.gameObject.name);
        Assert.Equal("other", other.gameObject.name);
        Assert.Null(other.adsAdmobIF);
        Assert.Same(_proxy, _bridge.adsAdmobIF);
    }

    /// <summary>
    /// Each row gives a label for Forward, the Java method name and the full Java arguments. The
    /// arguments often differ from those of the bridge call: banner loads gain a boolean, showBnNt
    /// gains a 0f before the 30, showFull gains a 0, and the native full loads lose their last
    /// number. Literal types matter, so 300f and 300 are not interchangeable.
    /// </summary>
    public static TheoryData<string, string, object[]> Forwarders() => new()
    {
        { "Initialize", "Initialize", System.Array.Empty<object>() },
        { "targeting", "targetingAdContent", new object[] { true, false, 12 } },
        { "setLog", "setLog", new object[] { false } },
        { "setTestDevices", "setTestDevices", new object[] { "dev1" } },
        { "loadOpenAd", "loadOpenAd", new object[] { "p", "id" } },
        { "showOpenAd", "showOpenAd", new object[] { "p" } },
        { "loadBanner", "loadBanner", new object[] { "p", "id", true } },
        { "showBanner", "showBanner", new object[] { "p", 1, 320, 50, 0, true, 0.5f } },
        { "hideBanner", "hideBanner", System.Array.Empty<object>() },
        { "destroyBanner", "destroyBanner", System.Array.Empty<object>() },
        { "loadBannerCl", "loadBannerCl", new object[] { "p", "id", true } },
        { "showBannerCl", "showBannerCl", new object[] { "p", 1, 320, 50, 0, true, 0.5f } },
        { "hideBannerCl", "hideBannerCl", System.Array.Empty<object>() },
        { "destroyBannerCl", "destroyBannerCl", System.Array.Empty<object>() },
        { "loadBannerRect", "loadBannerRect", new object[] { "p", "id" } },
        { "showBannerRect", "showBannerRect", new object[] { "p", 1, 300f, 250, 0.5f, 0.25f } },
        { "hideBannerRect", "hideBannerRect", System.Array.Empty<object>() },
        { "destroyBannerRect", "destroyBannerRect", System.Array.Empty<object>() },
        { "loadBnNt", "loadBnNt", new object[] { "p", "id", true } },
        { "showBnNt", "showBnNt", new object[] { "p", 1, 320, 50, 0, true, 0.5f, 0f, 30 } },
        { "hideBnNt", "hideBnNt", System.Array.Empty<object>() },
        { "destroyBnNt", "destroyBnNt", System.Array.Empty<object>() },
        { "loadNativeCl", "loadNativeCl", new object[] { "p", "id", 1 } },
        { "showNativeCl", "showNativeCl", new object[] { "p", 1, 320, 0.5f, true, false } },
        { "hideNativeCl", "hideNativeCl", System.Array.Empty<object>() },
        { "setCfNtFull6", "setCfNtFull", new object[] { 30, 105, 70, 2, 10, true } },
        { "setCfNtFull0", "setCfNtFull", new object[] { 30, 105, 70, 2, 10, false } },
        { "setCfNtdayClick", "setCfNtday", new object[] { "2,10,4" } },
        { "setCfNtFullFbExcluse", "setCfAreaExcluseFlicAsFull", new object[] { 8, 8, "7" } },
        { "setCfNtCl", "setCfNtCl", new object[] { 20, 85, 2, 50 } },
        { "setCfNtClFbExcluse", "setCfAreaExcluseFlicAscl", new object[] { 6, 5, "0", 2 } },
        { "setTypeBnnt", "setTypeBnnt", new object[] { true } },
        { "loadNativeFull", "loadNativeFull", new object[] { "p", "id" } },
        { "showNativeFull", "showNativeFull", new object[] { "p", true, 3, 0 } },
        { "loadNativeIcFull", "loadNativeIcFull", new object[] { "p", "id" } },
        { "showNativeIcFull", "showNativeIcFull", new object[] { "p", true, 3, 0 } },
        { "clearCurrFull", "clearCurrFull", new object[] { "p" } },
        { "loadFull", "loadFull", new object[] { "p", "id" } },
        { "showFull", "showFull", new object[] { "p", 0 } },
        { "loadFullRwInter", "loadFullRwInter", new object[] { "p", "id" } },
        { "showFullRwInter", "showFullRwInter", new object[] { "p", 0 } },
        { "loadFullRwRw", "loadFullRwRw", new object[] { "p", "id" } },
        { "showFullRwRw", "showFullRwRw", new object[] { "p", 0 } },
        { "clearCurrGift", "clearCurrGift", new object[] { "p" } },
        { "loadGift", "loadGift", new object[] { "p", "id" } },
        { "showGift", "showGift", new object[] { "p" } },
    };

    /// <summary>
    /// Makes the bridge call behind a label from Forwarders. The two are paired by that string, so
    /// a new row needs a case here with values that lead to its arguments.
    /// </summary>
    static void Forward(AdsAdmobMyBridge b, string op)
    {
        switch (op)
        {
            case "Initialize": b.Initialize(); break;
            // The label is not always the method name; here the bridge method and the Java method
            // are both targetingAdContent.
            case "targeting": b.targetingAdContent(true, false, 12); break;
            case "setLog": b.setLog(false); break;
            case "setTestDevices": b.setTestDevices("dev1"); break;
            case "loadOpenAd": b.loadOpenAd("p", "id"); break;
            case "showOpenAd": b.showOpenAd("p"); break;
            case "loadBanner": b.loadBanner("p", "id"); break;
            case "showBanner": b.showBanner("p", 1, 320, 50, 0, 0.5f); break;
            case "hideBanner": b.hideBanner(); break;
            case "destroyBanner": b.destroyBanner(); break;
            case "loadBannerCl": b.loadBannerCl("p", "id"); break;
            case "showBannerCl": b.showBannerCl("p", 1, 320, 50, 0, 0.5f); break;
            case "hideBannerCl": b.hideBannerCl(); break;
            case "destroyBannerCl": b.destroyBannerCl(); break;
            case "loadBannerRect": b.loadBannerRect("p", "id"); break;
            case "showBannerRect": b.showBannerRect("p", 1, 300f, 250, 0.5f, 0.25f); break;
            case "hideBannerRect": b.hideBannerRect(); break;
            case "destroyBannerRect": b.destroyBannerRect(); break;
            case "loadBnNt": b.loadBnNt("p", "id"); break;
            // The bridge takes seven values and the plugin nine: the row expects the boolean
            // before 0.5f and a 0f before 30.
            case "showBnNt": b.showBnNt("p", 1, 320, 50, 0, 0.5f, 30); break;
            case "hideBnNt": b.hideBnNt(); break;
            case "destroyBnNt": b.destroyBnNt(); break;
            case "loadNativeCl": b.loadNativeCl("p", "id", 1); break;
            case "showNativeCl": b.showNativeCl("p", 1, 320, 0.5f, true, false); break;
            case "hideNativeCl": b.hideNativeCl(); break;
            // The last number reaches Java as a boolean: 1 becomes true in this case and 0 becomes
            // false in the next.
            case "setCfNtFull6": b.setCfNtFull(30, 105, 70, 2, 10, 1); break;
            case "setCfNtFull0": b.setCfNtFull(30, 105, 70, 2, 10, 0); break;
            case "setCfNtdayClick": b.setCfNtdayClick("2,10,4"); break;
            case "setCfNtFullFbExcluse": b.setCfNtFullFbExcluse(8, 8, "7"); break;
            case "setCfNtCl": b.setCfNtCl(20, 85, 2, 50); break;
            case "setCfNtClFbExcluse": b.setCfNtClFbExcluse(6, 5, "0", 2); break;
            case "setTypeBnnt": b.setTypeBnnt(true); break;
            // The trailing 1 does not reach Java; the expected call holds only the placement and
            // the id.
            case "loadNativeFull": b.loadNativeFull("p", "id", 1); break;
            // The final true is dropped on the way, so the plugin gets four arguments.
            case "showNativeFull": b.showNativeFull("p", true, 3, 0, true); break;
            case "loadNativeIcFull": b.loadNativeIcFull("p", "id", 1); break;
            case "showNativeIcFull": b.showNativeIcFull("p", true, 3, 0, true); break;
            case "clearCurrFull": b.clearCurrFull("p"); break;
            case "loadFull": b.loadFull("p", "id"); break;
            // The bridge method has no second argument in this call, yet Java receives a 0 after
            // the placement.
            case "showFull": b.showFull("p"); break;
            case "loadFullRwInter": b.loadFullRwInter("p", "id"); break;
            case "showFullRwInter": b.showFullRwInter("p"); break;
            case "loadFullRwRw": b.loadFullRwRw("p", "id"); break;
            case "showFullRwRw": b.showFullRwRw("p"); break;
            case "clearCurrGift": b.clearCurrGift("p"); break;
            case "loadGift": b.loadGift("p", "id"); break;
            case "showGift": b.showGift("p"); break;
            // A row whose label has no case stops with its name instead of passing without a call.
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Forwarders))]
    public void Each_operation_makes_one_plugin_call_with_exactly_its_java_arguments(string op, string javaMethod, object[] args)
    {
        // Fixed to true so that the boolean added to the banner rows has a known value on whatever
        // machine runs the test.
        AdsAdmobMyBridge.IsTablet = () => true;
        SdkLog.Enabled = true;
        // Drops the calls made while the bridge was being built, which would otherwise be counted
        // with the one under test.
        Rt.ClearCalls();
        Forward(_bridge, op);
        // The filter on the class name leaves other Java traffic out of the count.
        var call = Assert.Single(Rt.Calls, c => c.ClassName == AdmobPluginSim.ClassName);
        Assert.Equal(javaMethod, call.Method);
        Assert.Equal(args, call.Args);
        // Java picks a method by its argument types, so equal values are not enough: a rectangle
        // width sent as the int 300 would find no method.
        Assert.Equal(args.Select(a => a.GetType()), call.Args.Select(a => a!.GetType()));
        // the simulated plugin offers exactly this signature: no call failed
        Assert.DoesNotContain(Log, l => l.Type == LogType.Error);
    }

    // Every operation of the plugin interface; true where the low-floor object stays silent.
    static readonly Dictionary<string, (Action<AdsAdmobMyIF> Op, bool SilentOnLow)> Operations = new()
    {
        ["Initialize"] = (w => w.Initialize(), false),
        ["targetingAdContent"] = (w => w.targetingAdContent(true, false, 12), true),
        ["setLog"] = (w => w.setLog(true), false),
        ["loadOpenAd"] = (w => w.loadOpenAd("p", "id"), false),
        ["showOpenAd"] = (w => w.showOpenAd("p", 0), false),
        ["showBanner"] = (w => w.showBanner("p", 1, 320, 50, 0, true, 0.5f), false),
        ["loadBanner"] = (w => w.loadBanner("p", "id", true), false),
        ["hideBanner"] = (w => w.hideBanner(), false),
        ["destroyBanner"] = (w => w.destroyBanner(), false),
        ["showBannerCl"] = (w => w.showBannerCl("p", 1, 320, 50, 0, true, 0.5f), false),
        ["loadBannerCl"] = (w => w.loadBannerCl("p", "id", true), false),
        ["hideBannerCl"] = (w => w.hideBannerCl(), false),
        ["destroyBannerCl"] = (w => w.destroyBannerCl(), false),
        ["showBannerRect"] = (w => w.showBannerRect("p", 1, 300f, 250, 0.5f, 0.25f), false),
        ["loadBannerRect"] = (w => w.loadBannerRect("p", "id"), false),
        ["hideBannerRect"] = (w => w.hideBannerRect(), false),
        ["destroyBannerRect"] = (w => w.destroyBannerRect(), false),
        ["showBnNt"] = (w => w.showBnNt("p", 1, 320, 50, 0, true, 0.5f, 0f, 30), true),
        ["loadBnNt"] = (w => w.loadBnNt("p", "id", true), true),
        ["hideBnNt"] = (w => w.hideBnNt(), true),
        ["destroyBnNt"] = (w => w.destroyBnNt(), true),
        ["loadNativeCl"] = (w => w.loadNativeCl("p", "id", 1), false),
        ["showNativeCl"] = (w => w.showNativeCl("p", 1, 320, 0.5f, true, false), false),
        ["hideNativeCl"] = (w => w.hideNativeCl(), false),
        ["setCfNtFull"] = (w => w.setCfNtFull(30, 105, 70, 2, 10, 1), true),
        ["setCfNtdayClick"] = (w => w.setCfNtdayClick("2,10,4"), true),
        ["setCfNtFullFbExcluse"] = (w => w.setCfNtFullFbExcluse(8, 8, "7"), true),
        ["setCfNtCl"] = (w => w.setCfNtCl(20, 85, 2, 50), true),
        ["setCfNtClFbExcluse"] = (w => w.setCfNtClFbExcluse(6, 5, "0", 2), true),
        ["setTypeBnnt"] = (w => w.setTypeBnnt(true), true),
        ["loadNativeFull"] = (w => w.loadNativeFull("p", "id", 1), false),
        ["showNativeFull"] = (w => w.showNativeFull("p", true, 3, 0, true), false),
        ["loadNativeIcFull"] = (w => w.loadNativeIcFull("p", "id", 1), false),
        ["showNativeIcFull"] = (w => w.showNativeIcFull("p", true, 3, 0, true), false),
        ["clearCurrFull"] = (w => w.clearCurrFull("p"), false),
        ["loadFull"] = (w => w.loadFull("p", "id"), false),
        ["showFull"] = (w => w.showFull("p", 0), false),
        ["loadFullRwInter"] = (w => w.loadFullRwInter("p", "id"), true),
        ["showFullRwInter"] = (w => w.showFullRwInter("p", 0), true),
        ["loadFullRwRw"] = (w => w.loadFullRwRw("p", "id"), true),
        ["showFullRwRw"] = (w => w.showFullRwRw("p", 0), true),
        ["clearCurrGift"] = (w => w.clearCurrGift("p"), false),
        ["loadGift"] = (w => w.loadGift("p", "id"), false),
        ["showGift"] = (w => w.showGift("p"), false),
    };

    /// <summary>
    /// The rows carry only names, which keeps the test names readable; the delegate is looked up in
    /// Operations by the test.
    /// </summary>
    public static TheoryData<string> OperationNames() => new(Operations.Keys);

    /// <summary>
    /// Both sides are sorted because reflection and the table list the names in different orders. A
    /// method added to the interface without an entry fails here, and so would an overload, since a
    /// dictionary key occurs once.
    /// </summary>
    [Fact]
    public void The_operation_table_covers_the_whole_plugin_interface()
        => Assert.Equal(typeof(AdsAdmobMyIF).GetMethods().Select(m => m.Name).Order(), Operations.Keys.Order());

    /// <summary>The low-floor object makes exactly the main object's Java call, or none where it is silent.</summary>
    [Theory]
    [MemberData(nameof(OperationNames))]
    public void The_low_floor_object_makes_the_main_objects_java_call_or_none(string op)
    {
        // The table entry decides both what to run and whether the low-floor object may answer
        // with a call.
        var (run, silent) = Operations[op];
        (string, object?[])[] CallsOf(AdsAdmobMyIF w)
        {
            // Clearing here keeps the calls of the main object out of the low-floor object's
            // result.
            Rt.ClearCalls();
            run(w);
            // Recorded calls are read only once the runtime is idle, so a call still under way is
            // not missed.
            Assert.True(Rt.WaitIdle());
            return Rt.Calls.Where(c => c.ClassName == AdmobPluginSim.ClassName).Select(c => (c.Method, c.Args)).ToArray();
        }
        // The object is built before CallsOf clears the record, so only what the operation itself
        // does is counted.
        var main = CallsOf(new AdsAdmobMyAndroid(() => null));
        var low = CallsOf(new AdsAdmobMyLowAndroid(() => null));
        // The main object must make its one call even for the operations where the low-floor
        // object stays silent; otherwise two empty lists could pass for agreement.
        Assert.Single(main);
        if (silent) Assert.Empty(low);
        else
        {
            var (method, args) = Assert.Single(low);
            Assert.Equal(main[0].Item1, method);
            Assert.Equal(main[0].Item2, args);
        }
        // setTestDevices is no part of the shared interface, as the table test shows, and the
        // low-floor class must not offer it publicly either.
        Assert.Null(typeof(AdsAdmobMyLowAndroid).GetMethod("setTestDevices"));
        Assert.DoesNotContain(Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void The_plugin_refuses_calls_it_does_not_offer()
    {
        var activity = Rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        // Built directly on the runtime, past the bridge and the plugin objects, so that the
        // simulated plugin's own signature check is what answers.
        var obj = Rt.New(AdmobPluginSim.ClassName, activity, _proxy);
        // showFull takes a placement and a number in Java, so the call with the placement alone
        // has to be refused.
        var e = Assert.Throws<JavaException>(() => obj.Call("showFull", "p"));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClass);
        Assert.Throws<JavaException>(() => obj.Call("showBannerRect", "p", 1, 300, 250, 0.5f, 0.25f));   // width is a float
        Assert.Throws<JavaException>(() => obj.Call("setCfNtdayClick", "x"));   // its Java name is "setCfNtday"
    }

    [Fact]
    public void A_throwing_load_of_any_format_reports_its_load_failure()
    {
        ProbeAll();
        // Only the two load methods are made to throw, one banner format and one full-screen
        // format, to show that the conversion into a failure report does not depend on the kind.
        Rt.Configure(AdmobPluginSim.ClassName, "loadBannerRect").Throws(message: "boom");
        Rt.Configure(AdmobPluginSim.ClassName, "loadFullRwRw").Throws(message: "boom");
        _bridge.loadBannerRect("r", "id1");
        _bridge.loadFullRwRw("w", "id2");
        // The failures are read after a step, like a report from the plugin, so the caller sees
        // one kind of failure whether Java throws or answers.
        Host.Step();
        Assert.Equal(new[] { "onBNRectLoadFail", "onInterRwRwLoadFail" }, _raised.Select(r => r.Event));
        // A load failure carries placement, id and error in that order, so index 0 is the
        // placement and index 1 the id.
        Assert.Equal("r", _raised[0].Args[0]);
        Assert.Equal("id2", _raised[1].Args[1]);
    }
}
