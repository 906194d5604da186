using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace TunnelRun.Engine;

/// <summary>
/// Crash-safe file writes: temporary file in the same folder, flushed to disk, renamed over the target,
/// then the folder flushed so the rename itself survives a power loss.
/// </summary>
public static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data) => WriteAllBytes(path, data, null);

    /// <summary>As above; on Unix the new file gets <paramref name="mode"/> from its creation on (e.g. owner-only).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, UnixFileMode? mode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TemporaryName(Path.GetFileName(path)));
        try
        {
            WriteDurably(tmp, data, mode);
            File.Move(tmp, path, true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* best effort */ }
            throw;
        }
        FlushFolder(dir);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes and returns false (with the error logged) instead of throwing.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data, string region = "AtomicFile")
    {
        try { WriteAllBytes(path, data); return true; }
        catch (Exception e) { Debug.LogError($"[{region}] write of {Path.GetFileName(path)} failed: {e.Message}"); return false; }
    }

    /// <summary>Creates (or truncates) a file with the bytes and waits until they are on the disk.</summary>
    public static void WriteDurably(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        using var fs = new FileStream(path, options);
        fs.Write(data);
        fs.Flush(true);
    }

    /// <summary>"." + name + "." + process id + "." + 8 hex digits + ".tmp": the one pattern of this writer's temporary files.</summary>
    public static string TemporaryName(string fileName)
        => "." + fileName + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    [GeneratedRegex(@"^\..+\.[0-9]+\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryPattern();

    public static bool IsTemporaryName(string fileName) => TemporaryPattern().IsMatch(fileName);

    /// <summary>
    /// Removes the temporary files that interrupted writes left under <paramref name="root"/>: only names of
    /// this writer's pattern and only files older than this process, so a write under way is never touched.
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveLeftoverTemporaries(string root)
    {
        if (!Directory.Exists(root)) return 0;
        DateTime started;
        try { started = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception) { started = DateTime.UtcNow; }
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true, MatchType = MatchType.Simple };
        foreach (var file in Directory.EnumerateFiles(root, ".*.tmp", options))
        {
            try
            {
                if (!IsTemporaryName(Path.GetFileName(file))) continue;
                if (File.GetLastWriteTimeUtc(file) >= started) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next start */ }
        }
        return removed;
    }

    /// <summary>
    /// Flushes a folder's entries (renames, new and removed names) to the disk. A no-op where folders
    /// cannot be opened for that (Windows flushes them with the file); failures only cost durability.
    /// </summary>
    public static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(dir, O_RDONLY);   // a folder opens read-only on every Unix; fsync on it flushes its entries
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    const int O_RDONLY = 0;

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc")] static extern int close(int fd);
}
