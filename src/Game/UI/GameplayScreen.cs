using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The in-game HUD: dig, auto-dig, jump, settings and climb-out buttons, the context interaction
/// buttons, the hint under the crosshair, the money counter with its indicator and coin flight, the
/// depth label, the rewarded paper button, the warning marker and the tutorial hand.
/// </summary>
public sealed class GameplayScreen : SingletonUI<GameplayScreen>
{
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "GameplayScreen";
    public const string PlacementWatchAdsPaper = "watch_ads_paper_gameplay";
    public const float AutoDigInterval = 0.5f;

    public ButtonRedirect? MoneyRedirect;
    public Joystick? joystick;
    public Button? _drillButton;
    public Button? _autoDigButton, _digButton, outHoleButton, jumpButton, _settingsButton;
    public ButtonWatchAdsReward? buttonWatchAddBonusPaper;
    public Text? _textMoney;
    public Text? _textInteraction;
    public Text? _textDepth;
    public GameObject? _depthObj;
    public GameObject? _ingameMovementTutorial;
    public ParticleSystem? _FXMoney, _FXEnergy;
    public readonly Dict<PlayerInteractionType, Button> dictPlayerInteractionButtons = new();
    public readonly Dict<DetailInteractionType, Sprite> dictImagePlayerInteractionDetail = new();
    public InGameTextIndicator? m_MoneyIndicator;
    public RectTransform? m_AudioRect;
    public Transform? m_IndicatorPosition;
    /// <summary>The energy widget's place and the day clock's place.</summary>
    public RectTransform? energySlot, clockSlot;
    /// <summary>The day clock shown in the clock's place.</summary>
    public TimeText? clock;
    public GameObject? warningObj, handTutorialObj;
    public InGameNotificationPanel? inGameNotificationPanel;
    public UIEnergyInGame? energyInGame;
    public UIInventoryInGame? inventoryInGame;
    public SleepOrToolPanel? sleepOrToolPanel;
    public BoosterButton? lampButton, dynamiteButton;
    public DrinkingButton? drinkButton;
    public MissionTabList? missionTabList;
    public BubbleChatUI? bubbleChatUI;
    public eToolType currentTool;
    // Read by the drill and tool code; nothing presses it on this HUD.
    readonly bool digPressed = false;
    bool isAutoDigging;

    static readonly RegionLog s_log = new(LogRegion, joinedForms: true);

    public Joystick? Joystick => joystick;
    public Text? TextMoney => _textMoney;
    public ParticleSystem? Fx_Money => _FXMoney;
    public ParticleSystem? Fx_Energy => _FXEnergy;
    public bool DigPressed => digPressed;
    public bool IsAutoDigging => isAutoDigging;
    public int ValueAddPaper => RemoteConfigure.CFValueWatchAdsPaper;

    static void Log(string m) => s_log.Log(ENABLE_LOGGING, m);
    static void LogWarning(string m) => s_log.Warning(ENABLE_LOGGING, m);
    static void LogError(string m) => s_log.Error(ENABLE_LOGGING, m);

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        base.Awake();
        if (this == null || !ReferenceEquals(Instance, this)) return;
        SubscribeWhileEnabled(EventName.OnUpdateCurrency, RefreshUI);
        SubscribeWhileEnabled(EventName.ShowButtonInteract, ShowButtonInteract);
        SubscribeWhileEnabled(EventName.HideButtonInteract, HideButtonInteract);
        DisableAllPlayerInteractionButton();
        bubbleChatUI?.Initialize(this);
        _showMoney = ShowMoney;
        _updateMoneyLater = UpdateMoneyLater;
        _initMoneyLater = InitMoneyLater;
    }

    // The screen's enable step is its own: it does not close on an arrest as other screens do.
    protected override void OnEnable() { }

    /// <summary>Whether E and the right mouse button, which stand for the dig and interact buttons, reach them.</summary>
    public bool IsInteractReachable() => IsReachable(_digButton);

    readonly List<RaycastResult> _keyHits = new();
    PointerEventData? _keyProbe;

    /// <summary>
    /// Whether a tap on the button's middle would reach it: a key standing for a button acts only then,
    /// so a page over the HUD (settings, a tutorial page, an offer) takes the key as it takes a tap.
    /// </summary>
    bool IsReachable(Button? b)
    {
        if (b == null || !b.gameObject.activeInHierarchy) return true;
        var system = EventSystem.current;
        if (system == null) return true;
        Canvas.ForceUpdateCanvases();
        var corners = s_corners;
        b.gameObject.rectTransform().GetWorldCorners(corners);
        _keyProbe ??= new PointerEventData(system);
        _keyProbe.position = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        _keyHits.Clear();
        system.RaycastAll(_keyProbe, _keyHits);
        return _keyHits.Count == 0 || _keyHits[0].gameObject is not { } top || top.transform.IsChildOf(transform);
    }

    static readonly Vector3[] s_corners = new Vector3[4];

    protected override void Start()
    {
        base.Start();
        _autoDigButton?.onClick.AddListener(OnAutoDigEvent);
        _digButton?.onClick.AddListener(OnDigEvent);
        jumpButton?.onClick.AddListener(OnJumpEvent);
        _settingsButton?.onClick.AddListener(OnSettingsEvent);
        outHoleButton?.onClick.AddListener(JumpOutHole);
        if (buttonWatchAddBonusPaper != null)
        {
            buttonWatchAddBonusPaper.SetTextValueReward(string.Format(CultureInfo.InvariantCulture, "+{0}", ValueAddPaper));
            buttonWatchAddBonusPaper.AddListener(PlacementWatchAdsPaper, () =>
            {
                if (DataManager.Instance is { } dm)
                    dm.UpdateCurrency(eResourceType.Paper, dm.GetCurrency(eResourceType.Paper) + ValueAddPaper);
            });
        }
        DisableAllPlayerInteractionButton();
        sleepOrToolPanel?.Initialize();
        PrepareMoneyEffects();
    }

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        Initialize();
    }

    public void Initialize()
    {
        RefreshCurrency(true);
        CheckStatusButton();
        CheckTutorialMovement();
    }

    public void RefreshUI()
    {
        RefreshCurrency(false);
        CheckStatusButton();
        CheckTutorialMovement();
    }

    protected override void Update()
    {
        var player = Player;
        int depth = player != null ? player.DepthDig() : 0;
        var rope = RopeControl.Current;
        if (depth >= 0) rope?.ClearRope();
        if (outHoleButton != null)
        {
            outHoleButton.gameObject.SetActive(depth < 0);
            // A climb started elsewhere (the rug) never calls back here; release the button when it ends.
            if (!outHoleButton.interactable && rope is not { isJumping: true }) outHoleButton.interactable = true;
        }
        SetTextDepth(depth);
        HandleKeys();
    }

    /// <summary>Keyboard twins of the HUD buttons (L lamp, G dynamite, B drink). E, Space and the mouse are the world's own controls.</summary>
    void HandleKeys()
    {
        if (Input.GetKeyDown(KeyCode.F)) Press(_autoDigButton);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Esc closes the settings it opened instead of stacking a second copy.
            var canvas = CanvasManager.Instance;
            if (canvas != null && canvas.IsShowing<SettingPopup>()) canvas.Hide<SettingPopup>();
            else Press(_settingsButton);
        }
        if (Input.GetKeyDown(KeyCode.L)) Press(lampButton?.button);
        if (Input.GetKeyDown(KeyCode.G)) Press(dynamiteButton?.button);
        if (Input.GetKeyDown(KeyCode.B)) Press(drinkButton?.button);
        if (Input.GetKeyDown(KeyCode.C)) Press(outHoleButton);
        if (Input.GetKeyDown(KeyCode.Y)) Press(GetPlayerInteractionButton(PlayerInteractionType.Accept));
        if (Input.GetKeyDown(KeyCode.T)) Press(GetPlayerInteractionButton(PlayerInteractionType.Exchange));
        if (Input.GetKeyDown(KeyCode.N))
        {
            Press(GetPlayerInteractionButton(PlayerInteractionType.Cancel));
            Press(GetPlayerInteractionButton(PlayerInteractionType.DissMiss));
        }
    }

    void Press(Button? b)
    {
        if (b != null && b.gameObject.activeInHierarchy && b.IsInteractable() && IsReachable(b)) b.onClick.Invoke();
    }

    int _shownDepth = int.MinValue;

    void SetTextDepth(int depth)
    {
        // Formatted only when the depth changes: this runs every frame.
        if (_textDepth != null && depth != _shownDepth)
        {
            _shownDepth = depth;
            _textDepth.text = string.Format(CultureInfo.InvariantCulture, "{0} m", depth);
        }
        if (_depthObj != null && _depthObj.activeSelf != depth < 0) _depthObj.SetActive(depth < 0);
    }

    // ---------------------------------------------------------------- money counter

    /// <summary>The indicators that may rise at once, made as the HUD starts.</summary>
    public const int IndicatorsAhead = 4;

    // the count, its callback and the delayed refreshes: made once, so a change of money makes no garbage
    Action<int>? _showMoney;
    Action? _updateMoneyLater, _initMoneyLater;
    TweenHandle _moneyCount;
    int _shownMoney;

    /// <summary>The amount the money label shows (mid-count while it counts).</summary>
    public int ShownMoney => _shownMoney;

    // What a change of money runs, made before the first: the tweens it may run at once and the indicators.
    void PrepareMoneyEffects()
    {
        DOTween.ReserveRecycled(0, 0, 8 + 2 * IndicatorsAhead, 4);
        if (m_MoneyIndicator != null)
        {
            var ready = new InGameTextIndicator[IndicatorsAhead];
            for (int i = 0; i < ready.Length; i++) ready[i] = PoolManager.Spawn(m_MoneyIndicator, m_IndicatorPosition ?? transform);
            foreach (var ind in ready) PoolManager.Despawn(ind.gameObject);
        }
    }

    public void RefreshCurrency(bool isInit)
    {
        var fx = AddItemEffectManager.IsNull ? null : AddItemEffectManager.Instance;
        if (fx != null && fx.IsFlyEffect) Invoke(isInit ? _initMoneyLater ??= InitMoneyLater : _updateMoneyLater ??= UpdateMoneyLater, 0.5f);
        else UpdateMoney(isInit);
    }

    void UpdateMoneyLater() => UpdateMoney(false);
    void InitMoneyLater() => UpdateMoney(true);

    void UpdateMoney(bool isInit)
    {
        if (_textMoney == null || DataManager.Instance is not { } dm) return;
        int shown = _shownMoney;
        int target = dm.GetCurrentMoney();
        // a count still running would go on to an older amount
        _moneyCount.Kill();
        if (target == shown || isInit)
        {
            ShowMoney(target);
            return;
        }
        var rt = _textMoney.rectTransform.transform;
        DOTween.Kill(rt);
        rt.localScale = Vector3.One;
        rt.DOPunchScaleRecycled(new Vector3(0.1f), 0.4f, 0, 1f);
        _moneyCount = DOVirtual.IntRecycled(shown, target, 0.5f, Ease.OutQuad, _showMoney ??= ShowMoney).SetTarget(_textMoney);
        SpawnIndicator(target - shown);
    }

    void ShowMoney(int value)
    {
        _shownMoney = value;
        if (_textMoney != null) _textMoney.SetNumber(value);
    }

    void SpawnIndicator(int diff)
    {
        if (m_MoneyIndicator == null) return;
        var ind = PoolManager.Spawn(m_MoneyIndicator, m_IndicatorPosition ?? transform);
        ind.transform.localScale = Vector3.One;
        ind.Setup(diff);
    }

    /// <summary>The count-up and coin flight of a money gain that is already stored.</summary>
    public void AnimateMoneyGain(long startValue, long endValue)
    {
        if (MoneyRedirect != null) MoneyRedirect.SetFishText(startValue, endValue, 0f);
    }

    // ---------------------------------------------------------------- small switches

    /// <summary>The player's hand, none outside the game scene.</summary>
    static PlayerHandle? Player => PlayerHandle.Instance is { } h && h != null ? h : null;

    public void CheckStatusButton() => currentTool = Player?.currentToolType ?? eToolType.Weapon;
    public void CheckTutorialMovement() { if (_ingameMovementTutorial != null) _ingameMovementTutorial.SetActive(false); }
    public void ActiveWarning(bool on) { if (warningObj != null) warningObj.SetActive(on); }
    public void ActiveHandTUT(bool on) { if (handTutorialObj != null) handTutorialObj.SetActive(on); }
    /// <summary>True while the tutorial's hand points at the dig button.</summary>
    public bool IsHandShown => handTutorialObj != null && handTutorialObj.activeSelf;
    public void ToggleDepthUI(bool on) { if (_depthObj != null) _depthObj.SetActive(on); }

    // ---------------------------------------------------------------- hint text

    public static bool TryParseHtmlColor(string? s, out Color color)
    {
        color = new Color(1, 1, 1, 1);
        if (string.IsNullOrEmpty(s) || s[0] != '#') return false;
        var hex = s.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
        if (hex.Length <= 4)
        {
            Span<char> full = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++) full[2 * i] = full[2 * i + 1] = hex[i];
            return TryParseHtmlColor("#" + new string(full), out color);
        }
        color = new Color(HexByte(hex, 0), HexByte(hex, 2), HexByte(hex, 4), hex.Length == 8 ? HexByte(hex, 6) : 1f);
        return true;
    }

    static float HexByte(ReadOnlySpan<char> hex, int i) => byte.Parse(hex.Slice(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;

    public static Color ColorForCode(int code) => code switch
    {
        2 => new Color(1, 0, 0, 1),
        1 => new Color(1, 235f / 255f, 4f / 255f, 1),
        _ => new Color(1, 1, 1, 1),
    };

    public void SetInteractionText(string key, string colorHex)
    {
        TryParseHtmlColor(colorHex, out var c);
        ApplyInteractionText(key, c);
    }

    public void SetInteractionText(string key, int colorCode) => ApplyInteractionText(key, ColorForCode(colorCode));

    string? _hintKey;
    Color _hintColor;
    /// <summary>The text key of the hint line as last set ("" for none).</summary>
    public string InteractionKey => _hintKey ?? "";
    object? _hintTable;

    void ApplyInteractionText(string key, Color color)
    {
        if (_textInteraction == null) return;
        // The world sets the hint every frame; redo the lookup only when the key, colour or language changed.
        // (A preference read costs microseconds, so the remote switch is read only then too.)
        var table = MutilLanguage.HasInstance ? MutilLanguage.Instance.dicStringCurr : null;
        if (key == _hintKey && color == _hintColor && ReferenceEquals(table, _hintTable)) return;
        _hintKey = key; _hintColor = color; _hintTable = table;
        bool visible = RemoteConfigure.CFShowTextDescriptionOnHolding;
        _textInteraction.color = color;
        _textInteraction.SetText(key ?? "", StateCapText.None, FormatText.None, (object?)null, "");
        _textInteraction.gameObject.SetActive(visible);
    }

    // ---------------------------------------------------------------- buttons

    public void OnAutoDigEvent()
    {
        isAutoDigging = !isAutoDigging;
        if (isAutoDigging)
        {
            AutoDig();
            InvokeRepeating(AutoDig, AutoDigInterval, AutoDigInterval);
        }
        else CancelInvoke(nameof(AutoDig));
    }

    void AutoDig() => PlayerInteraction.Instance?.HandleDigging(true);

    public void OnDigEvent()
    {
        EventBus.Emit(EventName.OnInteractAction);
        ActiveHandTUT(false);
    }

    public void OnJumpEvent()
    {
        if (PlayerInteraction.Instance is { } pi && pi != null) pi.GetComponent<FirstPersonController>()?.Jump();
    }

    public void OnSettingsEvent()
    {
        CanvasManager.Instance?.Show<SettingPopup>();
        Log("Open Settings Popup");
    }

    public void JumpOutHole()
    {
        if (outHoleButton != null) outHoleButton.interactable = false;
        var button = outHoleButton;
        void Release() { if (button != null) button.interactable = true; }
        // a scene without a rope has nothing to climb: the button comes back at once
        if (RopeControl.Current is { } rope) rope.PlayerJumpOutHole(Release);
        else Release();
    }

    public void OnSelectTool(int id)
    {
        Player?.OnChangeTool(id);
        CheckStatusButton();
    }

    public void DrillTurn() => Player?.DrillPlay();
    public void DrillStop() { if (!digPressed) Player?.DrillStop(); }

    public void ShowAdsAudio()
    {
        if (GameManager.Current is not { CanShowImmersiveAds: true } gm) return;
        float repeat = RemoteConfigure.CFTimeRepeatShowAdsAudio;
        // A zero interval would request an ad every frame; keep at least one second between requests.
        InvokeRepeating(CallShowAdsAudio, MathF.Max(0, gm.GetTimeDelayShowImmersiveAds()), MathF.Max(1f, repeat));
    }

    void CallShowAdsAudio() => CanvasManager.Instance?.ShowAdsAudio(m_AudioRect);

    // ---------------------------------------------------------------- interaction buttons

    public Button? GetPlayerInteractionButton(PlayerInteractionType type) =>
        dictPlayerInteractionButtons.TryGetValue(type, out var b) && b != null ? b : null;

    public void AddPlayerInteractionButtonActionOnClick(PlayerInteractionType type, Action action) =>
        GetPlayerInteractionButton(type)?.onClick.AddListener(action);

    void DisableAllPlayerInteractionButton()
    {
        foreach (var b in dictPlayerInteractionButtons.Values) if (b != null) b.gameObject.SetActive(false);
    }

    public void ShowButtonInteract()
    {
        if (EventBus.GetLastPayload(EventName.ShowButtonInteract) is PlayerInteractionData d) SetPlayerInteractionButtonStatus(d, true);
        else LogWarning("No PlayerInteractionData found on the event bus for ShowButtonInteract");
    }

    public void HideButtonInteract()
    {
        if (EventBus.GetLastPayload(EventName.HideButtonInteract) is PlayerInteractionData d) SetPlayerInteractionButtonStatus(d, false);
        else LogWarning("No PlayerInteractionData found on the event bus for HideButtonInteract");
    }

    public void SetPlayerInteractionButtonStatus(PlayerInteractionData? data, bool status)
    {
        if (data is not { } d) { LogError("Null data"); return; }
        if (d.type == PlayerInteractionType.None) { DisableAllPlayerInteractionButton(); return; }
        var button = GetPlayerInteractionButton(d.type);
        if (button == null) { LogError(string.Format("Missing button for type: {0}", d.type)); return; }
        if (status && d.type == PlayerInteractionType.Interact)
        {
            if (!dictImagePlayerInteractionDetail.TryGetValue(d.detail, out var sprite) || sprite == null)
                LogError(string.Format("Missing sprite for detail type: {0}", d.detail));
            else if (button.GetComponent<Image>() is { } img) img.sprite = sprite;
        }
        button.gameObject.SetActive(status);
    }
}

/// <summary>A button that plays a rewarded ad and runs its reward action when the ad pays.</summary>
public sealed class ButtonWatchAdsReward : Component
{
    public Text? textValueReward;
    public Button? buttonWatchAds;
    Action? _onClickWatchAds;

    public event Action? OnClickWatchAds { add => _onClickWatchAds += value; remove => _onClickWatchAds -= value; }

    public void AddListener(string placement, Action onSuccess)
    {
        _onClickWatchAds = onSuccess;
        buttonWatchAds?.onClick.AddListener(() => GameManager.Current?.ShowGift(placement, () => _onClickWatchAds?.Invoke(), null));
    }

    public void SetTextValueReward(string text) { if (textValueReward != null) textValueReward.text = text; }
}

/// <summary>The floating "+30" / "-30" next to the money counter.</summary>
public sealed class InGameTextIndicator : Component
{
    public const float m_HeightIncrease = 40f;
    public const float m_Duration = 1.4f;
    public const float m_FadeOutDelay = 0.5f;
    public Color m_SuccessColor = new(0.3f, 1f, 0.3f, 1f);
    public Color m_FailColor = new(1f, 0.3f, 0.3f, 1f);
    public Text? m_Text;

    public Text? Text => m_Text;

    Action? _risen;

    protected override void Awake()
    {
        _risen = Risen;
        m_Text?.ReserveCharacters(12);
    }

    /// <summary>Shows the change ("+30" in the gain colour, "-30" in the loss colour) and plays the rise.</summary>
    public void Setup(int amount)
    {
        if (m_Text == null) return;
        m_Text.SetNumber(amount, signed: true);
        m_Text.color = amount > 0 ? m_SuccessColor : m_FailColor;
        PlayEffect();
    }

    public void PlayEffect()
    {
        if (m_Text == null) return;
        var t = m_Text;
        DOTween.Kill(t);
        t.DOFadeRecycled(0, 0.9f, DOTween.defaultEaseType).SetDelay(m_FadeOutDelay).SetUpdate(true).SetTarget(t);
        t.rectTransform.DOAnchorPosYRecycled(m_HeightIncrease, m_Duration, DOTween.defaultEaseType).SetTarget(t).OnComplete(_risen ??= Risen);
    }

    void Risen()
    {
        var t = m_Text;
        if (t == null) return;
        DOTween.Kill(t);
        var c = t.color; c.a = 1; t.color = c;
        t.rectTransform.anchoredPosition = Vector2.Zero;
        if (PoolManager.IsPooled(gameObject)) PoolManager.Despawn(gameObject); else gameObject.SetActive(false);
    }
}

/// <summary>The coin flight to the money counter. Money is stored before it starts; landing coins only refresh the counter.</summary>
public sealed class MoneyFX : Component
{
    public float range = 60f;
    public float moveTime = 0.5f;
    public float delayTime = 0.1f;
    public readonly List<Sprite?> icons = new();
    public readonly List<Transform> endPos = new();

    /// <summary>The flights that may wait at once, made as the counter starts.</summary>
    const int FlightsAhead = 2;

    readonly WaitForSeconds _lead = new(0.5f);
    // each coin's next step, made as the counter starts: a flight makes no garbage
    Action[] _grown = Array.Empty<Action>(), _landed = Array.Empty<Action>();
    Action? _callBack;

    protected override void Start()
    {
        PrepareCoins();
        Flight.Prepare(FlightsAhead);
    }

    void PrepareCoins()
    {
        int n = transform.childCount;
        if (_grown.Length == n) return;
        _grown = new Action[n];
        _landed = new Action[n];
        for (int i = 0; i < n; i++)
        {
            int k = i;
            _grown[k] = () => Grown(k);
            _landed[k] = () => Landed(k);
        }
    }

    public void PlayFx(Action? callBack, int idx, Transform PosStart, long nextMoney) =>
        StartCoroutine(Flight.Rent().Of(this, callBack, idx, PosStart));

    /// <summary>The wait before the coins fly, then their start; a step that serves flight after flight.</summary>
    sealed class Flight : ReusableStep<Flight>
    {
        MoneyFX _fx = null!;
        Action? _callBack;
        int _idx;
        Transform? _posStart;

        public Flight Of(MoneyFX fx, Action? callBack, int idx, Transform posStart)
        {
            _fx = fx; _callBack = callBack; _idx = idx; _posStart = posStart;
            return this;
        }

        protected override bool Next()
        {
            if (Step == 0) return Yield(_fx._lead, 1);
            _fx.Fly(_callBack, _idx, _posStart!);
            return End();
        }

        protected override void Clear() { _fx = null!; _callBack = null; _posStart = null; }
    }

    void Fly(Action? callBack, int idx, Transform posStart)
    {
        AudioManager.Instance?.PlaySFX("IconUIfly", 1f);
        if (endPos.Count == 0 || endPos[0] == null) return;
        _callBack = callBack;
        PrepareCoins();
        for (int i = 0; i < transform.childCount; i++)
        {
            var coin = transform.GetChild(i);
            coin.gameObject.SetActive(true);
            if (coin.gameObject.GetComponent<Image>() is { } img && idx >= 0 && idx < icons.Count) img.sprite = icons[idx];
            var start = posStart != null ? transform.InverseTransformPoint(posStart.position) : Vector3.Zero;
            coin.localPosition = new Vector3(start.X + TunnelRun.Engine.Random.Range(-range, range), start.Y + TunnelRun.Engine.Random.Range(-range, range), 0);
            coin.localScale = Vector3.Zero;
            coin.DOScaleRecycled(Vector3.One, moveTime, Ease.OutElastic, _grown[i]).SetDelay(TunnelRun.Engine.Random.Range(0f, 0.299f)).SetTarget(this);
        }
    }

    Transform? Coin(int k) => k < transform.childCount ? transform.GetChild(k) : null;

    void Grown(int k)
    {
        if (Coin(k) is not { } c || c == null || endPos.Count == 0 || endPos[0] == null) return;
        c.DOMoveRecycled(endPos[0].position, moveTime, Ease.InOutQuad).SetDelay(delayTime).SetTarget(this).OnComplete(_landed[k]);
    }

    void Landed(int k)
    {
        if (Coin(k) is not { } c || c == null) return;
        c.gameObject.SetActive(false);
        _callBack?.Invoke();
    }
}
