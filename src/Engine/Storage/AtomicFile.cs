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
        => new AtomicFileWriter(path).Write(data, mode);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes and returns false (with the error logged) instead of throwing.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data, string region = "AtomicFile", UnixFileMode? mode = null)
    {
        try { WriteAllBytes(path, data, mode); return true; }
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
    [DllImport("libc", SetLastError = true)] internal static extern int fsync(int fd);
    [DllImport("libc")] internal static extern int close(int fd);
}

/// <summary>
/// Atomic writes of one file, made again and again (a clock record, the preference store): the paths
/// and the temporary name are worked out once, and on Linux the bytes go through the system calls
/// directly, so a write leaves no garbage. Same steps and guarantees as <see cref="AtomicFile.WriteAllBytes(string, ReadOnlySpan{byte})"/>.
/// Writes through one writer are serialised (they share the temporary name).
/// </summary>
public sealed class AtomicFileWriter
{
    public string Path { get; }
    readonly string _dir, _tmp;
    readonly byte[]? _pathZ, _tmpZ, _dirZ;   // NUL-terminated UTF-8 for the system calls
    bool _dirReady;
    readonly object _gate = new();

    public AtomicFileWriter(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        _tmp = System.IO.Path.Combine(_dir, AtomicFile.TemporaryName(System.IO.Path.GetFileName(path)));
        if (Direct)
        {
            _pathZ = Utf8Z(path);
            _tmpZ = Utf8Z(_tmp);
            _dirZ = Utf8Z(_dir);
        }
    }

    static readonly bool Direct = OperatingSystem.IsLinux();

    static byte[] Utf8Z(string s)
    {
        var b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    public void Write(ReadOnlySpan<byte> data, UnixFileMode? mode = null) => Write(data, mode, durable: true);

    /// <summary>
    /// Replaces the file the same way (temporary file, rename) without waiting for the disk: the new
    /// bytes are whole in the file at once and survive the process being killed; an operating-system crash
    /// may still bring back the file before it. <see cref="Flush"/> makes it durable (at pause, quit, the
    /// scene's end). For records written every few seconds on the main thread.
    /// </summary>
    public void WriteUnflushed(ReadOnlySpan<byte> data, UnixFileMode? mode = null) => Write(data, mode, durable: false);

    /// <summary>True when the last write has not reached the disk yet.</summary>
    public bool HasUnflushedWrite { get { lock (_gate) return _unflushed; } }

    bool _unflushed;

    /// <summary>Makes the folder ahead of the first write, so that write makes no garbage.</summary>
    public void Prepare()
    {
        lock (_gate)
            if (!_dirReady) { Directory.CreateDirectory(_dir); _dirReady = true; }
    }

    void Write(ReadOnlySpan<byte> data, UnixFileMode? mode, bool durable)
    {
        lock (_gate)
        {
            if (!_dirReady) { Directory.CreateDirectory(_dir); _dirReady = true; }
            if (Direct) WriteDirect(data, mode, durable);
            else WriteManaged(data, mode, durable);
            _unflushed = !durable;
        }
    }

    /// <summary>
    /// Puts the last unflushed write on the disk: the file, then its folder. Nothing to do after a
    /// durable write. Never throws; a failure only costs durability and is tried at the next flush.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_unflushed) return;
            try
            {
                using (var fs = new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
                    fs.Flush(true);
                AtomicFile.FlushFolder(_dir);
                _unflushed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[AtomicFile] {System.IO.Path.GetFileName(Path)} could not be flushed to the disk: {e.Message}");
            }
        }
    }

    void WriteManaged(ReadOnlySpan<byte> data, UnixFileMode? mode, bool durable)
    {
        try
        {
            WriteTemporary(data, mode, durable);
            File.Move(_tmp, Path, true);
        }
        catch (DirectoryNotFoundException)
        {
            // the folder went away since the last write
            Directory.CreateDirectory(_dir);
            try { WriteTemporary(data, mode, durable); File.Move(_tmp, Path, true); }
            catch { DeleteTemporary(); throw; }
        }
        catch
        {
            DeleteTemporary();
            throw;
        }
        if (durable) AtomicFile.FlushFolder(_dir);
    }

    void WriteTemporary(ReadOnlySpan<byte> data, UnixFileMode? mode, bool durable)
    {
        if (durable) { AtomicFile.WriteDurably(_tmp, data, mode); return; }
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        using var fs = new FileStream(_tmp, options);
        fs.Write(data);
    }

    /// <summary>
    /// True when the file holds exactly these bytes (false when it is missing, unreadable or differs).
    /// Lets a caller that wrote the file trust it without parsing it again; on Linux it makes no garbage,
    /// the first time included (the file is read in pieces through a stack buffer).
    /// </summary>
    public bool HoldsExactly(ReadOnlySpan<byte> expected)
    {
        lock (_gate)
        {
            if (!Direct)
            {
                try { return File.Exists(Path) && File.ReadAllBytes(Path).AsSpan().SequenceEqual(expected); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            }
            int fd;
            do fd = openDir(_pathZ!, O_DIRECTORY_RDONLY | O_CLOEXEC);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0) return false;
            try
            {
                Span<byte> piece = stackalloc byte[1024];
                int got = 0;
                while (true)
                {
                    // one byte past what is expected is asked for at the end, so a longer file is told apart
                    int want = Math.Min(piece.Length, expected.Length - got + 1);
                    nint n = read(fd, ref MemoryMarshal.GetReference(piece), (nuint)want);
                    if (n < 0) { if (Marshal.GetLastPInvokeError() == EINTR) continue; return false; }
                    if (n == 0) return got == expected.Length;
                    if (got + (int)n > expected.Length || !piece[..(int)n].SequenceEqual(expected.Slice(got, (int)n))) return false;
                    got += (int)n;
                }
            }
            finally { AtomicFile.close(fd); }
        }
    }

    void DeleteTemporary()
    {
        try { if (File.Exists(_tmp)) File.Delete(_tmp); } catch { /* best effort */ }
    }

    const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000, O_DIRECTORY_RDONLY = 0;
    const int ENOENT = 2, EINTR = 4, EACCES = 13, EPERM = 1, EROFS = 30;
    const int DefaultMode = 0b110_110_110;   // 0666 before the umask, as a new FileStream

    void WriteDirect(ReadOnlySpan<byte> data, UnixFileMode? mode, bool durable)
    {
        int create = mode is { } m ? (int)m : DefaultMode;
        int fd = OpenFile(_tmpZ!, create);
        if (fd < 0 && Marshal.GetLastPInvokeError() == ENOENT)
        {
            Directory.CreateDirectory(_dir);
            fd = OpenFile(_tmpZ!, create);
        }
        if (fd < 0) throw Failure("cannot create", _tmp, Marshal.GetLastPInvokeError());
        bool closed = false;
        try
        {
            while (!data.IsEmpty)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(data), (nuint)data.Length);
                if (n < 0)
                {
                    int err = Marshal.GetLastPInvokeError();
                    if (err == EINTR) continue;
                    throw Failure("cannot write", _tmp, err);
                }
                data = data[(int)n..];
            }
            if (durable && AtomicFile.fsync(fd) != 0) throw Failure("cannot flush", _tmp, Marshal.GetLastPInvokeError());
            closed = true;
            if (AtomicFile.close(fd) != 0) throw Failure("cannot close", _tmp, Marshal.GetLastPInvokeError());
            if (rename(_tmpZ!, _pathZ!) != 0) throw Failure("cannot replace", Path, Marshal.GetLastPInvokeError());
        }
        catch
        {
            if (!closed) AtomicFile.close(fd);
            unlink(_tmpZ!);
            throw;
        }
        if (!durable) return;
        int dfd = openDir(_dirZ!, O_DIRECTORY_RDONLY);
        if (dfd < 0) return;   // failures here only cost durability
        AtomicFile.fsync(dfd);
        AtomicFile.close(dfd);
    }

    static int OpenFile(byte[] path, int mode)
    {
        int fd;
        do fd = open(path, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return fd;
    }

    // the exception types the managed calls throw for the same failures
    static Exception Failure(string what, string path, int errno)
    {
        string message = $"{what} '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            EACCES or EPERM or EROFS => new UnauthorizedAccessException(message),
            ENOENT => new DirectoryNotFoundException(message),
            _ => new IOException(message, errno),
        };
    }

    [DllImport("libc", SetLastError = true)] static extern int open(byte[] path, int flags, int mode);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] static extern int openDir(byte[] path, int flags);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buf, nuint count);
    [DllImport("libc", SetLastError = true)] static extern nint read(int fd, ref byte buf, nuint count);
    [DllImport("libc", SetLastError = true)] static extern int rename(byte[] from, byte[] to);
    [DllImport("libc", SetLastError = true)] static extern int unlink(byte[] path);
}
