/*
 * Checks widgets, image geometry, layout, masks, canvas sorting, world-space labels, particles and
 * tweens on a headless host. A test builds its objects under a canvas, steps the host so that
 * layout and input take effect, and then clicks or moves the pointer at known screen points.
 * Results are read from widget state, from EventSystem raycasts, or from the vertices that GetMesh
 * and UiSystem.BuildFrame return. Each test creates its own host and disposes it at the end, so no
 * scene is shared between them.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.UI;

public class UiWidgetTests
{
    /// <summary>
    /// At this screen size one canvas unit is one pixel, so layout numbers double as click
    /// positions. The caller owns the host and must dispose it; the tests bind it to a using
    /// variable, which also covers a failed assertion.
    /// </summary>
    static (HeadlessHost host, Canvas canvas) Screen1080()
    {
        var host = new HeadlessHost(width: 1920, height: 1080);
        return (host, UiFactory.Canvas());
    }

    /// <summary>
    /// With both anchors and the pivot in the parent's bottom-left corner, x and y are the box's
    /// lower-left corner and sizeDelta is its real size. Directly under the canvas, (800, 800, 300,
    /// 60) covers 800..1100 by 800..860 on screen.
    /// </summary>
    static RectTransform At(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y); rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Three clicks are traced through one log: the first adds a and c, the second only c because a
    /// was removed, and the third nothing. The faulty listener also runs on the first two clicks,
    /// so its exception must stay inside the event or the test would end there.
    /// </summary>
    [Fact]
    public void Click_listeners_add_remove_one_and_remove_all()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var b = UiFactory.Button("b", canvas.transform, Color.white);
        At(b.GetComponent<RectTransform>()!, 0, 0, 100, 100);
        var log = new List<string>();
        // Kept in variables because RemoveListener has to be given the same delegate that was
        // added.
        Action a = () => log.Add("a"), c = () => log.Add("c");
        b.onClick.AddListener(a);
        b.onClick.AddListener(c);
        b.onClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        host.Step();
        host.Click(new Vector2(50, 50));
        b.onClick.RemoveListener(a);
        host.Click(new Vector2(50, 50));
        b.onClick.RemoveAllListeners();
        host.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "a", "c", "c" }, log); // a throwing listener does not stop the others
    }

    /// <summary>
    /// The listeners are invoked directly, so no layout or step is needed. The cloned listener
    /// still captures the same counter, which is why invoking the copy raises original from 1 to 2
    /// while copied goes to 1.
    /// </summary>
    [Fact]
    public void A_copied_button_has_its_own_listeners()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var template = UiFactory.Button("b", canvas.transform, Color.white);
        int original = 0, copied = 0;
        template.onClick.AddListener(() => original++);
        var copy = EngineObject.Instantiate(template.gameObject, canvas.transform).GetComponent<Button>()!;
        copy.onClick.AddListener(() => copied++);
        template.onClick.Invoke();
        Assert.Equal((1, 0), (original, copied));
        copy.onClick.Invoke();
        Assert.Equal((2, 1), (original, copied)); // the copy kept the template's listener and added its own
    }

    /// <summary>
    /// The limits are set before the value, since the setter clamps against them. The NaN row needs
    /// handling of its own: comparisons with NaN are false, so a clamp built on them alone would
    /// let it through, yet the slider must end at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(10f, 0f, false, 3f, 3f)]   // reversed limits still clamp inside them
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float set, float expected)
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var s = UiFactory.Image("s", canvas.transform, Color.white).gameObject.AddComponent<Slider>();
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value);
    }

    /// <summary>
    /// Separates three ways of changing the value: by code, silently, and by pointer. A change is
    /// judged against the current value, so after the silent 40 the assignment of 50 is reported,
    /// while the repeated 25 is not.
    /// </summary>
    [Fact]
    public void Slider_reports_changes_only_and_shows_its_value()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var bg = UiFactory.Image("bg", canvas.transform, Color.gray);
        At(bg.rectTransform, 100, 100, 400, 40);
        var fill = UiFactory.Image("fill", bg.transform, Color.white);
        var s = bg.gameObject.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        // Set before the listener is attached, so that changing the limit cannot add an entry to
        // the list.
        s.maxValue = 100;
        var heard = new List<float>();
        s.onValueChanged.AddListener(heard.Add);
        s.value = 25; s.value = 25; s.SetValueWithoutNotify(40); s.value = 50;
        Assert.Equal(new[] { 25f, 50f }, heard);
        // The slider shows its value by moving the fill's right anchor: 50 of 100 puts it at 0.5.
        Assert.Equal(0.5f, fill.rectTransform.anchorMax.X);

        // Dragging sets it while interactable; a display-only slider ignores the pointer.
        host.Step();
        // The bar spans x 100..500, so a click at 400 is (400 - 100) / 400 = 0.75 of the range.
        host.Click(new Vector2(400, 120));
        Assert.Equal(75f, s.value, 0.5f);
        s.interactable = false;
        // This point would give 12.5 if the click were taken, far outside the tolerance around 75.
        host.Click(new Vector2(150, 120));
        Assert.Equal(75f, s.value, 0.5f);

        // A tween drives it through the value target.
        ((ISliderValue)s).value = 10;
        // The slider is still not interactable here, which shows that the flag holds back the
        // pointer but not code.
        Assert.Equal(10f, s.value);
    }

    /// <summary>
    /// Clicking b must switch a off through the shared group. The second click would turn b off if
    /// it stood alone; the group keeps it on, and no further change is reported, so the list holds
    /// a single true.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_turn_each_other_off()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.Image("a", canvas.transform, Color.white).gameObject.AddComponent<Toggle>();
        var b = UiFactory.Image("b", canvas.transform, Color.white).gameObject.AddComponent<Toggle>();
        // Only b gets a known place, as it is the one clicked; a keeps its default position in the
        // middle of the screen, away from the click.
        At(b.GetComponent<RectTransform>()!, 200, 0, 100, 100);
        var check = UiFactory.Image("check", b.transform, Color.green);
        b.graphic = check;
        a.group = group; b.group = group;
        a.isOn = true;
        var heard = new List<bool>();
        b.onValueChanged.AddListener(heard.Add);
        host.Step();
        host.Click(new Vector2(250, 50));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Equal(1f, check.canvasRenderer.GetAlpha());
        host.Click(new Vector2(250, 50));      // the only one on in a group without switch-off stays on
        Assert.True(b.isOn);
        Assert.Equal(new[] { true }, heard);
    }

    /// <summary>
    /// Covers the value set by code first, then picking with the pointer. The final list 2, 0, 1
    /// comes from the clamped 7, the reset to 0 and the picked row; opening the list and closing it
    /// through the backdrop add nothing.
    /// </summary>
    [Fact]
    public void Dropdown_options_value_and_picking_from_its_list()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var img = UiFactory.Image("dd", canvas.transform, Color.white);
        At(img.rectTransform, 800, 800, 300, 60);
        var caption = UiFactory.Text("caption", img.transform, "", 30, Color.black);
        caption.raycastTarget = false;
        var dd = img.gameObject.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.itemHeight = 60;
        dd.AddOptions(new List<string> { "English", "Español", "العربية" });
        var heard = new List<int>();
        dd.onValueChanged.AddListener(heard.Add);
        Assert.Equal("English", caption.text);
        dd.value = 7;                          // out of range clamps to the last option
        Assert.Equal(2, dd.value);
        dd.value = 0;
        host.Step();

        host.Click(new Vector2(900, 830));     // opens the list below the dropdown
        Assert.True(dd.IsExpanded);
        // Rows are 60 high and start at the dropdown's lower edge, y 800. The first covers
        // 740..800 and the second 680..740, so its middle is 710.
        host.Click(new Vector2(900, 800 - 60 - 30)); // second row: "Español"
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
        Assert.Equal("Español", caption.text);

        host.Click(new Vector2(900, 830));
        // Outside both the dropdown and its three rows, which reach down to y 620.
        host.Click(new Vector2(100, 100));     // the backdrop closes it without a choice
        host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2, 0, 1 }, heard);

        dd.ClearOptions();
        Assert.Empty(dd.options);
        Assert.Equal("", caption.text);
    }

    /// <summary>
    /// Adds up the triangles' areas, each half the absolute cross product of two edges, so winding
    /// and mirroring don't matter. Overlapping triangles count twice, which lets a doubled piece
    /// show up as too much area. It expects three vertices per triangle without an index list. A
    /// 200 × 200 quad gives 2 × 20000 = 40000, an empty mesh 0.
    /// </summary>
    static float Area(UiMesh m)
    {
        float a = 0;
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i += 3)
        {
            var p = v[i].position; var q = v[i + 1].position; var r = v[i + 2].position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// An eighth of a turn from an edge's middle reaches the corner and cuts off a 100 × 100 / 2 =
    /// 5000 triangle, exactly 0.125 of 40000. A new row needs such an angle: 0.1 of a turn would
    /// cover about 3633 and not 4000.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.55f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 2, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 1, 1f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f)]
    public void Filled_images_cover_their_share_of_the_rect(Image.FillMethod method, int origin, float amount)
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        // A square, and sweeps that end on a corner or an edge's middle, where the area is in proportion to the angle.
        var img = UiFactory.Image("fill", canvas.transform, Color.white);
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        img.type = Image.Type.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        Assert.Equal(200 * 200 * amount, Area(img.GetMesh()), 1f);
        // Turning the sweep round covers the mirrored part, so the area must stay the same
        // although the vertices differ.
        img.fillClockwise = false;
        Assert.Equal(200 * 200 * amount, Area(img.GetMesh()), 1f);
    }

    /// <summary>
    /// The sprite has borders of 8 pixels on each side, which makes nine quads of six vertices. On
    /// a 300 wide image the cuts lie 8 in from the edges at ±150, so at ±142, while the texture is
    /// cut at 8/32 = 0.25 and 24/32 = 0.75. Only the middle stretches.
    /// </summary>
    [Fact]
    public void Nine_slice_keeps_its_borders_at_pixel_size()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var tex = new Texture2D(32, 32);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var img = UiFactory.Image("panel", canvas.transform, Color.white);
        img.sprite = sprite; img.type = Image.Type.Sliced;
        img.rectTransform.sizeDelta = new Vector2(300, 100);
        var v = img.GetMesh().Vertices.ToArray();
        Assert.Equal(9 * 6, v.Length);
        var xs = v.Select(p => p.position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -150f, -142f, 142f, 150f }, xs);
        var us = v.Select(p => p.uv.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        // The native size is the sprite's 32 pixels taken as 32 units; the 100 pixels per unit
        // given to the sprite do not shrink it.
        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 32), img.rectTransform.sizeDelta);
    }

    /// <summary>
    /// Tiles of 20 × 10 over 70 × 20 need four columns, the last one half wide, and two rows, hence
    /// eight quads. The second part reuses the image as a single quad to count what an outline
    /// adds.
    /// </summary>
    [Fact]
    public void Tiled_images_repeat_at_pixel_size_and_effects_copy_the_geometry_behind()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var sprite = Sprite.Create(new Texture2D(20, 10));
        var img = UiFactory.Image("floor", canvas.transform, Color.white);
        img.sprite = sprite; img.type = Image.Type.Tiled;
        img.rectTransform.sizeDelta = new Vector2(70, 20);                 // 3.5 × 2 tiles
        var v = img.GetMesh().Vertices.ToArray();
        Assert.Equal(8 * 6, v.Length);
        Assert.Equal(35f, v.Max(p => p.position.X), 3);
        Assert.All(v.Where(p => p.position.X == 35f), p => Assert.Equal(0.5f, p.uv.X, 3)); // the last column is cut in half

        img.type = Image.Type.Simple;
        var o = img.gameObject.AddComponent<Outline>();
        o.effectColor = Color.black; o.effectDistance = new Vector2(2, -2);
        v = img.GetMesh().Vertices.ToArray();
        Assert.Equal(5 * 6, v.Length);                                      // four copies, then the image
        Assert.All(v.Take(24), p => Assert.Equal(new Color32(0, 0, 0, 255), p.color));
        // The image's own quad has to come last, since later vertices are drawn over earlier ones
        // and the copies would otherwise cover it.
        Assert.Equal(new Color32(255, 255, 255, 255), v[^1].color);
        // The image ends at 35 and the copies are shifted by 2.
        Assert.Equal(37f, v.Take(24).Max(p => p.position.X), 3);
        o.enabled = false;
        Assert.Equal(6, img.GetMesh().Count);
    }

    /// <summary>
    /// The expected corner is anchor point plus position minus half the size. For the first row
    /// that is (960, 540) + (100, -50) - (150, 100) = (910, 390).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchor, position, size → where the box lands on a 1920×1080 screen
        { "centre", new(0.5f, 0.5f), new(100, -50), new(300, 200), new Rect(910, 390, 300, 200) },
        { "top left", new(0, 1), new(200, -80), new(400, 60), new Rect(0, 970, 400, 60) },
        { "right edge", new(1, 0.5f), new(-150, 0), new(300, 100), new Rect(1620, 490, 300, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Place_centres_the_box_on_its_anchor_whatever_its_pivot_was(string what, Vector2 anchor, Vector2 pos, Vector2 size, Rect expected)
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var rt = At(UiFactory.Rect(what, canvas.transform), 7, 9, 11, 13);   // pivot, anchors and size from elsewhere first
        // Place returns the rect it was called on, so calls can be chained.
        Assert.Same(rt, rt.Place(anchor, pos, size));
        host.Step();
        var c = new Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right, which is enough to rebuild the
        // rectangle.
        rt.GetWorldCorners(c);
        Assert.Equal(expected, new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y));
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.pivot);
    }

    /// <summary>
    /// The rect starts with a position and size of its own, and Stretch must clear both or the
    /// edges would miss the anchors. A quarter of 1920 is 480 and half of 1080 is 540, which gives
    /// the first expected corner.
    /// </summary>
    [Fact]
    public void Stretch_between_anchors_covers_that_part_of_the_parent()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var rt = At(UiFactory.Rect("part", canvas.transform), 7, 9, 11, 13);
        rt.Stretch(new Vector2(0.25f, 0.5f), new Vector2(0.75f, 1f));
        host.Step();
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Rect(480, 540, 960, 540), new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y));
        rt.Stretch();
        host.Step();
        rt.GetWorldCorners(c);
        Assert.Equal(new Rect(0, 0, 1920, 1080), new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y));
    }

    /// <summary>
    /// The label is a later sibling of the button, not its child, so if it took the hit the click
    /// would not travel up to the button. One counted click therefore shows that it takes none.
    /// FitToBox keeps the requested 40 as the largest size and uses its argument as the smallest.
    /// </summary>
    [Fact]
    public void A_label_lets_clicks_through_to_the_button_under_it_and_fits_its_box()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var b = UiFactory.Button("b", canvas.transform, Color.white);
        At(b.GetComponent<RectTransform>()!, 100, 100, 400, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var label = UiFactory.Label("Label", canvas.transform, "Press", 40, Color.black, TextAnchor.MiddleLeft).FitToBox(14);
        At(label.rectTransform, 100, 100, 400, 100);                             // drawn over the button
        host.Step();

        host.Click(new Vector2(300, 150));
        Assert.Equal(1, clicks);
        Assert.Equal(("Press", 40, TextAnchor.MiddleLeft), (label.text, label.fontSize, label.alignment));
        Assert.Equal((HorizontalWrapMode.Wrap, true, 14, 40),
            (label.horizontalOverflow, label.resizeTextForBestFit, label.resizeTextMinSize, label.resizeTextMaxSize));
    }

    /// <summary>
    /// The view covers 100..300 on both axes and the child 250..450 by 100..200. The point at x 350
    /// is inside the child only, the one at 280 inside both.
    /// </summary>
    [Fact]
    public void A_mask_clips_drawing_and_hits_of_its_children()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var view = UiFactory.Image("view", canvas.transform, Color.gray);
        At(view.rectTransform, 100, 100, 200, 200);
        view.gameObject.AddComponent<Mask>();
        var inner = UiFactory.Image("inner", view.transform, Color.white);
        At(inner.rectTransform, 150, 0, 200, 100);   // sticks out to the right of the view
        host.Step();

        var names = EventSystem.current.RaycastAll(new Vector2(350, 150)).Select(h => h.gameObject!.name);
        Assert.Empty(names);                          // outside the mask: no hit on the child
        names = EventSystem.current.RaycastAll(new Vector2(280, 150)).Select(h => h.gameObject!.name);
        Assert.Equal(new[] { "inner", "view" }, names);

        var frame = UiSystem.BuildFrame();
        // Batches without a clip are told apart by a negative width. Single also fails the test if
        // more than one batch is clipped.
        var clipped = frame.Batches.Single(b => b.Clip.width >= 0);
        Assert.Equal(new Rect(100, 100, 200, 200), clipped.Clip);
    }

    /// <summary>
    /// Each image is one quad, so vertices 0..5 belong to the canvas drawn first and 6..11 to the
    /// one above it. BuildFrame reads the current state, so the changes need no step in between.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_fades_the_subtree_and_sorting_order_orders_canvases()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var low = UiFactory.Image("low", canvas.transform, Color.white);
        low.rectTransform.sizeDelta = new Vector2(10, 10);
        var top = UiFactory.Canvas("top", sortingOrder: 3);
        var group = UiFactory.Rect("group", top.transform);
        var cg = group.gameObject.AddComponent<CanvasGroup>();
        cg.alpha = 0.5f;
        var faded = UiFactory.Image("faded", group.transform, new Color(1, 1, 1, 0.8f));
        faded.rectTransform.sizeDelta = new Vector2(10, 10);
        canvas.sortingOrder = 0;
        var f = UiSystem.BuildFrame();
        Assert.Equal(12, f.VertexCount);
        Assert.Equal(255, f.Vertices[0].color.a);                 // the lower canvas first
        // Image alpha and group alpha multiply: 0.8 × 0.5 × 255 = 102.
        Assert.Equal((byte)(0.8f * 0.5f * 255), f.Vertices[6].color.a);

        canvas.sortingOrder = 9;                                  // now above the other
        f = UiSystem.BuildFrame();
        Assert.Equal(255, f.Vertices[6].color.a);
        ((IAlphaTarget)cg).alpha = 0f;                            // tweened to nothing: not drawn at all
        // The six that remain belong to the image outside the group.
        Assert.Equal(6, UiSystem.BuildFrame().VertexCount);
    }

    /// <summary>
    /// Both images lie in the middle of the screen, so one raycast shows their order. At first the
    /// nested canvas follows its place among the siblings and the cover wins; with its own sorting
    /// order of 10 it rises above the root canvas in hits as well as in drawing.
    /// </summary>
    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_hits_as_its_own_layer()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var popup = UiFactory.Rect("popup", canvas.transform);
        var group = popup.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var fx = UiFactory.Rect("effects", popup.transform);
        var nested = fx.gameObject.AddComponent<Canvas>();
        var spark = UiFactory.Image("spark", fx.transform, Color.white);
        spark.rectTransform.sizeDelta = new Vector2(50, 50);
        var cover = UiFactory.Image("cover", canvas.transform, Color.white); // a later sibling of the popup
        cover.rectTransform.sizeDelta = new Vector2(50, 50);
        host.Step();
        Assert.Equal(new[] { "cover", "spark" }, EventSystem.current.RaycastAll(new Vector2(960, 540)).Select(h => h.gameObject!.name));

        nested.overrideSorting = true; nested.sortingOrder = 10;
        host.Step();
        Assert.Equal(new[] { "spark", "cover" }, EventSystem.current.RaycastAll(new Vector2(960, 540)).Select(h => h.gameObject!.name));
        var f = UiSystem.BuildFrame();
        Assert.Equal(255, f.Vertices[0].color.a);      // the cover first
        // The group's alpha crosses the canvas boundary: 0.5 × 255 is 127.5, cut to 127.
        Assert.Equal(127, f.Vertices[6].color.a);      // then the spark, still faded by the group above its canvas
    }

    /// <summary>
    /// The area is 200 wide and centred on (200, 200), so the radius is 100. A pointer 50 to the
    /// right gives 0.5; one 300 above is cut to 100, which is a direction of length 1 and a knob
    /// offset of (0, 100). Letting go returns the direction to zero before the key is tried alone.
    /// </summary>
    [Fact]
    public void Joystick_follows_the_drag_within_its_radius_and_adds_the_keys()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var area = UiFactory.Image("stick area", canvas.transform, new Color(1, 1, 1, 0.2f));
        At(area.rectTransform, 100, 100, 200, 200);
        var knob = UiFactory.Image("knob", area.transform, Color.white);
        knob.raycastTarget = false;
        var j = area.gameObject.AddComponent<Joystick>();
        j.knob = knob.rectTransform;
        host.Step();

        // Each input is followed by its own step, so that press, move and release arrive in
        // separate frames.
        host.Input.PointerDown(new Vector2(200, 200)); host.Step();
        host.Input.MoveTo(new Vector2(250, 200)); host.Step();
        Assert.Equal(new Vector2(0.5f, 0f), j.Direction);
        host.Input.MoveTo(new Vector2(200, 500)); host.Step();        // far outside: clamped to the rim
        Assert.Equal(1f, j.Direction.Y, 3);
        Assert.Equal(new Vector2(0, 100), knob.rectTransform.anchoredPosition);
        host.Input.PointerUp(new Vector2(200, 500)); host.Step();
        Assert.Equal(Vector2.Zero, j.Direction);

        host.Input.KeyDown(KeyCode.A); host.Step();
        Assert.Equal(new Vector2(-1, 0), j.Direction);
    }

    /// <summary>
    /// Content of 1000 in a view of 400 leaves 600 to scroll. The content hangs from the view's top
    /// edge, so its anchored y is the distance scrolled, and the normalized position runs from 1 at
    /// the top to 0 at the bottom.
    /// </summary>
    [Fact]
    public void Scroll_view_moves_vertical_content_within_its_edges()
    {
        var (host, canvas) = Screen1080();
        using var _ = host;
        var view = UiFactory.Image("view", canvas.transform, Color.gray);
        At(view.rectTransform, 100, 100, 300, 400);
        view.gameObject.AddComponent<Mask>();
        var content = UiFactory.Rect("content", view.transform);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        var sr = view.gameObject.AddComponent<ScrollRect>();
        // Without inertia the content stops on release, so the position can be compared with the
        // drag distance.
        sr.content = content; sr.inertia = false;
        host.Step();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        host.Input.PointerDown(new Vector2(250, 200)); host.Step();
        // This move only starts the drag. The distance counts from y 300, not from the press at
        // 200, so the next move to 500 scrolls by 200.
        host.Input.MoveTo(new Vector2(250, 300)); host.Step();
        host.Input.MoveTo(new Vector2(250, 500)); host.Step();
        host.Input.PointerUp(new Vector2(250, 500)); host.Step();
        Assert.Equal(200f, content.anchoredPosition.Y, 1);           // moved with the pointer from where the drag began
        Assert.Equal(1f - 200f / 600f, sr.verticalNormalizedPosition, 3);

        sr.verticalNormalizedPosition = -1f;                          // past the end: clamped at the bottom
        Assert.Equal(600f, content.anchoredPosition.Y, 1);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
    }
}

public class UiWorldCanvasTests
{
    /// <summary>
    /// The canvas is given no camera of its own; the one tagged MainCamera is the only one in the
    /// scene. It stands at the origin and looks along positive z, so z 10 is in front of it and -10
    /// behind.
    /// </summary>
    [Fact]
    public void A_world_space_label_is_projected_and_hit_through_its_camera()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var camGo = new GameObject("camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;

        // A 2 m × 1 m label 10 m in front of the camera (100 × 50 canvas units at 0.02 m each).
        var go = new GameObject("npc label", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        var rt = go.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(100, 50);
        go.transform.position = new Vector3(0, 0, 10);
        go.transform.localScale = new Vector3(0.02f, 0.02f, 0.02f);
        var bubble = UiFactory.Image("bubble", go.transform, Color.white);
        bubble.rectTransform.Stretch();
        host.Step();

        var hits = EventSystem.current.RaycastAll(new Vector2(640, 360));
        Assert.Equal("bubble", Assert.Single(hits).gameObject!.name);
        // The label is about 31 pixels high on either side of the middle, y 360, so 700 is well
        // clear of it.
        Assert.Empty(EventSystem.current.RaycastAll(new Vector2(640, 700)));

        var frame = UiSystem.BuildFrame();
        var xs = frame.Vertices.ToArray().Select(v => v.position.X).ToArray();
        // Half the width (1 m) at 10 m seen through a 60° vertical view on a 16:9 screen.
        float halfPixels = 1f / (10f * MathF.Tan(30f * MathF.PI / 180f)) * 360f;
        // The 360 in the formula is half the screen height, as the field of view is vertical; the
        // same scale holds sideways. One metre comes to about 62 pixels, so the label spans
        // roughly 578 to 702.
        Assert.Equal(640 - halfPixels, xs.Min(), 1f);
        Assert.Equal(640 + halfPixels, xs.Max(), 1f);

        // Behind the camera it is not drawn.
        go.transform.position = new Vector3(0, 0, -10);
        // Counts only vertices away from zero, so a label that is kept in the frame but collapsed
        // to the origin also passes.
        Assert.Equal(0, UiSystem.BuildFrame().Vertices.ToArray().Count(v => v.position != Vector2.Zero));
    }
}

public class UiParticleTests
{
    /// <summary>
    /// Emission is off at first, so the ten particles come from Emit alone and can be counted
    /// exactly, at six vertices each. Three steps are short against the 0.5 second lifetime, so
    /// movement and fading are seen while they still live.
    /// </summary>
    [Fact]
    public void Particles_emit_move_fade_and_take_no_hits()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var p = UiFactory.Rect("sparkles", canvas.transform).gameObject.AddComponent<UiParticles>();
        p.emissionRate = 0; p.lifetime = 0.5f; p.gravity = Vector2.Zero;
        p.Emit(10);
        Assert.Equal(10, p.particleCount);
        Assert.Equal(60, p.GetMesh().Count);
        host.Step(3);
        var mesh = p.GetMesh().Vertices.ToArray();
        Assert.Contains(mesh, v => v.position.Length() > 5f);      // they moved off the centre
        Assert.Contains(mesh, v => v.color.a < 255);                // and are fading
        Assert.Empty(EventSystem.current.RaycastAll(new Vector2(960, 540)));
        host.RunSeconds(0.6f);
        Assert.Equal(0, p.particleCount);                           // gone after their lifetime
        p.emissionRate = 60;
        host.RunSeconds(0.25f);
        // 60 a second over 0.25 seconds is about 15. The range leaves room for how frames divide
        // that time, and none of these has yet reached its lifetime.
        Assert.InRange(p.particleCount, 10, 16);
    }
}

public class UiTweenTargetTests
{
    /// <summary>
    /// Four tweens of equal length run at once on one object. The halfway check accepts anything
    /// strictly between start and end, so it does not depend on the easing; the exact checks come
    /// after 0.65 seconds, when the 0.5 second tweens are over.
    /// </summary>
    [Fact]
    public void Rects_groups_graphics_and_sliders_are_tween_targets()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var img = UiFactory.Image("panel", canvas.transform, Color.white);
        var group = img.gameObject.AddComponent<CanvasGroup>();
        var slider = img.gameObject.AddComponent<Slider>();
        // Raised before the tween starts, so that its target of 8 is not clamped, and before the
        // listener is added.
        slider.maxValue = 10;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        img.rectTransform.DOAnchorPos(new Vector2(300, -200), 0.5f);
        group.DOFade(0f, 0.5f);
        img.DOColor(new Color(1, 0, 0, 1), 0.5f);
        slider.DOValue(8f, 0.5f);
        host.RunSeconds(0.25f);
        Assert.InRange(img.rectTransform.anchoredPosition.X, 1f, 299f);
        host.RunSeconds(0.4f);

        Assert.Equal(new Vector2(300, -200), img.rectTransform.anchoredPosition);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
        Assert.Equal(8f, slider.value);
        Assert.True(heard.Count > 2 && heard[^1] == 8f); // a tweened slider reports as it moves
        // The image's own colour ends fully opaque, so the empty frame is due to the group's alpha
        // of 0.
        Assert.Equal(0, UiSystem.BuildFrame().VertexCount); // faded out
    }
}
