using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>Record kinds; the name is the last path segment of the endpoint. 2 is not used.</summary>
public enum MyEventLog { login = 0, logLevel = 1, logResource = 3, logSessionMode = 4, logAd = 5, logDie = 6, AdsMaxConversionData = 7 }

public enum LevelPassStatus { Play = 0, PlayRe = 1, PlayAgain = 2, Win = 3, WinAgain = 4, Lose = 5, LoseAgain = 6, Skip = 7, End4Re = 8, EndOther = 9 }

public enum TypeDif { Easy = 0, Normal = 1, Hard = 2 }

public enum AdsTypeLog { Interstitial = 0, Reward = 1 }

/// <summary>One unsent record: "{logId};s;{tryCount};s;{url};s;{jsonData}" as a line of the queue file.</summary>
public sealed class ObjectLog
{
    const string Sep = ";s;";

    /// <summary>Device time in Unix ms when first queued; also its age.</summary>
    public long logId;
    public string url = "";
    public string jsonData = "";
    public int tryCount;

    // The URL and body part of the line as UTF-8, made once: a drain rewrites every line per record.
    byte[]? _tail;
    string? _tailUrl, _tailJson;

    /// <summary>
    /// Appends the file line and its '\n' to <paramref name="w"/> as UTF-8. A ';' of the body is written as
    /// \u003b (the same JSON value) and of the URL as %3B, and line breaks likewise, so no field can hold
    /// the separator or end the line.
    /// </summary>
    internal void WriteLine(ArrayBufferWriter<byte> w)
    {
        if (_tail is null || !ReferenceEquals(_tailUrl, url) || !ReferenceEquals(_tailJson, jsonData))
        {
            _tail = Encoding.UTF8.GetBytes(Sep + LineSafeUrl(url) + Sep + LineSafeJson(jsonData) + "\n");
            _tailUrl = url;
            _tailJson = jsonData;
        }
        WriteNumber(w, logId);
        Encoding.UTF8.GetBytes(Sep, w);
        WriteNumber(w, tryCount);
        w.Write(_tail);
    }

    static void WriteNumber(ArrayBufferWriter<byte> w, long value)
    {
        var span = w.GetSpan(20);
        value.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        w.Advance(n);
    }

    /// <summary>A record from a file line, or none when the line is not exactly four fields with numeric first two.</summary>
    public static ObjectLog? fromData(string line)
    {
        if (line is null) return null;
        var parts = line.Split(Sep);
        if (parts.Length != 4) return null;
        if (!long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) return null;
        if (!int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var tries)) return null;
        return new ObjectLog { logId = id, tryCount = tries, url = parts[2], jsonData = parts[3] };
    }

    static string LineSafeUrl(string url)
    {
        if (url.AsSpan().IndexOfAny(';', '\r', '\n') < 0) return url;
        return url.Replace(";", "%3B").Replace("\r", "%0D").Replace("\n", "%0A");
    }

    static string LineSafeJson(string json)
    {
        if (json.AsSpan().IndexOfAny(';', '\r', '\n') < 0) return json;
        var sb = new StringBuilder(json.Length + 16);
        bool inString = false, escaped = false;
        foreach (var c in json)
        {
            if (inString)
            {
                if (escaped) { escaped = false; sb.Append(c); continue; }
                switch (c)
                {
                    case '\\': escaped = true; sb.Append(c); break;
                    case '"': inString = false; sb.Append(c); break;
                    case ';': sb.Append("\\u003b"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    default: sb.Append(c); break;
                }
            }
            else
            {
                if (c == '"') inString = true;
                // Outside strings a line break is only white space; ';' is not JSON there at all.
                sb.Append(c switch { '\n' or '\r' => ' ', ';' => ' ', _ => c });
            }
        }
        return sb.ToString();
    }
}

/// <summary>
/// The backend log client: builds the records, posts them through <see cref="ApiManager"/>, and keeps
/// undelivered ones in "log.dat" in the data folder, re-sent head first, one at a time.
/// </summary>
public sealed class LogEventApi
{
    const string KeyUrl = "mem_url_log";
    const string KeyFlag = "mem_flag_log";
    const string KeyCountAds = "gameResCountAds";
    const long DropAgeMs = 259200000;
    const int DropTries = 4;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Most records kept waiting; beyond it the oldest give way.</summary>
    public const int MaxQueued = 1000;

    /// <summary>Seconds before a post gives up, so one hanging request cannot hold the queue.</summary>
    public static int PostTimeoutSeconds { get; set; } = 30;

    static readonly Regex s_delivered = new("\"status\":[ \\t\\r\\n]*1(?![0-9.])", RegexOptions.CultureInvariant);

    static LogEventApi? _instance;

    public string platform = AppConfig.platformName;
    public readonly List<ObjectLog> listQueueLog = new();

    bool _draining, _drainAsked, _endpointWarned;

    static LogEventApi() => World.WorldReset += () => _instance = null;

    LogEventApi() { }

    /// <summary>The client; made on first use, with the unsent records of earlier runs loaded.</summary>
    public static LogEventApi Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new LogEventApi();
                _instance.readLog();
            }
            return _instance;
        }
    }

    static string LogPath => Path.Combine(AppPaths.PersistentDataPath, "log.dat");

    public void logLogin()
    {
        var b = new JsonBody().Str("country", GameHelper.Instance?.countryCode ?? "");
        LogEvent(MyEventLog.login, b.ToString());
    }

    public void logLevel(int level, string mode, TypeDif dif, LevelPassStatus status, int duration, string where)
    {
        var b = new JsonBody().Num("level", level).Str("mode", mode).Str("levelDifficulty", dif.ToString())
            .Str("duration", duration.ToString(CultureInfo.InvariantCulture)).Str("passLevelStatus", status.ToString()).Str("where", where);
        LogEvent(MyEventLog.logLevel, b.ToString());
    }

    public void logResource(int level, string flowType, string itemType, int itemId, string currency, int amount,
        int valueBefore, int valueAfter, string dictionaryDetail)
    {
        var b = new JsonBody().Num("level", level).Str("flowType", flowType).Str("itemType", itemType).Num("itemId", itemId)
            .Str("currency", currency).Num("amount", amount).Num("valueBefore", valueBefore).Num("valueAfter", valueAfter)
            .Str("dictionaryDetail", dictionaryDetail);
        LogEvent(MyEventLog.logResource, b.ToString());
    }

    public void logSessionMode(int level, string mode, long startTime, long endTime, int duration)
    {
        var b = new JsonBody().Num("level", level).Str("mode", mode).Num("startTime", startTime).Num("endTime", endTime).Num("duration", duration);
        LogEvent(MyEventLog.logSessionMode, b.ToString());
    }

    /// <summary>An ad-show record carrying the running count, which then moves on by one.</summary>
    public void LogAds(AdsTypeLog type, string where)
    {
        int count = PlayerPrefsBase.Instance.getInt(KeyCountAds, 1);
        var b = new JsonBody().Num("level", GameRes.LevelCommon()).Str("typeAd", type.ToString()).Str("where", where).Num("count", count);
        PlayerPrefsBase.Instance.setInt(KeyCountAds, count + 1);
        LogEvent(MyEventLog.logAd, b.ToString());
    }

    /// <summary>Sends a new record while "mem_flag_log" is 1; an undelivered one joins the queue.</summary>
    public void LogEvent(MyEventLog kind, string jsonData)
    {
        jsonData ??= "";
        var url = getbaseParam(kind);
        if (PlayerPrefsBase.Instance.getInt(KeyFlag, 1) != 1) return;
        var target = SendTarget(url, out _);
        var api = ApiManager.Instance;
        if (target is null || api == null)
        {
            if (api == null) SdkLog.Log("LogEventApi: no ApiManager, " + kind + " kept");
            saveNew(url, jsonData);
            return;
        }
        api.postRequest(target, jsonData, (ok, text) =>
        {
            if (ok && isDelivered(text)) pushMemLog();
            else saveNew(url, jsonData);
        }, PostTimeoutSeconds);
    }

    /// <summary>
    /// Re-sends the head of the queue. One drain runs at a time: a drain asked meanwhile runs after it,
    /// and a delivered head moves the drain on to the next record.
    /// </summary>
    public void pushMemLog() => Drain();

    /// <summary>One step of the drain; true when it rewrote the file.</summary>
    bool Drain()
    {
        if (_draining) { _drainAsked = true; return false; }
        if (listQueueLog.Count == 0) return false;
        var head = listQueueLog[0];
        var target = SendTarget(head.url, out bool waitForEndpoint);
        var api = ApiManager.Instance;
        // Without an endpoint or a client nothing leaves the machine, and the record does not age.
        if (waitForEndpoint || api == null) return false;
        head.tryCount++;
        saveListLog();
        if (target is null)
        {
            SdkLog.Log("LogEventApi: a queued record has an address that is not allowed");
            return true;
        }
        _draining = true;
        api.postRequest(target, head.jsonData, (ok, text) =>
        {
            _draining = false;
            bool again = _drainAsked;
            _drainAsked = false;
            if (ok && isDelivered(text))
            {
                listQueueLog.Remove(head);
                // The next step's rewrite records the removal too; write only when there is none.
                if (!Drain()) removeLogwhenLogOkOrOvertime();
            }
            else if (again) Drain();
        }, PostTimeoutSeconds);
        return true;
    }

    /// <summary>The backend took the record: a "status" member of exactly 1 ("status":1, blanks allowed after the colon).</summary>
    public static bool isDelivered(string? reply) => reply is not null && s_delivered.IsMatch(reply);

    /// <summary>
    /// The record URL: endpoint base, "/", kind, then gameid, deviceid, version, platform, country and
    /// createTime (whole Unix seconds), each value escaped. Without an endpoint the URL starts at "/" and
    /// the endpoint is put in front when one is configured.
    /// </summary>
    public string getbaseParam(MyEventLog kind)
    {
        var gh = GameHelper.Instance;
        string ads = gh?.AdsIdentify ?? "";
        string id = ads.Length > 2 ? ads : gh?.deviceid ?? DeviceIdentity.UniqueId();
        string country = gh?.countryCode ?? "";
        long createTime = SdkUtil.CurrentTimeMilis() / 1000;
        var sb = new StringBuilder(160);
        sb.Append(EndpointBase()).Append('/').Append(kind.ToString()).Append('?')
            .Append("gameid=").Append(Esc(AppConfig.gameID.ToString(CultureInfo.InvariantCulture)))
            .Append("&deviceid=").Append(Esc(id))
            .Append("&version=").Append(Esc(AppConfig.verapp.ToString(CultureInfo.InvariantCulture)))
            .Append("&platform=").Append(Esc(platform))
            .Append("&country=").Append(Esc(country))
            .Append("&createTime=").Append(createTime.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    static string Esc(string value) => Uri.EscapeDataString(value ?? "");

    /// <summary>The stored base when it is a usable address, else the built-in one, else "".</summary>
    string EndpointBase()
    {
        var stored = PlayerPrefsBase.Instance.getString(KeyUrl, AppConfig.urlLogEvent);
        if (ApiManager.IsAllowedEndpoint(stored)) return stored;
        if (!string.IsNullOrEmpty(stored) && !_endpointWarned)
        {
            _endpointWarned = true;
            SdkLog.Log("LogEventApi: the stored log endpoint is not an https address; using the built-in one");
        }
        return ApiManager.IsAllowedEndpoint(AppConfig.urlLogEvent) ? AppConfig.urlLogEvent : "";
    }

    /// <summary>Where a record goes: its URL, or the endpoint put before a URL made without one; none when not allowed.</summary>
    string? SendTarget(string url, out bool waitForEndpoint)
    {
        waitForEndpoint = false;
        if (url.StartsWith('/'))
        {
            var b = EndpointBase();
            if (b.Length == 0) { waitForEndpoint = true; return null; }
            url = b + url;
        }
        return ApiManager.IsAllowedEndpoint(url) ? url : null;
    }

    static long Now()
    {
        try { return GameHelperAndroid.CurrentTimeMilisReal(); }
        catch (Exception) { return SdkUtil.CurrentTimeMilis(); }
    }

    void saveNew(string url, string jsonData)
    {
        var rec = new ObjectLog { logId = Now(), url = url, jsonData = jsonData, tryCount = 0 };
        if (listQueueLog.Count >= MaxQueued)
        {
            listQueueLog.RemoveRange(0, listQueueLog.Count - MaxQueued + 1);
            SdkLog.Log("LogEventApi: queue full, the oldest record dropped");
            listQueueLog.Add(rec);
            saveListLog();
            return;
        }
        if (saveLog(rec)) listQueueLog.Add(rec);
    }

    /// <summary>Appends one record's line, flushed; false (logged) when it could not be written.</summary>
    bool saveLog(ObjectLog rec)
    {
        try
        {
            var buf = Buffer;
            rec.WriteLine(buf);
            var line = buf.WrittenSpan;
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using var fs = new FileStream(LogPath, options);
            // A line cut short by a crash must not swallow the next record.
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                bool endsLine = fs.ReadByte() == '\n';
                fs.Seek(0, SeekOrigin.End);
                if (!endsLine) fs.WriteByte((byte)'\n');
            }
            fs.Write(line);
            fs.Flush(true);
            return true;
        }
        catch (Exception e)
        {
            SdkLog.Log("ex=" + e.Message);
            return false;
        }
    }

    /// <summary>Rewrites the whole file from the queue, replacing it only once the new one is complete.</summary>
    void saveListLog()
    {
        try
        {
            var buf = Buffer;
            foreach (var rec in listQueueLog) rec.WriteLine(buf);
            AtomicFile.WriteAllBytes(LogPath, buf.WrittenSpan, OwnerOnly);
        }
        catch (Exception e)
        {
            SdkLog.Log("ex=" + e.Message);
        }
    }

    void removeLogwhenLogOkOrOvertime() => saveListLog();

    readonly ArrayBufferWriter<byte> _buffer = new(4096);

    /// <summary>The file buffer, emptied; it keeps its size between writes.</summary>
    ArrayBufferWriter<byte> Buffer { get { _buffer.ResetWrittenCount(); return _buffer; } }

    /// <summary>Loads the file: malformed lines skipped, records with 4 or more tries older than 72 hours dropped.</summary>
    void readLog()
    {
        var path = LogPath;
        if (!File.Exists(path)) return;
        listQueueLog.Clear();
        long now = Now();
        try
        {
            foreach (var line in File.ReadLines(path, Encoding.UTF8))
            {
                var rec = ObjectLog.fromData(line);
                if (rec is null) continue;
                if (rec.tryCount >= DropTries && now - rec.logId > DropAgeMs) continue;
                listQueueLog.Add(rec);
            }
        }
        catch (Exception e)
        {
            SdkLog.Log("ex=" + e.Message);
        }
        if (listQueueLog.Count > MaxQueued)
        {
            listQueueLog.RemoveRange(0, listQueueLog.Count - MaxQueued);
            SdkLog.Log("LogEventApi: queue full, the oldest records dropped");
            saveListLog();
        }
    }
}

/// <summary>A JSON object written member by member, in order; only what JSON requires is escaped.</summary>
sealed class JsonBody
{
    readonly StringBuilder _sb = new("{");

    public JsonBody Str(string name, string? value)
    {
        Name(name);
        Quote(value ?? "");
        return this;
    }

    public JsonBody Num(string name, long value)
    {
        Name(name);
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    void Name(string name)
    {
        if (_sb.Length > 1) _sb.Append(',');
        Quote(name);
        _sb.Append(':');
    }

    void Quote(string s) => AdRuleText.AppendJsonString(_sb, s);

    public override string ToString() => _sb.ToString() + "}";
}
