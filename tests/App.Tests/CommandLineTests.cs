/*
 * Runs TunnelRun.dll in child processes to check exit codes and both output streams, and compares
 * the scene registry with the README. Run is the single way into a child.
 * SceneRegistryTests.Registered lists the scenes inside the test process on a headless host, and
 * that list feeds both the start of each scene from the command line and the comparison with the
 * names ReadmeScenes parses. A newly registered demo scene therefore has to start cleanly and be
 * covered by the README.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TunnelRun.App.Tests;

/// <summary>The options as a player types them, through the real executable.</summary>
public class CommandLineTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        // The game's assembly is looked up beside the test assembly, so it has to be in the test
        // output folder.
        var dir = Path.GetDirectoryName(typeof(CommandLineTests).Assembly.Location)!;
        using var data = new TempFolder("cli");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(Path.Combine(dir, "TunnelRun.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The data folder goes in through the environment, which leaves the command line exactly
        // the options under test; each run has its own, as up to four run at once.
        psi.Environment["TUNNELRUN_DATA_DIR"] = data.Path;
        psi.Environment["TUNNELRUN_NO_AUDIO"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs: with a full pipe nobody empties, the child
        // would block on its write and never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("TunnelRun " + string.Join(' ', args) + " did not exit"); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>
    /// Arguments, exit code, then a text to find in stdout and one in stderr. Code 2 is the answer
    /// to a bad option or scene name, 0 to help and to a finished run.
    /// </summary>
    public static TheoryData<string[], int, string, string> Cases => new()
    {
        { new[] { "--help" }, 0, "--scene NAME", "" },
        { new[] { "-h" }, 0, "--data-dir DIR", "" },
        { new[] { "--headless", "--scene", "no-such-scene" }, 2, "", "unknown scene 'no-such-scene'; the scenes are: Boot, " },
        { new[] { "--scene", "no-such-scene" }, 2, "", "unknown scene 'no-such-scene'" },
        { new[] { "--headless", "--scene" }, 2, "", "--scene needs a value" },
        { new[] { "--frames", "0" }, 2, "", "--frames needs a whole number >= 1, got '0'" },
        { new[] { "--width", "wide" }, 2, "", "--width needs a whole number >= 320, got 'wide'" },
        { new[] { "--colour" }, 2, "", "unknown option '--colour'" },
        { new[] { "--headless", "--frames", "3", "--scene", "rendertest" }, 0, "", "" },
    };

    [Fact]
    public void Every_registered_scene_starts_from_the_command_line()
    {
        // Threads of the parallel loop add to this, and collecting instead of asserting inside the
        // loop reports all failing scenes at once.
        var failed = new ConcurrentBag<string>();
        Parallel.ForEach(SceneRegistryTests.Registered(), new ParallelOptions { MaxDegreeOfParallelism = 4 }, name =>
        {
            var (exit, _, stderr) = Run("--headless", "--frames", "3", "--scene", name);
            // An exception that is only logged can still end in exit code 0, so the error text is
            // searched too.
            if (exit != 0 || stderr.Contains("Exception")) failed.Add($"{name}: exit {exit}; {stderr}");
        });
        Assert.Empty(failed);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_answer_clearly_and_exit_with_the_right_code(string[] args, int code, string stdoutHas, string stderrHas)
    {
        var (exit, stdout, stderr) = Run(args);
        Assert.True(exit == code, $"exit {exit}, expected {code}; stdout: {stdout}; stderr: {stderr}");
        Assert.Contains(stdoutHas, stdout);
        Assert.Contains(stderrHas, stderr);
        // Malformed options must also print the usage text. An unknown scene is exempt, since its
        // message lists the scenes instead.
        if (code == 2 && stderrHas.Length > 0 && !stderrHas.StartsWith("unknown scene")) Assert.Contains("usage: TunnelRun", stderr);
    }
}

public class SceneRegistryTests
{
    [Fact]
    public void Every_scene_has_a_build_index_of_its_own()
    {
        using var host = new TunnelRun.Engine.HeadlessHost();
        var warnings = new List<string>();
        // Registering a scene over another is noticed only through a log message containing
        // "replaces", so this check depends on that wording.
        void Listen(TunnelRun.Engine.LogType type, string message) { if (message.Contains("replaces")) lock (warnings) warnings.Add(message); }
        TunnelRun.Engine.Debug.LogReceived += Listen;
        // The log event is static: a listener left on it would go on collecting messages from
        // later tests.
        try { Boot.RegisterScenes(); }
        finally { TunnelRun.Engine.Debug.LogReceived -= Listen; }
        Assert.Empty(warnings);
        foreach (var name in new[] { "Boot", "Main", "Loading", "demo-offline", "demo-audio-odeeo", "demo-audio-audiomob", "demo-adcanvas-corridor", "demo-adcanvas-follow", "demo-chooser", "demo-slot-lose", "rendertest", "worldcanvas", "items", "preview_shop", "hud" })
            Assert.True(TunnelRun.Engine.SceneManager.HasScene(name), name + " is not registered");
    }

    /// <summary>
    /// Names in the registry after a fresh registration, copied to an array so that the result does
    /// not depend on the registry once the host is disposed.
    /// </summary>
    internal static IReadOnlyList<string> Registered()
    {
        using var host = new TunnelRun.Engine.HeadlessHost();
        Boot.RegisterScenes();
        return TunnelRun.Engine.SceneManager.sceneNames.ToArray();
    }

    /// <summary>
    /// The names the README gives for <c>--scene</c>: any "--scene NAME" in it, and in its sections on playing
    /// and the start-up each plain name, "-red" after "demo-furniture-green" for "demo-furniture-red", and "preview_*" for a prefix.
    /// </summary>
    static (HashSet<string> names, List<string> prefixes) ReadmeScenes()
    {
        // Climbs from the test output folder to the one holding the solution file, so the tests
        // must run from a build inside the source tree.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "TunnelRun.slnx"))) d = d.Parent;
        var readme = File.ReadAllText(Path.Combine(d!.FullName, "README.md"));
        int from = readme.IndexOf("## Playing, and scenes to look at", StringComparison.Ordinal);
        Assert.True(from >= 0, "the README has no scenes section");
        // If this heading is missing, the result is -1 and the section runs to the end of the
        // README.
        int to = readme.IndexOf("## Settings from the environment", from, StringComparison.Ordinal);
        var names = new HashSet<string>();
        var prefixes = new List<string>();
        string? last = null;
        foreach (Match m in Regex.Matches(readme, "`([^`]+)`"))
        {
            // A code span may wrap over a line break in the README; joining the whitespace lets
            // the single-space prefix below still match.
            var span = Regex.Replace(m.Groups[1].Value, @"\s+", " ");
            bool inSection = m.Index > from && (to < 0 || m.Index < to);
            if (span.StartsWith("--scene ", StringComparison.Ordinal))
            {
                var name = span.Split(' ')[1];
                if (name != "NAME") names.Add(last = name);
            }
            else if (!inSection) continue;
            else if (Regex.IsMatch(span, "^[a-z][a-z0-9_-]*$")) names.Add(last = span);
            else if (Regex.IsMatch(span, "^-[a-z]+$") && last is not null && last.Contains('-')) names.Add(last[..last.LastIndexOf('-')] + span);
            else if (Regex.IsMatch(span, "^[a-z][a-z0-9_-]*\\*$")) prefixes.Add(span[..^1]);
        }
        return (names, prefixes);
    }

    [Fact]
    public void The_readme_names_every_scene_to_look_at_and_only_registered_ones()
    {
        var registered = Registered();
        var (names, prefixes) = ReadmeScenes();
        // Two names known to be in the README show that the parser found something; the check on
        // all names below would pass on an empty set.
        Assert.Contains("demo-furniture-rotate", names);
        Assert.Contains("demo-dev-speed", names);
        Assert.All(names, n => Assert.True(registered.Contains(n), n + " is in the README but not registered"));
        // the game's own scenes aside, each is named, under a named prefix, or the Arabic ("_ar") copy of a named one
        var unnamed = registered.Except(new[] { "Boot", "Main", "Loading" })
            .Where(r => !names.Contains(r) && !prefixes.Any(p => r.StartsWith(p, StringComparison.Ordinal))
                        && !(r.EndsWith("_ar", StringComparison.Ordinal) && names.Contains(r[..^3])));
        Assert.Empty(unnamed);
    }
}
