using System.Runtime.InteropServices;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// The baseline of the terrain save's cost: the save as it was before its files were committed as one
/// set. Each changed chunk was replaced on its own (temporary file, flushed, renamed, four side by side),
/// then the holes file the same way; nothing else was flushed.
/// </summary>
public static class TerrainSaveBeforeTheSet
{
    public static void PersistAtRuntime(TerravexSystem system)
    {
        if (system.DisablePersistence) return;
        Directory.CreateDirectory(system.PersistentRuntimePathData);
        var pending = system.ChunksToPersist;
        if (pending is not null && pending.Count > 0)
        {
            var toWrite = pending.Where(c => c).ToArray();
            int failed = 0;
            Parallel.For(0, toWrite.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            {
                var chunk = toWrite[i];
                var path = system.GetPathVoxelFile(chunk.ChunkPosition, true);
                try { WriteAllBytes(path, MemoryMarshal.AsBytes(chunk.VoxelArray.AsSpan())); }
                catch (IOException) { Interlocked.Increment(ref failed); }
            });
            if (failed > 0) throw new IOException($"{failed} of {pending.Count} chunk files of the terrain could not be written");
            pending.Clear();
        }
        var cutter = system.Cutter;
        if (cutter is null) return;
        cutter.ApplyInternal(false);
        if (cutter.HolesFile(system.TerrainHolesRuntimePath) is { } holes) WriteAllBytes(system.TerrainHolesRuntimePath, holes);
    }

    static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* best effort */ }
            throw;
        }
    }
}
