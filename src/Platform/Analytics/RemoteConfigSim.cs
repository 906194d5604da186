using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>One remote value: its text, read as a number on demand.</summary>
public sealed class ConfigValue(string text)
{
    public string StringValue { get; } = text;

    /// <summary>The text as a 64-bit integer; throws <see cref="FormatException"/> on anything else.</summary>
    public long LongValue => long.Parse(StringValue.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The text as a double; throws <see cref="FormatException"/> on anything else.</summary>
    public double DoubleValue => double.Parse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>
/// The simulated Firebase Remote Config. A fetch reads a document (an object of key → value; a
/// string stands as written, any other value as its JSON text) from the shipped file or, when an
/// endpoint is set, from a GET to it; activation makes the fetched values the ones read.
/// </summary>
public static class FirebaseRemoteConfig
{
    public const string StatusSuccess = "success", StatusFailure = "failure", StatusPending = "pending";
    public const string DefaultFile = "RemoteConfig/remote_config.json";
    /// <summary>Seconds an endpoint has to answer.</summary>
    public static int TimeoutSeconds { get; set; }
    public const long MaxBytes = 1024 * 1024;

    static Dictionary<string, string>? s_fetched;
    static FirebaseRemoteConfig() { Reset(); World.WorldReset += Reset; }
    static Dictionary<string, string> s_active;

    public static SimCallLog Calls { get; } = new();
    /// <summary>How long a fetch takes before it ends.</summary>
    public static TimeSpan FetchDelay { get; set; }
    /// <summary>The document file; null means the shipped one under the content folder.</summary>
    public static string? SourceFile { get; set; }
    /// <summary>An https address (plain http to this machine only) answering the document; empty for the file.</summary>
    public static string Endpoint { get; set; }
    public static string LastFetchStatus { get; private set; }
    /// <summary>Why the last fetch failed; empty after a success.</summary>
    public static string LastFetchError { get; private set; }

    /// <summary>An address a fetch may use: absolute https, or plain http to loopback.</summary>
    public static bool IsAllowedEndpoint(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>Fetches after <see cref="FetchDelay"/>; <paramref name="onMainThread"/> is told the task completed.</summary>
    public static void FetchAsync(TimeSpan cacheExpiration, Action<bool> onMainThread)
    {
        Calls.Add(nameof(FetchAsync), cacheExpiration.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        LastFetchStatus = StatusPending;
        string endpoint = Endpoint;
        if (endpoint.Length > 0)
        {
            SimThreads.Later(FetchDelay, SimThreads.Nothing, () => FetchHttp(endpoint, onMainThread));
            return;
        }
        string file = SourceFile ?? Path.Combine(AppPaths.ContentRoot, DefaultFile);
        (Dictionary<string, string>? doc, string error) result = (null, "");
        SimThreads.Later(FetchDelay, () =>
        {
            try
            {
                var info = new FileInfo(file);
                result = !info.Exists ? (null, "no document")
                    : info.Length > MaxBytes ? (null, "document too large")
                    : Parse(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { result = (null, e.Message); }
        }, () => { End(result.doc, result.error); onMainThread(true); });
    }

    static void FetchHttp(string url, Action<bool> onMainThread)
    {
        if (!IsAllowedEndpoint(url))
        {
            End(null, "endpoint is not https");
            onMainThread(true);
            return;
        }
        var req = WebRequest.Get(url);
        req.timeout = TimeoutSeconds;
        req.maxResponseBytes = MaxBytes;
        req.Send(r =>
        {
            // the fetch always ends, as a success or a failure: an exception here would leave it pending
            (Dictionary<string, string>? doc, string error) result;
            try { result = r.result == WebRequestResult.Success ? Parse(r.text) : (null, r.error ?? "request failed"); }
            catch (Exception e) { result = (null, "answer could not be read: " + e.Message); }
            finally { r.Dispose(); }
            End(result.doc, result.error);
            onMainThread(true);
        });
    }

    /// <summary>
    /// The document's values, or the reason it is not an object of values. A value or key whose text is
    /// invalid UTF-16 is left out (one warning); the other values stand.
    /// </summary>
    public static (Dictionary<string, string>? values, string error) Parse(string text)
    {
        try
        {
            text = JsonText.DropDamagedStrings(text, "remote config");
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "document is not a JSON object");
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            return (d, "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return (null, "document is not JSON: " + e.Message); }
    }

    static void End(Dictionary<string, string>? doc, string error)
    {
        s_fetched = doc;
        LastFetchStatus = doc is null ? StatusFailure : StatusSuccess;
        LastFetchError = error;
        AnalyticsLog.Write("remote_config", doc is null ? "fetch_failed" : "fetch_success");
    }

    /// <summary>Makes the fetched values active; the answer tells whether anything changed.</summary>
    public static void ActivateAsync(Action<bool> onMainThread)
    {
        Calls.Add(nameof(ActivateAsync), "");
        bool changed = s_fetched is not null;
        if (s_fetched is not null) { s_active = s_fetched; s_fetched = null; }
        SimThreads.Later(TimeSpan.Zero, SimThreads.Nothing, () => onMainThread(changed));
    }

    /// <summary>Makes these values active at once, as a fetch and activation would (developer tools, tests).</summary>
    public static void ActivateValues(IReadOnlyDictionary<string, string> values)
        => s_active = new Dictionary<string, string>(values, StringComparer.Ordinal);

    /// <summary>The active value of the key; empty text when absent.</summary>
    public static ConfigValue GetValue(string key) => new(s_active.TryGetValue(key, out var v) ? v : "");

    public static IReadOnlyCollection<string> Keys => s_active.Keys;

    [MemberNotNull(nameof(s_active), nameof(Endpoint), nameof(LastFetchStatus), nameof(LastFetchError))]
    public static void Reset()
    {
        s_fetched = null;
        s_active = new(StringComparer.Ordinal);
        Calls.Clear();
        FetchDelay = TimeSpan.Zero;
        SourceFile = null;
        Endpoint = ProcessSettings.RemoteConfigUrl ?? Environment.GetEnvironmentVariable("TUNNELRUN_RC_URL") ?? "";
        LastFetchStatus = StatusPending;
        LastFetchError = "";
        TimeoutSeconds = 10;
    }
}
