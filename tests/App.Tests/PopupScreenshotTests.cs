using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>Popups drawn over the game scene in a real window (the preview scenes open them).</summary>
public class PopupScreenshotTests
{
    static int Count(Texture2D tex, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                if (match(tex.GetPixel(x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void The_shop_and_the_arabic_settings_draw_over_the_dimmed_game()
    {
        var shop = AppProcess.Shoot("--scene preview_shop", 45, returning: false);
        // Two blue "watch ad" buttons on the panel.
        Assert.True(Count(shop, c => c.b > 0.8f && c.r < 0.3f && c.g > 0.4f && c.g < 0.6f) > 4000, "no watch-ad buttons");
        var settings = AppProcess.Shoot("--scene preview_settings_ar", 45, returning: false);
        // The green resume button and the three white switch knobs.
        Assert.True(Count(settings, c => c.g > 0.55f && c.r < 0.3f && c.b < 0.4f) > 2000, "no resume button");
        Assert.True(Count(settings, c => c.r > 0.95f && c.g > 0.95f && c.b > 0.95f) > 1000, "no switch knobs");
    }
}
