/*
 * Builds the trade's scene objects and its popup from code. The install methods attach components
 * to objects the caller supplies, or fill the loaded boss table, and are meant to run while the
 * scene is set up. The negotiation popup is instead registered under a path, and BuildNegotiation
 * makes its tree and wires the parts into NegotiationPopup. Hints and the fee box with the price
 * start hidden, so other code has to switch them on.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The trade: the cell table's controller and hint, the negotiation popup's template, the boss's
/// job icons and the paper stack in the player's hand.
/// </summary>
public static class TradeContent
{
    public const string NegotiationPath = "UI/NegotiationPopup";
    public const int PaperRolls = 10;

    static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.96f);
    static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 1f);
    static readonly Color Green = new(0.2f, 0.62f, 0.28f, 1f);

    /// <summary>
    /// Must run before the popup is first requested by this path, because the builder is the source
    /// of the template.
    /// </summary>
    public static void Register() => Resources.RegisterTemplate(NegotiationPath, BuildNegotiation);

    /// <summary>The controller on the cell's table (its top is the box collider) with the hint above it.</summary>
    public static TableController InstallTable(GameObject table, PlayerInteraction? interaction)
    {
        var controller = table.AddComponent<TableController>();
        controller.colliderr = table.GetComponent<BoxCollider>();
        // The hint hangs under the table's parent, not the table, so the table's own scale does
        // not distort it. It sits 0.75 units above the table's position.
        controller.bubblePlace = Hint(table.transform.parent, table.transform.position + new Vector3(0f, 0.75f, 0f));
        // Without a player interaction the controller is still installed and returned, and the
        // caller has to link it later.
        if (interaction != null) interaction.TableController = controller;
        return controller;
    }

    /// <summary>A world-space label at a world position (<paramref name="name"/> names its object).</summary>
    public static BubblePlace Hint(Transform? parent, Vector3 at, string name = "TableHint")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        // Set after parenting and as a world position, so the hint lands at the given point
        // wherever the parent is.
        go.transform.position = at;
        // Shrinks canvas units to world units: under an unscaled parent, the 520 by 90 label
        // becomes about 1.82 by 0.32 units.
        go.transform.localScale = new Vector3(0.0035f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(520, 90);
        var bg = UiFactory.Image("Panel", go.transform, new Color(0.1f, 0.1f, 0.12f, 0.8f));
        bg.rectTransform.Stretch();
        var text = UiFactory.Text("Text", bg.transform, "", 34, Color.white);
        text.rectTransform.Stretch();
        text.alignment = TextAnchor.MiddleCenter;
        var place = go.AddComponent<BubblePlace>();
        place.canvas = canvas;
        place.BubblePlaceText = text;
        // Returned hidden, so nothing shows until its user activates the object.
        go.SetActive(false);
        return place;
    }

    // ------------------------------------------------------------ paper stack

    /// <summary>The stack of rolls under the player's camera: shown at −0.75, hidden at −2.</summary>
    public static TolietPaper InstallPaperStack(Transform camera, int layer)
    {
        // Starts at the hidden height, in the camera's local space, so the stack follows the view
        // and is out of sight until it is raised.
        var root = Build.Group("PaperStack", camera, new Vector3(0.3f, TolietPaper.HiddenHeight, 0.85f));
        root.layer = layer;
        // One material is shared by the rolls, so changing its colour changes the whole stack.
        var paper = Build.Lit(new Color(0.97f, 0.97f, 0.95f));
        var stack = root.AddComponent<TolietPaper>();
        for (int i = 0; i < PaperRolls; i++)
        {
            // Two columns, five high: the top rolls leave first.
            float x = (i % 2 == 0 ? -0.06f : 0.06f);
            // Integer division gives both rolls of a pair the same height: rolls 8 and 9 have i /
            // 2 = 4, so y = 0.33 + 0.26 = 0.59.
            float y = 0.33f + (i / 2) * 0.065f;
            var roll = Build.Prim(PrimitiveType.Cylinder, "Roll" + i, root.transform, new Vector3(x, y, 0f), new Vector3(0.11f, 0.055f, 0.11f), paper, layer, false);
            // Rolls are added from the bottom up, so the end of the list is the top of the stack.
            // Code that removes rolls relies on this order.
            stack.paperToiletList.Add(roll);
        }
        return stack;
    }

    // ------------------------------------------------------------ boss icons

    /// <summary>A small picture per boss job of the requested item (the table has no pictures).</summary>
    public static void InstallBossIcons()
    {
        // The icons are written into the loaded table's own jobs. Without a table nothing happens,
        // and a job that already has an icon keeps it, so a second call only fills gaps.
        var table = LoadResourcesController.LoadShipped<BossDataSO>(SaveManager.BossDataPath);
        if (table is null) return;
        foreach (var job in table.BossDatas)
            if (job is not null && job.IconItem == null) job.IconItem = ItemIcon(job.IdItem);
    }

    static readonly Color[] Palette =
    {
        new(0.85f, 0.85f, 0.9f), new(0.75f, 0.55f, 0.3f), new(0.95f, 0.8f, 0.2f), new(0.5f, 0.45f, 0.4f),
        new(0.85f, 0.15f, 0.25f), new(0.95f, 0.75f, 0.15f), new(0.3f, 0.7f, 0.45f),
    };

    /// <summary>
    /// Draws a 64 by 64 picture pixel by pixel and wraps it in a sprite with its pivot at the
    /// centre.
    /// </summary>
    static Sprite ItemIcon(int itemId)
    {
        const int n = 64;
        // The second remainder keeps the index valid for negative ids: with seven colours, -1
        // gives -1, then 6. Id 9 gives 2, and ids seven apart share a colour.
        var core = Palette[(itemId % Palette.Length + Palette.Length) % Palette.Length];
        var rim = Color.Lerp(core, Color.black, 0.45f);
        var tex = new Texture2D(n, n) { name = "boss_item_" + itemId };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixels to a range from -1 to just under 1, with pixel 32 at 0.
                float dx = (x - n / 2f) / (n / 2f), dy = (y - n / 2f) / (n / 2f);
                // A faceted gem: a diamond with a lit upper half.
                float d = MathF.Abs(dx) + MathF.Abs(dy);
                // The sum of both distances forms the diamond. Above 0.92 is transparent, from
                // there down to 0.78 is the dark rim, and inside it the upper half has the full
                // colour and the lower half is shaded. Pixel (60, 32) has d = 0.875, so it is rim.
                var c = d > 0.92f ? new Color(0, 0, 0, 0) : d > 0.78f ? rim : dy > 0 ? core : Color.Lerp(core, rim, 0.35f);
                tex.SetPixel(x, y, c);
            }
        // Pixels set above reach the drawn texture only with this call.
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    }

    // ------------------------------------------------------------ negotiation popup

    static LocalizedLabel Localized(Text t, string key, string fallback)
    {
        var l = t.gameObject.AddComponent<LocalizedLabel>();
        l.key = key;
        l.defaultValue = fallback;
        return l;
    }

    /// <summary>
    /// Kept between calls so both fee boxes, and later popups, share one coin picture.
    /// </summary>
    static Sprite? s_coin;

    static void Coin(Transform parent)
    {
        // The first test covers a coin never made, the second one whose engine object was
        // destroyed. In both cases it is drawn again.
        if (s_coin is null || !s_coin)
        {
            var tex = TextureGen.Coin(64);
            s_coin = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        }
        var img = UiFactory.Image("Coin", parent, Color.white);
        img.sprite = s_coin;
        var rt = img.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(-50f, 0f);
        rt.sizeDelta = new Vector2(56, 56);
    }

    /// <summary>The guard's offer: the price slider between the items' value and twice it, the fee, and the sell button (no close).</summary>
    static GameObject BuildNegotiation()
    {
        var go = new GameObject("NegotiationPopup", typeof(RectTransform));
        go.GetComponent<RectTransform>()!.Stretch();
        var dim = UiFactory.Image("Dim", go.transform, new Color(0f, 0f, 0f, 0.55f));
        dim.rectTransform.Stretch();
        var panel = Build.UiBox("Panel", go.transform, Vector2.Zero, new Vector2(980, 600), Panel, out _);

        var sell = Build.UiText("SellPrice", panel.transform, "", 72, Accent, new Vector2(0f, 170f), new Vector2(900, 110));

        var sliderRt = Build.UiBox("PriceSlider", panel.transform, new Vector2(0f, 30f), new Vector2(760, 34), new Color(0.25f, 0.27f, 0.32f, 1f), out _);
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        var fillArea = UiFactory.Rect("Fill Area", sliderRt.transform);
        fillArea.Stretch();
        // The fill lies in its own area under the slider, and the slider moves its anchors. The
        // half width set here is just the look before a value is applied.
        var fill = UiFactory.Image("Fill", fillArea.transform, Accent);
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handleArea = UiFactory.Rect("Handle Slide Area", sliderRt.transform);
        handleArea.Stretch();
        var handle = UiFactory.Image("Handle", handleArea.transform, Color.white);
        handle.rectTransform.sizeDelta = new Vector2(44, 64);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // Restricts the slider to whole numbers, so the price has no fractions.
        slider.wholeNumbers = true;

        var min = Build.UiText("MinPrice", panel.transform, "", 36, new Color(0.8f, 0.8f, 0.85f, 1f), new Vector2(-380f, -25f), new Vector2(200, 50), TextAnchor.MiddleLeft);
        var max = Build.UiText("MaxPrice", panel.transform, "", 36, new Color(0.8f, 0.8f, 0.85f, 1f), new Vector2(380f, -25f), new Vector2(200, 50), TextAnchor.MiddleRight);

        // The fee in money: none up to the free price (option1), then one coin per step (option2).
        var option1 = Build.UiBox("Option1", panel.transform, new Vector2(0f, -105f), new Vector2(300, 70), new Color(0.16f, 0.3f, 0.18f, 1f), out _);
        Coin(option1.transform);
        Build.UiText("Text", option1.transform, "0", 58, Color.white, new Vector2(60f, 0f), new Vector2(160, 70), TextAnchor.MiddleLeft);
        var option2 = Build.UiBox("Option2", panel.transform, new Vector2(0f, -105f), new Vector2(300, 70), new Color(0.4f, 0.22f, 0.12f, 1f), out _);
        Coin(option2.transform);
        // Kept in a variable because the popup writes the fee here, unlike the fixed 0 of the
        // first box.
        var money = Build.UiText("TextMoney", option2.transform, "", 58, Color.white, new Vector2(60f, 0f), new Vector2(160, 70), TextAnchor.MiddleLeft);
        option2.gameObject.SetActive(false);

        var sellButton = UiFactory.Button("SellButton", panel.transform, Green, null, 44);
        var brt = sellButton.GetComponent<RectTransform>()!;
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0.5f);
        brt.anchoredPosition = new Vector2(0f, -210f);
        brt.sizeDelta = new Vector2(420, 100);
        Localized(Build.UiText("Label", sellButton.transform, "Trade", 46, Color.white, Vector2.Zero, new Vector2(400, 96)), "exchange", "Trade");

        // The component is added last, when the parts it refers to exist, and its fields are
        // filled afterwards, so its Awake cannot rely on them.
        var popup = go.AddComponent<NegotiationPopup>();
        popup.uiType = eUIType.Popup;
        popup.sellPriceText = sell;
        popup.minPriceText = min;
        popup.maxPriceText = max;
        popup.textMoney = money;
        popup.priceSlider = slider;
        popup.sellButton = sellButton;
        popup.option1 = option1.gameObject;
        popup.option2 = option2.gameObject;
        return go;
    }
}
