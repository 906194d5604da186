using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TunnelRun.Tests;

/// <summary>One request the loopback server received.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Query,
    IReadOnlyDictionary<string, string> Headers,
    string ContentType,
    byte[] RawBody)
{
    public string Text => Encoding.UTF8.GetString(RawBody);

    /// <summary>The body read as one percent-encoded form value ('+' a blank).</summary>
    public string FormDecoded => Uri.UnescapeDataString(Text.Replace('+', ' '));

    public string? QueryValue(string name) => Query.FirstOrDefault(q => q.Key == name).Value;
}

/// <summary>What the server answers: a status, a text and a "date" header, after a delay, or nothing at all.</summary>
public sealed record LoopbackReply(int Status = 200, string Text = "", string? Date = null, int DelayMs = 0, bool NoAnswer = false, byte[]? Bytes = null,
    bool DeclareLength = true, string? Location = null)
{
    /// <summary>A redirect to <paramref name="location"/>.</summary>
    public static LoopbackReply Redirect(string location, int status = 302) => new(status, Location: location);

    public static LoopbackReply Ok(string text) => new(200, text);
    public static LoopbackReply Data(byte[] bytes) => new(200, Bytes: bytes);
}

/// <summary>
/// A loopback HTTP server (127.0.0.1 only). Either a handler answers each request, or the server records
/// every request and answers from <see cref="Responder"/>. Late or withheld answers end when it is disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Func<HttpListenerContext, Task>? _handler;
    readonly CancellationTokenSource _stop = new();
    readonly List<RecordedRequest> _requests = new();
    public string BaseUrl { get; }
    public int Port { get; private set; }

    /// <summary>The answer to a recorded request; settable at any time.</summary>
    public Func<RecordedRequest, LoopbackReply> Responder { get; set; } = _ => LoopbackReply.Ok("{\"status\":1}");

    public LoopbackServer() : this(null) { }

    /// <summary>A server on a free port, or on <paramref name="port"/> (a server back where an earlier one was).</summary>
    public LoopbackServer(Func<HttpListenerContext, Task>? handler, int port = 0)
    {
        _handler = handler;
        string? baseUrl = null;
        // A free port can be taken by someone else between the probe and the start; try a few.
        for (int attempt = 0; attempt < 5 && baseUrl is null; attempt++)
        {
            if (port == 0 || attempt > 0 && port == Port)
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                Port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
            }
            else Port = port;
            var candidate = $"http://127.0.0.1:{Port}/";
            try
            {
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add(candidate);
                _listener.Start();
                baseUrl = candidate;
            }
            catch (HttpListenerException) when (attempt < 4 && port == 0) { }
        }
        BaseUrl = baseUrl!;
        _ = Loop();
    }

    /// <summary>The requests recorded so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public void ClearRequests() { lock (_requests) _requests.Clear(); }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    if (_handler is not null) await _handler(ctx);
                    else if (!await Answer(ctx)) { ctx.Response.Abort(); return; }
                    ctx.Response.Close();
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    async Task<bool> Answer(HttpListenerContext ctx)
    {
        using var ms = new MemoryStream();
        await ctx.Request.InputStream.CopyToAsync(ms);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? k in ctx.Request.Headers.AllKeys) if (k is not null) headers[k] = ctx.Request.Headers[k] ?? "";
        var rec = new RecordedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ParseQuery(ctx.Request.Url.Query),
            headers, ctx.Request.ContentType ?? "", ms.ToArray());
        lock (_requests) _requests.Add(rec);
        var reply = Responder(rec);
        if (reply.NoAnswer)
        {
            try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
            return false;
        }
        if (reply.DelayMs > 0)
        {
            try { await Task.Delay(reply.DelayMs, _stop.Token); } catch (OperationCanceledException) { return false; }
        }
        ctx.Response.StatusCode = reply.Status;
        if (reply.Date is not null) ctx.Response.Headers["Date"] = reply.Date;
        if (reply.Location is not null) ctx.Response.Headers["Location"] = reply.Location;
        var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Text);
        if (reply.DeclareLength) ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        return true;
    }

    /// <summary>Query fields in order, names and values percent-decoded.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> ParseQuery(string query)
    {
        var list = new List<KeyValuePair<string, string>>();
        var q = query.StartsWith('?') ? query[1..] : query;
        if (q.Length == 0) return list;
        foreach (var pair in q.Split('&'))
        {
            int eq = pair.IndexOf('=');
            var k = eq < 0 ? pair : pair[..eq];
            var v = eq < 0 ? "" : pair[(eq + 1)..];
            list.Add(new(Uri.UnescapeDataString(k), Uri.UnescapeDataString(v)));
        }
        return list;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
