/*
 * Starts the game headless for one frame against prepared data folders and judges it by exit code,
 * error text and the files left behind. One test makes the folder unusable in several ways and
 * expects a refusal; the other plants old temporary files and near misses, then looks at which
 * survive. Both go through RunApp, and their paths lie under a temporary root, except for a kernel
 * folder used when the tests run privileged.
 */
using System.Diagnostics;

namespace TunnelRun.App.Tests;

/// <summary>The data folder check at start, through the real executable.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder _root = new("data");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Passes the folder by option, by environment variable, or not at all where the argument is
    /// null, so a test can pick the route it checks.
    /// </summary>
    static (int Code, string Out, string Err) RunApp(string? dataDir, string? envDir = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TunnelRun.dll"));
        foreach (var a in new[] { "--headless", "--frames", "1" }) psi.ArgumentList.Add(a);
        if (dataDir is not null) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir); }
        if (envDir is not null) psi.Environment["TUNNELRUN_DATA_DIR"] = envDir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The text selects the set-up in the switch below, and the prefix "by the environment" also
    /// selects the route; renaming a case means changing both.
    /// </summary>
    public static TheoryData<string> Unusable => new() { "a file in its place", "a name over 255 bytes", "a folder it may not write", "by the environment: a file in its place" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_data_folder_stops_the_game_before_any_scene_with_one_clear_line(string kind)
    {
        string dir;
        switch (kind)
        {
            // Common file systems limit one name to 255 bytes; 300 one-byte letters exceed that,
            // so the folder cannot be created.
            case "a name over 255 bytes": dir = _root.File(new string('n', 300)); break;
            case "a folder it may not write":
                if (Environment.IsPrivilegedProcess)
                {
                    // permissions do not stop root; a kernel folder does
                    if (!Directory.Exists("/sys/kernel")) return;
                    dir = "/sys/kernel/tunnelrun";
                }
                else
                {
                    dir = _root.File("locked");
                    Directory.CreateDirectory(dir);
                    // Read and execute without write: the folder can be opened and listed, but
                    // nothing can be created in it.
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                }
                break;
            // Takes both "a file in its place" cases: a plain file already holds the path, so no
            // folder can be made there.
            default:
                dir = _root.File("taken");
                File.WriteAllText(dir, "not a folder");
                break;
        }
        var (code, _, err) = kind.StartsWith("by the environment") ? RunApp(null, envDir: dir) : RunApp(dir);
        // Gives write permission back before the assertions, so that a failing one does not leave
        // a locked folder for the clean-up. Only the locked case has a directory here.
        try { if (Directory.Exists(dir)) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (IOException) { }

        Assert.NotEqual(0, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("cannot use the data folder", line);
        // For the overlong name only the parent path is required in the message, not the 300
        // letters.
        Assert.Contains(kind == "a name over 255 bytes" ? _root.Path : dir, line);
        Assert.Contains("--data-dir", line);
        Assert.Contains("TUNNELRUN_DATA_DIR", line);
        Assert.DoesNotContain("Exception", err);
    }

    [Fact]
    public void A_start_removes_only_its_own_old_temporary_files_inside_its_folder()
    {
        var data = _root.File("data");
        var map = Path.Combine(data, "Map_1");
        Directory.CreateDirectory(map);
        var old = DateTime.UtcNow.AddHours(-1);
        string Make(string dir, string name, DateTime when)
        {
            // The time is set after the write, because writing would reset it to now.
            var p = Path.Combine(dir, name);
            File.WriteAllText(p, "x");
            File.SetLastWriteTimeUtc(p, when);
            return p;
        }
        // The pattern is a dot, the target file's name, a number, eight hex digits and ".tmp". One
        // sits in the folder itself and one in a subfolder, so the clean-up has to descend.
        var leftovers = new[]
        {
            Make(data, ".prefs.json.4242.deadbeef.tmp", old),
            Make(map, ".Progression.es3.17.0123abcd.tmp", old),
        };
        // Each of these misses one condition: an extra ending, no leading dot or number, a letter
        // where the number belongs, a time after the start, or a place outside the folder.
        var kept = new[]
        {
            Make(data, ".prefs.json.4242.deadbeef.tmp.keep", old),   // not the pattern
            Make(data, "notes.tmp", old),
            Make(map, ".Progression.es3.x.0123abcd.tmp", old),
            Make(map, ".Missions.es3.17.0123abcd.tmp", DateTime.UtcNow.AddHours(1)),   // newer than the run: a write under way
            Make(_root.Path, ".outside.json.1.deadbeef.tmp", old),       // beside the data folder, not in it
        };

        var (code, _, err) = RunApp(data);
        Assert.True(code == 0, err);
        Assert.All(leftovers, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
    }
}
