using System.Diagnostics;
using Debug = TunnelRun.Engine.Debug;
using TerrainSaveSet = Terravex.TerrainSaveSet;
using TunnelRun.Engine;
using TunnelRun.SaveKillHelper;
using TunnelRun.Terravex.Tests.Runtime;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.Core;

/// <summary>
/// A child process saves every kind of record in a loop and is killed with SIGKILL at random moments;
/// after each kill a fresh load must find, in every record and in the terrain, the last save that
/// finished or the one that was under way, never a mix, never older, and no file it cannot read.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    const int Kills = 50;
    // the children's data folder and the copy each load reads
    readonly TempFolder _root = new("kill");
    string _dir => _root.File("run");
    string _copy => _root.File("load");

    public void Dispose() => _root.Dispose();

    [Fact]
    public void Every_record_and_the_terrain_after_a_kill_are_the_last_or_the_unfinished_save_whole()
    {
        Directory.CreateDirectory(_dir);
        var rng = new System.Random(4444);
        var digests = new Dictionary<int, string>();
        int generation = 0, killsDuringSaves = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var run = RunAndKill(generation, rng.Next(20, 400));
            Assert.True(run.Started, $"kill {kill}: the child did not start: {run.Error}");
            foreach (var (g, d) in run.States)
            {
                // a generation saved again after a kill must be the same terrain when it starts from the same one
                if (g == generation && digests.TryGetValue(g, out var known))
                    Assert.True(known == d, $"kill {kill}: the child loaded generation {g} as another terrain");
                digests[g] = d;
            }
            Assert.True(run.Done >= generation, $"kill {kill}: the child did not level its records");
            int done = run.Done!.Value;
            int begun = run.States[^1].Gen;
            if (begun > done) killsDuringSaves++;

            var found = LoadCopy();
            Assert.True(found.Errors.Count == 0, $"kill {kill}: the load logged errors: {string.Join(" | ", found.Errors)}");
            var allowed = begun > done ? new[] { done, begun } : new[] { done };
            Assert.True(allowed.Contains(found.Money), $"kill {kill}: progression of generation {found.Money}, expected {string.Join(" or ", allowed)}");
            Assert.True(allowed.Contains(found.Pref), $"kill {kill}: preference of generation {found.Pref}, expected {string.Join(" or ", allowed)}");
            Assert.True(allowed.Contains(found.Day), $"kill {kill}: clock of generation {found.Day}, expected {string.Join(" or ", allowed)}");
            int terrain = allowed.FirstOrDefault(g => digests.TryGetValue(g, out var d) && d == found.Digest, -1);
            Assert.True(terrain >= 0, $"kill {kill}: the terrain is neither generation {string.Join(" nor ", allowed)} (a mix of saves)");
            // the next child goes on from the terrain found, over the folder as the kill left it
            generation = terrain;
            AssertFolderClean(kill);
        }
        // the random moments must have hit saves, not only the gaps between them
        Assert.True(killsDuringSaves >= Kills / 10, $"only {killsDuringSaves} of {Kills} kills fell during a save");
    }

    sealed record Run(bool Started, List<(int Gen, string Digest)> States, int? Done, string Error);

    Run RunAndKill(int generation, int killAfterMs)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "TunnelRun.SaveKillHelper.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", helper, _dir, generation.ToString(), "2000", "30" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("TUNNELRUN_DATA_DIR");
        using var p = Process.Start(psi)!;
        var states = new List<(int, string)>();
        int? done = null;
        var ready = new ManualResetEventSlim();
        var lines = new object();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            var parts = line.Split(' ');
            lock (lines)
            {
                if (parts[0] == "state" && parts.Length == 3) states.Add((int.Parse(parts[1]), parts[2]));
                else if (parts[0] == "done") done = int.Parse(parts[1]);
                else if (parts[0] == "ready") ready.Set();
            }
        };
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (err) err.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool started = ready.Wait(TimeSpan.FromSeconds(60)) && !p.HasExited;
        if (started) Thread.Sleep(killAfterMs);
        try { Process.GetProcessById(p.Id).Kill(); } catch (Exception) { /* it ended by itself */ }   // SIGKILL on Linux
        p.WaitForExit();
        lock (lines) return new Run(started, states.ToList(), done, err.ToString());
    }

    sealed record Found(int Money, int Pref, int Day, string Digest, List<string> Errors);

    // A fresh load, as the game's next start would make it, of a copy of the folder (the original stays
    // as the kill left it, for the next child).
    Found LoadCopy()
    {
        if (Directory.Exists(_copy)) Directory.Delete(_copy, true);
        CopyFolder(_dir, _copy);
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t is LogType.Error or LogType.Exception || m.Contains("unreadable") || m.Contains("damaged")) errors.Add(m); }
        Debug.LogReceived += OnLog;
        bool console = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        try
        {
            using var scene = new TerrainScene(dataDir: _copy);
            scene.Host.Step(2);
            var digest = SaveLoop.TerrainDigest(scene);
            bool hadRecord = SaveSystem.ExistsOrBackup(SaveLoop.ProgressionKey);
            int money = hadRecord ? SaveSystem.Load<ProgressionContainer>(SaveLoop.ProgressionKey).Money - SaveLoop.MoneyBase : 0;
            PlayerPrefs.Reload();
            int pref = PlayerPrefs.GetInt(SaveLoop.PrefKey, 0);
            bool hadClock = DataManager.HasDateTimeFile;
            bool read = DataManager.ReadDateTime(out _, out _, out _, out int day, out _);
            if (hadClock && !read) errors.Add("the clock record did not read");
            return new Found(money, pref, day, digest, errors);
        }
        finally
        {
            Debug.LogReceived -= OnLog;
            Debug.ConsoleEnabled = console;
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    // what a start leaves behind it: no set aside or damaged files, temporaries only of writes a kill cut short
    void AssertFolderClean(int kill)
    {
        var names = Directory.GetFiles(_copy, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();
        Assert.True(!names.Any(n => n!.Contains(".damaged-")), $"kill {kill}: a file was set aside as damaged");
        Assert.True(!names.Any(n => n == TerrainSaveSet.CommitFileName || TerrainSaveSet.IsStagedName(n!)), $"kill {kill}: the load left the terrain's save unfinished");
    }
}
