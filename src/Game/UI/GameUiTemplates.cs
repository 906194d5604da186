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
    public const string HudPath = "UI/GameplayScreen";

    static readonly Color Panel = new(0.08f, 0.09f, 0.11f, 0.72f);
    static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 0.92f);
    static readonly Color Soft = new(0.22f, 0.25f, 0.3f, 0.85f);

    static Sprite? s_coin;
    static Sprite CoinSprite()
    {
        if (s_coin is null || !s_coin)
        {
            var tex = TextureGen.Coin(64);
            s_coin = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new System.Numerics.Vector2(0.5f, 0.5f));
        }
        return s_coin;
    }

    public static void Register()
    {
        Resources.RegisterTemplate(HudPath, BuildHud);
    }

    /// <summary>The game canvas with its manager, one layer parent per <see cref="eUIType"/> and the toast; installs the UI seam.</summary>
    public static CanvasManager CreateGameCanvas()
    {
        var canvas = UiFactory.Canvas("GameCanvas", 1f, 10);
        var manager = canvas.gameObject.AddComponent<CanvasManager>();
        foreach (eUIType t in Enum.GetValues<eUIType>())
        {
            var layer = UiFactory.Rect("Layer_" + t, canvas.transform);
            layer.Stretch();
            manager.DictMenu[t] = layer.transform;
        }
        manager.floatNotify = BuildToast(canvas.transform);
        manager.ApplyCanvasScaling();
        // Texts are looked up from the first frame even when the device services have not loaded a table yet.
        if (MutilLanguage.Instance.dicStringCurr is null) MutilLanguage.Instance.initRes();
        GameSeams.Ui = new GameUi();
        GameSeams.FlowUi = new GameFlowUi();
        WorldGame.SetInteractionText = (key, color) =>
        {
            if (!GameplayScreen.IsInstanceValid()) return;
            if (int.TryParse(color, out var code)) GameplayScreen.Instance!.SetInteractionText(key, code);
            else GameplayScreen.Instance!.SetInteractionText(key, color);
        };
        WorldGame.ActiveHandTUT = on => { if (GameplayScreen.IsInstanceValid()) GameplayScreen.Instance!.ActiveHandTUT(on); };
        return manager;
    }

    /// <summary>The game canvas with the HUD shown: what the game scene needs of the screens.</summary>
    public static GameplayScreen? InstallHud()
    {
        Register();
        var manager = CanvasManager.Instance ?? CreateGameCanvas();
        // Called again (a preview over a scene that already has the HUD): keep the one on screen.
        if (manager.FindEnabling<GameplayScreen>() is GameplayScreen shown) return shown;
        return manager.Show<GameplayScreen>();
    }

    static FloatNotify BuildToast(Transform parent)
    {
        var root = UiFactory.Rect("FloatNotify", parent);
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 0.5f);
        root.sizeDelta = new Vector2(1200, 80);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var bg = UiFactory.Image("Background", root.transform, new Color(0, 0, 0, 0.6f));
        bg.raycastTarget = false;
        bg.rectTransform.anchorMin = bg.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        var text = UiFactory.Text("Text", root.transform, "", 40, Color.white);
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        Outlined(text);
        var notify = root.gameObject.AddComponent<FloatNotify>();
        notify.canvasGroup = group; notify.notifyContext = text; notify.background = bg;
        root.gameObject.SetActive(false);
        return notify;
    }

    /// <summary>A dark outline keeps floating text readable over bright walls.</summary>
    static void Outlined(Text text)
    {
        var o = text.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0, 0, 0, 0.85f);
        o.effectDistance = new Vector2(2, -2);
    }

    // ---------------------------------------------------------------- the HUD

    static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    static Text Label(Transform parent, string key, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.Text("Label", parent, key, size, color);
        t.alignment = align;
        t.raycastTarget = false;
        t.rectTransform.Stretch();
        var l = t.gameObject.AddComponent<LocalizedLabel>();
        l.key = key;
        return t;
    }

    static Button HudButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string labelKey, int fontSize, string keyHint)
    {
        var b = UiFactory.Button(name, parent, color);
        Place(b.GetComponent<RectTransform>()!, anchor, pos, size);
        b.gameObject.AddComponent<ButtonScaler>();
        var label = Label(b.transform, labelKey, fontSize, Color.white);
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 14;
        label.resizeTextMaxSize = fontSize;
        label.rectTransform.offsetMin = new Vector2(8, keyHint.Length > 0 ? 22 : 6);
        label.rectTransform.offsetMax = new Vector2(-8, -6);
        if (keyHint.Length > 0)
        {
            var hint = UiFactory.Text("Key", b.transform, keyHint, 18, new Color(1, 1, 1, 0.7f));
            hint.alignment = TextAnchor.LowerCenter;
            hint.raycastTarget = false;
            hint.rectTransform.Stretch();
            hint.rectTransform.offsetMin = new Vector2(0, 4);
        }
        return b;
    }

    static GameObject BuildHud()
    {
        var root = new GameObject("GameplayScreen", typeof(RectTransform));
        var rt = root.rectTransform();
        rt.Stretch();
        var hud = root.AddComponent<GameplayScreen>();
        hud.uiType = eUIType.Menu;
        var t = root.transform;
        Vector2 BR = new(1, 0), BL = new(0, 0), TL = new(0, 1), TR = new(1, 1), TC = new(0.5f, 1), C = new(0.5f, 0.5f), BC = new(0.5f, 0);

        // Bottom right, under the right thumb: dig (largest), jump, auto-dig, climb out.
        hud._digButton = HudButton("DigButton", t, BR, new(-190, 190), new(230, 230), Accent, "dig", 40, "");
        hud.jumpButton = HudButton("JumpButton", t, BR, new(-430, 130), new(170, 150), Soft, "jump", 32, "Space");
        hud._autoDigButton = HudButton("AutoDigButton", t, BR, new(-190, 420), new(190, 130), Soft, "auto_dig", 28, "F");
        hud.outHoleButton = HudButton("ClimbOutButton", t, BR, new(-430, 320), new(170, 130), Soft, "climb_out", 28, "C");

        // The context interaction buttons, above the bottom centre.
        var interact = HudButton("InteractButton", t, BR, new(-430, 500), new(170, 150), new Color(0.2f, 0.55f, 0.95f, 0.92f), "interact", 30, "E");
        interact.onClick.AddListener(() => EventBus.Emit(EventName.OnInteractAction));
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Interact] = interact;
        var accept = HudButton("AcceptButton", t, BC, new(-330, 170), new(200, 110), new Color(0.2f, 0.65f, 0.3f, 0.92f), "accept", 30, "Y");
        var exchange = HudButton("ExchangeButton", t, BC, new(-110, 170), new(200, 110), Soft, "exchange", 30, "T");
        var cancel = HudButton("CancelButton", t, BC, new(110, 170), new(200, 110), new Color(0.7f, 0.2f, 0.2f, 0.92f), "cancel", 30, "N");
        var dismiss = HudButton("DismissButton", t, BC, new(330, 170), new(200, 110), Soft, "dismiss", 30, "N");
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Accept] = accept;
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Exchange] = exchange;
        hud.dictPlayerInteractionButtons[PlayerInteractionType.Cancel] = cancel;
        hud.dictPlayerInteractionButtons[PlayerInteractionType.DissMiss] = dismiss;

        // Top left: settings, then the energy widget's place.
        hud._settingsButton = HudButton("SettingsButton", t, TL, new(90, -80), new(130, 110), Soft, "settings", 24, "Esc");
        hud.energySlot = Place(UiFactory.Rect("EnergySlot", t), TL, new(400, -80), new(440, 90));

        // Top centre: the clock's place, the depth label, the warning marker.
        hud.clockSlot = Place(UiFactory.Rect("ClockSlot", t), TC, new(0, -64), new(460, 104));
        hud.clock = BuildClock(hud.clockSlot);
        var depth = UiFactory.Image("DepthGroup", t, Panel);
        depth.raycastTarget = false;
        Place(depth.rectTransform, TC, new(0, -165), new(220, 70));
        hud._depthObj = depth.gameObject;
        hud._textDepth = UiFactory.Text("DepthText", depth.transform, "0 m", 38, Color.white);
        hud._textDepth.alignment = TextAnchor.MiddleCenter;
        hud._textDepth.raycastTarget = false;
        hud._textDepth.rectTransform.Stretch();
        var warning = UiFactory.Image("Warning", t, new Color(0.9f, 0.12f, 0.1f, 0.95f));
        warning.raycastTarget = false;
        Place(warning.rectTransform, TC, new(-300, -150), new(80, 80));
        var bang = UiFactory.Text("Mark", warning.transform, "!", 52, Color.white);
        bang.alignment = TextAnchor.MiddleCenter; bang.raycastTarget = false; bang.rectTransform.Stretch();
        bang.horizontalOverflow = HorizontalWrapMode.Overflow; bang.verticalOverflow = VerticalWrapMode.Overflow;
        hud.warningObj = warning.gameObject;
        warning.gameObject.SetActive(false);

        // Top right: money counter (opens the shop), the rewarded paper button under it.
        var money = UiFactory.Button("MoneyButton", t, Panel);
        Place(money.GetComponent<RectTransform>()!, TR, new(-190, -75), new(320, 100));
        var coin = UiFactory.Image("Coin", money.transform, Color.white);
        coin.sprite = CoinSprite();
        coin.raycastTarget = false;
        Place(coin.rectTransform, new(0, 0.5f), new(50, 0), new(60, 60));
        hud._textMoney = UiFactory.Text("MoneyText", money.transform, "0", 48, Color.white);
        hud._textMoney.alignment = TextAnchor.MiddleRight;
        hud._textMoney.raycastTarget = false;
        hud._textMoney.rectTransform.Stretch();
        hud._textMoney.rectTransform.offsetMin = new Vector2(90, 0);
        hud._textMoney.rectTransform.offsetMax = new Vector2(-24, 0);
        var redirect = money.gameObject.AddComponent<ButtonRedirect>();
        redirect.type = eResourceType.Money; redirect.btnAction = money; redirect.posStartFlyVF = coin.transform;
        hud.MoneyRedirect = redirect;
        var indicatorAt = Place(UiFactory.Rect("IndicatorPosition", t), TR, new(-190, -150), new(300, 60));
        hud.m_IndicatorPosition = indicatorAt.transform;
        hud.m_MoneyIndicator = BuildIndicatorTemplate();
        var flight = Place(UiFactory.Rect("MoneyFX", t), C, Vector2.Zero, new(10, 10));
        var fx = flight.gameObject.AddComponent<MoneyFX>();
        fx.endPos.Add(coin.transform);
        for (int i = 0; i < 6; i++)
        {
            var c = UiFactory.Image("Coin" + i, flight.transform, Color.white);
            c.sprite = CoinSprite();
            c.raycastTarget = false;
            c.rectTransform.sizeDelta = new Vector2(44, 44);
            c.gameObject.SetActive(false);
        }
        redirect.MoneyFX = fx;

        var paperBtn = HudButton("PaperAdButton", t, TR, new(-190, -215), new(320, 100), new Color(0.35f, 0.3f, 0.6f, 0.92f), "watch_ad_paper", 24, "");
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
        Place(cross.rectTransform, C, Vector2.Zero, new(8, 8));
        hud._textInteraction = UiFactory.Text("HintText", t, "", 34, Color.white);
        hud._textInteraction.alignment = TextAnchor.UpperCenter;
        hud._textInteraction.raycastTarget = false;
        Outlined(hud._textInteraction);
        Place(hud._textInteraction.rectTransform, C, new(0, -70), new(1000, 100));

        // Bottom left, under the left thumb: the movement stick (WASD on the keyboard).
        var stickArea = UiFactory.Image("Joystick", t, new Color(1, 1, 1, 0.12f));
        Place(stickArea.rectTransform, BL, new(240, 240), new(300, 300));
        var knob = UiFactory.Image("Knob", stickArea.transform, new Color(1, 1, 1, 0.45f));
        knob.raycastTarget = false;
        Place(knob.rectTransform, C, Vector2.Zero, new(120, 120));
        var stick = stickArea.gameObject.AddComponent<Joystick>();
        stick.knob = knob.rectTransform; stick.background = stickArea.rectTransform;
        hud.joystick = stick;

        // Tutorial hand over the dig button.
        var hand = UiFactory.Image("TutorialHand", t, new Color(1, 1, 1, 0.9f));
        hand.raycastTarget = false;
        Place(hand.rectTransform, BR, new(-150, 150), new(70, 90));
        hud.handTutorialObj = hand.gameObject;
        hand.gameObject.SetActive(false);

        // 6 : 5, the medium rectangle of the audio ads, between the stick and the energy slot
        var audioRect = Place(UiFactory.Rect("AudioAdArea", t), BL, new(240, 520), new(240, 200));
        hud.m_AudioRect = audioRect;
        hud._ingameMovementTutorial = MovementTutorialTemplate.Build(t).gameObject;
        return root;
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
        trt.anchorMin = new Vector2(0, 0); trt.anchorMax = new Vector2(0, 1);
        trt.pivot = new Vector2(0, 0.5f);
        trt.anchoredPosition = new Vector2(12, 0);
        trt.sizeDelta = new Vector2(130, -12);

        var rule = UiFactory.Image("Divider", panel.transform, new Color(1, 1, 1, 0.25f));
        rule.raycastTarget = false;
        var rrt = rule.rectTransform;
        rrt.anchorMin = new Vector2(0, 0); rrt.anchorMax = new Vector2(0, 1);
        rrt.pivot = new Vector2(0.5f, 0.5f);
        rrt.anchoredPosition = new Vector2(154, 0);
        rrt.sizeDelta = new Vector2(2, -28);

        var next = UiFactory.Text("NextEventText", panel.transform, "", 30, new Color(1f, 0.88f, 0.55f, 1));
        next.alignment = TextAnchor.MiddleCenter;
        next.raycastTarget = false;
        next.horizontalOverflow = HorizontalWrapMode.Wrap;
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
    static Sprite RoundedSprite(int size, int radius)
    {
        var tex = new Texture2D(size, size) { name = "rounded", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded corner, with one pixel of soft edge.
                float cx = MathF.Max(MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)), 0);
                float cy = MathF.Max(MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)), 0);
                float a = Math.Clamp(radius - MathF.Sqrt(cx * cx + cy * cy) + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }

    static InGameTextIndicator BuildIndicatorTemplate()
    {
        var template = Templates.Create(() =>
        {
            var go = new GameObject("MoneyIndicator", typeof(RectTransform));
            go.rectTransform().sizeDelta = new Vector2(300, 60);
            var text = UiFactory.Text("Text", go.transform, "", 40, Color.white);
            text.alignment = TextAnchor.MiddleRight; text.raycastTarget = false;
            text.rectTransform.Stretch();
            text.gameObject.AddComponent<Shadow>();
            var ind = go.AddComponent<InGameTextIndicator>();
            ind.m_Text = text;
            return go;
        });
        return template.GetComponent<InGameTextIndicator>()!;
    }
}
