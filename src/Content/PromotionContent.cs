/*
 * Hands Resources a set of builder methods, one per path, that assemble UI object trees in code.
 * RegisterTemplates must run before those paths are asked for. Each builder makes a root object,
 * lays out its children, adds the view's controller component to the root, fills the controller's
 * fields with the parts it made and returns the root. The two prompts are put together with Frame,
 * ButtonRow and TextButton, and the promoted-game views with GameItem. Pictures are painted in
 * code and share one palette with the panels.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using static TunnelRun.Content.SdkContent;

namespace TunnelRun.Content;

/// <summary>
/// Templates of the SDK's prompts and promotion views: the rating and update popups, a promotion
/// button, a row of three promoted games, and the SDK's own full-screen promotion popup and page.
/// The game's screens carry no promotion view; the preview scenes show them.
/// </summary>
public static class PromotionContent
{
    /// <summary>
    /// Keys for RegisterTemplates; whoever loads one of these views has to use the same string. The
    /// rating and update prompts take their keys from SDKManager instead.
    /// </summary>
    public const string ButtonPath = "Promo/BtOtherGame";
    public const string RowPath = "Promo/ListOtherGame";
    public const string MyOpenAdsPath = "Popup/PopupMyOpenAds";
    public const string MyOpenAdsStaticPath = "Popup/MyOpenAdsStatic";

    /// <summary>
    /// The alpha matters here: at 0.78 the scene still shows dimly through the backdrop, while
    /// Panel at 0.97 is nearly solid so that text on it stays readable.
    /// </summary>
    static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.78f);
    static readonly Color Panel = new(0.12f, 0.13f, 0.16f, 0.97f);
    static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 1f);
    static readonly Color Soft = new(0.25f, 0.28f, 0.33f, 1f);
    static readonly Color Gold = new(1f, 0.78f, 0.1f, 1f);
    static readonly Color FrameColor = new(0.2f, 0.22f, 0.27f, 1f);

    /// <summary>
    /// Passes the builder methods themselves rather than finished objects, so a builder must keep
    /// the shape Resources expects: no parameters, returning the root GameObject.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(SDKManager.RatePath, BuildRate);
        Resources.RegisterTemplate(SDKManager.UpdatePath, BuildUpdate);
        Resources.RegisterTemplate(ButtonPath, BuildButton);
        Resources.RegisterTemplate(RowPath, BuildRow);
        Resources.RegisterTemplate(MyOpenAdsPath, BuildMyOpenAds);
        Resources.RegisterTemplate(MyOpenAdsStaticPath, BuildMyOpenAdsStatic);
    }

    // ---------------------------------------------------------------- pictures

    /// <summary>An empty (outlined) or filled star.</summary>
    public static Sprite StarSprite(bool filled) => filled
        ? MinigameArt.Paint("rate-star-full", (u, v) => MinigameArt.Star(u, v, 0.95f, 0.45f) ? Color.Lerp(Gold, Color.white, MathF.Max(0, v * 0.3f)) : null, 128)
        : MinigameArt.Paint("rate-star-empty", (u, v) => MinigameArt.Star(u, v, 0.95f, 0.45f)
            ? (MinigameArt.Star(u, v, 0.8f, 0.42f) ? new Color(0.3f, 0.32f, 0.37f, 1f) : new Color(0.55f, 0.57f, 0.62f, 1f)) : null, 128);

    /// <summary>The placeholder of a promoted game's icon: a controller shape on a dim square.</summary>
    public static Sprite GamePlaceholder => MinigameArt.Paint("promo-placeholder", (u, v) =>
    {
        // A point belongs to the pad if it falls in either of two ellipses mirrored about u = 0 or
        // in the box that bridges them.
        bool pad = MinigameArt.Ellipse(u, v, -0.3f, -0.05f, 0.3f, 0.25f) || MinigameArt.Ellipse(u, v, 0.3f, -0.05f, 0.3f, 0.25f)
                   || MinigameArt.BoxAt(u, v, 0f, 0.02f, 0.35f, 0.2f);
        // Both branches return an opaque colour, so the picture fills its whole square, whereas
        // the star painters return null outside their shape.
        return pad ? new Color(0.5f, 0.52f, 0.58f, 1f) : new Color(0.16f, 0.17f, 0.2f, 1f);
    }, 100);

    // ---------------------------------------------------------------- helpers

    static Button TextButton(Transform parent, string key, string fallback, Color color, float w, float h)
    {
        // The key is used twice, in the object's name and for the label's text, so two buttons
        // with one key under the same parent would also share a name.
        var b = UiFactory.Button("Button_" + key, parent, color);
        b.gameObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(w, h);
        // The size is given twice on purpose: sizeDelta serves a parent without a layout group,
        // the preferred size serves a row such as ButtonRow's, which arranges its children by it.
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = w;
        le.preferredHeight = h;
        // Black suits the bright Accent colour; callers that pass the dark Soft colour turn the
        // label white afterwards.
        var t = Label(b.transform, key, fallback, 40, Color.black);
        t.rectTransform.Stretch();
        return b;
    }

    /// <summary>A row that centres whichever of its buttons are shown.</summary>
    static Transform ButtonRow(Transform parent, float y)
    {
        var row = UiFactory.Rect("Buttons", parent);
        // Two 360-wide buttons and the 60 gap take 780 of the 900 units; a third button of that
        // width would not fit.
        Centre(row, 0, y, 900, 110);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = 60;
        // With expansion off the buttons keep their preferred size and sit together in the middle.
        // The layout group skips inactive children, so a lone button ends up centred.
        h.childForceExpandWidth = h.childForceExpandHeight = false;
        return row.transform;
    }

    /// <summary>A stretched root that dims the screen; its first child is the panel.</summary>
    static (GameObject root, Transform panel) Frame(string name, float w, float h)
    {
        var root = new GameObject(name, typeof(RectTransform));
        root.GetComponent<RectTransform>()!.Stretch();
        var bg = root.AddComponent<Image>();
        bg.color = Backdrop;
        var panel = UiFactory.Image("Content", root.transform, Panel);
        Centre(panel, 0, 0, w, h);
        // Callers need both: labels and buttons go into the panel, the controller onto the root,
        // so that it governs the backdrop too.
        return (root, panel.transform);
    }

    // ---------------------------------------------------------------- prompts

    static GameObject BuildRate()
    {
        var (root, panel) = Frame("PopupRate", 1100, 720);
        Centre(Label(panel, "sdk_rate_title", "Enjoying Tunnel Run?", 64, Accent), 0, 260, 1000, 90);
        Centre(Label(panel, "sdk_rate_message", "Tap the stars to rate the game", 40, Color.white), 0, 170, 1000, 70);
        // Added before the loop because the loop writes into ctl.stars by index, which requires
        // the component to come with room for five entries.
        var ctl = root.AddComponent<PopupRateCtl>();
        var buttons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var b = UiFactory.Button("Star" + (i + 1), panel, Color.white);
            b.gameObject.GetComponent<Image>()!.sprite = StarSprite(false);
            // Offsets run -350, -175, 0, 175, 350. At 150 wide, neighbouring stars are 25 apart
            // and the row stays within the 1100-wide panel.
            Centre(b, (i - 2) * 175, 10, 150, 150);
            // The filled star lies over the empty one, so a rating is shown by switching overlays
            // on, with no sprite swapped.
            var full = UiFactory.Image("Full", b.transform, Color.white);
            full.sprite = StarSprite(true);
            // Without this the overlay, once shown, would take the taps meant for the star button
            // beneath it.
            full.raycastTarget = false;
            full.rectTransform.Stretch();
            full.gameObject.SetActive(false);
            // The controller's stars are these hidden overlays; the buttons that receive the taps
            // go to star1 to star5 below.
            ctl.stars[i] = full.gameObject;
            buttons[i] = b;
        }
        (ctl.star1, ctl.star2, ctl.star3, ctl.star4, ctl.star5) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);
        var row = ButtonRow(panel, -230);
        ctl.Close = TextButton(row, "sdk_rate_later", "Not now", Soft, 360, 100);
        ctl.Close.GetComponentInChildren<Text>()!.color = Color.white;
        ctl.Rate = TextButton(row, "sdk_rate_button", "Rate", Accent, 360, 100);
        return root;
    }

    static GameObject BuildUpdate()
    {
        var (root, panel) = Frame("PopupUpdate", 1200, 680);
        var title = Label(panel, "sdk_update_title", "Update available", 64, Accent);
        Centre(title, 0, 230, 1100, 90);
        var des = Label(panel, "sdk_update_message", "A new version of the game is ready. Update now for the latest fixes and features.", 42, Color.white);
        Centre(des, 0, 40, 1050, 240);
        var row = ButtonRow(panel, -220);
        var close = TextButton(row, "sdk_update_later", "Later", Soft, 360, 100);
        close.GetComponentInChildren<Text>()!.color = Color.white;
        var update = TextButton(row, "sdk_update_button", "Update", Accent, 360, 100);
        var ctl = root.AddComponent<UpdateGameController>();
        // btClose receives the whole object and btUpdate the Button component. If the close button
        // is deactivated, the row centres the update button by itself.
        ctl.txtTitle = title; ctl.txtDes = des; ctl.btClose = close.gameObject; ctl.btUpdate = update;
        return root;
    }

    // ---------------------------------------------------------------- promotion views

    /// <summary>A promoted game's button: the button, its first child framing the picture, the picture inside.</summary>
    static PromoGame GameItem(Transform parent, string name, float size)
    {
        // The button's own image is almost transparent; what the player sees is the frame and icon
        // stretched over it, both of which let taps through to the button.
        var b = UiFactory.Button(name, parent, new Color(1f, 1f, 1f, 0.04f));
        b.gameObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(size, size);
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = le.preferredHeight = size;
        var frame = UiFactory.Image("Frame", b.transform, FrameColor);
        frame.rectTransform.Stretch();
        frame.raycastTarget = false;
        var icon = UiFactory.Image("Icon", frame.transform, Color.white);
        icon.rectTransform.Stretch();
        // An inset of 8 on each side leaves the frame visible as a border: a 230 item shows a 214
        // picture.
        icon.rectTransform.offsetMin = new Vector2(8, 8);
        icon.rectTransform.offsetMax = new Vector2(-8, -8);
        icon.raycastTarget = false;
        icon.sprite = GamePlaceholder;
        var promo = b.gameObject.AddComponent<PromoGame>();
        promo.uiBt = b;
        promo.uiImg = icon;
        // The same placeholder is shown now and kept as the default, so the item has a picture
        // before any game is assigned.
        promo.spDefault = GamePlaceholder;
        return promo;
    }

    static GameObject BuildButton()
    {
        var root = new GameObject("BtOtherGame", typeof(RectTransform));
        root.GetComponent<RectTransform>()!.sizeDelta = new Vector2(240, 240);
        var item = GameItem(root.transform, "BtGame", 240);
        // Replaces the fixed size set by GameItem, so the item follows the root if the root is
        // resized.
        item.gameObject.GetComponent<RectTransform>()!.Stretch();
        // The item starts hidden, but the wrapper sits on the root, which stays active and can
        // switch the item on.
        item.gameObject.SetActive(false);
        root.AddComponent<WrapperBtOtherGame>().gameOther = item;
        return root;
    }

    static GameObject BuildRow()
    {
        var root = new GameObject("ListOtherGame", typeof(RectTransform));
        root.GetComponent<RectTransform>()!.sizeDelta = new Vector2(840, 340);
        var list = UiFactory.Image("obList", root.transform, Panel);
        list.rectTransform.Stretch();
        var title = Label(list.transform, "sdk_more_games", "More games", 40, Accent);
        // Anchored along the top edge with a top pivot: the width is the panel's less 40, and the
        // title covers 10 to 70 units below the edge, clear of the items, which start at 80.
        title.rectTransform.anchorMin = new Vector2(0f, 1f);
        title.rectTransform.anchorMax = new Vector2(1f, 1f);
        title.rectTransform.pivot = new Vector2(0.5f, 1f);
        title.rectTransform.anchoredPosition = new Vector2(0, -10);
        title.rectTransform.sizeDelta = new Vector2(-40, 60);
        var items = UiFactory.Rect("Items", list.transform);
        items.Stretch();
        items.offsetMin = new Vector2(20, 20);
        items.offsetMax = new Vector2(-20, -80);
        var h = items.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = 30;
        h.childForceExpandWidth = h.childForceExpandHeight = false;
        // One item is built and handed over as obPref. The area is 800 by 240, enough for three: 3
        // × 230 plus 2 × 30 is 750.
        var first = GameItem(items.transform, "Item", 230);
        var row = root.AddComponent<ListOtherGame>();
        row.obList = list.gameObject;
        row.obPref = first;
        row.spGameDef = GamePlaceholder;
        return root;
    }

    static GameObject BuildMyOpenAds()
    {
        var root = new GameObject("PopupMyOpenAds", typeof(RectTransform));
        root.GetComponent<RectTransform>()!.Stretch();
        root.AddComponent<Image>().color = Backdrop;
        // The picture is itself a button, so Frame, whose panel is a plain image, is not used
        // here.
        var content = UiFactory.Button("Content", root.transform, Color.white);
        Centre(content, 0, 0, 540, 960);
        var close = UiFactory.Button("Close", root.transform, Soft, "X", 44);
        close.GetComponentInChildren<Text>()!.color = Color.white;
        // The left edge is at 295 and the picture ends at 270, so the close button never overlaps
        // the clickable picture.
        Centre(close, 340, 440, 90, 90);
        var popup = root.AddComponent<PopupMyOpenAds>();
        popup.imgContent = content.gameObject.GetComponent<Image>();
        popup.btAds = content;
        popup.btClose = close;
        return root;
    }

    static GameObject BuildMyOpenAdsStatic()
    {
        var root = new GameObject("MyOpenAdsStatic", typeof(RectTransform));
        root.GetComponent<RectTransform>()!.Stretch();
        // Opaque, unlike the popup's backdrop, so nothing of the game shows beside the 608-wide
        // picture.
        root.AddComponent<Image>().color = Color.black;
        var bg = UiFactory.Button("Background", root.transform, new Color(0.1f, 0.1f, 0.12f, 1f));
        Centre(bg, 0, 0, 608, 1080);
        var close = UiFactory.Button("Close", root.transform, Soft, "X", 44);
        close.GetComponentInChildren<Text>()!.color = Color.white;
        Centre(close, 370, 470, 90, 90);
        // Hidden at first and handed over below as a GameObject, so that it can be revealed with
        // SetActive.
        close.gameObject.SetActive(false);
        var page = root.AddComponent<MyOpenAdsStaticCtrl>();
        page.imgBg = bg.gameObject.GetComponent<Image>();
        page.btAds = bg;
        page.btClose = close.gameObject;
        return root;
    }
}
