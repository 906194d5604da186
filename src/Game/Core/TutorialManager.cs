using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>One guided tutorial step set in the scene.</summary>
public sealed class TutorialConfig
{
    public int id;
    public Transform? target;
    public string description = "";
    public Vector3 positionModify = Vector3.UnitY;
    public Vector3 positionModifyTarget = Vector3.Zero;
}

/// <summary>
/// The first-time tutorial: a step number in the preference store turned into guidance — a 3D hand
/// and a speech bubble above the step's target, a path arrow along the navigation mesh, a yellow
/// outline, a camera turn and the step's text in the HUD's mission tab. Game components advance the
/// step and then call <see cref="UpdateTutorial"/>; past step 28 the mission tab shows missions.
/// </summary>
public class TutorialManager : Component
{
    public const string KeyTutorial = "cf_tutorial";
    public const string KeyMovementTutorial = "cf_movement_tutorial";
    public const int DefaultStep = 9;
    public const int LastStep = 28;
    public const float GuidanceDelay = 0.1f;
    public const float ArrowReachDistance = 1.5f;
    public const float ArrowFadeSeconds = 1f;
    public const float NavSampleDistance = 1f;
    public static readonly Color OutlineColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    /// <summary>The bubble's anchor over the hand.</summary>
    public static readonly Vector3 BubbleRise = new(0f, 0.2f, 0f);
    /// <summary>Steps whose guidance never draws the path arrow.</summary>
    public static readonly int[] IgnoredArrowIds = { 11, 12, 20, 24, 25, 26 };

    public static TutorialManager? Instance { get; private set; }

    static TutorialManager() { World.WorldReset += () => Instance = null; }

    /// <summary>The step; a set logs tutorial_step_x and stores it. Callers follow a set with <see cref="UpdateTutorial"/>.</summary>
    public static int TutorialIndex
    {
        get => PlayerPrefs.GetInt(KeyTutorial, DefaultStep);
        set
        {
            FirebaseLogger.LogEvent(LogFirebaseEvent.tutorial_step_x, value);
            PlayerPrefs.SetInt(KeyTutorial, value);
        }
    }

    /// <summary>True once the last step (28) is done.</summary>
    public static bool IsTutorialComplete => TutorialIndex > 28;

    public static int TutorialMovement
    {
        get => PlayerPrefs.GetInt(KeyMovementTutorial, 0);
        set => PlayerPrefs.SetInt(KeyMovementTutorial, value);
    }

    public TutorialConfig[] tutorialConfigs = Array.Empty<TutorialConfig>();
    public TutorialConfig? CurrentTutorial { get; private set; }
    public GameObject? Hand3d;
    public GameObject? bubbleObjTUT;
    public Text? bubbletxt;
    public Transform? _targetTabList;
    public MissionState? _missionStateCached;
    public LineRenderer? LineArrow;
    public float scrollSpeed = 2f;
    public Vector3 targetPosition;
    public Tween? currentTween;
    public bool isLineActive;
    public int currentIndexShowArrow = 2;

    /// <summary>Where the hand was last shown (<see cref="ShowArrowOnTarget"/>), with its index; none when hidden.</summary>
    public (Vector3 position, int index)? ShownArrow { get; private set; }

    /// <summary>Number of <see cref="UpdateTutorial"/> calls (developer overlay, tests).</summary>
    public int UpdateCount { get; private set; }

    public bool IsCompletedTutorial => TutorialIndex > LastStep;

    readonly NavMeshPath _path = new();
    Vector3[] _corners = new Vector3[16];

    protected override void Awake()
    {
        Instance = this;
        SubscribeWhileEnabled<object?>(EventName.ChangeDesTabList, OnChangeDesTabList);
        SubscribeWhileEnabled(EventName.OnUpdateEnergy, ForgetFinishedStep);
    }

    protected override void OnDestroy()
    {
        currentTween.Kill();
        currentTween = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => ForgetFinishedStep();

    void ForgetFinishedStep()
    {
        if (CurrentTutorial is not null && IsCompletedTutorial) CurrentTutorial = null;
    }

    void OnChangeDesTabList(object? payload)
    {
        if (payload is string text && bubbletxt != null) bubbletxt.text = text;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Re-reads the step (repairing it where the world says otherwise) and shows its guidance.</summary>
    public void UpdateTutorial(bool isRotate = true, bool isShowArrowTarget = true, bool isHighlight = true, Transform? target = null)
    {
        UpdateCount++;
        CheckSpecialCases();
        int step = TutorialIndex;
        if (step > currentIndexShowArrow) HideHandAndBubble();
        CurrentTutorial = FindConfig(step);
        if (CurrentTutorial is { } config)
        {
            if (target is not null) config.target = target;
            DOVirtual.DelayedCall(GuidanceDelay, () => ShowGuidance(isRotate, isShowArrowTarget, isHighlight), true);
            EventBus.Emit(EventName.ShowTabList, new MissionTabList.MissionTabListDataNotify
            {
                keyNotify = config.description,
                formatObj = new object?[] { step < 20 ? DataManager.Instance?.TotalInventory ?? 0 : 0, null },
            });
        }
        else if (step > LastStep)
        {
            CurrentTutorial = null;
            HideLineArrowWithFade();
            AppsFlyerHelperCustom.logEvent(AppsFlyerEventNames.TUTORIAL_COMPLETED);
        }
        if (step >= 13 && tutorialConfigs.Length > 2 && tutorialConfigs[2]?.target is { } third && third != null)
            third.gameObject.SetActive(false);
        CheckMissionTabList();
    }

    TutorialConfig? FindConfig(int step)
    {
        foreach (var c in tutorialConfigs)
            if (c is not null && c.id == step) return c;
        return null;
    }

    // Each test reads the step as the previous one left it.
    void CheckSpecialCases()
    {
        if (TutorialIndex > 29) return;
        var progression = SaveManager.Instance?.Progression;
        int hitCountRaise = progression?.hitCountRaise ?? 0;
        var state = PlayerCurrentState.Current;
        if (state != null)
        {
            if (TutorialIndex == 11 && !state.IsRugClosed) TutorialIndex = 12;
            if (TutorialIndex == 22 && state.IsDirtMoundCleaned && hitCountRaise == 0) TutorialIndex = 23;
            if (TutorialIndex == 23 && state.IsToiletCleaned && state.IsDirtMoundCleaned && hitCountRaise == 0) TutorialIndex = 24;
        }
        if (TutorialIndex == 24 && (progression?.isRugClose ?? true)) TutorialIndex = 25;
        if (TutorialIndex == 26 && CurrentPhase() != GameState.WardenCheck) TutorialIndex = 25;
        if (TutorialIndex == 27 && NPCManager.Guard?.CurrentState != PolicemanState.Trading) TutorialIndex = 25;
        if (PlayerPrefsUtil.IsShowPopupWelcome && TutorialIndex <= 9) TutorialIndex = 10;
        if (CurrentTutorial?.target is { } t && t != null)
        {
            var holder = CurrentTutorial.id == 24 ? t.parent : t;
            var adaptive = holder == null ? null : holder.GetComponent<AdaptiveHighlight>();
            if (adaptive != null)
            {
                RemoveAdaptive(adaptive);
                if (TutorialIndex > LastStep) TutorialIndex = 30;
            }
        }
    }

    static GameState CurrentPhase()
    {
        var gm = GameManager.Current;
        return gm == null ? GameState.Free : gm.GameState;
    }

    void ShowGuidance(bool isRotate, bool isShowArrowTarget, bool isHighlight)
    {
        if (this == null) return;
        var config = CurrentTutorial;
        var target = config?.target;
        if (config is null || target == null) return;
        var p = target.position;
        if (isShowArrowTarget && config.id != 22) ShowArrowOnTarget(p + config.positionModify, config.id);
        var interactable = target.gameObject.GetComponentInParent<InteractableObject>();
        if (isRotate)
        {
            int id = config.id;
            PlayerInteraction.TurnPlayerTo(p + config.positionModifyTarget, 0f, () =>
            {
                if (id == 12 && TutorialIndex < 29 && GameplayScreen.IsInstanceValid()) GameplayScreen.Instance!.ActiveHandTUT(true);
            });
        }
        if (!(TutorialIndex == 28 && CurrentPhase() is not (GameState.WardenCheck or GameState.Shopping)))
            ShowLineArrow(p, IgnoredArrowIds);
        if (isHighlight && interactable != null) SetOutlineTarget(interactable.transform);
    }

    /// <summary>True when the tutorial is done or the step is close enough to <paramref name="targetId"/>.</summary>
    public bool IsValidCurrentTutorial(int targetId)
    {
        if (IsCompletedTutorial || targetId - TutorialIndex < 2) return true;
        var key = CurrentTutorial?.description ?? "";
        FloatNotify.Current?.ShowNotify("you_need_x", StateCapText.None, FormatText.F_String, UIExtension.GetTextValue(key).Replace("{0}/", ""));
        return false;
    }

    /// <summary>Mission progress counts only once the tutorial is complete.</summary>
    public void AddProgress(TaskID taskID, int delta = 1)
    {
        if (!IsCompletedTutorial) return;
        SaveManager.Instance?.AddProgress(taskID, delta);
        CheckMissionTabList();
    }

    /// <summary>After the tutorial the HUD's mission tab shows the active mission.</summary>
    public void CheckMissionTabList()
    {
        if (!IsCompletedTutorial) return;
        var save = SaveManager.Instance;
        if (save == null) return;
        var state = save.GetCurrentMissionState();
        if (state is null) return;
        var (key, args) = save.GetDescriptionFormatted((TaskID)state.id);
        var payload = new MissionTabList.MissionTabListDataNotify { keyNotify = key, formatObj = args };
        // the tab shown: change its text; hidden: show it
        bool tabShown = EngineObject.FindObjectOfType<MissionTabList>() is { Enable: true };
        EventBus.Emit(tabShown ? EventName.ChangeDesTabList : EventName.ShowTabList, payload);
    }

    public void DisableTutorial() => CurrentTutorial = null;

    // ---------------------------------------------------------------- hand, bubble, outline

    public void ShowArrowOnTarget(Vector3 position, int index)
    {
        if (Hand3d != null)
        {
            Hand3d.transform.position = position;
            Hand3d.SetActive(true);
        }
        currentIndexShowArrow = index;
        ShownArrow = (position, index);
        var key = CurrentTutorial?.description ?? "";
        var text = key.Length == 0 ? "" : UIExtension.GetTextValue(key, defaultValue: key).Replace("{0}/", "");
        if (bubbleObjTUT != null)
        {
            bubbleObjTUT.transform.position = position + BubbleRise;
            bubbleObjTUT.SetActive(true);
        }
        if (bubbletxt != null) bubbletxt.text = text;
    }

    void HideHandAndBubble()
    {
        ShownArrow = null;
        if (Hand3d != null) Hand3d.SetActive(false);
        if (bubbletxt != null) bubbletxt.text = "";
        if (bubbleObjTUT != null) bubbleObjTUT.SetActive(false);
    }

    /// <summary>Outlines the target in yellow when it is an interactable that can be highlighted.</summary>
    public void SetOutlineTarget(Transform? target)
    {
        if (target == null) return;
        var highlightable = target.GetComponent<Highlightable>();
        if (target.GetComponent<InteractableObject>() == null || highlightable == null) return;
        var adaptive = target.GetComponent<AdaptiveHighlight>() ?? target.gameObject.AddComponent<AdaptiveHighlight>();
        adaptive.m_OutlineColor = OutlineColor;
        adaptive.SetHighlight(highlightable, true);
    }

    /// <summary>Moves the tutorial outline from <paramref name="oldTarget"/> (the step's target by default) to <paramref name="newTarget"/>.</summary>
    public void UpdateNewAdaptiveHighlight(Transform? newTarget, Transform? oldTarget = null)
    {
        oldTarget ??= CurrentTutorial?.target;
        var adaptive = oldTarget == null ? null : oldTarget.GetComponent<AdaptiveHighlight>();
        if (adaptive != null) RemoveAdaptive(adaptive);
        if (newTarget != null) SetOutlineTarget(newTarget);
    }

    static void RemoveAdaptive(AdaptiveHighlight adaptive)
    {
        adaptive.SetHighlight(false);
        DestroyImmediate(adaptive);
    }

    // ---------------------------------------------------------------- the path arrow

    static Vector3? PlayerPosition
    {
        get
        {
            var player = PlayerInteraction.Instance;
            return player == null ? null : player.transform.position;
        }
    }

    /// <summary>Draws the arrow along the navigation mesh from the player to <paramref name="targetPos"/>.</summary>
    public void ShowLineArrow(Vector3 targetPos, int[] ignoreIds)
    {
        if (CurrentTutorial is { } config && Array.IndexOf(ignoreIds, config.id) >= 0) return;
        if (LineArrow == null)
        {
            Debug.Log("LineArrow is null!");
            return;
        }
        if (PlayerPosition is not { } from || !NavMesh.SamplePosition(from, out var start, NavSampleDistance, NavMesh.AllAreas))
        {
            Debug.Log("Start position is not on NavMesh.");
            return;
        }
        if (!NavMesh.SamplePosition(targetPos, out var end, NavSampleDistance, NavMesh.AllAreas))
        {
            Debug.Log("Target position is not on NavMesh.");
            return;
        }
        if (!NavMesh.CalculatePath(start.position, end.position, NavMesh.AllAreas, _path) || _path.status != NavMeshPathStatus.PathComplete)
        {
            Debug.Log(string.Format("NavMesh path invalid: {0}", _path.status));
            return;
        }
        int n = Corners();
        bool allZero = true;
        for (int i = 0; i < n && allZero; i++) allZero = _corners[i] == Vector3.Zero;
        if (n > 0 && !allZero)
        {
            targetPosition = end.position;
            isLineActive = true;
            // A fade still running would hide the arrow just drawn when it ends.
            currentTween.Kill();
            currentTween = null;
            LineArrow.gameObject.SetActive(true);
            ArrowMaterial?.SetColor("_TintColor", Color.white);
            DrawPath(start.position, targetPosition);
            return;
        }
        Debug.Log("Path is empty or all zero.");
    }

    Material? ArrowMaterial => LineArrow == null ? null : LineArrow.sharedMaterial;

    int Corners()
    {
        int n = _path.GetCornersNonAlloc(_corners);
        while (n == _corners.Length)
        {
            _corners = new Vector3[_corners.Length * 2];
            n = _path.GetCornersNonAlloc(_corners);
        }
        return n;
    }

    // A path that is not complete leaves the arrow as it was.
    void DrawPath(Vector3 a, Vector3 b)
    {
        if (LineArrow == null) return;
        if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, _path) || _path.status != NavMeshPathStatus.PathComplete) return;
        int n = Corners();
        LineArrow.positionCount = n;
        for (int i = 0; i < n; i++) LineArrow.SetPosition(i, _corners[i] + new Vector3(0f, 0.1f, 0f));
    }

    protected override void Update()
    {
        if (!isLineActive || LineArrow == null) return;
        if (PlayerPosition is { } player)
        {
            DrawPath(targetPosition, player);
            if (Vector3.Distance(player, targetPosition) <= ArrowReachDistance) HideLineArrowWithFade();
        }
        var mat = ArrowMaterial;
        if (mat != null && mat.HasProperty("_MainTex"))
        {
            float x = Time.time * scrollSpeed;
            mat.SetTextureOffset("_MainTex", new Vector2(x - MathF.Floor(x), 0f));
        }
    }

    /// <summary>Stops following and fades the arrow out over 1 s of real time, then hides it.</summary>
    public void HideLineArrowWithFade()
    {
        isLineActive = false;
        currentTween.Kill();
        currentTween = DOVirtual.Float(1f, 0f, ArrowFadeSeconds, a =>
            {
                var mat = ArrowMaterial;
                if (mat != null && mat.HasProperty("_TintColor")) mat.SetColor("_TintColor", new Color(1f, 1f, 1f, a));
            })
            .SetUpdate(true)
            .OnComplete(() =>
            {
                currentTween = null;
                HideLineArrow();
            });
    }

    public void HideLineArrow()
    {
        if (LineArrow == null) return;
        LineArrow.gameObject.SetActive(false);
        LineArrow.positionCount = 0;
    }
}

/// <summary>
/// Keeps the tutorial's world-space bubble readable: at its anchor while that leaves it on screen and
/// clear of the HUD's widgets, otherwise moved in the view's plane (at the anchor's depth, so it stays a
/// label in the world) by the least distance that does; never wider than <see cref="MaxScreenWidth"/> of
/// the view. It faces the view square on (a label turned only about the vertical was seen edge-on when
/// looked down at). A bubble whose anchor is behind the camera is left where it is (it is not drawn).
/// </summary>
[ExecutionOrder(200)]   // after the camera and the billboard have moved this frame
public sealed class TutorialBubbleView : Component
{
    /// <summary>The widest the bubble gets, as a share of the view's width: close up it would fill the view; this fits between the HUD's left panel and right column.</summary>
    public const float MaxScreenWidth = 0.38f;
    /// <summary>Pixels kept free between the bubble and a widget or the screen's edge.</summary>
    public const float Margin = 8f;

    /// <summary>The drawn part of the bubble (its background); the bubble's own rect when unset.</summary>
    public RectTransform? visible;

    readonly List<Graphic> _graphics = new();
    readonly List<Rect> _obstacles = new();
    readonly List<float> _xs = new(), _ys = new();
    readonly Vector3[] _corners = new Vector3[4];
    Vector3 _scale;
    bool _scaleKnown;

    protected override void LateUpdate() => Place();

    /// <summary>Puts the bubble for the view as it is now.</summary>
    public void Place()
    {
        var manager = TutorialManager.Instance;
        var cam = Camera.main;
        if (manager == null || manager.ShownArrow is not { } shown || cam == null) return;
        if (!_scaleKnown) { _scale = transform.localScale; _scaleKnown = true; }
        var anchor = shown.position + TutorialManager.BubbleRise;
        transform.position = anchor;
        transform.localScale = _scale;
        BillboardToCamera.Face(transform, null, false);
        var at = cam.WorldToScreenPoint(anchor);
        if (at.Z <= cam.nearClipPlane) return;
        var drawn = visible ?? gameObject.rectTransform();
        var view = cam.pixelRect;
        float widest = MaxScreenWidth * view.width;
        HudRects(_obstacles);
        // A move changes how the label is seen (perspective, its turn to the camera): measured again
        // where it went, and moved on from there, it settles in a pass or two.
        for (int pass = 0; pass < 3; pass++)
        {
            var r = ScreenRect(drawn, cam);
            // seen close and from above the size is not linear in the scale: shrunk until it fits
            for (int fit = 0; fit < 6 && r.width > widest + 0.5f; fit++)
            {
                transform.localScale *= widest / r.width;
                r = ScreenRect(drawn, cam);
            }
            var here = cam.WorldToScreenPoint(transform.position);
            // the mirror: as far left of the anchor as the label starts right of its pivot
            var d = FreeOffset(r, at.X - (r.xMin - here.X) - r.width, _obstacles, view, Margin, _xs, _ys);
            if (MathF.Abs(d.X) < 0.5f && MathF.Abs(d.Y) < 0.5f) return;
            transform.position = cam.ScreenToWorldPoint(new Vector3(here.X + d.X, here.Y + d.Y, at.Z));
            BillboardToCamera.Face(transform, null, false);
        }
    }

    /// <summary>The screen rectangle (pixels, bottom-left origin) a rect covers: the view's camera for a world canvas, none for an overlay.</summary>
    public Rect ScreenRect(RectTransform rt, Camera? cam)
    {
        rt.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in _corners)
        {
            var s = cam is null ? w : cam.WorldToScreenPoint(w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What the HUD shows that the bubble must not cover: its buttons and the clock, energy and mission panels.</summary>
    public void HudRects(List<Rect> into)
    {
        into.Clear();
        if (!GameplayScreen.IsInstanceValid()) return;
        var hud = GameplayScreen.Instance!;
        if (!hud.gameObject.activeInHierarchy) return;
        hud.GetComponentsInChildren(false, _graphics);
        foreach (var g in _graphics)
            if (g.raycastTarget && g.isActiveAndEnabled) into.Add(ScreenRect(g.rectTransform, null));
        AddShown(into, hud.clockSlot);
        AddShown(into, hud.energySlot);
        AddShown(into, hud.missionTabList == null ? null : hud.missionTabList.gameObject.rectTransform());
    }

    void AddShown(List<Rect> into, RectTransform? panel)
    {
        if (panel != null && panel.gameObject.activeInHierarchy) into.Add(ScreenRect(panel, null));
    }

    /// <summary>
    /// The least move of <paramref name="r"/> that puts it inside <paramref name="view"/> and clear of every
    /// obstacle, each kept <paramref name="margin"/> away; <paramref name="mirrorX"/> is a left edge also
    /// tried (the anchor's other side). The best place touches an obstacle's or the view's edge on each
    /// axis it moved along, so only those edges are tried. No free place: only kept inside the view.
    /// </summary>
    public static Vector2 FreeOffset(Rect r, float mirrorX, IReadOnlyList<Rect> obstacles, Rect view, float margin, List<float>? xs = null, List<float>? ys = null)
    {
        xs ??= new List<float>();
        ys ??= new List<float>();
        xs.Clear(); ys.Clear();
        float x0 = view.xMin + margin, x1 = view.xMax - margin - r.width;
        float y0 = view.yMin + margin, y1 = view.yMax - margin - r.height;
        xs.Add(r.x); xs.Add(mirrorX); xs.Add(x0); xs.Add(x1);
        ys.Add(r.y); ys.Add(y0); ys.Add(y1);
        foreach (var o in obstacles)
        {
            xs.Add(o.xMin - margin - r.width); xs.Add(o.xMax + margin);
            ys.Add(o.yMin - margin - r.height); ys.Add(o.yMax + margin);
        }
        float Fit(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : lo;
        var best = new Vector2(Fit(r.x, x0, x1), Fit(r.y, y0, y1));
        float bestD = float.MaxValue;
        foreach (var xc in xs)
        {
            float x = Fit(xc, x0, x1);
            foreach (var yc in ys)
            {
                float y = Fit(yc, y0, y1);
                float dx = x - r.x, dy = y - r.y, dist = dx * dx + dy * dy;
                if (dist >= bestD) continue;
                // a hair under the margin: a place touching an edge tried above counts as clear
                float m = margin - 0.01f;
                var c = new Rect(x - m, y - m, r.width + 2f * m, r.height + 2f * m);
                bool clear = true;
                foreach (var o in obstacles)
                    if (o.Overlaps(c)) { clear = false; break; }
                if (!clear) continue;
                best = new Vector2(x, y);
                bestD = dist;
            }
        }
        return new Vector2(best.X - r.x, best.Y - r.y);
    }
}
