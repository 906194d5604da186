using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// The tutorial's bubble on the shipped HUD, in a wide and a tall narrow window: where the step's own
/// turn leaves the view, and with the target pushed to the top and the right edge, the bubble is on
/// screen and covers none of the HUD's widgets; with its target in the free middle it stays at its anchor.
/// </summary>
public sealed class TutorialBubbleViewTests : IDisposable
{
    readonly AppStart _app = new("bubble");
    readonly int _width = Screen.width, _height = Screen.height;
    HeadlessHost Host => _app.Host;
    static TutorialManager Tutorial => TutorialManager.Instance!;
    static TutorialBubbleView View => Tutorial.bubbleObjTUT!.GetComponent<TutorialBubbleView>()!;
    static Camera Cam => Camera.main!;
    static Vector3 Anchor => Tutorial.ShownArrow!.Value.position + TutorialManager.BubbleRise;

    // the steps whose targets sit high or whose labels met the HUD: the bed (shovel out and back), the rug, the dug items, the door
    public static TheoryData<int, int, int> Cases()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (640, 700) })
            foreach (var step in new[] { 10, 11, 13, 21, 25 })
                d.Add(w, h, step);
        return d;
    }

    void Start(int w, int h, int step)
    {
        _app.Game(tutorial: step, welcomeSeen: true, prepare: () => { Screen.width = w; Screen.height = h; }, frames: 10);
        Host.RunSeconds(2f);   // the guidance and the step's camera turn
        Assert.Equal(step, TutorialManager.TutorialIndex);
        Assert.True(Tutorial.bubbleObjTUT!.activeInHierarchy, $"step {step}: no bubble");
    }

    /// <summary>Turns the view so the bubble's anchor is seen at the viewport point (fx, fy).</summary>
    void PutAnchorAt(float fx, float fy)
    {
        var aim = Anchor;
        for (int i = 0; i < 6; i++)
        {
            ScenePlayer.Aim(Host, aim);
            var v = Cam.WorldToViewportPoint(Anchor);
            float dist = Vector3.Distance(Cam.transform.position, Anchor);
            float t = MathF.Tan(Cam.fieldOfView * MathF.PI / 360f);
            aim += Cam.transform.right * ((v.X - fx) * 2f * t * Cam.aspect * dist) + Cam.transform.up * ((v.Y - fy) * 2f * t * dist);
        }
    }

    void AssertClear(string where)
    {
        var before = View.ScreenRect(View.visible!, Cam);
        View.Place();
        var after = View.ScreenRect(View.visible!, Cam);
        Assert.True(before.Equals(after), $"{where}: {before} -> {after}");
        var bubble = View.ScreenRect(View.visible!, Cam);
        var view = Cam.pixelRect;
        Assert.True(bubble.xMin >= view.xMin && bubble.xMax <= view.xMax && bubble.yMin >= view.yMin && bubble.yMax <= view.yMax,
            $"{where}: the bubble {bubble} leaves the view {view}");
        var hud = new List<Rect>();
        View.HudRects(hud);
        Assert.True(hud.Count >= 10, $"{where}: the HUD's widgets were not found ({hud.Count})");
        Assert.True(!hud.Any(r => r.Overlaps(bubble)), $"{where}: the bubble {bubble} covers {string.Join(", ", hud.Where(r => r.Overlaps(bubble)))}");
        Assert.True(bubble.width <= TutorialBubbleView.MaxScreenWidth * view.width + 1f, $"{where}: {bubble.width} px wide, view {view}, scale {Tutorial.bubbleObjTUT!.transform.localScale} at {Cam.WorldToScreenPoint(Tutorial.bubbleObjTUT!.transform.position)}");
        Assert.True(bubble.height >= 20f, $"{where}: the bubble shrank to {bubble.height} px");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bubble_stays_in_the_view_and_off_the_hud(int w, int h, int step)
    {
        Start(w, h, step);
        AssertClear($"step {step} at {w}x{h} after its turn");
        PutAnchorAt(0.5f, 0.97f);
        AssertClear($"step {step} at {w}x{h}, the anchor at the top");
        PutAnchorAt(0.97f, 0.8f);
        AssertClear($"step {step} at {w}x{h}, the anchor top right");
        PutAnchorAt(0.2f, 0.3f);
        AssertClear($"step {step} at {w}x{h}, the anchor low left");
    }

    [Theory]
    [InlineData(1280, 720, 0.3f, 0.35f)]
    [InlineData(640, 700, 0.22f, 0.4f)]
    public void In_the_free_middle_the_bubble_stays_on_its_anchor_and_follows_it(int w, int h, float fx, float fy)
    {
        Start(w, h, 13);
        PutAnchorAt(fx, fy);
        Assert.True(Vector3.Distance(Anchor, Tutorial.bubbleObjTUT!.transform.position) < 1e-3f, $"moved off its anchor at {Cam.WorldToViewportPoint(Anchor)}: {View.ScreenRect(View.visible!, Cam)}");
        PutAnchorAt(fx + 0.04f, fy - 0.04f);
        Assert.True(Vector3.Distance(Anchor, Tutorial.bubbleObjTUT.transform.position) < 1e-3f, "it does not follow its anchor");
        AssertClear("the free middle");
    }

    public void Dispose()
    {
        _app.Dispose();
        Screen.width = _width;
        Screen.height = _height;
    }
}
