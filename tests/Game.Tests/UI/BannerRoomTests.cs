using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.UI;

/// <summary>The bottom banner's strip is left to the banner: no button of the HUD or of a popup lies under it.</summary>
public sealed class BannerRoomTests
{
    public static TheoryData<int, int> Sizes => new() { { 640, 700 }, { 1280, 720 }, { 2560, 1440 } };

    static (float x0, float y0, float x1, float y1) Box(Component c)
    {
        var corners = new Vector3[4];
        c.gameObject.rectTransform().GetWorldCorners(corners);
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    static void NoButtonUnderTheBanner(BaseUI screen, int width, int height)
    {
        Canvas.ForceUpdateCanvases();
        float banner = SdkUtil.GetSizeBanner(60);
        Assert.True(banner > 0);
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
        using var s = new HudScene(beforeHud: () => { Screen.width = width; Screen.height = height; });
        s.F.Host.Step(2);
        Assert.NotNull(s.Hud.canvasPropertyOverrider);
        NoButtonUnderTheBanner(s.Hud, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Popups_leave_the_banner_strip_free(int width, int height)
    {
        using var s = new HudScene(beforeHud: () => { Screen.width = width; Screen.height = height; });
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
