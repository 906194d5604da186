namespace TunnelRun.Engine;

/// <summary>
/// Where the app may read and write: the persistent data folder (writable), the shipped content
/// (read-only streaming assets) and the cache folder. Nothing else is touched.
/// </summary>
public static class AppPaths
{
    static string? s_persistent;
    static string? s_created;   // the folder already made on disk; writers re-create it if it vanishes
    static string? s_content;

    /// <summary>$XDG_DATA_HOME/TunnelRun, else ~/.local/share/TunnelRun; --data-dir or TUNNELRUN_DATA_DIR override.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_persistent is null)
            {
                var env = Environment.GetEnvironmentVariable("TUNNELRUN_DATA_DIR");
                if (!string.IsNullOrWhiteSpace(env)) s_persistent = Path.GetFullPath(env);
                else
                {
                    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                    var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                        ? xdg
                        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                    s_persistent = Path.Combine(baseDir, "TunnelRun");
                }
            }
            if (!ReferenceEquals(s_created, s_persistent))
            {
                Directory.CreateDirectory(s_persistent);
                s_created = s_persistent;
            }
            return s_persistent;
        }
    }

    /// <summary>The shipped content folder ("content" beside the executable unless set).</summary>
    public static string StreamingAssetsPath => s_content ??= FindContentRoot();

    public static string ContentRoot => StreamingAssetsPath;

    /// <summary>"caches" under the persistent data folder.</summary>
    public static string CachePath
    {
        get
        {
            var p = Path.Combine(PersistentDataPath, "caches");
            Directory.CreateDirectory(p);
            return p;
        }
    }

    public static void SetPersistentDataPath(string path) => s_persistent = Path.GetFullPath(path);

    /// <summary>The folder set so far (null: not chosen yet); hosts use it to put the previous choice back.</summary>
    internal static string? PersistentChoice { get => s_persistent; set => s_persistent = value; }
    public static void SetContentRoot(string path) => s_content = Path.GetFullPath(path);

    static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("TUNNELRUN_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(dir, "content");
    }

    /// <summary>Joins <paramref name="relative"/> under <paramref name="root"/>; refuses rooted parts and ".." escapes.</summary>
    public static string Combine(string root, string relative)
    {
        if (!TryCombine(root, relative, out var full))
            throw new UnauthorizedAccessException($"path '{relative}' escapes its folder");
        return full;
    }

    public static bool TryCombine(string root, string relative, out string full)
    {
        full = string.Empty;
        if (relative is null) return false;
        if (Path.IsPathRooted(relative) || relative.Contains('\0')) return false;
        var rootFull = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        var rootWithSep = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (candidate != rootFull && !candidate.StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }

    /// <summary>True when <paramref name="path"/> lies inside <paramref name="root"/> (or is it).</summary>
    public static bool IsInside(string root, string path)
    {
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        var p = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
        return p == rootFull || p.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>A path inside the persistent data folder.</summary>
    public static string Persistent(string relative) => Combine(PersistentDataPath, relative);
}

/// <summary>Crash-safe file writes: temporary file in the same folder, flush to disk, then replace.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data) => WriteAllBytes(path, data, null);

    /// <summary>As above; on Unix the new file gets <paramref name="mode"/> from its creation on (e.g. owner-only).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, UnixFileMode? mode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var fs = new FileStream(tmp, options))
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

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes and returns false (with the error logged) instead of throwing.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data, string region = "AtomicFile")
    {
        try { WriteAllBytes(path, data); return true; }
        catch (Exception e) { Debug.LogError($"[{region}] write of {Path.GetFileName(path)} failed: {e.Message}"); return false; }
    }
}
