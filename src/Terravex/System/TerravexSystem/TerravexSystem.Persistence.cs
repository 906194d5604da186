using TunnelRun.Engine;

namespace Terravex;

/// <summary>Per-system persistence used by the runtime.</summary>
public partial class TerravexSystem
{
    /// <summary>
    /// Writes the system's changed chunks and its holes file as one set (<see cref="TerrainSaveSet"/>):
    /// after a kill at any moment a load finds this save whole or the previous one whole. A failed write
    /// propagates, leaves the previous set and keeps the pending chunks for the next try.
    /// </summary>
    public void PersistAtRuntime()
    {
        if (DisablePersistence) return;
        var folder = PersistentRuntimePathData;
        Directory.CreateDirectory(folder);
        TerrainSaveSet.Finish(folder);   // a set an earlier save committed and could not put in place
        var id = TerrainSaveSet.NewId();
        string Stage(string path) => TerrainSaveSet.StagedPath(path, id);
        var names = new List<string>();
        var pending = ChunksToPersist;
        if (pending is not null && pending.Count > 0)
        {
            // a chunk removed since it changed has nothing left to write
            var toWrite = pending.Where(c => c).ToArray();
            var written = new string?[toWrite.Length];
            // Each file waits to be flushed to disk; writes side by side let those waits overlap.
            // Nothing else touches the chunks while the main thread waits here.
            Parallel.For(0, toWrite.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => written[i] = toWrite[i].PersistStaged(Stage));
            int failed = written.Count(n => n is null);
            if (failed > 0)
            {
                TerrainSaveSet.Finish(folder);   // drops what was staged
                throw new IOException($"{failed} of {pending.Count} chunk files of the terrain could not be written");
            }
            names.AddRange(written!);
        }
        if (cutter is not null)
        {
            // cuts of this frame are still queued for the cutter's next frame step; the file must hold them
            cutter.ApplyInternal(false);
            var holesPath = TerrainHolesRuntimePath;
            if (cutter.HolesFile(holesPath) is { } holes)
            {
                try { AtomicFile.WriteDurably(Stage(holesPath), holes); }
                catch { TerrainSaveSet.Finish(folder); throw; }
                names.Add(Path.GetFileName(holesPath));
            }
        }
        if (names.Count > 0) TerrainSaveSet.Commit(folder, id, names);
        pending?.Clear();
    }

    /// <summary>
    /// Deletes the system's persisted folder. A system without an id of its own shares the data root
    /// with every other system, so only its own files are deleted there, never the root.
    /// </summary>
    public void DeleteDataPersistedAtRuntime()
    {
        var folder = Path.GetFullPath(PersistentRuntimePathData);
        if (!Directory.Exists(folder)) return;
        var root = Path.GetFullPath(Path.Combine(AppPaths.PersistentDataPath, TerravexMaster.ParentFolder));
        bool ownFolder = AppPaths.IsInside(root, folder) && !SamePath(root, folder) && string.IsNullOrEmpty(Guid) == false;
        if (ownFolder)
        {
            Directory.Delete(folder, true);
            return;
        }
        if (!AppPaths.IsInside(root, folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (name == "terrain.holes" || name == TerrainSaveSet.CommitFileName || TerrainSaveSet.IsStagedName(name)
                || (name.StartsWith("Chunk_", StringComparison.Ordinal) && name.EndsWith("." + VoxelFileExtension, StringComparison.Ordinal)))
                File.Delete(file);
        }
    }

    static bool SamePath(string a, string b) => string.Equals(a.TrimEnd(Path.DirectorySeparatorChar), b.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>Build-time export; nothing to do at run time.</summary>
    public void OnPreprocessBuild(bool includeVoxelData) { }
}
