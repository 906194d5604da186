/*
 * Checks where UI rectangles land on a headless screen: anchors, canvas scaling, screen-to-local
 * mapping, layout groups and text sizing. Tests build a canvas and children with UiFactory, let
 * layout run through host.Step or a forced rebuild, then compare world corners using WorldRect and
 * Near. World coordinates are screen pixels with y rising from the bottom, so tops are written as
 * 1080 minus a distance. The canvas's reference size is 1920 by 1080, where one unit is one pixel.
 * Text tests also wrap the same string again with their own TextLines to confirm the size the
 * widget chose.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Takes the smallest and largest corner values, so the result is the upright box around the
    /// rectangle whatever order the corners come in.
    /// </summary>
    static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c.Min(p => p.X), y0 = c.Min(p => p.Y), x1 = c.Max(p => p.X), y1 = c.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The slack of 0.05 takes in float error and expected values that the tables round to two
    /// decimals.
    /// </summary>
    static void Near(float expected, float actual, string what) => Assert.True(MathF.Abs(expected - actual) < 0.05f, $"{what}: expected {expected}, got {actual}");

    static void Near(Rect expected, Rect actual)
    {
        Near(expected.xMin, actual.xMin, "xMin"); Near(expected.yMin, actual.yMin, "yMin");
        Near(expected.xMax, actual.xMax, "xMax"); Near(expected.yMax, actual.yMax, "yMax");
    }

    /// <summary>
    /// The badge traced: its top-right corner is at (1920 - 20, 1080 - 20) = (1900, 1060), and 200
    /// by 100 back from there is (1700, 960). At 1280 wide everything is scaled by 2/3, so 1700
    /// becomes 1133.33. In the stretched case the anchors span 1920 by 540 and the size of -20
    /// takes 10 off each side.
    /// </summary>
    [Theory]
    // Top-right corner badge: anchor and pivot at (1,1), 20 units in from both edges.
    [InlineData(1, 1, 1, 1, 1, 1, -20, -20, 200, 100, 1700, 960, 1900, 1060, 1133.33f, 640, 1266.67f, 706.67f)]
    // Bottom half stretched with 10-unit margins.
    [InlineData(0, 0, 1, 0.5f, 0.5f, 0.5f, 0, 0, -20, -20, 10, 10, 1910, 530, 6.67f, 6.67f, 1273.33f, 353.33f)]
    // Centred, pivot at its lower left, shifted right.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 0, 300, 50, 1060, 540, 1360, 590, 706.67f, 360, 906.67f, 393.33f)]
    public void Anchors_and_pivots_follow_the_window_size(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float x0Big, float y0Big, float x1Big, float y1Big, float x0Small, float y0Small, float x1Small, float y1Small)
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas(match: 0f);
        var rt = UiFactory.Rect("box", canvas.transform);
        rt.anchorMin = new(aMinX, aMinY); rt.anchorMax = new(aMaxX, aMaxY); rt.pivot = new(pivX, pivY);
        rt.anchoredPosition = new(posX, posY); rt.sizeDelta = new(sizeX, sizeY);
        // World corners are read after a step so that the canvas scale and the layout match the
        // current screen size.
        host.Step();
        Near(new Rect(x0Big, y0Big, x1Big - x0Big, y1Big - y0Big), WorldRect(rt));

        Screen.width = 1280; Screen.height = 720; // the window was resized
        host.Step();
        Near(new Rect(x0Small, y0Small, x1Small - x0Small, y1Small - y0Small), WorldRect(rt));
        Assert.Equal(new Vector2(posX, posY), rt.anchoredPosition); // layout values are kept; only the scale moved
    }

    /// <summary>
    /// Width alone gives w / 1920 and height alone h / 1080, and match blends from the first to the
    /// second. 2400 by 1080 gives 1.25 at match 0 and 1 at match 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.6667f)]
    [InlineData(2400, 1080, 1f, 1f)]       // wide screen matched by height
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 0.5f, 1.1180f)] // blend in log space: sqrt(1.25 × 1)
    [InlineData(2048, 1536, 0f, 1.0667f)]
    public void Scaler_scales_with_the_screen_size(int w, int h, float match, float expected)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var canvas = UiFactory.Canvas(match: match);
        host.Step();
        Near(expected, canvas.scaleFactor, "scale");
        // The canvas is measured in units, so its size times the scale must give back the screen's
        // pixels.
        Near(w, canvas.rectTransform.rect.width * canvas.scaleFactor, "canvas covers the screen width");
        Near(h, canvas.rectTransform.rect.height * canvas.scaleFactor, "canvas covers the screen height");
    }

    [Fact]
    public void Offsets_and_size_agree_on_a_stretched_rect()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var rt = UiFactory.Rect("r", canvas.transform);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
        // offsetMin is measured from the lower-left anchor and offsetMax from the upper-right one,
        // so insets there are negative. The size is 1920 - 10 - 30 = 1880 by 1080 - 20 - 40 =
        // 1020. No frame is stepped: the values must hold as soon as they are set.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        // rect is relative to the pivot, here the centre, so it starts at minus half the size.
        Assert.Equal(new Rect(-940, -510, 1880, 1020), rt.rect);
        Near(new Rect(10, 20, 1880, 1020), WorldRect(rt));
    }

    /// <summary>
    /// Each point is taken relative to the pivot at (500, 500), then the turn and scale are undone.
    /// At scale 2, (600, 520) is (100, 20) away and becomes (50, 10).
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 1f, 1f, 500, 550, 50, 0)]     // turned a quarter: local x points up the screen
    [InlineData(180f, 0f, 1f, 1f, 550, 500, -50, 0)]   // card flipped about y: local x points left
    [InlineData(0f, 0f, -1f, 1f, 550, 500, -50, 0)]    // mirrored by scale
    [InlineData(0f, 0f, 2f, 2f, 600, 520, 50, 10)]     // scaled up twice: 100 pixels is 50 units
    public void Screen_points_map_into_rotated_flipped_and_scaled_rects(float rotY, float rotZ, float scaleX, float scaleY, float sx, float sy, float lx, float ly)
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var rt = UiFactory.Rect("card", canvas.transform);
        // With both anchors at the canvas's lower-left corner and a scale of 1, anchoredPosition
        // is the pivot's place in screen pixels.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(500, 500);
        rt.sizeDelta = new Vector2(200, 100);
        rt.transform.localEulerAngles = new Vector3(0, rotY, rotZ);
        rt.transform.localScale = new Vector3(scaleX, scaleY, 1f);
        host.Step();
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), null, out var lp));
        Near(lx, lp.X, "x"); Near(ly, lp.Y, "y");
    }

    /// <summary>
    /// Half-open edges give a point on the border between two touching rectangles to one of them.
    /// Here x = 100 is inside and x = 150 is outside.
    /// </summary>
    [Fact]
    public void Left_and_bottom_edges_are_inside_right_and_top_edges_are_outside()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var rt = UiFactory.Rect("r", canvas.transform);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 100); rt.sizeDelta = new Vector2(50, 50);
        host.Step();
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(100, 100)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(150, 120)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(120, 150)));
    }

    /// <summary>
    /// In the flexible case 360 - 20 - 10 = 330 units are left. Three cells with their gaps need
    /// 320 and a fourth would need 430, so both cases give three columns.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, 1000f)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 360f)] // room for three 100-wide cells with 10 spacing and 20+10 padding
    public void Grid_places_children_in_creation_order(GridLayoutGroup.Constraint constraint, int count, float width)
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var grid = UiFactory.Rect("grid", canvas.transform);
        // Anchored and pivoted at the top left, so the grid grows rightward and down from the
        // screen's top-left corner.
        grid.anchorMin = grid.anchorMax = new Vector2(0, 1); grid.pivot = new Vector2(0, 1);
        grid.anchoredPosition = Vector2.Zero; grid.sizeDelta = new Vector2(width, 600);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50); g.spacing = new Vector2(10, 5);
        g.padding = new RectOffset(20, 10, 10, 0);
        g.constraint = constraint;
        if (count > 0) g.constraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.Image("cell" + i, grid.transform, Color.white).rectTransform).ToArray();
        // Lays the children out at once, so the corners can be read without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        for (int i = 0; i < 5; i++)
        {
            int col = i % 3, row = i / 3;
            // Columns are 100 + 10 apart and rows 50 + 5. Cell 4 is in column 1, row 1: x = 130,
            // top = 1080 - 10 - 55 = 1015.
            float x = 20 + col * 110, top = 1080 - 10 - row * 55;
            Near(new Rect(x, top - 50, 100, 50), WorldRect(cells[i]));
        }
        Near(10 + 2 * 55 - 5 + 0, g.preferredHeight, "preferred height"); // padding + two rows + one gap
    }

    [Fact]
    public void Vertical_group_stacks_children_at_their_preferred_heights()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var col = UiFactory.Rect("column", canvas.transform);
        col.anchorMin = col.anchorMax = new Vector2(0, 1); col.pivot = new Vector2(0, 1);
        col.sizeDelta = new Vector2(300, 800);
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        // The group sets the children's sizes itself; with forced expansion off, the spare height
        // of the 800-unit column is not shared out among them.
        v.childControlWidth = v.childControlHeight = true;
        v.childForceExpandHeight = false;
        v.spacing = 8; v.padding = new RectOffset(5, 5, 4, 4);
        var title = UiFactory.Text("title", col.transform, "Shop", 40, Color.white);
        var body = UiFactory.Text("body", col.transform, "A very long description of a shovel that digs faster than any other shovel in the prison.", 24, Color.white);
        var fixedBox = UiFactory.Image("icon", col.transform, Color.white);
        var le = fixedBox.gameObject.AddComponent<LayoutElement>();
        // Gives the icon the height the group should use for it.
        le.preferredHeight = 64;
        host.Step();

        // Read after the step, because the body's height depends on the width the group gave it:
        // 300 less 5 on each side is 290.
        float th = title.preferredHeight, bh = body.preferredHeight;
        Assert.True(bh > 2 * body.fontSize, "the body wraps onto several lines at 290 wide");
        Near(290, body.rectTransform.rect.width, "child width");
        Near(new Rect(5, 1080 - 4 - th, 290, th), WorldRect(title.rectTransform));
        // Each child starts below the one before plus 8 units of spacing; subtracting its own
        // height gives the lower edge.
        Near(new Rect(5, 1080 - 4 - th - 8 - bh, 290, bh), WorldRect(body.rectTransform));
        Near(64, fixedBox.rectTransform.rect.height, "layout element height");
        Near(4 + th + 8 + bh + 8 + 64 + 4, v.preferredHeight, "group preferred height");
    }

    [Fact]
    public void Preferred_size_of_a_wrapped_text()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var t = UiFactory.Text("t", canvas.transform, "The quick brown fox jumps over the lazy dog", 30, Color.white);
        var rt = t.rectTransform;
        float one = t.preferredWidth;
        Assert.True(one > 300, $"one line is {one} wide");

        // One unit of slack keeps rounding from forcing a wrap, so this height is that of a single
        // line.
        rt.sizeDelta = new Vector2(one + 1, 100);
        float lineHeight = t.preferredHeight;               // fits on one line
        Assert.InRange(lineHeight, 30f, 50f);

        // The text is 2.5 times as wide as the box, so two lines cannot hold it.
        rt.sizeDelta = new Vector2(one / 2.5f, 100);        // needs at least three lines
        float wrapped = t.preferredHeight;
        int lines = (int)MathF.Round(wrapped / lineHeight);
        Assert.True(lines >= 3, $"{lines} lines");
        Near(lines * lineHeight, wrapped, "whole lines");
        Assert.Equal(one, t.preferredWidth);                // width ignores the wrap

        // A fitter sizes the rect to it.
        var fit = t.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        Near(wrapped, rt.rect.height, "fitted height");

        t.text = "The quick brown fox jumps over the lazy dog\nand back";
        Assert.True(t.preferredHeight > wrapped);           // a change of text is measured again
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var t = UiFactory.Text("t", canvas.transform, "Collect everything", 80, Color.white);
        t.rectTransform.sizeDelta = new Vector2(200, 40);
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 8; t.resizeTextMaxSize = 80;
        host.Step();
        UiSystem.BuildFrame();
        int s = t.cachedFontSize;
        // The upper bound is the box height, since a line is no lower than its font size.
        Assert.InRange(s, 8, 40);
        // Wraps the text again apart from the widget. The chosen size must fit both ways and the
        // next one up must fail in at least one, which together prove it is the largest.
        var probe = new TextLines();
        var st = ShapedText.Shape(t.text, t.font, true);
        probe.Build(st, t.font, s, 200, 1f);
        Assert.True(probe.Height <= 40.01f && probe.MaxWidth <= 200.01f);
        probe.Build(st, t.font, s + 1, 200, 1f);
        Assert.False(probe.Height <= 40.01f && probe.MaxWidth <= 200.01f);
    }

    /// <summary>
    /// The two flags are the expected results: whether the size drops below 36, and whether a word
    /// is broken across lines. Wrapping between words is not a reason to shrink, as "Weiter
    /// spielen" shows.
    /// </summary>
    [Theory]
    // text, box width, shrink on: expected size below its own, split word
    [InlineData("Einstellungen", 120f, true, true, false)]    // one long word: smaller, whole
    [InlineData("Einstellungen", 120f, false, false, true)]   // without shrinking the word breaks inside
    [InlineData("Settings", 400f, true, false, false)]        // fits: its own size
    [InlineData("Weiter spielen", 150f, true, false, false)]  // two words on two lines fit at full size
    public void Text_too_long_for_its_box_shrinks_instead_of_breaking_a_word(string text, float width, bool shrink, bool smaller, bool split)
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var t = UiFactory.Text("t", canvas.transform, text, 36, Color.white);
        t.shrinkToFit = shrink;
        t.rectTransform.sizeDelta = new Vector2(width, 100);
        host.Step();
        // The frame is built before cachedFontSize is read, so the size is the one chosen for the
        // present box.
        UiSystem.BuildFrame();
        Assert.Equal(smaller, t.cachedFontSize < 36);
        var probe = new TextLines();
        // Wraps at the size the widget settled on, so SplitWord tells what that size does to the
        // words in this width.
        probe.Build(ShapedText.Shape(t.text, t.font, true), t.font, t.cachedFontSize, width, 1f);
        Assert.Equal(split, probe.SplitWord);
    }
}
