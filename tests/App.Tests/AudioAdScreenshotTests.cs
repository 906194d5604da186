using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>The two audio ads as a player sees them over the HUD's audio rectangle, above the stick.</summary>
public class AudioAdScreenshotTests
{
    // The HUD's audio rectangle on a 640 × 360 window: centre (80, 173) from the bottom left, 80 × 67.
    static int Count(Texture2D tex, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 140; y < 206; y++)
            for (int x = 40; x < 120; x++)
                if (match(tex.GetPixel(x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void The_odeeo_icon_sits_on_the_hud_rectangle()
    {
        var tex = AppProcess.Shoot("--scene demo-audio-odeeo", 60);
        int dark = Count(tex, c => c.r < 0.2f && c.g < 0.2f && c.b > 0.12f && c.b < 0.35f);
        Assert.True(dark > 1500, $"only {dark} icon pixels over the rectangle");
    }

    [DisplayFact]
    public void The_audiomob_rectangle_sits_on_the_hud_rectangle()
    {
        var tex = AppProcess.Shoot("--scene demo-audio-audiomob", 60);
        int light = Count(tex, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
        Assert.True(light > 1500, $"only {light} banner pixels over the rectangle");
    }
}
