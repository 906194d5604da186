using System.Net.Http.Headers;
using System.Text;

namespace TunnelRun.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>Form fields sent as "application/x-www-form-urlencoded".</summary>
public sealed class WWWForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();
    public void AddField(string fieldName, string value) => _fields.Add(new(fieldName, value ?? ""));
    public void AddField(string fieldName, int value) => _fields.Add(new(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;
    internal HttpContent ToContent() => new FormUrlEncodedContent(_fields);
}

/// <summary>A "multipart/form-data" body: text fields, then files as binary parts under their field names.</summary>
public sealed class MultipartForm
{
    readonly List<(string Name, string? FileName, byte[]? Data, string? Text, string? MimeType)> _parts = new();
    public void AddField(string fieldName, string value) => _parts.Add((fieldName, null, null, value ?? "", null));
    public void AddBinaryData(string fieldName, byte[] data, string fileName, string mimeType = "application/octet-stream")
        => _parts.Add((fieldName, fileName, data ?? Array.Empty<byte>(), null, mimeType));
    public int Count => _parts.Count;

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var (name, fileName, data, text, mime) in _parts)
        {
            if (data is null) { content.Add(new StringContent(text!, new UTF8Encoding(false)), name); continue; }
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(mime!);
            content.Add(part, name, fileName!);
        }
        return content;
    }
}

/// <summary>A routine can yield this until its request is done.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest r) { webRequest = r; }
    public WebRequest webRequest { get; }
    internal void Done() => Finish();
}

/// <summary>
/// An HTTP request sent asynchronously; its completion (result, status, text, headers, texture) becomes
/// visible on the main thread at the start of a later frame. Yield <see cref="SendWebRequest"/> in a
/// routine, or pass a callback to <see cref="Send"/>. Only http and https addresses are accepted.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // Redirects are followed here, hop by hop, so that each hop is checked before anything is sent to it.
    static readonly HttpClient s_client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The most redirects one request follows.</summary>
    public const int MaxRedirects = 10;
    /// <summary>Seconds a request without its own <see cref="timeout"/> may take at most.</summary>
    public const int DefaultTimeoutSeconds = 100;

    readonly List<KeyValuePair<string, string>> _headers = new();
    HttpContent? _content;
    bool _wantsTexture;
    CancellationTokenSource? _cts;
    WebRequestAsyncOperation? _op;
    Dictionary<string, string>? _responseHeaders;
    Action<WebRequest>? _callback;

    public WebRequest(string url, string method = "GET") { this.url = url; this.method = method; }

    public string url { get; set; }
    public string method { get; set; }
    /// <summary>Seconds before the request gives up; 0 means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int timeout { get; set; }
    /// <summary>The largest reply body accepted, in bytes; a longer one fails the request. 0 means no limit.</summary>
    public long maxResponseBytes { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public long responseCode { get; private set; }
    /// <summary>A short description of what went wrong, or null on success.</summary>
    public string? error { get; private set; }
    public byte[]? data { get; private set; }
    public string text => data is null ? "" : Encoding.UTF8.GetString(data);
    /// <summary>The downloaded image of a texture request.</summary>
    public Texture2D? texture { get; private set; }
    public float downloadProgress => isDone ? 1f : 0f;

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, WWWForm form) => new(url, "POST") { _content = form.ToContent() };

    public static WebRequest Post(string url, MultipartForm form) => new(url, "POST") { _content = form.ToContent() };

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
        => new(url, "POST") { _content = new FormUrlEncodedContent(fields) };

    /// <summary>Posts raw text with a content type ("application/json", "application/x-www-form-urlencoded").</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        var content = new StringContent(body ?? "", new UTF8Encoding(false));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, "POST") { _content = content };
    }

    /// <summary>Posts bytes as they are, under a content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body ?? Array.Empty<byte>());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, "POST") { _content = content };
    }

    public static WebRequest PostJson(string url, string json) => Post(url, json, "application/json");

    /// <summary>Downloads an image into <see cref="texture"/> (decoded off the main thread by <see cref="Texture2D.Decoder"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET") { _wantsTexture = true };

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny('\r', '\n') >= 0 || (value ?? "").AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("header names and values must be single-line text");
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetResponseHeader(string name)
    {
        if (_responseHeaders is null) return null;
        foreach (var (k, v) in _responseHeaders) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    public Dictionary<string, string>? GetResponseHeaders() => _responseHeaders is null ? null : new(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request; the operation is done once the result has reached the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_op is not null) return _op;
        _op = new WebRequestAsyncOperation(this);
        var queue = World.Current.MainQueue;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var bad = new Outcome { Result = WebRequestResult.ConnectionError, Error = "Cannot connect to destination host: not an http or https address" };
            queue.Post(() => Complete(bad));
            return _op;
        }
        _cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout > 0 ? timeout : DefaultTimeoutSeconds));
        var token = _cts.Token;
        var decode = _wantsTexture ? Texture2D.Decoder : null;
        bool wantsTexture = _wantsTexture;
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(uri, token).ConfigureAwait(false);
            // A big picture must not stall frames: it is decoded here, and reaches the game with the outcome.
            if (wantsTexture && outcome.Result == WebRequestResult.Success) DecodeInto(outcome, decode);
            queue.Post(() => Complete(outcome));
        });
        return _op;
    }

    /// <summary>Sends and calls <paramref name="onDone"/> on the main thread when finished.</summary>
    public WebRequest Send(Action<WebRequest> onDone)
    {
        _callback = onDone;
        SendWebRequest();
        return this;
    }

    /// <summary>Gives up on a running request; it completes with a connection error.</summary>
    public void Abort() { _aborted = true; try { _cts?.Cancel(); } catch (ObjectDisposedException) { } }
    volatile bool _aborted;

    sealed class Outcome
    {
        public WebRequestResult Result;
        public long Code;
        public string? Error;
        public byte[]? Data;
        public Dictionary<string, string>? Headers;
        public Texture2D? Texture;
    }

    static void DecodeInto(Outcome o, Func<byte[], Texture2D?>? decode)
    {
        Texture2D? tex = null;
        if (decode is null) o.Error = "no image decoder is installed";
        else
        {
            try { tex = o.Data is null ? null : decode(o.Data); }
            catch (Exception e) { o.Error = "image could not be decoded: " + e.Message; }
            if (tex is null) o.Error ??= ImageCodec.Refusal(o.Data) ?? "the downloaded data is not an image";
        }
        if (tex is null) o.Result = WebRequestResult.DataProcessingError;
        o.Texture = tex;
    }

    /// <summary>
    /// Whether a redirect may be followed to <paramref name="target"/>: https, or plain http to this
    /// machine only, so that a reply cannot send the request (and what it carries) in clear elsewhere.
    /// </summary>
    public static bool IsAllowedRedirect(Uri target)
        => target.Scheme == Uri.UriSchemeHttps || (target.Scheme == Uri.UriSchemeHttp && target.IsLoopback);

    static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    static bool SameOrigin(Uri a, Uri b)
        => a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase);

    async Task<Outcome> RunAsync(Uri uri, CancellationToken token)
    {
        var o = new Outcome();
        try
        {
            var method = new HttpMethod(this.method);
            var content = _content;
            var start = uri;
            HttpResponseMessage resp;
            for (int hops = 0; ; hops++)
            {
                var msg = new HttpRequestMessage(method, uri) { Content = content };
                foreach (var (k, v) in _headers)
                {
                    // what was meant for the first host stays with it
                    if (hops > 0 && !SameOrigin(start, uri) && k.Equals("Authorization", StringComparison.OrdinalIgnoreCase)) continue;
                    if (!msg.Headers.TryAddWithoutValidation(k, v))
                    {
                        msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                        msg.Content.Headers.Remove(k);
                        msg.Content.Headers.TryAddWithoutValidation(k, v);
                    }
                }
                try { resp = await s_client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false); }
                finally
                {
                    // the body may be sent again to the next hop
                    if (ReferenceEquals(msg.Content, content)) msg.Content = null;
                    msg.Dispose();
                }
                int status = (int)resp.StatusCode;
                if (!IsRedirect(status) || resp.Headers.Location is not { } location) break;
                // read out a redirect's (short) body, so that its connection is left clean for the next hop
                await DrainAsync(resp, token).ConfigureAwait(false);
                resp.Dispose();
                if (hops >= MaxRedirects)
                {
                    o.Result = WebRequestResult.ConnectionError;
                    o.Error = "Cannot connect to destination host: more than " + MaxRedirects + " redirects";
                    return o;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!IsAllowedRedirect(next))
                {
                    o.Result = WebRequestResult.ConnectionError;
                    o.Error = "Cannot connect to destination host: redirect refused (only https, or http to this machine)";
                    return o;
                }
                if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                {
                    method = HttpMethod.Get;
                    content = null;
                }
                uri = next;
            }
            using var _ = resp;
            long limit = maxResponseBytes;
            o.Code = (long)resp.StatusCode;
            o.Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
            if (limit > 0)
            {
                o.Data = await ReadLimitedAsync(resp.Content, limit, token).ConfigureAwait(false);
                if (o.Data is null)
                {
                    o.Result = WebRequestResult.DataProcessingError;
                    o.Error = "reply larger than " + limit + " bytes";
                    return o;
                }
            }
            else o.Data = await resp.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            if ((int)resp.StatusCode >= 400)
            {
                o.Result = WebRequestResult.ProtocolError;
                o.Error = $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}";
            }
            else o.Result = WebRequestResult.Success;
        }
        catch (OperationCanceledException)
        {
            o.Result = WebRequestResult.ConnectionError;
            o.Error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            o.Result = WebRequestResult.ConnectionError;
            o.Error = "Cannot connect to destination host: " + e.Message;
        }
        catch (Exception e)
        {
            o.Result = WebRequestResult.ConnectionError;
            o.Error = e.Message;
        }
        return o;
    }

    static async Task DrainAsync(HttpResponseMessage resp, CancellationToken token)
    {
        try
        {
            await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buf = new byte[4096];
            for (int total = 0; total < 64 * 1024;)
            {
                int n = await stream.ReadAsync(buf, token).ConfigureAwait(false);
                if (n == 0) return;
                total += n;
            }
        }
        catch (Exception e) when (e is IOException or HttpRequestException) { }
    }

    /// <summary>The body, or null as soon as it is known to exceed <paramref name="limit"/> (nothing more is read).</summary>
    static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buf, token).ConfigureAwait(false);
            if (n == 0) return ms.ToArray();
            if (ms.Length + n > limit) return null;
            ms.Write(buf, 0, n);
        }
    }

    void Complete(Outcome o)
    {
        result = o.Result;
        responseCode = o.Code;
        error = o.Error;
        data = o.Data;
        _responseHeaders = o.Headers;
        texture = o.Texture;
        isDone = true;
        _cts?.Dispose();
        _cts = null;
        _op?.Done();
        var cb = _callback;
        _callback = null;
        if (cb is not null)
        {
            try { cb(this); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void Dispose()
    {
        Abort();
        _content?.Dispose();
    }
}
