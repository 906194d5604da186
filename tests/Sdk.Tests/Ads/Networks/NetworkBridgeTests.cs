/*
 * Tests three bridges through a simulated Java runtime. Calls down go through a bridge operation
 * and are read back from the runtime's call record; calls up are injected with Rt.InvokeProxy into
 * the proxy that the bridge gave its plugin. Listeners turn each static event into a short text
 * kept with its thread, and Heard joins these for comparison. Rt.WaitIdle only lets the plugin's
 * thread finish, Host.Step runs the main thread's queue, and Settle is used where both must be
 * done, so the choice between them decides what a test can observe.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The Meta, MAX and own app-open bridges at the Java boundary: each operation's Java method and
/// typed arguments, each callback and format code to its event or to nothing, the main-thread relay
/// and the clicks that bypass it.
/// </summary>
public sealed class NetworkBridgeTests : NetworkFixture
{
    /// <summary>
    /// Holds the label with the thread that raised it, because clicks and queued reports are told
    /// apart only by that thread.
    /// </summary>
    readonly List<(string Event, int Thread)> _got = new();

    void Got(string e) { lock (_got) _got.Add((e, Environment.CurrentManagedThreadId)); }
    /// <summary>
    /// Entries come in the order they were raised, and an empty string means that nothing was
    /// heard, which is how the tables spell "no event".
    /// </summary>
    string Heard() { lock (_got) return string.Join(" ", _got.Select(g => g.Event)); }

    static string J(params object[] a) => string.Join(",", a);

    /// <summary>
    /// Full and Ic events come in pairs with equal signatures, so the label's prefix is what
    /// exposes a report routed to the wrong one of the two.
    /// </summary>
    void ListenMeta()
    {
        AdsFbMyBridge.onNativeFullLoaded += (p, i) => Got("FullLoaded(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeFullLoadFail += (p, i, e) => Got("FullLoadFail(" + J(p, i, e) + ")");
        AdsFbMyBridge.onNativeFullFailedToShow += (p, i, e) => Got("FullFailedToShow(" + J(p, i, e) + ")");
        AdsFbMyBridge.onNativeFullShowed += (p, i) => Got("FullShowed(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeFullClick += (p, i) => Got("FullClick(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeFullImpresstion += (p, i) => Got("FullImpresstion(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeFullDismissed += (p, i) => Got("FullDismissed(" + J(p, i) + ")");
        // The finish-show labels carry no values and no table row expects them, so a stray raise
        // would spoil the match.
        AdsFbMyBridge.onNativeFullFinishShow += (p, i, e) => Got("FullFinishShow");
        AdsFbMyBridge.onNativeFullPaid += (p, i, n, t, c, v) => Got("FullPaid(" + J(p, i, n, t, c, v) + ")");
        AdsFbMyBridge.onNativeIcFullLoaded += (p, i) => Got("IcLoaded(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeIcFullLoadFail += (p, i, e) => Got("IcLoadFail(" + J(p, i, e) + ")");
        AdsFbMyBridge.onNativeIcFullFailedToShow += (p, i, e) => Got("IcFailedToShow(" + J(p, i, e) + ")");
        AdsFbMyBridge.onNativeIcFullShowed += (p, i) => Got("IcShowed(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeIcFullClick += (p, i) => Got("IcClick(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeIcFullImpresstion += (p, i) => Got("IcImpresstion(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeIcFullDismissed += (p, i) => Got("IcDismissed(" + J(p, i) + ")");
        AdsFbMyBridge.onNativeIcFullFinishShow += (p, i, e) => Got("IcFinishShow");
        AdsFbMyBridge.onNativeIcFullPaid += (p, i, n, t, c, v) => Got("IcPaid(" + J(p, i, n, t, c, v) + ")");
    }

    /// <summary>
    /// Unlike the Meta events, these carry the network name as a third value, except for load
    /// failures, which go straight from the id to the error.
    /// </summary>
    void ListenMax()
    {
        AdsMaxMyBridge.onOpenAdLoaded += (p, i, n) => Got("OpenLoaded(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onOpenAdLoadFail += (p, i, e) => Got("OpenLoadFail(" + J(p, i, e) + ")");
        AdsMaxMyBridge.onOpenAdFailedToShow += (p, i, n, e) => Got("OpenFailedToShow(" + J(p, i, n, e) + ")");
        AdsMaxMyBridge.onOpenAdShowed += (p, i, n) => Got("OpenShowed(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onOpenAdClick += (p, i, n) => Got("OpenClick(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onOpenAdImpresstion += (p, i, n) => Got("OpenImpresstion(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onOpenAdDismissed += (p, i, n) => Got("OpenDismissed(" + J(p, i, n) + ")");
        // The value is a double, so it is written in round-trip form with the invariant culture;
        // 0.0004 would otherwise print with a comma under some locales.
        AdsMaxMyBridge.onOpenAdPaid += (p, i, n, f, a, np, v) => Got("OpenPaid(" + J(p, i, n, f, a, np, v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)) + ")");
        AdsMaxMyBridge.onNativeFullLoaded += (p, i, n) => Got("FullLoaded(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onNativeFullLoadFail += (p, i, e) => Got("FullLoadFail(" + J(p, i, e) + ")");
        AdsMaxMyBridge.onNativeFullFailedToShow += (p, i, n, e) => Got("FullFailedToShow(" + J(p, i, n, e) + ")");
        AdsMaxMyBridge.onNativeFullShowed += (p, i, n) => Got("FullShowed(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onNativeFullClick += (p, i, n) => Got("FullClick(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onNativeFullImpresstion += (p, i, n) => Got("FullImpresstion(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onNativeFullDismissed += (p, i, n) => Got("FullDismissed(" + J(p, i, n) + ")");
        AdsMaxMyBridge.onNativeFullFinishShow += (p, i, e) => Got("FullFinishShow");
        AdsMaxMyBridge.onNativeFullPaid += (p, i, n, f, a, np, v) => Got("FullPaid(" + J(p, i, n, f, a, np, v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)) + ")");
    }

    // ---------------------------------------------------------------- calls down

    public static TheoryData<string, string, string> MetaCalls => new()
    {
        { "Initialize", "Initialize", "" },
        { "setLog", "setLog", "true" },
        { "setTestDevices", "setTestDevices", "dev-1" },
        { "setCfNtFull+", "setCfNtFull", "30,60,70,2,50,true" },
        { "setCfNtFull0", "setCfNtFull", "30,60,70,2,50,false" },
        { "setCfNtFullFbExcluse", "setCfAreaExcluseFlicAsFull", "8,8,7" },
        { "loadNativeFull", "loadNativeFull", "full_default,id-1" },
        { "loadNativeIcFull", "loadNativeIcFull", "full_default,id-1" },
        { "showNativeFull", "showNativeFull", "full_default,true,5,1000" },
        { "showNativeIcFull", "showNativeIcFull", "full_default,false,3,0" },
    };

    /// <summary>
    /// The first column only selects the C# call, and the second is the Java method expected. They
    /// differ where one method is tried with two flags ("+" and "0") and where the Java name is
    /// another, as with setCfNtFullFbExcluse, which calls setCfAreaExcluseFlicAsFull.
    /// </summary>
    [Theory]
    [MemberData(nameof(MetaCalls))]
    public void Each_Meta_operation_calls_its_Java_method_with_exactly_the_listed_values(string op, string method, string args)
    {
        var b = MetaBridge();
        // Some arguments stop at the bridge: the trailing 1 of the loads and the trailing true of
        // the shows are absent from the expected Java values. The default arm stands for
        // showNativeIcFull, so a new row needs its own arm.
        Action call = op switch
        {
            "Initialize" => b.Initialize,
            "setLog" => () => b.setLog(true),
            "setTestDevices" => () => b.setTestDevices("dev-1"),
            "setCfNtFull+" => () => b.setCfNtFull(30, 60, 70, 2, 50, 1),
            "setCfNtFull0" => () => b.setCfNtFull(30, 60, 70, 2, 50, 0),
            "setCfNtFullFbExcluse" => () => b.setCfNtFullFbExcluse(8, 8, "7"),
            "loadNativeFull" => () => b.loadNativeFull("full_default", "id-1", 1),
            "loadNativeIcFull" => () => b.loadNativeIcFull("full_default", "id-1", 1),
            "showNativeFull" => () => b.showNativeFull("full_default", true, 5, 1000, true),
            _ => () => b.showNativeIcFull("full_default", false, 3, 0, true),
        };
        call();
        Assert.Equal(new[] { args }, Calls(NetworkPluginSim.MetaClass, method));
        // The joined text cannot tell the boolean true from the string "true", so the raw
        // arguments are fetched for a type check. Single also fails if the method was called
        // twice.
        var typed = Rt.CallsTo(method).Single(c => c.ClassName == NetworkPluginSim.MetaClass).Args;
        // The C# side passes an int as the last value: 1 must arrive as the boolean true and 0 as
        // false.
        if (method == "setCfNtFull") Assert.IsType<bool>(typed[5]);
        if (method.StartsWith("show", StringComparison.Ordinal)) Assert.IsType<bool>(typed[1]);
    }

    public static TheoryData<string, string, string> MaxCalls => new()
    {
        { "Initialize", "Initialize", "" },
        { "setTestDevices", "setTestDevices", "dev-1" },
        { "setCfNtFull", "setCfNtFull", "1,2,3,4,5,false" },
        { "loadOpenAd", "loadOpenAd", "openad_default,id-1" },
        { "showOpenAd", "showOpenAd", "openad_default" },
        { "loadNativeFull", "loadNativeFull", "full_default,id-1" },
        { "showNativeFull", "showNativeFull", "full_default,5,100" },
    };

    /// <summary>
    /// Here too the last arguments of loadNativeFull and showNativeFull do not reach Java, and the
    /// final 0 of setCfNtFull arrives as false. The default arm stands for showNativeFull.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaxCalls))]
    public void Each_MAX_operation_calls_its_Java_method_with_exactly_the_listed_values(string op, string method, string args)
    {
        var b = MaxBridge();
        Action call = op switch
        {
            "Initialize" => b.Initialize,
            "setTestDevices" => () => b.setTestDevices("dev-1"),
            "setCfNtFull" => () => b.setCfNtFull(1, 2, 3, 4, 5, 0),
            "loadOpenAd" => () => b.loadOpenAd("openad_default", "id-1"),
            "showOpenAd" => () => b.showOpenAd("openad_default"),
            "loadNativeFull" => () => b.loadNativeFull("full_default", "id-1", 1),
            _ => () => b.showNativeFull("full_default", 5, 100, true),
        };
        call();
        Assert.Equal(new[] { args }, Calls(NetworkPluginSim.MaxClass, method));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_returns_the_plugins_answer_unchanged(bool answer)
    {
        var meta = MetaBridge();
        var max = MaxBridge();
        // The configured result takes the place of the simulated plugin's own answer. Nothing has
        // been loaded, so a true can only have come through from here.
        Rt.Configure(NetworkPluginSim.MetaClass, "showNativeFull").Returns(answer);
        Rt.Configure(NetworkPluginSim.MaxClass, "showOpenAd").Returns(answer);
        Rt.Configure(NetworkPluginSim.MaxClass, "showNativeFull").Returns(answer);
        Assert.Equal(answer, meta.showNativeFull("full_default", true, 5, 1000, true));
        Assert.Equal(answer, max.showOpenAd("openad_default"));
        Assert.Equal(answer, max.showNativeFull("full_default", 5, 0, false));
    }

    [Fact]
    public void A_failing_Java_call_is_logged_a_show_answers_false_and_a_load_reports_its_failure()
    {
        var b = MetaBridge();
        ListenMeta();
        Rt.Configure(NetworkPluginSim.MetaClass, "showNativeFull").Throws();
        Rt.Configure(NetworkPluginSim.MetaClass, "loadNativeFull").Throws();
        Assert.False(b.showNativeFull("full_default", true, 5, 0, true));
        // A load has no return value, so its failure has to come back as the load-fail event, with
        // the placement and id of the request.
        b.loadNativeFull("full_default", "id-1", 0);
        Settle();
        // The event text is the only entry, so the failed show raised nothing and told its caller
        // by returning false.
        Assert.Equal("FullLoadFail(full_default,id-1,the plugin call failed)", Heard());
        // One log line for each of the two failing calls.
        Assert.Equal(2, Lines("meta ").Count(l => l.Text.Contains("failed")));
    }

    /// <summary>
    /// The first method is in neither bridge's table, and each of the others belongs to the other
    /// plugin. This guards the simulation itself: if it accepted unknown names, a bridge calling a
    /// wrong method would go unnoticed.
    /// </summary>
    [Theory]
    [InlineData(NetworkPluginSim.MetaClass, "loadFull")]
    [InlineData(NetworkPluginSim.MetaClass, "showOpenAd")]
    [InlineData(NetworkPluginSim.MaxClass, "setLog")]
    [InlineData(NetworkPluginSim.MaxClass, "loadNativeIcFull")]
    public void A_simulated_plugin_refuses_a_call_it_does_not_offer(string cls, string method)
    {
        MetaBridge();
        MaxBridge();
        var plugin = Rt.CallsTo("<init>").First(c => c.ClassName == cls);
        // Builds a second plugin object from the recorded proxy, the constructor's second
        // argument, so the call reaches the plugin without passing through a bridge.
        var obj = Rt.New(cls, Rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField), plugin.Args[1]);
        var e = Assert.Throws<JavaException>(() => obj.Call(method, "full_default", "id"));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClass);
    }

    [Fact]
    public void Paid_values_from_the_plugins_reach_the_listeners_unchanged()
    {
        var meta = MetaBridge();
        var max = MaxBridge();
        ListenMeta();
        ListenMax();
        // Meta reports a long and MAX a double. 5,000,000,123 is beyond int, and 0.000123456789
        // has more digits than a float can hold, so a narrower type anywhere on the way would
        // alter the text.
        NetworkPluginSim.Meta.Unit("m-1").PaidMicros = 5_000_000_123L;
        NetworkPluginSim.Max.Unit("x-1").PaidValue = 0.000123456789;
        meta.loadNativeFull("full_default", "m-1", 0);
        max.loadNativeFull("full_default", "x-1", 0);
        // The fills arrive through callbacks, so they must be settled before a show can succeed.
        Settle();
        Assert.True(meta.showNativeFull("full_default", true, 0, 0, true));
        Assert.True(max.showNativeFull("full_default", 0, 0, true));
        Settle();
        // Loading and showing raise other reports as well, so the paid text is searched for
        // instead of compared with the whole.
        Assert.Contains("FullPaid(full_default,m-1,facebook,1,USD,5000000123)", Heard());
        // The gap between two commas is a value that arrived empty; it still has to keep its place
        // before the amount.
        Assert.Contains("FullPaid(full_default,x-1,AppLovin,NATIVE,full_default,,0.000123456789)", Heard());
    }

    // ---------------------------------------------------------------- creation

    [Fact]
    public void The_first_bridge_wins_a_second_stays_inert_under_its_own_name()
    {
        var first = MetaBridge();
        var second = MetaBridge();
        var max1 = MaxBridge();
        var max2 = MaxBridge();
        Assert.Same(first, AdsFbMyBridge.Instance);
        Assert.Same(max1, AdsMaxMyBridge.Instance);
        Assert.Equal("AdsFbMyBridge", first.gameObject.name);
        Assert.Equal("AdsMaxMyBridge", max1.gameObject.name);
        // Only the bridge that becomes the instance takes the class name. The later ones keep the
        // name they were created with, so a message sent by object name still finds the first.
        Assert.Equal("meta-bridge", second.gameObject.name);
        Assert.Equal("max-bridge", max2.gameObject.name);
        Assert.Null(second.adsFbIF);
        Assert.Null(max2.adsMaxIF);
        // The second bridge must not build a plugin either, so there is one constructor call per
        // class.
        Assert.Single(Rt.CallsTo("<init>"), c => c.ClassName == NetworkPluginSim.MetaClass);
        Assert.Single(Rt.CallsTo("<init>"), c => c.ClassName == NetworkPluginSim.MaxClass);
        var init = Rt.CallsTo("<init>").First(c => c.ClassName == NetworkPluginSim.MetaClass);
        Assert.IsType<JavaObject>(init.Args[0]);
        // The plugin was given the first bridge's own proxy, the object on which its callbacks
        // arrive.
        Assert.Same(first.adsFbIF, init.Args[1]);
    }

    [Fact]
    public void A_plugin_that_cannot_be_built_leaves_a_bridge_that_calls_nothing_and_answers_false()
    {
        // Must be set before the bridge is made, because the plugin is built while the bridge is
        // being created.
        Rt.Configure(NetworkPluginSim.MetaClass, "<init>").Throws("java.lang.ClassNotFoundException", "no plugin");
        var b = MetaBridge();
        // The bridge still becomes the instance although its proxy field stays null, so callers
        // find an object that they can use without a check of their own.
        Assert.Same(b, AdsFbMyBridge.Instance);
        Assert.Null(b.adsFbIF);
        Assert.False(b.showNativeFull("full_default", true, 5, 0, true));
        // Passes by not throwing: with no plugin behind it, the load has nothing to call.
        b.loadNativeFull("full_default", "id", 0);
        Assert.Contains(Lines("meta bridge"), l => l.Text.Contains("no plugin"));
    }

    // ---------------------------------------------------------------- calls up

    public static TheoryData<string, int, string> MetaCallbacks => new()
    {
        { "onLoaded", 3, "FullLoaded(P,I)" },
        { "onLoaded", 30, "IcLoaded(P,I)" },
        { "onLoaded", 7, "" },
        { "onLoaded", 4, "" },
        { "onLoadFail", 3, "FullLoadFail(P,I,E)" },
        { "onLoadFail", 30, "IcLoadFail(P,I,E)" },
        { "onShowFail", 3, "FullFailedToShow(P,I,E)" },
        { "onShowFail", 30, "IcFailedToShow(P,I,E)" },
        { "onShowed", 3, "FullShowed(P,I)" },
        { "onShowed", 30, "IcShowed(P,I)" },
        { "onImpresstion", 3, "FullImpresstion(P,I)" },
        { "onImpresstion", 30, "IcImpresstion(P,I)" },
        { "onClick", 3, "FullClick(P,I)" },
        { "onClick", 30, "IcClick(P,I)" },
        { "onDismissed", 3, "FullDismissed(P,I)" },
        { "onDismissed", 30, "IcDismissed(P,I)" },
        { "onDismissed", 0, "" },
        { "onRewarded", 3, "" },
        { "onRewarded", 30, "" },
        { "onDesTroyAd", 3, "" },
        { "onDesTroyAd", 30, "" },
        { "onPaidEvent", 3, "FullPaid(P,I,N,2,USD,5000000000)" },
        { "onPaidEvent", 30, "IcPaid(P,I,N,2,USD,5000000000)" },
    };

    /// <summary>
    /// Each value is a different letter, so two swapped arguments show up in the text. The format
    /// code comes first, and the paid amount is beyond int.
    /// </summary>
    static object?[] MetaArgs(string method, int code) => method switch
    {
        "onLoadFail" or "onShowFail" => new object?[] { code, "P", "I", "E" },
        "onPaidEvent" => new object?[] { code, "P", "I", "N", 2, "USD", 5_000_000_000L },
        _ => new object?[] { code, "P", "I" },
    };

    /// <summary>
    /// Code 3 leads to the Full events and 30 to the Ic events. The other codes tried, 7, 4 and 0,
    /// raise nothing, and neither do onRewarded and onDesTroyAd even with a known code.
    /// </summary>
    [Theory]
    [MemberData(nameof(MetaCallbacks))]
    public void Each_Meta_callback_and_code_reaches_its_event_or_nothing(string method, int code, string expected)
    {
        var b = MetaBridge();
        ListenMeta();
        Rt.InvokeProxy((JavaProxy)b.adsFbIF!, method, 0, MetaArgs(method, code));
        Settle();
        Assert.Equal(expected, Heard());
        bool click = method == "onClick";
        // A click must come from a thread other than the main one, and everything else from the
        // main one. Rows that expect no event have an empty list here, and the check passes.
        Assert.All(_got, g => Assert.Equal(click, g.Thread != MainThreadId));
    }

    public static TheoryData<string, int, string> MaxCallbacks => new()
    {
        { "onLoaded", 7, "OpenLoaded(P,I,N)" },
        { "onLoaded", 3, "FullLoaded(P,I,N)" },
        { "onLoadFail", 7, "OpenLoadFail(P,I,E)" },
        { "onLoadFail", 3, "FullLoadFail(P,I,E)" },
        { "onLoadFail", 30, "" },
        { "onShowFail", 7, "OpenFailedToShow(P,I,N,E)" },
        { "onShowFail", 3, "FullFailedToShow(P,I,N,E)" },
        // the plugin's shown report sends the network before the id; listeners get the id first
        { "onShowed", 7, "OpenShowed(P,I,N)" },
        { "onShowed", 3, "FullShowed(P,I,N)" },
        { "onImpresstion", 7, "OpenImpresstion(P,I,N)" },
        { "onImpresstion", 3, "FullImpresstion(P,I,N)" },
        { "onClick", 7, "OpenClick(P,I,N)" },
        { "onClick", 3, "FullClick(P,I,N)" },
        { "onDismissed", 7, "OpenDismissed(P,I,N)" },
        { "onDismissed", 3, "FullDismissed(P,I,N)" },
        { "onRewarded", 7, "" },
        { "onRewarded", 3, "" },
        { "onDesTroyAd", 3, "" },
        { "onPaidEvent", 7, "OpenPaid(P,I,N,F,A,X,0.0004)" },
        { "onPaidEvent", 3, "FullPaid(P,I,N,F,A,X,0.0004)" },
        { "onPaidEvent", 4, "" },
    };

    /// <summary>
    /// The argument lists differ in length and order by method: a load failure has no network name,
    /// a show failure has it before the error, and onShowed sends "N" ahead of "I".
    /// </summary>
    static object?[] MaxArgs(string method, int code) => method switch
    {
        "onLoadFail" => new object?[] { code, "P", "I", "E" },
        "onShowFail" => new object?[] { code, "P", "I", "N", "E" },
        "onShowed" => new object?[] { code, "P", "N", "I" },
        "onDesTroyAd" => new object?[] { code, "P", "I" },
        "onPaidEvent" => new object?[] { code, "P", "I", "N", "F", "A", "X", 0.0004 },
        _ => new object?[] { code, "P", "I", "N" },
    };

    /// <summary>
    /// Code 7 leads to the Open events and 3 to the Full events; 30 and 4, which MAX is tried with
    /// once each, raise nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaxCallbacks))]
    public void Each_MAX_callback_and_code_reaches_its_event_or_nothing(string method, int code, string expected)
    {
        var b = MaxBridge();
        ListenMax();
        Rt.InvokeProxy((JavaProxy)b.adsMaxIF!, method, 0, MaxArgs(method, code));
        Settle();
        Assert.Equal(expected, Heard());
        bool click = method == "onClick";
        Assert.All(_got, g => Assert.Equal(click, g.Thread != MainThreadId));
    }

    [Fact]
    public void A_report_with_no_listener_on_arrival_is_not_kept_for_a_later_one()
    {
        var b = MaxBridge();
        var proxy = (JavaProxy)b.adsMaxIF!;
        Rt.InvokeProxy(proxy, "onLoaded", 0, 3, "P", "I", "N");
        // Waits until the plugin's thread is done, so the listeners are sure to come after the
        // report. The main queue has not run yet, so a report that had been queued would still be
        // delivered by the Settle below.
        Assert.True(Rt.WaitIdle());
        ListenMax();
        Settle();
        Assert.Equal("", Heard());
        // The same report is heard once listeners exist, which rules out a broken path as the
        // reason for the first silence.
        Rt.InvokeProxy(proxy, "onLoaded", 0, 3, "P", "I", "N");
        Settle();
        Assert.Equal("FullLoaded(P,I,N)", Heard());
    }

    [Fact]
    public void A_queued_report_whose_listeners_left_before_the_walk_raises_nothing()
    {
        var b = MetaBridge();
        // Kept in a variable so that the later removal names the same delegate.
        Action<string, string> h = (p, i) => Got("loaded");
        AdsFbMyBridge.onNativeFullLoaded += h;
        Rt.InvokeProxy((JavaProxy)b.adsFbIF!, "onLoaded", 0, 3, "P", "I");
        // WaitIdle, not Settle: the report must be in the queue but not yet delivered when the
        // listener leaves.
        Assert.True(Rt.WaitIdle());
        AdsFbMyBridge.onNativeFullLoaded -= h;
        Settle();
        Assert.Equal("", Heard());
    }

    [Fact]
    public void A_click_overtakes_the_reports_still_waiting_in_the_queue()
    {
        var b = MetaBridge();
        ListenMeta();
        var proxy = (JavaProxy)b.adsFbIF!;
        Rt.InvokeProxy(proxy, "onShowed", 0, 3, "P", "I");
        Rt.InvokeProxy(proxy, "onImpresstion", 0, 3, "P", "I");
        Rt.InvokeProxy(proxy, "onClick", 0, 3, "P", "I");
        // The plugin's thread has finished all three callbacks, but no main-thread step has run,
        // so only what skips the queue can have been heard.
        Assert.True(Rt.WaitIdle());
        Assert.Equal("FullClick(P,I)", Heard());
        Host.Step();
        // The two queued reports follow in the order they were sent, although the click was sent
        // last.
        Assert.Equal("FullClick(P,I) FullShowed(P,I) FullImpresstion(P,I)", Heard());
    }

    [Fact]
    public void Reports_without_a_bridge_or_a_queue_are_dropped_without_error()
    {
        // A proxy made by hand, with no bridge in existence, so its report has nowhere to go.
        var proxy = new AdsFbMyAndroid();
        Rt.InvokeProxy(proxy, "onLoaded", 0, 3, "P", "I");
        Assert.True(Rt.WaitIdle());
        var b = MetaBridge();
        ListenMeta();
        EngineObject.Destroy(AdsProcessCB.Instance().gameObject);
        // Lets the destruction take effect before the next report, which then finds the bridge but
        // no queue.
        Host.Step();
        Rt.InvokeProxy((JavaProxy)b.adsFbIF!, "onLoaded", 0, 3, "P", "I");
        Assert.True(Rt.WaitIdle());
        // Listeners were attached this time, so the silence comes from the missing queue, and the
        // log line checked next says so.
        Assert.Equal("", Heard());
        Assert.Contains(Lines("no main-thread queue"), l => l.Text.Contains("meta bridge"));
        // The predicate accepts any line, so this demands that there is none at all: no exception
        // got back to the runtime that made the callback.
        Assert.DoesNotContain(Lines("[JavaRuntime] callback failed"), _ => true);
    }

    [Fact]
    public void A_failing_listener_neither_stops_the_others_nor_reaches_the_plugins_thread()
    {
        var b = MaxBridge();
        // Attached first on purpose of the test: a plain multicast call stops at the first handler
        // that throws, so hearing "second" shows that the handlers are called one by one. Click
        // and load cover both routes, the plugin's thread and the main queue.
        AdsMaxMyBridge.onNativeFullClick += (_, _, _) => throw new InvalidOperationException("listener broke");
        AdsMaxMyBridge.onNativeFullClick += (_, _, _) => Got("second");
        AdsMaxMyBridge.onNativeFullLoaded += (_, _, _) => throw new InvalidOperationException("listener broke");
        AdsMaxMyBridge.onNativeFullLoaded += (_, _, _) => Got("loaded");
        Rt.InvokeProxy((JavaProxy)b.adsMaxIF!, "onClick", 0, 3, "P", "I", "N");
        Rt.InvokeProxy((JavaProxy)b.adsMaxIF!, "onLoaded", 0, 3, "P", "I", "N");
        Settle();
        Assert.Equal("second loaded", Heard());
        // Each failure leaves its own log line, one from the click and one from the load.
        Assert.Equal(2, Lines("listener broke").Length);
        Assert.DoesNotContain(Lines("[JavaRuntime] callback failed"), _ => true);
    }

    [Fact]
    public void Listeners_added_from_many_threads_at_once_are_all_kept()
    {
        var b = MaxBridge();
        int count = 0;
        // Adding a handler reads the old delegate and writes a combined one, so unsynchronised
        // writers could overwrite each other and lose some. Parallel.For returns only when all 64
        // additions are done, and one report must then reach each of them.
        Parallel.For(0, 64, _ => AdsMaxMyBridge.onNativeFullLoaded += (_, _, _) => Interlocked.Increment(ref count));
        Rt.InvokeProxy((JavaProxy)b.adsMaxIF!, "onLoaded", 0, 3, "P", "I", "N");
        Settle();
        Assert.Equal(64, count);
    }

    // ---------------------------------------------------------------- own app-open ad

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("a/bc", true)]
    [InlineData("a/bcd", false)]
    public void The_own_open_ad_rejects_a_path_of_four_characters_or_fewer(string? path, bool rejected)
    {
        // The limit lies between the last two rows: "a/bc" has four characters and is refused,
        // "a/bcd" has five and raises no failure.
        var b = new GameObject("open").AddComponent<MyAdsOpenBridge>();
        MyAdsOpenBridge.onLoadFail += e => Got("fail:" + e);
        b.load(path!, true);
        // No step or Settle comes before this, so the refusal is raised inside load itself.
        Assert.Equal(rejected ? "fail:Path not correct" : "", Heard());
        // Show answers false for the accepted path as well as for the refused ones.
        Assert.False(b.show(path!, 1, 1));
        Assert.Equal("MyAdsOpenBridge", b.gameObject.name);
    }

    [Fact]
    public void The_own_open_ad_relays_its_entry_points_at_once_and_a_second_bridge_stays_inert()
    {
        var b = new GameObject("open").AddComponent<MyAdsOpenBridge>();
        var other = new GameObject("open2").AddComponent<MyAdsOpenBridge>();
        b.load(null!, false);   // no listener yet: nothing happens
        MyAdsOpenBridge.onLoaded += () => Got("loaded");
        MyAdsOpenBridge.onLoadFail += e => Got("fail:" + e);
        MyAdsOpenBridge.onOpen += () => Got("open");
        MyAdsOpenBridge.onClose += () => Got("close");
        // The text given to the loaded, open and close entry points goes nowhere; only the load
        // failure passes its message on.
        b.iOSCBLoaded("x");
        b.iOSCBLoadFail("no creative");
        b.iOSCBOpen("x");
        b.iOSCBClose("x");
        // The wrapper is created on its own and not handed to a bridge, yet it reaches the same
        // static events. Its onStart is what listeners hear as "open".
        var wrapper = new MyAdsOpenAndroid();
        wrapper.onLoaded(); wrapper.onLoadFail("e2"); wrapper.onStart(); wrapper.onClose();
        // Nothing has stepped the host so far, so all eight were raised directly, in call order.
        // The load made before any listener existed left no trace.
        Assert.Equal("loaded fail:no creative open close loaded fail:e2 open close", Heard());
        Assert.Same(b, MyAdsOpenBridge.Instance);
        Assert.Equal("open2", other.gameObject.name);
        Assert.False(wrapper.show("a/long/path", 1, 1));
        // The message finds its target by object name, which works because the first bridge took
        // the name "MyAdsOpenBridge". It is checked after a host step.
        NativeMessages.Send("MyAdsOpenBridge", "iOSCBClose", "");
        Host.Step();
        // The first "close" is the wrapper's from above and the second comes from the message.
        Assert.EndsWith("close close", Heard());
    }
}
