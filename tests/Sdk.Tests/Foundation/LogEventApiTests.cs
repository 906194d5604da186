/*
 * Follows log records from the call that makes them to the server, into the queue and its file
 * when delivery fails, and back out after a restart. Server.Responder plays the backend, WallNow
 * and DeviceNow are the two clocks, and Reboot stands for a new session that loads the file again.
 * A record is first posted at once; if that fails it joins listQueueLog and the file, and
 * pushMemLog sends it again. Since posts end in the background, tests wait for a request or a
 * queue length before they look.
 */
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public class LogEventApiTests : NetFixture
{
    static readonly string[] QueryOrder = { "gameid", "deviceid", "version", "platform", "country", "createTime" };

    /// <summary>
    /// Keeps order and JSON kind, so that the number 7 and the text "7" count as different.
    /// Everything is turned into plain values before the document is disposed, as its elements
    /// cannot be read afterwards.
    /// </summary>
    static List<(string Name, JsonValueKind Kind, string Value)> Members(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind, p.Value.ToString())).ToList();
    }

    /// <summary>
    /// An empty queue says nothing about posts still under way that have not failed yet, so use it
    /// where records are known to be queued.
    /// </summary>
    void WaitDrained() => WaitFor("queue drained", () => LogEventApi.Instance.listQueueLog.Count == 0);

    [Theory]
    [InlineData("vn", "ads-1234", "lobby")]
    [InlineData("a&b", "id&x=1#f", "shop&bag")]
    [InlineData("c;d", "id;s;2", "a;s;b")]
    [InlineData("q\"t", "id\"", "say \"hi\"")]
    [InlineData("u s", "id with blank", "two words")]
    [InlineData("việt", "идентификатор", "trận đấu 😀")]
    public void The_decoded_query_and_body_equal_the_record_in_order(string country, string adsId, string where)
    {
        Helper.countryCode = country;
        Helper.AdsIdentify = adsId;
        // The milliseconds are cut, not rounded: 1700000123987 becomes createTime 1700000123.
        WallNow = 1_700_000_123_987;
        LogEventApi.Instance.logLevel(7, "story", TypeDif.Hard, LevelPassStatus.WinAgain, 42, where);
        WaitFor("request", () => Server.Requests.Count == 1);

        var r = Server.Requests[0];
        Assert.Equal("POST", r.Method);
        Assert.Equal("/api/logLevel", r.Path);
        Assert.Equal("application/x-www-form-urlencoded", r.ContentType);
        Assert.Equal(QueryOrder, r.Query.Select(q => q.Key));
        // Compared after decoding, so characters such as "&", "#", ";" and quotation marks in a
        // value must neither split it nor spill into the next parameter.
        Assert.Equal(new[] { "0", adsId, "6", "ANDROID", country, "1700000123" }, r.Query.Select(q => q.Value));
        Assert.Equal(new[]
        {
            ("level", JsonValueKind.Number, "7"), ("mode", JsonValueKind.String, "story"), ("levelDifficulty", JsonValueKind.String, "Hard"),
            ("duration", JsonValueKind.String, "42"), ("passLevelStatus", JsonValueKind.String, "WinAgain"), ("where", JsonValueKind.String, where),
        }, Members(r.FormDecoded));
        WaitDrained();
    }

    [Fact]
    public void A_short_advertising_id_gives_way_to_the_device_id_and_ids_stay_out_of_the_log()
    {
        SdkLog.Enabled = true;
        Helper.AdsIdentify = "ab";
        // The failing reply sends the record through the queueing path as well, so the log is
        // checked for ids there too.
        Server.Responder = _ => new LoopbackReply(500, "");
        LogEventApi.Instance.logLogin();
        WaitFor("record queued", () => LogEventApi.Instance.listQueueLog.Count == 1);
        var r = Assert.Single(Server.Requests);
        // An id of two letters is too short to be used, so the device id takes its place in the
        // query.
        Assert.Equal("dev-5678", r.QueryValue("deviceid"));
        Assert.Equal(new[] { ("country", JsonValueKind.String, "vn") }, Members(r.FormDecoded));
        lock (Log) Assert.DoesNotContain(Log, l => l.Text.Contains("dev-5678") || l.Text.Contains("deviceid"));
    }

    /// <summary>
    /// The status is looked for anywhere in the reply, even nested or with text around it, but its
    /// value must be exactly 1: 10 and 1.5 begin with the same digit and still fail. A 500 fails
    /// whatever its body says.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"status\":1}", true)]
    [InlineData(200, "{\"status\": 1}", true)]
    [InlineData(200, "{\"data\":{\"status\":1}}", true)]
    [InlineData(200, "ok {\"status\":1} done", true)]
    [InlineData(200, "{\"status\":10}", false)]
    [InlineData(200, "{\"status\":1.5}", false)]
    [InlineData(500, "{\"status\":1}", false)]
    [InlineData(200, "", false)]
    public void A_record_counts_as_delivered_only_on_a_2xx_reply_with_status_1(int status, string reply, bool delivered)
    {
        Server.Responder = _ => new LoopbackReply(status, reply);
        LogEventApi.Instance.logResource(3, "source", "gold", 1, "gold", 5, 10, 15, "dig");
        WaitFor("request", () => Server.Requests.Count == 1);
        if (delivered)
        {
            // A failed post would reach the queue only after the request was seen, so the empty
            // queue is checked after settling.
            Settle();
            Assert.Empty(LogEventApi.Instance.listQueueLog);
            Assert.Empty(FileLines());
        }
        else
        {
            WaitFor("record queued", () => LogEventApi.Instance.listQueueLog.Count == 1);
            var line = Assert.Single(FileLines());
            // A stored line is the log id, the number of tries, the address and the body, joined
            // by ";s;". The first failed post leaves the tries at 0.
            Assert.StartsWith(DeviceNow + ";s;0;s;" + Server.BaseUrl + "api/logResource?", line);
        }
    }

    [Theory]
    [InlineData("down")]
    [InlineData("late")]
    [InlineData("wrong")]
    public void Undelivered_records_survive_a_restart_and_are_delivered_once_each_in_order(string fault)
    {
        // One second of patience against a reply delayed by four makes the "late" case time out,
        // even though the reply itself would have been a success.
        LogEventApi.PostTimeoutSeconds = 1;
        if (fault == "down") Server.Dispose();
        else Server.Responder = fault == "late" ? _ => new LoopbackReply(200, "{\"status\":1}", DelayMs: 4000) : _ => LoopbackReply.Ok("{\"status\":0}");

        var api = LogEventApi.Instance;
        api.logLogin();
        api.logLevel(1, "m", TypeDif.Easy, LevelPassStatus.Play, 0, "first");
        api.LogAds(AdsTypeLog.Reward, "revive");
        WaitFor("three records queued", () => api.listQueueLog.Count == 3, seconds: 30);
        // Queued in the order the posts failed.
        var sent = api.listQueueLog.Select(r => r.jsonData).ToArray();
        // The posts may fail in any order, so the paths are sorted for the first check, while the
        // unsorted list is kept as the order expected after the restart.
        var paths = api.listQueueLog.Select(r => new Uri(r.url).AbsolutePath).ToArray();
        Assert.Equal(new[] { "/api/logAd", "/api/logLevel", "/api/login" }, paths.Order(StringComparer.Ordinal));
        Assert.Equal(3, FileLines().Length);

        ServerBack();
        Reboot();
        var again = LogEventApi.Instance;
        // The new instance has the records from the file alone, so equal bodies show that both
        // content and order were saved.
        Assert.Equal(sent, again.listQueueLog.Select(r => r.jsonData));
        again.pushMemLog();
        WaitDrained();
        Settle();
        // Equality covers order and number at once: a record sent twice or out of turn would make
        // the lists differ.
        Assert.Equal(sent, Server.Requests.Select(r => r.FormDecoded));
        Assert.Equal(paths, Server.Requests.Select(r => r.Path));
        Assert.True(File.Exists(LogFile));
        // After the last delivery the file is emptied but not deleted.
        Assert.Equal(0, new FileInfo(LogFile).Length);
    }

    [Fact]
    public void With_the_switch_off_new_records_are_dropped_but_old_ones_are_re_sent()
    {
        // Written before LogEventApi.Instance is first used, because that is when the file is
        // loaded.
        File.WriteAllText(LogFile, DeviceNow + ";s;0;s;" + Server.BaseUrl + "api/logDie?gameid=0;s;{\"old\":1}\n");
        PlayerPrefs.SetInt("mem_flag_log", 0);
        var api = LogEventApi.Instance;
        api.logLogin();
        Settle();
        Assert.Empty(Server.Requests);
        // The one entry is the old record. The new login was neither posted nor queued.
        Assert.Single(api.listQueueLog);

        // The switch governs the making of records, not the sending, so this drain goes out with
        // the flag still at 0.
        api.pushMemLog();
        WaitDrained();
        var r = Assert.Single(Server.Requests);
        Assert.Equal("/api/logDie", r.Path);
        Assert.Equal("{\"old\":1}", r.FormDecoded);
    }

    [Fact]
    public void A_body_with_the_separator_and_a_line_break_survives_a_restart_with_the_same_value()
    {
        Server.Responder = _ => new LoopbackReply(503, "");
        const string where = "a;s;b\nc;d";
        LogEventApi.Instance.logLevel(2, "x;s;y", TypeDif.Normal, LevelPassStatus.Lose, 9, where);
        WaitFor("record queued", () => LogEventApi.Instance.listQueueLog.Count == 1);
        var line = Assert.Single(FileLines());
        // Four parts mean that the ";s;" inside the body was not written as it stands, and the
        // single line means the same for the line break. Otherwise the loader would reject the
        // record.
        Assert.Equal(4, line.Split(";s;").Length);

        Reboot();
        var rec = Assert.Single(LogEventApi.Instance.listQueueLog);
        // The escaping in the file must not change the meaning: once parsed, the values are the
        // ones first given.
        Assert.Contains(("where", JsonValueKind.String, where), Members(rec.jsonData));
        Assert.Contains(("mode", JsonValueKind.String, "x;s;y"), Members(rec.jsonData));
        Server.Responder = _ => LoopbackReply.Ok("{\"status\":1}");
        LogEventApi.Instance.pushMemLog();
        WaitDrained();
        // Takes the last request, as the first one is the post that got the 503.
        Assert.Contains(("where", JsonValueKind.String, where), Members(Server.Requests[^1].FormDecoded));
    }

    [Fact]
    public void Loading_skips_malformed_lines_and_drops_only_much_tried_records_older_than_72_hours()
    {
        // A record is dropped only if it has more than 3 tries and is older than 72 hours. So
        // "3x73" stays for its tries, "4x72" stays because exactly 72 hours is not older, and
        // "4x73" and "9x73" go.
        const long hour = 3_600_000;
        long now = DeviceNow;
        string Line(long id, int tries, string tag) => $"{id};s;{tries};s;/logDie?x=1;s;{{\"t\":\"{tag}\"}}";
        File.WriteAllLines(LogFile, new[]
        {
            Line(now - 71 * hour, 3, "3x71"),
            Line(now - 73 * hour, 3, "3x73"),
            Line(now - 71 * hour, 4, "4x71"),
            Line(now - 72 * hour, 4, "4x72"),
            Line(now - 73 * hour, 4, "4x73"),
            Line(now - 73 * hour, 9, "9x73"),
            "12;s;x;s;/u;s;{}",
            "ab;s;0;s;/u;s;{}",
            "1;s;0;s;/u;s;{};s;extra",
            "1;s;0;s;/u",
            "",
        });
        // The malformed lines have a text where a number belongs, five or three parts in place of
        // four, or nothing at all. They are skipped without stopping the load.
        var tags = LogEventApi.Instance.listQueueLog.Select(r => Members(r.jsonData)[0].Value);
        Assert.Equal(new[] { "3x71", "3x73", "4x71", "4x72" }, tags);
    }

    [Fact]
    public void Two_drains_asked_together_post_each_record_once()
    {
        File.WriteAllLines(LogFile, new[]
        {
            DeviceNow + ";s;0;s;" + Server.BaseUrl + "api/logDie?n=1;s;{\"n\":1}",
            DeviceNow + ";s;0;s;" + Server.BaseUrl + "api/logDie?n=2;s;{\"n\":2}",
        });
        var api = LogEventApi.Instance;
        api.pushMemLog();
        // Asked for while the first drain is still at work; it must not start over from the same
        // records, which would post them twice.
        api.pushMemLog();
        WaitDrained();
        Settle();
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}" }, Server.Requests.Select(r => r.FormDecoded));
    }

    [Fact]
    public void The_ad_count_runs_on_across_sessions()
    {
        LogEventApi.Instance.LogAds(AdsTypeLog.Interstitial, "full_splash");
        WaitFor("first", () => Server.Requests.Count == 1);
        // The restart separates the two ads, so the second can only count as 2 if the counter is
        // kept in the preferences.
        Reboot();
        LogEventApi.Instance.LogAds(AdsTypeLog.Reward, "revive");
        WaitFor("second", () => Server.Requests.Count == 2);
        Assert.Equal(new[]
        {
            ("level", JsonValueKind.Number, "1"), ("typeAd", JsonValueKind.String, "Interstitial"),
            ("where", JsonValueKind.String, "full_splash"), ("count", JsonValueKind.Number, "1"),
        }, Members(Server.Requests[0].FormDecoded));
        Assert.Equal("2", Members(Server.Requests[1].FormDecoded)[3].Value);
        // The stored value is the number for the next ad: after the counts 1 and 2 it stands at 3.
        Assert.Equal(3, PlayerPrefs.GetInt("gameResCountAds"));
    }

    [Fact]
    public void CreateTime_is_in_seconds_and_the_queued_logId_in_milliseconds()
    {
        // The two clocks are set apart, so mixing them up would show: createTime takes WallNow in
        // whole seconds, 1700000000, and logId takes DeviceNow unchanged.
        WallNow = 1_700_000_000_999;
        DeviceNow = 1_700_025_200_456;
        Server.Responder = _ => new LoopbackReply(404, "");
        LogEventApi.Instance.logSessionMode(4, "arena", 1000, 2000, 1);
        WaitFor("record queued", () => LogEventApi.Instance.listQueueLog.Count == 1);
        var rec = LogEventApi.Instance.listQueueLog[0];
        Assert.Equal(DeviceNow, rec.logId);
        Assert.Equal("1700000000", LoopbackServer.ParseQuery(new Uri(rec.url).Query).Single(q => q.Key == "createTime").Value);
        Assert.Equal("{\"level\":4,\"mode\":\"arena\",\"startTime\":1000,\"endTime\":2000,\"duration\":1}", rec.jsonData);
    }

    [Fact]
    public void A_crash_mid_write_leaves_a_loadable_file()
    {
        // Crash between the temporary write and the replace: the old file and a stray temporary one.
        File.WriteAllText(LogFile, "5;s;1;s;/logDie?a=1;s;{\"k\":1}\n");
        File.WriteAllText(Path.Combine(DataDir, ".log.dat.77.deadbeef.tmp"), "5;s;2;s;/logDie?a=1;s;{\"k\"");
        // The stray temporary file is not read: it names 2 tries and a cut body, while the single
        // record loaded is the whole one from the log file.
        Assert.Equal("{\"k\":1}", Assert.Single(LogEventApi.Instance.listQueueLog).jsonData);

        // Crash in the middle of an append: the cut line is lost, the next record is not.
        File.AppendAllText(LogFile, "6;s;0;s;/logD");
        Server.Responder = _ => new LoopbackReply(500, "");
        LogEventApi.Instance.logLogin();
        WaitFor("record queued", () => LogEventApi.Instance.listQueueLog.Count == 2);
        Reboot();
        Assert.Equal(new[] { "{\"k\":1}", "{\"country\":\"vn\"}" }, LogEventApi.Instance.listQueueLog.Select(r => r.jsonData));
    }

    [Fact]
    public void The_queue_keeps_the_newest_thousand_and_the_file_is_owner_only()
    {
        // Fills the queue right up to its limit, numbered from 0, so that one more record forces
        // one out.
        File.WriteAllLines(LogFile, Enumerable.Range(0, LogEventApi.MaxQueued).Select(i => $"{DeviceNow};s;0;s;/logDie?i={i};s;{{\"i\":{i}}}"));
        Server.Responder = _ => new LoopbackReply(500, "");
        var api = LogEventApi.Instance;
        api.logLogin();
        // The length is the same before and after, so the wait looks at the last record to see
        // that the new one has come in.
        WaitFor("new record queued", () => api.listQueueLog.Count > 0 && api.listQueueLog[^1].jsonData.Contains("country"));
        Assert.Equal(LogEventApi.MaxQueued, api.listQueueLog.Count);
        // Record 0 was the oldest and is gone; the queue now begins with record 1, and the file
        // holds the same number of lines.
        Assert.Equal("{\"i\":1}", api.listQueueLog[0].jsonData);
        Assert.Equal(LogEventApi.MaxQueued, FileLines().Length);
        // Unix file modes do not exist on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogFile));
    }

    [Fact]
    public void Records_made_without_an_endpoint_wait_and_go_once_one_is_configured()
    {
        AppConfig.urlLogEvent = "";
        SdkLog.Enabled = true;
        var api = LogEventApi.Instance;
        api.logLogin();
        // With no endpoint there is nothing to post to, so the record is queued at once and no
        // wait is needed.
        var rec = Assert.Single(api.listQueueLog);
        // The address is stored without a base. That lets an endpoint configured later be put in
        // front when the record is sent.
        Assert.StartsWith("/login?gameid=0&", rec.url);
        api.pushMemLog();
        Settle();
        // A drain without an endpoint must not count as a try, or waiting records would move
        // towards being dropped without ever having been sent.
        Assert.Equal(0, rec.tryCount);
        Assert.Empty(Server.Requests);

        // A stored base that is not https gives way to the built-in endpoint.
        PlayerPrefs.SetString("mem_url_log", "http://backend.example/api");
        AppConfig.urlLogEvent = Server.BaseUrl + "api";
        api.pushMemLog();
        WaitDrained();
        // The stored "/login" was joined to the base ending in "api", which gives "/api/login".
        Assert.Equal("/api/login", Assert.Single(Server.Requests).Path);
        Assert.Single(LogLines("not an https address"));
    }
}
