using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>One event or user property held until Firebase is ready (a value: holding one makes no garbage).</summary>
public readonly struct QueueLogFir(string eventName, string extral, Parameter[]? memParams)
{
    public readonly string eventName = eventName;
    /// <summary>The user-property value; empty for an event.</summary>
    public readonly string extral = extral;
    public readonly Parameter[]? memParams = memParams;
}

/// <summary>
/// The SDK's door to Firebase: starts it, registers for messaging, carries every analytics event
/// (held in arrival order until Firebase is up, mirrored to the engine's analytics at once), asks for
/// the notification permission on a growing interval and checks the country 30 s after start.
/// </summary>
public sealed partial class FIRhelper : Component
{
    public const string TopicAll = "/topics/all";
    public const float CountryCheckDelay = 30f;

    public static FIRhelper? Instance { get; private set; }
    public static event Action? CBGetconfig;
    public static int isFetchConfig;
    // room for all it may hold, so holding an event never grows it
    public static readonly List<QueueLogFir> listWaitLog = new(MaxHeldLogs);
    public static int flagLog4CheckErr;

    public int statusInitFir;
    public string gcm_id = "";
    public string playerName = "";
    public int idxOther;
    public long t4tLoadrm;
    public long tStartFetch;

    static FIRhelper() { ResetClass(); World.WorldReset += ResetClass; }

    static void ResetClass()
    {
        Instance = null;
        CBGetconfig = null;
        isFetchConfig = 0;
        listWaitLog.Clear();
        flagLog4CheckErr = 0;
        ParserInGameConfig = null;
        ResetPromo();
        ResetRevenue();
    }

    /// <summary>Raised by the remote-config parse.</summary>
    public static void RaiseGetconfig() => CBGetconfig?.Invoke();

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        gcm_id = PlayerPrefsBase.Instance.getString("get_gcm_id", "");
        flagLog4CheckErr = PlayerPrefsBase.Instance.getInt("flag_log_4check_err", 0);
        LoadRevenueSettings();
        EngineAnalytics.CustomEvent("Login", new Dictionary<string, object> { ["Login"] = 1 });
        checkOvertimePromoClick();
        listWaitLog.Clear();
        t4tLoadrm = SdkUtil.CurrentTimeMilis();
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        SdkLog.Log("fir Start 0");
        Invoke(checkCoty, CountryCheckDelay);
        checkUpdate();
        statusInitFir = 0;
        isFetchConfig = 0;
        perPostAdVa = PlayerPrefsBase.Instance.getInt("mem_va_of_ad_postfir", 100);
        FirebaseApp.CheckAndFixDependenciesAsync(status =>
        {
            if (this == null || !ReferenceEquals(Instance, this)) return;
            if (status == DependencyStatus.Available) InitializeFirebase();
            else SdkLog.Log("fir Could not resolve all Firebase dependencies: " + status);
        });
        RequestNotificationPermission();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        FirebaseMessaging.TokenReceived -= OnTokenReceived;
        FirebaseMessaging.MessageReceived -= OnMessageReceived;
        Instance = null;
    }

    void InitializeFirebase()
    {
        SdkLog.Log("fir InitializeFirebase");
        statusInitFir = 1;
        FirebaseMessaging.TokenRegistrationOnInitEnabled = true;
        FirebaseMessaging.TokenReceived += OnTokenReceived;
        FirebaseMessaging.MessageReceived += OnMessageReceived;
        SetActivePushNotificationsForUser(PlayerPrefsBase.Instance.getInt("is_enable_push_notification", 1) == 1);
        tStartFetch = SdkUtil.CurrentTimeMilis();
        fetchDataConfig();
        FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLogin);
        for (int i = 0; i < listWaitLog.Count; i++)
        {
            var q = listWaitLog[i];
            if (q.extral.Length > 1)
            {
                SdkLog.Log("fir set property wait name=" + q.eventName + " Property=" + q.extral);
                FirebaseAnalytics.SetUserProperty(q.eventName, q.extral);
            }
            else if (q.memParams is { Length: > 0 } ps)
            {
                SdkLog.Log("fir log wait2 event=" + q.eventName);
                FirebaseAnalytics.LogEvent(q.eventName, ps);
            }
            else
            {
                SdkLog.Log("fir log wait1 event=" + q.eventName);
                FirebaseAnalytics.LogEvent(q.eventName);
            }
        }
        listWaitLog.Clear();
    }

    static bool Ready => Instance != null && Instance.statusInitFir == 1;

    // ---------------------------------------------------------------- events

    /// <summary>Sends the event with one text parameter per entry (or none), and mirrors it to the engine's analytics.</summary>
    public static void logEvent(string eventName, IDictionary<string, object>? parameters = null)
    {
        Parameter[] ps = Array.Empty<Parameter>();
        if (parameters is { Count: > 0 })
            ps = parameters.Select(kv => new Parameter(kv.Key, Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? "")).ToArray();
        logEvent(eventName, ps);
        EngineAnalytics.CustomEvent(eventName, parameters);
    }

    public static void logEvent(string eventName, Parameter[] parameters)
    {
        if (Ready)
        {
            if (parameters.Length > 0) FirebaseAnalytics.LogEvent(eventName, parameters);
            else FirebaseAnalytics.LogEvent(eventName);
            // the line is made only when it is written
            if (SdkLog.Enabled) SdkLog.Log("fir log event=" + eventName);
        }
        else
        {
            Hold(eventName, "", parameters);
            if (SdkLog.Enabled) SdkLog.Log("fir memlog=" + eventName);
        }
    }

    /// <summary>Events held at most while Firebase is not up: a session where it never comes keeps the latest ones, not all.</summary>
    public const int MaxHeldLogs = 1000;

    static void Hold(string eventName, string extral, Parameter[]? parameters)
    {
        // the oldest one dropped makes room
        if (listWaitLog.Count >= MaxHeldLogs) listWaitLog.RemoveAt(0);
        listWaitLog.Add(new QueueLogFir(eventName, extral, parameters));
    }

    /// <summary>A diagnostic event: sent only while the switch is 101.</summary>
    public static void logEvent4CheckErr(string eventName)
    {
        if (flagLog4CheckErr != 101) return;
        if (Ready)
        {
            FirebaseAnalytics.LogEvent(eventName);
            SdkLog.Log("fir log2 event=" + eventName);
        }
        else Hold(eventName, "", null);
    }

    public static void setUserProperty(string name, string value)
    {
        if (Ready) FirebaseAnalytics.SetUserProperty(name, value);
        else Hold(name, value ?? "", null);
    }

    /// <summary>The timing event "fir_" + key + "_1" (up to 1 s) … "_10" (above 9 s).</summary>
    public static void logTime4Firebase(string key, long dt)
    {
        int bucket = dt <= 9000 ? (int)Math.Clamp((dt + 999) / 1000, 1, 9) : 10;
        logEvent("fir_" + key + "_" + bucket.ToString(CultureInfo.InvariantCulture));
    }

    public static void SetActivePushNotificationsForUser(bool active)
    {
        PlayerPrefsBase.Instance.setInt("is_enable_push_notification", active ? 1 : 0);
        if (active) FirebaseMessaging.SubscribeAsync(TopicAll, _ => SdkLog.Log("Subscribed to notifications"));
        else FirebaseMessaging.UnsubscribeAsync(TopicAll, _ => SdkLog.Log("Unsubscribed from notifications"));
    }

    // ---------------------------------------------------------------- messaging

    void OnTokenReceived(object? sender, TokenReceivedEventArgs e)
    {
        string token = e.Token;
        MainThread.Post(() =>
        {
            SdkLog.Log("fir Token: " + SdkLog.Redact(token));
            if (string.IsNullOrEmpty(token) || this == null) return;
            gcm_id = token;
            PlayerPrefsBase.Instance.setString("get_gcm_id", token);
        });
    }

    static void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var msg = e.Message;
        MainThread.Post(() =>
        {
            // Sender and values may identify the user: only their tags and the keys reach the log.
            SdkLog.Log("fir Received a new message from: " + SdkLog.Redact(msg.From));
            foreach (var (k, v) in msg.Data) SdkLog.Log("fir message data key=" + k + " value=" + SdkLog.Redact(v));
        });
    }

    // ---------------------------------------------------------------- device

    /// <summary>The device's API level; 0 when it cannot be read.</summary>
    public static int AndroidVersion()
    {
        try { return JavaRuntime.Current.GetStatic<int>(PluginClasses.BuildVersion, "SDK_INT"); }
        catch (Exception e)
        {
            SdkLog.Log("fir AndroidVersion failed: " + e.Message);
            return 0;
        }
    }

    /// <summary>Seconds to wait before the next notification-permission request, by the number made so far.</summary>
    public static long NotificationInterval(int count) => count < 2 ? 86400 : count <= 3 ? 172800 : 432000;

    void RequestNotificationPermission()
    {
        if (AndroidVersion() < 13 || AndroidPermissions.HasUserAuthorizedPermission(AndroidPermissions.PostNotifications)) return;
        long last = PlayerPrefsBase.Instance.getInt("mem_t_req_noti", 0);
        int count = PlayerPrefsBase.Instance.getInt("mem_count_req_noti", 0);
        long now = SdkUtil.CurrentTimeMilis() / 1000;
        if (now - last < NotificationInterval(count)) return;
        PlayerPrefsBase.Instance.setInt("mem_t_req_noti", (int)now);
        PlayerPrefsBase.Instance.setInt("mem_count_req_noti", count + 1);
        AndroidPermissions.RequestUserPermission(AndroidPermissions.PostNotifications);
    }

    // ---------------------------------------------------------------- country

    /// <summary>Runs the country check 30 s from now.</summary>
    public static void checkcounty() => Instance?.Invoke(Instance.checkCoty, CountryCheckDelay);

    void checkCoty()
    {
        if (GameHelper.Instance is not { countryCode: "cn" }) return;
        SdkLog.Log("fir checkCoty: ads are off in this country");
        AdsHelper.Instance = null;
    }
}
