using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// A fresh world, preference folder, and simulated phone for each test; the queue clock
/// and the wall clock are manual unless a test puts the real ones back.
/// </summary>
public abstract class SdkFixture : IDisposable
{
    /// <summary>The queue's own clock, as shipped.</summary>
    protected static readonly Func<long> ShippedQueueClock;

    // Taken before any fixture replaces it (a static constructor runs before the first instance one).
    static SdkFixture() => ShippedQueueClock = AdsProcessCB.Clock;

    readonly TempFolder _data = new("sdk");
    protected string DataDir => _data.Path;
    protected HeadlessHost Host { get; private set; }
    protected readonly JavaRuntime Rt;
    protected long QueueNow = 1_000_000;
    protected long WallNow = 1_700_000_000_000;
    protected readonly List<(LogType Type, string Text)> Log = new();
    readonly Action<LogType, string> _sink;

    protected SdkFixture()
    {
        Host = new HeadlessHost(dataDir: DataDir);
        Rt = JavaRuntime.Reset(11);
        SeamRecorder.Clear();
        UrlOpener.Current = new DesktopUrlOpener();
        AdsProcessCB.Clock = () => Interlocked.Read(ref QueueNow);
        SdkUtil.WallClock = () => Interlocked.Read(ref WallNow);
        SdkUtil.verSdk = 0;
        SdkLog.Enabled = false;
        AppConfig.urlLogEvent = "";
        AppConfig.urlTimeServer = "";
        _sink = (t, m) => { lock (Log) Log.Add((t, m)); };
        Debug.LogReceived += _sink;
    }

    /// <summary>Ends this run and starts a new one on the same data folder: a fresh world, preferences read back.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(dataDir: DataDir);
    }

    protected DesktopUrlOpener Opener => (DesktopUrlOpener)UrlOpener.Current;

    /// <summary>An orchestrator made from the scene settings <paramref name="setup"/> fills; its start step waits for the next frame.</summary>
    protected static AdsHelper AddOrchestrator(Action<AdsHelper>? setup = null)
    {
        var go = new GameObject("AdsHelper");
        go.SetActive(false);
        var h = go.AddComponent<AdsHelper>();
        setup?.Invoke(h);
        go.SetActive(true);
        return h;
    }

    protected AdsProcessCB AddQueue() => new GameObject("AdsProcessCB").AddComponent<AdsProcessCB>();

    bool _admob;

    /// <summary>
    /// The AdMob adapter and its bridge over a fresh simulated plugin whose loads answer and whose close
    /// buttons show at once, with the main-thread queue; the plugin and the adapter start clean again after the test.
    /// </summary>
    protected AdsAdmobMy AddAdmob()
    {
        _admob = true;
        ResetAdmob();
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        PlatformSettings.AdmobCloseButtonDelayMs = 0;
        AddQueue();
        new GameObject("bridge").AddComponent<AdsAdmobMyBridge>();
        return new GameObject("admob").AddComponent<AdsAdmobMy>();
    }

    static void ResetAdmob()
    {
        AdmobPluginSim.Reset();
        AdsAdmobMyBridge.ResetForTests();
        AdsAdmobMy.ResetForTests();
    }

    /// <summary>Runs <paramref name="frames"/> frames, each after the simulated phone's worker went idle, so its answers and then the queue's run.</summary>
    protected void SettlePlugin(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(Rt.WaitIdle(), "the plugin's worker did not go idle");
            Host.Step();
        }
    }

    /// <summary>
    /// The SDK root as its creation step leaves it, in its first session on a day already counted (one active
    /// day, no new day), switched off so its start-up (splash, choosers, first-open ad) stays out of the test.
    /// </summary>
    protected static SDKManager AddSdkRoot()
    {
        var today = SDKManager.LocalNow();
        PlayerPrefs.SetInt("mem_year_4new", today.Year);
        PlayerPrefs.SetInt("mem_month_4new", today.Month);
        PlayerPrefs.SetInt("mem_day_4new", today.Day);
        PlayerPrefs.SetInt("mem_gl_count_acdy", 1);
        SDKManager sdk;
        using (World.Current.Batch())
        {
            sdk = new GameObject("SDK").AddComponent<SDKManager>();
            sdk.isDisableLog = !SdkLog.Enabled;   // the root's log switch follows the test's
            sdk.enabled = false;
        }
        return sdk;
    }

    /// <summary>Whether the SDK root heard of an ad click (its click guard is up), and lowers the guard again.</summary>
    protected static bool TakeAdClick(SDKManager sdk)
    {
        bool clicked = sdk.isClickAd && sdk.statusClickAd == 1;
        sdk.isClickAd = false;
        sdk.statusClickAd = 0;
        return clicked;
    }

    protected void AdvanceQueueClock(long ms) => Interlocked.Add(ref QueueNow, ms);

    protected string[] LogLines(string contains) { lock (Log) return Log.Where(l => l.Text.Contains(contains)).Select(l => l.Text).ToArray(); }

    readonly List<Action<AdjustEventName, IDictionary<string, string>?>> _adjustWatchers = new();

    /// <summary>The attribution hook's calls from now on, in order.</summary>
    protected List<(AdjustEventName Name, IDictionary<string, string>? Parameters)> WatchAdjust()
    {
        var calls = new List<(AdjustEventName, IDictionary<string, string>?)>();
        Action<AdjustEventName, IDictionary<string, string>?> w = (e, p) => calls.Add((e, p));
        AdjustHelper.Called += w;
        _adjustWatchers.Add(w);
        return calls;
    }

    public virtual void Dispose()
    {
        if (_admob) ResetAdmob();
        foreach (var w in _adjustWatchers) AdjustHelper.Called -= w;
        Debug.LogReceived -= _sink;
        AdsProcessCB.Clock = ShippedQueueClock;
        SdkUtil.WallClock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        SdkLog.Enabled = false;
        Rt.Dispose();
        Host.Dispose();
        PlayerPrefs.Reload();
        _data.Dispose();
    }
}
