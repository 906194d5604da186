using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The Meta and MAX bridges over their simulated plugins, from a clean start: no bridge, no
/// listeners, the one-time set-ups not yet run, loads answered without latency, manual queue clock.
/// </summary>
public abstract class NetworkFixture : OrchestratorFixture
{
    protected readonly int MainThreadId = Environment.CurrentManagedThreadId;
    readonly List<(string Text, int Thread)> _lines = new();
    readonly Action<LogType, string> _watch;

    protected NetworkFixture()
    {
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        NetworkPluginSim.Meta.CloseButtonDelayMs = NetworkPluginSim.Max.CloseButtonDelayMs = 0;
        MyNetPluginSim.MyTarget.CloseButtonDelayMs = MyNetPluginSim.Yandex.CloseButtonDelayMs = 0;
        MyNetPluginSim.MyTarget.RewardCountdownMs = MyNetPluginSim.Yandex.RewardCountdownMs = 0;
        SdkLog.Enabled = true;
        _watch = (_, m) => { lock (_lines) _lines.Add((m, Environment.CurrentManagedThreadId)); };
        Debug.LogReceived += _watch;
        AddQueue();
    }

    public override void Dispose()
    {
        Debug.LogReceived -= _watch;
        ResetNetworks();
        base.Dispose();
    }

    static void ResetNetworks()
    {
        NetworkPluginSim.ResetAll();
        MyNetPluginSim.ResetAll();
        AdsMyTargetBridge.ResetForTests();
        AdsMyYandexBridge.ResetForTests();
        AdsFbMyBridge.ResetForTests();
        AdsMaxMyBridge.ResetForTests();
        MyAdsOpenBridge.ResetForTests();
        AdsAFbMy.ResetForTests();
        AdsMaxMy.ResetForTests();
    }

    protected static AdsFbMyBridge MetaBridge() => new GameObject("meta-bridge").AddComponent<AdsFbMyBridge>();
    protected static AdsMaxMyBridge MaxBridge() => new GameObject("max-bridge").AddComponent<AdsMaxMyBridge>();

    /// <summary>An adapter whose ids are set before its creation reads them; it starts on the next frame.</summary>
    protected static T Adapter<T>(string nativeFullIds, string nativeIds = "", AdsHelper? helper = null) where T : AdsBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var a = go.AddComponent<T>();
        a.android_native_full_id = nativeFullIds;
        a.android_native_id = nativeIds;
        a.advhelper = helper;
        go.SetActive(true);
        return a;
    }

    /// <summary>Lets the plugins answer and the queue walk until nothing more is pending.</summary>
    protected void Settle() => SettlePlugin(12);

    protected void Seconds(double s) { AdvanceQueueClock((long)(s * 1000)); Settle(); }

    /// <summary>
    /// With the game paused, a loaded ad shown and closed in its plugin, which never sends the dismiss:
    /// the request ends through the queue's watchdog 121 s later, as a missed callback and a close.
    /// </summary>
    protected void EndsThroughTheWatchdog(AdsHelper h, Action load, Func<bool> ask, Action closeInPlugin, Func<string> seen)
    {
        load();
        Time.timeScale = 0f;
        Assert.True(ask());
        Settle();
        closeInPlugin();
        Settle();
        Assert.Equal("AD_SHOW", seen());
        AdvanceQueueClock(121_000);
        Settle();
        Assert.Equal("AD_SHOW AD_SHOW_MISS_CB AD_CLOSE", seen());
        Assert.Equal(0, h.count4AdShowing);
    }

    /// <summary>Java calls of one method on one plugin class, arguments as text.</summary>
    protected string[] Calls(string cls, string method)
        => Rt.CallsTo(method).Where(c => c.ClassName == cls).Select(c => string.Join(",", c.Args.Select(Text))).ToArray();

    static string Text(object? a) => a switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => a.ToString()!,
    };

    /// <summary>Log lines holding the text, with the thread that wrote each.</summary>
    protected (string Text, int Thread)[] Lines(string contains) { lock (_lines) return _lines.Where(l => l.Text.Contains(contains)).ToArray(); }
}
