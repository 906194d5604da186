using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther }

/// <summary>Runs work on a worker thread after a delay and hands its end to the main thread of the world that asked.</summary>
static class SimThreads
{
    /// <summary>No work off the main thread: a task with no delay then only continues on the main thread.</summary>
    public static readonly Action Nothing = () => { };

    public static void Later(TimeSpan delay, Action worker, Action? onMain)
    {
        var world = World.Current;
        if (delay <= TimeSpan.Zero && onMain is not null && MainThread.IsMainThread && worker == Nothing)
        {
            MainThread.Post(onMain);
            return;
        }
        long due = s_due.Add(delay.TotalMilliseconds);
        _ = Task.Run(async () =>
        {
            try
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                worker();
                if (onMain is not null && ReferenceEquals(World.Current, world)) MainThread.Post(onMain);
            }
            finally { s_due.Done(due); }
        });
    }

    static readonly DueTracker s_due = new();
}

/// <summary>The simulated Firebase app: the dependency check, answered "available" unless told otherwise.</summary>
public static class FirebaseApp
{
    static FirebaseApp() { Reset(); World.WorldReset += Reset; }

    public static DependencyStatus DependencyAnswer { get; set; }
    public static TimeSpan DependencyDelay { get; set; }
    public static SimCallLog Calls { get; } = new();

    /// <summary>Checks the dependencies; <paramref name="onMainThread"/> gets the status on the main thread.</summary>
    public static void CheckAndFixDependenciesAsync(Action<DependencyStatus> onMainThread)
    {
        Calls.Add(nameof(CheckAndFixDependenciesAsync), "");
        var status = DependencyAnswer;
        SimThreads.Later(DependencyDelay, SimThreads.Nothing, () => onMainThread(status));
    }

    public static void Reset()
    {
        DependencyAnswer = DependencyStatus.Available;
        DependencyDelay = TimeSpan.Zero;
        Calls.Clear();
    }
}

/// <summary>One analytics parameter: a name and a text or number value.</summary>
public sealed class Parameter
{
    public string Name { get; }
    public string Value { get; }
    public Parameter(string name, string value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value.ToString("R", CultureInfo.InvariantCulture); }
    public Parameter(string name, long value) { Name = name; Value = value.ToString(CultureInfo.InvariantCulture); }
}

/// <summary>The simulated Firebase Analytics: events and user properties, recorded and logged.</summary>
public static class FirebaseAnalytics
{
    public const string Sink = "firebase";
    public const string EventLogin = "login";
    public const string EventAdImpression = "ad_impression";
    public const string ParameterAdPlatform = "ad_platform", ParameterAdSource = "ad_source", ParameterAdUnitName = "ad_unit_name",
        ParameterAdFormat = "ad_format", ParameterValue = "value", ParameterCurrency = "currency";
    public static SimCallLog Calls { get; } = new();
    static FirebaseAnalytics() => World.WorldReset += Reset;

    public static void LogEvent(string name) => Log(name, Array.Empty<Parameter>());

    public static void LogEvent(string name, params Parameter[] parameters) => Log(name, parameters);

    static void Log(string name, Parameter[] parameters)
    {
        if (parameters.Length == 0)
        {
            Calls.Add(nameof(LogEvent), name, SimCallLog.NoParameters);
            AnalyticsLog.Write(Sink, name);
            return;
        }
        var ps = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in parameters) ps[p.Name] = p.Value;
        Calls.Add(nameof(LogEvent), name, ps);
        AnalyticsLog.Write(Sink, name, parameters.Select(p => new KeyValuePair<string, string>(p.Name, p.Value)));
    }

    public static void SetUserProperty(string name, string value)
    {
        var ps = new Dictionary<string, string>(StringComparer.Ordinal) { ["value"] = value };
        Calls.Add(nameof(SetUserProperty), name, ps);
        AnalyticsLog.Write(Sink, "user_property:" + name, ps);
    }

    /// <summary>Names of the events sent, in order.</summary>
    public static string[] EventNames => Calls.Of(nameof(LogEvent)).Select(c => c.Name).ToArray();

    public static void Reset() => Calls.Clear();
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class FirebaseMessage(string from, IReadOnlyDictionary<string, string> data)
{
    public string From { get; } = from;
    public IReadOnlyDictionary<string, string> Data { get; } = data;
}

public sealed class MessageReceivedEventArgs(FirebaseMessage message) : EventArgs
{
    public FirebaseMessage Message { get; } = message;
}

/// <summary>
/// The simulated Cloud Messaging: once token registration is on and a token handler listens, a
/// token made from the seed arrives on a worker thread; messages are raised on a worker thread too.
/// </summary>
public static class FirebaseMessaging
{
    public const string Sink = "messaging";
    static EventHandler<TokenReceivedEventArgs>? s_token;
    static bool s_tokenOnInit;
    public static SimCallLog Calls { get; } = new();
    static FirebaseMessaging() { Reset(); World.WorldReset += Reset; }
    public static int Seed { get; set; }
    public static TimeSpan TokenDelay { get; set; }
    /// <summary>When set, topic subscriptions fail with this message.</summary>
    public static string? TopicFailure { get; set; }

    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add { s_token += value; MaybeSendToken(); }
        remove { s_token -= value; }
    }

    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public static bool TokenRegistrationOnInitEnabled
    {
        get => s_tokenOnInit;
        set { s_tokenOnInit = value; MaybeSendToken(); }
    }

    public static string MakeToken() => "tok-" + new System.Random(Seed).NextInt64().ToString("x", CultureInfo.InvariantCulture);

    static void MaybeSendToken()
    {
        if (!s_tokenOnInit || s_token is null) return;
        var token = MakeToken();
        SimThreads.Later(TokenDelay, () =>
        {
            AnalyticsLog.Write(Sink, "token_received");
            s_token?.Invoke(null, new TokenReceivedEventArgs(token));
            // Recorded once the handlers have returned, so a watcher sees the delivery complete.
            Calls.Add("TokenReceived", "token");
        }, null);
    }

    /// <summary>Delivers a message as the service would: on a worker thread.</summary>
    public static void SimulateMessage(string from, IReadOnlyDictionary<string, string> data)
    {
        SimThreads.Later(TimeSpan.Zero, () =>
        {
            AnalyticsLog.Write(Sink, "message_received");
            MessageReceived?.Invoke(null, new MessageReceivedEventArgs(new FirebaseMessage(from, data)));
            Calls.Add("MessageReceived", "message");
        }, null);
    }

    public static void SubscribeAsync(string topic, Action<bool> onMainThread) => Topic(nameof(SubscribeAsync), topic, onMainThread);
    public static void UnsubscribeAsync(string topic, Action<bool> onMainThread) => Topic(nameof(UnsubscribeAsync), topic, onMainThread);

    static void Topic(string method, string topic, Action<bool> onMainThread)
    {
        Calls.Add(method, topic);
        AnalyticsLog.Write(Sink, method, new[] { new KeyValuePair<string, string>("topic", topic) });
        bool ok = TopicFailure is null;
        SimThreads.Later(TimeSpan.Zero, SimThreads.Nothing, () => onMainThread(ok));
    }

    public static bool HasTokenHandler => s_token is not null;
    public static bool HasMessageHandler => MessageReceived is not null;

    public static void Reset()
    {
        s_token = null;
        MessageReceived = null;
        s_tokenOnInit = false;
        Seed = 7;
        TokenDelay = TimeSpan.Zero;
        TopicFailure = null;
        Calls.Clear();
    }
}
