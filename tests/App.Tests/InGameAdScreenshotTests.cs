using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>The corridor's ad boards as a player sees them: a video panel, an Adverty banner and a Gadsme poster on the walls.</summary>
public class InGameAdScreenshotTests
{
    // the view left of the HUD's right-hand column
    static int Count(Texture2D tex, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 0; y < 360; y++)
            for (int x = 0; x < 520; x++)
                if (match(tex.GetPixel(x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void The_corridor_walls_carry_a_video_panel_an_Adverty_banner_and_a_Gadsme_poster()
    {
        var tex = AppProcess.Shoot("--scene demo-adcanvas-corridor", 500);
        int video = Count(tex, c => c.r > 0.3f && c.g < 0.2f && c.b < 0.25f);
        int banner = Count(tex, c => c.r > 0.6f && c.g > 0.25f && c.g < 0.5f && c.b < 0.15f);
        int poster = Count(tex, c => c.b > 0.4f && c.r < 0.2f && c.g < 0.4f);
        Assert.True(video > 1500, $"only {video} video panel pixels");
        Assert.True(banner > 150, $"only {banner} banner pixels");
        Assert.True(poster > 60, $"only {poster} poster pixels");
    }
}
