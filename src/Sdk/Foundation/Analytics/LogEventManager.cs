/*
 * Builds analytics records, hands them to sinks, and keeps the user, session and active-day
 * figures that go into them. BuildObjectLog fills a record, and LogEvent gives it to the sinks'
 * caches and then calls LogData, which tells them to send only after Start has run and the
 * connectivity probe succeeds. Awake restores the A/B keys and the first-join time, Start opens
 * the session, and pause and focus changes flush the sinks and stop or restart the day watch. Most
 * figures live in PlayerPrefs, while the session ID and readiness last only for the run.
 * IsDuplicate and ToDataBucket work on a record's JSON form.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Analytics
{
    /// <summary>One analytics event record: its members and whether it was handed on.</summary>
    public sealed class ObjectLog
    {
        /// <summary>
        /// Keys compare ordinally, so "Country" and "country" are two members.
        /// </summary>
        public Dictionary<string, object?> log = new(StringComparer.Ordinal);
        public bool sended;
        public bool sendedServer;
    }

    /// <summary>A destination of event records: it caches them and sends them when told.</summary>
    public interface ILogEvent
    {
        bool EnableLog { get; }
        /// <summary>
        /// Called from the manager's Start for the sinks registered by then; one added later gets
        /// no such call from the manager.
        /// </summary>
        void Initialized();
        /// <summary>
        /// Called before the connection is probed, so a sink has to keep the record until LogData
        /// comes.
        /// </summary>
        void AddLogCache(ObjectLog record);
        /// <summary>
        /// Called after a successful probe, for a new record and also when the application pauses
        /// or loses focus, so the cache may be empty.
        /// </summary>
        void LogData();
    }

    /// <summary>Writes a text only when it is neither missing nor empty, and a double only when it is not -1.</summary>
    public static class IgnoreEmptyStringResolver
    {
        /// <summary>
        /// Only a double equal to -1 counts as missing: an int -1, a zero or false is still
        /// written.
        /// </summary>
        public static bool ShouldWrite(object? value) => value switch
        {
            null => false,
            string s => s.Length > 0,
            double d => d != -1d,
            _ => true,
        };

        /// <summary>
        /// Applies the rule to properties of serialized objects. Dictionary entries are not
        /// properties, which is why ToJsonObject checks those itself.
        /// </summary>
        public static void Modify(JsonTypeInfo info)
        {
            foreach (var p in info.Properties)
            {
                // Compares declared types exactly, so a property declared as object or double?
                // keeps the serializer's own handling.
                if (p.PropertyType != typeof(string) && p.PropertyType != typeof(double)) continue;
                p.ShouldSerialize = (_, v) => ShouldWrite(v);
            }
        }
    }
}

namespace TunnelRun.Sdk
{
    /// <summary>
    /// The SDK's analytics front: user and session bookkeeping for every record, the calendar-day
    /// watch, the event record and its sinks (none registered here), and the connectivity probe.
    /// </summary>
    public sealed class LogEventManager : Component
    {
        /// <summary>
        /// In milliseconds, which makes 30 minutes: a longer pause starts a new session.
        /// </summary>
        public const long SectionTime = 1800000;
        /// <summary>
        /// Number of hashes IsDuplicate remembers; at 1, a record is compared only with the one
        /// checked just before it.
        /// </summary>
        public const int MaxCachedLogs = 1;
        public const float DayCheckSeconds = 10f;
        public const string ProbePath = "/library/test/success.html";
        /// <summary>Seconds the probe waits for its answer.</summary>
        public static int ProbeTimeoutSeconds { get; set; } = 10;
        /// <summary>
        /// Kept below int.MaxValue so that adding 1 in NextLogSequenceID cannot overflow.
        /// </summary>
        public const int MaxSequenceId = 2147483645;
        public const string AbTestPrefix = "abt_";

        static LogEventManager? _instance;
        public static readonly JsonSerializerOptions jsonSetting = new()
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { Analytics.IgnoreEmptyStringResolver.Modify } },
        };
        public static List<string>? ABTestKeys { get; private set; }
        public static string SessionID { get; private set; }
        /// <summary>
        /// The next number to hand out; 0 means it has not been read from PlayerPrefs yet.
        /// </summary>
        static int logSequenceID;

        static LogEventManager() { ResetClass(); World.WorldReset += ResetClass; }
        [MemberNotNull(nameof(SessionID))]
        static void ResetClass() { _instance = null; ABTestKeys = null; SessionID = ""; logSequenceID = 0; }

        /// <summary>The manager of the scene, found on first use; never made here.</summary>
        public static LogEventManager? Instance => _instance != null ? _instance : _instance = FindObjectOfType<LogEventManager>();

        /// <summary>
        /// Holds the same hashes as hashQueue: the set answers lookups, the queue remembers their
        /// age for removal. Both must change together.
        /// </summary>
        readonly HashSet<string> recentLogHashes = new(StringComparer.Ordinal);
        readonly Queue<string> hashQueue = new();
        Coroutine? checkDayRunTime;
        public bool isReady { get; private set; }
        public bool isFirstOpen { get; private set; }
        /// <summary>
        /// Milliseconds; 0 until Start has run. A pause overwrites it with the moment of pausing,
        /// so on resume it measures the time spent away.
        /// </summary>
        long sessionStartTime;
        public readonly List<Analytics.ILogEvent> logEvents = new();

        static long Now() => SdkUtil.CurrentTimeMilis();
        static DateTime UtcDate(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.Date;
        /// <summary>
        /// Packs the date as year, month and day digits, so a later date gives a larger number.
        /// </summary>
        static int DateNumber(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

        /// <summary>
        /// Long values are kept as text. A missing or unreadable entry reads as 0, which the
        /// callers treat as not set.
        /// </summary>
        static long ReadLong(string key)
            => long.TryParse(PlayerPrefs.GetString(key, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
        static void WriteLong(string key, long v) => PlayerPrefs.SetString(key, v.ToString(CultureInfo.InvariantCulture));

        // ---------------------------------------------------------------- bookkeeping

        public static string User_ID
        {
            // The first read creates a random identifier and stores it; later reads return the
            // stored one. Removing the key makes the player a new user.
            get
            {
                var id = PlayerPrefs.GetString("log_user_id", "");
                if (id.Length > 0) return id;
                id = Guid.NewGuid().ToString();
                PlayerPrefs.SetString("log_user_id", id);
                return id;
            }
        }

        public static int SessionNumber { get => PlayerPrefs.GetInt("log_session_number", 0); set => PlayerPrefs.SetInt("log_session_number", value); }
        public static long FirstTimeJoinGame { get => ReadLong("log_first_time_join_game"); set => WriteLong("log_first_time_join_game", value); }
        public static long lastDayLogin { get => ReadLong("log_last_day_login"); set => WriteLong("log_last_day_login", value); }
        /// <summary>
        /// Starts at -1 so that the first CheckNewDay makes it 0: the first day played is day 0.
        /// </summary>
        public static int ActiveDay { get => PlayerPrefs.GetInt("active_day", -1); set => PlayerPrefs.SetInt("active_day", value); }
        public static bool IsAllowTracking => PlayerPrefs.GetInt("user_allow_track_ads", 0) == 1;
        public static string CF_LogABTestKey { get => PlayerPrefs.GetString("cf_log_ab_test_key", ""); set => PlayerPrefs.SetString("cf_log_ab_test_key", value); }

        public static int InstallDay
        {
            get
            {
                long first = FirstTimeJoinGame;
                // Before the first-join time is stored, today's UTC date stands in for it.
                return DateNumber(UtcDate(first == 0 ? Now() : first));
            }
        }

        /// <summary>
        /// Counts full 24-hour spans since the first join, not calendar dates: 47 hours gives 1, 48
        /// hours gives 2.
        /// </summary>
        public static int RetentionDay
        {
            get
            {
                long first = FirstTimeJoinGame;
                return first == 0 ? 0 : (int)((Now() - first) / 86400000);
            }
        }

        // ---------------------------------------------------------------- life cycle

        protected override void Awake()
        {
            // Loads the list kept from an earlier run, so records carry A/B values before a new
            // list arrives.
            SetABTestKey(CF_LogABTestKey);
            if (FirstTimeJoinGame == 0)
            {
                FirstTimeJoinGame = Now();
                // Set only in the run that stores the first-join time; in later runs the time is
                // found and this stays false.
                isFirstOpen = true;
            }
        }

        protected override void Start()
        {
            // Sinks are initialized before isReady is set, because LogData does nothing until then
            // and so cannot reach an uninitialized sink.
            foreach (var sink in logEvents) sink.Initialized();
            long now = Now();
            SessionID = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", User_ID, now);
            sessionStartTime = now;
            SessionNumber++;
            isReady = true;
            CheckNewDay();
            StartDayCheck();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused)
            {
                LogData();
                // From here the value marks the start of the pause, which the resume branch
                // compares with SectionTime.
                sessionStartTime = Now();
                StopDayCheck();
                return;
            }
            // Start has not run yet, so there is no session to continue; Start makes the day check
            // itself.
            if (sessionStartTime <= 0) return;
            // The watch was stopped during the pause, so a date change in that time is caught here
            // instead of a full interval later.
            CheckNewDay();
            long now = Now();
            // Strictly more than 30 minutes is needed: 1860000 ms away opens a new session,
            // exactly 1800000 ms keeps the old one.
            if (now - sessionStartTime > SectionTime)
            {
                sessionStartTime = now;
                ResetSession();
            }
            StartDayCheck();
        }

        protected override void OnApplicationFocus(bool focused)
        {
            // Focus alone never renews the session; that is decided on resuming from a pause.
            if (focused) { StartDayCheck(); return; }
            LogData();
            StopDayCheck();
        }

        void ResetSession()
        {
            SessionNumber++;
            SessionID = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", User_ID, Now());
        }

        /// <summary>A later UTC date than the last one found counts one more active day.</summary>
        public static void CheckNewDay()
        {
            long now = Now();
            // Comparing dates rather than elapsed time counts a step from 23:59 to 00:01 UTC as a
            // new day. A gap of several days adds one, and a clock set back adds nothing and
            // leaves lastDayLogin alone. An unset lastDayLogin reads as 1970, so the first call
            // counts.
            if (UtcDate(now) <= UtcDate(lastDayLogin)) return;
            lastDayLogin = now;
            ActiveDay++;
        }

        void StartDayCheck()
        {
            // Resume and focus may both arrive, so a running watch is stopped first; otherwise two
            // coroutines would run and only the later could be stopped.
            StopDayCheck();
            if (isActiveAndEnabled) checkDayRunTime = StartCoroutine(CheckNewDayRunTime());
        }

        void StopDayCheck()
        {
            if (checkDayRunTime is null) return;
            StopCoroutine(checkDayRunTime);
            checkDayRunTime = null;
        }

        IEnumerator CheckNewDayRunTime()
        {
            var wait = new WaitForSecondsRealtime(DayCheckSeconds);
            // The loop has no exit of its own and ends through StopDayCheck. It waits before
            // checking, so Start and resume make their own check first.
            while (true)
            {
                yield return wait;
                CheckNewDay();
            }
        }

        // ---------------------------------------------------------------- entry points (no record kept here)

        public void LogEvent(string eventName, Dictionary<string, object>? parameters = null) { }
        public void LogAdsShow(string position, string ad_format, string ad_platform, string ad_network, bool is_show, string reason, double duration) { }
        public void LogAdsRevenue(string ad_format, string position, string ad_network, string ad_platform, double ad_value) { }
        public void LogAdLoad(string ad_format, string ad_platform, string ad_network, string position, bool is_load, double load_time) { }
        public void LogAdClick(string ad_format, string ad_platform, string ad_network, string position) { }
        public void LogLevelPlay(int level, string play_type, int play_index, string mode) { }
        public void LogLevelEnd(int level, double play_time, string play_type, int play_index, string mode, string result) { }
        public void LogLevelSecondChance(int level, string bonus_type, int bonus_amount) { }
        public void FirstOpen() { }
        public void SessionStart() { }

        /// <summary>Hands the record to every sink, then lets them send.</summary>
        public void LogEvent(Analytics.ObjectLog record)
        {
            // Caching comes before the readiness and connection checks, so a record made early or
            // offline stays with the sinks until a later LogData gets through.
            foreach (var sink in logEvents) sink.AddLogCache(record);
            LogData();
        }

        void LogData()
        {
            if (!isReady) return;
            // Each call makes its own probe, and the sinks are told to send from its callback.
            // After a failed probe nothing is scheduled here; the next record, pause or loss of
            // focus tries again.
            CheckInternetConnection(ok =>
            {
                if (!ok) return;
                foreach (var sink in logEvents) sink.LogData();
            });
        }

        // ---------------------------------------------------------------- the record

        public static Analytics.ObjectLog BuildObjectLog(string eventName, IDictionary<string, object?>? propertys, IDictionary<string, object?>? parameters)
        {
            // Works on a copy, so the additions below do not reach the caller's map. The
            // parameters are not copied: the record refers to the caller's own dictionary, and
            // they replace any "eventData" among the properties.
            var log = propertys is null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(propertys, StringComparer.Ordinal);
            if (parameters is not null) log["eventData"] = parameters;
            // Taken once so that both time stamps, the date, the hour and the weekday of a record
            // describe the same moment.
            long now = Now();
            var utc = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime;
            var sdk = SDKManager.Instance;
            var helper = GameHelper.Instance;
            // A member supplied by the caller wins over the standard one. The value is a function
            // so that it is not computed when unneeded: a supplied sequenceId, for instance, does
            // not use up a number.
            void Add(string key, Func<object?> value) { if (!log.ContainsKey(key)) log[key] = value(); }
            Add("eventName", () => eventName);
            Add("sequenceId", () => NextLogSequenceID());
            Add("_ts", () => now);
            Add("timestamp", () => now);
            Add("user_id", () => User_ID);
            Add("app_name", () => Application.productName);
            Add("app_version", () => Application.version);
            // The fallback serves both a missing helper and a helper whose code is null.
            Add("language", () => helper?.languageCode ?? DeviceLocale.CurrentLanguageCode());
            Add("country", () => helper?.countryCode ?? PlatformSettings.Country);
            Add("device_info", () => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5}", SystemInfo.deviceModel, SystemInfo.deviceName,
                SystemInfo.systemMemorySize, SystemInfo.processorType, SystemInfo.processorCount, SystemInfo.processorFrequency));
            // The date is the UTC one, matching the day change in CheckNewDay.
            Add("event_date", () => DateNumber(utc.Date));
            Add("session_number", () => SessionNumber);
            Add("session_id", () => SessionID);
            Add("install_day", () => InstallDay);
            Add("retention_day", () => RetentionDay);
            Add("active_day", () => ActiveDay);
            Add("local_hour", () => DateTimeOffset.FromUnixTimeMilliseconds(now).ToLocalTime().Hour);
            // DayOfWeek counts Sunday as 0, so adding 1 gives Sunday 1 to Saturday 7; a Monday in
            // UTC gives "2 - Monday".
            Add("local_weekday", () => string.Format(CultureInfo.InvariantCulture, "{0} - {1}", (int)utc.DayOfWeek + 1, utc.DayOfWeek));
            Add("allow_tracking", () => IsAllowTracking);
            Add("connection_type", GetConnectionType);
            Add("media_source", () => sdk?.mediaSource);
            Add("campaign", () => sdk?.mediaCampain);
            Add("af_adset", () => sdk?.afAdset);
            Add("af_ad", () => sdk?.afAd);
            Add("af_ad_id", () => sdk?.afAdId);
            Add("ab_test", GetLogABTest);
            Add("current_level", () => GameRes.LevelCommon());
            Add("platform", () => Application.platform.ToString());
            return new Analytics.ObjectLog { log = log };
        }

        /// <summary>The next event sequence number; the one after 2147483645 is 1.</summary>
        public static int NextLogSequenceID()
        {
            if (logSequenceID == 0) logSequenceID = PlayerPrefs.GetInt("logsequenceid", 1);
            int current = logSequenceID;
            int next = current >= MaxSequenceId ? 1 : current + 1;
            logSequenceID = next;
            // Stores the number to use next and saves it before returning, so a restart does not
            // repeat one: with 7 stored, the call returns 7 and leaves 8.
            PlayerPrefs.SetInt("logsequenceid", next);
            PlayerPrefs.Save();
            return current;
        }

        public static void SetABTestKey(string? json)
        {
            // Empty text keeps the keys already loaded; only unreadable text clears them.
            if (string.IsNullOrEmpty(json)) return;
            try
            {
                var keys = JsonSerializer.Deserialize<List<string>>(JsonText.DropDamagedStrings(json, "A/B test keys"));
                // A JSON null, or a null inside the list, takes the same path as malformed text,
                // so GetLogABTest never meets a null key.
                if (keys is null || keys.Any(k => k is null)) throw new JsonException("not a list of texts");
                ABTestKeys = keys;
                // Stored only after parsing succeeded. Bad text therefore clears the keys for this
                // run but leaves the last good list for the next Awake.
                CF_LogABTestKey = json;
            }
            catch (JsonException) { ABTestKeys = null; }
        }

        /// <summary>The A/B values of the listed keys that are set and not "default", joined by ','; else "default".</summary>
        public static string GetLogABTest()
        {
            if (ABTestKeys is null) return "default";
            // Only values are joined, in key order and without their names: for keys a, b and c
            // with "1", nothing and "default" stored, the result is "1".
            var values = ABTestKeys.Select(k => PlayerPrefs.GetString(AbTestPrefix + k, "")).Where(v => v.Length > 0 && v != "default").ToArray();
            return values.Length == 0 ? "default" : string.Join(",", values);
        }

        public static string GetConnectionType() => (int)Application.internetReachability switch
        {
            0 => "offline",
            1 => "mobile_data",
            2 => "wifi",
            _ => "unknown",
        };

        // ---------------------------------------------------------------- duplicates

        public bool IsDuplicate(Analytics.ObjectLog record)
        {
            // Asking also records: a second call with the same record returns true. With one
            // remembered hash, the sequence A, B, A finds no duplicate, because B pushed A out.
            var hash = GetHash(record);
            if (recentLogHashes.Contains(hash)) return true;
            recentLogHashes.Add(hash);
            hashQueue.Enqueue(hash);
            while (hashQueue.Count > MaxCachedLogs) recentLogHashes.Remove(hashQueue.Dequeue());
            return false;
        }

        public static string GetHash(Analytics.ObjectLog record)
        {
            // A fresh JSON object, so removing members leaves the record whole. Records that
            // differ only in the three removed members hash alike; the text follows member order,
            // so the same members in another order hash differently.
            var obj = ToJsonObject(record.log);
            obj.Remove("sequenceId");
            obj.Remove("_ts");
            obj.Remove("balance_hearttime");
            return GetMD5Hash(obj.ToJsonString(jsonSetting));
        }

#pragma warning disable CA5351 // an identity key for repeated records, not a security use
        public static string GetMD5Hash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351

        /// <summary>
        /// Unlike the text hashed in GetHash, this one keeps the sequence number and time stamp.
        /// </summary>
        public static string ToDataBucket(Analytics.ObjectLog record) => ToJsonObject(record.log).ToJsonString(jsonSetting);

        /// <summary>
        /// Calls itself for nested maps, so missing texts are dropped at those levels as well; a
        /// nested map left with nothing is written as an empty object.
        /// </summary>
        static JsonObject ToJsonObject(IEnumerable<KeyValuePair<string, object?>> map)
        {
            var obj = new JsonObject();
            foreach (var (k, v) in map)
            {
                if (!Analytics.IgnoreEmptyStringResolver.ShouldWrite(v)) continue;
                // Only maps with object values take the first branch. A Dictionary<string, string>
                // goes to the serializer, where its empty texts are kept. The runtime type is
                // passed because the declared one is just object, and v cannot be null after the
                // check above.
                obj[k] = v switch
                {
                    IEnumerable<KeyValuePair<string, object?>> d => ToJsonObject(d),
                    _ => JsonSerializer.SerializeToNode(v, v!.GetType(), jsonSetting),
                };
            }
            return obj;
        }

        // ---------------------------------------------------------------- probe

        /// <summary>The probe's address: HTTPS to the configured host, plain http only to this machine.</summary>
        public static Uri? ProbeUri()
        {
            // Trimming lets the host be configured with or without a final slash. Text that is not
            // an absolute address gives null, which CheckInternetConnection reports as no
            // connection.
            if (!Uri.TryCreate(AppConfig.urlProbeHost.TrimEnd('/') + ProbePath, UriKind.Absolute, out var uri)) return null;
            if (uri.Scheme == Uri.UriSchemeHttps) return uri;
            return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback ? uri : null;
        }

        /// <summary>Calls back true exactly when the probe page answers with success within 10 s.</summary>
        public static void CheckInternetConnection(Action<bool> callback)
        {
            var uri = ProbeUri();
            // Without a usable address the callback runs at once, before this method returns;
            // otherwise it runs when the request completes.
            if (uri is null) { callback(false); return; }
            var req = WebRequest.Get(uri.AbsoluteUri);
            req.timeout = ProbeTimeoutSeconds;
            req.Send(r =>
            {
                // The result is read before the request is disposed, and disposal comes before the
                // callback so that an exception thrown there cannot skip it.
                bool ok = r.result == WebRequestResult.Success;
                r.Dispose();
                callback(ok);
            });
        }
    }
}
