/*
 * Builds the yard's minigames in code: the popup screens for the bench, arm wrestling and the
 * three-card game, and the world objects of those games and of the basketball hoop. RegisterYard
 * gives Resources one builder method for each popup path, and each builder returns a root object
 * whose popup component has its fields filled with the parts just made. BuildYardGames loads the
 * arm-wrestling settings, then places the four world pieces through their own Build methods, which
 * create meshes, colliders and camera poses and wire them into the game's components. The rules of
 * play live in those components; here only the layout, the starting values and the references are
 * set. In the screens the order of creation matters, because later siblings are drawn over earlier
 * ones and get taps first.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Minigame.ArmWrestling;
using TunnelRun.Game.Minigame.Wrestling;

namespace TunnelRun.Content;

/// <summary>The yard's bench, arm-wrestling table, card table and hoop, and their screens.</summary>
public static partial class MinigameTemplates
{
    /// <summary>
    /// The key under which RegisterYard registers the popup's builder; whoever opens the popup has
    /// to ask for exactly this path.
    /// </summary>
    public const string WrestlingPath = "Popup/WrestlingPopup";
    public const string ArmWrestlingPath = "Popup/ArmWrestlingPopup";
    public const string ThreeCardPath = "Popup/ThreeCardGamePopup";

    /// <summary>Width of the arm-wrestling sweep: one sweep a second at the shared pointer speed.</summary>
    public const float ChoosingSlideWidth = 600f;
    /// <summary>
    /// Sets the length of the bench's track only. The zone field on it has its own width of 200, so
    /// a longer track makes the zones a smaller part of the sweep.
    /// </summary>
    public const float BenchSlideWidth = 600f;

    /// <summary>The layer of the table's cards, picked by the card game's own ray.</summary>
    public const int CardLayer = LayerObjects.LAYER_INTERACTABLE;
    /// <summary>
    /// Layer of the two invisible trigger boxes, the hoop's and the yard door's, which are there to
    /// be touched by the ball and not to be picked by a ray.
    /// </summary>
    const int IgnoreRaycast = 2;

    /// <summary>
    /// Passes the builders as methods and does not call them itself, so no screen is made at this
    /// point.
    /// </summary>
    static void RegisterYard()
    {
        Resources.RegisterTemplate(WrestlingPath, BuildWrestlingPopup);
        Resources.RegisterTemplate(ArmWrestlingPath, BuildArmWrestlingPopup);
        Resources.RegisterTemplate(ThreeCardPath, BuildThreeCardPopup);
    }

    /// <summary>
    /// The three zone colours are shared by the sweep bars and the arm-wrestling tutorial, so the
    /// tutorial's sample and dots match the real bar.
    /// </summary>
    static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);
    static readonly Color Orange = new(1f, 0.55f, 0f, 1f);
    static readonly Color Red = new(1f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Places a part by its distance from the parent's left edge, centred in height. With pivotX 0
    /// its left edge is at x, so x = 80 and width 40 cover 80 to 120; with the default 0.5 its
    /// centre is at x, as the pointers need. Returns the same transform so the call can be nested
    /// in an assignment.
    /// </summary>
    static RectTransform LeftAnchored(RectTransform rt, float x, float width, float height, float pivotX = 0.5f)
    {
        // Both anchors in one point make sizeDelta the real size, not an addition to the parent's
        // size.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(pivotX, 0.5f);
        rt.anchoredPosition = new Vector2(x, 0f);
        rt.sizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>
    /// A bar is decoration and takes no taps. Pass sliced = false for zones that must meet edge to
    /// edge, since the rounded sprite would leave notches at the corners.
    /// </summary>
    static Image Bar(Transform parent, string name, Color color, bool sliced = true)
    {
        var img = UiFactory.Image(name, parent, color);
        if (sliced) { img.sprite = MinigameArt.Rounded; img.type = Image.Type.Sliced; }
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A bar that shows progress through fillAmount, which starts at 0. The method sets the
    /// direction: vertical for the lift, horizontal for the knock-out, radial for its clock.
    /// </summary>
    static Image FilledBar(Transform parent, string name, Color color, Image.FillMethod method)
    {
        var img = UiFactory.Image(name, parent, color);
        img.sprite = MinigameArt.Rounded;
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillAmount = 0f;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A popup root over the 3D view: no dimming and no click catching, so taps reach the screen.</summary>
    static GameObject OpenRoot<T>(string name, out T ui) where T : BaseUI, new()
    {
        // The RectTransform is asked for at creation because the next line stretches it.
        var root = new GameObject(name, typeof(RectTransform));
        root.rectTransform().Stretch();
        ui = root.AddComponent<T>();
        ui.uiType = eUIType.Popup;
        return root;
    }

    // ---------------------------------------------------------------- bench screen

    static GameObject BuildWrestlingPopup()
    {
        var root = OpenRoot<WrestlingPopup>("WrestlingPopup", out var ui);
        var bottom = new Vector2(0.5f, 0f);

        // The sweep bar with its zone field (orange, red at the centre, orange).
        var track = Bar(root.transform, "Slider", new Color(0.08f, 0.09f, 0.11f, 0.9f));
        track.rectTransform.Place(bottom, new Vector2(0, 170), new Vector2(BenchSlideWidth, 56));
        ui.slider = track.rectTransform;
        var field = UiFactory.Rect("BuffField", track.transform);
        // The field starts at the left end of the track and holds the three zones as children, so
        // moving it carries them all along. Their edges meet inside its 200 units: orange 0 to 80,
        // red 80 to 120, orange 120 to 200.
        LeftAnchored(field, 0f, 200f, 56f, 0f);
        ui.buffField = field;
        ui.zoneOrangeLeft = LeftAnchored(Bar(field.transform, "ZoneOrangeLeft", Orange, false).rectTransform, 0f, 80f, 56f, 0f);
        ui.zoneRed = LeftAnchored(Bar(field.transform, "ZoneRed", Red, false).rectTransform, 80f, 40f, 56f, 0f);
        ui.zoneOrangeRight = LeftAnchored(Bar(field.transform, "ZoneOrangeRight", Orange, false).rectTransform, 120f, 80f, 56f, 0f);
        // Child of the track and not of the field, so its x counts from the track's left end
        // whatever the field does. It is made after the field to be drawn over the zones, and its
        // 96 units stand out above and below the 56 of the track.
        var pointer = Bar(track.transform, "Pointer", Color.white);
        LeftAnchored(pointer.rectTransform, 0f, 14f, 96f);
        pointer.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.8f);
        ui.pointer = pointer.rectTransform;

        ui.tapPower = Value(root.transform, "TapPower", 56, Color.white, Vector2.Zero, new Vector2(700, 90));
        // Anchors the text to the bottom edge as the track is, so the two keep their distance on
        // any screen height.
        ui.tapPower.rectTransform.Place(bottom, new Vector2(0, 290), new Vector2(700, 90));

        // The lift progress on the right, with the floating energy icons over it.
        var group = UiFactory.Rect("Progress", root.transform);
        group.Place(new Vector2(1f, 0.5f), new Vector2(-200, 0), new Vector2(110, 560));
        Bar(group.transform, "Back", new Color(0.08f, 0.09f, 0.11f, 0.9f)).rectTransform.Stretch();
        var fill = FilledBar(group.transform, "Fill", new Color(0.3f, 0.85f, 0.35f, 1f), Image.FillMethod.Vertical);
        fill.rectTransform.Stretch();
        // Done after the stretch: the offsets draw the fill in by 10 on each side, so the back
        // shows as a rim and 90 × 540 of the 110 × 560 is left for the fill.
        fill.rectTransform.offsetMin = new Vector2(10, 10); fill.rectTransform.offsetMax = new Vector2(-10, -10);
        ui.progressBar = fill;
        ui.progress = group;
        Picture(group.transform, "MaxEnergy", MinigameArt.MaxEnergyIcon, new Vector2(0, 330), new Vector2(110, 110));
        var icons = root.AddComponent<ImageAppearThenDisappear>();
        var rts = new List<RectTransform>();
        var imgs = new List<Image>();
        // Five icons rise in a zigzag left of the bar: x alternates between −150 and −110, y goes
        // from −200 to 160 in steps of 90.
        for (int i = 0; i < 5; i++)
        {
            var img = Picture(group.transform, "Energy" + i, MinigameArt.EnergyIcon, new Vector2(-150 + (i % 2) * 40, -200 + i * 90), new Vector2(70, 70));
            // Hidden from the start; ImageAppearThenDisappear receives them in this state.
            img.gameObject.SetActive(false);
            rts.Add(img.rectTransform); imgs.Add(img);
        }
        // The two arrays run in parallel: the same index is the same icon, once as its transform
        // and once as its image.
        icons.bunchOfEnergyArray = rts.ToArray();
        icons.imgBunchOfEnergyArray = imgs.ToArray();
        ui.imageAppearThenDisappear = icons;

        // The three screens pass the same 1860 × 1020 here, so the close button is in one place on
        // all of them.
        ui.hideButton = CloseButton(root.transform, new Vector2(1920, 1080) - new Vector2(60, 60));
        return root;
    }

    // ---------------------------------------------------------------- arm-wrestling screen

    static Image[] PowerList(Transform parent, string name, Vector2 anchor, float x)
    {
        // Four marks in a column at y = 120, 25, −70 and −165, the first larger than the others.
        // The index in the array is the position from the top.
        var list = new Image[4];
        for (int i = 0; i < list.Length; i++)
        {
            var img = UiFactory.Image(name + i, parent, Color.white);
            // The sprite is plain white so that the image's colour alone decides what the mark
            // shows. The tutorial's dots use the same key and so the same sprite.
            img.sprite = MinigameArt.RoundedIn("power-dot", Color.white);
            img.raycastTarget = false;
            img.rectTransform.Place(anchor, new Vector2(x, 120 - i * 95), new Vector2(i == 0 ? 84 : 64, i == 0 ? 84 : 64));
            list[i] = img;
        }
        return list;
    }

    static GameObject BuildArmWrestlingPopup()
    {
        var root = OpenRoot<ArmWrestlingPopup>("ArmWrestlingPopup", out var ui);
        // Taps anywhere on the screen push; the buttons drawn after it sit on top.
        var touch = UiFactory.Image("ScreenTouch", root.transform, new Color(0, 0, 0, 0));
        // Covers the whole screen with an image of alpha 0. It cannot be seen, but it keeps its
        // raycast target and so still catches taps.
        touch.rectTransform.Stretch();
        var touchButton = touch.gameObject.AddComponent<Button>();
        touchButton.targetGraphic = touch;
        // Without this the button could tint its full-screen image on each press.
        touchButton.transition = Selectable.Transition.None;
        ui.screenTouch = touchButton;

        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        // The confront bar: the player's side fills from the left.
        var confrontGo = UiFactory.Rect("ConfrontBar", root.transform);
        confrontGo.Place(top, new Vector2(0, -90), new Vector2(900, 60));
        var slider = BuildSlider(confrontGo.transform, Vector2.Zero, new Vector2(900, 44), out _);
        // Has to be off before the value is set, or 0.5 would be rounded to a whole number.
        slider.wholeNumbers = false;
        slider.minValue = 0f; slider.maxValue = 1f;
        // Set after the limits, so 0.5 lies within them. The contest starts even, and no change
        // event is raised for it.
        slider.SetValueWithoutNotify(0.5f);
        // The bar only displays the contest; the player must not be able to drag it.
        slider.interactable = false;
        // The background is the opponent's share in red and the fill the player's in blue, so one
        // value between 0 and 1 shows both.
        slider.GetComponent<Image>()!.color = new Color(0.8f, 0.15f, 0.12f, 1f);
        slider.fillRect!.GetComponent<Image>()!.color = new Color(0.2f, 0.55f, 0.95f, 1f);
        // Turns off tap catching on every image of the slider, inactive ones included. Otherwise a
        // push on the bar would stop there and not reach ScreenTouch underneath.
        foreach (var g in slider.GetComponentsInChildren<Image>(true)) g.raycastTarget = false;
        var confront = confrontGo.gameObject.AddComponent<ConfrontBar>();
        confront.confrontBarSlider = slider;
        ui.confrontBar = confront;
        // A thin mark at the even point, made after the slider so that it stays visible over the
        // fill.
        Picture(confrontGo.transform, "Mid", MinigameArt.Rounded, Vector2.Zero, new Vector2(6, 70)).color = Color.white;

        var streak = UiFactory.Rect("WinStreak", root.transform);
        streak.Place(top, new Vector2(0, -180), new Vector2(300, 80));
        Picture(streak.transform, "Icon", MinigameArt.ArmIcon, new Vector2(-50, 0), new Vector2(74, 74));
        ui.winStreakText = Value(streak.transform, "WinStreakText", 54, Accent, new Vector2(40, 0), new Vector2(120, 80));

        ui.countdownText = Value(root.transform, "Countdown", 180, Color.white, new Vector2(0, 80), new Vector2(600, 260));
        // Starts hidden; the text object stays reachable through the popup's field.
        ui.countdownText.gameObject.SetActive(false);

        // The choosing bar: yellow, orange with red at its centre, yellow.
        var choosingGo = UiFactory.Rect("ChoosingBar", root.transform);
        // Stretched over the whole screen, since the two power lists below anchor to its left and
        // right edges.
        choosingGo.Stretch();
        var choosing = choosingGo.gameObject.AddComponent<ChoosingBar>();
        var track = Bar(choosingGo.transform, "Slide", new Color(0.08f, 0.09f, 0.11f, 0.92f));
        track.rectTransform.Place(bottom, new Vector2(0, 150), new Vector2(ChoosingSlideWidth, 56));
        choosing.slide = track.rectTransform;
        var field = UiFactory.Rect("BuffField", track.transform);
        // The field's 70 units split into yellow 0 to 30, orange 30 to 40 and yellow 40 to 70. The
        // zones are its children and move with it.
        LeftAnchored(field, 0f, 70f, 56f, 0f);
        choosing.buffField = field;
        choosing.zoneYellowLeft = LeftAnchored(Bar(field.transform, "ZoneYellowLeft", Yellow, false).rectTransform, 0f, 30f, 56f, 0f);
        choosing.zoneOrange = LeftAnchored(Bar(field.transform, "ZoneOrange", Orange, false).rectTransform, 30f, 10f, 56f, 0f);
        // Lies on the orange zone from 32.5 to 37.5, centred on the field's middle at 35. It must
        // be made after the orange one, which would otherwise cover it.
        choosing.zoneRed = LeftAnchored(Bar(field.transform, "ZoneRed", Red, false).rectTransform, 32.5f, 5f, 56f, 0f);
        choosing.zoneYellowRight = LeftAnchored(Bar(field.transform, "ZoneYellowRight", Yellow, false).rectTransform, 40f, 30f, 56f, 0f);
        // Fully transparent at first, so it is invisible until something gives it a colour. It
        // belongs to the track, so its x is a place on the sweep and not within the field.
        var result = Bar(track.transform, "ImageResult", new Color(1, 1, 1, 0), false);
        LeftAnchored(result.rectTransform, 0f, 10f, 56f, 0f);
        choosing.imageResult = result;
        var pointer = Bar(track.transform, "Pointer", Color.white);
        LeftAnchored(pointer.rectTransform, 0f, 14f, 96f);
        pointer.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.8f);
        // This component takes the pointer's Image, while the bench popup takes the pointer's
        // RectTransform.
        choosing.pointer = pointer;
        choosing.playerListPower = PowerList(choosingGo.transform, "PlayerPower", new Vector2(0f, 0.5f), 110);
        // At least as many as the player's list: the reset whites both at each of the player's indices.
        choosing.enemyListPower = PowerList(choosingGo.transform, "EnemyPower", new Vector2(1f, 0.5f), -110);
        ui.choosingBar = choosing;

        // The knock-out bar with its clock.
        var koGo = UiFactory.Rect("KnockOutBar", root.transform);
        koGo.Stretch();
        // The type is written with its full namespace so that it is this minigame's ProgressBar,
        // whatever else has that name in scope.
        var ko = koGo.gameObject.AddComponent<TunnelRun.Game.Minigame.ArmWrestling.ProgressBar>();
        var group = UiFactory.Rect("Progress", koGo.transform);
        // Holds the bar and the clock together, so that showing, hiding or moving this one object
        // affects both.
        group.Place(bottom, new Vector2(0, 200), new Vector2(760, 150));
        var back = Bar(group.transform, "Back", new Color(0.08f, 0.09f, 0.11f, 0.92f));
        back.rectTransform.Place(C, new Vector2(60, 0), new Vector2(600, 70));
        var fill = FilledBar(back.transform, "Fill", new Color(0.3f, 0.85f, 0.35f, 1f), Image.FillMethod.Horizontal);
        fill.rectTransform.Stretch();
        fill.rectTransform.offsetMin = new Vector2(8, 8); fill.rectTransform.offsetMax = new Vector2(-8, -8);
        ko.progressBar = fill;
        var clockBack = UiFactory.Image("ClockBack", group.transform, new Color(0.08f, 0.09f, 0.11f, 0.92f));
        clockBack.sprite = MinigameArt.RoundedIn("clock-disc", Color.white);
        clockBack.raycastTarget = false;
        clockBack.rectTransform.Place(C, new Vector2(-320, 0), new Vector2(130, 130));
        var clock = FilledBar(clockBack.transform, "Timer", new Color(1f, 0.35f, 0.25f, 1f), Image.FillMethod.Radial360);
        // FilledBar has given it the general rounded sprite. It is replaced by the one its
        // background uses, so both have the same outline and the fill covers the disc exactly.
        clock.sprite = MinigameArt.RoundedIn("clock-disc", Color.white);
        clock.rectTransform.Stretch();
        ko.timer = clock;
        ko.progress = group;
        ui.progressBar = ko;

        ui.exit = CloseButton(root.transform, new Vector2(1920, 1080) - new Vector2(60, 60));
        // The position is measured from the middle of a 1920 × 1080 layout: −960 + 70 = −890 and
        // 540 − 70 = 470, which is the top left corner.
        var help = TextButton(root.transform, "TutorialButton", "", Soft, new Vector2(-1920 / 2f + 70, 1080 / 2f - 70), new Vector2(84, 84));
        Value(help.transform, "Q", 46, Color.white, Vector2.Zero, new Vector2(80, 80)).text = "?";
        ui.tutorialButton = help;

        // The tutorial: the zones and what each push is worth; a tap anywhere closes it.
        var tut = UiFactory.Image("Tutorial", root.transform, new Color(0, 0, 0, 0.75f));
        // Made after all the other parts, so while it is shown it lies over them and takes every
        // tap, those on the close button included.
        tut.rectTransform.Stretch();
        var tutButton = tut.gameObject.AddComponent<Button>();
        tutButton.targetGraphic = tut;
        tutButton.transition = Selectable.Transition.None;
        Label(tut.transform, "minigame_arm_wrestling", 64, Accent, new Vector2(0, 300), new Vector2(900, 100));
        var sample = Bar(tut.transform, "Sample", new Color(0.08f, 0.09f, 0.11f, 1f));
        sample.rectTransform.Place(C, new Vector2(0, 80), new Vector2(ChoosingSlideWidth, 56));
        // w scales the zones' positions with the slide's width and is 1 at 600; o shifts them left
        // of the middle. The first zone starts at (300 − 140 + 0) × 1 = 160 and the last ends at
        // 370. The zone widths do not pass through w.
        var (w, o) = (ChoosingSlideWidth / 600f, -140f);
        // Red stands after orange in the list so that it is drawn on top, from 99 to 111 within 90
        // to 120. The yellow and orange zones are three times the size of those on the real bar.
        foreach (var (name, col, x, width) in new[] { ("Y1", Yellow, 0f, 90f), ("O", Orange, 90f, 30f), ("R", Red, 99f, 12f), ("Y2", Yellow, 120f, 90f) })
            LeftAnchored(Bar(sample.transform, name, col, false).rectTransform, (ChoosingSlideWidth / 2f + o + x) * w, width, 56f, 0f);
        var hand = Picture(tut.transform, "Hand", MinigameArt.ArmIcon, new Vector2(-40, -40), new Vector2(120, 120));
        // Swings the hand between x = −40 and 40 without end, 0.6 seconds each way. Such a tween
        // does not finish by itself, so the link ends it when the hand is destroyed.
        hand.transform.DOLocalMoveX(40f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetLink(hand.gameObject);
        float lx = -330f;
        // Four dots at x = −330, −130, 70 and 270, each with its number 80 to the right. The
        // numbers are fixed text in this list and are not read from ArmWrestlingSettings, so a
        // change to what a push is worth elsewhere does not reach them.
        foreach (var (col, p) in new[] { (Color.white, "6"), (Yellow, "10"), (Orange, "15"), (Red, "25") })
        {
            var dot = Picture(tut.transform, "Dot" + p, MinigameArt.RoundedIn("power-dot", Color.white), new Vector2(lx, -190), new Vector2(64, 64));
            dot.color = col;
            Value(tut.transform, "Power" + p, 46, Color.white, new Vector2(lx + 80, -190), new Vector2(90, 64)).text = p;
            lx += 200f;
        }
        ui.tutBtn = tutButton;
        // Hidden last, after all its children are in place; the popup opens it through tutBtn's
        // object.
        tut.gameObject.SetActive(false);
        return root;
    }

    // ---------------------------------------------------------------- three-card screen

    static GameObject BuildThreeCardPopup()
    {
        var root = OpenRoot<ThreeCardGamePopup>("ThreeCardGamePopup", out var ui);
        var bottom = new Vector2(0.5f, 0f);
        Label(root.transform, "minigame_card_game", 52, Accent, new Vector2(0, 470), new Vector2(800, 80));
        ui.betButton = TextButton(root.transform, "BetButton", "", Go, Vector2.Zero, new Vector2(420, 120), 46);
        // Moves the button from the middle, where it was created, to the bottom edge.
        ui.betButton.GetComponent<RectTransform>()!.Place(bottom, new Vector2(0, 110), new Vector2(420, 120));
        ui.betButtonText = Value(ui.betButton.transform, "BetText", 46, Color.white, new Vector2(-30, 0), new Vector2(300, 100));
        // The paper and money icons share one spot on the button, so only one of them should be
        // visible at a time. The popup gets their objects, not their images, so that it can switch
        // them on and off. The text is shifted left to leave room.
        ui.PrimaryCurrencyIcon = Picture(ui.betButton.transform, "PaperIcon", MinigameArt.PaperIcon, new Vector2(150, 0), new Vector2(72, 72)).gameObject;
        ui.SecondaryCurrencyIcon = Picture(ui.betButton.transform, "MoneyIcon", MinigameArt.MoneyIcon, new Vector2(150, 0), new Vector2(72, 72)).gameObject;
        ui.passButton = CloseButton(root.transform, new Vector2(1920, 1080) - new Vector2(60, 60));
        return root;
    }

    // ---------------------------------------------------------------- yard pieces

    static Transform Pose(Transform parent, string name, Vector3 at, Vector3 lookAt)
    {
        // Marks a camera position that looks at a point. Both vectors are world positions and
        // override where the parent would put the group. They must differ, because a direction of
        // length zero cannot be normalised.
        var t = Build.Group(name, parent).transform;
        t.position = at;
        t.rotation = VectorEx.LookRotation(Vector3.Normalize(lookAt - at));
        return t;
    }

    /// <summary>A cylinder from one local point to another.</summary>
    static GameObject Limb(string name, Transform parent, Vector3 from, Vector3 to, float radius, Material mat)
    {
        // The two ends must differ, since their difference gives both the length and the
        // direction.
        var d = to - from;
        // The cylinder is 2 units high at scale 1, so half the distance is the right y scale, and
        // it is centred between the ends. For the player's forearm the ends are about 0.41 apart,
        // which gives a scale of about 0.21. The radius value goes in as the x and z scale as it
        // stands.
        var go = Build.Prim(PrimitiveType.Cylinder, name, parent, (from + to) / 2f, new Vector3(radius, d.Length() / 2f, radius), mat, 0, false);
        // The cylinder stands along y, so the shortest turn from y to d lines it up with the two
        // ends.
        go.transform.localRotation = VectorEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(d));
        return go;
    }

    /// <summary>Idle and a short shake of the limb at <paramref name="path"/>, on the "Shake" trigger.</summary>
    static AnimatorController HandController(string path, float sign, bool withEndEvent)
    {
        // The path is relative to the object that carries the Animator, so it has to change with
        // the place of that Animator. The sign mirrors the swing for the other hand.
        var c = new AnimatorController();
        c.AddParameter("Shake", AnimatorControllerParameterType.Trigger);
        var sm = c.layers[0].stateMachine;
        var idle = new AnimationClip("HandIdle") { isLooping = true, length = 1f };
        // One key at zero holds the limb straight in idle, so it has a defined pose to return to
        // after a shake.
        idle.AddEulerKey(path, 0f, Vector3.Zero);
        var idleState = sm.AddState("Idle", idle);
        sm.defaultState = idleState;
        var shake = new AnimationClip("HandShake") { isLooping = false, length = 0.3f };
        shake.AddEulerKey(path, 0f, Vector3.Zero);
        // The swing goes 10° to one side at 0.08 seconds and 10° to the other at 0.16, then back
        // to zero at the clip's end, where it meets the idle pose without a jump.
        shake.AddEulerKey(path, 0.08f, new Vector3(0f, 0f, 10f * sign));
        shake.AddEulerKey(path, 0.16f, new Vector3(0f, 0f, -10f * sign));
        shake.AddEulerKey(path, 0.3f, Vector3.Zero);
        // Placed just before the end of the 0.3-second clip so that it still falls within it. The
        // name is taken with nameof, so renaming the method keeps the event working.
        if (withEndEvent) shake.AddEvent(new AnimationEvent(0.29f, nameof(HandWrestlingAnimator.OnShakeAnimationEnd)));
        var shakeState = sm.AddState("Shake", shake);
        var any = sm.AddAnyStateTransition(shakeState);
        any.duration = 0.02f;
        // A trigger that arrives during a shake does not start the clip again from its beginning.
        any.canTransitionToSelf = false;
        any.AddCondition(AnimatorConditionMode.If, 0f, "Shake");
        var back = shakeState.AddTransition(idleState, true);
        // Leaves only when the clip has played through once, so the return needs no condition.
        back.exitTime = 1f;
        back.duration = 0.02f;
        return c;
    }

    /// <summary>The weight bench: the bar and its rest marker, the hands, the training camera pose.</summary>
    public static WrestlingController BuildBench(Transform parent, Vector3 position, out Transform pose)
    {
        var dark = Build.Lit(new Color(0.15f, 0.15f, 0.15f));
        var metal = Build.Lit(new Color(0.7f, 0.72f, 0.75f));
        var plate = Build.Lit(new Color(0.12f, 0.12f, 0.14f));
        var skin = Build.Lit(new Color(0.85f, 0.64f, 0.5f));
        var root = Build.Group("WeightBenchSet", parent, position);
        Build.Box("Legs", root.transform, new Vector3(0f, 0.2f, 0f), new Vector3(0.3f, 0.4f, 1.4f), dark);
        // The two uprights stand at z = −0.45, the same depth as the bar's rest, so the bar lies
        // across them.
        foreach (var x in new[] { -0.42f, 0.42f })
            Build.Box("Upright", root.transform, new Vector3(x, 0.55f, -0.45f), new Vector3(0.06f, 1.1f, 0.06f), metal);

        var rest = Build.Group("BenchBarRest", root.transform, new Vector3(0f, 1.08f, -0.45f)).transform;
        // Starts exactly on the rest marker. The marker is its sibling and not its child, so it
        // stays in place when the bar is lifted and can tell where the bar belongs.
        var bar = Build.Group("BenchBar", root.transform, rest.localPosition).transform;
        // The cylinder is turned 90° about z to lie along x and reaches 0.75 to each side. The
        // uprights at 0.42 and the plates at 0.62 fall within that length.
        Build.Prim(PrimitiveType.Cylinder, "Rod", bar, Vector3.Zero, new Vector3(0.035f, 0.75f, 0.035f), metal, 0, false, new Vector3(0f, 0f, 90f));
        foreach (var x in new[] { -0.62f, 0.62f })
            Build.Prim(PrimitiveType.Cylinder, "Plate", bar, new Vector3(x, 0f, 0f), new Vector3(0.34f, 0.04f, 0.34f), plate, 0, false, new Vector3(0f, 0f, 90f));

        // The two hands ride on the bar. The left one is animated from the hands' own object, so the end
        // of its shake clip reaches the hand animator there.
        var hands = Build.Group("Hands", bar).transform;
        var ha = hands.gameObject.AddComponent<HandWrestlingAnimator>();
        // The names given here are used again below, in the animation path HandL/Hand and in the
        // search for HandR. They must be changed together.
        foreach (var (side, x) in new[] { ("HandL", -0.28f), ("HandR", 0.28f) })
        {
            var h = Build.Group(side, hands, new Vector3(x, 0f, 0f)).transform;
            // An inner group for the mesh: the clips turn this one, while the outer group keeps
            // the hand's place on the bar.
            var mesh = Build.Group("Hand", h).transform;
            Build.Box("Fist", mesh, Vector3.Zero, new Vector3(0.1f, 0.09f, 0.1f), skin, 0, false);
            Limb("Forearm", mesh, new Vector3(0f, -0.03f, 0.02f), new Vector3(0f, -0.45f, 0.25f), 0.045f, skin);
        }
        ha.leftAnimator = hands.gameObject.AddComponent<Animator>();
        // Only the left controller has the end event, so a shake of both hands reports its end
        // once. This Animator also sits above the right hand, but its clips have keys for
        // HandL/Hand alone and leave the other to its own Animator.
        ha.leftAnimator.runtimeAnimatorController = HandController("HandL/Hand", 1f, true);
        // This Animator sits on HandR itself, so its path is just Hand. The search cannot miss,
        // because the loop above has made a child of that name.
        ha.rightAnimator = hands.Find("HandR")!.gameObject.AddComponent<Animator>();
        ha.rightAnimator.runtimeAnimatorController = HandController("Hand", -1f, false);

        var controller = root.AddComponent<WrestlingController>();
        controller.benchBar = bar;
        controller.benchBarDefaultPosition = rest;
        controller.handAnimator = ha;

        // A separate object for picking: one box around the whole bench on the interactable layer,
        // which passes the interaction on to the controller. It has to be on the object with the
        // collider, where a ray would find it.
        var interact = Build.Group("WeightBench", root.transform, new Vector3(0f, 0.3f, 0f));
        interact.layer = LayerObjects.LAYER_INTERACTABLE;
        var box = interact.AddComponent<BoxCollider>();
        box.size = new Vector3(0.9f, 0.7f, 1.6f);
        interact.AddComponent<WrestlingBenchInteract>().wrestlingController = controller;
        interact.AddComponent<Highlightable>().Reset();

        // The offsets are added to the root's world position because Pose works in world space.
        // The camera stands to one side and looks at a point close to the resting bar.
        pose = Pose(root.transform, "WeightTraining", root.transform.position + new Vector3(1.25f, 1.55f, -1.35f), root.transform.position + new Vector3(0f, 1.0f, -0.35f));
        return controller;
    }

    /// <summary>The arm-wrestling table: the opponent, both arms and their tremble, the three camera poses.</summary>
    public static ArmWrestling BuildArmWrestlingTable(Transform parent, Vector3 position, ArmWrestlingSettings settings, out Transform pose)
    {
        var wood = Build.Lit(new Color(0.45f, 0.3f, 0.18f));
        var skin = Build.Lit(new Color(0.85f, 0.64f, 0.5f));
        var botSkin = Build.Lit(new Color(0.62f, 0.43f, 0.3f));
        var suit = Build.Lit(new Color(0.95f, 0.5f, 0.12f));
        var root = Build.Group("ArmWrestlingTable", parent, position);
        Build.Box("Top", root.transform, new Vector3(0f, 0.78f, 0f), new Vector3(0.8f, 0.05f, 0.9f), wood);
        Build.Box("Leg", root.transform, new Vector3(0f, 0.38f, 0f), new Vector3(0.14f, 0.76f, 0.14f), wood);
        // The table's top surface is at 0.78 + 0.025 = 0.805, and the mat, 0.01 thick around 0.81,
        // lies right on it.
        var mat = Build.Box("Mat", root.transform, new Vector3(0f, 0.81f, 0f), new Vector3(0.5f, 0.01f, 0.6f), Build.Lit(new Color(0.2f, 0.35f, 0.7f)), 0, false);

        // The opponent across the table, facing the player's side (−z).
        var bot = Build.Group("Opponent", root.transform, new Vector3(0f, 0f, 0.75f)).transform;
        // The body spans 0.70 to 1.40 and the legs below it 0 to 0.70, so the two boxes meet at
        // the hip.
        Build.Box("Body", bot, new Vector3(0f, 1.05f, 0f), new Vector3(0.55f, 0.7f, 0.3f), suit);
        Build.Prim(PrimitiveType.Sphere, "Head", bot, new Vector3(0f, 1.6f, 0f), new Vector3(0.3f, 0.32f, 0.3f), botSkin, 0, false);
        Build.Box("Legs", bot, new Vector3(0f, 0.35f, 0f), new Vector3(0.45f, 0.7f, 0.3f), Build.Lit(new Color(0.85f, 0.45f, 0.1f)));

        // Both forearms meet in the clasp; the group turns about its z axis as the bar moves.
        var arms = Build.Group("Arms", root.transform, new Vector3(0f, 0.82f, 0f)).transform;
        // Two nested groups let the lean and the tremble work on separate transforms: the outer
        // one is handed over as arms, the inner one as armShake, and neither movement overwrites
        // the other.
        var shake = Build.Group("ArmShake", arms).transform;
        // Measured from the group's origin at table height, 0.34 above it. Since the group turns
        // about that low point, the hands swing down in an arc: after a quarter turn they would be
        // 0.34 to the side at the level of the mat.
        var clasp = new Vector3(0f, 0.34f, 0f);
        Limb("PlayerForearm", shake, new Vector3(0f, 0.03f, 0.27f), clasp, 0.05f, skin);
        Limb("OpponentForearm", shake, new Vector3(0f, 0.03f, -0.27f), clasp, 0.055f, botSkin);
        Build.Prim(PrimitiveType.Sphere, "Clasp", shake, clasp, new Vector3(0.13f, 0.13f, 0.13f), skin, 0, false);

        var cfgGo = Build.Group("ArmWrestlingGameConfigs", root.transform);
        var cfg = cfgGo.AddComponent<ArmWrestlingGameConfigs>();
        // The settings reach the game through this component, so the object passed in by the
        // caller is the one the table plays with.
        cfg.armWrestlingSettings = settings;

        var aw = root.AddComponent<ArmWrestling>();
        aw.armWrestlingGameConfigs = cfg;
        aw.arms = arms;
        aw.armShake = shake;
        // The table object the game receives is the mat, not the wooden top.
        aw.TableObj = mat;
        // One point for all three cameras, slightly behind the clasp on the opponent's side, so
        // that changing between them keeps the same subject in view.
        var look = root.transform.position + new Vector3(0f, 1.12f, 0.3f);
        var at = root.transform.position;
        aw.middleCameraPosition = Pose(root.transform, "CameraMiddle", at + new Vector3(0f, 1.45f, -1.25f), look);
        // Left and right mirror each other at 0.75 to the side, a little lower and closer than the
        // middle one.
        aw.leftCameraPosition = Pose(root.transform, "CameraLeft", at + new Vector3(-0.75f, 1.3f, -1.0f), look);
        aw.rightCameraPosition = Pose(root.transform, "CameraRight", at + new Vector3(0.75f, 1.3f, -1.0f), look);
        // The caller gets the same transform as the game's middle camera, so moving one moves
        // both.
        pose = aw.middleCameraPosition;
        return aw;
    }

    static GameObject CardTemplate(string name, Transform parent, bool winning, Texture2D face)
    {
        // The card's origin is its bottom edge: collider, face and back are all centred 0.16 up
        // and 0.32 high, so they span 0 to 0.32. A card put at a place therefore stands on it and
        // tilts about its lower edge.
        var card = Build.Group(name, parent);
        card.layer = CardLayer;
        var box = card.AddComponent<BoxCollider>();
        box.size = new Vector3(0.22f, 0.32f, 0.02f);
        box.center = new Vector3(0f, 0.16f, 0f);
        // The face is on the −z side, where the table's camera pose stands, and the back on the +z
        // side. The gap of 0.004 between the two sheets keeps their surfaces from flickering, and
        // the 0.02 deep collider encloses both.
        Build.Box("Face", card.transform, new Vector3(0f, 0.16f, -0.004f), new Vector3(0.22f, 0.32f, 0.004f), Build.Lit(Color.white, face), CardLayer, false);
        Build.Box("Back", card.transform, new Vector3(0f, 0.16f, 0.004f), new Vector3(0.22f, 0.32f, 0.004f), Build.Lit(Color.white, MinigameArt.CardBack.texture), CardLayer, false);
        var c = card.AddComponent<Card>();
        c.isWinningCard = winning;
        c.colliderComponent = box;
        // A mask with one bit set for the layer, not the layer's number; the card's parts are all
        // on that layer.
        c.clickableLayer = 1 << CardLayer;
        // A template stays inactive, so it is neither seen on the table nor hit by a ray.
        card.SetActive(false);
        return card;
    }

    /// <summary>The card table: three places in a row, two losing cards and the winning one.</summary>
    public static CardGameManager BuildCardTable(Transform parent, Vector3 position, out Transform pose)
    {
        var wood = Build.Lit(new Color(0.2f, 0.42f, 0.25f));
        var root = Build.Group("CardTable", parent, position);
        Build.Box("Top", root.transform, new Vector3(0f, 0.78f, 0f), new Vector3(1.3f, 0.05f, 0.7f), wood);
        Build.Box("Leg", root.transform, new Vector3(0f, 0.38f, 0f), new Vector3(0.16f, 0.76f, 0.16f), Build.Lit(new Color(0.3f, 0.22f, 0.15f)));
        var places = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // The places are at x = −0.36, 0 and 0.36. With cards 0.22 wide that leaves 0.14
            // between neighbours, and y = 0.81 is just above the tabletop at 0.805.
            places[i] = Build.Group("CardPlace" + i, root.transform, new Vector3((i - 1) * 0.36f, 0.81f, 0.05f)).transform;
            places[i].localRotation = VectorEx.Euler(-12f, 0f, 0f);
        }
        var templates = Build.Group("CardTemplates", root.transform).transform;
        // Asks for all nine pictures although two are used below; the ones already painted come
        // from the sprite cache.
        var pictures = MinigameArt.CardPictures();
        var manager = root.AddComponent<CardGameManager>();
        manager.positions = places;
        manager.losingCards = new[]
        {
            CardTemplate("LosingCard1", templates, false, pictures[1].texture).GetComponent<Card>()!,
            CardTemplate("LosingCard2", templates, false, pictures[2].texture).GetComponent<Card>()!,
        };
        // The winning card is known by its flag, and the paper picture on its face is only what
        // the player sees. CardTemplate adds the Card component itself, so the lookup finds one.
        manager.winningCard = CardTemplate("WinningCard", templates, true, MinigameArt.PaperIcon.texture).GetComponent<Card>()!;
        var at = root.transform.position;
        // The camera looks from the −z side down at a point just above the middle place.
        pose = Pose(root.transform, "PlayCards", at + new Vector3(0f, 1.45f, -0.95f), at + new Vector3(0f, 0.92f, 0.05f));
        return manager;
    }

    /// <summary>The hoop on the backboard with its scoring trigger and net, the ball under it, the yard-door trigger.</summary>
    public static ThrowBasketball BuildBasketball(Transform parent, Vector3 rimCentre, Vector3 ballAt, Vector3 doorCentre, Vector3 doorSize)
    {
        var orange = Build.Lit(new Color(0.95f, 0.42f, 0.1f));
        var white = Build.Lit(new Color(0.95f, 0.95f, 0.95f));
        // The rim's centre is the hoop's origin, so all its parts below are placed relative to the
        // opening.
        var hoop = Build.Group("Hoop", parent, rimCentre).transform;
        const int Pieces = 12;
        const float R = 0.24f;
        // Twelve short boxes make the ring. Each is 0.14 long while neighbours are about 0.124
        // apart, so they overlap and leave no gaps.
        for (int i = 0; i < Pieces; i++)
        {
            float a = i * MathF.PI * 2f / Pieces;
            var piece = Build.Box("Rim", hoop, new Vector3(MathF.Cos(a) * R, 0f, MathF.Sin(a) * R), new Vector3(0.14f, 0.025f, 0.025f), orange);
            // Turns the long side along the circle. At a = 0 the piece sits at +x and turns 90° to
            // lie along z; at a = 90° it sits at +z and the angle is 0, so it lies along x.
            piece.transform.localRotation = VectorEx.Euler(0f, -a * 180f / MathF.PI + 90f, 0f);
        }
        // Reaches from z = 0.24, the rim's radius, to 0.36, and so bridges the space to the
        // backboard.
        Build.Box("RimBracket", hoop, new Vector3(0f, 0f, R + 0.06f), new Vector3(0.06f, 0.04f, 0.12f), orange);
        var net = Build.Prim(PrimitiveType.Cylinder, "Net", hoop, new Vector3(0f, -0.18f, 0f), new Vector3(0.42f, 0.16f, 0.42f),
            Build.Lit(new Color(1f, 1f, 1f, 0.55f)), 0, false);
        // The tag comes from TriggerBall's own constant, so what is set here and what the ball
        // compares with cannot drift apart. The door below does the same.
        net.tag = TriggerBall.NetTag;
        // A flat box from 0.10 to 0.02 below the rim. It is 0.3 wide inside a ring 0.48 across, so
        // a ball that only brushes the outside of the rim does not touch it.
        var score = Build.Group("HoopTrigger", hoop, new Vector3(0f, -0.06f, 0f));
        score.layer = IgnoreRaycast;
        var sc = score.AddComponent<BoxCollider>();
        sc.isTrigger = true;
        sc.size = new Vector3(0.3f, 0.08f, 0.3f);

        var door = Build.Group("BasketballYardDoor", parent, doorCentre);
        door.tag = TriggerBall.YardDoorTag;
        door.layer = IgnoreRaycast;
        var dc = door.AddComponent<BoxCollider>();
        // A trigger reports the ball passing through and does not block the doorway.
        dc.isTrigger = true;
        dc.size = doorSize;

        // Unscaled root (pick-up and throw set the scale to 1), the mesh scaled under it.
        var ball = Build.Group("Basketball", parent, ballAt);
        ball.layer = LayerObjects.LAYER_INTERACTABLE;
        // The radius matches the mesh below, which is 0.24 across. The collider is on the unscaled
        // root, so the number is the true size.
        ball.AddComponent<SphereCollider>().radius = 0.12f;
        var mesh = Build.Prim(PrimitiveType.Sphere, "Mesh", ball.transform, Vector3.Zero, new Vector3(0.24f), orange, LayerObjects.LAYER_INTERACTABLE, false);
        // Child of the scaled mesh, so its size is a share of the ball: 1.02 × 0.24 ≈ 0.245, just
        // enough to show through the surface.
        Build.Box("Seam", mesh.transform, Vector3.Zero, new Vector3(1.02f, 0.06f, 1.02f), Build.Lit(new Color(0.15f, 0.08f, 0.05f)), LayerObjects.LAYER_INTERACTABLE, false);
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 0.6f;
        // Without gravity the ball rests where it is put until a component turns it on.
        rb.useGravity = false;
        // A fast ball could otherwise jump past a thin collider between two physics steps.
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;

        // The aiming line: the throw's arc in the ball's own frame while held.
        var line = Build.Group("AimLine", ball.transform).AddComponent<LineRenderer>();
        // The points belong to the ball's frame, so the line turns and moves with the ball and
        // does not have to be recomputed.
        line.useWorldSpace = false;
        line.startWidth = 0.02f; line.endWidth = 0.01f;
        line.startColor = new Color(1f, 1f, 1f, 0.9f); line.endColor = new Color(1f, 1f, 1f, 0.1f);
        line.sharedMaterial = white;
        const int Points = 16;
        // The count has to be set before the points are, as it makes room for them.
        line.positionCount = Points;
        // Splits a speed of 8 at 35° into about 4.59 upwards and 6.55 ahead. Both numbers are
        // written here for the preview, so a change to the throw's force elsewhere does not alter
        // the line.
        float up = MathF.Sin(35f * MathF.PI / 180f) * 8f, ahead = MathF.Cos(35f * MathF.PI / 180f) * 8f;
        for (int i = 0; i < Points; i++)
        {
            float t = i * 0.05f;
            // Position after t seconds under a constant pull of 8, hence 4t². The highest point is
            // about 1.32 up at t ≈ 0.57, and the last of the 16 points, at 0.75 seconds, is about
            // 1.19 up and 4.91 ahead.
            line.SetPosition(i, new Vector3(0f, up * t - 4f * t * t, ahead * t));
        }
        // Hidden until the throw needs it; ThrowBasketball keeps the renderer and so can reach the
        // inactive object.
        line.gameObject.SetActive(false);

        var tb = ball.AddComponent<ThrowBasketball>();
        // ThrowBasketball and TriggerBall get the same rigidbody, so both act on one motion, and
        // TriggerBall also gets the thrower.
        tb.rb = rb;
        tb.lineRenderer = line;
        var trig = ball.AddComponent<TriggerBall>();
        trig.rb = rb;
        trig.throwBasketball = tb;
        var src = ball.AddComponent<AudioSource>();
        // Stops the bounce from sounding once as soon as the ball appears.
        src.playOnAwake = false;
        src.clip = AudioClip.FromContent("Audio/SFX/BallBounce");
        ball.AddComponent<BasketballSound>().audioSource = src;
        ball.AddComponent<Highlightable>().Reset();
        return tb;
    }

    /// <summary>Everything of the yard's games at their places, with their preview poses.</summary>
    public static void BuildYardGames(Transform yard, float floor)
    {
        // Falls back to the class's default values when no settings are found, so the table can be
        // built either way.
        var settings = Resources.Load<ArmWrestlingSettings>(ArmWrestlingSettings.ContentPath) ?? new ArmWrestlingSettings();
        // Validate answers with null when all is well and with a description otherwise. A fault is
        // only logged; the building goes on with the same settings.
        if (settings.Validate() is { } fault) Debug.LogError("ArmWrestlingSettings: " + fault);
        // A group at the origin, so the positions below are the yard's own coordinates.
        var place = Build.Group("MinigamePlace", yard, Vector3.Zero).transform;
        // The pose is not needed here, but its object remains under the bench. The same holds for
        // the two tables.
        BuildBench(place, new Vector3(-15f, floor, 9f), out _);
        BuildArmWrestlingTable(place, new Vector3(-15f, floor, 14.5f), settings, out _);
        BuildCardTable(place, new Vector3(-7f, floor, 16.5f), out _);
        // The rim is 2.85 above the floor. The ball starts 2.45 in front of it, with its centre at
        // 0.13 and a radius of 0.12, so it clears the floor by 0.01 and does not begin in contact
        // with it.
        BuildBasketball(place, new Vector3(-11f, floor + 2.85f, 18.45f), new Vector3(-11f, floor + 0.13f, 16f),
            new Vector3(-7.5f, floor + 1.5f, 5.75f), new Vector3(7f, 3f, 0.3f));

    }
}
