/*
 * Starts a helper process under strace, waits for it to end, then reads the log as a run of saves.
 * Flushes are added to one running tally, and a rename onto the commit file closes that tally and
 * opens the next. The save folder can only be found after the child has run, since it is wherever
 * the .vox3 files turned up. Outside Linux the test returns with nothing checked.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using TunnelRun.Tests;
using TerrainSaveSet = Terravex.TerrainSaveSet;

namespace TunnelRun.Game.Tests.Core;

/// <summary>
/// The flushes the terrain's save set asks of the disk, as the system calls of a real child process show
/// them (traced with strace): each new file flushed once, one flush of the folder, then the commit's
/// rename; the files put in place afterwards and the chunk files themselves are never flushed.
/// </summary>
public sealed partial class SaveFlushCountTests : IDisposable
{
    // the data folder, with the trace's log beside it
    readonly TempFolder _root = new("flushes");
    string _dir => _root.File("data");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Relies on strace's -y form, which prints the path behind a descriptor: from "812
    /// fsync(45&lt;/d/a&gt;)" it takes /d/a.
    /// </summary>
    [GeneratedRegex(@"^\d+\s+f(?:data)?sync\(\d+<(?<path>[^>]*)>")]
    private static partial Regex FsyncLine();

    /// <summary>
    /// The greedy .* runs on to the last quoted string, so the target is captured and not the
    /// source, whichever of the three rename calls was made.
    /// </summary>
    [GeneratedRegex(@"^\d+\s+rename(?:at2?)?\(.*""(?<to>[^""]*)""")]
    private static partial Regex RenameLine();

    [Fact]
    public async Task Each_save_flushes_every_new_file_once_the_folder_once_and_then_commits()
    {
        if (!OperatingSystem.IsLinux()) return;
        var strace = new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists);
        Assert.True(strace is not null, "this test traces a child's system calls with strace, which is not installed");
        Directory.CreateDirectory(_dir);
        var log = Path.Combine(_dir, "..", Path.GetFileName(_dir) + ".strace");
        var helper = Path.Combine(AppContext.BaseDirectory, "TunnelRun.SaveKillHelper.dll");
        var psi = new ProcessStartInfo(strace!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -f follows the runtime's other threads and puts the process number before each line,
        // which both patterns expect; -y gives the paths.
        foreach (var a in new[] { "-f", "-qq", "-y", "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "-o", log, "dotnet", "exec", helper, _dir, "0", "3", "60" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("TUNNELRUN_DATA_DIR");
        try
        {
            using (var p = Process.Start(psi)!)
            {
                // Both pipes are drained while the child runs; a full pipe that nobody reads would
                // block it and the wait would run into the two minutes.
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(2));
                await p.WaitForExitAsync(cts.Token);
                Assert.True(p.ExitCode == 0, $"the child failed: {await errors}");
                Assert.Contains("done 3", await output);
            }
            var folder = Directory.GetFiles(_dir, "*.vox3", SearchOption.AllDirectories).Select(Path.GetDirectoryName).Distinct().Single()!;
            var lines = File.ReadAllLines(log);
            var saves = new List<(List<string> Staged, int Commits, int Folder, List<string> Other)>();
            var current = (Staged: new List<string>(), Commits: 0, Folder: 0, Other: new List<string>());
            foreach (var line in lines)
            {
                // The folder itself is tested first, because its parent is another folder and the
                // next branch would skip it. Flushes elsewhere on the disk are left out of the
                // count.
                if (FsyncLine().Match(line) is { Success: true } f)
                {
                    var path = f.Groups["path"].Value;
                    if (path == folder) current.Folder++;
                    else if (Path.GetDirectoryName(path) != folder) continue;
                    else if (TerrainSaveSet.IsStagedName(Path.GetFileName(path))) current.Staged.Add(path);
                    else if (Path.GetFileName(path).StartsWith("." + TerrainSaveSet.CommitFileName + ".", StringComparison.Ordinal)) current.Commits++;
                    else current.Other.Add(path);
                }
                else if (RenameLine().Match(line) is { Success: true } r && r.Groups["to"].Value == Path.Combine(folder, TerrainSaveSet.CommitFileName))
                {
                    saves.Add(current);
                    current = (new List<string>(), 0, 0, new List<string>());
                }
            }
            Assert.Equal(4, saves.Count);   // the first record and three more generations
            foreach (var (staged, commits, folderFlushes, other) in saves)
            {
                Assert.NotEmpty(staged);
                Assert.Equal(staged.Count, staged.Distinct().Count());   // no file flushed twice
                Assert.Equal((1, 1), (commits, folderFlushes));
                Assert.Empty(other);                                     // nothing put in place is flushed again
            }
            // A flush after the last commit has no later rename to close its tally, so it would be
            // left over here.
            Assert.Equal((0, 0, 0), (current.Staged.Count, current.Commits, current.Folder + current.Other.Count));
        }
        finally { try { File.Delete(log); } catch (IOException) { } }
    }
}
