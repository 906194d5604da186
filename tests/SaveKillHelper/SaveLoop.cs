using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.SaveKillHelper;

/// <summary>
/// Saves numbered generations of every kind of record in a loop: the progression, a preference, the
/// clock and a dug terrain across a chunk corner. Before each save it prints "state G DIGEST" (the
/// terrain it is about to save), after it "done G". A load of any generation gives back its number in
/// every record and the terrain whose digest was printed for it.
/// </summary>
public static class SaveLoop
{
    public const string ProgressionKey = "Progression.es3";
    public const string PrefKey = "kill_generation";
    public const int MoneyBase = 1000;

    /// <summary>args: data folder, generation of the terrain found there, most generations, most seconds.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 4) { Console.Error.WriteLine("usage: SaveKillHelper DIR GENERATION MAX_GENERATIONS MAX_SECONDS"); return 2; }
        string dir = args[0];
        int start = int.Parse(args[1]), count = int.Parse(args[2]);
        var until = DateTime.UtcNow.AddSeconds(double.Parse(args[3]));
        Debug.ConsoleEnabled = false;
        using var scene = new TerrainScene(dataDir: dir);
        scene.Host.Step(2);
        // the records are brought to the generation of the terrain found, so every record starts level
        Console.WriteLine($"state {start} {TerrainDigest(scene)}");
        Save(scene, start);
        Console.WriteLine($"done {start}");
        Console.WriteLine("ready");
        for (int g = start + 1; g <= start + count && DateTime.UtcNow < until; g++)
        {
            Dig(scene, g);
            Console.WriteLine($"state {g} {TerrainDigest(scene)}");
            Save(scene, g);
            Console.WriteLine($"done {g}");
        }
        return 0;
    }

    // Each generation digs a little more around the chunk corner at (-8, 8), at the surface, so every
    // save changes the four corner chunks and the holes together.
    static void Dig(TerrainScene scene, int g)
    {
        float a = g * 2.4f;
        var p = TerrainScene.Below(-8f + 0.45f * MathF.Cos(a), 0.15f + 0.05f * (g % 5), 8f + 0.45f * MathF.Sin(a));
        scene.Dig(p, 0.55f);
        scene.Host.Step();   // the cuts reach the hole map
    }

    static void Save(TerrainScene scene, int g)
    {
        SaveSystem.Save(ProgressionKey, new ProgressionContainer { Money = MoneyBase + g });
        PlayerPrefs.SetInt(PrefKey, g);
        PlayerPrefs.Save();
        DataManager.WriteDateTime(g % 24, g % 60, g, g, g % 2 == 0);
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
    }

    /// <summary>SHA-256 of every chunk's voxels (by position) and of the hole map.</summary>
    public static string TerrainDigest(TerrainScene scene)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<int> pos = stackalloc int[3];
        foreach (var c in scene.System.Chunks.OrderBy(c => c.ChunkPosition.x).ThenBy(c => c.ChunkPosition.y).ThenBy(c => c.ChunkPosition.z))
        {
            pos[0] = c.ChunkPosition.x; pos[1] = c.ChunkPosition.y; pos[2] = c.ChunkPosition.z;
            h.AppendData(MemoryMarshal.AsBytes(pos));
            h.AppendData(MemoryMarshal.AsBytes(c.VoxelChunk!.VoxelArray.AsSpan()));
        }
        int n = scene.Data.holesResolution;
        var holes = scene.Data.GetHoles(0, 0, n, n);
        var bytes = new byte[holes.Length];
        int k = 0;
        foreach (var b in holes) bytes[k++] = b ? (byte)1 : (byte)0;
        h.AppendData(bytes);
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }
}
