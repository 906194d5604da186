using System.Diagnostics;
using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>The game as it starts, and a lit tunnel, drawn in a real window in a child process.</summary>
public class WorldScreenshotTests
{
    [DisplayFact]
    public void The_game_starts_in_the_cell_looking_at_the_rug()
    {
        // the game scene itself: from the boot scene the splash and the first-open ad come first
        var tex = AppProcess.Shoot("--scene Main", 90);
        var px = tex.Pixels.ToArray();
        Assert.True(px.Distinct().Count() > 200, "the frame is (nearly) uniform");
        // The red rug over the dig spot fills part of the lower half.
        int rug = 0;
        for (int y = 0; y < 180; y++)
            for (int x = 0; x < 640; x++)
            {
                var c = tex.GetPixel(x, y);
                if (c.r > 0.6f && c.g < 0.3f && c.b < 0.25f) rug++;
            }
        Assert.True(rug > 2000, $"only {rug} rug pixels in the lower half");
    }

    [DisplayFact]
    public void A_first_start_shows_the_welcome_page_over_the_cell()
    {
        var tex = AppProcess.Shoot("--scene Main", 90, returning: false);
        // The page's gold title, in the upper middle of the frame.
        int gold = 0;
        for (int y = 180; y < 300; y++)
            for (int x = 160; x < 480; x++)
            {
                var c = tex.GetPixel(x, y);
                if (c.r > 0.85f && c.g > 0.65f && c.g < 0.9f && c.b < 0.35f) gold++;
            }
        Assert.True(gold > 150, $"only {gold} title pixels");
    }

    [DisplayFact]
    public void A_placed_lamp_hangs_in_the_tunnel()
    {
        var tex = AppProcess.Shoot("--scene demo-tunnel", 140);
        int bulb = tex.Pixels.ToArray().Count(c => c.r > 230 && c.g > 190 && c.b < 180 && c.b > 76);
        Assert.True(bulb > 30, $"only {bulb} bulb pixels");
    }
    [DisplayFact]
    public void The_slot_machine_shows_its_reels_through_its_window()
    {
        // Mid-spin, seen from in front: the reels' light faces fill most of the window at the middle of the screen.
        var tex = AppProcess.Shoot("--scene demo-slot-spin", 20);
        int bright = 0, all = 0;
        for (int y = 185; y < 235; y++)
            for (int x = 265; x < 375; x++)
            {
                var c = tex.GetPixel(x, y);
                all++;
                if (0.3f * c.r + 0.59f * c.g + 0.11f * c.b > 0.5f) bright++;
            }
        Assert.True(bright > all / 2, $"only {bright} of {all} window pixels are light");
    }
}
