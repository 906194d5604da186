using System.Numerics;
using BenchmarkDotNet.Attributes;
using Terravex;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Bench;

/// <summary>
/// One update-only frame (no drawing) of the game scene after a long dig: at least 50 dug terrain
/// chunks and 100 buried items, the player in the cell. Goals: median at most 4 ms; no allocation.
/// With <see cref="People"/> off the people stay away: what is left is the clock, HUD, store, music
/// and animation events, which must allocate nothing; the people's walks start routines and tweens.
/// Run: dotnet run -c Release --project bench -- --filter '*WorldFrame*' --inProcess
/// Measured (six launches of the class, one after the other, shared machine at load 5-18; 63 chunks,
/// 100 items): with the people, the frame with the trigger pass against without it, by median,
/// 174.9/188.1, 179.4/175.6, 199.3/177.9, 178.8/193.4, 175.6/173.5, 136.0/158.0 us: 0.93, 1.02, 1.12,
/// 0.92, 1.01, 0.86 (0.98 on average, the launches' own spread about 10 %); without the people 1.05,
/// 1.05, 1.12, 1.01, 0.97, 0.95 (1.03). 0 B a frame, but for two launches' triggers-on cases (5 B and
/// 10 B a frame on average).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class WorldFrameBench
{
    HeadlessHost _host = null!;
    string _dir = "";
    public int DugChunks, Items;

    [Params(true, false)]
    public bool People { get; set; } = true;

    /// <summary>Off: the frame without its trigger pass, the price the pass is measured against (goal: on ≤ 1.1× off).</summary>
    [Params(true, false)]
    public bool Triggers { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tr-bench-world-" + Guid.NewGuid().ToString("N")[..8]);
        _host = new HeadlessHost(dataDir: _dir);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        _host.Step(5);
        var system = EngineObject.FindObjectOfType<TerravexSystem>()!;
        // Tunnels across the ground, one dig per 8 m chunk column, two rows deep.
        for (int z = -3; z <= 3 && system.Chunks.Count() < 50; z++)
            for (int x = -3; x <= 3; x++)
                for (int row = 0; row < 2; row++)
                    GameManager.Current!.OnDigAction(new Vector3(x * 8f + 4f, PrisonScene.F - 2f - row * 8f, z * 8f + 4f), BrushType.Sphere, ActionType.Dig, 0, 6f, 1.5f);
        DugChunks = system.Chunks.Count();
        var map = MapManager.Instance!;
        var table = DataManager.Instance!.DataItem;
        for (int i = 0; i < 100; i++)
        {
            var def = table.itemDatas[i % table.itemDatas.Length];
            var template = Resources.Load<GameObject>("Items/" + def.id)!;
            var pos = new Vector3((i % 10) * 2f - 10f, PrisonScene.F - 3f, (i / 10) * 2f - 10f);
            var go = PoolManager.Spawn(template, pos, Quaternion.Identity, map.transform);
            var item = go.GetComponent<GameItem>()!;
            item.LoadData(def, pos);
            map.gameItems.Add(item);
        }
        Items = map.gameItems.Count;
        if (!People)
            foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        PhysicsWorld.ForCurrent().TriggersOn = Triggers;
        _host.Step(120);
        if (DugChunks < 50 || Items < 100) throw new InvalidOperationException($"scene too small: {DugChunks} chunks, {Items} items");
        Console.WriteLine($"// world frame scene: {DugChunks} chunks, {Items} items");
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
