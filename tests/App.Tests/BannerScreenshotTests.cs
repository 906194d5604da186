using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.App.Tests;

/// <summary>The AdMob banner as the window shows it: the game's 320 × 50 dp strip at its edge, centred.</summary>
public class BannerScreenshotTests
{
    // The banner's own fill: the tutorial's path arrow, which scrolls over the floor at the window's
    // lower edge with game time, is a yellow close to it and must not pass for a banner.
    static bool Strip(Color c) => Near(c, AdmobPluginSim.BannerFill);

    static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) <= 0.03f && MathF.Abs(a.g - b.g) <= 0.03f && MathF.Abs(a.b - b.b) <= 0.03f;

    /// <summary>Strip-coloured pixels of a row 2 pixels in from the bottom or top edge: inside the middle 192 pixels, and outside them; with the row's colours, for a failure to show.</summary>
    static (int Inside, int Outside, string Colours) Row(Texture2D tex, bool bottom)
    {
        int y = bottom ? 2 : tex.height - 3, inside = 0, outside = 0;
        var colours = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int x = 0; x < tex.width; x++)
        {
            var c = tex.GetPixel(x, y);
            string key = $"({c.r * 255:0},{c.g * 255:0},{c.b * 255:0})";
            colours[key] = colours.GetValueOrDefault(key) + 1;
            if (!Strip(c)) continue;
            // 320 × 50 dp at 96 dpi: 192 pixels wide, centred in the 640-pixel window
            if (x >= 224 && x < 416) inside++; else outside++;
        }
        return (inside, outside, string.Join(" ", colours.OrderByDescending(kv => kv.Value).Take(6).Select(kv => kv.Key + "×" + kv.Value)));
    }

    [DisplayTheory]
    [InlineData("demo-ad-banner", true)]
    [InlineData("demo-ad-banner-top", false)]
    public void The_banner_is_a_strip_192_pixels_wide_centred_at_its_edge(string scene, bool bottom)
    {
        Assert.False(Strip(TunnelRun.Content.TutorialContent.GuidanceColor), "the tutorial's guidance yellow passes for the banner's fill");
        var tex = AppProcess.Shoot("--scene " + scene, 720);
        var at = Row(tex, bottom);
        var other = Row(tex, !bottom);
        Assert.True(at.Inside >= 188 && at.Outside <= 4, $"edge row: {at.Inside} inside, {at.Outside} outside; colours {at.Colours}");
        Assert.True(other.Inside < 40, $"other edge row: {other.Inside} inside; colours {other.Colours}");
    }
}
