using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Attribution event names; the two "{0}" forms take a number.</summary>
public static class AppsFlyerEventNames
{
    public const string TUTORIAL_COMPLETED = "tutorial_completed";
    public const string DAY_COMPLETED = "day_completed";
    public const string GUARD_TRADE_COMPLETED = "guard_trade_completed";
    public const string DIG_COMPLETED = "dig_completed";
    public const string DAY_NUM_COMPLETED = "day_{0}_completed";
    public const string DIG_NUM_COMPLETED = "dig_{0}m_completed";
}

/// <summary>
/// Counts the player's total play time in real seconds, keeps it in the preference store and
/// reports it at every multiple of the engagement interval. One instance lives for the whole run.
/// </summary>
public sealed class TimeLogger : Component
{
    static TimeLogger? _instance;
    public const string K_TOTAL = "total_second_play_game";
    public const string K_INTERVAL = "cf_time_log_engagement";
    public static int CFTimeLogEngagementDefault = 300;
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "TimeLogger";
    static readonly RegionLog s_log = new(LogRegion);

    /// <summary>How many counted seconds may stay unsaved.</summary>
    public int saveBatchSeconds = 10;
    int _unsaved;
    int totalTime;
    int _nextLogThreshold;
    Coroutine? _tick;

    static TimeLogger() { World.WorldReset += () => _instance = null; }

    public static TimeLogger? Instance => _instance == null ? null : _instance;
    public int TotalTime => totalTime;
    /// <summary>The total at which the next report is due.</summary>
    public int NextLogThreshold => _nextLogThreshold;
    public int Unsaved => _unsaved;
    public bool IsTicking => _tick is not null;

    /// <summary>Total play time: the live count, or the stored total when no logger runs.</summary>
    public static int TotalSecondPlayGame => _instance != null ? _instance.totalTime : PlayerPrefs.GetInt(K_TOTAL, 0);

    /// <summary>The reporting interval in seconds; 0 or less (stored or written) means the default.</summary>
    public static int CFTimeLogEngagement
    {
        get
        {
            int v = PlayerPrefs.GetInt(K_INTERVAL, CFTimeLogEngagementDefault);
            return v <= 0 ? CFTimeLogEngagementDefault : v;
        }
        set
        {
            PlayerPrefs.SetInt(K_INTERVAL, value <= 0 ? CFTimeLogEngagementDefault : value);
            PlayerPrefs.Save();
            if (_instance != null) _instance.RecalculateThreshold();
        }
    }

    public static void SetEngagementInterval(int seconds) => CFTimeLogEngagement = seconds;

    static void Log(string message) => s_log.Line(ENABLE_LOGGING, message);

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        if (transform.parent is null) DontDestroyOnLoad(gameObject);
        totalTime = PlayerPrefs.GetInt(K_TOTAL, 0);
        RecalculateThreshold();
    }

    protected override void OnEnable() => StartTick();

    protected override void OnDisable()
    {
        StopTick();
        SaveIfUnsaved();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Resume();
        else Suspend();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Suspend();
        else Resume();
    }

    protected override void OnApplicationQuit() => Save();

    void Suspend()
    {
        StopTick();
        SaveIfUnsaved();
    }

    void Resume()
    {
        RecalculateThreshold();
        StartTick();
    }

    /// <summary>The smallest multiple of the interval above the total.</summary>
    public static int NextThreshold(int total, int interval)
    {
        long i = Math.Max(1, interval);
        long t = Math.Max(0, total);
        long next = i * ((t + i - 1) / i);
        if (next == t) next += i;
        return (int)Math.Min(next, int.MaxValue);
    }

    public void RecalculateThreshold()
    {
        _nextLogThreshold = NextThreshold(totalTime, CFTimeLogEngagement);
        PrepareReportNames();
    }

    // The next reports' event names, each made once, when the threshold is first set (at start), not in the
    // reports' frames: twelve hours of play at the default interval. A resume or a report finds them made;
    // a longer session makes the next batch when one runs out, a new interval a batch of its own.
    const int PreparedReports = 144;
    readonly Dictionary<int, string> _reportNames = new(PreparedReports);
    int _namesInterval;

    void PrepareReportNames()
    {
        int interval = Math.Max(1, CFTimeLogEngagement);
        if (interval == _namesInterval && _reportNames.ContainsKey(_nextLogThreshold)) return;
        _reportNames.Clear();
        _namesInterval = interval;
        for (long t = _nextLogThreshold, k = 0; k < PreparedReports && t <= int.MaxValue; k++, t += interval)
            _reportNames[(int)t] = FirebaseLogger.GetEventName(LogFirebaseEvent.total_time_play_x, (int)t);
    }

    void StartTick()
    {
        if (_tick is not null || !isActiveAndEnabled) return;
        _tick = StartCoroutine(TickRoutine());
    }

    void StopTick()
    {
        if (_tick is null) return;
        StopCoroutine(_tick);
        _tick = null;
    }

    // Counted on the real clock, so a paused game (time scale 0) still counts.
    IEnumerator TickRoutine()
    {
        double next = Time.realtimeSinceStartupAsDouble + 1.0;
        while (true)
        {
            yield return null;
            while (Time.realtimeSinceStartupAsDouble >= next)
            {
                next += 1.0;
                Tick();
            }
        }
    }

    void Tick()
    {
        if (totalTime < int.MaxValue) totalTime++;
        _unsaved++;
        if (_unsaved >= Math.Max(1, saveBatchSeconds)) Save();
        if (totalTime >= _nextLogThreshold)
        {
            LogEngagement(totalTime);
            long raised = (long)_nextLogThreshold + Math.Max(1, CFTimeLogEngagement);
            _nextLogThreshold = (int)Math.Min(raised, int.MaxValue);
            if (_reportNames.Count == 0) PrepareReportNames();
        }
    }

    void SaveIfUnsaved()
    {
        if (_unsaved > 0) Save();
    }

    void Save()
    {
        PlayerPrefs.SetInt(K_TOTAL, totalTime);
        PlayerPrefs.Save();
        _unsaved = 0;
    }

    public void LogEngagement(int totalSeconds)
    {
        if (ENABLE_LOGGING) Log(string.Format(CultureInfo.InvariantCulture, "Engagement log at {0} seconds", totalSeconds));
        if (!_reportNames.Remove(totalSeconds, out var name)) name = FirebaseLogger.GetEventName(LogFirebaseEvent.total_time_play_x, totalSeconds);
        FirebaseLogger.LogEventNamed(name);
    }
}

/// <summary>Kind of a reported resource.</summary>
public enum ResourceType { Currency = 0, Product = 1 }

/// <summary>The names a player action is reported under (<see cref="LogEventCustom.LogPlayerAction"/>).</summary>
public static class PlayerActionName
{
    public const string Dig = "dig";
    public const string PickUpItem = "pick_up_item";
    public const string PlaceLamp = "place_lamp";
    public const string ThrowDynamite = "throw_dynamite";
    public const string ClimbRope = "climb_rope";
    public const string FillTable = "fill_table";
    public const string SellItem = "sell_item";
    public const string BuyUpgrade = "buy_upgrade";
    public const string BuyFurniture = "buy_furniture";
    public const string DrinkEnergy = "drink_energy";
    public const string TalkToBoss = "talk_to_boss";
    public const string Sleep = "sleep";

    /// <summary>All twelve, in the order above.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Dig, PickUpItem, PlaceLamp, ThrowDynamite, ClimbRope, FillTable, SellItem, BuyUpgrade, BuyFurniture, DrinkEnergy, TalkToBoss, Sleep,
    };
}

public static class FloatExtensions
{
    public static string ToInvariantString(this float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Prepares events with parameters for the SDK's own event log, and notes when the splash with its
/// language and age choosers is over.
/// </summary>
public sealed class LogEventCustom : ManagerSingleton<LogEventCustom>
{
    public static readonly JsonSerializerOptions jsonSetting = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault };
    public const string EVENT_DATA_SAVE = "event_data_save";
    public const string KeyLogsCache = "logs_cache";
    public const string KeyLogSequenceId = "logsequenceid";

    public bool isDoneSplashLoading;

    protected override bool SurvivesSceneLoads => true;

    public string logCachePref
    {
        get => PlayerPrefs.GetString(KeyLogsCache, "");
        set => PlayerPrefs.SetString(KeyLogsCache, value ?? "");
    }

    int _logSequenceID
    {
        get => PlayerPrefs.GetInt(KeyLogSequenceId, 1);
        set => PlayerPrefs.SetInt(KeyLogSequenceId, value);
    }

    /// <summary>The next sequence number; the stored counter starts again at 1 before it can overflow.</summary>
    public int logSequenceID
    {
        get
        {
            int id = _logSequenceID;
            _logSequenceID = id > int.MaxValue - 2 ? 1 : id + 1;
            return id;
        }
    }

    protected override void OnManagerAwake()
    {
        isDoneSplashLoading = false;
        // The chooser may have closed before this scene loaded: the latch remembers it.
        if (SDKManager.CBFinishShowLanAge.HasFired) isDoneSplashLoading = true;
        SDKManager.CBFinishShowLanAge.Add(OnFinishShowLanAge);
    }

    protected override void OnManagerDestroy() => SDKManager.CBFinishShowLanAge.Remove(OnFinishShowLanAge);

    void OnFinishShowLanAge(int _) => isDoneSplashLoading = true;

    /// <summary>What a report handed to the SDK's event log.</summary>
    public readonly record struct EventRecord(string EventName, Dictionary<string, object> Parameters);

    public EventRecord LogStepTutorial(int step)
        => Send("tutorial_step", new Dictionary<string, object> { ["step"] = step });

    public EventRecord LogPlayerAction(string action)
        => Send("player_action", new Dictionary<string, object> { ["name"] = (action ?? "").ToLowerInvariant() });

    public EventRecord LogResourceEarn(string resource_type, string resource_name, string resource_amount, string reason, string position)
        => Send("resource_earn", ResourceParameters(resource_type, resource_name, resource_amount, reason, position));

    public EventRecord LogResourceSink(string resource_type, string resource_name, string resource_amount, string reason, string position)
        => Send("resource_sink", ResourceParameters(resource_type, resource_name, resource_amount, reason, position));

    /// <summary>A gain reports an earn, a loss a sink (amount with its sign), zero nothing.</summary>
    public EventRecord? LogResource(ResourceType resource_type, eResourceType resource_name, int resource_amount, string reason, string position)
    {
        if (resource_amount == 0) return null;
        var amount = resource_amount.ToString(CultureInfo.InvariantCulture);
        return resource_amount > 0
            ? LogResourceEarn(resource_type.ToString(), resource_name.ToString(), amount, reason, position)
            : LogResourceSink(resource_type.ToString(), resource_name.ToString(), amount, reason, position);
    }

    static Dictionary<string, object> ResourceParameters(string type, string name, string amount, string reason, string position) => new()
    {
        ["resource_type"] = (type ?? "").ToLowerInvariant(),
        ["resource_name"] = name ?? "",
        ["resource_amount"] = amount ?? "",
        ["reason"] = reason ?? "",
        ["position"] = position ?? "",
    };

    static EventRecord Send(string eventName, Dictionary<string, object> parameters)
    {
        try { LogEventManager.Instance?.LogEvent(eventName, parameters); }
        catch (Exception e) { Debug.LogWarning("[LogEventCustom] " + e.Message); }
        return new EventRecord(eventName, parameters);
    }
}
