/*
 * Builds the game's popups and the loading screen from code. PopupTemplates.Register gives
 * Resources one builder delegate per popup, keyed by type name; each builder makes a GameObject
 * tree, adds the popup component, fills in that component's references to buttons, texts and
 * images, and returns the root. Most builders start from Popup<T>, which makes the dimmed backdrop
 * and centred panel, and then place parts with Label, Btn and PriceButton. The sleep popup also
 * uses ScreenWipe, a component that animates an image's fill each time its object is enabled.
 * LoadingScreen.Build works apart from the templates and assembles its canvas directly.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>A full-screen wipe: its filled image grows over (or shrinks off) the screen in game time when enabled.</summary>
public sealed class ScreenWipe : Component
{
    /// <summary>
    /// Set by Wipe only after the component has been added, so an enable that comes in between
    /// finds null here; Apply then does nothing.
    /// </summary>
    public Image? image;
    /// <summary>
    /// Seconds for a full wipe. Zero or less means the end state is shown at once.
    /// </summary>
    public float duration = 1.5f;
    /// <summary>True: fills the screen (into the dark); false: clears it (back to the game).</summary>
    public bool cover = true;
    /// <summary>
    /// Seconds of game time since the last enable. It keeps growing after the wipe ends; the clamp
    /// in Apply holds the final state.
    /// </summary>
    float _t;

    /// <summary>
    /// Restarts the wipe on every enable, so one object can be replayed by switching it off and on.
    /// </summary>
    protected override void OnEnable()
    {
        _t = 0f;
        // Shows the starting fill right away; without this the image would keep the last run's
        // final fill until the next Update.
        Apply();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        Apply();
    }

    /// <summary>
    /// Turns elapsed time into a fill amount. With duration 1.5 and _t 0.6, k is 0.4, so a covering
    /// wipe fills 0.4 of the image and a clearing one leaves 0.6.
    /// </summary>
    void Apply()
    {
        if (image == null) return;
        // The test on duration comes first so that a zero length never reaches the division.
        float k = duration > 0f ? Math.Clamp(_t / duration, 0f, 1f) : 1f;
        image.fillAmount = cover ? k : 1f - k;
    }
}

/// <summary>The popups' templates under "UI", built in code at the 1920×1080 reference size.</summary>
public static class PopupTemplates
{
    /// <summary>
    /// Colour of the full-screen image behind each panel made by Popup&lt;T&gt;; at 0.7 alpha the
    /// game stays faintly visible.
    /// </summary>
    static readonly Color Dim = new(0, 0, 0, 0.7f);
    static readonly Color PanelColor = new(0.12f, 0.13f, 0.16f, 0.97f);
    static readonly Color Green = new(0.2f, 0.62f, 0.3f, 1f);
    static readonly Color Blue = new(0.2f, 0.5f, 0.9f, 1f);
    static readonly Color Red = new(0.72f, 0.2f, 0.2f, 1f);
    static readonly Color Grey = new(0.3f, 0.33f, 0.38f, 1f);
    static readonly Color Gold = new(1f, 0.8f, 0.15f, 1f);
    /// <summary>
    /// Set by the first Register call, so later calls do not register this class's templates again.
    /// </summary>
    static bool s_registered;

    /// <summary>
    /// Localization keys letter_day_1 to letter_day_10 in day order. BuildLetters copies them into
    /// the popup's list, so index 0 is day 1.
    /// </summary>
    public static readonly string[] LetterKeys = Enumerable.Range(1, 10).Select(i => "letter_day_" + i).ToArray();

    /// <summary>
    /// Can be called repeatedly: this class's own templates are registered only on the first call.
    /// A new popup type needs a line here to get its "UI/" entry.
    /// </summary>
    public static void Register()
    {
        // Runs on every call, because it stands before the flag test.
        SdkUiTemplates.Register();
        if (s_registered) return;
        s_registered = true;
        Reg<ShopPopup>(BuildShop);
        Reg<BuyEnergyPopup>(BuildBuyEnergy);
        Reg<EnlargementPopup>(BuildEnlargement);
        // The two out-of-stock popups share one builder, which takes a key prefix and colour, so a
        // lambda wraps the call to match the parameterless delegate Reg expects.
        Reg<OutOfLampPopup>(() => BuildOutOf<OutOfLampPopup>("out_of_lamp", new Color(1f, 0.85f, 0.3f, 1)));
        Reg<OutOfDynamite>(() => BuildOutOf<OutOfDynamite>("out_of_dynamite", new Color(0.95f, 0.45f, 0.2f, 1)));
        Reg<SleepPopup>(BuildSleep);
        Reg<LettersPopup>(BuildLetters);
        Reg<RevivePopup>(BuildRevive);
        Reg<RewardPopup>(BuildReward);
        Reg<StatisticsPopup>(BuildStatistics);
        Reg<SettingPopup>(BuildSettings);
        Reg<WelcomePopup>(BuildWelcome);
        Reg<FadePopup>(BuildFade);
        Page<TutorialBossIntroduction>("tutorial_boss_introduction");
        Page<TutorialBuyShovel>("tutorial_buy_shovel");
        Page<TutorialDynamite>("tutorial_dynamite");
        Page<TutorialInventoryFull>("tutorial_inventory_full");
        Page<TutorialLunch>("tutorial_lunch");
        Page<TutorialReturnItems>("tutorial_return_items");
        Page<TutorialRope>("tutorial_rope");
        Page<TutorialRunOutOfEnergy>("tutorial_run_out_of_energy");
        Page<TutorialSleep>("tutorial_sleep");
    }

    // The full-window wipes (sleep, fade) cover the banner's strip too; every other popup keeps clear of it.
    static void Reg<T>(Func<GameObject> build) where T : BaseUI => Resources.RegisterTemplate("UI/" + typeof(T).Name,
        typeof(T) == typeof(SleepPopup) || typeof(T) == typeof(FadePopup) ? build : () => CanvasPropertyOverrider.AddTo(build()));

    /// <summary>
    /// Registers a tutorial page made of a title, a text and one button that closes it. Both texts
    /// derive from the key: "tutorial_rope" gives "tutorial_rope_title" and
    /// "tutorial_rope_description", so both entries must exist in the localization data.
    /// </summary>
    static void Page<T>(string key) where T : BaseUI, new() => Reg<T>(() =>
    {
        var (go, ui, panel) = Popup<T>(new(1100, 640));
        Title(panel, key + "_title");
        Body(panel, key + "_description", new(0, 20), new(960, 300), 38);
        ui.hideButton = Btn(panel, "OkButton", "got_it", new(0, -230), new(360, 110), Green);
        return go;
    });

    // ---------------------------------------------------------------- building blocks

    static (GameObject go, T ui, RectTransform panel) Popup<T>(Vector2 size, eUIType type = eUIType.Popup) where T : BaseUI, new()
    {
        // Builds the shared frame: a stretched root holding the dim image and the popup component,
        // with a rounded panel of the given size at its centre. Callers add their parts to the
        // returned panel, not the root, so that positions count from the panel's centre.
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.rectTransform().Stretch();
        var back = go.AddComponent<Image>();
        back.color = Dim;
        var ui = go.AddComponent<T>();
        ui.uiType = type;
        var panel = UiFactory.Image("Panel", go.transform, PanelColor);
        panel.sprite = GameUiTemplates.RoundedSprite(48, 20);
        // Sliced drawing stretches the middle of the small rounded sprite and keeps its corners
        // unscaled at any panel size.
        panel.type = Image.Type.Sliced;
        panel.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, size);
        return (go, ui, panel.rectTransform);
    }

    /// <summary>
    /// Lets the helpers take a transform, a component or a GameObject as parent. A null matches
    /// none of the type cases, so it ends in the ArgumentException too.
    /// </summary>
    static Transform Tf(object parent) => parent switch
    {
        Transform t => t,
        Component c => c.transform,
        GameObject g => g.transform,
        _ => throw new ArgumentException("not a scene object", nameof(parent)),
    };

    /// <summary>
    /// Makes a text centred at pos, measured from the parent's centre. With localized true the key
    /// is also bound through LocalizedLabel; with false the string is used as it stands, which
    /// suits numbers and texts that a popup component receives a reference to.
    /// </summary>
    static Text Label(object parent, string name, string key, Vector2 pos, Vector2 size, int fontSize, Color color, bool localized = true)
    {
        var t = UiFactory.Label(name, Tf(parent), key, fontSize, color).FitToBox(16);
        t.rectTransform.Place(new(0.5f, 0.5f), pos, size);
        return localized ? LocalizedLabel.Bind(t, key) : t;
    }

    /// <summary>
    /// Places the title from the panel's own height and width, so it follows a change of size. On
    /// an 1100×640 panel it sits at y 250 and is 920 wide, 90 units short of the panel edge on each
    /// side.
    /// </summary>
    static Text Title(RectTransform panel, string key)
    {
        var t = Label(panel, "Title", key, new(0, panel.sizeDelta.Y / 2 - 70), new(panel.sizeDelta.X - 180, 90), 54, Gold);
        return t;
    }

    static Text Body(RectTransform panel, string key, Vector2 pos, Vector2 size, int fontSize = 36)
        => Label(panel, "Body", key, pos, size, fontSize, Color.white);

    /// <summary>
    /// Makes a rounded, centred button with the press-scaling component. An empty key leaves out
    /// the label, for callers that put their own picture or text inside.
    /// </summary>
    static Button Btn(object parent, string name, string key, Vector2 pos, Vector2 size, Color color, int fontSize = 38)
    {
        var b = UiFactory.Button(name, Tf(parent), color);
        var img = b.GetComponent<Image>()!;
        img.sprite = GameUiTemplates.RoundedSprite(48, 18);
        img.type = Image.Type.Sliced;
        b.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), pos, size);
        b.gameObject.AddComponent<ButtonScaler>();
        if (key.Length > 0)
        {
            var t = Label(b.transform, "Label", key, Vector2.Zero, size - new Vector2(24, 16), fontSize, Color.white);
            // Replaces the fixed box from Label with one tied to the button's edges, so the text
            // area follows later size changes. The insets of 12 and 8 give the same area as
            // before: 336×94 in a 360×110 button.
            t.rectTransform.Stretch();
            t.rectTransform.offsetMin = new Vector2(12, 8);
            t.rectTransform.offsetMax = new Vector2(-12, -8);
        }
        return b;
    }

    /// <summary>
    /// Puts the button in the panel's top right corner. Its centre is 56 in from both edges and it
    /// is 84 wide, which leaves a margin of 14. The caller must still assign it to the popup's own
    /// field.
    /// </summary>
    static Button CloseButton(RectTransform panel)
    {
        var b = Btn(panel, "CloseButton", "", new(panel.sizeDelta.X / 2 - 56, panel.sizeDelta.Y / 2 - 56), new(84, 84), Red);
        Label(b.transform, "X", "X", Vector2.Zero, new(84, 84), 46, Color.white, localized: false);
        return b;
    }

    /// <summary>A price button: coin and price with a coloured outline, or the max label.</summary>
    static MoneyButton PriceButton(object parent, Vector2 pos, Vector2 size, Color color)
    {
        // The empty key leaves the button without a label; the price group and the max label are
        // added below as two alternative contents.
        var b = Btn(parent, "MoneyButton", "", pos, size, color);
        var mb = b.gameObject.AddComponent<MoneyButton>();
        mb._button = b;
        var group = UiFactory.Rect("Price", b.transform);
        group.Stretch();
        var coin = UiFactory.Image("Coin", group.transform, Gold);
        coin.sprite = Circle(32, Gold);
        coin.raycastTarget = false;
        // The coin's place follows the width. For a 380 wide button its centre is at -130 and its
        // right edge at -102; the price box, 250 wide around 30, begins at -95 and so clears it.
        coin.rectTransform.Place(new(0.5f, 0.5f), new(-size.X / 2 + 60, 0), new(56, 56));
        var price = Label(group.transform, "PriceText", "0", new(30, 0), new(size.X - 130, size.Y - 16), 48, Color.white, localized: false);
        mb._outline = price.gameObject.AddComponent<Outline>();
        mb._outline.effectDistance = new Vector2(3, -3);
        // Looked up rather than added: this method adds only the Outline, so keep this line after
        // it.
        mb._shadow = price.gameObject.GetComponent<Shadow>();
        mb._txtMoney = price;
        mb._rootMoney = group.gameObject;
        var max = Label(b.transform, "MaxText", "max_level", Vector2.Zero, size - new Vector2(20, 16), 40, Color.white);
        // Only the text component is switched off and its object stays active, while the coin and
        // price are handed over together as one object in _rootMoney.
        max.enabled = false;
        mb._txtMax = max;
        return mb;
    }

    /// <summary>
    /// Draws a disc with a soft edge into a new texture on each call. The pixels are white and only
    /// their alpha varies, so the visible colour comes from the Image that shows the sprite.
    /// </summary>
    static Sprite Circle(int size, Color color)
    {
        var tex = new Texture2D(size, size) { name = "circle", wrapMode = TextureWrapMode.Clamp };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre, hence the 0.5, to the middle of the texture.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Fades over the last pixel to avoid a jagged rim. With size 32, r is 16: a
                // distance of 15.3 gives alpha 0.7, while 15 or less is opaque and 16 or more is
                // clear.
                float a = Math.Clamp(r - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        // SetPixel changes only the texture's pixel data; Apply makes those changes visible when
        // drawing.
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>A small picture: a coloured disc with a darker mark (0 cross, 1 hole, 2 handle, 3 mound; any other none).</summary>
    internal static Sprite Icon(Color color, int mark, int size = 96)
    {
        var tex = new Texture2D(size, size) { name = "icon", wrapMode = TextureWrapMode.Clamp };
        float r = size / 2f;
        // The mark's colour is the disc's own at 35% per channel, so it suits whatever colour is
        // passed.
        var dark = new Color(color.r * 0.35f, color.g * 0.35f, color.b * 0.35f, 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(r - d, 0f, 1f);
                // The limits 8, 9, 4 and 30 are pixels, while those using r scale with size, so
                // another size changes a mark's proportions. At size 96 the cross has bars 16
                // pixels wide. The mound widens as dy falls: its half-width is about 8.8 at dy -10
                // and 21.4 at dy -24.
                bool onMark = mark switch
                {
                    0 => MathF.Abs(dx) < 8 || MathF.Abs(dy) < 8,                   // cross: outside
                    1 => d < r * 0.45f,                                              // hole
                    2 => MathF.Abs(dx + dy) < 9 && d < r * 0.7f,                     // tool handle
                    3 => dy < -4 && MathF.Abs(dx) < (dy + r * 0.7f) * -0.9f + 30,    // mound
                    _ => false,                                                     // plain disc
                };
                var c = onMark ? dark : color;
                // The alpha comes from the disc even on a mark, so marks that run past the rim,
                // such as the cross, are cut off by it.
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, a));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }

    // ---------------------------------------------------------------- spending

    static GameObject BuildShop()
    {
        var (go, ui, panel) = Popup<ShopPopup>(new(1300, 760));
        Title(panel, "shop_title");
        ui.hideButton = CloseButton(panel);
        var view = UiFactory.Rect("Scroll", panel.transform);
        // The two offer cards fit this 1180×520 view: each is 520 wide and centred 290 from the
        // middle, so they span -550 to 550 with a gap of 60.
        view.Place(new(0.5f, 0.5f), new(0, -40), new(1180, 520));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiFactory.Rect("Content", view.transform);
        // The content has the size of the view, not of the cards, so further offers would also
        // need a larger content rect before they could be scrolled to.
        content.Stretch();
        scroll.content = content;
        ui.scrollRect = scroll;
        ui.scrollRectContent = content;
        Offer(content.transform, "shop_offer_money", eResourceType.Money, new(-290, 0), Gold);
        Offer(content.transform, "shop_offer_paper", eResourceType.Paper, new(290, 0), new Color(0.85f, 0.85f, 0.95f, 1));
        return go;
    }

    /// <summary>
    /// Builds one card: name, icon, amount and a button for watching an ad. ShopWatchAds on the
    /// card gets the resource type, the button and the amount text, so the two cards differ only in
    /// key, type, place and colour.
    /// </summary>
    static void Offer(Transform parent, string key, eResourceType type, Vector2 pos, Color iconColor)
    {
        var card = UiFactory.Image("Offer_" + type, parent, Grey);
        card.sprite = GameUiTemplates.RoundedSprite(48, 20);
        card.type = Image.Type.Sliced;
        card.rectTransform.Place(new(0.5f, 0.5f), pos, new(520, 480));
        Label(card.transform, "Name", key, new(0, 170), new(480, 80), 40, Color.white);
        var icon = UiFactory.Image("Icon", card.transform, iconColor);
        icon.sprite = Icon(iconColor, 9);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new(0.5f, 0.5f), new(-70, 40), new(130, 130));
        var amount = Label(card.transform, "Amount", "0", new(90, 40), new(200, 110), 64, Color.white, localized: false);
        var btn = Btn(card.transform, "WatchButton", "watch_ad_get", new(0, -150), new(420, 110), Blue);
        var offer = card.gameObject.AddComponent<ShopWatchAds>();
        offer.resourceType = type;
        offer.buttonWatchAds = btn;
        offer.moneyText = amount;
    }

    static GameObject BuildBuyEnergy()
    {
        var (go, ui, panel) = Popup<BuyEnergyPopup>(new(1100, 640));
        Title(panel, "buy_energy_title");
        ui.hideButton = CloseButton(panel);
        var bolt = UiFactory.Image("Icon", panel.transform, new Color(0.3f, 0.85f, 1f, 1));
        bolt.sprite = Icon(new Color(0.3f, 0.85f, 1f, 1), 9);
        bolt.raycastTarget = false;
        bolt.rectTransform.Place(new(0.5f, 0.5f), new(0, 110), new(130, 130));
        Body(panel, "buy_energy_description", new(0, -20), new(960, 100));
        // The paid and the free choice sit side by side, 380 wide and centred at -230 and 230,
        // with 80 between them. The paid one is a MoneyButton, the other a plain Button.
        ui.buyButton = PriceButton(panel, new(-230, -190), new(380, 120), Green);
        ui.buyAdsButton = Btn(panel, "AdsButton", "refill_free", new(230, -190), new(380, 120), Blue);
        return go;
    }

    static GameObject BuildEnlargement()
    {
        var (go, ui, panel) = Popup<EnlargementPopup>(new(1100, 680));
        Title(panel, "enlarge_cell_title");
        // This popup receives its close button in closeButton, where the shop and energy popups
        // use hideButton.
        ui.closeButton = CloseButton(panel);
        // The level, respect and price texts are not bound to a key, so no LocalizedLabel competes
        // with what EnlargementPopup writes through these references.
        ui.currentlevelText = Label(panel, "LevelText", "current_cell_level", new(0, 120), new(960, 80), 44, Color.white, localized: false);
        ui.respectText = Label(panel, "RespectText", "prisoner_respect_lower_price", new(0, 30), new(960, 80), 36, new Color(0.75f, 1f, 0.75f, 1), localized: false);
        ui.priceText = Label(panel, "PriceText", "", new(0, -60), new(600, 80), 52, Gold, localized: false);
        ui.buyButton = Btn(panel, "BuyButton", "buy", new(0, -210), new(400, 120), Green);
        return go;
    }

    /// <summary>
    /// Shared layout for popups derived from OutOfBoosterPopup. T decides the component and the
    /// object name, and key is the prefix for the title and description texts.
    /// </summary>
    static GameObject BuildOutOf<T>(string key, Color iconColor) where T : OutOfBoosterPopup, new()
    {
        var (go, ui, panel) = Popup<T>(new(1100, 640));
        Title(panel, key + "_title");
        ui.hideButton = CloseButton(panel);
        var icon = UiFactory.Image("Icon", panel.transform, iconColor);
        icon.sprite = Icon(iconColor, 9);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new(0.5f, 0.5f), new(0, 110), new(130, 130));
        Body(panel, key + "_description", new(0, -20), new(960, 100));
        ui.buyButton = PriceButton(panel, new(-230, -190), new(380, 120), Green);
        ui.adsButton = Btn(panel, "AdsButton", "get_one_free", new(230, -190), new(380, 120), Blue);
        return go;
    }

    // ---------------------------------------------------------------- day, arrest, reward

    static GameObject BuildSleep()
    {
        // Built without Popup<T>, since this popup covers the whole screen and needs neither panel
        // nor dim backdrop. Children are added from back to front, as later siblings draw over
        // earlier ones, so the two wipes come last to cover everything else.
        var go = new GameObject(nameof(SleepPopup), typeof(RectTransform));
        go.rectTransform().Stretch();
        var ui = go.AddComponent<SleepPopup>();
        ui.uiType = eUIType.Popup;
        var black = UiFactory.Image("Black", go.transform, new Color(0.02f, 0.02f, 0.05f, 1));
        black.rectTransform.Stretch();
        black.gameObject.SetActive(false);
        ui.BlackObj = black.gameObject;
        var cat = UiFactory.Rect("SleepPicture", go.transform);
        cat.Stretch();
        // Gives the moon and caption one shared alpha, so that the picture can be faded as a
        // whole.
        cat.gameObject.AddComponent<CanvasGroup>();
        var moon = UiFactory.Image("Moon", cat.transform, new Color(0.95f, 0.92f, 0.7f, 1));
        moon.sprite = Circle(128, Color.white);
        moon.raycastTarget = false;
        moon.rectTransform.Place(new(0.5f, 0.5f), new(0, 60), new(260, 260));
        // A smaller disc in the background's colour, shifted up and to the right over the moon,
        // leaves a crescent visible.
        var shade = UiFactory.Image("Shade", moon.transform, new Color(0.02f, 0.02f, 0.05f, 1));
        shade.sprite = Circle(128, Color.white);
        shade.raycastTarget = false;
        shade.rectTransform.Place(new(0.5f, 0.5f), new(70, 40), new(230, 230));
        Label(cat.transform, "Caption", "sleeping", new(0, -160), new(900, 90), 48, Color.white);
        ui.CatObj = cat.gameObject;
        var zzz = Label(go.transform, "Zzz", "Z z z", new(200, 180), new(300, 120), 72, new Color(0.7f, 0.8f, 1f, 1), localized: false);
        ui.ZzzObj = zzz.gameObject;
        // Takes 0.25 seconds less than fillDuration, so the screen is fully dark before that time
        // is up. If fillDuration were 0.25 or less, ScreenWipe would show it full at once.
        ui.TransitionOut = Wipe(go.transform, "TransitionOut", true, ui.fillDuration - 0.25f);
        ui.TransitionIn = Wipe(go.transform, "TransitionIn", false, ui.fillDuration);
        return go;
    }

    /// <summary>
    /// Makes a stretched dark image driven by ScreenWipe. It is returned inactive, and activating
    /// it starts the animation.
    /// </summary>
    static GameObject Wipe(Transform parent, string name, bool cover, float duration)
    {
        var img = UiFactory.Image(name, parent, new Color(0.02f, 0.02f, 0.05f, 1));
        img.rectTransform.Stretch();
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Vertical;
        // In Unity's vertical fill 1 is the top and 0 the bottom. The dark therefore grows down
        // from the top when covering and shrinks towards the bottom when clearing, so the edge
        // moves downwards in both.
        img.fillOrigin = cover ? 1 : 0;
        var w = img.gameObject.AddComponent<ScreenWipe>();
        w.image = img; w.cover = cover; w.duration = duration;
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    static GameObject BuildLetters()
    {
        var (go, ui, panel) = Popup<LettersPopup>(new(1100, 720));
        // Recolours the panel made by Popup<T> to a light paper tone; the dark title and letter
        // colours below are chosen to be readable on it.
        panel.GetComponent<Image>()!.color = new Color(0.93f, 0.88f, 0.76f, 1);
        Label(panel, "Title", "letter_title", new(0, 280), new(900, 80), 50, new Color(0.35f, 0.22f, 0.1f, 1));
        ui.textShow = Label(panel, "LetterText", "", new(0, 20), new(940, 400), 38, new Color(0.2f, 0.14f, 0.08f, 1), localized: false);
        ui.textShow.alignment = TextAnchor.MiddleLeft;
        // the text helper's binding, which the first letter would otherwise add as the day opens it
        UIExtension.EnsureTextMutilAndResize(ui.textShow, null);
        ui.tapToContinueButton = Btn(panel, "ContinueButton", "tap_to_continue", new(0, -290), new(480, 100), Green, 34);
        // Appends the keys in day order; the popup holds keys here, not finished text.
        ui.texts.AddRange(LetterKeys);
        return go;
    }

    static GameObject BuildRevive()
    {
        var (go, ui, panel) = Popup<RevivePopup>(new(1200, 760));
        panel.GetComponent<Image>()!.color = new Color(0.2f, 0.08f, 0.08f, 0.97f);
        Title(panel, "caught_title");
        ui.m_CaughtImage = UiFactory.Image("CaughtImage", panel.transform, Color.white);
        ui.m_CaughtImage.raycastTarget = false;
        ui.m_CaughtImage.rectTransform.Place(new(0.5f, 0.5f), new(0, 150), new(160, 160));
        var reasons = new[] { new Color(0.4f, 0.6f, 1f, 1), new Color(0.55f, 0.4f, 0.25f, 1), new Color(0.8f, 0.8f, 0.85f, 1), new Color(0.7f, 0.55f, 0.3f, 1) };
        // The index picks both the colour and the mark: 0 cross, 1 hole, 2 handle, 3 mound. Slots
        // are assigned, not created, so the popup's array must already hold four. Reordering the
        // colours or marks changes which picture belongs to a reason index.
        for (int i = 0; i < 4; i++) ui.m_CaughtReasonSprite[i] = Icon(reasons[i], i);
        // Gives the image a sprite from the start, so it is not a blank square before a reason is
        // chosen.
        ui.m_CaughtImage.sprite = ui.m_CaughtReasonSprite[0];
        ui.m_CaughtReason = Label(panel, "Reason", "", new(0, 10), new(1060, 100), 40, Color.white, localized: false);
        Label(panel, "Offer", "revive_offer", new(0, -80), new(1060, 70), 32, new Color(1, 1, 1, 0.8f));
        // Three choices, each 320 wide and 360 apart, leave gaps of 40 and span -520 to 520 on the
        // 1200 wide panel.
        ui.yesButton = Btn(panel, "YesButton", "revive_free", new(-360, -240), new(320, 120), Blue);
        ui.moneyButton = PriceButton(panel, new(0, -240), new(320, 120), Green);
        ui.noButton = Btn(panel, "NoButton", "give_up", new(360, -240), new(320, 120), Grey);
        return go;
    }

    static GameObject BuildReward()
    {
        var (go, ui, panel) = Popup<RewardPopup>(new(1200, 720));
        ui.titleText = Label(panel, "Title", "", new(0, 290), new(1000, 90), 54, Gold, localized: false);
        ui.descriptionText = Label(panel, "Description", "", new(0, 190), new(1040, 90), 36, Color.white, localized: false);
        var colors = new[] { Gold, new Color(0.85f, 0.85f, 0.95f, 1), new Color(0.3f, 0.85f, 1f, 1) };
        // Three cards side by side at x -340, 0 and 340, each 300 wide. The colours array needs
        // one entry per card, and the order of adding fixes each card's index in rewardItemUI.
        for (int i = 0; i < 3; i++)
        {
            var row = UiFactory.Image("Row" + i, panel.transform, Grey);
            row.sprite = GameUiTemplates.RoundedSprite(48, 18);
            row.type = Image.Type.Sliced;
            row.rectTransform.Place(new(0.5f, 0.5f), new(-340 + i * 340, 0), new(300, 220));
            var icon = UiFactory.Image("Icon", row.transform, colors[i]);
            icon.sprite = Icon(colors[i], 9);
            icon.raycastTarget = false;
            icon.rectTransform.Place(new(0.5f, 0.5f), new(0, 30), new(110, 110));
            var amount = Label(row.transform, "Amount", "", new(0, -70), new(260, 70), 44, Color.white, localized: false);
            var item = row.gameObject.AddComponent<RewardItemUI>();
            item.icon = icon; item.amountText = amount;
            ui.rewardItemUI.Add(item);
        }
        ui.claimButton = Btn(panel, "ClaimButton", "claim", new(0, -260), new(400, 120), Green);
        return go;
    }

    static GameObject BuildStatistics()
    {
        var (go, ui, panel) = Popup<StatisticsPopup>(new(1000, 760));
        Title(panel, "statistics_title");
        var content = UiFactory.Rect("Content", panel.transform);
        content.Place(new(0.5f, 0.5f), new(0, 10), new(860, 480));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        ui.content = content.transform;
        // The row is a template of its own, nested in this popup's builder; the popup keeps only a
        // reference to its StatisticsItemUI. At 70 high with 8 between, six rows take 460 of the
        // content's 480, and seven would take 538.
        var template = Templates.Create(() =>
        {
            var row = new GameObject("StatisticRow", typeof(RectTransform));
            row.rectTransform().sizeDelta = new Vector2(860, 70);
            var icon = UiFactory.Image("Icon", row.transform, Color.white);
            icon.rectTransform.Place(new(0, 0.5f), new(40, 0), new(56, 56));
            var text = UiFactory.Text("Text", row.transform, "", 36, Color.white);
            text.alignment = TextAnchor.MiddleLeft;
            text.rectTransform.Stretch();
            // Starts the text 90 from the row's left edge, leaving room for the icon anchored
            // there.
            text.rectTransform.offsetMin = new Vector2(90, 0);
            var s = row.AddComponent<StatisticsItemUI>();
            s.icon = icon; s.text = text;
            return row;
        });
        ui.itemTemplate = template.GetComponent<StatisticsItemUI>();
        ui._okeButton = Btn(panel, "OkButton", "got_it", new(0, -300), new(320, 100), Green);
        return go;
    }

    // ---------------------------------------------------------------- settings, welcome, fade

    static GameObject BuildSettings()
    {
        var (go, ui, panel) = Popup<SettingPopup>(new(1200, 860));
        Title(panel, "settings");
        ui.hideButton = CloseButton(panel);
        Label(panel, "SpeedCaption", "camera_speed", new(-330, 270), new(420, 70), 38, Color.white).alignment = TextAnchor.MiddleLeft;
        var sliderBg = UiFactory.Image("SpeedSlider", panel.transform, Grey);
        sliderBg.rectTransform.Place(new(0.5f, 0.5f), new(230, 270), new(560, 30));
        var fill = UiFactory.Image("Fill", sliderBg.transform, Blue);
        // Lets touches pass through the coloured part to the bar image behind it, which carries
        // the Slider.
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var handleArea = UiFactory.Rect("HandleArea", sliderBg.transform);
        handleArea.Stretch();
        var handle = UiFactory.Image("Handle", handleArea.transform, Color.white);
        handle.sprite = Circle(64, Color.white);
        // Only the size is set here, because the Slider moves the handle through its anchors as
        // the value changes.
        handle.rectTransform.sizeDelta = new Vector2(64, 64);
        var slider = sliderBg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        ui._rotateSpeedSlider = slider;
        // Rows go down by 110 in order of the enum's values, and the language row takes the next
        // place. With three values they sit at 160, 50 and -60, and the language row at -170. Its
        // lower edge is then -215, against -265 for the top of the buttons below, so check this
        // spacing when adding a value.
        float y = 160;
        foreach (eSettingElement e in Enum.GetValues<eSettingElement>())
        {
            SettingRow(panel, e, y);
            y -= 110;
        }
        LanguageRow(panel, y);
        ui._rateUsButton = Btn(panel, "RateUsButton", "rate_us", new(-230, -320), new(380, 110), Grey);
        ui._resumeButton = Btn(panel, "ResumeButton", "resume", new(230, -320), new(380, 110), Green);
        // Shows three parts of the assembly version, such as "v1.2.3", or "v1.0.0" when the
        // assembly has none.
        var version = Label(panel, "Version", "v" + (typeof(PopupTemplates).Assembly.GetName().Version?.ToString(3) ?? "1.0.0"), new(480, -400), new(220, 40), 24, new Color(1, 1, 1, 0.6f), localized: false);
        version.gameObject.AddComponent<TextVersion>().textVersion = version;
        return go;
    }

    /// <summary>
    /// Builds one caption with an on/off switch. SettingElement on the row ties the enum value to
    /// the caption and to the ToggleSwitch, which sits on the button itself.
    /// </summary>
    static void SettingRow(RectTransform panel, eSettingElement e, float y)
    {
        var row = UiFactory.Rect("Setting_" + e, panel.transform);
        row.Place(new(0.5f, 0.5f), new(0, y), new(1000, 90));
        var caption = Label(row.transform, "Caption", SettingElement.CaptionKey(e), new(-230, 0), new(480, 80), 38, Color.white, localized: false);
        caption.alignment = TextAnchor.MiddleLeft;
        var btn = UiFactory.Button("Switch", row.transform, Grey);
        var bimg = btn.GetComponent<Image>()!;
        bimg.sprite = GameUiTemplates.RoundedSprite(48, 22);
        bimg.type = Image.Type.Sliced;
        btn.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(330, 0), new(170, 80));
        // The two markers are bare rects without a graphic, marking the knob's positions at 44 and
        // -44. The knob is 66 wide, so at either place it stays 8 inside the 170 wide switch.
        var on = UiFactory.Rect("OnMarker", btn.transform); on.Place(new(0.5f, 0.5f), new(44, 0), new(1, 1));
        var off = UiFactory.Rect("OffMarker", btn.transform); off.Place(new(0.5f, 0.5f), new(-44, 0), new(1, 1));
        var knob = UiFactory.Image("Knob", btn.transform, Color.white);
        knob.sprite = Circle(64, Color.white);
        // The knob lies over the button, so it must let taps through to it.
        knob.raycastTarget = false;
        knob.rectTransform.Place(new(0.5f, 0.5f), new(44, 0), new(66, 66));
        var sw = btn.gameObject.AddComponent<ToggleSwitch>();
        sw.btnInteract = btn; sw.knob = knob.rectTransform; sw.knobImg = knob; sw.background = bimg; sw.toggleOn = on; sw.toggleOff = off;
        var el = row.gameObject.AddComponent<SettingElement>();
        el.settingElement = e; el.toggle = sw; el.text = caption;
    }

    /// <summary>
    /// Builds the language chooser. The name box spans x 90 to 390, and the 80 wide arrow buttons
    /// at 40 and 440 leave 10 free on each side of it.
    /// </summary>
    static void LanguageRow(RectTransform panel, float y)
    {
        var row = UiFactory.Rect("Language", panel.transform);
        row.Place(new(0.5f, 0.5f), new(0, y), new(1000, 90));
        Label(row.transform, "Caption", "language", new(-330, 0), new(320, 80), 38, Color.white).alignment = TextAnchor.MiddleLeft;
        // Arrows are pictures: a text "<" would be mirrored inside right-to-left text.
        var left = Btn(row.transform, "Left", "", new(40, 0), new(80, 80), Grey);
        Arrow(left.transform, true);
        var right = Btn(row.transform, "Right", "", new(440, 0), new(80, 80), Grey);
        Arrow(right.transform, false);
        // Not bound to a key, as LanguageStepper holds this text along with the two buttons.
        var label = Label(row.transform, "LanguageName", "English", new(240, 0), new(300, 80), 36, Color.white, localized: false);
        var stepper = row.gameObject.AddComponent<LanguageStepper>();
        stepper.btnLeft = left; stepper.btnRight = right; stepper.label = label;
    }

    /// <summary>
    /// Draws a white triangle on a clear 48×48 texture and centres it on the button. One formula
    /// serves both directions, because x is mirrored for the left one.
    /// </summary>
    static void Arrow(Transform parent, bool pointsLeft)
    {
        const int size = 48;
        var tex = new Texture2D(size, size) { name = "arrow", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = pointsLeft ? size - 1 - x : x;             // distance from the flat side
                float half = (size - u) * 0.5f;                      // the triangle narrows to its tip
                // Keeps a border of 8 around the shape. At u 8 half is 20, so rows within 16 of
                // the middle are filled, 32 in all; at u 39 half is 4.5 and two rows remain as the
                // tip.
                bool inside = u >= 8 && u <= size - 8 && MathF.Abs(y + 0.5f - size / 2f) <= half - 4;
                tex.SetPixel(x, y, new Color(1, 1, 1, inside ? 1 : 0));
            }
        tex.Apply();
        var img = UiFactory.Image("Arrow", parent, Color.white);
        img.raycastTarget = false;
        img.sprite = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
        img.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(44, 44));
    }

    static GameObject BuildWelcome()
    {
        var (go, ui, panel) = Popup<WelcomePopup>(new(1200, 720));
        // Sits on the root, whose dim image fills the screen, so a tap outside the panel reaches
        // this button as well as the one made below.
        ui.bgHideButton = go.AddComponent<Button>();
        Title(panel, "welcome_title");
        Body(panel, "welcome_description", new(0, 30), new(1060, 360), 38);
        ui.tapToContinueButton = Btn(panel, "ContinueButton", "tap_to_continue", new(0, -270), new(480, 110), Green, 34);
        return go;
    }

    /// <summary>
    /// A full-screen image with a text above it and no panel. The type AlwaysOnTop sets it apart
    /// from the other popups here, which use Popup.
    /// </summary>
    static GameObject BuildFade()
    {
        var go = new GameObject(nameof(FadePopup), typeof(RectTransform));
        go.rectTransform().Stretch();
        var ui = go.AddComponent<FadePopup>();
        ui.uiType = eUIType.AlwaysOnTop;
        // Starts with alpha 0, so the popup is invisible until its fade raises it.
        ui._fadeImage = UiFactory.Image("FadeImage", go.transform, new Color(0, 0, 0, 0));
        ui._fadeImage.rectTransform.Stretch();
        ui._textShow = Label(go.transform, "Text", "", Vector2.Zero, new(1400, 200), 56, Color.white, localized: false);
        // Inactive at first, so a plain fade shows no text.
        ui._textShow.gameObject.SetActive(false);
        return go;
    }
}

/// <summary>The stand-alone loading screen's scene: a bar that fills over ten seconds, then the game scene.</summary>
public static class LoadingScreen
{
    /// <summary>
    /// Lays out the title, bar, texts and version, then hands the changing ones to LoadingPopup on
    /// the canvas. Nothing here moves the bar; that component gets the references to do it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("LoadingCanvas", 1f, 0);
        var back = UiFactory.Image("Background", canvas.transform, new Color(0.07f, 0.08f, 0.1f, 1));
        back.rectTransform.Stretch();
        var title = UiFactory.Text("Title", canvas.transform, "TUNNEL RUN", 110, new Color(1f, 0.8f, 0.2f, 1));
        title.alignment = TextAnchor.MiddleCenter;
        Center(title.rectTransform, new(0, 170), new(1400, 160));
        var frame = UiFactory.Image("BarFrame", canvas.transform, new Color(0.2f, 0.22f, 0.26f, 1));
        Center(frame.rectTransform, new(0, -120), new(1200, 56));
        var bar = UiFactory.Image("Bar", frame.transform, new Color(0.25f, 0.75f, 0.35f, 1));
        // A filled image shows progress through fillAmount, so the rect keeps its size. The insets
        // of 6 leave the frame visible around it: 1188×44 inside 1200×56.
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.rectTransform.Stretch();
        bar.rectTransform.offsetMin = new Vector2(6, 6);
        bar.rectTransform.offsetMax = new Vector2(-6, -6);
        var dots = UiFactory.Text("LoadingText", canvas.transform, "", 44, Color.white);
        dots.alignment = TextAnchor.MiddleLeft;
        // This box spans x -600 to 400 and the percent box 400 to 600, so together they match the
        // 1200 wide bar frame below them without overlapping.
        Center(dots.rectTransform, new(-100, -40), new(1000, 70));
        var fill = UiFactory.Text("Percent", canvas.transform, "", 44, Color.white);
        fill.alignment = TextAnchor.MiddleRight;
        Center(fill.rectTransform, new(500, -40), new(200, 70));
        var version = UiFactory.Text("Version", canvas.transform, "v" + (typeof(LoadingScreen).Assembly.GetName().Version?.ToString(3) ?? "1.0.0"), 28, new Color(1, 1, 1, 0.6f));
        version.alignment = TextAnchor.LowerRight;
        version.rectTransform.Stretch();
        // The text is aligned to the lower right of the full screen, so only two insets matter: 30
        // from the right here and 24 from the bottom in the next line.
        version.rectTransform.offsetMax = new Vector2(-30, 0);
        version.rectTransform.offsetMin = new Vector2(0, 24);
        var loading = canvas.gameObject.AddComponent<LoadingPopup>();
        loading._textVersion = version; loading.progressBar = bar; loading.loadingText = dots; loading.textFill = fill;
    }

    /// <summary>
    /// Places a rect by its centre, measured from the parent's centre. The anchors must coincide
    /// for this, as sizeDelta equals the real size only then; with stretched anchors it would be
    /// added to the parent's size.
    /// </summary>
    static void Center(RectTransform rt, Vector2 pos, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }
}
