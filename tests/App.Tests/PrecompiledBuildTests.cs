/*
 * Checks the game's own build output, not the copies beside the tests: library headers, the
 * runtime config, then a real headless run in a child process. GameFolder derives the output
 * folder from where the test assembly lies, so src/App must already be built in the same
 * configuration and framework. The first two tests compare with Precompiles, so they also hold
 * where plain IL is expected; the run makes no such distinction.
 */
using System.Diagnostics;
using System.Reflection.PortableExecutable;

namespace TunnelRun.App.Tests;

/// <summary>
/// The game as `dotnet run --project src/App -c Release` starts it: its own build folder, where our
/// libraries are precompiled (ReadyToRun) so that the start and the first blast do not wait for the JIT.
/// </summary>
public class PrecompiledBuildTests
{
    // tests/App.Tests/bin/<configuration>/<framework>/ → src/App/bin/<configuration>/<framework>/
    static string GameFolder()
    {
        var here = new DirectoryInfo(Path.GetDirectoryName(typeof(PrecompiledBuildTests).Assembly.Location)!);
        string framework = here.Name, configuration = here.Parent!.Name;
        // Five parents up from the framework folder: configuration, bin, App.Tests, tests, then
        // the repository root.
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "App", "bin", configuration, framework);
    }

    // the build precompiles for linux-x64 in Release; a debug build keeps plain IL, for the debugger
    static bool Precompiles => new DirectoryInfo(Path.GetDirectoryName(typeof(PrecompiledBuildTests).Assembly.Location)!).Parent!.Name == "Release"
        && System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier == "linux-x64";

    [Theory]
    [InlineData("TunnelRun.Engine.dll")]
    [InlineData("TunnelRun.Terravex.dll")]
    [InlineData("System.IO.Hashing.dll")]
    [InlineData("TunnelRun.Game.dll")]
    [InlineData("TunnelRun.Content.dll")]
    public void The_release_game_carries_its_libraries_precompiled(string assembly)
    {
        var path = Path.Combine(GameFolder(), assembly);
        Assert.True(File.Exists(path), path + " is missing: the solution builds the game beside its tests");
        using var pe = new PEReader(File.OpenRead(path));
        // A plain IL assembly leaves this directory of its CLR header empty; ReadyToRun code puts
        // its own header there, so a size above 0 tells the two apart.
        bool precompiled = pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
        Assert.Equal(Precompiles, precompiled);
    }

    [Fact]
    public void The_release_game_has_the_jit_optimise_loops_at_once()
    {
        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameFolder(), "TunnelRun.runtimeconfig.json")));
        // A missing section or property counts as quick loops on, the runtime's default; an
        // explicit JSON false turns them off.
        bool quickLoops = !(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var props)
            && props.TryGetProperty("System.Runtime.TieredCompilation.QuickJitForLoops", out var value) && value.ValueKind == System.Text.Json.JsonValueKind.False);
        Assert.Equal(!Precompiles, quickLoops);
    }

    [Fact]
    public async Task The_precompiled_game_sets_off_its_blast()
    {
        var dir = GameFolder();
        using var data = new TempFolder("r2r");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir,
        };
        foreach (var a in new[] { Path.Combine(dir, "TunnelRun.dll"), "--headless", "--scene", "demo-blast", "--frames", "10" }) psi.ArgumentList.Add(a);
        psi.Environment["TUNNELRUN_DATA_DIR"] = data.Path;
        psi.Environment["TUNNELRUN_NO_AUDIO"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait: a child that fills an unread pipe blocks, and
        // the wait would then run into its two minutes.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the blast scene did not exit"); }
        string stdout = await outTask, stderr = await errTask;
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("edit failed", stdout + stderr);
        // Output on stderr fails the test even when the exit code is 0.
        Assert.Equal("", stderr);
    }
}
