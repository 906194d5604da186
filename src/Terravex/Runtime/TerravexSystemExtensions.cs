using TunnelRun.Engine;

namespace Terravex;

/// <summary>Per-system persistence used by the runtime.</summary>
public static class TerravexSystemExtensions
{
    /// <summary>Writes the system's changed chunks, then its holes file. A failed chunk write propagates and keeps the pending set.</summary>
    public static void PersistAtRuntime(this TerravexSystem system)
    {
        if (system.DisablePersistence) return;
        Directory.CreateDirectory(system.PersistentRuntimePathData);
        var pending = system.ChunksToPersist;
        if (pending is not null && pending.Count > 0)
        {
            // a chunk removed since it changed has nothing left to write
            var toWrite = pending.Where(c => c).ToArray();
            int failed = 0;
            // Each file is flushed to disk before it replaces the old one; a few writes side by side
            // let those waits overlap. Nothing else touches the chunks while the main thread waits here.
            Parallel.For(0, toWrite.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            {
                if (!toWrite[i].Persist()) Interlocked.Increment(ref failed);
            });
            if (failed > 0)
                throw new IOException($"{failed} of {pending.Count} chunk files of the terrain could not be written");
            pending.Clear();
        }
        var cutter = system.Cutter;
        if (cutter is null) return;
        // cuts of this frame are still queued for the cutter's next frame step; the file must hold them
        cutter.ApplyInternal(false);
        cutter.SaveTo(system.TerrainHolesRuntimePath);
    }

    /// <summary>
    /// Deletes the system's persisted folder. A system without an id of its own shares the data root
    /// with every other system, so only its own files are deleted there, never the root.
    /// </summary>
    public static void DeleteDataPersistedAtRuntime(this TerravexSystem system)
    {
        var folder = Path.GetFullPath(system.PersistentRuntimePathData);
        if (!Directory.Exists(folder)) return;
        var root = Path.GetFullPath(Path.Combine(AppPaths.PersistentDataPath, TerravexMaster.ParentFolder));
        bool ownFolder = AppPaths.IsInside(root, folder) && !SamePath(root, folder) && string.IsNullOrEmpty(system.Guid) == false;
        if (ownFolder)
        {
            Directory.Delete(folder, true);
            return;
        }
        if (!AppPaths.IsInside(root, folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (name == "terrain.holes" || (name.StartsWith("Chunk_", StringComparison.Ordinal) && name.EndsWith("." + TerravexSystem.VoxelFileExtension, StringComparison.Ordinal)))
                File.Delete(file);
        }
    }

    static bool SamePath(string a, string b) => string.Equals(a.TrimEnd(Path.DirectorySeparatorChar), b.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>Build-time export; nothing to do at run time.</summary>
    public static void OnPreprocessBuild(this TerravexSystem system, bool includeVoxelData) { }
}
