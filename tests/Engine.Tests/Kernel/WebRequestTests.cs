/*
 * Checks web requests end to end against an HTTP server inside the test process, and the stored
 * device id against a temporary folder. Most request tests start a LoopbackServer, answered by
 * Route or by a canned Responder, then create a HeadlessHost, send one request and hand both to
 * RunUntilDone. That helper steps the host until the request is done, and only then are the
 * results asserted. The decoder, the overrides and the device id are reached through static
 * members, so tests that change them also put them back.
 */
using System.Collections;
using System.Net;
using System.Text;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Engine.Tests.Kernel;

public class WebRequestTests
{
    /// <summary>
    /// Status and header are set before the body because HttpListener sends the headers with the
    /// first body write, after which they can no longer change.
    /// </summary>
    static async Task Write(HttpListenerContext ctx, int status, string body, string? header = null)
    {
        ctx.Response.StatusCode = status;
        if (header is not null) ctx.Response.AddHeader("X-Test", header);
        var bytes = Encoding.UTF8.GetBytes(body);
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    /// <summary>
    /// The location may be relative, as "/echo" is, so the client has to resolve it against the
    /// address it asked for. The declared zero length tells it that no body follows.
    /// </summary>
    static void Redirect(HttpListenerContext ctx, int status, string location)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.RedirectLocation = location;
        ctx.Response.ContentLength64 = 0;
    }

    static async Task Route(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        // Read once, ahead of the switch, because the input stream cannot be read a second time;
        // "/echo" needs the text.
        string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
        switch (path)
        {
            case "/hello":
                // Without an X-Who header the lookup gives null, which concatenates as nothing, so
                // the reply is "hi " with its trailing space. The coroutine test expects exactly
                // that.
                await Write(ctx, 200, "hi " + ctx.Request.Headers["X-Who"], header: "yes");
                break;
            case "/echo":
                // A request with neither content type nor body is answered with a bare "|", which
                // is how the redirect tests recognise a hop that dropped both.
                await Write(ctx, 200, ctx.Request.ContentType + "|" + body);
                break;
            case "/moved":
                Redirect(ctx, int.Parse(ctx.Request.QueryString["code"] ?? "302"), "/echo");
                break;
            case "/away":
                // a plain-http host elsewhere: refused before anything is sent to it
                Redirect(ctx, 302, "http://offsite.invalid/echo");
                break;
            case "/loop":
                // Points back at itself, so the chain ends only when the client gives up.
                Redirect(ctx, 307, "/loop");
                break;
            case "/slow":
                // Longer than the timeout of the slow-answer test, yet well inside the 20 seconds
                // RunUntilDone allows.
                await Task.Delay(5000);
                await Write(ctx, 200, "late");
                break;
            default:
                await Write(ctx, 404, "no such thing");
                break;
        }
    }

    /// <summary>
    /// Steps the host on the calling thread, sleeping 5 ms between steps to leave time for the
    /// network. The 20 second limit turns a hang into a failed assertion, so request timeouts used
    /// in tests should stay below it.
    /// </summary>
    static void RunUntilDone(HeadlessHost host, WebRequest r)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!r.isDone && sw.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Sleep(5); }
        Assert.True(r.isDone, "request did not finish");
    }

    [Fact]
    public void Get_reports_status_text_and_headers_on_the_main_thread()
    {
        using var server = new LoopbackServer(Route);
        using var host = new HeadlessHost();
        var r = WebRequest.Get(server.BaseUrl + "hello");
        r.SetRequestHeader("X-Who", "player");
        // Starts false, so the last assertion fails both when the callback runs on another thread
        // and when it never runs.
        bool onMain = false;
        r.Send(done => onMain = MainThread.IsMainThread);
        // The host has not been stepped since Send, so the request must still be open however fast
        // the server answers.
        Assert.False(r.isDone);
        RunUntilDone(host, r);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("hi player", r.text);
        // The server sent the name as "X-Test"; asking in lower case checks that the lookup
        // ignores case.
        Assert.Equal("yes", r.GetResponseHeader("x-test"));
        Assert.Null(r.error);
        Assert.True(onMain);
    }

    [Theory]
    [InlineData("form")]
    [InlineData("json")]
    public void Posts_send_form_and_json_bodies(string kind)
    {
        using var server = new LoopbackServer(Route);
        using var host = new HeadlessHost();
        WebRequest r;
        if (kind == "form")
        {
            var form = new WWWForm();
            form.AddField("gameid", "a b");
            form.AddField("level", 3);
            r = WebRequest.Post(server.BaseUrl + "echo", form);
        }
        else r = WebRequest.PostJson(server.BaseUrl + "echo", "{\"k\":1}");
        r.SendWebRequest();
        RunUntilDone(host, r);
        Assert.Equal(WebRequestResult.Success, r.result);
        // Form encoding turns the space in "a b" into "+" and keeps the fields in the order they
        // were added. The content type is compared whole, so an added charset would fail here.
        Assert.Equal(kind == "form" ? "application/x-www-form-urlencoded|gameid=a+b&level=3" : "application/json|{\"k\":1}", r.text);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_the_body_kept()
    {
        using var server = new LoopbackServer(Route);
        using var host = new HeadlessHost();
        var r = WebRequest.Get(server.BaseUrl + "missing");
        r.SendWebRequest();
        RunUntilDone(host, r);
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.Equal(404, r.responseCode);
        Assert.Equal("no such thing", r.text);
        Assert.StartsWith("HTTP/1.1 404", r.error);
    }

    [Fact]
    public void A_slow_answer_times_out_as_a_connection_error()
    {
        using var server = new LoopbackServer(Route);
        using var host = new HeadlessHost();
        var r = WebRequest.Get(server.BaseUrl + "slow");
        r.timeout = 1;
        r.SendWebRequest();
        RunUntilDone(host, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        using var server = new LoopbackServer(Route);
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        // Doubles as the finished flag: the request is local to the routine and disposed there, so
        // the loop below watches this variable instead of calling RunUntilDone.
        string? text = null;
        IEnumerator R()
        {
            using var r = WebRequest.Get(server.BaseUrl + "hello");
            yield return r.SendWebRequest();
            text = r.text;
        }
        owner.StartCoroutine(R());
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (text is null && sw.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Sleep(5); }
        Assert.Equal("hi ", text);
    }

    sealed class Owner : Component { }

    /// <summary>
    /// Neither address may throw from Get or SendWebRequest; the failure has to arrive as an
    /// ordinary finished request.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_addresses_are_fetched(string url)
    {
        using var host = new HeadlessHost();
        var r = WebRequest.Get(url);
        r.SendWebRequest();
        RunUntilDone(host, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Null(r.data);
    }

    [Fact]
    public void A_texture_download_without_an_image_decoder_reports_an_error()
    {
        using var server = new LoopbackServer(Route);
        using var host = new HeadlessHost();
        // The decoder is static, so it is restored in the finally block even when an assertion
        // fails; otherwise later tests would run without it.
        var saved = Texture2D.Decoder;
        Texture2D.Decoder = null;
        try
        {
            // The route answers 200, so the transfer itself succeeds and the error comes from the
            // decoding stage.
            var r = WebRequest.GetTexture(server.BaseUrl + "hello");
            r.SendWebRequest();
            RunUntilDone(host, r);
            Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            Assert.Null(r.texture);
            Assert.NotNull(r.error);
        }
        finally { Texture2D.Decoder = saved; }
    }

    /// <summary>
    /// The limit is inclusive: with 1000 allowed, 1000 bytes pass and 1001 fail. When no length is
    /// declared, the excess can only be noticed while the body is being read.
    /// </summary>
    [Theory]
    [InlineData(1000, false, true)]
    [InlineData(1001, false, false)]
    [InlineData(1001, true, false)]
    [InlineData(200_000, false, false)]
    public void A_reply_over_the_size_limit_fails_whether_or_not_its_length_is_declared(int size, bool declared, bool ok)
    {
        using var server = new LoopbackServer();
        server.Responder = _ => new LoopbackReply(Bytes: new byte[size], DeclareLength: declared);
        using var host = new HeadlessHost();
        var r = WebRequest.Get(server.BaseUrl + "blob");
        r.maxResponseBytes = 1000;
        r.SendWebRequest();
        RunUntilDone(host, r);
        Assert.Equal(ok ? WebRequestResult.Success : WebRequestResult.DataProcessingError, r.result);
        // A failed request counts as 0 bytes here whether its data is null or empty.
        Assert.Equal(ok ? size : 0, r.data?.Length ?? 0);
        if (!ok) Assert.Contains("larger than 1000", r.error);
    }

    [Fact]
    public void A_multipart_form_sends_fields_then_files()
    {
        using var server = new LoopbackServer();
        server.Responder = _ => LoopbackReply.Ok("ok");
        using var host = new HeadlessHost();
        var form = new MultipartForm();
        form.AddField("name", "ümit");
        form.AddBinaryData("file", new byte[] { 1, 2, 3 }, "a.bin");
        var r = WebRequest.Post(server.BaseUrl + "up", form);
        r.SendWebRequest();
        RunUntilDone(host, r);
        Assert.Equal(WebRequestResult.Success, r.result);
        var got = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data; boundary=", got.ContentType);
        var text = got.Text;
        Assert.True(text.IndexOf("ümit", StringComparison.Ordinal) < text.IndexOf("a.bin", StringComparison.Ordinal));
        // The three file bytes must appear raw in the body, not in a text encoding such as base64.
        Assert.Contains("\u0001\u0002\u0003", text);
    }

    /// <summary>
    /// After 303 a POST is repeated as a GET without its body, so "/echo" returns "|". With 307 and
    /// 308 the method, type and body are kept, giving "text/plain|body".
    /// </summary>
    public static TheoryData<string, string, WebRequestResult, string> Redirects => new()
    {
        // path, method, result, the reply text or a piece of the error
        { "moved?code=302", "GET", WebRequestResult.Success, "|" },
        { "moved?code=303", "POST", WebRequestResult.Success, "|" },
        { "moved?code=307", "POST", WebRequestResult.Success, "text/plain|body" },
        { "moved?code=308", "POST", WebRequestResult.Success, "text/plain|body" },
        { "away", "GET", WebRequestResult.ConnectionError, "redirect refused" },
        { "away", "POST", WebRequestResult.ConnectionError, "redirect refused" },
        { "loop", "POST", WebRequestResult.ConnectionError, "more than 10 redirects" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Each_redirect_hop_is_checked_before_it_is_followed(string path, string method, WebRequestResult result, string expected)
    {
        using var server = new LoopbackServer(Route);
        using var host = new HeadlessHost();
        var r = method == "GET" ? WebRequest.Get(server.BaseUrl + path) : WebRequest.Post(server.BaseUrl + path, "body", "text/plain");
        // Shorter than the limit in RunUntilDone, so a stalled redirect ends with the request's
        // own error.
        r.timeout = 10;
        r.Send(_ => { });
        RunUntilDone(host, r);
        // Assert.True is used for its message, which shows the actual result and error when a row
        // fails.
        Assert.True(result == r.result, $"{r.result}: {r.error}");
        if (result == WebRequestResult.Success)
        {
            Assert.Equal(200, r.responseCode);
            Assert.Equal(expected, r.text);
        }
        else
        {
            Assert.Contains(expected, r.error);
            Assert.NotEqual(200, r.responseCode);
        }
    }
}

public class DeviceTests
{
    [Fact]
    public void The_device_id_is_made_once_and_stored_and_overrides_win()
    {
        using var dir = new TempFolder("kernel");
        using var host = new HeadlessHost(dataDir: dir.Path);
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The file must hold the id and nothing else; even a trailing newline would fail the
        // comparison.
        Assert.Equal(id, File.ReadAllText(Path.Combine(dir.Path, SystemInfo.DeviceIdFileName)));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere only the owner may read or
        // write the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir.Path, SystemInfo.DeviceIdFileName)));
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        SystemInfo.DeviceIdOverride = "test-device";
        SystemInfo.SystemMemoryOverride = 2048;
        SystemInfo.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal("test-device", SystemInfo.deviceUniqueIdentifier);
        Assert.Equal(2048, SystemInfo.systemMemorySize);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        // The reset drops the overrides. The earlier id coming back shows that "test-device" did
        // not replace the stored one.
        World.Reset();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.True(SystemInfo.systemMemorySize > 0);
    }

    [Fact]
    public void A_damaged_id_file_is_replaced()
    {
        using var dir = new TempFolder("kernel");
        // Written before the host exists and before the id is first read, so the bad content is
        // what the lookup finds. "garbage" is not 32 lowercase hex digits, so a fresh id has to
        // take its place.
        File.WriteAllText(Path.Combine(dir.Path, SystemInfo.DeviceIdFileName), "garbage");
        using var host = new HeadlessHost(dataDir: dir.Path);
        Assert.Matches("^[0-9a-f]{32}$", SystemInfo.deviceUniqueIdentifier);
    }

}
