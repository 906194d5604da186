using System.Numerics;
using BenchmarkDotNet.Attributes;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// Loading and saving a voxel system. Goals (medians): loading 64 saved chunks with their meshes and
/// colliders ≤ 100 ms and ≤ 400 KB allocated per chunk; writing 16 changed chunks ≤ 20 ms. A first
/// load allocates each chunk's voxels (a third of a megabyte) and mesh buffers; a load after a scene
/// change reuses the unloaded world's.
/// Measured 2026-12-28 (main 3de7fb0, load 26-39): the save of 16 chunks 1.33x and 1.88x its baseline by
/// median in two runs: the save's renames after its commit ran one after another, about a millisecond each
/// on the loaded disk. With them side by side (063d9a6): 28.1 against 27.6 ms by median (1.02x; 193 against 157 KB),
/// load 26-28. The two run one after the other, so a change of load between them moves the ratio: saved in
/// turns in one process (100 saves each), 1.30-2.26x before the renames side by side, 1.00-1.09x after (load 38-51).
/// </summary>
[MemoryDiagnoser, MedianColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class TerravexSystemBenchmarks
{
    string folder = "";
    TerravexRuntimeScene? scene;
    List<VoxelChunk> sixteen = new();

    [GlobalSetup(Targets = new[] { nameof(Load64SavedChunks), nameof(Load64SavedChunksAfterASceneChange) })]
    public void SaveSixtyFourChunks()
    {
        using var first = new TerravexRuntimeScene();
        // a blast reaches 4 × 4 columns and 4 rows: 64 chunks, all saved
        first.Dig(new Vector3(2f, GameTerrainDefaults.SurfaceWorldHeight - 2f, 2f), 10f, 6f);
        first.Runtime!.hasChangeDataRunTime = true;
        first.Runtime.PersistAll();
        folder = Path.Combine(Path.GetTempPath(), "tv-bench-saved-" + Guid.NewGuid().ToString("N")[..8]);
        CopyFolder(first.DataDir, folder);
        int files = Directory.GetFiles(Path.Combine(folder, "TerravexData", "bench-terrain"), "*.vox3").Length;
        if (files != 64) throw new InvalidOperationException($"expected 64 saved chunks, found {files}");
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }

    // The first load of a session: the previous world is left as it was, so nothing it held is reused.
    [IterationSetup(Target = nameof(Load64SavedChunks))]
    public void NewWorldOverTheSavedFolder()
    {
        scene?.Host.Dispose();
        scene = new TerravexRuntimeScene(dataDir: folder, withRuntime: false);
    }

    /// <summary>What the runtime's creation step does for one system: bind, then load every saved chunk.</summary>
    [Benchmark, BenchmarkCategory("load")]
    public int Load64SavedChunks()
    {
        var s = scene!.System;
        s.PreInit(true);
        s.Init(LoadType.Minimal_and_LoadVoxels);
        return s.ChunkCount;
    }

    // A load after a scene change: the previous world was unloaded first, so its chunks' memory is there for the new ones.
    [IterationSetup(Target = nameof(Load64SavedChunksAfterASceneChange))]
    public void NewWorldAfterUnloadingTheLast()
    {
        scene?.Unload();
        scene = new TerravexRuntimeScene(dataDir: folder, withRuntime: false);
    }

    [Benchmark, BenchmarkCategory("load")]
    public int Load64SavedChunksAfterASceneChange() => Load64SavedChunks();

    [GlobalCleanup(Targets = new[] { nameof(Load64SavedChunks), nameof(Load64SavedChunksAfterASceneChange) })]
    public void CleanupLoad()
    {
        scene?.Unload();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [GlobalSetup(Targets = new[] { nameof(Write16ChangedChunks), nameof(Write16ChangedChunksBeforeTheSaveSet) })]
    public void SetupWrite()
    {
        scene = new TerravexRuntimeScene();
        scene.Dig(new Vector3(2f, GameTerrainDefaults.SurfaceWorldHeight - 2f, 2f), 10f, 6f);
        sixteen = scene.System.Chunks.Take(16).Select(c => c.VoxelChunk!).ToList();
        scene.System.PersistAtRuntime();
    }

    [IterationSetup(Targets = new[] { nameof(Write16ChangedChunks), nameof(Write16ChangedChunksBeforeTheSaveSet) })]
    public void MarkSixteenChanged()
    {
        foreach (var c in sixteen) scene!.System.EnsureChunkWillBePersisted(c);
    }

    /// <summary>The save of one system: 16 chunk files, then the holes file. Goal: ≤ 1.2× the baseline below.</summary>
    [Benchmark, BenchmarkCategory("write")]
    public void Write16ChangedChunks() => scene!.System.PersistAtRuntime();

    /// <summary>The same save as written before the files were committed as one set (the baseline).</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public void Write16ChangedChunksBeforeTheSaveSet() => TerrainSaveBeforeTheSet.PersistAtRuntime(scene!.System);

    [GlobalCleanup(Targets = new[] { nameof(Write16ChangedChunks), nameof(Write16ChangedChunksBeforeTheSaveSet) })]
    public void CleanupWrite() => scene?.Dispose();
}
