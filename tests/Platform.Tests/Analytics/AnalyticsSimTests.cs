/*
 * Tests the simulated analytics, attribution and messaging services, which talk to no network. An
 * event sent through any of the three sinks goes two ways: into that service's in-memory
 * SimCallLog and, as one tab-separated line, into the AnalyticsLog file. The tests compare both,
 * along with masking, rotation, allocation and the callbacks that wait for a host step. Logs,
 * clock and settings are static, so the tests clear the records they count and the class gives
 * each test its own data folder.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Tests;
using Xunit;

namespace TunnelRun.Platform.Tests;

public sealed class AnalyticsSimTests : IDisposable
{
    readonly TempFolder _dir = new("anl");
    readonly HeadlessHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one. The fixed clock
    /// lets whole log lines be compared, time included.
    /// </summary>
    public AnalyticsSimTests()
    {
        _host = new HeadlessHost(dataDir: _dir.Path);
        AnalyticsLog.Clock = () => new DateTime(2026, 5, 4, 10, 0, 0, DateTimeKind.Utc);
    }

    public void Dispose()
    {
        // The host goes first and the folder last, so the folder is removed only after the host
        // that was using it is gone.
        _host.Dispose();
        PlatformSettings.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void Each_event_is_one_line_with_time_sink_name_and_json_parameters()
    {
        FirebaseAnalytics.LogEvent("shop", new Parameter("item", "lamp \"big\""), new Parameter("price", 2.5));
        EngineAnalytics.CustomEvent("Login", new Dictionary<string, object> { ["Login"] = 1 });
        AppsFlyer.sendEvent("af_level_achieved", null);
        var lines = File.ReadAllLines(AnalyticsLog.FilePath);
        Assert.Equal(new[]
        {
            "2026-05-04T10:00:00.000Z\tfirebase\tshop\t{\"item\":\"lamp \\u0022big\\u0022\",\"price\":\"2.5\"}",
            "2026-05-04T10:00:00.000Z\tengine\tLogin\t{\"Login\":\"1\"}",
            "2026-05-04T10:00:00.000Z\tappsflyer\taf_level_achieved\t{}",
        }, lines);
        Assert.Equal(lines, AnalyticsLog.Latest(10));
    }

    /// <summary>
    /// A masked id keeps its last four characters, so one ending in 1000000003 shows as ****0003.
    /// With only three characters nothing is kept, since that would show the whole id. The
    /// ad_format row proves that a key starting with "ad" is not enough to mask its value.
    /// </summary>
    [Theory]
    [InlineData("ad_unit_name", "ca-app-pub-0000000000000000/1000000003", "****0003")]
    [InlineData("ad_unit", "fu0000000000001b", "****001b")]
    [InlineData("adUnitId", "abc", "****")]
    [InlineData("ad_format", "banner", "banner")]
    public void Ad_unit_ids_reach_the_sink_whole_and_the_log_file_masked(string key, string value, string logged)
    {
        FirebaseAnalytics.Calls.Clear();
        FirebaseAnalytics.LogEvent("ad_impression", new Parameter(key, value));
        Assert.Equal(value, FirebaseAnalytics.Calls.Of("LogEvent").Single().Parameters[key]);
        var line = File.ReadAllLines(AnalyticsLog.FilePath).Single();
        Assert.EndsWith("\tad_impression\t{\"" + key + "\":\"" + logged + "\"}", line);
        // The unmasked row is skipped because its line rightly contains the value.
        if (logged != value) Assert.DoesNotContain(value, line);
    }

    [Fact]
    public void Events_without_parameters_keep_their_lines_and_records()
    {
        // The records are static and may hold calls from earlier tests; the exact lists below need
        // them empty.
        FirebaseAnalytics.Calls.Clear();
        EngineAnalytics.Reset();
        FirebaseAnalytics.LogEvent("total_time_play_300");
        FirebaseAnalytics.LogEvent("shop", Array.Empty<Parameter>());
        EngineAnalytics.CustomEvent("total_time_play_300");
        EngineAnalytics.CustomEvent("open_shop", new Dictionary<string, object>());
        Assert.Equal(new[]
        {
            "2026-05-04T10:00:00.000Z\tfirebase\ttotal_time_play_300\t{}",
            "2026-05-04T10:00:00.000Z\tfirebase\tshop\t{}",
            "2026-05-04T10:00:00.000Z\tengine\ttotal_time_play_300\t{}",
            "2026-05-04T10:00:00.000Z\tengine\topen_shop\t{}",
        }, File.ReadAllLines(AnalyticsLog.FilePath));
        var calls = FirebaseAnalytics.Calls.All.Concat(EngineAnalytics.Calls.All).ToArray();
        Assert.Equal(new[] { "total_time_play_300", "shop", "total_time_play_300", "open_shop" }, calls.Select(c => c.Name));
        Assert.All(calls, c => Assert.Empty(c.Parameters));
        // the shared empty record cannot be changed through its interface
        Assert.IsNotType<Dictionary<string, string>>(calls[0].Parameters);
    }

    /// <summary>
    /// The logs are given as functions, so they are looked up when the test runs rather than when
    /// the rows are made. AppsFlyer appears twice because a null map and an empty one must both
    /// cost nothing.
    /// </summary>
    public static TheoryData<string, Action<string>, Func<SimCallLog>> PlainSends => new()
    {
        { "firebase", n => FirebaseAnalytics.LogEvent(n), () => FirebaseAnalytics.Calls },
        { "engine", n => EngineAnalytics.CustomEvent(n), () => EngineAnalytics.Calls },
        { "appsflyer", n => AppsFlyer.sendEvent(n, null), () => AppsFlyer.Calls },
        { "appsflyer", n => AppsFlyer.sendEvent(n, s_noValues), () => AppsFlyer.Calls },
    };
    /// <summary>
    /// Made once, because a dictionary created inside the lambda would count as garbage in the
    /// measured loop.
    /// </summary>
    static readonly Dictionary<string, string> s_noValues = new();

    // the day's reports: sent on the game's frames, which make no garbage
    [Theory]
    [MemberData(nameof(PlainSends))]
    public void An_event_without_parameters_is_logged_and_recorded_without_garbage(string sink, Action<string> send, Func<SimCallLog> calls)
    {
        // The names are joined before measuring starts, since building strings allocates.
        var names = Enumerable.Range(0, 80).Select(i => "total_time_play_" + i).ToArray();
        // The first send takes the one-time costs, such as compiling the methods. Its record is
        // cleared next, but its line stays in the file.
        send("warm");
        calls().Clear();
        // The counter covers this thread only, so work on other threads cannot disturb the result,
        // nor would garbage made there be noticed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in names) send(n);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal(names, calls().All.Select(c => c.Name));
        Assert.All(calls().All, c => Assert.Empty(c.Parameters));
        var lines = File.ReadAllLines(AnalyticsLog.FilePath);
        // Skips the line of the warm-up send.
        Assert.Equal(names.Select(n => "2026-05-04T10:00:00.000Z\t" + sink + "\t" + n + "\t{}"), lines[1..]);
        Assert.Equal(lines[^10..], AnalyticsLog.Latest(10));
    }

    [Fact]
    public void A_services_record_keeps_its_latest_calls_in_order_and_no_more()
    {
        var log = new SimCallLog();
        // Five more than the log holds, so e0 to e4 must drop out and e5 becomes the oldest kept.
        var names = Enumerable.Range(0, SimCallLog.Kept + 5).Select(i => "e" + i).ToArray();
        foreach (var n in names) log.Add("m", n);
        var kept = log.All;
        Assert.Equal(SimCallLog.Kept, kept.Length);
        Assert.Equal(names[5..], kept.Select(c => c.Name));
        // the count of calls goes on past what is kept
        Assert.Equal(SimCallLog.Kept + 5, log.Added);
        // Clearing resets the running count as well as the kept calls, so the next call is number
        // 1.
        log.Clear();
        log.Add("m", "after");
        Assert.Equal(new[] { "after" }, log.All.Select(c => c.Name));
        Assert.Equal(1, log.Added);
    }

    [Fact]
    public void The_log_follows_a_new_data_folder_and_stamps_whole_milliseconds()
    {
        using var other = new TempFolder("anl2");
        // One millisecond has 10,000 ticks, so this time is a single tick short of the new year.
        // Rounding would stamp the next year; the line must show 58.999.
        AnalyticsLog.Clock = () => new DateTime(2026, 12, 31, 23, 59, 58, 999, DateTimeKind.Utc).AddTicks(9999);
        EngineAnalytics.CustomEvent("here");
        AppPaths.SetPersistentDataPath(other.Path);
        EngineAnalytics.CustomEvent("there");
        Assert.Equal(new[] { "2026-12-31T23:59:58.999Z\tengine\tthere\t{}" }, File.ReadAllLines(Path.Combine(other.Path, AnalyticsLog.FileName)));
        // The text after "engine" is a tab followed by "here", the name of the first event. It
        // stays in the old folder, as the log does not carry earlier lines along.
        Assert.Equal(new[] { "2026-12-31T23:59:58.999Z\tengine\there\t{}" }, File.ReadAllLines(Path.Combine(_dir.Path, AnalyticsLog.FileName)));
    }

    [Fact]
    public void The_log_is_rotated_at_one_megabyte()
    {
        string big = new('x', 4000);
        // 300 lines of a little over 4,000 characters come to about 1.2 million bytes, more than
        // one file may hold.
        for (int i = 0; i < 300; i++) EngineAnalytics.CustomEvent("e" + i, new Dictionary<string, object> { ["v"] = big });
        Assert.True(File.Exists(AnalyticsLog.FilePath + ".1"));
        Assert.True(new FileInfo(AnalyticsLog.FilePath).Length <= AnalyticsLog.MaxBytes);
        // The rotated file must also be within the limit, so the switch has to come before the
        // line that would cross it, not after.
        Assert.True(new FileInfo(AnalyticsLog.FilePath + ".1").Length <= AnalyticsLog.MaxBytes);
        Assert.StartsWith("2026-05-04T10:00:00.000Z\tengine\te299\t", File.ReadAllLines(AnalyticsLog.FilePath)[^1]);
    }

    /// <summary>
    /// Values become text: true stays lower case and null becomes an empty string. An array or
    /// broken text gives an empty map instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"media_source\":\"fb\",\"is_first_launch\":true,\"n\":null}", "media_source=fb;is_first_launch=true;n=")]
    [InlineData("[1]", "")]
    [InlineData("not json", "")]
    public void Callback_text_is_read_into_a_map_in_order(string text, string expected)
    {
        var d = AppsFlyer.CallbackStringToDictionary(text);
        Assert.Equal(expected, string.Join(";", d.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void The_dependency_check_answers_on_the_main_thread_and_can_fail()
    {
        var seen = new List<DependencyStatus>();
        FirebaseApp.CheckAndFixDependenciesAsync(seen.Add);
        // The answer is never given inside the call itself; it waits for the next host step.
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal(new[] { DependencyStatus.Available }, seen);
        FirebaseApp.DependencyAnswer = DependencyStatus.UnavailableUpdating;
        FirebaseApp.CheckAndFixDependenciesAsync(seen.Add);
        _host.Step();
        Assert.Equal(DependencyStatus.UnavailableUpdating, seen[^1]);
    }

    [Fact]
    public void Conversion_data_comes_after_start_on_the_main_thread_and_can_fail()
    {
        var l = new Listener();
        AppsFlyer.initSDK("k", "app", l);
        Assert.Equal("1", AppsFlyer.Calls.Of("initSDK")[0].Parameters["devKeyLength"]); // the key itself is not kept
        Assert.Empty(l.Calls);
        AppsFlyer.ConversionFailure = "no network";
        AppsFlyer.startSDK();
        // The answer may take some real time, so the loop steps the host and sleeps a millisecond
        // between tries. It stops at the first callback, and after 2000 rounds the assertion below
        // fails instead of the test hanging.
        for (int i = 0; i < 2000 && l.Calls.Count == 0; i++) { _host.Step(); if (l.Calls.Count == 0) Thread.Sleep(1); }
        Assert.Equal(new[] { "fail:no network" }, l.Calls);
        // The test steps the host on its own thread, so a callback delivered by a step carries
        // this thread's id.
        Assert.Equal(Environment.CurrentManagedThreadId, l.ThreadId);
    }

    [Fact]
    public void Tokens_are_made_from_the_seed()
    {
        FirebaseMessaging.Seed = 3;
        string a = FirebaseMessaging.MakeToken();
        // A second call with the same seed must repeat the token, so making one does not use the
        // seed up.
        Assert.Equal(a, FirebaseMessaging.MakeToken());
        FirebaseMessaging.Seed = 4;
        Assert.NotEqual(a, FirebaseMessaging.MakeToken());
    }

    /// <summary>
    /// Notes each conversion result with a prefix and the thread it arrived on. The attribution
    /// callbacks are left empty because no test here reads them.
    /// </summary>
    sealed class Listener : IAppsFlyerConversionData
    {
        public readonly List<string> Calls = new();
        public int ThreadId;
        public void onConversionDataSuccess(string conversionData) { Calls.Add("ok:" + conversionData); ThreadId = Environment.CurrentManagedThreadId; }
        public void onConversionDataFail(string error) { Calls.Add("fail:" + error); ThreadId = Environment.CurrentManagedThreadId; }
        public void onAppOpenAttribution(string attributionData) { }
        public void onAppOpenAttributionFailure(string error) { }
    }
}
