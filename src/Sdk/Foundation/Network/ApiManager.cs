using System.Collections;
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>
/// The SDK's HTTP client: GET and POST requests run as routines on this component and report
/// (true, reply text) or (false, error text) on the main thread; a reply counts as success only with a
/// 2xx status. Replies can be cached as text per URL, and the server time read from a reply's "date".
/// </summary>
public sealed class ApiManager : Component
{
    /// <summary>The largest reply any SDK download or request accepts.</summary>
    public const long MaxReplyBytes = 8L * 1024 * 1024;

    const string DateHeaderPattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static ApiManager? Instance { get; private set; }

    public bool isLoading;
    public readonly List<BaseApi> listApi = new();

    static ApiManager() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        isLoading = false;
        listApi.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Puts the SDK's network components (this client, the picture loader and the file downloader) on
    /// the SDK root object, once each.
    /// </summary>
    public static void AddTo(GameObject root)
    {
        if (root.GetComponent<ApiManager>() == null) root.AddComponent<ApiManager>();
        if (root.GetComponent<ImageLoader>() == null) root.AddComponent<ImageLoader>();
        if (root.GetComponent<DownLoadUtil>() == null) root.AddComponent<DownLoadUtil>();
    }

    /// <summary>The first API object of that class in <see cref="listApi"/>, or none.</summary>
    public T? checkApi<T>() where T : BaseApi
    {
        foreach (var api in listApi) if (api is T t) return t;
        return null;
    }

    /// <summary>
    /// An address the SDK may talk to: absolute https, or plain http to this machine only (which
    /// tests use). Anything else would send ids in clear or to an unexpected place.
    /// </summary>
    public static bool IsAllowedEndpoint(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    public void getRequest(string url, Action<bool, string>? cb, int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Begin(url, () => WebRequest.Get(url), cb, timeout, isgetCache, isCache);

    public void postRequest(string url, Action<bool, string>? cb, int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Begin(url, () => new WebRequest(url, "POST"), cb, timeout, isgetCache, isCache);

    /// <summary>Posts the text percent-encoded as UTF-8, as a form body without a field name.</summary>
    public void postRequest(string url, string data, Action<bool, string>? cb, int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Begin(url, () => WebRequest.Post(url, Uri.EscapeDataString(data ?? ""), "application/x-www-form-urlencoded"), cb, timeout, isgetCache, isCache);

    /// <summary>Posts the bytes as they are, as "application/json".</summary>
    public void postRequest(string url, byte[] data, Action<bool, string>? cb, int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Begin(url, () => WebRequest.Post(url, data ?? Array.Empty<byte>(), "application/json"), cb, timeout, isgetCache, isCache);

    /// <summary>A multipart form: the text fields, then each file read whole under its field name with its file name.</summary>
    public void postRequest(string url, IDictionary<string, string>? fields, IDictionary<string, string>? files, Action<bool, string>? cb,
        int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Begin(url, () =>
        {
            var form = new MultipartForm();
            if (fields is not null) foreach (var (k, v) in fields) form.AddField(k, v);
            if (files is not null) foreach (var (k, p) in files) form.AddBinaryData(k, File.ReadAllBytes(p), Path.GetFileName(p));
            return WebRequest.Post(url, form);
        }, cb, timeout, isgetCache, isCache);

    void Begin(string url, Func<WebRequest> make, Action<bool, string>? cb, int timeout, bool isgetCache, bool isCache)
        => StartCoroutine(Run(url ?? "", make, cb, timeout, isgetCache, isCache));

    IEnumerator Run(string url, Func<WebRequest> make, Action<bool, string>? cb, int timeout, bool isgetCache, bool isCache)
    {
        if (isgetCache && Application.internetReachability != NetworkReachability.NotReachable)
        {
            var cached = getCache(url);
            if (cached.Length > 5)
            {
                yield return new WaitForSecondsRealtime(0.2f);
                Call(cb, true, cached);
                yield break;
            }
        }
        WebRequest www;
        try { www = make(); }
        catch (Exception e)
        {
            Call(cb, false, e.Message);
            yield break;
        }
        using (www)
        {
            if (timeout > 0) www.timeout = timeout;
            www.maxResponseBytes = MaxReplyBytes;
            yield return www.SendWebRequest();
            if (Succeeded(www))
            {
                var text = www.text;
                Call(cb, true, text);
                if (isCache) saveCache(url, text);
            }
            else Call(cb, false, www.error ?? ("HTTP/1.1 " + www.responseCode));
        }
    }

    static bool Succeeded(WebRequest www) => www.result == WebRequestResult.Success && www.responseCode is >= 200 and < 300;

    static void Call(Action<bool, string>? cb, bool ok, string text)
    {
        if (cb is null) return;
        try { cb(ok, text); }
        catch (Exception e) { SdkLog.Error("ApiManager callback failed: " + e.Message); }
    }

    /// <summary>
    /// The server's time from the "date" header of its root page, in the device's local time zone as
    /// milliseconds from 1970-01-01 00:00; (false, -1) when there is no answer or no readable date.
    /// </summary>
    public void getTimeOnline(Action<bool, long>? cb)
    {
        var host = AppConfig.urlTimeServer;
        if (!IsAllowedEndpoint(host))
        {
            SdkLog.Log("ApiManager getTimeOnline: no usable time server");
            CallTime(cb, false, -1);
            return;
        }
        StartCoroutine(RunTime(host.TrimEnd('/') + "/", cb));
    }

    IEnumerator RunTime(string url, Action<bool, long>? cb)
    {
        using var www = WebRequest.Get(url);
        www.maxResponseBytes = MaxReplyBytes;
        yield return www.SendWebRequest();
        if (www.result == WebRequestResult.Success && TryParseDate(www.GetResponseHeader("date"), out var ms)) CallTime(cb, true, ms);
        else CallTime(cb, false, -1);
    }

    /// <summary>An HTTP date read as universal time, given as local-time milliseconds since 1970.</summary>
    public static bool TryParseDate(string? header, out long localMillis)
    {
        localMillis = -1;
        if (string.IsNullOrEmpty(header)) return false;
        if (!DateTime.TryParseExact(header.Trim(), DateHeaderPattern, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc)) return false;
        localMillis = (utc.ToLocalTime().Ticks - s_epoch.Ticks) / TimeSpan.TicksPerMillisecond;
        return true;
    }

    static void CallTime(Action<bool, long>? cb, bool ok, long ms)
    {
        if (cb is null) return;
        try { cb(ok, ms); }
        catch (Exception e) { SdkLog.Error("ApiManager callback failed: " + e.Message); }
    }

    static string CacheFileOf(string url) => Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(url, 0));

    /// <summary>The cached reply text of the URL, or "".</summary>
    public string getCache(string url)
    {
        try
        {
            var file = CacheFileOf(url ?? "");
            return File.Exists(file) ? File.ReadAllText(file) : "";
        }
        catch (Exception e)
        {
            SdkLog.Log("ApiManager-getCache err=" + e);
            return "";
        }
    }

    /// <summary>Keeps the reply text of the URL; a URL or text of 5 characters or fewer is not kept.</summary>
    public void saveCache(string url, string text)
    {
        if (url is null || text is null || url.Length <= 5 || text.Length <= 5) return;
        try
        {
            DownLoadUtil.checkDirecCache();
            AtomicFile.WriteAllText(CacheFileOf(url), text);
        }
        catch (Exception e)
        {
            SdkLog.Log("ApiManager-saveCache err=" + e);
        }
    }
}
