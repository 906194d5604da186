/*
 * Exercises FIRhelper against recording versions of Firebase, the engine's analytics, AppsFlyer
 * and Android permissions. A test creates the component, steps the host frame by frame, then
 * compares the recorded calls. Until statusInitFir becomes 1, events and user properties wait in
 * the static listWaitLog, while the engine's copy of an event goes out at once; afterwards they go
 * straight to Firebase. Other tests move WallNow to check permission timing, or let a worker
 * thread deliver messaging callbacks that take effect only on a later host step. Settings such as
 * the dependency answer or API level are put in place before the component starts.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class FirebaseHelperTests : SdkFixture
{
    static FIRhelper Make() => new GameObject("SDK").AddComponent<FIRhelper>();

    /// <summary>
    /// Steps the host until initialisation has finished. Tests that expect an event to reach
    /// Firebase directly start here, since an earlier event would only be held.
    /// </summary>
    FIRhelper MakeReady()
    {
        var fir = Make();
        Host.RunUntil("firebase ready", () => fir.statusInitFir == 1, 20);
        return fir;
    }

    /// <summary>
    /// Names of the events the engine's own analytics received, in call order, whether or not
    /// Firebase was ready.
    /// </summary>
    static string[] Mirrored() => EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();

    [Fact]
    public void Held_events_and_properties_go_out_once_in_order_after_initialisation()
    {
        FIRhelper.logEvent("before_creation");
        var fir = Make();
        Assert.Empty(FIRhelper.listWaitLog); // held before the helper existed: dropped
        FIRhelper.logEvent("first", new Dictionary<string, object> { ["n"] = 3 });
        FIRhelper.setUserProperty("prop", "vip");
        // The one-character value ends up as the event LogEvent:short in the list below, while the
        // three-character "vip" goes out as SetUserProperty:prop. Neither appears in the engine's
        // copy.
        FIRhelper.setUserProperty("short", "x");
        FIRhelper.logEvent("second");
        // the engine's copy goes at once, ready or not
        Assert.Equal(new[] { "before_creation", "Login", "first", "second" }, Mirrored());
        Assert.Empty(FirebaseAnalytics.Calls.All);

        Host.RunUntil("firebase ready", () => fir.statusInitFir == 1, 20);
        // The extra frames after readiness give the held queue time to drain before the calls are
        // read.
        Host.Step(3);
        var sent = FirebaseAnalytics.Calls.All.Select(c => c.Method + ":" + c.Name).ToArray();
        // the remote-config fetch starts (timed) before the standard login event
        Assert.StartsWith("LogEvent:fir_init_", sent[0], StringComparison.Ordinal);
        // (the fetch's own timing events may land at any frame after it)
        Assert.Equal(new[] { "LogEvent:login", "LogEvent:first", "SetUserProperty:prop", "LogEvent:short", "LogEvent:second" },
            sent[1..].Where(n => !n.StartsWith("LogEvent:fir_", StringComparison.Ordinal)));
        // The parameter was given as the integer 3 and arrives as the text "3".
        Assert.Equal("3", FirebaseAnalytics.Calls.All.Single(c => c.Name == "first").Parameters["n"]);
        Assert.Empty(FIRhelper.listWaitLog);

        // No frame is stepped between this call and the check, so a ready helper must send within
        // the call itself.
        FIRhelper.logEvent("after");
        Assert.Equal("after", FirebaseAnalytics.Calls.All[^1].Name);
        Assert.Equal(new[] { FIRhelper.TopicAll }, FirebaseMessaging.Calls.Of("SubscribeAsync").Select(c => c.Name));
        Assert.Single(FirebaseRemoteConfig.Calls.Of("FetchAsync"));
    }

    [Fact]
    public void Firebase_not_available_keeps_everything_held()
    {
        // The answer must be set before Make, because the helper asks for it while starting.
        FirebaseApp.DependencyAnswer = DependencyStatus.UnavailableMissing;
        var fir = Make();
        FIRhelper.logEvent("a");
        FIRhelper.setUserProperty("p", "value");
        Host.Step(10);
        Assert.Equal(0, fir.statusInitFir);
        // Events and user properties share one queue, with a property's name held in eventName,
        // which is how their relative order is kept.
        Assert.Equal(new[] { "a", "p" }, FIRhelper.listWaitLog.Select(q => q.eventName));
        Assert.Empty(FirebaseAnalytics.Calls.All);
        Assert.Empty(FirebaseRemoteConfig.Calls.Of("FetchAsync"));
        // a session where it never comes holds the latest events only, never without end
        for (int i = 0; i < FIRhelper.MaxHeldLogs + 5; i++) FIRhelper.logEvent("e" + i);
        // Two entries were already held and MaxHeldLogs + 5 were added, so the oldest seven are
        // gone: a, p and e0 to e4. The list now runs from e5 to e(MaxHeldLogs + 4).
        Assert.Equal(FIRhelper.MaxHeldLogs, FIRhelper.listWaitLog.Count);
        Assert.Equal("e" + (FIRhelper.MaxHeldLogs + 4), FIRhelper.listWaitLog[^1].eventName);
    }

    [Fact]
    public void Holding_events_makes_no_garbage_up_to_the_bound_and_past_it()
    {
        FirebaseApp.DependencyAnswer = DependencyStatus.UnavailableMissing;
        Make();
        Host.Step(10);
        // Names and the parameter array are built before the measurement, so their own allocations
        // are not counted.
        var names = Enumerable.Range(0, FIRhelper.MaxHeldLogs + 10).Select(i => "held_" + i).ToArray();
        var ps = new[] { new Parameter("n", "1") };
        // One call beforehand takes the first-use costs out of the measurement; clearing the queue
        // then makes the expected contents exact.
        FIRhelper.logEvent("warm", ps);
        FIRhelper.listWaitLog.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in names) FIRhelper.logEvent(n, ps);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        // Ten more than the bound were logged, so held_0 to held_9 were pushed out.
        Assert.Equal(names[10..], FIRhelper.listWaitLog.Select(q => q.eventName));
        // A held entry keeps the caller's own array. Changing that array before the queue is sent
        // would change the event.
        Assert.All(FIRhelper.listWaitLog, q => Assert.Same(ps, q.memParams));
    }

    [Fact]
    public void Once_ready_the_days_events_go_to_firebase_the_engine_and_attribution_without_garbage()
    {
        MakeReady();
        Host.Step(3);
        var names = new[] { "next_day", "lunch", "end_day", "total_time_play_300" };
        var reports = new[] { "day_completed", "day_2_completed", "guard_trade_completed" };
        foreach (var n in names.Concat(reports)) FIRhelper.logEvent("warm_" + n);
        AppsFlyerHelperScript.logEvent("warm", null);
        // These counts mark where the warm-up calls end, so the slices below hold just the
        // measured ones.
        int fir = FirebaseAnalytics.Calls.All.Length, engine = Mirrored().Length, af = AppsFlyer.Calls.All.Length;

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in names) FIRhelper.logEvent(n);
        foreach (var n in reports) AppsFlyerHelperScript.logEvent(n, null);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal(names, FirebaseAnalytics.Calls.All[fir..].Select(c => c.Name));
        Assert.Equal(names, Mirrored()[engine..]);
        Assert.Equal(reports, AppsFlyer.Calls.All[af..].Select(c => c.Name));
        // The null parameters passed above are recorded as an empty set.
        Assert.All(AppsFlyer.Calls.All[af..], c => Assert.Empty(c.Parameters));
    }

    [Theory]
    [InlineData(0, "fir_init_1")]
    [InlineData(1000, "fir_init_1")]
    [InlineData(1001, "fir_init_2")]
    [InlineData(2500, "fir_init_3")]
    [InlineData(9000, "fir_init_9")]
    [InlineData(9001, "fir_init_10")]
    public void Timing_events_fall_in_one_second_buckets(long dt, string expected)
    {
        // The bucket number is the elapsed time in seconds rounded up, with zero counted as 1:
        // 1000 ms gives 1, 1001 gives 2, 9001 gives 10. No component is created, so the static
        // call works without one.
        FIRhelper.logTime4Firebase("init", dt);
        Assert.Equal(expected, Assert.Single(Mirrored()));
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(102, false)]
    public void Diagnostic_events_go_only_at_the_switch_value(int flag, bool sent)
    {
        MakeReady();
        // Both neighbours of 101 are tried because the rule is equality: 102 sends nothing either,
        // so the switch is not a threshold.
        FIRhelper.flagLog4CheckErr = flag;
        FIRhelper.logEvent4CheckErr("diag");
        Assert.Equal(sent, FirebaseAnalytics.EventNames.Contains("diag"));
    }

    [Theory]
    [InlineData(12, 0)]
    [InlineData(13, 1)]
    public void Notification_permission_is_asked_from_api_level_13(int level, int requests)
    {
        PlatformSettings.SdkInt = level;
        Make();
        Host.Step();
        Assert.Equal(requests, AndroidPermissions.Calls.Of("RequestUserPermission").Length);
    }

    [Fact]
    public void Notification_requests_wait_one_two_then_five_days()
    {
        // WallNow is in milliseconds and the due times are in seconds. They fall on days 0, 1, 3,
        // 5, 10 and 15, so the waits between requests are 1, 2, 2, 5 and 5 days.
        long start = WallNow / 1000;
        // seconds after the first request at which each later one is due
        long[] due = { 0, 86400, 86400 + 172800, 86400 + 2 * 172800, 86400 + 2 * 172800 + 432000, 86400 + 2 * 172800 + 2 * 432000 };
        for (int i = 0; i < due.Length; i++)
        {
            if (i > 0)
            {
                // One second before the due time the total is still i; at the due time it becomes
                // i + 1. Together they pin the exact boundary.
                WallNow = (start + due[i] - 1) * 1000;
                Start();
                Assert.Equal(i, AndroidPermissions.Calls.All.Length);
            }
            WallNow = (start + due[i]) * 1000;
            Start();
            Assert.Equal(i + 1, AndroidPermissions.Calls.All.Length);
        }
        Assert.Equal(6, PlayerPrefs.GetInt("mem_count_req_noti"));

        // Stands for one app launch. The component is destroyed afterwards, so the next launch can
        // learn of earlier requests only from what outlived it, such as the stored count.
        void Start()
        {
            var fir = Make();
            Host.Step();
            EngineObject.DestroyImmediate(fir.gameObject);
        }
    }

    [Fact]
    public void Granted_permission_is_not_asked_again()
    {
        AndroidPermissions.SetGranted(AndroidPermissions.PostNotifications, true);
        Make();
        Host.Step();
        Assert.Empty(AndroidPermissions.Calls.All);
    }

    [Fact]
    public void A_messaging_token_from_a_worker_thread_reaches_state_only_on_the_main_thread()
    {
        // Logging is switched on so that the later checks for absent lines mean something.
        SdkLog.Enabled = true;
        var fir = Make();
        Host.RunUntil("firebase ready", () => fir.statusInitFir == 1, 20);
        // the handler has run on the worker thread and handed its work over
        Assert.True(SpinWait.SpinUntil(() => FirebaseMessaging.Calls.Of("TokenReceived").Length == 1, 5000));
        // No frame may be stepped before this check. The token has already arrived on the worker
        // thread, and the empty gcm_id shows that it is still waiting for the main thread.
        Assert.Equal("", fir.gcm_id);
        Host.Step();
        string token = FirebaseMessaging.MakeToken();
        Assert.Equal(token, fir.gcm_id);
        Assert.Equal(token, PlayerPrefs.GetString("get_gcm_id"));
        // The log mentions that a token came but must not contain the token itself; for messages
        // below, the data key is logged but neither its value nor the sender.
        Assert.Single(LogLines("fir Token: #"));
        Assert.Empty(LogLines(token));

        FirebaseMessaging.SimulateMessage("sender-42", new Dictionary<string, string> { ["promo"] = "secret-value" });
        Assert.True(SpinWait.SpinUntil(() => FirebaseMessaging.Calls.Of("MessageReceived").Length == 1, 5000));
        Assert.Empty(LogLines("fir message data key=promo")); // not before the main thread runs it
        Host.Step();
        Assert.Single(LogLines("fir message data key=promo"));
        Assert.Empty(LogLines("secret-value"));
        Assert.Empty(LogLines("sender-42"));

        // Destroying the helper must detach both static messaging handlers; otherwise they would
        // go on calling into a destroyed component.
        EngineObject.DestroyImmediate(fir.gameObject);
        Assert.False(FirebaseMessaging.HasTokenHandler);
        Assert.False(FirebaseMessaging.HasMessageHandler);
    }

    [Theory]
    [InlineData("cn", true)]
    [InlineData("CN", false)]
    [InlineData("us", false)]
    public void The_country_check_takes_the_ads_away_only_for_cn(string country, bool removed)
    {
        var gh = new GameObject(PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        var ads = AddOrchestrator();
        Make();
        Host.Step();
        // The country is set after the helper's first frame and still takes effect, because the
        // check runs only once CountryCheckDelay has passed. The comparison is case-sensitive:
        // "CN" leaves the ads in place.
        gh.countryCode = country;
        Assert.Same(ads, AdsHelper.Instance);
        Host.RunSeconds(FIRhelper.CountryCheckDelay + 1f);
        Assert.Equal(removed, AdsHelper.Instance is null);
    }

    [Fact]
    public void Api_level_read_failure_gives_zero()
    {
        Assert.Equal(34, FIRhelper.AndroidVersion());
        // The first read gave 34 and this one gives 0, so the level is read anew on each call, and
        // a failing read becomes 0 instead of an exception.
        Rt.Configure(PluginClasses.BuildVersion, "get:SDK_INT").Throws();
        Assert.Equal(0, FIRhelper.AndroidVersion());
        Make();
        Host.Step();
        Assert.Empty(AndroidPermissions.Calls.All); // level 0: no request
    }
}
