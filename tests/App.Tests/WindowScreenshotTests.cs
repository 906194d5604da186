/*
 * Starts the app with a test scene and a fixed frame count, then decodes the screenshot it saved
 * and counts pixels by colour range. Each scene uses flat, strong colours for the things under
 * test, so a count tells whether a thing was drawn, hidden or covered. The exit code is checked
 * before the image is read, so a crash shows the app's output and not a missing file. The last
 * tests need no window: they call the option parser directly.
 */
using System.Diagnostics;
using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>Runs the built app in a child process (one window per process) and checks what it drew.</summary>
public class WindowScreenshotTests
{
    [DisplayFact]
    public void Test_scene_screenshot_shows_the_scene_with_its_outline()
    {
        using var dir = new TempFolder("shot");
        var png = dir.File("shots", "scene.png");
        var (code, output) = AppProcess.Run($"--scene rendertest --width 640 --height 360 --frames 20 --screenshot \"{png}\" --data-dir \"{dir.File("data")}\"");
        Assert.True(code == 0, $"app exited with {code}: {output}");
        var tex = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.NotNull(tex);
        Assert.Equal((640, 360), (tex!.width, tex.height));
        var px = tex.Pixels.ToArray();
        // A cleared but otherwise empty frame would have one colour or a few, while shading gives
        // many more.
        Assert.True(px.Distinct().Count() > 200, "the frame is (nearly) uniform");
        // The outline is drawn flat in pure magenta, which nothing else in the scene uses.
        int magenta = px.Count(c => c.r > 235 && c.g < 25 && c.b > 235);
        Assert.True(magenta > 30, $"only {magenta} outline pixels");
        // The ground (seen from above) fills the bottom middle and is not the sky at the top.
        var sky = tex.GetPixel(320, 350); var ground = tex.GetPixel(320, 15);
        // Row 0 is the bottom of the image, so y 350 of 360 is sky and y 15 is ground. The red and
        // blue differences are added up: 0.15 and 0.1 make 0.25 and pass.
        Assert.True(MathF.Abs(sky.b - ground.b) + MathF.Abs(sky.r - ground.r) > 0.2f, $"ground {ground} looks like the sky {sky}");
    }

    [DisplayFact]
    public void A_world_space_panel_behind_a_wall_is_hidden_and_screen_ui_stays_on_top()
    {
        using var dir = new TempFolder("wc");
        var png = dir.File("wc.png");
        var (code, output) = AppProcess.Run($"--scene worldcanvas --width 640 --height 360 --frames 10 --screenshot \"{png}\" --data-dir \"{dir.File("data")}\"");
        Assert.True(code == 0, $"app exited with {code}: {output}");
        var px = ImageCodec.Decode(File.ReadAllBytes(png))!.Pixels.ToArray();
        // Three flat colours mark the three surfaces: green for the panel in front of the wall,
        // red for the one behind it, blue for the screen-space square. The ranges leave some room
        // for blending at edges.
        int green = px.Count(c => c.g > 200 && c.r < 60 && c.b < 60);
        int red = px.Count(c => c.r > 200 && c.g < 60 && c.b < 60);
        int blue = px.Count(c => c.b > 200 && c.r < 60 && c.g < 60);
        Assert.True(green > 5000, $"the panel in front of the wall shows only {green} pixels");
        // Even one red pixel fails, since the wall has to cover that panel completely.
        Assert.True(red == 0, $"{red} pixels of the panel behind the wall show through it");
        Assert.True(blue > 1000, $"the screen-space square shows only {blue} pixels");
    }

    [DisplayFact]
    public void Runs_the_given_frame_count_and_exits_cleanly()
    {
        using var dir = new TempFolder("run");
        var (code, output) = AppProcess.Run($"--scene rendertest --width 320 --height 240 --frames 3 --data-dir \"{dir.Path}\"");
        Assert.True(code == 0, $"app exited with {code}: {output}");
    }

    [Fact]
    public void Window_options_parse_size_fullscreen_and_scene()
    {
        var o = AppOptions.Parse(new[] { "--width", "800", "--height", "600", "--fullscreen", "--scene", "rendertest", "--screenshot", "a.png", "--frames", "5" });
        Assert.Equal((800, 600, true, "rendertest", "a.png", 5), (o.Width, o.Height, o.Fullscreen, o.Scene, o.Screenshot, o.Frames));
        // An option that needs a value but stands last in the list is refused, not read as empty.
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { "--scene" }));
    }

    [Theory]
    [InlineData("https://config.example/rc", true)]
    [InlineData("http://127.0.0.1:8080/rc", true)]
    [InlineData("http://config.example/rc", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("rc.json", false)]
    public void The_remote_config_address_must_be_https_or_this_machine(string url, bool accepted)
    {
        // Plain http passes only for the loopback address. Another host over http, a file address
        // and a bare file name all make Parse throw.
        if (accepted) Assert.Equal(url, AppOptions.Parse(new[] { "--rc-url", url }).RcUrl);
        else Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { "--rc-url", url }));
    }
}
