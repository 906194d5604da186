/*
 * Measures buttons in screen space to check that none reaches into the strip at the bottom kept
 * for the banner, and that raising the HUD for it does not push its buttons into each other. Each
 * test sets the screen size before the HUD is built, runs two frames so the layout can settle, and
 * compares corner boxes at three sizes. Box and NoButtonUnderTheBanner are shared by the HUD and
 * popup tests.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.UI;

/// <summary>The bottom banner's strip is left to the banner: no button of the HUD or of a popup lies under it.</summary>
public sealed class BannerRoomTests
{
    public static TheoryData<int, int> Sizes => new() { { 640, 700 }, { 1280, 720 }, { 2560, 1440 } };

    /// <summary>
    /// GetWorldCorners goes round from the bottom left, so corners 0 and 2 are the bottom left and
    /// the top right, which is enough for an upright box.
    /// </summary>
    static (float x0, float y0, float x1, float y1) Box(Component c)
    {
        var corners = new Vector3[4];
        c.gameObject.rectTransform().GetWorldCorners(corners);
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    static void NoButtonUnderTheBanner(BaseUI screen, int width, int height)
    {
        // Brings pending layout up to date, so that the corners are not read from an earlier
        // arrangement.
        Canvas.ForceUpdateCanvases();
        float banner = SdkUtil.GetSizeBanner(60);
        // With a height of 0 every button on the screen would pass, so the test insists on a real
        // strip.
        Assert.True(banner > 0);
        // Includes inactive buttons, because they may be switched on later in the same place.
        var buttons = screen.GetComponentsInChildren<Button>(true);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = Box(b);
            Assert.True(r.y0 >= banner - 0.5f, $"{screen.GetType().Name}/{b.name} {r} reaches into the {banner} px banner at {width}x{height}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hud_leaves_the_banner_strip_free(int width, int height)
    {
        // The size is set in the callback and not after construction, so the HUD is laid out for
        // it from the start.
        using var s = new HudScene(beforeHud: () => { Screen.width = width; Screen.height = height; });
        s.F.Host.Step(2);
        Assert.NotNull(s.Hud.canvasPropertyOverrider);
        NoButtonUnderTheBanner(s.Hud, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hud_risen_for_the_banner_keeps_its_buttons_apart(int width, int height)
    {
        using var s = new HudScene(beforeHud: () => { Screen.width = width; Screen.height = height; });
        s.F.Host.Step(2);
        Canvas.ForceUpdateCanvases();
        // Active buttons only, since hidden ones may share a place with those shown instead of
        // them.
        var buttons = s.Hud.GetComponentsInChildren<Button>(false);
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
            {
                Transform a = buttons[i].transform, b = buttons[j].transform;
                // A button inside another one overlaps it by design.
                if (a.IsChildOf(b) || b.IsChildOf(a)) continue;
                // Two boxes are apart as soon as one axis separates them, so any one of the four
                // comparisons is enough.
                var (ra, rb) = (Box(buttons[i]), Box(buttons[j]));
                // touching edges (up to 2 px of rounding at the larger sizes) count as apart
                bool apart = ra.x1 <= rb.x0 + 2f || rb.x1 <= ra.x0 + 2f || ra.y1 <= rb.y0 + 2f || rb.y1 <= ra.y0 + 2f;
                Assert.True(apart, $"{buttons[i].name} {ra} and {buttons[j].name} {rb} overlap at {width}x{height}");
            }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Popups_leave_the_banner_strip_free(int width, int height)
    {
        using var s = new HudScene(beforeHud: () => { Screen.width = width; Screen.height = height; });
        // Shown through the same manager as the HUD and after the size is set; Show can give null,
        // which the loop rejects before measuring.
        BaseUI?[] popups = { s.M.Show<RevivePopup>(), s.M.Show<RewardPopup>(), s.M.Show<SettingPopup>(), s.M.Show<BuyEnergyPopup>(), s.M.Show<TutorialSleep>() };
        s.F.Host.Step(2);
        foreach (var p in popups)
        {
            Assert.NotNull(p);
            Assert.NotNull(p!.canvasPropertyOverrider);
            NoButtonUnderTheBanner(p, width, height);
        }
    }
}
