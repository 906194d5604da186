using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>The developer overlays in the window: drawn with --dev, absent without.</summary>
public class DeveloperOverlayScreenshotTests
{
    /// <summary>Pixels of the overlay's pale green text in the panel's area (right of the middle, under the day panel).</summary>
    static int OverlayTextPixels(string args)
    {
        using var dir = new TempFolder("dev");
        var png = dir.File("dev.png");
        var (code, output) = AppProcess.Run($"--scene demo-dev-speed {args} --frames 300 --screenshot \"{png}\" --data-dir \"{dir.File("data")}\"", openAd: false);
        Assert.True(code == 0, $"app exited with {code}: {output}");
        var tex = ImageCodec.Decode(File.ReadAllBytes(png))!;
        int count = 0;
        for (int y = 95; y < 500; y++)
            for (int x = 660; x < 930; x++)
            {
                // the PNG's rows run top down, the texture's bottom up
                var c = tex.GetPixel(x, tex.height - 1 - y);
                if (c.g > 0.85f && c.r > 0.5f && c.r < 0.8f && c.b > 0.5f && c.b < 0.8f) count++;
            }
        return count;
    }

    [DisplayFact]
    public void With_dev_the_stat_lines_and_the_opened_speed_menu_are_drawn_and_without_it_nothing()
    {
        int dev = OverlayTextPixels("--dev");
        int plain = OverlayTextPixels("");
        Assert.True(dev > 400, $"only {dev} overlay text pixels with --dev");
        Assert.True(plain < 20, $"{plain} overlay text pixels without --dev");
    }
}
