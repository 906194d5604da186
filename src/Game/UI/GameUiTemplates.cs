/*
 * Builds the game canvas and the HUD as object trees and connects their components. InstallHud is
 * the whole path: Register hands BuildHud to Resources as a builder, CreateGameCanvas runs when
 * there is no CanvasManager yet, and the manager then shows GameplayScreen unless one is already
 * enabled. BuildHud adds the screen component first, places widgets from corner anchors and stores
 * them in the screen's fields; BuildWidgets continues that work and relies on the energy slot made
 * before it. Behaviour lives mostly in the attached components, which get their references right
 * after being added. The coin, paper and hand sprites are shared static state.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The game canvas and the HUD built in code (there is no editor): layout at the 1920×1080
/// reference size. The content scene calls <see cref="Register"/> once and <see cref="CreateGameCanvas"/>
/// when the game scene starts.
/// </summary>
public static class GameUiTemplates
{
    /// <summary>
    /// The key that ties the registered builder to the screen; a lookup of the HUD template has to
    /// use this same string.
    /// </summary>
    public const string HudPath = "UI/GameplayScreen";

    /// <summary>
    /// Panel backs the read-only plates and counters, Accent marks the dig button, and Soft is the
    /// neutral button colour. The alphas below 1 let the scene show through.
    /// </summary>
    static readonly Color Panel = new(0.08f, 0.09f, 0.11f, 0.72f);
    static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 0.92f);
    static readonly Color Soft = new(0.22f, 0.25f, 0.3f, 0.85f);

    /// <summary>
    /// Cached so that the money counter and the six flying coins share one texture instead of
    /// drawing seven.
    /// </summary>
    static Sprite? s_coin;
    static Sprite CoinSprite()
    {
        // A static field can outlive the engine object it points to. The null test covers the
        // first use, and the bool test covers a sprite that is still referenced but no longer
        // valid, so the picture is then drawn again.
        if (s_coin is null || !s_coin)
        {
            var tex = TextureGen.Coin(64);
            s_coin = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new System.Numerics.Vector2(0.5f, 0.5f));
        }
        return s_coin;
    }

    static Sprite? s_paper;
    /// <summary>A roll of paper seen end on: white, its cardboard core in the middle.</summary>
    static Sprite PaperSprite()
    {
        // Same lazy cache as the coin, but the picture is drawn pixel by pixel below.
        if (s_paper is null || !s_paper)
        {
            const int n = 64;
            var tex = new Texture2D(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Maps the pixel centre to -1..1 around the middle of the texture, so the
                    // radii below do not depend on n. For x = 0 this gives (0.5 - 32) / 32 =
                    // -0.98, and a corner pixel ends up at r of about 1.39, outside the disc.
                    float dx = (x + 0.5f - n / 2f) / (n / 2f), dy = (y + 0.5f - n / 2f) / (n / 2f);
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    // The rings are tested from the outside in: clear beyond 0.95 (30.4 pixels), a
                    // grey rim down to 0.88 (28.2 pixels), then the brown core inside 0.32 (10.2
                    // pixels), and white for what is left. The clear test has to come before the
                    // rim test, or the corners would turn grey.
                    tex.SetPixel(x, y, r > 0.95f ? new Color(0, 0, 0, 0) : r > 0.88f ? new Color(0.8f, 0.8f, 0.78f, 1f)
                        : r < 0.32f ? new Color(0.62f, 0.5f, 0.38f, 1f) : new Color(0.98f, 0.98f, 0.96f, 1f));
                }
            // SetPixel changes the pixel data; Apply commits it, so it has to follow the loops.
            tex.Apply();
            s_paper = Sprite.Create(tex, new Rect(0, 0, n, n), new System.Numerics.Vector2(0.5f, 0.5f));
        }
        return s_paper;
    }

    static Sprite? s_hand;
    /// <summary>
    /// The rectangle is taken from the texture's own width and height, because the argument 90
    /// alone does not tell the shape of the picture.
    /// </summary>
    static Sprite HandSprite()
    {
        if (s_hand is null || !s_hand)
        {
            var tex = TextureGen.PointingHand(90);
            s_hand = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new System.Numerics.Vector2(0.5f, 0.5f));
        }
        return s_hand;
    }

    public static void Register()
    {
        // Passes the method itself, not its result: no HUD is built here, only the way to build
        // one is recorded. This has to happen before the screen is first shown from its template.
        Resources.RegisterTemplate(HudPath, BuildHud);
        PopupTemplates.Register();
    }

    /// <summary>The game canvas with its manager, one layer parent per <see cref="eUIType"/> and the toast.</summary>
    public static CanvasManager CreateGameCanvas()
    {
        // The manager sits on the canvas object itself, so the layers and the toast made below are
        // its children.
        var canvas = UiFactory.Canvas("GameCanvas", 1f, 10);
        var manager = canvas.gameObject.AddComponent<CanvasManager>();
        // Walks the enum rather than a fixed list, so a new eUIType value gets its layer and its
        // DictMenu entry without a change here. The layers become siblings in the order of the
        // enum's values, which also decides which layer is drawn over which.
        foreach (eUIType t in Enum.GetValues<eUIType>())
        {
            var layer = UiFactory.Rect("Layer_" + t, canvas.transform);
            layer.Stretch();
            manager.DictMenu[t] = layer.transform;
        }
        // Made after the layers, so the toast is the last sibling and is drawn over the screens
        // inside them.
        manager.floatNotify = BuildToast(canvas.transform);
        manager.ApplyCanvasScaling();
        // Texts are looked up from the first frame even when the device services have not loaded a table yet.
        if (MutilLanguage.Instance.dicStringCurr is null) MutilLanguage.Instance.initRes();
        return manager;
    }

    /// <summary>The game canvas with the HUD shown: what the game scene needs of the screens.</summary>
    public static GameplayScreen? InstallHud()
    {
        // Registration comes before Show so that the builder is known by the time the screen is
        // asked for. It runs on each call, even when the HUD turns out to be up already.
        Register();
        // An existing manager is reused with its layers and toast; a second canvas would give two
        // sets of each.
        var manager = CanvasManager.Instance ?? CreateGameCanvas();
        // Called again (a preview over a scene that already has the HUD): keep the one on screen.
        if (manager.FindEnabling<GameplayScreen>() is GameplayScreen shown) return shown;
        // The result may be null, as the return type says, so callers have to check it before they
        // touch the HUD.
        return manager.Show<GameplayScreen>();
    }

    /// <summary>
    /// Puts the toast together while it is active and switches it off at the end. The FloatNotify
    /// fields are filled after AddComponent returns, so anything the component does while being
    /// added still sees them unset.
    /// </summary>
    static FloatNotify BuildToast(Transform parent)
    {
        var root = UiFactory.Rect("FloatNotify", parent);
        // Both anchors on one point make sizeDelta the real size, here 1200 by 80, instead of a
        // difference to the parent's size.
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 0.5f);
        root.sizeDelta = new Vector2(1200, 80);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // The toast can lie over buttons, so the whole group lets taps through to what is below
        // it.
        group.blocksRaycasts = false;
        var bg = UiFactory.Image("Background", root.transform, new Color(0, 0, 0, 0.6f));
        bg.raycastTarget = false;
        // Pins the background to the middle of the toast but gives it no size here; unlike the
        // text, it is not stretched to the 1200 by 80 box.
        bg.rectTransform.anchorMin = bg.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        var text = UiFactory.Text("Text", root.transform, "", 40, Color.white);
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        Outlined(text);
        var notify = root.gameObject.AddComponent<FloatNotify>();
        notify.canvasGroup = group; notify.notifyContext = text; notify.background = bg;
        // Hidden until a message is shown. The reference in manager.floatNotify stays usable,
        // since an inactive object still exists.
        root.gameObject.SetActive(false);
        return notify;
    }

    /// <summary>A dark outline keeps floating text readable over bright walls.</summary>
    static void Outlined(Text text)
    {
        // The outline goes on the text's own object, because it is an effect on that object's
        // graphic. The offset of 2 right and 2 down is in canvas units.
        var o = text.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0, 0, 0, 0.85f);
        o.effectDistance = new Vector2(2, -2);
    }

    // ---------------------------------------------------------------- the HUD

    static Text Label(Transform parent, string key, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The key is passed twice on purpose: once to make the label and once to bind it, so that
        // the text is tied to its key and not just to one translation.
        var t = UiFactory.Label("Label", parent, key, size, color, align);
        t.rectTransform.Stretch();
        return LocalizedLabel.Bind(t, key);
    }

    /// <summary>
    /// The common shape of the HUD buttons: a coloured button, a press effect, a localized label
    /// and an optional key hint. The hint is only drawn, nothing here binds the key, so a changed
    /// shortcut has to be changed in both places. Click handlers are left to the caller or to a
    /// component added later.
    /// </summary>
    static Button HudButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string labelKey, int fontSize, string keyHint)
    {
        var b = UiFactory.Button(name, parent, color);
        b.GetComponent<RectTransform>()!.Place(anchor, pos, size);
        b.gameObject.AddComponent<ButtonScaler>();
        var label = Label(b.transform, labelKey, fontSize, Color.white).FitToBox(14);
        // With a hint, the label's box starts 22 units up to leave a strip for the key; without
        // one, 6 are enough. On a 170 by 150 button with a hint the label gets 154 by 150 - 22 - 6
        // = 122.
        label.rectTransform.offsetMin = new Vector2(8, keyHint.Length > 0 ? 22 : 6);
        label.rectTransform.offsetMax = new Vector2(-8, -6);
        if (keyHint.Length > 0)
        {
            var hint = UiFactory.Text("Key", b.transform, keyHint, 18, new Color(1, 1, 1, 0.7f));
            hint.alignment = TextAnchor.LowerCenter;
            hint.raycastTarget = false;
            hint.rectTransform.Stretch();
            // Lifts the hint 4 units off the lower edge, so its 18-unit text fits in the strip
            // kept free under the label.
            hint.rectTransform.offsetMin = new Vector2(0, 4);
        }
        return b;
    }

    /// <summary>
    /// The builder behind HudPath. Creation order matters twice: later children are drawn over
    /// earlier ones, and some steps read fields that earlier steps set, such as clockSlot and
    /// energySlot. A widget that GameplayScreen has to reach must be stored in a field of hud here.
    /// </summary>
    static GameObject BuildHud()
    {
        var root = new GameObject("GameplayScreen", typeof(RectTransform));
        var rt = root.rectTransform();
        rt.Stretch();
        var hud = root.AddComponent<GameplayScreen>();
        hud.uiType = eUIType.Menu;
        var t = root.transform;
        // Anchors are fractions of the parent with y pointing up, so (0, 0) is the bottom left.
        // Offsets from a right anchor are therefore negative in x, and offsets from a top anchor
        // negative in y, to stay on screen.
        Vector2 BR = new(1, 0), BL = new(0, 0), TL = new(0, 1), TR = new(1, 1), TC = new(0.5f, 1), C = new(0.5f, 0.5f), BC = new(0.5f, 0);

        // Bottom right, under the right thumb: dig (largest), jump, auto-dig, climb out.
        hud._digButton = HudButton("DigButton", t, BR, new(-190, 190), new(230, 230), Accent, "dig", 40, "");
        hud.jumpButton = HudButton("JumpButton", t, BR, new(-430, 130), new(170, 150), Soft, "jump", 32, "Space");
        hud._autoDigButton = HudButton("AutoDigButton", t, BR, new(-190, 420), new(190, 130), Soft, "auto_dig", 28, "F");
        hud.outHoleButton = HudButton("ClimbOutButton", t, BR, new(-430, 320), new(170, 130), Soft, "climb_out", 28, "C");

        // The context interaction buttons, above the bottom centre.
        var interact = HudButton("InteractButton", t, BR, new(-430, 500), new(170, 150), new Color(0.2f, 0.55f, 0.95f, 0.92f), "interact", 30, "E");
        // The button does not know what is being interacted with; it only raises the event, and
        // whoever listens decides. The four buttons below get no listener here and are reached
        // through the dictionary.
        interact.onClick.AddListener(() => EventBus.Emit(EventName.OnInteractAction));
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Interact] = interact;
        var accept = HudButton("AcceptButton", t, BC, new(-330, 170), new(200, 110), new Color(0.2f, 0.65f, 0.3f, 0.92f), "accept", 30, "Y");
        var exchange = HudButton("ExchangeButton", t, BC, new(-110, 170), new(200, 110), Soft, "exchange", 30, "T");
        var cancel = HudButton("CancelButton", t, BC, new(110, 170), new(200, 110), new Color(0.7f, 0.2f, 0.2f, 0.92f), "cancel", 30, "N");
        var dismiss = HudButton("DismissButton", t, BC, new(330, 170), new(200, 110), Soft, "dismiss", 30, "N");
        // Keyed by interaction type so the screen can pick a button for the current situation. A
        // type without an entry here has no button, and a lookup by indexer would throw for it.
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Accept] = accept;
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Exchange] = exchange;
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Cancel] = cancel;
        hud.dictPlayerInteractionButtons[PlayerInteractionType.DissMiss] = dismiss;

        // Top left: settings, then the energy widget's place.
        hud._settingsButton = HudButton("SettingsButton", t, TL, new(90, -80), new(130, 110), Soft, "settings", 24, "Esc");
        hud.energySlot = UiFactory.Rect("EnergySlot", t).Place(TL, new(400, -80), new(440, 90));

        // Top centre: the clock's place, the depth label, the warning marker.
        hud.clockSlot = UiFactory.Rect("ClockSlot", t).Place(TC, new(0, -64), new(460, 104));
        // The clock fills clockSlot, so the slot has to be created and placed first.
        hud.clock = BuildClock(hud.clockSlot);
        var depth = UiFactory.Image("DepthGroup", t, Panel);
        depth.raycastTarget = false;
        depth.rectTransform.Place(TC, new(0, -165), new(220, 70));
        // The whole plate is handed over, not just the text, so that hiding it takes the number
        // along.
        hud._depthObj = depth.gameObject;
        hud._textDepth = UiFactory.Text("DepthText", depth.transform, "0 m", 38, Color.white);
        hud._textDepth.alignment = TextAnchor.MiddleCenter;
        hud._textDepth.raycastTarget = false;
        hud._textDepth.rectTransform.Stretch();
        var warning = UiFactory.Image("Warning", t, new Color(0.9f, 0.12f, 0.1f, 0.95f));
        warning.raycastTarget = false;
        warning.rectTransform.Place(TC, new(-300, -150), new(80, 80));
        var bang = UiFactory.Text("Mark", warning.transform, "!", 52, Color.white);
        bang.alignment = TextAnchor.MiddleCenter; bang.raycastTarget = false; bang.rectTransform.Stretch();
        // Overflow on both axes lets the large mark draw outside its box instead of being cut.
        bang.horizontalOverflow = HorizontalWrapMode.Overflow; bang.verticalOverflow = VerticalWrapMode.Overflow;
        hud.warningObj = warning.gameObject;
        // Starts hidden; the reference was stored before, because a later search might skip
        // inactive objects.
        warning.gameObject.SetActive(false);

        // Top right: money counter (opens the shop), the rewarded paper button under it.
        var money = UiFactory.Button("MoneyButton", t, Panel);
        money.GetComponent<RectTransform>()!.Place(TR, new(-190, -75), new(320, 100));
        var coin = UiFactory.Image("Coin", money.transform, Color.white);
        coin.sprite = CoinSprite();
        coin.raycastTarget = false;
        coin.rectTransform.Place(new(0, 0.5f), new(50, 0), new(60, 60));
        hud._textMoney = UiFactory.Text("MoneyText", money.transform, "0", 48, Color.white);
        hud._textMoney.alignment = TextAnchor.MiddleRight;
        hud._textMoney.raycastTarget = false;
        hud._textMoney.rectTransform.Stretch();
        // Left inset of 90 keeps the number clear of the coin. In the 320-wide button this leaves
        // 320 - 90 - 24 = 206 units for the right-aligned amount.
        hud._textMoney.rectTransform.offsetMin = new Vector2(90, 0);
        hud._textMoney.rectTransform.offsetMax = new Vector2(-24, 0);
        // posStartFlyVF is the coin picture rather than the button, so the effect has the icon as
        // its reference point. The amount itself goes to the screen through _textMoney and is not
        // given to this component.
        var redirect = money.gameObject.AddComponent<ButtonRedirect>();
        redirect.type = eResourceType.Money; redirect.btnAction = money; redirect.posStartFlyVF = coin.transform;
        hud.MoneyRedirect = redirect;
        var indicatorAt = UiFactory.Rect("IndicatorPosition", t).Place(TR, new(-190, -150), new(300, 60));
        hud.m_IndicatorPosition = indicatorAt.transform;
        hud.m_MoneyIndicator = BuildIndicatorTemplate();
        var flight = UiFactory.Rect("MoneyFX", t).Place(C, Vector2.Zero, new(10, 10));
        var fx = flight.gameObject.AddComponent<MoneyFX>();
        // The flying coins are aimed at the same coin picture in the counter, so moving the
        // counter moves their goal as well.
        fx.endPos.Add(coin.transform);
        // Six hidden coins are made in advance under the effect's object, all with the cached
        // sprite, so none has to be created when money is gained.
        for (int i = 0; i < 6; i++)
        {
            var c = UiFactory.Image("Coin" + i, flight.transform, Color.white);
            c.sprite = CoinSprite();
            c.raycastTarget = false;
            c.rectTransform.sizeDelta = new Vector2(44, 44);
            c.gameObject.SetActive(false);
        }
        redirect.MoneyFX = fx;

        // Left of the money: the paper the guard pays and the prisoners' goods cost (opens the shop too;
        // only money plays the gain effect).
        var paperCount = UiFactory.Button("PaperButton", t, Panel);
        paperCount.GetComponent<RectTransform>()!.Place(TR, new(-530, -75), new(300, 100));
        var roll = UiFactory.Image("PaperRoll", paperCount.transform, Color.white);
        roll.sprite = PaperSprite();
        roll.raycastTarget = false;
        roll.rectTransform.Place(new(0, 0.5f), new(50, 0), new(60, 60));
        var paperText = UiFactory.Text("PaperText", paperCount.transform, "0", 48, Color.white);
        paperText.alignment = TextAnchor.MiddleRight;
        paperText.raycastTarget = false;
        paperText.rectTransform.Stretch();
        paperText.rectTransform.offsetMin = new Vector2(90, 0);
        paperText.rectTransform.offsetMax = new Vector2(-24, 0);
        // Unlike the money button, this one gets its text as textValue and no MoneyFX. Code that
        // updates the amounts has to treat the two counters differently.
        var paperRedirect = paperCount.gameObject.AddComponent<ButtonRedirect>();
        paperRedirect.type = eResourceType.Paper; paperRedirect.btnAction = paperCount; paperRedirect.textValue = paperText;
        paperRedirect.posStartFlyVF = roll.transform;

        var paperBtn = HudButton("PaperAdButton", t, TR, new(-190, -215), new(320, 100), new Color(0.35f, 0.3f, 0.6f, 0.92f), "watch_ad_paper", 24, "");
        // Widens the right inset from 8 to 100 to make room for the value, leaving the label 320 -
        // 8 - 100 = 212 units. Looking for a plain Text works because the empty key hint means the
        // label is the only text made so far; keep this before the value is added.
        paperBtn.GetComponentInChildren<Text>()!.rectTransform.offsetMax = new Vector2(-100, -6);
        var paperValue = UiFactory.Text("Value", paperBtn.transform, "+75", 36, new Color(1, 0.95f, 0.6f, 1));
        paperValue.alignment = TextAnchor.MiddleRight; paperValue.raycastTarget = false;
        paperValue.rectTransform.Stretch(); paperValue.rectTransform.offsetMax = new Vector2(-16, 0);
        var watch = paperBtn.gameObject.AddComponent<ButtonWatchAdsReward>();
        watch.buttonWatchAds = paperBtn; watch.textValueReward = paperValue;
        hud.buttonWatchAddBonusPaper = watch;

        // Centre: crosshair with the hint text under it.
        var cross = UiFactory.Image("Crosshair", t, new Color(1, 1, 1, 0.85f));
        cross.raycastTarget = false;
        cross.rectTransform.Place(C, Vector2.Zero, new(8, 8));
        hud._textInteraction = UiFactory.Text("HintText", t, "", 34, Color.white);
        hud._textInteraction.alignment = TextAnchor.UpperCenter;
        hud._textInteraction.raycastTarget = false;
        // The hint has no panel behind it, so it depends on the outline to be readable.
        Outlined(hud._textInteraction);
        hud._textInteraction.rectTransform.Place(C, new(0, -70), new(1000, 100));

        // Bottom left, under the left thumb: the movement stick (WASD on the keyboard).
        var stickArea = UiFactory.Image("Joystick", t, new Color(1, 1, 1, 0.12f));
        // The area keeps taking touches while the knob does not, so a drag that begins on the knob
        // still goes to the object that holds the Joystick.
        stickArea.rectTransform.Place(BL, new(240, 240), new(300, 300));
        var knob = UiFactory.Image("Knob", stickArea.transform, new Color(1, 1, 1, 0.45f));
        knob.raycastTarget = false;
        knob.rectTransform.Place(C, Vector2.Zero, new(120, 120));
        var stick = stickArea.gameObject.AddComponent<Joystick>();
        stick.knob = knob.rectTransform; stick.background = stickArea.rectTransform;
        hud.joystick = stick;

        // Tutorial hand over the dig button.
        var hand = UiFactory.Image("TutorialHand", t, new Color(1, 1, 1, 1f));
        hand.sprite = HandSprite();
        // The hand covers part of the dig button, so it must let the taps through to it.
        hand.raycastTarget = false;
        // fingertip on the dig button, below its label
        hand.rectTransform.Place(BR, new(-185, 110), new(70, 90));
        hud.handTutorialObj = hand.gameObject;
        hand.gameObject.SetActive(false);

        // 6 : 5, the medium rectangle of the audio ads, in the gap between the stick and the mission tab:
        // the ad's banner takes the taps over it, so it must cover neither.
        var audioRect = UiFactory.Rect("AudioAdArea", t).Place(BL, new(228, 490), new(216, 180));
        hud.m_AudioRect = audioRect;
        // Called only after energySlot is set, since BuildWidgets reads it without a null check.
        // The movement tutorial is built afterwards and so lies over these widgets.
        BuildWidgets(hud, t);
        hud._ingameMovementTutorial = MovementTutorialTemplate.Build(t).gameObject;
        // What AddTo returns becomes the template's object, so further children or components
        // belong before this line.
        return CanvasPropertyOverrider.AddTo(root);
    }

    // ---------------------------------------------------------------- HUD widgets

    static Text Plain(Transform parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // A text that fills its parent and ignores taps, which keeps a label from blocking the
        // button under it. Callers then trim the box with offsetMin and offsetMax.
        var x = UiFactory.Text(name, parent, text, size, color);
        x.alignment = align;
        x.raycastTarget = false;
        x.rectTransform.Stretch();
        return x;
    }

    /// <summary>
    /// A small rounded badge that starts hidden, with its mark as a child so that both appear
    /// together. The component it is handed to has to switch it on.
    /// </summary>
    static Image Marker(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string mark)
    {
        var img = UiFactory.Image(name, parent, color);
        img.raycastTarget = false;
        img.sprite = RoundedSprite(32, 14);
        img.type = Image.Type.Sliced;
        img.rectTransform.Place(anchor, pos, size);
        // The mark is sized to 70 percent of the badge height, cut to a whole number: 36 gives 25.
        // An empty mark adds no text, which the bag-full notice uses to put its own localized
        // label there.
        if (mark.Length > 0) Plain(img.transform, "Mark", mark, (int)(size.Y * 0.7f), Color.white);
        img.gameObject.SetActive(false);
        return img;
    }

    /// <summary>
    /// Adds the widgets that have components of their own. Each block follows the same order: build
    /// the parts, add the component, fill its fields, store it in hud. A part left out of the
    /// assignments would be on screen but out of its component's reach.
    /// </summary>
    static void BuildWidgets(GameplayScreen hud, Transform t)
    {
        Vector2 TL = new(0, 1), TC = new(0.5f, 1), BR = new(1, 0), C = new(0.5f, 0.5f), BC = new(0.5f, 0), L = new(0, 0.5f);

        // Energy: bar with the value, the low marker and a refill button while low.
        var slot = hud.energySlot!;
        var bar = UiFactory.Image("EnergyBar", slot.transform, Panel);
        bar.raycastTarget = false;
        bar.sprite = RoundedSprite(32, 12); bar.type = Image.Type.Sliced;
        bar.rectTransform.Stretch();
        // Keeps 100 units at the right of the 440-wide slot for the 90-wide refill button, so the
        // bar is 340 wide.
        bar.rectTransform.offsetMax = new Vector2(-100, 0);
        var fill = UiFactory.Image("Fill", bar.transform, new Color(0.25f, 0.8f, 1f, 0.9f));
        fill.raycastTarget = false;
        // Filled makes the visible share depend on the fill amount, so the bar shrinks sideways
        // without its rectangle changing.
        fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Horizontal;
        fill.rectTransform.Stretch();
        fill.rectTransform.offsetMin = new Vector2(8, 8); fill.rectTransform.offsetMax = new Vector2(-8, -8);
        var energyText = Plain(bar.transform, "EnergyText", "0/0", 40, Color.white);
        Outlined(energyText);
        var low = Marker(slot.transform, "LowEnergy", new(0, 0.5f), new(35, 0), new(50, 70), new Color(0.9f, 0.15f, 0.1f, 0.95f), "!");
        var buy = UiFactory.Button("BuyEnergyButton", slot.transform, new Color(0.2f, 0.65f, 0.3f, 0.95f));
        buy.GetComponent<RectTransform>()!.Place(new(1, 0.5f), new(-45, 0), new(90, 90));
        Plain(buy.transform, "Plus", "+", 60, Color.white);
        // Hidden at first, like the low marker, until the energy component shows it. That
        // component sits on the slot, so switching the button off does not stop it.
        buy.gameObject.SetActive(false);
        var energy = slot.gameObject.AddComponent<UIEnergyInGame>();
        energy.textValue = energyText; energy.imageFill = fill; energy.imageLow = low; energy.buttonBuyEnergy = buy;
        hud.energyInGame = energy;

        // Bag: icon and count, red with a full marker and notice, the boss-job star.
        var bag = UiFactory.Image("BagCounter", t, Panel);
        bag.raycastTarget = false;
        bag.sprite = RoundedSprite(32, 12); bag.type = Image.Type.Sliced;
        bag.rectTransform.Place(TL, new(295, -175), new(230, 80));
        var bagIcon = UiFactory.Image("BagIcon", bag.transform, new Color(0.75f, 0.55f, 0.3f, 1));
        bagIcon.raycastTarget = false;
        bagIcon.rectTransform.Place(new(0, 0.5f), new(42, 0), new(52, 56));
        var bagText = Plain(bag.transform, "BagText", "0/5", 40, Color.white);
        bagText.rectTransform.offsetMin = new Vector2(70, 0);
        var bagLow = Marker(bag.transform, "BagFull", new(1, 1), new(-8, -8), new(36, 36), new Color(0.9f, 0.15f, 0.1f, 0.95f), "!");
        var notice = Marker(bag.transform, "BagFullNotice", new(0.5f, 0), new(0, -34), new(230, 46), new Color(0.6f, 0.1f, 0.1f, 0.9f), "");
        // The notice was made without a mark, so this label is its only text and it hides and
        // shows with the notice.
        var noticeText = Label(notice.transform, "bag_full", 26, Color.white);
        noticeText.raycastTarget = false;
        var star = Marker(bag.transform, "BossStar", new(0, 1), new(4, -4), new(40, 40), new Color(1f, 0.8f, 0.1f, 1), "*");
        var inv = bag.gameObject.AddComponent<UIInventoryInGame>();
        inv.textValue = bagText; inv.imageLow = bagLow; inv.iconBag = bagIcon; inv.notiFull = notice; inv.bossMissionComplete = star;
        hud.inventoryInGame = inv;

        // The day-phase notice with its buy-time half, under the depth label.
        var panel = UiFactory.Rect("NotificationPanel", t);
        panel.Place(new(0, 1), new(420, -278), new(780, 104));
        var body = UiFactory.Image("Root", panel.transform, Panel);
        body.raycastTarget = false;
        body.sprite = RoundedSprite(32, 12); body.type = Image.Type.Sliced;
        body.rectTransform.Stretch();
        var noti = UiFactory.Rect("Message", body.transform);
        noti.Stretch();
        var icon = UiFactory.Image("Icon", noti.transform, Color.white);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new(0, 0.5f), new(44, 0), new(56, 56));
        var title = Plain(noti.transform, "Title", "", 28, Color.white);
        // Splits the 104-unit height between two lines: the title takes 104 - 50 - 4 = 50 at the
        // top and the timer 104 - 4 - 52 = 48 below it. Change both offsets together or the lines
        // overlap.
        title.rectTransform.offsetMin = new Vector2(80, 50); title.rectTransform.offsetMax = new Vector2(-10, -4);
        title.resizeTextForBestFit = true; title.resizeTextMinSize = 16; title.resizeTextMaxSize = 28;
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        var timer = Plain(noti.transform, "Timer", "00:00", 36, new Color(1f, 0.88f, 0.55f, 1));
        timer.rectTransform.offsetMin = new Vector2(80, 4); timer.rectTransform.offsetMax = new Vector2(-10, -52);
        timer.verticalOverflow = VerticalWrapMode.Overflow;
        var buyTime = UiFactory.Button("BuyTime", body.transform, new Color(0.2f, 0.55f, 0.95f, 0.95f));
        var btRect = buyTime.GetComponent<RectTransform>()!;
        // The button fills the same body as the message, so the two halves coincide as built. The
        // panel component gets both rectangles below and can move them apart.
        btRect.Stretch();
        var seconds = Plain(buyTime.transform, "Bonus", "+30s", 38, Color.white);
        // The right inset keeps the bonus text off the coin and the price, which share the right
        // end.
        seconds.rectTransform.offsetMax = new Vector2(-120, 0);
        var coin = UiFactory.Image("Coin", buyTime.transform, new Color(1f, 0.8f, 0.15f, 1));
        coin.raycastTarget = false;
        coin.rectTransform.Place(new(1, 0.5f), new(-90, 0), new(40, 40));
        var price = Plain(buyTime.transform, "Price", "5", 38, Color.white, TextAnchor.MiddleRight);
        price.rectTransform.offsetMax = new Vector2(-16, 0);
        var notify = panel.gameObject.AddComponent<InGameNotificationPanel>();
        notify.root = body.transform; notify.iconImage = icon; notify.textTitle = title; notify.textTimer = timer;
        notify.rectNoti = noti; notify.rectButton = btRect; notify.timeSecond = seconds; notify.moneySup = price; notify.timeBonusButton = buyTime;
        // Gives each listed state its icon colour. A state that is missing here gets no entry in
        // notifyList, so a new day phase needs a line in this table to have an icon.
        var colors = new Dictionary<GameState, Color>
        {
            [GameState.Free] = new(0.4f, 0.8f, 0.4f, 1), [GameState.WardenCheck] = new(0.95f, 0.35f, 0.25f, 1),
            [GameState.WaitForLunch] = new(1f, 0.75f, 0.3f, 1), [GameState.Lunch] = new(1f, 0.85f, 0.4f, 1),
            [GameState.EndLunch] = new(0.9f, 0.6f, 0.3f, 1), [GameState.Shopping] = new(0.4f, 0.7f, 1f, 1),
            [GameState.EndDay] = new(0.5f, 0.5f, 0.9f, 1), [GameState.PrisonerArrested] = new(0.8f, 0.1f, 0.1f, 1),
            [GameState.EndShopping] = new(0.5f, 0.8f, 0.95f, 1), [GameState.WardenReturn] = new(0.95f, 0.5f, 0.2f, 1),
        };
        // One entry per state, with the icon drawn now, so changing phase later needs no new
        // picture.
        foreach (var (state, c) in colors) notify.notifyList.Add(new RootDataNotify(state, PopupTemplates.Icon(c, 9, 56)));
        hud.inGameNotificationPanel = notify;

        // Lamp and dynamite buttons above the auto-dig button, the drink button at the top, with their keys.
        hud.lampButton = Booster(t, "LampButton", eBoosterButtonType.Lamp, BR, new(-110, 610), "L", new Color(1f, 0.85f, 0.3f, 1));
        hud.dynamiteButton = Booster(t, "DynamiteButton", eBoosterButtonType.Dynamite, BR, new(-270, 610), "G", new Color(0.95f, 0.45f, 0.2f, 1));
        // Beside the paper-ad button at the top: above the boosters it met that button once the HUD rose for the banner.
        var drink = HudButton("DrinkButton", t, new Vector2(1, 1), new(-445, -215), new(150, 120), Soft, "drinks", 22, "B");
        var drinkText = Plain(drink.transform, "Count", "0/1", 30, new Color(1, 0.95f, 0.6f, 1), TextAnchor.UpperCenter);
        drinkText.rectTransform.offsetMax = new Vector2(0, -6);
        // The button now holds three texts: label, key hint and count. Searching for
        // LocalizedLabel finds the translated one without relying on their order. Its box becomes
        // 120 - 22 - 40 = 58 high, below the count.
        drink.GetComponentInChildren<LocalizedLabel>()!.GetComponent<Text>()!.rectTransform.offsetMax = new Vector2(-8, -40);
        var drinking = drink.gameObject.AddComponent<DrinkingButton>();
        drinking.button = drink; drinking.textValue = drinkText;
        hud.drinkButton = drinking;

        // The sleep prompt in the middle of the screen.
        var sleep = UiFactory.Rect("SleepOrToolPanel", t);
        sleep.Place(C, new(0, -220), new(420, 140));
        // The extra level lets the prompt be hidden through content while SleepOrToolPanel, on the
        // outer object, stays active.
        var content = UiFactory.Rect("Content", sleep.transform);
        content.Stretch();
        var sleepBtn = HudButton("SleepButton", content.transform, C, Vector2.Zero, new(400, 130), new Color(0.35f, 0.35f, 0.8f, 0.95f), "go_to_sleep", 40, "");
        var prompt = sleep.gameObject.AddComponent<SleepOrToolPanel>();
        prompt.btnSleep = sleepBtn; prompt.content = content.gameObject; prompt.sleepRect = sleepBtn.gameObject;
        hud.sleepOrToolPanel = prompt;

        // The mission tab on the left, sliding in from the edge.
        hud.missionTabList = BuildMissionTab(t, L);

        // The boss's speech bubble, resting above the bottom centre.
        var bubble = UiFactory.Image("BubbleChat", t, new Color(0.98f, 0.97f, 0.92f, 0.97f));
        bubble.sprite = RoundedSprite(48, 20); bubble.type = Image.Type.Sliced;
        // The resting place comes from BubbleChatUI itself, so the built position and the one the
        // component uses cannot drift apart.
        bubble.rectTransform.Place(BC, BubbleChatUI.RestPosition, new(1000, 150));
        var speech = Plain(bubble.transform, "Text", "", 36, new Color(0.12f, 0.1f, 0.08f, 1), TextAnchor.MiddleLeft);
        speech.rectTransform.offsetMin = new Vector2(30, 30); speech.rectTransform.offsetMax = new Vector2(-30, -10);
        speech.horizontalOverflow = HorizontalWrapMode.Wrap;
        var more = Plain(bubble.transform, "Next", "...", 30, new Color(0.4f, 0.35f, 0.3f, 1), TextAnchor.LowerRight);
        more.rectTransform.offsetMax = new Vector2(-20, 0);
        var tap = bubble.gameObject.AddComponent<Button>();
        // The bubble is its own button: its background takes the tap and the texts on it let taps
        // through, so a touch anywhere on it counts.
        tap.targetGraphic = bubble;
        var chat = bubble.gameObject.AddComponent<BubbleChatUI>();
        chat.BubbleChatText = speech; chat.TapToNextButton = tap;
        hud.bubbleChatUI = chat;
    }

    static BoosterButton Booster(Transform t, string name, eBoosterButtonType type, Vector2 anchor, Vector2 pos, string key, Color color)
    {
        // The type picks the label key here: Lamp gives "lamp" and any other value gives
        // "dynamite". A third booster type would need its own case, or it would carry the wrong
        // name.
        var b = HudButton(name, t, anchor, pos, new(150, 120), Soft, type == eBoosterButtonType.Lamp ? "lamp" : "dynamite", 22, key);
        var icon = UiFactory.Image("Icon", b.transform, color);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new(0, 1), new(34, -30), new(36, 36));
        var count = Plain(b.transform, "Count", "0", 32, new Color(1, 0.95f, 0.6f, 1), TextAnchor.UpperRight);
        count.rectTransform.offsetMax = new Vector2(-12, -6);
        // Found through LocalizedLabel, because the hint and the count are texts as well. The top
        // inset of 40 keeps the name below the count.
        b.GetComponentInChildren<LocalizedLabel>()!.GetComponent<Text>()!.rectTransform.offsetMax = new Vector2(-8, -40);
        var booster = b.gameObject.AddComponent<BoosterButton>();
        booster.boosterButtonType = type; booster.button = b; booster.textValue = count;
        return booster;
    }

    /// <summary>The mission tab with its two clips; each clip's last frame calls back into the tab.</summary>
    static MissionTabList BuildMissionTab(Transform t, Vector2 anchor)
    {
        // The holder stays in place and carries the Animation and the tab component; only its
        // child "Root" slides. The clips address that child by name, so renaming it would leave
        // them with nothing to move.
        var holder = UiFactory.Rect("MissionTabList", t);
        holder.Place(anchor, new(300, 135), new(540, 120));
        var root = UiFactory.Image("Root", holder.transform, Panel);
        root.raycastTarget = false;
        root.sprite = RoundedSprite(32, 12); root.type = Image.Type.Sliced;
        root.rectTransform.Stretch();
        var text = Plain(root.transform, "Text", "", 30, Color.white, TextAnchor.MiddleLeft);
        text.rectTransform.offsetMin = new Vector2(24, 8); text.rectTransform.offsetMax = new Vector2(-16, -8);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true; text.resizeTextMinSize = 16; text.resizeTextMaxSize = 30;
        var anim = holder.gameObject.AddComponent<Animation>();
        // Neither clip may start by itself; the tab decides when to show or hide.
        anim.playAutomatically = false;
        // Slides in from 600 units to the left. With the pivot in the middle, the 540-wide tab
        // centred at 300 is then centred at -300, its right edge at -30, just off the screen. A
        // wider tab needs a larger distance here and in the hide clip.
        anim.AddClip(TabClip(MissionTabList.AnimationShow, -600f, 0f, nameof(MissionTabList.OnEndAnimationShow)), MissionTabList.AnimationShow);
        anim.AddClip(TabClip(MissionTabList.AnimationHide, 0f, -600f, nameof(MissionTabList.OnEndAnimationHide)), MissionTabList.AnimationHide);
        // On the same object as the Animation, which is where animation events look for the method
        // they name. Both method names come from nameof, so a rename cannot break the link
        // silently.
        var tab = holder.gameObject.AddComponent<MissionTabList>();
        tab.root = root.transform; tab.textComponent = text; tab.animationComponent = anim;
        return tab;
    }

    /// <summary>
    /// Length in seconds, used for the last key as well as the event, so the end call comes exactly
    /// when the movement is finished.
    /// </summary>
    const float TabClipLength = 0.35f;

    static AnimationClip TabClip(string name, float fromX, float toX, string endCall)
    {
        // The Animation component plays legacy clips, hence the flag. Once stops the clip at its
        // end, so the slide does not repeat.
        var clip = new AnimationClip(name) { legacy = true, wrapMode = WrapMode.Once };
        // The key sets the whole local position, so y and z are held at 0 while the clip plays and
        // any other offset given to Root would be lost.
        clip.AddPositionKey("Root", 0f, new Vector3(fromX, 0, 0));
        clip.AddPositionKey("Root", TabClipLength, new Vector3(toX, 0, 0));
        clip.AddEvent(new AnimationEvent(TabClipLength, endCall));
        return clip;
    }

    /// <summary>
    /// The day clock: day and time on the left, the next event of the day on the right, on a dark
    /// rounded panel so both read over the lit cell and the dark tunnel alike.
    /// </summary>
    static TimeText BuildClock(RectTransform slot)
    {
        var panel = UiFactory.Image("ClockPanel", slot.transform, Panel);
        panel.raycastTarget = false;
        panel.sprite = RoundedSprite(32, 12);
        panel.type = Image.Type.Sliced;
        panel.rectTransform.Stretch();

        var time = UiFactory.Text("TimeText", panel.transform, "", 34, Color.white);
        time.alignment = TextAnchor.MiddleCenter;
        time.raycastTarget = false;
        time.horizontalOverflow = HorizontalWrapMode.Overflow;
        time.verticalOverflow = VerticalWrapMode.Overflow;
        var trt = time.rectTransform;
        // Anchored along the left edge over the full height, so the width is fixed and the height
        // follows the panel: 130 wide and 104 - 12 = 92 high. It spans x from 12 to 142.
        trt.anchorMin = new Vector2(0, 0); trt.anchorMax = new Vector2(0, 1);
        trt.pivot = new Vector2(0, 0.5f);
        trt.anchoredPosition = new Vector2(12, 0);
        trt.sizeDelta = new Vector2(130, -12);

        var rule = UiFactory.Image("Divider", panel.transform, new Color(1, 1, 1, 0.25f));
        rule.raycastTarget = false;
        var rrt = rule.rectTransform;
        rrt.anchorMin = new Vector2(0, 0); rrt.anchorMax = new Vector2(0, 1);
        rrt.pivot = new Vector2(0.5f, 0.5f);
        // Halfway between the end of the time at 142 and the start of the next event at 166,
        // leaving 12 units on each side. Move the three together.
        rrt.anchoredPosition = new Vector2(154, 0);
        rrt.sizeDelta = new Vector2(2, -28);

        var next = UiFactory.Text("NextEventText", panel.transform, "", 30, new Color(1f, 0.88f, 0.55f, 1));
        next.alignment = TextAnchor.MiddleCenter;
        next.raycastTarget = false;
        next.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Event names vary in length with the language, so the text wraps and shrinks from 30 to
        // no less than 16 within the 460 - 166 - 14 = 280 units it has.
        next.resizeTextForBestFit = true;
        next.resizeTextMinSize = 16;
        next.resizeTextMaxSize = 30;
        next.rectTransform.Stretch();
        next.rectTransform.offsetMin = new Vector2(166, 8);
        next.rectTransform.offsetMax = new Vector2(-14, -8);

        var clock = panel.gameObject.AddComponent<TimeText>();
        clock.m_TimeText = time;
        clock.m_NextEventText = next;
        return clock;
    }

    /// <summary>A white rounded square, nine-sliced so any panel size keeps the same corners.</summary>
    internal static Sprite RoundedSprite(int size, int radius)
    {
        // Clamp stops the edge pixels from blending with the opposite side. A new texture is drawn
        // on each call, unlike the cached sprites above, so keep calls to build time.
        var tex = new Texture2D(size, size) { name = "rounded", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded corner, with one pixel of soft edge.
                float cx = MathF.Max(MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)), 0);
                // Zero between the corner centres, otherwise the distance past the nearer one, so
                // straight edges depend on one axis and only corners on both.
                float cy = MathF.Max(MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)), 0);
                // Opacity is the distance left to the arc, cut to 0..1. For size 32 and radius 12,
                // pixel (0, 16) has cx 11.5 and cy 0, giving 1; pixel (0, 0) has 11.5 on both
                // axes, a distance of 16.3, giving 0.
                float a = Math.Clamp(radius - MathF.Sqrt(cx * cx + cy * cy) + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        // The borders equal the radius, so the corners keep their size and only the strip between
        // them stretches. Twice the radius has to stay below the size: 32 and 14 leave 4 pixels,
        // 48 and 20 leave 8.
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }

    /// <summary>
    /// Makes the pattern for the money-gain text, not a visible part of the HUD tree; the screen
    /// holds it in m_MoneyIndicator beside the position where it belongs.
    /// </summary>
    static InGameTextIndicator BuildIndicatorTemplate()
    {
        var template = Templates.Create(() =>
        {
            var go = new GameObject("MoneyIndicator", typeof(RectTransform));
            // The same 300 by 60 as the IndicatorPosition rectangle, so right-aligned text ends at
            // the same edge in both.
            go.rectTransform().sizeDelta = new Vector2(300, 60);
            var text = UiFactory.Text("Text", go.transform, "", 40, Color.white);
            text.alignment = TextAnchor.MiddleRight; text.raycastTarget = false;
            text.rectTransform.Stretch();
            text.gameObject.AddComponent<Shadow>();
            var ind = go.AddComponent<InGameTextIndicator>();
            ind.m_Text = text;
            return go;
        });
        // Cannot be null as long as the builder above adds the component to the object it returns,
        // not to a child.
        return template.GetComponent<InGameTextIndicator>()!;
    }
}
