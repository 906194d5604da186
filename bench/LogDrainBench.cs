/*
 * Times the re-sending of a full log queue against a local server. The server and folder live for
 * the whole run, while Fill writes a new queue file and opens a new host on it before each
 * iteration, because Drain uses the records up.
 */
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Tests;

namespace TunnelRun.Bench;

/// <summary>
/// The backend log's queue after an outage: 1,000 records waiting in "log.dat" are re-sent one at a
/// time to a loopback backend until the file is empty. Reported per record.
/// </summary>
[MemoryDiagnoser]
public class LogDrainBench
{
    const int Records = LogEventApi.MaxQueued;

    LoopbackServer _server = null!;
    string _dir = null!;
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackServer();
        _dir = Path.Combine(Path.GetTempPath(), "tr-bench-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    [IterationSetup]
    public void Fill()
    {
        // One line per record, told apart by i: record 2 starts with 1700000000002 and carries n=2
        // and amount 2.
        var lines = Enumerable.Range(0, Records)
            .Select(i => $"{1_700_000_000_000L + i};s;0;s;{_server.BaseUrl}api/logResource?gameid=0&n={i};s;{{\"level\":1,\"amount\":{i}}}");
        File.WriteAllLines(Path.Combine(_dir, "log.dat"), lines);
        _host = new HeadlessHost(dataDir: _dir);
        ApiManager.AddTo(new GameObject("SDK"));
    }

    [Benchmark(OperationsPerInvoke = Records, Description = "drain 1,000 queued records, per record")]
    public int Drain()
    {
        var api = LogEventApi.Instance;
        api.pushMemLog();
        // Ends the loop after two minutes even if sending stalls; the count returned is 0 when the
        // queue was emptied.
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (api.listQueueLog.Count > 0 && DateTime.UtcNow < deadline) _host.Step();
        return api.listQueueLog.Count;
    }

    [IterationCleanup]
    public void EndRun() => _host.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
