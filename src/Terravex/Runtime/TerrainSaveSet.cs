using System.Text;
using System.Text.RegularExpressions;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Makes one save of a system's files (its changed chunks and "terrain.holes") land whole or not at all.
/// Each new file is first written, flushed, beside the one it replaces under a name of this save; then a
/// small commit file naming them is written, flushed, the folder is flushed once (for all their names),
/// and the commit is renamed into place: that rename is the moment the save happens. Only then are the new
/// files renamed over the old ones. A load first finishes a committed save that a kill interrupted and
/// drops new files that no commit names, so it sees the previous set or the new one, never a mix. The
/// files keep their names and formats; only the commit file is added, and only while a save is under way.
/// The commit's rename, the renames after it and the commit's removal are not flushed one by one: the
/// journaling file systems the game runs on bring a folder's changes back after a crash in the order they
/// were made, so a crash finds a prefix of them, which a load finishes; a kill loses none of them.
/// </summary>
public static partial class TerrainSaveSet
{
    public const string CommitFileName = "terrain.commit";
    const string Header = "terravex save set 1";
    const string Region = "Terravex";

    /// <summary>A new save's id: 16 hex digits.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N")[..16];

    /// <summary>Where a new file of save <paramref name="id"/> waits beside <paramref name="path"/>.</summary>
    public static string StagedPath(string path, string id)
        => Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + id + ".next");

    [GeneratedRegex(@"^\.(.+)\.([0-9a-f]{16})\.next$", RegexOptions.CultureInvariant)]
    private static partial Regex StagedPattern();

    public static bool IsStagedName(string fileName) => StagedPattern().IsMatch(fileName);

    /// <summary>Names a save set may replace: plain file names of the folder, nothing that leads out of it.</summary>
    static bool IsSetFileName(string name)
        => name.Length > 0 && name == Path.GetFileName(name) && name != "." && name != ".."
           && (name == "terrain.holes" || (name.StartsWith("Chunk_", StringComparison.Ordinal) && name.EndsWith("." + TerravexSystem.VoxelFileExtension, StringComparison.Ordinal)));

    /// <summary>
    /// Commits the files of save <paramref name="id"/>, already written to their staged paths, then puts
    /// them in place. Throws when the commit could not be written: the staged files are dropped and the
    /// previous set stays whole.
    /// </summary>
    public static void Commit(string folder, string id, IReadOnlyCollection<string> names)
    {
        var commit = Path.Combine(folder, CommitFileName);
        var next = Path.Combine(folder, AtomicFile.TemporaryName(CommitFileName));
        try
        {
            var text = new StringBuilder().Append(Header).Append('\n').Append(id).Append('\n');
            foreach (var n in names) text.Append(n).Append('\n');
            AtomicFile.WriteDurably(next, Encoding.UTF8.GetBytes(text.ToString()));
            AtomicFile.FlushFolder(folder);   // the staged names reach the disk before the commit naming them
            File.Move(next, commit, true);
        }
        catch
        {
            try { File.Delete(next); } catch (Exception) { /* removed at the next start */ }
            DropStaged(folder, keepId: null);
            throw;
        }
        // committed: from here a failure only delays the renames until the next save or load
        try { Finish(folder, flushRenames: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[{Region}] the saved terrain is committed but not yet in place, finished at the next load: {e.Message}");
        }
    }

    /// <summary>
    /// Brings the folder to its last committed set: finishes a commit left by an interrupted save and
    /// removes staged files no commit names. Cheap when there is nothing to do.
    /// </summary>
    public static void Finish(string folder) => Finish(folder, flushRenames: true);

    // A load finishing what a crash left flushes its renames before the commit goes; a save's own
    // renames follow its commit in the folder's order (see above) and are not flushed one more time.
    static void Finish(string folder, bool flushRenames)
    {
        if (!Directory.Exists(folder)) return;
        var commit = Path.Combine(folder, CommitFileName);
        if (File.Exists(commit))
        {
            var lines = File.ReadAllText(commit, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length >= 2 && lines[0] == Header && lines[1].Length == 16 && lines[1].All(char.IsAsciiHexDigitLower))
            {
                var names = lines.Skip(2).Where(IsSetFileName).ToArray();
                // side by side: under a loaded disk a rename over a file waits about a millisecond, and
                // their order does not matter, as the commit goes only once all of them are done
                try
                {
                    Parallel.For(0, names.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
                    {
                        var target = Path.Combine(folder, names[i]);
                        var staged = StagedPath(target, lines[1]);
                        if (File.Exists(staged)) File.Move(staged, target, true);
                    });
                }
                catch (AggregateException e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw(); }
                if (flushRenames) AtomicFile.FlushFolder(folder);   // the renames are on disk before the commit goes
            }
            else Debug.LogError($"[{Region}] {CommitFileName} is not a save set; ignored");
            // no flush needed: a commit file the disk brings back is finished again, and finds nothing to do
            File.Delete(commit);
        }
        DropStaged(folder, keepId: null);
    }

    static void DropStaged(string folder, string? keepId)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, ".*.next"))
        {
            var m = StagedPattern().Match(Path.GetFileName(file));
            if (!m.Success || m.Groups[2].Value == keepId) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again at the next load */ }
        }
    }
}
