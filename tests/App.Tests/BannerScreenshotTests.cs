using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>A theory that needs a display, as <see cref="DisplayFactAttribute"/> is for facts.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (run under xvfb-run, as scripts/test does)";
    }
}

/// <summary>The AdMob banner as the window shows it: the game's 320 × 50 dp strip at its edge, centred.</summary>
public class BannerScreenshotTests
{
    static bool Strip(Color c) => c.r > 0.9f && c.g > 0.75f && c.g < 0.92f && c.b < 0.3f;

    /// <summary>Strip-coloured pixels of a row 2 pixels in from the bottom or top edge: inside the middle 192 pixels, and outside them.</summary>
    static (int Inside, int Outside) Row(Texture2D tex, bool bottom)
    {
        int y = bottom ? 2 : tex.height - 3, inside = 0, outside = 0;
        for (int x = 0; x < tex.width; x++)
        {
            if (!Strip(tex.GetPixel(x, y))) continue;
            // 320 × 50 dp at 96 dpi: 192 pixels wide, centred in the 640-pixel window
            if (x >= 224 && x < 416) inside++; else outside++;
        }
        return (inside, outside);
    }

    [DisplayTheory]
    [InlineData("demo-ad-banner", true)]
    [InlineData("demo-ad-banner-top", false)]
    public void The_banner_is_a_strip_192_pixels_wide_centred_at_its_edge(string scene, bool bottom)
    {
        var tex = WorldScreenshotTests.Shoot("--scene " + scene, 720);
        var at = Row(tex, bottom);
        var other = Row(tex, !bottom);
        Assert.True(at.Inside >= 188 && at.Outside <= 4, $"edge row: {at.Inside} inside, {at.Outside} outside");
        Assert.True(other.Inside < 40, $"other edge row: {other.Inside} inside");
    }
}
