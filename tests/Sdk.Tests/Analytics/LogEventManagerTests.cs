/*
 * Checks LogEventManager's sessions, day counters, A/B label, sequence numbers, log record,
 * duplicate filter and internet probe, along with the small preference and counter classes beside
 * it. Tests set WallNow first, since the manager takes its install day and session from the clock
 * when it starts, then create the component and step one frame. Later clock moves, pause and focus
 * signals drive the session and day rules. Much of the state sits in static members and
 * PlayerPrefs, so the probe tests put their static settings back in a finally block.
 */
using System.Net;
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Sdk.Analytics;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public sealed class LogEventManagerTests : SdkFixture
{
    /// <summary>
    /// A day in milliseconds, the unit of WallNow.
    /// </summary>
    static readonly long Day = 86400000;

    LogEventManager Make()
    {
        var m = new GameObject("SDK").AddComponent<LogEventManager>();
        Host.Step();
        return m;
    }

    static long Utc(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) => new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void First_start_ever()
    {
        WallNow = Utc(2026, 5, 4, 12);
        var m = Make();
        Assert.Same(m, LogEventManager.Instance);
        Assert.True(m.isFirstOpen);
        Assert.Equal(0, LogEventManager.ActiveDay);
        Assert.Equal(0, LogEventManager.RetentionDay);
        Assert.Equal(20260504, LogEventManager.InstallDay);
        Assert.Equal(1, LogEventManager.SessionNumber);
        // 36 characters is the length of a GUID written with hyphens. The session id is this user
        // id, a colon and the start time in milliseconds.
        Assert.Equal(36, LogEventManager.User_ID.Length);
        Assert.Equal(LogEventManager.User_ID + ":" + WallNow, LogEventManager.SessionID);

        WallNow += 3 * Day + 5;
        // No frame has run since the clock moved, so the retention day is worked out from the
        // clock at the moment it is read, while the install day stays fixed.
        Assert.Equal(3, LogEventManager.RetentionDay);
        Assert.Equal(20260504, LogEventManager.InstallDay);
    }

    [Fact]
    public void The_manager_is_found_never_made()
    {
        // Reading Instance must not create the component as a side effect; the search on the next
        // line confirms that none appeared.
        Assert.Null(LogEventManager.Instance);
        Assert.Null(EngineObject.FindObjectOfType<LogEventManager>());
    }

    [Theory]
    [InlineData(1800000, false)]
    [InlineData(1800001, true)]
    public void A_resume_after_more_than_30_minutes_starts_a_new_session(long away, bool newSession)
    {
        Make();
        string id = LogEventManager.SessionID;
        World.Current.SendPause(true);
        // The time passes only between pause and resume, so it is the length of the absence that
        // decides. Exactly 1800000 ms keeps the session; one millisecond more replaces the id and
        // raises the session number.
        WallNow += away;
        World.Current.SendPause(false);
        Assert.Equal(newSession, id != LogEventManager.SessionID);
        Assert.Equal(newSession ? 2 : 1, LogEventManager.SessionNumber);
    }

    [Fact]
    public void Crossing_utc_midnight_while_playing_counts_one_day_within_ten_seconds()
    {
        WallNow = Utc(2026, 5, 4, 23, 59, 58);
        Make();
        Assert.Equal(0, LogEventManager.ActiveDay);
        WallNow = Utc(2026, 5, 5, 0, 0, 1);
        // The extra tenth of a second carries the run just past the periodic check, which is what
        // notices the new date.
        Host.RunSeconds(LogEventManager.DayCheckSeconds + 0.1f);
        Assert.Equal(1, LogEventManager.ActiveDay);
        // Three more checks on the same date must add nothing: the count follows changes of date,
        // not the number of checks.
        Host.RunSeconds(3 * LogEventManager.DayCheckSeconds);
        Assert.Equal(1, LogEventManager.ActiveDay);
    }

    [Fact]
    public void Focus_changes_stop_and_restart_one_day_check()
    {
        WallNow = Utc(2026, 5, 4, 23, 59, 58);
        Make();
        World.Current.SendFocus(false);
        WallNow = Utc(2026, 5, 5, 0, 0, 1);
        // Midnight passes without focus, and two full check periods go by. A check still running
        // would have counted the day.
        Host.RunSeconds(2 * LogEventManager.DayCheckSeconds);
        Assert.Equal(0, LogEventManager.ActiveDay); // stopped while away
        World.Current.SendFocus(true);
        World.Current.SendFocus(true); // a second start replaces the first
        Host.RunSeconds(LogEventManager.DayCheckSeconds + 0.1f);
        Assert.Equal(1, LogEventManager.ActiveDay);
    }

    [Theory]
    [InlineData("[\"a\",\"b\"]", "", "default", "default")]
    [InlineData("[\"a\",\"b\"]", "x", "default", "x")]
    [InlineData("[\"a\",\"b\"]", "x", "y", "x,y")]
    [InlineData("[\"b\",\"a\"]", "x", "y", "y,x")]
    [InlineData("{\"a\":1}", "x", "y", "default")]
    [InlineData("[1,2]", "x", "y", "default")]
    public void Ab_test_label(string keys, string a, string b, string label)
    {
        // Values are looked up under the key with the prefix abt_. The label joins them in the
        // order of the key list, leaving out empty values and the word default, so "x" and
        // "default" give "x". With nothing left, or a list that is not an array of strings, the
        // label is "default".
        PlayerPrefs.SetString("abt_a", a);
        PlayerPrefs.SetString("abt_b", b);
        // A decoy under the bare key name, which would appear in the label if the prefix were
        // dropped.
        PlayerPrefs.SetString("a", "bare-name-not-read");
        LogEventManager.SetABTestKey(keys);
        Assert.Equal(label, LogEventManager.GetLogABTest());
    }

    [Fact]
    public void A_bad_key_list_keeps_the_stored_text_and_an_empty_one_changes_nothing()
    {
        LogEventManager.SetABTestKey("[\"a\"]");
        PlayerPrefs.SetString("abt_a", "v1");
        LogEventManager.SetABTestKey("");
        Assert.Equal("v1", LogEventManager.GetLogABTest());
        LogEventManager.SetABTestKey("not json");
        // After unreadable input the label falls back to "default" although abt_a still holds v1,
        // while the stored key text remains the last good one.
        Assert.Equal("default", LogEventManager.GetLogABTest());
        Assert.Equal("[\"a\"]", LogEventManager.CF_LogABTestKey);
    }

    [Theory]
    [InlineData(-1, 1, 2, 3)]
    [InlineData(41, 41, 42, 43)]
    [InlineData(2147483644, 2147483644, 2147483645, 1)]
    [InlineData(2147483645, 2147483645, 1, 2)]
    public void Sequence_numbers(int stored, int first, int second, int next)
    {
        // A stored value is the next number to hand out: 41 gives 41, then 42, and leaves 43. A
        // negative case stores nothing and starts at 1. The last number used is 2147483645, two
        // below the int maximum, after which counting restarts at 1, so it cannot overflow.
        if (stored >= 0) PlayerPrefs.SetInt("logsequenceid", stored);
        Assert.Equal(first, LogEventManager.NextLogSequenceID());
        Assert.Equal(second, LogEventManager.NextLogSequenceID());
        Assert.Equal(next, PlayerPrefs.GetInt("logsequenceid"));
    }

    [Fact]
    public void The_record_holds_its_members_in_order_after_the_given_ones()
    {
        WallNow = Utc(2026, 5, 7, 8, 30); // a Thursday
        Make();
        // The caller's members go in first and win: the given user_id keeps both its value and its
        // leading place, and the manager does not overwrite it with its own.
        var rec = LogEventManager.BuildObjectLog("shop_open", new Dictionary<string, object?> { ["user_id"] = "given", ["extra"] = 5 },
            new Dictionary<string, object?> { ["item"] = "lamp" });
        Assert.Equal(new[]
        {
            "user_id", "extra", "eventData", "eventName", "sequenceId", "_ts", "timestamp", "app_name", "app_version", "language", "country",
            "device_info", "event_date", "session_number", "session_id", "install_day", "retention_day", "active_day", "local_hour",
            "local_weekday", "allow_tracking", "connection_type", "media_source", "campaign", "af_adset", "af_ad", "af_ad_id", "ab_test",
            "current_level", "platform",
        }, rec.log.Keys);
        Assert.Equal("given", rec.log["user_id"]);
        Assert.Equal(20260507, rec.log["event_date"]);
        // The number is one above .NET's DayOfWeek, where Thursday is 4.
        Assert.Equal("5 - Thursday", rec.log["local_weekday"]);
        Assert.Equal(6, ((string)rec.log["device_info"]!).Split(',').Length);

        // The record in memory keeps media_source as a key, but writing it as JSON leaves out
        // members without a value. The two name lists therefore differ, and readers of the JSON
        // must expect missing members.
        using var doc = JsonDocument.Parse(LogEventManager.ToDataBucket(rec));
        var written = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.DoesNotContain("media_source", written); // no SDK root: nothing to write
        Assert.Equal("lamp", doc.RootElement.GetProperty("eventData").GetProperty("item").GetString());
    }

    [Fact]
    public void Duplicates_ignore_sequence_and_time_and_only_the_last_record_is_remembered()
    {
        var m = Make();
        // Only eventName and v count towards the comparison. The sequence number and both times
        // are ignored, and the empty text, the null and the -1 are dropped, as the JSON hashed
        // below shows.
        Analytics.ObjectLog Rec(int seq, long ts, string v) => new() { log = new() { ["eventName"] = "e", ["sequenceId"] = seq, ["_ts"] = ts, ["balance_hearttime"] = ts, ["v"] = v, ["empty"] = "", ["none"] = null, ["d"] = -1d } };
        Assert.False(m.IsDuplicate(Rec(1, 100, "a")));
        // IsDuplicate also remembers the record it is given, so each result depends on the call
        // before it and these lines cannot be reordered.
        Assert.True(m.IsDuplicate(Rec(2, 200, "a")));
        Assert.False(m.IsDuplicate(Rec(3, 300, "b")));
        Assert.False(m.IsDuplicate(Rec(4, 400, "a"))); // "a" was forgotten when "b" came
        Assert.Equal(LogEventManager.GetMD5Hash("{\"eventName\":\"e\",\"v\":\"a\"}"), LogEventManager.GetHash(Rec(9, 9, "a")));
        // The well-known MD5 test value for "abc", which also fixes the output as lowercase
        // hexadecimal.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", LogEventManager.GetMD5Hash("abc"));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "offline")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "mobile_data")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "wifi")]
    [InlineData((NetworkReachability)7, "unknown")]
    public void Connection_types(NetworkReachability r, string name)
    {
        // The last case casts 7, which has no named connection type here, to show that an
        // unexpected value gives "unknown" and does not throw.
        SystemInfo.ReachabilityOverride = r;
        Assert.Equal(name, LogEventManager.GetConnectionType());
    }

    [Theory]
    [InlineData(200, false, true)]
    [InlineData(500, false, false)]
    [InlineData(200, true, false)]
    public void The_probe_against_a_loopback_server(int status, bool noAnswer, bool expected)
    {
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(status, "<html>Success</html>", NoAnswer: noAnswer) };
        AppConfig.urlProbeHost = server.BaseUrl;
        // The short timeout lets the case where the server does not answer finish quickly; that
        // case must report false through the callback.
        LogEventManager.ProbeTimeoutSeconds = 1;
        try
        {
            bool? result = null;
            LogEventManager.CheckInternetConnection(ok => result = ok);
            // The reply comes over a real socket while frames are simulated, so the short sleep
            // gives it real time to arrive between frames.
            Host.RunUntil("probe answer", () => { if (result is null) Thread.Sleep(2); return result is not null; }, 3000);
            Assert.Equal(expected, result);
            // Exactly one request is expected, so a 500 or a missing answer is not tried again.
            Assert.Equal(LogEventManager.ProbePath, Assert.Single(server.Requests).Path);
        }
        finally
        {
            // These are static settings that would otherwise carry over into later tests.
            LogEventManager.ProbeTimeoutSeconds = 10;
            AppConfig.urlProbeHost = "https://captive.apple.com";
        }
    }

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("not a url")]
    public void The_probe_refuses_plain_http_off_this_machine(string host)
    {
        AppConfig.urlProbeHost = host;
        try
        {
            // The ftp case names this machine and is still refused, so a local host alone is not
            // enough: the scheme counts too.
            Assert.Null(LogEventManager.ProbeUri());
            bool? result = null;
            LogEventManager.CheckInternetConnection(ok => result = ok);
            // No frame is run before this check, so a refused address must call back with false
            // inside the call. A callback that never came would leave null, which fails here.
            Assert.False(result);
        }
        finally { AppConfig.urlProbeHost = "https://captive.apple.com"; }
    }

    [Fact]
    public void Preference_wrappers()
    {
        LogPrefs.SetBool("flag", true);
        Assert.True(LogPrefs.GetBool("flag", false));
        PlayerPrefs.SetInt("flag", 2);
        // The stored 2 reads as false even though the default is true: the default serves only for
        // a missing key, and a nonzero number is not enough to mean true.
        Assert.False(LogPrefs.GetBool("flag", true));
        Assert.True(LogPrefs.GetBool("absent", true));
        Assert.Same(PlayerPrefsBase.Instance, PlayerPrefsBase.Instance);
        Assert.Equal("k", PlayerPrefsBase.Instance.getKey("k"));
        PlayerPrefsBase.Instance.setFloat("f", 1.5f);
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("f"));
    }

    [Fact]
    public void Counters_read_through_to_the_store_and_the_hook_accepts_calls_without_a_component()
    {
        AdjustHelper.LogEvent(AdjustEventName.LevelPass); // nothing registered: quiet
        Assert.False(AdjustHelper.IsEditor());
        var c = AnalyticCommonParam.Instance();
        c.countShowAdsFull = 7;
        // The total read after the restart is 40, so this amount feeds totalSpendMoney.
        c.spendMoneyBuyGun = 40;
        Assert.Equal(7, PlayerPrefs.GetInt("analy_pr_countShowAdsFull"));
        PlayerPrefs.Save();
        // The counters are saved first and then fetched through Instance() again, so the values
        // checked come from the store and not from the object held in c.
        Restart();
        Assert.Equal(7, AnalyticCommonParam.Instance().countShowAdsFull);
        Assert.Equal(40, AnalyticCommonParam.Instance().totalSpendMoney);
        Assert.Equal("AdsFull", new GameObject("a").AddComponent<AdjustHelper>().listEvent[0].name);
    }
}
