using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Bench;

/// <summary>
/// Ten game worlds started and ended in one process, each running the game scene for a second, then
/// ten loads of the game scene in one world. Goal: the managed heap after a full collection stays
/// flat (the last value within 10 MB of the first); each line printed is one world or one load.
/// Run: dotnet run -c Release --project bench -- --filter '*WorldMemory*' (its own job: one run of each, no warm-up)
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class WorldMemoryBench
{
    static long Heap()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true) / (1024 * 1024);
    }

    static string Dir(string what) => Path.Combine(Path.GetTempPath(), "tr-bench-mem-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);

    static void GameScene(HeadlessHost host)
    {
        PlayerPrefs.SetInt("cf_tutorial", 29);
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        host.RunUntil("the game scene starts", () => EngineObject.FindObjectOfType<GameManager>() is { IsStarted: true }, 120);
        host.Step(60);
    }

    [Benchmark]
    public long TenWorlds()
    {
        var heaps = new List<long>();
        for (int i = 0; i < 10; i++)
        {
            var dir = Dir("world");
            var host = new HeadlessHost(dataDir: dir);
            GameScene(host);
            host.Dispose();
            // the world ends when the next one begins
            World.Reset();
            heaps.Add(Heap());
            Console.WriteLine($"// managed heap after world {i + 1}: {heaps[^1]} MB");
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return heaps[^1] - heaps[0];
    }

    [Benchmark]
    public long TenSceneLoads()
    {
        var dir = Dir("scene");
        var host = new HeadlessHost(dataDir: dir);
        var heaps = new List<long>();
        for (int i = 0; i < 10; i++)
        {
            GameScene(host);
            heaps.Add(Heap());
            Console.WriteLine($"// managed heap after game scene load {i + 1}: {heaps[^1]} MB");
        }
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return heaps[^1] - heaps[0];
    }
}
