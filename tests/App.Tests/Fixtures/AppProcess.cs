using System.Diagnostics;
using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>The built app in a child process (one window a process), audio off.</summary>
public static class AppProcess
{
    /// <summary>Runs the app; its exit code and all it wrote (output, then errors), or -1 when it has not ended after two minutes.</summary>
    /// <param name="openAd">Whether the first-open ad finds one; false keeps it from coming up over what is drawn.</param>
    public static (int Code, string Output) Run(string args, bool openAd = true)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TunnelRun.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["TUNNELRUN_NO_AUDIO"] = "1";
        if (!openAd) psi.Environment["TUNNELRUN_OPEN_AD_FILL"] = "0";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, outp.Result + err.Result);
    }

    /// <summary>The app's last frame in a 640 × 360 window, over a data folder of its own; fails unless the app ends cleanly.</summary>
    /// <param name="returning">A player who has seen the first start's welcome page (it covers the cell otherwise).</param>
    public static Texture2D Shoot(string args, int frames, bool returning = true)
    {
        using var dir = new TempFolder("shot");
        var png = dir.File("shot.png");
        if (returning)
        {
            Directory.CreateDirectory(dir.File("data"));
            File.WriteAllText(dir.File("data", "prefs.json"), "{\"is_show_popup_welcome\": {\"i\": 1}}");
        }
        var (code, output) = Run($"{args} --width 640 --height 360 --frames {frames} --screenshot \"{png}\" --data-dir \"{dir.File("data")}\"");
        Assert.True(code == 0, $"app exited with {code}: {output}");
        var tex = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.NotNull(tex);
        return tex!;
    }
}
