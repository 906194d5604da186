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
            s_persistent ??= PersistentDataPathUnchecked();
            if (!ReferenceEquals(s_created, s_persistent))
            {
                Directory.CreateDirectory(s_persistent);
                s_created = s_persistent;
            }
            return s_persistent;
        }
    }

    static string PersistentDataPathUnchecked()
    {
        var env = Environment.GetEnvironmentVariable("TUNNELRUN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "TunnelRun");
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

    /// <summary>
    /// Makes sure the persistent data folder exists and takes a file. Null when it does; otherwise why not,
    /// in a few words ("a file is in its place", "no permission to write there" ...). Never throws.
    /// </summary>
    public static string? CheckPersistentDataPath(out string folder)
    {
        folder = s_persistent ?? "";
        try
        {
            s_created = null;
            folder = s_persistent ??= PersistentDataPathUnchecked();
            foreach (var part in folder.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
                if (System.Text.Encoding.UTF8.GetByteCount(part) > 255) return $"the name '{part[..24]}...' is longer than 255 bytes";
            for (var d = folder; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            {
                if (File.Exists(d)) return d == folder ? "a file is in its place" : $"'{d}' is a file, not a folder";
                if (Directory.Exists(d)) break;
            }
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, AtomicFile.TemporaryName("write-check"));
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            s_created = folder;
            return null;
        }
        catch (UnauthorizedAccessException) { return "no permission to write there"; }
        catch (PathTooLongException) { return "the path is too long"; }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return e.Message;
        }
    }

    /// <summary>A path inside the persistent data folder.</summary>
    public static string Persistent(string relative) => Combine(PersistentDataPath, relative);
}
