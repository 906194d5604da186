using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>The placement hologram as drawn in a real window (child process): green on the floor, red over the bed.</summary>
public class FurnitureScreenshotTests
{
    static Texture2D Shoot(string scene) => AppProcess.Shoot("--scene " + scene, 60);

    /// <summary>Pixels of the upper half (the rug lies in the lower half) matching a colour test.</summary>
    static int UpperHalf(Texture2D tex, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = tex.height / 2; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                if (test(tex.GetPixel(x, y))) n++;
        return n;
    }

    static bool Green(Color c) => c.g > 0.6f && c.r < 0.45f && c.b < 0.45f;
    static bool Red(Color c) => c.r > 0.6f && c.g < 0.3f && c.b < 0.3f;

    [DisplayFact]
    public void A_piece_on_the_open_floor_shows_green_and_over_the_bed_red()
    {
        var green = Shoot("demo-furniture-green");
        Assert.True(UpperHalf(green, Green) > 400, $"only {UpperHalf(green, Green)} green pixels");
        Assert.True(UpperHalf(green, Red) < 50, "a red hologram where the floor is free");
        var red = Shoot("demo-furniture-red");
        Assert.True(UpperHalf(red, Red) > 400, $"only {UpperHalf(red, Red)} red pixels");
        Assert.True(UpperHalf(red, Green) < 50, "a green hologram over the bed");
    }
}
