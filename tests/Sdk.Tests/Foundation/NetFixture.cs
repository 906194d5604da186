using System.Diagnostics;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// An SDK root with the network components and device services, a loopback server as the log
/// backend, and named waits that step frames until a condition holds (bounded in real time).
/// </summary>
public abstract class NetFixture : SdkFixture
{
    protected LoopbackServer Server = new();
    protected GameHelper Helper = null!;
    protected GameObject Root = null!;
    protected long DeviceNow = 1_700_000_000_000;

    protected NetFixture()
    {
        LogEventApi.PostTimeoutSeconds = 30;
        AppConfig.urlLogEvent = Server.BaseUrl + "api";
        Boot();
    }

    protected string LogFile => Path.Combine(DataDir, "log.dat");
    protected string CacheDir => Path.Combine(DataDir, "caches");

    protected void Boot()
    {
        Rt.Configure(PluginClasses.TimeUtil, "getTimeLocal").Returns(_ => Interlocked.Read(ref DeviceNow));
        Root = new GameObject(PlatformSettings.GameHelperObjectName);
        ApiManager.AddTo(Root);
        Helper = Root.AddComponent<GameHelper>();
        Helper.countryCode = "vn";
        Helper.AdsIdentify = "ads-1234";
        Helper.deviceid = "dev-5678";
    }

    /// <summary>A new run on the same data folder, with the SDK root made again.</summary>
    protected void Reboot()
    {
        Restart();
        Boot();
    }

    /// <summary>A server on the same port as the current one (the backend back after an outage).</summary>
    protected void ServerBack()
    {
        int port = Server.Port;
        Server.Dispose();
        Server = new LoopbackServer(null, port);
    }

    protected void WaitFor(string name, Func<bool> condition, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"wait '{name}' did not finish in {seconds} s ({frames} frames)");
            Host.Step();
            frames++;
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames (real time passing) where something must not happen.</summary>
    protected void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++) { Host.Step(); Thread.Sleep(2); }
    }

    protected string[] FileLines() => File.Exists(LogFile) ? File.ReadAllLines(LogFile) : Array.Empty<string>();

    public override void Dispose()
    {
        Server.Dispose();
        LogEventApi.PostTimeoutSeconds = 30;
        AppConfig.urlLogEvent = "";
        SystemInfo.ReachabilityOverride = null;
        base.Dispose();
    }
}
