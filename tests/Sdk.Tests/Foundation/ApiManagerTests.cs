/*
 * Checks ApiManager and the typed API base class against a loopback server. A test sets
 * Server.Responder, starts a request and waits for its callback, which arrives later while WaitFor
 * runs; then it compares the answer with what the server recorded. Done keeps the latest answer in
 * Result, so Result has to be set back to null before a second request in the same test. The cache
 * and time tests also change global settings such as the reachability override and the time
 * server.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public class ApiManagerTests : NetFixture
{
    ApiManager Api => ApiManager.Instance!;

    (bool Ok, string Text)? Result;
    void Done(bool ok, string text) => Result = (ok, text);

    /// <summary>
    /// Returns at once if Result still holds an earlier answer.
    /// </summary>
    void WaitResult() => WaitFor("callback", () => Result is not null);

    [Theory]
    [InlineData("none")]
    [InlineData("text")]
    [InlineData("bytes")]
    [InlineData("multipart")]
    public void Each_post_form_sends_its_body_and_content_type(string kind)
    {
        Server.Responder = _ => LoopbackReply.Ok("fine");
        var url = Server.BaseUrl + "p";
        switch (kind)
        {
            case "none": Api.postRequest(url, Done); break;
            // The text holds "&" and "=", which would split a form body if sent raw, and a
            // character outside ASCII. The checks below want it encoded on the wire and unchanged
            // after decoding.
            case "text": Api.postRequest(url, "{\"a\":\"b c&d=é\"}", Done); break;
            // 0xFF is not valid UTF-8, so these bytes would not survive a detour through a string.
            case "bytes": Api.postRequest(url, new byte[] { (byte)'{', 0xFF, 0x00, (byte)'}' }, Done); break;
            default:
                var file = Path.Combine(DataDir, "shot.bin");
                File.WriteAllBytes(file, new byte[] { 7, 8, 9 });
                // The first dictionary holds plain fields, the second maps field names to file
                // paths. Only the file's own name, not its folder, is expected in the request.
                Api.postRequest(url, new Dictionary<string, string> { ["user"] = "p1" }, new Dictionary<string, string> { ["img"] = file }, Done);
                break;
        }
        WaitResult();
        Assert.Equal((true, "fine"), Result);
        var r = Assert.Single(Server.Requests);
        Assert.Equal("POST", r.Method);
        switch (kind)
        {
            case "none": Assert.Empty(r.RawBody); break;
            case "text":
                Assert.Equal("application/x-www-form-urlencoded", r.ContentType);
                Assert.DoesNotContain("&", r.Text);
                Assert.Equal("{\"a\":\"b c&d=é\"}", r.FormDecoded);
                break;
            case "bytes":
                Assert.Equal("application/json", r.ContentType);
                Assert.Equal(new byte[] { (byte)'{', 0xFF, 0x00, (byte)'}' }, r.RawBody);
                break;
            default:
                Assert.StartsWith("multipart/form-data", r.ContentType);
                // Quotes around the name are optional and further part headers may come before the
                // blank line, so the check does not depend on how the multipart writer lays out
                // its headers.
                Assert.Matches("name=\"?user\"?\\r\\n(.*\\r\\n)*\\r\\np1\\r\\n", r.Text);
                Assert.Matches("name=\"?img\"?; filename=\"?shot.bin\"?", r.Text);
                Assert.Contains("\u0007\u0008\u0009", r.Text);
                break;
        }
    }

    /// <summary>
    /// Anything outside 2xx gives false with the status number in the text. The 302 reply names no
    /// target, so it ends as a failure too.
    /// </summary>
    [Theory]
    [InlineData(404, "gone")]
    [InlineData(500, "boom")]
    [InlineData(302, "moved nowhere")]
    public void A_reply_without_a_2xx_status_is_a_failure(int status, string text)
    {
        Server.Responder = _ => new LoopbackReply(status, text);
        Api.getRequest(Server.BaseUrl + "g", Done);
        WaitResult();
        Assert.False(Result!.Value.Ok);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), Result.Value.Text);
    }

    [Fact]
    public void A_timeout_above_zero_ends_a_hanging_request()
    {
        // The server never answers this request, so the timeout is what brings the callback.
        Server.Responder = _ => new LoopbackReply(NoAnswer: true);
        Api.getRequest(Server.BaseUrl + "hang", Done, timeout: 1);
        WaitResult();
        Assert.False(Result!.Value.Ok);
    }

    [Fact]
    public void The_text_cache_answers_while_any_network_is_reachable()
    {
        var url = Server.BaseUrl + "config.json";
        Server.Responder = _ => LoopbackReply.Ok("{\"v\":\"first\"}");
        // isCache stores the reply under the text name (type 0) of the url; isgetCache, used
        // below, asks for the stored text instead.
        Api.getRequest(url, Done, isCache: true);
        WaitResult();
        Assert.Equal("{\"v\":\"first\"}", Api.getCache(url));
        Assert.True(File.Exists(Path.Combine(CacheDir, ImageLoader.url2nameData(url, 0))));

        Server.Responder = _ => LoopbackReply.Ok("{\"v\":\"second\"}");
        SystemInfo.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Result = null;
        Api.getRequest(url, Done, isgetCache: true);
        WaitResult();
        Assert.Equal((true, "{\"v\":\"first\"}"), Result);
        // Still one request: the second call was answered from the cache although the server
        // already had a new text.
        Assert.Single(Server.Requests);

        // With this override the same call goes to the server, which the loopback still answers,
        // and returns the second text.
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        Result = null;
        Api.getRequest(url, Done, isgetCache: true);
        WaitResult();
        Assert.Equal((true, "{\"v\":\"second\"}"), Result);

        // Both saves are refused, the first for its short text and the second for its short url.
        // The cache still holds the first text, which also shows that the fetch without isCache
        // did not overwrite it.
        Api.saveCache(url, "tiny");
        Api.saveCache("http:", "long enough text");
        Assert.Equal("{\"v\":\"first\"}", Api.getCache(url));
        Assert.Equal("", Api.getCache("http:"));
    }

    [Fact]
    public void The_server_time_comes_from_the_date_header_in_local_milliseconds()
    {
        AppConfig.urlTimeServer = Server.BaseUrl;
        Server.Responder = _ => new LoopbackReply(200, "", Date: "Sun, 06 Nov 1994 08:49:37 GMT");
        (bool, long)? got = null;
        Api.getTimeOnline((ok, ms) => got = (ok, ms));
        WaitFor("time", () => got is not null);
        var utc = new DateTime(1994, 11, 6, 8, 49, 37, DateTimeKind.Utc);
        // The milliseconds count from 1970 in local time, not UTC. For this date a machine on UTC
        // expects 784111777000, and one an hour ahead expects 3600000 more.
        long expected = (long)(utc.ToLocalTime() - new DateTime(1970, 1, 1)).TotalMilliseconds;
        Assert.Equal((true, expected), got);
        Assert.Equal("/", Server.Requests[0].Path);
    }

    /// <summary>
    /// Two separate causes with one result: a server that answers with an unreadable date, and a
    /// good date behind a host that cannot be reached. Both must still call back, with false and
    /// -1.
    /// </summary>
    [Theory]
    [InlineData("not a date", true)]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", false)]
    public void Without_a_readable_date_or_server_the_time_is_minus_one(string date, bool serverUp)
    {
        AppConfig.urlTimeServer = serverUp ? Server.BaseUrl : "http://backend.example/";
        Server.Responder = _ => new LoopbackReply(200, "", Date: date);
        (bool, long)? got = null;
        Api.getTimeOnline((ok, ms) => got = (ok, ms));
        WaitFor("time", () => got is not null);
        Assert.Equal((false, -1L), got);
    }

    /// <summary>
    /// Starts at -1, so the 77 seen later can only have come from the reply.
    /// </summary>
    sealed class ScoreResult : ApiResultOb { public int score = -1; }

    sealed class ScoreApi : SingleTonApi<ScoreApi, ScoreResult>
    {
        public readonly List<string> Seen = new();
        public void Fetch(int id, string url) => getRequest(id, url);
        /// <summary>
        /// Looks the callback up by request id, so an id that reaches this point must have been
        /// registered with addQueueCallback.
        /// </summary>
        public override void Process(int id, ScoreResult r) { Seen.Add($"{id}:{r.status}:{r.message}:{r.score}"); callBacks[id](r); }
        public override void OnError(int id, string error) => Seen.Add($"{id}:error");
    }

    [Fact]
    public void Typed_apis_are_one_per_class_and_answer_by_request_id()
    {
        var api = ScoreApi.Instance!;
        Assert.Same(api, ScoreApi.Instance);
        Assert.Same(api, Api.checkApi<ScoreApi>());

        // A null callback hands back the wanted id but registers nothing, so idCurrMax stays at
        // -1.
        Assert.Equal(5, api.addQueueCallback(5, null));
        Assert.Equal(-1, api.idCurrMax);
        // An id above idCurrMax is taken as asked; any other becomes idCurrMax + 1. So 3 stays 3,
        // the second 3 becomes 4, 9 stays 9, and 0 becomes 10 although it was free.
        Assert.Equal(3, api.addQueueCallback(3, _ => { }));
        Assert.Equal(4, api.addQueueCallback(3, _ => { }));
        Assert.Equal(9, api.addQueueCallback(9, _ => { }));
        Assert.Equal(10, api.addQueueCallback(0, _ => { }));

        ScoreResult? delivered = null;
        int id = api.addQueueCallback(20, r => delivered = r);
        Server.Responder = r => r.Path == "/ok" ? LoopbackReply.Ok("{\"message\":\"hi\",\"status\":1,\"score\":77}") : LoopbackReply.Ok("{not json");
        api.Fetch(id, Server.BaseUrl + "ok");
        // Id 21 has no callback. That does no harm here, as the reply cannot be parsed and goes to
        // OnError instead of Process.
        api.Fetch(21, Server.BaseUrl + "bad");
        WaitFor("both answers", () => api.Seen.Count == 2);
        // Sorted because the two answers may arrive in either order.
        Assert.Equal(new[] { "20:1:hi:77", "21:error" }, api.Seen.OrderBy(s => s));
        Assert.Equal(77, delivered!.score);
    }
}
