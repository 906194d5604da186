/*
 * Builds the minigame popups, the yard's slot machine and the minigame sound player entirely in
 * code, with no prefab or scene file behind them. Register ties path constants to builder methods.
 * A popup builder makes a root object, puts the popup's UI component on it, fills that component's
 * public fields with the widgets it creates, and returns the root. Six of the seven get their root
 * and panel from Frame, while the flip-card board lays out its own full screen; the widget helpers
 * below keep the look and the centre-based placement the same. BuildSlotMachine and
 * BuildSoundPlayer are called directly and return the wired component instead of going through a
 * path.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The minigame popups built in code at the 1920×1080 reference size, registered by path, and the
/// slot machine of the yard.
/// </summary>
public static partial class MinigameTemplates
{
    /// <summary>
    /// In these seven paths the part after "Popup/" is also the name the builder gives its root
    /// object and the type name of the UI component on it. Keep the three in step when renaming.
    /// </summary>
    public const string ChooserPath = "Popup/PrisonerChooseMiniGamePopup";
    public const string RewardPath = "Popup/MinigameRewardPopup";
    public const string LosingPath = "Popup/LosingMinigamePopup";
    public const string BetPath = "Popup/BetPopup";
    public const string FlipCardPath = "Popup/FlipCardMiniGamePopup";
    public const string SlotPath = "Popup/SlotMachinePopup";
    public const string SlotResultPath = "Popup/NotifySlotMachinePopup";

    /// <summary>
    /// Black at 62% opacity, laid over the full screen by Frame so the game stays visible behind
    /// the popup.
    /// </summary>
    static readonly Color Dim = new(0, 0, 0, 0.62f);
    static readonly Color PanelColor = new(0.13f, 0.15f, 0.19f, 0.97f);
    static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 1f);
    static readonly Color Go = new(0.22f, 0.68f, 0.32f, 1f);
    /// <summary>
    /// The grey for the bet button's first sprite; Go colours its second.
    /// </summary>
    static readonly Color Off = new(0.42f, 0.44f, 0.48f, 1f);
    static readonly Color Soft = new(0.25f, 0.28f, 0.34f, 1f);

    /// <summary>
    /// Passes the builder methods themselves, not built objects, so no popup exists after this
    /// call. A new popup needs a path constant, a builder and a line here, and a path can be
    /// resolved only once this has run.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(ChooserPath, BuildChooser);
        Resources.RegisterTemplate(RewardPath, BuildReward);
        Resources.RegisterTemplate(LosingPath, BuildLosing);
        Resources.RegisterTemplate(BetPath, BuildBet);
        Resources.RegisterTemplate(FlipCardPath, BuildFlipCard);
        Resources.RegisterTemplate(SlotPath, BuildSlotPopup);
        Resources.RegisterTemplate(SlotResultPath, BuildSlotResult);
        RegisterYard();
    }

    /// <summary>Registers the popups; the world opens the chooser by its name through the popup table.</summary>
    public static void Install() => Register();

    // ---------------------------------------------------------------- widgets

    static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>
    /// Makes a shadowed text centred on pos, measured from the middle of the parent. With localized
    /// true the key is first shown as it is and then bound to LocalizedLabel; pass false for text
    /// that code writes, so that no translation is bound to it.
    /// </summary>
    static Text Label(Transform parent, string key, int size, Color color, Vector2 pos, Vector2 box, bool localized = true)
    {
        var t = UiFactory.Label("Label", parent, key, size, color).FitToBox(14);
        t.rectTransform.Place(C, pos, box);
        if (localized) LocalizedLabel.Bind(t, key);
        t.gameObject.AddComponent<Shadow>();
        return t;
    }

    /// <summary>
    /// A text for numbers and other content set at run time. It starts empty and has no
    /// localization binding, and it is renamed because Label calls its objects "Label".
    /// </summary>
    static Text Value(Transform parent, string name, int size, Color color, Vector2 pos, Vector2 box)
    {
        var t = Label(parent, "", size, color, pos, box, false);
        t.name = name;
        return t;
    }

    /// <summary>
    /// Raycasts are off so that a picture lying on a button, such as a chooser tile's icon, does
    /// not take the click meant for the button. The aspect is kept, so size is a bounding box and
    /// not the exact drawn size.
    /// </summary>
    static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 pos, Vector2 size)
    {
        var img = UiFactory.Image(name, parent, Color.white);
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform.Place(C, pos, size);
        return img;
    }

    /// <summary>
    /// An empty key gives a button with no caption, which the chooser tiles and the close button
    /// use to add their own content. Otherwise the caption box is the button less 24 by 12, so a
    /// 380×110 button leaves 356×98 for the text.
    /// </summary>
    static Button TextButton(Transform parent, string name, string key, Color color, Vector2 pos, Vector2 size, int fontSize = 40)
    {
        var b = UiFactory.Button(name, parent, color);
        b.image!.sprite = MinigameArt.Rounded;
        b.image.type = Image.Type.Sliced;
        b.GetComponent<RectTransform>()!.Place(C, pos, size);
        b.gameObject.AddComponent<ButtonScaler>();
        if (key.Length > 0) Label(b.transform, key, fontSize, Color.white, Vector2.Zero, size - new Vector2(24, 12));
        return b;
    }

    /// <summary>
    /// Centres an 84-unit button 10 units in from the panel's top right corner, so it overhangs
    /// both edges by 32. For the 1240×680 chooser the centre is at (610, 330) and the button
    /// reaches x = 652, against a panel edge at 620.
    /// </summary>
    static Button CloseButton(Transform panel, Vector2 panelSize)
    {
        var b = TextButton(panel, "CloseButton", "", new Color(0.75f, 0.22f, 0.2f, 1f), panelSize / 2f - new Vector2(10, 10), new Vector2(84, 84));
        // The X is the same in every language, so it is written as a plain value and not looked up
        // by key.
        Value(b.transform, "X", 46, Color.white, Vector2.Zero, new Vector2(80, 80)).text = "X";
        return b;
    }

    /// <summary>The popup's root (full screen, dimming and catching clicks behind it) and its centred panel.</summary>
    static (GameObject root, Transform panel) Frame<T>(string name, Vector2 panelSize, out T ui) where T : BaseUI, new()
    {
        // The object is created with a RectTransform from the start because the next line
        // stretches that transform over the parent.
        var root = new GameObject(name, typeof(RectTransform));
        root.rectTransform().Stretch();
        var dim = root.AddComponent<Image>();
        dim.color = Dim;
        // The component goes on before any widget exists, so its fields are still unfilled when
        // Frame returns. The caller must assign them before it hands the root on.
        ui = root.AddComponent<T>();
        ui.uiType = eUIType.Popup;
        var panel = UiFactory.Image("Panel", root.transform, PanelColor);
        panel.sprite = MinigameArt.Rounded;
        panel.type = Image.Type.Sliced;
        panel.rectTransform.Place(C, Vector2.Zero, panelSize);
        panel.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);
        return (root, panel.transform);
    }

    /// <summary>
    /// Returns the slider and, through handle, its knob, so that a caller can hang something on the
    /// knob that travels with it. The range is not set here; the popup that owns the slider has to
    /// supply its minimum and maximum.
    /// </summary>
    static Slider BuildSlider(Transform parent, Vector2 pos, Vector2 size, out RectTransform handle)
    {
        var bg = UiFactory.Image("Slider", parent, new Color(0.07f, 0.08f, 0.1f, 1f));
        bg.sprite = MinigameArt.Rounded; bg.type = Image.Type.Sliced;
        bg.rectTransform.Place(C, pos, size);
        // The fill lives in an area inset by 6 on all sides, which leaves a dark rim of the
        // background showing round it.
        var fillArea = UiFactory.Rect("FillArea", bg.transform);
        fillArea.Stretch();
        fillArea.offsetMin = new Vector2(6, 6); fillArea.offsetMax = new Vector2(-6, -6);
        var fill = UiFactory.Image("Fill", fillArea.transform, Accent);
        fill.sprite = MinigameArt.Rounded; fill.type = Image.Type.Sliced; fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var handleArea = UiFactory.Rect("HandleArea", bg.transform);
        handleArea.Stretch();
        var knob = UiFactory.Image("Handle", handleArea.transform, Color.white);
        knob.sprite = MinigameArt.Rounded; knob.type = Image.Type.Sliced; knob.raycastTarget = false;
        // The knob is a square 16 larger than the bar's height: a 44-high bar gets a 60×60 knob,
        // standing 8 proud above and below.
        knob.rectTransform.sizeDelta = new Vector2(size.Y + 16, size.Y + 16);
        // The Slider sits on the background image, the only one of the three that takes raycasts;
        // fill and knob have theirs off, so a press anywhere on the bar reaches this object. The
        // knob is still the target graphic, so it shows the pressed and hover states.
        var s = bg.gameObject.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = knob.rectTransform;
        s.targetGraphic = knob;
        // Only whole values can be picked, so a price read from the slider has no fraction.
        s.wholeNumbers = true;
        handle = knob.rectTransform;
        return s;
    }

    // ---------------------------------------------------------------- chooser

    static GameObject BuildChooser()
    {
        var size = new Vector2(1240, 680);
        var (root, panel) = Frame<PrisonerChooseMiniGamePopup>("PrisonerChooseMiniGamePopup", size, out var ui);
        Label(panel, "choose_minigame", 56, Accent, new Vector2(0, 250), new Vector2(1000, 90));
        // Builds one game tile and returns its button. The caption is added here and not through
        // TextButton, which would centre it over the icon: inside the 420-high tile the icon spans
        // y from -70 to 170 and the caption from -195 to -105.
        Button Game(string name, string key, Sprite icon, float x)
        {
            var b = TextButton(panel, name, "", Soft, new Vector2(x, -40), new Vector2(340, 420));
            Picture(b.transform, "Icon", icon, new Vector2(0, 50), new Vector2(240, 240));
            Label(b.transform, key, 38, Color.white, new Vector2(0, -150), new Vector2(310, 90));
            return b;
        }
        // Tiles 340 wide at a pitch of 380 leave gaps of 40 and span -550 to 550 inside a panel
        // reaching ±620. A fourth tile would need a wider panel or narrower tiles.
        ui.chooseCardButton = Game("CardGameButton", "minigame_card_game", MinigameArt.CardsIcon, -380);
        ui.chooseArmWrestlingButton = Game("ArmWrestlingButton", "minigame_arm_wrestling", MinigameArt.ArmIcon, 0);
        ui.chooseFlipCardButton = Game("FlipCardButton", "minigame_flip_card", MinigameArt.FlipIcon, 380);
        ui.closeBtn = CloseButton(panel, size);
        return root;
    }

    // ---------------------------------------------------------------- reward and loss

    static Sprite?[] RewardSprites() => new Sprite?[] { MinigameArt.PaperIcon, MinigameArt.MoneyIcon, MinigameArt.MaxEnergyIcon };

    static GameObject BuildReward()
    {
        var size = new Vector2(820, 640);
        var (root, panel) = Frame<MinigameRewardPopup>("MinigameRewardPopup", size, out var ui);
        Label(panel, "you_win", 64, Accent, new Vector2(0, 235), new Vector2(700, 100));
        // The order is paper, money, max energy, and the popup holds it as an array, so positions
        // matter. Index 1, money, is only the starting picture of both icons below.
        ui.rewardSprites = RewardSprites();
        ui.bigIcon = Picture(panel, "BigIcon", ui.rewardSprites[1], new Vector2(0, 55), new Vector2(220, 220));
        ui.amount = Value(panel, "Amount", 64, Color.white, new Vector2(-20, -110), new Vector2(260, 90));
        // Right alignment keeps the number against its icon whatever its length: the text box ends
        // at x = 110 and the icon begins at 120.
        ui.amount.alignment = TextAnchor.MiddleRight;
        ui.smallIcon = Picture(panel, "SmallIcon", ui.rewardSprites[1], new Vector2(160, -110), new Vector2(80, 80));
        ui.getRewardButton = TextButton(panel, "ClaimButton", "claim", Go, new Vector2(0, -232), new Vector2(380, 110), 44);
        return root;
    }

    static GameObject BuildLosing()
    {
        var size = new Vector2(820, 600);
        var (root, panel) = Frame<LosingMinigamePopup>("LosingMinigamePopup", size, out var ui);
        // The whole screen dismisses it.
        var bg = root.AddComponent<Button>();
        // Reuses the dimming image that Frame already put on the root, so the button needs no
        // graphic of its own.
        bg.targetGraphic = root.GetComponent<Image>();
        ui.backgroundButton = bg;
        Label(panel, "you_lose", 64, new Color(1f, 0.35f, 0.3f, 1), new Vector2(0, 210), new Vector2(700, 100));
        // The same first two entries as the reward sprites, but the third is EnergyIcon here and
        // MaxEnergyIcon there, so the two arrays cannot be shared.
        ui.sprites = new Sprite?[] { MinigameArt.PaperIcon, MinigameArt.MoneyIcon, MinigameArt.EnergyIcon };
        ui.image = Picture(panel, "Icon", ui.sprites[0], new Vector2(0, 30), new Vector2(200, 200));
        ui.number = Value(panel, "Number", 64, Color.white, new Vector2(0, -130), new Vector2(500, 90));
        Label(panel, "tap_to_continue", 32, new Color(1, 1, 1, 0.7f), new Vector2(0, -235), new Vector2(700, 60));
        return root;
    }

    // ---------------------------------------------------------------- bet popup

    static GameObject BuildBet()
    {
        var size = new Vector2(1100, 720);
        var (root, panel) = Frame<BetPopup>("BetPopup", size, out var ui);
        // Money is 0 and paper is 1 here, the reverse of the reward and losing arrays. The builder
        // starts with paper as the primary currency (index 1 in the changeImgs pictures) and money
        // for the fee (index 0 in betImage).
        ui.spriteIcons = new Sprite?[] { MinigameArt.MoneyIcon, MinigameArt.PaperIcon };
        // Index 0 is the grey look and index 1 the green one.
        ui.buttonSprites = new Sprite?[]
        {
            MinigameArt.RoundedIn("bet-off", Off),
            MinigameArt.RoundedIn("bet-on", Go),
        };
        ui.titleLabel = Value(panel, "Title", 58, Accent, new Vector2(0, 280), new Vector2(900, 90));

        // The payout line with the primary icon.
        ui.changeImgs.Add(Picture(panel, "PayoutIcon", ui.spriteIcons[1], new Vector2(-250, 180), new Vector2(80, 80)));
        ui.betPriceText = Value(panel, "PayoutText", 50, Color.white, new Vector2(60, 180), new Vector2(560, 80));
        ui.betPriceText.alignment = TextAnchor.MiddleLeft;

        // The price slider, its ends and the bubble over the handle.
        ui.priceSlider = BuildSlider(panel, new Vector2(0, 40), new Vector2(760, 44), out var handle);
        ui.changeImgs.Add(Picture(panel, "MinIcon", ui.spriteIcons[1], new Vector2(-470, 40), new Vector2(60, 60)));
        ui.minPriceText = Value(panel, "MinText", 36, Color.white, new Vector2(-470, -20), new Vector2(120, 50));
        ui.changeImgs.Add(Picture(panel, "MaxIcon", ui.spriteIcons[1], new Vector2(470, 40), new Vector2(60, 60)));
        ui.maxPriceText = Value(panel, "MaxText", 36, Color.white, new Vector2(470, -20), new Vector2(120, 50));
        // The bubble is a child of the knob, so it follows the value with no code to move it. At y
        // = 62 and 56 high its lower edge is at 34, just clear of the 60-high knob's top at 30.
        var bubble = UiFactory.Image("PriceBubble", handle.transform, Accent);
        bubble.sprite = MinigameArt.Rounded; bubble.type = Image.Type.Sliced; bubble.raycastTarget = false;
        bubble.rectTransform.Place(C, new Vector2(0, 62), new Vector2(96, 56));
        ui.holderCurSliderObj = bubble.gameObject;
        ui.holderCurSliderTxt = Value(bubble.transform, "PriceText", 34, Color.white, Vector2.Zero, new Vector2(90, 52));

        // No fee, or the fee in the other currency.
        var free = UiFactory.Rect("Option1", panel);
        free.Place(C, new Vector2(0, -90), new Vector2(700, 70));
        Label(free.transform, "no_extra_fee", 36, new Color(0.6f, 0.95f, 0.6f, 1), Vector2.Zero, new Vector2(700, 70));
        ui.option1 = free.gameObject;
        var fee = UiFactory.Rect("Option2", panel);
        fee.Place(C, new Vector2(0, -90), new Vector2(700, 70));
        Label(fee.transform, "extra_fee", 36, new Color(1, 1, 1, 0.85f), new Vector2(-150, 0), new Vector2(320, 70));
        ui.betImage = Picture(fee.transform, "FeeIcon", ui.spriteIcons[0], new Vector2(60, 0), new Vector2(64, 64));
        ui.textFee = Value(fee.transform, "FeeText", 44, Color.white, new Vector2(170, 0), new Vector2(160, 70));
        ui.textFee.alignment = TextAnchor.MiddleLeft;
        ui.option2 = fee.gameObject;

        // White leaves the sprite's own colour untouched. With Go here the green would also tint
        // the grey and green images in buttonSprites.
        ui.betButton = TextButton(panel, "BetButton", "start_game", Color.white, new Vector2(0, -230), new Vector2(420, 120), 46);
        ui.exitButton = CloseButton(panel, size);
        return root;
    }

    // ---------------------------------------------------------------- flip-card board

    static GameObject BuildFlipCard()
    {
        // Frame is not used because the board fills the screen: there is no centred panel, and an
        // almost opaque green takes the place of the dimming.
        var root = new GameObject("FlipCardMiniGamePopup", typeof(RectTransform));
        root.rectTransform().Stretch();
        var bg = root.AddComponent<Image>();
        bg.color = new Color(0.1f, 0.22f, 0.16f, 0.98f);
        var ui = root.AddComponent<FlipCardMiniGamePopup>();
        ui.uiType = eUIType.Popup;
        ui.cardSprites = MinigameArt.CardPictures();

        var board = UiFactory.Rect("Board", root.transform);
        // Six columns and three rows of 190×250 cards with gaps of 22 come to 1250×794. The 6, the
        // card size and the gap are repeated from the grid settings below and from ui.numCols, so
        // change them together or the cards will no longer fit the board.
        board.Place(C, new Vector2(0, -40), new Vector2(6 * 190 + 5 * 22, 3 * 250 + 2 * 22));
        var grid = board.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(190, 250);
        grid.spacing = new Vector2(22, 22);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = ui.numCols;
        ui.gridLayout = grid;

        var info = UiFactory.Image("GameInfo", root.transform, new Color(0, 0, 0, 0.55f));
        info.sprite = MinigameArt.Rounded; info.type = Image.Type.Sliced; info.raycastTarget = false;
        // Anchored to the middle of the top edge, unlike the other widgets, so the clock keeps its
        // distance from the top when the height changes.
        info.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(360, 100));
        ui.txtTime = Value(info.transform, "TimeText", 60, FlipCardMiniGamePopup.ClockGreen, Vector2.Zero, new Vector2(340, 96));
        ui.GameInfoObj = info.gameObject;
        // The clock starts hidden; GameInfoObj is the reference through which it is switched on.
        info.gameObject.SetActive(false);
        Label(root.transform, "minigame_flip_card", 48, Accent, new Vector2(-640, 470), new Vector2(560, 80));

        // The screen size is cut by 60 each way before it is passed as the panel size, which puts
        // the button's centre at (920, 500). The full size would put it at (950, 530), with much
        // of the button beyond the screen edge.
        var close = CloseButton(root.transform, new Vector2(1920, 1080) - new Vector2(60, 60));
        ui.CloseBtn = close;

        // The card template: the frame, the picture on it, the button; kept inactive.
        var card = UiFactory.Image("CardTemplate", root.transform, Color.white);
        card.sprite = MinigameArt.CardFrame;
        card.type = Image.Type.Sliced;
        card.rectTransform.sizeDelta = grid.cellSize;
        var icon = UiFactory.Image("Icon", card.transform, Color.white);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.rectTransform.Stretch();
        // An inset of 14 on all sides leaves 162×222 of the 190×250 card for the picture, so the
        // frame stays visible round it.
        icon.rectTransform.offsetMin = new Vector2(14, 14); icon.rectTransform.offsetMax = new Vector2(-14, -14);
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        var fc = card.gameObject.AddComponent<FlipCard>();
        fc.IconImg = icon;
        // The card's own image serves as frontImage and as the button's graphic. It starts with
        // CardFrame, the same sprite as CardOnpSprite.
        fc.frontImage = card;
        fc.button = button;
        fc.FaceDownSprite = MinigameArt.CardBack;
        fc.CardOnpSprite = MinigameArt.CardFrame;
        ui.cardTemplate = fc;
        card.gameObject.SetActive(false);
        return root;
    }

    // ---------------------------------------------------------------- slot machine popups

    static GameObject BuildSlotPopup()
    {
        var size = new Vector2(1000, 640);
        var (root, panel) = Frame<SlotMachinePopup>("SlotMachinePopup", size, out var ui);
        Label(panel, "slot_machine", 58, Accent, new Vector2(0, 240), new Vector2(800, 90));
        Picture(panel, "Seven", MinigameArt.SlotSymbolSprite(6), new Vector2(-120, 130), new Vector2(90, 90));
        Picture(panel, "Seven", MinigameArt.SlotSymbolSprite(6), new Vector2(0, 130), new Vector2(90, 90));
        Picture(panel, "Seven", MinigameArt.SlotSymbolSprite(6), new Vector2(120, 130), new Vector2(90, 90));
        // The knob is discarded because this popup shows the bet in its own text line and has no
        // bubble over the slider.
        ui.betSlider = BuildSlider(panel, new Vector2(0, 20), new Vector2(640, 44), out _);
        Picture(panel, "Coin", MinigameArt.MoneyIcon, new Vector2(-400, 20), new Vector2(56, 56));
        ui.minPriceText = Value(panel, "MinText", 36, Color.white, new Vector2(-400, -36), new Vector2(100, 50));
        ui.maxPriceText = Value(panel, "MaxText", 36, Color.white, new Vector2(400, -36), new Vector2(100, 50));
        Picture(panel, "Coin", MinigameArt.MoneyIcon, new Vector2(400, 20), new Vector2(56, 56));
        ui.totalBetText = Value(panel, "TotalBet", 42, Color.white, new Vector2(0, -90), new Vector2(800, 60));
        ui.potentialWinText = Value(panel, "PotentialWin", 42, new Color(1f, 0.85f, 0.3f, 1), new Vector2(0, -150), new Vector2(800, 60));
        ui.playButton = TextButton(panel, "PlayButton", "spin", Go, new Vector2(0, -250), new Vector2(400, 110), 48);
        ui.hideButton = CloseButton(panel, size);
        return root;
    }

    static GameObject BuildSlotResult()
    {
        var size = new Vector2(800, 560);
        var (root, panel) = Frame<NotifySlotMachinePopup>("NotifySlotMachinePopup", size, out var ui);
        // WinObj and LoseObj both stretch over the whole panel, so positions inside them still
        // count from the panel's centre, and one switch shows or hides a complete outcome. They
        // overlap, so only one should be visible at a time.
        var win = UiFactory.Rect("WinObj", panel);
        win.Stretch();
        Label(win.transform, "you_win", 66, Accent, new Vector2(0, 190), new Vector2(700, 100));
        Picture(win.transform, "Coin", MinigameArt.MoneyIcon, new Vector2(0, 40), new Vector2(170, 170));
        ui.moneyWinTxt = Value(win.transform, "MoneyWin", 70, new Color(1f, 0.85f, 0.3f, 1), new Vector2(0, -100), new Vector2(500, 100));
        ui.WinObj = win.gameObject;
        var lose = UiFactory.Rect("LoseObj", panel);
        lose.Stretch();
        Label(lose.transform, "you_lose", 66, new Color(1f, 0.35f, 0.3f, 1), new Vector2(0, 170), new Vector2(700, 100));
        // Three different symbols, the picture of a losing spin, in contrast to the three sevens
        // on the bet popup.
        Picture(lose.transform, "Lemon", MinigameArt.SlotSymbolSprite(1), new Vector2(-120, 10), new Vector2(110, 110));
        Picture(lose.transform, "Cherry", MinigameArt.SlotSymbolSprite(0), new Vector2(0, 10), new Vector2(110, 110));
        Picture(lose.transform, "Bell", MinigameArt.SlotSymbolSprite(2), new Vector2(120, 10), new Vector2(110, 110));
        Label(lose.transform, "slot_try_again", 40, new Color(1, 1, 1, 0.85f), new Vector2(0, -105), new Vector2(700, 70));
        ui.LoseObj = lose.gameObject;
        // Placed on the panel outside both groups, so the button stays usable whichever outcome is
        // shown.
        ui.okeBtn = TextButton(panel, "OkButton", "ok", Go, new Vector2(0, -205), new Vector2(320, 100), 44);
        return root;
    }

    // ---------------------------------------------------------------- the machine

    /// <summary>Builds the machine (front towards −z of <paramref name="parent"/>) with its sound zone.</summary>
    public static SlotMachine BuildSlotMachine(Transform parent, Vector3 position, float yaw)
    {
        var red = Build.Lit(new Color(0.7f, 0.1f, 0.12f));
        var gold = Build.Lit(new Color(0.95f, 0.75f, 0.2f));
        var dark = Build.Lit(new Color(0.08f, 0.08f, 0.1f));
        var chrome = Build.Lit(new Color(0.75f, 0.77f, 0.8f));

        var root = Build.Group("SlotMachine", parent, position);
        root.transform.localRotation = VectorEx.Euler(0f, yaw, 0f);
        root.layer = LayerObjects.LAYER_INTERACTABLE;
        // One box stands for the whole machine, from the floor to 1.7 high and 0.35 to front and
        // back. The sign, which starts at 1.79, and the front of the ledge, which reaches z =
        // -0.5, lie outside it.
        var body = root.AddComponent<BoxCollider>();
        body.center = new Vector3(0f, 0.85f, 0f);
        body.size = new Vector3(1.0f, 1.7f, 0.7f);

        Build.Box("Cabinet", root.transform, new Vector3(0f, 0.55f, 0f), new Vector3(1.0f, 1.1f, 0.7f), red, 0, false);
        // The head is a frame round the reel window, dark behind the reels.
        Build.Box("HeadTop", root.transform, new Vector3(0f, 1.675f, 0.05f), new Vector3(1.0f, 0.25f, 0.6f), red, 0, false);
        Build.Box("HeadBottom", root.transform, new Vector3(0f, 1.125f, 0.05f), new Vector3(1.0f, 0.05f, 0.6f), red, 0, false);
        Build.Box("HeadLeft", root.transform, new Vector3(-0.46f, 1.35f, 0.05f), new Vector3(0.08f, 0.4f, 0.6f), red, 0, false);
        Build.Box("HeadRight", root.transform, new Vector3(0.46f, 1.35f, 0.05f), new Vector3(0.08f, 0.4f, 0.6f), red, 0, false);
        Build.Box("HeadBack", root.transform, new Vector3(0f, 1.35f, 0.3f), new Vector3(0.84f, 0.4f, 0.1f), dark, 0, false);
        Build.Box("Sign", root.transform, new Vector3(0f, 1.9f, 0.05f), new Vector3(0.9f, 0.22f, 0.5f), gold, 0, false);
        Build.Box("Tray", root.transform, new Vector3(0f, 0.35f, -0.38f), new Vector3(0.6f, 0.08f, 0.12f), chrome, 0, false);
        Build.Box("Ledge", root.transform, new Vector3(0f, 1.05f, -0.4f), new Vector3(1.0f, 0.06f, 0.2f), gold, 0, false);

        // Its own light, so the cabinet reads in the dim yard.
        var glow = Build.Group("SignLight", root.transform, new Vector3(0f, 2.3f, -1.2f));
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point; light.color = new Color(1f, 0.9f, 0.7f); light.intensity = 1.6f; light.range = 5f;

        // Added before the reels because the loop reads symbolMap from this component to choose
        // the face textures. The map needs at least Stops entries; what is drawn on a reel and
        // what the machine looks up by stop then come from the same table.
        var m = root.AddComponent<SlotMachine>();
        // Three reels side by side behind the window, each turning about its own x axis.
        var reels = new Transform[3];
        for (int r = 0; r < 3; r++)
        {
            // Reel centres lie at x = -0.27, 0 and 0.27. With faces 0.24 wide they span ±0.39,
            // inside the ±0.42 window.
            var reel = Build.Group("Reel" + (r + 1), root.transform, new Vector3((r - 1) * 0.27f, 1.35f, 0.02f));
            for (int s = 0; s < SlotMachine.Stops; s++)
            {
                // Stop s faces the front when the reel stands at −30·s about x.
                var face = Build.Group("Stop" + s, reel.transform);
                face.transform.localRotation = VectorEx.Euler(SlotMachine.StopAngle * s, 0f, 0f);
                // The face is pushed 0.21 out from the axis, so turning its parent places it on
                // the drum. At 30° per stop that radius gives about 0.113 of flat height, just
                // enough for a face of 0.11. The front lies near z = -0.2, behind the frame's
                // -0.25, and the rear clears the dark back at 0.25.
                Build.Box("Face", face.transform, new Vector3(0f, 0f, -0.21f), new Vector3(0.24f, 0.11f, 0.01f),
                    Build.Lit(Color.white, MinigameArt.SlotSymbol(m.symbolMap[s])), 0, false);
            }
            reels[r] = reel.transform;
        }
        m.Reel1 = reels[0]; m.Reel2 = reels[1]; m.Reel3 = reels[2];

        // The handle on the right side, pivoting at its base about x.
        var handle = Build.Group("Handle", root.transform, new Vector3(0.56f, 1.0f, 0f));
        Build.Prim(PrimitiveType.Cylinder, "Arm", handle.transform, new Vector3(0f, 0.3f, 0f), new Vector3(0.05f, 0.3f, 0.05f), chrome, 0, false);
        Build.Prim(PrimitiveType.Sphere, "Knob", handle.transform, new Vector3(0f, 0.62f, 0f), new Vector3(0.14f, 0.14f, 0.14f), red, 0, false);
        m.SlotMachineHandle = handle.transform;

        // Two sources, so the music keeps its own clip and its lower volume while the handle, reel
        // and win sounds play through the other.
        var sfx = root.AddComponent<AudioSource>();
        sfx.playOnAwake = false;
        var bgm = root.AddComponent<AudioSource>();
        bgm.playOnAwake = false;
        bgm.volume = 0.35f;
        bgm.clip = AudioClip.FromContent("Audio/SFX/SlotMachineBGM");
        m.sfxSource = sfx; m.bgmSource = bgm;
        m.handleSFX = AudioClip.FromContent("Audio/SFX/SlotMachineHandle");
        m.reelSFX = AudioClip.FromContent("Audio/SFX/SlotMachineReel");
        m.winSFX = AudioClip.FromContent("Audio/SFX/SlotMachineWin");
        root.AddComponent<Highlightable>().Reset();

        // The sound zone around it, a sibling so the shake leaves it still.
        var zone = Build.Group("SlotMachineArea", parent, position);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1f, 0f);
        // Reaches 2.5 to every side of the machine and from the floor to 2 high. As a trigger it
        // reports overlaps without blocking movement.
        trigger.size = new Vector3(5f, 2f, 5f);
        var area = zone.AddComponent<SlotMachineArea>();
        var ambience = zone.AddComponent<AudioSource>();
        // The loop stays silent until something plays it; the area component and the machine's
        // reference to that area are the links to it.
        ambience.playOnAwake = false;
        ambience.loop = true;
        ambience.volume = 0.5f;
        ambience.clip = AudioClip.FromContent("Audio/SFX/SlotMachineAmbience");
        area.audioSource = ambience;
        m.area = area;
        return m;
    }
    /// <summary>The minigame scenes' own effect player, with the card game's clips.</summary>
    public static MinigameAudioManager BuildSoundPlayer()
    {
        // Inactive while its clips are set, so its creation step enters them.
        var go = new GameObject("MinigameAudioManager");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        var player = go.AddComponent<MinigameAudioManager>();
        player.sfxSource = src;
        // The names are content file names under Audio/SFX, and the clips enter the list in this
        // order.
        foreach (var name in new[] { "F_ClickSound", "F_FlipCard", "F_CardCorrectChoose", "F_CardWrongChoose", "F_CardLoseGame", "SuccessSound", "LoseGame" })
            player.sfxClips.Add(AudioClip.FromContent("Audio/SFX/" + name));
        // Must stay after the loop: a clip added once the object is active would come too late for
        // the creation step.
        go.SetActive(true);
        return player;
    }
}
