using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.UI;

public class UiPointerEventTests
{
    /// <summary>Writes every pointer event it receives to a shared log as "name:event".</summary>
    sealed class Recorder : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string>? Log;
        public readonly List<PointerEventData> Seen = new();
        void Add(string e, PointerEventData d) { Log?.Add($"{name}:{e}"); Seen.Add(d); }
        public void OnPointerDown(PointerEventData d) => Add("down", d);
        public void OnPointerUp(PointerEventData d) => Add("up", d);
        public void OnPointerClick(PointerEventData d) => Add("click", d);
        public void OnPointerEnter(PointerEventData d) => Add("enter", d);
        public void OnPointerExit(PointerEventData d) => Add("exit", d);
    }

    sealed class DragRecorder : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string>? Log;
        public Camera? PressCamera = null;
        public bool SawPress;
        public void OnBeginDrag(PointerEventData d) { Log?.Add($"{name}:begin-drag dragging={d.dragging}"); SawPress = true; PressCamera = d.pressEventCamera; }
        public void OnDrag(PointerEventData d) => Log?.Add($"{name}:drag {d.delta.X:0} dragging={d.dragging}");
        public void OnEndDrag(PointerEventData d) => Log?.Add($"{name}:end-drag");
    }

    /// <summary>
    /// A 1920×1080 screen (canvas scale 1): a panel (recorder) holding a card (recorder, no image)
    /// holding a button (image, button, recorder) with a label that takes no hits; and a bare image
    /// beside the panel.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new(width: 1920, height: 1080);
        public readonly List<string> Log = new();
        public readonly Canvas Canvas;
        public readonly Image Panel;
        public readonly RectTransform Card;
        public readonly Button Button;
        public readonly Text Label;
        public readonly Image Bare;
        public int Clicks;

        public Scene()
        {
            Canvas = UiFactory.Canvas();
            Panel = Place(UiFactory.Image("panel", Canvas.transform, Color.gray), 100, 100, 800, 600);
            Rec(Panel.gameObject);
            Card = UiFactory.Rect("card", Panel.transform);
            Card.anchorMin = Card.anchorMax = Vector2.Zero; Card.pivot = Vector2.Zero;
            Card.anchoredPosition = new Vector2(100, 100); Card.sizeDelta = new Vector2(400, 300);
            Rec(Card.gameObject);
            Button = UiFactory.Button("button", Card.transform, Color.white);
            var brt = Button.GetComponent<RectTransform>()!;
            brt.anchorMin = brt.anchorMax = Vector2.Zero; brt.pivot = Vector2.Zero;
            brt.anchoredPosition = new Vector2(50, 50); brt.sizeDelta = new Vector2(200, 100);
            Rec(Button.gameObject);
            Button.onClick.AddListener(() => Clicks++);
            Label = UiFactory.Text("label", Button.transform, "OK", 30, Color.black);
            Label.raycastTarget = false;
            Label.rectTransform.Stretch();
            Bare = Place(UiFactory.Image("bare", Canvas.transform, Color.red), 1000, 100, 300, 300);
            Host.Step();
        }

        static Image Place(Image img, float x, float y, float w, float h)
        {
            var rt = img.rectTransform;
            rt.anchorMin = rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(x, y); rt.sizeDelta = new Vector2(w, h);
            return img;
        }

        public Recorder Rec(GameObject go) { var r = go.AddComponent<Recorder>(); r.Log = Log; return r; }

        // Points in screen pixels (bottom-left origin).
        public static readonly Vector2 OnButton = new(300, 300);   // panel 100+card 100+button 50 → button spans 250..450 × 250..350
        public static readonly Vector2 OnCard = new(550, 300);     // inside the card, beside the button
        public static readonly Vector2 OnPanel = new(150, 150);
        public static readonly Vector2 OnBare = new(1100, 200);
        public static readonly Vector2 Nowhere = new(1600, 900);

        public Vector2 Named(string p) => p switch
        {
            "button" => OnButton, "card" => OnCard, "panel" => OnPanel, "bare" => OnBare, _ => Nowhere,
        };

        public void Move(Vector2 p) { Host.Input.MoveTo(p); Host.Step(); }
        public void Down(Vector2 p) { Host.Input.PointerDown(p); Host.Step(); }
        public void Up(Vector2 p) { Host.Input.PointerUp(p); Host.Step(); }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // Press and release on the button: it handles down, up and click itself; enter reaches every object from it up to the canvas.
    [InlineData("button", "button", "button:enter card:enter panel:enter button:down button:up button:click")]
    // Released beside the button: no click; the hover moves to the panel (the card has no image), exiting button and card.
    [InlineData("button", "card", "button:enter card:enter panel:enter button:down button:exit card:exit button:up")]
    // On the card beside the button: the card (no image) takes no hits, so the panel's image is hit.
    [InlineData("card", "card", "panel:enter panel:down panel:up panel:click")]
    // A hit on an element without handlers reaches nobody; moving back to the panel enters it.
    [InlineData("bare", "panel", "panel:enter")]
    // Nothing under the pointer.
    [InlineData("nowhere", "nowhere", "")]
    public void Pointer_events_go_to_the_nearest_handler_of_the_top_hit(string press, string release, string expected)
    {
        using var s = new Scene();
        s.Move(s.Named(press));
        s.Down(s.Named(press));
        s.Host.Input.MoveTo(s.Named(release));
        s.Up(s.Named(release));
        Assert.Equal(expected, string.Join(" ", s.Log));
        Assert.Equal(expected.Contains("button:click") ? 1 : 0, s.Clicks);
    }

    [Fact]
    public void Leaving_the_ui_exits_the_whole_chain_innermost_first()
    {
        using var s = new Scene();
        s.Move(Scene.OnButton);
        s.Log.Clear();
        s.Move(Scene.Nowhere);
        Assert.Equal(new[] { "button:exit", "card:exit", "panel:exit" }, s.Log);
        Assert.False(Input.IsPointerOverUi());
    }

    [Fact]
    public void A_backdrop_blocks_the_button_below_it()
    {
        using var s = new Scene();
        var popup = UiFactory.Rect("popup", s.Canvas.transform);
        popup.Stretch();
        var backdrop = UiFactory.Image("backdrop", popup.transform, new Color(0, 0, 0, 0.6f));
        backdrop.rectTransform.Stretch();
        s.Host.Step();

        s.Move(Scene.OnButton);
        Assert.True(Input.IsPointerOverUi());
        s.Down(Scene.OnButton);
        s.Up(Scene.OnButton);
        Assert.Equal(0, s.Clicks);
        Assert.Empty(s.Log);

        popup.gameObject.SetActive(false);
        s.Host.Click(Scene.OnButton);
        Assert.Equal(1, s.Clicks);
    }

    [Theory]
    [InlineData("button")]       // the button itself is not interactable
    [InlineData("group")]        // a canvas group above it is not interactable
    public void A_disabled_button_gets_nothing(string how)
    {
        using var s = new Scene();
        s.Button.onClick.RemoveAllListeners();
        s.Button.onClick.AddListener(() => s.Clicks++);
        var own = s.Button.GetComponent<Recorder>()!;
        EngineObject.DestroyImmediate(own);
        if (how == "button") s.Button.interactable = false;
        else s.Card.gameObject.AddComponent<CanvasGroup>().interactable = false;
        s.Host.Step();
        var tint = s.Button.image!.canvasRenderer.GetColor();

        s.Move(Scene.OnButton);
        s.Down(Scene.OnButton);
        Assert.Equal(tint, s.Button.image!.canvasRenderer.GetColor()); // no pressed look
        s.Up(Scene.OnButton);

        Assert.Equal(0, s.Clicks);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, tint);
        Assert.DoesNotContain(s.Log, e => e.EndsWith(":down") || e.EndsWith(":click"));
    }

    [Fact]
    public void Button_colour_follows_hover_press_and_release()
    {
        using var s = new Scene();
        var cr = s.Button.image!.canvasRenderer;
        var cb = s.Button.colors;
        Assert.Equal(cb.normalColor, cr.GetColor());
        s.Move(Scene.OnButton);
        Assert.Equal(cb.highlightedColor, cr.GetColor());
        s.Down(Scene.OnButton);
        Assert.Equal(cb.pressedColor, cr.GetColor());
        s.Up(Scene.OnButton);
        Assert.Equal(cb.highlightedColor, cr.GetColor());
        s.Move(Scene.Nowhere);
        Assert.Equal(cb.normalColor, cr.GetColor());
    }

    [Fact]
    public void Raycast_lists_every_hit_top_most_first()
    {
        using var s = new Scene();
        // A second canvas sorted above the first, with an image over the button.
        var top = UiFactory.Canvas("top", sortingOrder: 5);
        var cover = UiFactory.Image("cover", top.transform, Color.blue);
        cover.rectTransform.anchorMin = cover.rectTransform.anchorMax = Vector2.Zero;
        cover.rectTransform.pivot = Vector2.Zero;
        cover.rectTransform.anchoredPosition = new Vector2(200, 200);
        cover.rectTransform.sizeDelta = new Vector2(200, 200);
        // A later sibling of the button's card drawn over it.
        var over = UiFactory.Image("over", s.Panel.transform, Color.green);
        over.rectTransform.anchorMin = over.rectTransform.anchorMax = Vector2.Zero;
        over.rectTransform.pivot = Vector2.Zero;
        over.rectTransform.anchoredPosition = new Vector2(180, 180);
        over.rectTransform.sizeDelta = new Vector2(100, 100);
        s.Host.Step();

        var hits = EventSystem.current.RaycastAll(Scene.OnButton);
        Assert.Equal(new[] { "cover", "over", "button", "panel" }, hits.Select(h => h.gameObject!.name));
        Assert.Equal(new[] { 0, 1, 2, 3 }, hits.Select(h => h.index));

        // Going to the top of its siblings puts the card (and its button) above "over".
        s.Card.SetAsLastSibling();
        s.Host.Step();
        hits = EventSystem.current.RaycastAll(Scene.OnButton);
        Assert.Equal(new[] { "cover", "button", "over", "panel" }, hits.Select(h => h.gameObject!.name));

        // A canvas group that lets hits through, and a canvas without a raycaster, drop out.
        cover.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        EngineObject.DestroyImmediate(s.Canvas.GetComponent<GraphicRaycaster>());
        s.Host.Step();
        Assert.Empty(EventSystem.current.RaycastAll(Scene.OnButton));
    }

    [Fact]
    public void Dragging_reports_delta_and_flag_and_a_drag_cancels_the_click()
    {
        using var s = new Scene();
        var dragger = s.Card.gameObject.AddComponent<DragRecorder>();
        dragger.Log = s.Log;
        s.Move(Scene.OnButton);
        s.Down(Scene.OnButton);
        s.Move(Scene.OnButton + new Vector2(30, 0));
        s.Move(Scene.OnButton + new Vector2(50, 0));
        s.Up(Scene.OnButton + new Vector2(50, 0));
        var log = s.Log.Where(e => !e.Contains("enter") && !e.Contains("exit")).ToArray();
        Assert.Equal(new[]
        {
            "button:down",
            "card:begin-drag dragging=False", "button:up", "card:drag 30 dragging=True",
            "card:drag 20 dragging=True",
            "card:end-drag",
        }, log);
        Assert.Equal(0, s.Clicks);
        Assert.True(dragger.SawPress);
        Assert.Null(dragger.PressCamera); // a screen overlay has no press camera
    }

    [Fact]
    public void Pointer_over_ui_counts_only_elements_that_take_hits()
    {
        using var s = new Scene();
        s.Move(Scene.OnBare);
        Assert.True(Input.IsPointerOverUi());
        s.Bare.raycastTarget = false;
        s.Move(Scene.OnBare + Vector2.One);
        Assert.False(Input.IsPointerOverUi());
        s.Move(Scene.OnPanel);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }
}
