/*
 * Taps through the HUD's movement tutorial and checks that the page shown and the stored step,
 * TutorialManager.TutorialMovement, move together. xUnit builds a new instance for each case, so
 * each gets its own HudScene and disposes it. Open activates the overlay and steps the host once,
 * so a stored step has to be set before it is called.
 */
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.UI;

/// <summary>The HUD's two-page overlay of the touch thumbs, tapped through real pointer presses.</summary>
public sealed class MovementOverlayTests : IDisposable
{
    readonly HudScene s = new();

    public void Dispose() => s.Dispose();

    IngameMovementTutorial Overlay => s.Hud._ingameMovementTutorial!.GetComponent<IngameMovementTutorial>()!;

    void Open()
    {
        s.Hud._ingameMovementTutorial!.SetActive(true);
        s.F.Host.Step();
    }

    [Fact]
    public void The_HUD_hides_the_overlay_when_it_is_shown()
    {
        Assert.NotNull(s.Hud._ingameMovementTutorial);
        Assert.False(s.Hud._ingameMovementTutorial!.activeSelf);
        Open();
        // The overlay was opened first, so the check below proves that Initialize hides it.
        s.Hud.Initialize();
        Assert.False(s.Hud._ingameMovementTutorial.activeSelf);
    }

    [Fact]
    public void Taps_show_the_move_page_then_the_look_page_then_close()
    {
        Open();
        var o = Overlay;
        Assert.Equal("<color=#00C4FF>MOVE AROUND</color>", o._text1!.text);
        Assert.Equal("<color=#00C4FF>USE <color=#23FF00>LEFT THUMB</color> TO MOVE AROUND</color>", o._text2!.text);
        // One image serves both pages: X scale 1 for the left thumb, -1 to mirror it for the
        // right.
        Assert.Equal(1f, o._image!.transform.localScale.X);

        s.Click(o._fullScreenButton!);
        Assert.Equal(1, TutorialManager.TutorialMovement);
        Assert.Equal("<color=#00C4FF>LOOK AROUND</color>", o._text1.text);
        Assert.Equal("<color=#00C4FF>USE <color=#23FF00>RIGHT THUMB</color> TO LOOK AROUND</color>", o._text2.text);
        Assert.Equal(-1f, o._image.transform.localScale.X);

        s.Click(o._fullScreenButton!);
        Assert.Equal(2, TutorialManager.TutorialMovement);
        Assert.False(o.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(7, false)]
    public void Enabling_shows_the_page_of_the_stored_step(int step, bool shown)
    {
        // Step 1 resumes at the look page; 2 and 7 close the overlay on enabling.
        TutorialManager.TutorialMovement = step;
        Open();
        Assert.Equal(shown, Overlay.gameObject.activeSelf);
        if (shown) Assert.Contains("RIGHT THUMB", Overlay._text2!.text);
    }
}
