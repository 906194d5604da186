/*
 * Builds a sample screen and has a real window draw it into a PNG for a person to look at.
 * BuildShowcase is handed to WindowHost.Run as a callback, so its objects are created inside the
 * window's run and not by the test itself. The test then checks only the exit code and that the
 * file exists; the layout, colours and text shaping are judged by eye. Without the environment
 * variable or a display it returns early and counts as passed.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.UI;

/// <summary>
/// Draws a screen with one line in every shipped language and a few widgets in a real window and
/// saves it. Runs only when TUNNELRUN_UI_SCREENSHOT names the PNG to write (under a display, e.g.
/// xvfb-run -a -s "-screen 0 1280x720x24"), since it needs a window.
/// </summary>
public class UiScreenshotTests
{
    /// <summary>
    /// Siblings are drawn in creation order, so the background has to come first and each widget's
    /// parent before the widget. Texts and widgets sit in two side-by-side areas, which leaves
    /// either free to change without moving the other.
    /// </summary>
    internal static void BuildShowcase()
    {
        var canvas = UiFactory.Canvas(match: 1f);
        var bg = UiFactory.Image("background", canvas.transform, new Color(0.1f, 0.11f, 0.14f, 1f));
        bg.rectTransform.Stretch();

        var column = UiFactory.Rect("languages", canvas.transform);
        // The anchors span the left 62% of the canvas. The offsets then inset the column by 40 on
        // the left and 20 at top and bottom.
        column.anchorMin = new Vector2(0, 0); column.anchorMax = new Vector2(0.62f, 1); column.pivot = new Vector2(0, 1);
        column.offsetMin = new Vector2(40, 20); column.offsetMax = new Vector2(0, -20);
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion each line keeps its own height and the spare space stays at the
        // bottom.
        v.childControlWidth = v.childControlHeight = true; v.childForceExpandHeight = false; v.spacing = 6;
        foreach (var (code, line) in TextShapingTests.Samples)
        {
            var t = UiFactory.Text(code, column.transform, $"<color=#FFB400>{code}</color>  {line}", 46, Color.white);
            t.raycastTarget = false;
        }

        var side = UiFactory.Rect("widgets", canvas.transform);
        side.anchorMin = new Vector2(0.64f, 0); side.anchorMax = new Vector2(1, 1); side.pivot = new Vector2(0.5f, 0.5f);
        side.offsetMin = new Vector2(0, 40); side.offsetMax = new Vector2(-40, -40);

        var title = UiFactory.Text("title", side.transform, "TUNNEL RUN", 90, new Color(1f, 0.85f, 0.3f));
        title.alignment = TextAnchor.UpperCenter; title.fontStyle = FontStyle.Bold;
        // Anchored along the top edge with the pivot on it, so a width delta of 0 means the full
        // width of the parent and the 130 of height hangs downwards.
        title.rectTransform.anchorMin = new Vector2(0, 1); title.rectTransform.anchorMax = new Vector2(1, 1); title.rectTransform.pivot = new Vector2(0.5f, 1);
        title.rectTransform.sizeDelta = new Vector2(0, 130);
        var o = title.gameObject.AddComponent<Outline>(); o.effectColor = new Color(0.4f, 0.15f, 0, 1); o.effectDistance = new Vector2(3, -3);

        var button = UiFactory.Button("play", side.transform, new Color(0.25f, 0.7f, 0.3f), "PLAY", 54);
        var brt = button.GetComponent<RectTransform>()!;
        brt.anchoredPosition = new Vector2(0, 180); brt.sizeDelta = new Vector2(420, 110);

        var ring = UiFactory.Image("energy ring", side.transform, new Color(0.3f, 0.8f, 1f));
        // A fill of 0.7 sweeps 252 of the 360 degrees.
        ring.type = Image.Type.Filled; ring.fillMethod = Image.FillMethod.Radial360; ring.fillAmount = 0.7f;
        ring.rectTransform.anchoredPosition = new Vector2(-110, -20); ring.rectTransform.sizeDelta = new Vector2(180, 180);

        var bar = UiFactory.Image("bar", side.transform, new Color(1f, 0.4f, 0.3f));
        bar.type = Image.Type.Filled; bar.fillMethod = Image.FillMethod.Horizontal; bar.fillAmount = 0.45f;
        bar.rectTransform.anchoredPosition = new Vector2(110, -20); bar.rectTransform.sizeDelta = new Vector2(180, 50);

        // A texture whose top rows are red and bottom rows blue (row 0 is the bottom): shows the right way up.
        var tex = new Texture2D(16, 16) { filterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) tex.SetPixel(x, y, y >= 8 ? new Color(0.9f, 0.2f, 0.2f) : new Color(0.2f, 0.4f, 0.9f));
        tex.Apply();
        var icon = UiFactory.Image("icon", side.transform, Color.white);
        icon.sprite = Sprite.Create(tex);
        icon.rectTransform.anchoredPosition = new Vector2(110, -85); icon.rectTransform.sizeDelta = new Vector2(60, 60);

        var sliderBg = UiFactory.Image("slider", side.transform, new Color(0.3f, 0.3f, 0.35f));
        sliderBg.rectTransform.anchoredPosition = new Vector2(0, -200); sliderBg.rectTransform.sizeDelta = new Vector2(460, 30);
        var fill = UiFactory.Image("fill", sliderBg.transform, new Color(1f, 0.75f, 0.2f));
        var slider = sliderBg.gameObject.AddComponent<Slider>();
        // With no size of its own the fill is shaped by its anchors alone, which the slider moves:
        // 65 of 100 makes it 299 of the 460 units wide.
        slider.fillRect = fill.rectTransform; fill.rectTransform.sizeDelta = Vector2.Zero;
        // The value comes after the limits because it is clamped to them when set.
        slider.minValue = 0; slider.maxValue = 100; slider.wholeNumbers = true; slider.value = 65;

        var note = UiFactory.Text("note", side.transform, "Money: <color=#FFB400>12,500</color>  •  Energy 7/10", 40, Color.white);
        note.alignment = TextAnchor.MiddleCenter;
        note.rectTransform.anchoredPosition = new Vector2(0, -300); note.rectTransform.sizeDelta = new Vector2(640, 60);
        note.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(3, -3);
    }

    [Fact]
    public void Showcase_of_every_language_in_a_window()
    {
        var path = Environment.GetEnvironmentVariable("TUNNELRUN_UI_SCREENSHOT");
        if (string.IsNullOrEmpty(path) || !WindowHost.DisplayAvailable) return;
        World.Reset();
        // The frame limit makes the run end by itself, so the test needs no one to close the
        // window.
        int code = WindowHost.Run(new WindowOptions { Width = 1280, Height = 720, Frames = 5, ScreenshotPath = path, Audio = false, VSync = false }, BuildShowcase);
        Assert.Equal(0, code);
        Assert.True(File.Exists(path));
    }
}
