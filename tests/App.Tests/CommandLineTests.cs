using System.Diagnostics;

namespace TunnelRun.App.Tests;

/// <summary>The options as a player types them, through the real executable.</summary>
public class CommandLineTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var dir = Path.GetDirectoryName(typeof(CommandLineTests).Assembly.Location)!;
        using var data = new TempFolder("cli");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(Path.Combine(dir, "TunnelRun.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TUNNELRUN_DATA_DIR"] = data.Path;
        psi.Environment["TUNNELRUN_NO_AUDIO"] = "1";
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("TunnelRun " + string.Join(' ', args) + " did not exit"); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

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

    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_answer_clearly_and_exit_with_the_right_code(string[] args, int code, string stdoutHas, string stderrHas)
    {
        var (exit, stdout, stderr) = Run(args);
        Assert.True(exit == code, $"exit {exit}, expected {code}; stdout: {stdout}; stderr: {stderr}");
        Assert.Contains(stdoutHas, stdout);
        Assert.Contains(stderrHas, stderr);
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
        void Listen(TunnelRun.Engine.LogType type, string message) { if (message.Contains("replaces")) lock (warnings) warnings.Add(message); }
        TunnelRun.Engine.Debug.LogReceived += Listen;
        try { Boot.RegisterScenes(); }
        finally { TunnelRun.Engine.Debug.LogReceived -= Listen; }
        Assert.Empty(warnings);
        foreach (var name in new[] { "Boot", "Main", "Loading", "demo-offline", "demo-audio-odeeo", "demo-audio-audiomob", "demo-adcanvas-corridor", "demo-adcanvas-follow", "demo-chooser", "demo-slot-lose", "rendertest", "worldcanvas", "items", "preview_shop", "hud" })
            Assert.True(TunnelRun.Engine.SceneManager.HasScene(name), name + " is not registered");
    }
}
