using System.Numerics;
using TunnelRun.Engine;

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
        if (TutorialIndex == 27 && GameSeams.WorldFlow.GuardState != PolicemanState.Trading) TutorialIndex = 25;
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
        var gm = GameManager.IsNull ? FindObjectOfType<GameManager>() : GameManager.Instance;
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
            GameSeams.WorldFlow.RotateToTarget(p + config.positionModifyTarget, 0f, () =>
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
        GameSeams.Ui.ShowNotify("you_need_x", TextCap.None, TextFormat.F_String, GameSeams.Ui.GetTextValue(key).Replace("{0}/", ""));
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
        var text = key.Length == 0 ? "" : GameSeams.Ui.GetTextValue(key, defaultValue: key).Replace("{0}/", "");
        if (bubbleObjTUT != null)
        {
            bubbleObjTUT.transform.position = position + new Vector3(0f, 0.2f, 0f);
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
