/*
 * Checks the simulated Java runtime and the platform helpers for language and links. The runtime
 * looks up calls by class, name and signature, records them, and delivers callbacks on one worker,
 * on a pool of lanes, or by hand when a test asks for it. WaitIdle is the meeting point: tests
 * queue callbacks, wait for it, then read what their listeners collected. Runtime, settings and
 * message receivers are process-wide, so each runtime test starts from a reset and ends by
 * disposing its runtime. The locale and link tests need no runtime.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Platform.Tests;

public sealed class JavaRuntimeTests : IDisposable
{
    readonly JavaRuntime _rt;

    public JavaRuntimeTests()
    {
        PlatformSettings.Reset();
        // Clears receivers that earlier tests registered, which could otherwise still get this
        // runtime's messages.
        NativeMessages.ResetForTests();
        _rt = JavaRuntime.Reset(seed: 7);
    }

    public void Dispose() { _rt.Dispose(); PlatformSettings.Reset(); }

    /// <summary>
    /// Each read asks the runtime again, and the recording test relies on two reads comparing
    /// equal.
    /// </summary>
    JavaObject Activity => _rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);

    [Fact]
    public void Calls_are_recorded_in_order_with_their_arguments()
    {
        using var util = _rt.New(PluginClasses.GameUtil);
        util.CallStatic("vibrate", Activity, 70, 40);
        var id = util.CallStatic<int>("pushNoti", Activity, "title", "msg", 30);

        // The class filter leaves out records of other classes; creating the object is itself
        // recorded, as "<init>".
        var calls = _rt.Calls.Where(c => c.ClassName == PluginClasses.GameUtil).ToArray();
        Assert.Equal(new[] { "<init>", "vibrate", "pushNoti" }, calls.Select(c => c.Method));
        Assert.Equal(new object?[] { Activity, 70, 40 }, calls[1].Args);
        Assert.Equal(new object?[] { Activity, "title", "msg", 30 }, calls[2].Args);
        Assert.True(calls[1].IsStatic);
        Assert.Equal(1, id);
    }

    /// <summary>
    /// The null in first place is filled with the activity inside the test, because this static
    /// data is built without a runtime to ask for one.
    /// </summary>
    public static TheoryData<string, object?[], string> SignatureMismatches => new()
    {
        // A long where the Java side takes an int, and a missing argument, fail like a bad JNI signature.
        { "vibrate", new object?[] { null, 70L, 40 }, "java.lang.NoSuchMethodError" },
        { "vibrate", new object?[] { null, 70 }, "java.lang.NoSuchMethodError" },
        { "noSuchMethod", Array.Empty<object?>(), "java.lang.NoSuchMethodError" },
    };

    [Theory, MemberData(nameof(SignatureMismatches))]
    public void A_call_that_matches_no_signature_fails_with_the_Java_error(string method, object?[] args, string javaClass)
    {
        if (args.Length > 0) args[0] = Activity;
        var e = Assert.Throws<JavaException>(() => _rt.CallStatic(PluginClasses.GameUtil, method, args));
        Assert.Equal(javaClass, e.JavaClass);
    }

    [Fact]
    public void Asking_for_the_wrong_result_type_or_an_unknown_class_fails()
    {
        // The result type is part of the lookup, so asking for an int where the method returns
        // something else counts as no such method.
        Assert.Equal("java.lang.NoSuchMethodError",
            Assert.Throws<JavaException>(() => _rt.CallStatic<int>(PluginClasses.GameUtil, "getLanguageCode", Activity)).JavaClass);
        Assert.Equal("java.lang.ClassNotFoundException",
            Assert.Throws<JavaException>(() => _rt.New("orvane.plugin.util.Missing")).JavaClass);
        // An argument type that cannot cross to Java is refused with a .NET exception, before any
        // Java error comes into play.
        Assert.Throws<ArgumentException>(() => _rt.CallStatic(PluginClasses.GameUtil, "cfCheckAdErr", new DateTime()));
    }

    [Fact]
    public void A_test_can_set_an_answer_and_inject_an_exception_per_method()
    {
        // Answers are set per class and method, and the next call of that method gets them in
        // place of the built-in behaviour.
        _rt.Configure(PluginClasses.GameUtil, "getFreeMem").Returns(123);
        _rt.Configure(PluginClasses.GameUtil, "appReview").Throws("android.content.ActivityNotFoundException", "no store");

        Assert.Equal(123, _rt.CallStatic<int>(PluginClasses.GameUtil, "getFreeMem", Activity));
        var e = Assert.Throws<JavaException>(() => _rt.CallStatic(PluginClasses.GameUtil, "appReview", Activity));
        Assert.Equal("android.content.ActivityNotFoundException", e.JavaClass);
        // The failed call is still on the record.
        Assert.Single(_rt.CallsTo("appReview"));
        // A wrong-typed answer is caught at the boundary instead of leaking into the caller.
        _rt.Configure(PluginClasses.GameUtil, "isVn").Returns("1");
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => _rt.CallStatic<int>(PluginClasses.GameUtil, "isVn", Activity)).JavaClass);
    }

    [Fact]
    public void A_released_object_refuses_calls()
    {
        var util = _rt.New(PluginClasses.GameUtil);
        util.Dispose();
        Assert.Throws<ObjectDisposedException>(() => util.CallStatic("fixBannerBug"));
    }

    /// <summary>
    /// The two overloads differ only in their number of arguments, which is how the runtime has to
    /// pick between them. The thread id is stored to show where the call ran.
    /// </summary>
    sealed class Listener() : JavaProxy("orvane.plugin.myads.adsmob.IFAdsAdmobMy")
    {
        public readonly List<(string What, int Thread)> Got = new();
        public void onAdLoaded(int format, string placement) { lock (Got) Got.Add(($"{format}:{placement}", Environment.CurrentManagedThreadId)); }
        public void onAdLoaded(int format) { lock (Got) Got.Add(($"{format}", Environment.CurrentManagedThreadId)); }
    }

    [Fact]
    public void Proxy_calls_arrive_by_name_and_arity_on_the_worker_thread_in_due_order()
    {
        var p = new Listener();
        // far enough apart that a slow machine between the two calls cannot swap their due times
        _rt.InvokeProxy(p, "onAdLoaded", 400, 4, "full_default");
        // Queued second but due at once, so it must arrive before the call that is due after 400
        // ms.
        _rt.InvokeProxy(p, "onAdLoaded", 0, 5);
        Assert.True(_rt.WaitIdle());

        Assert.Equal(new[] { "5", "4:full_default" }, p.Got.Select(g => g.What));
        Assert.All(p.Got, g => Assert.NotEqual(Environment.CurrentManagedThreadId, g.Thread));
        Assert.All(p.Got, g => Assert.Equal(_rt.WorkerThreadId, g.Thread));
        // Calls from the runtime into a proxy are recorded just like calls into Java.
        Assert.Equal(2, _rt.CallsTo("onAdLoaded").Count);
    }

    /// <summary>Records each lane's calls; the first call of lane "a" waits until lane "b" has run.</summary>
    sealed class LaneListener() : JavaProxy("orvane.plugin.myads.adsmob.IFAdsAdmobMy")
    {
        public readonly List<(string Lane, int Step, int Thread)> Got = new();
        public readonly ManualResetEventSlim BRan = new();
        public bool Overlapped;
        public void onStep(string lane, int step)
        {
            // Lane a blocks until lane b has run, which can only happen if b has a thread of its
            // own. With a single thread the wait gives up after 3000 ms and returns false, so the
            // test fails instead of hanging.
            if (lane == "a" && step == 0) Overlapped = BRan.Wait(3000);
            lock (Got) Got.Add((lane, step, Environment.CurrentManagedThreadId));
            if (lane == "b") BRan.Set();
        }
    }

    [Fact]
    public void A_pool_delivers_lanes_at_once_and_each_lane_in_order()
    {
        // Set before anything is queued, so all the calls below go through the pool.
        _rt.CallbackThreads = 4;
        var p = new LaneListener();
        // "a" and "b" land on different threads of four (their hashes differ in the pool's mapping)
        string a = "a", b = Enumerable.Range(0, 64).Select(i => "b" + i).First(x => Lane(x) != Lane(a));
        // Has to stay the same as the pool's own mapping. String hashes change from process to
        // process, so the name of lane b is searched for at run time and not fixed. The uint cast
        // keeps the index in range: a hash of -1 becomes 4294967295, and % 4 gives 3, not -1.
        int Lane(string x) => (int)((uint)StringComparer.Ordinal.GetHashCode(x) % 4u);
        for (int i = 0; i < 5; i++) _rt.InvokeProxyInLane(a, p, "onStep", 0, "a", i);
        // The lane name is the one found above, such as "b0", while the listener is told plain
        // "b", which is what it compares.
        _rt.InvokeProxyInLane(b, p, "onStep", 0, "b", 0);
        Assert.True(_rt.WaitIdle());

        Assert.True(p.Overlapped, "lane b waited behind lane a");
        Assert.Equal(Enumerable.Range(0, 5), p.Got.Where(g => g.Lane == "a").Select(g => g.Step));
        // A single distinct thread for all five steps is what keeps the lane in order without
        // locking between steps.
        Assert.Single(p.Got.Where(g => g.Lane == "a").Select(g => g.Thread).Distinct());
        Assert.NotEqual(p.Got.First(g => g.Lane == "a").Thread, p.Got.Single(g => g.Lane == "b").Thread);
    }

    [Fact]
    public void Test_driven_delivery_runs_only_when_asked_on_the_asking_thread()
    {
        _rt.ManualCallbacks = true;
        var p = new Listener();
        _rt.InvokeProxy(p, "onAdLoaded", 0, 1);
        // Due only in a minute, so it stays queued through the whole test.
        _rt.InvokeProxy(p, "onAdLoaded", 60_000, 2);
        // Gives a worker that should not exist the time to deliver the first call by mistake.
        Thread.Sleep(50);
        Assert.Empty(p.Got);
        // The count covers only the callbacks that were due and have now run on this thread.
        Assert.Equal(1, _rt.RunCallbacks());
        Assert.Equal(("1", Environment.CurrentManagedThreadId), Assert.Single(p.Got));
        Assert.False(_rt.WaitIdle());   // the later answer is still pending
        // Zero means that no worker thread was started.
        Assert.Equal(0, _rt.WorkerThreadId);
    }

    [Fact]
    public void A_failing_callback_does_not_stop_later_ones()
    {
        var p = new Listener();
        // Queued first with the same delay of 0, so the exception is thrown before the listener's
        // turn comes.
        _rt.Schedule(0, () => throw new InvalidOperationException("boom"));
        _rt.InvokeProxy(p, "onAdLoaded", 0, 1);
        Assert.True(_rt.WaitIdle());
        Assert.Single(p.Got);
    }

    [Fact]
    public void A_runtime_released_by_one_run_leaves_the_next_run_a_live_one()
    {
        _rt.New(PluginClasses.GameUtil).CallStatic("vibrate", Activity, 70, 40);
        // The class's Dispose releases this runtime a second time, so disposing twice has to be
        // harmless.
        _rt.Dispose();
        using var next = new HeadlessHost();
        // Starting a host after the old runtime was released must leave a new current one, with a
        // working callback thread and an empty record.
        var rt = JavaRuntime.Current;
        Assert.NotSame(_rt, rt);
        int answers = 0;
        rt.Schedule(0, () => Interlocked.Increment(ref answers));
        Assert.True(rt.WaitIdle(3000));
        Assert.Equal(1, Volatile.Read(ref answers));
        Assert.DoesNotContain(rt.Calls, c => c.Method == "vibrate");
        rt.Dispose();
    }

    [Fact]
    public void Invented_values_depend_only_on_the_seed()
    {
        // Does one complete run for a seed and returns the advertising id delivered to the
        // receiver.
        string IdFor(int seed)
        {
            // With no configured id the runtime has to invent one, which is the value under test.
            PlatformSettings.AdvertisingId = null;
            using var rt = JavaRuntime.Reset(seed);
            var msgs = new List<string>();
            NativeMessages.Register(PlatformSettings.GameHelperObjectName, new Receiver(msgs));
            // Delivery on the worker is covered by WaitIdle. This class keeps no host that could
            // step frames for a main-thread delivery.
            rt.Configure(PluginClasses.GameUtil, "getAdsIdentify").CallbackOn(CallbackThread.Worker);
            rt.CallStatic(PluginClasses.GameUtil, "getAdsIdentify", rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField));
            Assert.True(rt.WaitIdle());
            return Assert.Single(msgs);
        }
        Assert.Equal(IdFor(1), IdFor(1));
        Assert.NotEqual(IdFor(1), IdFor(2));
    }

    sealed class Receiver(List<string> got)
    {
        /// <summary>
        /// The message finds this method by its name, so renaming it would leave the list empty.
        /// </summary>
        public void HandleGetAdsIdentify(string id) { lock (got) got.Add(id); }
    }

    [Fact]
    public void Static_fields_hold_the_current_activity_and_the_configured_api_level()
    {
        Assert.Equal(PluginClasses.Activity, Activity.ClassName);
        // Set after the runtime was created, so the field must be read from the settings at the
        // time of the call.
        PlatformSettings.SdkInt = 29;
        Assert.Equal(29, _rt.GetStatic<int>(PluginClasses.BuildVersion, "SDK_INT"));
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => _rt.GetStatic<int>(PluginClasses.BuildVersion, "MISSING")).JavaClass);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Vibration_does_nothing_visible_and_is_logged_only_in_developer_mode(bool dev, int lines)
    {
        ProcessSettings.Dev = dev;
        var got = new List<string>();
        // The log event is static and other lines may arrive through it, so the handler locks the
        // list, the count below looks for the exact text, and the finally block removes the
        // handler.
        Action<LogType, string> sink = (_, m) => { lock (got) got.Add(m); };
        Debug.LogReceived += sink;
        try { _rt.CallStatic(PluginClasses.GameUtil, "vibrate", Activity, 100, 200); }
        finally { Debug.LogReceived -= sink; ProcessSettings.Dev = false; }
        Assert.Equal(lines, got.Count(m => m.Contains("vibrate amplitude=100 length=200ms")));
    }

    [Fact]
    public void Local_time_is_utc_milliseconds_shifted_by_the_zone_offset()
    {
        // 10:00 at +07:00 is 03:00 UTC. Adding 7 * 3600000 = 25200000 ms gives a number that reads
        // as 10:00 when taken for UTC.
        var t = new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.FromHours(7));
        Assert.Equal(t.ToUnixTimeMilliseconds() + 7 * 3600_000L, PluginClasses.LocalTimeMillis(t));
    }
}

/// <summary>
/// Checks the mapping from a .NET culture to a two-letter language code. The withdrawn code "in"
/// has to come out as "id", and a three-letter language such as "fil" gives an empty text and is
/// not cut to "fi", which is Finnish.
/// </summary>
public class DeviceLocaleTests
{
    [Theory]
    [InlineData("pt-BR", "pt")]
    [InlineData("pt-PT", "pt")]
    [InlineData("id-ID", "id")]
    [InlineData("in", "id")]
    [InlineData("en-US", "en")]
    [InlineData("vi-VN", "vi")]
    [InlineData("zh-Hans", "zh")]
    [InlineData("he-IL", "he")]
    [InlineData("fil-PH", "")]   // no two-letter code
    [InlineData("", "")]         // invariant: no language
    public void Language_code_is_the_lower_case_two_letter_code(string culture, string expected)
        => Assert.Equal(expected, DeviceLocale.LanguageCode(CultureInfo.GetCultureInfo(culture)));
}

/// <summary>
/// Checks the language taken from the desktop's locale variables, with the lookup replaced by a
/// delegate so the machine's own locale has no influence. The first variable that is neither null
/// nor empty decides alone: LC_ALL set to "C" gives no language even though LANG names German.
/// </summary>
public class DesktopLocaleTests : IDisposable
{
    /// <summary>
    /// The lookup is static, so the real one is put back for the tests that follow.
    /// </summary>
    public void Dispose() { DeviceLocale.Environment = Environment.GetEnvironmentVariable; PlatformSettings.Reset(); }

    [Theory]
    // LC_ALL, LC_MESSAGES, LANG → language code
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, "fr_FR.UTF-8", "de_DE.UTF-8", "fr")]        // LC_MESSAGES over LANG
    [InlineData("ja_JP.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", "ja")] // LC_ALL over both
    [InlineData("", "", "pt_BR.UTF-8@euro", "pt")]                 // empty variables count as unset
    [InlineData(null, null, "in_ID", "id")]                        // withdrawn code, current one answered
    [InlineData(null, null, "th", "th")]
    [InlineData(null, null, "C.UTF-8", "")]                        // no language: the default table
    [InlineData(null, null, "POSIX", "")]
    [InlineData("C", null, "de_DE.UTF-8", "")]                     // the first variable set decides
    [InlineData(null, null, "klingon", "")]                        // not a language code
    public void Language_code_follows_the_desktop_locale(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        DeviceLocale.Environment = name => env.TryGetValue(name, out var v) ? v : null;
        // A configured culture would win over the variables, so it has to be cleared first.
        PlatformSettings.Culture = null;
        Assert.Equal(expected, DeviceLocale.CurrentLanguageCode());
    }

    [Fact]
    public void A_configured_culture_wins_over_the_desktop_locale()
    {
        DeviceLocale.Environment = _ => "de_DE.UTF-8";
        PlatformSettings.Culture = CultureInfo.GetCultureInfo("vi-VN");
        Assert.Equal("vi", DeviceLocale.CurrentLanguageCode());
    }
}

/// <summary>
/// Checks which links the desktop opener accepts and what it turns them into. MapForDesktop returns
/// the address to open or null for a refusal, and Open must agree with it in both its result and
/// its list of opened addresses.
/// </summary>
public class UrlOpenerTests
{
    /// <summary>
    /// The whole text after "id=" counts as the id and is escaped, so "a&amp;b=c" becomes a%26b%3Dc
    /// and cannot add a parameter to the store address. An empty id is refused.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.brightmoor.tunnelrun.app", "https://play.google.com/store/apps/details?id=com.brightmoor.tunnelrun.app")]
    [InlineData("market://details?id=a&b=c", "https://play.google.com/store/apps/details?id=a%26b%3Dc")]
    [InlineData("https://example.org/page?q=1", "https://example.org/page?q=1")]
    [InlineData("http://example.org", "http://example.org")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("example.org", null)]
    [InlineData("", null)]
    public void Desktop_maps_store_links_and_opens_only_web_links(string url, string? expected)
    {
        PlatformSettings.Reset();
        Assert.Equal(expected, DesktopUrlOpener.MapForDesktop(url));
        var opener = new DesktopUrlOpener();
        Assert.Equal(expected is not null, opener.Open(url));
        // A refused link must leave no entry, and an accepted one is listed in its mapped form.
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, opener.Opened);
    }
}
