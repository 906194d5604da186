/*
 * Checks that the static GameHelperAndroid wrappers turn into the right calls on the Java side,
 * and that NotifyObject writes, groups and loads notification entries. The first class works
 * against Rt, which a test sets up beforehand with Configure and reads afterwards through the
 * recorded calls. The Wrappers table feeds a single theory, so another wrapper of the same shape
 * needs just a row there. The second class builds its entries in memory with N, except for one
 * test that goes through NotifyObject.Load.
 */
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Tests;

public sealed class GameHelperAndroidTests : SdkFixture
{
    /// <summary>Each wrapper, the Java method it calls, whether the activity goes first, and the remaining arguments.</summary>
    public static TheoryData<string, Action, string, bool, object?[]> Wrappers => new()
    {
        { "isVn", () => GameHelperAndroid.isVn(), "isVn", true, Array.Empty<object?>() },
        { "getCountryCode", () => GameHelperAndroid.getCountryCode(true), "getCountryCode", true, new object?[] { true } },
        { "Vibrate", () => GameHelperAndroid.Vibrate(70, 40), "vibrate", true, new object?[] { 70, 40 } },
        { "configAppOpenAd", () => GameHelperAndroid.configAppOpenAd(3, 1, 1, 30, "aid-1"), "configAppOpenAd", true, new object?[] { 3, 1, 1, 30, "aid-1" } },
        { "showAppOpenAd", () => GameHelperAndroid.showAppOpenAd(true), "showAppOpenAd", false, new object?[] { true } },
        { "isOpenAdLoaded", () => GameHelperAndroid.isOpenAdLoaded(), "isOpenAdLoaded", false, Array.Empty<object?>() },
        { "setAllowShowOpen", () => GameHelperAndroid.setAllowShowOpen(false), "setAllowShowOpen", false, new object?[] { false } },
        { "showCMP", () => GameHelperAndroid.showCMP(true), "ShowconsentCMP", true, new object?[] { true } },
        { "fixbugBanner", () => GameHelperAndroid.fixbugBanner(), "fixBannerBug", false, Array.Empty<object?>() },
        { "setupEnviromentNotify", () => GameHelperAndroid.setupEnviromentNotify("Main", "ic"), "setupEnviromentNotify", true, new object?[] { "Main", "ic" } },
        { "setupLocalNotifyNotify", () => GameHelperAndroid.setupLocalNotifyNotify("[]"), "setupPushNotify", true, new object?[] { "[]" } },
        { "pushNotify", () => GameHelperAndroid.pushNotify(90, "t", "m"), "pushNoti", true, new object?[] { "t", "m", 90 } },
        { "ScreenInfo", () => GameHelperAndroid.ScreenInfo(), "ScreenInfo", true, Array.Empty<object?>() },
        { "sendFlagCheckMaxAdsErr", () => GameHelperAndroid.sendFlagCheckMaxAdsErr(), "cbCheckAdErr", false, Array.Empty<object?>() },
        { "cfCheckAdErr", () => GameHelperAndroid.cfCheckAdErr(true), "cfCheckAdErr", false, new object?[] { true } },
        { "CurrentTimeMilisReal", () => GameHelperAndroid.CurrentTimeMilisReal(), "getTimeLocal", true, Array.Empty<object?>() },
    };

    /// <summary>
    /// The remaining arguments are compared in Java order, which can differ from the wrapper's:
    /// pushNotify(90, "t", "m") must arrive as "t", "m", 90. The Java name can differ too, as with
    /// showCMP and "ShowconsentCMP".
    /// </summary>
    [Theory, MemberData(nameof(Wrappers))]
    public void Each_wrapper_calls_its_Java_method_through_a_fresh_helper(string wrapper, Action call, string method, bool activityFirst, object?[] rest)
    {
        // The name is in the row to tell the cases apart in test results; the discard keeps the
        // parameter from counting as unused.
        _ = wrapper;
        call();
        var calls = Rt.Calls;
        var c = Assert.Single(calls, x => x.Method == method);
        // A new helper instance of the class is made for the call.
        Assert.Single(calls, x => x.Method == "<init>" && x.ClassName == c.ClassName);
        // The position matters as well as the count: the constructor must be recorded before the
        // method that runs on the instance.
        Assert.True(calls.ToList().FindIndex(x => x.Method == "<init>" && x.ClassName == c.ClassName) < calls.ToList().IndexOf(c));
        var args = c.Args;
        if (activityFirst)
        {
            // The activity is checked by its Java class and then cut off, so that the rows need to
            // hold plain values alone.
            Assert.Equal(PluginClasses.Activity, Assert.IsType<JavaObject>(args[0]).ClassName);
            args = args.Skip(1).ToArray();
        }
        Assert.Equal(rest, args);
    }

    [Fact]
    public void A_Java_failure_reaches_the_caller()
    {
        Rt.Configure(PluginClasses.GameUtil, "getFreeMem").Throws("java.lang.OutOfMemoryError", "low");
        Assert.Equal("java.lang.OutOfMemoryError", Assert.Throws<JavaException>(() => GameHelperAndroid.getFreeMem()).JavaClass);
        // A failing constructor is a second way to fail, before the Java method is reached, and it
        // must surface in the same way.
        Rt.Configure(PluginClasses.GameUtil, "<init>").Throws("java.lang.ClassNotFoundException", "no plugin");
        Assert.Throws<JavaException>(() => GameHelperAndroid.isVn());
    }

    [Fact]
    public void Share_builds_a_send_intent_and_starts_the_chooser()
    {
        GameHelperAndroid.Share("body", "subject", "https://example.org/x.png", null, "image/png", true, "Share with");
        var m = Rt.Calls.Select(c => c.Method).ToArray();
        // The filter drops constructors and other calls, leaving the order that counts: the last
        // putExtra comes after parse, and the chooser is created before startActivity.
        Assert.Equal(new[] { "setAction", "setType", "putExtra", "putExtra", "parse", "putExtra", "createChooser", "startActivity" },
            m.Where(x => x is "setAction" or "setType" or "putExtra" or "parse" or "createChooser" or "startActivity"));
        // What is started is the chooser; the send intent with the action and the texts sits
        // inside it as "target".
        var started = (JavaObject)Rt.CallsTo("startActivity")[0].Args[0]!;
        var target = (JavaObject)started.Fields["target"]!;
        Assert.Equal("android.intent.action.SEND", target.Fields["action"]);
        Assert.Equal("body", target.Fields["extra:android.intent.extra.TEXT"]);
        Assert.False(GameHelperAndroid.checkPackageAppIsPresent("com.x"));
    }
}

public sealed class NotifyObjectTests : SdkFixture
{
    static NotiData N(int id, int h, int m) => new() { id = id, hour = h, minus = m, repeat = "daily", titleNoti = "t" + id, msgNoti = "m \"" + id + "\"" };

    [Fact]
    public void Entries_are_written_as_a_JSON_array_with_members_in_order()
    {
        var o = new NotifyObject { ver = 2, data = new() { N(1, 8, 5), N(2, 20, 30) } };
        Assert.Equal("[{\"id\":1,\"hour\":8,\"minus\":5,\"repeat\":\"daily\",\"titleNoti\":\"t1\",\"msgNoti\":\"m \\u00221\\u0022\"},"
                   + "{\"id\":2,\"hour\":20,\"minus\":30,\"repeat\":\"daily\",\"titleNoti\":\"t2\",\"msgNoti\":\"m \\u00222\\u0022\"}]", o.data2String());
        // An empty list and a null list both give an empty text, not "[]".
        Assert.Equal("", new NotifyObject { data = new() }.data2String());
        Assert.Equal("", new NotifyObject { data = null }.data2String());
    }

    [Fact]
    public void Entries_group_by_time_and_the_first_of_a_time_wins()
    {
        var o = new NotifyObject { data = new() { N(1, 8, 5), N(2, 20, 30), N(3, 8, 5) } };
        var g = o.getGroupNoti();
        // Hour 8 and minute 5 are padded to "08:05". Entries 1 and 3 share that key, so three
        // entries make two groups. The keys are sorted here because the test asks for no order
        // among them.
        Assert.Equal(new[] { "08:05", "20:30" }, g.Keys.OrderBy(k => k));
        Assert.Equal(1, g["08:05"].id);
    }

    [Fact]
    public void The_shipped_notification_set_loads()
    {
        var o = NotifyObject.Load();
        Assert.NotNull(o);
        Assert.True(o!.ver >= 1);
        Assert.NotEmpty(o.data!);
        // The ranges are inclusive, so 23:59 is the latest time an entry may name.
        Assert.All(o.data!, n => { Assert.InRange(n.hour, 0, 23); Assert.InRange(n.minus, 0, 59); Assert.NotEmpty(n.titleNoti); });
        Assert.StartsWith("[{\"id\":", o.data2String());
    }
}
