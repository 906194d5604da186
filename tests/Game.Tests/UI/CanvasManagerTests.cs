/*
 * Exercises CanvasManager by showing, hiding, prewarming and queuing small popup types on a game
 * canvas. Most tests open a Scene, which registers templates, builds the canvas and lets one frame
 * pass; they then call the manager and check the instances, their parent layer and their place in
 * it. Instances are reused, so order matters: several asserts hold only after the exact run of
 * shows and hides above them. The last two tests need no Scene, as they check the scaler rule and
 * the touch test. The template registrations outlive each test, which is why a static flag guards
 * them.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Core;

namespace TunnelRun.Game.Tests.UI;

public class CanvasManagerTests
{
    /// <summary>Counts its steps and overridden closes.</summary>
    public class TestPopup : BaseUI
    {
        /// <summary>
        /// HideOverrides rises only when a close goes through Hide, so comparing it with the active
        /// flag tells a normal close from one that bypasses the override.
        /// </summary>
        public int Starts, ShowFinishes, HideOverrides;
        public object[]? LastArgs;
        /// <summary>
        /// Stays -1 until Start has run, so a popup that never started cannot pass a check for a
        /// later frame.
        /// </summary>
        public int StartFrame = -1;
        protected override void Start() { base.Start(); Starts++; StartFrame = Time.frameCount; }
        public override void OnShowFinish(object[]? args) { ShowFinishes++; LastArgs = args; base.OnShowFinish(args); }
        public override void Hide() { HideOverrides++; base.Hide(); }
    }
    public sealed class TestMenu : BaseUI { }
    public sealed class TestTop : BaseUI { }
    /// <summary>
    /// Inherits TestPopup but has no template of its own, so showing it must fail rather than fall
    /// back to the base type's template.
    /// </summary>
    public sealed class DerivedPopup : TestPopup { }
    public sealed class NoTemplate : BaseUI { }

    static bool s_registered;

    static void RegisterTemplates()
    {
        if (s_registered) return;
        s_registered = true;
        // The last part of each path is the class name, and the factory runs per instance, so two
        // visible popups are separate objects.
        Resources.RegisterTemplate("UI/Tests/TestPopup", () => Make<TestPopup>(eUIType.Popup, withClose: true));
        Resources.RegisterTemplate("UI/Tests/TestMenu", () => Make<TestMenu>(eUIType.Menu));
        // Registered under "Popup" instead of "UI", so showing it proves that a second folder is
        // searched.
        Resources.RegisterTemplate("Popup/Tests/TestTop", () => Make<TestTop>(eUIType.AlwaysOnTop));
    }

    static GameObject Make<T>(eUIType type, bool withClose = false) where T : BaseUI, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var ui = go.AddComponent<T>();
        ui.uiType = type;
        // The button is only assigned here. Its click does nothing until the popup's start step
        // has wired it.
        if (withClose) ui.hideButton = UiFactory.Button("Close", go.transform, Color.red);
        return go;
    }

    sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the fixture exists before any
        /// template or canvas is made.
        /// </summary>
        public readonly GameFixture F = new();
        public readonly CanvasManager M;
        public Scene()
        {
            RegisterTemplates();
            M = GameUiTemplates.CreateGameCanvas();
            F.Host.Step();
        }
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Show_makes_once_reuses_the_instance_hidden_last_and_hides_the_earliest_first()
    {
        using var s = new Scene();
        var a = s.M.Show<TestPopup>("x")!;
        Assert.Equal(new object[] { "x" }, a.LastArgs);
        var b = s.M.Show<TestPopup>()!;                         // already visible: a second instance
        Assert.NotSame(a, b);
        // With two visible instances, Get answers with the one shown earlier.
        Assert.Same(a, s.M.Get<TestPopup>());

        s.M.Hide<TestPopup>();                                  // the earlier one first
        Assert.False(a.gameObject.activeSelf);
        Assert.True(b.gameObject.activeSelf);
        s.M.Hide<TestPopup>();
        Assert.False(s.M.IsShowing<TestPopup>());

        Assert.Same(b, s.M.Show<TestPopup>());                  // hidden last, reused first
        Assert.Same(a, s.M.Show<TestPopup>());
        // Four shows made two objects: the last two calls took b and then a from the hidden ones.
        Assert.Equal(2, s.M.ListUI[typeof(TestPopup).FullName!].Count);
        // a finished showing at its first show and at its reuse, so the finish step runs on every
        // show, unlike Start.
        Assert.Equal(2, a.ShowFinishes);
    }

    [Fact]
    public void A_prewarmed_popup_is_made_hidden_and_its_first_showing_takes_that_instance()
    {
        using var s = new Scene();
        // A type without a template is reported by the return value, and the prewarm of the next
        // type still works.
        Assert.False(s.M.Prewarm<NoTemplate>());
        Assert.True(s.M.Prewarm<TestPopup>());
        var made = Assert.Single(s.M.ListUI[typeof(TestPopup).FullName!]);
        Assert.False(made.gameObject.activeSelf);
        Assert.False(s.M.IsShowing<TestPopup>());
        Assert.Same(s.M.DictMenu[eUIType.Popup], made.transform.parent);
        Assert.True(s.M.Prewarm<TestPopup>());                  // once is enough
        Assert.Single(s.M.ListUI[typeof(TestPopup).FullName!]);

        var shown = s.M.Show<TestPopup>("x")!;
        Assert.Same(made, shown);
        Assert.True(shown.gameObject.activeSelf);
        Assert.Equal(new object[] { "x" }, shown.LastArgs);
        // Start waits for the next frame even for an instance made long before its first show.
        s.F.Host.Step();
        Assert.Equal(1, shown.Starts);                          // it starts when first shown, as a made one does
        shown.hideButton!.onClick.Invoke();
        Assert.Equal(1, shown.HideOverrides);
        Assert.False(s.M.IsShowing<TestPopup>());
    }

    [Fact]
    public void Instances_go_under_their_layer_and_to_its_top()
    {
        using var s = new Scene();
        var menu = s.M.Show<TestMenu>()!;
        var p1 = s.M.Show<TestPopup>()!;
        var top = s.M.Show<TestTop>()!;                         // found under the "Popup" folder
        var p2 = s.M.Show<TestPopup>()!;
        Assert.Same(s.M.DictMenu[eUIType.Menu], menu.transform.parent);
        Assert.Same(s.M.DictMenu[eUIType.Popup], p1.transform.parent);
        Assert.Same(s.M.DictMenu[eUIType.AlwaysOnTop], top.transform.parent);
        // Layers draw in order Menu < Popup < AlwaysOnTop; inside a layer the last shown is on top.
        var layers = s.M.DictMenu;
        Assert.True(layers[eUIType.Menu].GetSiblingIndex() < layers[eUIType.Popup].GetSiblingIndex());
        Assert.True(layers[eUIType.Popup].GetSiblingIndex() < layers[eUIType.AlwaysOnTop].GetSiblingIndex());
        Assert.True(p1.transform.GetSiblingIndex() < p2.transform.GetSiblingIndex());
        // A third instance is made because both others are visible. Hide then takes p1 as the
        // earliest, and the next show must move p1 from below p2 to the last sibling place.
        s.M.Show<TestPopup>();                                  // p1 and p2 visible: a third, again on top
        s.M.Hide<TestPopup>();                                  // p1 goes back to the stack
        Assert.Same(p1, s.M.Show<TestPopup>());
        Assert.Equal(p1.transform.parent!.childCount - 1, p1.transform.GetSiblingIndex());

        Assert.True(s.M.IsHaveUIShowing(eUIType.AlwaysOnTop));
        s.M.Hide<TestTop>();
        Assert.False(s.M.IsHaveUIShowing(eUIType.AlwaysOnTop));
        Assert.True(s.M.IsHaveUIShowing(eUIType.Menu));
    }

    [Fact]
    public void Only_the_exact_type_matches_and_a_missing_template_is_an_error_that_records_nothing()
    {
        using var s = new Scene();
        var errors = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        // The log event is static, so the handler is removed in the finally block; left in place
        // it would go on collecting errors from other tests.
        Debug.LogReceived += Sink;
        try
        {
            Assert.Null(s.M.Show<DerivedPopup>());
            Assert.Null(s.M.Show<NoTemplate>());
        }
        finally { Debug.LogReceived -= Sink; }
        Assert.Equal(2, errors.Count);
        // Errors arrive in call order, so index 1 belongs to the NoTemplate request.
        Assert.Contains("NoTemplate", errors[1]);
        // A failed show must not leave an empty list under the type's key.
        Assert.False(s.M.ListUI.ContainsKey(typeof(NoTemplate).FullName!));
        Assert.Null(s.M.Get<NoTemplate>());
        Assert.Null(s.M.FindEnabling<NoTemplate>());
        s.M.Hide<NoTemplate>();                                 // nothing to hide: no effect
        s.M.Hide(null);
    }

    [Fact]
    public void Hidden_and_the_close_override_run_on_Hide_but_not_on_an_arrest()
    {
        using var s = new Scene();
        var p = s.M.Show<TestPopup>()!;
        int hidden = 0;
        p.Hidden += _ => hidden++;
        s.M.Hide<TestPopup>();
        Assert.Equal((1, 1), (hidden, p.HideOverrides));

        var again = s.M.Show<TestPopup>()!;                     // events cleared on show
        Assert.Same(p, again);
        // A listener is attached again so that the unchanged count of 1 below means the arrest
        // raised no Hidden event, not that nobody was listening.
        again.Hidden += _ => hidden++;
        EventBus.Emit(EventName.PrisonerArrested);
        Assert.False(again.gameObject.activeSelf);
        Assert.Equal((1, 1), (hidden, again.HideOverrides));
        Assert.Same(p, s.M.Show<TestPopup>());                  // back on the stack, reused
    }

    [Fact]
    public void One_shot_callbacks_run_once_and_a_later_show_drops_earlier_ones()
    {
        using var s = new Scene();
        var log = new List<string>();
        // The arguments are the show args, then the callback for showing, then the one for hiding.
        var p = s.M.Show<TestPopup>(null, ui => log.Add("show1"), ui => log.Add("hide1"))!;
        p.Hide();
        // The null hide callback replaces "hide1". Had the old one survived, the log would hold
        // "hide1" twice.
        s.M.Show<TestPopup>(null, ui => throw new InvalidOperationException("bad callback"), null);   // logged, show goes on
        p.Hide();
        s.M.Show<TestPopup>(null, null, ui => log.Add("hide3"));
        p.Hide();
        Assert.Equal(new[] { "show1", "hide1", "hide3" }, log);
    }

    [Fact]
    public void A_popup_starts_on_the_frame_after_it_was_first_shown_and_never_again()
    {
        using var s = new Scene();
        // Taken before Show, so the start frame must be greater and not merely equal.
        int shownAt = Time.frameCount;
        var p = s.M.Show<TestPopup>()!;
        Assert.Equal(0, p.Starts);                              // not inside Show
        s.F.Host.Step();
        Assert.Equal(1, p.Starts);
        Assert.True(p.StartFrame > shownAt);
        p.hideButton!.onClick.Invoke();                         // the start step wired the close button
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(1, p.HideOverrides);
        // A second showing plus a frame gives Start a chance to run again; the count must stay at
        // 1.
        s.M.Show<TestPopup>();
        s.F.Host.Step();
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void Queue_shows_the_next_request_when_the_current_one_hides()
    {
        using var s = new Scene();
        var log = new List<string>();
        s.M.EnqueueShow<TestPopup>(null, ui => log.Add("show popup"), ui => log.Add("hid popup"));
        s.M.EnqueueShow<TestMenu>(null, ui => log.Add("show menu"), null);
        Assert.False(s.M.IsShowing<TestMenu>());
        // Hiding the popup is what releases the menu request. The log also fixes the order: the
        // hide callback runs before the next popup shows.
        s.M.Hide<TestPopup>();
        Assert.True(s.M.IsShowing<TestMenu>());
        Assert.Equal(new[] { "show popup", "hid popup", "show menu" }, log);
    }

    /// <summary>
    /// The limit is width / height = 16/9, itself included: 1920x1080 and 1280x720 sit on it and
    /// give 1, 2400x1080 (about 2.22) gives 1, and 2048x1536 (about 1.33) gives 0.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2048, 1536, 0f)]
    [InlineData(1280, 720, 1f)]
    public void Scaler_matches_height_from_16_by_9(int w, int h, float match) => Assert.Equal(match, CanvasManager.MatchFor(w, h));

    [Theory]
    [InlineData(0f, 0f, true)]        // left and bottom edges are inside
    [InlineData(199.99f, 99.99f, true)]
    [InlineData(200f, 50f, false)]    // right edge outside
    [InlineData(50f, 100f, false)]    // top edge outside
    public void Touch_on_rect_counts_left_and_bottom_edges_only(float x, float y, bool inside)
    {
        using var f = new GameFixture();
        var canvas = UiFactory.Canvas("c", 0f);
        var go = canvas.gameObject.AddComponent<CanvasManager>();
        var rt = UiFactory.Rect("r", canvas.transform);
        // With anchors and pivot at the lower left corner, the rect covers x from 0 to 200 and y
        // from 0 to 100, the numbers the cases use.
        rt.anchorMin = rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero; rt.sizeDelta = new Vector2(200, 100);
        // One canvas unit must equal one pixel here; scaling by screen size would move the edges
        // away from the tested points.
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        f.Host.Step();
        Assert.Equal(inside, go.IsTouchOnRectTransform(rt, new Vector2(x, y)));
    }
}
